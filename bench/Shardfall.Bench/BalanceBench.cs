using System.Diagnostics;
using System.Globalization;
using Corvane;
using Shardfall.Content;
using Shardfall.Content.Autopilot;
using Shardfall.Content.Play;
using Shardfall.Engine;
using Shardfall.Game;

namespace Shardfall.Bench;

/// <summary>
/// Difficulty as a figure: every map's run, from its first wave group to its last, flown by the
/// autopilot with a player's limits (<see cref="PilotProfile.Human"/>) on a fresh save at difficulty 0,
/// over many seeds, once without talents and once with the three talents at level 3. A run is cleared
/// when the level-complete screen comes, and lost at the game over (or after
/// <see cref="MaxRunSeconds"/>). Prints one line per map and talent set:
/// <c>balance map=0 clear_rate=0.85 median_seconds=212.4 median_deaths=1 median_cards=4 median_hull_lost_10s=0</c>
/// (seconds are the run's seconds at 60 frames per second, banners and offers included; the hull lost
/// in the first 10 s of play is a fraction of the full hull, a lost life counting 1).
/// <para>
/// The gameplay framework keeps scene-wide instances in process-wide statics, so two runtimes must
/// not play in one process at the same time: the runs are shared out to worker processes of this
/// executable (<c>balance --worker</c>), each playing its runs one after the other.
/// </para>
/// <para>
/// Options: <c>--workers N</c> (worker processes; half the cores, at most 8, by default: keep it low on
/// a shared machine), <c>--seeds N</c>, <c>--maps N</c> (the first N maps) or <c>--map I</c> (that map alone), <c>--talents 0</c> or <c>--talents 3</c> (one
/// set only), <c>--ship N</c> (the ship select's index: 0 the Vanguard, 1 the Warden),
/// <c>--profile machine</c>, and <c>--causes</c>, which adds a line per map with the wave group the
/// median run reached and what the ship's hull and shield were lost to (shares of all damage taken).
/// </para>
/// </summary>
public sealed class BalanceBench : IBenchScenario
{
    public const int DefaultSeeds = 40;
    public const int TalentLevel = 3;
    public const double MaxRunSeconds = 1200;
    private const double FirstSecondsOfPlay = 10;
    private const double Delta = 1.0 / 60.0;

    public string Name => "balance";

    public void Run(string[] args)
    {
        var profile = ProfileNamed(Text(args, "--profile"));
        var ship = Option(args, "--ship", 0, allowZero: true);
        if (args.Length > 0 && args[0] == "--worker")
        {
            foreach (var job in args.Skip(1).Where(a => a.Contains(':', StringComparison.Ordinal)))
            {
                Console.WriteLine(Play(Job.Parse(job), profile, ship).ToLine());
            }

            return;
        }

        var seeds = Option(args, "--seeds", DefaultSeeds);
        var workers = Option(args, "--workers", Math.Clamp(Environment.ProcessorCount / 2, 1, 8));
        var maps = Option(args, "--maps", Shardfall.Content.Records.MapRecords.MapCount);
        var onlyMap = Option(args, "--map", -1, allowZero: true);
        var onlySet = Text(args, "--talents");
        var sets = new[] { 0, TalentLevel }.Where(t => onlySet == null || onlySet == t.ToString(CultureInfo.InvariantCulture)).ToArray();
        var causes = args.Contains("--causes");
        var jobs = new List<Job>();
        foreach (var talents in sets)
        {
            for (var seed = 1; seed <= seeds; seed++)
            {
                for (var map = 0; map < maps; map++)
                {
                    if (onlyMap < 0 || onlyMap == map)
                    {
                        jobs.Add(new Job(map, seed, talents));
                    }
                }
            }
        }

        var started = Stopwatch.GetTimestamp();
        var results = RunWorkers(jobs, workers, profile, ship);
        Console.WriteLine($"# balance: {results.Count} runs of {jobs.Count} in {Stopwatch.GetElapsedTime(started).TotalSeconds:F0} s on {workers} workers, profile {profile.Name}, ship {ship}");
        foreach (var talents in sets)
        {
            var rates = new List<double>();
            for (var map = 0; map < maps; map++)
            {
                if (onlyMap >= 0 && onlyMap != map)
                {
                    continue;
                }

                var runs = results.Where(r => r.Job.Map == map && r.Job.Talents == talents).ToList();
                var rate = runs.Count == 0 ? 0 : runs.Count(r => r.Cleared) / (double)runs.Count;
                rates.Add(rate);
                Console.WriteLine(
                    $"balance map={map} clear_rate={F(rate)} median_seconds={F(Median(runs, r => r.Seconds), "F1")} " +
                    $"median_deaths={F(Median(runs, r => r.Deaths))} median_cards={F(Median(runs, r => r.Cards))} " +
                    $"median_hull_lost_10s={F(Median(runs, r => r.HullLost10s))} talents={talents} runs={runs.Count} errors={runs.Sum(r => r.Errors)}");
                if (causes)
                {
                    Console.WriteLine(CausesLine(map, talents, runs));
                }
            }

            Console.WriteLine($"balance talents={talents} mean_clear_rate={F(rates.Count == 0 ? 0 : rates.Average())}");
        }
    }

    /// <summary>One map's run on a fresh save in a temporary data folder, flying the ship of index <paramref name="ship"/>.</summary>
    public static Result Play(Job job, PilotProfile profile, int ship = 0)
    {
        var folder = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "shardfall-bench-balance-" + Guid.NewGuid().ToString("N"));
        try
        {
            var runtime = new Runtime(new RuntimeOptions { DataFolder = folder, Seed = job.Seed, Headless = true });
            _ = new HeadlessHost(runtime);
            ContentCatalog.Register(runtime);
            runtime.Storage.WriteAllText(DATA.FileName, Json.ToJson(Save(job, runtime)));
            runtime.Storage.WriteAllText(SaveLoadManager.RelativePath(ProjectConstants.SaveFileName), Json.ToJson(new SaveInfo(1) { SelectedPlayerIndex = ship }));
            var pilot = new AutopilotInput(runtime) { Profile = profile };
            runtime.Scenes.LoadNow(PlayScene.Name);
            return Fly(job, runtime, pilot);
        }
        finally
        {
            try
            {
                Directory.Delete(folder, true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>A new player's record on the job's map, at difficulty 0, with every talent at the job's level (none at 0).</summary>
    private static PlayerData Save(Job job, Runtime runtime)
    {
        var data = new PlayerData { currentMap = job.Map, difficulty = 0 };
        if (job.Talents > 0)
        {
            foreach (var id in Shardfall.Content.Records.TalentRecords.Identifiers)
            {
                var talent = runtime.Resources.Load<TalentSO>(Shardfall.Content.Records.TalentRecords.Folder + id)!;
                data.myTalent.Add(new MyStats { id = talent.name, level = job.Talents, value = talent.value });
            }
        }

        return data;
    }

    private static Result Fly(Job job, Runtime runtime, AutopilotInput pilot)
    {
        var census = PlayCensus.Of(runtime);
        var maxFrames = (int)(MaxRunSeconds / Delta);
        var frames = 0;
        var playStart = double.NaN;
        var hullAtStart = 0f;
        var hullLost = double.NaN;
        while (frames < maxFrames && LevelUI.Counters.MapsCompleted == 0 && LevelUI.Counters.GameOvers == 0)
        {
            runtime.Frame(Delta, pilot.Next());
            frames++;
            var ship = Level.Instance?.PlayerComp;
            if (double.IsNaN(playStart) && runtime.Scenes.ActiveScene.Name == PlayScene.Name && Level.IsFinishedLoading &&
                TimeFreeze.Holds == FreezeReason.None && ship.Exists())
            {
                playStart = runtime.Time.Time;
                hullAtStart = ship!.CurrentVitals.Health;
            }
            else if (!double.IsNaN(playStart) && double.IsNaN(hullLost) && runtime.Time.Time - playStart >= FirstSecondsOfPlay)
            {
                hullLost = census.PlayerDeaths > 0 || !ship.Exists() || hullAtStart <= 0f
                    ? 1
                    : Math.Max(0, hullAtStart - ship!.CurrentVitals.Health) / ship.CurrentVitals.FullHealth;
            }
        }

        var taken = string.Join(',', DamageLedger.Current.Taken.Select(t => string.Create(CultureInfo.InvariantCulture, $"{t.Source.Replace(' ', '_').Replace(',', '_').Replace('=', '_')}={t.Amount:F0}")));
        return new Result(job, LevelUI.Counters.MapsCompleted > 0, frames * Delta, census.PlayerDeaths, GameSetting.Counters.CardsTaken,
            double.IsNaN(hullLost) ? 1 : hullLost, runtime.Log.ErrorCount + runtime.Log.FaultCount, DATA.d?.playerData.currentLevel ?? 0, taken.Length == 0 ? "-" : taken);
    }

    /// <summary>The wave group the median run ended in and the shares of the damage taken by source, largest first.</summary>
    private static string CausesLine(int map, int talents, List<Result> runs)
    {
        var totals = new Dictionary<string, double>(StringComparer.Ordinal);
        foreach (var run in runs.Where(r => r.Taken != "-"))
        {
            foreach (var pair in run.Taken.Split(','))
            {
                var at = pair.LastIndexOf('=');
                totals[pair[..at]] = totals.GetValueOrDefault(pair[..at]) + double.Parse(pair[(at + 1)..], CultureInfo.InvariantCulture);
            }
        }

        var all = Math.Max(1, totals.Values.Sum());
        var shares = string.Join(' ', totals.OrderByDescending(t => t.Value).Select(t => t.Key + "=" + F(t.Value / all)));
        return $"balance_causes map={map} talents={talents} median_group={F(Median(runs, r => r.Group))} taken_per_run={F(all / Math.Max(1, runs.Count), "F0")} {shares}";
    }

    /// <summary>The profile named on the command line (<c>--profile machine</c> compares with the autopilot without limits); the human one otherwise.</summary>
    private static PilotProfile ProfileNamed(string? name) => name == PilotProfile.Machine.Name ? PilotProfile.Machine : PilotProfile.Human;

    private static string? Text(string[] args, string name)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
    }

    private static List<Result> RunWorkers(List<Job> jobs, int workers, PilotProfile profile, int ship)
    {
        var shares = new List<Job>[workers];
        for (var i = 0; i < workers; i++)
        {
            shares[i] = new List<Job>();
        }

        for (var i = 0; i < jobs.Count; i++)
        {
            shares[i % workers].Add(jobs[i]);
        }

        var results = new List<Result>();
        var processes = shares.Where(s => s.Count > 0).Select(share => StartWorker(share, profile, ship, results)).ToList();
        foreach (var process in processes)
        {
            process.WaitForExit();
            if (process.ExitCode != 0)
            {
                Console.Error.WriteLine($"balance: a worker exited with code {process.ExitCode}");
            }

            process.Dispose();
        }

        return results;
    }

    private static Process StartWorker(List<Job> share, PilotProfile profile, int ship, List<Result> results)
    {
        var info = new ProcessStartInfo { RedirectStandardOutput = true, UseShellExecute = false };
        var self = Environment.ProcessPath ?? "dotnet";
        info.FileName = self;
        if (System.IO.Path.GetFileNameWithoutExtension(self) == "dotnet")
        {
            info.ArgumentList.Add(typeof(BalanceBench).Assembly.Location);
        }

        info.ArgumentList.Add("balance");
        info.ArgumentList.Add("--worker");
        info.ArgumentList.Add("--profile");
        info.ArgumentList.Add(profile.Name);
        info.ArgumentList.Add("--ship");
        info.ArgumentList.Add(ship.ToString(CultureInfo.InvariantCulture));
        foreach (var job in share)
        {
            info.ArgumentList.Add(job.ToString());
        }

        var process = new Process { StartInfo = info };
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data != null && Result.TryParse(e.Data, out var result))
            {
                lock (results)
                {
                    results.Add(result);
                }
            }
        };
        process.Start();
        process.BeginOutputReadLine();
        return process;
    }

    private static int Option(string[] args, string name, int fallback, bool allowZero = false)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) &&
               (value > 0 || (allowZero && value == 0))
            ? value
            : fallback;
    }

    private static double Median(List<Result> runs, Func<Result, double> value) =>
        Measure.Median(runs.Select(value).ToList());

    private static string F(double value, string format = "0.##") => value.ToString(format, CultureInfo.InvariantCulture);

    /// <summary>One run to play: the map, the seed and the talents' level.</summary>
    public readonly record struct Job(int Map, int Seed, int Talents)
    {
        public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Map}:{Seed}:{Talents}");

        public static Job Parse(string text)
        {
            var parts = text.Split(':');
            return new Job(Int(parts[0]), Int(parts[1]), Int(parts[2]));
        }

        private static int Int(string text) => int.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture);
    }

    /// <summary>What one run gave; it travels from a worker as one line.</summary>
    public readonly record struct Result(Job Job, bool Cleared, double Seconds, long Deaths, int Cards, double HullLost10s, int Errors, int Group, string Taken)
    {
        private const string Prefix = "run ";

        public string ToLine() => string.Create(CultureInfo.InvariantCulture,
            $"{Prefix}{Job} {(Cleared ? 1 : 0)} {Seconds:R} {Deaths} {Cards} {HullLost10s:R} {Errors} {Group} {Taken}");

        public static bool TryParse(string line, out Result result)
        {
            result = default;
            if (!line.StartsWith(Prefix, StringComparison.Ordinal))
            {
                return false;
            }

            var p = line[Prefix.Length..].Split(' ');
            var c = CultureInfo.InvariantCulture;
            result = new Result(Job.Parse(p[0]), p[1] == "1", double.Parse(p[2], c), long.Parse(p[3], c), int.Parse(p[4], c), double.Parse(p[5], c), int.Parse(p[6], c),
                int.Parse(p[7], c), p[8]);
            return true;
        }
    }
}
