/*
 * Exercises sound from the volume sliders down to the pooled sources, on the fixture's runtime
 * with short constant-level clips. Most manager tests go through one helper that registers the
 * mixer, optionally supplies saved settings, adds the manager and runs a frame, in that order,
 * because the manager reads the mixer and settings while starting. Listener tests raise a UI event
 * with null arguments and count the resulting warning lines, which gives the number of managers
 * still listening. The source tests depend on clip length against stepped time to decide which
 * sources are still busy.
 */
using Corvane;
using Shardfall.Engine;

namespace Shardfall.Gameplay.Tests.Corvane.Audio;

public class AudioManagerTests : GameplayFixture
{
    private static AudioClip Tone(string name, float seconds = 0.1f, float level = 0.2f) =>
        new(name, Enumerable.Repeat(level, (int)(AudioEngine.SampleRate * seconds)).ToArray());

    /// <summary>
    /// Builds a started manager. The mixer and the game manager must exist before the frame is
    /// stepped, since start-up looks for both. With null settings no game manager is created at
    /// all, which the test of an untouched mixer relies on.
    /// </summary>
    private LevelAudioManager Level(Action<LevelAudioManager>? configure = null, GameSettings? settings = null)
    {
        Runtime.Resources.Register(AudioManager.MixerPath, Runtime.Audio.Mixer);
        if (settings != null)
        {
            Create<GameManager>("Game Manager").CurrentGameSettings = settings;
        }

        var manager = Create("Audio Manager").AddComponent(configure);
        Step();
        return manager;
    }

    /// <summary>
    /// The decibel column is 20·log10(slider): 0.5 gives -6.0206 and 0.1 gives -20. The result is
    /// held between -80 and 0, so 2 counts as full volume, while zero, negative values and NaN all
    /// land on -80.
    /// </summary>
    public static TheoryData<float, float> SliderCases => new()
    {
        { 1f, 0f },
        { 0.5f, -6.0206f },
        { 0.1f, -20f },
        { 0.0001f, -80f },
        { 0f, -80f },
        { -1f, -80f },
        { 2f, 0f },
        { float.NaN, -80f },
    };

    [Theory]
    [MemberData(nameof(SliderCases))]
    public void Slider_values_are_linear_and_map_to_decibels_with_zero_as_exact_silence(float slider, float decibels)
    {
        Assert.Equal(decibels, AudioManager.ToDecibels(slider), 3);
        // By the plain formula -80 dB would still be a gain of 0.0001, so the silent rows also
        // require a gain of exactly zero.
        if (decibels <= Decibels.Silence)
        {
            Assert.Equal(0f, Decibels.ToGain(AudioManager.ToDecibels(slider)));
        }
    }

    /// <summary>
    /// Each row gives the three channels different values, so a setting written to the wrong mixer
    /// parameter shows up. In the last row 0.25 becomes -12.0412 dB and 0.75 becomes -2.4988 dB.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f, 0f, 0f, 0f)]
    [InlineData(0.5f, 1f, 0f, -6.0206f, 0f, -80f)]
    [InlineData(0.25f, 0.1f, 0.75f, -12.0412f, -20f, -2.4988f)]
    public void The_level_audio_manager_sets_the_mixer_from_the_saved_settings_at_stage_four(
        float master, float music, float sfx, float masterDb, float musicDb, float sfxDb)
    {
        Level(settings: new GameSettings { MasterVolume = master, MusicVolume = music, SfxVolume = sfx });

        var mixer = Runtime.Audio.Mixer;
        Assert.True(mixer.GetFloat("MasterVol", out var m));
        Assert.True(mixer.GetFloat("MusicVol", out var mu));
        Assert.True(mixer.GetFloat("SFXVol", out var s));
        Assert.Equal(masterDb, m, 3);
        Assert.Equal(musicDb, mu, 3);
        Assert.Equal(sfxDb, s, 3);
    }

    [Fact]
    public void Without_a_game_manager_the_mixer_is_left_alone()
    {
        // A value that no default slider would produce, set before the manager starts, so any
        // write during start-up would be visible.
        Runtime.Audio.Mixer.SetFloat("MusicVol", -12f);
        var manager = Level();

        Assert.True(Runtime.Audio.Mixer.GetFloat("MusicVol", out var db));
        Assert.Equal(-12f, db);
        Assert.NotNull(manager.MusicSource);
    }

    [Fact]
    public void Without_the_mixer_asset_the_manager_reports_it_and_sets_nothing_up()
    {
        // Created directly because the Level helper would register the mixer asset whose absence
        // is under test.
        var orphan = Create<LevelAudioManager>("Audio");
        Step();

        Assert.Null(orphan.MasterMixer);
        Assert.Null(orphan.SfxSource);
        Assert.Contains("AudioManager: Master Mixer couldn't be found in: Resources/Audio/Mixers/MasterMixer. Did you move it?", Warnings);
    }

    private const string WrongArgs = "LevelAudioManager: you are trying to play a UI clip through LevelUI.OnUIEvent without passing the correct LevelUIEventArg.";

    [Fact]
    public void UI_events_play_their_sound_and_a_destroyed_manager_stops_listening()
    {
        var clip = Tone("pause");
        var ui = Create<LevelUI>("Level UI");
        // Two entries share one event on purpose: the clash has to be reported, and the event must
        // still play a sound.
        var manager = Level(m => m.uiAudioClips = new[]
        {
            new volumetricACTriggeredByLevelUIEvent(LevelUIEvent.PauseButtonPressed) { volumetricAC = new VolumetricAC { ac = new[] { clip } } },
            new volumetricACTriggeredByLevelUIEvent(LevelUIEvent.PauseButtonPressed) { volumetricAC = new VolumetricAC { ac = new[] { Tone("other") } } },
        });
        Assert.Contains("LevelAudioManager: you have two audio clip that use the same event :PauseButtonPressed", Warnings);

        ui.RaiseOnUIEvent(new LevelUIEventArgs(LevelUIEvent.PauseButtonPressed));
        Assert.True(manager.SfxSource!.IsPlaying);
        // Null arguments make each listening manager log one WrongArgs line, so the count doubles
        // as a count of listeners.
        ui.RaiseOnUIEvent(null!);
        Assert.Equal(1, CountLines(WrongArgs));

        Runtime.Destroy(manager.SceneObject);
        Step();
        // The UI object is still alive and raises again; the count staying at 1 shows that the
        // destroyed manager has unsubscribed.
        ui.RaiseOnUIEvent(null!);
        Assert.Equal(1, CountLines(WrongArgs));
    }

    [Fact]
    public void Reloading_a_level_leaves_one_listener_on_the_level_UI_event()
    {
        Runtime.Resources.Register(AudioManager.MixerPath, Runtime.Audio.Mixer);
        // Each load creates a new UI object and a new manager. If managers of earlier scenes
        // stayed subscribed, the single raise below would log up to three lines instead of one.
        for (var i = 0; i < 3; i++)
        {
            LoadScene("Level", (r, _) =>
            {
                r.CreateObject("Level UI").AddComponent<LevelUI>();
                r.CreateObject("Audio").AddComponent<LevelAudioManager>();
            });
            Step(2);
        }

        LevelUI.Instance!.RaiseOnUIEvent(null!);

        Assert.Equal(1, CountLines(WrongArgs));
    }

    [Fact]
    public void The_shared_source_plays_ten_sounds_at_once_drops_the_eleventh_and_reuses_ended_ones()
    {
        var source = Create<SfxSource>("SFX Source");
        // All eleven clips start without a frame in between, so none can end early and the
        // eleventh finds all ten sources busy. It is dropped without a warning.
        var clips = Enumerable.Range(0, 11).Select(i => Tone("c" + i, 0.05f)).ToArray();
        foreach (var clip in clips)
        {
            source.PlayClip(clip, 0.5f);
        }

        Assert.Equal(10, source.audioSourcesInUse.Count);
        Assert.DoesNotContain(source.audioSourcesInUse, s => s.clip == clips[10]);
        Assert.Empty(Warnings);

        // Stepping 0.1 s outlasts the 0.05 s clips, so the next sound can take an ended source.
        // One in use and nine pooled still add up to ten, which means none was added.
        StepSeconds(0.1);
        var late = Tone("late");
        source.PlayClip(late, 1f);

        Assert.Equal("late", Assert.Single(source.audioSourcesInUse).SceneObject.Name);
        Assert.Equal(9, source.audioSourcesPool.Count);
        Assert.Equal(SfxSource.HeaderName, source.sfxHierarchy!.SceneObject.Name);
    }

    [Fact]
    public void The_first_sound_makes_every_source_so_a_new_high_of_sounds_at_once_makes_none()
    {
        var source = Create<SfxSource>("SFX Source");
        source.PlayClip(Tone("first"), 1f);
        // Copied right after the first sound. Comparing the same list after nine more sounds shows
        // that no source object was created or replaced, even with all ten playing together.
        var made = source.sfxHierarchy!.Children.ToList();

        Assert.Equal(10, made.Count);
        Assert.Equal(9, source.audioSourcesPool.Count);
        foreach (var i in Enumerable.Range(0, 9))
        {
            source.PlayClip(Tone("more" + i), 1f);
        }

        Assert.Equal(made, source.sfxHierarchy.Children.ToList());
        Assert.Equal(10, source.audioSourcesInUse.Count);
        Assert.All(source.audioSourcesInUse, a => Assert.Contains(a.SceneObject.Transform, made));
    }

    [Fact]
    public void Agent_sounds_play_on_their_event_and_an_entry_without_clips_reports_itself_once_and_never_plays()
    {
        var source = Create<SfxSource>("SFX Source");
        var drone = Create("Drone", ProjectLayers.Enemies);
        // With 100 health the first hit leaves the enemy alive and the second, of 200, exceeds
        // what remains. Both play the hit clip, while the elimination entry has no clip and must
        // stay silent.
        var enemy = drone.AddComponent<Enemy>(e => e.health = 100f);
        drone.AddComponent<SfxEnemy>(f => f.SoundEffects = new List<volumetricACTriggeredByEnemyEvent>
        {
            new() { enemyEventTrigger = EnemyEvent.TakeHit, volumetricAC = new VolumetricAC { ac = new[] { Tone("hit") }, volume = 0.4f } },
            new() { enemyEventTrigger = EnemyEvent.Elimination },
        });
        // This object has no player component, so adding the player's sound script to it must
        // produce the warning checked last.
        Create("Rock").AddComponent<SfxPlayer>();
        Step();

        enemy.TakeHit(1f);
        enemy.TakeHit(200f);

        Assert.Equal(2, source.audioSourcesInUse.Count);
        Assert.All(source.audioSourcesInUse, played =>
        {
            Assert.Equal("hit", played.clip!.Name);
            Assert.Equal(0.4f, played.volume);
        });
        // The missing clip is reported by the clip set and again by the script that owns the
        // entry, naming the object; each line may appear only once.
        Assert.Equal(1, CountLines("VolumetricAC: The audio clip is missing."));
        Assert.Equal(1, CountLines("volumetricACTriggeredByAgentEvent: One of your volume audio clips which is triggered by a player or an enemy named: Drone is missing its clip."));
        Assert.Contains("SfxPlayer: a SFX Player has been added to a game object which isn't a player. SFX player is only applied to game objects with the Player component.", Warnings);
    }

    [Fact]
    public void An_empty_clip_and_an_empty_set_are_reported()
    {
        var source = Create<SfxSource>("SFX Source");
        source.PlayClip(null, 1f);
        // Reading AC is what triggers the report: an empty set answers null and logs the missing
        // clip.
        Assert.Null(new VolumetricAC().AC);

        Assert.Contains("SfxSource: SfxSource is being asked to play a clip which is empty, please double check that all of your sound effects have audio clips attached to them.", Warnings);
        Assert.Contains("VolumetricAC: The audio clip is missing.", Warnings);
    }

    [Fact]
    public void Background_music_goes_through_the_music_owner_and_pausing_pauses_it()
    {
        var clip = Tone("theme", 3f);
        var manager = Level(m => m.backgroundMusic = clip);

        var music = AudioSystem.MusicManager.TryGetInstance();
        Assert.NotNull(music);
        Assert.Equal("theme", music!.CurrentKey);
        // The manager's own music source stays idle because the clip is handed to the music
        // manager, which uses the clip's name as its current key.
        Assert.False(manager.MusicSource!.IsPlaying);

        manager.PauseMusic();
        Assert.True(music.current!.IsPaused);
        manager.UnPauseMusic();
        Assert.True(music.current.IsPlaying);
    }

    [Fact]
    public void Pausing_holds_the_music_while_the_pause_click_stays_audible()
    {
        var ui = Create<LevelUI>("Level UI");
        var manager = Level(m =>
        {
            // Three seconds of music against a single stepped frame keeps the track from ending by
            // itself, so its state depends on the pause calls alone.
            m.backgroundMusic = Tone("theme", 3f);
            m.uiAudioClips = new[] { new volumetricACTriggeredByLevelUIEvent(LevelUIEvent.PauseButtonPressed) { volumetricAC = new VolumetricAC { ac = new[] { Tone("click") } } } };
        });
        var music = AudioSystem.MusicManager.TryGetInstance()!;

        // The music is paused before the click is raised, so the click has to start while the
        // pause is in force.
        manager.PauseMusic();
        ui.RaiseOnUIEvent(new LevelUIEventArgs(LevelUIEvent.PauseButtonPressed));
        Assert.True(music.current!.IsPaused);
        Assert.True(manager.SfxSource!.IsPlaying);

        manager.UnPauseMusic();
        Assert.True(music.current.IsPlaying);
    }
}
