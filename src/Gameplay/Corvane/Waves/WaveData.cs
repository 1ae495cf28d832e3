using Shardfall.Engine;

namespace Corvane;

/// <summary>
/// One wave of enemies: how many spawn attempts, in which order the templates are used, how far
/// apart in time and at which depth. The subclasses say where the enemies appear. Records are
/// read-only at run time; spawners that change a wave work on a <see cref="Copy"/>.
/// </summary>
public abstract class WaveData : Asset
{
    public int NumberOfEnemiesToSpawn;

    public bool isSpawningEnemiesInRandomOrder;

    public float TimeBetweenEnemies;

    public bool isRandomTimeBetweenEnemies;

    public float minTimeBetweenEnemies;

    public float maxTimeBetweenEnemies;

    public int depthIndex;

    public bool IsSpawningEnemiesInRandomOrder => isSpawningEnemiesInRandomOrder;

    public bool IsRandomTimeBetweenEnemies => isRandomTimeBetweenEnemies;

    public float MinTimeBetweenEnemies => minTimeBetweenEnemies;

    public float MaxTimeBetweenEnemies => maxTimeBetweenEnemies;

    public virtual int DepthIndex
    {
        get => depthIndex;
        set => depthIndex = value;
    }

    /// <summary>Number of enemy template slots the wave cycles through.</summary>
    public abstract int TemplateCount { get; }

    /// <summary>The template object in slot <paramref name="index"/>; none for an empty slot or an index outside the slots.</summary>
    public abstract SceneObject? GetEnemyTemplate(int index);

    /// <summary>A field-by-field copy; the template array is shared, as templates are.</summary>
    public WaveData Copy() => (WaveData)MemberwiseClone();

    protected static SceneObject? Slot<T>(T?[]? slots, int index) where T : Component
    {
        if (slots == null || index < 0 || index >= slots.Length)
        {
            return null;
        }

        var mover = slots[index];
        return mover.Exists() ? mover!.SceneObject : null;
    }
}

/// <summary>Enemies that enter from an edge of the play field, launched by their side-spawnable mover.</summary>
public sealed class SideSpawnableWaveData : WaveData, IRandomPositionSpawnable
{
    public RectSideRandom spawnSide = RectSideRandom.Top;

    public float spawnSideOffset;

    public float spawnPosition = 0.5f;

    public bool isRandomSpawnPosition;

    public float minRandomSpawnPosition;

    public float maxRandomSpawnPosition;

    /// <summary>The enemy templates, each referenced by its mover.</summary>
    public Mover?[] enemyPrefabs = Array.Empty<Mover?>();

    public RectSideRandom SpawnSide => spawnSide;

    public float SpawnSideOffset => spawnSideOffset;

    public float SpawnPosition => spawnPosition;

    public bool IsRandomSpawnPosition => isRandomSpawnPosition;

    public float MinRandomSpawnPosition => minRandomSpawnPosition;

    public float MaxRandomSpawnPosition => maxRandomSpawnPosition;

    public Mover?[] EnemyPrefabs => enemyPrefabs;

    public override int TemplateCount => enemyPrefabs?.Length ?? 0;

    public override SceneObject? GetEnemyTemplate(int index) => Slot(enemyPrefabs, index);
}

/// <summary>Enemies that appear at the start of their curve mover's path.</summary>
public sealed class CurveWaveData : WaveData
{
    public CurveMover?[] enemyPrefabs = Array.Empty<CurveMover?>();

    public CurveMover?[] EnemyPrefabs => enemyPrefabs;

    public override int TemplateCount => enemyPrefabs?.Length ?? 0;

    public override SceneObject? GetEnemyTemplate(int index) => Slot(enemyPrefabs, index);
}

/// <summary>
/// Enemies that appear at the first waypoint of their waypoint mover, optionally with their route
/// modified per spawn: <see cref="ModType.Random"/> scatters waypoints 0 to <see cref="maxPos"/>,
/// <see cref="ModType.Wait"/> makes successive enemies pause at waypoints <see cref="maxPos"/> down to
/// <see cref="minPos"/>.
/// </summary>
public sealed class WaypointWaveData : WaveData
{
    public WaypointMover?[] enemyPrefabs = Array.Empty<WaypointMover?>();

    public bool isUsingMod;

    public ModType modType;

    /// <summary>Highest waypoint index the modification touches.</summary>
    public int maxPos;

    /// <summary>Lowest waypoint index the <see cref="ModType.Wait"/> modification uses.</summary>
    public int minPos;

    /// <summary>Seconds written by the <see cref="ModType.Wait"/> modification.</summary>
    public float PasueTime;

    public enum ModType
    {
        Wait = 0,
        Random = 1,
    }

    public WaypointMover?[] EnemyPrefabs
    {
        get => enemyPrefabs;
        set => enemyPrefabs = value;
    }

    public override int TemplateCount => enemyPrefabs?.Length ?? 0;

    public override SceneObject? GetEnemyTemplate(int index) => Slot(enemyPrefabs, index);

    /// <summary>
    /// Keeps the modification inside every template's route: negative indices become 0,
    /// <see cref="maxPos"/> is lowered to the last waypoint of the shortest route and <see cref="minPos"/>
    /// to <see cref="maxPos"/>. Templates whose route cannot be flown (fewer than two waypoints, or a
    /// loop-back index outside the list) are reported.
    /// </summary>
    public override void OnValidate()
    {
        enemyPrefabs ??= Array.Empty<WaypointMover?>();
        if (maxPos < 0)
        {
            Report("maxPos " + maxPos + " is negative and was set to 0.");
            maxPos = 0;
        }

        if (minPos < 0)
        {
            Report("minPos " + minPos + " is negative and was set to 0.");
            minPos = 0;
        }

        var shortest = int.MaxValue;
        foreach (var mover in enemyPrefabs)
        {
            if (mover == null)
            {
                continue;
            }

            var count = mover.WaypointCount;
            if (count < 2)
            {
                Report("the enemy " + mover.Name + " has " + count + " waypoint(s); a waypoint route needs at least two.");
            }

            if (count > 0 && (mover.loopBackToPoint < 0 || mover.loopBackToPoint >= count))
            {
                Report("the enemy " + mover.Name + " loops back to waypoint " + mover.loopBackToPoint + " outside its " + count + " waypoints.");
            }

            shortest = Math.Min(shortest, count);
        }

        if (isUsingMod && shortest != int.MaxValue && maxPos > shortest - 1)
        {
            var corrected = Math.Max(0, shortest - 1);
            Report("maxPos " + maxPos + " is outside the shortest route of its enemies (" + shortest + " waypoints) and was set to " + corrected + ".");
            maxPos = corrected;
        }

        if (minPos > maxPos)
        {
            Report("minPos " + minPos + " is above maxPos " + maxPos + " and was set to " + maxPos + ".");
            minPos = maxPos;
        }
    }

    private void Report(string problem) => Logger.Print("WaypointWaveData: " + name + ": " + problem);
}
