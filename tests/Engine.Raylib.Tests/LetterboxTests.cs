/*
 * Checks how a Letterbox fits a logical game area into a window and converts between the two. The
 * constructor arguments are logical width, logical height, window width and window height, and the
 * tests read back the scale, the bar offsets and the scaled size. Later tests use those offsets to
 * map points and rectangles both ways.
 */
using System.Numerics;
using Shardfall.Engine.Raylib;

namespace Shardfall.Engine.Raylib.Tests;

public class LetterboxTests
{
    /// <summary>
    /// The smaller of the two axis ratios wins: for 1280 x 1024 that is 1024 / 960 = 1.0667, so the
    /// width is 576 and each side bar is (1280 - 576) / 2 = 352.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 540, 960, 1f, 0, 0, 540, 960)]
    [InlineData(540, 960, 1080, 1920, 2f, 0, 0, 1080, 1920)]
    [InlineData(540, 960, 1280, 1024, 1.0666667f, 352, 0, 576, 1024)]
    [InlineData(540, 960, 540, 2000, 1f, 0, 520, 540, 960)]
    [InlineData(540, 960, 271, 480, 0.5f, 0, 0, 270, 480)]
    public void Game_area_is_scaled_uniformly_and_centred(int lw, int lh, int ww, int wh, float scale, int ox, int oy, int w, int h)
    {
        var box = new Letterbox(lw, lh, ww, wh);
        Assert.Equal(scale, box.Scale, 4);
        Assert.Equal((ox, oy, w, h), (box.OffsetX, box.OffsetY, box.Width, box.Height));
    }

    /// <summary>
    /// A ratio of 1.998 drops to 1, and half-pixel offsets round down (269.5 to 269). Below 1 no
    /// whole multiple fits, so the fractional scale 0.5 is kept.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 1920, 1080, 1f, 690, 60, 540, 960)]
    [InlineData(540, 960, 1200, 2000, 2f, 60, 40, 1080, 1920)]
    [InlineData(540, 960, 1079, 1919, 1f, 269, 479, 540, 960)]
    [InlineData(540, 960, 1080, 1920, 2f, 0, 0, 1080, 1920)]
    [InlineData(540, 960, 400, 480, 0.5f, 65, 0, 270, 480)]
    public void Integer_scaling_takes_the_largest_whole_multiple_that_fits(int lw, int lh, int ww, int wh, float scale, int ox, int oy, int w, int h)
    {
        var box = new Letterbox(lw, lh, ww, wh, integer: true);
        Assert.Equal(scale, box.Scale, 4);
        Assert.Equal((ox, oy, w, h), (box.OffsetX, box.OffsetY, box.Width, box.Height));
    }

    [Fact]
    public void Window_points_map_to_logical_pixels_and_back()
    {
        var box = new Letterbox(540, 960, 1280, 1024);

        Assert.Equal(Vector2.Zero, box.WindowToLogical(new Vector2(352, 0)));
        Assert.Equal(new Vector2(540, 960), box.WindowToLogical(new Vector2(928, 1024)));
        Assert.Equal(new Vector2(270, 480), box.WindowToLogical(new Vector2(640, 512)));
        Assert.True(box.WindowToLogical(new Vector2(10, 10)).X < 0f, "a point on the left bar is left of the game area");

        var back = box.LogicalToWindow(new Vector2(100, 200));
        Assert.True(Vector2.Distance(new Vector2(100, 200), box.WindowToLogical(back)) < 1e-3f);
    }

    [Fact]
    public void Logical_rectangles_cover_whole_window_pixels()
    {
        var box = new Letterbox(540, 960, 1080, 1920);
        Assert.Equal((60, 0, 960, 1920), box.LogicalToWindow(new Rect(30, 0, 480, 960)));

        var odd = new Letterbox(100, 100, 150, 150);
        // Edges round outwards: 15.3 to 16.8 becomes 15 to 17, two pixels wide.
        Assert.Equal((15, 15, 2, 2), odd.LogicalToWindow(new Rect(10.2f, 10.2f, 1f, 1f)));
    }

    [Fact]
    public void Degenerate_sizes_do_not_divide_by_zero()
    {
        var box = new Letterbox(0, 0, 0, 0);
        Assert.Equal((1, 1), (box.Width, box.Height));
        Assert.True(float.IsFinite(box.WindowToLogical(new Vector2(5, 5)).X));
    }
}
