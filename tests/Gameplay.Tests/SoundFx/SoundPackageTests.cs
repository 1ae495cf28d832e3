/*
 * Exercises sound effects and music through the managers, with generated tones in place of sound
 * files. Manager() builds the object tree and runs one frame, then Sound and Music register
 * records under the resource paths that Play and PlayMusic look up. Effects are checked on the
 * pooled emitters listed in activeSoundEmitters, and music on the current and previous sources of
 * MusicManager. Time moves only when a test steps frames, so clip lengths and step lengths are
 * chosen together. The managers are reached through statics as well, so a test needs its own set
 * built first.
 */
using AudioSystem;
using Shardfall.Engine;

namespace Shardfall.Gameplay.Tests.SoundFx;

public class SoundPackageTests : GameplayFixture
{
    /// <summary>
    /// The clip is a constant level of 0.1, and its length is the sample rate times the seconds,
    /// cut to a whole number: 0.1 seconds gives a tenth of SampleRate samples.
    /// </summary>
    private static AudioClip Tone(string name, float seconds = 0.5f) =>
        new(name, Enumerable.Repeat(0.1f, (int)(AudioEngine.SampleRate * seconds)).ToArray());

    /// <summary>
    /// Both child objects are parented and filled before SFXManager is added, because its configure
    /// step needs the finished references. The closing frame lets start-up stages run before a test
    /// uses the manager.
    /// </summary>
    private SFXManager Manager()
    {
        var root = Create("SFX Manager");
        var soundObj = Create("Sound Manager");
        soundObj.Transform.SetParent(root.Transform, false);
        var sound = soundObj.AddComponent<SoundManager>();
        var player = Create("Music Player");
        player.Transform.SetParent(root.Transform, false);
        // This is set in the configure callback, which runs before the creation hooks, so the
        // music player is still a child of the root after its Awake.
        player.AddComponent<MusicManager>(m => m.AutoUnparentOnAwake = false);
        var manager = root.AddComponent<SFXManager>(s =>
        {
            s.soundManager = sound;
            s.musicPlayer = player;
        });
        Step();
        return manager;
    }

    /// <summary>
    /// The record is stored under the sound folder plus the key, so Play("Buy") finds what
    /// Sound("Buy", ...) registered. It can be called after the manager exists, as the tests do.
    /// </summary>
    private void Sound(string key, AudioClip clip) =>
        Runtime.Resources.Register(SFXManager.SoundFolder + key, new SoundEffect { name = key, clips = new[] { clip }, volume = 0.8f });

    /// <summary>
    /// The record's name is the text after the last slash, so "SFX/Gameplay/A" gives "A"; without a
    /// slash the index is -1 and the whole path is used. The volume of 0.5 is the level a finished
    /// fade must reach.
    /// </summary>
    private void Music(string path, AudioClip clip) =>
        Runtime.Resources.Register(path, new SoundEffect { name = path[(path.LastIndexOf('/') + 1)..], clips = new[] { clip }, volume = 0.5f });

    [Fact]
    public void Play_by_key_plays_the_record_through_a_pooled_emitter_that_returns_when_the_sound_ends()
    {
        var manager = Manager();
        Sound("Buy", Tone("buy", 0.1f));

        manager.Play("Buy");

        var emitter = Assert.Single(manager.soundManager!.activeSoundEmitters);
        Assert.Equal("buy", emitter.audioSource!.clip!.Name);
        Assert.Equal(0.8f, emitter.audioSource.volume);
        Assert.True(emitter.audioSource.IsPlaying);
        // The clip lasts 0.1 seconds, so 0.2 seconds leaves spare frames for the end to be noticed
        // and the emitter to leave the active list.
        StepSeconds(0.2);
        Assert.Empty(manager.soundManager.activeSoundEmitters);
    }

    [Fact]
    public void Sounds_played_one_after_the_other_keep_their_own_clip_volume_and_pitch()
    {
        var manager = Manager();
        Sound("A", Tone("a"));
        // B alone has a random pitch and a different volume. Playing A on either side of it shows
        // that neither setting leaks into a neighbouring sound.
        Runtime.Resources.Register(SFXManager.SoundFolder + "B", new SoundEffect { name = "B", clips = new[] { Tone("b") }, volume = 0.3f, randomPitch = true });

        manager.Play("A");
        manager.Play("B");
        manager.Play("A");

        var emitters = manager.soundManager!.activeSoundEmitters;
        Assert.Equal(new[] { "a", "b", "a" }, emitters.Select(e => e.audioSource!.clip!.Name).ToArray());
        Assert.Equal(new[] { 0.8f, 0.3f, 0.8f }, emitters.Select(e => e.audioSource!.volume).ToArray());
        Assert.Equal(1f, emitters[0].audioSource!.pitch);
        Assert.Equal(1f, emitters[2].audioSource!.pitch);
        // The two A sounds share a key but must not share a data object, or a change to one
        // emitter's data would reach the other.
        Assert.NotSame(emitters[0].Data, emitters[2].Data);
    }

    [Fact]
    public void An_emitter_keeps_the_record_it_was_made_with_for_every_sound()
    {
        var manager = Manager();
        Sound("A", Tone("a"));
        Step();
        // Taking an emitter and giving it back leaves it in the pool for Play to reuse. Its Data
        // must stay the same instance and show the new clip, so playing fills the existing record
        // instead of swapping in another. Code that holds on to Data therefore sees it change with
        // the next sound.
        var emitter = manager.soundManager!.Get();
        var made = emitter.Data;
        manager.soundManager.ReturnToPool(emitter);

        manager.Play("A");

        Assert.NotNull(made);
        Assert.Same(emitter, Assert.Single(manager.soundManager.activeSoundEmitters));
        Assert.Same(made, emitter.Data);
        Assert.Same(emitter.audioSource!.clip, made!.clip);
    }

    [Fact]
    public void A_key_without_a_sound_is_reported_once_and_skipped_and_muted_sound_does_nothing()
    {
        var manager = Manager();

        manager.Play("Nope");
        manager.Play("Nope");
        // The overload with a position counts towards the same single report, so three failed
        // calls leave one warning.
        manager.Play("Nope", System.Numerics.Vector3.One);

        Assert.Single(Warnings, w => w.Contains("\"SFX/Nope\""));
        // This sound does exist, so the empty emitter list below can come only from the mute.
        Sound("Click", Tone("click"));
        manager.muteSound = true;
        manager.Play("Click");
        Assert.Empty(manager.soundManager!.activeSoundEmitters);
    }

    /// <summary>
    /// The cap of 30 applies to frequent sounds. With 40 requests the first 10 give way, so the
    /// list runs from data[10] to data[39]; with 31 it starts at data[1], and with 30 nothing is
    /// dropped. The last row shows 40 ordinary sounds all playing and none entering the frequent
    /// list.
    /// </summary>
    [Theory]
    [InlineData(true, 30, 30)]
    [InlineData(true, 31, 30)]
    [InlineData(true, 40, 30)]
    [InlineData(false, 40, 40)]
    public void Frequent_sounds_are_capped_the_oldest_giving_way_and_other_sounds_are_never_refused(bool frequent, int requests, int playing)
    {
        var manager = Manager().soundManager!;
        var builder = manager.CreateSoundBuilder();
        var data = Enumerable.Range(0, requests).Select(i => new SoundData { clip = Tone("s" + i), frequentSound = frequent }).ToArray();

        foreach (var d in data)
        {
            builder.Play(d);
        }

        Assert.Equal(playing, manager.activeSoundEmitters.Count);
        Assert.Equal(frequent ? playing : 0, manager.FrequentSoundEmitters.Count);
        if (frequent)
        {
            // The index requests - playing is the oldest survivor, which must stand first because
            // the list is kept in order of play.
            Assert.Same(data[requests - playing].clip, manager.FrequentSoundEmitters.First!.Value.Data!.clip);
            Assert.Same(data[^1].clip, manager.FrequentSoundEmitters.Last!.Value.Data!.clip);
        }
    }

    [Fact]
    public void A_missing_sound_data_is_an_error_and_plays_nothing()
    {
        var manager = Manager().soundManager!;
        manager.CreateSoundBuilder().Play(null);

        Assert.Contains("SoundData is null", Errors);
        Assert.Empty(manager.activeSoundEmitters);
    }

    [Fact]
    public void Random_pitch_moves_the_pitch_by_at_most_five_hundredths()
    {
        var manager = Manager().soundManager!;
        // One draw could land on a pitch of exactly 1, so twenty are made: all must lie in the
        // range and at least one must differ from 1.
        for (var i = 0; i < 20; i++)
        {
            manager.CreateSoundBuilder().WithRandomPitch().Play(new SoundData { clip = Tone("p" + i) });
        }

        Assert.All(manager.activeSoundEmitters, e => Assert.InRange(e.audioSource!.pitch, 0.95f, 1.05f));
        Assert.Contains(manager.activeSoundEmitters, e => e.audioSource!.pitch != 1f);
    }

    [Fact]
    public void Music_cross_fades_on_real_time_while_the_game_is_frozen()
    {
        var manager = Manager();
        Music("SFX/Gameplay/A", Tone("a", 10f));
        Music("SFX/Gameplay/B", Tone("b", 10f));
        manager.PlayMusic("SFX/Gameplay/A");
        StepSeconds(1.2);
        var music = MusicManager.TryGetInstance()!;
        var first = music.current!;
        Assert.Equal("a", first.clip!.Name);
        Assert.Equal(0.5f, first.volume, 3);

        // StepSeconds counts unscaled time, so with the scale at 0 only a fade driven by real time
        // can advance.
        Runtime.Time.TimeScale = 0f;
        manager.PlayMusic("SFX/Gameplay/B");
        StepSeconds(0.5);
        var second = music.current!;
        Assert.Equal("b", second.clip!.Name);
        // The fade follows log10(9t + 1), where t is the elapsed part of about one second. At t =
        // 0.5 that is about 0.74, so with a record volume of 0.5 the new track is near 0.37 and
        // the old one near 0.13. The comparison rounds to one decimal, which absorbs a frame of
        // drift.
        Assert.Equal(MathF.Log10(9f * 0.5f + 1f) * 0.5f, second.volume, 1);
        Assert.Equal((1f - MathF.Log10(9f * 0.5f + 1f)) * 0.5f, first.volume, 1);

        // This brings the fade to 1.1 seconds, past its end, so the old source must be stopped and
        // released.
        StepSeconds(0.6);
        Assert.Equal(0.5f, second.volume, 3);
        Assert.False(first.IsPlaying);
        Assert.Null(music.previous);
        Assert.Equal(0f, music.fading);
    }

    [Fact]
    public void Asking_twice_for_the_music_that_is_coming_or_playing_does_not_restart_it()
    {
        var manager = Manager();
        Music("SFX/Gameplay/A", Tone("a", 10f));

        manager.PlayMusic("SFX/Gameplay/A");
        // The repeat comes before any frame has run, so it covers music that is still on its way
        // in; the later call covers music already playing.
        manager.PlayMusic("SFX/Gameplay/A");
        StepSeconds(1.5);
        var music = MusicManager.TryGetInstance()!;
        var source = music.current!;
        var position = source.time;
        manager.PlayMusic("SFX/Gameplay/A");
        Step(2);

        Assert.Same(source, music.current);
        Assert.Null(music.previous);
        Assert.True(source.time > position);
        Assert.Equal("SFX/Gameplay/A", manager.musicName);
    }

    [Fact]
    public void Stopped_music_keeps_its_name_and_the_same_key_starts_it_again()
    {
        var manager = Manager();
        Music("SFX/Gameplay/A", Tone("a", 10f));
        manager.PlayMusic("SFX/Gameplay/A");
        StepSeconds(1.2);

        manager.StopMusic();
        StepSeconds(1.2);
        var music = MusicManager.TryGetInstance()!;
        // The name outlives the stop while CurrentKey is cleared. A repeat check based on
        // musicName alone would ignore the next request and leave the game silent.
        Assert.Null(music.CurrentKey);
        Assert.Equal("SFX/Gameplay/A", manager.musicName);

        manager.PlayMusic("SFX/Gameplay/A");
        StepSeconds(0.1);
        Assert.Equal("SFX/Gameplay/A", music.CurrentKey);
    }

    [Fact]
    public void The_playlist_plays_its_tracks_one_after_the_other_each_fading_in()
    {
        var player = Create("Music");
        // The first tone lasts 1.5 seconds, long enough to reach full volume after 1.0. A further
        // 0.7 seconds passes its end, while the second track is still fading in.
        var music = player.AddComponent<MusicManager>(m => m.initialPlaylist = new List<AudioClip> { Tone("one", 1.5f), Tone("two", 3f) });
        Step();
        Assert.Equal("one", music.current!.clip!.Name);
        Assert.True(music.current.volume < 0.2f);

        StepSeconds(1.0);
        Assert.Equal(1f, music.current.volume, 3);
        StepSeconds(0.7);
        Assert.Equal("two", music.current.clip!.Name);
        Assert.True(music.current.volume < 1f);
    }

    [Fact]
    public void A_second_sound_manager_object_is_destroyed_and_the_first_survives_scene_loads()
    {
        var first = Manager();
        var second = Create<SFXManager>("Another");
        Step();

        Assert.False(second.IsAlive);
        Assert.Same(first, SFXManager.s);
        // An empty scene is loaded, so the managers found afterwards must have been carried over
        // from before.
        LoadScene("Next", (_, _) => { });
        Step();
        Assert.Same(first, SFXManager.s);
        Assert.NotNull(MusicManager.TryGetInstance());
    }
}
