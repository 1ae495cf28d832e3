using Shardfall.Engine;

namespace Shardfall.Bench;

/// <summary>
/// With "--record" among a scenario's arguments, records the timed runtime as a replay into a
/// temporary file (unbuffered, as the game does), so the scenario's figures include the recorder.
/// </summary>
public sealed class BenchRecording : IDisposable
{
    private readonly ReplayWriter writer;
    private readonly Runtime runtime;
    private readonly Action<double, InputSnapshot> write;
    private readonly string path;

    private BenchRecording(Runtime runtime)
    {
        this.runtime = runtime;
        path = Path.Combine(Path.GetTempPath(), "shardfall-bench-" + Guid.NewGuid().ToString("N") + ".sfr");
        writer = ReplayWriter.Create(path, new ReplayHeader { seed = runtime.Options.Seed, scene = "bench" });
        write = (delta, input) => writer.WriteFrame(delta, input);
        runtime.FrameInput += write;
    }

    /// <summary>The recording when asked for, else null.</summary>
    public static BenchRecording? When(string[] args, Runtime runtime) => args.Contains("--record") ? new BenchRecording(runtime) : null;

    /// <summary>"recording=on frames=N bytes=B" for the result line.</summary>
    public string Describe() => $"recording=on recorded_frames={writer.Frames} replay_bytes={new FileInfo(path).Length}";

    public void Dispose()
    {
        runtime.FrameInput -= write;
        writer.Dispose();
        File.Delete(path);
    }
}
