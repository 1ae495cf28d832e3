using System.Numerics;

namespace Shardfall.Engine;

public enum ImageType
{
    /// <summary>The sprite stretched over the rectangle.</summary>
    Simple,

    /// <summary>Nine-slice by the sprite's border: the corners keep their size, the edges and centre stretch.</summary>
    Sliced,

    /// <summary>Only the part given by <see cref="Image.fillAmount"/> is drawn.</summary>
    Filled,
}

public enum FillMethod
{
    Horizontal,
    Vertical,
    Radial360,
}

/// <summary>Origins of a horizontal fill (<see cref="Image.fillOrigin"/>).</summary>
public enum OriginHorizontal
{
    Left,
    Right,
}

/// <summary>Origins of a vertical fill.</summary>
public enum OriginVertical
{
    Bottom,
    Top,
}

/// <summary>Origins of a radial fill: where the sweep starts.</summary>
public enum Origin360
{
    Bottom,
    Right,
    Top,
    Left,
}

/// <summary>
/// Draws a sprite (or a plain rectangle of <see cref="Graphic.color"/> when it has none) over its
/// rectangle. A filled image draws the part given by <see cref="fillAmount"/>: a horizontal or vertical
/// crop of the sprite, or a radial sweep drawn as a fan of triangles.
/// </summary>
public sealed class Image : Graphic
{
    public Sprite? sprite;
    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;

    /// <summary>An <see cref="OriginHorizontal"/>, <see cref="OriginVertical"/> or <see cref="Origin360"/> value, by fill method.</summary>
    public int fillOrigin;

    /// <summary>Direction of a radial fill.</summary>
    public bool fillClockwise = true;

    /// <summary>Keeps the sprite's width-to-height ratio inside the rectangle (simple and filled images), placed by the pivot.</summary>
    public bool preserveAspect;

    /// <summary>Canvas units per sprite pixel for the borders of a sliced image.</summary>
    public float sliceScale = 1f;

    public bool fillCenter = true;

    [Authored] private float fillAmountValue = 1f;

    /// <summary>Fraction drawn by a filled image, clamped to 0..1.</summary>
    public float fillAmount
    {
        get => fillAmountValue;
        set => fillAmountValue = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Sizes the rectangle to the sprite's pixel size (one canvas unit per pixel).</summary>
    public void SetNativeSize()
    {
        if (sprite != null)
        {
            RectTransform.sizeDelta = new Vector2(sprite.Rect.width, sprite.Rect.height);
        }
    }

    protected override void OnValidate()
    {
        base.OnValidate();
        fillAmount = fillAmountValue;
    }

    internal override void Draw(UiDrawContext context, float groupAlpha)
    {
        var c = FinalColor(color, groupAlpha);
        if (c.a <= 0f)
        {
            return;
        }

        var rt = RectTransform;
        var r = rt.LocalRectUnchecked;
        if (r.width <= 0f || r.height <= 0f)
        {
            return;
        }

        var texture = sprite?.Texture;
        var uv = sprite?.Uv ?? Rect.Unit;
        if (preserveAspect && sprite != null && type != ImageType.Sliced)
        {
            r = FitAspect(r, sprite.Rect.width / sprite.Rect.height, rt.pivot);
        }

        switch (type)
        {
            case ImageType.Sliced when sprite != null && sprite.Border != Vector4.Zero:
                DrawSliced(context, rt, r, sprite, c);
                break;
            case ImageType.Filled:
                DrawFilled(context, rt, r, texture, uv, c);
                break;
            default:
                context.Quad(texture, rt.ToScreen(r), uv, c);
                break;
        }
    }

    internal static Rect FitAspect(Rect r, float aspect, Vector2 pivot)
    {
        var rectAspect = r.width / r.height;
        if (aspect > rectAspect)
        {
            var h = r.width / aspect;
            return new Rect(r.x, r.y + (r.height - h) * pivot.Y, r.width, h);
        }

        var w = r.height * aspect;
        return new Rect(r.x + (r.width - w) * pivot.X, r.y, w, r.height);
    }

    private void DrawFilled(UiDrawContext context, RectTransform rt, Rect r, Texture? texture, Rect uv, Color c)
    {
        var f = fillAmountValue;
        if (f <= 0f)
        {
            return;
        }

        switch (fillMethod)
        {
            case FillMethod.Horizontal:
            {
                var (n0, n1) = fillOrigin == (int)OriginHorizontal.Right ? (1f - f, 1f) : (0f, f);
                EmitPart(context, rt, r, texture, uv, c, n0, 0f, n1, 1f);
                break;
            }

            case FillMethod.Vertical:
            {
                var (n0, n1) = fillOrigin == (int)OriginVertical.Top ? (1f - f, 1f) : (0f, f);
                EmitPart(context, rt, r, texture, uv, c, 0f, n0, 1f, n1);
                break;
            }

            default:
                DrawRadial(context, rt, r, texture, uv, c, f);
                break;
        }
    }

    /// <summary>Emits the part of the image between normalised corners (x right, y up).</summary>
    private static void EmitPart(UiDrawContext context, RectTransform rt, Rect r, Texture? texture, Rect uv, Color c,
        float nx0, float ny0, float nx1, float ny1)
    {
        var local = new Rect(r.x + nx0 * r.width, r.y + ny0 * r.height, (nx1 - nx0) * r.width, (ny1 - ny0) * r.height);
        var part = new Rect(uv.x + nx0 * uv.width, uv.y + (1f - ny1) * uv.height, (nx1 - nx0) * uv.width, (ny1 - ny0) * uv.height);
        context.Quad(texture, rt.ToScreen(local), part, c);
    }

    private void DrawRadial(UiDrawContext context, RectTransform rt, Rect r, Texture? texture, Rect uv, Color c, float f)
    {
        var start = (Origin360)Math.Clamp(fillOrigin, 0, 3) switch
        {
            Origin360.Bottom => -90f,
            Origin360.Right => 0f,
            Origin360.Top => 90f,
            _ => 180f,
        };
        var sign = fillClockwise ? -1f : 1f;
        var sweep = f * 360f;
        var prev = SquarePoint(start);
        var centre = new Vector2(0.5f, 0.5f);

        // The sweep starts at an edge midpoint, so the square's corners lie 45, 135, 225 and 315 degrees on.
        for (var s = 45f; s < sweep; s += 90f)
        {
            var p = SquarePoint(start + sign * s);
            EmitTriangle(context, rt, r, texture, uv, c, centre, prev, p);
            prev = p;
        }

        EmitTriangle(context, rt, r, texture, uv, c, centre, prev, SquarePoint(start + sign * sweep));
    }

    /// <summary>Where a ray from the centre at <paramref name="degrees"/> leaves the unit square, in 0..1 coordinates.</summary>
    internal static Vector2 SquarePoint(float degrees)
    {
        var a = degrees * MathF.PI / 180f;
        var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
        var m = MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
        d /= m;
        return new Vector2(Snap((d.X + 1f) * 0.5f), Snap((d.Y + 1f) * 0.5f));
    }

    /// <summary>Clamps to 0..1 and removes the rounding error of the trigonometry at the edges, corners and midpoints.</summary>
    private static float Snap(float v)
    {
        var half = MathF.Round(v * 2f) * 0.5f;
        return Math.Clamp(MathF.Abs(v - half) < 1e-5f ? half : v, 0f, 1f);
    }

    private static void EmitTriangle(UiDrawContext context, RectTransform rt, Rect r, Texture? texture, Rect uv, Color c,
        Vector2 n0, Vector2 n1, Vector2 n2)
    {
        // The texture rectangle under the triangle's bounding box; rows run top-down, normalised y up.
        var lo = Vector2.Min(Vector2.Min(n0, n1), n2);
        var hi = Vector2.Max(Vector2.Max(n0, n1), n2);
        var part = new Rect(uv.x + lo.X * uv.width, uv.y + (1f - hi.Y) * uv.height, (hi.X - lo.X) * uv.width, (hi.Y - lo.Y) * uv.height);
        context.Triangle(texture, rt.ToScreen(ToLocal(r, n0)), rt.ToScreen(ToLocal(r, n1)), rt.ToScreen(ToLocal(r, n2)), part, c);
    }

    private static Vector2 ToLocal(Rect r, Vector2 n) => new(r.x + n.X * r.width, r.y + n.Y * r.height);

    private void DrawSliced(UiDrawContext context, RectTransform rt, Rect r, Sprite s, Color c)
    {
        var border = s.Border;
        var scale = sliceScale > 0f ? sliceScale : 1f;
        var l = border.X * scale;
        var b = border.Y * scale;
        var rr = border.Z * scale;
        var t = border.W * scale;

        // Borders wider than the rectangle shrink together so the corners meet.
        if (l + rr > r.width && l + rr > 0f)
        {
            var k = r.width / (l + rr);
            l *= k;
            rr *= k;
        }

        if (b + t > r.height && b + t > 0f)
        {
            var k = r.height / (b + t);
            b *= k;
            t *= k;
        }

        var px = s.Rect;
        var tw = (float)s.Texture.Width;
        var th = (float)s.Texture.Height;
        Span<float> xs = stackalloc float[] { r.xMin, r.xMin + l, r.xMax - rr, r.xMax };
        Span<float> ys = stackalloc float[] { r.yMin, r.yMin + b, r.yMax - t, r.yMax };
        Span<float> us = stackalloc float[] { px.xMin / tw, (px.xMin + border.X) / tw, (px.xMax - border.Z) / tw, px.xMax / tw };

        // Texture rows run top-down, so the bottom border is at the end of the sprite's pixel rectangle.
        Span<float> vs = stackalloc float[] { px.yMax / th, (px.yMax - border.Y) / th, (px.yMin + border.W) / th, px.yMin / th };
        for (var j = 0; j < 3; j++)
        {
            for (var i = 0; i < 3; i++)
            {
                if ((i == 1 && j == 1 && !fillCenter) || xs[i + 1] <= xs[i] || ys[j + 1] <= ys[j])
                {
                    continue;
                }

                var local = new Rect(xs[i], ys[j], xs[i + 1] - xs[i], ys[j + 1] - ys[j]);
                var part = new Rect(us[i], vs[j + 1], us[i + 1] - us[i], vs[j] - vs[j + 1]);
                context.Quad(s.Texture, rt.ToScreen(local), part, c);
            }
        }
    }
}
