using System.Numerics;
using Shardfall.Content.Play;
using Shardfall.Engine;
using Corvane;

namespace Shardfall.Content.World;

/// <summary>
/// Each map's palette: the sky behind the starfield and a soft wash of the map's colour between the
/// starfield and the dust, brightest at the top of the field. Kept dark and low in saturation under the
/// play so the enemies' colour families and the bullets stay readable on every map.
/// </summary>
public static class MapPalettes
{
    private static readonly (string Sky, string Wash, float Alpha)[] Palettes =
    {
        ("#0d0604", "#ff7a2c", 0.08f),
        ("#020a10", "#2ad4ff", 0.07f),
        ("#07080b", "#9aa4c8", 0.07f),
        ("#08030f", "#9a3cff", 0.1f),
        ("#0e0206", "#ff2a48", 0.09f),
    };

    /// <summary>How many palettes there are (one per map).</summary>
    public static int Count => Palettes.Length;

    /// <summary>The sky colour of map <paramref name="map"/> (clamped to the maps).</summary>
    public static Color Sky(int map) => Color.FromHex(Palettes[Math.Clamp(map, 0, Palettes.Length - 1)].Sky);

    /// <summary>The wash colour of map <paramref name="map"/> with its strength as alpha (clamped to the maps).</summary>
    public static Color Wash(int map)
    {
        var p = Palettes[Math.Clamp(map, 0, Palettes.Length - 1)];
        return Color.FromHex(p.Wash).WithAlpha(p.Alpha);
    }

    /// <summary>Paints the current level's sky on <paramref name="camera"/> and lays the map's wash over the 10 x 20 field.</summary>
    public static void Apply(Runtime runtime, Camera camera, int map)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(camera);
        camera.backgroundColor = Sky(map);
        var wash = runtime.CreateObject("Map Wash");
        wash.Layer = ProjectLayers.Backgrounds;
        wash.Transform.Position = new Vector3(0f, 0f, 25f);
        wash.AddComponent<SpriteRenderer>(r =>
        {
            r.sprite = PlayContent.For(runtime).World.Art.Wash;
            r.color = Wash(map);
            r.drawSize = new Vector2(12f, 22f);
            r.sortingOrder = -1;
        });
    }
}
