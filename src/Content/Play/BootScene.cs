using Shardfall.Engine;
using Shardfall.Game;

namespace Shardfall.Content.Play;

/// <summary>
/// The boot scene "_First", in its minimal form until the real boot scene (logo, loading screen) and
/// the home screen exist: it holds the player data holder and the run record, which survive every later
/// load, and then continues to the level. Standing in for the home screen's "start", it begins a fresh
/// run: the run counters of the player data (level, shards, experience, run coins and wave group) go
/// back to 0, as the home screen does when it opens.
/// </summary>
public static class BootScene
{
    public const string Name = "_First";

    public static void Build(Runtime runtime, Scene scene)
    {
        runtime.CreateObject("DATA").AddComponent<DATA>();
        runtime.CreateObject("Run Record").AddComponent<ItemCollection>();
        runtime.CreateObject("Boot").AddComponent<BootContinue>(b => b.nextScene = PlayScene.Name);
    }
}

/// <summary>Before its first frame, starts a fresh run in the player data and loads <see cref="nextScene"/>.</summary>
public sealed class BootContinue : Component
{
    public string nextScene = PlayScene.Name;

    protected override void OnStart()
    {
        var holder = DATA.d;
        if (holder != null)
        {
            var data = holder.playerData;
            data.ResetRunCounters();
            data.hasBeenPlaying = false;
            holder.SaveData();
        }

        Scenes.Load(nextScene);
    }
}

/// <summary>
/// Placed by a scene that needs the player data and finds none: before its first frame it loads the
/// boot scene, which creates the holder and comes back.
/// </summary>
public sealed class SceneRedirect : Component
{
    public string sceneName = BootScene.Name;

    protected override void OnStart() => Scenes.Load(sceneName);
}
