using System.Numerics;
using Corvane;
using Shardfall.Engine;
using Shardfall.Game;
using CorvanePath = Corvane.Path;

namespace Shardfall.Gameplay.Tests.Corvane.Waves;

/// <summary>
/// Builds a level scene for waves: the level, a 10 × 20 play field around the origin, the enemy
/// pool with the given enemies indexed, a spawner, optionally the player data holder and a map.
/// </summary>
public sealed class WaveKit
{
    public const string SceneName = "Play";

    public WaveKit(GameplayFixture fixture)
    {
        F = fixture;
    }

    public GameplayFixture F { get; }

    public Runtime Runtime => F.Runtime;

    public Level? Level { get; private set; }

    public EnemyPool? Pool { get; private set; }

    public PlayField? Field { get; private set; }

    public DATA? Data { get; private set; }

    /// <summary>Enemy templates indexed at every load, with their counts.</summary>
    public List<(SceneObject Template, int Count)> Adversaries { get; } = new();

    /// <summary>Enemy times: scaled game time of every spawn taken from the pool, in order.</summary>
    public List<float> SpawnTimes { get; } = new();

    public SceneObject EnemyTemplate<TMover>(string name, float health = 10f, Action<TMover>? mover = null) where TMover : Mover, new()
    {
        var template = F.Template(name, ProjectLayers.Enemies);
        template.AddComponent<CircleCollider2D>(c =>
        {
            c.isTrigger = true;
            c.radius = 0.25f;
        });
        template.AddComponent<Enemy>(e =>
        {
            e.health = health;
            e.score = 7;
        });
        template.AddComponent<TMover>(m =>
        {
            m.speed = 0f;
            mover?.Invoke(m);
        });
        return template;
    }

    public SimpleMover SideEnemy(string name, float health = 10f) => EnemyTemplate<SimpleMover>(name, health).GetComponent<SimpleMover>()!;

    public CurveMover CurveEnemy(string name, params Vector2[] controlPoints) =>
        EnemyTemplate<CurveMover>(name, mover: m => m.CurvePath = new CorvanePath(controlPoints)).GetComponent<CurveMover>()!;

    public WaypointMover WaypointEnemy(string name, int waypoints, float health = 10f) =>
        EnemyTemplate<WaypointMover>(name, health, m => m.waypoints = Enumerable.Range(0, waypoints)
            .Select(i => new Waypoint2D(new Vector2(i, 2f * i), 0.5f)).ToArray()).GetComponent<WaypointMover>()!;

    /// <summary>Creates the player data holder on a kept object, as the boot scene does.</summary>
    public DATA CreateData(Action<PlayerData>? configure = null)
    {
        Data = Runtime.CreateObject("DATA").AddComponent<DATA>();
        configure?.Invoke(Data.playerData);
        return Data;
    }

    public MapSO RegisterMap(int index, float scalingHP = 1f, Action<MapSO>? configure = null)
    {
        var map = new MapSO { name = "Map" + index, id = "Map" + index, scalingHP = scalingHP };
        configure?.Invoke(map);
        Runtime.Resources.Register(MapSO.PathPrefix + index, map);
        return map;
    }

    /// <summary>
    /// Loads the level scene: <paramref name="extra"/> adds scene objects (spawner, run controller...)
    /// after the level, field and pool; the indexed adversaries are handed to the pool; the first
    /// frame runs the start-up stages.
    /// </summary>
    public void Load(Action<Runtime>? extra = null, bool step = true)
    {
        F.SetProjectLayerMatrix();
        if (!Runtime.Scenes.Contains(SceneName))
        {
            Runtime.Scenes.Add(SceneName, (r, _) => Build(r));
            Runtime.Scenes.SceneLoaded += _ => IndexAdversaries();
        }

        sceneExtra = extra;
        Runtime.Scenes.LoadNow(SceneName);
        if (step)
        {
            F.Step();
        }
    }

    /// <summary>Steps frames of 1/60 s, noting the scaled time at which each enemy left the pool.</summary>
    public void Run(double seconds)
    {
        var frames = (int)Math.Ceiling(seconds * 60 - 1e-9);
        for (var i = 0; i < frames; i++)
        {
            var before = Pool?.NumberOfActiveEnemies ?? 0;
            F.Step();
            var after = Pool?.NumberOfActiveEnemies ?? 0;
            for (var k = before; k < after; k++)
            {
                SpawnTimes.Add(Runtime.Time.Time);
            }
        }
    }

    /// <summary>Every live enemy currently out of the pool.</summary>
    public List<SceneObject> ActiveEnemies() =>
        Runtime.FindObjectsOfType<Enemy>().Select(e => e.SceneObject).Where(go => go.ActiveInHierarchy).ToList();

    /// <summary>Returns every active enemy to the pool.</summary>
    public void DespawnAll()
    {
        foreach (var go in ActiveEnemies())
        {
            Pool!.Despawn(go);
        }
    }

    private Action<Runtime>? sceneExtra;

    private void Build(Runtime r)
    {
        Level = r.CreateObject("Level").AddComponent<Level>();
        Field = r.CreateObject("PlayField").AddComponent<PlayField>(p =>
        {
            p.fieldSource = FieldSource.Input;
            p.inputField = new Rect(-5f, -10f, 10f, 20f);
        });
        Pool = r.CreateObject("EnemyPool").AddComponent<EnemyPool>();
        sceneExtra?.Invoke(r);
    }

    private void IndexAdversaries()
    {
        foreach (var (template, count) in Adversaries)
        {
            Pool!.IndexAdversary(template, count);
        }
    }
}
