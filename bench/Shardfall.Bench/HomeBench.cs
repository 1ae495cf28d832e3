using System.Diagnostics;
using Shardfall.Content;
using Shardfall.Content.Shell;
using Shardfall.Engine;
using Shardfall.Game;

namespace Shardfall.Bench;

/// <summary>
/// The home screen left standing: "Menu" (entered through the boot scene, with a save that can afford
/// every talent, so all three entries pulse) with its drifting clouds, talent list and main menu, and no
/// input. Warms up to steady state, then times 3,600 frames of 1/60 s and prints the frame time median
/// and 99th percentile and the bytes allocated per frame on the main thread.
/// </summary>
public sealed class HomeBench : IBenchScenario
{
    private const int TimedFrames = 3_600;

    public string Name => "home";

    public void Run(string[] args)
    {
        var dataFolder = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "shardfall-bench-home-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(dataFolder);
            File.WriteAllText(System.IO.Path.Combine(dataFolder, DATA.FileName), "{\"currency\":{\"coin\":1000}}");
            Measure(dataFolder);
        }
        finally
        {
            try
            {
                Directory.Delete(dataFolder, true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static void Measure(string dataFolder)
    {
        var runtime = new Runtime(new RuntimeOptions { DataFolder = dataFolder, Seed = 7, Headless = true });
        _ = new HeadlessHost(runtime);
        ContentCatalog.Register(runtime);
        runtime.Scenes.LoadNow(HomeScene.Name);
        const double delta = 1.0 / 60.0;
        runtime.Step(30, delta);
        var warmup = SteadyState.WarmUp(() => runtime.Frame(delta));
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var millis = new List<double>(TimedFrames);
        long allocated = 0;
        for (var i = 0; i < TimedFrames; i++)
        {
            var bytes = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            runtime.Frame(delta);
            var end = Stopwatch.GetTimestamp();
            allocated += GC.GetAllocatedBytesForCurrentThread() - bytes;
            millis.Add(Stopwatch.GetElapsedTime(start, end).TotalMilliseconds);
        }

        Console.WriteLine(
            $"home median_ms={Bench.Measure.Median(millis):F3} p99_ms={Bench.Measure.Percentile(millis, 0.99):F3} alloc_bytes_per_frame={allocated / TimedFrames} " +
            $"scene={runtime.Scenes.ActiveScene.Name} errors={runtime.Log.ErrorCount} {SteadyState.Tail(millis, warmup, p99: false)}");
    }
}
