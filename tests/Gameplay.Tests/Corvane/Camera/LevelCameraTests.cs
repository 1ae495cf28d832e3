/*
 * Checks how a level camera frames its background and how a tracker on the same camera then moves
 * within that frame. Both classes load their scene through SceneryKit, which afterwards exposes
 * the camera, the level camera and the level. The first class reads the size, viewport and
 * Viewfield straight after the load, so screen size and camera settings must be in place before
 * it. The second adds a CameraPlayerTracker during the load, then places the player and steps
 * frames. The usual tile is 10 by 20 units, so the view spans -5 to 5 across and -10 to 10 up.
 */
using System.Numerics;
using Corvane;
using Shardfall.Engine;
using Shardfall.Gameplay.Tests.Corvane.Background;
using EngineCamera = Shardfall.Engine.Camera;

namespace Shardfall.Gameplay.Tests.Corvane.LevelCameras;

public sealed class LevelCameraTests : GameplayFixture
{
    private readonly SceneryKit kit;

    public LevelCameraTests()
    {
        kit = new SceneryKit(this);
    }

    private BackgroundLayer StillLayer(int width = 10, int height = 20) =>
        SceneryKit.Layer(0f, SequenceEndOptions.LoopSequence, (kit.Tile("Tile", width, height), 3));

    private EngineCamera Cam => kit.Camera!;

    /// <summary>
    /// The size is half the tile height, 20 / 2 = 10. The tile ratio of 0.5 is narrower than the
    /// screen's 540 / 960 = 0.5625, so the view keeps the full height, becomes 960 * 0.5 = 480
    /// pixels wide and leaves (540 - 480) / 2 = 30 pixels on either side.
    /// </summary>
    [Fact]
    public void A_10_by_20_tile_fills_the_portrait_view_exactly_at_orthographic_size_10()
    {
        Runtime.Graphics.ScreenWidth = 540;
        Runtime.Graphics.ScreenHeight = 960;

        kit.Load([StillLayer()]);

        Assert.Equal(10f, Cam.orthographicSize, 5);
        // The side bars show up in PixelRect alone; the normalised rect stays full.
        Assert.Equal(new Rect(0f, 0f, 1f, 1f), Cam.rect);
        Assert.Equal(new Rect(30f, 0f, 480f, 960f), Cam.PixelRect);
        Assert.Equal(0.5f, Cam.Aspect, 6);
        Assert.Equal(new Rect(-5f, -10f, 10f, 20f), kit.LevelCamera!.Viewfield);
        Assert.Equal(new Rect(-5f, -10f, 10f, 20f), Cam.ViewRect);
        Assert.Equal(new Vector3(0f, 0f, -99f), Cam.Transform.Position);
        // Screen y grows downwards: world y 10, the top of the view, lands on row 0, and world x 0
        // on 30 + 480 / 2 = 270.
        Assert.Equal(new Vector2(270f, 0f), Cam.WorldToScreenPoint(new Vector2(0f, 10f)));
        Assert.Equal(new Vector2(30f, 960f), Cam.WorldToScreenPoint(new Vector2(-5f, -10f)));
        Assert.Equal(0.5625f, kit.LevelCamera.OriginalCameraAspect, 5);
        Assert.Equal(1f, Level.SpaceBetweenIndices);
    }

    /// <summary>
    /// The tighter side decides. 400 by 1000 is narrower than the tile, so the width stays 400 and
    /// the height becomes 400 / 0.5 = 800; 1000 by 1000 is wider, so the height stays and the width
    /// becomes 500.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 480f, 960f)]
    [InlineData(400, 1000, 400f, 800f)]
    [InlineData(1000, 1000, 500f, 1000f)]
    public void The_framed_tile_keeps_its_ratio_on_any_screen(int screenWidth, int screenHeight, float viewWidth, float viewHeight)
    {
        Runtime.Graphics.ScreenWidth = screenWidth;
        Runtime.Graphics.ScreenHeight = screenHeight;

        kit.Load([StillLayer()]);

        Assert.Equal(new Vector2(viewWidth, viewHeight), Cam.PixelRect.size);
        Assert.Equal(10f, Cam.orthographicSize, 5);
        Assert.Equal(new Rect(-5f, -10f, 10f, 20f), kit.LevelCamera!.Viewfield);
    }

    [Fact]
    public void A_horizontal_level_frames_the_tile_height_and_lines_up_the_left_edges()
    {
        kit.Load([StillLayer(30, 10)], LevelType.HorizontalScrolling2D);

        Assert.Equal(5f, Cam.orthographicSize, 5);
        Assert.Equal(new Rect(-15f, -5f, 30f, 10f), kit.LevelCamera!.Viewfield);
        Assert.Equal(new Vector3(0f, 0f, -99f), Cam.Transform.Position);
        // The tile ratio is 30 / 10 = 3, so a view 540 pixels wide is 540 / 3 = 180 high.
        Assert.Equal(new Vector2(540f, 180f), Cam.PixelRect.size);
    }

    [Fact]
    public void An_authored_rectangle_can_be_framed_instead_of_the_tile()
    {
        kit.Load([StillLayer()], camera: c =>
        {
            c.viewfieldSource = ViewfieldSource.Input;
            c.inputFieldSize = new Vector2(8f, 12f);
        });

        // Half the authored height, 12 / 2 = 6; framing the tile would have given 10.
        Assert.Equal(6f, Cam.orthographicSize, 5);
        Assert.Equal(new Rect(-4f, -6f, 8f, 12f), kit.LevelCamera!.Viewfield);
        Assert.Equal(new Rect(-4f, -6f, 8f, 12f), kit.LevelCamera.inputField);
        Assert.Equal(Vector2.Zero, kit.LevelCamera.GetCameraShiftedPosition());
    }

    [Fact]
    public void Without_a_background_the_camera_keeps_its_settings_and_the_view_stays_zero()
    {
        kit.Load([], withBackground: false, despawnMargin: null);

        Assert.Equal(5f, Cam.orthographicSize);
        Assert.Equal(default, kit.LevelCamera!.Viewfield);
        Assert.Equal(Vector2.Zero, kit.LevelCamera.GetCameraShiftedPosition());
    }

    [Fact]
    public void A_tile_without_a_size_leaves_the_camera_as_authored_but_still_publishes_the_depth_spacing()
    {
        // This template has no size to frame, which ends in a warning and not an error. The
        // spacing set in the extra callback must still reach the static Level.SpaceBetweenIndices.
        var bare = Template("Bare", ProjectLayers.Backgrounds);

        kit.Load([SceneryKit.Layer(0f, SequenceEndOptions.LoopSequence, (bare, 3))], extra: _ => kit.Level!.spaceBetween2DDepthIndices = 2f);

        Assert.Equal(2f, Level.SpaceBetweenIndices);
        Assert.Equal(5f, Cam.orthographicSize);
        Assert.Equal(default, kit.LevelCamera!.Viewfield);
        Assert.Contains(Warnings, w => w.StartsWith("LevelCamera: the rectangle to frame has no size", StringComparison.Ordinal));
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_zoom_divides_the_size_but_not_the_view()
    {
        kit.Load([StillLayer()], camera: c => c.zoomFactor = 2f);

        Assert.Equal(5f, Cam.orthographicSize, 5);
        Assert.Equal(new Rect(-5f, -10f, 10f, 20f), kit.LevelCamera!.Viewfield);
        // The argument takes the place of the zoom factor and is not itself a size: 10 / 4 = 2.5,
        // where the authored zoom gave 10 / 2 = 5.
        kit.LevelCamera.ChangeCameraSize(4f);
        Assert.Equal(2.5f, Cam.orthographicSize, 5);
    }

    [Fact]
    public void Forcing_a_vertical_ratio_narrows_the_viewport_to_a_centred_strip()
    {
        kit.Load([StillLayer()], camera: c =>
        {
            c.verticalAspectRatio = VerticalAspectRatio.Input;
            c.inputVerticalAspectRatio = 0.45f;
        });

        // Passing None still applies the ratio authored above. The strip is 0.45 / 0.5625 = 0.8 of
        // the screen width and starts at 0.5 - 0.4 = 0.1.
        kit.LevelCamera!.ForceVertical(VerticalAspectRatio.None);

        var width = 0.45f / 0.5625f;
        Assert.Equal(0.5f - width / 2f, Cam.rect.x, 5);
        Assert.Equal(width, Cam.rect.width, 5);
        Assert.Equal(1f, Cam.rect.height);
        Assert.Equal(0.45f, kit.LevelCamera.VerticalAspect);
    }
}

public sealed class CameraPlayerTrackerTests : GameplayFixture
{
    private readonly SceneryKit kit;
    private Player? ship;

    public CameraPlayerTrackerTests()
    {
        kit = new SceneryKit(this);
    }

    /// <summary>
    /// Adds the tracker to the camera's own object while the scene loads, with configure filling in
    /// its fields. The ship is read from Level.PlayerComp after the load, because the tests have to
    /// move the player in the level and not the template it came from.
    /// </summary>
    private CameraPlayerTracker Load(float zoom, Action<CameraPlayerTracker>? configure = null, bool withShip = true)
    {
        var template = withShip ? Template("Ship", ProjectLayers.Player).AddComponent<Player>(p => p.health = 10f) : null;
        CameraPlayerTracker? tracker = null;
        kit.Load(
            [SceneryKit.Layer(0f, SequenceEndOptions.LoopSequence, (kit.Tile("Tile"), 3))],
            camera: c =>
            {
                c.zoomFactor = zoom;
                tracker = c.SceneObject.AddComponent<CameraPlayerTracker>(configure);
            },
            extra: _ => kit.Level!.playerComp = template);
        ship = kit.Level!.PlayerComp;
        return tracker!;
    }

    private Vector3 CameraAt => kit.Camera!.Transform.Position;

    /// <summary>
    /// Zoom 2 shows 5 by 10 units of the 10 by 20 view, so the camera centre may go 5 - 2.5 = 2.5
    /// sideways and 10 - 5 = 5 up or down before an edge shows. A player at (4, 9) therefore gives
    /// (2.5, 5).
    /// </summary>
    [Theory]
    [InlineData(1f, 2f, 1f, 2f)]
    [InlineData(4f, 9f, 2.5f, 5f)]
    [InlineData(-8f, -7f, -2.5f, -5f)]
    public void With_zoom_2_the_camera_snaps_to_the_player_inside_the_view(float x, float y, float expectedX, float expectedY)
    {
        Load(2f);
        ship!.Transform.Position = new Vector3(x, y, 0f);

        Step();

        Assert.Equal(new Vector3(expectedX, expectedY, -99f), CameraAt);
    }

    [Fact]
    public void A_transition_time_moves_the_camera_a_fraction_of_the_way_each_frame()
    {
        Load(2f, t => t.trackingTransitionTime = 0.5f);
        ship!.Transform.Position = new Vector3(2f, 0f, 0f);

        Step();

        // One step is a frame of 1/60 s, so the camera covers (1/60) / 0.5 = 1/30 of the 2 units,
        // about 0.067.
        Assert.Equal(2f * (1f / 60f) / 0.5f, CameraAt.X, 4);
    }

    [Fact]
    public void With_zoom_1_the_zone_is_a_point_and_a_shake_is_clamped_away()
    {
        var tracker = Load(1f, t =>
        {
            t.shakeDuration = 1f;
            t.shakeDistance = 0.5f;
            t.shakeSpeed = 10f;
        });
        ship!.Transform.Position = new Vector3(3f, 3f, 0f);

        // The request goes to the level camera and is passed on to the tracker, as IsShaking
        // confirms at the end.
        kit.LevelCamera!.ShakeCamera();
        // Thirty frames are 0.5 s of a 1 s shake, so it is still running when the loop ends, even
        // though the camera has no room to move.
        for (var i = 0; i < 30; i++)
        {
            Step();
            Assert.Equal(new Vector3(0f, 0f, -99f), CameraAt);
        }

        Assert.True(tracker.IsShaking);
        Assert.Empty(Errors);
    }

    [Fact]
    public void With_the_screen_shake_switch_off_a_shake_request_leaves_the_camera_still()
    {
        var tracker = Load(2f, t =>
        {
            t.shakeDuration = 0.5f;
            t.shakeDistance = 0.2f;
            t.shakeSpeed = 6f;
        });
        DesktopSettings.Of(Runtime).screenShake = false;

        tracker.StartShaking();
        // Twenty frames take 0.33 s, less than the 0.5 s duration, so a false IsShaking cannot
        // come from a shake that simply ran out.
        Step(20);

        Assert.False(tracker.IsShaking);
        Assert.Equal(Vector3.UnitZ * -99f, CameraAt);
    }

    [Fact]
    public void A_shake_sweeps_between_its_bounds_until_its_time_is_up_and_a_new_request_restarts_it()
    {
        var tracker = Load(2f, t =>
        {
            t.shakeDuration = 0.5f;
            t.shakeDistance = 0.2f;
            t.shakeSpeed = 6f;
        });
        tracker.StartShaking();
        var offsets = new List<float>();

        for (var i = 0; i < 20; i++)
        {
            Step();
            offsets.Add(tracker.ShakeVector2.X);
            Assert.Equal(0f, tracker.ShakeVector2.Y);
            Assert.Equal(tracker.ShakeVector2.X, CameraAt.X, 4);
        }

        // Speed 6 moves the offset 6 / 60 = 0.1 per frame, so it can pass the 0.2 bound by up to
        // one step before it turns back.
        Assert.InRange(offsets.Max(), 0.2f, 0.3f);
        Assert.InRange(offsets.Min(), -0.3f, -0.2f);
        Assert.Equal(0.5f - 20f / 60f, tracker.ShakeCounter, 3);
        // About 0.17 s are left here; a new request sets the counter back to the full 0.5 and does
        // not add to it.
        tracker.StartShaking();
        Assert.Equal(0.5f, tracker.ShakeCounter);

        StepSeconds(0.6);
        Assert.False(tracker.IsShaking);
        Assert.Equal(Vector2.Zero, tracker.ShakeVector2);
        Assert.Equal(Vector3.UnitZ * -99f, CameraAt);
    }

    [Fact]
    public void A_zone_whose_bounds_cross_keeps_the_camera_centred_instead_of_failing()
    {
        Load(1f);
        // Zoom 0.5 raises the size to 10 / 0.5 = 20, so the camera shows more than the whole view.
        // The left limit becomes -5 + 10 = 5 and the right one 5 - 10 = -5, and a plain clamp with
        // min above max would throw.
        kit.LevelCamera!.ChangeCameraSize(0.5f);
        ship!.Transform.Position = new Vector3(4f, -6f, 0f);

        Step(5);

        Assert.Equal(new Vector3(0f, 0f, -99f), CameraAt);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Without_a_player_the_camera_is_still_clamped_and_shaken()
    {
        var tracker = Load(2f, t =>
        {
            t.shakeDuration = 1f;
            t.shakeDistance = 1f;
            t.shakeSpeed = 6f;
        }, withShip: false);

        Assert.Contains("CameraPlayerTracker: was unable to access the player comp in the player instance, double check that you have a level instance loaded properly with a player comp.", Warnings);
        kit.Camera!.Transform.Position = new Vector3(9f, 9f, -99f);
        tracker.StartShaking();
        Step();

        // The shake offset is clamped along with the position: an offset added after the clamp
        // would push X off 2.5.
        Assert.Equal(2.5f, CameraAt.X, 4);
        Assert.Equal(5f, CameraAt.Y, 4);
    }
}
