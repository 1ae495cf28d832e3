/*
 * Pins the conversions between vectors, degrees and direction enums that steering and facing rely
 * on. Angles run counter-clockwise from +X, so 0 is right and 90 is up, and results stay in 0 to
 * 360. Math2DTests covers the raw trigonometry; DirectionsTests covers how an angle falls into a
 * four- or eight-way sector and back. The facing tests differ from the rest because they depend on
 * the level's shared orientation instead of on arguments.
 */
using System.Numerics;
using Corvane;

namespace Shardfall.Gameplay.Tests.Project;

public sealed class Math2DTests : GameplayFixture
{
    /// <summary>
    /// A zero vector has no angle, yet it must give 90 and not 0 or NaN. Negative angles wrap: (1,
    /// -1) is -45 degrees and comes out as 315.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f)]
    [InlineData(1f, 1f, 45f)]
    [InlineData(0f, 1f, 90f)]
    [InlineData(0f, 0f, 90f)]
    [InlineData(-1f, 0f, 180f)]
    [InlineData(-1f, -1f, 225f)]
    [InlineData(0f, -2f, 270f)]
    [InlineData(1f, -1f, 315f)]
    [InlineData(-1f, 1f, 135f)]
    public void VectorToDegree_gives_headings_in_0_to_360(float x, float y, float degrees)
    {
        Assert.Equal(degrees, Math2D.VectorToDegree(new Vector2(x, y)), 3);
        // The 7 in Z must not affect the heading, which comes from X and Y alone.
        Assert.Equal(degrees, Math2D.VectorToDegree(new Vector3(x, y, 7f)), 3);
    }

    [Theory]
    [InlineData(0f, 1f, 0f)]
    [InlineData(90f, 0f, 1f)]
    [InlineData(180f, -1f, 0f)]
    [InlineData(270f, 0f, -1f)]
    public void DegreeToVector_gives_cos_and_sin(float degrees, float x, float y)
    {
        var v2 = Math2D.DegreeToVector2(degrees);
        var v3 = Math2D.DegreeToVector3(degrees, 4f);

        // Compared to four decimals because the float cosine of 90 degrees is a tiny non-zero
        // number.
        Assert.Equal(x, v2.X, 4);
        Assert.Equal(y, v2.Y, 4);
        Assert.Equal(new Vector3(v2.X, v2.Y, 4f), v3);
        Assert.Equal(0f, Math2D.DegreeToVector3(degrees).Z);
    }

    [Fact]
    public void Vector2ToVector3_keeps_x_and_y()
    {
        Assert.Equal(new Vector3(1f, 2f, 0f), Math2D.Vector2ToVector3(new Vector2(1f, 2f)));
        Assert.Equal(new Vector3(1f, 2f, -3f), Math2D.Vector2ToVector3(new Vector2(1f, 2f), -3f));
    }

    [Fact]
    public void Random_rotations_are_whole_degrees_about_z_within_0_to_360()
    {
        for (var i = 0; i < 200; i++)
        {
            var euler = Shardfall.Engine.Rotations.ToEuler(Math2D.Random2DRotation);
            Assert.Equal(0f, euler.X, 3);
            Assert.Equal(0f, euler.Y, 3);
            // Folds the angle into one turn, so a rotation read back as -90 is checked as 270
            // whichever sign the Euler conversion picks.
            var z = (euler.Z % 360f + 360f) % 360f;
            Assert.Equal(MathF.Round(z), z, 2);
        }
    }
}

public sealed class DirectionsTests : GameplayFixture
{
    /// <summary>
    /// Sectors are 90 degrees wide and own their lower edge: 45 is already Up, 135 is Left, 225 is
    /// Down and 315 is Right. The 0.000001 row shows that a nearly zero vector counts as no
    /// direction at all, so tiny input noise picks no side.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, FourDirection.None)]
    [InlineData(0.000001f, 0f, FourDirection.None)]
    [InlineData(1f, 0f, FourDirection.Right)]
    [InlineData(1f, 1f, FourDirection.Up)]
    [InlineData(-1f, 1f, FourDirection.Left)]
    [InlineData(-1f, -1f, FourDirection.Down)]
    [InlineData(1f, -1f, FourDirection.Right)]
    [InlineData(0f, -3f, FourDirection.Down)]
    public void VectorToFourDirection(float x, float y, FourDirection expected) =>
        Assert.Equal(expected, Directions.VectorToFourDirection(new Vector2(x, y)));

    /// <summary>
    /// (1, -0.3) lies at about 343 degrees. It must still be Right, which means that sector reaches
    /// across the 0/360 seam instead of starting at 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, EightDirection.None)]
    [InlineData(1f, 0f, EightDirection.Right)]
    [InlineData(1f, 1f, EightDirection.UpRight)]
    [InlineData(0f, 1f, EightDirection.Up)]
    [InlineData(-1f, 1f, EightDirection.UpLeft)]
    [InlineData(-1f, 0f, EightDirection.Left)]
    [InlineData(-1f, -1f, EightDirection.DownLeft)]
    [InlineData(0f, -1f, EightDirection.Down)]
    [InlineData(1f, -1f, EightDirection.DownRight)]
    [InlineData(1f, -0.3f, EightDirection.Right)]
    public void VectorToEightDirection(float x, float y, EightDirection expected) =>
        Assert.Equal(expected, Directions.VectorToEightDirection(new Vector2(x, y)));

    [Theory]
    [InlineData(0f, 0f, VerticalDirection.None, HorizontalDirection.None)]
    [InlineData(2f, 3f, VerticalDirection.Up, HorizontalDirection.Right)]
    [InlineData(-2f, -3f, VerticalDirection.Down, HorizontalDirection.Left)]
    public void Vertical_and_horizontal_directions_follow_the_signs(float x, float y, VerticalDirection v, HorizontalDirection h)
    {
        Assert.Equal(v, Directions.VectorToVerticalDirection(new Vector2(x, y)));
        Assert.Equal(h, Directions.VectorToHorizontalDirection(new Vector2(x, y)));
    }

    /// <summary>
    /// The cast value 9 matches no declared direction in these rows and must behave like None: zero
    /// vector, zero degrees, no exception. Zero degrees is also the answer for Right, so a caller
    /// cannot tell None from Right by the angle.
    /// </summary>
    [Theory]
    [InlineData(FourDirection.Up, 0f, 1f, 90f)]
    [InlineData(FourDirection.Right, 1f, 0f, 0f)]
    [InlineData(FourDirection.Down, 0f, -1f, 270f)]
    [InlineData(FourDirection.Left, -1f, 0f, 180f)]
    [InlineData(FourDirection.None, 0f, 0f, 0f)]
    [InlineData((FourDirection)9, 0f, 0f, 0f)]
    public void Four_directions_to_vectors_and_degrees(FourDirection d, float x, float y, float degrees)
    {
        Assert.Equal(new Vector2(x, y), Directions.FourDirectionToVector2(d));
        Assert.Equal(degrees, Directions.FourDirectionToDegrees(d));
    }

    /// <summary>
    /// Diagonals use 0.5 per axis, so their length is about 0.707 and not 1; code that multiplies
    /// them by a speed moves slower than on the straight directions.
    /// </summary>
    [Theory]
    [InlineData(EightDirection.Up, 0f, 1f, 90f)]
    [InlineData(EightDirection.UpRight, 0.5f, 0.5f, 45f)]
    [InlineData(EightDirection.Right, 1f, 0f, 0f)]
    [InlineData(EightDirection.DownRight, 0.5f, -0.5f, 315f)]
    [InlineData(EightDirection.Down, 0f, -1f, 270f)]
    [InlineData(EightDirection.DownLeft, -0.5f, -0.5f, 225f)]
    [InlineData(EightDirection.Left, -1f, 0f, 180f)]
    [InlineData(EightDirection.UpLeft, -0.5f, 0.5f, 135f)]
    [InlineData(EightDirection.None, 0f, 0f, 0f)]
    public void Eight_directions_to_vectors_and_degrees(EightDirection d, float x, float y, float degrees)
    {
        Assert.Equal(new Vector2(x, y), Directions.EightDirectionToVector2(d));
        Assert.Equal(degrees, Directions.EightDirectionToDegrees(d));
    }

    [Theory]
    [InlineData(LevelType.VerticalScrolling2D, 0f, 1f, 0f, -1f, 90f, 270f)]
    [InlineData(LevelType.HorizontalScrolling2D, 1f, 0f, -1f, 0f, 0f, 180f)]
    public void Facing_follows_the_level_orientation(LevelType type, float px, float py, float nx, float ny, float pa, float na)
    {
        // No frame is stepped afterwards, so the orientation has to be in effect as soon as the
        // level is created.
        Create<Level>("Level", l => l.levelType = type);

        Assert.Equal(new Vector2(px, py), FacingDirections.Player);
        Assert.Equal(new Vector2(nx, ny), FacingDirections.NonPlayer);
        Assert.Equal(pa, FacingAngles.Player);
        Assert.Equal(na, FacingAngles.NonPlayer);
    }

    /// <summary>
    /// Needs a start without any orientation left in the level's shared state. The player angle is
    /// 90 here even though the direction is zero, the same answer VectorToDegree gives for a zero
    /// vector.
    /// </summary>
    [Fact]
    public void Without_a_level_nothing_has_a_facing()
    {
        Assert.Equal(Vector2.Zero, FacingDirections.Player);
        Assert.Equal(Vector2.Zero, FacingDirections.NonPlayer);
        Assert.Equal(90f, FacingAngles.Player);
    }
}
