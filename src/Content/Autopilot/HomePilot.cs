using System.Numerics;
using Shardfall.Boot;
using Shardfall.Engine;
using Shardfall.Game;

namespace Shardfall.Content.Autopilot;

/// <summary>
/// The autopilot's part on the home screen: once the screen is settled (the loading screen gone and a
/// short look around) it clicks the first talent whose "Up" marker shows, with the mouse, as long as
/// one does, and then clicks PLAY. It counts the visits to the home screen and the talents bought,
/// for the headless summary. Clicks go through the real input path (a press on one frame, the release
/// on the next).
/// </summary>
public sealed class HomePilot
{
    /// <summary>Frames the pilot waits on a settled home screen before its first click.</summary>
    public const int LookFrames = 30;

    /// <summary>Frames between two clicks.</summary>
    public const int ClickInterval = 12;

    private readonly Runtime runtime;
    private HomeManager? visited;
    private TalentManager? watched;
    private int settledFrames;
    private int sinceClick;
    private Vector2? pressing;

    public HomePilot(Runtime runtime)
    {
        this.runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));
    }

    public int HomeVisits { get; private set; }

    public int TalentsBought { get; private set; }

    /// <summary>Writes this frame's input into <paramref name="snapshot"/> when the home screen is up; false elsewhere.</summary>
    public bool Drive(InputSnapshot snapshot)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        var home = HomeManager.instance;
        if (home == null || runtime.Scenes.ActiveScene.Name != HomeManager.SceneName)
        {
            return false;
        }

        if (!ReferenceEquals(home, visited))
        {
            visited = home;
            HomeVisits++;
            settledFrames = 0;
            sinceClick = 0;
            pressing = null;
        }

        Watch(TalentManager.instance);
        if (pressing is { } held)
        {
            snapshot.SetMouse(held, MouseButton.Left, false);
            pressing = null;
            return true;
        }

        var kits = OlvexKits.k;
        if (kits != null && (kits.IsLoading || kits.fader is { alpha: > 0f }))
        {
            return true;
        }

        if (++settledFrames < LookFrames || ++sinceClick < ClickInterval)
        {
            return true;
        }

        var target = AffordableTalent() ?? (home.btnPlay is { } play && play.SceneObject.ActiveInHierarchy ? play.RectTransform : null);
        if (target != null)
        {
            var at = target.ScreenRect.center;
            snapshot.SetMouse(at, MouseButton.Left, true);
            pressing = at;
            sinceClick = 0;
        }

        return true;
    }

    private void Watch(TalentManager? talents)
    {
        if (talents == null || ReferenceEquals(talents, watched))
        {
            return;
        }

        watched = talents;
        talents.Upgraded += _ => TalentsBought++;
    }

    private static RectTransform? AffordableTalent()
    {
        var content = TalentManager.instance?.content;
        if (content == null)
        {
            return null;
        }

        for (var i = 0; i < content.ChildCount; i++)
        {
            var entry = content.GetChild(i).SceneObject;
            if (entry.IsAlive && entry.FindChild("Up") is { ActiveInHierarchy: true })
            {
                return entry.GetComponent<RectTransform>();
            }
        }

        return null;
    }
}
