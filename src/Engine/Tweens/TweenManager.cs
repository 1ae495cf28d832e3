namespace Shardfall.Engine;

/// <summary>Placeholder tween manager.</summary>
public sealed class TweenManager
{
    private readonly Runtime runtime;

    internal TweenManager(Runtime runtime) => this.runtime = runtime;

    internal void Update() => _ = runtime;
}
