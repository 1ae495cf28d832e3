/*
 * Checks the pools for enemies, munitions, pickups and effects, which build on the shared spawn
 * and despawn logic by deciding what to index and how many clones to keep. The usual path is to
 * author templates, create the pool, index adversaries or set up a level or spawners, then call
 * Step so that the pool fills its queues. The munition and pickup pools for enemies read what
 * EnemyPool has indexed, so enemies are indexed before that Step. Results are read from the pools'
 * dictionaries, the header object and the exact warnings.
 */
using System.Numerics;
using Corvane;
using Shardfall.Engine;

namespace Shardfall.Gameplay.Tests.Pools;

/// <summary>
/// Covers how EnemyPool gathers adversaries from direct calls, spawner waves, bosses and its own
/// children, and how it counts the enemies in play.
/// </summary>
public sealed class EnemyPoolTests : GameplayFixture
{
    /// <summary>
    /// Counts for one name are added up and then capped: 5 + 8 = 13 becomes 10 idle clones, 4 + 4 =
    /// 8 becomes 6, and 3 stays 3. A need of 0 still yields a master and an empty queue, so the key
    /// can be spawned by growing.
    /// </summary>
    [Theory]
    [InlineData(new[] { 5, 8 }, 10, 10)]
    [InlineData(new[] { 3 }, 10, 3)]
    [InlineData(new[] { 0 }, 10, 0)]
    [InlineData(new[] { 4, 4 }, 6, 6)]
    public void Idle_clones_per_adversary_are_its_counted_need_capped_at_the_pool_limit(int[] waves, int poolLimit, int idle)
    {
        var drone = EnemyTemplate("Drone");
        var pool = Create<EnemyPool>("Enemy Pool", p => p.poolLimit = poolLimit);
        foreach (var count in waves)
        {
            pool.IndexAdversary(drone.SceneObject, count);
        }

        Step();

        // The recorded need stays uncapped; the limit applies to the number of clones made.
        Assert.Equal(waves.Sum(), pool.AdversaryGoCountByName["Drone"].Count);
        Assert.Equal(idle, pool.GoQueueByName["Drone"].Count);
        Assert.True(pool.GoCloneByName.ContainsKey("Drone"));
        Assert.Same(drone, pool.EnemyByName["Drone"]);
        Assert.Equal("----- Pooled Adversaries -----", pool.PoolHierarchy!.SceneObject.Name);
    }

    /// <summary>
    /// Both zero and negative limits become 10 when the template is authored, before any pool runs.
    /// </summary>
    [Fact]
    public void Authoring_replaces_a_pool_limit_that_is_not_positive()
    {
        Assert.Equal(10, Template<EnemyPool>("Enemy Pool", p => p.poolLimit = 0).poolLimit);
        Assert.Equal(10, Template<FXPool>("FX Pool", p => p.poolLimit = -2).poolLimit);
    }

    /// <summary>
    /// The announcement comes when the count falls to zero, so the first of two despawns must stay
    /// silent and the second raises it once.
    /// </summary>
    [Fact]
    public void Spawning_and_despawning_count_the_enemies_in_play_and_the_last_despawn_announces_it_once()
    {
        var pool = PooledDrones(2);
        var announcements = 0;
        pool.SubscribeToOnAllEnemiesDespawned(_ => announcements++);

        var a = pool.Spawn("Drone")!;
        var b = pool.Spawn("Drone")!;
        Assert.Equal(2, pool.NumberOfActiveEnemies);

        pool.Despawn(a);
        Assert.Equal(0, announcements);
        pool.Despawn(b);

        Assert.Equal(0, pool.NumberOfActiveEnemies);
        Assert.Equal(1, announcements);
        Assert.Same(pool.PoolHierarchy, b.Transform.Parent);
    }

    /// <summary>
    /// The count must follow real spawns and returns. A wrong layer, an unknown name and a failed
    /// spawn each leave it at 1 and log one warning, which makes three. Reparenting does not depend
    /// on success, so both refused objects end up under the header.
    /// </summary>
    [Fact]
    public void A_refused_despawn_leaves_the_count_but_still_goes_under_the_header()
    {
        var pool = PooledDrones(1);
        var drone = pool.Spawn("Drone")!;
        var stranger = Create("Drone", ProjectLayers.Pickups);
        // On the right layer, so it passes the layer check and fails at the queue lookup instead.
        var nameless = Create("Nobody", ProjectLayers.Enemies);

        pool.Despawn(stranger);
        pool.Despawn(nameless);
        pool.Spawn("Ghost");

        Assert.Equal(1, pool.NumberOfActiveEnemies);
        Assert.Same(pool.PoolHierarchy, stranger.Transform.Parent);
        Assert.Same(pool.PoolHierarchy, nameless.Transform.Parent);
        Assert.True(drone.ActiveSelf);
        Assert.Equal(3, Warnings.Count);
    }

    /// <summary>
    /// Two drones are in play, the second obtained by growing a pool of one. If the repeated
    /// despawn were counted, the number would reach 0 and announce the end while a drone is still
    /// active.
    /// </summary>
    [Fact]
    public void Despawning_the_same_enemy_twice_counts_it_once()
    {
        var pool = PooledDrones(1);
        var announcements = 0;
        pool.OnAllEnemiesDespawned += _ => announcements++;
        var drone = pool.Spawn("Drone")!;
        pool.Spawn("Drone");

        pool.Despawn(drone);
        pool.Despawn(drone);

        Assert.Equal(1, pool.NumberOfActiveEnemies);
        Assert.Equal(0, announcements);
    }

    /// <summary>
    /// The flag is static and decides how clones are prepared, so a value left by an earlier level
    /// must not survive. It turns false on creation of the pool, without a Step.
    /// </summary>
    [Fact]
    public void Creating_the_pool_resets_the_finished_loading_flag()
    {
        Create<global::Corvane.Level>("Level");
        Step();
        Assert.True(global::Corvane.Level.IsFinishedLoading);

        Create<EnemyPool>("Enemy Pool");

        Assert.False(global::Corvane.Level.IsFinishedLoading);
    }

    [Fact]
    public void An_empty_adversary_slot_is_reported_and_skipped()
    {
        var pool = Create<EnemyPool>("Enemy Pool");

        pool.IndexAdversary(null, 3);

        Assert.Equal(new[] { "EnemyPool: When trying to index wave enemies, one of your waves was discovered to have one of its game object slots empty." }, Warnings);
        Assert.Empty(pool.AdversaryGoCountByName);
    }

    /// <summary>
    /// Names are the keys, so a second Drone template adds its 3 to the first one's 2 but does not
    /// replace the prefab or the Enemy entry. Rock has no Enemy component: it is counted and
    /// queued, yet missing from EnemyByName.
    /// </summary>
    [Fact]
    public void The_first_template_of_a_name_is_kept_and_other_objects_are_counted_without_an_enemy_entry()
    {
        var first = EnemyTemplate("Drone");
        var second = EnemyTemplate("Drone");
        var rock = Template("Rock");
        var pool = Create<EnemyPool>("Enemy Pool");

        pool.IndexAdversary(first.SceneObject, 2);
        pool.IndexAdversary(second.SceneObject, 3);
        pool.IndexAdversary(rock, 4);
        Step();

        Assert.Same(first.SceneObject, pool.AdversaryGoCountByName["Drone"].Prefab);
        Assert.Equal(5, pool.AdversaryGoCountByName["Drone"].Count);
        Assert.Same(first, pool.EnemyByName["Drone"]);
        Assert.False(pool.EnemyByName.ContainsKey("Rock"));
        Assert.Equal(4, pool.GoQueueByName["Rock"].Count);
    }

    /// <summary>
    /// A boss is spawned whole, so its parts get no queue of their own. They are still listed in
    /// EnemyByName, which the boss itself is not, and an empty sub-phase slot is passed over.
    /// </summary>
    [Fact]
    public void A_boss_gets_one_queue_and_its_sub_phases_are_indexed_as_enemies_on_the_enemy_layer()
    {
        var boss = Template("Mothership");
        var left = SubPhase(boss, "Left Wing");
        var right = SubPhase(boss, "Right Wing");
        var core = SubPhase(boss, "Core");
        boss.AddComponent<Boss>(b => b.bossPhases = new[]
        {
            new BossPhase { BossSubPhases = new BossSubPhase?[] { left, right } },
            new BossPhase { BossSubPhases = new BossSubPhase?[] { core, null } },
        });
        var pool = Create<EnemyPool>("Enemy Pool");

        pool.IndexAdversary(boss, 1);
        Step();

        Assert.Equal(new[] { "Core", "Left Wing", "Right Wing" }, pool.EnemyByName.Keys.Order());
        // The parts were authored on layer 2, so indexing is what moves them to the enemy layer.
        Assert.All(new[] { left, right, core }, s => Assert.Equal(ProjectLayers.Enemies, s.SceneObject.Layer));
        Assert.Equal(new[] { "Mothership" }, pool.GoQueueByName.Keys);
        Assert.False(pool.EnemyByName.ContainsKey("Mothership"));
    }

    /// <summary>
    /// Children placed under the pool in the scene serve as ground enemies: they are pooled, then
    /// destroyed, and a placeholder marks the spot. The numbered suffix is dropped, so Turret (2)
    /// is keyed as Turret. Crate is no enemy; it is reported and destroyed without a queue.
    /// </summary>
    [Fact]
    public void Ground_enemies_under_the_pool_are_indexed_renamed_and_replaced_by_a_placeholder_until_the_treadmill_is_found_missing()
    {
        var pool = Create<EnemyPool>("Enemy Pool");
        var crate = Create("Crate");
        crate.Transform.SetParent(pool.Transform, false);
        var turret = Create("Turret (2)");
        turret.AddComponent<Enemy>(e => e.health = 5f);
        turret.Transform.SetParent(pool.Transform, false);
        turret.Transform.Position = new System.Numerics.Vector3(1f, 8f, 0f);
        // Added after the turret on purpose: the missing treadmill is noticed once the turret's
        // placeholder exists, and the tower then gets none.
        var tower = Create("Tower");
        tower.AddComponent<Enemy>(e => e.health = 5f);
        tower.Transform.SetParent(pool.Transform, false);

        Step();

        Assert.False(turret.IsAlive);
        Assert.False(crate.IsAlive);
        Assert.False(tower.IsAlive);
        Assert.Equal(0, pool.Transform.ChildCount);
        Assert.Single(pool.GoQueueByName["Turret"]);
        Assert.Single(pool.GoQueueByName["Tower"]);
        // The pooled clones are named Tower too, so this null relies on the lookup passing over
        // inactive objects.
        Assert.Null(Runtime.Find("Tower"));
        Assert.True(pool.EnemyByName.ContainsKey("Turret"));
        var placeholder = Runtime.Find("Turret");
        Assert.NotNull(placeholder);
        Assert.Equal(ProjectLayers.EnemyPlaceholders, placeholder!.Layer);
        // The placeholder takes the position the turret had, as the turret itself is gone by now.
        Assert.Equal(new System.Numerics.Vector3(1f, 8f, 0f), placeholder.Transform.Position);
        Assert.True(placeholder.GetComponent<CircleCollider2D>()!.isTrigger);
        Assert.Equal(RigidbodyType2D.Kinematic, placeholder.GetComponent<Rigidbody2D>()!.bodyType);
        Assert.Equal(
            new[]
            {
                "EnemyPool: Under the enemy pool hierarchy you have a nested a game object named: Crate which is neither an enemy nor a boss, please only nest enemies or bosses under the enemy pool so that they can be pooled as ground adversaries.",
                "EnemyPool: Was unable to find scrolling background instance, ground enemies placeholders were not created.",
            },
            Warnings);
    }

    /// <summary>
    /// A wave adds its enemy number for every filled prefab slot. Drone gets 4 from the finite
    /// spawner and 5 from a stream, 9 in all; Hover fills two slots of a wave of 3 and gets 6; Arc
    /// gets 2. Empty slots are reported by wave name, while a null wave or one without data is
    /// skipped.
    /// </summary>
    [Fact]
    public void The_waves_of_the_finite_spawner_and_of_every_infinite_stream_are_counted_with_their_enemy_numbers()
    {
        var drone = MoverEnemy<SimpleMover>("Drone");
        var arc = MoverEnemy<CurveMover>("Arc");
        var hover = MoverEnemy<WaypointMover>("Hover");
        Create<FiniteSpawner>("Finite Spawner", s => s.kumpulanWaves = new List<KumpulanWaves>
        {
            new(new Wave?[]
            {
                new(new SideSpawnableWaveData { name = "Left", NumberOfEnemiesToSpawn = 4, enemyPrefabs = new Mover?[] { drone, null } }, 0f),
                new(null, 0f),
                null,
                new(new CurveWaveData { name = "Swoop", NumberOfEnemiesToSpawn = 2, enemyPrefabs = new CurveMover?[] { arc } }, 0f),
            }),
        });
        Create<InfiniteSpawner>("Infinite Spawner", s => s.streams = new[]
        {
            new StreamWaves { Waves = new Wave?[] { new(new WaypointWaveData { name = "Hovering", NumberOfEnemiesToSpawn = 3, enemyPrefabs = new WaypointMover?[] { hover, hover, null } }, 0f) } },
            new StreamWaves { Waves = new Wave?[] { new(new SideSpawnableWaveData { name = "More", NumberOfEnemiesToSpawn = 5, enemyPrefabs = new Mover?[] { drone } }, 0f) } },
        });
        var pool = Create<EnemyPool>("Enemy Pool");
        // Drops messages logged during setup, leaving those from the Step that does the counting.
        ClearLog();

        Step();

        Assert.Equal(9, pool.AdversaryGoCountByName["Drone"].Count);
        Assert.Equal(2, pool.AdversaryGoCountByName["Arc"].Count);
        Assert.Equal(6, pool.AdversaryGoCountByName["Hover"].Count);
        Assert.Equal(9, pool.GoQueueByName["Drone"].Count);
        Assert.Equal(new[] { "Arc", "Drone", "Hover" }, pool.EnemyByName.Keys.Order());
        Assert.Contains("EnemyPool: side spawnable wave named: Left is missing its enemies in the enemy prefabs slots.", Warnings);
        Assert.Contains("EnemyPool: waypoint wave named: Hovering is missing its enemies in the enemy prefabs slots.", Warnings);
    }

    /// <summary>
    /// With a treadmill present, placeholders are parented to its hierarchy so that they move with
    /// it. Both turrets reduce to one key with a count of 2, yet each gets its own placeholder.
    /// </summary>
    [Fact]
    public void Ground_placeholders_ride_the_treadmill_placeholder_hierarchy()
    {
        var treadmillObject = Create("Background");
        treadmillObject.AddComponent<Treadmill>();
        var pool = Create<EnemyPool>("Enemy Pool");
        foreach (var name in new[] { "Turret (1)", "Turret (2)" })
        {
            var ground = Create(name);
            ground.AddComponent<Enemy>(e => e.health = 5f);
            ground.Transform.SetParent(pool.Transform, false);
        }

        ClearLog();
        Step();

        var hierarchy = Treadmill.Instance!.PlaceholdersOnTreadmillHierarchy!;
        Assert.Equal(new[] { "Turret", "Turret" }, hierarchy.Children.Select(c => c.SceneObject.Name));
        Assert.All(hierarchy.Children, c => Assert.Equal(ProjectLayers.EnemyPlaceholders, c.SceneObject.Layer));
        Assert.Equal(2, pool.AdversaryGoCountByName["Turret"].Count);
        // Limited to the pool's own prefix, so messages from other components do not fail the
        // test.
        Assert.DoesNotContain(Warnings, w => w.StartsWith("EnemyPool:", StringComparison.Ordinal));
    }

    /// <summary>
    /// Instance must not hand out a destroyed pool, so it reads as null once the object is gone.
    /// </summary>
    [Fact]
    public void A_destroyed_pool_is_no_instance()
    {
        var pool = Create<EnemyPool>("Enemy Pool");
        Assert.Same(pool, EnemyPool.Instance);

        Runtime.Destroy(pool.SceneObject);

        Assert.Null(EnemyPool.Instance);
    }

    /// <summary>
    /// Returns the mover rather than the enemy because the wave prefab slots are typed by mover.
    /// </summary>
    private T MoverEnemy<T>(string name) where T : Mover, new()
    {
        var template = Template(name, ProjectLayers.Enemies);
        template.AddComponent<Enemy>(e => e.health = 5f);
        return template.AddComponent<T>();
    }

    /// <summary>
    /// Bullets already fired must outlive the enemy, so on elimination the used weapon is swapped
    /// for a spare instead of being reset. The spare was made when the pool was filled, and it
    /// takes over the parent, the local offset and the rate multiplier.
    /// </summary>
    [Fact]
    public void A_pooled_enemy_made_while_loading_puts_a_spare_particle_weapon_into_service_at_its_first_elimination()
    {
        var drone = Template<Enemy>("Drone", e => e.health = 1f, ProjectLayers.Enemies);
        var emitter = Template("Emitter");
        emitter.Transform.SetParent(drone.Transform, false);
        emitter.Transform.LocalPosition = new Vector3(0f, -0.5f, 0f);
        emitter.AddComponent<ParticleSystem>(p => p.main.startLifetime = 3f);
        var gun = emitter.AddComponent<WeaponParticleEnemy>(w => w.Stage = new WeaponParticleStage { Rate = 2f, Damage = 1f, Speed = 10f, BulletsNumber = 3, Overtime = 1f });
        drone.particleWeapons = new WeaponParticle[] { gun };
        var pool = Create<EnemyPool>("Enemy Pool");
        pool.IndexAdversary(drone.SceneObject, 1);
        Step();
        // Taken after filling and compared after the elimination: an equal number means the spare
        // already existed and no weapon was added at that moment.
        var weaponsAfterFill = WeaponCount();

        var enemy = pool.Spawn("Drone")!.GetComponent<Enemy>()!;
        Step();
        var first = enemy.particleWeapons[0];
        // Rate 2 over a lifetime of 3 gives 6 shots alive at once, times 3 bullets makes 18
        // particles to hold.
        Assert.True(first.PS!.ParticleCapacity >= 3 * 6);
        first.RateControlMultiplier = 1f;
        first.Fire(Vector2.UnitY);
        Step();
        // A hit of 5 against a health of 1 eliminates the enemy at once.
        enemy.TakeHit(5f);
        Step();

        var inService = enemy.particleWeapons[0];
        Assert.NotSame(first, inService);
        Assert.Equal(weaponsAfterFill, WeaponCount());
        Assert.Same(enemy.Transform, inService.Transform.Parent);
        Assert.Equal(new Vector3(0f, -0.5f, 0f), inService.Transform.LocalPosition);
        Assert.Equal(1f, inService.RateControlMultiplier);
        // The replaced weapon still holds its live particles, which would be lost if it were
        // cleared or destroyed.
        Assert.True(first.PS.particleCount > 0);
    }

    /// <summary>
    /// Searches from the scene roots with inactive objects included, so idle spares and weapons
    /// detached from their enemy are counted as well.
    /// </summary>
    private int WeaponCount() =>
        Runtime.Scenes.ActiveScene.Roots.Sum(r => r.GetComponentsInChildren<WeaponParticle>(includeInactive: true).Count);

    /// <summary>
    /// The Step is needed because IndexAdversary just records the need; the queues are filled
    /// afterwards.
    /// </summary>
    private EnemyPool PooledDrones(int count)
    {
        var drone = EnemyTemplate("Drone");
        var pool = Create<EnemyPool>("Enemy Pool");
        pool.IndexAdversary(drone.SceneObject, count);
        Step();
        return pool;
    }

    private Enemy EnemyTemplate(string name) => Template<Enemy>(name, e => e.health = 5f);

    /// <summary>
    /// Layer 2 is unlike the enemy layer, so a test can see that indexing changed it.
    /// </summary>
    private BossSubPhase SubPhase(SceneObject boss, string name)
    {
        var part = Template(name, layer: 2);
        part.Transform.SetParent(boss.Transform, false);
        return part.AddComponent<BossSubPhase>(s => s.health = 5f);
    }
}

/// <summary>
/// Covers pools whose contents come from other objects: ship weapons, the weapons and drops of
/// indexed enemies, and effects handed in at run time.
/// </summary>
public sealed class MunitionAndPickupPoolTests : GameplayFixture
{
    /// <summary>
    /// Queue sizes come from each munition's own poolLimit, and a munition used by two stages is
    /// indexed once, so Small Shot has 3 clones and not 6. Damage is stored already multiplied: 4 x
    /// 1.5 = 6 and 10 x 1.5 = 15. The null weapon and the stage without a prefab are each reported
    /// and skipped.
    /// </summary>
    [Fact]
    public void The_player_munition_pool_indexes_every_stage_of_the_ship_weapons_with_its_damage()
    {
        CurrentMultiplier.PlayerMunitionDamageMultiplier = 1.5f;
        var small = MunitionTemplate("Small Shot", 4f, 3, ProjectLayers.PlayerMunition);
        var big = MunitionTemplate("Big Shot", 10f, 2, ProjectLayers.PlayerMunition);
        var ship = Template("Ship");
        var gun = Template("Gun");
        gun.Transform.SetParent(ship.Transform, false);
        var weapon = gun.AddComponent<WeaponMunitionPlayer>(w => w.stages = new[]
        {
            new WeaponMunitionStage { MunitionPrefab = small },
            new WeaponMunitionStage { MunitionPrefab = big },
            new WeaponMunitionStage { MunitionPrefab = small },
            new WeaponMunitionStage(),
        });
        ship.AddComponent<Player>(p => p.munitionWeapons = new List<WeaponMunition> { weapon, null! });
        Create<global::Corvane.Level>("Level", l =>
        {
            l.playerComp = ship.GetComponent<Player>();
            l.playerLives = 1;
            l.playerMaxLives = 1;
        });
        var pool = Create<MunitionPoolPlayer>("Player Munition Pool");

        Step();

        Assert.Equal(3, pool.GoQueueByName["Small Shot"].Count);
        Assert.Equal(2, pool.GoQueueByName["Big Shot"].Count);
        Assert.Equal(6f, pool.MunitionDamageByName["Small Shot"], 4);
        Assert.Equal(15f, pool.GetDamage("Big Shot"), 4);
        Assert.NotNull(pool.player);
        Assert.Equal("----- Pooled Player Munition -----", pool.PoolHierarchy!.SceneObject.Name);
        Assert.Equal(
            new[]
            {
                "MunitionPoolPlayer: player munition weapons slot number: 1 is empty.",
                "MunitionPool: A munition weapon doesn't seem to have a munition plugged in.",
            },
            Warnings);
    }

    /// <summary>
    /// Without a ship there are no weapons to read, so the pool stops before making even its
    /// header.
    /// </summary>
    [Fact]
    public void A_level_without_a_ship_builds_no_player_munition_pool_at_all()
    {
        Create<global::Corvane.Level>("Level", l => l.playerLives = 1);
        var pool = Create<MunitionPoolPlayer>("Player Munition Pool");

        Step();

        Assert.Null(pool.PoolHierarchy);
        Assert.Empty(pool.GoQueueByName);
        Assert.Null(Runtime.Find("----- Pooled Player Munition -----"));
    }

    /// <summary>
    /// An unknown name gives 0 and a warning instead of throwing, so a lookup error shows up as a
    /// harmless hit.
    /// </summary>
    [Fact]
    public void An_unknown_munition_has_no_damage()
    {
        var pool = Create<MunitionPoolEnemy>("Enemy Munition Pool");

        Assert.Equal(0f, pool.GetDamage("Nothing"));
        Assert.Equal(new[] { "MunitionPool: Unable to find munition damage key." }, Warnings);
    }

    /// <summary>
    /// Weapons are reached through the enemies indexed in EnemyPool, which must therefore be filled
    /// in before the Step. The enemy weapon has a single stage, and a stage without a munition is
    /// reported without stopping the other enemy's shot from being pooled.
    /// </summary>
    [Fact]
    public void The_enemy_munition_pool_indexes_the_current_stage_of_the_indexed_enemies_weapons()
    {
        var shot = MunitionTemplate("Enemy Shot", 2f, 4, ProjectLayers.EnemyMunition);
        var armed = EnemyWithWeapon("Gunner", new WeaponMunitionStage { MunitionPrefab = shot });
        var unarmed = EnemyWithWeapon("Dud", new WeaponMunitionStage());
        var enemyPool = Create<EnemyPool>("Enemy Pool");
        enemyPool.IndexAdversary(armed.SceneObject, 1);
        enemyPool.IndexAdversary(unarmed.SceneObject, 1);
        var pool = Create<MunitionPoolEnemy>("Enemy Munition Pool");

        Step();

        Assert.Equal(4, pool.GoQueueByName["Enemy Shot"].Count);
        Assert.Equal(2f, pool.GetDamage("Enemy Shot"));
        Assert.Same(pool, MunitionPoolEnemy.Instance);
        Assert.Contains("MunitionPools: A munition weapon doesn't seem to have a munition plugged in and its munition can't be pooled.", Warnings);
    }

    /// <summary>
    /// Alpha is indexed first, so its Heal sets the queue size to 3 and Beta's limit of 7 is
    /// ignored. Drop slots are numbered from 0, and a null slot and a slot without a prefab give
    /// the same message. Rock lacks a Pickup component and gets no queue.
    /// </summary>
    [Fact]
    public void Pickups_of_the_same_name_share_the_queue_of_the_first_template_met()
    {
        var healA = PickupTemplate("Heal", 3);
        var healB = PickupTemplate("Heal", 7);
        var notAPickup = Template("Rock");
        var first = Template<Enemy>("Alpha", e => e.drops = new[] { new Drop { PickupPrefab = healA }, null!, new Drop() });
        var second = Template<Enemy>("Beta", e => e.drops = new[] { new Drop { PickupPrefab = healB }, new Drop { PickupPrefab = notAPickup } });
        var enemyPool = Create<EnemyPool>("Enemy Pool");
        enemyPool.IndexAdversary(first.SceneObject, 1);
        enemyPool.IndexAdversary(second.SceneObject, 1);
        var pool = Create<PickupPool>("Pickup Pool");

        Step();

        Assert.Equal(new[] { "Heal" }, pool.GoQueueByName.Keys);
        Assert.Equal(3, pool.GoQueueByName["Heal"].Count);
        Assert.Equal(
            new[]
            {
                "PickupPool: Enemy named: Alpha contains a drop slot item numbered: 1 which is empty.",
                "PickupPool: Enemy named: Alpha contains a drop slot item numbered: 2 which is empty.",
                "PickupPool: Inside of Enemy named: Beta You have somehow  placed a pickup prefab named: Rock which isn't a pickup? Please do make sure that your pickup item has a pickup script added to it.",
            },
            Warnings);
    }

    /// <summary>
    /// Effects are indexed after the Step, once the header they are parented under exists. The
    /// second Spark and the null add nothing.
    /// </summary>
    [Fact]
    public void The_effect_pool_builds_its_header_at_stage_3_and_indexes_effects_once_per_name()
    {
        var pool = Create<FXPool>("FX Pool", p => p.poolLimit = 2);
        var spark = Template("Spark");

        Step();
        pool.IndexEffect(spark);
        pool.IndexEffect(Template("Spark"));
        pool.IndexEffect(null);
        var effect = pool.Spawn("Spark")!;
        var elsewhere = Create("elsewhere");
        effect.Transform.SetParent(elsewhere.Transform, true);
        pool.Despawn(effect);

        Assert.Equal("----- Pooled FX -----", pool.PoolHierarchy!.SceneObject.Name);
        // Two clones were made, one was taken and returned, so 2 again. Indexing the second Spark
        // as well would have left more.
        Assert.Equal(2, pool.GoQueueByName["Spark"].Count);
        Assert.Same(pool.PoolHierarchy, effect.Transform.Parent);
        Assert.Equal(ProjectLayers.FX, effect.Layer);
    }

    /// <summary>
    /// Builds a Bullet but returns it as Munition, the type the weapon stages hold.
    /// </summary>
    private Munition MunitionTemplate(string name, float damage, int poolLimit, int layer) =>
        Template<Bullet>(name, b =>
        {
            b.damage = damage;
            b.poolLimit = poolLimit;
        }, layer);

    /// <summary>
    /// The weapon sits on a child object and is also listed in munitionWeapons, the list that links
    /// the enemy to it.
    /// </summary>
    private Enemy EnemyWithWeapon(string name, WeaponMunitionStage stage)
    {
        var enemy = Template(name);
        var gun = Template(name + " Gun");
        gun.Transform.SetParent(enemy.Transform, false);
        var weapon = gun.AddComponent<WeaponMunitionEnemy>(w => w.stage = stage);
        return enemy.AddComponent<Enemy>(e =>
        {
            e.health = 5f;
            e.munitionWeapons = new List<WeaponMunition> { weapon };
        });
    }

    private SceneObject PickupTemplate(string name, int poolLimit)
    {
        var t = Template(name);
        t.AddComponent<Pickup>(p => p.poolLimit = poolLimit);
        return t;
    }
}
