/*
 * Covers the life of a pooled enemy: rewards, drops, registration while in play, invincibility,
 * lifetime, munition hits and the self-destructing variant. Most tests author a template, load it
 * with CombatKit, spawn it and then read the score, the pools and the events. Others create an
 * enemy directly, without Load, to see what happens when the level or a pool is missing. A
 * recurring rule is that one life pays at most once, however many hits or calls follow.
 */
using System.Numerics;
using Corvane;
using Shardfall.Engine;
using Shardfall.Game;

namespace Shardfall.Gameplay.Tests.Corvane.Agents;

public class EnemyTests : GameplayFixture
{
    private readonly CombatKit kit;

    public EnemyTests()
    {
        kit = new CombatKit(this);
    }

    /// <summary>
    /// Fractions round up: 15 x 1.5 = 22.5 gives 23, 3 x 1.2 = 3.6 gives 4, and 1 x 0.1 still gives
    /// 1. Whole results stay as they are, and zero stays zero under any of these multipliers.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 15, 23)]
    [InlineData(1f, 10, 10)]
    [InlineData(0.1f, 1, 1)]
    [InlineData(1.2f, 3, 4)]
    [InlineData(2f, 0, 0)]
    public void Rewards_are_the_authored_values_times_the_multipliers_rounded_up(float multiplier, int authored, int reward)
    {
        CurrentMultiplier.ScoreMultiplier = multiplier;
        CurrentMultiplier.CoinsMultiplier = multiplier;
        var enemy = Create<Enemy>("Drone", e =>
        {
            e.score = authored;
            e.coins = authored;
        });

        Assert.Equal((reward, reward), (enemy.Score, enemy.Coins));
    }

    [Fact]
    public void Elimination_pays_level_run_and_record_once_and_returns_the_enemy_to_its_pool()
    {
        var ship = kit.ShipTemplate(kit.BulletTemplate("Shot", ProjectLayers.PlayerMunition, 5f));
        var drone = kit.EnemyTemplate<Enemy>("Drone", e =>
        {
            e.health = 10f;
            e.score = 15;
            e.coins = 3;
        });
        // Changes the score multiplier alone, so the score becomes 15 x 1.5 = 22.5, rounded up to
        // 23, while the 3 coins stay 3.
        CurrentMultiplier.ScoreMultiplier = 1.5f;
        // Two enemies are pooled so that the queue count at the end can reveal a double return.
        kit.Load(ship, (drone.SceneObject, 2));
        Create<GameSetting>("GameSetting");
        Create<ItemCollection>("ItemCollection");
        Step();
        var enemy = kit.Spawn<Enemy>("Drone", Vector3.Zero);
        var log = new EventLog().Watch(enemy, AgentEvent.Elimination);
        // The counter may already hold coins, so the test measures the difference instead of the
        // total.
        var coinsBefore = RunCounters.Current.CoinInGame;

        // The first hit uses up all 10 health. The second hit and the direct call to Eliminate
        // must then pay and raise nothing.
        enemy.TakeHit(10f);
        enemy.TakeHit(10f);
        enemy.Eliminate();

        Assert.Equal((23, 3), (kit.Level!.CurrentScore, kit.Level.CurrentCoins));
        Assert.Equal(3, RunCounters.Current.CoinInGame - coinsBefore);
        Assert.Equal(1, ItemCollection.instance!.KillCount);
        Assert.Single(log.Names);
        Assert.False(enemy.SceneObject.ActiveSelf);
        Assert.Equal(0, kit.EnemyPool!.NumberOfActiveEnemies);
        Assert.Contains(enemy.SceneObject, kit.EnemyPool.GoQueueByName["Drone"]);
        // One enemy was never spawned and the other came back, which makes 2. A second return of
        // the same enemy would make 3.
        Assert.Equal(2, kit.EnemyPool.GoQueueByName["Drone"].Count);
    }

    [Fact]
    public void Without_a_level_an_elimination_rewards_nothing()
    {
        // Created straight in the scene without Load, so there is no level. The enemy still leaves
        // play, but the kill is not counted.
        var enemy = Create<Enemy>("Drone", e =>
        {
            e.health = 1f;
            e.score = 100;
        });
        Create<ItemCollection>("ItemCollection");
        Step();

        enemy.TakeHit(5f);

        Assert.False(enemy.SceneObject.ActiveSelf);
        Assert.Equal(0, ItemCollection.instance!.KillCount);
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void Without_an_enemy_pool_the_enemy_is_always_deactivated_and_the_flag_only_adds_the_message(bool printing, int messages)
    {
        var enemy = Create<Enemy>("Drone", e =>
        {
            e.health = 1f;
            e.isPrintingEnemyPoolDebug = printing;
        });

        // No pool was loaded, so the enemy has nowhere to go back to. It is switched off either
        // way, and the flag decides whether a warning is written.
        enemy.Despawn();

        Assert.False(enemy.SceneObject.ActiveSelf);
        Assert.Equal(messages, Warnings.Count(l => l.StartsWith("Was unable to find the enemy in the EnemyPool", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Each row lists drop chances and the pickups expected. A chance of -1 never succeeds and also
    /// ends the chain, so the 100 after it is not rolled. NaN marks an entry without a prefab: it
    /// yields nothing, but the chain goes on, which gives 2 out of 3.
    /// </summary>
    public static IEnumerable<object[]> DropTables => new[]
    {
        new object[] { new[] { 100f, 100f, 100f }, 3 },
        new object[] { new[] { 100f, -1f, 100f }, 1 },
        new object[] { new[] { -1f, 100f }, 0 },
        new object[] { new[] { 100f, float.NaN, 100f }, 2 },
    };

    [Theory]
    [MemberData(nameof(DropTables))]
    public void The_drop_table_is_a_chain_rolled_into_the_pickup_pool(float[] chances, int dropped)
    {
        var coin = kit.PickupTemplate("Coin", new PickupEffect(PickupType.Coin, 1));
        var drone = kit.EnemyTemplate<Enemy>("Drone", e =>
        {
            e.health = 1f;
            e.dropRadius = 2f;
            // A NaN entry gets no prefab but a chance of 100, so its roll succeeds and the missing
            // prefab is what gets reported.
            e.drops = chances.Select(c => new Drop { PickupPrefab = float.IsNaN(c) ? null : coin.SceneObject, DropChance = float.IsNaN(c) ? 100f : c }).ToArray();
        });
        // No ship is given, so there is no level; the drops must work without one.
        kit.Load(null, (drone.SceneObject, 1));
        var enemy = kit.Spawn<Enemy>("Drone", new Vector3(3f, 4f, 0f));
        var log = new EventLog().Watch(enemy, AgentEvent.Drop);

        enemy.TakeHit(1f);

        var pickups = Runtime.FindObjectsOfType<Pickup>();
        // The first row expects three pickups although the template's poolLimit is 2, so reaching
        // that number must not swallow a drop.
        Assert.Equal(dropped, pickups.Count);
        Assert.Equal(dropped, log.Names.Count);
        // Pickups scatter within dropRadius around the place of death. The extra 0.0001 allows for
        // float rounding at the edge.
        Assert.All(pickups, p => Assert.InRange(Vector3.Distance(p.Transform.Position, new Vector3(3f, 4f, 0f)), 0f, 2.0001f));
        Assert.Equal(chances.Any(float.IsNaN) ? 1 : 0, CountLines("Enemy Enemy named: Drone is missing one of the pickup prefabs in its drops list."));
    }

    [Fact]
    public void Enemies_spawned_while_loading_neither_register_nor_activate()
    {
        var drone = kit.EnemyTemplate<Enemy>("Drone", e => e.health = 5f);
        var activations = 0;
        kit.Load(kit.ShipTemplate(kit.BulletTemplate("Shot", ProjectLayers.PlayerMunition, 5f)), (drone.SceneObject, 1));
        // Peek takes the enemy made during loading without removing it from the queue, so the
        // spawn below brings out this same one.
        var enemy = kit.EnemyPool!.GoQueueByName["Drone"].Peek().GetComponent<Enemy>()!;
        enemy.Subscribe(_ => activations++, AgentEvent.Activation);
        // Building the pool must not leave the enemy listed as in play; it is listed on spawn and
        // taken off again on despawn.
        Assert.False(InGamePoolManager.DoesContainItems<Enemy>());

        kit.Spawn<Enemy>("Drone", Vector3.Zero);
        Assert.Equal(1, activations);
        Assert.Single(InGamePoolManager.GetList<Enemy>()!);

        enemy.Despawn();
        Assert.False(InGamePoolManager.DoesContainItems<Enemy>());
    }

    [Theory]
    [InlineData(ProjectLayers.DespawningField, false)]
    [InlineData(ProjectLayers.Backgrounds, true)]
    public void Leaving_the_despawning_field_returns_the_enemy_to_its_pool_without_rewards(int fieldLayer, bool stays)
    {
        var drone = kit.EnemyTemplate<Enemy>("Drone", e => e.score = 10);
        kit.Load(kit.ShipTemplate(kit.BulletTemplate("Shot", ProjectLayers.PlayerMunition, 5f)), (drone.SceneObject, 1));
        var enemy = kit.Spawn<Enemy>("Drone", Vector3.Zero);
        var field = Create("Field", fieldLayer, enemy.Transform.Position).AddComponent<BoxCollider2D>(c =>
        {
            c.isTrigger = true;
            c.size = new Vector2(50f, 50f);
        });
        // Contact is switched on for both field layers, so in the Backgrounds case it is the
        // enemy's own layer check that keeps it in play and not a lack of contact.
        Runtime.Physics.SetLayerCollision(fieldLayer, ProjectLayers.Enemies, true);
        // The field must overlap the enemy for one step first, or moving it away would produce no
        // exit.
        Step();

        // The field moves off the enemy: the next physics step reports the exit.
        field.Transform.Position = new Vector3(1000f, 0f, 0f);
        Step();

        Assert.Equal(stays, enemy.SceneObject.ActiveSelf);
        Assert.Equal(stays ? 1 : 0, kit.EnemyPool!.NumberOfActiveEnemies);
        // The enemy is worth 10 points, so a score of 0 shows that leaving the field is not a
        // kill.
        Assert.Equal(0, kit.Level!.CurrentScore);
    }

    [Fact]
    public void The_in_play_events_are_offered_through_overridable_attach_operations()
    {
        var drone = kit.EnemyTemplate<CountingEnemy>("Drone", e => e.health = 5f);
        kit.Load(kit.ShipTemplate(kit.BulletTemplate("Shot", ProjectLayers.PlayerMunition, 5f)), (drone.SceneObject, 1));
        var enemy = kit.EnemyPool!.GoQueueByName["Drone"].Peek().GetComponent<CountingEnemy>()!;
        var seen = new List<string>();
        // Subscribing through the interface proves that the overrides are reached from there, as
        // Attached counts both calls.
        IInGamePool registered = enemy;
        registered.SubscribeToOnAddToInGamePool(_ => seen.Add("add"));
        registered.SubscribeToOnRemoveFromInGamePool(_ => seen.Add("remove"));

        kit.Spawn<CountingEnemy>("Drone", Vector3.Zero);
        enemy.Despawn();

        Assert.Equal(new[] { "add", "remove" }, seen);
        Assert.Equal(2, enemy.Attached);
    }

    /// <summary>
    /// Counts the subscriptions and still passes each one to the base, without which the handlers
    /// would never hear the events.
    /// </summary>
    private sealed class CountingEnemy : Enemy
    {
        public int Attached;

        public override void SubscribeToOnAddToInGamePool(CoreDelegate method)
        {
            Attached++;
            base.SubscribeToOnAddToInGamePool(method);
        }

        public override void SubscribeToOnRemoveFromInGamePool(CoreDelegate method)
        {
            Attached++;
            base.SubscribeToOnRemoveFromInGamePool(method);
        }
    }

    [Fact]
    public void Spawn_invincibility_lasts_its_time_and_restarts_on_every_spawn()
    {
        var drone = kit.EnemyTemplate<Enemy>("Drone", e =>
        {
            e.health = 50f;
            e.invincibilityTimeAfterSpawn = 1f;
        });
        kit.Load(null, (drone.SceneObject, 1));
        var enemy = kit.Spawn<Enemy>("Drone", Vector3.Zero);

        // At 0.9 seconds the protection of 1 second still holds and the hit does nothing. At 1.1
        // seconds the same hit takes 10 of the 50 health.
        StepSeconds(0.9);
        enemy.TakeHit(10f);
        Assert.Equal(50f, enemy.CurrentVitals.Health);
        StepSeconds(0.2);
        enemy.TakeHit(10f);
        Assert.Equal(40f, enemy.CurrentVitals.Health);

        enemy.Despawn();
        // The pool holds one enemy, so this is the same object with its earlier protection
        // expired. The check shows that the timer starts anew on each spawn.
        kit.Spawn<Enemy>("Drone", Vector3.Zero);
        Assert.True(enemy.IsInvincible);
    }

    /// <summary>
    /// When the lifetime ends the enemy returns to the pool in both cases. The flag decides whether
    /// that counts as an elimination and pays the 7 points.
    /// </summary>
    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 7)]
    public void The_lifetime_removes_the_enemy_with_or_without_rewards(bool eliminated, int score)
    {
        var ship = kit.ShipTemplate(kit.BulletTemplate("Shot", ProjectLayers.PlayerMunition, 5f));
        var drone = kit.EnemyTemplate<Enemy>("Drone", e =>
        {
            e.health = 5f;
            e.score = 7;
            e.disableAfterTime = 5f;
            e.isEliminatedWhenDisabled = eliminated;
        });
        kit.Load(ship, (drone.SceneObject, 1));
        var enemy = kit.Spawn<Enemy>("Drone", Vector3.Zero);

        // The checks at 4.9 and 5.1 seconds lie on either side of the 5 second lifetime.
        StepSeconds(4.9);
        Assert.True(enemy.SceneObject.ActiveSelf);
        StepSeconds(0.2);

        Assert.False(enemy.SceneObject.ActiveSelf);
        Assert.Equal(score, kit.Level!.CurrentScore);
        Assert.Equal(0, kit.EnemyPool!.NumberOfActiveEnemies);
    }

    [Fact]
    public void A_munition_hit_deals_once_the_damage_with_the_multiplier_in_force_when_it_lands_and_returns_the_munition()
    {
        // The multiplier changes after the pools were built (a damage card): the hit uses the new one.
        var shot = kit.BulletTemplate("Shot", ProjectLayers.PlayerMunition, 7f);
        var ship = kit.ShipTemplate(shot);
        var drone = kit.EnemyTemplate<Enemy>("Drone", e => e.health = 50f);
        CurrentMultiplier.PlayerMunitionDamageMultiplier = 2f;
        kit.Load(ship, (drone.SceneObject, 1));
        // The damage is worked out on impact: 7 x 5 = 35 leaves 15 of 50. Using the multiplier
        // from load time would take 14 and leave 36.
        CurrentMultiplier.PlayerMunitionDamageMultiplier = 5f;
        var enemy = kit.Spawn<Enemy>("Drone", Vector3.Zero);
        var bullet = kit.PlayerMunitionPool!.Spawn("Shot")!;
        var hits = 0;
        bullet.GetComponent<Munition>()!.OnHit += _ => hits++;
        var collider = bullet.GetComponent<Collider2D>()!;

        // The same collider is reported twice, as can happen with several contacts. The second
        // report must find the munition already spent.
        enemy.HitByOpposingFactionMunition(collider);
        enemy.HitByOpposingFactionMunition(collider);

        Assert.Equal(50f - 7f * 5f, enemy.CurrentVitals.Health);
        Assert.Equal(1, hits);
        Assert.False(bullet.ActiveSelf);
        // The bullet must be in its queue exactly once; a double return would let the pool hand
        // out the same bullet twice.
        Assert.Single(kit.PlayerMunitionPool.GoQueueByName["Shot"], o => o == bullet);
    }

    [Fact]
    public void An_invincible_enemy_absorbs_the_munition_without_damage()
    {
        var shot = kit.BulletTemplate("Shot", ProjectLayers.PlayerMunition, 7f);
        var drone = kit.EnemyTemplate<Enemy>("Drone", e => e.health = 50f);
        kit.Load(kit.ShipTemplate(shot), (drone.SceneObject, 1));
        var enemy = kit.Spawn<Enemy>("Drone", Vector3.Zero);
        // Sets the invincibility by hand instead of through a spawn timer. The bullet is still
        // used up although it deals nothing.
        enemy.IsInvincibleTrigger2 = true;
        var bullet = kit.PlayerMunitionPool!.Spawn("Shot")!;

        enemy.HitByOpposingFactionMunition(bullet.GetComponent<Collider2D>()!);

        Assert.Equal(50f, enemy.CurrentVitals.Health);
        Assert.False(bullet.ActiveSelf);
    }

    [Fact]
    public void A_munition_unknown_to_the_pool_or_without_a_pool_deals_no_damage_and_says_so()
    {
        // No munition pool is loaded, so the hit cannot look up the stray's damage. The munition
        // is switched off, the enemy keeps its 50 health and a message is written.
        var enemy = Create<Enemy>("Drone", e => e.health = 50f);
        var stray = Create("Stray", ProjectLayers.PlayerMunition);
        var collider = stray.AddComponent<CircleCollider2D>();

        enemy.HitByOpposingFactionMunition(collider);

        Assert.False(stray.ActiveSelf);
        Assert.Equal(50f, enemy.CurrentVitals.Health);
        Assert.True(Logged("An enemy is trying to despawn munition but is unable to because it can't find the munitionPoolPlayer. Munition was simply deactivated without being able to access it's damage value."));
    }

    [Fact]
    public void A_late_hit_on_a_pooled_enemy_pays_nothing_again()
    {
        var ship = kit.ShipTemplate(kit.BulletTemplate("Shot", ProjectLayers.PlayerMunition, 5f));
        var coin = kit.PickupTemplate("Coin", new PickupEffect(PickupType.Coin, 1));
        var drone = kit.EnemyTemplate<Enemy>("Drone", e =>
        {
            e.health = 5f;
            e.score = 10;
            e.drops = new[] { new Drop { PickupPrefab = coin.SceneObject, DropChance = 100f } };
        });
        kit.Load(ship, (drone.SceneObject, 1));
        Create<ItemCollection>("ItemCollection");
        Step();
        var enemy = kit.Spawn<Enemy>("Drone", Vector3.Zero);
        enemy.TakeHit(5f);
        // Attached after the kill, so anything logged comes from the late calls.
        var log = new EventLog().Watch(enemy, AgentEvent.Elimination, AgentEvent.TakeHit, AgentEvent.HealthDamage);

        enemy.TakeHit(5f);
        enemy.Eliminate();
        enemy.Despawn();

        Assert.Empty(log.Names);
        Assert.Equal(10, kit.Level!.CurrentScore);
        Assert.Equal(1, ItemCollection.instance!.KillCount);
        // One pickup, one kill and 10 points all stem from the first hit. The active count also
        // stays at 0 and does not drop below it on the extra Despawn.
        Assert.Single(Runtime.FindObjectsOfType<Pickup>());
        Assert.Equal(0, kit.EnemyPool!.NumberOfActiveEnemies);
    }

    [Fact]
    public void A_detonator_hurts_the_player_within_its_explosion_radius_and_eliminates_itself()
    {
        var ship = kit.ShipTemplate(kit.BulletTemplate("Shot", ProjectLayers.PlayerMunition, 5f), health: 100f);
        var bomber = kit.EnemyTemplate<EnemyDetonator>("Bomber", e =>
        {
            e.health = 5f;
            e.score = 4;
            e.detonationStartRadius = 2f;
            e.explosionRadius = 3f;
            e.timeToDetonate = 1f;
            e.explosionDamage = 30f;
        });
        kit.Load(ship, (bomber.SceneObject, 2));
        // At 1.5 units this one is inside the start radius of 2 and the explosion radius of 3. The
        // other, at 8, is outside both and must stay unarmed.
        var near = kit.Spawn<EnemyDetonator>("Bomber", new Vector3(0f, 1.5f, 0f));
        var far = kit.Spawn<EnemyDetonator>("Bomber", new Vector3(0f, 8f, 0f));
        var log = new EventLog().Watch(near, AgentEvent.DetonationStart);
        var hits = 0;
        near.OnExplosionHitTarget += _ => hits++;

        // Half a second in, the countdown has started once; at 1.1 seconds the fuse of 1 second
        // has run out and the blast takes 30 of the ship's 100 health.
        StepSeconds(0.5);
        Assert.Single(log.Names);
        StepSeconds(0.6);

        Assert.Equal(1, hits);
        Assert.Equal(70f, kit.Level!.PlayerComp!.CurrentVitals.Health);
        Assert.False(near.SceneObject.ActiveSelf);
        Assert.True(far.SceneObject.ActiveSelf);
        Assert.False(far.IsDetonationActivated);
        // The detonator's own end counts as an elimination and pays its 4 points.
        Assert.Equal(4, kit.Level.CurrentScore);
    }

    [Fact]
    public void A_detonator_armed_before_the_player_dies_still_eliminates_itself_but_hurts_nobody()
    {
        var ship = kit.ShipTemplate(kit.BulletTemplate("Shot", ProjectLayers.PlayerMunition, 5f), health: 10f);
        var bomber = kit.EnemyTemplate<EnemyDetonator>("Bomber", e =>
        {
            e.health = 5f;
            e.score = 4;
            e.detonationStartRadius = 2f;
            e.explosionRadius = 3f;
            e.timeToDetonate = 1f;
            e.explosionDamage = 30f;
        });
        kit.Load(ship, (bomber.SceneObject, 1));
        var near = kit.Spawn<EnemyDetonator>("Bomber", new Vector3(0f, 1f, 0f));
        var hits = 0;
        near.OnExplosionHitTarget += _ => hits++;
        // The fuse of 1 second is already burning when the player dies, and the wait that follows
        // brings the total to 1.3 seconds. The bomb must still go off and pay its 4 points, yet
        // report no target hit.
        StepSeconds(0.3);
        var player = kit.Level!.PlayerComp!;
        player.TakeHit(50f);
        Assert.False(kit.Level.IsPlayerAlive);

        StepSeconds(1.0);

        Assert.Equal(0, hits);
        Assert.False(near.SceneObject.ActiveSelf);
        Assert.Equal(4, kit.Level.CurrentScore);
    }
}
