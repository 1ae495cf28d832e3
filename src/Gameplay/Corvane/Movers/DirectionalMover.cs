namespace Corvane;

/// <summary>
/// The authored counterpart of <see cref="SimpleMover"/>: the same straight path with slope and bend,
/// its direction fixed by the authored <see cref="initialDirection"/> rather than by a spawner.
/// </summary>
public class DirectionalMover : MoverRotatableOnZ
{
    public float diagonal;

    public float bend;

    public FourDirection initialDirection;

    private float bendAmount;

    protected override void FindCurrentDirection()
    {
        bendAmount += bend * Time.DeltaTime;
        CurrentDirection = StraightMovement.Direction(initialDirection, diagonal + bendAmount);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        bendAmount = 0f;
    }
}
