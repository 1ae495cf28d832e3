using Shardfall.Engine;

namespace AudioSystem;

/// <summary>
/// The one owner of the game's music. Every piece of music (the sound package's themes, the level's and
/// menu's background music, a playlist) is started here, and every change of music cross-fades over
/// <see cref="CrossFadeTime"/> seconds of real time, so fades complete while the game is frozen.
/// <see cref="CurrentKey"/> and <see cref="CurrentClip"/> say what plays. Two sources alternate: the
/// one fading out and the one fading in.
/// </summary>
public sealed class MusicManager : PersistentSingleton<MusicManager>
{
    public const float CrossFadeTime = 1f;

    /// <summary>Seconds into the running cross-fade; 0 when none runs.</summary>
    [NotAuthored]
    public float fading;

    [NotAuthored]
    public AudioSource? current;

    [NotAuthored]
    public AudioSource? previous;

    [NotAuthored]
    public readonly Queue<AudioClip> playlist = new();

    public List<AudioClip> initialPlaylist = new();

    /// <summary>The group the music feeds; null feeds the runtime mixer's "Music" group.</summary>
    public AudioMixerGroup? musicMixerGroup;

    private readonly AudioSource?[] sources = new AudioSource?[2];
    private float currentTarget = 1f;
    private float previousTarget = 1f;
    private string? currentKey;

    /// <summary>The key the music in front was started with (a resource path or a clip name); null when none plays.</summary>
    public string? CurrentKey => current != null && current.IsPlaying ? currentKey : null;

    public AudioClip? CurrentClip => current != null && current.IsPlaying ? current.clip : null;

    protected override void OnStart()
    {
        foreach (var clip in initialPlaylist)
        {
            AddToPlaylist(clip);
        }
    }

    public void AddToPlaylist(AudioClip clip)
    {
        playlist.Enqueue(clip);
        if (current == null && previous == null)
        {
            PlayNextTrack();
        }
    }

    public void Clear() => playlist.Clear();

    public void PlayNextTrack()
    {
        if (playlist.TryDequeue(out var clip))
        {
            Play(clip);
        }
    }

    /// <summary>Cross-fades to <paramref name="clip"/> played once (playlist tracks); nothing when it is already in front.</summary>
    public void Play(AudioClip clip) => Start(clip, 1f, false, clip.Name);

    /// <summary>
    /// Cross-fades to <paramref name="clip"/> looping at <paramref name="volume"/> under <paramref name="key"/>.
    /// A request for the key already playing in front is ignored, so a theme asked for twice is not restarted.
    /// </summary>
    public void PlayLoop(AudioClip? clip, float volume, string key)
    {
        if (clip == null || (CurrentKey == key && current!.clip == clip))
        {
            return;
        }

        Start(clip, volume, true, key);
    }

    /// <summary>Fades whatever plays out over the cross-fade time.</summary>
    public void FadeOut()
    {
        if (current == null)
        {
            return;
        }

        StopPrevious();
        previous = current;
        previousTarget = currentTarget;
        current = null;
        currentKey = null;
        fading = 0.001f;
    }

    /// <summary>Pauses or resumes both sources (a pause screen).</summary>
    public void SetPaused(bool paused)
    {
        foreach (var s in sources)
        {
            if (s == null)
            {
                continue;
            }

            if (paused)
            {
                s.Pause();
            }
            else
            {
                s.UnPause();
            }
        }
    }

    protected override void OnUpdate()
    {
        if (fading > 0f)
        {
            CrossFadeStep(Time.UnscaledDeltaTime);
        }

        if (current != null && !current.IsPlaying && !current.IsPaused && playlist.Count > 0)
        {
            PlayNextTrack();
        }
    }

    /// <summary>
    /// Advances the cross-fade by <paramref name="seconds"/>: the front source rises along
    /// log10(9f + 1) of the elapsed fraction f while the other falls by the same amount.
    /// </summary>
    public void CrossFadeStep(float seconds)
    {
        fading += seconds;
        var f = Math.Clamp(fading / CrossFadeTime, 0f, 1f);
        var a = MathF.Log10(9f * f + 1f);
        if (previous != null)
        {
            previous.volume = (1f - a) * previousTarget;
        }

        if (current != null)
        {
            current.volume = a * currentTarget;
        }

        if (f >= 1f)
        {
            fading = 0f;
            StopPrevious();
        }
    }

    private void Start(AudioClip clip, float volume, bool loop, string key)
    {
        if (current != null && current.clip == clip && current.IsPlaying)
        {
            currentKey = key;
            return;
        }

        StopPrevious();
        previous = current;
        previousTarget = currentTarget;
        current = TakeSource();
        current.clip = clip;
        current.loop = loop;
        current.volume = 0f;
        current.outputGroup = musicMixerGroup ?? Runtime.Audio.Mixer.FindGroup("Music");
        current.Play();
        currentTarget = volume;
        currentKey = key;
        fading = 0.001f;
    }

    private void StopPrevious()
    {
        if (previous != null)
        {
            previous.Stop();
            previous.clip = null;
            previous = null;
        }
    }

    private AudioSource TakeSource()
    {
        for (var i = 0; i < sources.Length; i++)
        {
            var s = sources[i];
            if (s == null || !s.IsAlive)
            {
                s = sources[i] = SceneObject.AddComponent<AudioSource>(a => a.playOnAwake = false);
            }

            if (!ReferenceEquals(s, current) && !ReferenceEquals(s, previous))
            {
                return s;
            }
        }

        throw new InvalidOperationException("Both music sources are in use.");
    }
}
