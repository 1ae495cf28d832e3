using Corvane;
using Shardfall.Content.Audio;
using Shardfall.Engine;

namespace Shardfall.Content.Shell;

/// <summary>
/// The home screen's audio: the application's sound-effect manager (made once; it plays the home theme
/// the home screen asks for) and the menu audio manager with the menu's button and toggle sounds and
/// the mixer volumes from the settings.
/// </summary>
public static class MenuAudio
{
    public static void Create(Runtime runtime)
    {
        var sounds = GameSounds.For(runtime);
        GameSounds.EnsureSfxManager(runtime);
        runtime.CreateObject("Audio Manager").AddComponent<MainMenuAudioManager>(a => a.uiAudioClips =
        [
            new VolumetricACTriggeredByMainUIEvent(MainUIEvent.ButtonPressed) { volumetricAC = GameSounds.Volumetric(sounds.Click, 0.8f) },
            new VolumetricACTriggeredByMainUIEvent(MainUIEvent.ToggleChange) { volumetricAC = GameSounds.Volumetric(sounds.Toggle, 0.8f) },
        ]);
    }
}
