/*
 * Translates between the engine's key and pad button enums and Raylib's through tables built once,
 * when the type is first initialised. The list of key pairs is the single source: the reverse
 * table is derived from it, so a key added to the list becomes known in both directions.
 * FromNative answers by indexing that reverse table, with a range check that also turns away
 * negative codes, since they become huge when cast to uint. Pad buttons are a separate fixed list
 * of pairs with no reverse lookup.
 */
using Rl = Raylib_cs;

namespace Shardfall.Engine.Raylib;

/// <summary>The engine's keys and pad controls as Raylib's.</summary>
internal static class KeyMap
{
    /// <summary>
    /// Must stay declared above ByNative: static initialisers run in textual order, and
    /// BuildReverse reads this array, which would still be null if the two were swapped, failing
    /// the type's initialisation.
    /// </summary>
    public static readonly (Key Key, Rl.KeyboardKey Native)[] Keys = Build();

    /// <summary>
    /// Indexed by Raylib key code, so a lookup is one array read instead of a search through the
    /// pairs.
    /// </summary>
    private static readonly Key[] ByNative = BuildReverse();

    /// <summary>
    /// Face buttons are paired by position, not by printed letter: South is the bottom button of
    /// the right-hand group, whatever the pad calls it.
    /// </summary>
    public static readonly (GamepadButton Button, Rl.GamepadButton Native)[] PadButtons =
    {
        (GamepadButton.South, Rl.GamepadButton.RightFaceDown),
        (GamepadButton.East, Rl.GamepadButton.RightFaceRight),
        (GamepadButton.West, Rl.GamepadButton.RightFaceLeft),
        (GamepadButton.North, Rl.GamepadButton.RightFaceUp),
        (GamepadButton.LeftShoulder, Rl.GamepadButton.LeftTrigger1),
        (GamepadButton.RightShoulder, Rl.GamepadButton.RightTrigger1),
        (GamepadButton.Back, Rl.GamepadButton.MiddleLeft),
        (GamepadButton.Start, Rl.GamepadButton.MiddleRight),
        (GamepadButton.LeftStick, Rl.GamepadButton.LeftThumb),
        (GamepadButton.RightStick, Rl.GamepadButton.RightThumb),
        (GamepadButton.DPadUp, Rl.GamepadButton.LeftFaceUp),
        (GamepadButton.DPadDown, Rl.GamepadButton.LeftFaceDown),
        (GamepadButton.DPadLeft, Rl.GamepadButton.LeftFaceLeft),
        (GamepadButton.DPadRight, Rl.GamepadButton.LeftFaceRight),
    };

    /// <summary>The engine's key for a Raylib key code; <see cref="Key.None"/> for codes the engine has no key for.</summary>
    public static Key FromNative(int native) => (uint)native < (uint)ByNative.Length ? ByNative[native] : Key.None;

    /// <summary>
    /// Slots whose code has no pair keep the enum's zero value, so FromNative yields Key.None for
    /// those gaps as long as Key.None is 0.
    /// </summary>
    private static Key[] BuildReverse()
    {
        // The extra slot makes the highest code itself a valid index: a highest code of 348 needs
        // 349 slots.
        var table = new Key[Keys.Max(k => (int)k.Native) + 1];
        foreach (var (key, native) in Keys)
        {
            // If two engine keys shared a Raylib code, the later pair would win here.
            table[(int)native] = key;
        }

        return table;
    }

    private static (Key, Rl.KeyboardKey)[] Build()
    {
        var list = new List<(Key, Rl.KeyboardKey)>();
        // The range loops rely on both enums numbering the run consecutively in the same order:
        // Key.C is 2 past Key.A, so it pairs with Raylib's A + 2 = 67, its C.
        for (var k = Key.A; k <= Key.Z; k++)
        {
            list.Add((k, Rl.KeyboardKey.A + (k - Key.A)));
        }

        for (var k = Key.D0; k <= Key.D9; k++)
        {
            list.Add((k, Rl.KeyboardKey.Zero + (k - Key.D0)));
        }

        for (var k = Key.F1; k <= Key.F12; k++)
        {
            list.Add((k, Rl.KeyboardKey.F1 + (k - Key.F1)));
        }

        for (var k = Key.Keypad0; k <= Key.Keypad9; k++)
        {
            list.Add((k, Rl.KeyboardKey.Kp0 + (k - Key.Keypad0)));
        }

        // These keys are paired by name, as no shared offset is assumed between the two enums
        // here.
        list.AddRange(new (Key, Rl.KeyboardKey)[]
        {
            (Key.Space, Rl.KeyboardKey.Space), (Key.Enter, Rl.KeyboardKey.Enter), (Key.Escape, Rl.KeyboardKey.Escape),
            (Key.Tab, Rl.KeyboardKey.Tab), (Key.Backspace, Rl.KeyboardKey.Backspace), (Key.Up, Rl.KeyboardKey.Up),
            (Key.Down, Rl.KeyboardKey.Down), (Key.Left, Rl.KeyboardKey.Left), (Key.Right, Rl.KeyboardKey.Right),
            (Key.LeftShift, Rl.KeyboardKey.LeftShift), (Key.RightShift, Rl.KeyboardKey.RightShift),
            (Key.LeftControl, Rl.KeyboardKey.LeftControl), (Key.RightControl, Rl.KeyboardKey.RightControl),
            (Key.LeftAlt, Rl.KeyboardKey.LeftAlt), (Key.RightAlt, Rl.KeyboardKey.RightAlt),
            (Key.LeftSuper, Rl.KeyboardKey.LeftSuper), (Key.RightSuper, Rl.KeyboardKey.RightSuper),
            (Key.Home, Rl.KeyboardKey.Home), (Key.End, Rl.KeyboardKey.End), (Key.PageUp, Rl.KeyboardKey.PageUp),
            (Key.PageDown, Rl.KeyboardKey.PageDown), (Key.Insert, Rl.KeyboardKey.Insert), (Key.Delete, Rl.KeyboardKey.Delete),
            (Key.Minus, Rl.KeyboardKey.Minus), (Key.Equal, Rl.KeyboardKey.Equal), (Key.Comma, Rl.KeyboardKey.Comma),
            (Key.Period, Rl.KeyboardKey.Period), (Key.Slash, Rl.KeyboardKey.Slash), (Key.Backslash, Rl.KeyboardKey.Backslash),
            (Key.Semicolon, Rl.KeyboardKey.Semicolon), (Key.Apostrophe, Rl.KeyboardKey.Apostrophe),
            (Key.LeftBracket, Rl.KeyboardKey.LeftBracket), (Key.RightBracket, Rl.KeyboardKey.RightBracket),
            (Key.Grave, Rl.KeyboardKey.Grave), (Key.CapsLock, Rl.KeyboardKey.CapsLock), (Key.NumLock, Rl.KeyboardKey.NumLock),
            (Key.ScrollLock, Rl.KeyboardKey.ScrollLock), (Key.PrintScreen, Rl.KeyboardKey.PrintScreen),
            (Key.Pause, Rl.KeyboardKey.Pause), (Key.Menu, Rl.KeyboardKey.KeyboardMenu),
            (Key.KeypadDecimal, Rl.KeyboardKey.KpDecimal), (Key.KeypadDivide, Rl.KeyboardKey.KpDivide),
            (Key.KeypadMultiply, Rl.KeyboardKey.KpMultiply), (Key.KeypadSubtract, Rl.KeyboardKey.KpSubtract),
            (Key.KeypadAdd, Rl.KeyboardKey.KpAdd), (Key.KeypadEnter, Rl.KeyboardKey.KpEnter),
            (Key.KeypadEqual, Rl.KeyboardKey.KpEqual),
        });
        return list.ToArray();
    }
}
