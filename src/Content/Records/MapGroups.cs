using Corvane;

namespace Shardfall.Content.Records;

/// <summary>The later wave groups of the maps and each map's closing boss wave.</summary>
public static partial class MapRecords
{
    /// <summary>How many wave groups map <paramref name="map"/> has: four, five on maps 2 and 3, six on map 4.</summary>
    public static int GroupCount(int map) => map switch
    {
        < 2 => 4,
        < 4 => 5,
        _ => 6,
    };

    /// <summary>The resource path of map <paramref name="map"/>'s boss wave.</summary>
    public static string BossWavePath(int map) => "Waves/Map" + map + "/Boss";

    private static List<KumpulanWaves?> Groups(WaveRecords w, int map)
    {
        var count = GroupCount(map);
        var groups = new List<KumpulanWaves?>(count) { FirstGroup(w, map), SecondGroup(w, map) };
        for (var g = 2; g < count; g++)
        {
            var waves = new List<Wave?>((g % 2) switch
            {
                0 => GroundGroup(w, map, g),
                _ => HiveGroup(w, map, g),
            });
            if (g == count - 1)
            {
                waves[^1]!.TimeForNextWave = 4f;
                waves.Add(new Wave(w.Waypoint(BossWavePath(map), 1, 1f, w.World.Bosses[map]), 0f));
            }

            groups.Add(new KumpulanWaves(waves.ToArray()));
        }

        var pace = Pace(map);
        foreach (var wave in groups.SelectMany(g => g!.Waves))
        {
            wave!.TimeForNextWave *= pace;
        }

        return groups;
    }

    /// <summary>The factor on the pauses between the waves of map <paramref name="map"/>'s groups.</summary>
    private static float Pace(int map) => Maps[map].Pace;

    /// <summary>Ground turrets on the scrolling ground, snipers on their perches and spinners, over swarms and gunship lines.</summary>
    private static Wave?[] GroundGroup(WaveRecords w, int map, int group)
    {
        var t = w.Templates;
        var c = w.City;
        var x = w.World;
        var p = "Waves/Map" + map + "/G" + group + "/";
        var n = Scale(map, group);
        var s = Spacing(map, group);
        return new Wave?[]
        {
            new(w.Side(p + "SentryRow", n(3), s(1.4f), RectSideRandom.Top, 0.15f, 0.85f, x.Sentry), 5f),
            new(w.Side(p + "GunshipCover", n(6), s(0.7f), RectSideRandom.Top, 0.1f, 0.9f, t.Gunship), 5f),
            new(w.Waypoint(p + "SniperPerch", n(2), s(2.5f), x.Sniper), 6f),
            new(w.Side(p + "SpinnerDrop", n(2), s(2f), RectSideRandom.Top, 0.25f, 0.75f, x.Spinner), 6f),
            new(w.Curve(p + "SwoopCross", n(8), s(0.4f), t.SwooperLeft, t.SwooperRight), 5f),
            new(w.Side(p + "SentryField", n(5), s(1f), RectSideRandom.Top, 0.1f, 0.9f, x.Sentry), 4f),
            new(w.Side(p + "RammerRush", n(4), s(0.6f), RectSideRandom.Top, 0.2f, 0.8f, c.Rammer), 5f),
            new(w.Side(p + "BulwarkPair", 2, 2f, RectSideRandom.Top, 0.25f, 0.75f, c.Bulwark), 4f),
            new(w.Side(p + "DodgerPair", n(2), s(1.4f), RectSideRandom.Top, 0.2f, 0.8f, c.Dodger), 4f),
            new(w.Waypoint(p + "SniperNest", n(3), s(1.8f), x.Sniper), 5f),
            new(w.Side(p + "FlankLeft", n(5), s(0.7f), RectSideRandom.Left, 0.55f, 0.85f, t.Gunship), 4f),
            new(w.Side(p + "SpinnerLine", n(3), s(1.6f), RectSideRandom.Top, 0.15f, 0.85f, x.Spinner), 6f),
            new(w.Curve(p + "SwoopTail", n(8), s(0.35f), t.SwooperRight, t.SwooperLeft), 4f),
            new(w.Side(p + "Carrier", 1, 1f, RectSideRandom.Top, 0.4f, 0.6f, t.Carrier), 6f),
            new(w.Curve(p + "ClosingSwarm", n(12), s(0.3f), t.SwooperLeft, t.SwooperRight), 0f),
        };
    }

    /// <summary>Hives and their mites under shielded bulwarks, wraiths and dodgers, closing on a carrier escort.</summary>
    private static Wave?[] HiveGroup(WaveRecords w, int map, int group)
    {
        var t = w.Templates;
        var c = w.City;
        var x = w.World;
        var p = "Waves/Map" + map + "/G" + group + "/";
        var n = Scale(map, group);
        var s = Spacing(map, group);
        return new Wave?[]
        {
            new(w.Side(p + "HiveOpening", 1 + map / 2, 3f, RectSideRandom.Top, 0.3f, 0.7f, x.Hive), 6f),
            new(w.Side(p + "WraithScreen", n(5), s(0.7f), RectSideRandom.Top, 0.1f, 0.9f, c.Wraith), 5f),
            new(w.Side(p + "DodgerWing", n(3), s(1.1f), RectSideRandom.Top, 0.15f, 0.85f, c.Dodger), 5f),
            new(w.Side(p + "BulwarkWall", 2 + map / 2, 2f, RectSideRandom.Top, 0.2f, 0.8f, c.Bulwark), 5f),
            new(w.Side(p + "SentryBelt", n(4), s(1f), RectSideRandom.Top, 0.1f, 0.9f, x.Sentry), 4f),
            new(w.Side(p + "HivePair", 2, 2.5f, RectSideRandom.Top, 0.2f, 0.8f, x.Hive), 6f),
            new(w.Waypoint(p + "DrifterScreen", n(5), s(0.8f), t.Drifter), 5f),
            new(w.Side(p + "SpinnerStorm", n(3), s(1.2f), RectSideRandom.Top, 0.1f, 0.9f, x.Spinner), 5f),
            new(w.Side(p + "FlankRight", n(6), s(0.6f), RectSideRandom.Right, 0.5f, 0.85f, t.Gunship), 4f),
            new(w.Side(p + "GunshipWall", n(8), s(0.45f), RectSideRandom.Top, 0.05f, 0.95f, t.Gunship), 4f),
            new(w.Waypoint(p + "SniperScreen", n(2), s(2f), x.Sniper), 5f),
            new(w.Side(p + "CarrierEscort", 1 + map / 3, 3f, RectSideRandom.Top, 0.3f, 0.7f, t.Carrier), 3f),
            new(w.Curve(p + "EscortSwarm", n(12), s(0.28f), t.SwooperLeft, t.SwooperRight), 0f),
        };
    }

    /// <summary>Enemy counts grow by the map's count factor and by a fifth per group within the map.</summary>
    private static Func<int, int> Scale(int map, int group) => count => (int)MathF.Round(count * (Maps[map].Count + 0.2f * group));

    /// <summary>Enemies come a tenth closer together per map and a twelfth per group within the map.</summary>
    private static Func<float, float> Spacing(int map, int group) => seconds => seconds / (1f + 0.1f * map + 0.08f * group);
}
