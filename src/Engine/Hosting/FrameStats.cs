namespace Shardfall.Engine;

/// <summary>
/// Frame timings of the last second for the developer overlay: frames per second and the median and
/// worst frame time, from the real deltas the host measured, plus the bytes allocated per frame on
/// average over the same frames. Fixed-size buffers; recording allocates nothing.
/// </summary>
public sealed class FrameStats
{
    private const int Capacity = 1024;

    private readonly double[] times = new double[Capacity];
    private readonly long[] bytes = new long[Capacity];
    private readonly double[] sorted = new double[Capacity];
    private int start;
    private int count;
    private double window;

    /// <summary>Frames in the last second.</summary>
    public int FramesPerSecond => count;

    /// <summary>Adds one frame: its real duration in seconds and the bytes allocated during it.</summary>
    public void Record(double seconds, long allocatedBytes)
    {
        if (!(seconds >= 0) || double.IsInfinity(seconds))
        {
            seconds = 0;
        }

        if (count == Capacity)
        {
            Drop();
        }

        var i = (start + count) % Capacity;
        times[i] = seconds;
        bytes[i] = Math.Max(0, allocatedBytes);
        count++;
        window += seconds;

        // Keep one second of frames, but always the newest one.
        while (count > 1 && window - times[start] >= 1.0)
        {
            Drop();
        }
    }

    /// <summary>The median frame time of the last second, in milliseconds (0 without frames).</summary>
    public double MedianMilliseconds()
    {
        if (count == 0)
        {
            return 0;
        }

        for (var i = 0; i < count; i++)
        {
            sorted[i] = times[(start + i) % Capacity];
        }

        Array.Sort(sorted, 0, count);
        var mid = count / 2;
        var median = count % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
        return median * 1000;
    }

    /// <summary>The longest frame of the last second, in milliseconds.</summary>
    public double WorstMilliseconds()
    {
        var worst = 0.0;
        for (var i = 0; i < count; i++)
        {
            worst = Math.Max(worst, times[(start + i) % Capacity]);
        }

        return worst * 1000;
    }

    /// <summary>Bytes allocated per frame, averaged over the last second.</summary>
    public long AllocatedBytesPerFrame()
    {
        if (count == 0)
        {
            return 0;
        }

        long total = 0;
        for (var i = 0; i < count; i++)
        {
            total += bytes[(start + i) % Capacity];
        }

        return total / count;
    }

    private void Drop()
    {
        window -= times[start];
        start = (start + 1) % Capacity;
        count--;
    }
}
