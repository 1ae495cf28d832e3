/*
 * Checks how the ship takes enemy munitions and how it is lost. Most tests load a level through
 * LoadFacingGunner, which makes the enemy munition pool able to supply "Pellet" bullets. A bullet
 * is then either flown into the ship by stepping time or passed straight to the hit method.
 * Outcomes are read from health, the bullet's active flag, its pool queue and the level's lives.
 */
using System.Numerics;
using Corvane;
using Shardfall.Engine;

namespace Shardfall.Gameplay.Tests.Corvane.Agents;

public class PlayerCombatTests : GameplayFixture
{
    private readonly CombatKit kit;

    public PlayerCombatTests()
    {
        kit = new CombatKit(this);
    }

    /// <summary>A level whose ship (100 health) faces one enemy type firing "Pellet" (8 damage) from below.</summary>
    private Player LoadFacingGunner()
    {
        var pellet = kit.BulletTemplate("Pellet", ProjectLayers.EnemyMunition, 8f, speed: 10f);
        // The pellet reaches the enemy munition pool through this enemy's weapon, so removing the
        // weapon would leave the tests nothing to spawn.
        var gunner = kit.EnemyTemplate<Enemy>("Gunner", e =>
        {
            e.health = 10f;
            var gun = e.SceneObject.AddComponent<WeaponMunitionEnemy>(w =>
            {
                w.isEnemyBullet = true;
                w.stage = new WeaponMunitionStage { Rate = 1f, MunitionPrefab = pellet };
            });
            e.munitionWeapons = new List<WeaponMunition> { gun };
        });
        kit.Load(kit.ShipTemplate(kit.BulletTemplate("Shot", ProjectLayers.PlayerMunition, 5f), health: 100f), (gunner.SceneObject, 1));
        Step();
        return kit.Level!.PlayerComp!;
    }

    [Fact]
    public void An_enemy_bullet_flying_into_the_ship_deals_its_pooled_damage_once_and_goes_back_to_its_pool()
    {
        var ship = LoadFacingGunner();
        var pellet = kit.EnemyMunitionPool!.Spawn("Pellet")!.GetComponent<Bullet>()!;
        pellet.Initialize(ship.Transform.Position + new Vector3(0f, 3f, 0f), Quaternion.Identity, -Vector2.UnitY);

        // At speed 10 the pellet covers its 3 units in about 0.3 seconds, so 0.6 leaves time for a
        // second hit to show. One hit of 8 takes health from 100 to 92.
        StepSeconds(0.6);

        Assert.Equal(92f, ship.CurrentVitals.Health);
        Assert.False(pellet.SceneObject.ActiveSelf);
        Assert.Contains(pellet.SceneObject, kit.EnemyMunitionPool.GoQueueByName["Pellet"]);
    }

    [Fact]
    public void An_invincible_ship_absorbs_enemy_bullets_and_a_passthrough_ship_lets_them_fly_on()
    {
        var ship = LoadFacingGunner();
        // Ten seconds outlast both halves of the test, so the ship stays invincible throughout.
        ship.AddImmunityTime(10f);
        Step();
        var absorbed = kit.EnemyMunitionPool!.Spawn("Pellet")!;
        ship.HitByOpposingFactionMunition(absorbed.GetComponent<Collider2D>()!);
        Assert.False(absorbed.ActiveSelf);

        ship.isPassthroughWhenInvincible = true;
        var passing = kit.EnemyMunitionPool.Spawn("Pellet")!.GetComponent<Bullet>()!;
        passing.Initialize(ship.Transform.Position + new Vector3(0f, 2f, 0f), Quaternion.Identity, -Vector2.UnitY);
        // In 0.4 seconds the pellet travels about 4 units from 2 above the ship, ending well below
        // it while still active.
        StepSeconds(0.4);

        Assert.True(passing.SceneObject.ActiveSelf);
        Assert.True(passing.Transform.Position.Y < ship.Transform.Position.Y);
        Assert.Equal(100f, ship.CurrentVitals.Health);
    }

    [Fact]
    public void Without_the_enemy_munition_pool_the_bullet_is_switched_off_and_deals_nothing()
    {
        // The ship is created without loading a level, so no enemy munition pool exists. Damage is
        // looked up through that pool, which is why the stray costs no health.
        var ship = Create<Player>("Ship", p => p.health = 100f, ProjectLayers.Player);
        Step();
        var stray = Create("Stray", ProjectLayers.EnemyMunition);

        ship.HitByOpposingFactionMunition(stray.AddComponent<CircleCollider2D>());

        Assert.False(stray.ActiveSelf);
        Assert.Equal(100f, ship.CurrentVitals.Health);
        Assert.True(Logged("The player is trying to despawn munition but is unable to because it can't find the munitionPoolEnemy. Munition was simply deactivated without being able to access it's damage value."));
    }

    [Fact]
    public void Losing_a_ship_lowers_the_lives_before_the_elimination_is_raised()
    {
        var ship = LoadFacingGunner();
        var livesSeen = new List<int>();
        ship.Subscribe(_ => livesSeen.Add(kit.Level!.PlayerLives), AgentEvent.Elimination);
        var changes = 0;
        kit.Level!.OnPlayerLivesChange += _ => changes++;

        // The hit already eliminates the ship, and the explicit Eliminate that follows must change
        // nothing: one life is lost and one event is raised. The handler reads 2 lives, so the
        // level has been updated before subscribers run.
        ship.TakeHit(1000f);
        ship.Eliminate();

        Assert.Equal(new[] { 2 }, livesSeen);
        Assert.Equal(1, changes);
        Assert.False(ship.SceneObject.ActiveSelf);
    }
}
