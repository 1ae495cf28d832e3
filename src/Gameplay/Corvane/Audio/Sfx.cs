/*
 * Ties authored sounds to the agent on the same object. The generic base looks the agent up, lets
 * the subclass accept or refuse its type, then passes it to the entries, which do their own
 * subscribing. The two sealed classes supply just the type test and the message.
 */
using Shardfall.Engine;

namespace Corvane;

/// <summary>Plays sounds on an agent's events: every entry subscribes once, on creation, and pooled agents keep the subscriptions.</summary>
public abstract class Sfx<T> : Component where T : volumetricACTriggeredByAgentEvent
{
    [NotAuthored]
    public AgentCollidable? agent;

    /// <summary>
    /// Read once, in OnCreate; an entry added later stays silent unless its Initialize is called.
    /// </summary>
    public List<T> SoundEffects = new();

    protected override void OnCreate()
    {
        agent = GetComponent<AgentCollidable>();
        // The null test comes first, so IsRightAgent receives a real agent; failing either test
        // leaves every entry unsubscribed.
        if (agent == null || !IsRightAgent(agent))
        {
            PrintAgentNullMessage();
            return;
        }

        foreach (var entry in SoundEffects)
        {
            entry?.Initialize(agent);
        }
    }

    protected abstract bool IsRightAgent(AgentCollidable found);

    protected abstract void PrintAgentNullMessage();
}

public sealed class SfxEnemy : Sfx<volumetricACTriggeredByEnemyEvent>
{
    protected override bool IsRightAgent(AgentCollidable found) => found is Enemy;

    protected override void PrintAgentNullMessage() =>
        Logger.Print("SfxEnemy: a SFX Enemy has been added to a game object which isn't an enemy. SFX enemy is only applied to game objects with the Enemy component.");
}

public sealed class SfxPlayer : Sfx<volumetricACTriggeredByPlayerEvent>
{
    protected override bool IsRightAgent(AgentCollidable found) => found is Player;

    protected override void PrintAgentNullMessage() =>
        Logger.Print("SfxPlayer: a SFX Player has been added to a game object which isn't a player. SFX player is only applied to game objects with the Player component.");
}
