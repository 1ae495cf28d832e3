/*
 * Walks the home screen and its pages by keyboard, and the ship select by gamepad too, checking
 * the selected object after each step. The inherited helpers carry the tests: OpenHome saves 1000
 * coins and loads the screen, Tap holds a key for two frames and releases it for two, and Press
 * selects an object by name and taps Enter. Since Tap runs its own frames, the selection can be
 * read right after it. Order matters throughout, because each arrow starts from where the last one
 * ended.
 */
using Shardfall.Content.Shell;
using Shardfall.Engine;
using Shardfall.Game;

namespace Shardfall.Content.Tests.Shell;

/// <summary>The home screen as a keyboard player meets it: where the selection starts, where the arrows lead, what the talents say.</summary>
public class HomeKeysTests : MenuKeysFixture
{
    [Fact]
    public void The_home_screen_opens_on_play_and_enter_starts_a_run()
    {
        OpenHome();

        Assert.Equal("Play Button", Selected);
        Tap(Key.Enter);
        Assert.True(Host.RunUntil(() => Runtime.Scenes.ActiveScene.Name == Shardfall.Content.Play.PlayScene.Name, 200), "Enter on the home screen did not start a run");
        Assert.Empty(Problems);
    }

    [Fact]
    public void Up_from_the_bottom_row_reaches_the_last_talent_and_leaving_a_screen_comes_back_to_its_button()
    {
        OpenHome();
        // Children that are no longer alive are dropped, so the last entry in the list is one the
        // selection can really reach.
        var entries = Enumerable.Range(0, TalentManager.instance!.content!.ChildCount)
            .Select(i => TalentManager.instance.content.GetChild(i).SceneObject)
            .Where(e => e.IsAlive)
            .ToList();

        // The selection is placed on the bottom row directly, so that the test covers only the
        // single step up.
        Runtime.Ui.SetSelected(Runtime.Find("Levels Button"));
        Tap(Key.Up);
        Assert.Same(entries[^1], Runtime.Ui.SelectedObject);

        Press("Levels Button");
        Assert.Equal("Level 1", Selected);
        Tap(Key.Escape);
        Assert.Equal("Levels Button", Selected);
        Assert.Empty(Problems);
    }

    [Fact]
    public void Every_talent_entry_names_its_talent_and_says_what_it_does()
    {
        OpenHome();

        var shown = Enumerable.Range(0, TalentManager.instance!.content!.ChildCount)
            .Select(i => TalentManager.instance.content.GetChild(i).SceneObject)
            .Where(e => e.IsAlive)
            .Select(e => (Name: e.FindChild("Name")?.GetComponent<Text>()?.text, Description: e.FindChild("Description")?.GetComponent<Text>()?.text))
            .ToList();

        // Compares names and descriptions as pairs and in list order, so a swapped entry or a text
        // under the wrong talent fails. The casts give both sides the same nullable tuple type.
        Assert.Equal(TalentManager.instance.talentList.Select(t => ((string?)t!.nameTalent, (string?)t.description)), shown);
        // The comparison above would also pass if a talent and its entry were both blank; this
        // rules that out.
        Assert.All(shown, s => Assert.False(string.IsNullOrWhiteSpace(s.Name) || string.IsNullOrWhiteSpace(s.Description)));
    }

    [Fact]
    public void The_settings_rows_are_walked_in_order_with_the_arrows_and_the_selected_one_is_framed()
    {
        OpenHome();
        Press("Settings Button");
        Assert.Equal("Back", Selected);
        Tap(Key.Up);
        Assert.Equal("Controls", Selected);

        // Going up from Controls, the rows come in this order, and each must show its own frame
        // while selected.
        foreach (var expected in new[] { "Auto Fire", "Effects Volume", "Music Volume", "Master Volume" })
        {
            Tap(Key.Up);
            Assert.Equal(expected, Selected);
            Assert.True(Runtime.Ui.SelectedObject!.FindChild("Selection Frame")!.ActiveSelf, expected + " shows no selection");
        }

        // One step down from Master Volume lands on Music Volume, so the frame on the row just
        // left must be off. Two more steps pass Effects Volume and reach Auto Fire, where Enter
        // flips the toggle.
        Tap(Key.Down);
        Assert.False(Runtime.Find("Master Volume")!.FindChild("Selection Frame")!.ActiveSelf);
        var autoFire = Runtime.Find("Auto Fire")!.GetComponent<Toggle>()!;
        var was = autoFire.isOn;
        Tap(Key.Down);
        Tap(Key.Down);
        Tap(Key.Enter);
        Assert.NotEqual(was, autoFire.isOn);
        Assert.Empty(Problems);
    }

    [Fact]
    public void The_ship_select_marks_the_ship_in_use_and_follows_a_new_choice()
    {
        OpenHome();
        Press("Ships Button");
        // Gives null when no mark is found, and null fails both Assert.True and Assert.False, so a
        // missing mark cannot pass as a hidden one. More than one mark throws.
        bool? ShownMark() => Runtime.Find("Ships Screen")!.GetComponentsInChildren<ChosenShipMark>().SingleOrDefault()?.GetComponent<Text>()!.Enabled;
        Assert.True(ShownMark());

        // Next only previews a ship, so the mark goes off. Accept stores index 1, and reopening
        // the page must show that ship with the mark on; Previous then shows ship 0 without it.
        Press("Next");
        Assert.False(ShownMark());
        Press("Accept");
        Press("Ships Button");

        Assert.Equal(1, Corvane.GameManager.Instance!.SelectedPlayerIndex);
        Assert.True(ShownMark());
        Press("Previous");
        Assert.False(ShownMark());
        Assert.Empty(Problems);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void On_the_ship_select_left_and_right_flip_ships_up_and_down_move_between_choose_and_back(bool pad)
    {
        OpenHome();
        Press("Ships Button");
        var menu = Runtime.FindObjectOfType<Corvane.PlayerMenu>()!;
        // Sends the same step by key or by pad button, so both devices run through one script with
        // the same expectations.
        void Move(Key key, GamepadButton button)
        {
            if (pad)
            {
                PressPad(button);
            }
            else
            {
                Tap(key);
            }
        }

        Assert.Equal("Accept", Selected);
        Move(Key.Right, GamepadButton.DPadRight);
        Assert.Equal(("Accept", 1), (Selected, menu.avatarIndex));
        // A second step right stays at index 1: the list stops at the last ship and does not wrap
        // round to 0.
        Move(Key.Right, GamepadButton.DPadRight);
        Assert.Equal(1, menu.avatarIndex);
        Move(Key.Down, GamepadButton.DPadDown);
        Assert.Equal("Back", Selected);
        // Flipping works from Back too and leaves the selection there: the index goes from 1 to 0
        // while Back stays selected.
        Move(Key.Left, GamepadButton.DPadLeft);
        Assert.Equal(("Back", 0), (Selected, menu.avatarIndex));
        // Returns to index 1 before confirming, so the stored index differs from the 0 just shown.
        Move(Key.Right, GamepadButton.DPadRight);
        Move(Key.Up, GamepadButton.DPadUp);
        Assert.Equal("Accept", Selected);
        Move(Key.Enter, GamepadButton.South);

        Assert.Equal(1, Corvane.GameManager.Instance!.SelectedPlayerIndex);
        Assert.Equal("Ships Button", Selected);
        Press("Ships Button");
        // Moves to Back first, so Escape is tried with the selection away from Accept.
        Tap(Key.Down);
        Tap(Key.Escape);
        Assert.Equal("Ships Button", Selected);
        Assert.Empty(Problems);
    }

    [Fact]
    public void The_settings_say_what_the_chosen_input_method_means_and_follow_a_new_choice()
    {
        OpenHome();
        Press("Settings Button");
        // The same Text object is read after each choice, so the hint has to change in place while
        // the page is open.
        var hint = Runtime.Find("Input Method Hint")!.GetComponent<Text>()!;
        Assert.Equal(InputMethodHint.ControlsHint, hint.text);

        Press("Input Method Next");
        Assert.Equal(InputMethodHint.PointerHint, hint.text);
        Press("Input Method Previous");
        Assert.Equal(InputMethodHint.ControlsHint, hint.text);
        Assert.Empty(Problems);
    }
}
