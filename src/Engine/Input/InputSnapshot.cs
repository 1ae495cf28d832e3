using System.Numerics;

namespace Shardfall.Engine;

/// <summary>
/// What the host polled in one frame. Hosts keep one snapshot and refill it every frame;
/// <see cref="Input"/> copies it, so reusing it is safe and allocation-free. Tests script it with the
/// setters. Out-of-range keys, buttons and pads are ignored on write and read as released.
/// </summary>
public sealed class InputSnapshot
{
    public const int MaxGamepads = InputLimits.Gamepads;

    private readonly bool[] keys = new bool[InputLimits.KeyCount];
    private readonly bool[] mouseButtons = new bool[InputLimits.MouseButtonCount];
    private readonly bool[] padConnected = new bool[MaxGamepads];
    private readonly bool[] padButtons = new bool[MaxGamepads * InputLimits.GamepadButtonCount];
    private readonly float[] padAxes = new float[MaxGamepads * InputLimits.GamepadAxisCount];
    private string typedText = "";
    private bool frozen;
    private Vector2 mousePosition;
    private Vector2 mouseWheel;
    private bool mousePresent = true;
    private int screenWidth;
    private int screenHeight;

    /// <summary>
    /// A shared snapshot with nothing held and no mouse, for frames without a host. It cannot be changed;
    /// its setters throw, and its touch list is never read.
    /// </summary>
    public static InputSnapshot Empty { get; } = new() { MousePresent = false, frozen = true };

    /// <summary>Screen pixels, origin at the top-left corner, y down.</summary>
    public Vector2 MousePosition
    {
        get => mousePosition;
        set
        {
            ThrowIfFrozen();
            mousePosition = value;
        }
    }

    /// <summary>Wheel movement this frame (y positive = away from the user).</summary>
    public Vector2 MouseWheel
    {
        get => mouseWheel;
        set
        {
            ThrowIfFrozen();
            mouseWheel = value;
        }
    }

    public bool MousePresent
    {
        get => mousePresent;
        set
        {
            ThrowIfFrozen();
            mousePresent = value;
        }
    }

    /// <summary>Real touches this frame. When empty, <see cref="Input"/> lets the left mouse button stand in for one touch.</summary>
    public List<TouchPoint> Touches { get; } = new(InputLimits.Touches);

    /// <summary>Characters typed this frame, in order.</summary>
    public string TypedText
    {
        get => typedText;
        set
        {
            ThrowIfFrozen();
            typedText = value ?? "";
        }
    }

    public int ScreenWidth
    {
        get => screenWidth;
        set
        {
            ThrowIfFrozen();
            screenWidth = value;
        }
    }

    public int ScreenHeight
    {
        get => screenHeight;
        set
        {
            ThrowIfFrozen();
            screenHeight = value;
        }
    }

    public bool GetKey(Key key) => (uint)key < (uint)keys.Length && keys[(int)key];

    public void SetKey(Key key, bool held)
    {
        ThrowIfFrozen();
        if (key != Key.None && (uint)key < (uint)keys.Length)
        {
            keys[(int)key] = held;
        }
    }

    public bool GetMouseButton(MouseButton button) => (uint)button < (uint)mouseButtons.Length && mouseButtons[(int)button];

    public void SetMouseButton(MouseButton button, bool held)
    {
        ThrowIfFrozen();
        if ((uint)button < (uint)mouseButtons.Length)
        {
            mouseButtons[(int)button] = held;
        }
    }

    /// <summary>Moves the mouse and sets one button; the mouse counts as present.</summary>
    public void SetMouse(Vector2 position, MouseButton button, bool held)
    {
        MousePosition = position;
        MousePresent = true;
        SetMouseButton(button, held);
    }

    public bool IsGamepadConnected(int pad) => (uint)pad < MaxGamepads && padConnected[pad];

    /// <summary>Disconnecting a pad also releases its buttons and centres its axes.</summary>
    public void SetGamepadConnected(int pad, bool connected)
    {
        ThrowIfFrozen();
        if ((uint)pad >= MaxGamepads)
        {
            return;
        }

        padConnected[pad] = connected;
        if (!connected)
        {
            Array.Clear(padButtons, pad * InputLimits.GamepadButtonCount, InputLimits.GamepadButtonCount);
            Array.Clear(padAxes, pad * InputLimits.GamepadAxisCount, InputLimits.GamepadAxisCount);
        }
    }

    public bool GetGamepadButton(int pad, GamepadButton button) =>
        (uint)pad < MaxGamepads && (uint)button < (uint)InputLimits.GamepadButtonCount
        && padButtons[pad * InputLimits.GamepadButtonCount + (int)button];

    /// <summary>Sets a pad button; pressing one marks the pad connected.</summary>
    public void SetGamepadButton(int pad, GamepadButton button, bool held)
    {
        ThrowIfFrozen();
        if ((uint)pad >= MaxGamepads || (uint)button >= (uint)InputLimits.GamepadButtonCount)
        {
            return;
        }

        padButtons[pad * InputLimits.GamepadButtonCount + (int)button] = held;
        padConnected[pad] |= held;
    }

    public float GetGamepadAxis(int pad, GamepadAxis axis) =>
        (uint)pad < MaxGamepads && (uint)axis < (uint)InputLimits.GamepadAxisCount
            ? padAxes[pad * InputLimits.GamepadAxisCount + (int)axis]
            : 0f;

    /// <summary>Sets a pad axis, clamped to [-1, 1] (NaN reads as 0); a non-zero value marks the pad connected.</summary>
    public void SetGamepadAxis(int pad, GamepadAxis axis, float value)
    {
        ThrowIfFrozen();
        if ((uint)pad >= MaxGamepads || (uint)axis >= (uint)InputLimits.GamepadAxisCount)
        {
            return;
        }

        value = float.IsNaN(value) ? 0f : Math.Clamp(value, -1f, 1f);
        padAxes[pad * InputLimits.GamepadAxisCount + (int)axis] = value;
        padConnected[pad] |= value != 0f;
    }

    /// <summary>
    /// Releases everything held: keys, mouse buttons, pad buttons and axes, touches, wheel and typed text.
    /// The mouse position, mouse presence, pad connections and screen size stay.
    /// </summary>
    public void Clear()
    {
        ThrowIfFrozen();
        Array.Clear(keys);
        Array.Clear(mouseButtons);
        Array.Clear(padButtons);
        Array.Clear(padAxes);
        Touches.Clear();
        mouseWheel = Vector2.Zero;
        typedText = "";
    }

    public void CopyFrom(InputSnapshot other)
    {
        ArgumentNullException.ThrowIfNull(other);
        ThrowIfFrozen();
        if (ReferenceEquals(other, this))
        {
            return;
        }

        Array.Copy(other.keys, keys, keys.Length);
        Array.Copy(other.mouseButtons, mouseButtons, mouseButtons.Length);
        Array.Copy(other.padConnected, padConnected, padConnected.Length);
        Array.Copy(other.padButtons, padButtons, padButtons.Length);
        Array.Copy(other.padAxes, padAxes, padAxes.Length);
        mousePosition = other.mousePosition;
        mouseWheel = other.mouseWheel;
        mousePresent = other.mousePresent;
        typedText = other.typedText;
        screenWidth = other.screenWidth;
        screenHeight = other.screenHeight;
        Touches.Clear();
        if (!other.frozen)
        {
            for (var i = 0; i < other.Touches.Count; i++)
            {
                Touches.Add(other.Touches[i]);
            }
        }
    }

    private void ThrowIfFrozen()
    {
        if (frozen)
        {
            throw new InvalidOperationException("InputSnapshot.Empty is shared and cannot be changed; create a snapshot of your own.");
        }
    }

    internal bool AnyKeyHeld()
    {
        for (var i = 1; i < keys.Length; i++)
        {
            if (keys[i])
            {
                return true;
            }
        }

        return false;
    }
}
