/*
 * Drives the level's screens with queued input snapshots and checks the selection, the pause
 * state, scene loads and the layout. Keys and Pad build a snapshot, and Press queues it held, then
 * released, and runs just the frames it queued; Click does the same with the mouse over a button.
 * Most tests begin with LoadPlaying, because a pause is refused while the start-up freeze or the
 * wave banner holds play. Results are read through Selected, which gives the selected object's
 * name, and through the LevelUI, Level and DATA singletons.
 */
using System.Numerics;
using Corvane;
using Shardfall.Content.Play;
using Shardfall.Engine;
using Shardfall.Game;

namespace Shardfall.Content.Tests.Play;

/// <summary>The level's screens as a player reaches them: keys and gamepad move and press the selected button, the field and the display keep their places.</summary>
public class LevelScreensTests : ContentFixture
{
    /// <summary>
    /// Puts all the given keys down in one snapshot, so several keys form a chord, such as Down and
    /// Left for a diagonal.
    /// </summary>
    private static InputSnapshot Keys(params Key[] keys)
    {
        var snapshot = new InputSnapshot();
        foreach (var key in keys)
        {
            snapshot.SetKey(key, true);
        }

        return snapshot;
    }

    /// <summary>
    /// The pad is marked as connected along with the button, so the snapshot describes a present
    /// gamepad with one button down.
    /// </summary>
    private static InputSnapshot Pad(GamepadButton button)
    {
        var snapshot = new InputSnapshot();
        snapshot.SetGamepadConnected(0, true);
        snapshot.SetGamepadButton(0, button, true);
        return snapshot;
    }

    /// <summary>
    /// Two frames held, two frames released, four frames run: the queue is empty again on return.
    /// The released frames matter, because without them two taps of the same key would run together
    /// into one long hold and the second would not register as a new press.
    /// </summary>
    private void Press(InputSnapshot held)
    {
        Host.Enqueue(held, 2);
        Host.Enqueue(new InputSnapshot(), 2);
        Host.RunFrames(4);
    }

    private void Tap(Key key) => Press(Keys(key));

    /// <summary>
    /// Gives a readable placeholder when nothing is selected, so a failed comparison says so
    /// instead of showing null.
    /// </summary>
    private string Selected => Runtime.Ui.SelectedObject?.Name ?? "(none)";

    /// <summary>Loads the level and runs until it may be paused (after the start-up freeze and the wave banner).</summary>
    private void LoadPlaying()
    {
        LoadLevel();
        // Both conditions are needed: pausing must be allowed and time must really be moving. The
        // wait is capped at ten seconds of frames.
        Assert.True(Host.RunUntil(() => TimeFreeze.CanPause && Runtime.Time.TimeScale > 0f, Host.FramesFor(10)), "the level never ran");
    }

    /// <summary>
    /// Listens only while the action runs, so the action must itself run enough frames for a
    /// requested load to happen. Loads of other scenes are not counted.
    /// </summary>
    private int PlayLoadsDuring(Action act)
    {
        var loads = 0;
        void Count(Scene s)
        {
            if (s.Name == PlayScene.Name)
            {
                loads++;
            }
        }

        Runtime.Scenes.SceneLoaded += Count;
        act();
        Runtime.Scenes.SceneLoaded -= Count;
        return loads;
    }

    [Fact]
    public void The_pause_screens_controls_page_covers_its_buttons_leaves_on_escape_and_goes_when_play_resumes()
    {
        LoadPlaying();
        Tap(Key.Escape);
        // The page is closed and may be inactive, so inactive objects are searched too. Single
        // throws unless exactly one controls page has hideReturnTo off.
        var page = Runtime.FindObjectsOfType<Shardfall.Content.Shell.ControlsScreen>(includeInactive: true).Single(p => !p.hideReturnTo);
        var resume = Runtime.Find(LevelScreens.ResumeButtonName)!.GetComponent<Button>()!;

        page.Open();
        Host.RunFrames(1);
        Assert.False(resume.IsInteractable());
        Assert.StartsWith("Key", Selected);

        // Escape must go to the page on top only: it closes the page while the game stays paused.
        Tap(Key.Escape);

        Assert.True(LevelUI.Instance!.IsPaused);
        Assert.False(page.IsOpen);
        Assert.True(resume.IsInteractable());

        // Opens the page a second time and resumes by a direct call, past the page's own way out.
        // The page must close with the pause, and the group it covers must accept input again, or
        // the buttons would be dead at the next pause.
        page.Open();
        Host.RunFrames(1);
        LevelUI.Instance.Resume();
        Host.RunFrames(2);

        Assert.False(LevelUI.Instance.IsPaused);
        Assert.False(page.IsOpen);
        Assert.True(page.returnTo!.SceneObject.GetComponent<CanvasGroup>()!.interactable);
    }

    [Fact]
    public void The_authored_game_manager_points_at_the_real_scenes()
    {
        LoadLevel();

        var manager = GameManager.Instance!;
        var level = Runtime.Scenes.IndexOf(PlayScene.Name);
        // The lowest and highest level index are equal because all levels are played in one scene.
        Assert.Equal((level, level), (manager.minLevelSceneIndex, manager.maxLevelSceneIndex));
        Assert.Equal(Runtime.Scenes.IndexOf(AuthoredGameManager.HomeSceneName), manager.MainMenuSceneIndex);
        Assert.Equal(1, manager.GetCurrentLevelIndex());
        Assert.Single(Runtime.FindObjectsOfType<GameManager>());
        Assert.Single(manager.CurrentSaveInfo!.SavedLevels!);
    }

    [Fact]
    public void A_level_started_directly_gets_a_manager_made_from_the_authored_values()
    {
        // Creates the save holder by hand and loads the play scene at once, without LoadLevel, so
        // the manager has to come from the level itself.
        Runtime.CreateObject("DATA").AddComponent<DATA>();
        Runtime.Scenes.LoadNow(PlayScene.Name);
        Host.RunFrames(2);

        var manager = GameManager.Instance!;
        Assert.Equal(PlayScene.Name, Runtime.Scenes.ActiveScene.Name);
        Assert.Equal(Runtime.Scenes.IndexOf(PlayScene.Name), manager.minLevelSceneIndex);
        Assert.Equal(Runtime.Scenes.IndexOf(AuthoredGameManager.HomeSceneName), manager.MainMenuSceneIndex);
        Assert.Equal(2, manager.playerSelections.Length);
        Assert.NotNull(manager.CurrentGameSettings);
    }

    [Fact]
    public void Escape_pauses_the_arrows_move_the_selection_and_enter_presses_it()
    {
        LoadPlaying();
        var ui = LevelUI.Instance!;

        Tap(Key.Escape);
        Assert.True(ui.IsPaused);
        Assert.Equal(0f, Runtime.Time.TimeScale);
        Assert.Equal(LevelScreens.ResumeButtonName, Selected);
        Assert.True(Runtime.Find(LevelScreens.ResumeButtonName)!.Transform.Find("Selection Frame")!.SceneObject.ActiveSelf);

        // The pause screen runs from top to bottom as resume, retry, main menu, music slider. One
        // step down reaches retry and two more reach the slider.
        Tap(Key.Down);
        Assert.Equal(LevelScreens.PauseRetryButtonName, Selected);
        Tap(Key.Down);
        Tap(Key.Down);
        Assert.Equal("Music Slider", Selected);
        // On a slider, left changes the value and does not move the selection, so two steps up
        // from here land on retry again.
        Tap(Key.Left);
        Assert.True(ui.pauseMusicSlider!.value < 1f);
        Tap(Key.Up);
        Tap(Key.Up);
        Assert.Equal(LevelScreens.PauseRetryButtonName, Selected);
        Assert.False(Runtime.Find(LevelScreens.ResumeButtonName)!.Transform.Find("Selection Frame")!.SceneObject.ActiveSelf);

        // The extra frames lie inside the counted action, so a second load started by the same key
        // press would show up as 2.
        var loads = PlayLoadsDuring(() =>
        {
            Tap(Key.Enter);
            Host.RunFrames(10);
        });
        Assert.Equal(1, loads);
        Assert.Equal(PlayScene.Name, Runtime.Scenes.ActiveScene.Name);
        Assert.Empty(Problems);
    }

    [Fact]
    public void After_a_click_beside_the_buttons_an_arrow_selects_the_first_button_again()
    {
        LoadPlaying();
        Tap(Key.Escape);
        Assert.True(LevelUI.Instance!.IsPaused, "not paused");
        Assert.Equal(LevelScreens.ResumeButtonName, Runtime.Ui.FirstSelected?.Name);
        // A point away from the buttons, so the click must neither resume the game nor change
        // which button is first.
        var beside = new InputSnapshot();
        beside.SetMouse(new Vector2(20f, 900f), MouseButton.Left, true);
        Press(beside);
        // Clears the selection explicitly, so the next step starts with nothing selected whatever
        // the click did.
        Runtime.Ui.SetSelected(null);
        Assert.True(LevelUI.Instance!.IsPaused);
        Assert.Equal(LevelScreens.ResumeButtonName, Runtime.Ui.FirstSelected?.Name);

        // With nothing selected the arrow picks the first button itself and does not step on to
        // the one below it.
        Tap(Key.Down);

        Assert.Equal(LevelScreens.ResumeButtonName, Selected);
        Tap(Key.Escape);
        Assert.Null(Runtime.Ui.FirstSelected);
    }

    [Fact]
    public void Escape_on_the_pause_screen_resumes()
    {
        LoadPlaying();

        Tap(Key.Escape);
        Tap(Key.Escape);

        Assert.False(LevelUI.Instance!.IsPaused);
        Assert.Equal(1f, Runtime.Time.TimeScale);
        Assert.False(LevelUI.Instance.pauseGameCanvas!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_gamepad_start_button_pauses_and_its_south_button_presses_the_selection()
    {
        LoadPlaying();

        Press(Pad(GamepadButton.Start));
        Assert.True(LevelUI.Instance!.IsPaused);
        // No arrow is pressed first: pausing has already selected resume, so the button acts on
        // that.
        Press(Pad(GamepadButton.South));

        Assert.False(LevelUI.Instance.IsPaused);
        Assert.Equal(1f, Runtime.Time.TimeScale);
    }

    [Fact]
    public void Escape_does_nothing_while_the_wave_banner_holds_play()
    {
        Runtime.CreateObject("DATA").AddComponent<DATA>();
        Runtime.Scenes.LoadNow(PlayScene.Name);
        // LoadPlaying would run past the banner, so the scene is loaded directly and the run stops
        // at the moment the banner takes hold.
        Assert.True(Host.RunUntil(() => TimeFreeze.IsHeld(FreezeReason.Banner), Host.FramesFor(2)), "no banner");

        Tap(Key.Escape);

        Assert.False(LevelUI.Instance!.IsPaused);
        Assert.False(LevelUI.Instance.pauseGameCanvas!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_mouse_pauses_with_the_display_button_and_resumes_with_the_resume_button()
    {
        LoadPlaying();
        var ui = LevelUI.Instance!;

        Click(Runtime.Find(LevelScreens.PauseButtonName)!);
        Assert.True(ui.IsPaused);
        Click(Runtime.Find(LevelScreens.ResumeButtonName)!);

        Assert.False(ui.IsPaused);
        Assert.Equal(1f, Runtime.Time.TimeScale);
    }

    [Fact]
    public void The_gamepad_pad_moves_the_selection_on_the_pause_screen()
    {
        LoadPlaying();

        Press(Pad(GamepadButton.Start));
        Press(Pad(GamepadButton.DPadDown));
        Assert.Equal(LevelScreens.PauseRetryButtonName, Selected);
        Press(Pad(GamepadButton.DPadDown));
        Assert.Equal(LevelScreens.PauseMainButtonName, Selected);

        // The main menu button is selected by now; pressing it must reach the home scene within 30
        // frames.
        Press(Pad(GamepadButton.South));
        Assert.True(Host.RunUntil(() => Runtime.Scenes.ActiveScene.Name == AuthoredGameManager.HomeSceneName, 30));
    }

    /// <summary>
    /// Presses and releases at the same point. Unlike Press, which releases with an empty snapshot,
    /// this keeps the pointer over the button on release, as a click needs. The centre is measured
    /// at the call, so the button must already be laid out.
    /// </summary>
    private void Click(SceneObject button)
    {
        var centre = button.GetComponent<RectTransform>()!.ScreenRect.center;
        var down = new InputSnapshot();
        down.SetMouse(centre, MouseButton.Left, true);
        var up = new InputSnapshot();
        up.SetMouse(centre, MouseButton.Left, false);
        Host.Enqueue(down, 2);
        Host.Enqueue(up, 2);
        Host.RunFrames(4);
    }

    [Fact]
    public void Game_over_selects_retry_and_enter_replays_the_wave_group_with_the_coins_paid_once()
    {
        LoadPlaying();
        var data = DATA.d!.playerData;
        data.coinInGame = 25;
        Level.Instance!.RaiseOnGameOver();
        // The end screen appears only after a delay, so the run goes a little beyond it before
        // anything is checked.
        Host.RunSeconds(LevelUI.EndScreenDelay + 0.2);

        Assert.True(Runtime.Find(LevelScreens.GameOverScreenName)!.ActiveSelf);
        Assert.Equal(LevelScreens.GameOverRetryButtonName, Selected);
        // The game over pays the run's 25 coins into the currency but leaves coinInGame as it is,
        // which the end of the test relies on.
        Assert.Equal(25, data.currency.coin);
        Tap(Key.Escape);
        Assert.False(LevelUI.Instance!.IsPaused);

        Assert.Equal(1, PlayLoadsDuring(() =>
        {
            Tap(Key.Enter);
            Host.RunFrames(10);
        }));
        // A second game over in the replayed group, with the same 25 coins still in the run, must
        // not pay again: the currency stays at 25 and does not become 50.
        Level.Instance!.RaiseOnGameOver();
        Host.RunSeconds(LevelUI.EndScreenDelay + 0.2);

        Assert.Equal(25, data.currency.coin);
        Assert.Equal(25, data.coinInGame);
        Assert.Empty(Problems);
    }

    [Fact]
    public void Level_complete_selects_next_and_the_arrows_reach_main_menu()
    {
        LoadPlaying();
        Level.Instance!.RaiseOnLevelEnd();
        Host.RunSeconds(LevelUI.EndScreenDelay + 0.2);

        Assert.True(Runtime.Find(LevelScreens.LevelCompleteScreenName)!.ActiveSelf);
        Assert.Equal(LevelScreens.LevelCompleteNextButtonName, Selected);
        // The next map is already stored when the screen appears, so leaving for the main menu
        // does not lose the progress.
        Assert.Equal(1, DATA.d!.playerData.currentMap);
        Tap(Key.Down);
        Tap(Key.Down);
        Assert.Equal(LevelScreens.LevelCompleteMainButtonName, Selected);

        Tap(Key.Enter);
        Assert.True(Host.RunUntil(() => Runtime.Scenes.ActiveScene.Name == AuthoredGameManager.HomeSceneName, 30));
        Assert.Empty(Problems);
    }

    [Fact]
    public void The_ship_stays_wholly_inside_the_view_and_above_the_bottom_strip()
    {
        LoadPlaying();
        var view = LevelCamera.Instance!.Viewfield;
        // Converts the strip's height from reference pixels to world units. In a view 10 units
        // high, a strip that takes a tenth of the reference height would end 1 unit above the
        // lower edge. World y runs up, so the strip starts at view.y.
        var stripTop = view.y + view.height * LevelScreens.BottomStripHeight / LevelScreens.Reference.Y;
        var ship = Level.Instance!.PlayerComp!;

        foreach (var corner in new[] { new[] { Key.Down, Key.Left }, new[] { Key.Down, Key.Right }, new[] { Key.Up, Key.Left }, new[] { Key.Up, Key.Right } })
        {
            // Holds the two keys for three seconds, long enough to press the ship against both
            // edges, and runs exactly the frames queued so that the next corner starts with an
            // empty queue.
            Host.Enqueue(Keys(corner), Host.FramesFor(3));
            Host.RunFrames(Host.FramesFor(3));
            foreach (var renderer in ship.SceneObject.GetComponentsInChildren<SpriteRenderer>())
            {
                // The hull and its exhaust; the faint halo and the aiming line may reach past the edge.
                if (renderer.SceneObject.Name is "line" or "Glow" || !renderer.SceneObject.ActiveInHierarchy)
                {
                    continue;
                }

                var b = renderer.Bounds;
                // The small tolerance absorbs rounding when the ship rests exactly on the edge.
                Assert.True(b.Min.X >= view.x - 1e-3f && b.Max.X <= view.x + view.width + 1e-3f, renderer.Name + " leaves the view sideways: " + b.Min + " " + b.Max);
                Assert.True(b.Max.Y <= view.y + view.height + 1e-3f, renderer.Name + " leaves the top: " + b.Max);
                Assert.True(b.Min.Y >= stripTop - 1e-3f, renderer.Name + " sinks into the bottom strip: " + b.Min.Y + " < " + stripTop);
            }
        }
    }

    [Theory]
    [InlineData(540, 960, 30f)]
    [InlineData(1280, 960, 400f)]
    public void The_view_is_letterboxed_once_and_the_display_spans_the_screen(int width, int height, float bar)
    {
        UseScreen(width, height);
        LoadLevel();
        Host.RunFrames(1);

        var camera = Runtime.Graphics.MainCamera!.PixelRect;
        // The field is 480 pixels wide at this height and is centred, so each bar is half of what
        // remains: (540 - 480) / 2 = 30 and (1280 - 480) / 2 = 400.
        Assert.Equal((bar, 480f, 960f), (camera.x, camera.width, camera.height));
        var hud = LevelUI.Instance!.hudCanvas!.ScreenRect;
        Assert.Equal((0f, (float)width), (hud.xMin, hud.xMax));
        Assert.Equal(bar, Runtime.Find("Left Panel")!.GetComponent<RectTransform>()!.ScreenRect.width, 1);
    }

    [Fact]
    public void Keys_hide_the_on_screen_controls_and_a_press_on_the_field_brings_them_back()
    {
        LoadPlaying();
        var joystick = LevelUI.Instance!.VirtualJoystick!.SceneObject;
        Assert.True(joystick.ActiveInHierarchy);

        Tap(Key.Left);
        Assert.False(joystick.ActiveInHierarchy);

        var mouse = new InputSnapshot();
        // Any press inside the field will do; it need not hit the joystick, which is hidden at
        // this point.
        mouse.SetMouse(new Vector2(400f, 300f), MouseButton.Left, true);
        Press(mouse);
        Assert.True(joystick.ActiveInHierarchy);
    }
}
