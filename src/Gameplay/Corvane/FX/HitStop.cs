using Shardfall.Engine;

namespace Corvane;

/// <summary>
/// Holds play still for a few frames when something big dies, through <see cref="TimeFreeze"/> like
/// every other freeze, so it never unfreezes under the pause screen, the offer or a banner. A stop is
/// skipped while anything else holds play frozen, one that comes while a stop runs only lengthens it up
/// to <see cref="maxFrames"/>, and stops closer together than <see cref="minFramesBetween"/> are
/// dropped, so a chain of kills does not stutter. Frames are counted on the runtime's frame counter.
/// </summary>
public sealed class HitStop : Component
{
    private static readonly RuntimeScoped<HitStop?> instance = new(() => null);

    /// <summary>The longest stop in frames, however many stops overlap.</summary>
    public int maxFrames = 6;

    /// <summary>Frames from the start of one stop before another may start.</summary>
    public int minFramesBetween = 30;

    private bool holding;
    private int endsAtFrame;
    private int lastStartFrame = int.MinValue / 2;

    /// <summary>The level's hit-stop; none outside a level.</summary>
    public static HitStop? Instance => instance.Value.Exists() ? instance.Value : null;

    /// <summary>Stops started in this scene (for checks and reports).</summary>
    public int Stops { get; private set; }

    public bool IsStopping => holding;

    protected override void OnCreate() => instance.Value = this;

    /// <summary>Holds play still for <paramref name="frames"/> frames (capped); returns whether play is held by a stop now.</summary>
    public bool Stop(int frames) => Stop(frames, evenSoonAfterAnother: false);

    /// <summary>
    /// As <see cref="Stop(int)"/>; with <paramref name="evenSoonAfterAnother"/> the stop starts even when
    /// the last one began less than <see cref="minFramesBetween"/> frames ago (for the moments that must
    /// always land, such as a boss's end). It still never starts over another freeze and never passes the cap.
    /// </summary>
    public bool Stop(int frames, bool evenSoonAfterAnother)
    {
        if (frames <= 0)
        {
            return holding;
        }

        var length = Math.Min(frames, Math.Max(0, maxFrames));
        var now = Time.FrameCount;
        if (holding)
        {
            endsAtFrame = Math.Max(endsAtFrame, Math.Min(lastStartFrame + maxFrames, now + length));
            return true;
        }

        if (length == 0 || TimeFreeze.Holds != FreezeReason.None || (!evenSoonAfterAnother && now - lastStartFrame < minFramesBetween))
        {
            return false;
        }

        holding = true;
        lastStartFrame = now;
        endsAtFrame = now + length;
        Stops++;
        TimeFreeze.Hold(FreezeReason.HitStop);
        return true;
    }

    protected override void OnUpdate()
    {
        if (holding && Time.FrameCount >= endsAtFrame)
        {
            End();
        }
    }

    protected override void OnDisable() => End();

    protected override void OnDestroy()
    {
        End();
        if (ReferenceEquals(instance.Value, this))
        {
            instance.Value = null;
        }
    }

    private void End()
    {
        if (!holding)
        {
            return;
        }

        holding = false;
        TimeFreeze.Release(FreezeReason.HitStop);
    }
}

/// <summary>A hit-stop and a strong shake when its enemy is eliminated, for enemies whose full health is at least <see cref="minimumHealth"/>.</summary>
public sealed class HitStopOnElimination : Component
{
    public int frames = 4;

    /// <summary>The shake's amplitude as a share of the camera's authored one (the camera caps it); 0 shakes nothing.</summary>
    public float shakeStrength = 1.5f;

    /// <summary>The full health (after the map's scaling) from which a kill counts as big.</summary>
    public float minimumHealth = 150f;

    /// <summary>Stop even right after another stop (a boss's end, which must always be felt).</summary>
    public bool evenSoonAfterAnother;

    private Agent? agent;

    protected override void OnCreate()
    {
        agent = GetComponent<Agent>();
        agent?.Subscribe(OnEliminated, AgentEventTranslator.FromEnemyEvent(EnemyEvent.Elimination));
    }

    private void OnEliminated(EventArgs? args)
    {
        if (agent.Exists() && agent!.CurrentVitals.FullHealth >= minimumHealth)
        {
            HitStop.Instance?.Stop(frames, evenSoonAfterAnother);
            if (shakeStrength > 0f)
            {
                LevelCamera.Instance?.ShakeCamera(shakeStrength);
            }
        }
    }
}
