/*
 * Drives Modification, the ship's component, through a running scene, and checks AimLine's two
 * points on its own. Ship builds a ship template, loads a scene with a Level, a camera and a
 * target mark, runs a frame and returns the Modification in play with its camera. The level made
 * during that load is kept in a field, so a test has to call Ship before it raises game over or
 * eliminates the player.
 */
using System.Numerics;
using Corvane;
using Shardfall.Engine;
using Shardfall.Game;
using Shardfall.Gameplay.Tests.Corvane.Agents;
using Shardfall.Gameplay.Tests.Corvane.Movers;

namespace Shardfall.Gameplay.Tests.Game.Mechanics;

public sealed class ModificationTests : GameplayFixture
{
    private readonly CombatKit kit;

    public ModificationTests()
    {
        kit = new CombatKit(this);
    }

    private Level? level;

    private (Modification Modification, Camera Camera) Ship(bool withEmitter = false)
    {
        var ship = kit.ShipTemplate(kit.BulletTemplate("Shot", ProjectLayers.PlayerMunition, 1f));
        var spark = Template("Spark");
        spark.AddComponent<ParticleSystem>(p =>
        {
            p.main.duration = 0.5f;
            p.main.startLifetime = 0.5f;
        });
        ship.SceneObject.AddComponent<Modification>(m => m.particle = spark);
        Camera? camera = null;
        LoadScene("Ship", (r, _) =>
        {
            level = r.CreateObject("Level").AddComponent<Level>(l =>
            {
                l.playerComp = ship;
                l.playerLives = 3;
                l.playerMaxLives = 3;
            });
            var cameraObject = r.CreateObject("Main Camera");
            cameraObject.Tag = "MainCamera";
            camera = cameraObject.AddComponent<Camera>(c => c.orthographicSize = 10f);
            r.CreateObject(Modification.TargetName).Transform.Position = new Vector3(1f, -6f, 0f);
            if (withEmitter)
            {
                r.CreateObject("Atmosphere").AddComponent<HalfCircleGenerator>();
            }
        });
        Step();
        // The component comes from the ship the level holds; the one on the template is not the
        // one that moves and zooms.
        return (level!.PlayerComp!.GetComponent<Modification>()!, camera!);
    }

    [Fact]
    public void Before_the_first_frame_the_ship_goes_to_its_mark_and_the_emitter_is_told_the_ship()
    {
        var (modification, _) = Ship(withEmitter: true);

        Vectors.Near(new Vector3(1f, -6f, 0f), modification.Transform.Position);
        Assert.Same(level!.PlayerComp, HalfCircleGenerator.Instance!.player);
    }

    [Fact]
    public void At_game_over_the_camera_zooms_one_step_per_frame_on_unscaled_time_even_while_frozen()
    {
        var (modification, camera) = Ship();
        Step();
        Runtime.Time.TimeScale = 0f;

        level!.RaiseOnGameOver();
        Step();
        Assert.True(modification.IsZooming);
        // The zoom runs at 2.5 units per second, so one frame at 60 per second takes 10 to about
        // 9.958. Going down to 3 is 7 units, or 2.8 seconds, which the 3 seconds below cover.
        Assert.Equal(10f - 2.5f / 60f, camera.orthographicSize, 3);

        StepSeconds(3);
        Assert.Equal(3f, camera.orthographicSize, 4);
        Assert.False(modification.IsZooming);
        // Three rows of five. Particles do not age while the time scale is 0, so the earlier rows
        // are still there to be counted.
        Assert.Equal(15, Runtime.FindObjectsOfType<ParticleSystem>().Count);
    }

    [Fact]
    public void A_lost_life_neither_zooms_nor_plays_the_particles()
    {
        var (modification, camera) = Ship();
        Step();

        // This costs one of the three lives, so game over is not reached.
        level!.PlayerComp!.Eliminate();
        StepSeconds(1);

        Assert.False(modification.IsZooming);
        Assert.Equal(10f, camera.orthographicSize);
        Assert.Empty(Runtime.FindObjectsOfType<ParticleSystem>());
    }

    [Fact]
    public void The_particle_rows_come_three_times_a_second_apart_five_across()
    {
        var (modification, _) = Ship();
        Step();
        var x = modification.Transform.Position.X;

        modification.PlayParticle();
        Assert.Equal(5, Runtime.FindObjectsOfType<ParticleSystem>().Count);
        var xs = Runtime.FindObjectsOfType<ParticleSystem>().Select(p => p.Transform.Position.X - x).Order().ToArray();
        Assert.Equal([-100f, -50f, 0f, 50f, 100f], xs);
        Assert.All(Runtime.FindObjectsOfType<ParticleSystem>(), p => Assert.Equal(new Vector3(5f, 5f, 5f), p.Transform.LocalScale));

        // A spark emits for 0.5 seconds and lives 0.5 more, so at 1.05 the first row is gone and
        // the second stands alone; at 2.1 the third does, and by 4.1 nothing is left.
        StepSeconds(1.05);
        Assert.Equal(5, Runtime.FindObjectsOfType<ParticleSystem>().Count);
        StepSeconds(1.05);
        Assert.Equal(5, Runtime.FindObjectsOfType<ParticleSystem>().Count);
        StepSeconds(2);
        Assert.Empty(Runtime.FindObjectsOfType<ParticleSystem>());
    }

    [Fact]
    public void The_aim_line_runs_fifteen_units_along_the_objects_up_at_depth_minus_forty()
    {
        var line = Create<LineRenderer>("Line", l => l.positionCount = 2);
        var aim = Create<AimLine>("Gun", a => a.line = line);
        aim.Transform.Position = new Vector3(1f, 2f, 5f);
        aim.Transform.Rotation = Rotations.AboutZ(-90f);

        Step();

        // Turning by -90 degrees about Z points the object's up along +X, so the line runs from
        // (1, 2) to (1 + 15, 2). The object's own depth of 5 is ignored.
        Vectors.Near(new Vector3(1f, 2f, -40f), line.GetPosition(0));
        Vectors.Near(new Vector3(16f, 2f, -40f), line.GetPosition(1), 1e-3f);
    }
}
