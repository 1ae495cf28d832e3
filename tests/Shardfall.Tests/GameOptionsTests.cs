/*
 * Pins down the command line: which arguments are accepted, what values they give and which
 * message refuses the rest. Accepted lines mostly go through Ok(), which fails with the parser's
 * own error text, while refused lines are rows of one theory that pairs a reason with its
 * arguments. Parsing yields either options or an error, so the refusal test also demands that
 * Options is null. Several rules concern combinations, such as headless with a window option or a
 * replay with a seed.
 */
namespace Shardfall.Tests;

public class GameOptionsTests
{
    /// <summary>
    /// Options may be dereferenced here only because success was asserted first.
    /// </summary>
    private static GameOptions Ok(params string[] args)
    {
        var r = GameOptions.Parse(args);
        Assert.True(r.Succeeded, r.Error);
        return r.Options!;
    }

    [Fact]
    public void No_arguments_start_the_game_with_defaults()
    {
        var o = Ok();
        Assert.False(o.Headless || o.Fullscreen || o.Developer || o.Help || o.Version);
        // Null means the option was not given, which callers can tell apart from a given zero such
        // as --seconds=0.
        Assert.Null(o.Scene);
        Assert.Null(o.Seed);
        Assert.Null(o.DataDir);
        Assert.Null(o.Seconds);
        Assert.Null(o.ScreenshotAfterFrames);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void Help_is_recognised(string arg) => Assert.True(Ok(arg).Help);

    [Fact]
    public void Each_option_sets_its_value()
    {
        // The -42 is taken as the value of --seed although it begins with a dash. A following
        // option such as --headless is not taken as a value, as a refused row below shows.
        var o = Ok("--headless", "--seconds", "2.5", "--scene", "demo", "--seed", "-42", "--data-dir", "/tmp/x", "--fullscreen", "--dev", "--version");
        Assert.True(o.Headless);
        Assert.Equal(2.5, o.Seconds);
        Assert.Equal("demo", o.Scene);
        Assert.Equal(-42, o.Seed);
        Assert.Equal("/tmp/x", o.DataDir);
        Assert.True(o.Fullscreen);
        Assert.True(o.Developer);
        Assert.True(o.Version);

        // This is parsed by itself because a screenshot needs a window and is refused together
        // with --headless.
        Assert.Equal(30, Ok("--screenshot-after", "30").ScreenshotAfterFrames);
    }

    /// <summary>
    /// The separator may be a small or a capital x. A side of 64 and a side of 16384 are both
    /// accepted, while 10x10 is refused further down.
    /// </summary>
    [Theory]
    [InlineData("540x960", 540, 960)]
    [InlineData("1920X1080", 1920, 1080)]
    [InlineData("64x16384", 64, 16384)]
    public void The_window_size_is_width_by_height(string size, int width, int height)
    {
        Assert.Equal((width, height), Ok("--window", size).WindowSize);
        Assert.Equal((width, height), Ok("--window=" + size).WindowSize);
    }

    [Fact]
    public void Values_may_follow_an_equals_sign_and_later_repeats_win()
    {
        // The seed is given once with an equals sign and once as a separate argument, so the last
        // one wins across both forms: 6, not 5.
        var o = Ok("--seed=5", "--scene=menu", "--seed", "6", "--seconds=0");
        Assert.Equal(6, o.Seed);
        Assert.Equal("menu", o.Scene);
        Assert.Equal(0.0, o.Seconds);
    }

    /// <summary>
    /// The large --seconds rows guard the frame count: at 60 frames a second, 35791395 seconds is
    /// 2147483700 frames, just over the largest int, 2147483647. NaN and Infinity are refused
    /// although they parse as floating-point numbers, and 99999999999 is refused as a seed because
    /// it does not fit an int.
    /// </summary>
    [Theory]
    [InlineData("unknown option '--frobnicate'", "--frobnicate")]
    [InlineData("unknown option '-x'", "-x")]
    [InlineData("unexpected argument 'demo'", "demo")]
    [InlineData("--seconds needs a number of seconds (0 or more), not 'abc'", "--seconds", "abc")]
    [InlineData("--seconds needs a number of seconds (0 or more), not '-1'", "--seconds=-1")]
    [InlineData("--seconds needs a number of seconds (0 or more), not 'NaN'", "--seconds", "NaN")]
    [InlineData("--seconds needs a number of seconds (0 or more), not 'Infinity'", "--seconds", "Infinity")]
    [InlineData("--seconds needs a value", "--seconds")]
    [InlineData("--seconds 35791395 is more than the frame counter holds", "--seconds", "35791395")]
    [InlineData("--seconds 1e300 is more than the frame counter holds", "--seconds", "1e300")]
    [InlineData("--seconds needs a value", "--seconds", "--headless")]
    [InlineData("--seed needs a whole number", "--seed", "1.5")]
    [InlineData("--seed needs a whole number", "--seed", "99999999999")]
    [InlineData("--scene needs a value", "--scene", "")]
    [InlineData("--data-dir needs a value", "--data-dir")]
    [InlineData("--headless takes no value", "--headless=yes")]
    [InlineData("--screenshot-after needs a number of frames (1 or more), not '0'", "--screenshot-after", "0")]
    [InlineData("--headless needs --seconds N", "--headless")]
    [InlineData("--screenshot-after needs a window", "--headless", "--seconds", "1", "--screenshot-after", "5")]
    [InlineData("--record needs a value", "--record")]
    [InlineData("--replay plays the recorded run", "--replay", "a.sfr", "--seed", "3")]
    [InlineData("--replay plays the recorded run", "--replay", "a.sfr", "--record", "b.sfr")]
    [InlineData("--replay plays the recorded run", "--replay", "a.sfr", "--daily")]
    [InlineData("--daily takes its seed from the date", "--daily", "--seed", "3")]
    [InlineData("--daily takes no value", "--daily=today")]
    [InlineData("--from-frame goes with --replay", "--from-frame", "5")]
    [InlineData("--from-frame needs a number of frames (0 or more), not '-2'", "--replay", "a.sfr", "--from-frame=-2")]
    [InlineData("--window needs a size WxH", "--window", "1920")]
    [InlineData("--window needs a size WxH", "--window", "1920x")]
    [InlineData("--window needs a size WxH", "--window", "x1080")]
    [InlineData("--window needs a size WxH", "--window", "-5x100")]
    [InlineData("--window needs a size WxH", "--window", "10x10")]
    [InlineData("--window needs a size WxH", "--window", "1920x1080x2")]
    [InlineData("--window needs a window", "--headless", "--seconds", "1", "--window", "540x960")]
    public void Bad_command_lines_are_refused_with_a_reason(string reason, params string[] args)
    {
        var r = GameOptions.Parse(args);
        Assert.False(r.Succeeded);
        Assert.Null(r.Options);
        // The reason is matched as a part of the error, so a message may carry more text, but
        // changing the quoted words breaks its row.
        Assert.Contains(reason, r.Error);
    }

    [Fact]
    public void A_headless_replay_needs_no_seconds_and_a_recording_keeps_its_file()
    {
        // Headless alone demands --seconds, but a replay lifts that demand and Seconds stays null.
        // The second line shows that --daily can be recorded, although it cannot be combined with
        // --replay.
        var replay = GameOptions.Parse(new[] { "--headless", "--replay", "run.sfr" });
        var record = GameOptions.Parse(new[] { "--daily", "--record=day.sfr", "--dev" });

        Assert.True(replay.Succeeded, replay.Error);
        Assert.Equal(("run.sfr", null), (replay.Options!.Replay, replay.Options.Seconds));
        Assert.True(record.Succeeded, record.Error);
        Assert.Equal(("day.sfr", true), (record.Options!.Record, record.Options.Daily));
    }

    [Fact]
    public void Sound_options_take_a_file_and_a_list_of_groups()
    {
        // The list is split at the comma and the space after it is trimmed, so "Music, SFX" gives
        // two clean names.
        var o = Ok("--audio-out", "run.wav", "--mute-group=Music, SFX");

        Assert.Equal("run.wav", o.AudioOut);
        Assert.Equal(new[] { "Music", "SFX" }, o.MutedGroups);
    }
}
