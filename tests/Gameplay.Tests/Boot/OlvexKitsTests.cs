/*
 * Checks the boot component in three stages: the logo sequence by itself, the loading screen by
 * itself, and both driven by a TriggerSample in the boot scene. Most tests register scenes, build
 * the kits, start one operation and then step frames to chosen moments, so their assertions depend
 * on elapsed time as well as on order. The static OlvexKits.k links the stages: the first
 * component claims it, and a scene can test it to find out whether boot has already happened.
 */
using Corvane;
using Shardfall.Boot;
using Shardfall.Engine;

namespace Shardfall.Gameplay.Tests.Boot;

public sealed class LogoSequenceTests : BootFixture
{
    /// <summary>
    /// Times add up across the Advance calls. With waktuLoad 2 the fill runs from 0.1 to 1.6 s, the
    /// punch to 2.1 s and the shrink to 2.35 s. The checks sit a few frames either side of those
    /// borders, because a step in the sequence may begin or end a frame off the exact time.
    /// </summary>
    [Fact]
    public void At_waktuLoad_2_the_logo_fills_for_1_5_s_after_0_1_s_punches_for_0_5_s_and_shrinks_in_0_25_s()
    {
        BuildKits(2f);
        var done = 0;
        Kits.Loading(() => done++);
        Step(1, Tick);

        // The single step plus 0.09 s makes 0.10 s, the last moment before the fill and the jingle
        // begin.
        Advance(0.09);
        Assert.Equal(0f, Logo.fillAmount);
        Assert.False(Jingle.IsPlaying);
        Advance(0.03);
        Assert.InRange(Logo.fillAmount, 0.0001f, 0.2f);
        Assert.True(Jingle.IsPlaying);

        // Now at 1.58 s, just short of the end of the fill, so the caption must still be hidden.
        Advance(1.45);
        Assert.InRange(Logo.fillAmount, 0.9f, 0.99999f);
        Assert.False(Caption.ActiveSelf);
        Advance(0.05);
        Assert.Equal(1f, Logo.fillAmount);
        Assert.True(Caption.ActiveSelf);

        Advance(0.2);
        Assert.NotEqual(1f, LogoScale.X, 3);
        Assert.Equal(30f, Logo.Transform.LocalPosition.Y, 3);
        // Now at 2.10 s, where the punch has died down and the scale is back near 1 before the
        // shrink starts.
        Advance(0.27);
        Assert.InRange(LogoScale.X, 0.97f, 1.03f);

        // Now at 2.30 s, with the shrink nearly at 0.8 but the callback still to come; the next
        // 0.07 s passes 2.35 s.
        Advance(0.2);
        Assert.InRange(LogoScale.X, 0.8f, 0.85f);
        Assert.Equal(0, done);
        Advance(0.07);
        Assert.Equal(1, done);
        Assert.Equal(0.8f, LogoScale.X, 3);

        // The logo and jingle objects are gone one frame after the callback, and that extra frame
        // must not call it again.
        Step(1, Tick);
        Assert.Null(Runtime.Find("Logo Screen"));
        Assert.Null(Runtime.Find("Jingle"));
        Assert.Equal(1, done);
    }

    [Fact]
    public void The_boot_component_keeps_logging_on_fixes_60_frames_and_the_first_one_wins()
    {
        // Set to something other than 60 beforehand, so the value read below must have been
        // written by the component.
        Runtime.Time.TargetFrameRate = 144;
        var first = BuildKits();
        // The later component loses: it is destroyed and the static reference stays on the first.
        var second = Create<OlvexKits>("Second Kits");

        Assert.True(Runtime.Log.Enabled);
        Assert.Equal(60, Runtime.Time.TargetFrameRate);
        Assert.Same(first, OlvexKits.k);
        Assert.False(second.IsAlive);
        Assert.Same(Runtime.Scenes.Kept, first.SceneObject.Scene);
    }
}

public sealed class LoadingScreenTests : BootFixture
{
    /// <summary>
    /// Registers each name with a builder that creates one root object, which is enough for a scene
    /// to be loadable by name.
    /// </summary>
    private void AddScenes(params string[] names)
    {
        foreach (var name in names)
        {
            Runtime.Scenes.Add(name, (r, _) => r.CreateObject(name + " Root"));
        }
    }

    /// <summary>
    /// The raw value is divided by 0.9 and capped at 1: 0.3 gives 0.3333 and 33%, while 1 would
    /// give 1.11 and shows as 100%.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, "Loading... 0%")]
    [InlineData(0.3f, 0.33333f, "Loading... 33%")]
    [InlineData(0.45f, 0.5f, "Loading... 50%")]
    [InlineData(0.9f, 1f, "Loading... 100%")]
    [InlineData(1f, 1f, "Loading... 100%")]
    public void The_bar_shows_the_raw_progress_over_0_9(float raw, float bar, string text)
    {
        BuildKits();

        Kits.ShowProgress(raw);

        Assert.Equal(bar, Bar.value, 4);
        Assert.Equal(text, Progress.text);
    }

    [Fact]
    public void A_load_fades_the_screen_in_loads_the_scene_and_fades_out_killing_only_the_left_scene_tweens()
    {
        AddScenes("Start", "Next");
        LoadScene("Start", (_, _) => { });
        BuildKits();
        // One tween lives in the scene being left and one on a kept object. The whole test spans
        // at most 0.27 + 0.2 + 0.55 = 1.02 s, too short for either to finish, so a missing tween
        // was killed.
        var local = Create("Spinner");
        local.Transform.TweenScale(3f, 5f);
        var kept = Create("Music Fade");
        Runtime.KeepAcrossLoads(kept);
        kept.Transform.TweenScale(3f, 5f);

        Kits.LoadWithLoadingScreen("Next", false);
        Advance(0.27);
        Assert.Equal(1f, Fader.alpha);
        Assert.True(Fader.blocksRaycasts);
        Assert.True(Kits.IsLoading);
        Assert.False(Runtime.Tweens.IsTweening(local.Transform));
        Assert.True(Runtime.Tweens.IsTweening(kept.Transform));

        // The frame on which the scene becomes active is not fixed, so this polls for up to 20
        // frames, or 0.2 s.
        Assert.True(RunUntil(() => Runtime.Scenes.ActiveScene.Name == "Next", 20));
        Assert.Equal(ThreadPriority.Normal, Runtime.Scenes.BackgroundLoadingPriority);
        Advance(0.55);
        Assert.Equal(0f, Fader.alpha);
        Assert.False(Fader.blocksRaycasts);
        Assert.True(Runtime.Tweens.IsTweening(kept.Transform));
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_second_request_while_loading_is_ignored_and_the_scene_loads_once()
    {
        var builds = 0;
        Runtime.Scenes.Add("Start", (_, _) => { });
        Runtime.Scenes.Add("Next", (_, _) => builds++);
        // Adding 100 makes the total tell which scenes were built: 1 means only Next, 101 means
        // both.
        Runtime.Scenes.Add("Other", (_, _) => builds += 100);
        LoadScene("Start", (_, _) => { });
        BuildKits();

        Kits.LoadWithLoadingScreen("Next", false);
        Advance(0.1);
        // Arrives 0.1 s into the first load, while IsLoading is still true, so it must be dropped
        // and not queued.
        Kits.LoadWithLoadingScreen("Other", false);
        Advance(1.0);

        Assert.Equal(1, builds);
        Assert.Equal("Next", Runtime.Scenes.ActiveScene.Name);
        Assert.False(Kits.IsLoading);
        // A finished load frees the component for a new request, and IsLoading turns true within
        // the call, before any frame runs.
        Kits.LoadWithLoadingScreen("Start", false);
        Assert.True(Kits.IsLoading);
    }

    [Fact]
    public void With_requireUserInput_the_scene_waits_on_press_any_key_until_a_key_goes_down()
    {
        AddScenes("Start", "Next");
        LoadScene("Start", (_, _) => { });
        BuildKits();

        Kits.LoadWithLoadingScreen("Next", true);
        Advance(1.0);

        Assert.True(Kits.RequireUserInput);
        Assert.Equal("Start", Runtime.Scenes.ActiveScene.Name);
        Assert.Equal(OlvexKits.PressAnyKeyText, Progress.text);
        Assert.Equal(1f, Bar.value);

        // The key is down for one frame only; two further frames let the routine notice it and
        // activate the scene.
        var press = new InputSnapshot();
        press.SetKey(Key.Enter, true);
        Runtime.Step(1, Tick, press);
        Runtime.Step(2, Tick);
        Assert.Equal("Next", Runtime.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void A_scene_that_cannot_be_loaded_ends_the_routine_with_the_screen_faded_out()
    {
        AddScenes("Start");
        LoadScene("Start", (_, _) => { });
        BuildKits();

        Kits.LoadWithLoadingScreen("Nowhere", false);
        // The routine has already given up here, though the fade-out may still need the next 0.55
        // s.
        Advance(0.3);
        Assert.False(Kits.IsLoading);
        Advance(0.55);

        Assert.Equal(0f, Fader.alpha);
        Assert.False(Fader.blocksRaycasts);
        Assert.Equal("Start", Runtime.Scenes.ActiveScene.Name);
        Assert.Single(Errors);
    }

    [Fact]
    public void After_a_load_the_newer_duplicate_event_system_is_disabled_and_the_kept_one_serves()
    {
        Runtime.Scenes.Add("Start", (_, _) => { });
        Runtime.Scenes.Add("Next", (r, _) => r.CreateObject("Scene Events").AddComponent<EventSystem>());
        LoadScene("Start", (_, _) => { });
        BuildKits();
        var kept = Create<EventSystem>("Kept Events");
        // Parented under the kits so that it survives the load with them and meets the event
        // system the new scene brings.
        kept.SceneObject.Transform.SetParent(Kits.Transform, false);

        Kits.LoadWithLoadingScreen("Next", false);
        Assert.True(RunUntil(() => Runtime.Scenes.ActiveScene.Name == "Next", 40));
        Advance(0.1);

        var newer = Runtime.Find("Scene Events")!.GetComponent<EventSystem>()!;
        Assert.False(newer.Enabled);
        Assert.True(kept.Enabled);
        Assert.Same(kept, EventSystem.Current(Runtime));
    }

    /// <summary>
    /// Steps one frame at a time until the condition holds or the frame budget is spent. The
    /// condition is tested before each step, so no frame runs if it is already true, and once more
    /// at the end, so it must have no side effects.
    /// </summary>
    private bool RunUntil(Func<bool> condition, int frames)
    {
        for (var i = 0; i < frames && !condition(); i++)
        {
            Step(1, Tick);
        }

        return condition();
    }
}

public sealed class BootTriggerTests : BootFixture
{
    [Fact]
    public void A_normal_start_plays_the_logo_and_then_loads_the_home_screen()
    {
        Runtime.Scenes.Add(TriggerSample.HomeSceneName, (r, _) => r.CreateObject("Home Root"));
        LoadScene(BootRequest.BootSceneName, (r, _) =>
        {
            BuildKits();
            r.CreateObject("Trigger").AddComponent<TriggerSample>();
        });
        // Slowed after the scene is built, so the 1 read below shows that the boot run restored
        // normal speed.
        Runtime.Time.TimeScale = 0.5f;

        Advance(1.0);
        Assert.Equal(1f, Runtime.Time.TimeScale);
        Assert.True(Runtime.Log.Enabled);
        Assert.True(Logged("Load Scene"));
        Assert.Equal(BootRequest.BootSceneName, Runtime.Scenes.ActiveScene.Name);

        Advance(2.0);
        Assert.Equal(TriggerSample.HomeSceneName, Runtime.Scenes.ActiveScene.Name);
        Assert.Empty(Faults);
    }

    [Fact]
    public void A_scene_opened_directly_passes_through_the_boot_scene_without_the_logo_and_comes_back()
    {
        Runtime.Scenes.Add(BootRequest.BootSceneName, (r, _) =>
        {
            BuildKits();
            r.CreateObject("Trigger").AddComponent<TriggerSample>();
        });
        var builds = 0;
        LoadScene("Somewhere", (r, _) =>
        {
            builds++;
            // The first build finds no boot component and asks for the boot scene. The second
            // finds one and stays, which ends the round trip with builds at 2. OlvexKits.k must
            // therefore be null when the test begins.
            if (OlvexKits.k == null)
            {
                BootRequest.Request(r);
            }
        });

        Step(4, Tick);

        Assert.Equal("Somewhere", Runtime.Scenes.ActiveScene.Name);
        Assert.Equal(2, builds);
        Assert.NotNull(OlvexKits.k);
        Assert.Null(Runtime.Find("Logo Screen"));
        Assert.Null(BootRequest.ReturnScene);
    }
}
