/*
 * Checks that DragControl finds the player's ship by itself and turns it as the pointer is
 * dragged. The constructor builds the camera and ship for each test, DragArea adds the control,
 * and about 20 steps must pass before the ship is found. Most tests then call the drag methods
 * directly with screen points, while one sends real mouse input through the UI.
 */
using System.Numerics;
using Shardfall.Engine;
using Shardfall.Game;
using Shardfall.Gameplay.Tests.Corvane.Input;
using Shardfall.Gameplay.Tests.Corvane.Movers;

namespace Shardfall.Gameplay.Tests.Game.Input;

public sealed class DragControlTests : GameplayFixture
{
    private readonly InputKit kit;
    private readonly SceneObject ship;

    public DragControlTests()
    {
        kit = new InputKit(this);
        kit.AddCamera();
        var holder = Create("----- Player -----");
        // The ship sits 2 units below the centre, so headings must be measured from the ship and
        // not from the middle of the screen.
        ship = Create("Ship", position: new Vector3(0f, -2f, 0f));
        ship.Transform.SetParent(holder.Transform);
    }

    /// <summary>
    /// The image is transparent, so the area takes part in pointer input without covering the view.
    /// </summary>
    private DragControl DragArea()
    {
        var area = kit.Box("DragArea", 0f, 0f, 540f, 960f);
        area.AddComponent<Image>(i => i.color = Color.Clear);
        return area.AddComponent<DragControl>();
    }

    [Fact]
    public void The_ship_is_found_a_fifth_of_a_second_after_the_first_frame()
    {
        var drag = DragArea();

        // At 60 steps a second, 6 steps are 0.1 s, too early for the search; 18 steps are 0.3 s,
        // past it.
        kit.Step(6);
        Assert.Null(drag.Player);
        kit.Step(12);

        Assert.Same(ship.Transform, drag.Player);
    }

    /// <summary>
    /// Heading 0 is up and angles grow anticlockwise, so left is 90 and right is 270. A point below
    /// the ship is mirrored upward: (-2, -2) is treated as (-2, 2), giving 45 instead of 135.
    /// </summary>
    public static TheoryData<float, float, float> Pointers => new()
    {
        // world point relative to the ship -> heading about Z
        { 0f, 3f, 0f },
        { 3f, 0f, 270f },
        { -3f, 0f, 90f },
        { 2f, 2f, 315f },
        { -2f, -2f, 45f },
    };

    [Theory]
    [MemberData(nameof(Pointers))]
    public void Dragging_turns_the_ship_toward_the_pointer_mirroring_points_below_it(float wx, float wy, float heading)
    {
        var drag = DragArea();
        kit.Step(20);
        var camera = Runtime.Graphics.MainCamera!;
        // The offset is added to the ship's position and projected to the screen, because Dragging
        // takes screen points.
        var screen = camera.WorldToScreenPoint(new Vector3(wx, -2f + wy, 0f));

        drag.Dragging(new Vector2(screen.X, screen.Y));

        Assert.True(Vectors.AngleGap(heading, ship.Transform.RotationZ) < 0.05f, $"heading {ship.Transform.RotationZ}");
    }

    [Fact]
    public void A_real_drag_over_the_area_turns_the_ship()
    {
        DragArea();
        kit.Step(20);
        var camera = Runtime.Graphics.MainCamera!;
        var right = camera.WorldToScreenPoint(new Vector3(3f, -2f, 0f));

        // Hover, press, move while held, release: the press and the move are separate frames so
        // that the movement counts as a drag.
        kit.Mouse(new Vector2(270f, 400f), held: false);
        kit.Mouse(new Vector2(270f, 400f), held: true);
        kit.Mouse(new Vector2(right.X, right.Y), held: true);
        kit.Mouse(new Vector2(right.X, right.Y), held: false);

        Assert.True(Vectors.AngleGap(270f, ship.Transform.RotationZ) < 0.05f, $"heading {ship.Transform.RotationZ}");
    }

    /// <summary>
    /// A 40 pixel drag aims at 40 / 5 = 8 degrees, and one call covers a quarter of the gap, which
    /// is 2. Normal mode turns the opposite way.
    /// </summary>
    [Theory]
    [InlineData(DragControl.InputMode.Reverse, 40f, 2f)]
    [InlineData(DragControl.InputMode.Normal, 40f, -2f)]
    public void The_old_mapping_eases_a_quarter_of_the_way_to_the_drag_distance_over_five(DragControl.InputMode mode, float dragPixels, float firstStep)
    {
        var drag = DragArea();
        drag.inputMode = mode;
        kit.Step(20);

        // Sets the point from which OldDragging measures the distance.
        drag.BeginDrag(new Vector2(100f, 500f));
        drag.OldDragging(new Vector2(100f + dragPixels, 500f));

        Assert.True(Vectors.AngleGap(firstStep, ship.Transform.RotationZ) < 0.05f, $"heading {ship.Transform.RotationZ}");
        // Each call leaves three quarters of the gap, so after 41 calls the heading is within
        // 0.001 degrees of 8, four times the first step.
        for (var i = 0; i < 40; i++)
        {
            drag.OldDragging(new Vector2(100f + dragPixels, 500f));
        }

        Assert.True(Vectors.AngleGap(firstStep * 4f, ship.Transform.RotationZ) < 0.05f, $"heading {ship.Transform.RotationZ}");
    }

    [Fact]
    public void Without_a_ship_dragging_does_nothing()
    {
        // Removed before the control starts looking, so the search ends with no player and both
        // drag methods must return quietly.
        Runtime.Destroy(ship);
        var drag = DragArea();
        kit.Step(20);

        drag.Dragging(new Vector2(10f, 10f));
        drag.OldDragging(new Vector2(10f, 10f));

        Assert.Null(drag.Player);
        Assert.Empty(Errors);
    }
}
