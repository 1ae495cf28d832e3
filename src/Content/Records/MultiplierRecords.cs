using Corvane;

namespace Shardfall.Content.Records;

/// <summary>
/// The default difficulty multipliers the level falls back on when its multiplier component names
/// none: the base set (every factor 1) and the step that each generated level of the endless mode adds
/// (tougher, a little faster and quicker to shoot enemies, and richer rewards; the player's factors
/// stay).
/// </summary>
public static class MultiplierRecords
{
    public static MultiplierData Default() => new() { name = "DefaultMultiplierData" };

    /// <summary>Easy (a new player's difficulty): the share of their damage that enemy shots and sprays deal.</summary>
    public const float EasyEnemyShotDamage = 0.5f;

    /// <summary>Easy: the share of their authored rate at which enemies fire.</summary>
    public const float EasyEnemyFireRate = 0.8f;

    /// <summary>Easy: the share of their ramming damage that enemies deal when they crash into the ship.</summary>
    public const float EasyEnemyCollisionDamage = 0.8f;

    /// <summary>
    /// The records of the settings' three difficulties, in the order of their values: Easy, a new
    /// player's, softens the enemies' fire (its values are tuned on the balance benchmark, where a player
    /// with human limits clears the first map most of the time); Normal and Hard give enemies more hull,
    /// faster and harder shots, and pay a little more.
    /// </summary>
    public static MultiplierData[] Difficulties() => new[]
    {
        new MultiplierData
        {
            name = "EasyMultiplierData",
            EnemiesMunitionDamageMultiplier = EasyEnemyShotDamage,
            EnemiesWeaponsRateMultiplier = EasyEnemyFireRate,
            EnemiesCollisionDamageMultiplier = EasyEnemyCollisionDamage,
        },
        new MultiplierData
        {
            name = "NormalMultiplierData",
            EnemiesVitalsMultiplier = 1.3f,
            EnemiesWeaponsRateMultiplier = 1.15f,
            EnemiesMunitionDamageMultiplier = 1.2f,
            EnemiesMunitionSpeedMultiplier = 1.1f,
            ScoreMultiplier = 1.25f,
            CoinsMultiplier = 1.15f,
        },
        new MultiplierData
        {
            name = "HardMultiplierData",
            EnemiesVitalsMultiplier = 1.7f,
            EnemiesSpeedMultiplier = 1.1f,
            EnemiesWeaponsRateMultiplier = 1.35f,
            EnemiesMunitionDamageMultiplier = 1.5f,
            EnemiesMunitionSpeedMultiplier = 1.2f,
            EnemiesCollisionDamageMultiplier = 1.3f,
            ScoreMultiplier = 1.6f,
            CoinsMultiplier = 1.35f,
        },
    };

    public static MultiplierData InfiniteIncrement() => new()
    {
        name = "DefaultInfiniteMultiplierData",
        EnemiesVitalsMultiplier = 0.1f,
        EnemiesSpeedMultiplier = 0.03f,
        EnemiesCollisionDamageMultiplier = 0.05f,
        ScoreMultiplier = 0.1f,
        CoinsMultiplier = 0.05f,
        EnemiesWeaponsRateMultiplier = 0.05f,
        EnemiesMunitionDamageMultiplier = 0.05f,
        EnemiesMunitionSpeedMultiplier = 0.02f,
        PlayerVitalsMultiplier = 0f,
        PlayerSpeedMultiplier = 0f,
        PlayerCollisionDamageMultiplier = 0f,
        PlayerWeaponsRateMultiplier = 0f,
        PlayerMunitionDamageMultiplier = 0f,
        PlayerMunitionSpeedMultiplier = 0f,
    };
}
