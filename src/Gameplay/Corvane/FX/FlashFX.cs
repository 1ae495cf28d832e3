using Shardfall.Engine;

namespace Corvane;

/// <summary>
/// Colour flashes of an agent's renderers on agent events: for <see cref="FlashFXTriggeredByAgentEvent.flashTime"/>
/// seconds of game time the renderers flicker in random colours fading to white, then return to the
/// colour recorded before the first flash. A sprite renderer takes the colour as its own colour, any
/// other renderer as its material's colour. Flashes run in the component's frame step, so they
/// allocate nothing and stop when the agent is disabled.
/// </summary>
public abstract class FlashFX : Component
{
    /// <summary>Renderers to flash (sprite renderers or renderers with a material); empty means the renderer on this object.</summary>
    public Component[] targetRenderers = Array.Empty<Component>();

    [NotAuthored]
    public AgentCollidable? agent;

    [NotAuthored]
    public Color colorDefault;

    protected abstract IReadOnlyList<FlashFXTriggeredByAgentEvent> Entries { get; }

    protected override void OnCreate()
    {
        agent = GetComponent<AgentCollidable>();
        if (agent == null)
        {
            Logger.Print("FlashFX: " + Name + "Can't find the agent that controls a FlashFX.");
            return;
        }

        if (targetRenderers.Length == 0)
        {
            var own = (Component?)GetComponent<SpriteRenderer>() ?? GetComponent<IMaterialRenderer>() as Component;
            targetRenderers = own == null ? Array.Empty<Component>() : new[] { own };
        }

        if (targetRenderers.Length == 0 || targetRenderers[0] == null)
        {
            Logger.Print("FlashFX: Can't find a renderer to change its color for agent named: " + agent.Name);
            return;
        }

        InitializeFlashEffects();
    }

    /// <summary>Records the default colour and subscribes every entry.</summary>
    public virtual void InitializeFlashEffects()
    {
        colorDefault = ReadColor(targetRenderers[0]);
        foreach (var entry in Entries)
        {
            entry?.Initialize(this, targetRenderers, agent!);
        }
    }

    protected override void OnUpdate()
    {
        var entries = Entries;
        for (var i = 0; i < entries.Count; i++)
        {
            entries[i]?.Step();
        }
    }

    protected override void OnDisable()
    {
        StopFlashes();
        SetColor(targetRenderers, colorDefault);
    }

    /// <summary>Ends every running flash of this component where it stands.</summary>
    public void StopFlashes()
    {
        var entries = Entries;
        for (var i = 0; i < entries.Count; i++)
        {
            if (entries[i] != null)
            {
                entries[i].isFlashing = false;
            }
        }
    }

    public static Color ReadColor(Component? renderer) => renderer switch
    {
        SpriteRenderer sprite => sprite.color,
        IMaterialRenderer other => other.MaterialColor,
        _ => Color.White,
    };

    public static void SetColor(Component[] renderers, Color color)
    {
        foreach (var r in renderers)
        {
            switch (r)
            {
                case SpriteRenderer sprite:
                    sprite.color = color;
                    break;
                case IMaterialRenderer other:
                    other.SetMaterialColor(color);
                    break;
            }
        }
    }
}

/// <summary>One flash: which event starts it and how long it lasts.</summary>
public abstract class FlashFXTriggeredByAgentEvent
{
    [NotAuthored]
    public Color colorDefault;

    /// <summary>Seconds of game time; 0 or less means no flash at all.</summary>
    public float flashTime = 0.1f;

    [NotAuthored]
    public FlashFX? flashFXInstance;

    [NotAuthored]
    public Component[] targetRenderers = Array.Empty<Component>();

    [NotAuthored]
    public bool isFlashing;

    private float startTime;
    private CoreDelegate? handler;

    public abstract AgentEvent agentEvent { get; }

    public void Initialize(FlashFX component, Component[] renderers, Agent agent)
    {
        colorDefault = FlashFX.ReadColor(renderers.Length > 0 ? renderers[0] : null);
        flashFXInstance = component;
        targetRenderers = renderers;
        handler ??= StartFlash;
        agent.SubscribeWithoutRecord(handler, agentEvent);
    }

    public void StartFlash(EventArgs? args)
    {
        var component = flashFXInstance;
        if (!component.Exists() || !(flashTime > 0f) || !DesktopSettings.Of(component!.Runtime).flashes)
        {
            return;
        }

        if (isFlashing)
        {
            component!.StopFlashes();
        }

        if (!component!.SceneObject.ActiveInHierarchy)
        {
            return;
        }

        startTime = component.Time.Time;
        isFlashing = true;
        Paint(component, 0f);
    }

    /// <summary>One frame of the flash; ends it, restoring the recorded colour, once the flash time is over.</summary>
    public void Step()
    {
        if (!isFlashing)
        {
            return;
        }

        var component = flashFXInstance!;
        var t = component.Time.Time;
        if (t > startTime + flashTime)
        {
            FlashFX.SetColor(targetRenderers, colorDefault);
            isFlashing = false;
            return;
        }

        Paint(component, Math.Clamp((t - startTime) / flashTime, 0f, 1f));
    }

    private void Paint(FlashFX component, float p)
    {
        var k = 1f - p;
        var random = component.Random;
        var r = random.Value;
        var g = random.Value;
        var b = random.Value;
        FlashFX.SetColor(targetRenderers, new Color(1f + k * (r - 1f), 1f + k * (g - 1f), 1f + k * (b - 1f), 1f));
    }
}

public sealed class FlashFXTriggeredByEnemyEvent : FlashFXTriggeredByAgentEvent
{
    public EnemyEvent enemyEvent;

    public override AgentEvent agentEvent => AgentEventTranslator.FromEnemyEvent(enemyEvent);
}

public sealed class FlashFXTriggeredByPlayerEvent : FlashFXTriggeredByAgentEvent
{
    public PlayerEvent playerEvent;

    public override AgentEvent agentEvent => AgentEventTranslator.FromPlayerEvent(playerEvent);
}

public sealed class FlashFXEnemy : FlashFX
{
    public FlashFXTriggeredByEnemyEvent[] flashEffects = Array.Empty<FlashFXTriggeredByEnemyEvent>();

    protected override IReadOnlyList<FlashFXTriggeredByAgentEvent> Entries => flashEffects;
}

/// <summary>The player's flashes; it records its default colour like the enemy's, so a respawned ship shows in its own colour.</summary>
public sealed class FlashFXPlayer : FlashFX
{
    public FlashFXTriggeredByPlayerEvent[] flashEffects = Array.Empty<FlashFXTriggeredByPlayerEvent>();

    protected override IReadOnlyList<FlashFXTriggeredByAgentEvent> Entries => flashEffects;
}
