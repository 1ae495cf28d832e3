using System.Numerics;

namespace Shardfall.Engine;

/// <summary>
/// Contact bookkeeping of the physics step: the touching object pairs of this step are folded into
/// records keyed by (lower object id, higher object id, kind) in an open-addressing map, then compared
/// with the last step's records (listed in key order) to raise enter, stay and exit hooks in key order.
/// Only the new pairs need sorting each step; the continuing ones keep the order of the last step.
/// Records live in two buffers used in turn: this step's, and the last step's that it is compared with.
/// </summary>
public sealed partial class PhysicsWorld
{
    private readonly PairMap curMap = new();
    private readonly Collision2D collision = new();
    private PairRecord[] cur = new PairRecord[64];
    private PairRecord[] prev = new PairRecord[64];
    private int[] prevOrder = new int[64];
    private ulong[] prevKeys = new ulong[64];
    private int[] prevMatch = new int[64];
    private int[] nextOrder = new int[64];
    private ulong[] enterKeys = new ulong[64];
    private int[] enterIndex = new int[64];
    private int curCount;
    private int prevCount;
    private int curFilled;
    private int prevFilled;

    /// <summary>Marks in <see cref="prevMatch"/>: a pair that ended, and (as <c>Silent - index</c>) a continuing pair nobody hears a stay of.</summary>
    private const int Ended = int.MinValue;
    private const int Silent = -1;

    /// <summary>Order matches the bit layout of <see cref="ContactHookMask"/>.</summary>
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
        curFilled = Math.Max(curFilled, curCount);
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
        // enabled again since then has started afresh: its old pair ends and a new one begins. No hook
        // has run yet this step, so a representative gathered this step still has its gathered epoch.
        if (prevKeys.Length < prevCount)
        {
            prevKeys = new ulong[prevOrder.Length];
            prevMatch = new int[prevOrder.Length];
        }

        var stayBitTrigger = ContactHookMask.For((int)Phase.Stay, false);
        var stayBitCollision = ContactHookMask.For((int)Phase.Stay, true);
        for (var i = 0; i < prevCount; i++)
        {
            ref var p = ref prev[prevOrder[i]];
            prevKeys[i] = p.Key;
            if (curMap.TryGetValue(p.Key, out var ci))
            {
                ref var c = ref cur[ci];
                p.BrokenA = c.A == p.A ? c.EpochA != p.EpochA : RestartedSince(p.A, p.EpochA);
                p.BrokenB = c.B == p.B ? c.EpochB != p.EpochB : RestartedSince(p.B, p.EpochB);
                if (!p.BrokenA && !p.BrokenB)
                {
                    c.Matched = true;

                    // A stay nobody listens to needs nothing more than to be carried on.
                    var bit = c.Collision ? stayBitCollision : stayBitTrigger;
                    var heard = ((receivers[c.IndexA] | receivers[c.IndexB]) & bit) != 0;
                    prevMatch[i] = heard ? ci : Silent - ci;
                    continue;
                }
            }
            else
            {
                p.BrokenA = RestartedSince(p.A, p.EpochA);
                p.BrokenB = RestartedSince(p.B, p.EpochB);
            }

            prevMatch[i] = Ended;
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

        if (nextOrder.Length < curCount)
        {
            nextOrder = new int[cur.Length];
        }

        // Merge the old pairs (in key order) with the sorted new ones; for one key the exit comes first.
        var nextCount = 0;
        var pi = 0;
        var ei = 0;
        while (pi < prevCount || ei < enters)
        {
            if (ei >= enters || (pi < prevCount && prevKeys[pi] <= enterKeys[ei]))
            {
                var match = prevMatch[pi];
                if (match >= 0)
                {
                    ref var c = ref cur[match];
                    if (BothPresent(c))
                    {
                        Raise(ref c, Phase.Stay);
                    }

                    // Kept even when skipped: the other side heard the enter, so it will hear the exit.
                    nextOrder[nextCount++] = match;
                }
                else if (match != Ended)
                {
                    nextOrder[nextCount++] = Silent - match;
                }
                else
                {
                    RaiseExit(ref prev[prevOrder[pi]]);
                }

                pi++;
            }
            else
            {
                var ci = enterIndex[ei++];
                ref var c = ref cur[ci];
                if (BothPresent(c))
                {
                    Raise(ref c, Phase.Enter);
                    nextOrder[nextCount++] = ci;
                }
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
