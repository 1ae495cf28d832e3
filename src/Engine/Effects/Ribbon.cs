using System.Numerics;

namespace Shardfall.Engine;

/// <summary>
/// Draws a strip through points as one quad per segment, each point's width and colour given, with
/// mitred joins (limited to twice the half-width at sharp turns) so neighbouring quads meet without
/// gaps. Texture coordinates run along the strip in u and across it in v. Allocation-free.
/// </summary>
internal static class Ribbon
{
    private const float MiterLimit = 2f;

    public static void Draw(DrawList list, ReadOnlySpan<Vector2> points, ReadOnlySpan<float> widths, ReadOnlySpan<Color32> colors,
        bool closed, float z, int sortingOrder, Texture? texture = null, BlendMode blend = BlendMode.Alpha)
    {
        var n = points.Length;
        if (n < 2)
        {
            return;
        }

        var segments = closed && n > 2 ? n : n - 1;
        var wrap = segments == n;
        var offsetA = Offset(points, widths, 0, wrap);
        for (var s = 0; s < segments; s++)
        {
            var b = (s + 1) % n;
            var offsetB = Offset(points, widths, b, wrap);
            var pa = points[s];
            var pb = points[b];
            var ca = colors[s];
            var cb = colors[b];
            list.AddQuad(texture, pa - offsetA, pb - offsetB, pb + offsetB, pa + offsetA, Rect.Unit, ca, cb, cb, ca, z, sortingOrder, blend);
            offsetA = offsetB;
        }
    }

    /// <summary>Half the width at point <paramref name="i"/> along the bisector of its two segments' left normals.</summary>
    private static Vector2 Offset(ReadOnlySpan<Vector2> points, ReadOnlySpan<float> widths, int i, bool wrap)
    {
        var n = points.Length;
        var half = widths[i] * 0.5f;
        var prev = i > 0 ? i - 1 : wrap ? n - 1 : -1;
        var next = i < n - 1 ? i + 1 : wrap ? 0 : -1;
        var before = prev >= 0 ? LeftNormal(points[prev], points[i]) : Vector2.Zero;
        var after = next >= 0 ? LeftNormal(points[i], points[next]) : Vector2.Zero;
        if (before == Vector2.Zero)
        {
            return after * half;
        }

        if (after == Vector2.Zero)
        {
            return before * half;
        }

        var sum = before + after;
        var length = sum.Length();
        if (length < 1e-4f)
        {
            return before * half;
        }

        var miter = sum / length;
        var cos = Vector2.Dot(miter, before);
        return miter * (half / MathF.Max(cos, 1f / MiterLimit));
    }

    private static Vector2 LeftNormal(Vector2 a, Vector2 b)
    {
        var d = b - a;
        var length = d.Length();
        return length > 1e-6f ? new Vector2(-d.Y, d.X) / length : Vector2.Zero;
    }
}
