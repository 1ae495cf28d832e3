using Shardfall.Engine;

namespace Shardfall.Game;

/// <summary>
/// The developer keys' one rule: in developer mode only, a key acts when it is released while either
/// Ctrl key is held, so the same letters can be play keys (Space fires, X bombs) at any other time.
/// </summary>
public static class DeveloperKeys
{
    /// <summary>True in the frame <paramref name="key"/> is released with Ctrl held, in developer mode.</summary>
    public static bool Released(Runtime runtime, Key key)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var input = runtime.Input;
        return runtime.DeveloperMode && input.GetKeyUp(key) && (input.GetKey(Key.LeftControl) || input.GetKey(Key.RightControl));
    }

    /// <summary>Whether <paramref name="key"/> is held with Ctrl in developer mode.</summary>
    public static bool Held(Runtime runtime, Key key)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var input = runtime.Input;
        return runtime.DeveloperMode && input.GetKey(key) && (input.GetKey(Key.LeftControl) || input.GetKey(Key.RightControl));
    }
}
