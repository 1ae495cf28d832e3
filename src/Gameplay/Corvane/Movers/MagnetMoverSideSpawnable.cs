using System.Numerics;
using Shardfall.Engine;

namespace Corvane;

/// <summary>A magnet mover that enters from a side of the play field: it drifts along the initial direction its spawner gives it.</summary>
public class MagnetMoverSideSpawnable : MagnetMover, ISideSpawnable
{
    [Authored]
    private FourDirection initialDirection;

    public virtual FourDirection InitialDirection
    {
        get => initialDirection;
        set => initialDirection = value;
    }

    protected override Vector2 DriftDirection => Directions.FourDirectionToVector2(InitialDirection);
}
