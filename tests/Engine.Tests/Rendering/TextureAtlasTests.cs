/*
 * Checks how textures are packed onto shared atlas pages and how draw items are then counted into
 * batches. Most tests paint textures whose colours encode their coordinates, ask a fresh atlas to
 * place them, and read the page's pixels back at the reported position. Placement is lazy: packing
 * only lists textures, and resolving or asking for a placement fills a page. After pixels are
 * edited, the texture must be applied and then resolved again before the page shows the change.
 * The last test runs a whole frame through a runtime and counts batches from its draw list.
 */
using System.Numerics;
using Shardfall.Engine;

namespace Shardfall.Engine.Tests.Rendering;

public class TextureAtlasTests
{
    /// <summary>A texture whose every pixel tells its place: red = x, green = y.</summary>
    private static Texture Coded(string name, int width, int height, TextureFilter filter = TextureFilter.Point)
    {
        // Point is the default filter, so these textures are copied pixel for pixel unless a test
        // asks for smoothing.
        var t = new Texture(name, width, height, filter);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                // The casts keep the low eight bits only, so coordinates 256 apart would get the
                // same colour. Tests that compare positions therefore use small textures.
                t.Pixels[y * width + x] = new Color32((byte)x, (byte)y, 7, 255);
            }
        }

        return t;
    }

    /// <summary>
    /// Pixels are stored row by row, so the index is y times the page width plus x. Using the
    /// texture's own width here would read the wrong row.
    /// </summary>
    private static Color32 PagePixel(Texture page, int x, int y) => page.Pixels[y * page.Width + x];

    [Fact]
    public void Packed_pixels_land_at_their_place_with_edge_pixels_repeated_into_the_padding()
    {
        var atlas = new TextureAtlas();
        var a = Coded("a", 5, 3);
        var b = Coded("b", 9, 6);
        atlas.Pack(new[] { a, b });

        // Listed, not placed: no page is filled until something asks where a texture is.
        Assert.Equal(0, atlas.PageCount);
        foreach (var t in new[] { a, b })
        {
            Assert.True(atlas.TryGetPlacement(t, out var page, out var px, out var py));
            // The loop starts before the texture and ends after it, so the padding ring is checked
            // together with the content.
            for (var y = -TextureAtlas.Padding; y < t.Height + TextureAtlas.Padding; y++)
            {
                for (var x = -TextureAtlas.Padding; x < t.Width + TextureAtlas.Padding; x++)
                {
                    // Clamping gives the nearest edge pixel: for the 5 pixel wide texture, x = -1
                    // reads column 0 and x = 5 reads column 4. Without this repeat, sampling at an
                    // edge could blend in a neighbour.
                    var expected = t.Pixels[Math.Clamp(y, 0, t.Height - 1) * t.Width + Math.Clamp(x, 0, t.Width - 1)];
                    Assert.Equal(expected, PagePixel(page, px + x, py + y));
                }
            }
        }

        Assert.Same(atlas.Resolve(a, out _), atlas.Resolve(b, out _));
        Assert.Equal(1, atlas.PageCount);
    }

    [Fact]
    public void A_uv_rectangle_maps_onto_the_same_pixels_of_the_page()
    {
        var atlas = new TextureAtlas();
        var t = Coded("sheet", 40, 20);
        var page = atlas.Resolve(t, out var region);
        // On a 40 by 20 texture this starts at pixel (0.25 * 40, 0.5 * 20) = (10, 10) and spans
        // 0.5 * 40 = 20 by 0.25 * 20 = 5 pixels, the numbers asserted below.
        var uv = new Rect(0.25f, 0.5f, 0.5f, 0.25f);

        var mapped = TextureAtlas.Map(region, uv);

        // Texture pixel (10, 10) is the top-left of the uv rectangle; it must be the page pixel there.
        var x = (int)MathF.Round(mapped.x * page.Width);
        // Rounding matters because the float product can fall just under a whole number, and a
        // plain cast would then pick the pixel before it.
        var y = (int)MathF.Round(mapped.y * page.Height);
        Assert.Equal(t.GetPixel(10, 10), PagePixel(page, x, y));
        Assert.Equal(20f / page.Width, mapped.width, 5);
        Assert.Equal(5f / page.Height, mapped.height, 5);
    }

    [Fact]
    public void Edited_textures_are_copied_again_and_untextured_commands_resolve_to_white()
    {
        var atlas = new TextureAtlas();
        var t = Coded("live", 4, 4);
        var page = atlas.Resolve(t, out _);
        Assert.True(atlas.TryGetPlacement(t, out _, out var px, out var py));
        // Taken before the edit, so the later comparison proves that the copy raised the version.
        var version = page.Version;

        t.SetPixel(1, 2, new Color32(200, 100, 50, 255));
        // SetPixel alone changes the texture but not the page. The copy needs Apply followed by
        // Resolve, and it lands at the same px and py as before.
        Assert.NotEqual(new Color32(200, 100, 50, 255), PagePixel(page, px + 1, py + 2));
        t.Apply();
        atlas.Resolve(t, out _);
        Assert.Equal(new Color32(200, 100, 50, 255), PagePixel(page, px + 1, py + 2));
        Assert.True(page.Version > version);

        var white = atlas.Resolve(null, out var w);
        Assert.Same(page, white);
        // The far corner is tested too: truncating xMax and yMax can select the pixel at or just
        // past the region's end, and that one must be white as well.
        foreach (var (u, v) in new[] { (w.xMin, w.yMin), (w.xMax, w.yMax), (w.center.X, w.center.Y) })
        {
            Assert.Equal(new Color32(255, 255, 255, 255), PagePixel(white, (int)(u * white.Width), (int)(v * white.Height)));
        }
    }

    [Fact]
    public void Large_textures_keep_their_own_texture_and_smooth_ones_are_enlarged_onto_the_nearest_pixel_page()
    {
        var atlas = new TextureAtlas();
        // One pixel over the limit in width alone is enough to keep a texture off the pages,
        // although its height is only 8.
        var large = Coded("large", TextureAtlas.MaxPackedSize + 1, 8);
        var pixel = Coded("pixel", 8, 8);
        var glow = Sprites.GlowDot("glow", 32, Color.White).Texture;

        // An unpacked texture comes back as itself with the full unit rectangle, so callers can
        // map uv coordinates the same way in both cases.
        Assert.Same(large, atlas.Resolve(large, out var own));
        Assert.Equal(Rect.Unit, own);
        var page = atlas.Resolve(pixel, out _);
        Assert.Same(page, atlas.Resolve(glow, out var glowRegion));
        Assert.Equal(TextureFilter.Point, page.Filter);

        // Enlarged four times, and smooth: neighbouring page pixels differ by far less than source pixels do.
        Assert.Equal(4 * 32f / page.Width, glowRegion.width, 5);
        Assert.True(atlas.TryGetPlacement(glow, out _, out var gx, out var gy));
        // The 32 pixel dot covers 128 page pixels, so 127 neighbouring pairs are compared along
        // row 64, the middle one. The source is measured along its own middle row, 16.
        var step = 0;
        for (var x = 0; x < 127; x++)
        {
            step = Math.Max(step, Math.Abs(PagePixel(page, gx + x + 1, gy + 64).a - PagePixel(page, gx + x, gy + 64).a));
        }

        var sourceStep = 0;
        for (var x = 0; x < 31; x++)
        {
            sourceStep = Math.Max(sourceStep, Math.Abs(glow.GetPixel(x + 1, 16).a - glow.GetPixel(x, 16).a));
        }

        // The lower bound proves the row is not flat. The upper bound rejects plain pixel
        // repetition, which would keep the full source step: a step of 40 would have to drop to 21
        // or less.
        Assert.InRange(step, 1, sourceStep / 2 + 1);
    }

    [Fact]
    public void When_every_page_is_full_the_atlas_starts_over_and_packs_what_is_drawn_next()
    {
        var atlas = new TextureAtlas();
        // Integer division gives the whole padded slots along one side of a page, and squaring it
        // gives the slots per page. The list below holds one texture more than all pages can take.
        var perPage = (TextureAtlas.PageSize / (TextureAtlas.MaxPackedSize + 2 * TextureAtlas.Padding)) *
                      (TextureAtlas.PageSize / (TextureAtlas.MaxPackedSize + 2 * TextureAtlas.Padding));
        var textures = Enumerable.Range(0, perPage * TextureAtlas.MaxPages + 1)
            .Select(i => new Texture($"t{i}", TextureAtlas.MaxPackedSize, TextureAtlas.MaxPackedSize)).ToList();

        foreach (var t in textures.Take(perPage * TextureAtlas.MaxPages))
        {
            atlas.Resolve(t, out _);
        }

        Assert.Equal((TextureAtlas.MaxPages, 0), (atlas.PageCount, atlas.Restarts));
        var last = atlas.Resolve(textures[^1], out _);

        // The extra texture clears everything and is then the only one packed, so placements
        // handed out before a restart no longer hold, as the last assertion shows.
        Assert.Equal((1, 1, 1), (atlas.PageCount, atlas.Restarts, atlas.PackedCount));
        Assert.Equal(TextureAtlas.PageSize, last.Width);
        Assert.False(atlas.TryGetPlacement(textures[0], out _, out _, out _));
    }

    [Fact]
    public void Batches_are_runs_of_one_page_within_a_view_whatever_the_blend_mode()
    {
        var rt = new Runtime();
        var cam = rt.CreateObject("Main Camera");
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>(c => c.orthographicSize = 5f);
        // Four pixels over the packing limit, so it keeps its own texture and splits the run of
        // small sprites around it.
        var big = Sprites.SolidRect("big", TextureAtlas.MaxPackedSize + 4, 4, Color.White);
        var small = Sprites.SolidRect("small", 4, 4, Color.White);
        var parts = new (Sprite Sprite, BlendMode Blend)[]
        {
            (small, BlendMode.Alpha), (small, BlendMode.Alpha), (big, BlendMode.Alpha), (small, BlendMode.Alpha),
            (small, BlendMode.Additive), (small, BlendMode.Additive), (small, BlendMode.Alpha),
        };
        for (var i = 0; i < parts.Length; i++)
        {
            var (sprite, blend) = parts[i];
            var obj = rt.CreateObject($"s{i}");
            // Each object sits one unit closer to the camera at z = -10, down to z = -6 for the
            // seventh, which fixes the drawing order the expected batches depend on.
            obj.Transform.Position = new Vector3(0f, 0f, -i);
            obj.AddComponent<SpriteRenderer>(r =>
            {
                r.sprite = sprite;
                // Every renderer gets its own material, so items must be able to share a batch
                // without sharing a material object.
                r.material = new Material("m", Color.White, blend);
            });
        }

        rt.Frame(1.0 / 60.0);

        // The screen's clear, then in the pass: small,small | big | small,small+,small+,small (additive
        // items share the batch of the alpha ones around them).
        var (batches, textures) = DrawBatches.Count(rt.Graphics.DrawList, rt.Graphics.Atlas);
        // The two textures are the atlas page and the big sprite's own; returning to the page
        // after the big sprite starts a new batch but adds no texture.
        Assert.Equal((1 + 3, 2), (batches, textures));
    }
}
