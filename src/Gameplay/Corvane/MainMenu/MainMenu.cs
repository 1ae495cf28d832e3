using System.Globalization;
using Shardfall.Engine;

namespace Corvane;

/// <summary>
/// The framework's main menu: a main canvas with a start button and the buttons that open the
/// sub-menus listed in <see cref="canvases"/> (level select, ship select, settings, quit), and a coin
/// counter. Button presses and toggle changes are announced through <see cref="OnUIEvent"/> so that the
/// menu audio can play its sounds. Every choice goes to the game manager, which stores it.
/// </summary>
public sealed class MainMenu : Component
{
    public Button? startButton;

    public RectTransform? mainMenuCanvas;

    public CanvasByButton[] canvases = Array.Empty<CanvasByButton>();

    public Text? coinsText;

    /// <summary>
    /// What the start button does; none starts the game manager's first level. Content that puts the
    /// menu beside the home screen points it at the home screen's start, so a run always begins there.
    /// </summary>
    [NotAuthored]
    public Action? startAction;

    /// <summary>
    /// The button selected when the main canvas first shows; none selects the first entry's activating
    /// button. Content whose start button is the obvious first action points it there.
    /// </summary>
    [NotAuthored]
    public Button? firstSelectedButton;

    /// <summary>The menu's event for button presses and toggle changes (the one channel the menu audio listens to).</summary>
    public static CoreDelegate? OnUIEvent
    {
        get => MainUIEvents.OnUIEvent;
        set => MainUIEvents.OnUIEvent = value;
    }

    /// <summary>The canvas entry shown last (-1 for the main canvas).</summary>
    public int OpenCanvasIndex { get; private set; } = -1;

    public static void RaiseOnUIEvent(MainUIEvent UIEvent) => MainUIEvents.Raise(UIEvent);

    /// <summary>Forwards to <see cref="RaiseOnUIEvent"/>; the sub-menus announce through it.</summary>
    public void NotifyOfUIEvent(MainUIEvent UIEvent) => RaiseOnUIEvent(UIEvent);

    protected override void OnCreate()
    {
        Initializer.Instance.SubscribeToStage(AssignPreSelectedPlayer, 0);
        Initializer.Instance.SubscribeToStage(UpdateCoins, 1);
    }

    protected override void OnStart()
    {
        if (startButton != null)
        {
            startButton.onClick.AddListener(Start);
        }

        for (var i = 0; i < canvases.Length; i++)
        {
            var entry = canvases[i];
            if (entry?.ActivatingButton == null)
            {
                Logger.Print("MainMenu: You forgot to assign an activating button to canvas index number: " + i.ToString(CultureInfo.InvariantCulture) + " in the main menu.");
                continue;
            }

            var index = i;
            entry.ActivatingButton.onClick.AddListener(() => EnableCanvas(index));
        }

        EnableMainMenuCanvas();
    }

    /// <summary>
    /// Hides every sub-menu and shows the main canvas. Coming back from a sub-menu selects the button that
    /// opened it, so keyboard and gamepad players keep their place; otherwise <see cref="firstSelectedButton"/>,
    /// or the first entry's activating button when there is none.
    /// </summary>
    public void EnableMainMenuCanvas()
    {
        RaiseOnUIEvent(MainUIEvent.ButtonPressed);
        foreach (var entry in canvases)
        {
            entry?.Canvas?.SceneObject.SetActive(false);
        }

        mainMenuCanvas?.SceneObject.SetActive(true);
        var opener = OpenCanvasIndex >= 0 && OpenCanvasIndex < canvases.Length ? canvases[OpenCanvasIndex]?.ActivatingButton : null;
        OpenCanvasIndex = -1;
        var select = opener ?? firstSelectedButton ?? (canvases.Length > 0 ? canvases[0]?.ActivatingButton : null);
        if (select != null)
        {
            GameManager.SetSelectedUI(select.SceneObject);
        }
    }

    /// <summary>Hides the main canvas and shows sub-menu <paramref name="index"/>, selecting its first button.</summary>
    public void EnableCanvas(int index)
    {
        if (index < 0 || index >= canvases.Length || canvases[index] == null)
        {
            return;
        }

        RaiseOnUIEvent(MainUIEvent.ButtonPressed);
        mainMenuCanvas?.SceneObject.SetActive(false);
        var entry = canvases[index];
        entry.Canvas?.SceneObject.SetActive(true);
        OpenCanvasIndex = index;
        if (entry.FirstSelectedButton != null)
        {
            GameManager.SetSelectedUI(entry.FirstSelectedButton.SceneObject);
        }
    }

    /// <summary>"Coins: " + the game manager's accumulated coins, when the label exists.</summary>
    public void UpdateCoins()
    {
        if (coinsText != null)
        {
            coinsText.text = "Coins: " + (GameManager.Instance?.AccumlatedCoins ?? 0).ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Re-applies the stored ship choice (which also saves the save record).</summary>
    public void AssignPreSelectedPlayer()
    {
        var manager = GameManager.Instance;
        manager?.AssignSelectedPlayer(manager.selectedPlayerIndex);
    }

    private void Start()
    {
        if (startAction != null)
        {
            startAction();
            return;
        }

        GameManager.Instance?.ToFirstLevel();
    }
}

/// <summary>The base of the main menu's sub-menus: they live on the main menu's object and go back to its main canvas.</summary>
public abstract class MainMenuSubMenu : Component
{
    [NotAuthored]
    public MainMenu? mainMenu;

    protected override void OnCreate()
    {
        mainMenu = GetComponent<MainMenu>();
        if (mainMenu == null)
        {
            Logger.Print("MainMenuSubMenu: was unable to find the main menu, please only apply sub menu classes to an object which contains the main menu.");
        }
    }

    /// <summary>The button that leaves this sub-menu; "Cancel" (Escape, Backspace, the pad's Start or Back) presses it while it shows.</summary>
    protected virtual Button? CancelButton => null;

    protected override void OnUpdate()
    {
        var leave = CancelButton;
        if (leave != null && leave.SceneObject.ActiveInHierarchy && leave.IsInteractable() && Input.GetButtonDown("Cancel"))
        {
            leave.Press();
        }
    }

    /// <summary>Back to the main canvas.</summary>
    public void OpenMainMenu()
    {
        MainMenu.RaiseOnUIEvent(MainUIEvent.ButtonPressed);
        mainMenu?.EnableMainMenuCanvas();
    }

    protected void Notify(MainUIEvent uiEvent) => MainMenu.RaiseOnUIEvent(uiEvent);
}
