using AudioSystem;
using Corvane;
using Shardfall.Engine;
using Shardfall.Game;

namespace Shardfall.Content.Audio;

/// <summary>
/// Connects the places where the game asks for sounds (the run controller's, the screens' around the
/// runs and the enemy mechanics') to the sound-effect manager, for one runtime: sounds by key and
/// music by path go to <see cref="SFXManager.s"/>, volumes to the scene's audio manager (or, without
/// one, straight to the mixer, through the same slider mapping).
/// </summary>
public sealed class SoundHooks : IMetaSoundPlayer
{
    private readonly Runtime runtime;

    private SoundHooks(Runtime runtime) => this.runtime = runtime;

    public static void Install(Runtime runtime)
    {
        var hooks = new SoundHooks(runtime);
        RunSounds.Player = hooks.PlaySound;
        RunSounds.MusicStopper = () => SFXManager.s?.StopMusic();
        MetaSounds.Player = hooks;
    }

    public void PlayMusic(string key) => SFXManager.s?.PlayMusic(key);

    public void PlaySound(string key) => SFXManager.s?.Play(key);

    public void SetVolume(MetaVolume volume, float value)
    {
        if (AudioManager.Current is { } audio)
        {
            MetaSounds.SetOn(audio, volume, value);
            return;
        }

        var parameter = volume switch
        {
            MetaVolume.Master => AudioManager.MasterVolumeParameter,
            MetaVolume.Music => AudioManager.MusicVolumeParameter,
            _ => AudioManager.SfxVolumeParameter,
        };
        runtime.Audio.Mixer.SetFloat(parameter, AudioManager.ToDecibels(value));
    }
}
