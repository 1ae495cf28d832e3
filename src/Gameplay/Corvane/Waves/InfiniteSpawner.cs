using System.Collections;
using Shardfall.Engine;

namespace Corvane;

/// <summary>
/// Plays endless numbered levels assembled from recurring wave streams, growing some waves each time
/// they recur, and announces each new level with a short text.
/// </summary>
public sealed class InfiniteSpawner : Spawner<InfiniteSpawner>
{
    public StreamWaves[] streams = Array.Empty<StreamWaves>();

    /// <summary>Shows "Wave " and the number of a new level; optional.</summary>
    public Text? levelDeclare;

    /// <summary>Seconds before the label is shown.</summary>
    public float levelDeclareDelay;

    /// <summary>Seconds the label stays.</summary>
    public float levelDeclareStay;

    [NotAuthored]
    public int currentLevelIndex = 1;

    [NotAuthored]
    public List<Wave?> currentLevelWaves = new();

    [NotAuthored]
    public Wave?[] currentLevelWavesArray = Array.Empty<Wave?>();

    public StreamWaves[] Streams => streams;

    protected override void OnCreate()
    {
        base.OnCreate();
        Level.IsUsingInfiniteSpawner = true;
        currentLevelIndex = 1;
        NumberOfWavesCurrentlyInLevel = 0;
        streams ??= Array.Empty<StreamWaves>();
        foreach (var stream in streams)
        {
            if (stream != null && stream.EndLevel <= 0)
            {
                stream.EndLevel = int.MaxValue;
            }
        }
    }

    public override void StartLevel()
    {
        var level = Level.Instance;
        if (level == null)
        {
            Logger.Print("InfiniteSpawner: infinite spawner needs a level instance to operate.");
            return;
        }

        level.NotifyOfLevelStart(new LevelArgs(currentLevelIndex));
        if (EnemyPool.Instance == null)
        {
            Logger.Print("InfiniteSpawner: if you want to spawn enemies from a spawner, you will need to add an enemy pool to the scene.");
            return;
        }

        PrepareCurrentLevel();
        StartRoutine(SpawnCurrentLevelWaves());
    }

    /// <summary>
    /// Assembles level <see cref="currentLevelIndex"/> from the streams that recur at it, in stream
    /// order. A growing stream's waves are copies with ceiling(IncreasedAmount × earlier uses) more
    /// enemies; the authored records are never changed.
    /// </summary>
    public void PrepareCurrentLevel()
    {
        currentLevelWaves.Clear();
        var n = currentLevelIndex;
        foreach (var stream in streams)
        {
            if (stream == null || !stream.RecursAt(n))
            {
                continue;
            }

            var waves = stream.Waves ?? Array.Empty<Wave?>();
            if (stream.IncreasedAmount > 0f)
            {
                var k = stream.HowManyTimesSpawned;
                stream.HowManyTimesSpawned = k + 1;
                var extra = (int)Math.Ceiling(stream.IncreasedAmount * k);
                foreach (var wave in waves)
                {
                    if (wave?.waveData is SideSpawnableWaveData or CurveWaveData or WaypointWaveData)
                    {
                        var copy = wave.waveData.Copy();
                        copy.NumberOfEnemiesToSpawn += extra;
                        currentLevelWaves.Add(new Wave(copy, wave.TimeForNextWave));
                    }
                    else
                    {
                        currentLevelWaves.Add(wave);
                    }
                }
            }
            else
            {
                currentLevelWaves.AddRange(waves);
            }
        }

        currentLevelWavesArray = currentLevelWaves.ToArray();
    }

    /// <summary>Starts the prepared level's waves again.</summary>
    public void SpawnCurrentLevel() => StartRoutine(SpawnCurrentLevelWaves());

    /// <summary>
    /// The enemy pool's "all enemies despawned" handler: detaches, raises the level's end event, stops
    /// the ended level's wave routines, announces the next level and starts it.
    /// </summary>
    public override void EndLevel(EventArgs? args)
    {
        DetachEndLevel();
        var level = Level.Instance;
        if (level == null || level.IsGameOver)
        {
            return;
        }

        level.RaiseOnLevelEnd();

        // The ended level's wave routines stop here: left running they would keep spawning into the
        // next level and their closing decrements would take the next level's wave count below zero.
        StopAllRoutines();
        if (levelDeclare != null)
        {
            StartRoutine(DeclareLevel(currentLevelIndex + 1));
        }

        try
        {
            ResetLevel();
            currentLevelIndex += 1;
            var multiplier = Multiplier.IsInitialized ? Multiplier.Instance : null;
            if (multiplier != null)
            {
                multiplier.CurrentInfiniteLevelIndex = currentLevelIndex;
            }

            level.NotifyOfLevelStart(new LevelArgs(currentLevelIndex));
            PrepareCurrentLevel();
            StartRoutine(SpawnCurrentLevelWaves());
        }
        catch (Exception e)
        {
            Logger.Print("InfiniteSpawner: starting level " + currentLevelIndex + " failed: " + e.Message);
        }
    }

    /// <summary>Logs, for each level up to <paramref name="levelsLimit"/>, the indices of the streams that play at it.</summary>
    public void PrintLevelStreams(int levelsLimit)
    {
        for (var level = 1; level <= levelsLimit; level++)
        {
            var indices = new List<string>();
            for (var i = 0; i < streams.Length; i++)
            {
                if (streams[i] != null && streams[i].RecursAt(level))
                {
                    indices.Add(i.ToString(System.Globalization.CultureInfo.InvariantCulture));
                }
            }

            Logger.Debug("Level: " + level + ". Contains streams: " + string.Join(", ", indices));
        }
    }

    private IEnumerator SpawnCurrentLevelWaves()
    {
        yield return WaitFor(wavesStartTime);
        var waves = currentLevelWavesArray;
        var last = waves.Length - 1;
        for (var i = 0; i < waves.Length; i++)
        {
            var wave = waves[i];
            if (wave?.waveData == null)
            {
                Logger.Print("InfiniteSpawner: Wave slot: " + i + " is empty in the spawner, please make sure you are not missing anything.");
                continue;
            }

            StartWave(wave.waveData);
            if (i >= last)
            {
                hasStartedSpawningLastWaveInLevel = true;
                NumberOfWavesCurrentlyInLevel = NumberOfWavesCurrentlyInLevel;
                yield break;
            }

            yield return WaitFor(wave.TimeForNextWave);
        }
    }

    private IEnumerator DeclareLevel(int number)
    {
        yield return WaitFor(levelDeclareDelay);
        if (levelDeclare == null)
        {
            yield break;
        }

        levelDeclare.text = "Wave " + number;
        levelDeclare.SceneObject.SetActive(true);
        yield return WaitFor(levelDeclareStay);
        levelDeclare.SceneObject.SetActive(false);
    }
}
