namespace Shardfall.Engine;

/// <summary>
/// Keeps short presses between frames. A host samples the device state as often as it can (every OS
/// poll) with <see cref="Sample"/>, reports presses it learns of from an event queue with
/// <see cref="NoteKeyPressed"/>, and turns its last sample into the frame's snapshot with
/// <see cref="Resolve"/>.
/// <para>
/// The rule: a key, mouse button or gamepad button that changed at least once since the previous frame
/// reports a changed state in this frame. So a press and release that both fall between two frames is
/// held for exactly one frame (one "down", then one "up" in the next frame), and a release and press
/// of a held key reads as released for one frame and pressed again in the next. Without such changes
/// the frame reports the device state as it is. Nothing here allocates.
/// </para>
/// </summary>
public sealed class InputLatch
{
    private readonly bool[] keySample = new bool[InputLimits.KeyCount];
    private readonly bool[] keyReported = new bool[InputLimits.KeyCount];
    private readonly bool[] keyChanged = new bool[InputLimits.KeyCount];
    private readonly bool[] mouseSample = new bool[InputLimits.MouseButtonCount];
    private readonly bool[] mouseReported = new bool[InputLimits.MouseButtonCount];
    private readonly bool[] mouseChanged = new bool[InputLimits.MouseButtonCount];
    private readonly bool[] padSample = new bool[InputLimits.Gamepads * InputLimits.GamepadButtonCount];
    private readonly bool[] padReported = new bool[InputLimits.Gamepads * InputLimits.GamepadButtonCount];
    private readonly bool[] padChanged = new bool[InputLimits.Gamepads * InputLimits.GamepadButtonCount];

    /// <summary>Compares a fresh device sample with the previous one and keeps every change it finds.</summary>
    public void Sample(InputSnapshot device)
    {
        ArgumentNullException.ThrowIfNull(device);
        for (var k = 1; k < keySample.Length; k++)
        {
            Track(device.GetKey((Key)k), keySample, keyChanged, k);
        }

        for (var b = 0; b < mouseSample.Length; b++)
        {
            Track(device.GetMouseButton((MouseButton)b), mouseSample, mouseChanged, b);
        }

        for (var pad = 0; pad < InputLimits.Gamepads; pad++)
        {
            for (var b = 0; b < InputLimits.GamepadButtonCount; b++)
            {
                Track(device.GetGamepadButton(pad, (GamepadButton)b), padSample, padChanged, pad * InputLimits.GamepadButtonCount + b);
            }
        }
    }

    /// <summary>
    /// A press the host saw in its event queue, even when the key is up again by the time it samples
    /// (a tap inside one poll).
    /// </summary>
    public void NoteKeyPressed(Key key)
    {
        if (key != Key.None && (uint)key < (uint)keyChanged.Length)
        {
            keyChanged[(int)key] = true;
        }
    }

    /// <summary>
    /// Rewrites the held keys and buttons of <paramref name="frame"/> (the device state at frame time,
    /// already sampled) into what this frame reports, and starts collecting changes for the next one.
    /// Buttons of a pad that is not connected read as released.
    /// </summary>
    public void Resolve(InputSnapshot frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        for (var k = 1; k < keyReported.Length; k++)
        {
            frame.SetKey((Key)k, Report(frame.GetKey((Key)k), keyReported, keyChanged, k));
        }

        for (var b = 0; b < mouseReported.Length; b++)
        {
            frame.SetMouseButton((MouseButton)b, Report(frame.GetMouseButton((MouseButton)b), mouseReported, mouseChanged, b));
        }

        for (var pad = 0; pad < InputLimits.Gamepads; pad++)
        {
            var connected = frame.IsGamepadConnected(pad);
            for (var b = 0; b < InputLimits.GamepadButtonCount; b++)
            {
                var i = pad * InputLimits.GamepadButtonCount + b;
                if (!connected)
                {
                    padChanged[i] = false;
                    padReported[i] = false;
                    continue;
                }

                frame.SetGamepadButton(pad, (GamepadButton)b, Report(frame.GetGamepadButton(pad, (GamepadButton)b), padReported, padChanged, i));
            }
        }
    }

    private static void Track(bool now, bool[] sample, bool[] changed, int i)
    {
        if (sample[i] != now)
        {
            sample[i] = now;
            changed[i] = true;
        }
    }

    private static bool Report(bool now, bool[] reported, bool[] changed, int i)
    {
        var state = changed[i] && now == reported[i] ? !now : now;
        changed[i] = false;
        reported[i] = state;
        return state;
    }
}
