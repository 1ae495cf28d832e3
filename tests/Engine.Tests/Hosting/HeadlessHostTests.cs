/*
 * Drives a Runtime without a window through HeadlessHost and checks frame counts, input, quitting
 * and the closing summary line. The host advances the runtime by a fixed delta, feeding it one
 * input snapshot per frame, and stops early when a component asks HostControl to quit. HostControl
 * and RunSummary are fetched with Of(runtime), so game code and host reach them through the
 * runtime they share. Small components defined here observe or end the run from inside OnUpdate.
 */
using Shardfall.Engine;

namespace Shardfall.Engine.Tests.Hosting;

public class HeadlessHostTests
{
    private sealed class KeyWatcher : Component
    {
        public readonly List<string> seen = new();

        /// <summary>
        /// Adds one entry per frame, so the list shows which snapshot was in force in which frame.
        /// </summary>
        protected override void OnUpdate() =>
            seen.Add(Input.GetKey(Key.A) ? "A" : Input.GetKey(Key.B) ? "B" : "-");
    }

    private sealed class QuitAfter : Component
    {
        public int frames;

        protected override void OnUpdate()
        {
            if (Time.FrameCount >= frames)
            {
                HostControl.Of(Runtime).RequestQuit();
            }
        }
    }

    /// <summary>
    /// Time is rounded up to whole frames of 1/60 s: 0.01 s is 0.6 of a frame and runs 1, and 2.005
    /// s is 120.3 frames and runs 121. Exact values such as 1 s must not gain a frame through float
    /// error.
    /// </summary>
    [Theory]
    [InlineData(0.0, 0)]
    [InlineData(1.0 / 60.0, 1)]
    [InlineData(0.01, 1)]
    [InlineData(1.0, 60)]
    [InlineData(2.0, 120)]
    [InlineData(2.005, 121)]
    public void Run_seconds_runs_whole_frames_covering_the_time(double seconds, int frames)
    {
        var rt = new Runtime();
        var host = new HeadlessHost(rt);

        Assert.Equal(frames, host.RunSeconds(seconds));
        Assert.Equal(frames, rt.Time.FrameCount);
        Assert.Equal(frames / 60.0, rt.Time.RealtimeSinceStartup, 6);
        Assert.Equal(frames / 60.0, host.SecondsRun, 6);
    }

    [Fact]
    public void Fixed_delta_and_screen_size_come_from_the_host()
    {
        var rt = new Runtime();
        var host = new HeadlessHost(rt, 0.1, 300, 200);
        host.RunFrames(3);

        Assert.Equal(0.3, rt.Time.RealtimeSinceStartup, 6);
        Assert.Equal(0.1f, rt.Time.UnscaledDeltaTime, 6);
        Assert.Equal((300, 200), (rt.Graphics.ScreenWidth, rt.Graphics.ScreenHeight));
        Assert.Equal((300, 200), (rt.Graphics.DrawList.ScreenWidth, rt.Graphics.DrawList.ScreenHeight));
        Assert.Throws<ArgumentOutOfRangeException>(() => new HeadlessHost(rt, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => host.RunSeconds(-1));
    }

    [Fact]
    public void Queued_snapshots_come_first_then_the_provider_then_nothing()
    {
        var rt = new Runtime();
        var watcher = rt.CreateObject("w").AddComponent<KeyWatcher>();
        var host = new HeadlessHost(rt);
        var a = new InputSnapshot();
        a.SetKey(Key.A, true);
        var b = new InputSnapshot();
        b.SetKey(Key.B, true);
        // The queue covers frames 0 to 2, so the provider is first asked for frame 3. A null from
        // it means no keys are held, not that the last snapshot is repeated.
        host.Enqueue(a, 2);
        host.Enqueue(b);
        var asked = new List<int>();
        host.InputProvider = frame =>
        {
            asked.Add(frame);
            return frame == 4 ? b : null;
        };

        host.RunFrames(6);

        Assert.Equal(new[] { "A", "A", "B", "-", "B", "-" }, watcher.seen);
        Assert.Equal(new[] { 3, 4, 5 }, asked);
        Assert.Equal(0, host.QueuedCount);
    }

    [Fact]
    public void A_quit_request_stops_the_run_after_that_frame_and_raises_stopping_once()
    {
        var rt = new Runtime();
        rt.CreateObject("q").AddComponent<QuitAfter>(q => q.frames = 4);
        var host = new HeadlessHost(rt);
        var completed = new List<int>();
        host.FrameCompleted += completed.Add;
        var stopping = 0;
        HostControl.Of(rt).Stopping += () => stopping++;

        Assert.Equal(4, host.RunFrames(100));
        // The quit request lasts beyond the run that saw it, so a later call runs nothing. The
        // frame that asked is still completed, as index 3 in the list below shows.
        Assert.Equal(0, host.RunFrames(10));
        Assert.Equal(new[] { 0, 1, 2, 3 }, completed);

        // Stopping handlers must run once however often the host notifies, so that shutdown work
        // is not repeated.
        HostControl.Of(rt).NotifyStopping();
        HostControl.Of(rt).NotifyStopping();
        Assert.Equal(1, stopping);
    }

    [Fact]
    public void Run_until_reports_whether_the_condition_held()
    {
        var rt = new Runtime();
        var host = new HeadlessHost(rt);
        Assert.True(host.RunUntil(() => rt.Time.FrameCount == 5, 10));
        Assert.Equal(5, host.FramesRun);
        // The limit ends the wait after 3 frames, which take the total from 5 to 8.
        Assert.False(host.RunUntil(() => false, 3));
        Assert.Equal(8, host.FramesRun);
    }

    [Fact]
    public void Close_is_allowed_unless_the_game_says_otherwise()
    {
        var control = HostControl.Of(new Runtime());
        Assert.True(control.AllowsClose());
        control.CanClose = () => false;
        Assert.False(control.AllowsClose());
    }
}

public class RunSummaryTests
{
    [Fact]
    public void Summary_line_has_frames_then_fields_in_order_then_errors()
    {
        var rt = new Runtime();
        var summary = RunSummary.Of(rt);
        Assert.Equal("frames=0 errors=0", summary.Format(rt, 0));

        var spawned = 3L;
        summary.Set("enemies_spawned", () => spawned);
        summary.Set("player_deaths", () => 1);
        // Setting a name again replaces its delegate but keeps its place in the line. Delegates
        // run when Format is called, so this one yields 3 * 2 = 6.
        summary.Set("enemies_spawned", () => spawned * 2);
        rt.Log.Error("something broke");

        Assert.Same(summary, RunSummary.Of(rt));
        Assert.Equal("frames=120 enemies_spawned=6 player_deaths=1 errors=1", summary.Format(rt, 120));
    }

    [Fact]
    public void A_failing_field_reads_minus_one_and_counts_as_an_error()
    {
        var rt = new Runtime();
        var summary = RunSummary.Of(rt);
        // The exception must not lose the whole summary. The error it causes is in the same line's
        // total, so errors are counted after the fields are read.
        summary.Set("broken", () => throw new InvalidOperationException("no"));

        Assert.Equal("frames=1 broken=-1 errors=1", summary.Format(rt, 1));
    }

    /// <summary>
    /// "frames" and "errors" are taken by the line itself, and spaces or an empty name would break
    /// its name=value layout.
    /// </summary>
    [Theory]
    [InlineData("frames")]
    [InlineData("errors")]
    [InlineData("Enemies")]
    [InlineData("two words")]
    [InlineData("")]
    public void Field_names_are_lower_snake_case_and_not_reserved(string name) =>
        Assert.Throws<ArgumentException>(() => RunSummary.Of(new Runtime()).Set(name, () => 0));
}
