/*
 * Makes the gallery's sprites and its click sound in the constructor and keeps them in get-only
 * properties. Most shapes are white, ready for tinting, and come from the shared sprite calls. The
 * pinwheel is different: SpinnerFrame computes it pixel by pixel, once per animation frame.
 */
using Shardfall.Engine;

namespace Shardfall.Content.Gallery;

/// <summary>The gallery's sprites and sounds, made in code once per scene build.</summary>
public sealed class GalleryArt
{
    public const int SpinnerFrames = 6;

    public GalleryArt()
    {
        White = Sprites.SolidRect("GalleryWhite", 8, 8, Color.White, 8f);
        Disc = Sprites.Circle("GalleryDisc", 64, Color.White, 64f);
        Glow = Sprites.GlowDot("GalleryGlow", 64, Color.White, 2f, 64f);
        Gem = Sprites.Diamond("GalleryGem", 24, 32, Color.White, 24f);
        Spark = Sprites.GlowDot("GallerySpark", 16, Color.White, 1.2f, 16f);
        Spinner = new Sprite[SpinnerFrames];
        for (var i = 0; i < SpinnerFrames; i++)
        {
            Spinner[i] = SpinnerFrame(i);
        }

        Click = Audio.Sfx.Click();
    }

    public Sprite White { get; }

    public Sprite Disc { get; }

    public Sprite Glow { get; }

    public Sprite Gem { get; }

    public Sprite Spark { get; }

    /// <summary>A three-bladed pinwheel turning a sixth of a turn per frame (the blades repeat every third of a turn).</summary>
    public Sprite[] Spinner { get; }

    public AudioClip Click { get; }

    private static Sprite SpinnerFrame(int frame)
    {
        const int Size = 24;
        var texture = new Texture($"GallerySpinner{frame}", Size, Size);
        var hub = Color.FromHex("#ffe9a8");
        var blade = Color.FromHex("#ffb547");
        var edge = Color.FromHex("#ff5c7c");
        // The frames split one third of a turn, 120 degrees, into six steps of 20: 0, 20, up to
        // 100. A seventh would look like the first, so the animation loops without a jump.
        var turn = frame * (MathF.Tau / 3f) / SpinnerFrames;
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var dx = x + 0.5f - Size / 2f;
                // Measured from pixel centres, with y flipped so that row 0 is the top and angles
                // grow anticlockwise.
                var dy = Size / 2f - (y + 0.5f);
                var r = MathF.Sqrt(dx * dx + dy * dy);
                if (r > Size / 2f - 0.5f)
                {
                    continue;
                }

                var a = MathF.Atan2(dy, dx) - turn;
                // C#'s % keeps the sign, so a third is added and the remainder taken again: -0.5
                // becomes about 1.59. All three blades thus fall into the range 0 to 2.09.
                var sector = ((a % (MathF.Tau / 3f)) + MathF.Tau / 3f) % (MathF.Tau / 3f);
                if (r < 3f)
                {
                    texture.Pixels[y * Size + x] = hub;
                }
                else if (sector < 0.9f)
                {
                    // A blade fills 0.9 of each 2.09 radian sector, and its outer 3 pixels take
                    // the edge colour. Pixels in the gaps are left unwritten.
                    texture.Pixels[y * Size + x] = r > Size / 2f - 3f ? edge : blade;
                }
            }
        }

        texture.Apply();
        return Sprite.Create(texture.Name, texture, 24f);
    }
}
