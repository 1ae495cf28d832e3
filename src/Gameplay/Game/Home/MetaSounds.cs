using Corvane;

namespace Shardfall.Game;

/// <summary>Which volume a menu changes.</summary>
public enum MetaVolume
{
    Master = 0,
    Music = 1,
    Effects = 2,
}

/// <summary>Plays the sounds and music of the screens around the runs, and applies the volumes the settings choose.</summary>
public interface IMetaSoundPlayer
{
    void PlayMusic(string key);

    void PlaySound(string key);

    void SetVolume(MetaVolume volume, float value);
}

/// <summary>
/// The one place where the home screen, the talent screen and the main menu ask for sounds and set
/// volumes. The audio managers plug themselves in as <see cref="Player"/>; until then, or in a run
/// without them, every call is silent.
/// </summary>
public static class MetaSounds
{
    public const string ThemeHome = "SFX/Gameplay/ThemeHome";
    public const string CashDelivery = "CashDelivery";
    public const string Click = "Click";

    private static readonly RuntimeScoped<IMetaSoundPlayer?> player = new(() => null);

    public static IMetaSoundPlayer? Player
    {
        get => player.Value;
        set => player.Value = value;
    }

    public static void PlayMusic(string key) => Player?.PlayMusic(key);

    public static void PlaySound(string key) => Player?.PlaySound(key);

    /// <summary>Sets a volume (0 to 1) through <see cref="Player"/>, or, without one, on the scene's audio manager if it has one.</summary>
    public static void SetVolume(MetaVolume volume, float value)
    {
        if (Player is { } player)
        {
            player.SetVolume(volume, value);
            return;
        }

        if (AudioManager.Current is { } audio)
        {
            SetOn(audio, volume, value);
        }
    }

    /// <summary>Sets the audio manager's volume (0 to 1) that <paramref name="volume"/> names: master, music, or the effects for any other.</summary>
    public static void SetOn(AudioManager audio, MetaVolume volume, float value)
    {
        ArgumentNullException.ThrowIfNull(audio);
        switch (volume)
        {
            case MetaVolume.Master:
                audio.MasterVolume = value;
                break;
            case MetaVolume.Music:
                audio.MusicVolume = value;
                break;
            default:
                audio.SfxVolume = value;
                break;
        }
    }
}
