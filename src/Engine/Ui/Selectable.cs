using System.Numerics;

namespace Shardfall.Engine;

public enum SelectionTransition
{
    None,
    ColorTint,
}

/// <summary>The tints a selectable puts on its target graphic, by state.</summary>
public struct ColorBlock
{
    public Color normalColor;
    public Color highlightedColor;
    public Color pressedColor;
    public Color selectedColor;
    public Color disabledColor;

    /// <summary>Multiplies the state colour (brightens above 1).</summary>
    public float colorMultiplier;

    /// <summary>Seconds of unscaled time a change of tint takes.</summary>
    public float fadeDuration;

    public static ColorBlock Default => new()
    {
        normalColor = new Color(1f, 1f, 1f, 1f),
        highlightedColor = new Color(0.96f, 0.96f, 0.96f, 1f),
        pressedColor = new Color(0.78f, 0.78f, 0.78f, 1f),
        selectedColor = new Color(0.96f, 0.96f, 0.96f, 1f),
        disabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        colorMultiplier = 1f,
        fadeDuration = 0.1f,
    };
}

public enum NavigationMode
{
    /// <summary>Not reachable by keys or gamepad, and not selected by a click.</summary>
    None,

    /// <summary>Moves to the nearest selectable in the pressed direction.</summary>
    Automatic,

    /// <summary>Only left and right move away from it.</summary>
    Horizontal,

    /// <summary>Only up and down move away from it.</summary>
    Vertical,

    /// <summary>Moves to <see cref="Navigation.selectOnUp"/> and the other explicit targets.</summary>
    Explicit,
}

public struct Navigation
{
    public NavigationMode mode;
    public Selectable? selectOnUp;
    public Selectable? selectOnDown;
    public Selectable? selectOnLeft;
    public Selectable? selectOnRight;

    public static Navigation Default => new() { mode = NavigationMode.Automatic };
}

public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Selected,
    Disabled,
}

/// <summary>
/// Base of the interactive widgets (button, toggle, slider). It tracks hover, press and selection,
/// tints its <see cref="targetGraphic"/> by state, and takes part in key and gamepad navigation.
/// A selectable is interactable when <see cref="interactable"/> is set and every canvas group above it
/// allows interaction. A selected or hovered widget shows the highlighted tint; pressed wins over both;
/// disabled wins over everything.
/// </summary>
public abstract class Selectable : UiBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler,
    IPointerExitHandler, ISelectHandler, IDeselectHandler, IMoveHandler
{
    public SelectionTransition transition = SelectionTransition.ColorTint;

    /// <summary>The graphic that shows the state tints; the graphic on this object when unset.</summary>
    public Graphic? targetGraphic;
    public ColorBlock colors = ColorBlock.Default;
    public Navigation navigation = Navigation.Default;

    [Authored] private bool interactableValue = true;

    private bool pointerInside;
    private bool pointerDown;
    private bool selected;
    private bool groupsAllow = true;
    private float pressedFlashUntil = float.NegativeInfinity;
    private SelectionState shownState = (SelectionState)(-1);
    private Color shownTint;
    private Graphic? shownTarget;

    public bool interactable
    {
        get => interactableValue;
        set
        {
            if (interactableValue == value)
            {
                return;
            }

            interactableValue = value;
            if (!value && selected && Runtime.Ui.SelectedObject == SceneObject)
            {
                Runtime.Ui.SetSelected(null);
            }

            RefreshState(false);
        }
    }

    public bool IsPointerInside => pointerInside;

    public bool IsPointerDown => pointerDown;

    public bool IsSelected => selected;

    /// <summary>The state shown now.</summary>
    public SelectionState CurrentState
    {
        get
        {
            if (!IsInteractable())
            {
                return SelectionState.Disabled;
            }

            if (pointerDown || Runtime.Time.UnscaledTime < pressedFlashUntil)
            {
                return SelectionState.Pressed;
            }

            if (selected)
            {
                return SelectionState.Selected;
            }

            return pointerInside ? SelectionState.Highlighted : SelectionState.Normal;
        }
    }

    /// <summary>True when this widget and every canvas group above it allow interaction.</summary>
    public bool IsInteractable() => interactableValue && IsActiveAndEnabled && GroupsAllowInteraction();

    /// <summary>Makes this widget the selected object of the event system.</summary>
    public void Select() => Runtime.Ui.SetSelected(SceneObject);

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != PointerButton.Left)
        {
            return;
        }

        if (IsInteractable() && navigation.mode != NavigationMode.None)
        {
            Runtime.Ui.SetSelected(SceneObject, eventData);
        }

        pointerDown = true;
        RefreshState(false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.button != PointerButton.Left)
        {
            return;
        }

        pointerDown = false;
        RefreshState(false);
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        pointerInside = true;
        RefreshState(false);
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        pointerInside = false;
        RefreshState(false);
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        selected = true;
        RefreshState(false);
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        selected = false;
        RefreshState(false);
    }

    /// <summary>Moves the selection to the neighbour in the event's direction, if there is one.</summary>
    public virtual void OnMove(AxisEventData eventData)
    {
        var next = FindSelectable(eventData.moveDir);
        if (next != null)
        {
            eventData.Use();
            Runtime.Ui.SetSelected(next.SceneObject, eventData);
        }
    }

    /// <summary>The selectable that navigation in <paramref name="direction"/> reaches from here, or null.</summary>
    public Selectable? FindSelectable(MoveDirection direction)
    {
        switch (navigation.mode)
        {
            case NavigationMode.None:
                return null;
            case NavigationMode.Explicit:
                var target = direction switch
                {
                    MoveDirection.Up => navigation.selectOnUp,
                    MoveDirection.Down => navigation.selectOnDown,
                    MoveDirection.Left => navigation.selectOnLeft,
                    MoveDirection.Right => navigation.selectOnRight,
                    _ => null,
                };
                return target != null && target.IsAlive && target.IsInteractable() ? target : null;
            case NavigationMode.Horizontal when direction is MoveDirection.Up or MoveDirection.Down:
            case NavigationMode.Vertical when direction is MoveDirection.Left or MoveDirection.Right:
                return null;
        }

        // Screen space, y down.
        var dir = direction switch
        {
            MoveDirection.Up => new Vector2(0f, -1f),
            MoveDirection.Down => new Vector2(0f, 1f),
            MoveDirection.Left => new Vector2(-1f, 0f),
            MoveDirection.Right => new Vector2(1f, 0f),
            _ => Vector2.Zero,
        };
        if (dir == Vector2.Zero)
        {
            return null;
        }

        var own = RectTransform.ScreenRect;
        var origin = new Vector2(own.x + own.width * 0.5f, own.y + own.height * 0.5f) +
                     dir * new Vector2(own.width * 0.5f, own.height * 0.5f);
        Selectable? best = null;
        var bestScore = float.NegativeInfinity;
        var all = Runtime.Ui.Selectables;
        for (var i = 0; i < all.Count; i++)
        {
            var s = all[i];
            if (s == this || s.navigation.mode == NavigationMode.None || !s.IsInteractable())
            {
                continue;
            }

            var r = s.RectTransform.ScreenRect;
            var to = new Vector2(r.x + r.width * 0.5f, r.y + r.height * 0.5f) - origin;
            var along = Vector2.Dot(dir, to);

            // Candidates whose centre lies on or behind the edge we leave by are not in that direction.
            if (along <= 0f)
            {
                continue;
            }

            // Nearer and better aligned wins: the score falls with distance and with the offset across the
            // axis. That offset is measured to the candidate's nearest side, not its centre, so a wide
            // neighbour straight ahead is not passed over for a farther one whose centre lines up better.
            var across = dir.X != 0f ? OffsetFromSpan(origin.Y, r.y, r.y + r.height) : OffsetFromSpan(origin.X, r.x, r.x + r.width);
            var score = along / (along * along + across * across);
            if (score > bestScore)
            {
                bestScore = score;
                best = s;
            }
        }

        return best;
    }

    private static float OffsetFromSpan(float value, float min, float max) =>
        value < min ? min - value : value > max ? value - max : 0f;

    protected override void OnEnable()
    {
        base.OnEnable();
        Runtime.Ui.AddSelectable(this);
        groupsAllow = GroupsAllowInteraction();
        selected = Runtime.Ui.SelectedObject == SceneObject;
        RefreshState(true);
    }

    protected override void OnDisable()
    {
        Runtime.Ui.RemoveSelectable(this);
        pointerInside = false;
        pointerDown = false;
        if (selected && Runtime.Ui.SelectedObject == SceneObject)
        {
            Runtime.Ui.SetSelected(null);
        }

        selected = false;
        shownState = (SelectionState)(-1);
        if (shownTarget != null && shownTarget.IsAlive)
        {
            shownTarget.CrossFadeTint(Color.White, 0f);
        }

        shownTarget = null;
        base.OnDisable();
    }

    /// <summary>Shows the pressed tint for one fade duration (a submit from keys or gamepad).</summary>
    protected void FlashPressed()
    {
        pressedFlashUntil = Runtime.Time.UnscaledTime + Math.Max(colors.fadeDuration, 0.1f);
        RefreshState(false);
    }

    /// <summary>Re-applies the tint for the current state when the state, the colours or the target changed.</summary>
    internal void RefreshState(bool instant)
    {
        var state = CurrentState;
        var target = transition == SelectionTransition.ColorTint ? ResolveTarget() : null;
        var c = state switch
        {
            SelectionState.Highlighted => colors.highlightedColor,
            SelectionState.Pressed => colors.pressedColor,
            SelectionState.Selected => colors.selectedColor,
            SelectionState.Disabled => colors.disabledColor,
            _ => colors.normalColor,
        };
        var m = colors.colorMultiplier;
        var tint = new Color(Math.Min(1f, c.r * m), Math.Min(1f, c.g * m), Math.Min(1f, c.b * m), Math.Min(1f, c.a * m));
        if (state == shownState && tint == shownTint && target == shownTarget)
        {
            return;
        }

        if (shownTarget != null && shownTarget != target && shownTarget.IsAlive)
        {
            shownTarget.CrossFadeTint(Color.White, 0f);
        }

        shownState = state;
        shownTint = tint;
        shownTarget = target;
        target?.CrossFadeTint(tint, instant ? 0f : colors.fadeDuration);
    }

    /// <summary>Called by the per-frame pass with whether the canvas groups above allow interaction.</summary>
    internal void UpdateGroupPermission(bool allow)
    {
        if (allow != groupsAllow)
        {
            groupsAllow = allow;
            if (!allow && selected && Runtime.Ui.SelectedObject == SceneObject)
            {
                Runtime.Ui.SetSelected(null);
            }
        }

        // Also catches the end of a pressed flash and changes of colours or target graphic.
        RefreshState(false);
        OnUiPass();
    }

    /// <summary>Runs once per frame at the event step, after layout; widgets keep their visuals in line here.</summary>
    private protected virtual void OnUiPass()
    {
    }

    private Graphic? ResolveTarget()
    {
        if (targetGraphic != null && targetGraphic.IsAlive)
        {
            return targetGraphic;
        }

        return SceneObject.GetComponent<Graphic>();
    }

    private bool GroupsAllowInteraction()
    {
        for (var rt = RectTransform; rt != null; rt = rt.ResolveParent())
        {
            var g = rt.group;
            if (g != null)
            {
                if (!g.interactable)
                {
                    return false;
                }

                if (g.ignoreParentGroups)
                {
                    return true;
                }
            }
        }

        return true;
    }
}
