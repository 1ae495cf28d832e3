using System.Numerics;

namespace Corvane;

/// <summary>
/// The player's input of this frame, published by the level's <see cref="InputHandler"/> and read by the
/// player mover, the shooters, the bomb and the level UI. Global: it outlives scenes, starts from zero
/// with every runtime, and is cleared when a level's input handler is created.
/// </summary>
public static class PlayerInput
{
    private static readonly RuntimeScoped<State> state = new(() => new State());

    /// <summary>Steering vector for the player mover; not necessarily of length 1.</summary>
    public static Vector2 Direction
    {
        get => state.Value.Direction;
        set => state.Value.Direction = value;
    }

    /// <summary>The main weapon fires continuously; set once when the level's input is initialised.</summary>
    public static bool IsAutoFireEnabled
    {
        get => state.Value.IsAutoFireEnabled;
        set => state.Value.IsAutoFireEnabled = value;
    }

    /// <summary>The main fire button is held.</summary>
    public static bool IsFire1Pressed
    {
        get => state.Value.IsFire1Pressed;
        set => state.Value.IsFire1Pressed = value;
    }

    /// <summary>The bomb button is held (always false while the level has no bomb).</summary>
    public static bool IsFire2Pressed
    {
        get => state.Value.IsFire2Pressed;
        set => state.Value.IsFire2Pressed = value;
    }

    public static bool IsSubmitPressed
    {
        get => state.Value.IsSubmitPressed;
        set => state.Value.IsSubmitPressed = value;
    }

    /// <summary>The focus button is held: the ship moves at half speed and shows its hit box.</summary>
    public static bool IsFocusPressed
    {
        get => state.Value.IsFocusPressed;
        set => state.Value.IsFocusPressed = value;
    }

    /// <summary>The cancel input went down this frame; the level UI pauses on it.</summary>
    public static bool IsCancelPressed
    {
        get => state.Value.IsCancelPressed;
        set => state.Value.IsCancelPressed = value;
    }

    /// <summary>Back to zero direction and nothing pressed.</summary>
    public static void Reset() => state.Reset();

    private sealed class State
    {
        public Vector2 Direction;
        public bool IsAutoFireEnabled;
        public bool IsFire1Pressed;
        public bool IsFire2Pressed;
        public bool IsSubmitPressed;
        public bool IsCancelPressed;
        public bool IsFocusPressed;
    }
}
