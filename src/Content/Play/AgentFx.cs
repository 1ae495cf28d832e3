using Corvane;
using Shardfall.Engine;

namespace Shardfall.Content.Play;

/// <summary>
/// Looks of an enemy: a white flash of its sprite on every hit that lands, and an explosion from the
/// effect pool when it is eliminated (not when it merely leaves the field). Subscribes once, on
/// creation, so a pooled enemy keeps its listeners across every reuse.
/// </summary>
public sealed class EnemyFx : Component
{
    /// <summary>The enemy's sprite, flashed on hits.</summary>
    public SpriteRenderer? body;

    /// <summary>Size of the explosion relative to the authored effect.</summary>
    public float explosionSize = 1f;

    public Color hitColor = new(1f, 0.55f, 0.55f, 1f);

    public float hitFlashSeconds = 0.06f;

    private float flashEndsAt = float.NegativeInfinity;
    private bool isFlashing;

    protected override void OnCreate()
    {
        var enemy = GetComponent<Enemy>();
        if (enemy == null)
        {
            return;
        }

        enemy.Subscribe(OnEliminated, AgentEvent.Elimination);
        enemy.Subscribe(OnHit, AgentEvent.TakeHit);
    }

    protected override void OnDisable()
    {
        isFlashing = false;
        if (body != null)
        {
            body.color = Color.White;
        }
    }

    protected override void OnUpdate()
    {
        if (isFlashing && Time.Time >= flashEndsAt)
        {
            isFlashing = false;
            if (body != null)
            {
                body.color = Color.White;
            }
        }
    }

    private void OnHit(Corvane.EventArgs? args)
    {
        if (body == null)
        {
            return;
        }

        body.color = hitColor;
        isFlashing = true;
        flashEndsAt = Time.Time + hitFlashSeconds;
    }

    private void OnEliminated(Corvane.EventArgs? args)
    {
        PlayFx.Spawn(PlayFx.Explosion, Transform.Position, explosionSize);
        PlayFx.Spawn(PlayFx.Flash, Transform.Position, explosionSize);
    }
}

/// <summary>
/// Looks of the player's ship: it blinks while invincible, flashes red and shakes the camera on a hit,
/// sends a shock wave when a bomb goes off and bursts into a large explosion when it is destroyed.
/// </summary>
public sealed class ShipFx : Component
{
    public SpriteRenderer? body;

    /// <summary>Children hidden together with the ship's body while it blinks.</summary>
    public SpriteRenderer? exhaust;

    public Color hitColor = new(1f, 0.35f, 0.35f, 1f);

    public float blinkPeriod = 0.12f;

    private Player? player;
    private float hitEndsAt = float.NegativeInfinity;

    protected override void OnCreate()
    {
        player = GetComponent<Player>();
        if (player == null)
        {
            return;
        }

        player.Subscribe(OnHit, AgentEvent.TakeHit);
        player.Subscribe(OnEliminated, AgentEvent.Elimination);
        player.Subscribe(OnBomb, AgentEvent.FiringBomb);
    }

    protected override void OnUpdate()
    {
        if (player == null || body == null)
        {
            return;
        }

        var now = Time.Time;
        var hidden = player.IsInvincible && (int)(now / (blinkPeriod * 0.5f)) % 2 == 1;
        var tint = now < hitEndsAt ? hitColor : Color.White;
        body.color = hidden ? tint.WithAlpha(0.25f) : tint;
        if (exhaust != null)
        {
            exhaust.color = hidden ? Color.White.WithAlpha(0.25f) : Color.White;
        }
    }

    private void OnHit(Corvane.EventArgs? args)
    {
        hitEndsAt = Time.Time + 0.1f;
        LevelCamera.Instance?.ShakeCamera();
    }

    private void OnEliminated(Corvane.EventArgs? args)
    {
        PlayFx.Spawn(PlayFx.Explosion, Transform.Position, 2.2f);
        PlayFx.Spawn(PlayFx.Flash, Transform.Position, 3f);
        LevelCamera.Instance?.ShakeCamera();
    }

    private void OnBomb(Corvane.EventArgs? args) => PlayFx.Spawn(PlayFx.BombWave, Transform.Position);
}

/// <summary>A spark from the effect pool where a munition hits (its hit event; leaving the field raises none).</summary>
public sealed class MunitionHitFx : Component
{
    public float sparkSize = 1f;

    protected override void OnCreate()
    {
        var munition = GetComponent<Munition>();
        if (munition != null)
        {
            munition.OnHit += OnMunitionHit;
        }
    }

    private void OnMunitionHit(Corvane.EventArgs? args) => PlayFx.Spawn(PlayFx.Spark, Transform.Position, sparkSize);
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
        Transform.LocalScale = new System.Numerics.Vector3(s.X, Random.Range(minLength, maxLength), s.Z);
    }
}
