using Corvane;

namespace Shardfall.Game;

/// <summary>
/// Where the game layer's mechanics ask for a sound by key ("Explosion", "Hit"). The sound-effect
/// manager installs itself as the <see cref="Player"/> of its runtime; with none installed the request
/// is dropped, so play goes on silently.
/// </summary>
public static class GameSound
{
    private static readonly RuntimeScoped<Action<string>?> player = new(() => null);

    /// <summary>The handler of the current runtime that plays a sound by key.</summary>
    public static Action<string>? Player
    {
        get => player.Value;
        set => player.Value = value;
    }

    public static void Play(string key) => player.Value?.Invoke(key);
}
