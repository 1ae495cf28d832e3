namespace Shardfall.Engine;

/// <summary>Placeholder collider base.</summary>
public abstract class Collider2D : Component
{
    public bool isTrigger;
}

/// <summary>Placeholder collision record.</summary>
public sealed class Collision2D
{
    public Collider2D? Collider { get; init; }
}
