using System.Globalization;
using System.Text;

namespace Shardfall.Engine;

public sealed partial class Storage
{
    /// <summary>Files above this size are not read as saves (a save is a few kilobytes).</summary>
    public const int MaxGuardedReadBytes = 16 * 1024 * 1024;

    /// <summary>Earlier copies kept by <see cref="RotateBackups"/>: "name.1" (newest) to "name.3".</summary>
    public const int BackupCount = 3;

    /// <summary>
    /// Set when files cannot be saved in this data folder at all (a read-only folder): the reason, shown
    /// to the player once. <see cref="SavedFile"/>s then keep their records in memory only.
    /// </summary>
    public string? SavingDisabledReason { get; set; }

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>
    /// Reads a text file without ever blocking or trusting what is there: a missing file, an empty one
    /// and one that cannot be read are told apart. Unreadable covers a folder or any other non-regular
    /// file (a named pipe is never waited on), no read permission, a link leading outside the data folder,
    /// more than <paramref name="maxBytes"/> bytes and bytes that are not valid UTF-8. A UTF-8 byte order
    /// mark is skipped.
    /// </summary>
    public GuardedRead ReadTextGuarded(string path, int maxBytes = MaxGuardedReadBytes)
    {
        string full;
        try
        {
            full = Resolve(path);
        }
        catch (StorageException e)
        {
            return GuardedRead.Unreadable(e.Message);
        }

        if (Directory.Exists(full))
        {
            return GuardedRead.Unreadable("it is a folder, not a file");
        }

        var info = new FileInfo(full);
        if (!info.Exists && info.LinkTarget is null)
        {
            return GuardedRead.Missing;
        }

        byte[] bytes;
        try
        {
            bytes = ReadBounded(full, maxBytes, out var problem);
            if (problem != null)
            {
                return GuardedRead.Unreadable(problem);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return GuardedRead.Unreadable("it cannot be read: " + e.Message);
        }

        var start = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        string text;
        try
        {
            text = StrictUtf8.GetString(bytes, start, bytes.Length - start);
        }
        catch (DecoderFallbackException)
        {
            return GuardedRead.Unreadable("it is not valid UTF-8 text");
        }

        return string.IsNullOrWhiteSpace(text)
            ? new GuardedRead(GuardedReadStatus.Empty, "", bytes.Length == 0 ? "the file is empty" : "the file holds only white space")
            : new GuardedRead(GuardedReadStatus.Read, text, "");
    }

    /// <summary>
    /// Whether files can be written in the data folder: null when a probe file could be made and removed,
    /// otherwise the reason it could not.
    /// </summary>
    public string? ProbeWritable()
    {
        var probe = Path.Combine(DataFolder, $".probe.{Environment.ProcessId:x}-{instanceId:x}{TempSuffix}");
        try
        {
            using (File.Open(probe, FileMode.Create, FileAccess.Write, FileShare.None))
            {
            }

            File.Delete(probe);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e is UnauthorizedAccessException ? "the folder is read-only (no permission to write in it)" : e.Message;
        }
    }

    /// <summary>
    /// Shifts the kept copies of <paramref name="path"/> one place ("name.2" to "name.3", "name.1" to
    /// "name.2") and makes "name.1" a copy of the file as it is now. The copy is written to a temporary
    /// file and renamed, so the file itself is never missing or partial. Returns false (with the reason)
    /// when the file is missing or a step failed; the file itself is never touched.
    /// </summary>
    public bool RotateBackups(string path, out string? problem)
    {
        lock (writeGate)
        {
            var full = Resolve(path);
            if (!File.Exists(full))
            {
                problem = "there is no file to keep";
                return false;
            }

            try
            {
                for (var n = BackupCount - 1; n >= 1; n--)
                {
                    var from = BackupPath(full, n);
                    if (File.Exists(from))
                    {
                        File.Move(from, BackupPath(full, n + 1), overwrite: true);
                    }
                }

                var first = BackupPath(full, 1);
                var temp = Path.Combine(Path.GetDirectoryName(full)!, $".{Path.GetFileName(first)}.{Environment.ProcessId:x}-{instanceId:x}{TempSuffix}");
                try
                {
                    File.Copy(full, temp, overwrite: true);
                    using (var handle = File.OpenHandle(temp, FileMode.Open, FileAccess.ReadWrite))
                    {
                        RandomAccess.FlushToDisk(handle);
                    }

                    File.Move(temp, first, overwrite: true);
                }
                catch
                {
                    TryDelete(temp);
                    throw;
                }

                NativeFiles.SyncFolder(Path.GetDirectoryName(full)!);
                problem = null;
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problem = e.Message;
                return false;
            }
        }
    }

    /// <summary>The kept copies of <paramref name="path"/> that exist, newest first.</summary>
    public IReadOnlyList<FileBackup> ListBackups(string path)
    {
        var full = Resolve(path);
        var result = new List<FileBackup>();
        for (var n = 1; n <= BackupCount; n++)
        {
            var backup = BackupPath(full, n);
            if (File.Exists(backup))
            {
                result.Add(new FileBackup(n, path + "." + n.ToString(CultureInfo.InvariantCulture), File.GetLastWriteTimeUtc(backup)));
            }
        }

        return result;
    }

    private static string BackupPath(string full, int number) => full + "." + number.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Reads at most <paramref name="maxBytes"/> bytes of a regular file; <paramref name="problem"/> is set
    /// (and nothing returned) for anything else. On Linux and macOS the file is opened without blocking,
    /// so a named pipe is recognised instead of waited on.
    /// </summary>
    private static byte[] ReadBounded(string full, int maxBytes, out string? problem)
    {
        FileStream stream;
        if (NativeFiles.IsAvailable)
        {
            var handle = NativeFiles.OpenForRead(full, out var error);
            if (handle is null)
            {
                problem = error;
                return [];
            }

            stream = new FileStream(handle, FileAccess.Read, 1);
        }
        else
        {
            stream = new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.Read, 1);
        }

        using (stream)
        {
            if (!stream.CanSeek)
            {
                problem = "it is not a regular file (a pipe or a device)";
                return [];
            }

            var length = stream.Length;
            if (length > maxBytes)
            {
                problem = $"it is larger than {maxBytes / (1024 * 1024)} MiB ({length} bytes)";
                return [];
            }

            var bytes = new byte[length];
            stream.ReadExactly(bytes);
            problem = null;
            return bytes;
        }
    }

    /// <summary>
    /// Whether a temporary file name belongs to a process that no longer runs (so it is left over and may
    /// be removed). Names of running processes, this one included, are left alone: another window on the
    /// same folder may be mid-write.
    /// </summary>
    internal static bool IsStaleTempName(ReadOnlySpan<char> name)
    {
        var end = name.Length - TempSuffix.Length;
        if (end <= 0)
        {
            return false;
        }

        var dash = name[..end].LastIndexOf('-');
        if (dash <= 0)
        {
            return false;
        }

        var dot = name[..dash].LastIndexOf('.');
        if (dot < 0 || !int.TryParse(name[(dot + 1)..dash], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var pid))
        {
            return false;
        }

        return pid != Environment.ProcessId && !IsProcessRunning(pid);
    }

    private static bool IsProcessRunning(int pid)
    {
        if (OperatingSystem.IsLinux())
        {
            return Directory.Exists("/proc/" + pid.ToString(CultureInfo.InvariantCulture));
        }

        try
        {
            using var process = System.Diagnostics.Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }
}
