/*
 * Covers the ship's own state: health and shield bars, regeneration, invincibility, activation,
 * and the weapon and visual upgrade stages. Tests build a ship through Ship or ShipWithTwoWeapons,
 * bring it to a starting state, call one operation and compare the values with the events recorded
 * by an EventLog. Timed behaviour is driven by stepping the fixture, and a respawn is imitated by
 * switching the ship's object off and on. No level is loaded.
 */
using Corvane;
using Shardfall.Engine;

namespace Shardfall.Gameplay.Tests.Corvane.Agents;

public class PlayerTests : GameplayFixture
{
    /// <summary>
    /// The configure callback runs after the bar values are assigned, so a test can add to or
    /// override them before the ship is set up.
    /// </summary>
    private Player Ship(float health, float fullHealthCap, float shield, float fullShieldCap, Action<Player>? configure = null) =>
        Create<Player>("Ship", p =>
        {
            p.health = health;
            p.maxHealth = fullHealthCap;
            p.shield = shield;
            p.maxShield = fullShieldCap;
            configure?.Invoke(p);
        }, ProjectLayers.Player);

    /// <summary>Brings the ship's bars to the given values (full capacities set by upgrades, then damage).</summary>
    private static void SetBars(Player p, float health, float fullHealth, float shieldValue, float fullShield)
    {
        // Capacities are written before the values, so each value is set against its new capacity
        // and not the one from creation.
        p.currentVitals.FullHealth = fullHealth;
        p.currentVitals.FullShield = fullShield;
        p.currentVitals.Health = health;
        p.currentVitals.Shield = shieldValue;
    }

    /// <summary>
    /// Healing 70 at 50 of 100 health uses 50 for health and passes 20 to the shield. Healing 60
    /// passes on 10, taking the shield from 5 to 15. Anything beyond both capacities is dropped, as
    /// when 80 is healed with no shield capacity. The event is raised only if some bar had room.
    /// </summary>
    [Theory]
    [InlineData(50f, 100f, 0f, 20f, 70f, 100f, 20f, true)]
    [InlineData(50f, 100f, 0f, 20f, 30f, 80f, 0f, true)]
    [InlineData(50f, 100f, 5f, 20f, 60f, 100f, 15f, true)]
    [InlineData(100f, 100f, 5f, 20f, 10f, 100f, 15f, true)]
    [InlineData(100f, 100f, 20f, 20f, 10f, 100f, 20f, false)]
    [InlineData(100f, 100f, 0f, 0f, 10f, 100f, 0f, false)]
    [InlineData(50f, 100f, 0f, 0f, 80f, 100f, 0f, true)]
    public void Heal_fills_health_first_and_the_rest_goes_to_the_shield(
        float h, float f, float s, float fs, float heal, float hAfter, float sAfter, bool raised)
    {
        var ship = Ship(100f, 100f, 20f, 20f);
        SetBars(ship, h, f, s, fs);
        var log = new EventLog().Watch(ship, AgentEvent.Heal);

        ship.Heal(heal);

        Assert.Equal((hAfter, sAfter), (ship.CurrentVitals.Health, ship.CurrentVitals.Shield));
        Assert.Equal(raised ? 1 : 0, log.Names.Count);
    }

    [Fact]
    public void Fills_raise_their_event_only_when_the_bar_is_not_full()
    {
        var ship = Ship(100f, 100f, 20f, 20f);
        var log = new EventLog().Watch(ship, AgentEvent.HealHealth, AgentEvent.HealShield);
        ship.FillHealth(10f);
        ship.FillShield(10f);
        Assert.Empty(log.Names);

        SetBars(ship, 60f, 100f, 5f, 20f);
        // The 100 is cut to the 40 that is missing, while the shield takes its full 3 and goes
        // from 5 to 8.
        ship.FillHealth(100f);
        ship.FillShield(3f);

        Assert.Equal("HealHealth,HealShield", string.Join(",", log.Names));
        Assert.Equal((100f, 8f), (ship.CurrentVitals.Health, ship.CurrentVitals.Shield));
    }

    [Fact]
    public void Upgrades_raise_the_bar_capacity_up_to_the_multiplied_maximum_but_not_the_value()
    {
        // The multiplier has to be set before the ship is created, because the vitals are scaled
        // at that point: 100 and 150 become 200 and 300.
        CurrentMultiplier.PlayerVitalsMultiplier = 2f;
        var ship = Ship(100f, 150f, 10f, 15f);
        Assert.Equal((200f, 300f), (ship.CurrentVitals.FullHealth, ship.CurrentVitals.MaxHealth));
        var log = new EventLog().Watch(ship, AgentEvent.HealthUpgrade, AgentEvent.ShieldUpgrade);

        // Upgrade amounts are not multiplied. Capacity goes from 200 to 260, then is capped at
        // 300, and the third call finds no room and raises no event, hence two HealthUpgrade
        // entries. The shield capacity goes from 20 to 24.
        ship.UpgradeHealth(60f);
        ship.UpgradeHealth(60f);
        ship.UpgradeHealth(60f);
        ship.UpgradeShield(4f);

        Assert.Equal(300f, ship.CurrentVitals.FullHealth);
        Assert.Equal(200f, ship.CurrentVitals.Health);
        Assert.Equal((24f, 20f), (ship.CurrentVitals.FullShield, ship.CurrentVitals.Shield));
        Assert.Equal("HealthUpgrade,HealthUpgrade,ShieldUpgrade", string.Join(",", log.Names));
    }

    [Fact]
    public void Regeneration_heals_every_regen_rate_seconds_and_raises_heal_even_for_zero()
    {
        var ship = Ship(100f, 100f, 0f, 0f, p => p.regenRate = 0.5f);
        SetBars(ship, 40f, 100f, 0f, 0f);
        var log = new EventLog().Watch(ship, AgentEvent.Heal);

        // Ticks fall at 0.5 and 1.0 seconds; the extra 0.1 keeps the second clear of the boundary.
        // With no regeneration added yet, both raise Heal and leave health at 40.
        StepSeconds(1.1);
        Assert.Equal(2, log.Names.Count);
        Assert.Equal(40f, ship.CurrentVitals.Health);

        // Added amounts accumulate, so each tick now heals 10, and two ticks in the next second
        // bring 40 to 60.
        ship.AddRegen(5f);
        ship.AddRegen(5f);
        StepSeconds(1.0);
        Assert.Equal(60f, ship.CurrentVitals.Health);
    }

    [Fact]
    public void Spawn_invincibility_lasts_until_the_counter_runs_out_and_pickups_extend_it()
    {
        var ship = Ship(100f, 100f, 0f, 0f, p => p.invincibilityTimeAfterSpawn = 1f);
        var log = new EventLog().Watch(ship, AgentEvent.InvincibilityEnd, AgentEvent.InvincibilityPickup);
        Assert.True(ship.IsInvincible);

        StepSeconds(0.5);
        // Added time extends what is left instead of replacing it: 0.5 remaining plus 2 gives 2.5
        // seconds. After 2.4 more the ship is still invincible, and the last 0.2 ends it.
        ship.AddImmunityTime(2f);
        StepSeconds(2.4);
        Assert.True(ship.IsInvincible);
        StepSeconds(0.2);

        Assert.False(ship.IsInvincible);
        Assert.Equal("InvincibilityPickup,InvincibilityEnd", string.Join(",", log.Names));
        // A hit after the end confirms that damage counts again.
        ship.TakeHit(10f);
        Assert.Equal(90f, ship.CurrentVitals.Health);
    }

    [Fact]
    public void Activation_comes_on_the_first_frame_after_each_enable()
    {
        var ship = Ship(100f, 100f, 0f, 0f);
        var log = new EventLog().Watch(ship, AgentEvent.Activation);
        // Creating the ship raises nothing yet, so a subscriber added straight afterwards still
        // receives the first activation.
        Assert.Empty(log.Names);

        Step();
        // The second step must not activate again; only the off and on below earns another event.
        Step();
        ship.SceneObject.SetActive(false);
        ship.SceneObject.SetActive(true);
        Step();

        Assert.Equal(2, log.Names.Count);
        Assert.IsType<VitalsBarChangeArgs>(log.Args[0]);
    }

    /// <summary>
    /// The stage is held between 0 and the maximum of 5: 4 plus 3 gives 5, and 4 minus 10 gives 0.
    /// The event follows the sign of the amount and not the actual movement, so adding 1 at stage 5
    /// still raises WeaponsUpgrade, while an amount of 0 raises nothing.
    /// </summary>
    [Theory]
    [InlineData(4, 3, 5, "WeaponsUpgrade")]
    [InlineData(4, -10, 0, "WeaponsDowngrade")]
    [InlineData(5, 1, 5, "WeaponsUpgrade")]
    [InlineData(2, 0, 2, "")]
    public void Weapons_upgrades_clamp_the_stage_and_push_it_into_every_weapon(int start, int amount, int stage, string events)
    {
        // Six stages have indexes 0 to 5, which matches the maximum stage of 5.
        var (ship, a, b) = ShipWithTwoWeapons(6, 5);
        ship.CurrentWeaponsUpgradeStage = start;
        var log = new EventLog().Watch(ship, AgentEvent.WeaponsUpgrade, AgentEvent.WeaponsDowngrade);

        ship.UpgradeWeapons(amount);

        Assert.Equal(stage, ship.CurrentWeaponsUpgradeStage);
        Assert.Equal((stage, stage), (a.StageIndex, b.StageIndex));
        Assert.Equal(events, string.Join(",", log.Names));
    }

    [Fact]
    public void A_specific_upgrade_moves_only_the_named_weapon()
    {
        var (ship, a, b) = ShipWithTwoWeapons(4, 3);

        ship.UpgradeWeaponSpecific(1, "Laser");

        // The ship's overall stage rises to 1 although only the Laser follows it and the Cannon
        // stays at 0.
        Assert.Equal(1, ship.CurrentWeaponsUpgradeStage);
        Assert.Equal((0, 1), (a.StageIndex, b.StageIndex));
        Assert.Equal(string.Empty, ship.upgradeNameWeapon);
    }

    [Fact]
    public void A_respawn_restores_the_starting_stages_unless_upgrades_are_kept()
    {
        var (ship, a, _) = ShipWithTwoWeapons(4, 3, p => p.weaponsUpgradeStage = 1);
        // The weapon stage goes from its starting 1 to 3, and the respawn takes it back to 1 and
        // the visual stage to 0.
        ship.UpgradeWeapons(2);
        ship.UpgradeVisual(2);

        ship.SceneObject.SetActive(false);
        ship.SceneObject.SetActive(true);
        Assert.Equal((1, 1, 0), (ship.CurrentWeaponsUpgradeStage, a.StageIndex, ship.CurrentVisualUpgradeStage));

        ship.isKeepingUpgradesOnRespawn = true;
        ship.UpgradeWeapons(2);
        ship.SceneObject.SetActive(false);
        ship.SceneObject.SetActive(true);
        // With upgrades kept, the same 1 plus 2 survives the off and on.
        Assert.Equal(3, ship.CurrentWeaponsUpgradeStage);
    }

    [Fact]
    public void Visual_upgrades_show_one_visual_and_the_last_beyond_the_list()
    {
        var ship = Ship(10f, 10f, 0f, 0f, p => p.maxVisualUpgradeStage = 5);
        var visuals = Enumerable.Range(0, 3).Select(i => Create("Visual" + i)).ToArray();
        var visual = ship.SceneObject.AddComponent<VisualUpgrade>(v => v.upgradeVisuals = visuals);
        var log = new EventLog().Watch(ship, AgentEvent.VisualUpgrade, AgentEvent.VisualDowngrade);

        // Stage 5 lies past the three visuals, so the last is shown. The stage itself is not cut
        // to the list: going down 4 from 5 gives 1 and shows the second visual.
        ship.UpgradeVisual(5);
        Assert.Equal(new[] { false, false, true }, visuals.Select(v => v.ActiveSelf));
        ship.UpgradeVisual(-4);
        Assert.Equal(new[] { false, true, false }, visuals.Select(v => v.ActiveSelf));
        Assert.Equal("VisualUpgrade,VisualDowngrade", string.Join(",", log.Names));
        Assert.NotNull(visual);
    }

    [Fact]
    public void Speed_changes_need_a_mover_and_a_non_zero_amount()
    {
        var ship = Ship(10f, 10f, 0f, 0f);
        var log = new EventLog().Watch(ship, AgentEvent.SpeedChange);
        // The helper adds no mover to the ship, so even a non-zero change is ignored and raises no
        // event.
        ship.AdjustSpeed(2f);
        Assert.Empty(log.Names);
    }

    [Fact]
    public void Validate_raises_the_maxima_and_stages_to_consistent_values()
    {
        // Validation has already run by the time creation returns. Maxima below their current
        // values are raised to them, 50 to 100 and 0 to 30 for the bars and 1 to 3 for the visual
        // stage, and negative weapon stages become 0.
        var ship = Ship(100f, 50f, 30f, 0f, p =>
        {
            p.weaponsUpgradeStage = -2;
            p.maxWeaponsUpgradeStage = -5;
            p.visualUpgradeStage = 3;
            p.maxVisualUpgradeStage = 1;
        });

        Assert.Equal((100f, 30f), (ship.maxHealth, ship.maxShield));
        Assert.Equal((0, 0), (ship.weaponsUpgradeStage, ship.maxWeaponsUpgradeStage));
        Assert.Equal((3, 3), (ship.visualUpgradeStage, ship.maxVisualUpgradeStage));
    }

    /// <summary>
    /// Builds a ship whose munition weapons are a Cannon and a Laser with the same number of
    /// stages. Callers pass a maximum stage one below that number, so the highest stage is still a
    /// valid index. The configure callback runs last and can override these settings.
    /// </summary>
    private (Player Ship, WeaponMunitionPlayer A, WeaponMunitionPlayer B) ShipWithTwoWeapons(int stages, int maxStage, Action<Player>? configure = null)
    {
        WeaponMunitionPlayer Weapon(string name) =>
            Create<WeaponMunitionPlayer>(name, w => w.stages = Enumerable.Range(0, stages).Select(i => new WeaponMunitionStage { Rate = i + 1 }).ToArray());
        var a = Weapon("Cannon");
        var b = Weapon("Laser");
        var ship = Ship(10f, 10f, 0f, 0f, p =>
        {
            p.maxWeaponsUpgradeStage = maxStage;
            p.munitionWeapons = new List<WeaponMunition> { a, b };
            configure?.Invoke(p);
        });
        return (ship, a, b);
    }
}
