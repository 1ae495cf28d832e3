/*
 * Checks the audio engine by running a headless runtime and reading the numbers it mixed, without
 * a sound device. A test builds sources from generated clips, starts them, then steps the runtime;
 * a step mixes the time it covers, and LastMix holds that block as interleaved left and right
 * samples. Where several steps matter, StartCapture comes before them and StopCapture returns the
 * joined stream. Constant clips make gains and sums readable as plain values, while ramps show the
 * playback position. FakeDevice stands in for a real output to test the ring buffer.
 */
using Shardfall.Engine;

namespace Shardfall.Engine.Tests.Audio;

public class AudioTests
{
    /// <summary>
    /// At 44100 frames per second one such step mixes 735 frames, or 1470 stereo samples; many
    /// expected positions below are multiples of 735.
    /// </summary>
    private const double Frame = 1.0 / 60.0;

    private static Runtime NewRuntime() => new(new RuntimeOptions { Seed = 1, Headless = true });

    /// <summary>
    /// The array holds frames * channels values, so the clip lasts the given number of frames
    /// whatever the channel count.
    /// </summary>
    private static AudioClip Constant(float value, int frames, int channels = 1, string name = "const") =>
        new(name, Enumerable.Repeat(value, frames * channels).ToArray(), channels);

    /// <summary>
    /// Values rise strictly and stay between 0 and 1, so a mixed sample tells which clip position
    /// it came from and is not mistaken for silence.
    /// </summary>
    private static AudioClip Ramp(int frames) =>
        new("ramp", Enumerable.Range(0, frames).Select(i => (i + 1) / (float)(frames + 1)).ToArray());

    /// <summary>
    /// Automatic playing is turned off so that a test decides when sound starts. The extra
    /// configure action runs last and can override both settings, as the play-on-awake test does.
    /// </summary>
    private static AudioSource Source(Runtime rt, AudioClip? clip = null, Action<AudioSource>? configure = null) =>
        rt.CreateObject("speaker").AddComponent<AudioSource>(s =>
        {
            s.clip = clip;
            s.playOnAwake = false;
            configure?.Invoke(s);
        });

    /// <summary>The left samples of a capture (the right ones are equal for centred sources).</summary>
    private static float[] Left(IReadOnlyList<float> stereo)
    {
        var left = new float[stereo.Count / 2];
        for (var i = 0; i < left.Length; i++)
        {
            left[i] = stereo[2 * i];
        }

        return left;
    }

    /// <summary>
    /// Expected is 0.25 x volume x master gain x SFX gain, and -6.0206 dB halves a signal: with
    /// master and SFX both there, 0.25 x 0.5 x 0.5 = 0.0625. The music level must not matter, as
    /// the row with -20 for both groups shows: 0.25 x 0.1 = 0.025.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 1f, 0.25f)]
    [InlineData(-6.0206f, 0f, 0f, 1f, 0.125f)]
    [InlineData(-6.0206f, 0f, -6.0206f, 1f, 0.0625f)]
    [InlineData(0f, -20f, -20f, 1f, 0.025f)]
    [InlineData(0f, 0f, -80f, 1f, 0f)]
    [InlineData(-80f, 0f, 0f, 1f, 0f)]
    [InlineData(0f, 0f, -95f, 1f, 0f)]
    [InlineData(0f, 0f, 0f, 2f, 0.5f)]
    [InlineData(6.0206f, 0f, 0f, 0.5f, 0.25f)]
    [InlineData(0f, 0f, 0f, 0f, 0f)]
    public void Group_decibels_multiply_down_the_chain_and_minus_80_is_silence(
        float masterDb, float musicDb, float sfxDb, float volume, float expected)
    {
        var rt = NewRuntime();
        var mixer = rt.Audio.Mixer;
        Assert.True(mixer.SetFloat("MasterVol", masterDb));
        Assert.True(mixer.SetFloat("MusicVol", musicDb));
        Assert.True(mixer.SetFloat("SFXVol", sfxDb));
        var source = Source(rt, Constant(0.25f, 44100), s =>
        {
            s.volume = volume;
            s.outputGroup = mixer.FindGroup("SFX");
        });
        var music = Source(rt, Constant(0.5f, 44100), s => s.outputGroup = mixer.FindGroup("Music"));

        source.Play();
        rt.Step(1, Frame);
        // Copied to an array before the next step, so that the SFX-only block can still be checked
        // once the music has been mixed.
        var sfxOnly = rt.Audio.LastMix.ToArray();
        music.Play();
        rt.Step(1, Frame);

        Assert.Equal(735 * 2, sfxOnly.Length);
        Assert.All(sfxOnly, s => Assert.Equal(AudioEngine.Limit(expected), s, 5));
        var musicGain = Decibels.ToGain(masterDb) * Decibels.ToGain(musicDb);
        // The limiter works on the sum: with master at 6.0206 dB, 0.25 + 0.5 x 2 = 1.25 lies above
        // full scale, so the expected value has to pass through Limit too.
        Assert.Equal(AudioEngine.Limit(expected + 0.5f * musicGain), rt.Audio.LastMix[100], 5);
        // Silence is compared exactly, since the rounded comparison above would accept a tiny
        // residue. By plain arithmetic -80 dB would still leave a gain of 0.0001.
        if (expected == 0f)
        {
            Assert.All(sfxOnly, s => Assert.Equal(0f, s));
        }
    }

    [Fact]
    public void Exposed_parameters_read_back_and_unknown_names_are_reported()
    {
        var mixer = AudioMixer.CreateDefault();

        Assert.True(mixer.SetFloat("MusicVol", -12f));
        Assert.True(mixer.GetFloat("MusicVol", out var db));
        Assert.Equal(-12f, db);
        Assert.False(mixer.SetFloat("Nope", 0f));
        Assert.False(mixer.GetFloat("Nope", out _));
        // An unknown name only returns false, but a value that is not a number throws.
        Assert.Throws<ArgumentOutOfRangeException>(() => mixer.SetFloat("SFXVol", float.NaN));
        Assert.Equal(new[] { "Master", "Master/Music", "Master/SFX" }, mixer.FindMatchingGroups("").Select(g => g.Path));
        Assert.Equal(new[] { "Master/Music" }, mixer.FindMatchingGroups("Music").Select(g => g.Path));
        // The search looks at the whole path, so "Master" also finds the two child groups.
        Assert.Equal(3, mixer.FindMatchingGroups("Master").Length);
        Assert.Same(mixer.Master, mixer.FindGroup("Music")!.Parent);
    }

    [Fact]
    public void Sources_without_a_group_feed_the_master_group_and_loud_sums_stay_below_full_scale()
    {
        var rt = NewRuntime();
        rt.Audio.Mixer.SetFloat("MasterVol", -6.0206f);
        var loud = Source(rt, Constant(0.8f, 4410), s => s.volume = 10f);
        var plain = Source(rt, Constant(0.2f, 4410));

        plain.Play();
        rt.Step(1, Frame);
        // 0.2 x 0.5 from the master group. A source without a group that skipped the master would
        // give 0.2.
        Assert.Equal(0.1f, rt.Audio.LastMix[0], 5);

        loud.Play();
        rt.Step(1, Frame);
        Assert.All(rt.Audio.LastMix.ToArray(), s =>
        {
            // 0.8 x 10 x 0.5 = 4 from the loud source plus 0.1 from the plain one, limited after
            // summing.
            Assert.Equal(AudioEngine.Limit(4.1f), s, 5);
            Assert.True(s < 1f);
        });
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(0.85f)]
    [InlineData(-0.85f)]
    public void The_limiter_leaves_samples_up_to_its_knee_unchanged(float sample) => Assert.Equal(sample, AudioEngine.Limit(sample));

    [Fact]
    public void The_limiter_bends_louder_samples_smoothly_and_never_reaches_full_scale()
    {
        var previous = AudioEngine.Limit(AudioEngine.LimiterKnee);
        // The inputs must stay in rising order, because each result is compared with the one
        // before it to show that the curve never falls.
        foreach (var s in new[] { 0.86f, 0.9f, 1f, 1.5f, 3f, 10f, 1000f, float.PositiveInfinity })
        {
            var bent = AudioEngine.Limit(s);
            Assert.True(bent >= previous, $"{s} gave {bent}, below {previous}");
            Assert.True(bent <= AudioEngine.PeakLimit && bent < 1f, $"{s} gave {bent}");
            // The curve is symmetric, so negative peaks are bent by the same amount.
            Assert.Equal(-bent, AudioEngine.Limit(-s));
            previous = bent;
        }

        Assert.True(AudioEngine.Limit(0.9f) - 0.9f < 0f && AudioEngine.Limit(0.9f) > 0.88f);
        Assert.Equal(0f, AudioEngine.Limit(float.NaN));
    }

    [Fact]
    public void One_shots_overlap_and_sum()
    {
        var rt = NewRuntime();
        var source = Source(rt);
        var shot = Constant(0.1f, 1000);
        rt.Audio.StartCapture();

        // The source has no clip of its own; a one-shot brings its clip along and gets its own
        // voice, so a second call does not cut off the first.
        source.PlayOneShot(shot);
        source.PlayOneShot(shot, 2f);
        rt.Step(1, Frame);
        source.PlayOneShot(shot);
        rt.Step(2, Frame);

        var left = Left(rt.Audio.StopCapture());
        // The first two shots give 0.1 + 0.2 = 0.3. The third starts at frame 735 and makes it 0.4
        // until the first two end at frame 1000; it then plays alone up to frame 1735.
        Assert.Equal(0.3f, left[0], 5);
        Assert.Equal(0.3f, left[734], 5);
        Assert.Equal(0.4f, left[735], 5);
        Assert.Equal(0.4f, left[999], 5);
        Assert.Equal(0.1f, left[1000], 5);
        Assert.Equal(0.1f, left[1734], 5);
        Assert.Equal(0f, left[1735]);
        Assert.Equal(0, rt.Audio.ActiveVoiceCount);
    }

    [Theory]
    [InlineData(1f, 4410)]
    [InlineData(2f, 2205)]
    [InlineData(0.5f, 8820)]
    [InlineData(1.5f, 2940)]
    public void Pitch_resamples_so_the_sound_lasts_its_length_divided_by_the_pitch(float pitch, int expectedFrames)
    {
        var rt = NewRuntime();
        var source = Source(rt, Constant(0.5f, 4410), s => s.pitch = pitch);
        rt.Audio.StartCapture();

        source.Play();
        // Half a second is 22050 frames, enough for the longest case: 4410 / 0.5 = 8820.
        rt.StepSeconds(0.5, Frame);

        var left = Left(rt.Audio.StopCapture());
        // Counting non-zero samples measures the length, which works because the clip has no zeros
        // in it.
        Assert.Equal(expectedFrames, left.Count(s => s != 0f));
        Assert.All(left.Take(expectedFrames), s => Assert.Equal(0.5f, s, 5));
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Clips_at_another_rate_are_resampled_to_the_mix_rate()
    {
        var rt = NewRuntime();
        // 2205 frames at 22050 per second last 0.1 s, which is 4410 frames at the mix rate.
        var clip = new AudioClip("half-rate", Enumerable.Repeat(0.5f, 2205).ToArray(), 1, 22050);
        var source = Source(rt, clip);
        rt.Audio.StartCapture();

        source.Play();
        rt.StepSeconds(0.5, Frame);

        Assert.Equal(4410, Left(rt.Audio.StopCapture()).Count(s => s != 0f));
    }

    [Fact]
    public void A_looping_clip_wraps_sample_for_sample()
    {
        var rt = NewRuntime();
        var clip = new AudioClip("loop", new[] { 0.1f, 0.2f, 0.3f, 0.4f, 0.5f, 0.6f, 0.7f });
        var source = Source(rt, clip, s => s.loop = true);
        rt.Audio.StartCapture();

        source.Play();
        rt.Step(3, Frame);

        var left = Left(rt.Audio.StopCapture());
        Assert.Equal(735 * 3, left.Length);
        // A dropped or repeated sample at a seam would shift the samples after it, so comparing
        // 2205 frames with the seven-sample pattern checks the wraps one by one.
        for (var i = 0; i < left.Length; i++)
        {
            Assert.Equal(clip.Data[i % 7], left[i], 6);
        }

        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void Stop_pause_and_unpause()
    {
        var rt = NewRuntime();
        var clip = Ramp(44100);
        var source = Source(rt, clip);
        source.Play();
        rt.Step(1, Frame);
        Assert.True(source.IsPlaying);
        Assert.Equal(735f / 44100f, source.time, 5);

        source.Pause();
        rt.Step(1, Frame);
        Assert.False(source.IsPlaying);
        Assert.True(source.IsPaused);
        Assert.All(rt.Audio.LastMix.ToArray(), s => Assert.Equal(0f, s));

        source.UnPause();
        rt.Step(1, Frame);
        Assert.True(source.IsPlaying);
        // The paused step did not advance the position: 735 frames were heard before the pause, so
        // the next sample is number 735.
        Assert.Equal(clip.Data[735], rt.Audio.LastMix[0], 6);

        source.Stop();
        rt.Step(1, Frame);
        Assert.False(source.IsPlaying);
        Assert.Equal(0, rt.Audio.ActiveVoiceCount);
        Assert.All(rt.Audio.LastMix.ToArray(), s => Assert.Equal(0f, s));

        // Setting the time on a stopped source chooses where the next Play begins: 0.5 s is frame
        // 22050.
        source.time = 0.5f;
        source.Play();
        rt.Step(1, Frame);
        Assert.Equal(clip.Data[22050], rt.Audio.LastMix[0], 6);
    }

    [Fact]
    public void Play_restarts_the_own_voice_but_leaves_one_shots_playing()
    {
        var rt = NewRuntime();
        var source = Source(rt, Constant(0.25f, 44100));
        source.Play();
        source.PlayOneShot(Constant(0.125f, 44100));
        rt.Step(10, Frame);

        source.Play();
        rt.Step(1, Frame);

        Assert.Equal(2, rt.Audio.ActiveVoiceCount);
        // The position is one step, not eleven, so Play went back to the start.
        Assert.Equal(735f / 44100f, source.time, 5);
        // 0.25 + 0.125: the old own voice was replaced. Had it kept playing beside the new one,
        // the sum would be 0.625.
        Assert.Equal(0.375f, rt.Audio.LastMix[0], 5);
    }

    [Fact]
    public void Beyond_the_voice_limit_the_oldest_voice_is_stolen()
    {
        var rt = NewRuntime();
        rt.Audio.MaxVoices = 4;
        var sources = Enumerable.Range(0, 5).Select(_ => Source(rt, Constant(0.1f, 44100))).ToList();

        // Start order decides age here: the fifth Play exceeds the limit of four and takes the
        // voice of the first source.
        foreach (var s in sources)
        {
            s.Play();
        }

        rt.Step(1, Frame);

        Assert.Equal(4, rt.Audio.ActiveVoiceCount);
        Assert.False(sources[0].IsPlaying);
        Assert.All(sources.Skip(1), s => Assert.True(s.IsPlaying));
        Assert.Equal(0.4f, rt.Audio.LastMix[0], 5);

        // Lowering the limit stops the surplus voices at once, without a step, again oldest first,
        // leaving the last two sources.
        rt.Audio.MaxVoices = 2;
        Assert.False(sources[1].IsPlaying);
        Assert.False(sources[2].IsPlaying);
        Assert.True(sources[4].IsPlaying);
    }

    [Fact]
    public void Disabling_or_destroying_a_source_stops_it_and_play_on_awake_plays_when_enabled()
    {
        var rt = NewRuntime();
        var clip = Constant(0.1f, 44100);
        var awake = Source(rt, clip, s => s.playOnAwake = true);
        // Playing right after creation shows that the configure action runs before the component
        // acts on playOnAwake.
        Assert.True(awake.IsPlaying);
        var other = Source(rt, clip);
        other.Play();

        awake.Enabled = false;
        rt.Destroy(other.SceneObject);
        rt.Step(1, Frame);

        Assert.False(awake.IsPlaying);
        Assert.False(other.IsPlaying);
        Assert.Equal(0, rt.Audio.ActiveVoiceCount);

        // Enabling again counts as an awake and restarts the sound, whereas Play on an inactive
        // object does nothing.
        awake.Enabled = true;
        Assert.True(awake.IsPlaying);
        awake.SceneObject.SetActive(false);
        awake.Play();
        Assert.False(awake.IsPlaying);
    }

    [Fact]
    public void Pan_moves_a_mono_voice_between_the_channels()
    {
        var rt = NewRuntime();
        var left = Source(rt, Constant(0.5f, 4410), s => s.panStereo = -1f);
        var half = Source(rt, Constant(0.5f, 4410), s => s.panStereo = 0.5f);

        left.Play();
        rt.Step(1, Frame);
        Assert.Equal(0.5f, rt.Audio.LastMix[0], 5);
        Assert.Equal(0f, rt.Audio.LastMix[1], 5);

        left.Stop();
        half.Play();
        rt.Step(1, Frame);
        // Panning only lowers the far channel: at 0.5 the left becomes 0.5 x (1 - 0.5) = 0.25
        // while the right keeps the full 0.5.
        Assert.Equal(0.25f, rt.Audio.LastMix[0], 5);
        Assert.Equal(0.5f, rt.Audio.LastMix[1], 5);
    }

    [Fact]
    public void Headless_runs_use_the_null_output_and_mix_exactly_one_second_per_second()
    {
        var rt = NewRuntime();
        Assert.Same(NullAudioOutput.Instance, rt.Audio.Output);
        Assert.False(rt.Audio.Output.IsReal);
        rt.Audio.StartCapture();

        rt.Step(60, Frame);
        rt.Step(7, 0.1);

        // 60 steps give 44100 frames and 7 steps of 0.1 s give 30870, times two channels. Nothing
        // may stay buffered, as no device would drain it.
        Assert.Equal((44100 + 30870) * 2, rt.Audio.StopCapture().Length);
        Assert.Equal(0, rt.Audio.BufferedFrames);
    }

    [Fact]
    public void Time_scale_zero_does_not_pause_audio_but_the_engine_pause_does()
    {
        var rt = NewRuntime();
        var source = Source(rt, Ramp(44100));
        source.Play();
        rt.Time.TimeScale = 0f;
        rt.Step(2, Frame);
        // Two steps are 1470 frames, so audio follows real step time and not the scaled game time.
        Assert.Equal(1470f / 44100f, source.time, 5);

        rt.Audio.Paused = true;
        rt.Step(2, Frame);
        Assert.Equal(1470f / 44100f, source.time, 5);
        Assert.All(rt.Audio.LastMix.ToArray(), s => Assert.Equal(0f, s));
    }

    [Fact]
    public void Gain_changes_ramp_across_one_block()
    {
        var rt = NewRuntime();
        var source = Source(rt, Constant(0.5f, 44100));
        source.Play();
        rt.Step(1, Frame);

        source.volume = 0f;
        rt.Step(1, Frame);
        var block = Left(rt.Audio.LastMix.ToArray());

        Assert.Equal(0.5f, block[0], 2);
        // The volume falls evenly from 0.5 to 0 over the 735 frames, so the middle one, 367, is
        // near 0.25. A sudden jump would be heard as a click.
        Assert.True(block[367] is > 0.2f and < 0.3f, $"{block[367]}");
        Assert.Equal(0f, block[734], 2);
        for (var i = 1; i < block.Length; i++)
        {
            // The small allowance covers float rounding; apart from that the ramp may not rise.
            Assert.True(block[i] <= block[i - 1] + 1e-6f);
        }
    }

    /// <summary>
    /// An output device that records what it is given. The opens argument decides whether Open can
    /// succeed, and the format must also be the engine's rate in stereo.
    /// </summary>
    private sealed class FakeDevice(bool opens) : IAudioOutput
    {
        public readonly List<float> Played = new();
        public int Pumps;
        public bool Closed;

        public bool IsReal => true;

        public bool Open(int sampleRate, int channels) => opens && sampleRate == AudioEngine.SampleRate && channels == 2;

        public void Pump(AudioEngine engine)
        {
            Pumps++;
            // 1024 samples are 512 stereo frames, the amount the loop asks for. Pulling only while
            // that many are buffered keeps silence out of Played and leaves at most 511 frames
            // behind.
            var buffer = new float[1024];
            while (engine.BufferedFrames >= 512)
            {
                engine.Pull(buffer);
                Played.AddRange(buffer);
            }
        }

        public void Close() => Closed = true;
    }

    [Fact]
    public void A_real_output_pulls_the_mixed_stream_from_the_ring_buffer()
    {
        var rt = NewRuntime();
        var device = new FakeDevice(opens: true);
        rt.Audio.SetOutput(device);
        var source = Source(rt, Constant(0.25f, 44100), s => s.loop = true);
        source.Play();

        rt.Step(30, Frame);

        Assert.Same(device, rt.Audio.Output);
        // The engine pumps the device once per step.
        Assert.Equal(30, device.Pumps);
        // 30 steps are 22050 frames or 44100 samples; up to 2048 frames may still be waiting in
        // the buffer.
        Assert.True(device.Played.Count >= 44100 / 2 * 2 - 2048 * 2);
        Assert.All(device.Played, s => Assert.Equal(0.25f, s, 5));
        Assert.InRange(rt.Audio.BufferedFrames, 0, 2048);

        rt.Audio.SetOutput(null);
        Assert.True(device.Closed);
        Assert.Same(NullAudioOutput.Instance, rt.Audio.Output);
    }

    [Fact]
    public void The_ring_buffer_keeps_a_real_output_supplied_when_frames_are_short()
    {
        var rt = NewRuntime();
        var device = new FakeDevice(opens: true);
        rt.Audio.SetOutput(device);

        rt.Step(1, 0.001);

        // A step of 1 ms covers only about 44 frames, yet the engine mixes up to its minimum.
        // Frames already pulled plus those still buffered account for that amount.
        Assert.Equal(rt.Audio.MinimumBufferedFrames, device.Played.Count / 2 + rt.Audio.BufferedFrames);
        var pulled = new float[10];
        rt.Audio.SetOutput(null);
        Assert.Equal(0, rt.Audio.Pull(pulled));
        Assert.All(pulled, s => Assert.Equal(0f, s));
    }

    [Fact]
    public void A_device_that_fails_to_open_falls_back_to_the_null_output_with_one_warning()
    {
        var rt = NewRuntime();

        rt.Audio.SetOutput(new FakeDevice(opens: false));

        Assert.Same(NullAudioOutput.Instance, rt.Audio.Output);
        Assert.Equal(1, rt.Log.WarningCount);
    }

    [Fact]
    public void Mixer_parameters_tween_in_decibels_and_snapshots_move_several_at_once()
    {
        var rt = NewRuntime();
        var mixer = rt.Audio.Mixer;
        // Unscaled, because the time scale is set to zero below and a scaled tween would stand
        // still.
        rt.Tweens.TweenMixerFloat(mixer, "MusicVol", -80f, 1f).SetEase(Ease.Linear).SetUpdate(unscaled: true);
        var quiet = mixer.AddSnapshot("Paused", new Dictionary<string, float> { ["SFXVol"] = -20f, ["MasterVol"] = -6f });
        rt.Time.TimeScale = 0f;

        rt.Step(1, 0.1);
        quiet.TransitionTo(0.5f, runtime: rt);
        rt.Step(5, 0.1);

        Assert.True(mixer.GetFloat("MusicVol", out var music));
        // A tween's first step adds no time, so six steps count as five: -80 x 0.5 = -40. The
        // snapshot started one step later and has four of its five tenths: -20 x 0.8 = -16.
        Assert.Equal(-40f, music, 3);
        mixer.GetFloat("SFXVol", out var sfx);
        Assert.Equal(-16f, sfx, 3);

        rt.Step(10, 0.1);
        mixer.GetFloat("MusicVol", out music);
        mixer.GetFloat("SFXVol", out sfx);
        mixer.GetFloat("MasterVol", out var master);
        Assert.Equal((-80f, -20f, -6f), (music, sfx, master));
        // Unlike SetFloat, which returns false, tweening an unknown parameter throws when the
        // tween is created.
        Assert.Throws<ArgumentException>(() => rt.Tweens.TweenMixerFloat(mixer, "Missing", 0f, 1f));
    }

    [Fact]
    public void Cross_fade_moves_the_volume_from_one_source_to_the_other_and_stops_the_first()
    {
        var rt = NewRuntime();
        var clip = Constant(0.5f, 441000);
        var a = Source(rt, clip, s => s.loop = true);
        var b = Source(rt, clip, s => s.loop = true);
        a.Play();
        rt.Step(1, Frame);

        rt.Audio.CrossFade(a, b, 1f, toVolume: 0.8f);
        // The second source starts at once but silent, so both play during the fade.
        Assert.True(b.IsPlaying);
        Assert.Equal(0f, b.volume);
        rt.StepSeconds(0.5, 0.1);
        // Five steps count as four tenths of the fade: the first source is near 0.6 and the second
        // near 0.8 x 0.4 = 0.32.
        Assert.InRange(a.volume, 0.5f, 0.7f);
        Assert.InRange(b.volume, 0.25f, 0.4f);

        rt.StepSeconds(1.0, 0.1);
        Assert.False(a.IsPlaying);
        Assert.Equal(0f, a.volume);
        Assert.Equal(0.8f, b.volume);
        // Only the second source is left: 0.5 x 0.8.
        Assert.Equal(0.4f, rt.Audio.LastMix[0], 5);
    }

    [Fact]
    public void Clips_check_their_shape()
    {
        // Three cases are refused: three channels, five samples that do not divide into stereo
        // frames, and a rate of zero.
        Assert.Throws<ArgumentOutOfRangeException>(() => new AudioClip("x", new float[4], 3));
        Assert.Throws<ArgumentException>(() => new AudioClip("x", new float[5], 2));
        Assert.Throws<ArgumentOutOfRangeException>(() => new AudioClip("x", new float[4], 1, 0));
        var clip = new AudioClip("stereo", new float[88200], 2);
        // SampleCount is per channel: 88200 / 2 = 44100, one second at the default rate.
        Assert.Equal(44100, clip.SampleCount);
        Assert.Equal(1f, clip.Length);
    }

    [Fact]
    public void Stereo_clips_keep_their_channels()
    {
        var rt = NewRuntime();
        var clip = new AudioClip("stereo", Enumerable.Range(0, 2000).Select(i => i % 2 == 0 ? 0.2f : -0.4f).ToArray(), 2);
        var source = Source(rt, clip);

        source.Play();
        rt.Step(1, 0.05);

        Assert.Equal(0.2f, rt.Audio.LastMix[0], 6);
        Assert.Equal(-0.4f, rt.Audio.LastMix[1], 6);
        // The clip has 1000 stereo frames, so index 2000 is the first left sample after its end,
        // inside the 2205-frame block.
        Assert.Equal(0f, rt.Audio.LastMix[2000]);
    }
}
