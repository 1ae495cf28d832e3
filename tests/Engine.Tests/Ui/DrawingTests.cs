/*
 * Checks the draw commands that UI images produce: their corners, texture rectangles, colours,
 * clipping and order. A test lays out boxes in a UiScene, often through ImageAt, and Draw steps
 * one frame and returns that frame's UI commands. Bounds and Area reduce a command to numbers that
 * can be compared. Screen y grows downwards and texture v runs the same way, so the bottom of the
 * sprite has the larger v.
 */
using System.Numerics;
using Shardfall.Engine;

namespace Shardfall.Engine.Tests.Ui;

public class DrawingTests
{
    /// <summary>
    /// The size matters to the expected texture rectangles: u is pixels divided by 64 and v is
    /// pixels divided by 32.
    /// </summary>
    private static readonly Texture Sheet = new("sheet", 64, 32);

    /// <summary>A 32 x 32 sprite on the right half of a 64 x 32 texture: its texture rectangle is (0.5, 0, 0.5, 1).</summary>
    private static readonly Sprite Right = new("right", Sheet, new Rect(32, 0, 32, 32), new Vector2(0.5f, 0.5f), 1f, new Vector4(4, 8, 4, 8));

    /// <summary>
    /// The step has to come first, since it builds the list for the current state. ToArray takes a
    /// snapshot, so a test can change the scene and call Draw again for a fresh result.
    /// </summary>
    private static DrawCommand[] Draw(UiScene scene)
    {
        scene.Step();
        return scene.Runtime.Graphics.DrawList.Ui.ToArray();
    }

    private static (UiScene Scene, Image Image) ImageAt(float x, float y, float w, float h)
    {
        var scene = new UiScene();
        var image = scene.ImageBox("img", x, y, w, h);
        image.sprite = Right;
        return (scene, image);
    }

    /// <summary>
    /// Takes the smallest and largest coordinates of the four corners, so corner order does not
    /// matter. P3 counts for triangles too, so the radial texture check relies on P3 lying within
    /// the triangle's box.
    /// </summary>
    private static Rect Bounds(in DrawCommand c)
    {
        var lo = Vector2.Min(Vector2.Min(c.P0, c.P1), Vector2.Min(c.P2, c.P3));
        var hi = Vector2.Max(Vector2.Max(c.P0, c.P1), Vector2.Max(c.P2, c.P3));
        return Rect.MinMaxRect(lo.X, lo.Y, hi.X, hi.Y);
    }

    /// <summary>
    /// Half the cross product of the edges from P0 to P1 and P2; the absolute value makes the
    /// winding irrelevant. P3 is ignored, so the result holds for triangles. For (100, 50), (100,
    /// 0), (200, 0) it is |0 * -50 - 100 * -50| / 2 = 2500.
    /// </summary>
    private static float Area(in DrawCommand c) =>
        MathF.Abs((c.P1.X - c.P0.X) * (c.P2.Y - c.P0.Y) - (c.P2.X - c.P0.X) * (c.P1.Y - c.P0.Y)) * 0.5f;

    [Fact]
    public void Simple_images_draw_one_quad_over_their_rectangle_and_plain_ones_have_no_texture()
    {
        var (scene, image) = ImageAt(10, 20, 100, 50);
        image.color = Color.Red;
        scene.ImageBox("plain", 0, 0, 5, 5);
        var cmds = Draw(scene);
        Assert.Equal(2, cmds.Length);
        Assert.Equal(new Rect(10, 20, 100, 50), Bounds(cmds[0]));
        Assert.Equal(new Rect(0.5f, 0f, 0.5f, 1f), cmds[0].Uv);
        Assert.Same(Sheet, cmds[0].Texture);
        Assert.Equal(new Color32(255, 0, 0, 255), cmds[0].C0);
        // Without a sprite the command carries no texture and the texture rectangle falls back to
        // the unit square.
        Assert.Null(cmds[1].Texture);
        Assert.Equal(Rect.Unit, cmds[1].Uv);
    }

    /// <summary>
    /// Origin 0 fills from the left or the bottom, origin 1 from the right or the top. In the
    /// second row a quarter of 100 is 25, so the quad starts at 10 + 75 = 85, and u starts at 0.5 +
    /// 0.75 * 0.5 = 0.875 because the sprite covers just the right half of the texture.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.25f, 10f, 20f, 25f, 40f, 0.5f, 0f, 0.125f, 1f)]
    [InlineData(FillMethod.Horizontal, 1, 0.25f, 85f, 20f, 25f, 40f, 0.875f, 0f, 0.125f, 1f)]
    [InlineData(FillMethod.Vertical, 0, 0.5f, 10f, 40f, 100f, 20f, 0.5f, 0.5f, 0.5f, 0.5f)]
    [InlineData(FillMethod.Vertical, 1, 0.5f, 10f, 20f, 100f, 20f, 0.5f, 0f, 0.5f, 0.5f)]
    public void Horizontal_and_vertical_fills_crop_the_quad_and_its_texture_alike(FillMethod method, int origin, float amount,
        float x, float y, float w, float h, float u, float v, float uw, float vh)
    {
        var (scene, image) = ImageAt(10, 20, 100, 40);
        image.type = ImageType.Filled;
        image.fillMethod = method;
        image.fillOrigin = origin;
        image.fillAmount = amount;
        var cmds = Draw(scene);
        Assert.Single(cmds);
        Assert.Equal(new Rect(x, y, w, h), Bounds(cmds[0]));
        Assert.Equal(new Rect(u, v, uw, vh), cmds[0].Uv);
    }

    /// <summary>
    /// The fan needs one triangle plus one more for each corner the sweep passes. From the top
    /// middle, 0.25 ends at the right middle after one corner and gives 2 triangles; a full turn
    /// passes four corners and gives 5. An amount of 0 draws nothing.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.1f, 1)]
    [InlineData(0.25f, 2)]
    [InlineData(0.5f, 3)]
    [InlineData(0.75f, 4)]
    [InlineData(1f, 5)]
    public void Radial_fill_is_a_fan_of_triangles_covering_the_filled_share(float amount, int triangles)
    {
        var (scene, image) = ImageAt(0, 0, 200, 100);
        image.type = ImageType.Filled;
        image.fillMethod = FillMethod.Radial360;
        image.fillOrigin = (int)Origin360.Top;
        image.fillAmount = amount;
        var cmds = Draw(scene);
        Assert.Equal(triangles, cmds.Length);
        Assert.All(cmds, c => Assert.Equal(DrawShape.Triangle, c.Shape));
        // At quarter steps the fill ends on a centre line, so its area is a whole number of
        // quadrants: 0.25 of 200 x 100 is 5000. In between, a share of the turn need not equal the
        // same share of the area, so 0.1 is left out.
        if (amount is 0.25f or 0.5f or 0.75f or 1f)
        {
            Assert.Equal(amount * 200f * 100f, cmds.Sum(c => Area(c)), 1);
        }

        if (triangles > 0)
        {
            // Every triangle starts at the centre; the first edge starts at the top middle and sweeps clockwise (to the right).
            Assert.All(cmds, c => Assert.Equal(new Vector2(100f, 50f), c.P0));
            Assert.Equal(new Vector2(100f, 0f), cmds[0].P1);
            Assert.True(cmds[0].P2.X > 100f);

            // The texture rectangle is the one under each triangle's bounding box.
            var b = Bounds(cmds[0]);
            // The sprite spans u from 0.5 to 1 over 200 pixels of width, so a box that starts at x
            // = 100 starts at u = 0.75.
            Assert.Equal(0.5f + b.x / 200f * 0.5f, cmds[0].Uv.x, 4);
            Assert.Equal(b.width / 200f * 0.5f, cmds[0].Uv.width, 4);
            Assert.Equal(b.y / 100f, cmds[0].Uv.y, 4);
        }
    }

    [Fact]
    public void Counter_clockwise_radial_fill_sweeps_the_other_way()
    {
        var (scene, image) = ImageAt(0, 0, 100, 100);
        image.type = ImageType.Filled;
        image.fillMethod = FillMethod.Radial360;
        image.fillOrigin = (int)Origin360.Bottom;
        image.fillClockwise = false;
        image.fillAmount = 0.25f;
        var cmds = Draw(scene);
        // The sweep starts at the bottom middle and ends at the right middle. It passes the
        // bottom-right corner, so the end point is read from the last triangle and not from the
        // first.
        Assert.Equal(new Vector2(50f, 100f), cmds[0].P1);
        Assert.Equal(new Vector2(100f, 50f), cmds[^1].P2);
    }

    [Fact]
    public void Sliced_images_keep_their_corners_and_stretch_the_middle()
    {
        var (scene, image) = ImageAt(0, 0, 100, 60);
        image.type = ImageType.Sliced;
        var cmds = Draw(scene);
        Assert.Equal(9, cmds.Length);

        // Bottom-left corner: 4 wide, 8 high, at the bottom of the screen rectangle; it samples the sprite's bottom-left 4 x 8 pixels.
        Assert.Equal(new Rect(0f, 52f, 4f, 8f), Bounds(cmds[0]));
        Assert.Equal(new Rect(0.5f, 24f / 32f, 4f / 64f, 8f / 32f), cmds[0].Uv);
        // Index 4 is the centre of the nine quads. The borders of 4 and 8 pixels on both sides
        // leave 100 - 8 = 92 by 60 - 16 = 44.
        Assert.Equal(new Rect(4f, 8f, 92f, 44f), Bounds(cmds[4]));
    }

    [Fact]
    public void Preserve_aspect_fits_the_sprite_inside_the_rectangle()
    {
        var (scene, image) = ImageAt(0, 0, 100, 50);
        image.preserveAspect = true;

        // The box's pivot is its top-left corner, which is where the fitted sprite sits...
        Assert.Equal(new Rect(0f, 0f, 50f, 50f), Bounds(Draw(scene)[0]));

        // ...and a centred pivot centres it.
        image.RectTransform.pivot = new Vector2(0.5f, 0.5f);
        // Moving the pivot alone would shift the box, so its centre is put back at (50, 25) on
        // screen; anchored y points up, hence -25. The square sprite is 50 wide, which leaves 25
        // free on each side.
        image.RectTransform.anchoredPosition = new Vector2(50f, -25f);
        Assert.Equal(new Rect(25f, 0f, 50f, 50f), Bounds(Draw(scene)[0]));
    }

    [Fact]
    public void Draw_order_follows_canvas_order_then_hierarchy_and_groups_fade_their_subtrees()
    {
        var scene = new UiScene(sortOrder: 1);
        var under = scene.AddCanvas("under", 0);
        var a = scene.ImageBox("a", 0, 0, 10, 10);
        var panel = scene.Box("panel", 0, 0, 100, 100);
        var group = panel.AddComponent<CanvasGroup>(g => g.alpha = 0.5f);
        scene.ImageBox("b", 20, 0, 10, 10, panel.Transform);
        scene.ImageBox("c", 40, 0, 10, 10, under.Transform);

        var cmds = Draw(scene);
        // The image at x = 40 was created last but comes first, because its canvas has order 0 and
        // the main one has 1. Within the main canvas, hierarchy order puts 0 before 20.
        Assert.Equal(new[] { 40f, 0f, 20f }, cmds.Select(c => Bounds(c).x));
        Assert.Equal(128, cmds[2].C0.a);
        Assert.Equal(255, cmds[1].C0.a);

        group.alpha = 0f;
        // A group with alpha 0 drops its content from the list instead of drawing it transparent,
        // so 2 of the 3 commands remain.
        Assert.Equal(2, Draw(scene).Length);
        _ = a;
    }

    [Fact]
    public void Nested_layers_draw_in_their_own_order_with_the_groups_and_masks_above_them()
    {
        var scene = new UiScene();
        var panel = scene.Box("panel", 0, 0, 100, 100);
        panel.AddComponent<CanvasGroup>(g => g.alpha = 0.5f);
        panel.AddComponent<RectMask>();
        var nested = scene.AddCanvas("nested", 3, panel.Transform);
        nested.overrideSorting = true;
        scene.ImageBox("inNested", 0, 0, 50, 50, nested.Transform);
        scene.ImageBox("later", 0, 0, 10, 10);

        var cmds = Draw(scene);
        // The nested canvas sorts by its own order of 3, so its 50-wide image comes after "later"
        // despite standing earlier in the hierarchy. It still takes the alpha and the clip of the
        // panel above it.
        Assert.Equal(new[] { 10f, 50f }, cmds.Select(c => Bounds(c).width));
        Assert.Equal(128, cmds[1].C0.a);
        Assert.True(cmds[1].Clipped);
        Assert.Equal(new Rect(0f, 0f, 100f, 100f), cmds[1].Clip);
    }

    [Fact]
    public void Masks_clip_their_content_and_drop_what_lies_outside()
    {
        var scene = new UiScene();
        var view = scene.Box("view", 0, 0, 100, 100);
        view.AddComponent<RectMask>();
        scene.ImageBox("inside", 50, 50, 100, 100, view.Transform);
        scene.ImageBox("outside", 200, 200, 10, 10, view.Transform);
        scene.ImageBox("after", 300, 300, 10, 10);

        var cmds = Draw(scene);
        // The box at 200 lies wholly outside the view and yields no command. The one from 50 to
        // 150 overlaps it, so it is kept and carries the view's rectangle as its clip.
        Assert.Equal(2, cmds.Length);
        Assert.True(cmds[0].Clipped);
        Assert.Equal(new Rect(0f, 0f, 100f, 100f), cmds[0].Clip);
        Assert.False(cmds[1].Clipped);
    }

    [Fact]
    public void Selectable_tints_multiply_the_graphic_colour()
    {
        var scene = new UiScene();
        var button = scene.Widget<Button>("b", 0, 0, 100, 100);
        var colors = button.colors;
        colors.disabledColor = new Color(0.5f, 0.5f, 0.5f, 0.5f);
        // Without a fade the disabled tint has its full strength in the single frame that Draw
        // runs. Red becomes 1 * 0.5, rounded to 128, and alpha is halved in the same way.
        colors.fadeDuration = 0f;
        button.colors = colors;
        button.GetComponent<Image>()!.color = new Color(1f, 0f, 0f, 1f);
        button.interactable = false;
        var cmds = Draw(scene);
        Assert.Equal(new Color32(128, 0, 0, 128), cmds[0].C0);
    }
}
