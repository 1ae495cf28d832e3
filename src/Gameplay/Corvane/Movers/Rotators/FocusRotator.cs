using System.Numerics;
using Shardfall.Engine;

namespace Corvane;

/// <summary>
/// Turns an object, such as a turret, gradually toward its tracker's target (or back to its resting
/// direction without one) through the rotation manager's Z axis. Each frame the published direction
/// moves the fraction <see cref="turnSpeed"/> × 0.05 × frame time (at most all the way) toward the goal.
/// </summary>
public sealed class FocusRotator : Component, IRotatable
{
    public float turnSpeed;

    private float facingAngle;
    private Tracker? tracker;
    private Vector2 startDirection;
    private Vector2 currentDirection;

    /// <summary>The direction the object now faces (zero before the first turn).</summary>
    public Vector2 CurrentDirection { get; private set; }

    public Tracker? Tracker => tracker;

    protected override void OnCreate()
    {
        tracker = GetComponent<Tracker>() ?? SceneObject.AddComponent<TrackerPlayer>();
        if (tracker is TrackerRandomEnemy)
        {
            facingAngle = FacingAngles.Player;
            startDirection = FacingDirections.Player;
        }
        else
        {
            facingAngle = FacingAngles.NonPlayer;
            startDirection = FacingDirections.NonPlayer;
        }

        var manager = GetComponent<RotationManager>() ?? SceneObject.AddComponent<RotationManager>();
        manager.FacingAngle = facingAngle;
        manager.ChangeInZRotation = facingAngle;
        manager.Subscribe(this, Axis.Z);
    }

    protected override void OnUpdate()
    {
        if (tracker == null)
        {
            return;
        }

        var t = Math.Clamp(turnSpeed * ProjectConstants.TurnSpeedFactor * Time.DeltaTime, 0f, 1f);
        var goal = tracker.IsTargetFound ? tracker.DirectionToTarget : startDirection;
        var d = Vector2.Lerp(currentDirection, goal, t);
        currentDirection = d.Length() <= 1e-5f ? Vector2.Zero : Vector2.Normalize(d);
        CurrentDirection = currentDirection;
    }

    public float EditRotation(float angle) => Math2D.VectorToDegree(CurrentDirection);
}
