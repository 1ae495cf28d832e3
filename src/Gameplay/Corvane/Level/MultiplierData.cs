/*
 * Holds a set of difficulty multipliers as plain fields and the arithmetic that combines such
 * sets. Multiplier takes a copy of the selected record, adds the talent bonuses to the copy, and
 * in infinite mode computes used + increment * levelIndex before publishing the result. Copying
 * and scaling both go through Map, while addition lists the fields itself. Each operation returns
 * a new record, so loaded records can be reused as operands without their values drifting.
 */
using Shardfall.Engine;

namespace Corvane;

/// <summary>One authored set of the fourteen difficulty multipliers; every value starts at 1.0.</summary>
public sealed class MultiplierData : Asset
{
    /// <summary>
    /// A multiplier added here must also be added to both Map and operator +; one left out
    /// compiles, but the resulting record silently holds the initial 1 instead of the computed
    /// value. In a record used as an infinite increment, 0 means no growth: a field left at 1 adds
    /// 1 per level, so 1 becomes 1 + 1 * 2 = 3 at index 2.
    /// </summary>
    public float EnemiesVitalsMultiplier = 1f;
    public float EnemiesSpeedMultiplier = 1f;
    public float EnemiesCollisionDamageMultiplier = 1f;
    public float ScoreMultiplier = 1f;
    public float CoinsMultiplier = 1f;
    public float EnemiesWeaponsRateMultiplier = 1f;
    public float EnemiesMunitionDamageMultiplier = 1f;
    public float EnemiesMunitionSpeedMultiplier = 1f;
    /// <summary>
    /// Multiplier adds the health talent here as a fraction: a talent of 20 turns 1 into 1.2.
    /// </summary>
    public float PlayerVitalsMultiplier = 1f;
    public float PlayerSpeedMultiplier = 1f;
    public float PlayerCollisionDamageMultiplier = 1f;
    public float PlayerWeaponsRateMultiplier = 1f;
    public float PlayerMunitionDamageMultiplier = 1f;
    public float PlayerMunitionSpeedMultiplier = 1f;

    /// <summary>A new record with every value multiplied by <paramref name="n"/>; the operand is unchanged.</summary>
    public static MultiplierData operator *(MultiplierData data, int n) => data.Map(v => v * n);

    /// <summary>A new record with the field-wise sum; the operands are unchanged.</summary>
    public static MultiplierData operator +(MultiplierData a, MultiplierData b) => new()
    {
        name = a.name,
        EnemiesVitalsMultiplier = a.EnemiesVitalsMultiplier + b.EnemiesVitalsMultiplier,
        EnemiesSpeedMultiplier = a.EnemiesSpeedMultiplier + b.EnemiesSpeedMultiplier,
        EnemiesCollisionDamageMultiplier = a.EnemiesCollisionDamageMultiplier + b.EnemiesCollisionDamageMultiplier,
        ScoreMultiplier = a.ScoreMultiplier + b.ScoreMultiplier,
        CoinsMultiplier = a.CoinsMultiplier + b.CoinsMultiplier,
        EnemiesWeaponsRateMultiplier = a.EnemiesWeaponsRateMultiplier + b.EnemiesWeaponsRateMultiplier,
        EnemiesMunitionDamageMultiplier = a.EnemiesMunitionDamageMultiplier + b.EnemiesMunitionDamageMultiplier,
        EnemiesMunitionSpeedMultiplier = a.EnemiesMunitionSpeedMultiplier + b.EnemiesMunitionSpeedMultiplier,
        PlayerVitalsMultiplier = a.PlayerVitalsMultiplier + b.PlayerVitalsMultiplier,
        PlayerSpeedMultiplier = a.PlayerSpeedMultiplier + b.PlayerSpeedMultiplier,
        PlayerCollisionDamageMultiplier = a.PlayerCollisionDamageMultiplier + b.PlayerCollisionDamageMultiplier,
        PlayerWeaponsRateMultiplier = a.PlayerWeaponsRateMultiplier + b.PlayerWeaponsRateMultiplier,
        PlayerMunitionDamageMultiplier = a.PlayerMunitionDamageMultiplier + b.PlayerMunitionDamageMultiplier,
        PlayerMunitionSpeedMultiplier = a.PlayerMunitionSpeedMultiplier + b.PlayerMunitionSpeedMultiplier,
    };

    /// <summary>A field-by-field copy, so run-time changes never reach the authored record.</summary>
    public MultiplierData Copy() => Map(v => v);

    /// <summary>
    /// Applies f once to each multiplier and carries the name over unchanged. The result is a new
    /// object even when f returns its input, which Copy relies on. With n = 0 every value becomes
    /// 0, so adding that increment leaves the difficulty's values as they were.
    /// </summary>
    private MultiplierData Map(Func<float, float> f) => new()
    {
        name = name,
        EnemiesVitalsMultiplier = f(EnemiesVitalsMultiplier),
        EnemiesSpeedMultiplier = f(EnemiesSpeedMultiplier),
        EnemiesCollisionDamageMultiplier = f(EnemiesCollisionDamageMultiplier),
        ScoreMultiplier = f(ScoreMultiplier),
        CoinsMultiplier = f(CoinsMultiplier),
        EnemiesWeaponsRateMultiplier = f(EnemiesWeaponsRateMultiplier),
        EnemiesMunitionDamageMultiplier = f(EnemiesMunitionDamageMultiplier),
        EnemiesMunitionSpeedMultiplier = f(EnemiesMunitionSpeedMultiplier),
        PlayerVitalsMultiplier = f(PlayerVitalsMultiplier),
        PlayerSpeedMultiplier = f(PlayerSpeedMultiplier),
        PlayerCollisionDamageMultiplier = f(PlayerCollisionDamageMultiplier),
        PlayerWeaponsRateMultiplier = f(PlayerWeaponsRateMultiplier),
        PlayerMunitionDamageMultiplier = f(PlayerMunitionDamageMultiplier),
        PlayerMunitionSpeedMultiplier = f(PlayerMunitionSpeedMultiplier),
    };
}
