/*
 * Tests weapons whose shots are particles: damage on impact, hit events, fan order and what
 * happens to the weapon when its agent is eliminated. PlayerGun and Target set up a gun and a
 * victim; particles travel during the steps and their collisions call back into the weapon, which
 * deals the damage and raises the events. SetProjectLayerMatrix comes first in the collision tests
 * because the layers decide what can be hit. The last two tests follow a weapon that is detached
 * from its agent, replaced, parked after its overtime and used again.
 */
using System.Numerics;
using Corvane;
using Shardfall.Engine;

namespace Shardfall.Gameplay.Tests.Corvane.Weapons;

public class WeaponParticleTests : GameplayFixture
{
    /// <summary>
    /// The overtime of 1 s is how long a retired weapon keeps running for its remaining particles;
    /// the waits in the retirement tests are chosen around it.
    /// </summary>
    private static WeaponParticleStage Stage(float damage, int bullets = 1, float spread = 0f, float speed = 20f) => new()
    {
        Rate = 30f,
        Damage = damage,
        Speed = speed,
        Size = 0.3f,
        BulletsNumber = bullets,
        ArcAngleSpread = spread,
        Overtime = 1f,
    };

    private WeaponParticlePlayer PlayerGun(Vector3 at, params WeaponParticleStage[] stages)
    {
        var gun = Create("Gun", position: at);
        // A particle life of 3 s outlasts the half-second flights, so a missing hit cannot be
        // blamed on expired particles.
        gun.AddComponent<ParticleSystem>(p => p.main.startLifetime = 3f);
        var weapon = gun.AddComponent<WeaponParticlePlayer>(w => w.Stages = stages);
        Step();
        // Without this a player weapon keeps an effective rate of zero.
        weapon.RateControlMultiplier = 1f;
        return weapon;
    }

    /// <summary>
    /// The collider is what particles strike and the Enemy component is what takes the damage; a
    /// hit needs both. The large default health keeps the target alive, so the damage can be read
    /// as a difference.
    /// </summary>
    private Enemy Target(string name, Vector3 at, float health = 1000f)
    {
        var obj = Create(name, ProjectLayers.Enemies, at);
        obj.AddComponent<CircleCollider2D>(c => c.radius = 0.5f);
        return obj.AddComponent<Enemy>(e => e.health = health);
    }

    /// <summary>
    /// Columns are the stage, the multiplier and the damage expected: stage 1 deals 25, and doubled
    /// that is 50, leaving 950 of 1000 health.
    /// </summary>
    public static TheoryData<int, float, float> StageDamageCases => new()
    {
        { 0, 1f, 10f },
        { 1, 1f, 25f },
        { 1, 2f, 50f },
    };

    [Theory]
    [MemberData(nameof(StageDamageCases))]
    public void A_particle_hitting_an_enemy_deals_the_stage_damage_times_the_multiplier_in_force_when_it_lands(int stage, float multiplier, float expected)
    {
        SetProjectLayerMatrix();
        var enemy = Target("Enemy", new Vector3(0f, 4f, 0f));
        var gun = PlayerGun(Vector3.Zero, Stage(10f), Stage(25f));
        gun.StageIndex = stage;
        // Emits one particle directly instead of calling Fire, which fixes its path. It needs
        // nearly 0.2 s to reach the enemy, so the multiplier changed on the next line is in force
        // on landing but was not at launch.
        gun.PS!.Emit(new ParticleEmitParams { position = Vector2.Zero, velocity = new Vector2(0f, 20f), startSize = 0.3f });
        CurrentMultiplier.PlayerMunitionDamageMultiplier = multiplier;

        StepSeconds(0.5);

        Assert.Equal(1000f - expected, enemy.CurrentVitals.Health, 3);
    }

    [Fact]
    public void Several_particles_striking_in_one_step_each_hit_once_and_each_raise_the_hit_event()
    {
        SetProjectLayerMatrix();
        var enemy = Target("Enemy", new Vector3(0f, 2f, 0f));
        // At a distance of 2 the outer particles, 2 degrees off centre, are only about 0.07 to the
        // side, so all three strike the collider of radius 0.5 at nearly the same moment. Three
        // hits of 10 take 30.
        var gun = PlayerGun(Vector3.Zero, Stage(10f, bullets: 3, spread: 4f));
        var hits = new List<ParticleHitArgs>();
        gun.OnParticleHit += a => hits.Add((ParticleHitArgs)a!);

        gun.Fire(Vector2.UnitY);
        StepSeconds(0.5);

        Assert.Equal(3, hits.Count);
        Assert.All(hits, h => Assert.Same(enemy.SceneObject, h.HitGO));
        Assert.Equal(1000f - 30f, enemy.CurrentVitals.Health, 3);
    }

    [Fact]
    public void The_typed_hit_follows_each_generic_hit_with_the_same_values()
    {
        SetProjectLayerMatrix();
        var enemy = Target("Enemy", new Vector3(0f, 2f, 0f));
        var gun = PlayerGun(Vector3.Zero, Stage(10f, bullets: 3, spread: 4f));
        var seen = new List<(string, float, Vector3, SceneObject?)>();
        // Both handlers write to one list, so their order of arrival is kept. Three particles give
        // six entries that must alternate generic, typed; raising all generic events first would
        // break the pairs.
        gun.OnParticleHit += a =>
        {
            var h = (ParticleHitArgs)a!;
            seen.Add(("generic", h.HitAngle, h.HitPosition, h.HitGO));
        };
        gun.ParticleHit += (angle, at, go) => seen.Add(("typed", angle, at, go));

        gun.Fire(Vector2.UnitY);
        StepSeconds(0.5);

        Assert.Equal(6, seen.Count);
        for (var i = 0; i < seen.Count; i += 2)
        {
            Assert.Equal(("generic", "typed"), (seen[i].Item1, seen[i + 1].Item1));
            // Changing only the label lets one comparison cover angle, position and struck object
            // together.
            Assert.Equal(seen[i] with { Item1 = "typed" }, seen[i + 1]);
            Assert.Same(enemy.SceneObject, seen[i].Item4);
        }
    }

    [Fact]
    public void A_fan_runs_from_its_left_edge_to_its_right_in_one_frame()
    {
        var gun = PlayerGun(Vector3.Zero, Stage(1f, bullets: 3, spread: 30f));

        gun.Fire(Vector2.UnitY);

        // No step is taken between firing and reading, so the whole fan must come out of the one
        // call. The particles are read in stored order and not sorted: the left edge at 90 + 15
        // first, the right edge at 90 - 15 last.
        var angles = gun.PS!.Particles.ToArray().Select(p => MathF.Round(MathF.Atan2(p.velocity.Y, p.velocity.X) * 180f / MathF.PI)).ToArray();
        Assert.Equal(new[] { 105f, 90f, 75f }, angles);
    }

    [Fact]
    public void An_enemy_particle_hits_the_ship_once_although_the_ship_has_a_trigger_and_a_solid_collider()
    {
        SetProjectLayerMatrix();
        var ship = Create("Player", ProjectLayers.Player, new Vector3(0f, -3f, 0f));
        // The particle passes through this trigger and also meets the solid circle. Counting both
        // contacts would take 14 and leave 86 instead of 93.
        ship.AddComponent<BoxCollider2D>(c =>
        {
            c.isTrigger = true;
            c.size = new Vector2(1f, 1f);
        });
        ship.AddComponent<CircleCollider2D>(c => c.radius = 0.4f);
        var player = ship.AddComponent<Player>(p => p.health = 100f);
        var gunObj = Create("EnemyGun", position: Vector3.Zero);
        gunObj.AddComponent<ParticleSystem>(p => p.main.startLifetime = 3f);
        var gun = gunObj.AddComponent<WeaponParticleEnemy>(w =>
        {
            w.isEnemyBullet = true;
            w.Stage = Stage(7f);
        });
        Step();
        // Both are cleared after the first step so that invincibility cannot hide the damage.
        player.IsInvincibleTrigger1 = false;
        player.IsInvincibleTrigger2 = false;

        gun.Fire(-Vector2.UnitY);
        StepSeconds(0.5);

        Assert.Equal(93f, player.CurrentVitals.Health, 3);
    }

    [Fact]
    public void A_player_particle_on_an_enemy_layer_without_an_enemy_logs_and_deals_nothing()
    {
        SetProjectLayerMatrix();
        // The layer alone marks the rock as an enemy. The weapon has to cope with finding no Enemy
        // component there and log a warning.
        var rock = Create("Rock", ProjectLayers.Enemies, new Vector3(0f, 3f, 0f));
        rock.AddComponent<CircleCollider2D>(c => c.radius = 0.5f);
        var gun = PlayerGun(Vector3.Zero, Stage(10f));

        gun.Fire(Vector2.UnitY);
        StepSeconds(0.5);

        Assert.Contains("WeaponParticlePlayer: You seem to have assignd an enemy layer to a game object with no enemy componenet.", Warnings);
    }

    [Fact]
    public void An_eliminated_agent_hands_its_particle_weapon_over_with_its_rate_multiplier_and_stage()
    {
        var drone = Create("Drone", ProjectLayers.Enemies);
        var emitter = Create("Emitter", position: new Vector3(2f, 3f, 0f));
        // Passing true keeps the world position while parenting, so the replacement can later be
        // checked at the same (2, 3, 0).
        emitter.Transform.SetParent(drone.Transform, true);
        emitter.AddComponent<ParticleSystem>();
        var old = emitter.AddComponent<WeaponParticlePlayer>(w => w.Stages = new[] { Stage(1f), Stage(2f), Stage(3f) });
        var enemy = drone.AddComponent<Enemy>(e =>
        {
            e.health = 1f;
            e.particleWeapons = new WeaponParticle[] { old };
        });
        Step();
        // The rate is changed on the live stage, not in the authored values, so finding 12 on the
        // replacement later proves that the current stage data was handed over.
        old.Stages[2].Rate = 12f;
        old.StageIndex = 2;
        old.RateControlMultiplier = 0.5f;
        var destroyStarted = 0;
        old.OnStartDestroy += _ => destroyStarted++;

        // Damage of 5 against a health of 1 eliminates the drone. The old weapon is then detached
        // to live out its particles, and a replacement with the same name, place, stage and
        // multiplier takes its slot.
        enemy.TakeHit(5f);
        Step();

        var fresh = Assert.IsType<WeaponParticlePlayer>(enemy.particleWeapons[0]);
        Assert.NotSame(old, fresh);
        Assert.Equal(1, destroyStarted);
        Assert.Null(old.Transform.Parent);
        Assert.Same(enemy.Transform, fresh.Transform.Parent);
        Assert.Equal("Emitter", fresh.Name);
        Assert.Equal(new Vector3(2f, 3f, 0f), fresh.Transform.Position);
        Assert.Equal(2, fresh.StageIndex);
        Assert.Equal(0.5f, fresh.RateControlMultiplier);

        // Activating the agent again also activates the new weapon, which must not reset the
        // values it was handed.
        drone.SetActive(true);
        Step();
        Assert.Equal(12f, fresh.rate);
        Assert.Equal(0.5f, fresh.RateControlMultiplier);

        // Passes the overtime of 1 s; the old weapon is then switched off.
        StepSeconds(1.2);
        Assert.False(old.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_retired_particle_weapon_keeps_its_particles_for_its_overtime_and_then_serves_the_same_agent_again()
    {
        var drone = Create("Drone", ProjectLayers.Enemies);
        var emitter = Create("Emitter", position: new Vector3(2f, 3f, 0f));
        emitter.Transform.SetParent(drone.Transform, true);
        emitter.AddComponent<ParticleSystem>(p => p.main.startLifetime = 3f);
        var first = emitter.AddComponent<WeaponParticlePlayer>(w => w.Stages = new[] { Stage(1f), Stage(2f) });
        var enemy = drone.AddComponent<Enemy>(e =>
        {
            e.health = 1f;
            e.particleWeapons = new WeaponParticle[] { first };
        });
        Step();
        first.RateControlMultiplier = 1f;
        // Fires sideways so that the weapon has live particles at the moment it is retired.
        first.Fire(Vector2.UnitX);
        Step();
        Assert.True(first.PS!.particleCount > 0);

        enemy.TakeHit(5f);
        Step();
        var second = enemy.particleWeapons[0];
        Assert.NotSame(first, second);

        // Killed again within the first weapon's overtime: it is still busy, so a new copy serves.
        drone.SetActive(true);
        Step();
        StepSeconds(0.5);
        Assert.True(first.PS.particleCount > 0);
        Assert.True(first.SceneObject.ActiveSelf);
        enemy.TakeHit(5f);
        Step();
        var third = enemy.particleWeapons[0];
        Assert.NotSame(first, third);
        Assert.NotSame(second, third);

        // After the overtime the first is parked without particles and takes the slot at the next kill.
        StepSeconds(0.7);
        Assert.False(first.SceneObject.ActiveSelf);
        Assert.Equal(0, first.PS.particleCount);
        drone.SetActive(true);
        Step();
        var thirdAsPlayer = (WeaponParticlePlayer)third;
        thirdAsPlayer.StageIndex = 1;
        thirdAsPlayer.RateControlMultiplier = 0.25f;
        // The second weapon was retired roughly 0.7 s ago and is still within its overtime, so the
        // first is the only one parked and free. It must take over the stage and multiplier just
        // set on the third, not those it had when it was retired.
        enemy.TakeHit(5f);
        Step();

        var back = Assert.IsType<WeaponParticlePlayer>(enemy.particleWeapons[0]);
        Assert.Same(first, back);
        Assert.True(back.SceneObject.ActiveSelf);
        Assert.Same(enemy.Transform, back.Transform.Parent);
        Assert.Equal(new Vector3(2f, 3f, 0f), back.Transform.Position);
        Assert.Equal(1, back.StageIndex);
        Assert.Equal(0.25f, back.RateControlMultiplier);
        Assert.Null(third.Transform.Parent);

        // Removing the agent removes the weapons it retired.
        Runtime.Destroy(drone);
        // The second and third weapons are no longer children of the drone, so destroying it does
        // not take them along; they have to be removed on their own, and the wait exceeds the
        // overtime either could have left.
        StepSeconds(1.2);
        Assert.False(second.IsAlive);
        Assert.False(third.IsAlive);
    }
}
