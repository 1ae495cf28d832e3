using Corvane;
using Shardfall.Engine;
using Shardfall.Content.Demo;
using Shardfall.Content.Play;
using Shardfall.Content.Records;

namespace Shardfall.Content;

/// <summary>A scene of the game: its name and the code that builds it.</summary>
public sealed record SceneEntry(string Name, SceneBuilder Build);

/// <summary>
/// Everything the game is made of, registered into a runtime in one place. Scenes are listed in build
/// order (the first one is where the game starts unless told otherwise); asset registrations run
/// before any scene is added, so scene builders can load what they need by path.
/// </summary>
public static class ContentCatalog
{
    /// <summary>Scenes in build order. Add new scenes here.</summary>
    public static IReadOnlyList<SceneEntry> Scenes { get; } = new SceneEntry[]
    {
        new(BootScene.Name, BootScene.Build),
        new(Shell.HomeScene.Name, Shell.HomeScene.Build),
        new(PlayScene.Name, PlayScene.Build),
        new(DemoScene.Name, DemoScene.Build),
        new(Gallery.GalleryScene.Name, Gallery.GalleryScene.Build),
    };

    /// <summary>Code that registers asset records, sprites and sounds into the runtime's resources, in order. Add new registrations here.</summary>
    private static readonly Action<Runtime>[] Registrations =
    {
        runtime => ProjectPhysics.Apply(runtime.Physics),
        PlayRecords.Register,
        Ui.NoticeBoard.Attach,
        Audio.GameSounds.Register,
    };

    /// <summary>The scene the game starts in when no scene is asked for.</summary>
    public static string FirstScene => Scenes[0].Name;

    public static IEnumerable<string> SceneNames => Scenes.Select(s => s.Name);

    public static bool HasScene(string name) => Scenes.Any(s => s.Name == name);

    /// <summary>Registers every asset and then every scene into <paramref name="runtime"/>; call once per runtime.</summary>
    public static void Register(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        foreach (var register in Registrations)
        {
            register(runtime);
        }

        foreach (var scene in Scenes)
        {
            runtime.Scenes.Add(scene.Name, scene.Build);
        }
    }
}
