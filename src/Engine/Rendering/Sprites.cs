using System.Numerics;

namespace Shardfall.Engine;

/// <summary>
/// Makes sprites in code: pixel-art strings with a palette, and anti-aliased shapes. Each call makes a
/// new texture; content builds its sprites once and registers them as resources.
/// </summary>
public static class Sprites
{
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>
    /// Builds a sprite from rows of characters, top row first. Each character is looked up in
    /// <paramref name="palette"/>; '.' and ' ' are transparent unless the palette names them. Shorter rows
    /// are padded with transparent pixels. A character missing from the palette is an authoring error.
    /// </summary>
    public static Sprite FromPixelArt(string name, string[] rows, IReadOnlyDictionary<char, Color> palette, float pixelsPerUnit = 16f, Vector2? pivot = null)
    {
        ArgumentNullException.ThrowIfNull(rows);
        ArgumentNullException.ThrowIfNull(palette);
        var height = rows.Length;
        var width = 0;
        foreach (var row in rows)
        {
            width = Math.Max(width, row?.Length ?? 0);
        }

        if (width == 0 || height == 0)
        {
            throw new ArgumentException($"Pixel art '{name}' has no pixels.", nameof(rows));
        }

        var texture = new Texture(name, width, height);
        for (var y = 0; y < height; y++)
        {
            var row = rows[y] ?? "";
            for (var x = 0; x < row.Length; x++)
            {
                var ch = row[x];
                if (palette.TryGetValue(ch, out var c))
                {
                    texture.Pixels[y * width + x] = c;
                }
                else if (ch != '.' && ch != ' ')
                {
                    throw new ArgumentException($"Pixel art '{name}': character '{ch}' at row {y}, column {x} is not in the palette.", nameof(rows));
                }
            }
        }

        return new Sprite(name, texture, new Rect(0, 0, width, height), pivot ?? Centre, pixelsPerUnit);
    }

    /// <summary>A filled rectangle of <paramref name="width"/> x <paramref name="height"/> pixels.</summary>
    public static Sprite SolidRect(string name, int width, int height, Color color, float pixelsPerUnit = 16f)
    {
        var texture = new Texture(name, width, height);
        texture.Fill(color);
        return Sprite.Create(name, texture, pixelsPerUnit);
    }

    /// <summary>A filled disc with a one-pixel anti-aliased edge.</summary>
    public static Sprite Circle(string name, int diameterPx, Color color, float pixelsPerUnit = 16f) =>
        Shape(name, diameterPx, diameterPx, color, pixelsPerUnit, TextureFilter.Point, (px, py) =>
        {
            var r = diameterPx * 0.5f;
            return Math.Clamp(r - Distance(px, py, r, r) + 0.5f, 0f, 1f);
        });

    /// <summary>A circle outline <paramref name="thicknessPx"/> pixels wide, anti-aliased on both edges.</summary>
    public static Sprite Ring(string name, int diameterPx, float thicknessPx, Color color, float pixelsPerUnit = 16f) =>
        Shape(name, diameterPx, diameterPx, color, pixelsPerUnit, TextureFilter.Point, (px, py) =>
        {
            var r = diameterPx * 0.5f;
            var d = Distance(px, py, r, r);
            var outer = Math.Clamp(r - d + 0.5f, 0f, 1f);
            var inner = Math.Clamp(d - (r - thicknessPx) + 0.5f, 0f, 1f);
            return MathF.Min(outer, inner);
        });

    /// <summary>An isosceles triangle pointing up (+y in the world), its base along the bottom edge.</summary>
    public static Sprite Triangle(string name, int width, int height, Color color, float pixelsPerUnit = 16f) =>
        Shape(name, width, height, color, pixelsPerUnit, TextureFilter.Point, (px, py) =>
            Supersample(px, py, (x, y) =>
            {
                // y counts down from the top: the apex is at (w/2, 0), the base along y = h.
                var half = width * 0.5f * (y / height);
                return MathF.Abs(x - width * 0.5f) <= half;
            }));

    /// <summary>A diamond (a square turned 45 degrees) filling the rectangle.</summary>
    public static Sprite Diamond(string name, int width, int height, Color color, float pixelsPerUnit = 16f) =>
        Shape(name, width, height, color, pixelsPerUnit, TextureFilter.Point, (px, py) =>
            Supersample(px, py, (x, y) =>
                MathF.Abs(x - width * 0.5f) / (width * 0.5f) + MathF.Abs(y - height * 0.5f) / (height * 0.5f) <= 1f));

    /// <summary>
    /// A soft glow dot: opaque-ish at the centre, fading to nothing at the rim. <paramref name="falloff"/>
    /// shapes the fade (1 linear, 2 quadratic, larger is tighter). Sampled bilinearly so it scales smoothly.
    /// </summary>
    public static Sprite GlowDot(string name, int diameterPx, Color color, float falloff = 2f, float pixelsPerUnit = 16f) =>
        Shape(name, diameterPx, diameterPx, color, pixelsPerUnit, TextureFilter.Bilinear, (px, py) =>
        {
            var r = diameterPx * 0.5f;
            var t = Math.Clamp(1f - Distance(px, py, r, r) / r, 0f, 1f);
            return MathF.Pow(t, MathF.Max(0.01f, falloff));
        });

    /// <summary>A vertical gradient from <paramref name="top"/> to <paramref name="bottom"/>.</summary>
    public static Sprite VerticalGradient(string name, int width, int height, Color top, Color bottom, float pixelsPerUnit = 16f)
    {
        var texture = new Texture(name, width, height, TextureFilter.Bilinear);
        for (var y = 0; y < height; y++)
        {
            Color32 c = Color.Lerp(top, bottom, height == 1 ? 0f : y / (float)(height - 1));
            Array.Fill(texture.Pixels, c, y * width, width);
        }

        return Sprite.Create(name, texture, pixelsPerUnit);
    }

    private static Sprite Shape(string name, int width, int height, Color color, float ppu, TextureFilter filter, Func<int, int, float> coverage)
    {
        var texture = new Texture(name, width, height, filter);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var k = coverage(x, y);
                if (k > 0f)
                {
                    texture.Pixels[y * width + x] = color.WithAlpha(color.a * k);
                }
            }
        }

        return Sprite.Create(name, texture, ppu);
    }

    private static float Distance(int px, int py, float cx, float cy)
    {
        var dx = px + 0.5f - cx;
        var dy = py + 0.5f - cy;
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    private static float Supersample(int px, int py, Func<float, float, bool> inside)
    {
        const int N = 4;
        var hits = 0;
        for (var j = 0; j < N; j++)
        {
            for (var i = 0; i < N; i++)
            {
                if (inside(px + (i + 0.5f) / N, py + (j + 0.5f) / N))
                {
                    hits++;
                }
            }
        }

        return hits / (float)(N * N);
    }
}
