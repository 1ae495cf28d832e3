using Shardfall.Engine;

namespace Corvane;

/// <summary>Shows the visual of the player's current visual stage (the last one beyond the list) and hides the others.</summary>
public class VisualUpgrade : Component
{
    /// <summary>One object per visual stage.</summary>
    public SceneObject?[] upgradeVisuals = Array.Empty<SceneObject?>();

    private Player? player;

    protected override void OnCreate()
    {
        player = GetComponent<Player>();
        if (player == null)
        {
            Logger.Print("VisualUpgrade: Can't find the player component.");
            return;
        }

        player.OnActivation += UpdateVisual;
        player.OnVisualUpgrade += UpdateVisual;
        player.OnVisualDowngrade += UpdateVisual;
    }

    public void UpdateVisual(EventArgs? args)
    {
        if (player == null || upgradeVisuals.Length == 0)
        {
            return;
        }

        var shown = Math.Min(player.CurrentVisualUpgradeStage, upgradeVisuals.Length - 1);
        for (var i = 0; i < upgradeVisuals.Length; i++)
        {
            var visual = upgradeVisuals[i];
            if (visual.Exists())
            {
                visual!.SetActive(i == shown);
            }
        }
    }
}
