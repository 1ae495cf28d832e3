using System.Text;
using Rl = Raylib_cs;

namespace Shardfall.Engine.Raylib;

/// <summary>
/// Polls Raylib into one reused <see cref="InputSnapshot"/>: keys, the mouse in logical screen pixels
/// (the letterbox undone), its buttons and wheel, typed characters and gamepads 0-3 with stick y
/// flipped so that up is positive and triggers read 0 (released) to 1 (pressed).
/// </summary>
internal sealed class RaylibInput
{
    private readonly InputSnapshot snapshot = new();
    private readonly StringBuilder typed = new();

    public InputSnapshot Poll(in Letterbox box)
    {
        foreach (var (key, native) in KeyMap.Keys)
        {
            snapshot.SetKey(key, Rl.Raylib.IsKeyDown(native));
        }

        var mouse = Rl.Raylib.GetMousePosition();
        snapshot.MousePresent = Rl.Raylib.IsCursorOnScreen();
        snapshot.MousePosition = box.WindowToLogical(mouse);
        snapshot.SetMouseButton(MouseButton.Left, Rl.Raylib.IsMouseButtonDown(Rl.MouseButton.Left));
        snapshot.SetMouseButton(MouseButton.Right, Rl.Raylib.IsMouseButtonDown(Rl.MouseButton.Right));
        snapshot.SetMouseButton(MouseButton.Middle, Rl.Raylib.IsMouseButtonDown(Rl.MouseButton.Middle));
        snapshot.MouseWheel = Rl.Raylib.GetMouseWheelMoveV();
        snapshot.ScreenWidth = box.LogicalWidth;
        snapshot.ScreenHeight = box.LogicalHeight;

        typed.Clear();
        for (var c = Rl.Raylib.GetCharPressed(); c != 0; c = Rl.Raylib.GetCharPressed())
        {
            if (c is > 0 and <= 0x10FFFF && (c < 0xD800 || c > 0xDFFF))
            {
                typed.Append(char.ConvertFromUtf32(c));
            }
        }

        // Keep the empty string shared so frames without typing allocate nothing.
        snapshot.TypedText = typed.Length == 0 ? "" : typed.ToString();

        for (var pad = 0; pad < InputSnapshot.MaxGamepads; pad++)
        {
            var connected = (bool)Rl.Raylib.IsGamepadAvailable(pad);
            snapshot.SetGamepadConnected(pad, connected);
            if (!connected)
            {
                continue;
            }

            foreach (var (button, native) in KeyMap.PadButtons)
            {
                snapshot.SetGamepadButton(pad, button, Rl.Raylib.IsGamepadButtonDown(pad, native));
            }

            snapshot.SetGamepadAxis(pad, GamepadAxis.LeftX, Rl.Raylib.GetGamepadAxisMovement(pad, Rl.GamepadAxis.LeftX));
            snapshot.SetGamepadAxis(pad, GamepadAxis.LeftY, -Rl.Raylib.GetGamepadAxisMovement(pad, Rl.GamepadAxis.LeftY));
            snapshot.SetGamepadAxis(pad, GamepadAxis.RightX, Rl.Raylib.GetGamepadAxisMovement(pad, Rl.GamepadAxis.RightX));
            snapshot.SetGamepadAxis(pad, GamepadAxis.RightY, -Rl.Raylib.GetGamepadAxisMovement(pad, Rl.GamepadAxis.RightY));
            snapshot.SetGamepadAxis(pad, GamepadAxis.LeftTrigger, Trigger(Rl.Raylib.GetGamepadAxisMovement(pad, Rl.GamepadAxis.LeftTrigger)));
            snapshot.SetGamepadAxis(pad, GamepadAxis.RightTrigger, Trigger(Rl.Raylib.GetGamepadAxisMovement(pad, Rl.GamepadAxis.RightTrigger)));
        }

        return snapshot;
    }

    /// <summary>Raylib reports triggers from -1 (released) to 1 (pressed).</summary>
    private static float Trigger(float raw) => Math.Clamp((raw + 1f) * 0.5f, 0f, 1f);

}
