/*
 * Runs an enemy's proximity bomb as a one-way sequence of arming, countdown and blast. OnUpdate
 * polls the tracker's distance and starts Detonate, which waits, measures the distance again and
 * ends in the inherited Eliminate. The isDetenationActivated flag ties them together: it holds the
 * sequence to one start until ResetSettings clears it.
 */
using System.Collections;
using Shardfall.Engine;

namespace Corvane;

/// <summary>
/// An enemy that arms itself once the player comes within <see cref="detonationStartRadius"/>, then
/// after <see cref="timeToDetonate"/> seconds blows up: it hurts the player if still within
/// <see cref="explosionRadius"/> and always eliminates itself (with rewards and drops).
/// </summary>
public class EnemyDetonator : Enemy
{
    public CoreDelegate? OnDetonationStart;
    public CoreDelegate? OnExplosionHitTarget;

    public float explosionDamage;
    public float explosionRadius;
    public float detonationStartRadius;
    public float timeToDetonate;

    private bool isDetenationActivated;
    private Tracker? tracker;
    private WaitSeconds? detonationWait;

    public bool IsDetonationActivated => isDetenationActivated;

    protected override void OnCreate()
    {
        base.OnCreate();
        // A Tracker already on the object takes precedence; TrackerPlayer is only the fallback.
        tracker = GetComponent<Tracker>() ?? SceneObject.AddComponent<TrackerPlayer>();
    }

    public override void ResetSettings()
    {
        base.ResetSettings();
        isDetenationActivated = false;
    }

    protected override void OnUpdate()
    {
        base.OnUpdate();
        // The base update can end the lifetime and despawn this enemy, so IsInPlay is tested after
        // it.
        if (tracker == null || isDetenationActivated || !IsInPlay)
        {
            return;
        }

        if (tracker.DistanceToTarget <= detonationStartRadius)
        {
            // Set before the routine starts, so later frames cannot start a second countdown.
            isDetenationActivated = true;
            StartRoutine(Detonate());
        }
    }

    public override void Subscribe(CoreDelegate method, AgentEvent agentEvent)
    {
        if (agentEvent == AgentEvent.DetonationStart)
        {
            OnDetonationStart += method;
            return;
        }

        base.Subscribe(method, agentEvent);
    }

    private IEnumerator Detonate()
    {
        OnDetonationStart?.Invoke(null);
        detonationWait ??= new WaitSeconds(0f);
        detonationWait.Seconds = timeToDetonate;
        yield return detonationWait;
        var level = Level.Instance;
        // Without a level the routine stops here: no damage, no elimination, and the flag stays
        // set.
        if (!level.Exists())
        {
            yield break;
        }

        var ship = level!.PlayerComp;
        // Distance is read anew after the wait: with radii 3 to start and 2 to explode, a target
        // at 2.5 arms it but is not hurt unless it closes to 2.
        if (tracker != null && tracker.DistanceToTarget <= explosionRadius && ship.Exists() && level.IsPlayerAlive)
        {
            OnExplosionHitTarget?.Invoke(null);
            using (DamageLedger.From("Explosion"))
            {
                ship!.TakeHit(explosionDamage);
            }
        }

        Eliminate();
    }
}
