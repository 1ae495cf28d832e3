namespace Shardfall.Content.Audio;

public enum Waveform
{
    Sine,

    /// <summary>High for <see cref="SynthLayer.Duty"/> of each cycle, low for the rest.</summary>
    Square,
    Triangle,
    Saw,

    /// <summary>Random values held for one cycle of the layer's frequency (a new value every sample at 0 Hz or at the sample rate).</summary>
    Noise,

    /// <summary>Noise with falling high frequencies (about -3 dB per octave); the frequency is ignored.</summary>
    PinkNoise,
}

/// <summary>How a sweep moves from its start to its end value over the layer.</summary>
public enum SweepCurve
{
    /// <summary>Evenly in hertz.</summary>
    Linear,

    /// <summary>Evenly in pitch (a constant number of octaves per second); both ends must be above 0.</summary>
    Exponential,
}

/// <summary>
/// Attack, decay, sustain, release. The level rises from 0 to 1 over <see cref="Attack"/> seconds,
/// falls to <see cref="Sustain"/> over <see cref="Decay"/>, holds, and falls to exactly 0 on the layer's
/// last sample over <see cref="Release"/>. When the three phases are longer than the layer they are
/// shortened in proportion.
/// </summary>
public readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>A short click-free rise, full level, and a short fade at the end.</summary>
    public static Envelope Gate => new(0.002f, 0f, 1f, 0.01f);

    /// <summary>Percussive: instant rise, then a fall to silence over the whole layer.</summary>
    public static Envelope Pluck => new(0.001f, 0f, 1f, 10f);
}

/// <summary>One oscillator of a patch, with its own timing, pitch movement, envelope and filter.</summary>
public sealed class SynthLayer
{
    public Waveform Waveform { get; init; } = Waveform.Sine;

    /// <summary>Fraction of a square wave's cycle spent high (0.5 is a plain square).</summary>
    public float Duty { get; init; } = 0.5f;

    public float StartHz { get; init; } = 440f;

    /// <summary>Frequency at the end of the layer; null keeps <see cref="StartHz"/>.</summary>
    public float? EndHz { get; init; }

    public SweepCurve Sweep { get; init; } = SweepCurve.Exponential;

    /// <summary>Seconds into the clip where the layer begins.</summary>
    public float Start { get; init; }

    /// <summary>Seconds the layer lasts; null lasts to the end of the clip.</summary>
    public float? Duration { get; init; }

    public Envelope Envelope { get; init; } = Envelope.Gate;

    public float Volume { get; init; } = 1f;

    /// <summary>Vibrato depth in semitones (0: none).</summary>
    public float VibratoSemitones { get; init; }

    public float VibratoHz { get; init; } = 6f;

    /// <summary>Cutoff of a two-pole low-pass filter in hertz (null: no filter).</summary>
    public float? LowPassHz { get; init; }

    /// <summary>Cutoff at the end of the layer (swept like the pitch); null keeps <see cref="LowPassHz"/>.</summary>
    public float? LowPassEndHz { get; init; }

    /// <summary>Quantises samples to this many bits (0: off).</summary>
    public int BitDepth { get; init; }

    /// <summary>Holds each sample for this many samples (1: off), a cheap lo-fi effect.</summary>
    public int Downsample { get; init; } = 1;

    /// <summary>Seed of the noise waveforms.</summary>
    public int Seed { get; init; } = 1;
}

/// <summary>A whole sound: its length and the layers mixed into it.</summary>
public sealed class SynthPatch
{
    public string Name { get; init; } = "Synth";

    /// <summary>Length in seconds; the clip has exactly round(Duration x SampleRate) samples.</summary>
    public float Duration { get; init; } = 0.5f;

    public int SampleRate { get; init; } = Shardfall.Engine.AudioEngine.SampleRate;

    public IReadOnlyList<SynthLayer> Layers { get; init; } = Array.Empty<SynthLayer>();

    /// <summary>Gain applied to the mixed layers.</summary>
    public float Gain { get; init; } = 1f;

    /// <summary>When set, the mix is scaled so its loudest sample has this magnitude, in place of <see cref="Gain"/>.</summary>
    public float? NormalizeTo { get; init; }
}
