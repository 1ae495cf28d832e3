using System.Numerics;

namespace Shardfall.Engine;

/// <summary>
/// Contact bookkeeping of the physics step, done as a few sequential passes over flat arrays of plain
/// values.
/// <list type="number">
/// <item>The narrow phase appends every touching collider pair to <see cref="touches"/>: its event key
/// (lower object id, higher object id, kind; compacted to the bits the ids need) and the colliders'
/// indices in the step.</item>
/// <item><see cref="SortContacts"/> sorts them by key, so the collider pairs of one object pair and kind
/// sit side by side; the one of the lowest serials among them represents it, whatever the order they
/// were found in.</item>
/// <item><see cref="MergeContacts"/> walks them together with the last step's pairs, kept in the same
/// order: a key in both continues (or starts afresh when a side was switched off and on again since),
/// a key only in the last step's list has ended, a key only in this step's has begun. The walk keeps
/// one touch per key, which becomes this step's pair list, and lists the events in the order they are
/// raised, so nothing is sorted afterwards.</item>
/// <item><see cref="DispatchContacts"/> raises the listed events.</item>
/// </list>
/// A pair is its key and its representative's indices in the step it was found in, nothing else: enters
/// and stays are delivered with this step's colliders, exits with the last step's, which the step keeps
/// (<see cref="previousShapes"/>), so no reference is stored per pair and carrying a pair over costs no
/// write barrier. What the walk reads of a collider (serial, epoch, receivers' hooks) is copied into
/// small arrays by collider index first, kept for one step too. A continuing pair nobody hears a stay of
/// costs the walk and nothing else.
/// </summary>
public sealed partial class PhysicsWorld
{
    private const int RadixBits = 11;
    private const int RadixBuckets = 1 << RadixBits;

    /// <summary>Enough digits for the longest compacted key (two 31-bit ids and the kind bit).</summary>
    private const int MaxRadixPasses = (63 + RadixBits - 1) / RadixBits;

    private readonly int[] radixCounts = new int[MaxRadixPasses * RadixBuckets];

    /// <summary>This step's touching collider pairs, in the order found, then sorted by key, then one per key.</summary>
    private Touch[] touches = new Touch[256];
    private Touch[] touchesSpare = new Touch[256];
    private int touchCount;

    /// <summary>The touching object pairs (per kind) of the last step, in key order: one touch each, its representative.</summary>
    private Touch[] pairs = new Touch[256];
    private int pairCount;

    /// <summary>Contact points of the collision pairs, by their index in <see cref="pairs"/>; the spare holds the last step's while exits are raised.</summary>
    private ContactPoint[] points = new ContactPoint[256];
    private ContactPoint[] pointsSpare = new ContactPoint[256];

    /// <summary>The colliders of the last step by their index in it, for the exits of the pairs that ended; swapped with the step's own at each step.</summary>
    private StepCollider[] previousShapes = new StepCollider[64];

    /// <summary>How many entries of <see cref="previousShapes"/> were written by its gather.</summary>
    private int previousShapeCount;

    /// <summary>
    /// By collider index in the step, copied from <see cref="hot"/> in one sequential pass before the
    /// narrow phase: serial and epoch, and the receivers' hooks, which the walk reads in key order
    /// (scattered over the colliders) from arrays small enough to stay in cache; the last step's are kept
    /// for the pairs that ended.
    /// </summary>
    private ColliderIdentity[] stepIdentities = new ColliderIdentity[64];
    private ColliderIdentity[] previousIdentities = new ColliderIdentity[64];
    private byte[] stepReceivers = new byte[64];
    private byte[] previousReceivers = new byte[64];

    /// <summary>The stay hooks some receiver in this step overrides.</summary>
    private int stayListeners;

    private ContactEvent[] events = new ContactEvent[512];
    private int eventCount;
    private int[] forgotten = new int[16];
    private int forgottenCount;
    private int enabledCount;
    private GatherCounts previousGather;
    private GatherCounts lastGather;
    private int maxObjectId;
    private int idBits;

    /// <summary>
    /// At the gather: sizes the pair lists for about one touching pair per collider, so a scene whose
    /// collider count has settled does not grow them later when its contacts peak, and the arrays kept
    /// by collider index like the step's own (grown in the same step, the last step's contents kept).
    /// </summary>
    private void ReserveContacts(int colliderCount)
    {
        ReserveTouches(colliderCount);
        if (stepIdentities.Length < shapes.Length)
        {
            var size = shapes.Length;
            Array.Resize(ref stepIdentities, size);
            Array.Resize(ref previousIdentities, size);
            Array.Resize(ref stepReceivers, size);
            Array.Resize(ref previousReceivers, size);
            Array.Resize(ref previousShapes, size);
        }
    }

    /// <summary>
    /// Room for <paramref name="needed"/> touches, and for what grows with them (the pair list, the
    /// contact points, the events of a step: at most one exit per last step's pair and one event per
    /// touch), all at once and keeping the last step's pairs.
    /// </summary>
    private void ReserveTouches(int needed)
    {
        if (touches.Length >= needed && pairs.Length >= needed)
        {
            return;
        }

        var size = GrownSize(Math.Max(touches.Length, pairs.Length), needed);
        touches = new Touch[size];
        touchesSpare = new Touch[size];
        Array.Resize(ref pairs, size);
        Array.Resize(ref points, size);
        pointsSpare = new ContactPoint[size];
        events = new ContactEvent[2 * size];
    }

    private static int GrownSize(int size, int needed)
    {
        size = Math.Max(size, 16);
        while (size < needed)
        {
            size *= 2;
        }

        return size;
    }

    /// <summary>
    /// Before the gather: this step's colliders go into the array of the step before last, so the last
    /// step's stay readable for its exits. Entries past the last step's count that the gather will not
    /// clear are cleared here, so no collider is kept alive by a stale entry.
    /// </summary>
    private void KeepLastStepColliders()
    {
        (shapes, previousShapes) = (previousShapes, shapes);
        if (shapes.Length < previousShapes.Length)
        {
            // The two grow together at the gather; this only keeps the gather from meeting an array
            // shorter than the last step's count.
            shapes = new StepCollider[previousShapes.Length];
        }
        else if (previousShapeCount > shapeCount)
        {
            Array.Clear(shapes, shapeCount, previousShapeCount - shapeCount);
        }

        previousShapeCount = shapeCount;
    }

    /// <summary>
    /// Before the narrow phase: how many bits the object ids of this step need, for the compacted keys
    /// (the last step's keys are compacted again when that grew; their order does not change), the
    /// colliders' identities and receivers, and room for every candidate to touch (as much as the broad
    /// phase has room for, which it sizes ahead of the scene's peaks, so this grows only when that does).
    /// </summary>
    private void BeginContacts(int candidates)
    {
        var bits = 64 - BitOperations.LeadingZeroCount((ulong)(uint)Math.Max(maxObjectId, 1));
        if (bits != idBits)
        {
            RecompactKeys(idBits, bits);
            idBits = bits;
        }

        (stepIdentities, previousIdentities) = (previousIdentities, stepIdentities);
        (stepReceivers, previousReceivers) = (previousReceivers, stepReceivers);
        var identities = stepIdentities;
        var receivers = stepReceivers;
        var entries = hot;
        var heard = 0;
        for (var i = 0; i < shapeCount; i++)
        {
            ref var h = ref entries[i];
            identities[i] = new ColliderIdentity { Serial = h.Serial, Epoch = h.Epoch };
            var r = h.Receivers;
            receivers[i] = r;
            heard |= r;
        }

        stayListeners = heard & (ContactHookMask.For((int)Phase.Stay, false) | ContactHookMask.For((int)Phase.Stay, true));
        touchCount = 0;
        ReserveTouches(candidates);
    }

    /// <summary>The compacted key of a pair: the lower id above the higher id and the kind bit (1: collision), with no gap between them.</summary>
    private static ulong KeyOf(int lowerId, int higherId, bool collision, int bits) =>
        ((ulong)(uint)lowerId << (bits + 1)) | ((ulong)(uint)higherId << 1) | (collision ? 1UL : 0UL);

    private void RecompactKeys(int oldBits, int newBits)
    {
        var lowMask = (1UL << (oldBits + 1)) - 1;
        for (var i = 0; i < pairCount; i++)
        {
            ref var key = ref pairs[i].Key;
            key = ((key >> (oldBits + 1)) << (newBits + 1)) | (key & lowMask);
        }
    }

    /// <summary>
    /// Stable LSD radix sort of this step's touches by key, 11 bits per pass; one read counts the digits
    /// of every pass, passes in which every key has the same digit are skipped, and touches found in key
    /// order already are left as they are.
    /// </summary>
    private void SortContacts()
    {
        var n = touchCount;
        if (n < 2)
        {
            return;
        }

        var passes = (2 * idBits + 1 + RadixBits - 1) / RadixBits;
        var counts = radixCounts;
        Array.Clear(counts, 0, passes * RadixBuckets);
        var src = touches;
        var sorted = true;
        var last = 0UL;
        for (var i = 0; i < n; i++)
        {
            var key = src[i].Key;
            sorted &= key >= last;
            last = key;
            for (var p = 0; p < passes; p++)
            {
                counts[(p * RadixBuckets) + (int)((key >> (p * RadixBits)) & (RadixBuckets - 1))]++;
            }
        }

        if (sorted)
        {
            return;
        }

        var dst = touchesSpare;
        for (var p = 0; p < passes; p++)
        {
            var shift = p * RadixBits;
            var digits = counts.AsSpan(p * RadixBuckets, RadixBuckets);
            if (digits[(int)((src[0].Key >> shift) & (RadixBuckets - 1))] == n)
            {
                continue;
            }

            var sum = 0;
            for (var d = 0; d < RadixBuckets; d++)
            {
                var c = digits[d];
                digits[d] = sum;
                sum += c;
            }

            for (var i = 0; i < n; i++)
            {
                ref var t = ref src[i];
                dst[digits[(int)((t.Key >> shift) & (RadixBuckets - 1))]++] = t;
            }

            (src, dst) = (dst, src);
        }

        touches = src;
        touchesSpare = dst;
    }

    /// <summary>
    /// Walks this step's sorted touches and the last step's pairs together, before any hook runs (so the
    /// checks see the state of the gather), keeping one touch per key (its representative) as this
    /// step's pairs, and listing the events: an ended pair's exit, a new pair's enter, a continuing
    /// pair's stay when somebody hears it, and for a pair whose side was switched off and on again since
    /// the last step the old pair's exit, then the new pair's enter.
    /// </summary>
    private void MergeContacts()
    {
        // Only a collider enabled since the last gather can have been switched off and on again.
        var enabledSince = enabledCount != previousGather.Enabled;
        var prev = pairs;
        var prevCount = pairCount;
        var found = touches;
        var n = touchCount;
        var nextPoints = pointsSpare;
        var identities = stepIdentities;
        var lastIdentities = previousIdentities;
        var receivers = stepReceivers;
        var listening = stayListeners;
        var i = 0;
        var w = 0;
        eventCount = 0;
        for (var j = 0; j < n;)
        {
            var key = found[j].Key;
            var a = found[j].A;
            var b = found[j].B;
            for (j++; j < n && found[j].Key == key; j++)
            {
                if (Precedes(found[j].A, found[j].B, a, b))
                {
                    a = found[j].A;
                    b = found[j].B;
                }
            }

            while (i < prevCount && prev[i].Key < key)
            {
                ListEnded(prev[i], i, enabledSince);
                i++;
            }

            found[w] = new Touch { Key = key, A = a, B = b };
            var phase = Phase.Enter;
            if (i < prevCount && prev[i].Key == key)
            {
                phase = Phase.Stay;
                if (enabledSince)
                {
                    // The last step's representative is known by its index in the last step; the same collider by its serial.
                    ref var known = ref prev[i];
                    ref var lastA = ref lastIdentities[known.A];
                    ref var lastB = ref lastIdentities[known.B];
                    var brokenA = identities[a].Serial == lastA.Serial
                        ? identities[a].Epoch != lastA.Epoch
                        : RestartedSince(previousShapes[known.A].Collider, lastA.Epoch);
                    var brokenB = identities[b].Serial == lastB.Serial
                        ? identities[b].Epoch != lastB.Epoch
                        : RestartedSince(previousShapes[known.B].Collider, lastB.Epoch);
                    if (brokenA || brokenB)
                    {
                        ListExit(known, i, brokenA, brokenB, 0, 0);
                        phase = Phase.Enter;
                    }
                }

                i++;
            }

            var isCollision = (key & 1UL) != 0;
            if (isCollision)
            {
                Shape2D.Contact(ShapeOf(a), ShapeOf(b), out var normal, out _, out var point);
                nextPoints[w] = new ContactPoint { Normal = normal, Point = point };
            }

            if (phase == Phase.Enter || (listening != 0 && ((receivers[a] | receivers[b]) & ContactHookMask.For((int)Phase.Stay, isCollision)) != 0))
            {
                ref var e = ref events[eventCount++];
                e.A = a;
                e.B = b;
                e.Ref = w;
                e.Phase = phase;
                e.ReceiversA = receivers[a];
                e.ReceiversB = receivers[b];
                e.Flags = isCollision ? ContactEvent.CollisionFlag : (byte)0;
            }

            w++;
        }

        while (i < prevCount)
        {
            ListEnded(prev[i], i, enabledSince);
            i++;
        }

        pairs = found;
        touches = prev;
        pairCount = w;
        pointsSpare = points;
        points = nextPoints;
    }

    /// <summary>Whether the collider pair (a, b) has lower serials than the pair (a0, b0).</summary>
    private bool Precedes(int a, int b, int a0, int b0)
    {
        var ids = stepIdentities;
        var serialA = ids[a].Serial;
        var serialA0 = ids[a0].Serial;
        return serialA < serialA0 || (serialA == serialA0 && ids[b].Serial < ids[b0].Serial);
    }

    /// <summary>
    /// Lists the exit of a pair that ended, with the receivers read at the last step's gather; only a
    /// collider enabled since then can have started afresh.
    /// </summary>
    private void ListEnded(in Touch r, int index, bool enabledSince)
    {
        var brokenA = enabledSince && RestartedSince(previousShapes[r.A].Collider, previousIdentities[r.A].Epoch);
        var brokenB = enabledSince && RestartedSince(previousShapes[r.B].Collider, previousIdentities[r.B].Epoch);
        ListExit(r, index, brokenA, brokenB, previousReceivers[r.A], previousReceivers[r.B]);
    }

    /// <summary>Lists the exit of the last step's pair <paramref name="r"/> (receivers 0: read them when it is raised).</summary>
    private void ListExit(in Touch r, int index, bool brokenA, bool brokenB, byte receiversA, byte receiversB)
    {
        ref var e = ref events[eventCount++];
        e.A = r.A;
        e.B = r.B;
        e.Ref = index;
        e.Phase = Phase.Exit;
        e.ReceiversA = receiversA;
        e.ReceiversB = receiversB;
        e.Flags = (byte)(((r.Key & 1UL) != 0 ? ContactEvent.CollisionFlag : 0) | (brokenA ? ContactEvent.BrokenAFlag : 0) |
            (brokenB ? ContactEvent.BrokenBFlag : 0));
    }

    private void DispatchContacts()
    {
        // Raise in the listed order. A continuing pair is kept even when skipped (the other side heard the
        // enter, so it will hear the exit); a skipped enter is forgotten.
        for (var k = 0; k < eventCount; k++)
        {
            WarmAhead(k);
            ref var e = ref events[k];
            if (e.Phase == Phase.Exit)
            {
                if (MayHearExit(e))
                {
                    RaiseExit(e);
                }

                continue;
            }

            ref var a = ref shapes[e.A];
            ref var b = ref shapes[e.B];
            if (!BothPresent(a.Collider, b.Collider))
            {
                if (e.Phase == Phase.Enter)
                {
                    Forget(e.Ref);
                }

                continue;
            }

            var isCollision = (e.Flags & ContactEvent.CollisionFlag) != 0;
            var bit = ContactHookMask.For((int)e.Phase, isCollision);
            var point = isCollision ? points[e.Ref] : default;
            if ((e.ReceiversA & bit) != 0)
            {
                DeliverSide(a.Collider, a.Body, b.Collider, b.Body, isCollision, point, e.Phase, true);
            }

            if ((e.ReceiversB & bit) != 0)
            {
                DeliverSide(b.Collider, b.Body, a.Collider, a.Body, isCollision, point, e.Phase, false);
            }
        }

        eventCount = 0;
        if (forgottenCount > 0)
        {
            RemoveForgotten();
        }
    }

    /// <summary>Lists the pair of a skipped enter to leave the list after this step's events.</summary>
    private void Forget(int index)
    {
        if (forgottenCount == forgotten.Length)
        {
            Array.Resize(ref forgotten, forgotten.Length * 2);
        }

        forgotten[forgottenCount++] = index;
    }

    /// <summary>Takes the forgotten pairs (listed in key order) out of the list, keeping the others in order.</summary>
    private void RemoveForgotten()
    {
        var w = forgotten[0];
        var f = 0;
        for (var i = w; i < pairCount; i++)
        {
            if (f < forgottenCount && forgotten[f] == i)
            {
                f++;
                continue;
            }

            pairs[w] = pairs[i];
            points[w] = points[i];
            w++;
        }

        pairCount = w;
        forgottenCount = 0;
    }

    /// <summary>
    /// After a scene unload: forgets contacts between objects that are both gone; survivors get their
    /// exits at the next step. The pairs still refer to the colliders of the last step's gather.
    /// </summary>
    private void ForgetDeadPairs()
    {
        var w = 0;
        for (var i = 0; i < pairCount; i++)
        {
            ref var r = ref pairs[i];
            if (!shapes[r.A].Collider.IsAlive && !shapes[r.B].Collider.IsAlive)
            {
                continue;
            }

            pairs[w] = r;
            points[w] = points[i];
            w++;
        }

        pairCount = w;
    }

    /// <summary>A touching collider pair: its compacted key and its colliders' indices in the step it was found in (A on the lower-id object).</summary>
    private struct Touch
    {
        public ulong Key;
        public int A;
        public int B;
    }

    /// <summary>
    /// An event to raise: the colliders' indices (in this step for an enter or a stay, in the last step
    /// for an exit) and the pair's index in its list; for an exit, whether a side started afresh (it
    /// hears nothing of the old pair's end).
    /// </summary>
    private struct ContactEvent
    {
        public const byte CollisionFlag = 1;
        public const byte BrokenAFlag = 2;
        public const byte BrokenBFlag = 4;

        public int A;
        public int B;
        public int Ref;
        public Phase Phase;

        /// <summary>The receivers' hooks; for an exit, as recorded at the last step's gather (0: read them afresh).</summary>
        public byte ReceiversA;
        public byte ReceiversB;
        public byte Flags;
    }

    /// <summary>What tells one collider in the step from another (serial) and from itself before it was switched off and on (epoch).</summary>
    private struct ColliderIdentity
    {
        public int Serial;
        public int Epoch;
    }

    /// <summary>Counts seen at a gather, to tell what may have changed since.</summary>
    private struct GatherCounts
    {
        public int Enabled;
        public int Components;
        public int BodyVersion;
    }
}
