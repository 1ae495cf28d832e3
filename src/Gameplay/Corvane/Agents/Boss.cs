using Shardfall.Engine;

namespace Corvane;

/// <summary>
/// Drives a boss through its phases. Phase 0 opens at once; each later phase opens when the current
/// one has lost all its parts (phases already destroyed are skipped). The boss leaves as a whole,
/// through the enemy pool, when its last phase (or, if so set, every phase) is destroyed.
/// </summary>
public class Boss : Component
{
    public CoreDelegate? OnSubPhaseElimination;

    public bool DestroyOnlyWhenAllPhasesDestroyed;

    public BossPhase[] bossPhases = Array.Empty<BossPhase>();

    private int currentPhaseIndex;

    public BossPhase[] BossPhases => bossPhases;

    public int CurrentPhaseIndex => currentPhaseIndex;

    /// <summary>A phase that is damageable or shoots from the start is active from the start; the first phase is all three.</summary>
    protected override void OnValidate()
    {
        for (var i = 0; i < bossPhases.Length; i++)
        {
            var phase = bossPhases[i];
            if (phase == null)
            {
                continue;
            }

            if (i == 0)
            {
                phase.IsGameObjectActiveFromStart = true;
                phase.CanBeDamagedFromStart = true;
                phase.IsShootingFromStart = true;
            }
            else if (phase.CanBeDamagedFromStart || phase.IsShootingFromStart)
            {
                phase.IsGameObjectActiveFromStart = true;
            }
        }
    }

    protected override void OnCreate()
    {
        for (var i = 0; i < bossPhases.Length; i++)
        {
            foreach (var subPhase in SubPhasesOf(i))
            {
                subPhase.BossPhaseIndex = i;
            }
        }

        OnSubPhaseElimination += UpdateBoss;
    }

    protected override void OnEnable()
    {
        if (bossPhases.Length == 0)
        {
            Logger.Print("Boss: Boss named: " + Name + " does contain any phases! Please do assign phases and sub phases to it.");
            return;
        }

        currentPhaseIndex = 0;
        foreach (var phase in bossPhases)
        {
            if (phase != null)
            {
                phase.NumberOfEliminatedSubPhases = 0;
            }
        }

        for (var i = 0; i < bossPhases.Length; i++)
        {
            foreach (var subPhase in SubPhasesOf(i))
            {
                subPhase.SceneObject.SetActive(false);
                subPhase.IsInvincibleTrigger2 = true;
                subPhase.CanShoot = false;
            }
        }

        for (var i = 0; i < bossPhases.Length; i++)
        {
            foreach (var subPhase in SubPhasesOf(i))
            {
                if (subPhase.DestroyedVersion.Exists())
                {
                    subPhase.DestroyedVersion!.SetActive(false);
                }
            }
        }

        foreach (var subPhase in SubPhasesOf(0))
        {
            subPhase.SceneObject.SetActive(true);
            subPhase.IsInvincibleTrigger2 = false;
            subPhase.CanShoot = true;
        }

        for (var i = 1; i < bossPhases.Length; i++)
        {
            var phase = bossPhases[i];
            if (phase == null)
            {
                continue;
            }

            foreach (var subPhase in SubPhasesOf(i))
            {
                if (phase.IsGameObjectActiveFromStart)
                {
                    subPhase.SceneObject.SetActive(true);
                }

                if (phase.CanBeDamagedFromStart)
                {
                    subPhase.IsInvincibleTrigger2 = false;
                }

                if (phase.IsShootingFromStart)
                {
                    subPhase.CanShoot = true;
                }
            }
        }
    }

    public void NotifyOfSubPhaseElimination(EventArgs? args) => OnSubPhaseElimination?.Invoke(args);

    public void RaiseOnSubPhaseElimination(EventArgs? args) => OnSubPhaseElimination?.Invoke(args);

    /// <summary>Counts a destroyed part and, when the current phase is gone, opens the next phase still standing.</summary>
    public void UpdateBoss(EventArgs? args)
    {
        if (args is not BossSubPhaseArgs subPhaseArgs)
        {
            return;
        }

        var index = subPhaseArgs.BossPhaseIndex;
        if (index >= 0 && index < bossPhases.Length && bossPhases[index] != null)
        {
            bossPhases[index].NumberOfEliminatedSubPhases++;
        }

        var last = bossPhases.Length - 1;
        if (currentPhaseIndex >= last || !IsPhaseEliminated(currentPhaseIndex))
        {
            return;
        }

        currentPhaseIndex++;
        while (currentPhaseIndex < last && IsPhaseEliminated(currentPhaseIndex))
        {
            currentPhaseIndex++;
        }

        OpenPhase(currentPhaseIndex);
    }

    /// <summary>Despawns the boss when its end condition holds.</summary>
    public void EliminateIfConditionsAreMet()
    {
        if (bossPhases.Length == 0)
        {
            return;
        }

        bool done;
        if (DestroyOnlyWhenAllPhasesDestroyed)
        {
            done = true;
            for (var i = 0; i < bossPhases.Length; i++)
            {
                done &= IsPhaseEliminated(i);
            }
        }
        else
        {
            done = IsPhaseEliminated(bossPhases.Length - 1);
        }

        if (done)
        {
            Despawn();
        }
    }

    public void EliminateRegardless() => Despawn();

    /// <summary>Hands the whole boss to the enemy pool (or deactivates it without one); nothing when already inactive.</summary>
    public void Despawn()
    {
        if (!SceneObject.ActiveInHierarchy)
        {
            return;
        }

        var pool = EnemyPool.Instance;
        if (!pool.Exists())
        {
            Logger.Print("Boss: a boss named: " + Name + " was unable to find the enemy pool and was deactivated instead of despawned from the pool.");
            SceneObject.SetActive(false);
            return;
        }

        pool!.Despawn(SceneObject);
    }

    private bool IsPhaseEliminated(int index) => bossPhases[index] == null || bossPhases[index].IsFullyEliminated;

    private void OpenPhase(int index)
    {
        var phase = bossPhases[index];
        if (phase == null)
        {
            return;
        }

        foreach (var subPhase in SubPhasesOf(index))
        {
            if (!phase.IsGameObjectActiveFromStart)
            {
                // Activation resets the part to its authored health; scale it by the map and difficulty
                // as the spawner scaled the parts that were open from the start.
                subPhase.SceneObject.SetActive(true);
                WaveDataTools.SetupHealthEnemy(subPhase.SceneObject, true);
            }

            if (phase.IsForceGravity)
            {
                subPhase.GetComponent<TakeParentPos>()?.Push();
            }

            if (!phase.CanBeDamagedFromStart)
            {
                subPhase.IsInvincibleTrigger2 = false;
            }

            if (!phase.IsShootingFromStart)
            {
                subPhase.CanShoot = true;
            }
        }
    }

    private IEnumerable<BossSubPhase> SubPhasesOf(int phaseIndex)
    {
        var phase = bossPhases[phaseIndex];
        if (phase == null)
        {
            yield break;
        }

        foreach (var subPhase in phase.BossSubPhases)
        {
            if (subPhase != null)
            {
                yield return subPhase;
            }
        }
    }
}
