using Shardfall.Engine;

namespace Corvane;

/// <summary>
/// A collectible dropped by enemies. When the player touches it, its effects are applied in order,
/// each followed by the player's pick-up event, and it returns to the pickup pool. It is collected
/// at most once per physics step, however many of the player's colliders touch it; without a pickup
/// pool it stays in place and a later touch collects it again.
/// </summary>
public class Pickup : Component
{
    /// <summary>How many clones of this pickup the pickup pool prepares.</summary>
    public int poolLimit;

    public PickupEffect[] pickupEffects = Array.Empty<PickupEffect>();

    private bool isCollected;
    private int collectedFrame;
    private float collectedFixedTime;

    public int PoolLimit => poolLimit;

    protected override void OnEnable() => isCollected = false;

    protected override void OnTriggerEnter(Collider2D other) => HitByPlayer(other);

    public void HitByPlayer(Collider2D other)
    {
        if (!SceneObject.ActiveInHierarchy || IsCollectedThisStep())
        {
            return;
        }

        var otherObject = other.SceneObject;
        if (otherObject.Layer != ProjectLayers.Player)
        {
            return;
        }

        var player = otherObject.GetComponent<Player>();
        if (player == null)
        {
            return;
        }

        isCollected = true;
        collectedFrame = Time.FrameCount;
        collectedFixedTime = Time.FixedTime;
        foreach (var effect in pickupEffects)
        {
            if (effect != null)
            {
                Apply(player, effect);
            }
        }

        var pool = PickupPool.Instance;
        if (pool.Exists())
        {
            pool!.Despawn(SceneObject);
        }
    }

    /// <summary>A physics step is told apart by the frame and the fixed-step clock together.</summary>
    private bool IsCollectedThisStep() =>
        isCollected && collectedFrame == Time.FrameCount && collectedFixedTime == Time.FixedTime;

    private static void Apply(Player player, PickupEffect effect)
    {
        var a = effect.Amount;
        switch (effect.Type)
        {
            case PickupType.Heal:
                player.Heal(a);
                break;
            case PickupType.Health:
                player.FillHealth(a);
                break;
            case PickupType.Shield:
                player.FillShield(a);
                break;
            case PickupType.HealthUpgrade:
                player.UpgradeHealth(a);
                break;
            case PickupType.ShieldUpgrade:
                player.UpgradeShield(a);
                break;
            case PickupType.Invincibilty:
                player.AddImmunityTime(a);
                break;
            case PickupType.Lives:
                if (Level.Instance.Exists())
                {
                    Level.Instance!.AdjustPlayerLives(a);
                }

                player.NotifyOfPlayerLivesPickup();
                break;
            case PickupType.WeaponUpgrade:
                player.UpgradeWeapons(a);
                break;
            case PickupType.VisualUpgrade:
                player.UpgradeVisual(a);
                break;
            case PickupType.SpeedChange:
                player.AdjustSpeed(a);
                break;
            case PickupType.Point:
                if (Level.Instance.Exists())
                {
                    Level.Instance!.AddScore(a);
                }

                player.NotifiyOfPointsPickup();
                break;
            case PickupType.Coin:
                if (Level.Instance.Exists())
                {
                    Level.Instance!.AddCoins(a);
                }

                player.NotifiyOfCoinsPickup();
                break;
            case PickupType.Bomb:
                if (Bomb.Instance.Exists())
                {
                    Bomb.Instance!.AdjustBombsCount(a);
                }

                player.NotifiyOfBombsPickup();
                break;
            default:
                Logger.Print("Pickup: Can't find an implementation for this type of pickup: " + TypeName(effect.Type));
                break;
        }

        player.NotifiyOfPickup(effect.Type);
    }

    private static string TypeName(PickupType type) =>
        Enum.IsDefined(type) ? type.ToString() : ((int)type).ToString(System.Globalization.CultureInfo.InvariantCulture);
}
