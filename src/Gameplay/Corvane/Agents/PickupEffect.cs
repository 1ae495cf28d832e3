namespace Corvane;

/// <summary>One effect of a pickup: what it does to the player and by how much.</summary>
public class PickupEffect
{
    public PickupType pickupType;
    public int amount;

    public PickupEffect()
    {
    }

    public PickupEffect(PickupType pickupType, int amount)
    {
        this.pickupType = pickupType;
        this.amount = amount;
    }

    public PickupType Type => pickupType;

    public int Amount => amount;
}
