using System.Collections;
using Shardfall.Engine;

namespace Corvane;

/// <summary>
/// The one component that lives for the whole application and carries what the framework needs
/// across scenes: the chosen ship, the saved settings, the per-level progress and accumulated coins,
/// and the loading of level scenes behind a covering screen. Levels are the scenes with build indices
/// <see cref="minLevelSceneIndex"/> to <see cref="maxLevelSceneIndex"/>; level n (1-based) is scene
/// <see cref="minLevelSceneIndex"/> + n − 1 and its progress is entry n − 1 of the save record. The
/// first instance created survives scene loads; later ones destroy themselves.
/// </summary>
/// <remarks>
/// The manager is authored (in the boot scene, or by a level that was started directly): asking for
/// <see cref="Instance"/> never makes an empty one, which would shadow the authored values.
/// </remarks>
public sealed class GameManager : PersistentSingleton<GameManager>
{
    public ScreenCreatorOption screenCreatorOption = ScreenCreatorOption.Color;

    public Color backgroundColor = new(0f, 0f, 0f, 1f);

    public Sprite? backgroundSprite;

    /// <summary>Build index of the main menu scene.</summary>
    public int MainMenuSceneIndex = 2;

    /// <summary>Build index of the first level scene.</summary>
    public int minLevelSceneIndex;

    /// <summary>Build index of the last level scene (inclusive).</summary>
    public int maxLevelSceneIndex;

    public PlayerSelection[] playerSelections = Array.Empty<PlayerSelection>();

    public int selectedPlayerIndex;

    public PlayerSelection? playerSelection;

    /// <summary>The user-interface event system that selects widgets for keyboard and gamepad; found on creation.</summary>
    [NotAuthored]
    public UiSystem? eventSystem;

    private bool isLoading;

    /// <summary>The live, kept game manager; none before an authored one was created (none is made on demand).</summary>
    public static new GameManager? Instance => IsInitialized ? PersistentSingleton<GameManager>.Instance : null;

    public GameSettings? CurrentGameSettings { get; set; }

    public SaveInfo? CurrentSaveInfo { get; set; }

    /// <summary>Coins accumulated over the framework's levels, as loaded or last recorded by <see cref="SaveLevelStats"/>.</summary>
    public int AccumlatedCoins { get; set; }

    public int MinLevelSceneIndex => minLevelSceneIndex;

    public int LevelsNumber => maxLevelSceneIndex - minLevelSceneIndex + 1;

    /// <summary>Setting clamps to the selections: a negative value or no selections give 0, otherwise at most the last index.</summary>
    public int SelectedPlayerIndex
    {
        get => selectedPlayerIndex;
        set => selectedPlayerIndex = ClampSelection(value);
    }

    /// <summary>The chosen ship's template for vertical levels, or none.</summary>
    public SceneObject? PlayerSelectionVertical => playerSelection?.Vertical;

    /// <summary>The chosen ship's template for horizontal levels, or none.</summary>
    public SceneObject? PlayerSelectionHorizontal => playerSelection?.Horizontal;

    /// <summary>True while <see cref="LoadLevel"/> covers the screen and waits for a scene; further loads are ignored until it is done.</summary>
    public bool IsLoading => isLoading;

    /// <summary>Keeps the first manager; reads the save folder's progress and settings once and finds the event system.</summary>
    protected override void OnCreate()
    {
        base.OnCreate();
        if (!IsPersistentInstance)
        {
            return;
        }

        SaveLoadManager.VerifySaveFolder();
        LoadSaveInfo();
        LoadGameSettings();
        FindEventSystem();
        SaveLoadManager.Restored += OnFileRestored;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        SaveLoadManager.Restored -= OnFileRestored;
    }

    /// <summary>A kept save the player chose on a notice was copied back: the record in memory follows it.</summary>
    private void OnFileRestored(string fileName)
    {
        if (!ReferenceEquals(Runtime.CurrentOrNull, Runtime))
        {
            return;
        }

        if (fileName == ProjectConstants.SaveFileName)
        {
            LoadSaveInfo();
        }
        else if (fileName == ProjectConstants.SettingsFileName)
        {
            LoadGameSettings();
        }
    }

    /// <summary>
    /// Uses the saved progress when it is for exactly <see cref="LevelsNumber"/> levels (taking the ship
    /// choice, clamped to the selections, and the accumulated coins); otherwise, with no file, an
    /// unreadable one, one without a level list or one for another number of levels, a new record
    /// (written at the next save).
    /// </summary>
    public void LoadSaveInfo()
    {
        var info = SaveLoadManager.LoadFile<SaveInfo>(ProjectConstants.SaveFileName);
        if (info?.SavedLevels != null && info.SavedLevels.Length == LevelsNumber && Array.TrueForAll(info.SavedLevels, l => l != null))
        {
            CurrentSaveInfo = info;
            selectedPlayerIndex = ClampSelection(info.SelectedPlayerIndex);
            if (playerSelections.Length > 0)
            {
                // A level started without the main menu flies the saved choice too.
                playerSelection = playerSelections[selectedPlayerIndex];
            }

            AccumlatedCoins = info.AccumulatedCoins;
            return;
        }

        CurrentSaveInfo = new SaveInfo(LevelsNumber);
    }

    /// <summary>Writes the save record to "Save File.json"; false when the write failed (the record stays in memory).</summary>
    public bool SaveSaveInfo() => SaveLoadManager.SaveFile(ProjectConstants.SaveFileName, EnsureSaveInfo());

    /// <summary>
    /// Reads "Settings File.json", or uses new settings (volumes 1, difficulty 0, auto-fire off,
    /// <see cref="InputMethod.Controls"/>) when there is none. A difficulty outside the three choices
    /// is brought to the nearest one, with one log line.
    /// </summary>
    public void LoadGameSettings()
    {
        var settings = SaveLoadManager.LoadFile<GameSettings>(ProjectConstants.SettingsFileName) ?? new GameSettings();
        var clamped = Math.Clamp(settings.DifficultyLevel, (int)DifficultyName.Easy, (int)DifficultyName.Hard);
        if (clamped != settings.DifficultyLevel)
        {
            Log.Warning("GameManager: the saved difficulty " + settings.DifficultyLevel + " is not one of the choices, difficulty " + clamped + " is used.");
            settings.DifficultyLevel = clamped;
        }

        CurrentGameSettings = settings;
    }

    /// <summary>Writes the settings to "Settings File.json"; false when the write failed.</summary>
    public bool SaveGameSettings() => SaveLoadManager.SaveFile(ProjectConstants.SettingsFileName, CurrentGameSettings ??= new GameSettings());

    /// <summary>Chooses a ship (clamped to the selections) and saves the choice.</summary>
    public void AssignSelectedPlayer(int index)
    {
        if (playerSelections.Length == 0)
        {
            Logger.Print("GameManager: If you plan to use the main menu, make sure you start the game from the main menu and to have filled the game manager inside the main menu with the needed player prefabs selectiosn.");
            return;
        }

        var clamped = Math.Clamp(index, 0, playerSelections.Length - 1);
        playerSelection = playerSelections[clamped];
        selectedPlayerIndex = clamped;
        EnsureSaveInfo().SelectedPlayerIndex = clamped;
        SaveSaveInfo();
    }

    /// <summary>
    /// Records the result of the active level scene: completion (opening the next level and carrying
    /// the ship's upgrade stages into it), a higher score, and the accumulated coins; then saves. False,
    /// with nothing changed, outside the level scenes; false as well when the save could not be written
    /// (the result is kept in memory).
    /// </summary>
    public bool SaveLevelStats(int newScore, int newlyAccumlatedCoins, bool isLevelComplete)
    {
        var sceneIndex = Scenes.ActiveScene.BuildIndex;
        var levels = EnsureSaveInfo().SavedLevels;
        var l = sceneIndex - minLevelSceneIndex;
        if (!isIndexWithinLevelsRange(sceneIndex) || levels == null || l >= levels.Length)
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

        if (CurrentHighScore() < newScore)
        {
            levels[l].HighScore = newScore;
        }

        CurrentSaveInfo!.AccumulatedCoins = newlyAccumlatedCoins;
        AccumlatedCoins = newlyAccumlatedCoins;
        return SaveSaveInfo();
    }

    /// <summary>The high score of the active level scene; 0 outside the level scenes.</summary>
    public int CurrentHighScore() => CurrentSavedLevel()?.HighScore ?? 0;

    /// <summary>The status of the active level scene; <see cref="LevelStatus.NotAvailable"/> outside the level scenes.</summary>
    public LevelStatus GetCurrentLevelStatus() => CurrentSavedLevel()?.Status ?? LevelStatus.NotAvailable;

    /// <summary>The 1-based level number of the active scene; −1 outside the level scenes.</summary>
    public int GetCurrentLevelIndex()
    {
        var sceneIndex = Scenes.ActiveScene.BuildIndex;
        return isIndexWithinLevelsRange(sceneIndex) ? sceneIndex - minLevelSceneIndex + 1 : -1;
    }

    public bool isIndexWithinLevelsRange(int sceneIndex) => sceneIndex >= minLevelSceneIndex && sceneIndex <= maxLevelSceneIndex;

    /// <summary>True when the active scene is a level with a level scene after it.</summary>
    public bool HasNextLevel()
    {
        var sceneIndex = Scenes.ActiveScene.BuildIndex;
        return isIndexWithinLevelsRange(sceneIndex) && sceneIndex + 1 <= maxLevelSceneIndex;
    }

    public void ToMainScene() => LoadLevel(MainMenuSceneIndex);

    public void ToFirstLevel() => LoadLevel(minLevelSceneIndex);

    /// <summary>Loads the level scene after the active one; nothing after the last level (see <see cref="HasNextLevel"/>).</summary>
    public void ToNextLevel()
    {
        if (HasNextLevel())
        {
            LoadLevel(Scenes.ActiveScene.BuildIndex + 1);
        }
    }

    public void ReloadLevel() => LoadLevel(Scenes.ActiveScene.BuildIndex);

    /// <summary>Loads the level scene with build index <paramref name="levelIndex"/>; false, loading nothing, outside the level scenes.</summary>
    public bool ToLevel(int levelIndex)
    {
        if (!isIndexWithinLevelsRange(levelIndex))
        {
            return false;
        }

        LoadLevel(levelIndex);
        return true;
    }

    /// <summary>Covers the screen, then loads the scene asynchronously and waits for it frame by frame; ignored while a load is running.</summary>
    public void LoadLevel(int sceneIndex)
    {
        if (isLoading)
        {
            return;
        }

        isLoading = true;
        StartRoutine(LoadLevelRoutine(sceneIndex));
    }

    /// <summary>Keeps the stored event system, else takes the runtime's.</summary>
    public void FindEventSystem()
    {
        eventSystem ??= Runtime.Ui;
    }

    /// <summary>Makes <paramref name="selected"/> the selected widget, for keyboard and gamepad navigation.</summary>
    public static void SetSelectedUI(SceneObject? selected)
    {
        var manager = Instance;
        UiSystem? ui;
        if (manager != null)
        {
            manager.FindEventSystem();
            ui = manager.eventSystem;
        }
        else
        {
            ui = Runtime.CurrentOrNull?.Ui;
        }

        ui?.SetSelected(selected);
    }

    /// <summary>A load that was cut short (the manager disabled) must not block the next one.</summary>
    protected override void OnDisable() => isLoading = false;

    private IEnumerator LoadLevelRoutine(int sceneIndex)
    {
        CoverScreen();
        var operation = Scenes.LoadAsync(sceneIndex);
        while (operation != null && !operation.IsDone)
        {
            yield return Wait.NextFrame;
        }

        isLoading = false;
    }

    private void CoverScreen()
    {
        if (screenCreatorOption == ScreenCreatorOption.Image)
        {
            if (backgroundSprite == null)
            {
                Logger.Print("GameManager: You have choosen an image as a screen creator optio yet you have forgotten to assing an image to it.");
                ScreenCreator.CreateScreen();
                return;
            }

            ScreenCreator.CreateScreen(backgroundSprite);
            return;
        }

        ScreenCreator.CreateScreen(backgroundColor);
    }

    private int ClampSelection(int value) => value < 0 || playerSelections.Length == 0 ? 0 : Math.Min(value, playerSelections.Length - 1);

    private SaveInfo EnsureSaveInfo()
    {
        CurrentSaveInfo ??= new SaveInfo(LevelsNumber);
        CurrentSaveInfo.SavedLevels ??= new SaveInfo(LevelsNumber).SavedLevels;
        return CurrentSaveInfo;
    }

    private SavedLevel? CurrentSavedLevel()
    {
        var sceneIndex = Scenes.ActiveScene.BuildIndex;
        var levels = CurrentSaveInfo?.SavedLevels;
        var l = sceneIndex - minLevelSceneIndex;
        return isIndexWithinLevelsRange(sceneIndex) && levels != null && l < levels.Length ? levels[l] : null;
    }
}
