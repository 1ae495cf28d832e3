using Corvane;
using Shardfall.Content.Play;
using Shardfall.Engine;
using Shardfall.Game;

namespace Shardfall.Content.Records;

/// <summary>
/// The five maps ("Map/Map0" to "Map/Map4"), with four wave groups on the first two maps, five on the
/// next two and six on the last; the last group of every map ends with its boss. Map 0 opens gently (a
/// few gunships, then swoopers from both sides) and escalates through drifters, a missile carrier and
/// crossing fire from the side to a closing swarm; its second group doubles the pressure, the third
/// brings the ground turrets, snipers and spinners, the fourth the hives. Within a map each group adds
/// enemies and tightens their spacing; later maps replay the choreography with more enemies, tighter
/// spacing and tougher hulls, and (from the third map on) longer pauses between their waves. Before
/// every authored wave the finite spawner adds one of the map's extra drifter waves.
/// </summary>
public static partial class MapRecords
{
    public const int MapCount = 5;

    /// <summary>
    /// Each map's name and colour and what makes it harder than the one before: the enemies' health
    /// factor, the factor on the authored enemy counts, and the factor on the pauses between waves. The
    /// finite spawner adds an extra drifter wave before every authored wave, two drifters larger on every
    /// later map, and a fresh ship meets the first group of every map without cards; so after the second
    /// map (which comes quicker than the first) the maps give their waves more room while hulls and counts
    /// still rise. The values are tuned on the balance benchmark for a clear rate falling from map to map
    /// at difficulty 0 without talents, roughly 1, 0.8, 0.5, 0.35 and 0.25.
    /// </summary>
    private static readonly (string Name, string Colour, float ScalingHp, float Count, float Pace)[] Maps =
    {
        ("Cinder Verge", "#ff9a3c", 1f, 1f, 1f),
        ("Glass Nebula", "#62f4ff", 1.15f, 1.3f, 0.9f),
        ("Iron Belt", "#bcc1d8", 1.19f, 1.35f, 1.25f),
        ("Violet Deep", "#b65cff", 1.22f, 1.4f, 1.4f),
        ("Shard Core", "#ff4d5e", 1.24f, 1.3f, 1.85f),
    };

    /// <summary>Builds the maps (and their wave records, added to <paramref name="waves"/>); map i is at index i.</summary>
    public static IReadOnlyList<MapSO> Build(WaveRecords waves, PlayArt art)
    {
        ArgumentNullException.ThrowIfNull(waves);
        ArgumentNullException.ThrowIfNull(art);
        var icons = new[] { art.Gunship, art.Swooper, art.Drifter, art.Carrier, art.Ship };
        var maps = new List<MapSO>(MapCount);
        for (var m = 0; m < MapCount; m++)
        {
            var (title, colour, scaling, _, _) = Maps[m];
            var id = "Map" + m;
            maps.Add(new MapSO
            {
                name = id,
                id = id,
                nameMap = title,
                color = Color.FromHex(colour),
                scalingHP = scaling,
                icon = icons[m],
                kumpulanWaves = Groups(waves, m),
                additionalWaveData = waves.ExtraDrifters(m),
            });
        }

        return maps;
    }

    /// <summary>The resource path of map <paramref name="index"/>.</summary>
    public static string PathOf(int index) => MapSO.PathPrefix + index.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static KumpulanWaves FirstGroup(WaveRecords w, int map)
    {
        var t = w.Templates;
        var c = w.City;
        var p = "Waves/Map" + map + "/G0/";
        var n = Scale(map);
        var s = Spacing(map);
        return new KumpulanWaves(new Wave?[]
        {
            new(w.Side(p + "GunshipScout", n(5), s(1.1f), RectSideRandom.Top, 0.15f, 0.85f, t.Gunship), 7f),
            new(w.Side(p + "RammerDive", n(3), s(1f), RectSideRandom.Top, 0.25f, 0.75f, c.Rammer), 4f),
            new(w.Side(p + "WraithVeil", n(4), s(0.9f), RectSideRandom.Top, 0.1f, 0.9f, c.Wraith), 4f),
            new(w.Curve(p + "SwoopFromLeft", n(5), s(0.5f), t.SwooperLeft), 5f),
            new(w.Curve(p + "SwoopFromRight", n(5), s(0.5f), t.SwooperRight), 6f),
            new(w.Side(p + "GunshipLine", n(6), s(0.8f), RectSideRandom.Top, 0.1f, 0.9f, t.Gunship), 6f),
            new(w.Waypoint(p + "DrifterPatrol", n(4), s(1f), t.Drifter), 6f),
            new(w.Side(p + "DodgerPair", n(2), s(1.5f), RectSideRandom.Top, 0.2f, 0.8f, c.Dodger), 5f),
            new(w.Side(p + "Bulwark", 1, 1f, RectSideRandom.Top, 0.3f, 0.7f, c.Bulwark), 5f),
            new(w.Side(p + "Carrier", 1, 1f, RectSideRandom.Top, 0.5f, 0.5f, t.Carrier), 5f),
            new(w.Side(p + "FlankFromLeft", n(4), s(0.9f), RectSideRandom.Left, 0.55f, 0.85f, t.Gunship), 5f),
            new(w.Curve(p + "CrossingSwarm", n(8), s(0.4f), t.SwooperLeft, t.SwooperRight), 6f),
            new(w.Side(p + "FlankFromRight", n(5), s(0.8f), RectSideRandom.Right, 0.5f, 0.85f, t.Gunship), 5f),
            new(w.Side(p + "CarrierEscort", 1, 1f, RectSideRandom.Top, 0.3f, 0.7f, t.Carrier), 2f),
            new(w.Side(p + "EscortLine", n(6), s(0.7f), RectSideRandom.Top, 0.1f, 0.9f, t.Gunship), 6f),
            new(w.Curve(p + "FinalSwarm", n(12), s(0.32f), t.SwooperLeft, t.SwooperRight), 0f),
        });
    }

    private static KumpulanWaves SecondGroup(WaveRecords w, int map)
    {
        var t = w.Templates;
        var c = w.City;
        var p = "Waves/Map" + map + "/G1/";
        var n = Scale(map);
        var s = Spacing(map);
        return new KumpulanWaves(new Wave?[]
        {
            new(w.Side(p + "GunshipRush", n(8), s(0.6f), RectSideRandom.Top, 0.1f, 0.9f, t.Gunship), 6f),
            new(w.Side(p + "BulwarkLine", 2, 2f, RectSideRandom.Top, 0.2f, 0.8f, c.Bulwark), 4f),
            new(w.Side(p + "DodgerSquad", n(3), s(1.2f), RectSideRandom.Top, 0.15f, 0.85f, c.Dodger), 5f),
            new(w.Curve(p + "SwoopBothSides", n(10), s(0.35f), t.SwooperLeft, t.SwooperRight), 6f),
            new(w.Side(p + "CarrierPair", 2, 4f, RectSideRandom.Top, 0.25f, 0.75f, t.Carrier), 8f),
            new(w.Side(p + "FlankFromRight", n(6), s(0.7f), RectSideRandom.Right, 0.5f, 0.85f, t.Gunship), 5f),
            new(w.Waypoint(p + "DrifterHold", n(6), s(0.8f), t.Drifter, r =>
            {
                r.isUsingMod = true;
                r.modType = WaypointWaveData.ModType.Wait;
                r.maxPos = 2;
                r.minPos = 1;
                r.PasueTime = 2f;
            }), 6f),
            new(w.Side(p + "GunshipWall", n(10), s(0.45f), RectSideRandom.Top, 0.05f, 0.95f, t.Gunship), 5f),
            new(w.Side(p + "RammerStorm", n(5), s(0.6f), RectSideRandom.Top, 0.2f, 0.8f, c.Rammer), 3f),
            new(w.Side(p + "WraithTide", n(5), s(0.7f), RectSideRandom.Top, 0.1f, 0.9f, c.Wraith), 5f),
            new(w.Curve(p + "SwarmTide", n(12), s(0.3f), t.SwooperLeft, t.SwooperRight), 6f),
            new(w.Side(p + "CarrierFinale", 1 + map / 2, 3f, RectSideRandom.Top, 0.3f, 0.7f, t.Carrier), 0f),
        });
    }

    /// <summary>Enemy counts grow by the map's count factor.</summary>
    private static Func<int, int> Scale(int map) => count => (int)MathF.Round(count * Maps[map].Count);

    /// <summary>Enemies come a tenth closer together per map.</summary>
    private static Func<float, float> Spacing(int map) => seconds => seconds / (1f + 0.1f * map);
}
