using System.Diagnostics;
using Corvane;
using Shardfall.Content.Play;
using Shardfall.Content.Records;
using Shardfall.Engine;
using Shardfall.Game;

namespace Shardfall.Bench;

/// <summary>
/// The level on the last map's last wave group (the densest waves, the last boss at their end), flown by
/// the autopilot with lives kept topped up (no game over, so no reload inside the measure): a throwaway
/// run of the group until the code is warm, then in a fresh one 600 warm-up frames and 3,600 timed frames
/// of 1/60 s. Prints one line with the frame time median and 99th percentile, the bytes allocated (per
/// frame, in all, and how many frames allocated), what was spawned, the ship's deaths, scene loads and
/// how many timed frames were frozen (banners, end screens).
/// </summary>
public static class BusiestGroupBench
{
    private const int WarmupFrames = 600;
    private const int TimedFrames = 3_600;

    /// <summary>A runtime in the level on the last map's last wave group, and its autopilot.</summary>
    private static (Runtime Runtime, Content.Autopilot.AutopilotInput Pilot) StartGroup(string dataFolder)
    {
        var (runtime, pilot) = PlayRun.Start(dataFolder);
        const double delta = 1.0 / 60.0;
        for (var i = 0; i < 600 && (DATA.d == null || runtime.Scenes.ActiveScene.Name != PlayScene.Name); i++)
        {
            runtime.Frame(delta, pilot.Next());
        }

        DATA.d!.playerData.currentMap = MapRecords.MapCount - 1;
        DATA.d.playerData.currentLevel = MapRecords.GroupCount(MapRecords.MapCount - 1) - 1;
        runtime.Scenes.LoadNow(PlayScene.Name);
        return (runtime, pilot);
    }

    /// <summary>Lives the ship is kept at: a lost life respawns the ship, and no game over reloads the level mid-measure.</summary>
    private const int Lives = 99;

    /// <summary>
    /// Tops the ship's lives up after every frame. A game over would end the group and the autopilot's
    /// retry would load the level again inside the timed frames; a load is not play, so the ship flies on
    /// and the line measures the group itself (deaths and respawns included).
    /// </summary>
    private static void KeepPlaying()
    {
        var level = Level.Instance;
        if (level == null || level.PlayerLives >= Lives)
        {
            return;
        }

        level.playerMaxLives = Lives;
        level.PlayerLives = Lives;
    }

    public static void Measure(string dataFolder)
    {
        // A throwaway run of the same group first, so the timed run measures optimised code (the boss and
        // the last map's kinds run nowhere in the level scenario before).
        var (warmRuntime, warmPilot) = StartGroup(System.IO.Path.Combine(dataFolder, "warmup"));
        var warmup = SteadyState.WarmUp(() =>
        {
            warmRuntime.Frame(1.0 / 60.0, warmPilot.Next());
            KeepPlaying();
        });
        var (runtime, pilot) = StartGroup(System.IO.Path.Combine(dataFolder, "timed"));
        var map = MapRecords.MapCount - 1;
        var group = MapRecords.GroupCount(map) - 1;
        const double delta = 1.0 / 60.0;
        for (var i = 0; i < WarmupFrames; i++)
        {
            runtime.Frame(delta, pilot.Next());
            KeepPlaying();
        }

        var census = PlayCensus.Of(runtime);
        var spawnedBefore = census.EnemiesSpawned;
        var deathsBefore = census.PlayerDeaths;
        var loads = 0;
        runtime.Scenes.SceneLoaded += _ => loads++;
        GC.Collect();
        var (millis, allocated, framesWithAllocation, frozen) = TimedPlay.Run(runtime, pilot, delta, TimedFrames, KeepPlaying);

        Console.WriteLine(
            $"level_busiest map={map} group={group} median_ms={Bench.Measure.Median(millis):F3} p99_ms={Bench.Measure.Percentile(millis, 0.99):F3} " +
            $"alloc_bytes_per_frame={allocated / TimedFrames} alloc_bytes={allocated} frames_with_allocation={framesWithAllocation} " +
            $"enemies_spawned={census.EnemiesSpawned - spawnedBefore} " +
            $"player_deaths={census.PlayerDeaths - deathsBefore} scene_loads={loads} frozen_frames={frozen} " +
            $"drawables={runtime.Graphics.DrawableCount} colliders={runtime.Physics.ColliderCount} errors={runtime.Log.ErrorCount} " +
            SteadyState.Tail(millis, warmup, p99: false));
    }
}
