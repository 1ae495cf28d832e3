/*
 * Exercises coroutines, delayed callbacks and awaited delays owned by a component. Make supplies a
 * runtime and a started Host, the bodies write to the host's log, and stepping the runtime moves
 * them on. Starting a routine runs it at once up to its first real wait, and later resumes happen
 * during frame steps. Scaled waits follow the time scale, real waits ignore it, and all of this
 * work ends with its owner.
 */
using System.Collections;
using Shardfall.Engine;

namespace Shardfall.Engine.Tests.Core;

public class RoutineTests
{
    public sealed class Host : Component
    {
        [NotAuthored]
        public List<string> log = new();
    }

    private static (Runtime Rt, Host Host) Make()
    {
        var rt = TestRuntime.Create();
        var host = rt.CreateObject("host").AddComponent<Host>();
        // One frame passes first, so the host has been started before a test attaches routines to
        // it.
        rt.Step();
        return (rt, host);
    }

    [Fact]
    public void Routine_runs_synchronously_to_first_wait_and_zero_waits_continue_at_once()
    {
        var (rt, host) = Make();
        IEnumerator Body()
        {
            host.log.Add("a");
            // A wait of zero or less does not suspend, so "a", "b" and "c" are all logged before
            // StartRoutine returns. Yielding null does wait for the next step.
            yield return new WaitSeconds(0f);
            host.log.Add("b");
            yield return new WaitRealSeconds(-1f);
            host.log.Add("c");
            yield return null;
            host.log.Add("d");
        }

        host.StartRoutine(Body());
        Assert.Equal(new[] { "a", "b", "c" }, host.log);
        rt.Step();
        Assert.Equal(new[] { "a", "b", "c", "d" }, host.log);
    }

    [Fact]
    public void Scaled_waits_freeze_at_time_scale_zero_and_real_waits_do_not()
    {
        var (rt, host) = Make();
        IEnumerator Scaled()
        {
            yield return new WaitSeconds(0.5f);
            host.log.Add("scaled");
        }

        IEnumerator Real()
        {
            yield return new WaitRealSeconds(0.5f);
            host.log.Add("real");
        }

        host.StartRoutine(Scaled());
        host.StartRoutine(Real());
        rt.Time.TimeScale = 0f;
        // One second passes at scale zero: enough for the 0.5 s real wait, while the scaled one
        // makes no progress.
        rt.StepSeconds(1.0);
        Assert.Equal(new[] { "real" }, host.log);
        rt.Time.TimeScale = 1f;
        // 0.52 s just exceeds the full 0.5 s wait, as the frozen second counted for nothing.
        rt.StepSeconds(0.52);
        Assert.Equal(new[] { "real", "scaled" }, host.log);
    }

    [Theory]
    [InlineData("destroy")]
    [InlineData("deactivate")]
    [InlineData("disable")]
    public void Owner_going_away_stops_its_routines(string how)
    {
        var (rt, host) = Make();
        IEnumerator Body()
        {
            while (true)
            {
                yield return null;
                host.log.Add("tick");
            }
        }

        var r = host.StartRoutine(Body());
        rt.Step();
        Assert.Single(host.log);
        switch (how)
        {
            case "destroy": rt.Destroy(host.SceneObject); break;
            case "deactivate": host.SceneObject.SetActive(false); break;
            // Covers "disable". Here the object stays active and only the component is switched
            // off, which must stop the routine as well.
            default: host.Enabled = false; break;
        }

        rt.Step(3);
        // Still the single tick from before: three more frames resume nothing.
        Assert.Single(host.log);
        Assert.False(r.IsRunning);
    }

    [Fact]
    public void Loop_of_zero_waits_is_pushed_to_the_next_frame_and_logged_once()
    {
        var (rt, host) = Make();
        var sink = new MemoryLogSink();
        rt.Log.Sinks.Add(sink);
        var resumes = 0;
        IEnumerator Spin()
        {
            while (true)
            {
                resumes++;
                yield return new WaitSeconds(0f);
            }
        }

        host.StartRoutine(Spin());
        var first = resumes;
        // The loop never really waits, so only the scheduler's limit lets StartRoutine return. The
        // upper bound allows one more than the limit.
        Assert.InRange(first, 1, Scheduler.MaxResumesPerFrame + 1);
        rt.Step(3);
        // The routine is put off, not ended: later frames resume it again.
        Assert.True(resumes > first);
        // The loop goes on through three more frames, yet only one line may mention it.
        Assert.Equal(1, sink.Lines.Count(l => l.Contains("resumed", StringComparison.Ordinal)));
    }

    [Fact]
    public void Conditions_and_nested_routines()
    {
        var (rt, host) = Make();
        var flag = false;
        IEnumerator Inner()
        {
            yield return new WaitUntil(() => flag);
            host.log.Add("inner");
        }

        IEnumerator Outer()
        {
            // Waits on the inner routine, so "outer" can be logged only once that has ended.
            yield return host.StartRoutine(Inner());
            host.log.Add("outer");
        }

        host.StartRoutine(Outer());
        rt.Step(3);
        Assert.Empty(host.log);
        flag = true;
        rt.Step();
        // Opening the flag completes both within a single step: the inner routine ends and its
        // waiter resumes in the same frame.
        Assert.Equal(new[] { "inner", "outer" }, host.log);
    }

    [Fact]
    public void Owner_bound_real_time_delay_runs_under_time_scale_zero_and_is_dropped_when_the_owner_dies()
    {
        var (rt, host) = Make();
        async Task Later(Host h, string tag)
        {
            // The delay belongs to the host it is called on, so the code after it runs only if
            // that host is still there.
            await h.DelayRealMilliseconds(200);
            h.log.Add(tag);
        }

        var other = rt.CreateObject("other").AddComponent<Host>();
        // A dropped continuation leaves its task pending for ever, which is the point.
        _ = Later(host, "kept");
        _ = Later(other, "dropped");
        rt.Time.TimeScale = 0f;
        // Destroyed before the 200 ms are up. The following 0.25 s would be enough for both
        // delays, so the empty log shows that the second was dropped.
        rt.Destroy(other.SceneObject);
        rt.StepSeconds(0.25);
        Assert.Equal(new[] { "kept" }, host.log);
        Assert.Empty(other.log);
    }

    [Fact]
    public void Invoke_callbacks_follow_their_clock()
    {
        var (rt, host) = Make();
        host.Invoke(() => host.log.Add("scaled"), 0.5f);
        host.Invoke(() => host.log.Add("real"), 0.5f, realTime: true);
        rt.Time.TimeScale = 0f;
        // 0.6 s covers the 0.5 s delay on the real clock only. The scaled callback needs the
        // second 0.6 s, when the scale is back at one.
        rt.StepSeconds(0.6);
        Assert.Equal(new[] { "real" }, host.log);
        rt.Time.TimeScale = 1f;
        rt.StepSeconds(0.6);
        Assert.Equal(new[] { "real", "scaled" }, host.log);
    }

    [Fact]
    public void An_ended_routine_passed_for_reuse_runs_the_next_body_and_a_running_one_is_left_alone()
    {
        var (rt, host) = Make();
        IEnumerator Body(string name)
        {
            host.log.Add(name + " start");
            yield return null;
            host.log.Add(name + " end");
        }

        var first = host.StartRoutine(Body("one"));
        // The first routine is still waiting, so it cannot be reused: a new object comes back and
        // "one" runs on to its end.
        var whileRunning = host.StartRoutine(Body("two"), first);
        Assert.NotSame(first, whileRunning);
        rt.Step();
        Assert.False(first.IsRunning);

        var again = host.StartRoutine(Body("three"), first);
        // Now that it has ended, the same object is returned, running the new body.
        Assert.Same(first, again);
        Assert.True(again.IsRunning);
        rt.Step();
        Assert.False(again.IsRunning);
        Assert.Equal(new[] { "one start", "two start", "one end", "two end", "three start", "three end" }, host.log);

        var other = rt.CreateObject("other").AddComponent<Host>();
        rt.Step();
        // Reuse is also refused across owners, even though this routine has ended.
        Assert.NotSame(first, other.StartRoutine(Body("four"), first));
    }

    [Fact]
    public void A_routine_restarted_in_place_during_the_routine_step_waits_for_the_next_step_like_a_new_one()
    {
        var (rt, host) = Make();
        var gate = false;
        IEnumerator Waiting()
        {
            while (true)
            {
                yield return null;
            }
        }

        IEnumerator Gated()
        {
            yield return new WaitUntil(() => gate);
            host.log.Add("gated resumed");
        }

        Routine? worker = null;
        IEnumerator Driver()
        {
            // Puts the swap off to the routine step. On the first run the worker variable is still
            // null, because it is assigned only after the driver has been started.
            yield return null;
            var old = worker!;
            old.Stop();
            // The new body runs at once to its wait while the gate is still shut, and it keeps the
            // old routine object.
            worker = host.StartRoutine(Gated(), old);
            Assert.Same(old, worker);
        }

        IEnumerator Setter()
        {
            yield return null;
            gate = true;
        }

        // Step order: the driver restarts the worker, the setter opens its gate, then the worker's turn comes.
        host.StartRoutine(Driver());
        host.StartRoutine(Setter());
        worker = host.StartRoutine(Waiting());
        rt.Step();
        // The gate was open by the time the worker's turn came, but a routine restarted during
        // this step must not be resumed in it.
        Assert.Empty(host.log);
        rt.Step();
        Assert.Equal(new[] { "gated resumed" }, host.log);
    }
}
