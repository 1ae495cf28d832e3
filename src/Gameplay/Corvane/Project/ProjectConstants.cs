namespace Corvane;

public static class ProjectConstants
{
    public const int DepthIndexLimit = 99;
    public const int MaxSimultaneousAudioClips = 10;
    public const float MaxAudioClipVolume = 4.0f;
    public const int MinActiveBackgroundsLimit = 3;
    public const float DefaultSpaceBetween2DDepthIndices = 1.0f;
    public const float DefaultPreviewDuration = 5.0f;
    public const float ResettingDistance = -200.0f;
    public const float TurnSpeedFactor = 0.05f;
    public const float ReachedPositionThreshold = 0.1f;
    public const float ReacehdPositionSqrThreshold = 0.1f;
    public const float AngleTolerance = 0.1f;
    public const float LineDeltaLength = 0.1f;
    public const float PathConstructorScale = 5.0f;
    public const float PathPointsSampleTolerance = 0.05f;
    public const float LevelCompleteDelayTime = 2.0f;
    public const float GameOverDelayTime = 2.0f;
    public const float LabelMarginDistance = 0.5f;
    public const float HelpBoxMargins = 10.0f;
    public const float HelpBoxIconWidth = 55.0f;
    public const string LayerPrefix = "Layer";
    public const string SaveFileName = "Save File";
    public const string SettingsFileName = "Settings File";

    /// <summary>A background layer key is the prefix followed by a two-digit number.</summary>
    public const int LayerPrefixLength = 7;

    /// <summary>Set once at start-up; not a compile-time constant.</summary>
    public static readonly string SaveFolderName = SaveLoadManager.DefaultSaveFolderName;
}

/// <summary>The project's physics layers; the layer contact matrix is set by content.</summary>
public static class ProjectLayers
{
    public const int DespawningField = 21;
    public const int ParticleDestroyer = 22;
    public const int FX = 23;
    public const int Backgrounds = 24;
    public const int Player = 25;
    public const int PlayerMunition = 26;
    public const int Enemies = 27;
    public const int EnemyPlaceholders = 28;
    public const int EnemyMunition = 29;
    public const int Pickups = 30;
    public const int BackgroundObjects = 31;
}

/// <summary>Names of the engine's input axes and buttons.</summary>
public static class ProjectInput
{
    public const string Vertical = "Vertical";
    public const string Horizontal = "Horizontal";
    public const string Fire1 = "Fire1";
    public const string Fire2 = "Fire2";
    public const string Submit = "Submit";
    public const string Cancel = "Cancel";

    /// <summary>Activates the next special ability the skills granted.</summary>
    public const string Ability = "Ability";

    /// <summary>Held for precise dodging: the ship moves at half speed and shows its hit box.</summary>
    public const string Focus = "Focus";
}
