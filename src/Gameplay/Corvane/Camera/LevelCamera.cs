using System.Numerics;
using Shardfall.Engine;

namespace Corvane;

/// <summary>What the level camera frames.</summary>
public enum ViewfieldSource
{
    BackgroundDimensions = 0,
    Input = 1,
}

/// <summary>
/// Sets up the level's camera once, at start-up stage 1: sizes it so that the main background tile
/// (or an authored rectangle) fills the camera's view, moves it so the tile's trailing edge sits at
/// the view's edge, and publishes the view rectangle from which the fields take theirs. The camera
/// keeps the framed rectangle's aspect ratio and is letterboxed on a screen of another ratio, so a
/// 10 × 20 tile is shown whole, undistorted, on any window (on a 540 × 960 screen in a centred
/// 480 × 960 pixel rectangle, orthographic size 10). Also offers a zoom, a letterbox strip for
/// vertical levels and a shake request.
/// </summary>
public sealed class LevelCamera : Component
{
    private static readonly RuntimeScoped<LevelCamera?> instance = new(() => null);

    public ViewfieldSource viewfieldSource = ViewfieldSource.BackgroundDimensions;

    /// <summary>Size of the authored rectangle framed with <see cref="ViewfieldSource.Input"/>.</summary>
    public Vector2 inputFieldSize;

    /// <summary>The orthographic size is divided by it; the view rectangle is not.</summary>
    public float zoomFactor = 1f;

    public VerticalAspectRatio verticalAspectRatio = VerticalAspectRatio.None;

    public float inputVerticalAspectRatio = 1f;

    /// <summary>The authored rectangle centred on the origin, made at set-up.</summary>
    [NotAuthored]
    public Rect inputField;

    private float originalCameraAspect;
    private float cameraOrthographicSize;
    private Camera? cam;
    private ScrollingBackground? scrollingBackground;
    private CameraPlayerTracker? cameraPlayerTracker;

    /// <summary>The level camera of the current level; none once it is destroyed.</summary>
    public static LevelCamera? Instance
    {
        get
        {
            var live = instance.Value;
            return live.Exists() ? live : null;
        }
    }

    /// <summary>The camera's complete view in world units at zoom 1; the zero rectangle until set up or without a background.</summary>
    public Rect Viewfield { get; private set; }

    public VerticalAspectRatio _VerticalAspectRatio => verticalAspectRatio;

    public float VerticalAspect => Dimensions.VerticalAspectRatioToFloat(verticalAspectRatio, inputVerticalAspectRatio);

    /// <summary>The camera's z in a 2D level: −99 depth steps, in front of everything placed by depth index.</summary>
    public float ZPositionIn2DLevel
    {
        get
        {
            var level = Level.Instance;
            return level != null ? -ProjectConstants.DepthIndexLimit * level.spaceBetween2DDepthIndices : -ProjectConstants.DepthIndexLimit;
        }
    }

    /// <summary>The unzoomed half height of the view.</summary>
    public float CameraOrthographicSize => cameraOrthographicSize;

    /// <summary>The camera's width over height when it was set up, before any letterboxing.</summary>
    public float OriginalCameraAspect => originalCameraAspect;

    protected override void OnCreate()
    {
        instance.Value = this;
        Initializer.Instance.SubscribeToStage(Initialize, 1);
    }

    /// <summary>Start-up stage 1: fits, places and measures the camera.</summary>
    public void Initialize()
    {
        cam = GetComponent<Camera>();
        if (cam == null)
        {
            Logger.Print("LevelCamera: there is no camera on " + Name + ", the level camera cannot set it up.");
            return;
        }

        cam.rect = Rect.Unit;
        cam.fixedAspect = 0f;
        originalCameraAspect = cam.Aspect;
        scrollingBackground = ScrollingBackground.Instance ?? Runtime.FindObjectOfType<ScrollingBackground>();
        cameraPlayerTracker = GetComponent<CameraPlayerTracker>();
        if (scrollingBackground == null)
        {
            return;
        }

        inputField = new Rect(-inputFieldSize / 2f, inputFieldSize);
        if (!Level.Is2D)
        {
            return;
        }

        var level = Level.Instance ?? Runtime.FindObjectOfType<Level>();
        if (level != null)
        {
            Level.SpaceBetweenIndices = level.spaceBetween2DDepthIndices;
        }

        var framed = FramedSize(scrollingBackground);
        if (!(framed.X > 0f && framed.Y > 0f) || !float.IsFinite(framed.X) || !float.IsFinite(framed.Y))
        {
            Logger.Print("LevelCamera: the rectangle to frame has no size (" + framed.X + " x " + framed.Y + "), the camera keeps its settings.");
            return;
        }

        cam.fixedAspect = framed.X / framed.Y;
        var aspect = cam.Aspect;
        cameraOrthographicSize = Level.IsHorizontal ? framed.Y / 2f : framed.X / 2f / aspect;
        cam.orthographicSize = cameraOrthographicSize / zoomFactor;

        var shift = Shift(framed, aspect);
        Transform.Position = new Vector3(shift.X, shift.Y, ZPositionIn2DLevel);
        var halfWidth = cameraOrthographicSize * aspect;
        Viewfield = new Rect(shift.X - halfWidth, shift.Y - cameraOrthographicSize, 2f * halfWidth, 2f * cameraOrthographicSize);
    }

    /// <summary>The position set-up gives the camera, computed without moving anything; (0, 0) without a background to frame.</summary>
    public Vector2 GetCameraShiftedPosition()
    {
        ScrollingBackground? background = null;
        if (viewfieldSource == ViewfieldSource.BackgroundDimensions)
        {
            background = Runtime.FindObjectOfType<ScrollingBackground>();
            if (background == null)
            {
                return Vector2.Zero;
            }
        }

        var camera = cam ?? GetComponent<Camera>();
        var aspect = camera?.Aspect ?? 1f;
        return Shift(FramedSize(background), aspect);
    }

    public void ShakeCamera() => cameraPlayerTracker?.StartShaking();

    /// <summary>A shake of <paramref name="strength"/> times the authored amplitude, within the tracker's cap.</summary>
    public void ShakeCamera(float strength) => cameraPlayerTracker?.StartShaking(strength);

    public void ChangeCameraSize(float factor)
    {
        if (cam != null)
        {
            cam.orthographicSize = cameraOrthographicSize / factor;
        }
    }

    /// <summary>Narrows the camera's viewport to a centred vertical strip of <see cref="VerticalAspect"/>.</summary>
    public void ForceVertical(VerticalAspectRatio ratio)
    {
        if (cam == null || originalCameraAspect <= 0f)
        {
            return;
        }

        var width = VerticalAspect / originalCameraAspect;
        cam.rect = new Rect(0.5f - width / 2f, 0f, width, cam.rect.height);
    }

    /// <summary>The width of a canvas rectangle left over beside a strip of <see cref="VerticalAspect"/>; 0 without a rectangle.</summary>
    public float GetUnusedWidth(RectTransform? rect)
    {
        if (rect == null)
        {
            return 0f;
        }

        var r = rect.Rect;
        return r.width - r.height * VerticalAspect;
    }

    /// <summary>Moves the rectangle's left edge right and its right edge left by half the unused width each.</summary>
    public void AdujstCanvasToForceAspect(RectTransform rect, float unusedWidth)
    {
        rect.offsetMin += new Vector2(unusedWidth / 2f, 0f);
        rect.offsetMax -= new Vector2(unusedWidth / 2f, 0f);
    }

    private Vector2 FramedSize(ScrollingBackground? background)
    {
        if (viewfieldSource == ViewfieldSource.Input)
        {
            return inputFieldSize;
        }

        return background?.MainBackgroundPrefabDimensions ?? Vector2.Zero;
    }

    private Vector2 Shift(Vector2 framed, float aspect) => Level.IsHorizontal
        ? new Vector2(cameraOrthographicSize * aspect - framed.X / 2f, 0f)
        : new Vector2(0f, cameraOrthographicSize - framed.Y / 2f);
}
