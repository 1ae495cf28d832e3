/*
 * Runs the player ship's controller through simulated frames and input, and checks health, pointer
 * tracking, abilities, passive effects and contact damage. Tests make their ship with
 * Controller(), which hooks the health and death events to the shared journal list. Recorder
 * writes to the same list, so a test can compare the exact order and number of calls. Where the
 * ship's start position matters, a kit.Step() has to come first, because the first frame
 * overwrites whatever position was set.
 */
using Corvane;
using System.Numerics;
using Shardfall.Engine;
using Shardfall.Game;
using Shardfall.Gameplay.Tests.Corvane.Input;
using Shardfall.Gameplay.Tests.Corvane.Movers;

namespace Shardfall.Gameplay.Tests.Game.Input;

public sealed class PlayerControllerTests : GameplayFixture
{
    private readonly InputKit kit;
    private readonly List<string> journal = new();

    /// <summary>
    /// xUnit builds a new instance for each test case, so the kit, camera and journal start fresh.
    /// The camera is needed because pointer positions arrive in pixels and are checked in world
    /// units.
    /// </summary>
    public PlayerControllerTests()
    {
        kit = new InputKit(this);
        kit.AddCamera();
    }

    /// <summary>
    /// Serves as ability and passive effect at once; the prefix of each entry tells which interface
    /// the controller called.
    /// </summary>
    private sealed class Recorder(List<string> journal, string name) : ISpecialAbility, IPassiveEffect
    {
        public void Activate(PlayerController player) => journal.Add("activate " + name);

        public void Apply(PlayerController player) => journal.Add("apply " + name);
    }

    /// <summary>
    /// The health listener reads currentHealth when the event fires, so an entry proves that the
    /// new value was stored before listeners were told.
    /// </summary>
    private PlayerController Controller(SceneObject? marker = null)
    {
        var controller = Create<PlayerController>("Player", p => p.squareAreaPrefab = marker);
        controller.onHealthChanged.AddListener(() => journal.Add("health " + controller.currentHealth));
        controller.onPlayerDeath.AddListener(() => journal.Add("death"));
        return controller;
    }

    /// <summary>
    /// The view is 10 units high around the origin, so its bottom edge is y = -5 and the ship must
    /// end half a unit above it, wherever it stood before.
    /// </summary>
    [Fact]
    public void Before_the_first_frame_health_is_full_and_the_ship_sits_at_the_bottom_centre()
    {
        var controller = Controller();
        controller.Transform.Position = new Vector3(3f, 3f, 3f);

        kit.Step();

        Assert.Equal(100f, controller.currentHealth);
        Vectors.Near(new Vector3(0f, -4.5f, 0f), controller.Transform.Position, 1e-4f);
    }

    [Fact]
    public void A_held_pointer_shows_the_marker_under_it_and_releasing_removes_it()
    {
        var marker = Template("Square");
        marker.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        var controller = Controller(marker);
        kit.Step();

        // The camera shows 10 world units over 960 pixels: 96 pixels per unit, centred on the origin.
        kit.Mouse(new Vector2(270f, 384f), held: true);
        Assert.True(controller.IsTouching);
        // Pixel y grows downward: (480 - 384) / 96 = 1 unit above the centre.
        Vectors.Near(new Vector2(0f, 1f), controller.TouchPosition, 1e-4f);
        var square = controller.CurrentSquareArea!;
        Assert.Equal("Square", square.Name);
        Vectors.Near(new Vector3(0f, 1f, 0f), square.Transform.Position, 1e-4f);

        // The first marker reference is checked again after the move, so a controller that made a
        // new marker for each move would fail here.
        kit.Mouse(new Vector2(366f, 384f), held: true);
        Vectors.Near(new Vector3(1f, 1f, 0f), square.Transform.Position, 1e-4f);

        kit.Mouse(new Vector2(366f, 384f), held: false);
        Assert.False(controller.IsTouching);
        Assert.Null(controller.CurrentSquareArea);
        // The controller drops its reference at once, but the object only has to be gone after one
        // more frame.
        kit.Step();
        Assert.False(square.IsAlive);
    }

    [Fact]
    public void Without_a_marker_template_a_touch_is_still_followed()
    {
        var controller = Controller();
        kit.Step();

        kit.Mouse(new Vector2(270f, 480f), held: true);
        kit.Mouse(new Vector2(270f, 480f), held: false);

        Assert.False(controller.IsTouching);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Two frames with two effects give four entries. The exact match also shows that starting up
    /// raises no health event.
    /// </summary>
    [Fact]
    public void Passive_effects_apply_every_frame_in_order()
    {
        var controller = Controller();
        controller.AddPassiveEffect(new Recorder(journal, "a"));
        controller.AddPassiveEffect(new Recorder(journal, "b"));

        kit.Step(2);

        Assert.Equal(["apply a", "apply b", "apply a", "apply b"], journal);
    }

    /// <summary>
    /// With two abilities held, 2 is the first index past the end and -1 lies before the start;
    /// neither may throw or write an entry.
    /// </summary>
    [Theory]
    [InlineData(0, "activate first")]
    [InlineData(1, "activate second")]
    [InlineData(2, null)]
    [InlineData(-1, null)]
    public void Abilities_activate_by_index_and_an_index_past_the_list_does_nothing(int index, string? expected)
    {
        var controller = Controller();
        controller.AddSpecialAbility(new Recorder(journal, "first"));
        controller.AddSpecialAbility(new Recorder(journal, "second"));

        controller.ActivateSpecialAbility(index);

        Assert.Equal(expected == null ? [] : [expected], journal);
    }

    [Fact]
    public void The_ability_button_activates_each_held_ability_once_in_order()
    {
        var controller = Controller();
        controller.AddSpecialAbility(new Recorder(journal, "first"));
        controller.AddSpecialAbility(new Recorder(journal, "second"));
        kit.Step();

        // Each press is held for one frame and released for one, so it counts as a new press. The
        // third finds no ability left and must add nothing.
        for (var press = 0; press < 3; press++)
        {
            kit.Key(Key.L, true);
            kit.Step();
            kit.Key(Key.L, false);
            kit.Step();
        }

        Assert.Equal(["activate first", "activate second"], journal);
        Assert.False(controller.ActivateNextSpecialAbility());
    }

    /// <summary>
    /// 100 - 30 gives 70. The heal writes no entry, and 150 is more than even an uncapped 120, so
    /// health must stop at 0. That hit announces the first death and the direct Die() call the
    /// second.
    /// </summary>
    [Fact]
    public void Damage_is_floored_at_zero_announced_and_a_depleted_pool_announces_death()
    {
        var controller = Controller();
        kit.Step();

        controller.TakeDamage(30f);
        controller.Heal(50f);
        controller.TakeDamage(150f);
        controller.Die();

        Assert.Equal(0f, controller.currentHealth);
        Assert.Equal(["health 70", "health 0", "death", "death"], journal);
    }

    [Fact]
    public void Touching_an_enemy_drains_the_damage_rate_per_second_of_contact_under_the_real_layer_rules()
    {
        SetProjectLayerMatrix();
        var controller = Controller();
        controller.SceneObject.Layer = ProjectLayers.Player;
        controller.SceneObject.AddComponent<CircleCollider2D>(c => c.radius = 0.3f);
        controller.SceneObject.AddComponent<Rigidbody2D>(b => b.bodyType = RigidbodyType2D.Kinematic);
        kit.Step();
        // Read after the first frame, because that frame moves the ship to its start position.
        var at = controller.Transform.Position;
        var enemy = Create("Enemy", ProjectLayers.Enemies, at);
        enemy.Tag = "Enemy";
        enemy.AddComponent<CircleCollider2D>(c => c.radius = 0.4f);
        // A tagged object on an engine layer never meets the ship's project layer.
        var bystander = Create("Rock", position: at);
        bystander.Tag = "Enemy";
        bystander.AddComponent<BoxCollider2D>();

        kit.Step(60);

        // One enemy drains about 10 health over the 60 frames. If the bystander counted too, the
        // result would fall well below this range.
        Assert.InRange(controller.currentHealth, 89.5f, 90.5f);
    }

    [Fact]
    public void Stats_keep_the_attack_damage()
    {
        var controller = Controller();

        controller.UpdateStats(25f);

        Assert.Equal(25f, controller.attackDamage);
    }
}
