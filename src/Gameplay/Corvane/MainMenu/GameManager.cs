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
    public PlayerSelection[] playerSelections = Array.Empty<PlayerSelection>();

    public int selectedPlayerIndex;

    public PlayerSelection? playerSelection;

    public GameSettings? CurrentGameSettings { get; set; }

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
}
