using System.Numerics;
using System.Runtime.CompilerServices;
using Shardfall.Engine;
using Shardfall.Game;

namespace Shardfall.Content.Play;

/// <summary>
/// The run controller's upgrade panel and card template, laid out for a 540 x 960 canvas that scales
/// with the screen's height (so the same layout sits centred on a wide screen). The panel dims the
/// field and holds the card phase "Group" (the coin count "Gold", "RerollButton" with its cost
/// "txtCost", the caption "txtUpgrade" and the cards' container) and the banner "txtWave". Cards
/// stack in a column and slide in from the right; the selected button shows a bright frame.
/// </summary>
public static class UpgradePanel
{
    public const string CanvasName = "Upgrade Canvas";

    /// <summary>
    /// Above the level UI (30): the offer covers the heads-up display and the on-screen controls. The
    /// pause screen never shows with it (pausing is refused during the offer, and an offer waits for a
    /// pause to end before it shows).
    /// </summary>
    public const int SortOrder = 40;

    public const float CardWidth = 460f;
    public const float CardHeight = 138f;
    public const float CardSpacing = 14f;

    /// <summary>Where a card's "Group" starts before it slides in to X 0.</summary>
    public const float CardStartX = 620f;

    private static readonly ConditionalWeakTable<Runtime, SceneObject> CardTemplates = new();
    private static readonly ConditionalWeakTable<Runtime, UpgradeArt> ArtTable = new();

    /// <summary>The parts of a built panel, for the run controller's fields.</summary>
    public sealed record Parts(Transform Panel, Transform Content, Transform CardTemplate);

    /// <summary>The panel's sprites and the cards' icons of <paramref name="runtime"/>, made once.</summary>
    public static UpgradeArt ArtOf(Runtime runtime) => ArtTable.GetValue(runtime, r =>
    {
        var art = new UpgradeArt();
        r.Graphics.Atlas.PackSpritesOf(art);
        return art;
    });

    /// <summary>Builds the panel under a new canvas (hidden until the run controller fades it in).</summary>
    public static Parts Create(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var art = ArtOf(runtime);
        var canvas = runtime.CreateObject(CanvasName).AddComponent<Canvas>(c =>
        {
            c.referenceResolution = new Vector2(540f, 960f);
            c.matchWidthOrHeight = 1f;
            c.sortOrder = SortOrder;
        });

        var panel = Rect(runtime.CreateObject("Panel Weapon"), canvas.Transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        panel.SceneObject.AddComponent<CanvasGroup>(g =>
        {
            g.alpha = 0f;
            g.blocksRaycasts = false;
            g.interactable = false;
        });
        panel.SceneObject.AddComponent<Image>(i =>
        {
            i.sprite = art.Dim;
            i.color = Color.FromHex("#04050f").WithAlpha(0.78f);
        });

        var group = Rect(runtime.CreateObject("Group"), panel.Transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        Label(runtime, "txtUpgrade", group.Transform, new Vector2(0f, 338f), new Vector2(480f, 40f), 32, Color.FromHex("#ffd65c"), TextAnchor.MiddleCenter);
        Label(runtime, "Hint", group.Transform, new Vector2(0f, 298f), new Vector2(480f, 24f), 16, Color.FromHex("#bcc1d8"), TextAnchor.MiddleCenter).text =
            "Choose one upgrade";

        var content = Rect(runtime.CreateObject("Content Weapon"), group.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 10f),
            new Vector2(CardWidth, 3 * CardHeight + 2 * CardSpacing));
        content.SceneObject.AddComponent<VerticalLayoutGroup>(l =>
        {
            l.spacing = CardSpacing;
            l.childAlignment = TextAnchor.UpperCenter;
        });

        var gold = Rect(runtime.CreateObject("Gold"), group.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-120f, -282f), new Vector2(200f, 56f));
        Label(runtime, "txtGold", gold.Transform, new Vector2(22f, 0f), new Vector2(150f, 40f), 28, Color.FromHex("#fff4b8"), TextAnchor.MiddleLeft);
        Picture(runtime, "Coin", gold.Transform, new Vector2(-70f, 0f), new Vector2(30f, 30f), art.Coin);

        var reroll = Rect(runtime.CreateObject("RerollButton"), group.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(120f, -282f), new Vector2(200f, 56f));
        var rerollImage = reroll.SceneObject.AddComponent<Image>(i =>
        {
            i.sprite = art.ButtonPlate;
            i.type = ImageType.Sliced;
        });
        var rerollFrame = FrameOf(runtime, reroll.Transform, art);
        reroll.SceneObject.AddComponent<FramedButton>(b =>
        {
            b.targetGraphic = rerollImage;
            b.frame = rerollFrame;
        });
        var rerollCaption = Label(runtime, "Caption", reroll.Transform, new Vector2(-30f, 0f), new Vector2(110f, 40f), 20, RerollLook.CaptionColor, TextAnchor.MiddleCenter);
        rerollCaption.text = "REROLL";
        var rerollCoin = Picture(runtime, "Coin", reroll.Transform, new Vector2(42f, 0f), new Vector2(18f, 18f), art.Coin);
        var rerollCost = Label(runtime, "txtCost", reroll.Transform, new Vector2(74f, 0f), new Vector2(44f, 40f), 20, RerollLook.CostColor, TextAnchor.MiddleLeft);
        reroll.SceneObject.AddComponent<RerollLook>(l =>
        {
            l.plate = rerollImage;
            l.caption = rerollCaption;
            l.coin = rerollCoin;
            l.cost = rerollCost;
        });

        Label(runtime, "Keys", group.Transform, new Vector2(0f, -340f), new Vector2(500f, 22f), 16, Color.FromHex("#7d839e"), TextAnchor.MiddleCenter).text =
            "Arrows move  -  Enter takes  -  or click a card";

        var banner = Label(runtime, "txtWave", panel.Transform, new Vector2(0f, 40f), new Vector2(520f, 90f), 64, Color.FromHex("#fff4b8"), TextAnchor.MiddleCenter);
        banner.SceneObject.SetActive(false);
        group.SceneObject.SetActive(false);

        return new Parts(panel.Transform, content.Transform, CardTemplateOf(runtime).Transform);
    }

    /// <summary>The card template of <paramref name="runtime"/>, built once: a column cell whose "Group" starts off to the right.</summary>
    public static SceneObject CardTemplateOf(Runtime runtime) => CardTemplates.GetValue(runtime, BuildCard);

    private static SceneObject BuildCard(Runtime runtime)
    {
        var art = ArtOf(runtime);
        var card = runtime.CreateTemplate("Upgrade Card");
        card.AddComponent<RectTransform>(r => r.sizeDelta = new Vector2(CardWidth, CardHeight));

        var group = Template(runtime, "Group", card.Transform);
        group.AddComponent<RectTransform>(r =>
        {
            r.anchorMin = Vector2.Zero;
            r.anchorMax = Vector2.One;
            r.sizeDelta = Vector2.Zero;
            r.anchoredPosition = new Vector2(CardStartX, 0f);
        });
        var back = group.AddComponent<Image>(i =>
        {
            i.sprite = art.CardPlate;
            i.type = ImageType.Sliced;
        });

        var panel = Template(runtime, "Panel", group.Transform);
        panel.AddComponent<RectTransform>(r => Place(r, new Vector2(0f, 0.5f), new Vector2(14f + 55f, 0f), new Vector2(110f, 110f)));
        panel.AddComponent<Image>(i =>
        {
            i.sprite = art.IconPlate;
            i.type = ImageType.Sliced;
            i.raycastTarget = false;
        });

        var icon = Template(runtime, "Icon", group.Transform);
        icon.AddComponent<RectTransform>(r => Place(r, new Vector2(0f, 0.5f), new Vector2(14f + 55f, 0f), new Vector2(78f, 78f)));
        icon.AddComponent<Image>(i =>
        {
            i.preserveAspect = true;
            i.raycastTarget = false;
        });

        var title = Template(runtime, "Txt", group.Transform);
        title.AddComponent<RectTransform>(r => Place(r, new Vector2(0f, 1f), new Vector2(140f + 150f, -32f), new Vector2(300f, 34f)));
        title.AddComponent<Text>(t =>
        {
            t.fontSize = 24;
            t.alignment = TextAnchor.MiddleLeft;
            t.wrap = false;
            t.raycastTarget = false;
        });

        var description = Template(runtime, "Type", group.Transform);
        description.AddComponent<RectTransform>(r => Place(r, new Vector2(0f, 1f), new Vector2(140f + 150f, -88f), new Vector2(300f, 72f)));
        description.AddComponent<Text>(t =>
        {
            t.fontSize = 16;
            t.alignment = TextAnchor.UpperLeft;
            t.wrap = true;
            t.raycastTarget = false;
            t.color = Color.FromHex("#dfe3f5");
        });

        var frame = Template(runtime, "Frame", group.Transform);
        frame.AddComponent<RectTransform>(r =>
        {
            r.anchorMin = Vector2.Zero;
            r.anchorMax = Vector2.One;
            r.sizeDelta = new Vector2(12f, 12f);
        });
        frame.AddComponent<Image>(i =>
        {
            i.sprite = art.Frame;
            i.type = ImageType.Sliced;
            i.raycastTarget = false;
        });
        frame.SetActive(false);

        group.AddComponent<FramedButton>(b =>
        {
            b.targetGraphic = back;
            b.frame = frame;
        });
        return card;
    }

    private static SceneObject Template(Runtime runtime, string name, Transform parent)
    {
        var obj = runtime.CreateTemplate(name);
        obj.Transform.SetParent(parent, false);
        return obj;
    }

    private static void Place(RectTransform r, Vector2 anchor, Vector2 position, Vector2 size)
    {
        r.anchorMin = anchor;
        r.anchorMax = anchor;
        r.pivot = new Vector2(0.5f, 0.5f);
        r.anchoredPosition = position;
        r.sizeDelta = size;
    }

    private static RectTransform Rect(SceneObject obj, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size)
    {
        obj.Transform.SetParent(parent, false);
        return obj.AddComponent<RectTransform>(r =>
        {
            r.anchorMin = anchorMin;
            r.anchorMax = anchorMax;
            r.anchoredPosition = position;
            r.sizeDelta = size;
        });
    }

    private static Text Label(Runtime runtime, string name, Transform parent, Vector2 position, Vector2 size, int fontSize, Color color, TextAnchor alignment)
    {
        var obj = runtime.CreateObject(name);
        Rect(obj, parent, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), position, size);
        return obj.AddComponent<Text>(t =>
        {
            t.fontSize = fontSize;
            t.alignment = alignment;
            t.wrap = false;
            t.raycastTarget = false;
            t.color = color;
        });
    }

    private static Image Picture(Runtime runtime, string name, Transform parent, Vector2 position, Vector2 size, Sprite sprite)
    {
        var obj = runtime.CreateObject(name);
        Rect(obj, parent, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), position, size);
        return obj.AddComponent<Image>(i =>
        {
            i.sprite = sprite;
            i.raycastTarget = false;
        });
    }

    private static SceneObject FrameOf(Runtime runtime, Transform parent, UpgradeArt art)
    {
        var obj = runtime.CreateObject("Frame");
        obj.Transform.SetParent(parent, false);
        obj.AddComponent<RectTransform>(r =>
        {
            r.anchorMin = Vector2.Zero;
            r.anchorMax = Vector2.One;
            r.sizeDelta = new Vector2(12f, 12f);
        });
        obj.AddComponent<Image>(i =>
        {
            i.sprite = art.Frame;
            i.type = ImageType.Sliced;
            i.raycastTarget = false;
        });
        obj.SetActive(false);
        return obj;
    }
}

/// <summary>A button that shows its <see cref="frame"/> while it is the selected widget; the pointer over it selects it.</summary>
public sealed class FramedButton : Button
{
    public SceneObject? frame;

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        frame?.SetActive(true);
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        base.OnDeselect(eventData);
        frame?.SetActive(false);
    }

    public override void OnPointerEnter(PointerEventData eventData)
    {
        base.OnPointerEnter(eventData);
        if (IsInteractable())
        {
            Select();
        }
    }
}

/// <summary>
/// Greys REROLL out while the run coins are below the reroll's cost, and shows the cost in red, so the
/// button does not look pressable when it cannot pay. It stays selectable and clickable: a press then
/// plays the refusal sound, as the run controller decides. Colours change only when affordability does.
/// </summary>
public sealed class RerollLook : Component
{
    public static readonly Color CaptionColor = Color.FromHex("#f2f6ff");
    public static readonly Color CostColor = Color.FromHex("#fff4b8");
    public static readonly Color UnaffordablePlate = new(0.42f, 0.44f, 0.52f, 0.85f);
    public static readonly Color UnaffordableCaption = Color.FromHex("#7d839e");
    public static readonly Color UnaffordableCost = Color.FromHex("#ff6b7a");

    public Image? plate;
    public Text? caption;
    public Image? coin;
    public Text? cost;

    private int shown = -1;

    /// <summary>Whether the run coins pay for a reroll now (true without a run controller).</summary>
    public static bool CanAfford()
    {
        var run = GameSetting.Instance;
        return run == null || RunCounters.Current.CoinInGame >= run.costReroll;
    }

    protected override void OnEnable()
    {
        shown = -1;
        OnUpdate();
    }

    protected override void OnUpdate()
    {
        var affordable = CanAfford() ? 1 : 0;
        if (affordable == shown)
        {
            return;
        }

        shown = affordable;
        var on = affordable == 1;
        if (plate != null)
        {
            plate.color = on ? Color.White : UnaffordablePlate;
        }

        if (caption != null)
        {
            caption.color = on ? CaptionColor : UnaffordableCaption;
        }

        if (coin != null)
        {
            coin.color = on ? Color.White : Color.White.WithAlpha(0.45f);
        }

        if (cost != null)
        {
            cost.color = on ? CostColor : UnaffordableCost;
        }
    }
}
