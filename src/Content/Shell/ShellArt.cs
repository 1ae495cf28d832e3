/*
 * Draws a set of sprites in code and synthesises one audio clip, then keeps them as a single
 * bundle for each runtime. Callers go through For, which on the first request for a runtime runs
 * the private constructor, hands the new bundle to that runtime's atlas and stores it; later
 * requests get the same instance. The properties are filled once in the constructor and have no
 * setters. Most sprites come from the Sprites helpers, while the logo is rasterised here by
 * MakeLogo, which asks HalfWidthAt for the outline at each sample height.
 */
using System.Runtime.CompilerServices;
using Shardfall.Content.Audio;
using Shardfall.Engine;

namespace Shardfall.Content.Shell;

/// <summary>
/// The pictures and the jingle of the screens around the runs, made once per runtime: the logo (a
/// faceted shard), the backdrop gradients, a soft cloud and a glow for the decorative sprites, the coin
/// spark and the rising three-note jingle of the logo.
/// </summary>
public sealed class ShellArt
{
    /// <summary>
    /// Keys are held weakly, so an entry does not keep its runtime alive, and the art can be
    /// collected once its runtime is.
    /// </summary>
    private static readonly ConditionalWeakTable<Runtime, ShellArt> Table = new();

    private ShellArt()
    {
        Logo = MakeLogo(128, 176);
        // A vertical gradient does not change across its width, so 4 pixels are enough.
        Backdrop = Sprites.VerticalGradient("ShellBackdrop", 4, 128, Color.FromHex("#1b1440"), Color.FromHex("#03040c"));
        BootBackdrop = Sprites.VerticalGradient("BootBackdrop", 4, 128, Color.FromHex("#0b1026"), Color.FromHex("#010207"));
        Cloud = Sprites.GlowDot("ShellCloud", 96, Color.White, 1.6f);
        Glow = Sprites.GlowDot("ShellGlow", 32, Color.White, 2.2f);
        Shard = Sprites.Diamond("ShellShard", 24, 40, Color.White);
        White = Sprites.SolidRect("ShellWhite", 4, 4, Color.White);
        Jingle = Synth.Render(JinglePatch());
    }

    public Sprite Logo { get; }

    public Sprite Backdrop { get; }

    public Sprite BootBackdrop { get; }

    public Sprite Cloud { get; }

    public Sprite Glow { get; }

    public Sprite Shard { get; }

    public Sprite White { get; }

    public AudioClip Jingle { get; }

    public static ShellArt For(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        // Packing sits inside the factory so that it goes with creation and is not repeated on
        // later lookups. If threads race on a first request the factory may run more than once,
        // though only one result is kept.
        return Table.GetValue(runtime, r =>
        {
            var art = new ShellArt();
            r.Graphics.Atlas.PackSpritesOf(art);
            return art;
        });
    }

    /// <summary>Three rising notes over a soft pad: a short, bright sting for the logo.</summary>
    public static SynthPatch JinglePatch()
    {
        static SynthLayer Note(float hz, float start, float length) => new()
        {
            Waveform = Waveform.Triangle,
            StartHz = hz,
            Start = start,
            Duration = length,
            Envelope = new Envelope(0.005f, 0.08f, 0.6f, 0.25f),
        };

        // The notes overlap: the second starts at 0.16 while the first lasts to 0.35. The third
        // ends at 0.32 + 1.05 = 1.37, just inside the patch's 1.4, so lengthening it means raising
        // Duration too. The pad's 196 Hz is an octave below the first note.
        return new SynthPatch
        {
            Name = "LogoJingle",
            Duration = 1.4f,
            NormalizeTo = 0.6f,
            Layers =
            [
                Note(392f, 0f, 0.35f),
                Note(587.33f, 0.16f, 0.4f),
                Note(783.99f, 0.32f, 1.05f),
                new SynthLayer
                {
                    Waveform = Waveform.Square, Duty = 0.3f, StartHz = 196f, Start = 0f, Volume = 0.18f,
                    Envelope = new Envelope(0.2f, 0.3f, 0.5f, 0.6f), LowPassHz = 1400f,
                },
            ],
        };
    }

    /// <summary>
    /// A tall hexagonal crystal lit from the upper left: each of its six facets gets its own shade of
    /// cyan to violet, with a bright rim; drawn pixel by pixel with 4 x 4 supersampling.
    /// </summary>
    private static Sprite MakeLogo(int width, int height)
    {
        var texture = new Texture("Logo", width, height, TextureFilter.Bilinear);
        var cx = width * 0.5f;
        var top = 4f;
        var bottom = height - 4f;
        var shoulder = height * 0.3f;
        var hip = height * 0.72f;
        var half = width * 0.46f;
        var facets = new[]
        {
            Color.FromHex("#bff8ff"), Color.FromHex("#5ce8ff"), Color.FromHex("#2d8cff"),
            Color.FromHex("#8f6bff"), Color.FromHex("#4a2fb8"), Color.FromHex("#2a1a70"),
        };
        for (var py = 0; py < height; py++)
        {
            for (var px = 0; px < width; px++)
            {
                var r = 0f;
                var g = 0f;
                var b = 0f;
                var cover = 0;
                for (var sy = 0; sy < 4; sy++)
                {
                    for (var sx = 0; sx < 4; sx++)
                    {
                        var x = px + (sx + 0.5f) / 4f;
                        var y = py + (sy + 0.5f) / 4f;
                        var w = HalfWidthAt(y, top, shoulder, hip, bottom, half);
                        var dx = x - cx;
                        if (w <= 0f || MathF.Abs(dx) > w)
                        {
                            continue;
                        }

                        // Facets 0 to 2 are the upper row and 3 to 5 the lower, each left, middle,
                        // right. The cuts scale with w, so the facets narrow towards the tips; a
                        // lower sample with dx above 0.33 w takes 3 + 2 = 5.
                        var upper = y < (shoulder + hip) * 0.5f;
                        var side = dx < -w * 0.33f ? 0 : dx > w * 0.33f ? 2 : 1;
                        var c = facets[(upper ? 0 : 3) + side];
                        // Distance to the side is measured horizontally, so the rim looks thinner
                        // on the slanted edges than on the upright ones.
                        var rim = w - MathF.Abs(dx) < 2.2f || y - top < 2.2f || bottom - y < 2.2f;
                        if (rim)
                        {
                            c = Color.Lerp(c, Color.White, 0.55f);
                        }

                        r += c.r;
                        g += c.g;
                        b += c.b;
                        cover++;
                    }
                }

                if (cover > 0)
                {
                    // Colour is averaged over covered samples only, and coverage goes into alpha,
                    // so edges fade without darkening: 4 hits of 16 give full colour at alpha
                    // 0.25.
                    texture.Pixels[py * width + px] = new Color(r / cover, g / cover, b / cover, cover / 16f);
                }
            }
        }

        return Sprite.Create("Logo", texture, 16f);
    }

    /// <summary>
    /// Needs top &lt; shoulder &lt; hip &lt; bottom, or a slope divides by zero or flips. With the
    /// logo's 176 height, y = 28.4 gives 58.88 * 24.4 / 48.8 = 29.44, half the full half-width.
    /// </summary>
    private static float HalfWidthAt(float y, float top, float shoulder, float hip, float bottom, float half)
    {
        if (y < top || y > bottom)
        {
            return 0f;
        }

        if (y < shoulder)
        {
            return half * (y - top) / (shoulder - top);
        }

        if (y < hip)
        {
            return half;
        }

        return half * (bottom - y) / (bottom - hip);
    }
}
