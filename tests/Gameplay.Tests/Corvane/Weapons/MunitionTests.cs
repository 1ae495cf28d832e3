/*
 * Exercises bullets and missiles from launch through lifetime, hit claims and the return to their
 * pool. Pool-based tests start in LoadAndSpawn, which loads a level through the kit and then takes
 * a bullet from the player munition pool; the load has to come first, since the pool is read from
 * the kit afterwards. Tests about a missing pool or mover place munitions straight into the scene
 * without loading a level. Simulated time moves only through Step and StepSeconds, so lifetimes
 * are checked by stepping to just before and just after their end.
 */
using System.Numerics;
using Corvane;
using Shardfall.Engine;
using Shardfall.Gameplay.Tests.Corvane.Agents;

namespace Shardfall.Gameplay.Tests.Corvane.Weapons;

public class MunitionTests : GameplayFixture
{
    private readonly CombatKit kit;

    /// <summary>
    /// xUnit constructs the class anew for each test, so no kit is carried from one test to the
    /// next.
    /// </summary>
    public MunitionTests()
    {
        kit = new CombatKit(this);
    }

    /// <summary>
    /// The returned bullet is active but not yet launched: velocity and rotation come from a later
    /// Initialize call. A lifetime of 0 means no timed despawn, which keeps the bullet out of the
    /// pool for tests that only look at flight or hits.
    /// </summary>
    private Bullet LoadAndSpawn(float lifetime, float speed = 10f)
    {
        kit.Load(kit.ShipTemplate(kit.BulletTemplate("Shot", ProjectLayers.PlayerMunition, 5f, speed, lifetime)));
        return kit.PlayerMunitionPool!.Spawn("Shot")!.GetComponent<Bullet>()!;
    }

    [Fact]
    public void A_bullet_fired_up_with_no_rotation_flies_straight_up_upright()
    {
        var bullet = LoadAndSpawn(0f, speed: 8f);

        bullet.Initialize(new Vector3(0f, -3f, 0f), Quaternion.Identity, Vector2.UnitY);
        StepSeconds(0.5);

        Assert.Equal(new Vector2(0f, 8f), bullet.GetComponent<Rigidbody2D>()!.velocity);
        Assert.Equal(0f, Rotations.Wrap(bullet.Transform.RotationZ), 0.001f);
        // Starting at -3 and moving at 8 units per second for half a second ends at 1. The
        // tolerance of 0.15 covers one frame of travel, 8 / 60 or about 0.13.
        Assert.Equal(1f, bullet.Transform.Position.Y, 0.15f);
    }

    [Fact]
    public void Bullet_speed_follows_the_multiplier_at_launch_only()
    {
        var bullet = LoadAndSpawn(0f, speed: 10f);
        CurrentMultiplier.PlayerMunitionSpeedMultiplier = 2f;

        // The direction has length 3 but only its heading counts: 10 * 2 gives 20, not 60. The
        // multiplier raised afterwards leaves the body's velocity alone, while the Speed property
        // reads it live and gives 10 * 5 = 50.
        bullet.Initialize(Vector3.Zero, Quaternion.Identity, new Vector2(3f, 0f));
        CurrentMultiplier.PlayerMunitionSpeedMultiplier = 5f;
        Step();

        Assert.Equal(new Vector2(20f, 0f), bullet.GetComponent<Rigidbody2D>()!.velocity);
        Assert.Equal(50f, bullet.Speed);
    }

    [Fact]
    public void A_degenerate_direction_or_rotation_leaves_the_bullet_still_instead_of_failing()
    {
        var bullet = LoadAndSpawn(0f);

        // An all-zero quaternion describes no rotation and a vector of length 1e-7 is too short to
        // give a heading. Normalising either carelessly could put NaN into the velocity, so the
        // expected result is exactly zero and no logged error.
        bullet.Initialize(Vector3.Zero, new Quaternion(0f, 0f, 0f, 0f), new Vector2(0f, 1e-7f));

        Assert.Equal(Vector2.Zero, bullet.GetComponent<Rigidbody2D>()!.velocity);
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_lifetime_despawns_into_the_pool_with_a_hit_event()
    {
        var bullet = LoadAndSpawn(1f);
        var hits = 0;
        bullet.OnHit += _ => hits++;
        var queue = kit.PlayerMunitionPool!.GoQueueByName["Shot"];
        // Counted after the spawn, so the bullet in use is not included and its return shows as
        // exactly one more.
        var idle = queue.Count;

        // The two waits bracket the one-second lifetime: still active at 0.9 s, gone by 1.1 s.
        StepSeconds(0.9);
        Assert.True(bullet.SceneObject.ActiveSelf);
        StepSeconds(0.2);

        Assert.False(bullet.SceneObject.ActiveSelf);
        Assert.Equal(1, hits);
        Assert.Equal(idle + 1, queue.Count);
    }

    [Fact]
    public void A_munition_returned_early_does_not_despawn_again_when_its_lifetime_would_end()
    {
        var bullet = LoadAndSpawn(1f);
        var queue = kit.PlayerMunitionPool!.GoQueueByName["Shot"];
        var idle = queue.Count;

        // The bullet goes back by hand, then time passes the end of its lifetime, then Despawn is
        // called on it once more. Only the first return may enter the queue; a second entry would
        // let the pool hand the same bullet to two shots.
        kit.PlayerMunitionPool.Despawn(bullet.SceneObject);
        StepSeconds(1.5);
        bullet.Despawn();

        Assert.Equal(idle + 1, queue.Count);
    }

    [Fact]
    public void A_munition_with_no_lifetime_never_despawns_by_itself()
    {
        var bullet = LoadAndSpawn(0f);

        StepSeconds(5);

        Assert.True(bullet.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The layer decides which pool a munition looks for. No level is loaded, so neither pool
    /// exists, and layer 0 belongs to neither side. In all three cases the munition must still be
    /// switched off, or it would stay in the scene after its lifetime.
    /// </summary>
    [Theory]
    [InlineData(0, "Munition: A munition somehow does not have the right layer it should have , have you forgotten a bullet or a missile active by mistake in the scene?")]
    [InlineData(ProjectLayers.EnemyMunition, "Munition: trying to despawn a munition using its lifetime but couldn't find the munition pool enemy instance for it.")]
    [InlineData(ProjectLayers.PlayerMunition, "Munition: trying to despawn a munition using its lifetime but couldn't find the munition pool player instance for it.")]
    public void A_munition_that_cannot_reach_its_pool_is_switched_off_with_a_message(int layer, string message)
    {
        var stray = Create<Bullet>("Stray", b => b.lifetime = 0.5f, layer);

        StepSeconds(0.6);

        Assert.False(stray.SceneObject.ActiveSelf);
        Assert.True(Logged(message));
    }

    [Fact]
    public void Hits_before_loading_finishes_raise_no_hit_event()
    {
        var bullet = Create<Bullet>("Shot", layer: ProjectLayers.PlayerMunition);
        var hits = 0;
        bullet.OnHit += _ => hits++;

        // Raised while the level is not finished loading, so it is swallowed; only the second call
        // reaches the handler.
        bullet.NotifyOfOnHit();
        Level.IsFinishedLoading = true;
        bullet.NotifyOfOnHit();

        Assert.Equal(1, hits);
    }

    [Fact]
    public void Only_the_first_claim_of_an_activation_gets_the_hit()
    {
        var bullet = LoadAndSpawn(0f);

        Assert.True(bullet.ClaimHit());
        Assert.False(bullet.ClaimHit());
        // Switching the object off and on is what reuse from a pool amounts to, and it renews the
        // claim. Without that a recycled bullet could never hit again.
        bullet.SceneObject.SetActive(false);
        bullet.SceneObject.SetActive(true);
        Assert.True(bullet.ClaimHit());
    }

    [Fact]
    public void Authoring_corrects_pool_limit_and_speed_and_the_damage_follows_its_side()
    {
        var bullet = Template<Bullet>("Shot", b =>
        {
            b.poolLimit = 0;
            b.speed = -1f;
            b.damage = 4f;
        }, ProjectLayers.EnemyMunition);
        // Set after the template is built, because Damage is worked out on reading from the
        // current layer: 4 * 1.5 = 6 on the enemy layer, then 4 * 3 = 12 once the same bullet is
        // moved to the player layer.
        CurrentMultiplier.EnemiesMunitionDamageMultiplier = 1.5f;
        CurrentMultiplier.PlayerMunitionDamageMultiplier = 3f;

        Assert.Equal((10, 5f), (bullet.PoolLimit, bullet.speed));
        Assert.Equal(6f, bullet.Damage);
        bullet.SceneObject.Layer = ProjectLayers.PlayerMunition;
        Assert.Equal(12f, bullet.Damage);
        Assert.Equal(5f, MunitionTools.FindMunitionSpeed(bullet));
    }

    [Fact]
    public void A_missile_without_its_mover_is_reported()
    {
        Create<Missile>("Rocket", layer: ProjectLayers.PlayerMunition);

        Assert.True(Logged("Missile: missile named: Rocket requires a missile mover of the proper type to operate. If it's fired from an enemy it needs a missile mover following player, if fired from a player it needs one following a random mover."));
    }

    [Fact]
    public void A_missile_that_ignores_the_firing_rotation_needs_no_mover_and_still_self_destructs_at_its_target()
    {
        var go = Create("Rocket", ProjectLayers.EnemyMunition);
        // The tracker is in place before the missile is added, and invoking its event by hand
        // stands for arriving at the target. With no pool loaded, the self-destruction shows as a
        // switched-off object and the enemy pool message.
        var tracker = go.AddComponent<TrackerPlayer>();
        go.AddComponent<Missile>(m => m.isIndependentOfWeaponRotation = true);
        Assert.DoesNotContain(Warnings, w => w.StartsWith("Missile:", StringComparison.Ordinal));

        tracker.OnReachingTarget!.Invoke(null);

        Assert.False(go.ActiveSelf);
        Assert.True(Logged("Munition: trying to despawn a munition using its lifetime but couldn't find the munition pool enemy instance for it."));
    }
}
