using Shardfall.Engine;

namespace Shardfall.Game;

/// <summary>The kind of a talent's boost; informative only, the effect is bound by the talent's asset name.</summary>
public enum TypeBuff
{
    maxHealth = 0,
    damage = 1,
    rateBullet = 2,
}

/// <summary>
/// A permanent talent bought with coins: its price is <see cref="costInitial"/> × the current level
/// and its effect, in percent, is <see cref="value"/>. The talent's identity is its asset name
/// ("1_MaxHealth", "2_Damage", "3_RateBullet" raise the player's multipliers).
/// </summary>
public sealed class TalentSO : Asset
{
    /// <summary>Equals the asset's own name.</summary>
    public string ID = "";

    public string nameTalent = "";

    public string description = "";

    public Color color = Color.White;

    public Sprite? sprite;

    public int costInitial;

    public TypeBuff typeBuff;

    /// <summary>The boost in percent, copied into the player's talent entry when it is created.</summary>
    public float value;
}
