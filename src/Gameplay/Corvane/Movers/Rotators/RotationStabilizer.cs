using System.Numerics;
using Shardfall.Engine;

namespace Corvane;

/// <summary>Keeps the world rotation the object had on creation while its parent turns.</summary>
public sealed class RotationStabilizer : Component
{
    private Quaternion startRotation = Quaternion.Identity;

    protected override void OnCreate() => startRotation = Transform.Rotation;

    /// <summary>Runs after the frame's movers and rotation managers, so the parent's turn of this frame is undone too.</summary>
    protected override void OnLateUpdate() => Transform.Rotation = startRotation;
}
