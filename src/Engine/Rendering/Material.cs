namespace Shardfall.Engine;

/// <summary>How a drawn pixel combines with what is already on screen.</summary>
public enum BlendMode : byte
{
    /// <summary>Ordinary transparency: the colour covers the background by its alpha.</summary>
    Alpha,

    /// <summary>The colour, weighted by its alpha, is added to the background: glows, sparks, flashes.</summary>
    Additive,
}

/// <summary>
/// How a renderer's shapes look beyond their geometry: a tint multiplied into every vertex colour, an
/// optional image that replaces the renderer's own, and a blend mode. Materials are shared by the
/// renderers and clones that reference them; a renderer that needs its own tint (a flash on one enemy)
/// takes a private copy through <see cref="IMaterialRenderer.SetMaterialColor"/>.
/// </summary>
public sealed class Material : ISharedAsset
{
    public Material(string name, Color color, BlendMode blendMode = BlendMode.Alpha, Sprite? sprite = null)
    {
        this.name = name;
        this.color = color;
        this.blendMode = blendMode;
        this.sprite = sprite;
    }

    public string name;

    /// <summary>Multiplied into the colour of everything drawn with the material.</summary>
    public Color color;

    /// <summary>The image drawn instead of the renderer's own; null keeps the renderer's.</summary>
    public Sprite? sprite;

    public BlendMode blendMode;

    /// <summary>A copy with the same settings, owned by whoever asked for it.</summary>
    public Material Copy() => new(name, color, blendMode, sprite);

    public override string ToString() => $"Material '{name}' ({blendMode})";
}

/// <summary>A renderer that draws through an optional <see cref="Material"/>.</summary>
public interface IMaterialRenderer
{
    SceneObject SceneObject { get; }

    /// <summary>The material in use; null draws plain alpha-blended shapes in the renderer's own colours.</summary>
    Material? CurrentMaterial { get; }

    /// <summary>The tint of this renderer's material, white without one.</summary>
    Color MaterialColor => CurrentMaterial?.color ?? Color.White;

    /// <summary>
    /// Sets the tint of this renderer's material. The first call replaces a shared material with a
    /// private copy (or creates a plain one), so other renderers keep theirs.
    /// </summary>
    void SetMaterialColor(Color color);
}

/// <summary>The private-copy rule of <see cref="IMaterialRenderer.SetMaterialColor"/>, shared by the renderers.</summary>
public static class MaterialInstances
{
    /// <summary>
    /// Makes <paramref name="material"/> a copy owned by the caller (kept in <paramref name="owned"/>)
    /// unless it already is, then sets its tint.
    /// </summary>
    public static void SetColor(ref Material? material, ref Material? owned, Color color)
    {
        if (material == null || !ReferenceEquals(material, owned))
        {
            material = owned = material?.Copy() ?? new Material("Instance", Color.White);
        }

        material.color = color;
    }
}
