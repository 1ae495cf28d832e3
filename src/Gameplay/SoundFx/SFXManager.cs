using System.Numerics;
using Corvane;
using Shardfall.Engine;

namespace AudioSystem;

/// <summary>
/// The game layer's sound entry point, kept for the application's life: one-shot sounds by key
/// (resource "SFX/" + key) through the <see cref="SoundManager"/>, and music by resource path through
/// the <see cref="MusicManager"/>, which owns all music and cross-fades between themes.
/// </summary>
public sealed class SFXManager : Component
{
    public const string SoundFolder = "SFX/";

    private static SFXManager? instance;

    public bool muteMusic;

    public bool muteSound;

    /// <summary>The object carrying the music manager (and its sources).</summary>
    public SceneObject? musicPlayer;

    public SoundManager? soundManager;

    /// <summary>The resource path of the music last asked for.</summary>
    [NotAuthored]
    public string? musicName;

    public SoundEffect? musicClip;
    public SoundEffect? win;
    public SoundEffect? lose;

    public SoundEffect[] Cacher = Array.Empty<SoundEffect>();

    public int maxSfx = 5;

    [NotAuthored]
    public int curSfx;

    private readonly HashSet<string> reportedMissing = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SoundEffect> effectsByKey = new(StringComparer.Ordinal);
    private readonly SoundData scratch = new();
    private SoundBuilder? builder;
    private SoundManager? builderOwner;
    private MusicManager? music;
    private ResourceRequest<SoundEffect>? pendingMusic;
    private string? pendingMusicKey;

    /// <summary>The live instance, or null.</summary>
    public static SFXManager? s => instance.Exists() && ReferenceEquals(instance!.Runtime, Runtime.CurrentOrNull) ? instance : null;

    /// <summary>The music source playing in front, or null.</summary>
    public AudioSource? musicSources => music?.current;

    protected override void OnCreate()
    {
        if (s != null && !ReferenceEquals(s, this))
        {
            Destroy(SceneObject);
        }
        else
        {
            instance = this;
        }

        Runtime.KeepAcrossLoads(SceneObject);
    }

    protected override void OnStart() => music = musicPlayer?.GetComponent<MusicManager>() ?? MusicManager.TryGetInstance();

    protected override void OnUpdate()
    {
        if (pendingMusic is not { IsDone: true } request)
        {
            return;
        }

        pendingMusic = null;
        var key = pendingMusicKey!;
        pendingMusicKey = null;
        if (request.Asset == null)
        {
            ReportMissing(key);
            return;
        }

        PlayMusic(request.Asset, key);
    }

    /// <summary>Plays the one-shot sound "SFX/" + <paramref name="key"/>; a key without a sound is reported once and skipped.</summary>
    public void Play(string key)
    {
        if (muteSound)
        {
            return;
        }

        // Sounds are looked up once per key: the key's path is not rebuilt for every shot and hit.
        if (!effectsByKey.TryGetValue(key, out var effect))
        {
            effect = Resources.Load<SoundEffect>(SoundFolder + key);
            if (effect == null)
            {
                ReportMissing(SoundFolder + key);
                return;
            }

            effectsByKey[key] = effect;
        }

        PlaySFX(effect);
    }

    /// <summary>The same as <see cref="Play(string)"/>; the mix is 2D, so the position is not used.</summary>
    public void Play(string key, Vector3 position) => Play(key);

    public void PlaySFX(SoundEffect? effect)
    {
        if (muteSound || effect == null)
        {
            return;
        }

        var manager = soundManager.Exists() ? soundManager : SoundManager.TryGetInstance();
        if (manager == null)
        {
            return;
        }

        var clip = effect.GetClip();
        if (clip == null)
        {
            ReportMissing(effect.name);
            return;
        }

        // One record and one builder serve every sound: the emitter copies what it needs, so playing
        // allocates nothing.
        scratch.clip = clip;
        scratch.volume = effect.volume;
        if (builder == null || !ReferenceEquals(builderOwner, manager))
        {
            builder = manager.CreateSoundBuilder();
            builderOwner = manager;
        }

        builder.Reset();
        if (effect.randomPitch)
        {
            builder.WithRandomPitch();
        }

        builder.Play(scratch);
    }

    /// <summary>
    /// Starts the music at resource path <paramref name="key"/> (loaded in the background). Nothing when
    /// music is muted, when there is no music player, or when that key already plays or is on its way.
    /// </summary>
    public void PlayMusic(string key)
    {
        music ??= musicPlayer?.GetComponent<MusicManager>() ?? MusicManager.TryGetInstance();
        if (muteMusic || music == null)
        {
            return;
        }

        if (pendingMusicKey == key || (pendingMusicKey == null && music.CurrentKey == key))
        {
            return;
        }

        pendingMusicKey = key;
        pendingMusic = Resources.LoadAsync<SoundEffect>(key);
    }

    /// <summary>Plays a given definition as looping music.</summary>
    public void PlayMusic(SoundEffect effect) => PlayMusic(effect, effect.name);

    /// <summary>
    /// Fades out the music this manager started (a level's own loop, started by its audio manager, plays
    /// on); <see cref="musicName"/> is kept, so asking for the same theme again starts it.
    /// </summary>
    public void StopMusic()
    {
        pendingMusic = null;
        pendingMusicKey = null;
        if (music != null && musicName != null && music.CurrentKey == musicName)
        {
            music.FadeOut();
        }
    }

    private void PlayMusic(SoundEffect effect, string key)
    {
        music ??= musicPlayer?.GetComponent<MusicManager>() ?? MusicManager.TryGetInstance();
        if (muteMusic || music == null)
        {
            return;
        }

        musicName = key;
        music.PlayLoop(effect.GetClip(), effect.volume, key);
    }

    private void ReportMissing(string path)
    {
        if (reportedMissing.Add(path))
        {
            Logger.Print("SFXManager: no sound is authored at \"" + path + "\"; it is skipped.");
        }
    }
}
