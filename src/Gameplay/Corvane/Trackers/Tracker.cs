using System.Numerics;
using Shardfall.Engine;

namespace Corvane;

/// <summary>
/// Finds and measures a target for the movers and rotators on the same object. Every frame it
/// refreshes the vector and distance to the target; <see cref="OnReachingTarget"/> is raised once each
/// time the target comes within 0.1 units. Everything is reset when the object is enabled or disabled,
/// so a pooled missile starts with no target distance and can reach a target again on every use.
/// </summary>
public abstract class Tracker : Component
{
    /// <summary>Raised, with no arguments, when the target comes within the reaching threshold.</summary>
    public CoreDelegate? OnReachingTarget;

    private readonly ChangingBool changingIsWithinTargetThresholdBool = new();
    private bool isTargetFound;
    private Transform? targetTransform;

    public virtual bool IsTargetFound
    {
        get => isTargetFound;
        set => isTargetFound = value;
    }

    public virtual Transform? TargetTransform
    {
        get => targetTransform;
        set => targetTransform = value;
    }

    /// <summary>The target's x, y as of the last refresh.</summary>
    public Vector2 TargetPosition { get; set; }

    /// <summary>Target minus own position, as of the last refresh.</summary>
    public Vector2 VectorToTarget { get; set; }

    /// <summary>The unit vector toward the target, or zero when the target is (almost) here.</summary>
    public Vector2 DirectionToTarget => MotionMath.Normalized(VectorToTarget);

    /// <summary>Length of <see cref="VectorToTarget"/>; +infinity after a reset.</summary>
    public float DistanceToTarget { get; set; } = float.PositiveInfinity;

    public bool IsWithinTargetThreshold => changingIsWithinTargetThresholdBool.CurrentValue;

    protected override void OnCreate()
    {
        changingIsWithinTargetThresholdBool.SubscribeToOnChangeToTrue(RaiseOnReachingTarget);
    }

    protected override void OnUpdate()
    {
        UpdateTargetCoordinates();
    }

    protected override void OnEnable()
    {
        ResetTargetCoordinates();
    }

    protected override void OnDisable()
    {
        ResetTargetCoordinates();
    }

    /// <summary>Without a target transform nothing changes; with one that is not found, everything resets.</summary>
    protected void UpdateTargetCoordinates()
    {
        var target = TargetTransform;
        if (target == null)
        {
            return;
        }

        if (!IsTargetFound)
        {
            ResetTargetCoordinates();
            return;
        }

        var targetPosition = target.Position;
        var ownPosition = Transform.Position;
        TargetPosition = new Vector2(targetPosition.X, targetPosition.Y);
        VectorToTarget = TargetPosition - new Vector2(ownPosition.X, ownPosition.Y);
        DistanceToTarget = VectorToTarget.Length();
        changingIsWithinTargetThresholdBool.CurrentValue = DistanceToTarget <= ProjectConstants.ReachedPositionThreshold;
    }

    protected void ResetTargetCoordinates()
    {
        TargetPosition = Vector2.Zero;
        VectorToTarget = Vector2.Zero;
        DistanceToTarget = float.PositiveInfinity;
        changingIsWithinTargetThresholdBool.CurrentValue = false;
    }

    private void RaiseOnReachingTarget()
    {
        OnReachingTarget?.Invoke(null);
    }
}
