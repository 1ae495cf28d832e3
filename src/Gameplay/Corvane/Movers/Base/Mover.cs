using System.Numerics;
using Shardfall.Engine;

namespace Corvane;

/// <summary>
/// Base of every moving component. Once per frame it works out <see cref="CurrentDirection"/>, moves
/// its object by direction × speed × scaled frame time (so time scale 0 stops it), and records whether
/// it moved, raising <see cref="OnMoverStateChange"/> when that changes.
/// </summary>
public abstract class Mover : Component
{
    /// <summary>Raised with a <see cref="MoverChangeArgs"/> carrying the new state whenever the mover starts or stops moving.</summary>
    public CoreDelegate? OnMoverStateChange;

    /// <summary>Authored base speed in world units per second; never negative.</summary>
    public float speed;

    /// <summary>The live speed before any multiplier; set from <see cref="speed"/> on creation only.</summary>
    protected float currentSpeed;

    protected readonly ChangingState<MoverState> changingMoverState = new();

    public float Speed => speed;

    /// <summary>The effective speed: the live speed scaled by the enemies' speed multiplier.</summary>
    public virtual float CurrentSpeed
    {
        get => currentSpeed * CurrentMultiplier.EnemiesSpeedMultiplier;
        set => currentSpeed = value;
    }

    public MoverState CurrentMoverState
    {
        get => changingMoverState.Current;
        set => changingMoverState.Current = value;
    }

    /// <summary>Direction of travel; its length scales the speed (the base does not normalise it).</summary>
    public Vector2 CurrentDirection { get; set; }

    /// <summary>The x/y displacement applied by the last <see cref="Move"/>.</summary>
    public Vector2 DisplacementInLastFrame { get; set; }

    public HorizontalDirection CurrentHorizontalDirection =>
        CurrentSpeed == 0f ? HorizontalDirection.None : Directions.VectorToHorizontalDirection(CurrentDirection);

    public VerticalDirection CurrentVerticalDirection =>
        CurrentSpeed == 0f ? VerticalDirection.None : Directions.VectorToVerticalDirection(CurrentDirection);

    public FourDirection CurrentFourDirection =>
        CurrentSpeed == 0f ? FourDirection.None : Directions.VectorToFourDirection(CurrentDirection);

    public EightDirection CurrentEightDirection =>
        CurrentSpeed == 0f ? EightDirection.None : Directions.VectorToEightDirection(CurrentDirection);

    protected override void OnValidate()
    {
        if (speed < 0f)
        {
            speed = 0f;
        }
    }

    protected override void OnCreate()
    {
        CurrentSpeed = speed;
        changingMoverState.SubscribeToOnStateChange(RaiseOnMoverStateChange);
    }

    protected override void OnUpdate()
    {
        FindCurrentDirection();
        Move();
        SetCurrentMoverState();
    }

    /// <summary>Sets <see cref="CurrentDirection"/> for this frame.</summary>
    protected abstract void FindCurrentDirection();

    /// <summary>Applies direction × speed × scaled frame time to the world x and y; z is left as it is.</summary>
    protected virtual void Move()
    {
        DisplacementInLastFrame = CurrentDirection * CurrentSpeed * Time.DeltaTime;
        var position = Transform.Position;
        Transform.Position = new Vector3(position.X + DisplacementInLastFrame.X, position.Y + DisplacementInLastFrame.Y, position.Z);
    }

    /// <summary>NotMoving when the last displacement is zero (squared length below 1e-10), otherwise Moving.</summary>
    protected virtual void SetCurrentMoverState()
    {
        CurrentMoverState = MotionMath.IsZero(DisplacementInLastFrame) ? MoverState.NotMoving : MoverState.Moving;
    }

    /// <summary>Sets the live speed through the (possibly clamping) virtual setter.</summary>
    public void ModifyCurrentSpeed(float newSpeed)
    {
        CurrentSpeed = newSpeed;
    }

    public void RaiseOnMoverStateChange()
    {
        OnMoverStateChange?.Invoke(MoverChangeArgs.For(CurrentMoverState));
    }
}
