namespace Corvane;

/// <summary>One phase of a boss: a group of separately damageable parts and how they behave before the phase opens.</summary>
public class BossPhase
{
    public BossSubPhase?[] BossSubPhases = Array.Empty<BossSubPhase?>();
    public bool IsGameObjectActiveFromStart;
    public bool CanBeDamagedFromStart;
    public bool IsShootingFromStart;

    /// <summary>When the phase opens, its parts burst out from the boss.</summary>
    public bool IsForceGravity;

    [Shardfall.Engine.NotAuthored]
    public int NumberOfEliminatedSubPhases;

    /// <summary>Every part present in the phase has been destroyed.</summary>
    public bool IsFullyEliminated
    {
        get
        {
            var present = 0;
            foreach (var subPhase in BossSubPhases)
            {
                if (subPhase != null)
                {
                    present++;
                }
            }

            return NumberOfEliminatedSubPhases >= present;
        }
    }
}
