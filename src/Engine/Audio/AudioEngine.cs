namespace Shardfall.Engine;

/// <summary>Placeholder audio engine.</summary>
public sealed class AudioEngine
{
    private readonly Runtime runtime;

    internal AudioEngine(Runtime runtime) => this.runtime = runtime;

    internal void MixFrame() => _ = runtime;
}
