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

    /// <summary>
    /// What to do instead, in order: each entry holds the options to add to the launch's data folder
    /// and window options (for example "--replay FILE"), or is null to play again as this launch was started.
    /// </summary>
    public IReadOnlyList<string[]?> Next { get; private set; } = Array.Empty<string[]?>();

    /// <summary>Watch the replay at <paramref name="replayPath"/> (a full path), then come back to the game.</summary>
    public void WatchThenReturn(string replayPath)
    {
        ArgumentException.ThrowIfNullOrEmpty(replayPath);
        ThenReturn(new[] { "--replay", replayPath });
    }

    /// <summary>Run a launch with <paramref name="options"/> (besides the folder and window), then come back to the game.</summary>
    public void ThenReturn(string[] options)
    {
        ArgumentNullException.ThrowIfNull(options);
        Next = new[] { options, null };
        HostControl.Of(runtime).RequestQuit();
    }
}
