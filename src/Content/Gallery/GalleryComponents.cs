using System.Numerics;
using Shardfall.Engine;

namespace Shardfall.Content.Gallery;

/// <summary>Keeps a line renderer on a travelling sine wave between two x positions.</summary>
public sealed class SineLine : Component
{
    public LineRenderer? line;
    public float fromX = -5f;
    public float toX = -1f;
    public float amplitude = 0.5f;
    public float wavelength = 2f;
    public float speed = 2f;
    public int points = 48;

    protected override void OnUpdate()
    {
        if (line == null)
        {
            return;
        }

        line.positionCount = points;
        var y = Transform.Position.Y;
        var phase = Time.Time * speed;
        for (var i = 0; i < points; i++)
        {
            var x = fromX + (toX - fromX) * i / (points - 1f);
            line.SetPosition(i, new Vector3(x, y + amplitude * MathF.Sin(x * MathF.Tau / wavelength - phase), 0f));
        }
    }
}

/// <summary>Moves its object round a circle, so a trail renderer on it draws a ring.</summary>
public sealed class Orbiter : Component
{
    public Vector2 centre;
    public float radius = 1f;
    public float degreesPerSecond = 180f;

    protected override void OnUpdate()
    {
        var a = Time.Time * degreesPerSecond * MathF.PI / 180f;
        Transform.Position = new Vector3(centre + radius * new Vector2(MathF.Cos(a), MathF.Sin(a)), Transform.Position.Z);
    }
}

/// <summary>
/// Listens to a particle stream's collisions: each hit throws sparks from the spark system at the hit
/// point, and every few hits a floating damage number rises there.
/// </summary>
public sealed class SparksOnHit : Component
{
    public ParticleSystem? stream;
    public ParticleSystem? sparks;
    public FloatingDamageNumber? numberTemplate;
    public int sparksPerHit = 5;
    public int hitsPerNumber = 9;

    private int hits;

    /// <summary>Collisions heard so far.</summary>
    public int Hits => hits;

    protected override void OnEnable()
    {
        if (stream != null)
        {
            stream.Collided += OnHit;
        }
    }

    protected override void OnDisable()
    {
        if (stream != null)
        {
            stream.Collided -= OnHit;
        }
    }

    private void OnHit(ParticleCollision hit)
    {
        hits++;
        var at = new Vector2(hit.Position.X, hit.Position.Y);
        sparks?.Emit(new ParticleEmitParams { position = at }, sparksPerHit);
        if (numberTemplate != null && hits % hitsPerNumber == 0)
        {
            var value = Random.Range(8, 60);
            var colour = value >= 45 ? Color.FromHex("#ff5c7c") : Color.FromHex("#ffe066");
            FloatingDamageNumber.Spawn(numberTemplate, new Vector3(at.X - 0.9f, at.Y - 0.3f, -1f), value.ToString(System.Globalization.CultureInfo.InvariantCulture), colour);
        }
    }
}

/// <summary>Writes a live description into a label each frame (slider value, click count, beam state).</summary>
public sealed class LiveLabel : Component
{
    public Text? label;
    public Func<string>? read;

    private string last = "";

    protected override void OnLateUpdate()
    {
        if (label == null || read == null)
        {
            return;
        }

        var value = read();
        if (value != last)
        {
            last = value;
            label.text = value;
        }
    }
}

/// <summary>Replays a UI particle effect every <see cref="interval"/> seconds.</summary>
public sealed class RepeatEffect : Component
{
    public UiParticleEffect? effect;
    public float interval = 2.5f;

    private float wait;

    protected override void OnUpdate()
    {
        wait -= Time.DeltaTime;
        if (effect == null || wait > 0f)
        {
            return;
        }

        wait = interval;
        effect.Stop();
        effect.Play();
    }
}
