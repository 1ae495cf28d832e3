using System.Numerics;
using Shardfall.Engine;

namespace Corvane;

/// <summary>
/// The player ship's mover: steers by <see cref="PlayerInput.Direction"/>, keeps its live speed between
/// the authored base <see cref="Mover.speed"/> and <see cref="maxSpeed"/>, scales it by the player's
/// speed multiplier, and clamps the ship to the play field's rectangle after every move. While the
/// focus button is held (<see cref="PlayerInput.IsFocusPressed"/>) the ship covers
/// <see cref="FocusSpeedFactor"/> of its distance, for precise dodging.
/// </summary>
public class PlayerMover : Mover
{
    /// <summary>The share of its speed the ship keeps while focused.</summary>
    public const float FocusSpeedFactor = 0.5f;

    public float maxSpeed;

    public override float CurrentSpeed
    {
        get => currentSpeed * CurrentMultiplier.PlayerSpeedMultiplier;
        set => currentSpeed = value > maxSpeed ? maxSpeed : value < speed ? speed : value;
    }

    protected override void OnValidate()
    {
        base.OnValidate();
        if (maxSpeed < speed)
        {
            maxSpeed = speed;
        }
    }

    protected override void OnUpdate()
    {
        base.OnUpdate();
        KeepInBoundries();
    }

    protected override void FindCurrentDirection()
    {
        CurrentDirection = PlayerInput.IsFocusPressed ? PlayerInput.Direction * FocusSpeedFactor : PlayerInput.Direction;
    }

    /// <summary>
    /// Changes the live speed by <paramref name="newSpeed"/> (a speed pickup's change), within the
    /// bounds. The change is added to the unmultiplied speed: adding it to the multiplied value and
    /// storing that as the unmultiplied speed would apply the multiplier once more with every pickup.
    /// </summary>
    public void AdjustSpeed(float newSpeed)
    {
        CurrentSpeed = currentSpeed + newSpeed;
    }

    /// <summary>Clamps the ship's x and y into the play field's rectangle (z untouched); skipped while the rectangle has no size.</summary>
    public void KeepInBoundries()
    {
        var field = PlayField.Instance;
        if (field == null)
        {
            return;
        }

        var bounds = field.Boundries;
        if (MotionMath.IsZero(new Vector2(bounds.width, bounds.height)))
        {
            return;
        }

        var position = Transform.Position;
        var clamped = new Vector3(
            MotionMath.ClampBetween(position.X, bounds.x, bounds.x + bounds.width),
            MotionMath.ClampBetween(position.Y, bounds.y, bounds.y + bounds.height),
            position.Z);
        if (clamped != position)
        {
            Transform.Position = clamped;
        }
    }
}
