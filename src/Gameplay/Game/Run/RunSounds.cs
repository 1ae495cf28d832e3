using Corvane;
using Shardfall.Engine;

namespace Shardfall.Game;

/// <summary>
/// The run's sounds in one place: the run controller calls <see cref="Play"/> with a key ("Upgrade",
/// "Buy", "Reroll", "Error", "LevelUp", "WaveBanner"), the city's ram and the bullet clashes with
/// "Explosion" and "Hit", and the run controller calls <see cref="StopMusic"/> at the start of a level scene; the sound
/// system sets <see cref="Player"/> and <see cref="MusicStopper"/> to do it. Without them the calls are
/// silent. Per runtime.
/// </summary>
public static class RunSounds
{
    public const string Upgrade = "Upgrade";
    public const string Buy = "Buy";
    public const string Reroll = "Reroll";
    public const string Error = "Error";
    public const string LevelUp = "LevelUp";
    public const string WaveBanner = "WaveBanner";
    public const string Explosion = "Explosion";
    public const string Hit = "Hit";

    private static readonly RuntimeScoped<Action<string>?> player = new(() => null);
    private static readonly RuntimeScoped<Action?> musicStopper = new(() => null);

    public static Action<string>? Player
    {
        get => player.Value;
        set => player.Value = value;
    }

    public static Action? MusicStopper
    {
        get => musicStopper.Value;
        set => musicStopper.Value = value;
    }

    public static void Play(string key) => player.Value?.Invoke(key);

    public static void StopMusic() => musicStopper.Value?.Invoke();
}
