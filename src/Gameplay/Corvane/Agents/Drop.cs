using Shardfall.Engine;

namespace Corvane;

/// <summary>One entry of an enemy's drop table: a pickup template and its chance in percent (0 to 100).</summary>
public class Drop
{
    /// <summary>An object template carrying a <see cref="Pickup"/>; its name is the pickup pool's key.</summary>
    public SceneObject? PickupPrefab;

    public float DropChance;
}
