using Corvane;
using Shardfall.Content.Play;

namespace Shardfall.Content.Records;

/// <summary>
/// Makes the wave records of the maps from the level's enemy templates and remembers them with their
/// resource paths. Side waves appear just above (or beside) the play field and fly into it; curve and
/// waypoint waves start where their enemies' routes begin. Every wave puts its enemies at the same
/// depth.
/// </summary>
public sealed class WaveRecords
{
    /// <summary>How far outside the play field's edge side-spawned enemies appear, in world units.</summary>
    public const float SpawnSideOffset = 1.8f;

    /// <summary>How much further apart, per map, the extra drifters come (a share of the first map's spacing).</summary>
    public const float ExtraSpacingPerMap = 0.35f;

    private readonly List<(string Path, WaveData Record)> made = new();

    public WaveRecords(PlayTemplates templates, CityTemplates city, World.WorldTemplates world)
    {
        Templates = templates ?? throw new ArgumentNullException(nameof(templates));
        City = city ?? throw new ArgumentNullException(nameof(city));
        World = world ?? throw new ArgumentNullException(nameof(world));
    }

    public PlayTemplates Templates { get; }

    /// <summary>The enemy kinds that came with the city's defences.</summary>
    public CityTemplates City { get; }

    /// <summary>The later enemy kinds and the bosses.</summary>
    public World.WorldTemplates World { get; }

    /// <summary>
    /// Map <paramref name="map"/>'s extra waypoint waves, which the finite spawner draws from before every
    /// authored wave (with more drifters on every later map and group): drifters on random routes through
    /// the upper field, and drifters that hold longer at their second and third stops. Later maps space
    /// their drifters out further, so that the growing count lengthens the stream more than it thickens it.
    /// </summary>
    public List<WaveData?> ExtraDrifters(int map)
    {
        var p = "Waves/Map" + map.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/Extra/";
        var spacing = 1f + ExtraSpacingPerMap * map;
        var random = Waypoint(p + "DrifterRandom", 0, 1.4f * spacing, Templates.Drifter, record =>
        {
            record.isUsingMod = true;
            record.modType = WaypointWaveData.ModType.Random;
            record.maxPos = 2;
            record.minPos = 0;
        });
        var pause = Waypoint(p + "DrifterPause", 0, 1.1f * spacing, Templates.Drifter, record =>
        {
            record.isUsingMod = true;
            record.modType = WaypointWaveData.ModType.Wait;
            record.maxPos = 2;
            record.minPos = 1;
            record.PasueTime = 2f;
        });
        return new List<WaveData?> { random, pause };
    }

    /// <summary>Every record made so far with its resource path, in the order made.</summary>
    public IReadOnlyList<(string Path, WaveData Record)> All => made;

    /// <summary>Enemies entering from one edge at a ratio drawn between <paramref name="from"/> and <paramref name="to"/> along it.</summary>
    public SideSpawnableWaveData Side(string path, int count, float between, RectSideRandom side, float from, float to, params Mover[] enemies)
    {
        var record = new SideSpawnableWaveData
        {
            NumberOfEnemiesToSpawn = count,
            TimeBetweenEnemies = between,
            depthIndex = PlayTemplates.EnemyDepthIndex,
            spawnSide = side,
            spawnSideOffset = SpawnSideOffset,
            spawnPosition = (from + to) / 2f,
            isRandomSpawnPosition = from != to,
            minRandomSpawnPosition = from,
            maxRandomSpawnPosition = to,
            enemyPrefabs = enemies,
        };
        return Add(path, record);
    }

    /// <summary>Enemies that fly their own Bezier paths, taken in turn from <paramref name="enemies"/>.</summary>
    public CurveWaveData Curve(string path, int count, float between, params CurveMover[] enemies)
    {
        var record = new CurveWaveData
        {
            NumberOfEnemiesToSpawn = count,
            TimeBetweenEnemies = between,
            depthIndex = PlayTemplates.EnemyDepthIndex,
            enemyPrefabs = enemies,
        };
        return Add(path, record);
    }

    /// <summary>Enemies that fly their waypoint routes, optionally with a modification of the routes.</summary>
    public WaypointWaveData Waypoint(string path, int count, float between, WaypointMover enemy, Action<WaypointWaveData>? configure = null)
    {
        var record = new WaypointWaveData
        {
            NumberOfEnemiesToSpawn = count,
            TimeBetweenEnemies = between,
            depthIndex = PlayTemplates.EnemyDepthIndex,
            enemyPrefabs = new WaypointMover?[] { enemy },
        };
        configure?.Invoke(record);
        return Add(path, record);
    }

    private T Add<T>(string path, T record) where T : WaveData
    {
        record.name = path[(path.LastIndexOf('/') + 1)..];
        made.Add((path, record));
        return record;
    }
}
