namespace Shardfall.Engine;

/// <summary>
/// The runtime's clock. Hosts feed it the real elapsed time of each frame; nothing in the engine or
/// the game reads the wall clock. Inside a fixed step, <see cref="DeltaTime"/> reads the fixed step.
/// </summary>
public sealed class GameTime
{
    private float timeScale = 1f;
    private bool inFixedStep;

    /// <summary>Scaled seconds since the previous frame (the fixed step while fixed updates run).</summary>
    public float DeltaTime => inFixedStep ? FixedDeltaTime : ScaledFrameDelta;

    /// <summary>Scaled seconds of this frame, whatever the current step.</summary>
    public float ScaledFrameDelta { get; private set; }

    /// <summary>Unscaled seconds since the previous frame, capped at <see cref="MaximumDeltaTime"/>.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled game time in seconds since the runtime started (the fixed-step time inside a fixed step).</summary>
    public float Time => inFixedStep ? FixedTime : ScaledTime;

    public float ScaledTime { get; private set; }

    /// <summary>Unscaled time in seconds since the runtime started (sum of capped frame deltas).</summary>
    public float UnscaledTime { get; private set; }

    /// <summary>Real seconds since the runtime started, uncapped: the sum of what the host reported.</summary>
    public double RealtimeSinceStartup { get; private set; }

    public float FixedDeltaTime { get; set; } = 1f / 60f;

    /// <summary>Scaled time of the current or last fixed step.</summary>
    public float FixedTime { get; private set; }

    /// <summary>Cap on one frame's delta, so a stall does not teleport everything.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Frames begun since the runtime started; 0 before the first frame.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Frames per second the host aims for; -1 means the host's default.</summary>
    public int TargetFrameRate { get; set; } = 60;

    public bool InFixedStep => inFixedStep;

    /// <summary>Multiplier of scaled time; 0 freezes scaled time, fixed steps and scaled waits.</summary>
    public float TimeScale
    {
        get => timeScale;
        set
        {
            if (float.IsNaN(value) || value < 0f)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "Time scale must be zero or positive.");
            }

            timeScale = value;
        }
    }

    internal float Accumulator { get; set; }

    internal void BeginFrame(double realDelta)
    {
        if (double.IsNaN(realDelta) || realDelta < 0)
        {
            realDelta = 0;
        }

        FrameCount++;
        RealtimeSinceStartup += realDelta;
        UnscaledDeltaTime = (float)Math.Min(realDelta, MaximumDeltaTime);
        UnscaledTime += UnscaledDeltaTime;
        ScaledFrameDelta = UnscaledDeltaTime * timeScale;
        ScaledTime += ScaledFrameDelta;
    }

    internal void EnterFixedStep()
    {
        FixedTime += FixedDeltaTime;
        inFixedStep = true;
    }

    internal void ExitFixedStep() => inFixedStep = false;
}
