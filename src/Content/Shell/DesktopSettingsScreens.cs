using System.Globalization;
using Corvane;
using Shardfall.Engine;

namespace Shardfall.Content.Shell;

/// <summary>
/// The desktop pages of the settings: CONTROLS (every action's key, other keys and gamepad buttons,
/// rebound by choosing a cell and pressing the new key or button, with a warning when it is taken,
/// and a reset to the defaults) and DISPLAY (window or borderless fullscreen, window scale, vsync,
/// integer scaling, and the comfort switches for screen shake, flashes and damage numbers). Built into
/// a 540 x 960 column beside the screen they are opened from; each change is applied and saved at once.
/// </summary>
public static class DesktopSettingsScreens
{
    /// <summary>The two pages, hidden, and the two buttons on <paramref name="from"/> that open them.</summary>
    public static (ControlsScreen Controls, DisplayScreen Display) Create(Runtime runtime, Transform column, RectTransform from, float buttonsY)
    {
        var openControls = ShellUi.Button(runtime, from.Transform, "Controls", "CONTROLS", 40f, buttonsY, 220f, 60f, 22);
        var openDisplay = ShellUi.Button(runtime, from.Transform, "Display", "DISPLAY", 280f, buttonsY, 220f, 60f, 22);
        return Attach(runtime, column, from, openControls, openDisplay, hideFrom: true);
    }

    /// <summary>
    /// The two pages in <paramref name="column"/>, opened by the two buttons. With <paramref name="hideFrom"/>
    /// the screen they come from is hidden while one is open; otherwise a page covers it and closes by
    /// itself when that screen goes away (the pause screen when play resumes).
    /// </summary>
    public static (ControlsScreen Controls, DisplayScreen Display) Attach(Runtime runtime, Transform column, RectTransform from, Button openControls, Button openDisplay, bool hideFrom)
    {
        var controls = Page(runtime, column, "Controls Screen", "CONTROLS");
        var display = Page(runtime, column, "Display Screen", "DISPLAY");
        var controlsScreen = BuildControls(runtime, controls, from);
        var displayScreen = BuildDisplay(runtime, display, from);
        controlsScreen.hideReturnTo = hideFrom;
        displayScreen.hideReturnTo = hideFrom;
        openControls.onClick.AddListener(controlsScreen.Open);
        openDisplay.onClick.AddListener(displayScreen.Open);
        return (controlsScreen, displayScreen);
    }

    /// <summary>A hidden full-column page with a backdrop that takes the pointer and a title.</summary>
    internal static RectTransform Page(Runtime runtime, Transform column, string name, string title)
    {
        var page = ShellUi.Fill(runtime, column, name);
        ShellUi.Picture(page, null, Color.FromHex("#070a16"), raycast: true);
        ShellUi.Label(runtime, page.Transform, "Title", title, 0f, 40f, ShellUi.Width, 44f, 36, TextAnchor.MiddleCenter, ShellUi.Ink);
        page.SceneObject.SetActive(false);
        return page;
    }

    /// <summary>
    /// <paramref name="count"/> framed rows from <paramref name="top"/>, each <paramref name="pitch"/>
    /// apart, with a label on the left and a green button named <paramref name="action"/> on the right.
    /// </summary>
    internal static (Text[] Labels, Button[] Buttons) ListRows(Runtime runtime, Transform page, string name, string action, int count, float top, float pitch, int labelSize)
    {
        var labels = new Text[count];
        var buttons = new Button[count];
        for (var i = 0; i < count; i++)
        {
            var y = top + i * pitch;
            var n = i.ToString(CultureInfo.InvariantCulture);
            ShellUi.Frame(runtime, page, name + " " + n, 24f, y, ShellUi.Width - 48f, pitch - 12f);
            labels[i] = ShellUi.Label(runtime, page, name + " Label " + n, "", 40f, y + 4f, 340f, pitch - 20f, labelSize, TextAnchor.MiddleLeft, ShellUi.Ink);
            buttons[i] = ShellUi.Button(runtime, page, action + " " + n, action.ToUpperInvariant(), 390f, y + (pitch - 12f - 48f) / 2f, 120f, 48f, 18, Color.FromHex("#1f7a5a"));
        }

        return (labels, buttons);
    }

    private static ControlsScreen BuildControls(Runtime runtime, RectTransform page, RectTransform from)
    {
        var t = page.Transform;
        ShellUi.Label(runtime, t, "Action Heading", "ACTION", 16f, 104f, 136f, 24f, 16, TextAnchor.MiddleLeft, ShellUi.Muted);
        ShellUi.Label(runtime, t, "Key Heading", "KEY", 152f, 104f, 104f, 24f, 16, TextAnchor.MiddleCenter, ShellUi.Muted);
        ShellUi.Label(runtime, t, "Other Heading", "OTHER KEYS", 260f, 104f, 150f, 24f, 16, TextAnchor.MiddleCenter, ShellUi.Muted);
        ShellUi.Label(runtime, t, "Pad Heading", "PAD", 414f, 104f, 110f, 24f, 16, TextAnchor.MiddleCenter, ShellUi.Muted);
        var actions = InputRebinding.Actions;
        var cells = new Button[actions.Count * 3];
        for (var row = 0; row < actions.Count; row++)
        {
            var y = 136f + row * 60f;
            ShellUi.Label(runtime, t, "Action " + row.ToString(CultureInfo.InvariantCulture), actions[row].Label.ToUpperInvariant(), 16f, y, 136f, 52f, 16, TextAnchor.MiddleLeft, ShellUi.Ink);
            cells[row * 3] = ShellUi.Button(runtime, t, $"Key {row}", "", 152f, y, 104f, 52f, 16);
            cells[row * 3 + 1] = ShellUi.Button(runtime, t, $"Other Keys {row}", "", 260f, y, 150f, 52f, 14);
            cells[row * 3 + 2] = ShellUi.Button(runtime, t, $"Pad {row}", "", 414f, y, 110f, 52f, 14);
        }

        var note = ShellUi.Label(runtime, t, "Note", "", 0f, 684f, ShellUi.Width, 28f, 18, TextAnchor.MiddleCenter, ShellUi.Gold);
        var reset = ShellUi.Button(runtime, t, "Reset", "RESET TO DEFAULTS", 110f, 730f, 320f, 58f, 22, Color.FromHex("#5a2f1f"));
        var back = ShellUi.Button(runtime, t, "Back", "BACK", 170f, 846f, 200f, 58f, 22);
        return page.SceneObject.AddComponent<ControlsScreen>(c =>
        {
            c.page = page;
            c.returnTo = from;
            c.cells = cells;
            c.note = note;
            c.resetButton = reset;
            c.backButton = back;
        });
    }

    private static DisplayScreen BuildDisplay(Runtime runtime, RectTransform page, RectTransform from)
    {
        var t = page.Transform;
        ShellUi.Frame(runtime, t, "Display Frame", 30f, 110f, ShellUi.Width - 60f, 650f);
        var (modePrevious, modeNext, modeText) = Chooser(runtime, t, "Window Mode", "WINDOW", 130f);
        var (scalePrevious, scaleNext, scaleText) = Chooser(runtime, t, "Window Scale", "WINDOW SCALE", 230f);
        var toggles = new Toggle[5];
        string[] captions = ["VSYNC", "WHOLE-PIXEL SCALING", "SCREEN SHAKE", "FLASHES", "DAMAGE NUMBERS"];
        for (var i = 0; i < toggles.Length; i++)
        {
            var y = 350f + i * 76f;
            ShellUi.Label(runtime, t, captions[i] + " Label", captions[i], 60f, y, 330f, 44f, 22, TextAnchor.MiddleLeft, ShellUi.Ink);
            toggles[i] = ShellUi.Toggle(runtime, t, captions[i], ShellUi.Width - 110f, y, 44f);
        }

        var back = ShellUi.Button(runtime, t, "Back", "BACK", 170f, 846f, 200f, 58f, 22);
        return page.SceneObject.AddComponent<DisplayScreen>(d =>
        {
            d.page = page;
            d.returnTo = from;
            d.modePrevious = modePrevious;
            d.modeNext = modeNext;
            d.modeText = modeText;
            d.scalePrevious = scalePrevious;
            d.scaleNext = scaleNext;
            d.scaleText = scaleText;
            d.vsync = toggles[0];
            d.integerScaling = toggles[1];
            d.screenShake = toggles[2];
            d.flashes = toggles[3];
            d.damageNumbers = toggles[4];
            d.backButton = back;
        });
    }

    private static (Button Previous, Button Next, Text Value) Chooser(Runtime runtime, Transform screen, string name, string caption, float y)
    {
        ShellUi.Label(runtime, screen, name + " Label", caption, 60f, y, 300f, 26f, 18, TextAnchor.MiddleLeft, ShellUi.Muted);
        var previous = ShellUi.Button(runtime, screen, name + " Previous", "<", 60f, y + 32f, 56f, 48f, 26);
        var value = ShellUi.Label(runtime, screen, name + " Value", "", 124f, y + 32f, ShellUi.Width - 248f, 48f, 24, TextAnchor.MiddleCenter, ShellUi.Ink);
        var next = ShellUi.Button(runtime, screen, name + " Next", ">", ShellUi.Width - 116f, y + 32f, 56f, 48f, 26);
        return (previous, next, value);
    }
}

/// <summary>Shared by the two pages: opening hides the screen they came from, BACK (or Cancel) returns to it.</summary>
public abstract class SettingsPage : Component
{
    public RectTransform? page;
    public RectTransform? returnTo;
    public Button? backButton;

    /// <summary>Hide the screen the page came from while it is open (else the page covers it).</summary>
    public bool hideReturnTo = true;

    private CanvasGroup? coveredGroup;
    private bool coveredWasInteractable;

    /// <summary>The widget selected when the page opened (the button that opened it), selected again on closing.</summary>
    private SceneObject? opener;

    public bool IsOpen => page != null && page.SceneObject.ActiveSelf;

    public virtual void Open()
    {
        if (page == null)
        {
            return;
        }

        opener = Runtime.Ui.SelectedObject;
        if (hideReturnTo)
        {
            returnTo?.SceneObject.SetActive(false);
        }
        else if (returnTo != null)
        {
            // The covered screen's buttons stay out of reach of the keys and the pad while the page is up.
            coveredGroup = returnTo.SceneObject.GetComponent<CanvasGroup>() ?? returnTo.SceneObject.AddComponent<CanvasGroup>();
            coveredWasInteractable = coveredGroup.interactable;
            coveredGroup.interactable = false;
        }

        page.SceneObject.SetActive(true);
        Refresh();
        Runtime.Ui.SetSelected(FirstSelected()?.SceneObject);
    }

    public void Close()
    {
        page?.SceneObject.SetActive(false);
        Uncover();
        if (returnTo != null)
        {
            returnTo.SceneObject.SetActive(true);
            var back = opener != null && opener.IsAlive && opener.ActiveInHierarchy ? opener : returnTo.SceneObject.GetComponentInChildren<Button>()?.SceneObject;
            Runtime.Ui.SetSelected(back);
        }
    }

    /// <summary>
    /// A page over a screen that went away (play resumed under it) goes too. Cancel (Escape, Backspace, the
    /// pad's Start or Back) leaves an open page as BACK does, unless the page is listening for a key.
    /// </summary>
    protected void CloseWhenLeftAlone()
    {
        if (!hideReturnTo && IsOpen && returnTo != null && !returnTo.SceneObject.ActiveInHierarchy)
        {
            page!.SceneObject.SetActive(false);
            Uncover();
        }
        else if (IsOpen && ListensForCancel && Input.GetButtonDown("Cancel"))
        {
            Close();
        }
    }

    private void Uncover()
    {
        if (coveredGroup != null)
        {
            coveredGroup.interactable = coveredWasInteractable;
            coveredGroup = null;
        }
    }

    /// <summary>False while Cancel means something else on the page (a key being rebound).</summary>
    protected virtual bool ListensForCancel => true;

    protected override void OnUpdate() => CloseWhenLeftAlone();

    protected override void OnStart()
    {
        backButton?.onClick.AddListener(Close);
        Wire();
        Refresh();
    }

    protected abstract void Wire();

    public abstract void Refresh();

    protected abstract Selectable? FirstSelected();

    /// <summary>Applies the settings to the window and saves them in the player's data folder.</summary>
    protected void Save()
    {
        WindowControl.Of(Runtime).Refresh();
        DesktopSettings.SaveFor(Runtime);
    }
}

/// <summary>
/// Rebinding: a cell is chosen (click, Enter or the pad's A), then the next key (key columns) or pad
/// button (pad column) becomes the action's. Escape leaves a key cell as it was (except on the pause
/// action, which takes Escape), and any key leaves a pad cell as it was. A taken key or button is
/// refused with the reason under the table. The press that chose the cell is not taken as its key.
/// </summary>
public sealed class ControlsScreen : SettingsPage
{
    public Button[] cells = Array.Empty<Button>();
    public Text? note;
    public Button? resetButton;

    private int waitingCell = -1;
    private int waitingSince;

    /// <summary>The cell waiting for a key or button, or -1.</summary>
    public int WaitingCell => waitingCell;

    protected override void Wire()
    {
        for (var i = 0; i < cells.Length; i++)
        {
            var cell = i;
            cells[i].onClick.AddListener(() => StartWaiting(cell));
        }

        resetButton?.onClick.AddListener(ResetToDefaults);
    }

    protected override Selectable? FirstSelected() => cells.Length > 0 ? cells[0] : backButton;

    protected override bool ListensForCancel => waitingCell < 0;

    /// <summary>Waits for the new key or button of <paramref name="cell"/> (row × 3 + column).</summary>
    public void StartWaiting(int cell)
    {
        if (waitingCell >= 0 || (uint)cell >= (uint)cells.Length)
        {
            return;
        }

        waitingCell = cell;
        waitingSince = Time.FrameCount;
        SetCaption(cell, cell % 3 == 2 ? "PRESS" : "PRESS KEY");
        Say(cell % 3 == 2 ? "Press a gamepad button, or any key to keep it." : "Press a key, or Esc to keep it.");
    }

    public void ResetToDefaults()
    {
        waitingCell = -1;
        Input.ResetBindings();
        Save();
        Refresh();
        Say("Every action is back on its default keys and buttons.");
    }

    public override void Refresh()
    {
        var table = Input.Bindings;
        var actions = InputRebinding.Actions;
        for (var i = 0; i < cells.Length && i / 3 < actions.Count; i++)
        {
            var slot = (RebindSlot)(i % 3);
            SetCaption(i, table.Find(actions[i / 3].Binding) == null ? "-" : InputRebinding.Describe(table, actions[i / 3], slot));
        }
    }

    protected override void OnUpdate()
    {
        CloseWhenLeftAlone();
        if (waitingCell < 0 || Time.FrameCount == waitingSince)
        {
            return;
        }

        var action = InputRebinding.Actions[waitingCell / 3];
        var slot = (RebindSlot)(waitingCell % 3);
        if (slot == RebindSlot.Pad)
        {
            if (PressedPadButton() is { } button)
            {
                Finish(InputRebinding.TrySetButton(Input.Bindings, action, button), action);
            }
            else if (PressedKey() is not null)
            {
                Finish("Kept as it was.", null);
            }

            return;
        }

        if (PressedKey() is not { } key)
        {
            return;
        }

        Finish(key == Key.Escape && action.Binding != "Cancel" ? "Kept as it was." : InputRebinding.TrySetKey(Input.Bindings, action, slot, key), key == Key.Escape ? null : action);
    }

    private void Finish(string? refusal, RebindAction? changed)
    {
        waitingCell = -1;
        if (refusal == null && changed != null)
        {
            Save();
            Say(changed.Label + " is set.");
        }
        else
        {
            Say(refusal ?? "");
        }

        Refresh();
    }

    private Key? PressedKey()
    {
        foreach (var key in Enum.GetValues<Key>())
        {
            if (key != Key.None && Input.GetKeyDown(key))
            {
                return key;
            }
        }

        return null;
    }

    private GamepadButton? PressedPadButton()
    {
        for (var pad = 0; pad < InputSnapshot.MaxGamepads; pad++)
        {
            foreach (var button in Enum.GetValues<GamepadButton>())
            {
                if (Input.GetGamepadButtonDown(pad, button))
                {
                    return button;
                }
            }
        }

        return null;
    }

    private void SetCaption(int cell, string caption)
    {
        var label = cells[cell].SceneObject.GetComponentInChildren<Text>();
        if (label != null)
        {
            label.text = caption;
        }
    }

    private void Say(string text)
    {
        if (note != null)
        {
            note.text = text;
        }
    }
}

/// <summary>Window mode, window scale, vsync, whole-pixel scaling and the comfort switches.</summary>
public sealed class DisplayScreen : SettingsPage
{
    /// <summary>The window sizes offered, as multiples of the game's 540 x 960 screen.</summary>
    public static readonly float[] Scales = { 0.5f, 0.75f, 1f, 1.25f, 1.5f, 2f };

    public Button? modePrevious;
    public Button? modeNext;
    public Text? modeText;
    public Button? scalePrevious;
    public Button? scaleNext;
    public Text? scaleText;
    public Toggle? vsync;
    public Toggle? integerScaling;
    public Toggle? screenShake;
    public Toggle? flashes;
    public Toggle? damageNumbers;

    private DesktopSettings Settings => DesktopSettings.Of(Runtime);

    protected override void Wire()
    {
        modePrevious?.onClick.AddListener(ToggleMode);
        modeNext?.onClick.AddListener(ToggleMode);
        scalePrevious?.onClick.AddListener(() => StepScale(-1));
        scaleNext?.onClick.AddListener(() => StepScale(1));
        vsync?.onValueChanged.AddListener(v => Change(s => s.vsync = v));
        integerScaling?.onValueChanged.AddListener(v => Change(s => s.integerScaling = v));
        screenShake?.onValueChanged.AddListener(v => Change(s => s.screenShake = v));
        flashes?.onValueChanged.AddListener(v => Change(s => s.flashes = v));
        damageNumbers?.onValueChanged.AddListener(v => Change(s => s.damageNumbers = v));
    }

    protected override Selectable? FirstSelected() => modeNext ?? (Selectable?)backButton;

    public void ToggleMode() => Change(s => s.windowMode = s.windowMode == WindowMode.Windowed ? WindowMode.BorderlessFullscreen : WindowMode.Windowed);

    /// <summary>The next larger or smaller window size from the list (a window, not fullscreen).</summary>
    public void StepScale(int step)
    {
        var current = WindowControl.Of(Runtime).CurrentScale;
        var index = Array.FindIndex(Scales, s => s >= current - 0.01f);
        index = index < 0 ? Scales.Length - 1 : index;
        if (step > 0 && Scales[index] <= current + 0.01f)
        {
            index++;
        }
        else if (step < 0)
        {
            index--;
        }

        index = Math.Clamp(index, 0, Scales.Length - 1);
        Settings.windowMode = WindowMode.Windowed;
        WindowControl.Of(Runtime).RequestScale(Scales[index]);
        WindowControl.Of(Runtime).CurrentScale = Scales[index];
        Save();
        Refresh();
    }

    public override void Refresh()
    {
        var s = Settings;
        var control = WindowControl.Of(Runtime);
        if (modeText != null)
        {
            modeText.text = s.windowMode == WindowMode.Windowed ? "WINDOW" : "BORDERLESS";
        }

        if (scaleText != null)
        {
            scaleText.text = control.HasWindow
                ? control.CurrentScale.ToString("0.00", CultureInfo.InvariantCulture) + "x"
                : "-";
        }

        vsync?.SetIsOnWithoutNotify(s.vsync);
        integerScaling?.SetIsOnWithoutNotify(s.integerScaling);
        screenShake?.SetIsOnWithoutNotify(s.screenShake);
        flashes?.SetIsOnWithoutNotify(s.flashes);
        damageNumbers?.SetIsOnWithoutNotify(s.damageNumbers);
    }

    private void Change(Action<DesktopSettings> edit)
    {
        edit(Settings);
        Save();
        Refresh();
    }
}
