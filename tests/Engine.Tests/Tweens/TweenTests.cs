/*
 * Pins down the core tween rules: timing, easing, loops, callbacks, killing, pooling and failure
 * handling. Most tests tween the Value of a Box, whose Writes counter reveals setter calls that
 * leave the value unchanged. A new tween writes nothing until its first frame, which applies the
 * start at zero elapsed time; later frames add the frame time. TweenKit.Play includes that first
 * frame, so Play(x) on a fresh tween means x seconds elapsed, and Step is used to continue a tween
 * already under way.
 */
using System.Numerics;
using Shardfall.Engine;

namespace Shardfall.Engine.Tests.Tweens;

public class TweenTests
{
    [Theory]
    [InlineData(Ease.Linear, 1.0, 0.3)]
    [InlineData(Ease.Linear, 2.0, 1.5)]
    [InlineData(Ease.OutQuad, 1.0, 0.5)]
    [InlineData(Ease.InOutCubic, 0.8, 0.2)]
    [InlineData(Ease.OutBack, 1.0, 0.7)]
    [InlineData(Ease.InBounce, 0.5, 0.3)]
    [InlineData(Ease.OutElastic, 1.0, 0.1)]
    public void Value_is_the_eased_fraction_of_elapsed_time(Ease ease, double duration, double at)
    {
        var rt = TweenKit.NewRuntime();
        var box = new Box { Value = 10f };
        rt.FloatTween(box, 30f, (float)duration).SetEase(ease);

        rt.Play(at);

        // The range is 10 to 30, so the linear row with 1.5 s of 2 s expects 10 + 20 * 0.75 = 25.
        // The start frame adds nothing to the elapsed time.
        var expected = 10f + 20f * Easing.Evaluate(ease, (float)(at / duration));
        Assert.Equal(expected, box.Value, 3);
    }

    /// <summary>
    /// The comparisons have no tolerance, so the end value must be assigned and not computed. In
    /// the last row, to - from rounds to -1000000 in float, and adding that to 1e6 would give 0
    /// instead of -0.001.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.1f, 0.7f)]
    [InlineData(Ease.OutBack, -3.5f, 12.25f)]
    [InlineData(Ease.InOutElastic, 1e6f, -1e-3f)]
    public void The_start_and_end_values_are_exact(Ease ease, float from, float to)
    {
        var rt = TweenKit.NewRuntime();
        var box = new Box { Value = from };
        var seen = new List<float>();
        rt.FloatTween(box, to, 0.5f).SetEase(ease).OnUpdate(() => seen.Add(box.Value));

        rt.Play(1.0);

        // The update callback also runs on the start frame, so the first value seen is the
        // untouched start.
        Assert.Equal(from, seen[0]);
        Assert.Equal(to, box.Value);
        Assert.Equal(to, seen[^1]);
    }

    [Fact]
    public void First_step_applies_the_start_and_later_steps_advance_by_frame_time()
    {
        var rt = TweenKit.NewRuntime();
        var box = new Box();
        var tween = rt.FloatTween(box, 1f, 1f).SetEase(Ease.Linear);
        // Creating a tween must not call the setter; the first step does.
        Assert.Equal(0, box.Writes);

        rt.Step(1, TweenKit.Tenth);
        Assert.Equal(1, box.Writes);
        Assert.Equal(0f, box.Value);
        Assert.Equal(0f, tween.Elapsed);

        rt.Step(3, TweenKit.Tenth);
        Assert.Equal(0.3f, box.Value, 4);
        Assert.Equal(0.3f, tween.Elapsed, 4);
    }

    [Fact]
    public void A_delay_holds_the_value_and_the_start_callback_until_it_has_passed()
    {
        var rt = TweenKit.NewRuntime();
        var box = new Box { Value = 5f };
        var starts = 0;
        rt.FloatTween(box, 6f, 1f).SetEase(Ease.Linear).SetDelay(0.5f).OnStart(() => starts++);

        // The start frame plus four steps make 0.4 s, still short of the delay. The next step
        // reaches 0.5 s and starts the tween at its start value; motion counts from there, so five
        // more steps give 5.5.
        rt.Play(0.4);
        Assert.Equal(0, box.Writes);
        Assert.Equal(0, starts);

        rt.Step(1, TweenKit.Tenth);
        Assert.Equal(1, starts);
        Assert.Equal(5f, box.Value, 4);

        rt.Step(5, TweenKit.Tenth);
        Assert.Equal(5.5f, box.Value, 4);
        Assert.Equal(1, starts);
    }

    /// <summary>
    /// At 1.2 s the second loop is 0.2 in: Restart gives 0.2, Yoyo runs backwards and gives 0.8,
    /// and Incremental builds on earlier loops, as 2.2 s gives 2.2. The rows at 5.0 lie past the
    /// end at 3 s; Yoyo stops at 1 there because its third loop runs forwards.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 0.5, 0.5f)]
    [InlineData(LoopType.Restart, 1.5, 0.5f)]
    [InlineData(LoopType.Restart, 1.2, 0.2f)]
    [InlineData(LoopType.Restart, 5.0, 1f)]
    [InlineData(LoopType.Yoyo, 0.5, 0.5f)]
    [InlineData(LoopType.Yoyo, 1.2, 0.8f)]
    [InlineData(LoopType.Yoyo, 2.5, 0.5f)]
    [InlineData(LoopType.Yoyo, 5.0, 1f)]
    [InlineData(LoopType.Incremental, 1.5, 1.5f)]
    [InlineData(LoopType.Incremental, 2.2, 2.2f)]
    [InlineData(LoopType.Incremental, 5.0, 3f)]
    public void Three_loops_of_one_second(LoopType type, double at, float expected)
    {
        var rt = TweenKit.NewRuntime();
        var box = new Box();
        rt.FloatTween(box, 1f, 1f).SetEase(Ease.Linear).SetLoops(3, type);

        rt.Play(at);

        Assert.Equal(expected, box.Value, 4);
    }

    [Fact]
    public void Two_yoyo_loops_end_exactly_where_they_began()
    {
        var rt = TweenKit.NewRuntime();
        var box = new Box { Value = 0.3f };
        var completed = 0;
        rt.FloatTween(box, 0.9f, 0.5f).SetEase(Ease.OutQuad).SetLoops(2, LoopType.Yoyo).OnComplete(() => completed++);

        rt.Play(2.0);

        // The second loop runs back to the start, so the final value is the start and not the
        // tween's target. Completion belongs to the whole tween, not to each loop.
        Assert.Equal(0.3f, box.Value);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void Endless_loops_never_complete_and_count_their_loops()
    {
        var rt = TweenKit.NewRuntime();
        var box = new Box();
        var completed = 0;
        var tween = rt.FloatTween(box, 1f, 0.5f).SetEase(Ease.Linear).SetLoops(-1).OnComplete(() => completed++);

        rt.Play(10.2);

        Assert.True(tween.IsActive);
        Assert.Equal(0, completed);
        // 10.2 s holds twenty loops of 0.5 s with 0.2 s left over, which is 0.4 of the next loop.
        Assert.Equal(20, tween.CompletedLoops);
        Assert.Equal(0.4f, box.Value, 3);
    }

    [Fact]
    public void Completion_fires_exactly_once_and_the_tween_leaves_the_manager()
    {
        var rt = TweenKit.NewRuntime();
        var box = new Box();
        var completed = 0;
        // The tween is used again after it has ended, so it must stay out of the pool; a recycled
        // instance could by then be serving a different tween. Complete and Kill on the ended
        // tween must do nothing.
        var tween = rt.FloatTween(box, 1f, 0.3f).OnComplete(() => completed++).SetRecyclable(false);
        Assert.Equal(1, rt.Tweens.ActiveCount);

        rt.Play(2.0);
        tween.Complete();
        tween.Kill(complete: true);

        Assert.Equal(1, completed);
        Assert.False(tween.IsActive);
        Assert.False(tween.IsPlaying);
        Assert.Equal(0, rt.Tweens.ActiveCount);
        Assert.Equal(1f, box.Value);
    }

    [Fact]
    public void Completion_of_a_whole_duration_lands_on_the_expected_frame()
    {
        var rt = TweenKit.NewRuntime();
        var box = new Box();
        var completedAt = -1;
        rt.FloatTween(box, 1f, 1f).OnComplete(() => completedAt = rt.Time.FrameCount);

        // One start frame plus sixty steps of 1/60 s make exactly the duration. If rounding in the
        // summed time left it just short of 1 s, completion would slip past the last frame and
        // completedAt would stay -1.
        rt.Step(61, 1.0 / 60.0);

        Assert.Equal(61, completedAt);
    }

    [Fact]
    public void Kill_without_completing_leaves_the_value_and_calls_nothing()
    {
        var rt = TweenKit.NewRuntime();
        var box = new Box();
        var completed = 0;
        var tween = rt.FloatTween(box, 1f, 1f).SetEase(Ease.Linear).OnComplete(() => completed++);
        rt.Play(0.4);
        var writes = box.Writes;

        tween.Kill();
        rt.Play(2.0);

        Assert.Equal(0.4f, box.Value, 4);
        // Counting writes also catches a setter call that repeats the same value.
        Assert.Equal(writes, box.Writes);
        Assert.Equal(0, completed);
        Assert.Equal(0, rt.Tweens.ActiveCount);
    }

    [Fact]
    public void Kill_with_completion_jumps_to_the_end_and_completes_once()
    {
        var rt = TweenKit.NewRuntime();
        var box = new Box();
        var completed = 0;
        var tween = rt.FloatTween(box, 8f, 1f).OnComplete(() => completed++);
        rt.Play(0.2);

        tween.Kill(complete: true);
        rt.Play(2.0);

        Assert.Equal(8f, box.Value);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void Completing_a_tween_that_never_started_starts_it_and_reaches_the_end()
    {
        var rt = TweenKit.NewRuntime();
        var box = new Box { Value = 2f };
        var log = new List<string>();
        var tween = rt.FloatTween(box, 4f, 1f).SetDelay(3f).OnStart(() => log.Add("start")).OnComplete(() => log.Add("complete"));

        // No frame has run and the 3 s delay is still pending. Complete skips the delay but still
        // fires the start callback before the completion one.
        tween.Complete();

        Assert.Equal(new[] { "start", "complete" }, log);
        Assert.Equal(4f, box.Value);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void Kill_all_and_kill_by_target_with_and_without_completion()
    {
        var rt = TweenKit.NewRuntime();
        var a = new Box();
        var b = new Box();
        var c = new Box();
        var completions = new List<string>();
        rt.FloatTween(a, 1f, 1f).SetTarget(a).OnComplete(() => completions.Add("a"));
        rt.FloatTween(b, 1f, 1f).SetTarget(b).OnComplete(() => completions.Add("b"));
        // The target is only a key for lookup: this tween writes to c but is filed under b, so
        // killing b finishes both, in the order they were created.
        rt.FloatTween(c, 1f, 1f).SetTarget(b).OnComplete(() => completions.Add("c"));
        rt.Play(0.1);

        Assert.True(rt.Tweens.IsTweening(b));
        Assert.Equal(2, rt.Tweens.Kill(b, complete: true));
        Assert.False(rt.Tweens.IsTweening(b));
        Assert.Equal(1f, b.Value);
        Assert.Equal(1f, c.Value);
        Assert.Equal(new[] { "b", "c" }, completions);
        Assert.Equal(1, rt.Tweens.ActiveCount);

        rt.Tweens.KillAll();
        rt.Play(1.0);
        Assert.Equal(0, rt.Tweens.ActiveCount);
        // KillAll without completion leaves the value part way and fires no callback, so the list
        // below still holds just b and c.
        Assert.True(a.Value < 1f);
        Assert.Equal(new[] { "b", "c" }, completions);
    }

    [Fact]
    public void Kill_all_from_a_completion_callback_spares_tweens_created_afterwards()
    {
        var rt = TweenKit.NewRuntime();
        var fader = new Box();
        var other = new Box();
        var later = new Box();
        rt.FloatTween(other, 1f, 5f);
        rt.FloatTween(fader, 1f, 0.2f).OnComplete(() =>
        {
            // This runs while the manager is in the middle of a step. The kill must cover the
            // tweens that exist now and not the one created on the next line, which has time to
            // finish before the run ends.
            rt.Tweens.KillAll();
            rt.FloatTween(later, 1f, 0.5f);
        });

        rt.Play(1.0);

        Assert.Equal(1f, later.Value);
        Assert.True(other.Value < 0.5f);
        Assert.Equal(0, rt.Tweens.ActiveCount);
    }

    [Fact]
    public void Unscaled_tweens_run_at_time_scale_zero_while_scaled_ones_freeze()
    {
        var rt = TweenKit.NewRuntime();
        var scaled = new Box();
        var unscaled = new Box();
        var delayed = 0;
        rt.FloatTween(scaled, 1f, 1f).SetEase(Ease.Linear);
        rt.FloatTween(unscaled, 1f, 1f).SetEase(Ease.Linear).SetUpdate(unscaled: true);
        rt.Tweens.DelayedCall(0.5f, () => delayed++, unscaled: true);
        // Adding 10 here and 1 above tells the two calls apart: a total of 1 means that only the
        // unscaled one fired.
        rt.Tweens.DelayedCall(0.5f, () => delayed += 10);
        rt.Time.TimeScale = 0f;

        rt.Play(0.6);

        Assert.Equal(0f, scaled.Value);
        Assert.Equal(0.6f, unscaled.Value, 4);
        Assert.Equal(1, delayed);

        rt.Time.TimeScale = 0.5f;
        rt.Step(4, TweenKit.Tenth);
        // Four steps at half speed give 0.2 s. No start frame is lost, because the scaled tween
        // already applied its start while time stood still.
        Assert.Equal(0.2f, scaled.Value, 4);
        Assert.Equal(1f, unscaled.Value);
    }

    [Fact]
    public void A_tween_on_a_destroyed_target_drops_out_without_calling_its_setter()
    {
        var rt = TweenKit.NewRuntime();
        var holder = rt.CreateObject("holder").AddComponent<Holder>();
        var box = holder.box;
        var callbacks = 0;
        // The completion callback adds 100 so that a tween completed by the destruction would
        // stand out from one that simply dropped out.
        rt.FloatTween(box, 1f, 1f).SetTarget(holder).OnUpdate(() => callbacks++).OnComplete(() => callbacks += 100);
        var mover = rt.CreateObject("mover");
        mover.Transform.TweenPosition(new Vector3(10f, 0f, 0f), 1f);
        rt.Play(0.3);
        var writes = box.Writes;
        var updates = callbacks;
        var position = mover.Transform.Position;

        rt.Destroy(holder.SceneObject);
        rt.Destroy(mover);
        rt.Play(2.0);

        Assert.Equal(writes, box.Writes);
        Assert.Equal(updates, callbacks);
        Assert.Equal(position, mover.Transform.Position);
        Assert.Equal(0, rt.Tweens.ActiveCount);
        Assert.Equal(0, rt.Log.ErrorCount);
    }

    [Fact]
    public void Pause_holds_the_value_and_play_resumes_from_there()
    {
        var rt = TweenKit.NewRuntime();
        var box = new Box();
        var tween = rt.FloatTween(box, 1f, 1f).SetEase(Ease.Linear);
        rt.Play(0.3);

        tween.Pause();
        Assert.False(tween.IsPlaying);
        rt.Play(1.0);
        Assert.Equal(0.3f, box.Value, 4);

        tween.Play();
        // Step, not Play: the tween resumes from 0.3 without another start frame, so two steps
        // reach 0.5.
        rt.Step(2, TweenKit.Tenth);
        Assert.Equal(0.5f, box.Value, 4);
        Assert.True(tween.IsPlaying);
    }

    [Fact]
    public void Restart_of_a_kept_tween_goes_back_to_the_start_and_completes_again()
    {
        var rt = TweenKit.NewRuntime();
        var box = new Box { Value = 1f };
        var completions = 0;
        var starts = 0;
        // Without auto-kill the tween stays active after completing, which Restart relies on.
        // Restart writes the start value immediately, and the second run fires the start and
        // completion callbacks again.
        var tween = rt.FloatTween(box, 3f, 0.5f).SetAutoKill(false).SetRecyclable(false)
            .OnStart(() => starts++).OnComplete(() => completions++);
        rt.Play(1.0);
        Assert.True(tween.IsActive);
        Assert.True(tween.IsComplete);
        Assert.Equal(3f, box.Value);

        tween.Restart();
        Assert.Equal(1f, box.Value);
        rt.Play(1.0);

        Assert.Equal(3f, box.Value);
        Assert.Equal(2, completions);
        Assert.Equal(2, starts);
    }

    [Fact]
    public void An_exception_in_a_callback_is_logged_and_ends_only_that_tween()
    {
        var rt = TweenKit.NewRuntime();
        var bad = new Box();
        var good = new Box();
        rt.FloatTween(bad, 1f, 1f).OnUpdate(() => throw new InvalidOperationException("boom"));
        rt.FloatTween(good, 1f, 1f);

        rt.Play(2.0);

        // Of the 21 frames, only the first one logs an error, because the throwing tween is
        // removed at once. The other tween still reaches its end.
        Assert.Equal(1, rt.Log.ErrorCount);
        Assert.Equal(1f, good.Value);
        Assert.Equal(0, rt.Tweens.ActiveCount);
    }

    [Fact]
    public void Reserved_transform_tweens_wait_in_the_pool_and_serve_the_next_position_and_scale_tweens()
    {
        var rt = TweenKit.NewRuntime();
        var target = rt.CreateObject("Target").Transform;
        target.ReserveTweens(2);
        Assert.Equal(2, rt.Tweens.PooledCount);

        // Position and scale tweens draw on the same reserve, so these two empty it, and both
        // return to the pool when they end.
        target.TweenScale(2f, 1f);
        target.TweenPositionX(3f, 1f);
        Assert.Equal(0, rt.Tweens.PooledCount);
        rt.Play(1.5);

        Assert.Equal(new Vector3(2f, 2f, 2f), target.LocalScale);
        Assert.Equal(3f, target.Position.X);
        Assert.Equal(2, rt.Tweens.PooledCount);
    }

    [Fact]
    public void A_dead_tween_serves_the_next_tween_before_any_reserved_one()
    {
        var rt = TweenKit.NewRuntime();
        var target = rt.CreateObject("Target").Transform;
        target.ReserveTweens(2);
        var first = target.TweenScale(2f, 0.1f);
        rt.Play(0.5);

        var next = target.TweenScale(1f, 0.1f);

        // At this point the pool holds the ended tween and one unused reserved tween. The ended
        // one is taken first, which leaves one behind.
        Assert.Same(first, next);
        Assert.Equal(1, rt.Tweens.PooledCount);
    }

    [Fact]
    public void Dead_tweens_are_pooled_and_serve_later_tweens()
    {
        var rt = TweenKit.NewRuntime();
        var box = new Box();
        var first = rt.FloatTween(box, 1f, 0.1f);
        rt.Play(0.5);
        Assert.Equal(1, rt.Tweens.PooledCount);

        var second = rt.FloatTween(box, 0f, 0.1f);

        // The variable first now refers to the running second tween, so a handle kept past a
        // tween's end can act on somebody else's tween unless SetRecyclable(false) was used.
        Assert.Same(first, second);
        Assert.Equal(0, rt.Tweens.PooledCount);
        Assert.True(second.IsActive);
        rt.Play(0.5);
        Assert.Equal(0f, box.Value);
    }

    [Fact]
    public void Zero_length_tweens_set_the_end_value_at_the_next_tween_step()
    {
        var rt = TweenKit.NewRuntime();
        var obj = rt.CreateObject("ship");
        var completed = 0;
        obj.Transform.TweenScale(0.3f, 0f).OnComplete(() => completed++);

        // The end value and the completion arrive in this single frame; a zero-length tween spends
        // no separate frame on its start.
        rt.Step(1, TweenKit.Tenth);

        Assert.Equal(new Vector3(0.3f), obj.Transform.LocalScale);
        Assert.Equal(1, completed);
        Assert.Equal(0, rt.Tweens.ActiveCount);
    }
}
