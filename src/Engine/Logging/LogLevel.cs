namespace Shardfall.Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>Receives every entry of a <see cref="Log"/> while the log is enabled; one call per entry.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string line);
}
