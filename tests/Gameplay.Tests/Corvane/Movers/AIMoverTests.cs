/*
 * Checks how an enemy on an AIMover makes its first move, waits, and jumps aside once the player
 * lines up with it. Dodger builds a level, a play field and the enemy, runs one frame and returns
 * the mover, keeping the level in a field through which the tests reach the player. The tests then
 * place the player, step the simulation and read the maneuver state, the positions or the
 * candidate moves. The timings rest on 60 frames a second: at speed 6 the first move of 3 units
 * lasts half a second.
 */
using System.Numerics;
using Corvane;
using Shardfall.Engine;

namespace Shardfall.Gameplay.Tests.Corvane.Movers;

public sealed class AIMoverTests : GameplayFixture
{
    /// <summary>
    /// Set while Dodger builds the scene and null before that, so PlacePlayer and the tests that
    /// dereference it must call Dodger first.
    /// </summary>
    private Level? level;

    /// <summary>A vertical level with a 10 x 20 play field centred on the origin and a ship at (0, −8) on a player mover.</summary>
    private AIMover Dodger(Action<AIMover>? configure = null, bool withShip = true, Vector3? at = null)
    {
        SceneObject? template = null;
        if (withShip)
        {
            template = Template("Ship", ProjectLayers.Player);
            template.AddComponent<PlayerMover>(m =>
            {
                m.speed = 4f;
                m.maxSpeed = 4f;
            });
            template.AddComponent<Player>(p => p.health = 10f);
        }

        AIMover? dodger = null;
        LoadScene("Dodge", (r, _) =>
        {
            level = r.CreateObject("Level").AddComponent<Level>(l =>
            {
                l.playerComp = template?.GetComponent<Player>();
                // The ratios count from the field's lower left corner: x = -5 + 0.5 * 10 = 0 and y
                // = -10 + 0.1 * 20 = -8, the same y that PlacePlayer uses.
                l.spawnXPositionRatio = 0.5f;
                l.spawnYPositionRatio = 0.1f;
            });
            r.CreateObject("PlayField").AddComponent<PlayField>(p =>
            {
                p.fieldSource = FieldSource.Input;
                p.inputField = new Rect(-5f, -10f, 10f, 20f);
            });
            var enemy = r.CreateObject("Dodger");
            enemy.Transform.Position = at ?? new Vector3(0f, 10f, 0f);
            dodger = enemy.AddComponent<AIMover>(m =>
            {
                m.speed = 6f;
                m.InitialDirection = FourDirection.Down;
                m.firstMoveDistance = 3f;
                m.maneuverDistance = 2f;
                m.timeBeforeManeuver = 0.5f;
                m.timeForNextManeuver = 1f;
                m.avgColliderWidth = 0.5f;
                m.OffsetTop = 0.1f;
                m.OffsetBottom = 0.1f;
                m.OffsetLeft = 0.1f;
                m.OffsetRight = 0.1f;
                // Runs after the defaults above, so a test overrides just the values it names.
                configure?.Invoke(m);
            });
        });
        // The first frame fixes where the first move starts and ends, so a returned dodger already
        // has its target.
        Step();
        return dodger!;
    }

    private void PlacePlayer(float x) => level!.PlayerComp!.Transform.Position = new Vector3(x, -8f, 0f);

    [Fact]
    public void The_allowed_area_is_the_play_field_trimmed_by_its_offsets_and_the_player_mover_is_found()
    {
        var dodger = Dodger(m => m.OffsetTop = 0.25f);

        // Offsets are shares of the field's size: 0.1 * 10 takes 1 off the left and right, 0.1 *
        // 20 takes 2 off the bottom, and 0.25 * 20 takes 5 off the top, which leaves y from -8 to
        // 5.
        Assert.Equal(Rect.MinMaxRect(-4f, -8f, 4f, 5f), dodger.MoverField);
        Assert.Same(level!.PlayerComp!.PlayerMoverComp, dodger.PlayerMover);
    }

    [Fact]
    public void The_first_move_stops_its_distance_from_where_the_first_frame_found_the_enemy()
    {
        var dodger = Dodger();
        // Four units to the side is too far to count as lined up, so the enemy stays in Waiting
        // after its move instead of starting a jump.
        PlacePlayer(4f);

        StepSeconds(1.5);

        Assert.Equal(ManeuverState.Waiting, dodger.ManeuverState);
        Assert.InRange(dodger.Transform.Position.Y, 6.7f, 7.3f);
        Assert.Equal(0f, dodger.Transform.Position.X);
    }

    [Fact]
    public void A_lined_up_player_leads_to_a_jump_after_the_delay_that_lands_inside_the_area()
    {
        var dodger = Dodger();
        PlacePlayer(3f);
        StepSeconds(1.5);
        Assert.Equal(ManeuverState.Waiting, dodger.ManeuverState);

        // An offset of 0.2 is within the collider width of 0.5, so this counts as lined up
        // although the two x values differ.
        PlacePlayer(0.2f);
        Step(2);
        Assert.Equal(ManeuverState.SettingManeuverMove, dodger.ManeuverState);
        // Ten frames are about 0.17 s, still short of the 0.5 s delay before the jump.
        Step(10);
        Assert.Equal(ManeuverState.SettingManeuverMove, dodger.ManeuverState);
        // About 0.7 s have now passed since the player lined up. The jump of 2 units at speed 6
        // lasts a third of a second, so this moment falls inside its flight.
        StepSeconds(0.5);
        Assert.Equal(ManeuverState.DoingManeuverMove, dodger.ManeuverState);
        var target = dodger.TargetPosition;
        Assert.True(dodger.MoverField.Contains(target), $"target {target}");
        Assert.True(target.X > 0f, "a player standing still makes the enemy prefer the rightward moves");

        StepSeconds(1);
        Assert.Equal(ManeuverState.Waiting, dodger.ManeuverState);
        Vectors.Near(target, dodger.Transform.Position.XY(), 0.35f);
    }

    public static IEnumerable<object[]> CandidateCases => new[]
    {
        new object[] { FourDirection.Left, 0f, RamdomDirections.Leftward },
        new object[] { FourDirection.Right, 0f, RamdomDirections.Rightward },
        new object[] { FourDirection.None, 0f, RamdomDirections.Rightward },
        new object[] { FourDirection.Up, 0f, RamdomDirections.Rightward },
        new object[] { FourDirection.Right, 3.5f, RamdomDirections.Leftward },
        new object[] { FourDirection.Left, -3.5f, RamdomDirections.Rightward },
    };

    [Theory]
    [MemberData(nameof(CandidateCases))]
    public void The_candidate_moves_follow_the_players_direction_unless_none_of_them_fits_the_area(FourDirection playerDirection, float x, Vector2[] expected)
    {
        // With no first move the enemy keeps the given x, and y = 7 lies inside the area, whose
        // top is at 8.
        var dodger = Dodger(at: new Vector3(x, 7f, 0f), configure: m => m.firstMoveDistance = 0f);
        var ship = level!.PlayerComp!.Transform;
        // Keeps the ship out of line for the frame in which its mover picks up the input; for x =
        // 0 it stands 2 units to the left.
        ship.Position = new Vector3(-x - 2f, -8f, 0f);
        PlayerInput.Direction = Directions.FourDirectionToVector2(playerDirection);
        Step();

        // The ship is held at the enemy's x while its mover keeps the input's direction.
        ship.Position = new Vector3(x, -8f, 0f);
        Step();

        Assert.Equal(playerDirection, dodger.PlayerCurrentFourDirection);
        // Compares references, so ChooseCandidates has to return the shared array itself and not
        // an equal copy.
        Assert.Same(expected, dodger.ChooseCandidates());
    }

    [Fact]
    public void A_jump_longer_than_the_area_is_never_found_and_the_enemy_stays_put()
    {
        // The area measures 8 by 16, so no move of 50 units can end inside it from any point, and
        // PickMove answers with zero.
        var dodger = Dodger(m => m.maneuverDistance = 50f);
        PlacePlayer(0f);

        StepSeconds(3);

        Assert.Equal(ManeuverState.SettingManeuverMove, dodger.ManeuverState);
        Assert.InRange(dodger.Transform.Position.Y, 6.7f, 7.3f);
        Assert.Equal(Vector2.Zero, dodger.PickMove(RamdomDirections.Rightward));
    }

    [Fact]
    public void At_speed_zero_the_enemy_never_arrives_and_stays_in_its_first_move()
    {
        var dodger = Dodger(m => m.speed = 0f);

        StepSeconds(2);

        Assert.Equal(ManeuverState.StartingMove, dodger.ManeuverState);
        Assert.Equal(new Vector3(0f, 10f, 0f), dodger.Transform.Position);
    }

    [Fact]
    public void Re_enabling_restarts_the_first_move_from_the_new_position()
    {
        var dodger = Dodger();
        PlacePlayer(4f);
        StepSeconds(1.5);

        dodger.SceneObject.SetActive(false);
        // Moved while inactive, so the expected target (1, 7) shows that the first move is
        // measured from here and not from the old spot.
        dodger.Transform.Position = new Vector3(1f, 10f, 0f);
        dodger.SceneObject.SetActive(true);
        Step();

        Assert.Equal(ManeuverState.StartingMove, dodger.ManeuverState);
        Vectors.Near(new Vector2(1f, 7f), dodger.TargetPosition);
    }

    [Fact]
    public void Without_a_player_the_enemy_says_so_at_start_up_and_on_every_waiting_frame()
    {
        var dodger = Dodger(withShip: false);
        StepSeconds(1.5);
        // Drops the start-up message and those of earlier waiting frames, so the count below
        // covers exactly the three frames that follow.
        ClearLog();

        Step(3);

        Assert.Equal(ManeuverState.Waiting, dodger.ManeuverState);
        Assert.Equal(3, CountLines("AIMover: AIMover is dependent on the player mover to operate. An AIMover was unable to find a player mover comp. Did you forget a level script with the player plugged in to it."));
    }
}
