using Shardfall.Content.Play;
using Shardfall.Engine;
using Shardfall.Game;

namespace Shardfall.Content.Records;

/// <summary>
/// The upgrade cards, registered under the folder "UpgradeItem". Every kind whose effect exists in
/// the game is here (fire rate, hull, shield, damage, repair, extra bullet, bomb, regeneration, the
/// city's atmosphere with its reach, strike and cadence, and the watch towers); the
/// seven basic cards have no level, wait or limit, so every draw finds at least three. Paths are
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
            Card("RapidCoils", "Rapid Coils", "Your guns fire 10% faster for the rest of the run.", UpgradeType.WeaponRate, 0.1f, "#62f4ff", art.Rate),
            Card("HullPlating", "Hull Plating", "+20 maximum hull for the rest of the run.", UpgradeType.Health, 20f, "#3ee08f", art.Hull),
            Card("ShieldCell", "Shield Cell", "+15 shield capacity and 15 shield now.", UpgradeType.Shield, 15f, "#86b0f4", art.Shield),
            Card("ShardRounds", "Shard Rounds", "Your bolts deal 10% more damage for the rest of the run.", UpgradeType.Damage, 0.1f, "#ff9a3c", art.Damage),
            Card("FieldRepair", "Field Repair", "Repairs 40 hull at the start of the next wave.", UpgradeType.Heal, 40f, "#b8ffd0", art.Heal),
            Card("SpareBomb", "Spare Bomb", "One more bomb in the bay.", UpgradeType.AddBomb, 0f, "#ffd65c", art.Bomb),
            Card("NanoRepair", "Nano Repair", "The hull repairs itself: +1 every 2 seconds.", UpgradeType.Regen, 1f, "#36d8c9", art.Regen),
            Card("TwinBarrel", "Twin Barrel", "Every volley fires one more bolt (up to three times).", UpgradeType.AddBullet, 0f, "#ff7ac8", art.Bullet, maxLevel: 2, levelUnlocked: 2),
            Card("Overclock", "Overclock", "Your guns fire 25% faster (twice at most).", UpgradeType.WeaponRate, 0.25f, "#1f9bd6", art.Rate, maxLevel: 1, levelUnlocked: 3),
            Card("HeavyArmour", "Heavy Armour", "+40 maximum hull (twice at most).", UpgradeType.Health, 40f, "#17875a", art.Hull, maxLevel: 1, levelUnlocked: 4),
            Card("PiercingCore", "Piercing Core", "Your bolts deal 25% more damage (twice at most).", UpgradeType.Damage, 0.25f, "#ff4d5e", art.Damage, maxLevel: 1, levelUnlocked: 3),
            Card("FullRepair", "Full Repair", "Repairs 100 hull at the start of the next wave.", UpgradeType.Heal, 100f, "#e2acff", art.Heal, levelUnlocked: 5),
            Card("RegenMatrix", "Regen Matrix", "Needs Nano Repair: +2 more hull every 2 seconds.", UpgradeType.Regen, 2f, "#137a80", art.Regen, levelUnlocked: 3, waitFor: UpgradeType.Regen),
            Card("ShieldBank", "Shield Bank", "+30 shield capacity and 30 shield now.", UpgradeType.Shield, 30f, "#3f6ad0", art.Shield, levelUnlocked: 4),
            Card("WideAtmosphere", "Wide Atmosphere", "The city's atmosphere reaches half a unit further.", UpgradeType.AtmosphereRadius, AtmosphereRadiusStep, "#62f4ff", art.Atmosphere, maxLevel: 3, levelUnlocked: 1),
            Card("ChargedAir", "Charged Air", "The city's strikes deal 3 more damage.", UpgradeType.AtmosphereAttack, 3f, "#b65cff", art.Atmosphere, maxLevel: 3, levelUnlocked: 1),
            Card("StormCadence", "Storm Cadence", "The city strikes a tenth of a second sooner.", UpgradeType.AtmosphereRate, AtmosphereRateStep, "#e2acff", art.Atmosphere, maxLevel: AtmosphereRateMaxLevel, levelUnlocked: 2),
            Card("WatchTower", "Watch Tower", "Raises one more watch tower beside the city (three at most).", UpgradeType.AddWatchTower, 0f, "#bcc1d8", art.Tower, maxLevel: 2, levelUnlocked: 1),
            Card("SignalMast", "Signal Mast", "One more watch tower on the skyline, beaming at what comes near.", UpgradeType.AddWatchTower, 0f, "#7d839e", art.Tower, maxLevel: 2, levelUnlocked: 3),
        };
        for (var i = 0; i < cards.Length; i++)
        {
            cards[i].name = i.ToString("D2", System.Globalization.CultureInfo.InvariantCulture) + "_" + cards[i].name;
        }

        return cards;
    }

    /// <summary>The path of a card: the folder and the card's name (its two-digit number and its id).</summary>
    public static string PathOf(UpgradeItem card) => UpgradeItem.Folder + "/" + card.name;

    private static UpgradeItem Card(string id, string title, string description, UpgradeType type, float value, string colour, Sprite icon,
        int maxLevel = 0, int levelUnlocked = 0, UpgradeType? waitFor = null) => new()
    {
        name = id,
        Name = title,
        Description = description,
        Type = type,
        Value = value,
        color = Color.FromHex(colour),
        Icon = icon,
        maxLevel = maxLevel,
        levelUnlocked = levelUnlocked,
        isWait = waitFor.HasValue,
        waitType = waitFor ?? default,
    };
}
