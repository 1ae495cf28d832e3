namespace Shardfall.Engine;

/// <summary>A loaded scene: its name, build index and root objects in creation order.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> roots = new();

    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }

    /// <summary>Position in the catalogue's build order; -1 for the runtime's own scenes.</summary>
    public int BuildIndex { get; }

    public IReadOnlyList<SceneObject> Roots => roots;

    public bool IsLoaded { get; internal set; } = true;

    public override string ToString() => $"{Name} ({BuildIndex})";
}

/// <summary>Builds a scene's objects. Runs with lifecycle hooks held until the builder returns.</summary>
public delegate void SceneBuilder(Runtime runtime, Scene scene);

/// <summary>Progress of an asynchronous scene load. The scene is built when activation is allowed.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(string sceneName, int buildIndex)
    {
        SceneName = sceneName;
        BuildIndex = buildIndex;
    }

    public string SceneName { get; }

    public int BuildIndex { get; }

    /// <summary>0 to 0.9 while loading; stays at 0.9 while activation is held; 1 once the scene is active.</summary>
    public float Progress { get; internal set; }

    public bool IsDone { get; internal set; }

    /// <summary>When false the load stops at 0.9 until set to true.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    /// <summary>
    /// Loading priority hint, taken from <see cref="SceneManager.BackgroundLoadingPriority"/> when the
    /// load starts; loads run in the order they were asked for regardless.
    /// </summary>
    public int Priority { get; set; }

    /// <summary>Raised once the new scene is active.</summary>
    public event Action<SceneLoadOperation>? Completed;

    internal int FramesLoading { get; set; }

    internal void RaiseCompleted() => Completed?.Invoke(this);
}

/// <summary>
/// The catalogue of scene builders in build order and the loading of scenes. Loads happen at the end
/// of the frame, after deferred destroys: every object of the current scene is destroyed (except
/// those kept across loads), then the new scene is built and its objects created.
/// </summary>
public sealed class SceneManager
{
    /// <summary>Frames an asynchronous load takes to reach 0.9 before it may activate.</summary>
    public const int AsyncLoadFrames = 3;

    private readonly Runtime runtime;
    private readonly List<(string Name, SceneBuilder Builder)> catalogue = new();
    private readonly List<SceneLoadOperation> asyncLoads = new();
    private (string Name, int Index)? pendingLoad;
    private Scene active;
    private Scene? building;

    internal SceneManager(Runtime runtime)
    {
        this.runtime = runtime;
        active = new Scene("Untitled", -1);
        Kept = new Scene("KeptAcrossLoads", -1);
    }

    /// <summary>The scene that holds the objects kept across loads.</summary>
    public Scene Kept { get; }

    public Scene ActiveScene => active;

    public int SceneCount => catalogue.Count;

    /// <summary>The priority given to asynchronous loads started from now on (a hint; see <see cref="SceneLoadOperation.Priority"/>).</summary>
    public ThreadPriority BackgroundLoadingPriority { get; set; } = ThreadPriority.Normal;

    /// <summary>Raised after a scene has been built and its objects created.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Raised after the previous scene's objects were destroyed, before the next is built.</summary>
    public event Action<Scene>? SceneUnloaded;

    internal Scene SceneForNewObjects => building ?? active;

    /// <summary>Adds a named scene builder at the next build index.</summary>
    public void Add(string name, SceneBuilder builder)
    {
        if (IndexOf(name) >= 0)
        {
            throw new InvalidOperationException($"A scene named '{name}' is already in the catalogue.");
        }

        catalogue.Add((name, builder));
    }

    public int IndexOf(string name) => catalogue.FindIndex(s => s.Name == name);

    public string NameOf(int buildIndex) => catalogue[buildIndex].Name;

    public bool Contains(string name) => IndexOf(name) >= 0;

    public IEnumerable<string> Names => catalogue.Select(s => s.Name);

    /// <summary>Asks for a load by name at the end of this frame. Unknown names log and do nothing.</summary>
    public void Load(string name)
    {
        var index = IndexOf(name);
        if (index < 0)
        {
            runtime.Log.Error($"Scene '{name}' is not in the scene catalogue.");
            return;
        }

        pendingLoad = (name, index);
    }

    public void Load(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= catalogue.Count)
        {
            runtime.Log.Error($"Scene build index {buildIndex} is out of range (0 to {catalogue.Count - 1}).");
            return;
        }

        pendingLoad = (catalogue[buildIndex].Name, buildIndex);
    }

    /// <summary>Starts an asynchronous load; its progress advances once per frame.</summary>
    public SceneLoadOperation? LoadAsync(string name)
    {
        var index = IndexOf(name);
        if (index < 0)
        {
            runtime.Log.Error($"Scene '{name}' is not in the scene catalogue.");
            return null;
        }

        var op = new SceneLoadOperation(name, index) { Priority = (int)BackgroundLoadingPriority };
        asyncLoads.Add(op);
        return op;
    }

    public SceneLoadOperation? LoadAsync(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= catalogue.Count)
        {
            runtime.Log.Error($"Scene build index {buildIndex} is out of range (0 to {catalogue.Count - 1}).");
            return null;
        }

        return LoadAsync(catalogue[buildIndex].Name);
    }

    /// <summary>Builds a scene right now (used by hosts to enter the first scene, and by tests).</summary>
    public void LoadNow(string name)
    {
        var index = IndexOf(name);
        if (index < 0)
        {
            throw new ArgumentException($"Scene '{name}' is not in the scene catalogue.", nameof(name));
        }

        Switch(name, index);
    }

    /// <summary>Moves a root object into the kept scene so that scene loads do not destroy it.</summary>
    public void KeepAcrossLoads(SceneObject obj)
    {
        if (obj.IsTemplate || !obj.IsAlive)
        {
            return;
        }

        var root = obj;
        while (root.Parent != null)
        {
            root = root.Parent;
        }

        if (root.Scene == Kept)
        {
            return;
        }

        root.Scene?.roots.Remove(root);
        root.SetSceneRecursive(Kept);
        Kept.roots.Add(root);
    }

    /// <summary>End-of-frame step: advances asynchronous loads and performs at most one pending load.</summary>
    internal void EndOfFrame()
    {
        SceneLoadOperation? activate = null;
        for (var i = 0; i < asyncLoads.Count; i++)
        {
            var op = asyncLoads[i];
            op.FramesLoading++;
            op.Progress = Math.Min(0.9f, 0.9f * op.FramesLoading / AsyncLoadFrames);
            if (i == 0 && op.Progress >= 0.9f && op.AllowSceneActivation)
            {
                activate = op;
            }
        }

        if (activate != null)
        {
            asyncLoads.RemoveAt(0);
            pendingLoad = null;
            Switch(activate.SceneName, activate.BuildIndex);
            activate.Progress = 1f;
            activate.IsDone = true;
            activate.RaiseCompleted();
            return;
        }

        if (pendingLoad is { } load)
        {
            pendingLoad = null;
            Switch(load.Name, load.Index);
        }
    }

    private void Switch(string name, int index)
    {
        var old = active;
        runtime.Lifecycle.DestroySceneNow(old);
        old.IsLoaded = false;
        SceneUnloaded?.Invoke(old);
        runtime.OnSceneUnloaded();

        var scene = new Scene(name, index);
        active = scene;
        building = scene;
        runtime.Lifecycle.Suspend();
        try
        {
            catalogue[index].Builder(runtime, scene);
        }
        catch (Exception e)
        {
            runtime.Log.Exception(e, $"Building scene '{name}'");
        }
        finally
        {
            runtime.Lifecycle.Resume();
            building = null;
        }

        foreach (var root in scene.roots.ToArray())
        {
            runtime.Lifecycle.RefreshTree(root);
        }

        SceneLoaded?.Invoke(scene);
    }

    /// <summary>Every loaded scene: the active one, then the kept one.</summary>
    internal IEnumerable<Scene> Loaded()
    {
        yield return active;
        yield return Kept;
    }
}
