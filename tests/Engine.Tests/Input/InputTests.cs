/*
 * Checks how Input turns raw device snapshots into keys, edges, axes, named buttons and touches.
 * Almost every test changes the shared snapshot through Step, which then applies it as one frame,
 * and reads the results from input. Edges, smoothed axes and movement come from comparing a frame
 * with the one before, so the order and number of steps matter. The later tests change the
 * bindings between frames and check which sources then drive a name.
 */
using System.Numerics;

namespace Shardfall.Engine.Tests;

public sealed class InputTests
{
    /// <summary>
    /// With a tenth of a second per frame, the smoothed keyboard axis moves by 0.3 in each, which
    /// gives the round values expected below.
    /// </summary>
    private const float Frame = 0.1f;

    private readonly Input input = new();
    /// <summary>
    /// Keeps its state between steps: a key set once stays held until a later step releases it or
    /// calls Clear.
    /// </summary>
    private readonly InputSnapshot snapshot = new();

    /// <summary>
    /// Runs one frame, with the change made before the snapshot is applied. Without a change the
    /// same state is applied again, which turns a fresh press into a plain hold.
    /// </summary>
    private void Step(Action<InputSnapshot>? change = null, float delta = Frame)
    {
        change?.Invoke(snapshot);
        input.Apply(snapshot, delta);
    }

    [Fact]
    public void Key_edges_follow_the_scripted_frames()
    {
        // Covers both edges, a hold and a pause, then a second press to show that the down edge
        // comes back after a release.
        bool[] held = [false, true, true, false, false, true];
        var observed = new List<(bool Held, bool Down, bool Up)>();
        foreach (var h in held)
        {
            Step(s => s.SetKey(Key.Space, h));
            observed.Add((input.GetKey(Key.Space), input.GetKeyDown(Key.Space), input.GetKeyUp(Key.Space)));
        }

        Assert.Equal(
            new[]
            {
                (false, false, false),
                (true, true, false),
                (true, false, false),
                (false, false, true),
                (false, false, false),
                (true, true, false),
            },
            observed);
    }

    [Fact]
    public void The_snapshot_is_copied_so_the_host_may_reuse_it()
    {
        Step(s => s.SetKey(Key.A, true));
        // These changes come after the frame was applied and must stay unseen until the next one.
        snapshot.SetKey(Key.A, false);
        snapshot.SetGamepadButton(0, GamepadButton.South, true);

        Assert.True(input.GetKey(Key.A));
        Assert.False(input.GetGamepadButton(0, GamepadButton.South));
    }

    [Fact]
    public void The_shared_empty_snapshot_holds_nothing_and_cannot_be_changed()
    {
        Step(s => s.SetKey(Key.Space, true));
        // The empty snapshot counts as a normal frame, so Space, held in the frame before, is
        // reported as going up.
        input.Apply(InputSnapshot.Empty, Frame);

        Assert.False(input.AnyKey);
        Assert.True(input.GetKeyUp(Key.Space));
        Assert.False(input.MousePresent);
        Assert.Equal(0, input.TouchCount);
        // The instance is shared, so a write that succeeded would show up as input for all its
        // users. Setters, properties and CopyFrom have to refuse alike.
        Assert.Throws<InvalidOperationException>(() => InputSnapshot.Empty.SetKey(Key.A, true));
        Assert.Throws<InvalidOperationException>(() => InputSnapshot.Empty.MousePosition = Vector2.One);
        Assert.Throws<InvalidOperationException>(() => InputSnapshot.Empty.CopyFrom(snapshot));
    }

    [Fact]
    public void Any_key_covers_keys_mouse_buttons_and_gamepad_buttons()
    {
        Step();
        Assert.False(input.AnyKey || input.AnyKeyDown);

        Step(s => s.SetKey(Key.F5, true));
        Assert.True(input.AnyKey && input.AnyKeyDown);
        Step();
        Assert.True(input.AnyKey);
        Assert.False(input.AnyKeyDown);

        // A cleared frame is run between devices, so that the next AnyKeyDown can come from the
        // new device alone.
        Step(s => s.Clear());
        Step(s => s.SetMouse(new Vector2(3, 4), MouseButton.Right, true));
        // The index 1 and MouseButton.Right name the same button.
        Assert.True(input.AnyKeyDown && input.GetMouseButtonDown(MouseButton.Right) && input.GetMouseButton(1));

        Step(s => s.Clear());
        Step(s => s.SetGamepadButton(2, GamepadButton.Start, true));
        Assert.True(input.AnyKeyDown && input.GetGamepadButtonDown(2, GamepadButton.Start));
        Step(s => s.SetGamepadButton(2, GamepadButton.Start, false));
        Assert.True(input.GetGamepadButtonUp(2, GamepadButton.Start));
        Assert.False(input.AnyKey);
    }

    [Fact]
    public void Keyboard_axis_moves_at_sensitivity_falls_at_gravity_and_snaps_on_reversal()
    {
        var values = new List<(float Smoothed, float Raw)>();
        // Reads both forms after each step: the smoothed value depends on earlier frames, the raw
        // one on the keys held now.
        void Record() => values.Add((input.GetAxis("Horizontal"), input.GetAxisRaw("Horizontal")));

        // Four frames give 0.3, 0.6, 0.9 and then 1, because 1.2 is limited to the end of the
        // range.
        for (var i = 0; i < 4; i++)
        {
            Step(s => s.SetKey(Key.Right, true));
            Record();
        }

        // With nothing held the raw value is 0 at once, while the smoothed one falls from 1 to
        // 0.7.
        Step(s => s.SetKey(Key.Right, false));
        Record();

        // On reversal the remaining 0.7 is dropped to 0 before the step, giving -0.3. Without the
        // snap the result would be 0.4, still moving the wrong way.
        Step(s => s.SetKey(Key.A, true));
        Record();
        Step();
        Record();

        // A is still held, so the two directions cancel: raw is 0 and the smoothed value falls
        // back from -0.6 to -0.3 as if both were released.
        Step(s => s.SetKey(Key.D, true));
        Record();

        Step(s =>
        {
            s.SetKey(Key.A, false);
            s.SetKey(Key.D, false);
        });
        Record();

        var expected = new[]
        {
            (0.3f, 1f), (0.6f, 1f), (0.9f, 1f), (1f, 1f),
            (0.7f, 0f),
            (-0.3f, -1f), (-0.6f, -1f),
            (-0.3f, 0f),
            (0f, 0f),
        };
        Assert.Equal(expected.Length, values.Count);
        for (var i = 0; i < expected.Length; i++)
        {
            // The smoothed value is a sum of float steps and needs a tolerance; the raw one is
            // exact.
            Assert.Equal(expected[i].Item1, values[i].Smoothed, 4);
            Assert.Equal(expected[i].Item2, values[i].Raw);
        }
    }

    [Fact]
    public void Axis_does_not_move_in_a_frame_without_time()
    {
        // The raw axis ignores time and jumps to 1, but the smoothed one has no time to move in.
        Step(s => s.SetKey(Key.Up, true), delta: 0f);
        Assert.Equal(0f, input.GetAxis("Vertical"));
        Assert.Equal(1f, input.GetAxisRaw("Vertical"));
        // Up is still held here. A NaN delta has to count as no time, since one NaN added to the
        // smoothed value would stay in it for good.
        Step(delta: float.NaN);
        Assert.Equal(0f, input.GetAxis("Vertical"));
    }

    [Theory]
    [InlineData(0.1f, 0f)]
    [InlineData(-0.19f, 0f)]
    [InlineData(0.2f, 0f)]
    [InlineData(0.6f, 0.5f)]
    [InlineData(-0.6f, -0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(-1f, -1f)]
    public void Stick_values_pass_a_dead_zone_and_drive_the_axis_directly(float stick, float expected)
    {
        Step(s => s.SetGamepadAxis(0, GamepadAxis.LeftX, stick));

        // The range beyond the dead zone of 0.2 is stretched back to 0 to 1: a stick at 0.6 gives
        // (0.6 - 0.2) / 0.8 = 0.5, so there is no jump at the edge.
        Assert.Equal(expected, input.GetAxisRaw("Horizontal"), 5);
        Assert.Equal(expected, input.GetAxis("Horizontal"), 5);
        // Reading the pad axis directly gives the stick value without the dead zone.
        Assert.Equal(stick, input.GetGamepadAxis(0, GamepadAxis.LeftX));

        Step(s => s.SetGamepadAxis(0, GamepadAxis.LeftX, 0f));
        // A stick returning to the centre takes the axis to 0 in the same frame, with no gradual
        // fall as for keys.
        Assert.Equal(0f, input.GetAxis("Horizontal"));
    }

    [Fact]
    public void Stick_up_is_a_positive_vertical_axis_and_keys_beat_a_weaker_stick()
    {
        Step(s => s.SetGamepadAxis(1, GamepadAxis.LeftY, 0.8f));
        // After the dead zone, 0.8 becomes (0.8 - 0.2) / 0.8 = 0.75.
        Assert.Equal(0.75f, input.GetAxisRaw("Vertical"), 5);

        Step(s => s.SetKey(Key.S, true));
        // The stick is still up at 0.75, but the key gives -1. The stronger source wins; adding
        // them would give -0.25.
        Assert.Equal(-1f, input.GetAxisRaw("Vertical"));
    }

    [Fact]
    public void Opposite_directions_held_together_cancel_out()
    {
        // The directions come from different devices, a key and a pad button, and still cancel to
        // 0.
        Step(s =>
        {
            s.SetKey(Key.Left, true);
            s.SetGamepadButton(0, GamepadButton.DPadRight, true);
        });
        Assert.Equal(0f, input.GetAxisRaw("Horizontal"));
        Assert.Equal(0f, input.GetAxis("Horizontal"));
    }

    [Theory]
    [InlineData("Fire1", Key.J)]
    [InlineData("Fire1", Key.Space)]
    [InlineData("Fire1", Key.LeftControl)]
    [InlineData("Fire2", Key.K)]
    [InlineData("Fire2", Key.LeftAlt)]
    [InlineData("Fire2", Key.X)]
    [InlineData("Submit", Key.Enter)]
    [InlineData("Submit", Key.Space)]
    [InlineData("Cancel", Key.Escape)]
    [InlineData("Cancel", Key.Backspace)]
    public void Default_buttons_answer_to_their_keys(string name, Key key)
    {
        Step();
        Step(s => s.SetKey(key, true));
        Assert.True(input.GetButtonDown(name));
        Assert.True(input.GetButton(name));
        // A button name read as an axis gives the full 1 in its first frame, without the smoothing
        // seen on Horizontal.
        Assert.Equal(1f, input.GetAxis(name));

        Step(s => s.SetKey(key, false));
        Assert.True(input.GetButtonUp(name));
        Assert.False(input.GetButton(name));
    }

    [Theory]
    [InlineData("Fire1", GamepadButton.South)]
    [InlineData("Fire1", GamepadButton.RightShoulder)]
    [InlineData("Fire2", GamepadButton.East)]
    [InlineData("Fire2", GamepadButton.LeftShoulder)]
    [InlineData("Submit", GamepadButton.South)]
    [InlineData("Cancel", GamepadButton.Start)]
    [InlineData("Cancel", GamepadButton.Back)]
    public void Default_buttons_answer_to_any_gamepad(string name, GamepadButton button)
    {
        // Pad 3 is used because default bindings listen to all pads, not just the first.
        Step(s => s.SetGamepadButton(3, button, true));
        Assert.True(input.GetButtonDown(name));
    }

    [Fact]
    public void Bomb_and_cancel_share_no_default_source()
    {
        // One press must not both fire a bomb and pause the game.
        var defaults = InputBindings.CreateDefault();
        var bomb = defaults.Find("Fire2")!;
        var cancel = defaults.Find("Cancel")!;
        Assert.Empty(bomb.positiveKeys.Intersect(cancel.positiveKeys));
        Assert.Empty(bomb.positiveButtons.Intersect(cancel.positiveButtons));
    }

    [Fact]
    public void The_mouse_is_not_a_fire_button()
    {
        Step(s => s.SetMouse(new Vector2(10, 10), MouseButton.Left, true));
        Assert.False(input.GetButton("Fire1"));
        Assert.True(input.GetMouseButtonDown(MouseButton.Left));
    }

    [Fact]
    public void The_left_mouse_button_stands_in_for_one_touch()
    {
        // Each entry is one frame. The pointer presses, rests, moves, and lets go while moving;
        // later it presses again and then leaves the window with the button still held.
        var frames = new (Vector2 Position, bool Held, bool Present)[]
        {
            (new Vector2(10, 10), false, true),
            (new Vector2(10, 10), true, true),
            (new Vector2(10, 10), true, true),
            (new Vector2(15, 12), true, true),
            (new Vector2(15, 20), false, true),
            (new Vector2(15, 20), false, true),
            (new Vector2(1, 1), true, true),
            (new Vector2(1, 1), true, false),
        };
        var seen = new List<string>();
        foreach (var (position, held, present) in frames)
        {
            Step(s =>
            {
                s.SetMouse(position, MouseButton.Left, held);
                s.MousePresent = present;
            });
            // No touch is left in the frame after Ended, so a finished touch is reported once and
            // then gone.
            if (input.TouchCount == 0)
            {
                seen.Add("none");
                continue;
            }

            Assert.Equal(1, input.TouchCount);
            var touch = input.GetTouch(0);
            Assert.Equal(0, touch.fingerId);
            seen.Add($"{touch.phase} {touch.position} {touch.deltaPosition}");
        }

        // The touch that ends still reports its last movement, from (15, 12) to (15, 20). The
        // second press starts with no movement although the pointer jumped, and losing the mouse
        // gives Canceled instead of Ended.
        Assert.Equal(
            new[]
            {
                "none",
                "Began <10, 10> <0, 0>",
                "Stationary <10, 10> <0, 0>",
                "Moved <15, 12> <5, 2>",
                "Ended <15, 20> <0, 8>",
                "none",
                "Began <1, 1> <0, 0>",
                "Canceled <1, 1> <0, 0>",
            },
            seen);
        // The cancelled touch of the last frame still counts, so index 1 is the first one out of
        // range.
        Assert.Throws<ArgumentOutOfRangeException>(() => input.GetTouch(1));
    }

    [Fact]
    public void Real_touches_replace_the_mouse_and_report_their_movement()
    {
        // The button stays held through the next step, so a count of 2 there shows that the mouse
        // no longer adds a touch of its own.
        Step(s => s.SetMouse(new Vector2(5, 5), MouseButton.Left, true));
        Step(s =>
        {
            s.Touches.Add(new TouchPoint(7, new Vector2(100, 200), TouchPhase.Began));
            s.Touches.Add(new TouchPoint(8, new Vector2(50, 50), TouchPhase.Began));
        });
        Assert.Equal(2, input.TouchCount);
        Assert.Equal(7, input.GetTouch(0).fingerId);

        Step(s =>
        {
            s.Touches.Clear();
            s.Touches.Add(new TouchPoint(8, new Vector2(60, 45), TouchPhase.Moved));
        });
        var touch = input.GetTouch(0);
        // Movement is matched by finger id, not by index. Finger 8 moved up to index 0, and its
        // delta is (60, 45) - (50, 50) = (10, -5); measured against the old index 0 it would be
        // (-40, -155).
        Assert.Equal((8, TouchPhase.Moved, new Vector2(10, -5)), (touch.fingerId, touch.phase, touch.deltaPosition));
    }

    [Fact]
    public void Mouse_delta_is_the_movement_since_the_previous_frame()
    {
        Step(s => s.MousePosition = new Vector2(100, 100));
        // The first position has nothing to be compared with, so the delta is zero and not (100,
        // 100).
        Assert.Equal(Vector2.Zero, input.MouseDelta);
        Step(s => s.MousePosition = new Vector2(103, 96));
        Assert.Equal(new Vector2(3, -4), input.MouseDelta);
        Assert.Equal(new Vector2(103, 96), input.MousePosition);
    }

    [Fact]
    public void Rebinding_changes_which_sources_drive_a_name()
    {
        // The new list replaces the old keys, so J, held in the next step, no longer fires.
        input.Rebind("Fire1", [Key.F]);
        Step(s => s.SetKey(Key.J, true));
        Assert.False(input.GetButton("Fire1"));
        Step(s => s.SetKey(Key.F, true));
        Assert.True(input.GetButtonDown("Fire1"));
        Step(s => s.SetGamepadButton(0, GamepadButton.South, true));
        Assert.True(input.GetButton("Fire1"));

        // The first list pushes the axis up and the second pushes it down, so H gives -1.
        input.Rebind("Horizontal", [Key.L], [Key.H]);
        Step(s =>
        {
            s.Clear();
            s.SetKey(Key.H, true);
        });
        Assert.Equal(-1f, input.GetAxisRaw("Horizontal"));

        // SetBinding accepts a name that does not exist yet, while Rebind throws for one, as
        // checked below.
        input.SetBinding(InputBinding.Button("Dash", [Key.LeftShift], [GamepadButton.West]));
        Step(s => s.SetKey(Key.LeftShift, true));
        Assert.True(input.GetButtonDown("Dash"));

        Assert.Throws<ArgumentException>(() => input.Rebind("Nope", [Key.Q]));

        input.ResetBindings();
        Step(s =>
        {
            s.Clear();
            s.SetKey(Key.J, true);
        });
        // J was taken from Fire1 at the start of the test, so it fires again only because the
        // defaults are back.
        Assert.True(input.GetButton("Fire1"));
        Assert.False(input.GetButton("Dash"));
    }

    [Fact]
    public void Rebinding_a_held_button_does_not_report_a_new_press()
    {
        Step(s => s.SetKey(Key.J, true));
        // The binding object is replaced while J is down. The held state has to outlast the
        // replacement, or the next frame would take the hold for a new press and fire again.
        input.SetBinding(InputBinding.Button("Fire1", [Key.J], []));
        Step();
        Assert.True(input.GetButton("Fire1"));
        Assert.False(input.GetButtonDown("Fire1"));
    }

    [Fact]
    public void A_binding_can_be_limited_to_one_gamepad()
    {
        var binding = InputBinding.Button("P2Fire", [], [GamepadButton.South]);
        // Limits the binding to the pad with index 1, so the same button on pad 0 is ignored.
        binding.gamepad = 1;
        input.SetBinding(binding);

        Step(s => s.SetGamepadButton(0, GamepadButton.South, true));
        Assert.False(input.GetButton("P2Fire"));
        Step(s => s.SetGamepadButton(1, GamepadButton.South, true));
        Assert.True(input.GetButton("P2Fire"));
    }

    [Fact]
    public void Bindings_survive_a_json_round_trip()
    {
        input.Rebind("Fire2", [Key.Q, Key.E]);
        var text = Json.ToJson(input.Bindings);

        var restored = new Input { Bindings = Json.FromJson<InputBindings>(text) };
        // Equal text after a second conversion shows that nothing which is written gets lost on
        // reading.
        Assert.Equal(text, Json.ToJson(restored.Bindings));

        // E is the second key of the new list, so this also shows that the list came back beyond
        // its first entry.
        snapshot.SetKey(Key.E, true);
        restored.Apply(snapshot, Frame);
        Assert.True(restored.GetButton("Fire2"));
        Assert.Equal(input.Bindings.bindings.Count, restored.Bindings.bindings.Count);
    }

    [Fact]
    public void Unknown_names_read_as_idle_and_are_remembered()
    {
        Step(s => s.SetKey(Key.Space, true));

        Assert.Equal(0f, input.GetAxis("Jump"));
        Assert.Equal(0f, input.GetAxisRaw("Jump"));
        Assert.False(input.GetButton("Jump"));
        Assert.False(input.GetButtonDown("Shoot"));
        Assert.False(input.GetButtonUp("Shoot"));
        // Each name is kept once however often it is asked for, here three times for Jump and
        // twice for Shoot. Sorting keeps the test independent of the order in which they are
        // stored.
        Assert.Equal(new[] { "Jump", "Shoot" }, input.UnknownNames.Order());

        // Defining the binding takes the name off the list, so the list holds names that are still
        // unbound.
        input.SetBinding(InputBinding.Button("Jump", [Key.Space], []));
        Assert.Equal(new[] { "Shoot" }, input.UnknownNames);
    }
}
