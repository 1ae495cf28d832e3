using Shardfall.Engine;

namespace Corvane;

/// <summary>What holds play frozen. Several can hold at once; time runs again only when none does.</summary>
[Flags]
public enum FreezeReason
{
    None = 0,

    /// <summary>The level scene's start-up second before the wave banner.</summary>
    StartUp = 1,

    /// <summary>The "Wave N" banner.</summary>
    Banner = 2,

    /// <summary>The upgrade offer between wave groups.</summary>
    Offer = 4,

    /// <summary>The pause screen.</summary>
    Pause = 8,

    /// <summary>A run-end screen (game over, level complete): frozen for good in this scene.</summary>
    EndScreen = 16,

    /// <summary>The skill panel.</summary>
    SkillPanel = 32,

    /// <summary>A few frames of stillness on a big kill (<see cref="HitStop"/>).</summary>
    HitStop = 64,
}

/// <summary>
/// The one owner of the time scale during a level: the start-up freeze, the wave banner, the upgrade
/// offer, the pause screen and the end screens each hold play frozen through it, and releasing one
/// restores the default time scale (<see cref="TimeManager.UnPause"/>) only when nothing else holds.
/// So the banner's end never unfreezes under the pause screen, and resuming never unfreezes under
/// the offer. The pause screen may open only when <see cref="CanPause"/>: not over the start-up
/// freeze, the banner, the offer or an end screen. Holds are per runtime; a new level scene starts
/// from none (<see cref="Clear"/>).
/// </summary>
public static class TimeFreeze
{
    private const FreezeReason NoPauseOver = FreezeReason.StartUp | FreezeReason.Banner | FreezeReason.Offer | FreezeReason.EndScreen | FreezeReason.SkillPanel;

    private static readonly RuntimeScoped<FreezeReason> holds = new(() => FreezeReason.None);

    /// <summary>Everything that holds play frozen now.</summary>
    public static FreezeReason Holds => holds.Value;

    public static bool IsHeld(FreezeReason reason) => (holds.Value & reason) != 0;

    /// <summary>Whether the pause screen may open now.</summary>
    public static bool CanPause => (holds.Value & NoPauseOver) == 0 && !IsHeld(FreezeReason.Pause);

    /// <summary>Freezes play (time scale 0) on behalf of <paramref name="reason"/>.</summary>
    public static void Hold(FreezeReason reason)
    {
        holds.Value |= reason;
        TimeManager.Pause();
    }

    /// <summary>Drops the hold of <paramref name="reason"/>; time runs again when nothing else holds.</summary>
    public static void Release(FreezeReason reason)
    {
        var before = holds.Value;
        holds.Value = before & ~reason;
        if (holds.Value == FreezeReason.None && before != FreezeReason.None)
        {
            TimeManager.UnPause();
        }
    }

    /// <summary>Opens the pause hold when <see cref="CanPause"/>; returns whether it did.</summary>
    public static bool TryPause()
    {
        if (!CanPause)
        {
            return false;
        }

        Hold(FreezeReason.Pause);
        return true;
    }

    /// <summary>Closes the pause hold; play runs again unless something else holds it.</summary>
    public static void Resume() => Release(FreezeReason.Pause);

    /// <summary>Drops every hold and restores the default time scale (leaving the level: main menu, retry, next).</summary>
    public static void ReleaseAll()
    {
        holds.Value = FreezeReason.None;
        TimeManager.UnPause();
    }

    /// <summary>
    /// Sets the scale at which play runs when nothing holds it frozen (a slow-motion skill sets 0.5 and
    /// later 1): applied at once when nothing holds, otherwise when the last hold is released.
    /// </summary>
    public static void SetRunningScale(float scale)
    {
        TimeManager.DefaultTimeScale = scale;
        if (holds.Value == FreezeReason.None)
        {
            Runtime.Current.Time.TimeScale = scale;
        }
    }

    /// <summary>Forgets every hold without touching the time scale: a new level scene holds nothing of the old one.</summary>
    public static void Clear() => holds.Value = FreezeReason.None;
}
