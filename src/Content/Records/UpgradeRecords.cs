using Shardfall.Content.Play;
using Shardfall.Engine;
using Shardfall.Game;

namespace Shardfall.Content.Records;

/// <summary>
/// The upgrade cards, registered under the folder "UpgradeItem". Every kind whose effect exists in
/// the game is here (fire rate, hull, shield, damage, repair, extra bullet, bomb, regeneration, the
/// city's atmosphere with its reach, strike and cadence, and the watch towers); the
/// seven basic cards have no level, wait or limit, so every draw finds at least three. Three build paths run
/// through them: firepower (rate, damage, bolts), defence (hull, shield, repair, bombs) and the city (its
/// atmosphere and watch towers). Each card is tinted in the colour of its rarity. Paths are
/// numbered so the folder lists the cards in this order.
/// </summary>
public static class UpgradeRecords
{
    /// <summary>Cards that are eligible at every draw of a run.</summary>
    public const int AlwaysEligible = 7;

    public const float AtmosphereRadiusStep = 0.5f;

    /// <summary>Seconds taken off the city's time between strikes per rate card.</summary>
    public const float AtmosphereRateStep = 0.1f;

    /// <summary>
    /// The draw allows maxLevel + 1 takes of a card: four takes of 0.1 s leave the emitter's 0.5 s at
    /// 0.1 s, still above 0 (and above the emitter's floor).
    /// </summary>
    public const int AtmosphereRateMaxLevel = 3;

    public static IReadOnlyList<UpgradeItem> Build(UpgradeArt art)
    {
        ArgumentNullException.ThrowIfNull(art);
        var cards = new[]
        {
            Card("RapidCoils", "Rapid Coils", "Your guns fire 10% faster for the rest of the run.", UpgradeType.WeaponRate, 0.1f, art.Rate),
            Card("HullPlating", "Hull Plating", "+20 maximum hull for the rest of the run.", UpgradeType.Health, 20f, art.Hull),
            Card("ShieldCell", "Shield Cell", "+15 shield capacity and 15 shield now.", UpgradeType.Shield, 15f, art.Shield),
            Card("ShardRounds", "Shard Rounds", "Your bolts deal 10% more damage for the rest of the run.", UpgradeType.Damage, 0.1f, art.Damage),
            Card("FieldRepair", "Field Repair", "Repairs 40 hull at the start of the next wave.", UpgradeType.Heal, 40f, art.Heal),
            Card("SpareBomb", "Spare Bomb", "One more bomb in the bay.", UpgradeType.AddBomb, 0f, art.Bomb),
            Card("NanoRepair", "Nano Repair", "The hull repairs itself: +1 every 2 seconds.", UpgradeType.Regen, 1f, art.Regen),
            Card("TwinBarrel", "Twin Barrel", "Every volley fires one more bolt (up to three times).", UpgradeType.AddBullet, 0f, art.Bullet, maxLevel: 2, levelUnlocked: 2),
            Card("Overclock", "Overclock", "Your guns fire 25% faster (twice at most).", UpgradeType.WeaponRate, 0.25f, art.Rate, maxLevel: 1, levelUnlocked: 3),
            Card("HeavyArmour", "Heavy Armour", "+40 maximum hull (twice at most).", UpgradeType.Health, 40f, art.Hull, maxLevel: 1, levelUnlocked: 4),
            Card("PiercingCore", "Piercing Core", "Your bolts deal 25% more damage (twice at most).", UpgradeType.Damage, 0.25f, art.Damage, maxLevel: 1, levelUnlocked: 3),
            Card("FullRepair", "Full Repair", "Repairs 100 hull at the start of the next wave.", UpgradeType.Heal, 100f, art.Heal, levelUnlocked: 5),
            Card("RegenMatrix", "Regen Matrix", "Needs Nano Repair: +2 more hull every 2 seconds.", UpgradeType.Regen, 2f, art.Regen, levelUnlocked: 3, waitFor: UpgradeType.Regen),
            Card("ShieldBank", "Shield Bank", "+30 shield capacity and 30 shield now.", UpgradeType.Shield, 30f, art.Shield, levelUnlocked: 4),
            Card("WideAtmosphere", "Wide Atmosphere", "The city's atmosphere reaches half a unit further.", UpgradeType.AtmosphereRadius, AtmosphereRadiusStep, art.Atmosphere, maxLevel: 3, levelUnlocked: 1),
            Card("ChargedAir", "Charged Air", "The city's strikes deal 3 more damage.", UpgradeType.AtmosphereAttack, 3f, art.Atmosphere, maxLevel: 3, levelUnlocked: 1),
            Card("StormCadence", "Storm Cadence", "The city strikes a tenth of a second sooner.", UpgradeType.AtmosphereRate, AtmosphereRateStep, art.Atmosphere, maxLevel: AtmosphereRateMaxLevel, levelUnlocked: 2),
            Card("WatchTower", "Watch Tower", "Raises one more watch tower beside the city (three at most).", UpgradeType.AddWatchTower, 0f, art.Tower, maxLevel: 2, levelUnlocked: 1),
            Card("SignalMast", "Signal Mast", "One more watch tower on the skyline, beaming at what comes near.", UpgradeType.AddWatchTower, 0f, art.Tower, maxLevel: 2, levelUnlocked: 3),
            Card("SalvoCoils", "Salvo Coils", "Your guns fire 40% faster for the rest of the run.", UpgradeType.WeaponRate, 0.4f, art.Rate, levelUnlocked: 6),
            Card("AegisLattice", "Aegis Lattice", "+50 shield capacity and 50 shield now.", UpgradeType.Shield, 50f, art.Shield, levelUnlocked: 5),
            Card("StormHeart", "Storm Heart", "The city's strikes deal 6 more damage (twice at most).", UpgradeType.AtmosphereAttack, 6f, art.Atmosphere, maxLevel: 1, levelUnlocked: 5),
        };
        for (var i = 0; i < cards.Length; i++)
        {
            cards[i].name = i.ToString("D2", System.Globalization.CultureInfo.InvariantCulture) + "_" + cards[i].name;
        }

        return cards;
    }

    /// <summary>The path of a card: the folder and the card's name (its two-digit number and its id).</summary>
    public static string PathOf(UpgradeItem card) => UpgradeItem.Folder + "/" + card.name;

    /// <summary>How rare a card is, read from the player level it unlocks at; the card is tinted in its rarity's colour.</summary>
    public enum Rarity
    {
        Common,
        Rare,
        Epic,
        Legendary,
    }

    /// <summary>The tint of each rarity on the card: steel blue, cyan, violet and gold.</summary>
    public static Color ColourOf(Rarity rarity) => rarity switch
    {
        Rarity.Common => Color.FromHex("#9fb4e0"),
        Rarity.Rare => Color.FromHex("#3ee0ff"),
        Rarity.Epic => Color.FromHex("#c06bff"),
        _ => Color.FromHex("#ffc93c"),
    };

    /// <summary>Common from the start, rare from level 1, epic from level 3, legendary from level 5.</summary>
    public static Rarity RarityOf(UpgradeItem card)
    {
        ArgumentNullException.ThrowIfNull(card);
        return card.levelUnlocked switch
        {
            <= 0 => Rarity.Common,
            <= 2 => Rarity.Rare,
            <= 4 => Rarity.Epic,
            _ => Rarity.Legendary,
        };
    }

    private static UpgradeItem Card(string id, string title, string description, UpgradeType type, float value, Sprite icon,
        int maxLevel = 0, int levelUnlocked = 0, UpgradeType? waitFor = null)
    {
        var card = new UpgradeItem
        {
            name = id,
            Name = title,
            Description = description,
            Type = type,
            Value = value,
            Icon = icon,
            maxLevel = maxLevel,
            levelUnlocked = levelUnlocked,
            isWait = waitFor.HasValue,
            waitType = waitFor ?? default,
        };
        card.color = ColourOf(RarityOf(card));
        return card;
    }
}
