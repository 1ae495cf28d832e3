using System.Numerics;
using Shardfall.Engine;

namespace Corvane;

/// <summary>
/// A homing munition: flies along a unit heading that turns toward its tracker's target at a rate set
/// by <see cref="TurnSpeed"/>, and straight on while there is no target. The launching weapon sets
/// <see cref="EmitDirection"/> and then <see cref="FiringRotation"/>.
/// </summary>
public abstract class MissileMover : MoverTracking
{
    /// <summary>How fast the heading turns toward the target.</summary>
    public float TurnSpeed;

    protected Vector2 currentVector;

    /// <summary>The launch direction given by the weapon.</summary>
    public Vector2 EmitDirection { get; set; }

    public float EmitAngle => Math2D.VectorToDegree(EmitDirection);

    /// <summary>The launching weapon's rotation: the heading becomes the emit angle turned by its Z angle.</summary>
    public Quaternion FiringRotation
    {
        set
        {
            var heading = EmitAngle + Rotations.ToEuler(value).Z;
            currentVector = MotionMath.Normalized(Math2D.DegreeToVector2(heading));
            CurrentDirection = MotionMath.Normalized(currentVector);
        }
    }

    /// <summary>The current heading (unit length once launched).</summary>
    public Vector2 CurrentVector => currentVector;

    protected override void FindCurrentDirection()
    {
        if (tracker != null && tracker.IsTargetFound)
        {
            var t = Math.Clamp(TurnSpeed * ProjectConstants.TurnSpeedFactor * Time.DeltaTime, 0f, 1f);
            currentVector += (tracker.DirectionToTarget - currentVector) * t;
        }

        CurrentDirection = MotionMath.Normalized(currentVector);
    }
}
