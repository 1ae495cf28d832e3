/*
 * Exercises the behaviour that movers share, using ScriptedMover, whose direction is whatever the
 * test sets. A frame moves the object by direction, speed, multiplier and scaled time; the
 * displacement decides between Moving and NotMoving, and a change of that state raises an event
 * that MoverStateLog records. The log must be attached before the frames of interest, since it
 * holds nothing from earlier ones. The remaining tests cover the direction classifications and the
 * life of the current speed across validation, creation and reuse.
 */
using System.Numerics;
using Corvane;
using Shardfall.Engine;

namespace Shardfall.Gameplay.Tests.Corvane.Movers;

public sealed class MoverBaseTests : GameplayFixture
{
    [Theory]
    [InlineData(1f, 0f, 3f, 1f, 3f, 0f)]
    [InlineData(0f, -1f, 2f, 1f, 0f, -2f)]
    [InlineData(2f, 0f, 1f, 1f, 2f, 0f)]
    [InlineData(1f, 0f, 2f, 1.5f, 3f, 0f)]
    public void Moves_by_direction_times_speed_times_scaled_time(float dx, float dy, float speed, float enemiesSpeedMultiplier, float ex, float ey)
    {
        // The multiplier for enemies applies to a plain mover: in the last case 1 * 2 * 1.5 gives
        // 3 units after one second.
        CurrentMultiplier.EnemiesSpeedMultiplier = enemiesSpeedMultiplier;
        var mover = Create<ScriptedMover>("Mover", m =>
        {
            m.speed = speed;
            m.direction = new Vector2(dx, dy);
        });
        // The depth of -4 must survive, as movement touches x and y alone. The case with direction
        // (2, 0) also shows that the vector is not normalised.
        mover.Transform.Position = new Vector3(0f, 0f, -4f);

        Step(60);

        Vectors.Near(new Vector3(ex, ey, -4f), mover.Transform.Position, 1e-3f);
        // Sixty frames make one second, so a single frame covers a sixtieth of the distance per
        // second.
        Vectors.Near(new Vector2(dx, dy) * speed * enemiesSpeedMultiplier / 60f, mover.DisplacementInLastFrame);
    }

    [Fact]
    public void A_mover_that_never_moves_reports_one_change_to_not_moving()
    {
        var mover = Create<ScriptedMover>("Mover", m => m.speed = 0f);
        var log = new MoverStateLog(mover);

        Step(5);

        // The initial state differs from NotMoving, so the first idle frame reports a change and
        // the other four add nothing.
        Assert.Equal([MoverState.NotMoving], log.States);
        Assert.Equal(MoverState.NotMoving, mover.CurrentMoverState);
    }

    [Fact]
    public void Pausing_stops_the_mover_with_one_change_and_resuming_reports_one_more()
    {
        var mover = Create<ScriptedMover>("Mover", m =>
        {
            m.speed = 1f;
            m.direction = Vector2.UnitX;
        });
        var log = new MoverStateLog(mover);
        Step(3);
        var before = mover.Transform.Position;

        // A time scale of zero makes the displacement zero, which the mover treats as standing
        // still even though its speed and direction are unchanged.
        Runtime.Time.TimeScale = 0f;
        Step(4);
        Assert.Equal(before, mover.Transform.Position);
        Runtime.Time.TimeScale = 1f;
        Step(2);

        // The three moving frames at the start leave no entry, because a mover begins in the
        // Moving state.
        Assert.Equal([MoverState.NotMoving, MoverState.Moving], log.States);
    }

    [Fact]
    public void Direction_classifications_are_none_while_the_speed_is_zero()
    {
        // The speed is left unset, so the raw direction is still published while its
        // classifications stay None.
        var mover = Create<ScriptedMover>("Mover", m => m.direction = new Vector2(1f, 1f));
        Step();

        Assert.Equal(new Vector2(1f, 1f), mover.CurrentDirection);
        Assert.Equal(HorizontalDirection.None, mover.CurrentHorizontalDirection);
        Assert.Equal(VerticalDirection.None, mover.CurrentVerticalDirection);
        Assert.Equal(FourDirection.None, mover.CurrentFourDirection);
        Assert.Equal(EightDirection.None, mover.CurrentEightDirection);
    }

    [Theory]
    [InlineData(1f, 1f, HorizontalDirection.Right, VerticalDirection.Up, FourDirection.Up, EightDirection.UpRight)]
    [InlineData(-1f, 0f, HorizontalDirection.Left, VerticalDirection.None, FourDirection.Left, EightDirection.Left)]
    [InlineData(1f, -1f, HorizontalDirection.Right, VerticalDirection.Down, FourDirection.Right, EightDirection.DownRight)]
    [InlineData(0f, 0f, HorizontalDirection.None, VerticalDirection.None, FourDirection.None, EightDirection.None)]
    public void Direction_classifications_follow_the_direction_while_moving(
        float dx, float dy, HorizontalDirection h, VerticalDirection v, FourDirection four, EightDirection eight)
    {
        // The cases pin the diagonal ties of the four-way result: (1, 1) counts as Up, but (1, -1)
        // counts as Right and not Down.
        var mover = Create<ScriptedMover>("Mover", m =>
        {
            m.speed = 1f;
            m.direction = new Vector2(dx, dy);
        });
        Step();

        Assert.Equal(h, mover.CurrentHorizontalDirection);
        Assert.Equal(v, mover.CurrentVerticalDirection);
        Assert.Equal(four, mover.CurrentFourDirection);
        Assert.Equal(eight, mover.CurrentEightDirection);
    }

    [Fact]
    public void Speed_is_taken_from_the_authored_speed_on_creation_and_kept_across_reuse()
    {
        var mover = Create<ScriptedMover>("Mover", m => m.speed = 3f);
        Assert.Equal(3f, mover.CurrentSpeed);

        mover.ModifyCurrentSpeed(5f);
        // Switching the object off and on stands for reuse; it must not reload the authored speed
        // of 3 over the live 5.
        mover.SceneObject.SetActive(false);
        mover.SceneObject.SetActive(true);

        Assert.Equal(5f, mover.CurrentSpeed);
        Assert.Equal(3f, mover.Speed);
    }

    [Fact]
    public void Validation_turns_a_negative_speed_into_zero()
    {
        // The clone's current speed is zero too, so the live value is taken from the speed after
        // validation and not from the raw -2.
        var template = Template<ScriptedMover>("Mover", m => m.speed = -2f);
        var clone = Runtime.Clone(template.SceneObject).GetComponent<ScriptedMover>()!;

        Assert.Equal(0f, clone.speed);
        Assert.Equal(0f, clone.CurrentSpeed);
    }
}
