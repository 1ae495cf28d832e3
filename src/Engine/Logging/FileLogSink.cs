using System.Text;

namespace Shardfall.Engine;

/// <summary>
/// Appends entries to a UTF-8 text file, one "[Level] text" entry per write, flushed to the operating
/// system after every entry so a crash loses nothing that was logged. Creates the file's folder if
/// needed. Writes from several threads are serialised.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly object gate = new();
    private StreamWriter? writer;

    public FileLogSink(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Path = System.IO.Path.GetFullPath(path);
        var folder = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        var stream = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
    }

    public string Path { get; }

    public void Write(LogLevel level, string line)
    {
        lock (gate)
        {
            if (writer is null)
            {
                return;
            }

            writer.Write('[');
            writer.Write(level switch
            {
                LogLevel.Debug => "Debug",
                LogLevel.Info => "Info",
                LogLevel.Warning => "Warning",
                LogLevel.Fault => "Fault",
                _ => "Error",
            });
            writer.Write("] ");
            writer.WriteLine(line);
        }
    }

    /// <summary>Closes the file; entries written afterwards are dropped.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            writer?.Dispose();
            writer = null;
        }
    }
}
