/*
 * Checks body contact between ship and enemy, and bullets meeting an enemy, through real physics
 * steps. The ram tests place two agents straight into the scene with Rammers and bring them
 * together with Ram, while the bullet tests go through CombatKit's pools by way of
 * BulletIntoEnemy. Results are read from the agents' health, their events and whether the bullet
 * is still active.
 */
using System.Numerics;
using Corvane;
using Shardfall.Engine;

namespace Shardfall.Gameplay.Tests.Corvane.Agents;

public class ContactTests : GameplayFixture
{
    private readonly CombatKit kit;

    public ContactTests()
    {
        kit = new CombatKit(this);
    }

    /// <summary>
    /// Both agents have 100 health, and the ship deals 10 where the rammer deals 20, so a swapped
    /// damage value would show. The callbacks run after the defaults and can override them.
    /// </summary>
    private (Player Ship, Enemy Rammer) Rammers(Action<Player>? ship = null, Action<Enemy>? rammer = null)
    {
        SetProjectLayerMatrix();
        // The two start 20 units apart so that nothing touches before a test rams them.
        var shipGo = Create("Ship", ProjectLayers.Player, new Vector3(0f, -10f, 0f));
        shipGo.AddComponent<Rigidbody2D>(b => b.bodyType = RigidbodyType2D.Kinematic);
        shipGo.AddComponent<BoxCollider2D>();
        var player = shipGo.AddComponent<Player>(p =>
        {
            p.health = 100f;
            p.collisionDamage = 10f;
            p.canTakeCollisions = true;
            p.collisionCoolDownTime = 1f;
            ship?.Invoke(p);
        });
        var enemyGo = Create("Rammer", ProjectLayers.Enemies, new Vector3(0f, 10f, 0f));
        enemyGo.AddComponent<CircleCollider2D>();
        var enemy = enemyGo.AddComponent<Enemy>(e =>
        {
            e.health = 100f;
            e.collisionDamage = 20f;
            e.canTakeCollisions = true;
            e.collisionCoolDownTime = 1f;
            rammer?.Invoke(e);
        });
        Step(2);
        return (player, enemy);
    }

    /// <summary>Brings the two together for a few frames, then apart again.</summary>
    private void Ram(Player ship, Enemy rammer)
    {
        rammer.Transform.Position = ship.Transform.Position;
        Step(3);
        // Separating them ends the contact, so a further call counts as a new ram. Staying
        // together would leave one long contact.
        rammer.Transform.Position = ship.Transform.Position + new Vector3(0f, 20f, 0f);
        Step(3);
    }

    [Fact]
    public void A_ram_hurts_both_sides_by_the_others_collision_damage_with_their_events()
    {
        var (ship, rammer) = Rammers();
        var shipLog = new EventLog().Watch(ship, AgentEvent.TakeCollision, AgentEvent.DealCollision, AgentEvent.TakeHit);
        var rammerLog = new EventLog().Watch(rammer, AgentEvent.TakeCollision, AgentEvent.DealCollision, AgentEvent.TakeHit);

        Ram(ship, rammer);

        // Each side loses the other's collision damage: 100 - 20 = 80 for the ship and 100 - 10 =
        // 90 for the rammer.
        Assert.Equal((80f, 90f), (ship.CurrentVitals.Health, rammer.CurrentVitals.Health));
        var expected = new[] { "DealCollision", "TakeCollision", "TakeHit" };
        // The names are sorted, so this checks that each event came exactly once but not their
        // sequence. The next check but one covers the order that matters: the collision before the
        // hit it causes.
        Assert.Equal(expected, shipLog.Names.Order());
        Assert.Equal(expected, rammerLog.Names.Order());
        Assert.True(shipLog.Names.IndexOf("TakeCollision") < shipLog.Names.IndexOf("TakeHit"));
        Assert.False(ship.CanTakeCollisions);
    }

    [Fact]
    public void Within_the_cooldown_a_second_ram_hurts_nobody_and_after_it_both_again()
    {
        var (ship, rammer) = Rammers();
        Ram(ship, rammer);
        // This ram falls inside the one-second cooldown, so health stays where the first one left
        // it.
        Ram(ship, rammer);
        Assert.Equal((80f, 90f), (ship.CurrentVitals.Health, rammer.CurrentVitals.Health));

        // Waits just past the cooldown of 1 second; the next ram then takes another 20 and 10.
        StepSeconds(1.1);
        Assert.True(ship.CanTakeCollisions);
        Ram(ship, rammer);

        Assert.Equal((60f, 80f), (ship.CurrentVitals.Health, rammer.CurrentVitals.Health));
    }

    /// <summary>
    /// Each row holds the reason, a change to the ship, a change to the rammer, then the expected
    /// health of ship and rammer. The first three spare the ship while the rammer still loses 10,
    /// so protection on one side does not shield the other. The 60 seconds of invincibility outlast
    /// the test.
    /// </summary>
    public static IEnumerable<object[]> RamCases => new[]
    {
        new object[] { "ship cannot take collisions", new Action<Player>(p => p.canTakeCollisions = false), new Action<Enemy>(_ => { }), 100f, 90f },
        new object[] { "rammer deals nothing", new Action<Player>(_ => { }), new Action<Enemy>(e => e.collisionDamage = 0f), 100f, 90f },
        new object[] { "ship is invincible", new Action<Player>(p => p.invincibilityTimeAfterSpawn = 60f), new Action<Enemy>(_ => { }), 100f, 90f },
        new object[] { "ship deals nothing", new Action<Player>(p => p.collisionDamage = 0f), new Action<Enemy>(_ => { }), 80f, 100f },
    };

    [Theory]
    [MemberData(nameof(RamCases))]
    public void Body_contact_respects_each_sides_settings(string because, Action<Player> ship, Action<Enemy> rammer, float shipHealth, float rammerHealth)
    {
        var (player, enemy) = Rammers(ship, rammer);

        Ram(player, enemy);

        Assert.True((shipHealth, rammerHealth) == (player.CurrentVitals.Health, enemy.CurrentVitals.Health), because);
    }

    [Fact]
    public void Without_an_agent_on_the_opposing_layer_the_ram_is_reported_and_harmless()
    {
        var (ship, rammer) = Rammers();
        // The rock has the enemy layer and a collider but no agent component, so the contact
        // passes the layer check and then finds nobody to deal damage.
        var rock = Create("Rock", ProjectLayers.Enemies, new Vector3(5f, 5f, 0f));
        rock.AddComponent<CircleCollider2D>();
        Step();

        rock.Transform.Position = ship.Transform.Position;
        Step(3);

        Assert.Equal(100f, ship.CurrentVitals.Health);
        Assert.True(Logged("AgentCollidable: Did you assign an enemy/player layer to something which isn't an enemy/player, or did you forget to add an enemy or player component somewhere? Was unable to get thecomponent of an agentCollidable when was hit by what was supposed to be an agentCollidable."));
        Assert.NotNull(rammer);
    }

    private (Enemy Enemy, Bullet Bullet) BulletIntoEnemy(Action<Enemy> configure)
    {
        var shot = kit.BulletTemplate("Shot", ProjectLayers.PlayerMunition, 10f, speed: 30f);
        var drone = kit.EnemyTemplate<Enemy>("Drone", e =>
        {
            e.health = 100f;
            configure(e);
        });
        // A second collider around the 0.5 radius circle from EnemyTemplate, so one bullet meets
        // two colliders of the same enemy.
        drone.SceneObject.AddComponent<BoxCollider2D>(b => b.size = new Vector2(1.5f, 1.5f));
        kit.Load(kit.ShipTemplate(shot), (drone.SceneObject, 1));
        var enemy = kit.Spawn<Enemy>("Drone", new Vector3(0f, 5f, 0f));
        var bullet = kit.PlayerMunitionPool!.Spawn("Shot")!.GetComponent<Bullet>()!;
        // The bullet starts 2 units below the enemy and flies straight up at 30 units a second. It
        // reaches the box's lower edge at 4.25 within about 0.05 seconds.
        bullet.Initialize(new Vector3(0f, 3f, 0f), Quaternion.Identity, Vector2.UnitY);
        return (enemy, bullet);
    }

    [Fact]
    public void A_bullet_touching_both_colliders_of_an_enemy_deals_its_damage_once()
    {
        var (enemy, bullet) = BulletIntoEnemy(_ => { });

        StepSeconds(0.5);

        // One hit of 10 leaves 90; counting both colliders would leave 80.
        Assert.Equal(90f, enemy.CurrentVitals.Health);
        Assert.False(bullet.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void An_invincible_enemy_absorbs_bullets_or_lets_them_pass(bool passthrough, bool bulletFliesOn)
    {
        var (enemy, bullet) = BulletIntoEnemy(e =>
        {
            e.invincibilityTimeAfterSpawn = 10f;
            e.isPassthroughWhenInvincible = passthrough;
        });

        // In 0.2 seconds a bullet that passes through covers about 6 units, from 3 to 9, well
        // beyond the enemy's upper edge at 5.75. The 10 seconds of invincibility cover the whole
        // flight.
        StepSeconds(0.2);

        Assert.Equal(100f, enemy.CurrentVitals.Health);
        Assert.Equal(bulletFliesOn, bullet.SceneObject.ActiveSelf);
    }
}
