/*
 * Runs tweens on UI and sprite components over simulated time and checks the values they leave
 * behind. Each test builds its own runtime through TweenKit, starts tweens on freshly added
 * components, advances time with Play or Step, then reads the properties back. The text tests also
 * watch ActiveCount, because a label's typing tween has to end when other code takes over the
 * text.
 */
using System.Numerics;
using Shardfall.Engine;

namespace Shardfall.Engine.Tests.Tweens;

public class UiTweenTests
{
    [Fact]
    public void Canvas_alpha_image_fill_anchored_position_and_colours_reach_their_targets_on_unscaled_time()
    {
        var rt = TweenKit.NewRuntime();
        var panel = rt.CreateObject("panel");
        var group = panel.AddComponent<CanvasGroup>(g => g.alpha = 0f);
        var logo = rt.CreateObject("logo").AddComponent<Image>(i => i.fillAmount = 0f);
        var card = rt.CreateObject("card").AddComponent<RectTransform>(r => r.anchoredPosition = new Vector2(-400f, 12f));
        var label = rt.CreateObject("label").AddComponent<Text>();
        var sprite = rt.CreateObject("sprite").AddComponent<SpriteRenderer>();
        // Scaled time stands still from here on, so the tweens below advance through their
        // unscaled setting. The longest lasts 0.75 s, which the 0.1 s and 1.0 s of play cover.
        rt.Time.TimeScale = 0f;

        group.TweenAlpha(1f, 0.2f).SetUpdate(unscaled: true);
        logo.TweenFill(1f, 0.75f).SetUpdate(unscaled: true);
        card.TweenAnchoredPositionX(0f, 0.2f).SetEase(Ease.OutBack).SetUpdate(unscaled: true);
        label.TweenColor(Color.Red, 0.5f).SetUpdate(unscaled: true);
        sprite.TweenAlpha(0.25f, 0.5f).SetUpdate(unscaled: true);
        rt.Play(0.1);
        Assert.InRange(group.alpha, 0.1f, 0.99f);

        rt.Play(1.0);

        Assert.Equal(1f, group.alpha);
        Assert.Equal(1f, logo.fillAmount);
        // OutBack overshoots before it settles, so an exact 0 shows that the tween lands on its
        // end value. The y of 12 survives because the tween drives x alone.
        Assert.Equal(new Vector2(0f, 12f), card.anchoredPosition);
        Assert.Equal(Color.Red, label.color);
        Assert.Equal(new Color(1f, 1f, 1f, 0.25f), sprite.color);
        Assert.Same(group, rt.Tweens.Sequence().Join(group.TweenAlpha(0f, 1f)).SetTarget(group).Target);
    }

    [Fact]
    public void A_label_types_in_with_tags_whole_and_ends_on_the_exact_text()
    {
        var rt = TweenKit.NewRuntime();
        var label = rt.CreateObject("txt").AddComponent<Text>();
        const string target = "<b>Heal</b> +<color=#ff0>20</color>";
        var seen = new List<string>();
        label.TweenText(target, 1.5f).SetEase(Ease.OutQuad).OnUpdate(() => seen.Add(label.text));

        rt.Play(2.0);

        Assert.Equal(target, label.text);
        Assert.All(seen, s =>
        {
            // Text not yet typed still takes up its place, so the length is constant and the tags
            // sit at fixed indexes: 3 characters of opening tag and 4 of the word put the closing
            // tag at 7, and 4 + 2 more put the colour tag at 13.
            Assert.Equal(target.Length, s.Length);
            Assert.StartsWith("<b>", s);
            Assert.Equal("</b>", s.Substring(7, 4));
            Assert.Equal("<color=#ff0>", s.Substring(13, 12));
            Assert.EndsWith("</color>", s);
        });
    }

    [Fact]
    public void Setting_the_label_text_stops_its_text_tween_and_a_new_text_tween_replaces_the_old()
    {
        var rt = TweenKit.NewRuntime();
        var label = rt.CreateObject("txt").AddComponent<Text>();
        label.TweenText("first text", 1f);
        rt.Play(0.3);

        label.text = "by code";
        rt.Play(1.0);
        Assert.Equal("by code", label.text);
        Assert.Equal(0, rt.Tweens.ActiveCount);

        label.TweenText("old one", 1f);
        rt.Play(0.2);
        // The old tween lives on while the new one waits out its delay, hence a count of 2 after
        // one more step. The new one ends 0.9 s after the old one started and the old one would
        // end at 1.0 s, so without the replacement "old one" would be written last.
        label.TweenText("new one", 0.5f).SetDelay(0.2f);
        rt.Step(1, TweenKit.Tenth);
        Assert.Equal(2, rt.Tweens.ActiveCount);
        rt.Play(1.0);

        Assert.Equal("new one", label.text);
        Assert.Equal(0, rt.Tweens.ActiveCount);
        label.text = "after";
        Assert.Equal("after", label.text);
    }

    /// <summary>
    /// The rows write before any frame has run, during the 0.5 s delay, and 0.3 s into the typing.
    /// Playing 2.5 s outlasts the longest case, 0.5 + 1.5 = 2.0 s, so a surviving tween would have
    /// put "120" back.
    /// </summary>
    [Theory]
    [InlineData(0.0, 0.0)]
    [InlineData(0.5, 0.2)]
    [InlineData(0.0, 0.3)]
    public void A_direct_write_kills_a_text_tween_that_has_not_begun_or_is_typing(double delay, double writeAt)
    {
        var rt = TweenKit.NewRuntime();
        var label = rt.CreateObject("coins").AddComponent<Text>();
        label.TweenText("120", 1.5f).SetDelay((float)delay).SetUpdate(true);
        if (writeAt > 0)
        {
            rt.Play(writeAt);
        }

        label.text = "100";
        rt.Play(2.5);

        Assert.Equal("100", label.text);
        Assert.Equal(0, rt.Tweens.ActiveCount);
    }

    [Fact]
    public void Kill_text_tweens_on_a_label_stops_its_typing()
    {
        var rt = TweenKit.NewRuntime();
        var label = rt.CreateObject("txt").AddComponent<Text>();
        label.TweenText("typing along", 1f, scrambleChars: null);
        rt.Play(0.5);
        var partial = label.text;

        // Killing neither completes nor rewinds the text: the half-typed string stays as it was.
        rt.Tweens.KillTextTweens(label);
        rt.Play(1.0);

        Assert.Equal(partial, label.text);
        Assert.NotEqual("typing along", partial);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Tween_animation_fades_a_canvas_group_an_image_or_a_sprite(int kind)
    {
        var rt = TweenKit.NewRuntime();
        var obj = rt.CreateObject("fading");
        // Returns a getter that reads the live component, so the final check sees the faded value
        // whichever type was added. The component is on the object before the TweenAnimation is.
        Func<float> alpha = kind switch
        {
            0 => ((Func<CanvasGroup, Func<float>>)(g => () => g.alpha))(obj.AddComponent<CanvasGroup>()),
            1 => ((Func<Image, Func<float>>)(i => () => i.color.a))(obj.AddComponent<Image>()),
            _ => ((Func<SpriteRenderer, Func<float>>)(s => () => s.color.a))(obj.AddComponent<SpriteRenderer>()),
        };
        obj.AddComponent<TweenAnimation>(a =>
        {
            a.animationType = TweenAnimationType.Fade;
            a.alpha = 0.2f;
            a.duration = 0.5f;
            a.loops = 1;
        });

        rt.Play(1.0);

        Assert.Equal(0.2f, alpha());
        Assert.Equal(0, rt.Log.WarningCount);
    }
}
