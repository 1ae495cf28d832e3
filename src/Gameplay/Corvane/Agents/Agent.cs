using Shardfall.Engine;

namespace Corvane;

/// <summary>
/// Base of every combatant: owns the vitals, damage (shield first), the two-trigger invincibility,
/// the agent's weapons, activation and elimination, and the agent events. Factions are told apart by
/// physics layers only: each concrete class names the munition layer that hurts it.
/// </summary>
public abstract class Agent : Component
{
    public CoreDelegate? OnActivation;
    public CoreDelegate? OnElimination;
    public CoreDelegate? OnTakeHit;
    public CoreDelegate? OnHealthDamage;
    public CoreDelegate? OnShieldDamage;
    public CoreDelegate? OnInvincibilityStart;
    public CoreDelegate? OnInvincibilityEnd;

    /// <summary>The vitals at activation, raised right after <see cref="OnActivation"/>; allocates nothing.</summary>
    public VitalsHandler? Activated;

    /// <summary>The vitals after a health loss, raised right after <see cref="OnHealthDamage"/>; allocates nothing.</summary>
    public VitalsHandler? HealthDamaged;

    /// <summary>The vitals after a shield loss, raised right after <see cref="OnShieldDamage"/>; allocates nothing.</summary>
    public VitalsHandler? ShieldDamaged;

    /// <summary>Base health before the vitals multiplier.</summary>
    public float health;

    /// <summary>Base shield before the vitals multiplier.</summary>
    public float shield;

    public Vitals currentVitals;

    public float invincibilityTimeAfterSpawn;

    /// <summary>While invincible, opposing munitions pass through instead of being absorbed.</summary>
    public bool isPassthroughWhenInvincible;

    private readonly ChangingBool changingIsInvincibleBool = new();
    private bool isInvincibleTrigger1;
    private bool isInvincibleTrigger2;

    public List<WeaponMunition> munitionWeapons = new();

    /// <summary>
    /// The agent's particle weapons (may be empty). When the agent is eliminated each is handed over to
    /// a fresh copy so its particles in flight outlive it.
    /// </summary>
    public WeaponParticle[] particleWeapons = Array.Empty<WeaponParticle>();

    private bool isUsingParticleWeapons;

    private readonly List<RetiredParticleWeapon> retiredParticleWeapons = new();

    /// <summary>When hit by a munition, tell the munition to play its hit effect.</summary>
    public bool isTriggeringMunitionFXWhenHit = true;

    /// <summary>Multiplier of the authored health and shield, read at every reset.</summary>
    public abstract float VitalsMultiplier { get; }

    /// <summary>The physics layer of the munitions that hurt this agent.</summary>
    public abstract int OpposingFactionMunitionLayer { get; }

    /// <summary>A copy of the live vitals.</summary>
    public Vitals CurrentVitals => currentVitals;

    public bool IsInvincible => changingIsInvincibleBool.CurrentValue;

    /// <summary>Spawn and respawn invincibility.</summary>
    public bool IsInvincibleTrigger1
    {
        get => isInvincibleTrigger1;
        set
        {
            isInvincibleTrigger1 = value;
            changingIsInvincibleBool.CurrentValue = isInvincibleTrigger1 || isInvincibleTrigger2;
        }
    }

    /// <summary>Invincibility set from outside (level start and end, boss phases).</summary>
    public bool IsInvincibleTrigger2
    {
        get => isInvincibleTrigger2;
        set
        {
            isInvincibleTrigger2 = value;
            changingIsInvincibleBool.CurrentValue = isInvincibleTrigger1 || isInvincibleTrigger2;
        }
    }

    public List<WeaponMunition> MunitionWeapons => munitionWeapons;

    public WeaponParticle[] ParticleWeapons => particleWeapons;

    protected bool IsUsingParticleWeapons => isUsingParticleWeapons;

    /// <summary>True while the agent's object is active in the hierarchy (not pooled, not eliminated).</summary>
    protected bool IsInPlay => SceneObject.ActiveInHierarchy;

    protected override void OnValidate() => Validate();

    protected override void OnCreate()
    {
        changingIsInvincibleBool.SubscribeToOnChangeToTrue(RaiseOnInvincibilityStart);
        changingIsInvincibleBool.SubscribeToOnChangeToFalse(RaiseOnInvincibilityEnd);
        isUsingParticleWeapons = particleWeapons is { Length: > 0 };
    }

    protected override void OnEnable() => ResetSettings();

    protected override void OnDisable() => StopAllRoutines();

    /// <summary>The weapons this agent retired go with it (those still in their overtime when it ends).</summary>
    protected override void OnDestroy()
    {
        foreach (var retired in retiredParticleWeapons)
        {
            if (retired.Weapon.Exists())
            {
                Destroy(retired.Weapon.SceneObject, retired.Weapon.IsParked ? 0f : retired.Weapon.Overtime);
            }
        }

        retiredParticleWeapons.Clear();
    }

    protected override void OnTriggerEnter(Collider2D other)
    {
        if (!IsInPlay || (IsInvincible && isPassthroughWhenInvincible))
        {
            return;
        }

        if (other.SceneObject.Layer == OpposingFactionMunitionLayer)
        {
            HitByOpposingFactionMunition(other);
        }
    }

    /// <summary>A non-positive authored health becomes 10.</summary>
    public virtual void Validate()
    {
        if (health <= 0f)
        {
            health = 10f;
        }
    }

    /// <summary>An opposing munition entered this agent's trigger (the layer is already checked).</summary>
    public abstract void HitByOpposingFactionMunition(Collider2D munitionCollider);

    /// <summary>
    /// The shared munition-hit step: the munition is claimed once, told to play its hit effect when
    /// this agent asks for it, returned to its pool, and, unless this agent is invincible, the damage
    /// the pool indexed for its name, times the damage multiplier in force now, is taken. Without the pool the munition is only deactivated.
    /// </summary>
    protected void TakeMunitionHit<TPool>(Collider2D munitionCollider, TPool? pool, string missingPoolMessage,
        Func<string, string> missingDamageMessage) where TPool : MunitionPool<TPool>
    {
        var munitionObject = munitionCollider.SceneObject;
        var munition = munitionObject.GetComponent<Munition>();
        if (munition != null && !munition.ClaimHit())
        {
            return;
        }

        if (isTriggeringMunitionFXWhenHit && munition != null)
        {
            munition.NotifyOfOnHit();
        }

        if (!pool.Exists())
        {
            Logger.Print(missingPoolMessage);
            munitionObject.SetActive(false);
            return;
        }

        var munitionName = munitionObject.Name;
        pool!.Despawn(munitionObject);
        if (IsInvincible)
        {
            return;
        }

        if (pool.TryGetHitDamage(munitionName, out var damage))
        {
            using (DamageLedger.From(munitionName))
            {
                TakeHit(damage);
            }
        }
        else
        {
            Logger.Print(missingDamageMessage(munitionName));
        }
    }

    /// <summary>Restores the vitals from the authored values times the vitals multiplier.</summary>
    public virtual void ResetSettings()
    {
        var m = VitalsMultiplier;
        currentVitals.MaxHealth = health * m;
        currentVitals.MaxShield = shield * m;
        currentVitals.FullHealth = health * m;
        currentVitals.FullShield = shield * m;
        currentVitals.Health = health * m;
        currentVitals.Shield = shield * m;
    }

    /// <summary>Raises <see cref="OnActivation"/>, then <see cref="Activated"/>, with a snapshot of the vitals.</summary>
    public virtual void Activate() => Raise(OnActivation, Activated);

    /// <summary>Applies a hit unless invincible: shield first, then health; eliminates at health 0 or below.</summary>
    public virtual void TakeHit(float damage)
    {
        if (IsInvincible)
        {
            return;
        }

        var before = currentVitals.Health + currentVitals.Shield;
        DamageWithShield(damage);
        DamageLedger.Current.Book(this, before - (currentVitals.Health + currentVitals.Shield));
        OnTakeHit?.Invoke(null);
        if (currentVitals.Health <= 0f)
        {
            Eliminate();
        }
    }

    /// <summary>
    /// Damage lands on the shield first and what exceeds it on the health; each touched bar raises
    /// its event with a snapshot taken after the change, the shield's first.
    /// </summary>
    public virtual void DamageWithShield(float damage)
    {
        var s = currentVitals.Shield;
        if (s > 0f && damage > s)
        {
            DamageShield(damage);
            DamageHealth(damage - s);
        }
        else if (s > 0f)
        {
            DamageShield(damage);
        }
        else
        {
            DamageHealth(damage);
        }
    }

    /// <summary>Raises <see cref="OnElimination"/> and deactivates the agent; does nothing when it is already inactive.</summary>
    public virtual void Eliminate()
    {
        if (!IsInPlay)
        {
            return;
        }

        if (isUsingParticleWeapons)
        {
            ReplaceParticleWeapons();
        }

        OnElimination?.Invoke(null);
        SceneObject.SetActive(false);
    }

    /// <summary>Attaches a handler to the event named by <paramref name="agentEvent"/>; unknown events are logged.</summary>
    public virtual void Subscribe(CoreDelegate method, AgentEvent agentEvent)
    {
        switch (agentEvent)
        {
            case AgentEvent.Activation:
                OnActivation += method;
                return;
            case AgentEvent.Elimination:
                OnElimination += method;
                return;
            case AgentEvent.TakeHit:
                OnTakeHit += method;
                return;
            case AgentEvent.HealthDamage:
                OnHealthDamage += method;
                return;
            case AgentEvent.ShieldDamage:
                OnShieldDamage += method;
                return;
            case AgentEvent.InvincibilityStart:
                OnInvincibilityStart += method;
                return;
            case AgentEvent.InvincibilityEnd:
                OnInvincibilityEnd += method;
                return;
            case AgentEvent.TranslationError:
                Logger.Print("Agent: agent: " + Name + ". Event : " + "TranslationError" +
                             " failed to subscribe. Have you modified one of the agents (Enemy, Player, etc..) subscribe method or one of the agents enum events? The agent is getting a translation error which is a result of not being able to translate into a proper agent event. Please note this error can come from anything that subscribes to an agent. It can be for example a SFX, an FX Spawner or anything that uses this sub method.");
                return;
            default:
                Logger.Print("Agent: " + Name + ". failed to subscribe the method to the agent event of: " + EventName(agentEvent));
                return;
        }
    }

    /// <summary>
    /// Attaches a handler that never reads its record (a sound, a flash, an effect to show). On the
    /// vitals events (activation, health and shield damage) it rides the typed channel and is called
    /// with null, so those frequent raises make no record for it; any other event attaches it through
    /// <see cref="Subscribe"/> as usual.
    /// </summary>
    public void SubscribeWithoutRecord(CoreDelegate method, AgentEvent agentEvent)
    {
        switch (agentEvent)
        {
            case AgentEvent.Activation:
                Activated += _ => method(null);
                return;
            case AgentEvent.HealthDamage:
                HealthDamaged += _ => method(null);
                return;
            case AgentEvent.ShieldDamage:
                ShieldDamaged += _ => method(null);
                return;
            default:
                Subscribe(method, agentEvent);
                return;
        }
    }

    /// <summary>
    /// Swaps each particle weapon for a copy in the same place, so particles already in flight outlive
    /// the agent: the old weapon is detached and retired, the copy takes its slot with the old one's rate
    /// multiplier, firing clock and stage. The copy is one this agent retired from that slot earlier and
    /// that has been parked since its overtime passed, or a new copy when none is parked, so an enemy
    /// reused from a pool makes nothing new when it dies again.
    /// </summary>
    public void ReplaceParticleWeapons()
    {
        for (var i = 0; i < particleWeapons.Length; i++)
        {
            var old = particleWeapons[i];
            if (!old.Exists())
            {
                continue;
            }

            var t = old.Transform;
            var copy = TakeRetiredParticleWeapon(i);
            if (copy != null)
            {
                var placed = copy.Transform;
                placed.SetParent(t.Parent, false);
                placed.LocalPosition = t.LocalPosition;
                placed.LocalRotation = t.LocalRotation;
                placed.LocalScale = t.LocalScale;
                copy.Unpark();
                copy.TakeOver(old);
                copy.SetToStage(copy.CurrentStage);
            }
            else
            {
                copy = Runtime.Clone(old, t.Position, t.Rotation, t.Parent);
                copy.SceneObject.Name = old.SceneObject.Name;
                copy.TakeOver(old);
            }

            t.SetParent(null, true);
            old.Retire();
            retiredParticleWeapons.Add(new RetiredParticleWeapon(i, old));

            particleWeapons[i] = copy;
        }
    }

    /// <summary>
    /// Makes one parked copy of each particle weapon (inactive, at the top of the scene, like a weapon
    /// this agent retired earlier whose overtime has passed), so that its next elimination puts a copy
    /// back into service instead of cloning one. Called while the level loads: by the enemy pool for its
    /// idle clones and by the ship when it is made.
    /// </summary>
    public void PrepareSpareParticleWeapons()
    {
        for (var i = 0; i < particleWeapons.Length; i++)
        {
            var weapon = particleWeapons[i];
            if (!weapon.Exists())
            {
                continue;
            }

            var t = weapon.Transform;
            var spare = Runtime.Clone(weapon, t.Position, t.Rotation);
            spare.SceneObject.Name = weapon.SceneObject.Name;
            spare.Park();
            retiredParticleWeapons.Add(new RetiredParticleWeapon(i, spare));
        }

        // Room for every weapon retired at once on top of the spares, so an elimination adds no storage.
        retiredParticleWeapons.Capacity = Math.Max(retiredParticleWeapons.Capacity, 2 * particleWeapons.Length);
    }

    private WeaponParticle? TakeRetiredParticleWeapon(int slot)
    {
        for (var k = 0; k < retiredParticleWeapons.Count; k++)
        {
            var retired = retiredParticleWeapons[k];
            if (!retired.Weapon.Exists())
            {
                retiredParticleWeapons.RemoveAt(k--);
                continue;
            }

            if (retired.Slot != slot || !retired.Weapon.IsParked)
            {
                continue;
            }

            retiredParticleWeapons.RemoveAt(k);
            return retired.Weapon;
        }

        return null;
    }

    private readonly record struct RetiredParticleWeapon(int Slot, WeaponParticle Weapon);

    private static string EventName(AgentEvent agentEvent) =>
        Enum.IsDefined(agentEvent) ? agentEvent.ToString() : ((int)agentEvent).ToString(System.Globalization.CultureInfo.InvariantCulture);

    private void DamageShield(float amount)
    {
        currentVitals.Shield = currentVitals.Shield - amount;
        Raise(OnShieldDamage, ShieldDamaged);
    }

    private void DamageHealth(float amount)
    {
        currentVitals.Health = currentVitals.Health - amount;
        Raise(OnHealthDamage, HealthDamaged);
    }

    /// <summary>
    /// One vitals event: the generic handlers get a fresh record, then the typed ones the same
    /// snapshot, so a generic handler that changes the vitals does not change what the typed ones see.
    /// </summary>
    private void Raise(CoreDelegate? generic, VitalsHandler? typed)
    {
        var snapshot = currentVitals;
        generic?.Invoke(new VitalsBarChangeArgs(snapshot));
        typed?.Invoke(snapshot);
    }

    private void RaiseOnInvincibilityStart() => OnInvincibilityStart?.Invoke(null);

    private void RaiseOnInvincibilityEnd() => OnInvincibilityEnd?.Invoke(null);
}
