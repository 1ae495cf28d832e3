using System.Numerics;
using Corvane;
using Shardfall.Engine;

namespace Shardfall.Content.Play;

/// <summary>
/// A short effect taken from the effect pool: every time it is enabled it plays its frames once,
/// growing from <see cref="startScale"/> to <see cref="endScale"/> and blending from
/// <see cref="startColor"/> to <see cref="endColor"/> over <see cref="lifetime"/> seconds of game
/// time, then returns to the effect pool (or switches itself off when there is none). It runs on game
/// time, so a frozen game freezes it too.
/// </summary>
public sealed class FxBurst : Component
{
    /// <summary>Frames shown in order over the lifetime; empty keeps the renderer's sprite.</summary>
    public Sprite[] frames = Array.Empty<Sprite>();

    public float lifetime = 0.5f;

    public float startScale = 1f;

    public float endScale = 1f;

    public Color startColor = Color.White;

    public Color endColor = Color.White;

    /// <summary>Scale factor set by the spawner for this use (1 for the authored size).</summary>
    [NotAuthored]
    public float sizeFactor = 1f;

    private SpriteRenderer? body;
    private float age;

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
        Show(0f);
    }

    protected override void OnDisable() => sizeFactor = 1f;

    protected override void OnUpdate()
    {
        age += Time.DeltaTime;
        if (age >= lifetime)
        {
            Retire();
            return;
        }

        Show(age / lifetime);
    }

    private void Show(float t)
    {
        var scale = (startScale + (endScale - startScale) * t) * sizeFactor;
        Transform.LocalScale = new Vector3(scale, scale, 1f);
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

    private void Retire()
    {
        var pool = FXPool.Instance;
        if (pool != null && SceneObject.Layer == pool.Layer)
        {
            pool.Despawn(SceneObject);
        }
        else
        {
            SceneObject.SetActive(false);
        }
    }
}

/// <summary>Spawns the level's effects from the effect pool by template name.</summary>
public static class PlayFx
{
    public const string Explosion = "Explosion";
    public const string Spark = "Spark";
    public const string BombWave = "BombWave";
    public const string Flash = "Flash";

    /// <summary>
    /// Takes an effect from the pool and places it at <paramref name="position"/> (nearer the camera
    /// than what it covers), scaled by <paramref name="size"/>. Does nothing before the level has
    /// loaded or without an effect pool; a pool without that effect reports it once per call, as the
    /// pool does for any missing name.
    /// </summary>
    public static void Spawn(string name, Vector3 position, float size = 1f)
    {
        if (!Level.IsFinishedLoading)
        {
            return;
        }

        var pool = FXPool.Instance;
        var fx = pool?.Spawn(name);
        if (fx == null)
        {
            return;
        }

        fx.Transform.Position = new Vector3(position.X, position.Y, position.Z - 0.5f);
        var burst = fx.GetComponent<FxBurst>();
        if (burst != null)
        {
            burst.sizeFactor = size;
            var s = burst.startScale * size;
            fx.Transform.LocalScale = new Vector3(s, s, 1f);
        }
    }
}
