/*
 * Checks small shared helpers: the time manager, change notifiers, the self-destroying Disposable,
 * GoCount and the logger. Most tests call a helper and read the result at once, without stepping a
 * frame. The logging tests compare the text captured by the fixture with the counters in
 * Runtime.Log, which also count debug lines that are not written.
 */
using Corvane;
using Shardfall.Engine;

namespace Shardfall.Gameplay.Tests.Core;

public sealed class TimeAndChangeTests : GameplayFixture
{
    [Fact]
    public void Pause_freezes_time_and_UnPause_restores_the_default_scale()
    {
        TimeManager.DefaultTimeScale = 0.5f;
        TimeManager.Pause();
        Assert.Equal(0f, Runtime.Time.TimeScale);

        TimeManager.UnPause();
        Assert.Equal(0.5f, Runtime.Time.TimeScale);
    }

    [Fact]
    public void The_default_time_scale_starts_at_one_in_every_runtime()
    {
        TimeManager.DefaultTimeScale = 0.25f;
        // The new fixture's runtime becomes the current one, so the 0.25 set on the previous
        // runtime must not carry over.
        using var next = new GameplayFixture();

        Assert.Equal(1f, TimeManager.DefaultTimeScale);
    }

    [Fact]
    public void A_changing_bool_calls_back_only_on_a_change()
    {
        var calls = new List<string>();
        var flag = new ChangingBool();
        flag.SubscribeToOnChangeToTrue(() => calls.Add("true"));
        flag.SubscribeToOnChangeToFalse(() => calls.Add("false"));

        // The flag starts out false, so this assignment is no change and calls nobody.
        flag.CurrentValue = false;
        flag.CurrentValue = true;
        flag.CurrentValue = true;
        flag.CurrentValue = false;

        Assert.Equal(new[] { "true", "false" }, calls);
    }

    [Fact]
    public void A_changing_state_calls_back_only_on_a_change()
    {
        var changes = 0;
        var state = new ChangingState<MoverState>();
        state.SubscribeToOnStateChange(() => changes++);

        // A new state already equals Moving, so of the three assignments only the second is a
        // change.
        state.Current = MoverState.Moving;
        state.Current = MoverState.NotMoving;
        state.Current = MoverState.NotMoving;

        Assert.Equal(1, changes);
        Assert.Equal(MoverState.NotMoving, state.Current);
    }

    [Fact]
    public void A_disposable_object_destroys_itself_when_created()
    {
        var go = Create("authoring only");
        // The object is destroyed inside AddComponent, so the checks below need no step.
        go.AddComponent<Disposable>();

        Assert.False(go.IsAlive);
        Assert.Null(Runtime.Find("authoring only"));
    }

    [Fact]
    public void GoCount_constructors()
    {
        var template = Template("t");

        // Without arguments the count is 0, but a prefab given alone counts once.
        Assert.Equal((null, 0), (new GoCount().Prefab, new GoCount().Count));
        Assert.Equal(1, new GoCount(template).Count);
        Assert.Equal(4, new GoCount(template, 4).Count);
    }

    [Fact]
    public void Framework_faults_go_to_the_marked_fault_channel_and_progress_lines_to_debug()
    {
        Logger.Print("Something: happened");
        Logger.Debug("Spawner : Add End Level Listener");

        Assert.Equal(new[] { "Something: happened" }, Faults);
        Assert.Equal(1, Runtime.Log.FaultCount);
        Assert.Equal(0, Runtime.Log.WarningCount);
        Assert.Equal(1, Runtime.Log.DebugCount);
        Assert.Contains((LogLevel.Debug, "Spawner : Add End Level Listener"), LogSink.Entries);
    }

    [Fact]
    public void Debug_lines_are_written_only_with_debug_on_and_counted_either_way()
    {
        Runtime.Log.DebugEnabled = false;
        Logger.Debug("hidden");
        Assert.DoesNotContain("hidden", Lines);

        // Developer mode turns debug output on even though DebugEnabled was set to false above.
        Runtime.DeveloperMode = true;
        Logger.Debug("shown");
        Assert.Contains("shown", Lines);
        // Both lines count, including the one that was never written.
        Assert.Equal(2, Runtime.Log.DebugCount);
    }

    [Fact]
    public void A_deferred_debug_line_is_built_only_when_written_and_counted_either_way()
    {
        var built = 0;
        string Text(float value)
        {
            built++;
            // The invariant culture keeps the decimal point, so the expected "1.5" holds under any
            // regional setting.
            return value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        Logger.Debug("scaling HP : ", 1.5f, Text);
        Assert.Equal(new[] { "scaling HP : 1.5" }, Warnings);

        Runtime.Log.DebugEnabled = false;
        Assert.False(Logger.IsDebugEnabled);
        // With debug off the formatter is not called, so built stays at 1 while the counter still
        // rises to 2. Callers can therefore pass costly formatting here, but must not rely on its
        // side effects.
        Logger.Debug("scaling HP : ", 2f, Text);

        Assert.Equal(1, built);
        Assert.Equal(2, Runtime.Log.DebugCount);
    }
}
