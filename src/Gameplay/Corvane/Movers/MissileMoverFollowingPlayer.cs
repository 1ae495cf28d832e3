namespace Corvane;

/// <summary>An enemy missile homing on the player; its speed follows the enemies' munition speed multiplier.</summary>
public class MissileMoverFollowingPlayer : MissileMover
{
    public override float CurrentSpeed
    {
        get => currentSpeed * CurrentMultiplier.EnemiesMunitionSpeedMultiplier;
        set => currentSpeed = value;
    }

    /// <summary>Missile art points up (+y), so the sprite turns by the heading minus 90 degrees.</summary>
    public override float EditRotation(float angle) => Math2D.VectorToDegree(CurrentDirection) + FacingAngles.NonPlayer - 90f;
}
