using System.Numerics;

namespace Shardfall.Engine;

public enum ScrollMovementType
{
    /// <summary>The content can be moved anywhere.</summary>
    Unrestricted,

    /// <summary>The content cannot be moved past the viewport's edges.</summary>
    Clamped,
}

/// <summary>
/// Scrolls <see cref="content"/> inside <see cref="viewport"/> (this object's rectangle when unset) by
/// dragging and by the mouse wheel, along the enabled axes. Clamped scrolling keeps the content
/// covering the viewport (content smaller than the viewport rests where its pivot puts it). Drawing
/// of the content is clipped to the viewport. After a drag the content glides on and slows down with
/// <see cref="inertia"/>. The content should be a direct child of the viewport; positions are moved in
/// unscaled time so scrolling works in a paused game.
/// </summary>
public class ScrollRect : UiBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public RectTransform? content;
    public RectTransform? viewport;
    public bool horizontal;
    public bool vertical = true;
    public ScrollMovementType movementType = ScrollMovementType.Clamped;

    /// <summary>Canvas units moved per wheel step.</summary>
    public float scrollSensitivity = 60f;
    public bool inertia = true;

    /// <summary>Fraction of the glide speed left after one second.</summary>
    public float decelerationRate = 0.135f;

    /// <summary>Adds a <see cref="RectMask"/> to the viewport when it has none, so the content is clipped.</summary>
    public bool clipContent = true;

    [NotAuthored] public readonly UiEvent<Vector2> onValueChanged = new();

    private bool dragging;
    private Vector2 pointerStart;
    private Vector2 contentStart;
    private Vector2 lastContentPosition;
    private Vector2 lastNormalized = new(float.NaN, float.NaN);
    private Vector2 velocity;

    public RectTransform ViewRect => viewport != null && viewport.IsAlive ? viewport : RectTransform;

    public bool IsDragging => dragging;

    /// <summary>Glide speed of the content in canvas units per second.</summary>
    public Vector2 Velocity
    {
        get => velocity;
        set => velocity = value;
    }

    /// <summary>0 with the content's bottom at the viewport's bottom, 1 with its top at the viewport's top.</summary>
    public float verticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(1, value);
    }

    /// <summary>0 with the content's left edge at the viewport's left edge, 1 with its right edge at the right edge.</summary>
    public float horizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(0, value);
    }

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set
        {
            SetNormalized(0, value.X);
            SetNormalized(1, value.Y);
        }
    }

    public void StopMovement() => velocity = Vector2.Zero;

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerButton.Left || !IsActiveAndEnabled || content == null || !content.IsAlive)
        {
            return;
        }

        // Measured from where the pointer went down, so the content stays under the finger once the drag starts.
        if (!ViewRect.ScreenToLocal(eventData.pressPosition, out pointerStart))
        {
            return;
        }

        contentStart = content.anchoredPosition;
        lastContentPosition = contentStart;
        velocity = Vector2.Zero;
        dragging = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!dragging || eventData.button != PointerButton.Left || content == null || !content.IsAlive)
        {
            return;
        }

        if (!ViewRect.ScreenToLocal(eventData.position, out var local))
        {
            return;
        }

        var moved = local - pointerStart;
        var target = contentStart;
        if (horizontal)
        {
            target.X += moved.X;
        }

        if (vertical)
        {
            target.Y += moved.Y;
        }

        content.anchoredPosition = target;
        if (movementType == ScrollMovementType.Clamped)
        {
            content.anchoredPosition += ClampOffset();
        }

        RaiseIfMoved();
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.button == PointerButton.Left)
        {
            dragging = false;
        }
    }

    public virtual void OnScroll(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || content == null || !content.IsAlive)
        {
            return;
        }

        var wheel = eventData.scrollDelta;
        var pos = content.anchoredPosition;
        if (vertical && !horizontal)
        {
            pos.Y -= (MathF.Abs(wheel.Y) >= MathF.Abs(wheel.X) ? wheel.Y : wheel.X) * scrollSensitivity;
        }
        else if (horizontal && !vertical)
        {
            pos.X += (MathF.Abs(wheel.Y) >= MathF.Abs(wheel.X) ? wheel.Y : -wheel.X) * scrollSensitivity;
        }
        else if (horizontal && vertical)
        {
            pos.X -= wheel.X * scrollSensitivity;
            pos.Y -= wheel.Y * scrollSensitivity;
        }

        eventData.Use();
        velocity = Vector2.Zero;
        content.anchoredPosition = pos;
        if (movementType == ScrollMovementType.Clamped)
        {
            content.anchoredPosition += ClampOffset();
        }

        RaiseIfMoved();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (clipContent)
        {
            var view = ViewRect.SceneObject;
            if (view.GetComponent<RectMask>() == null)
            {
                view.AddComponent<RectMask>();
            }
        }
    }

    protected override void OnDisable()
    {
        dragging = false;
        velocity = Vector2.Zero;
        base.OnDisable();
    }

    protected override void OnLateUpdate()
    {
        if (content == null || !content.IsAlive)
        {
            return;
        }

        var dt = Time.UnscaledDeltaTime;
        var pos = content.anchoredPosition;
        if (dragging)
        {
            if (inertia && dt > 0f)
            {
                var frameVelocity = (pos - lastContentPosition) / dt;
                velocity = Vector2.Lerp(velocity, frameVelocity, Math.Min(1f, dt * 10f));
            }
        }
        else if (velocity != Vector2.Zero)
        {
            if (!inertia)
            {
                velocity = Vector2.Zero;
            }
            else
            {
                velocity *= MathF.Pow(Math.Clamp(decelerationRate, 0f, 1f), dt);
                if (!horizontal)
                {
                    velocity.X = 0f;
                }

                if (!vertical)
                {
                    velocity.Y = 0f;
                }

                if (velocity.LengthSquared() < 1f)
                {
                    velocity = Vector2.Zero;
                }

                content.anchoredPosition = pos + velocity * dt;
            }
        }

        if (!dragging && movementType == ScrollMovementType.Clamped)
        {
            var offset = ClampOffset();
            if (offset != Vector2.Zero)
            {
                content.anchoredPosition += offset;
                if (offset.X != 0f)
                {
                    velocity.X = 0f;
                }

                if (offset.Y != 0f)
                {
                    velocity.Y = 0f;
                }
            }
        }

        lastContentPosition = content.anchoredPosition;
        RaiseIfMoved();
    }

    /// <summary>The move that brings the content back inside the clamping limits, in viewport units.</summary>
    internal Vector2 ClampOffset()
    {
        if (!Bounds(out var viewMin, out var viewMax, out var contentMin, out var contentMax))
        {
            return Vector2.Zero;
        }

        var offset = Vector2.Zero;
        for (var axis = 0; axis < 2; axis++)
        {
            if ((axis == 0 && !horizontal) || (axis == 1 && !vertical))
            {
                continue;
            }

            var vMin = RectTransform.Component(viewMin, axis);
            var vMax = RectTransform.Component(viewMax, axis);
            var cMin = RectTransform.Component(contentMin, axis);
            var cMax = RectTransform.Component(contentMax, axis);
            var excess = (vMax - vMin) - (cMax - cMin);
            if (excess > 0f)
            {
                var p = RectTransform.Component(content!.pivot, axis);
                cMin -= excess * p;
                cMax += excess * (1f - p);
            }

            var shift = 0f;
            if (cMin > vMin)
            {
                shift = vMin - cMin;
            }
            else if (cMax < vMax)
            {
                shift = vMax - cMax;
            }

            RectTransform.SetComponent(ref offset, axis, shift);
        }

        return offset;
    }

    private bool Bounds(out Vector2 viewMin, out Vector2 viewMax, out Vector2 contentMin, out Vector2 contentMax)
    {
        viewMin = viewMax = contentMin = contentMax = Vector2.Zero;
        if (content == null || !content.IsAlive)
        {
            return false;
        }

        var view = ViewRect;
        var vr = view.Rect;
        viewMin = new Vector2(vr.xMin, vr.yMin);
        viewMax = new Vector2(vr.xMax, vr.yMax);
        var cs = content.ScreenRect;
        if (!view.ScreenToLocal(new Vector2(cs.xMin, cs.yMax), out var a) || !view.ScreenToLocal(new Vector2(cs.xMax, cs.yMin), out var b))
        {
            return false;
        }

        contentMin = Vector2.Min(a, b);
        contentMax = Vector2.Max(a, b);
        return true;
    }

    private float GetNormalized(int axis)
    {
        if (!Bounds(out var viewMin, out var viewMax, out var contentMin, out var contentMax))
        {
            return 0f;
        }

        var vMin = RectTransform.Component(viewMin, axis);
        var span = RectTransform.Component(contentMax - contentMin, axis) - RectTransform.Component(viewMax - viewMin, axis);
        if (span <= 0f)
        {
            return RectTransform.Component(contentMin, axis) > vMin ? 1f : 0f;
        }

        return (vMin - RectTransform.Component(contentMin, axis)) / span;
    }

    private void SetNormalized(int axis, float value)
    {
        if (!Bounds(out var viewMin, out var viewMax, out var contentMin, out var contentMax))
        {
            return;
        }

        var vMin = RectTransform.Component(viewMin, axis);
        var span = RectTransform.Component(contentMax - contentMin, axis) - RectTransform.Component(viewMax - viewMin, axis);
        var desiredMin = vMin - Math.Clamp(value, 0f, 1f) * Math.Max(0f, span);
        var shift = desiredMin - RectTransform.Component(contentMin, axis);
        var pos = content!.anchoredPosition;
        RectTransform.SetComponent(ref pos, axis, RectTransform.Component(pos, axis) + shift);
        content.anchoredPosition = pos;
        velocity = Vector2.Zero;
        RaiseIfMoved();
    }

    private void RaiseIfMoved()
    {
        if (onValueChanged.ListenerCount == 0)
        {
            return;
        }

        var n = normalizedPosition;
        if (n != lastNormalized)
        {
            lastNormalized = n;
            onValueChanged.Invoke(n);
        }
    }
}
