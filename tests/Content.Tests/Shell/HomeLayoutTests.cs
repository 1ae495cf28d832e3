/*
 * Measures the home screen's rectangles in screen space at several sizes. Each test sets the
 * screen size before loading the scene, runs five frames and then compares the rectangles of
 * buttons, talents and captions. Inside and Overlap hold the geometry rules, while SmallPrint
 * supplies the text checks. A new button or a longer label on the home screen is likely to show up
 * here first.
 */
using Shardfall.Content.Shell;
using Shardfall.Content.Tests.Ui;
using Shardfall.Engine;
using Shardfall.Game;

namespace Shardfall.Content.Tests.Shell;

/// <summary>The home screen's layout on a portrait and a wide screen.</summary>
public class HomeLayoutTests : ContentFixture
{
    public static TheoryData<int, int> Screens => new()
    {
        { 540, 960 },
        { 1920, 1080 },
        { 1280, 720 },
    };

    /// <summary>
    /// Each edge may stick out by the slack, half a unit by default, so rounding does not fail a
    /// layout. With an outer left edge at 100, 99.5 passes and 99 fails.
    /// </summary>
    private static bool Inside(Rect inner, Rect outer, float slack = 0.5f) =>
        inner.xMin >= outer.xMin - slack && inner.xMax <= outer.xMax + slack && inner.yMin >= outer.yMin - slack && inner.yMax <= outer.yMax + slack;

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not overlap: 0 to 10
    /// and 10 to 20 are apart.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.xMin < b.xMax && b.xMin < a.xMax && a.yMin < b.yMax && b.yMin < a.yMax;

    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_button_is_on_screen_apart_from_the_others_and_the_talents_stay_inside_their_frame_while_they_pulse(int width, int height)
    {
        UseScreen(width, height);
        Directory.CreateDirectory(DataFolder);
        File.WriteAllText(System.IO.Path.Combine(DataFolder, DATA.FileName), "{\"currency\":{\"coin\":1000}}");
        Runtime.Scenes.LoadNow(HomeScene.Name);
        Host.RunFrames(5);
        var screen = new Rect(0f, 0f, width, height);
        // The frame is measured once, while the entries are measured again on each frame of the
        // loop.
        var frame = Runtime.Find("Talent Frame")!.GetComponent<RectTransform>()!.ScreenRect;

        // The entries change size as they pulse, so a single frame could miss the moment they are
        // largest. Checking 70 frames one at a time samples the movement.
        for (var t = 0; t < 70; t++)
        {
            Host.RunFrames(1);
            var entries = Enumerable.Range(0, TalentManager.instance!.content!.ChildCount)
                .Select(i => TalentManager.instance.content.GetChild(i).SceneObject)
                .Where(e => e.IsAlive)
                .Select(e => e.GetComponent<RectTransform>()!.ScreenRect)
                .ToList();
            Assert.Equal(3, entries.Count);
            Assert.All(entries, e => Assert.True(Inside(e, frame), $"entry {e} leaves the frame {frame}"));
        }

        var buttons = Runtime.FindObjectsOfType<Button>()
            .Where(b => b.SceneObject.ActiveInHierarchy)
            .Select(b => (b.SceneObject.Name, Rect: b.RectTransform.ScreenRect))
            .ToList();
        // Assert.All passes on an empty list, so this lower bound makes sure that there are
        // buttons to check.
        Assert.True(buttons.Count >= 8, "buttons: " + buttons.Count);
        Assert.All(buttons, b => Assert.True(Inside(b.Rect, screen), b.Name + " is off screen"));
        // Talent entries and other buttons within the frame are left out of the pairwise check;
        // the entries were held to the frame above.
        var outsideTheList = buttons.Where(b => b.Name != "Talent Entry(Clone)" && !Inside(b.Rect, frame)).ToList();
        for (var i = 0; i < outsideTheList.Count; i++)
        {
            // Starting at i + 1 tests each pair once and never a button against itself: three
            // buttons give the pairs 0-1, 0-2 and 1-2.
            for (var j = i + 1; j < outsideTheList.Count; j++)
            {
                Assert.False(Overlap(outsideTheList[i].Rect, outsideTheList[j].Rect), outsideTheList[i].Name + " overlaps " + outsideTheList[j].Name);
            }
        }

        Assert.Empty(Problems);
    }

    [Theory]
    [InlineData("Ships Screen", "Flip Hint")]
    [InlineData("Practice Screen", "Note")]
    public void The_hints_under_the_ship_select_and_on_the_practice_page_are_drawn_at_the_level_small_print_or_larger(string page, string hint)
    {
        UseScreen(1280, 720);
        Runtime.Scenes.LoadNow(HomeScene.Name);
        Host.RunFrames(5);
        // The page has not been opened, so inactive objects are included. The parent's name is
        // matched as well, because the hint's name alone need not be unique.
        var label = Runtime.FindObjectsOfType<Text>(includeInactive: true)
            .Single(t => t.SceneObject.Name == hint && t.Transform.Parent!.SceneObject.Name == page);

        SmallPrint.AssertReadable(label);
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_difficulty_step_and_the_settings_difficulty_each_read_after_their_own_caption(int width, int height)
    {
        UseScreen(width, height);
        Runtime.Scenes.LoadNow(HomeScene.Name);
        Host.RunFrames(5);
        Text Label(string name) => Runtime.Find(name)!.GetComponent<Text>()!;

        Assert.Equal("Normal", Label("Difficulty").text);
        Assert.EndsWith(" MODE", Label("Mode").text, StringComparison.Ordinal);

        // The widest values the rows show: the last step's name and the longest mode.
        Label("Difficulty").text = "Inferno";
        // Written straight into the labels, so the width is tested for the longest texts without
        // stepping through the settings.
        Label("Mode").text = "NORMAL MODE";
        var rows = new[] { ("Difficulty Caption", "Difficulty", "STEP"), ("Mode Caption", "Mode", "SETTINGS") }
            .Select(row =>
            {
                var caption = Label(row.Item1);
                var value = Label(row.Item2);
                Assert.Equal(row.Item3, caption.text);
                // Checks that each text fits its own box; the check further down that caption and
                // value stay apart is separate.
                Assert.True(caption.preferredWidth <= caption.RectTransform.Rect.width && value.preferredWidth <= value.RectTransform.Rect.width, row.Item2 + " does not fit its row");
                var (c, v) = (SmallPrint.Inked(caption), SmallPrint.Inked(value));
                // The caption must end strictly before the value begins; touching counts as
                // running into it.
                Assert.True(c.xMax < v.xMin, $"{row.Item1} {c} runs into its value {v}");
                Assert.True(Math.Abs(c.center.Y - v.center.Y) < 1f, row.Item1 + " is not on its value's row");
                // Joins caption and value into one rectangle for the whole row. The caption is
                // known to lie on the left by now, so its left edge and the value's right edge are
                // enough: 10 to 50 and 60 to 120 give 10 to 120.
                return Rect.MinMaxRect(c.xMin, Math.Min(c.yMin, v.yMin), v.xMax, Math.Max(c.yMax, v.yMax));
            })
            .ToList();
        Assert.False(Overlap(rows[0], rows[1]), "the step and settings rows overlap");
        Assert.False(Overlap(rows[0], Runtime.Find("Map Name")!.GetComponent<RectTransform>()!.ScreenRect), "the step row runs into the map's name");
        Assert.Empty(Problems);
    }
}
