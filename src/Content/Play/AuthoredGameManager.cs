using System.Runtime.CompilerServices;
using Corvane;
using Shardfall.Engine;

namespace Shardfall.Content.Play;

/// <summary>
/// The game manager as the game authors it: a black cover while scenes load, the level scene "Play"
/// as the one framework level, the home scene "Menu" as the main scene (the boot scene "_First",
/// which goes on to a fresh run, while there is no home scene), and the two ships as the selections.
/// Scene indices are looked up by name in the runtime's catalogue, so they follow its build order.
/// </summary>
public static class AuthoredGameManager
{
    public const string ObjectName = "GameManager";

    /// <summary>The home scene, once the game has one.</summary>
    public const string HomeSceneName = "Menu";

    /// <summary>Places the authored manager in the scene being built (the boot scene); a kept manager makes it remove itself.</summary>
    public static void Create(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var templates = PlayContent.For(runtime).Templates;
        var selections = new[]
        {
            new PlayerSelection { Vertical = templates.Ship.SceneObject },
            new PlayerSelection { Vertical = templates.HeavyShip.SceneObject },
        };
        var home = runtime.Scenes.IndexOf(HomeSceneName);
        var level = runtime.Scenes.IndexOf(PlayScene.Name);
        runtime.CreateObject(ObjectName).AddComponent<GameManager>(g =>
        {
            g.screenCreatorOption = ScreenCreatorOption.Color;
            g.backgroundColor = Color.FromHex("#020309");
            g.MainMenuSceneIndex = home >= 0 ? home : runtime.Scenes.IndexOf(BootScene.Name);
            g.minLevelSceneIndex = level;
            g.maxLevelSceneIndex = level;
            g.playerSelections = selections;
            g.selectedPlayerIndex = 0;
            g.playerSelection = selections[0];
        });
    }

    /// <summary>For a level started directly: places a manager from the same values when none is kept yet.</summary>
    public static void EnsureFor(Runtime runtime)
    {
        if (GameManager.Instance == null)
        {
            Create(runtime);
        }
    }
}

/// <summary>The floating damage number the run controller spawns over hit enemies, made once per runtime.</summary>
public static class DamageNumbers
{
    private static readonly ConditionalWeakTable<Runtime, FloatingDamageNumber> Table = new();

    public static FloatingDamageNumber Template(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return Table.GetValue(runtime, static r =>
        {
            var template = r.CreateTemplate("Damage Number");
            return template.AddComponent<FloatingDamageNumber>(d =>
            {
                d.color = Color.FromHex("#ffe9a8");
                d.fontSize = 0.45f;
                d.lifetime = 0.8f;
                d.riseDistance = 1f;
            });
        });
    }
}
