/*
 * Tests when a finite spawner places enemies, which wave group it plays, and what is saved once a
 * group is cleared. The timing tests put groups on the spawner directly and compare spawn times;
 * most of the others register map records, and the spawner takes its groups from the map that the
 * saved data selects. Maps, saved data and pooled templates must therefore be in place before the
 * scene is loaded. After that, stepping time plays the waves, and DespawnAll stands for clearing
 * the field, which drives the saved group number, the scene reload and the final result.
 */
using Corvane;
using Shardfall.Engine;
using Shardfall.Game;

namespace Shardfall.Gameplay.Tests.Corvane.Waves;

public sealed class SpawnerTimingTests : GameplayFixture
{
    /// <summary>
    /// This is 0.025 s, one and a half frames at sixty a second. A spawn can only land on a frame,
    /// so it may miss its planned time slightly.
    /// </summary>
    private const float FrameTolerance = 1.5f / 60f;

    private readonly WaveKit kit;
    private SimpleMover? drone;

    public SpawnerTimingTests()
    {
        kit = new WaveKit(this);
    }

    /// <summary>
    /// Without templates the list takes the drone as it is at the time of the call, so AddDrone
    /// must come first; otherwise the wave carries a null template and its attempts fail.
    /// </summary>
    private SideSpawnableWaveData SideWave(int enemies, float between = 0f, SimpleMover?[]? templates = null) =>
        new() { NumberOfEnemiesToSpawn = enemies, TimeBetweenEnemies = between, enemyPrefabs = templates ?? [drone] };

    /// <summary>
    /// The waves become slots 0, 1, 2 and so on of a single group. They are set in the AddComponent
    /// callback because Load takes a first step unless told not to, and a start time of 0 already
    /// spawns in it.
    /// </summary>
    private FiniteSpawner LoadFinite(float startTime, params Wave?[] waves)
    {
        FiniteSpawner? spawner = null;
        kit.Load(r => spawner = r.CreateObject("Spawner").AddComponent<FiniteSpawner>(s =>
        {
            s.wavesStartTime = startTime;
            s.kumpulanWaves = new List<KumpulanWaves> { new(waves) };
        }));
        return spawner!;
    }

    private void AddDrone(int count = 20)
    {
        drone = kit.SideEnemy("Drone");
        kit.Adversaries.Add((drone.SceneObject, count));
    }

    /// <summary>
    /// The second wave counts its delay from the start of the first, not from its last enemy. Wave
    /// 1 starts at 0.5 and places at 0.5, 1.0 and 1.5; wave 2 starts at 0.5 + 1 = 1.5 and places at
    /// 1.5 and 1.75.
    /// </summary>
    [Fact]
    public void Waves_overlap_each_starting_its_delay_after_the_previous_one_started()
    {
        AddDrone();
        var start = 0f;
        LoadFinite(0.5f, new Wave(SideWave(3, 0.5f), 1f), new Wave(SideWave(2, 0.25f), 0f));
        // Read after Load, so that the planned times count from the loaded scene and not from the
        // clock's zero.
        start = Runtime.Time.Time;

        kit.Run(3);

        var expected = new[] { 0.5f, 1.0f, 1.5f, 1.5f, 1.75f };
        Assert.Equal(expected.Length, kit.SpawnTimes.Count);
        for (var i = 0; i < expected.Length; i++)
        {
            Assert.InRange(kit.SpawnTimes[i] - start, expected[i] - FrameTolerance, expected[i] + FrameTolerance);
        }
    }

    [Fact]
    public void A_zero_delay_starts_the_next_wave_in_the_same_frame()
    {
        AddDrone();
        LoadFinite(0.25f, new Wave(SideWave(1), 0f), new Wave(SideWave(1), 0f), new Wave(SideWave(1), 0f));

        kit.Run(1);

        Assert.Equal(3, kit.SpawnTimes.Count);
        // One distinct time means that a delay of 0 doesn't cost even a single frame.
        Assert.Single(kit.SpawnTimes.Distinct());
    }

    [Fact]
    public void Random_pauses_are_drawn_between_the_bounds_for_every_gap()
    {
        AddDrone();
        var wave = SideWave(8);
        wave.isRandomTimeBetweenEnemies = true;
        wave.minTimeBetweenEnemies = 0.2f;
        wave.maxTimeBetweenEnemies = 0.6f;
        LoadFinite(0f, new Wave(wave, 0f));

        kit.Run(6);

        // With a start time of 0 the first enemy comes during Load and is missing from SpawnTimes,
        // so eight enemies leave seven times and six gaps.
        Assert.Equal(8, kit.SpawnTimes.Count + 1);
        var gaps = kit.SpawnTimes.Zip(kit.SpawnTimes.Skip(1), (a, b) => b - a).ToList();
        Assert.All(gaps, g => Assert.InRange(g, 0.2f - FrameTolerance, 0.6f + FrameTolerance));
        // Landing on frames can shift even a fixed pause a little, so the spread has to exceed two
        // frames to count as random.
        Assert.True(gaps.Max() - gaps.Min() > 2f / 60f, "the pauses should vary");
    }

    /// <summary>
    /// The pause of 5 s applies only after a placed enemy. All three attempts on the null template
    /// therefore fail within one step, and the wave counts as finished.
    /// </summary>
    [Fact]
    public void Failed_attempts_move_straight_on_without_waiting()
    {
        AddDrone();
        FiniteSpawner? spawner = null;
        kit.Load(r => spawner = r.CreateObject("Spawner").AddComponent<FiniteSpawner>(s =>
            s.kumpulanWaves = new List<KumpulanWaves> { new([new Wave(SideWave(3, 5f, [null]), 0f)]) }), step: false);
        ClearLog();

        Step();

        Assert.Equal(0, spawner!.NumberOfWavesCurrentlyInLevel);
        Assert.Equal(3, Warnings.Count(w => w == "WaveDataTools: attempting to spawn an enemy from a side spanwable wave, but one of the enemies in the wave appears to be empty."));
    }

    [Fact]
    public void The_template_index_cycles_and_only_advances_after_a_success()
    {
        var a = kit.SideEnemy("A");
        var b = kit.SideEnemy("B");
        kit.Adversaries.Add((a.SceneObject, 5));
        kit.Adversaries.Add((b.SceneObject, 5));
        var order = new List<string>();
        kit.Load(r => r.CreateObject("Spawner").AddComponent<FiniteSpawner>(s =>
            s.kumpulanWaves = new List<KumpulanWaves> { new([new Wave(SideWave(5, 0.1f, [a, b]), 0f)]) }), step: false);

        // Forty frames cover about 0.67 s, enough for four pauses of 0.1 s. Comparing the active
        // enemies before and after each step gives the order of arrival: template indices 0, 1, 0,
        // 1, 0.
        for (var i = 0; i < 40; i++)
        {
            var before = kit.ActiveEnemies();
            Step();
            order.AddRange(kit.ActiveEnemies().Except(before).Select(go => go.Name));
        }

        Assert.Equal(new[] { "A", "B", "A", "B", "A" }, order);
    }

    /// <summary>
    /// Neither gap holds the group up: the drone of slot 2 is there after Load alone, so the 3 s
    /// delay of the wave without a record is not waited out.
    /// </summary>
    [Fact]
    public void An_empty_wave_slot_is_skipped_at_once_and_a_missing_record_ends_its_routine()
    {
        AddDrone();
        LoadFinite(0f, null, new Wave(null, 3f), new Wave(SideWave(1), 0f));

        Assert.Single(kit.ActiveEnemies());
        Assert.Contains("FiniteSpawner: Wave slot: 0 is empty in the finite spawner, please make sure you are not missing any wave data.", Warnings);
        Assert.Contains("FiniteSpawner: Wave slot: 1 is empty in the finite spawner, please make sure you are not missing any wave data.", Warnings);
    }
}

public sealed class FiniteSpawnerGroupTests : GameplayFixture
{
    private readonly WaveKit kit;
    private readonly SimpleMover drone;

    public FiniteSpawnerGroupTests()
    {
        kit = new WaveKit(this);
        drone = kit.SideEnemy("Drone");
        kit.Adversaries.Add((drone.SceneObject, 10));
    }

    private Wave OneDrone(int enemies = 1) => new(new SideSpawnableWaveData { NumberOfEnemiesToSpawn = enemies, TimeBetweenEnemies = 0.5f, enemyPrefabs = [drone] }, 0f);

    /// <summary>
    /// The configure callback runs after the groups are filled in, so it can replace one of them by
    /// index.
    /// </summary>
    private MapSO MapWithGroups(int index, int groups, Action<MapSO>? configure = null) => kit.RegisterMap(index, 1f, m =>
    {
        for (var g = 0; g < groups; g++)
        {
            m.kumpulanWaves.Add(new KumpulanWaves([OneDrone()]));
        }

        configure?.Invoke(m);
    });

    private FiniteSpawner LoadSpawner(Action<Runtime>? more = null)
    {
        FiniteSpawner? spawner = null;
        kit.Load(r =>
        {
            spawner = r.CreateObject("Spawner").AddComponent<FiniteSpawner>();
            more?.Invoke(r);
        });
        return spawner!;
    }

    /// <summary>
    /// Changes may still be held in memory, so they are flushed before the file is read; otherwise
    /// the text could lag behind playerData.
    /// </summary>
    private string SavedText()
    {
        DATA.d?.Flush();
        return Runtime.Storage.ReadAllText(DATA.FileName);
    }

    /// <summary>
    /// With three groups, a handler still attached would lift the saved group to 2 on the next
    /// clear. It must be gone after the first one, and the three seconds at the end give a delayed
    /// change time to show.
    /// </summary>
    [Fact]
    public void A_cleared_group_raises_the_saved_group_once_however_often_the_count_drops_again()
    {
        MapWithGroups(0, 3);
        var data = kit.CreateData();
        var spawner = LoadSpawner();
        Assert.True(spawner.HasEndLevel);

        kit.DespawnAll();
        Assert.Equal(1, data.playerData.currentLevel);
        Assert.Contains("\"currentLevel\":1", SavedText());
        Assert.Null(kit.Pool!.OnAllEnemiesDespawned);

        for (var i = 0; i < 3; i++)
        {
            kit.Pool!.Spawn("Drone");
            kit.DespawnAll();
        }

        StepSeconds(3);
        Assert.Equal(1, data.playerData.currentLevel);
        Assert.Contains("\"currentLevel\":1", SavedText());
    }

    /// <summary>
    /// Group 1 gets two drones while group 0 has one, so the final count tells which group is
    /// playing. The reload falls between 1.9 and 4.4 s after the clear, and a changed
    /// FiniteSpawner.Instance is the sign of it.
    /// </summary>
    [Fact]
    public void After_the_offer_the_scene_reloads_and_plays_the_next_group()
    {
        MapWithGroups(0, 3, m => m.kumpulanWaves[1] = new KumpulanWaves([OneDrone(2)]));
        var data = kit.CreateData();
        LoadSpawner(r => r.CreateObject("Run").AddComponent<GameSetting>());
        var firstSpawner = FiniteSpawner.Instance;

        kit.DespawnAll();
        StepSeconds(1.9);
        Assert.Same(firstSpawner, FiniteSpawner.Instance);
        StepSeconds(2.5);

        Assert.NotSame(firstSpawner, FiniteSpawner.Instance);
        Assert.Equal(1, data.playerData.currentLevel);
        StepSeconds(1);
        Assert.Equal(2, kit.ActiveEnemies().Count);
    }

    /// <summary>
    /// Starting at group 1 of two makes the first clear the end of the run. Coins are the 50 held
    /// at the start plus 30 earned, 80 in both rows. The score is 120 from this scene, plus the
    /// carried 300 if a LevelUI exists: 420 or 120.
    /// </summary>
    [Theory]
    [InlineData(true, 1, 420)]
    [InlineData(false, 0, 120)]
    public void The_last_group_is_saved_as_complete_with_the_coins_and_points_of_the_whole_run_and_ends_the_level_only_for_a_level_UI(bool withLevelUI, int expectedEnds, int expectedHighScore)
    {
        MapWithGroups(0, 2);
        kit.CreateData(d => d.currentLevel = 1);
        var manager = Create<GameManager>("GameManager", g =>
        {
            g.minLevelSceneIndex = 0;
            g.maxLevelSceneIndex = 0;
        });
        manager.AccumlatedCoins = 50;
        var spawner = LoadSpawner(r =>
        {
            if (withLevelUI)
            {
                // The run scored 300 points in its earlier wave groups; the high score counts them.
                r.CreateObject("Level UI").AddComponent<LevelUI>().ScoreCarried = 300;
            }
        });
        var ends = 0;
        kit.Level!.OnLevelEnd += _ => ends++;
        kit.Level.AddCoins(30);
        kit.Level.AddScore(120);

        kit.DespawnAll();
        // A second clear must leave the result alone: coins added twice would read 110, and the
        // ends counted with a LevelUI would read 2.
        kit.Pool!.Spawn("Drone");
        kit.DespawnAll();

        Assert.Equal(expectedEnds, ends);
        Assert.Equal(50, spawner.CoinsAtStart);
        Assert.Equal(80, manager.AccumlatedCoins);
        var saved = manager.CurrentSaveInfo!.SavedLevels![0];
        Assert.Equal(LevelStatus.Completed, saved.Status);
        Assert.Equal(expectedHighScore, saved.HighScore);
        Assert.Contains("\"AccumulatedCoins\":80", Runtime.Storage.ReadAllText("Save Folder/Save File.json"));
        Assert.Equal(1, RunCounters.Current.CurrentLevel);
    }

    /// <summary>
    /// A null in the last slot keeps HasEndLevel false even after the field has been cleared, so
    /// the saved group stays put.
    /// </summary>
    [Fact]
    public void A_group_whose_last_slot_is_empty_never_ends_on_its_own()
    {
        kit.RegisterMap(0, 1f, m => m.kumpulanWaves.Add(new KumpulanWaves([OneDrone(), null])));
        var data = kit.CreateData();
        var spawner = LoadSpawner();

        kit.DespawnAll();

        Assert.False(spawner.HasEndLevel);
        Assert.Equal(0, data.playerData.currentLevel);
    }

    /// <summary>
    /// The player has 1 health and takes 5, so the game is over before the field is cleared. While
    /// the game is still on, the same clear lifts the saved group from 0 to 1.
    /// </summary>
    [Fact]
    public void After_game_over_a_cleared_group_is_not_advanced()
    {
        MapWithGroups(0, 2);
        var data = kit.CreateData();
        var ship = Template("Ship", ProjectLayers.Player).AddComponent<Player>(p => p.health = 1f);
        kit.Load(r =>
        {
            kit.Level!.playerComp = ship;
            r.CreateObject("Spawner").AddComponent<FiniteSpawner>();
        });

        kit.Level!.PlayerComp!.TakeHit(5f);
        Step();
        Assert.True(kit.Level.IsGameOver);
        kit.DespawnAll();

        Assert.Equal(0, data.playerData.currentLevel);
    }
}

public sealed class GeneratedWaveTests : GameplayFixture
{
    private readonly WaveKit kit;
    private readonly SimpleMover drone;
    private readonly WaypointMover hover;

    public GeneratedWaveTests()
    {
        kit = new WaveKit(this);
        drone = kit.SideEnemy("Drone");
        hover = kit.WaypointEnemy("Hover", 4);
        kit.Adversaries.Add((drone.SceneObject, 5));
        kit.Adversaries.Add((hover.SceneObject, 5));
    }

    private Wave Authored(float next) => new(new SideSpawnableWaveData { name = "Authored", NumberOfEnemiesToSpawn = 1, enemyPrefabs = [drone] }, next);

    /// <summary>
    /// The numbers compared later all differ, so a mixed-up copy shows. The count of 99 and the two
    /// random flags are set to prove that they don't reach the generated wave.
    /// </summary>
    private WaypointWaveData Extra() => new()
    {
        name = "Extra",
        NumberOfEnemiesToSpawn = 99,
        TimeBetweenEnemies = 0.75f,
        isSpawningEnemiesInRandomOrder = true,
        isRandomTimeBetweenEnemies = true,
        minTimeBetweenEnemies = 1f,
        maxTimeBetweenEnemies = 2f,
        depthIndex = 2,
        enemyPrefabs = [hover],
        isUsingMod = true,
        modType = WaypointWaveData.ModType.Wait,
        maxPos = 3,
        minPos = 1,
        PasueTime = 4f,
    };

    private FiniteSpawner LoadSpawner()
    {
        FiniteSpawner? spawner = null;
        kit.Load(r => spawner = r.CreateObject("Spawner").AddComponent<FiniteSpawner>());
        return spawner!;
    }

    /// <summary>
    /// The generated count follows 3 + 2 × map + group: map 2, group 1 gives 3 + 4 + 1 = 8. Two
    /// authored waves become four slots: generated, authored, generated, authored.
    /// </summary>
    [Theory]
    [InlineData(0, 3, 4)]
    [InlineData(1, 5, 6)]
    [InlineData(2, 7, 8)]
    public void Every_authored_wave_gets_a_generated_waypoint_wave_in_front_of_it(int currentMap, int group0Enemies, int group1Enemies)
    {
        var extra = Extra();
        MapSO? map = null;
        for (var m = 0; m <= currentMap; m++)
        {
            map = kit.RegisterMap(m, 1f, x =>
            {
                x.kumpulanWaves.Add(new KumpulanWaves([Authored(2f), Authored(3f)]));
                x.kumpulanWaves.Add(new KumpulanWaves([Authored(1f)]));
                x.additionalWaveData.Add(extra);
            });
        }

        kit.CreateData(d => d.currentMap = currentMap);
        var spawner = LoadSpawner();

        Assert.Equal(2, spawner.kumpulanWaves.Count);
        var group0 = spawner.kumpulanWaves[0].Waves;
        Assert.Equal(4, group0.Length);
        Assert.Same(map!.kumpulanWaves[0]!.Waves[0], group0[1]);
        Assert.Same(map.kumpulanWaves[0]!.Waves[1], group0[3]);
        foreach (var (generated, expected) in new[] { (group0[0], group0Enemies), (group0[2], group0Enemies), (spawner.kumpulanWaves[1].Waves[0], group1Enemies) })
        {
            var w = Assert.IsType<WaypointWaveData>(generated!.waveData);
            Assert.NotSame(extra, w);
            // A delay of 0 lets the authored wave behind it start in the same frame.
            Assert.Equal(0f, generated.TimeForNextWave);
            Assert.Equal(expected, w.NumberOfEnemiesToSpawn);
            Assert.Equal((0.75f, 2, 3, 1, 4f, true, WaypointWaveData.ModType.Wait), (w.TimeBetweenEnemies, w.depthIndex, w.maxPos, w.minPos, w.PasueTime, w.isUsingMod, w.modType));
            Assert.Same(extra.enemyPrefabs, w.enemyPrefabs);
            Assert.False(w.isSpawningEnemiesInRandomOrder);
            Assert.False(w.isRandomTimeBetweenEnemies);
        }

        // The longer groups are new arrays; inserting into the map's own would leave the record
        // altered for the next load.
        Assert.Equal(2, map.kumpulanWaves[0]!.Waves.Length);
        Assert.Equal(99, extra.NumberOfEnemiesToSpawn);
    }

    [Fact]
    public void A_map_without_usable_additional_waves_plays_its_authored_waves_only()
    {
        kit.RegisterMap(0, 1f, m => m.kumpulanWaves.Add(new KumpulanWaves([Authored(0f), Authored(0f)])));
        kit.CreateData();

        var spawner = LoadSpawner();

        Assert.Equal(2, spawner.Waves.Length);
        Assert.Contains("FiniteSpawner: the map Map0 has no additional wave data, no waypoint waves are added to its wave groups.", Warnings);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// The list holds a curve wave and a null, so whichever record is drawn is unusable. Six
    /// authored waves mean six draws, each with one warning and no added slot.
    /// </summary>
    [Fact]
    public void Additional_records_that_are_not_waypoint_waves_add_nothing_when_drawn()
    {
        kit.RegisterMap(0, 1f, m =>
        {
            m.kumpulanWaves.Add(new KumpulanWaves(Enumerable.Range(0, 6).Select(_ => (Wave?)Authored(0f)).ToArray()));
            m.additionalWaveData.Add(new CurveWaveData { name = "NotWaypoint" });
            m.additionalWaveData.Add(null);
        });
        kit.CreateData();

        var spawner = LoadSpawner();

        Assert.Equal(6, spawner.Waves.Length);
        Assert.Equal(6, Warnings.Count(w => w.StartsWith("FiniteSpawner: the additional wave data ", StringComparison.Ordinal)));
        Assert.Empty(Errors);
    }

    /// <summary>
    /// A number too high falls to the last group, 1, and a negative one rises to 0. The groups hold
    /// one and two waves, so the length shows which is played. The corrected number is written back
    /// to the data.
    /// </summary>
    [Theory]
    [InlineData(7, 1)]
    [InlineData(-3, 0)]
    public void A_saved_group_outside_the_map_is_clamped(int saved, int played)
    {
        kit.RegisterMap(0, 1f, m =>
        {
            m.kumpulanWaves.Add(new KumpulanWaves([Authored(0f)]));
            m.kumpulanWaves.Add(new KumpulanWaves([Authored(0f), Authored(0f)]));
        });
        var data = kit.CreateData(d => d.currentLevel = saved);

        var spawner = LoadSpawner();

        Assert.Equal(played, data.playerData.currentLevel);
        Assert.Equal(played == 1 ? 2 : 1, spawner.Waves.Length);
        Assert.Contains(Warnings, w => w.StartsWith("FiniteSpawner: the saved wave group " + saved + " is outside", StringComparison.Ordinal));
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData(9, 2)]
    [InlineData(-1, 0)]
    public void A_saved_map_outside_the_maps_is_clamped(int saved, int used)
    {
        for (var m = 0; m < 3; m++)
        {
            // Taken anew in each pass, because a lambda that captured m would share the one loop
            // variable and read its latest value whenever it ran.
            var groups = m + 1;
            kit.RegisterMap(m, 1f, x =>
            {
                for (var g = 0; g < groups; g++)
                {
                    x.kumpulanWaves.Add(new KumpulanWaves([Authored(0f)]));
                }
            });
        }

        // Map m has m + 1 groups, so the group count names the map in use: 9 becomes map 2 with
        // three groups, -1 becomes map 0 with one.
        var data = kit.CreateData(d => d.currentMap = saved);

        var spawner = LoadSpawner();

        Assert.Equal(used, data.playerData.currentMap);
        Assert.Equal(used + 1, spawner.kumpulanWaves.Count);
        Assert.Contains("DATA: there is no map record \"Map/Map" + saved + "\", map " + used + " is used.", Warnings);
    }

    /// <summary>
    /// The map offers a group of three waves, the spawner's own list a group of one. A single wave
    /// in play shows that isTesting keeps the map from replacing the list.
    /// </summary>
    [Fact]
    public void In_test_mode_the_authored_groups_stay()
    {
        kit.RegisterMap(0, 1f, m => m.kumpulanWaves.Add(new KumpulanWaves([Authored(0f), Authored(0f), Authored(0f)])));
        kit.CreateData();
        FiniteSpawner? spawner = null;
        kit.Load(r =>
        {
            r.CreateObject("Run").AddComponent<GameSetting>(g => g.isTesting = true);
            spawner = r.CreateObject("Spawner").AddComponent<FiniteSpawner>(s => s.kumpulanWaves = new List<KumpulanWaves> { new([Authored(0f)]) });
        });

        Assert.Single(spawner!.Waves);
    }
}
