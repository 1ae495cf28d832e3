namespace Shardfall.Engine;

/// <summary>Placeholder user-interface event system.</summary>
public sealed class UiSystem
{
    private readonly Runtime runtime;

    internal UiSystem(Runtime runtime) => this.runtime = runtime;

    internal void ProcessEvents() => _ = runtime;
}
