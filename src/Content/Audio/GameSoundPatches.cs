/*
 * Builds synthesizer patches, descriptions of layered oscillators that GameSounds hands to
 * Synth.Render and whose clips it keeps by name. Each call returns a fresh patch and no state is
 * shared, so the methods can be called in any order. Melodic sounds go through Run, which turns
 * semitone steps into one layer per note, and the wave banner through Horn; the rest set up their
 * layers directly. Start and Duration place a layer inside the patch in seconds, and NormalizeTo
 * sets the final peak, so layer volumes matter as ratios to each other.
 */
using Shardfall.Engine;

namespace Shardfall.Content.Audio;

/// <summary>
/// The patches of the game's sounds that the basic set in <see cref="Sfx"/> does not have: shots,
/// explosions by size, the shield's ping, one pickup chime per kind, screen stingers and the card and
/// shop sounds. Every patch is normalised below full scale, so no clip reaches 0 dBFS on its own.
/// </summary>
public static class GameSoundPatches
{
    public static SynthPatch PlayerShot() => new()
    {
        Name = "PlayerShot",
        Duration = 0.09f,
        NormalizeTo = 0.45f,
        Layers =
        [
            new SynthLayer
            {
                // Pitch and low-pass cutoff fall together, so the shot dulls as it drops.
                // EnemyShot does the same from 520 Hz, far lower, which keeps the two apart by
                // ear.
                Waveform = Waveform.Square, Duty = 0.125f, StartHz = 2200f, EndHz = 700f,
                Envelope = new Envelope(0.001f, 0.02f, 0.4f, 0.06f), LowPassHz = 6000f, LowPassEndHz = 2500f,
            },
        ],
    };

    public static SynthPatch EnemyShot() => new()
    {
        Name = "EnemyShot",
        Duration = 0.14f,
        NormalizeTo = 0.4f,
        Layers =
        [
            new SynthLayer
            {
                Waveform = Waveform.Saw, StartHz = 520f, EndHz = 190f,
                Envelope = new Envelope(0.002f, 0.03f, 0.5f, 0.09f), LowPassHz = 2200f, LowPassEndHz = 700f,
            },
        ],
    };

    public static SynthPatch ParticleShot() => new()
    {
        Name = "ParticleShot",
        Duration = 0.16f,
        NormalizeTo = 0.4f,
        Layers =
        [
            new SynthLayer
            {
                Waveform = Waveform.Triangle, StartHz = 900f, EndHz = 1400f, VibratoSemitones = 1.5f, VibratoHz = 30f,
                Envelope = new Envelope(0.004f, 0.04f, 0.5f, 0.1f),
            },
            new SynthLayer
            {
                Waveform = Waveform.Noise, StartHz = 0f, Seed = 71, Volume = 0.25f, Duration = 0.06f,
                Envelope = Envelope.Pluck, LowPassHz = 5000f,
            },
        ],
    };

    /// <summary>A small explosion; variants differ in noise and pitch, so several going off together do not add up in phase.</summary>
    public static SynthPatch ExplosionSmall(int variant = 0)
    {
        // Each variant raises the layer pitches by another 6 percent and takes the next noise
        // seed. Variant 2 gives k = 1.12: the noise sweeps from 3584 to 291.2 Hz with seed 19, the
        // sine from 201.6 to 67.2 Hz. The argument is not checked; GameSounds pre-renders 0 to 2,
        // and -17 or below would make k negative.
        var k = 1f + 0.06f * variant;
        return new SynthPatch
        {
            Name = Sfx.Named("ExplosionSmall", variant),
            Duration = 0.42f,
            NormalizeTo = 0.6f,
            Layers =
            [
                new SynthLayer
                {
                    Waveform = Waveform.Noise, StartHz = 3200f * k, EndHz = 260f * k, Seed = 17 + variant,
                    Envelope = new Envelope(0.002f, 0.05f, 0.5f, 0.33f), LowPassHz = 6000f, LowPassEndHz = 500f,
                },
                new SynthLayer
                {
                    Waveform = Waveform.Sine, StartHz = 180f * k, EndHz = 60f * k, Duration = 0.2f, Volume = 0.6f, Envelope = Envelope.Pluck,
                },
            ],
        };
    }

    public static SynthPatch ExplosionLarge() => new()
    {
        Name = "ExplosionLarge",
        Duration = 1.3f,
        NormalizeTo = 0.75f,
        Layers =
        [
            new SynthLayer
            {
                // The two noise layers have different seeds, so they do not share one random
                // sequence. The sine ends at 0.8 s and leaves the rest of the 1.3 s to the noise.
                Waveform = Waveform.Noise, StartHz = 1800f, EndHz = 50f, Seed = 29,
                Envelope = new Envelope(0.004f, 0.15f, 0.6f, 1.05f), LowPassHz = 4000f, LowPassEndHz = 160f,
            },
            new SynthLayer
            {
                Waveform = Waveform.PinkNoise, Seed = 31, Volume = 0.7f, Envelope = Envelope.Pluck, LowPassHz = 1200f, LowPassEndHz = 90f,
            },
            new SynthLayer
            {
                Waveform = Waveform.Sine, StartHz = 90f, EndHz = 26f, Duration = 0.8f, Volume = 1f, Envelope = Envelope.Pluck,
            },
        ],
    };

    /// <summary>
    /// The upper layer holds 2640 Hz, an octave over the start of the lower one, while that one
    /// sinks to 1180 Hz, so the interval widens as the ping rings.
    /// </summary>
    public static SynthPatch ShieldHit() => new()
    {
        Name = "ShieldHit",
        Duration = 0.28f,
        NormalizeTo = 0.45f,
        Layers =
        [
            new SynthLayer { Waveform = Waveform.Sine, StartHz = 1320f, EndHz = 1180f, VibratoSemitones = 0.4f, VibratoHz = 22f, Envelope = Envelope.Pluck },
            new SynthLayer { Waveform = Waveform.Triangle, StartHz = 2640f, Volume = 0.35f, Envelope = Envelope.Pluck },
            new SynthLayer
            {
                Waveform = Waveform.Noise, StartHz = 0f, Seed = 53, Volume = 0.3f, Duration = 0.03f, Envelope = Envelope.Pluck, LowPassHz = 9000f,
            },
        ],
    };

    /// <summary>One chime per pickup kind: a short run of notes whose waveform, base pitch and steps tell the kinds apart.</summary>
    public static SynthPatch Pickup(Corvane.PickupType kind)
    {
        // Steps are semitones from the base: Heal plays 523.25, 659.26 and 783.99 Hz. A kind
        // without an arm of its own gets the low saw figure, so a new enum member does not fail
        // here but shares that sound with other unlisted kinds.
        var (wave, baseHz, steps) = kind switch
        {
            Corvane.PickupType.Heal => (Waveform.Triangle, 523.25f, new[] { 0, 4, 7 }),
            Corvane.PickupType.Health => (Waveform.Triangle, 587.33f, new[] { 0, 5, 9 }),
            Corvane.PickupType.Shield => (Waveform.Sine, 659.25f, new[] { 0, 7, 12, 19 }),
            Corvane.PickupType.HealthUpgrade => (Waveform.Square, 392f, new[] { 0, 4, 7, 12 }),
            Corvane.PickupType.ShieldUpgrade => (Waveform.Sine, 440f, new[] { 0, 7, 12, 16 }),
            Corvane.PickupType.Invincibilty => (Waveform.Square, 784f, new[] { 0, 12, 0, 12, 7 }),
            Corvane.PickupType.Lives => (Waveform.Triangle, 349.23f, new[] { 0, 4, 7, 12, 16 }),
            Corvane.PickupType.WeaponUpgrade => (Waveform.Saw, 261.63f, new[] { 0, 7, 12, 19 }),
            Corvane.PickupType.VisualUpgrade => (Waveform.Sine, 880f, new[] { 0, 3, 7 }),
            Corvane.PickupType.SpeedChange => (Waveform.Square, 698.46f, new[] { 0, 2, 4, 6, 8 }),
            Corvane.PickupType.Point => (Waveform.Square, 1174.66f, new[] { 0, 5 }),
            Corvane.PickupType.Coin => (Waveform.Square, 987.77f, new[] { 0, 5, 12 }),
            _ => (Waveform.Saw, 196f, new[] { 0, -5, 0 }),
        };
        return Run("Pickup" + kind, wave, baseHz, steps, 0.055f, 0.42f);
    }

    /// <summary>
    /// One horn alone, then two an octave apart from 0.22 s, 0.03 s before the first ends, so there
    /// is no gap. They stop at 0.82 s, inside the 0.85 s duration; longer horns need a longer
    /// patch.
    /// </summary>
    public static SynthPatch WaveBanner() => new()
    {
        Name = "WaveBanner",
        Duration = 0.85f,
        NormalizeTo = 0.5f,
        Layers =
        [
            Horn(293.66f, 0f, 0.25f),
            Horn(440f, 0.22f, 0.6f),
            Horn(220f, 0.22f, 0.6f, 0.5f),
        ],
    };

    public static SynthPatch GameOver() => Run("GameOver", Waveform.Square, 392f, new[] { 0, -2, -5, -9, -12 }, 0.2f, 0.5f, 0.25f);

    public static SynthPatch LevelComplete() => Run("LevelComplete", Waveform.Triangle, 523.25f, new[] { 0, 4, 7, 12, 7, 12, 16 }, 0.11f, 0.5f);

    /// <summary>The upgrade offer: a rising shimmer.</summary>
    public static SynthPatch Upgrade() => new()
    {
        Name = "Upgrade",
        Duration = 0.55f,
        NormalizeTo = 0.45f,
        Layers =
        [
            new SynthLayer
            {
                // Both layers climb two octaves, the second an octave above the first. The vibrato
                // is on the first alone, which makes the pair waver.
                Waveform = Waveform.Triangle, StartHz = 330f, EndHz = 1320f, VibratoSemitones = 0.3f, VibratoHz = 11f,
                Envelope = new Envelope(0.05f, 0.1f, 0.7f, 0.25f),
            },
            new SynthLayer
            {
                Waveform = Waveform.Sine, StartHz = 660f, EndHz = 2640f, Volume = 0.3f, Envelope = new Envelope(0.05f, 0.1f, 0.6f, 0.25f),
            },
        ],
    };

    /// <summary>A card taken: a confirming two-note figure.</summary>
    public static SynthPatch Buy() => Run("Buy", Waveform.Square, 659.25f, new[] { 0, 7, 12 }, 0.07f, 0.45f, 0.25f);

    /// <summary>A paid reroll: a shuffle of noise sweeping up, then a tick.</summary>
    public static SynthPatch Reroll() => new()
    {
        Name = "Reroll",
        Duration = 0.35f,
        NormalizeTo = 0.45f,
        Layers =
        [
            new SynthLayer
            {
                // The noise ends at 0.28 s, just after the tick starts at 0.27 s, and the tick
                // ends at 0.35 s, exactly the patch's duration. Change these times together.
                Waveform = Waveform.Noise, StartHz = 400f, EndHz = 5000f, Seed = 61, Duration = 0.28f,
                Envelope = new Envelope(0.08f, 0.05f, 0.6f, 0.12f), LowPassHz = 2000f, LowPassEndHz = 7000f,
            },
            new SynthLayer { Waveform = Waveform.Sine, StartHz = 1600f, Start = 0.27f, Duration = 0.08f, Volume = 0.7f, Envelope = Envelope.Pluck },
        ],
    };

    /// <summary>The home screen paying run coins in: a cascade of coin blips.</summary>
    public static SynthPatch CashDelivery()
    {
        var layers = new List<SynthLayer>();
        for (var i = 0; i < 6; i++)
        {
            // Plays 0, 4 and 8 semitones twice over: 987.77, 1244.5 and 1568 Hz. The float 12f
            // matters: whole-number division would turn 4 / 12 and 8 / 12 into 0 and leave six
            // equal notes.
            var hz = 987.77f * MathF.Pow(2f, (i % 3) * 4 / 12f);
            layers.Add(new SynthLayer
            {
                Waveform = Waveform.Square, Duty = 0.25f, StartHz = hz, Start = i * 0.09f, Duration = 0.14f,
                Envelope = new Envelope(0.001f, 0.03f, 0.5f, 0.08f),
            });
        }

        return new SynthPatch { Name = "CashDelivery", Duration = 0.72f, NormalizeTo = 0.45f, Layers = layers };
    }

    /// <summary>
    /// Lays the notes end to end, one layer each: note i starts at i * noteLength, and its step
    /// scales baseHz by 2^(step / 12), so 12 doubles it and -12 halves it. Square and saw notes get
    /// a 5000 Hz low-pass, other waves null. An empty step array gives a patch without layers, not
    /// an error here.
    /// </summary>
    private static SynthPatch Run(string name, Waveform wave, float baseHz, int[] semitones, float noteLength, float normalize, float duty = 0.5f)
    {
        var layers = new SynthLayer[semitones.Length];
        for (var i = 0; i < semitones.Length; i++)
        {
            var last = i == semitones.Length - 1;
            // The last note rings 2.5 times as long. The patch's Duration below uses the same
            // factor and must change with it, or the tail is cut or followed by silence. The
            // release is half the length, so a noteLength under 0.044 s leaves too little room for
            // the 0.022 s of attack and decay.
            var length = last ? noteLength * 2.5f : noteLength;
            layers[i] = new SynthLayer
            {
                Waveform = wave,
                Duty = duty,
                StartHz = baseHz * MathF.Pow(2f, semitones[i] / 12f),
                Start = i * noteLength,
                Duration = length,
                Envelope = new Envelope(0.002f, 0.02f, 0.7f, length * 0.5f),
                LowPassHz = wave == Waveform.Saw || wave == Waveform.Square ? 5000f : null,
            };
        }

        return new SynthPatch
        {
            Name = name,
            Duration = noteLength * (semitones.Length - 1) + noteLength * 2.5f,
            NormalizeTo = normalize,
            Layers = layers,
        };
    }

    /// <summary>
    /// The release takes 40 percent of the note, 0.24 s of a 0.6 s horn. The cutoff opens from 1400
    /// to 2400 Hz, so the tone brightens as it sounds.
    /// </summary>
    private static SynthLayer Horn(float hz, float start, float duration, float volume = 1f) => new()
    {
        Waveform = Waveform.Saw,
        StartHz = hz,
        Start = start,
        Duration = duration,
        Volume = volume,
        VibratoSemitones = 0.15f,
        VibratoHz = 5f,
        Envelope = new Envelope(0.03f, 0.08f, 0.75f, duration * 0.4f),
        LowPassHz = 1400f,
        LowPassEndHz = 2400f,
    };
}
