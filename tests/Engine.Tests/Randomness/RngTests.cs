/*
 * Checks the random generator's repeatability, the limits of its ranges and its derived helpers
 * (chance, circle points, shuffle, pick). Each test builds its own generators from fixed seeds, so
 * a run draws the same numbers every time and the statistical checks cannot fail by chance. The
 * static conversions from bits to a unit value and from a unit value to a range are also called
 * directly, because their end points are too rare to wait for in random draws.
 */
namespace Shardfall.Engine.Tests;

public sealed class RngTests
{
    private const int Draws = 20_000;
    private const int PinnedWhole = 755;
    private const float PinnedFraction = 4.597072f;

    /// <summary>
    /// These belong to seed 42 and are the first three draws; the pinned whole number and fraction
    /// follow from the same stream, in that order.
    /// </summary>
    private static readonly uint[] PinnedRaw = [3270867926u, 1795671209u, 1924641435u];

    [Fact]
    public void Same_seed_gives_the_same_sequence_and_reseed_restarts_it()
    {
        var a = new Rng(1234);
        var b = new Rng(1234);
        // ToArray draws the numbers now; a lazy query would pull fresh values from the generator
        // at each comparison.
        var first = Enumerable.Range(0, 100).Select(_ => a.NextUInt()).ToArray();
        Assert.Equal(first, Enumerable.Range(0, 100).Select(_ => b.NextUInt()));

        // The generator is already 100 draws in, so matching the first sequence again proves the
        // state went back to its start.
        a.Reseed(1234);
        Assert.Equal(first, Enumerable.Range(0, 100).Select(_ => a.NextUInt()));
        Assert.Equal(1234, a.Seed);

        var other = new Rng(1235);
        Assert.NotEqual(first, Enumerable.Range(0, 100).Select(_ => other.NextUInt()));
    }

    [Fact]
    public void Sequence_for_a_seed_is_pinned_so_saves_and_replays_match_everywhere()
    {
        var rng = new Rng(42);
        // The order of these calls is part of what is pinned: an added, removed or swapped draw
        // shifts the later values.
        var raw = new[] { rng.NextUInt(), rng.NextUInt(), rng.NextUInt() };
        var whole = rng.Range(0, 1000);
        var fraction = rng.Range(-5f, 5f);

        Assert.Equal(PinnedRaw, raw);
        Assert.Equal(PinnedWhole, whole);
        Assert.Equal(PinnedFraction, fraction);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(0, 2)]
    [InlineData(-3, 3)]
    [InlineData(10, 17)]
    [InlineData(int.MaxValue - 2, int.MaxValue)]
    [InlineData(int.MinValue, int.MinValue + 3)]
    public void Whole_number_draws_reach_the_lower_bound_and_never_the_upper(int min, int max)
    {
        var rng = new Rng(7);
        var seen = new HashSet<int>();
        for (var i = 0; i < Draws; i++)
        {
            var value = rng.Range(min, max);
            Assert.InRange(value, min, max - 1);
            seen.Add(value);
        }

        // Every value in the half-open range must turn up: 10 to 17 gives 7 distinct values, and 0
        // to 1 gives only 0.
        Assert.Equal(max - min, seen.Count);
    }

    [Theory]
    [InlineData(5, 5)]
    [InlineData(5, 3)]
    [InlineData(int.MaxValue, int.MinValue)]
    public void Empty_whole_number_range_returns_the_minimum(int min, int max)
    {
        var rng = new Rng(1);
        Assert.Equal(min, rng.Range(min, max));
    }

    [Fact]
    public void Full_int_range_does_not_overflow()
    {
        var rng = new Rng(3);
        var negative = false;
        var positive = false;
        for (var i = 0; i < 1000; i++)
        {
            // The width here is 2^32 - 1, which does not fit in an int; both signs must appear,
            // and the excluded upper bound must not.
            var value = rng.Range(int.MinValue, int.MaxValue);
            Assert.NotEqual(int.MaxValue, value);
            negative |= value < 0;
            positive |= value > 0;
        }

        Assert.True(negative && positive);
    }

    [Fact]
    public void Unit_value_reaches_exactly_zero_and_one()
    {
        Assert.Equal(0f, Rng.UnitFromBits(0));
        Assert.Equal(1f, Rng.UnitFromBits(uint.MaxValue));
        // 256 / 2^32 is 2^-24, the gap between 1 and the next float below it, so the top value is
        // not reached early.
        Assert.True(Rng.UnitFromBits(uint.MaxValue - 256) < 1f);
    }

    [Theory]
    [InlineData(0.1f, 0.7f)]
    [InlineData(-1f, 1f)]
    [InlineData(1e-30f, 1e30f)]
    [InlineData(3f, -2f)]
    [InlineData(4f, 4f)]
    public void Fractional_range_includes_both_bounds(float min, float max)
    {
        // Exact equality is intended: a rounding error at either end would fail. Reversed bounds
        // such as 3 to -2 still start at min and finish at max.
        Assert.Equal(min, Rng.Lerp(min, max, 0f));
        Assert.Equal(max, Rng.Lerp(min, max, 1f));

        var rng = new Rng(11);
        var low = Math.Min(min, max);
        var high = Math.Max(min, max);
        for (var i = 0; i < Draws; i++)
        {
            Assert.InRange(rng.Range(min, max), low, high);
            Assert.InRange(rng.Value, 0f, 1f);
        }
    }

    [Fact]
    public void Chance_respects_certain_and_impossible_probabilities()
    {
        var rng = new Rng(5);
        var hits = 0;
        for (var i = 0; i < Draws; i++)
        {
            Assert.False(rng.Chance(0f));
            Assert.False(rng.Chance(-1f));
            Assert.False(rng.Chance(float.NaN));
            Assert.True(rng.Chance(1f));
            hits += rng.Chance(0.25f) ? 1 : 0;
        }

        // A quarter of 20,000 draws is 5,000; the limits allow 4,400 to 5,600.
        Assert.InRange(hits, Draws * 0.22, Draws * 0.28);
    }

    [Fact]
    public void Circle_points_stay_on_or_inside_the_unit_circle()
    {
        var rng = new Rng(9);
        for (var i = 0; i < 2000; i++)
        {
            Assert.True(rng.InsideUnitCircle.LengthSquared() <= 1f);
            Assert.InRange(rng.OnUnitCircle.Length(), 0.9999f, 1.0001f);
        }
    }

    [Fact]
    public void Shuffle_is_a_deterministic_permutation_and_pick_stays_in_the_list()
    {
        var items = Enumerable.Range(0, 50).ToList();
        new Rng(2).Shuffle(items);
        var again = Enumerable.Range(0, 50).ToList();
        new Rng(2).Shuffle(again);

        Assert.Equal(items, again);
        Assert.NotEqual(Enumerable.Range(0, 50), items);
        // Sorting back to 0..49 shows that nothing was lost or duplicated.
        Assert.Equal(Enumerable.Range(0, 50), items.Order());

        var rng = new Rng(4);
        string[] names = ["a", "b", "c"];
        // Three distinct results from 200 picks mean that each name was reached, the last
        // included.
        Assert.Equal(3, Enumerable.Range(0, 200).Select(_ => rng.Pick(names)).Distinct().Count());
        Assert.Throws<ArgumentException>(() => rng.Pick(Array.Empty<int>()));
    }
}
