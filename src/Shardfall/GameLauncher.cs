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

        // The one read of the calendar: the daily run's day (UTC, so it is the same day for everyone
        // at once), taken here and handed to the run; nothing in play reads a clock.
#pragma warning disable RS0030
        var today = DateOnly.FromDateTime(DateTime.UtcNow);
#pragma warning restore RS0030
        var home = new Storage(dataFolder);
        if (!RunModes.TryCreate(options, home, today, stderr, out var modes))
        {
            return Program.ExitUsage;
        }

        using var modesScope = modes;
        var scene = modes.Replay?.Header.scene ?? options.Scene ?? ContentCatalog.FirstScene;
        if (!ContentCatalog.HasScene(scene))
        {
            stderr.WriteLine($"shardfall: unknown scene '{scene}'. Scenes: {string.Join(", ", ContentCatalog.SceneNames)}.");
            return Program.ExitUsage;
        }

        string playFolder;
        try
        {
            playFolder = modes.PrepareFolder();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or StorageException)
        {
            stderr.WriteLine($"shardfall: cannot prepare the run's folder: {e.Message}");
            return Program.ExitFailed;
        }

        var seed = modes.Seed(options);
        var runtime = new Runtime(new RuntimeOptions
        {
            DataFolder = playFolder,
            Seed = seed,
            Headless = options.Headless,
            DeveloperMode = modes.Replay?.Header.developerMode ?? options.Developer,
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
        var desktop = DesktopSettings.Load(home, runtime.Log);
        DesktopSettings.Use(runtime, desktop);
        modes.Apply(runtime);

        try
        {
            return options.Headless
                ? RunHeadless(runtime, options, modes, scene, stdout, stderr)
                : RunWindow(runtime, options, modes, scene, stdout, stderr);
        }
        catch (Exception e)
        {
            runtime.Log.Exception(e, "Shardfall stopped");
            stderr.WriteLine($"shardfall: {e.Message}");
            return Program.ExitFailed;
        }
    }

    private static int RunHeadless(Runtime runtime, GameOptions options, RunModes modes, string scene, TextWriter stdout, TextWriter stderr)
    {
        var replay = modes.Replay;
        var host = replay == null
            ? new HeadlessHost(runtime)
            : new HeadlessHost(runtime, screenWidth: replay.Header.screenWidth, screenHeight: replay.Header.screenHeight);
        ContentCatalog.Register(runtime);
        if (replay == null)
        {
            HeadlessPlay.AttachWhenPlaying(host, scene);
        }
        else if (HeadlessPlay.LeadsToLevel(scene))
        {
            HeadlessPlay.AttachSummary(runtime);
        }

        if (modes.Summarised || options.Record != null)
        {
            modes.AddScore(runtime);
        }

        if (!modes.StartRecording(options.Record, runtime, scene, stderr))
        {
            return Program.ExitFailed;
        }

        runtime.Scenes.LoadNow(scene);
        var frames = replay == null ? host.RunSeconds(options.Seconds ?? 0) : modes.PlayHeadless(runtime, options.Seconds);
        HostControl.Of(runtime).NotifyStopping();
        stdout.WriteLine(RunSummary.Of(runtime).Format(runtime, frames));
        modes.FinishDaily(runtime, stdout);
        return runtime.Log.ErrorCount == 0 ? Program.ExitOk : Program.ExitFailed;
    }

    private static int RunWindow(Runtime runtime, GameOptions options, RunModes modes, string scene, TextWriter stdout, TextWriter stderr)
    {
        var hostOptions = new RaylibHostOptions
        {
            Fullscreen = options.Fullscreen,
            ScreenshotAfterFrames = options.ScreenshotAfterFrames,
            Settings = DesktopSettings.Of(runtime),
            Icon = GameIcon.Create(),
            FrameInput = modes.WindowFeed(),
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

        if (modes.Replay is { } replay)
        {
            runtime.Graphics.ScreenWidth = replay.Header.screenWidth;
            runtime.Graphics.ScreenHeight = replay.Header.screenHeight;
        }

        ContentCatalog.Register(runtime);
        var summarised = modes.Summarised || options.Record != null;
        if (summarised && HeadlessPlay.LeadsToLevel(scene))
        {
            HeadlessPlay.AttachSummary(runtime);
        }

        if (summarised)
        {
            modes.AddScore(runtime);
        }

        if (!modes.StartRecording(options.Record, runtime, scene, stderr))
        {
            return Program.ExitFailed;
        }

        runtime.Scenes.LoadNow(scene);
        host.Run();
        if (summarised)
        {
            stdout.WriteLine(RunSummary.Of(runtime).Format(runtime, host.FramesRun));
        }

        modes.FinishDaily(runtime, stdout);
        DesktopSettings.Of(runtime).Save(modes.Home, runtime.Log);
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
