namespace Shardfall.Engine;

/// <summary>
/// Where the mixed stream goes. The engine mixes every frame (step 11) into a ring buffer of
/// interleaved stereo floats at <see cref="AudioEngine.SampleRate"/>; an output takes samples from it
/// with <see cref="AudioEngine.Pull"/>. Set one with <see cref="AudioEngine.SetOutput"/>.
/// </summary>
public interface IAudioOutput
{
    /// <summary>True for a device that plays sound. Only real outputs get samples in the ring buffer.</summary>
    bool IsReal { get; }

    /// <summary>
    /// Opens the device for interleaved float samples. Returns false when no device is available; the
    /// engine then logs one warning and falls back to the null output.
    /// </summary>
    bool Open(int sampleRate, int channels);

    /// <summary>
    /// Called on the main thread right after each mix. A stream-fed device pulls what it can take now
    /// (e.g. while its stream wants data: <c>engine.Pull(buffer)</c>, then hand the buffer over). A device
    /// fed from its own audio thread may instead call <see cref="AudioEngine.Pull"/> there (one consumer
    /// only) and do nothing here.
    /// </summary>
    void Pump(AudioEngine engine);

    /// <summary>Releases the device; called when another output replaces this one.</summary>
    void Close();
}

/// <summary>Something that records the mixed stream: it gets each mixed block on the main thread.</summary>
public interface IAudioTap
{
    /// <summary>Interleaved stereo samples at <see cref="AudioEngine.SampleRate"/>, just mixed.</summary>
    void Write(ReadOnlySpan<float> interleaved);
}

/// <summary>The output of headless runs and machines without a sound device: it plays nothing, but the mix still runs.</summary>
public sealed class NullAudioOutput : IAudioOutput
{
    public static readonly NullAudioOutput Instance = new();

    public bool IsReal => false;

    public bool Open(int sampleRate, int channels) => true;

    public void Pump(AudioEngine engine)
    {
    }

    public void Close()
    {
    }
}

/// <summary>Decibel conversions: gain = 10^(dB/20); <see cref="Silence"/> dB or below is exactly 0.</summary>
public static class Decibels
{
    public const float Silence = -80f;

    public static float ToGain(float decibels) => decibels <= Silence ? 0f : MathF.Pow(10f, decibels / 20f);

    /// <summary>The level of a linear gain; 0 or less gives <see cref="Silence"/>.</summary>
    public static float FromGain(float gain) => gain <= 0f ? Silence : Math.Max(Silence, 20f * MathF.Log10(gain));
}
