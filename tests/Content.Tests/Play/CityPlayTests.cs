/*
 * Checks the city's emitter and towers, the skill panel, the upgrade cards and the run-end screen
 * against the level scene itself. Some tests hand the level an AutopilotInput, so that menus are
 * answered by the pilot while the test only waits for the outcome. Others write cards into the
 * run's ItemCollection or call the player's components directly, then look at the scene that
 * results. Play counts as started once the time scale reaches 1, and waits are bounded in frames
 * so that a stuck screen fails with a message.
 */
using System.Numerics;
using Corvane;
using Shardfall.Content.Autopilot;
using Shardfall.Content.Play;
using Shardfall.Engine;
using Shardfall.Game;

namespace Shardfall.Content.Tests.Play;

/// <summary>The city's defences, the skills and the run-end screen in the level scene as authored.</summary>
public class CityPlayTests : ContentFixture
{
    private Player Ship() => Level.Instance!.PlayerComp!;

    private void RunUntilPlaying() => Assert.True(Host.RunUntil(() => Runtime.Time.TimeScale == 1f, 600), "play never started");

    [Fact]
    public void The_level_has_the_city_its_emitter_and_three_towers_authored_inactive()
    {
        LoadLevel();

        var emitter = HalfCircleGenerator.Instance!;
        Assert.Same(Runtime.Find("City")!.Transform, emitter.city);
        Assert.Same(Ship(), emitter.player);
        var towers = Runtime.Find(WatchTower.ParentName)!.Transform.Children;
        Assert.Equal(3, towers.Count);
        Assert.All(towers, t => Assert.False(t.SceneObject.ActiveSelf));
        Assert.NotNull(Ship().GetComponent<PlayerController>());
        Assert.NotNull(BackgroundObjectsSpawner.Instance);
        // The city's debris and distant ships, then the map's own drifting objects.
        Assert.Equal(3, BackgroundObjectsSpawner.Instance!.RandomObjectsLayers.Length);
    }

    [Fact]
    public void A_collected_skill_core_offers_the_skills_and_confirming_takes_one_and_lets_play_run_again()
    {
        var pilot = new AutopilotInput(Runtime);
        LoadLevel(pilot);
        RunUntilPlaying();
        // The core is put right on the ship, so it is collected without the pilot having to steer
        // to it.
        var core = PickupPool.Instance!.Spawn("SkillCore")!;
        core.Transform.Position = Ship().Transform.Position;

        Assert.True(Host.RunUntil(() => UIManager.Instance is { IsShown: true }, 120), "the panel did not open");
        Assert.Equal(0f, Runtime.Time.TimeScale);
        // Nothing in the test confirms a choice. The panel closes only if the pilot, as the
        // level's input, takes a skill.
        Assert.True(Host.RunUntil(() => UIManager.Instance is { IsShown: false }, 180), "no skill was taken");

        // A sum of 1 over all the skills means that one skill rose by one level, which rules out
        // both an empty confirm and a double take.
        Assert.Equal(1, SkillSystem.Instance!.availableSkills.Sum(s => s.level));
        Assert.Equal(1, PlayCensus.Of(Runtime).Skills);
        Assert.True(Runtime.Time.TimeScale > 0f);
        Assert.Empty(Problems);
    }
}

/// <summary>The city's cards carried by the run into each new level scene, and the run's two end screens.</summary>
public class CityRunTests : ContentFixture
{
    /// <summary>
    /// Matches on the end of the asset name after an underscore. Single throws when no card or more
    /// than one fits, so an ambiguous id cannot pick the wrong card unnoticed.
    /// </summary>
    private UpgradeItem Card(string id) => Runtime.Resources.LoadAll<UpgradeItem>(UpgradeItem.Folder).Single(c => c.name.EndsWith("_" + id, StringComparison.Ordinal));

    [Fact]
    public void Taken_tower_and_atmosphere_cards_are_applied_by_the_ships_modification_at_every_load_and_not_again_on_a_respawn()
    {
        LoadLevel();
        var record = ItemCollection.instance!;
        record.AddItem(Card("WatchTower"));
        record.AddItem(Card("WatchTower"));
        record.AddItem(Card("WideAtmosphere"));
        record.AddItem(Card("StormCadence"));

        // The cards are recorded once but the scene is loaded twice. The second pass would show a
        // third tower, or a radius and rate that moved again, if effects piled up from load to
        // load.
        for (var load = 0; load < 2; load++)
        {
            Runtime.Scenes.Load(PlayScene.Name);
            Host.RunFrames(2);
            Assert.True(Host.RunUntil(() => Level.IsFinishedLoading, 600));
            Host.RunFrames(2);

            var towers = Runtime.Find(WatchTower.ParentName)!.Transform.Children.Select(t => t.SceneObject.ActiveSelf);
            // Two tower cards wake the first two of the three towers, in child order.
            Assert.Equal([true, true, false], towers);
            var emitter = HalfCircleGenerator.Instance!;
            Assert.Equal(2.5f, emitter.targetRadius, 4);
            Assert.Equal(0.4f, emitter.rateDamage, 4);
        }

        var ship = Level.Instance!.PlayerComp!;
        // Switching the ship off and on stands for a respawn. Were the two tower cards applied
        // again, the third tower would be awake in the check below.
        ship.SceneObject.SetActive(false);
        ship.SceneObject.SetActive(true);
        Host.RunFrames(2);
        Assert.Equal([true, true, false], Runtime.Find(WatchTower.ParentName)!.Transform.Children.Select(t => t.SceneObject.ActiveSelf));
        Assert.Empty(Problems);
    }

    [Fact]
    public void The_catalogue_holds_at_least_sixteen_cards_and_every_allowed_take_of_the_rate_card_keeps_the_rate_above_zero()
    {
        var cards = Runtime.Resources.LoadAll<UpgradeItem>(UpgradeItem.Folder);
        Assert.True(cards.Count >= 16, "cards " + cards.Count);
        Assert.Contains(cards, c => c.Type == UpgradeType.AddWatchTower);
        Assert.Contains(cards, c => c.Type == UpgradeType.AtmosphereRadius);
        Assert.Contains(cards, c => c.Type == UpgradeType.AtmosphereAttack);

        foreach (var rate in cards.Where(c => c.Type == UpgradeType.AtmosphereRate))
        {
            Assert.True(rate.maxLevel > 0, "a rate card needs a limit");
            // Built outside a scene, so rateDamage is the value the class starts with, before a
            // card has touched it.
            var emitter = new HalfCircleGenerator();
            // The number of allowed takes is counted as one more than maxLevel: a limit of 3 means
            // 4 takes. The card's value times that count must stay below the starting rate, as
            // each take subtracts from it.
            var takes = rate.maxLevel + 1;
            Assert.True(emitter.rateDamage - takes * rate.Value > 0f, $"{rate.name}: {takes} takes of {rate.Value}");
        }
    }

    [Fact]
    public void The_level_uis_game_over_is_the_normal_path_and_the_controllers_own_death_opens_the_run_end_screen()
    {
        LoadLevel();
        Assert.True(Host.RunUntil(() => Runtime.Time.TimeScale == 1f, 600));

        // The level's game-over event must leave this manager's screen closed. Only the
        // controller's Die opens it, so the two endings do not show on top of each other.
        Level.Instance!.RaiseOnGameOver();
        Host.RunFrames(3);
        Assert.False(GameOverManager.Instance!.IsShown);

        Level.Instance.PlayerComp!.GetComponent<PlayerController>()!.Die();
        Host.RunFrames(3);
        Assert.True(GameOverManager.Instance.IsShown);
        Assert.StartsWith("Final Score: ", GameOverManager.Instance.scoreText!.text, StringComparison.Ordinal);
    }
}

/// <summary>The autopilot on the run-end screen of the touch-controlled player.</summary>
public class RunEndPilotTests : ContentFixture
{
    [Fact]
    public void The_autopilot_restarts_from_the_run_end_screen()
    {
        var pilot = new AutopilotInput(Runtime);
        LoadLevel(pilot);
        Assert.True(Host.RunUntil(() => Runtime.Time.TimeScale == 1f, 600));

        var loads = 0;
        // Subscribed after the first load and before the death, so the counter sees just the
        // restart and cannot miss it.
        Runtime.Scenes.SceneLoaded += _ => loads++;
        Level.Instance!.PlayerComp!.GetComponent<PlayerController>()!.Die();
        Assert.True(GameOverManager.Instance!.IsShown);

        Assert.True(Host.RunUntil(() => loads > 0, 120), "the run-end screen stayed");
        Assert.False(GameOverManager.Instance.IsShown);
        // A loaded scene is not enough: the time scale must also return to 1, which shows that the
        // end of the last run left no freeze behind.
        Assert.True(Host.RunUntil(() => Level.IsFinishedLoading && Runtime.Time.TimeScale == 1f, 900), "the level did not start again");
        Assert.Empty(Problems);
    }
}
