using System.Numerics;
using Shardfall.Content.Play;
using Shardfall.Engine;

namespace Shardfall.Content.World;

/// <summary>
/// The sprites of the later enemy kinds and the bosses, painted in code at 16 pixels per world unit
/// (the bosses' hulls at 12): each kind keeps its own silhouette and colour family so it reads at a
/// glance against every map's sky. Every boss shares one drawing recoloured into its map's family.
/// </summary>
public sealed class WorldArt
{
    /// <summary>The palette swaps of the five bosses' hulls, one per map: the drawing's blues become the map's family.</summary>
    private static readonly (string From, string To)[] BossFamilies =
    {
        ("nBbC", "Rrod"),
        ("nBbC", "TtcC"),
        ("nBbC", "GghY"),
        ("nBbC", "Ppvs"),
        ("nBbC", "mRry"),
    };

    public WorldArt()
    {
        Sentry = PixelArt.Sprite("Sentry", PixelArt.Mirror(
            "..kkkkk",
            ".kUuuud",
            "kUuUUuu",
            "kuUkkUu",
            "kuUk.kd",
            "kuUkkUu",
            "kUuUUuu",
            ".kUuuud",
            "..kkkkk"));
        SentryGun = PixelArt.Sprite("SentryGun", PixelArt.Mirror(
            ".ky",
            ".ky",
            "kdY",
            "kuy",
            "kUd"), 16f, new Vector2(0.5f, 0.8f));
        Sniper = PixelArt.Sprite("Sniper", PixelArt.Mirror(
            ".....k",
            "....kS",
            "....kS",
            "...kSs",
            "k..kSs",
            "Sk.kSw",
            "sSkSsw",
            ".sSSsY",
            "..kSss",
            "...kSs",
            "....kS",
            ".....k"));
        SniperScope = Sprites.Diamond("SniperScope", 5, 22, Color.FromHex("#ff7ac8"), 16f);
        Hive = PixelArt.Sprite("Hive", PixelArt.Mirror(
            "...kkkk",
            "..kEeee",
            ".kEelEl",
            "kEeElle",
            "kEEkkEe",
            "kEek.kl",
            "kEEkkEe",
            "kEeElle",
            ".kEelEl",
            "..kEeee",
            "...kkkk"));
        Mite = PixelArt.Sprite("Mite", PixelArt.Mirror(
            "k..k",
            "kE.e",
            ".kel",
            ".Eel",
            "kE.e",
            "k..k"));
        Spinner = PixelArt.Sprite("Spinner", PixelArt.Mirror(
            "......k",
            ".....ky",
            "k...kyY",
            "ko.kyoy",
            ".kookoy",
            "..kokkY",
            ".kookoy",
            "ko.kyoy",
            "k...kyY",
            ".....ky",
            "......k"));
        Needle = PixelArt.Sprite("Needle", PixelArt.Mirror(
            ".k",
            "kY",
            "ry",
            "ro",
            "ro",
            "ro",
            "kr",
            ".k"));

        var hull = PixelArt.Mirror(
            "..........kkk",
            ".......kkknnB",
            ".....kknBBbbb",
            "...kknBBbbwww",
            "..knnBbbbbwcc",
            ".knBBbkkkbwcc",
            "knBbbk...kbwC",
            "knBbk.....kbC",
            "knBbk.....kbb",
            "knBBbk...kbbB",
            ".knBBbkkkbbBn",
            "..knnBBbbbBnn",
            "...kknnBBBnnk",
            ".....kkknnnkk",
            "........kkk..");
        BossHulls = BossFamilies.Select((f, i) => PixelArt.Sprite("BossHull" + i, PixelArt.Recolour(hull, f.From, f.To), 8f)).ToArray();
        BossPod = PixelArt.Sprite("BossPod", PixelArt.Mirror(
            "..kkk",
            ".kGgh",
            "kGgrw",
            "kGrrY",
            "kGgrw",
            ".kGgh",
            "..kGg",
            "...kk"));
        BossTurret = PixelArt.Sprite("BossTurret", PixelArt.Mirror(
            "..kk",
            ".kgh",
            "kgyY",
            "kGyw",
            "kgyY",
            ".kgh",
            "..kk"));
        BossCore = PixelArt.Sprite("BossCore", PixelArt.Mirror(
            "...kkk",
            "..kvvv",
            ".kvsYw",
            "kvsYww",
            ".kvsYw",
            "..kvvv",
            "...kkk"));
        Wash = Sprites.VerticalGradient("MapWash", 16, 64, Color.White.WithAlpha(0.55f), Color.White.WithAlpha(0.1f), 3.2f);
    }

    /// <summary>The ground turret's bunker.</summary>
    public Sprite Sentry { get; }

    /// <summary>The ground turret's barrel, which turns toward the ship.</summary>
    public Sprite SentryGun { get; }

    public Sprite Sniper { get; }

    /// <summary>The sniper's aiming laser, shown along its line of fire.</summary>
    public Sprite SniperScope { get; }

    public Sprite Hive { get; }

    /// <summary>The drone a hive releases (a shootable homing munition).</summary>
    public Sprite Mite { get; }

    public Sprite Spinner { get; }

    /// <summary>The sniper's fast round.</summary>
    public Sprite Needle { get; }

    /// <summary>The bosses' hulls, one per map in its colour family.</summary>
    public IReadOnlyList<Sprite> BossHulls { get; }

    public Sprite BossPod { get; }

    public Sprite BossTurret { get; }

    public Sprite BossCore { get; }

    /// <summary>A soft vertical gradient tinted with the map's colour between the starfield and the dust.</summary>
    public Sprite Wash { get; }
}
