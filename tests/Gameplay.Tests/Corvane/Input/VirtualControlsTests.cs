/*
 * Drives the on-screen joystick and hold button through a headless runtime and checks direction,
 * knob position, pressed state and sprite. A test builds its control with the kit and steps once
 * before touching it. Input then arrives either by calling DragTo directly, which isolates the
 * offset arithmetic, or through kit.Mouse, which also runs hit testing and the press, drag and
 * release events. Pointer positions are screen pixels with y down, while directions and knob
 * positions have y up, so expected y values change sign.
 */
using System.Numerics;
using Corvane;
using Shardfall.Engine;
using Shardfall.Gameplay.Tests.Corvane.Movers;

namespace Shardfall.Gameplay.Tests.Corvane.Input;

public sealed class VirtualControlsTests : GameplayFixture
{
    /// <summary>
    /// xUnit constructs the class anew for each test case, so no canvas, held button or mouse
    /// position carries over between tests.
    /// </summary>
    private readonly InputKit kit;

    public VirtualControlsTests()
    {
        kit = new InputKit(this);
    }

    // The joystick covers pixels (100, 700)-(300, 900): centre (200, 800), radius 100.
    private static readonly Vector2 Centre = new(200f, 800f);

    /// <summary>
    /// With radius 100, offset (-60, -80) gives direction (-0.6, 0.8). An offset of 200 with limit
    /// 0.5 clamps the direction to 1 but stops the knob at 0.5 * 100 = 50. Offset 10 is 0.1 of the
    /// radius, under the 0.2 dead zone, so the direction is zero although the knob still moves 10.
    /// Offset 50 reads a plain 0.5, so values past the dead zone are not rescaled.
    /// </summary>
    public static TheoryData<float, float, float, float, float, float, float> Drags => new()
    {
        // pointer offset (screen px, y down), stick limit -> direction (y up) and knob position (canvas units)
        { 50f, 0f, 1f, 0.5f, 0f, 50f, 0f },
        { 0f, 100f, 1f, 0f, -1f, 0f, -100f },
        { -60f, -80f, 1f, -0.6f, 0.8f, -60f, 80f },
        { 200f, 0f, 0.5f, 1f, 0f, 50f, 0f },
        { 0f, -300f, 0.5f, 0f, 1f, 0f, 50f },
        { 10f, 0f, 1f, 0f, 0f, 10f, 0f },
    };

    [Theory]
    [MemberData(nameof(Drags))]
    public void Drags_set_the_direction_from_the_offset_to_the_centre_relative_to_the_radius(
        float ox, float oy, float stickLimit, float dx, float dy, float kx, float ky)
    {
        var joystick = kit.Joystick(100f, 700f, 200f, stickLimit, deadZone: 0.2f);
        kit.Step();

        joystick.DragTo(Centre + new Vector2(ox, oy));

        Vectors.Near(new Vector2(dx, dy), joystick.Direction, 1e-4f);
        Vectors.Near(new Vector2(kx, ky), joystick.Stick!.anchoredPosition, 1e-3f);
    }

    [Fact]
    public void Pointer_events_press_drag_and_release_the_stick()
    {
        var joystick = kit.Joystick(100f, 700f, 200f);
        kit.Step();

        kit.Mouse(Centre + new Vector2(0f, -40f), held: true);
        Vectors.Near(new Vector2(0f, 0.4f), joystick.Direction);

        // This point is x = 350, beyond the joystick's right edge at 300: a drag that began inside
        // keeps steering after the pointer leaves the rectangle.
        kit.Mouse(Centre + new Vector2(150f, -40f), held: true);
        kit.Mouse(Centre + new Vector2(300f, 0f), held: true);
        Vectors.Near(new Vector2(1f, 0f), joystick.Direction);
        Vectors.Near(new Vector2(100f, 0f), joystick.Stick!.anchoredPosition, 1e-3f);

        // The release also happens outside the rectangle and must still reset both the direction
        // and the knob.
        kit.Mouse(Centre + new Vector2(300f, 0f), held: false);
        Assert.Equal(Vector2.Zero, joystick.Direction);
        Assert.Equal(Vector2.Zero, joystick.Stick.anchoredPosition);
    }

    [Fact]
    public void On_a_scaled_canvas_the_radius_is_measured_in_canvas_units()
    {
        // Half scale turns the canvas rectangle (200, 1400, 200, 200) into screen pixels (100,
        // 700, 100, 100). Dragging 25 px right of the centre is 50 canvas units, half of the
        // 100-unit radius, hence direction 0.5 and knob 50.
        kit.Canvas.scaleFactor = 0.5f;
        var holder = kit.Box("Holder", 0f, 0f, 1080f, 1920f);
        var joystick = kit.Joystick(200f, 1400f, 200f, parent: holder.Transform);
        kit.Step();

        // The joystick is 100 px wide on screen, centred at (150, 750); 50 px is its whole radius.
        joystick.DragTo(new Vector2(175f, 750f));

        Vectors.Near(new Vector2(0.5f, 0f), joystick.Direction, 1e-4f);
        Vectors.Near(new Vector2(50f, 0f), joystick.Stick!.anchoredPosition, 1e-3f);
    }

    [Fact]
    public void The_stick_reads_zero_before_any_press_and_after_it_is_hidden_while_held()
    {
        var joystick = kit.Joystick(100f, 700f, 200f);
        kit.Step();
        Assert.Equal(Vector2.Zero, joystick.Direction);

        joystick.DragTo(Centre + new Vector2(80f, 0f));
        // No release event is sent here; deactivating the object has to clear the held state by
        // itself.
        joystick.SceneObject.SetActive(false);

        Assert.Equal(Vector2.Zero, joystick.Direction);
        Assert.Equal(Vector2.Zero, joystick.Stick!.anchoredPosition);
    }

    [Fact]
    public void A_joystick_without_a_rectangle_reports_it_and_ignores_the_pointer()
    {
        // Created without the kit, so it has no RectTransform. The exact one-item warning list
        // shows that neither the frame nor the drag adds a second message.
        var joystick = Create<Joystick>("Joystick");

        kit.Step();
        joystick.DragTo(new Vector2(500f, 500f));

        Assert.Equal(["Joystick: Have you applied a joystick script to the wrong component? The joystic script needs to be applied to a UI element with a Rect Transform."], Warnings);
        Assert.Equal(Vector2.Zero, joystick.Direction);
    }

    [Fact]
    public void Hold_button_is_pressed_while_the_pointer_holds_it_and_shows_its_pressed_sprite()
    {
        var idle = Sprites.SolidRect("idle", 4, 4, Color.White, 100f);
        var pressed = Sprites.SolidRect("pressed", 4, 4, Color.Red, 100f);
        var button = kit.Button("Fire", 400f, 800f, 100f, 100f, pressed, idle);
        var image = button.GetComponent<Image>()!;
        kit.Step();

        kit.Mouse(new Vector2(450f, 850f), held: true);
        Assert.True(button.IsPressed);
        Assert.Same(pressed, image.sprite);

        // A second held frame shows that IsPressed is a lasting state and not a one-frame signal.
        kit.Mouse(new Vector2(450f, 850f), held: true);
        Assert.True(button.IsPressed);

        kit.Mouse(new Vector2(450f, 850f), held: false);
        Assert.False(button.IsPressed);
        // The button was given just the pressed sprite, so the idle one must come from what the
        // Image showed beforehand.
        Assert.Same(idle, image.sprite);
    }

    [Fact]
    public void A_press_outside_the_button_does_not_press_it_and_hiding_a_held_button_releases_it()
    {
        var button = kit.Button("Bomb", 400f, 800f, 100f, 100f);
        kit.Step();

        kit.Mouse(new Vector2(100f, 100f), held: true);
        Assert.False(button.IsPressed);
        // Releasing first makes the next held frame a new press at the button instead of a
        // continued drag from outside.
        kit.Mouse(new Vector2(100f, 100f), held: false);

        kit.Mouse(new Vector2(410f, 810f), held: true);
        Assert.True(button.IsPressed);
        // The mouse is still down and no frame runs before the check, so hiding must release the
        // button immediately.
        button.SceneObject.SetActive(false);
        Assert.False(button.IsPressed);
    }
}
