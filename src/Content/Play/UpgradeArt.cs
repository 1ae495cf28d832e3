using System.Numerics;
using Shardfall.Engine;

namespace Shardfall.Content.Play;

/// <summary>
/// The upgrade panel's sprites: the rounded plates the card and its buttons are sliced from, the
/// selection frame, and one icon per card kind. The icons are light greys, since the card tints its
/// icon with the card's colour; plates are grey so the tint gives a dark coloured card.
/// </summary>
public sealed class UpgradeArt
{
    public UpgradeArt()
    {
        CardPlate = RoundedPlate("CardPlate", Color.FromHex("#30344a"), Color.FromHex("#c9cde0"), 2);
        IconPlate = RoundedPlate("IconPlate", Color.FromHex("#565b78"), Color.FromHex("#8c91ad"), 1);
        ButtonPlate = RoundedPlate("ButtonPlate", Color.FromHex("#1b2550"), Color.FromHex("#7d95ff"), 2);
        Frame = RoundedPlate("SelectionFrame", Color.Clear, Color.FromHex("#fff4b8"), 3);
        Dim = Sprites.SolidRect("PanelDim", 4, 4, Color.White, 1f);
        Rate = Icon("IconRate", PixelArt.Mirror(
            ".......",
            "......w",
            ".....ww",
            "....whw",
            "...wh.w",
            "..wh..w",
            ".wh...w",
            "......w",
            "......w",
            "....whw",
            "...wh.w",
            "..wh..w",
            ".wh...w"));
        Hull = Icon("IconHull", PixelArt.Mirror(
            "..hhhhh",
            ".hwwwww",
            "hwwgggg",
            "hwgwwww",
            "hwgwwww",
            "hwgwwww",
            "hwgwwww",
            ".hwgwww",
            ".hwgwww",
            "..hwgww",
            "...hwgw",
            "....hww",
            ".....hh"));
        Shield = Icon("IconShield", PixelArt.Mirror(
            "....www",
            "..ww...",
            ".w.....",
            "w...hhh",
            "w..h...",
            "w.h....",
            "w.h..ww",
            "w.h..ww",
            "w.h....",
            "w..h...",
            "w...hhh",
            ".w.....",
            "..ww...",
            "....www"));
        Damage = Icon("IconDamage", PixelArt.Mirror(
            "......w",
            ".....ww",
            ".....hw",
            "....hww",
            "w...hww",
            ".w.hwww",
            "..hwwww",
            ".hwwwww",
            ".hwwwww",
            "..hwwww",
            "...hhhh"));
        Heal = Icon("IconHeal", PixelArt.Mirror(
            "....hhh",
            "....hww",
            "....hww",
            "....hww",
            "hhhhhww",
            "hwwwwww",
            "hwwwwww",
            "hhhhhww",
            "....hww",
            "....hww",
            "....hww",
            "....hhh"));
        Bullet = Icon("IconBullet", PixelArt.Mirror(
            "...w..w",
            "..www.w",
            "..www.h",
            "..hwh.h",
            "..hwh.h",
            "..hwh.h",
            "..hwh.h",
            "..hwh..",
            "..g.g..",
            ".......",
            "..g.g..",
            "......."));
        Bomb = Icon("IconBomb", PixelArt.Mirror(
            "......w",
            ".....w.",
            "....hh.",
            "...hwwh",
            "..hwwww",
            ".hwwwww",
            ".hwgwww",
            ".hwgwww",
            ".hwwwww",
            "..hwwww",
            "...hwww",
            "....hhh"));
        Regen = Icon("IconRegen", PixelArt.Mirror(
            "....hhh",
            "..hh...",
            ".h.....",
            "h.....w",
            "h....ww",
            "h...www",
            "h.....w",
            "h.....w",
            ".h....w",
            "..hh..w",
            "....hhh"));
        Coin = Icon("IconCoin", PixelArt.Mirror(
            "..yyy",
            ".yYYo",
            "yYyyo",
            "yYyoo",
            "yYyyo",
            ".yooo",
            "..ooo"));
    }

    /// <summary>A 24-pixel rounded plate with an 8-pixel slice border (the corners keep their shape at any size).</summary>
    public Sprite CardPlate { get; }

    public Sprite IconPlate { get; }

    public Sprite ButtonPlate { get; }

    /// <summary>The bright outline around the selected button.</summary>
    public Sprite Frame { get; }

    /// <summary>Plain white, tinted for the panel's dimming backdrop.</summary>
    public Sprite Dim { get; }

    public Sprite Rate { get; }

    public Sprite Hull { get; }

    public Sprite Shield { get; }

    public Sprite Damage { get; }

    public Sprite Heal { get; }

    public Sprite Bullet { get; }

    public Sprite Bomb { get; }

    public Sprite Regen { get; }

    public Sprite Coin { get; }

    /// <summary>A half circle over a skyline: the city's atmosphere.</summary>
    public Sprite Atmosphere { get; } = Icon("IconAtmosphere", PixelArt.Mirror(
        "....www",
        "..ww...",
        ".w.....",
        ".w.....",
        "w......",
        "w......",
        "w....h.",
        "w..h.hh",
        "w.hh.hh",
        "hhhhhhh"));

    /// <summary>A watch tower with its beam.</summary>
    public Sprite Tower { get; } = Icon("IconTower", PixelArt.Mirror(
        "......w",
        "......w",
        "......w",
        ".....hw",
        "......h",
        ".....hw",
        ".....hw",
        ".....hw",
        "....hww",
        "....hww",
        "...hhhh"));

    private static Sprite Icon(string name, string[] rows) => PixelArt.Sprite(name, rows, 1f);

    private static Sprite RoundedPlate(string name, Color fill, Color edge, int edgeWidth)
    {
        const int size = 24;
        const float radius = 7f;
        var texture = new Texture(name, size, size);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var d = CornerDistance(x + 0.5f, y + 0.5f, size, radius);
                Color32 c = d > radius ? Color.Clear : d > radius - edgeWidth ? edge : fill;
                texture.Pixels[y * size + x] = c;
            }
        }

        return new Sprite(name, texture, new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f), 1f, new Vector4(8f, 8f, 8f, 8f));
    }

    /// <summary>Distance from the nearest corner circle's centre inside the corner squares; elsewhere the distance to the nearest edge measured from the radius.</summary>
    private static float CornerDistance(float x, float y, int size, float radius)
    {
        var cx = Math.Clamp(x, radius, size - radius);
        var cy = Math.Clamp(y, radius, size - radius);
        var dx = x - cx;
        var dy = y - cy;
        if (dx != 0f && dy != 0f)
        {
            return MathF.Sqrt(dx * dx + dy * dy);
        }

        var edge = Math.Min(Math.Min(x, size - x), Math.Min(y, size - y));
        return radius - edge;
    }
}
