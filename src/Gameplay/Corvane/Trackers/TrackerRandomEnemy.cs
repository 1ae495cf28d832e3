using Shardfall.Engine;

namespace Corvane;

/// <summary>
/// Tracks one enemy picked at random among those in play, keeping it until that enemy is gone,
/// disabled or invincible, then picking another (trying again every frame while none qualifies).
/// </summary>
public class TrackerRandomEnemy : Tracker
{
    private bool isTargetLost = true;
    private Enemy? pickedRandomEnemy;

    protected override void OnUpdate()
    {
        if (pickedRandomEnemy == null || !pickedRandomEnemy.IsActiveAndEnabled || pickedRandomEnemy.IsInvincible)
        {
            pickedRandomEnemy = null;
            TargetTransform = null;
            IsTargetFound = false;
            isTargetLost = true;
        }

        if (isTargetLost)
        {
            PickRandomEnemy();
        }

        UpdateTargetCoordinates();
    }

    private void PickRandomEnemy()
    {
        var enemies = InGamePoolManager.GetList<Enemy>();
        if (enemies == null || enemies.Count == 0)
        {
            return;
        }

        if (enemies[Random.Range(0, enemies.Count)] is not Enemy candidate || candidate.IsInvincible)
        {
            return;
        }

        pickedRandomEnemy = candidate;
        TargetTransform = candidate.Transform;
        IsTargetFound = true;
        isTargetLost = false;
    }
}
