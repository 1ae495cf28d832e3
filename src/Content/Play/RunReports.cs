using System.Globalization;
using System.Runtime.CompilerServices;
using Corvane;
using Shardfall.Engine;
using Shardfall.Game;

namespace Shardfall.Content.Play;

/// <summary>The report of one run, kept as "runs/&lt;date&gt;-&lt;seed&gt;.json" in the run's data folder.</summary>
public sealed class RunReport
{
    public string date = "";
    public int seed;
    public int map;

    /// <summary>The wave group (0-based) the run had reached when it ended.</summary>
    public int waveGroup;

    public int difficulty;

    /// <summary>"game over", "map complete" or "left" (back to the home screen, or the game closed, before the end).</summary>
    public string result = "";

    public long score;
    public float seconds;
    public int kills;
    public double damageDealt;
    public double damageTaken;
    public List<RunReportEntry> dealtBySource = new();
    public List<RunReportEntry> takenByCause = new();

    /// <summary>The cards taken, in the order they were taken.</summary>
    public List<string> cards = new();

    /// <summary>The run's score once a second of play.</summary>
    public List<ScorePoint> scoreOverTime = new();

    /// <summary>The replay of the launch the run was played in (beside this report), or empty.</summary>
    public string replay = "";

    public int startFrame;
    public int endFrame;
}

public sealed class RunReportEntry
{
    public string source = "";
    public double amount;
}

public sealed class ScorePoint
{
    public float seconds;
    public long score;
}

/// <summary>
/// Watches the runs of a launch and writes a <see cref="RunReport"/> when each ends: a run starts when
/// a level has loaded outside a run, and ends at game over, at a completed map, or when another scene
/// comes first (a level left before any damage was done writes nothing). Damage comes from the <see cref="DamageLedger"/> (cleared at each start), the
/// cards from the run record, the score from <see cref="RunScore"/>. Reports go to "runs/" with the
/// launch's date (handed in by the executable, which alone reads the calendar) and seed in the name.
/// One per runtime; a frame of a run costs a few comparisons and, once a second, one sample.
/// </summary>
public sealed class RunReports
{
    public const string Folder = "runs";

    private static readonly ConditionalWeakTable<Runtime, RunReports> Table = new();

    private readonly Runtime runtime;
    // Plain pairs with room for ten minutes, so sampling during play allocates nothing; records are made at the end.
    private readonly List<(float Seconds, long Score)> samples = new(600);
    private bool inRun;
    private int startFrame;
    private long startScore;
    private float playSeconds;
    private float nextSample;
    private int gameOvers;
    private int mapsCompleted;
    private int written;

    private RunReports(Runtime runtime)
    {
        this.runtime = runtime;
        runtime.FrameEnding += AfterFrame;

        // Closing the game (or the end of a timed run) in the middle of a run ends that run too.
        HostControl.Of(runtime).Stopping += () =>
        {
            if (inRun)
            {
                End("left");
            }
        };
    }

    public static RunReports Of(Runtime runtime) => Table.GetValue(runtime, r => new RunReports(r));

    /// <summary>Player-facing names of the damage sources a run books (munition, weapon and defence object names).</summary>
    private static readonly Dictionary<string, string> SourceNames = new(StringComparer.Ordinal)
    {
        ["PlayerBolt"] = "Your bolts",
        ["PlasmaSpray"] = "Plasma spray",
        ["Bomb"] = "Bombs",
        ["Atmosphere"] = "City atmosphere",
        ["Explosion"] = "Explosions",
        [DamageLedger.Unnamed] = "Other",
        ["EnemyOrb"] = "Enemy orbs",
        ["Spray"] = "Enemy spray",
        ["Needle"] = "Sniper needles",
        ["Mite"] = "Hive drones",
        ["HomingMissile"] = "Homing missiles",
    };

    /// <summary>
    /// How a report shows a damage source: the stored name stays the internal one (reports on disk keep
    /// it), the player reads "Your bolts", "Watch tower 2"; an unknown name is split into words. A
    /// collision is the enemies' crashes (into the ship, its shield or the city) among the damage dealt,
    /// and ramming among the damage <paramref name="taken"/>.
    /// </summary>
    public static string ShownSource(string source, bool taken = false)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (source == "Collision")
        {
            return taken ? "Ramming" : "Crashes";
        }

        if (SourceNames.TryGetValue(source, out var shown))
        {
            return shown;
        }

        // The city's towers are numbered from 0 in the scene; players count them from 1.
        if (source.StartsWith("Tower", StringComparison.Ordinal) && int.TryParse(source.AsSpan(5), NumberStyles.None, CultureInfo.InvariantCulture, out var tower) && tower < int.MaxValue)
        {
            return "Watch tower " + (tower + 1).ToString(CultureInfo.InvariantCulture);
        }

        var words = new System.Text.StringBuilder(source.Length + 8);
        for (var i = 0; i < source.Length; i++)
        {
            var c = source[i];
            var boundary = i > 0 && (char.IsUpper(c) || (char.IsDigit(c) && !char.IsDigit(source[i - 1]))) && source[i - 1] != ' ';
            if (boundary)
            {
                words.Append(' ');
            }

            words.Append(i > 0 && boundary && char.IsUpper(c) ? char.ToLowerInvariant(c) : c);
        }

        return words.ToString();
    }

    /// <summary>
    /// The points of the run in progress so far, as its report will count them: 0 outside a run, and 0
    /// when nothing watches the runs of <paramref name="runtime"/>. Read at a level's start, it is what
    /// the run's earlier wave groups scored.
    /// </summary>
    public static long ScoreBefore(Runtime runtime) =>
        Table.TryGetValue(runtime, out var reports) && reports.inRun ? RunScore.Of(runtime).Total - reports.startScore : 0;

    /// <summary>The launch's date as yyyy-MM-dd; "undated" until the executable gives it.</summary>
    public string DateText { get; set; } = "undated";

    /// <summary>The replay of this launch, as a path inside the data folder, or empty.</summary>
    public string ReplayFile { get; set; } = "";

    /// <summary>The last report written, or none.</summary>
    public RunReport? Latest { get; private set; }

    /// <summary>Where <see cref="Latest"/> was written, inside the data folder.</summary>
    public string LatestPath { get; private set; } = "";

    public bool InRun => inRun;

    /// <summary>The file name stem of this launch's runs: date and seed.</summary>
    public string Stem => DateText + "-" + runtime.Options.Seed.ToString(CultureInfo.InvariantCulture);

    private void AfterFrame()
    {
        var counters = LevelUI.Counters;
        if (!inRun)
        {
            gameOvers = counters.GameOvers;
            mapsCompleted = counters.MapsCompleted;
            if (Level.Instance != null && Level.IsFinishedLoading && runtime.Scenes.ActiveScene.Name == PlayScene.Name)
            {
                Begin();
            }

            return;
        }

        playSeconds += runtime.Time.ScaledFrameDelta;
        if (playSeconds >= nextSample)
        {
            samples.Add((nextSample, RunScore.Of(runtime).Total - startScore));
            nextSample += 1f;
        }

        if (counters.GameOvers != gameOvers)
        {
            End("game over");
        }
        else if (counters.MapsCompleted != mapsCompleted)
        {
            End("map complete");
        }
        else if (runtime.Scenes.ActiveScene.Name != PlayScene.Name)
        {
            End("left");
        }
    }

    private void Begin()
    {
        inRun = true;
        startFrame = runtime.Time.FrameCount;
        startScore = RunScore.Of(runtime).Total;
        playSeconds = 0f;
        nextSample = 0f;
        samples.Clear();
        DamageLedger.Current.Clear();
    }

    private void End(string result)
    {
        inRun = false;
        gameOvers = LevelUI.Counters.GameOvers;
        mapsCompleted = LevelUI.Counters.MapsCompleted;
        var ledger = DamageLedger.Current;
        if (result == "left" && ledger.TotalDealt <= 0 && ledger.TotalTaken <= 0)
        {
            // A level left before anything happened (passed through on the way elsewhere) is no run.
            return;
        }

        var data = DATA.d?.playerData;
        var record = ItemCollection.instance;
        var report = new RunReport
        {
            date = DateText,
            seed = runtime.Options.Seed,
            map = data?.currentMap ?? 0,
            waveGroup = data?.currentLevel ?? 0,
            difficulty = data?.difficulty ?? 0,
            result = result,
            score = RunScore.Of(runtime).Total - startScore,
            seconds = playSeconds,
            kills = record?.KillCount ?? 0,
            damageDealt = ledger.TotalDealt,
            damageTaken = ledger.TotalTaken,
            replay = ReplayFile,
            startFrame = startFrame,
            endFrame = runtime.Time.FrameCount,
        };
        foreach (var (seconds, score) in samples)
        {
            report.scoreOverTime.Add(new ScorePoint { seconds = seconds, score = score });
        }

        report.scoreOverTime.Add(new ScorePoint { seconds = playSeconds, score = report.score });
        foreach (var (source, amount) in ledger.Dealt)
        {
            report.dealtBySource.Add(new RunReportEntry { source = source, amount = amount });
        }

        foreach (var (source, amount) in ledger.Taken)
        {
            report.takenByCause.Add(new RunReportEntry { source = source, amount = amount });
        }

        if (record != null)
        {
            foreach (var card in record.upgradeItems)
            {
                report.cards.Add(card?.Name ?? "");
            }
        }

        Latest = report;
        written++;
        var path = Folder + "/" + Stem + (written > 1 ? "-" + written.ToString(CultureInfo.InvariantCulture) : "") + ".json";
        try
        {
            runtime.Storage.CreateDirectory(Folder);
            runtime.Storage.WriteAllText(path, Json.ToJson(report));
            LatestPath = path;
            runtime.Log.Print($"Run report written: {path} ({result}, score {report.score}).");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or StorageException)
        {
            runtime.Log.Warning($"The run report {path} could not be written: {e.Message}");
        }
    }
}
