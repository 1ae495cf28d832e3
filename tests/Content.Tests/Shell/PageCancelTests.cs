using Corvane;
using Shardfall.Content.Play;
using Shardfall.Content.Shell;
using Shardfall.Engine;

namespace Shardfall.Content.Tests.Shell;

/// <summary>Escape leaves the pages opened over the menus and end screens one step at a time.</summary>
public class PageCancelTests : MenuKeysFixture
{
    private bool Shown(string name) => Runtime.Find(name)?.ActiveInHierarchy == true;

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
        Tap(Key.Enter);
        Assert.Equal(0, controls.WaitingCell);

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
        Host.RunSeconds(LevelUI.EndScreenDelay + 0.2);
        Press(LevelScreens.LevelCompleteScreenName + " Report");
        var report = Runtime.FindObjectsOfType<RunReportPage>().Single(p => p.IsOpen);

        Tap(Key.Escape);

        Assert.False(report.IsOpen);
        Assert.True(Shown(LevelScreens.LevelCompleteScreenName));
        Assert.Equal(LevelScreens.LevelCompleteNextButtonName, Selected);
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

        Assert.Null(Runtime.Find(page));
        Assert.True(Runtime.Find("Play Button")?.ActiveInHierarchy);
        Assert.Null(Runtime.Find("Quit Screen"));
        Assert.Empty(Problems);
    }
}
