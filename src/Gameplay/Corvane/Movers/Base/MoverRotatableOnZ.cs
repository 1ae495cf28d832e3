using System.Numerics;

namespace Corvane;

/// <summary>
/// A mover that can turn its object to face its direction of travel (when <see cref="isFollowingDirection"/>
/// is set), through the object's <see cref="RotationManager"/> on the Z axis.
/// </summary>
public abstract class MoverRotatableOnZ : Mover, IRotatable
{
    public bool isFollowingDirection;

    /// <summary>Local rotation captured on creation and restored when disabled, so a pooled object starts unturned.</summary>
    protected Quaternion startRotation = Quaternion.Identity;

    /// <summary>The angle (degrees) at which the object's art faces.</summary>
    public virtual float FacingAngle => FacingAngles.NonPlayer;

    protected override void OnCreate()
    {
        base.OnCreate();
        if (isFollowingDirection)
        {
            startRotation = Transform.LocalRotation;
            SubscribeToRotationManagerOnZ();
        }
    }

    protected override void OnDisable()
    {
        if (isFollowingDirection)
        {
            Transform.LocalRotation = startRotation;
        }
    }

    /// <summary>Takes (or adds) the object's rotation manager, gives it this mover's facing angle and subscribes on Z.</summary>
    protected virtual void SubscribeToRotationManagerOnZ()
    {
        var manager = GetComponent<RotationManager>() ?? SceneObject.AddComponent<RotationManager>();
        manager.FacingAngle = FacingAngle;
        manager.Subscribe(this, Axis.Z);
    }

    /// <summary>Ignores the previous angle: the heading of <see cref="Mover.CurrentDirection"/> in degrees, [0, 360).</summary>
    public virtual float EditRotation(float angle) => Math2D.VectorToDegree(CurrentDirection);
}
