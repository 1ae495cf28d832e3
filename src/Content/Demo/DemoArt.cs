/*
 * Makes the demo's sprites from character grids and simple shape calls. The constructor does all
 * the work and the get-only properties keep the results, which DemoScene hands to its sprite
 * renderers. Each new instance makes the whole set again, so DemoScene creates one per build and
 * passes it to its helpers.
 */
using Shardfall.Engine;

namespace Shardfall.Content.Demo;

/// <summary>The demo's sprites, made in code once per runtime.</summary>
public sealed class DemoArt
{
    /// <summary>
    /// Shared by the ship and the flame: the hull uses 'a' to 'd', the exhaust only 'e'. The '.' in
    /// the grids has no entry here.
    /// </summary>
    private static readonly Dictionary<char, Color> ShipPalette = new()
    {
        ['a'] = Color.FromHex("#dce6f2"),
        ['b'] = Color.FromHex("#7d8fab"),
        ['c'] = Color.FromHex("#52e6ff"),
        ['d'] = Color.FromHex("#ff5c7c"),
        ['e'] = Color.FromHex("#ffb547"),
    };

    private static readonly Dictionary<char, Color> ShardPalette = new()
    {
        ['p'] = Color.FromHex("#5a2ae0"),
        ['q'] = Color.FromHex("#9b6cff"),
        ['r'] = Color.FromHex("#e6d4ff"),
    };

    public DemoArt()
    {
        // The grid is 16 columns by 12 rows, a 4:3 shape that DemoScene keeps by drawing the ship
        // at 1.5 by 1.125. Change the two together or the hull looks stretched.
        Ship = Sprites.FromPixelArt("DemoShip", new[]
        {
            ".......aa.......",
            "......abba......",
            "......acca......",
            ".....abccba.....",
            ".....abccba.....",
            "....aabbbbaa....",
            "...daabbbbaad...",
            "..ddabbaabbadd..",
            ".dddabbaabbaddd.",
            "ddddaabbbbaadddd",
            "dd..aabbbbaa..dd",
            "d....aa..aa....d",
        }, ShipPalette, 16f);

        Flame = Sprites.FromPixelArt("DemoFlame", new[]
        {
            "ee..ee",
            "ee..ee",
            ".e..e.",
        }, ShipPalette, 16f);

        Shard = Sprites.FromPixelArt("DemoShard", new[]
        {
            "....pp....",
            "...pqqp...",
            "..pqqrqp..",
            "..pqrrqp..",
            ".pqqrrqqp.",
            ".pqrrrrqp.",
            "pqqrrrrqqp",
            ".pqrrrrqp.",
            ".pqqrrqqp.",
            "..pqrrqp..",
            "...pqqp...",
            "....pp....",
        }, ShardPalette, 16f);

        // These shapes are white so that a renderer's colour can tint them: one Orb sprite serves
        // five orbs of different colours.
        Orb = Sprites.Circle("DemoOrb", 24, Color.White, 16f);
        Ring = Sprites.Ring("DemoRing", 40, 3f, Color.White, 16f);
        Glow = Sprites.GlowDot("DemoGlow", 64, Color.White, 1.3f, 16f);
        Arrow = Sprites.Triangle("DemoArrow", 12, 14, Color.White, 16f);
        Gem = Sprites.Diamond("DemoGem", 14, 18, Color.White, 16f);
        Backdrop = Sprites.VerticalGradient("DemoBackdrop", 4, 64, Color.FromHex("#0b1030"), Color.FromHex("#05060d"), 16f);
    }

    public Sprite Ship { get; }

    public Sprite Flame { get; }

    public Sprite Shard { get; }

    public Sprite Orb { get; }

    public Sprite Ring { get; }

    public Sprite Glow { get; }

    public Sprite Arrow { get; }

    public Sprite Gem { get; }

    public Sprite Backdrop { get; }
}
