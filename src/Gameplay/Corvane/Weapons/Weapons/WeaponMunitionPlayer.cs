/*
 * Gives WeaponMunition its player side: an array of stages, the player's rate multiplier and the
 * player munition pool. Setting StageIndex copies the chosen stage into the weapon's fields, which
 * later shots read, and then raises OnStageChanged.
 */
using Shardfall.Engine;

namespace Corvane;

/// <summary>A player munition weapon: several stages, moved through by the player's weapons upgrades.</summary>
public class WeaponMunitionPlayer : WeaponMunition, IStagedWeapon
{
    public CoreDelegate? OnStageChanged;

    public WeaponMunitionStage[] stages = Array.Empty<WeaponMunitionStage>();

    private int stageIndex;

    public WeaponMunitionStage[] Stages => stages;

    public override float Rate => rate * RateControlMultiplier * CurrentMultiplier.PlayerWeaponsRateMultiplier;

    public override WeaponMunitionStage? CurrentStage
    {
        get
        {
            if (stages.Length == 0)
            {
                Logger.Print("WeaponMunitionPlayer: One of your player munition weapons does not have any stages, please double check your player munition weapons");
                return null;
            }

            // The array is public and can be replaced by a shorter one; an index past its end then
            // gives null, which SetToStage logs while keeping the old values.
            return stageIndex < stages.Length ? stages[stageIndex] : null;
        }
    }

    /// <summary>Moves to another stage; out-of-range values and the current index change nothing and raise nothing.</summary>
    public int StageIndex
    {
        get => stageIndex;
        set
        {
            // With three stages only 0 to 2 are accepted, and an empty array rejects every value.
            if (value < 0 || value >= stages.Length || value == stageIndex)
            {
                return;
            }

            stageIndex = value;
            // Copied before the event, so listeners see the new stage's values. The firing clock
            // is untouched, so a wait already begun runs out at the old rate.
            SetToStage(CurrentStage);
            OnStageChanged?.Invoke(null);
        }
    }

    protected override void OnValidate()
    {
        base.OnValidate();
        foreach (var stage in stages)
        {
            stage?.Validate();
        }
    }

    public override bool CanFindMunitionPool()
    {
        if (MunitionPoolPlayer.Instance.Exists())
        {
            return true;
        }

        Logger.Print("WeaponMunitionPlayer: A weapon is trying to fire but it can't find the player munition pool instance.");
        return false;
    }

    public override SceneObject? SpawnMunition()
    {
        var pool = MunitionPoolPlayer.Instance;
        // Checked again because a delayed fan spawns later munitions after Fire's own pool check;
        // InitializeMunition ignores a null.
        return pool.Exists() && MunitionPrefab != null ? pool!.Spawn(MunitionPrefab.Name) : null;
    }
}
