using System.Numerics;

namespace Shardfall.Engine;

/// <summary>
/// The frame's input: keyboard, mouse, touches, gamepads and named axes and buttons. The runtime calls
/// <see cref="Apply"/> once per frame with the host's snapshot; every query then answers for that frame,
/// "Down"/"Up" meaning pressed/released since the previous frame. Nothing here allocates per frame.
/// <para>
/// When the snapshot has no real touches, the left mouse button stands in for one touch (finger 0):
/// Began on press, Moved or Stationary while held, Ended on release, Canceled when the mouse goes away
/// while held.
/// </para>
/// <para>
/// Named queries with a name that has no binding return 0 or false so play goes on; the name is kept in
/// <see cref="UnknownNames"/> for tests and diagnostics.
/// </para>
/// </summary>
public sealed class Input
{
    /// <summary>A positive analog value at least this large holds the binding's button.</summary>
    public const float AnalogButtonThreshold = 0.5f;

    private readonly HashSet<string> unknownNames = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> bindingIndex = new(StringComparer.Ordinal);
    private readonly Touch[] touches = new Touch[InputLimits.Touches];
    private readonly int[] previousTouchIds = new int[InputLimits.Touches];
    private readonly Vector2[] previousTouchPositions = new Vector2[InputLimits.Touches];

    private InputSnapshot current = new();
    private InputSnapshot previous = new();
    private bool applied;
    private int touchCount;
    private int previousTouchCount;
    private bool mouseTouchActive;
    private Vector2 mouseTouchPosition;
    private bool anyKey;
    private bool anyKeyDown;

    private InputBindings bindings;
    private InputBinding[] active = Array.Empty<InputBinding>();
    private BindingState[] states = Array.Empty<BindingState>();

    public Input()
    {
        bindings = InputBindings.CreateDefault();
        RefreshBindings();
    }

    /// <summary>
    /// The live binding table. Setting it replaces every binding. After adding, removing or renaming
    /// bindings inside the table, call <see cref="RefreshBindings"/>; edits to a binding's source lists
    /// and tuning take effect at the next frame without it.
    /// </summary>
    public InputBindings Bindings
    {
        get => bindings;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            bindings = value;
            RefreshBindings();
        }
    }

    /// <summary>Axis and button names that were asked for but have no binding.</summary>
    public IReadOnlyCollection<string> UnknownNames => unknownNames;

    public Vector2 MousePosition => current.MousePosition;

    /// <summary>Mouse movement since the previous frame; zero on the first frame and while the mouse is absent.</summary>
    public Vector2 MouseDelta { get; private set; }

    public Vector2 MouseWheel => current.MouseWheel;

    public bool MousePresent => current.MousePresent;

    /// <summary>True while any key, mouse button or gamepad button is held.</summary>
    public bool AnyKey => anyKey;

    /// <summary>True in the frame any key, mouse button or gamepad button was pressed.</summary>
    public bool AnyKeyDown => anyKeyDown;

    public string TypedText => current.TypedText;

    public int ScreenWidth => current.ScreenWidth;

    public int ScreenHeight => current.ScreenHeight;

    public int TouchCount => touchCount;

    /// <summary>
    /// Takes this frame's snapshot (copied, so the host may reuse it) and advances edges, touches and the
    /// smoothed axes by <paramref name="unscaledDelta"/> seconds.
    /// </summary>
    internal void Apply(InputSnapshot snapshot, float unscaledDelta)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        (previous, current) = (current, previous);
        current.CopyFrom(snapshot);
        if (!applied)
        {
            previous.MousePosition = current.MousePosition;
            previous.MousePresent = current.MousePresent;
        }

        MouseDelta = current.MousePresent && previous.MousePresent ? current.MousePosition - previous.MousePosition : Vector2.Zero;
        applied = true;

        UpdateAnyKey();
        UpdateTouches();
        UpdateBindings(unscaledDelta > 0f && float.IsFinite(unscaledDelta) ? unscaledDelta : 0f);
    }

    public bool GetKey(Key key) => current.GetKey(key);

    public bool GetKeyDown(Key key) => current.GetKey(key) && !previous.GetKey(key);

    public bool GetKeyUp(Key key) => !current.GetKey(key) && previous.GetKey(key);

    public bool GetMouseButton(MouseButton button) => current.GetMouseButton(button);

    public bool GetMouseButtonDown(MouseButton button) => current.GetMouseButton(button) && !previous.GetMouseButton(button);

    public bool GetMouseButtonUp(MouseButton button) => !current.GetMouseButton(button) && previous.GetMouseButton(button);

    /// <summary>0 = left, 1 = right, 2 = middle; other numbers read as released.</summary>
    public bool GetMouseButton(int button) => GetMouseButton((MouseButton)button);

    public bool GetMouseButtonDown(int button) => GetMouseButtonDown((MouseButton)button);

    public bool GetMouseButtonUp(int button) => GetMouseButtonUp((MouseButton)button);

    public Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)touchCount)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"There are {touchCount} touches this frame.");
        }

        return touches[index];
    }

    public bool IsGamepadConnected(int pad) => current.IsGamepadConnected(pad);

    public bool GetGamepadButton(int pad, GamepadButton button) => current.GetGamepadButton(pad, button);

    public bool GetGamepadButtonDown(int pad, GamepadButton button) =>
        current.GetGamepadButton(pad, button) && !previous.GetGamepadButton(pad, button);

    public bool GetGamepadButtonUp(int pad, GamepadButton button) =>
        !current.GetGamepadButton(pad, button) && previous.GetGamepadButton(pad, button);

    /// <summary>The axis as the host reported it, without dead zone (sticks: up and right positive).</summary>
    public float GetGamepadAxis(int pad, GamepadAxis axis) => current.GetGamepadAxis(pad, axis);

    /// <summary>The smoothed value of a named axis, in [-1, 1].</summary>
    public float GetAxis(string name) => TryFind(name, out var i) ? states[i].Value : 0f;

    /// <summary>The unsmoothed value: -1, 0 or 1 from keys and buttons, analog from sticks past the dead zone.</summary>
    public float GetAxisRaw(string name) => TryFind(name, out var i) ? states[i].Raw : 0f;

    public bool GetButton(string name) => TryFind(name, out var i) && states[i].Held;

    public bool GetButtonDown(string name) => TryFind(name, out var i) && states[i].Held && !states[i].WasHeld;

    public bool GetButtonUp(string name) => TryFind(name, out var i) && !states[i].Held && states[i].WasHeld;

    /// <summary>Adds the binding, or replaces the one with the same name. The object itself is kept, not a copy.</summary>
    public void SetBinding(InputBinding binding)
    {
        ArgumentNullException.ThrowIfNull(binding);
        if (string.IsNullOrEmpty(binding.name))
        {
            throw new ArgumentException("An input binding needs a name.", nameof(binding));
        }

        var list = bindings.bindings;
        var replaced = false;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is not null && list[i].name == binding.name)
            {
                list[i] = binding;
                replaced = true;
                break;
            }
        }

        if (!replaced)
        {
            list.Add(binding);
        }

        RefreshBindings();
    }

    /// <summary>Replaces the keyboard sources of a binding; its mouse and gamepad sources stay.</summary>
    /// <exception cref="ArgumentException">No binding has that name.</exception>
    public void Rebind(string name, IEnumerable<Key> positiveKeys, IEnumerable<Key>? negativeKeys = null)
    {
        ArgumentNullException.ThrowIfNull(positiveKeys);
        var binding = Require(name);
        binding.positiveKeys = new List<Key>(positiveKeys);
        binding.negativeKeys = new List<Key>(negativeKeys ?? Array.Empty<Key>());
    }

    /// <summary>Replaces the gamepad button sources of a binding; its keys and analog axes stay.</summary>
    /// <exception cref="ArgumentException">No binding has that name.</exception>
    public void Rebind(string name, IEnumerable<GamepadButton> positiveButtons, IEnumerable<GamepadButton>? negativeButtons = null)
    {
        ArgumentNullException.ThrowIfNull(positiveButtons);
        var binding = Require(name);
        binding.positiveButtons = new List<GamepadButton>(positiveButtons);
        binding.negativeButtons = new List<GamepadButton>(negativeButtons ?? Array.Empty<GamepadButton>());
    }

    /// <summary>Goes back to <see cref="InputBindings.CreateDefault"/>.</summary>
    public void ResetBindings() => Bindings = InputBindings.CreateDefault();

    /// <summary>
    /// Re-reads the binding table's names. The state of names that survive (held, smoothed value) is kept,
    /// so rebinding a held button does not report a fresh press.
    /// </summary>
    public void RefreshBindings()
    {
        var list = new List<InputBinding>();
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var binding in bindings.bindings)
        {
            if (binding is null || string.IsNullOrEmpty(binding.name) || index.ContainsKey(binding.name))
            {
                continue;
            }

            index.Add(binding.name, list.Count);
            list.Add(binding);
        }

        var newStates = new BindingState[list.Count];
        for (var i = 0; i < list.Count; i++)
        {
            if (bindingIndex.TryGetValue(list[i].name, out var old))
            {
                newStates[i] = states[old];
            }
        }

        bindingIndex.Clear();
        foreach (var (name, i) in index)
        {
            bindingIndex.Add(name, i);
            unknownNames.Remove(name);
        }

        active = list.ToArray();
        states = newStates;
    }

    private InputBinding Require(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!bindingIndex.TryGetValue(name, out var i))
        {
            throw new ArgumentException($"Input binding '{name}' is not set up.", nameof(name));
        }

        return active[i];
    }

    private bool TryFind(string name, out int index)
    {
        if (name is not null && bindingIndex.TryGetValue(name, out index))
        {
            return true;
        }

        if (name is not null)
        {
            unknownNames.Add(name);
        }

        index = -1;
        return false;
    }

    private void UpdateAnyKey()
    {
        var held = current.AnyKeyHeld();
        var down = false;
        if (held)
        {
            for (var k = 1; k < InputLimits.KeyCount && !down; k++)
            {
                down = current.GetKey((Key)k) && !previous.GetKey((Key)k);
            }
        }

        for (var b = 0; b < InputLimits.MouseButtonCount; b++)
        {
            var now = current.GetMouseButton((MouseButton)b);
            held |= now;
            down |= now && !previous.GetMouseButton((MouseButton)b);
        }

        for (var pad = 0; pad < InputSnapshot.MaxGamepads; pad++)
        {
            for (var b = 0; b < InputLimits.GamepadButtonCount; b++)
            {
                var now = current.GetGamepadButton(pad, (GamepadButton)b);
                held |= now;
                down |= now && !previous.GetGamepadButton(pad, (GamepadButton)b);
            }
        }

        anyKey = held;
        anyKeyDown = down;
    }

    private void UpdateTouches()
    {
        previousTouchCount = touchCount;
        for (var i = 0; i < touchCount; i++)
        {
            previousTouchIds[i] = touches[i].fingerId;
            previousTouchPositions[i] = touches[i].position;
        }

        touchCount = 0;
        var real = current.Touches;
        if (real.Count > 0)
        {
            mouseTouchActive = false;
            for (var i = 0; i < real.Count && touchCount < touches.Length; i++)
            {
                var point = real[i];
                touches[touchCount++] = new Touch
                {
                    fingerId = point.Id,
                    position = point.Position,
                    deltaPosition = point.Phase == TouchPhase.Began ? Vector2.Zero : point.Position - PreviousTouchPosition(point.Id, point.Position),
                    phase = point.Phase,
                };
            }

            return;
        }

        var held = current.MousePresent && current.GetMouseButton(MouseButton.Left);
        var position = current.MousePosition;
        if (held)
        {
            var delta = mouseTouchActive ? position - mouseTouchPosition : Vector2.Zero;
            var phase = !mouseTouchActive ? TouchPhase.Began : delta != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary;
            touches[touchCount++] = new Touch { fingerId = 0, position = position, deltaPosition = delta, phase = phase };
            mouseTouchActive = true;
            mouseTouchPosition = position;
        }
        else if (mouseTouchActive)
        {
            var present = current.MousePresent;
            var end = present ? position : mouseTouchPosition;
            touches[touchCount++] = new Touch
            {
                fingerId = 0,
                position = end,
                deltaPosition = end - mouseTouchPosition,
                phase = present ? TouchPhase.Ended : TouchPhase.Canceled,
            };
            mouseTouchActive = false;
        }
    }

    private Vector2 PreviousTouchPosition(int id, Vector2 fallback)
    {
        for (var i = 0; i < previousTouchCount; i++)
        {
            if (previousTouchIds[i] == id)
            {
                return previousTouchPositions[i];
            }
        }

        return fallback;
    }

    private void UpdateBindings(float delta)
    {
        for (var i = 0; i < active.Length; i++)
        {
            var binding = active[i];
            ref var state = ref states[i];

            var positive = AnyKeyIn(binding.positiveKeys) || AnyMouseButton(binding.positiveMouseButtons) || AnyPadButton(binding, binding.positiveButtons);
            var negative = AnyKeyIn(binding.negativeKeys) || AnyPadButton(binding, binding.negativeButtons);
            float digital = (positive ? 1 : 0) - (negative ? 1 : 0);
            var analog = StrongestAnalog(binding);
            var analogWins = MathF.Abs(analog) > MathF.Abs(digital);

            state.WasHeld = state.Held;
            state.Held = positive || analog >= AnalogButtonThreshold;

            var sign = binding.invert ? -1f : 1f;
            state.Raw = sign * (analogWins ? analog : digital);

            if (analogWins)
            {
                state.Value = state.Raw;
                state.AnalogDriven = true;
            }
            else if (digital != 0f)
            {
                var target = sign * digital;
                if (binding.snap && state.Value * target < 0f)
                {
                    state.Value = 0f;
                }

                state.Value = MoveTowards(state.Value, target, binding.sensitivity * delta);
                state.AnalogDriven = false;
            }
            else if (state.AnalogDriven)
            {
                state.Value = 0f;
                state.AnalogDriven = false;
            }
            else
            {
                state.Value = MoveTowards(state.Value, 0f, binding.gravity * delta);
            }
        }
    }

    private bool AnyKeyIn(List<Key>? keys)
    {
        if (keys is null)
        {
            return false;
        }

        for (var i = 0; i < keys.Count; i++)
        {
            if (current.GetKey(keys[i]))
            {
                return true;
            }
        }

        return false;
    }

    private bool AnyMouseButton(List<MouseButton>? buttons)
    {
        if (buttons is null)
        {
            return false;
        }

        for (var i = 0; i < buttons.Count; i++)
        {
            if (current.GetMouseButton(buttons[i]))
            {
                return true;
            }
        }

        return false;
    }

    private bool AnyPadButton(InputBinding binding, List<GamepadButton>? buttons)
    {
        if (buttons is null || buttons.Count == 0)
        {
            return false;
        }

        for (var pad = 0; pad < InputSnapshot.MaxGamepads; pad++)
        {
            if (!UsesPad(binding, pad))
            {
                continue;
            }

            for (var i = 0; i < buttons.Count; i++)
            {
                if (current.GetGamepadButton(pad, buttons[i]))
                {
                    return true;
                }
            }
        }

        return false;
    }

    private float StrongestAnalog(InputBinding binding)
    {
        var axes = binding.axes;
        if (axes is null || axes.Count == 0)
        {
            return 0f;
        }

        var deadZone = float.IsFinite(binding.deadZone) ? Math.Clamp(binding.deadZone, 0f, 0.99f) : 0f;
        var strongest = 0f;
        for (var pad = 0; pad < InputSnapshot.MaxGamepads; pad++)
        {
            if (!UsesPad(binding, pad))
            {
                continue;
            }

            for (var i = 0; i < axes.Count; i++)
            {
                var value = ApplyDeadZone(current.GetGamepadAxis(pad, axes[i]), deadZone);
                if (MathF.Abs(value) > MathF.Abs(strongest))
                {
                    strongest = value;
                }
            }
        }

        return strongest;
    }

    private bool UsesPad(InputBinding binding, int pad) =>
        (binding.gamepad < 0 || binding.gamepad == pad) && current.IsGamepadConnected(pad);

    /// <summary>Zero inside the dead zone; outside, rescaled so the output still runs continuously from 0 to 1.</summary>
    internal static float ApplyDeadZone(float value, float deadZone)
    {
        var magnitude = MathF.Abs(value);
        if (magnitude < deadZone || magnitude == 0f)
        {
            return 0f;
        }

        return MathF.CopySign(MathF.Min(1f, (magnitude - deadZone) / (1f - deadZone)), value);
    }

    private static float MoveTowards(float value, float target, float maxStep)
    {
        if (!(maxStep > 0f))
        {
            return value;
        }

        var gap = target - value;
        return MathF.Abs(gap) <= maxStep ? target : value + MathF.CopySign(maxStep, gap);
    }

    private struct BindingState
    {
        public float Value;
        public float Raw;
        public bool Held;
        public bool WasHeld;
        public bool AnalogDriven;
    }
}
