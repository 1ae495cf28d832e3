/*
 * Checks the rules for changing key and pad bindings from a settings screen. Each test starts from
 * a fresh default table and changes it through InputRebinding, where a null result means accepted
 * and a text gives the reason for refusal. The first test also saves the table through
 * DesktopSettings and Storage into a temporary folder, loads it into a new Input and plays a frame
 * with it. The others look at conflicts, at how keys are split over slots and at the displayed
 * names.
 */
namespace Shardfall.Engine.Tests;

public sealed class InputRebindingTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly InputBindings table = InputBindings.CreateDefault();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Single makes a missing or repeated label throw here, so a renamed action fails at the
    /// lookup.
    /// </summary>
    private static RebindAction Action(string label) => InputRebinding.Actions.Single(a => a.Label == label);

    [Fact]
    public void Every_action_can_be_rebound_and_the_bindings_round_trip_through_the_settings_file()
    {
        // Both lists are matched to the actions by index and hold nine distinct entries. A tenth
        // action needs one more in each, or the loops run past the end.
        Key[] keys = [Key.I, Key.K, Key.J, Key.L, Key.A, Key.S, Key.D, Key.Q, Key.E];
        GamepadButton[] buttons =
        [
            GamepadButton.North, GamepadButton.South, GamepadButton.West, GamepadButton.East, GamepadButton.RightShoulder,
            GamepadButton.LeftShoulder, GamepadButton.LeftStick, GamepadButton.Start, GamepadButton.RightStick,
        ];
        var actions = InputRebinding.Actions;

        // Clear the defaults out of the way first, then give every action its new key and button.
        for (var i = 0; i < actions.Count; i++)
        {
            // This relies on KeysOf and ButtonsOf giving the table's own lists, so that clearing
            // them empties the bindings. If defaults remained, a new key such as K would be
            // refused as taken.
            InputRebinding.KeysOf(table, actions[i]).Clear();
            InputRebinding.ButtonsOf(table, actions[i]).Clear();
        }

        for (var i = 0; i < actions.Count; i++)
        {
            Assert.Null(InputRebinding.TrySetKey(table, actions[i], RebindSlot.Key, keys[i]));
            Assert.Null(InputRebinding.TrySetButton(table, actions[i], buttons[i]));
        }

        var input = new Input { Bindings = table };
        var settings = new DesktopSettings();
        settings.CaptureBindings(input);
        var storage = new Storage(folder.Path);
        settings.Save(storage, new Log());
        // The bindings are loaded into a new Input, so they can have come from the file alone.
        var loaded = new Input();
        DesktopSettings.Load(storage, new Log()).ApplyBindings(loaded);

        for (var i = 0; i < actions.Count; i++)
        {
            Assert.Equal(new[] { keys[i] }, InputRebinding.KeysOf(loaded.Bindings, actions[i]));
            Assert.Equal(new[] { buttons[i] }, InputRebinding.ButtonsOf(loaded.Bindings, actions[i]));
        }

        // The loaded table drives play: the new fire key fires, the old one no longer does.
        var snapshot = new InputSnapshot();
        // A is the fifth key in the list and so belongs to the fifth action, which drives Fire1.
        // J, a default fire key, now belongs to the third.
        snapshot.SetKey(Key.A, true);
        loaded.Apply(snapshot, 1f / 60f);
        Assert.True(loaded.GetButton("Fire1"));
        snapshot.SetKey(Key.A, false);
        snapshot.SetKey(Key.J, true);
        loaded.Apply(snapshot, 1f / 60f);
        Assert.False(loaded.GetButton("Fire1"));
    }

    [Theory]
    [InlineData("Fire", RebindSlot.Key, Key.K, "K is already used by Bomb.")]
    [InlineData("Move up", RebindSlot.OtherKeys, Key.S, "S is already used by Move down.")]
    [InlineData("Focus", RebindSlot.Key, Key.Escape, "Esc is already used by Pause / back.")]
    [InlineData("Confirm", RebindSlot.Key, Key.Backspace, "Backspace is already used by Pause / back.")]
    [InlineData("Bomb", RebindSlot.Key, Key.F12, "F12 is kept for the window (overlay, fullscreen, screenshot).")]
    public void A_key_that_is_taken_is_refused_and_nothing_changes(string label, RebindSlot slot, Key key, string reason)
    {
        // The table is compared as JSON text, which catches a change to any saved binding and not
        // just to the action under test.
        var before = Json.ToJson(table);

        Assert.Equal(reason, InputRebinding.TrySetKey(table, Action(label), slot, key));
        Assert.Equal(before, Json.ToJson(table));
    }

    [Fact]
    public void A_taken_pad_button_is_refused_and_menus_may_share_keys_with_play()
    {
        var before = Json.ToJson(table);
        Assert.Equal("B is already used by Bomb.", InputRebinding.TrySetButton(table, Action("Fire"), GamepadButton.East));
        Assert.Equal(before, Json.ToJson(table));

        // Enter confirms in menus; firing with it in play does not meet that.
        Assert.Null(InputRebinding.TrySetKey(table, Action("Fire"), RebindSlot.Key, Key.Enter));
        // The new key takes the place of J at the front, and the other two fire keys keep their
        // order.
        Assert.Equal(new[] { Key.Enter, Key.Space, Key.LeftControl }, InputRebinding.KeysOf(table, Action("Fire")));
    }

    [Theory]
    [InlineData(RebindSlot.Key, Key.M, "M", "Space, L-Ctrl")]
    [InlineData(RebindSlot.OtherKeys, Key.M, "J", "M")]
    [InlineData(RebindSlot.OtherKeys, Key.J, "Space", "J")]
    public void A_slot_holds_the_first_key_or_all_the_others(RebindSlot slot, Key key, string first, string others)
    {
        // Fire starts as J, Space, L-Ctrl. Setting the other keys to M keeps J and replaces both
        // others. Setting them to J, the current first key, moves J there, and Space becomes first
        // so that J is not listed twice.
        Assert.Null(InputRebinding.TrySetKey(table, Action("Fire"), slot, key));

        Assert.Equal(first, InputRebinding.Describe(table, Action("Fire"), RebindSlot.Key));
        Assert.Equal(others, InputRebinding.Describe(table, Action("Fire"), RebindSlot.OtherKeys));
    }

    [Fact]
    public void The_pad_column_shows_buttons_and_triggers()
    {
        // Names are shown as printed on the pad, in binding order: South reads as A and
        // RightShoulder as RB.
        Assert.Equal("A, RB", InputRebinding.Describe(table, Action("Fire"), RebindSlot.Pad));
        Assert.Equal("LT", InputRebinding.Describe(table, Action("Focus"), RebindSlot.Pad));
        Assert.Equal("D-Left", InputRebinding.Describe(table, Action("Move left"), RebindSlot.Pad));
    }
}
