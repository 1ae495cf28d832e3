using System.Numerics;
using Shardfall.Engine;

namespace Shardfall.Content.Play;

/// <summary>
/// The sprites of the city at the bottom of the field and of what came with it: three skyline blocks and
/// the emitter's dome, a watch tower, the travelling bolt, the shield bubble, four more enemy kinds (with
/// the banking strip of the dodger), the experience orb and the skill core, and the decorative debris and
/// distant ships that cross the sky. Painted in code, 16 pixels per world unit like the rest of the level.
/// </summary>
public sealed class CityArt
{
    public CityArt()
    {
        Skyline = new[] { Block("SkylineWest", 56, 22, 3), Block("SkylineMid", 48, 30, 5), Block("SkylineEast", 56, 20, 8) };
        Dome = PixelArt.Sprite("Dome", PixelArt.Mirror(
            ".......kkk",
            ".....kkccc",
            "....kcCccw",
            "...kcCCccc",
            "..kCCnnCcc",
            ".kCnnKnnCc",
            "kKnnKKKnnC",
            "kgggGGGggg",
            "kGGGGGGGGG"));
        Tower = PixelArt.Sprite("Tower", PixelArt.Mirror(
            "..kcc",
            "..kCw",
            "..kCc",
            "...kC",
            "...kg",
            "..kgh",
            "..kGg",
            "..kGg",
            ".kGGg",
            ".kGgh",
            "kGGGg",
            "kkkkk"), 16f, new Vector2(0.5f, 0f));
        Bolt = Sprites.GlowDot("Bolt", 20, Color.FromHex("#bff8ff"), 1.6f, 16f);
        Bubble = Sprites.Ring("Bubble", 96, 6f, Color.FromHex("#62f4ff").WithAlpha(0.85f), 16f);
        Orb = Sprites.GlowDot("ExperienceOrb", 14, Color.FromHex("#7dff8a"), 1.8f, 16f);
        SkillCore = PixelArt.Sprite("SkillCore", PixelArt.Mirror(
            "...kk",
            "..kyY",
            ".kyYw",
            "kyoyY",
            ".kyYw",
            "..kyY",
            "...kk"));

        Bulwark = PixelArt.Sprite("Bulwark", PixelArt.Mirror(
            "..kkkkk",
            ".kGgggh",
            "kGgTTtt",
            "kGTttcc",
            "kgTtcCw",
            "kGTttcc",
            ".kGgTtt",
            "..kGggh",
            "...kkGg",
            ".....kk"));
        Turret = PixelArt.Sprite("Turret", PixelArt.Mirror(
            ".k",
            ".k",
            "kh",
            "kg",
            "kG"), 16f, new Vector2(0.5f, 0.8f));
        var wraithRows = PixelArt.Mirror(
            "....kk",
            "...kPp",
            "..kPpv",
            ".kPppv",
            "kPpPpv",
            "kPkkpw",
            "kPpppv",
            ".kPppp",
            ".kP.kp",
            "k.P..k");
        Wraith = PixelArt.Sprite("Wraith", wraithRows);
        WraithFlicker = PixelArt.Sprite("WraithFlicker", PixelArt.Recolour(wraithRows, "Ppv", "Ssw"));
        var rammerRows = PixelArt.Mirror(
            "...kk",
            "..kRr",
            "..kRr",
            ".kRro",
            ".kRoy",
            "kRroY",
            "kRroy",
            "kmRro",
            ".kmRr",
            "..kmR",
            "...kr");
        Rammer = PixelArt.Sprite("Rammer", rammerRows);
        RammerDive = PixelArt.Sprite("RammerDive", PixelArt.Recolour(rammerRows, "oy", "YY"));
        var dodgerRows = PixelArt.Mirror(
            "k......",
            "kEk....",
            "kEek.kk",
            ".kEekEe",
            ".kEeeel",
            "..kEeew",
            "...kEel",
            "....kEe",
            ".....kE");
        Dodger = PixelArt.Sprite("Dodger", dodgerRows);
        DodgerBankRight = new[] { Banked("DodgerR1", dodgerRows, 1), Banked("DodgerR2", dodgerRows, 2) };
        DodgerBankLeft = new[] { Banked("DodgerL1", dodgerRows, -1), Banked("DodgerL2", dodgerRows, -2) };

        Debris = new[] { Rock("DebrisA", 9, 11), Rock("DebrisB", 7, 29), Rock("DebrisC", 12, 47) };
        DistantShips = new[]
        {
            PixelArt.Sprite("FarFreighter", PixelArt.Recolour(PixelArt.Mirror(
                "..kk",
                ".kgG",
                "kgGG",
                "kGnn",
                "kGGn",
                ".kGG",
                "..kk"), "gGn", "KKn"), 16f),
            PixelArt.Sprite("FarCruiser", PixelArt.Recolour(PixelArt.Mirror(
                "...k",
                "..kG",
                ".kGn",
                "kGnn",
                "..kn",
                "...k"), "Gn", "Kn"), 16f),
        };
    }

    /// <summary>The skills' icons by the names they are loaded under ("SkillIcons/" + name).</summary>
    public static IReadOnlyList<(string Name, Sprite Icon)> SkillIcons() => new[]
    {
        ("FieryStrikes", Sprites.GlowDot("FieryStrikes", 32, Color.FromHex("#ff9a3c"), 1.6f, 16f)),
        ("Shockwave", Sprites.Ring("Shockwave", 32, 4f, Color.FromHex("#62f4ff"), 16f)),
        ("LifeSteal", Sprites.GlowDot("LifeSteal", 32, Color.FromHex("#ff4d5e"), 1.6f, 16f)),
        ("MultiStrike", Sprites.Ring("MultiStrike", 32, 8f, Color.FromHex("#ffd65c"), 16f)),
        ("TimeWarp", Sprites.Ring("TimeWarp", 32, 3f, Color.FromHex("#b65cff"), 16f)),
        ("MagneticPull", Sprites.GlowDot("MagneticPull", 32, Color.FromHex("#7dff8a"), 1.6f, 16f)),
    };

    /// <summary>The three skyline blocks, west to east; the first three children of the city.</summary>
    public Sprite[] Skyline { get; }

    public Sprite Dome { get; }

    /// <summary>A watch tower, pivoted at its foot.</summary>
    public Sprite Tower { get; }

    public Sprite Bolt { get; }

    public Sprite Bubble { get; }

    public Sprite Orb { get; }

    public Sprite SkillCore { get; }

    public Sprite Bulwark { get; }

    public Sprite Turret { get; }

    public Sprite Wraith { get; }

    public Sprite WraithFlicker { get; }

    public Sprite Rammer { get; }

    /// <summary>The rammer with its engines blazing, shown while it dives.</summary>
    public Sprite RammerDive { get; }

    public Sprite Dodger { get; }

    public Sprite[] DodgerBankRight { get; }

    public Sprite[] DodgerBankLeft { get; }

    public Sprite[] Debris { get; }

    public Sprite[] DistantShips { get; }

    /// <summary>A lit skyline block: a dark stepped silhouette with rows of windows, seeded per block.</summary>
    private static Sprite Block(string name, int width, int height, int seed)
    {
        var texture = new Texture(name, width, height, TextureFilter.Point);
        for (var x = 0; x < width; x++)
        {
            var top = height - 4 - (int)(PixelArt.Hash01(x / 6, 0, seed) * (height * 0.55f));
            for (var up = 0; up < height; up++)
            {
                if (up > top)
                {
                    continue;
                }

                // Texture rows run from the top, so the block is filled upward from its last row.
                var window = x % 3 == 1 && up % 3 == 1 && up < top - 1 && PixelArt.Hash01(x, up, seed) > 0.45f;
                texture.Pixels[(height - 1 - up) * width + x] = window ? Color.FromHex("#ffd65c") : Color.FromHex(up == top ? "#474c6b" : "#1d2140");
            }
        }

        texture.Apply();
        return new Sprite(name, texture, new Rect(0, 0, width, height), new Vector2(0.5f, 0f), 16f);
    }

    /// <summary>The dodger with its rows shifted sideways by a growing amount toward the top: a banking pose.</summary>
    private static Sprite Banked(string name, string[] rows, int lean)
    {
        var shifted = new string[rows.Length];
        for (var i = 0; i < rows.Length; i++)
        {
            var shift = lean * (rows.Length - i) / rows.Length;
            var row = rows[i];
            shifted[i] = shift >= 0
                ? new string('.', shift) + row[..(row.Length - shift)]
                : row[(-shift)..] + new string('.', -shift);
        }

        return PixelArt.Sprite(name, shifted);
    }

    /// <summary>A lumpy grey rock of about <paramref name="size"/> pixels across.</summary>
    private static Sprite Rock(string name, int size, int seed)
    {
        var texture = new Texture(name, size, size, TextureFilter.Point);
        var c = (size - 1) / 2f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / (c + 0.5f);
                var edge = 0.75f + 0.25f * PixelArt.Hash01(x / 2, y / 2, seed);
                if (d <= edge)
                {
                    var shade = PixelArt.Hash01(x, y, seed + 1) > 0.6f ? "#7d839e" : "#474c6b";
                    texture.Pixels[y * size + x] = Color.FromHex(d > edge - 0.2f ? "#1d2140" : shade);
                }
            }
        }

        texture.Apply();
        return new Sprite(name, texture, new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f), 16f);
    }
}
