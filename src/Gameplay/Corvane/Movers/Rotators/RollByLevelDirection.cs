using Shardfall.Engine;

namespace Corvane;

/// <summary>
/// Rolls a ship about its length while it strafes: about Y in a vertical level, X in a horizontal one.
/// The angle grows by <see cref="rollSpeed"/> degrees per second while the mover goes to one side,
/// shrinks while it goes to the other, returns toward 0 when it goes neither way, and is kept within
/// ±<see cref="limitAngle"/> (0 means no limit).
/// </summary>
public sealed class RollByLevelDirection : Component, IRotatable
{
    public float rollSpeed;
    public float limitAngle;

    private Mover? mover;
    private Axis rollAxis;

    public Axis RollAxis => rollAxis;

    protected override void OnCreate()
    {
        mover = GetComponent<Mover>();
        if (mover == null)
        {
            Logger.Print("RollByDirection: you have added a roll by level direction component to an object which doesn't have a mover.");
            return;
        }

        if (limitAngle == 0f)
        {
            limitAngle = float.PositiveInfinity;
        }

        rollAxis = Level.IsHorizontal ? Axis.X : Axis.Y;
        var manager = GetComponent<RotationManager>() ?? SceneObject.AddComponent<RotationManager>();
        var facing = mover is PlayerMover or MissileMoverFollowingRandomEnemy ? FacingDirections.Player : FacingDirections.NonPlayer;
        manager.FacingAngle = Math2D.VectorToDegree(facing);
        manager.Subscribe(this, rollAxis);
    }

    public float EditRotation(float angle)
    {
        if (mover == null)
        {
            return angle;
        }

        var d = Level.IsVertical ? mover.CurrentDirection.X : Level.IsHorizontal ? mover.CurrentDirection.Y : 0f;
        var step = rollSpeed * Time.DeltaTime;
        if (d > 0f)
        {
            angle += step;
        }
        else if (d < 0f)
        {
            angle -= step;
        }
        else if (angle > ProjectConstants.AngleTolerance)
        {
            angle -= MathF.Abs(step);
        }
        else if (angle < -ProjectConstants.AngleTolerance)
        {
            angle += MathF.Abs(step);
        }

        return Math.Clamp(angle, -limitAngle, limitAngle);
    }
}
