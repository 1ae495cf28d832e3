using System.Globalization;
using System.Numerics;
using Shardfall.Engine;

namespace Corvane;

/// <summary>The levels a level select lists: how many, each one's status and caption, whether it can be started, and starting it.</summary>
public interface ILevelSelection
{
    int Count { get; }

    LevelStatus StatusOf(int index);

    string LabelOf(int index);

    bool CanPlay(int index);

    void Play(int index);
}

/// <summary>The game manager's level scenes: status and high score from the save record, started by build index.</summary>
public sealed class GameManagerLevels : ILevelSelection
{
    public static readonly GameManagerLevels Shared = new();

    public int Count => GameManager.Instance?.LevelsNumber ?? 0;

    public LevelStatus StatusOf(int index) => Saved(index)?.Status ?? LevelStatus.NotAvailable;

    public string LabelOf(int index) =>
        "Level " + (index + 1).ToString(CultureInfo.InvariantCulture) + " Score :" + (Saved(index)?.HighScore ?? 0).ToString(CultureInfo.InvariantCulture);

    public bool CanPlay(int index) => StatusOf(index) != LevelStatus.NotAvailable;

    public void Play(int index)
    {
        var manager = GameManager.Instance;
        manager?.ToLevel(manager.minLevelSceneIndex + index);
    }

    private static SavedLevel? Saved(int index)
    {
        var levels = GameManager.Instance?.CurrentSaveInfo?.SavedLevels;
        return levels != null && index >= 0 && index < levels.Length ? levels[index] : null;
    }
}

/// <summary>
/// The level select: before its first frame it lays out one button per level under the scroll view's
/// content, each cloned from the template and moved down by the space and the button's height, named
/// "Level k", interactable when the level can be played, and captioned with its status or score. The
/// levels come from the game manager unless content gives another <see cref="levels"/> source.
/// </summary>
public sealed class LevelsMenu : MainMenuSubMenu
{
    protected override Button? CancelButton => backButton;

    public RectTransform? scrollViewContent;

    public RectTransform? levelButtonTemplate;

    public Button? backButton;

    public float speceBetweenSelectLevelButtons;

    public float levelButtonHeight = 130f;

    public float scrollviewMargin = 30f;

    /// <summary>Where the levels come from; none lists the game manager's level scenes.</summary>
    [NotAuthored]
    public ILevelSelection? levels;

    private readonly List<LevelButton> buttons = new();

    /// <summary>The buttons laid out, level 1 first.</summary>
    public IReadOnlyList<LevelButton> Buttons => buttons;

    protected override void OnStart()
    {
        var source = levels ?? GameManagerLevels.Shared;
        var n = source.Count;
        if (scrollViewContent != null)
        {
            scrollViewContent.sizeDelta = new Vector2(scrollViewContent.sizeDelta.X, levelButtonHeight * n + scrollviewMargin);
        }

        if (levelButtonTemplate != null)
        {
            var parent = levelButtonTemplate.Transform.Parent;
            for (var k = 1; k <= n; k++)
            {
                var clone = Runtime.Clone(levelButtonTemplate.SceneObject, parent);
                clone.SetActive(true);
                var rect = clone.GetComponent<RectTransform>()!;
                var shift = new Vector2(0f, (speceBetweenSelectLevelButtons + rect.Rect.height) * (k - 1));
                rect.offsetMax -= shift;
                rect.offsetMin -= shift;
                clone.Name = "Level " + k.ToString(CultureInfo.InvariantCulture);
                var button = clone.GetComponent<LevelButton>() ?? clone.AddComponent<LevelButton>();
                button.LevelIndex = k - 1;
                button.source = source;
                if (clone.GetComponent<Button>() is { } press)
                {
                    press.interactable = source.CanPlay(k - 1);
                }

                if (clone.GetComponentInChildren<Text>(includeInactive: true) is { } caption)
                {
                    caption.text = source.LabelOf(k - 1);
                }

                if (scrollViewContent != null)
                {
                    clone.Transform.SetParent(scrollViewContent.Transform, false);
                }

                buttons.Add(button);
            }

            levelButtonTemplate.SceneObject.SetActive(false);
        }

        backButton?.onClick.AddListener(OpenMainMenu);
    }
}

/// <summary>One level's button in the level select; a click starts its level.</summary>
public sealed class LevelButton : Component
{
    [NotAuthored]
    public ILevelSelection? source;

    /// <summary>The level, 0-based.</summary>
    public int LevelIndex { get; set; }

    protected override void OnStart() => GetComponent<Button>()?.onClick.AddListener(GoToLevel);

    public void GoToLevel() => (source ?? GameManagerLevels.Shared).Play(LevelIndex);
}
