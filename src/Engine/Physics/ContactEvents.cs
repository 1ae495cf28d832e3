using System.Numerics;

namespace Shardfall.Engine;

/// <summary>
/// Contact bookkeeping of the physics step: the touching object pairs of this step are folded into
/// records keyed by (lower object id, higher object id, kind) in an open-addressing map, then compared
/// with the last step's records (kept sorted by key) to raise enter, stay and exit hooks in key order.
/// Only the new pairs need sorting each step; the continuing ones keep the order of the last step.
/// </summary>
public sealed partial class PhysicsWorld
{
    private readonly PairMap curMap = new();
    private readonly Collision2D collision = new();
    private PairRecord[] cur = new PairRecord[64];
    private PairRecord[] prev = new PairRecord[64];
    private PairRecord[] next = new PairRecord[64];
    private ulong[] enterKeys = new ulong[64];
    private int[] enterIndex = new int[64];
    private int curCount;
    private int prevCount;

    private enum Phase
    {
        Enter,
        Stay,
        Exit,
    }

    /// <summary>Records a touching collider pair (a on the lower-id object); the pair of lowest collider serials represents the object pair.</summary>
    private void AddContact(int ia, int ib, bool trigger, Vector2 normal, Vector2 point)
    {
        ref var a = ref shapes[ia];
        ref var b = ref shapes[ib];
        var key = ((ulong)(uint)a.ObjectId << 32) | ((ulong)(uint)b.ObjectId << 1) | (trigger ? 0UL : 1UL);
        var index = curMap.GetOrAdd(key, curCount, out var existed);
        if (existed)
        {
            ref var r = ref cur[index];
            var sa = a.Collider.serial;
            var sb = b.Collider.serial;
            if (sa < r.A.serial || (sa == r.A.serial && sb < r.B.serial))
            {
                Fill(ref r, ia, ib, trigger, normal, point);
            }

            return;
        }

        if (curCount == cur.Length)
        {
            Array.Resize(ref cur, cur.Length * 2);
        }

        ref var rec = ref cur[curCount++];
        rec.Key = key;
        rec.Matched = false;
        Fill(ref rec, ia, ib, trigger, normal, point);
    }

    private void Fill(ref PairRecord r, int ia, int ib, bool trigger, Vector2 normal, Vector2 point)
    {
        ref var a = ref shapes[ia];
        ref var b = ref shapes[ib];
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
        // Last step's pairs: continuing (stay) or ended (exit). A side whose collider was disabled and
        // enabled again since then has started afresh: its old pair ends and a new one begins.
        for (var i = 0; i < prevCount; i++)
        {
            ref var p = ref prev[i];
            p.BrokenA = p.A.epoch != p.EpochA && p.A.IsActiveAndEnabled;
            p.BrokenB = p.B.epoch != p.EpochB && p.B.IsActiveAndEnabled;
            if (!p.BrokenA && !p.BrokenB && curMap.TryGetValue(p.Key, out var ci))
            {
                p.Match = ci;
                cur[ci].Matched = true;
            }
            else
            {
                p.Match = -1;
            }
        }

        if (enterKeys.Length < curCount)
        {
            var size = enterKeys.Length;
            while (size < curCount)
            {
                size *= 2;
            }

            enterKeys = new ulong[size];
            enterIndex = new int[size];
        }

        var enters = 0;
        for (var ci = 0; ci < curCount; ci++)
        {
            if (!cur[ci].Matched)
            {
                enterKeys[enters] = cur[ci].Key;
                enterIndex[enters] = ci;
                enters++;
            }
        }

        if (enters > 1)
        {
            Array.Sort(enterKeys, enterIndex, 0, enters);
        }

        if (next.Length < curCount)
        {
            next = new PairRecord[cur.Length];
        }

        // Merge the sorted old pairs with the sorted new ones; for one key the exit comes first.
        var nextCount = 0;
        var pi = 0;
        var ei = 0;
        while (pi < prevCount || ei < enters)
        {
            if (ei >= enters || (pi < prevCount && prev[pi].Key <= enterKeys[ei]))
            {
                ref var p = ref prev[pi++];
                if (p.Match >= 0)
                {
                    ref var c = ref cur[p.Match];
                    if (BothPresent(c))
                    {
                        Raise(ref c, Phase.Stay);
                    }

                    // Kept even when skipped: the other side heard the enter, so it will hear the exit.
                    next[nextCount++] = c;
                }
                else
                {
                    RaiseExit(ref p);
                }
            }
            else
            {
                ref var c = ref cur[enterIndex[ei++]];
                if (BothPresent(c))
                {
                    Raise(ref c, Phase.Enter);
                    next[nextCount++] = c;
                }
            }
        }

        Array.Clear(prev, 0, prevCount);
        Array.Clear(cur, 0, curCount);
        (prev, next) = (next, prev);
        prevCount = nextCount;
        curCount = 0;
    }

    private static bool BothPresent(in PairRecord r) => r.A.IsActiveAndEnabled && r.B.IsActiveAndEnabled;

    private void Raise(ref PairRecord r, Phase phase)
    {
        var flag = r.Collision ? ReceiverMask.Collision : ReceiverMask.Trigger;
        if ((Receivers(r.IndexA) & flag) != 0)
        {
            DeliverSide(r.A, r.BodyA, r.B, r.BodyB, r, phase, true);
        }

        if ((Receivers(r.IndexB) & flag) != 0)
        {
            DeliverSide(r.B, r.BodyB, r.A, r.BodyA, r, phase, false);
        }
    }

    private void RaiseExit(ref PairRecord p)
    {
        if (!p.BrokenA)
        {
            DeliverSide(p.A, p.BodyA, p.B, p.BodyB, p, Phase.Exit, true);
        }

        if (!p.BrokenB)
        {
            DeliverSide(p.B, p.BodyB, p.A, p.BodyA, p, Phase.Exit, false);
        }
    }

    /// <summary>
    /// Which contact hooks the receivers of a collider of this step override, computed at its first event
    /// of the step (a receiver added by a hook during the step hears from the next step on).
    /// </summary>
    private sbyte Receivers(int index)
    {
        ref var s = ref shapes[index];
        if (s.Receivers == ReceiverMask.Unknown)
        {
            var obj = s.Collider.SceneObject;
            var mask = ReceiversOf(obj);
            if (s.Body != null && s.Body.SceneObject != obj)
            {
                mask |= ReceiversOf(s.Body.SceneObject);
            }

            s.Receivers = mask;
        }

        return s.Receivers;
    }

    private static sbyte ReceiversOf(SceneObject obj)
    {
        sbyte mask = 0;
        var comps = obj.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.live || c.destroyed)
            {
                continue;
            }

            if ((c.hooks & Hooks.Trigger) != 0)
            {
                mask |= ReceiverMask.Trigger;
            }

            if ((c.hooks & Hooks.Collision) != 0)
            {
                mask |= ReceiverMask.Collision;
            }
        }

        return mask;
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

    /// <summary>Calls the hook on every live component of the object that overrides a hook of that kind; a hook that deactivates the object stops the rest.</summary>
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
                        case Phase.Enter: c.OnCollisionEnter(collision); break;
                        case Phase.Stay: c.OnCollisionStay(collision); break;
                        default: c.OnCollisionExit(collision); break;
                    }
                }
                else
                {
                    switch (phase)
                    {
                        case Phase.Enter: c.OnTriggerEnter(other); break;
                        case Phase.Stay: c.OnTriggerStay(other); break;
                        default: c.OnTriggerExit(other); break;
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
        (Phase.Enter, false) => nameof(Component.OnTriggerEnter),
        (Phase.Stay, false) => nameof(Component.OnTriggerStay),
        (Phase.Exit, false) => nameof(Component.OnTriggerExit),
        (Phase.Enter, true) => nameof(Component.OnCollisionEnter),
        (Phase.Stay, true) => nameof(Component.OnCollisionStay),
        _ => nameof(Component.OnCollisionExit),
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
        public bool Matched;
        public bool BrokenA;
        public bool BrokenB;
        public int Match;
    }
}
