/*
 * Checks how anchors, pivot, offsets, scale and canvas scaling turn into rectangles on the screen.
 * Layout values are y up and relative to the parent, while screen rectangles are y down with their
 * origin at the top left, so expected numbers flip the vertical sign. Many tests start from Setup,
 * a 400 x 200 parent in the middle of the 540 x 960 screen, which covers x 70 to 470 and y 380 to
 * 580. Rectangles are often read without running a frame, so a read has to reflect the latest
 * change by itself.
 */
using System.Numerics;
using Shardfall.Engine;

namespace Shardfall.Engine.Tests.Ui;

public class RectTransformTests
{
    /// <summary>
    /// The parent keeps its default anchors and pivot, which centre it on the canvas at (270, 480).
    /// The child is returned with default layout too, so a test sets only the values it is about.
    /// </summary>
    private static (UiScene Scene, RectTransform Parent, RectTransform Child) Setup()
    {
        var scene = new UiScene();
        var parentObj = scene.Runtime.CreateObject("parent");
        parentObj.Transform.SetParent(scene.Canvas.Transform, false);
        var parent = parentObj.AddComponent<RectTransform>(r => r.sizeDelta = new Vector2(400f, 200f));
        var childObj = scene.Runtime.CreateObject("child");
        childObj.Transform.SetParent(parentObj.Transform, false);
        return (scene, parent, childObj.AddComponent<RectTransform>());
    }

    // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> size, pivot position relative to the parent's pivot (y up).
    // The parent is 400 x 200 with its pivot in its centre.
    public static TheoryData<float[], float[]> Layouts => new()
    {
        { new[] { 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 50f }, new[] { 100f, 50f, 0f, 0f } },
        { new[] { 0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 100f, 50f }, new[] { 100f, 50f, -190f, -80f } },
        { new[] { 0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -20f, -40f }, new[] { 380f, 160f, 0f, 0f } },
        { new[] { 0f, 1f, 1f, 1f, 0.5f, 1f, 0f, -10f, 0f, 30f }, new[] { 400f, 30f, 0f, 90f } },
        { new[] { 1f, 1f, 1f, 1f, 1f, 1f, -5f, -5f, 50f, 50f }, new[] { 50f, 50f, 195f, 95f } },
        { new[] { 0.25f, 0.5f, 0.75f, 0.5f, 0f, 0.5f, 0f, 0f, 0f, 20f }, new[] { 200f, 20f, -100f, 0f } },
    };

    /// <summary>
    /// Row four stretches along the parent's top edge: width 400 + 0, height 0 + 30, pivot 10 below
    /// the top at 100 - 10 = 90. Row six spans the anchors 0.25 to 0.75, so its width is 0.5 * 400
    /// = 200 and its left-hand pivot lies at -200 + 0.25 * 400 = -100.
    /// </summary>
    [Theory]
    [MemberData(nameof(Layouts))]
    public void Anchors_pivot_and_size_place_the_rectangle(float[] input, float[] expected)
    {
        var (scene, _, child) = Setup();
        child.anchorMin = new Vector2(input[0], input[1]);
        child.anchorMax = new Vector2(input[2], input[3]);
        child.pivot = new Vector2(input[4], input[5]);
        child.anchoredPosition = new Vector2(input[6], input[7]);
        child.sizeDelta = new Vector2(input[8], input[9]);

        // No frame has run yet, so this is the lazy read that the end of the test compares with
        // the per-frame pass.
        var r = child.Rect;
        Assert.Equal(expected[0], r.width, 3);
        Assert.Equal(expected[1], r.height, 3);
        // Rect is measured from the rectangle's own pivot, so its corner is minus the pivot
        // fraction of the size: a centred pivot on a width of 100 gives x = -50.
        Assert.Equal(-child.pivot.X * r.width, r.x, 3);
        Assert.Equal(-child.pivot.Y * r.height, r.y, 3);

        // The parent's pivot sits at the screen centre (270, 480); screen y runs down.
        var p = child.ScreenPosition;
        Assert.Equal(270f + expected[2], p.X, 3);
        Assert.Equal(480f - expected[3], p.Y, 3);

        // The per-frame pass agrees with the lazy read.
        scene.Step();
        Assert.Equal(r, child.Rect);
    }

    [Fact]
    public void Offsets_set_the_corners_from_the_anchors_and_read_back()
    {
        var (_, _, child) = Setup();
        child.anchorMin = Vector2.Zero;
        child.anchorMax = Vector2.One;
        child.offsetMin = new Vector2(10f, 20f);
        child.offsetMax = new Vector2(-30f, -40f);

        Assert.Equal(new Vector2(10f, 20f), child.offsetMin);
        Assert.Equal(new Vector2(-30f, -40f), child.offsetMax);
        // With the anchors on the parent's corners, sizeDelta is offsetMax - offsetMin: (-30 - 10,
        // -40 - 20). The centred pivot puts anchoredPosition halfway between the two offsets, at
        // (-10, -10).
        Assert.Equal(new Vector2(-40f, -60f), child.sizeDelta);
        Assert.Equal(new Vector2(-10f, -10f), child.anchoredPosition);
        // Left is 70 + 10 = 80 and top is 380 + 40 = 420, as the negative y of offsetMax moves the
        // top edge down. The size is the parent's 400 x 200 plus sizeDelta.
        Assert.Equal(new Rect(80f, 420f, 360f, 140f), child.ScreenRect);

        // Moving one corner leaves the other where it was.
        child.offsetMax = new Vector2(0f, 0f);
        // Setting one offset has to change both sizeDelta and anchoredPosition, or the opposite
        // corner would drift.
        Assert.Equal(new Vector2(10f, 20f), child.offsetMin);
        Assert.Equal(new Rect(80f, 380f, 390f, 180f), child.ScreenRect);
    }

    [Fact]
    public void Parent_changes_reach_the_children_and_the_transform_offsets_and_scales_about_the_pivot()
    {
        var (scene, parent, child) = Setup();
        child.sizeDelta = new Vector2(100f, 50f);
        scene.Step();
        Assert.Equal(new Rect(220f, 455f, 100f, 50f), child.ScreenRect);

        // No frame runs from here on, so a change to the parent or to the transform must reach the
        // child's next read on its own.
        parent.anchoredPosition = new Vector2(100f, 0f);
        Assert.Equal(new Rect(320f, 455f, 100f, 50f), child.ScreenRect);

        child.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        // The pivot stays at (370, 480) while the size doubles, so the left edge moves from 320 to
        // 270 and the top from 455 to 430. Rect keeps the unscaled size.
        Assert.Equal(new Rect(270f, 430f, 200f, 100f), child.ScreenRect);
        Assert.Equal(new Vector2(100f, 50f), child.Rect.size);

        // LocalPosition is y up, so +30 lowers the screen y from 430 to 400. It adds to the
        // anchored placement and does not replace it.
        child.Transform.LocalPosition = new Vector3(0f, 30f, 0f);
        Assert.Equal(new Rect(270f, 400f, 200f, 100f), child.ScreenRect);

        // The parent's scale carries over to the child's placement and size.
        child.Transform.LocalScale = Vector3.One;
        child.Transform.LocalPosition = Vector3.Zero;
        parent.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        Assert.Equal(new Rect(345f, 467.5f, 50f, 25f), child.ScreenRect);
    }

    [Fact]
    public void Screen_and_local_points_convert_both_ways()
    {
        var (_, _, child) = Setup();
        child.sizeDelta = new Vector2(100f, 50f);
        child.Transform.LocalScale = new Vector3(2f, 2f, 1f);

        // The pivot is at (270, 480), so the point lies 20 right and 10 up in pixels, which the
        // scale of 2 halves to (10, 5).
        Assert.True(child.ScreenToLocal(new Vector2(290f, 470f), out var local));
        Assert.Equal(new Vector2(10f, 5f), local);
        Assert.Equal(new Vector2(290f, 470f), child.LocalToScreen(local));
        // Scaled, the child is 200 pixels wide and covers x 170 to 370, so 175 is inside and 165
        // is outside, though both would miss the unscaled 100-wide box.
        Assert.True(child.ContainsScreenPoint(new Vector2(175f, 435f)));
        Assert.False(child.ContainsScreenPoint(new Vector2(165f, 435f)));
    }

    /// <summary>
    /// The reference size is 1080 x 1920. A match of 0 takes the width ratio and 1 the height
    /// ratio; at 0.5 the two blend geometrically, so ratios 1 and 0.5625 give sqrt(0.5625) = 0.75
    /// and not the average 0.78125. In constant mode the factor is the given constant, and a
    /// constant of 0 falls back to 1.
    /// </summary>
    [Theory]
    [InlineData(CanvasScaleMode.ScaleWithScreenSize, 540f, 960f, 0f, 1f, 0.5f)]
    [InlineData(CanvasScaleMode.ScaleWithScreenSize, 540f, 960f, 1f, 1f, 0.5f)]
    [InlineData(CanvasScaleMode.ScaleWithScreenSize, 1080f, 1080f, 0f, 1f, 1f)]
    [InlineData(CanvasScaleMode.ScaleWithScreenSize, 1080f, 1080f, 1f, 1f, 0.5625f)]
    [InlineData(CanvasScaleMode.ScaleWithScreenSize, 1080f, 1080f, 0.5f, 1f, 0.75f)]
    [InlineData(CanvasScaleMode.ConstantPixelSize, 1080f, 1080f, 0.5f, 2f, 2f)]
    [InlineData(CanvasScaleMode.ConstantPixelSize, 1080f, 1080f, 0.5f, 0f, 1f)]
    public void Canvas_scale_factor_follows_the_mode_and_match(CanvasScaleMode mode, float w, float h, float match, float constant, float expected)
    {
        var k = Canvas.ComputeFactor(mode, new Vector2(w, h), new Vector2(1080f, 1920f), match, constant);
        Assert.Equal(expected, k, 4);
    }

    [Fact]
    public void Root_canvas_covers_the_screen_in_reference_units_and_follows_a_resize()
    {
        // Built without UiScene because that helper sets its canvases to a constant pixel size,
        // and this test needs the default scaling against 1080 x 1920.
        var rt = new Runtime(new RuntimeOptions { Headless = true });
        var canvas = rt.CreateObject("c").AddComponent<Canvas>();
        var box = rt.CreateObject("b");
        box.Transform.SetParent(canvas.Transform, false);
        var r = box.AddComponent<RectTransform>(x =>
        {
            x.anchorMin = Vector2.Zero;
            x.anchorMax = Vector2.Zero;
            x.pivot = Vector2.Zero;
            x.sizeDelta = new Vector2(540f, 960f);
        });

        Assert.Equal(new Vector2(1080f, 1920f), canvas.CanvasSize);
        Assert.Equal(new Vector2(1080f, 1920f), canvas.RectTransform.Rect.size);
        // The 540 x 960 screen gives a factor of 0.5, so the box shrinks to 270 x 480 and,
        // anchored bottom left, starts at y = 960 - 480.
        Assert.Equal(new Rect(0f, 480f, 270f, 480f), r.ScreenRect);

        // The new size must show in the next reads with no frame in between: the factor becomes 1
        // and the box its full 540 x 960.
        rt.Graphics.ScreenWidth = 1080;
        rt.Graphics.ScreenHeight = 1920;
        Assert.Equal(1f, canvas.ScaleFactor);
        Assert.Equal(new Rect(0f, 960f, 540f, 960f), r.ScreenRect);
    }

    [Fact]
    public void Clones_keep_authored_layout()
    {
        var scene = new UiScene();
        var template = scene.Runtime.CreateTemplate("card");
        var rt = template.AddComponent<RectTransform>(r =>
        {
            r.anchorMin = new Vector2(0f, 1f);
            r.anchorMax = new Vector2(1f, 1f);
            r.pivot = new Vector2(0.5f, 1f);
            r.anchoredPosition = new Vector2(0f, -25f);
            r.sizeDelta = new Vector2(-10f, 80f);
        });
        template.AddComponent<Image>(i => i.fillAmount = 0.25f);

        var copy = scene.Runtime.Clone(template, scene.Canvas.Transform);
        var crt = copy.GetComponent<RectTransform>()!;
        Assert.Equal(rt.anchorMin, crt.anchorMin);
        Assert.Equal(rt.anchorMax, crt.anchorMax);
        Assert.Equal(rt.pivot, crt.pivot);
        Assert.Equal(rt.anchoredPosition, crt.anchoredPosition);
        Assert.Equal(rt.sizeDelta, crt.sizeDelta);
        Assert.Equal(0.25f, copy.GetComponent<Image>()!.fillAmount);
        // The clone is laid out against the canvas it was placed under: 540 - 10 = 530 wide, 5 in
        // from the left, with its top 25 below the screen's top.
        Assert.Equal(new Rect(5f, 25f, 530f, 80f), crt.ScreenRect);
    }
}
