/*
 * Tests movers that combine a heading, a speed and a tracker: missiles that turn toward a target,
 * and pickups that drift until the player is near enough to pull them in. Step advances one frame
 * of 1/60 second, so expected positions are speed x frames / 60. A missile takes its launch
 * heading from the emit direction and firing rotation, or from an initial direction when it spawns
 * at the side. Tracker readings can reach the mover a frame late, which is why several tests step
 * more than once.
 */
using System.Numerics;
using Corvane;
using Shardfall.Engine;
using Shardfall.Gameplay.Tests.Corvane.Movers;

namespace Shardfall.Gameplay.Tests.Corvane.Trackers;

/// <summary>
/// Expected turns follow t = turn speed x 0.05 / 60 per frame, the share of the way from the
/// current heading to the target direction.
/// </summary>
public sealed class MissileMoverTests : GameplayFixture
{
    /// <summary>
    /// Builds a missile without a launch heading; the caller still has to set the emit direction
    /// and firing rotation, or the initial direction, before stepping.
    /// </summary>
    private T Missile<T>(float turnSpeed, float speed = 1f, Vector2? at = null) where T : MissileMover, new()
    {
        var go = Create("Missile", position: new Vector3(at ?? Vector2.Zero, 0f));
        return go.AddComponent<T>(m =>
        {
            m.speed = speed;
            m.TurnSpeed = turnSpeed;
        });
    }

    /// <summary>
    /// Angles add up and wrap: down is 270, plus 30 gives 300; left is 180, plus 270 gives 450,
    /// which is 90. No frame is stepped, so setting the two properties is enough to fix the
    /// heading.
    /// </summary>
    [Theory]
    [InlineData(0f, -1f, 30f, 300f)]
    [InlineData(0f, 1f, 0f, 90f)]
    [InlineData(1f, 0f, 90f, 90f)]
    [InlineData(-1f, 0f, 270f, 90f)]
    public void Launch_heading_is_the_emit_angle_turned_by_the_weapon_rotation(float ex, float ey, float weaponDegrees, float heading)
    {
        var missile = Missile<MissileMoverFollowingPlayer>(0f);

        missile.EmitDirection = new Vector2(ex, ey);
        missile.FiringRotation = Rotations.AboutZ(weaponDegrees);

        Vectors.Near(Math2D.DegreeToVector2(heading), missile.CurrentVector, 1e-4f);
        Vectors.Near(Math2D.DegreeToVector2(heading), missile.CurrentDirection, 1e-4f);
    }

    [Fact]
    public void Without_a_target_the_missile_flies_straight_on()
    {
        var missile = Missile<MissileMoverFollowingPlayer>(50f, speed: 6f);
        missile.EmitDirection = Vector2.UnitX;
        missile.FiringRotation = Quaternion.Identity;

        Step(30);

        // 6 units per second for 30 frames is 3 units, and with no level loaded there is nothing
        // to turn toward.
        Vectors.Near(new Vector3(3f, 0f, 0f), missile.Transform.Position, 1e-3f);
    }

    [Fact]
    public void With_no_turn_speed_the_missile_never_turns()
    {
        TrackingKit.LevelWithShip(this, new Vector2(0f, 5f));
        var missile = Missile<MissileMoverFollowingPlayer>(0f);
        missile.EmitDirection = Vector2.UnitX;
        missile.FiringRotation = Quaternion.Identity;

        Step(30);

        Vectors.Near(Vector2.UnitX, missile.CurrentDirection);
    }

    [Fact]
    public void A_turn_so_fast_that_the_fraction_reaches_one_snaps_to_the_target_every_frame()
    {
        TrackingKit.LevelWithShip(this, new Vector2(0f, 5f));
        // 10000 x 0.05 / 60 is about 8.3. The share must stop at 1, because blending that far past
        // the target would throw the heading beyond it.
        var missile = Missile<MissileMoverFollowingPlayer>(10000f);
        missile.EmitDirection = Vector2.UnitX;
        missile.FiringRotation = Quaternion.Identity;

        Step(2);

        Vectors.Near(Vector2.UnitY, missile.CurrentDirection, 1e-4f);
    }

    [Fact]
    public void The_heading_turns_gradually_toward_the_target()
    {
        // At 50 units away the target's bearing stays close to 90 degrees, as the missile covers
        // just a third of a unit in 20 frames.
        TrackingKit.LevelWithShip(this, new Vector2(0f, 50f));
        var missile = Missile<MissileMoverFollowingPlayer>(60f);
        missile.EmitDirection = Vector2.UnitX;
        missile.FiringRotation = Quaternion.Identity;

        var angles = new List<float>();
        for (var i = 0; i < 20; i++)
        {
            Step();
            angles.Add(Math2D.VectorToDegree(missile.CurrentDirection));
        }

        // One frame turns the heading 5 % of the way: t = 60 x 0.05 / 60.
        Assert.True(angles[1] > 0f && angles[1] < 10f, $"first turn {angles[1]}");
        // Compares each angle with the next one; a heading that swings back even once fails.
        Assert.True(angles.Zip(angles.Skip(1)).All(p => p.Second >= p.First), "turning steadily");
        Assert.True(angles[^1] > 30f && angles[^1] < 90f, $"after 20 frames {angles[^1]}");
    }

    [Fact]
    public void On_its_target_the_missile_reports_reaching_it_and_its_heading_decays()
    {
        TrackingKit.LevelWithShip(this, Vector2.Zero);
        // With zero speed the missile stays exactly on the ship, where the direction to the target
        // is zero. Blending toward zero at 600 x 0.05 / 60 = 0.5 halves the heading on each turn,
        // so its length drops below 1.
        var missile = Missile<MissileMoverFollowingPlayer>(600f, speed: 0f);
        missile.EmitDirection = Vector2.UnitX;
        missile.FiringRotation = Quaternion.Identity;
        var reached = 0;
        missile.Tracker!.OnReachingTarget += _ => reached++;

        Step(3);

        Assert.Equal(1, reached);
        Assert.True(missile.CurrentVector.Length() < 1f);
    }

    public static TheoryData<string, float> SpeedRules => new()
    {
        { nameof(MissileMoverFollowingPlayer), 2f },
        { nameof(MissileMoverFollowingRandomEnemy), 3f },
        { nameof(MissileMoverSideSpawnable), 5f },
    };

    [Theory]
    [MemberData(nameof(SpeedRules))]
    public void Each_missile_scales_its_speed_by_its_own_multiplier(string kind, float expected)
    {
        // The multipliers differ from one another and the base speed is 1, so the resulting speed
        // shows which one was applied. They are set before the missile is created.
        CurrentMultiplier.EnemiesMunitionSpeedMultiplier = 2f;
        CurrentMultiplier.PlayerMunitionSpeedMultiplier = 3f;
        CurrentMultiplier.EnemiesSpeedMultiplier = 5f;
        MissileMover missile = kind switch
        {
            nameof(MissileMoverFollowingPlayer) => Missile<MissileMoverFollowingPlayer>(0f),
            nameof(MissileMoverFollowingRandomEnemy) => Missile<MissileMoverFollowingRandomEnemy>(0f),
            _ => Missile<MissileMoverSideSpawnable>(0f),
        };

        Assert.Equal(expected, missile.CurrentSpeed);
    }

    [Fact]
    public void Each_missile_brings_the_tracker_of_its_kind()
    {
        // IsType demands the exact type, so a tracker derived from the expected one would fail
        // too.
        Assert.IsType<TrackerPlayer>(Missile<MissileMoverFollowingPlayer>(0f).Tracker);
        Assert.IsType<TrackerRandomEnemy>(Missile<MissileMoverFollowingRandomEnemy>(0f).Tracker);
        Assert.IsType<TrackerPlayer>(Missile<MissileMoverSideSpawnable>(0f).Tracker);
    }

    [Fact]
    public void Missile_art_drawn_pointing_up_turns_by_the_heading_minus_ninety()
    {
        Level.IsVertical = true;
        var enemyMissile = Missile<MissileMoverFollowingPlayer>(0f);
        var playerMissile = Missile<MissileMoverFollowingRandomEnemy>(0f);
        enemyMissile.EmitDirection = playerMissile.EmitDirection = new Vector2(-1f, 0f);
        enemyMissile.FiringRotation = playerMissile.FiringRotation = Quaternion.Identity;

        // The rotation is the heading plus the mover's facing angle minus 90. The enemy missile
        // yields 360, not folded to 0, and the player missile yields 180.
        Assert.Equal(180f + 270f - 90f, enemyMissile.EditRotation(0f), 3);
        Assert.Equal(180f + 90f - 90f, playerMissile.EditRotation(0f), 3);
        Assert.Equal(90f, playerMissile.FacingAngle);
        Assert.Equal(270f, enemyMissile.FacingAngle);
    }

    [Fact]
    public void A_player_missile_homes_on_an_enemy_in_play()
    {
        TrackingKit.EnemyInPlay(this, "Target", new Vector2(4f, 0f));
        var missile = Missile<MissileMoverFollowingRandomEnemy>(10000f, speed: 6f);
        missile.EmitDirection = Vector2.UnitY;
        missile.FiringRotation = Quaternion.Identity;

        Step(2);

        // At 6 units per second one frame covers 0.1, so a first frame flown upward leaves the
        // enemy's bearing off by about 0.1 / 4 = 0.025. The tolerance of 0.05 allows for that.
        Vectors.Near(Vector2.UnitX, missile.CurrentDirection, 0.05f);
    }

    [Fact]
    public void A_side_spawned_missile_starts_along_its_initial_direction()
    {
        var missile = Missile<MissileMoverSideSpawnable>(0f, speed: 6f);

        // This single property replaces both the emit direction and the firing rotation; 6 x 10 /
        // 60 then gives 1 unit to the left.
        missile.InitialDirection = FourDirection.Left;
        Step(10);

        Vectors.Near(new Vector3(-1f, 0f, 0f), missile.Transform.Position, 1e-3f);
    }
}

/// <summary>
/// The pickup has two states: outside the radius it drifts along the non-player facing at its base
/// speed, and inside it flies at the player with the magnet speed.
/// </summary>
public sealed class MagnetMoverTests : GameplayFixture
{
    /// <summary>
    /// Base speed 1 and magnet speed 6 are far enough apart for CurrentSpeed to tell which state
    /// the mover is in.
    /// </summary>
    private MagnetMover Magnet(Vector2 at, float radius = 2f)
    {
        var go = Create("Coin", position: new Vector3(at, 0f));
        return go.AddComponent<MagnetMover>(m =>
        {
            m.speed = 1f;
            m.magnetSpeed = 6f;
            m.magnetRadius = radius;
        });
    }

    [Fact]
    public void Drifts_along_the_non_player_facing_at_its_base_speed_while_the_player_is_far()
    {
        TrackingKit.LevelWithShip(this, new Vector2(0f, -20f));
        var magnet = Magnet(new Vector2(5f, 0f));

        Step(60);

        // The ship is about 20.6 units away, well outside the radius of 2, so 60 frames at speed 1
        // make one unit of downward drift.
        Vectors.Near(new Vector3(5f, -1f, 0f), magnet.Transform.Position, 1e-3f);
        Assert.False(magnet.IsWithinMagnetRadius);
        Assert.Equal(1f, magnet.CurrentSpeed);
    }

    [Fact]
    public void Within_the_radius_it_is_pulled_to_the_player_from_the_next_frame_at_the_magnet_speed()
    {
        TrackingKit.LevelWithShip(this, new Vector2(0f, 0f));
        var magnet = Magnet(new Vector2(1.5f, 0f));

        // The mover uses the distance its tracker measured last; the attraction starts the frame after.
        var frames = 0;
        // The frame limit makes a pickup that is never attracted fail at the next assertion
        // instead of looping forever.
        while (!magnet.IsWithinMagnetRadius && frames++ < 5)
        {
            Step();
        }

        Assert.True(magnet.IsWithinMagnetRadius);
        Assert.Equal(6f, magnet.CurrentSpeed);
        // On the frame that notices the player, the speed has already changed while the direction
        // is still the drift.
        Assert.Equal(new Vector2(0f, -1f), magnet.CurrentDirection);
        var before = magnet.Transform.Position;

        Step();
        // The player sits at the origin, so the pull direction is the negated, normalized
        // position. One frame at speed 6 covers 0.1, nearly all of it along X.
        Vectors.Near(-Vector2.Normalize(before.XY()), magnet.CurrentDirection, 1e-2f);
        Assert.Equal(before.X - 0.1f, magnet.Transform.Position.X, 2);
    }

    [Fact]
    public void Exactly_at_the_radius_counts_as_within()
    {
        TrackingKit.LevelWithShip(this, new Vector2(0f, 0f));
        var magnet = Magnet(new Vector2(0f, 2f));
        // Base and current speed are both zeroed to hold the pickup at distance 2 exactly. Any
        // drift would carry it inside the radius and hide whether the comparison includes the
        // edge.
        magnet.speed = 0f;
        magnet.ModifyCurrentSpeed(0f);

        Step(2);

        Assert.True(magnet.IsWithinMagnetRadius);
    }

    [Fact]
    public void Leaving_the_radius_restores_the_base_speed_and_the_drift()
    {
        var ship = TrackingKit.LevelWithShip(this, new Vector2(0f, 0f));
        var magnet = Magnet(new Vector2(1f, 0f));
        Step(2);

        ship.Transform.Position = new Vector3(0f, 30f, 0f);
        // More than one frame is needed, since the tracker must first measure the new distance
        // before the mover can react to it.
        Step(3);

        Assert.False(magnet.IsWithinMagnetRadius);
        Assert.Equal(1f, magnet.CurrentSpeed);
        Assert.Equal(new Vector2(0f, -1f), magnet.CurrentDirection);
    }

    [Fact]
    public void Without_a_player_it_keeps_drifting()
    {
        // Sets the orientation directly, which gives a downward drift without creating a level or
        // a player. Even a radius of 100 attracts nothing then, because a tracker without a target
        // reports an infinite distance.
        Level.IsVertical = true;
        var magnet = Magnet(Vector2.Zero, radius: 100f);

        Step(30);

        Vectors.Near(new Vector3(0f, -0.5f, 0f), magnet.Transform.Position, 1e-3f);
        Assert.False(magnet.IsWithinMagnetRadius);
    }

    [Fact]
    public void A_side_spawned_magnet_drifts_along_its_initial_direction()
    {
        Level.IsVertical = true;
        var go = Create("Coin");
        var magnet = go.AddComponent<MagnetMoverSideSpawnable>(m => m.speed = 2f);
        // The vertical facing would send it down; the initial direction wins, and 2 x 30 / 60
        // gives 1 unit to the right.
        magnet.InitialDirection = FourDirection.Right;

        Step(30);

        Vectors.Near(new Vector3(1f, 0f, 0f), magnet.Transform.Position, 1e-3f);
    }
}
