/*
 * Checks the commands that a frame records for drawing: their order, geometry, culling, camera
 * passes, clipping and error handling. Most tests build a runtime with one camera, add sprites or
 * UI drawables, call Step to fill the draw list, and then read the recorded commands back. A few
 * fill a list by hand, where Clear comes first and world commands must lie between BeginPass and
 * EndPass. World commands are read per camera pass, UI commands from one separate list. Textures
 * carry the name of the object that drew them, which lets Order and GlyphOrder turn a frame into a
 * readable string.
 */
using System.Numerics;
using Shardfall.Engine;

namespace Shardfall.Engine.Tests.Rendering;

public class DrawListTests
{
    /// <summary>
    /// World commands are grouped by camera pass, so without a camera there would be no pass to
    /// read. At z -10 the camera has the sprites, placed around z 0, in front of it.
    /// </summary>
    private static Runtime WithCamera(out Camera camera, float size = 5f)
    {
        var rt = new Runtime();
        var obj = rt.CreateObject("Main Camera");
        obj.Transform.Position = new Vector3(0, 0, -10);
        camera = obj.AddComponent<Camera>(c => c.orthographicSize = size);
        return rt;
    }

    /// <summary>
    /// The name goes to the texture as well as the object, since Order identifies commands by
    /// texture. The 4 x 4 pixel sprite covers 0.25 x 0.25 world units.
    /// </summary>
    private static SpriteRenderer AddSprite(Runtime rt, string name, float z, int order, Vector2 at = default)
    {
        var obj = rt.CreateObject(name);
        obj.Transform.Position = new Vector3(at, z);
        return obj.AddComponent<SpriteRenderer>(r =>
        {
            r.sprite = Sprites.SolidRect(name, 4, 4, Color.White);
            r.sortingOrder = order;
        });
    }

    private static string Order(Runtime rt, int pass = 0)
    {
        var names = new List<string>();
        foreach (var c in rt.Graphics.DrawList.PassCommands(pass))
        {
            // Commands such as plain rectangles have no texture and show as a dash.
            names.Add(c.Texture?.Name ?? "-");
        }

        return string.Join(" ", names);
    }

    /// <summary>
    /// Depth decides first: in the last row w is farthest at z 2 and draws first despite order 9.
    /// At equal depth the lower order goes first, so y precedes x and z, which tie and keep the
    /// order in which they were added.
    /// </summary>
    public static TheoryData<(string Name, float Z, int Order)[], string> OrderCases => new()
    {
        { new[] { ("a", 0f, 0), ("b", 0f, 0), ("c", 0f, 0) }, "a b c" },
        { new[] { ("near", -1f, 0), ("far", 1f, 0), ("mid", 0f, 0) }, "far mid near" },
        { new[] { ("top", 0f, 5), ("bottom", 0f, -5), ("middle", 0f, 0) }, "bottom middle top" },
        { new[] { ("nearLow", -1f, -10), ("farHigh", 1f, 10) }, "farHigh nearLow" },
        { new[] { ("x", 0f, 1), ("y", 0f, 0), ("z", 0f, 1), ("w", 2f, 9) }, "w y x z" },
    };

    [Theory]
    [MemberData(nameof(OrderCases))]
    public void World_commands_draw_far_z_first_then_by_sorting_order_then_by_registration((string Name, float Z, int Order)[] sprites, string expected)
    {
        var rt = WithCamera(out _);
        foreach (var (name, z, order) in sprites)
        {
            AddSprite(rt, name, z, order);
        }

        // Sprites reach the draw list only when a frame runs; before this the list holds nothing
        // from them.
        rt.Step();

        Assert.Equal(expected, Order(rt));
    }

    [Fact]
    public void Sprite_quad_carries_corners_uv_flip_and_colour()
    {
        var rt = WithCamera(out _);
        var r = AddSprite(rt, "s", 0f, 0, new Vector2(1f, 2f));
        r.color = new Color(1f, 0f, 0f, 0.5f);
        r.flipX = true;
        rt.Step();

        var c = Assert.Single(rt.Graphics.DrawList.PassCommands(0).ToArray());
        Assert.Equal(DrawShape.Quad, c.Shape);
        // The quad spans 0.875 to 1.125 in x. The flip swaps the x of the corners, so P0 is on the
        // right and P2 on the left, while the texture rectangle stays unchanged.
        Assert.Equal(new Vector2(1.125f, 1.875f), c.P0);
        Assert.Equal(new Vector2(0.875f, 2.125f), c.P2);
        // An alpha of 0.5 is 127.5 in bytes and rounds up to 128.
        Assert.Equal(new Color32(255, 0, 0, 128), c.C0);
        Assert.Equal(Rect.Unit, c.Uv);
    }

    [Fact]
    public void Commands_outside_the_view_disabled_and_destroyed_renderers_are_left_out()
    {
        var rt = WithCamera(out _);
        AddSprite(rt, "inside", 0f, 0);
        AddSprite(rt, "outside", 0f, 0, new Vector2(50f, 0f));
        var off = AddSprite(rt, "off", 0f, 0);
        var gone = AddSprite(rt, "gone", 0f, 0);
        var clear = AddSprite(rt, "clear", 0f, 0);
        off.Enabled = false;
        rt.Destroy(gone.SceneObject);
        // A fully transparent sprite stays registered but adds no command.
        clear.color = Color.Clear;

        rt.Step();

        Assert.Equal("inside", Order(rt));
        // Only the sprite at x 50 counts as culled; the transparent one is skipped without being
        // counted.
        Assert.Equal(1, rt.Graphics.DrawList.CulledCount);
        // The three are inside, outside and clear; the disabled and destroyed renderers have left
        // the register.
        Assert.Equal(3, rt.Graphics.DrawableCount);
    }

    [Fact]
    public void Cameras_draw_in_depth_order_each_with_its_own_view_and_layers()
    {
        var rt = WithCamera(out var main);
        // The main camera is created first but has the greater depth, so it must come second.
        main.depth = 5;
        var overlayObj = rt.CreateObject("Overlay");
        // At x 100 the overlay sees only the sprite placed there, and the main view is far too
        // narrow to reach it.
        overlayObj.Transform.Position = new Vector3(100f, 0f, -10f);
        var overlay = overlayObj.AddComponent<Camera>(c =>
        {
            c.depth = -1;
            c.rect = new Rect(0f, 0f, 0.5f, 0.5f);
            c.clearBackground = false;
        });
        AddSprite(rt, "home", 0f, 0);
        AddSprite(rt, "away", 0f, 0, new Vector2(100f, 0f));
        var hidden = AddSprite(rt, "hidden", 0f, 0);
        hidden.SceneObject.Layer = 4;
        // The mask has one bit per layer; clearing bit 4 hides that layer from this camera. The
        // hidden sprite sits at the origin, so only the mask keeps it out of the main pass.
        main.cullingMask = ~(1 << 4);

        rt.Step();

        var passes = rt.Graphics.DrawList.Passes;
        Assert.Equal(2, passes.Length);
        Assert.Same(overlay, passes[0].Camera);
        Assert.False(passes[0].ClearBackground);
        // The viewport is the bottom-left quarter, and pixel y counts from the top, so it starts
        // at 480 on the 960-pixel-high screen.
        Assert.Equal(new Rect(0f, 480f, 270f, 480f), passes[0].PixelRect);
        Assert.Equal("away", Order(rt, 0));
        Assert.Same(main, passes[1].Camera);
        Assert.Equal("home", Order(rt, 1));
    }

    [Fact]
    public void Lines_polylines_rects_and_circles_become_commands()
    {
        var rt = WithCamera(out var cam);
        var list = rt.Graphics.DrawList;
        // Driving the list by hand needs this order: Clear with the screen size, BeginPass, the
        // commands, then EndPass before the pass is read.
        list.Clear(540, 960);
        list.BeginPass(cam);
        list.AddLine(new Vector2(0, 0), new Vector2(2, 0), 0.5f, Color.Red, Color.Blue, 0f, 0);
        list.AddPolyline(new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) }, 0.1f, Color.White, Color.Black, 0f, 0, closed: true);
        list.AddRect(new Rect(-1, -1, 2, 2), Color.Green, 0f, 0);
        list.AddCircle(new Vector2(1, 1), 0.5f, Color.White, 0f, 0);
        list.AddCircle(new Vector2(100, 1), 0.5f, Color.White, 0f, 0);
        list.AddLine(Vector2.One, Vector2.One, 1f, Color.White, Color.White, 0f, 0);
        list.EndPass();

        var cmds = list.PassCommands(0).ToArray();
        // One line, four sides of the closed polyline, one rectangle and one circle. The circle at
        // x 100 is outside the view and the line of zero length has no direction, so neither
        // leaves a command.
        Assert.Equal(7, cmds.Length);
        // A line becomes a quad widened by half its width to each side: 0.5 gives y from -0.25 to
        // 0.25.
        Assert.Equal(new Vector2(0f, -0.25f), cmds[0].P0);
        Assert.Equal(new Vector2(2f, 0.25f), cmds[0].P2);
        Assert.Equal((Color32)Color.Red, cmds[0].C0);
        Assert.Equal((Color32)Color.Blue, cmds[0].C1);

        // The closed square: four segments, the colour running from white to black along its length.
        Assert.Equal((Color32)Color.White, cmds[1].C0);
        Assert.Equal((Color32)Color.Black, cmds[4].C1);
        // After one of four equal sides the colour is a quarter of the way to black: 255 x 0.75 =
        // 191.25, stored as 191.
        Assert.Equal(new Color32(191, 191, 191, 255), cmds[1].C1);

        Assert.Null(cmds[5].Texture);
        Assert.Equal(DrawShape.Circle, cmds[6].Shape);
        Assert.Equal(0.5f, cmds[6].Radius);
    }

    [Fact]
    public void Quad_from_a_matrix_maps_the_centred_unit_square()
    {
        var rt = WithCamera(out var cam);
        var list = rt.Graphics.DrawList;
        list.Clear(540, 960);
        list.BeginPass(cam);
        // The factors apply from left to right. The corner (-0.5, -0.5) scales to (-1, -0.5),
        // turns to (0.5, -1) and moves to (1.5, 0), which is P0; another order would put it
        // elsewhere.
        var m = Matrix3x2.CreateScale(2f, 1f) * Matrix3x2.CreateRotation(MathF.PI / 2f) * Matrix3x2.CreateTranslation(1f, 1f);
        list.AddQuad(null, m, Rect.Unit, Color.White, 0f, 0);
        list.EndPass();

        var c = list.PassCommands(0)[0];
        Assert.True(Vector2.Distance(c.P0, new Vector2(1.5f, 0f)) < 1e-5f, c.P0.ToString());
        Assert.True(Vector2.Distance(c.P2, new Vector2(0.5f, 2f)) < 1e-5f, c.P2.ToString());
    }

    [Fact]
    public void World_commands_outside_a_pass_are_ignored()
    {
        var list = new DrawList();
        list.Clear(10, 10);
        list.AddRect(new Rect(0, 0, 1, 1), Color.White, 0f, 0);
        // Adding without an open pass is ignored rather than raising an error.
        Assert.Equal(0, list.World.Length);
    }

    /// <summary>
    /// A UI drawable that records one rectangle and then one glyph whose texture bears its name, so
    /// GlyphOrder can tell who drew. Extra runs last and lets a test add commands inside the same
    /// call.
    /// </summary>
    private sealed class Layer : IUiDrawable
    {
        private readonly string name;

        public Layer(int order, string name)
        {
            UiOrder = order;
            this.name = name;
        }

        public int UiOrder { get; set; }

        public Action<DrawList>? Extra { get; set; }

        public void DrawUi(DrawList list)
        {
            list.AddUiRect(new Rect(0, 0, 10, 10), Color.White);
            list.AddGlyph(new Texture(name, 1, 1), new Rect(0, 0, 5, 5), Rect.Unit, Color.White);
            Extra?.Invoke(list);
        }
    }

    [Fact]
    public void Ui_drawables_draw_after_the_world_in_ui_order_then_registration_order()
    {
        var rt = WithCamera(out _);
        var late = new Layer(10, "late");
        var first = new Layer(0, "first");
        var second = new Layer(0, "second");
        rt.Graphics.RegisterUi(late);
        rt.Graphics.RegisterUi(first);
        rt.Graphics.RegisterUi(second);
        // Registering the same drawable again must not draw it twice, nor move it behind the
        // second one.
        rt.Graphics.RegisterUi(first);

        rt.Step();
        Assert.Equal("first second late", GlyphOrder(rt));

        // The order is changed without registering again, so it must be read afresh on the next
        // frame.
        late.UiOrder = -1;
        rt.Graphics.UnregisterUi(second);
        rt.Step();
        Assert.Equal("late first", GlyphOrder(rt));

        var ui = rt.Graphics.DrawList.Ui[0];
        // UI y grows downwards, so P0, the bottom-left corner, has the larger y and P2 is the
        // top-right.
        Assert.Equal(new Vector2(0, 10), ui.P0);
        Assert.Equal(new Vector2(10, 0), ui.P2);
    }

    [Fact]
    public void Clips_nest_by_intersection_and_drop_commands_wholly_outside()
    {
        var rt = WithCamera(out _);
        var layer = new Layer(0, "clipped")
        {
            Extra = list =>
            {
                list.PushClip(new Rect(0, 0, 100, 100));
                // The second clip is cut down to its overlap with the first: 50 to 100 on both
                // axes, a 50 x 50 rectangle.
                list.PushClip(new Rect(50, 50, 100, 100));
                list.AddUiRect(new Rect(60, 60, 10, 10), Color.Red);
                list.AddUiRect(new Rect(0, 0, 10, 10), Color.Red);
                list.PopClip();
                // Popping restores the outer clip, so a rectangle at the origin is visible again;
                // the same one was dropped under the inner clip.
                list.AddUiRect(new Rect(0, 0, 10, 10), Color.Blue);
                list.PopClip();
                list.AddUiRect(new Rect(500, 500, 10, 10), Color.Green);
            },
        };
        rt.Graphics.RegisterUi(layer);
        rt.Step();

        var ui = rt.Graphics.DrawList.Ui.ToArray();
        // The layer's own rectangle and glyph come first, then the red, blue and green rectangles
        // that survived.
        Assert.Equal(5, ui.Length);
        Assert.False(ui[0].Clipped);
        Assert.Equal(DrawShape.Glyph, ui[1].Shape);
        Assert.True(ui[2].Clipped);
        Assert.Equal(new Rect(50, 50, 50, 50), ui[2].Clip);
        Assert.Equal((Color32)Color.Blue, ui[3].C0);
        Assert.Equal(new Rect(0, 0, 100, 100), ui[3].Clip);
        Assert.False(ui[4].Clipped);

        Assert.Throws<InvalidOperationException>(() => new DrawList().PopClip());
    }

    /// <summary>
    /// Registers for drawing while enabled and throws on each Draw, to test how the frame contains
    /// a failing drawable.
    /// </summary>
    private sealed class Broken : Component, IDrawable
    {
        protected override void OnEnable() => Runtime.Graphics.Register(this);

        protected override void OnDisable() => Runtime.Graphics.Unregister(this);

        public void Draw(DrawList list, Camera camera) => throw new InvalidOperationException("broken drawable");
    }

    [Fact]
    public void A_throwing_drawable_is_logged_once_and_the_rest_still_draw()
    {
        var rt = WithCamera(out _);
        var log = new MemoryLogSink();
        rt.Log.Sinks.Add(log);
        rt.CreateObject("broken").AddComponent<Broken>();
        AddSprite(rt, "fine", 0f, 0);

        // Three frames mean repeated failures, yet the error count must stay at one.
        rt.Step(3);

        Assert.Equal("fine", Order(rt));
        Assert.Equal(1, rt.Log.ErrorCount);
    }

    [Fact]
    public void Many_drawables_registered_and_removed_keep_their_order()
    {
        // The sprites share position, depth and sorting order, so registration order alone decides
        // the result.
        var rt = WithCamera(out _, size: 50f);
        var sprites = new List<SpriteRenderer>();
        for (var i = 0; i < 300; i++)
        {
            sprites.Add(AddSprite(rt, $"s{i}", 0f, 0));
        }

        for (var i = 0; i < 300; i += 2)
        {
            sprites[i].Enabled = false;
        }

        // Enabling again registers the sprite anew, so s0 moves from the front to the end. That
        // leaves the 150 odd-numbered sprites plus s0.
        sprites[0].Enabled = true;
        rt.Step();

        var expected = string.Join(" ", Enumerable.Range(0, 300).Where(i => i % 2 == 1).Select(i => $"s{i}").Append("s0"));
        Assert.Equal(expected, Order(rt));
        Assert.Equal(151, rt.Graphics.DrawableCount);
    }

    private static string GlyphOrder(Runtime rt)
    {
        var names = new List<string>();
        foreach (var c in rt.Graphics.DrawList.Ui)
        {
            // Each layer also draws a rectangle with no texture, which has to be skipped here.
            if (c.Shape == DrawShape.Glyph)
            {
                names.Add(c.Texture!.Name);
            }
        }

        return string.Join(" ", names);
    }
}
