using System.Numerics;

namespace Shardfall.Engine;

/// <summary>
/// A list of listeners raised by a widget (a button's click, a slider's change). Listeners run in the
/// order they were added; one that throws is logged and the rest still run. Adding or removing
/// listeners while the event is being raised takes effect from the next raise. Raising allocates nothing.
/// </summary>
public sealed class UiEvent
{
    private Action[] listeners = Array.Empty<Action>();
    private int count;
    private int raising;
    private bool copyOnWrite;

    public int ListenerCount => count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        PrepareWrite();
        if (count == listeners.Length)
        {
            Array.Resize(ref listeners, Math.Max(4, count * 2));
        }

        listeners[count++] = listener;
    }

    /// <summary>Removes the last-added registration equal to <paramref name="listener"/>; no-op when absent.</summary>
    public void RemoveListener(Action listener)
    {
        for (var i = count - 1; i >= 0; i--)
        {
            if (listeners[i].Equals(listener))
            {
                PrepareWrite();
                Array.Copy(listeners, i + 1, listeners, i, count - i - 1);
                listeners[--count] = null!;
                return;
            }
        }
    }

    public void RemoveAllListeners()
    {
        if (raising > 0)
        {
            listeners = Array.Empty<Action>();
            copyOnWrite = false;
        }
        else
        {
            Array.Clear(listeners, 0, count);
        }

        count = 0;
    }

    public void Invoke()
    {
        var snapshot = listeners;
        var n = count;
        raising++;
        copyOnWrite = true;
        try
        {
            for (var i = 0; i < n; i++)
            {
                try
                {
                    snapshot[i]();
                }
                catch (Exception e)
                {
                    UiEventLog.Report(e);
                }
            }
        }
        finally
        {
            if (--raising == 0)
            {
                copyOnWrite = false;
            }
        }
    }

    private void PrepareWrite()
    {
        if (copyOnWrite)
        {
            listeners = (Action[])listeners.Clone();
            copyOnWrite = false;
        }
    }
}

/// <summary>A <see cref="UiEvent"/> whose listeners receive a value (a slider's value, a toggle's state).</summary>
public sealed class UiEvent<T>
{
    private Action<T>[] listeners = Array.Empty<Action<T>>();
    private int count;
    private int raising;
    private bool copyOnWrite;

    public int ListenerCount => count;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        PrepareWrite();
        if (count == listeners.Length)
        {
            Array.Resize(ref listeners, Math.Max(4, count * 2));
        }

        listeners[count++] = listener;
    }

    public void RemoveListener(Action<T> listener)
    {
        for (var i = count - 1; i >= 0; i--)
        {
            if (listeners[i].Equals(listener))
            {
                PrepareWrite();
                Array.Copy(listeners, i + 1, listeners, i, count - i - 1);
                listeners[--count] = null!;
                return;
            }
        }
    }

    public void RemoveAllListeners()
    {
        if (raising > 0)
        {
            listeners = Array.Empty<Action<T>>();
            copyOnWrite = false;
        }
        else
        {
            Array.Clear(listeners, 0, count);
        }

        count = 0;
    }

    public void Invoke(T value)
    {
        var snapshot = listeners;
        var n = count;
        raising++;
        copyOnWrite = true;
        try
        {
            for (var i = 0; i < n; i++)
            {
                try
                {
                    snapshot[i](value);
                }
                catch (Exception e)
                {
                    UiEventLog.Report(e);
                }
            }
        }
        finally
        {
            if (--raising == 0)
            {
                copyOnWrite = false;
            }
        }
    }

    private void PrepareWrite()
    {
        if (copyOnWrite)
        {
            listeners = (Action<T>[])listeners.Clone();
            copyOnWrite = false;
        }
    }
}

internal static class UiEventLog
{
    public static void Report(Exception e)
    {
        var runtime = Runtime.CurrentOrNull;
        if (runtime == null)
        {
            throw new InvalidOperationException("A UI listener failed with no runtime to report to.", e);
        }

        runtime.Log.Exception(e, "UI listener");
    }
}

public enum PointerButton
{
    Left,
    Right,
    Middle,
}

public enum MoveDirection
{
    None,
    Left,
    Up,
    Right,
    Down,
}

/// <summary>The topmost UI target under a pointer. <see cref="IsValid"/> is false when nothing was hit.</summary>
public struct RaycastResult
{
    /// <summary>The object of the graphic that was hit.</summary>
    public SceneObject? sceneObject;
    public Graphic? graphic;
    public Canvas? canvas;

    /// <summary>Screen pixels, y down.</summary>
    public Vector2 screenPosition;

    /// <summary>Position in the drawing order of this frame; higher is nearer the viewer.</summary>
    public int depth;

    public readonly bool IsValid => sceneObject != null;

    public void Clear() => this = default;
}

/// <summary>Data of a selection event (select, deselect, submit, cancel).</summary>
public class BaseEventData
{
    internal BaseEventData(UiSystem system)
    {
        System = system;
    }

    public UiSystem System { get; }

    /// <summary>Set by a handler to tell later code that the event was consumed.</summary>
    public bool used;

    public SceneObject? SelectedObject => System.SelectedObject;

    public void Use() => used = true;
}

/// <summary>A navigation step: the direction and the raw axis values behind it.</summary>
public sealed class AxisEventData : BaseEventData
{
    internal AxisEventData(UiSystem system)
        : base(system)
    {
    }

    public MoveDirection moveDir;
    public Vector2 moveVector;
}

/// <summary>
/// One pointer (the mouse, or a finger) as the event system sees it. The system keeps one instance per
/// pointer and refills it every frame, so handlers must copy what they want to keep.
/// Positions are screen pixels with y down, like <see cref="Input.MousePosition"/>.
/// </summary>
public sealed class PointerEventData : BaseEventData
{
    internal PointerEventData(UiSystem system, int pointerId)
        : base(system)
    {
        this.pointerId = pointerId;
    }

    /// <summary>-1 for the mouse, the finger id for touches.</summary>
    public int pointerId;
    public PointerButton button;
    public Vector2 position;

    /// <summary>Movement since the previous frame.</summary>
    public Vector2 delta;
    public Vector2 pressPosition;

    /// <summary>Wheel movement this frame (y positive = away from the user).</summary>
    public Vector2 scrollDelta;

    /// <summary>The object under the pointer that receives enter and exit.</summary>
    public SceneObject? pointerEnter;

    /// <summary>The object that took the press (its down handler, or its click handler when it has no down handler).</summary>
    public SceneObject? pointerPress;

    /// <summary>The object that was hit when the pointer went down, whether or not it handled the press.</summary>
    public SceneObject? rawPointerPress;

    /// <summary>The object that receives drag events for the current press.</summary>
    public SceneObject? pointerDrag;
    public bool dragging;

    /// <summary>True until the pointer moves beyond the drag threshold while pressed.</summary>
    public bool eligibleForClick;
    public bool isPressed;
    public RaycastResult pointerCurrentRaycast;
    public RaycastResult pointerPressRaycast;

    /// <summary>Objects the pointer is inside of, innermost first.</summary>
    public readonly List<SceneObject> hovered = new();

    public bool IsPointerMoving => delta.LengthSquared() > 0f;

    internal bool seenThisFrame;
    internal bool active;
}

public interface IEventSystemHandler
{
}

public interface IPointerEnterHandler : IEventSystemHandler
{
    void OnPointerEnter(PointerEventData eventData);
}

public interface IPointerExitHandler : IEventSystemHandler
{
    void OnPointerExit(PointerEventData eventData);
}

public interface IPointerDownHandler : IEventSystemHandler
{
    void OnPointerDown(PointerEventData eventData);
}

public interface IPointerUpHandler : IEventSystemHandler
{
    void OnPointerUp(PointerEventData eventData);
}

public interface IPointerClickHandler : IEventSystemHandler
{
    void OnPointerClick(PointerEventData eventData);
}

public interface IBeginDragHandler : IEventSystemHandler
{
    void OnBeginDrag(PointerEventData eventData);
}

public interface IDragHandler : IEventSystemHandler
{
    void OnDrag(PointerEventData eventData);
}

public interface IEndDragHandler : IEventSystemHandler
{
    void OnEndDrag(PointerEventData eventData);
}

public interface IScrollHandler : IEventSystemHandler
{
    void OnScroll(PointerEventData eventData);
}

public interface ISelectHandler : IEventSystemHandler
{
    void OnSelect(BaseEventData eventData);
}

public interface IDeselectHandler : IEventSystemHandler
{
    void OnDeselect(BaseEventData eventData);
}

public interface IMoveHandler : IEventSystemHandler
{
    void OnMove(AxisEventData eventData);
}

public interface ISubmitHandler : IEventSystemHandler
{
    void OnSubmit(BaseEventData eventData);
}

public interface ICancelHandler : IEventSystemHandler
{
    void OnCancel(BaseEventData eventData);
}
