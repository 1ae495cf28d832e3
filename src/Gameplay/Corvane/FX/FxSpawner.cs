/*
 * Plays effects on agent events, mostly by taking instances from the shared effect pool. On
 * creation the spawner finds its agent and initializes its entries, each of which fixes its final
 * scale, and its tint if it is a particle splash, and then subscribes its own Spawn. When the
 * event comes, Spawn works out the position, asks the pool for a share of the frame's allowance,
 * and then either places a pooled object or clones the splash. Both paths need the pool, since the
 * allowance comes from it.
 */
using System.Numerics;
using Shardfall.Engine;

namespace Corvane;

/// <summary>
/// Spawns pooled effects from the effect pool on agent events (or, for particle splashes, clones a
/// particle system tinted like the agent). The effect pool indexes every entry's template while the
/// level loads.
/// </summary>
public abstract class FxSpawner : Component
{
    [NotAuthored]
    public AgentCollidable? agentCollidable;

    /// <summary>Root of an authoring preview; removed on creation.</summary>
    public Transform? previewFXsHierarchy;

    public abstract IReadOnlyList<FxSpawnableByAgentEvent> FXs { get; }

    protected override void OnCreate()
    {
        // Done before the agent lookup, so the preview is removed even when no agent is found and
        // the spawner stays idle.
        if (previewFXsHierarchy != null)
        {
            Destroy(previewFXsHierarchy.SceneObject);
            previewFXsHierarchy = null;
        }

        agentCollidable = GetComponent<AgentCollidable>();
        if (agentCollidable == null)
        {
            Logger.Print("FxSpawner: " + Name + " can't find an agent to reference, an FxSpawner component needs to be added to an agent.");
            return;
        }

        foreach (var entry in FXs)
        {
            entry?.Initialize(agentCollidable);
        }
    }
}

/// <summary>One spawned effect: which template, how it is scaled and where it appears.</summary>
public abstract class FxSpawnableByAgentEvent
{
    /// <summary>Tint of a particle splash: the colour of the agent's first sprite, when it has one.</summary>
    [NotAuthored]
    public Color colorMod = Color.White;

    /// <summary>
    /// Chooses the template: spash when true, fxGo when false. The other one is ignored.
    /// </summary>
    public bool usingParticleSystem;

    /// <summary>The particle splash template used with <see cref="usingParticleSystem"/>.</summary>
    public ParticleSystem? spash;

    public SceneObject? fxGo;
    public bool hideFromPreview;
    public Vector3 modifyScale = Vector3.One;
    public StartPositionOption startPositionOption;
    public Vector3 agentPositionOffset;
    public float spawnXPositionRatio = 0.5f;
    public float spawnYPositionRatio = 0.5f;
    public int depthIndex;
    public Vector3 inputPosition;

    [NotAuthored]
    public Vector3 modifiedScale = Vector3.One;

    [NotAuthored]
    public Agent? agent;

    private CoreDelegate? handler;
    /// <summary>
    /// Set after the first failed spawn, so a frequent event logs the missing effect once per entry
    /// instead of each time.
    /// </summary>
    private bool reportedMissing;

    public SceneObject? FxGo => fxGo;

    public bool HideFromPreview => hideFromPreview;

    public Vector3 ModifyScale => modifyScale;

    public StartPositionOption _StartPositionOption => startPositionOption;

    public Vector3 AgentPositionOffset => agentPositionOffset;

    public float SpawnXPositionRatio => spawnXPositionRatio;

    public float SpawnYPositionRatio => spawnYPositionRatio;

    public int DepthIndex => depthIndex;

    public Vector3 InputPosition => inputPosition;

    public abstract AgentEvent agentEvent { get; }

    /// <summary>
    /// Changes the authored factor alone. Spawned effects use modifiedScale, which Initialize
    /// computes, so a call after that does not alter them.
    /// </summary>
    public void SetModifyScaleToDefault() => modifyScale = Vector3.One;

    public void Initialize(Agent subject)
    {
        agent = subject;
        var template = usingParticleSystem ? spash?.SceneObject : fxGo;
        // Multiplied per component: a template scale of (2, 2, 1) with a factor of (0.5, 0.5, 1)
        // gives (1, 1, 1). Without a template the factor stands alone.
        modifiedScale = (template?.Transform.LocalScale ?? Vector3.One) * modifyScale;
        handler ??= Spawn;
        subject.SubscribeWithoutRecord(handler, agentEvent);
        if (usingParticleSystem)
        {
            // Sampled once, so splashes keep this tint even if the sprite's colour changes later.
            // White stands in when no sprite is found.
            colorMod = FirstChildSpriteColor(subject) ?? Color.White;
        }
    }

    public void Spawn(EventArgs? args)
    {
        var pool = FXPool.Instance;
        if (pool == null || !agent.Exists())
        {
            return;
        }

        var at = FxPlacement.Position(startPositionOption, agent!, agentPositionOffset, spawnXPositionRatio, spawnYPositionRatio, depthIndex, inputPosition);
        if (usingParticleSystem)
        {
            if (pool.TakeFrameBudget())
            {
                SpawnSplash(at);
            }

            return;
        }

        if (fxGo == null || !pool.TakeFrameBudget())
        {
            return;
        }

        // The pool is asked by name, so the template's name must match the one under which the
        // pool knows it.
        var fx = pool.Spawn(fxGo.Name);
        if (fx == null)
        {
            if (!reportedMissing)
            {
                reportedMissing = true;
                Logger.Print("FxSpawner: the effect named: " + fxGo.Name + " could not be spawned from the FX pool for agent: " + agent!.Name + "; the effect is skipped.");
            }

            return;
        }

        // Absolute values are written, taken from the template and not from the instance, so a
        // reused object does not build up scale or keep the rotation and place of its last use.
        fx.Transform.LocalScale = modifiedScale;
        fx.Transform.Rotation = Quaternion.Identity;
        fx.Transform.Position = at;
    }

    /// <summary>A splash tinted like the agent's sprite, removed once its particle system has played.</summary>
    private void SpawnSplash(Vector3 at)
    {
        if (spash == null)
        {
            return;
        }

        var runtime = agent!.Runtime;
        var splash = runtime.Clone(spash.SceneObject, at, Quaternion.Identity);
        splash.Transform.LocalScale = modifiedScale;
        var system = splash.GetComponent<ParticleSystem>();
        if (system != null)
        {
            // The tint is set before Play, so that particles started by it take the agent's
            // colour.
            system.main.startColor = colorMod;
            system.Play();
            // A particle born at the very end of the duration can live for the longest lifetime,
            // so both are added: a duration of 1 and a lifetime of up to 0.5 remove the splash
            // after 1.5 seconds.
            runtime.Destroy(splash, system.main.duration + system.main.startLifetime.Max);
        }
    }

    /// <summary>The colour of the first sprite renderer under the agent's first child; null for an agent without children.</summary>
    private static Color? FirstChildSpriteColor(Agent subject)
    {
        var children = subject.Transform.ChildCount;
        if (children == 0)
        {
            return null;
        }

        // The search covers the first child's branch alone, so child order matters: a sprite under
        // a later child is not found and the result is null.
        return subject.Transform.GetChild(0).SceneObject.GetComponentInChildren<SpriteRenderer>(true)?.color;
    }
}

public sealed class FxSpawnableByEnemyEvent : FxSpawnableByAgentEvent
{
    public EnemyEvent enemyEvent;

    public override AgentEvent agentEvent => AgentEventTranslator.FromEnemyEvent(enemyEvent);
}

public sealed class FxSpawnableByPlayerEvent : FxSpawnableByAgentEvent
{
    public PlayerEvent playerEventTrigger;

    public override AgentEvent agentEvent => AgentEventTranslator.FromPlayerEvent(playerEventTrigger);
}

public sealed class FxSpawnerEnemy : FxSpawner
{
    public FxSpawnableByEnemyEvent[] fxs = Array.Empty<FxSpawnableByEnemyEvent>();

    public override IReadOnlyList<FxSpawnableByAgentEvent> FXs => fxs;
}

public sealed class FxSpawnerPlayer : FxSpawner
{
    public FxSpawnableByPlayerEvent[] fxs = Array.Empty<FxSpawnableByPlayerEvent>();

    public override IReadOnlyList<FxSpawnableByAgentEvent> FXs => fxs;
}
