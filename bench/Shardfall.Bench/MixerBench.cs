/*
 * Times three kinds of per-frame or one-off work without a window: mixing looping voices, stepping
 * endless tweens, and rendering sound clips. Each scenario prepares its load, repeats it through
 * SteadyState.WarmUp, and only then times it with Measure.Run, whose millisecond samples and byte
 * total feed the printed lines. The warm-up has to come first, and its result is passed on to
 * SteadyState.Tail for the end of a report line. The mixer and tween scenarios build their own
 * runtimes from a fixed seed, so they share no state with each other.
 */
using System.Diagnostics;
using System.Numerics;
using Shardfall.Content.Audio;
using Shardfall.Engine;

namespace Shardfall.Bench;

/// <summary>
/// Mixes one second of 32 overlapping looping voices (pitches 0.5 to 2, clips at the mix rate, routed
/// alternately into the music and effects groups with decibel settings under a master level) in
/// frame-sized blocks, as the audio step does at 60 frames per second. The main line has centred
/// voices, as the game plays them; a second line repeats it with every voice panned.
/// </summary>
public sealed class MixerBench : IBenchScenario
{
    private const int Voices = 32;

    public string Name => "mixer";

    public void Run(string[] args)
    {
        var (centred, centredBytes, count, warmup) = Mix(panned: false);
        // The byte total covers all timed runs, so dividing it by the number of samples gives the
        // bytes for one mixed second.
        Console.WriteLine(
            $"mixer voices={count} ms_per_second={Measure.Median(centred):0.000} alloc_bytes_per_second={centredBytes / centred.Count} " +
            SteadyState.Tail(centred, warmup));
        Console.WriteLine($"mixer centred min_ms={centred.Min():0.000} p90_ms={Measure.Percentile(centred, 0.9):0.000}");
        // This second pass builds a new runtime, so the centred voices are not still playing under
        // the panned ones.
        var (panned, pannedBytes, _, _) = Mix(panned: true);
        Console.WriteLine($"mixer panned ms_per_second={Measure.Median(panned):0.000} min_ms={panned.Min():0.000} alloc_bytes_per_second={pannedBytes / panned.Count}");
    }

    private static (List<double> Millis, long Bytes, int Voices, Warmup Warmup) Mix(bool panned)
    {
        var rt = new Runtime(new RuntimeOptions { Seed = 1, Headless = true });
        var mixer = rt.Audio.Mixer;
        mixer.SetFloat("MasterVol", -3f);
        mixer.SetFloat("MusicVol", -6f);
        mixer.SetFloat("SFXVol", -2f);
        var music = mixer.FindGroup("Music");
        var sfx = mixer.FindGroup("SFX");
        var clips = new[] { Sfx.Explosion(), Sfx.Laser(), Sfx.Bomb(), Sfx.Coin(), MusicLoop.Generate(5) };
        for (var i = 0; i < Voices; i++)
        {
            // A for variable is shared by all closures made in the loop; the copy gives each voice
            // its own number whenever the callback runs.
            var index = i;
            rt.CreateObject("voice" + i).AddComponent<AudioSource>(s =>
            {
                s.clip = clips[index % clips.Length];
                // Looping keeps the load constant: a voice that reached its clip's end would
                // otherwise drop out during the warm-up or the timed seconds.
                s.loop = true;
                // Spreads the pitches evenly with both ends included: voice 0 gets 0.5, voice 1
                // about 0.548 and voice 31 exactly 2. The product is a float before the division,
                // so nothing is truncated.
                s.pitch = 0.5f + 1.5f * index / (Voices - 1);
                s.volume = 0.3f;
                // Uses the same parity as the group choice below, so in the panned pass all music
                // voices sit at -0.5 and all effects voices at 0.5.
                s.panStereo = panned ? (index % 2 == 0 ? -0.5f : 0.5f) : 0f;
                s.outputGroup = index % 2 == 0 ? music : sfx;
            });
        }

        // Allocated once and reused, so the buffer is not counted in the timed bytes. The 60
        // blocks of 735 sample frames in OneSecond add up to 44,100.
        var block = new float[735 * AudioEngine.Channels];
        void OneSecond()
        {
            for (var f = 0; f < 60; f++)
            {
                rt.Audio.Render(block);
            }
        }

        var warmup = SteadyState.WarmUp(OneSecond);
        var (millis, bytes) = Measure.Run(30, OneSecond);
        // The voice count is read after the timed runs, so it reports what is still playing then,
        // not merely what was requested.
        return (millis, bytes, rt.Audio.ActiveVoiceCount, warmup);
    }
}

/// <summary>Steps 500 running tweens (shortcuts, a looping sequence, text-free) for one second of frames: time and allocation of the tween step.</summary>
public sealed class TweenBench : IBenchScenario
{
    public string Name => "tweens";

    public void Run(string[] args)
    {
        var rt = new Runtime(new RuntimeOptions { Seed = 1, Headless = true });
        var value = 0f;
        for (var i = 0; i < 500; i++)
        {
            var t = rt.CreateObject("t" + i).Transform;
            // Gives each of the four kinds 125 tweens. All of them loop with -1, because tweens
            // that finished would shrink the load while it is being timed.
            switch (i % 4)
            {
                case 0:
                    // Durations run from 0.5 to 1.1 seconds, so the turning points do not all fall
                    // on the same frames; i = 8 gives 0.6.
                    t.TweenPosition(new Vector3(i, 1f, 0f), 0.5f + i % 7 * 0.1f).SetLoops(-1, LoopType.Yoyo);
                    break;
                case 1:
                    t.TweenPunchScale(new Vector3(0.2f), 0.4f).SetLoops(-1);
                    break;
                case 2:
                    rt.Tweens.To(() => value, v => value = v, 1f, 0.3f).SetLoops(-1, LoopType.Incremental);
                    break;
                default:
                    rt.Tweens.Sequence()
                        .Append(t.TweenScale(2f, 0.2f))
                        .Join(t.TweenRotateZBy(90f, 0.2f))
                        .AppendCallback(() => value += 1f)
                        .Append(t.TweenScale(1f, 0.2f))
                        .SetLoops(-1);
                    break;
            }
        }

        var warmup = SteadyState.WarmUp(() => rt.Step(1));
        // The run count must match the 600 that divides the bytes below. A sample covers a whole
        // runtime step, not the tweens alone.
        var (millis, bytes) = Measure.Run(600, () => rt.Step(1));
        Console.WriteLine(
            $"tweens active={rt.Tweens.ActiveCount} ms_per_frame={millis.Average():0.0000} alloc_bytes_per_frame={bytes / 600} " +
            $"median_ms={Measure.Median(millis):0.0000} {SteadyState.Tail(millis, warmup)}");
    }
}

/// <summary>Renders every ready-made effect and a music loop: the slowest clip's time.</summary>
public sealed class SynthBench : IBenchScenario
{
    public string Name => "synth";

    public void Run(string[] args)
    {
        var makers = new (string Name, Func<AudioClip> Make)[]
        {
            ("Laser", () => Sfx.Laser()), ("Explosion", () => Sfx.Explosion()), ("Hit", () => Sfx.Hit()),
            ("Pickup", () => Sfx.Pickup()), ("PowerUp", () => Sfx.PowerUp()), ("Coin", () => Sfx.Coin()),
            ("Click", () => Sfx.Click()), ("Bomb", () => Sfx.Bomb()), ("LevelUp", () => Sfx.LevelUp()),
            ("Error", () => Sfx.Error()), ("Music", () => MusicLoop.Generate(1)),
        };
        var slowest = ("", 0.0);

        // One warm-up frame renders every clip once.
        var warmup = SteadyState.WarmUp(() =>
        {
            foreach (var (_, make) in makers)
            {
                make();
            }
        });
        var tails = new List<double>();
        foreach (var (name, make) in makers)
        {
            var (millis, _) = Measure.Run(5, () => make());
            // Pools the samples of all 11 clips, 55 in total, so the closing tail describes the
            // whole set and not just the slowest clip.
            tails.AddRange(millis);
            var median = Measure.Median(millis);
            Console.WriteLine($"synth clip={name} ms={median:0.000}");
            // Compares medians, so one slow run out of five cannot decide the result; on a tie the
            // earlier clip stays.
            if (median > slowest.Item2)
            {
                slowest = (name, median);
            }
        }

        Console.WriteLine($"synth slowest={slowest.Item1} ms={slowest.Item2:0.000} {SteadyState.Tail(tails, warmup)}");
    }
}
