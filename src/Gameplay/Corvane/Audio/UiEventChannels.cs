namespace Corvane;

/// <summary>
/// The level UI's static event: raised with a <see cref="LevelUIEventArgs"/> when a level screen
/// appears or one of its buttons is pressed. The level audio manager plays the matching sound.
/// </summary>
public static class LevelUIEvents
{
    public static CoreDelegate? OnUIEvent;

    public static void Raise(LevelUIEvent uiEvent) => OnUIEvent?.Invoke(new LevelUIEventArgs(uiEvent));
}

/// <summary>The main menu's static event: raised with a <see cref="MainUIEventArgs"/> for button presses and toggle changes.</summary>
public static class MainUIEvents
{
    public static CoreDelegate? OnUIEvent;

    public static void Raise(MainUIEvent uiEvent) => OnUIEvent?.Invoke(new MainUIEventArgs(uiEvent));
}
