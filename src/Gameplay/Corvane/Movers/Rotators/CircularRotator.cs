using System.Numerics;
using Shardfall.Engine;

namespace Corvane;

/// <summary>Turns the object about the world Z axis through its own position, <see cref="turnSpeed"/> degrees per second.</summary>
public sealed class CircularRotator : Component
{
    public float turnSpeed;

    protected override void OnUpdate()
    {
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, turnSpeed * Time.DeltaTime * (MathF.PI / 180f));
        Transform.Rotation = Quaternion.Normalize(Quaternion.Concatenate(Transform.Rotation, turn));
    }
}
