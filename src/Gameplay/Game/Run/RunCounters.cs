using Corvane;

namespace Shardfall.Game;

/// <summary>
/// The run's counters: player level, upgrade shards, experience, run coins and wave-group index.
/// They belong to the player's persistent record, which is written whole by <see cref="SaveData"/>.
/// </summary>
public interface IRunCounters
{
    int Level { get; set; }

    int UpgradeShard { get; set; }

    int Exp { get; set; }

    int CoinInGame { get; set; }

    int CurrentLevel { get; set; }

    void SaveData();
}

/// <summary>
/// Where the run controller keeps its counters. The player data holder sets <see cref="Source"/>
/// to its record when it loads; until then (or in a runtime without one) the counters live in
/// memory only and nothing is saved.
/// </summary>
public static class RunCounters
{
    private static readonly RuntimeScoped<IRunCounters?> source = new(() => null);
    private static readonly RuntimeScoped<MemoryRunCounters> memory = new(() => new MemoryRunCounters());

    public static IRunCounters? Source
    {
        get => source.Value;
        set => source.Value = value;
    }

    /// <summary>The player data's counters, or the in-memory ones when no player data is present.</summary>
    public static IRunCounters Current => Source ?? memory.Value;

    private sealed class MemoryRunCounters : IRunCounters
    {
        public int Level { get; set; }

        public int UpgradeShard { get; set; }

        public int Exp { get; set; }

        public int CoinInGame { get; set; }

        public int CurrentLevel { get; set; }

        public void SaveData()
        {
        }
    }
}
