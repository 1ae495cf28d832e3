using System.Numerics;
using Corvane;
using Shardfall.Engine;

namespace Shardfall.Gameplay.Tests;

/// <summary>
/// A fresh headless runtime per test with a memory log, a private data folder and helpers to build
/// objects and step frames. Create one per test (<c>using var f = new GameplayFixture();</c>) or
/// derive the test class from it; xunit disposes it after each test.
/// </summary>
public class GameplayFixture : IDisposable
{
    public const double Frame = 1.0 / 60.0;

    private readonly string dataFolder;

    public GameplayFixture(int seed = 12345)
    {
        dataFolder = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "shardfall-gameplay-tests", Guid.NewGuid().ToString("N"));
        Runtime = new Runtime(new RuntimeOptions { DataFolder = dataFolder, Seed = seed, Headless = true });
        LogSink = new MemoryLogSink();
        Runtime.Log.Sinks.Add(LogSink);

        // Tests read the framework's progress lines too, which reach the log only with debug on.
        Runtime.Log.DebugEnabled = true;

        // Saved files are written when a frame ends (or on Flush) on this thread, so tests read them at once.
        BackgroundWriter.Of(Runtime).WritesOnCaller = true;
    }

    public Runtime Runtime { get; }

    public MemoryLogSink LogSink { get; }

    /// <summary>Every log line so far, in order.</summary>
    public IReadOnlyList<string> Lines => LogSink.Lines;

    /// <summary>The framework's diagnostic lines: authored-data faults, debug lines and warnings.</summary>
    public List<string> Warnings => LogSink.Entries.Where(e => e.Level is LogLevel.Fault or LogLevel.Debug or LogLevel.Warning).Select(e => e.Line).ToList();

    /// <summary>Authored-data faults only (written by <c>Logger.Print</c>).</summary>
    public List<string> Faults => LogSink.Entries.Where(e => e.Level == LogLevel.Fault).Select(e => e.Line).ToList();

    /// <summary>Errors and exceptions caught by the engine (a failing hook or routine shows up here).</summary>
    public List<string> Errors => LogSink.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Line).ToList();

    public int CountLines(string exact) => LogSink.Lines.Count(l => l == exact);

    public bool Logged(string exact) => LogSink.Lines.Contains(exact);

    public void ClearLog() => LogSink.Clear();

    /// <summary>Runs frames of 1/60 s (or the given delta).</summary>
    public void Step(int frames = 1, double delta = Frame) => Runtime.Step(frames, delta);

    /// <summary>Runs frames of 1/60 s until <paramref name="seconds"/> of unscaled time have passed.</summary>
    public void StepSeconds(double seconds) => Runtime.StepSeconds(seconds, Frame);

    /// <summary>A live, active object at the root of the active scene.</summary>
    public SceneObject Create(string name, int layer = 0, Vector3? position = null)
    {
        var go = Runtime.CreateObject(name);
        go.Layer = layer;
        if (position.HasValue)
        {
            go.Transform.Position = position.Value;
        }

        return go;
    }

    /// <summary>A live object with one component; <paramref name="configure"/> runs before its creation hooks.</summary>
    public T Create<T>(string name, Action<T>? configure = null, int layer = 0) where T : Component, new()
    {
        var go = Create(name, layer);
        return go.AddComponent(configure);
    }

    /// <summary>An inactive template object (never ticked), a source for clones.</summary>
    public SceneObject Template(string name, int layer = 0)
    {
        var t = Runtime.CreateTemplate(name);
        t.Layer = layer;
        return t;
    }

    /// <summary>A template carrying one component; <paramref name="configure"/> sets its authored fields.</summary>
    public T Template<T>(string name, Action<T>? configure = null, int layer = 0) where T : Component, new()
    {
        var t = Template(name, layer);
        return t.AddComponent(configure);
    }

    /// <summary>
    /// Registers a scene builder and loads it now: objects made in <paramref name="build"/> get their
    /// creation and enable hooks after the builder returns, as in a real scene load. Start-up stages
    /// run at the next frame.
    /// </summary>
    public Scene LoadScene(string name, Action<Runtime, Scene> build)
    {
        if (!Runtime.Scenes.Contains(name))
        {
            Runtime.Scenes.Add(name, (r, s) => build(r, s));
        }

        Runtime.Scenes.LoadNow(name);
        return Runtime.Scenes.ActiveScene;
    }

    /// <summary>
    /// The project's real layer contact rules (the ones the level scene applies): only the listed pairs
    /// of project layers touch, and project layers never touch the engine's layers 0 to 20.
    /// </summary>
    public void SetProjectLayerMatrix() => ProjectPhysics.Apply(Runtime.Physics);

    /// <summary>The pairs of project layers that touch each other in play.</summary>
    public static IReadOnlyList<(int A, int B)> ProjectContacts => ProjectPhysics.Contacts;

    public virtual void Dispose()
    {
        GC.SuppressFinalize(this);
        try
        {
            if (Directory.Exists(dataFolder))
            {
                Directory.Delete(dataFolder, true);
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
