namespace Shardfall.Game;

/// <summary>What an upgrade card does; the numbers are the stored values.</summary>
public enum UpgradeType
{
    WeaponRate = 0,
    Health = 1,
    Shield = 2,
    Speed = 3,
    Damage = 4,
    Heal = 5,
    AtmosphereRadius = 6,
    AtmosphereAttack = 7,
    AtmosphereRate = 8,
    AddWatchTower = 9,
    AddBullet = 10,
    AddBomb = 11,
    Regen = 12,
}
