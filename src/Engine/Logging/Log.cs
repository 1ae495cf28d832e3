namespace Shardfall.Engine;

/// <summary>
/// The runtime's log. Each call produces one entry, handed to every sink in order and then to
/// <see cref="Written"/>. <see cref="Enabled"/> is a global off switch: while it is false nothing
/// reaches the sinks or the event and no text is built, but the warning and error counters keep
/// counting so tests and hosts can still tell that something went wrong. Debug entries are counted
/// always and written only while <see cref="DebugEnabled"/> is on as well.
/// </summary>
/// <remarks>
/// Counters are updated atomically, so worker threads may log; sinks must then cope with
/// concurrent calls (the sinks here do).
/// </remarks>
public sealed class Log
{
    private int debugCount;
    private int infoCount;
    private int warningCount;
    private int faultCount;
    private int errorCount;

    public bool Enabled { get; set; } = true;

    /// <summary>Whether debug entries reach the sinks; off unless the runtime is in developer mode.</summary>
    public bool DebugEnabled { get; set; }

    public IList<ILogSink> Sinks { get; } = new List<ILogSink>();

    /// <summary>
    /// Whether an entry written now would reach anything: the log is enabled and has a sink or a
    /// <see cref="Written"/> handler. Callers may skip building the text of a diagnostic entry when it is
    /// false (the entry should still be written, with any text, so the counters stay right).
    /// </summary>
    public bool IsWritten => Enabled && (Sinks.Count > 0 || Written is not null);

    /// <summary>Whether a debug entry written now would reach anything (its text need not be built otherwise).</summary>
    public bool IsDebugWritten => DebugEnabled && IsWritten;

    public int DebugCount => Volatile.Read(ref debugCount);

    public int InfoCount => Volatile.Read(ref infoCount);

    public int WarningCount => Volatile.Read(ref warningCount);

    /// <summary>Authored-data faults written through <see cref="Fault"/>.</summary>
    public int FaultCount => Volatile.Read(ref faultCount);

    /// <summary>Errors, including entries written through <see cref="Exception"/>.</summary>
    public int ErrorCount => Volatile.Read(ref errorCount);

    /// <summary>Raised after the sinks for every entry written while the log is enabled.</summary>
    public event Action<LogLevel, string>? Written;

    public void Debug(string message)
    {
        Interlocked.Increment(ref debugCount);
        if (Enabled && DebugEnabled)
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

    /// <summary>The one channel for faults in authored data; headless runs count these with the errors.</summary>
    public void Fault(string message)
    {
        Interlocked.Increment(ref faultCount);
        if (Enabled)
        {
            Emit(LogLevel.Fault, message ?? "");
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
        Interlocked.Exchange(ref debugCount, 0);
        Interlocked.Exchange(ref infoCount, 0);
        Interlocked.Exchange(ref warningCount, 0);
        Interlocked.Exchange(ref faultCount, 0);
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
