/*
 * Gives WeaponMunition its enemy side: a single stage, the enemies' rate multiplier and the enemy
 * munition pool. The base class copies the stage on creation, then checks for the pool before a
 * shot and spawns from it.
 */
using Shardfall.Engine;

namespace Corvane;

/// <summary>An enemy munition weapon with its one stage.</summary>
public class WeaponMunitionEnemy : WeaponMunition
{
    public WeaponMunitionStage? stage;

    /// <summary>
    /// The factors multiply, so one at 0 stops firing; 4 × 1 × 0.5 gives 2 shots per second, a wait
    /// of 0.5 seconds.
    /// </summary>
    public override float Rate => rate * RateControlMultiplier * CurrentMultiplier.EnemiesWeaponsRateMultiplier;

    public override WeaponMunitionStage? CurrentStage
    {
        get
        {
            if (stage == null)
            {
                Logger.Print("WeaponMunitionEnemy: One of your enemies munition weapons does not have a stage, please double check your enemies munition weapons are not empty");
            }

            return stage;
        }
    }

    protected override void OnValidate()
    {
        base.OnValidate();
        stage?.Validate();
    }

    public override bool CanFindMunitionPool()
    {
        if (MunitionPoolEnemy.Instance.Exists())
        {
            return true;
        }

        Logger.Print("WeaponMunitionEnemy: an enemy weapon is trying to fire but it can't find the enemy munition pool instance.");
        return false;
    }

    public override SceneObject? SpawnMunition()
    {
        var pool = MunitionPoolEnemy.Instance;
        return pool.Exists() && MunitionPrefab != null ? pool!.Spawn(MunitionPrefab.Name) : null;
    }
}
