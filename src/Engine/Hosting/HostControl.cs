using System.Runtime.CompilerServices;

namespace Shardfall.Engine;

/// <summary>
/// What the game may ask of whichever host runs it: to quit, or to keep the window open when the
/// player presses its close button (for example to show a confirmation first). One per runtime;
/// hosts read it after every frame.
/// </summary>
public sealed class HostControl
{
    private static readonly ConditionalWeakTable<Runtime, HostControl> Table = new();

    private HostControl()
    {
    }

    /// <summary>The control of <paramref name="runtime"/>, made on first use.</summary>
    public static HostControl Of(Runtime runtime) => Table.GetValue(runtime, _ => new HostControl());

    /// <summary>True once <see cref="RequestQuit"/> was called; the host stops after the current frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>
    /// Asked when the player closes the window. Return false to keep running (the game then decides
    /// when to call <see cref="RequestQuit"/>). Null lets the window close.
    /// </summary>
    public Func<bool>? CanClose { get; set; }

    /// <summary>Raised once, on the main thread, just before a host stops running frames.</summary>
    public event Action? Stopping;

    /// <summary>
    /// True once a frame failed with an exception that stops the game. Handlers of <see cref="Stopping"/>
    /// then keep the last state that was whole (a save encoded before the failure) instead of
    /// committing what the broken frame left behind.
    /// </summary>
    public bool Faulted { get; private set; }

    /// <summary>
    /// Whether the game's window has the keyboard focus; hosts write it before every frame (a host
    /// without a window leaves it true). The game pauses itself when it turns false.
    /// </summary>
    public bool IsFocused { get; set; } = true;

    public void RequestQuit() => QuitRequested = true;

    /// <summary>Hosts call this when a frame's exception ends the run, before <see cref="NotifyStopping"/>.</summary>
    public void MarkFaulted() => Faulted = true;

    /// <summary>Hosts call this when they stop; it raises <see cref="Stopping"/> at most once.</summary>
    public void NotifyStopping()
    {
        var handlers = Stopping;
        Stopping = null;
        handlers?.Invoke();
    }

    /// <summary>Whether a close of the window should end the game now.</summary>
    public bool AllowsClose() => CanClose?.Invoke() ?? true;
}
