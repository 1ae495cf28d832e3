namespace Shardfall.Engine;

/// <summary>How a texture is sampled when it is drawn larger or smaller than its pixels.</summary>
public enum TextureFilter
{
    /// <summary>Nearest pixel: crisp pixel art.</summary>
    Point,

    /// <summary>Linear blend of neighbouring pixels: soft shapes such as glows.</summary>
    Bilinear,
}

/// <summary>
/// An image the engine holds as RGBA pixels. <see cref="Pixels"/> is row-major with row 0 at the top
/// (image order), so pixel (x, y) is <c>Pixels[y * Width + x]</c> with y counted down from the top.
/// Code that edits the pixels calls <see cref="Apply"/>, which bumps <see cref="Version"/>; a drawing
/// backend re-uploads a texture whenever its version differs from the one it uploaded.
/// </summary>
public sealed class Texture : ISharedAsset
{
    public Texture(string name, int width, int height, TextureFilter filter = TextureFilter.Point)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"Texture '{name}' must be at least 1x1, not {width}x{height}.");
        }

        Name = name;
        Width = width;
        Height = height;
        Filter = filter;
        Pixels = new Color32[width * height];
        Version = 1;
    }

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    public TextureFilter Filter { get; set; }

    /// <summary>The pixels, top row first. Edit them, then call <see cref="Apply"/>.</summary>
    public Color32[] Pixels { get; }

    /// <summary>Starts at 1 and grows with each <see cref="Apply"/>.</summary>
    public int Version { get; private set; }

    /// <summary>The pixel at column x, row y (row 0 at the top).</summary>
    public Color32 GetPixel(int x, int y)
    {
        CheckBounds(x, y);
        return Pixels[y * Width + x];
    }

    public void SetPixel(int x, int y, Color32 color)
    {
        CheckBounds(x, y);
        Pixels[y * Width + x] = color;
    }

    public void Fill(Color32 color) => Array.Fill(Pixels, color);

    /// <summary>Marks the pixels changed so that backends upload them again.</summary>
    public void Apply() => Version++;

    public override string ToString() => $"Texture '{Name}' {Width}x{Height}";

    private void CheckBounds(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"Pixel ({x}, {y}) is outside texture '{Name}' ({Width}x{Height}).");
        }
    }
}
