namespace Shardfall.Engine;

public enum LogLevel
{
    /// <summary>Routine detail (every save, for example); the file log keeps it only when asked to.</summary>
    Debug = -1,
    Info,
    Warning,
    Error,
}

/// <summary>Receives every entry of a <see cref="Log"/> while the log is enabled; one call per entry.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string line);
}
