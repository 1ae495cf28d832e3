using System.Numerics;
using Shardfall.Engine;

namespace Corvane;

/// <summary>Angles in degrees and 2D/3D vector conversions.</summary>
public static class Math2D
{
    private const float RadToDeg = 180f / MathF.PI;
    private const float DegToRad = MathF.PI / 180f;

    /// <summary>The heading of <paramref name="v"/> in degrees, in [0, 360); (0, 0) gives 90.</summary>
    public static float VectorToDegree(Vector2 v)
    {
        if (v.X == 0f)
        {
            return v.Y < 0f ? 270f : 90f;
        }

        var a = MathF.Atan(v.Y / v.X) * RadToDeg;
        if (v.X > 0f)
        {
            return v.Y >= 0f ? a : a + 360f;
        }

        return a + 180f;
    }

    /// <summary>As the 2D form; z is ignored.</summary>
    public static float VectorToDegree(Vector3 v) => VectorToDegree(new Vector2(v.X, v.Y));

    public static Vector2 DegreeToVector2(float angle) =>
        new(MathF.Cos(angle * DegToRad), MathF.Sin(angle * DegToRad));

    public static Vector3 DegreeToVector3(float angle) => DegreeToVector3(angle, 0f);

    public static Vector3 DegreeToVector3(float angle, float z) =>
        new(MathF.Cos(angle * DegToRad), MathF.Sin(angle * DegToRad), z);

    public static Vector3 Vector2ToVector3(Vector2 v) => new(v.X, v.Y, 0f);

    public static Vector3 Vector2ToVector3(Vector2 v, float z) => new(v.X, v.Y, z);

    /// <summary>A rotation about z by a whole number of degrees, 0 to 360 inclusive, from the engine's random source.</summary>
    public static Quaternion Random2DRotation => Rotations.AboutZ(Runtime.Current.Random.Range(0, 361));
}
