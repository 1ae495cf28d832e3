using System.Numerics;

namespace Shardfall.Engine;

/// <summary>
/// A rectangle of a texture drawn as one image in the world or the UI. <see cref="Rect"/> is in texture
/// pixels with y down from the texture's top (like <see cref="Texture.Pixels"/>); <see cref="Pivot"/> is
/// normalised in the sprite's own drawing space with (0,0) at its bottom-left and (1,1) at its top-right,
/// so (0.5, 0.5) centres it on its transform. Sprites are shared by clones, never copied.
/// </summary>
public sealed class Sprite : ISharedAsset
{
    public Sprite(string name, Texture texture, Rect rect, Vector2 pivot, float pixelsPerUnit, Vector4 border = default)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (rect.width <= 0f || rect.height <= 0f || rect.x < 0f || rect.y < 0f || rect.xMax > texture.Width || rect.yMax > texture.Height)
        {
            throw new ArgumentOutOfRangeException(nameof(rect), $"Sprite '{name}': rect {rect} does not fit inside {texture}.");
        }

        if (!(pixelsPerUnit > 0f) || !float.IsFinite(pixelsPerUnit))
        {
            throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), $"Sprite '{name}': pixels per unit must be positive, not {pixelsPerUnit}.");
        }

        Name = name;
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Border = border;
        Uv = new Rect(rect.x / texture.Width, rect.y / texture.Height, rect.width / texture.Width, rect.height / texture.Height);
    }

    /// <summary>A sprite covering a whole texture, centred.</summary>
    public static Sprite Create(string name, Texture texture, float pixelsPerUnit) =>
        new(name, texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), pixelsPerUnit);

    public string Name { get; }

    public Texture Texture { get; }

    /// <summary>The pixel rectangle in the texture (y down from the top).</summary>
    public Rect Rect { get; }

    /// <summary>The same rectangle normalised to the texture, (0,0) at the texture's top-left.</summary>
    public Rect Uv { get; }

    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    /// <summary>Nine-slice borders in pixels: left, bottom, right, top. Zero means not sliced.</summary>
    public Vector4 Border { get; }

    /// <summary>The size in world units (pixels divided by <see cref="PixelsPerUnit"/>).</summary>
    public Vector2 Size => new(Rect.width / PixelsPerUnit, Rect.height / PixelsPerUnit);

    public override string ToString() => $"Sprite '{Name}'";
}
