using System.Numerics;

namespace Shardfall.Engine;

/// <summary>
/// A 2D shape on a scene object that takes part in contacts and overlap queries. It follows its
/// object's world position, z rotation and scale, read afresh at every physics step. It is known to the
/// physics world while it is active and enabled.
/// <para>
/// Pairs: a trigger pair when either collider is a trigger; a collision pair when neither is and at
/// least one has a <see cref="Rigidbody2D"/> (on its object or a parent). Contact hooks go to the
/// components of both objects, and to the body's object when the collider sits on a child of it.
/// </para>
/// </summary>
public abstract class Collider2D : Component
{
    /// <summary>Triggers report overlaps only; they are never pushed apart.</summary>
    public bool isTrigger;

    /// <summary>Centre of the shape in the object's local space (scaled and rotated with it).</summary>
    public Vector2 offset;

    internal int registrySlot = -1;
    internal bool pending;
    internal int epoch;
    internal int serial;
    internal int objectId;
    internal int queryStamp;
    internal Transform? transform;

    /// <summary>The slot of the object's transform in the world's placements, set when the collider is enabled.</summary>
    internal int placementSlot = -1;
    private Rigidbody2D? cachedBody;
    private int cachedBodyVersion = -1;
    private int hooksMask = -1;
    private int hooksVersion;
    private int hooksWorldStamp = -1;
    private Rigidbody2D? hooksBody;
    private int hooksBodyVersion;

    private protected Collider2D()
    {
    }

    /// <summary>The active body on this object, or else on the nearest parent that has one; null when there is none.</summary>
    public Rigidbody2D? AttachedRigidbody => ResolveBody(IsAlive ? Physics.BodyVersion : -1);

    /// <summary>The world axis-aligned bounds of the shape, from the current transform.</summary>
    public Bounds2D Bounds => ComputeWorldShape().Bounds;

    /// <summary>True when the world point lies inside the shape (edges included), from the current transform.</summary>
    public bool OverlapPoint(Vector2 point) => ComputeWorldShape().Contains(point);

    /// <summary>True when the two shapes overlap or touch right now (geometry only: layers, triggers and activity are not considered).</summary>
    public bool Overlaps(Collider2D other)
    {
        ArgumentNullException.ThrowIfNull(other);
        var a = ComputeWorldShape();
        var b = other.ComputeWorldShape();
        return Shape2D.Overlap(a, b);
    }

    protected sealed override void OnEnable()
    {
        transform = Transform;
        transform.physics = Physics;
        placementSlot = Physics.PlacementSlotOf(transform);
        objectId = SceneObject.Id;
        Physics.Register(this);
    }

    protected sealed override void OnDisable() => Physics.Unregister(this);

    /// <summary>The shape in world space from the object's current transform.</summary>
    internal Shape2D ComputeWorldShape()
    {
        var t = transform ?? Transform;
        Placement.Read(t, out var p);
        return BuildShape(p);
    }

    /// <summary>The shape in world space for a placement the caller already has.</summary>
    internal Shape2D WorldShapeAt(in Placement placement) => BuildShape(placement);

    private protected abstract Shape2D BuildShape(in Placement placement);

    /// <summary>
    /// The contact hooks overridden by the components of this collider's object and of its body's
    /// object (<see cref="ContactHookMask"/> bits), cached until a component is attached to or removed
    /// from either object, or the body changes. Enabled flags are checked when hooks are called.
    /// </summary>
    internal int ReceiverHooks(Rigidbody2D? body) => ReceiverHooks(body, transform?.physics);

    /// <summary>As <see cref="ReceiverHooks(Rigidbody2D?)"/>, for the world the collider is registered with.</summary>
    internal int ReceiverHooks(Rigidbody2D? body, PhysicsWorld? world)
    {
        // No component came or went on any object with a collider since the mask was read, and the
        // body is the same: the mask holds without looking at the objects.
        if (world != null && hooksWorldStamp == world.ComponentsChanges && hooksBody == body && hooksMask >= 0)
        {
            return hooksMask;
        }

        return ReadReceiverHooks(body, world);
    }

    private int ReadReceiverHooks(Rigidbody2D? body, PhysicsWorld? world)
    {
        var obj = (transform ?? Transform).SceneObject;
        var bodyObject = body?.SceneObject;
        if (bodyObject == obj)
        {
            bodyObject = null;
        }

        // The world's count only covers the collider's own object: a body on a parent is checked each time.
        hooksWorldStamp = bodyObject == null && world != null ? world.ComponentsChanges : -1;
        if (hooksMask >= 0 && hooksVersion == obj.ComponentsVersion && hooksBody == body &&
            (bodyObject == null || hooksBodyVersion == bodyObject.ComponentsVersion))
        {
            return hooksMask;
        }

        var mask = ContactHookMask.Of(obj);
        if (bodyObject != null)
        {
            mask |= ContactHookMask.Of(bodyObject);
            hooksBodyVersion = bodyObject.ComponentsVersion;
        }

        hooksMask = mask;
        hooksVersion = obj.ComponentsVersion;
        hooksBody = body;
        return mask;
    }

    /// <summary>
    /// The body this collider belongs to. Root objects cache the answer until a body registers or
    /// leaves; colliders on children look up their parents each time (the hierarchy may change).
    /// </summary>
    internal Rigidbody2D? ResolveBody(int bodyVersion)
    {
        var t = transform ?? Transform;
        return ResolveBody(bodyVersion, t.Parent == null);
    }

    /// <summary>As <see cref="ResolveBody(int)"/>, told by the caller whether the object is a root.</summary>
    internal Rigidbody2D? ResolveBody(int bodyVersion, bool root)
    {
        if (root && bodyVersion >= 0 && bodyVersion == cachedBodyVersion)
        {
            return cachedBody;
        }

        return FindBody(transform ?? Transform, bodyVersion);
    }

    private Rigidbody2D? FindBody(Transform t, int bodyVersion)
    {
        Rigidbody2D? found = null;
        for (var o = t.SceneObject; o != null && found == null; o = o.Parent)
        {
            var comps = o.Components;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is Rigidbody2D rb && rb.IsActiveAndEnabled)
                {
                    found = rb;
                    break;
                }
            }
        }

        cachedBody = found;
        cachedBodyVersion = t.Parent == null ? bodyVersion : -1;
        return found;
    }
}

/// <summary>An oriented rectangle of <see cref="size"/> (local units) around the offset.</summary>
public sealed class BoxCollider2D : Collider2D
{
    public Vector2 size = Vector2.One;

    private protected override Shape2D BuildShape(in Placement p)
    {
        var center = p.Origin + p.AxisX * offset.X + p.AxisY * offset.Y;
        Vector2 unitX;
        if (p.LengthX > 1e-12f)
        {
            unitX = p.AxisX / p.LengthX;
        }
        else if (p.LengthY > 1e-12f)
        {
            var uy = p.AxisY / p.LengthY;
            unitX = new Vector2(uy.Y, -uy.X);
        }
        else
        {
            unitX = Vector2.UnitX;
        }

        var half = new Vector2(MathF.Abs(size.X) * p.LengthX, MathF.Abs(size.Y) * p.LengthY) * 0.5f;
        return Shape2D.Box(center, unitX, half);
    }
}

/// <summary>A circle of <see cref="radius"/> (local units) around the offset; scaled by the larger of the x and y scales.</summary>
public sealed class CircleCollider2D : Collider2D
{
    public float radius = 0.5f;

    private protected override Shape2D BuildShape(in Placement p) => Shape2D.Circle(CenterAt(p), RadiusAt(p));

    /// <summary>The world centre for a placement.</summary>
    internal Vector2 CenterAt(in Placement p) => offset == Vector2.Zero ? p.Origin : p.Origin + p.AxisX * offset.X + p.AxisY * offset.Y;

    /// <summary>The world radius (never negative) for a placement.</summary>
    internal float RadiusAt(in Placement p) => MathF.Abs(radius) * MathF.Max(p.LengthX, p.LengthY);
}

/// <summary>
/// The 2D part of an object's local-to-world transform: origin and the images of the local x and y
/// axes (scale included). Root objects are read from their local values without building a matrix.
/// </summary>
internal struct Placement
{
    public Vector2 Origin;
    public Vector2 AxisX;
    public Vector2 AxisY;
    public float LengthX;
    public float LengthY;

    public static void Read(Transform t, out Placement p)
    {
        if (t.Parent == null)
        {
            var pos = t.LocalPosition;
            var q = t.LocalRotation;
            var s = t.LocalScale;
            p.Origin = new Vector2(pos.X, pos.Y);
            if (q.X == 0f && q.Y == 0f && q.Z == 0f)
            {
                p.AxisX = new Vector2(s.X, 0f);
                p.AxisY = new Vector2(0f, s.Y);
                p.LengthX = MathF.Abs(s.X);
                p.LengthY = MathF.Abs(s.Y);
                return;
            }

            // Columns of the rotation matrix of q, projected on the xy plane.
            var rx = new Vector2(1f - 2f * (q.Y * q.Y + q.Z * q.Z), 2f * (q.X * q.Y + q.Z * q.W));
            var ry = new Vector2(2f * (q.X * q.Y - q.Z * q.W), 1f - 2f * (q.X * q.X + q.Z * q.Z));
            p.AxisX = rx * s.X;
            p.AxisY = ry * s.Y;
        }
        else
        {
            var m = t.LocalToWorld;
            p.Origin = new Vector2(m.M41, m.M42);
            p.AxisX = new Vector2(m.M11, m.M12);
            p.AxisY = new Vector2(m.M21, m.M22);
        }

        p.LengthX = p.AxisX.Length();
        p.LengthY = p.AxisY.Length();
    }
}
