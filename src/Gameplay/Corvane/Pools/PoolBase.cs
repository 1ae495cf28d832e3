using Shardfall.Engine;

namespace Corvane;

/// <summary>
/// Per-name pools of inactive clones. Each key (an object name) has a first-in first-out queue of
/// idle clones and one inactive master clone from which more are made when the queue runs dry.
/// Spawning dequeues and activates; despawning deactivates and queues the object under its own
/// name. Every object a pool creates is put on the pool's layer, and objects of another layer are
/// refused. Pools only grow; nothing is destroyed during play.
/// </summary>
public abstract class PoolBase : Component
{
    [NotAuthored]
    public Dictionary<string, Queue<SceneObject>> GoQueueByName = new();

    [NotAuthored]
    public Dictionary<string, SceneObject> GoCloneByName = new();

    /// <summary>The pool's header object, parent of every clone; set by <see cref="CreateHierarchy"/>.</summary>
    [NotAuthored]
    public Transform? PoolHierarchy;

    /// <summary>True only when the last <see cref="Despawn"/> put its object back into a queue.</summary>
    [NotAuthored]
    public bool despawnSuccessfully;

    private readonly HashSet<SceneObject> idle = new();

    /// <summary>The physics layer of this pool.</summary>
    public abstract int Layer { get; }

    /// <summary>Creates the header object and sets <see cref="PoolHierarchy"/>.</summary>
    public abstract void CreateHierarchy();

    /// <summary>Builds all queues and master clones of the pool.</summary>
    public abstract void Pool();

    /// <summary>
    /// An active idle clone for <paramref name="name"/>, growing the queue by one when it is empty;
    /// none when the key has no queue or the queue could not grow. Callers place the object themselves.
    /// </summary>
    public virtual SceneObject? Spawn(string name)
    {
        if (!GoQueueByName.TryGetValue(name, out var queue))
        {
            Logger.Print("PoolBase: The game object: " + name + " that you are trying to spawn can't find it's GoQueue dictionary key.");
            return null;
        }

        if (queue.Count == 0)
        {
            ExpandPool(name);
            if (queue.Count == 0)
            {
                return null;
            }
        }

        var go = queue.Dequeue();
        idle.Remove(go);
        go.SetActive(true);
        return go;
    }

    /// <summary>Adds exactly one clone of the key's master clone to its queue.</summary>
    public virtual void ExpandPool(string name)
    {
        var master = FindGoClone(name);
        if (master == null)
        {
            Logger.Print("PoolBase: A pool needed to expand and was unable to find the original clone to clone it.");
            return;
        }

        var clone = CreateClone(name, master);
        if (!GoQueueByName.TryGetValue(name, out var queue))
        {
            Logger.Print("PoolBase: The game object: " + name + " that you are trying to expand its pool can't find its GoQueue dictionary key.");
            return;
        }

        Enqueue(queue, clone);
    }

    /// <summary>The master clone of the key, or none (with a message).</summary>
    public virtual SceneObject? FindGoClone(string name)
    {
        if (GoCloneByName.TryGetValue(name, out var master))
        {
            return master;
        }

        Logger.Print("PoolBase: The game object clone: " + name + " that you are trying to duplicate can't find its GoClone dictionary key.");
        return null;
    }

    /// <summary>
    /// Clones the template where it stands, names the clone exactly <paramref name="name"/>, puts it
    /// (not its children) on the pool's layer, parents it under the header keeping its world position
    /// and deactivates it. An active template's creation and enable hooks run once here.
    /// </summary>
    public virtual SceneObject CreateClone(string name, SceneObject template)
    {
        var clone = Runtime.Clone(template);
        clone.Name = name;
        clone.Layer = Layer;
        if (PoolHierarchy != null)
        {
            clone.Transform.SetParent(PoolHierarchy, true);
        }

        clone.SetActive(false);
        return clone;
    }

    /// <summary>
    /// Deactivates the object and queues it under its name. Refused (object left inactive and
    /// unqueued, with a message) when it is on another layer, when its name has no queue, or when it
    /// is already idle in its queue.
    /// </summary>
    public virtual void Despawn(SceneObject go)
    {
        go.SetActive(false);
        despawnSuccessfully = false;
        if (go.Layer != Layer)
        {
            Logger.Print("Attempting to despawn object with layer: " + go.Layer + "and the layer of this pool is: " + Layer +
                         "PoolBase: Couldn't despawn an object, there must be either: \n-Some layer mix up. - Or Maybe you are trying to despawn a game object from the wrong pool. - Or a preview object might have been nested under the prefab and needs to be deleted manually. - Or You added an FX Eliminator to an object and you chose the despawn option while it hasn't been spawned from an FX spawner in the first place?");
            return;
        }

        if (!GoQueueByName.TryGetValue(go.Name, out var queue))
        {
            Logger.Print("PoolBase: The game object: " + go.Name + " that you are trying to despawn can't find its Queue dictionary key. This can happen in one of those cases: \n-An enemy is not spawned from a spawner and is already active in the scene. -Ground units are not properly heirarchied under the enemy pool. -You added an FX Eliminator to an object and chose the despawn option while it hasn't been spawned from an FX spawner in the first place?");
            return;
        }

        if (idle.Contains(go))
        {
            Logger.Print("PoolBase: The game object: " + go.Name + " that you are trying to despawn is already idle in its pool and was not queued again.");
            return;
        }

        Enqueue(queue, go);
        despawnSuccessfully = true;
    }

    /// <summary>
    /// Creates the key's queue if it has none and fills it with <paramref name="count"/> clones of its
    /// master clone. Used by the derived pools while they index. While the level is still loading every
    /// new idle clone is made ready for play (<see cref="PrepareIdleClone"/>), so that its first spawn
    /// creates nothing.
    /// </summary>
    protected void CreateQueue(string name, int count)
    {
        if (!GoQueueByName.TryGetValue(name, out var queue))
        {
            queue = new Queue<SceneObject>();
            GoQueueByName[name] = queue;
        }

        if (!GoCloneByName.TryGetValue(name, out var master))
        {
            return;
        }

        for (var i = 0; i < count; i++)
        {
            var clone = CreateClone(name, master);
            if (!Level.IsFinishedLoading)
            {
                PrepareIdleClone(clone);
            }

            Enqueue(queue, clone);
        }
    }

    /// <summary>
    /// Runs, while the level loads, what an idle clone would otherwise do at its first spawn: it is
    /// activated and deactivated once, so its creation hooks run now and its enable and disable hooks
    /// once more (as the master clone's did; components that react to enabling check the level's
    /// finished-loading flag), and its particle systems reserve what one play of their own emission
    /// holds. Clones added by expansion during play are not prepared: they are made on demand anyway.
    /// </summary>
    protected virtual void PrepareIdleClone(SceneObject clone)
    {
        clone.SetActive(true);
        clone.SetActive(false);
        foreach (var system in clone.GetComponentsInChildren<ParticleSystem>(includeInactive: true))
        {
            system.Reserve(system.OwnEmissionPeak, system.trails.enabled);
        }
    }

    /// <summary>Makes the master clone of a key if it has none yet; true when one was made.</summary>
    protected bool CreateMasterClone(string name, SceneObject template)
    {
        if (GoCloneByName.ContainsKey(name))
        {
            return false;
        }

        GoCloneByName[name] = CreateClone(name, template);
        return true;
    }

    /// <summary>A new, empty, top-level header object with the given name becomes <see cref="PoolHierarchy"/>.</summary>
    protected void CreateHierarchy(string headerName)
    {
        PoolHierarchy = Runtime.CreateObject(headerName).Transform;
    }

    /// <summary>Whether the object is idle in one of this pool's queues.</summary>
    public bool IsIdle(SceneObject go) => idle.Contains(go);

    private void Enqueue(Queue<SceneObject> queue, SceneObject go)
    {
        queue.Enqueue(go);
        idle.Add(go);
    }
}
