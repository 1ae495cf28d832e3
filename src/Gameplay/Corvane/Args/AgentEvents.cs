namespace Corvane;

/// <summary>Every event an agent can publish; <see cref="TranslationError"/> is never raised.</summary>
public enum AgentEvent
{
    Activation = 0,
    Elimination = 1,
    TakeHit = 2,
    HealthDamage = 3,
    ShieldDamage = 4,
    TakeCollision = 5,
    DealCollision = 6,
    InvincibilityStart = 7,
    InvincibilityEnd = 8,
    PickUp = 9,
    Heal = 10,
    HealHealth = 11,
    HealShield = 12,
    HealthUpgrade = 13,
    ShieldUpgrade = 14,
    InvincibilityPickup = 15,
    LivesPickup = 16,
    WeaponsUpgrade = 17,
    WeaponsDowngrade = 18,
    VisualUpgrade = 19,
    VisualDowngrade = 20,
    SpeedChange = 21,
    PointPickup = 22,
    CoinPickup = 23,
    Drop = 24,
    DetonationStart = 25,
    BombsPickup = 26,
    FiringBomb = 27,
    TranslationError = 28,
}

/// <summary>The events a player publishes; what a listener configured for the player may pick.</summary>
public enum PlayerEvent
{
    Activation = 0,
    Elimination = 1,
    TakeHit = 2,
    HealthDamage = 3,
    ShieldDamage = 4,
    TakeCollision = 5,
    DealCollision = 6,
    InvincibilityStart = 7,
    InvincibilityEnd = 8,
    PickUp = 9,
    Heal = 10,
    HealHealth = 11,
    HealShield = 12,
    HealthUpgrade = 13,
    ShieldUpgrade = 14,
    InvincibilityPickup = 15,
    LivesPickup = 16,
    WeaponsUpgrade = 17,
    WeaponsDowngrade = 18,
    VisualUpgrade = 19,
    VisualDowngrade = 20,
    SpeedChange = 21,
    PointPickup = 22,
    CoinPickup = 23,
    BombsPickup = 24,
    FiringBomb = 25,
}

/// <summary>The events an enemy publishes; what a listener configured for an enemy may pick.</summary>
public enum EnemyEvent
{
    Activation = 0,
    Elimination = 1,
    TakeHit = 2,
    HealthDamage = 3,
    ShieldDamage = 4,
    TakeCollision = 5,
    DealCollision = 6,
    InvincibilityStart = 7,
    InvincibilityEnd = 8,
    Drop = 9,
    DetonationStart = 10,
}

/// <summary>
/// Translates the listener-side event enumerations into <see cref="AgentEvent"/>. A value outside
/// the enumeration (including negative ones) is logged and gives <see cref="AgentEvent.TranslationError"/>,
/// which <c>Subscribe</c> then reports again and attaches nothing.
/// </summary>
public static class AgentEventTranslator
{
    private static readonly AgentEvent[] PlayerTable = BuildPlayerTable();

    private static readonly AgentEvent[] EnemyTable =
    {
        AgentEvent.Activation,
        AgentEvent.Elimination,
        AgentEvent.TakeHit,
        AgentEvent.HealthDamage,
        AgentEvent.ShieldDamage,
        AgentEvent.TakeCollision,
        AgentEvent.DealCollision,
        AgentEvent.InvincibilityStart,
        AgentEvent.InvincibilityEnd,
        AgentEvent.Drop,
        AgentEvent.DetonationStart,
    };

    public static AgentEvent FromPlayerEvent(PlayerEvent playerEvent)
    {
        var index = (uint)(int)playerEvent;
        if (index < (uint)PlayerTable.Length)
        {
            return PlayerTable[index];
        }

        Logger.Print("AgentEventTranslator: Failed to translate player event: " + playerEvent);
        return AgentEvent.TranslationError;
    }

    public static AgentEvent FromEnemyEvent(EnemyEvent enemyEvent)
    {
        var index = (uint)(int)enemyEvent;
        if (index < (uint)EnemyTable.Length)
        {
            return EnemyTable[index];
        }

        Logger.Print("AgentEventTranslator: Failed to translate enemy event: " + enemyEvent);
        return AgentEvent.TranslationError;
    }

    private static AgentEvent[] BuildPlayerTable()
    {
        var table = new AgentEvent[26];
        for (var i = 0; i <= 23; i++)
        {
            table[i] = (AgentEvent)i;
        }

        table[24] = AgentEvent.BombsPickup;
        table[25] = AgentEvent.FiringBomb;
        return table;
    }
}
