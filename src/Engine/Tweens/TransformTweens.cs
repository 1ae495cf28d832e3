using System.Numerics;

namespace Shardfall.Engine;

/// <summary>
/// Tween shortcuts on transforms. Each starts from the value the transform has when the tween starts
/// (after its delay), targets the transform (so <c>Kill(transform)</c> stops it, and destroying the
/// object ends it quietly) and plays with the manager's default ease unless told otherwise.
/// </summary>
public static class TransformTweens
{
    public static Tween TweenPosition(this Transform transform, Vector3 to, float duration) =>
        Vector(transform, TransformChannel.Position, to, -1, duration);

    public static Tween TweenPositionX(this Transform transform, float to, float duration) =>
        Vector(transform, TransformChannel.Position, new Vector3(to, 0f, 0f), 0, duration);

    public static Tween TweenPositionY(this Transform transform, float to, float duration) =>
        Vector(transform, TransformChannel.Position, new Vector3(0f, to, 0f), 1, duration);

    public static Tween TweenLocalPosition(this Transform transform, Vector3 to, float duration) =>
        Vector(transform, TransformChannel.LocalPosition, to, -1, duration);

    public static Tween TweenLocalPositionX(this Transform transform, float to, float duration) =>
        Vector(transform, TransformChannel.LocalPosition, new Vector3(to, 0f, 0f), 0, duration);

    public static Tween TweenLocalPositionY(this Transform transform, float to, float duration) =>
        Vector(transform, TransformChannel.LocalPosition, new Vector3(0f, to, 0f), 1, duration);

    /// <summary>Moves the local position by <paramref name="offset"/> from where it is when the tween starts.</summary>
    public static Tween TweenLocalPositionBy(this Transform transform, Vector3 offset, float duration) =>
        Vector(transform, TransformChannel.LocalPosition, offset, -1, duration, relative: true);

    public static Tween TweenScale(this Transform transform, Vector3 to, float duration) =>
        Vector(transform, TransformChannel.Scale, to, -1, duration);

    public static Tween TweenScale(this Transform transform, float uniform, float duration) =>
        Vector(transform, TransformChannel.Scale, new Vector3(uniform), -1, duration);

    /// <summary>
    /// Punches the local scale by <paramref name="punch"/>: <paramref name="vibrato"/> decaying swings
    /// (the first toward start + punch), swings back scaled by <paramref name="elasticity"/> (0..1),
    /// ending exactly on the start scale. Eases linearly unless told otherwise.
    /// </summary>
    public static Tween TweenPunchScale(this Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Punch(transform, TransformChannel.Scale, punch, duration, vibrato, elasticity);

    /// <summary>Punches the local position like <see cref="TweenPunchScale"/>; ends exactly on the start position.</summary>
    public static Tween TweenPunchPosition(this Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Punch(transform, TransformChannel.LocalPosition, punch, duration, vibrato, elasticity);

    /// <summary>
    /// Turns the local z rotation to <paramref name="toDegrees"/>: the short way round, or with
    /// <paramref name="shortestPath"/> false literally from the start angle (in [0, 360)) to the value given.
    /// </summary>
    public static Tween TweenRotationZ(this Transform transform, float toDegrees, float duration, bool shortestPath = true)
    {
        var t = ManagerOf(transform).Rent<RotationZTween>();
        t.Init(transform, toDegrees, shortestPath, false);
        t.SetDurationCore(duration);
        return t;
    }

    /// <summary>Turns the local z rotation by <paramref name="degrees"/> (full turns included).</summary>
    public static Tween TweenRotateZBy(this Transform transform, float degrees, float duration)
    {
        var t = ManagerOf(transform).Rent<RotationZTween>();
        t.Init(transform, degrees, false, true);
        t.SetDurationCore(duration);
        return t;
    }

    /// <summary>
    /// Makes room, at loading time, for <paramref name="count"/> more position or scale tweens
    /// playing at once on this runtime, so starting them in play makes no tween object.
    /// </summary>
    public static void ReserveTweens(this Transform transform, int count)
    {
        var manager = ManagerOf(transform);
        manager.Reserve<TransformVectorTween>(count);
    }

    internal static TweenManager ManagerOf(Transform transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return transform.SceneObject.Runtime.Tweens;
    }

    private static Tween Vector(Transform transform, TransformChannel channel, Vector3 to, int axis, float duration, bool relative = false)
    {
        var t = ManagerOf(transform).Rent<TransformVectorTween>();
        t.Init(transform, channel, to, axis, relative);
        t.SetDurationCore(duration);
        return t;
    }

    private static Tween Punch(Transform transform, TransformChannel channel, Vector3 punch, float duration, int vibrato, float elasticity)
    {
        var t = ManagerOf(transform).Rent<PunchTween>();
        t.Init(transform, channel, punch, vibrato, elasticity);
        t.SetDurationCore(duration);
        t.SetEaseCore(Ease.Linear);
        return t;
    }
}
