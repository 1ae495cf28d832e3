using System.Diagnostics;
using System.Globalization;
using System.Runtime;

namespace Shardfall.Bench;

/// <summary>
/// Warm-up to steady state and the tail of a timing. Tiered compilation first runs every method as
/// quickly compiled code, then (with PGO) as instrumented code, and replaces the hot ones with final
/// code in the background a while later, each step put off while new methods keep being compiled; so a
/// count of warm-up frames says nothing about which code is being timed, and a plateau of instrumented
/// code can look settled. A scenario therefore warms up by time: it runs its own work for at least
/// <see cref="WarmupSeconds"/>, then on until the median of the last <see cref="Window"/> frames differs
/// from the median of the window before by less than <see cref="SettleFraction"/>, for at most
/// <see cref="MaximumSeconds"/> of work.
/// </summary>
public static class SteadyState
{
    public const double WarmupSeconds = 3.0;
    public const double MaximumSeconds = 10.0;
    public const int Window = 200;
    public const double SettleFraction = 0.02;

    /// <summary>Runs <paramref name="frame"/> (which returns the milliseconds of the work it times) until steady.</summary>
    public static Warmup WarmUp(Func<double> frame)
    {
        var samples = new List<double>(4 * Window);
        var clock = Stopwatch.StartNew();
        var work = 0.0;
        var previousMedian = double.NaN;
        while (work < MaximumSeconds * 1000.0)
        {
            var ms = frame();
            work += ms;
            samples.Add(ms);
            if (samples.Count % Window != 0)
            {
                continue;
            }

            var median = MedianOfLast(samples, Window);
            if (work >= WarmupSeconds * 1000.0 && !double.IsNaN(previousMedian) &&
                Math.Abs(median - previousMedian) < SettleFraction * previousMedian)
            {
                return new Warmup(samples.Count, clock.Elapsed.TotalSeconds, Settled: true);
            }

            previousMedian = median;
        }

        return new Warmup(samples.Count, clock.Elapsed.TotalSeconds, Settled: false);
    }

    /// <summary>As <see cref="WarmUp(Func{double})"/> for work timed here.</summary>
    public static Warmup WarmUp(Action frame) => WarmUp(() =>
    {
        var start = Stopwatch.GetTimestamp();
        frame();
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    });

    /// <summary>
    /// The fields every result line ends with: the 95th and 99th percentiles (each unless the line
    /// already has it) and how the warm-up went.
    /// </summary>
    public static string Tail(List<double> millis, Warmup warmup, bool p95 = true, bool p99 = true)
    {
        var text = new System.Text.StringBuilder();
        if (p95)
        {
            text.Append(CultureInfo.InvariantCulture, $"p95_ms={Measure.Percentile(millis, 0.95):F3} ");
        }

        if (p99)
        {
            text.Append(CultureInfo.InvariantCulture, $"p99_ms={Measure.Percentile(millis, 0.99):F3} ");
        }

        return text.Append(warmup).ToString();
    }

    /// <summary>
    /// One line naming the runtime settings the process runs under: the .NET version, tiered
    /// compilation, tiered PGO, quick JIT and quick JIT for loops, ReadyToRun use, and the garbage
    /// collector's flavour and latency mode. A setting given by a <c>DOTNET_</c> environment variable
    /// wins over the project's runtime configuration, as in the runtime itself.
    /// </summary>
    public static string RuntimeSettings()
    {
        return "# runtime " + string.Join(' ',
            $"dotnet={Environment.Version}",
            $"tiered={Knob("TieredCompilation", "System.Runtime.TieredCompilation", true)}",
            $"tiered_pgo={Knob("TieredPGO", "System.Runtime.TieredPGO", true)}",
            $"quick_jit={Knob("TC_QuickJit", "System.Runtime.TieredCompilation.QuickJit", true)}",
            $"quick_jit_for_loops={Knob("TC_QuickJitForLoops", "System.Runtime.TieredCompilation.QuickJitForLoops", true)}",
            $"ready_to_run={Knob("ReadyToRun", "System.Runtime.ReadyToRun", true)}",
            $"server_gc={(GCSettings.IsServerGC ? "on" : "off")}",
            $"concurrent_gc={Knob("gcConcurrent", "System.GC.Concurrent", true)}",
            $"gc_latency={GCSettings.LatencyMode}",
            $"cores={Environment.ProcessorCount}",
            $"configuration={Configuration}");
    }

    private static string Configuration =>
#if DEBUG
        "Debug";
#else
        "Release";
#endif

    private static string Knob(string environmentName, string configName, bool defaultOn)
    {
        var env = Environment.GetEnvironmentVariable("DOTNET_" + environmentName) ??
                  Environment.GetEnvironmentVariable("COMPlus_" + environmentName);
        if (env != null)
        {
            return env.Trim() == "0" ? "off" : "on";
        }

        return AppContext.GetData(configName) switch
        {
            bool b => b ? "on" : "off",
            string s when bool.TryParse(s, out var b) => b ? "on" : "off",
            string s => s.Trim() == "0" ? "off" : "on",
            _ => defaultOn ? "on" : "off",
        };
    }

    private static double MedianOfLast(List<double> samples, int count)
    {
        var window = samples.GetRange(samples.Count - count, count);
        return Measure.Median(window);
    }
}

/// <summary>How a warm-up ended: frames run, wall seconds, and whether the median settled before the longest warm-up ran out.</summary>
public readonly record struct Warmup(int Frames, double Seconds, bool Settled)
{
    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"warmup_s={Seconds:F1} warmup_frames={Frames} warmup_end={(Settled ? "settled" : "time")}");
}
