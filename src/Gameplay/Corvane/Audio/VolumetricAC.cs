using Shardfall.Engine;

namespace Corvane;

/// <summary>A set of alternative clips with one volume: what authors attach to an event as its sound.</summary>
public sealed class VolumetricAC
{
    public AudioClip[] ac = Array.Empty<AudioClip>();

    public float volume = 1f;

    public float Volume => volume;

    /// <summary>A clip drawn uniformly from the set; with none it logs and gives null.</summary>
    public AudioClip? AC
    {
        get
        {
            if (ac.Length == 0)
            {
                Logger.Print("VolumetricAC: The audio clip is missing.");
                return null;
            }

            var random = Runtime.CurrentOrNull?.Random;
            return ac[random == null ? 0 : random.Range(0, ac.Length)];
        }
    }

    /// <summary>True when the set has a clip to play (checked without the missing-clip message).</summary>
    public bool HasClip => ac.Length > 0;
}

/// <summary>A UI sound of the level scene: which level UI event plays which set.</summary>
public sealed class volumetricACTriggeredByLevelUIEvent
{
    public VolumetricAC volumetricAC = new();

    public LevelUIEvent levelUIEventTrigger;

    public volumetricACTriggeredByLevelUIEvent()
    {
    }

    public volumetricACTriggeredByLevelUIEvent(LevelUIEvent trigger) => levelUIEventTrigger = trigger;

    public VolumetricAC Clip => volumetricAC;

    public LevelUIEvent LevelUIEventTrigger => levelUIEventTrigger;
}

/// <summary>A UI sound of the menu scene: which main-menu event plays which set.</summary>
public sealed class VolumetricACTriggeredByMainUIEvent
{
    public VolumetricAC volumetricAC = new();

    public MainUIEvent mainUIEventTrigger;

    public VolumetricACTriggeredByMainUIEvent()
    {
    }

    public VolumetricACTriggeredByMainUIEvent(MainUIEvent trigger) => mainUIEventTrigger = trigger;

    public VolumetricAC Clip => volumetricAC;

    public MainUIEvent MainUIEventTrigger => mainUIEventTrigger;
}

/// <summary>An agent sound: the set played through <see cref="SfxSource"/> whenever the agent raises the entry's event.</summary>
public abstract class volumetricACTriggeredByAgentEvent
{
    public VolumetricAC volumetricAC = new();

    public abstract AgentEvent AgentEventTrigger { get; }

    /// <summary>Subscribes <see cref="PlayClip"/> to the agent; an entry without a clip logs and subscribes nothing.</summary>
    public virtual void Initialize(Agent agent)
    {
        if (volumetricAC.AC == null)
        {
            Logger.Print("volumetricACTriggeredByAgentEvent: One of your volume audio clips which is triggered by a player or an enemy named: " +
                         agent.Name + " is missing its clip.");
            return;
        }

        agent.SubscribeWithoutRecord(PlayClip, AgentEventTrigger);
    }

    public virtual void PlayClip(EventArgs? args) => SfxSource.Instance?.PlayClip(volumetricAC.AC, volumetricAC.Volume);
}

public sealed class volumetricACTriggeredByEnemyEvent : volumetricACTriggeredByAgentEvent
{
    public EnemyEvent enemyEventTrigger;

    public override AgentEvent AgentEventTrigger => AgentEventTranslator.FromEnemyEvent(enemyEventTrigger);
}

public sealed class volumetricACTriggeredByPlayerEvent : volumetricACTriggeredByAgentEvent
{
    public PlayerEvent playerEventTrigger;

    public override AgentEvent AgentEventTrigger => AgentEventTranslator.FromPlayerEvent(playerEventTrigger);
}
