using Shardfall.Game;

namespace Shardfall.Gameplay.Tests.Run;

/// <summary>Run counters in memory for tests, counting the saves asked for.</summary>
internal sealed class CountingRunCounters : IRunCounters
{
    public int Saves;

    public int Level { get; set; }

    public int UpgradeShard { get; set; }

    public int Exp { get; set; }

    public int CoinInGame { get; set; }

    public int CurrentLevel { get; set; }

    public void SaveData() => Saves++;
}
