using Shardfall.Content.Shell;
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

    private static bool Inside(Rect inner, Rect outer, float slack = 0.5f) =>
        inner.xMin >= outer.xMin - slack && inner.xMax <= outer.xMax + slack && inner.yMin >= outer.yMin - slack && inner.yMax <= outer.yMax + slack;

    private static bool Overlap(Rect a, Rect b) => a.xMin < b.xMax && b.xMin < a.xMax && a.yMin < b.yMax && b.yMin < a.yMax;

    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_button_is_on_screen_apart_from_the_others_and_the_talents_stay_inside_their_frame_while_they_pulse(int width, int height)
    {
        Runtime.Graphics.ScreenWidth = width;
        Runtime.Graphics.ScreenHeight = height;
        Directory.CreateDirectory(DataFolder);
        File.WriteAllText(System.IO.Path.Combine(DataFolder, DATA.FileName), "{\"currency\":{\"coin\":1000}}");
        Runtime.Scenes.LoadNow(HomeScene.Name);
        Host.RunFrames(5);
        var screen = new Rect(0f, 0f, width, height);
        var frame = Runtime.Find("Talent Frame")!.GetComponent<RectTransform>()!.ScreenRect;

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
        Assert.True(buttons.Count >= 8, "buttons: " + buttons.Count);
        Assert.All(buttons, b => Assert.True(Inside(b.Rect, screen), b.Name + " is off screen"));
        var outsideTheList = buttons.Where(b => b.Name != "Talent Entry(Clone)" && !Inside(b.Rect, frame)).ToList();
        for (var i = 0; i < outsideTheList.Count; i++)
        {
            for (var j = i + 1; j < outsideTheList.Count; j++)
            {
                Assert.False(Overlap(outsideTheList[i].Rect, outsideTheList[j].Rect), outsideTheList[i].Name + " overlaps " + outsideTheList[j].Name);
            }
        }

        Assert.Empty(Problems);
    }
}
