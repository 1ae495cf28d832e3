using System.Numerics;
using Shardfall.Engine;

namespace Corvane;

/// <summary>Keeps its object at a fixed offset from a target every frame (rotation untouched).</summary>
public class ConstrainedPoint : Component
{
    public Transform? Target;
    public bool SnapToTargetPosition;
    public Vector3 DisplacementFromTarget;

    protected override void OnCreate()
    {
        if (Target != null)
        {
            DisplacementFromTarget = SnapToTargetPosition ? Vector3.Zero : Transform.Position - Target.Position;
        }
    }

    protected override void OnUpdate()
    {
        if (Target != null && Target.SceneObject.IsAlive)
        {
            Transform.Position = Target.Position + DisplacementFromTarget;
        }
    }
}
