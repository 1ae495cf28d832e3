namespace Corvane;

/// <summary>Gives the value (a percentage) of a permanent talent by identifier, or null when the player has no such talent.</summary>
public interface ITalentSource
{
    float? FindTalentValue(string identifier);
}

/// <summary>
/// Where the multipliers read the player's permanent talents. The player data holder sets
/// <see cref="Source"/> when it loads; with no source, or no entry for an identifier, the talent
/// counts as 0.
/// </summary>
public static class PlayerTalents
{
    public const string MaxHealth = "1_MaxHealth";
    public const string Damage = "2_Damage";
    public const string RateBullet = "3_RateBullet";

    private static readonly RuntimeScoped<ITalentSource?> source = new(() => null);

    public static ITalentSource? Source
    {
        get => source.Value;
        set => source.Value = value;
    }

    public static float GetValue(string identifier) => Source?.FindTalentValue(identifier) ?? 0f;
}
