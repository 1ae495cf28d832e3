/*
 * Covers GameSetting, which turns experience into levels and shards and decides after a group
 * whether to offer upgrades or reload the scene, together with ItemCollection, which carries the
 * ship's state across loads. The constructor installs counters held in memory, so tests can set
 * shards or coins directly and count saves. Plain tests start a controller with StartRun; tests
 * about reloading use LoadPlay, whose scene builder creates the controller and counts its own runs
 * in playLoads.
 */
using Corvane;
using Shardfall.Engine;
using Shardfall.Game;

namespace Shardfall.Gameplay.Tests.Run;

public sealed class GameSettingTests : GameplayFixture
{
    private readonly CountingRunCounters counters = new();
    private int playLoads;

    public GameSettingTests()
    {
        // Installed before any controller exists, so that a run reads these counters from its
        // start.
        RunCounters.Source = counters;
    }

    [Fact]
    public void A_new_run_levels_up_at_10_then_20_40_and_70_more_with_one_shard_per_level()
    {
        var run = StartRun();
        Assert.Equal(10, run.ExperienceToNextLevel);

        var thresholds = new List<int>();
        foreach (var gain in new[] { 10, 20, 40, 70 })
        {
            run.AddExperience(gain);
            thresholds.Add(run.ExperienceToNextLevel);
        }

        // The threshold grows by ten times the new level: 10 + 10 = 20, + 20 = 40, + 30 = 70, + 40
        // = 110. Each gain matches its threshold exactly, so the experience ends at 0.
        Assert.Equal(new[] { 20, 40, 70, 110 }, thresholds);
        Assert.Equal((4, 4, 0), (counters.Level, counters.UpgradeShard, counters.Exp));
    }

    /// <summary>
    /// After a reload the threshold is not the one the run had grown to: level 2 gives 20 here,
    /// while levelling up to 2 within one scene gives 40. Level 0 still gives 10.
    /// </summary>
    [Theory]
    [InlineData(0, 10)]
    [InlineData(2, 20)]
    [InlineData(3, 30)]
    public void A_reloaded_level_scene_restarts_the_threshold_at_ten_times_the_level(int level, int threshold)
    {
        counters.Level = level;

        Assert.Equal(threshold, StartRun().ExperienceToNextLevel);
    }

    [Fact]
    public void One_gain_that_covers_two_thresholds_raises_the_level_once_and_the_next_gain_raises_it_again()
    {
        var run = StartRun();

        run.AddExperience(35);
        // 35 passes 10, leaving 25, which already exceeds the new threshold of 20 but waits. The
        // next gain makes 26, and 26 - 20 leaves 6 at level 2.
        Assert.Equal((1, 25, 20), (counters.Level, counters.Exp, run.ExperienceToNextLevel));

        run.AddExperience(1);
        Assert.Equal((2, 6, 40), (counters.Level, counters.Exp, run.ExperienceToNextLevel));
        Assert.Equal(2, counters.UpgradeShard);
    }

    [Fact]
    public void Coins_and_experience_are_saved_at_every_gain()
    {
        var run = StartRun();
        // Taken after the start, so that a save made while starting up does not count.
        var saves = counters.Saves;

        run.AddCoin(7);
        run.AddCoin(3);
        run.AddExperience(2);

        Assert.Equal(10, counters.CoinInGame);
        Assert.Equal(2, counters.Exp);
        Assert.Equal(saves + 3, counters.Saves);
    }

    [Fact]
    public void SetCoinLevelexp_writes_the_counters_and_the_threshold()
    {
        var run = StartRun();

        run.SetCoinLevelexp(50, 3, 12, 90);

        // The threshold is stored as given; it is not derived from level 3, which would make it
        // 30.
        Assert.Equal((50, 3, 12, 90), (counters.CoinInGame, counters.Level, counters.Exp, run.ExperienceToNextLevel));
    }

    [Fact]
    public void Without_player_data_the_counters_live_in_memory()
    {
        RunCounters.Source = null;
        var run = StartRun();

        run.AddCoin(4);
        run.AddExperience(10);

        Assert.Equal(4, RunCounters.Current.CoinInGame);
        Assert.Equal(1, RunCounters.Current.Level);
    }

    [Fact]
    public void Without_shards_the_offer_records_the_ship_and_reloads_the_scene_after_two_real_seconds_even_when_frozen()
    {
        var record = Create<ItemCollection>("Run Record");
        // The record becomes the static instance in its first frame, so it needs this step before
        // the scene loads.
        Step();
        LoadPlay();
        var run = GameSetting.Instance!;
        var ship = ShipNamedPlayer(health: 12f);
        Step();
        counters.CoinInGame = 33;
        Runtime.Time.TimeScale = 0f;

        run.OfferSkillSelection();
        StepSeconds(1.9);
        // LoadPlay made the first load. At 1.9 seconds the reload is still pending, and at 2.1 it
        // has happened, although the time scale is 0.
        Assert.Equal(1, playLoads);
        StepSeconds(0.2);

        Assert.Equal(2, playLoads);
        // Nothing hands the ship to the controller, so the offer has to find it and copy its
        // health before the reload destroys it.
        Assert.Equal(12f, record.health);
        Assert.Equal(33, record.coins);
        Assert.Same(record, ItemCollection.instance);
        Assert.False(ship.IsAlive);
    }

    [Theory]
    [InlineData(true, 4)]
    [InlineData(false, 2)]
    public void The_record_takes_the_bomb_count_from_the_ship_or_else_from_the_level_bomb(bool shipCarriesBomb, int recorded)
    {
        var record = Create<ItemCollection>("Run Record");
        var ship = ShipNamedPlayer(health: 9f);
        if (shipCarriesBomb)
        {
            var bay = Create("Bomb Bay");
            bay.Transform.SetParent(ship.Transform, false);
            bay.AddComponent<Bomb>(b => b.bombsCount = 4);
        }
        else
        {
            Create<Bomb>("Bomb", b => b.bombsCount = 2);
        }

        record.Record(ship);

        Assert.Equal((recorded, 9f), (record.bombsCount, record.health));
    }

    [Fact]
    public void With_shards_the_first_phase_opens_over_frozen_time_and_consumes_its_shard()
    {
        counters.UpgradeShard = 2;
        var panel = new SceneObject("Panel Weapon");
        panel.AddComponent<CanvasGroup>();
        var run = Create<GameSetting>("Game Setting", g => g.panelWeapon = panel.Transform);
        StepSeconds(3.5);
        Assert.Equal(1f, Runtime.Time.TimeScale);

        run.OfferSkillSelection();
        // The number of phases is taken from the two shards at once, but the freeze and the use of
        // the first shard come a moment later, within the next quarter second.
        Assert.Equal((1, 2), (run.phaseUpgrade, run.maxUpgrade));
        Assert.Equal(1f, Runtime.Time.TimeScale);

        StepSeconds(0.25);

        Assert.Equal(0f, Runtime.Time.TimeScale);
        Assert.Equal(1, counters.UpgradeShard);
    }

    [Fact]
    public void With_shards_but_no_upgrade_panel_the_shards_are_kept_and_the_next_group_loads()
    {
        LoadPlay();
        var run = GameSetting.Instance!;
        Step();
        counters.UpgradeShard = 2;

        run.OfferSkillSelection();
        StepSeconds(2.1);

        Assert.Equal(2, playLoads);
        // The controller built by LoadPlay has no panel, so the offer falls back to the reload,
        // spends no shard and leaves time running. The log gets one line about it, and it is not a
        // warning.
        Assert.Equal(2, counters.UpgradeShard);
        Assert.Equal(1f, Runtime.Time.TimeScale);
        Assert.Single(LogSink.Lines, l => l.Contains("no upgrade panel", StringComparison.Ordinal));
        Assert.DoesNotContain(Warnings, w => w.Contains("no upgrade panel", StringComparison.Ordinal));
    }

    [Fact]
    public void A_run_controller_destroyed_during_the_wait_drops_the_rest_of_the_offer()
    {
        LoadPlay();
        var run = GameSetting.Instance!;
        Step();

        run.OfferSkillSelection();
        Runtime.Destroy(run.SceneObject);
        StepSeconds(3);

        // The one load is LoadPlay's own; the pending reload ended with its controller.
        Assert.Equal(1, playLoads);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_second_live_run_controller_removes_its_own_object()
    {
        var first = StartRun();
        var second = Create<GameSetting>("Second Run");

        Assert.False(second.SceneObject.IsAlive);
        Assert.Same(first, GameSetting.Instance);
        Step();
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_run_record_registers_before_its_first_frame_survives_loads_and_a_second_one_removes_itself()
    {
        var record = Create<ItemCollection>("Run Record");
        // Unlike GameSetting, which is registered on creation, the record waits for its first
        // frame.
        Assert.Null(ItemCollection.instance);
        Step();
        Assert.Same(record, ItemCollection.instance);
        Assert.True(record.beginPlay);

        LoadPlay();
        var second = Create<ItemCollection>("Another Record");
        Step();

        Assert.True(record.IsAlive);
        Assert.False(second.IsAlive);
        Assert.Same(record, ItemCollection.instance);
    }

    private GameSetting StartRun()
    {
        var run = Create<GameSetting>("Game Setting");
        Step();
        return run;
    }

    private void LoadPlay()
    {
        // The builder is registered once but runs at every load, including the ones the controller
        // asks for, which is how playLoads sees them.
        if (!Runtime.Scenes.Contains("Play"))
        {
            Runtime.Scenes.Add("Play", (_, _) =>
            {
                playLoads++;
                new SceneObject("Game Setting").AddComponent<GameSetting>();
            });
        }

        Runtime.Scenes.LoadNow("Play");
    }

    private Player ShipNamedPlayer(float health)
    {
        var ship = Create("Player", ProjectLayers.Player);
        return ship.AddComponent<Player>(p => p.health = health);
    }
}
