using System.Numerics;

namespace Shardfall.Engine.Raylib;

/// <summary>
/// Fits the fixed logical screen into a window: scaled uniformly to the largest size that fits, centred,
/// with bars on the remaining sides. Offsets are whole window pixels so pixel art stays put. With
/// <c>integer</c> the scale is the largest whole multiple that fits (every game pixel the same size);
/// a window smaller than the game keeps the fractional scale, since no multiple fits.
/// </summary>
public readonly struct Letterbox
{
    public Letterbox(int logicalWidth, int logicalHeight, int windowWidth, int windowHeight, bool integer = false)
    {
        LogicalWidth = Math.Max(1, logicalWidth);
        LogicalHeight = Math.Max(1, logicalHeight);
        WindowWidth = Math.Max(1, windowWidth);
        WindowHeight = Math.Max(1, windowHeight);
        Scale = MathF.Min(WindowWidth / (float)LogicalWidth, WindowHeight / (float)LogicalHeight);
        if (integer && Scale >= 1f)
        {
            Scale = MathF.Floor(Scale + 1e-4f);
        }

        Width = Math.Max(1, (int)MathF.Round(LogicalWidth * Scale));
        Height = Math.Max(1, (int)MathF.Round(LogicalHeight * Scale));
        OffsetX = (WindowWidth - Width) / 2;
        OffsetY = (WindowHeight - Height) / 2;
    }

    public int LogicalWidth { get; }

    public int LogicalHeight { get; }

    public int WindowWidth { get; }

    public int WindowHeight { get; }

    /// <summary>Window pixels per logical pixel.</summary>
    public float Scale { get; }

    /// <summary>The game area in window pixels (y down from the window's top-left).</summary>
    public int OffsetX { get; }

    public int OffsetY { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>A window point (y down) as a logical screen point (y down); points on the bars fall outside 0..size.</summary>
    public Vector2 WindowToLogical(Vector2 window) =>
        new((window.X - OffsetX) * LogicalWidth / Width, (window.Y - OffsetY) * LogicalHeight / Height);

    public Vector2 LogicalToWindow(Vector2 logical) =>
        new(OffsetX + logical.X * Width / LogicalWidth, OffsetY + logical.Y * Height / LogicalHeight);

    /// <summary>A logical rectangle (y down) as whole window pixels (y down), rounded outwards to cover it.</summary>
    public (int X, int Y, int Width, int Height) LogicalToWindow(Rect logical)
    {
        var a = LogicalToWindow(logical.min);
        var b = LogicalToWindow(logical.max);
        var x0 = (int)MathF.Floor(a.X + 1e-3f);
        var y0 = (int)MathF.Floor(a.Y + 1e-3f);
        var x1 = (int)MathF.Ceiling(b.X - 1e-3f);
        var y1 = (int)MathF.Ceiling(b.Y - 1e-3f);
        return (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}
