using System.Runtime.CompilerServices;

namespace Shardfall.Engine;

/// <summary>
/// What the game may ask of the desktop window while it runs: to show the <see cref="DesktopSettings"/>
/// again after the settings screen changed them (mode, vsync, integer scaling) or to take a new size
/// as a multiple of the game's logical screen. One per runtime; the window host reads it before every
/// frame, and a headless run simply never does.
/// </summary>
public sealed class WindowControl
{
    private static readonly ConditionalWeakTable<Runtime, WindowControl> Table = new();

    private WindowControl()
    {
    }

    public static WindowControl Of(Runtime runtime) => Table.GetValue(runtime, _ => new WindowControl());

    /// <summary>Grows with every request; the host applies the settings when it sees a new value.</summary>
    public int Version { get; private set; }

    /// <summary>A window size asked for as logical-screen multiples (1 = one window pixel per game pixel), or null.</summary>
    public float? RequestedScale { get; private set; }

    /// <summary>The window's height over the game's logical height, as the host last saw it (0 before a window exists).</summary>
    public float CurrentScale { get; set; }

    /// <summary>Whether a window host is running (the settings screen hides window choices otherwise).</summary>
    public bool HasWindow { get; set; }

    /// <summary>Asks the host to apply the desktop settings again.</summary>
    public void Refresh() => Version++;

    /// <summary>Asks for a windowed window of <paramref name="scale"/> times the logical screen (kept on the display).</summary>
    public void RequestScale(float scale)
    {
        if (!(scale > 0f) || !float.IsFinite(scale))
        {
            throw new ArgumentOutOfRangeException(nameof(scale), scale, "A window scale must be a positive number.");
        }

        RequestedScale = scale;
        Version++;
    }

    /// <summary>The host takes a pending scale request (once).</summary>
    public float? TakeRequestedScale()
    {
        var scale = RequestedScale;
        RequestedScale = null;
        return scale;
    }
}
