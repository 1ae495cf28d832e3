/*
 * Turns a patch into samples by adding its layers one after another into a single buffer and then
 * scaling and clamping the sum. AddLayer does the main work: for each sample it runs oscillator,
 * low-pass, bit reduction, sample hold and envelope, in that order. It can also be called directly
 * on a span, as the music loop does, and then no scaling or clamping follows. Filter, noise and
 * phase state is created anew for each layer, so layers don't affect one another.
 */
using Shardfall.Engine;

namespace Shardfall.Content.Audio;

/// <summary>
/// Renders patches into mono clips. The output depends only on the patch: noise comes from a seeded
/// generator of its own, so the same parameters always give the same samples, and no sound needs a
/// binary file. Samples end clamped to -1..1.
/// </summary>
public static class Synth
{
    private const float TwoPi = MathF.PI * 2f;

    public static AudioClip Render(SynthPatch patch) =>
        new(patch.Name, RenderSamples(patch), 1, patch.SampleRate);

    public static float[] RenderSamples(SynthPatch patch)
    {
        ArgumentNullException.ThrowIfNull(patch);
        if (patch.SampleRate <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(patch), patch.SampleRate, "The sample rate must be positive.");
        }

        // A duration that is zero, negative or not finite gives an empty array, and each layer
        // then returns early.
        var samples = new float[FramesFor(patch.Duration, patch.SampleRate)];
        foreach (var layer in patch.Layers)
        {
            AddLayer(layer, samples, patch.SampleRate);
        }

        // Must come after all layers, since the sum may pass 1 while mixing and the peak is known
        // only at the end.
        Finish(samples, patch.NormalizeTo, patch.Gain);
        return samples;
    }

    /// <summary>Samples in <paramref name="seconds"/> at <paramref name="sampleRate"/>, rounded to the nearest whole sample.</summary>
    public static int FramesFor(float seconds, int sampleRate) =>
        float.IsFinite(seconds) && seconds > 0f ? (int)Math.Round(seconds * (double)sampleRate) : 0;

    /// <summary>Adds one layer into <paramref name="mix"/> (mono, at <paramref name="sampleRate"/>).</summary>
    public static void AddLayer(SynthLayer layer, Span<float> mix, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(layer);
        var first = FramesFor(layer.Start, sampleRate);
        if (first >= mix.Length)
        {
            return;
        }

        // Cuts the layer at the end of the buffer. The envelope is built from this shortened
        // length, so a cut layer still fades to 0 instead of stopping with a click.
        var length = layer.Duration is { } d ? Math.Min(FramesFor(d, sampleRate), mix.Length - first) : mix.Length - first;
        if (length <= 0)
        {
            return;
        }

        var target = mix.Slice(first, length);
        var env = new EnvelopeShape(layer.Envelope, length, sampleRate);
        var startHz = Math.Max(0f, layer.StartHz);
        var endHz = Math.Max(0f, layer.EndHz ?? layer.StartHz);
        // An exponential sweep divides by the start value, so a sweep with either end at 0 Hz
        // falls back to a linear one.
        var exponentialPitch = layer.Sweep == SweepCurve.Exponential && startHz > 0f && endHz > 0f;
        var cutoffStart = layer.LowPassHz;
        var cutoffEnd = layer.LowPassEndHz ?? layer.LowPassHz;
        var filter = new LowPass();
        var noise = new NoiseSource(layer.Seed);
        var pink = new PinkFilter();
        var duty = Math.Clamp(layer.Duty, 0.01f, 0.99f);
        var vibratoDepth = layer.VibratoSemitones / 12f;
        var hold = Math.Max(1, layer.Downsample);
        // Steps on each side of zero: 5 bits give 2^4 = 16, so samples round to multiples of 1/16.
        // 0 turns the effect off.
        var levels = layer.BitDepth > 0 ? MathF.Pow(2f, Math.Clamp(layer.BitDepth, 1, 24) - 1) : 0f;
        var invRate = 1f / sampleRate;
        // Counting to length - 1 makes u reach exactly 1 on the last sample; the minimum of 1
        // avoids dividing by zero in a one-sample layer.
        var span = Math.Max(1, length - 1);
        double phase = 0;
        var held = 0f;
        // Drawn before the loop so that the first noise cycle already has a value to hold.
        var noiseValue = noise.Next();

        for (var i = 0; i < length; i++)
        {
            var u = i / (float)span;
            var hz = exponentialPitch ? startHz * MathF.Pow(endHz / startHz, u) : startHz + (endHz - startHz) * u;
            if (vibratoDepth != 0f)
            {
                // The depth is in octaves here: 0.6 semitones is 0.05, which swings the pitch by
                // up to about 3.5%.
                hz *= MathF.Pow(2f, vibratoDepth * MathF.Sin(TwoPi * layer.VibratoHz * i * invRate));
            }

            var p = (float)phase;
            float s;
            switch (layer.Waveform)
            {
                case Waveform.Square:
                    s = p < duty ? 1f : -1f;
                    break;
                case Waveform.Triangle:
                    s = 4f * MathF.Abs(p - 0.5f) - 1f;
                    break;
                case Waveform.Saw:
                    s = 2f * p - 1f;
                    break;
                case Waveform.Noise:
                    s = noiseValue;
                    break;
                case Waveform.PinkNoise:
                    s = pink.Next(noise.Next());
                    break;
                default:
                    s = MathF.Sin(TwoPi * p);
                    break;
            }

            // Adding up each sample's own step, rather than multiplying the time by the current
            // frequency, keeps the wave continuous while the pitch moves.
            phase += hz * invRate;
            if (phase >= 1.0)
            {
                // Drops all whole cycles at once, which also covers frequencies above the sample
                // rate.
                phase -= Math.Floor(phase);
                if (layer.Waveform == Waveform.Noise)
                {
                    noiseValue = noise.Next();
                }
            }
            else if (layer.Waveform == Waveform.Noise && hz <= 0f)
            {
                // At 0 Hz the phase never wraps, so without this branch the noise would stay at
                // one constant value.
                noiseValue = noise.Next();
            }

            if (cutoffStart is { } c0)
            {
                var c1 = cutoffEnd ?? c0;
                // Moves like an exponential pitch sweep whatever the layer's Sweep says, and
                // linearly if either cutoff is not above 0.
                var cutoff = c0 > 0f && c1 > 0f ? c0 * MathF.Pow(c1 / c0, u) : c0 + (c1 - c0) * u;
                s = filter.Next(s, cutoff, sampleRate);
            }

            if (levels > 0f)
            {
                // Rounding before the envelope is applied keeps the fade itself smooth.
                s = MathF.Round(s * levels) / levels;
            }

            if (hold > 1)
            {
                if (i % hold == 0)
                {
                    held = s;
                }

                s = held;
            }

            // Adds to what is there, so the caller must supply a cleared buffer or one it wants to
            // mix into.
            target[i] += s * env.At(i) * layer.Volume;
        }
    }

    private static void Finish(float[] samples, float? normalizeTo, float gain)
    {
        var scale = gain;
        if (normalizeTo is { } peakTarget)
        {
            var peak = 0f;
            foreach (var s in samples)
            {
                peak = Math.Max(peak, MathF.Abs(s));
            }

            // A mix peaking at 1.4 with a target of 0.7 is scaled by 0.5. A silent mix keeps a
            // scale of 1, which avoids dividing by zero.
            scale = peak > 0f ? peakTarget / peak : 1f;
        }

        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = Math.Clamp(samples[i] * scale, -1f, 1f);
        }
    }

    /// <summary>The envelope laid over a layer of a given length, in whole samples.</summary>
    private readonly struct EnvelopeShape
    {
        private readonly int attack;
        private readonly int decay;
        private readonly int releaseStart;
        private readonly int length;
        private readonly float sustain;
        private readonly float releaseLevel;

        public EnvelopeShape(Envelope e, int length, int sampleRate)
        {
            this.length = length;
            sustain = Math.Clamp(e.Sustain, 0f, 1f);
            double a = FramesFor(e.Attack, sampleRate);
            double d = FramesFor(e.Decay, sampleRate);
            double r = FramesFor(e.Release, sampleRate);
            var total = a + d + r;
            // For Pluck on 1000 samples at 10000 Hz, the attack of 10 and release of 100000 shrink
            // to 0.1 and 999.9, then truncate to 0 and 999. The release therefore starts at sample
            // 1, after a first sample at full level.
            if (total > length)
            {
                var k = length / total;
                a *= k;
                d *= k;
                r *= k;
            }

            attack = (int)a;
            decay = (int)d;
            // At least one release sample, so that the layer's last sample is always 0.
            var release = Math.Max(1, (int)r);
            releaseStart = Math.Max(0, length - release);
            releaseLevel = 1f;
            // The fade starts from the level actually reached there, which avoids a jump. Level
            // reads attack, decay and sustain, so these must be set first.
            releaseLevel = Level(releaseStart);
        }

        public float At(int i)
        {
            if (i < releaseStart)
            {
                return Level(i);
            }

            // Equals span at the start of the release and 0 on the last sample, giving a straight
            // line from releaseLevel to 0.
            var remaining = length - 1 - i;
            var span = length - 1 - releaseStart;
            return span <= 0 ? 0f : releaseLevel * remaining / span;
        }

        private float Level(int i)
        {
            // A phase of zero samples fails its test and is skipped, so neither division below can
            // be by zero.
            if (i < attack)
            {
                return i / (float)attack;
            }

            if (i < attack + decay)
            {
                return 1f - (1f - sustain) * (i - attack) / decay;
            }

            return sustain;
        }
    }

    /// <summary>Two cascaded one-pole low-pass stages (12 dB per octave).</summary>
    private struct LowPass
    {
        private float a;
        private float b;

        public float Next(float x, float cutoff, int sampleRate)
        {
            // The clamp keeps k between 0 and 1, so each stage moves part of the way to its input
            // and can't overshoot.
            var k = 1f - MathF.Exp(-TwoPi * Math.Clamp(cutoff, 1f, sampleRate * 0.49f) / sampleRate);
            a += k * (x - a);
            b += k * (a - b);
            return b;
        }
    }

    /// <summary>Xorshift noise in -1..1: cheap, seedable, identical everywhere.</summary>
    private struct NoiseSource
    {
        private uint state;

        public NoiseSource(int seed)
        {
            state = (uint)seed * 2654435761u ^ 0x9E3779B9u;
            // Xorshift maps 0 to 0 for ever, so a zero state would give constant output.
            if (state == 0)
            {
                state = 0x6D2B79F5u;
            }
        }

        public float Next()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            // The top 24 bits fit a float exactly; 0 maps to -1 and 16777215 to 1.
            return (state >> 8) * (2f / 16777215f) - 1f;
        }
    }

    /// <summary>A short filter bank turning white noise pink (Kellet's economy form).</summary>
    private struct PinkFilter
    {
        private float b0;
        private float b1;
        private float b2;

        /// <summary>
        /// Sums three smoothed copies of the input, each with a different memory, plus some of the
        /// input itself. The copies carry over between calls, so one instance must serve a whole
        /// layer. The result can go beyond -1..1.
        /// </summary>
        public float Next(float white)
        {
            b0 = 0.99765f * b0 + white * 0.0990460f;
            b1 = 0.96300f * b1 + white * 0.2965164f;
            b2 = 0.57000f * b2 + white * 1.0526913f;
            return (b0 + b1 + b2 + white * 0.1848f) * 0.25f;
        }
    }
}
