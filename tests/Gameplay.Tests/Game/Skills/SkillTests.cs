/*
 * Tests the skill list, its random draws and what each skill does once applied. Simple cases make
 * a lone SkillSystem through System, while the combat cases use Fight, which loads a ship and two
 * drones from the CombatKit, and Shoot, which lands one real bullet. Effects are then read as lost
 * or gained health: drones start at 100 and a shot takes 10, so a plain hit leaves 90. The last
 * tests follow effects placed on a PlayerController, a slowed clock and a pull on collectibles.
 */
using System.Numerics;
using Corvane;
using Shardfall.Engine;
using Shardfall.Game;
using Shardfall.Gameplay.Tests.Corvane.Agents;

namespace Shardfall.Gameplay.Tests.Game.Skills;

public sealed class SkillTests : GameplayFixture
{
    private readonly CombatKit kit;

    public SkillTests()
    {
        kit = new CombatKit(this);
    }

    private SkillSystem System()
    {
        var system = Create<SkillSystem>("Skill System");
        Step();
        return system;
    }

    /// <summary>
    /// Single throws when a name is missing or occurs twice, so a broken skill list fails here and
    /// not later in a test.
    /// </summary>
    private Skill SkillNamed(SkillSystem system, string name) => system.availableSkills.Single(s => s.Name == name);

    [Fact]
    public void The_six_skills_come_in_list_order_with_their_texts_and_icon_paths()
    {
        var icon = Sprites.SolidRect("TimeWarp", 2, 2, Color.White);
        // Registered before the system is made, so the icon is already there when the system
        // starts and fills its list.
        Runtime.Resources.Register("SkillIcons/TimeWarp", icon);

        var system = System();

        Assert.Equal([SkillSystem.FieryStrikes, SkillSystem.Shockwave, SkillSystem.LifeSteal, SkillSystem.MultiStrike, SkillSystem.TimeWarp, SkillSystem.MagneticPull],
            system.availableSkills.Select(s => s.Name));
        Assert.Same(icon, SkillNamed(system, SkillSystem.TimeWarp).Icon);
        Assert.Equal("Gain health for each enemy defeated.\n\nCurrent Level: 0\nNext Level: Increases effect by 5%", SkillNamed(system, SkillSystem.LifeSteal).GetDetailedDescription());
        Assert.Equal("Increases effect by 5%", system.availableSkills[0].GetNextLevelEffect());
    }

    /// <summary>
    /// A request above the six skills is cut down to six, and zero gives an empty list. The draw is
    /// random, so it is repeated 20 times to give a duplicate a chance to show.
    /// </summary>
    [Theory]
    [InlineData(3, 3)]
    [InlineData(6, 6)]
    [InlineData(10, 6)]
    [InlineData(0, 0)]
    public void A_draw_gives_distinct_skills_up_to_the_six(int count, int expected)
    {
        var system = System();
        for (var round = 0; round < 20; round++)
        {
            var drawn = system.GetRandomSkills(count);

            Assert.Equal(expected, drawn.Count);
            Assert.Equal(expected, drawn.Distinct().Count());
        }
    }

    /// <summary>
    /// The levels live in the surviving system, while the controller belongs to the scene. Magnetic
    /// pull at level 2 must therefore be put on the new controller again as two passive effects,
    /// one per level.
    /// </summary>
    [Fact]
    public void A_second_skill_system_removes_itself_and_the_first_survives_scene_loads_finding_the_new_controller()
    {
        LoadScene("One", (r, _) =>
        {
            r.CreateObject("Skill System").AddComponent<SkillSystem>();
            r.CreateObject("Ship").AddComponent<PlayerController>();
        });
        Step();
        var system = SkillSystem.Instance!;
        var first = system.playerController;
        SkillNamed(system, SkillSystem.MagneticPull).level = 2;

        LoadScene("Two", (r, _) =>
        {
            r.CreateObject("Skill System").AddComponent<SkillSystem>();
            r.CreateObject("Ship").AddComponent<PlayerController>();
        });
        Step();

        Assert.Same(system, SkillSystem.Instance);
        Assert.Single(Runtime.FindObjectsOfType<SkillSystem>());
        Assert.NotNull(system.playerController);
        Assert.NotSame(first, system.playerController);
        Assert.Equal(2, system.playerController!.passiveEffects.Count);
    }

    [Fact]
    public void Applying_a_skill_raises_its_level_and_a_skill_without_a_controller_effect_changes_nothing_else()
    {
        var system = System();
        var fiery = SkillNamed(system, SkillSystem.FieryStrikes);
        var applied = new List<string>();
        system.Applied += s => applied.Add(s.Name);

        system.ApplySkill(fiery);
        system.ApplySkill(fiery);

        Assert.Equal(2, fiery.level);
        // The first level counts as full strength 1 and the second adds 5%, giving 1.05.
        Assert.Equal(1.05f, fiery.Strength, 4);
        Assert.All(system.availableSkills.Where(s => s != fiery), s => Assert.Equal(0, s.level));
        Assert.Equal([SkillSystem.FieryStrikes, SkillSystem.FieryStrikes], applied);
    }

    [Fact]
    public void The_damage_skill_helper_multiplies_the_controllers_attack_and_the_other_two_do_nothing()
    {
        var controller = Create<PlayerController>("Ship");
        var system = System();

        system.IncreaseDamage(1.5f);
        system.IncreaseAttackArea(3f);
        system.DecreaseCooldown(3f);

        // The controller's starting attack of 10 times 1.5 gives 15; the other two helpers leave
        // that value alone.
        Assert.Equal(15f, controller.attackDamage, 4);
    }

    /// <summary>
    /// The neighbour stands one unit beside the target, near enough for a shockwave but out of the
    /// bullet's upward path. The ship is moved 25 units below them, so it does not get mixed up in
    /// the fight.
    /// </summary>
    private (SkillSystem System, Enemy Target, Enemy Neighbour, Player Ship) Fight()
    {
        var shot = kit.BulletTemplate("Shot", ProjectLayers.PlayerMunition, 10f, speed: 30f);
        var drone = kit.EnemyTemplate<Enemy>("Drone", e => e.health = 100f);
        kit.Load(kit.ShipTemplate(shot, health: 100f), (drone.SceneObject, 3));
        var system = Create<SkillSystem>("Skill System");
        var target = kit.Spawn<Enemy>("Drone", new Vector3(0f, 5f, 0f));
        var neighbour = kit.Spawn<Enemy>("Drone", new Vector3(1f, 5f, 0f));
        var ship = kit.Level!.PlayerComp!;
        ship.Transform.Position = new Vector3(0f, -20f, 0f);
        Step();
        return (system, target, neighbour, ship);
    }

    /// <summary>
    /// The bullet starts 1.5 units under the target and flies up at 30 units per second. In 0.1
    /// seconds it could cover 3 units, so it reaches the target within this step.
    /// </summary>
    private void Shoot(Enemy target)
    {
        var bullet = kit.PlayerMunitionPool!.Spawn("Shot")!.GetComponent<Bullet>()!;
        var at = target.Transform.Position;
        bullet.Initialize(at - new Vector3(0f, 1.5f, 0f), Quaternion.Identity, Vector2.UnitY);
        StepSeconds(0.1);
    }

    /// <summary>
    /// Right after the hit just the shot's 10 is gone. The burn then takes its share of those 10
    /// over the following two seconds or so, and that share is the total, not an amount per tick.
    /// </summary>
    [Fact]
    public void Fiery_strikes_burn_a_struck_enemy_on_for_a_share_of_the_hit()
    {
        var (system, target, _, _) = Fight();
        system.ApplySkill(SkillNamed(system, SkillSystem.FieryStrikes));

        Shoot(target);
        Assert.Equal(90f, target.CurrentVitals.Health, 3);
        StepSeconds(2.2);

        Assert.Equal(90f - 10f * SkillSystem.BurnShare, target.CurrentVitals.Health, 3);
    }

    /// <summary>
    /// The neighbour loses a share of the 10 damage dealt, while the target must stay at 90, which
    /// shows that the wave leaves out the enemy that set it off.
    /// </summary>
    [Fact]
    public void A_shockwave_hurts_the_neighbours_of_a_struck_enemy_and_not_the_enemy_itself_again()
    {
        var (system, target, neighbour, _) = Fight();
        system.ApplySkill(SkillNamed(system, SkillSystem.Shockwave));

        Shoot(target);

        Assert.Equal(90f, target.CurrentVitals.Health, 3);
        Assert.Equal(100f - 10f * SkillSystem.ShockwaveShare, neighbour.CurrentVitals.Health, 3);
    }

    [Fact]
    public void Life_steal_heals_the_ship_for_each_enemy_defeated()
    {
        var (system, target, neighbour, ship) = Fight();
        system.ApplySkill(SkillNamed(system, SkillSystem.LifeSteal));
        // The ship is hurt first, so that there is room to heal; at full health the gain could not
        // be seen. Health is measured after this hit and not assumed.
        ship.TakeHit(30f);
        var before = ship.CurrentVitals.Health;

        target.TakeHit(500f);
        neighbour.TakeHit(500f);

        Assert.Equal(before + 2f * SkillSystem.LifeStealHeal, ship.CurrentVitals.Health, 3);
    }

    /// <summary>
    /// The second strike comes by chance, so 40 shots are counted and the result only has to lie
    /// between 2 and 20. A loss of 30 in one round would mean that an extra strike had triggered
    /// another.
    /// </summary>
    [Fact]
    public void Multi_strike_sometimes_strikes_again_with_the_same_damage_and_never_more_than_once_per_hit()
    {
        var (system, target, _, _) = Fight();
        var skill = SkillNamed(system, SkillSystem.MultiStrike);
        system.ApplySkill(skill);
        var doubled = 0;
        for (var i = 0; i < 40; i++)
        {
            // Puts the drone back to full health, so that the loss measured below belongs to this
            // shot alone.
            target.ResetSettings();
            Shoot(target);
            var lost = 100f - target.CurrentVitals.Health;
            Assert.True(lost is 10f or 20f, "lost " + lost);
            doubled += lost == 20f ? 1 : 0;
        }

        Assert.InRange(doubled, 2, 20);
    }

    /// <summary>
    /// The warp is followed for 5.5 real seconds, the last 3.5 of them paused and with the ship
    /// destroyed. It still has to end on time, so Resume gives a scale of 1 and not 0.5.
    /// </summary>
    [Fact]
    public void Time_warp_halves_the_speed_for_five_real_seconds_and_its_end_respects_a_freeze_that_holds()
    {
        var controller = Create<PlayerController>("Ship");
        var system = System();
        TimeFreeze.Clear();

        system.ApplySkill(SkillNamed(system, SkillSystem.TimeWarp));
        Assert.Equal(0.5f, Runtime.Time.TimeScale);
        Assert.IsType<TimeWarpAbility>(Assert.Single(controller.specialAbilities));

        StepSeconds(2);
        Assert.True(TimeFreeze.TryPause());
        Runtime.Destroy(controller.SceneObject);
        StepSeconds(3.5);
        Assert.Equal(0f, Runtime.Time.TimeScale);

        TimeFreeze.Resume();
        Assert.Equal(1f, Runtime.Time.TimeScale);
    }

    /// <summary>
    /// One pull moves the orb 10 units per second: 0.1 seconds take it from x 3 to 2. Two pulls add
    /// up to 20, so 0.05 seconds take it from 2 to 1.
    /// </summary>
    [Fact]
    public void A_collectible_three_units_away_moves_one_unit_closer_in_a_tenth_of_a_second_and_two_pulls_move_it_twice_as_far()
    {
        var controller = Create<PlayerController>("Ship");
        // The depth of 4 must not count: the distance is 3 in the plane, not 5, and the pull
        // brings the orb to depth 0.
        var orb = Create("Orb", ProjectLayers.Pickups, new Vector3(3f, 0f, 4f));
        orb.AddComponent<CircleCollider2D>(c => c.isTrigger = true);
        orb.AddComponent<Collectible>();
        // The rock is just as far away and has the same trigger collider, but it is no
        // Collectible, so it has to stay where it is.
        var rock = Create("Rock", position: new Vector3(0f, 3f, 0f));
        rock.AddComponent<CircleCollider2D>(c => c.isTrigger = true);
        Step();
        // Both positions are set again after the start-up step, so that the measured pull begins
        // from exact distances.
        controller.Transform.Position = Vector3.Zero;
        orb.Transform.Position = new Vector3(3f, 0f, 4f);

        controller.AddPassiveEffect(new MagneticPullEffect());
        Step(1, 0.1);
        Assert.Equal(new Vector3(2f, 0f, 0f), orb.Transform.Position);

        controller.AddPassiveEffect(new MagneticPullEffect());
        Step(1, 0.05);
        Assert.Equal(new Vector3(1f, 0f, 0f), orb.Transform.Position);
        Assert.Equal(new Vector3(0f, 3f, 0f), rock.Transform.Position);
    }
}
