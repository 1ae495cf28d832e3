namespace Corvane;

/// <summary>
/// The multipliers in force, read by agents, movers and weapons at the moment they need a value.
/// All 1.0 until something is published (per runtime); the values survive scene loads. Besides
/// <see cref="SetData"/>, upgrade cards add to the player's weapon rate and munition damage directly;
/// the next publish overwrites such additions.
/// </summary>
public static class CurrentMultiplier
{
    private static readonly RuntimeScoped<MultiplierData> table = new(() => new MultiplierData());

    public static float EnemiesVitalsMultiplier { get => table.Value.EnemiesVitalsMultiplier; set => table.Value.EnemiesVitalsMultiplier = value; }

    public static float EnemiesSpeedMultiplier { get => table.Value.EnemiesSpeedMultiplier; set => table.Value.EnemiesSpeedMultiplier = value; }

    public static float EnemiesCollisionDamageMultiplier { get => table.Value.EnemiesCollisionDamageMultiplier; set => table.Value.EnemiesCollisionDamageMultiplier = value; }

    public static float ScoreMultiplier { get => table.Value.ScoreMultiplier; set => table.Value.ScoreMultiplier = value; }

    public static float CoinsMultiplier { get => table.Value.CoinsMultiplier; set => table.Value.CoinsMultiplier = value; }

    public static float EnemiesWeaponsRateMultiplier { get => table.Value.EnemiesWeaponsRateMultiplier; set => table.Value.EnemiesWeaponsRateMultiplier = value; }

    public static float EnemiesMunitionDamageMultiplier { get => table.Value.EnemiesMunitionDamageMultiplier; set => table.Value.EnemiesMunitionDamageMultiplier = value; }

    public static float EnemiesMunitionSpeedMultiplier { get => table.Value.EnemiesMunitionSpeedMultiplier; set => table.Value.EnemiesMunitionSpeedMultiplier = value; }

    public static float PlayerVitalsMultiplier { get => table.Value.PlayerVitalsMultiplier; set => table.Value.PlayerVitalsMultiplier = value; }

    public static float PlayerSpeedMultiplier { get => table.Value.PlayerSpeedMultiplier; set => table.Value.PlayerSpeedMultiplier = value; }

    public static float PlayerCollisionDamageMultiplier { get => table.Value.PlayerCollisionDamageMultiplier; set => table.Value.PlayerCollisionDamageMultiplier = value; }

    public static float PlayerWeaponsRateMultiplier { get => table.Value.PlayerWeaponsRateMultiplier; set => table.Value.PlayerWeaponsRateMultiplier = value; }

    public static float PlayerMunitionDamageMultiplier { get => table.Value.PlayerMunitionDamageMultiplier; set => table.Value.PlayerMunitionDamageMultiplier = value; }

    public static float PlayerMunitionSpeedMultiplier { get => table.Value.PlayerMunitionSpeedMultiplier; set => table.Value.PlayerMunitionSpeedMultiplier = value; }

    /// <summary>Publishes a copy of all fourteen values; a missing record is reported and the previous values stay.</summary>
    public static void SetData(MultiplierData? data)
    {
        if (data == null)
        {
            Logger.Print("CurrentMultiplier: trying to set a multiplier data which is null.");
            return;
        }

        table.Value = data.Copy();
    }
}
