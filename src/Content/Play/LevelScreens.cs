using System.Numerics;
using Corvane;
using Shardfall.Engine;
using Shardfall.Game;

namespace Shardfall.Content.Play;

/// <summary>
/// The level scene's user interface, built into one canvas laid out for the 540 x 960 screen and scaled
/// with its height: the heads-up display (score and high score, wave, pause button, run coins, ships
/// left, the experience bar at the top; hull and shield bars and bombs at the bottom; strips over the
/// bars beside the field), the on-screen controls, and the pause, game-over and level-complete screens.
/// It returns the level UI with every widget wired; the run controller's widgets are handed to it by
/// <see cref="WireRunController"/>.
/// </summary>
public static class LevelScreens
{
    /// <summary>Object names of the buttons, stable for tests and the autopilot.</summary>
    public const string PauseButtonName = "Pause Button";
    public const string ResumeButtonName = "Resume Button";
    public const string PauseRetryButtonName = "Pause Retry Button";
    public const string PauseMainButtonName = "Pause Main Button";
    public const string GameOverRetryButtonName = "Game Over Retry Button";
    public const string GameOverMainButtonName = "Game Over Main Button";
    public const string LevelCompleteNextButtonName = "Level Complete Next Button";
    public const string LevelCompleteRetryButtonName = "Level Complete Retry Button";
    public const string LevelCompleteMainButtonName = "Level Complete Main Button";

    public const string PauseScreenName = "Pause Screen";
    public const string GameOverScreenName = "Game Over Screen";
    public const string LevelCompleteScreenName = "Level Complete Screen";

    /// <summary>The canvas is laid out for a 540 x 960 screen.</summary>
    public static readonly Vector2 Reference = new(540f, 960f);

    /// <summary>Distance of the display's labels from the screen's sides: inside the field's 30-unit bars.</summary>
    public const float SideMargin = 44f;

    /// <summary>Height of the bottom strip with the hull and shield bars; the ship is kept above it.</summary>
    public const float BottomStripHeight = 50f;

    /// <summary>
    /// The display's smallest text (second row, captions, the level): 15 units is about 11 pixels on a
    /// 720-pixel screen, the smallest size at which every row of the pixel font still gets a pixel.
    /// </summary>
    public const int SmallText = 15;

    /// <summary>Drawn above the world and below the run controller's upgrade panel and scene-load covers.</summary>
    public const int CanvasSortOrder = 30;

    private static readonly Vector2 TopLeft = new(0f, 1f);
    private static readonly Vector2 TopRight = new(1f, 1f);
    private static readonly Vector2 TopCentre = new(0.5f, 1f);
    private static readonly Vector2 BottomLeft = new(0f, 0f);
    private static readonly Vector2 BottomRight = new(1f, 0f);
    private static readonly Vector2 BottomCentre = new(0.5f, 0f);
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>
    /// Backing of the bottom row's labels: they sit over the skyline's lit windows and the city's glow,
    /// so each is drawn on a dark plate that leaves the rest of the skyline in view.
    /// </summary>
    private static readonly Color PlateColor = Color.FromHex("#05060f").WithAlpha(0.8f);

    /// <summary>The heads-up display's run-controller widgets, for <see cref="WireRunController"/>.</summary>
    public sealed record RunWidgets(Text Coins, Text Wave, Slider Experience);

    /// <summary>Builds the canvas with every screen under a new object "Level UI" and returns the level UI and the run controller's widgets.</summary>
    public static (LevelUI LevelUI, RunWidgets Run) Create(Runtime runtime)
    {
        var canvas = runtime.CreateObject("Level UI").AddComponent<Canvas>(c =>
        {
            c.referenceResolution = Reference;
            c.matchWidthOrHeight = 1f;
            c.sortOrder = CanvasSortOrder;
        });
        var root = canvas.Transform;
        var hud = UiKit.Stretch(runtime, root, "HUD");
        SidePanel(runtime, hud.Transform, "Left Panel", 0f);
        SidePanel(runtime, hud.Transform, "Right Panel", 1f);
        var top = Top(runtime, hud.Transform);
        var bottom = Bottom(runtime, hud.Transform);
        var controls = PlayVirtualControls.Create(runtime, root);
        var pause = PauseScreen(runtime, root);
        var gameOver = GameOverScreen(runtime, root);
        var complete = LevelCompleteScreen(runtime, root);

        var levelUI = canvas.SceneObject.AddComponent<LevelUI>(l =>
        {
            l.hudCanvas = hud;
            l.hudPauseButton = top.Pause;
            l.playerLives = top.Lives;
            l.bombsCount = bottom.Bombs;
            l.playerScore = top.Score;
            l.highScore = top.HighScore;
            l.healthSlider = new VitalsSlider { vitalsSliderType = VitalsSliderType.HealthBar, sliderToControl = bottom.Hull };
            l.shieldSlider = new VitalsSlider { vitalsSliderType = VitalsSliderType.ShieldBar, sliderToControl = bottom.Shield };
            l.pauseGameCanvas = pause.Screen;
            l.pauseGameResumeButton = pause.Resume;
            l.pauseGameMainButton = pause.Main;
            l.pauseGameRetryButton = pause.Retry;
            l.pauseMusicSlider = pause.Music;
            l.pauseSoundFXSlider = pause.Effects;
            l.gameOverCanvas = gameOver.Screen;
            l.gameOverHighScore = gameOver.HighScore;
            l.gameOverCurrentScore = gameOver.Score;
            l.gameOverMainButton = gameOver.Main;
            l.gameOverRetryButton = gameOver.Retry;
            l.levelCompleteCanvas = complete.Screen;
            l.levelCompleteCurrentScore = complete.Score;
            l.levelCompleteNextLevelButton = complete.Next;
            l.levelCompleteMainButton = complete.Main;
            l.levelCompleteRetryButton = complete.Retry;
            l.virtualControlsCanvas = controls.ControlsGroup;
            l.virtualJoyStick = controls.Joystick;
            l.virtualFire1Button = controls.FireButton;
            l.virtualBombCanvas = controls.BombGroup;
            l.virtualBombButton = controls.BombButton;
        });
        canvas.SceneObject.AddComponent<RunScoreCarry>();
        return (levelUI, new RunWidgets(top.Coins, top.Wave, top.Experience));
    }

    /// <summary>Hands the display's run coins, wave and experience bar to the run controller, which writes them.</summary>
    public static void WireRunController(GameSetting run, RunWidgets widgets)
    {
        run.textCoin = widgets.Coins;
        run.textWaves = widgets.Wave;
        run.sliderExp = widgets.Experience;
    }

    private sealed record TopWidgets(Text Score, Text HighScore, Text Wave, Button Pause, Text Coins, Text Lives, Slider Experience);

    private sealed record BottomWidgets(Slider Hull, Slider Shield, Text Bombs);

    private sealed record PauseWidgets(RectTransform Screen, Button Resume, Button Retry, Button Main, Slider Music, Slider Effects);

    private sealed record EndWidgets(RectTransform Screen, Text Score, Text HighScore, Button? Next, Button Retry, Button Main);

    /// <summary>Score, wave and the pause button on the first row; high score, run coins and ships on the second; the experience bar below.</summary>
    private static TopWidgets Top(Runtime runtime, Transform hud)
    {
        var score = UiKit.Label(runtime, hud, "Score", "Score : 0", TopLeft, new Vector2(SideMargin, -14f), new Vector2(200f, 20f), 16, UiKit.Ink, TextAnchor.MiddleLeft);
        var wave = UiKit.Label(runtime, hud, "Wave", "Wave 1", TopCentre, new Vector2(0f, -14f), new Vector2(140f, 20f), 18, UiKit.Accent, TextAnchor.MiddleCenter);
        var pause = UiKit.Button(runtime, hud, PauseButtonName, "II", TopRight, new Vector2(-SideMargin, -8f), new Vector2(34f, 30f), 16);
        pause.navigation = new Navigation { mode = NavigationMode.None };

        var high = UiKit.Label(runtime, hud, "High Score", "High Score: 0", TopLeft, new Vector2(SideMargin, -40f), new Vector2(220f, 16f), SmallText, UiKit.Dim, TextAnchor.MiddleLeft);
        var coins = UiKit.Label(runtime, hud, "Coins", "0", TopRight, new Vector2(-SideMargin - 96f, -40f), new Vector2(80f, 16f), SmallText, UiKit.Accent, TextAnchor.MiddleRight);
        var coinIcon = UiKit.Rect(runtime, hud, "Coin Icon", TopRight, new Vector2(-SideMargin - 80f, -41f), new Vector2(12f, 12f));
        UiKit.Fill(coinIcon, Color.White, sprite: Art(runtime).Coin);
        var lives = UiKit.Label(runtime, hud, "Lives", "X0", TopRight, new Vector2(-SideMargin, -40f), new Vector2(40f, 16f), SmallText, UiKit.Ink, TextAnchor.MiddleRight);
        var shipIcon = UiKit.Rect(runtime, hud, "Lives Icon", TopRight, new Vector2(-SideMargin - 42f, -39f), new Vector2(14f, 16f));
        UiKit.Fill(shipIcon, Color.White, sprite: Art(runtime).Ship);

        const float levelWidth = 96f;
        var experience = UiKit.Slider(runtime, hud, "Experience", TopLeft, new Vector2(SideMargin + levelWidth, -62f), new Vector2(540f - 2f * SideMargin - levelWidth, 10f), Color.FromHex("#62f4ff"), interactive: false);
        UiKit.Label(runtime, experience.Transform, "Text", "Level 0", new Vector2(0f, 0.5f), new Vector2(-levelWidth, 0f), new Vector2(levelWidth - 6f, 16f), SmallText, Color.FromHex("#62f4ff"), TextAnchor.MiddleLeft)
            .RectTransform.pivot = new Vector2(0f, 0.5f);
        return new TopWidgets(score, high, wave, pause, coins, lives, experience);
    }

    /// <summary>Hull and shield bars with their captions, and the bomb count between them, each on a dark plate.</summary>
    private static BottomWidgets Bottom(Runtime runtime, Transform hud)
    {
        const float barWidth = 170f;
        BarPlate(runtime, hud, "Hull Plate", BottomLeft, "HULL", barWidth);
        UiKit.Label(runtime, hud, "Hull Caption", "HULL", BottomLeft, new Vector2(SideMargin, 26f), new Vector2(barWidth, 16f), SmallText, UiKit.Dim, TextAnchor.MiddleLeft);
        var hull = UiKit.Slider(runtime, hud, "Hull Bar", BottomLeft, new Vector2(SideMargin, 12f), new Vector2(barWidth, 10f), UiKit.Danger, interactive: false);
        BarPlate(runtime, hud, "Shield Plate", BottomRight, "SHIELD", barWidth);
        UiKit.Label(runtime, hud, "Shield Caption", "SHIELD", BottomRight, new Vector2(-SideMargin, 26f), new Vector2(barWidth, 16f), SmallText, UiKit.Dim, TextAnchor.MiddleRight);
        var shield = UiKit.Slider(runtime, hud, "Shield Bar", BottomRight, new Vector2(-SideMargin, 12f), new Vector2(barWidth, 10f), Color.FromHex("#5c9dff"), interactive: false);
        UiKit.Fill(UiKit.Rect(runtime, hud, "Bombs Plate", BottomCentre, new Vector2(0f, 10f), new Vector2(50f, 28f)), PlateColor);
        var bombs = UiKit.Label(runtime, hud, "Bombs", "B0", BottomCentre, new Vector2(0f, 14f), new Vector2(90f, 20f), 16, UiKit.Accent, TextAnchor.MiddleCenter);
        return new BottomWidgets(hull, shield, bombs);
    }

    /// <summary>
    /// A dark plate behind a bottom bar (anchored at the screen's <paramref name="corner"/>) and a tab on it
    /// just wide enough for its <paramref name="caption"/>; made before the caption and bar so they draw over it.
    /// </summary>
    private static void BarPlate(Runtime runtime, Transform hud, string name, Vector2 corner, string caption, float barWidth)
    {
        const float pad = 5f;
        var inward = corner.X == 0f ? 1f : -1f;
        var captionWidth = BitmapFont.Measure(caption, SmallText, false).X;
        UiKit.Fill(UiKit.Rect(runtime, hud, name, corner, new Vector2(inward * (SideMargin - pad), 7f), new Vector2(barWidth + 2f * pad, 19f)), PlateColor);
        UiKit.Fill(UiKit.Rect(runtime, hud, name + " Tab", corner, new Vector2(inward * (SideMargin - pad), 26f), new Vector2(captionWidth + 2f * pad, 18f)), PlateColor);
    }

    private static PauseWidgets PauseScreen(Runtime runtime, Transform root)
    {
        var (screen, panel) = Screen(runtime, root, PauseScreenName, "PAUSED", UiKit.Accent, 560f);
        var resume = MenuButton(runtime, panel, ResumeButtonName, "RESUME", 0);
        var retry = MenuButton(runtime, panel, PauseRetryButtonName, "RETRY", 1);
        var main = MenuButton(runtime, panel, PauseMainButtonName, "MAIN MENU", 2);
        var music = VolumeSlider(runtime, panel, "Music", "MUSIC", -318f);
        var effects = VolumeSlider(runtime, panel, "Effects", "EFFECTS", -384f);
        var controls = UiKit.Button(runtime, panel, "Controls", "CONTROLS", TopCentre, new Vector2(-68f, -452f), new Vector2(126f, 46f), 16);
        var display = UiKit.Button(runtime, panel, "Display", "DISPLAY", TopCentre, new Vector2(68f, -452f), new Vector2(126f, 46f), 16);
        UiKit.Label(runtime, panel, "Hint", "ESC / START TO RESUME", TopCentre, new Vector2(0f, -524f), new Vector2(340f, 16f), SmallText, UiKit.Dim, TextAnchor.MiddleCenter);
        var column = Shell.ShellUi.Column(runtime, root, "Settings Pages");
        Shell.DesktopSettingsScreens.Attach(runtime, column.Transform, screen, controls, display, hideFrom: false);
        return new PauseWidgets(screen, resume, retry, main, music, effects);
    }

    private static EndWidgets GameOverScreen(Runtime runtime, Transform root)
    {
        var (screen, panel) = Screen(runtime, root, GameOverScreenName, "GAME OVER", UiKit.Danger, 500f);
        ScoreRow(runtime, panel, LevelUI.RunScoreTextName, "SCORE", 0);
        var score = ScoreRow(runtime, panel, "Score", "COINS", 1);
        var high = ScoreRow(runtime, panel, "High Score", "HIGH SCORE", 2);
        ScoreRow(runtime, panel, LevelUI.TotalKillTextName, "KILLS", 3);
        var retry = MenuButton(runtime, panel, GameOverRetryButtonName, "RETRY", 3.1f);
        var main = MenuButton(runtime, panel, GameOverMainButtonName, "MAIN MENU", 4.1f);
        ReportButton(runtime, root, screen, panel, 5.1f);
        return new EndWidgets(screen, score, high, null, retry, main);
    }

    private static EndWidgets LevelCompleteScreen(Runtime runtime, Transform root)
    {
        var (screen, panel) = Screen(runtime, root, LevelCompleteScreenName, "MAP COMPLETE", UiKit.Success, 560f);
        ScoreRow(runtime, panel, LevelUI.RunScoreTextName, "SCORE", 0);
        ScoreRow(runtime, panel, LevelUI.CoinTextName, "COINS", 1);
        var score = ScoreRow(runtime, panel, "Score", "HIGH SCORE", 2);
        ScoreRow(runtime, panel, LevelUI.TotalKillTextName, "KILLS", 3);
        var next = MenuButton(runtime, panel, LevelCompleteNextButtonName, "NEXT MAP", 3.1f);
        var retry = MenuButton(runtime, panel, LevelCompleteRetryButtonName, "RETRY", 4.1f);
        var main = MenuButton(runtime, panel, LevelCompleteMainButtonName, "MAIN MENU", 5.1f);
        ReportButton(runtime, root, screen, panel, 6.1f);
        return new EndWidgets(screen, score, score, next, retry, main);
    }

    /// <summary>A hidden full-screen screen: a dim backdrop that takes the pointer, and a framed panel of <paramref name="height"/> with a title.</summary>
    private static (RectTransform Screen, Transform Panel) Screen(Runtime runtime, Transform root, string name, string title, Color titleColor, float height)
    {
        var screen = UiKit.Stretch(runtime, root, name);
        UiKit.Fill(screen, new Color(0.01f, 0.01f, 0.04f, 0.72f), blocksPointer: true);
        var edge = UiKit.Rect(runtime, screen.Transform, "Panel Edge", Centre, Vector2.Zero, new Vector2(384f, height + 4f));
        UiKit.Fill(edge, UiKit.PanelEdge);
        var panel = UiKit.Rect(runtime, screen.Transform, "Panel", Centre, Vector2.Zero, new Vector2(380f, height));
        UiKit.Fill(panel, UiKit.Panel);
        UiKit.Label(runtime, panel.Transform, "Title", title, TopCentre, new Vector2(0f, -26f), new Vector2(360f, 36f), 30, titleColor, TextAnchor.MiddleCenter);
        screen.SceneObject.SetActive(false);
        return (screen, panel.Transform);
    }

    /// <summary>RUN REPORT on an end screen: the run report page over it.</summary>
    private static void ReportButton(Runtime runtime, Transform root, RectTransform screen, Transform panel, float row)
    {
        var report = MenuButton(runtime, panel, screen.SceneObject.Name + " Report", "RUN REPORT", row);
        var column = Shell.ShellUi.Column(runtime, root, screen.SceneObject.Name + " Report Page");
        Shell.RunReportPage.Create(runtime, column.Transform, screen, report);
    }

    /// <summary>The <paramref name="row"/>-th button of a panel, under its title or its score rows.</summary>
    private static Button MenuButton(Runtime runtime, Transform panel, string name, string caption, float row) =>
        UiKit.Button(runtime, panel, name, caption, TopCentre, new Vector2(0f, -86f - row * 66f), new Vector2(260f, 50f));

    /// <summary>
    /// A caption on the left and its value label (named <paramref name="name"/>) on the right; returns the
    /// value label. Values are written as ": 1234", so they start at one column and their colons line up
    /// whatever the number of digits.
    /// </summary>
    private static Text ScoreRow(Runtime runtime, Transform panel, string name, string caption, int row)
    {
        var y = -84f - row * 36f;
        UiKit.Label(runtime, panel, name + " Caption", caption, TopLeft, new Vector2(40f, y), new Vector2(170f, 24f), 16, UiKit.Dim, TextAnchor.MiddleLeft);
        return UiKit.Label(runtime, panel, name, "", TopRight, new Vector2(-40f, y), new Vector2(130f, 24f), 20, UiKit.Ink, TextAnchor.MiddleLeft);
    }

    /// <summary>A caption over an interactive 0..1 slider (left and right change it when selected).</summary>
    private static Slider VolumeSlider(Runtime runtime, Transform panel, string name, string caption, float y)
    {
        UiKit.Label(runtime, panel, name + " Caption", caption, TopLeft, new Vector2(60f, y), new Vector2(200f, 16f), 16, UiKit.Dim, TextAnchor.MiddleLeft);
        var slider = UiKit.Slider(runtime, panel, name + " Slider", TopCentre, new Vector2(0f, y - 24f), new Vector2(260f, 18f), UiKit.Accent, interactive: true);
        slider.value = 1f;
        return slider;
    }

    /// <summary>
    /// A dark strip with a thin inner edge over one of the screen's sides (<paramref name="side"/> 0 left,
    /// 1 right), as wide as the bar the camera leaves beside the field: 30 units on the 540 x 960 screen,
    /// wider on wider screens. It takes no pointer.
    /// </summary>
    private static void SidePanel(Runtime runtime, Transform hud, string name, float side)
    {
        var panel = runtime.CreateObject(name);
        panel.Transform.SetParent(hud, false);
        var rect = panel.AddComponent<RectTransform>(r =>
        {
            r.anchorMin = new Vector2(side, 0f);
            r.anchorMax = new Vector2(side, 1f);
            r.pivot = new Vector2(side, 0.5f);
            r.sizeDelta = new Vector2(30f, 0f);
        });
        UiKit.Fill(rect, Color.FromHex("#05060f"));
        var edge = runtime.CreateObject(name + " Edge");
        edge.Transform.SetParent(panel.Transform, false);
        var line = edge.AddComponent<RectTransform>(r =>
        {
            r.anchorMin = new Vector2(1f - side, 0f);
            r.anchorMax = new Vector2(1f - side, 1f);
            r.pivot = new Vector2(1f - side, 0.5f);
            r.sizeDelta = new Vector2(2f, 0f);
        });
        UiKit.Fill(line, Color.FromHex("#2c3d78").WithAlpha(0.9f));
        panel.AddComponent<SidePanelFit>();
    }

    private static PlayArt Art(Runtime runtime) => PlayContent.For(runtime).Art;
}

/// <summary>Sizes a side strip to the bar left beside the main camera's view once the camera is set up, or hides it when the view fills the width.</summary>
public sealed class SidePanelFit : Component
{
    protected override void OnCreate() => Initializer.Instance.SubscribeToStage(Fit, 5);

    private void Fit()
    {
        var rect = GetComponent<RectTransform>();
        var camera = Runtime.Graphics.MainCamera;
        var canvas = GetComponentInParent<Canvas>();
        if (rect == null || camera == null || canvas == null)
        {
            return;
        }

        var bar = camera.PixelRect.x / canvas.ScaleFactor;
        SceneObject.SetActive(bar >= 1f);
        rect.sizeDelta = new Vector2(bar, 0f);
    }
}

/// <summary>
/// Hands the level UI the points the run scored in its earlier wave groups before the level UI starts
/// (stage 4), so the display's score and the end screens' score run on over the whole run, as the run
/// report counts it.
/// </summary>
public sealed class RunScoreCarry : Component
{
    protected override void OnCreate() => Initializer.Instance.SubscribeToStage(Carry, 4);

    private void Carry()
    {
        var levelUI = GetComponent<LevelUI>();
        if (levelUI != null)
        {
            levelUI.ScoreCarried = (int)Math.Clamp(RunReports.ScoreBefore(Runtime), 0, int.MaxValue);
        }
    }
}
