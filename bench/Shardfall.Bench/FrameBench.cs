using System.Collections;
using System.Diagnostics;
using System.Numerics;
using Shardfall.Engine;

namespace Shardfall.Bench;

/// <summary>
/// The cost of a whole frame of the core: 10,000 active components that move their transform in
/// OnUpdate, plus 2,000 routines waiting on scaled seconds with cached wait objects (staggered, so
/// some resume every frame). Warms up to steady state, then times 600 frames of 1/60 s.
/// </summary>
public sealed class FrameBench : IBenchScenario
{
    private const int Movers = 10_000;
    private const int Routines = 2_000;
    private const int TimedFrames = 600;

    public string Name => "frame";

    public void Run(string[] args)
    {
        Measure(TimedFrames, args);
    }

    private static void Measure(int timedFrames, string[] args)
    {
        var runtime = new Runtime(new RuntimeOptions { Seed = 7, Headless = true });
        var rng = runtime.Random;
        for (var i = 0; i < Movers; i++)
        {
            var obj = runtime.CreateObject("mover");
            obj.Transform.Position = new Vector3(rng.Range(0f, 20f), rng.Range(0f, 36f), 0f);
            obj.AddComponent<Drifter>(d => d.velocity = new Vector2(rng.Range(-1f, 1f), rng.Range(-1f, 1f)));
            if (i < Routines)
            {
                obj.AddComponent<Waiter>(w => (w.which, w.offset) = (i % Waiter.Waits.Length, i / Waiter.Waits.Length % Waiter.Offsets.Length));
            }
        }

        const double delta = 1.0 / 60.0;
        var warmup = SteadyState.WarmUp(() => runtime.Frame(delta));

        using var recording = BenchRecording.When(args, runtime);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var frameMillis = new List<double>(timedFrames);
        long allocated = 0;
        var resumesBefore = Waiter.Resumes;
        for (var i = 0; i < timedFrames; i++)
        {
            var bytes = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            runtime.Frame(delta);
            var end = Stopwatch.GetTimestamp();
            allocated += GC.GetAllocatedBytesForCurrentThread() - bytes;
            frameMillis.Add(Stopwatch.GetElapsedTime(start, end).TotalMilliseconds);
        }

        Console.WriteLine(
            $"frame components={runtime.Lifecycle.UpdateCount} median_ms={Bench.Measure.Median(frameMillis):F3} " +
            $"alloc_bytes_per_frame={allocated / timedFrames} routines={runtime.Scheduler.RoutineCount} " +
            $"resumes_per_frame={(Waiter.Resumes - resumesBefore) / (double)timedFrames:F1} p95_ms={Bench.Measure.Percentile(frameMillis, 0.95):F3} " +
            $"max_ms={Bench.Measure.Percentile(frameMillis, 1.0):F3} {SteadyState.Tail(frameMillis, warmup, p95: false)}" +
            (recording == null ? "" : " " + recording.Describe()));
    }
}

/// <summary>Moves its transform a little every frame, bouncing inside the field.</summary>
public sealed class Drifter : Component
{
    public Vector2 velocity;

    protected override void OnUpdate()
    {
        var t = Transform;
        var p = t.LocalPosition;
        var dt = Time.DeltaTime;
        var x = p.X + velocity.X * dt;
        var y = p.Y + velocity.Y * dt;
        if (x is < 0f or > 20f)
        {
            velocity.X = -velocity.X;
        }

        if (y is < 0f or > 36f)
        {
            velocity.Y = -velocity.Y;
        }

        t.LocalPosition = new Vector3(x, y, p.Z);
    }
}

/// <summary>
/// A routine that waits on one of a few cached scaled-time waits, forever. A first wait of a few frames
/// (also cached) staggers the routines, so their resumes spread over the frames instead of all falling
/// on the same ones.
/// </summary>
public sealed class Waiter : Component
{
    public static readonly WaitSeconds[] Waits = { new(0.25f), new(0.5f), new(1f), new(2f) };

    public static readonly WaitSeconds[] Offsets = Enumerable.Range(0, 15).Select(k => new WaitSeconds(k / 60f)).ToArray();

    public static long Resumes;

    public int which;

    public int offset;

    protected override void OnStart() => StartRoutine(Loop());

    private IEnumerator Loop()
    {
        yield return Offsets[offset];
        var wait = Waits[which];
        while (true)
        {
            yield return wait;
            Resumes++;
        }
    }
}
