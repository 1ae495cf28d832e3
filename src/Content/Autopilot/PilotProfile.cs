namespace Shardfall.Content.Autopilot;

/// <summary>
/// How the autopilot's flying is limited. <see cref="Machine"/> reacts on the frame it sees something
/// and sees every shot; <see cref="Human"/> flies with a person's limits, so that a run it loses says
/// something about difficulty. Every limit counts frames of the runtime, so a profile plays the same
/// seed the same way every time.
/// </summary>
public sealed record PilotProfile
{
    /// <summary>No limits: today's autopilot.</summary>
    public static readonly PilotProfile Machine = new() { Name = "machine" };

    /// <summary>
    /// A player's limits at 60 frames per second: what it steers (and whether it bombs) follows what it
    /// saw 15 frames (250 ms) earlier, it changes the direction it holds at most once per 10 frames
    /// (six times a second), and shots fired in the last 6 frames (100 ms) are not seen yet.
    /// </summary>
    public static readonly PilotProfile Human = new()
    {
        Name = "human",
        ReactionFrames = 15,
        TurnIntervalFrames = 10,
        UnseenShotFrames = 6,
    };

    public string Name { get; init; } = "";

    /// <summary>Frames between seeing the field and acting on it; 0 acts at once.</summary>
    public int ReactionFrames { get; init; }

    /// <summary>Fewest frames between two changes of the held direction; 0 or 1 allows a change every frame.</summary>
    public int TurnIntervalFrames { get; init; }

    /// <summary>Enemy shots younger than this many frames are not seen; 0 sees every shot.</summary>
    public int UnseenShotFrames { get; init; }
}
