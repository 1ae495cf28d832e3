using System.Numerics;
using Shardfall.Engine;

namespace Corvane;

/// <summary>
/// An effect that belongs to a weapon or a munition: the template spawned from the effect pool (its name
/// is the pool key) and how spawned effects are placed, turned and scaled. Variants bind themselves on
/// creation to an event of the component beside them.
/// </summary>
public abstract class ArmamentFX : Component
{
    public SceneObject? fxGo;

    public Vector3 modifyScale = Vector3.One;

    public Vector3 offsetPosition;

    [NotAuthored]
    public Vector3 originalScale = Vector3.One;

    [NotAuthored]
    public Vector3 modifiedScale = Vector3.One;

    /// <summary>Euler angles in degrees given to spawned effects as their local rotation.</summary>
    public Vector3 newRotation;

    public Transform? previewFXsHierarchy;

    public SceneObject? FxGo => fxGo;

    protected override void OnCreate()
    {
        DestroyPreviewFXs();
        CacheArmamentAndBindMethods();
        CacheScale();
    }

    public virtual void DestroyPreviewFXs()
    {
        if (previewFXsHierarchy != null)
        {
            Destroy(previewFXsHierarchy.SceneObject);
            previewFXsHierarchy = null;
        }
    }

    public abstract void CacheArmamentAndBindMethods();

    public virtual void CacheScale()
    {
        originalScale = fxGo?.Transform.LocalScale ?? Vector3.One;
        modifiedScale = originalScale * modifyScale;
    }

    public abstract void Spawn(EventArgs? args);

    protected Quaternion NewRotation => Quaternion.CreateFromYawPitchRoll(
        newRotation.Y * (MathF.PI / 180f), newRotation.X * (MathF.PI / 180f), newRotation.Z * (MathF.PI / 180f));

    /// <summary>Takes the template's effect from the pool; null (with the variant's message) when the pool has none.</summary>
    protected SceneObject? SpawnFromPool(string failure)
    {
        var pool = FXPool.Instance;
        if (pool == null || fxGo == null || !pool.TakeFrameBudget())
        {
            return null;
        }

        var fx = pool.Spawn(fxGo.Name);
        if (fx == null)
        {
            Logger.Print(failure);
        }

        return fx;
    }

    /// <summary>Creates a particle splash, plays it (when asked) and destroys it once its cycle has run; within the effect pool's per-frame allowance.</summary>
    protected SceneObject? Splash(ParticleSystem? template, Vector3 at, Quaternion rotation, bool play)
    {
        if (template == null || FXPool.Instance?.TakeFrameBudget() == false)
        {
            return null;
        }

        var splash = Runtime.Clone(template.SceneObject, at, rotation);
        splash.Transform.LocalScale = modifiedScale;
        var system = splash.GetComponent<ParticleSystem>();
        if (system != null)
        {
            if (play)
            {
                system.Play();
            }

            Destroy(splash, system.main.duration);
        }

        return splash;
    }
}

/// <summary>The impact of a munition: an effect where it hit (or ran out), and its hit sound.</summary>
public sealed class MunitionHitFX : ArmamentFX
{
    public bool isUsingParticle;

    public ParticleSystem? spash;

    public VolumetricAC? hitSFX;

    [NotAuthored]
    public Munition? munition;

    private string? failure;

    public override void CacheArmamentAndBindMethods()
    {
        munition = GetComponent<Munition>();
        if (munition == null)
        {
            Logger.Print("MunitionHitFX: munition hit fx needs to be added to a munition, please make sure that you have a munition component.");
            return;
        }

        // Made once here (at creation, while the level loads), not at the munition's first hit.
        failure = "MunitionHitFX: munition named: " + munition.Name + "  was unable to spawn weapon fire fx go from weapon FX pool.";
        munition.OnHit += Spawn;
        if (hitSFX is { HasClip: true })
        {
            munition.OnHit += PlaySFX;
        }
    }

    public override void Spawn(EventArgs? args)
    {
        if (FXPool.Instance == null || munition == null)
        {
            return;
        }

        var at = munition.Transform.Position + offsetPosition;
        if (isUsingParticle)
        {
            Splash(spash, at, NewRotation, play: true);
            return;
        }

        var fx = SpawnFromPool(failure!);
        if (fx == null)
        {
            return;
        }

        fx.Transform.Position = at;
        fx.Transform.LocalRotation = NewRotation;
        fx.Transform.LocalScale = modifiedScale;
    }

    public void PlaySFX(EventArgs? args) => SfxSource.Instance.PlayClip(hitSFX!.AC, hitSFX.Volume);
}

/// <summary>The impact of a particle weapon's particle: an effect at the hit point, turned by the hit normal when asked, and a hit sound.</summary>
public sealed class ParticleHitFX : ArmamentFX
{
    public bool isUsingHitAngleRotation;

    public float angleOffest;

    public VolumetricAC? hitSFX;

    [NotAuthored]
    public WeaponParticle? weaponParticle;

    public override void CacheArmamentAndBindMethods()
    {
        weaponParticle = GetComponent<WeaponParticle>();
        if (weaponParticle == null)
        {
            Logger.Print("ParticleHitFX: particle hit fx needs to be added to a particle weapon, please make sure that you have a particle weapon component.");
            return;
        }

        weaponParticle.ParticleHit += SpawnAtHit;
        if (hitSFX is { HasClip: true })
        {
            weaponParticle.ParticleHit += PlaySFXAtHit;
        }
    }

    public override void Spawn(EventArgs? args)
    {
        if (args is ParticleHitArgs hit)
        {
            SpawnAtHit(hit.HitAngle, hit.HitPosition, hit.HitGO);
        }
    }

    /// <summary>Places an effect from the pool at the hit, turned by the hit's heading when asked.</summary>
    public void SpawnAtHit(float hitAngle, Vector3 hitPosition, SceneObject? hitGO)
    {
        if (FXPool.Instance == null)
        {
            return;
        }

        var fx = SpawnFromPool("ParticleHitFX: unable to spawn weapon fire fx go from weapon FX pool.");
        if (fx == null)
        {
            return;
        }

        fx.Transform.Position = hitPosition + offsetPosition;
        if (isUsingHitAngleRotation)
        {
            fx.Transform.Rotation = Rotations.AboutZ(hitAngle + angleOffest);
        }
        else
        {
            fx.Transform.LocalRotation = NewRotation;
        }

        fx.Transform.LocalScale = modifiedScale;
    }

    public void PlaySFX(EventArgs? args) => SfxSource.Instance.PlayClip(hitSFX!.AC, hitSFX.Volume);

    private void PlaySFXAtHit(float hitAngle, Vector3 hitPosition, SceneObject? hitGO) => PlaySFX(null);
}

/// <summary>The muzzle flash of a weapon: an effect where it fires, optionally kept glued to the weapon while it shows.</summary>
public sealed class WeaponFireFX : ArmamentFX
{
    public bool isFXConstrainedToWeapon;

    public bool isWeaponPlayer;

    public bool isUsingParticle;

    public ParticleSystem? splash;

    /// <summary>The player's splash template; its first child carries the particle system.</summary>
    public SceneObject? splashForPlayer;

    [NotAuthored]
    public Weapon? weapon;

    public override void CacheArmamentAndBindMethods()
    {
        weapon = GetComponent<Weapon>();
        if (weapon == null)
        {
            Logger.Print("WeaponFireFX: weapon fire fx needs to be added to a weapon, please make sure that you have a weapon component.");
            return;
        }

        weapon.OnFire += Spawn;
    }

    public override void Spawn(EventArgs? args)
    {
        if (FXPool.Instance == null || weapon == null)
        {
            return;
        }

        var at = weapon.Transform.Position + offsetPosition;
        var playerRotation = GameSettingPlayerRotation();
        if (isUsingParticle && isWeaponPlayer)
        {
            if (splashForPlayer == null || !FXPool.Instance.TakeFrameBudget())
            {
                return;
            }

            var made = Runtime.Clone(splashForPlayer, at, Quaternion.Identity);
            made.Transform.LocalRotation = playerRotation;
            made.Transform.LocalScale = modifiedScale;
            var system = made.Transform.ChildCount > 0 ? made.Transform.GetChild(0).SceneObject.GetComponent<ParticleSystem>() : null;
            Destroy(made, system?.main.duration ?? 1f);
            return;
        }

        if (isUsingParticle)
        {
            Splash(splash, at, NewRotation, play: false);
            return;
        }

        var fx = SpawnFromPool("WeaponFireFX: unable to spawn weapon fire fx go from FX pool.");
        if (fx == null)
        {
            return;
        }

        fx.Transform.Position = at;
        fx.Transform.LocalRotation = isWeaponPlayer ? playerRotation : NewRotation;
        fx.Transform.LocalScale = modifiedScale;
        if (!isFXConstrainedToWeapon)
        {
            return;
        }

        var constraint = fx.GetComponent<ConstrainedPoint>() ?? fx.AddComponent<ConstrainedPoint>();
        constraint.Target = weapon.Transform;
        constraint.DisplacementFromTarget = offsetPosition;
        constraint.Enabled = true;
    }

    /// <summary>The local rotation of the level's player ship (identity without one).</summary>
    private static Quaternion GameSettingPlayerRotation()
    {
        var player = Level.Instance?.PlayerComp;
        return player.Exists() ? player!.Transform.LocalRotation : Quaternion.Identity;
    }
}
