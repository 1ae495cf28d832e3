using Corvane;
using Shardfall.Engine;

namespace Shardfall.Boot;

/// <summary>
/// Starts the boot sequence before its first frame: time runs at normal speed, then the logo plays
/// and the home screen "Menu" loads behind the loading screen. When the boot scene was loaded by a
/// scene that was opened directly (<see cref="BootRequest"/>), the logo is skipped and that scene is
/// loaded again at once, so a check that starts in a scene meets it a few frames later.
/// </summary>
public sealed class TriggerSample : Component
{
    public const string HomeSceneName = "Menu";

    protected override void OnStart()
    {
        Time.TimeScale = 1f;
        var back = BootRequest.TakeReturnScene();
        if (back != null)
        {
            OlvexKits.k?.RemoveLogoScreen();
            Scenes.Load(back);
            return;
        }

        LoadScene();
    }

    /// <summary>Logs "Load Scene", plays the logo and then loads "Menu" behind the loading screen.</summary>
    public void LoadScene()
    {
        Log.Print("Load Scene");
        var kits = OlvexKits.k;
        if (kits == null)
        {
            Logger.Print("TriggerSample: there is no boot component in the scene; \"" + HomeSceneName + "\" is loaded directly.");
            Scenes.Load(HomeSceneName);
            return;
        }

        kits.Loading(() => kits.LoadWithLoadingScreen(HomeSceneName, false));
    }
}
