using System.Numerics;
using Corvane;
using Shardfall.Engine;

namespace Shardfall.Gameplay.Tests.Corvane.Movers;

/// <summary>A mover whose direction is whatever the test sets, to exercise the base class alone.</summary>
public sealed class ScriptedMover : Mover
{
    public Vector2 direction;

    protected override void FindCurrentDirection() => CurrentDirection = direction;
}

/// <summary>Records the states a mover reports through <see cref="Mover.OnMoverStateChange"/>.</summary>
public sealed class MoverStateLog
{
    public MoverStateLog(Mover mover)
    {
        mover.OnMoverStateChange += args => States.Add(((MoverChangeArgs)args!).State);
    }

    public List<MoverState> States { get; } = new();
}

internal static class Vectors
{
    public static Vector2 XY(this Vector3 v) => new(v.X, v.Y);

    public static void Near(Vector2 expected, Vector2 actual, float tolerance = 1e-4f)
    {
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    /// <summary>Heading difference in degrees, wrapped into [0, 180].</summary>
    public static float AngleGap(float a, float b)
    {
        var d = MathF.Abs(Rotations.Wrap(a) - Rotations.Wrap(b)) % 360f;
        return d > 180f ? 360f - d : d;
    }
}
