/*
 * Exercises a level's life cycle: choosing and cloning the ship, placing it, losing lives and
 * respawning, score and coin totals, and the static level flags. Most tests build inactive-style
 * templates with ShipTemplate, create the level with CreateLevel, then call Step, during which the
 * ship is spawned and loading finishes. CreateLevel subscribes to the spawn, lives and game-over
 * events and writes them as short strings into one shared list, so order and count can be
 * compared. Tests interested in later events clear that list after the first Step to drop the
 * initial spawn entry.
 */
using System.Numerics;
using Corvane;
using Shardfall.Engine;

namespace Shardfall.Gameplay.Tests.LevelFlow;

/// <summary>
/// The global:: prefix is needed because, inside Shardfall.Gameplay.Tests, the name Corvane
/// resolves first to the sibling test namespace Shardfall.Gameplay.Tests.Corvane.
/// </summary>
public sealed class LevelTests : GameplayFixture
{
    /// <summary>
    /// These messages are compared character by character with the recorded warnings, so their
    /// spelling must match the runtime text exactly, including "componenet".
    /// </summary>
    private const string NoPlayerComp = "Level: you need to input a player in the player comp slot.";
    private const string NoSelection = "Level: If you select the game manager option for the player in the level script you will need to have a proper player assigned to the main menu scene and to start the level from the main menu.";
    private const string NoFallback = "Level: attempting to use the level player instead of the game manager and that failed as well, please input a player prefab in the level player slot.";
    private const string SelectionWithoutPlayer = "Level: was unable to find the player component from the player extracted from the game manager, did you assign a proper player to the game manager in the main menu?";
    private const string MissingAtRespawn = "Level: is missing its player componenet.";

    /// <summary>
    /// Filled by the handlers that CreateLevel attaches; it starts empty for each test case because
    /// xUnit makes a new instance.
    /// </summary>
    private readonly List<string> events = new();

    [Fact]
    public void The_ship_is_cloned_from_the_level_template_named_layered_and_parented_then_announced_at_stage_6()
    {
        // The template sits away from the origin so that the later zero position proves the ship
        // was placed and did not keep the template's coordinates.
        var template = ShipTemplate("Ship", new Vector3(3f, 4f, 0f));
        var level = CreateLevel(template.SceneObject, lives: 3);

        // Creating the level does not complete loading; that takes the following Step.
        Assert.False(global::Corvane.Level.IsFinishedLoading);
        Step();

        var ship = level.PlayerComp!;
        Assert.NotSame(template, ship);
        Assert.Equal("Ship", ship.Name);
        Assert.Equal(ProjectLayers.Player, ship.SceneObject.Layer);
        Assert.Equal("----- Player -----", ship.SceneObject.Parent!.Name);
        Assert.True(ship.SceneObject.ActiveInHierarchy);
        Assert.True(level.IsPlayerAlive);
        Assert.Equal(Vector3.Zero, ship.Transform.Position);
        // The spawn record carries the current number of lives, and the ship is announced exactly
        // once.
        Assert.Equal(new[] { "spawn 3" }, events);
        Assert.True(global::Corvane.Level.IsFinishedLoading);
        Assert.Empty(Warnings);
    }

    [Fact]
    public void Without_a_template_the_level_runs_without_a_ship_and_its_player_events_stay_silent()
    {
        var level = CreateLevel(null, lives: 2, maxLives: 3);

        Step();
        // Lives still go from 2 to 3 without a ship, but no lives event follows. The same silence
        // is expected from the direct spawn raise below.
        level.AdjustPlayerLives(1);
        level.SetPlayerToInvincible(true);
        level.RaiseOnPlayerSpawn();

        Assert.Null(level.PlayerComp);
        Assert.False(level.IsPlayerAlive);
        Assert.Equal(3, level.PlayerLives);
        Assert.Empty(events);
        Assert.Equal(new[] { NoPlayerComp }, Warnings);
        Assert.True(global::Corvane.Level.IsFinishedLoading);
    }

    [Theory]
    [InlineData(LevelType.VerticalScrolling2D, "Vertical Ship")]
    [InlineData(LevelType.HorizontalScrolling2D, "Horizontal Ship")]
    public void The_game_manager_selection_matching_the_orientation_is_used(LevelType type, string expectedTemplate)
    {
        var vertical = ShipTemplate("Vertical Ship");
        var horizontal = ShipTemplate("Horizontal Ship");
        // Both orientations are filled in, so picking the wrong one would show up as the other
        // template's tag.
        Create<GameManager>("GameManager", g => g.playerSelection = new PlayerSelection { Vertical = vertical.SceneObject, Horizontal = horizontal.SceneObject });
        var own = ShipTemplate("Level Ship");

        var level = CreateLevel(own.SceneObject, lives: 1, source: PlayerSource.ByGameManager, type: type);
        Step();

        var ship = level.PlayerComp!;
        // The clone's name cannot reveal its source, since it takes the level template's name even
        // when it was cloned from the selection. The tag copied with the clone tells which
        // template was used.
        Assert.Equal(expectedTemplate, ship.GetComponent<ShipTag>()!.Template);
        Assert.Equal("Level Ship", ship.Name);
        Assert.Empty(Warnings);
    }

    [Fact]
    public void A_ship_from_the_game_manager_without_a_level_template_is_named_after_its_selection()
    {
        var vertical = ShipTemplate("Falcon");
        // Just the vertical slot is set, which suffices because CreateLevel defaults to vertical
        // scrolling.
        Create<GameManager>("GameManager", g => g.playerSelection = new PlayerSelection { Vertical = vertical.SceneObject });

        var level = CreateLevel(null, lives: 1, source: PlayerSource.ByGameManager);
        Step();

        Assert.Equal("Falcon", level.PlayerComp!.Name);
        Assert.Empty(Warnings);
    }

    [Fact]
    public void Without_a_selection_the_level_template_is_used_after_a_message()
    {
        // The manager exists but its selection is left unset, so the level warns once and falls
        // back to its own template.
        Create<GameManager>("GameManager");
        var own = ShipTemplate("Level Ship");

        var level = CreateLevel(own.SceneObject, lives: 1, source: PlayerSource.ByGameManager);
        Step();

        Assert.Equal("Level Ship", level.PlayerComp!.GetComponent<ShipTag>()!.Template);
        Assert.Equal(new[] { NoSelection }, Warnings);
    }

    [Fact]
    public void Without_a_selection_and_without_a_level_template_there_is_no_ship_and_no_empty_game_manager_is_made()
    {
        // No GameManager is created here. The level tries the selection, then its own empty slot,
        // and logs one message for each failure in that order.
        var level = CreateLevel(null, lives: 1, source: PlayerSource.ByGameManager);
        Step();

        Assert.Null(level.PlayerComp);
        Assert.Equal(new[] { NoSelection, NoFallback }, Warnings);
        // Looking for the manager must not bring one into existence as a side effect.
        Assert.False(GameManager.IsInitialized);
    }

    [Fact]
    public void A_selection_without_a_player_component_gives_no_ship()
    {
        var notAShip = Template("Rock");
        Create<GameManager>("GameManager", g => g.playerSelection = new PlayerSelection { Vertical = notAShip });

        // A usable level template is supplied on purpose: a selection that exists but lacks a
        // Player yields no ship, and there is no fallback as there is for a missing selection.
        var level = CreateLevel(ShipTemplate("Level Ship").SceneObject, lives: 1, source: PlayerSource.ByGameManager);
        Step();

        Assert.Null(level.PlayerComp);
        Assert.Equal(new[] { SelectionWithoutPlayer }, Warnings);
        Assert.Empty(events);
    }

    /// <summary>
    /// First row: x = -5 + 0.5 * 10 = 0 and y = -10 + 0.2 * 20 = -6, while depth index 3 at spacing
    /// 1 gives z = -3. The second row takes the left edge and the top edge at depth 0.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.2f, 3, 0f, -6f, -3f)]
    [InlineData(0f, 1f, 0, -5f, 10f, 0f)]
    public void The_spawn_point_is_a_fraction_of_the_play_field_from_its_lower_left_corner_at_the_ship_depth(
        float xRatio, float yRatio, int depth, float x, float y, float z)
    {
        global::Corvane.Level.SpaceBetweenIndices = 1f;
        Create<PlayField>("Play Field", f =>
        {
            f.fieldSource = FieldSource.Input;
            f.inputField = new Rect(-5f, -10f, 10f, 20f);
        });
        var level = CreateLevel(ShipTemplate("Ship").SceneObject, lives: 1);
        // The ratios and the depth can be set after creation because the spawn position is worked
        // out during the Step below; setting them after that Step would be too late for this ship.
        level.spawnXPositionRatio = xRatio;
        level.spawnYPositionRatio = yRatio;
        level.PlayerDepthIndex = depth;

        Step();

        Assert.Equal(new Vector3(x, y, z), level.PlayerSpawnPosition);
        Assert.Equal(new Vector3(x, y, z), level.PlayerComp!.Transform.Position);
    }

    [Fact]
    public void A_play_field_of_zero_size_leaves_the_ship_at_the_origin()
    {
        // The input rectangle is left at its default, which has no size. The ship must land on the
        // origin, not on the template's (3, 4), and without logging an error.
        Create<PlayField>("Play Field", f => f.fieldSource = FieldSource.Input);
        var withField = CreateLevel(ShipTemplate("Ship", new Vector3(3f, 4f, 0f)).SceneObject, lives: 1);
        Step();

        Assert.Equal(Vector3.Zero, withField.PlayerComp!.Transform.Position);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// With 3 lives the events run "lives 2", "spawn 2", "lives 1", "spawn 1", "lives 0", "game
    /// over". With 1 life there is no respawn at all, just "lives 0" and "game over".
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Each_life_but_the_last_respawns_the_same_ship_after_the_delay_and_the_last_ends_the_game(int lives)
    {
        var level = CreateLevel(ShipTemplate("Ship").SceneObject, lives: lives, maxLives: 3);
        Step();
        var ship = level.PlayerComp!;
        events.Clear();

        for (var loss = 1; loss <= lives; loss++)
        {
            // Moving the ship away first makes the position check after the respawn meaningful.
            ship.Transform.Position = new Vector3(9f, 9f, 0f);
            ship.Eliminate();

            // The life is taken and the ship deactivated within Eliminate itself, before any frame
            // runs.
            Assert.False(level.IsPlayerAlive);
            Assert.False(ship.SceneObject.ActiveSelf);
            Assert.Equal(lives - loss, level.PlayerLives);
            if (loss == lives)
            {
                break;
            }

            Assert.False(level.IsGameOver);
            // The two waits bracket the delay: still dead after 0.9 s, alive again after 1.1 s in
            // total.
            StepSeconds(0.9);
            Assert.False(level.IsPlayerAlive);
            StepSeconds(0.2);

            Assert.True(level.IsPlayerAlive);
            Assert.True(ship.SceneObject.ActiveSelf);
            // The respawn reactivates the existing object, so references held to the ship stay
            // valid across lives.
            Assert.Same(ship, level.PlayerComp);
            Assert.Equal(level.PlayerSpawnPosition, ship.Transform.Position);
        }

        Assert.True(level.IsGameOver);
        var expected = new List<string>();
        for (var loss = 1; loss <= lives; loss++)
        {
            expected.Add("lives " + (lives - loss));
            expected.Add(loss == lives ? "game over" : "spawn " + (lives - loss));
        }

        Assert.Equal(expected, events);
        // Waiting well past the respawn delay shows that no late respawn or repeated event follows
        // the end of the game.
        StepSeconds(3);
        Assert.False(ship.SceneObject.ActiveSelf);
        Assert.Equal(expected, events);
    }

    [Fact]
    public void The_respawn_delay_is_scaled_game_time()
    {
        var level = CreateLevel(ShipTemplate("Ship").SceneObject, lives: 2);
        Step();
        level.PlayerComp!.Eliminate();

        // Five seconds at time scale 0 would exceed the delay several times over if it ran on
        // unscaled time. Once the scale is 1 again, the usual 1.1 s is enough.
        Runtime.Time.TimeScale = 0f;
        StepSeconds(5);
        Assert.False(level.IsPlayerAlive);

        Runtime.Time.TimeScale = 1f;
        StepSeconds(1.1);
        Assert.True(level.IsPlayerAlive);
    }

    [Fact]
    public void A_ship_gone_at_respawn_time_is_reported_and_the_game_is_not_over()
    {
        var level = CreateLevel(ShipTemplate("Ship").SceneObject, lives: 2);
        Step();
        var ship = level.PlayerComp!;
        ship.Eliminate();
        // The ship is destroyed while the respawn is pending. One life remains, so when the delay
        // ends the level reports the missing ship once and does not declare the game over.
        Runtime.Destroy(ship.SceneObject);

        StepSeconds(1.5);

        Assert.False(level.IsPlayerAlive);
        Assert.False(level.IsGameOver);
        Assert.Equal(new[] { MissingAtRespawn }, Warnings);
    }

    [Fact]
    public void Raising_game_over_directly_leaves_the_flag_unset()
    {
        var level = CreateLevel(ShipTemplate("Ship").SceneObject, lives: 1);
        Step();

        // This call just notifies listeners. IsGameOver is set on the path where the last life is
        // lost, so code reading the flag will not see a game over raised this way.
        level.RaiseOnGameOver();

        Assert.Contains("game over", events);
        Assert.False(level.IsGameOver);
    }

    /// <summary>
    /// The event depends on the adjustment being non-zero, not on the total changing: 3 + 1 clamps
    /// back to 3 and still raises "lives 3", while an adjustment of 0 raises nothing. In the last
    /// row 2 - 5 clamps to 0 and raises the lives event alone, with no game over.
    /// </summary>
    [Theory]
    [InlineData(2, 3, 2, 3, true)]
    [InlineData(2, 3, 0, 2, false)]
    [InlineData(3, 3, 1, 3, true)]
    [InlineData(2, 3, -5, 0, true)]
    public void Adjusting_lives_clamps_and_raises_once_for_any_non_zero_change(int lives, int max, int adjustment, int result, bool raised)
    {
        var level = CreateLevel(ShipTemplate("Ship").SceneObject, lives: lives, maxLives: max);
        Step();
        events.Clear();

        level.AdjustPlayerLives(adjustment);

        Assert.Equal(result, level.PlayerLives);
        Assert.Equal(raised ? new[] { "lives " + result } : Array.Empty<string>(), events);
    }

    [Fact]
    public void Writing_the_lives_clamps_without_an_event()
    {
        var level = CreateLevel(ShipTemplate("Ship").SceneObject, lives: 2, maxLives: 4);
        Step();
        events.Clear();

        // The setter clamps to the range 0 to 4 here but stays silent, unlike AdjustPlayerLives; a
        // caller that needs listeners told must use the method.
        level.PlayerLives = 9;
        Assert.Equal(4, level.PlayerLives);
        level.PlayerLives = -1;
        Assert.Equal(0, level.PlayerLives);
        Assert.Empty(events);
    }

    [Fact]
    public void Score_and_coins_raise_their_new_totals()
    {
        var level = CreateLevel(null, lives: 1);
        var totals = new List<string>();
        level.OnScoreChange += a => totals.Add("score " + ((ScoreArgs)a!).CurrentScore);
        level.OnCoinsChange += a => totals.Add("coins " + ((CoinsArgs)a!).CurrentCoins);

        // No Step has run, so totals work before loading finishes. Each event carries the running
        // total and not the amount added: 100, then 100 + 50 = 150, then 150 - 30 = 120.
        level.AddScore(100);
        level.AddScore(50);
        level.AddCoins(7);
        level.AddScore(-30);

        Assert.Equal(new[] { "score 100", "score 150", "coins 7", "score 120" }, totals);
        Assert.Equal((120, 7), (level.CurrentScore, level.CurrentCoins));
    }

    [Fact]
    public void The_typed_totals_follow_each_generic_raise_with_the_same_value_and_records_stay_fresh()
    {
        var level = CreateLevel(null, lives: 1);
        var seen = new List<string>();
        var records = new List<global::Corvane.EventArgs?>();
        level.OnScoreChange += a =>
        {
            records.Add(a);
            seen.Add("score " + ((ScoreArgs)a!).CurrentScore);
        };
        level.ScoreChanged += t => seen.Add("typed score " + t);
        level.CoinsChanged += t => seen.Add("typed coins " + t);

        level.AddScore(10);
        level.AddCoins(4);
        // Adding zero still raises both score events with the unchanged total, whereas a zero
        // lives adjustment raises none.
        level.AddScore(0);

        Assert.Equal(new[] { "score 10", "typed score 10", "typed coins 4", "score 10", "typed score 10" }, seen);
        // Both raises carry the total 10, so comparing values could not reveal a reused record;
        // the reference check does. A listener may therefore keep a record without a later raise
        // altering it.
        Assert.NotSame(records[0], records[1]);
        Assert.Equal(10, ((ScoreArgs)records[0]!).CurrentScore);
    }

    [Fact]
    public void Invincibility_from_outside_applies_only_to_a_live_ship_in_play()
    {
        var level = CreateLevel(ShipTemplate("Ship").SceneObject, lives: 2);
        Step();
        var ship = level.PlayerComp!;

        level.SetPlayerToInvincible(true);
        Assert.True(ship.IsInvincibleTrigger2);
        // Switched off again so that the final check depends solely on the call made while the
        // ship is dead.
        level.SetPlayerToInvincible(false);

        ship.Eliminate();
        // The request arrives between elimination and respawn and is dropped, not remembered: the
        // ship comes back without the trigger.
        level.SetPlayerToInvincible(true);
        StepSeconds(1.1);

        Assert.True(level.IsPlayerAlive);
        Assert.False(ship.IsInvincibleTrigger2);
    }

    [Fact]
    public void Level_start_and_end_events_pass_their_records()
    {
        var level = CreateLevel(null, lives: 1);
        var seen = new List<global::Corvane.EventArgs?>();
        level.OnLevelStart += seen.Add;
        level.OnLevelEnd += seen.Add;
        var first = new LevelArgs(0);
        var next = new LevelArgs(1);

        level.NotifyOfLevelStart(first);
        // Ending the level takes no record, so listeners receive null and must tolerate it.
        level.RaiseOnLevelEnd();
        level.RaiseOnLevelStart(next);

        Assert.Equal(new global::Corvane.EventArgs?[] { first, null, next }, seen);
    }

    [Fact]
    public void Creation_sets_the_orientation_and_empties_the_in_play_registry_and_destruction_ends_the_loading_flag()
    {
        // The registry is keyed by the type argument, so this entry creates the Enemy list
        // although the object is not an Enemy. Creating the level must remove that list, even
        // before the first Step.
        InGamePoolManager.AddToPool<Enemy>(new Registered());
        var level = CreateLevel(null, lives: 1, type: LevelType.HorizontalScrolling2D);

        Assert.Same(level, global::Corvane.Level.Instance);
        Assert.False(InGamePoolManager.WasListCreated<Enemy>());
        Assert.True(global::Corvane.Level.IsHorizontal);
        Assert.False(global::Corvane.Level.IsVertical);
        Assert.True(global::Corvane.Level.Is2D);

        Step();
        Assert.True(global::Corvane.Level.IsFinishedLoading);
        Runtime.Destroy(level.SceneObject);
        // The flag and the instance are checked after another frame has let the destruction take
        // effect.
        Step();

        Assert.False(global::Corvane.Level.IsFinishedLoading);
        Assert.Null(global::Corvane.Level.Instance);
    }

    [Fact]
    public void The_level_flags_start_unset_in_every_runtime()
    {
        CreateLevel(null, lives: 1);
        Step();
        // These values are static and would outlive the runtime, so non-default ones are written
        // first to show that starting another fixture resets them.
        global::Corvane.Level.SpaceBetweenIndices = 2f;
        global::Corvane.Level.IsUsingInfiniteSpawner = true;

        using var next = new GameplayFixture();
        Assert.False(global::Corvane.Level.IsFinishedLoading);
        Assert.False(global::Corvane.Level.IsVertical);
        Assert.False(global::Corvane.Level.IsUsingInfiniteSpawner);
        Assert.Equal(0f, global::Corvane.Level.SpaceBetweenIndices);
        Assert.Null(global::Corvane.Level.Instance);
    }

    [Fact]
    public void Authoring_corrects_spacing_and_lives()
    {
        // The corrections are applied while the template is authored, without a Step: zero
        // spacing, lives and maximum each become 1.
        var level = Template<global::Corvane.Level>("Level", l =>
        {
            l.spaceBetween2DDepthIndices = 0f;
            l.playerLives = 0;
            l.playerMaxLives = 0;
        });

        Assert.Equal(1f, level.SpaceBetween2DDepthIndices);
        Assert.Equal(1, level.playerLives);
        Assert.Equal(1, level.playerMaxLives);

        var more = Template<global::Corvane.Level>("Level 2", l =>
        {
            l.playerLives = 3;
            l.playerMaxLives = 2;
        });
        // When lives exceed the maximum, the maximum is raised to 3; the lives are not cut to 2.
        Assert.Equal(3, more.playerMaxLives);
    }

    [Theory]
    [InlineData(LevelType.VerticalScrolling2D, true, false)]
    [InlineData(LevelType.HorizontalScrolling2D, false, true)]
    public void Authoring_a_level_sets_the_orientation_flags(LevelType type, bool vertical, bool horizontal)
    {
        // Authoring a template is enough to set the static orientation flags; no live level is
        // created.
        Template<global::Corvane.Level>("Level", l => l.levelType = type);

        Assert.Equal((vertical, horizontal, true), (global::Corvane.Level.IsVertical, global::Corvane.Level.IsHorizontal, global::Corvane.Level.Is2D));
    }

    /// <summary>
    /// Leaving out maxLives makes the maximum equal to the starting lives, so a test that needs
    /// room to gain a life must pass it. A null template leaves the player slot empty.
    /// </summary>
    private global::Corvane.Level CreateLevel(SceneObject? template, int lives, int? maxLives = null, PlayerSource source = PlayerSource.ByLevel, LevelType type = LevelType.VerticalScrolling2D)
    {
        var level = Create<global::Corvane.Level>("Level", l =>
        {
            l.playerComp = template?.GetComponent<Player>();
            l.playerLives = lives;
            l.playerMaxLives = maxLives ?? lives;
            l.playerSource = source;
            l.levelType = type;
        });
        // Handlers are attached after creation but before the caller's Step, early enough to catch
        // the first spawn. Lives events are cast to PlayerSpawnArgs as well, since both events
        // carry that record type.
        level.OnPlayerSpawn += a => events.Add("spawn " + ((PlayerSpawnArgs)a!).PlayerLives);
        level.OnPlayerLivesChange += a => events.Add("lives " + ((PlayerSpawnArgs)a!).PlayerLives);
        level.OnGameOver += _ => events.Add("game over");
        return level;
    }

    /// <summary>
    /// Builds a template with a Player and a tag holding the template's own name, which stays
    /// readable on clones after they are renamed. Without a position argument the template keeps
    /// its default transform.
    /// </summary>
    private Player ShipTemplate(string name, Vector3? position = null)
    {
        var t = Template(name);
        if (position.HasValue)
        {
            t.Transform.Position = position.Value;
        }

        t.AddComponent<ShipTag>(s => s.Template = name);
        return t.AddComponent<Player>(p => p.health = 10f);
    }

    private sealed class ShipTag : Component
    {
        public string Template = "";
    }

    /// <summary>
    /// The smallest object the registry accepts. Its subscription methods do nothing because the
    /// test checks whether the list exists and never removes the entry through an event.
    /// </summary>
    private sealed class Registered : IInGamePool
    {
        public void SubscribeToOnAddToInGamePool(CoreDelegate method)
        {
        }

        public void UnsubscribeFromOnAddToInGamePool(CoreDelegate method)
        {
        }

        public void SubscribeToOnRemoveFromInGamePool(CoreDelegate method)
        {
        }

        public void UnsubscribeFromOnRemoveFromInGamePool(CoreDelegate method)
        {
        }
    }
}
