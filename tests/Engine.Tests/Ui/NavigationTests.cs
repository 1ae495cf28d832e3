/*
 * Checks how keys, a gamepad stick and clicks move the selection between widgets. Grid provides a
 * row of six buttons and one below it; a test selects a start object, sends input through the
 * scene, and reads SelectedObject. Input takes effect when frames run, so the setup steps one
 * frame first and the stick and held-key tests step frames themselves.
 */
using System.Numerics;
using Shardfall.Engine;

namespace Shardfall.Engine.Tests.Ui;

public class NavigationTests
{
    /// <summary>Six buttons in a row along the top, and one more below the first.</summary>
    private static (UiScene Scene, Button[] Row, Button Below) Grid()
    {
        var scene = new UiScene();
        var row = new Button[6];
        for (var i = 0; i < row.Length; i++)
        {
            // Buttons 80 wide at a pitch of 90 leave gaps of 10, and the last one ends at x = 530.
            row[i] = scene.Widget<Button>($"b{i}", i * 90, 0, 80, 80);
        }

        var below = scene.Widget<Button>("below", 0, 300, 80, 80);
        scene.Step();
        return (scene, row, below);
    }

    [Fact]
    public void Arrow_keys_move_to_the_nearest_selectable_in_that_direction_and_stop_at_the_edge()
    {
        var (scene, row, below) = Grid();
        scene.Ui.SetSelected(row[0].SceneObject);
        scene.Tap(Key.Right);
        Assert.Equal(row[1].SceneObject, scene.Ui.SelectedObject);
        // The lower button is well to the left of the second one, but it is the one widget further
        // down, so it is chosen.
        scene.Tap(Key.Down);
        Assert.Equal(below.SceneObject, scene.Ui.SelectedObject);
        // With nothing further down the selection stays where it is; it neither clears nor wraps
        // round.
        scene.Tap(Key.Down);
        Assert.Equal(below.SceneObject, scene.Ui.SelectedObject);
        scene.Tap(Key.Up);
        Assert.Equal(row[0].SceneObject, scene.Ui.SelectedObject);
        scene.Tap(Key.Left);
        Assert.Equal(row[0].SceneObject, scene.Ui.SelectedObject);
    }

    [Theory]
    [InlineData(Key.Up, "near row")]
    [InlineData(Key.Down, "wide below")]
    public void A_wide_neighbour_straight_ahead_wins_over_a_farther_one_whose_centre_lines_up_better(Key key, string expected)
    {
        // A small button at the left edge between wide rows: the nearer row above is straight ahead, although
        // the farther row's centre is closer to its line of sight; below, the row straight ahead wins over a
        // nearer button off to the side.
        var scene = new UiScene();
        scene.Widget<Button>("far row", 0, 0, 480, 70);
        scene.Widget<Button>("near row", 0, 80, 480, 70);
        // The centre is (55, 270). Both upper rows have their centre 185 to the right, 155 up for
        // the near one and 235 up for the far one, so choosing by angle alone would take the far
        // row. Below, the small button starts at x = 300, beyond this button's right edge at 110,
        // while the wide one spans it.
        var start = scene.Widget<Button>("start", 0, 240, 110, 60);
        scene.Widget<Button>("small below", 300, 330, 110, 60);
        scene.Widget<Button>("wide below", 0, 560, 480, 60);
        scene.Step();
        scene.Ui.SetSelected(start.SceneObject);

        scene.Tap(key);

        Assert.Equal(expected, scene.Ui.SelectedObject?.Name);
    }

    [Fact]
    public void Non_interactable_and_non_navigable_widgets_are_skipped()
    {
        var (scene, row, _) = Grid();
        row[1].interactable = false;
        var nav = row[2].navigation;
        nav.mode = NavigationMode.None;
        row[2].navigation = nav;
        scene.Ui.SetSelected(row[0].SceneObject);
        scene.Tap(Key.Right);
        // Both skipped buttons lie on the way, one because it is not interactable and one because
        // its mode is None, so the search carries on to the fourth.
        Assert.Equal(row[3].SceneObject, scene.Ui.SelectedObject);

        // An explicit target overrides the search: the fifth button is nearer, yet the sixth is
        // selected.
        row[3].navigation = new Navigation { mode = NavigationMode.Explicit, selectOnRight = row[5] };
        scene.Tap(Key.Right);
        Assert.Equal(row[5].SceneObject, scene.Ui.SelectedObject);
    }

    /// <summary>
    /// The first move comes at once, the second on frame 31, and further ones 6 frames apart, on 37
    /// and 43. Four moves stop short of the last button, so the edge of the row cannot hide an
    /// extra move.
    /// </summary>
    [Theory]
    [InlineData(20, 1)]
    [InlineData(30, 1)]
    [InlineData(31, 2)]
    [InlineData(37, 3)]
    [InlineData(43, 4)]
    public void Held_direction_repeats_after_the_delay_at_the_repeat_rate(int heldFrames, int expectedMoves)
    {
        var (scene, row, _) = Grid();
        scene.Ui.SetSelected(row[0].SceneObject);
        scene.Input.SetKey(Key.Right, true);
        scene.Step(heldFrames);
        Assert.Equal(row[expectedMoves].SceneObject, scene.Ui.SelectedObject);
    }

    [Fact]
    public void Gamepad_stick_navigates_and_submit_clicks_the_selected_button_while_time_is_frozen()
    {
        var (scene, row, _) = Grid();
        var clicks = 0;
        row[1].onClick.AddListener(() => clicks++);
        scene.Runtime.Time.TimeScale = 0f;
        scene.Ui.SetSelected(row[0].SceneObject);

        scene.Input.SetGamepadConnected(0, true);
        scene.Input.SetGamepadAxis(0, GamepadAxis.LeftX, 0.9f);
        scene.Step();
        // The stick is pushed for one frame and then centred, so it gives a single move.
        scene.Input.SetGamepadAxis(0, GamepadAxis.LeftX, 0f);
        scene.Step();
        Assert.Equal(row[1].SceneObject, scene.Ui.SelectedObject);

        scene.Tap(Key.Enter);
        Assert.Equal(1, clicks);
        Assert.Equal(SelectionState.Pressed, row[1].CurrentState);
        // The submit leaves the button looking pressed for a while. It returns to Selected within
        // 30 frames although the time scale is 0, so that delay does not depend on scaled time.
        scene.Step(30);
        Assert.Equal(SelectionState.Selected, row[1].CurrentState);
    }

    [Fact]
    public void Submit_flips_a_selected_toggle_and_selection_shows_the_selected_tint()
    {
        var scene = new UiScene();
        var toggle = scene.Widget<Toggle>("t", 0, 0, 80, 80);
        var image = toggle.GetComponent<Image>()!;
        var colors = toggle.colors;
        colors.fadeDuration = 0f;
        colors.selectedColor = Color.Cyan;
        toggle.colors = colors;

        toggle.Select();
        // With no fade, the tint is in place straight after Select, before any frame has run.
        Assert.Equal(Color.Cyan, image.CurrentTint);
        scene.Tap(Key.Space);
        // The toggle starts out on, so off is the flipped state.
        Assert.False(toggle.isOn);

        scene.Ui.SetSelected(null);
        scene.Step(10);
        Assert.Equal(Color.White, image.CurrentTint);
    }

    [Fact]
    public void Nothing_selected_a_key_selects_the_first_selected_and_clicking_elsewhere_deselects()
    {
        var (scene, row, _) = Grid();
        scene.Tap(Key.Right);
        Assert.Null(scene.Ui.SelectedObject);

        scene.Ui.FirstSelected = row[2].SceneObject;
        // With no selection, the key picks FirstSelected itself and does not move on from it.
        scene.Tap(Key.Down);
        Assert.Equal(row[2].SceneObject, scene.Ui.SelectedObject);

        // The point lies below all the widgets, the lowest of which ends at y = 380, so the click
        // hits nothing and clears the selection.
        scene.Click(500, 800);
        Assert.Null(scene.Ui.SelectedObject);

        scene.Click(40, 40);
        Assert.Equal(row[0].SceneObject, scene.Ui.SelectedObject);

        // A selected object that goes inactive is no longer selected.
        row[0].SceneObject.SetActive(false);
        Assert.Null(scene.Ui.SelectedObject);
    }
}
