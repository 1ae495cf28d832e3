using System.Numerics;

namespace Shardfall.Engine;

/// <summary>
/// Seedable random source (PCG32: 64-bit state, 32-bit output). The sequence for a seed depends only
/// on integer arithmetic and IEEE single-precision operations that are exact or correctly rounded, so
/// it is identical on every platform and runtime. No draw allocates.
/// <para>Whole-number draws exclude the upper bound; fractional draws include both bounds.</para>
/// </summary>
public sealed class Rng
{
    private const ulong Multiplier = 6364136223846793005UL;
    private const ulong Increment = 1442695040888963407UL;
    private const uint UnitSteps = (1u << 24) - 1;

    private ulong state;

    public Rng(int seed)
    {
        Reseed(seed);
    }

    /// <summary>The seed given to the constructor or the last <see cref="Reseed"/>.</summary>
    public int Seed { get; private set; }

    /// <summary>A value in [0, 1]; both 0 and 1 can be returned (2^24 evenly spaced values).</summary>
    public float Value => UnitFromBits(NextUInt());

    /// <summary>A point uniformly distributed over the disc of radius 1 (boundary included).</summary>
    public Vector2 InsideUnitCircle
    {
        get
        {
            while (true)
            {
                var x = Range(-1f, 1f);
                var y = Range(-1f, 1f);
                if (x * x + y * y <= 1f)
                {
                    return new Vector2(x, y);
                }
            }
        }
    }

    /// <summary>A uniformly distributed direction of length 1.</summary>
    public Vector2 OnUnitCircle
    {
        get
        {
            while (true)
            {
                var x = Range(-1f, 1f);
                var y = Range(-1f, 1f);
                var lengthSquared = x * x + y * y;
                if (lengthSquared <= 1f && lengthSquared > 1e-4f)
                {
                    var length = MathF.Sqrt(lengthSquared);
                    return new Vector2(x / length, y / length);
                }
            }
        }
    }

    /// <summary>Restarts the sequence: afterwards the draws repeat those of a new <see cref="Rng"/> with this seed.</summary>
    public void Reseed(int seed)
    {
        Seed = seed;
        state = 0;
        NextUInt();
        state += (ulong)(uint)seed;
        NextUInt();
    }

    /// <summary>The next raw 32-bit output.</summary>
    public uint NextUInt()
    {
        var old = state;
        state = unchecked(old * Multiplier + Increment);
        var xorShifted = (uint)(((old >> 18) ^ old) >> 27);
        var rotation = (int)(old >> 59);
        return BitOperations.RotateRight(xorShifted, rotation);
    }

    /// <summary>
    /// A whole number in [<paramref name="minInclusive"/>, <paramref name="maxExclusive"/>), without
    /// modulo bias. Returns <paramref name="minInclusive"/> when the range is empty.
    /// </summary>
    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive)
        {
            return minInclusive;
        }

        var span = (uint)((long)maxExclusive - minInclusive);
        var threshold = unchecked(0u - span) % span;
        uint r;
        do
        {
            r = NextUInt();
        }
        while (r < threshold);

        return (int)(minInclusive + (long)(r % span));
    }

    /// <summary>
    /// A number between <paramref name="min"/> and <paramref name="max"/>, both reachable. The bounds may
    /// be given in either order.
    /// </summary>
    public float Range(float min, float max) => Lerp(min, max, Value);

    /// <summary>True with the given probability: never for 0 or less, always for 1 or more.</summary>
    public bool Chance(float probability)
    {
        if (!(probability > 0f))
        {
            return false;
        }

        if (probability >= 1f)
        {
            return true;
        }

        return (NextUInt() >> 8) * (1f / (1 << 24)) < probability;
    }

    public T Pick<T>(IReadOnlyList<T> items)
    {
        ArgumentNullException.ThrowIfNull(items);
        if (items.Count == 0)
        {
            throw new ArgumentException("Cannot pick from an empty list.", nameof(items));
        }

        return items[Range(0, items.Count)];
    }

    /// <summary>Fisher-Yates shuffle in place; every order is equally likely.</summary>
    public void Shuffle<T>(IList<T> items)
    {
        ArgumentNullException.ThrowIfNull(items);
        for (var i = items.Count - 1; i > 0; i--)
        {
            var j = Range(0, i + 1);
            (items[i], items[j]) = (items[j], items[i]);
        }
    }

    /// <summary>Maps raw output to [0, 1] using its top 24 bits, so 0 and uint.MaxValue give exactly 0 and 1.</summary>
    internal static float UnitFromBits(uint bits) => (bits >> 8) / (float)UnitSteps;

    /// <summary>Interpolates in double precision and clamps, so t = 0 and t = 1 give exactly the bounds.</summary>
    internal static float Lerp(float min, float max, float t)
    {
        var value = (float)(min + ((double)max - min) * t);
        var low = Math.Min(min, max);
        var high = Math.Max(min, max);
        return value < low ? low : value > high ? high : value;
    }
}
