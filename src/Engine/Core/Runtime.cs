using System.Numerics;

namespace Shardfall.Engine;

/// <summary>Settings a host gives the runtime when it creates it.</summary>
public sealed class RuntimeOptions
{
    /// <summary>The per-user data folder; null gives a fresh temporary folder (tests).</summary>
    public string? DataFolder { get; set; }

    public int Seed { get; set; } = 12345;

    /// <summary>True when no window, sound device or real input exists.</summary>
    public bool Headless { get; set; } = true;

    /// <summary>Developer mode: developer keys and extra diagnostics.</summary>
    public bool DeveloperMode { get; set; }
}

/// <summary>
/// Owns all engine state: time, random, input, physics, scenes, resources, storage, routines,
/// tweens, user interface, audio and drawing. Hosts create one and call <see cref="Frame"/>; tests
/// create a fresh one per test. <see cref="Current"/> is per thread, so parallel tests do not meet.
/// </summary>
public sealed class Runtime
{
    [ThreadStatic]
    private static Runtime? current;

    private readonly RuntimeOptions options;
    private readonly MainThreadContext syncContext;
    private readonly Action uiStep;
    private readonly Action tweenStep;
    private readonly Action drawStep;
    private readonly Action audioStep;
    private Storage? storage;
    private int nextObjectId;

    public Runtime(RuntimeOptions? options = null)
    {
        this.options = options ?? new RuntimeOptions();
        Log = new Log { DebugEnabled = this.options.DeveloperMode };
        Random = new Rng(this.options.Seed);
        Time = new GameTime();
        Input = new Input();
        Lifecycle = new Lifecycle(this);
        Scheduler = new Scheduler(this);
        Scenes = new SceneManager(this);
        Resources = new ResourceCatalog();
        Physics = new PhysicsWorld(this);
        Graphics = new Graphics(this);
        Tweens = new TweenManager(this);
        Ui = new UiSystem(this);
        Audio = new AudioEngine(this);
        syncContext = new MainThreadContext(this);
        uiStep = Ui.ProcessEvents;
        tweenStep = Tweens.Update;
        drawStep = Graphics.BuildFrame;
        audioStep = Audio.MixFrame;
        MakeCurrent();
    }

    /// <summary>The runtime of the calling thread, for static helpers with no owner.</summary>
    public static Runtime Current => current ?? throw new InvalidOperationException("No runtime is current on this thread.");

    public static Runtime? CurrentOrNull => current;

    public RuntimeOptions Options => options;

    public bool IsHeadless => options.Headless;

    public bool DeveloperMode
    {
        get => options.DeveloperMode;
        set
        {
            options.DeveloperMode = value;
            Log.DebugEnabled = value;
        }
    }

    public Log Log { get; }

    public Rng Random { get; }

    public GameTime Time { get; }

    public Input Input { get; }

    public Lifecycle Lifecycle { get; }

    public Scheduler Scheduler { get; }

    public SceneManager Scenes { get; }

    public ResourceCatalog Resources { get; }

    public PhysicsWorld Physics { get; }

    public Graphics Graphics { get; }

    public TweenManager Tweens { get; }

    public UiSystem Ui { get; }

    public AudioEngine Audio { get; }

    /// <summary>The data folder, created on first use.</summary>
    public Storage Storage => storage ??= new Storage(options.DataFolder ??
        Path.Combine(Path.GetTempPath(), "shardfall-runtime", Guid.NewGuid().ToString("N")));

    /// <summary>Raised at the very start of each frame, before input (hosts and test drivers hook here).</summary>
    public event Action? FrameStarted;

    /// <summary>
    /// Raised first in every frame with the real delta and the input the host handed over (the empty
    /// snapshot when it gave none), before anything of the frame runs; a replay recorder writes here.
    /// </summary>
    public event Action<double, InputSnapshot>? FrameInput;

    /// <summary>
    /// Raised once per frame after the end-of-frame step (destroys, a scene load), before drawing: state
    /// changed during the frame is final here (saved files encode it once per frame at this point).
    /// </summary>
    public event Action? FrameEnding;

    /// <summary>Raised after a scene's objects were destroyed by a load, before the next scene is built.</summary>
    public event Action? SceneUnloading;

    /// <summary>Makes this runtime the current one of the calling thread.</summary>
    /// <remarks>
    /// Also installs the runtime's synchronization context on the thread, so an async method started
    /// from outside a frame (a test body, a host) posts its continuations to the routine step, and an
    /// owner-bound wait whose owner died simply never resumes instead of keeping a foreign context waiting.
    /// </remarks>
    public void MakeCurrent()
    {
        current = this;
        SynchronizationContext.SetSynchronizationContext(syncContext);
    }

    /// <summary>
    /// Advances one frame: 1 input snapshot; 2 UI pointer and navigation events; 3 fixed steps
    /// (fixed updates, physics, contact hooks; at most 5, none at time scale 0); 4 pending starts;
    /// 5 updates; 6 routines and timed callbacks; 7 tweens; 8 late updates; 9 end of frame (deferred
    /// destroys, then a pending scene load); 10 the draw list; 11 the audio mix.
    /// </summary>
    public void Frame(double realDelta, InputSnapshot? input = null)
    {
        MakeCurrent();

        // Code running inside the frame posts awaited continuations back to the routine step.
        var previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(syncContext);
        try
        {
            RunFrame(realDelta, input);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previousContext);
        }
    }

    private void RunFrame(double realDelta, InputSnapshot? input)
    {
        FrameInput?.Invoke(realDelta, input ?? InputSnapshot.Empty);
        Time.BeginFrame(realDelta);
        FrameStarted?.Invoke();

        Input.Apply(input ?? InputSnapshot.Empty, Time.UnscaledDeltaTime);
        Resources.Tick();
        Guard(uiStep, "UI events");

        RunFixedSteps();

        Lifecycle.RunPendingStarts();
        Lifecycle.RunUpdates();
        Scheduler.Tick();
        syncContext.RunPosted();
        Guard(tweenStep, "tweens");
        Lifecycle.RunLateUpdates();

        Lifecycle.FlushDestroys();
        Scenes.EndOfFrame();
        FrameEnding?.Invoke();

        Guard(drawStep, "draw list");
        Guard(audioStep, "audio mix");
    }

    /// <summary>Runs frames of a fixed delta (tests and headless runs).</summary>
    public void Step(int frames = 1, double delta = 1.0 / 60.0, InputSnapshot? input = null)
    {
        for (var i = 0; i < frames; i++)
        {
            Frame(delta, input);
        }
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of unscaled time have passed.</summary>
    public void StepSeconds(double seconds, double delta = 1.0 / 60.0, InputSnapshot? input = null)
    {
        var frames = (int)Math.Ceiling(seconds / delta - 1e-9);
        Step(frames, delta, input);
    }

    private void RunFixedSteps()
    {
        if (Time.TimeScale <= 0f)
        {
            return;
        }

        Time.Accumulator += Time.ScaledFrameDelta;
        var steps = 0;
        var dt = Time.FixedDeltaTime;
        while (Time.Accumulator + 1e-7f >= dt && steps < 5)
        {
            Time.Accumulator -= dt;
            steps++;
            Time.EnterFixedStep();
            try
            {
                Lifecycle.RunFixedUpdates();
                Physics.Step(dt);
            }
            finally
            {
                Time.ExitFixedStep();
            }
        }

        if (steps == 5 && Time.Accumulator > dt)
        {
            // Too far behind: drop the backlog rather than spiral.
            Time.Accumulator = 0f;
        }
    }

    private void Guard(Action step, string what)
    {
        try
        {
            step();
        }
        catch (Exception e)
        {
            Log.Exception(e, $"Frame step: {what}");
        }
    }

    // ----- objects -----

    internal int NextObjectId() => ++nextObjectId;

    /// <summary>Creates a live, active object at the root of the active scene.</summary>
    public SceneObject CreateObject(string name) => new(name, this);

    /// <summary>Creates a template: inactive, in no scene, never ticked.</summary>
    public SceneObject CreateTemplate(string name) => SceneObject.CreateTemplate(name, this);

    /// <summary>Copies <paramref name="original"/> (a template or a live object) into the active scene, keeping its local placement.</summary>
    public SceneObject Clone(SceneObject original, Transform? parent = null) => CloneCore(original, null, null, parent);

    /// <summary>Copies <paramref name="original"/> at a world position and rotation, optionally under a parent.</summary>
    public SceneObject Clone(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        CloneCore(original, position, rotation, parent);

    /// <summary>Typed form: clones the component's object and returns the copy's counterpart.</summary>
    public T Clone<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null) where T : Component
    {
        var obj = original.SceneObject;
        var index = IndexOf(obj, original);
        var copy = CloneCore(obj, position, rotation, parent);
        return (T)copy.Components[index];
    }

    private static int IndexOf(SceneObject obj, Component c)
    {
        var live = 0;
        foreach (var x in obj.Components)
        {
            if (x == c)
            {
                return live;
            }

            if (!x.destroyed)
            {
                live++;
            }
        }

        throw new ArgumentException("Component is not on its object.", nameof(c));
    }

    private SceneObject CloneCore(SceneObject original, Vector3? position, Quaternion? rotation, Transform? parent)
    {
        if (!original.IsAlive)
        {
            throw new InvalidOperationException($"Cannot clone destroyed object '{original.Name}'.");
        }

        SceneObject copy;
        Lifecycle.Suspend();
        try
        {
            copy = Cloner.CloneTree(this, original);
            foreach (var c in copy.GetComponentsInChildren<Component>(includeInactive: true))
            {
                Lifecycle.Validate(c);
            }

            if (parent != null)
            {
                copy.Transform.SetParent(parent, false);
            }

            if (position.HasValue)
            {
                copy.Transform.Position = position.Value;
            }

            if (rotation.HasValue)
            {
                copy.Transform.Rotation = rotation.Value;
            }
        }
        finally
        {
            Lifecycle.Resume();
        }

        Lifecycle.RefreshTree(copy);
        return copy;
    }

    /// <summary>Destroys an object and its subtree: absent at once, torn down at the end of the frame.</summary>
    public void Destroy(SceneObject? obj)
    {
        if (obj != null)
        {
            Lifecycle.Destroy(obj);
        }
    }

    /// <summary>Destroys an object after <paramref name="seconds"/> of scaled time.</summary>
    public void Destroy(SceneObject obj, float seconds)
    {
        if (seconds <= 0f)
        {
            Destroy(obj);
            return;
        }

        Scheduler.After(null, seconds, () => Destroy(obj), false);
    }

    public void Destroy(Component? component)
    {
        if (component != null)
        {
            Lifecycle.Destroy(component);
        }
    }

    /// <summary>Keeps a root object (and its subtree) alive through scene loads.</summary>
    public void KeepAcrossLoads(SceneObject obj) => Scenes.KeepAcrossLoads(obj);

    /// <summary>The first active object with this name, in scene order then hierarchy order.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var scene in Scenes.Loaded())
        {
            foreach (var root in scene.roots)
            {
                var found = FindIn(root, name);
                if (found != null)
                {
                    return found;
                }
            }
        }

        return null;
    }

    private static SceneObject? FindIn(SceneObject obj, string name)
    {
        if (!obj.ActiveInHierarchy || obj.destroyed)
        {
            return null;
        }

        if (obj.Name == name)
        {
            return obj;
        }

        foreach (var child in obj.Transform.children)
        {
            var found = FindIn(child.SceneObject, name);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>The first live component of type T on an active object (or on any object when asked).</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var scene in Scenes.Loaded())
        {
            foreach (var root in scene.roots)
            {
                var found = root.GetComponentInChildren<T>(includeInactive);
                if (found != null && found is Component { IsAlive: true })
                {
                    return found;
                }
            }
        }

        return null;
    }

    /// <summary>Every live component of type T on active objects (or on all objects when asked), in hierarchy order.</summary>
    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var scene in Scenes.Loaded())
        {
            foreach (var root in scene.roots)
            {
                list.AddRange(root.GetComponentsInChildren<T>(includeInactive));
            }
        }

        return list;
    }

    /// <summary>Every live root object of the loaded scenes.</summary>
    public IEnumerable<SceneObject> Roots() => Scenes.Loaded().SelectMany(s => s.roots).Where(o => o.IsAlive);

    internal void OnSceneUnloaded()
    {
        Physics.OnSceneUnloaded();
        SceneUnloading?.Invoke();
    }

    /// <summary>Posts continuations of awaited tasks back to the routine step, and logs exceptions of async void methods.</summary>
    private sealed class MainThreadContext : SynchronizationContext
    {
        private readonly Runtime runtime;
        private readonly List<(SendOrPostCallback Callback, object? State)> posted = new();
        private readonly List<(SendOrPostCallback Callback, object? State)> running = new();
        private readonly object gate = new();

        public MainThreadContext(Runtime runtime)
        {
            this.runtime = runtime;
        }

        public override void Post(SendOrPostCallback d, object? state)
        {
            lock (gate)
            {
                posted.Add((d, state));
            }
        }

        public override void Send(SendOrPostCallback d, object? state) => d(state);

        public void RunPosted()
        {
            lock (gate)
            {
                if (posted.Count == 0)
                {
                    return;
                }

                running.AddRange(posted);
                posted.Clear();
            }

            foreach (var (callback, state) in running)
            {
                try
                {
                    callback(state);
                }
                catch (Exception e)
                {
                    runtime.Log.Exception(e, "Posted continuation");
                }
            }

            running.Clear();
        }
    }
}
