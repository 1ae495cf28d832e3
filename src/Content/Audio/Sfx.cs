/*
 * Describes ten short game sounds as data and renders them on demand. Each clip method passes the
 * result of its matching patch method to Synth.Render, so a patch can also be taken and inspected
 * without rendering. A patch method multiplies its pitches by the factor from Nudge, adds the
 * variant to any noise seeds and takes its clip name from Named. The layer volumes only set the
 * balance inside a sound, because every patch sets NormalizeTo, which fixes the final peak. The
 * class keeps no changing state, so calls can come in any order.
 */
using Shardfall.Engine;

namespace Shardfall.Content.Audio;

/// <summary>
/// Ready-made sound effects. Each call renders a new clip; <paramref name="variant"/> seeds the noise
/// and nudges the pitch a little, so a few variants of one effect can alternate.
/// </summary>
public static class Sfx
{
    public static AudioClip Laser(int variant = 0) => Synth.Render(LaserPatch(variant));

    public static AudioClip Explosion(int variant = 0) => Synth.Render(ExplosionPatch(variant));

    public static AudioClip Hit(int variant = 0) => Synth.Render(HitPatch(variant));

    public static AudioClip Pickup(int variant = 0) => Synth.Render(PickupPatch(variant));

    public static AudioClip PowerUp(int variant = 0) => Synth.Render(PowerUpPatch(variant));

    public static AudioClip Coin(int variant = 0) => Synth.Render(CoinPatch(variant));

    public static AudioClip Click(int variant = 0) => Synth.Render(ClickPatch(variant));

    public static AudioClip Bomb(int variant = 0) => Synth.Render(BombPatch(variant));

    public static AudioClip LevelUp(int variant = 0) => Synth.Render(LevelUpPatch(variant));

    /// <summary>A short falling buzz for an error or a refused action.</summary>
    public static AudioClip Error(int variant = 0) => Synth.Render(ErrorPatch(variant));

    /// <summary>
    /// Two falling tones, with the saw starting an octave below the square. Neither layer uses
    /// noise, so the variant acts through the pitch alone: variants 1 and 7 share a pitch step and
    /// give equal samples under different names.
    /// </summary>
    public static SynthPatch LaserPatch(int variant = 0)
    {
        var k = Nudge(variant);
        return new SynthPatch
        {
            Name = Named("Laser", variant),
            Duration = 0.2f,
            NormalizeTo = 0.7f,
            Layers =
            [
                new SynthLayer
                {
                    // The sweep is exponential by default, so halfway through the pitch is the
                    // geometric mean of the ends, about 520 Hz for variant 0, and not the midpoint
                    // of 840 Hz. The falling cutoff dulls the tone along with it.
                    Waveform = Waveform.Square, Duty = 0.25f, StartHz = 1500f * k, EndHz = 180f * k,
                    Envelope = new Envelope(0.002f, 0.04f, 0.5f, 0.12f), LowPassHz = 7000f, LowPassEndHz = 2000f,
                },
                new SynthLayer
                {
                    Waveform = Waveform.Saw, StartHz = 750f * k, EndHz = 120f * k, Volume = 0.35f,
                    Envelope = new Envelope(0.002f, 0.03f, 0.3f, 0.1f),
                },
            ],
        };
    }

    /// <summary>
    /// Held noise gives the blast, pink noise the body, and a sine that stops at 0.45 s the initial
    /// thump. The two noise seeds differ so that the layers don't draw the same sequence.
    /// </summary>
    public static SynthPatch ExplosionPatch(int variant = 0)
    {
        // The pink layer ignores frequency, so this factor leaves it alone and only its seed
        // changes with the variant. The sine's 35 Hz end is also kept fixed.
        var k = Nudge(variant);
        return new SynthPatch
        {
            Name = Named("Explosion", variant),
            Duration = 0.9f,
            NormalizeTo = 0.85f,
            Layers =
            [
                new SynthLayer
                {
                    // For this waveform the frequency is the rate at which new random values are
                    // drawn. Falling from 2400 to 90 a second turns hiss into a coarse rumble,
                    // while the low-pass softens the steps between values.
                    Waveform = Waveform.Noise, StartHz = 2400f * k, EndHz = 90f * k, Seed = 11 + variant,
                    Envelope = new Envelope(0.003f, 0.1f, 0.6f, 0.7f), LowPassHz = 5000f, LowPassEndHz = 300f,
                },
                new SynthLayer
                {
                    Waveform = Waveform.PinkNoise, Seed = 23 + variant, Volume = 0.8f,
                    Envelope = Envelope.Pluck, LowPassHz = 1800f, LowPassEndHz = 150f,
                },
                new SynthLayer
                {
                    Waveform = Waveform.Sine, StartHz = 110f * k, EndHz = 35f, Duration = 0.45f, Volume = 0.9f,
                    Envelope = Envelope.Pluck,
                },
            ],
        };
    }

    /// <summary>
    /// Both layers use the Pluck envelope, whose 10 s release is squeezed into the 0.12 s clip, so
    /// the sound starts at full level and fades right away with no held part.
    /// </summary>
    public static SynthPatch HitPatch(int variant = 0)
    {
        var k = Nudge(variant);
        return new SynthPatch
        {
            Name = Named("Hit", variant),
            Duration = 0.12f,
            NormalizeTo = 0.6f,
            Layers =
            [
                new SynthLayer
                {
                    Waveform = Waveform.Noise, StartHz = 6000f * k, EndHz = 800f * k, Seed = 5 + variant,
                    Envelope = Envelope.Pluck, LowPassHz = 6000f,
                },
                new SynthLayer
                {
                    Waveform = Waveform.Square, Duty = 0.4f, StartHz = 320f * k, EndHz = 110f * k, Volume = 0.5f,
                    Envelope = Envelope.Pluck, LowPassHz = 2500f,
                },
            ],
        };
    }

    /// <summary>
    /// Two notes a fifth apart (990 / 660 = 1.5). The second starts at 0.06 s, just as the first
    /// ends, and its 0.12 s runs exactly to the clip's 0.18 s; change these times together or the
    /// notes overlap, leave a gap or get cut.
    /// </summary>
    public static SynthPatch PickupPatch(int variant = 0)
    {
        var k = Nudge(variant);
        return new SynthPatch
        {
            Name = Named("Pickup", variant),
            Duration = 0.18f,
            NormalizeTo = 0.6f,
            Layers =
            [
                Note(Waveform.Square, 660f * k, 0f, 0.06f, 0.25f),
                Note(Waveform.Square, 990f * k, 0.06f, 0.12f, 0.25f),
            ],
        };
    }

    /// <summary>
    /// Both layers rise by a factor of five, so the square stays an octave above the triangle
    /// throughout. Only the triangle has vibrato, which makes the two drift slightly against each
    /// other.
    /// </summary>
    public static SynthPatch PowerUpPatch(int variant = 0)
    {
        var k = Nudge(variant);
        return new SynthPatch
        {
            Name = Named("PowerUp", variant),
            Duration = 0.6f,
            NormalizeTo = 0.65f,
            Layers =
            [
                new SynthLayer
                {
                    Waveform = Waveform.Triangle, StartHz = 220f * k, EndHz = 1100f * k, VibratoSemitones = 0.6f, VibratoHz = 14f,
                    Envelope = new Envelope(0.01f, 0.1f, 0.8f, 0.2f),
                },
                new SynthLayer
                {
                    Waveform = Waveform.Square, Duty = 0.125f, StartHz = 440f * k, EndHz = 2200f * k, Volume = 0.25f,
                    Envelope = new Envelope(0.01f, 0.1f, 0.6f, 0.2f), LowPassHz = 5000f,
                },
            ],
        };
    }

    /// <summary>
    /// A short first note, then a higher one that rings. The second has no Duration, so it fills
    /// the remaining 0.33 s; its envelope phases add up to 0.331 s and are shortened a little to
    /// fit, which leaves practically no sustain.
    /// </summary>
    public static SynthPatch CoinPatch(int variant = 0)
    {
        var k = Nudge(variant);
        return new SynthPatch
        {
            Name = Named("Coin", variant),
            Duration = 0.4f,
            NormalizeTo = 0.6f,
            Layers =
            [
                Note(Waveform.Square, 987.77f * k, 0f, 0.07f, 0.5f),
                new SynthLayer
                {
                    Waveform = Waveform.Square, StartHz = 1318.51f * k, Start = 0.07f,
                    Envelope = new Envelope(0.001f, 0.05f, 0.6f, 0.28f),
                },
            ],
        };
    }

    /// <summary>
    /// A falling blip with a burst of noise over its first 8 ms. At 0 Hz the noise takes a new
    /// value every sample, so the pitch factor reaches only the sine and the seed varies the burst.
    /// </summary>
    public static SynthPatch ClickPatch(int variant = 0)
    {
        var k = Nudge(variant);
        return new SynthPatch
        {
            Name = Named("Click", variant),
            Duration = 0.03f,
            NormalizeTo = 0.5f,
            Layers =
            [
                new SynthLayer { Waveform = Waveform.Sine, StartHz = 1800f * k, EndHz = 900f * k, Envelope = Envelope.Pluck },
                new SynthLayer
                {
                    Waveform = Waveform.Noise, StartHz = 0f, Seed = 3 + variant, Duration = 0.008f, Volume = 0.3f,
                    Envelope = Envelope.Pluck, LowPassHz = 8000f,
                },
            ],
        };
    }

    /// <summary>
    /// A longer, deeper blast built from a sine, held noise and a square that ends at 0.6 s. The
    /// start pitches move with the variant, but the low ends of 28, 60 and 30 Hz stay fixed.
    /// BitDepth 5 rounds the filtered square to steps of 1/16, which roughens its smoothed edges.
    /// </summary>
    public static SynthPatch BombPatch(int variant = 0)
    {
        var k = Nudge(variant);
        return new SynthPatch
        {
            Name = Named("Bomb", variant),
            Duration = 1.4f,
            NormalizeTo = 0.9f,
            Layers =
            [
                new SynthLayer
                {
                    Waveform = Waveform.Sine, StartHz = 140f * k, EndHz = 28f, Volume = 1f,
                    Envelope = new Envelope(0.005f, 0.2f, 0.7f, 1.1f),
                },
                new SynthLayer
                {
                    Waveform = Waveform.Noise, StartHz = 1500f * k, EndHz = 60f, Seed = 41 + variant, Volume = 0.9f,
                    Envelope = new Envelope(0.002f, 0.15f, 0.5f, 1.2f), LowPassHz = 2000f, LowPassEndHz = 90f,
                },
                new SynthLayer
                {
                    Waveform = Waveform.Square, Duty = 0.5f, StartHz = 70f * k, EndHz = 30f, Volume = 0.3f, Duration = 0.6f,
                    Envelope = Envelope.Pluck, LowPassHz = 600f, BitDepth = 5,
                },
            ],
        };
    }

    /// <summary>
    /// Three notes of 0.09 s climb a major chord and lead into a held top note.
    /// </summary>
    public static SynthPatch LevelUpPatch(int variant = 0)
    {
        var k = Nudge(variant);
        // All four pitches take the same factor, so the chord keeps its intervals in every
        // variant.
        var c5 = 523.25f * k;
        var e5 = 659.25f * k;
        var g5 = 783.99f * k;
        var c6 = 1046.5f * k;
        // The starts are multiples of 0.09 s, the length of the short notes. The two final layers
        // begin together at 0.27 s and, having no Duration, ring to the end of the clip;
        // lengthening a short note means moving every later start.
        return new SynthPatch
        {
            Name = Named("LevelUp", variant),
            Duration = 0.8f,
            NormalizeTo = 0.65f,
            Layers =
            [
                Note(Waveform.Triangle, c5, 0f, 0.09f, 0.5f),
                Note(Waveform.Triangle, e5, 0.09f, 0.09f, 0.5f),
                Note(Waveform.Triangle, g5, 0.18f, 0.09f, 0.5f),
                new SynthLayer
                {
                    Waveform = Waveform.Triangle, StartHz = c6, Start = 0.27f, VibratoSemitones = 0.15f, VibratoHz = 7f,
                    Envelope = new Envelope(0.005f, 0.1f, 0.7f, 0.35f),
                },
                new SynthLayer
                {
                    Waveform = Waveform.Square, Duty = 0.25f, StartHz = g5, Start = 0.27f, Volume = 0.2f,
                    Envelope = new Envelope(0.005f, 0.1f, 0.6f, 0.35f), LowPassHz = 4000f,
                },
            ],
        };
    }

    /// <summary>
    /// One layer, with no noise, so variants differ only in pitch. The level holds until the last
    /// 0.1 s, which keeps the fall from 220 to 140 Hz audible.
    /// </summary>
    public static SynthPatch ErrorPatch(int variant = 0)
    {
        var k = Nudge(variant);
        return new SynthPatch
        {
            Name = Named("Error", variant),
            Duration = 0.25f,
            NormalizeTo = 0.55f,
            Layers =
            [
                new SynthLayer
                {
                    Waveform = Waveform.Square, Duty = 0.5f, StartHz = 220f * k, EndHz = 140f * k,
                    Envelope = new Envelope(0.002f, 0.05f, 0.7f, 0.1f), LowPassHz = 1800f,
                },
            ],
        };
    }

    /// <summary>
    /// Builds a steady note, with no pitch sweep, whose release is 40% of its length. A 0.06 s note
    /// spends 0.022 s on attack and decay, holds until 0.036 s and then fades for 0.024 s. Below
    /// roughly 0.037 s the phases no longer fit and are shortened in proportion. The duty matters
    /// only for Waveform.Square; the triangle notes ignore it.
    /// </summary>
    private static SynthLayer Note(Waveform wave, float hz, float start, float duration, float duty) => new()
    {
        Waveform = wave,
        StartHz = hz,
        Duty = duty,
        Start = start,
        Duration = duration,
        Envelope = new Envelope(0.002f, 0.02f, 0.7f, duration * 0.4f),
    };

    /// <summary>
    /// Percent steps, picked by variant minus one and repeating after six: variant 1 gives 1.01,
    /// variant 2 gives 0.99, variant 6 gives 0.97 and variant 7 gives 1.01 again. The unsigned
    /// remainder keeps the index in range for negative variants too: -1 lands on index 2. No entry
    /// may be 0, or that variant would lose its pitch change.
    /// </summary>
    private static readonly int[] NudgeSteps = [1, -1, 2, -2, 3, -3];

    /// <summary>A small deterministic pitch offset per variant: 1% to 3% up or down, never none for a variant other than 0.</summary>
    private static float Nudge(int variant) =>
        variant == 0 ? 1f : 1f + NudgeSteps[(int)(unchecked((uint)variant - 1u) % (uint)NudgeSteps.Length)] * 0.01f;

    /// <summary>The clip name of a variant: the plain name for variant 0, the name and the number for the others.</summary>
    internal static string Named(string name, int variant) => variant == 0 ? name : name + variant;
}
