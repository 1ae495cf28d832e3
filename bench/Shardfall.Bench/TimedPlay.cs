using System.Diagnostics;
using Shardfall.Content.Autopilot;
using Shardfall.Engine;

namespace Shardfall.Bench;

/// <summary>What a run of timed play frames measured: each frame's time, the bytes allocated, and counts.</summary>
public sealed record TimedPlayResult(List<double> Millis, long Allocated, int FramesWithAllocation, int FrozenFrames);

/// <summary>
/// Plays timed frames driven by the autopilot: each frame's time and allocation are measured around the
/// runtime's frame alone; <paramref name="afterFrame"/> runs outside the measurement.
/// </summary>
public static class TimedPlay
{
    public static TimedPlayResult Run(Runtime runtime, AutopilotInput pilot, double delta, int frames, Action? afterFrame = null)
    {
        var millis = new List<double>(frames);
        long allocated = 0;
        var framesWithAllocation = 0;
        var frozen = 0;
        for (var i = 0; i < frames; i++)
        {
            var input = pilot.Next();
            var bytes = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            runtime.Frame(delta, input);
            var end = Stopwatch.GetTimestamp();
            var used = GC.GetAllocatedBytesForCurrentThread() - bytes;
            allocated += used;
            framesWithAllocation += used > 0 ? 1 : 0;
            frozen += runtime.Time.TimeScale == 0f ? 1 : 0;
            millis.Add(Stopwatch.GetElapsedTime(start, end).TotalMilliseconds);
            afterFrame?.Invoke();
        }

        return new TimedPlayResult(millis, allocated, framesWithAllocation, frozen);
    }
}
