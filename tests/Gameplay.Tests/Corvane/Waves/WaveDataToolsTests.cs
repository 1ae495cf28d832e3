/*
 * Covers how a single enemy is put on the field: the spawn point outside an edge, the template a
 * wave picks, the route and score the enemy gets, and its scaled health. Templates are registered
 * with a WaveKit before the scene is loaded, because the WaveDataTools spawn calls fetch copies
 * from the pool. The 2D switch and index spacing on Level are static, and the tests that check
 * depth set them first. The validation tests at the end spawn nothing: they call OnValidate on a
 * record and read back its numbers and warnings.
 */
using System.Numerics;
using Corvane;
using Shardfall.Engine;
using Shardfall.Game;

namespace Shardfall.Gameplay.Tests.Corvane.Waves;

public sealed class SpawnSidesTests : GameplayFixture
{
    /// <summary>
    /// The field runs from -5 to 5 in x and from -10 to 10 in y, the numbers on which the expected
    /// positions rest.
    /// </summary>
    private void CreateField()
    {
        var field = Create<PlayField>("PlayField", p =>
        {
            p.fieldSource = FieldSource.Input;
            p.inputField = new Rect(-5f, -10f, 10f, 20f);
        });
        field.SetBoundriesToRect(field.inputField);
    }

    /// <summary>
    /// The ratio runs along the edge and is held to 0..1; the offset points outward. Top at 1.3
    /// becomes 1, so x = 5. Bottom at 0.25 gives x = -5 + 0.25 × 10 = -2.5 and y = -10 - 2 = -12.
    /// Left at -0.4 becomes 0, so y = -10.
    /// </summary>
    [Theory]
    [InlineData(RectSide.Top, 0.5f, 1f, 0f, 11f)]
    [InlineData(RectSide.Top, 1.3f, 0f, 5f, 10f)]
    [InlineData(RectSide.Bottom, 0.25f, 2f, -2.5f, -12f)]
    [InlineData(RectSide.Left, -0.4f, 1f, -6f, -10f)]
    [InlineData(RectSide.Right, 0.75f, 0.5f, 5.5f, 5f)]
    public void Positions_lie_outside_the_chosen_edge_at_the_clamped_ratio(RectSide side, float ratio, float offset, float x, float y)
    {
        CreateField();

        var position = SpawnSides.FindSpawnPosition(0, offset, side, ratio);

        Assert.Equal(new Vector3(x, y, 0f), position);
    }

    /// <summary>
    /// The depth is minus the index times the spacing: -(4 × 2) = -8. Outside a 2D level the index
    /// has no effect.
    /// </summary>
    [Fact]
    public void Depth_index_sets_z_only_in_a_2D_level()
    {
        Level.Is2D = true;
        Level.SpaceBetweenIndices = 2f;
        Assert.Equal(-8f, SpawnSides.FindSpawnZPosition(4));

        Level.Is2D = false;
        Assert.Equal(0f, SpawnSides.FindSpawnZPosition(4));
    }

    /// <summary>
    /// An enemy has to fly away from the edge it was placed on. A value outside the enum, here 7,
    /// gives None.
    /// </summary>
    [Theory]
    [InlineData(RectSide.Top, FourDirection.Down)]
    [InlineData(RectSide.Bottom, FourDirection.Up)]
    [InlineData(RectSide.Left, FourDirection.Right)]
    [InlineData(RectSide.Right, FourDirection.Left)]
    [InlineData((RectSide)7, FourDirection.None)]
    public void Every_edge_points_into_the_field(RectSide side, FourDirection expected)
    {
        Assert.Equal(expected, SpawnSides.FindFourDirectionByRectSide(side));
    }

    [Fact]
    public void A_random_edge_is_drawn_from_all_four_and_fixed_edges_stay()
    {
        var seen = new HashSet<RectSide>();
        // With an even draw, the chance that 200 tries miss one of the four edges is about 4 ×
        // 0.75^200, far too small to matter.
        for (var i = 0; i < 200; i++)
        {
            seen.Add(SpawnSides.FindRectSideFromRectSideRandom(RectSideRandom.Random));
        }

        Assert.Equal(4, seen.Count);
        Assert.Equal(RectSide.Left, SpawnSides.FindRectSideFromRectSideRandom(RectSideRandom.Left));
    }

    /// <summary>
    /// With a zero rectangle the edges collapse onto the origin, and only the offset of 1 to the
    /// right remains.
    /// </summary>
    [Fact]
    public void Without_a_play_field_the_zero_rectangle_is_used()
    {
        Assert.Equal(new Vector3(1f, 0f, 0f), SpawnSides.FindSpawnPosition(0, 1f, RectSide.Right, 0.5f));
    }
}

public sealed class WaveDataToolsTests : GameplayFixture
{
    private readonly WaveKit kit;

    public WaveDataToolsTests()
    {
        kit = new WaveKit(this);
    }

    /// <summary>
    /// Leaves out the lines on level and health scaling, so that tests can count the ones a spawn
    /// call causes.
    /// </summary>
    private List<string> WaveWarnings() => Warnings.Where(w => !w.StartsWith("Level:", StringComparison.Ordinal) && !w.StartsWith("scaling HP", StringComparison.Ordinal)).ToList();

    [Fact]
    public void A_side_wave_launches_each_enemy_into_the_field_from_the_edge_it_was_placed_on()
    {
        var template = kit.SideEnemy("Drone");
        kit.Adversaries.Add((template.SceneObject, 30));
        kit.Load();
        var wave = new SideSpawnableWaveData { spawnSide = RectSideRandom.Random, spawnSideOffset = 1f, enemyPrefabs = [template] };

        for (var i = 0; i < 30; i++)
        {
            Assert.True(WaveDataTools.SpawnSideSpawnableWaveEnemy(wave, 0));
        }

        foreach (var go in kit.ActiveEnemies())
        {
            var p = go.Transform.Position;
            // The edge is read back from the position alone. Top, bottom and left are tested in
            // turn, and what fits none of them counts as the right edge.
            var expected = p.Y > 10.5f ? FourDirection.Down : p.Y < -10.5f ? FourDirection.Up : p.X < -5.5f ? FourDirection.Right : FourDirection.Left;
            Assert.Equal(expected, go.GetComponent<SimpleMover>()!.InitialDirection);
        }

        Assert.Equal(4, kit.ActiveEnemies().Select(go => go.GetComponent<SimpleMover>()!.InitialDirection).Distinct().Count());
        Assert.Empty(WaveWarnings());
    }

    /// <summary>
    /// Three templates have the indices 0 to 2, so 3 is one past the end and falls back to A
    /// instead of failing.
    /// </summary>
    [Fact]
    public void An_index_past_the_templates_uses_the_first_template_in_ordered_mode()
    {
        var a = kit.SideEnemy("A");
        var b = kit.SideEnemy("B");
        var c = kit.SideEnemy("C");
        foreach (var t in new[] { a, b, c })
        {
            kit.Adversaries.Add((t.SceneObject, 1));
        }

        kit.Load();
        var wave = new SideSpawnableWaveData { enemyPrefabs = [a, b, c] };

        Assert.True(WaveDataTools.SpawnSideSpawnableWaveEnemy(wave, 3));
        Assert.Equal("A", Assert.Single(kit.ActiveEnemies()).Name);
    }

    /// <summary>
    /// Four calls give five lines because the unpooled enemy is reported twice, by the pool and by
    /// WaveDataTools. An empty list gives the same message as a null entry. NoSideMover is
    /// registered with the pool, so that call fails on its mover type.
    /// </summary>
    [Fact]
    public void Failures_are_one_line_each_and_place_nothing()
    {
        var plain = kit.EnemyTemplate<CurveMover>("NoSideMover");
        var unpooled = kit.SideEnemy("Unpooled");
        kit.Adversaries.Add((plain, 1));
        kit.Load();
        ClearLog();

        Assert.False(WaveDataTools.SpawnSideSpawnableWaveEnemy(new SideSpawnableWaveData { enemyPrefabs = [null] }, 0));
        Assert.False(WaveDataTools.SpawnSideSpawnableWaveEnemy(new SideSpawnableWaveData { enemyPrefabs = [] }, 0));
        Assert.False(WaveDataTools.SpawnSideSpawnableWaveEnemy(new SideSpawnableWaveData { enemyPrefabs = [unpooled] }, 0));
        Assert.False(WaveDataTools.SpawnSideSpawnableWaveEnemy(new SideSpawnableWaveData { enemyPrefabs = [plain.GetComponent<Mover>()] }, 0));

        var lines = WaveWarnings();
        Assert.Equal(5, lines.Count);
        Assert.Equal("WaveDataTools: attempting to spawn an enemy from a side spanwable wave, but one of the enemies in the wave appears to be empty.", lines[0]);
        Assert.Equal(lines[0], lines[1]);
        Assert.StartsWith("PoolBase: The game object: Unpooled", lines[2]);
        Assert.Equal("WaveDataTools: was unable to spawn enemy: Unpooledin side spawnable wave because it was not possible to retrieve it from the pool.", lines[3]);
        Assert.StartsWith("Spawner: Was unable to access the side spawnable mover of enemy: NoSideMover.  A sidespawnable wave", lines[4]);
    }

    /// <summary>
    /// Depth 3 at a spacing of 2 gives z = -6, which both the transform and the mover's ZPos must
    /// carry.
    /// </summary>
    [Fact]
    public void A_curve_enemy_starts_at_the_first_point_of_its_path_at_the_wave_depth()
    {
        var template = kit.CurveEnemy("Swoop", new(2f, 8f), new(0f, 4f), new(-2f, 0f), new(0f, -4f));
        kit.Adversaries.Add((template.SceneObject, 1));
        kit.Load();
        Level.SpaceBetweenIndices = 2f;

        Assert.True(WaveDataTools.SpawnCurveWaveEnemy(new CurveWaveData { depthIndex = 3, enemyPrefabs = [template] }, 0));

        var go = Assert.Single(kit.ActiveEnemies());
        Assert.Equal(new Vector3(2f, 8f, -6f), go.Transform.Position);
        Assert.Equal(-6f, go.GetComponent<CurveMover>()!.ZPos);
    }

    /// <summary>
    /// The first waypoint of the kit's route is the origin, so only the depth shows: index 2 at
    /// spacing 1 gives z = -2.
    /// </summary>
    [Fact]
    public void A_waypoint_enemy_starts_at_its_first_waypoint_at_the_wave_depth()
    {
        var template = kit.WaypointEnemy("Hover", 3);
        kit.Adversaries.Add((template.SceneObject, 1));
        kit.Load();
        Level.SpaceBetweenIndices = 1f;

        Assert.True(WaveDataTools.SpawnWaypointWaveEnemy(new WaypointWaveData { depthIndex = 2, enemyPrefabs = [template] }, 0));

        var go = Assert.Single(kit.ActiveEnemies());
        Assert.Equal(new Vector3(0f, 0f, -2f), go.Transform.Position);
        Assert.Equal(-2f, go.GetComponent<WaypointMover>()!.ZPos);
    }

    /// <summary>
    /// The pause index lives on between spawns: it goes from maxPos 3 down to minPos 1, then back
    /// to 3. Index 0 is passed each time, so the steps can't come from the enemy's number. Single
    /// also fails if a second waypoint carries the pause.
    /// </summary>
    [Fact]
    public void The_wait_modification_walks_the_shared_pause_index_down_and_starts_again()
    {
        var template = kit.WaypointEnemy("Hover", 5);
        kit.Adversaries.Add((template.SceneObject, 4));
        kit.Load();
        var wave = new WaypointWaveData { isUsingMod = true, modType = WaypointWaveData.ModType.Wait, maxPos = 3, minPos = 1, PasueTime = 9f, enemyPrefabs = [template] };

        var paused = new List<int>();
        for (var i = 0; i < 4; i++)
        {
            var mover = SpawnOne(() => WaveDataTools.SpawnWaypointWaveEnemy(wave, 0)).GetComponent<WaypointMover>()!;
            paused.Add(Enumerable.Range(0, 5).Single(w => mover[w].WaitTime == 9f));
        }

        Assert.Equal(new[] { 3, 2, 1, 3 }, paused);
        // The waits are changed on the spawned copy, so the template keeps its 0.5.
        Assert.Equal(0.5f, template[3].WaitTime);
    }

    /// <summary>
    /// Waypoint 0 lies at x = -5 or 5, and the enemy is placed on it. Waypoints 1 to maxPos get new
    /// positions and pauses of 1 to 3 s, while waypoint 3, past maxPos 2, keeps its authored (3,
    /// 6). Twenty rounds give the random values a chance to leave their ranges.
    /// </summary>
    [Fact]
    public void The_random_modification_scatters_the_route_inside_the_portrait_view_and_pays_no_score()
    {
        var template = kit.WaypointEnemy("Scatter", 4);
        kit.Adversaries.Add((template.SceneObject, 20));
        kit.Load();
        var wave = new WaypointWaveData { isUsingMod = true, modType = WaypointWaveData.ModType.Random, maxPos = 2, enemyPrefabs = [template] };

        for (var i = 0; i < 20; i++)
        {
            var go = SpawnOne(() => WaveDataTools.SpawnWaypointWaveEnemy(wave, 0));
            var mover = go.GetComponent<WaypointMover>()!;
            Assert.Contains(mover[0].Position.X, new[] { -5f, 5f });
            Assert.InRange(mover[0].Position.Y, 0f, 12f);
            Assert.Equal(new Vector3(mover[0].Position, 0f), go.Transform.Position);
            for (var w = 1; w <= 2; w++)
            {
                Assert.InRange(mover[w].Position.X, -3f, 3f);
                Assert.InRange(mover[w].Position.Y, 0f, 9.5f);
                Assert.InRange(mover[w].WaitTime, 1f, 3f);
            }

            Assert.Equal(new Vector2(3f, 6f), mover[3].Position);
            Assert.Equal(0, go.GetComponent<Enemy>()!.score);
        }
    }

    /// <summary>
    /// The pool holds one copy, so the second spawn must return the same object and would show
    /// whatever the first wave left on it.
    /// </summary>
    [Theory]
    [InlineData(WaypointWaveData.ModType.Random)]
    [InlineData(WaypointWaveData.ModType.Wait)]
    public void A_pooled_enemy_reused_by_a_plain_wave_gets_its_authored_route_waits_and_score_back(WaypointWaveData.ModType mod)
    {
        var template = kit.WaypointEnemy("Patrol", 4);
        kit.Adversaries.Add((template.SceneObject, 1));
        kit.Load();
        var modified = new WaypointWaveData { isUsingMod = true, modType = mod, maxPos = 2, minPos = 1, PasueTime = 9f, enemyPrefabs = [template] };
        var plain = new WaypointWaveData { enemyPrefabs = [template] };

        var first = SpawnOne(() => WaveDataTools.SpawnWaypointWaveEnemy(modified, 0));
        var changed = first.GetComponent<WaypointMover>()!;
        // Makes sure that the first wave did change something; otherwise finding the authored
        // route afterwards would prove nothing.
        Assert.Contains(Enumerable.Range(0, 4), w => changed[w].WaitTime != 0.5f || changed[w].Position != new Vector2(w, 2f * w));
        kit.DespawnAll();

        var again = SpawnOne(() => WaveDataTools.SpawnWaypointWaveEnemy(plain, 0));

        Assert.Same(first, again);
        var mover = again.GetComponent<WaypointMover>()!;
        Assert.Equal(Enumerable.Range(0, 4).Select(w => (new Vector2(w, 2f * w), 0.5f)), Enumerable.Range(0, 4).Select(w => (mover[w].Position, mover[w].WaitTime)));
        Assert.Equal(7, again.GetComponent<Enemy>()!.score);
        Assert.Equal(new Vector3(0f, 0f, mover.ZPos), again.Transform.Position);
    }

    /// <summary>
    /// maxPos is an index, so the route needs at least maxPos + 1 waypoints: 1 is already past the
    /// end of a route of one. The enemy still spawns, and a half-applied change would show in its
    /// positions, waits or score.
    /// </summary>
    [Theory]
    [InlineData(WaypointWaveData.ModType.Random, 4, 1)]
    [InlineData(WaypointWaveData.ModType.Random, 1, 1)]
    [InlineData(WaypointWaveData.ModType.Wait, 6, 3)]
    public void A_modification_that_reads_past_the_route_is_reported_and_the_enemy_keeps_its_route(WaypointWaveData.ModType mod, int maxPos, int waypoints)
    {
        var template = kit.WaypointEnemy("Short", waypoints);
        kit.Adversaries.Add((template.SceneObject, 1));
        kit.Load();
        ClearLog();
        var wave = new WaypointWaveData { name = "TooFar", isUsingMod = true, modType = mod, maxPos = maxPos, PasueTime = 9f, enemyPrefabs = [template] };

        var go = SpawnOne(() => WaveDataTools.SpawnWaypointWaveEnemy(wave, 0));

        var mover = go.GetComponent<WaypointMover>()!;
        Assert.All(mover.waypoints.Select((w, i) => (w, i)), p => Assert.Equal(new Vector2(p.i, 2f * p.i), p.w.Position));
        Assert.All(mover.waypoints, w => Assert.Equal(0.5f, w.WaitTime));
        Assert.Equal(7, go.GetComponent<Enemy>()!.score);
        var line = Assert.Single(WaveWarnings());
        Assert.StartsWith("WaveDataTools: the waypoint wave TooFar ", line);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// The rows fit a difficulty that adds 0.2 per step to the map's scale: 10 × (1.5 + 2 × 0.2) =
    /// 19, where multiplying by 1.4 would give 21. Current health must rise with the maximum, or
    /// the enemy would start out damaged.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 2, 14f)]
    [InlineData(1.5f, 2, 19f)]
    [InlineData(1.2f, 0, 12f)]
    public void Enemy_health_is_scaled_by_the_map_and_the_difficulty(float scalingHP, int difficulty, float expected)
    {
        kit.RegisterMap(0, scalingHP);
        kit.CreateData(d => d.difficulty = difficulty);
        var template = kit.SideEnemy("Tank", health: 10f);
        kit.Adversaries.Add((template.SceneObject, 1));
        kit.Load();

        var go = SpawnOne(() => WaveDataTools.SpawnSideSpawnableWaveEnemy(new SideSpawnableWaveData { enemyPrefabs = [template] }, 0));

        var vitals = go.GetComponent<Enemy>()!.CurrentVitals;
        Assert.Equal(expected, vitals.MaxHealth, 4);
        Assert.Equal(expected, vitals.FullHealth, 4);
        Assert.Equal(expected, vitals.Health, 4);
    }

    /// <summary>
    /// The map's scale of 2 turns 10 into 20 for PartA, while PartB is inactive and keeps its 10.
    /// </summary>
    [Fact]
    public void A_boss_has_each_active_sub_phase_scaled_and_its_inactive_ones_left()
    {
        kit.RegisterMap(0, 2f);
        kit.CreateData();
        kit.Load();
        var boss = Create("Boss", ProjectLayers.Enemies);
        var partA = AddSubPhase(boss, "PartA", true);
        var partB = AddSubPhase(boss, "PartB", false);

        WaveDataTools.SetupHealthEnemy(boss, false);

        Assert.Equal(20f, partA.CurrentVitals.MaxHealth);
        Assert.Equal(20f, partA.CurrentVitals.Health);
        Assert.Equal(10f, partB.CurrentVitals.MaxHealth);
    }

    /// <summary>
    /// The vitals are written by hand after the part is switched on or off, so that both phases
    /// start from a known 10.
    /// </summary>
    private BossSubPhase AddSubPhase(SceneObject boss, string name, bool active)
    {
        var part = Create(name, ProjectLayers.Enemies);
        part.Transform.SetParent(boss.Transform, false);
        var phase = part.AddComponent<BossSubPhase>(p => p.health = 10f);
        part.SetActive(active);
        phase.currentVitals.MaxHealth = 10f;
        phase.currentVitals.FullHealth = 10f;
        phase.currentVitals.Health = 10f;
        return phase;
    }

    /// <summary>
    /// Finds the new enemy by comparing the active ones before and after the call. A pooled copy
    /// that is to be reused must be despawned first, or it would count as old.
    /// </summary>
    private SceneObject SpawnOne(Func<bool> spawn)
    {
        var before = kit.ActiveEnemies();
        Assert.True(spawn());
        return Assert.Single(kit.ActiveEnemies().Except(before));
    }
}

public sealed class WaypointWaveValidationTests : GameplayFixture
{
    private WaypointMover Route(string name, int count, int loopBack = 0)
    {
        var template = Template(name, ProjectLayers.Enemies);
        var mover = template.AddComponent<WaypointMover>(m =>
        {
            m.waypoints = Enumerable.Range(0, count).Select(i => new Waypoint2D(new Vector2(i, i), 1f)).ToArray();
            m.loopBackToPoint = loopBack;
        });
        mover.loopBackToPoint = loopBack;
        return mover;
    }

    /// <summary>
    /// The limit is the last index of the shortest route, and null entries are passed over. A
    /// shortest route of 3 cuts maxPos 6 to 2, a minPos of 5 comes down to maxPos 2, and negatives
    /// rise to 0. Without isUsingMod even 9 stays.
    /// </summary>
    [Theory]
    [InlineData(true, 6, 2, 3, 2, 2)]
    [InlineData(true, 2, 5, 4, 2, 2)]
    [InlineData(true, -1, -2, 4, 0, 0)]
    [InlineData(false, 9, 1, 4, 9, 1)]
    [InlineData(true, 3, 1, 4, 3, 1)]
    public void Authoring_keeps_the_modification_inside_the_shortest_route(bool isUsingMod, int maxPos, int minPos, int shortest, int expectedMax, int expectedMin)
    {
        var wave = new WaypointWaveData
        {
            name = "W",
            isUsingMod = isUsingMod,
            maxPos = maxPos,
            minPos = minPos,
            enemyPrefabs = [Route("Long", 6), Route("Short", shortest), null],
        };
        ClearLog();

        wave.OnValidate();

        Assert.Equal(expectedMax, wave.maxPos);
        Assert.Equal(expectedMin, wave.minPos);
        // A warning is expected exactly when one of the two numbers was changed, so valid data
        // stays silent.
        Assert.Equal(maxPos != expectedMax || minPos != expectedMin, Warnings.Any(w => w.StartsWith("WaypointWaveData: W:", StringComparison.Ordinal)));
    }

    /// <summary>
    /// A single waypoint leaves no stretch to fly, and the report names the enemy and its count.
    /// </summary>
    [Fact]
    public void Authoring_reports_routes_that_cannot_be_flown()
    {
        var single = Route("Single", 1);
        var wave = new WaypointWaveData { name = "W", enemyPrefabs = [single] };
        ClearLog();

        wave.OnValidate();

        Assert.Contains("WaypointWaveData: W: the enemy Single has 1 waypoint(s); a waypoint route needs at least two.", Warnings);
    }
}
