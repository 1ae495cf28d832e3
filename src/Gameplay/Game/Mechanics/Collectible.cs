using Corvane;
using Shardfall.Engine;

namespace Shardfall.Game;

public enum CollectibleType
{
    ExperienceOrb = 0,
    PowerUp = 1,
}

/// <summary>
/// Something the magnetic pull draws in and that vanishes when the ship (tagged "Player") touches it.
/// A collectible that is also a pooled pickup is returned to the pickup pool by the pickup's own
/// contact step and is not destroyed, so its pool can hand it out again.
/// </summary>
public sealed class Collectible : Component
{
    /// <summary>What kind of collectible it is; no operation reads it.</summary>
    public CollectibleType type;

    protected override void OnTriggerEnter(Collider2D other)
    {
        if (!other.SceneObject.CompareTag("Player") || !SceneObject.ActiveInHierarchy)
        {
            return;
        }

        if (GetComponent<Pickup>() != null && PickupPool.Instance != null)
        {
            return;
        }

        Destroy(SceneObject);
    }
}
