using System.Runtime.InteropServices;

namespace Shardfall.Bench;

/// <summary>
/// CPU time of the calling thread, for timings that must not count the time the thread waited while
/// other processes ran (on a machine that is busy with other work, wall time of a long step includes
/// being switched out, which short steps mostly escape). Linux only; elsewhere it reports nothing.
/// </summary>
public static class ThreadCpu
{
    private const int ClockThreadCpuTime = 3;

    /// <summary>True where the thread clock can be read.</summary>
    public static bool Available { get; } = OperatingSystem.IsLinux() && TryRead(out _);

    /// <summary>Milliseconds of CPU the calling thread has used; NaN where that cannot be read.</summary>
    public static double Milliseconds() => Available && TryRead(out var ms) ? ms : double.NaN;

    private static bool TryRead(out double milliseconds)
    {
        try
        {
            if (clock_gettime(ClockThreadCpuTime, out var t) == 0)
            {
                milliseconds = t.Seconds * 1000.0 + t.Nanoseconds / 1e6;
                return true;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }

        milliseconds = double.NaN;
        return false;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int clock_gettime(int clock, out TimeSpec time);

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }
}
