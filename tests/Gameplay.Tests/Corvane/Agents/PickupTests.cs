/*
 * Checks how a touched pickup applies its effects to the ship, the level and the bomb, and how it
 * then goes back to its pool. Each test gets a loaded level from Setup and calls HitByPlayer
 * directly with a collider, so no movement or physics contact is involved. Results are read from
 * raised events, vitals, the score, the active flag and the pool's queue. The kit holds the level
 * and the pools, so it has to be loaded before either is used.
 */
using System.Numerics;
using Corvane;
using Shardfall.Engine;

namespace Shardfall.Gameplay.Tests.Corvane.Agents;

public class PickupTests : GameplayFixture
{
    private readonly CombatKit kit;

    public PickupTests()
    {
        kit = new CombatKit(this);
    }

    /// <summary>A loaded level with a ship and a pickup pool holding the given pickup (dropped by an indexed enemy).</summary>
    private (Player Ship, Pickup Pickup) Setup(params PickupEffect[] effects)
    {
        var pickupTemplate = kit.PickupTemplate("Goodie", effects);
        // The pickup is spawned by name from the pool, so an enemy listed in the level has to
        // carry it as a drop. The drone is there for that link, and it also serves as the enemy
        // collider in the test of who may collect.
        var drone = kit.EnemyTemplate<Enemy>("Drone", e => e.drops = new[] { new Drop { PickupPrefab = pickupTemplate.SceneObject, DropChance = 100f } });
        kit.Load(kit.ShipTemplate(kit.BulletTemplate("Shot", ProjectLayers.PlayerMunition, 5f), health: 100f, shield: 20f), (drone.SceneObject, 1));
        var pickup = kit.PickupPool!.Spawn("Goodie")!.GetComponent<Pickup>()!;
        return (kit.Level!.PlayerComp!, pickup);
    }

    [Fact]
    public void Effects_apply_in_order_each_followed_by_the_pickup_event_then_the_pickup_returns_to_its_pool()
    {
        var (ship, pickup) = Setup(new PickupEffect(PickupType.Heal, 20), new PickupEffect(PickupType.Coin, 5));
        // Health starts at half so that the heal of 20 has room to act: 50 becomes 70.
        ship.currentVitals.Health = 50f;
        var order = new List<string>();
        ship.Subscribe(_ => order.Add("Heal"), AgentEvent.Heal);
        ship.Subscribe(a => order.Add("PickUp:" + ((PickupArgs)a!).PickupType), AgentEvent.PickUp);
        ship.Subscribe(_ => order.Add("CoinPickup"), AgentEvent.CoinPickup);
        // The level reports its new coin total before the ship raises CoinPickup, and the general
        // PickUp event closes each effect. Recording all sources in one list is what makes their
        // relative order testable.
        kit.Level!.OnCoinsChange += a => order.Add("Coins:" + ((CoinsArgs)a!).CurrentCoins);

        pickup.HitByPlayer(ship.GetComponent<Collider2D>()!);

        Assert.Equal(new[] { "Heal", "PickUp:Heal", "Coins:5", "CoinPickup", "PickUp:Coin" }, order);
        Assert.Equal(70f, ship.CurrentVitals.Health);
        Assert.False(pickup.SceneObject.ActiveSelf);
        Assert.Contains(pickup.SceneObject, kit.PickupPool!.GoQueueByName["Goodie"]);
    }

    /// <summary>
    /// A pickup that has been collected ignores further touches until it is enabled again. Without
    /// that rule a second contact would score twice and put the same object in the queue twice.
    /// </summary>
    [Fact]
    public void A_pickup_touched_twice_applies_once_and_returns_to_its_pool_once()
    {
        var (ship, pickup) = Setup(new PickupEffect(PickupType.Point, 10));
        var collider = ship.GetComponent<Collider2D>()!;
        // Counted after the spawn, so the pickup under test is not in this number and its return
        // adds exactly one.
        var queued = kit.PickupPool!.GoQueueByName["Goodie"].Count;

        pickup.HitByPlayer(collider);
        pickup.HitByPlayer(collider);

        Assert.Equal(10, kit.Level!.CurrentScore);
        Assert.Equal(queued + 1, kit.PickupPool.GoQueueByName["Goodie"].Count);

        // Enabling the object by hand arms it again, so the next touch raises the score from 10 to
        // 20.
        pickup.SceneObject.SetActive(true);
        pickup.HitByPlayer(collider);
        Assert.Equal(20, kit.Level.CurrentScore);
    }

    /// <summary>
    /// With no pool to return to, the pickup stays active, so being switched off cannot stop a
    /// repeat. Two touches within one step still count once, and a touch after the next step counts
    /// again: 10, then 20.
    /// </summary>
    [Fact]
    public void Without_a_pickup_pool_the_pickup_stays_and_a_touch_in_a_later_step_collects_it_again()
    {
        var (ship, spawned) = Setup(new PickupEffect(PickupType.Point, 10));
        spawned.SceneObject.SetActive(false);
        Runtime.Destroy(kit.PickupPool!.SceneObject);
        // The step lets the destruction of the pool take effect before the loose pickup is
        // touched.
        Step();
        var loose = Create<Pickup>("Loose", p => p.pickupEffects = new[] { new PickupEffect(PickupType.Point, 10) }, ProjectLayers.Pickups);
        var collider = ship.GetComponent<Collider2D>()!;

        loose.HitByPlayer(collider);
        loose.HitByPlayer(collider);
        Assert.Equal(10, kit.Level!.CurrentScore);
        Assert.True(loose.SceneObject.ActiveSelf);

        Step();
        loose.HitByPlayer(collider);
        Assert.Equal(20, kit.Level.CurrentScore);
    }

    /// <summary>
    /// HitByPlayer checks what the collider belongs to, so a player's bullet is refused just as an
    /// enemy is, leaving the score at 0 and the pickup active.
    /// </summary>
    [Fact]
    public void Munitions_and_enemies_do_not_collect_pickups()
    {
        var (_, pickup) = Setup(new PickupEffect(PickupType.Point, 10));
        var bullet = kit.PlayerMunitionPool!.Spawn("Shot")!;
        var enemy = kit.Spawn<Enemy>("Drone", Vector3.Zero);

        pickup.HitByPlayer(bullet.GetComponent<Collider2D>()!);
        pickup.HitByPlayer(enemy.GetComponent<Collider2D>()!);

        Assert.Equal(0, kit.Level!.CurrentScore);
        Assert.True(pickup.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Each row gives the effect type, its amount and the specific event expected besides PickUp.
    /// The sign of a weapon upgrade selects the event, so -1 gives WeaponsDowngrade. The value 42
    /// has no enum member and therefore expects no specific event.
    /// </summary>
    public static IEnumerable<object[]> EffectCases => new[]
    {
        new object[] { PickupType.Health, 30, "HealHealth" },
        new object[] { PickupType.Shield, 5, "HealShield" },
        new object[] { PickupType.HealthUpgrade, 10, "HealthUpgrade" },
        new object[] { PickupType.ShieldUpgrade, 10, "ShieldUpgrade" },
        new object[] { PickupType.Invincibilty, 3, "InvincibilityPickup" },
        new object[] { PickupType.Lives, 1, "LivesPickup" },
        new object[] { PickupType.WeaponUpgrade, 1, "WeaponsUpgrade" },
        new object[] { PickupType.WeaponUpgrade, -1, "WeaponsDowngrade" },
        new object[] { PickupType.VisualUpgrade, 1, "VisualUpgrade" },
        new object[] { PickupType.Point, 4, "PointPickup" },
        new object[] { PickupType.Bomb, 1, "BombsPickup" },
        new object[] { (PickupType)42, 1, "" },
    };

    [Theory]
    [MemberData(nameof(EffectCases))]
    public void Each_effect_type_reaches_its_player_operation_and_event(PickupType type, int amount, string expected)
    {
        var (ship, pickup) = Setup(new PickupEffect(type, amount));
        // Both bars are set below full because filling a full bar raises no event, which would
        // make the Health and Shield rows fail.
        ship.currentVitals.Health = 40f;
        ship.currentVitals.Shield = 10f;
        ship.maxVisualUpgradeStage = 2;
        var log = new EventLog().Watch(ship,
            AgentEvent.HealHealth, AgentEvent.HealShield, AgentEvent.HealthUpgrade, AgentEvent.ShieldUpgrade,
            AgentEvent.InvincibilityPickup, AgentEvent.LivesPickup, AgentEvent.WeaponsUpgrade, AgentEvent.WeaponsDowngrade,
            AgentEvent.VisualUpgrade, AgentEvent.PointPickup, AgentEvent.BombsPickup, AgentEvent.PickUp);

        pickup.HitByPlayer(ship.GetComponent<Collider2D>()!);

        // PickUp is filtered out here and checked separately as the last entry, since it follows
        // the specific event for every type, even an undefined one.
        var names = log.Names.Where(n => n != "PickUp").ToList();
        Assert.Equal(expected, string.Join(",", names));
        Assert.Equal("PickUp", log.Names[^1]);
        Assert.Equal(type, ((PickupArgs)log.Args[^1]!).PickupType);
        // The undefined type logs its complaint once, and defined types must not log it at all.
        Assert.Equal(Enum.IsDefined(type) ? 0 : 1, CountLines("Pickup: Can't find an implementation for this type of pickup: 42"));
    }

    /// <summary>
    /// With a score multiplier of 3, the 7 points still add 7 and not 21. The bomb goes from 2 to
    /// 3, and the single life raises one change event.
    /// </summary>
    [Fact]
    public void Lives_and_points_go_to_the_level_unscaled_and_bombs_to_the_bomb()
    {
        var (ship, pickup) = Setup(new PickupEffect(PickupType.Lives, 1), new PickupEffect(PickupType.Point, 7), new PickupEffect(PickupType.Bomb, 1));
        CurrentMultiplier.ScoreMultiplier = 3f;
        var bomb = Create<Bomb>("Bomb", b => b.bombsCount = 2);
        var lifeChanges = 0;
        kit.Level!.OnPlayerLivesChange += _ => lifeChanges++;

        pickup.HitByPlayer(ship.GetComponent<Collider2D>()!);

        Assert.Equal(3, kit.Level.PlayerLives);
        Assert.Equal(1, lifeChanges);
        Assert.Equal(7, kit.Level.CurrentScore);
        Assert.Equal(3, bomb.BombsCount);
    }
}
