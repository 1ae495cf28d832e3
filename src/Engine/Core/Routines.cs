using System.Collections;
using System.Runtime.CompilerServices;

namespace Shardfall.Engine;

/// <summary>
/// Something a routine yields to pause until a condition holds. Waits hold no per-use state, so one
/// instance may be cached and yielded again and again (allocation-free loops).
/// A routine may also yield <c>null</c> (next frame) or another <see cref="Routine"/> (until it ends).
/// </summary>
public abstract class Wait
{
    /// <summary>Resume at the routine step of the next frame.</summary>
    public static readonly Wait NextFrame = new NextFrameWait();

    private sealed class NextFrameWait : Wait
    {
    }
}

/// <summary>Waits a number of seconds of scaled game time (frozen at time scale 0). Zero or less continues at once.</summary>
public sealed class WaitSeconds : Wait
{
    public WaitSeconds(float seconds) => Seconds = seconds;

    public float Seconds { get; set; }
}

/// <summary>Waits a number of real (unscaled) seconds; runs on while the time scale is 0. Zero or less continues at once.</summary>
public sealed class WaitRealSeconds : Wait
{
    public WaitRealSeconds(float seconds) => Seconds = seconds;

    public float Seconds { get; set; }
}

/// <summary>Waits until the predicate is true (checked at each routine step, first in the same frame).</summary>
public sealed class WaitUntil : Wait
{
    public WaitUntil(Func<bool> predicate) => Predicate = predicate;

    public Func<bool> Predicate { get; }
}

/// <summary>Waits while the predicate is true.</summary>
public sealed class WaitWhile : Wait
{
    public WaitWhile(Func<bool> predicate) => Predicate = predicate;

    public Func<bool> Predicate { get; }
}

/// <summary>A running routine: an iterator of waits, owned by a component and stopped with it.</summary>
public sealed class Routine
{
    internal IEnumerator body;
    internal WaitKind kind;
    internal double due;
    internal int dueFrame;
    internal Func<bool>? predicate;
    internal bool predicateValue;
    internal Routine? awaited;
    internal int resumesThisFrame;
    internal int resumeFrame;
    internal int restartStep = -1;

    /// <summary>In the scheduler's list (an ended routine stays there until the end of the routine step).</summary>
    internal bool listed;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        this.body = body;
    }

    /// <summary>Makes an ended routine run <paramref name="next"/> from its start.</summary>
    internal void Rearm(IEnumerator next)
    {
        body = next;
        kind = WaitKind.None;
        due = 0;
        dueFrame = 0;
        predicate = null;
        predicateValue = false;
        awaited = null;
        resumesThisFrame = 0;
        resumeFrame = 0;
        IsRunning = true;
    }

    public Component Owner { get; }

    /// <summary>True until the iterator ends, throws or the routine is stopped.</summary>
    public bool IsRunning { get; internal set; } = true;

    public void Stop() => IsRunning = false;

    internal enum WaitKind
    {
        None,
        Frame,
        Scaled,
        Real,
        Predicate,
        Routine,
    }
}

/// <summary>
/// Runs routines and timed callbacks on the main thread at the routine step of each frame.
/// A routine that keeps resuming on zero waits within one frame is pushed to the next frame after
/// <see cref="MaxResumesPerFrame"/> resumes (logged once per routine), so such a loop cannot hang the game.
/// </summary>
public sealed class Scheduler
{
    /// <summary>Resumes of one routine allowed in one frame before it is deferred to the next.</summary>
    public const int MaxResumesPerFrame = 1000;

    private readonly Runtime runtime;
    private readonly List<Routine> routines = new();
    // Fans of timed shots keep a few hundred timed callbacks pending on the busiest wave groups.
    private readonly List<Timer> timers = new(256);
    private readonly List<Timer> dueTimers = new(256);
    private readonly HashSet<Routine> warned = new();
    private int step;
    private bool ticking;

    internal Scheduler(Runtime runtime)
    {
        this.runtime = runtime;
    }

    /// <summary>Routines currently registered (running or waiting).</summary>
    public int RoutineCount => routines.Count;

    public int TimerCount => timers.Count;

    /// <summary>
    /// Starts <paramref name="body"/> on <paramref name="owner"/>. With <paramref name="reuse"/>, an ended
    /// routine of the same owner, that routine object runs the body instead of a new one (only the caller
    /// that holds the routine may reuse it: whoever else kept it would see the new run).
    /// </summary>
    internal Routine Start(Component owner, IEnumerator body, Routine? reuse = null)
    {
        Routine r;
        if (reuse != null && ReferenceEquals(reuse.Owner, owner) && !reuse.IsRunning)
        {
            r = reuse;
            r.Rearm(body);
        }
        else
        {
            r = new Routine(owner, body);
        }

        if (!owner.IsActiveAndEnabled)
        {
            runtime.Log.Warning($"Routine not started: {owner} is inactive or disabled.");
            r.IsRunning = false;
            return r;
        }

        var own = owner.routines ??= new List<Routine>();
        if (!own.Contains(r))
        {
            // Ended routines leave the owner's list before it would grow, so it stays as long as the
            // number of routines the owner runs at once.
            if (own.Count == own.Capacity)
            {
                own.RemoveAll(static x => !x.IsRunning);
            }

            own.Add(r);
        }

        if (!r.listed)
        {
            r.listed = true;
            routines.Add(r);
        }
        else if (ticking)
        {
            // Restarted in place during the routine step: it runs up to its first wait now, like a
            // new routine, and is not resumed again by the rest of this step.
            r.restartStep = step;
        }

        Advance(r);
        return r;
    }

    /// <summary>Calls <paramref name="action"/> after a delay, unless <paramref name="owner"/> is destroyed first.</summary>
    internal void After(Component? owner, float seconds, Action action, bool realTime)
    {
        var t = runtime.Time;
        timers.Add(new Timer
        {
            Owner = owner,
            Real = realTime,
            Due = realTime ? t.UnscaledTime + seconds : t.ScaledTime + seconds,
            Action = action,
        });
    }

    /// <summary>The routine step of the frame: resumes every routine whose wait is over, then fires due timers.</summary>
    internal void Tick()
    {
        step++;
        ticking = true;
        var count = routines.Count;
        for (var i = 0; i < count; i++)
        {
            var r = routines[i];
            if (!r.IsRunning || !r.Owner.IsActiveAndEnabled)
            {
                r.IsRunning = false;
                continue;
            }
            if (r.restartStep != step && Ready(r))
            {
                Advance(r);
            }
        }

        ticking = false;
        routines.RemoveAll(static r =>
        {
            if (r.IsRunning)
            {
                return false;
            }

            r.listed = false;
            return true;
        });
        FireTimers();
    }

    private void FireTimers()
    {
        if (timers.Count == 0)
        {
            return;
        }

        var t = runtime.Time;
        dueTimers.Clear();
        for (var i = 0; i < timers.Count; i++)
        {
            var timer = timers[i];
            var now = timer.Real ? t.UnscaledTime : t.ScaledTime;
            if (timer.Due <= now + 1e-6)
            {
                dueTimers.Add(timer);
                timers.RemoveAt(i);
                i--;
            }
        }

        foreach (var timer in dueTimers)
        {
            if (timer.Owner != null && !timer.Owner.IsAlive)
            {
                continue;
            }

            try
            {
                timer.Action();
            }
            catch (Exception e)
            {
                runtime.Log.Exception(e, $"Timed callback of {timer.Owner?.ToString() ?? "runtime"}");
            }
        }

        dueTimers.Clear();
    }

    private bool Ready(Routine r)
    {
        var t = runtime.Time;
        switch (r.kind)
        {
            case Routine.WaitKind.None:
                return true;
            case Routine.WaitKind.Frame:
                return t.FrameCount >= r.dueFrame;
            case Routine.WaitKind.Scaled:
                return t.ScaledTime + 1e-6 >= r.due;
            case Routine.WaitKind.Real:
                return t.UnscaledTime + 1e-6 >= r.due;
            case Routine.WaitKind.Predicate:
                return Evaluate(r) == r.predicateValue;
            case Routine.WaitKind.Routine:
                return r.awaited == null || !r.awaited.IsRunning;
            default:
                return true;
        }
    }

    private bool Evaluate(Routine r)
    {
        try
        {
            return r.predicate!();
        }
        catch (Exception e)
        {
            runtime.Log.Exception(e, $"Wait condition of a routine on {r.Owner}");
            r.IsRunning = false;
            return r.predicateValue;
        }
    }

    /// <summary>Resumes a routine and keeps resuming while its waits are already over.</summary>
    private void Advance(Routine r)
    {
        var frame = runtime.Time.FrameCount;
        if (r.resumeFrame != frame)
        {
            r.resumeFrame = frame;
            r.resumesThisFrame = 0;
        }

        while (r.IsRunning)
        {
            if (++r.resumesThisFrame > MaxResumesPerFrame)
            {
                if (warned.Add(r))
                {
                    runtime.Log.Warning(
                        $"Routine on {r.Owner} resumed {MaxResumesPerFrame} times in one frame; it continues next frame.");
                }

                r.kind = Routine.WaitKind.Frame;
                r.dueFrame = frame + 1;
                return;
            }

            bool more;
            try
            {
                more = r.body.MoveNext();
            }
            catch (Exception e)
            {
                runtime.Log.Exception(e, $"Routine on {r.Owner}");
                more = false;
            }

            if (!more || !r.IsRunning)
            {
                r.IsRunning = false;
                ResumeWaitersOf(r);
                return;
            }

            if (!SetWait(r, r.body.Current, frame))
            {
                return;
            }
        }
    }

    /// <summary>A routine waiting on one that just ended resumes in the same step, as if the call had returned.</summary>
    private void ResumeWaitersOf(Routine finished)
    {
        for (var i = 0; i < routines.Count; i++)
        {
            var w = routines[i];
            if (w.IsRunning && w.kind == Routine.WaitKind.Routine && w.awaited == finished && w.Owner.IsActiveAndEnabled)
            {
                w.awaited = null;
                w.kind = Routine.WaitKind.None;
                Advance(w);
            }
        }
    }

    /// <summary>Records the routine's next wait; true when the wait is already over and it should resume at once.</summary>
    private bool SetWait(Routine r, object? wait, int frame)
    {
        var t = runtime.Time;
        switch (wait)
        {
            case null:
                r.kind = Routine.WaitKind.Frame;
                r.dueFrame = frame + 1;
                return false;
            case WaitSeconds s:
                if (s.Seconds <= 0f)
                {
                    return true;
                }

                r.kind = Routine.WaitKind.Scaled;
                r.due = t.ScaledTime + s.Seconds;
                return false;
            case WaitRealSeconds rs:
                if (rs.Seconds <= 0f)
                {
                    return true;
                }

                r.kind = Routine.WaitKind.Real;
                r.due = t.UnscaledTime + rs.Seconds;
                return false;
            case WaitUntil u:
                r.kind = Routine.WaitKind.Predicate;
                r.predicate = u.Predicate;
                r.predicateValue = true;
                return Evaluate(r);
            case WaitWhile w:
                r.kind = Routine.WaitKind.Predicate;
                r.predicate = w.Predicate;
                r.predicateValue = false;
                return !Evaluate(r);
            case Routine other:
                r.kind = Routine.WaitKind.Routine;
                r.awaited = other;
                return !other.IsRunning;
            case IEnumerator nested:
                r.kind = Routine.WaitKind.Routine;
                r.awaited = Start(r.Owner, nested);
                return !r.awaited.IsRunning;
            default:
                if (ReferenceEquals(wait, Wait.NextFrame))
                {
                    r.kind = Routine.WaitKind.Frame;
                    r.dueFrame = frame + 1;
                    return false;
                }

                runtime.Log.Warning($"Routine on {r.Owner} yielded {wait}; treated as a wait of one frame.");
                r.kind = Routine.WaitKind.Frame;
                r.dueFrame = frame + 1;
                return false;
        }
    }

    private struct Timer
    {
        public Component? Owner;
        public bool Real;
        public double Due;
        public Action Action;
    }
}

/// <summary>
/// An awaitable delay that resumes on the main thread at the routine step, in real or scaled time.
/// If the owning component is destroyed before then, the continuation is dropped.
/// </summary>
public readonly struct RealDelay : INotifyCompletion
{
    private readonly Component owner;
    private readonly float seconds;
    private readonly bool real;

    internal RealDelay(Component owner, float seconds, bool real)
    {
        this.owner = owner;
        this.seconds = seconds;
        this.real = real;
    }

    public RealDelay GetAwaiter() => this;

    /// <summary>Never complete synchronously, so the continuation always runs on the scheduler.</summary>
    public bool IsCompleted => false;

    public void GetResult()
    {
    }

    public void OnCompleted(Action continuation) =>
        owner.Runtime.Scheduler.After(owner, seconds, continuation, real);
}
