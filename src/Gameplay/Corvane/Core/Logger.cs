using Shardfall.Engine;

namespace Corvane;

/// <summary>
/// The framework's diagnostic channel: one line per message in the engine log, at warning level so
/// headless runs can count configuration faults. Silent when no runtime is current.
/// </summary>
public static class Logger
{
    public static void Print(string message) => Runtime.CurrentOrNull?.Log.Warning(message);

    /// <summary>Whether a message printed now would be written anywhere; when false its text need not be built.</summary>
    public static bool IsEnabled => Runtime.CurrentOrNull?.Log.IsWritten == true;

    /// <summary>
    /// Prints <paramref name="prefix"/> followed by <paramref name="text"/> of <paramref name="value"/>, building
    /// the line only when <see cref="IsEnabled"/>; otherwise the message is still counted, without text.
    /// </summary>
    public static void Print<T>(string prefix, T value, Func<T, string> text) =>
        Print(IsEnabled ? prefix + text(value) : string.Empty);
}
