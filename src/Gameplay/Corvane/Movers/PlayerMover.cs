using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Shardfall.Engine;

namespace Corvane;

/// <summary>
/// The player ship's mover: steers by <see cref="PlayerInput.Direction"/>, keeps its live speed between
/// the authored base <see cref="Mover.speed"/> and <see cref="maxSpeed"/>, scales it by the player's
/// speed multiplier, and clamps the ship to the play field's rectangle after every move.
/// </summary>
public class PlayerMover : Mover
{
    public float maxSpeed;

    private IPlayFieldBoundries? playField;
    private bool isPlayFieldSearched;

    public override float CurrentSpeed
    {
        get => currentSpeed * CurrentMultiplier.PlayerSpeedMultiplier;
        set => currentSpeed = value > maxSpeed ? maxSpeed : value < speed ? speed : value;
    }

    protected internal override void OnValidate()
    {
        base.OnValidate();
        if (maxSpeed < speed)
        {
            maxSpeed = speed;
        }
    }

    protected internal override void OnEnable()
    {
        isPlayFieldSearched = false;
    }

    protected internal override void OnUpdate()
    {
        base.OnUpdate();
        KeepInBoundries();
    }

    protected override void FindCurrentDirection()
    {
        CurrentDirection = PlayerInput.Direction;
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
        if (!TryGetPlayField(out var field))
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

    /// <summary>
    /// The level's play field, looked up once per enable (every spawn and respawn), so a level without
    /// one costs no scene search every frame.
    /// </summary>
    private bool TryGetPlayField([NotNullWhen(true)] out IPlayFieldBoundries? field)
    {
        if (playField is Component { IsAlive: false })
        {
            playField = null;
        }

        if (playField == null && !isPlayFieldSearched)
        {
            isPlayFieldSearched = true;
            playField = Runtime.FindObjectOfType<IPlayFieldBoundries>();
        }

        field = playField;
        return field != null;
    }
}
