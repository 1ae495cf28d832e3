/*
 * Builds the level's whole sprite set in the constructor and afterwards only hands it out through
 * get-only properties, so each new instance repaints everything and is best shared. Still pictures
 * are character rows: PixelArt.Mirror completes the symmetric ones, Capsule first recolours the
 * pickup drawings, and PixelArt.Sprite turns rows into a sprite with the shared palette. The
 * explosion and the spark are computed pixel by pixel instead, each into one horizontal texture
 * strip that is then cut into frames by rectangles. Their shapes depend only on constants and
 * seeded noise, so each run gives the same pictures.
 */
using System.Numerics;
using Shardfall.Engine;

namespace Shardfall.Content.Play;

/// <summary>
/// The sprites of the level, painted in code once per runtime: the ship and its exhaust, four enemy
/// kinds, three munitions, five pickups, explosion, spark and bomb-wave frames (each map's backdrop is
/// <see cref="World.BackdropArt"/>'s). Everything is drawn at 16 pixels per world unit; enemies face down (the framework's facing for non-players), the ship and the
/// missile face up.
/// </summary>
public sealed class PlayArt
{
    /// <summary>Pixels per world unit of every sprite of the level.</summary>
    public const float PixelsPerUnit = 16f;

    /// <summary>Size of a background tile in pixels (10 x 20 world units).</summary>
    public const int TileWidthPx = 160;

    public const int TileHeightPx = 320;

    /// <summary>
    /// Must stay at 2 or more, because the frame's progress is divided by this count less one. It
    /// also sets the strip's width: 8 frames of 32 pixels make 256.
    /// </summary>
    public const int ExplosionFrameCount = 8;

    /// <summary>
    /// Tied to the arm length in SparkSheet, which is 5 less the frame index: four frames give 5,
    /// 4, 3 and 2. A seventh frame would have a negative length and stay empty.
    /// </summary>
    public const int SparkFrameCount = 4;

    public PlayArt()
    {
        // Half rows of 9 characters become 17 pixels wide, as the last character is the centre
        // column and isn't doubled. Keep the half rows of a drawing equally long, or their centres
        // no longer line up. Calls like this one that pass no scale use the default of
        // PixelArt.Sprite, which has to stay equal to PixelsPerUnit.
        Ship = PixelArt.Sprite("Ship", PixelArt.Mirror(
            "........k",
            ".......kw",
            ".......kc",
            "......kwc",
            "......kbC",
            "......kbC",
            ".....kwbB",
            ".....kbBb",
            "..k..kbBw",
            ".kyk.kbBw",
            ".kwk.kbBn",
            ".kbkkwbBn",
            ".kBkwbBnn",
            "kbBwbBnnK",
            "kbBbBnnKK",
            "kBnBnnKKg",
            "kBnnnKkgG",
            "kRrRk.kGr",
            ".kkk...kk"));

        Exhaust = PixelArt.Sprite("Exhaust", PixelArt.Mirror(
            ".Y",
            "yY",
            "oy",
            ".o",
            ".r"), PixelsPerUnit, new Vector2(0.5f, 1f));

        Gunship = PixelArt.Sprite("Gunship", PixelArt.Mirror(
            ".kk.....",
            "kook....",
            "kRrk..kk",
            "kRrk.kRr",
            "kRrkkRrr",
            "kmRrRrrw",
            ".kmRrrcc",
            "..kmRrcC",
            "...kmRrc",
            "....kmRr",
            ".....kGh",
            "......kg",
            ".......k"));

        Swooper = PixelArt.Sprite("Swooper", PixelArt.Mirror(
            "k.......",
            "kPk.....",
            "kpPk....",
            "kvpPk.kk",
            ".kvpPkPp",
            ".kvppPpv",
            "..kvppsS",
            "...kkpSs",
            ".....kps",
            "......kS",
            ".......k"));

        Drifter = PixelArt.Sprite("Drifter", PixelArt.Mirror(
            ".....kkk",
            "....kcww",
            "...kcCcc",
            "..kKkkkk",
            ".kTtttTt",
            "kTtyttTt",
            "kTTtttTt",
            ".kTTTTTT",
            "..kkGGGG",
            "....kkyy",
            "......kk"));

        Carrier = PixelArt.Sprite("Carrier", PixelArt.Mirror(
            "....kk........",
            "...kGGk.......",
            "..kGhgGk.kkkkk",
            "..kGggGkkGgggg",
            ".kGghgGkGghhhh",
            ".kGgggGkGgGGGG",
            "kGGgggGGGgGkkk",
            "kGrGgGGgggGkrr",
            "kGGGGGgggggGkR",
            "kGgggGGgggggGk",
            ".kGgGGgGGGgggG",
            ".kGGkkGgggGGGg",
            "..kk.kGGgGGkGG",
            ".....kGgGGkoko",
            ".....kGGGk.kRk",
            "......kkk..kRr",
            "...........kmR",
            "............km",
            ".............k"));

        PlayerBolt = PixelArt.Sprite("PlayerBolt", PixelArt.Mirror(
            "..w",
            ".cw",
            ".cw",
            ".cw",
            ".Cc",
            ".Cc",
            "..C",
            "..C"));

        EnemyOrb = PixelArt.Sprite("EnemyOrb", PixelArt.Mirror(
            "..kk",
            ".kSs",
            "kSsw",
            "kswY",
            "kSsw",
            ".kSs",
            "..kk"));

        Missile = PixelArt.Sprite("Missile", PixelArt.Mirror(
            "...k",
            "..kr",
            "..kr",
            "..kh",
            "..kw",
            "..kh",
            "..kg",
            ".kGg",
            "kGkg",
            "kk.y",
            "...o"));

        // 'A' and 'a' aren't palette characters but slots for the dark rim and the light body,
        // which Capsule fills with 'E' and 'e' here. The other characters keep their palette
        // colours.
        Repair = Capsule("Repair", PixelArt.Mirror(
            "...kkk",
            "..kAAA",
            ".kAaaa",
            "kAaaaw",
            "kAaaaw",
            "kAwwww",
            "kAaaaw",
            "kAaaaw",
            ".kAaaa",
            "..kAAA",
            "...kkk"), "E", "e");

        ShieldCell = Capsule("ShieldCell", PixelArt.Mirror(
            "...kkk",
            "..kAAA",
            ".kAaww",
            "kAawaa",
            "kAawaa",
            "kAawaa",
            "kAaawa",
            "kAaaaw",
            ".kAaaa",
            "..kAAA",
            "...kkk"), "C", "c");

        // Written out in full because the symbol isn't symmetric, so Mirror can't complete it. The
        // rows are 11 characters wide, the width that the mirrored capsules reach from halves of
        // 6.
        PowerCore = Capsule("PowerCore", new[]
        {
            "...kkkkk...",
            "..kAAAAAk..",
            ".kAwwwwaAk.",
            "kAawwaawwAk",
            "kAawwaawwAk",
            "kAawwwwwaAk",
            "kAawwaaaaAk",
            "kAawwaaaaAk",
            ".kAwwwaaAk.",
            "..kAAAAAk..",
            "...kkkkk...",
        }, "R", "o");

        BombPack = Capsule("BombPack", new[]
        {
            "...kkkkk...",
            "..kAAAAAk..",
            ".kAwwwwaAk.",
            "kAawwaawwAk",
            "kAawwwwwaAk",
            "kAawwaawwAk",
            "kAawwaawwAk",
            "kAawwwwwaAk",
            ".kAaaaaaAk.",
            "..kAAAAAk..",
            "...kkkkk...",
        }, "m", "r");

        Coin = PixelArt.Sprite("Coin", PixelArt.Mirror(
            "..kkk",
            ".kyYY",
            "kyYyy",
            "kyYyo",
            "kyYyo",
            "kyyyo",
            "kooyo",
            ".kooo",
            "..kkk"));

        ExplosionFrames = ExplosionSheet();
        SparkFrames = SparkSheet();
        BombWave = Sprites.Ring("BombWave", 64, 5f, Color.FromHex("#fff4b8"), PixelsPerUnit);
        Glow = Sprites.GlowDot("Glow", 32, Color.White, 2.2f, PixelsPerUnit);
        // One character per row makes the line one pixel wide. Rows 0 to 2 of each six are drawn
        // and 3 to 5 left open, giving 8 dashes over 48 pixels, or 3 world units.
        AimLine = PixelArt.Sprite("AimLine", Enumerable.Range(0, 48).Select(i => i % 6 < 3 ? "c" : ".").ToArray(), PixelsPerUnit, new Vector2(0.5f, 0f));
        Flash = Sprites.GlowDot("Flash", 24, Color.FromHex("#fff4b8"), 1.4f, PixelsPerUnit);
        // Spelled out whole since Mirror yields only odd widths and this is 8 pixels wide. At 16
        // pixels per unit it covers 0.5 x 0.625 units; the size is drawn by hand, so a changed hit
        // box needs a new drawing.
        Hitbox = PixelArt.Sprite("Hitbox", new[]
        {
            "rrrrrrrr",
            "r......r",
            "r......r",
            "r..kk..r",
            "r.kwwk.r",
            "r.kwwk.r",
            "r..kk..r",
            "r......r",
            "r......r",
            "rrrrrrrr",
        });

    }

    public Sprite Ship { get; }

    /// <summary>The ship's engine flame, pivoted at its top edge so it hangs below the nozzle.</summary>
    public Sprite Exhaust { get; }

    public Sprite Gunship { get; }

    public Sprite Swooper { get; }

    public Sprite Drifter { get; }

    public Sprite Carrier { get; }

    public Sprite PlayerBolt { get; }

    public Sprite EnemyOrb { get; }

    public Sprite Missile { get; }

    public Sprite Repair { get; }

    public Sprite ShieldCell { get; }

    public Sprite PowerCore { get; }

    public Sprite BombPack { get; }

    public Sprite Coin { get; }

    /// <summary>A fireball that swells, breaks up and fades to smoke, frame by frame.</summary>
    public Sprite[] ExplosionFrames { get; }

    /// <summary>A small star-shaped hit spark that shrinks away.</summary>
    public Sprite[] SparkFrames { get; }

    public Sprite BombWave { get; }

    /// <summary>A soft white dot, tinted per use as a halo behind bright objects.</summary>
    public Sprite Glow { get; }

    public Sprite Flash { get; }

    /// <summary>The outline of the ship's hit box with its centre, shown while the focus button is held.</summary>
    public Sprite Hitbox { get; }

    /// <summary>A dashed line one pixel wide, pivoted at its bottom: the ship's sight line ahead of it.</summary>
    public Sprite AimLine { get; }

    /// <summary>
    /// Recolour pairs characters by position, 'A' with the first of the joined string and 'a' with
    /// the second. Both arguments must therefore be exactly one character: a longer dark would push
    /// light out of its place.
    /// </summary>
    private static Sprite Capsule(string name, string[] rows, string dark, string light) =>
        PixelArt.Sprite(name, PixelArt.Recolour(rows, "Aa", dark + light));

    /// <summary>Eight 32 x 32 frames in one texture: a hot core that grows, cools through the fire colours and frays into smoke.</summary>
    private static Sprite[] ExplosionSheet()
    {
        const int size = 32;
        // Ordered from hottest to coldest, since the colour index below grows as heat falls. The
        // values repeat palette colours as text, so a palette change doesn't reach them.
        var ramp = new[] { "#fff4b8", "#ffd65c", "#ff9a3c", "#ff4d5e", "#a8213f", "#5c1236", "#474c6b", "#1d2140" };
        var colours = ramp.Select(Color.FromHex).ToArray();
        var texture = new Texture("Explosion", size * ExplosionFrameCount, size);
        var frames = new Sprite[ExplosionFrameCount];
        for (var f = 0; f < ExplosionFrameCount; f++)
        {
            // Progress from 0 in the first frame to exactly 1 in the last.
            var t = f / (float)(ExplosionFrameCount - 1);
            // The square root makes the fireball swell fast and then slow down: 5 pixels at first,
            // about 9 in the second frame, 15.5 in the last.
            var radius = 5f + 10.5f * MathF.Pow(t, 0.5f);
            for (var y = 0; y < size; y++)
            {
                for (var x = 0; x < size; x++)
                {
                    // The half pixel measures from pixel centres, so columns 15 and 16 lie equally
                    // far from the middle.
                    var dx = x + 0.5f - size / 2f;
                    var dy = y + 0.5f - size / 2f;
                    var d = MathF.Sqrt(dx * dx + dy * dy) / radius;
                    // Each frame has its own seed, so the ragged pattern changes between frames.
                    // Coordinates are local to the frame, and 0 means no vertical repeat.
                    var n = PixelArt.Fbm(x, y, 8f, 0, 77 + f * 3);
                    var heat = 1.3f - d - 0.8f * t + (n - 0.5f) * 0.8f;
                    // The last test tears holes only from the fourth frame on: before that its
                    // threshold is negative and noise isn't. It rises to 0.63 in the last frame.
                    if (d > 1.1f || heat <= 0.05f || n < (t - 0.3f) * 0.9f)
                    {
                        continue;
                    }

                    // Heat above 1 gives a negative value early on, hence the clamp. Heat 0.5
                    // picks entry 2 at progress 0 but entry 5 at progress 1, so equal heat looks
                    // cooler later.
                    var index = (int)Math.Clamp((1f - heat) * 5f + t * 3f, 0f, colours.Length - 1);
                    // Fading starts with the sixth frame: about 0.67, then 0.49, then 0.3.
                    var alpha = t > 0.6f ? Math.Clamp(1.6f - t * 1.3f, 0.3f, 1f) : 1f;
                    texture.Pixels[y * texture.Width + f * size + x] = colours[index].WithAlpha(alpha);
                }
            }

            frames[f] = new Sprite("Explosion" + f, texture, new Rect(f * size, 0, size, size), new Vector2(0.5f, 0.5f), PixelsPerUnit);
        }

        return frames;
    }

    /// <summary>Four 12 x 12 frames: a four-pointed spark with a bright centre that shrinks frame by frame.</summary>
    private static Sprite[] SparkSheet()
    {
        const int size = 12;
        var texture = new Texture("Spark", size * SparkFrameCount, size);
        var core = Color.FromHex("#fff4b8");
        var edge = Color.FromHex("#ffd65c");
        var frames = new Sprite[SparkFrameCount];
        for (var f = 0; f < SparkFrameCount; f++)
        {
            var reach = 5 - f;
            // One pass draws both arms around pixel (6, 6); the longest reach of 5 covers pixels 1
            // to 11 of the 12.
            for (var k = -reach; k <= reach; k++)
            {
                var c = Math.Abs(k) <= 1 ? core : edge;
                Put(texture, f * size + 6 + k, 6, c);
                Put(texture, f * size + 6, 6 + k, c);
                // Integer division keeps the diagonals short: 2 pixels for reaches 5 and 4, 1 for
                // 3 and 2.
                if (Math.Abs(k) <= reach / 2)
                {
                    Put(texture, f * size + 6 + k, 6 + k, edge.WithAlpha(0.7f));
                    Put(texture, f * size + 6 + k, 6 - k, edge.WithAlpha(0.7f));
                }
            }

            frames[f] = new Sprite("Spark" + f, texture, new Rect(f * size, 0, size, size), new Vector2(0.5f, 0.5f), PixelsPerUnit);
        }

        return frames;

        // Overwrites the pixel without blending. The unsigned casts turn negative coordinates into
        // huge ones, so one comparison covers both ends. The check is against the whole strip, not
        // the frame: a reach of 6 in the first frame would paint column 12, which belongs to the
        // second.
        static void Put(Texture t, int x, int y, Color c)
        {
            if ((uint)x < (uint)t.Width && (uint)y < (uint)t.Height)
            {
                t.Pixels[y * t.Width + x] = c;
            }
        }
    }
}
