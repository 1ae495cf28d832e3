using Corvane;
using Shardfall.Engine;

namespace Shardfall.Content.Autopilot;

/// <summary>
/// The autopilot's part on the level's end screens: once the game-over or level-complete screen has
/// been up for a moment, it clicks its "Main" button with the mouse, which pays the run in and goes
/// back to the home screen. Clicks go through the real input path (a press on one frame, the release
/// on the next).
/// </summary>
public sealed class RunEndPilot
{
    /// <summary>Frames an end screen stays up before the click (the screen's own delay comes first).</summary>
    public const int ReadFrames = 45;

    private int shownFrames;
    private System.Numerics.Vector2? pressing;

    /// <summary>Runs taken back home through an end screen.</summary>
    public int RunsEnded { get; private set; }

    /// <summary>Writes this frame's input into <paramref name="snapshot"/> while an end screen is up; false otherwise.</summary>
    public bool Drive(InputSnapshot snapshot)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        if (pressing is { } held)
        {
            snapshot.SetMouse(held, MouseButton.Left, false);
            pressing = null;
            return true;
        }

        var ui = LevelUI.Instance;
        var main = ui == null ? null : Shown(ui.gameOverCanvas, ui.gameOverMainButton) ?? Shown(ui.levelCompleteCanvas, ui.levelCompleteMainButton);
        if (main == null)
        {
            shownFrames = 0;
            return false;
        }

        if (++shownFrames < ReadFrames)
        {
            return true;
        }

        var at = main.RectTransform.ScreenRect.center;
        snapshot.SetMouse(at, MouseButton.Left, true);
        pressing = at;
        shownFrames = 0;
        RunsEnded++;
        return true;
    }

    private static Button? Shown(RectTransform? canvas, Button? button) =>
        canvas != null && canvas.SceneObject.ActiveInHierarchy && button != null && button.SceneObject.ActiveInHierarchy && button.IsInteractable() ? button : null;
}
