using Shardfall.Engine;
using Shardfall.Engine.Raylib;

namespace Shardfall;

/// <summary>Connects the engine's software mix to the window host's audio stream.</summary>
internal static class AudioBridge
{
    public static IPcmSource? For(Runtime runtime)
    {
        _ = runtime;
        return null;
    }
}
