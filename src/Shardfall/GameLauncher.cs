using Shardfall.Content;
using Shardfall.Content.Autopilot;
using Shardfall.Engine;
using Shardfall.Engine.Raylib;

namespace Shardfall;

/// <summary>
/// The composition root: makes the runtime, its log sinks and content, enters the start scene and runs
/// it in the headless host or the desktop window.
/// </summary>
public static class GameLauncher
{
    public const string LogFileName = "shardfall.log";

    public static int Launch(GameOptions options, TextWriter stdout, TextWriter stderr)
    {
        ArgumentNullException.ThrowIfNull(options);
        var scene = options.Scene ?? ContentCatalog.FirstScene;
        if (!ContentCatalog.HasScene(scene))
        {
            stderr.WriteLine($"shardfall: unknown scene '{scene}'. Scenes: {string.Join(", ", ContentCatalog.SceneNames)}.");
            return Program.ExitUsage;
        }

        string dataFolder;
        try
        {
            dataFolder = options.DataDir != null ? Path.GetFullPath(options.DataDir) : Storage.DefaultDataFolder();
            Directory.CreateDirectory(dataFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or StorageException)
        {
            stderr.WriteLine($"shardfall: cannot use the data folder: {e.Message}");
            return Program.ExitFailed;
        }

        var seed = options.Seed ?? (options.Headless ? new RuntimeOptions().Seed : System.Random.Shared.Next());
        var runtime = new Runtime(new RuntimeOptions
        {
            DataFolder = dataFolder,
            Seed = seed,
            Headless = options.Headless,
            DeveloperMode = options.Developer,
        });

        using var file = new FileLogSink(Path.Combine(dataFolder, LogFileName));
        runtime.Log.Sinks.Add(file);
        if (options.Headless)
        {
            // Framework diagnostics are warnings; a plain headless run shows only errors on the
            // console (everything is in the log file), developer mode shows warnings as well.
            runtime.Log.Sinks.Add(new ProblemLogSink(stderr, options.Developer ? LogLevel.Warning : LogLevel.Error));
        }
        else if (options.Developer)
        {
            runtime.Log.Sinks.Add(new ConsoleLogSink());
        }

        runtime.Log.Print($"Shardfall {Program.VersionText} starting: scene '{scene}', seed {seed}, data folder {dataFolder}{(options.Developer ? ", developer mode" : "")}.");

        try
        {
            using var recording = AudioRecording.Start(runtime, options);
            return options.Headless
                ? RunHeadless(runtime, options, scene, stdout)
                : RunWindow(runtime, options, scene, stderr);
        }
        catch (Exception e)
        {
            runtime.Log.Exception(e, "Shardfall stopped");
            stderr.WriteLine($"shardfall: {e.Message}");
            return Program.ExitFailed;
        }
    }

    private static int RunHeadless(Runtime runtime, GameOptions options, string scene, TextWriter stdout)
    {
        var host = new HeadlessHost(runtime);
        ContentCatalog.Register(runtime);
        HeadlessPlay.AttachWhenPlaying(host, scene);
        runtime.Scenes.LoadNow(scene);
        host.RunSeconds(options.Seconds ?? 0);
        HostControl.Of(runtime).NotifyStopping();
        stdout.WriteLine(RunSummary.Of(runtime).Format(runtime, host.FramesRun));
        return runtime.Log.ErrorCount == 0 ? Program.ExitOk : Program.ExitFailed;
    }

    private static int RunWindow(Runtime runtime, GameOptions options, string scene, TextWriter stderr)
    {
        var hostOptions = new RaylibHostOptions
        {
            Fullscreen = options.Fullscreen,
            ScreenshotAfterFrames = options.ScreenshotAfterFrames,
        };
        if (options.Seconds is { } s)
        {
            hostOptions.MaxFrames = Math.Max(1, (int)Math.Ceiling(s * Math.Max(1, runtime.Time.TargetFrameRate)));
        }

        using var host = new RaylibHost(runtime, hostOptions);
        try
        {
            host.Open();
        }
        catch (InvalidOperationException e)
        {
            stderr.WriteLine($"shardfall: {e.Message} Try --headless --seconds N to run without a window.");
            return Program.ExitFailed;
        }

        ContentCatalog.Register(runtime);
        runtime.Scenes.LoadNow(scene);
        host.Run();
        foreach (var shot in host.Screenshots)
        {
            stderr.WriteLine($"screenshot: {shot}");
        }

        return Program.ExitOk;
    }
}

/// <summary>Warnings and errors to a text writer (standard error in headless runs), one line each.</summary>
public sealed class ProblemLogSink : ILogSink
{
    private readonly TextWriter writer;
    private readonly object gate = new();

    private readonly LogLevel minimum;

    public ProblemLogSink(TextWriter writer, LogLevel minimum = LogLevel.Warning)
    {
        this.writer = writer;
        this.minimum = minimum;
    }

    public void Write(LogLevel level, string line)
    {
        if (level < minimum || level == LogLevel.Info)
        {
            return;
        }

        lock (gate)
        {
            writer.WriteLine((level == LogLevel.Warning ? "warning: " : "error: ") + line);
        }
    }
}
