namespace Shardfall.Engine;

/// <summary>Placeholder drawing system.</summary>
public sealed class Graphics
{
    private readonly Runtime runtime;

    internal Graphics(Runtime runtime) => this.runtime = runtime;

    internal void BuildFrame() => _ = runtime;
}
