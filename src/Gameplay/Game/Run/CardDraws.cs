using System.Runtime.CompilerServices;
using Shardfall.Engine;

namespace Shardfall.Game;

/// <summary>
/// The random source of the upgrade offers, apart from the runtime's: what happens in play (drops,
/// enemy choices) draws from the runtime's source, so with a stream of their own the offers of a run
/// follow from its seed alone. The daily run gives every player of a day the same stream.
/// </summary>
public static class CardDraws
{
    private static readonly ConditionalWeakTable<Runtime, Rng> Table = new();

    /// <summary>The stream of <paramref name="runtime"/>; by default seeded from the runtime's seed.</summary>
    public static Rng Of(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return Table.GetValue(runtime, r => new Rng(unchecked(r.Options.Seed * 31 + 0x5EED)));
    }

    /// <summary>Makes <paramref name="random"/> the stream of <paramref name="runtime"/>'s offers.</summary>
    public static void Use(Runtime runtime, Rng random)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(random);
        Table.AddOrUpdate(runtime, random);
    }
}
