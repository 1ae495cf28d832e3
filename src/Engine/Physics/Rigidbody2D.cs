using System.Numerics;

namespace Shardfall.Engine;

/// <summary>How a body moves during the physics step.</summary>
public enum RigidbodyType2D
{
    /// <summary>Moved by its velocity, gravity, forces and drag; pushed out of static and kinematic solids.</summary>
    Dynamic,

    /// <summary>Moved by its velocity only (no gravity, forces or drag); never pushed.</summary>
    Kinematic,

    /// <summary>Does not move on its own; <see cref="Rigidbody2D.MovePosition"/> still places it.</summary>
    Static,
}

public enum ForceMode2D
{
    /// <summary>A continuous force in mass·units/s², applied over the next physics step.</summary>
    Force,

    /// <summary>An instant change of momentum in mass·units/s, applied to the velocity at once.</summary>
    Impulse,
}

/// <summary>
/// Makes its object (and the colliders on it and its children) a body: the physics step integrates
/// velocity and angular velocity and writes the result to the object's transform, and collision
/// pairs need a body on at least one side. Only an active and enabled body counts.
/// </summary>
public sealed class Rigidbody2D : Component
{
    public RigidbodyType2D bodyType = RigidbodyType2D.Dynamic;

    /// <summary>World units per second.</summary>
    public Vector2 velocity;

    /// <summary>Degrees per second, counter-clockwise.</summary>
    public float angularVelocity;

    /// <summary>Linear damping per second (dynamic bodies): velocity is divided by (1 + drag × dt) each step.</summary>
    public float drag;

    /// <summary>Angular damping per second (dynamic bodies).</summary>
    public float angularDrag;

    /// <summary>Multiplier of the world's gravity (dynamic bodies).</summary>
    public float gravityScale = 1f;

    /// <summary>Mass for forces and impulses; values below <see cref="MinimumMass"/> are treated as it.</summary>
    public float mass = 1f;

    public const float MinimumMass = 1e-4f;

    internal int registrySlot = -1;

    /// <summary>Identity in the physics step (two colliders of one body never pair); 0 until first registered.</summary>
    internal int serial;
    internal int separationStamp;
    internal Vector2 separationApplied;
    private Vector2 pendingForce;
    private bool hasMoveTarget;
    private Vector2 moveTarget;
    private bool hasRotationTarget;
    private float rotationTarget;

    /// <summary>The world position of the body's object on the xy plane.</summary>
    public Vector2 Position
    {
        get
        {
            var p = Transform.Position;
            return new Vector2(p.X, p.Y);
        }
    }

    /// <summary>The heading of the body's object in degrees (its world z rotation).</summary>
    public float Rotation => Transform.RotationZ;

    private float EffectiveMass => MathF.Max(mass, MinimumMass);

    /// <summary>
    /// Applies a force over the next step, or an impulse to the velocity at once. Only dynamic bodies
    /// respond; kinematic and static bodies ignore it.
    /// </summary>
    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        if (bodyType != RigidbodyType2D.Dynamic)
        {
            return;
        }

        if (mode == ForceMode2D.Impulse)
        {
            velocity += force / EffectiveMass;
        }
        else
        {
            pendingForce += force;
        }
    }

    /// <summary>Places the body at a world position during the next physics step (instead of moving it by its velocity that step).</summary>
    public void MovePosition(Vector2 position)
    {
        hasMoveTarget = true;
        moveTarget = position;
    }

    /// <summary>Turns the body to a heading in degrees during the next physics step.</summary>
    public void MoveRotation(float degrees)
    {
        hasRotationTarget = true;
        rotationTarget = degrees;
    }

    protected override void OnValidate()
    {
        if (!(mass >= MinimumMass))
        {
            mass = MinimumMass;
        }
    }

    protected override void OnEnable() => Physics.Register(this);

    protected override void OnDisable() => Physics.Unregister(this);

    /// <summary>One step of motion: velocity from gravity, forces and drag, then position and heading, written to the transform.</summary>
    internal void Integrate(float dt, Vector2 gravity)
    {
        var force = pendingForce;
        pendingForce = Vector2.Zero;
        if (bodyType == RigidbodyType2D.Dynamic)
        {
            velocity += (gravity * gravityScale + force / EffectiveMass) * dt;
            if (drag > 0f)
            {
                velocity /= 1f + drag * dt;
            }

            if (angularDrag > 0f)
            {
                angularVelocity /= 1f + angularDrag * dt;
            }
        }

        var t = Transform;
        if (hasMoveTarget)
        {
            hasMoveTarget = false;
            SetPlanePosition(t, moveTarget);
        }
        else if (bodyType != RigidbodyType2D.Static && velocity != Vector2.Zero)
        {
            if (t.Parent == null)
            {
                var p = t.LocalPosition;
                t.LocalPosition = new Vector3(p.X + velocity.X * dt, p.Y + velocity.Y * dt, p.Z);
            }
            else
            {
                var p = t.Position;
                t.Position = new Vector3(p.X + velocity.X * dt, p.Y + velocity.Y * dt, p.Z);
            }
        }

        if (hasRotationTarget)
        {
            hasRotationTarget = false;
            t.RotationZ = rotationTarget;
        }
        else if (bodyType != RigidbodyType2D.Static && angularVelocity != 0f)
        {
            t.RotationZ = t.RotationZ + angularVelocity * dt;
        }
    }

    /// <summary>Moves the object by a world offset on the xy plane (used to push it out of solids).</summary>
    internal void Shift(Vector2 delta)
    {
        var t = Transform;
        var p = t.Parent == null ? t.LocalPosition : t.Position;
        var moved = new Vector3(p.X + delta.X, p.Y + delta.Y, p.Z);
        if (t.Parent == null)
        {
            t.LocalPosition = moved;
        }
        else
        {
            t.Position = moved;
        }
    }

    private static void SetPlanePosition(Transform t, Vector2 position)
    {
        var z = t.Parent == null ? t.LocalPosition.Z : t.Position.Z;
        t.Position = new Vector3(position.X, position.Y, z);
    }
}
