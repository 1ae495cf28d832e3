/*
 * Checks, on a simulated scene, how levels are put together from recurring streams of waves.
 * RecursAt is tried on its own; the other tests load a spawner through a WaveKit, and those that
 * need a new level clear the field with DespawnAll. The drone template goes into Adversaries
 * before a scene is loaded, since an enemy that isn't registered can't be fetched from the pool.
 * Delays pass as kit.Run or StepSeconds moves the clock.
 */
using Corvane;
using Shardfall.Engine;

namespace Shardfall.Gameplay.Tests.Corvane.Waves;

public sealed class StreamTests
{
    /// <summary>
    /// Row 1 steps by three from level 2, and its end of 0 sets no limit. A step of 0 plays the
    /// start level alone, and -1 plays each level from start to end. In the last row 7 would come
    /// next but lies past the end of 6.
    /// </summary>
    [Theory]
    [InlineData(3, 2, 0, new[] { 2, 5, 8, 11 })]
    [InlineData(0, 4, 0, new[] { 4 })]
    [InlineData(-1, 3, 5, new[] { 3, 4, 5 })]
    [InlineData(2, 1, 6, new[] { 1, 3, 5 })]
    public void A_stream_recurs_at_its_levels(int everyNth, int start, int end, int[] levels)
    {
        var stream = new StreamWaves { EveryNthLevel = everyNth, StartLevel = start, EndLevel = end };

        var played = Enumerable.Range(1, 12).Where(stream.RecursAt).ToArray();

        Assert.Equal(levels, played);
    }
}

public sealed class InfiniteSpawnerTests : GameplayFixture
{
    private readonly WaveKit kit;
    private readonly SimpleMover drone;

    public InfiniteSpawnerTests()
    {
        kit = new WaveKit(this);
        drone = kit.SideEnemy("Drone");
        kit.Adversaries.Add((drone.SceneObject, 10));
    }

    private SideSpawnableWaveData DroneWave(int enemies) => new() { name = "Drones", NumberOfEnemiesToSpawn = enemies, TimeBetweenEnemies = 0.1f, enemyPrefabs = [drone] };

    /// <summary>
    /// The streams are set in the AddComponent callback because the first level's waves are already
    /// prepared when Load returns.
    /// </summary>
    private InfiniteSpawner LoadSpawner(params StreamWaves[] streams)
    {
        InfiniteSpawner? spawner = null;
        kit.Load(r => spawner = r.CreateObject("Spawner").AddComponent<InfiniteSpawner>(s => s.streams = streams));
        return spawner!;
    }

    /// <summary>
    /// The growth is 1.5 times the earlier uses, rounded up and added to the authored 2: uses 0 to
    /// 3 give 2, 2+2=4, 2+3=5 and 2+5=7.
    /// </summary>
    [Fact]
    public void A_growing_stream_adds_the_rounded_up_increment_per_earlier_use_to_copies()
    {
        var authored = DroneWave(2);
        var spawner = LoadSpawner(new StreamWaves { Waves = [new Wave(authored, 0.5f), new Wave(null, 0f)], IncreasedAmount = 1.5f, EveryNthLevel = -1, StartLevel = 1 });

        var counts = new List<int> { spawner.currentLevelWavesArray[0]!.waveData!.NumberOfEnemiesToSpawn };
        for (var i = 0; i < 3; i++)
        {
            spawner.PrepareCurrentLevel();
            counts.Add(spawner.currentLevelWavesArray[0]!.waveData!.NumberOfEnemiesToSpawn);
        }

        Assert.Equal(new[] { 2, 4, 5, 7 }, counts);
        // The increase goes to a copy, since raising the authored record would make the growth
        // compound from one use to the next.
        Assert.Equal(2, authored.NumberOfEnemiesToSpawn);
        Assert.NotSame(authored, spawner.currentLevelWavesArray[0]!.waveData);
        Assert.Equal(0.5f, spawner.currentLevelWavesArray[0]!.TimeForNextWave);
        // A wave without data has no count to raise, so the authored instance itself is passed on.
        Assert.Same(spawner.streams[0].Waves[1], spawner.currentLevelWavesArray[1]);
        Assert.Equal(4, spawner.streams[0].HowManyTimesSpawned);
    }

    [Fact]
    public void A_cleared_level_ends_announces_and_starts_the_next_level_with_its_streams()
    {
        var starts = new List<int>();
        var ends = 0;
        var early = new StreamWaves { Waves = [new Wave(DroneWave(1), 0f)], EveryNthLevel = -1, StartLevel = 1, EndLevel = 1 };
        var later = new StreamWaves { Waves = [new Wave(DroneWave(2), 0f)], EveryNthLevel = 0, StartLevel = 2 };
        InfiniteSpawner? spawner = null;
        kit.Load(r =>
        {
            // Subscribed before the spawner is created, so that the start of level 1 is recorded
            // too.
            kit.Level!.OnLevelStart += a => starts.Add(((LevelArgs)a!).LevelIndex);
            kit.Level.OnLevelEnd += _ => ends++;
            spawner = r.CreateObject("Spawner").AddComponent<InfiniteSpawner>(s => s.streams = [early, later]);
        });
        Assert.Single(kit.ActiveEnemies());
        Assert.True(Level.IsUsingInfiniteSpawner);

        kit.DespawnAll();
        kit.Run(1);

        Assert.Equal(1, ends);
        Assert.Equal(new[] { 1, 2 }, starts);
        Assert.Equal(2, spawner!.currentLevelIndex);
        Assert.Equal(2, kit.ActiveEnemies().Count);
        Assert.True(spawner.HasEndLevel);

        // Clearing level 2 ends it and starts level 3 at once, with no step in between, although
        // neither stream recurs at 3.
        kit.DespawnAll();
        Assert.Equal(2, ends);
        Assert.Equal(new[] { 1, 2, 3 }, starts);
        Assert.Equal(int.MaxValue, later.EndLevel);
    }

    [Fact]
    public void Ending_a_level_stops_its_wave_routines_so_nothing_leaks_into_the_next_and_the_wave_count_stays_whole()
    {
        var slow = new SideSpawnableWaveData { name = "Slow", NumberOfEnemiesToSpawn = 5, TimeBetweenEnemies = 1f, enemyPrefabs = [drone] };
        var first = new StreamWaves { Waves = [new Wave(slow, 0f)], EveryNthLevel = -1, StartLevel = 1, EndLevel = 1 };
        var second = new StreamWaves { Waves = [new Wave(DroneWave(1), 0f)], EveryNthLevel = -1, StartLevel = 2, EndLevel = 2 };
        var spawner = LoadSpawner(first, second);
        Assert.Single(kit.ActiveEnemies());

        // The first of five drones is shot down before the second comes: the level ends with its wave still running.
        kit.DespawnAll();
        // Four slow drones were still due, one a second. Eight seconds outlast them, so a routine
        // left running would show as a second enemy or a wave count above 0.
        var counts = new List<(int Enemies, int Waves)>();
        for (var i = 0; i < 8; i++)
        {
            kit.Run(1);
            counts.Add((kit.ActiveEnemies().Count, spawner.NumberOfWavesCurrentlyInLevel));
        }

        Assert.Equal(2, spawner.currentLevelIndex);
        Assert.All(counts, c => Assert.Equal((1, 0), c));

        kit.DespawnAll();
        Assert.Equal(3, spawner.currentLevelIndex);
    }

    [Fact]
    public void The_next_level_is_announced_on_the_label_for_its_stay()
    {
        Text? declare = null;
        kit.Load(r =>
        {
            declare = r.CreateObject("Declare").AddComponent<Text>();
            declare.SceneObject.SetActive(false);
            var label = declare;
            r.CreateObject("Spawner").AddComponent<InfiniteSpawner>(s =>
            {
                s.streams = [new StreamWaves { Waves = [new Wave(DroneWave(1), 0f)], EveryNthLevel = -1, StartLevel = 1 }];
                s.levelDeclare = label;
                s.levelDeclareDelay = 0.5f;
                s.levelDeclareStay = 1f;
            });
        });

        var label = declare!;
        kit.DespawnAll();
        // A delay of 0.5 and a stay of 1 show the label from 0.5 to 1.5 s after the clear; it is
        // sampled at 0.4, 0.6 and 1.7 s.
        StepSeconds(0.4);
        Assert.False(label.SceneObject.ActiveSelf);
        StepSeconds(0.2);
        Assert.True(label.SceneObject.ActiveSelf);
        Assert.Equal("Wave 2", label.text);
        StepSeconds(1.1);
        Assert.False(label.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_stream_table_is_printed_per_level()
    {
        var spawner = LoadSpawner(
            new StreamWaves { EveryNthLevel = -1, StartLevel = 1 },
            new StreamWaves { EveryNthLevel = 2, StartLevel = 2, EndLevel = 3 });
        ClearLog();

        // Stream 1 recurs at level 2 and would again at 4, but its end of 3 rules that out.
        spawner.PrintLevelStreams(4);

        Assert.Equal(new[]
        {
            "Level: 1. Contains streams: 0",
            "Level: 2. Contains streams: 0, 1",
            "Level: 3. Contains streams: 0",
            "Level: 4. Contains streams: 0",
        }, Warnings);
    }
}
