using System.Numerics;
using Shardfall.Engine;

namespace Shardfall.Content.Play;

/// <summary>
/// Helpers for the level's procedural art: mirrored pixel-art rows, a shared palette, deterministic
/// value noise (so every run paints the same pictures) and small painting operations on textures.
/// </summary>
public static class PixelArt
{
    /// <summary>The game's palette: one character per colour, shared by every pixel-art sprite of the level.</summary>
    public static IReadOnlyDictionary<char, Color> Palette { get; } = new Dictionary<char, Color>
    {
        ['k'] = Color.FromHex("#0b0d1a"),
        ['K'] = Color.FromHex("#1d2140"),
        ['n'] = Color.FromHex("#2c3d78"),
        ['B'] = Color.FromHex("#3f6ad0"),
        ['b'] = Color.FromHex("#86b0f4"),
        ['w'] = Color.FromHex("#f2f6ff"),
        ['c'] = Color.FromHex("#62f4ff"),
        ['C'] = Color.FromHex("#1f9bd6"),
        ['r'] = Color.FromHex("#ff4d5e"),
        ['R'] = Color.FromHex("#a8213f"),
        ['m'] = Color.FromHex("#5c1236"),
        ['o'] = Color.FromHex("#ff9a3c"),
        ['y'] = Color.FromHex("#ffd65c"),
        ['Y'] = Color.FromHex("#fff4b8"),
        ['g'] = Color.FromHex("#7d839e"),
        ['G'] = Color.FromHex("#474c6b"),
        ['h'] = Color.FromHex("#bcc1d8"),
        ['p'] = Color.FromHex("#b65cff"),
        ['P'] = Color.FromHex("#6a2bb8"),
        ['v'] = Color.FromHex("#e2acff"),
        ['e'] = Color.FromHex("#3ee08f"),
        ['E'] = Color.FromHex("#17875a"),
        ['l'] = Color.FromHex("#b8ffd0"),
        ['t'] = Color.FromHex("#36d8c9"),
        ['T'] = Color.FromHex("#137a80"),
        ['s'] = Color.FromHex("#ff7ac8"),
        ['S'] = Color.FromHex("#c2307f"),
        ['u'] = Color.FromHex("#8a5a3a"),
        ['U'] = Color.FromHex("#4d3222"),
        ['d'] = Color.FromHex("#c89060"),
    };

    /// <summary>
    /// Completes left halves into symmetric rows: each half row ends on the centre column, and the
    /// right side is the mirror of the half without that column. An odd width results.
    /// </summary>
    public static string[] Mirror(params string[] halfRows)
    {
        var rows = new string[halfRows.Length];
        for (var i = 0; i < halfRows.Length; i++)
        {
            var half = halfRows[i];
            var mirrored = half.AsSpan(0, half.Length - 1).ToArray();
            Array.Reverse(mirrored);
            rows[i] = half + new string(mirrored);
        }

        return rows;
    }

    /// <summary>A sprite from rows of the shared palette (16 pixels per unit unless told otherwise).</summary>
    public static Sprite Sprite(string name, string[] rows, float pixelsPerUnit = 16f, Vector2? pivot = null) =>
        Sprites.FromPixelArt(name, rows, Palette, pixelsPerUnit, pivot);

    /// <summary>Rows of the shared palette with some characters swapped for others (palette variants of one drawing).</summary>
    public static string[] Recolour(string[] rows, string from, string to)
    {
        var result = new string[rows.Length];
        for (var i = 0; i < rows.Length; i++)
        {
            var chars = rows[i].ToCharArray();
            for (var j = 0; j < chars.Length; j++)
            {
                var k = from.IndexOf(chars[j], StringComparison.Ordinal);
                if (k >= 0)
                {
                    chars[j] = to[k];
                }
            }

            result[i] = new string(chars);
        }

        return result;
    }

    /// <summary>An integer hash of a lattice point and a seed, uniform over its 32 bits.</summary>
    public static uint Hash(int x, int y, int seed)
    {
        unchecked
        {
            var h = (uint)seed * 0x9E3779B1u;
            h ^= (uint)x * 0x85EBCA77u;
            h = (h << 13) | (h >> 19);
            h ^= (uint)y * 0xC2B2AE3Du;
            h *= 0x27D4EB2Fu;
            h ^= h >> 15;
            h *= 0x165667B1u;
            h ^= h >> 13;
            return h;
        }
    }

    /// <summary>A hash of a lattice point as a number in [0, 1).</summary>
    public static float Hash01(int x, int y, int seed) => (Hash(x, y, seed) >> 8) * (1f / 16777216f);

    /// <summary>
    /// Smooth value noise in [0, 1] on a lattice of <paramref name="cell"/> pixels; it repeats every
    /// <paramref name="periodY"/> pixels vertically (0 for no repeat), so tiles laid end to end meet.
    /// </summary>
    public static float ValueNoise(float x, float y, float cell, int periodY, int seed)
    {
        var fx = x / cell;
        var fy = y / cell;
        var x0 = (int)MathF.Floor(fx);
        var y0 = (int)MathF.Floor(fy);
        var tx = Smooth(fx - x0);
        var ty = Smooth(fy - y0);
        var cellsY = periodY > 0 ? Math.Max(1, (int)MathF.Round(periodY / cell)) : 0;
        var a = Lattice(x0, y0, cellsY, seed);
        var b = Lattice(x0 + 1, y0, cellsY, seed);
        var c = Lattice(x0, y0 + 1, cellsY, seed);
        var d = Lattice(x0 + 1, y0 + 1, cellsY, seed);
        return Lerp(Lerp(a, b, tx), Lerp(c, d, tx), ty);
    }

    /// <summary>Four octaves of <see cref="ValueNoise"/>, normalised to [0, 1].</summary>
    public static float Fbm(float x, float y, float cell, int periodY, int seed)
    {
        var sum = 0f;
        var amplitude = 0.5f;
        var total = 0f;
        for (var octave = 0; octave < 4; octave++)
        {
            sum += amplitude * ValueNoise(x, y, cell, periodY, seed + octave * 101);
            total += amplitude;
            amplitude *= 0.5f;
            cell *= 0.5f;
        }

        return sum / total;
    }

    /// <summary>Blends <paramref name="color"/> over the pixel at (x, y) with its alpha; pixels outside are ignored.</summary>
    public static void Blend(Texture texture, int x, int y, Color color)
    {
        if ((uint)x >= (uint)texture.Width || (uint)y >= (uint)texture.Height || color.a <= 0f)
        {
            return;
        }

        var i = y * texture.Width + x;
        Color under = texture.Pixels[i];
        var a = Math.Clamp(color.a, 0f, 1f);
        var outA = a + under.a * (1f - a);
        if (outA <= 0f)
        {
            return;
        }

        var r = (color.r * a + under.r * under.a * (1f - a)) / outA;
        var g = (color.g * a + under.g * under.a * (1f - a)) / outA;
        var b = (color.b * a + under.b * under.a * (1f - a)) / outA;
        texture.Pixels[i] = new Color(r, g, b, outA);
    }

    /// <summary>Stamps pixel-art rows into a texture with their top-left corner at (x, y); '.' leaves pixels alone.</summary>
    public static void Stamp(Texture texture, string[] rows, int x, int y)
    {
        for (var j = 0; j < rows.Length; j++)
        {
            var row = rows[j];
            for (var i = 0; i < row.Length; i++)
            {
                if (Palette.TryGetValue(row[i], out var c))
                {
                    Blend(texture, x + i, y + j, c);
                }
            }
        }
    }

    private static float Lattice(int x, int y, int cellsY, int seed)
    {
        if (cellsY > 0)
        {
            y = ((y % cellsY) + cellsY) % cellsY;
        }

        return Hash01(x, y, seed);
    }

    private static float Smooth(float t) => t * t * (3f - 2f * t);

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
