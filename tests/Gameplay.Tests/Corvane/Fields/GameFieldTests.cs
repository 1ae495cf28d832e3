/*
 * Covers the rectangles a level is built on and the helpers that measure them. GameFieldTests
 * loads small levels through SceneryKit, whose extra callback adds the field under test during the
 * load, and then checks bounds, colliders and what happens to objects crossing an edge.
 * DimensionsTests and ScreenCreatorTests need no loaded level and call static helpers directly.
 * Crossing tests place objects first, step, move them and step again, because a field reacts to a
 * change between steps.
 */
using System.Numerics;
using Corvane;
using Shardfall.Engine;
using Shardfall.Gameplay.Tests.Corvane.Background;

namespace Shardfall.Gameplay.Tests.Corvane.Fields;

public sealed class GameFieldTests : GameplayFixture
{
    private readonly SceneryKit kit;

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the kit and the scene it builds
    /// are not carried from one test to the next.
    /// </summary>
    public GameFieldTests()
    {
        kit = new SceneryKit(this);
    }

    private BackgroundLayer StillLayer() => SceneryKit.Layer(0f, SequenceEndOptions.LoopSequence, (kit.Tile("Tile"), 3));

    /// <summary>
    /// The fractions refer to the untrimmed size of 8 by 10, and the margin is added afterwards on
    /// each side. First row: 0.25 × 8 = 2 off left and right gives x -2 and width 4. Third row: the
    /// bottom 0.3 lifts y by 3 to -2, and with 1 off the top the height is 6. A negative margin
    /// shrinks the field, as in the last row.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0.25f, 0f, 0f, 0f, -2f, -5f, 4f, 10f)]
    [InlineData(0.25f, 0.25f, 0f, 0f, 1f, -3f, -6f, 6f, 12f)]
    [InlineData(0f, 0f, 0.1f, 0.3f, 0f, -4f, -2f, 8f, 6f)]
    [InlineData(0f, 0f, 0f, 0f, -0.5f, -3.5f, -4.5f, 7f, 9f)]
    public void The_base_rectangle_is_trimmed_by_fractions_then_grown_by_the_margin(
        float left, float right, float top, float bottom, float margin, float x, float y, float width, float height)
    {
        var field = Create<PlayField>("Field", f =>
        {
            f.offsetLeft = left;
            f.offsetRight = right;
            f.offsetTop = top;
            f.offsetBottom = bottom;
            f.offset = margin;
        });

        field.SetBoundriesToRect(new Rect(-4f, -5f, 8f, 10f));

        Assert.Equal(new Rect(x, y, width, height), field.Boundries);
    }

    [Theory]
    [InlineData(FieldSource.Viewfield, -5f, -10f, 10f, 20f)]
    [InlineData(FieldSource.BackgroundDimensions, -5f, -10f, 10f, 20f)]
    [InlineData(FieldSource.Input, 1f, 2f, 3f, 4f)]
    public void Each_source_gives_the_field_its_rectangle_at_stage_2(FieldSource source, float x, float y, float width, float height)
    {
        PlayField? field = null;
        // The field is created inside the load so that it takes part in the staged start-up, where
        // it reads its source; made afterwards it would miss that stage.
        kit.Load([StillLayer()], camera: c => c.zoomFactor = 2f, extra: r => field = r.CreateObject("PlayField").AddComponent<PlayField>(p =>
        {
            p.fieldSource = source;
            p.inputField = new Rect(1f, 2f, 3f, 4f);
        }));

        Assert.Same(field, PlayField.Instance);
        Assert.Equal(new Rect(x, y, width, height), field!.Boundries);
        var box = field.GetComponent<BoxCollider2D>()!;
        Assert.True(box.isTrigger);
        Assert.Equal(new Vector2(width, height), box.size);
        // The collider is fitted to the rectangle by its centre. For the Input row that is 1 + 3/2
        // = 2.5 and 2 + 4/2 = 4.
        Assert.Equal(new Vector2(x + width / 2f, y + height / 2f), box.offset);
        Assert.Equal(RigidbodyType2D.Kinematic, field.GetComponent<Rigidbody2D>()!.bodyType);
    }

    [Theory]
    [InlineData(FieldSource.Viewfield)]
    [InlineData(FieldSource.BackgroundDimensions)]
    public void A_missing_source_leaves_the_zero_rectangle(FieldSource source)
    {
        PlayField? field = null;
        kit.Load([], withBackground: false, despawnMargin: null, extra: r =>
        {
            // The camera is destroyed before the field is created, and the level has no
            // background, so neither source has anything to measure. The field must then keep the
            // default rectangle instead of failing.
            r.Destroy(kit.LevelCamera!.SceneObject);
            field = r.CreateObject("PlayField").AddComponent<PlayField>(p => p.fieldSource = source);
        });

        Assert.Equal(default, field!.Boundries);
    }

    [Fact]
    public void The_despawning_field_returns_what_leaves_it_to_its_pool_except_boss_parts()
    {
        EnemyPool? pool = null;
        var template = Template("Drone", ProjectLayers.Enemies);
        template.AddComponent<CircleCollider2D>(c => c.isTrigger = true);
        template.AddComponent<Enemy>(e => e.health = 5f);
        kit.Load([StillLayer()], despawnMargin: 0f, extra: r => pool = r.CreateObject("EnemyPool").AddComponent<EnemyPool>());
        Assert.Equal(ProjectLayers.DespawningField, kit.Despawner!.SceneObject.Layer);
        // Indexing registers the template with a count of 2, and Pool comes after it and before
        // the first Spawn.
        pool!.IndexAdversary(template, 2);
        pool.Pool();
        var leaving = pool.Spawn("Drone")!;
        var stopped = pool.Spawn("Drone")!;
        var bossPart = Create("BossPart", ProjectLayers.Enemies);
        bossPart.AddComponent<CircleCollider2D>(c => c.isTrigger = true);
        bossPart.AddComponent<BossSubPhase>(p => p.health = 5f);
        // This step lets the field register the objects as inside; without it, moving them away
        // would not count as leaving.
        Step();

        leaving.Transform.Position = new Vector3(0f, 30f, 0f);
        bossPart.Transform.Position = new Vector3(0f, -30f, 0f);
        // Disabling an object inside the field also ends its contact, but it has not flown out, so
        // it must not be returned to the pool. It therefore remains the one counted as active in
        // the last check.
        stopped.SetActive(false);
        Step(2);

        Assert.False(leaving.ActiveSelf);
        Assert.True(pool.IsIdle(leaving));
        Assert.False(pool.IsIdle(stopped));
        // The boss part leaves through the bottom and stays active, since it belongs to its boss
        // and not to the pool.
        Assert.True(bossPart.ActiveSelf);
        Assert.Equal(1, pool.NumberOfActiveEnemies);
    }

    [Fact]
    public void Particle_walls_enclose_the_view_with_their_inner_faces_on_its_edges()
    {
        ParticleDestructionField? field = null;
        kit.Load([StillLayer()], extra: r => field = r.CreateObject("Walls").AddComponent<ParticleDestructionField>());

        var walls = new List<BoxCollider2D>();
        field!.SceneObject.GetComponents(walls);

        Assert.Equal(ProjectLayers.ParticleDestroyer, field.SceneObject.Layer);
        // The view is 10 by 20 around the origin and the walls are 1 thick, in the order top,
        // bottom, right, left. The top wall's centre at 10.5 puts its inner face at 10, the right
        // one's at 5.5 puts it at 5. Lengths of 11 and 21 are the view's sides plus one thickness,
        // so the walls overlap at the corners.
        Assert.Equal(
            new[] { (new Vector2(11f, 1f), new Vector2(0f, 10.5f)), (new Vector2(11f, 1f), new Vector2(0f, -10.5f)), (new Vector2(1f, 21f), new Vector2(5.5f, 0f)), (new Vector2(1f, 21f), new Vector2(-5.5f, 0f)) },
            walls.Select(w => (w.size, w.offset)));
        Assert.All(walls, w => Assert.False(w.isTrigger));
        Assert.Null(field.GetComponent<Rigidbody2D>());
    }

    [Fact]
    public void Particle_walls_of_an_authored_rectangle_frame_it_around_its_centre()
    {
        ParticleDestructionField? field = null;
        kit.Load([StillLayer()], extra: r => field = r.CreateObject("Walls").AddComponent<ParticleDestructionField>(p =>
        {
            p.fieldSource = FieldSource.Input;
            p.inputField = new Rect(2f, 4f, 6f, 2f);
        }));

        var walls = new List<BoxCollider2D>();
        field!.SceneObject.GetComponents(walls);

        // The rectangle spans x 2 to 8 and y 4 to 6, so its centre is (5, 5). Half a thickness
        // outside its edges gives 6.5 and 3.5 for y, and 8.5 and 1.5 for x.
        Assert.Equal(new[] { new Vector2(5f, 6.5f), new Vector2(5f, 3.5f), new Vector2(8.5f, 5f), new Vector2(1.5f, 5f) }, walls.Select(w => w.offset));
    }

    [Fact]
    public void A_ground_placeholder_scrolling_into_the_spawning_field_becomes_its_enemy_riding_the_ground()
    {
        EnemyPool? pool = null;
        var template = Template("Turret", ProjectLayers.Enemies);
        template.AddComponent<CircleCollider2D>(c => c.isTrigger = true);
        template.AddComponent<Enemy>(e => e.health = 5f);
        kit.Load([StillLayer()], extra: r =>
        {
            pool = r.CreateObject("EnemyPool").AddComponent<EnemyPool>();
            r.CreateObject("GroundField").AddComponent<GroundEnemiesSpawningField>();
        });
        pool!.IndexAdversary(template, 1);
        pool.Pool();
        // The name Turret is all that ties the placeholder to the indexed template, so the two
        // must match. It starts at y 30, outside the field, so that the later move is an entry.
        var placeholder = Create("Turret", ProjectLayers.EnemyPlaceholders, new Vector3(1f, 30f, 0f));
        placeholder.AddComponent<CircleCollider2D>(c => c.isTrigger = true);
        placeholder.AddComponent<Rigidbody2D>(b => b.bodyType = RigidbodyType2D.Kinematic);
        Step();

        placeholder.Transform.Position = new Vector3(1f, 5f, 0f);
        Step(2);

        Assert.False(placeholder.IsAlive);
        // The filter leaves out idle pooled enemies, so exactly one turret has replaced the
        // placeholder.
        var enemy = Assert.Single(Runtime.FindObjectsOfType<Enemy>(), e => e.SceneObject.ActiveInHierarchy);
        Assert.Equal(new Vector2(1f, 5f), new Vector2(enemy.Transform.Position.X, enemy.Transform.Position.Y));
        // The enemy must hang under the treadmill's ground node, or it would not move along with
        // the ground.
        Assert.Same(kit.Treadmill!.GroundEnemiesOnTreadmillHierarchy, enemy.Transform.Parent);
    }
}

public sealed class DimensionsTests : GameplayFixture
{
    /// <summary>
    /// The expected values are plain quotients, such as 9 / 16 = 0.5625. The input number matters
    /// just for Input; None and an undefined value like 42 fall back to 1.
    /// </summary>
    [Theory]
    [InlineData(VerticalAspectRatio.Aspect3By4, 0.7f, 0.75f)]
    [InlineData(VerticalAspectRatio.Aspect4By5, 0.7f, 0.8f)]
    [InlineData(VerticalAspectRatio.Aspect9By16, 0.7f, 0.5625f)]
    [InlineData(VerticalAspectRatio.Aspect10By16, 0.7f, 0.625f)]
    [InlineData(VerticalAspectRatio.Input, 0.7f, 0.7f)]
    [InlineData(VerticalAspectRatio.None, 0.7f, 1f)]
    [InlineData((VerticalAspectRatio)42, 0.7f, 1f)]
    public void Vertical_ratios_are_width_over_height(VerticalAspectRatio ratio, float input, float expected)
    {
        Assert.Equal(expected, Dimensions.VerticalAspectRatioToFloat(ratio, input));
    }

    [Fact]
    public void Depth_indices_go_toward_the_camera_in_a_2D_level_only()
    {
        // These settings are static on Level, so the test sets them itself. Index 3 with a spacing
        // of 1 gives -3, and outside 2D the depth is 0 whatever the index.
        Level.Is2D = true;
        Level.SpaceBetweenIndices = 1f;
        Assert.Equal(-3f, Dimensions.FindZPositionInPlayField(3));
        Level.Is2D = false;
        Assert.Equal(0f, Dimensions.FindZPositionInPlayField(3));
    }

    [Fact]
    public void Sizes_come_from_the_sprite_bounds_and_an_object_without_one_measures_zero()
    {
        var tile = Template("Tile");
        tile.AddComponent<SpriteRenderer>(r => r.sprite = Sprites.SolidRect("Tile", 10, 20, Color.Gray, 1f));
        tile.Transform.LocalScale = new Vector3(2f, 1f, 1f);
        var bare = Create("Bare");

        // The sprite is 10 by 20 at one pixel per unit, and the object's x scale of 2 doubles the
        // width alone, which makes both sizes 20.
        Assert.Equal((20f, 20f), (Dimensions.FindWidth(tile), Dimensions.FindHeight(tile)));
        Assert.Equal(0f, Dimensions.FindWidth(bare));
        Assert.Equal("Dimensions: game object named: Bare which you are trying to find its size is neither a mesh nor a sprite. The FindWidth/Height method cannot function.", Assert.Single(Warnings));
        // The rectangle is centred on the origin, so its corner is minus half the size: -3 and -4.
        Assert.Equal(new Rect(-3f, -4f, 6f, 8f), Dimensions.Vector2ToRect(new Vector2(6f, 8f)));
    }
}

public sealed class ScreenCreatorTests : GameplayFixture
{
    [Fact]
    public void Each_cover_is_a_full_screen_canvas_with_one_image()
    {
        var sprite = Sprites.SolidRect("Logo", 4, 4, Color.Red, 1f);

        // The three overloads are called in a row and their covers coexist, so each is looked up
        // by its own object name. Without an argument the cover is opaque black.
        ScreenCreator.CreateScreen();
        ScreenCreator.CreateScreen(Color.Blue);
        ScreenCreator.CreateScreen(sprite);

        var black = Runtime.Find("----- Black Screen -----")!.GetComponent<Image>()!;
        Assert.Equal(new Color(0f, 0f, 0f, 1f), black.color);
        Assert.Equal(Color.Blue, Runtime.Find("----- Color Screen -----")!.GetComponent<Image>()!.color);
        Assert.Same(sprite, Runtime.Find("----- Image Screen -----")!.GetComponent<Image>()!.sprite);
        var canvas = black.SceneObject.GetComponent<Canvas>()!;
        Assert.True(canvas.IsRootCanvas);
        Assert.Equal(new Rect(0f, 0f, 540f, 960f), canvas.RectTransform.ScreenRect);
    }
}
