/*
 * Covers text tweens: how a string is split into units, how those units are revealed or scrambled
 * over time, and how tweens are killed through their label. The setters passed to ToText record
 * what is written, so assertions can look at every intermediate string as well as the last one. A
 * label is just an object used as the tween's target; nothing is drawn.
 */
using Shardfall.Engine;

namespace Shardfall.Engine.Tests.Tweens;

public class TextTweenTests
{
    private const string Rich = "<color=#fff>Gold</color> <b>x2</b> a<b";

    /// <summary>
    /// A tag counts as one unit in rich mode only, and only when it is a real tag: a '&lt;' before
    /// a space, an empty "&lt;&gt;" and an unclosed '&lt;' stay plain characters. The emoji is a
    /// surrogate pair, two chars in one unit, so revealing by unit cannot cut it in half.
    /// </summary>
    [Theory]
    [InlineData("<b>Hi</b>", true, new[] { "<b>", "H", "i", "</b>" })]
    [InlineData("<b>Hi</b>", false, new[] { "<", "b", ">", "H", "i", "<", "/", "b", ">" })]
    [InlineData("<color=#fff>A</color>", true, new[] { "<color=#fff>", "A", "</color>" })]
    [InlineData("1 < 2 <>", true, new[] { "1", " ", "<", " ", "2", " ", "<", ">" })]
    [InlineData("a<b", true, new[] { "a", "<", "b" })]
    [InlineData("x\U0001F680y", true, new[] { "x", "\U0001F680", "y" })]
    public void Text_is_split_into_units_with_each_tag_one_unit(string text, bool rich, string[] units) =>
        Assert.Equal(units, TextTweenBase.UnitsOf(text, rich));

    [Fact]
    public void Scrambled_text_keeps_every_tag_whole_and_ends_exactly_on_the_target()
    {
        var rt = TweenKit.NewRuntime();
        var label = new object();
        var written = new List<string>();
        rt.Tweens.ToText(written.Add, Rich, 1.5f, richText: true, scrambleChars: ScrambleChars.All, target: label)
            .SetEase(Ease.OutQuad).SetUpdate(unscaled: true);
        // Time is frozen on purpose: the tween can still finish because it runs on unscaled time.
        rt.Time.TimeScale = 0f;

        rt.Play(2.0);

        Assert.Equal(Rich, written[^1]);
        // These are the offsets of the tags in Rich: the first is 12 chars long and "Gold" takes
        // 12 to 15, so the closing tag sits at 16. They hold in every write because scrambling
        // keeps the length. The final "<b" is unclosed and therefore not listed.
        var tags = new[] { (0, "<color=#fff>"), (16, "</color>"), (25, "<b>"), (30, "</b>") };
        foreach (var text in written)
        {
            Assert.Equal(Rich.Length, text.Length);
            foreach (var (index, tag) in tags)
            {
                Assert.Equal(tag, text.Substring(index, tag.Length));
            }
        }

        Assert.Contains(written, w => w != Rich && w.StartsWith("<color=#fff>G", StringComparison.Ordinal));
    }

    [Fact]
    public void Unrevealed_characters_are_drawn_from_the_set_and_white_space_stays()
    {
        var rt = TweenKit.NewRuntime();
        string? last = null;
        rt.Tweens.ToText(s => last = s, "ab cd", 1f, scrambleChars: ScrambleChars.Numerals).SetEase(Ease.Linear);

        // A single step leaves the tween at zero elapsed time, so no letter is revealed yet.
        rt.Step(1, TweenKit.Tenth);

        Assert.NotNull(last);
        Assert.Equal(5, last!.Length);
        Assert.Equal(' ', last[2]);
        Assert.All(last.Remove(2, 1), c => Assert.InRange(c, '0', '9'));
    }

    [Fact]
    public void Without_a_scramble_set_the_text_types_in_as_a_growing_prefix()
    {
        var rt = TweenKit.NewRuntime();
        var written = new List<string>();
        rt.Tweens.ToText(written.Add, "<b>Upgrade</b>", 1f, scrambleChars: null).SetEase(Ease.Linear);

        rt.Play(1.0);

        Assert.Equal("<b></b>", written[0]);
        // Index 4 is the write at 0.4 s, as index 0 is the start frame. Forty percent of seven
        // letters is 2.8, and two whole letters show.
        Assert.Equal("<b>Up</b>", written[4]);
        Assert.Equal("<b>Upgrade</b>", written[^1]);
    }

    [Fact]
    public void Scrambling_is_seeded_and_leaves_the_game_random_sequence_alone()
    {
        string Run(out uint nextGameDraw)
        {
            var rt = TweenKit.NewRuntime(seed: 9);
            var seen = "";
            rt.Tweens.ToText(s => seen += s + "|", "scramble me", 1f);
            rt.Play(0.5);
            nextGameDraw = rt.Random.NextUInt();
            return seen;
        }

        var first = Run(out var drawA);
        var second = Run(out var drawB);

        Assert.Equal(first, second);
        // A fresh generator with the same seed gives the same first number, so the tween cannot
        // have drawn from the runtime's own generator.
        Assert.Equal(new Rng(9).NextUInt(), drawA);
        Assert.Equal(drawA, drawB);
    }

    [Fact]
    public void Killing_text_tweens_of_a_label_stops_them_but_not_their_own_writes()
    {
        var rt = TweenKit.NewRuntime();
        var label = new object();
        var other = new object();
        var text = "";
        var otherText = "";
        rt.Tweens.ToText(s =>
        {
            text = s;
            // This kill happens inside the tween's own write, and the tween must outlive it; the
            // same call made from outside, further down, does end it.
            rt.Tweens.KillTextTweens(label);
        }, "hello", 1f, target: label);
        rt.Tweens.ToText(s => otherText = s, "world", 1f, target: other);
        rt.Play(0.3);
        Assert.Equal(2, rt.Tweens.ActiveCount);

        rt.Tweens.KillTextTweens(label);
        var frozen = text;
        rt.Play(1.0);

        Assert.Equal(frozen, text);
        Assert.Equal("world", otherText);
        Assert.Equal(0, rt.Tweens.ActiveCount);
    }

    [Fact]
    public void A_text_tween_in_a_sequence_stops_writing_when_killed_by_label_and_the_sequence_goes_on()
    {
        var rt = TweenKit.NewRuntime();
        var label = new object();
        var text = "";
        var done = false;
        rt.Tweens.Sequence()
            .Append(rt.Tweens.ToText(s => text = s, "typing", 1f, target: label))
            .OnComplete(() => done = true);
        rt.Play(0.2);

        rt.Tweens.KillTextTweens(label);
        // A later write by the tween would overwrite this marker. The enclosing sequence must
        // still run to its end and complete.
        text = "set by code";
        rt.Play(1.0);

        Assert.Equal("set by code", text);
        Assert.True(done);
    }
}
