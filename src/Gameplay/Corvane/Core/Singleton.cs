using Shardfall.Engine;

namespace Corvane;

/// <summary>
/// Base of scene-wide components with one static instance per type. Each newly created T replaces
/// the recorded instance. Asking for <see cref="Instance"/> never gives nothing while a runtime is
/// current: a missing instance is looked up in the loaded scenes, else created on a new object named
/// "----- T -----". An instance that was destroyed, or that belongs to another runtime, counts as none.
/// </summary>
public abstract class Singleton<T> : Component where T : Singleton<T>
{
    private static T? instance;

    public static T Instance
    {
        get
        {
            if (IsLive(instance))
            {
                return instance!;
            }

            instance = SingletonLookup.FindOrCreate<T>();
            return instance;
        }
    }

    public static bool IsInitialized => IsLive(instance);

    /// <summary>Records this component as the instance. Derived classes that extend creation must call it.</summary>
    protected override void OnCreate()
    {
        instance = (T)this;
    }

    /// <summary>Forgets the recorded instance if it is this component (used by components that retire early).</summary>
    protected void ReleaseInstance()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    private static bool IsLive(T? candidate) =>
        candidate.Exists() && ReferenceEquals(candidate!.Runtime, Runtime.CurrentOrNull);
}

/// <summary>
/// Base of components with one instance for the life of the process: the first one created is kept
/// across scene loads; any later one destroys itself (the component only, not its object).
/// </summary>
public abstract class PersistentSingleton<T> : Component where T : PersistentSingleton<T>
{
    private static T? instance;

    public static T Instance
    {
        get
        {
            if (IsLive(instance))
            {
                return instance!;
            }

            instance = SingletonLookup.FindOrCreate<T>();
            return instance;
        }
    }

    public static bool IsInitialized => IsLive(instance);

    /// <summary>True when this component is the kept instance; false for a duplicate that destroyed itself.</summary>
    protected bool IsPersistentInstance => ReferenceEquals(instance, this);

    /// <summary>
    /// Keeps the first instance and destroys a duplicate. Derived classes that extend creation must
    /// call it first and stop when <see cref="IsPersistentInstance"/> is false.
    /// </summary>
    protected override void OnCreate()
    {
        if (IsLive(instance) && !ReferenceEquals(instance, this))
        {
            Runtime.Destroy(this);
            return;
        }

        instance = (T)this;
        Runtime.KeepAcrossLoads(SceneObject);
    }

    private static bool IsLive(T? candidate) =>
        candidate.Exists() && ReferenceEquals(candidate!.Runtime, Runtime.CurrentOrNull);
}

internal static class SingletonLookup
{
    public static T FindOrCreate<T>() where T : Component
    {
        var runtime = Runtime.Current;
        var found = runtime.FindObjectOfType<T>();
        if (found != null)
        {
            return found;
        }

        var host = runtime.CreateObject("----- " + StringTools.FindClassName(typeof(T)) + " -----");
        return (T)host.AddComponent(typeof(T));
    }
}
