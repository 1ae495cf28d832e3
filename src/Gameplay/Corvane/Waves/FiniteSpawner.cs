using System.Collections;
using Shardfall.Engine;
using Shardfall.Game;

namespace Corvane;

/// <summary>
/// Plays the current wave group of the current map: one load of the level scene plays one group.
/// When every enemy of the group's last wave is gone, the next group's index is saved and the run
/// controller offers upgrades and reloads the scene; after the map's last group the level is
/// recorded as complete. The end of a group is handled once per scene.
/// </summary>
public sealed class FiniteSpawner : Spawner<FiniteSpawner>
{
    /// <summary>One entry per wave group; replaced at creation by the current map's rebuilt groups (outside test mode).</summary>
    public List<KumpulanWaves> kumpulanWaves = new();

    private bool hasHandledEndLevel;

    /// <summary>Coins already gathered in the run when this scene started.</summary>
    public int CoinsAtStart { get; set; }

    /// <summary>
    /// The waves of the current wave group (the saved wave-group index, kept inside the groups);
    /// empty when there are no groups.
    /// </summary>
    public Wave?[] Waves
    {
        get
        {
            if (kumpulanWaves == null || kumpulanWaves.Count == 0)
            {
                return Array.Empty<Wave?>();
            }

            var index = Math.Clamp(RunCounters.Current.CurrentLevel, 0, kumpulanWaves.Count - 1);
            return kumpulanWaves[index]?.Waves ?? Array.Empty<Wave?>();
        }
    }

    protected override void OnCreate()
    {
        var run = GameSetting.Instance ?? Runtime.FindObjectOfType<GameSetting>(true);
        if (run == null || !run.isTesting)
        {
            SetupWaveData();
        }

        ClampCurrentLevel();
        base.OnCreate();
        Level.IsUsingInfiniteSpawner = false;
        CoinsAtStart = GameManager.Instance?.AccumlatedCoins ?? 0;
    }

    /// <summary>
    /// Rebuilds the wave groups from the current map: every authored wave is preceded by a generated
    /// waypoint wave, drawn from the map's additional waves, that starts at the same moment and
    /// brings (group index + 3 + 2 × map index) enemies. The map record itself is not changed. A draw
    /// that is not a waypoint wave, or a map without additional waves, adds no generated wave.
    /// </summary>
    public void SetupWaveData()
    {
        var holder = DATA.d;
        var map = holder?.GetCurrentMaps();
        if (holder == null || map == null)
        {
            Logger.Print("FiniteSpawner: no map could be loaded for the current run, the authored wave groups are played.");
            return;
        }

        var additional = map.additionalWaveData ?? new List<WaveData?>();
        if (additional.Count == 0)
        {
            Logger.Print("FiniteSpawner: the map " + map.name + " has no additional wave data, no waypoint waves are added to its wave groups.");
        }

        var currentMap = holder.playerData.currentMap;
        var rebuilt = new List<KumpulanWaves>();
        var groups = map.kumpulanWaves ?? new List<KumpulanWaves?>();
        for (var groupIndex = 0; groupIndex < groups.Count; groupIndex++)
        {
            var authored = groups[groupIndex]?.Waves ?? Array.Empty<Wave?>();
            var waves = new List<Wave?>(authored.Length * 2);
            foreach (var wave in authored)
            {
                var generated = additional.Count == 0 ? null : GenerateWaypointWave(map, additional, groupIndex, currentMap);
                if (generated != null)
                {
                    waves.Add(new Wave(generated, 0f));
                }

                waves.Add(wave);
            }

            rebuilt.Add(new KumpulanWaves(waves.ToArray()));
        }

        kumpulanWaves = rebuilt;
    }

    public override void StartLevel()
    {
        var level = Level.Instance;
        if (level == null)
        {
            Logger.Print("FiniteSpawner: fininte spawner needs a level instance to operate.");
            return;
        }

        level.NotifyOfLevelStart(new LevelArgs(0));
        if (EnemyPool.Instance == null)
        {
            Logger.Print("FiniteSpawner: if you want to spawn enemies from a spawner, you will need to add an enemy pool to the scene.");
            return;
        }

        StartRoutine(SpawnAllWaves());
        level.SetPlayerToInvincible(false);
    }

    /// <summary>
    /// The enemy pool's "all enemies despawned" handler, attached once the group's last wave has begun.
    /// It acts once per scene and then detaches: after a group other than the map's last, the wave-group
    /// index is raised and saved and the upgrade offer follows 2 s of real time later; after the last
    /// group the ship is made invincible, the level is recorded as complete and, when a level UI is
    /// there to show the level-complete screen, the level's end event is raised.
    /// </summary>
    public override void EndLevel(EventArgs? args)
    {
        var level = Level.Instance;
        if (level == null || level.IsGameOver || hasHandledEndLevel)
        {
            return;
        }

        hasHandledEndLevel = true;
        DetachEndLevel();
        var counters = RunCounters.Current;
        var groupCount = kumpulanWaves?.Count ?? 0;
        if (counters.CurrentLevel < groupCount - 1)
        {
            counters.CurrentLevel += 1;
            counters.SaveData();
            Invoke(OfferSkillSelection, 2f, realTime: true);
            return;
        }

        level.SetPlayerToInvincible(true);
        GameManager.Instance?.SaveLevelStats(LevelUI.Instance?.RunPoints ?? level.CurrentScore, CoinsAtStart + level.CurrentCoins, true);
        if (LevelUI.Instance != null)
        {
            level.RaiseOnLevelEnd();
        }
    }

    private IEnumerator SpawnAllWaves()
    {
        yield return WaitFor(wavesStartTime);
        var waves = Waves;
        var last = waves.Length - 1;
        for (var i = 0; i < waves.Length; i++)
        {
            var wave = waves[i];
            if (wave?.waveData == null)
            {
                Logger.Print("FiniteSpawner: Wave slot: " + i + " is empty in the finite spawner, please make sure you are not missing any wave data.");
                continue;
            }

            if (i >= last)
            {
                hasStartedSpawningLastWaveInLevel = true;
                StartWave(wave.waveData);
                yield break;
            }

            StartWave(wave.waveData);
            yield return WaitFor(wave.TimeForNextWave);
        }
    }

    private static WaypointWaveData? GenerateWaypointWave(MapSO map, List<WaveData?> additional, int groupIndex, int currentMap)
    {
        var drawn = additional[Runtime.Current.Random.Range(0, additional.Count)];
        if (drawn is not WaypointWaveData source)
        {
            Logger.Print("FiniteSpawner: the additional wave data " + (drawn == null ? "(empty slot)" : drawn.name) + " of the map " + map.name + " is not a waypoint wave, no waypoint wave is added before this wave.");
            return null;
        }

        return new WaypointWaveData
        {
            name = source.name,
            NumberOfEnemiesToSpawn = groupIndex + 3 + 2 * currentMap,
            TimeBetweenEnemies = source.TimeBetweenEnemies,
            depthIndex = source.depthIndex,
            enemyPrefabs = source.enemyPrefabs,
            isUsingMod = source.isUsingMod,
            modType = source.modType,
            maxPos = source.maxPos,
            minPos = source.minPos,
            PasueTime = source.PasueTime,
        };
    }

    /// <summary>A saved wave-group index outside the groups is reported and brought inside them.</summary>
    private void ClampCurrentLevel()
    {
        var count = kumpulanWaves?.Count ?? 0;
        var counters = RunCounters.Current;
        if (count == 0)
        {
            Logger.Print("FiniteSpawner: there are no wave groups to play.");
            return;
        }

        var saved = counters.CurrentLevel;
        if (saved >= 0 && saved < count)
        {
            return;
        }

        var clamped = Math.Clamp(saved, 0, count - 1);
        Logger.Print("FiniteSpawner: the saved wave group " + saved + " is outside the " + count + " wave groups of the map, wave group " + clamped + " is played.");
        counters.CurrentLevel = clamped;
    }

    private void OfferSkillSelection() => GameSetting.Instance?.OfferSkillSelection();
}
