using System.Numerics;

namespace Corvane;

/// <summary>
/// Drifts along the non-player facing direction at its base speed until its target (the player) is
/// within <see cref="magnetRadius"/>, then flies at the target at <see cref="magnetSpeed"/>. The radius
/// test uses this frame's distance, so the pull starts on the frame after the target comes in range.
/// </summary>
public class MagnetMover : MoverTracking
{
    public float magnetSpeed;

    public float magnetRadius;

    private bool isWithinMagnetRadius;

    public bool IsWithinMagnetRadius => isWithinMagnetRadius;

    protected override void OnUpdate()
    {
        base.OnUpdate();
        UpdateSpeedAndIfIsWithinMagentRadius();
    }

    protected override void FindCurrentDirection()
    {
        CurrentDirection = tracker != null && tracker.IsTargetFound && isWithinMagnetRadius
            ? tracker.DirectionToTarget
            : DriftDirection;
    }

    /// <summary>The direction flown while not pulled.</summary>
    protected virtual Vector2 DriftDirection => FacingDirections.NonPlayer;

    protected virtual void UpdateSpeedAndIfIsWithinMagentRadius()
    {
        if (tracker == null)
        {
            return;
        }

        if (!tracker.IsTargetFound)
        {
            isWithinMagnetRadius = false;
            return;
        }

        if (tracker.DistanceToTarget <= magnetRadius)
        {
            isWithinMagnetRadius = true;
            CurrentSpeed = magnetSpeed;
        }
        else
        {
            isWithinMagnetRadius = false;
            CurrentSpeed = speed;
        }
    }
}
