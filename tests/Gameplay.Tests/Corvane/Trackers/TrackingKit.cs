using System.Numerics;
using Corvane;
using Shardfall.Engine;

namespace Shardfall.Gameplay.Tests.Corvane.Trackers;

/// <summary>A level with a ship, loaded through the real start-up, and helpers to place things around it.</summary>
internal static class TrackingKit
{
    /// <summary>Creates a level whose ship is cloned at stage 1 and runs the first frame; the ship is then moved to <paramref name="shipAt"/>.</summary>
    public static Player LevelWithShip(GameplayFixture f, Vector2 shipAt, LevelType type = LevelType.VerticalScrolling2D)
    {
        var template = f.Template("Ship");
        var shipTemplate = template.AddComponent<Player>(p => p.health = 10f);
        var level = f.Create<Level>("Level", l =>
        {
            l.playerComp = shipTemplate;
            l.levelType = type;
        });
        f.Step();
        var ship = level.PlayerComp!;
        ship.Transform.Position = new Vector3(shipAt, 0f);
        return ship;
    }

    /// <summary>An enemy at a position that registers itself as in play (the level counts as loaded).</summary>
    public static Enemy EnemyInPlay(GameplayFixture f, string name, Vector2 at)
    {
        Level.IsFinishedLoading = true;
        var go = f.Create(name, ProjectLayers.Enemies, new Vector3(at, 0f));
        return go.AddComponent<Enemy>(e => e.health = 5f);
    }
}
