namespace Shardfall;

/// <summary>Tells, before the native window is opened, whether there is a display to open it on.</summary>
public static class DisplayCheck
{
    /// <summary>Null when a window can be tried; otherwise why not (Linux and other X11/Wayland systems only).</summary>
    public static string? MissingDisplay() =>
        MissingDisplay(OperatingSystem.IsWindows() || OperatingSystem.IsMacOS(), Environment.GetEnvironmentVariable("DISPLAY"), Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public static string? MissingDisplay(bool hasNativeDisplay, string? x11Display, string? waylandDisplay) =>
        hasNativeDisplay || !string.IsNullOrWhiteSpace(x11Display) || !string.IsNullOrWhiteSpace(waylandDisplay)
            ? null
            : "no display was found (neither DISPLAY nor WAYLAND_DISPLAY is set)";
}
