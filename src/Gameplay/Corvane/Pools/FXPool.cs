using Shardfall.Engine;

namespace Corvane;

/// <summary>
/// The pool of effects, built at start-up stage 3 after the enemy and munition pools. It creates its
/// header and collects the munition weapons of the player and of the indexed enemies; effects are
/// indexed through <see cref="IndexEffect"/>.
/// </summary>
/// <remarks>
/// The effect spawners, armament effects and particle weapons whose effects this pool walks are not
/// in the assembly yet, so <see cref="Pool"/> does not find any effect by itself; effect objects
/// reach the pool through <see cref="IndexEffect"/>.
/// </remarks>
public sealed class FXPool : PoolBase
{
    public const string HeaderName = "----- Pooled FX -----";

    private static FXPool? instance;

    /// <summary>Idle clones per effect; corrected to 10 when not positive.</summary>
    public int poolLimit = 10;

    [NotAuthored]
    public List<WeaponMunitionPlayer> playerMunitionWeapons = new();

    [NotAuthored]
    public List<WeaponMunitionEnemy> enemyMunitionWeapons = new();

    public static FXPool? Instance => PoolInstances.Live(instance);

    public override int Layer => ProjectLayers.FX;

    protected override void OnValidate()
    {
        if (poolLimit <= 0)
        {
            poolLimit = 10;
        }
    }

    protected override void OnCreate()
    {
        instance = this;
        Initializer.Instance.SubscribeToStage(Pool, 3);
    }

    public override void CreateHierarchy() => CreateHierarchy(HeaderName);

    public override void Pool()
    {
        CreateHierarchy();
        CollectWeapons();
    }

    /// <summary>A master clone and a queue of <see cref="poolLimit"/> clones for an effect whose name is new.</summary>
    public void IndexEffect(SceneObject? fxGo)
    {
        if (fxGo == null)
        {
            return;
        }

        if (CreateMasterClone(fxGo.Name, fxGo))
        {
            CreateQueue(fxGo.Name, poolLimit);
        }
    }

    /// <summary>As the base, and the object always goes back under the header.</summary>
    public override void Despawn(SceneObject go)
    {
        base.Despawn(go);
        if (PoolHierarchy != null)
        {
            go.Transform.SetParent(PoolHierarchy, true);
        }
    }

    private void CollectWeapons()
    {
        var player = Level.Instance?.PlayerComp;
        if (player.Exists())
        {
            foreach (var weapon in player!.MunitionWeapons)
            {
                if (weapon is WeaponMunitionPlayer playerWeapon)
                {
                    playerMunitionWeapons.Add(playerWeapon);
                }
            }
        }

        var enemyPool = EnemyPool.Instance;
        if (enemyPool == null || enemyPool.EnemyByName.Count == 0)
        {
            return;
        }

        foreach (var (_, enemy) in enemyPool.EnemyByName)
        {
            foreach (var weapon in enemy.MunitionWeapons)
            {
                if (weapon is WeaponMunitionEnemy enemyWeapon)
                {
                    enemyMunitionWeapons.Add(enemyWeapon);
                }
            }
        }
    }
}
