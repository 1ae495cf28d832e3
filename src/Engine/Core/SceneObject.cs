using System.Numerics;

namespace Shardfall.Engine;

/// <summary>
/// A node of a scene: name, layer, tag, active flag, a <see cref="Transform"/>, ordered components and
/// ordered children. A template is an inactive object that belongs to no scene and is never ticked;
/// <see cref="Runtime.Clone"/> builds live copies of it.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> components = new();
    private bool activeSelf = true;
    private int layer;
    internal bool activeInHierarchy;
    internal bool destroyed;
    internal Scene? scene;

    /// <summary>Creates a live object at the root of the runtime's active scene (or of the scene being built).</summary>
    public SceneObject(string name = "New Object", Runtime? runtime = null)
        : this(name, runtime ?? Runtime.Current, false)
    {
    }

    private SceneObject(string name, Runtime runtime, bool template)
    {
        Name = name;
        Runtime = runtime;
        Transform = new Transform(this);
        IsTemplate = template;
        Id = runtime.NextObjectId();
        if (!template)
        {
            scene = runtime.Scenes.SceneForNewObjects;
            scene.roots.Add(this);
            runtime.Lifecycle.RefreshTree(this);
        }
    }

    /// <summary>Creates a template: an inactive object outside every scene, used only as a source of clones.</summary>
    public static SceneObject CreateTemplate(string name, Runtime? runtime = null) =>
        new(name, runtime ?? Runtime.Current, true) { activeSelf = true };

    public Runtime Runtime { get; }

    /// <summary>A number unique within the runtime, in creation order (deterministic event ordering uses it).</summary>
    public int Id { get; private set; }

    public string Name { get; set; }

    public string Tag { get; set; } = "Untagged";

    /// <summary>The physics and drawing layer, 0 to 31.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            if (value is < 0 or > 31)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "Layers are numbered 0 to 31.");
            }

            if (layer != value)
            {
                layer = value;
                Transform.layerBit = 1 << value;
                Transform.NoteLayerChanged();
            }
        }
    }

    public Transform Transform { get; }

    public bool IsTemplate { get; private set; }

    /// <summary>The scene the object lives in; null for templates.</summary>
    public Scene? Scene => scene;

    public bool ActiveSelf => activeSelf;

    /// <summary>True when this object and all its ancestors are active, it is alive and not a template.</summary>
    public bool ActiveInHierarchy => activeInHierarchy;

    /// <summary>False from the moment <see cref="Runtime.Destroy(SceneObject)"/> is called on it or an ancestor.</summary>
    public bool IsAlive => !destroyed;

    public IReadOnlyList<Component> Components => components;

    public SceneObject? Parent => Transform.Parent?.SceneObject;

    /// <summary>
    /// Activates or deactivates the object. Enable and disable hooks of every affected component run
    /// before this returns (creation hooks too, for components never active before).
    /// </summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value)
        {
            return;
        }

        activeSelf = value;
        Runtime.Lifecycle.RefreshTree(this);
    }

    /// <summary>
    /// Adds a component. <paramref name="configure"/> runs before any hook, so authored values are in
    /// place when <c>OnCreate</c> and <c>OnEnable</c> run (which they do at once on an active object).
    /// </summary>
    public T AddComponent<T>(Action<T>? configure = null) where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        configure?.Invoke(c);
        if (IsTemplate)
        {
            Runtime.Lifecycle.Validate(c);
        }

        Runtime.Lifecycle.Refresh(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type))
        {
            throw new ArgumentException($"{type} is not a component.", nameof(type));
        }

        var c = (Component)Activator.CreateInstance(type)!;
        AttachComponent(c);
        if (IsTemplate)
        {
            Runtime.Lifecycle.Validate(c);
        }

        Runtime.Lifecycle.Refresh(c);
        return c;
    }

    internal void AttachComponent(Component c)
    {
        c.Attach(this);
        components.Add(c);
        ComponentsVersion++;
        Transform.physics?.NoteComponentsChanged();
    }

    internal void RemoveComponentEntry(Component c)
    {
        components.Remove(c);
        ComponentsVersion++;
        Transform.physics?.NoteComponentsChanged();
    }

    /// <summary>Changes whenever a component is attached or removed (physics caches which contact hooks an object has by it).</summary>
    internal int ComponentsVersion { get; private set; }

    /// <summary>The first live component assignable to T (base classes and interfaces match).</summary>
    public T? GetComponent<T>() where T : class
    {
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T t && !components[i].destroyed)
            {
                return t;
            }
        }

        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
        {
            if (!c.destroyed && type.IsInstanceOfType(c))
            {
                return c;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    /// <summary>Appends every live component assignable to T to <paramref name="results"/>.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && !c.destroyed)
            {
                results.Add(t);
            }
        }
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    /// <summary>Depth-first search of this object and its descendants (active ones only unless asked).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy && !IsTemplate)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own != null)
        {
            return own;
        }

        foreach (var child in Transform.children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    /// <summary>As <see cref="GetComponentsInChildren{T}(bool)"/>, into the caller's list (cleared first), so a repeated search allocates nothing.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        CollectInChildren(results, includeInactive);
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (destroyed || (!includeInactive && !activeInHierarchy && !IsTemplate))
        {
            return;
        }

        GetComponents(list);
        foreach (var child in Transform.children)
        {
            child.SceneObject.CollectInChildren(list, includeInactive);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c != null)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>A direct or deeper child by name or slash-separated path, or null.</summary>
    public SceneObject? FindChild(string path) => Transform.Find(path)?.SceneObject;

    public bool CompareTag(string tag) => Tag == tag;

    public override string ToString() => Name;

    // ----- placement bookkeeping, used by Transform.SetParent and the scene manager -----
    internal int RootIndex => scene?.roots.IndexOf(this) ?? -1;

    internal void SetRootIndex(int index)
    {
        if (scene == null)
        {
            return;
        }

        scene.roots.Remove(this);
        scene.roots.Insert(Math.Clamp(index, 0, scene.roots.Count), this);
    }

    internal void DetachFromOwnerList()
    {
        if (Transform.Parent == null)
        {
            scene?.roots.Remove(this);
        }
    }

    internal void AttachAsRoot()
    {
        if (!IsTemplate && scene != null)
        {
            scene.roots.Add(this);
        }
    }

    internal void AdoptScene(Scene? newScene, bool template)
    {
        if (template && !IsTemplate)
        {
            throw new InvalidOperationException($"Cannot parent live object '{Name}' under a template.");
        }

        if (!template && IsTemplate)
        {
            throw new InvalidOperationException($"Cannot parent template '{Name}' under a live object; clone it instead.");
        }

        SetSceneRecursive(newScene);
    }

    internal void SetSceneRecursive(Scene? newScene)
    {
        scene = newScene;
        foreach (var child in Transform.children)
        {
            child.SceneObject.SetSceneRecursive(newScene);
        }
    }

    internal void OnParentChanged() => Runtime.Lifecycle.RefreshTree(this);

    internal void MarkDestroyed()
    {
        destroyed = true;
        foreach (var c in components)
        {
            c.destroyed = true;
        }

        foreach (var child in Transform.children)
        {
            child.SceneObject.MarkDestroyed();
        }
    }

    internal void SetActiveSilently(bool value) => activeSelf = value;

    internal static SceneObject CreateDetached(string name, Runtime runtime, bool template) => new(name, runtime, template);
}
