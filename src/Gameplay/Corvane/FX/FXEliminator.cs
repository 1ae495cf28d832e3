using System.Numerics;
using Shardfall.Engine;

namespace Corvane;

/// <summary>How an effect object is retired.</summary>
public enum EliminationOption
{
    /// <summary>Back to the effect pool.</summary>
    Despawn = 0,

    /// <summary>Destroyed.</summary>
    Destroy = 1,
}

/// <summary>
/// Retires its effect object <see cref="waitTime"/> seconds of game time after each activation: back to
/// the effect pool, or destroyed. An effect that belongs to the effect pool is always despawned, even
/// when authored to be destroyed, so a pooled effect never destroys itself while it waits in the pool.
/// With <see cref="isParentedToTreadmill"/> the effect scrolls with the ground while it shows.
/// </summary>
public class FXEliminator : Component
{
    public EliminationOption eliminationOption;

    public float waitTime = 1f;

    public bool isParentedToTreadmill;

    private float retireAt = float.PositiveInfinity;

    /// <summary>Seconds the effect stays before it is retired.</summary>
    protected virtual float LifeTime => waitTime;

    protected override void OnEnable()
    {
        Eliminate();
        if (!isParentedToTreadmill || !Level.IsFinishedLoading)
        {
            return;
        }

        var ground = Treadmill.Instance?.GroundEnemiesOnTreadmillHierarchy;
        if (ground != null)
        {
            Transform.SetParent(ground, true);
        }
    }

    protected override void OnDisable()
    {
        retireAt = float.PositiveInfinity;
        if (isParentedToTreadmill && Level.IsFinishedLoading)
        {
            Transform.Position = Vector3.Zero;
        }
    }

    protected override void OnUpdate()
    {
        if (Time.Time >= retireAt)
        {
            retireAt = float.PositiveInfinity;
            Retire();
        }
    }

    /// <summary>Starts the retirement timer (an earlier one that runs out first still wins).</summary>
    public virtual void Eliminate()
    {
        var due = Time.Time + LifeTime;
        if (due < retireAt)
        {
            retireAt = due;
        }
    }

    /// <summary>True when the effect pool holds this object's name: the object is one of its clones.</summary>
    protected bool IsPooled
    {
        get
        {
            var pool = FXPool.Instance;
            return pool != null && SceneObject.Layer == pool.Layer && pool.GoQueueByName.ContainsKey(SceneObject.Name);
        }
    }

    private void Retire()
    {
        if (IsPooled)
        {
            FXPool.Instance!.Despawn(SceneObject);
            return;
        }

        if (eliminationOption == EliminationOption.Destroy || FXPool.Instance == null)
        {
            DestroyAfterPlay();
            return;
        }

        SceneObject.SetActive(false);
    }

    public virtual void DestroyAfterPlay() => Destroy(SceneObject);
}

/// <summary>
/// An eliminator for an animated effect: the animator and renderer stay off for
/// <see cref="startDelayTime"/>, then play; the effect is retired <see cref="playTime"/> after it was
/// enabled (the clip's length unless the wait time is used instead).
/// </summary>
public sealed class AnimatedFXEliminator : FXEliminator
{
    public bool isUsingWaitTimeInsteadOfClipTime;

    public float startDelayTime;

    [NotAuthored]
    public float playTime;

    [NotAuthored]
    public SpriteAnimator? animator;

    [NotAuthored]
    public SpriteRenderer? targetRenderer;

    private float showAt = float.PositiveInfinity;
    private bool ready;

    protected override float LifeTime => playTime;

    protected override void OnCreate()
    {
        animator = GetComponent<SpriteAnimator>();
        targetRenderer = GetComponent<SpriteRenderer>();
        if (animator == null)
        {
            Logger.Print("AnimatedFXEliminator: " + Name + " Can't find animator to cache.");
        }

        if (targetRenderer == null)
        {
            Logger.Print("AnimatedFXEliminator: " + Name + " Can't find a renderer to cache.");
            return;
        }

        if (animator == null)
        {
            return;
        }

        animator.Enabled = false;
        targetRenderer.Enabled = false;
        playTime = isUsingWaitTimeInsteadOfClipTime && waitTime > 0f ? waitTime : animator.GetCurrentStateLength();
        ready = true;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        showAt = Time.Time + startDelayTime;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        showAt = float.PositiveInfinity;
        if (ready)
        {
            animator!.Enabled = false;
            targetRenderer!.Enabled = false;
        }
    }

    protected override void OnUpdate()
    {
        if (Time.Time >= showAt)
        {
            showAt = float.PositiveInfinity;
            if (ready)
            {
                animator!.Enabled = true;
                targetRenderer!.Enabled = true;
            }

            Eliminate();
        }

        base.OnUpdate();
    }
}

/// <summary>Clears the trail of its object whenever the object is switched off (pooled objects reused elsewhere leave no streak).</summary>
public sealed class TrailRendererReset : Component
{
    [NotAuthored]
    public TrailRenderer? tr;

    protected override void OnCreate() => tr = GetComponent<TrailRenderer>();

    protected override void OnDisable() => tr?.Clear();
}

/// <summary>
/// Plays the particle system of its object <see cref="delay"/> milliseconds of real time after every
/// activation, whatever the time scale, so a pooled effect plays on each use.
/// </summary>
public sealed class StartParticleSystem : Component
{
    public int delay;

    private float playAt = float.PositiveInfinity;

    protected override void OnEnable() => playAt = Time.UnscaledTime + delay / 1000f;

    protected override void OnDisable() => playAt = float.PositiveInfinity;

    protected override void OnUpdate()
    {
        if (Time.UnscaledTime < playAt)
        {
            return;
        }

        playAt = float.PositiveInfinity;
        var system = GetComponent<ParticleSystem>();
        if (system != null)
        {
            system.Stop(clear: true);
            system.Play();
        }
    }
}

/// <summary>
/// The burst of a boss part: <see cref="Push"/> puts the object on a random point of the circle of
/// <see cref="radius"/> around its parent, kicks its body outward, and 1.5 s of real time later makes
/// the body kinematic again and lets its magnet mover take over.
/// </summary>
public sealed class TakeParentPos : Component
{
    public const float PushImpulse = 0.1f;
    public const float SettleSeconds = 1.5f;

    public SceneObject? parent;

    public float radius = 1f;

    [NotAuthored]
    public Vector3 center;

    public bool isDrawGizmos;

    private Action? settle;

    public void Push()
    {
        var from = parent ?? Transform.Parent?.SceneObject;
        center = from?.Transform.Position ?? Transform.Position;
        var angle = Random.Range(0f, MathF.Tau);
        var direction = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        Transform.Position = new Vector3(center.X + direction.X * radius, center.Y + direction.Y * radius, center.Z);
        var body = GetComponent<Rigidbody2D>();
        if (body == null)
        {
            return;
        }

        body.bodyType = RigidbodyType2D.Dynamic;
        body.AddForce(direction * PushImpulse, ForceMode2D.Impulse);
        settle ??= Settle;
        Invoke(settle, SettleSeconds, realTime: true);
    }

    private void Settle()
    {
        var body = GetComponent<Rigidbody2D>();
        if (body != null)
        {
            body.bodyType = RigidbodyType2D.Kinematic;
            body.velocity = Vector2.Zero;
        }

        var magnet = GetComponent<MagnetMoverSideSpawnable>();
        if (magnet != null)
        {
            magnet.Enabled = true;
        }
    }
}
