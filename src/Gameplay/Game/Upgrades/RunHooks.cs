using Corvane;
using Shardfall.Engine;

namespace Shardfall.Game;

/// <summary>
/// The area attack drawn around the ship (the atmosphere) and its shield ring, as the upgrade cards
/// change them. The city defences implement it and register as <see cref="RunDefences.Atmosphere"/>.
/// </summary>
public interface IAtmosphereGenerator
{
    /// <summary>Radius of the shield ring; a shield card sets it to 1.5, an empty shield puts it back to 0.</summary>
    float targetRadiusShield { get; set; }

    void IncreaseRadiusBy(float amount);

    void IncreaseDamageBy(float amount);

    void DecreaseRate(float amount);
}

/// <summary>The camera close-up on the ship (game over, level complete).</summary>
public interface ICameraCloseUp
{
    void CloserCamera();
}

/// <summary>
/// Where the run finds the defences and the camera close-up of the current level. Each registers
/// itself when its level scene creates it; a level without them leaves these empty, and the cards
/// that need them then have no effect. Per runtime.
/// </summary>
public static class RunDefences
{
    private static readonly RuntimeScoped<IAtmosphereGenerator?> atmosphere = new(() => null);
    private static readonly RuntimeScoped<ICameraCloseUp?> closeUp = new(() => null);

    public static IAtmosphereGenerator? Atmosphere
    {
        get => atmosphere.Value is Component c && !c.Exists() ? null : atmosphere.Value;
        set => atmosphere.Value = value;
    }

    public static ICameraCloseUp? CloseUp
    {
        get => closeUp.Value is Component c && !c.Exists() ? null : closeUp.Value;
        set => closeUp.Value = value;
    }
}

/// <summary>
/// The run's sounds in one place: the run controller calls <see cref="Play"/> with a key ("Upgrade",
/// "Buy", "Reroll", "Error") and <see cref="StopMusic"/> at the start of a level scene; the sound
/// system sets <see cref="Player"/> and <see cref="MusicStopper"/> to do it. Without them the calls are
/// silent. Per runtime.
/// </summary>
public static class GameSounds
{
    public const string Upgrade = "Upgrade";
    public const string Buy = "Buy";
    public const string Reroll = "Reroll";
    public const string Error = "Error";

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
