using System.Collections;
using Shardfall.Engine;

namespace Corvane;

/// <summary>Plays a timed sequence of rate multipliers on the weapon of its object, once or looped.</summary>
public class WeaponRateController : Component
{
    public TimedRate[] timedRates = Array.Empty<TimedRate>();
    public bool isLooped;

    private Weapon? weapon;
    private WaitSeconds? stepWait;

    protected override void OnCreate()
    {
        weapon = GetComponent<Weapon>();
        if (weapon == null)
        {
            Logger.Print("RateController: Rate Multiplier needs a weapon to control.");
        }
    }

    protected override void OnEnable()
    {
        if (timedRates.Length == 0)
        {
            Logger.Print("RateController: You have assigned a rate controller to a weapon but you forgot to add any timed rates.");
            return;
        }

        if (weapon != null)
        {
            StartRoutine(PlayRates());
        }
    }

    protected override void OnDisable() => StopAllRoutines();

    /// <summary>
    /// Sets each step's multiplier and holds it for the step's duration of game time. A looped
    /// sequence whose steps add up to no time at all repeats once per frame instead of forever within one.
    /// </summary>
    private IEnumerator PlayRates()
    {
        stepWait ??= new WaitSeconds(0f);
        do
        {
            var waited = false;
            var total = 0f;
            for (var i = 0; i < timedRates.Length; i++)
            {
                var step = timedRates[i];
                if (step == null)
                {
                    continue;
                }

                weapon!.RateControlMultiplier = step.RateMultplier;
                stepWait.Seconds = step.Duration;
                waited = true;
                total += Math.Max(0f, step.Duration);
                yield return stepWait;
            }

            if (!waited)
            {
                yield break;
            }

            if (isLooped && total <= 0f)
            {
                yield return null;
            }
        }
        while (isLooped);
    }
}
