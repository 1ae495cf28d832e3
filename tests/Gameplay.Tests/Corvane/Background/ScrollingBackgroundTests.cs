/*
 * Checks the endless background: how tiles are laid, replaced and recycled, and how the treadmill
 * moves the layers' parents. Scenes come from the shared kit, whose tiles are 20 units high, with
 * three kept on screen by default. Most tests leave out the despawning field, so no tile is
 * recycled by scrolling and the test decides when one leaves by calling ReplaceBackground on the
 * lowest. One test includes the field and lets scrolling drive the whole cycle. Each name's queue
 * holds one clone more than its count, so a tile can be followed by another clone of the same
 * template.
 */
using System.Numerics;
using Corvane;
using Shardfall.Engine;

namespace Shardfall.Gameplay.Tests.Corvane.Background;

public sealed class ScrollingBackgroundTests : GameplayFixture
{
    private readonly SceneryKit kit;
    private readonly SceneObject a;
    private readonly SceneObject b;
    private readonly SceneObject c;

    /// <summary>
    /// xUnit creates the class anew for each test, so the kit and the three templates are never
    /// shared between tests.
    /// </summary>
    public ScrollingBackgroundTests()
    {
        kit = new SceneryKit(this);
        a = kit.Tile("A");
        b = kit.Tile("B");
        c = kit.Tile("C");
    }

    [Fact]
    public void Start_lays_the_first_tiles_of_each_layer_end_to_end_at_the_layer_depth()
    {
        // A count of 4 exceeds the limit of three tiles on screen, so only three clouds may be
        // active. Depth index 2 places them at z = -2.
        var clouds = SceneryKit.Layer(0f, SequenceEndOptions.LoopSequence, (c, 4));
        clouds.DepthIndex = 2;
        kit.Load([SceneryKit.Layer(0f, SequenceEndOptions.LoopSequence, (a, 1), (b, 1), (c, 1)), clouds], despawnMargin: null);

        var ground = kit.ActiveTiles(0);
        Assert.Equal(new[] { "Layer00A", "Layer00B", "Layer00C" }, ground.Select(t => t.Name));
        Assert.Equal(new[] { 0f, 20f, 40f }, ground.Select(t => t.Transform.Position.Y));
        Assert.All(ground, t => Assert.Equal(ProjectLayers.Backgrounds, t.Layer));
        var sky = kit.ActiveTiles(1);
        Assert.Equal(3, sky.Count);
        Assert.All(sky, t => Assert.Equal(-2f, t.Transform.Position.Z));
        Assert.Equal("Layer01", sky[0].Transform.Parent!.SceneObject.Name);
        Assert.Equal(new Vector2(10f, 20f), kit.Background!.MainBackgroundPrefabDimensions);
        // The index already points past the three tiles laid at start; the end rule decides what
        // the next replacement places.
        Assert.Equal(3, kit.Background.BackgroundLayers[0]!.CurrentSequenceIndex);
        Assert.Same(ground[2], kit.Background.BackgroundLayers[0]!.LastBackground);
    }

    /// <summary>
    /// Each row holds the rule, the count of the last tile C, the tiles placed once the sequence is
    /// used up, and the layer's final speed. Only stopping at the final image changes the speed;
    /// finishing lets the remaining tiles scroll away.
    /// </summary>
    public static TheoryData<SequenceEndOptions, int, string[], float> EndRules => new()
    {
        { SequenceEndOptions.LoopSequence, 1, ["A", "B", "C", "A", "B", "C"], 1f },
        { SequenceEndOptions.LoopFinalImage, 3, ["C", "C", "C", "C", "C", "C"], 1f },
        { SequenceEndOptions.FinishSequence, 1, [], 1f },
        { SequenceEndOptions.StopAtFinalImage, 1, [], 0f },
    };

    [Theory]
    [MemberData(nameof(EndRules))]
    public void Each_tile_that_leaves_is_followed_by_the_next_of_the_sequence_by_the_layer_end_rule(SequenceEndOptions rule, int lastCount, string[] placed, float finalSpeed)
    {
        kit.Load([SceneryKit.Layer(1f, rule, (a, 1), (b, 1), (c, lastCount))], despawnMargin: null);
        var layer = kit.Background!.BackgroundLayers[0]!;
        // With C counted three times the sequence is A, B, C, C, C, of which three are laid at
        // start. These two replacements use up the rest, so what is recorded below comes from the
        // end rule alone.
        for (var i = 0; i < lastCount - 1; i++)
        {
            kit.Background.ReplaceBackground(kit.ActiveTiles(0)[0]);
        }

        var names = new List<string>();
        var lastY = kit.ActiveTiles(0)[^1].Transform.Position.Y;
        for (var i = 0; i < 6; i++)
        {
            var before = kit.ActiveTiles(0);
            // A rule that places nothing can empty the screen before the six rounds are over.
            if (before.Count == 0)
            {
                break;
            }

            kit.Background.ReplaceBackground(before[0]);
            var after = kit.ActiveTiles(0);
            var added = after.Except(before).ToList();
            if (added.Count == 1)
            {
                names.Add(added[0].Name["Layer00".Length..]);
                // Each new tile must sit exactly one tile height above the last one placed, also
                // where the sequence wraps around.
                lastY += 20f;
                Assert.Equal(lastY, added[0].Transform.Position.Y);
            }
        }

        Assert.Equal(placed, names);
        Assert.Equal(finalSpeed, layer.Speed);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Stop_at_final_image_halts_the_layer_at_the_second_tile_to_leave_with_the_final_tile_on_screen()
    {
        kit.Load([SceneryKit.Layer(1f, SequenceEndOptions.StopAtFinalImage, (a, 1), (b, 1), (c, 1))], despawnMargin: null);
        var layer = kit.Background!.BackgroundLayers[0]!;

        kit.Background.ReplaceBackground(kit.ActiveTiles(0)[0]);
        // The first departure leaves the speed at 1. The second stops the layer, when C is the
        // only tile left.
        Assert.Equal((2, 1f), (layer.StopAtFinalImageCounter, layer.Speed));
        kit.Background.ReplaceBackground(kit.ActiveTiles(0)[0]);

        Assert.Equal(0f, layer.Speed);
        Assert.False(layer.CanContinueSpawning);
        Assert.Equal("Layer00C", Assert.Single(kit.ActiveTiles(0)).Name);
    }

    [Fact]
    public void The_same_tile_twice_in_a_layer_shares_one_queue_sized_from_the_summed_count()
    {
        // The limit of 4 is above the three tiles available, which causes the warning but still
        // lays all three.
        kit.Load([SceneryKit.Layer(1f, SequenceEndOptions.LoopSequence, (a, 1), (b, 1), (a, 1))], despawnMargin: null, limit: 4);

        Assert.Equal(2, kit.Background!.backgroundGoCountByName["Layer00A"].Count);
        Assert.Equal(new[] { "A", "B", "A" }, kit.ActiveTiles(0).Select(t => t.Name["Layer00".Length..]));
        // The two entries of A sum to 2, and the spare makes three clones. Two are on screen, so
        // one waits.
        Assert.Single(kit.Background.GoQueueByName["Layer00A"]);
        Assert.Equal(new[] { "Layer00A", "Layer00B", "Layer00A" }, kit.Background.BackgroundLayers[0]!.BackgroundsSequence);
        Assert.Contains("ScrollingBackground: the layer Layer00 has fewer tiles than the 4 kept on screen.", Warnings);
    }

    [Fact]
    public void A_tile_that_scrolls_out_of_the_despawning_field_is_recycled_without_gaps()
    {
        kit.Load([SceneryKit.Layer(10f, SequenceEndOptions.LoopSequence, (a, 1), (b, 1), (c, 1))], despawnMargin: 1f);
        var placed = new List<string>();
        var known = new HashSet<SceneObject>(kit.ActiveTiles(0));

        // 780 frames are 13 s, in which the tiles travel 130 units, six and a half tile heights.
        for (var frame = 0; frame < 60 * 13; frame++)
        {
            Step();
            var tiles = kit.ActiveTiles(0);
            // Add returns true only for a tile not yet in the set, so the filter both finds and
            // remembers new arrivals.
            foreach (var t in tiles.Where(known.Add))
            {
                placed.Add(t.Name["Layer00".Length..]);
            }

            Assert.Equal(3, tiles.Count);
            for (var i = 1; i < tiles.Count; i++)
            {
                Assert.Equal(20f, tiles[i].Transform.Position.Y - tiles[i - 1].Transform.Position.Y, 3);
            }

            // The lower bound catches a tile that stays in play long after leaving the view.
            Assert.InRange(tiles[0].Transform.Position.Y, -31.5f, 0.01f);
            // Forgets tiles that have left. Without this a recycled clone would count as known
            // when it returns, and its placement would be missed.
            known.IntersectWith(tiles);
        }

        Assert.Equal(new[] { "A", "B", "C", "A", "B", "C" }, placed.Take(6));
    }

    [Fact]
    public void A_name_without_a_queue_is_reported_and_an_empty_queue_yields_no_tile()
    {
        kit.Load([SceneryKit.Layer(1f, SequenceEndOptions.LoopSequence, (a, 1), (b, 1), (c, 1))], despawnMargin: null);
        // Drops the start-up messages, so the exact list below holds only what the three Spawn
        // calls log.
        ClearLog();

        Assert.Null(kit.Background!.Spawn("Layer00Z"));
        Assert.NotNull(kit.Background.Spawn("Layer00A"));
        // The one spare A was taken by the call before. An empty queue answers null without a
        // warning, unlike an unknown name.
        Assert.Null(kit.Background.Spawn("Layer00A"));

        Assert.Equal(new[] { "Background: Layer00Z that you are trying to pull from the background pool cannot be found." }, Warnings);
    }

    [Fact]
    public void An_entry_without_a_template_is_reported_and_skipped()
    {
        var layer = SceneryKit.Layer(1f, SequenceEndOptions.LoopSequence, (a, 3));
        // The entry with no template sits at index 1, the number the warning must give. The three
        // A tiles fill the screen without it.
        layer.Backgrounds = [layer.Backgrounds[0], new GoCount(null, 2)];

        kit.Load([layer], despawnMargin: null);

        Assert.Contains("Background entry number: 1 in layer number: 0. is missing its prefab.", Warnings);
        Assert.Equal(3, kit.ActiveTiles(0).Count);
    }

    [Fact]
    public void Authoring_raises_the_limit_and_the_counts_so_every_layer_can_fill_the_screen()
    {
        // Making a template runs the authoring checks, so no scene is needed here.
        var background = Template<ScrollingBackground>("Background", s =>
        {
            s.activeBackgroundsLimit = 1;
            s.backgroundLayers =
            [
                SceneryKit.Layer(1f, SequenceEndOptions.LoopFinalImage, (a, 0), (b, 1)),
                SceneryKit.Layer(1f, SequenceEndOptions.LoopSequence, (c, 1)),
            ];
        });

        Assert.Equal(3, background.activeBackgroundsLimit);
        // The empty first entry is lifted to 1, while the final tile, which repeats, is raised to
        // the limit of 3. A looping layer with a single entry needs three of it too.
        Assert.Equal(new[] { 1, 3 }, background.backgroundLayers[0]!.Backgrounds.Select(e => e!.Count));
        Assert.Equal(3, background.backgroundLayers[1]!.Backgrounds[0]!.Count);
        Assert.Equal(10f, background.MainBackgroundPrefabWidth);
    }
}

public sealed class TreadmillTests : GameplayFixture
{
    private readonly SceneryKit kit;

    public TreadmillTests()
    {
        kit = new SceneryKit(this);
    }

    [Fact]
    public void Each_layer_moves_at_its_speed_and_the_ground_at_the_main_speed_scaled_by_the_multiplier()
    {
        var tile = kit.Tile("A");
        kit.Load([SceneryKit.Layer(2f, SequenceEndOptions.LoopSequence, (tile, 3)), SceneryKit.Layer(6f, SequenceEndOptions.LoopSequence, (tile, 3))], despawnMargin: null);
        var layers = kit.Background!.BackgroundLayers;

        StepSeconds(1);
        var ground = layers[0]!.TreadmillTransform!.Position.Y;
        // One decimal is enough here because the frame run by Load adds a little to the full
        // second.
        Assert.Equal(-2f, ground, 1);
        // Speed 6 against 2 makes the second layer travel three times as far over the same frames.
        Assert.Equal(3f * ground, layers[1]!.TreadmillTransform!.Position.Y, 3);
        Assert.Equal(ground, kit.Treadmill!.GroundEnemiesOnTreadmillHierarchy!.Position.Y, 3);

        // A multiplier of 0 freezes the layers and the ground alike, so the positions taken before
        // must still hold a second later.
        kit.Treadmill.ChangeSpeedMultiplier(0f);
        var still = layers[1]!.TreadmillTransform!.Position;
        StepSeconds(1);
        Assert.Equal(still, layers[1]!.TreadmillTransform!.Position);
        Assert.Equal(ground, kit.Treadmill.PlaceholdersOnTreadmillHierarchy!.Position.Y, 3);
    }

    [Fact]
    public void A_parent_passing_the_resetting_distance_returns_to_the_origin_and_its_tiles_stay_put()
    {
        var tile = kit.Tile("A");
        // At 120 units per second a frame moves the parent by 2 units, so it nears the resetting
        // distance within about a hundred frames.
        kit.Load([SceneryKit.Layer(120f, SequenceEndOptions.LoopSequence, (tile, 3))], despawnMargin: null);
        var parent = kit.Background!.BackgroundLayers[0]!.TreadmillTransform!;
        var rider = kit.ActiveTiles(0)[2];

        var y = rider.Transform.Position.Y;
        // Stops just short of the reset and keeps the rider's height from before the last step.
        // The frame limit ends the loop if the parent never gets that far.
        for (var i = 0; i < 110 && parent.Position.Y > -199f; i++)
        {
            y = rider.Transform.Position.Y;
            Step();
        }

        Step();
        Assert.Equal(0f, parent.Position.Y);
        // Two frames have passed since y was taken, 4 units in all. The parent's jump back to 0
        // must not add to that.
        Assert.Equal(y - 4f, rider.Transform.Position.Y, 2);
    }

    [Fact]
    public void A_halted_first_layer_leaves_the_ground_hierarchies_moving()
    {
        var tile = kit.Tile("A");
        kit.Load([SceneryKit.Layer(3f, SequenceEndOptions.StopAtFinalImage, (tile, 3))], despawnMargin: null);
        // Stops the layer after start-up, when the ground's main speed of 3 is already set, so the
        // ground must keep that speed.
        kit.Background!.BackgroundLayers[0]!.Speed = 0f;

        StepSeconds(1);

        Assert.Equal(-3f, kit.Treadmill!.GroundEnemiesOnTreadmillHierarchy!.Position.Y, 1);
    }

    [Fact]
    public void Without_a_scrolling_background_only_the_ground_hierarchies_move()
    {
        var treadmill = Create<Treadmill>("Lonely");

        Step(30);

        Assert.Contains("Treadmill: was unable to find the scrolling background script, the treadmill script must be assigned to the same object which contains the scrolling background.", Warnings);
        // Thirty frames are half a second, so without a background the ground moves at 1 unit per
        // second.
        Assert.Equal(-0.5f, treadmill.PlaceholdersOnTreadmillHierarchy!.Position.Y, 3);
    }
}
