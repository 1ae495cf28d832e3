using Corvane;
using Shardfall.Engine;

namespace Shardfall.Content.Play;

/// <summary>What sets one selectable ship apart: its picture, glow, gun stages, hull and shield, and speed.</summary>
public sealed record ShipDesign(
    string Title,
    Sprite Sprite,
    Color Glow,
    WeaponMunitionStage[] Stages,
    float Health,
    float Shield,
    float MaxHealth,
    float MaxShield,
    float Speed,
    float MaxSpeed);

/// <summary>
/// The two ships a player can choose. The Vanguard is quick, with a fan that widens over five stages;
/// the Warden is slower and carries more hull and shield, with a slower twin gun over four stages that
/// ends in a tight five-bolt burst.
/// </summary>
public static class ShipDesigns
{
    public const string VanguardTitle = "VANGUARD";
    public const string WardenTitle = "WARDEN";

    public static ShipDesign Vanguard(PlayArt art, PlayTemplates t) => new(
        VanguardTitle,
        art.Ship,
        Color.FromHex("#62f4ff"),
        new[]
        {
            t.PlayerStage(7f, 1, 0f),
            t.PlayerStage(8f, 2, 5f),
            t.PlayerStage(8.5f, 3, 14f),
            t.PlayerStage(9f, 4, 20f),
            t.PlayerStage(9.5f, 5, 28f),
        },
        Health: 100f,
        Shield: 40f,
        MaxHealth: 160f,
        MaxShield: 80f,
        Speed: 7.5f,
        MaxSpeed: 11f);

    public static ShipDesign Warden(PlayTemplates t) => new(
        WardenTitle,
        WardenSprite.Value,
        Color.FromHex("#ffb547"),
        new[]
        {
            t.PlayerStage(3f, 2, 4f),
            t.PlayerStage(3.5f, 3, 8f),
            t.PlayerStage(4f, 4, 10f),
            t.PlayerStage(4.5f, 5, 12f),
        },
        Health: 130f,
        Shield: 50f,
        MaxHealth: 220f,
        MaxShield: 120f,
        Speed: 6f,
        MaxSpeed: 9f);

    /// <summary>A broad gunboat in amber and steel, drawn once for every runtime (pixels only, no device state).</summary>
    public static readonly Lazy<Sprite> WardenSprite = new(() => PixelArt.Sprite("Warden", PixelArt.Mirror(
        "........k",
        ".......kw",
        "......kyY",
        "......kyo",
        ".....kwyo",
        ".....khou",
        "..kk.khou",
        ".kyyk.kho",
        ".kyok.khG",
        "kkyokkhgG",
        "khoukhggG",
        "khoukhgGK",
        "khgGhgGKK",
        "kgGgGGKKn",
        "kgGKGKKnB",
        "kGKKKKkBb",
        ".kRrRk.kr",
        "..kkk...k")));
}
