namespace Shardfall.Engine;

/// <summary>
/// One named axis or button and every source that drives it. A plain record (public fields), so a
/// binding table can be saved and loaded with <see cref="Json"/>.
/// <para>
/// Digital sources give -1, 0 or 1: any positive source held counts +1, any negative source held
/// counts -1 (both cancel out). Analog sources (gamepad axes) give their value with the dead zone
/// removed and the rest rescaled to reach 1. The raw value is whichever is larger in magnitude. The
/// button is held while any positive digital source is held or a positive analog value reaches one half.
/// </para>
/// </summary>
public sealed class InputBinding
{
    public string name = "";

    public List<Key> positiveKeys = new();
    public List<Key> negativeKeys = new();
    public List<MouseButton> positiveMouseButtons = new();
    public List<GamepadButton> positiveButtons = new();
    public List<GamepadButton> negativeButtons = new();

    /// <summary>Analog gamepad axes; stick axes are positive right and up.</summary>
    public List<GamepadAxis> axes = new();

    /// <summary>Which gamepad drives the binding: 0 to 3, or -1 for any connected pad.</summary>
    public int gamepad = -1;

    /// <summary>Analog values whose magnitude is below this read as 0.</summary>
    public float deadZone = 0.2f;

    /// <summary>Units per second the smoothed value moves towards a held digital direction.</summary>
    public float sensitivity = 3f;

    /// <summary>Units per second the smoothed value falls back to 0 when no digital source is held.</summary>
    public float gravity = 3f;

    /// <summary>When set, pressing the opposite direction first drops the smoothed value to 0.</summary>
    public bool snap = true;

    /// <summary>Flips the sign of the axis (raw and smoothed).</summary>
    public bool invert;

    public InputBinding()
    {
    }

    public InputBinding(string name)
    {
        this.name = name;
    }

    /// <summary>A button-like binding: no smoothing to speak of, the value jumps to 0 or 1.</summary>
    public static InputBinding Button(string name, Key[] keys, GamepadButton[] buttons) => new(name)
    {
        positiveKeys = new List<Key>(keys),
        positiveButtons = new List<GamepadButton>(buttons),
        sensitivity = 1000f,
        gravity = 1000f,
    };

    /// <summary>An axis driven by key pairs, pad button pairs and analog axes, smoothed at 3 units per second.</summary>
    public static InputBinding Axis(
        string name, Key[] negativeKeys, Key[] positiveKeys, GamepadButton[] negativeButtons, GamepadButton[] positiveButtons, GamepadAxis[] axes) => new(name)
    {
        negativeKeys = new List<Key>(negativeKeys),
        positiveKeys = new List<Key>(positiveKeys),
        negativeButtons = new List<GamepadButton>(negativeButtons),
        positiveButtons = new List<GamepadButton>(positiveButtons),
        axes = new List<GamepadAxis>(axes),
    };

    /// <summary>A deep copy, so edits to the copy do not reach the original.</summary>
    public InputBinding Clone() => new(name)
    {
        positiveKeys = new List<Key>(positiveKeys ?? new()),
        negativeKeys = new List<Key>(negativeKeys ?? new()),
        positiveMouseButtons = new List<MouseButton>(positiveMouseButtons ?? new()),
        positiveButtons = new List<GamepadButton>(positiveButtons ?? new()),
        negativeButtons = new List<GamepadButton>(negativeButtons ?? new()),
        axes = new List<GamepadAxis>(axes ?? new()),
        gamepad = gamepad,
        deadZone = deadZone,
        sensitivity = sensitivity,
        gravity = gravity,
        snap = snap,
        invert = invert,
    };
}

/// <summary>A table of named bindings; a plain record so settings can save it with <see cref="Json"/>.</summary>
public sealed class InputBindings
{
    public List<InputBinding> bindings = new();

    /// <summary>
    /// The default table (also listed in the README):
    /// <list type="bullet">
    /// <item>Horizontal: Left/A negative, Right/D positive; pad DPadLeft/DPadRight and stick LeftX.</item>
    /// <item>Vertical: Down/S negative, Up/W positive; pad DPadDown/DPadUp and stick LeftY (up positive).</item>
    /// <item>Fire1: J, Space, LeftControl; pad South, RightShoulder. The mouse is not bound: it is the touch.</item>
    /// <item>Fire2: K, LeftAlt, X; pad East, LeftShoulder.</item>
    /// <item>Submit: Enter, Space; pad South.</item>
    /// <item>Cancel: Escape, Backspace; pad Start, Back (East is the bomb).</item>
    /// <item>Focus: LeftShift; pad left trigger (both shoulders already fire and bomb).</item>
    /// <item>Ability: L, E; pad North (the skills' special abilities).</item>
    /// </list>
    /// Axes smooth at 3 units per second with snap; buttons jump. Analog dead zone 0.2, any pad.
    /// </summary>
    public static InputBindings CreateDefault() => new()
    {
        bindings =
        {
            InputBinding.Axis(
                "Horizontal",
                [Key.Left, Key.A],
                [Key.Right, Key.D],
                [GamepadButton.DPadLeft],
                [GamepadButton.DPadRight],
                [GamepadAxis.LeftX]),
            InputBinding.Axis(
                "Vertical",
                [Key.Down, Key.S],
                [Key.Up, Key.W],
                [GamepadButton.DPadDown],
                [GamepadButton.DPadUp],
                [GamepadAxis.LeftY]),
            InputBinding.Button("Fire1", [Key.J, Key.Space, Key.LeftControl], [GamepadButton.South, GamepadButton.RightShoulder]),
            InputBinding.Button("Fire2", [Key.K, Key.LeftAlt, Key.X], [GamepadButton.East, GamepadButton.LeftShoulder]),
            InputBinding.Button("Submit", [Key.Enter, Key.Space], [GamepadButton.South]),
            InputBinding.Button("Cancel", [Key.Escape, Key.Backspace], [GamepadButton.Start, GamepadButton.Back]),
            FocusButton(),
            InputBinding.Button("Ability", [Key.L, Key.E], [GamepadButton.North]),
        },
    };

    private static InputBinding FocusButton()
    {
        var focus = InputBinding.Button("Focus", [Key.LeftShift], []);
        focus.axes.Add(GamepadAxis.LeftTrigger);
        return focus;
    }

    /// <summary>The binding with this name, or null.</summary>
    public InputBinding? Find(string name)
    {
        foreach (var binding in bindings)
        {
            if (binding is not null && binding.name == name)
            {
                return binding;
            }
        }

        return null;
    }

    public InputBindings Clone()
    {
        var copy = new InputBindings();
        foreach (var binding in bindings)
        {
            if (binding is not null)
            {
                copy.bindings.Add(binding.Clone());
            }
        }

        return copy;
    }
}
