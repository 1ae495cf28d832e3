namespace Shardfall.Engine;

/// <summary>
/// Plays clips into the engine's mix (2D: no position, only a stereo pan). <see cref="Play"/> runs the
/// source's own voice (restarting it); <see cref="PlayOneShot"/> adds overlapping voices. Volume,
/// pitch, pan, mute and output group are read live while voices play. The source stops all its voices
/// when it is disabled or destroyed; with <see cref="playOnAwake"/> it plays its clip when enabled.
/// </summary>
public sealed class AudioSource : Component
{
    public AudioClip? clip;
    public bool loop;

    /// <summary>Linear gain; above 1 amplifies. Negative or NaN plays silent.</summary>
    public float volume = 1f;

    /// <summary>Playback speed (resampled): 2 plays an octave up in half the time. 0, negative or NaN holds the voice silent.</summary>
    public float pitch = 1f;

    public bool playOnAwake = true;
    public bool mute;

    /// <summary>-1 full left, 0 centre, 1 full right.</summary>
    public float panStereo;

    /// <summary>The mixer group this source feeds; null feeds the master group of <see cref="AudioEngine.Mixer"/>.</summary>
    public AudioMixerGroup? outputGroup;

    internal AudioEngine.Voice? mainVoice;
    private double startAt;

    private AudioEngine Audio => Runtime.Audio;

    /// <summary>True while any voice of this source (its own or a one-shot) plays and is not paused.</summary>
    public bool IsPlaying => IsAlive && Audio.IsPlaying(this);

    /// <summary>True while the source has paused voices.</summary>
    public bool IsPaused => IsAlive && Audio.IsPaused(this);

    /// <summary>
    /// Position of the source's own voice in seconds of the clip. Setting it while playing seeks; set
    /// while stopped, the next <see cref="Play"/> starts there.
    /// </summary>
    public float time
    {
        get => mainVoice != null ? (float)(mainVoice.position / mainVoice.clip!.Frequency) : (float)startAt;
        set
        {
            var seconds = float.IsFinite(value) ? Math.Max(0f, value) : 0f;
            if (mainVoice != null)
            {
                var frames = mainVoice.clip!.SampleCount;
                mainVoice.position = Math.Min(seconds * (double)mainVoice.clip.Frequency, frames);
            }
            else
            {
                startAt = seconds;
            }
        }
    }

    /// <summary>Plays <see cref="clip"/> from the start (or from a <see cref="time"/> set while stopped), replacing the source's own voice. Nothing without a clip or while inactive.</summary>
    public void Play()
    {
        if (!IsActiveAndEnabled || clip == null)
        {
            return;
        }

        var start = startAt;
        startAt = 0;
        Audio.PlayMain(this, clip, start);
    }

    /// <summary>Plays <paramref name="oneShot"/> once on top of whatever plays, scaled by <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (!IsActiveAndEnabled || oneShot == null)
        {
            return;
        }

        Audio.PlayOneShot(this, oneShot, volumeScale);
    }

    /// <summary>Stops every voice of the source.</summary>
    public void Stop()
    {
        startAt = 0;
        Audio.StopAll(this);
    }

    /// <summary>Holds every playing voice where it is.</summary>
    public void Pause() => Audio.SetPaused(this, true);

    /// <summary>Resumes the voices held by <see cref="Pause"/>.</summary>
    public void UnPause() => Audio.SetPaused(this, false);

    protected override void OnEnable()
    {
        if (playOnAwake && clip != null)
        {
            Play();
        }
    }

    protected override void OnDisable() => Audio.StopAll(this);

    protected override void OnDestroy() => Audio.StopAll(this);
}
