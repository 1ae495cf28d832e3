using System.Numerics;
using Corvane;
using Shardfall.Engine;

namespace Shardfall.Content.Ui;

/// <summary>
/// Shows the runtime's <see cref="Notices"/> (a save that could not be read, progress that cannot be
/// saved) as panels at the top of the screen, each with its text, one button per choice and "OK" to
/// dismiss it. <see cref="Attach"/> makes one board, kept across scene loads, in front of whatever
/// scene is up as soon as a notice exists; a screen that wants the notices in its own layout (the home
/// screen) places a board of its own with <see cref="Create"/>, and the kept board then stays empty
/// while that one is shown.
/// </summary>
public sealed class NoticeBoard : Component
{
    public const int SortOrder = 1000;

    private const float Width = 540f;
    private const float Margin = 12f;
    private const float Padding = 10f;
    private const int FontSize = 14;
    private const float ButtonHeight = 30f;

    private static readonly Color PanelColor = new(0.07f, 0.08f, 0.13f, 1f);
    private static readonly Color EdgeColor = Color.FromHex("#ffb347");
    private static readonly Color Ink = Color.FromHex("#f2f4f8");
    private static readonly Color ButtonColor = Color.FromHex("#2a3556");
    private static readonly Color ButtonInk = Color.FromHex("#52e6ff");

    private static readonly RuntimeScoped<int> hostedBoards = new(() => 0);

    /// <summary>The kept board made by <see cref="Attach"/>; it yields to a board a screen placed itself.</summary>
    public bool isOverlay;

    private int shownVersion = -1;
    private bool shownHidden;
    private readonly List<SceneObject> panels = new();

    /// <summary>Makes the kept board in front of every scene once the first notice exists (call once per runtime).</summary>
    public static void Attach(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        SceneObject? board = null;
        var notices = Notices.Of(runtime);
        runtime.FrameStarted += () =>
        {
            if (notices.Current.Count == 0 || (board != null && board.IsAlive))
            {
                return;
            }

            board = CreateOverlay(runtime);
        };
    }

    /// <summary>A board under <paramref name="parent"/> (a rectangle of a canvas laid out for a 540-wide screen).</summary>
    public static NoticeBoard Create(Runtime runtime, Transform parent) => Create(runtime, parent, overlay: false);

    private static NoticeBoard Create(Runtime runtime, Transform parent, bool overlay)
    {
        var obj = runtime.CreateObject("Notice Board");
        obj.Transform.SetParent(parent, false);
        obj.AddComponent<RectTransform>(r =>
        {
            r.anchorMin = new Vector2(0f, 1f);
            r.anchorMax = new Vector2(0f, 1f);
            r.pivot = new Vector2(0f, 1f);
            r.sizeDelta = new Vector2(Width, 0f);
        });
        return obj.AddComponent<NoticeBoard>(b => b.isOverlay = overlay);
    }

    protected override void OnEnable()
    {
        if (!isOverlay)
        {
            hostedBoards.Value += 1;
        }
    }

    protected override void OnDisable()
    {
        if (!isOverlay)
        {
            hostedBoards.Value -= 1;
        }
    }

    protected override void OnUpdate()
    {
        var notices = Notices.Of(Runtime);
        var hidden = isOverlay && hostedBoards.Value > 0;
        if (notices.Version == shownVersion && hidden == shownHidden)
        {
            return;
        }

        shownVersion = notices.Version;
        shownHidden = hidden;
        Rebuild(notices, hidden);
    }

    private static SceneObject CreateOverlay(Runtime runtime)
    {
        var canvas = runtime.CreateObject("Notices").AddComponent<Canvas>(c =>
        {
            c.referenceResolution = new Vector2(Width, 960f);
            c.matchWidthOrHeight = 1f;
            c.sortOrder = SortOrder;
        });
        runtime.KeepAcrossLoads(canvas.SceneObject);
        Create(runtime, canvas.Transform, overlay: true);
        return canvas.SceneObject;
    }

    private void Rebuild(Notices notices, bool hidden)
    {
        foreach (var panel in panels)
        {
            Runtime.Destroy(panel);
        }

        panels.Clear();
        if (hidden)
        {
            return;
        }

        var y = Margin;
        foreach (var notice in notices.Current)
        {
            y += BuildPanel(notices, notice, y) + Margin;
        }
    }

    /// <summary>One notice's panel at <paramref name="top"/>; returns its height.</summary>
    private float BuildPanel(Notices notices, Notice notice, float top)
    {
        var width = Width - 2 * Margin;
        var panel = Box("Notice", Transform, Margin, top, width, 10f);
        panels.Add(panel.SceneObject);
        panel.SceneObject.AddComponent<Image>(i => i.color = PanelColor);
        var edge = Box("Edge", panel.Transform, 0f, 0f, 4f, 10f);
        edge.SceneObject.AddComponent<Image>(i =>
        {
            i.color = EdgeColor;
            i.raycastTarget = false;
        });

        var textWidth = width - 2 * Padding - 4f;
        var label = Box("Text", panel.Transform, Padding + 4f, Padding, textWidth, 10f).SceneObject.AddComponent<Text>(t =>
        {
            t.text = notice.Text;
            t.fontSize = FontSize;
            t.lineSpacing = 1.3f;
            t.wrap = true;
            t.color = Ink;
            t.raycastTarget = false;
        });
        var textHeight = label.preferredHeight;
        label.RectTransform.sizeDelta = new Vector2(textWidth, textHeight);

        var y = Padding + textHeight + Padding;
        foreach (var action in notice.Actions)
        {
            var chosen = action;
            AddButton(panel.Transform, chosen.Label, y, textWidth, () => chosen.Choose());
            y += ButtonHeight + 6f;
        }

        AddButton(panel.Transform, "OK", y, 80f, () => notices.Dismiss(notice));
        y += ButtonHeight + Padding;

        panel.sizeDelta = new Vector2(width, y);
        edge.sizeDelta = new Vector2(4f, y);
        return y;
    }

    private void AddButton(Transform parent, string text, float y, float width, Action onClick)
    {
        var rect = Box("Button " + text, parent, Padding + 4f, y, width, ButtonHeight);
        var image = rect.SceneObject.AddComponent<Image>(i => i.color = ButtonColor);
        var button = rect.SceneObject.AddComponent<Button>(b => b.targetGraphic = image);
        button.onClick.AddListener(onClick);
        Box("Label", rect.Transform, 0f, 0f, width, ButtonHeight).SceneObject.AddComponent<Text>(t =>
        {
            t.text = text;
            t.fontSize = FontSize;
            t.alignment = TextAnchor.MiddleCenter;
            t.wrap = false;
            t.color = ButtonInk;
            t.raycastTarget = false;
        });
    }

    /// <summary>A rectangle placed by its top-left corner, <paramref name="x"/> right and <paramref name="y"/> down from its parent's top-left.</summary>
    private RectTransform Box(string name, Transform parent, float x, float y, float w, float h)
    {
        var obj = Runtime.CreateObject(name);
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
}
