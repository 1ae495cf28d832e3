using Shardfall.Engine;

namespace Corvane;

/// <summary>A selectable ship: its template for vertical levels and for horizontal ones.</summary>
public sealed class PlayerSelection
{
    public SceneObject? Vertical;

    public SceneObject? Horizontal;
}

/// <summary>The difficulty choices of the settings menu.</summary>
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

/// <summary>The framework's saved settings.</summary>
public sealed class GameSettings
{
    public int DifficultyLevel;
    public float MasterVolume = 1f;
    public float MusicVolume = 1f;
    public float SfxVolume = 1f;
    public bool IsAutoFiring;
    public InputMethod CurrentInputMehtod = InputMethod.Controls;
}

/// <summary>
/// The application-long holder of the framework's choices: the selected ship and the settings.
/// The first instance survives scene loads. It carries the ship choice the level reads and the
/// settings the multipliers read; reading and writing of the save and settings files, level
/// progress and level loading are not part of it yet, so <see cref="CurrentGameSettings"/> stays
/// unset until something assigns it.
/// </summary>
public sealed class GameManager : PersistentSingleton<GameManager>
{
    /// <summary>Build index of the first level scene; level n (1-based) is scene <see cref="minLevelSceneIndex"/> + n − 1.</summary>
    public int minLevelSceneIndex;

    /// <summary>Build index of the last level scene (inclusive).</summary>
    public int maxLevelSceneIndex;

    public PlayerSelection[] playerSelections = Array.Empty<PlayerSelection>();

    public int selectedPlayerIndex;

    public PlayerSelection? playerSelection;

    public GameSettings? CurrentGameSettings { get; set; }

    /// <summary>The saved progress; a fresh record for <see cref="LevelsNumber"/> levels is made when a level result is first recorded without one.</summary>
    public SaveInfo? CurrentSaveInfo { get; set; }

    /// <summary>Coins accumulated over the framework's levels, as last recorded by <see cref="SaveLevelStats"/>.</summary>
    public int AccumlatedCoins { get; set; }

    public int MinLevelSceneIndex => minLevelSceneIndex;

    public int LevelsNumber => maxLevelSceneIndex - minLevelSceneIndex + 1;

    /// <summary>Setting clamps to the selections: a negative value or no selections give 0, otherwise at most the last index.</summary>
    public int SelectedPlayerIndex
    {
        get => selectedPlayerIndex;
        set => selectedPlayerIndex = value < 0 || playerSelections.Length == 0 ? 0 : Math.Min(value, playerSelections.Length - 1);
    }

    /// <summary>The chosen ship's template for vertical levels, or none.</summary>
    public SceneObject? PlayerSelectionVertical => playerSelection?.Vertical;

    /// <summary>The chosen ship's template for horizontal levels, or none.</summary>
    public SceneObject? PlayerSelectionHorizontal => playerSelection?.Horizontal;

    public bool isIndexWithinLevelsRange(int sceneIndex) => sceneIndex >= minLevelSceneIndex && sceneIndex <= maxLevelSceneIndex;

    /// <summary>The high score of the active level scene; 0 outside the level scenes.</summary>
    public int CurrentHighScore()
    {
        var entry = CurrentSavedLevel(Scenes.ActiveScene.BuildIndex);
        return entry?.HighScore ?? 0;
    }

    /// <summary>
    /// Records the result of the active level scene: completion (opening the next level and carrying
    /// the ship's upgrade stages into it), a higher score, and the accumulated coins; then saves.
    /// False, with nothing changed, outside the level scenes.
    /// </summary>
    public bool SaveLevelStats(int newScore, int newlyAccumlatedCoins, bool isLevelComplete)
    {
        var sceneIndex = Scenes.ActiveScene.BuildIndex;
        if (!isIndexWithinLevelsRange(sceneIndex))
        {
            return false;
        }

        var info = EnsureSaveInfo();
        var levels = info.SavedLevels ?? Array.Empty<SavedLevel>();
        var l = sceneIndex - minLevelSceneIndex;
        if (l >= levels.Length)
        {
            return false;
        }

        if (isLevelComplete)
        {
            levels[l].Status = LevelStatus.Completed;
            if (sceneIndex + 1 <= maxLevelSceneIndex && l + 1 < levels.Length)
            {
                levels[l + 1].Status = LevelStatus.Ongoing;
                var ship = Level.Instance?.PlayerComp;
                if (ship.Exists())
                {
                    levels[l + 1].WeaponsUpgradeLevel = ship!.CurrentWeaponsUpgradeStage;
                    levels[l + 1].VisualUpgradeLevel = ship.CurrentVisualUpgradeStage;
                }
            }
        }

        if (levels[l].HighScore < newScore)
        {
            levels[l].HighScore = newScore;
        }

        info.AccumulatedCoins = newlyAccumlatedCoins;
        AccumlatedCoins = newlyAccumlatedCoins;
        SaveSaveInfo();
        return true;
    }

    /// <summary>Writes the saved progress to "Save File.json" in the save folder; a failure is logged and the record stays in memory.</summary>
    public void SaveSaveInfo()
    {
        var path = ProjectConstants.SaveFolderName + "/" + ProjectConstants.SaveFileName + ".json";
        try
        {
            Storage.WriteAllText(path, Json.ToJson(EnsureSaveInfo()));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            Log.Warning("GameManager: saving " + path + " failed: " + e.Message);
        }
    }

    private SaveInfo EnsureSaveInfo() => CurrentSaveInfo ??= new SaveInfo(LevelsNumber);

    private SavedLevel? CurrentSavedLevel(int sceneIndex)
    {
        if (!isIndexWithinLevelsRange(sceneIndex))
        {
            return null;
        }

        var levels = CurrentSaveInfo?.SavedLevels;
        var l = sceneIndex - minLevelSceneIndex;
        return levels != null && l < levels.Length ? levels[l] : null;
    }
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

/// <summary>The framework's saved progress: the chosen ship, the accumulated coins and one entry per level.</summary>
public sealed class SaveInfo
{
    public int SelectedPlayerIndex;
    public int AccumulatedCoins;
    public SavedLevel[] SavedLevels = Array.Empty<SavedLevel>();

    public SaveInfo()
    {
    }

    /// <summary>A record for <paramref name="levelsNumber"/> levels, the first one open; none for fewer than one.</summary>
    public SaveInfo(int levelsNumber)
    {
        if (levelsNumber < 1)
        {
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
