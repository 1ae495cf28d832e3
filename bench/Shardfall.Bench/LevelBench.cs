using System.Diagnostics;
using Corvane;
using Shardfall.Content;
using Shardfall.Content.Autopilot;
using Shardfall.Content.Play;
using Shardfall.Engine;

namespace Shardfall.Bench;

/// <summary>
/// The whole level as it is played: the "Play" scene (entered through the boot scene, with a fresh save
/// in a temporary data folder) flown by the autopilot through the real input path. 600 warm-up frames
/// (pools built, the first waves under way), then 3,600 timed frames of 1/60 s. Prints the frame time
/// median and 99th percentile and the bytes allocated per frame on the main thread, followed by how many
/// timed frames allocated anything and the bytes of one player-data save (the game saves after every
/// coin and experience gain), then a second line with what happened in the timed frames.
/// </summary>
public sealed class LevelBench : IBenchScenario
{
    private const int WarmupFrames = 600;
    private const int TimedFrames = 3_600;
    private const int OfferDraws = 20;
    private const int OfferWarmupDraws = 60;

    public string Name => "level";

    public void Run(string[] args) => PlayRun.InTemporaryFolder("level", folder => Measure(folder, args));

    /// <summary>
    /// A throwaway run of the same level plays until the code is warm, so the timed run can start from
    /// the same point of the level as always (600 frames in) on optimised code.
    /// </summary>
    private static Warmup WarmUp(string dataFolder)
    {
        var (runtime, pilot) = PlayRun.Start(System.IO.Path.Combine(dataFolder, "warmup"));
        return SteadyState.WarmUp(() => runtime.Frame(1.0 / 60.0, pilot.Next()));
    }

    private static void Measure(string dataFolder, string[] args)
    {
        var warmup = WarmUp(dataFolder);
        var (runtime, pilot) = PlayRun.Start(System.IO.Path.Combine(dataFolder, "timed"));
        const double delta = 1.0 / 60.0;
        for (var i = 0; i < WarmupFrames; i++)
        {
            runtime.Frame(delta, pilot.Next());
        }

        var census = PlayCensus.Of(runtime);
        var killedBefore = census.EnemiesKilled;
        var spawnedBefore = census.EnemiesSpawned;
        using var recording = BenchRecording.When(args, runtime);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var (millis, allocated, framesWithAllocation, frozenFrames) = TimedPlay.Run(runtime, pilot, delta, TimedFrames);

        var bytesPerSave = BytesPerSave();
        Console.WriteLine(
            $"level median_ms={Bench.Measure.Median(millis):F3} p99_ms={Bench.Measure.Percentile(millis, 0.99):F3} alloc_bytes_per_frame={allocated / TimedFrames} alloc_bytes={allocated} " +
            $"frames_with_allocation={framesWithAllocation} bytes_per_save={bytesPerSave} {SteadyState.Tail(millis, warmup, p99: false)}" +
            (recording == null ? "" : " " + recording.Describe()));
        Console.WriteLine(
            $"level frames={TimedFrames} enemies_spawned={census.EnemiesSpawned - spawnedBefore} " +
            $"enemies_killed={census.EnemiesKilled - killedBefore} frozen_frames={frozenFrames} drawables={runtime.Graphics.DrawableCount} " +
            $"colliders={runtime.Physics.ColliderCount} scene={runtime.Scenes.ActiveScene.Name} errors={runtime.Log.ErrorCount}");
        MeasureOffer(runtime, pilot);
        BusiestGroupBench.Measure(System.IO.Path.Combine(dataFolder, "busiest"));
    }

    /// <summary>
    /// The upgrade offer: opened with many shards and coins, its first draw left to settle, drawn again
    /// (rerolled) <see cref="OfferWarmupDraws"/> times untimed, then <see cref="OfferDraws"/> times with
    /// every frame timed while the cards slide in (the reroll call itself, between frames, is not).
    /// Prints the median frame time and the bytes allocated per such frame.
    /// </summary>
    private static void MeasureOffer(Runtime runtime, AutopilotInput pilot)
    {
        const double delta = 1.0 / 60.0;
        var run = Shardfall.Game.GameSetting.Instance;
        if (run == null)
        {
            Console.WriteLine("offer skipped: no run controller in the level");
            return;
        }

        var counters = Shardfall.Game.RunCounters.Current;
        counters.UpgradeShard = 5;
        counters.CoinInGame = 100_000;
        run.OfferSkillSelection();
        var idle = new InputSnapshot();
        for (var i = 0; i < 120 && (run.IsDrawing || run.CardButtons.Count == 0); i++)
        {
            runtime.Frame(delta, idle);
        }

        // Warm-up draws: the card objects, the tweens' pool and the typing buffers (one per length of
        // text typed at once) reach their size; a card text met for the first time still takes a buffer.
        for (var draw = 0; draw < OfferWarmupDraws; draw++)
        {
            run.Reroll();
            while (run.IsDrawing)
            {
                runtime.Frame(delta, idle);
            }
        }

        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var millis = new List<double>();
        long allocated = 0;
        var framesAllocating = 0;
        for (var draw = 0; draw < OfferDraws; draw++)
        {
            run.Reroll();
            while (run.IsDrawing)
            {
                var bytes = GC.GetAllocatedBytesForCurrentThread();
                var start = Stopwatch.GetTimestamp();
                runtime.Frame(delta, idle);
                var end = Stopwatch.GetTimestamp();
                var used = GC.GetAllocatedBytesForCurrentThread() - bytes;
                allocated += used;
                framesAllocating += used > 0 ? 1 : 0;
                millis.Add(Stopwatch.GetElapsedTime(start, end).TotalMilliseconds);
            }
        }

        Console.WriteLine($"offer median_ms={Bench.Measure.Median(millis):F3} alloc_bytes_per_frame={allocated / Math.Max(1, millis.Count)} frames={millis.Count} frames_with_allocation={framesAllocating} draws={OfferDraws}");
    }

    /// <summary>
    /// Main-thread bytes of one player-data save (a kill asks for a save after the coin gain and again
    /// after the experience gain; the frame's end encodes the record once and hands it to the background
    /// writer), measured after the timed frames over 100 encodes and hand-overs of the live record.
    /// </summary>
    private static long BytesPerSave()
    {
        var data = Shardfall.Game.DATA.d;
        if (data == null)
        {
            return -1;
        }

        const int saves = 100;
        data.SaveData();
        data.Flush();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < saves; i++)
        {
            data.SaveData();
            data.CommitPending();
        }

        var bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / saves;
        data.Flush();
        return bytes;
    }
}

/// <summary>The level scene as the level and draw scenarios play it: a fresh data folder, the content, the autopilot.</summary>
public static class PlayRun
{
    /// <summary>Runs <paramref name="body"/> with a new temporary data folder, deleted afterwards.</summary>
    public static void InTemporaryFolder(string scenario, Action<string> body)
    {
        var dataFolder = System.IO.Path.Combine(System.IO.Path.GetTempPath(), $"shardfall-bench-{scenario}-" + Guid.NewGuid().ToString("N"));
        try
        {
            body(dataFolder);
        }
        finally
        {
            try
            {
                Directory.Delete(dataFolder, true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>A headless runtime with the content registered and "Play" loaded (it passes through the boot scene), and its autopilot.</summary>
    public static (Runtime Runtime, AutopilotInput Pilot) Start(string dataFolder)
    {
        var runtime = new Runtime(new RuntimeOptions { DataFolder = dataFolder, Seed = 7, Headless = true });
        _ = new HeadlessHost(runtime);
        ContentCatalog.Register(runtime);
        var pilot = new AutopilotInput(runtime);
        runtime.Scenes.LoadNow(PlayScene.Name);
        return (runtime, pilot);
    }
}
