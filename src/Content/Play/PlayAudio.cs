using Corvane;
using Shardfall.Content.Audio;
using Shardfall.Engine;
using Shardfall.Game;

namespace Shardfall.Content.Play;

/// <summary>
/// The level's audio: the application's sound-effect manager (made once), the level audio manager with
/// its UI sounds and the current map's own level loop (so the music cross-fades when the next map's
/// first group loads), and the shared sound-effect source of the gameplay sounds.
/// </summary>
public static class PlayAudio
{
    public static void Create(Runtime runtime)
    {
        var sounds = GameSounds.For(runtime);
        GameSounds.EnsureSfxManager(runtime);
        var map = DATA.d?.playerData.currentMap ?? 0;
        runtime.CreateObject("Audio Manager").AddComponent<LevelAudioManager>(a =>
        {
            a.backgroundMusic = sounds.MapTheme(map);
            a.backgroundMusicVolume = GameSounds.MusicVolume;
            a.uiAudioClips =
            [
                Ui(LevelUIEvent.GameOverCanvasAppear, sounds.GameOver, 0.9f),
                Ui(LevelUIEvent.LevelCompleteAppear, sounds.LevelComplete, 0.9f),
                Ui(LevelUIEvent.PauseButtonPressed, sounds.Click, 0.8f),
                Ui(LevelUIEvent.ResumeButtonPressed, sounds.Click, 0.8f),
                Ui(LevelUIEvent.RetryButtonPressed, sounds.Click, 0.8f),
                Ui(LevelUIEvent.MainMenuButtonPressed, sounds.Click, 0.8f),
                Ui(LevelUIEvent.NextLevelButtonPressed, sounds.Click, 0.8f),
            ];
        });
        runtime.CreateObject("SFX Source").AddComponent<SfxSource>();
    }

    private static volumetricACTriggeredByLevelUIEvent Ui(LevelUIEvent trigger, AudioClip clip, float volume) =>
        new(trigger) { volumetricAC = GameSounds.Volumetric(clip, volume) };
}
