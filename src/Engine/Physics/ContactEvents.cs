using System.Numerics;

namespace Shardfall.Engine;

/// <summary>
/// Contact bookkeeping of the physics step. Every touching collider pair of the step is recorded with
/// the key (lower object id, higher object id, kind); the keys are radix-sorted, so that pairs of the
/// same two objects and kind fall together (one record, of the lowest collider serials, stands for
/// them) and the list can be walked side by side with the last step's list, which is kept in key order.
/// That walk decides every enter, stay and exit first; the hooks are raised afterwards, in key order.
/// Records live in two buffers used in turn: this step's, and the last step's that it is compared with.
/// </summary>
public sealed partial class PhysicsWorld
{
    private const int RadixBits = 11;

    private readonly Collision2D collision = new();
    private readonly int[] radixCounts = new int[1 << RadixBits];
    private PairRecord[] cur = new PairRecord[256];
    private PairRecord[] prev = new PairRecord[256];
    private int[] prevOrder = new int[256];
    private int[] nextOrder = new int[256];
    private ulong[] sortKeys = new ulong[256];
    private ulong[] sortKeysSpare = new ulong[256];
    private int[] sortIndex = new int[256];
    private int[] sortIndexSpare = new int[256];
    private int[] eventIndex = new int[512];
    private EventKind[] eventKinds = new EventKind[512];
    private int curCount;
    private int prevCount;
    private int curFilled;
    private int prevFilled;
    private int maxObjectId;
    private int idBits;

    /// <summary>Order matches the bit layout of <see cref="ContactHookMask"/>.</summary>
    private enum Phase
    {
        Enter,
        Stay,
        Exit,
    }

    private enum EventKind : byte
    {
        /// <summary>A new pair (index into this step's records).</summary>
        Enter,

        /// <summary>A continuing pair somebody hears a stay of (this step's records).</summary>
        Stay,

        /// <summary>A continuing pair nobody hears a stay of: only carried on (this step's records).</summary>
        Carry,

        /// <summary>A pair that ended (index into the last step's records).</summary>
        Exit,
    }

    /// <summary>
    /// Sizes the contact buffers for about one touching pair per collider, so a scene whose collider
    /// count has settled does not grow them later when its contacts peak.
    /// </summary>
    private void ReserveContacts(int colliderCount)
    {
        if (cur.Length < colliderCount)
        {
            GrowRecords(ref cur, colliderCount);
        }

        if (prev.Length < colliderCount)
        {
            GrowRecords(ref prev, colliderCount);
        }

        if (sortKeys.Length < cur.Length)
        {
            sortKeys = new ulong[cur.Length];
            sortKeysSpare = new ulong[cur.Length];
            sortIndex = new int[cur.Length];
            sortIndexSpare = new int[cur.Length];
        }
    }

    private static void GrowRecords(ref PairRecord[] records, int needed)
    {
        var size = records.Length;
        while (size < needed)
        {
            size *= 2;
        }

        Array.Resize(ref records, size);
    }

    /// <summary>Before the narrow phase: how many bits the object ids of this step need, for the compacted sort keys.</summary>
    private void BeginContacts()
    {
        curCount = 0;
        idBits = 64 - System.Numerics.BitOperations.LeadingZeroCount((ulong)(uint)Math.Max(maxObjectId, 1));
    }

    /// <summary>Records a touching collider pair, a on the lower-id object.</summary>
    private void AddContact(int ia, int ib, bool trigger, Vector2 normal, Vector2 point)
    {
        if (curCount == cur.Length)
        {
            GrowRecords(ref cur, curCount + 1);
        }

        if (curCount == sortKeys.Length)
        {
            var size = sortKeys.Length * 2;
            Array.Resize(ref sortKeys, size);
            sortKeysSpare = new ulong[size];
            sortIndex = new int[size];
            sortIndexSpare = new int[size];
        }

        ref var a = ref shapes[ia];
        ref var b = ref shapes[ib];
        var low = ((ulong)(uint)b.ObjectId << 1) | (trigger ? 0UL : 1UL);
        sortKeys[curCount] = ((ulong)(uint)a.ObjectId << (idBits + 1)) | low;
        ref var r = ref cur[curCount++];
        curFilled = Math.Max(curFilled, curCount);
        r.Key = ((ulong)(uint)a.ObjectId << 32) | low;
        r.A = a.Collider;
        r.B = b.Collider;
        r.BodyA = a.Body;
        r.BodyB = b.Body;
        r.EpochA = a.Epoch;
        r.EpochB = b.Epoch;
        r.IndexA = ia;
        r.IndexB = ib;
        r.Collision = !trigger;
        r.Normal = normal;
        r.Point = point;
    }

    private void DispatchContacts()
    {
        SortCurrent();
        PlanEvents(out var events);

        // Raise in key order. Continuing pairs are kept even when skipped (the other side heard the
        // enter, so it will hear the exit); a skipped enter is forgotten.
        var nextCount = 0;
        for (var e = 0; e < events; e++)
        {
            var index = eventIndex[e];
            switch (eventKinds[e])
            {
                case EventKind.Carry:
                    nextOrder[nextCount++] = index;
                    break;
                case EventKind.Stay:
                    if (BothPresent(cur[index]))
                    {
                        Raise(ref cur[index], Phase.Stay);
                    }

                    nextOrder[nextCount++] = index;
                    break;
                case EventKind.Enter:
                    if (BothPresent(cur[index]))
                    {
                        Raise(ref cur[index], Phase.Enter);
                        nextOrder[nextCount++] = index;
                    }

                    break;
                default:
                    RaiseExit(ref prev[index]);
                    break;
            }
        }

        // This step's records become the last step's; the old buffer is reused next step (its unused tail cleared).
        if (curCount < curFilled)
        {
            Array.Clear(cur, curCount, curFilled - curCount);
        }

        curFilled = curCount;
        (prev, cur) = (cur, prev);
        (prevFilled, curFilled) = (curFilled, prevFilled);
        (prevOrder, nextOrder) = (nextOrder, prevOrder);
        prevCount = nextCount;
        curCount = 0;
    }

    /// <summary>
    /// Stable LSD radix sort of this step's records by key, on a compacted key (lower id, higher id,
    /// kind packed into as few bits as the largest object id needs), 11 bits per pass; passes in which
    /// every key has the same digit are skipped.
    /// </summary>
    private void SortCurrent()
    {
        var n = curCount;
        var keys = sortKeys;
        var index = sortIndex;
        for (var i = 0; i < n; i++)
        {
            index[i] = i;
        }

        var spareKeys = sortKeysSpare;
        var spareIndex = sortIndexSpare;
        var counts = radixCounts;
        var totalBits = 2 * idBits + 1;
        for (var shift = 0; shift < totalBits; shift += RadixBits)
        {
            Array.Clear(counts);
            for (var i = 0; i < n; i++)
            {
                counts[(int)(keys[i] >> shift) & ((1 << RadixBits) - 1)]++;
            }

            if (n == 0 || counts[(int)(keys[0] >> shift) & ((1 << RadixBits) - 1)] == n)
            {
                continue;
            }

            var sum = 0;
            for (var d = 0; d < counts.Length; d++)
            {
                var c = counts[d];
                counts[d] = sum;
                sum += c;
            }

            for (var i = 0; i < n; i++)
            {
                var at = counts[(int)(keys[i] >> shift) & ((1 << RadixBits) - 1)]++;
                spareKeys[at] = keys[i];
                spareIndex[at] = index[i];
            }

            (keys, spareKeys) = (spareKeys, keys);
            (index, spareIndex) = (spareIndex, index);
        }

        sortKeys = keys;
        sortKeysSpare = spareKeys;
        sortIndex = index;
        sortIndexSpare = spareIndex;
    }

    /// <summary>
    /// Walks the last step's pairs and this step's (both in key order) side by side and lists the
    /// events. No hook has run yet, so the checks see the state of the gather. A side whose collider
    /// was disabled and enabled again since the last step has started afresh: its old pair ends and a
    /// new one begins.
    /// </summary>
    private void PlanEvents(out int events)
    {
        if (eventIndex.Length < prevCount + curCount)
        {
            var size = eventIndex.Length;
            while (size < prevCount + curCount)
            {
                size *= 2;
            }

            eventIndex = new int[size];
            eventKinds = new EventKind[size];
        }

        if (nextOrder.Length < curCount)
        {
            nextOrder = new int[cur.Length];
        }

        var stayTrigger = ContactHookMask.For((int)Phase.Stay, false);
        var stayCollision = ContactHookMask.For((int)Phase.Stay, true);
        events = 0;
        var pi = 0;
        var ci = 0;
        var groupOf = -1;
        var ck = 0UL;
        var rep = -1;
        var groupEnd = 0;
        while (pi < prevCount || ci < curCount)
        {
            if (ci >= curCount)
            {
                rep = -1;
            }
            else if (groupOf != ci)
            {
                groupOf = ci;
                rep = RepresentativeOf(ci, out groupEnd);
                ck = cur[rep].Key;
            }

            if (pi < prevCount && (rep < 0 || prev[prevOrder[pi]].Key <= ck))
            {
                var pIndex = prevOrder[pi++];
                ref var p = ref prev[pIndex];
                if (rep >= 0 && p.Key == ck)
                {
                    ref var c = ref cur[rep];
                    p.BrokenA = c.A == p.A ? c.EpochA != p.EpochA : RestartedSince(p.A, p.EpochA);
                    p.BrokenB = c.B == p.B ? c.EpochB != p.EpochB : RestartedSince(p.B, p.EpochB);
                    if (!p.BrokenA && !p.BrokenB)
                    {
                        var bit = c.Collision ? stayCollision : stayTrigger;
                        var heard = ((receivers[c.IndexA] | receivers[c.IndexB]) & bit) != 0;
                        AddEvent(ref events, heard ? EventKind.Stay : EventKind.Carry, rep);
                        ci = groupEnd;
                        continue;
                    }

                    // Restarted: the old pair's exit, then the new pair's enter.
                    AddEvent(ref events, EventKind.Exit, pIndex);
                    AddEvent(ref events, EventKind.Enter, rep);
                    ci = groupEnd;
                    continue;
                }

                p.BrokenA = RestartedSince(p.A, p.EpochA);
                p.BrokenB = RestartedSince(p.B, p.EpochB);
                AddEvent(ref events, EventKind.Exit, pIndex);
                continue;
            }

            AddEvent(ref events, EventKind.Enter, rep);
            ci = groupEnd;
        }
    }

    private void AddEvent(ref int events, EventKind kind, int index)
    {
        eventKinds[events] = kind;
        eventIndex[events] = index;
        events++;
    }

    /// <summary>
    /// The record standing for the run of equal keys starting at sorted position <paramref name="start"/>
    /// (the one of lowest collider serials, so the choice does not depend on the order pairs were found).
    /// </summary>
    private int RepresentativeOf(int start, out int end)
    {
        var best = sortIndex[start];
        end = start + 1;
        if (end >= curCount || sortKeys[end] != sortKeys[start])
        {
            return best;
        }

        var bestA = cur[best].A.serial;
        var bestB = cur[best].B.serial;
        while (end < curCount && sortKeys[end] == sortKeys[start])
        {
            var candidate = sortIndex[end++];
            var sa = cur[candidate].A.serial;
            var sb = cur[candidate].B.serial;
            if (sa < bestA || (sa == bestA && sb < bestB))
            {
                best = candidate;
                bestA = sa;
                bestB = sb;
            }
        }

        return best;
    }

    /// <summary>True when the collider was disabled since the epoch and is active again.</summary>
    private static bool RestartedSince(Collider2D c, int epoch) => c.epoch != epoch && c.IsActiveAndEnabled;

    /// <summary>Both representatives still active; nothing can have changed while no collider left and nothing was destroyed since the gather.</summary>
    private bool BothPresent(in PairRecord r) =>
        changes == gatherChanges || (r.A.IsActiveAndEnabled && r.B.IsActiveAndEnabled);

    private void Raise(ref PairRecord r, Phase phase)
    {
        var bit = ContactHookMask.For((int)phase, r.Collision);
        if ((Receivers(r.IndexA) & bit) != 0)
        {
            DeliverSide(r.A, r.BodyA, r.B, r.BodyB, r, phase, true);
        }

        if ((Receivers(r.IndexB) & bit) != 0)
        {
            DeliverSide(r.B, r.BodyB, r.A, r.BodyA, r, phase, false);
        }
    }

    private void RaiseExit(ref PairRecord p)
    {
        var bit = ContactHookMask.For((int)Phase.Exit, p.Collision);
        if (!p.BrokenA && (ReceiversOf(p.A, p.BodyA) & bit) != 0)
        {
            DeliverSide(p.A, p.BodyA, p.B, p.BodyB, p, Phase.Exit, true);
        }

        if (!p.BrokenB && (ReceiversOf(p.B, p.BodyB) & bit) != 0)
        {
            DeliverSide(p.B, p.BodyB, p.A, p.BodyA, p, Phase.Exit, false);
        }
    }

    /// <summary>Which contact hooks the receivers of a collider of this step override (read at the gather).</summary>
    private int Receivers(int index) => receivers[index];

    /// <summary>As <see cref="Receivers"/> for a collider that may have left the step since (exits).</summary>
    private int ReceiversOf(Collider2D c, Rigidbody2D? body)
    {
        var slot = c.registrySlot;
        if (slot >= 0 && slot < shapeCount && receivers[slot] != 0 && shapes[slot].Collider == c && shapes[slot].Body == body)
        {
            return receivers[slot];
        }

        return c.ReceiverHooks(body);
    }

    private void DeliverSide(Collider2D ours, Rigidbody2D? ourBody, Collider2D other, Rigidbody2D? otherBody, in PairRecord r,
        Phase phase, bool lowerSide)
    {
        if (r.Collision)
        {
            collision.Collider = other;
            collision.OtherCollider = ours;
            collision.SceneObject = other.SceneObject;
            collision.Rigidbody = otherBody;
            collision.RelativeVelocity = (otherBody?.velocity ?? Vector2.Zero) - (ourBody?.velocity ?? Vector2.Zero);
            collision.Point = r.Point;
            collision.Normal = lowerSide ? -r.Normal : r.Normal;
        }

        var obj = ours.SceneObject;
        DeliverTo(obj, phase, r.Collision, other);
        if (ourBody != null)
        {
            var bodyObject = ourBody.SceneObject;
            if (bodyObject != obj)
            {
                DeliverTo(bodyObject, phase, r.Collision, other);
            }
        }
    }

    /// <summary>Calls the hook on every live component of the object that overrides a contact hook of that kind; a hook that deactivates the object stops the rest.</summary>
    private void DeliverTo(SceneObject obj, Phase phase, bool isCollision, Collider2D other)
    {
        var flag = isCollision ? Hooks.Collision : Hooks.Trigger;
        var comps = obj.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if ((c.hooks & flag) == 0 || !c.live || c.destroyed)
            {
                continue;
            }

            try
            {
                if (isCollision)
                {
                    switch (phase)
                    {
                        case Phase.Enter: c.CallOnCollisionEnter(collision); break;
                        case Phase.Stay: c.CallOnCollisionStay(collision); break;
                        default: c.CallOnCollisionExit(collision); break;
                    }
                }
                else
                {
                    switch (phase)
                    {
                        case Phase.Enter: c.CallOnTriggerEnter(other); break;
                        case Phase.Stay: c.CallOnTriggerStay(other); break;
                        default: c.CallOnTriggerExit(other); break;
                    }
                }
            }
            catch (Exception e)
            {
                runtime.Log.Exception(e, $"{HookName(phase, isCollision)} of {c}");
            }
        }
    }

    private static string HookName(Phase phase, bool isCollision) => (phase, isCollision) switch
    {
        (Phase.Enter, false) => "OnTriggerEnter",
        (Phase.Stay, false) => "OnTriggerStay",
        (Phase.Exit, false) => "OnTriggerExit",
        (Phase.Enter, true) => "OnCollisionEnter",
        (Phase.Stay, true) => "OnCollisionStay",
        _ => "OnCollisionExit",
    };

    /// <summary>One touching object pair and kind: its representative colliders (A on the lower-id object) and the contact.</summary>
    private struct PairRecord
    {
        public ulong Key;
        public Collider2D A;
        public Collider2D B;
        public Rigidbody2D? BodyA;
        public Rigidbody2D? BodyB;
        public int EpochA;
        public int EpochB;
        public int IndexA;
        public int IndexB;
        public Vector2 Point;

        /// <summary>Unit normal from A towards B (collisions only).</summary>
        public Vector2 Normal;
        public bool Collision;
        public bool BrokenA;
        public bool BrokenB;
    }
}
