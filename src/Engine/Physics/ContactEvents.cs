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
    private PairCold[] cold = new PairCold[256];
    private FoundContact[] found = new FoundContact[256];
    private ContactPoint[] foundPoints = new ContactPoint[256];
    private int foundCount;
    private PairSides[] sides = new PairSides[256];
    private ContactPoint[] points = new ContactPoint[256];

    /// <summary>Slots in use end here; freed slots below it are holes (key 0) listed in <see cref="freeSlots"/>.</summary>
    private int pairEnd;
    private int pairCount;
    private int[] freeSlots = new int[256];
    private int freeCount;

    /// <summary>Hash entries that are not empty: records and tombstones.</summary>
    private int hashUsed;
    private HashEntry[] hash = new HashEntry[512];

    /// <summary>A second array of the hash's size: the hash is entered again into it to clear tombstones, without allocating.</summary>
    private HashEntry[]? hashSpare;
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

        if (freeCount >= 256 && 2 * freeCount > pairEnd)
        {
            CompactPairs();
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
        Array.Resize(ref cold, size);
        Array.Resize(ref sides, size);
        Array.Resize(ref points, size);
        Array.Resize(ref freeSlots, size);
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

    /// <summary>
    /// Before the narrow phase: how many bits the object ids of this step need, for the compacted sort
    /// keys, and room for every candidate to touch (as much as the broad phase has room for, which it
    /// sizes ahead of the scene's peaks, so this grows only when that does).
    /// </summary>
    private void BeginContacts(int candidates)
    {
        idBits = 64 - BitOperations.LeadingZeroCount((ulong)(uint)Math.Max(maxObjectId, 1));
        foundCount = 0;
        if (found.Length < candidates)
        {
            var size = found.Length;
            while (size < candidates)
            {
                size *= 2;
            }

            found = new FoundContact[size];
            foundPoints = new ContactPoint[size];
        }
    }

    /// <summary>
    /// Notes a touching collider pair, a on the lower-id object, with its key and hints (taken in the
    /// order the pairs are found); the records are stamped afterwards, in <see cref="StampContacts"/>, by
    /// a loop that does nothing else, so the reads of many records are under way at once.
    /// </summary>
    private void AddContact(int ia, int ib, bool trigger, Vector2 normal, Vector2 point)
    {
        ref var a = ref hot[ia];
        ref var b = ref hot[ib];
        ref var f = ref found[foundCount];
        f.Key = ((ulong)(uint)a.ObjectId << 32) | ((ulong)(uint)b.ObjectId << 1) | (trigger ? 0UL : 1UL);
        f.IndexA = ia;
        f.IndexB = ib;
        f.HintA = HintIndex(ia);
        f.HintB = HintIndex(ib);
        f.Slot = f.HintB >= 0 ? pairHints[f.HintB] : -1;
        if (!trigger)
        {
            foundPoints[foundCount] = new ContactPoint { Normal = normal, Point = point };
        }

        foundCount++;
    }

    /// <summary>Stamps (or begins) the record of every touching pair found by the narrow phase.</summary>
    private void StampContacts()
    {
        for (var k = 0; k < foundCount; k++)
        {
            Stamp(ref found[k], k);
        }
    }

    private void Stamp(ref FoundContact f, int k)
    {
        var ia = f.IndexA;
        var ib = f.IndexB;
        ref var a = ref hot[ia];
        ref var b = ref hot[ib];
        var key = f.Key;
        var trigger = (key & 1UL) == 0;
        int slot;
        var hintA = f.HintA;
        var hintB = f.HintB;
        var hint = f.Slot;
        if ((uint)hint >= (uint)pairEnd || pairs[hint].Key != key)
        {
            hint = hintA >= 0 ? pairHints[hintA] : -1;
        }

        if ((uint)hint < (uint)pairEnd && pairs[hint].Key == key)
        {
            slot = hint;
            ref var known = ref pairs[slot];
            if (known.Stamp == stepNumber && !Precedes(a, b, known))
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
        r.ReceiversA = a.Receivers;
        r.ReceiversB = b.Receivers;
        var flags = r.Flags & (PairRecord.CollisionFlag | PairRecord.NewFlag);
        if (a.Serial != r.PrevSerialA)
        {
            flags |= PairRecord.OtherAFlag;
        }

        if (b.Serial != r.PrevSerialB)
        {
            flags |= PairRecord.OtherBFlag;
        }

        r.Flags = (byte)flags;
        if (!trigger)
        {
            points[slot] = foundPoints[k];
        }
    }

    /// <summary>Whether the collider pair (a, b) has lower serials than the one the record was already stamped with this step.</summary>
    private bool Precedes(in StepHot a, in StepHot b, in PairRecord known)
    {
        var serialA = hot[known.IndexA].Serial;
        return a.Serial < serialA || (a.Serial == serialA && b.Serial < hot[known.IndexB].Serial);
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

    /// <summary>
    /// The slot of the record of <paramref name="key"/> (a new record when there is none), or -1 when
    /// the record was already stamped this step by a collider pair of lower serials.
    /// </summary>
    private int FindOrInsert(ulong key, in StepHot a, in StepHot b, bool trigger)
    {
        var mask = hash.Length - 1;
        var h = HashOf(key);
        var reuse = -1;
        while (true)
        {
            ref var entry = ref hash[h];
            if (entry.Key == key)
            {
                ref var known = ref pairs[entry.Slot];
                return known.Stamp == stepNumber && !Precedes(a, b, known) ? -1 : entry.Slot;
            }

            if (entry.Key == 0)
            {
                if (freeCount == 0 && pairEnd == pairs.Length)
                {
                    GrowPairs(pairEnd + 1);
                    return FindOrInsert(key, a, b, trigger);
                }

                if (reuse < 0)
                {
                    reuse = h;
                    hashUsed++;
                }

                var slot = freeCount > 0 ? freeSlots[--freeCount] : pairEnd++;
                pairCount++;
                hash[reuse] = new HashEntry { Key = key, Slot = slot };
                pairs[slot] = new PairRecord { Key = key, Flags = (byte)(PairRecord.NewFlag | (trigger ? 0 : PairRecord.CollisionFlag)) };
                cold[slot] = new PairCold { Entry = reuse };
                if (8 * hashUsed > 5 * hash.Length)
                {
                    // Probing for a new key gets long well before the hash is full. Mostly tombstones:
                    // entering the records again clears them; mostly records: it grows.
                    Rehash(5 * pairCount > 2 * hash.Length ? 2 * hash.Length : hash.Length);
                }

                return slot;
            }

            if (entry.Key == Tombstone && reuse < 0)
            {
                reuse = h;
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

        for (var i = 0; i < forgottenCount; i++)
        {
            RemoveAt(forgotten[i]);
        }

        forgottenCount = 0;

        Array.Clear(exits, 0, exitCount);
        exitCount = 0;
    }

    /// <summary>
    /// One pass over the pair table, before any hook runs (so the checks see the state of the gather):
    /// a record not stamped this step has ended and leaves the table at once (its exit is raised from a
    /// copy; its slot becomes a hole); a new record enters; a continuing one whose side was disabled and enabled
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
        for (var i = 0; i < pairEnd; i++)
        {
            ref var r = ref pairs[i];
            if (r.Key == 0)
            {
                continue;
            }

            ref var s = ref sides[i];
            if (r.Stamp != stepNumber)
            {
                // Only a collider enabled since the last gather can have been switched off and on again.
                var exit = enabledSince
                    ? AddExit(r, s, points[i], RestartedSince(s.A, cold[i].PrevEpochA), RestartedSince(s.B, cold[i].PrevEpochB))
                    : AddExit(r, s, points[i], false, false);
                exits[exit].ReceiversA = r.ReceiversA;
                exits[exit].ReceiversB = r.ReceiversB;
                AddEvent(ref events, r.Key, true, ~exit);
                RemoveAt(i);
                continue;
            }

            if (r.IsNew)
            {
                s.Set(shapes[r.IndexA], shapes[r.IndexB]);
                MoveOn(ref r, ref cold[i]);
                AddEvent(ref events, r.Key, false, i);
                continue;
            }

            // The last step's representative is the one in the sides; the same collider is known by its
            // serial. A collider restarts only by being enabled again, so without any collider enabled
            // since the last gather no pair can have broken.
            var otherA = (r.Flags & PairRecord.OtherAFlag) != 0;
            var otherB = (r.Flags & PairRecord.OtherBFlag) != 0;
            if (enabledSince)
            {
                ref var c = ref cold[i];
                var brokenA = otherA ? RestartedSince(s.A, c.PrevEpochA) : hot[r.IndexA].Epoch != c.PrevEpochA;
                var brokenB = otherB ? RestartedSince(s.B, c.PrevEpochB) : hot[r.IndexB].Epoch != c.PrevEpochB;
                if (brokenA || brokenB)
                {
                    var exit = AddExit(r, s, points[i], brokenA, brokenB);
                    AddEvent(ref events, r.Key, true, ~exit);
                    s.Set(shapes[r.IndexA], shapes[r.IndexB]);
                    MoveOn(ref r, ref c);
                    r.IsNew = true;
                    AddEvent(ref events, r.Key, false, i);
                    continue;
                }
            }

            if (otherA || otherB)
            {
                s.Update(shapes[r.IndexA], shapes[r.IndexB]);
                MoveOn(ref r, ref cold[i]);
            }
            else if (bodiesChanged)
            {
                s.Update(shapes[r.IndexA], shapes[r.IndexB]);
            }

            var bit = r.Collision ? stayCollision : stayTrigger;
            if (((r.ReceiversA | r.ReceiversB) & bit) != 0)
            {
                AddEvent(ref events, r.Key, false, i);
            }
        }

        return events;
    }

    /// <summary>This step's representative becomes the one the next step compares with.</summary>
    private void MoveOn(ref PairRecord r, ref PairCold c)
    {
        ref var a = ref hot[r.IndexA];
        ref var b = ref hot[r.IndexB];
        r.PrevSerialA = a.Serial;
        r.PrevSerialB = b.Serial;
        c.PrevEpochA = a.Epoch;
        c.PrevEpochB = b.Epoch;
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

    // ----- the pair table: records in slots (holes reused, closed when they are most of it), found through an open-addressing hash of their keys -----

    /// <summary>The key of a hash entry whose record left; no pair has it (the higher object id is at least 1).</summary>
    private const ulong Tombstone = 1;

    private int HashOf(ulong key) => (int)((key * 0x9E37_79B9_7F4A_7C15UL) >> hashShift);

    /// <summary>
    /// Takes the record in <paramref name="slot"/> out of the table: its hash entry becomes a tombstone
    /// (each record knows its entry, so no key is looked up) and the slot a hole that a later record
    /// fills. Nothing else moves, so removing costs the same wherever the record sits.
    /// </summary>
    private void RemoveAt(int slot)
    {
        hash[cold[slot].Entry].Key = Tombstone;
        pairs[slot] = default;
        cold[slot] = default;
        sides[slot] = default;
        freeSlots[freeCount++] = slot;
        pairCount--;
    }

    /// <summary>Closes the holes of the table once they are most of it (before the narrow phase, while no step refers to slots).</summary>
    private void CompactPairs()
    {
        var w = 0;
        for (var i = 0; i < pairEnd; i++)
        {
            if (pairs[i].Key == 0)
            {
                continue;
            }

            if (w != i)
            {
                pairs[w] = pairs[i];
                cold[w] = cold[i];
                sides[w] = sides[i];
                points[w] = points[i];
            }

            w++;
        }

        Array.Clear(pairs, w, pairEnd - w);
        Array.Clear(sides, w, pairEnd - w);
        pairEnd = w;
        freeCount = 0;
        Rehash(hash.Length);
    }

    /// <summary>Grows the hash to at least <paramref name="capacity"/> entries (a power of two), or keeps its size, and enters every record again.</summary>
    private void Rehash(int capacity)
    {
        var size = hash.Length;
        while (size < capacity)
        {
            size *= 2;
        }

        if (size == hash.Length && hashSpare != null && hashSpare.Length == size)
        {
            (hash, hashSpare) = (hashSpare, hash);
            Array.Clear(hash);
        }
        else
        {
            // The spare is made with the hash, so clearing tombstones later never allocates in play.
            hash = new HashEntry[size];
            hashSpare = new HashEntry[size];
        }

        hashShift = 64 - BitOperations.Log2((uint)size);
        hashUsed = pairCount;
        var mask = size - 1;
        for (var slot = 0; slot < pairEnd; slot++)
        {
            if (pairs[slot].Key == 0)
            {
                continue;
            }

            var h = HashOf(pairs[slot].Key);
            while (hash[h].Key != 0)
            {
                h = (h + 1) & mask;
            }

            hash[h] = new HashEntry { Key = pairs[slot].Key, Slot = slot };
            cold[slot].Entry = h;
        }
    }

    /// <summary>After a scene unload: forgets contacts between objects that are both gone; survivors get their exits at the next step.</summary>
    private void ForgetDeadPairs()
    {
        for (var i = 0; i < pairEnd; i++)
        {
            if (pairs[i].Key != 0 && !sides[i].A.IsAlive && !sides[i].B.IsAlive)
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
    /// One touching object pair and kind in the pair table, a plain value of 32 bytes holding what the
    /// narrow phase and the planning pass read every step: this step's representative (lowest collider
    /// serials) by its colliders' indices in the step, the serials of the representative in the sides,
    /// and the hooks the receivers override; valid while <see cref="Stamp"/> is the current step.
    /// </summary>
    private struct PairRecord
    {
        public const int CollisionFlag = 1;
        public const int NewFlag = 2;

        /// <summary>This step's collider on the A side is not the one in the sides (set at each stamp).</summary>
        public const int OtherAFlag = 4;
        public const int OtherBFlag = 8;

        public ulong Key;
        public int Stamp;
        public int IndexA;
        public int IndexB;

        /// <summary>Serials of the representative in the sides (the last step's, until the planning pass moves it on).</summary>
        public int PrevSerialA;
        public int PrevSerialB;
        public byte ReceiversA;
        public byte ReceiversB;
        public byte Flags;

        public readonly bool Collision => (Flags & CollisionFlag) != 0;

        /// <summary>Began this step (or started afresh): its next event is an enter.</summary>
        public bool IsNew
        {
            readonly get => (Flags & NewFlag) != 0;
            set => Flags = (byte)(value ? Flags | NewFlag : Flags & ~NewFlag);
        }
    }

    /// <summary>A touching collider pair of this step, waiting to stamp its record.</summary>
    private struct FoundContact
    {
        public ulong Key;
        public int IndexA;
        public int IndexB;

        /// <summary>The hint entries of the pair on each side (-1: none), and the slot the B side's hint names.</summary>
        public int HintA;
        public int HintB;
        public int Slot;
    }

    /// <summary>The part of a pair record that is read only when a pair begins, ends or changes hands.</summary>
    private struct PairCold
    {
        /// <summary>Index of the record's entry in the hash.</summary>
        public int Entry;

        /// <summary>Epochs of the representative in the sides.</summary>
        public int PrevEpochA;
        public int PrevEpochB;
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
