using System.Collections;
using System.Numerics;
using Shardfall.Engine;

namespace Corvane;

/// <summary>
/// Base of every gun. Owns the firing clock (rate in shots per second, the rate control multiplier
/// that switches or scales it, an optional random rate), the gate shooters call every frame, the
/// fire event and the firing-sound cool-down. Player weapons start silent (multiplier 0) until
/// something switches them on; enemy weapons start at 1.
/// </summary>
public abstract class Weapon : Component
{
    /// <summary>Smallest random rate (shots per second) authoring accepts; lower bounds are raised to it.</summary>
    public const float MinimumRandomRate = 0.01f;

    public CoreDelegate? OnFire;

    public bool isEnemyBullet;

    /// <summary>Real-time milliseconds between the munitions of one multi-munition shot.</summary>
    public int delayPerBullet;

    public bool isRandomRate;
    public float minRandomRate;
    public float maxRandomRate;

    [NotAuthored]
    public float rate;

    private float rateControlMultiplier;
    private float firingTime;
    private float waitTime;

    [NotAuthored]
    public int BulletsNumber;

    [NotAuthored]
    public float ArcAngleSpread;

    [NotAuthored]
    public int delayBetweenBullet;

    [NotAuthored]
    public float SfxCoolDownTime;

    private bool isInFiringSfxCooldown;
    private float firingSfxCooldownEndsAt;

    /// <summary>The effective shots per second.</summary>
    public abstract float Rate { get; }

    /// <summary>0 silences the weapon. Switching it on after loading lets the weapon fire on the next frame.</summary>
    public float RateControlMultiplier
    {
        get => rateControlMultiplier;
        set
        {
            rateControlMultiplier = value;
            if (value > 0f && Level.IsFinishedLoading)
            {
                firingTime = Time.Time;
            }
        }
    }

    /// <summary>The weapon may fire only when the game time is strictly past this.</summary>
    public float FiringTime
    {
        get => firingTime;
        set => firingTime = value;
    }

    /// <summary>Recomputes the wait after a shot: 1 / rate, or 1 / a fresh draw within the random bounds.</summary>
    public float WaitTime
    {
        get
        {
            var r = Rate;
            if (r <= 0f)
            {
                waitTime = float.PositiveInfinity;
            }
            else if (isRandomRate)
            {
                waitTime = 1f / Random.Range(minRandomRate, maxRandomRate);
            }
            else
            {
                waitTime = 1f / r;
            }

            return waitTime;
        }
    }

    /// <summary>The rate control multiplier itself, written without the setter's clock reset (a replacement weapon taking over).</summary>
    protected float RateControlMultiplierField
    {
        get => rateControlMultiplier;
        set => rateControlMultiplier = value;
    }

    /// <summary>True from a firing sound until <see cref="SfxCoolDownTime"/> seconds of game time later.</summary>
    protected bool IsInFiringSfxCooldown
    {
        get => isInFiringSfxCooldown && Time.Time < firingSfxCooldownEndsAt;
        set => isInFiringSfxCooldown = value;
    }

    /// <summary>
    /// Random rate bounds below <see cref="MinimumRandomRate"/> would wait forever or divide by zero,
    /// so a weapon with a random rate has them raised; other weapons never read them and keep theirs.
    /// </summary>
    protected override void OnValidate()
    {
        if (!isRandomRate)
        {
            return;
        }

        if (minRandomRate < MinimumRandomRate)
        {
            minRandomRate = MinimumRandomRate;
        }

        if (maxRandomRate < MinimumRandomRate)
        {
            maxRandomRate = MinimumRandomRate;
        }
    }

    protected override void OnCreate()
    {
        if (isEnemyBullet)
        {
            RateControlMultiplier = 1f;
        }
        else
        {
            rateControlMultiplier = 0f;
        }

        firingTime = Time.Time;
    }

    /// <summary>Fires at most once per call, when the rate is positive and the clock allows.</summary>
    public void FireWhenPossible(Vector2 agentDirection)
    {
        if (Rate <= 0f)
        {
            return;
        }

        var now = Time.Time;
        if (now <= firingTime)
        {
            return;
        }

        firingTime = now + WaitTime;
        Fire(agentDirection);
        StartFiringSoundCoroutine();
        OnFire?.Invoke(null);
    }

    /// <summary>Produces one shot.</summary>
    public abstract void Fire(Vector2 agentDirection);

    /// <summary>Plays or schedules the firing sound under the cool-down rule.</summary>
    public abstract void StartFiringSoundCoroutine();

    /// <summary>
    /// The firing-sound cool-down rule: true when the sound should play now. With a cool-down the
    /// sound then stays blocked for <see cref="SfxCoolDownTime"/> seconds of game time. The cool-down is
    /// a deadline on the game clock rather than a routine, so the many guns of a fight start none
    /// (and allocate nothing) for it; a weapon switched off meanwhile is not blocked afterwards.
    /// </summary>
    protected bool TryStartFiringSfxCooldown()
    {
        if (SfxCoolDownTime <= 0f)
        {
            return true;
        }

        if (IsInFiringSfxCooldown)
        {
            return false;
        }

        isInFiringSfxCooldown = IsActiveAndEnabled;
        firingSfxCooldownEndsAt = Time.Time + SfxCoolDownTime;
        return true;
    }
}
