using System.Numerics;

namespace Shardfall.Engine;

public enum RectAxis
{
    Horizontal,
    Vertical,
}

/// <summary>
/// The rectangle of a UI object, laid out inside the rectangle of its parent object's
/// <see cref="RectTransform"/> (the object hierarchy is the layout hierarchy).
/// <para>
/// Canvas units have y up. The anchors are fractions of the parent rectangle (0,0 its lower-left
/// corner, 1,1 its upper-right one); <see cref="anchoredPosition"/> places the <see cref="pivot"/>
/// relative to the anchor reference point, and <see cref="sizeDelta"/> is the size beyond the span
/// between the anchors (so with equal anchors it is the size).
/// </para>
/// <para>
/// The object's <see cref="Transform"/> adds to this: its local x and y are an extra offset in parent
/// canvas units applied after layout (so a tween of the local position slides a laid-out widget away
/// from, and back to, local 0), and its local x and y scale scale the rectangle about its pivot, children
/// included. Rotation is not used by the UI.
/// </para>
/// Computed values are refreshed lazily: reading <see cref="Rect"/> or <see cref="ScreenRect"/> after a
/// change gives the new values at once, and the event system and the drawing pass refresh the whole tree
/// once per frame, recomputing only rectangles whose inputs changed.
/// </summary>
public sealed class RectTransform : Component
{
    [Authored] private Vector2 anchorMinValue = new(0.5f, 0.5f);
    [Authored] private Vector2 anchorMaxValue = new(0.5f, 0.5f);
    [Authored] private Vector2 pivotValue = new(0.5f, 0.5f);
    [Authored] private Vector2 anchoredPositionValue;
    [Authored] private Vector2 sizeDeltaValue = new(100f, 100f);

    private Rect localRect;
    private float ax = 1f;
    private float bx;
    private float ay = -1f;
    private float by;
    private int version;
    private int parentVersionSeen = -1;
    private bool dirty = true;
    private Vector2 seenOffset;
    private Vector2 seenScale = Vector2.One;
    private Transform? parentTransformSeen;
    private RectTransform? parentRect;

    internal Canvas? canvas;
    internal Graphic? graphic;
    internal CanvasGroup? group;
    internal RectMask? mask;
    internal LayoutGroup? layout;
    internal Selectable? selectable;

    /// <summary>Lower-left anchor, as a fraction of the parent rectangle.</summary>
    public Vector2 anchorMin
    {
        get => anchorMinValue;
        set => Set(ref anchorMinValue, value);
    }

    /// <summary>Upper-right anchor, as a fraction of the parent rectangle.</summary>
    public Vector2 anchorMax
    {
        get => anchorMaxValue;
        set => Set(ref anchorMaxValue, value);
    }

    /// <summary>The point the rectangle is placed and scaled by, as a fraction of its own size (0,0 lower-left).</summary>
    public Vector2 pivot
    {
        get => pivotValue;
        set => Set(ref pivotValue, value);
    }

    /// <summary>The pivot's position relative to the anchor reference point, in canvas units.</summary>
    public Vector2 anchoredPosition
    {
        get => anchoredPositionValue;
        set => Set(ref anchoredPositionValue, value);
    }

    /// <summary>The size beyond the span between the anchors, in canvas units.</summary>
    public Vector2 sizeDelta
    {
        get => sizeDeltaValue;
        set => Set(ref sizeDeltaValue, value);
    }

    /// <summary>The lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPositionValue - sizeDeltaValue * pivotValue;
        set
        {
            var shift = value - offsetMin;
            sizeDeltaValue -= shift;
            anchoredPositionValue += shift * (Vector2.One - pivotValue);
            MarkDirty();
        }
    }

    /// <summary>The upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPositionValue + sizeDeltaValue * (Vector2.One - pivotValue);
        set
        {
            var shift = value - offsetMax;
            sizeDeltaValue += shift;
            anchoredPositionValue += shift * pivotValue;
            MarkDirty();
        }
    }

    /// <summary>The rectangle in its own canvas units, relative to the pivot (before the transform's scale).</summary>
    public Rect Rect
    {
        get
        {
            EnsureLayout();
            return localRect;
        }
    }

    /// <summary>The rectangle on screen, in pixels with y down (scale included).</summary>
    public Rect ScreenRect
    {
        get
        {
            EnsureLayout();
            return ScreenRectUnchecked;
        }
    }

    /// <summary>The pivot on screen, in pixels with y down.</summary>
    public Vector2 ScreenPosition
    {
        get
        {
            EnsureLayout();
            return new Vector2(bx, by);
        }
    }

    /// <summary>The rectangle transform of the parent object, if it has one.</summary>
    public RectTransform? ParentRect => ResolveParent();

    /// <summary>The nearest canvas on this object or above it, or null when the object is not in a canvas.</summary>
    public Canvas? Canvas
    {
        get
        {
            for (var rt = this; rt != null; rt = rt.ResolveParent())
            {
                if (rt.canvas != null)
                {
                    return rt.canvas;
                }
            }

            return null;
        }
    }

    /// <summary>Changes each time the computed rectangle or its placement on screen changes.</summary>
    public int LayoutVersion
    {
        get
        {
            EnsureLayout();
            return version;
        }
    }

    /// <summary>The local rectangle as last computed (the per-frame passes have refreshed it).</summary>
    internal Rect LocalRectUnchecked => localRect;

    /// <summary>Maps a local point to the screen with the placement last computed.</summary>
    internal Vector2 ToScreen(Vector2 local) => new(ax * local.X + bx, ay * local.Y + by);

    /// <summary>Maps a local rectangle to the screen (y down) with the placement last computed.</summary>
    internal Rect ToScreen(Rect local)
    {
        var x0 = ax * local.xMin + bx;
        var x1 = ax * local.xMax + bx;
        var y0 = ay * local.yMax + by;
        var y1 = ay * local.yMin + by;
        return new Rect(MathF.Min(x0, x1), MathF.Min(y0, y1), MathF.Abs(x1 - x0), MathF.Abs(y1 - y0));
    }

    internal Rect ScreenRectUnchecked
    {
        get
        {
            var x0 = ax * localRect.xMin + bx;
            var x1 = ax * localRect.xMax + bx;
            var y0 = ay * localRect.yMax + by;
            var y1 = ay * localRect.yMin + by;
            return new Rect(MathF.Min(x0, x1), MathF.Min(y0, y1), MathF.Abs(x1 - x0), MathF.Abs(y1 - y0));
        }
    }

    /// <summary>Stretches the rectangle over its whole parent (anchors 0..1, no offsets).</summary>
    public void FillParent()
    {
        anchorMinValue = Vector2.Zero;
        anchorMaxValue = Vector2.One;
        anchoredPositionValue = Vector2.Zero;
        sizeDeltaValue = Vector2.Zero;
        MarkDirty();
    }

    /// <summary>Sets the size along one axis, whatever the anchors are.</summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        var parentSize = ResolveParentSize();
        var i = (int)axis;
        var span = (Component(anchorMaxValue, i) - Component(anchorMinValue, i)) * Component(parentSize, i);
        var delta = sizeDeltaValue;
        SetComponent(ref delta, i, size - span);
        sizeDelta = delta;
    }

    /// <summary>Converts a screen point (pixels, y down) to this rectangle's local units relative to its pivot.</summary>
    public bool ScreenToLocal(Vector2 screen, out Vector2 local)
    {
        EnsureLayout();
        if (MathF.Abs(ax) < 1e-9f || MathF.Abs(ay) < 1e-9f)
        {
            local = Vector2.Zero;
            return false;
        }

        local = new Vector2((screen.X - bx) / ax, (screen.Y - by) / ay);
        return true;
    }

    /// <summary>Converts a point in this rectangle's local units (relative to its pivot) to screen pixels.</summary>
    public Vector2 LocalToScreen(Vector2 local)
    {
        EnsureLayout();
        return new Vector2(ax * local.X + bx, ay * local.Y + by);
    }

    public bool ContainsScreenPoint(Vector2 screen) => ScreenRect.Contains(screen);

    /// <summary>Brings this rectangle and its ancestors up to date now.</summary>
    public void ForceUpdate() => EnsureLayout();

    internal void MarkDirty() => dirty = true;

    /// <summary>Refreshes the ancestors, lets a parent layout group place this object, then refreshes this rectangle.</summary>
    internal void EnsureLayout()
    {
        var parent = ResolveParent();
        if (parent != null)
        {
            parent.EnsureLayout();
            if (parent.layout != null)
            {
                parent.layout.Arrange();
            }
        }

        UpdateFrom(parent);
    }

    /// <summary>Refreshes this rectangle given an up-to-date parent (the per-frame top-down pass).</summary>
    internal void UpdateFrom(RectTransform? parent)
    {
        var tr = Transform;
        var lp = tr.LocalPosition;
        var ls = tr.LocalScale;
        var offset = new Vector2(lp.X, lp.Y);
        var scale = new Vector2(ls.X, ls.Y);
        // A root canvas covers the screen even when its object sits under a rectangle that is not in a canvas.
        var rootCanvas = canvas != null && (parent == null || canvas.IsRootCanvas) ? canvas : null;
        var pv = rootCanvas != null ? rootCanvas.RefreshScale() : parent?.version ?? 0;
        if (!dirty && pv == parentVersionSeen && offset == seenOffset && scale == seenScale)
        {
            return;
        }

        dirty = false;
        parentVersionSeen = pv;
        seenOffset = offset;
        seenScale = scale;

        Rect newRect;
        float nax, nbx, nay, nby;
        if (rootCanvas != null)
        {
            var k = rootCanvas.Factor;
            var screen = rootCanvas.FittedScreen;
            var size = screen / k;
            sizeDeltaValue = size;
            newRect = new Rect(-size.X * 0.5f, -size.Y * 0.5f, size.X, size.Y);
            nax = k;
            nbx = screen.X * 0.5f;
            nay = -k;
            nby = screen.Y * 0.5f;
        }
        else
        {
            var pr = parent?.localRect ?? default;
            var pMin = new Vector2(pr.xMin, pr.yMin);
            var pSize = new Vector2(pr.width, pr.height);
            var aMin = pMin + anchorMinValue * pSize;
            var aMax = pMin + anchorMaxValue * pSize;
            var size = aMax - aMin + sizeDeltaValue;
            var pivotPos = aMin + (aMax - aMin) * pivotValue + anchoredPositionValue + offset;
            newRect = new Rect(-pivotValue.X * size.X, -pivotValue.Y * size.Y, size.X, size.Y);
            float pax = 1f, pbx = 0f, pay = -1f, pby = 0f;
            if (parent != null)
            {
                (pax, pbx, pay, pby) = (parent.ax, parent.bx, parent.ay, parent.by);
            }

            nax = pax * scale.X;
            nbx = pax * pivotPos.X + pbx;
            nay = pay * scale.Y;
            nby = pay * pivotPos.Y + pby;
        }

        if (newRect.x != localRect.x || newRect.y != localRect.y || newRect.width != localRect.width ||
            newRect.height != localRect.height || nax != ax || nbx != bx || nay != ay || nby != by || version == 0)
        {
            localRect = newRect;
            (ax, bx, ay, by) = (nax, nbx, nay, nby);
            version++;
        }
    }

    internal RectTransform? ResolveParent()
    {
        var p = Transform.Parent;
        if (p == null)
        {
            parentTransformSeen = null;
            parentRect = null;
            return null;
        }

        if (p != parentTransformSeen || parentRect == null || !parentRect.IsAlive)
        {
            parentTransformSeen = p;
            parentRect = p.SceneObject.GetComponent<RectTransform>();
        }

        return parentRect;
    }

    /// <summary>The parent's current size (refreshed), or zero without a parent rectangle.</summary>
    internal Vector2 ResolveParentSize()
    {
        var parent = ResolveParent();
        if (parent == null)
        {
            return canvas != null ? canvas.CanvasSize : Vector2.Zero;
        }

        var r = parent.Rect;
        return new Vector2(r.width, r.height);
    }

    /// <summary>Registers a UI component of this object so the per-frame passes find it without searching.</summary>
    internal void Attach(UiBehaviour b)
    {
        switch (b)
        {
            case Graphic g:
                graphic ??= g;
                break;
            case CanvasGroup cg:
                group ??= cg;
                break;
            case RectMask m:
                mask ??= m;
                break;
            case LayoutGroup l:
                layout ??= l;
                break;
            case Canvas c:
                canvas ??= c;
                dirty = true;
                break;
        }

        if (b is Selectable s)
        {
            selectable ??= s;
        }
    }

    internal void Detach(UiBehaviour b)
    {
        if (graphic == b)
        {
            graphic = FindOther<Graphic>(b);
        }

        if (group == b)
        {
            group = FindOther<CanvasGroup>(b);
        }

        if (mask == b)
        {
            mask = FindOther<RectMask>(b);
        }

        if (layout == b)
        {
            layout = FindOther<LayoutGroup>(b);
        }

        if (canvas == b)
        {
            canvas = FindOther<Canvas>(b);
            dirty = true;
        }

        if (selectable == b)
        {
            selectable = FindOther<Selectable>(b);
        }
    }

    private T? FindOther<T>(UiBehaviour leaving) where T : UiBehaviour
    {
        var comps = SceneObject.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is T t && t != leaving && t.IsActiveAndEnabled)
            {
                return t;
            }
        }

        return null;
    }

    private void Set(ref Vector2 field, Vector2 value)
    {
        if (field != value)
        {
            field = value;
            dirty = true;
        }
    }

    internal static float Component(Vector2 v, int i) => i == 0 ? v.X : v.Y;

    internal static void SetComponent(ref Vector2 v, int i, float value)
    {
        if (i == 0)
        {
            v.X = value;
        }
        else
        {
            v.Y = value;
        }
    }
}
