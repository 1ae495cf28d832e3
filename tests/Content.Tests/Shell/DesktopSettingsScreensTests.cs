/*
 * Drives the settings, last runs and practice pages of the home screen and checks what they leave
 * behind: the saved settings file, the labels, and the arguments for the next launch. The settings
 * tests share one input snapshot that the host reads on each frame, so a key stays down until the
 * test clears it. The other two classes write run reports into the data folder before the home
 * scene loads, then open their page. Watching a replay and starting practice both fill
 * Relaunch.Next and request a quit.
 */
using Shardfall.Content.Shell;
using Shardfall.Engine;

namespace Shardfall.Content.Tests.Shell;

/// <summary>The settings pages on the home screen, driven with keys as a player would.</summary>
public sealed class DesktopSettingsScreensTests : ContentFixture
{
    private readonly InputSnapshot input = new();

    /// <summary>
    /// Loads the home scene, hands the host the shared snapshot and opens the page. Inactive
    /// objects are included in the search so that a page that is still closed is found.
    /// </summary>
    private T Page<T>() where T : SettingsPage
    {
        Runtime.Scenes.LoadNow(HomeScene.Name);
        Host.InputProvider = _ => input;
        Host.RunFrames(3);
        var page = Runtime.FindObjectOfType<T>(includeInactive: true);
        Assert.NotNull(page);
        page!.Open();
        Host.RunFrames(1);
        return page;
    }

    /// <summary>
    /// One frame down and one frame up. Without the second the key would stay held in the shared
    /// snapshot, and a later tap of it would not be a new press.
    /// </summary>
    private void Tap(Key key)
    {
        input.SetKey(key, true);
        Host.RunFrames(1);
        input.SetKey(key, false);
        Host.RunFrames(1);
    }

    /// <summary>
    /// Reads the file and not the live settings, so it proves that a change reached the disk. It
    /// throws if nothing has been saved yet.
    /// </summary>
    private DesktopSettings Saved() => Json.FromJson<DesktopSettings>(File.ReadAllText(Path.Combine(DataFolder, DesktopSettings.FileName)));

    /// <summary>
    /// Cells run in the order of InputRebinding.Actions, three to an action, with the slot as
    /// offset: the action at index 2 with slot value 1 is cell 7. The label must match exactly,
    /// since FindIndex gives -1 for an unknown one and the result is then -3 plus the slot.
    /// </summary>
    private static int Cell(string action, RebindSlot slot) =>
        InputRebinding.Actions.ToList().FindIndex(a => a.Label == action) * 3 + (int)slot;

    [Fact]
    public void A_key_pressed_on_a_chosen_cell_becomes_the_actions_and_is_saved_and_a_taken_one_is_refused()
    {
        var controls = Page<ControlsScreen>();

        controls.StartWaiting(Cell("Fire", RebindSlot.Key));
        Tap(Key.K);
        Assert.Equal("K is already used by Bomb.", controls.note!.text);
        Assert.Equal(Key.J, Runtime.Input.Bindings.Find("Fire1")!.positiveKeys[0]);
        // No file at this point shows that a refused key saves nothing, and that opening the page
        // does not either.
        Assert.False(File.Exists(Path.Combine(DataFolder, DesktopSettings.FileName)));

        controls.StartWaiting(Cell("Fire", RebindSlot.Key));
        Tap(Key.M);
        // WaitingCell is -1 when no cell is waiting for a key.
        Assert.Equal(-1, controls.WaitingCell);
        Assert.Equal(Key.M, Saved().bindings.Find("Fire1")!.positiveKeys[0]);
        Assert.Equal("M", controls.cells[Cell("Fire", RebindSlot.Key)].SceneObject.GetComponentInChildren<Text>()!.text);

        controls.ResetToDefaults();
        Assert.Equal(Key.J, Saved().bindings.Find("Fire1")!.positiveKeys[0]);
    }

    [Fact]
    public void The_press_that_chose_a_cell_is_not_taken_and_escape_keeps_the_key()
    {
        var controls = Page<ControlsScreen>();
        var cell = Cell("Bomb", RebindSlot.Key);
        controls.cells[cell].Select();

        // Enter presses the cell; the same press must not become the bomb's key.
        Tap(Key.Enter);
        // The cell still waits after Enter has gone down and up, so the press that chose it was
        // not taken as the new key.
        Assert.Equal(cell, controls.WaitingCell);
        Tap(Key.Escape);

        Assert.Equal(-1, controls.WaitingCell);
        Assert.Equal(Key.K, Runtime.Input.Bindings.Find("Fire2")!.positiveKeys[0]);
    }

    [Fact]
    public void A_pad_button_rebinds_the_pad_column()
    {
        var controls = Page<ControlsScreen>();

        controls.StartWaiting(Cell("Focus", RebindSlot.Pad));
        // Nothing clears this button, so it is held through both frames; one press is enough to
        // rebind.
        input.SetGamepadButton(0, GamepadButton.West, true);
        Host.RunFrames(2);

        // The whole array is compared, so West must be the only button left on the action and not
        // an addition to the former one.
        Assert.Equal(new[] { GamepadButton.West }, Saved().bindings.Find("Focus")!.positiveButtons);
    }

    [Fact]
    public void Display_switches_are_saved_at_once_and_shown_again()
    {
        var display = Page<DisplayScreen>();

        display.screenShake!.isOn = false;
        display.damageNumbers!.isOn = false;
        display.ToggleMode();
        Host.RunFrames(1);

        var saved = Saved();
        // The flashes switch was not touched and must still be true, which shows that saving one
        // switch leaves the others alone.
        Assert.Equal((false, true, false, WindowMode.BorderlessFullscreen), (saved.screenShake, saved.flashes, saved.damageNumbers, saved.windowMode));
        Assert.Equal("BORDERLESS", display.modeText!.text);
        // A version above zero shows that the new mode also reached the window control and not
        // just the file.
        Assert.True(WindowControl.Of(Runtime).Version > 0);
    }
}

/// <summary>
/// Writes reports by hand and checks the rows RunsPage makes of them. A row can be watched when its
/// report names a replay and that file exists; the first report here has both and the second has
/// neither.
/// </summary>
public sealed class RunsPageTests : ContentFixture
{
    [Fact]
    public void Last_runs_lists_the_newest_reports_and_watch_asks_for_the_replay_then_the_game()
    {
        var runs = Directory.CreateDirectory(Path.Combine(DataFolder, Shardfall.Content.Play.RunReports.Folder)).FullName;
        File.WriteAllText(Path.Combine(runs, "2026-12-24-7.json"), Json.ToJson(new Shardfall.Content.Play.RunReport { date = "2026-12-24", result = "game over", score = 120, seconds = 61f }));
        File.WriteAllText(Path.Combine(runs, "2026-12-25-9.json"), Json.ToJson(new Shardfall.Content.Play.RunReport { date = "2026-12-25", result = "map complete", score = 900, seconds = 130f, replay = "runs/2026-12-25-9.sfr", startFrame = 700 }));
        File.SetLastWriteTimeUtc(Path.Combine(runs, "2026-12-24-7.json"), new DateTime(2026, 12, 24, 0, 0, 0, DateTimeKind.Utc));
        // A single byte is enough, because the replay is only offered and passed on here, not
        // played.
        File.WriteAllBytes(Path.Combine(runs, "2026-12-25-9.sfr"), new byte[] { 1 });
        // Cut-off JSON must neither stop the page from opening nor take one of the first two rows.
        File.WriteAllText(Path.Combine(runs, "broken.json"), "{");
        File.SetLastWriteTimeUtc(Path.Combine(runs, "broken.json"), new DateTime(2026, 12, 20, 0, 0, 0, DateTimeKind.Utc));
        Runtime.Scenes.LoadNow(HomeScene.Name);
        Host.RunFrames(3);
        var page = Runtime.FindObjectOfType<RunsPage>(includeInactive: true)!;

        page.Open();

        Assert.Equal("2026-12-25  MAP COMPLETE\nSCORE 900  130 S", page.labels[0].text);
        Assert.Equal("2026-12-24  GAME OVER\nSCORE 120  61 S", page.labels[1].text);
        Assert.Equal("", page.labels[2].text);
        Assert.True(page.watchButtons[0].SceneObject.ActiveSelf);
        Assert.False(page.watchButtons[1].SceneObject.ActiveSelf);

        page.Watch(0);

        var next = Relaunch.Of(Runtime).Next;
        Assert.Equal(2, next.Count);
        // The stored replay path is relative to the data folder and is passed on in full. Playback
        // is asked to start one frame before the report's startFrame, so 700 becomes 699.
        Assert.Equal(new[] { "--replay", Path.Combine(runs, "2026-12-25-9.sfr"), "--from-frame", "699" }, next[0]);
        // The second entry carries no arguments: after the replay the game starts in the normal
        // way.
        Assert.Null(next[1]);
        Assert.True(HostControl.Of(Runtime).QuitRequested);
    }
}

/// <summary>
/// Checks the rows and plans PracticePage builds from saved reports. A plan reads map, wave group,
/// speed and build, parted by colons; maps and wave groups count from zero there but from one in
/// the labels, so 2:0 is shown as MAP 3 WAVE 1.
/// </summary>
public sealed class PracticePageTests : ContentFixture
{
    [Fact]
    public void Every_wave_group_reached_can_be_practised_at_the_chosen_speed_with_the_best_runs_build_or_a_fresh_ship()
    {
        var runs = Directory.CreateDirectory(Path.Combine(DataFolder, Shardfall.Content.Play.RunReports.Folder)).FullName;
        File.WriteAllText(Path.Combine(runs, "a.json"), Json.ToJson(new Shardfall.Content.Play.RunReport { map = 0, waveGroup = 1, score = 300 }));
        File.WriteAllText(Path.Combine(runs, "b.json"), Json.ToJson(new Shardfall.Content.Play.RunReport { map = 0, waveGroup = 0, score = 900 }));
        File.WriteAllText(Path.Combine(runs, "c.json"), Json.ToJson(new Shardfall.Content.Play.RunReport { map = 2, waveGroup = 0, score = 50 }));
        Runtime.Scenes.LoadNow(HomeScene.Name);
        Host.RunFrames(3);
        var page = Runtime.FindObjectOfType<PracticePage>(includeInactive: true)!;
        page.Open();

        Assert.Equal(new[] { "MAP 1  WAVE 1", "MAP 1  WAVE 2", "MAP 3  WAVE 1", "" }, page.labels.Take(4).Select(l => l.text));
        // Report b has the higher score, 900 against 300, and supplies the build for the first
        // wave group. It got no further than that, so the second group falls to a.
        Assert.Equal("0:0:100:runs/b.json", page.PlanOf(0));
        Assert.Equal("0:1:100:runs/a.json", page.PlanOf(1));

        // Speed and build belong to the page and not to a row: one step takes 100 to 75, the
        // toggle swaps the report's path for fresh, and plans asked for afterwards carry both.
        page.CycleSpeed();
        page.ToggleBuild();
        Assert.Equal("2:0:75:fresh", page.PlanOf(2));
        // Three reports give three rows, so index 3 has no plan.
        Assert.Null(page.PlanOf(3));

        page.Start(2);
        Assert.Equal(new[] { "--practice", "2:0:75:fresh" }, Relaunch.Of(Runtime).Next[0]);
        Assert.True(HostControl.Of(Runtime).QuitRequested);
    }
}
