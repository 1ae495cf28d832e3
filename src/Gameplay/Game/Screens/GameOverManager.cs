using System.Numerics;
using Corvane;
using Shardfall.Engine;

namespace Shardfall.Game;

/// <summary>
/// The run-end screen: a panel that pops in with "Final Score: N", holds play frozen, and restarts the
/// current scene from its restart button. One screen lives for the application; restarting hides it.
/// </summary>
public sealed class GameOverManager : Component
{
    private static readonly RuntimeScoped<GameOverManager?> instance = new(() => null);

    public RectTransform? gameOverPanel;
    public Text? scoreText;
    public Button? restartButton;
    public float panelAnimationDuration = 0.5f;
    public Ease panelEaseType = Ease.OutBack;

    private bool isDuplicate;

    public static GameOverManager? Instance
    {
        get
        {
            var live = instance.Value;
            return live.Exists() ? live : null;
        }
    }

    public bool IsShown => gameOverPanel != null && gameOverPanel.SceneObject.ActiveSelf;

    protected override void OnCreate()
    {
        if (Instance != null && !ReferenceEquals(Instance, this))
        {
            isDuplicate = true;
            Destroy(SceneObject);
            return;
        }

        instance.Value = this;
        Runtime.KeepAcrossLoads(SceneObject);
    }

    protected override void OnStart()
    {
        if (isDuplicate)
        {
            return;
        }

        gameOverPanel?.SceneObject.SetActive(false);
        restartButton?.onClick.AddListener(RestartGame);
    }

    public void ShowGameOver(int finalScore)
    {
        if (gameOverPanel == null)
        {
            return;
        }

        gameOverPanel.SceneObject.SetActive(true);
        if (scoreText != null)
        {
            scoreText.text = string.Format(System.Globalization.CultureInfo.InvariantCulture, "Final Score: {0}", finalScore);
        }

        gameOverPanel.Transform.LocalScale = Vector3.Zero;
        gameOverPanel.Transform.TweenScale(1f, panelAnimationDuration).SetEase(panelEaseType).SetUpdate(true);
        TimeFreeze.Hold(FreezeReason.EndScreen);
        restartButton?.Select();
    }

    /// <summary>Hides the screen, lets time run and loads the active scene again by its build index.</summary>
    public void RestartGame()
    {
        gameOverPanel?.SceneObject.SetActive(false);
        TimeFreeze.ReleaseAll();
        Scenes.Load(Scenes.ActiveScene.BuildIndex);
    }
}
