using System.Numerics;

namespace Corvane;

/// <summary>
/// The straight-with-bend direction shared by <see cref="SimpleMover"/> and <see cref="DirectionalMover"/>:
/// the main axis of the initial direction with a sideways slope k = diagonal + accumulated bend.
/// </summary>
internal static class StraightMovement
{
    public static Vector2 Direction(FourDirection initialDirection, float slope) => initialDirection switch
    {
        FourDirection.Up => MotionMath.Normalized(new Vector2(slope, 1f)),
        FourDirection.Right => MotionMath.Normalized(new Vector2(1f, slope)),
        FourDirection.Down => MotionMath.Normalized(new Vector2(slope, -1f)),
        FourDirection.Left => MotionMath.Normalized(new Vector2(-1f, slope)),
        _ => Vector2.Zero,
    };
}
