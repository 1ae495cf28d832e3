using System.Diagnostics;
using Shardfall.Content.Play;
using Shardfall.Content.Records;
using Shardfall.Engine;
using Shardfall.Game;

namespace Shardfall.Bench;

/// <summary>
/// The level on the last map's last wave group (the densest waves, the last boss at their end), flown by
/// the autopilot: 600 warm-up frames, then 3,600 timed frames of 1/60 s. Prints one line with the frame
/// time median and 99th percentile, the bytes allocated per frame, what was spawned and how many timed
/// frames were frozen (banners, end screens).
/// </summary>
public static class BusiestGroupBench
{
    private const int WarmupFrames = 600;
    private const int TimedFrames = 3_600;

    public static void Measure(string dataFolder)
    {
        var (runtime, pilot) = PlayRun.Start(dataFolder);
        var map = MapRecords.MapCount - 1;
        var group = MapRecords.GroupCount(map) - 1;
        const double delta = 1.0 / 60.0;
        for (var i = 0; i < 600 && (DATA.d == null || runtime.Scenes.ActiveScene.Name != PlayScene.Name); i++)
        {
            runtime.Frame(delta, pilot.Next());
        }

        DATA.d!.playerData.currentMap = map;
        DATA.d.playerData.currentLevel = group;
        runtime.Scenes.LoadNow(PlayScene.Name);
        for (var i = 0; i < WarmupFrames; i++)
        {
            runtime.Frame(delta, pilot.Next());
        }

        var census = PlayCensus.Of(runtime);
        var spawnedBefore = census.EnemiesSpawned;
        var frozen = 0;
        long allocated = 0;
        var millis = new List<double>(TimedFrames);
        GC.Collect();
        for (var i = 0; i < TimedFrames; i++)
        {
            var input = pilot.Next();
            var bytes = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            runtime.Frame(delta, input);
            var end = Stopwatch.GetTimestamp();
            allocated += GC.GetAllocatedBytesForCurrentThread() - bytes;
            frozen += runtime.Time.TimeScale == 0f ? 1 : 0;
            millis.Add(Stopwatch.GetElapsedTime(start, end).TotalMilliseconds);
        }

        Console.WriteLine(
            $"level_busiest map={map} group={group} median_ms={Bench.Measure.Median(millis):F3} p99_ms={Bench.Measure.Percentile(millis, 0.99):F3} " +
            $"alloc_bytes_per_frame={allocated / TimedFrames} enemies_spawned={census.EnemiesSpawned - spawnedBefore} frozen_frames={frozen} " +
            $"drawables={runtime.Graphics.DrawableCount} colliders={runtime.Physics.ColliderCount} errors={runtime.Log.ErrorCount}");
    }
}
