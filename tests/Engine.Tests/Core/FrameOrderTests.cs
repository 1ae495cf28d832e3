/*
 * Pins the order of work within a frame and the way time feeds it. FrameProbe writes one entry per
 * phase to a journal and, when asked, requests a destroy and a scene load from its update, so the
 * entries show when those requests take effect. FixedCounter counts fixed steps for the
 * accumulator and time scale tests. Tests of steady behaviour first run a frame to get past
 * OnStart, then reset what they recorded.
 */
using System.Collections;
using Shardfall.Engine;

namespace Shardfall.Engine.Tests.Core;

/// <summary>Pins the documented order of one frame.</summary>
public class FrameOrderTests
{
    [Fact]
    public void One_frame_runs_fixed_steps_starts_updates_routines_late_updates_destroys_then_scene_load()
    {
        var rt = TestRuntime.Create();
        var journal = new Journal();
        rt.Scenes.Add("first", (r, s) => { });
        rt.Scenes.Add("second", (r, s) => r.CreateObject("newcomer").AddComponent<HookRecorder>(c => (c.label, c.journal) = ("second", journal)));
        rt.Scenes.LoadNow("first");

        var probe = rt.CreateObject("probe").AddComponent<FrameProbe>(p => p.journal = journal);
        var doomed = rt.CreateObject("doomed").AddComponent<HookRecorder>(c => (c.label, c.journal) = ("doomed", journal));
        // Uses up the start calls and brings the probe's routine to its first wait. Clearing the
        // journal then leaves only the entries of the measured frame.
        rt.Step();
        journal.Clear();

        // Both requests are made inside the probe's OnUpdate, yet their effects must show only
        // after "late".
        probe.destroyThisFrame = doomed.SceneObject;
        probe.loadThisFrame = "second";
        rt.Frame(1.0 / 60.0);

        // The probe was created while "first" was active, so unloading that scene disables it,
        // before the newcomer of "second" is created.
        Assert.Equal(
            new[]
            {
                "fixed", "update", "routine", "late",
                "doomed.disable", "doomed.destroy",
                "probe.disable(unload)", "second.create", "second.enable",
            },
            journal.Entries);
        Assert.Equal("second", rt.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void New_component_gets_start_before_its_first_update_and_no_fixed_update_before_start()
    {
        var rt = TestRuntime.Create();
        var journal = new Journal();
        rt.CreateObject("x").AddComponent<FrameProbe>(p => p.journal = journal);
        rt.Frame(1.0 / 60.0);
        // There is no "fixed" entry because the component had not started, and no "routine" entry
        // because the routine begun in OnStart is not resumed in the same frame.
        Assert.Equal(new[] { "start", "update", "late" }, journal.Entries);
    }

    /// <summary>
    /// The counts fit a fixed step of about 1/60 s: 1/30 s holds two and 1/120 s holds none. A full
    /// second would hold about sixty, but is capped at five.
    /// </summary>
    [Theory]
    [InlineData(1.0 / 60.0, 1)]
    [InlineData(1.0 / 30.0, 2)]
    [InlineData(1.0 / 120.0, 0)]
    [InlineData(1.0, 5)]
    public void Fixed_steps_come_from_an_accumulator_capped_at_five(double delta, int expectedSteps)
    {
        var rt = TestRuntime.Create();
        // Raised above the longest delta, so that the one-second case is limited by the step cap.
        rt.Time.MaximumDeltaTime = 10f;
        var counter = rt.CreateObject("c").AddComponent<FixedCounter>();
        // Gets the component started, since it receives no fixed updates before that; the counter
        // is then reset.
        rt.Frame(1.0 / 60.0);
        counter.steps = 0;
        rt.Frame(delta);
        Assert.Equal(expectedSteps, counter.steps);
    }

    [Fact]
    public void No_fixed_steps_at_time_scale_zero()
    {
        var rt = TestRuntime.Create();
        var counter = rt.CreateObject("c").AddComponent<FixedCounter>();
        rt.Step(2);
        counter.steps = 0;
        rt.Time.TimeScale = 0f;
        rt.Step(10);
        Assert.Equal(0, counter.steps);
        Assert.Equal(0f, rt.Time.DeltaTime);
        Assert.True(rt.Time.UnscaledDeltaTime > 0f);
    }

    [Fact]
    public void Time_advances_scaled_unscaled_and_frame_count()
    {
        var rt = TestRuntime.Create();
        rt.Time.TimeScale = 0.5f;
        rt.Step(60);
        Assert.Equal(60, rt.Time.FrameCount);
        // Sixty steps make one unscaled second, so each step lasts 1/60 s; at scale 0.5 the scaled
        // clock shows half of that.
        Assert.Equal(1f, rt.Time.UnscaledTime, 3);
        Assert.Equal(0.5f, rt.Time.Time, 3);
        Assert.Throws<ArgumentOutOfRangeException>(() => rt.Time.TimeScale = -1f);
    }

    private sealed class FixedCounter : Component
    {
        public int steps;

        protected override void OnFixedUpdate() => steps++;
    }

    private sealed class FrameProbe : Component
    {
        [NotAuthored]
        public Journal? journal;

        [NotAuthored]
        public SceneObject? destroyThisFrame;

        [NotAuthored]
        public string? loadThisFrame;

        private bool routineStarted;

        protected override void OnStart()
        {
            journal?.Add("start");
            // Runs the body up to its first yield before returning, so the flag below is still
            // false when the loop condition is first checked.
            StartRoutine(EveryFrame());
            routineStarted = true;
        }

        protected override void OnFixedUpdate() => journal?.Add("fixed");

        protected override void OnUpdate()
        {
            journal?.Add("update");
            if (destroyThisFrame != null)
            {
                Runtime.Destroy(destroyThisFrame);
                // Cleared so that the next update does not repeat the request; the scene name
                // below is handled the same way.
                destroyThisFrame = null;
            }

            if (loadThisFrame != null)
            {
                Scenes.Load(loadThisFrame);
                loadThisFrame = null;
            }
        }

        protected override void OnLateUpdate() => journal?.Add("late");

        protected override void OnDisable() => journal?.Add("probe.disable(unload)");

        private IEnumerator EveryFrame()
        {
            // True for either value of the flag, so the loop has no end of its own and the routine
            // runs until its owner goes away.
            while (routineStarted || !routineStarted)
            {
                // Waiting before writing means that starting the routine adds no entry; the first
                // "routine" comes with the first resume.
                yield return null;
                journal?.Add("routine");
            }
        }
    }
}
