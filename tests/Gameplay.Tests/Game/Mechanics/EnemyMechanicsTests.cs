/*
 * Checks enemies that blink in and out (a shield bubble or the whole body), the ram that removes
 * enemies on contact, and collectibles that are pooled or plain. Tests build templates, pass them
 * to kit.Load and only then spawn, because the pools are made from what was loaded. Several tests
 * use an object, return it to its pool and spawn it again, to show that no scale, timer or tween
 * from the first use survives. Time is advanced in steps chosen just before and after each
 * expected change. Sounds played during a test are collected in the sounds list.
 */
using System.Numerics;
using Corvane;
using Shardfall.Engine;
using Shardfall.Game;
using Shardfall.Gameplay.Tests.Corvane.Agents;
using Shardfall.Gameplay.Tests.Corvane.Movers;

namespace Shardfall.Gameplay.Tests.Game.Mechanics;

public sealed class EnemyMechanicsTests : GameplayFixture
{
    private readonly CombatKit kit;
    private readonly List<string> sounds = new();

    /// <summary>
    /// Sends run sounds into this instance's list, so a test can check which were played and how
    /// often.
    /// </summary>
    public EnemyMechanicsTests()
    {
        kit = new CombatKit(this);
        RunSounds.Player = sounds.Add;
    }

    /// <summary>
    /// Loads the level without a ship and with a single drone, so a second spawn after a despawn
    /// gives back the same object.
    /// </summary>
    private Enemy ShieldedDrone(float shown = 2f, float hidden = 1f)
    {
        var bubble = Template("Bubble");
        var drone = kit.EnemyTemplate<Enemy>("Drone", e => e.health = 50f);
        drone.SceneObject.AddComponent<ShieldedEnemy>(s =>
        {
            s.shield = bubble.Transform;
            s.timeAppier = shown;
            s.timeDisappier = hidden;
        });
        kit.Load(null, (drone.SceneObject, 1));
        return kit.Spawn<Enemy>("Drone", new Vector3(1f, 2f, 0f));
    }

    /// <summary>
    /// The bubble shows for 2 seconds and hides for 1. It is still shown at about 1.9, shrunk to
    /// nothing at 2.15, still hidden at 2.85 and full again at 3.2.
    /// </summary>
    [Fact]
    public void The_bubble_shows_shrinks_stays_hidden_grows_back_and_follows_the_enemy()
    {
        var enemy = ShieldedDrone();
        var shielded = enemy.GetComponent<ShieldedEnemy>()!;
        Step();
        var bubble = shielded.ShieldPriv!;
        // The bubble has no parent, so it does not move with the enemy by itself; its position has
        // to be copied over, which the move below checks.
        Assert.Null(bubble.Parent);
        Assert.Equal(0.3f, bubble.LocalScale.X, 4);

        enemy.Transform.Position = new Vector3(-2f, 4f, 0f);
        StepSeconds(1.9);
        Assert.False(shielded.IsDisappier);
        Vectors.Near(new Vector3(-2f, 4f, 0f), bubble.Position);

        StepSeconds(0.25);
        Assert.True(shielded.IsDisappier);
        Assert.Equal(0f, bubble.LocalScale.X, 4);

        StepSeconds(0.7);
        Assert.True(shielded.IsDisappier);
        StepSeconds(0.35);
        Assert.False(shielded.IsDisappier);
        Assert.Equal(0.3f, bubble.LocalScale.X, 4);
    }

    [Fact]
    public void A_pooled_shielded_enemy_hides_its_bubble_and_shows_it_again_shown_and_full_on_its_second_use()
    {
        Runtime.DeveloperMode = true;
        var enemy = ShieldedDrone(shown: 0.5f);
        var shielded = enemy.GetComponent<ShieldedEnemy>()!;
        Step();
        var bubble = shielded.ShieldPriv!;
        // The bubble goes after 0.5 seconds, so the enemy is despawned in its hidden phase, the
        // state most likely to leak into the next use.
        StepSeconds(0.7);
        Assert.True(shielded.IsDisappier);

        enemy.Despawn();
        // Being no child of the enemy, the bubble would stay on screen after the despawn unless it
        // is switched off itself. It must be kept, not destroyed, because the next use shows the
        // same one.
        Assert.True(bubble.SceneObject.IsAlive);
        Assert.False(bubble.SceneObject.ActiveSelf);
        Assert.True(Logged("Debug onDisable shield!"));

        var again = kit.Spawn<Enemy>("Drone", new Vector3(3f, 3f, 0f));
        Assert.Same(enemy, again);
        Step();
        Assert.Same(bubble, shielded.ShieldPriv);
        Assert.True(bubble.SceneObject.ActiveSelf);
        Assert.False(shielded.IsDisappier);
        Assert.Equal(0.3f, bubble.LocalScale.X, 4);
        Vectors.Near(new Vector3(3f, 3f, 0f), bubble.Position);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Destroying_a_shielded_enemy_destroys_its_bubble()
    {
        Runtime.DeveloperMode = true;
        var enemy = ShieldedDrone();
        Step();
        var bubble = enemy.GetComponent<ShieldedEnemy>()!.ShieldPriv!.SceneObject;

        // The bubble is a separate object without a parent, so destroying the enemy does not take
        // it along automatically. The frame that follows lets the destruction take effect.
        Runtime.Destroy(enemy.SceneObject);
        Step();

        Assert.False(bubble.IsAlive);
        Assert.True(Logged("Debug onDestroy destroy!"));
    }

    [Fact]
    public void A_shadow_enemy_shrinks_away_and_comes_back_to_its_authored_scale_also_on_its_second_use()
    {
        var drone = kit.EnemyTemplate<Enemy>("Ghost", e => e.health = 50f);
        // A scale other than 1 shows that the enemy returns to its authored size and not to a
        // fixed one.
        drone.Transform.LocalScale = new Vector3(1.6f, 1.6f, 1f);
        drone.SceneObject.AddComponent<ShadowEnemy>(s =>
        {
            s.timeAppier = 1f;
            s.timeDisappier = 0.5f;
        });
        kit.Load(null, (drone.SceneObject, 1));
        var enemy = kit.Spawn<Enemy>("Ghost", Vector3.Zero);
        var shadow = enemy.GetComponent<ShadowEnemy>()!;

        // Shown for 1 second, then hidden for 0.5: fully shrunk at 1.3 and back at full size at
        // 1.8.
        StepSeconds(1.3);
        Assert.True(shadow.IsDisappier);
        Assert.Equal(Vector3.Zero, enemy.Transform.LocalScale);
        StepSeconds(0.5);
        Assert.False(shadow.IsDisappier);
        Assert.Equal(new Vector3(1.6f, 1.6f, 1f), enemy.Transform.LocalScale);

        StepSeconds(1.1);
        Assert.True(shadow.IsDisappier);
        // Despawned while hidden, so the second use would start out invisible if the scale were
        // not restored.
        enemy.Despawn();
        var again = kit.Spawn<Enemy>("Ghost", Vector3.Zero);
        Step();
        Assert.Same(enemy, again);
        Assert.False(shadow.IsDisappier);
        Assert.Equal(new Vector3(1.6f, 1.6f, 1f), enemy.Transform.LocalScale);
    }

    [Fact]
    public void A_shadow_enemy_made_at_load_brings_its_own_tween_so_shrinking_in_play_makes_none()
    {
        var drone = kit.EnemyTemplate<Enemy>("Ghost", e => e.health = 50f);
        drone.SceneObject.AddComponent<ShadowEnemy>(s =>
        {
            s.timeAppier = 1f;
            s.timeDisappier = 0.5f;
        });
        kit.Load(null, (drone.SceneObject, 1));
        // Counted after loading and before the spawn, so the tween found here was made together
        // with the pooled enemy.
        var pooled = Runtime.Tweens.PooledCount;
        Assert.True(pooled >= 1);
        var enemy = kit.Spawn<Enemy>("Ghost", Vector3.Zero);

        StepSeconds(1.1);

        Assert.True(enemy.GetComponent<ShadowEnemy>()!.IsDisappier);
        // At 1.1 seconds the shrink has just begun. One tween is active and the pool is exactly
        // one smaller, so the tween was taken from the pool and not newly made.
        Assert.Equal(1, Runtime.Tweens.ActiveCount);
        Assert.Equal(pooled - 1, Runtime.Tweens.PooledCount);
    }

    /// <summary>
    /// A blinking enemy's scale tween, once it ended (finished, or killed from elsewhere by its target),
    /// goes back to the tween pool, and the next tween of its kind (here a bystander's move) is made from
    /// the same object; the enemy's next blink and its despawn must leave that tween alone.
    /// </summary>
    [Theory]
    [InlineData("shadow", "finished", "blink")]
    [InlineData("shadow", "finished", "despawn")]
    [InlineData("shadow", "killed by target", "blink")]
    [InlineData("shielded", "finished", "blink")]
    [InlineData("shielded", "finished", "despawn")]
    [InlineData("shielded", "killed by target", "blink")]
    public void A_blinking_enemy_never_stops_a_tween_made_from_its_ended_one(string kind, string ended, string then)
    {
        Enemy enemy;
        // A function rather than a value, so that the shield bubble is looked up when it is
        // needed, after the enemy has run its first frames.
        Func<Transform> tweened;
        // Both times are seconds since the spawn. For the shadow, shown for 1 and hidden for 0.5,
        // 1.1 falls inside the shrink and 1.8 after the return; for the shield, 0.5 and 1 give
        // 0.55 and 1.7.
        double shrinkingAt;
        double shownAgainAt;
        if (kind == "shadow")
        {
            var drone = kit.EnemyTemplate<Enemy>("Ghost", e => e.health = 50f);
            drone.SceneObject.AddComponent<ShadowEnemy>(s =>
            {
                s.timeAppier = 1f;
                s.timeDisappier = 0.5f;
            });
            kit.Load(null, (drone.SceneObject, 1));
            enemy = kit.Spawn<Enemy>("Ghost", Vector3.Zero);
            tweened = () => enemy.Transform;
            (shrinkingAt, shownAgainAt) = (1.1, 1.8);
        }
        else
        {
            enemy = ShieldedDrone(shown: 0.5f, hidden: 1f);
            tweened = () => enemy.GetComponent<ShieldedEnemy>()!.ShieldPriv!;
            (shrinkingAt, shownAgainAt) = (0.55, 1.7);
        }

        StepSeconds(shrinkingAt);
        // Keeps the time already spent, so the blink branch waits only for the rest: for a
        // finished shadow tween 1.8 - 1.4 = 0.4 seconds.
        var played = shrinkingAt;
        Assert.Equal(1, Runtime.Tweens.ActiveCount);
        if (ended == "finished")
        {
            StepSeconds(0.3);
            played += 0.3;
        }
        else
        {
            // Kill reports how many tweens it ended; exactly one shows that the target is the
            // object being scaled.
            Assert.Equal(1, Runtime.Tweens.Kill(tweened()));
            Step();
            played += Frame;
        }

        // The old tween must have ended before the bystander's move is made. Otherwise the move
        // could not reuse its object, and the test would prove nothing.
        Assert.Equal(0, Runtime.Tweens.ActiveCount);
        var bystander = Create("Bystander");
        var move = bystander.Transform.TweenPosition(new Vector3(5f, 0f, 0f), 3f);

        if (then == "despawn")
        {
            enemy.Despawn();
        }
        else
        {
            StepSeconds(shownAgainAt - played);
            // The fallback is read only when the enemy has no ShadowEnemy; a shadow that reports
            // false is taken as it is.
            Assert.False(enemy.GetComponent<ShadowEnemy>()?.IsDisappier ?? enemy.GetComponent<ShieldedEnemy>()!.IsDisappier);
        }

        Assert.True(move.IsActive, "the bystander's move was stopped");
        // The move lasts 3 seconds, so after 3.2 it must have arrived; had it been stopped on the
        // way, the bystander would stand short of x = 5.
        StepSeconds(3.2);
        Vectors.Near(new Vector3(5f, 0f, 0f), bystander.Transform.Position);
    }

    /// <summary>
    /// Builds a trigger box 4 by 1 at y = -20, away from where enemies spawn, so contact happens
    /// only when a test moves something there. The explosion emits for 0.4 seconds and its
    /// particles live for 0.6, so it lasts 1 second in all.
    /// </summary>
    private (CollisionPlayer Ram, SceneObject Explosion) Ram()
    {
        var explosion = Template("Boom");
        explosion.AddComponent<ParticleSystem>(p =>
        {
            p.main.duration = 0.4f;
            p.main.startLifetime = 0.6f;
            p.main.looping = false;
        });
        var ram = Create("City", ProjectLayers.FX, new Vector3(0f, -20f, 0f));
        ram.AddComponent<BoxCollider2D>(c =>
        {
            c.isTrigger = true;
            c.size = new Vector2(4f, 1f);
        });
        ram.AddComponent<Rigidbody2D>(b => b.bodyType = RigidbodyType2D.Kinematic);
        return (ram.AddComponent<CollisionPlayer>(c => c.particleDie = explosion), explosion);
    }

    [Fact]
    public void A_ram_removes_an_enemy_without_rewards_in_one_explosion_that_stays_for_its_length()
    {
        var drone = kit.EnemyTemplate<Enemy>("Drone", e =>
        {
            e.health = 50f;
            e.score = 10;
        });
        kit.Load(kit.ShipTemplate(kit.BulletTemplate("Shot", ProjectLayers.PlayerMunition, 1f)), (drone.SceneObject, 2));
        var (ram, _) = Ram();
        var rammed = new List<SceneObject>();
        ram.Rammed += rammed.Add;
        var enemy = kit.Spawn<Enemy>("Drone", new Vector3(0f, 5f, 0f));
        var eliminated = 0;
        enemy.OnElimination += _ => eliminated++;
        Step();

        // The enemy spends a frame away from the ram before it is moved in, so the contact begins
        // at a known moment.
        enemy.Transform.Position = new Vector3(0f, -20f, 0f);
        Step(2);

        Assert.Equal([enemy.SceneObject], rammed);
        Assert.True(kit.EnemyPool!.IsIdle(enemy.SceneObject));
        // The enemy is worth 10 points, yet the score stays 0 and its elimination event is silent:
        // being rammed is not a kill by the player.
        Assert.Equal((0, 0), (eliminated, kit.Level!.CurrentScore));
        Assert.Equal(["Explosion"], sounds);
        // Single also requires that the explosion template itself is not found, only the copy that
        // was made.
        var boom = Assert.Single(Runtime.FindObjectsOfType<ParticleSystem>());
        // 0.9 seconds is short of the explosion's full second and 1.2 is past it.
        StepSeconds(0.9);
        Assert.True(boom.IsAlive, "the explosion lives for its particles' length");
        StepSeconds(0.3);
        Assert.False(boom.IsAlive);
    }

    [Theory]
    [InlineData(ProjectLayers.EnemyMunition)]
    [InlineData(ProjectLayers.Pickups)]
    public void A_ram_ignores_munitions_and_pickups(int layer)
    {
        kit.Load(null);
        var (ram, _) = Ram();
        var rammed = 0;
        ram.Rammed += _ => rammed++;
        var thing = Create("Thing", layer, new Vector3(0f, 5f, 0f));
        thing.AddComponent<CircleCollider2D>(c => c.isTrigger = true);
        // The object does carry an Enemy component, so only its layer can be the reason that the
        // ram leaves it alone.
        thing.AddComponent<Enemy>();
        Step();

        thing.Transform.Position = new Vector3(0f, -20f, 0f);
        Step(2);

        Assert.Equal(0, rammed);
        Assert.True(thing.ActiveSelf);
        Assert.Empty(sounds);
    }

    [Fact]
    public void A_pooled_collectible_is_returned_by_its_pickup_and_comes_back_on_its_second_use_while_a_plain_one_is_destroyed()
    {
        var orb = kit.PickupTemplate("Orb", new PickupEffect(PickupType.Point, 5));
        orb.SceneObject.AddComponent<Collectible>(c => c.type = CollectibleType.ExperienceOrb);
        var ship = kit.ShipTemplate(kit.BulletTemplate("Shot", ProjectLayers.PlayerMunition, 1f));
        ship.SceneObject.Tag = "Player";
        ship.SceneObject.AddComponent<Rigidbody2D>(b => b.bodyType = RigidbodyType2D.Kinematic);
        // The carrier is never spawned; it is loaded because Orb hangs on its drop list.
        var carrier = kit.EnemyTemplate<Enemy>("Carrier", e => e.drops = new[] { new Drop { PickupPrefab = orb.SceneObject, DropChance = 100f } });
        kit.Load(ship, (carrier.SceneObject, 1));
        var player = kit.Level!.PlayerComp!;
        Step();

        // The second round shows that the orb can be collected again after its return. It must
        // stay alive and idle in the pool, since destroying it would leave the pool with a dead
        // object.
        for (var use = 0; use < 2; use++)
        {
            var pickup = kit.PickupPool!.Spawn("Orb")!;
            pickup.Transform.Position = player.Transform.Position;
            Step(2);
            Assert.True(pickup.IsAlive);
            Assert.True(kit.PickupPool.IsIdle(pickup));
        }

        // This gem comes from no pool, so nothing could take it back and it has to be destroyed.
        // It begins 3 units away and is then moved onto the ship.
        var plain = Create("Gem", ProjectLayers.Pickups, player.Transform.Position + new Vector3(3f, 0f, 0f));
        plain.AddComponent<CircleCollider2D>(c => c.isTrigger = true);
        plain.AddComponent<Collectible>();
        Step();
        plain.Transform.Position = player.Transform.Position;
        Step(2);
        Assert.False(plain.IsAlive);
        // Two uses of the orb at 5 points each; the gem has no pickup effect and adds nothing.
        Assert.Equal(10, kit.Level.CurrentScore);
    }
}
