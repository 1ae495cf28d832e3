/*
 * Covers the components that turn an object or change its picture: rolls, focus and spinning
 * rotators, the rotation stabilizer, the sprite swappers and the animator feed. Components that
 * follow a mover are tested on the object built by Ship, which carries a renderer showing Idle and
 * a ScriptedMover; changing that mover's direction drives the component under test. Other rotators
 * get an object of their own. Checks read angles with a tolerance, or the name of the sprite on
 * show, after a number of frames at 60 a second.
 */
using System.Numerics;
using Corvane;
using Shardfall.Engine;

namespace Shardfall.Gameplay.Tests.Corvane.Movers;

public sealed class RotatorAndSwapperTests : GameplayFixture
{
    /// <summary>
    /// The sprites look alike and are told apart by name, which is what the assertions compare.
    /// </summary>
    private static readonly Sprite Idle = Sprites.SolidRect("Idle", 2, 2, Color.White);
    private static readonly Sprite Up = Sprites.SolidRect("Up", 2, 2, Color.White);
    private static readonly Sprite Down = Sprites.SolidRect("Down", 2, 2, Color.White);
    private static readonly Sprite Right = Sprites.SolidRect("Right", 2, 2, Color.White);
    private static readonly Sprite Left = Sprites.SolidRect("Left", 2, 2, Color.White);
    /// <summary>
    /// The strips differ in length, three against two, so a swapper that used one limit for both
    /// sides would be noticed.
    /// </summary>
    private static readonly Sprite[] RightStrip = { Sprites.SolidRect("R1", 2, 2, Color.White), Sprites.SolidRect("R2", 2, 2, Color.White), Sprites.SolidRect("R3", 2, 2, Color.White) };
    private static readonly Sprite[] LeftStrip = { Sprites.SolidRect("L1", 2, 2, Color.White), Sprites.SolidRect("L2", 2, 2, Color.White) };

    /// <summary>
    /// Sets the static orientation flags without building a level. Call it before the components
    /// are created, as the roll axis depends on the orientation.
    /// </summary>
    private static void Vertical()
    {
        Level.IsVertical = true;
        Level.IsHorizontal = false;
    }

    private ScriptedMover Ship(Vector2 direction, float speed = 1f, params Action<SceneObject>[] extras)
    {
        var go = Create("Ship");
        go.AddComponent<SpriteRenderer>(r => r.sprite = Idle);
        var mover = go.AddComponent<ScriptedMover>(m =>
        {
            m.speed = speed;
            m.direction = direction;
        });
        // Extras are added last, so a component that looks for the renderer, its idle sprite or
        // the mover finds them in place.
        foreach (var extra in extras)
        {
            extra(go);
        }

        return mover;
    }

    [Fact]
    public void A_roll_stops_at_its_limit_while_strafing_and_settles_back_within_the_tolerance()
    {
        Vertical();
        RollByLevelDirection? roll = null;
        // The callback also hands the new component out to the test through the captured variable,
        // since Ship returns just the mover.
        var ship = Ship(Vector2.UnitX, extras: go => roll = go.AddComponent<RollByLevelDirection>(r =>
        {
            r.rollSpeed = 90f;
            r.limitAngle = 30f;
        }));
        // Ship adds no RotationManager itself; it comes along with the roll component.
        var manager = ship.GetComponent<RotationManager>()!;

        // At 90 degrees a second the limit of 30 is reached after 20 frames, and the other 100
        // show that it holds.
        Step(120);
        Assert.Equal(Axis.Y, roll!.RollAxis);
        Assert.Equal(30f, manager.ChangeInYRotation, 3);

        ship.direction = Vector2.Zero;
        Step(120);
        // A frame turns 1.5 degrees, so the way back need not land on zero exactly, and the
        // tolerance is what counts as level.
        Assert.InRange(manager.ChangeInYRotation, -ProjectConstants.AngleTolerance, ProjectConstants.AngleTolerance);
    }

    [Theory]
    [InlineData(1f, 1f, 60)]
    [InlineData(-1f, -1f, 60)]
    [InlineData(0f, 0f, 0)]
    public void A_roll_without_a_limit_follows_the_side_the_mover_goes(float x, float sign, int frames)
    {
        Vertical();
        var ship = Ship(new Vector2(x, 0f), extras: go => go.AddComponent<RollByLevelDirection>(r => r.rollSpeed = 60f));

        Step(60);

        // At 60 degrees a second a frame turns one degree, so the expected number of frames
        // doubles as the angle; it is 0 when the mover stands still.
        Assert.Equal(sign * frames, ship.GetComponent<RotationManager>()!.ChangeInYRotation, 2);
    }

    [Fact]
    public void A_roll_on_an_object_without_a_mover_is_reported_and_does_nothing()
    {
        Create<RollByLevelDirection>("Crate");

        Assert.True(Logged("RollByDirection: you have added a roll by level direction component to an object which doesn't have a mover."));
    }

    [Fact]
    public void A_focus_rotator_turns_gradually_toward_its_tracker_target_and_back_to_rest_without_one()
    {
        Vertical();
        var turret = Create("Turret");
        // Must be added before the FocusRotator, which adds a tracker of its own when it finds
        // none.
        var tracker = turret.AddComponent<StaticTracker>();
        var focus = turret.AddComponent<FocusRotator>(f => f.turnSpeed = 200f);

        Step();
        // With no target found yet, the rotator rests in the facing direction of non-player
        // objects.
        Vectors.Near(FacingDirections.NonPlayer, focus.CurrentDirection);

        tracker.Aim(new Vector2(1f, 0f));
        Step();
        // One frame at turn speed 200 is not enough to arrive, so the direction lies between the
        // rest direction, which points down, and the target on the right.
        Assert.True(focus.CurrentDirection.X > 0f && focus.CurrentDirection.Y < 0f, $"half way {focus.CurrentDirection}");
        Step(90);
        Vectors.Near(Vector2.UnitX, focus.CurrentDirection, 1e-3f);
        // The target direction has angle 0, and the object's rotation is that angle less the angle
        // its picture faces at rest.
        Assert.True(Vectors.AngleGap(0f - FacingAngles.NonPlayer, turret.Transform.RotationZ) < 0.5f, $"rotation {turret.Transform.RotationZ}");
    }

    [Fact]
    public void A_focus_rotator_without_a_tracker_adds_one_that_follows_the_player()
    {
        var focus = Create<FocusRotator>("Turret");

        Assert.IsType<TrackerPlayer>(focus.Tracker);
    }

    /// <summary>A tracker whose target direction the test sets.</summary>
    private sealed class StaticTracker : Tracker
    {
        private bool found;

        public override bool IsTargetFound
        {
            get => found;
            set => found = value;
        }

        /// <summary>
        /// Sets the flag and the vector together, so the rotator does not see a target without its
        /// direction.
        /// </summary>
        public void Aim(Vector2 vector)
        {
            found = true;
            VectorToTarget = vector;
        }

        /// <summary>
        /// Left empty so that no search runs and the values given to Aim stay as they are.
        /// </summary>
        protected override void OnUpdate()
        {
        }
    }

    [Theory]
    [InlineData(RectSide.Top, 0f, -1f)]
    [InlineData(RectSide.Bottom, 0f, 1f)]
    [InlineData(RectSide.Left, 1f, 0f)]
    [InlineData(RectSide.Right, -1f, 0f)]
    public void A_mover_rotator_travels_away_from_its_spawn_edge_and_spins_on_each_axis(RectSide side, float dx, float dy)
    {
        var rock = Create<MoverRotator>("Rock");
        rock.SpawnSide = side;
        rock.Speed = 3f;
        rock.ZRotationSpeed = 60f;

        Step(60);

        // One second at speed 3 gives 3 units away from the spawn side, for example downward from
        // the top.
        Vectors.Near(new Vector3(3f * dx, 3f * dy, 0f), rock.Transform.Position, 1e-3f);
        // Sixty degrees a second for one second; the spin does not depend on the side.
        Assert.True(Vectors.AngleGap(60f, rock.Transform.RotationZ) < 0.05f, $"spin {rock.Transform.RotationZ}");
    }

    [Fact]
    public void A_mover_rotator_on_a_stopped_treadmill_spins_but_does_not_move()
    {
        var treadmill = Create<Treadmill>("Treadmill", t => t.canProcessBackgroundLayers = false);
        // The treadmill's multiplier scales the travel of the rock but not its spin, so 30 frames
        // still turn it by 90 * 0.5 = 45 degrees.
        treadmill.ChangeSpeedMultiplier(0f);
        var rock = Create<MoverRotator>("Rock");
        rock.SpawnSide = RectSide.Left;
        rock.Speed = 5f;
        rock.ZRotationSpeed = 90f;

        Step(30);

        Assert.Equal(Vector3.Zero, rock.Transform.Position);
        Assert.True(Vectors.AngleGap(45f, rock.Transform.RotationZ) < 0.05f);
    }

    [Fact]
    public void A_circular_rotator_turns_about_world_z_through_its_own_position()
    {
        var wheel = Create<CircularRotator>("Wheel", c => c.turnSpeed = -90f);
        wheel.Transform.Position = new Vector3(2f, 3f, 0f);

        Step(60);

        // One second at -90 degrees a second equals 270 once wrapped.
        Assert.True(Vectors.AngleGap(270f, wheel.Transform.RotationZ) < 0.05f);
        // The position is set away from the origin because turning about the world's centre would
        // move the object, which a wheel at the origin could not show.
        Assert.Equal(new Vector3(2f, 3f, 0f), wheel.Transform.Position);
    }

    [Fact]
    public void A_simple_rotator_spins_its_z_one_way_or_the_other_and_a_random_speed_stays_in_its_bounds()
    {
        var turns = new List<float>();
        // The way a spinner turns varies from one to the next, so a dozen are created to meet both
        // directions. They are destroyed one by one to keep the scene small.
        for (var i = 0; i < 12; i++)
        {
            var spinner = Create<SimpleRotator>("Spinner" + i, s => s.zRotationSpeed = 60f);
            Step(30);
            turns.Add(spinner.IsReverse ? -1f : 1f);
            // Thirty frames of one degree give 30, or 330 in reverse; the tolerance is a little
            // more than one frame's turn.
            Assert.True(Vectors.AngleGap(spinner.IsReverse ? 330f : 30f, spinner.Transform.RotationZ) < 1.5f, $"spin {spinner.Transform.RotationZ}");
            Runtime.Destroy(spinner.SceneObject);
        }

        Assert.Contains(1f, turns);
        Assert.Contains(-1f, turns);

        var random = Create<SimpleRotator>("Random", s =>
        {
            s.usingRandomSpeed = true;
            s.minRandomSpeed = 60f;
            s.maxRandomSpeed = 120f;
        });
        Step(60);
        // Undoes the wrap of a reverse spin: a turn of -90 reads as 270, and 360 - 270 gives 90
        // again.
        var turned = random.IsReverse ? 360f - random.Transform.RotationZ : random.Transform.RotationZ;
        // One second at 60 to 120 degrees a second, with a degree of slack on both sides.
        Assert.InRange(turned, 59f, 121f);
    }

    [Fact]
    public void A_rotation_stabilizer_keeps_its_world_rotation_while_its_parent_turns()
    {
        var parent = Create<CircularRotator>("Boss", c => c.turnSpeed = 45f);
        var child = Create("Cannon");
        child.Transform.SetParent(parent.Transform, false);
        // Set before the stabilizer is added and while the parent is unturned, so 10 degrees is
        // both the local and the world rotation to keep.
        child.Transform.LocalRotation = Rotations.AboutZ(10f);
        child.AddComponent<RotationStabilizer>();

        Step(40);

        // The parent turns 45 * 40 / 60 = 30 degrees; without the stabilizer the child would stand
        // at 40.
        Assert.True(Vectors.AngleGap(10f, child.Transform.RotationZ) < 0.01f, $"rotation {child.Transform.RotationZ}");
        Assert.True(Vectors.AngleGap(30f, parent.Transform.RotationZ) < 0.05f);
    }

    /// <summary>
    /// The third case checks that the larger component wins, (1, 0.2) being Right. The last two
    /// show both ways to stand still: no speed and no direction.
    /// </summary>
    public static IEnumerable<object[]> FourWayCases => new[]
    {
        new object[] { new Vector2(0f, 1f), 1f, "Up" },
        new object[] { new Vector2(0f, -1f), 1f, "Down" },
        new object[] { new Vector2(1f, 0.2f), 1f, "Right" },
        new object[] { new Vector2(-1f, 0f), 1f, "Left" },
        new object[] { new Vector2(1f, 0f), 0f, "Idle" },
        new object[] { Vector2.Zero, 1f, "Idle" },
    };

    [Theory]
    [MemberData(nameof(FourWayCases))]
    public void A_four_direction_swapper_shows_the_sprite_of_the_movers_direction_and_idle_when_stopped(Vector2 direction, float speed, string expected)
    {
        SpriteSwapperByFourDirection? swapper = null;
        Ship(direction, speed, go => swapper = go.AddComponent<SpriteSwapperByFourDirection>(s =>
        {
            s.up = new FlippableSprite(Up, false, false);
            // The second argument flips the picture vertically and the third horizontally, as the
            // flipY and flipX checks below confirm.
            s.down = new FlippableSprite(Down, true, false);
            s.right = new FlippableSprite(Right, false, false);
            // Uses the right sprite mirrored, which is why the name expected for Left is Right.
            s.left = new FlippableSprite(Right, false, true);
        }));

        Step();

        var renderer = swapper!.GetComponent<SpriteRenderer>()!;
        Assert.Equal(expected == "Left" ? "Right" : expected, renderer.sprite!.Name);
        Assert.Equal(expected == "Left", renderer.flipX);
        Assert.Equal(expected == "Down", renderer.flipY);
    }

    [Theory]
    [InlineData(1f, 1f, "UR")]
    [InlineData(-1f, -1f, "DL")]
    [InlineData(1f, -1f, "DR")]
    [InlineData(-1f, 1f, "UL")]
    [InlineData(0f, 1f, "Up")]
    public void An_eight_direction_swapper_adds_the_diagonals(float x, float y, string expected)
    {
        SpriteSwapperByEightDirection? swapper = null;
        Ship(new Vector2(x, y), 1f, go => swapper = go.AddComponent<SpriteSwapperByEightDirection>(s =>
        {
            // Fills just the slots that the cases reach: the four diagonals and Up as the plain
            // direction.
            s.up = new FlippableSprite(Up, false, false);
            s.UpRight = new FlippableSprite(Sprites.SolidRect("UR", 2, 2, Color.White), false, false);
            s.UpLeft = new FlippableSprite(Sprites.SolidRect("UL", 2, 2, Color.White), false, false);
            s.DownRight = new FlippableSprite(Sprites.SolidRect("DR", 2, 2, Color.White), false, false);
            s.DownLeft = new FlippableSprite(Sprites.SolidRect("DL", 2, 2, Color.White), false, false);
        }));

        Step();

        // The renderer started with Idle, so the expected name proves that the swap took place.
        Assert.Equal(expected, swapper!.GetComponent<SpriteRenderer>()!.sprite!.Name);
    }

    [Fact]
    public void A_swapper_reports_its_missing_pieces_and_stays_inactive()
    {
        // The three setups each lack one thing: a mover here, then a sprite on the renderer, then
        // the sprites for the directions.
        var noMover = Create<SpriteSwapperByFourDirection>("Lonely");
        var noSprite = Create("Blank");
        noSprite.AddComponent<SpriteRenderer>();
        noSprite.AddComponent<ScriptedMover>();
        // The idle picture is taken from the renderer, so an empty renderer leaves the swapper
        // nothing to return to. The object's name appears in the message checked below.
        var blank = noSprite.AddComponent<SpriteSwapperByFourDirection>();
        Ship(Vector2.UnitY, 1f, go => go.AddComponent<SpriteSwapperByFourDirection>());

        Step();

        Assert.False(noMover.CanSwapSprite);
        Assert.False(blank.CanSwapSprite);
        Assert.True(Logged("SpriteSwapperByDirection: Trying to find a mover but can't find any."));
        Assert.True(Logged("SpriteSwapperByDirection: Blank Unable to find the idle sprite of the sprite renderer. Make sure to add an actual sprite to your sprite renderer."));
        Assert.True(Logged("SpriteSwapperByFourDirection: One of your direction sprite swap components is missing a sprite."));
    }

    [Fact]
    public void A_gradual_swapper_banks_one_frame_per_interval_holds_at_the_end_and_steps_back_to_idle()
    {
        Vertical();
        GradualSpriteSwapper? swapper = null;
        var ship = Ship(Vector2.UnitX, 1f, go => swapper = go.AddComponent<GradualSpriteSwapper>(s =>
        {
            // At 60 frames a second 0.09 s lies between five and six frames, so the six steps of
            // Interval allow one change of picture.
            s.timeBetweenFrames = 0.09f;
            s.rightFrames = RightStrip;
            s.leftFrames = LeftStrip;
        }));
        var renderer = ship.GetComponent<SpriteRenderer>()!;
        var seen = new List<string>();
        // Records the index with the sprite name. Positive indices count through the right strip,
        // negative ones through the left strip, and 0 is Idle.
        void Interval()
        {
            Step(6);
            seen.Add(swapper!.CurrentFrameIndex + ":" + renderer.sprite!.Name);
        }

        // The first picture appears at once, without waiting an interval, which is why the first
        // entry recorded is already 2:R2.
        Step();
        for (var i = 0; i < 3; i++)
        {
            Interval();
        }

        // Stopping leads back through R2 and R1 to Idle, one picture per interval, rather than
        // straight to Idle.
        ship.direction = Vector2.Zero;
        for (var i = 0; i < 3; i++)
        {
            Interval();
        }

        // By now the index is back at 0, so the left strip starts from its first picture. It has
        // two, so the third interval holds at -2.
        ship.direction = -Vector2.UnitX;
        for (var i = 0; i < 3; i++)
        {
            Interval();
        }

        Assert.Equal(["2:R2", "3:R3", "3:R3", "2:R2", "1:R1", "0:Idle", "-1:L1", "-2:L2", "-2:L2"], seen);
    }

    [Fact]
    public void A_gradual_swapper_with_an_empty_frame_is_reported_and_does_not_swap()
    {
        Vertical();
        GradualSpriteSwapper? swapper = null;
        // A single null among the frames is enough to switch the swapper off, even though the
        // first frame is usable.
        Ship(Vector2.UnitX, 1f, go => swapper = go.AddComponent<GradualSpriteSwapper>(s => s.rightFrames = new Sprite?[] { Right, null }));

        Step(10);

        Assert.False(swapper!.CanSwapSprite);
        Assert.True(Logged("GradualSpriteSwapper: Some of your sprites in a gradual sprite swapper component are messing."));
        // The renderer keeps the sprite it had, so the object stays visible despite the incomplete
        // strip.
        Assert.Equal("Idle", swapper.GetComponent<SpriteRenderer>()!.sprite!.Name);
    }

    [Fact]
    public void An_animator_mover_feeds_the_direction_to_the_x_and_y_parameters_which_can_pick_the_clip()
    {
        SpriteAnimator? animator = null;
        var ship = Ship(new Vector2(-0.8f, 0.3f), 1f, go =>
        {
            animator = go.AddComponent<SpriteAnimator>(a =>
            {
                a.selectClipByDirection = true;
                // The clip names match direction names, which is how selection by direction finds
                // them.
                a.clips = new List<SpriteClip> { new("Idle", new[] { Idle }), new("Left", new[] { Left }), new("Up", new[] { Up }) };
            });
            // Added after the animator, because the captured variable must be set before it is
            // assigned here.
            go.AddComponent<AnimatorMover>(m => m.animator = animator);
        });

        // Two frames leave time for parameters written in one frame to be read in the next,
        // whichever component updates first.
        Step(2);
        Assert.Equal((-0.8f, 0.3f), (animator!.GetFloat("X"), animator.GetFloat("Y")));
        // Of (-0.8, 0.3) the horizontal part is larger, so Left is chosen over Up; (0.1, 1) below
        // turns this round.
        Assert.Equal("Left", ship.GetComponent<SpriteRenderer>()!.sprite!.Name);

        ship.direction = new Vector2(0.1f, 1f);
        Step(2);
        Assert.Equal("Up", animator.CurrentClip!.Name);
    }

    [Fact]
    public void An_animator_mover_without_an_animator_says_so_and_does_nothing()
    {
        var go = Create("Ship");
        go.AddComponent<ScriptedMover>();
        var feeder = go.AddComponent<AnimatorMover>();

        Step();

        Assert.False(feeder.CanSetAnimator);
        // Matches the start of the message and the two quoted parameter names, so the rest of the
        // wording can change freely.
        Assert.Contains(Lines, l => l.StartsWith("You need to manually assign an Animator to the AnimatorMover", StringComparison.Ordinal) && l.Contains("\"X\"") && l.Contains("\"Y\""));
        Assert.Empty(Errors);
    }
}
