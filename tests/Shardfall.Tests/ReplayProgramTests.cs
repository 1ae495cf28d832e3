using Shardfall.Engine;

namespace Shardfall.Tests;

/// <summary>
/// Replays end-to-end through the executable: a headless run of 120 s played by the autopilot is
/// recorded, then played back headless from the file alone (no autopilot), in its own folder.
/// </summary>
public sealed class ReplayProgramTests : ProgramRun
{
    [Fact]
    public void A_recorded_run_replays_to_the_same_summary_score_and_save_and_a_flipped_input_changes_it()
    {
        var data = Path.Combine(Root, "data");
        var file = Path.Combine(Root, "run.sfr");

        var recorded = Run("--headless", "--seconds", "120", "--seed", "11", "--data-dir", data, "--record", file);
        Assert.Equal(0, recorded.Code);
        Assert.Matches(@"^frames=7200 .*score=[1-9]\d* errors=0\r?\n$", recorded.Out);
        var save = File.ReadAllText(Path.Combine(data, "PlayerData.json"));

        var replayed = Run("--headless", "--replay", file, "--data-dir", data);
        Assert.Equal(0, replayed.Code);
        Assert.Equal(recorded.Out, replayed.Out);
        Assert.Equal(save, File.ReadAllText(Path.Combine(data, "replay", "PlayerData.json")));

        // The same replay with the Left key flipped for two seconds early in the run (20 s in: the boot
        // scene and the home screen come first).
        var flipped = Path.Combine(Root, "flipped.sfr");
        Rewrite(file, flipped, (frame, input) => input.SetKey(Key.Left, frame is >= 1200 and < 1320 ? !input.GetKey(Key.Left) : input.GetKey(Key.Left)));
        var changed = Run("--headless", "--replay", flipped, "--data-dir", data);
        Assert.Equal(0, changed.Code);
        Assert.False(
            changed.Out == recorded.Out && File.ReadAllText(Path.Combine(data, "replay", "PlayerData.json")) == save,
            "flipping an input early changed neither the summary nor the save");
    }

    [Fact]
    public void A_replay_starts_from_the_recorded_saves_and_leaves_the_players_own_untouched()
    {
        var data = Path.Combine(Root, "data");
        var file = Path.Combine(Root, "run.sfr");
        Assert.Equal(0, Run("--headless", "--seconds", "4", "--data-dir", data).Code);
        var before = File.ReadAllText(Path.Combine(data, "PlayerData.json"));
        var recorded = Run("--headless", "--seconds", "20", "--data-dir", data, "--record", file);
        var after = File.ReadAllText(Path.Combine(data, "PlayerData.json"));
        Assert.NotEqual(before, after);

        var replayed = Run("--headless", "--replay", file, "--data-dir", data);

        Assert.Equal(recorded.Out, replayed.Out);
        Assert.Equal(after, File.ReadAllText(Path.Combine(data, "PlayerData.json")));
        Assert.Equal(after, File.ReadAllText(Path.Combine(data, "replay", "PlayerData.json")));
    }

    /// <summary>
    /// The same recording played in the window (at real speed, with real-time waits driven by the
    /// recorded deltas) ends with the line the headless replay prints. Needs a display (xvfb-run).
    /// </summary>
    [Fact]
    public void A_replay_in_the_window_ends_like_the_headless_one()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return;
        }

        var data = Path.Combine(Root, "data");
        var file = Path.Combine(Root, "run.sfr");
        var recorded = Run("--headless", "--seconds", "15", "--seed", "4", "--data-dir", data, "--record", file);
        Assert.Equal(0, recorded.Code);

        Assert.Matches(@"enemies_killed=[1-9]", recorded.Out);

        var windowed = Run("--replay", file, "--data-dir", data);

        Assert.Equal(0, windowed.Code);
        Assert.Equal(recorded.Out, windowed.Out);
    }

    [Theory]
    [InlineData("not a Shardfall replay", "junk")]
    [InlineData("cannot play the replay", null)]
    public void A_file_that_is_no_replay_is_refused(string reason, string? content)
    {
        Directory.CreateDirectory(Root);
        var file = Path.Combine(Root, "bad.sfr");
        if (content != null)
        {
            File.WriteAllText(file, content);
        }

        var (code, _, error) = Run("--headless", "--replay", file, "--data-dir", Path.Combine(Root, "data"));

        Assert.Equal(2, code);
        Assert.Contains(reason, error);
    }

    /// <summary>Copies a replay frame by frame, letting <paramref name="change"/> edit each frame's input.</summary>
    private static void Rewrite(string from, string to, Action<int, InputSnapshot> change)
    {
        var reader = ReplayReader.Open(File.ReadAllBytes(from));
        var copy = new InputSnapshot();
        using var writer = ReplayWriter.Create(to, reader.Header);
        var frame = 0;
        while (reader.TryNext(out var delta, out var input))
        {
            copy.CopyFrom(input);
            change(frame++, copy);
            writer.WriteFrame(delta, copy);
        }
    }
}
