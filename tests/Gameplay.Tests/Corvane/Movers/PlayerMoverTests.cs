/*
 * Checks the mover of the player's ship: steering by PlayerInput, the limits on its live speed and
 * the clamp to the play field. Field and Ship build the two objects involved, and a test that
 * needs no clamping leaves the field out. The tests set the input or the speed, step the frames
 * and compare the result with values worked out at 60 frames a second. The live speed is stored
 * without the player multiplier, which is applied when it is read.
 */
using System.Numerics;
using Corvane;
using Shardfall.Engine;

namespace Shardfall.Gameplay.Tests.Corvane.Movers;

public sealed class PlayerMoverTests : GameplayFixture
{
    /// <summary>A play field of an authored rectangle; its boundaries are computed at start-up stage 2, before the first frame.</summary>
    private PlayField Field(Rect rect) => Create<PlayField>("PlayField", p =>
    {
        p.fieldSource = FieldSource.Input;
        p.inputField = rect;
    });

    /// <summary>
    /// The speeds are authored values, which validation may still change; tests that set a player
    /// multiplier see it on top of them.
    /// </summary>
    private PlayerMover Ship(float speed = 5f, float maxSpeed = 10f, Vector3? at = null)
    {
        var go = Create("Player", ProjectLayers.Player, at ?? Vector3.Zero);
        return go.AddComponent<PlayerMover>(m =>
        {
            m.speed = speed;
            m.maxSpeed = maxSpeed;
        });
    }

    [Fact]
    public void Steers_by_the_published_input_and_a_longer_vector_flies_proportionally_faster()
    {
        // Differs from the player's multiplier so that using the wrong one would show in the
        // distance.
        CurrentMultiplier.EnemiesSpeedMultiplier = 9f;
        CurrentMultiplier.PlayerSpeedMultiplier = 2f;
        var ship = Ship(speed: 3f);

        PlayerInput.Direction = new Vector2(2f, 0f);
        Step(30);
        PlayerInput.Direction = new Vector2(0f, -0.5f);
        Step(30);

        // Half a second each way: 2 * 3 * 2 * 0.5 = 6 to the right, then -0.5 * 3 * 2 * 0.5 = -1.5
        // downward.
        Vectors.Near(new Vector3(6f, -1.5f, 0f), ship.Transform.Position, 1e-3f);
    }

    [Theory]
    [InlineData(7f, 7f)]
    [InlineData(25f, 10f)]
    [InlineData(1f, 5f)]
    [InlineData(-3f, 5f)]
    public void Live_speed_is_kept_between_the_base_and_the_maximum(float set, float stored)
    {
        CurrentMultiplier.PlayerSpeedMultiplier = 1.5f;
        var ship = Ship();

        ship.CurrentSpeed = set;

        // The limits 5 and 10 apply before the multiplier: setting 25 stores 10 and reads back as
        // 15.
        Assert.Equal(stored * 1.5f, ship.CurrentSpeed, 4);
    }

    [Fact]
    public void Speed_pickups_add_to_the_unmultiplied_speed_instead_of_compounding_the_multiplier()
    {
        CurrentMultiplier.PlayerSpeedMultiplier = 2f;
        var ship = Ship(speed: 5f, maxSpeed: 20f);

        ship.AdjustSpeed(1f);
        ship.AdjustSpeed(1f);

        // The sum is (5 + 1 + 1) * 2 = 14. Adding to the value that is read back would count the
        // multiplier again with each pickup.
        Assert.Equal(14f, ship.CurrentSpeed, 4);

        ship.AdjustSpeed(-100f);
        // The stored speed stops at the base of 5, read as 10, and further down at the maximum of
        // 20, read as 40.
        Assert.Equal(10f, ship.CurrentSpeed, 4);

        ship.AdjustSpeed(100f);
        Assert.Equal(40f, ship.CurrentSpeed, 4);
    }

    [Fact]
    public void The_player_agent_passes_speed_pickups_to_its_mover()
    {
        var template = Template("Ship", ProjectLayers.Player);
        template.AddComponent<PlayerMover>(m =>
        {
            m.speed = 4f;
            m.maxSpeed = 8f;
        });
        template.AddComponent<Player>(p => p.health = 10f);
        var player = Runtime.Clone(template).GetComponent<Player>()!;

        player.AdjustSpeed(3f);

        // 4 + 3 stays below the maximum of 8, so the whole pickup arrives.
        Assert.Equal(7f, player.PlayerMoverComp!.CurrentSpeed, 4);
    }

    [Theory]
    [InlineData(-2f, -5f, 0f, 0f)]
    [InlineData(4f, 2f, 4f, 4f)]
    [InlineData(3f, 9f, 3f, 9f)]
    public void Validation_keeps_the_speed_non_negative_and_the_maximum_at_least_the_base(float speed, float maxSpeed, float expectedSpeed, float expectedMax)
    {
        var mover = Template<PlayerMover>("Ship", m =>
        {
            m.speed = speed;
            m.maxSpeed = maxSpeed;
        });

        // The order matters for (-2, -5): the speed becomes 0 first, and the maximum is then
        // raised to that 0.
        Assert.Equal(expectedSpeed, mover.speed);
        Assert.Equal(expectedMax, mover.maxSpeed);
    }

    public static TheoryData<float, float, float, float> Pushes => new()
    {
        { 1f, 0f, 4f, 1f },
        { -1f, 0f, -4f, 1f },
        { 0f, 1f, 0f, 6f },
        { 0f, -1f, 0f, -2f },
        { 1f, 1f, 4f, 6f },
    };

    [Theory]
    [MemberData(nameof(Pushes))]
    public void The_ship_is_kept_on_the_play_field_edge_and_its_depth_is_untouched(float dx, float dy, float ex, float ey)
    {
        // Spans x from -4 to 4 and y from -2 to 6. Two seconds at speed 5 would cover 10 units,
        // enough to overshoot any edge from the start at (0, 1).
        Field(new Rect(-4f, -2f, 8f, 8f));
        var ship = Ship(at: new Vector3(0f, 1f, -7f));

        PlayerInput.Direction = new Vector2(dx, dy);
        Step(120);

        // An exact comparison is possible because the clamp assigns the edge value itself; an axis
        // without input keeps its start value.
        Assert.Equal(new Vector3(ex, ey, -7f), ship.Transform.Position);
    }

    [Fact]
    public void A_play_field_of_zero_size_or_none_at_all_does_not_clamp()
    {
        // A default rectangle has no size; clamping to it would hold the ship at the origin.
        var field = Field(default);
        var ship = Ship(at: new Vector3(0f, 0f, 0f));

        PlayerInput.Direction = Vector2.UnitX;
        Step(60);
        Assert.Equal(5f, ship.Transform.Position.X, 3);

        Runtime.Destroy(field.SceneObject);
        Step(60);
        Assert.Equal(10f, ship.Transform.Position.X, 3);
        Assert.Empty(Errors);
    }

    [Fact]
    public void An_inverted_play_field_clamps_without_throwing()
    {
        // Negative sizes put the edges in reverse order, with x and y running from 2 down to -2. A
        // plain Math.Clamp throws when its minimum exceeds its maximum, so the edges must be
        // ordered before use.
        Field(new Rect(2f, 2f, -4f, -4f));
        var ship = Ship(at: new Vector3(5f, -5f, 0f));

        Step();

        Assert.Equal(new Vector3(2f, -2f, 0f), ship.Transform.Position);
        Assert.Empty(Errors);
    }
}
