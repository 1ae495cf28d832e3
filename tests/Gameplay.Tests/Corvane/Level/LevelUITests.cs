/*
 * Runs the level UI inside a scene that is really loaded. Start creates the long-lived player
 * data, run record and game manager, then loads "Play", whose builder makes a new level, ship
 * template and set of widgets each time. The tests then send input, damage or button presses, let
 * frames pass with Frames or Seconds, and read back the widgets, the player data, the counters and
 * the stored files. The UI and the level are looked up through their current instances, so the
 * same helpers work after a retry has reloaded the scene.
 */
using System.Numerics;
using Corvane;
using Shardfall.Engine;
using Shardfall.Game;

namespace Shardfall.Gameplay.Tests.LevelFlow;

/// <summary>
/// The level UI in a small level scene ("Play", build index 1, with "Menu" at 0): the display's
/// labels, pause and resume, the end screens with the coins they pay and the map they advance, and
/// the buttons that leave them.
/// </summary>
public sealed class LevelUITests : GameplayFixture
{
    private readonly List<LevelUIEvent> uiEvents = new();
    private readonly InputSnapshot input = new();
    private DATA data = null!;
    private GameManager manager = null!;
    private ItemCollection record = null!;
    /// <summary>
    /// Counts loads of "Play", including the one Start makes, so a single retry brings it to 2.
    /// </summary>
    private int playLoads;

    /// <summary>
    /// Looked up on each use, because a retry reloads the scene and builds another level UI; a
    /// reference kept from before the reload would belong to the old scene.
    /// </summary>
    private LevelUI UI => LevelUI.Instance!;

    private Level TheLevel => Level.Instance!;

    /// <summary>
    /// The holder is created outside the level scene and outlives a reload, so tests can compare
    /// these values before and after a retry.
    /// </summary>
    private PlayerData Record => data.playerData;

    /// <summary>Creates the kept holders (player data, run record, game manager) and loads the level.</summary>
    private void Start(Action<PlayerData>? configure = null, int lives = 1, bool withScreens = true)
    {
        Runtime.Scenes.Add("Menu", (_, _) => { });
        Runtime.Scenes.Add("Play", (r, _) => BuildLevel(r, lives, withScreens));
        Runtime.Scenes.SceneLoaded += s =>
        {
            if (s.Name == "Play")
            {
                playLoads++;
            }
        };
        data = Create<DATA>("DATA");
        // The player data is filled before the scene loads, so the level and its UI start from the
        // configured values.
        configure?.Invoke(data.playerData);
        record = Create<ItemCollection>("Run Record");
        manager = Create<GameManager>("GameManager", g =>
        {
            // The indexes follow the order of the Add calls above and must change together with
            // them. Equal minimum and maximum leave one level scene to choose from.
            g.MainMenuSceneIndex = 0;
            g.minLevelSceneIndex = 1;
            g.maxLevelSceneIndex = 1;
        });
        LevelUI.OnUIEvent += OnUIEvent;

        // The run record keeps itself across loads from its first frame on, as in the boot scene.
        Frames(1);
        Runtime.Scenes.LoadNow("Play");
        Frames(1);
    }

    public override void Dispose()
    {
        // The event is static and would otherwise keep this finished test alive and go on filling
        // its list. Removing a handler that was not added does nothing, so tests that skip Start
        // can be disposed too.
        LevelUI.OnUIEvent -= OnUIEvent;
        base.Dispose();
    }

    /// <summary>
    /// The type is written in full because System also has an EventArgs. The cast assumes that the
    /// UI raises its event with LevelUIEventArgs; another type or null would throw here.
    /// </summary>
    private void OnUIEvent(global::Corvane.EventArgs? args) => uiEvents.Add(((LevelUIEventArgs)args!).UIEvent);

    /// <summary>
    /// Steps one frame at a time with the shared input snapshot, so a key or button stays down
    /// until a helper releases it. Frames still pass while game time is frozen, which lets tests
    /// send input to a paused game.
    /// </summary>
    private void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Runtime.Step(1, Frame, input);
        }
    }

    /// <summary>
    /// Turns seconds into frames at 60 per second, rounded up so that at least the asked time
    /// passes: 0.5 gives 30 frames. The tiny subtraction stops a floating-point remainder just
    /// above a whole number from adding one frame more.
    /// </summary>
    private void Seconds(double seconds) => Frames((int)Math.Ceiling(seconds * 60 - 1e-9));

    /// <summary>
    /// Holds the key for one frame and leaves it up for the next, so a second Tap of the same key
    /// counts as a new press and not as one long hold.
    /// </summary>
    private void Tap(Key key)
    {
        input.SetKey(key, true);
        Frames(1);
        input.SetKey(key, false);
        Frames(1);
    }

    /// <summary>
    /// Builds one level scene. The hull of 10 and shield of 4 are the numbers that the bar tests
    /// rely on, and lives decides whether a destroyed ship respawns or ends the game.
    /// </summary>
    private void BuildLevel(Runtime r, int lives, bool withScreens)
    {
        var ship = r.CreateTemplate("Ship");
        var player = ship.AddComponent<Player>(p =>
        {
            p.health = 10f;
            p.shield = 4f;
        });
        r.CreateObject("Level").AddComponent<Level>(l =>
        {
            l.playerComp = player;
            l.playerLives = lives;
            l.playerMaxLives = 3;
        });
        r.CreateObject("Input").AddComponent<InputHandler>();
        var canvas = r.CreateObject("Canvas").AddComponent<Canvas>();
        var root = canvas.Transform;
        r.CreateObject("Level UI").AddComponent<LevelUI>(u =>
        {
            u.hudCanvas = Widget<RectTransform>(r, "HUD", root);
            u.hudPauseButton = Widget<Button>(r, "Pause", root);
            u.playerLives = Widget<Text>(r, "Lives", root);
            u.playerScore = Widget<Text>(r, "Score", root);
            u.playerCoins = Widget<Text>(r, "Coins", root);
            u.highScore = Widget<Text>(r, "High", root);
            u.healthSlider = new VitalsSlider { vitalsSliderType = VitalsSliderType.HealthBar, sliderToControl = Widget<Slider>(r, "Hull", root) };
            u.shieldSlider = new VitalsSlider { vitalsSliderType = VitalsSliderType.ShieldBar, sliderToControl = Widget<Slider>(r, "Shield", root) };
            u.virtualControlsCanvas = Widget<RectTransform>(r, "Controls", root);
            u.virtualBombCanvas = Widget<RectTransform>(r, "Bombs", root);
            // Leaves the fields of the pause, game over and level complete screens unset, for the
            // test that ends a game with no screen to show.
            if (!withScreens)
            {
                return;
            }

            u.pauseGameCanvas = Widget<RectTransform>(r, "Pause Screen", root);
            var pause = u.pauseGameCanvas.Transform;
            u.pauseGameResumeButton = Widget<Button>(r, "Resume", pause);
            u.pauseGameRetryButton = Widget<Button>(r, "Pause Retry", pause);
            u.pauseGameMainButton = Widget<Button>(r, "Pause Main", pause);
            u.pauseMusicSlider = Widget<Slider>(r, "Music", pause);
            u.pauseSoundFXSlider = Widget<Slider>(r, "Effects", pause);

            u.gameOverCanvas = Widget<RectTransform>(r, "Game Over Screen", root);
            var over = u.gameOverCanvas.Transform;
            u.gameOverCurrentScore = Widget<Text>(r, "Score", over);
            u.gameOverHighScore = Widget<Text>(r, "High Score", over);
            // This text is not assigned to any field of the UI. It can be reached just by its name
            // below the screen, so both the name and the parent matter here.
            Widget<Text>(r, LevelUI.TotalKillTextName, over);
            u.gameOverRetryButton = Widget<Button>(r, "Retry", over);
            u.gameOverMainButton = Widget<Button>(r, "Main", over);

            u.levelCompleteCanvas = Widget<RectTransform>(r, "Level Complete Screen", root);
            var complete = u.levelCompleteCanvas.Transform;
            u.levelCompleteCurrentScore = Widget<Text>(r, "Score", complete);
            Widget<Text>(r, LevelUI.CoinTextName, complete);
            Widget<Text>(r, LevelUI.TotalKillTextName, complete);
            u.levelCompleteNextLevelButton = Widget<Button>(r, "Next", complete);
            u.levelCompleteRetryButton = Widget<Button>(r, "Retry", complete);
            u.levelCompleteMainButton = Widget<Button>(r, "Main", complete);
        });
    }

    /// <summary>
    /// Creates a named object below the parent and returns the requested component. A RectTransform
    /// is added once when it is itself the request; for other types it is added first, so that the
    /// widget sits on an object that already has one.
    /// </summary>
    private static T Widget<T>(Runtime r, string name, Transform parent) where T : Component, new()
    {
        var go = r.CreateObject(name);
        go.Transform.SetParent(parent, false);
        if (typeof(T) == typeof(RectTransform))
        {
            return go.AddComponent<T>();
        }

        go.AddComponent<RectTransform>();
        return go.AddComponent<T>();
    }

    /// <summary>
    /// Searches below the given screen, since the game over and level complete screens hold a kill
    /// text of the same name.
    /// </summary>
    private static string KillText(RectTransform screen) => screen.Transform.Find(LevelUI.TotalKillTextName)!.SceneObject.GetComponent<Text>()!.text;

    /// <summary>
    /// A hit of 1000 is far above the 14 points of hull and shield together. It ends the game
    /// because the callers start with a single life; with more lives the ship would respawn. The
    /// extra frame lets the level react.
    /// </summary>
    private void LoseTheLastShip()
    {
        TheLevel.PlayerComp!.TakeHit(1000f);
        Frames(1);
    }

    [Fact]
    public void The_display_shows_lives_score_coins_high_score_and_the_bars_of_the_ship()
    {
        Start(lives: 2);

        Assert.Equal("X2", UI.playerLives!.text);
        Assert.Equal("High Score: 0", UI.highScore!.text);
        TheLevel.AddScore(5);
        TheLevel.AddCoins(3);
        Assert.Equal(("Score : 5", "Coins : 3"), (UI.playerScore!.text, UI.playerCoins!.text));
        Assert.Equal((10f, 10f), (UI.healthSlider!.sliderToControl!.value, UI.healthSlider.sliderToControl.maxValue));
        Assert.Equal((4f, 4f), (UI.shieldSlider!.sliderToControl!.value, UI.shieldSlider.sliderToControl.maxValue));

        // The shield takes the hit first: 4 of the 6 points empty it and the other 2 lower the
        // hull from 10 to 8.
        TheLevel.PlayerComp!.TakeHit(6f);
        Assert.Equal((8f, 0f), (UI.healthSlider.sliderToControl.value, UI.shieldSlider.sliderToControl.value));
        Assert.Empty(Warnings);
    }

    /// <summary>
    /// The respawn reuses the ship object, so handlers from its first life are still attached.
    /// Binding the bars again without care would add them a second time, and the invocation lists
    /// are counted to catch that.
    /// </summary>
    [Fact]
    public void A_respawn_binds_the_bars_to_the_same_ship_once()
    {
        Start(lives: 3);
        var ship = TheLevel.PlayerComp!;

        ship.TakeHit(1000f);
        Seconds(TheLevel.timeToRespawnPlayer + 0.1);
        Assert.True(ship.SceneObject.ActiveSelf);

        Assert.Equal(1, ship.HealthDamaged!.GetInvocationList().Count(d => d.Target is VitalsSlider));
        Assert.Equal(1, ship.ShieldDamaged!.GetInvocationList().Count(d => d.Target is VitalsSlider));
        // Two is the right count here, one handler for the hull bar and one for the shield bar,
        // while each damage event is followed by a single bar.
        Assert.Equal(2, ship.Activated!.GetInvocationList().Count(d => d.Target is VitalsSlider));
        Assert.Equal(10f, UI.healthSlider!.sliderToControl!.value);
        Assert.Equal("X2", UI.playerLives!.text);
    }

    [Theory]
    [InlineData(PickupType.Health, VitalsSliderType.HealthBar, true)]
    [InlineData(PickupType.Health, VitalsSliderType.ShieldBar, false)]
    [InlineData(PickupType.Heal, VitalsSliderType.ShieldBar, true)]
    [InlineData(PickupType.HealthUpgrade, VitalsSliderType.HealthBar, true)]
    [InlineData(PickupType.ShieldUpgrade, VitalsSliderType.ShieldBar, true)]
    [InlineData(PickupType.Shield, VitalsSliderType.HealthBar, false)]
    [InlineData(PickupType.Coin, VitalsSliderType.HealthBar, false)]
    public void A_bar_refreshes_only_for_the_pickups_that_change_its_value(PickupType pickup, VitalsSliderType type, bool refreshes)
    {
        Start();
        var bar = type == VitalsSliderType.HealthBar ? UI.healthSlider! : UI.shieldSlider!;
        // Plants a value the ship does not have, so any refresh is visible: the hull bar would go
        // back to 10 and the shield bar to 4. If 0.5 is still there, the bar ignored the pickup.
        bar.sliderToControl!.value = 0.5f;

        TheLevel.PlayerComp!.NotifiyOfPickup(pickup);

        Assert.Equal(refreshes, bar.sliderToControl.value != 0.5f);
    }

    /// <summary>
    /// Checks everything a pause touches together: the time scale, the pause screen, the selected
    /// button and the on-screen controls. Resume must undo these, and the two events must arrive
    /// once each and in that order.
    /// </summary>
    [Fact]
    public void Pause_freezes_time_with_resume_selected_and_resume_restores_it()
    {
        Start();

        UI.hudPauseButton!.Press();

        Assert.True(UI.IsPaused);
        Assert.Equal(0f, Runtime.Time.TimeScale);
        Assert.True(UI.pauseGameCanvas!.SceneObject.ActiveSelf);
        Assert.Same(UI.pauseGameResumeButton!.SceneObject, Runtime.Ui.SelectedObject);
        Assert.False(UI.virtualControlsCanvas!.SceneObject.ActiveSelf);
        Assert.True(InputHandler.Instance!.IsMobileControlsHidden);

        UI.pauseGameResumeButton.Press();

        Assert.False(UI.IsPaused);
        Assert.Equal(1f, Runtime.Time.TimeScale);
        Assert.False(UI.pauseGameCanvas.SceneObject.ActiveSelf);
        Assert.False(InputHandler.Instance.IsMobileControlsHidden);
        Assert.Equal(new[] { LevelUIEvent.PauseButtonPressed, LevelUIEvent.ResumeButtonPressed }, uiEvents);
    }

    /// <summary>
    /// Time is held by reason. Resume gives up the pause hold alone, so the scale stays at 0 until
    /// the offer lets go as well, and then returns to 1.
    /// </summary>
    [Fact]
    public void Resuming_under_the_card_offer_that_opened_during_the_pause_keeps_time_frozen()
    {
        Start();
        UI.Pause();
        TimeFreeze.Hold(FreezeReason.Offer);

        UI.Resume();

        Assert.False(UI.IsPaused);
        Assert.Equal(0f, Runtime.Time.TimeScale);
        TimeFreeze.Release(FreezeReason.Offer);
        Assert.Equal(1f, Runtime.Time.TimeScale);
    }

    [Fact]
    public void The_cancel_key_pauses_and_pressed_again_resumes()
    {
        Start();

        Tap(Key.Escape);
        Assert.True(UI.IsPaused);
        Assert.Equal(0f, Runtime.Time.TimeScale);

        Tap(Key.Escape);
        Assert.False(UI.IsPaused);
        Assert.Equal(1f, Runtime.Time.TimeScale);
    }

    [Fact]
    public void Losing_the_window_focus_pauses_once_and_regaining_it_does_not_resume()
    {
        Start();
        var host = HostControl.Of(Runtime);

        host.IsFocused = false;
        Frames(2);
        Assert.True(UI.IsPaused);
        // Resumes while the window is still without focus. The following frames must not pause
        // again, which shows that the UI reacts to the moment focus is lost and not to its
        // absence.
        UI.Resume();
        Frames(2);
        Assert.False(UI.IsPaused);

        host.IsFocused = true;
        Frames(2);
        Assert.False(UI.IsPaused);
        Assert.Equal(1, uiEvents.Count(e => e == LevelUIEvent.PauseButtonPressed));
    }

    /// <summary>
    /// Covers two separate grounds for refusal: a freeze held by something else, and an end screen
    /// that is already up. Both ways into a pause are tried, the direct call and the cancel key.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Pause_is_refused_while_time_is_held_still_or_an_end_screen_shows(bool endScreen)
    {
        Start();
        if (endScreen)
        {
            LoseTheLastShip();
            Seconds(LevelUI.EndScreenDelay + 0.1);
        }
        else
        {
            TimeFreeze.Hold(FreezeReason.Banner);
        }

        // Drops the events raised while the situation was set up, so the check below concerns the
        // two refused attempts.
        uiEvents.Clear();
        UI.Pause();
        Tap(Key.Escape);

        Assert.False(UI.IsPaused);
        Assert.DoesNotContain(LevelUIEvent.PauseButtonPressed, uiEvents);
        Assert.False(UI.pauseGameCanvas!.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The run's 57 coins are added to the 100 already owned, giving 157. The stored file is read
    /// as well, because the payment has to be saved by the time the screen shows and not at a later
    /// save.
    /// </summary>
    [Fact]
    public void Game_over_shows_its_screen_after_three_and_a_half_seconds_and_pays_the_run_coins()
    {
        Start(d =>
        {
            d.coinInGame = 57;
            d.currency.coin = 100;
        });
        record.KillCount = 9;
        Level.Instance!.AddScore(80);

        LoseTheLastShip();
        // The two waits stand on either side of the delay: the first stops about 0.2 seconds short
        // with the screen still hidden, the second ends about 0.1 seconds past it.
        Seconds(LevelUI.EndScreenDelay - 0.2);
        Assert.False(UI.gameOverCanvas!.SceneObject.ActiveSelf);
        Seconds(0.3);

        Assert.True(UI.gameOverCanvas.SceneObject.ActiveSelf);
        // Go by the values and not by the field names: the current score text shows the 57 coins
        // of the run, and the high score text shows the 80 points just added.
        Assert.Equal(": 57", UI.gameOverCurrentScore!.text);
        Assert.Equal(": 80", UI.gameOverHighScore!.text);
        Assert.Equal(": 9", KillText(UI.gameOverCanvas));
        Assert.Equal(157, Record.currency.coin);
        Assert.True(Record.hasBeenPlaying);
        Assert.Contains("\"coin\":157", Runtime.Storage.ReadAllText(DATA.FileName));
        Assert.Same(UI.gameOverRetryButton!.SceneObject, Runtime.Ui.SelectedObject);
        Assert.False(UI.isPauseAllowed);
        Assert.Equal((1, 57), (LevelUI.Counters.GameOvers, LevelUI.Counters.CoinsPaid));
        Assert.Contains(LevelUIEvent.GameOverCanvasAppear, uiEvents);
        Assert.Contains("\"completed\":false", Runtime.Storage.ReadAllText(AnalyticsReporter.FileName));
    }

    /// <summary>
    /// The level is destroyed while the end screen is still pending. The wait then runs well past
    /// the delay to show that neither the screen nor the game over count follows.
    /// </summary>
    [Fact]
    public void The_end_screen_does_not_appear_once_the_level_is_gone()
    {
        Start();
        LoseTheLastShip();
        Runtime.Destroy(TheLevel.SceneObject);
        Seconds(LevelUI.EndScreenDelay + 0.5);

        Assert.False(UI.gameOverCanvas!.SceneObject.ActiveSelf);
        Assert.Equal(0, LevelUI.Counters.GameOvers);
    }

    /// <summary>
    /// The run's coins stay in the record after a retry, so the second game over must pay the
    /// difference. With 57 and 13 the first end pays 57, the run then holds 70, and the second pays
    /// 13, for 70 in total instead of 127.
    /// </summary>
    [Theory]
    [InlineData(57, 0, 57)]
    [InlineData(57, 13, 70)]
    [InlineData(0, 8, 8)]
    public void Retry_after_a_game_over_keeps_the_run_but_pays_only_the_coins_earned_since(int firstCoins, int earnedAfterRetry, int totalPaid)
    {
        Start(d =>
        {
            d.coinInGame = firstCoins;
            d.currentLevel = 1;
            d.level = 3;
        });
        LoseTheLastShip();
        Seconds(LevelUI.EndScreenDelay + 0.1);
        // Set to a value other than zero so that the reset made by the retry can be seen below.
        record.KillCount = 4;

        UI.gameOverRetryButton!.Press();
        Seconds(0.5);

        Assert.Equal(2, playLoads);
        Assert.Equal((1, 3, firstCoins), (Record.currentLevel, Record.level, Record.coinInGame));
        Assert.Equal((0, true), (record.KillCount, record.beginPlay));
        Record.coinInGame += earnedAfterRetry;
        LoseTheLastShip();
        Seconds(LevelUI.EndScreenDelay + 0.1);

        Assert.Equal(totalPaid, Record.currency.coin);
        Assert.Equal(totalPaid, LevelUI.Counters.CoinsPaid);
        Assert.Equal(2, LevelUI.Counters.GameOvers);
    }

    /// <summary>
    /// Maps run from 0 to 4. Completing map 3 leads to map 4 at the same difficulty, while
    /// completing map 4 goes back to map 0 and raises the difficulty by one, so (4, 2) becomes (0,
    /// 3).
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1, 0)]
    [InlineData(3, 1, 4, 1)]
    [InlineData(4, 0, 0, 1)]
    [InlineData(4, 2, 0, 3)]
    public void Level_complete_pays_the_run_coins_and_advances_the_map_wrapping_after_the_last(int map, int difficulty, int nextMap, int nextDifficulty)
    {
        Start(d =>
        {
            d.currentMap = map;
            d.difficulty = difficulty;
            d.coinInGame = 40;
        });

        TheLevel.RaiseOnLevelEnd();
        Seconds(LevelUI.EndScreenDelay + 0.1);

        Assert.True(UI.levelCompleteCanvas!.SceneObject.ActiveSelf);
        Assert.True(UI.IsLevelCompleteShown);
        Assert.Equal((nextMap, nextDifficulty), (Record.currentMap, Record.difficulty));
        Assert.Equal(40, Record.currency.coin);
        Assert.Equal(": 40", UI.levelCompleteCanvas.Transform.Find(LevelUI.CoinTextName)!.SceneObject.GetComponent<Text>()!.text);
        Assert.Contains("\"currentMap\":" + nextMap, Runtime.Storage.ReadAllText(DATA.FileName));
        Assert.False(TheLevel.PlayerComp!.SceneObject.ActiveSelf);
        Assert.Same(UI.levelCompleteNextLevelButton!.SceneObject, Runtime.Ui.SelectedObject);
        Assert.Equal(1, LevelUI.Counters.MapsCompleted);
        Assert.Contains(LevelUIEvent.LevelCompleteAppear, uiEvents);
    }

    /// <summary>
    /// The close-up must begin on the frame after the level ends, while the level complete screen
    /// is still waiting for its delay.
    /// </summary>
    [Fact]
    public void Level_complete_starts_the_ship_camera_close_up_at_once()
    {
        Start();
        Create<Camera>("Camera");
        var closeUp = TheLevel.PlayerComp!.SceneObject.AddComponent<Modification>();
        Frames(1);

        TheLevel.RaiseOnLevelEnd();
        Frames(1);

        Assert.True(closeUp.IsZooming);
        Assert.False(UI.levelCompleteCanvas!.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The map moves from 1 to 2 when the level ends, before a button is pressed, so retry also
    /// plays the new map. Unlike a retry after a game over, both buttons clear the run.
    /// </summary>
    [Theory]
    [InlineData("next")]
    [InlineData("retry")]
    public void Next_or_retry_after_level_complete_start_a_fresh_run_on_the_new_map(string button)
    {
        Start(d =>
        {
            d.currentMap = 1;
            d.currentLevel = 1;
            d.level = 4;
            d.upgradeShard = 2;
            d.exp = 9;
            d.coinInGame = 30;
        });
        record.KillCount = 12;
        TheLevel.RaiseOnLevelEnd();
        Seconds(LevelUI.EndScreenDelay + 0.1);

        (button == "next" ? UI.levelCompleteNextLevelButton! : UI.levelCompleteRetryButton!).Press();
        Seconds(0.5);

        Assert.Equal(2, playLoads);
        // The paid amount has to be cleared along with the run's coins. If it stayed at 30, the
        // next run's first 30 coins would count as already paid.
        Assert.Equal((2, 0, 0, 0, 0, 0, 0), (Record.currentMap, Record.currentLevel, Record.level, Record.upgradeShard, Record.exp, Record.coinInGame, Record.coinInGamePaid));
        Assert.Equal(30, Record.currency.coin);
        Assert.Equal((0, true), (record.KillCount, record.beginPlay));
        Assert.Equal(1f, Runtime.Time.TimeScale);
        Assert.Contains("\"currentLevel\":0", Runtime.Storage.ReadAllText(DATA.FileName));
    }

    /// <summary>
    /// Starts from a paused game on purpose: leaving must also give up the pause hold, or the menu
    /// would open with time standing still.
    /// </summary>
    [Fact]
    public void Main_menu_loads_the_main_scene_and_clears_the_run_record()
    {
        Start();
        UI.Pause();
        record.KillCount = 3;

        UI.pauseGameMainButton!.Press();
        Seconds(0.5);

        Assert.Equal("Menu", Runtime.Scenes.ActiveScene.Name);
        Assert.Equal(1f, Runtime.Time.TimeScale);
        Assert.Equal(0, record.KillCount);
        Assert.Contains(LevelUIEvent.MainMenuButtonPressed, uiEvents);
    }

    /// <summary>
    /// The payment belongs to showing the screen, so 20 coins in the run leave the balance at 0,
    /// while the end of the game is still counted.
    /// </summary>
    [Fact]
    public void Without_end_screens_a_game_over_pays_nothing_and_counts_the_end()
    {
        Start(d => d.coinInGame = 20, withScreens: false);

        LoseTheLastShip();
        Seconds(LevelUI.EndScreenDelay + 0.1);

        Assert.Equal(0, Record.currency.coin);
        Assert.Equal((1, 0), (LevelUI.Counters.GameOvers, LevelUI.Counters.CoinsPaid));
    }

    /// <summary>
    /// Skips Start, so no level exists when the UI wakes. Comparing the full list of warnings also
    /// shows that nothing else was logged.
    /// </summary>
    [Fact]
    public void Without_a_level_the_level_UI_says_so_and_listens_to_nothing()
    {
        Runtime.CreateObject("Level UI").AddComponent<LevelUI>();
        Step();

        Assert.Equal(new[] { "LevelUI: level instance is needed, a level UI cannot function without the level instance." }, Warnings);
    }

    /// <summary>
    /// The sliders work in both directions: they take their first value from the settings, and
    /// moving one writes straight into the game manager's current settings.
    /// </summary>
    [Fact]
    public void The_pause_sliders_start_at_the_saved_volumes_and_write_them_back()
    {
        Start();
        Assert.Equal(1f, UI.pauseMusicSlider!.value);

        UI.pauseMusicSlider.value = 0.25f;
        UI.pauseSoundFXSlider!.value = 0.5f;

        Assert.Equal((0.25f, 0.5f), (manager.CurrentGameSettings!.MusicVolume, manager.CurrentGameSettings.SfxVolume));
    }

    [Fact]
    public void Keys_send_the_on_screen_controls_aside_and_a_mouse_press_brings_them_back()
    {
        Start();
        UI.SetActiveVirtualControls(true, true, true);
        var controls = UI.virtualControlsCanvas!.SceneObject;
        Assert.True(controls.ActiveSelf);

        Tap(Key.Right);
        Assert.False(controls.ActiveSelf);
        Assert.False(UI.virtualBombCanvas!.SceneObject.ActiveSelf);
        // Hiding by keys is separate from hiding by a pause. The input handler's flag stays false
        // here, whereas the pause test expects it to be true.
        Assert.False(InputHandler.Instance!.IsMobileControlsHidden);

        ClickMouse();
        Assert.True(controls.ActiveSelf);
        Assert.True(UI.virtualBombCanvas.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Two things decide whether the controls show: the last device used and whether a screen
    /// covers play. With keysFirst the controls are already gone before the screen opens, and the
    /// click made under it must still be remembered so that they return afterwards.
    /// </summary>
    [Theory]
    [InlineData(FreezeReason.Offer, false)]
    [InlineData(FreezeReason.Offer, true)]
    [InlineData(FreezeReason.SkillPanel, false)]
    [InlineData(FreezeReason.SkillPanel, true)]
    [InlineData(FreezeReason.Pause, false)]
    [InlineData(FreezeReason.Pause, true)]
    public void The_on_screen_controls_stay_hidden_under_a_covering_screen_whatever_the_mouse_does_and_return_after(FreezeReason screen, bool keysFirst)
    {
        Start();
        UI.SetActiveVirtualControls(true, true, true);
        var controls = UI.virtualControlsCanvas!.SceneObject;
        var bombs = UI.virtualBombCanvas!.SceneObject;
        if (keysFirst)
        {
            Tap(Key.Right);
        }

        Cover(screen, true);
        Frames(1);
        Assert.False(controls.ActiveSelf || bombs.ActiveSelf, "shown as the screen opened");

        // A click on the screen (a card, a button, the dim backdrop) says the mouse is in use again.
        ClickMouse();
        // Half a second of frames would reveal controls that come back late, not just on the frame
        // of the click.
        Frames(30);
        Assert.False(controls.ActiveSelf || bombs.ActiveSelf, "shown under the screen after a mouse press");

        Cover(screen, false);
        Frames(1);
        Assert.True(controls.ActiveSelf && bombs.ActiveSelf, "not back once the screen went");
    }

    [Fact]
    public void A_mouse_press_on_the_game_over_screen_leaves_the_on_screen_controls_hidden()
    {
        Start();
        UI.SetActiveVirtualControls(true, true, true);
        LoseTheLastShip();
        Seconds(LevelUI.EndScreenDelay + 0.1);
        Assert.True(UI.gameOverCanvas!.SceneObject.ActiveSelf);

        ClickMouse();
        Frames(30);

        Assert.False(UI.virtualControlsCanvas!.SceneObject.ActiveSelf);
        Assert.False(UI.virtualBombCanvas!.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Presses the left button for one frame and releases it for the next, so the click is complete
    /// before the caller looks at the result.
    /// </summary>
    private void ClickMouse()
    {
        input.SetMouse(new Vector2(100f, 100f), MouseButton.Left, true);
        Frames(1);
        input.SetMouseButton(MouseButton.Left, false);
        Frames(1);
    }

    /// <summary>Opens or closes one of the screens that cover play, as its owner does: the pause screen through the level UI, the others by their hold.</summary>
    private void Cover(FreezeReason screen, bool shown)
    {
        if (screen == FreezeReason.Pause)
        {
            if (shown)
            {
                UI.Pause();
            }
            else
            {
                UI.Resume();
            }
        }
        else if (shown)
        {
            TimeFreeze.Hold(screen);
        }
        else
        {
            TimeFreeze.Release(screen);
        }
    }
}
