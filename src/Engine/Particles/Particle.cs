using System.Numerics;

namespace Shardfall.Engine;

/// <summary>
/// One live particle, kept by value in its system's preallocated array. Position and velocity are in the
/// system's simulation space (world units, the emitter's local space, or canvas units under a
/// <see cref="UiParticleEffect"/>); the velocity excludes the velocity-over-lifetime module.
/// </summary>
public struct Particle
{
    public Vector2 position;
    public Vector2 velocity;

    /// <summary>Degrees counter-clockwise.</summary>
    public float rotation;

    /// <summary>Degrees per second, applied while the rotation module is enabled.</summary>
    public float angularVelocity;

    public float startSize;
    public Color startColor;
    public float startLifetime;

    /// <summary>Seconds since the particle was emitted.</summary>
    public float age;

    internal int trailStart;
    internal int trailLength;
    internal int contactCount;

    public readonly float remainingLifetime => MathF.Max(0f, startLifetime - age);

    /// <summary>0 at birth, 1 at the end of its lifetime.</summary>
    public readonly float normalizedAge => startLifetime > 0f ? Math.Clamp(age / startLifetime, 0f, 1f) : 1f;
}

/// <summary>
/// Values that replace a system's start values for particles made by
/// <see cref="ParticleSystem.Emit(in ParticleEmitParams, int)"/>. Unset members come from the shape and the
/// main module. Position and velocity are in the system's simulation space and are used as given
/// (the emitter's scale does not apply to them).
/// </summary>
public struct ParticleEmitParams
{
    public Vector2? position;
    public Vector2? velocity;
    public float? startSize;
    public float? startLifetime;
    public float? rotation;
    public float? angularVelocity;
    public Color? startColor;
}

/// <summary>
/// A particle's new contact with a collider (see <see cref="ParticleCollisionModule"/>). All vectors are
/// in world space.
/// </summary>
public readonly struct ParticleCollision
{
    public ParticleCollision(Collider2D collider, Vector3 position, Vector2 normal, Vector2 velocity)
    {
        Collider = collider;
        Position = position;
        Normal = normal;
        Velocity = velocity;
    }

    public Collider2D Collider { get; }

    /// <summary>The object of the collider hit.</summary>
    public SceneObject HitObject => Collider.SceneObject;

    /// <summary>The point of the collider's outline nearest the particle; z is the particle system's depth.</summary>
    public Vector3 Position { get; }

    /// <summary>The outline's outward normal there (pointing from the collider towards the particle).</summary>
    public Vector2 Normal { get; }

    /// <summary>The particle's velocity as it arrived.</summary>
    public Vector2 Velocity { get; }

    /// <summary>The particle's direction of travel as it arrived, in degrees counter-clockwise from +x (-180..180).</summary>
    public float Angle => MathF.Atan2(Velocity.Y, Velocity.X) * (180f / MathF.PI);

    /// <summary>The direction of <see cref="Normal"/>, in degrees counter-clockwise from +x (-180..180).</summary>
    public float NormalAngle => MathF.Atan2(Normal.Y, Normal.X) * (180f / MathF.PI);
}
