namespace Shardfall.Engine;

/// <summary>
/// The runtime's log. Each call produces one entry, handed to every sink in order and then to
/// <see cref="Written"/>. <see cref="Enabled"/> is a global off switch: while it is false nothing
/// reaches the sinks or the event and no text is built, but the warning and error counters keep
/// counting so tests and hosts can still tell that something went wrong.
/// </summary>
/// <remarks>
/// Counters are updated atomically, so worker threads may log; sinks must then cope with
/// concurrent calls (the sinks here do).
/// </remarks>
public sealed class Log
{
    private int infoCount;
    private int warningCount;
    private int errorCount;

    public bool Enabled { get; set; } = true;

    public IList<ILogSink> Sinks { get; } = new List<ILogSink>();

    /// <summary>
    /// Whether an entry written now would reach anything: the log is enabled and has a sink or a
    /// <see cref="Written"/> handler. Callers may skip building the text of a diagnostic entry when it is
    /// false (the entry should still be written, with any text, so the counters stay right).
    /// </summary>
    public bool IsWritten => Enabled && (Sinks.Count > 0 || Written is not null);

    public int InfoCount => Volatile.Read(ref infoCount);

    public int WarningCount => Volatile.Read(ref warningCount);

    /// <summary>Errors, including entries written through <see cref="Exception"/>.</summary>
    public int ErrorCount => Volatile.Read(ref errorCount);

    /// <summary>Raised after the sinks for every entry written while the log is enabled.</summary>
    public event Action<LogLevel, string>? Written;

    /// <summary>
    /// Routine detail, written at <see cref="LogLevel.Debug"/> (sinks decide whether to keep it); not
    /// counted. Nothing is emitted while the log is off.
    /// </summary>
    public void Debug(string message)
    {
        if (Enabled)
        {
            Emit(LogLevel.Debug, message ?? "");
        }
    }

    public void Print(string message)
    {
        Interlocked.Increment(ref infoCount);
        if (Enabled)
        {
            Emit(LogLevel.Info, message ?? "");
        }
    }

    public void Warning(string message)
    {
        Interlocked.Increment(ref warningCount);
        if (Enabled)
        {
            Emit(LogLevel.Warning, message ?? "");
        }
    }

    public void Error(string message)
    {
        Interlocked.Increment(ref errorCount);
        if (Enabled)
        {
            Emit(LogLevel.Error, message ?? "");
        }
    }

    /// <summary>
    /// Logs an error whose first line is "<paramref name="context"/>: type: message", followed in the same
    /// entry by inner exceptions and the stack trace.
    /// </summary>
    public void Exception(Exception e, string context)
    {
        ArgumentNullException.ThrowIfNull(e);
        Interlocked.Increment(ref errorCount);
        if (Enabled)
        {
            Emit(LogLevel.Error, string.IsNullOrEmpty(context) ? e.ToString() : context + ": " + e);
        }
    }

    /// <summary>Sets the counters back to zero, e.g. between headless runs that share a log.</summary>
    public void ResetCounts()
    {
        Interlocked.Exchange(ref infoCount, 0);
        Interlocked.Exchange(ref warningCount, 0);
        Interlocked.Exchange(ref errorCount, 0);
    }

    private void Emit(LogLevel level, string line)
    {
        var sinks = Sinks;
        for (var i = 0; i < sinks.Count; i++)
        {
            sinks[i].Write(level, line);
        }

        Written?.Invoke(level, line);
    }
}
