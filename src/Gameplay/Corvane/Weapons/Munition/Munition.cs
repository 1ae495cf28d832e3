using System.Numerics;
using Shardfall.Engine;

namespace Corvane;

/// <summary>
/// A pooled projectile on the player-munition or enemy-munition layer. It does not detect hits: the
/// agents it touches, the despawning field and the lifetime return it to its pool. It hits at most
/// once per activation, so an agent touched with two colliders in one step takes its damage once.
/// </summary>
public abstract class Munition : Component
{
    public CoreDelegate? OnHit;

    /// <summary>Idle clones its pool creates at start; 0 or less is validated to 10.</summary>
    public int poolLimit;

    /// <summary>The munition ignores the firing rotation.</summary>
    public bool isIndependentOfWeaponRotation;

    public float damage;

    /// <summary>When above 0, the munition despawns itself this many seconds after being enabled.</summary>
    public float lifetime;

    private bool hasHit;

    // The lifetime is a game-time deadline checked every frame rather than a routine, so a shot
    // allocates nothing; a disable ends it, so a munition despawned early never despawns twice.
    private bool isLifetimeRunning;
    private float lifetimeEndsAt;

    public int PoolLimit => poolLimit;

    /// <summary>The authored damage, before any multiplier.</summary>
    public float BaseDamage => damage;

    /// <summary>Base damage times the munition damage multiplier of the munition's own side, read now.</summary>
    public float Damage => damage * (SceneObject.Layer == ProjectLayers.PlayerMunition
        ? CurrentMultiplier.PlayerMunitionDamageMultiplier
        : CurrentMultiplier.EnemiesMunitionDamageMultiplier);

    /// <summary>True once an agent has taken this munition's hit in the current activation.</summary>
    public bool HasHit => hasHit;

    /// <summary>The runtime's frame count when this munition was last enabled (spawned from its pool).</summary>
    public int EnabledAtFrame { get; private set; }

    protected override void OnValidate()
    {
        if (poolLimit <= 0)
        {
            poolLimit = 10;
        }
    }

    protected override void OnEnable()
    {
        hasHit = false;
        EnabledAtFrame = Time.FrameCount;
        isLifetimeRunning = lifetime > 0f;
        lifetimeEndsAt = Time.Time + lifetime;
    }

    protected override void OnDisable() => isLifetimeRunning = false;

    protected override void OnUpdate()
    {
        if (isLifetimeRunning && Time.Time + 1e-6f >= lifetimeEndsAt)
        {
            isLifetimeRunning = false;
            Despawn();
        }
    }

    /// <summary>Places and launches the munition right after it was spawned.</summary>
    public abstract void Initialize(Vector3 weaponPosition, Quaternion firingRotation, Vector2 emitDirection);

    /// <summary>
    /// Claims this munition's one hit for the caller: false when it already hit in this activation
    /// or is no longer in play, in which case the caller must do nothing with it.
    /// </summary>
    public bool ClaimHit()
    {
        if (hasHit || !SceneObject.ActiveInHierarchy)
        {
            return false;
        }

        hasHit = true;
        return true;
    }

    /// <summary>Raises <see cref="OnHit"/> once the level has finished loading.</summary>
    public void NotifyOfOnHit()
    {
        if (Level.IsFinishedLoading)
        {
            OnHit?.Invoke(null);
        }
    }

    public void RaiseOnHit() => OnHit?.Invoke(null);

    /// <summary>Returns the munition to the pool of its layer; a munition already back in its pool is left alone.</summary>
    public void Despawn()
    {
        var go = SceneObject;
        if (!go.ActiveInHierarchy)
        {
            return;
        }

        if (Level.IsFinishedLoading)
        {
            OnHit?.Invoke(null);
        }

        if (go.Layer == ProjectLayers.EnemyMunition)
        {
            var pool = MunitionPoolEnemy.Instance;
            if (!pool.Exists())
            {
                Logger.Print("Munition: trying to despawn a munition using its lifetime but couldn't find the munition pool enemy instance for it.");
                go.SetActive(false);
                return;
            }

            pool!.Despawn(go);
        }
        else if (go.Layer == ProjectLayers.PlayerMunition)
        {
            var pool = MunitionPoolPlayer.Instance;
            if (!pool.Exists())
            {
                Logger.Print("Munition: trying to despawn a munition using its lifetime but couldn't find the munition pool player instance for it.");
                go.SetActive(false);
                return;
            }

            pool!.Despawn(go);
        }
        else
        {
            Logger.Print("Munition: A munition somehow does not have the right layer it should have , have you forgotten a bullet or a missile active by mistake in the scene?");
            go.SetActive(false);
        }
    }
}
