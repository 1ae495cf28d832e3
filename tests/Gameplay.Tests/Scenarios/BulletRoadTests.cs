/*
 * Plays one kill from first shot to empty pool and checks the trail it leaves. CombatKit turns the
 * bullet, ship, coin and enemy templates into a loaded level, and one frame is run before the
 * level's player and enemy pool are read. Listeners go on the pooled enemy before it is spawned,
 * so its whole event order and the bar values at each damage event are captured while one second
 * of frames runs. Afterwards the pool, the level totals, the run counters and the dropped pickup
 * are compared with the enemy's authored values.
 */
using System.Numerics;
using Corvane;
using Shardfall.Engine;
using Shardfall.Game;
using Shardfall.Gameplay.Tests.Corvane.Agents;

namespace Shardfall.Gameplay.Tests.Scenarios;

/// <summary>
/// The road of one player bullet that kills an enemy, end to end in a small scene: the player
/// shooter fires, the bullet flies on the physics step, hits a shielded enemy, shield and health
/// fall with their events, the enemy is eliminated with its rewards and drop, goes back to its pool,
/// and the pool announces that no enemy is left.
/// </summary>
public class BulletRoadTests : GameplayFixture
{
    [Fact]
    public void A_player_bullet_kills_a_shielded_enemy_and_the_level_empties()
    {
        var kit = new CombatKit(this);
        var shot = kit.BulletTemplate("NormalShot", ProjectLayers.PlayerMunition, damage: 10f, speed: 20f);
        var ship = kit.ShipTemplate(shot, configure: p => p.SceneObject.AddComponent<PlayerShooter>(), rate: 10f);
        var coin = kit.PickupTemplate("Coin", new PickupEffect(PickupType.Coin, 1));
        var drone = kit.EnemyTemplate<Enemy>("Drone", e =>
        {
            e.health = 20f;
            e.shield = 10f;
            e.score = 15;
            e.coins = 3;
            // The end of the test expects exactly one pickup, so the drop is set to a chance of
            // 100 instead of resting on a lucky draw.
            e.drops = new[] { new Drop { PickupPrefab = coin.SceneObject, DropChance = 100f } };
        });
        kit.Load(ship, (drone.SceneObject, 1));
        Create<GameSetting>("GameSetting");
        Create<ItemCollection>("ItemCollection");
        Step();

        var player = kit.Level!.PlayerComp!;
        var weapon = player.munitionWeapons[0];
        Assert.Equal("NormalBullet", weapon.Name);
        weapon.RateControlMultiplier = 1f;
        PlayerInput.IsAutoFireEnabled = true;
        var emptied = 0;
        kit.EnemyPool!.OnAllEnemiesDespawned += _ => emptied++;
        var coinsBefore = RunCounters.Current.CoinInGame;
        // Exp and Level are added together so that the later check sees a gain whether the reward
        // lands in Exp or in Level.
        var expBefore = RunCounters.Current.Exp + RunCounters.Current.Level;

        // The enemy is peeked, not taken, so listeners are in place before Activation fires. The
        // Assert.Same on the spawn then proves that the pool handed out this same object.
        var enemy = kit.EnemyPool.GoQueueByName["Drone"].Peek().GetComponent<Enemy>()!;
        var road = new EventLog().Watch(enemy, AgentEvent.Activation, AgentEvent.ShieldDamage, AgentEvent.HealthDamage, AgentEvent.TakeHit, AgentEvent.Elimination, AgentEvent.Drop);
        var bars = new List<(float Shield, float Health)>();
        enemy.Subscribe(a => bars.Add((((VitalsBarChangeArgs)a!).CurrentShieldhBar, ((VitalsBarChangeArgs)a!).CurrentHealthBar)), AgentEvent.ShieldDamage);
        enemy.Subscribe(a => bars.Add((((VitalsBarChangeArgs)a!).CurrentShieldhBar, ((VitalsBarChangeArgs)a!).CurrentHealthBar)), AgentEvent.HealthDamage);
        Assert.Same(enemy, kit.Spawn<Enemy>("Drone", new Vector3(0f, 5f, 0f)));
        Assert.Equal(1, kit.EnemyPool.NumberOfActiveEnemies);

        StepSeconds(1.0);

        // Each bullet does 10 damage. The first takes the shield from 10 to 0 and leaves health at
        // 20, the second brings health to 10 and the third to 0, which gives the three bar pairs
        // below. The drop is announced before the elimination.
        Assert.Equal(
            new[] { "Activation", "ShieldDamage", "TakeHit", "HealthDamage", "TakeHit", "HealthDamage", "TakeHit", "Drop", "Elimination" },
            road.Names);
        Assert.Equal(new[] { (0f, 20f), (0f, 10f), (0f, 0f) }, bars);
        Assert.False(enemy.SceneObject.ActiveSelf);
        Assert.Contains(enemy.SceneObject, kit.EnemyPool.GoQueueByName["Drone"]);
        Assert.Equal(0, kit.EnemyPool.NumberOfActiveEnemies);
        Assert.Equal(1, emptied);
        Assert.False(InGamePoolManager.DoesContainItems<Enemy>());

        Assert.Equal((15, 3), (kit.Level.CurrentScore, kit.Level.CurrentCoins));
        Assert.Equal(3, RunCounters.Current.CoinInGame - coinsBefore);
        Assert.True(RunCounters.Current.Exp + RunCounters.Current.Level > expBefore);
        Assert.Equal(1, ItemCollection.instance!.KillCount);

        var dropped = Assert.Single(Runtime.FindObjectsOfType<Pickup>());
        Assert.Equal(new Vector3(0f, 5f, 0f), dropped.Transform.Position);

        // Auto fire is still switched on here, but with no enemy left the number of live bullets
        // must not grow during another half second.
        var shotsInFlight = Runtime.FindObjectsOfType<Bullet>().Count;
        StepSeconds(0.5);
        Assert.True(Runtime.FindObjectsOfType<Bullet>().Count <= shotsInFlight);
        Assert.Empty(Errors);
    }
}
