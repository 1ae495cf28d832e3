/*
 * Exercises the transform tween shortcuts and the static facade by stepping a headless runtime by
 * hand and reading the results back. Every test builds its own runtime, creates its tweens,
 * advances time and then asserts. TweenKit.Play spends one extra frame applying the start value,
 * so Play(0.5) leaves a fresh tween at 0.5 s elapsed, while Step has no such allowance. Easing is
 * set to linear where a midpoint is worked out by hand.
 */
using System.Numerics;
using Shardfall.Engine;
using TweenFacade = Shardfall.Engine.Tweens;

namespace Shardfall.Engine.Tests.Tweens;

public class ShortcutTests
{
    [Fact]
    public void Transform_shortcuts_start_from_the_value_at_start_and_reach_their_targets()
    {
        var rt = TweenKit.NewRuntime();
        var parent = rt.CreateObject("parent");
        parent.Transform.Position = new Vector3(100f, 0f, 0f);
        var obj = rt.CreateObject("obj");
        obj.Transform.SetParent(parent.Transform, keepWorld: false);
        obj.Transform.LocalPosition = new Vector3(1f, 2f, 3f);

        // The parent's offset makes world and local differ: world X starts at 100 + 1 = 101, so
        // halfway to 110 is 105.5.
        var world = obj.Transform.TweenPosition(new Vector3(110f, 5f, 0f), 1f).SetEase(Ease.Linear);
        var scale = obj.Transform.TweenScale(new Vector3(2f, 3f, 1f), 1f).SetEase(Ease.Linear);
        rt.Play(0.5);

        Assert.Equal(105.5f, obj.Transform.Position.X, 3);
        Assert.Equal(3.5f, obj.Transform.Position.Y, 3);
        Assert.Equal(1.5f, obj.Transform.LocalScale.X, 4);
        Assert.Equal(2f, obj.Transform.LocalScale.Y, 4);
        Assert.Same(obj.Transform, world.Target);
        Assert.Same(obj.Transform, scale.Target);

        rt.Play(1.0);
        Assert.Equal(110f, obj.Transform.Position.X, 3);
        Assert.Equal(new Vector3(2f, 3f, 1f), obj.Transform.LocalScale);
    }

    [Fact]
    public void Axis_shortcuts_move_one_coordinate_and_leave_the_others_to_other_code()
    {
        var rt = TweenKit.NewRuntime();
        var obj = rt.CreateObject("group");
        obj.Transform.LocalPosition = new Vector3(-300f, 7f, 1f);
        obj.Transform.TweenLocalPositionX(0f, 0.2f).SetEase(Ease.OutBack);
        // One step captures and applies the start, so the Y written next lands in the middle of a
        // running tween. It survives because the tween writes back X alone.
        rt.Step(1, TweenKit.Tenth);

        obj.Transform.LocalPosition = obj.Transform.LocalPosition with { Y = 50f };
        rt.Play(0.5);

        Assert.Equal(new Vector3(0f, 50f, 1f), obj.Transform.LocalPosition);
    }

    /// <summary>
    /// From 10 to 350 the short way is -20 degrees, so halfway is 0; the long way is +340, so
    /// halfway is 10 + 170 = 180. From 350 to 20 the short way crosses zero: 350 + 15 wraps to 5.
    /// </summary>
    [Theory]
    [InlineData(10f, 350f, true, 0.5f, 0f)]
    [InlineData(10f, 350f, false, 0.5f, 180f)]
    [InlineData(350f, 20f, true, 0.5f, 5f)]
    [InlineData(90f, 180f, true, 1f, 180f)]
    public void Rotation_z_takes_the_short_way_unless_told_otherwise(float from, float to, bool shortest, float at, float expected)
    {
        var rt = TweenKit.NewRuntime();
        var obj = rt.CreateObject("turret");
        obj.Transform.LocalRotation = Rotations.AboutZ(from);
        obj.Transform.TweenRotationZ(to, 1f, shortest).SetEase(Ease.Linear);

        rt.Play(at);

        Assert.Equal(0f, TweenMath.DeltaAngle(expected, obj.Transform.LocalEulerAngles.Z), 2);
    }

    [Fact]
    public void Rotate_by_turns_whole_circles()
    {
        var rt = TweenKit.NewRuntime();
        var obj = rt.CreateObject("spinner");
        var angles = new List<float>();
        obj.Transform.TweenRotateZBy(720f, 1f).SetEase(Ease.Linear).OnUpdate(() => angles.Add(obj.Transform.LocalEulerAngles.Z));

        rt.Play(1.0);

        var turned = 0f;
        for (var i = 1; i < angles.Count; i++)
        {
            // Each frame turns 72 degrees, under half a circle, so the wrapped difference gives
            // the true turn even across zero: 288 to 0 is -288, which must count as 72 for the sum
            // to reach 720.
            turned += Rotations.Wrap(angles[i] - angles[i - 1]);
        }

        Assert.Equal(72f, angles[1], 2);
        Assert.Equal(720f, turned, 1);
        Assert.Equal(0f, TweenMath.DeltaAngle(0f, obj.Transform.LocalEulerAngles.Z), 2);
    }

    [Theory]
    [InlineData(10, 1f)]
    [InlineData(4, 0.5f)]
    [InlineData(1, 0f)]
    public void Punch_scale_swings_and_returns_exactly_to_the_start_scale(int vibrato, float elasticity)
    {
        var rt = TweenKit.NewRuntime();
        var obj = rt.CreateObject("logo");
        var start = new Vector3(0.8f, 0.9f, 1f);
        obj.Transform.LocalScale = start;
        var peak = 0f;
        var dip = 0f;
        obj.Transform.TweenPunchScale(new Vector3(0.1f, 0.1f, 0.1f), 1f, vibrato, elasticity).OnUpdate(() =>
        {
            var d = obj.Transform.LocalScale.X - start.X;
            peak = Math.Max(peak, d);
            dip = Math.Min(dip, d);
        });

        // Hundredth-second steps sample the swing finely enough to catch its peak, and 200 of them
        // run about twice the duration, so the tween has ended before the exact comparison.
        for (var i = 0; i < 200; i++)
        {
            rt.Step(1, 0.01);
        }

        Assert.Equal(start, obj.Transform.LocalScale);
        Assert.True(peak > 0.05f, $"peak {peak}");
        Assert.True(peak <= 0.1f + 1e-6f);
        // With zero elasticity or a single vibrato the scale must not swing below its start, apart
        // from float error.
        if (elasticity == 0f || vibrato == 1)
        {
            Assert.True(dip >= -1e-6f, $"dip {dip}");
        }
        else
        {
            Assert.True(dip < -0.01f, $"dip {dip}");
        }
    }

    [Fact]
    public void Killing_by_transform_stops_every_shortcut_on_it()
    {
        var rt = TweenKit.NewRuntime();
        var obj = rt.CreateObject("ship");
        var other = rt.CreateObject("other");
        obj.Transform.TweenScale(0f, 1f);
        obj.Transform.TweenLocalPosition(Vector3.One, 1f);
        other.Transform.TweenScale(0f, 1f);
        rt.Play(0.2);

        Assert.Equal(2, rt.Tweens.Kill(obj.Transform));
        Assert.Equal(1, rt.Tweens.ActiveCount);
    }

    [Fact]
    public void Float_tweens_through_the_static_facade_use_the_current_runtime()
    {
        var rt = TweenKit.NewRuntime();
        var value = 0f;
        var called = false;
        // The alias is needed because a plain Tweens here would bind to this namespace's own last
        // part instead of the engine class.
        TweenFacade.To(() => value, v => value = v, 4f, 0.5f);
        TweenFacade.DelayedCall(0.3f, () => called = true);
        TweenFacade.Sequence().AppendInterval(0.1f);
        Assert.Equal(3, rt.Tweens.ActiveCount);

        rt.Play(1.0);

        Assert.Equal(4f, value);
        Assert.True(called);
        Assert.Equal(0, rt.Tweens.ActiveCount);
    }
}
