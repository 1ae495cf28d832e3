using System.Globalization;
using Shardfall.Engine;

namespace Shardfall.Game;

/// <summary>
/// The run of one calendar day: its seed, its map and its own stream of card draws all follow from
/// the date alone (no network), so everyone who plays on that day gets the same maps and the same
/// cards. The executable reads the date once at start and hands it in; nothing in play reads a clock.
/// </summary>
public sealed class DailyRun
{
    /// <summary>The maps a daily run is chosen from ("Map/Map0" to "Map/Map4").</summary>
    public const int MapCount = 5;

    /// <summary>Where the day's best score is kept, in the data folder.</summary>
    public const string BestFileName = "DailyBest.json";

    private DailyRun(DateOnly date)
    {
        Date = date;
        var key = Mix((ulong)date.DayNumber * 0x9E3779B97F4A7C15UL);
        Seed = (int)(key & 0x7FFFFFFF);
        MapIndex = (int)((key >> 32) % MapCount);
        CardSeed = (int)(Mix(key ^ 0xC4A2D5EEDUL) & 0x7FFFFFFF);
    }

    public DateOnly Date { get; }

    /// <summary>The seed of the run's random source.</summary>
    public int Seed { get; }

    /// <summary>The map the run plays.</summary>
    public int MapIndex { get; }

    /// <summary>The seed of the card draws, apart from the run's random source so that what happens in play does not change them.</summary>
    public int CardSeed { get; }

    /// <summary>The date as stored and shown: yyyy-MM-dd.</summary>
    public string DateText => Date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    public static DailyRun For(DateOnly date) => new(date);

    /// <summary>Reads a stored date (yyyy-MM-dd); false for anything else.</summary>
    public static bool TryParse(string text, out DailyRun run)
    {
        if (DateOnly.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var date))
        {
            run = new DailyRun(date);
            return true;
        }

        run = null!;
        return false;
    }

    /// <summary>A fresh random source for the day's card draws.</summary>
    public Rng CardRandom() => new(CardSeed);

    /// <summary>A strong 64-bit mix (the finaliser of SplitMix64), so neighbouring days share nothing.</summary>
    private static ulong Mix(ulong z)
    {
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}

/// <summary>The best score of the current day's run, kept in <see cref="DailyRun.BestFileName"/>; another day's record is replaced.</summary>
public sealed class DailyBest
{
    public string date = "";

    public long bestScore;

    public int attempts;
}
