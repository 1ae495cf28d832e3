using System.Numerics;
using Shardfall.Engine;

namespace Shardfall.Content.Play;

/// <summary>The names of the level's pooled effects (the effect pool's keys).</summary>
public static class PlayFx
{
    public const string Explosion = "Explosion";
    public const string Flash = "Flash";
    public const string Spark = "Spark";
    public const string BombWave = "BombWave";
    public const string MuzzleFlash = "MuzzleFlash";
    public const string Sparkle = "Sparkle";
}

/// <summary>
/// The look of a short effect while it shows: its frames in order over <see cref="lifetime"/> seconds of
/// game time, growing from <see cref="startScale"/> to <see cref="endScale"/> times the scale it was
/// given when spawned, and blending from <see cref="startColor"/> to <see cref="endColor"/>. Retiring
/// the effect is its eliminator's job.
/// </summary>
public sealed class FxBurst : Component
{
    public Sprite[] frames = Array.Empty<Sprite>();

    public float lifetime = 0.5f;

    public float startScale = 1f;

    public float endScale = 1f;

    public Color startColor = Color.White;

    public Color endColor = Color.White;

    private SpriteRenderer? body;
    private float age;
    private Vector3 baseScale = Vector3.One;
    private bool started;

    protected override void OnValidate()
    {
        if (lifetime <= 0f)
        {
            lifetime = 0.5f;
        }
    }

    protected override void OnCreate() => body = GetComponent<SpriteRenderer>();

    protected override void OnEnable()
    {
        age = 0f;
        started = false;
    }

    protected override void OnUpdate()
    {
        if (!started)
        {
            started = true;
            baseScale = Transform.LocalScale;
        }
        else
        {
            age += Time.DeltaTime;
        }

        var t = Math.Clamp(age / lifetime, 0f, 1f);
        var k = startScale + (endScale - startScale) * t;
        Transform.LocalScale = new Vector3(baseScale.X * k, baseScale.Y * k, baseScale.Z);
        if (body == null)
        {
            return;
        }

        body.color = Color.Lerp(startColor, endColor, t);
        if (frames.Length > 0)
        {
            body.sprite = frames[Math.Min(frames.Length - 1, (int)(t * frames.Length))];
        }
    }
}

/// <summary>
/// The ship blinks while it is invincible: its renderers' material alpha drops every other half
/// period. It works through the material tint, so the ship's hit flash (its sprite colour) is untouched.
/// </summary>
public sealed class InvincibilityBlink : Component
{
    public SpriteRenderer[] renderers = Array.Empty<SpriteRenderer>();

    public float blinkPeriod = 0.12f;

    private Corvane.Player? player;
    private bool hidden;

    protected override void OnCreate() => player = GetComponent<Corvane.Player>();

    protected override void OnDisable() => Show(false);

    protected override void OnUpdate()
    {
        if (player == null)
        {
            return;
        }

        Show(player.IsInvincible && (int)(Time.Time / (blinkPeriod * 0.5f)) % 2 == 1);
    }

    private void Show(bool dim)
    {
        if (dim == hidden)
        {
            return;
        }

        hidden = dim;
        foreach (var r in renderers)
        {
            r?.SetMaterialColor(dim ? Color.White.WithAlpha(0.25f) : Color.White);
        }
    }
}

/// <summary>Makes an engine flame flicker: its length jumps between two bounds a few times a second.</summary>
public sealed class Flicker : Component
{
    public float minLength = 0.75f;

    public float maxLength = 1.25f;

    public float interval = 0.05f;

    private float nextChange;

    protected override void OnUpdate()
    {
        var now = Time.Time;
        if (now < nextChange)
        {
            return;
        }

        nextChange = now + interval;
        var s = Transform.LocalScale;
        Transform.LocalScale = new Vector3(s.X, Random.Range(minLength, maxLength), s.Z);
    }
}
