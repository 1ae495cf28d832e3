using System.Runtime.CompilerServices;

namespace Shardfall.Engine;

/// <summary>
/// A request from the game to end this launch and start others in its place, for example to watch
/// a replay from the home screen and come back afterwards. The executable reads it when the host has
/// stopped and runs the launches in order, each with its own runtime and window.
/// </summary>
public sealed class Relaunch
{
    private static readonly ConditionalWeakTable<Runtime, Relaunch> Table = new();
    private readonly Runtime runtime;

    private Relaunch(Runtime runtime) => this.runtime = runtime;

    public static Relaunch Of(Runtime runtime) => Table.GetValue(runtime, r => new Relaunch(r));

    /// <summary>What to do instead, in order: each entry names a replay file to watch, or is null to play again as this launch was started.</summary>
    public IReadOnlyList<string?> Next { get; private set; } = Array.Empty<string?>();

    /// <summary>Watch the replay at <paramref name="replayPath"/> (a full path), then come back to the game.</summary>
    public void WatchThenReturn(string replayPath)
    {
        ArgumentException.ThrowIfNullOrEmpty(replayPath);
        Next = new[] { replayPath, null };
        HostControl.Of(runtime).RequestQuit();
    }
}
