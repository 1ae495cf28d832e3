/*
 * Checks sprites and what they are made of: world bounds, texture rectangles, visibility,
 * generated shapes, pixel storage and colour conversion. The tests read results directly from the
 * objects and never run a frame, so bounds and visibility must follow the current transform, layer
 * and enabled state without one. Pixel coordinates start at the top-left, with row 0 at the top,
 * whereas world y grows upwards. Generated shapes are sampled at a few telling pixels instead of
 * being compared whole.
 */
using System.Numerics;
using Shardfall.Engine;

namespace Shardfall.Engine.Tests.Rendering;

public class SpriteTests
{
    /// <summary>
    /// The dot is not listed because pixel art reads it as transparent; other characters missing
    /// from here are refused.
    /// </summary>
    private static readonly Dictionary<char, Color> Palette = new()
    {
        ['r'] = Color.Red,
        ['g'] = Color.Green,
    };

    public sealed record BoundsCase(string Name, float PivotX, float PivotY, float X, float Y, float Rotation, float ScaleX, float ScaleY,
        float Flip, Vector2? DrawSize, float MinX, float MinY, float MaxX, float MaxY)
    {
        public override string ToString() => Name;
    }

    // The sprite is 32 x 16 pixels at 16 pixels per unit: 2 x 1 units.
    public static TheoryData<BoundsCase> BoundsCases => new()
    {
        new BoundsCase("centred", 0.5f, 0.5f, 0f, 0f, 0f, 1f, 1f, 0f, null, -1f, -0.5f, 1f, 0.5f),
        new BoundsCase("moved", 0.5f, 0.5f, 3f, -2f, 0f, 1f, 1f, 0f, null, 2f, -2.5f, 4f, -1.5f),
        new BoundsCase("pivot bottom-left", 0f, 0f, 0f, 0f, 0f, 1f, 1f, 0f, null, 0f, 0f, 2f, 1f),
        new BoundsCase("scaled", 0.5f, 0.5f, 0f, 0f, 0f, 2f, 3f, 0f, null, -2f, -1.5f, 2f, 1.5f),
        new BoundsCase("turned a quarter", 0.5f, 0.5f, 0f, 0f, 90f, 1f, 1f, 0f, null, -0.5f, -1f, 0.5f, 1f),
        new BoundsCase("draw size", 0.5f, 0.5f, 0f, 0f, 0f, 1f, 1f, 0f, new Vector2(4f, 4f), -2f, -2f, 2f, 2f),
        new BoundsCase("flipped about an off-centre pivot", 0f, 0f, 0f, 0f, 0f, 1f, 1f, 1f, null, -2f, 0f, 0f, 1f),
    };

    [Theory]
    [MemberData(nameof(BoundsCases))]
    public void Sprite_renderer_bounds_follow_pivot_transform_flip_and_draw_size(BoundsCase c)
    {
        var rt = new Runtime();
        var texture = new Texture("t", 32, 16);
        var sprite = new Sprite("s", texture, new Rect(0, 0, 32, 16), new Vector2(c.PivotX, c.PivotY), 16f);
        var obj = rt.CreateObject("o");
        obj.Transform.Position = new Vector3(c.X, c.Y, 0f);
        obj.Transform.RotationZ = c.Rotation;
        obj.Transform.LocalScale = new Vector3(c.ScaleX, c.ScaleY, 1f);
        var r = obj.AddComponent<SpriteRenderer>(s =>
        {
            s.sprite = sprite;
            // The case stores the flip as a number; anything but 0 flips.
            s.flipX = c.Flip != 0f;
            s.drawSize = c.DrawSize;
        });

        var b = r.Bounds;
        Assert.True(Vector2.Distance(b.Min, new Vector2(c.MinX, c.MinY)) < 1e-4f && Vector2.Distance(b.Max, new Vector2(c.MaxX, c.MaxY)) < 1e-4f,
            $"{c.Name}: {b}");
    }

    [Fact]
    public void Sprite_size_uv_and_rect_checks()
    {
        var texture = new Texture("atlas", 64, 32);
        var sprite = new Sprite("part", texture, new Rect(16, 8, 32, 16), new Vector2(0.5f, 0.5f), 8f);
        // Size is pixels over pixels per unit: 32 / 8 = 4 and 16 / 8 = 2.
        Assert.Equal(new Vector2(4f, 2f), sprite.Size);
        // The texture rectangle is a fraction of the whole texture: 16 / 64 and 8 / 32 for the
        // corner, 32 / 64 and 16 / 32 for the size.
        Assert.Equal(new Rect(0.25f, 0.25f, 0.5f, 0.5f), sprite.Uv);

        // 40 + 32 = 72 runs past the texture's 64 pixels. The next two refuse zero pixels per unit
        // and a texture of zero width.
        Assert.Throws<ArgumentOutOfRangeException>(() => new Sprite("bad", texture, new Rect(40, 0, 32, 16), Vector2.Zero, 8f));
        Assert.Throws<ArgumentOutOfRangeException>(() => new Sprite("bad", texture, new Rect(0, 0, 8, 8), Vector2.Zero, 0f));
        Assert.Throws<ArgumentOutOfRangeException>(() => new Texture("empty", 0, 4));
    }

    [Fact]
    public void Visibility_needs_a_camera_that_sees_the_layer_and_overlaps()
    {
        var rt = new Runtime();
        var camObj = rt.CreateObject("cam");
        camObj.Transform.Position = new Vector3(0, 0, -10);
        var cam = camObj.AddComponent<Camera>(c => c.orthographicSize = 5f);
        var obj = rt.CreateObject("o");
        var r = obj.AddComponent<SpriteRenderer>(c => c.sprite = Sprites.SolidRect("s", 16, 16, Color.White));
        Assert.True(r.IsVisible);

        obj.Transform.Position = new Vector3(20f, 0f, 0f);
        Assert.False(r.IsVisible);

        // Back in view, so the layer mask alone can hide the sprite in the next check.
        obj.Transform.Position = Vector3.Zero;
        obj.Layer = 3;
        cam.cullingMask = ~(1 << 3);
        Assert.False(r.IsVisible);

        // -1 sets every bit, so the camera sees all layers again and only the disabled renderer
        // explains the result.
        cam.cullingMask = -1;
        r.Enabled = false;
        Assert.False(r.IsVisible);
    }

    [Fact]
    public void Pixel_art_reads_rows_top_first_with_transparent_dots_and_padding()
    {
        // The second row is one character short; it is filled on the right with transparent pixels
        // to the width of the longest row.
        var sprite = Sprites.FromPixelArt("art", new[] { "r.g", "gg" }, Palette, 16f);
        var t = sprite.Texture;
        Assert.Equal((3, 2), (t.Width, t.Height));
        Assert.Equal((Color32)Color.Red, t.GetPixel(0, 0));
        Assert.Equal(Color32.Clear, t.GetPixel(1, 0));
        Assert.Equal((Color32)Color.Green, t.GetPixel(2, 0));
        Assert.Equal((Color32)Color.Green, t.GetPixel(1, 1));
        Assert.Equal(Color32.Clear, t.GetPixel(2, 1));
        Assert.Equal(new Vector2(3f / 16f, 2f / 16f), sprite.Size);

        var e = Assert.Throws<ArgumentException>(() => Sprites.FromPixelArt("bad", new[] { "rx" }, Palette));
        // The message has to name the offending character, so a bad drawing can be corrected.
        Assert.Contains("'x'", e.Message);
        Assert.Throws<ArgumentException>(() => Sprites.FromPixelArt("none", Array.Empty<string>(), Palette));
    }

    [Fact]
    public void Shapes_cover_what_their_names_say()
    {
        var circle = Sprites.Circle("c", 16, Color.White).Texture;
        Assert.Equal(255, circle.GetPixel(8, 8).a);
        Assert.Equal(0, circle.GetPixel(0, 0).a);

        var ring = Sprites.Ring("r", 32, 3f, Color.White).Texture;
        Assert.Equal(0, ring.GetPixel(16, 16).a);
        // Column 1 lies just inside the left edge, within the band, while the centre is a hole.
        Assert.Equal(255, ring.GetPixel(1, 16).a);

        var triangle = Sprites.Triangle("t", 16, 16, Color.White).Texture;
        // The point is at the top: row 0 is empty in the corner, row 1 has some cover near the
        // middle, and the bottom row is solid almost to the side.
        Assert.Equal(0, triangle.GetPixel(0, 0).a);
        Assert.True(triangle.GetPixel(7, 1).a > 0);
        Assert.Equal(255, triangle.GetPixel(1, 15).a);

        var glow = Sprites.GlowDot("g", 32, Color.White).Texture;
        // The glow fades outwards, so ten pixels below the centre must be fainter than the centre
        // itself.
        Assert.True(glow.GetPixel(16, 16).a > glow.GetPixel(16, 26).a);
        Assert.Equal(0, glow.GetPixel(0, 0).a);
        Assert.Equal(TextureFilter.Bilinear, glow.Filter);

        var gradient = Sprites.VerticalGradient("v", 1, 3, Color.White, Color.Black).Texture;
        // The first colour is the top row and the second the bottom row of the three.
        Assert.Equal(255, gradient.GetPixel(0, 0).r);
        Assert.Equal(0, gradient.GetPixel(0, 2).r);
    }

    [Fact]
    public void Texture_version_grows_with_apply_and_pixels_are_bounds_checked()
    {
        var t = new Texture("t", 2, 2);
        var v = t.Version;
        t.SetPixel(1, 1, new Color32(1, 2, 3, 4));
        t.Apply();
        // The version was read before SetPixel, so the rise of exactly one shows that Apply counts
        // and setting a pixel does not.
        Assert.Equal(v + 1, t.Version);
        // Pixels are stored row by row: y 1 x width 2 + x 1 = 3.
        Assert.Equal(new Color32(1, 2, 3, 4), t.Pixels[3]);
        // Index 2 would exist in the flat array, as the first pixel of the next row, so x must be
        // checked against the width itself.
        Assert.Throws<ArgumentOutOfRangeException>(() => t.GetPixel(2, 0));
    }

    /// <summary>
    /// The hash sign and the alpha pair are optional and case does not matter; without alpha the
    /// colour is opaque. Hex 80 is 128 and 40 is 64.
    /// </summary>
    [Theory]
    [InlineData("#FF8000", 255, 128, 0, 255)]
    [InlineData("ff800040", 255, 128, 0, 64)]
    [InlineData("#000000", 0, 0, 0, 255)]
    public void Hex_colours_parse(string hex, byte r, byte g, byte b, byte a) =>
        Assert.Equal(new Color32(r, g, b, a), (Color32)Color.FromHex(hex));

    /// <summary>
    /// Refused are an empty string, five digits, letters outside the hex range and ten digits.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("#12345")]
    [InlineData("#GG0000")]
    [InlineData("#1234567890")]
    public void Bad_hex_colours_are_refused(string hex) => Assert.Throws<FormatException>(() => Color.FromHex(hex));

    [Fact]
    public void Colour_conversion_rounds_and_clamps()
    {
        // 2 and -1 are clamped to 255 and 0, and 0.5 gives 127.5, which rounds to 128.
        Assert.Equal(new Color32(255, 0, 128, 255), (Color32)new Color(2f, -1f, 0.5f, 1f));
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), Color.Lerp(Color.Black, Color.White, 0.5f));
        // A blend position of 7 is held at 1 and gives the end colour.
        Assert.Equal(Color.White, Color.Lerp(Color.Black, Color.White, 7f));
        Assert.Equal(0.25f, Color.Red.WithAlpha(0.25f).a);
    }
}
