using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Shardfall.Engine;

/// <summary>
/// The few POSIX calls the managed file API lacks: opening a file without blocking (so a named pipe in
/// place of a save file cannot hang the start) and flushing a folder's entries to disk after a rename.
/// Only used on Linux and macOS; elsewhere the callers fall back to the managed API.
/// </summary>
internal static class NativeFiles
{
    private const int ErrorNoEntry = 2;
    private const int ErrorAccess = 13;

    public static bool IsAvailable => OperatingSystem.IsLinux() || OperatingSystem.IsMacOS();

    private static int NonBlockingReadFlags => OperatingSystem.IsMacOS() ? 0x4 | 0x1000000 : 0x800 | 0x80000;

    /// <summary>
    /// Opens <paramref name="path"/> for reading without waiting for a writer (pipes) and returns the
    /// handle; <paramref name="error"/> is the reason when it cannot be opened.
    /// </summary>
    public static SafeFileHandle? OpenForRead(string path, out string? error)
    {
        var fd = open(path, NonBlockingReadFlags);
        if (fd < 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            error = errno switch
            {
                ErrorAccess => "there is no permission to read it",
                ErrorNoEntry => "it does not exist",
                _ => "it cannot be opened (system error " + errno + ")",
            };
            return null;
        }

        error = null;
        return new SafeFileHandle(fd, ownsHandle: true);
    }

    /// <summary>Makes the folder's entries (a rename just done in it) durable; failures are ignored, the rename itself already happened.</summary>
    public static void SyncFolder(string folder)
    {
        if (!IsAvailable)
        {
            return;
        }

        var fd = open(folder, 0x0);
        if (fd < 0)
        {
            return;
        }

        fsync(fd);
        close(fd);
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int fsync(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);
}
