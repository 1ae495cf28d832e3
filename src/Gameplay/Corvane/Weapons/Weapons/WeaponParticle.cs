using System.Numerics;
using Shardfall.Engine;

namespace Corvane;

/// <summary>
/// A weapon that fires the particles of the particle system on its object: one particle per shot or a
/// fan, each with a velocity, size and lifetime from the stage. The particle system's collisions report
/// the agents struck: every particle that strikes is one hit, raising <see cref="OnParticleHit"/> and
/// dealing the stage damage times the damage multiplier in force at that moment.
/// </summary>
public abstract class WeaponParticle : Weapon, IDecommissionable
{
    /// <summary>Raised with no arguments when the weapon is decommissioned.</summary>
    public CoreDelegate? OnStartDestroy;

    /// <summary>Raised with a <see cref="ParticleHitArgs"/> for every particle collision.</summary>
    public CoreDelegate? OnParticleHit;

    /// <summary>The same hit as <see cref="OnParticleHit"/>, raised right after it; allocates nothing.</summary>
    public ParticleHitHandler? ParticleHit;

    [NotAuthored]
    public float Size;

    [NotAuthored]
    public float ColliderSize;

    [NotAuthored]
    public float Speed;

    [NotAuthored]
    public float RotationSpeed;

    [NotAuthored]
    public float ArcRadius;

    [NotAuthored]
    public float Distance;

    [NotAuthored]
    public float Overtime;

    [NotAuthored]
    public bool IsFollowingRotation;

    [NotAuthored]
    public Material? BulletMaterial;

    [NotAuthored]
    public AudioClip? FiringSfx;

    [NotAuthored]
    public Material? TrailMaterial;

    [NotAuthored]
    public float TrailTime;

    [NotAuthored]
    public float SfxVolume;

    [NotAuthored]
    public float TrailWidth;

    [NotAuthored]
    public FloatCurve? Curve;

    [NotAuthored]
    public float CurveRange;

    /// <summary>The particle system fired from; found on the same object when not authored.</summary>
    public ParticleSystem? PS;

    [NotAuthored]
    public bool IsInitialized;

    /// <summary>The taper of every trail; curves never change, so one is shared.</summary>
    private static readonly FloatCurve TrailTaper = FloatCurve.Linear(1f, 0f);

    private float stageDamage;
    private float retiredUntil = -1f;
    private bool isRetiring;
    private Action<ParticleCollision>? collided;
    private bool isListening;
    private FloatCurve? scaledCurveSource;
    private float scaledCurveRange;
    private FloatCurve? scaledCurve;

    /// <summary>The renderer of the particles (the particle system draws them itself).</summary>
    public ParticleSystem? Psr => PS;

    /// <summary>Damage of one particle now: the stage damage times the damage multiplier in force.</summary>
    public float Damage => stageDamage * DamageMultiplier;

    /// <summary>The physics layer of the agents this weapon damages.</summary>
    public abstract int layerToHit { get; }

    public virtual WeaponParticleStage? CurrentStage => null;

    public abstract float DamageMultiplier { get; }

    public abstract float SpeedMultiplier { get; }

    /// <summary>
    /// Makes what firing needs before the weapon ever fires: the collision handler, the current stage's
    /// curve and room in the particle system for what the stage keeps in flight. Pooled enemies are created
    /// while the level loads, so their first shots allocate nothing.
    /// </summary>
    protected override void OnCreate()
    {
        base.OnCreate();
        collided ??= OnCollided;
        PS ??= GetComponent<ParticleSystem>();
        var stage = CurrentStage;
        if (PS == null || stage == null)
        {
            return;
        }

        ScaledCurve(stage.Curve, stage.CurveRange);
        var most = 0;
        var trails = false;
        foreach (var reachable in ReachableStages())
        {
            if (reachable == null)
            {
                continue;
            }

            var lifetime = reachable.Distance > 0f && reachable.Speed > 0f ? reachable.Distance / reachable.Speed : PS.main.startLifetime.Max;
            var shotsInFlight = (int)MathF.Ceiling(MathF.Max(0f, reachable.Rate) * MathF.Max(0f, lifetime));
            most = Math.Max(most, Math.Max(1, reachable.BulletsNumber) * Math.Max(1, shotsInFlight));
            trails |= reachable.TrailMaterial != null;
        }

        PS.Reserve(most, trails);
    }

    /// <summary>Every stage the weapon can be set to (the particle storage is made for the most demanding one).</summary>
    protected virtual IEnumerable<WeaponParticleStage?> ReachableStages()
    {
        yield return CurrentStage;
    }

    protected override void OnStart()
    {
        Initialize();
        SetToStage(CurrentStage);
    }

    protected override void OnDestroy()
    {
        if (PS != null && collided != null)
        {
            PS.Collided -= collided;
        }
    }

    /// <summary>Sets the particle system up for firing: world simulation, collisions with the targets and the particle destroyer, no emission of its own.</summary>
    public virtual void Initialize()
    {
        PS ??= GetComponent<ParticleSystem>();
        if (PS == null)
        {
            Logger.Print("WeaponParticle: " + Name + " has no particle system to fire.");
            return;
        }

        PS.main.simulationSpace = ParticleSimulationSpace.World;
        PS.main.playOnAwake = false;
        PS.collision.enabled = true;
        PS.collision.lifetimeLoss = 1f;
        PS.collision.bounce = 0f;
        PS.collision.collidesWith = (1 << layerToHit) | (1 << ProjectLayers.ParticleDestroyer);
        PS.shape.enabled = true;
        PS.shape.shapeType = ParticleShapeType.Circle;
        PS.shape.radius = 0.01f;
        PS.emission.enabled = false;
        if (!isListening)
        {
            collided ??= OnCollided;
            PS.Collided += collided;
            isListening = true;
        }

        IsInitialized = true;
    }

    /// <summary>Copies a stage into the weapon and the particle system; the speed multiplier is read now, the damage multiplier at each hit.</summary>
    public virtual void SetToStage(WeaponParticleStage? stage)
    {
        if (Runtime.DeveloperMode)
        {
            Log.Print("set to stage!!");
        }

        if (stage == null)
        {
            return;
        }

        rate = stage.Rate;
        stageDamage = stage.Damage;
        Size = stage.Size;
        ColliderSize = stage.ColliderSize;
        Speed = stage.Speed * SpeedMultiplier;
        RotationSpeed = stage.RotationSpeed;
        BulletsNumber = stage.BulletsNumber;
        ArcAngleSpread = stage.ArcAngleSpread;
        delayBetweenBullet = stage.delayBetweenBullet;
        ArcRadius = stage.ArcRadius;
        Distance = stage.Distance;
        Overtime = stage.Overtime;
        IsFollowingRotation = stage.IsFollowingRotation;
        BulletMaterial = stage.BulletMaterial;
        FiringSfx = stage.FiringSFX;
        SfxVolume = stage.SfxVolume;
        SfxCoolDownTime = stage.SfxCoolDownTime;
        TrailMaterial = stage.TrailMaterial;
        TrailTime = stage.TrailTime;
        TrailWidth = stage.TrailWidth;
        Curve = stage.Curve;
        CurveRange = stage.CurveRange;

        var ps = PS;
        if (ps == null)
        {
            return;
        }

        ps.rotationOverLifetime.enabled = RotationSpeed != 0f;
        ps.rotationOverLifetime.angularVelocity = RotationSpeed;
        ps.collision.radiusScale = ColliderSize;
        if (BulletMaterial != null)
        {
            ps.material = BulletMaterial;
        }

        ps.velocityOverLifetime.enabled = Curve != null && CurveRange != 0f;
        ps.velocityOverLifetime.space = ParticleSimulationSpace.Local;
        ps.velocityOverLifetime.x = ScaledCurve(Curve, CurveRange);
        ps.velocityOverLifetime.y = null;
        ps.trails.enabled = TrailMaterial != null;
        if (TrailMaterial != null)
        {
            ps.trailMaterial = TrailMaterial;
            ps.trails.lifetime = TrailTime;
            ps.trails.width = TrailWidth;
            ps.trails.widthOverTrail = TrailTaper;
        }
    }

    /// <summary>The stage's curve scaled by its range, made once per curve and range (a weapon put back into service sets its stage again).</summary>
    private FloatCurve? ScaledCurve(FloatCurve? curve, float range)
    {
        if (curve == null)
        {
            return null;
        }

        if (!ReferenceEquals(curve, scaledCurveSource) || range != scaledCurveRange || scaledCurve == null)
        {
            scaledCurveSource = curve;
            scaledCurveRange = range;
            scaledCurve = curve.Scaled(range);
        }

        return scaledCurve;
    }

    /// <summary>Emits one particle along the direction (turned by the weapon's own rotation), or a fan from its left edge to its right.</summary>
    public override void Fire(Vector2 agentDirection)
    {
        if (!SceneObject.ActiveInHierarchy || PS == null)
        {
            return;
        }

        var a = Math2D.VectorToDegree(agentDirection);
        var z = Transform.LocalEulerAngles.Z;
        if (BulletsNumber <= 1)
        {
            Emit(a + z);
            return;
        }

        for (var i = 0; i < BulletsNumber; i++)
        {
            Emit(a + z + ArcAngleSpread / 2f - i * ArcAngleSpread / (BulletsNumber - 1));
        }
    }

    public override void StartFiringSoundCoroutine()
    {
        if (FiringSfx != null && TryStartFiringSfxCooldown())
        {
            SfxSource.Instance.PlayClip(FiringSfx, SfxVolume);
        }
    }

    /// <summary>One particle collision: raises the hit event, then the variant deals the damage.</summary>
    public virtual void OnParticleCollision(SceneObject hitTarget, Vector2 normal, Vector3 point)
    {
        var angle = Math2D.VectorToDegree(normal);
        OnParticleHit?.Invoke(new ParticleHitArgs(angle, point, hitTarget));
        ParticleHit?.Invoke(angle, point, hitTarget);
        HitTarget(hitTarget);
    }

    /// <summary>Raises <see cref="OnStartDestroy"/> and removes the weapon <see cref="Overtime"/> seconds later; particles in flight fly on meanwhile.</summary>
    public virtual void Decommision()
    {
        OnStartDestroy?.Invoke(null);
        Destroy(SceneObject, Overtime);
    }

    /// <summary>
    /// Raises <see cref="OnStartDestroy"/> and keeps the weapon: its particles fly on for
    /// <see cref="Overtime"/> seconds, then they are cleared and the weapon is parked (inactive) until
    /// its agent puts it back into service.
    /// </summary>
    public void Retire()
    {
        OnStartDestroy?.Invoke(null);
        retiredUntil = Time.Time + Overtime;
        isRetiring = true;
    }

    /// <summary>Parks a weapon that has not been in service (a spare made ahead): inactive, as if retired with its overtime passed.</summary>
    public void Park()
    {
        isRetiring = false;
        retiredUntil = MathF.Max(0f, Time.Time);
        PS?.Clear();
        SceneObject.SetActive(false);
    }

    /// <summary>Whether the weapon was retired and its overtime has passed.</summary>
    public bool IsParked => !isRetiring && retiredUntil >= 0f && !SceneObject.ActiveSelf;

    /// <summary>Puts a parked weapon back into service (active, no longer retired).</summary>
    public void Unpark()
    {
        retiredUntil = -1f;
        SceneObject.SetActive(true);
    }

    protected override void OnUpdate()
    {
        if (isRetiring && Time.Time >= retiredUntil)
        {
            isRetiring = false;
            PS?.Clear();
            SceneObject.SetActive(false);
        }
    }

    /// <summary>Takes over the firing state of the weapon this one replaces: its switch, its clock and its stage.</summary>
    public virtual void TakeOver(WeaponParticle old)
    {
        RateControlMultiplierField = old.RateControlMultiplierField;
        FiringTime = old.FiringTime;
    }

    protected abstract void HitTarget(SceneObject target);

    private void Emit(float degrees)
    {
        var rad = degrees * (MathF.PI / 180f);
        var d = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
        var p = Transform.Position;
        var emit = new ParticleEmitParams
        {
            velocity = d * Speed,
            position = new Vector2(p.X, p.Y) + d * ArcRadius,
            startSize = Size,
        };
        if (IsFollowingRotation)
        {
            emit.rotation = 90f - degrees;
        }

        if (Distance > 0f && Speed > 0f)
        {
            emit.startLifetime = Distance / Speed;
        }

        PS!.Emit(in emit);
    }

    private void OnCollided(ParticleCollision hit) => OnParticleCollision(hit.HitObject, hit.Normal, hit.Position);
}

/// <summary>The player's particle weapon: several stages, hits enemies.</summary>
public sealed class WeaponParticlePlayer : WeaponParticle, IStagedWeapon
{
    public CoreDelegate? OnStageChanged;

    public WeaponParticleStage[] Stages = Array.Empty<WeaponParticleStage>();

    private int stageIndex;

    public override float Rate => rate * RateControlMultiplier * CurrentMultiplier.PlayerWeaponsRateMultiplier;

    public override float DamageMultiplier => CurrentMultiplier.PlayerMunitionDamageMultiplier;

    public override float SpeedMultiplier => CurrentMultiplier.PlayerMunitionSpeedMultiplier;

    public override int layerToHit => ProjectLayers.Enemies;

    public override WeaponParticleStage? CurrentStage => stageIndex < Stages.Length ? Stages[stageIndex] : null;

    protected override IEnumerable<WeaponParticleStage?> ReachableStages() => Stages;

    public int StageIndex
    {
        get => stageIndex;
        set
        {
            if (value < 0 || value >= Stages.Length || value == stageIndex)
            {
                return;
            }

            stageIndex = value;
            SetToStage(CurrentStage);
            OnStageChanged?.Invoke(null);
        }
    }

    public override void TakeOver(WeaponParticle old)
    {
        base.TakeOver(old);
        if (old is WeaponParticlePlayer player)
        {
            stageIndex = player.stageIndex;
        }
    }

    protected override void HitTarget(SceneObject target)
    {
        if (target.Layer != ProjectLayers.Enemies)
        {
            return;
        }

        var enemy = target.GetComponent<Enemy>();
        if (enemy == null)
        {
            Logger.Print("WeaponParticlePlayer: You seem to have assignd an enemy layer to a game object with no enemy componenet.");
            return;
        }

        using (DamageLedger.From(SceneObject.Name))
        {
            enemy.TakeHit(Damage);
        }
    }
}

/// <summary>An enemy's particle weapon: one stage, hits the player.</summary>
public sealed class WeaponParticleEnemy : WeaponParticle
{
    public WeaponParticleStage Stage = new();

    public override float Rate => rate * RateControlMultiplier * CurrentMultiplier.EnemiesWeaponsRateMultiplier;

    public override float DamageMultiplier => CurrentMultiplier.EnemiesMunitionDamageMultiplier;

    public override float SpeedMultiplier => CurrentMultiplier.EnemiesMunitionSpeedMultiplier;

    public override int layerToHit => ProjectLayers.Player;

    public override WeaponParticleStage? CurrentStage => Stage;

    protected override void HitTarget(SceneObject target)
    {
        if (target.GetComponent<Bullet>() != null)
        {
            Logger.Print("Ada Hit dengan bullet dari partikel");
        }

        if (target.Layer != ProjectLayers.Player)
        {
            return;
        }

        var player = target.GetComponent<Player>();
        if (player == null)
        {
            Logger.Print("WeaponParticleEnemy: You seem to have assigned a player layer to a game object with no player componenet.");
            return;
        }

        using (DamageLedger.From(SceneObject.Name))
        {
            player.TakeHit(Damage);
        }
    }
}
