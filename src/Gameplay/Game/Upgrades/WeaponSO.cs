using Corvane;
using Shardfall.Engine;

namespace Shardfall.Game;

/// <summary>An asset record naming a munition weapon; <see cref="weaponName"/> equals the asset's own name.</summary>
public sealed class WeaponSO : Asset
{
    public string weaponName = "";

    public WeaponMunition? weaponObj;
}

/// <summary>Flags for a new weapon, a weapon upgrade or a heal. Kept as a record; nothing reads it.</summary>
public sealed class UpLevel
{
    public bool isNewWeapon;

    public bool isUpgradeWeapon;

    public bool isHeal;

    public SceneObject? newWeapon;

    public string nameUpgradeWeapon = "";
}
