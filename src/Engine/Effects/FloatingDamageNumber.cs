using System.Numerics;

namespace Shardfall.Engine;

/// <summary>
/// A short-lived label in the world, such as the damage a hit dealt: it pops in, rises
/// <see cref="riseDistance"/> world units over <see cref="lifetime"/> seconds of scaled time (easing out),
/// fades out over the last <see cref="fadeOut"/> part of its life and then destroys its object. The text
/// is drawn with the UI bitmap font as world-space glyph quads <see cref="fontSize"/> world units tall,
/// centred on the object, over a dark shadow so it reads on any background.
/// </summary>
public sealed class FloatingDamageNumber : Component, IDrawable
{
    public string text = "";
    public Color color = Color.White;
    public Color shadowColor = new(0f, 0f, 0f, 0.75f);
    public float fontSize = 0.5f;
    public float lifetime = 0.9f;
    public float riseDistance = 1.2f;

    /// <summary>Share (0..1) of the lifetime at the end during which the label fades.</summary>
    public float fadeOut = 0.5f;

    /// <summary>Scale at the start of the pop-in (1 for none), settling to 1 over the first tenth of the life.</summary>
    public float popScale = 1.35f;

    public int sortingOrder = 100;

    /// <summary>
    /// When set, the label deactivates its object at the end of its life instead of destroying it, so a
    /// pool can <see cref="Show"/> it again.
    /// </summary>
    public bool reusable;

    private float age;
    private Vector3 origin;
    private bool expired;

    /// <summary>
    /// Clones <paramref name="template"/>'s object at <paramref name="worldPosition"/> showing <paramref name="text"/>
    /// in <paramref name="color"/>, and returns the new label.
    /// </summary>
    public static FloatingDamageNumber Spawn(FloatingDamageNumber template, Vector3 worldPosition, string text, Color color)
    {
        ArgumentNullException.ThrowIfNull(template);
        var label = template.Runtime.Clone(template, worldPosition, Quaternion.Identity);
        label.text = text ?? "";
        label.color = color;
        label.origin = worldPosition;
        return label;
    }

    /// <summary>Shows the label again from the start of its life at <paramref name="worldPosition"/>, showing <paramref name="text"/> in <paramref name="color"/>.</summary>
    public void Show(Vector3 worldPosition, string text, Color color)
    {
        this.text = text ?? "";
        this.color = color;
        Transform.Position = worldPosition;
        origin = worldPosition;
        age = 0f;
        expired = false;
        if (!SceneObject.ActiveSelf)
        {
            SceneObject.SetActive(true);
        }
    }

    /// <summary>Seconds since the label appeared.</summary>
    public float Age => age;

    /// <summary>The label's opacity now (1 until the fade starts, 0 at the end).</summary>
    public float Opacity
    {
        get
        {
            var life = MathF.Max(lifetime, 1e-4f);
            var fade = Math.Clamp(fadeOut, 0f, 1f) * life;
            if (fade <= 0f)
            {
                return age < life ? 1f : 0f;
            }

            return Math.Clamp((life - age) / fade, 0f, 1f);
        }
    }

    protected override void OnEnable()
    {
        age = 0f;
        expired = false;
        origin = Transform.Position;
        Runtime.Graphics.Register(this);
    }

    protected override void OnDisable() => Runtime.Graphics.Unregister(this);

    protected override void OnUpdate()
    {
        if (expired)
        {
            return;
        }

        age += Time.DeltaTime;
        var life = MathF.Max(lifetime, 1e-4f);
        var t = Math.Clamp(age / life, 0f, 1f);
        var rise = 1f - (1f - t) * (1f - t);
        Transform.Position = origin + new Vector3(0f, riseDistance * rise, 0f);
        if (age >= life)
        {
            expired = true;
            if (reusable)
            {
                SceneObject.SetActive(false);
            }
            else
            {
                Runtime.Destroy(SceneObject);
            }
        }
    }

    void IDrawable.Draw(DrawList list, Camera camera)
    {
        var s = text;
        var alpha = Opacity;
        if (string.IsNullOrEmpty(s) || alpha <= 0f)
        {
            return;
        }

        var life = MathF.Max(lifetime, 1e-4f);
        var pop = Math.Clamp(age / (0.1f * life), 0f, 1f);
        var scale = popScale + (1f - popScale) * pop;
        var height = fontSize * scale;
        var advance = BitmapFont.Advance(height);
        var p = Transform.Position;
        var z = p.Z;
        var left = p.X - advance * s.Length * 0.5f;
        var top = p.Y + height * 0.5f;
        var shadow = height * 0.09f;
        var font = BitmapFont.Default;
        DrawRun(list, font, s, left + shadow, top - shadow, height, advance, shadowColor.WithAlpha(shadowColor.a * alpha), z);
        DrawRun(list, font, s, left, top, height, advance, color.WithAlpha(color.a * alpha), z);
    }

    private void DrawRun(DrawList list, BitmapFont font, string s, float left, float top, float height, float advance, Color c, float z)
    {
        var bottom = top - height;
        for (var i = 0; i < s.Length; i++)
        {
            var ch = s[i];
            if (!font.HasInk(ch))
            {
                continue;
            }

            var x0 = left + i * advance;
            var x1 = x0 + advance;
            list.AddQuad(font.Atlas, new Vector2(x0, bottom), new Vector2(x1, bottom), new Vector2(x1, top), new Vector2(x0, top),
                font.GlyphUv(ch), c, z, sortingOrder);
        }
    }
}
