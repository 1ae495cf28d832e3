/*
 * Covers the smaller components that move an object or steer a mover: the repeater, the speed
 * curve control with its keyed curve, and the position stabilizer. Each test puts the component on
 * a fresh object, steps frames and compares positions or speeds with hand-computed values. At 60
 * frames a second a speed of 6 means 0.1 units per frame, which most of the position checks build
 * on.
 */
using System.Numerics;
using Corvane;
using Shardfall.Engine;

namespace Shardfall.Gameplay.Tests.Corvane.Movers;

public sealed class MoverComponentTests : GameplayFixture
{
    [Theory]
    [InlineData(EightDirection.Right, 1f, 0f)]
    [InlineData(EightDirection.UpLeft, -0.5f, 0.5f)]
    [InlineData(EightDirection.Down, 0f, -1f)]
    public void Repeater_slides_along_its_direction_and_starts_over_past_the_repeat_distance(EightDirection direction, float ux, float uy)
    {
        // Set to show that it has no effect: the repeater still advances 0.1 per frame, not 0.3.
        CurrentMultiplier.EnemiesSpeedMultiplier = 3f;
        var start = new Vector3(1f, 2f, -1f);
        var go = Create("Tile", position: start);
        go.AddComponent<RepeaterMover>(r =>
        {
            r.speed = 6f;
            r.directionOption = direction;
            // Lies between the fourth and fifth step, so the fifth frame passes it at 0.5 and the
            // sixth returns to the start and moves 0.1 again. The diagonal case restarts on the
            // same frame although its straight path is just 0.35 long, so the limit is not
            // compared with that length.
            r.repeatDistance = 0.45f;
        });
        var unit = new Vector3(ux, uy, 0f);

        Step(4);
        Vectors.Near(start + unit * 0.4f, go.Transform.Position);

        Step(1);
        Vectors.Near(start + unit * 0.5f, go.Transform.Position);

        Step(1);
        Vectors.Near(start + unit * 0.1f, go.Transform.Position);
    }

    [Fact]
    public void Repeater_with_no_repeat_distance_jumps_back_every_frame()
    {
        var go = Create("Tile");
        go.AddComponent<RepeaterMover>(r =>
        {
            r.speed = 6f;
            r.directionOption = EightDirection.Up;
        });

        for (var i = 0; i < 3; i++)
        {
            Step();
            // Any movement is past a distance of zero, so each frame goes back to the start before
            // taking its 0.1 step.
            Vectors.Near(new Vector3(0f, 0.1f, 0f), go.Transform.Position);
        }
    }

    [Fact]
    public void Speed_curve_scales_the_authored_speed_over_the_time_since_enabled_and_restarts_on_reuse()
    {
        var go = Create("Enemy");
        var mover = go.AddComponent<ScriptedMover>(m =>
        {
            m.speed = 4f;
            m.direction = Vector2.UnitX;
        });
        go.AddComponent<MoverSpeedCurveControl>(c => c.curve = KeyedCurve.Linear(0f, 0f, 1f, 1f));

        StepSeconds(0.5);
        Assert.Equal(2f, mover.CurrentSpeed, 2);

        // At 1.5 s the curve is past its last key and holds 1, which gives the full speed of 4.
        StepSeconds(1.0);
        Assert.Equal(4f, mover.CurrentSpeed, 3);

        go.SetActive(false);
        Step(3);
        go.SetActive(true);
        Step();
        // One frame after re-enabling the curve stands at 1/60. The three inactive frames do not
        // count, nor does the time from before.
        Assert.Equal(4f / 60f, mover.CurrentSpeed, 3);
    }

    [Fact]
    public void Speed_curve_without_a_mover_reports_it_and_does_nothing()
    {
        var go = Create("Lonely");
        go.AddComponent<MoverSpeedCurveControl>();

        Step(3);

        // One warning for three frames shows that the lack of a mover is reported once and not per
        // frame.
        Assert.Single(Warnings, "MoverSpeedCurveControl: Cannot find a mover to control, please make sure to apply mover speed curve control to game objects with a mover.");
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData(-1f, 5f)]
    [InlineData(0f, 5f)]
    [InlineData(0.5f, 6f)]
    [InlineData(2f, 9f)]
    [InlineData(7f, 9f)]
    public void Keyed_curve_interpolates_between_keys_and_holds_past_the_ends(float time, float expected)
    {
        // The keys are passed out of order on purpose; at 0.5 the result 6 lies halfway between
        // the values 5 and 7 of the keys at 0 and 1.
        var curve = new KeyedCurve(new CurveKey(2f, 9f), new CurveKey(0f, 5f), new CurveKey(1f, 7f));

        Assert.Equal(expected, curve.Evaluate(time), 4);
    }

    [Fact]
    public void Stabilizer_pins_its_object_from_the_second_frame_and_returns_it_when_disabled()
    {
        var parent = Create("Carrier");
        var child = Create("Turret", position: new Vector3(1f, 0f, 0f));
        child.Transform.SetParent(parent.Transform);
        child.AddComponent<PositionStablizier>();
        parent.AddComponent<ScriptedMover>(m =>
        {
            m.speed = 6f;
            m.direction = Vector2.UnitY;
        });

        Step(10);
        var pinned = child.Transform.Position;
        Assert.True(parent.Transform.Position.Y > 0.9f);
        // The carrier has risen about 1 unit by now, and an unpinned child would have risen with
        // it.
        Assert.True(pinned.Y < 0.2f, $"pinned at {pinned}");
        Step(10);
        Vectors.Near(pinned, child.Transform.Position, 1e-5f);

        child.SetActive(false);
        // This is the starting point in world space. Restoring a local position instead would
        // leave the child at the height the carrier has reached, about 2.
        Vectors.Near(new Vector3(1f, 0f, 0f), child.Transform.Position);
    }
}
