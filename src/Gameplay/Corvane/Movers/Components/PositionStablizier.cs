using System.Numerics;
using Shardfall.Engine;

namespace Corvane;

/// <summary>
/// Keeps its object still in world space while its parent moves: from its second enabled frame the
/// object is pinned at the position it had on its first; when disabled it returns to where it was created.
/// </summary>
public sealed class PositionStablizier : Component
{
    private Vector3 startingPosition;
    private Vector3 positionBeforeStabilization;
    private bool isStablized;

    protected override void OnCreate()
    {
        startingPosition = Transform.Position;
    }

    protected override void OnEnable()
    {
        isStablized = false;
    }

    protected override void OnUpdate()
    {
        if (!isStablized)
        {
            positionBeforeStabilization = Transform.Position;
            isStablized = true;
        }
        else
        {
            Transform.Position = positionBeforeStabilization;
        }
    }

    protected override void OnDisable()
    {
        Transform.Position = startingPosition;
        isStablized = false;
    }
}
