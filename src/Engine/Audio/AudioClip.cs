namespace Shardfall.Engine;

/// <summary>
/// A sound as PCM samples: floats nominally in -1..1, one or two channels (interleaved left, right),
/// at a sample rate (the engine mixes at <see cref="AudioEngine.SampleRate"/> and resamples others).
/// Content synthesizes clips; clips are shared, never copied by cloning. The clip keeps the array it
/// is given; do not change it afterwards.
/// </summary>
public sealed class AudioClip : ISharedAsset
{
    private readonly float[] data;

    public AudioClip(string name, float[] samples, int channels = 1, int frequency = AudioEngine.SampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (channels is not (1 or 2))
        {
            throw new ArgumentOutOfRangeException(nameof(channels), channels, "A clip has one or two channels.");
        }

        if (frequency <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "The sample rate must be positive.");
        }

        if (samples.Length % channels != 0)
        {
            throw new ArgumentException($"{samples.Length} samples do not split into {channels} channels.", nameof(samples));
        }

        Name = name ?? "";
        data = samples;
        Channels = channels;
        Frequency = frequency;
    }

    public string Name { get; }

    public int Channels { get; }

    /// <summary>Samples per second of each channel.</summary>
    public int Frequency { get; }

    /// <summary>Length in sample frames (samples per channel).</summary>
    public int SampleCount => data.Length / Channels;

    /// <summary>Length in seconds at the clip's own rate.</summary>
    public float Length => SampleCount / (float)Frequency;

    /// <summary>The interleaved samples.</summary>
    public ReadOnlySpan<float> Data => data;

    internal float[] RawData => data;

    public override string ToString() => $"AudioClip '{Name}' ({Channels} ch, {SampleCount} frames at {Frequency} Hz)";
}
