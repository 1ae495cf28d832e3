using System.Numerics;
using Shardfall.Engine;

namespace Corvane;

/// <summary>
/// The pool of adversaries. At start-up stage 1 it indexes the adversaries the level may need (the
/// ground enemies placed under it, the current waves of the finite spawner and the waves of every
/// stream of the infinite spawner), makes their master clones and idle queues, and replaces the
/// ground enemies by placeholders that ride the treadmill. It counts the enemies in play and
/// announces when the last one is gone.
/// </summary>
public class EnemyPool : PoolBase
{
    public const string HeaderName = "----- Pooled Adversaries -----";

    private static EnemyPool? instance;

    public CoreDelegate? OnAllEnemiesDespawned;

    /// <summary>Cap on the idle clones made per adversary at start; corrected to 10 when not positive.</summary>
    public int poolLimit = 10;

    /// <summary>Every enemy and boss sub-phase met while indexing; the first one met for a name stays.</summary>
    [NotAuthored]
    public Dictionary<string, Enemy> EnemyByName = new();

    private readonly Dictionary<string, GoCount> adversaryGoCountByName = new();
    private int numberOfActiveEnemies;

    /// <summary>The enemy pool of the current level; none once it is destroyed.</summary>
    public static EnemyPool? Instance => PoolInstances.Live(instance);

    public override int Layer => ProjectLayers.Enemies;

    /// <summary>Enemies taken from the pool and not yet returned. Writing 0 raises <see cref="OnAllEnemiesDespawned"/>.</summary>
    public int NumberOfActiveEnemies
    {
        get => numberOfActiveEnemies;
        set
        {
            numberOfActiveEnemies = value;
            if (value == 0)
            {
                OnAllEnemiesDespawned?.Invoke(null);
            }
        }
    }

    /// <summary>Every adversary to pool and how many of it the level may need.</summary>
    public IReadOnlyDictionary<string, GoCount> AdversaryGoCountByName => adversaryGoCountByName;

    protected override void OnValidate()
    {
        if (poolLimit <= 0)
        {
            poolLimit = 10;
        }
    }

    protected override void OnCreate()
    {
        instance = this;
        Level.IsFinishedLoading = false;
        Initializer.Instance.SubscribeToStage(Pool, 1);
    }

    public void SubscribeToOnAllEnemiesDespawned(CoreDelegate method) => OnAllEnemiesDespawned += method;

    public void UnsubscribeFromOnAllEnemiesDespawned(CoreDelegate method) => OnAllEnemiesDespawned -= method;

    public override void CreateHierarchy() => CreateHierarchy(HeaderName);

    /// <summary>As the base, and a successful spawn counts one more enemy in play.</summary>
    public override SceneObject? Spawn(string name)
    {
        var go = base.Spawn(name);
        if (go != null)
        {
            NumberOfActiveEnemies = numberOfActiveEnemies + 1;
        }

        return go;
    }

    /// <summary>As the base; a successful despawn counts one enemy less. The object always goes back under the header.</summary>
    public override void Despawn(SceneObject go)
    {
        base.Despawn(go);
        if (despawnSuccessfully)
        {
            NumberOfActiveEnemies = numberOfActiveEnemies - 1;
        }

        if (PoolHierarchy != null)
        {
            go.Transform.SetParent(PoolHierarchy, true);
        }
    }

    /// <summary>As the base; every agent of the clone (a boss's parts included) also gets its spare particle weapons.</summary>
    protected override void PrepareIdleClone(SceneObject clone)
    {
        base.PrepareIdleClone(clone);
        foreach (var agent in clone.GetComponentsInChildren<Agent>(includeInactive: true))
        {
            agent.PrepareSpareParticleWeapons();
        }
    }

    /// <summary>Start-up stage 1: index the adversaries, build master clones and queues, swap ground enemies for placeholders.</summary>
    public override void Pool()
    {
        CreateHierarchy();

        var groundEnemies = new List<SceneObject>();
        foreach (var child in Transform.Children)
        {
            groundEnemies.Add(child.SceneObject);
        }

        foreach (var ground in groundEnemies)
        {
            StringTools.RemoveParenthesesAfterLastSpace(ground);
        }

        foreach (var ground in groundEnemies)
        {
            IndexAdversary(ground, 1);
        }

        if (FiniteSpawner.Instance is { } finite)
        {
            IndexWaves(finite.Waves);
        }

        if (InfiniteSpawner.Instance is { } infinite)
        {
            foreach (var stream in infinite.Streams)
            {
                if (stream != null)
                {
                    IndexWaves(stream.Waves);
                }
            }
        }

        foreach (var (name, goCount) in adversaryGoCountByName)
        {
            if (goCount.Prefab != null)
            {
                CreateMasterClone(name, goCount.Prefab);
            }
        }

        foreach (var (name, goCount) in adversaryGoCountByName)
        {
            CreateQueue(name, Math.Min(goCount.Count, poolLimit));
        }

        CreateGroundPlaceholders(groundEnemies);

        for (var i = groundEnemies.Count - 1; i >= 0; i--)
        {
            Runtime.Destroy(groundEnemies[i]);
        }
    }

    /// <summary>
    /// Counts one adversary template for pooling: a boss with its sub-phase enemies (put on the
    /// enemies layer and indexed by name, without queues of their own), an enemy, or any other object.
    /// A name already counted keeps its first template and adds <paramref name="count"/>.
    /// </summary>
    public void IndexAdversary(SceneObject? go, int count)
    {
        if (go == null)
        {
            Logger.Print("EnemyPool: When trying to index wave enemies, one of your waves was discovered to have one of its game object slots empty.");
            return;
        }

        go.SetActive(true);
        var boss = go.GetComponent<Boss>();
        if (boss != null)
        {
            AddCount(go, count);
            foreach (var phase in boss.BossPhases)
            {
                if (phase == null)
                {
                    continue;
                }

                foreach (var subPhase in phase.BossSubPhases)
                {
                    if (subPhase == null)
                    {
                        continue;
                    }

                    subPhase.SceneObject.Layer = ProjectLayers.Enemies;
                    EnemyByName.TryAdd(subPhase.Name, subPhase);
                }
            }

            return;
        }

        var enemy = go.GetComponent<Enemy>();
        AddCount(go, count);
        if (enemy != null)
        {
            EnemyByName.TryAdd(go.Name, enemy);
        }
    }

    /// <summary>Each enemy slot of each wave's data, counted with the wave's number of enemies; other kinds of wave data add nothing.</summary>
    private void IndexWaves(Wave?[]? waves)
    {
        if (waves == null)
        {
            return;
        }

        foreach (var wave in waves)
        {
            var data = wave?.waveData;
            if (data == null)
            {
                continue;
            }

            switch (data)
            {
                case SideSpawnableWaveData side:
                    IndexWaveSlots(side.EnemyPrefabs, data, "EnemyPool: side spawnable wave named: ");
                    break;
                case CurveWaveData curve:
                    IndexWaveSlots(curve.EnemyPrefabs, data, "EnemyPool: curve wave named: ");
                    break;
                case WaypointWaveData waypoint:
                    IndexWaveSlots(waypoint.EnemyPrefabs, data, "EnemyPool: waypoint wave named: ");
                    break;
            }
        }
    }

    private void IndexWaveSlots<TMover>(TMover?[]? slots, WaveData data, string emptySlotPrefix) where TMover : Component
    {
        if (slots == null)
        {
            return;
        }

        foreach (var slot in slots)
        {
            if (slot == null)
            {
                Logger.Print(emptySlotPrefix + data.name + " is missing its enemies in the enemy prefabs slots.");
                continue;
            }

            IndexAdversary(slot.SceneObject, data.NumberOfEnemiesToSpawn);
        }
    }

    private void AddCount(SceneObject go, int count)
    {
        if (adversaryGoCountByName.TryGetValue(go.Name, out var existing))
        {
            existing.Count += count;
            return;
        }

        adversaryGoCountByName[go.Name] = new GoCount(go, count);
    }

    /// <summary>
    /// A placeholder per ground enemy or boss: named like it, at its position, with a circle trigger
    /// and a kinematic body, on the placeholder layer, parented to the treadmill's placeholder
    /// hierarchy so that it scrolls with the ground. Without a treadmill (or its hierarchy) the
    /// placeholder stays at the top level and no more are made.
    /// </summary>
    private void CreateGroundPlaceholders(List<SceneObject> groundEnemies)
    {
        foreach (var ground in groundEnemies)
        {
            if (ground.GetComponent<Enemy>() == null && ground.GetComponent<Boss>() == null)
            {
                Logger.Print("EnemyPool: Under the enemy pool hierarchy you have a nested a game object named: " + ground.Name + " which is neither an enemy nor a boss, please only nest enemies or bosses under the enemy pool so that they can be pooled as ground adversaries.");
                continue;
            }

            var placeholder = CreatePlaceholder(ground.Name, ground.Transform.Position);
            var treadmill = Treadmill.Instance;
            if (treadmill == null)
            {
                Logger.Print("EnemyPool: Was unable to find scrolling background instance, ground enemies placeholders were not created.");
                return;
            }

            var hierarchy = treadmill.PlaceholdersOnTreadmillHierarchy;
            if (hierarchy == null || !hierarchy.SceneObject.IsAlive)
            {
                Logger.Print("EnemyPool: Was unable to find placeholders treadmill heirarchy, ground enemies placeholders were not created.");
                return;
            }

            placeholder.Transform.SetParent(hierarchy, true);
        }
    }

    private SceneObject CreatePlaceholder(string name, Vector3 position)
    {
        var placeholder = Runtime.CreateObject(name);
        placeholder.Transform.Position = position;
        placeholder.Layer = ProjectLayers.EnemyPlaceholders;
        placeholder.AddComponent<CircleCollider2D>(c => c.isTrigger = true);
        placeholder.AddComponent<Rigidbody2D>(b => b.bodyType = RigidbodyType2D.Kinematic);
        return placeholder;
    }
}

/// <summary>Static pool instances count as none once destroyed or when they belong to another runtime.</summary>
internal static class PoolInstances
{
    public static T? Live<T>(T? candidate) where T : Component =>
        candidate.Exists() && ReferenceEquals(candidate!.Runtime, Runtime.CurrentOrNull) ? candidate : null;
}
