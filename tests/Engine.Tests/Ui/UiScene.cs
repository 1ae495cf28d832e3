using System.Numerics;
using Shardfall.Engine;

namespace Shardfall.Engine.Tests.Ui;

/// <summary>
/// A headless runtime with one canvas at one canvas unit per pixel on the default 540 x 960 screen,
/// so a box placed at screen (x, y, w, h) covers exactly those pixels. Input is scripted frame by frame.
/// </summary>
public sealed class UiScene
{
    public UiScene(int sortOrder = 0)
    {
        Runtime = new Runtime(new RuntimeOptions { Seed = 1, Headless = true });
        Canvas = AddCanvas("Canvas", sortOrder);

        // The mouse starts off the screen so it hovers nothing until a test moves it.
        Input.MousePosition = new Vector2(-1000f, -1000f);
    }

    public Runtime Runtime { get; }

    public Canvas Canvas { get; }

    public InputSnapshot Input { get; } = new();

    public UiSystem Ui => Runtime.Ui;

    public Canvas AddCanvas(string name, int sortOrder, Transform? parent = null)
    {
        var obj = Runtime.CreateObject(name);
        if (parent != null)
        {
            obj.Transform.SetParent(parent, false);
        }

        var canvas = obj.AddComponent<Canvas>(c =>
        {
            c.scaleMode = CanvasScaleMode.ConstantPixelSize;
            c.scaleFactor = 1f;
            c.sortOrder = sortOrder;
        });
        if (parent != null)
        {
            canvas.RectTransform.FillParent();
        }

        return canvas;
    }

    /// <summary>An object with a rectangle covering screen pixels (x, y, w, h) when its parent covers the whole screen.</summary>
    public SceneObject Box(string name, float x, float y, float w, float h, Transform? parent = null)
    {
        var obj = Runtime.CreateObject(name);
        obj.Transform.SetParent(parent ?? Canvas.Transform, false);
        var rt = obj.AddComponent<RectTransform>();
        rt.anchorMin = new Vector2(0f, 1f);
        rt.anchorMax = new Vector2(0f, 1f);
        rt.pivot = new Vector2(0f, 1f);
        rt.anchoredPosition = new Vector2(x, -y);
        rt.sizeDelta = new Vector2(w, h);
        return obj;
    }

    public Image ImageBox(string name, float x, float y, float w, float h, Transform? parent = null) =>
        Box(name, x, y, w, h, parent).AddComponent<Image>();

    public T Widget<T>(string name, float x, float y, float w, float h, Transform? parent = null) where T : Component, new()
    {
        var obj = Box(name, x, y, w, h, parent);
        obj.AddComponent<Image>();
        return obj.AddComponent<T>();
    }

    /// <summary>Runs one frame with the mouse at a screen point and the left button held or not.</summary>
    public void Mouse(float x, float y, bool held = false)
    {
        Input.SetMouse(new Vector2(x, y), MouseButton.Left, held);
        Step();
    }

    /// <summary>Presses at one point and releases at another, moving in a few frames in between.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 4)
    {
        Mouse(from.X, from.Y, false);
        Mouse(from.X, from.Y, true);
        for (var i = 1; i <= steps; i++)
        {
            var p = Vector2.Lerp(from, to, i / (float)steps);
            Mouse(p.X, p.Y, true);
        }

        Mouse(to.X, to.Y, false);
    }

    public void Click(float x, float y)
    {
        Mouse(x, y, false);
        Mouse(x, y, true);
        Mouse(x, y, false);
    }

    public void Key(Key key, bool held)
    {
        Input.SetKey(key, held);
        Step();
    }

    public void Tap(Key key)
    {
        Key(key, true);
        Key(key, false);
    }

    public void Step(int frames = 1) => Runtime.Step(frames, input: Input);
}

/// <summary>Writes every pointer event its object receives into a shared journal as "name:event".</summary>
public sealed class EventLog : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public List<string> journal = new();

    public void OnPointerEnter(PointerEventData eventData) => journal.Add($"{Name}:enter");

    public void OnPointerExit(PointerEventData eventData) => journal.Add($"{Name}:exit");

    public void OnPointerDown(PointerEventData eventData) => journal.Add($"{Name}:down");

    public void OnPointerUp(PointerEventData eventData) => journal.Add($"{Name}:up");

    public void OnPointerClick(PointerEventData eventData) => journal.Add($"{Name}:click");

    public void OnBeginDrag(PointerEventData eventData) => journal.Add($"{Name}:begindrag");

    public void OnDrag(PointerEventData eventData) => journal.Add($"{Name}:drag");

    public void OnEndDrag(PointerEventData eventData) => journal.Add($"{Name}:enddrag");

    public void OnScroll(PointerEventData eventData) => journal.Add($"{Name}:scroll");
}

/// <summary>Handles only clicks, for bubbling tests.</summary>
public sealed class ClickCounter : Component, IPointerClickHandler
{
    public int clicks;

    public void OnPointerClick(PointerEventData eventData) => clicks++;
}
