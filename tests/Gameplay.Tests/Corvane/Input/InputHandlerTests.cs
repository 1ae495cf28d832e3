/*
 * Checks how InputHandler turns the joystick, buttons, keys, gamepad and pointer into the static
 * PlayerInput values that the ship reads. The Level helper builds the optional controls and bomb,
 * then the handler, and last the level whose start-up connects them; a test then operates a device
 * through InputKit, steps and reads PlayerInput. Since PlayerInput is shared static state, some
 * tests put stale values into it first to prove they are overwritten. Further tests cover the
 * choice of input method, auto fire, and which controls the level UI is asked to show.
 */
using System.Numerics;
using Corvane;
using Shardfall.Engine;
using Shardfall.Gameplay.Tests.Corvane.Movers;
using Shardfall.Gameplay.Tests.Corvane.Trackers;

namespace Shardfall.Gameplay.Tests.Corvane.Input;

public sealed class InputHandlerTests : GameplayFixture
{
    private readonly InputKit kit;
    /// <summary>
    /// Stays null when a level is built without controls, so just the tests that create the UI may
    /// use it.
    /// </summary>
    private ScriptedLevelUI? levelUI;

    public InputHandlerTests()
    {
        kit = new InputKit(this);
    }

    /// <summary>A level with a ship at the origin, optionally a level UI with joystick and buttons and a bomb, and the input handler, all through the real start-up.</summary>
    private InputHandler Level(LevelInputMethod method, bool withControls = true, bool withBomb = false, AutoFire autoFire = AutoFire.Disabled, bool normalized = false)
    {
        if (withControls)
        {
            var joystick = kit.Joystick(100f, 700f, 200f);
            var fire = kit.Button("Fire", 400f, 800f, 100f, 100f);
            var bomb = kit.Button("Bomb", 400f, 650f, 100f, 100f);
            levelUI = Create<ScriptedLevelUI>("LevelUI", u =>
            {
                u.joystick = joystick;
                u.fire1 = fire;
                u.bomb = bomb;
            });
        }

        if (withBomb)
        {
            // A count of 0 is enough: it is the presence of a Bomb that makes the handler read the
            // bomb input, not the number left.
            Create<Bomb>("Bomb", b => b.bombsCount = 0);
        }

        var handler = Create<InputHandler>("InputHandler", h =>
        {
            h.inputMethod = method;
            h.autoFire = autoFire;
            h.isMovementNormalized = normalized;
        });
        // The level comes last because its start-up looks for the controls, the bomb and the
        // handler made above. The ship at the origin makes pointer distances equal to world
        // positions.
        TrackingKit.LevelWithShip(this, Vector2.Zero);
        return handler;
    }

    [Fact]
    public void Controls_steer_by_the_joystick()
    {
        Level(LevelInputMethod.Controls);

        // The joystick's centre lies at (200, 800) with a reach of 100, and screen y grows
        // downward. Dragging to (250, 760) therefore gives 50 / 100 = 0.5 and 40 / 100 = 0.4.
        levelUI!.joystick!.DragTo(new Vector2(250f, 760f));
        kit.Step();

        Vectors.Near(new Vector2(0.5f, 0.4f), PlayerInput.Direction);
    }

    [Fact]
    public void Controls_normalise_the_joystick_when_asked()
    {
        Level(LevelInputMethod.Controls, normalized: true);

        // The raw deflection is (0.3, 0.4) with length 0.5; dividing by that length gives (0.6,
        // 0.8).
        levelUI!.joystick!.DragTo(new Vector2(230f, 760f));
        kit.Step();

        Vectors.Near(new Vector2(0.6f, 0.8f), PlayerInput.Direction);
    }

    /// <summary>
    /// Opposite keys cancel out, and a diagonal has length 1, so each axis is 1 / √2, about 0.7071,
    /// though normalising is not switched on here.
    /// </summary>
    public static TheoryData<Key[], float, float> KeyboardAxes => new()
    {
        { [Key.Right], 1f, 0f },
        { [Key.A], -1f, 0f },
        { [Key.W], 0f, 1f },
        { [Key.Down, Key.Left], -0.70710677f, -0.70710677f },
        { [Key.Left, Key.Right], 0f, 0f },
        { [], 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(KeyboardAxes))]
    public void Controls_steer_by_the_keyboard_axes_while_the_joystick_is_centred(Key[] keys, float x, float y)
    {
        Level(LevelInputMethod.Controls);
        foreach (var key in keys)
        {
            kit.Key(key, true);
        }

        // Key axes ease in rather than jump, so enough steps are taken for them to reach their
        // full value.
        kit.Step(30);

        Vectors.Near(new Vector2(x, y), PlayerInput.Direction, 1e-4f);
    }

    [Fact]
    public void Controls_steer_by_the_gamepad_stick_without_any_level_ui()
    {
        Level(LevelInputMethod.Controls, withControls: false);

        kit.Input.SetGamepadAxis(0, GamepadAxis.LeftX, 1f);
        kit.Input.SetGamepadAxis(0, GamepadAxis.LeftY, -1f);
        kit.Step(2);

        // The stick's corner (1, -1) has length √2 and is cut back to length 1, so diagonals are
        // no faster than straight flight.
        Vectors.Near(Vector2.Normalize(new Vector2(1f, -1f)), PlayerInput.Direction, 1e-4f);
    }

    [Fact]
    public void An_off_centre_joystick_wins_over_the_keys()
    {
        Level(LevelInputMethod.Controls);
        kit.Key(Key.Left, true);

        // Left is held the whole time, so an x of 0 proves that the joystick replaces the keys and
        // is not added to them.
        levelUI!.joystick!.DragTo(new Vector2(200f, 750f));
        kit.Step(30);

        Vectors.Near(new Vector2(0f, 0.5f), PlayerInput.Direction);
    }

    [Fact]
    public void The_ship_flies_where_the_keys_steer_it()
    {
        var template = Template("Ship", ProjectLayers.Player);
        template.AddComponent<PlayerMover>(m =>
        {
            m.speed = 6f;
            m.maxSpeed = 6f;
        });
        var shipTemplate = template.AddComponent<Player>(p => p.health = 10f);
        Create<InputHandler>("InputHandler");
        // The global prefix is needed because Corvane alone would resolve to the test namespace of
        // that name. The level makes its own ship from the template, which is why the position is
        // read from PlayerComp below.
        var level = Create<global::Corvane.Level>("Level", l => l.playerComp = shipTemplate);
        kit.Step();

        // The axis eases in over a third of a second, then the ship flies at its full 6 units per second.
        kit.Key(Key.D, true);
        kit.Step(90);

        var ship = level.PlayerComp!.Transform.Position;
        // Nine units are 1.5 seconds at full speed; the lower bound leaves room for the easing.
        Assert.InRange(ship.X, 7.5f, 9f);
        Assert.Equal(0f, ship.Y, 4);
    }

    /// <summary>
    /// The focused ranges are half of the free ones. A trigger at 0.6 slows the ship as much as one
    /// at 1, and 0.3 does nothing, so focus is a switch with a threshold and not a gradual brake.
    /// </summary>
    [Theory]
    [InlineData("none", 7.5f, 9f, false)]
    [InlineData("shift", 3.75f, 4.5f, true)]
    [InlineData("trigger", 3.75f, 4.5f, true)]
    [InlineData("half trigger", 3.75f, 4.5f, true)]
    [InlineData("light trigger", 7.5f, 9f, false)]
    public void Holding_focus_halves_the_ships_speed_and_shows_its_hit_box(string focus, float min, float max, bool shown)
    {
        var template = Template("Ship", ProjectLayers.Player);
        template.AddComponent<PlayerMover>(m =>
        {
            m.speed = 6f;
            m.maxSpeed = 6f;
        });
        // The marker is a child of the template, so the ship made from it carries its own copy.
        // The test reads that copy through GetChild(0), not this object.
        var marker = Runtime.CreateTemplate("Hitbox");
        marker.Transform.SetParent(template.Transform, false);
        template.AddComponent<FocusHitbox>(f => f.marker = marker);
        var shipTemplate = template.AddComponent<Player>(p => p.health = 10f);
        Create<InputHandler>("InputHandler");
        var level = Create<global::Corvane.Level>("Level", l => l.playerComp = shipTemplate);
        kit.Step();
        var hitbox = level.PlayerComp!.Transform.GetChild(0).SceneObject;
        Assert.False(hitbox.ActiveSelf);

        kit.Key(Key.LeftShift, focus == "shift");
        kit.Input.SetGamepadAxis(0, GamepadAxis.LeftTrigger, focus switch { "trigger" => 1f, "half trigger" => 0.6f, "light trigger" => 0.3f, _ => 0f });
        kit.Key(Key.D, true);
        kit.Step(90);

        Assert.InRange(level.PlayerComp.Transform.Position.X, min, max);
        Assert.Equal(shown, hitbox.ActiveSelf);

        // Both focus inputs are released while D stays down, so hiding the hit box depends on
        // focus and not on the ship standing still.
        kit.Key(Key.LeftShift, false);
        kit.Input.SetGamepadAxis(0, GamepadAxis.LeftTrigger, 0f);
        kit.Step();
        Assert.False(hitbox.ActiveSelf);
    }

    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    public void Controls_fire_with_the_fire_button_or_the_fire_key(bool button, bool key, bool expected)
    {
        Level(LevelInputMethod.Controls);
        if (button)
        {
            levelUI!.fire1!.Press();
        }

        kit.Key(Key.J, key);
        kit.Step();

        Assert.Equal(expected, PlayerInput.IsFire1Pressed);
    }

    [Theory]
    [InlineData(LevelInputMethod.Controls, false, false, false)]
    [InlineData(LevelInputMethod.Controls, true, false, true)]
    [InlineData(LevelInputMethod.Controls, false, true, true)]
    [InlineData(LevelInputMethod.Pointer, false, false, false)]
    [InlineData(LevelInputMethod.Pointer, true, false, true)]
    [InlineData(LevelInputMethod.Pointer, false, true, true)]
    public void With_a_bomb_the_bomb_button_or_the_bomb_key_fires_it_whatever_the_method(LevelInputMethod method, bool button, bool key, bool expected)
    {
        // The bomb flag is read apart from the steering method, so the expectations for Pointer
        // and Controls are the same.
        Level(method, withBomb: true);
        if (button)
        {
            levelUI!.bomb!.Press();
        }

        kit.Key(Key.K, key);
        kit.Step();

        Assert.Equal(expected, PlayerInput.IsFire2Pressed);
    }

    [Fact]
    public void With_a_bomb_but_no_bomb_button_the_flag_follows_the_key_and_is_not_kept_from_earlier()
    {
        Level(LevelInputMethod.Controls, withControls: false, withBomb: true);
        // The stale true shows that the handler writes the flag each step even with no button to
        // read. X then serves as a second bomb key beside K.
        PlayerInput.IsFire2Pressed = true;

        kit.Step();
        Assert.False(PlayerInput.IsFire2Pressed);

        kit.Key(Key.X, true);
        kit.Step();
        Assert.True(PlayerInput.IsFire2Pressed);
    }

    [Fact]
    public void Without_a_bomb_the_bomb_flag_is_cleared_rather_than_kept_from_earlier()
    {
        Level(LevelInputMethod.Controls);
        // The first step gets the level running; only then is the flag set, with button and key
        // both held. With no Bomb in the scene neither may count, and the old value has to go as
        // well.
        kit.Step();
        PlayerInput.IsFire2Pressed = true;
        levelUI!.bomb!.Press();
        kit.Key(Key.K, true);

        kit.Step();

        Assert.False(PlayerInput.IsFire2Pressed);
    }

    [Fact]
    public void A_new_input_handler_starts_from_released_input()
    {
        PlayerInput.Direction = new Vector2(3f, 3f);
        PlayerInput.IsFire1Pressed = PlayerInput.IsFire2Pressed = PlayerInput.IsCancelPressed = true;

        // Creation alone must reset the static values, as no step follows before the checks.
        // Otherwise input held at the end of one level would leak into the next.
        Create<InputHandler>("InputHandler");

        Assert.Equal(Vector2.Zero, PlayerInput.Direction);
        Assert.False(PlayerInput.IsFire1Pressed || PlayerInput.IsFire2Pressed || PlayerInput.IsCancelPressed);
    }

    [Fact]
    public void Hidden_controls_read_as_released_until_shown_again()
    {
        var handler = Level(LevelInputMethod.Controls, withBomb: true);
        // These inputs stay held through hiding and showing. While hidden even the K key is
        // ignored; afterwards the same state is read again without a new press, and (300 - 200) /
        // 100 = 1 gives a full push to the right.
        levelUI!.joystick!.DragTo(new Vector2(300f, 800f));
        levelUI.fire1!.Press();
        kit.Key(Key.K, true);

        handler.ResetVirtualInput();
        kit.Step();
        Assert.Equal(Vector2.Zero, PlayerInput.Direction);
        Assert.False(PlayerInput.IsFire1Pressed);
        Assert.False(PlayerInput.IsFire2Pressed);

        handler.ReactivateMobileControls();
        kit.Step();
        Assert.Equal(Vector2.UnitX, PlayerInput.Direction);
        Assert.True(PlayerInput.IsFire1Pressed);
        Assert.True(PlayerInput.IsFire2Pressed);
    }

    [Theory]
    [InlineData(LevelInputMethod.Controls)]
    [InlineData(LevelInputMethod.Pointer)]
    public void Cancel_is_set_on_the_frame_it_goes_down(LevelInputMethod method)
    {
        var handler = Level(method);
        // The controls are hidden first to show that cancel is still read then. The key stays down
        // for the second step, where the flag must be false again.
        handler.ResetVirtualInput();

        kit.Key(Key.Escape, true);
        kit.Step();
        Assert.True(PlayerInput.IsCancelPressed);

        kit.Step();
        Assert.False(PlayerInput.IsCancelPressed);
    }

    [Fact]
    public void Pointer_without_a_touch_gives_no_direction_and_no_fire()
    {
        Level(LevelInputMethod.Pointer);
        kit.AddCamera();

        // The mouse is far from the ship but not held, so its position alone must neither steer
        // nor fire.
        kit.Mouse(new Vector2(500f, 100f), held: false);

        Assert.Equal(Vector2.Zero, PlayerInput.Direction);
        Assert.False(PlayerInput.IsFire1Pressed);
    }

    [Fact]
    public void Pointer_steers_by_the_world_distance_to_the_held_mouse_and_fires_while_held()
    {
        Level(LevelInputMethod.Pointer, withControls: false);
        var camera = kit.AddCamera();
        var at = new Vector2(500f, 100f);

        kit.Mouse(at, held: true);

        var world = camera.ScreenToWorldPoint(new Vector3(at, 0f));
        Vectors.Near(new Vector2(world.X, world.Y), PlayerInput.Direction, 1e-4f);
        // This guards the comparison above: if the camera mapped the point to the origin, a zero
        // direction would pass unnoticed.
        Assert.True(world.X > 2f && world.Y > 3f, $"point {world}");
        Assert.True(PlayerInput.IsFire1Pressed);
    }

    [Fact]
    public void Pointer_offset_and_dead_zone_apply_per_axis_and_the_threshold_itself_is_not_zeroed()
    {
        var handler = Level(LevelInputMethod.Pointer, withControls: false);
        handler.pointerOffset = new Vector2(0.2f, 0.1f);
        kit.AddCamera();

        // The screen's centre maps to the ship's position, so the direction is the offset alone,
        // (0.2, 0.1). The dead zone is applied to each axis by itself: y is zeroed, while x sits
        // on the threshold and is kept.
        kit.Mouse(new Vector2(270f, 480f), held: true);

        Assert.Equal(new Vector2(0.2f, 0f), PlayerInput.Direction);
    }

    [Fact]
    public void Pointer_direction_is_normalised_when_asked()
    {
        Level(LevelInputMethod.Pointer, withControls: false, normalized: true);
        kit.AddCamera();

        // The middle of the right edge lies straight to the right of the ship, so the long
        // distance shrinks to a unit vector along x.
        kit.Mouse(new Vector2(540f, 480f), held: true);

        Vectors.Near(Vector2.UnitX, PlayerInput.Direction, 1e-4f);
    }

    [Fact]
    public void Pointer_without_a_ship_gives_no_direction_but_still_fires()
    {
        // The handler is created without the Level helper, so there is no ship to measure from.
        // Firing needs no ship and still follows the held mouse.
        Create<InputHandler>("InputHandler", h => h.inputMethod = LevelInputMethod.Pointer);
        kit.AddCamera();

        kit.Mouse(new Vector2(500f, 100f), held: true);

        Assert.Equal(Vector2.Zero, PlayerInput.Direction);
        Assert.True(PlayerInput.IsFire1Pressed);
    }

    [Fact]
    public void By_game_manager_follows_the_saved_method_every_frame()
    {
        var settings = new GameSettings { CurrentInputMehtod = InputMethod.Pointer };
        Create<GameManager>("GameManager").CurrentGameSettings = settings;
        var handler = Level(LevelInputMethod.ByGameManager);
        Assert.Equal(LevelInputMethod.Pointer, handler.CurrentInputMethod);
        Assert.Equal([(false, false, false)], levelUI!.shown);

        // The live settings object is changed in mid-level and the handler picks it up by itself.
        // The UI is not asked again, so its list keeps the one entry from the start.
        settings.CurrentInputMehtod = InputMethod.Controls;
        kit.Key(Key.Right, true);
        kit.Step(30);

        Assert.Equal(LevelInputMethod.Controls, handler.CurrentInputMethod);
        Vectors.Near(Vector2.UnitX, PlayerInput.Direction, 1e-4f);
        Assert.Single(levelUI.shown);
    }

    [Fact]
    public void By_game_manager_without_saved_settings_uses_the_controls()
    {
        // No GameManager exists here, so there are no settings to follow and Controls is the
        // fallback.
        var handler = Level(LevelInputMethod.ByGameManager);

        Assert.Equal(LevelInputMethod.Controls, handler.CurrentInputMethod);
    }

    /// <summary>
    /// Disabled and Enabled override the saved setting; ByGameManager takes it over as it is.
    /// </summary>
    [Theory]
    [InlineData(AutoFire.Disabled, true, false)]
    [InlineData(AutoFire.Enabled, false, true)]
    [InlineData(AutoFire.ByGameManager, true, true)]
    [InlineData(AutoFire.ByGameManager, false, false)]
    public void Auto_fire_is_published_when_the_level_input_starts(AutoFire autoFire, bool saved, bool expected)
    {
        Create<GameManager>("GameManager").CurrentGameSettings = new GameSettings { IsAutoFiring = saved };

        var handler = Level(LevelInputMethod.Controls, autoFire: autoFire);

        Assert.Equal(expected, handler.IsAutoFireEnabled);
        Assert.Equal(expected, PlayerInput.IsAutoFireEnabled);
    }

    /// <summary>
    /// The fire button is needed just with Controls and without auto fire, since a held pointer
    /// fires by itself. The bomb button depends on whether a bomb exists, whatever the method.
    /// </summary>
    [Theory]
    [InlineData(LevelInputMethod.Controls, AutoFire.Disabled, false, true, true, false)]
    [InlineData(LevelInputMethod.Controls, AutoFire.Enabled, true, true, false, true)]
    [InlineData(LevelInputMethod.Pointer, AutoFire.Disabled, true, false, false, true)]
    [InlineData(LevelInputMethod.Pointer, AutoFire.Enabled, false, false, false, false)]
    public void The_level_ui_is_asked_for_the_controls_the_method_needs(
        LevelInputMethod method, AutoFire autoFire, bool bomb, bool controls, bool fire, bool bombButton)
    {
        Level(method, withBomb: bomb, autoFire: autoFire);

        Assert.Equal([(controls, fire, bombButton)], levelUI!.shown);
    }

    [Fact]
    public void The_level_input_starts_up_in_stage_four_between_the_player_placement_and_the_level_ui()
    {
        var seen = new List<(int Stage, bool AutoFire, int Shown)>();
        // The probes must be subscribed before the level runs its stages. They read levelUI when
        // they are called, since it is still null at this point. Nothing is published at stage 3
        // and both results are there at stage 5, which leaves stage 4 for the handler.
        var initializer = Initializer.Instance;
        initializer.SubscribeToStage(() => seen.Add((3, PlayerInput.IsAutoFireEnabled, levelUI!.shown.Count)), 3);
        initializer.SubscribeToStage(() => seen.Add((5, PlayerInput.IsAutoFireEnabled, levelUI!.shown.Count)), 5);

        Level(LevelInputMethod.Controls, autoFire: AutoFire.Enabled);

        Assert.Equal([(3, false, 0), (5, true, 1)], seen);
    }

    [Fact]
    public void Without_a_level_nothing_is_exposed_and_the_controls_are_not_taken()
    {
        var joystick = kit.Joystick(100f, 700f, 200f);
        levelUI = Create<ScriptedLevelUI>("LevelUI", u => u.joystick = joystick);
        Create<InputHandler>("InputHandler", h => h.autoFire = AutoFire.Enabled);
        kit.Step();

        // The joystick is pushed fully to the right and auto fire is enabled, so the zero
        // direction and the false flag come from the missing level and not from idle input.
        joystick.DragTo(new Vector2(300f, 800f));
        kit.Step();

        Assert.Empty(levelUI.shown);
        Assert.False(PlayerInput.IsAutoFireEnabled);
        Assert.Equal(Vector2.Zero, PlayerInput.Direction);
        Assert.Empty(Warnings);
    }
}
