using System.Numerics;
using Shardfall.Engine;

namespace Corvane;

/// <summary>
/// Reads the level's input once per frame and publishes it in <see cref="PlayerInput"/>.
/// <para>
/// <see cref="LevelInputMethod.Controls"/>: the direction is the virtual joystick's, or, while the
/// joystick is centred, the "Horizontal" and "Vertical" axes (arrow keys, WASD, gamepad stick and pad,
/// held to length 1 at most); "Fire1" fires like the on-screen fire button.
/// <see cref="LevelInputMethod.Pointer"/>: the ship flies toward the first touch (the held left mouse
/// button), plus <see cref="pointerOffset"/>, with a per-axis dead zone; holding the touch fires.
/// In both, "Fire2" drops the bomb like the on-screen bomb button (which both methods show), and
/// "Cancel" (Escape, gamepad start) sets <see cref="PlayerInput.IsCancelPressed"/> on the frame it goes down;
/// "Focus" (Left Shift, gamepad left trigger) is held in <see cref="PlayerInput.IsFocusPressed"/>. While the virtual controls are hidden (the level is paused) steering and buttons read
/// as released.
/// </para>
/// </summary>
public sealed class InputHandler : Component
{
    private static readonly RuntimeScoped<InputHandler?> instance = new(static () => null);

    public LevelInputMethod inputMethod;

    public AutoFire autoFire;

    /// <summary>Normalise the steering vector to length 1.</summary>
    public bool isMovementNormalized;

    /// <summary>World offset added to the touch point, so the finger can rest below the ship.</summary>
    public Vector2 pointerOffset;

    /// <summary>Per-axis dead zone, in world units, for pointer steering.</summary>
    public float pointerThreshold = 0.2f;

    private Joystick? virtualJoystick;
    private HoldButton? fire1Button;
    private HoldButton? fire2Button;
    private Player? playerComp;
    private Vector2 inputDirection;
    private bool isMobileControlsHidden;

    /// <summary>The level's live input handler, or none.</summary>
    public static InputHandler? Instance => instance.Value.Exists() ? instance.Value : null;

    /// <summary>Auto-fire is on when authored so, or, for <see cref="AutoFire.ByGameManager"/>, when the saved settings say so.</summary>
    public bool IsAutoFireEnabled => autoFire switch
    {
        AutoFire.Enabled => true,
        AutoFire.ByGameManager => SavedSettings() is { IsAutoFiring: true },
        _ => false,
    };

    /// <summary>The method in effect this frame: <see cref="LevelInputMethod.ByGameManager"/> resolves to the saved choice.</summary>
    public LevelInputMethod CurrentInputMethod => inputMethod switch
    {
        LevelInputMethod.ByGameManager => SavedSettings() is { } settings && settings.CurrentInputMehtod != InputMethod.Controls
            ? LevelInputMethod.Pointer
            : LevelInputMethod.Controls,
        LevelInputMethod.Pointer => LevelInputMethod.Pointer,
        _ => LevelInputMethod.Controls,
    };

    public bool IsMobileControlsHidden => isMobileControlsHidden;

    /// <summary>The steering vector of the last frame before normalisation.</summary>
    public Vector2 InputDirection => inputDirection;

    protected override void OnCreate()
    {
        instance.Value = this;
        PlayerInput.Reset();
        Initializer.Instance.SubscribeToStage(Initialize, 4);
    }

    /// <summary>
    /// Start-up stage 4: takes the level's player and the level UI's joystick and buttons, publishes
    /// the auto-fire choice and asks the level UI to show the controls the method needs.
    /// </summary>
    public void Initialize()
    {
        var level = Level.Instance;
        if (level == null)
        {
            return;
        }

        playerComp = level.PlayerComp;
        PlayerInput.IsAutoFireEnabled = IsAutoFireEnabled;
        var levelUI = Runtime.FindObjectOfType<ILevelVirtualControls>();
        if (levelUI == null)
        {
            return;
        }

        virtualJoystick = levelUI.VirtualJoystick;
        fire1Button = levelUI.VirtualFire1Button;
        fire2Button = levelUI.VirtualBombButton;
        var bombNeeded = Bomb.Instance.Exists();
        if (CurrentInputMethod == LevelInputMethod.Pointer)
        {
            levelUI.SetActiveVirtualControls(false, false, bombNeeded);
        }
        else
        {
            levelUI.SetActiveVirtualControls(true, !IsAutoFireEnabled, bombNeeded);
        }
    }

    /// <summary>The virtual controls read as released until <see cref="ReactivateMobileControls"/> (the level UI calls these on pause and resume).</summary>
    public void ResetVirtualInput() => isMobileControlsHidden = true;

    public void ReactivateMobileControls() => isMobileControlsHidden = false;

    protected override void OnUpdate()
    {
        var method = CurrentInputMethod;
        inputDirection = method == LevelInputMethod.Pointer ? PointerDirection() : ControlsDirection();
        PlayerInput.Direction = isMovementNormalized ? MotionMath.Normalized(inputDirection) : inputDirection;

        PlayerInput.IsFire1Pressed = method == LevelInputMethod.Pointer
            ? Input.TouchCount > 0
            : !isMobileControlsHidden && (IsHeld(fire1Button) || Input.GetButton(ProjectInput.Fire1));

        // Without a bomb there is nothing to fire: the flag must not keep a press from an earlier frame or scene.
        PlayerInput.IsFire2Pressed = Bomb.Instance.Exists() && !isMobileControlsHidden &&
                                     (IsHeld(fire2Button) || Input.GetButton(ProjectInput.Fire2));

        PlayerInput.IsCancelPressed = Input.GetButtonDown(ProjectInput.Cancel);
        PlayerInput.IsFocusPressed = !isMobileControlsHidden && Input.GetButton(ProjectInput.Focus);
    }

    private Vector2 ControlsDirection()
    {
        if (isMobileControlsHidden)
        {
            return Vector2.Zero;
        }

        if (virtualJoystick.Exists() && !MotionMath.IsZero(virtualJoystick!.Direction))
        {
            return virtualJoystick.Direction;
        }

        var axes = new Vector2(Input.GetAxis(ProjectInput.Horizontal), Input.GetAxis(ProjectInput.Vertical));
        var lengthSquared = axes.LengthSquared();
        return lengthSquared > 1f ? axes / MathF.Sqrt(lengthSquared) : axes;
    }

    /// <summary>World distance from the ship to the first touch (plus the offset), each axis zeroed inside the dead zone.</summary>
    private Vector2 PointerDirection()
    {
        if (Input.TouchCount == 0 || !playerComp.Exists())
        {
            return Vector2.Zero;
        }

        var camera = Runtime.Graphics.MainCamera;
        if (camera == null)
        {
            return Vector2.Zero;
        }

        var touch = Input.GetTouch(0).position;
        var point = camera.ScreenToWorldPoint(new Vector3(touch.X, touch.Y, 0f));
        var ship = playerComp!.Transform.Position;
        var dx = point.X + pointerOffset.X - ship.X;
        var dy = point.Y + pointerOffset.Y - ship.Y;
        return new Vector2(MathF.Abs(dx) < pointerThreshold ? 0f : dx, MathF.Abs(dy) < pointerThreshold ? 0f : dy);
    }

    private static bool IsHeld(HoldButton? button) => button.Exists() && button!.IsPressed;

    private static GameSettings? SavedSettings() =>
        GameManager.Instance?.CurrentGameSettings;
}
