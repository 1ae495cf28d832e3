using System.Numerics;
using Rl = Raylib_cs;

namespace Shardfall.Engine.Raylib;

/// <summary>The window's size, place, display and icon between Raylib and the <see cref="DesktopSettings"/>.</summary>
internal static class WindowPlacement
{
    /// <summary>
    /// Puts a new window back where the settings say, when that place still lies on a connected
    /// display (a display unplugged since then would leave the window out of sight); otherwise on the
    /// remembered display, centred. With <paramref name="sized"/> false the size is left to the caller.
    /// </summary>
    public static void Restore(DesktopSettings settings, bool sized)
    {
        var monitors = Rl.Raylib.GetMonitorCount();
        if (settings.hasWindowPosition && FindMonitor(settings.windowX + 40, settings.windowY + 40, monitors) >= 0)
        {
            Rl.Raylib.SetWindowPosition(settings.windowX, settings.windowY);
            return;
        }

        if (settings.monitor >= 0 && settings.monitor < monitors && settings.monitor != Rl.Raylib.GetCurrentMonitor())
        {
            Centre(settings.monitor, sized ? Rl.Raylib.GetScreenWidth() : 0, sized ? Rl.Raylib.GetScreenHeight() : 0);
        }
    }

    /// <summary>Reads the windowed window's size, place and display into the settings.</summary>
    public static void Capture(DesktopSettings settings)
    {
        var position = Rl.Raylib.GetWindowPosition();
        settings.windowWidth = Rl.Raylib.GetScreenWidth();
        settings.windowHeight = Rl.Raylib.GetScreenHeight();
        settings.windowX = (int)position.X;
        settings.windowY = (int)position.Y;
        settings.hasWindowPosition = true;
        settings.monitor = Rl.Raylib.GetCurrentMonitor();
    }

    /// <summary>A new client size, shrunk to fit the display it is on (keeping its shape) and kept on it.</summary>
    public static void Resize(int width, int height)
    {
        const int Margin = 80;
        var monitor = Rl.Raylib.GetCurrentMonitor();
        var roomW = Rl.Raylib.GetMonitorWidth(monitor);
        var roomH = Rl.Raylib.GetMonitorHeight(monitor) - Margin;
        if (roomW > 0 && roomH > 0 && (width > roomW || height > roomH))
        {
            var fit = MathF.Min(roomW / (float)width, roomH / (float)height);
            width = (int)(width * fit);
            height = (int)(height * fit);
        }

        Rl.Raylib.SetWindowSize(Math.Max(1, width), Math.Max(1, height));
        Centre(monitor, width, height);
    }

    /// <summary>The game's icon from its pixels (GLFW copies them).</summary>
    public static unsafe void SetIcon(Texture icon)
    {
        fixed (Color32* px = icon.Pixels)
        {
            Rl.Raylib.SetWindowIcon(new Rl.Image
            {
                Data = px,
                Width = icon.Width,
                Height = icon.Height,
                Mipmaps = 1,
                Format = Rl.PixelFormat.UncompressedR8G8B8A8,
            });
        }
    }

    private static void Centre(int monitor, int width, int height)
    {
        var origin = Rl.Raylib.GetMonitorPosition(monitor);
        var w = Rl.Raylib.GetMonitorWidth(monitor);
        var h = Rl.Raylib.GetMonitorHeight(monitor);
        width = width > 0 ? width : Rl.Raylib.GetScreenWidth();
        height = height > 0 ? height : Rl.Raylib.GetScreenHeight();
        Rl.Raylib.SetWindowPosition((int)origin.X + Math.Max(0, (w - width) / 2), (int)origin.Y + Math.Max(0, (h - height) / 2));
    }

    private static int FindMonitor(int x, int y, int monitors)
    {
        for (var m = 0; m < monitors; m++)
        {
            var origin = Rl.Raylib.GetMonitorPosition(m);
            var size = new Vector2(Rl.Raylib.GetMonitorWidth(m), Rl.Raylib.GetMonitorHeight(m));
            if (x >= origin.X && y >= origin.Y && x < origin.X + size.X && y < origin.Y + size.Y)
            {
                return m;
            }
        }

        return -1;
    }
}
