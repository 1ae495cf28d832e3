using System.Numerics;

namespace Shardfall.Engine;

/// <summary>
/// A particle emitter and simulation drawn through the world draw list (or, beside a
/// <see cref="UiParticleEffect"/>, in the user interface). Authored settings are the module fields;
/// particles are structs in an array that grows up to <see cref="ParticleMainModule.maxParticles"/> and is
/// then reused, so steady play allocates nothing.
/// <para>
/// Each frame (in <c>OnUpdate</c>, on scaled time unless <see cref="ParticleMainModule.useUnscaledTime"/>)
/// the live particles age, fall, move, spin, collide and extend their trails; then a playing system emits
/// by rate and bursts; then the collision events of the step are raised. A particle emitted in a frame
/// first moves in the next one. Nothing runs while paused or when the frame's time does not advance.
/// </para>
/// <para>
/// Playback: <see cref="Play"/> starts a cycle after <see cref="ParticleMainModule.startDelay"/>; a looping
/// system repeats its cycle, a one-shot one stops emitting after <see cref="ParticleMainModule.duration"/>
/// and stops playing once its last particle has died. <see cref="Emit(int)"/> works whether or not the
/// system plays. Becoming enabled plays when <see cref="ParticleMainModule.playOnAwake"/> is set; being
/// disabled stops the system and clears its particles.
/// </para>
/// </summary>
public sealed class ParticleSystem : Component, IDrawable, IMaterialRenderer
{
    private const int MaxContacts = 4;
    private const float MinDuration = 0.01f;
    private const float MinLifetime = 1e-4f;

    private static readonly Lazy<Sprite> DefaultDot = new(() => Sprites.GlowDot("ParticleDot", 32, Color.White, 1.6f, 32f));

    public ParticleMainModule main = new();
    public ParticleEmissionModule emission = new();
    public ParticleShapeModule shape = new();
    public ParticleVelocityModule velocityOverLifetime = new();
    public ParticleColorModule colorOverLifetime = new();
    public ParticleSizeModule sizeOverLifetime = new();
    public ParticleRotationModule rotationOverLifetime = new();
    public ParticleTrailModule trails = new();
    public ParticleCollisionModule collision = new();

    /// <summary>The image of every particle; null draws <see cref="DefaultSprite"/>.</summary>
    public Sprite? sprite;

    public int sortingOrder;

    /// <summary>Drawn in front of every world drawable that is not (at <see cref="DrawList.FrontDepth"/>), whatever its z; the UI still covers it.</summary>
    public bool drawInFront;

    /// <summary>
    /// The particles' material: its image (when set) replaces <see cref="sprite"/>, its tint multiplies
    /// every particle's colour, its blend mode draws them (additive sparks). Shared by clones.
    /// </summary>
    public Material? material;

    /// <summary>The trails' material (tint and blend mode); null draws trails alpha-blended in their own colours.</summary>
    public Material? trailMaterial;

    private Material? ownMaterial;

    private readonly Collider2D[] hits = new Collider2D[16];
    private readonly Collider2D?[] previousContacts = new Collider2D?[MaxContacts];
    private Particle[] particles = Array.Empty<Particle>();
    private Collider2D?[] contacts = Array.Empty<Collider2D?>();
    private Vector2[] trailPoints = Array.Empty<Vector2>();
    private float[] trailTimes = Array.Empty<float>();
    private int trailStride;
    private int count;
    private ParticleCollision[] pending = Array.Empty<ParticleCollision>();
    private int pendingCount;
    private int[] burstsFired = Array.Empty<int>();
    private Vector2[] ribbonPoints = Array.Empty<Vector2>();
    private float[] ribbonWidths = Array.Empty<float>();
    private Color32[] ribbonColors = Array.Empty<Color32>();
    private Rng? random;
    private bool playing;
    private bool paused;
    private bool emitting;
    private float delayLeft;
    private float playTime;
    private double emitCarry;
    private float clock;
    private bool registered;
    private UiParticleEffect? uiHost;
    private Frame frame;

    /// <summary>
    /// Raised once per new contact of a particle with a collider of <see cref="ParticleCollisionModule.collidesWith"/>,
    /// after the frame's simulation step. Run-time wiring: not copied to clones.
    /// </summary>
    public event Action<ParticleCollision>? Collided;

    /// <summary>A soft round white dot one world unit across (shared by every system).</summary>
    public static Sprite DefaultSprite => DefaultDot.Value;

    /// <summary>True from <see cref="Play"/> until stopped or, for a one-shot system, until its cycle and particles are done; false while paused.</summary>
    public bool IsPlaying => playing && !paused;

    public bool IsPaused => paused;

    /// <summary>True while playing, past the start delay and inside an emitting cycle.</summary>
    public bool IsEmitting => playing && !paused && emitting;

    /// <summary>
    /// True while the system plays or has live particles: what "still alive" means for an effect that
    /// should be cleaned up when done. (<see cref="Component.IsAlive"/> is the component's own liveness.)
    /// </summary>
    public bool IsRunning => playing || count > 0;

    public int particleCount => count;

    /// <summary>Seconds into the current cycle (0 during the start delay).</summary>
    public float time => playTime;

    /// <summary>The live particles, in no particular order.</summary>
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);

    internal bool DrawsInUi => uiHost != null;

    /// <summary>Starts playing (resumes when paused); a system already playing is left alone.</summary>
    public void Play()
    {
        Repair();
        if (paused)
        {
            paused = false;
            if (playing)
            {
                return;
            }
        }

        if (playing)
        {
            return;
        }

        playing = true;
        playTime = 0f;
        emitCarry = 0d;
        delayLeft = MathF.Max(0f, main.startDelay);
        emitting = delayLeft <= 0f;
        ResetBursts();
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/> removes them now.</summary>
    public void Stop(bool clear = false)
    {
        playing = false;
        emitting = false;
        paused = false;
        if (clear)
        {
            Clear();
        }
    }

    /// <summary>Freezes emission and every particle until <see cref="Play"/>.</summary>
    public void Pause()
    {
        if (playing || count > 0)
        {
            paused = true;
        }
    }

    /// <summary>
    /// Sizes the particle storage for <paramref name="particles"/> live particles (at most
    /// <see cref="ParticleMainModule.maxParticles"/>), with room for their trails when
    /// <paramref name="withTrails"/> is set, so that play up to that many allocates nothing. Storage never
    /// shrinks. Pools call it while a level loads, before their clones are first played.
    /// </summary>
    public void Reserve(int particles, bool withTrails)
    {
        Repair();
        var n = Math.Min(particles, Math.Max(0, main.maxParticles));
        if (n <= 0)
        {
            return;
        }

        EnsureCapacity(n);
        if (withTrails && uiHost == null)
        {
            EnsureTrailStorage();
            EnsureRibbonStorage(trailStride + 1);
        }

        if (burstsFired.Length != emission.bursts.Length)
        {
            burstsFired = new int[emission.bursts.Length];
        }

        if (pending.Length == 0)
        {
            pending = new ParticleCollision[8];
        }

        random ??= new Rng(SeedFor());
    }

    /// <summary>
    /// The most particles the system's own emission keeps alive in one play: one cycle of its bursts plus
    /// its rate over the longest start lifetime, at most <see cref="ParticleMainModule.maxParticles"/>.
    /// 0 when emission is off (a system fed only through <see cref="Emit(int)"/>).
    /// </summary>
    public int OwnEmissionPeak
    {
        get
        {
            Repair();
            if (!emission.enabled)
            {
                return 0;
            }

            var duration = MathF.Max(main.duration, MinDuration);
            var lifetime = MathF.Max(0f, MathF.Max(main.startLifetime.Min, main.startLifetime.Max));
            var perCycle = 0L;
            foreach (var b in emission.bursts)
            {
                var cycles = b.cycles > 0 ? b.cycles : (int)MathF.Ceiling(duration / MathF.Max(b.interval, 1e-3f));
                perCycle += (long)Math.Max(0, b.count) * Math.Max(1, cycles);
            }

            // A looping system's bursts of several cycles are alive together while particles outlive a cycle.
            var cyclesAlive = main.looping ? (long)MathF.Floor(lifetime / duration) + 1 : 1;
            var rate = MathF.Max(0f, emission.rateOverTime);
            var rateWindow = main.looping ? lifetime : MathF.Min(lifetime, duration);
            var total = perCycle * cyclesAlive + (rate > 0f ? (long)MathF.Ceiling(rate * rateWindow) + 1 : 0);
            return (int)Math.Min(total, Math.Max(0, main.maxParticles));
        }
    }

    /// <summary>How many live particles the storage holds before it has to grow.</summary>
    public int ParticleCapacity => particles.Length;

    /// <summary>Removes every live particle at once.</summary>
    public void Clear()
    {
        for (var i = 0; i < count; i++)
        {
            ClearContacts(i);
        }

        count = 0;
    }

    /// <summary>Emits <paramref name="particleCountToEmit"/> particles now from the shape with the main module's start values.</summary>
    public void Emit(int particleCountToEmit)
    {
        var none = default(ParticleEmitParams);
        EmitCore(in none, particleCountToEmit);
    }

    /// <summary>Emits particles now, taking the values set in <paramref name="parameters"/> instead of the start values.</summary>
    public void Emit(in ParticleEmitParams parameters, int particleCountToEmit = 1) => EmitCore(in parameters, particleCountToEmit);

    /// <summary>The particle's size now: start size times the size-over-lifetime curve, in simulation units.</summary>
    public float GetCurrentSize(in Particle particle)
    {
        var s = sizeOverLifetime;
        return s is { enabled: true } ? particle.startSize * s.size.Evaluate(particle.normalizedAge) : particle.startSize;
    }

    /// <summary>The particle's colour now: start colour times the colour-over-lifetime gradient.</summary>
    public Color GetCurrentColor(in Particle particle)
    {
        var c = colorOverLifetime;
        return c is { enabled: true } ? particle.startColor * c.color.Evaluate(particle.normalizedAge) : particle.startColor;
    }

    /// <summary>The particle's position in world units (canvas units relative to the effect's pivot in the UI).</summary>
    public Vector2 GetWorldPosition(in Particle particle)
    {
        ReadFrame();
        return ToWorld(particle.position);
    }

    /// <summary>The number of recorded trail points of the particle at <paramref name="index"/> of <see cref="Particles"/>.</summary>
    public int GetTrailPointCount(int index)
    {
        CheckIndex(index);
        return trailStride == 0 ? 0 : particles[index].trailLength;
    }

    /// <summary>A recorded trail point of a particle (0 is the oldest), in simulation space.</summary>
    public Vector2 GetTrailPoint(int index, int point)
    {
        CheckIndex(index);
        ref readonly var p = ref particles[index];
        if ((uint)point >= (uint)GetTrailPointCount(index))
        {
            throw new ArgumentOutOfRangeException(nameof(point));
        }

        return trailPoints[index * trailStride + (p.trailStart + point) % trailStride];
    }

    protected override void OnValidate() => Repair();

    protected override void OnCreate() => Repair();

    protected override void OnEnable()
    {
        uiHost ??= SceneObject.GetComponent<UiParticleEffect>();
        if (uiHost == null)
        {
            Runtime.Graphics.Register(this);
            registered = true;
        }

        if (main is { playOnAwake: true })
        {
            Play();
        }
    }

    protected override void OnDisable()
    {
        if (registered)
        {
            Runtime.Graphics.Unregister(this);
            registered = false;
        }

        Stop(clear: true);
        pendingCount = 0;
    }

    protected override void OnUpdate()
    {
        Repair();
        Advance(main.useUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime);
    }

    /// <summary>Called by a <see cref="UiParticleEffect"/> on the same object: the system then simulates in canvas units and draws only through it.</summary>
    internal void AttachUi(UiParticleEffect host)
    {
        uiHost = host;
        if (registered)
        {
            Runtime.Graphics.Unregister(this);
            registered = false;
        }
    }

    /// <summary>One simulation step of <paramref name="dt"/> seconds.</summary>
    internal void Advance(float dt)
    {
        if (paused || !(dt > 0f))
        {
            return;
        }

        clock += dt;
        if (count > 0)
        {
            Simulate(dt);
        }

        if (playing)
        {
            RunEmission(dt);
            if (!emitting && delayLeft <= 0f && !main.looping && count == 0)
            {
                playing = false;
            }
        }

        RaisePending();
    }

    // ----- emission -----

    private void RunEmission(float dt)
    {
        var remaining = dt;
        if (delayLeft > 0f)
        {
            if (remaining < delayLeft)
            {
                delayLeft -= remaining;
                return;
            }

            remaining -= delayLeft;
            delayLeft = 0f;
            emitting = true;
        }

        if (!emitting)
        {
            return;
        }

        var duration = MathF.Max(main.duration, MinDuration);
        for (var guard = 0; remaining > 1e-6f && guard < 64; guard++)
        {
            var chunk = MathF.Max(0f, MathF.Min(remaining, duration - playTime));
            var end = playTime + chunk;
            if (emission.enabled)
            {
                emitCarry += Math.Max(0f, emission.rateOverTime) * (double)chunk;
                var n = (int)Math.Floor(emitCarry + 1e-4);
                if (n > 0)
                {
                    emitCarry -= n;
                    Emit(n);
                }

                FireBursts(end, duration);
            }

            playTime = end;
            remaining -= chunk;
            if (playTime >= duration - 1e-6f)
            {
                if (!main.looping)
                {
                    playTime = duration;
                    emitting = false;
                    return;
                }

                playTime = 0f;
                ResetBursts();
            }
        }
    }

    private void FireBursts(float end, float duration)
    {
        var bursts = emission.bursts;
        if (bursts == null || bursts.Length == 0)
        {
            return;
        }

        if (burstsFired.Length != bursts.Length)
        {
            burstsFired = new int[bursts.Length];
        }

        for (var j = 0; j < bursts.Length; j++)
        {
            var b = bursts[j];
            var cycles = b.cycles <= 0 ? int.MaxValue : b.cycles;
            var interval = MathF.Max(b.interval, 1e-3f);
            while (burstsFired[j] < cycles)
            {
                var at = b.time + burstsFired[j] * interval;
                if (at > end + 1e-5f || at > duration + 1e-5f)
                {
                    break;
                }

                burstsFired[j]++;
                Emit(b.count);
            }
        }
    }

    private void ResetBursts() => Array.Clear(burstsFired);

    private void EmitCore(in ParticleEmitParams p, int n)
    {
        if (n <= 0)
        {
            return;
        }

        Repair();
        var max = Math.Max(0, main.maxParticles);
        if (count >= max)
        {
            return;
        }

        n = Math.Min(n, max - count);
        EnsureCapacity(count + n);
        var withTrails = trails.enabled && uiHost == null;
        if (withTrails)
        {
            EnsureTrailStorage();
        }

        ReadFrame();
        var rng = random ??= new Rng(SeedFor());
        for (var k = 0; k < n; k++)
        {
            ref var q = ref particles[count];
            InitParticle(ref q, in p, rng);
            ClearContacts(count);
            if (withTrails)
            {
                q.trailLength = 1;
                trailPoints[count * trailStride] = q.position;
                trailTimes[count * trailStride] = clock;
            }

            count++;
        }
    }

    private void InitParticle(ref Particle q, in ParticleEmitParams p, Rng rng)
    {
        var scaled = main.simulationSpace == ParticleSimulationSpace.World && uiHost == null;
        var scale = scaled ? frame.Scale : 1f;
        Vector2 position = default;
        Vector2 direction = Vector2.UnitY;
        if (p.position == null || p.velocity == null)
        {
            SampleShape(rng, out var localPosition, out var localDirection);
            position = scaled ? frame.Origin + frame.AxisX * localPosition.X + frame.AxisY * localPosition.Y : localPosition;
            direction = scaled ? Rotate(localDirection, frame.Heading) : localDirection;
        }

        q = default;
        q.position = p.position ?? position;
        q.velocity = p.velocity ?? direction * (main.startSpeed.Pick(rng) * scale);
        q.startSize = p.startSize ?? main.startSize.Pick(rng) * scale;
        q.startLifetime = MathF.Max(p.startLifetime ?? main.startLifetime.Pick(rng), MinLifetime);
        q.rotation = p.rotation ?? main.startRotation.Pick(rng);
        q.angularVelocity = p.angularVelocity ?? rotationOverLifetime.angularVelocity.Pick(rng);
        q.startColor = p.startColor ?? main.startColor.Pick(rng);
    }

    private void SampleShape(Rng rng, out Vector2 position, out Vector2 direction)
    {
        var s = shape;
        if (!s.enabled)
        {
            position = Vector2.Zero;
            direction = Vector2.UnitY;
            return;
        }

        switch (s.shapeType)
        {
            case ParticleShapeType.Cone:
            {
                var u = rng.Range(-1f, 1f);
                position = new Vector2(u * s.radius, 0f);
                direction = FromDegrees(90f - u * s.angle);
                break;
            }

            case ParticleShapeType.Circle:
            {
                var angle = rng.Range(0f, s.arc);
                var inner = 1f - Math.Clamp(s.radiusThickness, 0f, 1f);
                var r = s.radius * MathF.Sqrt(rng.Range(inner * inner, 1f));
                direction = FromDegrees(angle);
                position = direction * r;
                break;
            }

            case ParticleShapeType.Edge:
                position = new Vector2(rng.Range(-0.5f, 0.5f) * s.length, 0f);
                direction = Vector2.UnitY;
                break;

            default:
                position = new Vector2(rng.Range(-0.5f, 0.5f) * s.size.X, rng.Range(-0.5f, 0.5f) * s.size.Y);
                direction = Vector2.UnitY;
                break;
        }

        if (s.rotation != 0f)
        {
            var turn = FromDegrees(s.rotation);
            position = Rotate(position, turn);
            direction = Rotate(direction, turn);
        }

        position += s.position;
    }

    // ----- simulation -----

    private void Simulate(float dt)
    {
        ReadFrame();
        var inUi = uiHost != null;
        var local = inUi || main.simulationSpace == ParticleSimulationSpace.Local;
        var gravityWorld = Physics.Gravity * main.gravityModifier;
        var gravity = inUi ? gravityWorld * uiHost!.unitsPerWorldUnit : local ? ToSimVector(gravityWorld) : gravityWorld;
        var vol = velocityOverLifetime;
        var useVelocity = vol.enabled && (vol.x != null || vol.y != null);
        var spin = rotationOverLifetime.enabled;
        var col = collision;
        var collide = !inUi && col.enabled && (col.collidesWith | col.killLayers) != 0;
        var withTrails = !inUi && trails.enabled;
        if (withTrails)
        {
            EnsureTrailStorage();
        }

        for (var i = 0; i < count;)
        {
            ref var p = ref particles[i];
            p.age += dt;
            if (p.age >= p.startLifetime)
            {
                RemoveAt(i);
                continue;
            }

            p.velocity += gravity * dt;
            var v = p.velocity;
            if (useVelocity)
            {
                var t = p.age / p.startLifetime;
                var extra = new Vector2(vol.x?.Evaluate(t) ?? 0f, vol.y?.Evaluate(t) ?? 0f);
                if (!inUi)
                {
                    if (!local && vol.space == ParticleSimulationSpace.Local)
                    {
                        extra = Rotate(extra, frame.Heading);
                    }
                    else if (local && vol.space == ParticleSimulationSpace.World)
                    {
                        extra = ToSimVector(extra);
                    }
                }

                v += extra;
            }

            var from = p.position;
            p.position += v * dt;
            if (spin)
            {
                p.rotation += p.angularVelocity * dt;
            }

            if (collide && Collide(i, ref p, from, v))
            {
                RemoveAt(i);
                continue;
            }

            if (withTrails)
            {
                RecordTrail(i, ref p);
            }

            i++;
        }
    }

    /// <summary>Tests the particle's path of this step; queues new contacts; true when the particle must go.</summary>
    private bool Collide(int index, ref Particle p, Vector2 from, Vector2 velocity)
    {
        var col = collision;
        var worldFrom = ToWorld(from);
        var worldTo = ToWorld(p.position);
        var sizeScale = main.simulationSpace == ParticleSimulationSpace.Local ? frame.Scale : 1f;
        var radius = MathF.Max(0.5f * GetCurrentSize(in p) * sizeScale * col.radiusScale, 1e-3f);
        var mask = col.collidesWith | col.killLayers;
        var travel = Vector2.Distance(worldFrom, worldTo);
        var samples = Math.Clamp((int)MathF.Ceiling(travel / MathF.Max(radius, 0.02f)), 1, 8);
        var found = 0;
        var at = worldTo;
        for (var s = 1; s <= samples && found == 0; s++)
        {
            at = samples == 1 ? worldTo : Vector2.Lerp(worldFrom, worldTo, s / (float)samples);
            found = Physics.OverlapCircle(at, radius, mask, hits);
        }

        var slot = index * MaxContacts;
        var before = p.contactCount;
        for (var k = 0; k < before; k++)
        {
            previousContacts[k] = contacts[slot + k];
            contacts[slot + k] = null;
        }

        var kill = false;
        var now = 0;
        for (var h = 0; h < found; h++)
        {
            var c = hits[h];
            hits[h] = null!;
            var bit = 1 << c.SceneObject.Layer;
            if ((col.killLayers & bit) != 0)
            {
                kill = true;
            }

            if ((col.collidesWith & bit) != 0 && Array.IndexOf(previousContacts, c, 0, before) < 0 && !TouchedObject(slot, now, c))
            {
                var point = ShapeGeometry.ClosestOutlinePoint(c.ComputeWorldShape(), at, out var normal);
                var worldVelocity = ToWorldVector(velocity);
                Queue(new ParticleCollision(c, new Vector3(point, Transform.Position.Z), normal, worldVelocity));
                p.age += Math.Clamp(col.lifetimeLoss, 0f, 1f) * p.startLifetime;
                if (col.bounce > 0f)
                {
                    var wv = ToWorldVector(p.velocity);
                    var into = Vector2.Dot(wv, normal);
                    if (into < 0f)
                    {
                        wv -= (1f + col.bounce) * into * normal;
                        p.velocity = ToSimVector(wv);
                        p.position = ToSim(point + normal * radius);
                    }
                }

                if (p.age >= p.startLifetime)
                {
                    // The hit used up the particle: it strikes nothing else on its way out.
                    if (now < MaxContacts)
                    {
                        contacts[slot + now++] = c;
                    }

                    for (var rest = h + 1; rest < found; rest++)
                    {
                        hits[rest] = null!;
                    }

                    break;
                }
            }

            if (now < MaxContacts)
            {
                contacts[slot + now++] = c;
            }
        }

        Array.Clear(previousContacts);
        p.contactCount = now;
        return kill || p.age >= p.startLifetime;
    }

    /// <summary>
    /// Whether the particle already touches another collider of <paramref name="c"/>'s object in this step:
    /// an object with several colliders (a trigger and a solid body) is struck once, not once per collider.
    /// </summary>
    private bool TouchedObject(int slot, int count, Collider2D c)
    {
        for (var k = 0; k < count; k++)
        {
            var other = contacts[slot + k];
            if (other != null && !ReferenceEquals(other, c) && ReferenceEquals(other.SceneObject, c.SceneObject))
            {
                return true;
            }
        }

        return false;
    }

    private void RecordTrail(int index, ref Particle p)
    {
        var stride = trailStride;
        var b = index * stride;
        var life = MathF.Max(trails.lifetime, 1e-3f);
        while (p.trailLength > 0 && clock - trailTimes[b + p.trailStart] > life)
        {
            p.trailStart = (p.trailStart + 1) % stride;
            p.trailLength--;
        }

        var add = p.trailLength == 0;
        if (!add)
        {
            var last = trailPoints[b + (p.trailStart + p.trailLength - 1) % stride];
            var min = MathF.Max(trails.minVertexDistance, 0f);
            add = Vector2.DistanceSquared(last, p.position) >= min * min;
        }

        if (!add)
        {
            return;
        }

        if (p.trailLength == stride)
        {
            p.trailStart = (p.trailStart + 1) % stride;
            p.trailLength--;
        }

        var at = b + (p.trailStart + p.trailLength) % stride;
        trailPoints[at] = p.position;
        trailTimes[at] = clock;
        p.trailLength++;
    }

    private void Queue(in ParticleCollision hit)
    {
        if (pendingCount == pending.Length)
        {
            Array.Resize(ref pending, Math.Max(8, pending.Length * 2));
        }

        pending[pendingCount++] = hit;
    }

    private void RaisePending()
    {
        if (pendingCount == 0)
        {
            return;
        }

        var handler = Collided;
        var n = pendingCount;
        pendingCount = 0;
        for (var k = 0; k < n; k++)
        {
            var hit = pending[k];
            pending[k] = default;
            if (handler == null)
            {
                continue;
            }

            try
            {
                handler(hit);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"Particle collision handler of {this}");
            }
        }
    }

    private void RemoveAt(int i)
    {
        var last = count - 1;
        if (i != last)
        {
            particles[i] = particles[last];
            Array.Copy(contacts, last * MaxContacts, contacts, i * MaxContacts, MaxContacts);
            if (trailStride > 0)
            {
                Array.Copy(trailPoints, last * trailStride, trailPoints, i * trailStride, trailStride);
                Array.Copy(trailTimes, last * trailStride, trailTimes, i * trailStride, trailStride);
            }
        }

        ClearContacts(last);
        count = last;
    }

    private void ClearContacts(int index)
    {
        if (contacts.Length >= (index + 1) * MaxContacts)
        {
            Array.Clear(contacts, index * MaxContacts, MaxContacts);
        }

        if (index < particles.Length)
        {
            particles[index].contactCount = 0;
        }
    }

    // ----- storage -----

    private void EnsureCapacity(int needed)
    {
        if (particles.Length >= needed)
        {
            return;
        }

        var capacity = Math.Max(needed, Math.Min(Math.Max(16, particles.Length * 2), Math.Max(main.maxParticles, needed)));
        Array.Resize(ref particles, capacity);
        Array.Resize(ref contacts, capacity * MaxContacts);
        if (trailStride > 0)
        {
            Array.Resize(ref trailPoints, capacity * trailStride);
            Array.Resize(ref trailTimes, capacity * trailStride);
        }
    }

    private void EnsureTrailStorage()
    {
        var stride = Math.Max(2, trails.maxPoints);
        if (stride == trailStride && trailPoints.Length >= particles.Length * stride)
        {
            return;
        }

        trailPoints = new Vector2[particles.Length * stride];
        trailTimes = new float[particles.Length * stride];
        trailStride = stride;
        for (var i = 0; i < count; i++)
        {
            particles[i].trailStart = 0;
            particles[i].trailLength = 0;
        }
    }

    private void EnsureRibbonStorage(int needed)
    {
        if (ribbonPoints.Length < needed)
        {
            ribbonPoints = new Vector2[needed];
            ribbonWidths = new float[needed];
            ribbonColors = new Color32[needed];
        }
    }

    private void Repair()
    {
        main ??= new ParticleMainModule();
        emission ??= new ParticleEmissionModule();
        shape ??= new ParticleShapeModule();
        velocityOverLifetime ??= new ParticleVelocityModule();
        colorOverLifetime ??= new ParticleColorModule();
        sizeOverLifetime ??= new ParticleSizeModule();
        rotationOverLifetime ??= new ParticleRotationModule();
        trails ??= new ParticleTrailModule();
        collision ??= new ParticleCollisionModule();
        colorOverLifetime.color ??= Gradient.Constant(Color.White);
        sizeOverLifetime.size ??= FloatCurve.Constant(1f);
        trails.widthOverTrail ??= FloatCurve.Constant(1f);
        trails.colorOverTrail ??= Gradient.Constant(Color.White);
        emission.bursts ??= Array.Empty<ParticleBurst>();
    }

    private int SeedFor()
    {
        if (main.randomSeed != 0)
        {
            return main.randomSeed;
        }

        var seed = unchecked(Runtime.Options.Seed * 486187739 + SceneObject.Id * 16777619);
        return seed == 0 ? 1 : seed;
    }

    private void CheckIndex(int index)
    {
        if ((uint)index >= (uint)count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"There are {count} live particles.");
        }
    }

    // ----- spaces -----

    /// <summary>The emitter's 2D placement this step: identity in the UI (canvas units around the pivot).</summary>
    private void ReadFrame()
    {
        if (uiHost != null)
        {
            frame = Frame.Identity;
            return;
        }

        var m = Transform.LocalToWorld;
        var ax = new Vector2(m.M11, m.M12);
        var ay = new Vector2(m.M21, m.M22);
        var lx = ax.Length();
        var ly = ay.Length();
        frame = new Frame
        {
            Origin = new Vector2(m.M41, m.M42),
            AxisX = ax,
            AxisY = ay,
            Heading = lx > 1e-6f ? ax / lx : Vector2.UnitX,
            Scale = (lx + ly) * 0.5f,
        };
    }

    private bool SimulatesLocally => uiHost == null && main.simulationSpace == ParticleSimulationSpace.Local;

    private Vector2 ToWorld(Vector2 p) => SimulatesLocally ? frame.Origin + frame.AxisX * p.X + frame.AxisY * p.Y : p;

    private Vector2 ToWorldVector(Vector2 v) => SimulatesLocally ? frame.AxisX * v.X + frame.AxisY * v.Y : v;

    private Vector2 ToSim(Vector2 world) => SimulatesLocally ? ToSimVector(world - frame.Origin) : world;

    private Vector2 ToSimVector(Vector2 world)
    {
        if (!SimulatesLocally)
        {
            return world;
        }

        var det = frame.AxisX.X * frame.AxisY.Y - frame.AxisY.X * frame.AxisX.Y;
        if (MathF.Abs(det) < 1e-12f)
        {
            return Vector2.Zero;
        }

        return new Vector2(
            (world.X * frame.AxisY.Y - world.Y * frame.AxisY.X) / det,
            (frame.AxisX.X * world.Y - frame.AxisX.Y * world.X) / det);
    }

    private static Vector2 FromDegrees(float degrees)
    {
        var (s, c) = MathF.SinCos(degrees * (MathF.PI / 180f));
        return new Vector2(c, s);
    }

    /// <summary>Turns <paramref name="v"/> by the rotation whose unit x axis is <paramref name="unit"/>.</summary>
    private static Vector2 Rotate(Vector2 v, Vector2 unit) => new(v.X * unit.X - v.Y * unit.Y, v.X * unit.Y + v.Y * unit.X);

    // ----- drawing -----

    void IDrawable.Draw(DrawList list, Camera camera)
    {
        if (count == 0 || uiHost != null)
        {
            return;
        }

        Repair();
        ReadFrame();
        var z = drawInFront ? DrawList.FrontDepth : Transform.Position.Z;
        if (trails.enabled && trailStride > 0)
        {
            DrawTrails(list, z);
        }

        var m = material;
        var s = m?.sprite ?? sprite ?? DefaultSprite;
        var tint = m?.color ?? Color.White;
        var blend = m?.blendMode ?? BlendMode.Alpha;
        var aspect = s.Size.X > 0f ? s.Size.Y / s.Size.X : 1f;
        var sizeScale = SimulatesLocally ? frame.Scale : 1f;
        for (var i = 0; i < count; i++)
        {
            ref readonly var p = ref particles[i];
            var size = GetCurrentSize(in p) * sizeScale;
            if (!(size > 0f))
            {
                continue;
            }

            Corners(ToWorld(p.position), size, aspect, p.rotation, out var p0, out var p1, out var p2, out var p3);
            list.AddQuad(s.Texture, p0, p1, p2, p3, s.Uv, GetCurrentColor(in p) * tint, z, sortingOrder, blend);
        }
    }

    Material? IMaterialRenderer.CurrentMaterial => material;

    /// <inheritdoc/>
    public void SetMaterialColor(Color tint) => MaterialInstances.SetColor(ref material, ref ownMaterial, tint);

    private void DrawTrails(DrawList list, float z)
    {
        var t = trails;
        var stride = trailStride;
        EnsureRibbonStorage(stride + 1);

        var trailTint = trailMaterial?.color ?? Color.White;
        var trailBlend = trailMaterial?.blendMode ?? BlendMode.Alpha;
        var life = MathF.Max(t.lifetime, 1e-3f);
        var widthScale = t.width * (SimulatesLocally ? frame.Scale : 1f);
        for (var i = 0; i < count; i++)
        {
            ref readonly var p = ref particles[i];
            if (p.trailLength == 0)
            {
                continue;
            }

            var tint = (t.inheritParticleColor ? GetCurrentColor(in p) : Color.White) * trailTint;
            var n = 0;
            for (var k = 0; k < p.trailLength; k++)
            {
                var at = i * stride + (p.trailStart + k) % stride;
                var frac = Math.Clamp((clock - trailTimes[at]) / life, 0f, 1f);
                ribbonPoints[n] = ToWorld(trailPoints[at]);
                ribbonWidths[n] = widthScale * t.widthOverTrail.Evaluate(frac);
                ribbonColors[n] = t.colorOverTrail.Evaluate(frac) * tint;
                n++;
            }

            var head = ToWorld(p.position);
            if (Vector2.DistanceSquared(head, ribbonPoints[n - 1]) > 1e-10f)
            {
                ribbonPoints[n] = head;
                ribbonWidths[n] = widthScale * t.widthOverTrail.Evaluate(0f);
                ribbonColors[n] = t.colorOverTrail.Evaluate(0f) * tint;
                n++;
            }

            Ribbon.Draw(list, ribbonPoints.AsSpan(0, n), ribbonWidths.AsSpan(0, n), ribbonColors.AsSpan(0, n), false, z, sortingOrder, null, trailBlend);
        }
    }

    /// <summary>Adds every particle as a screen quad: positions are canvas units around the rectangle's pivot.</summary>
    internal void DrawUi(DrawList list, RectTransform rect, Color tint)
    {
        if (count == 0)
        {
            return;
        }

        Repair();
        var s = sprite ?? DefaultSprite;
        var aspect = s.Size.X > 0f ? s.Size.Y / s.Size.X : 1f;
        for (var i = 0; i < count; i++)
        {
            ref readonly var p = ref particles[i];
            var size = GetCurrentSize(in p);
            if (!(size > 0f))
            {
                continue;
            }

            Corners(p.position, size, aspect, p.rotation, out var p0, out var p1, out var p2, out var p3);
            list.AddUiQuad(s.Texture, rect.ToScreen(p0), rect.ToScreen(p1), rect.ToScreen(p2), rect.ToScreen(p3), s.Uv, GetCurrentColor(in p) * tint);
        }
    }

    private static void Corners(Vector2 centre, float size, float aspect, float rotation, out Vector2 p0, out Vector2 p1, out Vector2 p2, out Vector2 p3)
    {
        var hx = size * 0.5f;
        var hy = hx * aspect;
        if (rotation == 0f)
        {
            p0 = centre + new Vector2(-hx, -hy);
            p1 = centre + new Vector2(hx, -hy);
            p2 = centre + new Vector2(hx, hy);
            p3 = centre + new Vector2(-hx, hy);
            return;
        }

        var u = FromDegrees(rotation);
        var right = u * hx;
        var up = new Vector2(-u.Y, u.X) * hy;
        p0 = centre - right - up;
        p1 = centre + right - up;
        p2 = centre + right + up;
        p3 = centre - right + up;
    }

    private struct Frame
    {
        public Vector2 Origin;
        public Vector2 AxisX;
        public Vector2 AxisY;
        public Vector2 Heading;
        public float Scale;

        public static Frame Identity => new() { AxisX = Vector2.UnitX, AxisY = Vector2.UnitY, Heading = Vector2.UnitX, Scale = 1f };
    }
}
