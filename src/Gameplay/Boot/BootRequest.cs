using Corvane;
using Shardfall.Engine;

namespace Shardfall.Boot;

/// <summary>
/// The way into the boot scene for a scene that finds the player data missing (it was opened
/// directly): <see cref="Request"/> remembers the scene that asked and loads "_First"; the boot
/// trigger then skips the logo and loads the asking scene again, now with the player data, the run
/// record and the game manager in place. The asking component stops its own start-up after the
/// request, since the scene it belongs to is about to be left.
/// </summary>
public static class BootRequest
{
    public const string BootSceneName = "_First";

    private static readonly RuntimeScoped<string?> returnScene = new(() => null);

    /// <summary>The scene the boot scene goes back to, or none for a normal start (logo, then the home screen).</summary>
    public static string? ReturnScene => returnScene.Value;

    /// <summary>Loads the boot scene at the end of this frame and has it come back to the active scene.</summary>
    public static void Request(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var asking = runtime.Scenes.ActiveScene.Name;
        returnScene.Value = asking == BootSceneName ? null : asking;
        runtime.Log.Print("Boot: the player data is missing in \"" + asking + "\"; loading \"" + BootSceneName + "\" first.");
        runtime.Scenes.Load(BootSceneName);
    }

    /// <summary>Gives the scene to come back to (none for a normal start) and forgets it.</summary>
    public static string? TakeReturnScene()
    {
        var scene = returnScene.Value;
        returnScene.Value = null;
        return scene;
    }
}
