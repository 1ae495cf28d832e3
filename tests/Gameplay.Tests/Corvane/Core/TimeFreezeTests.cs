/*
 * Checks that game time stands still while at least one FreezeReason is held and returns to the
 * default scale once the last is released. Holds are static state in TimeFreeze, tracked per
 * reason, so releasing one leaves the others in force. The tests hold and release reasons, then
 * read the runtime's time scale.
 */
using Corvane;

namespace Shardfall.Gameplay.Tests.Core;

public sealed class TimeFreezeTests : GameplayFixture
{
    public static TheoryData<FreezeReason[], FreezeReason[], float> Sequences() => new()
    {
        // Holds, then releases, then the time scale.
        { new[] { FreezeReason.Banner }, new[] { FreezeReason.Banner }, 1f },
        { new[] { FreezeReason.Pause, FreezeReason.Banner }, new[] { FreezeReason.Banner }, 0f },
        { new[] { FreezeReason.Offer, FreezeReason.Pause }, new[] { FreezeReason.Pause }, 0f },
        { new[] { FreezeReason.StartUp, FreezeReason.Banner }, new[] { FreezeReason.StartUp }, 0f },
        { new[] { FreezeReason.StartUp, FreezeReason.Banner }, new[] { FreezeReason.StartUp, FreezeReason.Banner }, 1f },
        { new[] { FreezeReason.EndScreen }, new[] { FreezeReason.Pause }, 0f },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Time_runs_again_only_when_nothing_holds_it(FreezeReason[] hold, FreezeReason[] release, float scale)
    {
        foreach (var h in hold)
        {
            TimeFreeze.Hold(h);
        }

        foreach (var r in release)
        {
            TimeFreeze.Release(r);
        }

        Assert.Equal(scale, Runtime.Time.TimeScale);
    }

    [Theory]
    [InlineData(FreezeReason.None, true)]
    [InlineData(FreezeReason.StartUp, false)]
    [InlineData(FreezeReason.Banner, false)]
    [InlineData(FreezeReason.Offer, false)]
    [InlineData(FreezeReason.EndScreen, false)]
    [InlineData(FreezeReason.Pause, false)]
    public void The_pause_screen_opens_only_over_running_play(FreezeReason held, bool opens)
    {
        if (held != FreezeReason.None)
        {
            TimeFreeze.Hold(held);
        }

        Assert.Equal(opens, TimeFreeze.TryPause());
        Assert.Equal(0f, Runtime.Time.TimeScale);
        // Pause is held afterwards in two cases: TryPause just took it, or it was held before and
        // TryPause refused. With Banner held, the refusal must leave no Pause hold behind, or time
        // would stay frozen after the banner goes.
        Assert.Equal(opens || held == FreezeReason.Pause, TimeFreeze.IsHeld(FreezeReason.Pause));
    }

    [Fact]
    public void Resume_keeps_the_default_time_scale_and_release_all_clears_every_hold()
    {
        TimeManager.DefaultTimeScale = 0.5f;
        Assert.True(TimeFreeze.TryPause());
        TimeFreeze.Resume();
        // Resume returns to the default of 0.5 and not to a fixed 1.
        Assert.Equal(0.5f, Runtime.Time.TimeScale);

        TimeFreeze.Hold(FreezeReason.Offer);
        TimeFreeze.Hold(FreezeReason.EndScreen);
        TimeFreeze.ReleaseAll();
        Assert.Equal(FreezeReason.None, TimeFreeze.Holds);
        Assert.Equal(0.5f, Runtime.Time.TimeScale);
    }
}
