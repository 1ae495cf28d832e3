using System.Numerics;

namespace Shardfall.Engine;

/// <summary>Where a particle system keeps its particles' positions and velocities.</summary>
public enum ParticleSimulationSpace
{
    /// <summary>World units: particles stay where they were emitted when the emitter moves.</summary>
    World,

    /// <summary>The emitter's local space: particles move, turn and scale with the emitter.</summary>
    Local,
}

/// <summary>The area new particles come from, in the emitter's local space (see <see cref="ParticleShapeModule"/>).</summary>
public enum ParticleShapeType
{
    Cone,
    Circle,
    Edge,
    Box,
}

/// <summary>
/// Playback and start values. Durations and lifetimes are seconds; speeds world units per second (canvas
/// units in a <see cref="UiParticleEffect"/>); sizes world units; rotations degrees counter-clockwise,
/// like <see cref="Transform.RotationZ"/>.
/// </summary>
public sealed class ParticleMainModule
{
    /// <summary>Length of one emission cycle.</summary>
    public float duration = 5f;

    /// <summary>Starts the next cycle when one ends; otherwise emission stops after <see cref="duration"/>.</summary>
    public bool looping = true;

    /// <summary>Seconds between <see cref="ParticleSystem.Play"/> and the start of the first cycle.</summary>
    public float startDelay;

    public MinMaxFloat startLifetime = 5f;
    public MinMaxFloat startSpeed = 5f;
    public MinMaxFloat startSize = 1f;
    public MinMaxFloat startRotation = 0f;
    public MinMaxColor startColor = Color.White;

    /// <summary>Multiplies the physics world's gravity for the particles (0: no gravity).</summary>
    public float gravityModifier;

    public ParticleSimulationSpace simulationSpace = ParticleSimulationSpace.World;

    /// <summary>Particles alive at once; emission beyond it is dropped.</summary>
    public int maxParticles = 1000;

    /// <summary>Plays each time the system becomes enabled.</summary>
    public bool playOnAwake = true;

    /// <summary>Runs on unscaled time, so the system keeps moving while the game is paused.</summary>
    public bool useUnscaledTime;

    /// <summary>Seed of the system's own random source; 0 derives one from the runtime's seed and the object.</summary>
    public int randomSeed;
}

/// <summary>One burst: <see cref="count"/> particles at <see cref="time"/> into each cycle, repeated <see cref="cycles"/> times every <see cref="interval"/> seconds.</summary>
public struct ParticleBurst
{
    public float time;
    public int count;

    /// <summary>How many times the burst fires per cycle; 0 repeats it for the whole cycle.</summary>
    public int cycles;

    public float interval;

    public ParticleBurst(float time, int count, int cycles = 1, float interval = 0.01f)
    {
        this.time = time;
        this.count = count;
        this.cycles = cycles;
        this.interval = interval;
    }
}

/// <summary>Particles per second while the system plays, and bursts at set times of each cycle.</summary>
public sealed class ParticleEmissionModule
{
    public bool enabled = true;
    public float rateOverTime = 10f;
    public ParticleBurst[] bursts = Array.Empty<ParticleBurst>();
}

/// <summary>
/// Where particles start and which way they fly, in the emitter's local space (x right, y up), moved by
/// <see cref="position"/> and turned by <see cref="rotation"/> degrees:
/// <list type="bullet">
/// <item>Cone: from a base segment of half-width <see cref="radius"/> across x, flying up +y and leaning outward up to <see cref="angle"/> degrees at the ends.</item>
/// <item>Circle: from a disc of <see cref="radius"/> (a ring when <see cref="radiusThickness"/> is 0), flying outward, within <see cref="arc"/> degrees counter-clockwise from +x.</item>
/// <item>Edge: from a segment of <see cref="length"/> across x, flying up +y.</item>
/// <item>Box: from a rectangle of <see cref="size"/>, flying up +y.</item>
/// </list>
/// When disabled, particles start at the emitter and fly up +y.
/// </summary>
public sealed class ParticleShapeModule
{
    public bool enabled = true;
    public ParticleShapeType shapeType = ParticleShapeType.Cone;
    public float angle = 25f;
    public float radius = 1f;

    /// <summary>Circle: the emitting part of the radius, from the rim inward (1 the whole disc, 0 the rim only).</summary>
    public float radiusThickness = 1f;

    public float arc = 360f;
    public float length = 1f;
    public Vector2 size = Vector2.One;
    public Vector2 position;
    public float rotation;
}

/// <summary>
/// Velocity added to each particle's own velocity, by the particle's normalised age (0 at birth, 1 at
/// death). In <see cref="ParticleSimulationSpace.Local"/> space the axes are the emitter's.
/// </summary>
public sealed class ParticleVelocityModule
{
    public bool enabled;
    public FloatCurve? x;
    public FloatCurve? y;
    public ParticleSimulationSpace space = ParticleSimulationSpace.Local;
}

/// <summary>Multiplies each particle's start colour by a gradient over its normalised age.</summary>
public sealed class ParticleColorModule
{
    public bool enabled;
    public Gradient color = Gradient.Constant(Color.White);
}

/// <summary>Multiplies each particle's start size by a curve over its normalised age.</summary>
public sealed class ParticleSizeModule
{
    public bool enabled;
    public FloatCurve size = FloatCurve.Constant(1f);
}

/// <summary>Spins particles at a speed (degrees per second, counter-clockwise) picked for each particle when it is emitted.</summary>
public sealed class ParticleRotationModule
{
    public bool enabled;
    public MinMaxFloat angularVelocity = 45f;
}

/// <summary>
/// A ribbon behind each particle through its recent positions. A recorded point lives
/// <see cref="lifetime"/> seconds; the width is <see cref="width"/> times <see cref="widthOverTrail"/>
/// and the colour <see cref="colorOverTrail"/> (times the particle's colour when inherited), both by the
/// point's age along the trail (0 at the particle, 1 at the tail). At most <see cref="maxPoints"/>
/// points are kept per particle.
/// </summary>
public sealed class ParticleTrailModule
{
    public bool enabled;
    public float lifetime = 0.3f;
    public float width = 0.1f;
    public FloatCurve widthOverTrail = FloatCurve.EaseInOut(1f, 0f);
    public Gradient colorOverTrail = Gradient.Fade(Color.White);
    public bool inheritParticleColor = true;
    public float minVertexDistance = 0.05f;
    public int maxPoints = 16;
}

/// <summary>
/// Collisions with 2D colliders. Each particle is a circle of its current size times
/// <see cref="radiusScale"/> across; every step it is tested against colliders on the layers of
/// <see cref="collidesWith"/> and <see cref="killLayers"/> along its path. A new contact with a collider
/// of <see cref="collidesWith"/> raises <see cref="ParticleSystem.Collided"/> once (not again while the
/// particle stays in contact with that collider), removes <see cref="lifetimeLoss"/> of the particle's
/// lifetime and, with <see cref="bounce"/> above 0, reflects it. Touching a collider of
/// <see cref="killLayers"/> removes the particle.
/// </summary>
public sealed class ParticleCollisionModule
{
    public bool enabled;
    public int collidesWith = LayerMask.All;
    public int killLayers = LayerMask.None;

    /// <summary>Fraction (0..1) of a particle's start lifetime lost on each new contact; 1 ends it.</summary>
    public float lifetimeLoss;

    /// <summary>Share of the speed into the surface kept when bouncing back; 0 lets particles pass through.</summary>
    public float bounce;

    public float radiusScale = 1f;
}
