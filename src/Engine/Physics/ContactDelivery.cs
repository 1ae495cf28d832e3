using System.Numerics;

namespace Shardfall.Engine;

/// <summary>
/// Delivery of the contact events the bookkeeping listed (<see cref="DispatchContacts"/>): to each side's
/// collider object, then its body's object, on each to the components that override the hook.
/// </summary>
public sealed partial class PhysicsWorld
{
    private readonly Collision2D collision = new();

    /// <summary>Order matches the bit layout of <see cref="ContactHookMask"/>.</summary>
    private enum Phase : byte
    {
        Enter,
        Stay,
        Exit,
    }

    /// <summary>
    /// Fetches what the hooks of coming events will read: the colliders of the event
    /// <see cref="MemoryHints.Distance"/> ahead, and the scene objects of the event half as far ahead
    /// (whose colliders are in cache by then). Hooks read the other side's object and its components;
    /// in a crowd those lie far apart, and waiting for each in turn was about half of the delivery.
    /// </summary>
    private void WarmAhead(int k)
    {
        var far = k + MemoryHints.Distance;
        if (far < eventCount)
        {
            ref var e = ref events[far];
            if (e.Phase != Phase.Exit)
            {
                MemoryHints.Fetch(shapes[e.A].Collider);
                MemoryHints.Fetch(shapes[e.B].Collider);
            }
        }

        var near = k + MemoryHints.Distance / 2;
        if (near < eventCount)
        {
            ref var e = ref events[near];
            if (e.Phase != Phase.Exit)
            {
                MemoryHints.Fetch(shapes[e.A].Collider?.transform?.SceneObject);
                MemoryHints.Fetch(shapes[e.B].Collider?.transform?.SceneObject);
            }
        }
    }

    /// <summary>True when the collider was disabled since the epoch and is active again.</summary>
    private static bool RestartedSince(Collider2D c, int epoch) => c.epoch != epoch && c.IsActiveAndEnabled;

    /// <summary>Both colliders still active; nothing can have changed while no collider left and nothing was destroyed since the gather.</summary>
    private bool BothPresent(Collider2D a, Collider2D b) =>
        changes == gatherChanges || (a.IsActiveAndEnabled && b.IsActiveAndEnabled);

    /// <summary>
    /// False when no side can hear the exit: both sides' receivers were recorded with the ended pair,
    /// still hold (see <see cref="ExitReceivers"/>) and override no exit of its kind, or the side started
    /// afresh. Then the colliders are not looked at.
    /// </summary>
    private bool MayHearExit(in ContactEvent e)
    {
        if (e.ReceiversA == 0 || e.ReceiversB == 0 || ComponentsChanges != previousGather.Components || BodyVersion != previousGather.BodyVersion)
        {
            return true;
        }

        var bit = ContactHookMask.For((int)Phase.Exit, (e.Flags & ContactEvent.CollisionFlag) != 0);
        return ((e.Flags & ContactEvent.BrokenAFlag) == 0 && (e.ReceiversA & bit) != 0) ||
            ((e.Flags & ContactEvent.BrokenBFlag) == 0 && (e.ReceiversB & bit) != 0);
    }

    /// <summary>Raises an exit with the last step's representative and its bodies.</summary>
    private void RaiseExit(in ContactEvent e)
    {
        var isCollision = (e.Flags & ContactEvent.CollisionFlag) != 0;
        var bit = ContactHookMask.For((int)Phase.Exit, isCollision);
        ref var a = ref previousShapes[e.A];
        ref var b = ref previousShapes[e.B];
        var point = isCollision ? pointsSpare[e.Ref] : default;
        if ((e.Flags & ContactEvent.BrokenAFlag) == 0 && (ExitReceivers(e.ReceiversA, a.Collider, a.Body) & bit) != 0)
        {
            DeliverSide(a.Collider, a.Body, b.Collider, b.Body, isCollision, point, Phase.Exit, true);
        }

        if ((e.Flags & ContactEvent.BrokenBFlag) == 0 && (ExitReceivers(e.ReceiversB, b.Collider, b.Body) & bit) != 0)
        {
            DeliverSide(b.Collider, b.Body, a.Collider, a.Body, isCollision, point, Phase.Exit, false);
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

    /// <summary>Where a collision pair touches; unit normal from A towards B.</summary>
    private struct ContactPoint
    {
        public Vector2 Point;
        public Vector2 Normal;
    }
}
