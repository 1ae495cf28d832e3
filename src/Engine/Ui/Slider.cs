using System.Numerics;

namespace Shardfall.Engine;

public enum SliderDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> shown by a fill rectangle and a
/// handle. The value is always clamped (and rounded with <see cref="wholeNumbers"/>); every change raises
/// <see cref="onValueChanged"/> once. Pressing and dragging sets the value from the pointer along the
/// slider's axis (grabbing the handle keeps the point where it was grabbed); while selected, the keys or
/// stick along the axis step the value (by 1 with whole numbers, else by a tenth of the range) instead of
/// moving the selection.
/// <para>
/// The fill and handle are placed by anchors: the fill spans from the start of its parent to the value,
/// the handle's anchors sit at the value, so their parents' rectangles are the track.
/// </para>
/// </summary>
public class Slider : Selectable, IDragHandler, IBeginDragHandler
{
    public RectTransform? fillRect;
    public RectTransform? handleRect;

    [Authored] private SliderDirection directionValue = SliderDirection.LeftToRight;
    [Authored] private float minValueField;
    [Authored] private float maxValueField = 1f;
    [Authored] private bool wholeNumbersValue;
    [Authored] private float valueField;

    [NotAuthored] public readonly UiEvent<float> onValueChanged = new();

    private Vector2 grabOffset;

    public SliderDirection direction
    {
        get => directionValue;
        set
        {
            directionValue = value;
            UpdateVisuals();
        }
    }

    public float minValue
    {
        get => minValueField;
        set
        {
            minValueField = value;
            Set(valueField, true);
            UpdateVisuals();
        }
    }

    public float maxValue
    {
        get => maxValueField;
        set
        {
            maxValueField = value;
            Set(valueField, true);
            UpdateVisuals();
        }
    }

    public bool wholeNumbers
    {
        get => wholeNumbersValue;
        set
        {
            wholeNumbersValue = value;
            Set(valueField, true);
            UpdateVisuals();
        }
    }

    public float value
    {
        get => valueField;
        set => Set(value, true);
    }

    /// <summary>The value as a fraction of the range, 0..1 (0 when the range is empty).</summary>
    public float normalizedValue
    {
        get
        {
            var range = maxValueField - minValueField;
            return MathF.Abs(range) < 1e-12f ? 0f : Math.Clamp((value - minValueField) / range, 0f, 1f);
        }
        set => this.value = minValueField + (maxValueField - minValueField) * Math.Clamp(value, 0f, 1f);
    }

    private protected override void OnUiPass() => UpdateVisuals();

    private RectAxis Axis => directionValue is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? RectAxis.Horizontal : RectAxis.Vertical;

    private bool Reversed => directionValue is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    /// <summary>Sets the value without raising <see cref="onValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float newValue) => Set(newValue, false);

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.button != PointerButton.Left || !IsInteractable())
        {
            return;
        }

        grabOffset = Vector2.Zero;
        if (handleRect != null && handleRect.IsAlive && handleRect.SceneObject.ActiveInHierarchy &&
            handleRect.ContainsScreenPoint(eventData.position) && handleRect.ScreenToLocal(eventData.position, out var local))
        {
            // Keep the grab point: the handle does not jump to centre itself under the pointer.
            var r = handleRect.Rect;
            grabOffset = local - new Vector2(r.x + r.width * 0.5f, r.y + r.height * 0.5f);
        }
        else
        {
            DragTo(eventData.position);
        }
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (eventData.button == PointerButton.Left && IsInteractable())
        {
            DragTo(eventData.position);
        }
    }

    public override void OnMove(AxisEventData eventData)
    {
        if (!IsInteractable())
        {
            base.OnMove(eventData);
            return;
        }

        var horizontal = Axis == RectAxis.Horizontal;
        var step = wholeNumbersValue ? 1f : (maxValueField - minValueField) * 0.1f;
        var sign = 0f;
        switch (eventData.moveDir)
        {
            case MoveDirection.Left when horizontal:
                sign = -1f;
                break;
            case MoveDirection.Right when horizontal:
                sign = 1f;
                break;
            case MoveDirection.Down when !horizontal:
                sign = -1f;
                break;
            case MoveDirection.Up when !horizontal:
                sign = 1f;
                break;
        }

        if (sign == 0f)
        {
            base.OnMove(eventData);
            return;
        }

        if (Reversed)
        {
            sign = -sign;
        }

        eventData.Use();
        value = value + sign * step;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Set(valueField, false);
        UpdateVisuals();
    }

    protected override void OnValidate()
    {
        base.OnValidate();
        valueField = Clamp(valueField);
    }

    private float Clamp(float v)
    {
        if (float.IsNaN(v))
        {
            v = minValueField;
        }

        var lo = MathF.Min(minValueField, maxValueField);
        var hi = MathF.Max(minValueField, maxValueField);
        v = Math.Clamp(v, lo, hi);
        return wholeNumbersValue ? MathF.Round(v) : v;
    }

    private void Set(float newValue, bool notify)
    {
        var v = Clamp(newValue);
        if (v == valueField)
        {
            return;
        }

        valueField = v;
        UpdateVisuals();
        if (notify)
        {
            onValueChanged.Invoke(v);
        }
    }

    private void DragTo(Vector2 screen)
    {
        var track = TrackRect();
        if (track == null || !track.ScreenToLocal(screen, out var local))
        {
            return;
        }

        local -= grabOffset;
        var r = track.Rect;
        var i = (int)Axis;
        var size = RectTransform.Component(new Vector2(r.width, r.height), i);
        if (size <= 0f)
        {
            return;
        }

        var t = (RectTransform.Component(local, i) - RectTransform.Component(new Vector2(r.x, r.y), i)) / size;
        t = Math.Clamp(t, 0f, 1f);
        normalizedValue = Reversed ? 1f - t : t;
    }

    /// <summary>The rectangle the pointer is measured against: the handle's parent, else the fill's, else the slider.</summary>
    private RectTransform? TrackRect()
    {
        if (handleRect != null && handleRect.IsAlive && handleRect.ParentRect is { } hp)
        {
            return hp;
        }

        if (fillRect != null && fillRect.IsAlive && fillRect.ParentRect is { } fp)
        {
            return fp;
        }

        return RectTransform;
    }

    private void UpdateVisuals()
    {
        var t = normalizedValue;
        var i = (int)Axis;
        if (fillRect != null && fillRect.IsAlive)
        {
            var min = fillRect.anchorMin;
            var max = fillRect.anchorMax;
            RectTransform.SetComponent(ref min, i, Reversed ? 1f - t : 0f);
            RectTransform.SetComponent(ref max, i, Reversed ? 1f : t);
            fillRect.anchorMin = min;
            fillRect.anchorMax = max;
        }

        if (handleRect != null && handleRect.IsAlive)
        {
            var min = handleRect.anchorMin;
            var max = handleRect.anchorMax;
            var at = Reversed ? 1f - t : t;
            RectTransform.SetComponent(ref min, i, at);
            RectTransform.SetComponent(ref max, i, at);
            handleRect.anchorMin = min;
            handleRect.anchorMax = max;
        }
    }
}
