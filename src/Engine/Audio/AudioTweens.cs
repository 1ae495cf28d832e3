namespace Shardfall.Engine;

/// <summary>An exposed mixer parameter moved linearly in decibels.</summary>
internal sealed class MixerFloatTween : Tween
{
    private AudioMixer? mixer;
    private string parameter = "";
    private float end;
    private float from;

    internal void Init(AudioMixer target, string name, float endDb)
    {
        mixer = target;
        parameter = name;
        end = endDb;
        SetTargetCore(target);
    }

    private protected override void Capture() => mixer!.GetFloat(parameter, out from);

    private protected override void Apply(float eased, int cycles) => mixer!.SetFloat(parameter, TweenMath.Lerp(from, end, cycles + eased));

    private protected override void OnReset()
    {
        mixer = null;
        parameter = "";
    }
}

/// <summary>An audio source's volume.</summary>
internal sealed class SourceVolumeTween : Tween
{
    private AudioSource? source;
    private float end;
    private float from;

    internal void Init(AudioSource target, float endVolume)
    {
        source = target;
        end = endVolume;
        SetTargetCore(target);
    }

    private protected override void Capture() => from = source!.volume;

    private protected override void Apply(float eased, int cycles) => source!.volume = TweenMath.Lerp(from, end, cycles + eased);

    private protected override void OnReset() => source = null;
}

/// <summary>Tweens of mixer parameters and source volumes (fades, cross-fades, snapshots).</summary>
public static class AudioTweens
{
    /// <summary>
    /// Moves an exposed mixer parameter to <paramref name="toDecibels"/>, linearly in decibels (the
    /// mixer is the target). An unknown parameter name throws.
    /// </summary>
    public static Tween TweenMixerFloat(this TweenManager tweens, AudioMixer mixer, string parameter, float toDecibels, float duration)
    {
        ArgumentNullException.ThrowIfNull(mixer);
        if (!mixer.GetFloat(parameter, out _))
        {
            throw new ArgumentException($"Mixer '{mixer.Name}' exposes no parameter '{parameter}'.", nameof(parameter));
        }

        var t = tweens.Rent<MixerFloatTween>();
        t.Init(mixer, parameter, toDecibels);
        t.SetDurationCore(duration);
        return t;
    }

    /// <summary>Tweens the source's volume (the source is the target).</summary>
    public static Tween TweenVolume(this AudioSource source, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(source);
        var t = source.Runtime.Tweens.Rent<SourceVolumeTween>();
        t.Init(source, to);
        t.SetDurationCore(duration);
        return t;
    }

    /// <summary>
    /// Fades <paramref name="from"/> out (then stops it) while <paramref name="to"/> fades in to
    /// <paramref name="toVolume"/>, over <paramref name="seconds"/> of real time by default. Starts
    /// <paramref name="to"/> from silence if it is not playing. Either source may be null.
    /// </summary>
    public static Sequence CrossFade(this AudioEngine audio, AudioSource? from, AudioSource? to, float seconds, float toVolume = 1f, bool unscaled = true)
    {
        var tweens = audio.Runtime.Tweens;
        var sequence = tweens.Sequence().SetUpdate(unscaled);
        if (from != null)
        {
            var fading = from;
            sequence.Join(fading.TweenVolume(0f, seconds).SetEase(Ease.Linear).OnComplete(fading.Stop));
        }

        if (to != null)
        {
            if (!to.IsPlaying)
            {
                to.volume = 0f;
                to.Play();
            }

            sequence.Join(to.TweenVolume(toVolume, seconds).SetEase(Ease.Linear));
        }

        return sequence;
    }
}
