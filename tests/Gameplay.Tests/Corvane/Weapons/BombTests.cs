/*
 * Checks the player's bomb: its limited stock, the label and events that report it, the instant
 * bomb fired by the Fire2 input, and the animated bomb started by FireBoom. Most tests call Load,
 * which prepares a level with a ship, a bomb and a row of spawned drones, then fire and step time
 * to observe stock, enemy health, score and invincibility. Tests that concern only the count
 * create a bare bomb without a level. The assertions rely on the bomb's default stock of 3 out of
 * 5 and on 100 damage per enemy.
 */
using System.Numerics;
using Corvane;
using Shardfall.Engine;
using Shardfall.Gameplay.Tests.Corvane.Agents;

namespace Shardfall.Gameplay.Tests.Corvane.Weapons;

public class BombTests : GameplayFixture
{
    private readonly CombatKit kit;

    public BombTests()
    {
        kit = new CombatKit(this);
    }

    /// <summary>
    /// The level is loaded before the bomb and drones are created, and one frame is stepped at the
    /// end so they have started when the test takes over. Drones stand at x = 0, 1, 2 and so on at
    /// y = 10; zero enemies gives an empty list.
    /// </summary>
    private (Bomb Bomb, List<Enemy> Enemies) Load(int enemies, float enemyHealth = 150f, Action<Bomb>? configure = null)
    {
        var drone = kit.EnemyTemplate<Enemy>("Drone", e =>
        {
            e.health = enemyHealth;
            e.score = 1;
        });
        kit.Load(kit.ShipTemplate(kit.BulletTemplate("Shot", ProjectLayers.PlayerMunition, 5f)), (drone.SceneObject, enemies));
        var bomb = Create<Bomb>("Bomb", configure);
        var list = Enumerable.Range(0, enemies).Select(i => kit.Spawn<Enemy>("Drone", new Vector3(i, 10f, 0f))).ToList();
        Step();
        return (bomb, list);
    }

    /// <summary>
    /// Shots fall near 0, 3 and 6 s, so the 10 s run also passes the moment of a fourth, which the
    /// empty stock prevents. The drone's 10000 health outlasts all three bombs, and the 0.1 s
    /// tolerance absorbs frame rounding.
    /// </summary>
    [Fact]
    public void Fire_two_held_fires_at_once_then_every_bomb_timer_until_the_stock_is_empty()
    {
        var (bomb, _) = Load(1, enemyHealth: 10000f, b => b.textBombCount = Create<Text>("BombLabel"));
        Assert.Equal("3/5", bomb.textBombCount!.text);
        var counts = new List<int>();
        bomb.OnBombsCountChange += a => counts.Add(((BombArgs)a!).BombCount);
        var times = new List<float>();
        bomb.OnFiringBomb += _ => times.Add(Runtime.Time.Time);
        PlayerInput.IsFire2Pressed = true;

        StepSeconds(10);

        Assert.Equal(new[] { 2, 1, 0 }, counts);
        Assert.Equal(3, times.Count);
        Assert.InRange(times[1] - times[0], 3f, 3.1f);
        Assert.InRange(times[2] - times[1], 3f, 3.1f);
        Assert.Equal("0/5", bomb.textBombCount.text);
    }

    [Fact]
    public void A_bomb_hits_every_enemy_registered_when_it_went_off_grants_invincibility_and_notifies_the_player()
    {
        var (bomb, enemies) = Load(4, enemyHealth: 100f);
        enemies[3].health = 300f;
        // Applies the raised health to the drone's current vitals, which were filled at spawn. It
        // then survives the hit with 300 - 100 = 200, while the other three die and score 1 each.
        enemies[3].ResetSettings();
        var player = kit.Level!.PlayerComp!;
        var fired = 0;
        player.Subscribe(_ => fired++, AgentEvent.FiringBomb);
        var before = player.InvincibilityTimeCounter;
        PlayerInput.IsFire2Pressed = true;

        Step();

        Assert.All(enemies.Take(3), e => Assert.False(e.SceneObject.ActiveSelf));
        Assert.Equal(200f, enemies[3].CurrentVitals.Health);
        Assert.Equal(3, kit.Level.CurrentScore);
        Assert.Single(InGamePoolManager.GetList<Enemy>()!);
        Assert.Equal(1, fired);
        // The range ends just below 2 s because part of the granted time may already have elapsed
        // within the same frame.
        Assert.InRange(player.InvincibilityTimeCounter - before, 1.9f, 2f);
        PlayerInput.IsFire2Pressed = false;
        StepSeconds(1.5);
        Assert.True(player.IsInvincible);
    }

    [Fact]
    public void A_bomb_without_enemies_only_spends_the_bomb_and_grants_invincibility()
    {
        var (bomb, _) = Load(0);
        PlayerInput.IsFire2Pressed = true;

        Step();

        Assert.Equal(2, bomb.BombsCount);
        Assert.True(kit.Level!.PlayerComp!.InvincibilityTimeCounter > 1f);
    }

    /// <summary>
    /// Every written value differs from the initial 3, so each case is a real change: 7 is cut to
    /// 5, -1 is raised to 0 and 4 is kept. The list also fixes the order, with the record event
    /// before the typed one.
    /// </summary>
    [Theory]
    [InlineData(7, 5)]
    [InlineData(-1, 0)]
    [InlineData(4, 4)]
    public void The_count_is_clamped_and_every_change_refreshes_the_label_and_raises_the_event(int written, int count)
    {
        var bomb = Create<Bomb>("Bomb", b => b.textBombCount = Create<Text>("BombLabel"));
        Step();
        var events = new List<string>();
        bomb.OnBombsCountChange += a => events.Add("record " + ((BombArgs)a!).BombCount);
        bomb.BombsCountChanged += c => events.Add("typed " + c);

        bomb.BombsCount = written;

        Assert.Equal(count, bomb.BombsCount);
        Assert.Equal(count + "/5", bomb.textBombCount!.text);
        Assert.Equal(new[] { "record " + count, "typed " + count }, events);
    }

    /// <summary>
    /// Starting at the maximum, 5 + 2 is clamped back to 5, so the event is raised although the
    /// count stays the same. Only an adjustment of zero is silent.
    /// </summary>
    [Fact]
    public void Adjusting_by_zero_raises_nothing_and_a_clamped_adjustment_still_reports()
    {
        var bomb = Create<Bomb>("Bomb", b =>
        {
            b.bombsCount = 5;
            b.textBombCount = Create<Text>("BombLabel");
        });
        var events = 0;
        bomb.OnBombsCountChange += _ => events++;

        bomb.AdjustBombsCount(0);
        Assert.Equal(0, events);
        bomb.AdjustBombsCount(2);

        Assert.Equal(1, events);
        Assert.Equal(5, bomb.BombsCount);
        Assert.Equal("5/5", bomb.textBombCount!.text);
    }

    /// <summary>
    /// The sign is corrected before the maximum is compared: -7 becomes 7, which then lifts the
    /// maximum from 2 to 7. Compared the other way round, the maximum would stay at 2.
    /// </summary>
    [Fact]
    public void Authoring_makes_the_count_positive_and_the_maximum_at_least_the_count()
    {
        var bomb = Template<Bomb>("Bomb", b =>
        {
            b.bombsCount = -7;
            b.bombsMaxCount = 2;
        });

        Assert.Equal((7, 7), (bomb.bombsCount, bomb.bombsMaxCount));
    }

    /// <summary>
    /// The steps add up to checks at 1.1, 2.9, 3.1, 3.7 and 5.2 s, which bracket the hit at 3 s and
    /// then the removal of the missile and the explosion. A time scale of 0 proves that the
    /// sequence runs on unscaled time.
    /// </summary>
    [Fact]
    public void The_animated_bomb_spends_at_once_hits_after_three_real_seconds_even_while_paused_and_cleans_up()
    {
        var missile = Template("Nuke");
        var boom = Template("Boom");
        var (bomb, enemies) = Load(2, enemyHealth: 50f, b =>
        {
            b.missileNuclear = missile;
            b.nuclearBoom = boom;
        });
        Runtime.Time.TimeScale = 0f;

        bomb.FireBoom();
        Assert.Equal(2, bomb.BombsCount);
        Assert.True(bomb.IsFiring);
        StepSeconds(1.1);
        var flying = Runtime.Find("Nuke")!;
        Assert.Equal(5f, flying.Transform.LocalPosition.Y, 0.001f);
        Assert.NotNull(Runtime.Find("Boom"));
        StepSeconds(1.8);
        Assert.True(enemies[0].SceneObject.ActiveSelf);
        StepSeconds(0.2);
        Assert.All(enemies, e => Assert.False(e.SceneObject.ActiveSelf));
        StepSeconds(0.6);
        Assert.Null(Runtime.Find("Nuke"));
        StepSeconds(1.5);
        Assert.Null(Runtime.Find("Boom"));
    }

    /// <summary>
    /// The two ships are placed apart, so the missile's start position reveals which one was used.
    /// The Weapons child keeps its world position when parented, and that is the point expected.
    /// </summary>
    [Fact]
    public void The_animated_bomb_leaves_from_the_weapons_of_the_run_controllers_ship()
    {
        var (bomb, _) = Load(1, configure: b => b.missileNuclear = Template("Nuke"));
        var other = Create("OtherShip");
        var otherWeapons = Create("Weapons", position: new Vector3(-4f, -6f, 0f));
        otherWeapons.Transform.SetParent(other.Transform, true);
        var runShip = other.AddComponent<Player>(p => p.health = 10f);
        Create<Shardfall.Game.GameSetting>("Run", g => g.player = runShip);
        kit.Level!.PlayerComp!.Transform.Position = new Vector3(3f, 3f, 0f);

        bomb.FireBoom();

        Assert.Equal(new Vector3(-4f, -6f, 0f), Runtime.Find("Nuke")!.Transform.Position);
    }

    /// <summary>
    /// Deactivating the bomb after launch must neither cancel the hit at 3 s nor the missile's
    /// removal, checked at 3.6 s.
    /// </summary>
    [Fact]
    public void The_animated_bomb_goes_on_while_the_bombs_object_is_switched_off()
    {
        var (bomb, enemies) = Load(1, enemyHealth: 50f, b => b.missileNuclear = Template("Nuke"));
        bomb.FireBoom();

        bomb.SceneObject.SetActive(false);
        StepSeconds(3.1);
        Assert.False(enemies[0].SceneObject.ActiveSelf);
        StepSeconds(0.5);

        Assert.Null(Runtime.Find("Nuke"));
        Assert.DoesNotContain(Warnings, w => w.StartsWith("Routine not started", StringComparison.Ordinal));
    }

    /// <summary>
    /// Destroying the bomb's object ends the sequence, unlike switching it off. Waiting 4 s passes
    /// the 3 s hit time, so the surviving drone shows that the hit was cancelled.
    /// </summary>
    [Fact]
    public void The_animated_bomb_stops_with_its_level()
    {
        var (bomb, enemies) = Load(1, enemyHealth: 50f, b => b.missileNuclear = Template("Nuke"));
        bomb.FireBoom();

        Runtime.Destroy(bomb.SceneObject);
        StepSeconds(4);

        Assert.True(enemies[0].SceneObject.ActiveSelf);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// No level is loaded here, so only the bomb's own stock is involved, and IsFiring is read
    /// before any frame has run.
    /// </summary>
    [Fact]
    public void The_animated_bomb_needs_a_bomb_in_stock()
    {
        var bomb = Create<Bomb>("Bomb", b => b.bombsCount = 0);

        bomb.FireBoom();

        Assert.False(bomb.IsFiring);
    }
}
