using System.Numerics;

namespace Shardfall.Engine;

/// <summary>
/// A glowing straight beam from the object's position along its up vector (its forward vector when up
/// points into the depth axis), <see cref="maxLength"/> world units long unless a collider on the layers
/// of <see cref="collidesWith"/> stops it first. The length and what it hit are worked out after the
/// frame's movement (<c>OnLateUpdate</c>), when the beam becomes enabled, and on <see cref="Refresh"/>.
/// It is drawn as a soft glow under a bright core, both gently pulsing, with a flare where it ends.
/// </summary>
public sealed class Beam : Component, IDrawable
{
    private static readonly Lazy<Texture> Profile = new(BuildProfile);
    private static readonly Lazy<Sprite> Flare = new(() => Sprites.GlowDot("BeamFlare", 32, Color.White, 2f, 32f));

    public float maxLength = 10f;
    public int collidesWith = LayerMask.None;
    public float width = 0.12f;
    public Color color = new(0.85f, 0.97f, 1f, 1f);
    public float glowWidth = 0.55f;
    public Color glowColor = new(0.3f, 0.75f, 1f, 0.6f);

    /// <summary>Relative swing of the widths (0 steady).</summary>
    public float pulseAmount = 0.15f;

    /// <summary>Pulses per second.</summary>
    public float pulseRate = 3f;

    public bool showFlare = true;
    public int sortingOrder;

    private float length;
    private Vector2 start;
    private Vector2 direction = Vector2.UnitY;
    private RaycastHit2D hit;

    /// <summary>The drawn length: <see cref="maxLength"/>, or the distance to the first collider in the way.</summary>
    public float CurrentLength => length;

    /// <summary>The object whose collider stopped the beam, or null when it runs its full length.</summary>
    public SceneObject? HitObject => hit.SceneObject;

    public Collider2D? HitCollider => hit.Collider;

    /// <summary>Where the beam starts, in world units.</summary>
    public Vector2 Start => start;

    /// <summary>Where the beam ends, in world units.</summary>
    public Vector2 End => start + direction * length;

    /// <summary>The unit direction of the beam (zero when the object points into the depth axis both ways).</summary>
    public Vector2 Direction => direction;

    /// <summary>Works out the beam's direction, length and hit from the transform and the colliders now.</summary>
    public void Refresh()
    {
        var p = Transform.Position;
        start = new Vector2(p.X, p.Y);
        direction = PlanarDirection();
        hit = default;
        var max = float.IsFinite(maxLength) ? MathF.Max(0f, maxLength) : 0f;
        if (direction == Vector2.Zero)
        {
            length = 0f;
            return;
        }

        if (collidesWith != 0 && Physics.Raycast(start, direction, max, collidesWith, out var found))
        {
            hit = found;
            length = found.Distance;
            return;
        }

        length = max;
    }

    protected override void OnEnable()
    {
        Runtime.Graphics.Register(this);
        Refresh();
    }

    protected override void OnDisable() => Runtime.Graphics.Unregister(this);

    protected override void OnLateUpdate() => Refresh();

    void IDrawable.Draw(DrawList list, Camera camera)
    {
        if (!(length > 1e-4f))
        {
            return;
        }

        var z = Transform.Position.Z;
        var end = End;
        var pulse = 1f + pulseAmount * MathF.Sin(Time.Time * pulseRate * MathF.Tau);
        var side = new Vector2(-direction.Y, direction.X);
        var texture = Profile.Value;
        Strip(list, texture, end, side, glowWidth * pulse, glowColor, z);
        Strip(list, texture, end, side, width * (2f - pulse), color, z);
        if (showFlare)
        {
            var flare = Flare.Value;
            var r = MathF.Max(glowWidth, width) * pulse;
            list.AddQuad(flare.Texture, end + new Vector2(-r, -r), end + new Vector2(r, -r), end + new Vector2(r, r), end + new Vector2(-r, r),
                flare.Uv, glowColor, z, sortingOrder);
        }
    }

    private void Strip(DrawList list, Texture texture, Vector2 end, Vector2 side, float w, Color c, float z)
    {
        if (!(w > 0f))
        {
            return;
        }

        var o = side * (w * 0.5f);
        list.AddQuad(texture, start - o, end - o, end + o, start + o, Rect.Unit, c, z, sortingOrder);
    }

    private Vector2 PlanarDirection()
    {
        var up = Transform.Up;
        var d = new Vector2(up.X, up.Y);
        if (d.LengthSquared() < 1e-6f)
        {
            var forward = Transform.Forward;
            d = new Vector2(forward.X, forward.Y);
        }

        return d.LengthSquared() < 1e-6f ? Vector2.Zero : Vector2.Normalize(d);
    }

    /// <summary>One column whose alpha peaks in the middle row: across the strip it fades out to both edges.</summary>
    private static Texture BuildProfile()
    {
        const int Rows = 32;
        var texture = new Texture("BeamProfile", 1, Rows, TextureFilter.Bilinear);
        for (var y = 0; y < Rows; y++)
        {
            var t = (y + 0.5f) / Rows * 2f - 1f;
            var a = MathF.Pow(MathF.Max(0f, 1f - t * t), 1.5f);
            texture.Pixels[y] = new Color(1f, 1f, 1f, a);
        }

        texture.Apply();
        return texture;
    }
}
