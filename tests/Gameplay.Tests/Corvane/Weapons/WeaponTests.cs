/*
 * Covers the firing gate shared by weapons, its random rate and sound cooldown, the controller
 * that changes the rate multiplier over time, and a point that follows a target. CountingWeapon
 * stands in for a real weapon and only records shots and sounds. Hold drives it by stepping a
 * frame and then calling FireWhenPossible, which decides from the time since the last shot whether
 * Fire runs. Frames last 1/60 s, so waits are rounded up to whole frames and the expected counts
 * are ranges.
 */
using System.Numerics;
using Corvane;
using Shardfall.Engine;

namespace Shardfall.Gameplay.Tests.Corvane.Weapons;

/// <summary>A weapon that records when it fires and when its firing sound would play.</summary>
public sealed class CountingWeapon : Weapon
{
    public List<float> ShotTimes { get; } = new();

    public int Sounds { get; private set; }

    /// <summary>
    /// A multiplier of 0 makes the rate 0 and so the wait infinite, which is how a weapon is
    /// silenced.
    /// </summary>
    public override float Rate => rate * RateControlMultiplier;

    public override void Fire(Vector2 agentDirection) => ShotTimes.Add(Time.Time);

    /// <summary>
    /// Counts a sound only when the cooldown lets one start. Fire does not call this, so sounds
    /// recorded in the tests come from the gate.
    /// </summary>
    public override void StartFiringSoundCoroutine()
    {
        if (TryStartFiringSfxCooldown())
        {
            Sounds++;
        }
    }
}

public class WeaponTests : GameplayFixture
{
    private CountingWeapon Weapon(float rate, bool enemy, Action<CountingWeapon>? configure = null) =>
        Create<CountingWeapon>("Gun", w =>
        {
            w.isEnemyBullet = enemy;
            w.rate = rate;
            configure?.Invoke(w);
        });

    /// <summary>Calls the weapon's gate once per frame for <paramref name="frames"/> frames.</summary>
    private void Hold(Weapon weapon, int frames, int callsPerFrame = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            // Time moves before the gate is asked, because a weapon does not fire until time has
            // advanced.
            Step();
            for (var c = 0; c < callsPerFrame; c++)
            {
                weapon.FireWhenPossible(Vector2.UnitY);
            }
        }
    }

    [Fact]
    public void A_player_weapon_is_silent_until_its_multiplier_is_set_and_then_fires_on_the_next_frame()
    {
        // With loading finished, the missing multiplier is the only thing left to keep the gun
        // silent.
        Level.IsFinishedLoading = true;
        var gun = Weapon(10f, enemy: false);
        Hold(gun, 30);
        Assert.Empty(gun.ShotTimes);
        Assert.Equal(0f, gun.Rate);

        gun.RateControlMultiplier = 1f;
        // One frame is enough: the wait of 0.1 s passed long ago while the gun was silent.
        Hold(gun, 1);

        Assert.Single(gun.ShotTimes);
    }

    [Fact]
    public void An_enemy_weapon_fires_as_soon_as_time_has_advanced_and_then_at_its_rate()
    {
        var gun = Weapon(10f, enemy: true);

        // The gate is asked twice per frame and must refuse the second call, which the distinct
        // shot times confirm. A 0.1 s wait takes six or seven frames, giving 8 to 10 shots in 60.
        Hold(gun, 60, callsPerFrame: 2);

        Assert.InRange(gun.ShotTimes.Count, 8, 10);
        Assert.Equal(gun.ShotTimes.Count, gun.ShotTimes.Distinct().Count());
        for (var i = 1; i < gun.ShotTimes.Count; i++)
        {
            // A shot can be late by up to one frame, but never early beyond float rounding.
            Assert.InRange(gun.ShotTimes[i] - gun.ShotTimes[i - 1], 0.1f - 1e-4f, 0.1f + (1f / 60f) + 1e-4f);
        }
    }

    [Fact]
    public void Random_rate_waits_vary_within_the_bounds_and_a_zero_multiplier_still_silences()
    {
        var gun = Weapon(1f, enemy: true, w =>
        {
            w.isRandomRate = true;
            w.minRandomRate = 2f;
            w.maxRandomRate = 10f;
        });
        // Reading WaitTime draws a new random rate, and the wait is its inverse: rates from 2 to
        // 10 give waits from 0.5 down to 0.1 s.
        var waits = Enumerable.Range(0, 200).Select(_ => gun.WaitTime).ToList();

        Assert.All(waits, w => Assert.InRange(w, 0.1f - 1e-6f, 0.5f + 1e-6f));
        Assert.True(waits.Distinct().Count() > 50);

        // The multiplier still applies on top of the random rate, so 0 gives an endless wait and
        // not a random one.
        gun.RateControlMultiplier = 0f;
        Assert.Equal(float.PositiveInfinity, gun.WaitTime);
        Hold(gun, 60);
        Assert.Empty(gun.ShotTimes);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(-3f, 0f)]
    [InlineData(0f, 5f)]
    [InlineData(-1f, -1f)]
    public void Random_rate_bounds_below_the_minimum_are_raised_when_authored(float min, float max)
    {
        var template = Template<CountingWeapon>("Gun", w =>
        {
            w.isEnemyBullet = true;
            w.rate = 1f;
            w.isRandomRate = true;
            w.minRandomRate = min;
            w.maxRandomRate = max;
        });
        var gun = Runtime.Clone(template.SceneObject).GetComponent<CountingWeapon>()!;
        gun.rate = 1f;

        // The full name is needed because Weapon alone means the helper method of this class, and
        // Corvane alone would resolve to the enclosing test namespace.
        Assert.True(gun.minRandomRate >= global::Corvane.Weapon.MinimumRandomRate);
        Assert.True(gun.maxRandomRate >= global::Corvane.Weapon.MinimumRandomRate);
        Assert.True(float.IsFinite(gun.WaitTime));
        Hold(gun, 30);
        // With a maximum of 5 the shortest wait is 0.2 s, so at most three shots fit into half a
        // second. When both bounds are raised to the minimum, the rate is so low that only the
        // first shot comes.
        Assert.InRange(gun.ShotTimes.Count, 1, max > 0f ? 3 : 1);
    }

    /// <summary>
    /// The correction applies only when the random rate is switched on; otherwise even a negative
    /// bound survives authoring and cloning.
    /// </summary>
    [Fact]
    public void A_weapon_without_a_random_rate_keeps_its_unused_bounds_as_authored()
    {
        var template = Template<CountingWeapon>("Gun", w =>
        {
            w.isEnemyBullet = true;
            w.minRandomRate = 0f;
            w.maxRandomRate = -2f;
        });
        var gun = Runtime.Clone(template.SceneObject).GetComponent<CountingWeapon>()!;

        Assert.Equal((0f, -2f), (gun.minRandomRate, gun.maxRandomRate));
    }

    [Fact]
    public void The_firing_sound_plays_on_the_first_shot_and_then_at_most_once_per_cooldown()
    {
        var gun = Weapon(5f, enemy: true, w => w.SfxCoolDownTime = 1f);

        // In 2.5 s a rate of 5 gives about twelve shots, while a cooldown of 1 s lets a sound
        // start near 0, 1 and 2 s. The range allows one fewer for frame rounding.
        Hold(gun, 150);

        Assert.InRange(gun.ShotTimes.Count, 11, 13);
        Assert.InRange(gun.Sounds, 2, 3);
    }

    [Fact]
    public void Without_a_cooldown_every_shot_plays_the_sound()
    {
        var gun = Weapon(5f, enemy: true);

        Hold(gun, 60);

        Assert.Equal(gun.ShotTimes.Count, gun.Sounds);
    }

    [Fact]
    public void A_looped_rate_controller_alternates_its_steps()
    {
        var gun = Weapon(10f, enemy: true);
        gun.SceneObject.AddComponent<WeaponRateController>(c =>
        {
            c.timedRates = new[] { new TimedRate(2f, 0.5f), new TimedRate(1f, 0f) };
            c.isLooped = true;
        });
        var seen = new List<float>();
        for (var i = 0; i < 60 * 7; i++)
        {
            Step();
            // Samples every half second, a quarter second away from any switch, so frame rounding
            // cannot change the result. The cycle of 2 s at 0.5 and 1 s at 0 gives four samples
            // and then two; seven seconds hold two full cycles and two samples more.
            if (i % 30 == 15)
            {
                seen.Add(gun.RateControlMultiplier);
            }
        }

        Assert.Equal(new[] { 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 0.5f, 0.5f }, seen);
    }

    [Fact]
    public void A_looped_rate_controller_whose_steps_take_no_time_repeats_once_per_frame()
    {
        var gun = Weapon(10f, enemy: true);
        gun.SceneObject.AddComponent<WeaponRateController>(c =>
        {
            // No step takes any time, so a loop that did not wait for the next frame after a pass
            // would never return. Each pass ends on the last step, which leaves 2 as the visible
            // value.
            c.timedRates = new[] { new TimedRate(0f, 0.5f), new TimedRate(0f, 2f) };
            c.isLooped = true;
        });

        Step(3);

        Assert.Equal(2f, gun.RateControlMultiplier);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_rate_controller_played_once_keeps_its_last_multiplier()
    {
        var gun = Weapon(10f, enemy: true);
        // Without looping the sequence ends after one second, and the remaining two show that the
        // last value, 3, is held.
        gun.SceneObject.AddComponent<WeaponRateController>(c => c.timedRates = new[] { new TimedRate(0.5f, 0f), new TimedRate(0.5f, 3f) });

        StepSeconds(3);

        Assert.Equal(3f, gun.RateControlMultiplier);
    }

    [Fact]
    public void A_rate_controller_reports_a_missing_weapon_and_an_empty_sequence()
    {
        Create<WeaponRateController>("Lonely", c => c.timedRates = new[] { new TimedRate(1f, 1f) });
        var gun = Weapon(10f, enemy: true);
        // The controller has a weapon but no timed rates, so it logs and leaves the multiplier at
        // the enemy weapon's starting value of 1.
        gun.SceneObject.AddComponent<WeaponRateController>();

        Assert.True(Logged("RateController: Rate Multiplier needs a weapon to control."));
        Assert.True(Logged("RateController: You have assigned a rate controller to a weapon but you forgot to add any timed rates."));
        StepSeconds(1);
        Assert.Equal(1f, gun.RateControlMultiplier);
    }

    [Fact]
    public void A_constrained_point_follows_its_target_at_its_offset()
    {
        var target = Create("Ship", position: new Vector3(1f, 1f, 0f));
        // The offset (0, 2, 0) comes from the positions before the target moves, so the target at
        // (4, -2) puts the point at (4, 0). The snapping point ignores its own distance and lands
        // on the target.
        var point = Create("Flash", position: new Vector3(1f, 3f, 0f)).AddComponent<ConstrainedPoint>(p => p.Target = target.Transform);
        var snapped = Create("Glow", position: new Vector3(9f, 9f, 0f)).AddComponent<ConstrainedPoint>(p =>
        {
            p.Target = target.Transform;
            p.SnapToTargetPosition = true;
        });

        target.Transform.Position = new Vector3(4f, -2f, 0f);
        Step();

        Assert.Equal(new Vector3(4f, 0f, 0f), point.Transform.Position);
        Assert.Equal(new Vector3(4f, -2f, 0f), snapped.Transform.Position);
    }
}
