/*
 * Drives the TweenAnimation component, which builds and owns a tween from its fields, through
 * autoplay, pause, restart, disabling, cloning and destruction. Most tests share the Pulse helper,
 * an endless linear yoyo of the scale from 1 to 2 with one second each way, so the X scale reads
 * directly as elapsed time. TweenKit.Play is used where the tween still has to apply its start,
 * and Step where it resumes and no start frame is due.
 */
using System.Numerics;
using Shardfall.Engine;

namespace Shardfall.Engine.Tests.Tweens;

public class TweenAnimationTests
{
    private static (Runtime Rt, TweenAnimation Anim) Pulse(bool autoPlay = true)
    {
        var rt = TweenKit.NewRuntime();
        // The fields are set in the setup callback so that they are in place before autoplay reads
        // them.
        var anim = rt.CreateObject("badge").AddComponent<TweenAnimation>(a =>
        {
            a.animationType = TweenAnimationType.Scale;
            a.endValue = new Vector3(2f, 2f, 1f);
            a.duration = 1f;
            a.ease = Ease.Linear;
            a.loops = -1;
            a.loopType = LoopType.Yoyo;
            a.autoPlay = autoPlay;
        });
        return (rt, anim);
    }

    [Fact]
    public void Autoplay_starts_on_enable_and_loops_back_and_forth()
    {
        var (rt, anim) = Pulse();

        rt.Play(0.5);
        Assert.Equal(1.5f, anim.Transform.LocalScale.X, 4);
        rt.Play(1.0);
        // The second Play adds eleven frames, not ten, since its extra frame also counts on a
        // running tween. That makes 1.6 s: 0.6 s into the way back, so 2 - 0.6 = 1.4.
        Assert.Equal(1.4f, anim.Transform.LocalScale.X, 4);
        Assert.True(anim.IsPlaying);
        Assert.Equal(1, rt.Tweens.ActiveCount);
    }

    [Fact]
    public void Pause_holds_play_resumes_and_restart_goes_back_to_the_start()
    {
        var (rt, anim) = Pulse();
        rt.Play(0.3);

        anim.Pause();
        rt.Play(1.0);
        Assert.Equal(1.3f, anim.Transform.LocalScale.X, 4);
        Assert.False(anim.IsPlaying);

        anim.Play();
        // Resuming needs no start frame, so two steps go straight from 1.3 to 1.5.
        rt.Step(2, TweenKit.Tenth);
        Assert.Equal(1.5f, anim.Transform.LocalScale.X, 4);

        anim.Restart();
        // Restart writes the start value at once, before any step. The next frame is a start frame
        // again, which is why Play(0.2) then gives 1.2.
        Assert.Equal(Vector3.One, anim.Transform.LocalScale);
        rt.Play(0.2);
        Assert.Equal(1.2f, anim.Transform.LocalScale.X, 4);
    }

    [Fact]
    public void Without_autoplay_nothing_moves_until_play()
    {
        var (rt, anim) = Pulse(autoPlay: false);
        rt.Play(1.0);
        Assert.Equal(Vector3.One, anim.Transform.LocalScale);
        // The tween does not exist until Play creates it.
        Assert.Null(anim.Tween);

        anim.Play();
        rt.Play(0.3);
        Assert.Equal(1.3f, anim.Transform.LocalScale.X, 4);
    }

    [Fact]
    public void Disabling_pauses_enabling_resumes_and_destroying_ends_it()
    {
        var (rt, anim) = Pulse();
        rt.Play(0.4);

        anim.SceneObject.SetActive(false);
        rt.Play(1.0);
        Assert.Equal(1.4f, anim.Transform.LocalScale.X, 4);

        anim.SceneObject.SetActive(true);
        // The eleven frames spent disabled are not caught up: one step after enabling moves 1.4 to
        // 1.5.
        rt.Step(1, TweenKit.Tenth);
        Assert.Equal(1.5f, anim.Transform.LocalScale.X, 4);

        rt.Destroy(anim.SceneObject);
        rt.Step(2, TweenKit.Tenth);
        Assert.Equal(0, rt.Tweens.ActiveCount);
        Assert.False(anim.IsPlaying);
    }

    [Fact]
    public void Clones_animate_on_their_own()
    {
        var rt = TweenKit.NewRuntime();
        var template = rt.CreateTemplate("entry");
        template.AddComponent<TweenAnimation>(a =>
        {
            a.animationType = TweenAnimationType.Move;
            a.relative = true;
            a.endValue = new Vector3(0f, 10f, 0f);
            a.ease = Ease.Linear;
            a.loops = 1;
        });
        var first = rt.Clone(template, new Vector3(5f, 0f, 0f), Quaternion.Identity);
        var second = rt.Clone(template, new Vector3(-5f, 0f, 0f), Quaternion.Identity);
        // Pausing before the first step keeps this clone exactly at its spawn position, while the
        // other moves by the relative offset from its own: (5, 0, 0) plus (0, 10, 0).
        second.GetComponent<TweenAnimation>()!.Pause();

        rt.Play(2.0);

        Assert.Equal(new Vector3(5f, 10f, 0f), first.Transform.LocalPosition);
        Assert.Equal(new Vector3(-5f, 0f, 0f), second.Transform.LocalPosition);
        Assert.True(first.GetComponent<TweenAnimation>()!.Tween!.IsComplete);
    }

    [Theory]
    [InlineData(TweenAnimationType.Punch)]
    [InlineData(TweenAnimationType.Rotate)]
    public void Punch_and_rotate_loops_come_back_to_the_start_each_loop(TweenAnimationType type)
    {
        var rt = TweenKit.NewRuntime();
        var anim = rt.CreateObject("icon").AddComponent<TweenAnimation>(a =>
        {
            a.animationType = type;
            a.endValue = new Vector3(0.2f, 0.2f, 0f);
            a.angle = 360f;
            a.duration = 0.5f;
            a.ease = Ease.Linear;
            a.loops = 3;
            a.loopType = LoopType.Restart;
        });

        // Three loops of 0.5 s end at 1.5 s, inside this run. A full 360 degree turn ends on the
        // starting angle, which DeltaAngle compares without caring about 0 versus 360.
        rt.Play(2.0);

        Assert.Equal(Vector3.One, anim.Transform.LocalScale);
        Assert.Equal(0f, TweenMath.DeltaAngle(0f, anim.Transform.LocalEulerAngles.Z), 2);
        Assert.True(anim.Tween!.IsComplete);
    }

    [Fact]
    public void A_fade_with_nothing_to_fade_logs_one_warning()
    {
        var rt = TweenKit.NewRuntime();
        rt.CreateObject("bare").AddComponent<TweenAnimation>(a => a.animationType = TweenAnimationType.Fade);

        // Six frames run here, so a warning repeated per frame would show in the count.
        rt.Play(0.5);

        Assert.Equal(1, rt.Log.WarningCount);
        Assert.Equal(0, rt.Tweens.ActiveCount);
    }
}
