namespace Shardfall.Engine;

/// <summary>
/// What an entry means. Debug: progress lines and diagnostics, written only while
/// <see cref="Log.DebugEnabled"/> (developer mode). Info: what a run did, one line per event.
/// Warning: something a maintainer should look at. Fault: a fault in authored data (a missing
/// template, pool, component or slot); the affected step is skipped and play goes on, and a headless
/// run counts it with the errors. Error: a fault of the program or its environment.
/// </summary>
public enum LogLevel
{
    Debug,
    Info,
    Warning,
    Fault,
    Error,
}

/// <summary>Receives every entry of a <see cref="Log"/> while the log is enabled; one call per entry.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string line);
}
