using Shardfall.Engine;

namespace Corvane;

/// <summary>The global time-scale switch. The scale stays at whatever was last set; scene loads do not reset it.</summary>
public static class TimeManager
{
    private static readonly RuntimeScoped<float> defaultTimeScale = new(() => 1f);

    /// <summary>The scale <see cref="UnPause"/> restores; 1.0 unless changed (per runtime).</summary>
    public static float DefaultTimeScale
    {
        get => defaultTimeScale.Value;
        set => defaultTimeScale.Value = value;
    }

    public static void Pause() => Runtime.Current.Time.TimeScale = 0f;

    public static void UnPause() => Runtime.Current.Time.TimeScale = DefaultTimeScale;
}
