using Shardfall.Engine;

namespace Corvane;

/// <summary>A selectable ship: its template for vertical levels and for horizontal ones.</summary>
public sealed class PlayerSelection
{
    public SceneObject? Vertical;

    public SceneObject? Horizontal;
}

/// <summary>One screen of the main menu with the button that opens it and the widget selected when it opens.</summary>
public sealed class CanvasByButton
{
    public string CanvasName = "";

    public RectTransform? Canvas;

    public Button? ActivatingButton;

    public Button? FirstSelectedButton;
}

/// <summary>How the covering screen of a scene load looks.</summary>
public enum ScreenCreatorOption
{
    Color = 0,
    Image = 1,
}

/// <summary>The difficulty choices of the settings menu; <see cref="GameSettings.DifficultyLevel"/> holds their values.</summary>
public enum DifficultyName
{
    Easy = 0,
    Normal = 1,
    Hard = 2,
}

/// <summary>How the ship is steered.</summary>
public enum InputMethod
{
    Controls = 0,
    Pointer = 1,
}

/// <summary>The framework's saved settings, stored as "Settings File.json" in the save folder.</summary>
public sealed class GameSettings
{
    public int DifficultyLevel;
    public float MasterVolume = 1f;
    public float MusicVolume = 1f;
    public float SfxVolume = 1f;
    public bool IsAutoFiring;
    public InputMethod CurrentInputMehtod = InputMethod.Controls;
}

/// <summary>Progress of one framework level.</summary>
public enum LevelStatus
{
    NotAvailable = 0,
    Completed = 1,
    Ongoing = 2,
}

/// <summary>The saved result of one level: status, high score and the ship's upgrade stages carried into it.</summary>
public sealed class SavedLevel
{
    public LevelStatus Status;
    public int HighScore;
    public int WeaponsUpgradeLevel;
    public int VisualUpgradeLevel;
}

/// <summary>
/// The framework's saved progress, stored as "Save File.json" in the save folder: the chosen ship, the
/// accumulated coins and one entry per level. <see cref="SavedLevels"/> is none only in a record read
/// from a file that lacks it (or holds null), which the game manager treats as progress for another
/// set of levels; records made in code always have an array, empty for no levels.
/// </summary>
public sealed class SaveInfo
{
    public int SelectedPlayerIndex;
    public int AccumulatedCoins;
    public SavedLevel[]? SavedLevels;

    public SaveInfo()
    {
    }

    /// <summary>A record for <paramref name="levelsNumber"/> new levels, the first one open; an empty list for fewer than one.</summary>
    public SaveInfo(int levelsNumber)
    {
        if (levelsNumber < 1)
        {
            SavedLevels = Array.Empty<SavedLevel>();
            return;
        }

        SavedLevels = new SavedLevel[levelsNumber];
        for (var i = 0; i < levelsNumber; i++)
        {
            SavedLevels[i] = new SavedLevel();
        }

        SavedLevels[0].Status = LevelStatus.Ongoing;
    }
}
