/*
 * Checks that presses and releases too short to span a frame still reach the game. The tests
 * change one device snapshot and pass it to the latch several times between frames, and the Frame
 * helper then lets the latch correct a copy before Input reads it. Latch, device and input live
 * through the whole test, because a change that does not fit in one frame is reported in the next.
 */
namespace Shardfall.Engine.Tests;

public sealed class InputLatchTests
{
    private readonly InputLatch latch = new();
    private readonly InputSnapshot device = new();
    private readonly Input input = new();

    /// <summary>
    /// Each frame is a string of device samples taken between two frames ('1' held, '0' released,
    /// '^' a press that only the event queue saw, the key already up again). The expected string gives
    /// what each frame reports: 'd' went down, 'h' held, 'u' went up, '.' released.
    /// </summary>
    [Theory]
    [InlineData("10|0|0", "d|u|.")]
    [InlineData("1|1|0|0", "d|h|u|.")]
    [InlineData("101|1|0", "d|h|u")]
    [InlineData("1|01|1|0", "d|u|d|u")]
    [InlineData("1|010|0", "d|u|.")]
    [InlineData("^|0|0", "d|u|.")]
    [InlineData("10|10|10", "d|u|d")]
    [InlineData("|0||", ".|.|.|.")]
    public void A_change_between_two_frames_is_seen_in_the_next_frame(string samples, string expected)
    {
        var seen = new List<char>();
        foreach (var frame in samples.Split('|'))
        {
            foreach (var c in frame)
            {
                // A queued press goes to the latch alone: the device snapshot stays released and
                // no sample is taken.
                if (c == '^')
                {
                    latch.NoteKeyPressed(Key.Space);
                    continue;
                }

                device.SetKey(Key.Space, c == '1');
                latch.Sample(device);
            }

            // For "1|01|1|0" the second frame starts held and sees a release and a new press. It
            // can report one change, so it gives 'u', and the press follows as 'd' in the third
            // frame.
            seen.Add(Frame(() => (input.GetKey(Key.Space), input.GetKeyDown(Key.Space), input.GetKeyUp(Key.Space))));
        }

        Assert.Equal(expected, string.Join('|', seen));
    }

    [Fact]
    public void A_press_and_release_inside_one_frame_fires_a_bound_button_once()
    {
        var downs = 0;
        var ups = 0;
        // The tap falls in frame 1, so its press and release are due in frames 1 and 2; the frames
        // after that would reveal a repeat.
        for (var frame = 0; frame < 6; frame++)
        {
            if (frame == 1)
            {
                device.SetKey(Key.J, true);
                latch.Sample(device);
                device.SetKey(Key.J, false);
                latch.Sample(device);
            }

            Frame(() => (false, false, false));
            downs += input.GetButtonDown("Fire1") ? 1 : 0;
            ups += input.GetButtonUp("Fire1") ? 1 : 0;
        }

        Assert.Equal((1, 1), (downs, ups));
    }

    [Fact]
    public void Mouse_and_gamepad_taps_are_kept_and_a_pad_unplugged_mid_tap_reads_released()
    {
        device.SetMouseButton(MouseButton.Left, true);
        device.SetGamepadButton(1, GamepadButton.East, true);
        device.SetGamepadButton(2, GamepadButton.South, true);
        latch.Sample(device);
        device.SetMouseButton(MouseButton.Left, false);
        device.SetGamepadButton(1, GamepadButton.East, false);
        device.SetGamepadConnected(2, false);
        latch.Sample(device);

        Frame(() => (false, false, false));

        Assert.True(input.GetMouseButtonDown(MouseButton.Left));
        Assert.True(input.GetGamepadButtonDown(1, GamepadButton.East));
        // Fire2 is driven here by East on pad 1, while pad 2 held South and was unplugged before
        // the frame.
        Assert.True(input.GetButtonDown("Fire2"));
        Assert.False(input.GetGamepadButton(2, GamepadButton.South));
    }

    private char Frame(Func<(bool Held, bool Down, bool Up)> read)
    {
        // Resolve works on a copy, so a press it holds over does not leak back into the device
        // state that the next sample starts from.
        var frame = new InputSnapshot();
        frame.CopyFrom(device);
        latch.Resolve(frame);
        input.Apply(frame, 1f / 60f);
        var (held, down, up) = read();
        // The edges are tested first because a key that just went down also reads as held.
        return down ? 'd' : up ? 'u' : held ? 'h' : '.';
    }
}
