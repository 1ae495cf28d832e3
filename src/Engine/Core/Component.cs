using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Shardfall.Engine;

/// <summary>
/// Behaviour attached to a <see cref="SceneObject"/>. Lifecycle hooks are protected virtuals; the
/// runtime only lists a component for a per-frame hook when its type overrides that hook, so idle
/// components cost nothing per frame.
/// <list type="bullet">
/// <item><c>OnCreate</c>: once, the first time the object is active in the hierarchy (inside
/// <see cref="Runtime.Clone"/>, <see cref="SceneObject.SetActive"/>, <see cref="SceneObject.AddComponent{T}"/>
/// or at the end of a scene build).</item>
/// <item><c>OnEnable</c>/<c>OnDisable</c>: each time the component becomes active and enabled, or stops being so.</item>
/// <item><c>OnStart</c>: once, at the pending-start step of the first frame after it became live.</item>
/// <item><c>OnFixedUpdate</c>, <c>OnUpdate</c>, <c>OnLateUpdate</c>: per fixed step / frame once started.</item>
/// <item><c>OnDestroy</c>: at the end of the frame in which it (or its object) was destroyed, if it was created.</item>
/// <item><c>OnValidate</c>: authoring-time corrections, run when content builds a template and on every clone.</item>
/// </list>
/// </summary>
public abstract class Component
{
    private static readonly ConcurrentDictionary<Type, Hooks> HookCache = new();

    private bool enabled = true;
    internal bool created;
    internal bool started;
    internal bool live;
    internal bool destroyed;
    internal bool pendingStart;
    internal readonly Hooks hooks;
    internal int updateSlot = -1;
    internal int fixedSlot = -1;
    internal int lateSlot = -1;
    internal List<Routine>? routines;
    private SceneObject? sceneObject;

    // The object's transform and runtime never change once it is attached; kept here so a component's
    // per-step work (a mover reading its transform and the clock) does not go through its object.
    private Transform? transform;
    private Runtime? runtime;

    protected Component()
    {
        hooks = HookCache.GetOrAdd(GetType(), DetectHooks);
    }

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject => sceneObject ?? throw new InvalidOperationException("Component is not attached.");

    public Transform Transform => transform ?? throw new InvalidOperationException("Component is not attached.");

    /// <summary>The transform of the object, null before the component is attached (for the hook walks' prefetch).</summary>
    internal Transform? CachedTransform => transform;

    public Runtime Runtime => runtime ?? throw new InvalidOperationException("Component is not attached.");

    public GameTime Time => Runtime.Time;

    public Rng Random => SceneObject.Runtime.Random;

    public Log Log => SceneObject.Runtime.Log;

    public Input Input => SceneObject.Runtime.Input;

    public PhysicsWorld Physics => SceneObject.Runtime.Physics;

    public SceneManager Scenes => SceneObject.Runtime.Scenes;

    public ResourceCatalog Resources => SceneObject.Runtime.Resources;

    public Storage Storage => SceneObject.Runtime.Storage;

    public string Name => SceneObject.Name;

    /// <summary>False once the component or its object has been destroyed; destroyed things read as absent.</summary>
    public bool IsAlive => !destroyed && sceneObject is { IsAlive: true };

    /// <summary>True while the component is enabled, its object is active in the hierarchy and it is alive.</summary>
    public bool IsActiveAndEnabled => live && !destroyed;

    /// <summary>Enabling or disabling runs <c>OnEnable</c>/<c>OnDisable</c> at once when the object is active.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }

            enabled = value;
            if (sceneObject != null)
            {
                sceneObject.Runtime.Lifecycle.Refresh(this);
            }
        }
    }

    internal void Attach(SceneObject owner)
    {
        sceneObject = owner;
        transform = owner.Transform;
        runtime = owner.Runtime;
    }

    internal void SetEnabledSilently(bool value) => enabled = value;

    // ----- lifecycle hooks -----
    protected virtual void OnCreate()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void OnStart()
    {
    }

    protected virtual void OnUpdate()
    {
    }

    protected virtual void OnFixedUpdate()
    {
    }

    protected virtual void OnLateUpdate()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    /// <summary>Authoring-time corrections of authored fields; must be idempotent.</summary>
    protected virtual void OnValidate()
    {
    }

    // ----- contact hooks (raised by the physics step, on both objects of a pair) -----
    protected virtual void OnTriggerEnter(Collider2D other)
    {
    }

    protected virtual void OnTriggerStay(Collider2D other)
    {
    }

    protected virtual void OnTriggerExit(Collider2D other)
    {
    }

    protected virtual void OnCollisionEnter(Collision2D collision)
    {
    }

    protected virtual void OnCollisionStay(Collision2D collision)
    {
    }

    protected virtual void OnCollisionExit(Collision2D collision)
    {
    }

    // ----- engine-side invokers: the hooks stay protected, the runtime calls them through these -----
    internal void CallOnCreate() => OnCreate();

    internal void CallOnEnable() => OnEnable();

    internal void CallOnStart() => OnStart();

    internal void CallOnUpdate() => OnUpdate();

    internal void CallOnFixedUpdate() => OnFixedUpdate();

    internal void CallOnLateUpdate() => OnLateUpdate();

    internal void CallOnDisable() => OnDisable();

    internal void CallOnDestroy() => OnDestroy();

    internal void CallOnValidate() => OnValidate();

    internal void CallOnTriggerEnter(Collider2D other) => OnTriggerEnter(other);

    internal void CallOnTriggerStay(Collider2D other) => OnTriggerStay(other);

    internal void CallOnTriggerExit(Collider2D other) => OnTriggerExit(other);

    internal void CallOnCollisionEnter(Collision2D collision) => OnCollisionEnter(collision);

    internal void CallOnCollisionStay(Collision2D collision) => OnCollisionStay(collision);

    internal void CallOnCollisionExit(Collision2D collision) => OnCollisionExit(collision);

    // ----- conveniences -----
    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public bool TryGetComponent<T>(out T component) where T : class => SceneObject.TryGetComponent(out component);

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    public SceneObject Clone(SceneObject template) => Runtime.Clone(template);

    public SceneObject Clone(SceneObject template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Runtime.Clone(template, position, rotation, parent);

    public void Destroy(SceneObject obj) => Runtime.Destroy(obj);

    public void Destroy(SceneObject obj, float seconds) => Runtime.Destroy(obj, seconds);

    /// <summary>
    /// Starts a routine owned by this component. It runs synchronously up to its first wait and is
    /// stopped when the component is disabled or destroyed. Starting one on an inactive component
    /// logs and returns a finished routine.
    /// </summary>
    public Routine StartRoutine(IEnumerator body) => Runtime.Scheduler.Start(this, body);

    /// <summary>
    /// As <see cref="StartRoutine(IEnumerator)"/>, running the body in <paramref name="reuse"/> when that is
    /// an ended routine of this component, so a routine started again and again allocates nothing. Only
    /// the code that holds the routine may pass it: any other holder would see the new run.
    /// </summary>
    public Routine StartRoutine(IEnumerator body, Routine? reuse) => Runtime.Scheduler.Start(this, body, reuse);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines()
    {
        if (routines == null)
        {
            return;
        }

        for (var i = routines.Count - 1; i >= 0; i--)
        {
            routines[i].Stop();
        }

        routines.Clear();
    }

    /// <summary>Awaitable wait of real (unscaled) seconds; the continuation is dropped if this component is destroyed.</summary>
    public RealDelay DelayReal(float seconds) => new(this, seconds, true);

    /// <summary>Awaitable wait of real milliseconds; the continuation is dropped if this component is destroyed.</summary>
    public RealDelay DelayRealMilliseconds(int milliseconds) => new(this, milliseconds / 1000f, true);

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/> of scaled or real time, unless this component is destroyed first.</summary>
    public void Invoke(Action action, float seconds, bool realTime = false) =>
        Runtime.Scheduler.After(this, seconds, action, realTime);

    public override string ToString() => sceneObject == null ? GetType().Name : $"{sceneObject.Name} ({GetType().Name})";

    private static Hooks DetectHooks(Type type)
    {
        var h = Hooks.None;
        if (Overrides(type, nameof(OnUpdate)))
        {
            h |= Hooks.Update;
        }

        if (Overrides(type, nameof(OnFixedUpdate)))
        {
            h |= Hooks.FixedUpdate;
        }

        if (Overrides(type, nameof(OnLateUpdate)))
        {
            h |= Hooks.LateUpdate;
        }

        if (Overrides(type, nameof(OnStart)))
        {
            h |= Hooks.Start;
        }

        if (Overrides(type, nameof(OnTriggerEnter)) || Overrides(type, nameof(OnTriggerStay)) ||
            Overrides(type, nameof(OnTriggerExit)))
        {
            h |= Hooks.Trigger;
        }

        if (Overrides(type, nameof(OnCollisionEnter)) || Overrides(type, nameof(OnCollisionStay)) ||
            Overrides(type, nameof(OnCollisionExit)))
        {
            h |= Hooks.Collision;
        }

        return h;
    }

    private static bool Overrides(Type type, string method)
    {
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (m != null && m.GetBaseDefinition().DeclaringType == typeof(Component))
            {
                return true;
            }
        }

        return false;
    }
}

[Flags]
internal enum Hooks
{
    None = 0,
    Update = 1,
    FixedUpdate = 2,
    LateUpdate = 4,
    Start = 8,
    Trigger = 16,
    Collision = 32,
}

/// <summary>Null-tolerant liveness checks: an absent or destroyed object reads as not existing.</summary>
public static class Liveness
{
    public static bool Exists(this Component? component) => component != null && component.IsAlive;

    public static bool Exists(this SceneObject? obj) => obj != null && obj.IsAlive;
}
