using Corvane;
using Shardfall.Content.Play;
using Shardfall.Engine;

namespace Shardfall.Content.Shell;

/// <summary>
/// The authored game manager of the boot scene: the two ships, the home screen "Menu" as the main menu
/// scene (so every "Main" button of the level leads home) and the level scene "Play" as the one level.
/// </summary>
public static class ShellContent
{
    public static GameManager CreateGameManager(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var templates = PlayContent.For(runtime).Templates;
        var play = runtime.Scenes.IndexOf(PlayScene.Name);
        return runtime.CreateObject("Game Manager").AddComponent<GameManager>(g =>
        {
            g.MainMenuSceneIndex = runtime.Scenes.IndexOf(HomeScene.Name);
            g.minLevelSceneIndex = play;
            g.maxLevelSceneIndex = play;
            g.playerSelections = new[]
            {
                new PlayerSelection { Vertical = templates.Ship.SceneObject },
                new PlayerSelection { Vertical = templates.HeavyShip.SceneObject },
            };
            g.playerSelection = g.playerSelections[0];
        });
    }
}
