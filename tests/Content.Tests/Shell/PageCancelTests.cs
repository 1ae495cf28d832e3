/*
 * Checks that one press of Escape closes one page and puts the selection back on the button that
 * opened it. The tests open pages through the inherited OpenHome and Press, tap Escape, and then
 * look at which screens are active and what is selected. They cover pages over the settings, the
 * level complete screen, the pause screen and the home screen. In the pause case, the time scale
 * shows whether the game is still frozen.
 */
using Corvane;
using Shardfall.Content.Play;
using Shardfall.Content.Shell;
using Shardfall.Engine;

namespace Shardfall.Content.Tests.Shell;

/// <summary>Escape leaves the pages opened over the menus and end screens one step at a time, back to the button that opened them.</summary>
public class PageCancelTests : MenuKeysFixture
{
    /// <summary>
    /// A page that cannot be found counts as not shown, because null == true is false.
    /// </summary>
    private bool Shown(string name) => Runtime.Find(name)?.ActiveInHierarchy == true;

    /// <summary>
    /// Opens two pages on top of each other, so tests that start here need two Escapes to get back
    /// to the home screen.
    /// </summary>
    private void OpenControls()
    {
        OpenHome();
        Press("Settings Button");
        Press("Controls");
    }

    [Fact]
    public void Escape_on_a_settings_page_goes_back_to_the_settings_and_again_to_the_home_screen()
    {
        OpenControls();
        Assert.True(Shown("Controls Screen"));

        Tap(Key.Escape);
        Assert.False(Shown("Controls Screen"));
        Assert.True(Shown("Settings Screen"));

        Tap(Key.Escape);
        Assert.False(Shown("Settings Screen"));
        Assert.Equal("Settings Button", Selected);
        Assert.Empty(Problems);
    }

    [Fact]
    public void Escape_while_a_key_is_being_rebound_keeps_the_key_and_the_page()
    {
        OpenControls();
        var controls = Runtime.Find("Controls Screen")!.GetComponent<ControlsScreen>()!;
        // Enter on the selected cell starts the wait for a new key. WaitingCell then holds the
        // cell's index, 0 for the first, and -1 when nothing is waiting.
        Tap(Key.Enter);
        Assert.Equal(0, controls.WaitingCell);

        // This Escape is used up by the waiting cell: it ends the wait and must not close the page
        // as well. The next one, with nothing waiting, closes it.
        Tap(Key.Escape);

        Assert.True(controls.IsOpen);
        Assert.Equal(-1, controls.WaitingCell);
        Tap(Key.Escape);
        Assert.False(controls.IsOpen);
        Assert.Empty(Problems);
    }

    [Fact]
    public void Escape_on_the_run_report_goes_back_to_the_level_complete_screen()
    {
        LoadLevel();
        Level.Instance!.RaiseOnLevelEnd();
        // The end screen appears only after its delay, so the run goes a little past it before the
        // report button is pressed.
        Host.RunSeconds(LevelUI.EndScreenDelay + 0.2);
        Press(LevelScreens.LevelCompleteScreenName + " Report");
        // Single fails when no report is open and also when more than one is.
        var report = Runtime.FindObjectsOfType<RunReportPage>().Single(p => p.IsOpen);

        Tap(Key.Escape);

        Assert.False(report.IsOpen);
        Assert.True(Shown(LevelScreens.LevelCompleteScreenName));
        Assert.Equal(LevelScreens.LevelCompleteScreenName + " Report", Selected);
        Assert.Empty(Problems);
    }

    [Theory]
    [InlineData("Runs Button", "Runs Screen", "Run 0")]
    [InlineData("Practice Button", "Practice Screen", "Wave 0")]
    public void Escape_leaves_the_home_pages_and_their_empty_note_is_drawn_over_the_first_row(string button, string screen, string firstRow)
    {
        // The save written here holds only coins, so there are no past runs to list and the page
        // has to show its note.
        OpenHome();
        Press(button);
        Assert.True(Shown(screen));
        var page = Runtime.Find(screen)!;
        var note = page.FindChild("Empty")!;
        Assert.False(string.IsNullOrEmpty(note.GetComponent<Text>()!.text));
        // Later siblings are drawn over earlier ones, so the note needs a higher index than the
        // row to stay readable.
        Assert.True(note.Transform.GetSiblingIndex() > page.FindChild(firstRow)!.Transform.GetSiblingIndex(), "the note is drawn under the first row's frame");

        Tap(Key.Escape);

        Assert.False(Shown(screen));
        Assert.Equal(button, Selected);
        Assert.Empty(Problems);
    }

    [Fact]
    public void Escape_on_a_page_over_the_pause_screen_goes_back_to_the_pause_screen_and_again_resumes()
    {
        LoadLevel();
        // Pausing is not possible from the first frame of a level, so Escape waits until it is
        // allowed, for at most ten seconds' worth of frames.
        Assert.True(Host.RunUntil(() => TimeFreeze.CanPause, Host.FramesFor(10)), "the level never ran");
        Tap(Key.Escape);
        Assert.True(Shown(LevelScreens.PauseScreenName));
        Press("Controls");
        Assert.True(Shown("Controls Screen"));

        Tap(Key.Escape);
        Assert.False(Shown("Controls Screen"));
        Assert.True(Shown(LevelScreens.PauseScreenName));
        // Closing the page must not resume the game: time stays at 0 until the second Escape
        // leaves the pause screen.
        Assert.Equal(0f, Runtime.Time.TimeScale);
        Assert.Equal("Controls", Selected);

        Tap(Key.Escape);
        Assert.False(Shown(LevelScreens.PauseScreenName));
        Assert.True(Runtime.Time.TimeScale > 0f);
        Assert.Empty(Problems);
    }
}

/// <summary>The home screen's own pages leave on Escape too, without Escape reaching the screen behind them.</summary>
public class HomePageCancelTests : MenuKeysFixture
{
    [Theory]
    [InlineData("Runs Button", "Runs Screen")]
    [InlineData("Practice Button", "Practice Screen")]
    public void Escape_on_last_runs_or_practice_goes_back_to_the_home_screen(string button, string page)
    {
        OpenHome();
        Press(button);
        Assert.True(Runtime.Find(page)?.ActiveInHierarchy);

        Tap(Key.Escape);

        // Find is expected to return nothing once the page has closed, and the same for the quit
        // screen, which would be there if this Escape had also reached the home screen behind the
        // page.
        Assert.Null(Runtime.Find(page));
        Assert.True(Runtime.Find("Play Button")?.ActiveInHierarchy);
        Assert.Null(Runtime.Find("Quit Screen"));
        Assert.Empty(Problems);
    }
}
