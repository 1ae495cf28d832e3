/*
 * Checks two effects of scenes: which running tweens KillInScene ends, and which priority an
 * asynchronous load takes. Both tests build a runtime through TweenKit and register scene A with
 * an empty build step.
 */
using System.Numerics;
using Shardfall.Engine;

namespace Shardfall.Engine.Tests.Tweens;

public class KillInSceneTests
{
    [Fact]
    public void Only_tweens_animating_the_left_scene_die_and_kept_or_targetless_tweens_play_on()
    {
        var rt = TweenKit.NewRuntime();
        rt.Scenes.Add("A", (_, _) => { });
        rt.Scenes.LoadNow("A");
        var scene = rt.Scenes.ActiveScene;

        var local = rt.CreateObject("Local");
        var kept = rt.CreateObject("Kept");
        rt.KeepAcrossLoads(kept);
        var loose = new Box();

        // The setter does nothing, so SetTarget is the only tie between this tween and the scene.
        rt.Tweens.To(() => 0f, _ => { }, 1f, 5f).SetTarget(local.Transform);
        var keptFade = kept.Transform.TweenScale(2f, 5f);
        rt.FloatTween(loose, 1f, 5f);
        // The scene's object sits two levels down, inside a nested sequence. That is enough to end
        // the whole outer sequence, although its first child animates the kept object.
        var mixed = rt.Tweens.Sequence()
            .Append(kept.Transform.TweenLocalPositionX(3f, 1f))
            .Append(rt.Tweens.Sequence().Append(local.Transform.TweenScale(0.5f, 1f)));
        var keptOnly = rt.Tweens.Sequence().Append(kept.Transform.TweenLocalPositionY(3f, 1f)).SetRecyclable(false);
        rt.Play(0.1);

        // Two are killed: the tween on local and the mixed sequence, counted once without its
        // children. Left are keptFade, the loose tween and keptOnly, the three in ActiveCount.
        Assert.Equal(2, rt.Tweens.KillInScene(scene));
        Assert.False(rt.Tweens.IsTweening(local.Transform));
        Assert.True(keptFade.IsActive);
        Assert.True(keptOnly.IsActive);
        Assert.False(mixed.IsActive);
        Assert.Equal(3, rt.Tweens.ActiveCount);

        rt.Play(0.5);
        Assert.True(loose.Value > 0f);
        Assert.True(kept.Transform.LocalScale.X > 1f);
        Assert.Equal(Vector3.One, local.Transform.LocalScale);
    }

    [Fact]
    public void Async_loads_take_the_background_loading_priority_at_their_start()
    {
        var rt = TweenKit.NewRuntime();
        rt.Scenes.Add("A", (_, _) => { });
        rt.Scenes.BackgroundLoadingPriority = ThreadPriority.Lowest;
        var low = rt.Scenes.LoadAsync("A")!;
        // Changed after the first load has begun, which must keep the priority it started with.
        rt.Scenes.BackgroundLoadingPriority = ThreadPriority.Normal;
        var normal = rt.Scenes.LoadAsync("A")!;

        Assert.Equal((int)ThreadPriority.Lowest, low.Priority);
        Assert.Equal((int)ThreadPriority.Normal, normal.Priority);
    }
}
