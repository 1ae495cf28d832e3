namespace Shardfall.Engine;

/// <summary>
/// Keeps components' lifecycle state: runs creation, enable and disable hooks when activity changes,
/// holds the per-hook lists that the frame walks, the pending starts and the deferred destroys.
/// Every hook call is guarded: an exception is logged once with its stack and the frame goes on.
/// </summary>
public sealed class Lifecycle
{
    private readonly Runtime runtime;
    private readonly HookList updates = new(HookList.Kind.Update);
    private readonly HookList fixedUpdates = new(HookList.Kind.Fixed);
    private readonly HookList lateUpdates = new(HookList.Kind.Late);
    // Pooled objects made ready while a level loads start at their first spawn, many in one frame on
    // a busy wave: room for that from the start.
    private readonly List<Component> pendingStarts = new(1024);
    private readonly List<Component> startBatch = new(1024);
    private readonly List<SceneObject> destroyQueue = new();
    private readonly List<Component> componentDestroyQueue = new();
    private int suspended;

    internal Lifecycle(Runtime runtime)
    {
        this.runtime = runtime;
    }

    /// <summary>Number of live components listed for the per-frame update hook.</summary>
    public int UpdateCount => updates.LiveCount;

    internal bool IsSuspended => suspended > 0;

    /// <summary>While suspended, objects may be built and re-parented without any hook running.</summary>
    internal void Suspend() => suspended++;

    internal void Resume() => suspended--;

    /// <summary>Runs authoring-time corrections on a component, guarded.</summary>
    internal void Validate(Component c)
    {
        try
        {
            c.CallOnValidate();
        }
        catch (Exception e)
        {
            runtime.Log.Exception(e, $"OnValidate of {c}");
        }
    }

    /// <summary>Recomputes active-in-hierarchy for an object's subtree and runs the hooks that follow.</summary>
    internal void RefreshTree(SceneObject obj)
    {
        var parentActive = obj.Parent?.activeInHierarchy ?? true;
        RefreshTree(obj, parentActive);
    }

    private void RefreshTree(SceneObject obj, bool parentActive)
    {
        var active = parentActive && obj.ActiveSelf && !obj.destroyed && !obj.IsTemplate && suspended == 0;
        var changed = active != obj.activeInHierarchy;
        obj.activeInHierarchy = active;
        if (changed || active)
        {
            var comps = obj.Components;
            for (var i = 0; i < comps.Count; i++)
            {
                Refresh(comps[i]);
            }
        }

        var children = obj.Transform.children;
        for (var i = 0; i < children.Count; i++)
        {
            // A hook above may have changed this object's activity again; children follow the current value.
            RefreshTree(children[i].SceneObject, obj.activeInHierarchy);
        }
    }

    /// <summary>Brings one component's hook state in line with its enabled flag and its object's activity.</summary>
    internal void Refresh(Component c)
    {
        if (suspended > 0 || c.destroyed)
        {
            return;
        }

        var obj = c.SceneObject;
        if (obj.activeInHierarchy && !c.created)
        {
            c.created = true;
            Call(c, HookCall.Create);
        }

        var shouldBeLive = c.created && c.Enabled && obj.activeInHierarchy && !c.destroyed;
        if (shouldBeLive && !c.live)
        {
            c.live = true;
            Call(c, HookCall.Enable);
            if (c.live)
            {
                Register(c);
            }
        }
        else if (!shouldBeLive && c.live)
        {
            GoDormant(c);
            Call(c, HookCall.Disable);
        }
    }

    private void GoDormant(Component c)
    {
        c.live = false;
        Unregister(c);
        c.StopAllRoutines();
    }

    private void Register(Component c)
    {
        if (!c.started)
        {
            if (!c.pendingStart)
            {
                c.pendingStart = true;
                pendingStarts.Add(c);
            }

            return;
        }

        AddToLists(c);
    }

    private void AddToLists(Component c)
    {
        if ((c.hooks & Hooks.Update) != 0)
        {
            updates.Add(c);
        }

        if ((c.hooks & Hooks.FixedUpdate) != 0)
        {
            fixedUpdates.Add(c);
        }

        if ((c.hooks & Hooks.LateUpdate) != 0)
        {
            lateUpdates.Add(c);
        }
    }

    private void Unregister(Component c)
    {
        updates.Remove(c);
        fixedUpdates.Remove(c);
        lateUpdates.Remove(c);
    }

    /// <summary>Runs <c>OnStart</c> for every live component that has not started yet, then lists it for updates.</summary>
    internal void RunPendingStarts()
    {
        // Starts may create objects whose own starts then run in the same step, in order.
        while (pendingStarts.Count > 0)
        {
            startBatch.Clear();
            startBatch.AddRange(pendingStarts);
            pendingStarts.Clear();
            foreach (var c in startBatch)
            {
                c.pendingStart = false;
                if (!c.live || c.destroyed || c.started)
                {
                    continue;
                }

                c.started = true;
                if ((c.hooks & Hooks.Start) != 0)
                {
                    Call(c, HookCall.Start);
                }

                if (c.live && !c.destroyed)
                {
                    AddToLists(c);
                }
            }
        }

        startBatch.Clear();
    }

    internal void RunFixedUpdates() => Walk(fixedUpdates, HookCall.FixedUpdate);

    internal void RunUpdates() => Walk(updates, HookCall.Update);

    internal void RunLateUpdates() => Walk(lateUpdates, HookCall.LateUpdate);

    /// <summary>
    /// Calls one per-frame hook on every live component of the list, in order. The guard is entered once
    /// for the whole walk and again after a hook that threw (logged as by <see cref="Call"/>), not once
    /// per component: the walk is the hottest loop of a frame.
    /// </summary>
    private void Walk(HookList list, HookCall hook)
    {
        list.BeginWalk();

        // Components added during the walk wait for the next one; the array is re-read at each step, as
        // an add may have grown it.
        var count = list.Count;
        var i = 0;
        while (true)
        {
            Component? c = null;
            try
            {
                switch (hook)
                {
                    case HookCall.FixedUpdate: WalkFrom<FixedUpdateHook>(list, count, ref i, ref c); break;
                    case HookCall.Update: WalkFrom<UpdateHook>(list, count, ref i, ref c); break;
                    default: WalkFrom<LateUpdateHook>(list, count, ref i, ref c); break;
                }

                break;
            }
            catch (Exception e)
            {
                runtime.Log.Exception(e, $"{hook} of {c}");
                i++;
            }
        }

        list.EndWalk();
    }

    /// <summary>Calls the hook from entry <paramref name="i"/> to <paramref name="count"/>; on a throw, <paramref name="i"/> and <paramref name="c"/> name the component that threw.</summary>
    private static void WalkFrom<THook>(HookList list, int count, ref int i, ref Component? c) where THook : struct, IFrameHook
    {
        for (; i < count; i++)
        {
            // A hook mostly reads its component and the component's transform: both fetched ahead.
            var items = list.Items;
            if (i + MemoryHints.Distance < count)
            {
                MemoryHints.Fetch(items[i + MemoryHints.Distance]);
                MemoryHints.Fetch(items[i + MemoryHints.Distance / 2]?.CachedTransform);
            }

            c = items[i];
            if (c != null && c.live && !c.destroyed)
            {
                THook.Call(c);
            }
        }
    }

    /// <summary>One per-frame hook, as a type, so each walk is compiled with its call in place.</summary>
    private interface IFrameHook
    {
        static abstract void Call(Component c);
    }

    private struct FixedUpdateHook : IFrameHook
    {
        public static void Call(Component c) => c.CallOnFixedUpdate();
    }

    private struct UpdateHook : IFrameHook
    {
        public static void Call(Component c) => c.CallOnUpdate();
    }

    private struct LateUpdateHook : IFrameHook
    {
        public static void Call(Component c) => c.CallOnLateUpdate();
    }

    /// <summary>Marks an object destroyed at once; its teardown hooks run at the end of the frame.</summary>
    internal void Destroy(SceneObject obj)
    {
        if (obj.destroyed)
        {
            return;
        }

        if (obj.IsTemplate)
        {
            throw new InvalidOperationException($"Template '{obj.Name}' cannot be destroyed; templates live as long as their content.");
        }

        obj.MarkDestroyed();
        StopTicking(obj);
        runtime.Physics.OnObjectDestroyed(obj);
        destroyQueue.Add(obj);
    }

    /// <summary>Destroys one component; the rest of its object lives on.</summary>
    internal void Destroy(Component c)
    {
        if (c.destroyed)
        {
            return;
        }

        c.destroyed = true;
        Unregister(c);
        c.StopAllRoutines();
        runtime.Physics.OnComponentDestroyed(c);
        componentDestroyQueue.Add(c);
    }

    private void StopTicking(SceneObject obj)
    {
        foreach (var c in obj.Components)
        {
            Unregister(c);
            c.StopAllRoutines();
        }

        foreach (var child in obj.Transform.children)
        {
            StopTicking(child.SceneObject);
        }
    }

    /// <summary>End of frame: tears down everything destroyed during the frame (disable, then destroy hooks).</summary>
    internal void FlushDestroys()
    {
        while (destroyQueue.Count > 0 || componentDestroyQueue.Count > 0)
        {
            if (componentDestroyQueue.Count > 0)
            {
                var comps = componentDestroyQueue.ToArray();
                componentDestroyQueue.Clear();
                foreach (var c in comps)
                {
                    TearDown(c);
                    c.SceneObject.RemoveComponentEntry(c);
                }
            }

            if (destroyQueue.Count > 0)
            {
                var objs = destroyQueue.ToArray();
                destroyQueue.Clear();
                foreach (var o in objs)
                {
                    TearDownTree(o);
                    if (o.Parent is { } p && !p.destroyed)
                    {
                        p.Transform.RemoveChild(o.Transform);
                    }
                    else if (o.Parent == null)
                    {
                        o.scene?.roots.Remove(o);
                    }
                }
            }
        }
    }

    private void TearDownTree(SceneObject obj)
    {
        foreach (var c in obj.Components)
        {
            TearDown(c);
        }

        obj.activeInHierarchy = false;
        runtime.Physics.ReleasePlacement(obj.Transform);
        foreach (var child in obj.Transform.children.ToArray())
        {
            TearDownTree(child.SceneObject);
        }
    }

    private void TearDown(Component c)
    {
        if (c.live)
        {
            c.live = false;
            Call(c, HookCall.Disable);
        }

        if (c.created)
        {
            Call(c, HookCall.Destroy);
        }
    }

    /// <summary>Destroys every root of a scene at once (scene unload) and tears it down immediately.</summary>
    internal void DestroySceneNow(Scene scene)
    {
        foreach (var root in scene.roots.ToArray())
        {
            Destroy(root);
        }

        FlushDestroys();
        scene.roots.Clear();
    }

    internal void Call(Component c, HookCall hook)
    {
        try
        {
            switch (hook)
            {
                case HookCall.Create: c.CallOnCreate(); break;
                case HookCall.Enable: c.CallOnEnable(); break;
                case HookCall.Start: c.CallOnStart(); break;
                case HookCall.Update: c.CallOnUpdate(); break;
                case HookCall.FixedUpdate: c.CallOnFixedUpdate(); break;
                case HookCall.LateUpdate: c.CallOnLateUpdate(); break;
                case HookCall.Disable: c.CallOnDisable(); break;
                case HookCall.Destroy: c.CallOnDestroy(); break;
            }
        }
        catch (Exception e)
        {
            runtime.Log.Exception(e, $"{hook} of {c}");
        }
    }

    internal enum HookCall
    {
        Create,
        Enable,
        Start,
        Update,
        FixedUpdate,
        LateUpdate,
        Disable,
        Destroy,
    }
}

/// <summary>
/// An ordered list of components for one per-frame hook. Removal leaves a hole (O(1), order kept);
/// holes are compacted when no walk is running. Components added during a walk wait for the next one.
/// </summary>
internal sealed class HookList
{
    private readonly Kind kind;
    // Room for a busy level's components from the start, so a new high of live components allocates nothing.
    private Component?[] items = new Component?[1024];
    private int holes;
    private int walking;

    public HookList(Kind kind)
    {
        this.kind = kind;
    }

    public enum Kind
    {
        Update,
        Fixed,
        Late,
    }

    public int Count { get; private set; }

    public int LiveCount => Count - holes;

    public Component?[] Items => items;

    public void Add(Component c)
    {
        if (Slot(c) >= 0)
        {
            return;
        }

        if (Count == items.Length)
        {
            Array.Resize(ref items, items.Length * 2);
        }

        items[Count] = c;
        SetSlot(c, Count);
        Count++;
    }

    public void Remove(Component c)
    {
        var s = Slot(c);
        if (s < 0)
        {
            return;
        }

        items[s] = null;
        SetSlot(c, -1);
        holes++;
        if (walking == 0 && holes > 32 && holes > Count / 4)
        {
            Compact();
        }
    }

    public void BeginWalk() => walking++;

    public void EndWalk()
    {
        walking--;
        if (walking == 0 && holes > 0)
        {
            Compact();
        }
    }

    private void Compact()
    {
        var w = 0;
        for (var r = 0; r < Count; r++)
        {
            var c = items[r];
            if (c == null)
            {
                continue;
            }

            items[w] = c;
            SetSlot(c, w);
            w++;
        }

        Array.Clear(items, w, Count - w);
        Count = w;
        holes = 0;
    }

    private int Slot(Component c) => kind switch
    {
        Kind.Update => c.updateSlot,
        Kind.Fixed => c.fixedSlot,
        _ => c.lateSlot,
    };

    private void SetSlot(Component c, int s)
    {
        switch (kind)
        {
            case Kind.Update: c.updateSlot = s; break;
            case Kind.Fixed: c.fixedSlot = s; break;
            default: c.lateSlot = s; break;
        }
    }
}
