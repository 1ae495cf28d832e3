using System.Numerics;

namespace Shardfall.Engine;

public enum CanvasScaleMode
{
    /// <summary>One canvas unit is <see cref="Canvas.scaleFactor"/> screen pixels.</summary>
    ConstantPixelSize,

    /// <summary>The canvas is scaled from <see cref="Canvas.referenceResolution"/> to the screen.</summary>
    ScaleWithScreenSize,
}

/// <summary>
/// The root of a screen-space UI tree. A root canvas covers the whole screen; its size in canvas units
/// is the screen size divided by <see cref="ScaleFactor"/>. With <see cref="CanvasScaleMode.ScaleWithScreenSize"/>
/// the factor blends the width ratio and the height ratio to the reference resolution geometrically:
/// <see cref="matchWidthOrHeight"/> 0 keeps the reference width across the screen, 1 the reference height.
/// <para>
/// Root canvases draw (and take the pointer) in ascending <see cref="sortOrder"/>; equal orders go by
/// the order the canvases were enabled. A canvas nested in another one is laid out as part of its parent
/// and drawn inline with it, unless <see cref="overrideSorting"/> is set, which makes it a layer of its
/// own sorted by its own <see cref="sortOrder"/> among all layers (it still inherits its ancestors'
/// canvas groups and masks).
/// </para>
/// </summary>
public sealed class Canvas : UiBehaviour, IUiDrawable
{
    public int sortOrder;
    public bool overrideSorting;
    public CanvasScaleMode scaleMode = CanvasScaleMode.ScaleWithScreenSize;
    public Vector2 referenceResolution = new(1080f, 1920f);

    /// <summary>0 matches the reference width, 1 the reference height, values between blend the two.</summary>
    public float matchWidthOrHeight;

    /// <summary>Screen pixels per canvas unit in <see cref="CanvasScaleMode.ConstantPixelSize"/> mode.</summary>
    public float scaleFactor = 1f;

    private int scaleVersion;
    private float factor = 1f;
    private Vector2 screenSize;
    private Vector2 lastReference;
    private float lastMatch = float.NaN;
    private float lastConstant = float.NaN;
    private CanvasScaleMode lastMode;
    internal int sequence;

    /// <summary>Screen pixels per canvas unit, for this canvas and everything in it.</summary>
    public float ScaleFactor
    {
        get
        {
            var root = RootCanvas;
            root.RefreshScale();
            return root.factor;
        }
    }

    /// <summary>The screen size in pixels the canvas was last fitted to.</summary>
    public Vector2 ScreenSize
    {
        get
        {
            var root = RootCanvas;
            root.RefreshScale();
            return root.screenSize;
        }
    }

    /// <summary>The size of a root canvas in canvas units (the screen divided by the scale factor).</summary>
    public Vector2 CanvasSize
    {
        get
        {
            var root = RootCanvas;
            root.RefreshScale();
            return root.screenSize / root.factor;
        }
    }

    /// <summary>True when no canvas sits above this one.</summary>
    public bool IsRootCanvas => FindParentCanvas() == null;

    /// <summary>The outermost canvas of this canvas's tree (itself for a root canvas).</summary>
    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            for (var p = FindParentCanvas(); p != null; p = p.FindParentCanvas())
            {
                c = p;
            }

            return c;
        }
    }

    /// <summary>Layers draw in ascending sort order.</summary>
    public int UiOrder => sortOrder;

    internal float Factor => factor;

    internal Vector2 FittedScreen => screenSize;

    /// <summary>True for canvases that draw as a layer of their own: root canvases and nested ones that override sorting.</summary>
    internal bool IsLayer => overrideSorting || IsRootCanvas;

    /// <summary>Converts a screen point (pixels, y down) to canvas units relative to the canvas centre (y up).</summary>
    public Vector2 ScreenToCanvas(Vector2 screen)
    {
        RectTransform.ScreenToLocal(screen, out var local);
        return local;
    }

    /// <summary>Converts canvas units relative to the canvas centre to a screen point.</summary>
    public Vector2 CanvasToScreen(Vector2 point) => RectTransform.LocalToScreen(point);

    /// <summary>Draws this canvas when it is a layer; nested canvases that do not override sorting draw with their parent.</summary>
    public void DrawUi(DrawList list) => Runtime.Ui.DrawLayer(this, list);

    protected override void OnEnable()
    {
        base.OnEnable();
        Runtime.Ui.AddCanvas(this);
        Runtime.Graphics.RegisterUi(this);
    }

    protected override void OnDisable()
    {
        Runtime.Graphics.UnregisterUi(this);
        Runtime.Ui.RemoveCanvas(this);
        base.OnDisable();
    }

    /// <summary>Fits the scale to the current screen; returns a number that changes whenever the fit changes.</summary>
    internal int RefreshScale()
    {
        var graphics = Runtime.Graphics;
        var w = Math.Max(1, graphics.ScreenWidth);
        var h = Math.Max(1, graphics.ScreenHeight);
        if (scaleVersion != 0 && w == screenSize.X && h == screenSize.Y && referenceResolution == lastReference &&
            matchWidthOrHeight == lastMatch && scaleFactor == lastConstant && scaleMode == lastMode)
        {
            return scaleVersion;
        }

        screenSize = new Vector2(w, h);
        lastReference = referenceResolution;
        lastMatch = matchWidthOrHeight;
        lastConstant = scaleFactor;
        lastMode = scaleMode;
        factor = ComputeFactor(scaleMode, screenSize, referenceResolution, matchWidthOrHeight, scaleFactor);
        scaleVersion++;
        return scaleVersion;
    }

    /// <summary>The scale factor for a screen; invalid settings fall back to one pixel per unit.</summary>
    public static float ComputeFactor(CanvasScaleMode mode, Vector2 screen, Vector2 reference, float match, float constant)
    {
        float k;
        if (mode == CanvasScaleMode.ConstantPixelSize)
        {
            k = constant;
        }
        else if (reference.X <= 0f || reference.Y <= 0f)
        {
            k = 1f;
        }
        else
        {
            var t = Math.Clamp(match, 0f, 1f);
            var logW = MathF.Log2(screen.X / reference.X);
            var logH = MathF.Log2(screen.Y / reference.Y);
            k = MathF.Pow(2f, logW + (logH - logW) * t);
        }

        return float.IsFinite(k) && k > 1e-6f ? k : 1f;
    }

    private Canvas? FindParentCanvas()
    {
        for (var rt = RectTransform.ResolveParent(); rt != null; rt = rt.ResolveParent())
        {
            if (rt.canvas != null)
            {
                return rt.canvas;
            }
        }

        return null;
    }
}
