using AudioSystem;
using Corvane;

namespace Shardfall.Game;

/// <summary>
/// Where the game layer's mechanics ask for a sound by key ("Explosion", "Hit"): the sound-effect
/// manager plays it when there is one. A <see cref="Listener"/> of the current runtime, when set, hears
/// every request instead (tests record the sounds asked for).
/// </summary>
public static class GameSound
{
    private static readonly RuntimeScoped<Action<string>?> listener = new(() => null);

    public static Action<string>? Listener
    {
        get => listener.Value;
        set => listener.Value = value;
    }

    public static void Play(string key)
    {
        if (listener.Value is { } hear)
        {
            hear(key);
            return;
        }

        SFXManager.s?.Play(key);
    }
}
