/*
 * Exercises the particle system from emission through motion, shapes, collisions and drawing to
 * storage reservation. Tests build a ParticleScene, configure an emitter through its callback,
 * start particles with Play or Emit, step the runtime and inspect the live particles. The scene's
 * emitter starts with play on awake, emission and shape off, so a test switches on what it needs,
 * and its callback runs after those defaults and overrides them. Collision reports from the
 * scene's emitters gather in the shared Hits list. Steps last 1/60 s unless a test passes its own
 * delta, and the expected numbers follow from that.
 */
using System.Numerics;
using Shardfall.Engine;

namespace Shardfall.Engine.Tests.Particles;

public class ParticleEmissionTests
{
    public sealed record EmissionCase(string Name, float Rate, ParticleBurst[] Bursts, float Duration, bool Looping, int Frames, int Expected)
    {
        /// <summary>
        /// Returns the case name so that a test runner can label the case by it instead of by the
        /// record's full field dump.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Bursts take time, count, cycles and interval; 0 cycles means endless. The burst of 4 fires
    /// at 0.1, 0.35 and 0.6 s, giving 12. The endless one fires at 0, 0.2, 0.4, 0.6, 0.8 and 1 s,
    /// giving 6, so the last frame's end counts. The 0.5 s loop fires at 0 and 0.5 s, giving 8; the
    /// cycle due at 1 s adds nothing yet. The one-shot rate gives 30 x 0.5 = 15.
    /// </summary>
    public static TheoryData<EmissionCase> EmissionCases => new()
    {
        new EmissionCase("rate 10/s for 1 s", 10f, [], 5f, true, 60, 10),
        new EmissionCase("rate 10/s for 0.5 s", 10f, [], 5f, true, 30, 5),
        new EmissionCase("rate 30/s, one-shot cycle of 0.5 s, run 1 s", 30f, [], 0.5f, false, 60, 15),
        new EmissionCase("one burst of 5 at 0", 0f, [new ParticleBurst(0f, 5)], 5f, true, 60, 5),
        new EmissionCase("burst of 4, 3 cycles 0.25 s apart", 0f, [new ParticleBurst(0.1f, 4, 3, 0.25f)], 5f, true, 60, 12),
        new EmissionCase("burst past a one-shot duration never fires", 0f, [new ParticleBurst(0.8f, 9)], 0.5f, false, 60, 0),
        new EmissionCase("endless burst every 0.2 s in 1 s", 0f, [new ParticleBurst(0f, 1, 0, 0.2f)], 5f, true, 60, 6),
        new EmissionCase("looping 0.5 s cycle: burst each cycle", 0f, [new ParticleBurst(0f, 4)], 0.5f, true, 60, 8),
        new EmissionCase("rate and burst add up", 10f, [new ParticleBurst(0.5f, 3)], 5f, true, 60, 13),
    };

    [Theory]
    [MemberData(nameof(EmissionCases))]
    public void Rate_and_bursts_emit_the_expected_number_of_particles(EmissionCase c)
    {
        var s = new ParticleScene();
        var ps = s.Emitter(Vector2.Zero, p =>
        {
            p.emission.enabled = true;
            p.emission.rateOverTime = c.Rate;
            p.emission.bursts = c.Bursts;
            p.main.duration = c.Duration;
            p.main.looping = c.Looping;
        });

        ps.Play();
        s.Step(c.Frames);

        // The live count equals the total emitted because the scene's 10 s lifetime outlasts the 1
        // s run.
        Assert.Equal(c.Expected, ps.particleCount);
    }

    [Fact]
    public void The_start_delay_holds_emission_back()
    {
        var s = new ParticleScene();
        var ps = s.Emitter(Vector2.Zero, p =>
        {
            p.emission.enabled = true;
            p.emission.rateOverTime = 10f;
            p.main.startDelay = 0.5f;
        });

        ps.Play();
        // 29 frames are 0.483 s, just short of the 0.5 s delay: the system counts as playing
        // during the delay, but not as emitting.
        s.Step(29);
        Assert.Equal(0, ps.particleCount);
        Assert.True(ps.IsPlaying);
        Assert.False(ps.IsEmitting);

        s.Step(31);
        // 60 frames make 1 s, less the 0.5 s delay, so 10 per second gives 5; the delay shifts
        // emission and is not caught up afterwards.
        Assert.Equal(5, ps.particleCount);
        Assert.True(ps.IsEmitting);
    }

    [Fact]
    public void A_one_shot_system_stops_playing_once_its_cycle_and_its_particles_are_done()
    {
        var s = new ParticleScene();
        var ps = s.Emitter(Vector2.Zero, p =>
        {
            p.main.duration = 0.5f;
            p.main.looping = false;
            p.main.startLifetime = 1f;
            p.emission.enabled = true;
            p.emission.rateOverTime = 0f;
            p.emission.bursts = [new ParticleBurst(0f, 3)];
        });

        ps.Play();
        // 31 frames are 0.517 s, just past the cycle, while the burst from time 0 lives for 1 s.
        // Emission has ended, but the live particles keep the system playing and running.
        s.Step(31);
        Assert.False(ps.IsEmitting);
        Assert.True(ps.IsPlaying);
        Assert.True(ps.IsRunning);
        Assert.Equal(3, ps.particleCount);

        // At 91 frames, about 1.52 s, the particles have expired too, and that is what finally
        // ends playing.
        s.Step(60);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.IsPlaying);
        Assert.False(ps.IsRunning);
    }

    [Fact]
    public void Play_on_awake_starts_when_enabled_and_disabling_clears_the_particles()
    {
        // Uses a bare Runtime because ParticleScene turns play on awake off, and the component's
        // own defaults are what matter here.
        var rt = new Runtime();
        var obj = rt.CreateObject("Sparks");
        // At 60 per second one particle is due per frame, hence 10 after 10 frames.
        var ps = obj.AddComponent<ParticleSystem>(p => p.emission.rateOverTime = 60f);
        Assert.True(ps.IsPlaying);

        rt.Step(10);
        Assert.Equal(10, ps.particleCount);

        obj.SetActive(false);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.IsPlaying);

        // Enabling again starts a fresh play without a call to Play.
        obj.SetActive(true);
        Assert.True(ps.IsPlaying);
    }

    [Fact]
    public void Stop_keeps_live_particles_unless_asked_to_clear_and_pause_freezes_them()
    {
        var s = new ParticleScene();
        var ps = s.Emitter(Vector2.Zero);
        // Emit works without Play, and the particles still age and move when the scene steps.
        ps.Emit(3);
        s.Step(6);
        var y = ps.Particles[0].position.Y;

        ps.Pause();
        s.Step(6);
        Assert.True(ps.IsPaused);
        // Compared exactly, since a paused system must leave positions untouched rather than move
        // them a little.
        Assert.Equal(y, ps.Particles[0].position.Y);

        ps.Play();
        s.Step(6);
        Assert.True(ps.Particles[0].position.Y > y);

        ps.Stop();
        // A step after Stop shows that the particles survive the next update too, and not just the
        // call itself.
        s.Step(1);
        Assert.Equal(3, ps.particleCount);

        ps.Stop(clear: true);
        Assert.Equal(0, ps.particleCount);
    }

    [Fact]
    public void Emission_stops_at_max_particles()
    {
        var s = new ParticleScene();
        var ps = s.Emitter(Vector2.Zero, p => p.main.maxParticles = 7);

        ps.Emit(5);
        // The second call has room for 2 of its 5 particles; the surplus is dropped without an
        // error.
        ps.Emit(5);

        Assert.Equal(7, ps.particleCount);
    }

    [Fact]
    public void Emit_parameters_replace_the_start_values()
    {
        var s = new ParticleScene();
        var ps = s.Emitter(new Vector2(5f, 5f), p => p.main.startColor = Color.Red);

        // The position replaces the emitter's (5, 5) instead of being added to it. The colour is
        // left unset, so it must fall back to the main module's red.
        ps.Emit(new ParticleEmitParams
        {
            position = new Vector2(1f, 2f),
            velocity = new Vector2(3f, 0f),
            startSize = 0.7f,
            startLifetime = 0.25f,
            rotation = 30f,
        });

        var p = Assert.Single(ps.Particles.ToArray());
        Assert.Equal(new Vector2(1f, 2f), p.position);
        Assert.Equal(new Vector2(3f, 0f), p.velocity);
        Assert.Equal(0.7f, p.startSize);
        Assert.Equal(0.25f, p.startLifetime);
        Assert.Equal(30f, p.rotation);
        Assert.Equal(Color.Red, p.startColor);
    }
}

public class ParticleLifetimeTests
{
    [Fact]
    public void Particles_live_their_start_lifetime_and_then_go()
    {
        var s = new ParticleScene();
        var ps = s.Emitter(Vector2.Zero, p => p.main.startLifetime = 0.5f);
        ps.Emit(3);

        // 29 frames are 0.483 s and 31 are 0.517 s. The test steps over the 0.5 s limit instead of
        // landing on frame 30, where rounding in the summed age could tip the result either way.
        s.Step(29);
        Assert.Equal(3, ps.particleCount);
        Assert.All(ps.Particles.ToArray(), p => Assert.Equal(29f / 60f, p.age, 4));

        s.Step(2);
        Assert.Equal(0, ps.particleCount);
    }

    [Fact]
    public void Random_start_lifetimes_stay_between_the_bounds()
    {
        var s = new ParticleScene();
        var ps = s.Emitter(Vector2.Zero, p => p.main.startLifetime = MinMaxFloat.Between(1f, 2f));
        ps.Emit(200);

        var lifetimes = ps.Particles.ToArray().Select(p => p.startLifetime).ToArray();
        Assert.All(lifetimes, l => Assert.InRange(l, 1f, 2f));
        // A range check alone would pass if all 200 particles got the same lifetime, so the spread
        // must also cover more than half of the 1 s range.
        Assert.True(lifetimes.Max() - lifetimes.Min() > 0.5f, "lifetimes should spread over the range");
    }

    /// <summary>
    /// Worked for the first row: after 0.25 s of a 1 s lifetime the size curve stands at 0.75, and
    /// 0.75 x the start size 2 is 1.5. The gradient runs from white to transparent red, so green
    /// and alpha both fall to 0.75 while red stays 1.
    /// </summary>
    [Theory]
    [InlineData(1, 0.25f, 1.5f, 0.75f)]
    [InlineData(2, 0.5f, 1.0f, 0.5f)]
    [InlineData(3, 0.75f, 0.5f, 0.25f)]
    public void Size_and_colour_follow_their_curves_over_the_lifetime(int quarterSteps, float age, float size, float alpha)
    {
        var s = new ParticleScene();
        var ps = s.Emitter(Vector2.Zero, p =>
        {
            p.main.startLifetime = 1f;
            p.main.startSize = 2f;
            p.main.startColor = new Color(1f, 1f, 1f, 1f);
            p.sizeOverLifetime.enabled = true;
            p.sizeOverLifetime.size = FloatCurve.Linear(1f, 0f);
            p.colorOverLifetime.enabled = true;
            p.colorOverLifetime.color = Gradient.Blend(Color.White, new Color(1f, 0f, 0f, 0f));
        });
        ps.Emit(1);

        s.Step(quarterSteps, 0.25);

        var particle = ps.Particles[0];
        Assert.Equal(age, particle.normalizedAge, 5);
        Assert.Equal(size, ps.GetCurrentSize(particle), 5);
        var c = ps.GetCurrentColor(particle);
        Assert.Equal(1f, c.r, 5);
        Assert.Equal(alpha, c.g, 5);
        Assert.Equal(alpha, c.a, 5);
    }

    [Fact]
    public void Gravity_velocity_over_lifetime_and_spin_move_particles()
    {
        var s = new ParticleScene();
        var ps = s.Emitter(Vector2.Zero, p =>
        {
            p.main.startSpeed = 0f;
            p.main.gravityModifier = 1f;
            p.velocityOverLifetime.enabled = true;
            p.velocityOverLifetime.x = FloatCurve.Constant(2f);
            p.rotationOverLifetime.enabled = true;
            p.rotationOverLifetime.angularVelocity = 90f;
        });
        s.Runtime.Physics.Gravity = new Vector2(0f, -4f);
        ps.Emit(1);

        // Velocity is updated before position: the first step gives a speed of -1 and moves y by
        // -0.25, the second -2 and -0.5, so y ends at -0.75. Updating position first would give
        // -0.25.
        s.Step(2, 0.25);

        var p = ps.Particles[0];
        Assert.Equal(1f, p.position.X, 4);
        Assert.Equal(-4f * 0.25f * 0.25f - 4f * 0.5f * 0.25f, p.position.Y, 4);
        // X stays 0 although the particle moved 1 unit sideways: velocity over lifetime is applied
        // to the motion and not stored in the particle's velocity.
        Assert.Equal(new Vector2(0f, -2f), p.velocity);
        Assert.Equal(45f, p.rotation, 4);
    }

    [Fact]
    public void Local_space_particles_follow_the_emitter_and_world_space_ones_stay()
    {
        var s = new ParticleScene();
        var local = s.Emitter(Vector2.Zero, p =>
        {
            p.main.simulationSpace = ParticleSimulationSpace.Local;
            p.main.startSpeed = 0f;
        });
        var world = s.Emitter(Vector2.Zero, p => p.main.startSpeed = 0f);
        local.Emit(1);
        world.Emit(1);

        // Moved after emitting and with zero start speed, so a change in world position can come
        // from the emitter alone. The local particle is carried along to (3, 1), and the world one
        // stays where it was born.
        local.Transform.Position = new Vector3(3f, 1f, 0f);
        world.Transform.Position = new Vector3(3f, 1f, 0f);
        s.Step();

        Assert.Equal(new Vector2(3f, 1f), local.GetWorldPosition(local.Particles[0]));
        Assert.Equal(Vector2.Zero, world.GetWorldPosition(world.Particles[0]));
    }

    [Fact]
    public void Trails_record_recent_positions_and_drop_old_ones()
    {
        var s = new ParticleScene();
        var ps = s.Emitter(Vector2.Zero, p =>
        {
            // At 6 units/s a particle moves 0.1 per frame, and a minimum vertex distance of 0 lets
            // each frame record a point.
            p.main.startSpeed = 6f;
            p.trails.enabled = true;
            p.trails.lifetime = 0.1f;
            p.trails.minVertexDistance = 0f;
            p.trails.maxPoints = 32;
        });
        ps.Emit(1);

        s.Step(3);
        // The spawn point plus one per step makes 4; index 0 is the oldest point.
        Assert.Equal(4, ps.GetTrailPointCount(0));
        Assert.Equal(Vector2.Zero, ps.GetTrailPoint(0, 0));

        s.Step(30);
        var n = ps.GetTrailPointCount(0);
        // The 0.1 s trail lifetime spans 6 frames, so 6 or 7 points remain depending on rounding
        // at the limit. That is well under maxPoints, so age does the trimming.
        Assert.InRange(n, 6, 7);
        var tail = ps.GetTrailPoint(0, 0);
        // Six frames at 0.1 units put the tail about 0.6 behind the particle.
        Assert.InRange(ps.Particles[0].position.Y - tail.Y, 0.5f, 0.65f);
    }
}

public class ParticleShapeTests
{
    /// <summary>
    /// Inside receives a particle's world position and velocity, so a case can check where it
    /// starts and which way it flies.
    /// </summary>
    public sealed record ShapeCase(string Name, Action<ParticleShapeModule> Configure, float RotationZ, Func<Vector2, Vector2, bool> Inside)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// Kept away from the origin, so a shape that ignores the emitter's position fails.
    /// </summary>
    private static readonly Vector2 At = new(3f, -2f);

    /// <summary>
    /// Gives the direction in degrees from -180 to 180, counter-clockwise from +X, so straight up
    /// is 90.
    /// </summary>
    private static float Degrees(Vector2 v) => MathF.Atan2(v.Y, v.X) * 180f / MathF.PI;

    public static TheoryData<ShapeCase> ShapeCases => new()
    {
        new ShapeCase("cone of 30 degrees, base radius 0.5", m =>
        {
            // The cone's base is a flat line along X, 0.5 to either side, and the angle is
            // measured from the axis: directions run from 60 to 120 degrees.
            m.shapeType = ParticleShapeType.Cone;
            m.angle = 30f;
            m.radius = 0.5f;
        }, 0f, (p, v) => MathF.Abs(p.X - At.X) <= 0.5f + 1e-4f && MathF.Abs(p.Y - At.Y) < 1e-4f && MathF.Abs(Degrees(v) - 90f) <= 30f + 1e-3f),
        new ShapeCase("cone on an emitter turned 90 degrees", m =>
        {
            // Turned by 90 degrees, the base lies along Y and the cone points left, where the
            // measured angle jumps between 180 and -180. Taking its absolute value first handles
            // both sides: -170 becomes 170, which is 10 off the axis.
            m.shapeType = ParticleShapeType.Cone;
            m.angle = 20f;
            m.radius = 0.5f;
        }, 90f, (p, v) => MathF.Abs(p.Y - At.Y) <= 0.5f + 1e-4f && MathF.Abs(p.X - At.X) < 1e-4f && MathF.Abs(MathF.Abs(Degrees(v)) - 180f) <= 20f + 1e-3f),
        new ShapeCase("quarter circle of radius 2", m =>
        {
            m.shapeType = ParticleShapeType.Circle;
            m.radius = 2f;
            m.arc = 90f;
        }, 0f, (p, v) =>
        {
            var d = p - At;
            // The velocity must point away from the centre; the dot product exceeds 0.999 only if
            // the speed is also about 1. Particles almost at the centre skip this check, because
            // normalizing a zero vector yields NaN.
            return d.Length() <= 2f + 1e-4f && Degrees(v) >= -1e-3f && Degrees(v) <= 90f + 1e-3f &&
                   (d.Length() < 1e-3f || Vector2.Dot(Vector2.Normalize(d), v) > 0.999f);
        }),
        new ShapeCase("ring of radius 1", m =>
        {
            m.shapeType = ParticleShapeType.Circle;
            m.radius = 1f;
            // Zero thickness puts all particles on the rim, so the distance from the centre must
            // equal the radius instead of staying below it.
            m.radiusThickness = 0f;
        }, 0f, (p, v) => MathF.Abs((p - At).Length() - 1f) < 1e-3f),
        new ShapeCase("edge of length 4", m =>
        {
            // A length of 4 is centred on the emitter, 2 to either side, and the velocity must be
            // straight up at the start speed of 1.
            m.shapeType = ParticleShapeType.Edge;
            m.length = 4f;
        }, 0f, (p, v) => MathF.Abs(p.X - At.X) <= 2f + 1e-4f && MathF.Abs(p.Y - At.Y) < 1e-4f && Vector2.Distance(v, Vector2.UnitY) < 1e-4f),
        new ShapeCase("box of 2 x 1, moved by (1, 0)", m =>
        {
            m.shapeType = ParticleShapeType.Box;
            m.size = new Vector2(2f, 1f);
            // The offset shifts the 2 wide box from being centred on the emitter to starting at
            // it: x runs from 3 to 5 and y from -2.5 to -1.5.
            m.position = new Vector2(1f, 0f);
        }, 0f, (p, v) => p.X >= At.X && p.X <= At.X + 2f + 1e-4f && MathF.Abs(p.Y - At.Y) <= 0.5f + 1e-4f),
    };

    [Theory]
    [MemberData(nameof(ShapeCases))]
    public void Particles_start_inside_their_shape_and_fly_its_way(ShapeCase c)
    {
        var s = new ParticleScene();
        var ps = s.Emitter(At, p =>
        {
            p.shape.enabled = true;
            c.Configure(p.shape);
        }, c.RotationZ);

        // Starts are random, so 300 samples make a particle outside the bounds likely to show up.
        ps.Emit(300);

        Assert.Equal(300, ps.particleCount);
        foreach (var p in ps.Particles)
        {
            Assert.True(c.Inside(p.position, p.velocity), $"{c.Name}: particle at {p.position} moving {p.velocity}");
        }
    }

    [Fact]
    public void The_emitter_scale_grows_the_shape_the_size_and_the_speed()
    {
        var s = new ParticleScene();
        var ps = s.Emitter(Vector2.Zero, p =>
        {
            p.shape.enabled = true;
            p.shape.shapeType = ParticleShapeType.Edge;
            p.shape.length = 2f;
        });
        // Set before Emit because the scale goes into a particle's start values: size 0.2 x 2 =
        // 0.4 and speed 1 x 2 = 2.
        ps.Transform.LocalScale = new Vector3(2f, 2f, 1f);

        ps.Emit(100);

        Assert.All(ps.Particles.ToArray(), p =>
        {
            Assert.InRange(p.position.X, -2f, 2f);
            Assert.Equal(0.4f, p.startSize, 5);
            Assert.Equal(2f, p.velocity.Length(), 4);
        });
        // An unscaled edge of length 2 would stay within 1 unit of the centre and still pass the
        // range check above, so some particle must lie beyond that.
        Assert.Contains(ps.Particles.ToArray(), p => MathF.Abs(p.position.X) > 1f);
    }
}

public class ParticleCollisionTests
{
    /// <summary>
    /// Fires straight up at 10 units/s, which is 1/6 unit per frame; the distances in these tests
    /// build on that. Collision is switched on before the caller's settings run.
    /// </summary>
    private static ParticleSystem Shooter(ParticleScene s, Action<ParticleCollisionModule> configure) =>
        s.Emitter(Vector2.Zero, p =>
        {
            p.main.startSpeed = 10f;
            p.collision.enabled = true;
            configure(p.collision);
        });

    [Fact]
    public void A_particle_passing_through_a_collider_reports_it_once_with_the_hit_point_normal_and_angle()
    {
        var s = new ParticleScene();
        var wall = s.Wall("Wall", new Vector2(0f, 3f), new Vector2(10f, 1f));
        var ps = Shooter(s, c => c.collidesWith = LayerMask.Of(ParticleScene.WallLayer));
        ps.Emit(3);

        // In 60 frames the particles cover 10 units and pass right through the wall, so repeated
        // reports from inside it would push the count above 3.
        s.Step(60);

        Assert.Equal(3, s.Hits.Count);
        Assert.All(s.Hits, h =>
        {
            Assert.Same(wall, h.Collider);
            Assert.Same(wall.SceneObject, h.HitObject);
            // The wall is centred at 3 and 1 high, so its underside is at 2.5. The reported point
            // lies on that surface and not at the particle's position after the step.
            Assert.Equal(2.5f, h.Position.Y, 4);
            Assert.Equal(new Vector2(0f, -1f), h.Normal);
            Assert.Equal(90f, h.Angle, 3);
            Assert.Equal(-90f, h.NormalAngle, 3);
        });
        // Without bounce, lifetime loss or kill layers, a contact is just reported and the
        // particles fly on.
        Assert.Equal(3, ps.particleCount);
    }

    [Fact]
    public void Only_colliders_on_the_chosen_layers_are_reported()
    {
        var s = new ParticleScene();
        // Stands nearer than the wanted wall, so the particles cross it first and a missing layer
        // filter would show up as extra hits.
        s.Wall("Other", new Vector2(0f, 2f), new Vector2(10f, 0.5f), ParticleScene.OtherLayer);
        var wanted = s.Wall("Wanted", new Vector2(0f, 4f), new Vector2(10f, 0.5f));
        var ps = Shooter(s, c => c.collidesWith = LayerMask.Of(ParticleScene.WallLayer));
        ps.Emit(2);

        s.Step(60);

        Assert.Equal(2, s.Hits.Count);
        Assert.All(s.Hits, h => Assert.Same(wanted, h.Collider));
    }

    [Fact]
    public void Leaving_and_entering_again_is_a_new_contact()
    {
        var s = new ParticleScene();
        var a = s.Wall("A", new Vector2(0f, 2f), new Vector2(10f, 0.5f));
        var b = s.Wall("B", new Vector2(0f, 4f), new Vector2(10f, 0.5f));
        var ps = Shooter(s, c => c.collidesWith = LayerMask.Of(ParticleScene.WallLayer));
        ps.Emit(1);

        s.Step(60);

        // The walls span 1.75 to 2.25 and 3.75 to 4.25. The particle is clear of both in between,
        // so the second touch is a new contact, and reports come in flight order.
        Assert.Equal(new Collider2D[] { a, b }, s.Hits.Select(h => h.Collider));
    }

    public sealed record KillCase(string Name, int CollidesWith, int KillLayers, int ExpectedHits)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// Killing and reporting are independent: a layer found just in killLayers removes particles
    /// without a report, while one in both masks reports each of the 2 particles before removing
    /// it.
    /// </summary>
    public static TheoryData<KillCase> KillCases => new()
    {
        new KillCase("kill layer only: silent removal", LayerMask.None, LayerMask.Of(ParticleScene.OtherLayer), 0),
        new KillCase("kill layer also collided with: reported then removed", LayerMask.Of(ParticleScene.OtherLayer), LayerMask.Of(ParticleScene.OtherLayer), 2),
    };

    [Theory]
    [MemberData(nameof(KillCases))]
    public void A_kill_layer_removes_the_particles_that_touch_it(KillCase c)
    {
        var s = new ParticleScene();
        s.Wall("Destroyer", new Vector2(0f, 3f), new Vector2(10f, 1f), ParticleScene.OtherLayer);
        var ps = Shooter(s, m =>
        {
            m.collidesWith = c.CollidesWith;
            m.killLayers = c.KillLayers;
        });
        ps.Emit(2);

        // 12 frames reach y = 2, below the wall's underside at 2.5; 4 more reach 2.67, inside it.
        s.Step(12);
        Assert.Equal(2, ps.particleCount);

        s.Step(4);
        Assert.Equal(0, ps.particleCount);
        Assert.Equal(c.ExpectedHits, s.Hits.Count);
    }

    [Theory]
    [InlineData(1f, 0)]
    [InlineData(0.25f, 1)]
    [InlineData(0f, 1)]
    public void Lifetime_loss_takes_a_share_of_the_lifetime_at_each_contact(float loss, int survivors)
    {
        var s = new ParticleScene();
        s.Wall("Wall", new Vector2(0f, 3f), new Vector2(10f, 1f));
        var ps = Shooter(s, c =>
        {
            c.collidesWith = LayerMask.Of(ParticleScene.WallLayer);
            c.lifetimeLoss = loss;
        });
        ps.Emit(1);

        // 14 frames end at y = 2.33, short of the wall; the 15th reaches 2.5 and makes the
        // contact.
        s.Step(14);
        Assert.Empty(s.Hits);
        s.Step(1);

        Assert.Single(s.Hits);
        Assert.Equal(survivors, ps.particleCount);
        if (survivors > 0)
        {
            // The loss is a share of the full 10 s lifetime added to the age: 0.25 gives 0.25 +
            // 2.5 = 2.75 s. A loss of 1 gives 10.25 s, past the lifetime, so that particle is
            // gone.
            Assert.Equal(15f / 60f + loss * 10f, ps.Particles[0].age, 3);
        }
    }

    [Fact]
    public void Bounce_sends_the_particle_back_off_the_surface()
    {
        var s = new ParticleScene();
        s.Wall("Wall", new Vector2(0f, 3f), new Vector2(10f, 1f));
        var ps = Shooter(s, c =>
        {
            c.collidesWith = LayerMask.Of(ParticleScene.WallLayer);
            c.bounce = 0.5f;
        });
        ps.Emit(1);

        s.Step(30);

        Assert.Single(s.Hits);
        var p = ps.Particles[0];
        // The bounce flips the speed along the normal and scales it by 0.5, so 10 up becomes 5
        // down.
        Assert.Equal(new Vector2(0f, -5f), p.velocity);
        Assert.True(p.position.Y < 2.5f);
    }

    [Fact]
    public void A_throwing_collision_handler_is_logged_and_the_others_still_run()
    {
        var s = new ParticleScene();
        s.Wall("Wall", new Vector2(0f, 1f), new Vector2(10f, 1f));
        var ps = Shooter(s, c => c.collidesWith = LayerMask.All);
        // Throws once per particle, so two errors are logged. Both hits still arrive, so a throw
        // for one particle doesn't stop the report for the next.
        ps.Collided += _ => throw new InvalidOperationException("boom");
        ps.Emit(2);

        s.Step(10);

        Assert.Equal(2, s.Hits.Count);
        Assert.Equal(2, s.Runtime.Log.ErrorCount);
    }
}

public class ParticleDrawingTests
{
    [Fact]
    public void Each_particle_draws_one_quad_and_a_trail_adds_its_segments()
    {
        var s = new ParticleScene();
        var cam = s.Runtime.CreateObject("Camera");
        cam.Transform.Position = new Vector3(0f, 0f, -10f);
        cam.AddComponent<Camera>();
        // The emitters sit on opposite sides of x = 0, so the sign of a quad's first corner tells
        // whose particle it is.
        var plain = s.Emitter(new Vector2(-1f, 0f));
        var trailed = s.Emitter(new Vector2(1f, 0f), p =>
        {
            p.trails.enabled = true;
            p.trails.minVertexDistance = 0f;
            p.trails.lifetime = 5f;
        });
        plain.Emit(4);
        trailed.Emit(1);

        s.Step(3);

        var quads = s.Runtime.Graphics.DrawList.World.ToArray();
        // Four after three steps and not twelve, so the draw list holds the latest frame alone.
        Assert.Equal(4, quads.Count(q => q.Texture == ParticleSystem.DefaultSprite.Texture && q.P0.X < 0f));
        Assert.Equal(1, quads.Count(q => q.Texture == ParticleSystem.DefaultSprite.Texture && q.P0.X > 0f));
        // Trail quads carry no texture. Three steps leave 4 trail points, which are joined by 3
        // segments.
        Assert.Equal(3, quads.Count(q => q.Texture == null));
    }
}

public class ParticleReserveTests
{
    public sealed record PeakCase(string Name, float Rate, ParticleBurst[] Bursts, float Duration, bool Looping, float Lifetime, int MaxParticles)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// The cases vary how emissions overlap. At rate 10 with a 5 s lifetime about 50 particles live
    /// at once, although a cycle lasts just 1 s, so a peak worked out from a single cycle would be
    /// too small. The last case bursts 40 into a maximum of 24.
    /// </summary>
    public static TheoryData<PeakCase> PeakCases => new()
    {
        new PeakCase("rate 10/s, lifetime 5 s, looping", 10f, [], 1f, true, 5f, 1000),
        new PeakCase("rate 30/s, one-shot cycle of 0.5 s, lifetime 2 s", 30f, [], 0.5f, false, 2f, 1000),
        new PeakCase("one burst of 20, one-shot", 0f, [new ParticleBurst(0f, 20)], 0.05f, false, 0.6f, 1000),
        new PeakCase("burst of 4, 3 cycles 0.25 s apart", 0f, [new ParticleBurst(0.1f, 4, 3, 0.25f)], 5f, true, 2f, 1000),
        new PeakCase("looping 0.5 s cycle, particles outlive four cycles", 0f, [new ParticleBurst(0f, 4)], 0.5f, true, 2f, 1000),
        new PeakCase("endless burst every 0.2 s", 0f, [new ParticleBurst(0f, 3, 0, 0.2f)], 1f, true, 1.5f, 1000),
        new PeakCase("rate and burst add up", 12f, [new ParticleBurst(0.5f, 6)], 1f, true, 1.2f, 1000),
        new PeakCase("capped by the maximum", 0f, [new ParticleBurst(0f, 40)], 0.05f, false, 1f, 24),
    };

    /// <summary>Storage reserved for the system's own emission peak holds every play of it without growing.</summary>
    [Theory]
    [MemberData(nameof(PeakCases))]
    public void Storage_reserved_for_the_own_emission_peak_never_grows_in_play(PeakCase c)
    {
        var s = new ParticleScene();
        var ps = s.Emitter(Vector2.Zero, p =>
        {
            p.emission.enabled = true;
            p.emission.rateOverTime = c.Rate;
            p.emission.bursts = c.Bursts;
            p.main.duration = c.Duration;
            p.main.looping = c.Looping;
            // Lifetimes vary between half and full, so the peak has to allow for the longest one.
            p.main.startLifetime = new MinMaxFloat(c.Lifetime * 0.5f, c.Lifetime);
            p.main.maxParticles = c.MaxParticles;
            p.trails.enabled = true;
        });

        var peak = ps.OwnEmissionPeak;
        // Reserved once before the first play, so later growth means that the peak was set too
        // low.
        ps.Reserve(peak, withTrails: true);
        var reserved = ps.ParticleCapacity;
        var most = 0;
        // Two plays of 10 s each: the second shows that cleared storage is reused instead of added
        // to.
        for (var play = 0; play < 2; play++)
        {
            ps.Play();
            for (var frame = 0; frame < 600; frame++)
            {
                s.Step(1);
                most = Math.Max(most, ps.particleCount);
            }

            ps.Stop(clear: true);
        }

        // The lower bound of 1 keeps a case that emits nothing from passing unnoticed.
        Assert.InRange(most, 1, peak);
        Assert.True(peak <= c.MaxParticles);
        Assert.Equal(reserved, ps.ParticleCapacity);
    }

    [Fact]
    public void A_system_without_its_own_emission_has_no_peak_and_reserving_never_shrinks_or_passes_the_maximum()
    {
        var s = new ParticleScene();
        var ps = s.Emitter(Vector2.Zero, p => p.main.maxParticles = 50);
        // The scene's emitter has emission off, and particles from manual Emit calls are not part
        // of the peak.
        Assert.Equal(0, ps.OwnEmissionPeak);

        ps.Reserve(0, withTrails: false);
        Assert.Equal(0, ps.ParticleCapacity);
        // A request for 200 is cut to the maximum of 50, and the later request for 10 leaves the
        // capacity at 50.
        ps.Reserve(200, withTrails: false);
        Assert.Equal(50, ps.ParticleCapacity);
        ps.Reserve(10, withTrails: false);
        Assert.Equal(50, ps.ParticleCapacity);

        // Filling the system to its maximum uses exactly the reserved storage, so the capacity
        // must not move.
        ps.Emit(50);
        Assert.Equal(50, ps.particleCount);
        Assert.Equal(50, ps.ParticleCapacity);
    }
}
