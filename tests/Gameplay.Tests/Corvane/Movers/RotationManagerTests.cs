/*
 * Tests how RotationManager combines the angles of its rotators into one rotation. A rotator
 * subscribes to an axis; each frame the manager passes it the angle it returned last and rebuilds
 * the object's rotation from the results. SteppingRotator records what it is handed and adds a
 * fixed step, while FixedRotator returns a constant so that the order of the axes can be checked
 * alone. The level's orientation is set directly through the static flags of Level.
 */
using System.Numerics;
using Corvane;
using Shardfall.Engine;

namespace Shardfall.Gameplay.Tests.Corvane.Movers;

public sealed class RotationManagerTests : GameplayFixture
{
    /// <summary>Turns its axis a fixed step further than the angle it is handed each frame.</summary>
    private sealed class SteppingRotator(float step) : IRotatable
    {
        /// <summary>
        /// Keeps the angles in call order, so a test can check both their values and how often the
        /// rotator was asked.
        /// </summary>
        public List<float> Received { get; } = new();

        public float EditRotation(float angle)
        {
            Received.Add(angle);
            return angle + step;
        }
    }

    [Fact]
    public void Each_rotator_receives_its_previous_angle_and_z_turns_relative_to_the_facing_angle()
    {
        var manager = Create<RotationManager>("Turret", m => m.FacingAngle = 270f);
        var rotator = new SteppingRotator(10f);
        manager.Subscribe(rotator, Axis.Z);

        Step(3);

        // The facing angle seeds the first call, and from then on each result is the next input.
        Assert.Equal([270f, 280f, 290f], rotator.Received);
        Assert.Equal(300f, manager.ChangeInZRotation);
        // The object turns by the difference from the facing angle: 300 - 270 = 30.
        Assert.True(Vectors.AngleGap(30f, manager.Transform.RotationZ) < 0.01f, $"rotation {manager.Transform.RotationZ}");
    }

    [Fact]
    public void A_later_subscription_replaces_the_earlier_rotator_of_that_axis()
    {
        var manager = Create<RotationManager>("Ship");
        var first = new SteppingRotator(1f);
        var second = new SteppingRotator(-5f);
        manager.Subscribe(first, Axis.Z);
        manager.Subscribe(second, Axis.Z);

        Step(2);

        Assert.Empty(first.Received);
        // Two frames mean two calls and -10 degrees, with nothing added by the first rotator.
        Assert.Equal(2, second.Received.Count);
        Assert.True(Vectors.AngleGap(-10f, manager.Transform.RotationZ) < 0.01f);
    }

    private sealed class FixedRotator(float angle) : IRotatable
    {
        public float EditRotation(float previous) => angle;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_vertical_level_turns_about_world_x_before_world_y_and_a_horizontal_one_the_other_way_round(bool vertical)
    {
        Level.IsVertical = vertical;
        Level.IsHorizontal = !vertical;
        var manager = Create<RotationManager>("Ship");
        manager.Subscribe(new FixedRotator(30f), Axis.X);
        manager.Subscribe(new FixedRotator(40f), Axis.Y);

        Step();

        // The expected turns use world axes and are applied one after the other, since swapping
        // them gives a different rotation.
        var aboutX = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 30f * MathF.PI / 180f);
        var aboutY = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 40f * MathF.PI / 180f);
        var (first, second) = vertical ? (aboutX, aboutY) : (aboutY, aboutX);
        // Compares the images of the three unit vectors, which determine a rotation fully.
        // Comparing quaternions directly could fail for equal rotations, as q and -q describe the
        // same one.
        foreach (var probe in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ })
        {
            var expected = Vector3.Transform(Vector3.Transform(probe, first), second);
            Vectors.Near(expected, Vector3.Transform(probe, manager.Transform.Rotation), 1e-4f);
        }
    }

    [Theory]
    [InlineData(true, false, 30f)]
    [InlineData(false, true, 30f)]
    [InlineData(false, false, 0f)]
    public void The_roll_axes_turn_only_in_an_oriented_level_and_the_rotation_restarts_from_the_creation_rotation_each_frame(
        bool vertical, bool horizontal, float expectedRoll)
    {
        Level.IsVertical = vertical;
        Level.IsHorizontal = horizontal;
        var manager = Create<RotationManager>("Ship");
        manager.Subscribe(new SteppingRotator(10f), Axis.Y);

        Step(3);

        // Three steps of 10 reach 30. Building on the previous frame's rotation instead would add
        // 10, 20 and 30 up to 60.
        var roll = Rotations.ToEuler(manager.Transform.Rotation).Y;
        Assert.True(Vectors.AngleGap(expectedRoll, roll) < 0.01f, $"roll {roll}");
        Assert.Equal(new Vector3(0f, 0f, 0f), manager.Transform.Position);
    }
}
