namespace Shardfall.Engine;

/// <summary>
/// Runs a runtime without a window or sound: every frame advances a fixed delta (default 1/60 s) as
/// fast as the CPU allows. Input comes from a queue of snapshots (one per frame, oldest first), else
/// from <see cref="InputProvider"/>, else nothing is held. Running stops early when the game calls
/// <see cref="HostControl.RequestQuit"/>.
/// </summary>
public sealed class HeadlessHost
{
    private readonly Queue<InputSnapshot> queued = new();

    public HeadlessHost(Runtime runtime, double deltaTime = 1.0 / 60.0, int screenWidth = 540, int screenHeight = 960)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (!(deltaTime > 0) || double.IsInfinity(deltaTime))
        {
            throw new ArgumentOutOfRangeException(nameof(deltaTime), deltaTime, "The frame delta must be a positive number of seconds.");
        }

        Runtime = runtime;
        DeltaTime = deltaTime;
        runtime.Graphics.ScreenWidth = screenWidth;
        runtime.Graphics.ScreenHeight = screenHeight;
    }

    public Runtime Runtime { get; }

    /// <summary>Seconds each frame advances.</summary>
    public double DeltaTime { get; }

    /// <summary>Called with the host's frame index (0 for its first frame) when no queued snapshot is waiting; null or a null result means no input.</summary>
    public Func<int, InputSnapshot?>? InputProvider { get; set; }

    /// <summary>Frames this host has run.</summary>
    public int FramesRun { get; private set; }

    /// <summary>Simulated seconds this host has run.</summary>
    public double SecondsRun => FramesRun * DeltaTime;

    /// <summary>Raised after each frame, with the host's frame index of that frame.</summary>
    public event Action<int>? FrameCompleted;

    /// <summary>Snapshots waiting for their frames.</summary>
    public int QueuedCount => queued.Count;

    /// <summary>
    /// Feeds <paramref name="snapshot"/> to the next frame that has no earlier queued snapshot. The
    /// snapshot is read when its frame runs, so do not change it before then.
    /// </summary>
    public void Enqueue(InputSnapshot snapshot, int frames = 1)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        for (var i = 0; i < frames; i++)
        {
            queued.Enqueue(snapshot);
        }
    }

    /// <summary>Runs up to <paramref name="frames"/> frames; returns how many ran (fewer when the game asked to quit).</summary>
    public int RunFrames(int frames)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        var control = HostControl.Of(Runtime);
        var ran = 0;
        while (ran < frames && !control.QuitRequested)
        {
            var input = queued.Count > 0 ? queued.Dequeue() : InputProvider?.Invoke(FramesRun);
            Runtime.Frame(DeltaTime, input);
            var index = FramesRun++;
            ran++;
            FrameCompleted?.Invoke(index);
        }

        return ran;
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of simulated time have passed (rounded up to whole frames).</summary>
    public int RunSeconds(double seconds)
    {
        if (double.IsNaN(seconds) || seconds < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "Seconds must be zero or positive.");
        }

        return RunFrames(FramesFor(seconds));
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds after a frame, at most <paramref name="maxFrames"/>; returns whether it held.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        ArgumentNullException.ThrowIfNull(condition);
        for (var i = 0; i < maxFrames; i++)
        {
            if (RunFrames(1) == 0)
            {
                return condition();
            }

            if (condition())
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The number of frames that covers <paramref name="seconds"/> at this host's delta.</summary>
    public int FramesFor(double seconds) => (int)Math.Ceiling(seconds / DeltaTime - 1e-9);
}
