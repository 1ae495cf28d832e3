using Shardfall.Engine;

namespace Corvane;

/// <summary>
/// The framework's two channels in the engine log. <see cref="Print(string)"/> reports a fault in
/// authored data (a missing template, pool, component or slot, a wrong layer): one marked line that
/// headless runs count with the errors. <see cref="Debug(string)"/> writes progress lines and
/// diagnostics, which reach the log only in developer mode. Both are silent when no runtime is current.
/// </summary>
public static class Logger
{
    public static void Print(string message) => Runtime.CurrentOrNull?.Log.Fault(message);

    public static void Debug(string message) => Runtime.CurrentOrNull?.Log.Debug(message);

    /// <summary>Whether a debug line written now would reach anything; when false its text need not be built.</summary>
    public static bool IsDebugEnabled => Runtime.CurrentOrNull?.Log.IsDebugWritten == true;

    /// <summary>
    /// Writes the debug line <paramref name="prefix"/> followed by <paramref name="text"/> of
    /// <paramref name="value"/>, building it only when <see cref="IsDebugEnabled"/>; it is counted either way.
    /// </summary>
    public static void Debug<T>(string prefix, T value, Func<T, string> text) =>
        Debug(IsDebugEnabled ? prefix + text(value) : string.Empty);
}
