using System.Globalization;
using Corvane;
using Shardfall.Engine;

namespace Shardfall.Game;

/// <summary>
/// An upgrade card: what it does (<see cref="Type"/> with the amount <see cref="Value"/>), how it
/// looks, and when it may be offered. All cards are asset records under <see cref="Folder"/>, drawn
/// by the run controller; cards are compared by identity, not by name.
/// </summary>
public sealed class UpgradeItem : Asset
{
    /// <summary>The resource folder that holds every card.</summary>
    public const string Folder = "UpgradeItem";

    public string Name = "";

    public string Description = "";

    public UpgradeType Type;

    public float Value;

    public Color color = Color.White;

    /// <summary>The card is offered only once a card of <see cref="waitType"/> is in the run record.</summary>
    public bool isWait;

    public UpgradeType waitType;

    /// <summary>How often the card may be taken in one run; 0 means no limit.</summary>
    public int maxLevel;

    /// <summary>The lowest player level at which the card is offered.</summary>
    public int levelUnlocked;

    public Sprite? Icon;

    /// <summary>Whether the run record applies the card again at every later level scene start (all but shield, heal and bomb).</summary>
    public bool IsKept => Type is not (UpgradeType.Shield or UpgradeType.Heal or UpgradeType.AddBomb);

    /// <summary>Applies the card to <paramref name="player"/>; a type outside the table, or a missing target, has no effect.</summary>
    public void ApplyUpgrade(Player player)
    {
        ArgumentNullException.ThrowIfNull(player);
        switch (Type)
        {
            case UpgradeType.WeaponRate:
                CurrentMultiplier.PlayerWeaponsRateMultiplier += Value;
                break;
            case UpgradeType.Health:
                player.UpgradeHealth(Value);
                break;
            case UpgradeType.Shield:
                ApplyShield(player);
                break;
            case UpgradeType.Damage:
                CurrentMultiplier.PlayerMunitionDamageMultiplier += Value;
                break;
            case UpgradeType.Heal:
                player.Heal(Value);
                break;
            case UpgradeType.AtmosphereRadius:
                HalfCircleGenerator.Instance?.IncreaseRadiusBy(Value);
                break;
            case UpgradeType.AtmosphereAttack:
                HalfCircleGenerator.Instance?.IncreaseDamageBy(Value);
                break;
            case UpgradeType.AtmosphereRate:
                HalfCircleGenerator.Instance?.DecreaseRate(Value);
                break;
            case UpgradeType.AddWatchTower:
                WatchTower.ActivateNext(player.Runtime);
                break;
            case UpgradeType.AddBullet:
                AddBullet(player);
                break;
            case UpgradeType.AddBomb:
                AddBomb(player);
                break;
            case UpgradeType.Regen:
                player.AddRegen(Value);
                break;
        }
    }

    private void ApplyShield(Player player)
    {
        player.UpgradeShield(Value);
        player.FillShield(Value);
        var v = player.CurrentVitals;
        Logger.Debug("Shieldnya : " + v.Shield.ToString(CultureInfo.InvariantCulture) + " " + v.MaxShield.ToString(CultureInfo.InvariantCulture));
        var atmosphere = HalfCircleGenerator.Instance;
        if (atmosphere != null)
        {
            atmosphere.targetRadiusShield = HalfCircleGenerator.ShieldCardRadius;
        }
    }

    /// <summary>One more bullet on every stage of the ship's first weapon (0 becomes 2), a 2° spread, and the weapon set to its stage again.</summary>
    private static void AddBullet(Player player)
    {
        var weapons = player.SceneObject.Transform.Find("Weapons");
        if (weapons == null || weapons.ChildCount == 0)
        {
            return;
        }

        var weapon = weapons.GetChild(0).SceneObject.GetComponent<WeaponMunitionPlayer>();
        if (weapon == null)
        {
            return;
        }

        foreach (var stage in weapon.Stages)
        {
            if (stage == null)
            {
                continue;
            }

            stage.BulletsNumber = stage.BulletsNumber == 0 ? 2 : stage.BulletsNumber + 1;
            stage.ArcAngleSpread = 2f;
        }

        weapon.SetToStage(weapon.CurrentStage);
    }

    private static void AddBomb(Player player)
    {
        var bomb = player.GetComponentInChildren<Bomb>(true) ?? Bomb.Instance;
        if (bomb == null)
        {
            return;
        }

        bomb.AdjustBombsCount(1);
        bomb.UpdateText();
    }
}
