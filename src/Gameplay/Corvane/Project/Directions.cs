/*
 * Converts vectors to direction values and back, and derives the facing vectors and headings from
 * the level's orientation flags. Headings run counterclockwise in degrees from right at 0, through
 * up at 90, and come from Math2D.VectorToDegree. The four-way and eight-way conversions first
 * filter out near-zero vectors, then pick the sector that contains the heading.
 */
using System.Numerics;

namespace Corvane;

/// <summary>Conversions between vectors, angles and the direction enumerations.</summary>
public static class Directions
{
    /// <summary>
    /// Compared with a squared length, so it stands for a length of about 0.00001. The check is
    /// needed because VectorToDegree gives 90 for a zero vector, which would otherwise be read as
    /// Up.
    /// </summary>
    private const float ZeroSqrLength = 1e-10f;

    /// <summary>
    /// Only an exact zero gives None; there is no tolerance here, so a Y of 0.0001 is already Up.
    /// </summary>
    public static VerticalDirection VectorToVerticalDirection(Vector2 v)
    {
        if (v.Y == 0f)
        {
            return VerticalDirection.None;
        }

        return v.Y > 0f ? VerticalDirection.Up : VerticalDirection.Down;
    }

    public static HorizontalDirection VectorToHorizontalDirection(Vector2 v)
    {
        if (v.X == 0f)
        {
            return HorizontalDirection.None;
        }

        return v.X > 0f ? HorizontalDirection.Right : HorizontalDirection.Left;
    }

    public static FourDirection VectorToFourDirection(Vector2 v)
    {
        if (v.LengthSquared() < ZeroSqrLength)
        {
            return FourDirection.None;
        }

        var d = Math2D.VectorToDegree(v);
        // Sectors are 90 degrees wide and include their lower bound. For example, (1, 2) has a
        // heading of about 63.4 and gives Up.
        if (d >= 45f && d < 135f)
        {
            return FourDirection.Up;
        }

        if (d >= 135f && d < 225f)
        {
            return FourDirection.Left;
        }

        if (d >= 225f && d < 315f)
        {
            return FourDirection.Down;
        }

        // Right is the fallthrough because its sector wraps past zero: headings from 315 up to 360
        // and from 0 up to 45.
        return FourDirection.Right;
    }

    public static EightDirection VectorToEightDirection(Vector2 v)
    {
        if (v.LengthSquared() < ZeroSqrLength)
        {
            return EightDirection.None;
        }

        var d = Math2D.VectorToDegree(v);
        // Sectors are 45 degrees wide, centred on each direction. For example, (2, 1) has a
        // heading of about 26.6 and gives UpRight, where the four-way version gives Right.
        return d switch
        {
            >= 22.5f and < 67.5f => EightDirection.UpRight,
            >= 67.5f and < 112.5f => EightDirection.Up,
            >= 112.5f and < 157.5f => EightDirection.UpLeft,
            >= 157.5f and < 202.5f => EightDirection.Left,
            >= 202.5f and < 247.5f => EightDirection.DownLeft,
            >= 247.5f and < 292.5f => EightDirection.Down,
            >= 292.5f and < 337.5f => EightDirection.DownRight,
            _ => EightDirection.Right,
        };
    }

    public static Vector2 FourDirectionToVector2(FourDirection d) => d switch
    {
        FourDirection.Up => new Vector2(0f, 1f),
        FourDirection.Right => new Vector2(1f, 0f),
        FourDirection.Down => new Vector2(0f, -1f),
        FourDirection.Left => new Vector2(-1f, 0f),
        _ => Vector2.Zero,
    };

    /// <summary>The diagonals have components of 0.5, not of a unit vector.</summary>
    public static Vector2 EightDirectionToVector2(EightDirection d) => d switch
    {
        EightDirection.Up => new Vector2(0f, 1f),
        EightDirection.UpRight => new Vector2(0.5f, 0.5f),
        EightDirection.Right => new Vector2(1f, 0f),
        EightDirection.DownRight => new Vector2(0.5f, -0.5f),
        EightDirection.Down => new Vector2(0f, -1f),
        EightDirection.DownLeft => new Vector2(-0.5f, -0.5f),
        EightDirection.Left => new Vector2(-1f, 0f),
        EightDirection.UpLeft => new Vector2(-0.5f, 0.5f),
        _ => Vector2.Zero,
    };

    /// <summary>
    /// None gives 0, the same as Right, so a caller that must tell them apart has to test for None
    /// first.
    /// </summary>
    public static float FourDirectionToDegrees(FourDirection d) => d switch
    {
        FourDirection.Up => 90f,
        FourDirection.Right => 0f,
        FourDirection.Down => 270f,
        FourDirection.Left => 180f,
        _ => 0f,
    };

    public static float EightDirectionToDegrees(EightDirection d) => d switch
    {
        EightDirection.Up => 90f,
        EightDirection.UpRight => 45f,
        EightDirection.Right => 0f,
        EightDirection.DownRight => 315f,
        EightDirection.Down => 270f,
        EightDirection.DownLeft => 225f,
        EightDirection.Left => 180f,
        EightDirection.UpLeft => 135f,
        _ => 0f,
    };
}

/// <summary>The facing of the player and of everything else, from the level's orientation flags.</summary>
public static class FacingDirections
{
    /// <summary>
    /// The vertical flag is tested first and wins if both are set; with neither set the result is
    /// the zero vector.
    /// </summary>
    public static Vector2 Player
    {
        get
        {
            if (Level.IsVertical)
            {
                return new Vector2(0f, 1f);
            }

            return Level.IsHorizontal ? new Vector2(1f, 0f) : Vector2.Zero;
        }
    }

    public static Vector2 NonPlayer
    {
        get
        {
            if (Level.IsVertical)
            {
                return new Vector2(0f, -1f);
            }

            return Level.IsHorizontal ? new Vector2(-1f, 0f) : Vector2.Zero;
        }
    }
}

/// <summary>The facing headings in degrees: 90/270 in a vertical level, 0/180 in a horizontal one.</summary>
public static class FacingAngles
{
    /// <summary>
    /// With neither orientation flag set, the zero vector turns into 90, so Player and NonPlayer
    /// then give the same heading.
    /// </summary>
    public static float Player => Math2D.VectorToDegree(FacingDirections.Player);

    public static float NonPlayer => Math2D.VectorToDegree(FacingDirections.NonPlayer);
}
