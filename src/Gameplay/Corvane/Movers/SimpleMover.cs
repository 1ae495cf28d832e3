using Shardfall.Engine;

namespace Corvane;

/// <summary>
/// Flies straight in its initial direction, tilted by a constant <see cref="diagonal"/> slope and bending
/// progressively at <see cref="bend"/> per second. Side spawners set <see cref="InitialDirection"/> right
/// after taking the enemy from its pool.
/// </summary>
public class SimpleMover : MoverRotatableOnZ, ISideSpawnable
{
    /// <summary>Constant sideways slope added to the main axis of travel.</summary>
    public float diagonal;

    /// <summary>Rate (per second) at which the slope grows.</summary>
    public float bend;

    private float bendAmount;

    [Authored]
    private FourDirection initialDirection;

    public virtual FourDirection InitialDirection
    {
        get => initialDirection;
        set => initialDirection = value;
    }

    protected override void FindCurrentDirection()
    {
        bendAmount += bend * Time.DeltaTime;
        CurrentDirection = StraightMovement.Direction(InitialDirection, diagonal + bendAmount);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        bendAmount = 0f;
    }
}
