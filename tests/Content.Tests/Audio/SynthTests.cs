/*
 * Checks the sound synthesis by examining the samples it renders, without playback or reference
 * recordings. The named effects share one theory fed from a table of makers. The other tests build
 * small patches whose length, envelope, pitch or mix can be worked out by hand, and the last one
 * renders the music loop. Sample positions are written as plain numbers at 44,100 samples a
 * second, so 4410 is a tenth of a second. A change of sample rate means working them out again.
 */
using Shardfall.Content.Audio;
using Shardfall.Engine;

namespace Shardfall.Content.Tests.Audio;

public class SynthTests
{
    public static TheoryData<string> Effects() => new(EffectMakers.Keys);

    /// <summary>
    /// Each key is also the clip name the theory expects, so an entry added here is tested at once
    /// and must match the name its maker gives.
    /// </summary>
    private static readonly Dictionary<string, Func<int, AudioClip>> EffectMakers = new()
    {
        ["Laser"] = Sfx.Laser,
        ["Explosion"] = Sfx.Explosion,
        ["Hit"] = Sfx.Hit,
        ["Pickup"] = Sfx.Pickup,
        ["PowerUp"] = Sfx.PowerUp,
        ["Coin"] = Sfx.Coin,
        ["Click"] = Sfx.Click,
        ["Bomb"] = Sfx.Bomb,
        ["LevelUp"] = Sfx.LevelUp,
        ["Error"] = Sfx.Error,
    };

    [Theory]
    [MemberData(nameof(Effects))]
    public void Effects_are_deterministic_audible_bounded_and_end_in_silence(string name)
    {
        var make = EffectMakers[name];
        var a = make(0);
        var b = make(0);
        // The equal pair shows that rendering repeats exactly for one argument; this third clip
        // shows that the argument does change the samples.
        var variant = make(3);

        Assert.Equal(name, a.Name);
        Assert.Equal(1, a.Channels);
        Assert.Equal(AudioEngine.SampleRate, a.Frequency);
        Assert.True(a.Data.SequenceEqual(b.Data));
        Assert.False(a.Data.SequenceEqual(variant.Data));
        var peak = 0f;
        foreach (var s in a.Data)
        {
            Assert.True(float.IsFinite(s) && s >= -1f && s <= 1f);
            peak = Math.Max(peak, MathF.Abs(s));
        }

        Assert.True(peak > 0.3f, $"{name} peaks at {peak}");
        // A clip that stopped on a non-zero sample would drop abruptly to silence, which is heard
        // as a click.
        Assert.Equal(0f, a.Data[^1]);
    }

    /// <summary>
    /// The 0.0123 s case falls between samples: 0.0123 * 44100 is 542.43, which must give 542. Zero
    /// seconds must give an empty clip, not an error.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 4410)]
    [InlineData(1f, 44100)]
    [InlineData(0.0123f, 542)]
    [InlineData(2.5f, 110250)]
    [InlineData(0f, 0)]
    public void A_patch_lasts_exactly_its_duration_in_samples(float seconds, int samples)
    {
        var clip = Synth.Render(new SynthPatch
        {
            Duration = seconds,
            Layers = [new SynthLayer { Waveform = Waveform.Saw, StartHz = 220f, EndHz = 110f }],
        });

        Assert.Equal(samples, clip.SampleCount);
        Assert.Equal(samples, Synth.FramesFor(seconds, AudioEngine.SampleRate));
    }

    [Theory]
    [InlineData(Waveform.Sine)]
    [InlineData(Waveform.Square)]
    [InlineData(Waveform.Triangle)]
    [InlineData(Waveform.Saw)]
    [InlineData(Waveform.Noise)]
    [InlineData(Waveform.PinkNoise)]
    public void The_envelope_rises_from_and_falls_to_exact_silence(Waveform wave)
    {
        var samples = Synth.RenderSamples(new SynthPatch
        {
            Duration = 0.3f,
            Layers =
            [
                new SynthLayer
                {
                    Waveform = wave, StartHz = 300f, Duty = 0.3f, Seed = 4,
                    Envelope = new Envelope(0.05f, 0.05f, 0.5f, 0.1f),
                },
            ],
        });

        Assert.Equal(0f, samples[0]);
        Assert.Equal(0f, samples[^1]);
        // The patch has 13230 samples. The first 400 (9 ms) lie early in the 50 ms attack and the
        // last 200 (4.5 ms) at the end of the 100 ms release, while 6000 to 8999 falls almost
        // wholly in the sustain. Comparing peaks, not single samples, keeps the check valid for
        // the noise waveforms too.
        var attack = samples.Take(400).Max(MathF.Abs);
        var body = samples.Skip(6000).Take(3000).Max(MathF.Abs);
        var tail = samples.Skip(samples.Length - 200).Max(MathF.Abs);
        Assert.True(attack < body, $"attack {attack} body {body}");
        Assert.True(tail < body * 0.2f, $"tail {tail} body {body}");
    }

    [Fact]
    public void A_sine_has_the_asked_frequency_and_a_sweep_ends_at_its_end_frequency()
    {
        // Counts steps from below zero to zero or above. A sine does this once a cycle, so the
        // count over a second is its frequency in hertz.
        static int Crossings(float[] s, int from, int count)
        {
            var n = 0;
            for (var i = from + 1; i < from + count; i++)
            {
                if (s[i - 1] < 0f && s[i] >= 0f)
                {
                    n++;
                }
            }

            return n;
        }

        var steady = Synth.RenderSamples(new SynthPatch
        {
            Duration = 1f,
            Layers = [new SynthLayer { StartHz = 441f, Envelope = new Envelope(0f, 0f, 1f, 0f) }],
        });
        // At 441 Hz a cycle is exactly 100 samples. The rise at sample 0 has no sample before it
        // and is not counted, so 440 is as right as 441.
        Assert.InRange(Crossings(steady, 0, 44100), 440, 441);

        var sweep = Synth.RenderSamples(new SynthPatch
        {
            Duration = 1f,
            Layers = [new SynthLayer { StartHz = 100f, EndHz = 800f, Sweep = SweepCurve.Exponential, Envelope = new Envelope(0f, 0f, 1f, 0f) }],
        });
        // The pitch follows 100 * 8^t, which gives about 11.1 cycles in the first tenth of a
        // second and 72.2 in the last. A linear sweep would already make 13.5 cycles in the first
        // window, so the upper bound of 12 tells the two curves apart.
        Assert.InRange(Crossings(sweep, 0, 4410), 9, 12);
        Assert.InRange(Crossings(sweep, 44100 - 4410, 4410), 68, 76);
    }

    [Fact]
    public void Layers_mix_at_their_offsets_and_the_low_pass_softens_a_square()
    {
        // The largest jump between neighbouring samples: high for the bare edges of a square wave,
        // low once a low-pass has rounded them.
        float Roughness(float[] s) => Enumerable.Range(1, s.Length - 1).Max(i => MathF.Abs(s[i] - s[i - 1]));

        var raw = Synth.RenderSamples(new SynthPatch
        {
            Duration = 0.2f,
            Layers = [new SynthLayer { Waveform = Waveform.Square, StartHz = 200f }],
        });
        var filtered = Synth.RenderSamples(new SynthPatch
        {
            Duration = 0.2f,
            Layers = [new SynthLayer { Waveform = Waveform.Square, StartHz = 200f, LowPassHz = 400f }],
        });
        Assert.True(Roughness(filtered) < Roughness(raw) * 0.1f);

        var late = Synth.RenderSamples(new SynthPatch
        {
            Duration = 0.2f,
            Layers = [new SynthLayer { Waveform = Waveform.Square, StartHz = 200f, Start = 0.1f, Duration = 0.05f }],
        });
        // The layer starts at 0.1 s (sample 4410) and lasts 0.05 s (2205 samples), so the
        // 8820-sample patch must be silent before it and again from sample 6615. Sound even one
        // sample outside that span fails the test.
        Assert.All(late.Take(4410), s => Assert.Equal(0f, s));
        Assert.Contains(late.Skip(4410).Take(2205), s => s != 0f);
        Assert.All(late.Skip(4410 + 2205), s => Assert.Equal(0f, s));
    }

    [Fact]
    public void The_music_loop_is_deterministic_exactly_whole_bars_long_and_seamless()
    {
        var a = MusicLoop.GenerateSamples(7);
        var b = MusicLoop.GenerateSamples(7);
        var other = MusicLoop.GenerateSamples(8);

        Assert.Equal(a, b);
        Assert.NotEqual(a, other);
        Assert.Equal(MusicLoop.LoopFrames(120f, 2), a.Length);
        Assert.Equal(MusicLoop.StepFrames(120f) * 32, a.Length);
        // 32 steps are two bars of 16. A step at 120 bpm is 5512.5 samples, so rounding it to a
        // whole sample moves the loop 16 samples (0.0004 s) away from four seconds, which
        // comparing to three decimals allows.
        Assert.Equal(4f, a.Length / (float)AudioEngine.SampleRate, 3);
        // Silence at both ends lets the last sample run into the first without a jump when the
        // loop repeats.
        Assert.Equal(0f, a[0]);
        Assert.Equal(0f, a[^1]);
        Assert.InRange(a.Max(MathF.Abs), 0.69f, 0.71f);

        var clip = MusicLoop.Generate(7, bpm: 90f, bars: 1);
        Assert.Equal("Music7", clip.Name);
        Assert.Equal(MusicLoop.LoopFrames(90f, 1), clip.SampleCount);
    }
}
