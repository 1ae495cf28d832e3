using Shardfall.Content.Autopilot;
using Shardfall.Engine;

namespace Shardfall.Content.Tests;

/// <summary>
/// A fresh headless runtime per test with all content registered, a private data folder and a memory log. Derive the test class from it; xunit disposes it after
/// each test.
/// </summary>
public class ContentFixture : IDisposable
{
    public ContentFixture()
    {
        DataFolder = Path.Combine(Path.GetTempPath(), "shardfall-content-tests", Guid.NewGuid().ToString("N"));
        Runtime = new Runtime(new RuntimeOptions { DataFolder = DataFolder, Seed = 12345, Headless = true });
        Log = new MemoryLogSink();
        Runtime.Log.Sinks.Add(Log);
        Host = new HeadlessHost(Runtime);
        ContentCatalog.Register(Runtime);
    }

    public string DataFolder { get; }

    public Runtime Runtime { get; }

    public HeadlessHost Host { get; }

    public MemoryLogSink Log { get; }

    /// <summary>Errors and authored-data faults: what a headless run counts as errors.</summary>
    public List<string> Problems => Log.Entries
        .Where(e => e.Level is LogLevel.Error or LogLevel.Fault)
        .Select(e => e.Line)
        .ToList();

    /// <summary>Loads the level (through the boot scene when the player data is missing) and runs frames until it has finished loading and the wave banner has let play run.</summary>
    /// <summary>Sets the window size the next scene lays itself out for.</summary>
    public void UseScreen(int width, int height)
    {
        Runtime.Graphics.ScreenWidth = width;
        Runtime.Graphics.ScreenHeight = height;
    }

    public void LoadLevel(AutopilotInput? pilot = null)
    {
        if (pilot != null)
        {
            Host.InputProvider = _ => pilot.Next();
        }

        Runtime.Scenes.LoadNow(Shardfall.Content.Play.PlayScene.Name);
        Assert.True(Host.RunUntil(() => Runtime.Scenes.ActiveScene.Name == Shardfall.Content.Play.PlayScene.Name && Corvane.Level.IsFinishedLoading, 10), "the level did not finish loading");
        Assert.True(Host.RunUntil(() => Corvane.TimeFreeze.Holds == Corvane.FreezeReason.None && Runtime.Time.TimeScale > 0f, Host.FramesFor(5)), "the wave banner did not end");

        // The user interface takes in the hidden banner panel at the start of the next frame.
        Host.RunFrames(1);
    }

    /// <summary>Holds a gamepad button for <paramref name="frames"/> frames, releases it for as many, and runs them.</summary>
    public void PressPad(GamepadButton button, int frames = 2)
    {
        var held = new InputSnapshot();
        held.SetGamepadConnected(0, true);
        held.SetGamepadButton(0, button, true);
        var up = new InputSnapshot();
        up.SetGamepadConnected(0, true);
        Host.Enqueue(held, frames);
        Host.Enqueue(up, frames);
        Host.RunFrames(2 * frames);
    }

    public virtual void Dispose()
    {
        GC.SuppressFinalize(this);
        try
        {
            if (Directory.Exists(DataFolder))
            {
                Directory.Delete(DataFolder, true);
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
