/*
 * Checks that music and sound effects really start in the boot, home and level scenes. Music is
 * followed through MusicManager across a scene change, and effects through the list of active
 * emitters kept by the sound manager. Volumes are set through MetaSounds and read back from the
 * mixer. Most tests begin with LoadLevel, since the sound managers are taken from the loaded
 * level.
 */
using AudioSystem;
using Corvane;
using Shardfall.Content.Autopilot;
using Shardfall.Content.Play;
using Shardfall.Content.Shell;
using Shardfall.Engine;
using Shardfall.Game;

namespace Shardfall.Content.Tests.Shell;

/// <summary>The sounds and music of the way into a run, as authored.</summary>
public class SoundFlowTests : ContentFixture
{
    private bool RunUntilScene(string name, int frames) => Host.RunUntil(() => Runtime.Scenes.ActiveScene.Name == name, frames);

    [Fact]
    public void The_home_theme_plays_on_the_home_screen_and_cross_fades_into_the_level_loop()
    {
        Runtime.Scenes.LoadNow(BootScene.Name);
        Assert.True(RunUntilScene(HomeScene.Name, 300));
        Host.RunFrames(90);

        var music = MusicManager.TryGetInstance()!;
        Assert.Equal("SFX/Gameplay/ThemeHome", music.CurrentKey);
        // The cast gives null for another type, so this checks that the menu's own audio manager
        // is the current one.
        Assert.NotNull(AudioManager.Current as MainMenuAudioManager);

        // The same music object is used before and after the load, so it has to outlive the home
        // scene.
        Runtime.Scenes.Load(PlayScene.Name);
        Assert.True(RunUntilScene(PlayScene.Name, 60));
        // At 20 frames the fade is still under way: the level loop is current and the home theme
        // is held as previous. After 70 more the fade is over and previous is null.
        Host.RunFrames(20);
        Assert.Equal("Map0", music.CurrentKey);
        Assert.Equal("ThemeHome", music.previous?.clip?.Name);
        Host.RunFrames(70);
        Assert.Null(music.previous);
        Assert.Empty(Problems);
    }

    [Theory]
    [InlineData(RunSounds.Upgrade)]
    [InlineData(RunSounds.Buy)]
    [InlineData(RunSounds.Reroll)]
    [InlineData(RunSounds.Error)]
    [InlineData(RunSounds.LevelUp)]
    [InlineData(RunSounds.WaveBanner)]
    [InlineData(MetaSounds.CashDelivery)]
    [InlineData(MetaSounds.Click)]
    [InlineData("Explosion")]
    [InlineData("Hit")]
    public void Every_key_the_game_asks_for_has_a_sound_that_plays(string key)
    {
        LoadLevel();
        var manager = SFXManager.s!;

        manager.Play(key);

        // Exactly one emitter may be playing, so a key without a sound fails, and so does one that
        // starts two.
        var emitter = Assert.Single(manager.soundManager!.activeSoundEmitters, e => e.audioSource!.IsPlaying);
        Assert.InRange(emitter.audioSource!.clip!.Length, 0.02f, 1.5f);
        Assert.Empty(Problems);
    }

    [Fact]
    public void The_run_controller_the_screens_and_the_mechanics_reach_the_sound_manager()
    {
        LoadLevel();
        var emitters = SFXManager.s!.soundManager!.activeSoundEmitters;
        // The list changes as sounds start, so its count is taken beforehand. Three calls by
        // different routes must add three emitters.
        var before = emitters.Count;

        RunSounds.Play(RunSounds.Buy);
        MetaSounds.PlaySound(MetaSounds.Click);
        RunSounds.Play("Explosion");

        Assert.Equal(before + 3, emitters.Count);
    }

    [Theory]
    [InlineData(MetaVolume.Master, "MasterVol")]
    [InlineData(MetaVolume.Music, "MusicVol")]
    [InlineData(MetaVolume.Effects, "SFXVol")]
    public void The_settings_volumes_reach_the_mixer_through_the_slider_mapping(MetaVolume volume, string parameter)
    {
        LoadLevel();

        MetaSounds.SetVolume(volume, 0.5f);
        Assert.True(Runtime.Audio.Mixer.GetFloat(parameter, out var half));
        MetaSounds.SetVolume(volume, 0f);
        Assert.True(Runtime.Audio.Mixer.GetFloat(parameter, out var off));

        // The slider value is turned into decibels as 20 · log10(value): 0.5 gives about -6.0206.
        // Zero has no logarithm, so it must give the fixed silence level instead.
        Assert.Equal(-6.0206f, half, 3);
        Assert.Equal(Decibels.Silence, off);
    }

    [Fact]
    public void The_level_UI_screens_and_buttons_play_their_sounds()
    {
        LoadLevel();
        var manager = AudioManager.Current!;

        // The event is raised directly, so the sound is tested without playing the level to a game
        // over.
        LevelUI.Instance!.RaiseOnUIEvent(new LevelUIEventArgs(LevelUIEvent.GameOverCanvasAppear));

        Assert.True(manager.SfxSource!.IsPlaying);
    }
}
