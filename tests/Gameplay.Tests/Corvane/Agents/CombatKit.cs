using System.Numerics;
using Corvane;
using Shardfall.Engine;

namespace Shardfall.Gameplay.Tests.Corvane.Agents;

/// <summary>Collects the names of the events it is attached to, in the order they are raised.</summary>
public sealed class EventLog
{
    public List<string> Names { get; } = new();

    public List<global::Corvane.EventArgs?> Args { get; } = new();

    public CoreDelegate Handler(string name) => args =>
    {
        Names.Add(name);
        Args.Add(args);
    };

    /// <summary>Attaches to each listed event of the agent through its <see cref="Agent.Subscribe"/>.</summary>
    public EventLog Watch(Agent agent, params AgentEvent[] events)
    {
        foreach (var e in events)
        {
            agent.Subscribe(Handler(e.ToString()), e);
        }

        return this;
    }

    public void Clear()
    {
        Names.Clear();
        Args.Clear();
    }
}

/// <summary>
/// Builds the pieces of a small combat scene: ship and enemy templates with munition weapons, a
/// level and the pools, loaded through the real staged start-up.
/// </summary>
public sealed class CombatKit
{
    public CombatKit(GameplayFixture fixture)
    {
        F = fixture;
    }

    public GameplayFixture F { get; }

    public Runtime Runtime => F.Runtime;

    public Level? Level { get; private set; }

    public EnemyPool? EnemyPool { get; private set; }

    public MunitionPoolPlayer? PlayerMunitionPool { get; private set; }

    public MunitionPoolEnemy? EnemyMunitionPool { get; private set; }

    public PickupPool? PickupPool { get; private set; }

    /// <summary>More objects the next <see cref="Load"/> makes in its scene (an effect pool, a sound source).</summary>
    public Action<Runtime>? ExtraObjects { get; set; }

    /// <summary>A bullet template on the given munition layer.</summary>
    public Bullet BulletTemplate(string name, int layer, float damage, float speed = 20f, float lifetime = 0f, int poolLimit = 10)
    {
        var template = F.Template(name, layer);
        template.AddComponent<CircleCollider2D>(c =>
        {
            c.isTrigger = true;
            c.radius = 0.1f;
        });
        return template.AddComponent<Bullet>(b =>
        {
            b.damage = damage;
            b.speed = speed;
            b.lifetime = lifetime;
            b.poolLimit = poolLimit;
        });
    }

    /// <summary>A ship template: the player with a child "Weapons" carrying one staged munition weapon.</summary>
    public Player ShipTemplate(Bullet munition, float health = 100f, float shield = 0f, Action<Player>? configure = null, float rate = 10f)
    {
        var ship = F.Template("Ship", ProjectLayers.Player);
        ship.AddComponent<BoxCollider2D>(c => c.isTrigger = true);
        var weapons = SceneObject.CreateTemplate("Weapons", Runtime);
        weapons.Transform.SetParent(ship.Transform, false);
        var weapon = weapons.AddComponent<WeaponMunitionPlayer>(w =>
        {
            w.stages = new[]
            {
                new WeaponMunitionStage { Rate = rate, MunitionPrefab = munition, MunitionScale = Vector3.One },
                new WeaponMunitionStage { Rate = rate * 2f, MunitionPrefab = munition, MunitionScale = Vector3.One, BulletsNumber = 3, ArcAngleSpread = 30f },
            };
        });
        weapons.Name = "NormalBullet";
        var player = ship.AddComponent<Player>(p =>
        {
            p.health = health;
            p.shield = shield;
            p.maxHealth = health * 2f;
            p.maxShield = shield * 2f;
            p.maxWeaponsUpgradeStage = 1;
            p.munitionWeapons = new List<WeaponMunition> { weapon };
            configure?.Invoke(p);
        });
        return player;
    }

    /// <summary>An enemy template with a trigger collider.</summary>
    public T EnemyTemplate<T>(string name, Action<T>? configure = null) where T : Enemy, new()
    {
        var template = F.Template(name, ProjectLayers.Enemies);
        template.AddComponent<CircleCollider2D>(c =>
        {
            c.isTrigger = true;
            c.radius = 0.5f;
        });
        return template.AddComponent<T>(configure);
    }

    /// <summary>A pickup template with the given effects.</summary>
    public Pickup PickupTemplate(string name, params PickupEffect[] effects)
    {
        var template = F.Template(name, ProjectLayers.Pickups);
        template.AddComponent<CircleCollider2D>(c => c.isTrigger = true);
        return template.AddComponent<Pickup>(p =>
        {
            p.pickupEffects = effects;
            p.poolLimit = 2;
        });
    }

    /// <summary>
    /// Loads a scene with a level (when a ship is given) and all four combat pools, indexes the
    /// adversaries, then runs the first frame so the start-up stages build the pools and finish loading.
    /// </summary>
    public void Load(Player? ship, params (SceneObject Template, int Count)[] adversaries)
    {
        F.SetProjectLayerMatrix();
        F.LoadScene("Combat", (r, _) =>
        {
            if (ship != null)
            {
                Level = r.CreateObject("Level").AddComponent<Level>(l =>
                {
                    l.playerComp = ship;
                    l.playerLives = 3;
                    l.playerMaxLives = 3;
                });
            }

            EnemyPool = r.CreateObject("EnemyPool").AddComponent<EnemyPool>();
            PlayerMunitionPool = r.CreateObject("MunitionPoolPlayer").AddComponent<MunitionPoolPlayer>();
            EnemyMunitionPool = r.CreateObject("MunitionPoolEnemy").AddComponent<MunitionPoolEnemy>();
            PickupPool = r.CreateObject("PickupPool").AddComponent<PickupPool>();
            ExtraObjects?.Invoke(r);
        });
        foreach (var (template, count) in adversaries)
        {
            EnemyPool!.IndexAdversary(template, count);
        }

        F.Step();
    }

    /// <summary>Spawns an enemy from the pool at a position.</summary>
    public T Spawn<T>(string name, Vector3 position) where T : Enemy
    {
        var go = EnemyPool!.Spawn(name) ?? throw new InvalidOperationException("no enemy " + name);
        go.Transform.Position = position;
        return go.GetComponent<T>()!;
    }
}
