using System.Numerics;

namespace Corvane;

/// <summary>Vector helpers shared by the movers, trackers and paths.</summary>
internal static class MotionMath
{
    /// <summary>Vectors this short or shorter normalise to zero instead of to an arbitrary direction.</summary>
    public const float NormalizeCutoff = 1e-5f;

    /// <summary>Squared lengths below this count as no movement at all.</summary>
    public const float ZeroSqrLength = 1e-10f;

    /// <summary>The unit vector of <paramref name="v"/>, or zero when its length is at most 1e-5.</summary>
    public static Vector2 Normalized(Vector2 v)
    {
        var length = v.Length();
        return length > NormalizeCutoff ? v / length : Vector2.Zero;
    }

    public static bool IsZero(Vector2 v) => v.LengthSquared() < ZeroSqrLength;

    /// <summary>Clamps into [a, b] or [b, a], whichever is ordered; never throws, even for an inverted range.</summary>
    public static float ClampBetween(float value, float a, float b)
    {
        var lo = MathF.Min(a, b);
        var hi = MathF.Max(a, b);
        return value < lo ? lo : value > hi ? hi : value;
    }
}
