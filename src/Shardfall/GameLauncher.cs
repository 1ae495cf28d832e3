using Shardfall.Content;
using Shardfall.Content.Autopilot;
using Shardfall.Content.Play;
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

    [ThreadStatic]
    private static IReadOnlyList<string[]?>? relaunch;

    /// <summary>What the last launch on this thread asked to run next (<see cref="Relaunch"/>), once.</summary>
    public static IReadOnlyList<string[]?> TakeRelaunch()
    {
        var next = relaunch ?? Array.Empty<string[]?>();
        relaunch = null;
        return next;
    }

    /// <summary>
    /// Runs the game as <paramref name="options"/> say and returns the exit code. <paramref name="prepare"/>,
    /// when given, runs once the content is registered and before the start scene loads (checks use it
    /// to plant a fault).
    /// </summary>
    public static int Launch(GameOptions options, TextWriter stdout, TextWriter stderr, Action<Runtime>? prepare = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.Scene is { } named && !ContentCatalog.HasScene(named))
        {
            stderr.WriteLine($"shardfall: unknown scene '{named}'. Scenes: {string.Join(", ", ContentCatalog.SceneNames)}.");
            return Program.ExitUsage;
        }

        if (!options.Headless && DisplayCheck.MissingDisplay() is { } noDisplay)
        {
            stderr.WriteLine($"shardfall: {noDisplay}; run with --headless --seconds N to play without a window.");
            return Program.ExitFailed;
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

        if (DataFolderLock.TryAcquire(dataFolder, out var folderLock, out _) == DataFolderLock.Outcome.HeldElsewhere)
        {
            stderr.WriteLine($"shardfall: the game is already running with the data folder {dataFolder}; close it first, or start with --data-dir DIR to use another folder.");
            return Program.ExitFailed;
        }

        using (folderLock)
        {
            return LaunchLocked(options, dataFolder, stdout, stderr, prepare);
        }
    }

    private static int LaunchLocked(GameOptions options, string dataFolder, TextWriter stdout, TextWriter stderr, Action<Runtime>? prepare)
    {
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
        var scene = modes.Replay?.Header.scene ?? (modes.Practice != null ? PlayScene.Name : options.Scene ?? ContentCatalog.FirstScene);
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

        // A folder or log that takes no writes is told once, on the console and on screen; a windowed
        // game then plays without saving, a headless run stops with that one line.
        var logPath = Path.Combine(dataFolder, LogFileName);
        var cannotSave = runtime.Storage.ProbeWritable();
        FileLogSink? file = null;
        string? problem = null;
        if (cannotSave != null)
        {
            runtime.Storage.SavingDisabledReason = cannotSave;
            problem = $"progress cannot be saved in {dataFolder}: {cannotSave}; the game plays without saving";
        }

        try
        {
            file = new FileLogSink(logPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem ??= $"the log file {logPath} cannot be written ({(e is UnauthorizedAccessException ? "no permission to write it" : e.Message)}); the game runs without a log file";
        }

        if (problem != null)
        {
            stderr.WriteLine("shardfall: " + problem + ".");
            if (options.Headless)
            {
                file?.Dispose();
                return Program.ExitFailed;
            }

            Notices.Of(runtime).Post(new Notice("data-folder", char.ToUpperInvariant(problem[0]) + problem[1..] + "."));
        }

        using var fileSink = file;
        if (file != null)
        {
            runtime.Log.Sinks.Add(file);
        }

        ILogSink? console = null;
        if (options.Headless)
        {
            // A plain headless run shows faults and errors on the console (everything is in the log
            // file); developer mode shows warnings as well.
            console = new ProblemLogSink(stderr, options.Developer ? LogLevel.Warning : LogLevel.Fault);
        }
        else if (options.Developer)
        {
            console = new ConsoleLogSink();
        }

        if (console != null)
        {
            runtime.Log.Sinks.Add(console);
        }

        runtime.Log.Print($"Shardfall {Program.VersionText} starting: scene '{scene}', seed {seed}, data folder {dataFolder}{(options.Developer ? ", developer mode" : "")}.");
        relaunch = null;
        var reports = RunReports.Of(runtime);
        reports.DateText = today.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
        var desktop = DesktopSettings.Load(home, runtime.Log);
        DesktopSettings.Use(runtime, desktop, home);
        modes.Apply(runtime);

        var writer = BackgroundWriter.Of(runtime);
        try
        {
            using var recording = AudioRecording.Start(runtime, options);
            return options.Headless
                ? RunHeadless(runtime, options, modes, scene, stdout, stderr, prepare)
                : RunWindow(runtime, options, modes, scene, stdout, stderr, prepare);
        }
        catch (Exception e)
        {
            // The save keeps the last state encoded before the failure: the writer finishes it, nothing newer is encoded.
            // The stack goes to the log file; the console gets the one line below.
            HostControl.Of(runtime).MarkFaulted();
            if (console != null && file != null)
            {
                runtime.Log.Sinks.Remove(console);
            }

            runtime.Log.Exception(e, "Shardfall stopped");
            writer.WaitIdle();
            stderr.WriteLine(file != null
                ? $"shardfall: stopped by an unexpected error ({e.GetType().Name}: {FirstLine(e.Message)}); the details are in {logPath}"
                : $"shardfall: stopped by an unexpected error ({e.GetType().Name}: {FirstLine(e.Message)})");
            return Program.ExitFailed;
        }
        finally
        {
            writer.Dispose();
            relaunch = Relaunch.Of(runtime).Next;
        }
    }

    private static string FirstLine(string text)
    {
        var end = text.IndexOfAny(['\r', '\n']);
        return end < 0 ? text : text[..end];
    }

    private static int RunHeadless(Runtime runtime, GameOptions options, RunModes modes, string scene, TextWriter stdout, TextWriter stderr, Action<Runtime>? prepare)
    {
        var replay = modes.Replay;
        var host = replay == null
            ? new HeadlessHost(runtime, deltaTime: modes.Speed / 60.0)
            : new HeadlessHost(runtime, screenWidth: replay.Header.screenWidth, screenHeight: replay.Header.screenHeight);
        ContentCatalog.Register(runtime);
        prepare?.Invoke(runtime);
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
        var summary = RunSummary.Of(runtime);
        stdout.WriteLine(summary.Format(runtime, frames));
        modes.FinishDaily(runtime, stdout);
        return summary.CountErrors(runtime) == 0 ? Program.ExitOk : Program.ExitFailed;
    }

    private static int RunWindow(Runtime runtime, GameOptions options, RunModes modes, string scene, TextWriter stdout, TextWriter stderr, Action<Runtime>? prepare)
    {
        var hostOptions = new RaylibHostOptions
        {
            Fullscreen = options.Fullscreen,
            ScreenshotAfterFrames = options.ScreenshotAfterFrames,
            WindowWidth = options.WindowSize?.Width,
            WindowHeight = options.WindowSize?.Height,
            Settings = DesktopSettings.Of(runtime),
            Icon = GameIcon.Create(),
            FrameInput = modes.WindowFeed(runtime) ?? modes.SpeedFeed(),
        };
        if (options.Seconds is { } s)
        {
            hostOptions.MaxFrames = (int)Math.Clamp(Math.Ceiling(s * Math.Max(1, runtime.Time.TargetFrameRate)), 1, int.MaxValue);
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
        prepare?.Invoke(runtime);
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
        modes.SkipAhead(runtime, options.FromFrame);
        host.Run();
        if (summarised)
        {
            // Every frame the runtime ran (the window leaves a frame unshown when a scene has just loaded).
            stdout.WriteLine(RunSummary.Of(runtime).Format(runtime, runtime.Time.FrameCount));
        }

        modes.FinishDaily(runtime, stdout);

        // A replay flies with the recorded bindings and comfort switches; the player's own stay as they were.
        if (modes.Replay == null)
        {
            DesktopSettings.SaveFor(runtime);
        }

        foreach (var shot in host.Screenshots)
        {
            stderr.WriteLine($"screenshot: {shot}");
        }

        return Program.ExitOk;
    }
}

/// <summary>Warnings, faults and errors to a text writer (standard error in headless runs), one line each.</summary>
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
        if (level < minimum || level is LogLevel.Debug or LogLevel.Info)
        {
            return;
        }

        lock (gate)
        {
            writer.WriteLine(level switch
            {
                LogLevel.Warning => "warning: ",
                LogLevel.Fault => "fault: ",
                _ => "error: ",
            } + line);
        }
    }
}
