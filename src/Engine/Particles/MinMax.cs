namespace Shardfall.Engine;

/// <summary>
/// A number that is either constant or drawn uniformly between two bounds each time it is picked
/// (both bounds included). A float converts to the constant form, so authored settings read naturally:
/// <c>startSpeed = 4f</c> or <c>startSpeed = MinMaxFloat.Between(2f, 6f)</c>.
/// </summary>
public readonly record struct MinMaxFloat(float Min, float Max)
{
    public static MinMaxFloat Constant(float value) => new(value, value);

    public static MinMaxFloat Between(float min, float max) => new(min, max);

    public static implicit operator MinMaxFloat(float value) => new(value, value);

    public bool IsConstant => Min == Max;

    /// <summary>The value at <paramref name="t"/> between the bounds (0 gives <see cref="Min"/>, 1 gives <see cref="Max"/>).</summary>
    public float Evaluate(float t) => Min + (Max - Min) * t;

    /// <summary>The constant, or a uniform draw between the bounds; a constant draws nothing from <paramref name="random"/>.</summary>
    public float Pick(Rng random) => IsConstant ? Min : random.Range(Min, Max);
}

/// <summary>
/// A colour that is either constant or a random blend between two colours (one draw picks the blend
/// factor, so every channel moves together). A colour converts to the constant form.
/// </summary>
public readonly record struct MinMaxColor(Color Min, Color Max)
{
    public static MinMaxColor Constant(Color value) => new(value, value);

    public static MinMaxColor Between(Color min, Color max) => new(min, max);

    public static implicit operator MinMaxColor(Color value) => new(value, value);

    public bool IsConstant => Min == Max;

    public Color Evaluate(float t) => Color.LerpUnclamped(Min, Max, t);

    /// <summary>The constant, or a blend at a uniform draw; a constant draws nothing from <paramref name="random"/>.</summary>
    public Color Pick(Rng random) => IsConstant ? Min : Color.LerpUnclamped(Min, Max, random.Value);
}
