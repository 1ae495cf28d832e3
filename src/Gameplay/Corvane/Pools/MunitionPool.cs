using Shardfall.Engine;

namespace Corvane;

/// <summary>
/// A pool of munitions that also keeps each munition's damage, the damage its hits deal. It indexes
/// the munitions of the weapons it lists while the level loads; only those weapons' munitions are pooled.
/// </summary>
public abstract class MunitionPool<T> : PoolBase where T : MunitionPool<T>
{
    private static T? instance;

    /// <summary>Damage by munition name: the template's damage times the munition damage multiplier in force while the level loads.</summary>
    [NotAuthored]
    public Dictionary<string, float> MunitionDamageByName = new();

    [NotAuthored]
    public List<WeaponMunition> WeaponsMunition = new();

    // The damage before the multiplier, by munition name: a hit multiplies it by the multiplier in
    // force when it lands, so a damage card applied after the pools were built still counts.
    private readonly Dictionary<string, float> baseDamageByName = new();

    /// <summary>The pool of this kind in the current level; none once it is destroyed.</summary>
    public static T? Instance => PoolInstances.Live(instance);

    /// <summary>Whether the weapons this pool serves can be found; without them the pool builds nothing, not even its header.</summary>
    public abstract bool canListWeapons { get; }

    protected override void OnCreate()
    {
        instance = (T)this;
    }

    /// <summary>The munition damage multiplier of the side this pool serves, read now.</summary>
    public abstract float DamageMultiplier { get; }

    /// <summary>
    /// The damage a hit by the munition named <paramref name="munitionName"/> deals now: its base damage
    /// times <see cref="DamageMultiplier"/> in force at this moment; false when the name was never indexed.
    /// </summary>
    public bool TryGetHitDamage(string munitionName, out float damage)
    {
        if (baseDamageByName.TryGetValue(munitionName, out var baseDamage))
        {
            damage = baseDamage * DamageMultiplier;
            return true;
        }

        return MunitionDamageByName.TryGetValue(munitionName, out damage);
    }

    /// <summary>Collects the weapons whose munitions are to be pooled.</summary>
    public abstract void ListWeapons();

    /// <summary>Indexes the munition templates of the collected weapons.</summary>
    public abstract void GoThroughWeaponsLists();

    public override void Pool()
    {
        if (!canListWeapons)
        {
            return;
        }

        CreateHierarchy();
        ListWeapons();
        GoThroughWeaponsLists();
    }

    /// <summary>The damage stored for a munition name; 0 with a message when there is none.</summary>
    public virtual float GetDamage(string munitionName)
    {
        if (MunitionDamageByName.TryGetValue(munitionName, out var damage))
        {
            return damage;
        }

        Logger.Print("MunitionPool: Unable to find munition damage key.");
        return 0f;
    }

    /// <summary>Master clone, a queue of the munition's pool limit and its damage, each only for a name not seen before.</summary>
    protected void CreateAndIndexMunition(Munition munition)
    {
        var template = munition.SceneObject;
        var name = template.Name;
        if (!CreateMasterClone(name, template))
        {
            return;
        }

        if (!GoQueueByName.ContainsKey(name))
        {
            CreateQueue(name, munition.PoolLimit);
        }

        if (MunitionDamageByName.TryAdd(name, munition.Damage))
        {
            baseDamageByName[name] = munition.BaseDamage;
        }
    }
}

/// <summary>The player's munitions, pooled at start-up stage 2 from the level's player ship.</summary>
public sealed class MunitionPoolPlayer : MunitionPool<MunitionPoolPlayer>
{
    public const string HeaderName = "----- Pooled Player Munition -----";

    [NotAuthored]
    public Player? player;

    public override int Layer => ProjectLayers.PlayerMunition;

    public override float DamageMultiplier => CurrentMultiplier.PlayerMunitionDamageMultiplier;

    public override bool canListWeapons => Level.Instance is { } level && level.PlayerComp.Exists();

    protected override void OnCreate()
    {
        base.OnCreate();
        Initializer.Instance.SubscribeToStage(Pool, 2);
    }

    public override void CreateHierarchy() => CreateHierarchy(HeaderName);

    public override void ListWeapons()
    {
        player = Level.Instance?.PlayerComp;
        if (player == null)
        {
            return;
        }

        var weapons = player.MunitionWeapons;
        for (var i = 0; i < weapons.Count; i++)
        {
            if (weapons[i] == null)
            {
                Logger.Print("MunitionPoolPlayer: player munition weapons slot number: " + i + " is empty.");
                continue;
            }

            WeaponsMunition.Add(weapons[i]);
        }
    }

    public override void GoThroughWeaponsLists()
    {
        foreach (var weapon in WeaponsMunition)
        {
            if (weapon is not WeaponMunitionPlayer playerWeapon)
            {
                continue;
            }

            foreach (var stage in playerWeapon.Stages)
            {
                if (stage?.MunitionPrefab == null)
                {
                    Logger.Print("MunitionPool: A munition weapon doesn't seem to have a munition plugged in.");
                    continue;
                }

                CreateAndIndexMunition(stage.MunitionPrefab);
            }
        }
    }
}

/// <summary>The enemies' munitions, pooled at start-up stage 2 from the enemies the enemy pool indexed.</summary>
public sealed class MunitionPoolEnemy : MunitionPool<MunitionPoolEnemy>
{
    public const string HeaderName = "----- Pooled Enemies Munition -----";

    public override int Layer => ProjectLayers.EnemyMunition;

    public override float DamageMultiplier => CurrentMultiplier.EnemiesMunitionDamageMultiplier;

    public override bool canListWeapons => EnemyPool.Instance is { } pool && pool.EnemyByName.Count > 0;

    protected override void OnCreate()
    {
        base.OnCreate();
        Initializer.Instance.SubscribeToStage(Pool, 2);
    }

    public override void CreateHierarchy() => CreateHierarchy(HeaderName);

    public override void ListWeapons()
    {
        var pool = EnemyPool.Instance;
        if (pool == null)
        {
            return;
        }

        foreach (var (name, enemy) in pool.EnemyByName)
        {
            foreach (var weapon in enemy.MunitionWeapons)
            {
                if (weapon == null)
                {
                    Logger.Print("MunitionPoolEnemy: One of your enemies called: " + name + " munition weapons slots is empty.");
                    continue;
                }

                WeaponsMunition.Add(weapon);
            }
        }
    }

    public override void GoThroughWeaponsLists()
    {
        foreach (var weapon in WeaponsMunition)
        {
            if (weapon is not WeaponMunitionEnemy enemyWeapon)
            {
                continue;
            }

            var munition = enemyWeapon.CurrentStage?.MunitionPrefab;
            if (munition == null)
            {
                Logger.Print("MunitionPools: A munition weapon doesn't seem to have a munition plugged in and its munition can't be pooled.");
                continue;
            }

            CreateAndIndexMunition(munition);
        }
    }
}
