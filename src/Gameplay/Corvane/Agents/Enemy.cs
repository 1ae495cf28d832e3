using System.Numerics;
using Shardfall.Engine;
using Shardfall.Game;

namespace Corvane;

/// <summary>
/// A hostile ship. Spawned from the enemy pool, it registers as in play once the level has loaded,
/// is hurt by player munitions, pays its rewards and rolls its drop table when eliminated, and goes
/// back to the pool when eliminated, when it leaves the despawning field or after its lifetime.
/// A pooled (inactive) enemy takes no hits and pays nothing.
/// </summary>
public class Enemy : AgentCollidable, IInGamePool
{
    public CoreDelegate? OnAddToInGamePool;
    public CoreDelegate? OnRemoveFromInGamePool;
    public CoreDelegate? OnDrop;

    /// <summary>Radius of the disc around the enemy in which drops appear.</summary>
    public float dropRadius;

    /// <summary>The drop table, rolled in order as a chain: a failed roll ends it.</summary>
    public Drop[] drops = Array.Empty<Drop>();

    public int score;
    public int coins;

    /// <summary>Lifetime in seconds; 0 or less is unlimited.</summary>
    public float disableAfterTime;

    /// <summary>At the end of the lifetime, eliminate (with rewards) instead of silently despawning.</summary>
    public bool isEliminatedWhenDisabled;

    /// <summary>Log when despawning without an enemy pool.</summary>
    public bool isPrintingEnemyPoolDebug;

    /// <summary>Whether the enemy's shooter may fire; bosses switch it per phase.</summary>
    public bool CanShoot = true;

    private bool isRegisteredInPlay;

    /// <summary>The score as authored, taken at creation; see <see cref="RestoreAuthoredScore"/>.</summary>
    private int authoredScore;

    // Spawn invincibility and lifetime are game-time deadlines checked every frame rather than
    // routines, so that an enemy coming back from the pool allocates nothing.
    private bool isSpawnInvincibilityRunning;
    private float spawnInvincibilityEndsAt;
    private bool isLifetimeRunning;
    private float lifetimeEndsAt;

    /// <summary>Score reward: the authored score times the score multiplier, rounded up.</summary>
    public int Score
    {
        get => (int)MathF.Ceiling(CurrentMultiplier.ScoreMultiplier * score);
        set => score = value;
    }

    /// <summary>Coin reward: the authored coins times the coins multiplier, rounded up.</summary>
    public int Coins
    {
        get => (int)MathF.Ceiling(CurrentMultiplier.CoinsMultiplier * coins);
        set => coins = value;
    }

    public Drop[] Drops => drops;

    public override float CollisionDamage => collisionDamage * CurrentMultiplier.EnemiesCollisionDamageMultiplier;

    public override float VitalsMultiplier => CurrentMultiplier.EnemiesVitalsMultiplier;

    public override int OpposingFactionMunitionLayer => ProjectLayers.PlayerMunition;

    public override int OpposingFactionLayer => ProjectLayers.Player;

    protected override void OnCreate()
    {
        base.OnCreate();
        authoredScore = score;
    }

    /// <summary>
    /// Puts the authored score (which is also the experience of a kill) back. A wave that changes the
    /// reward of a pooled enemy changes only that spawn: spawners call this when they take the enemy
    /// from the pool.
    /// </summary>
    public void RestoreAuthoredScore() => score = authoredScore;

    protected override void OnEnable()
    {
        base.OnEnable();
        ActivateSpawnInvincibility(invincibilityTimeAfterSpawn);
        if (Level.IsFinishedLoading)
        {
            InGamePoolManager.AddToPool<Enemy>(this);
            isRegisteredInPlay = true;
            OnAddToInGamePool?.Invoke(null);
            Activate();
        }

        if (disableAfterTime > 0f)
        {
            isLifetimeRunning = true;
            lifetimeEndsAt = Time.Time + disableAfterTime;
        }
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        isSpawnInvincibilityRunning = false;
        isLifetimeRunning = false;
        if (Level.IsFinishedLoading && isRegisteredInPlay)
        {
            isRegisteredInPlay = false;
            InGamePoolManager.RemoveFromPool<Enemy>(this);
            OnRemoveFromInGamePool?.Invoke(null);
        }
    }

    protected override void OnUpdate()
    {
        if (isSpawnInvincibilityRunning && IsDue(spawnInvincibilityEndsAt))
        {
            isSpawnInvincibilityRunning = false;
            IsInvincibleTrigger1 = false;
        }

        if (isLifetimeRunning && IsDue(lifetimeEndsAt))
        {
            isLifetimeRunning = false;
            if (isEliminatedWhenDisabled)
            {
                Eliminate();
            }
            else
            {
                Despawn();
            }
        }
    }

    protected override void OnTriggerExit(Collider2D other)
    {
        if (other.SceneObject.Layer == ProjectLayers.DespawningField)
        {
            Despawn();
        }
    }

    public virtual void SubscribeToOnAddToInGamePool(CoreDelegate method) => OnAddToInGamePool += method;

    public virtual void UnsubscribeFromOnAddToInGamePool(CoreDelegate method) => OnAddToInGamePool -= method;

    public virtual void SubscribeToOnRemoveFromInGamePool(CoreDelegate method) => OnRemoveFromInGamePool += method;

    public virtual void UnsubscribeFromOnRemoveFromInGamePool(CoreDelegate method) => OnRemoveFromInGamePool -= method;

    /// <summary>The player munition's hit; the skills hear of the damage it dealt.</summary>
    public override void HitByOpposingFactionMunition(Collider2D munitionCollider)
    {
        var before = currentVitals.Health + currentVitals.Shield;
        TakeMunitionHit(munitionCollider, MunitionPoolPlayer.Instance,
            "An enemy is trying to despawn munition but is unable to because it can't find the munitionPoolPlayer. Munition was simply deactivated without being able to access it's damage value.",
            static _ => "Can't find the player munition data that just hit an enemy. Did you assign a munition layer to a non munition object?Or perhaps your munition was not pooled correctly.");
        var dealt = before - (currentVitals.Health + currentVitals.Shield);
        if (dealt > 0f)
        {
            SkillSystem.Instance?.OnEnemyStruck(this, dealt);
        }
    }

    /// <summary>A pooled or eliminated enemy takes no hits, so a late hit cannot pay its rewards twice.</summary>
    public override void TakeHit(float damage)
    {
        if (!IsInPlay)
        {
            return;
        }

        base.TakeHit(damage);
    }

    /// <summary>Pays the rewards, rolls the drops, raises the elimination and returns to the pool; once per activation.</summary>
    public override void Eliminate()
    {
        if (!IsInPlay)
        {
            return;
        }

        AddEliminationRewards();
        ScatterDrops();
        OnElimination?.Invoke(null);
        Despawn();
    }

    public override void Subscribe(CoreDelegate method, AgentEvent agentEvent)
    {
        if (agentEvent == AgentEvent.Drop)
        {
            OnDrop += method;
            return;
        }

        base.Subscribe(method, agentEvent);
    }

    /// <summary>Spawn invincibility: trigger 1 for <paramref name="seconds"/> of game time (ended by a disable).</summary>
    public virtual void ActivateSpawnInvincibility(float seconds)
    {
        IsInvincibleTrigger1 = true;
        if (seconds <= 0f)
        {
            isSpawnInvincibilityRunning = false;
            IsInvincibleTrigger1 = false;
            return;
        }

        isSpawnInvincibilityRunning = true;
        spawnInvincibilityEndsAt = Time.Time + seconds;
    }

    /// <summary>Returns the enemy to the enemy pool (or deactivates it when there is none); nothing when already inactive.</summary>
    public virtual void Despawn()
    {
        if (!IsInPlay)
        {
            return;
        }

        if (IsUsingParticleWeapons)
        {
            ReplaceParticleWeapons();
        }

        var pool = EnemyPool.Instance;
        if (pool.Exists())
        {
            pool!.Despawn(SceneObject);
            return;
        }

        if (isPrintingEnemyPoolDebug)
        {
            Logger.Print("Was unable to find the enemy in the EnemyPool to despawn it, it was simply deactivated instead. It's possible that you don't have an enemy pool in your scene, or you used an enemy in the scene without spawning it from a wave in a spawner or somehow the enemy wasn't pooled correctly.");
        }

        SceneObject.SetActive(false);
    }

    public void ForceDespawn() => Despawn();

    /// <summary>Score and coins to the level, run coins and experience to the run controller, one kill to the run record.</summary>
    public virtual void AddEliminationRewards()
    {
        var level = Level.Instance;
        if (!level.Exists())
        {
            return;
        }

        var rewardScore = Score;
        var rewardCoins = Coins;
        level!.AddScore(rewardScore);
        level.AddCoins(rewardCoins);
        var run = GameSetting.Instance;
        if (run.Exists())
        {
            run!.AddCoin(rewardCoins);
            run.AddExperience(rewardScore);
        }

        var record = ItemCollection.instance;
        if (record.Exists())
        {
            record!.KillCount += 1;
        }

        SkillSystem.Instance?.OnEnemyDefeated(this);
    }

    /// <summary>
    /// Rolls the drop table in order: each entry drops when its chance is at least a draw of 0..99;
    /// the first failed roll ends the chain.
    /// </summary>
    public void ScatterDrops()
    {
        for (var i = 0; i < drops.Length; i++)
        {
            var drop = drops[i];
            if (drop != null && drop.DropChance < Random.Range(0, 100))
            {
                return;
            }

            if (drop == null || !drop.PickupPrefab.Exists())
            {
                Logger.Print("Enemy Enemy named: " + Name + " is missing one of the pickup prefabs in its drops list.");
                continue;
            }

            var pool = PickupPool.Instance;
            var pickup = pool.Exists() ? pool!.Spawn(drop.PickupPrefab!.Name) : null;
            if (pickup == null)
            {
                continue;
            }

            var offset = Random.InsideUnitCircle * dropRadius;
            pickup.Transform.Position = Transform.Position + new Vector3(offset.X, offset.Y, 0f);
            OnDrop?.Invoke(null);
        }
    }

    private bool IsDue(float deadline) => Time.Time + 1e-6f >= deadline;
}
