using System.Numerics;
using Shardfall.Content.Play;
using Shardfall.Engine;

namespace Shardfall.Content.Shell;

/// <summary>
/// Builders for the screens around the runs (boot, home, main menu). Everything is laid out in a
/// 540 x 960 column centred on the screen (<see cref="Column"/>) and placed by its top-left corner in
/// that column, so the same layout reads on a portrait 540 x 960 window and a wide 1920 x 1080 one.
/// </summary>
public static class ShellUi
{
    public const float Width = 540f;
    public const float Height = 960f;

    public static readonly Color Ink = Color.FromHex("#e6eefc");
    public static readonly Color Muted = Color.FromHex("#8d9cc0");
    public static readonly Color Accent = Color.FromHex("#5ce8ff");
    public static readonly Color Gold = Color.FromHex("#ffd65c");
    public static readonly Color Panel = Color.FromHex("#10162bf0");
    public static readonly Color Widget = Color.FromHex("#26335a");
    public static readonly Color WidgetEdge = Color.FromHex("#3d5594");

    /// <summary>A screen-space canvas that scales with the screen's height from 960 units.</summary>
    public static Canvas Canvas(Runtime runtime, string name, int sortOrder)
    {
        return runtime.CreateObject(name).AddComponent<Canvas>(c =>
        {
            c.referenceResolution = new Vector2(Width, Height);
            c.matchWidthOrHeight = 1f;
            c.sortOrder = sortOrder;
        });
    }

    /// <summary>The 540 x 960 column in the middle of <paramref name="parent"/>.</summary>
    public static RectTransform Column(Runtime runtime, Transform parent, string name)
    {
        var obj = runtime.CreateObject(name);
        obj.Transform.SetParent(parent, false);
        return obj.AddComponent<RectTransform>(r => r.sizeDelta = new Vector2(Width, Height));
    }

    /// <summary>A rectangle filling its parent.</summary>
    public static RectTransform Fill(Runtime runtime, Transform parent, string name)
    {
        var obj = runtime.CreateObject(name);
        obj.Transform.SetParent(parent, false);
        return obj.AddComponent<RectTransform>(r =>
        {
            r.anchorMin = Vector2.Zero;
            r.anchorMax = Vector2.One;
            r.sizeDelta = Vector2.Zero;
        });
    }

    /// <summary>A rectangle placed by its top-left corner, <paramref name="x"/> right and <paramref name="y"/> down from its parent's top-left.</summary>
    public static RectTransform Box(Runtime runtime, Transform parent, string name, float x, float y, float w, float h)
    {
        var obj = runtime.CreateObject(name);
        obj.Transform.SetParent(parent, false);
        return obj.AddComponent<RectTransform>(r =>
        {
            r.anchorMin = new Vector2(0f, 1f);
            r.anchorMax = new Vector2(0f, 1f);
            r.pivot = new Vector2(0f, 1f);
            r.anchoredPosition = new Vector2(x, -y);
            r.sizeDelta = new Vector2(w, h);
        });
    }

    /// <summary>A rectangle centred at (<paramref name="cx"/>, <paramref name="cy"/>) measured from its parent's top-left.</summary>
    public static RectTransform Centred(Runtime runtime, Transform parent, string name, float cx, float cy, float w, float h)
    {
        var rect = Box(runtime, parent, name, cx, cy, w, h);
        rect.pivot = new Vector2(0.5f, 0.5f);
        return rect;
    }

    /// <summary>An image; <paramref name="keepAspect"/> fits the sprite inside the rectangle instead of stretching it.</summary>
    public static Image Picture(RectTransform rect, Sprite? sprite, Color color, bool raycast = false, bool keepAspect = false) =>
        rect.SceneObject.AddComponent<Image>(i =>
        {
            i.sprite = sprite;
            i.color = color;
            i.raycastTarget = raycast;
            i.preserveAspect = keepAspect;
        });

    public static Text Label(Runtime runtime, Transform parent, string name, string text, float x, float y, float w, float h, int size, TextAnchor alignment, Color color)
    {
        var rect = Box(runtime, parent, name, x, y, w, h);
        return Label(rect, text, size, alignment, color);
    }

    public static Text Label(RectTransform rect, string text, int size, TextAnchor alignment, Color color) =>
        rect.SceneObject.AddComponent<Text>(t =>
        {
            t.text = text;
            t.fontSize = size;
            t.alignment = alignment;
            t.wrap = false;
            t.raycastTarget = false;
            t.color = color;
        });

    /// <summary>A panel with a thin edge, the backdrop of a group of widgets.</summary>
    public static RectTransform Frame(Runtime runtime, Transform parent, string name, float x, float y, float w, float h, Color? fill = null)
    {
        var edge = Box(runtime, parent, name, x, y, w, h);
        Picture(edge, null, WidgetEdge.WithAlpha(0.8f));
        var inner = Fill(runtime, edge.Transform, "Inside");
        inner.sizeDelta = new Vector2(-4f, -4f);
        Picture(inner, null, fill ?? Panel);
        return edge;
    }

    /// <summary>How much of a button's image colour shows at rest; hover and keyboard focus show more of it.</summary>
    public const float RestTint = 0.62f;

    /// <summary>The image colour that shows as <paramref name="shown"/> at rest (state tints can only darken).</summary>
    public static Color Lift(Color shown) =>
        new(Math.Min(1f, shown.r / RestTint), Math.Min(1f, shown.g / RestTint), Math.Min(1f, shown.b / RestTint), shown.a);

    /// <summary>A button with a centred caption, shown as <paramref name="tint"/> at rest; the pointer and keyboard focus brighten it.</summary>
    public static Button Button(Runtime runtime, Transform parent, string name, string caption, float x, float y, float w, float h, int size = 22, Color? tint = null) =>
        Button<Button>(runtime, parent, name, caption, x, y, w, h, size, tint);

    /// <summary>A button of type <typeparamref name="T"/> (a button with behaviour of its own), laid out and tinted as every menu button.</summary>
    public static T Button<T>(Runtime runtime, Transform parent, string name, string caption, float x, float y, float w, float h, int size = 22, Color? tint = null)
        where T : Button, new()
    {
        var rect = Box(runtime, parent, name, x, y, w, h);
        var image = rect.SceneObject.AddComponent<Image>(i => i.color = Lift(tint ?? Widget));
        var button = rect.SceneObject.AddComponent<T>(b =>
        {
            b.targetGraphic = image;
            var colors = ColorBlock.Default;
            colors.normalColor = new Color(RestTint, RestTint, RestTint);
            colors.highlightedColor = new Color(0.82f, 0.82f, 0.86f);
            colors.selectedColor = Color.White;
            colors.pressedColor = new Color(0.45f, 0.47f, 0.55f);
            colors.disabledColor = new Color(0.4f, 0.4f, 0.45f, 0.6f);
            b.colors = colors;
        });
        Label(runtime, rect.Transform, "Label", caption, 0f, 0f, w, h, size, TextAnchor.MiddleCenter, Ink);
        return button;
    }

    /// <summary>
    /// A bright frame around <paramref name="rect"/>, <paramref name="margin"/> units outside it, shown while its
    /// widget is selected: keyboard and gamepad players see where they are on widgets whose tint barely changes.
    /// </summary>
    public static void SelectionFrame(Runtime runtime, RectTransform rect, float margin = 4f)
    {
        var frame = Fill(runtime, rect.Transform, "Selection Frame");
        frame.sizeDelta = new Vector2(2f * margin, 2f * margin);
        frame.SceneObject.AddComponent<Image>(i =>
        {
            i.sprite = UpgradePanel.ArtOf(runtime).Frame;
            i.type = ImageType.Sliced;
            i.raycastTarget = false;
        });
        frame.SceneObject.SetActive(false);
        rect.SceneObject.AddComponent<Play.SelectionFrame>(f => f.frame = frame.SceneObject);
    }

    public static Slider Slider(Runtime runtime, Transform parent, string name, float x, float y, float w, float h)
    {
        var track = Box(runtime, parent, name, x, y, w, h);
        var back = track.SceneObject.AddComponent<Image>(i => i.color = Color.FromHex("#1a2340"));
        var fill = runtime.CreateObject("Fill");
        fill.Transform.SetParent(track.Transform, false);
        var fillRect = fill.AddComponent<RectTransform>(r =>
        {
            r.anchorMin = Vector2.Zero;
            r.anchorMax = new Vector2(0f, 1f);
            r.sizeDelta = Vector2.Zero;
        });
        fill.AddComponent<Image>(i =>
        {
            i.color = Accent.WithAlpha(0.85f);
            i.raycastTarget = false;
        });
        var handle = runtime.CreateObject("Handle");
        handle.Transform.SetParent(track.Transform, false);
        var handleRect = handle.AddComponent<RectTransform>(r =>
        {
            r.anchorMin = Vector2.Zero;
            r.anchorMax = new Vector2(0f, 1f);
            r.sizeDelta = new Vector2(16f, 10f);
        });
        handle.AddComponent<Image>(i => i.color = Ink);
        SelectionFrame(runtime, track, 8f);
        return track.SceneObject.AddComponent<Slider>(s =>
        {
            s.targetGraphic = back;
            s.fillRect = fillRect;
            s.handleRect = handleRect;
        });
    }

    /// <summary>A check box of <paramref name="size"/>, framed while selected.</summary>
    public static Toggle Toggle(Runtime runtime, Transform parent, string name, float x, float y, float size)
    {
        var box = Box(runtime, parent, name, x, y, size, size);
        return CheckBox(runtime, box, box, 4f);
    }

    /// <summary>
    /// A toggle row <paramref name="width"/> wide: the caption on the left and the check box of
    /// <paramref name="size"/> on the right. The whole row is the widget, so a click on the caption flips it
    /// and the arrows reach it from the wide widgets above and below.
    /// </summary>
    public static Toggle Toggle(Runtime runtime, Transform parent, string name, string caption, float x, float y, float width, float size)
    {
        var row = Box(runtime, parent, name, x, y, width, size);
        var text = Label(runtime, row.Transform, "Label", caption, 0f, 0f, width - size, size, 22, TextAnchor.MiddleLeft, Ink);
        text.raycastTarget = true;
        var box = Box(runtime, row.Transform, "Box", width - size, 0f, size, size);
        return CheckBox(runtime, row, box, 8f);
    }

    /// <summary>The toggle on <paramref name="widget"/>, drawn as the check box <paramref name="box"/> inside it (or it itself).</summary>
    private static Toggle CheckBox(Runtime runtime, RectTransform widget, RectTransform box, float frameMargin)
    {
        var background = box.SceneObject.AddComponent<Image>(i => i.color = Widget);
        var check = Fill(runtime, box.Transform, "Checkmark");
        check.sizeDelta = new Vector2(-12f, -12f);
        var mark = Picture(check, null, Color.FromHex("#7dff8a"));
        SelectionFrame(runtime, widget, frameMargin);
        return widget.SceneObject.AddComponent<Toggle>(t =>
        {
            t.targetGraphic = background;
            t.graphic = mark;
        });
    }
}
