namespace Corvane;

/// <summary>The input method authored on a level's <see cref="InputHandler"/>.</summary>
public enum LevelInputMethod
{
    /// <summary>Virtual joystick and buttons, or the keyboard and gamepad.</summary>
    Controls = 0,

    /// <summary>The ship flies toward the touch (or the held left mouse button).</summary>
    Pointer = 1,

    /// <summary>The player's saved choice in the game manager's settings.</summary>
    ByGameManager = 2,
}
