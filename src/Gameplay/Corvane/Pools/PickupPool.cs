/*
 * Builds one queue of idle clones for each distinct pickup prefab name among the drops of the
 * enemies in EnemyPool. OnCreate only subscribes Pool to stage 2, so EnemyPool.EnemyByName has to
 * be filled before Pool runs. Spawning and despawning then go through the inherited PoolBase
 * methods, keyed by prefab name.
 */
using Shardfall.Engine;

namespace Corvane;

/// <summary>The pickups the indexed enemies can drop, pooled at start-up stage 2.</summary>
public sealed class PickupPool : PoolBase
{
    public const string HeaderName = "----- Pooled Pickups -----";

    private static PickupPool? instance;

    public static PickupPool? Instance => PoolInstances.Live(instance);

    public override int Layer => ProjectLayers.Pickups;

    protected override void OnCreate()
    {
        instance = this;
        Initializer.Instance.SubscribeToStage(Pool, 2);
    }

    public override void CreateHierarchy() => CreateHierarchy(HeaderName);

    /// <summary>Each drop of each indexed enemy; a name seen before shares the first template's queue.</summary>
    public override void Pool()
    {
        // The header has to exist first, because CreateClone parents a clone only when
        // PoolHierarchy is set. It is created even when no enemies are indexed.
        CreateHierarchy();
        var enemyPool = EnemyPool.Instance;
        if (enemyPool == null || enemyPool.EnemyByName.Count == 0)
        {
            return;
        }

        foreach (var (_, enemy) in enemyPool.EnemyByName)
        {
            var drops = enemy.Drops;
            for (var i = 0; i < drops.Length; i++)
            {
                var prefab = drops[i]?.PickupPrefab;
                if (prefab == null)
                {
                    Logger.Print("PickupPool: Enemy named: " + enemy.Name + " contains a drop slot item numbered: " + i + " which is empty.");
                    continue;
                }

                var pickup = prefab.GetComponent<Pickup>();
                if (pickup == null)
                {
                    Logger.Print("PickupPool: Inside of Enemy named: " + enemy.Name + " You have somehow  placed a pickup prefab named: " + prefab.Name + " which isn't a pickup? Please do make sure that your pickup item has a pickup script added to it.");
                    continue;
                }

                // CreateQueue appends to an existing queue, so it runs only for a new name: two
                // enemies dropping the same prefab with a PoolLimit of 5 give 5 clones, not 10.
                if (CreateMasterClone(prefab.Name, prefab))
                {
                    CreateQueue(prefab.Name, pickup.PoolLimit);
                }
            }
        }
    }
}
