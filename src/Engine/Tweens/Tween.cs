namespace Shardfall.Engine;

/// <summary>
/// A tween: a value driven by a pure function of elapsed time (delay, duration, ease, loops).
/// Tweens are created by the shortcuts (<c>transform.TweenPosition(...)</c>, <see cref="Tweens.To"/>,
/// <see cref="TweenManager.Sequence"/>...) and start playing on their own: the first tween step after
/// creation applies position 0 (the start value), later steps advance by the scaled or unscaled frame
/// time. Set-up calls chain (<c>.SetDelay(0.1f).SetEase(Ease.OutBack).OnComplete(...)</c>).
/// <para>
/// Tween objects are pooled: once a tween has died (completed, killed, or its target destroyed) the
/// manager reuses the object for a later tween. A reference kept past the tween's death must therefore
/// not be used; code that keeps a tween to control it later calls <c>SetRecyclable(false)</c>, or
/// kills by target with <see cref="TweenManager.Kill(object, bool)"/>.
/// </para>
/// <para>
/// A tween inside a <see cref="Sequence"/> is driven by the sequence: its own update mode is ignored,
/// infinite loops count as one, and Kill, Complete, Pause, Play and Restart on it do nothing (control
/// the sequence instead).
/// </para>
/// </summary>
public abstract class Tween
{
    /// <summary>Completion is reached this close to the end, so float frame times sum up to whole durations.</summary>
    internal const double EndTolerance = 1e-5;

    internal TweenManager? manager;
    internal Sequence? parent;
    internal TweenState state;
    internal bool firstStepPending;

    private float delay;
    private float duration;
    private int loops = 1;
    private LoopType loopType;
    private bool unscaled;
    private bool recyclable = true;
    private bool autoKill = true;
    private bool paused;
    private object? target;
    private Action? onStart;
    private Action? onUpdate;
    private Action? onComplete;

    private double position;
    private bool started;
    private bool captured;
    private bool completed;
    private int currentLoop;

    internal enum TweenState
    {
        Pooled,
        Active,
        Dead,
    }

    /// <summary>True from creation until the tween dies (completes with auto-kill, is killed, or loses its target).</summary>
    public bool IsActive => state == TweenState.Active;

    /// <summary>True while the tween is active, not paused and not complete (inside a sequence: while the sequence plays).</summary>
    public bool IsPlaying => state == TweenState.Active && !paused && !completed && (parent == null || parent.IsPlaying);

    public bool IsPaused => paused;

    /// <summary>True once the end was reached (only observable on tweens kept alive with <c>SetAutoKill(false)</c> or inside callbacks).</summary>
    public bool IsComplete => completed;

    /// <summary>Seconds played after the delay, across all loops.</summary>
    public float Elapsed => (float)Math.Max(0.0, position - delay);

    /// <summary>Seconds of one loop.</summary>
    public float Duration => duration;

    public float Delay => delay;

    /// <summary>Number of loops; -1 loops forever.</summary>
    public int Loops => loops;

    public LoopType LoopType => loopType;

    /// <summary>Loops finished so far.</summary>
    public int CompletedLoops => completed ? Math.Max(loops, 1) : currentLoop;

    public Ease Ease { get; private set; }

    public bool IsUnscaled => unscaled;

    /// <summary>The object this tween animates (set by the shortcuts, or with <c>SetTarget</c>); used by kill-by-target and the liveness check.</summary>
    public object? Target => target;

    /// <summary>True while this tween is driven by a sequence.</summary>
    public bool IsNested => parent != null;

    internal bool IsRecyclable => recyclable;

    internal bool AutoKill => autoKill;

    internal bool Captured => captured;

    /// <summary>Delay plus all loops; infinite for endless loops.</summary>
    internal double TotalSpan => loops < 0 ? double.PositiveInfinity : delay + (double)duration * loops;

    /// <summary>The span a sequence reserves for this tween: endless loops count as one.</summary>
    internal double NestedSpan => delay + (double)duration * Math.Max(loops, 1);

    /// <summary>True when the target is absent from the start, or is a live object, component or transform.</summary>
    internal bool TargetAlive => target switch
    {
        null => true,
        Component c => c.IsAlive,
        SceneObject o => o.IsAlive,
        Transform t => t.SceneObject.IsAlive,
        _ => true,
    };

    // ----- set-up (the chaining forms live in TweenSettings) -----
    internal void SetDelayCore(float seconds) => delay = Sanitize(seconds);

    internal void SetDurationCore(float seconds) => duration = Sanitize(seconds);

    internal void SetEaseCore(Ease ease) => Ease = ease;

    internal void SetLoopsCore(int count, LoopType type)
    {
        loops = count < 0 ? -1 : Math.Max(count, 1);
        loopType = type;
    }

    internal void SetUpdateCore(bool isUnscaled) => unscaled = isUnscaled;

    internal void SetTargetCore(object? value) => target = value;

    internal void SetRecyclableCore(bool value) => recyclable = value;

    internal void SetAutoKillCore(bool value) => autoKill = value;

    internal void SetOnStart(Action? action) => onStart = action;

    internal void SetOnUpdate(Action? action) => onUpdate = action;

    internal void SetOnComplete(Action? action) => onComplete = action;

    // ----- control -----

    /// <summary>
    /// Stops the tween for good. With <paramref name="complete"/> it first jumps to its end value
    /// (for endless loops: the end of the current loop) and raises its completion once (not again if
    /// it already completed); without, the value stays where it is and no callback runs.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (state != TweenState.Active || parent != null)
        {
            return;
        }

        if (complete)
        {
            CompleteCore();
        }

        manager?.Retire(this);
    }

    /// <summary>Jumps to the end value and raises completion once; the tween then dies unless auto-kill is off.</summary>
    public void Complete()
    {
        if (state != TweenState.Active || parent != null)
        {
            return;
        }

        CompleteCore();
        if (autoKill && state == TweenState.Active)
        {
            manager?.Retire(this);
        }
    }

    /// <summary>Stops advancing; the value stays where it is.</summary>
    public Tween Pause()
    {
        if (state == TweenState.Active && parent == null)
        {
            paused = true;
        }

        return this;
    }

    /// <summary>Resumes advancing after <see cref="Pause"/>.</summary>
    public Tween Play()
    {
        if (state == TweenState.Active && parent == null)
        {
            paused = false;
        }

        return this;
    }

    /// <summary>
    /// Starts a new run from the beginning: the values go back to the start values captured by the
    /// first run, the delay plays again and start and completion callbacks fire again.
    /// </summary>
    public Tween Restart()
    {
        if (state != TweenState.Active || parent != null)
        {
            return this;
        }

        Rewind();
        paused = false;
        firstStepPending = true;
        return this;
    }

    // ----- stepping -----

    /// <summary>Advances a top-level tween by one frame's time.</summary>
    internal void Step(float scaledDelta, float unscaledDelta)
    {
        double dt = unscaled ? unscaledDelta : scaledDelta;
        if (firstStepPending)
        {
            firstStepPending = false;
            dt = 0;
        }

        Goto(position + dt, true);
    }

    private void CompleteCore()
    {
        if (completed)
        {
            return;
        }

        var end = loops < 0 ? delay + (double)duration * (currentLoop + 1) : TotalSpan;
        Goto(end, true, forceComplete: true);
    }

    /// <summary>Moves the play head to <paramref name="newPosition"/> (delay included) and applies the value there.</summary>
    internal void Goto(double newPosition, bool callbacks, bool forceComplete = false)
    {
        var span = parent != null ? NestedSpan : TotalSpan;
        newPosition = Math.Clamp(newPosition, 0.0, span);
        position = newPosition;
        if (newPosition < delay - EndTolerance)
        {
            return;
        }

        if (!TargetAlive)
        {
            return;
        }

        if (!captured)
        {
            captured = true;
            Capture();
        }

        var startNow = !started;
        started = true;
        if (startNow && callbacks)
        {
            onStart?.Invoke();
            if (state != TweenState.Active && parent == null)
            {
                return;
            }
        }

        var effectiveLoops = parent != null ? Math.Max(loops, 1) : loops;
        var local = newPosition - delay;
        int loop;
        float frac;
        var reachedEnd = false;
        if (duration <= 0f)
        {
            loop = effectiveLoops < 0 ? 0 : effectiveLoops - 1;
            frac = 1f;
            reachedEnd = true;
        }
        else if (effectiveLoops > 0 && (local >= (double)duration * effectiveLoops - EndTolerance || forceComplete))
        {
            loop = effectiveLoops - 1;
            frac = 1f;
            reachedEnd = true;
        }
        else if (forceComplete)
        {
            loop = (int)Math.Max(0.0, Math.Round(local / duration) - 1);
            frac = 1f;
            reachedEnd = true;
        }
        else
        {
            var cycles = local / duration;
            loop = (int)Math.Floor(cycles + EndTolerance / duration);
            frac = (float)Math.Clamp(cycles - loop, 0.0, 1.0);
        }

        currentLoop = loop;
        var t = loopType == LoopType.Yoyo && (loop & 1) == 1 ? 1f - frac : frac;
        Render(loop, Easing.Evaluate(Ease, t), loopType == LoopType.Incremental ? loop : 0, callbacks);
        if (callbacks)
        {
            onUpdate?.Invoke();
        }

        var finished = reachedEnd && (effectiveLoops > 0 || forceComplete || duration <= 0f);
        if (finished && !completed && state == TweenState.Active)
        {
            completed = true;
            if (callbacks)
            {
                onComplete?.Invoke();
            }
        }
    }

    /// <summary>Applies the value of loop <paramref name="loop"/> at eased progress <paramref name="eased"/>.</summary>
    private protected virtual void Render(int loop, float eased, int cycles, bool callbacks) => Apply(eased, cycles);

    /// <summary>Back to the state before the first step of a run: start values applied (if captured), callbacks armed again.</summary>
    internal virtual void Rewind()
    {
        if (captured && TargetAlive)
        {
            Render(0, 0f, 0, false);
        }

        ResetRunState();
    }

    /// <summary>Re-arms the callbacks of a nested tween for another pass of its sequence, leaving its value alone.</summary>
    internal virtual void Rearm() => ResetRunState();

    private protected void ResetRunState()
    {
        position = 0;
        started = false;
        completed = false;
        currentLoop = 0;
    }

    /// <summary>Reads the start values from the target; called once, when the tween first starts.</summary>
    private protected abstract void Capture();

    /// <summary>
    /// Writes the value at eased progress <paramref name="eased"/> to the target. <paramref name="cycles"/>
    /// is the number of whole changes to add first (incremental loops); a linear interpolation over
    /// <c>cycles + eased</c> covers it.
    /// </summary>
    private protected abstract void Apply(float eased, int cycles);

    /// <summary>Clears per-use state so the pooled object can serve as a new tween.</summary>
    internal void ResetForReuse(TweenManager owner, Ease defaultEase)
    {
        manager = owner;
        parent = null;
        state = TweenState.Active;
        firstStepPending = true;
        delay = 0f;
        duration = 0f;
        loops = 1;
        loopType = LoopType.Restart;
        unscaled = false;
        recyclable = true;
        autoKill = true;
        paused = false;
        target = null;
        onStart = null;
        onUpdate = null;
        onComplete = null;
        position = 0;
        started = false;
        captured = false;
        completed = false;
        currentLoop = 0;
        Ease = defaultEase;
        OnReset();
    }

    /// <summary>Runs once when the tween dies, before its object can be reused (kind-specific unhooking).</summary>
    internal virtual void OnRetired()
    {
    }

    /// <summary>Drops the kind-specific references (targets, delegates, children) of a dead tween.</summary>
    private protected virtual void OnReset()
    {
    }

    internal void ReleaseReferences()
    {
        target = null;
        onStart = null;
        onUpdate = null;
        onComplete = null;
        OnReset();
    }

    private static float Sanitize(float seconds) => float.IsFinite(seconds) && seconds > 0f ? seconds : 0f;

    public override string ToString() => $"{GetType().Name} ({state}, {Elapsed:0.###}/{duration:0.###}s)";
}
