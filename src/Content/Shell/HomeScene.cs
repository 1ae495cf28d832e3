using System.Numerics;
using Shardfall.Content.Play;
using Shardfall.Content.Records;
using Shardfall.Content.Ui;
using Shardfall.Engine;
using Shardfall.Game;

namespace Shardfall.Content.Shell;

/// <summary>
/// The home screen "Menu": a night-sky backdrop with three drifting clouds tinted in the current
/// map's colour, the title, the map (icon, name, difficulty), the permanent coins with their burst
/// of sparks after a run, the PLAY button, the talent list, and a bottom row that opens the main
/// menu's level select, ship select, settings and quit screens.
/// </summary>
public static class HomeScene
{
    public const string Name = HomeManager.SceneName;

    /// <summary>Home screen widgets that the main menu wires to its screens.</summary>
    public sealed record Widgets(
        Canvas Canvas,
        RectTransform Column,
        RectTransform MainPanel,
        Button Play,
        Button Levels,
        Button Ships,
        Button Settings,
        Button Quit,
        Text Mode);

    public static void Build(Runtime runtime, Scene scene)
    {
        var widgets = Create(runtime);
        MainMenuScreens.Create(runtime, widgets, widgets.Canvas.SceneObject.GetComponent<HomeManager>()!);
        MenuAudio.Create(runtime);
    }

    /// <summary>Builds the screen and returns the widgets a main menu hooks onto.</summary>
    public static Widgets Create(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var art = ShellArt.For(runtime);
        var play = PlayContent.For(runtime);
        runtime.Graphics.ScreenClearColor = Color.FromHex("#03040c");
        runtime.CreateObject("EventSystem").AddComponent<EventSystem>();

        var canvas = ShellUi.Canvas(runtime, "Home Canvas", 10);
        ShellUi.Picture(ShellUi.Fill(runtime, canvas.Transform, "Backdrop"), art.Backdrop, Color.White);
        var column = ShellUi.Column(runtime, canvas.Transform, "Column");
        var main = ShellUi.Fill(runtime, column.Transform, "Home Panel");
        var c = main.Transform;

        var clouds = new[]
        {
            Cloud(runtime, c, art, "Cloud 1", 40f, 70f, 220f),
            Cloud(runtime, c, art, "Cloud 2", 250f, 250f, 170f),
            Cloud(runtime, c, art, "Cloud 3", -40f, 600f, 260f),
        };

        ShellUi.Label(runtime, c, "Title", "SHARDFALL", 0f, 36f, ShellUi.Width, 50f, 44, TextAnchor.MiddleCenter, ShellUi.Ink);

        var iconFrame = ShellUi.Centred(runtime, c, "Map Icon Frame", ShellUi.Width / 2f, 180f, 116f, 116f);
        ShellUi.Picture(iconFrame, art.Cloud, Color.White.WithAlpha(0.25f));
        var icon = ShellUi.Picture(ShellUi.Centred(runtime, c, "Map Icon", ShellUi.Width / 2f, 180f, 92f, 92f), null, Color.White, keepAspect: true);
        var mapName = ShellUi.Label(runtime, c, "Map Name", "", 0f, 250f, ShellUi.Width, 36f, 30, TextAnchor.MiddleCenter, ShellUi.Ink);
        var difficulty = CaptionedValue(runtime, c, "Difficulty", "STEP", 290f, 26f, 20);
        var mode = CaptionedValue(runtime, c, "Mode", "SETTINGS", 318f, 22f, 16);

        var coinIcon = ShellUi.Centred(runtime, c, "Coin Icon", 218f, 372f, 30f, 30f);
        ShellUi.Picture(coinIcon, play.Art.Coin, Color.White, keepAspect: true);
        var coins = ShellUi.Label(runtime, c, "Coins", "0", 242f, 356f, 200f, 32f, 28, TextAnchor.MiddleLeft, ShellUi.Gold);
        var burst = CoinBurst(runtime, c, art);

        var playButton = ShellUi.Button(runtime, c, "Play Button", "PLAY", 120f, 410f, 300f, 70f, 34, Color.FromHex("#1f7a5a"));
        playButton.SceneObject.AddComponent<ButtonInteractiveManual>(b =>
        {
            b.pressedColor = ShellUi.Lift(Color.FromHex("#15553f"));
            b.hoverColor = ShellUi.Lift(Color.FromHex("#2aa176"));
        });

        ShellUi.Label(runtime, c, "Talents Title", "TALENTS", 30f, 500f, 300f, 26f, 20, TextAnchor.MiddleLeft, ShellUi.Muted);
        var listFrame = ShellUi.Frame(runtime, c, "Talent Frame", 24f, 530f, ShellUi.Width - 48f, 262f);
        var content = ShellUi.Fill(runtime, listFrame.Transform, "Talent Content");
        content.SceneObject.AddComponent<VerticalLayoutGroup>(g =>
        {
            g.spacing = 8f;
            g.padding = new Padding(10f, 10f, 10f, 10f);
            g.controlChildWidth = true;
        });
        var templates = runtime.CreateObject("Templates");
        templates.Transform.SetParent(column.Transform, false);
        templates.AddComponent<RectTransform>();
        var entry = TalentEntry(runtime, templates.Transform, art, play.Art);
        templates.SetActive(false);

        var levels = BottomButton(runtime, c, "Levels Button", "LEVELS", 0);
        var ships = BottomButton(runtime, c, "Ships Button", "SHIPS", 1);
        var settings = BottomButton(runtime, c, "Settings Button", "SETTINGS", 2);
        var quit = BottomButton(runtime, c, "Quit Button", "QUIT", 3);

        var home = canvas.SceneObject.AddComponent<HomeManager>(h =>
        {
            h.btnPlay = playButton;
            h.coinParticle = burst;
            h.iconMap = icon;
            h.txtMap = mapName;
            h.txtDiff = difficulty;
            h.txtCoin = coins;
            h.spriteRectTransform = clouds;
            h.moveSpeed = new[] { 14f, 9f, 18f };
            h.moveDistance = new[] { 120f, 90f, 160f };
        });

        canvas.SceneObject.AddComponent<TalentManager>(t =>
        {
            t.talentPrefabs = entry;
            t.content = content.Transform;
            t.talentList = TalentRecords.Identifiers.Select(id => runtime.Resources.Load<TalentSO>(TalentRecords.Folder + id)).ToList();
        });

        // Notices (a save that could not be read, progress that cannot be saved) sit over the talent
        // list, under the PLAY button, in front of the rest of the panel.
        NoticeBoard.Create(runtime, c).SceneObject.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(0f, -484f);

        runtime.Ui.FirstSelected = playButton.SceneObject;
        return new Widgets(canvas, column, main, playButton, levels, ships, settings, quit, mode);
    }

    /// <summary>Split of the map's captioned rows: captions end left of it, values start right of it.</summary>
    private const float CaptionSplit = ShellUi.Width / 2f - 4f;

    /// <summary>
    /// One row under the map's name: a dim caption ending left of the split and its value label (named
    /// <paramref name="name"/>, returned) starting right of it. The save's difficulty step and the
    /// settings' difficulty are both shown there, so each says which it is.
    /// </summary>
    private static Text CaptionedValue(Runtime runtime, Transform parent, string name, string caption, float y, float h, int size)
    {
        const float gap = 10f;
        ShellUi.Label(runtime, parent, name + " Caption", caption, 0f, y, CaptionSplit - gap / 2f, h, 16, TextAnchor.MiddleRight, ShellUi.Muted);
        return ShellUi.Label(runtime, parent, name, "", CaptionSplit + gap / 2f, y, ShellUi.Width - CaptionSplit - gap / 2f, h, size, TextAnchor.MiddleLeft, ShellUi.Ink);
    }

    private static Button BottomButton(Runtime runtime, Transform parent, string name, string caption, int slot)
    {
        const float w = 116f;
        const float gap = 9f;
        var x = (ShellUi.Width - (4 * w + 3 * gap)) / 2f + slot * (w + gap);
        var button = ShellUi.Button(runtime, parent, name, caption, x, 846f, w, 58f, 18);
        button.SceneObject.AddComponent<ButtonInteractiveManual>(b =>
        {
            b.pressedColor = ShellUi.Lift(Color.FromHex("#1b2543"));
            b.hoverColor = ShellUi.Lift(Color.FromHex("#34477c"));
        });
        return button;
    }

    /// <summary>A soft cloud with a small bright core, as a drifting decoration (both images take the map's tint).</summary>
    private static RectTransform Cloud(Runtime runtime, Transform parent, ShellArt art, string name, float x, float y, float size)
    {
        var rect = ShellUi.Box(runtime, parent, name, x, y, size, size * 0.6f);
        ShellUi.Picture(rect, art.Cloud, Color.White.WithAlpha(0.2f));
        var core = ShellUi.Centred(runtime, rect.Transform, "Core", size / 2f, size * 0.3f, size * 0.3f, size * 0.18f);
        ShellUi.Picture(core, art.Glow, Color.White.WithAlpha(0.5f));
        return rect;
    }

    /// <summary>Gold sparks bursting from the coin counter when a run has paid in.</summary>
    private static UiParticleEffect CoinBurst(Runtime runtime, Transform parent, ShellArt art)
    {
        var holder = ShellUi.Centred(runtime, parent, "Coin Burst", 218f, 372f, 20f, 20f);
        holder.SceneObject.AddComponent<ParticleSystem>(p =>
        {
            p.sprite = art.Glow;
            p.main.playOnAwake = false;
            p.main.looping = false;
            p.main.duration = 0.8f;
            p.main.startLifetime = MinMaxFloat.Between(0.6f, 1.1f);
            p.main.startSpeed = MinMaxFloat.Between(60f, 160f);
            p.main.startSize = MinMaxFloat.Between(22f, 40f);
            p.main.startColor = MinMaxColor.Between(Color.FromHex("#ffe066"), Color.FromHex("#ffb547"));
            p.emission.rateOverTime = 0f;
            p.emission.bursts = new[] { new ParticleBurst(0f, 30), new ParticleBurst(0.3f, 16) };
            p.shape.shapeType = ParticleShapeType.Circle;
            p.shape.radius = 8f;
            p.colorOverLifetime.enabled = true;
            p.colorOverLifetime.color = Gradient.Fade(Color.White, 1f, 0f);
            p.sizeOverLifetime.enabled = true;
            p.sizeOverLifetime.size = FloatCurve.Linear(1f, 0.3f);
        });
        return holder.SceneObject.AddComponent<UiParticleEffect>();
    }

    /// <summary>
    /// The template of one talent entry: a tinted button strip with the icon, the talent's name and
    /// description, "Lv N", the price beside a coin, and the "Up" marker; its attention tween pulses the
    /// strip while the level is affordable. A bright frame shows the keyboard or gamepad selection, so the
    /// selected strip only brightens a little and its coloured texts stay readable.
    /// </summary>
    private static SceneObject TalentEntry(Runtime runtime, Transform parent, ShellArt art, PlayArt play)
    {
        var rect = ShellUi.Box(runtime, parent, "Talent Entry", 0f, 0f, ShellUi.Width - 68f, 72f);
        rect.pivot = new Vector2(0.5f, 0.5f);
        var entry = rect.SceneObject;
        var image = entry.AddComponent<Image>(i => i.sprite = art.White);
        entry.AddComponent<Button>(b =>
        {
            b.targetGraphic = image;
            var colors = ColorBlock.Default;
            colors.normalColor = new Color(0.32f, 0.32f, 0.36f);
            colors.highlightedColor = new Color(0.45f, 0.45f, 0.5f);
            colors.selectedColor = new Color(0.5f, 0.5f, 0.55f);
            colors.pressedColor = new Color(0.25f, 0.25f, 0.3f);
            b.colors = colors;
        });
        entry.AddComponent<TweenAnimation>(a =>
        {
            a.animationType = TweenAnimationType.Scale;
            a.endValue = new Vector3(1.02f, 1.06f, 1f);
            a.duration = 0.55f;
            a.loops = -1;
            a.loopType = LoopType.Yoyo;
            a.autoPlay = false;
            a.unscaled = true;
        });

        ShellUi.SelectionFrame(runtime, rect);

        var iconRect = ShellUi.Centred(runtime, rect.Transform, "Icon", 40f, 36f, 48f, 48f);
        ShellUi.Picture(iconRect, null, Color.White, keepAspect: true);
        ShellUi.Label(runtime, rect.Transform, "Name", "", 78f, 6f, 184f, 30f, 22, TextAnchor.MiddleLeft, ShellUi.Ink);
        ShellUi.Label(runtime, rect.Transform, "Description", "", 78f, 38f, 190f, 24f, 14, TextAnchor.MiddleLeft, ShellUi.Ink.WithAlpha(0.8f));
        ShellUi.Label(runtime, rect.Transform, "LvText", "Lv 1", 272f, 6f, 116f, 30f, 22, TextAnchor.MiddleLeft, Color.White);
        var coin = ShellUi.Box(runtime, rect.Transform, "Coin", 272f, 36f, 116f, 30f);
        ShellUi.Picture(ShellUi.Centred(runtime, coin.Transform, "Coin Icon", 10f, 15f, 20f, 20f), play.Coin, Color.White, keepAspect: true);
        ShellUi.Label(runtime, coin.Transform, "Text", "0", 26f, 0f, 90f, 30f, 20, TextAnchor.MiddleLeft, Color.White);
        var up = ShellUi.Box(runtime, rect.Transform, "Up", ShellUi.Width - 68f - 76f, 16f, 62f, 40f);
        ShellUi.Picture(up, null, ShellUi.Gold);
        ShellUi.Label(runtime, up.Transform, "Label", "UP", 0f, 0f, 62f, 40f, 22, TextAnchor.MiddleCenter, Color.FromHex("#2a1a05"));
        return entry;
    }
}
