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

    private readonly List<WaveRun> waveRuns = new();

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
    public IEnumerator SpawnWavesByType(WaveData? waveData) => new WaveRun(this).Arm(waveData);

    /// <summary>
    /// Starts <see cref="SpawnWavesByType"/> for one wave as a routine of this spawner. The wave's
    /// routine and its body are taken from an earlier wave that has ended, so after the first few
    /// overlapping waves a new wave allocates nothing.
    /// </summary>
    protected void StartWave(WaveData? waveData)
    {
        WaveRun? run = null;
        foreach (var candidate in waveRuns)
        {
            if (candidate.Routine is { IsRunning: false })
            {
                run = candidate;
                break;
            }
        }

        if (run == null)
        {
            run = new WaveRun(this);
            waveRuns.Add(run);
        }

        run.Routine = StartRoutine(run.Arm(waveData), run.Routine);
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

    /// <summary>
    /// The body of one wave's routine (see <see cref="SpawnWavesByType"/>), written out as a state
    /// machine so that one object can play wave after wave.
    /// </summary>
    private sealed class WaveRun : IEnumerator
    {
        private readonly Spawner<T> spawner;
        private WaveData? data;
        private int state;
        private int index;
        private int attempt;
        private int attempts;

        public WaveRun(Spawner<T> spawner)
        {
            this.spawner = spawner;
        }

        /// <summary>The routine that last ran this body; reused for the next wave once it has ended.</summary>
        public Routine? Routine { get; set; }

        public object? Current { get; private set; }

        /// <summary>Sets the body up to play <paramref name="waveData"/> from its start.</summary>
        public WaveRun Arm(WaveData? waveData)
        {
            data = waveData;
            state = 0;
            index = 0;
            attempt = 0;
            attempts = 0;
            Current = null;
            return this;
        }

        public bool MoveNext()
        {
            switch (state)
            {
                case 0:
                    if (data == null)
                    {
                        Logger.Print("Spawner: an empty wave data has somehow been passed to the spawner.");
                        return Finish();
                    }

                    spawner.NumberOfWavesCurrentlyInLevel += 1;
                    attempts = data.NumberOfEnemiesToSpawn;
                    attempt = 0;
                    break;
                case 1:
                    attempt++;
                    break;
                default:
                    return false;
            }

            for (; attempt < attempts; attempt++)
            {
                if (!SpawnOne(data!, index))
                {
                    continue;
                }

                if (!data!.IsSpawningEnemiesInRandomOrder)
                {
                    index = index >= data.TemplateCount - 1 ? 0 : index + 1;
                }

                if (attempt < attempts - 1)
                {
                    var pause = data.IsRandomTimeBetweenEnemies
                        ? spawner.Random.Range(data.MinTimeBetweenEnemies, data.MaxTimeBetweenEnemies)
                        : data.TimeBetweenEnemies;
                    state = 1;
                    Current = spawner.WaitFor(pause);
                    return true;
                }
            }

            spawner.NumberOfWavesCurrentlyInLevel -= 1;
            return Finish();
        }

        public void Reset() => throw new NotSupportedException("A wave run is started again through Arm.");

        private bool Finish()
        {
            state = 2;
            data = null;
            Current = null;
            return false;
        }
    }
}
