using System.Numerics;

namespace Shardfall.Engine;

/// <summary>
/// Contact bookkeeping of the physics step. The touching pairs persist from step to step in a pair
/// table: one record per pair of objects and kind, keyed by (lower object id, higher object id, kind),
/// found through an open-addressing hash of the key. The narrow phase stamps the record of each
/// touching collider pair with the step (inserting the record when the pair is new), and keeps for each
/// the collider pair of the lowest serials as its representative, so the choice does not depend on the
/// order pairs were found. The records are plain values that refer to this step's colliders by their
/// index in the step and carry the receivers' hook flags read at the gather; the collider and body
/// references that events are delivered with sit in a parallel array that only changes when a pair
/// begins or its representative changes.
/// <para>
/// After the narrow phase one pass over the table decides every enter, stay and exit; only those
/// events (pairs that began or ended, and continuing pairs somebody hears a stay of) are radix-sorted by
/// key, exits before enters, and raised afterwards in that order. Continuing pairs that nobody hears
/// cost the pass and nothing else.
/// </para>
/// </summary>
public sealed partial class PhysicsWorld
{
    private const int RadixBits = 11;

    private readonly Collision2D collision = new();
    private readonly int[] radixCounts = new int[1 << RadixBits];
    private PairRecord[] pairs = new PairRecord[256];
    private PairSides[] sides = new PairSides[256];
    private ContactPoint[] points = new ContactPoint[256];
    private int pairCount;
    private HashEntry[] hash = new HashEntry[512];
    private int hashShift = 64 - 9;
    private ExitRecord[] exits = new ExitRecord[64];
    private int exitCount;
    private ulong[] eventKeys = new ulong[256];
    private ulong[] eventKeysSpare = new ulong[256];
    private int[] eventRefs = new int[256];
    private int[] eventRefsSpare = new int[256];

    /// <summary>Hints kept per collider: its first contacts of a step, in the order the step finds them.</summary>
    private const int HintWays = 4;

    /// <summary>
    /// By collider index in the step, <see cref="HintWays"/> entries each: the slots of the records of
    /// the collider's first, second, ... contact of the last step it touched something. The broad phase
    /// finds a collider's contacts in the same order step after step, so a bullet that keeps touching the
    /// same enemies finds each record here without probing the hash; a stale hint (the record moved, the
    /// index changed hands, the contacts changed) fails the key check and the hash is asked.
    /// </summary>
    private int[] pairHints = new int[64 * HintWays];

    /// <summary>By collider index in the step: the step (shifted left by 3) and how many contacts it has had in it so far.</summary>
    private int[] hintTurns = new int[64];
    private int[] forgotten = new int[16];
    private int forgottenCount;
    private int plannedBodyVersion = -1;
    private int enabledCount;
    private GatherCounts previousGather;
    private GatherCounts lastGather;
    private int maxObjectId;
    private int idBits;

    /// <summary>Order matches the bit layout of <see cref="ContactHookMask"/>.</summary>
    private enum Phase
    {
        Enter,
        Stay,
        Exit,
    }

    /// <summary>
    /// Sizes the pair table for about one touching pair per collider, so a scene whose collider count
    /// has settled does not grow it later when its contacts peak.
    /// </summary>
    private void ReserveContacts(int colliderCount)
    {
        if (pairs.Length < colliderCount)
        {
            GrowPairs(colliderCount);
        }
    }

    private void GrowPairs(int needed)
    {
        var size = pairs.Length;
        while (size < needed)
        {
            size *= 2;
        }

        Array.Resize(ref pairs, size);
        Array.Resize(ref sides, size);
        Array.Resize(ref points, size);
        if (4 * size > 3 * hash.Length)
        {
            Rehash(2 * size);
        }

        if (eventKeys.Length < 2 * size)
        {
            eventKeys = new ulong[2 * size];
            eventKeysSpare = new ulong[2 * size];
            eventRefs = new int[2 * size];
            eventRefsSpare = new int[2 * size];
        }
    }

    /// <summary>Before the narrow phase: how many bits the object ids of this step need, for the compacted sort keys.</summary>
    private void BeginContacts()
    {
        idBits = 64 - BitOperations.LeadingZeroCount((ulong)(uint)Math.Max(maxObjectId, 1));
    }

    /// <summary>Stamps (or begins) the record of a touching collider pair, a on the lower-id object.</summary>
    private void AddContact(int ia, int ib, bool trigger, Vector2 normal, Vector2 point)
    {
        ref var a = ref hot[ia];
        ref var b = ref hot[ib];
        var key = ((ulong)(uint)a.ObjectId << 32) | ((ulong)(uint)b.ObjectId << 1) | (trigger ? 0UL : 1UL);
        int slot;
        var hintA = HintIndex(ia);
        var hintB = HintIndex(ib);
        var hint = hintB >= 0 ? pairHints[hintB] : -1;
        if ((uint)hint >= (uint)pairCount || pairs[hint].Key != key)
        {
            hint = hintA >= 0 ? pairHints[hintA] : -1;
        }

        if ((uint)hint < (uint)pairCount && pairs[hint].Key == key)
        {
            slot = hint;
            ref var known = ref pairs[slot];
            if (known.Stamp == stepNumber && (a.Serial > known.SerialA || (a.Serial == known.SerialA && b.Serial >= known.SerialB)))
            {
                return;
            }
        }
        else
        {
            slot = FindOrInsert(key, a, b, trigger);
            if (slot < 0)
            {
                return;
            }
        }

        if (hintA >= 0)
        {
            pairHints[hintA] = slot;
        }

        if (hintB >= 0)
        {
            pairHints[hintB] = slot;
        }

        ref var r = ref pairs[slot];
        r.Stamp = stepNumber;
        r.IndexA = ia;
        r.IndexB = ib;
        r.SerialA = a.Serial;
        r.SerialB = b.Serial;
        r.EpochA = a.Epoch;
        r.EpochB = b.Epoch;
        r.ReceiversA = a.Receivers;
        r.ReceiversB = b.Receivers;
        if (!trigger)
        {
            points[slot] = new ContactPoint { Normal = normal, Point = point };
        }
    }

    /// <summary>The hint entry of the collider's next contact in this step; -1 past its first <see cref="HintWays"/>.</summary>
    private int HintIndex(int i)
    {
        var stamp = stepNumber << 3;
        var turn = hintTurns[i];
        if ((turn & ~7) != stamp)
        {
            turn = stamp;
        }

        var ordinal = turn & 7;
        if (ordinal == HintWays)
        {
            return -1;
        }

        hintTurns[i] = turn + 1;
        return i * HintWays + ordinal;
    }

    /// <summary>Points the hints of the record now in <paramref name="to"/> (moved from <paramref name="from"/>) at its new slot.</summary>
    private void MoveHints(in PairRecord r, int from, int to)
    {
        MoveHint(r.IndexA, from, to);
        MoveHint(r.IndexB, from, to);
    }

    private void MoveHint(int index, int from, int to)
    {
        var first = index * HintWays;
        if ((uint)(first + HintWays) > (uint)pairHints.Length)
        {
            return;
        }

        for (var k = first; k < first + HintWays; k++)
        {
            if (pairHints[k] == from)
            {
                pairHints[k] = to;
            }
        }
    }

    /// <summary>
    /// The slot of the record of <paramref name="key"/> (a new record when there is none), or -1 when
    /// the record was already stamped this step by a collider pair of lower serials.
    /// </summary>
    private int FindOrInsert(ulong key, in StepHot a, in StepHot b, bool trigger)
    {
        var mask = hash.Length - 1;
        var h = HashOf(key);
        while (true)
        {
            ref var entry = ref hash[h];
            if (entry.Key == key)
            {
                ref var known = ref pairs[entry.Slot];
                var worse = known.Stamp == stepNumber && (a.Serial > known.SerialA || (a.Serial == known.SerialA && b.Serial >= known.SerialB));
                return worse ? -1 : entry.Slot;
            }

            if (entry.Key == 0)
            {
                if (pairCount == pairs.Length)
                {
                    GrowPairs(pairCount + 1);
                    return FindOrInsert(key, a, b, trigger);
                }

                var slot = pairCount++;
                entry.Key = key;
                entry.Slot = slot;
                pairs[slot] = new PairRecord { Key = key, Entry = h, IsNew = true, Collision = !trigger };
                return slot;
            }

            h = (h + 1) & mask;
        }
    }

    private void DispatchContacts(int events)
    {
        // Raise in key order. Continuing pairs are kept even when skipped (the other side heard the
        // enter, so it will hear the exit); a skipped enter is forgotten.
        for (var e = 0; e < events; e++)
        {
            var reference = eventRefs[e];
            if (reference < 0)
            {
                RaiseExit(ref exits[~reference]);
                continue;
            }

            ref var r = ref pairs[reference];
            ref var s = ref sides[reference];
            if (r.IsNew)
            {
                r.IsNew = false;
                if (BothPresent(s))
                {
                    Raise(ref r, ref s, points[reference], Phase.Enter);
                }
                else
                {
                    Forget(reference);
                }
            }
            else if (BothPresent(s))
            {
                Raise(ref r, ref s, points[reference], Phase.Stay);
            }
        }

        if (forgottenCount > 0)
        {
            // Highest slot first: the last record moving into a freed slot is then never one still to go.
            Array.Sort(forgotten, 0, forgottenCount);
            for (var i = forgottenCount - 1; i >= 0; i--)
            {
                RemoveAt(forgotten[i]);
            }

            forgottenCount = 0;
        }

        Array.Clear(exits, 0, exitCount);
        exitCount = 0;
    }

    /// <summary>
    /// One pass over the pair table, before any hook runs (so the checks see the state of the gather):
    /// a record not stamped this step has ended and leaves the table at once (its exit is raised from a
    /// copy; the last record moves into its slot and is looked at next); a new record enters; a continuing one whose side was disabled and enabled
    /// again since the last step has started afresh (the old pair's exit, then the new pair's enter); any
    /// other continuing record stays, and is listed only when somebody hears its stay. Returns the number
    /// of events listed.
    /// </summary>
    private int PlanEvents()
    {
        var stayTrigger = ContactHookMask.For((int)Phase.Stay, false);
        var stayCollision = ContactHookMask.For((int)Phase.Stay, true);
        var bodiesChanged = plannedBodyVersion != BodyVersion;
        plannedBodyVersion = BodyVersion;
        var enabledSince = enabledCount != previousGather.Enabled;
        var events = 0;
        for (var i = 0; i < pairCount; i++)
        {
            ref var r = ref pairs[i];
            ref var s = ref sides[i];
            if (r.Stamp != stepNumber)
            {
                // Only a collider enabled since the last gather can have been switched off and on again.
                var exit = enabledSince
                    ? AddExit(r, s, points[i], RestartedSince(s.A, r.PrevEpochA), RestartedSince(s.B, r.PrevEpochB))
                    : AddExit(r, s, points[i], false, false);
                exits[exit].ReceiversA = r.ReceiversA;
                exits[exit].ReceiversB = r.ReceiversB;
                AddEvent(ref events, r.Key, true, ~exit);
                RemoveAt(i);
                i--;
                continue;
            }

            if (r.IsNew)
            {
                s.Set(shapes[r.IndexA], shapes[r.IndexB]);
                r.MoveOn();
                AddEvent(ref events, r.Key, false, i);
                continue;
            }

            // The last step's representative is the one in the sides; the same collider is known by its serial.
            var brokenA = r.SerialA == r.PrevSerialA ? r.EpochA != r.PrevEpochA : RestartedSince(s.A, r.PrevEpochA);
            var brokenB = r.SerialB == r.PrevSerialB ? r.EpochB != r.PrevEpochB : RestartedSince(s.B, r.PrevEpochB);
            if (brokenA || brokenB)
            {
                var exit = AddExit(r, s, points[i], brokenA, brokenB);
                AddEvent(ref events, r.Key, true, ~exit);
                s.Set(shapes[r.IndexA], shapes[r.IndexB]);
                r.MoveOn();
                r.IsNew = true;
                AddEvent(ref events, r.Key, false, i);
                continue;
            }

            if (bodiesChanged || r.SerialA != r.PrevSerialA || r.SerialB != r.PrevSerialB)
            {
                s.Update(shapes[r.IndexA], shapes[r.IndexB]);
                r.MoveOn();
            }

            var bit = r.Collision ? stayCollision : stayTrigger;
            if (((r.ReceiversA | r.ReceiversB) & bit) != 0)
            {
                AddEvent(ref events, r.Key, false, i);
            }
        }

        return events;
    }

    /// <summary>Lists the record of a skipped enter to leave the table after this step's events.</summary>
    private void Forget(int slot)
    {
        if (forgottenCount == forgotten.Length)
        {
            Array.Resize(ref forgotten, forgotten.Length * 2);
        }

        forgotten[forgottenCount++] = slot;
    }

    /// <summary>Lists an event under its compacted key: lower id, higher id, kind, then 0 for an exit and 1 otherwise.</summary>
    private void AddEvent(ref int events, ulong key, bool exit, int reference)
    {
        if (events == eventKeys.Length)
        {
            var size = eventKeys.Length * 2;
            Array.Resize(ref eventKeys, size);
            Array.Resize(ref eventRefs, size);
            eventKeysSpare = new ulong[size];
            eventRefsSpare = new int[size];
        }

        eventKeys[events] = ((((key >> 32) << (idBits + 1)) | (key & 0xFFFF_FFFFUL)) << 1) | (exit ? 0UL : 1UL);
        eventRefs[events] = reference;
        events++;
    }

    private int AddExit(in PairRecord r, in PairSides s, in ContactPoint point, bool brokenA, bool brokenB)
    {
        if (exitCount == exits.Length)
        {
            Array.Resize(ref exits, exits.Length * 2);
        }

        ref var x = ref exits[exitCount];
        x.ReceiversA = 0;
        x.ReceiversB = 0;
        x.Collision = r.Collision;
        x.Contact = point;
        x.Sides = s;
        x.BrokenA = brokenA;
        x.BrokenB = brokenB;
        return exitCount++;
    }

    /// <summary>
    /// Stable LSD radix sort of this step's events by their compacted key, 11 bits per pass; passes in
    /// which every key has the same digit are skipped.
    /// </summary>
    private void SortEvents(int n)
    {
        if (eventKeysSpare.Length < n)
        {
            eventKeysSpare = new ulong[eventKeys.Length];
            eventRefsSpare = new int[eventKeys.Length];
        }

        var keys = eventKeys;
        var refs = eventRefs;
        var spareKeys = eventKeysSpare;
        var spareRefs = eventRefsSpare;
        var counts = radixCounts;
        var totalBits = 2 * idBits + 2;
        for (var shift = 0; shift < totalBits && n > 1; shift += RadixBits)
        {
            Array.Clear(counts);
            for (var i = 0; i < n; i++)
            {
                counts[(int)(keys[i] >> shift) & ((1 << RadixBits) - 1)]++;
            }

            if (counts[(int)(keys[0] >> shift) & ((1 << RadixBits) - 1)] == n)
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
                spareRefs[at] = refs[i];
            }

            (keys, spareKeys) = (spareKeys, keys);
            (refs, spareRefs) = (spareRefs, refs);
        }

        eventKeys = keys;
        eventKeysSpare = spareKeys;
        eventRefs = refs;
        eventRefsSpare = spareRefs;
    }

    // ----- the pair table: records packed at the front, found through an open-addressing hash of their keys -----

    private int HashOf(ulong key) => (int)((key * 0x9E37_79B9_7F4A_7C15UL) >> hashShift);

    /// <summary>
    /// Takes the record in <paramref name="slot"/> out of the table: its hash entry goes (the run after
    /// it shifts back, so the table needs no tombstones) and the last record moves into the slot. Each
    /// record knows its entry, so no key is looked up.
    /// </summary>
    private void RemoveAt(int slot)
    {
        var mask = hash.Length - 1;
        var hole = pairs[slot].Entry;
        for (var j = (hole + 1) & mask; hash[j].Key != 0; j = (j + 1) & mask)
        {
            var home = HashOf(hash[j].Key);

            // The entry at j may fill the hole when its home is not cyclically inside (hole, j].
            if (((j - home) & mask) >= ((j - hole) & mask))
            {
                hash[hole] = hash[j];
                pairs[hash[hole].Slot].Entry = hole;
                hole = j;
            }
        }

        hash[hole] = default;
        var last = --pairCount;
        if (slot != last)
        {
            pairs[slot] = pairs[last];
            sides[slot] = sides[last];
            points[slot] = points[last];
            hash[pairs[slot].Entry].Slot = slot;
            MoveHints(pairs[slot], last, slot);
        }

        sides[last] = default;
    }

    /// <summary>Grows the hash to at least <paramref name="capacity"/> entries (a power of two) and enters every record again.</summary>
    private void Rehash(int capacity)
    {
        var size = hash.Length;
        while (size < capacity)
        {
            size *= 2;
        }

        hash = new HashEntry[size];
        hashShift = 64 - BitOperations.Log2((uint)size);
        var mask = size - 1;
        for (var slot = 0; slot < pairCount; slot++)
        {
            var h = HashOf(pairs[slot].Key);
            while (hash[h].Key != 0)
            {
                h = (h + 1) & mask;
            }

            hash[h] = new HashEntry { Key = pairs[slot].Key, Slot = slot };
            pairs[slot].Entry = h;
        }
    }

    /// <summary>After a scene unload: forgets contacts between objects that are both gone; survivors get their exits at the next step.</summary>
    private void ForgetDeadPairs()
    {
        for (var i = pairCount - 1; i >= 0; i--)
        {
            if (!sides[i].A.IsAlive && !sides[i].B.IsAlive)
            {
                RemoveAt(i);
            }
        }
    }

    // ----- delivery -----

    /// <summary>True when the collider was disabled since the epoch and is active again.</summary>
    private static bool RestartedSince(Collider2D c, int epoch) => c.epoch != epoch && c.IsActiveAndEnabled;

    /// <summary>Both representatives still active; nothing can have changed while no collider left and nothing was destroyed since the gather.</summary>
    private bool BothPresent(in PairSides s) =>
        changes == gatherChanges || (s.A.IsActiveAndEnabled && s.B.IsActiveAndEnabled);

    private void Raise(ref PairRecord r, ref PairSides s, in ContactPoint p, Phase phase)
    {
        var bit = ContactHookMask.For((int)phase, r.Collision);
        if ((r.ReceiversA & bit) != 0)
        {
            DeliverSide(s.A, s.BodyA, s.B, s.BodyB, r.Collision, p, phase, true);
        }

        if ((r.ReceiversB & bit) != 0)
        {
            DeliverSide(s.B, s.BodyB, s.A, s.BodyA, r.Collision, p, phase, false);
        }
    }

    private void RaiseExit(ref ExitRecord x)
    {
        var bit = ContactHookMask.For((int)Phase.Exit, x.Collision);
        ref var s = ref x.Sides;
        if (!x.BrokenA && (ExitReceivers(x.ReceiversA, s.A, s.BodyA) & bit) != 0)
        {
            DeliverSide(s.A, s.BodyA, s.B, s.BodyB, x.Collision, x.Contact, Phase.Exit, true);
        }

        if (!x.BrokenB && (ExitReceivers(x.ReceiversB, s.B, s.BodyB) & bit) != 0)
        {
            DeliverSide(s.B, s.BodyB, s.A, s.BodyA, x.Collision, x.Contact, Phase.Exit, false);
        }
    }

    /// <summary>
    /// The hooks an exit's side overrides. A pair that ended kept the receivers read at the last
    /// step's gather; they still hold while no component came or went on a collider's object and no
    /// body changed since then, so the collider is not looked at again.
    /// </summary>
    private int ExitReceivers(byte recorded, Collider2D c, Rigidbody2D? body) =>
        recorded != 0 && ComponentsChanges == previousGather.Components && BodyVersion == previousGather.BodyVersion
            ? recorded
            : ReceiversOf(c, body);

    /// <summary>The contact hooks the receivers of a collider override: as read at this step's gather when it took part, else afresh (exits).</summary>
    private int ReceiversOf(Collider2D c, Rigidbody2D? body)
    {
        var slot = c.registrySlot;
        if (slot >= 0 && slot < shapeCount && hot[slot].Receivers != 0 && shapes[slot].Collider == c && shapes[slot].Body == body)
        {
            return hot[slot].Receivers;
        }

        return c.ReceiverHooks(body);
    }

    private void DeliverSide(Collider2D ours, Rigidbody2D? ourBody, Collider2D other, Rigidbody2D? otherBody, bool isCollision,
        in ContactPoint contact, Phase phase, bool lowerSide)
    {
        if (isCollision)
        {
            collision.Collider = other;
            collision.OtherCollider = ours;
            collision.SceneObject = other.SceneObject;
            collision.Rigidbody = otherBody;
            collision.RelativeVelocity = (otherBody?.velocity ?? Vector2.Zero) - (ourBody?.velocity ?? Vector2.Zero);
            collision.Point = contact.Point;
            collision.Normal = lowerSide ? -contact.Normal : contact.Normal;
        }

        var obj = ours.SceneObject;
        DeliverTo(obj, phase, isCollision, other);
        if (ourBody != null)
        {
            var bodyObject = ourBody.SceneObject;
            if (bodyObject != obj)
            {
                DeliverTo(bodyObject, phase, isCollision, other);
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

    /// <summary>
    /// One touching object pair and kind in the pair table, a plain value: this step's representative
    /// (lowest collider serials) by its colliders' indices in the step, their serials and epochs, and the
    /// hooks their receivers override; valid while <see cref="Stamp"/> is the current step.
    /// </summary>
    private struct PairRecord
    {
        public ulong Key;

        /// <summary>Index of the record's entry in the hash.</summary>
        public int Entry;
        public int Stamp;
        public int IndexA;
        public int IndexB;
        public int SerialA;
        public int SerialB;
        public int EpochA;
        public int EpochB;

        /// <summary>Serials and epochs of the representative in the sides (the last step's, until the planning pass moves it on).</summary>
        public int PrevSerialA;
        public int PrevSerialB;
        public int PrevEpochA;
        public int PrevEpochB;
        public byte ReceiversA;
        public byte ReceiversB;
        public bool Collision;

        /// <summary>Began this step (or started afresh): its next event is an enter.</summary>
        public bool IsNew;

        /// <summary>This step's representative becomes the one the next step compares with.</summary>
        public void MoveOn()
        {
            PrevSerialA = SerialA;
            PrevSerialB = SerialB;
            PrevEpochA = EpochA;
            PrevEpochB = EpochB;
        }
    }

    private struct HashEntry
    {
        public ulong Key;
        public int Slot;
    }

    /// <summary>
    /// The colliders a pair's events are delivered with (A on the lower-id object) and their bodies: the
    /// last step's representative until the planning pass of a step moves it on.
    /// </summary>
    private struct PairSides
    {
        public Collider2D A;
        public Collider2D B;
        public Rigidbody2D? BodyA;
        public Rigidbody2D? BodyB;

        public void Set(in StepCollider a, in StepCollider b)
        {
            A = a.Collider;
            B = b.Collider;
            BodyA = a.Body;
            BodyB = b.Body;
        }

        /// <summary>As <see cref="Set"/>, storing references only when they changed (a reference store costs more than the compare).</summary>
        public void Update(in StepCollider a, in StepCollider b)
        {
            if (A != a.Collider || B != b.Collider || BodyA != a.Body || BodyB != b.Body)
            {
                Set(a, b);
            }
        }
    }

    /// <summary>Where a collision pair touches; unit normal from A towards B.</summary>
    private struct ContactPoint
    {
        public Vector2 Point;
        public Vector2 Normal;
    }

    /// <summary>A pair that ended this step, kept until its exit is raised.</summary>
    private struct ExitRecord
    {
        public PairSides Sides;
        public ContactPoint Contact;
        public bool Collision;
        public bool BrokenA;
        public bool BrokenB;

        /// <summary>The receivers recorded with an ended pair (0: read them afresh).</summary>
        public byte ReceiversA;
        public byte ReceiversB;
    }

    /// <summary>Counts seen at a gather, to tell what may have changed since.</summary>
    private struct GatherCounts
    {
        public int Enabled;
        public int Components;
        public int BodyVersion;
    }
}
