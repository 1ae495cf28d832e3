using System.Diagnostics;
using System.Numerics;
using Shardfall.Content.Play;
using Shardfall.Engine;

namespace Shardfall.Bench;

/// <summary>
/// The draw list of a busy frame of the level: the "Play" scene (through the boot scene, flown by the
/// autopilot for two seconds so the heads-up display and the waves are up), then 200 enemies of every
/// kind and 3,000 bullets of both sides cloned from the level's templates across the camera's view.
/// Prints how many commands the frame's draw list holds, how many batches a batching backend draws it
/// in (runs of one texture or atlas page and one blend mode within a view, as the window's renderer
/// draws) and how many textures they come from; then the time of the frames that follow; then the same busy
/// frame's commands and batches on every map.
/// </summary>
public sealed class DrawBench : IBenchScenario
{
    private const int Enemies = 200;
    private const int Bullets = 3_000;
    private const double Delta = 1.0 / 60.0;

    public string Name => "draw";

    public void Run(string[] args) => PlayRun.InTemporaryFolder("draw", Measure);

    private static void Measure(string dataFolder)
    {
        var (runtime, pilot) = PlayRun.Start(dataFolder);
        runtime.Log.Enabled = false;
        for (var i = 0; i < 120; i++)
        {
            runtime.Frame(Delta, pilot.Next());
        }

        Populate(runtime);
        runtime.Frame(Delta, pilot.Next());

        var list = runtime.Graphics.DrawList;
        var (batches, textures) = DrawBatches.Count(list, runtime.Graphics.Atlas);
        var commands = list.World.Length + list.Ui.Length;
        var (world, ui, passes) = (list.World.Length, list.Ui.Length, list.PassCount);

        // Then the busy scene plays on (its bullets fly out, enemies fire and die): whole frames, timed.
        var warmup = SteadyState.WarmUp(() => runtime.Frame(Delta, pilot.Next()));
        var millis = new List<double>(600);
        for (var i = 0; i < 600; i++)
        {
            var input = pilot.Next();
            var start = Stopwatch.GetTimestamp();
            runtime.Frame(Delta, input);
            millis.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }

        Console.WriteLine(
            $"draw commands={commands} batches={batches} textures={textures} world={world} ui={ui} " +
            $"passes={passes} atlas_pages={runtime.Graphics.Atlas.PageCount} packed={runtime.Graphics.Atlas.PackedCount} " +
            $"later_frame_median_ms={Bench.Measure.Median(millis):F3} {SteadyState.Tail(millis, warmup)}");
        MeasureMaps(runtime, pilot);
    }

    /// <summary>
    /// The same busy frame on every map, whose backdrops (sky, scenery, dust, drifting objects) differ: one
    /// line per map with its draw commands and batches, so no map's look breaks the batching.
    /// </summary>
    private static void MeasureMaps(Runtime runtime, Content.Autopilot.AutopilotInput pilot)
    {
        for (var map = 0; map < Content.Records.MapRecords.MapCount; map++)
        {
            Game.DATA.d!.playerData.currentMap = map;
            Game.DATA.d.playerData.currentLevel = 0;
            runtime.Scenes.LoadNow(PlayScene.Name);
            for (var i = 0; i < 240; i++)
            {
                runtime.Frame(Delta, pilot.Next());
            }

            Populate(runtime);
            runtime.Frame(Delta, pilot.Next());
            var list = runtime.Graphics.DrawList;
            var (batches, textures) = DrawBatches.Count(list, runtime.Graphics.Atlas);
            Console.WriteLine($"draw_map map={map} commands={list.World.Length + list.Ui.Length} batches={batches} textures={textures} atlas_pages={runtime.Graphics.Atlas.PageCount}");
        }
    }

    /// <summary>Enemies of every kind in the upper part of the view, bullets of both sides all over it.</summary>
    private static void Populate(Runtime runtime)
    {
        var templates = PlayContent.For(runtime).Templates;
        var view = runtime.Graphics.MainCamera!.ViewRect;
        var rng = runtime.Random;
        Vector3 Anywhere(float fromY) => new(
            view.xMin + rng.Range(0f, 1f) * view.width, view.yMin + rng.Range(fromY, 1f) * view.height, 0f);

        var kinds = templates.Enemies.ToArray();
        for (var i = 0; i < Enemies; i++)
        {
            runtime.Clone(kinds[i % kinds.Length], Anywhere(0.4f), Quaternion.Identity);
        }

        for (var i = 0; i < Bullets; i++)
        {
            var template = i % 2 == 0 ? templates.PlayerBolt.SceneObject : templates.EnemyOrb.SceneObject;
            runtime.Clone(template, Anywhere(0f), Quaternion.Identity);
        }
    }
}
