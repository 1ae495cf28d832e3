using System.Numerics;
using Shardfall.Engine;

namespace Shardfall.Content.Play;

/// <summary>
/// Small builders for the level's canvases, all in canvas units of the 540 x 960 layout: rectangles
/// placed by anchor, labels, framed buttons that show when they are selected, and sliders. Positions
/// are anchored positions (y up), so a rectangle anchored at the top uses negative y.
/// </summary>
public static class UiKit
{
    public static readonly Color Ink = new(0.93f, 0.96f, 1f, 0.96f);
    public static readonly Color Dim = new(0.62f, 0.68f, 0.86f, 0.9f);
    public static readonly Color Accent = Color.FromHex("#ffd65c");
    public static readonly Color Danger = Color.FromHex("#ff5c7a");
    public static readonly Color Success = Color.FromHex("#7dff8a");
    public static readonly Color Panel = Color.FromHex("#0a0f24").WithAlpha(0.96f);
    public static readonly Color PanelEdge = Color.FromHex("#3a56b0");
    public static readonly Color ButtonFace = Color.FromHex("#1b2a5e");
    public static readonly Color SelectedFrame = Color.FromHex("#ffd65c");

    /// <summary>Width of the frame drawn around a selected button.</summary>
    public const float FrameWidth = 4f;

    /// <summary>An object with a rectangle under <paramref name="parent"/>, anchored and pivoted at <paramref name="anchor"/>.</summary>
    public static RectTransform Rect(Runtime runtime, Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var obj = runtime.CreateObject(name);
        obj.Transform.SetParent(parent, false);
        return obj.AddComponent<RectTransform>(r =>
        {
            r.anchorMin = anchor;
            r.anchorMax = anchor;
            r.pivot = anchor;
            r.anchoredPosition = position;
            r.sizeDelta = size;
        });
    }

    /// <summary>A rectangle covering its parent's, grown by <paramref name="grow"/> on every side (negative shrinks).</summary>
    public static RectTransform Stretch(Runtime runtime, Transform parent, string name, float grow = 0f)
    {
        var obj = runtime.CreateObject(name);
        obj.Transform.SetParent(parent, false);
        return obj.AddComponent<RectTransform>(r =>
        {
            r.anchorMin = Vector2.Zero;
            r.anchorMax = Vector2.One;
            r.sizeDelta = new Vector2(2f * grow, 2f * grow);
        });
    }

    /// <summary>A plain coloured image on <paramref name="rect"/>; it lets the pointer through unless <paramref name="blocksPointer"/>.</summary>
    public static Image Fill(RectTransform rect, Color color, bool blocksPointer = false, Sprite? sprite = null) =>
        rect.SceneObject.AddComponent<Image>(i =>
        {
            i.color = color;
            i.sprite = sprite;
            i.raycastTarget = blocksPointer;
        });

    /// <summary>A one-line label that takes no pointer.</summary>
    public static Text Label(Runtime runtime, Transform parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size,
        int fontSize, Color color, TextAnchor alignment)
    {
        var rect = Rect(runtime, parent, name, anchor, position, size);
        return rect.SceneObject.AddComponent<Text>(t =>
        {
            t.text = text;
            t.fontSize = fontSize;
            t.alignment = alignment;
            t.wrap = false;
            t.raycastTarget = false;
            t.color = color;
        });
    }

    /// <summary>A label filling its parent's rectangle.</summary>
    public static Text StretchedLabel(Runtime runtime, Transform parent, string name, string text, int fontSize, Color color, TextAnchor alignment)
    {
        var rect = Stretch(runtime, parent, name);
        return rect.SceneObject.AddComponent<Text>(t =>
        {
            t.text = text;
            t.fontSize = fontSize;
            t.alignment = alignment;
            t.wrap = false;
            t.raycastTarget = false;
            t.color = color;
        });
    }

    /// <summary>
    /// A button named <paramref name="name"/>: a face with its caption, and a bright frame around it that
    /// is shown while the button is selected (keyboard, gamepad, or the last click). Hovering brightens
    /// the face and pressing darkens it.
    /// </summary>
    public static Button Button(Runtime runtime, Transform parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size, int fontSize = 20)
    {
        var root = Rect(runtime, parent, name, anchor, position, size);
        var frame = Stretch(runtime, root.Transform, "Selection Frame", FrameWidth);
        Fill(frame, SelectedFrame);
        frame.SceneObject.SetActive(false);
        var face = Stretch(runtime, root.Transform, "Face");
        var image = Fill(face, ButtonFace, blocksPointer: true);
        StretchedLabel(runtime, face.Transform, "Label", caption, fontSize, Ink, TextAnchor.MiddleCenter);
        root.SceneObject.AddComponent<SelectionFrame>(f => f.frame = frame.SceneObject);
        return root.SceneObject.AddComponent<Button>(b =>
        {
            b.targetGraphic = image;
            var colors = ColorBlock.Default;
            colors.highlightedColor = new Color(1.35f, 1.35f, 1.5f);
            colors.selectedColor = new Color(1.5f, 1.45f, 1.2f);
            colors.pressedColor = new Color(0.7f, 0.75f, 0.9f);
            b.colors = colors;
        });
    }

    /// <summary>
    /// A horizontal bar from 0 to 1: a dark track with a fill. Interactive sliders get a handle and a
    /// selection frame and answer the pointer, arrows and gamepad; display bars take no pointer and are
    /// skipped by navigation.
    /// </summary>
    public static Slider Slider(Runtime runtime, Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color fillColor, bool interactive)
    {
        var track = Rect(runtime, parent, name, anchor, position, size);
        if (interactive)
        {
            var frame = Stretch(runtime, track.Transform, "Selection Frame", FrameWidth);
            Fill(frame, SelectedFrame);
            frame.SceneObject.SetActive(false);
            track.SceneObject.AddComponent<SelectionFrame>(f => f.frame = frame.SceneObject);
        }

        var background = Stretch(runtime, track.Transform, "Track");
        var trackImage = Fill(background, Color.FromHex("#1c2650").WithAlpha(0.85f), blocksPointer: interactive);
        var fillArea = Stretch(runtime, track.Transform, "Fill Area", -2f);
        var fill = Stretch(runtime, fillArea.Transform, "Fill");
        Fill(fill, fillColor);
        RectTransform? handleRect = null;
        if (interactive)
        {
            // The handle slides inside an area narrower than the track by its own width, so it stays on the bar at both ends.
            var slideArea = Stretch(runtime, track.Transform, "Handle Slide Area");
            slideArea.sizeDelta = new Vector2(-14f, 0f);
            handleRect = runtime.CreateObject("Handle").AddComponent<RectTransform>();
            handleRect.SceneObject.Transform.SetParent(slideArea.Transform, false);
            handleRect.anchorMin = Vector2.Zero;
            handleRect.anchorMax = new Vector2(0f, 1f);
            handleRect.sizeDelta = new Vector2(14f, 8f);
            Fill(handleRect, Ink, blocksPointer: true);
        }

        return track.SceneObject.AddComponent<Slider>(s =>
        {
            s.fillRect = fill;
            s.handleRect = handleRect;
            s.targetGraphic = trackImage;
            s.interactable = interactive;
            if (!interactive)
            {
                s.navigation = new Navigation { mode = NavigationMode.None };
            }
        });
    }
}

/// <summary>Shows <see cref="frame"/> while its object is the selected widget, so keyboard and gamepad players see where they are.</summary>
public sealed class SelectionFrame : Component, ISelectHandler, IDeselectHandler
{
    public SceneObject? frame;

    public void OnSelect(BaseEventData eventData) => Show(true);

    public void OnDeselect(BaseEventData eventData) => Show(false);

    /// <summary>A screen shown again must not keep the frame of a selection it lost while hidden.</summary>
    protected override void OnEnable() => Show(Runtime.Ui.SelectedObject == SceneObject);

    private void Show(bool shown)
    {
        if (frame.Exists())
        {
            frame!.SetActive(shown);
        }
    }
}
