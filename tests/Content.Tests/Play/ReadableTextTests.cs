/*
 * Measures the level's labels, dark plates and skill panel in screen pixels at several window
 * sizes. LoadWithScreen fixes the size before the level loads, and each test lets the level run
 * for a moment, puts in the content it needs and then measures. FontPixel turns a label's resolved
 * font size into screen pixels through the scale of its canvas. SmallPrint, shared with other
 * interface tests, supplies the inked area of a text, which is used where the box would be larger
 * than what is drawn.
 */
using System.Numerics;
using Corvane;
using Shardfall.Content.Play;
using Shardfall.Content.Tests.Ui;
using Shardfall.Engine;
using Shardfall.Game;

namespace Shardfall.Content.Tests.Play;

/// <summary>
/// The level's small print at the window sizes players use: the display's labels and the skill panel's
/// descriptions are drawn large enough to read on a 720-pixel screen, fit their boxes and keep clear of
/// one another on a tall, a 720p and a 1080p screen.
/// </summary>
public class ReadableTextTests : ContentFixture
{
    /// <summary>Screen pixels per font pixel below which rows of the pixel font start to drop out.</summary>
    private const float SmallestFontPixel = 1f;

    /// <summary>
    /// The smallest size allowed grows with the height, as SmallestFontPixel * height / 720. These
    /// three screens therefore ask for about 1.33, 1 and 1.5 screen pixels per font pixel.
    /// </summary>
    public static TheoryData<int, int> Screens => new()
    {
        { 540, 960 },
        { 1280, 720 },
        { 1920, 1080 },
    };

    /// <summary>
    /// The size is set before loading, so the level is laid out for it from the start.
    /// </summary>
    private void LoadWithScreen(int width, int height)
    {
        UseScreen(width, height);
        LoadLevel();
    }

    /// <summary>Screen pixels of one font pixel of <paramref name="text"/>.</summary>
    private static float FontPixel(Text text) =>
        text.ResolvedFontSize / (float)BitmapFont.CellHeight * text.GetComponentInParent<Canvas>()!.ScaleFactor;

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_display_labels_are_readable_inside_their_boxes_and_clear_of_each_other(int width, int height)
    {
        LoadWithScreen(width, height);
        var hud = LevelUI.Instance!.hudCanvas!.Transform;
        Host.RunSeconds(1);

        // Wide values, as a long run shows them.
        LevelUI.Instance.playerScore!.text = "Score : 123456";
        // No frame runs between these texts and the measuring below, so the game cannot write its
        // own values over them.
        LevelUI.Instance.highScore!.text = "High Score: 123456";
        hud.Find("Coins")!.SceneObject.GetComponent<Text>()!.text = "9999";
        hud.Find("Experience/Text")!.SceneObject.GetComponent<Text>()!.text = "Level 99";
        var labels = Runtime.FindObjectsOfType<Text>()
            .Where(t => t.SceneObject.ActiveInHierarchy && t.Transform.IsChildOf(hud) && !string.IsNullOrEmpty(t.text))
            .ToList();
        // Guards the loops below, which would pass without checking much if the filter found few
        // labels.
        Assert.True(labels.Count >= 9, labels.Count + " labels");

        foreach (var label in labels)
        {
            // A label whose resolved size is twice the cell height, on a canvas scaled by 0.75,
            // draws a font pixel of 1.5 screen pixels. The small allowance covers rounding.
            Assert.True(FontPixel(label) >= SmallestFontPixel * height / 720f - 0.001f, $"'{label.text}' draws a font pixel of {FontPixel(label)} px");
            Assert.True(label.preferredWidth <= label.RectTransform.Rect.width + 0.01f, $"'{label.text}' is wider than its box");
            Assert.True(label.preferredHeight <= label.RectTransform.Rect.height + 0.01f, $"'{label.text}' is taller than its box");
            var r = label.RectTransform.ScreenRect;
            Assert.True(r.xMin >= 0f && r.yMin >= 0f && r.xMax <= width && r.yMax <= height, $"'{label.text}' is off screen at {r}");
        }

        // Starting j after i compares each pair once and no label with itself. The inked areas are
        // used because boxes may overlap where no text is drawn.
        for (var i = 0; i < labels.Count; i++)
        {
            for (var j = i + 1; j < labels.Count; j++)
            {
                Assert.False(SmallPrint.Inked(labels[i]).Overlaps(SmallPrint.Inked(labels[j])), $"'{labels[i].text}' overlaps '{labels[j].text}'");
            }
        }
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_bottom_labels_and_bars_are_drawn_on_dark_plates_over_the_skyline(int width, int height)
    {
        LoadWithScreen(width, height);
        var hud = LevelUI.Instance!.hudCanvas!.Transform;
        Host.RunSeconds(1);
        // Two digits make the bomb label wider than at the start of a run, so the plate must have
        // room for them.
        LevelUI.Instance.ShowBombsCount(12);
        var plates = Runtime.FindObjectsOfType<Image>()
            .Where(i => i.Transform.Parent == hud && i.SceneObject.Name.Contains("Plate", StringComparison.Ordinal))
            .ToList();
        // Needed because the Assert.All checks further down pass on an empty list.
        Assert.NotEmpty(plates);

        foreach (var name in new[] { "Hull Caption", "Bombs", "Shield Caption", "Hull Bar", "Shield Bar" })
        {
            var widget = hud.Find(name)!;
            var text = widget.SceneObject.GetComponent<Text>();
            // A text is measured by its ink, while a bar has no Text component and is measured by
            // its whole rectangle.
            var r = text != null ? SmallPrint.Inked(text) : widget.SceneObject.GetComponent<RectTransform>()!.ScreenRect;
            // Among siblings, a lower index is drawn earlier, so only those plates lie behind the
            // widget; a later one would cover it. Each point may rest on a different plate.
            var under = plates.Where(p => p.Transform.GetSiblingIndex() < widget.GetSiblingIndex()).Select(p => p.RectTransform.ScreenRect).ToList();

            // The centre and every corner (pulled in by a hair) lie on a plate drawn before the widget.
            foreach (var point in new Vector2[] { r.center, new(r.xMin + 0.5f, r.yMin + 0.5f), new(r.xMax - 0.5f, r.yMin + 0.5f), new(r.xMin + 0.5f, r.yMax - 0.5f), new(r.xMax - 0.5f, r.yMax - 0.5f) })
            {
                Assert.True(under.Any(p => p.Contains(point)), $"'{name}' has no plate under {point}");
            }
        }

        // Dark means nearly opaque, with the three colour channels together below 0.2; a fainter
        // plate would let the skyline show through the text.
        Assert.All(plates, p => Assert.True(p.color.a >= 0.7f && p.color.r + p.color.g + p.color.b < 0.2f, p.SceneObject.Name + " is not a dark plate"));

        // The plates back the bottom row only: none reaches above the bottom strip into the play (y runs down).
        Assert.All(plates, p => Assert.True(
            p.RectTransform.ScreenRect.yMin >= height - LevelScreens.BottomStripHeight * p.GetComponentInParent<Canvas>()!.ScaleFactor - 0.01f,
            p.SceneObject.Name + " reaches into the play"));
    }

    [Fact]
    public void The_pause_screen_labels_are_no_smaller_than_the_display_small_print_and_fit_their_boxes()
    {
        LoadWithScreen(1280, 720);
        Host.RunSeconds(1);
        // Pauses by a direct call, since this test is about the labels and not the input; the two
        // frames let the screen take its layout.
        LevelUI.Instance!.Pause();
        Host.RunFrames(2);
        var screen = LevelUI.Instance.pauseGameCanvas!.Transform;
        var labels = Runtime.FindObjectsOfType<Text>()
            .Where(t => t.SceneObject.ActiveInHierarchy && t.Transform.IsChildOf(screen) && !string.IsNullOrEmpty(t.text))
            .ToList();
        Assert.True(labels.Count >= 8, labels.Count + " labels");

        Assert.All(labels, SmallPrint.AssertReadable);
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_skill_reads_in_full_on_a_panel_inside_the_screen(int width, int height)
    {
        LoadWithScreen(width, height);
        var skills = SkillSystem.Instance!.availableSkills;
        var panel = UIManager.Instance!;
        // The panel shows three skills at a time, and with fewer than three the start index below
        // would be negative.
        Assert.True(skills.Count >= 3);

        // Three at a time, the last draw ending on the last skill, so every skill is shown once at least.
        for (var first = 0; first < skills.Count; first = Math.Min(first + 3, skills.Count))
        {
            // Pulls the last draw back so that it still has three skills. With eight skills the
            // draws start at 0, 3 and 5, so the sixth skill is shown twice and none is left out.
            var start = Math.Min(first, skills.Count - 3);
            panel.ShowSkillSelectionPanel(skills.GetRange(start, 3));
            // Gives the panel time to open before its buttons are measured.
            Host.RunSeconds(0.6);
            var buttons = panel.skillButtons.Select(b => b!.RectTransform.ScreenRect).ToList();
            for (var i = 0; i < 3; i++)
            {
                var name = panel.skillNameTexts[i]!;
                var description = panel.skillDescriptionTexts[i]!;
                Assert.Equal(skills[start + i].Name, name.text);
                // Descriptions must be a fifth larger than the display's smallest print: 1.2
                // screen pixels per font pixel at a height of 720 and 1.8 at 1080.
                Assert.True(FontPixel(description) >= SmallestFontPixel * height / 720f * 1.2f - 0.001f, $"'{description.text}' draws a font pixel of {FontPixel(description)} px");
                Assert.True(name.preferredWidth <= name.RectTransform.Rect.width, name.text + " is wider than its box");
                Assert.True(description.preferredHeight <= description.RectTransform.Rect.height, $"'{description.text}' needs {description.LineCount} lines");
                var r = buttons[i];
                Assert.True(r.xMin >= 0f && r.yMin >= 0f && r.xMax <= width && r.yMax <= height, $"skill button {i} is off screen at {r}");
                // The first button has no neighbour above it; each later one is compared with the
                // button just before it.
                Assert.True(i == 0 || !buttons[i - 1].Overlaps(r), $"skill button {i} overlaps the one above");
            }

            // The last possible start has been shown, so the loop ends here and does not draw the
            // same three again.
            if (start == skills.Count - 3)
            {
                break;
            }
        }

        Assert.Empty(Problems);
    }
}
