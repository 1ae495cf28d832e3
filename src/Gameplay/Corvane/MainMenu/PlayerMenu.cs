using Shardfall.Engine;

namespace Corvane;

/// <summary>
/// The ship select: one preview per ship (in the order of the game manager's selections), next and
/// previous arrows that stop at the ends, and accept, which stores the choice and goes back.
/// </summary>
public sealed class PlayerMenu : MainMenuSubMenu
{
    protected override Button? CancelButton => backButton;

    public Button? acceptButton;

    public Button? backButton;

    public Button? nextButton;

    public Button? previousButton;

    public RectTransform?[] avatarCanvases = Array.Empty<RectTransform?>();

    public int avatarIndex;

    protected override void OnCreate()
    {
        base.OnCreate();
        Initializer.Instance.SubscribeToStage(SetUp, 1);
    }

    private void SetUp()
    {
        avatarIndex = GameManager.Instance?.selectedPlayerIndex ?? 0;
        acceptButton?.onClick.AddListener(Accept);
        backButton?.onClick.AddListener(OpenMainMenu);
        nextButton?.onClick.AddListener(NextAvatar);
        previousButton?.onClick.AddListener(PreviousAvatar);
        ShowOnly(avatarIndex);
    }

    public void NextAvatar()
    {
        if (avatarIndex + 1 < avatarCanvases.Length)
        {
            avatarIndex++;
            ShowOnly(avatarIndex);
            Notify(MainUIEvent.ButtonPressed);
        }
    }

    public void PreviousAvatar()
    {
        if (avatarIndex - 1 >= 0)
        {
            avatarIndex--;
            ShowOnly(avatarIndex);
            Notify(MainUIEvent.ButtonPressed);
        }
    }

    /// <summary>Stores the shown ship as the choice (the game manager saves it) and goes back to the main canvas.</summary>
    public void Accept()
    {
        Notify(MainUIEvent.ButtonPressed);
        GameManager.Instance?.AssignSelectedPlayer(avatarIndex);
        mainMenu?.EnableMainMenuCanvas();
    }

    private void ShowOnly(int index)
    {
        for (var i = 0; i < avatarCanvases.Length; i++)
        {
            avatarCanvases[i]?.SceneObject.SetActive(i == index);
        }
    }
}

/// <summary>The quit confirmation: yes closes the application, no goes back.</summary>
public sealed class QuitMenu : MainMenuSubMenu
{
    protected override Button? CancelButton => noButton;

    public Button? yesButton;

    public Button? noButton;

    protected override void OnStart()
    {
        yesButton?.onClick.AddListener(AcceptQuit);
        noButton?.onClick.AddListener(OpenMainMenu);
    }

    /// <summary>Announces the press, then asks the host to close the window after this frame.</summary>
    public void AcceptQuit()
    {
        Notify(MainUIEvent.ButtonPressed);
        HostControl.Of(Runtime).RequestQuit();
    }
}
