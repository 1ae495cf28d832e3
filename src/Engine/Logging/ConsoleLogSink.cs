namespace Shardfall.Engine;

/// <summary>Debug and info entries go to standard output; warnings, faults and errors to standard error with a level prefix.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly object gate = new();

    public void Write(LogLevel level, string line)
    {
        lock (gate)
        {
            switch (level)
            {
                case LogLevel.Debug:
                case LogLevel.Info:
                    Console.Out.WriteLine(line);
                    break;
                case LogLevel.Warning:
                    Console.Error.WriteLine("Warning: " + line);
                    break;
                case LogLevel.Fault:
                    Console.Error.WriteLine("Fault: " + line);
                    break;
                default:
                    Console.Error.WriteLine("Error: " + line);
                    break;
            }
        }
    }
}
