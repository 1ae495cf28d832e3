/*
 * Checks the visual effects that react to an agent's events: colour flashes, pooled spawns, timed
 * removal, delayed particles, enabled objects, camera shake and the push of a boss part. Drone and
 * Ship build an enemy or a player, let the caller add the effect component and advance one step;
 * the tests then raise an event, often through TakeHit, let time pass and read the scene. Pooled
 * effects start as templates from Effect and are indexed by PoolWith before anything is spawned.
 * Waits sit on both sides of a configured duration, so changing a duration means moving the steps
 * around it.
 */
using System.Numerics;
using Corvane;
using Shardfall.Engine;

namespace Shardfall.Gameplay.Tests.Corvane.FX;

public class AgentEffectTests : GameplayFixture
{
    /// <summary>
    /// Red is 0.2, below the 0.4 that the flash test asks of each channel halfway through, so that
    /// check cannot pass on an untouched sprite.
    /// </summary>
    private static readonly Color Tint = new(0.2f, 0.6f, 0.9f, 1f);

    /// <summary>An enemy with a tinted sprite; the listeners are added after the agent (live objects create components one by one).</summary>
    private (Enemy Enemy, SpriteRenderer Body) Drone(Action<SceneObject>? addListeners = null, bool withChild = false)
    {
        var obj = Create("Drone", ProjectLayers.Enemies);
        var body = obj.AddComponent<SpriteRenderer>(r =>
        {
            r.sprite = Sprites.SolidRect("d", 4, 4, Color.White);
            r.color = Tint;
        });
        // The child is attached before the enemy and the listeners, so the hierarchy is complete
        // when those components are added. Its red differs from both Tint and white, which lets a
        // test tell where a colour was taken from.
        if (withChild)
        {
            var child = Create("Hull");
            child.Transform.SetParent(obj.Transform, false);
            child.AddComponent<SpriteRenderer>(r => r.color = Color.Red);
        }

        // With 1000 health the one-point hits of these tests cannot eliminate the enemy.
        var enemy = obj.AddComponent<Enemy>(e => e.health = 1000f);
        addListeners?.Invoke(obj);
        Step();
        return (enemy, body);
    }

    /// <summary>
    /// Builds the player counterpart of Drone. Both invincibility triggers are cleared after the
    /// step, so a later TakeHit meets a player with neither of them set.
    /// </summary>
    private (Player Player, SpriteRenderer Body) Ship(Action<SceneObject> addListeners)
    {
        var obj = Create("Player", ProjectLayers.Player);
        var body = obj.AddComponent<SpriteRenderer>(r => r.color = Tint);
        var player = obj.AddComponent<Player>(p => p.health = 100f);
        addListeners(obj);
        Step();
        player.IsInvincibleTrigger1 = false;
        player.IsInvincibleTrigger2 = false;
        return (player, body);
    }

    /// <summary>
    /// Makes a pool with a limit of 2 and indexes the given templates after one step. Called
    /// without arguments it gives a pool that knows no effect, which the tests of failed and
    /// unpooled effects rely on.
    /// </summary>
    private FXPool PoolWith(params SceneObject[] effects)
    {
        var pool = Create<FXPool>("FX Pool", p => p.poolLimit = 2);
        Step();
        foreach (var e in effects)
        {
            pool.IndexEffect(e);
        }

        return pool;
    }

    private SceneObject Effect(string name, Action<SceneObject>? configure = null)
    {
        var t = Template(name, ProjectLayers.FX);
        configure?.Invoke(t);
        return t;
    }

    /// <summary>
    /// True runs the flash test on the player component, false on the enemy one; the assertions are
    /// shared through the Agent base type.
    /// </summary>
    public static TheoryData<bool> Variants => new() { true, false };

    [Theory]
    [MemberData(nameof(Variants))]
    public void A_flash_flickers_toward_white_and_ends_in_the_colour_recorded_before_it(bool player)
    {
        SpriteRenderer body;
        Agent agent;
        if (player)
        {
            (var p, body) = Ship(o => o.AddComponent<FlashFXPlayer>(f => f.flashEffects = new[] { new FlashFXTriggeredByPlayerEvent { playerEvent = PlayerEvent.TakeHit, flashTime = 0.2f } }));
            agent = p;
        }
        else
        {
            (var e, body) = Drone(o => o.AddComponent<FlashFXEnemy>(f => f.flashEffects = new[] { new FlashFXTriggeredByEnemyEvent { enemyEvent = EnemyEvent.TakeHit, flashTime = 0.2f } }));
            agent = e;
        }

        agent.TakeHit(1f);
        // No step lies between the hit and this check, so the colour has to change within the
        // event itself. Alpha stays at 1 because a flash may not make the sprite transparent.
        Assert.NotEqual(Tint, body.color);
        Assert.Equal(1f, body.color.a);
        StepSeconds(0.1);
        Assert.True(body.color.r >= 0.4f && body.color.g >= 0.4f && body.color.b >= 0.4f);
        // This brings the total to 0.3 seconds, past the flash time of 0.2, and the exact recorded
        // colour must be back rather than one near it.
        StepSeconds(0.2);
        Assert.Equal(Tint, body.color);

        agent.TakeHit(1f);
        // The second flash is cut off by disabling the agent in mid-flash. The colour has to be
        // restored at once, without a step, and enabling the agent again must not resume the
        // flash.
        agent.SceneObject.SetActive(false);
        Assert.Equal(Tint, body.color);
        agent.SceneObject.SetActive(true);
        Assert.Equal(Tint, body.color);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_flash_time_that_is_not_positive_is_no_flash(float flashTime)
    {
        var (enemy, body) = Drone(o => o.AddComponent<FlashFXEnemy>(f => f.flashEffects = new[] { new FlashFXTriggeredByEnemyEvent { enemyEvent = EnemyEvent.TakeHit, flashTime = flashTime } }));

        enemy.TakeHit(1f);
        Step();

        Assert.Equal(Tint, body.color);
        // A flash time of zero used as a divisor would put NaN into the colour, hence the separate
        // check beside the comparison.
        Assert.False(float.IsNaN(body.color.r));
    }

    [Fact]
    public void Raising_a_flashing_entry_again_restarts_it_and_ends_the_other_entries_flash()
    {
        var hit = new FlashFXTriggeredByEnemyEvent { enemyEvent = EnemyEvent.TakeHit, flashTime = 1f };
        var damage = new FlashFXTriggeredByEnemyEvent { enemyEvent = EnemyEvent.HealthDamage, flashTime = 1f };
        var (enemy, _) = Drone(o => o.AddComponent<FlashFXEnemy>(f => f.flashEffects = new[] { hit, damage }));

        // A single TakeHit raises both TakeHit and HealthDamage, so both entries are flashing
        // after this one call.
        enemy.TakeHit(1f);
        Assert.True(hit.isFlashing && damage.isFlashing);
        var entries = enemy.GetComponent<FlashFXEnemy>()!.flashEffects;
        // StartFlash is called directly, past the events, so just the first entry is raised again.
        // No time has passed and the second entry still has its full second left; it can only have
        // stopped because the first one took over.
        entries[0].StartFlash(null);

        Assert.True(entries[0].isFlashing);
        Assert.False(entries[1].isFlashing);
    }

    [Fact]
    public void A_flash_on_a_renderer_without_a_sprite_colour_tints_its_own_copy_of_the_material()
    {
        // The material stands for an asset used by several renderers. Tinting it directly would
        // recolour the others too, so the flash must give the particle system another instance and
        // leave this one white.
        var shared = new Material("glow", Color.White, BlendMode.Additive);
        ParticleSystem? sparks = null;
        var (enemy, _) = Drone(o =>
        {
            // The particle system is made inside the callback because it needs the agent's object
            // as its parent. It is then named as the target explicitly, in place of the drone's
            // own sprite.
            var child = Create("Sparks");
            child.Transform.SetParent(o.Transform, false);
            sparks = child.AddComponent<ParticleSystem>(p => p.material = shared);
            o.AddComponent<FlashFXEnemy>(f =>
            {
                f.targetRenderers = new Component[] { sparks };
                f.flashEffects = new[] { new FlashFXTriggeredByEnemyEvent { enemyEvent = EnemyEvent.TakeHit, flashTime = 0.1f } };
            });
        });

        enemy.TakeHit(1f);

        Assert.NotSame(shared, sparks!.material);
        Assert.Equal(Color.White, shared.color);
        StepSeconds(0.2);
        Assert.Equal(Color.White, sparks.material!.color);
    }

    [Fact]
    public void An_agentless_flash_or_spawner_reports_itself_and_subscribes_nothing()
    {
        // Neither object carries an agent. The warnings are expected from creation alone, as the
        // test takes no step of its own.
        Create<FlashFXEnemy>("Loose");
        Create<FxSpawnerEnemy>("Loose2");

        Assert.Contains("FlashFX: LooseCan't find the agent that controls a FlashFX.", Warnings);
        Assert.Contains("FxSpawner: Loose2 can't find an agent to reference, an FxSpawner component needs to be added to an agent.", Warnings);
    }

    [Theory]
    [InlineData(StartPositionOption.ByAgent, 1f, 2.5f)]
    [InlineData(StartPositionOption.ByPlayField, 0f, 0f)]
    [InlineData(StartPositionOption.ByInput, 7f, 8f)]
    public void Spawned_effects_come_from_the_pool_scaled_and_placed_by_their_option(StartPositionOption option, float x, float y)
    {
        var spark = Effect("Spark", t =>
        {
            t.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
            t.AddComponent<SpriteRenderer>();
        });
        var pool = PoolWith(spark);
        var (enemy, _) = Drone(o => o.AddComponent<FxSpawnerEnemy>(f => f.fxs = new[]
        {
            new FxSpawnableByEnemyEvent
            {
                enemyEvent = EnemyEvent.TakeHit, fxGo = spark, modifyScale = new Vector3(2f, 2f, 1f), startPositionOption = option,
                agentPositionOffset = new Vector3(1f, 0.5f, 0f), inputPosition = new Vector3(7f, 8f, 0f),
            },
        }));
        // The enemy moves after its spawner was set up, so ByAgent must use the position at the
        // time of the hit: (0, 2) plus the offset (1, 0.5) gives (1, 2.5). ByInput ignores the
        // agent and gives (7, 8).
        enemy.Transform.Position = new Vector3(0f, 2f, 0f);
        if (option == StartPositionOption.ByPlayField)
        {
            enemy.Transform.Position = Vector3.Zero;
        }

        enemy.TakeHit(1f);

        var shown = Assert.Single(Runtime.FindObjectsOfType<SpriteRenderer>(), r => r.SceneObject.Name == "Spark").Transform;
        Assert.True(pool.GoQueueByName.ContainsKey("Spark"));
        // The template's scale is multiplied by modifyScale, not replaced by it: 0.5 × 2 = 1 on x
        // and y, and 1 × 1 = 1 on z.
        Assert.Equal(new Vector3(1f, 1f, 1f), shown.LocalScale);
        Assert.Equal(new Vector3(x, y, 0f), shown.Position);
    }

    [Fact]
    public void A_spawn_the_pool_cannot_serve_is_reported_once_and_skipped()
    {
        PoolWith();
        var (enemy, _) = Drone(o => o.AddComponent<FxSpawnerEnemy>(f => f.fxs = new[]
        {
            new FxSpawnableByEnemyEvent { enemyEvent = EnemyEvent.TakeHit, fxGo = Effect("Unknown") },
        }));

        // Two failing spawns must leave one warning, so repeated events do not flood the log, and
        // the hit itself still completes with the enemy alive.
        enemy.TakeHit(1f);
        enemy.TakeHit(1f);

        Assert.Single(Warnings, w => w.StartsWith("FxSpawner: the effect named: Unknown", StringComparison.Ordinal));
        Assert.True(enemy.IsAlive);
    }

    [Fact]
    public void A_particle_splash_on_an_agent_without_children_keeps_white_and_one_with_a_child_takes_its_colour()
    {
        var splash = Template<ParticleSystem>("Splash", p => p.main.duration = 0.2f);
        PoolWith();
        // Each spawner gets its own entry, because colorMod is written into the entry; a shared
        // one would hold a single colour for both drones.
        FxSpawnableByEnemyEvent Entry() => new() { enemyEvent = EnemyEvent.Elimination, usingParticleSystem = true, spash = splash };
        var bare = Entry();
        var dressed = Entry();

        Drone(o => o.AddComponent<FxSpawnerEnemy>(f => f.fxs = new[] { bare }));
        Drone(o => o.AddComponent<FxSpawnerEnemy>(f => f.fxs = new[] { dressed }), withChild: true);

        // No elimination is raised: the colour is already chosen during set-up. The bare drone's
        // own sprite has Tint, yet white is expected, so only the child's red counts as a source.
        // Contains is used so the order of the found spawners does not matter.
        var spawned = Runtime.FindObjectsOfType<FxSpawnerEnemy>().Select(s => s.fxs[0].colorMod).ToList();
        Assert.Contains(Color.White, spawned);
        Assert.Contains(Color.Red, spawned);
    }

    [Fact]
    public void A_pooled_effect_authored_to_be_destroyed_goes_back_to_the_pool_instead()
    {
        var puff = Effect("Puff", t => t.AddComponent<FXEliminator>(e =>
        {
            e.eliminationOption = EliminationOption.Destroy;
            e.waitTime = 0.2f;
        }));
        var pool = PoolWith(puff);

        var fx = pool.Spawn("Puff")!;
        StepSeconds(0.3);

        Assert.True(fx.IsAlive);
        Assert.True(pool.IsIdle(fx));
        // Three spawns are tried so that the test does not depend on the order in which the pool
        // hands out its idle objects.
        Assert.Contains(fx, new[] { pool.Spawn("Puff"), pool.Spawn("Puff"), pool.Spawn("Puff") });
    }

    [Fact]
    public void An_effect_outside_the_pool_is_destroyed_after_its_wait()
    {
        // A pool exists here, but the object below is not made by it, so its Destroy option is
        // carried out: alive at 0.1 seconds, gone at 0.3 with a wait of 0.2.
        PoolWith();
        var loose = Create("Loose", ProjectLayers.FX);
        loose.AddComponent<FXEliminator>(e =>
        {
            e.eliminationOption = EliminationOption.Destroy;
            e.waitTime = 0.2f;
        });

        StepSeconds(0.1);
        Assert.True(loose.IsAlive);
        StepSeconds(0.2);
        Assert.False(loose.IsAlive);
    }

    [Fact]
    public void An_animated_effect_is_retired_after_its_play_time_even_before_its_delayed_start()
    {
        var sprite = Sprites.SolidRect("f", 2, 2, Color.White);
        var boom = Effect("Boom", t =>
        {
            t.AddComponent<SpriteRenderer>(r => r.sprite = sprite);
            t.AddComponent<SpriteAnimator>(a => a.clips.Add(new SpriteClip("boom", new[] { sprite, sprite }, 4f, loop: false)));
            t.AddComponent<AnimatedFXEliminator>(e =>
            {
                e.isUsingWaitTimeInsteadOfClipTime = true;
                e.waitTime = 0.5f;
                e.startDelayTime = 1f;
            });
        });
        var pool = PoolWith(boom);

        var fx = pool.Spawn("Boom")!;
        // The sprite stays hidden while the start delay of 1 second is pending.
        Assert.False(fx.GetComponent<SpriteRenderer>()!.Enabled);
        // At 0.55 seconds the wait of 0.5 is over but the delayed start is not, so the wait must
        // count from the spawn and not from the start of the animation.
        StepSeconds(0.55);

        Assert.True(pool.IsIdle(fx));
    }

    [Fact]
    public void A_delayed_particle_start_plays_on_every_activation_after_real_time_even_when_frozen()
    {
        var sparkle = Effect("Sparkle", t =>
        {
            t.AddComponent<ParticleSystem>(p =>
            {
                // With playOnAwake off, StartParticleSystem is what starts the system, so
                // IsPlaying shows the delay at work. The delay of 500 falls between the checks at
                // 0.4 and 0.6 seconds.
                p.main.playOnAwake = false;
                p.main.looping = false;
                p.main.duration = 0.1f;
            });
            t.AddComponent<StartParticleSystem>(s => s.delay = 500);
        });
        var pool = PoolWith(sparkle);
        Runtime.Time.TimeScale = 0f;

        // The second round catches a delay that runs on the first activation alone. The time scale
        // stays 0 throughout, so a delay counted in scaled time would never end.
        for (var use = 0; use < 2; use++)
        {
            var fx = pool.Spawn("Sparkle")!;
            var system = fx.GetComponent<ParticleSystem>()!;
            StepSeconds(0.4);
            Assert.False(system.IsPlaying);
            StepSeconds(0.2);
            Assert.True(system.IsPlaying, "use " + use);
            pool.Despawn(fx);
        }
    }

    /// <summary>
    /// A time of 0 means no limit, so the ring is still on after 5 seconds. With 0.5 it is on at
    /// 0.4 and off at 0.6.
    /// </summary>
    [Theory]
    [InlineData(0f, 5.0, true)]
    [InlineData(0.5f, 0.4, true)]
    [InlineData(0.5f, 0.6, false)]
    public void An_enabled_effect_stays_on_for_its_time_or_until_the_agent_is_disabled(float disableAfter, double after, bool on)
    {
        SceneObject? ring = null;
        var (player, _) = Ship(o =>
        {
            ring = Create("Ring");
            ring.Transform.SetParent(o.Transform, false);
            ring.SetActive(false);
            o.AddComponent<FxEnablerPlayer>(f => f.fxsPlayer = new[] { new FxEnabledByPlayerEvent { playerEvent = PlayerEvent.TakeHit, fxGo = ring, disableAfterTime = disableAfter } });
        });

        player.TakeHit(1f);
        StepSeconds(after);

        Assert.Equal(on, ring!.ActiveSelf);
        player.SceneObject.SetActive(false);
        // ActiveSelf is the ring's own flag, which a disabled parent does not change by itself, so
        // the enabler must switch the ring off.
        Assert.False(ring.ActiveSelf);
    }

    /// <summary>
    /// The hit is the same in both cases; the shaker that listens for FiringBomb must stay still.
    /// </summary>
    [Theory]
    [InlineData(PlayerEvent.TakeHit, true)]
    [InlineData(PlayerEvent.FiringBomb, false)]
    public void A_camera_shake_answers_its_own_event_only(PlayerEvent shakeOn, bool shakes)
    {
        var camera = Create("Main Camera");
        camera.AddComponent<Camera>();
        camera.AddComponent<LevelCamera>();
        var tracker = camera.AddComponent<CameraPlayerTracker>(t => t.shakeDuration = 1f);
        var (player, _) = Ship(o => o.AddComponent<CameraShakePlayer>(c => c.playerEvent = shakeOn));

        player.TakeHit(1f);

        Assert.Equal(shakes, tracker.IsShaking);
    }

    [Fact]
    public void A_boss_part_pushed_out_lands_on_the_circle_and_settles_after_real_time()
    {
        var boss = Create("Boss", position: new Vector3(1f, 2f, -1f));
        var part = Create("Part");
        part.Transform.SetParent(boss.Transform, false);
        var body = part.AddComponent<Rigidbody2D>(b => b.bodyType = RigidbodyType2D.Kinematic);
        var magnet = part.AddComponent<MagnetMoverSideSpawnable>();
        // The magnet starts disabled so that its being enabled at the end can be credited to the
        // settling.
        magnet.Enabled = false;
        var push = part.AddComponent<TakeParentPos>(t => t.radius = 2f);
        Runtime.Time.TimeScale = 0f;

        push.Push();

        // Only the distance from the boss at (1, 2) is checked, not the direction: the part starts
        // at the boss's centre and may land anywhere on the circle of radius 2.
        Assert.Equal(2f, Vector2.Distance(new Vector2(1f, 2f), new Vector2(part.Transform.Position.X, part.Transform.Position.Y)), 3);
        Assert.Equal(-1f, part.Transform.Position.Z);
        Assert.Equal(RigidbodyType2D.Dynamic, body.bodyType);
        // Checks at 1.4 and 1.6 seconds bracket the moment of settling. The time scale is 0, so
        // the wait must run on real time.
        StepSeconds(1.4);
        Assert.Equal(RigidbodyType2D.Dynamic, body.bodyType);
        StepSeconds(0.2);
        Assert.Equal(RigidbodyType2D.Kinematic, body.bodyType);
        Assert.True(magnet.Enabled);
    }
}
