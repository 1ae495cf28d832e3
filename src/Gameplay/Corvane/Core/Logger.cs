using Shardfall.Engine;

namespace Corvane;

/// <summary>
/// The framework's diagnostic channel: one line per message in the engine log, at warning level so
/// headless runs can count configuration faults. Silent when no runtime is current.
/// </summary>
public static class Logger
{
    public static void Print(string message) => Runtime.CurrentOrNull?.Log.Warning(message);
}
