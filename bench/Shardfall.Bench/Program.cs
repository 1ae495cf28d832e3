using System.Diagnostics;
using System.Reflection;

namespace Shardfall.Bench;

/// <summary>A named benchmark: `dotnet run -c Release --project bench/Shardfall.Bench -- NAME`.</summary>
public interface IBenchScenario
{
    string Name { get; }

    /// <summary>Runs the scenario and prints its result lines to standard output.</summary>
    void Run(string[] args);
}

/// <summary>Timing helpers shared by the scenarios: medians, percentiles and per-call allocation.</summary>
public static class Measure
{
    public static double Median(List<double> samples) => Percentile(samples, 0.5);

    public static double Percentile(List<double> samples, double p)
    {
        if (samples.Count == 0)
        {
            return 0;
        }

        var sorted = samples.ToArray();
        Array.Sort(sorted);
        var index = (int)Math.Clamp(Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1);
        return sorted[index];
    }

    /// <summary>Times <paramref name="count"/> calls of <paramref name="body"/>, returning milliseconds per call and bytes allocated in all.</summary>
    public static (List<double> Millis, long Bytes) Run(int count, Action body)
    {
        var millis = new List<double>(count);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < count; i++)
        {
            var start = Stopwatch.GetTimestamp();
            body();
            millis.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }

        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        return (millis, bytes);
    }
}

public static class Program
{
    public static int Main(string[] args)
    {
        var scenarios = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBenchScenario).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
            .Select(t => (IBenchScenario)Activator.CreateInstance(t)!)
            .OrderBy(s => s.Name, StringComparer.Ordinal)
            .ToList();
        if (args.Length == 0 || args[0] is "-h" or "--help")
        {
            Console.WriteLine("usage: Shardfall.Bench <scenario> [options]");
            Console.WriteLine("scenarios: " + string.Join(", ", scenarios.Select(s => s.Name)) + ", or all");
            return args.Length == 0 ? 2 : 0;
        }

        Console.WriteLine(SteadyState.RuntimeSettings());
        if (args[0] == "all")
        {
            return RunAll(scenarios);
        }

        var scenario = scenarios.FirstOrDefault(s => s.Name == args[0]);
        if (scenario == null)
        {
            Console.Error.WriteLine($"unknown scenario '{args[0]}'; known: {string.Join(", ", scenarios.Select(s => s.Name))}");
            return 2;
        }

        scenario.Run(args.Skip(1).ToArray());
        return 0;
    }

    /// <summary>
    /// Every scenario in name order with its default options (physics and its floor at the sizes of the
    /// goal), each printing its result line, the one with the percentiles (physics: one per size).
    /// </summary>
    private static int RunAll(List<IBenchScenario> scenarios)
    {
        var console = Console.Out;
        foreach (var scenario in scenarios)
        {
            var captured = new StringWriter();
            Console.SetOut(captured);
            try
            {
                scenario.Run(scenario.Name.StartsWith("physics", StringComparison.Ordinal) ? PhysicsBench.GoalSizes : Array.Empty<string>());
            }
            finally
            {
                Console.SetOut(console);
            }

            var lines = captured.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                .Where(l => !l.StartsWith('#') && l.Contains(" p99_ms=", StringComparison.Ordinal));
            foreach (var line in lines)
            {
                console.WriteLine(line);
            }
        }

        return 0;
    }
}
