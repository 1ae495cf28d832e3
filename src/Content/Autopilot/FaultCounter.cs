using Shardfall.Content.Records;
using Shardfall.Engine;

namespace Shardfall.Content.Autopilot;

/// <summary>
/// Counts the warnings of a run that report a fault. The framework writes all its diagnostics at
/// warning level (configuration faults and a handful of progress lines alike), so the progress lines
/// it writes on every normal run are told apart by their fixed beginnings and not counted; everything
/// else at warning level (a missing template, pool name, component or slot, a failed save) is.
/// Corrections that validation made while the content was built are counted by
/// <see cref="ContentValidation"/> instead, so they count once whenever the counter was attached.
/// </summary>
public sealed class FaultCounter : ILogSink
{
    /// <summary>Beginnings of the warning-level lines that normal play writes and that report no fault.</summary>
    public static IReadOnlyList<string> ProgressLines { get; } = new[]
    {
        "Spawner : Add End Level Listener",
        "scaling HP : ",
        "Max Health: ",
        "Player Vitals Multiplier: ",
        "Load failed!",
        "selected items : ",
        "Debug Check Wait dan Level",
        "Debug Add Random",
        "ItemDiLoad",
    };

    private readonly List<string> faults = new();

    /// <summary>Fault lines counted so far.</summary>
    public int Count { get; private set; }

    /// <summary>The first fault lines (at most 20), for reports.</summary>
    public IReadOnlyList<string> FirstFaults => faults;

    /// <summary>Adds a counter to <paramref name="log"/>'s sinks; it sees what is written while the log is enabled.</summary>
    public static FaultCounter AttachTo(Log log)
    {
        ArgumentNullException.ThrowIfNull(log);
        var counter = new FaultCounter();
        log.Sinks.Add(counter);
        return counter;
    }

    public static bool IsProgressLine(string line)
    {
        foreach (var prefix in ProgressLines)
        {
            if (line.StartsWith(prefix, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    public void Write(LogLevel level, string line)
    {
        if (level != LogLevel.Warning || IsProgressLine(line) || line.StartsWith(ContentValidation.LinePrefix, StringComparison.Ordinal))
        {
            return;
        }

        Count++;
        if (faults.Count < 20)
        {
            faults.Add(line);
        }
    }
}
