namespace Shardfall.Engine;

/// <summary>
/// Runs the runtime's tweens at the tween step of each frame (after routines, before late updates).
/// Tweens are kept in one list in creation order; a tween created during the step is stepped in the
/// same pass (at position 0). Dead tweens leave the list at the end of the step and their objects
/// go back to per-kind pools, so steady play allocates nothing here. A tween whose target was
/// destroyed dies quietly before its next step, without writing to the target or calling back; an
/// exception thrown by a tween's callback is logged and ends that tween.
/// </summary>
public sealed class TweenManager
{
    private readonly Runtime runtime;
    private readonly List<Tween> active = new();
    private readonly Dictionary<Type, Queue<Tween>> pools = new();
    private readonly Dictionary<Type, Stack<Tween>> spares = new();
    private readonly List<TextTweenBase> textTweens = new();
    private readonly List<Tween> scratch = new();
    private Rng? scrambleRandom;
    private TextTweenBase? writingText;
    private readonly Dictionary<int, Stack<string>> textBuffers = new();
    private int liveTopLevel;
    private int deadInList;

    internal TweenManager(Runtime runtime) => this.runtime = runtime;

    /// <summary>Live tweens that play on their own (tweens inside sequences are not counted).</summary>
    public int ActiveCount => liveTopLevel;

    /// <summary>The ease given to new tweens (sequences always start linear).</summary>
    public Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Tween objects waiting in the pools (reserved ones included), for diagnostics.</summary>
    public int PooledCount
    {
        get
        {
            var n = 0;
            foreach (var q in pools.Values)
            {
                n += q.Count;
            }

            foreach (var spare in spares.Values)
            {
                n += spare.Count;
            }

            return n;
        }
    }

    /// <summary>
    /// The random source of scrambled text. It is separate from <see cref="Runtime.Random"/> (seeded from
    /// it) so that text effects, which draw every frame, do not shift the game's own random sequence.
    /// </summary>
    internal Rng ScrambleRandom => scrambleRandom ??= new Rng(unchecked(runtime.Random.Seed * 31 + 7));

    internal Runtime Runtime => runtime;

    // ----- creation -----

    /// <summary>Tweens a float from <paramref name="getter"/>'s current value to <paramref name="to"/> through <paramref name="setter"/>.</summary>
    public Tween To(Func<float> getter, Action<float> setter, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var t = Rent<FloatTween>();
        t.Init(getter, setter, to);
        t.SetDurationCore(duration);
        return t;
    }

    /// <summary>Calls <paramref name="callback"/> after <paramref name="seconds"/> of scaled (or, with <paramref name="unscaled"/>, real) time.</summary>
    public Tween DelayedCall(float seconds, Action callback, bool unscaled = false)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var t = Rent<DelayTween>();
        t.SetDurationCore(seconds);
        t.SetUpdateCore(unscaled);
        t.SetOnComplete(callback);
        return t;
    }

    /// <summary>A new, empty sequence; it starts playing at the next tween step once built.</summary>
    public Sequence Sequence()
    {
        var s = Rent<Sequence>();
        s.SetEaseCore(Ease.Linear);
        return s;
    }

    /// <summary>
    /// Makes <paramref name="count"/> more never-used tween objects of kind <typeparamref name="T"/>, so that
    /// many more tweens of that kind playing at once make nothing. For loading time. They are kept apart
    /// from the pool of dead tweens and only taken where a new object would have been made, so reserving
    /// never changes which recycled object a new tween gets.
    /// </summary>
    internal void Reserve<T>(int count) where T : Tween, new()
    {
        if (!spares.TryGetValue(typeof(T), out var spare))
        {
            spare = new Stack<Tween>(count);
            spares[typeof(T)] = spare;
        }

        for (var i = 0; i < count; i++)
        {
            spare.Push(new T { state = Tween.TweenState.Pooled });
        }

        // The dead tweens of the kind come back to its pool: room for every reserved one.
        if (!pools.TryGetValue(typeof(T), out var pool))
        {
            pool = new Queue<Tween>();
            pools[typeof(T)] = pool;
        }

        pool.EnsureCapacity(pool.Count + spare.Count);
    }

    /// <summary>Takes a pooled tween object of kind <typeparamref name="T"/> (or makes one) and lists it as a new, playing tween.</summary>
    internal T Rent<T>() where T : Tween, new()
    {
        T tween;
        if (pools.TryGetValue(typeof(T), out var pool) && pool.Count > 0)
        {
            tween = (T)pool.Dequeue();
        }
        else if (spares.TryGetValue(typeof(T), out var spare) && spare.Count > 0)
        {
            tween = (T)spare.Pop();
        }
        else
        {
            tween = new T();
        }

        tween.ResetForReuse(this, DefaultEase);
        active.Add(tween);
        liveTopLevel++;
        if (tween is TextTweenBase text)
        {
            textTweens.Add(text);
        }

        return tween;
    }

    /// <summary>Hands a fresh tween over to a sequence: it stops counting as an independent tween.</summary>
    internal void Adopt(Tween child, Sequence sequence)
    {
        child.parent = sequence;
        liveTopLevel--;
        deadInList++;
    }

    // ----- killing -----

    /// <summary>Kills every live tween; with <paramref name="complete"/> each first jumps to its end and completes once.</summary>
    public void KillAll(bool complete = false)
    {
        var count = active.Count;
        for (var i = 0; i < count; i++)
        {
            var t = active[i];
            if (t.state == Tween.TweenState.Active && t.parent == null)
            {
                t.Kill(complete);
            }
        }
    }

    /// <summary>Kills the live tweens whose target is <paramref name="target"/> (reference match); returns how many.</summary>
    public int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        var killed = 0;
        var count = active.Count;
        for (var i = 0; i < count; i++)
        {
            var t = active[i];
            if (t.state == Tween.TweenState.Active && t.parent == null && ReferenceEquals(t.Target, target))
            {
                t.Kill(complete);
                killed++;
            }
        }

        return killed;
    }

    /// <summary>
    /// Kills the live tweens that animate something of <paramref name="scene"/>: a tween whose target is
    /// an object, component or transform of that scene, or a sequence holding such a tween (at any
    /// depth). Tweens of objects kept across loads, and tweens with no scene target, keep playing; a
    /// scene load uses this so that a fade running on a kept loading screen survives the load.
    /// Returns how many were killed.
    /// </summary>
    public int KillInScene(Scene scene, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var killed = 0;
        var count = active.Count;
        for (var i = 0; i < count; i++)
        {
            var t = active[i];
            if (t.state == Tween.TweenState.Active && t.parent == null && AnimatesScene(t, scene))
            {
                t.Kill(complete);
                killed++;
            }
        }

        return killed;
    }

    private bool AnimatesScene(Tween tween, Scene scene)
    {
        if (ReferenceEquals(SceneOf(tween.Target), scene))
        {
            return true;
        }

        if (tween is not Sequence seq)
        {
            return false;
        }

        var start = scratch.Count;
        seq.CollectChildren(scratch);
        var found = false;
        for (var i = start; i < scratch.Count && !found; i++)
        {
            found = AnimatesScene(scratch[i], scene);
        }

        scratch.RemoveRange(start, scratch.Count - start);
        return found;
    }

    private static Scene? SceneOf(object? target) => target switch
    {
        Component { IsAlive: true } c => c.SceneObject.Scene,
        SceneObject o => o.Scene,
        Transform t => t.SceneObject.Scene,
        _ => null,
    };

    /// <summary>True if a live tween has <paramref name="target"/> as its target.</summary>
    public bool IsTweening(object target)
    {
        foreach (var t in active)
        {
            if (t.state == Tween.TweenState.Active && t.parent == null && ReferenceEquals(t.Target, target))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Stops the text tweens writing to <paramref name="label"/> (without completing them). A label's text
    /// setter calls this, so text written by code wins over a running typing effect; the text tween's
    /// own writes do not stop it. A text tween inside a sequence stops writing but the sequence plays on.
    /// </summary>
    public void KillTextTweens(object label)
    {
        if (textTweens.Count == 0 || label == null)
        {
            return;
        }

        for (var i = textTweens.Count - 1; i >= 0; i--)
        {
            var t = textTweens[i];
            if (t == writingText || !ReferenceEquals(t.Target, label) || t.state != Tween.TweenState.Active)
            {
                continue;
            }

            if (t.IsNested)
            {
                t.Silence();
            }
            else
            {
                t.Kill();
            }
        }
    }

    /// <summary>A string of <paramref name="length"/> characters that a typing tween may rewrite in place until it gives it back.</summary>
    internal string RentTextBuffer(int length)
    {
        if (textBuffers.TryGetValue(length, out var free) && free.Count > 0)
        {
            return free.Pop();
        }

        return new string('\0', length);
    }

    internal void ReturnTextBuffer(string buffer)
    {
        if (!textBuffers.TryGetValue(buffer.Length, out var free))
        {
            free = new Stack<string>();
            textBuffers[buffer.Length] = free;
        }

        free.Push(buffer);
    }

    internal void BeginTextWrite(TextTweenBase t) => writingText = t;

    internal void EndTextWrite() => writingText = null;

    /// <summary>Marks a tween (and a sequence's nested tweens) dead; the objects are pooled at the end of the next tween step.</summary>
    internal void Retire(Tween tween)
    {
        if (tween.state != Tween.TweenState.Active)
        {
            return;
        }

        tween.state = Tween.TweenState.Dead;
        if (tween.parent == null)
        {
            liveTopLevel--;
            deadInList++;
        }

        if (tween is TextTweenBase text)
        {
            textTweens.Remove(text);
        }

        tween.OnRetired();

        if (tween is Sequence seq)
        {
            var start = scratch.Count;
            seq.CollectChildren(scratch);
            for (var i = start; i < scratch.Count; i++)
            {
                Retire(scratch[i]);
            }

            scratch.RemoveRange(start, scratch.Count - start);
        }
    }

    // ----- the frame step -----

    internal void Update()
    {
        var time = runtime.Time;
        var scaled = time.ScaledFrameDelta;
        var unscaled = time.UnscaledDeltaTime;
        try
        {
            for (var i = 0; i < active.Count; i++)
            {
                var t = active[i];
                if (t.state != Tween.TweenState.Active || t.parent != null || t.IsPaused || t.IsComplete)
                {
                    continue;
                }

                if (!t.TargetAlive)
                {
                    Retire(t);
                    continue;
                }

                try
                {
                    t.Step(scaled, unscaled);
                }
                catch (Exception e)
                {
                    runtime.Log.Exception(e, $"Tween callback of {t}");
                    Retire(t);
                    continue;
                }

                if (t.IsComplete && t.AutoKill)
                {
                    Retire(t);
                }
            }
        }
        finally
        {
            writingText = null;
        }

        Compact();
    }

    /// <summary>Drops dead and adopted tweens from the list, keeping order, and pools the dead ones.</summary>
    private void Compact()
    {
        if (deadInList == 0)
        {
            return;
        }

        var w = 0;
        for (var r = 0; r < active.Count; r++)
        {
            var t = active[r];
            if (t.state == Tween.TweenState.Active && t.parent == null)
            {
                active[w++] = t;
            }
            else if (t.state == Tween.TweenState.Dead && t.parent == null)
            {
                Recycle(t);
            }
        }

        active.RemoveRange(w, active.Count - w);
        deadInList = 0;
    }

    private void Recycle(Tween t)
    {
        if (t is Sequence seq)
        {
            var start = scratch.Count;
            seq.CollectChildren(scratch);
            for (var i = start; i < scratch.Count; i++)
            {
                scratch[i].parent = null;
                Recycle(scratch[i]);
            }

            scratch.RemoveRange(start, scratch.Count - start);
        }

        t.ReleaseReferences();
        if (!t.IsRecyclable)
        {
            return;
        }

        t.state = Tween.TweenState.Pooled;
        var type = t.GetType();
        if (!pools.TryGetValue(type, out var pool))
        {
            pool = new Queue<Tween>();
            pools[type] = pool;
        }

        pool.Enqueue(t);
    }
}

/// <summary>Shortcuts on the current runtime's tween manager, for code with no component at hand.</summary>
public static class Tweens
{
    private static TweenManager Manager => Runtime.Current.Tweens;

    /// <inheritdoc cref="TweenManager.To"/>
    public static Tween To(Func<float> getter, Action<float> setter, float to, float duration) =>
        Manager.To(getter, setter, to, duration);

    /// <inheritdoc cref="TweenManager.DelayedCall"/>
    public static Tween DelayedCall(float seconds, Action callback, bool unscaled = false) =>
        Manager.DelayedCall(seconds, callback, unscaled);

    /// <inheritdoc cref="TweenManager.Sequence"/>
    public static Sequence Sequence() => Manager.Sequence();

    /// <inheritdoc cref="TweenManager.KillAll"/>
    public static void KillAll(bool complete = false) => Manager.KillAll(complete);

    /// <inheritdoc cref="TweenManager.KillInScene"/>
    public static int KillInScene(Scene scene, bool complete = false) => Manager.KillInScene(scene, complete);

    /// <inheritdoc cref="TweenManager.Kill(object, bool)"/>
    public static int Kill(object target, bool complete = false) => Manager.Kill(target, complete);
}
