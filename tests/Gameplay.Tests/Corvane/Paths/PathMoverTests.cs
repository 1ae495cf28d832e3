/*
 * Checks two movers that steer an enemy along a fixed route: one follows a sampled curve by
 * distance travelled, the other flies from waypoint to waypoint with a wait at each. Tests build a
 * mover in code, run fixed frames of 1/60 second and compare position, heading, state and logged
 * warnings. Enabling is the point where a run starts, so several tests switch the object off and
 * on to imitate pooling. Broken routes must end in a single warning and an enemy that holds its
 * place, with no error logged.
 */
using System.Numerics;
using Corvane;
using Shardfall.Engine;
using Shardfall.Gameplay.Tests.Corvane.Agents;
using Shardfall.Gameplay.Tests.Corvane.Movers;
using CorvanePath = Corvane.Path;

namespace Shardfall.Gameplay.Tests.Corvane.Paths;

public sealed class CurveMoverTests : GameplayFixture
{
    private CurveMover CreateCurveEnemy(IEnumerable<Vector2> controlPoints, float speed)
    {
        var go = Create("Enemy", ProjectLayers.Enemies);
        var mover = go.AddComponent<CurveMover>(m =>
        {
            m.speed = speed;
            m.CurvePath = new CorvanePath(controlPoints);
        });
        // The path supplies only X and Y, so the depth has to be given separately and is expected
        // to show up in the Z of the position.
        mover.ZPos = -3f;
        return mover;
    }

    private static readonly Vector2[] Straight = [new(0f, 0f), new(1f, 0f), new(2f, 0f), new(3f, 0f)];

    [Fact]
    public void Follows_the_path_by_distance_at_its_speed_at_the_spawner_depth()
    {
        var mover = CreateCurveEnemy(Straight, 1.5f);

        Step(60);

        Vectors.Near(new Vector3(1.5f, 0f, -3f), mover.Transform.Position, 1e-3f);
        Vectors.Near(Vector2.UnitX, mover.CurrentDirection, 1e-4f);
        Assert.Equal(MoverState.Moving, mover.CurrentMoverState);
    }

    [Fact]
    public void Speed_multiplier_scales_the_travel_along_a_bent_path()
    {
        // Travel is speed times multiplier times time: 0.5 * 2 * 1 second = 1 unit along the
        // curve. The expected position is therefore looked up by distance on the mover's own path
        // and not by curve parameter.
        CurrentMultiplier.EnemiesSpeedMultiplier = 2f;
        var mover = CreateCurveEnemy([new(0f, 0f), new(0f, 2f), new(2f, 2f), new(2f, 0f)], 0.5f);

        Step(60);

        Assert.Equal(1f, mover.DistanceTraveled, 3);
        Vectors.Near(mover.CurvePath!.FindPosition(1f), mover.Transform.Position.XY(), 1e-4f);
        Assert.True(mover.CurrentDirection.Y > 0.5f, $"heading {mover.CurrentDirection}");
    }

    [Fact]
    public void Leaves_play_after_the_sampled_length_and_starts_over_when_reused()
    {
        var mover = CreateCurveEnemy(Straight, 3.3f);

        // The sampled length is 2.85 (the last 5 % of the segment is not sampled): passed on frame 52 at 0.055 per frame.
        Step(51);
        Assert.True(mover.SceneObject.ActiveSelf);
        Step(1);

        Assert.False(mover.SceneObject.ActiveSelf);
        Assert.Equal(0f, mover.DistanceTraveled);
        // Disabling has already cleared the distance, so the first frame after reuse must land at
        // 0.055 and not carry on from the end of the path.
        mover.SceneObject.SetActive(true);
        Step();
        Vectors.Near(new Vector3(0.055f, 0f, -3f), mover.Transform.Position, 1e-4f);
        Assert.Empty(Warnings);
    }

    [Fact]
    public void At_the_end_of_the_path_a_pooled_enemy_goes_back_to_the_enemy_pool_and_is_reused_from_the_start()
    {
        var kit = new CombatKit(this);
        var template = kit.EnemyTemplate<Enemy>("Drone", e => e.health = 5f);
        template.SceneObject.AddComponent<CurveMover>(m =>
        {
            m.speed = 6f;
            m.CurvePath = new CorvanePath(Straight);
        });
        kit.Load(null, (template.SceneObject, 1));
        var enemy = kit.Spawn<Enemy>("Drone", Vector3.Zero);
        Assert.Equal(1, kit.EnemyPool!.NumberOfActiveEnemies);

        // At 6 units per second a frame covers 0.1, so the sampled length of 2.85 is passed on
        // frame 29 and 30 frames are enough for the enemy to go back to its pool.
        Step(30);

        Assert.False(enemy.SceneObject.ActiveSelf);
        Assert.Equal(0, kit.EnemyPool.NumberOfActiveEnemies);
        var again = kit.Spawn<Enemy>("Drone", Vector3.Zero);
        Assert.Same(enemy, again);
        Step();
        // The reused enemy is one frame into the path, which shows that no distance from its first
        // life was kept.
        Vectors.Near(new Vector2(0.1f, 0f), again.Transform.Position.XY(), 1e-4f);
        Assert.Empty(Warnings);
    }

    /// <summary>
    /// Fewer than four control points make no segment. The enemy is moved off the origin first, so
    /// that a mover writing a default position of zero would be noticed.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void A_path_without_a_segment_is_reported_once_and_the_enemy_stays_where_it_is(int count)
    {
        var mover = CreateCurveEnemy(Straight.Take(count), 2f);
        mover.Transform.Position = new Vector3(4f, 5f, 0f);
        var log = new MoverStateLog(mover);

        Step(10);

        Assert.Equal(new Vector3(4f, 5f, 0f), mover.Transform.Position);
        Assert.Single(Warnings);
        Assert.StartsWith("CurveMover: The curve mover of Enemy cannot follow its path:", Warnings[0]);
        Assert.Equal([MoverState.NotMoving], log.States);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Validation_reports_a_path_with_dangling_points()
    {
        // Five points are one segment of four plus one left over. No frame is stepped, so the
        // warning has to come from setting up the template.
        Template<CurveMover>("Enemy", m => m.CurvePath = new CorvanePath(Straight.Concat([new Vector2(4f, 0f)])));

        Assert.Equal(["CurveMover: The curve mover of Enemy cannot follow its path: it has 5 control points; a path needs 3 per segment plus one, so the last 1 are not used."], Warnings);
    }

    /// <summary>
    /// Sampling writes into the path object, so clones sharing one path would also fill the
    /// template's. The clones end up with 20 samples each and the template with none.
    /// </summary>
    [Fact]
    public void Clones_of_a_template_sample_their_own_copy_of_the_path()
    {
        var template = Template<CurveMover>("Enemy", m =>
        {
            m.speed = 1f;
            m.CurvePath = new CorvanePath(Straight);
        });

        var a = Runtime.Clone(template.SceneObject).GetComponent<CurveMover>()!;
        var b = Runtime.Clone(template.SceneObject).GetComponent<CurveMover>()!;

        Assert.NotSame(a.CurvePath, b.CurvePath);
        Assert.Equal(20, a.CurvePath!.CurvePoints.Count);
        Assert.Empty(template.CurvePath!.CurvePoints);
    }
}

public sealed class WaypointMoverTests : GameplayFixture
{
    public WaypointMoverTests()
    {
        // The mover places its enemy on the first waypoint only when the level has finished
        // loading, so this must be set before a test creates one.
        Level.IsFinishedLoading = true;
    }

    /// <summary>
    /// Takes the first corners of a square with sides of 3, counter-clockwise from the origin, and
    /// gives them all the same wait time.
    /// </summary>
    private static Waypoint2D[] Square(int count, float wait = 0f) =>
        [.. new[] { new Vector2(0f, 0f), new Vector2(3f, 0f), new Vector2(3f, 3f), new Vector2(0f, 3f) }.Take(count).Select(p => new Waypoint2D(p, wait))];

    private WaypointMover CreateWaypointEnemy(Waypoint2D[] waypoints, WaypointMoverMode mode, int loopBackToPoint = 0, float speed = 15f) =>
        Create<WaypointMover>("Enemy", m =>
        {
            m.speed = speed;
            m.mode = mode;
            m.loopBackToPoint = loopBackToPoint;
            m.waypoints = waypoints;
        });

    /// <summary>The waypoint indices the mover heads for, in order, over the given frames.</summary>
    private List<int> Targets(WaypointMover mover, int frames)
    {
        // The starting target is stored before any frame runs. After that an index is added only
        // when it differs from the last one, so many frames spent on one leg count once.
        var targets = new List<int> { mover.CurrentWaypointsIndex };
        for (var i = 0; i < frames; i++)
        {
            Step();
            if (mover.CurrentWaypointsIndex != targets[^1])
            {
                targets.Add(mover.CurrentWaypointsIndex);
            }
        }

        return targets;
    }

    /// <summary>
    /// Columns are the mode, the number of waypoints, the loop point and the expected targets.
    /// Routes begin at 1 because the enemy already stands on waypoint 0. With four waypoints and
    /// loop point 1, ContinueLoop jumps from 3 straight to 1, while LoopBackAndForth goes back
    /// through 2 and turns round again at 1.
    /// </summary>
    public static TheoryData<WaypointMoverMode, int, int, int[]> Routes => new()
    {
        { WaypointMoverMode.Stop, 4, 0, [1, 2, 3] },
        { WaypointMoverMode.ContinueLoop, 4, 1, [1, 2, 3, 1, 2, 3, 1, 2] },
        { WaypointMoverMode.ContinueLoop, 3, 0, [1, 2, 0, 1, 2, 0, 1, 2] },
        { WaypointMoverMode.LoopBackAndForth, 3, 0, [1, 2, 1, 0, 1, 2, 1, 0] },
        { WaypointMoverMode.LoopBackAndForth, 4, 1, [1, 2, 3, 2, 1, 2, 3, 2] },
    };

    [Theory]
    [MemberData(nameof(Routes))]
    public void Visits_the_waypoints_in_the_order_of_its_mode(WaypointMoverMode mode, int count, int loopBack, int[] expected)
    {
        var mover = CreateWaypointEnemy(Square(count), mode, loopBack);

        var targets = Targets(mover, 150);

        // Looping routes go on for as long as frames run, so only the listed beginning is
        // compared.
        Assert.Equal(expected, targets.Take(expected.Length));
        Assert.Empty(Warnings);
    }

    [Fact]
    public void Stop_mode_stays_at_the_last_waypoint()
    {
        var mover = CreateWaypointEnemy(Square(3), WaypointMoverMode.Stop);
        var log = new MoverStateLog(mover);

        Step(120);

        // The tolerance is wide because a waypoint counts as reached a short distance before its
        // exact position.
        Vectors.Near(new Vector2(3f, 3f), mover.Transform.Position.XY(), 0.32f);
        Assert.Equal(MoverState.NotMoving, mover.CurrentMoverState);
        Assert.Equal(MoverState.NotMoving, log.States[^1]);
    }

    [Fact]
    public void Enabling_places_the_enemy_on_the_first_waypoint_and_waits_there_for_its_wait_time()
    {
        var waypoints = Square(2);
        waypoints[0].WaitTime = 0.5f;
        var go = Create("Enemy", position: new Vector3(9f, 9f, 9f));
        var mover = go.AddComponent<WaypointMover>(m =>
        {
            m.speed = 3f;
            m.waypoints = waypoints;
        });
        mover.ZPos = -2f;
        // Switching off and on makes the enabling step run again, now with the depth of -2 already
        // set.
        go.SetActive(false);
        go.SetActive(true);

        Assert.Equal(new Vector3(0f, 0f, -2f), go.Transform.Position);
        StepSeconds(0.45);
        Assert.Equal(new Vector3(0f, 0f, -2f), go.Transform.Position);
        // One second has passed in total, of which 0.5 was spent waiting. The other half at speed
        // 3 gives about 1.5 units, and the range leaves room for a few frames.
        StepSeconds(0.55);
        Assert.InRange(go.Transform.Position.X, 1.3f, 1.7f);
    }

    [Fact]
    public void Each_waypoint_holds_the_enemy_for_its_own_wait_time()
    {
        var waypoints = Square(3);
        waypoints[1].WaitTime = 1f;
        var mover = CreateWaypointEnemy(waypoints, WaypointMoverMode.Stop, speed: 30f);

        // At speed 30 the first leg takes about 0.1 seconds, so the wait at waypoint 1 lasts until
        // roughly 1.1 seconds. The checks at 0.5 and 1.0 both fall inside it, and the one at 1.5
        // comes after the next short leg.
        StepSeconds(0.5);
        var held = mover.Transform.Position;
        Assert.True(Vector2.Distance(new Vector2(3f, 0f), held.XY()) < 0.32f, $"at {held}");
        StepSeconds(0.5);
        Assert.Equal(held, mover.Transform.Position);
        StepSeconds(0.5);
        Vectors.Near(new Vector2(3f, 3f), mover.Transform.Position.XY(), 0.32f);
    }

    [Fact]
    public void On_the_frame_a_waypoint_is_reached_the_enemy_still_heads_for_it_and_the_wait_starts_the_next_frame()
    {
        var mover = CreateWaypointEnemy([new(Vector2.Zero, 0f), new(new Vector2(1f, 0f), 1f), new(new Vector2(1f, 5f), 0f)], WaypointMoverMode.Stop, speed: 6f);

        var frames = 0;
        // Stops on the exact frame the target index changes. The limit of 60 frames keeps the test
        // from hanging if the waypoint is never reached.
        while (mover.CurrentWaypointsIndex == 1 && frames++ < 60)
        {
            Step();
        }

        Assert.Equal(2, mover.CurrentWaypointsIndex);
        // The index already points to waypoint 2, yet the heading is still the one of the leg just
        // flown. Only the following frame sets it to zero for the wait.
        Assert.Equal(Vector2.UnitX, mover.CurrentDirection);
        var reachedAt = mover.Transform.Position;

        Step();
        Assert.Equal(Vector2.Zero, mover.CurrentDirection);
        Assert.Equal(reachedAt, mover.Transform.Position);
    }

    [Fact]
    public void Enabled_before_the_level_has_finished_loading_the_enemy_is_not_placed()
    {
        Level.IsFinishedLoading = false;
        var go = Create("Enemy", position: new Vector3(9f, 9f, 9f));

        go.AddComponent<WaypointMover>(m => m.waypoints = Square(2));

        Assert.Equal(new Vector3(9f, 9f, 9f), go.Transform.Position);
    }

    /// <summary>
    /// The second waypoint is only 0.3 away from the start, so a single frame is enough to move the
    /// target on to index 2.
    /// </summary>
    [Fact]
    public void A_waypoint_closer_than_the_reach_threshold_counts_as_reached_at_once()
    {
        var mover = CreateWaypointEnemy([new(Vector2.Zero, 0f), new(new Vector2(0.3f, 0f), 0f), new(new Vector2(0f, 5f), 0f)], WaypointMoverMode.Stop);

        Step();

        Assert.Equal(2, mover.CurrentWaypointsIndex);
    }

    /// <summary>
    /// The first target is index 1, which a list of one does not have. The enemy is still placed on
    /// waypoint 0 and stays there, with one warning over ten frames.
    /// </summary>
    [Fact]
    public void A_single_waypoint_is_reported_and_the_enemy_holds_it_instead_of_reading_past_the_list()
    {
        var mover = CreateWaypointEnemy([new(new Vector2(2f, 1f), 0f)], WaypointMoverMode.ContinueLoop);

        Step(10);

        Assert.Equal(new Vector2(2f, 1f), mover.Transform.Position.XY());
        Assert.Single(Warnings);
        Assert.Contains("has no waypoint 1 to fly to", Warnings[0]);
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData(WaypointMoverMode.ContinueLoop, 7)]
    [InlineData(WaypointMoverMode.LoopBackAndForth, -1)]
    public void A_loop_point_outside_the_list_set_at_run_time_is_reported_and_the_enemy_stops(WaypointMoverMode mode, int loopBack)
    {
        var mover = CreateWaypointEnemy(Square(3), mode);
        // The loop point is changed after creation because validation would pull an authored value
        // back into the list. It matters only once the route reaches its turning point, hence the
        // long run of 150 frames.
        mover.loopBackToPoint = loopBack;

        Step(150);

        Assert.Single(Warnings);
        Assert.Contains("WaypointMover: Enemy has no waypoint", Warnings[0]);
        Assert.Empty(Errors);
        var stoppedAt = mover.Transform.Position;
        Step(10);
        Assert.Equal(stoppedAt, mover.Transform.Position);
    }

    /// <summary>
    /// Three waypoints allow indices 0 to 2, so 7 becomes 2 and -3 becomes 0, with one warning for
    /// the correction.
    /// </summary>
    [Theory]
    [InlineData(7, 2)]
    [InlineData(-3, 0)]
    public void Validation_clamps_the_loop_point_into_the_list(int authored, int corrected)
    {
        var template = Template<WaypointMover>("Enemy", m =>
        {
            m.waypoints = Square(3);
            m.loopBackToPoint = authored;
        });

        Assert.Equal(corrected, template.loopBackToPoint);
        Assert.Single(Warnings);
    }

    [Fact]
    public void The_indexer_reports_an_index_outside_the_list_instead_of_throwing()
    {
        var mover = CreateWaypointEnemy(Square(2), WaypointMoverMode.Stop);

        // Reading outside the list still returns a waypoint that can be written to, but the list
        // is unaffected. Assigning at -1 is dropped as well, so these two lines account for both
        // warnings.
        mover[5].WaitTime = 3f;
        mover[-1] = new Waypoint2D(Vector2.One, 1f);
        mover[1].WaitTime = 2f;

        Assert.Equal(2f, mover.waypoints[1].WaitTime);
        Assert.Equal(2, mover.WaypointCount);
        Assert.Equal(2, Warnings.Count);
    }

    /// <summary>
    /// An empty list leaves nothing to be placed on or fly to, so a position set from outside has
    /// to survive the frames.
    /// </summary>
    [Fact]
    public void Without_waypoints_the_mover_does_nothing()
    {
        var mover = CreateWaypointEnemy([], WaypointMoverMode.ContinueLoop);
        mover.Transform.Position = new Vector3(1f, 1f, 0f);

        Step(5);

        Assert.Equal(new Vector3(1f, 1f, 0f), mover.Transform.Position);
        Assert.Empty(Errors);
    }
}
