using System.Text;

namespace Shardfall.Engine;

/// <summary>
/// Appends entries to a UTF-8 text file, one "[Level] text" entry per write. Each entry goes to the
/// operating system in one append, so entries of two processes sharing the file never interleave
/// inside an entry, and nothing logged is lost to a crash. The file is capped: an entry that would take
/// it past <see cref="MaxBytes"/> first moves it to "name.1" (replacing the previous one) and starts a
/// new file. Writes from several threads are serialised. Creates the file's folder if needed; the constructor throws when the file cannot be
/// opened for appending (a read-only file or folder).
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    /// <summary>The default cap of one log file.</summary>
    public const long DefaultMaxBytes = 4 * 1024 * 1024;

    private static readonly UTF8Encoding Utf8 = new(false);

    private readonly object gate = new();
    private FileStream? stream;
    private byte[] buffer = new byte[512];
    private long length;

    public FileLogSink(string path, long maxBytes = DefaultMaxBytes)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 256);
        Path = System.IO.Path.GetFullPath(path);
        MaxBytes = maxBytes;
        var folder = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        stream = Open(Path);
        length = stream.Length;
    }

    public string Path { get; }

    /// <summary>The path of the previous file, kept when the cap was reached.</summary>
    public string PreviousPath => Path + ".1";

    public long MaxBytes { get; }

    public void Write(LogLevel level, string line)
    {
        line ??= "";
        var prefix = level switch
        {
            LogLevel.Debug => "[Debug] ",
            LogLevel.Info => "[Info] ",
            LogLevel.Warning => "[Warning] ",
            LogLevel.Fault => "[Fault] ",
            _ => "[Error] ",
        };

        lock (gate)
        {
            if (stream is null)
            {
                return;
            }

            var needed = prefix.Length + Utf8.GetMaxByteCount(line.Length) + 1;
            if (buffer.Length < needed)
            {
                buffer = new byte[Math.Max(needed, buffer.Length * 2)];
            }

            var count = Utf8.GetBytes(prefix, buffer);
            count += Utf8.GetBytes(line, buffer.AsSpan(count));
            buffer[count++] = (byte)'\n';
            if (length > 0 && length + count > MaxBytes)
            {
                Rotate();
                if (stream is null)
                {
                    return;
                }
            }

            try
            {
                stream.Write(buffer, 0, count);
                length += count;
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>Closes the file; entries written afterwards are dropped.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            stream?.Dispose();
            stream = null;
        }
    }

    private static FileStream Open(string path) =>
        new(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);

    /// <summary>Moves the full file to <see cref="PreviousPath"/> and opens a new one; if that fails the current file is kept.</summary>
    private void Rotate()
    {
        try
        {
            stream!.Dispose();
            File.Move(Path, PreviousPath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }

        try
        {
            stream = Open(Path);
            length = stream.Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stream = null;
        }
    }
}
