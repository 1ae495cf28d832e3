using Shardfall.Content.Autopilot;
using Shardfall.Content.Play;
using Shardfall.Engine;
using Shardfall.Game;

namespace Shardfall;

/// <summary>
/// How one launch plays: a normal run in the player's data folder, a replay (in its own folder
/// "replay" inside the data folder, seeded with the save files the recording began with, so the
/// player's own saves are never touched), or the daily run (in "daily", from a new player's record on
/// the day's map). Also holds the recording of the run when one was asked for.
/// </summary>
public sealed class RunModes : IDisposable
{
    /// <summary>The folder (inside the data folder) a replay plays in.</summary>
    public const string ReplayFolder = "replay";

    /// <summary>The folder (inside the data folder) the daily run plays in.</summary>
    public const string DailyFolder = "daily";

    /// <summary>The folder (inside the data folder) a practice plays in: its coins and scores stay there.</summary>
    public const string PracticeFolder = "practice";

    /// <summary>Files of the data folder that are not part of a run's start (window, daily best).</summary>
    private static readonly string[] NotRecorded = { DesktopSettings.FileName, DailyRun.BestFileName };

    private ReplayWriter? recording;
    private Runtime? recorded;
    private Action<double, InputSnapshot>? writeFrame;

    private RunModes(Storage home, ReplayReader? replay, DailyRun? daily, PracticePlan? practice)
    {
        Home = home;
        Replay = replay;
        Daily = daily;
        Practice = practice;
    }

    public PracticePlan? Practice { get; }

    /// <summary>How fast the run plays against real time (a practice at three quarters or half speed).</summary>
    public double Speed => Practice?.Speed ?? 1.0;

    /// <summary>The player's data folder (settings, the log, daily bests), whatever folder the run plays in.</summary>
    public Storage Home { get; }

    public ReplayReader? Replay { get; }

    public DailyRun? Daily { get; }

    /// <summary>Whether the run prints its summary line and score at the end (headless, or any recorded or replayed run).</summary>
    public bool Summarised => Replay != null || recording != null;

    /// <summary>
    /// Reads the replay file when one was given. A file that cannot be read or is not a replay is a
    /// usage error (false, with the reason on <paramref name="stderr"/>).
    /// </summary>
    public static bool TryCreate(GameOptions options, Storage home, DateOnly today, TextWriter stderr, out RunModes modes)
    {
        modes = null!;
        ReplayReader? replay = null;
        DailyRun? daily = null;
        if (options.Replay != null)
        {
            try
            {
                replay = ReplayReader.Open(File.ReadAllBytes(options.Replay));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or ArgumentException or NotSupportedException)
            {
                stderr.WriteLine($"shardfall: cannot play the replay '{options.Replay}': {e.Message}");
                return false;
            }

            if (replay.Header.dailyDate.Length > 0 && DailyRun.TryParse(replay.Header.dailyDate, out var recordedDay))
            {
                daily = recordedDay;
            }
        }
        else if (options.Daily)
        {
            daily = DailyRun.For(today);
        }

        PracticePlan? practice = null;
        if (options.Practice != null && !PracticePlan.TryParse(options.Practice, out practice, out var why))
        {
            stderr.WriteLine($"shardfall: --practice: {why}");
            return false;
        }

        modes = new RunModes(home, replay, daily, practice);
        return true;
    }

    /// <summary>
    /// The folder the run keeps its files in: the data folder itself, or for a replay or the daily run
    /// their own folder inside it, emptied and filled with the run's starting files.
    /// </summary>
    public string PrepareFolder()
    {
        if (Replay == null && Daily == null && Practice == null)
        {
            return Home.DataFolder;
        }

        var name = Replay != null ? ReplayFolder : Daily != null ? DailyFolder : PracticeFolder;
        if (Home.DirectoryExists(name))
        {
            Home.DeleteDirectory(name, recursive: true);
        }

        Home.CreateDirectory(name);
        var folder = new Storage(Home.Resolve(name));
        if (Replay != null)
        {
            foreach (var file in Replay.Header.files)
            {
                // The paths come from a file: the folder's storage refuses any that would leave it.
                var parent = Path.GetDirectoryName(file.path.Replace('\\', '/'));
                if (!string.IsNullOrEmpty(parent))
                {
                    folder.CreateDirectory(parent);
                }

                folder.WriteAllText(file.path, file.text);
            }
        }
        else if (Daily != null)
        {
            folder.WriteAllText(DATA.FileName, Json.ToJson(new PlayerData { isNewPlayer = true, ID = "", dataVersion = "", currentMap = Daily.MapIndex }));
        }
        else
        {
            PreparePractice(folder, Practice!);
        }

        return folder.DataFolder;
    }

    /// <summary>
    /// The player's own record (talents, ship) on the chosen map and wave group, with the run counters
    /// of a fresh run, and the framework's files (the chosen ship) copied beside it.
    /// </summary>
    private void PreparePractice(Storage folder, PracticePlan practice)
    {
        var record = new PlayerData();
        if (Home.FileExists(DATA.FileName))
        {
            try
            {
                record = Json.FromJson<PlayerData>(Home.ReadAllText(DATA.FileName));
            }
            catch (FormatException)
            {
                record = new PlayerData();
            }
        }

        record.currentMap = practice.Map;
        record.currentLevel = practice.Group;
        record.coinInGame = 0;
        record.exp = 0;
        record.level = 0;
        record.upgradeShard = 0;
        folder.WriteAllText(DATA.FileName, Json.ToJson(record));
        foreach (var file in Home.ListFiles("Save Folder", "*.json"))
        {
            folder.CreateDirectory("Save Folder");
            folder.WriteAllText(file, Home.ReadAllText(file));
        }
    }

    /// <summary>The cards of the practice's build, from its run report in the player's folder (none for a fresh build).</summary>
    private List<string> PracticeCards(Log log)
    {
        if (Practice?.Report is not { } path)
        {
            return new List<string>();
        }

        try
        {
            return Json.FromJson<RunReport>(Home.ReadAllText(path)).cards;
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException or StorageException)
        {
            log.Warning($"The practice build {path} could not be read ({e.Message}); the ship starts fresh.");
            return new List<string>();
        }
    }

    /// <summary>The seed of the run: the recorded one, the day's, the one asked for, or a fresh one for a window.</summary>
    public int Seed(GameOptions options) =>
        Replay?.Header.seed ?? Daily?.Seed ?? options.Seed ?? (options.Headless ? new RuntimeOptions().Seed : System.Random.Shared.Next());

    /// <summary>Gives the runtime the recorded bindings and the day's card draws; call before content is registered.</summary>
    public void Apply(Runtime runtime)
    {
        if (Replay is { } replay)
        {
            if (replay.Header.bindings.bindings.Count > 0)
            {
                runtime.Input.Bindings = replay.Header.bindings.Clone();
            }

            // The recorded comfort switches, on a copy: the player's own settings are not changed by a replay.
            var settings = Json.FromJson<DesktopSettings>(Json.ToJson(DesktopSettings.Of(runtime)));
            settings.screenShake = replay.Header.screenShake;
            settings.flashes = replay.Header.flashes;
            settings.damageNumbers = replay.Header.damageNumbers;
            DesktopSettings.Use(runtime, settings);
        }

        if (Daily != null)
        {
            CardDraws.Use(runtime, Daily.CardRandom());
        }

        if (Practice is { } practice)
        {
            var cards = PracticeCards(runtime.Log);
            runtime.Log.Print(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"Practice: map {practice.Map}, wave group {practice.Group + 1}, speed {practice.SpeedPercent}%, {(practice.Report == null ? "a fresh build" : "the build of " + practice.Report)} ({cards.Count} cards)."));
            var given = false;
            runtime.Scenes.SceneLoaded += _ =>
            {
                // The run record lives on the boot scene's objects; once it exists, the build goes in before a ship is made.
                if (given || ItemCollection.instance is not { } record)
                {
                    return;
                }

                given = true;
                var all = runtime.Resources.LoadAll<UpgradeItem>(UpgradeItem.Folder);
                foreach (var name in cards)
                {
                    if (all.FirstOrDefault(c => c.Name == name) is { } card)
                    {
                        record.AddItem(card);
                    }
                }
            };
        }
    }

    /// <summary>
    /// Starts recording into <paramref name="path"/> when asked: the header takes the run's start, then
    /// every frame's delta and input are written before the frame runs. Call once the host exists (it
    /// sets the screen size) and before the first frame. False (with the reason on
    /// <paramref name="stderr"/>) when the file cannot be made.
    /// </summary>
    public bool StartRecording(string? path, Runtime runtime, string scene, TextWriter stderr)
    {
        if (path == null && !runtime.IsHeadless && Replay == null)
        {
            // A game in the window records itself beside its run reports, so every run can be watched again.
            path = KeptReplayPath(runtime);
        }

        if (path == null)
        {
            return true;
        }

        var header = new ReplayHeader
        {
            version = Program.VersionText,
            seed = runtime.Options.Seed,
            scene = scene,
            developerMode = runtime.DeveloperMode,
            screenWidth = runtime.Graphics.ScreenWidth,
            screenHeight = runtime.Graphics.ScreenHeight,
            dailyDate = Daily?.DateText ?? "",
            bindings = runtime.Input.Bindings.Clone(),
            screenShake = DesktopSettings.Of(runtime).screenShake,
            flashes = DesktopSettings.Of(runtime).flashes,
            damageNumbers = DesktopSettings.Of(runtime).damageNumbers,
            files = StartFiles(runtime.Storage),
        };
        try
        {
            recording = ReplayWriter.Create(Path.GetFullPath(path), header);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            stderr.WriteLine($"shardfall: cannot record into '{path}': {e.Message}");
            return false;
        }

        recorded = runtime;
        var control = HostControl.Of(runtime);
        var writer = recording;
        writeFrame = (delta, input) => writer.WriteFrame(delta, input, control.IsFocused);
        runtime.FrameInput += writeFrame;
        runtime.Log.Print($"Recording the run into {Path.GetFullPath(path)}.");
        return true;
    }

    /// <summary>Most replays kept in "runs/"; older ones are removed when a new game starts.</summary>
    public const int KeptReplays = 30;

    /// <summary>"runs/&lt;date&gt;-&lt;seed&gt;.sfr" in the run's folder, after removing the oldest beyond <see cref="KeptReplays"/>.</summary>
    private static string? KeptReplayPath(Runtime runtime)
    {
        var reports = RunReports.Of(runtime);
        try
        {
            runtime.Storage.CreateDirectory(RunReports.Folder);
            var kept = runtime.Storage.ListFiles(RunReports.Folder, "*.sfr")
                .Select(p => runtime.Storage.Resolve(p))
                .OrderByDescending(File.GetLastWriteTimeUtc)
                .ToList();
            foreach (var old in kept.Skip(KeptReplays - 1))
            {
                File.Delete(old);
            }

            reports.ReplayFile = RunReports.Folder + "/" + reports.Stem + ".sfr";
            return runtime.Storage.Resolve(reports.ReplayFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or StorageException)
        {
            runtime.Log.Warning($"The game's replay could not be kept in {RunReports.Folder}: {e.Message}");
            return null;
        }
    }

    /// <summary>The summary gets the run's score (recorded and replayed runs compare it).</summary>
    public void AddScore(Runtime runtime)
    {
        var score = RunScore.Of(runtime);
        RunSummary.Of(runtime).Set("score", () => score.Total);
    }

    /// <summary>Feeds a replay's frames straight into a runtime, as fast as it goes; returns the frames run.</summary>
    public int PlayHeadless(Runtime runtime, double? seconds)
    {
        var control = HostControl.Of(runtime);
        var frames = 0;
        var played = 0.0;
        while (!control.QuitRequested && (seconds == null || played < seconds.Value - 1e-9) && Replay!.TryNext(out var delta, out var input))
        {
            control.IsFocused = Replay.Focused;
            runtime.Frame(delta, input);
            played += delta;
            frames++;
        }

        return frames;
    }

    /// <summary>
    /// Plays the first <paramref name="frames"/> frames of the replay straight into the runtime, unseen
    /// (to show a replay from the start of one of its runs); returns how many were played.
    /// </summary>
    public int SkipAhead(Runtime runtime, int frames)
    {
        var control = HostControl.Of(runtime);
        var played = 0;
        while (Replay != null && played < frames && Replay.TryNext(out var delta, out var input))
        {
            control.IsFocused = Replay.Focused;
            runtime.Frame(delta, input);
            played++;
        }

        return played;
    }

    /// <summary>The window host's frame feed for a replay: recorded deltas and input, null at the end.</summary>
    public Func<double, InputSnapshot, (double, InputSnapshot)?>? WindowFeed(Runtime runtime)
    {
        if (Replay == null)
        {
            return null;
        }

        var control = HostControl.Of(runtime);
        return (_, _) =>
        {
            if (!Replay.TryNext(out var delta, out var input))
            {
                return null;
            }

            control.IsFocused = Replay.Focused;
            return (delta, input);
        };
    }

    /// <summary>The window host's frame feed for a slowed practice: every real delta scaled by <see cref="Speed"/>; null at full speed.</summary>
    public Func<double, InputSnapshot, (double, InputSnapshot)?>? SpeedFeed()
    {
        var speed = Speed;
        return speed == 1.0 ? null : (delta, input) => (delta * speed, input);
    }

    /// <summary>After a daily run: keeps the day's best score and how often it was tried.</summary>
    public void FinishDaily(Runtime runtime, TextWriter stdout)
    {
        if (Daily == null || Replay != null)
        {
            return;
        }

        stdout.WriteLine(RecordDailyScore(RunScore.Of(runtime).Total, runtime.Log));
    }

    /// <summary>Adds one finished try of the day with <paramref name="score"/>; returns the line that reports it.</summary>
    public string RecordDailyScore(long score, Log log)
    {
        if (Daily == null)
        {
            throw new InvalidOperationException("This run is not a daily run.");
        }

        var best = new DailyBest();
        try
        {
            if (Home.FileExists(DailyRun.BestFileName))
            {
                best = Json.FromJson<DailyBest>(Home.ReadAllText(DailyRun.BestFileName));
            }
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            log.Warning($"{DailyRun.BestFileName} could not be read ({e.Message}); it starts again.");
        }

        if (best.date != Daily.DateText)
        {
            best = new DailyBest { date = Daily.DateText };
        }

        best.attempts++;
        best.bestScore = Math.Max(best.bestScore, score);
        try
        {
            Home.WriteAllText(DailyRun.BestFileName, Json.ToJson(best));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Saving {DailyRun.BestFileName} failed: {e.Message}");
        }

        return $"daily {Daily.DateText}: score {score}, best {best.bestScore} ({best.attempts} tries)";
    }

    public void Dispose()
    {
        if (writeFrame != null && recorded != null)
        {
            recorded.FrameInput -= writeFrame;
        }

        recording?.Dispose();
        recording = null;
    }

    /// <summary>The JSON save files of the run's folder (the root and "Save Folder") as they are now.</summary>
    private static List<ReplayFile> StartFiles(Storage storage)
    {
        var files = new List<ReplayFile>();
        foreach (var folder in new[] { "", "Save Folder" })
        {
            foreach (var path in storage.ListFiles(folder, "*.json"))
            {
                if (Array.IndexOf(NotRecorded, path) >= 0)
                {
                    continue;
                }

                files.Add(new ReplayFile { path = path, text = storage.ReadAllText(path) });
            }
        }

        return files;
    }
}
