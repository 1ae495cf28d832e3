/*
 * Ties effects to agent events in three ways: switching an existing child object on, cloning a
 * template, or shaking the level camera. On creation a component looks up the agent on its own
 * object and, for the first two, hands it to its entries, which subscribe under the event their
 * enemy or player subclass translates. From then on the event calls the entry directly, not
 * through the component. An FxEnabler has further work: its update steps the entries so timed
 * effects go off, and disabling it switches its effects off.
 */
using System.Numerics;
using Shardfall.Engine;

namespace Corvane;

/// <summary>Switches child effect objects on when agent events happen, each optionally off again after a time.</summary>
public abstract class FxEnabler : Component
{
    [NotAuthored]
    public AgentCollidable? agent;

    /// <summary>
    /// Read again on each update, so an implementation should hand back a stored list instead of
    /// building one. Null entries are skipped. Subscription happens once, in OnCreate, so an entry
    /// added later would be stepped but would not react to its event.
    /// </summary>
    public abstract IReadOnlyList<FxEnabledByAgentEvent> fxs { get; }

    protected override void OnCreate()
    {
        agent = GetComponent<AgentCollidable>();
        if (agent == null)
        {
            Logger.Print("FxEnabler: " + Name + " can't find an agent to reference, an FxEnabler needs to be added to an agent.");
            return;
        }

        foreach (var entry in fxs)
        {
            entry?.Initialize(this, agent);
        }
    }

    protected override void OnUpdate()
    {
        // Read once per update, so the entries are all judged against the same moment.
        var now = Time.Time;
        var entries = fxs;
        for (var i = 0; i < entries.Count; i++)
        {
            entries[i]?.Step(now);
        }
    }

    /// <summary>
    /// Timed effects are switched off from OnUpdate, so effects still on are put out here instead
    /// of waiting for a later step.
    /// </summary>
    protected override void OnDisable() => DisableAllFXs();

    public virtual void DisableAllFXs()
    {
        var entries = fxs;
        for (var i = 0; i < entries.Count; i++)
        {
            entries[i]?.Decomission();
        }
    }
}

/// <summary>One enabled effect: a child object switched on by an agent event.</summary>
public abstract class FxEnabledByAgentEvent
{
    public SceneObject? fxGo;

    /// <summary>Seconds of game time after which the effect goes off again; 0 or less keeps it on.</summary>
    public float disableAfterTime;

    [NotAuthored]
    public Agent? agent;

    [NotAuthored]
    public FxEnabler? fxEnablerInstance;

    /// <summary>
    /// Game time at which the effect goes off. Infinity means no timer is running: no finite time
    /// reaches it, so Step needs no separate flag.
    /// </summary>
    private float offAt = float.PositiveInfinity;
    private CoreDelegate? handler;

    public SceneObject? FxGo => fxGo;

    public abstract AgentEvent agentEvent { get; }

    /// <summary>
    /// The owner is kept for its clock, which Enable reads. The event is translated once, here, so
    /// changing the entry's event afterwards does not move the subscription.
    /// </summary>
    public void Initialize(FxEnabler owner, Agent subject)
    {
        fxEnablerInstance = owner;
        agent = subject;
        handler ??= Enable;
        subject.SubscribeWithoutRecord(handler, agentEvent);
    }

    /// <summary>
    /// Runs when the event is raised. An object that is already on is left alone, so a repeated
    /// event neither restarts nor extends the timer, and an object that starts out active gets no
    /// timer from here.
    /// </summary>
    public void Enable(EventArgs? args)
    {
        if (fxGo == null || fxGo.ActiveSelf)
        {
            return;
        }

        fxGo.SetActive(true);
        // With disableAfterTime 2 and an event at time 10, offAt becomes 12 and the first step at
        // 12 or later switches the object off. With 0, a negative value or no owner, it stays on
        // until DisableAllFXs.
        offAt = disableAfterTime > 0f && fxEnablerInstance.Exists() ? fxEnablerInstance!.Time.Time + disableAfterTime : float.PositiveInfinity;
    }

    public void Step(float now)
    {
        if (now >= offAt)
        {
            // Cleared before switching off, so the timer fires once and later steps leave the
            // object alone if something else activates it.
            offAt = float.PositiveInfinity;
            fxGo?.SetActive(false);
        }
    }

    /// <summary>
    /// Switches the effect off whether or not it was timed, and drops a pending off time so that it
    /// cannot cut short a later activation.
    /// </summary>
    public void Decomission()
    {
        offAt = float.PositiveInfinity;
        if (fxGo.Exists())
        {
            fxGo!.SetActive(false);
        }
    }
}

public sealed class FxEnabledByEnemyEvent : FxEnabledByAgentEvent
{
    public EnemyEvent enemyEvent;

    public override AgentEvent agentEvent => AgentEventTranslator.FromEnemyEvent(enemyEvent);
}

public sealed class FxEnabledByPlayerEvent : FxEnabledByAgentEvent
{
    public PlayerEvent playerEvent;

    public override AgentEvent agentEvent => AgentEventTranslator.FromPlayerEvent(playerEvent);
}

public sealed class FxEnablerEnemy : FxEnabler
{
    public FxEnabledByEnemyEvent[] fxsEnemy = Array.Empty<FxEnabledByEnemyEvent>();

    /// <summary>
    /// Array covariance lets the typed array serve as a list of the base type without copying, so
    /// the base class works on the authored entries themselves.
    /// </summary>
    public override IReadOnlyList<FxEnabledByAgentEvent> fxs => fxsEnemy;
}

public sealed class FxEnablerPlayer : FxEnabler
{
    public FxEnabledByPlayerEvent[] fxsPlayer = Array.Empty<FxEnabledByPlayerEvent>();

    public override IReadOnlyList<FxEnabledByAgentEvent> fxs => fxsPlayer;
}

/// <summary>Clones an effect template (not pooled) when agent events happen, within the effect pool's per-frame allowance like pooled effects.</summary>
public abstract class FxInstantiator : Component
{
    [NotAuthored]
    public AgentCollidable? agent;

    public abstract IReadOnlyList<FxInstantiatedByAgentEvent> fxs { get; }

    protected override void OnCreate()
    {
        agent = GetComponent<AgentCollidable>();
        if (agent == null)
        {
            Logger.Print("FxInstantiator: " + Name + " can't find an agent to reference, an FxInstantiator needs to be added to an agent.");
            return;
        }

        foreach (var entry in fxs)
        {
            entry?.Initialize(agent);
        }
    }
}

/// <summary>One instantiated effect: a template cloned at the top of the scene where the option says.</summary>
public abstract class FxInstantiatedByAgentEvent
{
    public SceneObject? fxGo;
    public StartPositionOption startPositionOption;
    public Vector3 agentPositionOffset;
    /// <summary>
    /// Share of the play field's width, used with ByPlayField: 0 is the left edge, 0.5 the middle,
    /// 1 the right edge. It is not clamped, so other values land outside the field.
    /// </summary>
    public float spawnXPositionRatio = 0.5f;
    public float spawnYPositionRatio = 0.5f;
    public int depthIndex;
    public Vector3 inputPosition;

    [NotAuthored]
    public Agent? agent;

    private CoreDelegate? handler;

    public abstract AgentEvent agentEvent { get; }

    public void Initialize(Agent subject)
    {
        agent = subject;
        handler ??= CreateClone;
        subject.SubscribeWithoutRecord(handler, agentEvent);
    }

    public void CreateClone(EventArgs? args)
    {
        // The allowance is asked for last, so a missing template or agent does not use any of it.
        // Without a pool the comparison is null == false, which is not true, so the clone is still
        // made, with no limit.
        if (fxGo == null || !agent.Exists() || FXPool.Instance?.TakeFrameBudget() == false)
        {
            return;
        }

        var at = FxPlacement.Position(startPositionOption, agent!, agentPositionOffset, spawnXPositionRatio, spawnYPositionRatio, depthIndex, inputPosition);
        // The clone keeps the template's own rotation, unlike the pooled effects of FxSpawner,
        // which are reset to none.
        agent!.Runtime.Clone(fxGo, at, fxGo.Transform.Rotation);
    }
}

public sealed class FxInstantiatedByEnemyEvent : FxInstantiatedByAgentEvent
{
    public EnemyEvent enemyEvent;

    public override AgentEvent agentEvent => AgentEventTranslator.FromEnemyEvent(enemyEvent);
}

public sealed class FxInstantiatedByPlayerEvent : FxInstantiatedByAgentEvent
{
    public PlayerEvent playerEvent;

    public override AgentEvent agentEvent => AgentEventTranslator.FromPlayerEvent(playerEvent);
}

public sealed class FxInstantiatorEnemy : FxInstantiator
{
    public FxInstantiatedByEnemyEvent[] fxsEnemy = Array.Empty<FxInstantiatedByEnemyEvent>();

    public override IReadOnlyList<FxInstantiatedByAgentEvent> fxs => fxsEnemy;
}

public sealed class FxInstantiatorPlayer : FxInstantiator
{
    public FxInstantiatedByPlayerEvent[] fxsPlayer = Array.Empty<FxInstantiatedByPlayerEvent>();

    public override IReadOnlyList<FxInstantiatedByAgentEvent> fxs => fxsPlayer;
}

/// <summary>Shakes the level camera on an enemy event.</summary>
public sealed class CameraShakeEnemy : Component
{
    public EnemyEvent enemyEvent;

    /// <summary>The shake's amplitude as a share of the camera's authored one (the camera caps it).</summary>
    public float strength = 1f;

    protected override void OnCreate()
    {
        var agent = GetComponent<AgentCollidable>();
        // Without an agent on the object nothing is subscribed and the component stays idle. The
        // camera is looked up at each event instead, so it need not exist yet at this point.
        agent?.Subscribe(ShakeCamera, AgentEventTranslator.FromEnemyEvent(enemyEvent));
    }

    public void ShakeCamera(EventArgs? args) => LevelCamera.Instance?.ShakeCamera(strength);
}

/// <summary>Shakes the level camera on a player event.</summary>
public sealed class CameraShakePlayer : Component
{
    public PlayerEvent playerEvent;

    /// <summary>The shake's amplitude as a share of the camera's authored one (the camera caps it).</summary>
    public float strength = 1f;

    protected override void OnCreate()
    {
        var agent = GetComponent<AgentCollidable>();
        agent?.Subscribe(ShakeCamera, AgentEventTranslator.FromPlayerEvent(playerEvent));
    }

    public void ShakeCamera(EventArgs? args) => LevelCamera.Instance?.ShakeCamera(strength);
}
