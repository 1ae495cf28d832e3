using System.Globalization;
using System.Numerics;
using Corvane;
using Shardfall.Engine;
using Shardfall.Game;

namespace Shardfall.Content.Play;

/// <summary>
/// A small heads-up display until the level UI exists: score, ships left and the wave group at the top,
/// bombs and the ship's hull and shield at the bottom, with the on-screen controls
/// (<see cref="PlayVirtualControls"/>) just above them. It listens to the level's and the ship's events
/// from start-up stage 6 and rewrites a label only when its value changed.
/// </summary>
public sealed class PlayHud : Component
{
    public Text? score;
    public Text? ships;
    public Text? wave;
    public Text? bombs;
    public Text? hull;

    /// <summary>The strips over the screen's sides, sized to the bars beside the camera's view at start-up.</summary>
    public RectTransform? leftPanel;

    public RectTransform? rightPanel;

    private Level? level;
    private Player? player;
    private int shownHull = int.MinValue;
    private int shownShield = int.MinValue;

    /// <summary>The canvas is laid out for a 540 x 960 screen and scales with the screen's height.</summary>
    private const float ReferenceHeight = 960f;

    protected override void OnCreate() => Initializer.Instance.SubscribeToStage(Attach, 6);

    protected override void OnDestroy()
    {
        if (level != null)
        {
            level.OnScoreChange -= OnScore;
            level.OnPlayerLivesChange -= OnShips;
            level.OnPlayerSpawn -= OnShips;
        }
    }

    /// <summary>Hull and shield follow every hit and heal; polled because the ship raises several events for them.</summary>
    protected override void OnUpdate()
    {
        if (player == null || hull == null)
        {
            return;
        }

        var v = player.CurrentVitals;
        var h = (int)MathF.Ceiling(v.Health);
        var s = (int)MathF.Ceiling(v.Shield);
        if (h != shownHull || s != shownShield)
        {
            shownHull = h;
            shownShield = s;
            hull.text = string.Create(CultureInfo.InvariantCulture, $"HULL {h}  SHIELD {s}");
        }
    }

    private void Attach()
    {
        FitPanels();
        level = Level.Instance;
        if (level != null)
        {
            player = level.PlayerComp;
            level.OnScoreChange += OnScore;
            level.OnPlayerLivesChange += OnShips;
            level.OnPlayerSpawn += OnShips;
            OnScore(null);
            OnShips(null);
        }

        if (wave != null)
        {
            wave.text = "WAVE " + (RunCounters.Current.CurrentLevel + 1).ToString(CultureInfo.InvariantCulture);
        }

        var bomb = Bomb.Instance;
        if (bomb != null && bombs != null)
        {
            bomb.textBombCount = bombs;
            bomb.UpdateText();
        }
    }

    /// <summary>Sizes the side strips to the bars left beside the main camera's view, or hides them when it fills the width.</summary>
    private void FitPanels()
    {
        var camera = Runtime.Graphics.MainCamera;
        var bar = camera == null ? 0f : camera.PixelRect.x * ReferenceHeight / Runtime.Graphics.ScreenHeight;
        foreach (var panel in new[] { leftPanel, rightPanel })
        {
            if (panel == null)
            {
                continue;
            }

            panel.SceneObject.SetActive(bar >= 1f);
            panel.sizeDelta = new Vector2(bar, 0f);
        }
    }

    private void OnScore(Corvane.EventArgs? args)
    {
        if (score != null && level != null)
        {
            score.text = string.Create(CultureInfo.InvariantCulture, $"SCORE {level.CurrentScore:D6}");
        }
    }

    private void OnShips(Corvane.EventArgs? args)
    {
        if (ships != null && level != null)
        {
            ships.text = string.Create(CultureInfo.InvariantCulture, $"SHIPS {level.PlayerLives}");
        }
    }

    /// <summary>Builds the display's canvas and labels under a new object and returns the display.</summary>
    public static PlayHud Create(Runtime runtime)
    {
        var canvas = runtime.CreateObject("Hud").AddComponent<Canvas>(c =>
        {
            c.referenceResolution = new Vector2(540f, ReferenceHeight);
            c.matchWidthOrHeight = 1f;
            c.sortOrder = 10;
        });

        var left = SidePanel(runtime, canvas, "Left Panel", 0f);
        var right = SidePanel(runtime, canvas, "Right Panel", 1f);
        var top = new Color(0.93f, 0.96f, 1f, 0.95f);
        var accent = Color.FromHex("#ffd65c");
        var scoreLabel = Label(runtime, canvas, "Score", new Vector2(0f, 1f), new Vector2(44f, -16f), TextAnchor.UpperLeft, 18, top);
        var shipsLabel = Label(runtime, canvas, "Ships", new Vector2(1f, 1f), new Vector2(-44f, -16f), TextAnchor.UpperRight, 18, top);
        var waveLabel = Label(runtime, canvas, "Wave", new Vector2(0.5f, 1f), new Vector2(0f, -16f), TextAnchor.UpperCenter, 18, accent);
        Label(runtime, canvas, "Bomb Caption", new Vector2(0f, 0f), new Vector2(44f, 18f), TextAnchor.LowerLeft, 16, accent).text = "BOMB";
        var bombLabel = Label(runtime, canvas, "Bombs", new Vector2(0f, 0f), new Vector2(104f, 18f), TextAnchor.LowerLeft, 16, top);
        var hullLabel = Label(runtime, canvas, "Hull", new Vector2(1f, 0f), new Vector2(-44f, 18f), TextAnchor.LowerRight, 16, top);
        PlayVirtualControls.Create(runtime, canvas);
        return canvas.SceneObject.AddComponent<PlayHud>(h =>
        {
            h.score = scoreLabel;
            h.ships = shipsLabel;
            h.wave = waveLabel;
            h.bombs = bombLabel;
            h.hull = hullLabel;
            h.leftPanel = left;
            h.rightPanel = right;
        });
    }

    /// <summary>
    /// A dark strip with a thin inner edge over one of the screen's sides (<paramref name="side"/> 0 left,
    /// 1 right): when the level's camera keeps the field's 1:2 shape on a wider screen, the field sits
    /// between two bars, which these strips frame.
    /// </summary>
    private static RectTransform SidePanel(Runtime runtime, Canvas canvas, string name, float side)
    {
        const float width = 30f;
        var panel = runtime.CreateObject(name);
        panel.Transform.SetParent(canvas.Transform, false);
        var rect = panel.AddComponent<RectTransform>();
        rect.anchorMin = new Vector2(side, 0f);
        rect.anchorMax = new Vector2(side, 1f);
        rect.pivot = new Vector2(side, 0.5f);
        rect.sizeDelta = new Vector2(width, 0f);
        panel.AddComponent<Image>(i =>
        {
            i.color = Color.FromHex("#05060f");
            i.raycastTarget = false;
        });

        var edge = runtime.CreateObject(name + " Edge");
        edge.Transform.SetParent(panel.Transform, false);
        var line = edge.AddComponent<RectTransform>();
        line.anchorMin = new Vector2(1f - side, 0f);
        line.anchorMax = new Vector2(1f - side, 1f);
        line.pivot = new Vector2(1f - side, 0.5f);
        line.sizeDelta = new Vector2(2f, 0f);
        edge.AddComponent<Image>(i =>
        {
            i.color = Color.FromHex("#2c3d78").WithAlpha(0.9f);
            i.raycastTarget = false;
        });
        return rect;
    }

    /// <summary>A one-line label anchored at <paramref name="anchor"/> (a corner or edge of the canvas), offset by <paramref name="position"/> canvas units.</summary>
    private static Text Label(Runtime runtime, Canvas canvas, string name, Vector2 anchor, Vector2 position, TextAnchor alignment, int size, Color color)
    {
        var obj = runtime.CreateObject(name);
        obj.Transform.SetParent(canvas.Transform, false);
        var rect = obj.AddComponent<RectTransform>();
        rect.anchorMin = anchor;
        rect.anchorMax = anchor;
        rect.pivot = anchor;
        rect.anchoredPosition = position;
        rect.sizeDelta = new Vector2(300f, size + 6f);
        return obj.AddComponent<Text>(t =>
        {
            t.fontSize = size;
            t.alignment = alignment;
            t.wrap = false;
            t.raycastTarget = false;
            t.color = color;
        });
    }
}
