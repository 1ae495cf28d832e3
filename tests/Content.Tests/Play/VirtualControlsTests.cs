/*
 * Plays the level through its on-screen joystick and hold buttons with queued mouse snapshots, and
 * checks what reaches the widgets, PlayerInput and the ship. LoadWithScreen sizes the screen,
 * loads the level and returns the LevelUI through which the tests reach the controls. Pointer
 * positions are screen pixels with y growing downwards, mostly taken from a widget's ScreenRect so
 * that they hold at each screen size. Snapshots act only as frames run, so each Enqueue needs a
 * matching RunFrames before its effect is asserted.
 */
using System.Numerics;
using Corvane;
using Shardfall.Content.Play;
using Shardfall.Engine;
using Shardfall.Game;

namespace Shardfall.Content.Tests.Play;

/// <summary>The level's on-screen joystick and hold buttons, driven by the mouse through the UI event system on screens of several sizes.</summary>
public class VirtualControlsTests : ContentFixture
{
    /// <summary>Screens the canvas scales to: the reference size, a larger one of the same shape, and a wide one with bars beside the field.</summary>
    public static TheoryData<int, int> Screens => new()
    {
        { 540, 960 },
        { 810, 1440 },
        { 1280, 960 },
    };

    /// <summary>
    /// The size must be set before the level loads. The returned LevelUI belongs to this load only:
    /// the next wave group brings a new instance, and a test that goes that far must read
    /// LevelUI.Instance again.
    /// </summary>
    private LevelUI LoadWithScreen(int width, int height)
    {
        UseScreen(width, height);
        LoadLevel();
        var controls = LevelUI.Instance;
        Assert.NotNull(controls);
        return controls!;
    }

    /// <summary>
    /// A release is a snapshot of its own, with held false and a pointer position, so callers queue
    /// one after each press they want to end.
    /// </summary>
    private static InputSnapshot Mouse(Vector2 position, bool held)
    {
        var snapshot = new InputSnapshot();
        snapshot.SetMouse(position, MouseButton.Left, held);
        return snapshot;
    }

    /// <summary>
    /// Counts munitions on the player's layer only, so that enemy shots in flight cannot pass for
    /// the ship's own.
    /// </summary>
    private int PlayerShots() => Runtime.FindObjectsOfType<Munition>().Count(m => m.SceneObject.Layer == ProjectLayers.PlayerMunition);

    /// <summary>
    /// The factor follows the height alone: 1440 gives 1.5, while 1280 by 960 gives 1 although it
    /// is wider than the reference.
    /// </summary>
    private static float Scale(int height) => height / 960f;

    [Theory]
    [MemberData(nameof(Screens))]
    public void Dragging_the_joystick_right_steers_the_ship_right(int width, int height)
    {
        var controls = LoadWithScreen(width, height);
        var joystick = controls.VirtualJoystick!;
        Assert.True(joystick.SceneObject.ActiveInHierarchy, "the joystick is hidden in the controls input method");
        var centre = joystick.GetComponent<RectTransform>()!.ScreenRect.center;
        var shipX = Level.Instance!.PlayerComp!.Transform.Position.X;

        // Half the base radius to the right, in screen pixels of this canvas scale.
        var half = PlayVirtualControls.JoystickSize / 4f * Scale(height);
        // The press has to land on the centre first, so that the move after it is a drag of the
        // joystick. One frame of press and 30 of drag make the 31 frames run.
        Host.Enqueue(Mouse(centre, true));
        Host.Enqueue(Mouse(centre + new Vector2(half, 0f), true), 30);
        Host.RunFrames(31);

        Assert.True(PlayerInput.Direction.X > 0f, "direction " + PlayerInput.Direction);
        Assert.Equal(0.5f, joystick.Direction.X, 0.05f);
        Assert.Equal(0f, joystick.Direction.Y, 0.05f);
        Assert.True(Level.Instance.PlayerComp!.Transform.Position.X > shipX + 0.5f,
            $"the ship went from x {shipX} to {Level.Instance.PlayerComp.Transform.Position.X}");

        // The button is let go while the pointer is still off centre, so a zero direction shows
        // that the release resets the stick, not the pointer's position.
        Host.Enqueue(Mouse(centre + new Vector2(half, 0f), false));
        Host.RunFrames(1);
        Assert.Equal(Vector2.Zero, joystick.Direction);
        Assert.Equal(Vector2.Zero, PlayerInput.Direction);
        Assert.Empty(Problems);
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void Holding_a_button_with_the_mouse_presses_its_input_until_release(int width, int height)
    {
        var controls = LoadWithScreen(width, height);
        // Each button is paired with a function, not a value, because the input has to be read
        // afresh after the press and again after the release. The bomb button feeds Fire2.
        foreach (var (button, pressed) in new (HoldButton, Func<bool>)[]
                 {
                     (controls.VirtualFire1Button!, () => PlayerInput.IsFire1Pressed),
                     (controls.VirtualBombButton!, () => PlayerInput.IsFire2Pressed),
                 })
        {
            Assert.True(button.SceneObject.ActiveInHierarchy, button.Name + " is hidden");
            var centre = button.GetComponent<RectTransform>()!.ScreenRect.center;

            Host.Enqueue(Mouse(centre, true), 3);
            Host.RunFrames(3);
            Assert.True(button.IsPressed, button.Name);
            Assert.True(pressed(), button.Name);

            Host.Enqueue(Mouse(centre, false));
            Host.RunFrames(1);
            Assert.False(pressed(), button.Name);
        }

        Assert.Empty(Problems);
    }

    [Fact]
    public void Holding_the_fire_button_fires_the_ship_at_the_wave()
    {
        var controls = LoadWithScreen(540, 960);
        var centre = controls.VirtualFire1Button!.GetComponent<RectTransform>()!.ScreenRect.center;

        // The ship holds its fire while no enemy is in play.
        Assert.True(Host.RunUntil(() => EnemyPool.Instance!.NumberOfActiveEnemies > 0, Host.FramesFor(PlayScene.WavesStartTime + 3)));
        // With an enemy already in play, no shots at this point shows that the ones counted later
        // come from the held button.
        Assert.Equal(0, PlayerShots());

        Host.Enqueue(Mouse(centre, true), 20);
        Host.RunFrames(20);

        Assert.True(PlayerShots() > 0);
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void A_mouse_press_on_the_field_neither_steers_nor_fires(int width, int height)
    {
        LoadWithScreen(width, height);
        var ship = Level.Instance!.PlayerComp!.Transform;
        var start = ship.Position;

        // Above and to the right of the ship, clear of every control.
        var point = new Vector2(width * 0.75f, height * 0.4f);
        // The raycast proves that the point hits no UI. Should the layout change and a control
        // come to lie there, the test fails here and not with a puzzling direction or shot.
        Assert.False(Runtime.Ui.Raycast(point, out _));
        Host.Enqueue(Mouse(point, true), 30);
        Host.RunFrames(30);

        Assert.Equal(Vector2.Zero, PlayerInput.Direction);
        Assert.False(PlayerInput.IsFire1Pressed);
        Assert.False(PlayerInput.IsFire2Pressed);
        Assert.Equal(start.X, ship.Position.X, 0.001f);
        Assert.Equal(start.Y, ship.Position.Y, 0.001f);
    }

    /// <summary>
    /// The fire button needs both of the first two flags, so false, true, false hides it. The bomb
    /// button follows its own flag alone and shows for false, false, true, even with the joystick
    /// hidden.
    /// </summary>
    [Theory]
    [InlineData(true, true, true)]
    [InlineData(true, false, true)]
    [InlineData(false, false, true)]
    [InlineData(false, true, false)]
    [InlineData(true, true, false)]
    public void The_input_method_decides_which_controls_show(bool controlsNeeded, bool fireNeeded, bool bombNeeded)
    {
        var controls = LoadWithScreen(540, 960);

        controls.SetActiveVirtualControls(controlsNeeded, fireNeeded, bombNeeded);

        Assert.Equal(controlsNeeded, controls.VirtualJoystick!.SceneObject.ActiveInHierarchy);
        Assert.Equal(controlsNeeded && fireNeeded, controls.VirtualFire1Button!.SceneObject.ActiveInHierarchy);
        Assert.Equal(bombNeeded, controls.VirtualBombButton!.SceneObject.ActiveInHierarchy);
        Assert.Equal((controlsNeeded, bombNeeded), (controls.areVirtualControlsNeeded, controls.isMobileBombButtonNeeded));
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_controls_stay_on_screen_and_clear_of_the_labels(int width, int height)
    {
        var controls = LoadWithScreen(width, height);
        var screen = new Rect(0f, 0f, width, height);
        var widgets = new[]
        {
            controls.VirtualJoystick!.GetComponent<RectTransform>()!,
            controls.VirtualFire1Button!.GetComponent<RectTransform>()!,
            controls.VirtualBombButton!.GetComponent<RectTransform>()!,
        };
        // Labels without text are left out, since there is nothing of theirs to cover.
        var labels = Runtime.FindObjectsOfType<Text>()
            .Where(t => IsUnder(t.Transform, controls.hudCanvas!.Transform) && !string.IsNullOrEmpty(t.text))
            .Select(t => t.RectTransform.ScreenRect)
            .ToList();
        // DoesNotContain passes on an empty list, so the overlap check below means something only
        // if labels were found.
        Assert.NotEmpty(labels);

        foreach (var widget in widgets)
        {
            var r = widget.ScreenRect;
            Assert.True(r.xMin >= 0f && r.yMin >= 0f && r.xMax <= width && r.yMax <= height, widget.Name + " is off screen at " + r);
            // As y grows downwards, a top edge beyond half the height puts the whole widget in the
            // lower half.
            Assert.True(r.yMin > height / 2f, widget.Name + " is not in the lower half");
            Assert.DoesNotContain(labels, l => l.Overlaps(r));
            Assert.True(screen.Contains(r.center));
        }
    }

    [Fact]
    public void A_mouse_click_under_the_card_offer_keeps_the_controls_hidden_and_they_return_in_the_next_wave_group()
    {
        var controls = LoadWithScreen(1280, 720);
        var joystick = controls.VirtualJoystick!;
        var keys = new InputSnapshot();
        keys.SetKey(Key.Right, true);
        // A key press sends the on-screen controls aside. The test needs them hidden before the
        // offer opens, because it is about mouse use that must not bring them back too early.
        Host.Enqueue(keys, 1);
        Host.RunFrames(2);
        Assert.False(joystick.SceneObject.ActiveInHierarchy, "the keys did not send the controls aside");

        var run = GameSetting.Instance!;
        RunCounters.Current.UpgradeShard = 1;
        run.OfferSkillSelection();
        Assert.True(Host.RunUntil(() => run.CardButtons.Count == 3 && !run.IsDrawing, Host.FramesFor(3)), "the cards did not settle");

        // A press on the dimmed backdrop, clear of the cards, then a click that takes the first card.
        Host.Enqueue(Mouse(new Vector2(20f, 20f), true), 2);
        Host.Enqueue(Mouse(new Vector2(20f, 20f), false), 2);
        Host.RunFrames(4);
        Assert.False(joystick.SceneObject.ActiveInHierarchy, "the joystick shows under the offer");
        Assert.False(controls.VirtualBombButton!.SceneObject.ActiveInHierarchy, "the bomb button shows under the offer");

        var card = run.CardButtons[0].RectTransform.ScreenRect.center;
        // Press and release at the same point make the click that takes the card, and the four
        // frames run cover both halves.
        Host.Enqueue(Mouse(card, true), 2);
        Host.Enqueue(Mouse(card, false), 2);
        Host.RunFrames(4);
        Assert.False(joystick.SceneObject.ActiveInHierarchy, "the joystick shows under the taken card");

        // Taking the card leads to a new level load. The new LevelUI differs from the one held in
        // controls, and that difference is how the wait knows the old level is gone;
        // IsFinishedLoading then keeps it from stopping halfway.
        Assert.True(Host.RunUntil(() => LevelUI.Instance is { } next && next != controls && Level.IsFinishedLoading, Host.FramesFor(5)), "the next wave group did not load");
        Assert.True(Host.RunUntil(() => TimeFreeze.Holds == FreezeReason.None, Host.FramesFor(5)), "the wave banner did not end");
        // Read through LevelUI.Instance because the joystick local still refers to the level that
        // was replaced.
        Assert.True(LevelUI.Instance!.VirtualJoystick!.SceneObject.ActiveInHierarchy, "the joystick is not back for mouse play");
        Assert.Empty(Problems);
    }

    /// <summary>
    /// Climbs from the parent upwards, so a transform does not count as being under itself. The
    /// climb ends with false once it passes a root, whose parent is null.
    /// </summary>
    private static bool IsUnder(Transform child, Transform ancestor)
    {
        for (var t = child.Parent; t != null; t = t.Parent)
        {
            if (t == ancestor)
            {
                return true;
            }
        }

        return false;
    }
}
