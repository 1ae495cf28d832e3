/*
 * Tests when the player and enemy shooter components decide to fire, and in which direction.
 * LoadShooterShip prepares a ship that shoots, and GunnerTemplate an enemy with its own gun and
 * first-shot delay; the tests spawn agents, set input or flags, step time and count bullets by
 * layer. A level lists its adversaries when loaded, but they are not in play until Spawn is
 * called. Bullets already in flight stay in the counts, so an unchanged count means that nothing
 * new was fired.
 */
using System.Numerics;
using Corvane;
using Shardfall.Engine;
using Shardfall.Gameplay.Tests.Corvane.Agents;

namespace Shardfall.Gameplay.Tests.Corvane.Weapons;

public class ShooterTests : GameplayFixture
{
    private readonly CombatKit kit;

    public ShooterTests()
    {
        kit = new CombatKit(this);
    }

    private int PlayerBullets() => Runtime.FindObjectsOfType<Bullet>().Count(b => b.SceneObject.Layer == ProjectLayers.PlayerMunition);

    private int EnemyBullets() => Runtime.FindObjectsOfType<Bullet>().Count(b => b.SceneObject.Layer == ProjectLayers.EnemyMunition);

    /// <summary>
    /// Each adversary is a template with a number, passed on to the kit when the level loads. The
    /// weapon's multiplier is set last because a player weapon stays silent until it has one.
    /// </summary>
    private Player LoadShooterShip(params (SceneObject, int)[] adversaries)
    {
        var ship = kit.ShipTemplate(kit.BulletTemplate("Shot", ProjectLayers.PlayerMunition, 5f), configure: p => p.SceneObject.AddComponent<PlayerShooter>());
        kit.Load(ship, adversaries);
        var player = kit.Level!.PlayerComp!;
        player.munitionWeapons[0].RateControlMultiplier = 1f;
        return player;
    }

    /// <summary>
    /// The gun's rate of 2 puts half a second between shots, which lets the tests tell the first
    /// shot from the second. The delay applies only to the first shot after a spawn.
    /// </summary>
    private Enemy GunnerTemplate(float delay, bool following = false) =>
        kit.EnemyTemplate<Enemy>("Gunner", e =>
        {
            e.health = 100f;
            var gun = e.SceneObject.AddComponent<WeaponMunitionEnemy>(w =>
            {
                w.isEnemyBullet = true;
                w.stage = new WeaponMunitionStage { Rate = 2f, MunitionPrefab = kit.BulletTemplate("Pellet", ProjectLayers.EnemyMunition, 3f) };
            });
            e.munitionWeapons = new List<WeaponMunition> { gun };
            e.SceneObject.AddComponent<EnemyShooter>(s =>
            {
                s.firstMunitionShotDelayTime = delay;
                s.isMunitionFollowingMovement = following;
            });
        });

    [Fact]
    public void The_player_holds_fire_while_no_enemy_is_in_play_even_with_auto_fire()
    {
        var drone = kit.EnemyTemplate<Enemy>("Drone", e => e.health = 100f);
        LoadShooterShip((drone.SceneObject, 1));
        PlayerInput.IsAutoFireEnabled = true;

        // Auto fire is on and the drone's template is loaded, yet no drone has been spawned, so a
        // full second passes without a shot. The same second after the spawn gives about ten.
        StepSeconds(1);
        Assert.Equal(0, PlayerBullets());

        kit.Spawn<Enemy>("Drone", new Vector3(0f, 50f, 0f));
        StepSeconds(1);
        Assert.InRange(PlayerBullets(), 8, 11);
    }

    [Theory]
    [InlineData(false, false, 0)]
    [InlineData(true, false, 1)]
    [InlineData(false, true, 1)]
    public void The_player_fires_on_the_button_or_with_auto_fire(bool fire1, bool auto, int fires)
    {
        var drone = kit.EnemyTemplate<Enemy>("Drone", e => e.health = 100f);
        LoadShooterShip((drone.SceneObject, 1));
        kit.Spawn<Enemy>("Drone", new Vector3(0f, 50f, 0f));
        PlayerInput.IsFire1Pressed = fire1;
        PlayerInput.IsAutoFireEnabled = auto;

        Step(3);

        // Sign reduces the count to 0 or 1, since the cases ask only whether the ship fired and
        // not how often.
        Assert.Equal(fires, Math.Sign(PlayerBullets()));
        if (fires > 0)
        {
            var bullet = Runtime.FindObjectsOfType<Bullet>().First(b => b.SceneObject.Layer == ProjectLayers.PlayerMunition);
            Assert.Equal(90f, Math2D.VectorToDegree(bullet.GetComponent<Rigidbody2D>()!.velocity), 0.01f);
        }
    }

    [Fact]
    public void An_enemy_fires_no_earlier_than_its_first_shot_delay_and_again_from_scratch_after_a_respawn()
    {
        kit.Load(null, (GunnerTemplate(1.5f).SceneObject, 1));
        Level.IsFinishedLoading = true;
        var enemy = kit.Spawn<Enemy>("Gunner", Vector3.Zero);

        // The delay is 1.5 s, so the checks at 1.4 and 1.6 s bracket it; the second shot would
        // come only half a second after the first.
        StepSeconds(1.4);
        Assert.Equal(0, EnemyBullets());
        StepSeconds(0.2);
        Assert.Equal(1, EnemyBullets());

        enemy.Despawn();
        kit.Spawn<Enemy>("Gunner", Vector3.Zero);
        // The delay starts over with the respawn. Had the enemy kept its old clock, a shot would
        // have come within these 1.4 s and raised the count above one.
        StepSeconds(1.4);
        Assert.Equal(1, EnemyBullets());
    }

    [Fact]
    public void An_enemy_that_may_not_shoot_stays_silent()
    {
        kit.Load(null, (GunnerTemplate(0f).SceneObject, 1));
        Level.IsFinishedLoading = true;
        var enemy = kit.Spawn<Enemy>("Gunner", Vector3.Zero);
        // Cleared before the first step; with a delay of 0 the gunner would otherwise fire well
        // within the second.
        enemy.CanShoot = false;

        StepSeconds(1);

        Assert.Equal(0, EnemyBullets());
    }

    [Fact]
    public void An_enemy_following_its_movement_while_standing_still_fires_in_the_enemy_facing_direction()
    {
        var template = GunnerTemplate(0f, following: true);
        // A mover with speed 0 offers no heading to follow, so the shot falls back to the enemy's
        // facing direction, which is down, or 270 degrees, in a vertical level.
        template.SceneObject.AddComponent<SimpleMover>(m => m.speed = 0f);
        Level.IsVertical = true;
        kit.Load(null, (template.SceneObject, 1));
        Level.IsFinishedLoading = true;
        // Set again after loading, so that the level is vertical while the enemy fires whatever
        // loading did to the flag.
        Level.IsVertical = true;
        kit.Spawn<Enemy>("Gunner", Vector3.Zero);

        StepSeconds(0.2);

        var pellet = Assert.Single(Runtime.FindObjectsOfType<Bullet>(), b => b.SceneObject.Layer == ProjectLayers.EnemyMunition);
        Assert.Equal(270f, Math2D.VectorToDegree(pellet.GetComponent<Rigidbody2D>()!.velocity), 0.01f);
    }
}
