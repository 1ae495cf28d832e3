/*
 * Checks how a camera converts between screen, viewport and world coordinates, and how the main
 * camera is chosen. MakeCamera builds a separate runtime with a given screen size for each
 * geometry case, and the tables supply viewport, aspect and expected results. Screen y grows
 * downwards from the top-left corner, while viewport and world y grow upwards, so most expected
 * values depend on that flip. The orthographic size is half the view's height in world units, and
 * half the width is that size times the aspect.
 */
using System.Numerics;
using Shardfall.Engine;

namespace Shardfall.Engine.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// A fixedAspect of 0 leaves the aspect to the viewport's pixel size; a positive value fits a
    /// centred area of that shape inside the viewport.
    /// </summary>
    private static Camera MakeCamera(int screenW, int screenH, Rect rect, float size, Vector3 position, float fixedAspect = 0f)
    {
        var rt = new Runtime();
        rt.Graphics.ScreenWidth = screenW;
        rt.Graphics.ScreenHeight = screenH;
        var obj = rt.CreateObject("Camera");
        obj.Transform.Position = position;
        return obj.AddComponent<Camera>(c =>
        {
            c.rect = rect;
            c.orthographicSize = size;
            c.fixedAspect = fixedAspect;
        });
    }

    public sealed record ScreenCase(string Name, int ScreenW, int ScreenH, Rect Viewport, float FixedAspect, float Size,
        float CamX, float CamY, float ScreenX, float ScreenY, float WorldX, float WorldY)
    {
        /// <summary>
        /// The short name replaces the record's long printed form where a case is shown as text.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// On a 540 x 960 screen the aspect is 0.5625, so size 10 gives a half width of 5.625. Fixing
    /// the aspect at 0.5 narrows the picture to 480 pixels and leaves 30 on either side, which is
    /// why screen x 30 maps to world x -5. For the quarter viewport, y 0 to 0.5 counts from the
    /// bottom and covers screen rows 480 to 960.
    /// </summary>
    public static TheoryData<ScreenCase> ScreenToWorldCases => new()
    {
        // name, screen w/h, viewport rect, fixed aspect, ortho size, camera x/y, screen x/y, expected world x/y
        new ScreenCase("full screen centre", 540, 960, Rect.Unit, 0f, 10f, 0f, 0f, 270f, 480f, 0f, 0f),
        new ScreenCase("full screen top-left", 540, 960, Rect.Unit, 0f, 10f, 0f, 0f, 0f, 0f, -5.625f, 10f),
        new ScreenCase("full screen bottom-right", 540, 960, Rect.Unit, 0f, 10f, 0f, 0f, 540f, 960f, 5.625f, -10f),
        new ScreenCase("camera moved", 540, 960, Rect.Unit, 0f, 10f, 3f, -4f, 270f, 480f, 3f, -4f),
        new ScreenCase("fixed aspect pillarbox left edge", 540, 960, Rect.Unit, 0.5f, 10f, 0f, 0f, 30f, 0f, -5f, 10f),
        new ScreenCase("fixed aspect pillarbox right edge", 540, 960, Rect.Unit, 0.5f, 10f, 0f, 0f, 510f, 960f, 5f, -10f),
        new ScreenCase("fixed aspect letterbox", 1000, 1000, Rect.Unit, 0.5f, 10f, 0f, 0f, 250f, 0f, -5f, 10f),
        new ScreenCase("bottom-right quarter viewport, its top-left", 540, 960, new Rect(0.5f, 0f, 0.5f, 0.5f), 0f, 5f, 0f, 0f, 270f, 480f, -2.8125f, 5f),
        new ScreenCase("bottom-right quarter viewport, its centre", 540, 960, new Rect(0.5f, 0f, 0.5f, 0.5f), 0f, 5f, 0f, 0f, 405f, 720f, 0f, 0f),
        new ScreenCase("top half viewport, its bottom edge", 540, 960, new Rect(0f, 0.5f, 1f, 0.5f), 0f, 5f, 0f, 0f, 270f, 480f, 0f, -5f),
    };

    [Theory]
    [MemberData(nameof(ScreenToWorldCases))]
    public void Screen_points_map_to_world_points_and_back(ScreenCase c)
    {
        var cam = MakeCamera(c.ScreenW, c.ScreenH, c.Viewport, c.Size, new Vector3(c.CamX, c.CamY, -10f), c.FixedAspect);

        var world = cam.ScreenToWorldPoint(new Vector2(c.ScreenX, c.ScreenY));
        Assert.True(Near(world, new Vector2(c.WorldX, c.WorldY)), $"{c.Name}: got {world}");

        // The return trip starts from the computed point, not the expected one, so it tests that
        // the two conversions are inverses.
        var screen = cam.WorldToScreenPoint(world);
        Assert.True(Near(screen, new Vector2(c.ScreenX, c.ScreenY)), $"{c.Name}: back to {screen}");
    }

    /// <summary>
    /// Columns are screen width and height, viewport, fixed aspect, expected pixel rectangle and
    /// expected aspect. A viewport at y 0.75 with height 0.25 touches the top, so its pixel y is 0
    /// and its aspect is 270 / 240 = 1.125. The last viewport starts off screen at -0.5 and is cut
    /// to the visible half: 270 pixels wide, aspect 270 / 960 = 0.28125.
    /// </summary>
    public static TheoryData<int, int, Rect, float, Rect, float> PixelRectCases => new()
    {
        { 540, 960, Rect.Unit, 0f, new Rect(0, 0, 540, 960), 0.5625f },
        { 540, 960, Rect.Unit, 0.5f, new Rect(30, 0, 480, 960), 0.5f },
        { 1000, 1000, Rect.Unit, 0.5f, new Rect(250, 0, 500, 1000), 0.5f },
        { 400, 1000, Rect.Unit, 0.5f, new Rect(0, 100, 400, 800), 0.5f },
        { 540, 960, new Rect(0.5f, 0f, 0.5f, 0.5f), 0f, new Rect(270, 480, 270, 480), 0.5625f },
        { 540, 960, new Rect(0f, 0.75f, 0.5f, 0.25f), 0f, new Rect(0, 0, 270, 240), 1.125f },
        { 540, 960, new Rect(-0.5f, 0f, 1f, 1f), 0f, new Rect(0, 0, 270, 960), 0.28125f },
    };

    [Theory]
    [MemberData(nameof(PixelRectCases))]
    public void Pixel_rect_and_aspect_follow_viewport_rect_screen_and_fixed_aspect(int sw, int sh, Rect rect, float fixedAspect, Rect expected, float aspect)
    {
        var cam = MakeCamera(sw, sh, rect, 5f, new Vector3(0, 0, -10), fixedAspect);
        var p = cam.PixelRect;
        Assert.Equal(expected.x, p.x, 3);
        Assert.Equal(expected.y, p.y, 3);
        Assert.Equal(expected.width, p.width, 3);
        Assert.Equal(expected.height, p.height, 3);
        Assert.Equal(aspect, cam.Aspect, 4);
    }

    [Fact]
    public void Viewport_space_runs_bottom_left_to_top_right_of_the_camera_rect()
    {
        var cam = MakeCamera(540, 960, new Rect(0.5f, 0f, 0.5f, 0.5f), 5f, new Vector3(1f, 2f, -10f));

        // The viewport covers x 270 to 540 and y 480 to 960 in pixels, so its bottom-left corner
        // has the larger screen y.
        Assert.True(Near(cam.ScreenToViewportPoint(new Vector2(270f, 960f)), Vector2.Zero));
        Assert.True(Near(cam.ScreenToViewportPoint(new Vector2(540f, 480f)), Vector2.One));
        Assert.True(Near(cam.ViewportToWorldPoint(new Vector2(0.5f, 0.5f)), new Vector2(1f, 2f)));
        // The camera is at y 2 with size 5, so y 7 is the top edge, viewport y 1.
        Assert.True(Near(cam.WorldToViewportPoint(new Vector2(1f, 7f)), new Vector2(0.5f, 1f)));

        var view = cam.ViewRect;
        Assert.Equal(cam.HalfWidth * 2f, view.width, 4);
        Assert.Equal(10f, view.height, 4);
    }

    [Fact]
    public void Z_of_a_converted_point_is_its_distance_in_front_of_the_camera()
    {
        var cam = MakeCamera(540, 960, Rect.Unit, 5f, new Vector3(0, 0, -10));

        // The camera stands at z -10 and looks towards larger z, so a distance of 10 lands on
        // world z 0, and a point at z -6 is 4 in front.
        var world = cam.ScreenToWorldPoint(new Vector3(270f, 480f, 10f));
        Assert.Equal(0f, world.Z, 4);
        Assert.Equal(10f, cam.WorldToScreenPoint(world).Z, 4);
        Assert.Equal(4f, cam.WorldToViewportPoint(new Vector3(0, 0, -6f)).Z, 4);
    }

    [Fact]
    public void Main_camera_is_the_tagged_one_else_the_first_enabled()
    {
        var rt = new Runtime();
        Assert.Null(rt.Graphics.MainCamera);

        // The untagged camera comes first, so the next assertion shows that the tag outranks
        // creation order.
        var first = rt.CreateObject("A").AddComponent<Camera>();
        var tagged = rt.CreateObject("B");
        tagged.Tag = "MainCamera";
        var main = tagged.AddComponent<Camera>();
        Assert.Same(main, rt.Graphics.MainCamera);

        // Deactivating the object takes its camera out of the choice although the tag stays;
        // disabling the remaining camera component then leaves none.
        tagged.SetActive(false);
        Assert.Same(first, rt.Graphics.MainCamera);

        first.Enabled = false;
        Assert.Null(rt.Graphics.MainCamera);
    }

    /// <summary>
    /// The same tolerance serves for world units, viewport fractions and pixels.
    /// </summary>
    private static bool Near(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 1e-3f;
}
