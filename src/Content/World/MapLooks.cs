namespace Shardfall.Content.World;

/// <summary>What the far layer of a map's backdrop shows.</summary>
public enum FarScenery
{
    /// <summary>Cloud banks lit from above in the map's colour.</summary>
    LitClouds,

    /// <summary>Slanted shafts of light through a faceted crystal haze.</summary>
    PrismShafts,

    /// <summary>Steel scaffolding along both edges of the field.</summary>
    Girders,

    /// <summary>Near-black clouds that swallow the stars, with a faint rim of light.</summary>
    DarkNebula,

    /// <summary>Thin veins of light running through the dark, with glints along them.</summary>
    ShardVeins,
}

/// <summary>
/// The colours and scenery of one map's backdrop: the sky's ground (edge and middle), the tints of its
/// stars, the two colours of its near dust, the far layer's scenery with its shadow and light colours,
/// and the shadow and light of its drifting objects. Every colour is dark or shown at low opacity, so the
/// enemies (bright, outlined in black) and the bullets stay the brightest things on screen.
/// </summary>
public sealed record MapLook(
    string Name,
    string SkyEdge,
    string SkyMiddle,
    string[] StarTints,
    string DustA,
    string DustB,
    FarScenery Far,
    string FarShadow,
    string FarLight,
    string ObjectShadow,
    string ObjectLight);

/// <summary>The five maps' looks, in map order.</summary>
public static class MapLooks
{
    private static readonly MapLook[] Looks =
    {
        new("Ember", "#0d0604", "#1f0b06", new[] { "#ffe2c4", "#ff9a5c", "#ffd65c" },
            "#7a2a10", "#b8481a", FarScenery.LitClouds, "#2a0e07", "#c8582a", "#0a0403", "#a04820"),
        new("Prism", "#020a10", "#06202c", new[] { "#dcfbff", "#62f4ff", "#9ad8ff" },
            "#0f5f70", "#2a8aa8", FarScenery.PrismShafts, "#062a36", "#3cc8e8", "#04141c", "#226a7a"),
        new("Anvil", "#07080b", "#151923", new[] { "#e4e8f4", "#9aa4c8", "#ffc890" },
            "#343c52", "#7a5a3c", FarScenery.Girders, "#161a24", "#46506a", "#0a0c12", "#4a5470"),
        new("Umbral", "#08030f", "#170a2c", new[] { "#e2acff", "#9a7aff", "#f2f6ff" },
            "#34125e", "#5a24a0", FarScenery.DarkNebula, "#040108", "#6a32c0", "#050209", "#6a3cc0"),
        new("Shard", "#0e0206", "#1c050c", new[] { "#ffd0d8", "#ff6a80", "#f2f6ff" },
            "#5e0e20", "#96203a", FarScenery.ShardVeins, "#1a0408", "#9a2240", "#140307", "#b03a54"),
    };

    /// <summary>How many looks there are (one per map).</summary>
    public static int Count => Looks.Length;

    /// <summary>The look of map <paramref name="map"/>, clamped to the maps.</summary>
    public static MapLook Of(int map) => Looks[Math.Clamp(map, 0, Looks.Length - 1)];
}
