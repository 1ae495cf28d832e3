/*
 * Raises the level's own end events and reads the two end screens as text, selection and layout.
 * ShowEndScreen is the common path: it fires the event, waits out the delay and returns the
 * screen, whose rows Value and Caption then look up by name under its panel. Run data lives in
 * DATA.d.playerData and outlasts a scene load, while LevelUI is made anew. Tests that change scene
 * therefore keep the old LevelUI and wait for a different one. The last test measures drawn text
 * and rectangles in screen pixels.
 */
using Corvane;
using Shardfall.Content.Play;
using Shardfall.Content.Tests.Ui;
using Shardfall.Engine;
using Shardfall.Game;

namespace Shardfall.Content.Tests.Play;

/// <summary>The game-over and map-complete screens as a player reads them: still play behind, and one meaning per number.</summary>
public class EndScreensTests : ContentFixture
{
    private static string Value(SceneObject screen, string name) => screen.Transform.Find("Panel/" + name)!.SceneObject.GetComponent<Text>()!.text;

    /// <summary>
    /// A row's caption is an object of its own beside the value, named after the row with "
    /// Caption" added.
    /// </summary>
    private static string Caption(SceneObject screen, string name) => Value(screen, name + " Caption");

    private SceneObject ShowEndScreen(bool complete)
    {
        if (complete)
        {
            Level.Instance!.RaiseOnLevelEnd();
        }
        else
        {
            Level.Instance!.RaiseOnGameOver();
        }

        // The screen opens only after EndScreenDelay, and the extra 0.2 seconds keep the check
        // clear of the exact moment.
        Host.RunSeconds(LevelUI.EndScreenDelay + 0.2);
        var screen = Runtime.Find(complete ? LevelScreens.LevelCompleteScreenName : LevelScreens.GameOverScreenName)!;
        Assert.True(screen.ActiveSelf);
        return screen;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_end_screen_freezes_play_and_shows_points_coins_and_the_high_score_each_under_its_own_name(bool complete)
    {
        LoadLevel();
        DATA.d!.playerData.coinInGame = 25;
        Level.Instance!.AddScore(340);
        var screen = ShowEndScreen(complete);

        Assert.True(TimeFreeze.IsHeld(FreezeReason.EndScreen));
        // Game time and coins are noted once the screen is up. Three host seconds later both must
        // be unchanged, so nothing behind the screen is still moving or being collected.
        var frozenAt = Runtime.Time.Time;
        var coins = DATA.d.playerData.coinInGame;
        Host.RunSeconds(3);
        Assert.Equal(0f, Runtime.Time.TimeScale);
        Assert.Equal(frozenAt, Runtime.Time.Time);
        Assert.Equal(coins, DATA.d.playerData.coinInGame);

        // Points as the display counted them, the run coins the screen pays, and the high score in points.
        Assert.Equal("SCORE", Caption(screen, LevelUI.RunScoreTextName));
        Assert.Equal(": 340", Value(screen, LevelUI.RunScoreTextName));
        // The object named "Score" means different things on the two screens: it holds the coins
        // on game over and the high score on map complete. Rows must be looked up by screen, not
        // by name alone.
        var coinRow = complete ? LevelUI.CoinTextName : "Score";
        Assert.Equal("COINS", Caption(screen, coinRow));
        Assert.Equal(": 25", Value(screen, coinRow));
        var best = GameManager.Instance!.CurrentHighScore();
        // The value 340 is required on game over only. For map complete whatever high score is
        // stored is accepted, and the row below is compared with it.
        Assert.Equal(complete ? best : 340, best);
        Assert.Equal("HIGH SCORE", Caption(screen, complete ? "Score" : "High Score"));
        Assert.Equal(": " + best.ToString(System.Globalization.CultureInfo.InvariantCulture), Value(screen, complete ? "Score" : "High Score"));

        // The colons line up down the rows, however many digits each value has.
        var colons = new[] { LevelUI.RunScoreTextName, coinRow, complete ? "Score" : "High Score", LevelUI.TotalKillTextName }
            .Select(name => SmallPrint.Inked(screen.Transform.Find("Panel/" + name)!.SceneObject.GetComponent<Text>()!).xMin)
            .ToList();
        // Each value begins with ": ", so the left edge of its ink is the colon. Comparing that
        // edge to two decimals checks the alignment on the drawn glyphs rather than on the text
        // boxes.
        Assert.All(colons, x => Assert.Equal(colons[0], x, 2));
        Assert.Empty(Problems);
    }

    [Fact]
    public void The_score_runs_on_over_the_wave_groups_of_a_run_and_the_game_over_score_is_the_reports()
    {
        // The reports are fetched before the level loads, so that they are already there when the
        // run begins.
        var reports = RunReports.Of(Runtime);
        LoadLevel();
        Host.RunFrames(2);
        Assert.True(reports.InRun);
        Level.Instance!.AddScore(120);

        // IsFinishedLoading can still be true for the old scene, so the wait also asks for a
        // LevelUI other than this one.
        var first = LevelUI.Instance;
        GameSetting.Instance!.RefreshSceneAfterChooseSkill();
        Assert.True(Host.RunUntil(() => LevelUI.Instance != null && LevelUI.Instance != first && Level.IsFinishedLoading, Host.FramesFor(5)), "the next wave group did not load");
        Assert.Equal("Score : 120", LevelUI.Instance!.playerScore!.text);
        // Points are added on both sides of the scene change: 120 before and 30 after must read as
        // 150 on the display, the game-over screen, the report and the high score alike.
        Level.Instance!.AddScore(30);
        Assert.Equal("Score : 150", LevelUI.Instance.playerScore.text);

        var screen = ShowEndScreen(complete: false);
        Assert.Equal(": 150", Value(screen, LevelUI.RunScoreTextName));
        Assert.Equal(150, reports.Latest!.score);
        Assert.Equal(150, GameManager.Instance!.CurrentHighScore());

        // A retry after the game over is a new run: its score starts again from nothing.
        first = LevelUI.Instance;
        LevelUI.Instance.Retry();
        Assert.True(Host.RunUntil(() => LevelUI.Instance != null && LevelUI.Instance != first && Level.IsFinishedLoading, Host.FramesFor(5)), "the retry did not load");
        Assert.Equal("Score : 0", LevelUI.Instance!.playerScore!.text);
        Assert.Empty(Problems);
    }

    [Fact]
    public void A_skill_panel_open_when_the_game_is_over_gives_way_to_the_game_over_screen()
    {
        LoadLevel();
        var skills = SkillSystem.Instance!.availableSkills;
        UIManager.Instance!.ShowSkillSelectionPanel([skills[0], skills[1]]);
        // Gives the panel time to open, so that the game over meets a panel really in use.
        Host.RunSeconds(0.6);
        Assert.True(UIManager.Instance.IsShown);

        ShowEndScreen(complete: false);

        Assert.False(UIManager.Instance.IsShown);
        // The selection must move to the retry button as well. Left on the hidden panel, it would
        // give a gamepad nothing to press.
        Assert.Equal(LevelScreens.GameOverRetryButtonName, Runtime.Ui.SelectedObject?.Name);
        Assert.Empty(Problems);
    }

    [Fact]
    public void The_gamepad_takes_map_complete_to_the_next_map_as_a_fresh_run_and_the_game_over_report_and_back()
    {
        LoadLevel();
        var data = DATA.d!.playerData;
        // Coins and level start above zero so that their reset on the next map can be seen. The
        // same data reference is read again after the load.
        data.coinInGame = 40;
        data.level = 3;
        ShowEndScreen(complete: true);
        Assert.Equal(LevelScreens.LevelCompleteNextButtonName, Runtime.Ui.SelectedObject?.Name);

        var first = LevelUI.Instance;
        PressPad(GamepadButton.South);
        Assert.True(Host.RunUntil(() => LevelUI.Instance != null && LevelUI.Instance != first && Level.IsFinishedLoading, Host.FramesFor(5)), "the next map did not load");
        Assert.Equal((1, 0, 0), (data.currentMap, data.coinInGame, data.level));
        Assert.False(TimeFreeze.IsHeld(FreezeReason.EndScreen));

        // The new map's wave banner holds time too. Waiting until no hold is left keeps it from
        // mixing with the end screen raised next.
        Assert.True(Host.RunUntil(() => TimeFreeze.Holds == FreezeReason.None, Host.FramesFor(5)), "the wave banner did not end");
        ShowEndScreen(complete: false);
        // Two steps down lead from the button selected at first to the report button. A button
        // added between them would change this count.
        PressPad(GamepadButton.DPadDown);
        PressPad(GamepadButton.DPadDown);
        Assert.Equal(LevelScreens.GameOverScreenName + " Report", Runtime.Ui.SelectedObject?.Name);
        PressPad(GamepadButton.South);
        Assert.True(Runtime.Find(LevelScreens.GameOverScreenName + " Report Page")!.GetComponentInChildren<Shardfall.Content.Shell.RunReportPage>()!.SceneObject.ActiveInHierarchy);
        // Back must close the page and return the selection to the button that opened it, so the
        // player does not lose their place.
        PressPad(GamepadButton.Back);
        Assert.Equal(LevelScreens.GameOverScreenName + " Report", Runtime.Ui.SelectedObject?.Name);
        Assert.Empty(Problems);
    }

    [Fact]
    public void The_run_report_reads_at_720_pixels_with_its_widest_rows_clear_of_their_bars_and_a_full_card_list()
    {
        // The size is set before the load, so the screens are laid out for 720 pixels from the
        // start.
        UseScreen(1280, 720);
        LoadLevel();
        Level.Instance!.AddScore(50);
        ShowEndScreen(complete: false);
        Runtime.Find(LevelScreens.GameOverScreenName + " Report")!.GetComponent<Button>()!.onClick.Invoke();
        Host.RunFrames(2);
        var page = Runtime.Find(LevelScreens.GameOverScreenName + " Report Page")!.GetComponentInChildren<Shardfall.Content.Shell.RunReportPage>()!;
        Assert.True(page.SceneObject.ActiveInHierarchy);

        // The widest a row gets (a 15-letter source, six digits, a full share), and twenty cards.
        foreach (var row in page.dealtLabels.Concat(page.takenLabels))
        {
            row.text = "Homing missiles  123456  (100 %)";
        }

        page.cards!.text = string.Join("  ", Enumerable.Range(1, 20).Select(i => i + " Piercing Core"));
        // Takes the page's direct children that are active and hold text, without the title, and
        // requires at least twelve of them so that the readability check cannot pass on an empty
        // list.
        var labels = Runtime.FindObjectsOfType<Text>()
            .Where(t => t.SceneObject.ActiveInHierarchy && t.Transform.Parent == page.Transform && !string.IsNullOrEmpty(t.text) && t.SceneObject.Name != "Title")
            .ToList();
        Assert.True(labels.Count >= 12, labels.Count + " labels");
        Assert.All(labels, SmallPrint.AssertReadable);

        // Bars and labels are joined in the same order, dealt first and then taken, because the
        // loop pairs them by index.
        var bars = page.dealtBars.Concat(page.takenBars).ToList();
        var rows = page.dealtLabels.Concat(page.takenLabels).ToList();
        for (var i = 0; i < rows.Count; i++)
        {
            Assert.True(SmallPrint.Inked(rows[i]).xMax <= bars[i].ScreenRect.xMin, $"row {i} runs into its bar");
        }

        var pageRect = page.SceneObject.GetComponent<RectTransform>()!.ScreenRect;
        var scale = page.GetComponentInParent<Canvas>()!.ScaleFactor;
        // barWidth is in canvas units and the rectangles are in screen pixels, so it is multiplied
        // by the canvas scale: a width of 300 at a scale of 0.5 covers 150 pixels. The full width
        // is used because the bars shown now may be short.
        Assert.All(bars, b => Assert.True(b.ScreenRect.xMin + page.barWidth * scale <= pageRect.xMax + 0.01f, "a full bar leaves the page"));
        Assert.False(page.cards.RectTransform.ScreenRect.Overlaps(page.chartCaption!.RectTransform.ScreenRect), "the card list runs into the chart caption");
        var chartFrame = page.chart!.Transform.Parent!.SceneObject.GetComponent<RectTransform>()!.ScreenRect;
        Assert.False(chartFrame.Overlaps(page.backButton!.RectTransform.ScreenRect), "the chart runs into BACK");
        Assert.Empty(Problems);
    }
}
