using System.Numerics;
using Corvane;
using Shardfall.Content.Play;
using Shardfall.Engine;

namespace Shardfall.Content.World;

/// <summary>
/// Each map's backdrop as the level scrolls it: three layers at their own depths and speeds (the map's
/// sky and stars far behind, its scenery in the middle distance, its dust at the speed of the ground) and
/// a layer of the map's own objects drifting down between them. Far things move slower, so the layers
/// slide over each other. The templates of every map are made once per runtime; a level takes its map's.
/// </summary>
public sealed class MapBackdrops
{
    /// <summary>Scrolling speed of the sky, the level's main background (world units per second).</summary>
    public const float SkySpeed = 1.2f;

    /// <summary>Scrolling speed of the far scenery.</summary>
    public const float FarSpeed = 1.8f;

    /// <summary>Depth indices of the three layers and the drifting objects (further back is more negative).</summary>
    public const int SkyDepth = -30;

    public const int FarDepth = -27;

    public const int ObjectDepth = -23;

    public const int DustDepth = -20;

    /// <summary>How each map's objects drift: spawn gaps, scales, spin and opacity.</summary>
    private static readonly ObjectDrift[] Drifts =
    {
        new("Spires and ember clouds", 2.5f, 5f, 0.9f, 1.3f, 0f, 0.75f),
        new("Prism crystals", 2.5f, 5f, 0.8f, 1.4f, 18f, 0.7f),
        new("Girders and anvils", 3f, 6f, 0.8f, 1.3f, 14f, 0.8f),
        new("Umbral masses", 3f, 6f, 1.1f, 1.7f, 0f, 0.8f),
        new("Shards", 2f, 4.5f, 0.8f, 1.5f, 40f, 0.7f),
    };

    private readonly Runtime runtime;
    private readonly PlayTemplates play;
    private readonly SceneObject[][] skies;
    private readonly SceneObject[][] far;
    private readonly SceneObject[][] dust;
    private readonly SceneObject[][] objects;

    public MapBackdrops(Runtime runtime, PlayTemplates play, BackdropArt art)
    {
        this.runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));
        this.play = play ?? throw new ArgumentNullException(nameof(play));
        Art = art ?? throw new ArgumentNullException(nameof(art));
        var maps = Enumerable.Range(0, MapLooks.Count).ToArray();
        skies = maps.Select(m => art.SkyOf(m).Select(Tile).ToArray()).ToArray();
        far = maps.Select(m => art.FarOf(m).Select(Tile).ToArray()).ToArray();
        dust = maps.Select(m => art.DustOf(m).Select(Tile).ToArray()).ToArray();
        objects = maps.Select(m => art.ObjectsOf(m).Select(s => DriftingObject(s, Drifts[m].Opacity)).ToArray()).ToArray();
    }

    public BackdropArt Art { get; }

    /// <summary>Every tile and object template of every map.</summary>
    public IEnumerable<SceneObject> Templates => skies.Concat(far).Concat(dust).Concat(objects).SelectMany(t => t);

    /// <summary>Map <paramref name="map"/>'s drifting object templates (clamped to the maps).</summary>
    public IReadOnlyList<SceneObject> ObjectsOf(int map) => objects[Clamp(map)];

    /// <summary>The scrolling background's layers for map <paramref name="map"/>: sky (the main background), far scenery, dust.</summary>
    public BackgroundLayer?[] Layers(int map)
    {
        var m = Clamp(map);
        return new BackgroundLayer?[]
        {
            new()
            {
                LayerName = "Sky",
                Backgrounds = skies[m].Select(t => (GoCount?)new GoCount(t, 2)).ToArray(),
                Speed = SkySpeed,
                AfterSequenceEnds = SequenceEndOptions.LoopSequence,
                DepthIndex = SkyDepth,
            },
            new()
            {
                LayerName = "Far scenery",
                Backgrounds = far[m].Select(t => (GoCount?)new GoCount(t, 1)).ToArray(),
                Speed = FarSpeed,
                AfterSequenceEnds = SequenceEndOptions.LoopSequence,
                DepthIndex = FarDepth,
            },
            new()
            {
                LayerName = "Dust",
                Backgrounds = dust[m].Select(t => (GoCount?)new GoCount(t, 1)).ToArray(),
                Speed = WorldTemplates.GroundSpeed,
                AfterSequenceEnds = SequenceEndOptions.LoopSequence,
                DepthIndex = DustDepth,
            },
        };
    }

    /// <summary>
    /// Adds map <paramref name="map"/>'s drifting objects to the background objects spawner of the scene
    /// being built (made here when it has none): from the top, between the far scenery and the dust, at
    /// speeds between theirs so they hold their place in the parallax. The scene's own spawner is looked
    /// up among its objects, since the level it replaces may still hold the current instance.
    /// </summary>
    public void AddObjects(Scene scene, int map)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var m = Clamp(map);
        var d = Drifts[m];
        var spawner = scene.Roots.Select(r => r.GetComponent<BackgroundObjectsSpawner>()).FirstOrDefault(s => s != null)
            ?? runtime.CreateObject("Background Objects").AddComponent<BackgroundObjectsSpawner>();
        spawner.AddLayers(new BackgroundObjectsLayer
        {
            LayerName = d.Name,
            Prefabs = objects[m].Cast<SceneObject?>().ToArray(),
            IsSpawningInRandomOrder = true,
            IsSpawningInfinitely = true,

            // An object takes at most about 14 s to cross (26 units at 1.9 u/s) and they come at least 2 s apart,
            // so at most seven are out at once, all of one template at worst: the pool never grows in play.
            PoolLimit = 8,
            WaitTimeBeforeFirstSpawn = 0.2f,
            IsRandomWaitTime = true,
            MinRandomTime = d.MinGap,
            MaxRandomTime = d.MaxGap,
            IsRandomScale = true,
            MinRandomScale = d.MinScale,
            MaxRandomScale = d.MaxScale,
            depthIndex = ObjectDepth,
            spawnSide = RectSideRandom.Top,
                        // Far enough above the field that the tallest object is out of sight when it appears, and still
            // inside the despawning field, which hands it back when it leaves at the bottom.
            spawnSideOffset = 3.4f,
            isRandomSpawnPosition = true,
            minRandomSpawnPosition = 0.05f,
            maxRandomSpawnPosition = 0.95f,
            IsRandomSpeed = true,
            MinRandomSpeed = FarSpeed + 0.1f,
            MaxRandomSpeed = WorldTemplates.GroundSpeed - 0.3f,
            IsRandomRotationSpeed = d.Spin > 0f,
            MinRandomRotationSpeed = -d.Spin,
            MaxRandomRotationSpeed = d.Spin,
        });
    }

    private static int Clamp(int map) => Math.Clamp(map, 0, MapLooks.Count - 1);

    private SceneObject Tile(Sprite sprite)
    {
        var tile = runtime.CreateTemplate(sprite.Name);
        tile.Layer = ProjectLayers.Backgrounds;
        play.Add<SpriteRenderer>(tile, r => r.sprite = sprite);
        play.Add<BoxCollider2D>(tile, c =>
        {
            c.isTrigger = true;
            c.size = sprite.Size;
        });
        return tile;
    }

    private SceneObject DriftingObject(Sprite sprite, float opacity)
    {
        var thing = runtime.CreateTemplate(sprite.Name);
        thing.Layer = ProjectLayers.BackgroundObjects;
        play.Add<SpriteRenderer>(thing, r =>
        {
            r.sprite = sprite;
            r.color = Color.White.WithAlpha(opacity);
            r.sortingOrder = -6;
        });
        play.Add<CircleCollider2D>(thing, c =>
        {
            c.isTrigger = true;
            c.radius = 0.3f;
        });
        return thing;
    }

    private sealed record ObjectDrift(string Name, float MinGap, float MaxGap, float MinScale, float MaxScale, float Spin, float Opacity);
}
