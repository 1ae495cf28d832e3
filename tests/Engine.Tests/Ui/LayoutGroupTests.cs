/*
 * Checks where layout groups place and size the children of a panel. Panel builds the scene, each
 * test adds one kind of group and steps a frame, and the children's screen rectangles are compared
 * with positions worked out by hand. The panel's top-left corner is at (100, 100), so that offset
 * is part of every expected position.
 */
using System.Numerics;
using Shardfall.Engine;

namespace Shardfall.Engine.Tests.Ui;

public class LayoutGroupTests
{
    /// <summary>
    /// The size callback gets the child's index, so a test can give each child its own size.
    /// Children are created at (0, 0) in the panel, and it is the group added later that moves
    /// them.
    /// </summary>
    private static (UiScene Scene, SceneObject Panel, RectTransform[] Items) Panel(int count, Func<int, Vector2> size)
    {
        var scene = new UiScene();
        var panel = scene.Box("panel", 100, 100, 300, 400);
        var items = new RectTransform[count];
        for (var i = 0; i < count; i++)
        {
            var s = size(i);
            items[i] = scene.Box($"item{i}", 0, 0, s.X, s.Y, panel.Transform).GetComponent<RectTransform>()!;
        }

        return (scene, panel, items);
    }

    private static Rect[] Screen(RectTransform[] items) => items.Select(i => i.ScreenRect).ToArray();

    [Fact]
    public void Vertical_group_stacks_with_padding_spacing_and_alignment()
    {
        var (scene, panel, items) = Panel(3, i => new Vector2(100f, 50f + 10f * i));
        var group = panel.AddComponent<VerticalLayoutGroup>(g =>
        {
            // The order is left, right, top, bottom: the first child lands at (100 + 10, 100 +
            // 30), and the inner area is 300 - 30 = 270 wide and 400 - 70 = 330 high. With spacing
            // 5 the second child starts at 130 + 50 + 5 = 185.
            g.padding = new Padding(10f, 20f, 30f, 40f);
            g.spacing = 5f;
        });
        scene.Step();
        Assert.Equal(new[] { new Rect(110f, 130f, 100f, 50f), new Rect(110f, 185f, 100f, 60f), new Rect(110f, 250f, 100f, 70f) }, Screen(items));

        // Centred: the block (190 high) sits in the middle of the inner 270 x 330 area, each child centred across.
        group.childAlignment = TextAnchor.MiddleCenter;
        scene.Step();
        // The block starts at 130 + (330 - 190) / 2 = 200, and a child 100 wide starts at 110 +
        // (270 - 100) / 2 = 195.
        Assert.Equal(new Rect(195f, 200f, 100f, 50f), items[0].ScreenRect);
        Assert.Equal(new Rect(195f, 320f, 100f, 70f), items[2].ScreenRect);

        // Controlled sizes: full inner width, the inner height shared.
        group.childAlignment = TextAnchor.UpperLeft;
        group.controlChildWidth = true;
        group.controlChildHeight = true;
        group.spacing = 15f;
        scene.Step();
        // Two gaps of 15 leave 300 of the 330 for three children, so each gets 100 whatever its
        // earlier height. The third starts at 130 + 2 * 115 = 360.
        Assert.Equal(new Rect(110f, 130f, 270f, 100f), items[0].ScreenRect);
        Assert.Equal(new Rect(110f, 360f, 270f, 100f), items[2].ScreenRect);
    }

    [Fact]
    public void Horizontal_group_lines_up_and_skips_inactive_children()
    {
        var (scene, panel, items) = Panel(3, i => new Vector2(50f, 40f));
        panel.AddComponent<HorizontalLayoutGroup>(g =>
        {
            g.spacing = 10f;
            g.childAlignment = TextAnchor.LowerRight;
        });
        items[1].SceneObject.SetActive(false);
        scene.Step();
        // The two active children and one gap take 110, so the row starts at 400 - 110 = 290, with
        // its bottom at 500. If the inactive child kept its slot, the row would start at 230.
        Assert.Equal(new Rect(290f, 460f, 50f, 40f), items[0].ScreenRect);
        Assert.Equal(new Rect(350f, 460f, 50f, 40f), items[2].ScreenRect);
    }

    /// <summary>
    /// The offsets are x, y pairs for the three cells, measured from the panel's corner. In a width
    /// of 250 two cells take 210 and a third would need 320, so the flexible grid wraps after two.
    /// With two fixed rows and a vertical start axis, the cells run down first and then to the next
    /// column.
    /// </summary>
    [Theory]
    [InlineData(GridConstraint.Flexible, 0, GridStartAxis.Horizontal, new[] { 0f, 0f, 110f, 0f, 0f, 110f })]
    [InlineData(GridConstraint.FixedColumnCount, 1, GridStartAxis.Horizontal, new[] { 0f, 0f, 0f, 110f, 0f, 220f })]
    [InlineData(GridConstraint.FixedRowCount, 2, GridStartAxis.Vertical, new[] { 0f, 0f, 0f, 110f, 110f, 0f })]
    public void Grid_places_cells_by_constraint_and_start_axis(GridConstraint constraint, int count, GridStartAxis axis, float[] offsets)
    {
        var (scene, panel, items) = Panel(3, _ => new Vector2(10f, 10f));
        panel.GetComponent<RectTransform>()!.sizeDelta = new Vector2(250f, 400f);
        panel.AddComponent<GridLayoutGroup>(g =>
        {
            g.cellSize = new Vector2(100f, 100f);
            g.spacing = new Vector2(10f, 10f);
            g.constraint = constraint;
            g.constraintCount = count;
            g.startAxis = axis;
        });
        scene.Step();
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(new Rect(100f + offsets[2 * i], 100f + offsets[2 * i + 1], 100f, 100f), items[i].ScreenRect);
        }
    }

    [Fact]
    public void Resize_to_content_grows_a_scroll_content_downwards_from_its_top()
    {
        var (scene, panel, items) = Panel(4, _ => new Vector2(100f, 50f));
        panel.AddComponent<VerticalLayoutGroup>(g =>
        {
            g.spacing = 10f;
            g.padding = new Padding(0f, 0f, 5f, 5f);
            g.resizeToContent = true;
        });
        scene.Step();
        var rect = panel.GetComponent<RectTransform>()!;
        // The height becomes 4 * 50 + 3 * 10 + 5 + 5 = 240 in place of 400, while the top edge and
        // the width stay put.
        Assert.Equal(new Rect(100f, 100f, 300f, 240f), rect.ScreenRect);
        Assert.Equal(new Rect(100f, 285f, 100f, 50f), items[3].ScreenRect);

        // Added children are placed as soon as their rectangle is read, before the next frame.
        var extra = scene.Box("extra", 0, 0, 100, 50, panel.Transform).GetComponent<RectTransform>()!;
        // No step comes between adding the child and this read. It lands one slot of 60 below the
        // last, at 285 + 60, and the panel's height grows by the same 60 to 300.
        Assert.Equal(new Rect(100f, 345f, 100f, 50f), extra.ScreenRect);
        Assert.Equal(300f, rect.Rect.height);
    }
}
