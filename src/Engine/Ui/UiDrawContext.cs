using System.Numerics;

namespace Shardfall.Engine;

/// <summary>
/// What UI graphics draw through: screen-space commands into the frame's <see cref="DrawList"/>, with
/// texture rectangles given normalised (0,0 at the texture's top-left). Images without a sprite draw
/// untextured in their colour.
/// </summary>
internal sealed class UiDrawContext
{
    public DrawList List = null!;

    public void Quad(Texture? texture, Rect screen, Rect uv, Color color) => List.AddUiQuad(texture, screen, uv, color);

    public void Glyph(Texture atlas, Rect screen, Rect uv, Color color) => List.AddGlyph(atlas, screen, uv, color);

    /// <summary>A triangle whose bounding box shows the texture rectangle <paramref name="uv"/>.</summary>
    public void Triangle(Texture? texture, Vector2 p0, Vector2 p1, Vector2 p2, Rect uv, Color color) =>
        List.AddUiTriangle(texture, p0, p1, p2, uv, color);

    public void PushClip(Rect screen) => List.PushClip(screen);

    public void PopClip() => List.PopClip();

    public static Texture CreateTexture(string name, int width, int height, Color32[] pixels)
    {
        var texture = new Texture(name, width, height, TextureFilter.Point);
        Array.Copy(pixels, texture.Pixels, pixels.Length);
        texture.Apply();
        return texture;
    }
}
