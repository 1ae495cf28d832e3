using Shardfall.Engine;

namespace AudioSystem;

/// <summary>
/// The sound package's own application-long singleton: the first instance is kept across scene loads
/// (detached from its parent first when <see cref="AutoUnparentOnAwake"/>), later ones destroy their
/// object. <see cref="Instance"/> finds or makes one on demand.
/// </summary>
public abstract class PersistentSingleton<T> : Component where T : PersistentSingleton<T>, new()
{
    private static T? instance;

    public bool AutoUnparentOnAwake = true;

    public static bool HasInstance => Live(instance) != null;

    /// <summary>The recorded instance; else the first live one in the scenes; else a new object named after the type.</summary>
    public static T Instance
    {
        get
        {
            var live = Live(instance);
            if (live != null)
            {
                return live;
            }

            var runtime = Runtime.Current;
            live = runtime.FindObjectOfType<T>();
            if (live != null)
            {
                instance = live;
                return live;
            }

            var obj = runtime.CreateObject(typeof(T).Name + " Auto-Generated");
            return obj.AddComponent<T>();
        }
    }

    public static T? TryGetInstance() => Live(instance);

    protected override void OnCreate() => InitializeSingleton();

    protected virtual void InitializeSingleton()
    {
        if (AutoUnparentOnAwake)
        {
            Transform.SetParent(null, true);
        }

        var live = Live(instance);
        if (live == null)
        {
            instance = (T)this;
            Runtime.KeepAcrossLoads(SceneObject);
        }
        else if (!ReferenceEquals(live, this))
        {
            Destroy(SceneObject);
        }
    }

    /// <summary>Records this component as the instance without the persistence rule.</summary>
    protected void RecordInstance() => instance = (T)this;

    private static T? Live(T? candidate) =>
        candidate.Exists() && ReferenceEquals(candidate!.Runtime, Runtime.CurrentOrNull) ? candidate : null;
}
