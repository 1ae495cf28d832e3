namespace Corvane;

/// <summary>A player missile homing on a random enemy in play; its speed follows the player's munition speed multiplier.</summary>
public class MissileMoverFollowingRandomEnemy : MissileMover
{
    public override float CurrentSpeed
    {
        get => currentSpeed * CurrentMultiplier.PlayerMunitionSpeedMultiplier;
        set => currentSpeed = value;
    }

    public override float FacingAngle => FacingAngles.Player;

    /// <summary>Missile art points up (+y), so the sprite turns by the heading minus 90 degrees.</summary>
    public override float EditRotation(float angle) => Math2D.VectorToDegree(CurrentDirection) + FacingAngles.Player - 90f;

    protected override void CacheTracker()
    {
        tracker = GetComponent<TrackerRandomEnemy>() ?? SceneObject.AddComponent<TrackerRandomEnemy>();
    }
}
