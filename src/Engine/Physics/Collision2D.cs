using System.Numerics;

namespace Shardfall.Engine;

/// <summary>
/// What a collision hook receives, seen from the receiving side. The physics world reuses one
/// instance per side, so the values are valid only during the hook: copy what must be kept.
/// </summary>
public sealed class Collision2D
{
    internal Collision2D()
    {
    }

    /// <summary>The other side's collider.</summary>
    public Collider2D Collider { get; internal set; } = null!;

    /// <summary>The receiving side's own collider.</summary>
    public Collider2D OtherCollider { get; internal set; } = null!;

    /// <summary>The other collider's object.</summary>
    public SceneObject SceneObject { get; internal set; } = null!;

    /// <summary>The other side's body, if it has one.</summary>
    public Rigidbody2D? Rigidbody { get; internal set; }

    /// <summary>The other side's velocity minus the receiving side's (a side without a body counts as still).</summary>
    public Vector2 RelativeVelocity { get; internal set; }

    /// <summary>A world point of the contact (for an exit, of the last contact).</summary>
    public Vector2 Point { get; internal set; }

    /// <summary>Unit normal pointing from the other collider towards the receiving one (the way out for the receiver).</summary>
    public Vector2 Normal { get; internal set; }
}
