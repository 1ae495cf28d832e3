namespace Shardfall.Engine;

/// <summary>One key of a <see cref="FloatCurve"/>: the value at a time (normally 0..1 of a lifetime or a length).</summary>
public readonly record struct FloatKey(float Time, float Value);

/// <summary>
/// A float function of a normalised time given by keys: held at the first key's value before it and at
/// the last key's value after it; between neighbouring keys either a straight line or, with
/// <see cref="Smooth"/>, an ease in and out (keys with flat tangents). Keys are sorted by time when the
/// curve is made, so evaluating never allocates.
/// </summary>
public sealed record FloatCurve
{
    private readonly FloatKey[] keys;

    public FloatCurve(bool smooth, params FloatKey[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        if (keys.Length == 0)
        {
            throw new ArgumentException("A curve needs at least one key.", nameof(keys));
        }

        foreach (var k in keys)
        {
            if (!float.IsFinite(k.Time) || !float.IsFinite(k.Value))
            {
                throw new ArgumentException($"Curve key {k} is not finite.", nameof(keys));
            }
        }

        this.keys = (FloatKey[])keys.Clone();
        Array.Sort(this.keys, static (a, b) => a.Time.CompareTo(b.Time));
        Smooth = smooth;
    }

    public FloatCurve(params FloatKey[] keys)
        : this(false, keys)
    {
    }

    /// <summary>The same value everywhere.</summary>
    public static FloatCurve Constant(float value) => new(new FloatKey(0f, value));

    /// <summary>A straight ramp from <paramref name="from"/> at 0 to <paramref name="to"/> at 1.</summary>
    public static FloatCurve Linear(float from, float to) => new(new FloatKey(0f, from), new FloatKey(1f, to));

    /// <summary>An ease in and out from <paramref name="from"/> at 0 to <paramref name="to"/> at 1 (flat at both ends).</summary>
    public static FloatCurve EaseInOut(float from, float to) => new(true, new FloatKey(0f, from), new FloatKey(1f, to));

    public bool Smooth { get; }

    public IReadOnlyList<FloatKey> Keys => keys;

    /// <summary>This curve with every value multiplied by <paramref name="factor"/>.</summary>
    public FloatCurve Scaled(float factor)
    {
        var scaled = new FloatKey[keys.Length];
        for (var i = 0; i < keys.Length; i++)
        {
            scaled[i] = keys[i] with { Value = keys[i].Value * factor };
        }

        return new FloatCurve(Smooth, scaled);
    }

    public float Evaluate(float time)
    {
        var k = keys;
        if (!(time > k[0].Time))
        {
            return k[0].Value;
        }

        for (var i = 1; i < k.Length; i++)
        {
            var b = k[i];
            if (time <= b.Time)
            {
                var a = k[i - 1];
                var span = b.Time - a.Time;
                if (!(span > 0f))
                {
                    return b.Value;
                }

                var t = (time - a.Time) / span;
                if (Smooth)
                {
                    t = t * t * (3f - 2f * t);
                }

                return a.Value + (b.Value - a.Value) * t;
            }
        }

        return k[^1].Value;
    }
}
