namespace Shardfall.Engine;

/// <summary>One key of a <see cref="Gradient"/>: the colour (alpha included) at a time in 0..1.</summary>
public readonly record struct GradientKey(float Time, Color Color);

/// <summary>
/// A colour function of a normalised time: held at the first key's colour before it and at the last
/// key's colour after it, blended channel by channel (alpha included) between neighbouring keys. Keys
/// are sorted when the gradient is made, so evaluating never allocates.
/// </summary>
public sealed record Gradient
{
    private readonly GradientKey[] keys;

    public Gradient(params GradientKey[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        if (keys.Length == 0)
        {
            throw new ArgumentException("A gradient needs at least one key.", nameof(keys));
        }

        this.keys = (GradientKey[])keys.Clone();
        Array.Sort(this.keys, static (a, b) => a.Time.CompareTo(b.Time));
    }

    /// <summary>The same colour everywhere.</summary>
    public static Gradient Constant(Color color) => new(new GradientKey(0f, color));

    /// <summary>A blend from <paramref name="from"/> at 0 to <paramref name="to"/> at 1.</summary>
    public static Gradient Blend(Color from, Color to) => new(new GradientKey(0f, from), new GradientKey(1f, to));

    /// <summary>The colour held, its alpha falling from <paramref name="fromAlpha"/> to <paramref name="toAlpha"/>.</summary>
    public static Gradient Fade(Color color, float fromAlpha = 1f, float toAlpha = 0f) =>
        Blend(color.WithAlpha(fromAlpha), color.WithAlpha(toAlpha));

    public IReadOnlyList<GradientKey> Keys => keys;

    public Color Evaluate(float time)
    {
        var k = keys;
        if (!(time > k[0].Time))
        {
            return k[0].Color;
        }

        for (var i = 1; i < k.Length; i++)
        {
            var b = k[i];
            if (time <= b.Time)
            {
                var a = k[i - 1];
                var span = b.Time - a.Time;
                return span > 0f ? Color.LerpUnclamped(a.Color, b.Color, (time - a.Time) / span) : b.Color;
            }
        }

        return k[^1].Color;
    }
}
