using System.Text;

namespace Shardfall.Engine;

/// <summary>One action the player can rebind: a direction of an axis binding, or a button binding.</summary>
/// <param name="Label">The name the settings screen shows.</param>
/// <param name="Binding">The binding it edits.</param>
/// <param name="Negative">It edits the binding's negative sources (left, down).</param>
/// <param name="InPlay">Used while flying; two play actions cannot share a key or button.</param>
/// <param name="InMenus">Used in menus; two menu actions cannot share a key or button.</param>
public sealed record RebindAction(string Label, string Binding, bool Negative, bool InPlay, bool InMenus);

/// <summary>Which sources of an action a rebinding replaces.</summary>
public enum RebindSlot
{
    /// <summary>The first key.</summary>
    Key,

    /// <summary>Every other key (one key replaces them all).</summary>
    OtherKeys,

    /// <summary>The gamepad buttons (one button replaces them; analog axes stay).</summary>
    Pad,
}

/// <summary>
/// Rebinding of the default table's actions for keyboard and gamepad, as the settings screen offers
/// it. A new key or button is refused, with the reason, when another action that is used at the same
/// time already has it (confirming in menus may share keys with firing in play, since they never meet),
/// or when the host keeps it (F3, F11, F12). Nothing is changed by a refused rebinding.
/// </summary>
public static class InputRebinding
{
    /// <summary>Keys the window host keeps for itself.</summary>
    public static IReadOnlyList<Key> ReservedKeys { get; } = new[] { Key.F3, Key.F11, Key.F12 };

    public static IReadOnlyList<RebindAction> Actions { get; } = new RebindAction[]
    {
        new("Move up", "Vertical", false, true, false),
        new("Move down", "Vertical", true, true, false),
        new("Move left", "Horizontal", true, true, false),
        new("Move right", "Horizontal", false, true, false),
        new("Fire", "Fire1", false, true, false),
        new("Bomb", "Fire2", false, true, false),
        new("Focus", "Focus", false, true, false),
        new("Pause / back", "Cancel", false, true, true),
        new("Confirm", "Submit", false, false, true),
    };

    public static List<Key> KeysOf(InputBindings table, RebindAction action)
    {
        var binding = Require(table, action);
        return action.Negative ? binding.negativeKeys : binding.positiveKeys;
    }

    public static List<GamepadButton> ButtonsOf(InputBindings table, RebindAction action)
    {
        var binding = Require(table, action);
        return action.Negative ? binding.negativeButtons : binding.positiveButtons;
    }

    /// <summary>What the slot holds, for the screen ("-" when empty).</summary>
    public static string Describe(InputBindings table, RebindAction action, RebindSlot slot)
    {
        var text = new StringBuilder();
        switch (slot)
        {
            case RebindSlot.Key:
                var keys = KeysOf(table, action);
                text.Append(keys.Count > 0 ? KeyName(keys[0]) : "");
                break;
            case RebindSlot.OtherKeys:
                var all = KeysOf(table, action);
                for (var i = 1; i < all.Count; i++)
                {
                    text.Append(text.Length > 0 ? ", " : "").Append(KeyName(all[i]));
                }

                break;
            default:
                foreach (var button in ButtonsOf(table, action))
                {
                    text.Append(text.Length > 0 ? ", " : "").Append(ButtonName(button));
                }

                if (!action.Negative)
                {
                    foreach (var axis in Require(table, action).axes)
                    {
                        if (axis is GamepadAxis.LeftTrigger or GamepadAxis.RightTrigger)
                        {
                            text.Append(text.Length > 0 ? ", " : "").Append(axis == GamepadAxis.LeftTrigger ? "LT" : "RT");
                        }
                    }
                }

                break;
        }

        return text.Length == 0 ? "-" : text.ToString();
    }

    /// <summary>Puts <paramref name="key"/> in the slot; returns null when done, else why it was refused.</summary>
    public static string? TrySetKey(InputBindings table, RebindAction action, RebindSlot slot, Key key)
    {
        ArgumentNullException.ThrowIfNull(table);
        ArgumentNullException.ThrowIfNull(action);
        if (slot == RebindSlot.Pad || key == Key.None)
        {
            throw new ArgumentException("A key goes into a key slot.", nameof(slot));
        }

        if (ReservedKeys.Contains(key))
        {
            return $"{KeyName(key)} is kept for the window (overlay, fullscreen, screenshot).";
        }

        if (Owner(table, action, (t, a) => KeysOf(t, a).Contains(key)) is { } owner)
        {
            return $"{KeyName(key)} is already used by {owner.Label}.";
        }

        var keys = KeysOf(table, action);
        keys.Remove(key);
        if (slot == RebindSlot.Key)
        {
            if (keys.Count == 0)
            {
                keys.Add(key);
            }
            else
            {
                keys[0] = key;
            }
        }
        else
        {
            if (keys.Count > 1)
            {
                keys.RemoveRange(1, keys.Count - 1);
            }

            keys.Add(key);
        }

        return null;
    }

    /// <summary>Makes <paramref name="button"/> the action's gamepad button; returns null when done, else why it was refused.</summary>
    public static string? TrySetButton(InputBindings table, RebindAction action, GamepadButton button)
    {
        ArgumentNullException.ThrowIfNull(table);
        ArgumentNullException.ThrowIfNull(action);
        if (Owner(table, action, (t, a) => ButtonsOf(t, a).Contains(button)) is { } owner)
        {
            return $"{ButtonName(button)} is already used by {owner.Label}.";
        }

        var buttons = ButtonsOf(table, action);
        buttons.Clear();
        buttons.Add(button);
        return null;
    }

    public static string KeyName(Key key) => key switch
    {
        Key.LeftControl => "L-Ctrl",
        Key.RightControl => "R-Ctrl",
        Key.LeftShift => "L-Shift",
        Key.RightShift => "R-Shift",
        Key.LeftAlt => "L-Alt",
        Key.RightAlt => "R-Alt",
        Key.Escape => "Esc",
        Key.Backspace => "Backspace",
        _ when key is >= Key.D0 and <= Key.D9 => ((int)(key - Key.D0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => key.ToString(),
    };

    public static string ButtonName(GamepadButton button) => button switch
    {
        GamepadButton.South => "A",
        GamepadButton.East => "B",
        GamepadButton.West => "X",
        GamepadButton.North => "Y",
        GamepadButton.LeftShoulder => "LB",
        GamepadButton.RightShoulder => "RB",
        GamepadButton.LeftStick => "L-Stick",
        GamepadButton.RightStick => "R-Stick",
        GamepadButton.DPadUp => "D-Up",
        GamepadButton.DPadDown => "D-Down",
        GamepadButton.DPadLeft => "D-Left",
        GamepadButton.DPadRight => "D-Right",
        _ => button.ToString(),
    };

    /// <summary>The first other action that is used together with <paramref name="action"/> and has the source.</summary>
    private static RebindAction? Owner(InputBindings table, RebindAction action, Func<InputBindings, RebindAction, bool> has)
    {
        foreach (var other in Actions)
        {
            if (other == action || !((other.InPlay && action.InPlay) || (other.InMenus && action.InMenus)))
            {
                continue;
            }

            if (table.Find(other.Binding) != null && has(table, other))
            {
                return other;
            }
        }

        return null;
    }

    private static InputBinding Require(InputBindings table, RebindAction action) =>
        table.Find(action.Binding) ?? throw new ArgumentException($"The binding table has no '{action.Binding}'.", nameof(action));
}
