using System.Numerics;
using Shardfall.Engine;

namespace Corvane;

/// <summary>
/// A weapon that fires pooled munitions: one per shot, or a fan spread over an arc, optionally
/// released one after another with a pause of real milliseconds. A fan in progress goes on while the
/// weapon is disabled or the game is paused, and ends when the weapon is destroyed.
/// </summary>
public abstract class WeaponMunition : Weapon
{
    /// <summary>The firing rotation comes from the weapon's world rotation instead of its local one.</summary>
    public bool isUsingNestedRotation;

    /// <summary>The firing rotation comes from the local rotation of <see cref="inputRotation"/>.</summary>
    public bool isUsingInputRotation;

    public Transform? inputRotation;

    /// <summary>Every shot goes along <see cref="overrideDirection"/> and munitions get no firing rotation.</summary>
    public bool isUsingOverrideDirection;

    public Vector2 overrideDirection;

    [NotAuthored]
    public float ScatterAngle;

    [NotAuthored]
    public VolumetricAC? FiringSFX;

    private Munition? munitionPrefab;
    private Vector3 munitionScale = Vector3.One;
    private readonly Stack<FanVolley> idleVolleys = new();

    /// <summary>The munition template of the current stage.</summary>
    public Munition? MunitionPrefab
    {
        get => munitionPrefab;
        set => munitionPrefab = value;
    }

    /// <summary>Local scale of the munitions of the current stage.</summary>
    public Vector3 MunitionScale
    {
        get => munitionScale;
        set => munitionScale = value;
    }

    /// <summary>The stage in force, or null (logged) when the weapon has none.</summary>
    public abstract WeaponMunitionStage? CurrentStage { get; }

    /// <summary>Sets the current stage and keeps one fan shot ready, so a weapon's first fan allocates nothing in play.</summary>
    protected override void OnCreate()
    {
        base.OnCreate();
        SetToStage(CurrentStage);
        if (idleVolleys.Count == 0)
        {
            idleVolleys.Push(new FanVolley(this));
        }
    }

    protected override void OnEnable() => IsInFiringSfxCooldown = false;

    /// <summary>Copies a stage into the weapon; the firing clock is left as it is.</summary>
    public virtual void SetToStage(WeaponMunitionStage? stage)
    {
        if (stage == null)
        {
            Logger.Print("WeaponMunition: Trying to set a munition weapon stage, but that stage seems to be null.");
            return;
        }

        rate = stage.Rate;
        munitionPrefab = stage.MunitionPrefab;
        munitionScale = stage.MunitionScale;
        FiringSFX = stage.FiringSFX;
        SfxCoolDownTime = stage.FiringSfxCoolDownTime;
        ScatterAngle = stage.ScatterAngle;
        BulletsNumber = stage.BulletsNumber;
        ArcAngleSpread = stage.ArcAngleSpread;
    }

    public override void Fire(Vector2 agentDirection)
    {
        if (munitionPrefab == null)
        {
            Logger.Print("WeaponMunition: Weapon: " + Name + " is trying to fire a munition but it can't find the munition prefab.");
            return;
        }

        if (!CanFindMunitionPool())
        {
            return;
        }

        var d = isUsingOverrideDirection ? overrideDirection : agentDirection;
        if (BulletsNumber <= 1)
        {
            InitializeMunition(SpawnMunition(), d);
            return;
        }

        var volley = idleVolleys.Count > 0 ? idleVolleys.Pop() : new FanVolley(this);
        volley.Begin(d);
    }

    /// <summary>Spawns one munition and launches it along <paramref name="emitDirection"/>.</summary>
    public void EmitMunition(Vector2 emitDirection)
    {
        if (munitionPrefab != null && CanFindMunitionPool())
        {
            InitializeMunition(SpawnMunition(), emitDirection);
        }
    }

    /// <summary>Scales, rotates (with scatter) and launches a spawned munition from the weapon's position.</summary>
    public virtual void InitializeMunition(SceneObject? munitionObject, Vector2 emitDirection)
    {
        if (munitionObject == null)
        {
            return;
        }

        munitionObject.Transform.LocalScale = munitionScale;
        Quaternion r;
        if (isUsingInputRotation)
        {
            r = inputRotation != null ? inputRotation.LocalRotation : Quaternion.Identity;
        }
        else
        {
            var z = isUsingNestedRotation ? Transform.EulerAngles.Z : Transform.LocalEulerAngles.Z;
            r = Rotations.AboutZ(z);
        }

        if (ScatterAngle != 0f)
        {
            r = Quaternion.Concatenate(r, Rotations.AboutZ(Random.Range(-ScatterAngle, ScatterAngle)));
        }

        if (isUsingOverrideDirection)
        {
            r = Quaternion.Identity;
        }

        munitionObject.GetComponent<Munition>()?.Initialize(Transform.Position, r, emitDirection);
    }

    /// <summary>Whether the pool this weapon fires from exists; logs when it does not.</summary>
    public abstract bool CanFindMunitionPool();

    /// <summary>Takes one munition of the current template from the pool (null when the pool has none).</summary>
    public abstract SceneObject? SpawnMunition();

    /// <summary>Plays the firing clip of the current stage under the cool-down rule; a weapon without a firing clip stays silent.</summary>
    public override void StartFiringSoundCoroutine()
    {
        if (HasFiringClip && TryStartFiringSfxCooldown())
        {
            PlayFiringClip();
        }
    }

    /// <summary>Whether the current stage gives a firing clip.</summary>
    protected virtual bool HasFiringClip => FiringSFX is { HasClip: true };

    /// <summary>Plays a clip of the current stage's firing sound through the shared sound-effect source.</summary>
    protected virtual void PlayFiringClip() => SfxSource.Instance.PlayClip(FiringSFX!.AC, FiringSFX.Volume);

    /// <summary>
    /// One fan shot in progress. The first angle and the angle between munitions are fixed when the
    /// shot starts; the number of munitions and the delay are read again before each munition.
    /// Munitions leave in order; with a positive delay each next one waits that many real
    /// milliseconds on a timer bound to the weapon, so a destroyed weapon (a reloaded level) drops
    /// the rest of the fan. Volleys are reused, so fans allocate nothing after warm-up.
    /// </summary>
    private sealed class FanVolley
    {
        private readonly WeaponMunition weapon;
        private readonly Action step;
        private float startAngle;
        private float stepAngle;
        private int index;

        public FanVolley(WeaponMunition weapon)
        {
            this.weapon = weapon;
            step = Step;
        }

        public void Begin(Vector2 d)
        {
            var spread = weapon.ArcAngleSpread;
            startAngle = Math2D.VectorToDegree(d) - spread / 2f;
            stepAngle = spread / (weapon.BulletsNumber - 1);
            index = 0;
            Step();
        }

        private void Step()
        {
            while (true)
            {
                if (!weapon.IsAlive)
                {
                    return;
                }

                var count = weapon.BulletsNumber;
                if (index >= Math.Max(1, count))
                {
                    weapon.idleVolleys.Push(this);
                    return;
                }

                var a = (startAngle + stepAngle * index) * (MathF.PI / 180f);
                weapon.InitializeMunition(weapon.SpawnMunition(), new Vector2(MathF.Cos(a), MathF.Sin(a)));
                index++;
                if (weapon.delayPerBullet > 0 && index < count)
                {
                    weapon.Invoke(step, weapon.delayPerBullet / 1000f, realTime: true);
                    return;
                }
            }
        }
    }
}
