using Shardfall.Engine;

namespace Corvane;

/// <summary>
/// The pool of effects, built at start-up stage 3 after the enemy and munition pools. It indexes the
/// effects of the player's and the indexed enemies' effect spawners, and of all their weapons: the
/// muzzle flash of every munition and particle weapon, the impact of every munition those weapons fire
/// (every stage for the player, the current stage for enemies) and the impact of every particle weapon.
/// Effects that reach it otherwise go through <see cref="IndexEffect"/>.
/// </summary>
public sealed class FXPool : PoolBase
{
    public const string HeaderName = "----- Pooled FX -----";

    private static FXPool? instance;

    /// <summary>Idle clones per effect; corrected to 10 when not positive.</summary>
    public int poolLimit = 10;

    /// <summary>
    /// Effects the spawners may start in one frame; later ones in the same frame are skipped quietly,
    /// so a full screen of hits stays readable. 0 or less lets every effect through.
    /// </summary>
    public int maxSpawnsPerFrame = 24;

    private int budgetFrame = -1;
    private int spawnedInFrame;

    [NotAuthored]
    public List<WeaponMunitionPlayer> playerMunitionWeapons = new();

    [NotAuthored]
    public List<WeaponMunitionEnemy> enemyMunitionWeapons = new();

    [NotAuthored]
    public List<WeaponParticlePlayer> playerParticleWeapons = new();

    [NotAuthored]
    public List<WeaponParticleEnemy> enemyParticleWeapons = new();

    public static FXPool? Instance => PoolInstances.Live(instance);

    /// <summary>Effects skipped so far because a frame had used up <see cref="maxSpawnsPerFrame"/>.</summary>
    public int SkippedSpawns { get; private set; }

    /// <summary>Takes one effect from this frame's allowance; false (counted in <see cref="SkippedSpawns"/>) once it is used up.</summary>
    public bool TakeFrameBudget()
    {
        var frame = Time.FrameCount;
        if (frame != budgetFrame)
        {
            budgetFrame = frame;
            spawnedInFrame = 0;
        }

        if (maxSpawnsPerFrame > 0 && spawnedInFrame >= maxSpawnsPerFrame)
        {
            SkippedSpawns++;
            return false;
        }

        spawnedInFrame++;
        return true;
    }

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
        var player = Level.Instance?.PlayerComp;
        if (player.Exists())
        {
            IndexSpawner(player!.GetComponent<FxSpawner>());
        }

        var enemies = EnemyPool.Instance?.EnemyByName;
        if (enemies is { Count: > 0 })
        {
            foreach (var (_, enemy) in enemies)
            {
                IndexSpawner(enemy.GetComponent<FxSpawner>());
            }
        }

        CollectWeapons();
        foreach (var weapon in playerMunitionWeapons)
        {
            IndexArmament(weapon.GetComponent<WeaponFireFX>());
            foreach (var stage in weapon.Stages)
            {
                IndexArmament(stage?.MunitionPrefab?.GetComponent<MunitionHitFX>());
            }
        }

        foreach (var weapon in playerParticleWeapons)
        {
            IndexArmament(weapon.GetComponent<WeaponFireFX>());
            IndexArmament(weapon.GetComponent<ParticleHitFX>());
        }

        foreach (var weapon in enemyMunitionWeapons)
        {
            IndexArmament(weapon.GetComponent<WeaponFireFX>());
            IndexArmament(weapon.CurrentStage?.MunitionPrefab?.GetComponent<MunitionHitFX>());
        }

        foreach (var weapon in enemyParticleWeapons)
        {
            IndexArmament(weapon.GetComponent<WeaponFireFX>());
            IndexArmament(weapon.GetComponent<ParticleHitFX>());
        }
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

    /// <summary>
    /// As the base, and the object always goes back under the header. A weapon-following constraint it
    /// carries lets go of its weapon, so the next use of the effect is not dragged to the old one.
    /// </summary>
    public override void Despawn(SceneObject go)
    {
        var constraint = go.GetComponent<ConstrainedPoint>();
        if (constraint != null)
        {
            constraint.Target = null;
        }

        base.Despawn(go);
        if (PoolHierarchy != null)
        {
            go.Transform.SetParent(PoolHierarchy, true);
        }
    }

    private void IndexSpawner(FxSpawner? spawner)
    {
        if (spawner == null)
        {
            return;
        }

        foreach (var entry in spawner.FXs)
        {
            if (entry is { usingParticleSystem: false })
            {
                IndexEffect(entry.FxGo);
            }
        }
    }

    private void IndexArmament(ArmamentFX? fx) => IndexEffect(fx?.FxGo);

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

            foreach (var weapon in player.ParticleWeapons)
            {
                if (weapon is WeaponParticlePlayer playerWeapon)
                {
                    playerParticleWeapons.Add(playerWeapon);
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

            foreach (var weapon in enemy.ParticleWeapons)
            {
                if (weapon is WeaponParticleEnemy enemyWeapon)
                {
                    enemyParticleWeapons.Add(enemyWeapon);
                }
            }
        }
    }
}
