namespace Shardfall.Engine;

/// <summary>
/// An authored data record loaded by path (waves, maps, talents, multipliers, sounds...).
/// Assets are shared, never cloned: a component that references one keeps the same instance in
/// every clone.
/// </summary>
public abstract class Asset
{
    /// <summary>The asset's name; the resource catalogue sets it to the last segment of its path when empty.</summary>
    public string name = "";

    /// <summary>Authoring-time corrections; content calls it once when the record is built.</summary>
    public virtual void OnValidate()
    {
    }

    public override string ToString() => $"{GetType().Name} '{name}'";
}

/// <summary>
/// Marks a non-public field as authored: it is copied by <see cref="Runtime.Clone"/> like a public field.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class AuthoredAttribute : Attribute
{
}

/// <summary>Marks a public field as run-time state: <see cref="Runtime.Clone"/> does not copy it.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotAuthoredAttribute : Attribute
{
}
