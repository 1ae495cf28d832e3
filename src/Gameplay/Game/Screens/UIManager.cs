using System.Numerics;
using Corvane;
using Shardfall.Engine;

namespace Shardfall.Game;

/// <summary>
/// The skill panel: it slides in from below the screen with one button per offered skill (name,
/// detailed description, icon), holds play frozen while it is shown, applies the chosen skill and slides
/// out again; play runs once the slide-out is over. One panel lives for the application.
/// </summary>
public sealed class UIManager : Component
{
    private static readonly RuntimeScoped<UIManager?> instance = new(() => null);

    public RectTransform? skillSelectionPanel;
    public Button?[] skillButtons = Array.Empty<Button?>();
    public Text?[] skillNameTexts = Array.Empty<Text?>();
    public Text?[] skillDescriptionTexts = Array.Empty<Text?>();
    public Image?[] skillIcons = Array.Empty<Image?>();
    public float panelAnimationDuration = 0.5f;
    public Ease panelEaseType = Ease.OutBack;

    [NotAuthored]
    public List<Skill> currentSkillOptions = new();

    private Vector2 panelHiddenPosition;
    private Vector2 panelVisiblePosition;
    private bool isShown;
    private bool isChoosing;
    private Action? finishHide;
    private Action? sceneUnloading;
    private CoreDelegate? levelScreens;

    /// <summary>The live panel, or none.</summary>
    public static UIManager? Instance
    {
        get
        {
            var live = instance.Value;
            return live.Exists() ? live : null;
        }
    }

    /// <summary>True from showing until the slide-out has finished.</summary>
    public bool IsShown => isShown;

    public Vector2 PanelHiddenPosition => panelHiddenPosition;

    protected override void OnCreate()
    {
        if (Instance != null && !ReferenceEquals(Instance, this))
        {
            Destroy(SceneObject);
        }
        else
        {
            instance.Value = this;
            Runtime.KeepAcrossLoads(SceneObject);
            sceneUnloading = Close;
            Runtime.SceneUnloading += sceneUnloading;
            levelScreens = OnLevelScreen;
            LevelUI.OnUIEvent += levelScreens;
        }

        panelHiddenPosition = new Vector2(0f, -2f * Runtime.Graphics.ScreenHeight);
        panelVisiblePosition = Vector2.Zero;
        finishHide = FinishHide;
    }

    protected override void OnDestroy()
    {
        if (sceneUnloading != null)
        {
            Runtime.SceneUnloading -= sceneUnloading;
        }

        if (levelScreens != null)
        {
            LevelUI.OnUIEvent -= levelScreens;
        }
    }

    protected override void OnStart() => HideSkillSelectionPanel(true);

    public void ShowSkillSelectionPanel(List<Skill> skills)
    {
        ArgumentNullException.ThrowIfNull(skills);
        currentSkillOptions = skills;
        isShown = true;
        isChoosing = true;
        UpdateSkillUI();
        AnimatePanel(true);
        TimeFreeze.Hold(FreezeReason.SkillPanel);
        for (var i = 0; i < skillButtons.Length; i++)
        {
            if (skillButtons[i] is { } button && button.SceneObject.ActiveSelf)
            {
                button.Select();
                break;
            }
        }
    }

    /// <summary>Hides the panel: at once, or sliding out and letting play run when the slide is over.</summary>
    public void HideSkillSelectionPanel(bool immediate)
    {
        if (immediate)
        {
            if (skillSelectionPanel != null)
            {
                skillSelectionPanel.anchoredPosition = panelHiddenPosition;
            }

            return;
        }

        AnimatePanel(false);
        Invoke(finishHide!, panelAnimationDuration, realTime: true);
    }

    /// <summary>Fills one button per offered skill and hides the rest; each button applies its skill.</summary>
    public void UpdateSkillUI()
    {
        for (var i = 0; i < skillButtons.Length; i++)
        {
            var button = skillButtons[i];
            if (button == null)
            {
                continue;
            }

            if (i >= currentSkillOptions.Count)
            {
                button.SceneObject.SetActive(false);
                continue;
            }

            var skill = currentSkillOptions[i];
            button.SceneObject.SetActive(true);
            if (i < skillNameTexts.Length && skillNameTexts[i] is { } name)
            {
                name.text = skill.Name;
            }

            if (i < skillDescriptionTexts.Length && skillDescriptionTexts[i] is { } description)
            {
                description.text = skill.GetDetailedDescription();
            }

            if (i < skillIcons.Length && skillIcons[i] is { } icon)
            {
                icon.sprite = skill.Icon;
            }

            var slot = i;
            button.onClick.RemoveAllListeners();
            button.onClick.AddListener(() => OnSkillSelected(slot));
        }
    }

    public void AnimatePanel(bool show)
    {
        skillSelectionPanel?.TweenAnchoredPosition(show ? panelVisiblePosition : panelHiddenPosition, panelAnimationDuration)
            .SetEase(panelEaseType)
            .SetUpdate(true);
    }

    public void OnSkillSelected(int index)
    {
        if (!isChoosing || index < 0 || index >= currentSkillOptions.Count)
        {
            return;
        }

        // One choice per showing: presses during the slide-out change nothing.
        isChoosing = false;

        var skill = currentSkillOptions[index];
        var system = SkillSystem.Instance;
        if (system != null)
        {
            system.ApplySkill(skill);
        }
        else
        {
            skill.Apply();
        }

        HideSkillSelectionPanel(false);
    }

    /// <summary>Does nothing; the run's wave is shown by the heads-up display.</summary>
    public void UpdateWaveUI(int currentWave, int totalWaves)
    {
    }

    /// <summary>
    /// Takes the panel away at once, without a choice, when what it was shown over is gone: the scene
    /// is left (retry, main menu, the next wave group) or the run ended (an end screen appeared). The
    /// panel lives across loads, so it would otherwise stay over the next scene.
    /// </summary>
    private void Close()
    {
        if (!isShown)
        {
            return;
        }

        isChoosing = false;
        if (skillSelectionPanel != null)
        {
            Runtime.Tweens.Kill(skillSelectionPanel);
        }

        HideSkillSelectionPanel(true);
        FinishHide();
    }

    private void OnLevelScreen(Corvane.EventArgs? args)
    {
        if (args is LevelUIEventArgs { UIEvent: LevelUIEvent.GameOverCanvasAppear or LevelUIEvent.LevelCompleteAppear })
        {
            Close();
        }
    }

    private void FinishHide()
    {
        isShown = false;
        currentSkillOptions = new List<Skill>();
        TimeFreeze.Release(FreezeReason.SkillPanel);
    }
}
