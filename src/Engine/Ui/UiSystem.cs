using System.Numerics;

namespace Shardfall.Engine;

/// <summary>
/// The UI event system, one per runtime. At step 2 of every frame it brings the layout of every canvas
/// up to date, lists the raycast targets in drawing order, then feeds the pointers (the mouse, and real
/// touches) and the navigation keys to the UI components.
/// <para>
/// Ray-casting finds the topmost target under a point: later canvas layers over earlier ones, within a
/// layer later siblings over earlier ones and children over their parents; inactive objects, disabled
/// graphics, graphics that are not raycast targets and subtrees whose canvas group does not block raycasts
/// are skipped; masks cut off what they clip.
/// </para>
/// <para>
/// Events go to the nearest object, from the hit object up through its ancestors, that has an enabled
/// component handling them (enter and exit go to every object of the hovered chain instead). A click is a
/// press and release on the same handler without moving past <see cref="DragThreshold"/>; past it, the
/// nearest drag handler begins a drag, and a press handler that is not the drag handler gets its release
/// at once. Handlers that throw are logged and the dispatch goes on.
/// </para>
/// <para>
/// Selection moves with the "Horizontal" and "Vertical" axes (raw, half-way or more) to the nearest
/// selectable in that direction, repeating after <see cref="RepeatDelay"/> while held; "Submit" and
/// "Cancel" go to the selected object. Navigation runs on unscaled time, so menus work in a paused game.
/// </para>
/// </summary>
public sealed class UiSystem
{
    private static readonly Action<IPointerEnterHandler, PointerEventData> EnterFn = static (h, d) => h.OnPointerEnter(d);
    private static readonly Action<IPointerExitHandler, PointerEventData> ExitFn = static (h, d) => h.OnPointerExit(d);
    private static readonly Action<IPointerDownHandler, PointerEventData> DownFn = static (h, d) => h.OnPointerDown(d);
    private static readonly Action<IPointerUpHandler, PointerEventData> UpFn = static (h, d) => h.OnPointerUp(d);
    private static readonly Action<IPointerClickHandler, PointerEventData> ClickFn = static (h, d) => h.OnPointerClick(d);
    private static readonly Action<IBeginDragHandler, PointerEventData> BeginDragFn = static (h, d) => h.OnBeginDrag(d);
    private static readonly Action<IDragHandler, PointerEventData> DragFn = static (h, d) => h.OnDrag(d);
    private static readonly Action<IEndDragHandler, PointerEventData> EndDragFn = static (h, d) => h.OnEndDrag(d);
    private static readonly Action<IScrollHandler, PointerEventData> ScrollFn = static (h, d) => h.OnScroll(d);
    private static readonly Action<ISelectHandler, BaseEventData> SelectFn = static (h, d) => h.OnSelect(d);
    private static readonly Action<IDeselectHandler, BaseEventData> DeselectFn = static (h, d) => h.OnDeselect(d);
    private static readonly Action<IMoveHandler, AxisEventData> MoveFn = static (h, d) => h.OnMove(d);
    private static readonly Action<ISubmitHandler, BaseEventData> SubmitFn = static (h, d) => h.OnSubmit(d);
    private static readonly Action<ICancelHandler, BaseEventData> CancelFn = static (h, d) => h.OnCancel(d);

    private readonly Runtime runtime;
    private readonly List<Canvas> canvases = new();
    private readonly List<Canvas> layers = new();
    private readonly List<Selectable> selectables = new();
    private readonly List<Target> targets = new();
    private readonly PointerEventData mouse;
    private readonly PointerEventData[] touches = new PointerEventData[16];
    private readonly List<SceneObject> hoverScratch = new();
    private readonly BaseEventData baseData;
    private readonly AxisEventData axisData;
    private readonly UiDrawContext drawContext = new();
    private readonly HashSet<Graphic> failedGraphics = new(ReferenceEqualityComparer.Instance);
    private SceneObject? selected;
    private bool selecting;
    private int canvasSequence;
    private MoveDirection navDirection;
    private float navNextTime;
    private bool mouseHeldLastFrame;

    internal UiSystem(Runtime runtime)
    {
        this.runtime = runtime;
        mouse = new PointerEventData(this, -1);
        baseData = new BaseEventData(this);
        axisData = new AxisEventData(this);
        for (var i = 0; i < touches.Length; i++)
        {
            touches[i] = new PointerEventData(this, 0);
        }
    }

    /// <summary>When false, the pointers and keys are not fed to the UI (layout still runs).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Screen pixels a pressed pointer must move before it drags (and can no longer click).</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>Seconds a navigation direction is held before it repeats.</summary>
    public float RepeatDelay { get; set; } = 0.5f;

    /// <summary>Navigation steps per second while a direction stays held after the delay.</summary>
    public float RepeatRate { get; set; } = 10f;

    /// <summary>Selected when a navigation key is pressed while nothing (valid) is selected.</summary>
    public SceneObject? FirstSelected { get; set; }

    /// <summary>The selected object, or null (also when it was destroyed or deactivated).</summary>
    public SceneObject? SelectedObject => selected != null && selected.IsAlive && selected.ActiveInHierarchy ? selected : null;

    /// <summary>Enabled canvases, in the order they were enabled.</summary>
    public IReadOnlyList<Canvas> Canvases => canvases;

    /// <summary>Enabled selectables (buttons, toggles, sliders...), in the order they were enabled.</summary>
    public IReadOnlyList<Selectable> Selectables => selectables;

    /// <summary>The mouse pointer's event data as of the last event step.</summary>
    public PointerEventData MousePointer => mouse;

    /// <summary>Number of raycast targets found by the last event step.</summary>
    public int RaycastTargetCount => targets.Count;

    /// <summary>Makes <paramref name="obj"/> the selected object (null clears), with deselect and select events.</summary>
    public void SetSelected(SceneObject? obj) => SetSelected(obj, baseData);

    internal void SetSelected(SceneObject? obj, BaseEventData data)
    {
        if (selecting)
        {
            runtime.Log.Warning($"UI: selecting '{obj?.Name}' while a selection change is running; ignored.");
            return;
        }

        if (obj == selected)
        {
            return;
        }

        selecting = true;
        try
        {
            var old = selected;
            selected = obj;
            if (old != null)
            {
                Execute(old, data, DeselectFn);
            }

            if (obj != null)
            {
                Execute(obj, data, SelectFn);
            }
        }
        finally
        {
            selecting = false;
        }
    }

    /// <summary>True when the mouse, or any finger, was over a UI raycast target at this frame's event step.</summary>
    public bool IsPointerOverUi()
    {
        if (mouse.active && mouse.pointerCurrentRaycast.IsValid)
        {
            return true;
        }

        foreach (var t in touches)
        {
            if (t.active && t.pointerCurrentRaycast.IsValid)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>True when the pointer with this id (-1 the mouse, else a finger id) was over a UI raycast target.</summary>
    public bool IsPointerOverUi(int pointerId)
    {
        if (pointerId == -1)
        {
            return mouse.active && mouse.pointerCurrentRaycast.IsValid;
        }

        foreach (var t in touches)
        {
            if (t.active && t.pointerId == pointerId)
            {
                return t.pointerCurrentRaycast.IsValid;
            }
        }

        return false;
    }

    /// <summary>The topmost raycast target at a screen point (pixels, y down), among the targets of the last event step.</summary>
    public bool Raycast(Vector2 screen, out RaycastResult result)
    {
        for (var i = targets.Count - 1; i >= 0; i--)
        {
            var t = targets[i];
            var g = t.Graphic;
            if (!g.IsAlive || !g.IsActiveAndEnabled || !g.raycastTarget)
            {
                continue;
            }

            if (t.Clipped && !t.Clip.Contains(screen))
            {
                continue;
            }

            if (g.HitTest(screen))
            {
                result = new RaycastResult { sceneObject = g.SceneObject, graphic = g, canvas = t.Layer, screenPosition = screen, depth = i };
                return true;
            }
        }

        result = default;
        result.screenPosition = screen;
        return false;
    }

    /// <summary>Step 2 of the frame: layout, raycast targets, pointer events, navigation.</summary>
    internal void ProcessEvents()
    {
        CollectLayers();
        targets.Clear();
        for (var i = 0; i < layers.Count; i++)
        {
            WalkLayer(layers[i], null);
        }

        var input = runtime.Input;
        var mouseHeld = input.MousePresent && input.GetMouseButton(MouseButton.Left);
        if (Enabled)
        {
            ProcessMouse(input);
            ProcessTouches(input);
            ProcessNavigation(input);
        }
        else
        {
            CancelAllPointers();
        }

        mouseHeldLastFrame = mouseHeld;
    }

    /// <summary>Draws one canvas layer (called through the canvas's UI drawable at step 10).</summary>
    internal void DrawLayer(Canvas canvas, DrawList list)
    {
        if (!canvas.IsActiveAndEnabled || !canvas.IsLayer)
        {
            return;
        }

        drawContext.List = list;
        var depth = 0;
        try
        {
            WalkLayer(canvas, list, ref depth);
        }
        finally
        {
            for (; depth > 0; depth--)
            {
                list.PopClip();
            }
        }
    }

    internal void AddCanvas(Canvas canvas)
    {
        if (!canvases.Contains(canvas))
        {
            canvas.sequence = ++canvasSequence;
            canvases.Add(canvas);
        }
    }

    internal void RemoveCanvas(Canvas canvas) => canvases.Remove(canvas);

    internal void AddSelectable(Selectable s)
    {
        if (!selectables.Contains(s))
        {
            selectables.Add(s);
        }
    }

    internal void RemoveSelectable(Selectable s) => selectables.Remove(s);

    // ----- layers and the tree walk -----

    /// <summary>Canvas layers in drawing order: ascending sort order, then the order they were enabled.</summary>
    private void CollectLayers()
    {
        layers.Clear();
        for (var i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (c.IsAlive && c.IsActiveAndEnabled && c.IsLayer)
            {
                layers.Add(c);
            }
        }

        for (var i = 1; i < layers.Count; i++)
        {
            var c = layers[i];
            var j = i - 1;
            while (j >= 0 && (layers[j].sortOrder > c.sortOrder || (layers[j].sortOrder == c.sortOrder && layers[j].sequence > c.sequence)))
            {
                layers[j + 1] = layers[j];
                j--;
            }

            layers[j + 1] = c;
        }
    }

    private void WalkLayer(Canvas layer, DrawList? list)
    {
        var depth = 0;
        WalkLayer(layer, list, ref depth);
    }

    private void WalkLayer(Canvas layer, DrawList? list, ref int clipDepth)
    {
        var rt = layer.RectTransform;
        var parent = rt.ResolveParent();
        var state = new WalkState { Alpha = 1f, Blocks = true, Interactable = true, Layer = layer, List = list };
        if (parent != null)
        {
            // A nested layer inherits the canvas groups and masks above it.
            parent.EnsureLayout();
            Inherit(parent, ref state);
            if (list != null && state.Clipped)
            {
                list.PushClip(state.Clip);
                clipDepth++;
            }
        }

        Walk(rt, parent, state);
    }

    private static void Inherit(RectTransform from, ref WalkState state)
    {
        var groupsDone = false;
        for (var rt = from; rt != null; rt = rt.ResolveParent())
        {
            if (!groupsDone && rt.group is { } g)
            {
                state.Alpha *= g.alpha;
                state.Blocks &= g.blocksRaycasts;
                state.Interactable &= g.interactable;
                groupsDone = g.ignoreParentGroups;
            }

            if (rt.mask != null)
            {
                var r = rt.ScreenRectUnchecked;
                state.Clip = state.Clipped ? Rect.Intersect(state.Clip, r) : r;
                state.Clipped = true;
            }
        }
    }

    private void Walk(RectTransform rt, RectTransform? parent, WalkState state)
    {
        var obj = rt.SceneObject;
        if (!obj.ActiveInHierarchy || !rt.IsAlive)
        {
            return;
        }

        var c = rt.canvas;
        if (c != null && c != state.Layer && c.overrideSorting)
        {
            return;
        }

        rt.UpdateFrom(parent);
        if (rt.group is { } g)
        {
            if (g.ignoreParentGroups)
            {
                state.Alpha = g.alpha;
                state.Blocks = g.blocksRaycasts;
                state.Interactable = g.interactable;
            }
            else
            {
                state.Alpha *= g.alpha;
                state.Blocks &= g.blocksRaycasts;
                state.Interactable &= g.interactable;
            }
        }

        var list = state.List;
        if (list != null && state.Alpha <= 0f)
        {
            return;
        }

        if (list == null && rt.selectable is { } s)
        {
            s.UpdateGroupPermission(state.Interactable);
        }

        if (rt.graphic is { } graphic)
        {
            if (list != null)
            {
                DrawGraphic(graphic, state.Alpha);
            }
            else if (state.Blocks && graphic.raycastTarget)
            {
                targets.Add(new Target(graphic, state.Layer, state.Clipped, state.Clip));
            }
        }

        var pushed = false;
        if (rt.mask != null)
        {
            var r = rt.ScreenRectUnchecked;
            state.Clip = state.Clipped ? Rect.Intersect(state.Clip, r) : r;
            state.Clipped = true;
            if (list != null)
            {
                list.PushClip(r);
                pushed = true;
            }
        }

        rt.layout?.Arrange();
        var children = rt.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (!child.ActiveInHierarchy)
            {
                continue;
            }

            var crt = child.GetComponent<RectTransform>();
            if (crt != null)
            {
                Walk(crt, rt, state);
            }
        }

        if (pushed)
        {
            list!.PopClip();
        }
    }

    private void DrawGraphic(Graphic graphic, float alpha)
    {
        try
        {
            graphic.Draw(drawContext, alpha);
        }
        catch (Exception e)
        {
            if (failedGraphics.Add(graphic))
            {
                runtime.Log.Exception(e, $"Drawing UI graphic {graphic}");
            }
        }
    }

    // ----- pointers -----

    private void ProcessMouse(Input input)
    {
        if (!input.MousePresent)
        {
            if (mouse.active)
            {
                Cancel(mouse);
                HandleEnterExit(mouse, null);
                mouse.active = false;
                mouse.pointerCurrentRaycast.Clear();
            }

            return;
        }

        var pos = input.MousePosition;
        mouse.delta = mouse.active ? pos - mouse.position : Vector2.Zero;
        mouse.position = pos;
        mouse.active = true;
        mouse.button = PointerButton.Left;
        mouse.scrollDelta = input.MouseWheel;
        Raycast(pos, out mouse.pointerCurrentRaycast);
        var hit = mouse.pointerCurrentRaycast.sceneObject;

        HandleEnterExit(mouse, hit);
        if (input.GetMouseButtonDown(MouseButton.Left))
        {
            Press(mouse, hit);
        }

        if (mouse.isPressed)
        {
            Drag(mouse);
        }

        if (input.GetMouseButtonUp(MouseButton.Left) && mouse.isPressed)
        {
            Release(mouse, hit, true);
        }

        if (mouse.scrollDelta != Vector2.Zero && hit != null)
        {
            ExecuteHierarchy(hit, mouse, ScrollFn);
        }
    }

    private void ProcessTouches(Input input)
    {
        foreach (var t in touches)
        {
            t.seenThisFrame = false;
        }

        for (var i = 0; i < input.TouchCount; i++)
        {
            var touch = input.GetTouch(i);
            if (IsMouseStandIn(input, touch))
            {
                continue;
            }

            var data = TouchPointer(touch.fingerId, touch.phase == TouchPhase.Began);
            if (data == null)
            {
                continue;
            }

            data.seenThisFrame = true;
            var began = !data.active || touch.phase == TouchPhase.Began;
            data.delta = began ? Vector2.Zero : touch.position - data.position;
            data.position = touch.position;
            data.button = PointerButton.Left;
            data.scrollDelta = Vector2.Zero;
            data.active = true;
            Raycast(touch.position, out data.pointerCurrentRaycast);
            var hit = data.pointerCurrentRaycast.sceneObject;
            HandleEnterExit(data, hit);
            if (began)
            {
                Press(data, hit);
            }

            if (data.isPressed)
            {
                Drag(data);
            }

            if (touch.phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                if (data.isPressed)
                {
                    Release(data, hit, touch.phase == TouchPhase.Ended);
                }

                HandleEnterExit(data, null);
                data.active = false;
                data.pointerCurrentRaycast.Clear();
            }
        }

        // A finger that disappeared without an end phase is cancelled.
        foreach (var t in touches)
        {
            if (t.active && !t.seenThisFrame)
            {
                Cancel(t);
                HandleEnterExit(t, null);
                t.active = false;
                t.pointerCurrentRaycast.Clear();
            }
        }
    }

    /// <summary>
    /// The input reports the left mouse button as finger 0 when there are no real touches; the mouse is
    /// already handled as its own pointer, so that stand-in touch is skipped.
    /// </summary>
    private bool IsMouseStandIn(Input input, Touch touch)
    {
        if (touch.fingerId != 0)
        {
            return false;
        }

        return input.GetMouseButton(MouseButton.Left) || input.GetMouseButtonUp(MouseButton.Left) ||
               (touch.phase == TouchPhase.Canceled && mouseHeldLastFrame);
    }

    private PointerEventData? TouchPointer(int fingerId, bool create)
    {
        foreach (var t in touches)
        {
            if (t.active && t.pointerId == fingerId)
            {
                return t;
            }
        }

        if (!create)
        {
            return null;
        }

        foreach (var t in touches)
        {
            if (!t.active)
            {
                t.pointerId = fingerId;
                t.hovered.Clear();
                t.pointerEnter = null;
                return t;
            }
        }

        return null;
    }

    private void Press(PointerEventData data, SceneObject? hit)
    {
        data.isPressed = true;
        data.eligibleForClick = true;
        data.dragging = false;
        data.used = false;
        data.pressPosition = data.position;
        data.pointerPressRaycast = data.pointerCurrentRaycast;

        // Pressing outside the selection (on nothing selectable, or on something else) deselects it.
        var selectTarget = hit != null ? GetEventHandler<ISelectHandler>(hit) : null;
        if (selectTarget != SelectedObject)
        {
            SetSelected(null, data);
        }

        SceneObject? pressed = null;
        if (hit != null)
        {
            pressed = ExecuteHierarchy(hit, data, DownFn) ?? GetEventHandler<IPointerClickHandler>(hit);
        }

        data.pointerPress = pressed;
        data.rawPointerPress = hit;
        data.pointerDrag = hit != null ? GetEventHandler<IDragHandler>(hit) : null;
    }

    private void Drag(PointerEventData data)
    {
        var threshold = DragThreshold;
        var moved = (data.position - data.pressPosition).LengthSquared() >= threshold * threshold;
        if (moved)
        {
            data.eligibleForClick = false;
        }

        var dragTarget = data.pointerDrag;
        if (dragTarget == null)
        {
            return;
        }

        if (!dragTarget.IsAlive || !dragTarget.ActiveInHierarchy)
        {
            data.pointerDrag = null;
            data.dragging = false;
            return;
        }

        var began = false;
        if (!data.dragging && moved)
        {
            Execute(dragTarget, data, BeginDragFn);
            data.dragging = true;
            began = true;
        }

        if (!data.dragging)
        {
            return;
        }

        if (data.pointerPress != null && data.pointerPress != dragTarget)
        {
            Execute(data.pointerPress, data, UpFn);
            data.pointerPress = null;
            data.rawPointerPress = null;
        }

        if (began || data.delta != Vector2.Zero)
        {
            Execute(dragTarget, data, DragFn);
        }
    }

    private void Release(PointerEventData data, SceneObject? hit, bool allowClick)
    {
        var pressed = data.pointerPress;
        if (pressed != null)
        {
            Execute(pressed, data, UpFn);
            var clickTarget = hit != null ? GetEventHandler<IPointerClickHandler>(hit) : null;
            if (allowClick && data.eligibleForClick && clickTarget == pressed)
            {
                Execute(pressed, data, ClickFn);
            }
        }

        if (data.pointerDrag != null && data.dragging)
        {
            Execute(data.pointerDrag, data, EndDragFn);
        }

        data.pointerPress = null;
        data.rawPointerPress = null;
        data.pointerDrag = null;
        data.dragging = false;
        data.eligibleForClick = false;
        data.isPressed = false;
    }

    private void Cancel(PointerEventData data)
    {
        if (data.isPressed)
        {
            Release(data, null, false);
        }
    }

    private void CancelAllPointers()
    {
        if (mouse.active)
        {
            Cancel(mouse);
            HandleEnterExit(mouse, null);
            mouse.active = false;
            mouse.pointerCurrentRaycast.Clear();
        }

        foreach (var t in touches)
        {
            if (t.active)
            {
                Cancel(t);
                HandleEnterExit(t, null);
                t.active = false;
                t.pointerCurrentRaycast.Clear();
            }
        }
    }

    /// <summary>
    /// Moves the hovered chain to <paramref name="target"/> and its ancestors: objects left get an exit
    /// (innermost first), objects newly entered get an enter (innermost first); the shared ancestors get neither.
    /// </summary>
    private void HandleEnterExit(PointerEventData data, SceneObject? target)
    {
        var hovered = data.hovered;
        for (var i = hovered.Count - 1; i >= 0; i--)
        {
            if (!hovered[i].IsAlive || !hovered[i].ActiveInHierarchy)
            {
                hovered.RemoveAt(i);
            }
        }

        if (target == data.pointerEnter && (target == null || (hovered.Count > 0 && hovered[0] == target)))
        {
            return;
        }

        var commonIndex = -1;
        if (target != null)
        {
            for (var o = target; o != null && commonIndex < 0; o = o.Parent)
            {
                commonIndex = hovered.IndexOf(o);
            }
        }

        var keepFrom = commonIndex < 0 ? hovered.Count : commonIndex;
        for (var i = 0; i < keepFrom; i++)
        {
            Execute(hovered[i], data, ExitFn);
        }

        var common = commonIndex >= 0 ? hovered[commonIndex] : null;
        hoverScratch.Clear();
        for (var o = target; o != null && o != common; o = o.Parent)
        {
            hoverScratch.Add(o);
        }

        hovered.RemoveRange(0, Math.Min(keepFrom, hovered.Count));
        hovered.InsertRange(0, hoverScratch);
        data.pointerEnter = target;
        for (var i = 0; i < hoverScratch.Count; i++)
        {
            Execute(hoverScratch[i], data, EnterFn);
        }

        hoverScratch.Clear();
    }

    // ----- navigation -----

    private void ProcessNavigation(Input input)
    {
        var h = input.GetAxisRaw("Horizontal");
        var v = input.GetAxisRaw("Vertical");
        var dir = MoveDirection.None;
        if (MathF.Abs(h) >= MathF.Abs(v) && MathF.Abs(h) >= 0.5f)
        {
            dir = h > 0f ? MoveDirection.Right : MoveDirection.Left;
        }
        else if (MathF.Abs(v) >= 0.5f)
        {
            dir = v > 0f ? MoveDirection.Up : MoveDirection.Down;
        }

        var now = runtime.Time.UnscaledTime;
        if (dir == MoveDirection.None)
        {
            navDirection = MoveDirection.None;
        }
        else
        {
            var fire = false;
            if (dir != navDirection)
            {
                fire = true;
                navDirection = dir;
                navNextTime = now + RepeatDelay;
            }
            else if (now + 1e-6f >= navNextTime)
            {
                fire = true;
                navNextTime = now + (RepeatRate > 0f ? 1f / RepeatRate : RepeatDelay);
            }

            if (fire)
            {
                Navigate(dir, new Vector2(h, v));
            }
        }

        if (input.GetButtonDown("Submit") && SelectedObject is { } s)
        {
            baseData.used = false;
            ExecuteHierarchy(s, baseData, SubmitFn);
        }

        if (input.GetButtonDown("Cancel") && SelectedObject is { } c)
        {
            baseData.used = false;
            ExecuteHierarchy(c, baseData, CancelFn);
        }
    }

    private void Navigate(MoveDirection dir, Vector2 vector)
    {
        var current = SelectedObject;
        if (current == null)
        {
            var first = FirstSelected;
            if (first != null && first.IsAlive && first.ActiveInHierarchy)
            {
                SetSelected(first, axisData);
            }

            return;
        }

        axisData.moveDir = dir;
        axisData.moveVector = vector;
        axisData.used = false;
        ExecuteHierarchy(current, axisData, MoveFn);
    }

    // ----- dispatch -----

    /// <summary>The object itself or its nearest ancestor with an enabled handler of type T, or null.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject start) where T : class
    {
        for (var o = start; o != null; o = o.Parent)
        {
            if (o.IsAlive && o.ActiveInHierarchy && HasHandler<T>(o))
            {
                return o;
            }
        }

        return null;
    }

    private static bool HasHandler<T>(SceneObject obj) where T : class
    {
        var comps = obj.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is T && comps[i].IsActiveAndEnabled)
            {
                return true;
            }
        }

        return false;
    }

    private SceneObject? ExecuteHierarchy<T, TData>(SceneObject start, TData data, Action<T, TData> fn) where T : class
    {
        var target = GetEventHandler<T>(start);
        if (target != null)
        {
            Execute(target, data, fn);
        }

        return target;
    }

    /// <summary>Calls the handler on every enabled component of the object that has it; returns whether any had it.</summary>
    private bool Execute<T, TData>(SceneObject obj, TData data, Action<T, TData> fn) where T : class
    {
        if (!obj.IsAlive || !obj.ActiveInHierarchy)
        {
            return false;
        }

        var handled = false;
        var comps = obj.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not T handler || !comps[i].IsActiveAndEnabled)
            {
                continue;
            }

            handled = true;
            try
            {
                fn(handler, data);
            }
            catch (Exception e)
            {
                runtime.Log.Exception(e, $"UI event {typeof(T).Name} on {comps[i]}");
            }
        }

        return handled;
    }

    private struct WalkState
    {
        public float Alpha;
        public bool Blocks;
        public bool Interactable;
        public bool Clipped;
        public Rect Clip;
        public Canvas Layer;
        public DrawList? List;
    }

    private readonly struct Target
    {
        public readonly Graphic Graphic;
        public readonly Canvas Layer;
        public readonly bool Clipped;
        public readonly Rect Clip;

        public Target(Graphic graphic, Canvas layer, bool clipped, Rect clip)
        {
            Graphic = graphic;
            Layer = layer;
            Clipped = clipped;
            Clip = clip;
        }
    }
}
