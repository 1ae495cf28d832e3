/*
 * Builds the menu's level, ship, settings and quit screens inside the home column, then attaches
 * the components that drive them to one "Main Menu" object. For each screen a builder method lays
 * out the widgets and returns the ones that need wiring in a small private record, and Create
 * copies those into the menu components' fields. Widgets must therefore exist before the
 * components that use them, and a component that refers to another must be added after it. The
 * small components further down run later, in OnEnable, OnStart or OnUpdate, and copy state from
 * GameManager or a sibling menu into a label or the current selection.
 */
using System.Globalization;
using System.Numerics;
using Corvane;
using Shardfall.Content.Play;
using Shardfall.Content.Records;
using Shardfall.Engine;
using Shardfall.Game;

namespace Shardfall.Content.Shell;

/// <summary>
/// The main menu beside the home screen: the home screen is its main canvas (PLAY is its start, which
/// goes through the home screen so every run starts fresh), and its bottom row opens four screens in
/// the same column: the level select (one entry per map), the ship select (a preview of each ship with
/// its hull, shield, speed and gun), the settings and the quit confirmation.
/// </summary>
public static class MainMenuScreens
{
    /// <summary>
    /// Must run after the home screen is built, because it takes over that screen's buttons and its
    /// HomeManager. Only the MainMenu is returned; the other menus are reached through the object
    /// they share with it.
    /// </summary>
    public static MainMenu Create(Runtime runtime, HomeScene.Widgets home, HomeManager homeManager)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(home);
        var column = home.Column.Transform;
        var levels = Screen(runtime, column, "Levels Screen", "LEVEL SELECT");
        var ships = Screen(runtime, column, "Ships Screen", "SHIP SELECT");
        var settings = Screen(runtime, column, "Settings Screen", "SETTINGS");
        var quit = Screen(runtime, column, "Quit Screen", "QUIT");

        var menuObject = runtime.CreateObject("Main Menu");
        var levelParts = LevelParts(runtime, levels.Transform);
        var shipParts = ShipParts(runtime, ships.Transform);
        var settingParts = SettingParts(runtime, settings.Transform);
        DesktopSettingsScreens.Create(runtime, column, settings, 772f);
        RunsPage.Create(runtime, column, home.MainPanel);
        PracticePage.Create(runtime, column, home.MainPanel);
        var quitParts = QuitParts(runtime, quit.Transform);

        var menu = menuObject.AddComponent<MainMenu>(m =>
        {
            m.startButton = home.Play;
            m.mainMenuCanvas = home.MainPanel;
            // The method is handed over without being called, so a run starts only when the menu
            // invokes it.
            m.startAction = homeManager.GoPlay;
            m.firstSelectedButton = home.Play;
            // Each entry ties a screen to the home button that opens it. Levels names no first
            // selection because the right one depends on which levels are playable at that moment;
            // SelectPlayableLevel picks it when the screen opens.
            m.canvases = new[]
            {
                new CanvasByButton { CanvasName = "Levels", Canvas = levels, ActivatingButton = home.Levels },
                new CanvasByButton { CanvasName = "Ships", Canvas = ships, ActivatingButton = home.Ships, FirstSelectedButton = shipParts.Accept },
                new CanvasByButton { CanvasName = "Settings", Canvas = settings, ActivatingButton = home.Settings, FirstSelectedButton = settingParts.Back },
                new CanvasByButton { CanvasName = "Quit", Canvas = quit, ActivatingButton = home.Quit, FirstSelectedButton = quitParts.No },
            };
        });
        menuObject.AddComponent<LevelsMenu>(l =>
        {
            l.scrollViewContent = levelParts.Content;
            l.levelButtonTemplate = levelParts.Template;
            l.backButton = levelParts.Back;
            l.speceBetweenSelectLevelButtons = 12f;
            l.levelButtonHeight = 76f;
            l.scrollviewMargin = 20f;
            // The selection is given the map count from the records, so the number of maps is not
            // repeated here.
            l.levels = new MapLevelSelection(runtime, MapRecords.MapCount);
        });
        menuObject.AddComponent<PlayerMenu>(p =>
        {
            p.acceptButton = shipParts.Accept;
            p.backButton = shipParts.Back;
            p.nextButton = shipParts.Next;
            p.previousButton = shipParts.Previous;
            p.avatarCanvases = shipParts.Previews;
        });
        // The two ship buttons were built before the PlayerMenu existed, so they get their link to
        // it only now. Without it their left and right moves would fall back to ordinary
        // navigation and flip nothing.
        shipParts.Accept.menu = menuObject.GetComponent<PlayerMenu>();
        shipParts.Back.menu = shipParts.Accept.menu;
        menuObject.AddComponent<SettingsMenu>(s =>
        {
            s.musicSlider = settingParts.Music;
            s.soundFXSlider = settingParts.Effects;
            s.masterSlider = settingParts.Master;
            s.inputMethodNextButton = settingParts.InputNext;
            s.inputMethodPreviousButton = settingParts.InputPrevious;
            s.inputMethodText = settingParts.InputText;
            s.difficultyNextButton = settingParts.DifficultyNext;
            s.difficultyPreviousButton = settingParts.DifficultyPrevious;
            s.difficultyText = settingParts.DifficultyText;
            s.autoFireToggle = settingParts.AutoFire;
            s.backButton = settingParts.Back;
        });
        // Has to follow the SettingsMenu: the lookup below runs on this same object, and a null
        // result would leave the hint blank, as its OnUpdate returns early without a menu.
        menuObject.AddComponent<InputMethodHint>(h =>
        {
            h.menu = menuObject.GetComponent<SettingsMenu>();
            h.label = settingParts.InputHint;
        });
        menuObject.AddComponent<QuitMenu>(q =>
        {
            q.yesButton = quitParts.Yes;
            q.noButton = quitParts.No;
        });
        var levelsMenu = menuObject.GetComponent<LevelsMenu>()!;
        // This one sits on the level screen itself, not on the menu object, so that its OnEnable
        // is tied to that screen opening.
        levels.SceneObject.AddComponent<SelectPlayableLevel>(s =>
        {
            s.levelsMenu = levelsMenu;
            s.fallback = levelParts.Back;
        });
        // These two sit on the menu object instead of beside their labels, so their updates do not
        // depend on the label's own screen or panel being active.
        menuObject.AddComponent<BestScoreLabel>(b => b.label = levelParts.Best);
        menuObject.AddComponent<ModeLabel>(m => m.label = home.Mode);
        return menu;
    }

    /// <summary>
    /// Makes an empty titled screen that fills the column. It is switched off at once so the home
    /// panel shows first; the callers add the remaining widgets while it is inactive.
    /// </summary>
    private static RectTransform Screen(Runtime runtime, Transform column, string name, string title)
    {
        var screen = ShellUi.Fill(runtime, column, name);
        ShellUi.Label(runtime, screen.Transform, "Title", title, 0f, 40f, ShellUi.Width, 44f, 36, TextAnchor.MiddleCenter, ShellUi.Ink);
        screen.SceneObject.SetActive(false);
        return screen;
    }

    /// <summary>
    /// Template is a child of Content, and Content is the rectangle that the scroll view moves.
    /// </summary>
    private sealed record LevelWidgets(RectTransform Content, RectTransform Template, Button Back, Text Best);

    /// <summary>
    /// The widths are nested and must change together. The frame is Width - 80, the viewport takes
    /// 8 off that to give Width - 88, the content matches it, and the template leaves 14 on each
    /// side: Width - 88 - 28 = Width - 116.
    /// </summary>
    private static LevelWidgets LevelParts(Runtime runtime, Transform screen)
    {
        var best = ShellUi.Label(runtime, screen, "Best Score", "", 0f, 96f, ShellUi.Width, 26f, 20, TextAnchor.MiddleCenter, ShellUi.Gold);
        var view = ShellUi.Frame(runtime, screen, "Level View", 40f, 140f, ShellUi.Width - 80f, 560f);
        var viewport = ShellUi.Fill(runtime, view.Transform, "Viewport");
        viewport.sizeDelta = new Vector2(-8f, -8f);
        // Clips the entries to the viewport, so those scrolled past its edge are not drawn over
        // the rest of the screen.
        viewport.SceneObject.AddComponent<RectMask>();
        var content = ShellUi.Box(runtime, viewport.Transform, "Content", 0f, 0f, ShellUi.Width - 88f, 560f);
        view.SceneObject.AddComponent<ScrollRect>(s =>
        {
            s.content = content;
            s.viewport = viewport;
            s.vertical = true;
        });
        var template = ShellUi.Button(runtime, content.Transform, "Level Template", "Level", 14f, 14f, ShellUi.Width - 116f, 64f, 22);
        template.SceneObject.AddComponent<LevelButton>();
        var back = ShellUi.Button(runtime, screen, "Back", "BACK", 170f, 846f, 200f, 58f, 22);
        return new LevelWidgets(content, template.RectTransform, back, best);
    }

    /// <summary>
    /// Previews is ordered by ship index, the same number that ChosenShipMark compares with the
    /// selected ship.
    /// </summary>
    private sealed record ShipWidgets(ShipFlipButton Accept, ShipFlipButton Back, Button Next, Button Previous, RectTransform?[] Previews);

    /// <summary>
    /// Lays every preview over the same rectangle and returns them as an array; choosing which one
    /// is visible is left to the PlayerMenu that receives it. Figures and pictures are read from
    /// the ship templates, so a change to a ship's values shows here without editing this screen.
    /// </summary>
    private static ShipWidgets ShipParts(Runtime runtime, Transform screen)
    {
        var t = PlayContent.For(runtime).Templates;
        // The position in this array is the ship's index: it becomes the slot in the previews and
        // the shipIndex of the "IN USE" mark. Reordering the entries without changing what
        // GameManager.SelectedPlayerIndex refers to would mark the wrong ship.
        var designs = new[]
        {
            (t.Ship, ShipDesigns.VanguardTitle, "Quick, with a fan that widens"),
            (t.HeavyShip, ShipDesigns.WardenTitle, "Heavy hull, twin gun bursts"),
        };
        var previews = new RectTransform?[designs.Length];
        for (var i = 0; i < designs.Length; i++)
        {
            var (ship, title, blurb) = designs[i];
            var preview = ShellUi.Frame(runtime, screen, "Preview " + title, 70f, 120f, ShellUi.Width - 140f, 560f);
            var sprite = ship.SceneObject.GetComponent<SpriteRenderer>()?.sprite;
            var glow = ShellUi.Centred(runtime, preview.Transform, "Glow", (ShellUi.Width - 140f) / 2f, 170f, 260f, 260f);
            ShellUi.Picture(glow, ShellArt.For(runtime).Cloud, ShellUi.Accent.WithAlpha(0.16f));
            var picture = ShellUi.Centred(runtime, preview.Transform, "Ship", (ShellUi.Width - 140f) / 2f, 170f, 170f, 180f);
            ShellUi.Picture(picture, sprite, Color.White, keepAspect: true);
            var w = ShellUi.Width - 140f;
            ShellUi.Label(runtime, preview.Transform, "Name", title, 0f, 290f, w, 40f, 34, TextAnchor.MiddleCenter, ShellUi.Ink);
            ShellUi.Label(runtime, preview.Transform, "Blurb", blurb, 0f, 334f, w, 24f, 16, TextAnchor.MiddleCenter, ShellUi.Muted);
            // A ship needs at least one weapon here, and only the first is described. If it is not
            // a WeaponMunitionPlayer, or has no stages, the gun line reads 0 stages and 0 bolts.
            var weapon = ship.munitionWeapons[0] as WeaponMunitionPlayer;
            var stages = weapon?.stages?.Length ?? 0;
            // Takes the bolts of the last stage, not a total: with 3 stages it reads index 2.
            var bolts = stages > 0 ? weapon!.stages![stages - 1].BulletsNumber : 0;
            // The invariant culture keeps the decimal point the same on every system. Hull and
            // shield are rounded to whole numbers, so 99.6 shows as 100, and a ship without a
            // PlayerMover shows speed 0.0.
            var stats = new[]
            {
                "HULL    " + ship.health.ToString("0", CultureInfo.InvariantCulture) + " / " + ship.maxHealth.ToString("0", CultureInfo.InvariantCulture),
                "SHIELD  " + ship.shield.ToString("0", CultureInfo.InvariantCulture) + " / " + ship.maxShield.ToString("0", CultureInfo.InvariantCulture),
                "SPEED   " + (ship.GetComponent<PlayerMover>()?.speed ?? 0f).ToString("0.0", CultureInfo.InvariantCulture),
                "GUN     " + stages.ToString(CultureInfo.InvariantCulture) + " stages, " + bolts.ToString(CultureInfo.InvariantCulture) + " bolts",
            };
            // Rows are 34 apart from 384, so the four lie at 384, 418, 452 and 486, and the last
            // ends at 514 inside the 560 high frame. A fifth would end at 548 and still fit; a
            // sixth would not.
            for (var s = 0; s < stats.Length; s++)
            {
                ShellUi.Label(runtime, preview.Transform, "Stat " + s.ToString(CultureInfo.InvariantCulture), stats[s], 40f, 384f + s * 34f, w - 80f, 28f, 20, TextAnchor.MiddleLeft, ShellUi.Ink);
            }

            var mark = ShellUi.Label(runtime, preview.Transform, "In Use", "IN USE", 0f, 20f, w, 26f, 20, TextAnchor.MiddleCenter, ShellUi.Gold);
            // A for loop has a single i shared by its passes, so a lambda that captured it and ran
            // later would see the final value. The copy gives each mark its own index.
            var index = i;
            mark.SceneObject.AddComponent<ChosenShipMark>(m => m.shipIndex = index);
            previews[i] = preview;
        }

        // The arrows are for the pointer; keys and the pad flip ships with left and right from CHOOSE or
        // BACK, which sit one above the other so up and down move between them.
        var previous = ShellUi.Button(runtime, screen, "Previous", "<", 14f, 370f, 48f, 80f, 30);
        var next = ShellUi.Button(runtime, screen, "Next", ">", ShellUi.Width - 62f, 370f, 48f, 80f, 30);
        previous.navigation = new Navigation { mode = NavigationMode.None };
        next.navigation = new Navigation { mode = NavigationMode.None };
        var accept = ShellUi.Button<ShipFlipButton>(runtime, screen, "Accept", "CHOOSE", 150f, 700f, 240f, 60f, 24, Color.FromHex("#1f7a5a"));
        var back = ShellUi.Button<ShipFlipButton>(runtime, screen, "Back", "BACK", 170f, 776f, 200f, 54f, 22);
        ShellUi.SelectionFrame(runtime, accept.GetComponent<RectTransform>()!);
        ShellUi.SelectionFrame(runtime, back.GetComponent<RectTransform>()!);
        ShellUi.Label(runtime, screen, "Flip Hint", "LEFT / RIGHT: OTHER SHIP", 0f, 846f, ShellUi.Width, 22f, 16, TextAnchor.MiddleCenter, ShellUi.Muted);
        return new ShipWidgets(accept, back, next, previous, previews);
    }

    /// <summary>
    /// Create passes these to SettingsMenu, except InputHint, which goes to InputMethodHint.
    /// </summary>
    private sealed record SettingWidgets(
        Slider Master, Slider Music, Slider Effects,
        Button InputPrevious, Button InputNext, Text InputText,
        Button DifficultyPrevious, Button DifficultyNext, Text DifficultyText,
        Toggle AutoFire, Button Back, Text InputHint);

    /// <summary>
    /// Rows are placed by hand inside a frame running from 120 to 760. A chooser is 80 high (32 +
    /// 48) and a volume row 60 (36 + 24), so moving or adding a row means checking the starts of
    /// those below it.
    /// </summary>
    private static SettingWidgets SettingParts(Runtime runtime, Transform screen)
    {
        ShellUi.Frame(runtime, screen, "Settings Frame", 30f, 120f, ShellUi.Width - 60f, 640f);
        var (inputPrevious, inputNext, inputText) = Chooser(runtime, screen, "Input Method", "INPUT", 150f);
        // Shares the line of the INPUT caption and is right-aligned to Width - 60, the right edge
        // of the chooser's next button. It starts empty and is filled by InputMethodHint.
        var inputHint = ShellUi.Label(runtime, screen, "Input Method Hint", "", 140f, 150f, ShellUi.Width - 200f, 26f, 16, TextAnchor.MiddleRight, ShellUi.Muted);
        var (difficultyPrevious, difficultyNext, difficultyText) = Chooser(runtime, screen, "Difficulty", "DIFFICULTY", 250f);
        var master = VolumeRow(runtime, screen, "Master Volume", "MASTER", 360f);
        var music = VolumeRow(runtime, screen, "Music Volume", "MUSIC", 450f);
        var effects = VolumeRow(runtime, screen, "Effects Volume", "EFFECTS", 540f);
        var autoFire = ShellUi.Toggle(runtime, screen, "Auto Fire", "AUTO-FIRE", 60f, 640f, ShellUi.Width - 126f, 44f);
        var back = ShellUi.Button(runtime, screen, "Back", "BACK", 170f, 846f, 200f, 58f, 22);
        return new SettingWidgets(master, music, effects, inputPrevious, inputNext, inputText, difficultyPrevious, difficultyNext, difficultyText, autoFire, back, inputHint);
    }

    /// <summary>
    /// Builds a caption above a row of previous arrow, value and next arrow. The value runs from
    /// 124 to Width - 124, which leaves 8 between it and each arrow. It is blank until the menu
    /// that receives it writes the text.
    /// </summary>
    private static (Button Previous, Button Next, Text Value) Chooser(Runtime runtime, Transform screen, string name, string caption, float y)
    {
        ShellUi.Label(runtime, screen, name + " Label", caption, 60f, y, 300f, 26f, 18, TextAnchor.MiddleLeft, ShellUi.Muted);
        var previous = ShellUi.Button(runtime, screen, name + " Previous", "<", 60f, y + 32f, 56f, 48f, 26);
        var value = ShellUi.Label(runtime, screen, name + " Value", "", 124f, y + 32f, ShellUi.Width - 248f, 48f, 26, TextAnchor.MiddleCenter, ShellUi.Ink);
        var next = ShellUi.Button(runtime, screen, name + " Next", ">", ShellUi.Width - 116f, y + 32f, 56f, 48f, 26);
        return (previous, next, value);
    }

    /// <summary>
    /// Returns only the slider; its caption is fixed and needs no wiring. No volume is set here, so
    /// the starting position has to come from elsewhere.
    /// </summary>
    private static Slider VolumeRow(Runtime runtime, Transform screen, string name, string caption, float y)
    {
        ShellUi.Label(runtime, screen, name + " Label", caption, 60f, y, 300f, 26f, 18, TextAnchor.MiddleLeft, ShellUi.Muted);
        return ShellUi.Slider(runtime, screen, name, 60f, y + 36f, ShellUi.Width - 120f, 24f);
    }

    private sealed record QuitWidgets(Button Yes, Button No);

    /// <summary>
    /// Create makes STAY the first selection, so confirming straight after opening the screen does
    /// not choose QUIT.
    /// </summary>
    private static QuitWidgets QuitParts(Runtime runtime, Transform screen)
    {
        ShellUi.Frame(runtime, screen, "Quit Frame", 50f, 320f, ShellUi.Width - 100f, 260f);
        ShellUi.Label(runtime, screen, "Question", "Leave Shardfall?", 0f, 370f, ShellUi.Width, 40f, 30, TextAnchor.MiddleCenter, ShellUi.Ink);
        ShellUi.Label(runtime, screen, "Note", "Your coins and talents are saved.", 0f, 416f, ShellUi.Width, 24f, 16, TextAnchor.MiddleCenter, ShellUi.Muted);
        var yes = ShellUi.Button(runtime, screen, "Yes", "QUIT", 90f, 480f, 160f, 60f, 24, Color.FromHex("#7a1f2c"));
        var no = ShellUi.Button(runtime, screen, "No", "STAY", 290f, 480f, 160f, 60f, 24);
        return new QuitWidgets(yes, no);
    }
}

/// <summary>
/// On the level select's screen: each time the screen opens, the first level that can be played is
/// selected (else the back button), so keyboard and gamepad players start on the level to play.
/// </summary>
public sealed class SelectPlayableLevel : Component
{
    public LevelsMenu? levelsMenu;

    public Button? fallback;

    protected override void OnEnable()
    {
        // Takes the first button in list order that exists and is interactable: if the first two
        // are locked, the third is chosen. A missing menu or no playable level gives null, which
        // leads to the fallback, and with no fallback either the selection stays as it was.
        var playable = levelsMenu?.Buttons.Select(b => b.GetComponent<Button>()).FirstOrDefault(b => b != null && b.interactable);
        var target = playable ?? fallback;
        if (target != null)
        {
            GameManager.SetSelectedUI(target.SceneObject);
        }
    }
}

/// <summary>
/// CHOOSE and BACK on the ship select: left and right (arrow keys, d-pad, stick) show the previous or
/// next ship instead of moving the selection, as a player expects on a carousel; up and down still move
/// between the two, and the cancel input still leaves.
/// </summary>
public sealed class ShipFlipButton : Button
{
    /// <summary>
    /// While this is null the button navigates like an ordinary one.
    /// </summary>
    public PlayerMenu? menu;

    /// <summary>
    /// Left and right mark the event as used and skip the base method, which is what keeps the
    /// selection on this button while the ship changes. Up, down and moves without a menu go on to
    /// the base.
    /// </summary>
    public override void OnMove(AxisEventData eventData)
    {
        switch (eventData.moveDir)
        {
            case MoveDirection.Left when menu != null:
                eventData.Use();
                menu.PreviousAvatar();
                break;
            case MoveDirection.Right when menu != null:
                eventData.Use();
                menu.NextAvatar();
                break;
            default:
                base.OnMove(eventData);
                break;
        }
    }
}

/// <summary>
/// Says beside INPUT what the chosen input method means in play: keys, the pad or the on-screen stick
/// steer; or the ship flies to the held mouse and fires while it is held. Follows the choice at once.
/// </summary>
public sealed class InputMethodHint : Component
{
    public const string ControlsHint = "keys, pad or on-screen stick";
    public const string PointerHint = "ship follows the held mouse";

    public SettingsMenu? menu;
    public Text? label;

    /// <summary>
    /// Null until the first hint is written, so the first update with both references set does not
    /// match the chosen method and fills the label.
    /// </summary>
    private InputMethod? shown;

    /// <summary>
    /// Polls the menu's choice but touches the label only when it differs from the one last shown.
    /// </summary>
    protected override void OnUpdate()
    {
        if (menu == null || label == null || shown == menu.selectedInputMethod)
        {
            return;
        }

        shown = menu.selectedInputMethod;
        // Pointer is the only special case; any other method gets the controls hint.
        label.text = shown == InputMethod.Pointer ? PointerHint : ControlsHint;
    }
}

/// <summary>"IN USE" on the ship preview of the ship the runs are flown with; it follows a new choice at once.</summary>
public sealed class ChosenShipMark : Component
{
    public int shipIndex;

    private Text? label;

    protected override void OnCreate() => label = GetComponent<Text>();

    /// <summary>
    /// Applies the state as soon as the preview is enabled, so it does not appear with an outdated
    /// mark until the next update.
    /// </summary>
    protected override void OnEnable() => OnUpdate();

    protected override void OnUpdate()
    {
        if (label != null)
        {
            // Switches the text component, not its object: an inactive object would stop these
            // updates and the mark could not return. Without a GameManager the comparison is null
            // against a number, which is false, so the mark is hidden.
            label.Enabled = GameManager.Instance?.SelectedPlayerIndex == shipIndex;
        }
    }
}

/// <summary>Shows the best score of the level scene above the level select.</summary>
public sealed class BestScoreLabel : Component
{
    public Text? label;

    /// <summary>
    /// Reads the score once, at start, so a score saved after that is not picked up by this
    /// instance.
    /// </summary>
    protected override void OnStart()
    {
        // Only the first saved level counts. A missing manager, missing save or empty list gives
        // 0, so the label reads "BEST SCORE 0" and not an empty line.
        var best = GameManager.Instance?.CurrentSaveInfo?.SavedLevels is { Length: > 0 } levels ? levels[0].HighScore : 0;
        if (label != null)
        {
            label.text = "BEST SCORE " + best.ToString(CultureInfo.InvariantCulture);
        }
    }
}

/// <summary>
/// Shows the settings' difficulty on the home screen as the mode ("EASY MODE"), on the row captioned
/// SETTINGS under the save's difficulty step (captioned STEP); it follows changes made in the settings
/// while the screen is open.
/// </summary>
public sealed class ModeLabel : Component
{
    public Text? label;

    /// <summary>
    /// Starts outside the 0 to 2 range of modes, so the first update writes the label even when the
    /// level is 0.
    /// </summary>
    private int shown = -1;

    protected override void OnUpdate()
    {
        // Missing settings count as level 0.
        var level = GameManager.Instance?.CurrentGameSettings?.DifficultyLevel ?? 0;
        if (label == null || level == shown)
        {
            return;
        }

        // Remembers the level before clamping, because that is what the check above compares;
        // storing the clamped one would rewrite the label on every update for an out-of-range
        // level.
        shown = level;
        // Clamping keeps the cast on a value from 0 to 2: a stored 5 shows the name of 2, where an
        // undefined enum value would print as "5 MODE".
        label.text = ((DifficultyName)Math.Clamp(level, 0, 2)).ToString().ToUpperInvariant() + " MODE";
    }
}
