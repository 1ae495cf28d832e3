namespace Corvane;

/// <summary>A wave record and the seconds from the start of this wave to the start of the next.</summary>
public sealed class Wave
{
    public WaveData? waveData;

    public float TimeForNextWave;

    public Wave()
    {
    }

    public Wave(WaveData? waveData, float timeForNextWave)
    {
        this.waveData = waveData;
        TimeForNextWave = timeForNextWave;
    }
}

/// <summary>The waves of one wave group of a map, played in one load of the level scene.</summary>
public sealed class KumpulanWaves
{
    public Wave?[] Waves = Array.Empty<Wave?>();

    public KumpulanWaves()
    {
    }

    public KumpulanWaves(Wave?[] waves)
    {
        Waves = waves;
    }
}

/// <summary>
/// A recurring set of waves of the endless spawner: played from <see cref="StartLevel"/> to
/// <see cref="EndLevel"/> (0 or less: no end) at every <see cref="EveryNthLevel"/>-th level (0: only at
/// the start level, −1: every level), growing by <see cref="IncreasedAmount"/> enemies per wave for each
/// earlier use.
/// </summary>
public sealed class StreamWaves
{
    public Wave?[] Waves = Array.Empty<Wave?>();

    public float IncreasedAmount;

    public int StartLevel;

    public int EndLevel;

    public int EveryNthLevel;

    /// <summary>Uses of the stream so far, counted at run time.</summary>
    public int HowManyTimesSpawned { get; set; }

    /// <summary>Whether the stream plays at level <paramref name="level"/>.</summary>
    public bool RecursAt(int level)
    {
        if (level < StartLevel || (EndLevel > 0 && level > EndLevel))
        {
            return false;
        }

        return EveryNthLevel switch
        {
            0 => level == StartLevel,
            -1 => true,
            _ => (level - StartLevel) % EveryNthLevel == 0,
        };
    }
}
