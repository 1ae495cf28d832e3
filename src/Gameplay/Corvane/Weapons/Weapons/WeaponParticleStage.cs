using Shardfall.Engine;

namespace Corvane;

/// <summary>One stage of a particle weapon: rate, damage, the shape and flight of its particles, their looks and sound.</summary>
public class WeaponParticleStage
{
    /// <summary>Shots per second.</summary>
    public float Rate;

    /// <summary>Damage per particle before the damage multiplier.</summary>
    public float Damage;

    /// <summary>Start size of a particle in world units.</summary>
    public float Size = 0.3f;

    /// <summary>Scale of a particle's collision radius.</summary>
    public float ColliderSize = 1f;

    /// <summary>Speed before the speed multiplier.</summary>
    public float Speed;

    /// <summary>Spin in degrees per second; 0 switches spinning off.</summary>
    public float RotationSpeed;

    public int BulletsNumber;

    public float ArcAngleSpread;

    /// <summary>Copied to the weapon; no firing step reads it.</summary>
    public int delayBetweenBullet;

    /// <summary>Distance from the weapon at which particles appear.</summary>
    public float ArcRadius;

    /// <summary>Travel distance; above 0 a particle lives Distance / Speed seconds.</summary>
    public float Distance;

    /// <summary>Seconds a decommissioned weapon stays so its particles finish their flight.</summary>
    public float Overtime = 2f;

    public bool IsFollowingRotation;

    public Material? BulletMaterial;

    public AudioClip? FiringSFX;

    public float SfxVolume = 1f;

    public float SfxCoolDownTime;

    /// <summary>Trail material; none switches trails off.</summary>
    public Material? TrailMaterial;

    public float TrailTime = 0.2f;

    public float TrailWidth = 0.1f;

    /// <summary>Sideways velocity over a particle's life (scaled by <see cref="CurveRange"/>); none for straight flight.</summary>
    public FloatCurve? Curve;

    public float CurveRange;

    /// <summary>A copy of this stage (a replacement weapon keeps its own).</summary>
    public WeaponParticleStage Copy() => (WeaponParticleStage)MemberwiseClone();
}
