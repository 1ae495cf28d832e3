/*
 * Pins down that a daily run depends on its date alone: equal dates agree on seed, map and card
 * draws, and differing dates do not. Draws starts a new generator at each call, so two sequences
 * can be compared from their first card.
 */
using Shardfall.Game;

namespace Shardfall.Gameplay.Tests.Game.Run;

public sealed class DailyRunTests
{
    private static int[] Draws(DailyRun run, int count = 24)
    {
        var random = run.CardRandom();
        return Enumerable.Range(0, count).Select(_ => random.Range(0, 14)).ToArray();
    }

    [Fact]
    public void The_same_date_gives_the_same_seed_map_and_card_draws()
    {
        var date = new DateOnly(2026, 12, 25);
        var a = DailyRun.For(date);
        var b = DailyRun.For(new DateOnly(2026, 12, 25));

        Assert.Equal((a.Seed, a.MapIndex, a.CardSeed), (b.Seed, b.MapIndex, b.CardSeed));
        Assert.Equal(Draws(a), Draws(b));
        Assert.Equal("2026-12-25", a.DateText);
    }

    /// <summary>
    /// The pairs cover the next day, the same day a year apart, a year boundary, and day and month
    /// swapped, which a seed that merely added the two would confuse.
    /// </summary>
    [Theory]
    [InlineData("2026-12-25", "2026-12-26")]
    [InlineData("2026-12-25", "2025-12-25")]
    [InlineData("2027-01-01", "2026-12-31")]
    [InlineData("2026-02-01", "2026-01-02")]
    public void Two_dates_differ(string first, string second)
    {
        Assert.True(DailyRun.TryParse(first, out var a));
        Assert.True(DailyRun.TryParse(second, out var b));

        Assert.NotEqual(a.Seed, b.Seed);
        Assert.NotEqual(Draws(a), Draws(b));
    }

    [Fact]
    public void Every_map_comes_up_within_two_months()
    {
        var start = new DateOnly(2026, 1, 1);
        var maps = Enumerable.Range(0, 60).Select(d => DailyRun.For(start.AddDays(d)).MapIndex).ToHashSet();

        // Set equality also rules out a map index outside 0 to MapCount - 1.
        Assert.Equal(Enumerable.Range(0, DailyRun.MapCount).ToHashSet(), maps);
    }

    [Theory]
    [InlineData("")]
    [InlineData("25.12.2026")]
    [InlineData("2026-13-01")]
    public void Stored_dates_that_are_not_days_are_refused(string text)
    {
        Assert.False(DailyRun.TryParse(text, out _));
    }
}
