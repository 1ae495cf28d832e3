/*
 * Mirrors the multiplier values in force into plain fields, so a developer can watch them in a
 * running level. The three engine callbacks each compare the chosen hook with their own and call
 * the same copy routine on a match, so one setting selects one moment. The copy goes one way:
 * changing the mirrored fields leaves the published multipliers as they are.
 */
using Shardfall.Engine;

namespace Corvane;

/// <summary>When a debugging component takes its snapshot.</summary>
public enum ExecutionHook
{
    OnCreate = 0,
    BeforeFirstFrame = 1,
    /// <summary>
    /// Follows later changes, which the two one-time hooks miss: if the player's weapon rate is 1.0
    /// at creation and a card adds 0.5, this shows 1.5 while OnCreate still shows 1.0.
    /// </summary>
    EveryFrame = 2,
}

/// <summary>
/// Debugging aid: copies the multiplier component's difficulty and infinite level index and the
/// fourteen multipliers in force into its own fields, at the chosen moment, so they can be inspected.
/// </summary>
public sealed class CurrentMultiplierTester : Component
{
    /// <summary>
    /// Read again in each callback, so switching to EveryFrame during play takes effect at the next
    /// update, but switching to OnCreate after creation copies nothing.
    /// </summary>
    public ExecutionHook ShowDataWhen = ExecutionHook.OnCreate;

    [NotAuthored] public int DifficultyLevelUsed;
    [NotAuthored] public int CurrentInfiniteLevelIndex;
    /// <summary>
    /// Zero until the first snapshot, whereas the multipliers in force start at 1.0.
    /// </summary>
    [NotAuthored] public float EnemiesVitalsMultiplier;
    [NotAuthored] public float EnemiesSpeedMultiplier;
    [NotAuthored] public float EnemiesCollisionDamageMultiplier;
    [NotAuthored] public float ScoreMultiplier;
    [NotAuthored] public float CoinsMultiplier;
    [NotAuthored] public float EnemiesWeaponsRateMultiplier;
    [NotAuthored] public float EnemiesMunitionDamageMultiplier;
    [NotAuthored] public float EnemiesMunitionSpeedMultiplier;
    [NotAuthored] public float PlayerVitalsMultiplier;
    [NotAuthored] public float PlayerSpeedMultiplier;
    [NotAuthored] public float PlayerCollisionDamageMultiplier;
    [NotAuthored] public float PlayerWeaponsRateMultiplier;
    [NotAuthored] public float PlayerMunitionDamageMultiplier;
    [NotAuthored] public float PlayerMunitionSpeedMultiplier;

    protected override void OnCreate()
    {
        if (ShowDataWhen == ExecutionHook.OnCreate)
        {
            Snapshot();
        }
    }

    protected override void OnStart()
    {
        if (ShowDataWhen == ExecutionHook.BeforeFirstFrame)
        {
            Snapshot();
        }
    }

    protected override void OnUpdate()
    {
        if (ShowDataWhen == ExecutionHook.EveryFrame)
        {
            Snapshot();
        }
    }

    /// <summary>
    /// Reads through the static properties on every call because SetData replaces the whole table.
    /// A newly added multiplier needs its own field and assignment here to show up.
    /// </summary>
    private void Snapshot()
    {
        var multiplier = Multiplier.Instance;
        DifficultyLevelUsed = multiplier.DifficultyLevel;
        CurrentInfiniteLevelIndex = multiplier.CurrentInfiniteLevelIndex;
        EnemiesVitalsMultiplier = CurrentMultiplier.EnemiesVitalsMultiplier;
        EnemiesSpeedMultiplier = CurrentMultiplier.EnemiesSpeedMultiplier;
        EnemiesCollisionDamageMultiplier = CurrentMultiplier.EnemiesCollisionDamageMultiplier;
        ScoreMultiplier = CurrentMultiplier.ScoreMultiplier;
        CoinsMultiplier = CurrentMultiplier.CoinsMultiplier;
        EnemiesWeaponsRateMultiplier = CurrentMultiplier.EnemiesWeaponsRateMultiplier;
        EnemiesMunitionDamageMultiplier = CurrentMultiplier.EnemiesMunitionDamageMultiplier;
        EnemiesMunitionSpeedMultiplier = CurrentMultiplier.EnemiesMunitionSpeedMultiplier;
        PlayerVitalsMultiplier = CurrentMultiplier.PlayerVitalsMultiplier;
        PlayerSpeedMultiplier = CurrentMultiplier.PlayerSpeedMultiplier;
        PlayerCollisionDamageMultiplier = CurrentMultiplier.PlayerCollisionDamageMultiplier;
        PlayerWeaponsRateMultiplier = CurrentMultiplier.PlayerWeaponsRateMultiplier;
        PlayerMunitionDamageMultiplier = CurrentMultiplier.PlayerMunitionDamageMultiplier;
        PlayerMunitionSpeedMultiplier = CurrentMultiplier.PlayerMunitionSpeedMultiplier;
    }
}
