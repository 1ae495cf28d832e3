/*
 * Checks how a sequence places tweens, pauses and callbacks on one timeline and drives them from
 * there. Each test builds a sequence on a fresh runtime, moves time on with Play or Step, and then
 * reads Box values, transforms or a log filled by callbacks. Once added, a tween belongs to its
 * sequence: it no longer counts as active itself and follows the sequence's clock, pauses, loops
 * and end. Expected numbers come from where the timeline stands after the time played.
 */
using System.Numerics;
using Shardfall.Engine;

namespace Shardfall.Engine.Tests.Tweens;

public class SequenceTests
{
    /// <summary>Records "label@seconds" entries against the runtime's unscaled clock.</summary>
    private sealed class Timeline(Runtime rt)
    {
        public List<string> Entries { get; } = new();

        /// <summary>
        /// The time is read when the callback runs, not when Mark is called. Subtracting 0.1 makes
        /// a callback on the sequence's first step read 0.0.
        /// </summary>
        public Action Mark(string label) => () => Entries.Add($"{label}@{rt.Time.UnscaledTime - 0.1f:0.0}");
    }

    [Fact]
    public void Append_join_insert_interval_and_callbacks_play_in_timeline_order()
    {
        var rt = TweenKit.NewRuntime();
        var log = new Timeline(rt);
        var a = new Box();
        var b = new Box();
        var c = new Box();
        var d = new Box();
        // Append starts at the current end and Join beside the last appended tween, so a runs 0 to
        // 0.5 and b 0 to 0.3. The interval ends at 0.7. The delay of c counts as part of its
        // place: it starts at 0.8 and ends at 1.2. Insert and InsertCallback use absolute times,
        // so d runs 0.2 to 0.4 without moving the end.
        var seq = rt.Tweens.Sequence()
            .AppendCallback(log.Mark("begin"))
            .Append(rt.FloatTween(a, 1f, 0.5f).OnStart(log.Mark("a.start")).OnComplete(log.Mark("a.end")))
            .Join(rt.FloatTween(b, 1f, 0.3f).OnComplete(log.Mark("b.end")))
            .AppendInterval(0.2f)
            .AppendCallback(log.Mark("after-interval"))
            .Append(rt.FloatTween(c, 1f, 0.4f).SetDelay(0.1f).OnStart(log.Mark("c.start")).OnComplete(log.Mark("c.end")))
            .Insert(0.2f, rt.FloatTween(d, 1f, 0.2f).OnStart(log.Mark("d.start")).OnComplete(log.Mark("d.end")))
            .InsertCallback(0.6f, log.Mark("at-0.6"))
            .OnComplete(log.Mark("sequence.end"));

        Assert.Equal(1.2f, seq.Duration, 4);
        Assert.Equal(1, rt.Tweens.ActiveCount);
        rt.Play(2.0);

        Assert.Equal(
            new[]
            {
                "begin@0.0", "a.start@0.0", "d.start@0.2", "b.end@0.3", "d.end@0.4", "a.end@0.5", "at-0.6@0.6",
                "after-interval@0.7", "c.start@0.8", "c.end@1.2", "sequence.end@1.2",
            },
            log.Entries);
        Assert.All(new[] { a, b, c, d }, box => Assert.Equal(1f, box.Value));
        Assert.Equal(0, rt.Tweens.ActiveCount);
    }

    [Fact]
    public void One_long_frame_still_fires_everything_in_timeline_order()
    {
        var rt = TweenKit.NewRuntime();
        var order = new List<string>();
        var x = new Box();
        var y = new Box();
        rt.Tweens.Sequence()
            .Append(rt.FloatTween(x, 1f, 0.5f).OnComplete(() => order.Add("x")))
            .Join(rt.FloatTween(y, 1f, 0.1f).OnComplete(() => order.Add("y")))
            .InsertCallback(0.3f, () => order.Add("cb"))
            .OnComplete(() => order.Add("seq"));

        // Events lie at 0.1, 0.3 and 0.5, closer together than a 0.3 step, so one step may pass
        // several. They must fire by their place on the timeline: x was added first but ends last.
        rt.Step(1, 0.1);
        rt.Step(1, 0.3);
        rt.Step(1, 0.3);

        Assert.Equal(new[] { "y", "cb", "x", "seq" }, order);
    }

    [Fact]
    public void Nested_tweens_are_driven_by_the_sequence_not_on_their_own()
    {
        var rt = TweenKit.NewRuntime();
        var box = new Box();
        // Set to unscaled time on its own, yet once appended it follows the sequence. At 1.5 s the
        // interval has used 1 s, which leaves the tween halfway at 0.5.
        var inner = rt.FloatTween(box, 1f, 1f).SetEase(Ease.Linear).SetUpdate(unscaled: true);
        var seq = rt.Tweens.Sequence().AppendInterval(1f).Append(inner);

        Assert.Equal(1, rt.Tweens.ActiveCount);
        Assert.True(inner.IsNested);
        rt.Play(1.5);
        Assert.Equal(0.5f, box.Value, 4);

        seq.Pause();
        // Play and Kill on a nested tween have no effect: it stays active, and does not play while
        // its sequence is paused.
        inner.Play();
        inner.Kill();
        rt.Play(1.0);
        Assert.Equal(0.5f, box.Value, 4);
        Assert.True(inner.IsActive);
        Assert.False(inner.IsPlaying);

        seq.Play();
        rt.Play(1.0);
        Assert.Equal(1f, box.Value);
        Assert.False(inner.IsActive);
    }

    [Fact]
    public void Sequences_on_scaled_time_freeze_at_time_scale_zero_and_unscaled_ones_do_not()
    {
        var rt = TweenKit.NewRuntime();
        var scaled = new Box();
        var unscaled = new Box();
        rt.Tweens.Sequence().Append(rt.FloatTween(scaled, 1f, 0.5f));
        // SetUpdate is called on the sequence and not on the tween inside, and that is enough to
        // keep the tween moving at time scale zero.
        rt.Tweens.Sequence().Append(rt.FloatTween(unscaled, 1f, 0.5f)).SetUpdate(unscaled: true);
        rt.Time.TimeScale = 0f;

        rt.Play(1.0);

        Assert.Equal(0f, scaled.Value);
        Assert.Equal(1f, unscaled.Value);
    }

    [Fact]
    public void Restart_loops_rewind_the_children_and_fire_callbacks_every_loop()
    {
        var rt = TweenKit.NewRuntime();
        var box = new Box();
        var marks = 0;
        var childCompletions = 0;
        var done = 0;
        rt.Tweens.Sequence()
            .Append(rt.FloatTween(box, 1f, 0.5f).SetEase(Ease.Linear).OnComplete(() => childCompletions++))
            .AppendCallback(() => marks++)
            .Append(rt.FloatTween(box, 3f, 0.5f).SetEase(Ease.Linear))
            .SetLoops(3)
            .OnComplete(() => done++);

        rt.Play(1.2);
        // One loop lasts 1 s, so 1.2 s is 0.2 s into the second: 0.2 / 0.5 = 0.4. The first tween
        // therefore starts from 0 again, not from the 3 that the second one left. The callback at
        // 0.5 has been passed once so far.
        Assert.Equal(0.4f, box.Value, 4);
        Assert.Equal(1, marks);

        rt.Play(2.0);
        Assert.Equal(3f, box.Value);
        Assert.Equal(3, marks);
        Assert.Equal(3, childCompletions);
        // Children complete once per loop, the sequence only after the last one.
        Assert.Equal(1, done);
    }

    [Fact]
    public void Yoyo_loops_play_the_timeline_backwards()
    {
        var rt = TweenKit.NewRuntime();
        var obj = rt.CreateObject("logo");
        rt.Tweens.Sequence()
            .Append(obj.Transform.TweenLocalPositionX(2f, 1f).SetEase(Ease.Linear))
            .Append(obj.Transform.TweenLocalPositionY(4f, 1f).SetEase(Ease.Linear))
            .SetLoops(2, LoopType.Yoyo);

        rt.Play(1.5);
        // The timeline stands at 1.5 s: X is finished and Y is halfway to 4.
        Assert.Equal(2f, obj.Transform.LocalPosition.X);
        Assert.Equal(2f, obj.Transform.LocalPosition.Y, 4);

        rt.Play(1.0);
        Assert.Equal(2f, obj.Transform.LocalPosition.X);
        // 1.6 is 4 * 0.4, so the timeline stands at 1.4 s, 0.6 s into the way back from 2 s. X
        // still holds 2 because its part, the first second, has not been reached again.
        Assert.Equal(1.6f, obj.Transform.LocalPosition.Y, 4);

        rt.Play(2.0);
        Assert.Equal(Vector3.Zero, obj.Transform.LocalPosition);
    }

    [Fact]
    public void Killing_a_sequence_with_completion_plays_the_rest_through_at_once()
    {
        var rt = TweenKit.NewRuntime();
        var log = new List<string>();
        var fill = new Box();
        var obj = rt.CreateObject("logo");
        var seq = rt.Tweens.Sequence()
            .Append(rt.FloatTween(fill, 1f, 1f).SetDelay(0.1f).OnComplete(() => log.Add("caption")))
            .Append(obj.Transform.TweenPunchScale(new Vector3(0.1f), 0.5f))
            .Join(obj.Transform.TweenLocalPositionY(30f, 0.15f))
            .Append(obj.Transform.TweenScale(0.8f, 0.25f))
            .OnComplete(() => log.Add("done"));
        rt.Play(0.3);

        // At this point even the first tween is unfinished. Completing must run the rest in order,
        // so "caption" comes before "done", and each property ends at its last target: the scale
        // at 0.8 despite the punch before it.
        seq.Kill(complete: true);

        Assert.Equal(new[] { "caption", "done" }, log);
        Assert.Equal(1f, fill.Value);
        Assert.Equal(new Vector3(0.8f), obj.Transform.LocalScale);
        Assert.Equal(30f, obj.Transform.LocalPosition.Y);
        Assert.Equal(0, rt.Tweens.ActiveCount);
    }

    [Fact]
    public void Killing_a_sequence_without_completion_stops_its_children_where_they_are()
    {
        var rt = TweenKit.NewRuntime();
        var box = new Box();
        // The completion callback would set -1, so a value that stays at 0.5 proves that Kill did
        // not fire it.
        var child = rt.FloatTween(box, 1f, 1f).SetEase(Ease.Linear).OnComplete(() => box.Value = -1f);
        var seq = rt.Tweens.Sequence().Append(child);
        rt.Play(0.5);

        seq.Kill();
        rt.Play(1.0);

        Assert.Equal(0.5f, box.Value, 4);
        Assert.False(child.IsActive);
    }

    [Fact]
    public void A_sequence_is_locked_once_it_plays_and_rejects_used_tweens()
    {
        var rt = TweenKit.NewRuntime();
        var box = new Box();
        var running = rt.FloatTween(box, 1f, 1f);
        var seq = rt.Tweens.Sequence();
        // One step is enough to count as having played, both for the sequence and for the tween.
        rt.Step(1, TweenKit.Tenth);

        Assert.Throws<InvalidOperationException>(() => seq.AppendInterval(1f));
        // A sequence that has not played still accepts children, but it refuses a tween that has
        // already run, itself, and a tween that another sequence owns.
        var fresh = rt.Tweens.Sequence();
        Assert.Throws<InvalidOperationException>(() => fresh.Append(running));
        Assert.Throws<InvalidOperationException>(() => fresh.Append(fresh));
        var child = rt.FloatTween(box, 0f, 1f);
        fresh.Append(child);
        Assert.Throws<InvalidOperationException>(() => rt.Tweens.Sequence().Append(child));
    }

    [Fact]
    public void A_child_whose_target_is_destroyed_is_skipped_while_the_sequence_goes_on()
    {
        var rt = TweenKit.NewRuntime();
        var logo = rt.CreateObject("logo");
        var other = new Box();
        var done = 0;
        rt.Tweens.Sequence()
            .Append(logo.Transform.TweenScale(2f, 1f))
            .Append(rt.FloatTween(other, 1f, 1f))
            .OnComplete(() => done++);
        rt.Play(0.5);
        // Taken before the object is destroyed, halfway through its tween. The value must not
        // change afterwards, while the next tween and the completion still run.
        var scale = logo.Transform.LocalScale;

        rt.Destroy(logo);
        rt.Play(2.0);

        Assert.Equal(scale, logo.Transform.LocalScale);
        Assert.Equal(1f, other.Value);
        Assert.Equal(1, done);
    }

    /// <summary>
    /// All callbacks sit at time 0, so the timeline has no length. They fire in the order they were
    /// added, and OnComplete follows in the same step.
    /// </summary>
    [Fact]
    public void An_empty_sequence_of_callbacks_fires_them_all_on_its_first_step()
    {
        var rt = TweenKit.NewRuntime();
        var fired = new List<int>();
        rt.Tweens.Sequence().AppendCallback(() => fired.Add(1)).InsertCallback(0f, () => fired.Add(2)).OnComplete(() => fired.Add(3));

        rt.Step(1, TweenKit.Tenth);

        Assert.Equal(new[] { 1, 2, 3 }, fired);
    }
}
