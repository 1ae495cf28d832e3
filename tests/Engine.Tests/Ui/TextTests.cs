/*
 * Checks text measuring, wrapping, alignment, rich-text tags, best fit and the bitmap font, and
 * that the several ways of setting text agree. The font is monospaced, with an advance of 0.6
 * times the font size and a line height equal to it, so expected positions follow from character
 * counts. Layout tests build a Text through Label and read its glyphs directly; only the drawing
 * test runs a frame and looks at the draw list. Spaces and tags yield no glyphs, though spaces
 * still take up width, so glyph indices differ from string indices.
 */
using System.Numerics;
using Shardfall.Engine;

namespace Shardfall.Engine.Tests.Ui;

public class TextTests
{
    /// <summary>
    /// At size 10 a character is 6 wide. With rich text off, the coloured sample counts its 15 + 2
    /// + 8 = 25 characters, so 150. A size tag is dropped without changing the measure, an unknown
    /// tag counts as plain text, and an empty string still has the height of one line.
    /// </summary>
    [Theory]
    [InlineData("Hello", 20, true, 60f, 20f)]
    [InlineData("ab\ncdef", 10, true, 24f, 20f)]
    [InlineData("<color=#FF0000>Hi</color>", 10, true, 12f, 10f)]
    [InlineData("<color=#FF0000>Hi</color>", 10, false, 150f, 10f)]
    [InlineData("<b>x</b><i>y</i><size=40>z</size>", 10, true, 18f, 10f)]
    [InlineData("<nope>", 10, true, 36f, 10f)]
    [InlineData("", 10, true, 0f, 10f)]
    public void Measure_counts_characters_and_lines_without_tags(string text, int size, bool rich, float width, float height)
    {
        Assert.Equal(new Vector2(width, height), BitmapFont.Measure(text, size, rich));
    }

    /// <summary>
    /// The box sits at the screen's top left, so glyph positions and screen positions coincide for
    /// these labels.
    /// </summary>
    private static Text Label(UiScene scene, string content, float w, float h, int size = 20)
    {
        var text = scene.Box("label", 0, 0, w, h).AddComponent<Text>();
        text.fontSize = size;
        text.text = content;
        return text;
    }

    /// <summary>
    /// "hello world" is 11 characters, or 132 units, and does not fit in 130, while "two three"
    /// needs only 108. A word longer than ten characters is cut at the width.
    /// </summary>
    [Theory]
    [InlineData("hello world again", new[] { "hello", "world", "again" })]
    [InlineData("abcdefghijklmno", new[] { "abcdefghij", "klmno" })]
    [InlineData("one\ntwo three four", new[] { "one", "two three", "four" })]
    [InlineData("fits in one", new[] { "fits in one" })]
    public void Wrapping_breaks_at_spaces_before_the_width_and_cuts_long_words(string content, string[] expectedLines)
    {
        var scene = new UiScene();

        // 130 units at size 20 (12 per character) hold 10 characters.
        var text = Label(scene, content, content == "fits in one" ? 140f : 130f, 200f);
        Assert.Equal(expectedLines.Length, text.LineCount);
        Assert.Equal(expectedLines.Length * 20f, text.preferredHeight);

        // Glyphs are gathered by their y, and the sorted keys put the lines from top to bottom.
        // Within a line they are joined in index order, so this also checks that glyphs come left
        // to right.
        var rows = new SortedDictionary<float, string>();
        for (var i = 0; i < text.GlyphCount; i++)
        {
            var (c, p) = text.GetGlyph(i);
            rows[p.Y] = rows.TryGetValue(p.Y, out var s) ? s + c : c.ToString();
        }

        // Spaces have no glyph, so they are taken out of the expected lines as well.
        Assert.Equal(expectedLines.Select(l => l.Replace(" ", "")), rows.Values);
    }

    /// <summary>
    /// "ab" at size 20 is a block of 24 x 20 in a 130 x 100 box, which leaves 106 and 80 spare.
    /// Upper and left use none of that, lower and right all of it, and centred half.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 53f, 40f)]
    [InlineData(TextAnchor.LowerRight, 106f, 80f)]
    [InlineData(TextAnchor.UpperRight, 106f, 0f)]
    [InlineData(TextAnchor.LowerLeft, 0f, 80f)]
    public void Alignment_places_the_block_in_the_rectangle(TextAnchor anchor, float x, float y)
    {
        var scene = new UiScene();
        var text = Label(scene, "ab", 130f, 100f);
        text.alignment = anchor;
        Assert.Equal(new Vector2(x, y), text.GetGlyph(0).Position);
        Assert.Equal(new Vector2(x + 12f, y), text.GetGlyph(1).Position);
    }

    [Fact]
    public void Rich_text_colours_and_bold_are_drawn_and_tags_are_not()
    {
        var scene = new UiScene();
        var text = Label(scene, "<color=#00FF00>go</color> <b>x</b>", 300f, 40f, size: 10);
        text.color = new Color(1f, 1f, 1f, 0.5f);
        scene.Step();
        Assert.Equal(3, text.GlyphCount);

        var cmds = scene.Runtime.Graphics.DrawList.Ui.ToArray();
        // Three glyphs give four commands because the bold x is drawn twice; the space and the
        // tags add none.
        Assert.Equal(4, cmds.Length);
        Assert.All(cmds, c => Assert.Equal(DrawShape.Glyph, c.Shape));
        Assert.All(cmds, c => Assert.Same(BitmapFont.Default.Atlas, c.Texture));
        // The tag replaces the red, green and blue, but the label's alpha still applies: 0.5 * 255
        // rounds to 128.
        Assert.Equal(new Color32(0, 255, 0, 128), cmds[0].C0);
        Assert.Equal(new Color32(255, 255, 255, 128), cmds[2].C0);

        // Glyph quads are one cell each: 6 x 10 units at size 10, on a 6-unit advance; bold repeats one font pixel on.
        Assert.Equal(new Vector2(0f, 0f), cmds[0].P3);
        Assert.Equal(new Vector2(6f, 10f), cmds[0].P1);
        // The x is the fourth visible character, after "go" and the space, so it starts at 3 * 6 =
        // 18.
        Assert.Equal(new Vector2(18f, 0f), cmds[2].P3);
        Assert.Equal(new Vector2(19f, 0f), cmds[3].P3);
        Assert.Equal(BitmapFont.Default.GlyphUv('g'), cmds[0].Uv);
    }

    [Fact]
    public void Best_fit_takes_the_largest_size_that_fits()
    {
        var scene = new UiScene();
        var text = Label(scene, "abcdefghij", 120f, 30f);
        text.wrap = false;
        text.bestFit = true;
        text.minSize = 5;
        text.maxSize = 40;
        // Ten characters at 0.6 * size fill the 120 width at exactly size 20, so an exact fit
        // counts as fitting.
        Assert.Equal(20, text.ResolvedFontSize);

        text.text = "abcde";
        // Five characters would allow size 40 by width, but the box is 30 high and the height
        // decides.
        Assert.Equal(30, text.ResolvedFontSize);

        text.text = new string('x', 100);
        // A hundred characters would need size 2, so the result stops at minSize even though the
        // text overflows.
        Assert.Equal(5, text.ResolvedFontSize);
    }

    [Fact]
    public void Font_covers_printable_ascii_and_draws_others_as_a_question_mark()
    {
        var font = BitmapFont.Default;
        // The range starts after the space, which is printable but has no ink and is checked on
        // its own below.
        for (var c = '!'; c <= '~'; c++)
        {
            Assert.True(font.HasInk(c), $"'{c}' has no pixels");
        }

        Assert.False(font.HasInk(' '));
        Assert.Equal(font.GlyphUv('?'), font.GlyphUv('\u00e9'));
        Assert.NotEqual(font.GlyphUv('A'), font.GlyphUv('B'));

        // 'T': a full top bar on row 1, then the stem in the middle column.
        for (var col = 0; col < 5; col++)
        {
            Assert.True(font.IsPixelSet('T', col, 1));
        }

        Assert.True(font.IsPixelSet('T', 2, 7));
        Assert.False(font.IsPixelSet('T', 0, 7));
        // Row 8 is below the foot of the T's stem on row 7, so this covers the tail of a letter
        // that hangs under the baseline.
        Assert.True(font.IsPixelSet('g', 4, 8));

        var uv = font.GlyphUv('T');
        var atlas = font.Atlas;
        // GlyphUv gives fractions of the atlas size. Multiplied back to pixels they give the
        // cell's corner, to which column and row are added directly, so the atlas must match what
        // IsPixelSet reports.
        var px = (int)(uv.x * atlas.Width);
        var py = (int)(uv.y * atlas.Height);
        Assert.Equal(255, atlas.GetPixel(px + 2, py + 7).a);
        Assert.Equal(0, atlas.GetPixel(px, py + 7).a);
    }

    [Fact]
    public void Setting_text_stops_a_text_tween_but_the_tween_itself_does_not()
    {
        var scene = new UiScene();
        var text = Label(scene, "", 100f, 20f);
        var stopped = 0;
        text.textTweenInterrupted = () => stopped++;
        text.SetTextFromTween("ab");
        Assert.Equal(0, stopped);
        Assert.Equal("ab", text.text);
        // The first assignment calls the callback and clears it, so the second finds nothing to
        // call and the count stays at 1.
        text.text = "hello";
        text.text = "again";
        Assert.Equal(1, stopped);

        // The callback has to be set again after it has fired. Setting text through SetText with a
        // number must stop a tween just as an assignment does.
        text.textTweenInterrupted = () => stopped++;
        text.SetText("Score : ", 10);
        Assert.Equal(2, stopped);
        Assert.Null(text.textTweenInterrupted);
    }

    /// <summary>
    /// Joins each glyph's character and position into one string, so a single comparison covers
    /// both what is shown and where.
    /// </summary>
    private static string Glyphs(Text text)
    {
        var shown = new System.Text.StringBuilder();
        for (var i = 0; i < text.GlyphCount; i++)
        {
            var (c, p) = text.GetGlyph(i);
            shown.Append(c).Append('@').Append(p.X).Append(',').Append(p.Y).Append(' ');
        }

        return shown.ToString();
    }

    /// <summary>
    /// int.MinValue has no positive counterpart, so formatting it by negating first would fail. Its
    /// 11 characters also exceed the ten that fit, so the number itself is cut over two lines.
    /// </summary>
    [Theory]
    [InlineData("Score : ", 0)]
    [InlineData("Coins : ", 1234567)]
    [InlineData("", int.MinValue)]
    [InlineData("X", -5)]
    [InlineData("<color=#FF0000>B</color> ", 3)]
    [InlineData("a long prefix that wraps over the width ", 99)]
    public void A_number_set_without_a_string_shows_and_measures_as_the_same_text_assigned(string prefix, int value)
    {
        var scene = new UiScene();
        var expected = prefix + value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var assigned = Label(scene, expected, 130f, 200f);
        var set = Label(scene, "old text", 130f, 200f);
        // Reading the glyph count lays out the old text first ("old text" without its space is 7),
        // so the check fails if SetText leaves that layout in place.
        Assert.Equal(7, set.GlyphCount);

        set.SetText(prefix, value);

        Assert.Equal(Glyphs(assigned), Glyphs(set));
        Assert.Equal(assigned.LineCount, set.LineCount);
        Assert.Equal(assigned.preferredWidth, set.preferredWidth);
        Assert.Equal(expected, set.text);
        // Glyphs are compared again because reading text in between may build the string, which
        // must not disturb what is shown.
        Assert.Equal(Glyphs(assigned), Glyphs(set));
    }

    [Fact]
    public void Switching_between_assigned_and_buffered_text_always_shows_the_latest()
    {
        var scene = new UiScene();
        var text = Label(scene, "A", 130f, 40f);
        Assert.Equal('A', text.GetGlyph(0).Character);

        text.SetText("B".AsSpan());
        Assert.Equal('B', text.GetGlyph(0).Character);

        // "A" was also the last string assigned, so a check against that string alone would skip
        // this and leave B on show.
        text.text = "A";
        Assert.Equal('A', text.GetGlyph(0).Character);

        text.SetText(7);
        Assert.Equal('7', text.GetGlyph(0).Character);
        text.SetText(12);
        Assert.Equal(2, text.GlyphCount);
        Assert.Equal("12", text.text);
        text.SetText("12".AsSpan());
        Assert.Equal("12", text.text);

        // The long text is followed by a two-character one, so content left over from the 300
        // characters would show up in the result.
        text.SetText(new string('w', 300).AsSpan());
        Assert.Equal(300, text.text.Length);
        text.SetText(-1);
        Assert.Equal("-1", text.text);
    }
}
