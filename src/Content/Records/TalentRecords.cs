using Corvane;
using Shardfall.Content.Play;
using Shardfall.Engine;
using Shardfall.Game;

namespace Shardfall.Content.Records;

/// <summary>
/// The three permanent talents. Their asset names are the identifiers the difficulty multipliers look
/// up in the player data ("1_MaxHealth", "2_Damage", "3_RateBullet"), and each record's ID repeats its
/// name. Their shown names differ from every card's, so a talent is never mistaken for a card.
/// </summary>
public static class TalentRecords
{
    public const string Folder = "Talents/";

    /// <summary>The talents' asset names, in display order.</summary>
    public static IReadOnlyList<string> Identifiers { get; } = new[] { PlayerTalents.MaxHealth, PlayerTalents.Damage, PlayerTalents.RateBullet };

    public static IReadOnlyList<TalentSO> Build(PlayArt art)
    {
        ArgumentNullException.ThrowIfNull(art);
        return new[]
        {
            Talent(PlayerTalents.MaxHealth, "Keel Forging", "More hull and shield.", "#3ee08f", art.Repair, 100, TypeBuff.maxHealth, 10f),
            Talent(PlayerTalents.Damage, "Bolt Temper", "Bolts hit harder.", "#ff9a3c", art.PowerCore, 150, TypeBuff.damage, 10f),
            Talent(PlayerTalents.RateBullet, "Hair Trigger", "Guns fire faster.", "#62f4ff", art.PlayerBolt, 150, TypeBuff.rateBullet, 8f),
        };
    }

    private static TalentSO Talent(string id, string title, string description, string colour, Sprite icon, int cost, TypeBuff buff, float percent) => new()
    {
        name = id,
        ID = id,
        nameTalent = title,
        description = description,
        color = Color.FromHex(colour),
        sprite = icon,
        costInitial = cost,
        typeBuff = buff,
        value = percent,
    };
}
