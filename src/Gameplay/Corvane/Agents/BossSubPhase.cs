using Shardfall.Engine;

namespace Corvane;

/// <summary>
/// A separately damageable part of a boss. Destroying it tells the boss (which may open its next
/// phase or leave) and leaves its wreck in its place; it never returns to the enemy pool on its own.
/// </summary>
public class BossSubPhase : Enemy
{
    public Boss? boss;

    /// <summary>The wreck shown in place of the part once it is destroyed (may be absent).</summary>
    public SceneObject? destroyedVersion;

    /// <summary>Leaving the despawning field removes the whole boss, not only this part.</summary>
    public bool isDespawningBossOnExit;

    [NotAuthored]
    public int BossPhaseIndex;

    public SceneObject? DestroyedVersion => destroyedVersion;

    public BossSubPhase()
    {
        CanShoot = true;
    }

    public override void Despawn()
    {
        if (!IsInPlay)
        {
            return;
        }

        if (!boss.Exists())
        {
            LogMissingBoss();
            return;
        }

        boss!.OnSubPhaseElimination?.Invoke(new BossSubPhaseArgs(BossPhaseIndex));
        if (IsUsingParticleWeapons)
        {
            ReplaceParticleWeapons();
        }

        if (destroyedVersion.Exists())
        {
            destroyedVersion!.SetActive(true);
        }

        SceneObject.SetActive(false);
        boss.EliminateIfConditionsAreMet();
    }

    protected override void OnTriggerExit(Collider2D other)
    {
        if (other.SceneObject.Layer != ProjectLayers.DespawningField)
        {
            return;
        }

        if (!isDespawningBossOnExit)
        {
            Despawn();
            return;
        }

        if (!IsInPlay)
        {
            return;
        }

        if (!boss.Exists())
        {
            LogMissingBoss();
            return;
        }

        Despawn();
        boss!.EliminateRegardless();
    }

    private void LogMissingBoss() =>
        Logger.Print("BossSubPhase: boss sub phase named: " + Name + " is missing its boss reference. did you forget to assign a boss to it.");
}
