namespace Shardfall.Engine;

/// <summary>
/// A timeline of tweens, intervals and callbacks played as one tween. <see cref="Append(Tween)"/> places
/// an item at the current end of the timeline, <see cref="Join"/> at the start of the item added last,
/// <see cref="Insert"/> at a given time. Nested tweens are driven by the sequence, never on their own.
/// <para>
/// Within one frame the play head moves through the items' start and end times in time order, so
/// callbacks and completions fire in timeline order even when a long frame crosses several of them
/// (items at the same time go in the order they were added). Callbacks and nested tween callbacks
/// fire when the play head passes them going forward, once per loop of the sequence; backward passes
/// of yoyo loops only set values. Items are added while the sequence is being built: adding after its
/// first step throws. Set a tween up completely before adding it. A sequence eases linearly unless
/// given another ease.
/// </para>
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<Item> items = new();
    private double end;
    private double lastStart;
    private double cursor;
    private bool passForward = true;
    private int passLoop = -1;

    private struct Item
    {
        public double At;
        public double Span;
        public Tween? Tween;
        public Action? Callback;
        public bool Done;
    }

    /// <summary>Number of items (tweens, callbacks) on the timeline; intervals only lengthen it.</summary>
    public int ItemCount => items.Count;

    /// <summary>Adds <paramref name="tween"/> at the current end of the timeline.</summary>
    public Sequence Append(Tween tween) => Add(end, tween);

    /// <summary>Adds <paramref name="tween"/> at the start time of the item (or interval) added last.</summary>
    public Sequence Join(Tween tween) => Add(lastStart, tween);

    /// <summary>Adds <paramref name="tween"/> at <paramref name="time"/> seconds into the timeline.</summary>
    public Sequence Insert(float time, Tween tween) => Add(Sanitize(time), tween);

    /// <summary>Lengthens the timeline by <paramref name="seconds"/> of nothing.</summary>
    public Sequence AppendInterval(float seconds)
    {
        EnsureEditable();
        lastStart = end;
        end += Sanitize(seconds);
        SetDurationCore((float)end);
        return this;
    }

    /// <summary>Adds a callback at the current end of the timeline.</summary>
    public Sequence AppendCallback(Action callback) => AddCallback(end, callback);

    /// <summary>Adds a callback at <paramref name="time"/> seconds into the timeline.</summary>
    public Sequence InsertCallback(float time, Action callback) => AddCallback(Sanitize(time), callback);

    private Sequence Add(double at, Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        EnsureEditable();
        if (tween == this)
        {
            throw new InvalidOperationException("A sequence cannot contain itself.");
        }

        if (tween.state != TweenState.Active || tween.IsNested || !tween.firstStepPending || tween.Captured)
        {
            throw new InvalidOperationException($"Only a fresh tween that has not played yet can join a sequence ({tween}).");
        }

        if (tween.manager != manager)
        {
            throw new InvalidOperationException("A sequence can only hold tweens of its own runtime.");
        }

        for (var s = parent; s != null; s = s.parent)
        {
            if (s == tween)
            {
                throw new InvalidOperationException("A sequence cannot contain one of its ancestors.");
            }
        }

        manager?.Adopt(tween, this);
        var span = tween.NestedSpan;
        items.Add(new Item { At = at, Span = span, Tween = tween });
        lastStart = at;
        end = Math.Max(end, at + span);
        SetDurationCore((float)end);
        return this;
    }

    private Sequence AddCallback(double at, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        EnsureEditable();
        items.Add(new Item { At = at, Callback = callback });
        lastStart = at;
        end = Math.Max(end, at);
        SetDurationCore((float)end);
        return this;
    }

    private void EnsureEditable()
    {
        if (state != TweenState.Active)
        {
            throw new InvalidOperationException("The sequence is no longer active.");
        }

        if (!firstStepPending || Captured)
        {
            throw new InvalidOperationException("A sequence cannot change once it has started playing.");
        }
    }

    private protected override void Capture()
    {
    }

    private protected override void Apply(float eased, int cycles)
    {
    }

    private protected override void Render(int loop, float eased, int cycles, bool callbacks)
    {
        if (passLoop < 0)
        {
            BeginPass(0);
        }

        if (loop < passLoop)
        {
            passLoop = loop;
            passForward = IsForward(loop);
        }

        while (passLoop < loop)
        {
            MoveTo(passForward ? end : 0.0, callbacks);
            if (state != TweenState.Active)
            {
                return;
            }

            BeginPass(passLoop + 1);
        }

        MoveTo(eased * end, callbacks);
    }

    private bool IsForward(int loop) => !(LoopType == LoopType.Yoyo && (loop & 1) == 1);

    private void BeginPass(int loop)
    {
        passLoop = loop;
        passForward = IsForward(loop);
        if (loop == 0)
        {
            cursor = 0;
            return;
        }

        if (LoopType != LoopType.Yoyo)
        {
            RewindItems();
            cursor = 0;
        }
        else if (passForward)
        {
            RearmItems();
            cursor = 0;
        }
        else
        {
            cursor = end;
        }
    }

    private void MoveTo(double target, bool callbacks)
    {
        target = Math.Clamp(target, 0.0, end);
        if (target < cursor)
        {
            MoveBackward(target);
            return;
        }

        while (true)
        {
            var next = target;
            foreach (ref readonly var item in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(items))
            {
                if (item.Done)
                {
                    continue;
                }

                if (item.At > cursor && item.At < next)
                {
                    next = item.At;
                }

                var itemEnd = item.At + item.Span;
                if (itemEnd > cursor && itemEnd < next)
                {
                    next = itemEnd;
                }
            }

            cursor = next;
            if (!ProcessAt(cursor, callbacks) || cursor >= target)
            {
                return;
            }
        }
    }

    /// <summary>Brings every item that has begun by <paramref name="time"/> up to it; false if a callback ended the sequence.</summary>
    private bool ProcessAt(double time, bool callbacks)
    {
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item.Done || item.At > time + EndTolerance)
            {
                continue;
            }

            var local = time - item.At;
            item.Done = item.Callback != null || local >= item.Span - EndTolerance;
            items[i] = item;
            if (item.Callback != null)
            {
                if (callbacks)
                {
                    item.Callback();
                }
            }
            else
            {
                item.Tween!.Goto(item.Done ? item.Span : local, callbacks);
            }

            if (state != TweenState.Active)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Moves the play head back (yoyo passes, backward eases): values only, latest items first.</summary>
    private void MoveBackward(double target)
    {
        for (var i = items.Count - 1; i >= 0; i--)
        {
            var item = items[i];
            if (item.Tween == null || !item.Tween.Captured || item.At > cursor || item.At + item.Span < target)
            {
                continue;
            }

            var local = target - item.At;
            if (local <= item.Tween.Delay)
            {
                item.Tween.Rewind();
            }
            else
            {
                item.Tween.Goto(local, false);
            }

            item.Done = false;
            items[i] = item;
        }

        cursor = target;
    }

    private void RewindItems()
    {
        for (var i = items.Count - 1; i >= 0; i--)
        {
            var item = items[i];
            if (item.Tween is { Captured: true })
            {
                item.Tween.Rewind();
            }
            else
            {
                item.Tween?.Rearm();
            }

            item.Done = false;
            items[i] = item;
        }
    }

    private void RearmItems()
    {
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            item.Tween?.Rearm();
            item.Done = false;
            items[i] = item;
        }
    }

    internal override void Rewind()
    {
        RewindItems();
        passLoop = -1;
        cursor = 0;
        ResetRunState();
    }

    internal override void Rearm()
    {
        RearmItems();
        passLoop = -1;
        cursor = 0;
        ResetRunState();
    }

    /// <summary>The nested tweens, for the manager's bookkeeping when the sequence dies.</summary>
    internal void CollectChildren(List<Tween> into)
    {
        foreach (var item in items)
        {
            if (item.Tween != null)
            {
                into.Add(item.Tween);
            }
        }
    }

    private protected override void OnReset()
    {
        items.Clear();
        end = 0;
        lastStart = 0;
        cursor = 0;
        passForward = true;
        passLoop = -1;
        SetDurationCore(0f);
    }

    private static double Sanitize(float seconds) => float.IsFinite(seconds) && seconds > 0f ? seconds : 0.0;
}
