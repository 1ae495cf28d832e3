using System.Numerics;

namespace Shardfall.Engine;

/// <summary>Interpolation helpers exact at both ends (a*(1-t) + b*t gives a at 0 and b at 1 bit for bit).</summary>
internal static class TweenMath
{
    public static float Lerp(float a, float b, float t) => a * (1f - t) + b * t;

    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => new(Lerp(a.X, b.X, t), Lerp(a.Y, b.Y, t));

    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => new(Lerp(a.X, b.X, t), Lerp(a.Y, b.Y, t), Lerp(a.Z, b.Z, t));

    /// <summary>The signed difference from <paramref name="from"/> to <paramref name="to"/> in degrees, in [-180, 180).</summary>
    public static float DeltaAngle(float from, float to)
    {
        var d = (to - from) % 360f;
        if (d >= 180f)
        {
            d -= 360f;
        }
        else if (d < -180f)
        {
            d += 360f;
        }

        return d;
    }

    /// <summary>
    /// The punch shape: <paramref name="vibrato"/> half swings (at least one) whose size falls linearly
    /// to 0 at the end; swings against the punch are scaled by <paramref name="elasticity"/> (0..1).
    /// Exactly 0 at both ends.
    /// </summary>
    public static float Punch(float t, int vibrato, float elasticity)
    {
        if (!(t > 0f) || t >= 1f)
        {
            return 0f;
        }

        var halfSwings = Math.Max(1, vibrato);
        var wave = MathF.Sin(MathF.PI * halfSwings * t);
        if (wave < 0f)
        {
            wave *= Math.Clamp(elasticity, 0f, 1f);
        }

        return wave * (1f - t);
    }
}

/// <summary>A float moved through a getter and a setter.</summary>
internal sealed class FloatTween : Tween
{
    private Func<float>? getter;
    private Action<float>? setter;
    private float from;
    private float to;

    internal void Init(Func<float> read, Action<float> write, float end)
    {
        getter = read;
        setter = write;
        to = end;
    }

    private protected override void Capture() => from = getter!();

    private protected override void Apply(float eased, int cycles) => setter!(TweenMath.Lerp(from, to, cycles + eased));

    private protected override void OnReset()
    {
        getter = null;
        setter = null;
    }
}

/// <summary>A timer with no value: <see cref="TweenManager.DelayedCall"/>.</summary>
internal sealed class DelayTween : Tween
{
    private protected override void Capture()
    {
    }

    private protected override void Apply(float eased, int cycles)
    {
    }
}

internal enum TransformChannel
{
    Position,
    LocalPosition,
    Scale,
}

/// <summary>World position, local position or local scale of a transform, whole or along one axis.</summary>
internal sealed class TransformVectorTween : Tween
{
    private Transform? transform;
    private TransformChannel channel;
    private int axis;
    private bool relative;
    private Vector3 end;
    private Vector3 from;
    private Vector3 to;

    /// <param name="axisIndex">-1 for the whole vector, else 0, 1 or 2: only that component moves.</param>
    internal void Init(Transform target, TransformChannel which, Vector3 endValue, int axisIndex, bool isRelative)
    {
        transform = target;
        channel = which;
        end = endValue;
        axis = axisIndex;
        relative = isRelative;
        SetTargetCore(target);
    }

    private protected override void Capture()
    {
        from = Read();
        if (axis < 0)
        {
            to = relative ? from + end : end;
            return;
        }

        to = from;
        SetComponent(ref to, axis, relative ? GetComponent(from, axis) + GetComponent(end, axis) : GetComponent(end, axis));
    }

    private protected override void Apply(float eased, int cycles)
    {
        var value = TweenMath.Lerp(from, to, cycles + eased);
        if (axis >= 0)
        {
            var current = Read();
            SetComponent(ref current, axis, GetComponent(value, axis));
            value = current;
        }

        Write(value);
    }

    private Vector3 Read() => channel switch
    {
        TransformChannel.Position => transform!.Position,
        TransformChannel.LocalPosition => transform!.LocalPosition,
        _ => transform!.LocalScale,
    };

    private void Write(Vector3 v)
    {
        switch (channel)
        {
            case TransformChannel.Position: transform!.Position = v; break;
            case TransformChannel.LocalPosition: transform!.LocalPosition = v; break;
            default: transform!.LocalScale = v; break;
        }
    }

    private static float GetComponent(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;

    private static void SetComponent(ref Vector3 v, int i, float value)
    {
        switch (i)
        {
            case 0: v.X = value; break;
            case 1: v.Y = value; break;
            default: v.Z = value; break;
        }
    }

    private protected override void OnReset() => transform = null;
}

/// <summary>The local z rotation (2D heading) of a transform, in degrees; x and y rotations are kept.</summary>
internal sealed class RotationZTween : Tween
{
    private Transform? transform;
    private float end;
    private bool shortest;
    private bool relative;
    private float from;
    private float to;
    private float keepX;
    private float keepY;

    internal void Init(Transform target, float endDegrees, bool shortestPath, bool isRelative)
    {
        transform = target;
        end = endDegrees;
        shortest = shortestPath;
        relative = isRelative;
        SetTargetCore(target);
    }

    private protected override void Capture()
    {
        var euler = transform!.LocalEulerAngles;
        keepX = euler.X;
        keepY = euler.Y;
        from = euler.Z;
        to = relative ? from + end : shortest ? from + TweenMath.DeltaAngle(from, end) : end;
    }

    private protected override void Apply(float eased, int cycles)
    {
        var z = TweenMath.Lerp(from, to, cycles + eased);
        transform!.LocalRotation = keepX == 0f && keepY == 0f ? Rotations.AboutZ(z) : Rotations.FromEuler(keepX, keepY, z);
    }

    private protected override void OnReset() => transform = null;
}

/// <summary>A punch of local scale or local position: swings around the start value and ends exactly on it.</summary>
internal sealed class PunchTween : Tween
{
    private Transform? transform;
    private TransformChannel channel;
    private Vector3 punch;
    private int vibrato;
    private float elasticity;
    private Vector3 origin;

    internal void Init(Transform target, TransformChannel which, Vector3 amount, int swings, float bounce)
    {
        transform = target;
        channel = which;
        punch = amount;
        vibrato = swings;
        elasticity = bounce;
        SetTargetCore(target);
    }

    private protected override void Capture() =>
        origin = channel == TransformChannel.Scale ? transform!.LocalScale : transform!.LocalPosition;

    private protected override void Apply(float eased, int cycles)
    {
        var shape = TweenMath.Punch(eased, vibrato, elasticity);
        var value = shape == 0f ? origin : origin + punch * shape;
        if (channel == TransformChannel.Scale)
        {
            transform!.LocalScale = value;
        }
        else
        {
            transform!.LocalPosition = value;
        }
    }

    private protected override void OnReset() => transform = null;
}
