using Shardfall.Engine;

namespace Corvane;

/// <summary>Tracks the level's player ship while it is alive; without a level or a living player there is no target.</summary>
public class TrackerPlayer : Tracker
{
    public override bool IsTargetFound
    {
        get => Level.Instance is { IsPlayerAlive: true } level && level.PlayerComp.Exists();
        set { }
    }

    public override Transform? TargetTransform
    {
        get
        {
            var player = Level.Instance?.PlayerComp;
            return player.Exists() ? player!.Transform : null;
        }

        set { }
    }
}
