namespace Shardfall.Engine;

/// <summary>
/// A push button: <see cref="onClick"/> runs on a left click (press and release on the button without
/// dragging past the threshold) and on "Submit" while the button is selected, when it is interactable.
/// Listeners are run-time wiring and are not copied to clones.
/// </summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    [NotAuthored] public readonly UiEvent onClick = new();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button == PointerButton.Left)
        {
            Press();
        }
    }

    public virtual void OnSubmit(BaseEventData eventData)
    {
        if (!IsInteractable())
        {
            return;
        }

        FlashPressed();
        Press();
    }

    /// <summary>Runs the click listeners as a click would (nothing when not interactable).</summary>
    public void Press()
    {
        if (IsInteractable())
        {
            onClick.Invoke();
        }
    }
}

/// <summary>
/// An on/off switch. A click or "Submit" flips <see cref="isOn"/>; <see cref="graphic"/> (the checkmark)
/// is shown only while on. In a <see cref="group"/>, turning one toggle on turns the others off, and the
/// last one on cannot be switched off unless the group allows it.
/// </summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    /// <summary>The checkmark.</summary>
    public Graphic? graphic;

    [Authored] private ToggleGroup? groupValue;
    [Authored] private bool isOnValue = true;

    [NotAuthored] public readonly UiEvent<bool> onValueChanged = new();

    public bool isOn
    {
        get => isOnValue;
        set => Set(value, true);
    }

    /// <summary>The group this toggle belongs to; joining it while on turns the group's other toggles off.</summary>
    public ToggleGroup? group
    {
        get => groupValue;
        set
        {
            if (groupValue == value)
            {
                return;
            }

            if (IsActiveAndEnabled)
            {
                groupValue?.Unregister(this);
            }

            groupValue = value;
            if (IsActiveAndEnabled && value != null)
            {
                value.Register(this);
                if (isOnValue)
                {
                    value.NotifyOn(this, true);
                }
            }
        }
    }

    /// <summary>Sets the state without raising <see cref="onValueChanged"/>.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button == PointerButton.Left)
        {
            Flip();
        }
    }

    public virtual void OnSubmit(BaseEventData eventData)
    {
        if (IsInteractable())
        {
            FlashPressed();
            Flip();
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        groupValue?.Register(this);
        if (groupValue != null && isOnValue)
        {
            groupValue.NotifyOn(this, false);
        }

        ShowCheckmark();
    }

    protected override void OnDisable()
    {
        groupValue?.Unregister(this);
        base.OnDisable();
    }

    private void Flip()
    {
        if (IsInteractable())
        {
            isOn = !isOnValue;
        }
    }

    private void Set(bool value, bool notify)
    {
        if (isOnValue == value)
        {
            return;
        }

        if (!value && groupValue != null && !groupValue.allowSwitchOff && groupValue.IsOnlyOneOn(this) && IsActiveAndEnabled)
        {
            return;
        }

        isOnValue = value;
        if (value && groupValue != null && IsActiveAndEnabled)
        {
            groupValue.NotifyOn(this, notify);
        }

        ShowCheckmark();
        if (notify)
        {
            onValueChanged.Invoke(value);
        }
    }

    private protected override void OnUiPass() => ShowCheckmark();

    private void ShowCheckmark()
    {
        if (graphic != null && graphic.IsAlive)
        {
            graphic.visibility = isOnValue ? 1f : 0f;
        }
    }
}

/// <summary>Makes its toggles mutually exclusive: at most one is on (exactly one unless <see cref="allowSwitchOff"/>).</summary>
public sealed class ToggleGroup : UiBehaviour
{
    public bool allowSwitchOff;

    private readonly List<Toggle> toggles = new();

    public IReadOnlyList<Toggle> Toggles => toggles;

    /// <summary>The first toggle of the group that is on, or null.</summary>
    public Toggle? ActiveToggle
    {
        get
        {
            foreach (var t in toggles)
            {
                if (t.isOn)
                {
                    return t;
                }
            }

            return null;
        }
    }

    public void SetAllTogglesOff(bool notify = true)
    {
        var keep = allowSwitchOff;
        allowSwitchOff = true;
        try
        {
            for (var i = 0; i < toggles.Count; i++)
            {
                if (notify)
                {
                    toggles[i].isOn = false;
                }
                else
                {
                    toggles[i].SetIsOnWithoutNotify(false);
                }
            }
        }
        finally
        {
            allowSwitchOff = keep;
        }
    }

    internal void Register(Toggle t)
    {
        if (!toggles.Contains(t))
        {
            toggles.Add(t);
        }
    }

    internal void Unregister(Toggle t) => toggles.Remove(t);

    internal bool IsOnlyOneOn(Toggle t)
    {
        for (var i = 0; i < toggles.Count; i++)
        {
            if (toggles[i] != t && toggles[i].isOn)
            {
                return false;
            }
        }

        return true;
    }

    internal void NotifyOn(Toggle on, bool notify)
    {
        var keep = allowSwitchOff;
        allowSwitchOff = true;
        try
        {
            for (var i = 0; i < toggles.Count; i++)
            {
                var t = toggles[i];
                if (t == on || !t.isOn)
                {
                    continue;
                }

                if (notify)
                {
                    t.isOn = false;
                }
                else
                {
                    t.SetIsOnWithoutNotify(false);
                }
            }
        }
        finally
        {
            allowSwitchOff = keep;
        }
    }
}
