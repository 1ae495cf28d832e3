/*
 * Holds the behaviours that bring the demo scene to life, each configured through public fields
 * that DemoScene fills in. Movement is scaled by Time.DeltaTime, so speeds are in units per second
 * whatever the frame rate. ShardSpawner clones a template and randomises the Faller on the copy,
 * which later destroys its own object. DemoHud polls the running totals of ShardSpawner and
 * ContactFlash, so neither of those needs to know about the display.
 */
using System.Collections;
using System.Numerics;
using Shardfall.Engine;

namespace Shardfall.Content.Demo;

/// <summary>The player's ship: steered by the "Horizontal" and "Vertical" axes, kept inside the field.</summary>
public sealed class DemoShip : Component
{
    public float speed = 7f;
    public Vector2 fieldHalfSize = new(4.5f, 9.3f);
    public SpriteRenderer? flame;

    protected override void OnUpdate()
    {
        var move = new Vector2(Input.GetAxis("Horizontal"), Input.GetAxis("Vertical"));
        // Only input longer than 1 is shortened: a diagonal (1, 1) becomes about (0.71, 0.71), so
        // the ship keeps its speed of 7 instead of reaching 9.9, while a half-pressed axis still
        // gives a slower move.
        if (move.LengthSquared() > 1f)
        {
            move = Vector2.Normalize(move);
        }

        var p = Transform.Position;
        var next = new Vector2(p.X, p.Y) + move * speed * Time.DeltaTime;
        next = Vector2.Clamp(next, -fieldHalfSize, fieldHalfSize);
        Transform.Position = new Vector3(next, p.Z);
        // The roll follows the input and not the distance moved, so the ship still tilts, by up to
        // 12 degrees, while it pushes against the edge of the field.
        Transform.RotationZ = -move.X * 12f;

        if (flame != null)
        {
            // Flicker the exhaust, and stretch it when thrusting forward.
            var flicker = 0.75f + 0.25f * MathF.Sin(Time.Time * 40f);
            // The sine swings the alpha between 0.5 and 1, so the flame never goes out completely.
            flame.color = new Color(1f, 0.95f, 0.7f, flicker);
            // This replaces the whole scale each frame: 1.8 times as long at full forward input,
            // normal length when idle or reversing. A size set through the scale elsewhere would
            // be lost, so use drawSize for that.
            flame.Transform.LocalScale = new Vector3(1f, 1f + MathF.Max(0f, move.Y) * 0.8f, 1f);
        }
    }
}

/// <summary>Moves in a straight line and bounces off the edges of the field.</summary>
public sealed class Bouncer : Component
{
    public Vector2 velocity = new(2f, 1.5f);
    public Vector2 fieldHalfSize = new(4.5f, 9.5f);
    public float spin;

    protected override void OnUpdate()
    {
        var p = Transform.Position;
        var next = new Vector2(p.X, p.Y) + velocity * Time.DeltaTime;
        // Reversing and clamping belong together. At x 4.49 with velocity 2 and a step of 0.02 s,
        // next.X is 4.53, so velocity becomes -2 and x is set to 4.5; the next step gives 4.46.
        // Without the clamp, an object left outside after a shorter step would flip again and
        // stick at the edge.
        if (MathF.Abs(next.X) > fieldHalfSize.X)
        {
            velocity.X = -velocity.X;
            next.X = Math.Clamp(next.X, -fieldHalfSize.X, fieldHalfSize.X);
        }

        if (MathF.Abs(next.Y) > fieldHalfSize.Y)
        {
            velocity.Y = -velocity.Y;
            next.Y = Math.Clamp(next.Y, -fieldHalfSize.Y, fieldHalfSize.Y);
        }

        Transform.Position = new Vector3(next, p.Z);
        if (spin != 0f)
        {
            Transform.RotationZ += spin * Time.DeltaTime;
        }
    }
}

/// <summary>Tints its renderer while any trigger touches its object and counts every contact that begins.</summary>
public sealed class ContactFlash : Component
{
    public SpriteRenderer? target;
    public Color idleColor = Color.White;
    public Color touchedColor = Color.White;

    /// <summary>
    /// A count and not a flag, because several triggers can overlap at once: with two touching, the
    /// first exit leaves 1 and the tint stays.
    /// </summary>
    private int touching;

    /// <summary>Contacts begun so far.</summary>
    public int Contacts { get; private set; }

    /// <summary>Contacts going on now.</summary>
    public int Touching => touching;

    /// <summary>
    /// Paints once before any contact, so the renderer starts in idleColor even if it was set up
    /// with another colour.
    /// </summary>
    protected override void OnStart() => Paint();

    protected override void OnTriggerEnter(Collider2D other)
    {
        touching++;
        Contacts++;
        Paint();
    }

    protected override void OnTriggerExit(Collider2D other)
    {
        // Held at zero so that an exit without a counted enter cannot push the count negative and
        // hide the next contact's tint.
        touching = Math.Max(0, touching - 1);
        Paint();
    }

    private void Paint()
    {
        if (target != null)
        {
            target.color = touching > 0 ? touchedColor : idleColor;
        }
    }
}

/// <summary>Drifts down at a steady speed, turning; destroys itself below the field.</summary>
public sealed class Faller : Component
{
    public float speed = 3f;
    public float spin = 90f;
    public float bottom = -11.5f;

    protected override void OnUpdate()
    {
        var p = Transform.Position;
        p.Y -= speed * Time.DeltaTime;
        Transform.Position = p;
        Transform.RotationZ += spin * Time.DeltaTime;
        if (p.Y < bottom)
        {
            Destroy(SceneObject);
        }
    }
}

/// <summary>Clones its template at a random spot above the field once a second.</summary>
public sealed class ShardSpawner : Component
{
    public SceneObject? template;
    public float interval = 1f;
    public float top = 11f;
    public float halfWidth = 4.2f;

    private WaitSeconds? wait;

    /// <summary>Shards spawned so far.</summary>
    public int Spawned { get; private set; }

    protected override void OnStart()
    {
        // One wait object is made here and yielded on every round, so changing interval after the
        // start has no effect.
        wait = new WaitSeconds(interval);
        StartRoutine(Spawn());
    }

    private IEnumerator Spawn()
    {
        while (true)
        {
            // Waiting comes first in the loop, so the first shard appears after one full interval,
            // and the continue below still passes through a wait instead of spinning forever
            // within one frame.
            yield return wait;
            if (template == null)
            {
                continue;
            }

            var x = Random.Range(-halfWidth, halfWidth);
            var shard = Clone(template, new Vector3(x, top, 0f), Rotations.AboutZ(Random.Range(0f, 360f)));
            var faller = shard.GetComponent<Faller>();
            if (faller != null)
            {
                // Overrides the template's values on this copy alone. With a drop from 11 to
                // -11.5, a shard lives between 5 seconds at speed 4.5 and about 11 seconds at
                // speed 2, which limits how many exist at once.
                faller.speed = Random.Range(2f, 4.5f);
                faller.spin = Random.Range(-120f, 120f);
            }

            Spawned++;
        }
    }
}

/// <summary>A scrolling field of stars and the field's frame, drawn straight into the draw list.</summary>
public sealed class Starfield : Component, IDrawable
{
    public int count = 90;
    public Vector2 halfSize = new(5f, 10f);
    public float speed = 1.5f;
    public float z = 5f;
    public Color frameStart = Color.FromHex("#3a5cff").WithAlpha(0.8f);
    public Color frameEnd = Color.FromHex("#ff5c7c").WithAlpha(0.8f);

    /// <summary>
    /// X and Y are field coordinates; Z is not a position but a nearness factor from 0.2 to 1 that
    /// scales a star's speed, size and brightness together. The array is sized once from count in
    /// OnCreate.
    /// </summary>
    private Vector3[] stars = Array.Empty<Vector3>();
    private readonly Vector2[] frame = new Vector2[4];

    protected override void OnCreate()
    {
        stars = new Vector3[count];
        for (var i = 0; i < count; i++)
        {
            stars[i] = new Vector3(Random.Range(-halfSize.X, halfSize.X), Random.Range(-halfSize.Y, halfSize.Y), Random.Range(0.2f, 1f));
        }
    }

    protected override void OnEnable() => Runtime.Graphics.Register(this);

    protected override void OnDisable() => Runtime.Graphics.Unregister(this);

    protected override void OnUpdate()
    {
        for (var i = 0; i < stars.Length; i++)
        {
            ref var s = ref stars[i];
            s.Y -= speed * s.Z * Time.DeltaTime;
            if (s.Y < -halfSize.Y)
            {
                // Adding the full height instead of jumping to the top keeps the overshoot: with a
                // half height of 10, -10.02 becomes 9.98. The new x stops the same pattern from
                // repeating on each pass.
                s.Y += 2f * halfSize.Y;
                s.X = Random.Range(-halfSize.X, halfSize.X);
            }
        }
    }

    void IDrawable.Draw(DrawList list, Camera camera)
    {
        for (var i = 0; i < stars.Length; i++)
        {
            var s = stars[i];
            // Far stars (0.2) are 0.056 wide with shade 0.48, near ones (1) 0.12 wide with shade
            // 1.
            var size = 0.04f + 0.08f * s.Z;
            var shade = 0.35f + 0.65f * s.Z;
            list.AddRect(new Rect(s.X - size * 0.5f, s.Y - size * 0.5f, size, size), new Color(shade * 0.8f, shade * 0.9f, shade, 1f), z, 0);
        }

        // The inset exceeds half the 0.06 line width, so the frame lies wholly inside the field.
        // Its z is one less than that of the stars, which puts it nearer the demo's camera at z
        // -10.
        var inset = 0.08f;
        frame[0] = new Vector2(-halfSize.X + inset, -halfSize.Y + inset);
        frame[1] = new Vector2(halfSize.X - inset, -halfSize.Y + inset);
        frame[2] = new Vector2(halfSize.X - inset, halfSize.Y - inset);
        frame[3] = new Vector2(-halfSize.X + inset, halfSize.Y - inset);
        list.AddPolyline(frame, 0.06f, frameStart, frameEnd, z - 1f, 0, closed: true);
    }
}

/// <summary>Shows the spawner's and the ship's counters; the label text is rebuilt only when a number changes.</summary>
public sealed class DemoHud : Component
{
    public Text? label;
    public ShardSpawner? spawner;
    public ContactFlash? ship;

    /// <summary>
    /// No real count is -1, so the first update with a label always writes the text, even when both
    /// counters are 0.
    /// </summary>
    private int shownSpawned = -1;
    private int shownHits = -1;

    protected override void OnUpdate()
    {
        if (label == null)
        {
            return;
        }

        var spawned = spawner?.Spawned ?? 0;
        var hits = ship?.Contacts ?? 0;
        if (spawned != shownSpawned || hits != shownHits)
        {
            shownSpawned = spawned;
            shownHits = hits;
            label.text = $"SHARDS {spawned}   HITS {hits}";
        }
    }
}
