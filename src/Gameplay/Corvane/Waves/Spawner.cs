using System.Collections;
using Shardfall.Engine;

namespace Corvane;

/// <summary>
/// Plays waves over time and decides when a level is over. Each wave runs as its own routine, so
/// waves overlap: the next one starts a set time after the previous one started. The level ends
/// through the enemy pool's "all enemies despawned" event, which the spawner listens to once the
/// last wave of the level has begun.
/// </summary>
public abstract class Spawner<T> : Component where T : Spawner<T>
{
    private static readonly RuntimeScoped<T?> instance = new(() => null);

    /// <summary>Seconds before the first wave of a level.</summary>
    public float wavesStartTime;

    protected bool hasEndLevel;

    protected bool hasStartedSpawningLastWaveInLevel;

    private int numberOfWavesCurrentlyInLevel;

    private readonly WaitSeconds reusedWait = new(0f);

    /// <summary>The live spawner of this kind; none once destroyed.</summary>
    public static T? Instance
    {
        get
        {
            var live = instance.Value;
            return live.Exists() ? live : null;
        }
    }

    /// <summary>
    /// Wave routines currently running. Each write, once the last wave of the level has started and
    /// an enemy pool exists, attaches the end-of-level listener (once per level).
    /// </summary>
    public int NumberOfWavesCurrentlyInLevel
    {
        get => numberOfWavesCurrentlyInLevel;
        set
        {
            numberOfWavesCurrentlyInLevel = value;
            if (value < 0 || !hasStartedSpawningLastWaveInLevel || hasEndLevel)
            {
                return;
            }

            var pool = EnemyPool.Instance;
            if (pool == null)
            {
                return;
            }

            hasEndLevel = true;
            pool.OnAllEnemiesDespawned += EndLevel;
            Logger.Debug("Spawner : Add End Level Listener");
        }
    }

    public bool HasEndLevel => hasEndLevel;

    public bool HasStartedSpawningLastWaveInLevel => hasStartedSpawningLastWaveInLevel;

    protected override void OnCreate()
    {
        instance.Value = (T)this;
        ResetLevel();
        Initializer.Instance.SubscribeToStage(StartLevel, 4);
    }

    public abstract void StartLevel();

    public virtual void ResetLevel()
    {
        hasStartedSpawningLastWaveInLevel = false;
        hasEndLevel = false;
        NumberOfWavesCurrentlyInLevel = 0;
    }

    public abstract void EndLevel(EventArgs? args);

    /// <summary>
    /// Plays one wave: one spawn attempt per enemy, pausing between successful attempts (not after the
    /// last one). A failed attempt moves straight on to the next, without waiting and without
    /// advancing the template index.
    /// </summary>
    public IEnumerator SpawnWavesByType(WaveData? waveData)
    {
        if (waveData == null)
        {
            Logger.Print("Spawner: an empty wave data has somehow been passed to the spawner.");
            yield break;
        }

        NumberOfWavesCurrentlyInLevel += 1;
        var index = 0;
        var attempts = waveData.NumberOfEnemiesToSpawn;
        for (var i = 0; i < attempts; i++)
        {
            if (!SpawnOne(waveData, index))
            {
                continue;
            }

            if (!waveData.IsSpawningEnemiesInRandomOrder)
            {
                index = index >= waveData.TemplateCount - 1 ? 0 : index + 1;
            }

            if (i < attempts - 1)
            {
                var pause = waveData.IsRandomTimeBetweenEnemies
                    ? Random.Range(waveData.MinTimeBetweenEnemies, waveData.MaxTimeBetweenEnemies)
                    : waveData.TimeBetweenEnemies;
                yield return WaitFor(pause);
            }
        }

        NumberOfWavesCurrentlyInLevel -= 1;
    }

    /// <summary>
    /// A wait of <paramref name="seconds"/> for this spawner's routines. One object serves every routine
    /// of the spawner: the routine step reads its seconds at the moment it is yielded.
    /// </summary>
    protected WaitSeconds WaitFor(float seconds)
    {
        reusedWait.Seconds = seconds;
        return reusedWait;
    }

    /// <summary>Removes the end-of-level handler from the enemy pool, if there is one.</summary>
    protected void DetachEndLevel()
    {
        var pool = EnemyPool.Instance;
        if (pool != null)
        {
            pool.OnAllEnemiesDespawned -= EndLevel;
        }
    }

    private static bool SpawnOne(WaveData waveData, int index) => waveData switch
    {
        SideSpawnableWaveData side => WaveDataTools.SpawnSideSpawnableWaveEnemy(side, index),
        CurveWaveData curve => WaveDataTools.SpawnCurveWaveEnemy(curve, index),
        WaypointWaveData waypoint => WaveDataTools.SpawnWaypointWaveEnemy(waypoint, index),
        _ => false,
    };
}
