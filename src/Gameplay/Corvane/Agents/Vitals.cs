namespace Corvane;

/// <summary>
/// Health and shield of an agent with their bar capacities and upgrade limits. Writes clamp: a
/// current value stays within [0, full] and a full value never exceeds its maximum, so maxima are
/// set before full values and full values before current ones.
/// </summary>
public struct Vitals
{
    private float health;
    private float fullHealth;
    private float maxHealth;
    private float shield;
    private float fullShield;
    private float maxShield;

    public float Health
    {
        readonly get => health;
        set => health = Math.Clamp(value, 0f, Math.Max(0f, fullHealth));
    }

    public float FullHealth
    {
        readonly get => fullHealth;
        set => fullHealth = Math.Min(value, maxHealth);
    }

    public float MaxHealth
    {
        readonly get => maxHealth;
        set => maxHealth = value;
    }

    public float Shield
    {
        readonly get => shield;
        set => shield = Math.Clamp(value, 0f, Math.Max(0f, fullShield));
    }

    public float FullShield
    {
        readonly get => fullShield;
        set => fullShield = Math.Min(value, maxShield);
    }

    public float MaxShield
    {
        readonly get => maxShield;
        set => maxShield = value;
    }
}
