/*
 * Checks how two straight movers turn an initial direction, a diagonal tilt and a bend into a
 * normalized heading, a path and a rotation of the art. A test creates a mover through the
 * fixture, lets a number of fixed frames run with Step, then compares the heading, position or Z
 * rotation. Sixty frames make one second, which is what the numbers for speed and bend rely on.
 * Tests about rotation set the level to vertical before the mover exists.
 */
using System.Numerics;
using Corvane;
using Shardfall.Engine;

namespace Shardfall.Gameplay.Tests.Corvane.Movers;

public sealed class StraightMoverTests : GameplayFixture
{
    /// <summary>
    /// Columns are the direction, the diagonal and the expected heading. The diagonal is added
    /// across the direction and the sum is normalized: Right with 0.5 gives (1, 0.5), which becomes
    /// (0.894, 0.447). None stays zero even with a diagonal of 1.
    /// </summary>
    public static TheoryData<FourDirection, float, float, float> Directions => new()
    {
        { FourDirection.Up, 0f, 0f, 1f },
        { FourDirection.Down, 1f, 0.70710677f, -0.70710677f },
        { FourDirection.Right, 0.5f, 0.8944272f, 0.4472136f },
        { FourDirection.Left, -1f, -0.70710677f, -0.70710677f },
        { FourDirection.None, 1f, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(Directions))]
    public void Simple_mover_flies_its_initial_direction_tilted_by_the_diagonal(FourDirection initial, float diagonal, float ex, float ey)
    {
        var mover = Create<SimpleMover>("Enemy", m =>
        {
            m.speed = 1f;
            m.diagonal = diagonal;
        });
        mover.InitialDirection = initial;

        Step(3);

        Vectors.Near(new Vector2(ex, ey), mover.CurrentDirection);
    }

    [Theory]
    [MemberData(nameof(Directions))]
    public void Directional_mover_uses_its_authored_direction_the_same_way(FourDirection initial, float diagonal, float ex, float ey)
    {
        var mover = Create<DirectionalMover>("Enemy", m =>
        {
            m.speed = 1f;
            m.diagonal = diagonal;
            m.initialDirection = initial;
        });

        Step(3);

        Vectors.Near(new Vector2(ex, ey), mover.CurrentDirection);
    }

    [Fact]
    public void Without_an_initial_direction_the_mover_stays_put_and_reports_not_moving()
    {
        var mover = Create<SimpleMover>("Enemy", m => m.speed = 4f);
        var log = new MoverStateLog(mover);

        Step(10);

        Assert.Equal(Vector3.Zero, mover.Transform.Position);
        Assert.Equal([MoverState.NotMoving], log.States);
    }

    /// <summary>
    /// A zero heading is treated as an angle of 90, so art facing 270 turns by 90 - 270 = -180
    /// degrees although the mover never leaves NotMoving.
    /// </summary>
    [Fact]
    public void A_mover_following_its_direction_faces_ninety_degrees_while_its_direction_is_zero()
    {
        Level.IsVertical = true;
        var mover = Create<SimpleMover>("Enemy", m =>
        {
            m.speed = 1f;
            m.isFollowingDirection = true;
        });

        Step(2);

        var manager = mover.GetComponent<RotationManager>()!;
        Assert.Equal(90f, manager.ChangeInZRotation);
        Assert.True(Vectors.AngleGap(90f - 270f, mover.Transform.RotationZ) < 0.01f, $"rotation {mover.Transform.RotationZ}");
        Assert.Equal(MoverState.NotMoving, mover.CurrentMoverState);
    }

    [Fact]
    public void Bend_grows_the_slope_every_second_so_the_path_curves()
    {
        var mover = Create<SimpleMover>("Enemy", m =>
        {
            m.speed = 2f;
            m.bend = 1f;
        });
        mover.InitialDirection = FourDirection.Down;

        Step(60);

        // After one second the slope is 1: heading down and to the right at 45 degrees.
        Vectors.Near(Vector2.Normalize(new Vector2(1f, -1f)), mover.CurrentDirection, 1e-3f);
        // The path starts straight down and only ends at 45 degrees, so after two units of travel
        // X must stay below the 1.414 of a constant diagonal, and Y lies between -2 and about
        // -1.4.
        var position = mover.Transform.Position;
        Assert.True(position.X > 0f && position.X < 2f * 0.7071f, $"x {position.X}");
        Assert.InRange(position.Y, -2f, -1.4f);
    }

    [Fact]
    public void Disabling_straightens_a_pooled_mover_for_its_next_use()
    {
        var mover = Create<DirectionalMover>("Enemy", m =>
        {
            m.speed = 1f;
            m.bend = 6f;
            m.initialDirection = FourDirection.Up;
        });
        // One second at bend 6 raises the slope to 6, which makes X about 0.99.
        Step(60);
        Assert.True(mover.CurrentDirection.X > 0.9f);

        mover.SceneObject.SetActive(false);
        mover.SceneObject.SetActive(true);
        // A single frame after re-enabling may add only 6/60 = 0.1 of slope. Had the old slope
        // survived, the heading would still point almost fully to the right.
        Step();

        Vectors.Near(Vector2.Normalize(new Vector2(6f / 60f, 1f)), mover.CurrentDirection);
    }

    [Fact]
    public void Following_the_direction_turns_the_art_through_the_rotation_manager_and_disabling_restores_it()
    {
        Level.IsVertical = true;
        var mover = Create<SimpleMover>("Enemy", m =>
        {
            m.speed = 1f;
            m.isFollowingDirection = true;
        });
        mover.InitialDirection = FourDirection.Right;

        Step(2);

        // Non-player art faces down (270) in a vertical level; flying right (0) turns it by -270.
        var manager = mover.GetComponent<RotationManager>();
        Assert.NotNull(manager);
        Assert.Equal(270f, manager!.FacingAngle);
        Assert.True(Vectors.AngleGap(90f, mover.Transform.RotationZ) < 0.01f, $"rotation {mover.Transform.RotationZ}");

        mover.SceneObject.SetActive(false);
        Assert.True(Vectors.AngleGap(0f, mover.Transform.RotationZ) < 0.01f);
    }
}
