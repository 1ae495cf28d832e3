using System.Collections;
using System.Numerics;
using Shardfall.Engine;

namespace Corvane;

/// <summary>Where the level takes its player ship template from.</summary>
public enum PlayerSource
{
    ByLevel = 0,
    ByGameManager = 1,
}

/// <summary>
/// The state of one play of a level scene: orientation, the player ship (created, placed, counted
/// in lives and respawned), score and coins, game over, and the level events the UI and spawners
/// listen to. Completion is decided by the spawners, which call into it.
/// </summary>
public class Level : Component
{
    private static readonly RuntimeScoped<LevelStatics> statics = new(() => new LevelStatics());

    public CoreDelegate? OnPlayerSpawn;
    public CoreDelegate? OnPlayerLivesChange;
    public CoreDelegate? OnLevelStart;
    public CoreDelegate? OnLevelEnd;
    public CoreDelegate? OnGameOver;
    public CoreDelegate? OnScoreChange;
    public CoreDelegate? OnCoinsChange;

    /// <summary>The new score, raised right after <see cref="OnScoreChange"/>; allocates nothing.</summary>
    public TotalHandler? ScoreChanged;

    /// <summary>The new coin total, raised right after <see cref="OnCoinsChange"/>; allocates nothing.</summary>
    public TotalHandler? CoinsChanged;

    public LevelType levelType = LevelType.VerticalScrolling2D;

    /// <summary>The z spacing between depth indices; corrected to 1.0 when not positive.</summary>
    public float spaceBetween2DDepthIndices = ProjectConstants.DefaultSpaceBetween2DDepthIndices;

    /// <summary>Ships left, counting the one in play; at least 1 when authored.</summary>
    public int playerLives = 1;

    /// <summary>Raised to at least <see cref="playerLives"/> when authored.</summary>
    public int playerMaxLives = 1;

    public float timeToRespawnPlayer = 1f;

    public PlayerSource playerSource = PlayerSource.ByLevel;

    /// <summary>The level's own player ship template.</summary>
    public Player? playerComp;

    public float spawnXPositionRatio = 0.5f;

    public float spawnYPositionRatio = 0.5f;

    public int PlayerDepthIndex;

    private bool isPlayerAlive;
    private bool isGameOver;
    private Vector3 playerSpawnPosition;
    private int currentScore;
    private int currentCoins;
    private WaitSeconds? respawnWait;

    /// <summary>The level of the current scene; none once it is destroyed.</summary>
    public static Level? Instance
    {
        get
        {
            var level = statics.Value.Instance;
            return level.Exists() ? level : null;
        }
    }

    public static bool IsVertical
    {
        get => statics.Value.IsVertical;
        set => statics.Value.IsVertical = value;
    }

    public static bool IsHorizontal
    {
        get => statics.Value.IsHorizontal;
        set => statics.Value.IsHorizontal = value;
    }

    public static bool Is2D
    {
        get => statics.Value.Is2D;
        set => statics.Value.Is2D = value;
    }

    /// <summary>False from the level's creation until its last start-up stage, and again once it is destroyed.</summary>
    public static bool IsFinishedLoading
    {
        get => statics.Value.IsFinishedLoading;
        set => statics.Value.IsFinishedLoading = value;
    }

    /// <summary>The z spacing of depth indices, set by the level camera.</summary>
    public static float SpaceBetweenIndices
    {
        get => statics.Value.SpaceBetweenIndices;
        set => statics.Value.SpaceBetweenIndices = value;
    }

    /// <summary>Set by the spawners when they are created: true for the infinite one, false for the finite one.</summary>
    public static bool IsUsingInfiniteSpawner
    {
        get => statics.Value.IsUsingInfiniteSpawner;
        set => statics.Value.IsUsingInfiniteSpawner = value;
    }

    /// <summary>The live player ship created from a template; none when creation failed.</summary>
    public Player? PlayerComp { get; private set; }

    /// <summary>Writing clamps to [0, <see cref="playerMaxLives"/>] and raises nothing.</summary>
    public int PlayerLives
    {
        get => playerLives;
        set => playerLives = Math.Clamp(value, 0, playerMaxLives);
    }

    public bool IsPlayerAlive => isPlayerAlive;

    public bool IsGameOver => isGameOver;

    public Vector3 PlayerSpawnPosition => playerSpawnPosition;

    public int CurrentScore => currentScore;

    public int CurrentCoins => currentCoins;

    public float SpaceBetween2DDepthIndices => spaceBetween2DDepthIndices;

    protected override void OnValidate()
    {
        if (spaceBetween2DDepthIndices <= 0f)
        {
            spaceBetween2DDepthIndices = 1f;
        }

        if (playerLives < 1)
        {
            playerLives = 1;
        }

        if (playerMaxLives < playerLives)
        {
            playerMaxLives = playerLives;
        }

        SetOrientation();
    }

    protected override void OnCreate()
    {
        statics.Value.Instance = this;
        IsFinishedLoading = false;
        isGameOver = false;
        InGamePoolManager.ClearIndex();
        SetOrientation();

        var initializer = Initializer.Instance;
        initializer.SubscribeToStage(CreatePlayer, 1);
        initializer.SubscribeToStage(InitializePlayerPosition, 3);
        initializer.SubscribeToStage(RaiseOnPlayerSpawn, 6);
        initializer.SubscribeToStage(MarkFinishedLoading, 7);
    }

    protected override void OnDestroy()
    {
        IsFinishedLoading = false;
    }

    public void AddScore(int addedScore)
    {
        currentScore += addedScore;
        var total = currentScore;
        OnScoreChange?.Invoke(new ScoreArgs(total));
        ScoreChanged?.Invoke(total);
    }

    public void AddCoins(int addedCoins)
    {
        currentCoins += addedCoins;
        var total = currentCoins;
        OnCoinsChange?.Invoke(new CoinsArgs(total));
        CoinsChanged?.Invoke(total);
    }

    /// <summary>Adds to the lives within [0, max]; any non-zero adjustment raises the lives event, even when clamped.</summary>
    public void AdjustPlayerLives(int adjustment)
    {
        playerLives = Math.Clamp(playerLives + adjustment, 0, playerMaxLives);
        if (adjustment != 0)
        {
            RaiseOnPlayerLivesChange();
        }
    }

    /// <summary>Sets the ship's outside invincibility reason; ignored while there is no live ship in play.</summary>
    public void SetPlayerToInvincible(bool isInvincible)
    {
        if (PlayerComp.Exists() && isPlayerAlive)
        {
            PlayerComp!.IsInvincibleTrigger2 = isInvincible;
        }
    }

    public void NotifyOfLevelStart(LevelArgs levelArgs) => RaiseOnLevelStart(levelArgs);

    public void RaiseOnLevelStart(LevelArgs levelArgs) => OnLevelStart?.Invoke(levelArgs);

    public void RaiseOnLevelEnd() => OnLevelEnd?.Invoke(null);

    /// <summary>Raises the game-over event only; <see cref="IsGameOver"/> is left as it is.</summary>
    public void RaiseOnGameOver() => OnGameOver?.Invoke(null);

    public void RaiseOnPlayerSpawn()
    {
        if (PlayerComp.Exists())
        {
            OnPlayerSpawn?.Invoke(new PlayerSpawnArgs(PlayerComp, playerLives));
        }
    }

    public void RaiseOnPlayerLivesChange()
    {
        if (PlayerComp.Exists())
        {
            OnPlayerLivesChange?.Invoke(new PlayerSpawnArgs(PlayerComp, playerLives));
        }
    }

    /// <summary>Start-up stage 1: clones the ship template, names, layers and parents the ship, and listens for its elimination.</summary>
    public void CreatePlayer()
    {
        var template = ChoosePlayerTemplate(out var templateName);
        if (template == null)
        {
            return;
        }

        var clone = Runtime.Clone(template);
        var ship = clone.GetComponent<Player>();
        if (ship == null)
        {
            Logger.Print("Level: was unable to find the player component from the player extracted from the game manager, did you assign a proper player to the game manager in the main menu?");
            return;
        }

        PlayerComp = ship;
        clone.Layer = ProjectLayers.Player;
        clone.Name = templateName;
        var header = Runtime.CreateObject("----- Player -----");
        clone.Transform.SetParent(header.Transform, true);
        clone.SetActive(true);
        ship.Subscribe(InitiateRespawnPlayer, AgentEvent.Elimination);
        isPlayerAlive = true;
    }

    /// <summary>
    /// Start-up stage 3: computes the spawn point from the play field and moves the ship there. A play
    /// field of zero size, or none at all, leaves the spawn point at its previous value.
    /// </summary>
    public void InitializePlayerPosition()
    {
        if (!PlayerComp.Exists())
        {
            return;
        }

        if (TryGetPlayFieldBoundaries(out var lowerLeft, out var size) && size.LengthSquared() >= 1e-10f)
        {
            playerSpawnPosition = new Vector3(
                lowerLeft.X + size.X * spawnXPositionRatio,
                lowerLeft.Y + size.Y * spawnYPositionRatio,
                Dimensions.FindZPositionInPlayField(PlayerDepthIndex));
        }

        PlayerComp!.Transform.Position = playerSpawnPosition;
    }

    /// <summary>Handler of the ship's elimination: starts the respawn (or game over) routine.</summary>
    public void InitiateRespawnPlayer(EventArgs? args)
    {
        StartRoutine(RespawnPlayer());
    }

    private IEnumerator RespawnPlayer()
    {
        isPlayerAlive = false;
        if (playerLives > 0)
        {
            respawnWait ??= new WaitSeconds(timeToRespawnPlayer);
            respawnWait.Seconds = timeToRespawnPlayer;
            yield return respawnWait;
            if (!PlayerComp.Exists())
            {
                Logger.Print("Level: is missing its player componenet.");
                yield break;
            }

            PlayerComp!.Transform.Position = playerSpawnPosition;
            PlayerComp.SceneObject.SetActive(true);
            isPlayerAlive = true;
            RaiseOnPlayerSpawn();
        }
        else
        {
            isGameOver = true;
            OnGameOver?.Invoke(null);
        }
    }

    private SceneObject? ChoosePlayerTemplate(out string templateName)
    {
        var own = playerComp != null ? playerComp.SceneObject : null;
        templateName = own?.Name ?? "";
        if (playerSource == PlayerSource.ByGameManager)
        {
            var manager = GameManager.Instance;
            var selection = IsHorizontal ? manager?.PlayerSelectionHorizontal : manager?.PlayerSelectionVertical;
            if (selection != null)
            {
                if (own == null)
                {
                    templateName = selection.Name;
                }

                return selection;
            }

            Logger.Print("Level: If you select the game manager option for the player in the level script you will need to have a proper player assigned to the main menu scene and to start the level from the main menu.");
            if (own == null)
            {
                Logger.Print("Level: attempting to use the level player instead of the game manager and that failed as well, please input a player prefab in the level player slot.");
            }

            return own;
        }

        if (own == null)
        {
            Logger.Print("Level: you need to input a player in the player comp slot.");
        }

        return own;
    }

    private void SetOrientation()
    {
        IsVertical = levelType != LevelType.HorizontalScrolling2D;
        IsHorizontal = levelType == LevelType.HorizontalScrolling2D;
        Is2D = true;
    }

    private void MarkFinishedLoading() => IsFinishedLoading = true;

    /// <summary>The play field's rectangle (lower-left corner and size); false when the level has no play field.</summary>
    private static bool TryGetPlayFieldBoundaries(out Vector2 lowerLeft, out Vector2 size)
    {
        var field = PlayField.Instance;
        if (field == null)
        {
            lowerLeft = Vector2.Zero;
            size = Vector2.Zero;
            return false;
        }

        var rect = field.Boundries;
        lowerLeft = rect.position;
        size = rect.size;
        return true;
    }

    private sealed class LevelStatics
    {
        public Level? Instance;
        public bool IsVertical;
        public bool IsHorizontal;
        public bool Is2D;
        public bool IsFinishedLoading;
        public float SpaceBetweenIndices;
        public bool IsUsingInfiniteSpawner;
    }
}
