/*
 * Checks what upgrade cards do to a ship, and how ItemCollection stores cards and ship state and
 * brings them to the next ship. Ship builds a player with known health, shield, bombs and weapon
 * stages, and Card builds a card. Some tests apply a card directly with ApplyUpgrade; the others
 * put it into the record with AddItem or Record and then call LoadItems on a new ship, as a level
 * scene would. The record's beginPlay flag decides whether saved health, shield and bombs are
 * restored in that load.
 */
using Corvane;
using Shardfall.Engine;
using Shardfall.Game;

namespace Shardfall.Gameplay.Tests.Run;

/// <summary>What each card does to a ship, and the run record that applies the cards to every new ship.</summary>
public sealed class UpgradeCardTests : GameplayFixture
{
    /// <summary>
    /// Created on first use and then stepped once, because the static instance is not set until the
    /// record's first frame.
    /// </summary>
    private ItemCollection Record
    {
        get
        {
            if (ItemCollection.instance == null)
            {
                Create<ItemCollection>("Run Record");
                Step();
            }

            return ItemCollection.instance!;
        }
    }

    /// <summary>
    /// The ship starts with 60 of 100 health, 20 of 20 shield and 2 bombs. A shield card raises
    /// both the shield and its full value: 20 + 25 = 45 and 20 + 15 = 35. A bomb card adds one bomb
    /// whatever its value. Speed and the undefined type 42 leave the value that is read unchanged.
    /// </summary>
    public static TheoryData<UpgradeType, float, string, float> Effects() => new()
    {
        // type, value, what is read afterwards, expected
        { UpgradeType.WeaponRate, 0.25f, "rate", 1.25f },
        { UpgradeType.Damage, 0.1f, "damage", 1.1f },
        { UpgradeType.Health, 30f, "full health", 130f },
        { UpgradeType.Shield, 25f, "shield", 45f },
        { UpgradeType.Shield, 15f, "full shield", 35f },
        { UpgradeType.Heal, 25f, "health", 85f },
        { UpgradeType.Regen, 1.5f, "regen", 1.5f },
        { UpgradeType.AddBomb, 0f, "bombs", 3f },
        { UpgradeType.Speed, 5f, "rate", 1f },
        { (UpgradeType)42, 5f, "full health", 100f },
    };

    [Theory]
    [MemberData(nameof(Effects))]
    public void Each_card_type_changes_what_its_table_says(UpgradeType type, float value, string read, float expected)
    {
        var ship = Ship();
        // Below full health, so that the heal of 25 has room to show.
        ship.currentVitals.Health = 60f;
        ship.currentVitals.Shield = 20f;

        Card(type, value).ApplyUpgrade(ship);

        var actual = read switch
        {
            "rate" => CurrentMultiplier.PlayerWeaponsRateMultiplier,
            "damage" => CurrentMultiplier.PlayerMunitionDamageMultiplier,
            "full health" => ship.CurrentVitals.FullHealth,
            "health" => ship.CurrentVitals.Health,
            "shield" => ship.CurrentVitals.Shield,
            "full shield" => ship.CurrentVitals.FullShield,
            "regen" => ship.regen,
            "bombs" => ship.GetComponentInChildren<Bomb>()!.BombsCount,
            _ => float.NaN,
        };
        Assert.Equal(expected, actual, 3);
    }

    [Fact]
    public void A_health_card_at_the_cap_does_nothing()
    {
        var ship = Ship(maxHealth: 100f);

        // Full health already equals the maximum of 100, so the 30 is not added.
        Card(UpgradeType.Health, 30f).ApplyUpgrade(ship);

        Assert.Equal(100f, ship.CurrentVitals.FullHealth);
    }

    /// <summary>
    /// A stage that starts with 0 bullets is treated as having one, so its first card gives 2 and
    /// not 1.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { 2, 3 })]
    [InlineData(0, new[] { 2, 3 })]
    [InlineData(4, new[] { 5, 6 })]
    public void Bullet_cards_add_one_bullet_to_every_stage_and_a_stage_without_bullets_gets_two(int authored, int[] afterEach)
    {
        var ship = Ship(bullets: authored);
        var weapon = ship.Transform.Find("Weapons/NormalBullet")!.SceneObject.GetComponent<WeaponMunitionPlayer>()!;
        var counts = new List<int>();
        for (var i = 0; i < afterEach.Length; i++)
        {
            Card(UpgradeType.AddBullet, 0f).ApplyUpgrade(ship);
            counts.Add(weapon.Stages[0].BulletsNumber);
        }

        Assert.Equal(afterEach, counts);
        // The cards also set the spread on both stages, not just on the one in use.
        Assert.All(weapon.Stages, s => Assert.Equal(2f, s.ArcAngleSpread));
        Assert.Equal(afterEach[^1], weapon.BulletsNumber);
    }

    /// <summary>
    /// The result is the smaller of towers and cards: with 2 towers the third and fourth card do
    /// nothing, and with no towers the cards are harmless.
    /// </summary>
    [Theory]
    [InlineData(3, 1, 1)]
    [InlineData(3, 3, 3)]
    [InlineData(2, 4, 2)]
    [InlineData(0, 2, 0)]
    public void Tower_cards_switch_on_one_inactive_tower_each(int towers, int cards, int active)
    {
        var ship = Ship();
        var parent = Create("WatchTower");
        for (var i = 0; i < towers; i++)
        {
            var tower = Create("Tower " + i);
            tower.Transform.SetParent(parent.Transform, false);
            tower.SetActive(false);
        }

        for (var i = 0; i < cards; i++)
        {
            Card(UpgradeType.AddWatchTower, 0f).ApplyUpgrade(ship);
        }

        var on = 0;
        for (var i = 0; i < parent.Transform.ChildCount; i++)
        {
            on += parent.Transform.GetChild(i).SceneObject.ActiveSelf ? 1 : 0;
        }

        Assert.Equal(active, on);
    }

    [Fact]
    public void A_shield_card_draws_the_emitters_shield_ring()
    {
        var ship = Ship();
        var emitter = Create<HalfCircleGenerator>("Emitter");

        Card(UpgradeType.Shield, 10f).ApplyUpgrade(ship);

        Assert.Equal(HalfCircleGenerator.ShieldCardRadius, emitter.targetRadiusShield);
    }

    [Fact]
    public void Loading_applies_the_cards_first_then_restores_health_shield_and_bombs_then_the_one_time_cards()
    {
        var record = Record;
        record.AddItem(Card(UpgradeType.Health, 40f));
        record.AddItem(Card(UpgradeType.Heal, 10f));
        record.AddItem(Card(UpgradeType.AddBomb, 0f));
        record.AddItem(Card(UpgradeType.Damage, 0.1f));
        record.beginPlay = false;
        record.health = 130f;
        record.shield = 5f;
        record.bombsCount = 1;
        var ship = Ship();

        // The health card lifts full health from 100 to 140, then the saved state sets health 130,
        // shield 5 and 1 bomb, and last the heal makes 140 and the bomb card makes 2. Were the
        // one-time cards applied before the restore, it would overwrite them and leave 130 and 1.
        record.LoadItems(ship);

        Assert.Equal(140f, ship.CurrentVitals.FullHealth);
        Assert.Equal(140f, ship.CurrentVitals.Health);
        Assert.Equal(5f, ship.CurrentVitals.Shield);
        Assert.Equal(2, ship.GetComponentInChildren<Bomb>()!.BombsCount);
        // Heal and bomb cards are dropped once used; the lasting cards stay for the next ship.
        Assert.Equal(new[] { UpgradeType.Health, UpgradeType.Damage }, record.upgradeItems.Select(i => i.Type));
        Assert.False(record.beginPlay);
    }

    [Fact]
    public void The_first_load_of_a_run_applies_the_cards_but_keeps_the_new_ships_state()
    {
        var record = Record;
        record.AddItem(Card(UpgradeType.Health, 40f));
        record.health = 5f;
        var ship = Ship();

        // The flag is still set on a new record, so the saved 5 health is ignored. The health card
        // raises the full value to 140 and leaves the current 100 alone.
        record.LoadItems(ship);

        Assert.Equal(140f, ship.CurrentVitals.FullHealth);
        Assert.Equal(100f, ship.CurrentVitals.Health);
        Assert.Equal(2, ship.GetComponentInChildren<Bomb>()!.BombsCount);
    }

    [Fact]
    public void Across_three_reloads_a_damage_card_adds_its_value_once_and_a_heal_acts_once()
    {
        var record = Record;
        var ship = Ship();
        record.Record(Card(UpgradeType.Damage, 0.1f), ship);
        record.Record(Card(UpgradeType.Heal, 30f), ship);
        var multipliers = new List<float>();
        var healed = new List<float>();
        for (var load = 0; load < 3; load++)
        {
            // A new level scene: the multipliers come back to their base and a new ship is made.
            CurrentMultiplier.SetData(new MultiplierData());
            var next = Ship(name: "Player " + load);
            next.currentVitals.Health = 50f;
            // Setting the flag again stops the saved health from replacing the 50 set above, so a
            // heal can be told apart from a restore.
            record.beginPlay = true;
            record.LoadItems(next);
            multipliers.Add(CurrentMultiplier.PlayerMunitionDamageMultiplier);
            healed.Add(next.CurrentVitals.Health);
        }

        // The damage card is applied again on each fresh base, so it gives 1.1 each time and does
        // not build up. The heal turns 50 into 80 on the first load and is then gone.
        Assert.Equal(new[] { 1.1f, 1.1f, 1.1f }, multipliers.Select(m => MathF.Round(m, 3)));
        Assert.Equal(new[] { 80f, 50f, 50f }, healed);
    }

    [Fact]
    public void The_run_record_keeps_the_ship_state_across_a_reload_and_clearing_forgets_the_run()
    {
        var record = Record;
        var ship = Ship();
        ship.currentVitals.Health = 42f;
        ship.currentVitals.Shield = 7f;
        record.KillCount = 9;
        record.Record(Card(UpgradeType.Regen, 1f), ship);
        // This is the run's first load, so the next one restores saved state. It must not replace
        // the recorded 42 and 7 with this ship's own values.
        record.LoadItems(Ship(name: "First"));

        Runtime.Scenes.Add("Play", (_, _) => { });
        Runtime.Scenes.LoadNow("Play");
        Step();
        var reloaded = Ship(name: "Second");
        record.LoadItems(reloaded);

        Assert.Same(record, ItemCollection.instance);
        Assert.Equal((42f, 7f), (reloaded.CurrentVitals.Health, reloaded.CurrentVitals.Shield));
        Assert.Equal(1f, reloaded.regen);
        Assert.Equal(9, record.KillCount);

        record.ClearItem();
        Assert.Empty(record.upgradeItems);
        // Clearing sets the flag again, so the next ship starts with its own state.
        Assert.True(record.beginPlay);
        Assert.Equal((0, 0f), (record.KillCount, record.health));
    }

    [Fact]
    public void The_ships_modification_applies_the_run_once_per_ship_not_at_every_respawn()
    {
        var record = Record;
        record.AddItem(Card(UpgradeType.Regen, 2f));
        var ship = Ship(withLoader: true);
        Step();
        // Switching the ship off and on stands for a respawn. Were the run applied again, regen
        // would be 4.
        ship.SceneObject.SetActive(false);
        ship.SceneObject.SetActive(true);
        Step();

        Assert.Equal(2f, ship.regen);
    }

    private static UpgradeItem Card(UpgradeType type, float value) => new() { name = type.ToString(), Name = type.ToString(), Type = type, Value = value };

    /// <summary>
    /// The maximums leave room above the starting values, so a card's effect is not cut off unless
    /// a test lowers maxHealth. There are two weapon stages so that tests can see a card reach
    /// both, and the object names matter because the bullet test finds the weapon by the path
    /// Weapons/NormalBullet.
    /// </summary>
    private Player Ship(float maxHealth = 200f, int bullets = 1, string name = "Player", bool withLoader = false)
    {
        var ship = Create(name, ProjectLayers.Player);
        var weapons = Create("Weapons");
        weapons.Transform.SetParent(ship.Transform, false);
        var gun = Create("NormalBullet");
        gun.Transform.SetParent(weapons.Transform, false);
        var weapon = gun.AddComponent<WeaponMunitionPlayer>(w => w.stages = new[]
        {
            new WeaponMunitionStage { Rate = 5f, BulletsNumber = bullets },
            new WeaponMunitionStage { Rate = 6f, BulletsNumber = bullets },
        });
        var bay = Create("Bomb Bay");
        bay.Transform.SetParent(ship.Transform, false);
        bay.AddComponent<Bomb>(b =>
        {
            b.bombsCount = 2;
            b.bombsMaxCount = 5;
        });
        var player = ship.AddComponent<Player>(p =>
        {
            p.health = 100f;
            p.maxHealth = maxHealth;
            p.shield = 20f;
            p.maxShield = 60f;
            p.munitionWeapons = new List<WeaponMunition> { weapon };
        });
        // Modification loads the run record into the ship by itself, so it is left out wherever a
        // test calls LoadItems or applies cards by hand.
        if (withLoader)
        {
            ship.AddComponent<Modification>();
        }

        return player;
    }
}
