using System.Numerics;
using Corvane;
using Shardfall.Engine;

namespace Shardfall.Gameplay.Tests.Corvane.Background;

/// <summary>
/// Builds a level scene with scenery: the level, a main camera with the level camera, the scrolling
/// background with its treadmill, and a despawning field framing the view, through the real staged
/// start-up. Tiles are 10 × 20 world units unless asked otherwise.
/// </summary>
public sealed class SceneryKit
{
    public SceneryKit(GameplayFixture fixture)
    {
        F = fixture;
    }

    public GameplayFixture F { get; }

    public Runtime Runtime => F.Runtime;

    public Level? Level { get; private set; }

    public Camera? Camera { get; private set; }

    public LevelCamera? LevelCamera { get; private set; }

    public ScrollingBackground? Background { get; private set; }

    public Treadmill? Treadmill { get; private set; }

    public DespawningField? Despawner { get; private set; }

    /// <summary>A tile template on the backgrounds layer with a sprite and a box collider of its size.</summary>
    public SceneObject Tile(string name, int width = 10, int height = 20)
    {
        var tile = F.Template(name, ProjectLayers.Backgrounds);
        tile.AddComponent<SpriteRenderer>(r => r.sprite = Sprites.SolidRect(name, width, height, Color.Gray, 1f));
        tile.AddComponent<BoxCollider2D>(c =>
        {
            c.size = new Vector2(width, height);
            c.isTrigger = false;
        });
        return tile;
    }

    public static BackgroundLayer Layer(float speed, SequenceEndOptions end, params (SceneObject Tile, int Count)[] entries) => new()
    {
        Speed = speed,
        AfterSequenceEnds = end,
        Backgrounds = entries.Select(e => (GoCount?)new GoCount(e.Tile, e.Count)).ToArray(),
    };

    /// <summary>
    /// Loads the scene and runs its first frame. <paramref name="withBackground"/> false leaves the
    /// scrolling background out; <paramref name="despawnMargin"/> null leaves the despawning field out.
    /// </summary>
    public void Load(
        BackgroundLayer[] layers,
        LevelType levelType = LevelType.VerticalScrolling2D,
        Action<LevelCamera>? camera = null,
        float? despawnMargin = 0f,
        bool withBackground = true,
        Action<Runtime>? extra = null,
        int limit = 3)
    {
        F.SetProjectLayerMatrix();
        F.LoadScene("Scenery", (r, _) =>
        {
            Level = r.CreateObject("Level").AddComponent<Level>(l => l.levelType = levelType);
            var cameraObject = r.CreateObject("Main Camera");
            cameraObject.Tag = "MainCamera";
            Camera = cameraObject.AddComponent<Camera>();
            LevelCamera = cameraObject.AddComponent<LevelCamera>(c => camera?.Invoke(c));
            if (withBackground)
            {
                var background = r.CreateObject("Background");
                Background = background.AddComponent<ScrollingBackground>(b =>
                {
                    b.activeBackgroundsLimit = limit;
                    b.backgroundLayers = layers;
                });
                Treadmill = background.AddComponent<Treadmill>();
            }

            if (despawnMargin.HasValue)
            {
                Despawner = r.CreateObject("Despawner").AddComponent<DespawningField>(d => d.offset = despawnMargin.Value);
            }

            extra?.Invoke(r);
        });
        F.Step();
    }

    /// <summary>The layer's tiles in play, lowest first (leftmost in a horizontal level).</summary>
    public List<SceneObject> ActiveTiles(int layerIndex)
    {
        var layer = Background!.BackgroundLayers[layerIndex]!;
        var tiles = layer.TreadmillTransform!.Children.Select(t => t.SceneObject).Where(o => o.ActiveSelf).ToList();
        return global::Corvane.Level.IsHorizontal
            ? tiles.OrderBy(t => t.Transform.Position.X).ToList()
            : tiles.OrderBy(t => t.Transform.Position.Y).ToList();
    }
}
