using System.Globalization;

namespace Corvane;

/// <summary>Where the multiplier component takes the difficulty from.</summary>
public enum DifficultyLevelSource
{
    ByMultiplier = 0,
    ByGameManager = 1,
}

/// <summary>
/// Picks the multiplier record of the difficulty, adds the player's permanent talents and publishes
/// the result into <see cref="CurrentMultiplier"/> when the level scene is created, before any
/// start-up stage. In infinite mode every new generated level adds one more increment.
/// </summary>
/// <remarks>
/// The talent bonuses are added to a copy of the selected record, never to the authored record:
/// the level scene is loaded once per wave group and the records stay loaded, so adding into them
/// would make the player's multipliers grow with every reload.
/// </remarks>
public sealed class Multiplier : Singleton<Multiplier>
{
    public const string DefaultMultiplierDataPath = "Multiplier/DefaultMultiplierData";
    public const string DefaultInfiniteMultiplierDataPath = "Multiplier/DefaultInfiniteMultiplierData";

    public DifficultyLevelSource difficultyLevelSource = DifficultyLevelSource.ByMultiplier;

    /// <summary>Clamped to the valid indices of <see cref="multiplierData"/> when authored (0 when empty).</summary>
    public int difficultyLevel;

    /// <summary>One record per difficulty level.</summary>
    public MultiplierData[] multiplierData = Array.Empty<MultiplierData>();

    /// <summary>The increment per generated infinite level; the default record is used when absent.</summary>
    public MultiplierData? infiniteIncrementMultiplierData;

    private int currentInfiniteLevelIndex;
    private MultiplierData? currentInfiniteIncrementMultiplierData;

    /// <summary>The difficulty in use, capped to the authored records; 0 when negative or when the game manager has no settings.</summary>
    public int DifficultyLevel
    {
        get
        {
            int level;
            if (difficultyLevelSource == DifficultyLevelSource.ByGameManager)
            {
                var settings = GameManager.Instance?.CurrentGameSettings;
                if (settings == null)
                {
                    return 0;
                }

                level = settings.DifficultyLevel;
            }
            else
            {
                level = difficultyLevel;
            }

            if (level < 0)
            {
                return 0;
            }

            return Math.Min(level, multiplierData.Length - 1);
        }
    }

    /// <summary>The authored increment, else the default increment record; none (with a message) when neither exists.</summary>
    public MultiplierData? InfiniteIncrementMultiplierData
    {
        get
        {
            if (infiniteIncrementMultiplierData != null)
            {
                return infiniteIncrementMultiplierData;
            }

            var fallback = Resources.Load<MultiplierData>(DefaultInfiniteMultiplierDataPath);
            if (fallback == null)
            {
                Logger.Print("Multiplier: cannot find the default multuplier data inside the resources folder, have you moved it?");
            }

            return fallback;
        }
    }

    /// <summary>Writing stores the generated level's index and republishes the table with that many increments.</summary>
    public int CurrentInfiniteLevelIndex
    {
        get => currentInfiniteLevelIndex;
        set
        {
            currentInfiniteLevelIndex = value;
            UpdateInfiniteIncrementMultiplierData();
        }
    }

    /// <summary>The last set published for infinite mode.</summary>
    public MultiplierData? CurrentInfiniteIncrementMultiplierData => currentInfiniteIncrementMultiplierData;

    protected override void OnValidate()
    {
        difficultyLevel = multiplierData.Length == 0 ? 0 : Math.Clamp(difficultyLevel, 0, multiplierData.Length - 1);
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        CurrentMultiplier.SetData(GetUsedMultiplierData());
    }

    /// <summary>
    /// A copy of the record of the current difficulty (or of the default record when none is
    /// authored for it) with the talent bonuses added; none, after its message, when no record exists.
    /// </summary>
    public MultiplierData? GetUsedMultiplierData()
    {
        var bonusVitals = PlayerTalents.GetValue(PlayerTalents.MaxHealth) / 100f;
        var bonusDamage = PlayerTalents.GetValue(PlayerTalents.Damage) / 100f;
        var bonusRate = PlayerTalents.GetValue(PlayerTalents.RateBullet) / 100f;
        Logger.Debug("Max Health: " + Format(bonusVitals) + " Damage: " + Format(bonusDamage) + " Bullet Rate: " + Format(bonusRate));

        var selected = multiplierData.Length > 0 ? multiplierData[DifficultyLevel] : null;
        selected ??= Resources.Load<MultiplierData>(DefaultMultiplierDataPath);
        if (selected == null)
        {
            Logger.Print("Multiplier: cannot find the default multuplier data inside the resources folder, have you moved it or changed its name?");
            return null;
        }

        var used = selected.Copy();
        used.PlayerVitalsMultiplier += bonusVitals;
        used.PlayerMunitionDamageMultiplier += bonusDamage;
        used.PlayerWeaponsRateMultiplier += bonusRate;
        Logger.Debug("Player Vitals Multiplier: " + Format(used.PlayerVitalsMultiplier) +
                     " Player Munition Damage Multiplier: " + Format(used.PlayerMunitionDamageMultiplier) +
                     " Player Weapons Rate Multiplier: " + Format(used.PlayerWeaponsRateMultiplier));
        return used;
    }

    /// <summary>Publishes the difficulty's values plus one increment per generated level; publishes nothing when a record is missing.</summary>
    public void UpdateInfiniteIncrementMultiplierData()
    {
        var used = GetUsedMultiplierData();
        if (used == null)
        {
            return;
        }

        var increment = InfiniteIncrementMultiplierData;
        if (increment == null)
        {
            return;
        }

        var data = used + increment * currentInfiniteLevelIndex;
        currentInfiniteIncrementMultiplierData = data;
        CurrentMultiplier.SetData(data);
    }

    private static string Format(float value) => value.ToString(CultureInfo.InvariantCulture);
}
