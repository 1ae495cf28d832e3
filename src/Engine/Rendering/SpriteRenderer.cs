using System.Numerics;

namespace Shardfall.Engine;

/// <summary>
/// Draws a sprite at its object's transform (position, z rotation, scale; depth from the world z).
/// The sprite's pivot sits on the object's position; <see cref="flipX"/>/<see cref="flipY"/> mirror it
/// about the pivot.
/// </summary>
public sealed class SpriteRenderer : Component, IDrawable, IMaterialRenderer
{
    public Sprite? sprite;
    public Color color = Color.White;
    public bool flipX;
    public bool flipY;

    /// <summary>Among drawables at the same z, higher orders draw on top.</summary>
    public int sortingOrder;

    /// <summary>Drawn in front of every world drawable that is not (at <see cref="DrawList.FrontDepth"/>), whatever its z; the UI still covers it.</summary>
    public bool drawInFront;

    /// <summary>Size in world units before the transform's scale; null uses the sprite's own size.</summary>
    public Vector2? drawSize;

    /// <summary>Optional blend mode and tint (multiplied into <see cref="color"/>); shared by clones.</summary>
    public Material? material;

    private Material? ownMaterial;

    /// <summary>The world-space box around the drawn quad; a zero box at the object's position without a sprite.</summary>
    public Bounds2D Bounds
    {
        get
        {
            if (sprite == null)
            {
                var p = Transform.Position;
                return new Bounds2D(new Vector2(p.X, p.Y), new Vector2(p.X, p.Y));
            }

            Corners(out var p0, out var p1, out var p2, out var p3);
            var lo = Vector2.Min(Vector2.Min(p0, p1), Vector2.Min(p2, p3));
            var hi = Vector2.Max(Vector2.Max(p0, p1), Vector2.Max(p2, p3));
            return new Bounds2D(lo, hi);
        }
    }

    /// <summary>True when the renderer is active, has a visible sprite and some enabled camera that sees its layer overlaps it.</summary>
    public bool IsVisible
    {
        get
        {
            if (!IsActiveAndEnabled || sprite == null || color.a <= 0f)
            {
                return false;
            }

            var b = Bounds;
            foreach (var cam in Runtime.Graphics.Cameras)
            {
                if (cam.SeesLayer(SceneObject.Layer) && cam.ViewBounds.Intersects(b))
                {
                    return true;
                }
            }

            return false;
        }
    }

    void IDrawable.Draw(DrawList list, Camera camera)
    {
        var s = sprite;
        if (s == null)
        {
            return;
        }

        Corners(out var p0, out var p1, out var p2, out var p3);
        var m = material;
        if (m == null)
        {
            list.AddQuad(s.Texture, p0, p1, p2, p3, s.Uv, color, Depth, sortingOrder);
            return;
        }

        list.AddQuad(s.Texture, p0, p1, p2, p3, s.Uv, color * m.color, Depth, sortingOrder, m.blendMode);
    }

    /// <summary>The depth the renderer is sorted at: its z, or <see cref="DrawList.FrontDepth"/> when drawn in front.</summary>
    public float Depth => drawInFront ? DrawList.FrontDepth : Transform.Position.Z;

    Material? IMaterialRenderer.CurrentMaterial => material;

    /// <inheritdoc/>
    public void SetMaterialColor(Color tint) => MaterialInstances.SetColor(ref material, ref ownMaterial, tint);

    protected override void OnEnable() => Runtime.Graphics.Register(this);

    protected override void OnDisable() => Runtime.Graphics.Unregister(this);

    private void Corners(out Vector2 p0, out Vector2 p1, out Vector2 p2, out Vector2 p3)
    {
        var s = sprite!;
        var size = drawSize ?? s.Size;
        var lo = -s.Pivot * size;
        var hi = lo + size;
        if (flipX)
        {
            (lo.X, hi.X) = (-lo.X, -hi.X);
        }

        if (flipY)
        {
            (lo.Y, hi.Y) = (-lo.Y, -hi.Y);
        }

        var m = Transform.LocalToWorld;
        p0 = Apply(m, lo.X, lo.Y);
        p1 = Apply(m, hi.X, lo.Y);
        p2 = Apply(m, hi.X, hi.Y);
        p3 = Apply(m, lo.X, hi.Y);
    }

    private static Vector2 Apply(in Matrix4x4 m, float x, float y) =>
        new(m.M11 * x + m.M21 * y + m.M41, m.M12 * x + m.M22 * y + m.M42);
}
