using AudioSystem;
using Shardfall.Engine;

namespace Corvane;

/// <summary>
/// The audio of a scene: the mixer routing, the three volume controls and the UI sounds. Volumes are
/// linear slider values from 0 to 1 and are written to the mixer in decibels by
/// <see cref="ToDecibels"/> (1 is 0 dB, 0.5 about -6 dB, 0 is -80 dB, exact silence). Background
/// music is handed to the <see cref="MusicManager"/>, which owns all music and its cross-fades.
/// </summary>
public abstract class AudioManager : Singleton<AudioManager>
{
    public const string MixerPath = "Audio/Mixers/MasterMixer";
    public const string MasterGroupName = "Master";
    public const string MusicGroupName = "Music";
    public const string SfxGroupName = "SFX";
    public const string MasterVolumeParameter = "MasterVol";
    public const string MusicVolumeParameter = "MusicVol";
    public const string SfxVolumeParameter = "SFXVol";

    public AudioClip? backgroundMusic;

    /// <summary>Linear volume of the background music (the mixer groups come on top).</summary>
    public float backgroundMusicVolume = 1f;

    [NotAuthored]
    public AudioMixer? MasterMixer;

    [NotAuthored]
    public AudioSource? MusicSource;

    [NotAuthored]
    public AudioSource? SfxSource;

    [NotAuthored]
    public AudioMixerGroup? MasterMixerGroup;

    [NotAuthored]
    public AudioMixerGroup? MusicMixerGroup;

    private AudioMixerGroup? sfxMixerGroup;
    private float masterVolume = 1f;
    private float musicVolume = 1f;
    private float sfxVolume = 1f;

    /// <summary>The live audio manager of the scene, or null (none is made on demand).</summary>
    public static AudioManager? Current => IsInitialized ? Instance : null;

    public AudioMixerGroup? SfxMixerGroup => sfxMixerGroup;

    public float MasterVolume
    {
        get => masterVolume;
        set => SetVolume(ref masterVolume, value, MasterMixerGroup, MasterVolumeParameter);
    }

    public float MusicVolume
    {
        get => musicVolume;
        set => SetVolume(ref musicVolume, value, MusicMixerGroup, MusicVolumeParameter);
    }

    public float SfxVolume
    {
        get => sfxVolume;
        set => SetVolume(ref sfxVolume, value, sfxMixerGroup, SfxVolumeParameter);
    }

    /// <summary>
    /// The mixer level of a linear slider value: 20·log10(v) dB, with 1 (or more) at 0 dB and 0 (or less,
    /// or NaN) at <see cref="Decibels.Silence"/>, which the mixer plays as exact silence.
    /// </summary>
    public static float ToDecibels(float linear) =>
        !(linear > 0f) ? Decibels.Silence : Math.Max(Decibels.Silence, 20f * MathF.Log10(Math.Min(linear, 1f)));

    protected override void OnCreate()
    {
        base.OnCreate();
        MasterMixer = Resources.Load<AudioMixer>(MixerPath);
        if (MasterMixer == null)
        {
            Logger.Print("AudioManager: Master Mixer couldn't be found in: Resources/Audio/Mixers/MasterMixer. Did you move it?");
            return;
        }

        MasterMixerGroup = FindGroup(MasterGroupName);
        MusicMixerGroup = FindGroup(MusicGroupName);
        sfxMixerGroup = FindGroup(SfxGroupName);
        MusicSource = SceneObject.AddComponent<AudioSource>(s =>
        {
            s.playOnAwake = false;
            s.outputGroup = MusicMixerGroup;
        });
        SfxSource = SceneObject.AddComponent<AudioSource>(s =>
        {
            s.playOnAwake = false;
            s.outputGroup = sfxMixerGroup;
        });
        Initializer.Instance.SubscribeToStage(Initialize, 4);
    }

    /// <summary>Sets the three volumes from the game manager's settings when it is ready; otherwise the mixer is left as it is.</summary>
    public virtual void Initialize()
    {
        var settings = GameManager.Instance?.CurrentGameSettings;
        if (settings == null)
        {
            return;
        }

        MasterVolume = settings.MasterVolume;
        MusicVolume = settings.MusicVolume;
        SfxVolume = settings.SfxVolume;
    }

    /// <summary>Holds the music where it is. The UI source plays on, so the sound of the pause button itself is heard.</summary>
    public void PauseMusic()
    {
        MusicSource?.Pause();
        MusicManager.TryGetInstance()?.SetPaused(true);
    }

    /// <summary>Lets held music go on.</summary>
    public void UnPauseMusic()
    {
        MusicSource?.UnPause();
        MusicManager.TryGetInstance()?.SetPaused(false);
    }

    /// <summary>Plays one clip of <paramref name="clip"/> once on the manager's own UI source.</summary>
    public void PlayUIClip(VolumetricAC? clip)
    {
        if (SfxSource == null || clip == null)
        {
            return;
        }

        var picked = clip.AC;
        if (picked != null)
        {
            SfxSource.PlayOneShot(picked, clip.Volume);
        }
    }

    /// <summary>Cross-fades the music to <see cref="backgroundMusic"/>, looping, routed to the music group.</summary>
    public void SetBackgroundMusic()
    {
        if (backgroundMusic == null)
        {
            return;
        }

        var music = MusicManager.Instance;
        music.musicMixerGroup ??= MusicMixerGroup;
        music.PlayLoop(backgroundMusic, backgroundMusicVolume, backgroundMusic.Name);
    }

    private AudioMixerGroup? FindGroup(string name)
    {
        var group = MasterMixer!.FindGroup(name);
        if (group == null)
        {
            Logger.Print("AudioManager: the audio mixer you have in the resource somehow does not match teh Corvane naming convention");
        }

        return group;
    }

    private void SetVolume(ref float field, float value, AudioMixerGroup? group, string parameter)
    {
        if (group == null || MasterMixer == null)
        {
            return;
        }

        field = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
        MasterMixer.SetFloat(parameter, ToDecibels(field));
    }
}
