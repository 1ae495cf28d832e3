using System.Text;
using Rl = Raylib_cs;

namespace Shardfall.Engine.Raylib;

/// <summary>
/// Reads Raylib into one reused <see cref="InputSnapshot"/> per frame: keys, the mouse in logical
/// screen pixels (the letterbox undone), its buttons and wheel, typed characters and gamepads 0-3 with
/// stick y flipped so that up is positive and triggers read 0 (released) to 1 (pressed).
/// <para>
/// The host calls <see cref="Sample"/> after every poll of the window's events (it may poll several
/// times per frame) and <see cref="Frame"/> once per frame. Presses and releases in between are
/// latched (<see cref="InputLatch"/>), so a tap shorter than a frame is seen once; key taps shorter
/// than one poll are caught through Raylib's queue of pressed keys. Wheel movement and typed text add
/// up over the polls of a frame. Gamepads may come and go at any time; each change is logged once.
/// </para>
/// </summary>
internal sealed class RaylibInput
{
    private readonly InputSnapshot device = new();
    private readonly InputSnapshot frame = new();
    private readonly InputLatch latch = new();
    private readonly StringBuilder typed = new();
    private readonly bool[] padKnown = new bool[InputSnapshot.MaxGamepads];
    private readonly Log? log;
    private System.Numerics.Vector2 wheel;

    public RaylibInput(Log? log = null) => this.log = log;

    /// <summary>Reads the device state Raylib holds after its latest poll of window events.</summary>
    public void Sample()
    {
        foreach (var (key, native) in KeyMap.Keys)
        {
            device.SetKey(key, Rl.Raylib.IsKeyDown(native));
        }

        device.SetMouseButton(MouseButton.Left, Rl.Raylib.IsMouseButtonDown(Rl.MouseButton.Left));
        device.SetMouseButton(MouseButton.Right, Rl.Raylib.IsMouseButtonDown(Rl.MouseButton.Right));
        device.SetMouseButton(MouseButton.Middle, Rl.Raylib.IsMouseButtonDown(Rl.MouseButton.Middle));
        wheel += Rl.Raylib.GetMouseWheelMoveV();

        for (var c = Rl.Raylib.GetCharPressed(); c != 0; c = Rl.Raylib.GetCharPressed())
        {
            if (c is > 0 and <= 0x10FFFF && (c < 0xD800 || c > 0xDFFF))
            {
                typed.Append(char.ConvertFromUtf32(c));
            }
        }

        for (var native = Rl.Raylib.GetKeyPressed(); native != 0; native = Rl.Raylib.GetKeyPressed())
        {
            latch.NoteKeyPressed(KeyMap.FromNative(native));
        }

        for (var pad = 0; pad < InputSnapshot.MaxGamepads; pad++)
        {
            SamplePad(pad);
        }

        latch.Sample(device);
    }

    /// <summary>The snapshot of this frame: the latest sample with latched presses, mouse position and screen size.</summary>
    /// <param name="box">The game's letterbox in drawable pixels.</param>
    /// <param name="dpiScale">Drawable pixels per screen pixel (the mouse is reported in screen pixels).</param>
    public InputSnapshot Frame(in Letterbox box, float dpiScale)
    {
        frame.CopyFrom(device);
        latch.Resolve(frame);
        frame.MousePresent = Rl.Raylib.IsCursorOnScreen();
        frame.MousePosition = box.WindowToLogical(Rl.Raylib.GetMousePosition() * dpiScale);
        frame.MouseWheel = wheel;
        frame.ScreenWidth = box.LogicalWidth;
        frame.ScreenHeight = box.LogicalHeight;

        // Keep the empty string shared so frames without typing allocate nothing.
        frame.TypedText = typed.Length == 0 ? "" : typed.ToString();
        typed.Clear();
        wheel = default;
        return frame;
    }

    private void SamplePad(int pad)
    {
        var connected = (bool)Rl.Raylib.IsGamepadAvailable(pad);
        if (connected != padKnown[pad])
        {
            padKnown[pad] = connected;
            log?.Print(connected
                ? $"Gamepad {pad} connected: {Rl.Raylib.GetGamepadName_(pad)}."
                : $"Gamepad {pad} disconnected.");
        }

        device.SetGamepadConnected(pad, connected);
        if (!connected)
        {
            return;
        }

        foreach (var (button, native) in KeyMap.PadButtons)
        {
            device.SetGamepadButton(pad, button, Rl.Raylib.IsGamepadButtonDown(pad, native));
        }

        device.SetGamepadAxis(pad, GamepadAxis.LeftX, Rl.Raylib.GetGamepadAxisMovement(pad, Rl.GamepadAxis.LeftX));
        device.SetGamepadAxis(pad, GamepadAxis.LeftY, -Rl.Raylib.GetGamepadAxisMovement(pad, Rl.GamepadAxis.LeftY));
        device.SetGamepadAxis(pad, GamepadAxis.RightX, Rl.Raylib.GetGamepadAxisMovement(pad, Rl.GamepadAxis.RightX));
        device.SetGamepadAxis(pad, GamepadAxis.RightY, -Rl.Raylib.GetGamepadAxisMovement(pad, Rl.GamepadAxis.RightY));
        device.SetGamepadAxis(pad, GamepadAxis.LeftTrigger, Trigger(Rl.Raylib.GetGamepadAxisMovement(pad, Rl.GamepadAxis.LeftTrigger)));
        device.SetGamepadAxis(pad, GamepadAxis.RightTrigger, Trigger(Rl.Raylib.GetGamepadAxisMovement(pad, Rl.GamepadAxis.RightTrigger)));
    }

    /// <summary>Raylib reports triggers from -1 (released) to 1 (pressed).</summary>
    private static float Trigger(float raw) => Math.Clamp((raw + 1f) * 0.5f, 0f, 1f);
}
