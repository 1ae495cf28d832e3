using Shardfall.Engine;

namespace Shardfall.Content.Audio;

/// <summary>
/// A small generated music loop: a minor-key chord progression played as a plucked bass line, a
/// square-wave arpeggio, a kick on the beats and hats on the off-beats. The seed picks the key, the
/// progression, the rhythm and the arpeggio's shape. The clip lasts exactly <c>bars x 16</c> sixteenth
/// notes and every note ends inside its own slot, so it loops without a seam.
/// </summary>
public static class MusicLoop
{
    private static readonly int[] MinorScale = [0, 2, 3, 5, 7, 8, 10];

    private static readonly int[][] Progressions =
    [
        [0, 5, 3, 4],
        [0, 3, 5, 4],
        [0, 6, 5, 6],
        [0, 4, 5, 3],
    ];

    public static AudioClip Generate(int seed, float bpm = 120f, int bars = 2, string? name = null) =>
        new(name ?? "Music" + seed, GenerateSamples(seed, bpm, bars), 1, AudioEngine.SampleRate);

    /// <summary>Samples in one sixteenth note at <paramref name="bpm"/> (the tempo is rounded so a step is a whole number of samples).</summary>
    public static int StepFrames(float bpm) => (int)Math.Round(AudioEngine.SampleRate * 60.0 / Math.Clamp(bpm, 30f, 300f) / 4.0);

    public static int LoopFrames(float bpm, int bars) => StepFrames(bpm) * 16 * Math.Max(1, bars);

    public static float[] GenerateSamples(int seed, float bpm = 120f, int bars = 2)
    {
        bars = Math.Max(1, bars);
        var rate = AudioEngine.SampleRate;
        var step = StepFrames(bpm);
        var steps = 16 * bars;
        var mix = new float[step * steps];
        var rng = new PatternRandom(seed);

        var root = 40 + rng.Next(8);
        var progression = Progressions[rng.Next(Progressions.Length)];
        var bassPattern = RhythmMask(ref rng, 0.35f, 0, 8);
        var arpShape = rng.Next(3);
        var arpDensity = 0.55f + rng.NextFloat() * 0.4f;
        var arpDuty = rng.Next(2) == 0 ? 0.25f : 0.125f;
        var arpRests = RhythmMask(ref rng, arpDensity, 0, 4);

        for (var s = 0; s < steps; s++)
        {
            var bar = s / 16;
            var inBar = s % 16;
            var degree = progression[bar % progression.Length];
            var slot = mix.AsSpan(s * step, step);

            if (inBar % 4 == 0)
            {
                Synth.AddLayer(Kick, slot, rate);
            }

            if (inBar % 4 == 2)
            {
                Synth.AddLayer(Hat(seed + s), slot, rate);
            }

            if (bassPattern[inBar])
            {
                var fifth = inBar % 8 == 6;
                var note = root + ScaleNote(degree + (fifth ? 4 : 0));
                var length = Math.Min(2 * step, mix.Length - s * step);
                Synth.AddLayer(Bass(Hz(note)), mix.AsSpan(s * step, length), rate);
            }

            if (arpRests[inBar])
            {
                var tone = ArpTone(arpShape, inBar);
                var note = root + 24 + ScaleNote(degree + 2 * tone);
                Synth.AddLayer(Arp(Hz(note), arpDuty), slot, rate);
            }
        }

        var peak = 0f;
        foreach (var v in mix)
        {
            peak = Math.Max(peak, MathF.Abs(v));
        }

        var scale = peak > 0f ? 0.7f / peak : 1f;
        for (var i = 0; i < mix.Length; i++)
        {
            mix[i] *= scale;
        }

        return mix;
    }

    private static SynthLayer Kick => new()
    {
        Waveform = Waveform.Sine,
        StartHz = 150f,
        EndHz = 45f,
        Duration = 0.09f,
        Volume = 0.9f,
        Envelope = Envelope.Pluck,
    };

    private static SynthLayer Hat(int seed) => new()
    {
        Waveform = Waveform.Noise,
        StartHz = 0f,
        Duration = 0.03f,
        Volume = 0.18f,
        Seed = seed,
        Envelope = Envelope.Pluck,
    };

    private static SynthLayer Bass(float hz) => new()
    {
        Waveform = Waveform.Saw,
        StartHz = hz,
        Volume = 0.7f,
        Envelope = new Envelope(0.003f, 0.08f, 0.55f, 0.06f),
        LowPassHz = 1200f,
        LowPassEndHz = 400f,
    };

    private static SynthLayer Arp(float hz, float duty) => new()
    {
        Waveform = Waveform.Square,
        Duty = duty,
        StartHz = hz,
        Volume = 0.22f,
        Envelope = new Envelope(0.002f, 0.03f, 0.5f, 0.05f),
        LowPassHz = 5000f,
    };

    /// <summary>Chord tone 0, 1 or 2 (root, third, fifth) at a step, by arpeggio shape: up, down, or up and down.</summary>
    private static int ArpTone(int shape, int step) => shape switch
    {
        0 => step % 3,
        1 => 2 - step % 3,
        _ => (step % 4) switch { 0 => 0, 1 => 1, 2 => 2, _ => 1 },
    };

    /// <summary>Semitones above the key's root of a scale degree (degrees past 6 climb octaves).</summary>
    private static int ScaleNote(int degree) => 12 * (degree / 7) + MinorScale[degree % 7];

    private static float Hz(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    /// <summary>Sixteen steps, each on with probability <paramref name="density"/>; the listed steps are always on.</summary>
    private static bool[] RhythmMask(ref PatternRandom rng, float density, params int[] always)
    {
        var mask = new bool[16];
        for (var i = 0; i < 16; i++)
        {
            mask[i] = rng.NextFloat() < density;
        }

        foreach (var i in always)
        {
            mask[i] = true;
        }

        return mask;
    }

    private struct PatternRandom
    {
        private uint state;

        public PatternRandom(int seed)
        {
            state = unchecked((uint)seed * 747796405u + 2891336453u);
            if (state == 0)
            {
                state = 1;
            }
        }

        public int Next(int maxExclusive) => (int)(NextUInt() % (uint)maxExclusive);

        public float NextFloat() => (NextUInt() >> 8) / 16777216f;

        private uint NextUInt()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return state;
        }
    }
}
