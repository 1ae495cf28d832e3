using Shardfall.Engine;

namespace Corvane;

/// <summary>
/// The player's ship: healing and upgrades up to authored maxima, regeneration, spawn and pickup
/// invincibility, the shared weapons stage pushed into its weapons, the visual stage, speed changes
/// passed to its mover, and lives bookkeeping on the level when it dies.
/// </summary>
public class Player : AgentCollidable
{
    /// <summary>When not empty, the next weapons stage update applies only to the weapon of this object name.</summary>
    public string upgradeNameWeapon = string.Empty;

    public CoreDelegate? OnPickUp;
    public CoreDelegate? OnHeal;
    public CoreDelegate? OnHealHealth;
    public CoreDelegate? OnHealShield;
    public CoreDelegate? OnHealthUpgrade;
    public CoreDelegate? OnShieldUpgrade;
    public CoreDelegate? OnInvinciblityPickup;
    public CoreDelegate? OnLivesPickup;
    public CoreDelegate? OnWeaponsUpgrade;
    public CoreDelegate? OnWeaponsDowngrade;
    public CoreDelegate? OnVisualUpgrade;
    public CoreDelegate? OnVisualDowngrade;
    public CoreDelegate? OnSpeedChange;
    public CoreDelegate? OnPointsPickup;
    public CoreDelegate? OnCoinsPickup;
    public CoreDelegate? OnBombsPickup;
    public CoreDelegate? OnFiringBomb;

    /// <summary>Amount healed per regeneration tick; grows during a run and lasts for the ship's life.</summary>
    [NotAuthored]
    public float regen;

    /// <summary>Seconds between regeneration ticks.</summary>
    public float regenRate = 2f;

    [NotAuthored]
    public float CRegenRate;

    public float maxHealth;
    public float maxShield;
    public int weaponsUpgradeStage;
    private int currentWeaponsUpgradeStage;
    public int maxWeaponsUpgradeStage;
    public int visualUpgradeStage;
    private int currentVisualUpgradeStage;
    public int maxVisualUpgradeStage;
    public bool isKeepingUpgradesOnRespawn;
    private float invincibilityTimeCounter;
    private bool isLateEnabled;

    [NotAuthored]
    public PlayerMover? PlayerMoverComp;

    public override float CollisionDamage => collisionDamage * CurrentMultiplier.PlayerCollisionDamageMultiplier;

    public override float VitalsMultiplier => CurrentMultiplier.PlayerVitalsMultiplier;

    public override int OpposingFactionMunitionLayer => ProjectLayers.EnemyMunition;

    public override int OpposingFactionLayer => ProjectLayers.Enemies;

    /// <summary>Writing clamps to [0, <see cref="maxWeaponsUpgradeStage"/>] and pushes the stage into the weapons.</summary>
    public int CurrentWeaponsUpgradeStage
    {
        get => currentWeaponsUpgradeStage;
        set
        {
            currentWeaponsUpgradeStage = Math.Clamp(value, 0, Math.Max(0, maxWeaponsUpgradeStage));
            UpdateWeaponsStage();
        }
    }

    /// <summary>Writing clamps to [0, <see cref="maxVisualUpgradeStage"/>]; no event, no visual refresh.</summary>
    public int CurrentVisualUpgradeStage
    {
        get => currentVisualUpgradeStage;
        set => currentVisualUpgradeStage = Math.Clamp(value, 0, Math.Max(0, maxVisualUpgradeStage));
    }

    /// <summary>Remaining invincibility time in seconds; trigger 1 holds while it is above 0.</summary>
    public float InvincibilityTimeCounter
    {
        get => invincibilityTimeCounter;
        set => invincibilityTimeCounter = value;
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        CRegenRate = regenRate;
        Validate();
        PlayerMoverComp = GetComponent<PlayerMover>();

        // The level makes its ship while it loads; the ship's first loss of a life then puts a spare
        // particle weapon into service instead of cloning one in play.
        if (!Level.IsFinishedLoading)
        {
            PrepareSpareParticleWeapons();
        }
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        isLateEnabled = false;
    }

    protected override void OnUpdate()
    {
        if (!isLateEnabled)
        {
            Activate();
            isLateEnabled = true;
        }

        CRegenRate -= Time.DeltaTime;
        if (CRegenRate <= 0f)
        {
            CRegenRate = regenRate;
            Heal(regen);
        }

        ApplyImmunity();
    }

    public override void Validate()
    {
        base.Validate();
        maxHealth = Math.Max(maxHealth, health);
        maxShield = Math.Max(maxShield, shield);
        weaponsUpgradeStage = Math.Max(0, weaponsUpgradeStage);
        maxWeaponsUpgradeStage = Math.Max(maxWeaponsUpgradeStage, weaponsUpgradeStage);
        visualUpgradeStage = Math.Max(0, visualUpgradeStage);
        maxVisualUpgradeStage = Math.Max(maxVisualUpgradeStage, visualUpgradeStage);
    }

    /// <summary>Full reset at every spawn and respawn: vitals up to the authored maxima, spawn invincibility, stages.</summary>
    public override void ResetSettings()
    {
        var m = VitalsMultiplier;
        currentVitals.MaxHealth = maxHealth * m;
        currentVitals.MaxShield = maxShield * m;
        currentVitals.FullHealth = health * m;
        currentVitals.FullShield = shield * m;
        currentVitals.Health = health * m;
        currentVitals.Shield = shield * m;
        IsInvincibleTrigger1 = true;
        IsInvincibleTrigger2 = false;
        invincibilityTimeCounter = invincibilityTimeAfterSpawn;
        CanTakeCollisions = canTakeCollisions;
        if (!isKeepingUpgradesOnRespawn)
        {
            currentWeaponsUpgradeStage = Math.Clamp(weaponsUpgradeStage, 0, Math.Max(0, maxWeaponsUpgradeStage));
            UpdateWeaponsStage();
            currentVisualUpgradeStage = Math.Clamp(visualUpgradeStage, 0, Math.Max(0, maxVisualUpgradeStage));
        }
    }

    public override void HitByOpposingFactionMunition(Collider2D munitionCollider) =>
        TakeMunitionHit(munitionCollider, MunitionPoolEnemy.Instance,
            "The player is trying to despawn munition but is unable to because it can't find the munitionPoolEnemy. Munition was simply deactivated without being able to access it's damage value.",
            static name => "Player: Can't find the enemy munition data named: " + name + " that just hit the player, so it dealt no damage. Did you assign a munition layer to a non munition object? Or perhaps your munition was not pooled correctly.");

    /// <summary>Loses one life on the level (if any), raises the elimination and deactivates the ship.</summary>
    public override void Eliminate()
    {
        if (!IsInPlay)
        {
            return;
        }

        if (IsUsingParticleWeapons)
        {
            ReplaceParticleWeapons();
        }

        var level = Level.Instance;
        if (level.Exists())
        {
            level!.PlayerLives = level.PlayerLives - 1;
            level.RaiseOnPlayerLivesChange();
        }

        OnElimination?.Invoke(null);
        SceneObject.SetActive(false);
    }

    public override void Subscribe(CoreDelegate method, AgentEvent agentEvent)
    {
        switch (agentEvent)
        {
            case AgentEvent.PickUp: OnPickUp += method; return;
            case AgentEvent.Heal: OnHeal += method; return;
            case AgentEvent.HealHealth: OnHealHealth += method; return;
            case AgentEvent.HealShield: OnHealShield += method; return;
            case AgentEvent.HealthUpgrade: OnHealthUpgrade += method; return;
            case AgentEvent.ShieldUpgrade: OnShieldUpgrade += method; return;
            case AgentEvent.InvincibilityPickup: OnInvinciblityPickup += method; return;
            case AgentEvent.LivesPickup: OnLivesPickup += method; return;
            case AgentEvent.WeaponsUpgrade: OnWeaponsUpgrade += method; return;
            case AgentEvent.WeaponsDowngrade: OnWeaponsDowngrade += method; return;
            case AgentEvent.VisualUpgrade: OnVisualUpgrade += method; return;
            case AgentEvent.VisualDowngrade: OnVisualDowngrade += method; return;
            case AgentEvent.SpeedChange: OnSpeedChange += method; return;
            case AgentEvent.PointPickup: OnPointsPickup += method; return;
            case AgentEvent.CoinPickup: OnCoinsPickup += method; return;
            case AgentEvent.BombsPickup: OnBombsPickup += method; return;
            case AgentEvent.FiringBomb: OnFiringBomb += method; return;
            default: base.Subscribe(method, agentEvent); return;
        }
    }

    /// <summary>Trigger 1 follows the invincibility counter, which then runs down by the frame time.</summary>
    public virtual void ApplyImmunity()
    {
        IsInvincibleTrigger1 = invincibilityTimeCounter > 0f;
        if (invincibilityTimeCounter >= 0f)
        {
            invincibilityTimeCounter -= Time.DeltaTime;
        }
    }

    /// <summary>
    /// Heals health first; what health cannot take goes to the shield. With health full only the
    /// shield is topped up, and with nothing to heal no event is raised.
    /// </summary>
    public void Heal(float healAmount)
    {
        var h = currentVitals.Health;
        var f = currentVitals.FullHealth;
        var s = currentVitals.Shield;
        var fs = currentVitals.FullShield;
        if (h >= f)
        {
            if (fs > 0f && s < fs)
            {
                currentVitals.Shield = s + healAmount;
            }
            else
            {
                return;
            }
        }
        else
        {
            if (fs > 0f && healAmount > f - h)
            {
                currentVitals.Shield = s + (healAmount - (f - h));
            }

            currentVitals.Health = h + healAmount;
        }

        OnHeal?.Invoke(null);
    }

    public void FillHealth(float healthAmount)
    {
        if (currentVitals.Health < currentVitals.FullHealth)
        {
            currentVitals.Health = currentVitals.Health + healthAmount;
            OnHealHealth?.Invoke(null);
        }
    }

    public void FillShield(float ShieldAmount)
    {
        if (currentVitals.Shield < currentVitals.FullShield)
        {
            currentVitals.Shield = currentVitals.Shield + ShieldAmount;
            OnHealShield?.Invoke(null);
        }
    }

    /// <summary>Raises the health bar's capacity (not the health) while it is below its multiplied maximum.</summary>
    public void UpgradeHealth(float upgradeAmount)
    {
        if (currentVitals.FullHealth < currentVitals.MaxHealth)
        {
            currentVitals.FullHealth = currentVitals.FullHealth + upgradeAmount;
            OnHealthUpgrade?.Invoke(null);
        }
    }

    /// <summary>Raises the shield bar's capacity (not the shield) while it is below its multiplied maximum.</summary>
    public void UpgradeShield(float upgradeAmount)
    {
        if (currentVitals.FullShield < currentVitals.MaxShield)
        {
            currentVitals.FullShield = currentVitals.FullShield + upgradeAmount;
            OnShieldUpgrade?.Invoke(null);
        }
    }

    public void AddImmunityTime(float time)
    {
        invincibilityTimeCounter += time;
        OnInvinciblityPickup?.Invoke(null);
    }

    public void AddRegen(float regen) => this.regen += regen;

    /// <summary>Moves the shared weapons stage; the event follows the sign of the request even when the clamp held the stage.</summary>
    public void UpgradeWeapons(int amount)
    {
        CurrentWeaponsUpgradeStage = currentWeaponsUpgradeStage + amount;
        if (amount > 0)
        {
            OnWeaponsUpgrade?.Invoke(null);
        }
        else if (amount < 0)
        {
            OnWeaponsDowngrade?.Invoke(null);
        }
    }

    /// <summary>As <see cref="UpgradeWeapons"/>, but only the weapon named <paramref name="name"/> takes the new stage.</summary>
    public void UpgradeWeaponSpecific(int amount, string name)
    {
        upgradeNameWeapon = name;
        UpgradeWeapons(amount);
    }

    public void UpgradeVisual(int amount)
    {
        currentVisualUpgradeStage = Math.Clamp(currentVisualUpgradeStage + amount, 0, Math.Max(0, maxVisualUpgradeStage));
        if (amount > 0)
        {
            OnVisualUpgrade?.Invoke(null);
        }
        else if (amount < 0)
        {
            OnVisualDowngrade?.Invoke(null);
        }
    }

    public void AdjustSpeed(float amount)
    {
        if (amount != 0f && PlayerMoverComp.Exists())
        {
            PlayerMoverComp!.AdjustSpeed(amount);
            OnSpeedChange?.Invoke(null);
        }
    }

    public void NotifiyOfPickup(PickupType pickupType) => OnPickUp?.Invoke(PickupArgs.For(pickupType));

    public void NotifyOfPlayerLivesPickup() => OnLivesPickup?.Invoke(null);

    public void NotifiyOfPointsPickup() => OnPointsPickup?.Invoke(null);

    public void NotifiyOfCoinsPickup() => OnCoinsPickup?.Invoke(null);

    public void NotifiyOfBombsPickup() => OnBombsPickup?.Invoke(null);

    public void NotifiyOfFiringBomb() => OnFiringBomb?.Invoke(null);

    private void UpdateWeaponsStage()
    {
        var stage = currentWeaponsUpgradeStage;
        if (!string.IsNullOrEmpty(upgradeNameWeapon))
        {
            foreach (var weapon in munitionWeapons)
            {
                if (weapon.Exists() && weapon.SceneObject.Name == upgradeNameWeapon)
                {
                    if (weapon is IStagedWeapon staged)
                    {
                        staged.StageIndex = stage;
                    }

                    break;
                }
            }

            foreach (var weapon in particleWeapons)
            {
                if (weapon.Exists() && weapon.SceneObject.Name == upgradeNameWeapon)
                {
                    if (weapon is IStagedWeapon staged)
                    {
                        staged.StageIndex = stage;
                    }

                    break;
                }
            }
        }
        else
        {
            foreach (var weapon in munitionWeapons)
            {
                if (weapon.Exists() && weapon is IStagedWeapon staged)
                {
                    staged.StageIndex = stage;
                }
            }

            foreach (var weapon in particleWeapons)
            {
                if (weapon.Exists() && weapon is IStagedWeapon staged)
                {
                    staged.StageIndex = stage;
                }
            }
        }

        upgradeNameWeapon = string.Empty;
    }
}
