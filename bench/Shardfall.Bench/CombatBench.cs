/*
 * Builds a level in code, runs it frame by frame without input, and prints what a frame costs in
 * time and allocated bytes. CombatScene's constructor makes the templates for ship, drone, bullets
 * and effects, loads a scene holding the pools, and fills a grid of enemy slots. Its Frame method
 * then advances the runtime by one step and refills the slots whose drone is no longer active, so
 * the load stays steady through warm-up, timing and sampling. Run drives those phases in that
 * order on one scene, so its counters carry on from phase to phase. A second, empty runtime is
 * measured last, as a baseline for the allocation figure.
 */
using System.Globalization;
using System.Numerics;
using Corvane;
using Shardfall.Engine;

namespace Shardfall.Bench;

/// <summary>
/// A level in full fight: 200 pooled enemies with shooters firing at the player, the player's fan
/// firing back, about 3000 bullets in flight, enemies dying and coming back from the pool, with the
/// level's kind of feedback on: hit flashes, pooled impact sparks, muzzle flashes and explosions, and
/// firing, hit and explosion sounds through the shared sound-effect source. Prints the median frame
/// time and the bytes allocated per frame after warm-up.
/// </summary>
public sealed class CombatBench : IBenchScenario
{
    /// <summary>
    /// Number of grid slots. The drone pool's limit is derived from it (220 for 200), and the grid
    /// holds 20 drones a row, so a larger number adds rows upwards.
    /// </summary>
    private const int Enemies = 200;
    /// <summary>
    /// Only printed, as the bullets= label; it steers nothing. The load itself comes from the
    /// weapons' rates and the bullets' lifetimes and pool limits, and the count found is printed as
    /// bullets_in_flight_avg.
    /// </summary>
    private const int TargetBullets = 3000;
    private const int MeasuredFrames = 1200;
    private const double Delta = 1.0 / 60.0;

    public string Name => "combat";

    public void Run(string[] args)
    {
        var runtime = new Runtime(new RuntimeOptions { Seed = 4242, Headless = true });
        // Logging is off before the scene is built, so that writing log entries adds nothing to
        // the measured frames.
        runtime.Log.Enabled = false;
        var scene = new CombatScene(runtime);

        // Warm-up plays the same Frame that is timed later, so the timed frames start with the
        // fight already running and the pools in use.
        var warmup = SteadyState.WarmUp(scene.Frame);

        // The first collection finds the garbage of set-up and warm-up, the wait lets pending
        // finalizers run, and the second collection reclaims what those finalizers held. Without
        // this, leftovers could be collected inside the timed frames.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var (millis, bytes) = Measure.Run(MeasuredFrames, scene.Frame);

        // Bullets are counted in 60 further frames after the timing, because the count walks the
        // pools' children and would otherwise add its own time to the measured frames.
        var inFlight = 0L;
        const int samples = 60;
        for (var i = 0; i < samples; i++)
        {
            scene.Frame();
            inFlight += scene.BulletsInFlight();
        }

        // Runs once the combat scene has played its last frame, so the two runtimes never advance
        // in turns.
        var emptyFrameBytes = EmptyFrameBytes();
        var median = Measure.Median(millis).ToString("0.000", CultureInfo.InvariantCulture);
        // The bytes are a total over the 1200 timed frames and the division is a whole-number one:
        // a total of 1199 bytes would print as 0, so a 0 here means less than one byte a frame,
        // not strictly none.
        Console.WriteLine(
            $"combat enemies={Enemies} bullets={TargetBullets} median_ms={median} alloc_bytes_per_frame={bytes / MeasuredFrames} " +
            SteadyState.Tail(millis, warmup));
        // Kills and player shots count from the scene's construction on, so they include warm-up
        // and the 60 sampling frames and are not rates for the timed part.
        Console.WriteLine(
            $"# p95_ms={Measure.Percentile(millis, 0.95).ToString("0.000", CultureInfo.InvariantCulture)} " +
            $"bullets_in_flight_avg={inFlight / samples} kills={scene.Kills} player_shots={scene.PlayerShots} " +
            $"empty_runtime_frame_alloc_bytes={emptyFrameBytes}");
    }

    /// <summary>What one frame of a runtime with no objects allocates: the engine's own share of the figure above.</summary>
    private static long EmptyFrameBytes()
    {
        var runtime = new Runtime(new RuntimeOptions { Seed = 1, Headless = true });
        // Sixty frames first, so that one-time allocations of the first frames stay out of the
        // average over the next 600.
        runtime.Step(60, Delta);
        var (_, bytes) = Measure.Run(600, () => runtime.Frame(Delta));
        return bytes / 600;
    }

    /// <summary>The scene of the benchmark, built in code: a level with its ship, the pools, and a grid of enemy slots.</summary>
    private sealed class CombatScene
    {
        private readonly Runtime runtime;
        private readonly EnemyPool enemyPool;
        private readonly MunitionPoolPlayer playerPool;
        private readonly MunitionPoolEnemy enemyPoolMunition;
        /// <summary>
        /// The drone last placed in each slot, with its position at the same index of
        /// slotPositions. Null means nothing was placed; an inactive drone means it has died and
        /// the slot is to be refilled.
        /// </summary>
        private readonly Enemy?[] slots = new Enemy?[Enemies];
        private readonly Vector3[] slotPositions = new Vector3[Enemies];
        private readonly Player player;

        public CombatScene(Runtime runtime)
        {
            this.runtime = runtime;
            // Templates and their feedback components are completed before the scene loads,
            // because the scene and the pools work from these templates.
            SetLayerMatrix(runtime.Physics);
            var feel = new Feel(runtime);
            var playerShot = Bullet(runtime, "PlayerShot", ProjectLayers.PlayerMunition, damage: 10f, speed: 14f, lifetime: 1.6f, poolLimit: 600);
            var enemyShot = Bullet(runtime, "EnemyShot", ProjectLayers.EnemyMunition, damage: 1f, speed: 5f, lifetime: 2.9f, poolLimit: 3200);
            feel.AddImpact(playerShot.SceneObject);
            feel.AddImpact(enemyShot.SceneObject);
            var ship = Ship(runtime, playerShot);
            feel.AddToShip(ship);
            var drone = Drone(runtime, enemyShot);
            feel.AddToDrone(drone);

            // Both are assigned by the scene's build callback, which runs during LoadNow; that is
            // why they can be used as non-null only after that call.
            Level? level = null;
            EnemyPool? pool = null;
            runtime.Scenes.Add("Combat", (r, _) =>
            {
                level = r.CreateObject("Level").AddComponent<Level>(l =>
                {
                    l.playerComp = ship;
                    l.playerLives = 3;
                    l.playerMaxLives = 3;
                });
                pool = r.CreateObject("EnemyPool").AddComponent<EnemyPool>(p => p.poolLimit = Enemies + 20);
                r.CreateObject("MunitionPoolPlayer").AddComponent<MunitionPoolPlayer>();
                r.CreateObject("MunitionPoolEnemy").AddComponent<MunitionPoolEnemy>();
                r.CreateObject("FXPool").AddComponent<FXPool>(p => p.poolLimit = 400);
                r.CreateObject("SfxSource").AddComponent<SfxSource>();
            });
            runtime.Scenes.LoadNow("Combat");
            // The drone template must be indexed before the first Refill, which asks the pool for
            // it by the template's name, "Drone". The count repeats the pool's own limit: 200
            // slots and 20 spare.
            pool!.IndexAdversary(drone.SceneObject, Enemies + 20);
            runtime.Step(1, Delta);

            enemyPool = pool;
            playerPool = MunitionPoolPlayer.Instance!;
            enemyPoolMunition = MunitionPoolEnemy.Instance!;
            // The ship is taken from the level after loading and one step; the settings below go
            // to this player rather than to the template variable.
            player = level!.PlayerComp!;
            player.Transform.Position = new Vector3(0f, -8f, 0f);
            // Nobody steers: frames are run without input. Invincibility keeps the ship in the
            // fight against steady fire, and automatic fire keeps its gun going.
            player.IsInvincibleTrigger2 = true;
            player.munitionWeapons[0].RateControlMultiplier = 1f;
            player.munitionWeapons[0].OnFire += _ => PlayerShots++;
            PlayerInput.IsAutoFireEnabled = true;

            for (var i = 0; i < Enemies; i++)
            {
                // Column is i % 20 and row is i / 20 in whole numbers, so x runs from -9.5 to 9.5
                // and y starts at 2. Slot 45 is column 5, row 2, which gives (-4.5, 4).
                slotPositions[i] = new Vector3(-9.5f + (i % 20), 2f + (i / 20), 0f);
            }

            Refill();
        }

        public int Kills { get; private set; }

        /// <summary>
        /// Counts OnFire events of the ship's first weapon, not bullets.
        /// </summary>
        public int PlayerShots { get; private set; }

        /// <summary>One frame of play, then every emptied slot gets a fresh enemy from the pool.</summary>
        public void Frame()
        {
            runtime.Frame(Delta);
            Refill();
        }

        public int BulletsInFlight() =>
            Active(playerPool) + Active(enemyPoolMunition);

        private static int Active(PoolBase pool)
        {
            // Pooled objects stay under the pool's hierarchy when idle, so only the active
            // children are in flight.
            var count = 0;
            foreach (var child in pool.PoolHierarchy!.Children)
            {
                if (child.SceneObject.ActiveSelf)
                {
                    count++;
                }
            }

            return count;
        }

        private void Refill()
        {
            for (var i = 0; i < slots.Length; i++)
            {
                var enemy = slots[i];
                if (enemy != null && enemy.SceneObject.ActiveSelf)
                {
                    continue;
                }

                // A drone that was here and is now inactive counts as a kill. On the first fill
                // all slots are null, so the count starts at 0.
                if (enemy != null)
                {
                    Kills++;
                }

                var go = enemyPool.Spawn("Drone");
                if (go == null)
                {
                    // With nothing to spawn, the slot is cleared so that the same dead drone isn't
                    // counted again next frame; the spawn is then tried anew on each frame.
                    slots[i] = null;
                    continue;
                }

                go.Transform.Position = slotPositions[i];
                slots[i] = go.GetComponent<Enemy>();
            }
        }

        private static void SetLayerMatrix(PhysicsWorld physics)
        {
            // Turns off each pair of layers once, a layer with itself included, as b starts at a:
            // three layers would give six pairs. This must come before the three pairs below are
            // turned on, or it would undo them. Bullets therefore never collide with one another.
            for (var a = ProjectLayers.DespawningField; a <= ProjectLayers.BackgroundObjects; a++)
            {
                for (var b = a; b <= ProjectLayers.BackgroundObjects; b++)
                {
                    physics.SetLayerCollision(a, b, false);
                }
            }

            physics.SetLayerCollision(ProjectLayers.Player, ProjectLayers.EnemyMunition, true);
            physics.SetLayerCollision(ProjectLayers.Player, ProjectLayers.Enemies, true);
            physics.SetLayerCollision(ProjectLayers.Enemies, ProjectLayers.PlayerMunition, true);
        }

        private static Bullet Bullet(Runtime runtime, string name, int layer, float damage, float speed, float lifetime, int poolLimit)
        {
            var template = runtime.CreateTemplate(name);
            template.Layer = layer;
            template.AddComponent<CircleCollider2D>(c =>
            {
                c.isTrigger = true;
                c.radius = 0.08f;
            });
            return template.AddComponent<Bullet>(b =>
            {
                b.damage = damage;
                b.speed = speed;
                b.lifetime = lifetime;
                b.poolLimit = poolLimit;
            });
        }

        private static Player Ship(Runtime runtime, Bullet shot)
        {
            var ship = runtime.CreateTemplate("Ship");
            ship.Layer = ProjectLayers.Player;
            ship.AddComponent<BoxCollider2D>(c =>
            {
                c.isTrigger = true;
                c.size = new Vector2(0.8f, 0.8f);
            });
            var weapons = runtime.CreateTemplate("NormalBullet");
            // The gun sits on a child of the ship, so it moves with it. AddToShip later expects it
            // as the first entry of munitionWeapons, with at least one stage.
            weapons.Transform.SetParent(ship.Transform, false);
            var weapon = weapons.AddComponent<WeaponMunitionPlayer>(w => w.stages = new[]
            {
                new WeaponMunitionStage { Rate = 20f, MunitionPrefab = shot, MunitionScale = Vector3.One, BulletsNumber = 9, ArcAngleSpread = 70f },
            });
            ship.AddComponent<Player>(p =>
            {
                p.health = 100f;
                p.munitionWeapons = new List<WeaponMunition> { weapon };
            });
            ship.AddComponent<PlayerShooter>();
            return ship.GetComponent<Player>()!;
        }

        /// <summary>The feedback the level gives, in the shapes the benchmark's agents can carry.</summary>
        private sealed class Feel
        {
            private readonly SceneObject spark;
            private readonly SceneObject boom;
            private readonly SceneObject muzzle;
            private readonly AudioClip shotSound = Tone("Shot", 0.08f);
            private readonly AudioClip hitSound = Tone("Hit", 0.1f);
            private readonly AudioClip boomSound = Tone("Boom", 0.4f);

            public Feel(Runtime runtime)
            {
                var glow = new Material("Glow", Color.White, BlendMode.Additive);
                var sprite = Sprites.GlowDot("Dot", 16, Color.White);
                // The effects differ only in name and lifetime, and share one sprite and one
                // material.
                SceneObject Effect(string name, float seconds)
                {
                    var fx = runtime.CreateTemplate(name);
                    fx.Layer = ProjectLayers.FX;
                    fx.AddComponent<SpriteRenderer>(r =>
                    {
                        r.sprite = sprite;
                        r.material = glow;
                    });
                    fx.AddComponent<FXEliminator>(e => e.waitTime = seconds);
                    return fx;
                }

                spark = Effect("Spark", 0.15f);
                boom = Effect("Boom", 0.5f);
                muzzle = Effect("Muzzle", 0.05f);
                // Only the muzzle flash carries this component; it goes with
                // isFXConstrainedToWeapon, set on the ship's gun in AddToShip.
                muzzle.AddComponent<ConstrainedPoint>();
            }

            public void AddImpact(SceneObject munition) => munition.AddComponent<MunitionHitFX>(f => f.fxGo = spark);

            public void AddToShip(Player ship)
            {
                ship.SceneObject.AddComponent<SpriteRenderer>(r => r.sprite = Sprites.SolidRect("ShipBody", 4, 4, Color.White));
                ship.SceneObject.AddComponent<FlashFXPlayer>(f => f.flashEffects = new[] { new FlashFXTriggeredByPlayerEvent { playerEvent = PlayerEvent.TakeHit, flashTime = 0.1f } });
                // The cast and the indexes rely on how Ship builds its weapon, so a change there
                // has to be matched here.
                var gun = (WeaponMunitionPlayer)ship.munitionWeapons[0];
                gun.SceneObject.AddComponent<WeaponFireFX>(f =>
                {
                    f.fxGo = muzzle;
                    f.isFXConstrainedToWeapon = true;
                });
                gun.stages[0].FiringSFX = new VolumetricAC { ac = new[] { shotSound }, volume = 0.2f };
                // The cool-down limits how often the firing sound plays: the gun's rate is 20, and
                // without a limit each volley could ask for a sound.
                gun.stages[0].FiringSfxCoolDownTime = 0.1f;
            }

            public void AddToDrone(Enemy drone)
            {
                var obj = drone.SceneObject;
                obj.AddComponent<SpriteRenderer>(r => r.sprite = Sprites.SolidRect("DroneBody", 4, 4, Color.White));
                obj.AddComponent<FlashFXEnemy>(f => f.flashEffects = new[] { new FlashFXTriggeredByEnemyEvent { enemyEvent = EnemyEvent.TakeHit, flashTime = 0.08f } });
                obj.AddComponent<FxSpawnerEnemy>(f => f.fxs = new[] { new FxSpawnableByEnemyEvent { enemyEvent = EnemyEvent.Elimination, fxGo = boom } });
                obj.AddComponent<SfxEnemy>(f => f.SoundEffects = new List<volumetricACTriggeredByEnemyEvent>
                {
                    new() { enemyEventTrigger = EnemyEvent.TakeHit, volumetricAC = new VolumetricAC { ac = new[] { hitSound }, volume = 0.2f } },
                    new() { enemyEventTrigger = EnemyEvent.Elimination, volumetricAC = new VolumetricAC { ac = new[] { boomSound }, volume = 0.4f } },
                });
                var gun = (WeaponMunitionEnemy)drone.munitionWeapons[0];
                gun.stage!.FiringSFX = new VolumetricAC { ac = new[] { shotSound }, volume = 0.1f };
                gun.stage.FiringSfxCoolDownTime = 0.5f;
            }

            private static AudioClip Tone(string name, float seconds)
            {
                var samples = new float[(int)(AudioEngine.SampleRate * seconds)];
                for (var i = 0; i < samples.Length; i++)
                {
                    // A sine of 0.05 radians a sample, about 126 samples a cycle, at a peak of 0.3
                    // and fading in a straight line: halfway through, the peak is 0.15. The cast
                    // to float matters, since a whole-number division would give 0 throughout and
                    // no fade.
                    samples[i] = 0.3f * MathF.Sin(i * 0.05f) * (1f - i / (float)samples.Length);
                }

                return new AudioClip(name, samples);
            }
        }

        private static Enemy Drone(Runtime runtime, Bullet shot)
        {
            var drone = runtime.CreateTemplate("Drone");
            drone.Layer = ProjectLayers.Enemies;
            drone.AddComponent<CircleCollider2D>(c =>
            {
                c.isTrigger = true;
                c.radius = 0.35f;
            });
            var gun = drone.AddComponent<WeaponMunitionEnemy>(w =>
            {
                w.isEnemyBullet = true;
                w.isRandomRate = true;
                w.minRandomRate = 4f;
                w.maxRandomRate = 7f;
                // The stage must be set here, because AddToDrone later writes the firing sound
                // into it.
                w.stage = new WeaponMunitionStage { Rate = 1f, MunitionPrefab = shot, MunitionScale = Vector3.One };
            });
            var enemy = drone.AddComponent<Enemy>(e =>
            {
                // At face value, 30 health against the ship's 10 damage a bullet means three hits,
                // which keeps drones dying and slots being refilled.
                e.health = 30f;
                e.score = 10;
                e.coins = 1;
                e.munitionWeapons = new List<WeaponMunition> { gun };
            });
            drone.AddComponent<EnemyShooter>(s => s.firstMunitionShotDelayTime = 0.2f);
            return enemy;
        }
    }
}
