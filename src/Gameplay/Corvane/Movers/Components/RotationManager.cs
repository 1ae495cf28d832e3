using System.Numerics;
using Shardfall.Engine;

namespace Corvane;

/// <summary>
/// Combines the rotations of up to three rotators (one per axis) on one object. Every frame it puts
/// the object back to the world rotation it had on creation and applies each axis's angle about the
/// world axis through the object's position: X and Y first (in the order of the level's orientation),
/// then Z relative to <see cref="FacingAngle"/>, the angle the art faces. Each rotator receives the
/// angle it returned the frame before, so it can turn gradually.
/// </summary>
public sealed class RotationManager : Component
{
    private Quaternion startRotation = Quaternion.Identity;
    private IRotatable? rotatorOnX;
    private IRotatable? rotatorOnY;
    private IRotatable? rotatorOnZ;

    /// <summary>Degrees applied about the world X axis this frame.</summary>
    public float ChangeInXRotation { get; set; }

    public float ChangeInYRotation { get; set; }

    public float ChangeInZRotation { get; set; }

    /// <summary>Degrees; the angle at which the sprite art faces.</summary>
    public float FacingAngle { get; set; }

    /// <summary>One rotator per axis; a later subscription replaces an earlier one. Subscribing on Z starts its angle at the facing angle.</summary>
    public void Subscribe(IRotatable rotator, Axis axis)
    {
        switch (axis)
        {
            case Axis.Z:
                rotatorOnZ = rotator;
                ChangeInZRotation = FacingAngle;
                break;
            case Axis.Y:
                rotatorOnY = rotator;
                break;
            case Axis.X:
                rotatorOnX = rotator;
                break;
        }
    }

    protected override void OnCreate()
    {
        startRotation = Transform.Rotation;
    }

    protected override void OnUpdate()
    {
        Transform.Rotation = startRotation;
        if (Level.IsVertical)
        {
            RotateOnX();
            RotateOnY();
        }
        else if (Level.IsHorizontal)
        {
            RotateOnY();
            RotateOnX();
        }

        RotateOnZ();
    }

    private void RotateOnX()
    {
        if (rotatorOnX != null)
        {
            ChangeInXRotation = rotatorOnX.EditRotation(ChangeInXRotation);
        }

        RotateAboutWorld(Vector3.UnitX, ChangeInXRotation);
    }

    private void RotateOnY()
    {
        if (rotatorOnY != null)
        {
            ChangeInYRotation = rotatorOnY.EditRotation(ChangeInYRotation);
        }

        RotateAboutWorld(Vector3.UnitY, ChangeInYRotation);
    }

    private void RotateOnZ()
    {
        if (rotatorOnZ != null)
        {
            ChangeInZRotation = rotatorOnZ.EditRotation(ChangeInZRotation);
        }

        RotateAboutWorld(Vector3.UnitZ, ChangeInZRotation - FacingAngle);
    }

    /// <summary>Turns about a world axis through the object's own position, which therefore stays put.</summary>
    private void RotateAboutWorld(Vector3 axis, float degrees)
    {
        if (degrees == 0f)
        {
            return;
        }

        var turn = Quaternion.CreateFromAxisAngle(axis, degrees * (MathF.PI / 180f));
        Transform.Rotation = Quaternion.Normalize(Quaternion.Concatenate(Transform.Rotation, turn));
    }
}
