using System.Collections;
using System.Globalization;
using Shardfall.Engine;
using Shardfall.Game;

namespace Corvane;

/// <summary>
/// The in-level user interface: the heads-up display, the pause screen with its volume sliders, the
/// game-over and level-complete screens and the on-screen controls. It listens to the level's events
/// from start-up stage 5, turns the end of a run into permanent progress (run coins paid, the next map
/// or difficulty) and announces its button presses and screens through <see cref="OnUIEvent"/>.
/// Every widget is optional; a missing one is skipped.
/// </summary>
/// <remarks>
/// Beyond the mobile layout it follows desktop habits: the cancel input (Escape, gamepad Start)
/// pauses and, on the pause screen, resumes; losing the window's focus pauses; the on-screen controls
/// step aside while the player uses the keyboard or a gamepad and come back when the mouse is pressed,
/// and never show under the card offer, the skill panel, the pause screen or an end screen. Pausing
/// is refused while anything else holds time still (the wave banner, the card offer) and, for good,
/// once an end screen is shown.
/// </remarks>
public sealed class LevelUI : Component, ILevelVirtualControls
{
    private static readonly RuntimeScoped<LevelUI?> instance = new(() => null);
    private static readonly RuntimeScoped<CoreDelegate?> uiEvent = new(() => null);
    private static readonly RuntimeScoped<RunEndCounters> counters = new(() => new RunEndCounters());
    private static readonly RuntimeScoped<bool> controlsSteppedAside = new(() => false);

    /// <summary>Seconds of real time between the last ship's loss (or the last group's end) and the end screen.</summary>
    public const float EndScreenDelay = 3.5f;

    /// <summary>The last map index; completing it moves the run to map 0 of the next difficulty.</summary>
    public const int LastMapIndex = 4;

    /// <summary>The holds of the screens that take the whole field: the on-screen controls never show under them.</summary>
    private const FreezeReason ControlsCoveredBy = FreezeReason.Offer | FreezeReason.SkillPanel | FreezeReason.Pause | FreezeReason.EndScreen;

    public const string TotalKillTextName = "Total Kill Text";
    public const string CoinTextName = "CoinText";

    /// <summary>
    /// An optional label on each end screen, found by name like the kill count: the points the run
    /// scored (what the display's score showed), beside the run coins the screens report as their score.
    /// </summary>
    public const string RunScoreTextName = "Run Score Text";

    public bool isForcedIntoCameraAspectRatio = true;

    public RectTransform? hudCanvas;
    public Button? hudPauseButton;

    public Text? playerLives;
    public Text? bombsCount;
    public Text? playerScore;
    public Text? playerCoins;
    public Text? highScore;

    public VitalsSlider? healthSlider;
    public VitalsSlider? shieldSlider;

    public RectTransform? pauseGameCanvas;
    public Button? pauseGameResumeButton;
    public Button? pauseGameMainButton;
    public Button? pauseGameRetryButton;
    public Slider? pauseMusicSlider;
    public Slider? pauseSoundFXSlider;

    public RectTransform? gameOverCanvas;
    public Text? gameOverHighScore;
    public Text? gameOverCurrentScore;
    public Button? gameOverMainButton;
    public Button? gameOverRetryButton;

    public RectTransform? levelCompleteCanvas;
    public Text? levelCompleteHighScore;
    public Text? levelCompleteCurrentScore;
    public Button? levelCompleteNextLevelButton;
    public Button? levelCompleteMainButton;
    public Button? levelCompleteRetryButton;

    public RectTransform? virtualControlsCanvas;
    public Joystick? virtualJoyStick;
    public HoldButton? virtualFire1Button;
    public RectTransform? virtualBombCanvas;
    public HoldButton? virtualBombButton;

    public bool isPauseAllowed = true;
    public bool areVirtualControlsNeeded;
    public bool isMobileBombButtonNeeded;

    private Level? level;
    private bool isPaused;
    private bool isFireButtonNeeded = true;
    private bool isLevelCompleteShown;
    private bool wasFocused = true;

    /// <summary>Whether a page covered the pause screen (its buttons out of reach) on the frame before.</summary>
    private bool pauseCoveredBefore;

    /// <summary>Whether a screen covered play when the on-screen controls were last shown or hidden.</summary>
    private bool controlsCoveredBefore;

    /// <summary>The live level UI; none once destroyed.</summary>
    public static LevelUI? Instance => instance.Value.Exists() ? instance.Value : null;

    /// <summary>The level UI's button and screen events, shared by every level UI of the runtime; each raise passes a <see cref="LevelUIEventArgs"/>.</summary>
    public static event CoreDelegate? OnUIEvent
    {
        add => uiEvent.Value += value;
        remove => uiEvent.Value -= value;
    }

    /// <summary>Raised with the amount each time run coins are paid into the permanent balance (never for an amount already paid).</summary>
    public static event Action<int>? OnCoinsPaid
    {
        add => counters.Value.CoinsPaidHandlers += value;
        remove => counters.Value.CoinsPaidHandlers -= value;
    }

    /// <summary>Game overs, completed maps and coins paid so far in this runtime, for run summaries.</summary>
    public static RunEndCounters Counters => counters.Value;

    /// <summary>
    /// Points the run scored in the level scenes it already left (a level's own score starts from zero
    /// with each load). The display's score and the end screens' run score add this level's score to
    /// them; set before start-up stage 5. 0 by default: the level's own score.
    /// </summary>
    public int ScoreCarried { get; set; }

    /// <summary>The run's points so far: <see cref="ScoreCarried"/> and the live level's score.</summary>
    public int RunPoints => ScoreCarried + (level?.CurrentScore ?? 0);

    /// <summary>The game manager's accumulated coins when the level UI was initialised.</summary>
    public int CoinsAtStart { get; private set; }

    public Joystick? VirtualJoystick => virtualJoyStick;

    public HoldButton? VirtualFire1Button => virtualFire1Button;

    public HoldButton? VirtualBombButton => virtualBombButton;

    /// <summary>True from <see cref="Pause"/> to <see cref="Resume"/>.</summary>
    public bool IsPaused => isPaused;

    /// <summary>True once the level-complete screen was shown: Retry and Next then start a fresh run.</summary>
    public bool IsLevelCompleteShown => isLevelCompleteShown;

    /// <summary>True while the on-screen controls stand aside for the keyboard or a gamepad (kept across level loads).</summary>
    public static bool AreControlsSteppedAside => controlsSteppedAside.Value;

    protected override void OnCreate()
    {
        instance.Value = this;
        Initializer.Instance.SubscribeToStage(InitializeLevelUI, 5);
    }

    protected override void OnDestroy()
    {
        if (level != null)
        {
            level.OnPlayerSpawn -= UpdateHud;
            level.OnPlayerLivesChange -= UpdatePlayerLives;
            level.ScoreChanged -= ShowScore;
            level.CoinsChanged -= ShowCoins;
            level.OnGameOver -= GameOver;
            level.OnLevelEnd -= FiniteLevelComplete;
        }

        var bomb = Bomb.Instance;
        if (bomb != null)
        {
            bomb.BombsCountChanged -= ShowBombsCount;
        }
    }

    /// <summary>Start-up stage 5: wires the level's events, the buttons and sliders, hides the screens and fits the canvases.</summary>
    public void InitializeLevelUI()
    {
        var manager = GameManager.Instance;
        CoinsAtStart = manager?.AccumlatedCoins ?? 0;

        level = Level.Instance;
        if (level == null)
        {
            Logger.Print("LevelUI: level instance is needed, a level UI cannot function without the level instance.");
        }
        else
        {
            level.OnPlayerSpawn += UpdateHud;
            level.OnPlayerLivesChange += UpdatePlayerLives;
            level.ScoreChanged += ShowScore;
            level.CoinsChanged += ShowCoins;
            level.OnGameOver += GameOver;
            if (!Level.IsUsingInfiniteSpawner)
            {
                level.OnLevelEnd += FiniteLevelComplete;
            }

            var bomb = Bomb.Instance;
            if (bomb != null)
            {
                bomb.BombsCountChanged += ShowBombsCount;
            }
        }

        hudPauseButton?.onClick.AddListener(Pause);
        SetText(highScore, "High Score: " + Format(manager?.CurrentHighScore() ?? 0));
        SetText(playerScore, "Score : ", RunPoints);

        SetShown(pauseGameCanvas, false);
        pauseGameResumeButton?.onClick.AddListener(Resume);
        pauseGameMainButton?.onClick.AddListener(MainMenu);
        pauseGameRetryButton?.onClick.AddListener(Retry);
        WireVolumeSliders(manager?.CurrentGameSettings);

        SetShown(gameOverCanvas, false);
        SetText(gameOverHighScore, "");
        SetText(gameOverCurrentScore, "");
        gameOverRetryButton?.onClick.AddListener(Retry);
        gameOverMainButton?.onClick.AddListener(MainMenu);

        SetShown(levelCompleteCanvas, false);
        SetText(levelCompleteHighScore, "");
        SetText(levelCompleteCurrentScore, "");
        levelCompleteMainButton?.onClick.AddListener(MainMenu);
        levelCompleteRetryButton?.onClick.AddListener(Retry);
        levelCompleteNextLevelButton?.onClick.AddListener(NextLevel);

        if (isForcedIntoCameraAspectRatio)
        {
            FitCanvasesToCameraAspect();
        }

        isPauseAllowed = true;
        var current = Bomb.Instance;
        if (current != null)
        {
            ShowBombsCount(current.BombsCount);
        }
    }

    /// <summary>
    /// Every frame: the cancel input pauses (or, on the pause screen, resumes, unless a page covers it);
    /// a window that loses its focus pauses; the on-screen controls follow the device in use.
    /// </summary>
    protected override void OnUpdate()
    {
        if (PlayerInput.IsCancelPressed)
        {
            // A page opened over the pause screen takes that cancel itself and goes back to the pause screen.
            if (isPaused && !pauseCoveredBefore)
            {
                Resume();
            }
            else if (!isPaused)
            {
                Pause();
            }
        }

        pauseCoveredBefore = isPaused && pauseGameCanvas.Exists() && pauseGameCanvas!.SceneObject.GetComponent<CanvasGroup>() is { interactable: false };

        var focused = HostControl.Of(Runtime).IsFocused;
        if (wasFocused && !focused && !isPaused)
        {
            Pause();
        }

        wasFocused = focused;
        FollowInputDevice();
    }

    /// <summary>
    /// Shows the pause screen over frozen time with its resume button selected; ignored when pausing is
    /// not allowed, when already paused, or while something else holds time still.
    /// </summary>
    public void Pause()
    {
        if (!CanPause())
        {
            return;
        }

        isPaused = true;
        SetShown(pauseGameCanvas, true);
        SelectOnScreen(pauseGameResumeButton);
        ShowRunPausePanel(true);
        TimeFreeze.Hold(FreezeReason.Pause);
        AudioManager.Current?.PauseMusic();
        HideVirtualControls();
        RaiseOnUIEvent(new LevelUIEventArgs(LevelUIEvent.PauseButtonPressed));
    }

    /// <summary>
    /// Lets time run again (unless something else, such as the card offer, still holds it), brings back
    /// the on-screen controls and hides the pause screen.
    /// </summary>
    public void Resume()
    {
        isPaused = false;
        TimeFreeze.Resume();
        AudioManager.Current?.UnPauseMusic();
        ShowVirtualControls();
        RaiseOnUIEvent(new LevelUIEventArgs(LevelUIEvent.ResumeButtonPressed));
        SetShown(pauseGameCanvas, false);
        ShowRunPausePanel(false);
        SelectOnScreen(null);
    }

    /// <summary>Leaves to the main scene and forgets the run record.</summary>
    public void MainMenu()
    {
        RaiseOnUIEvent(new LevelUIEventArgs(LevelUIEvent.MainMenuButtonPressed));
        GameManager.Instance?.ToMainScene();
        TimeFreeze.ReleaseAll();
        ItemCollection.instance?.ClearItem();
    }

    /// <summary>
    /// Plays the level scene again and forgets the run record. After a game over or from the pause
    /// screen the run's counters stay, so the same wave group is replayed; after the level-complete
    /// screen a fresh run starts on the new current map.
    /// </summary>
    public void Retry()
    {
        RaiseOnUIEvent(new LevelUIEventArgs(LevelUIEvent.RetryButtonPressed));
        if (isLevelCompleteShown)
        {
            StartFreshRun();
        }

        GameManager.Instance?.ReloadLevel();
        TimeFreeze.ReleaseAll();
        ItemCollection.instance?.ClearItem();
    }

    /// <summary>
    /// Goes on after the level-complete screen: a fresh run, in the next level scene when there is one,
    /// otherwise in this level scene on the map the completion moved to.
    /// </summary>
    public void NextLevel()
    {
        RaiseOnUIEvent(new LevelUIEventArgs(LevelUIEvent.NextLevelButtonPressed));
        var manager = GameManager.Instance;
        if (isLevelCompleteShown)
        {
            StartFreshRun();
            TimeFreeze.ReleaseAll();
            ItemCollection.instance?.ClearItem();
        }

        if (manager == null)
        {
            return;
        }

        if (manager.HasNextLevel())
        {
            manager.ToNextLevel();
        }
        else if (isLevelCompleteShown)
        {
            manager.ReloadLevel();
        }
    }

    /// <summary>
    /// Records which controls the input method needs and shows them: the controls canvas when needed,
    /// the fire button only when the controls and the fire button are both needed, the bomb canvas when
    /// the bomb button is needed. While the player uses the keyboard or a gamepad they stay hidden.
    /// </summary>
    public void SetActiveVirtualControls(bool areVirtualControlsNeeded, bool isFireButtonNeeded, bool isMobileBombButtonNeeded)
    {
        this.areVirtualControlsNeeded = areVirtualControlsNeeded;
        this.isFireButtonNeeded = isFireButtonNeeded;
        this.isMobileBombButtonNeeded = isMobileBombButtonNeeded;
        if (virtualFire1Button.Exists())
        {
            virtualFire1Button!.SceneObject.SetActive(areVirtualControlsNeeded && isFireButtonNeeded);
        }

        ApplyControlsVisibility(isPaused || !isPauseAllowed);
    }

    /// <summary>Shows the controls the input method asked for and tells the input handler they answer again.</summary>
    public void ShowVirtualControls()
    {
        if (areVirtualControlsNeeded)
        {
            InputHandler.Instance?.ReactivateMobileControls();
        }

        ApplyControlsVisibility(false);
    }

    /// <summary>Hides the on-screen controls and tells the input handler they read as released.</summary>
    public void HideVirtualControls()
    {
        InputHandler.Instance?.ResetVirtualInput();
        ApplyControlsVisibility(true);
    }

    /// <summary>Player spawned: binds the bars to the new ship and shows its lives.</summary>
    public void UpdateHud(EventArgs? args)
    {
        if (args is PlayerSpawnArgs { PlayerComponent: { } ship })
        {
            healthSlider?.Initialize(ship);
            shieldSlider?.Initialize(ship);
        }

        UpdatePlayerLives(args);
    }

    public void UpdatePlayerLives(EventArgs? args)
    {
        if (args is PlayerSpawnArgs spawn)
        {
            SetText(playerLives, "X", spawn.PlayerLives);
        }
    }

    public void UpdateScore(EventArgs? args)
    {
        if (args is ScoreArgs score)
        {
            ShowScore(score.CurrentScore);
        }
    }

    public void UpdateCoins(EventArgs? args)
    {
        if (args is CoinsArgs coins)
        {
            ShowCoins(coins.CurrentCoins);
        }
    }

    /// <summary>Shows the run's score: <see cref="ScoreCarried"/> plus the level's <paramref name="levelScore"/>.</summary>
    public void ShowScore(int levelScore) => SetText(playerScore, "Score : ", ScoreCarried + levelScore);

    public void ShowCoins(int coins) => SetText(playerCoins, "Coins : ", coins);

    public void UpdateBombsCount(EventArgs? args)
    {
        if (args is BombArgs bomb)
        {
            ShowBombsCount(bomb.BombCount);
        }
    }

    public void ShowBombsCount(int count) => SetText(bombsCount, "B", count);

    /// <summary>The level's game-over event: the game-over screen follows after <see cref="EndScreenDelay"/> seconds of real time.</summary>
    public void GameOver(EventArgs? args) => StartRoutine(GameOverRoutine());

    /// <summary>The level's end event (finite levels): the level-complete screen follows after <see cref="EndScreenDelay"/> seconds of real time.</summary>
    public void FiniteLevelComplete(EventArgs? args) => StartRoutine(LevelCompleteRoutine());

    /// <summary>
    /// Shows the game-over screen with its retry button selected, pays the part of the run coins not
    /// paid yet and fills the scores. <paramref name="delay"/> is not used.
    /// </summary>
    public void EnableGameOverUI(float highScore, float coin, float delay)
    {
        isPauseAllowed = false;
        HideVirtualControls();
        RaiseOnUIEvent(new LevelUIEventArgs(LevelUIEvent.GameOverCanvasAppear));
        Counters.GameOvers++;
        var holder = DATA.d;
        if (gameOverCanvas.Exists())
        {
            SetShown(gameOverCanvas, true);
            HoldEndScreen();
            HideCity();
            SelectOnScreen(gameOverRetryButton);
            if (holder != null)
            {
                PayRunCoins(holder.playerData);
                holder.playerData.hasBeenPlaying = true;
                holder.SaveData();
            }
        }

        SetText(gameOverCurrentScore, ": " + FormatScore(coin));
        SetText(gameOverHighScore, ": " + FormatScore(highScore));
        SetText(FindChildText(gameOverCanvas, TotalKillTextName), ": " + Format(ItemCollection.instance?.KillCount ?? 0));
        SetText(FindChildText(gameOverCanvas, RunScoreTextName), ": " + Format(RunPoints));
        var data = holder?.playerData;
        AnalyticsReporter.For(Runtime).ReportGameFinished(false, 0f,
            "D" + Format(data?.difficulty ?? 0), "M" + Format(data?.currentMap ?? 0), "W" + Format((data?.currentLevel ?? 0) + 1));
    }

    /// <summary>Invokes <see cref="OnUIEvent"/> when it has subscribers.</summary>
    public void RaiseOnUIEvent(LevelUIEventArgs uiEventArgs) => uiEvent.Value?.Invoke(uiEventArgs);

    /// <summary>
    /// Pays the run coins not paid yet into the permanent balance and remembers them as paid, so a
    /// retried run that ends again pays only what it earned since. Returns the amount paid.
    /// </summary>
    public static int PayRunCoins(PlayerData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var unpaid = data.coinInGame - data.coinInGamePaid;
        if (unpaid <= 0)
        {
            return 0;
        }

        data.ModifyCoin(unpaid);
        data.coinInGamePaid = data.coinInGame;
        var tally = Counters;
        tally.CoinsPaid += unpaid;
        tally.CoinsPaidHandlers?.Invoke(unpaid);
        return unpaid;
    }

    /// <summary>Moves the record to the next map, or after the last map to map 0 of the next difficulty.</summary>
    public static void AdvanceMap(PlayerData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        data.currentMap += 1;
        if (data.currentMap > LastMapIndex)
        {
            data.difficulty += 1;
            data.currentMap = 0;
        }
    }

    private IEnumerator GameOverRoutine()
    {
        yield return new WaitRealSeconds(EndScreenDelay);
        var current = Level.Instance;
        if (current == null)
        {
            yield break;
        }

        // The high score is kept in the run's points, the unit a completed level saves as well, so one
        // record never mixes points and coins; the screen shows the run coins beside the points.
        var coins = RunCounters.Current.CoinInGame;
        var manager = GameManager.Instance;
        manager?.SaveLevelStats(RunPoints, CoinsAtStart + current.CurrentCoins, false);
        EnableGameOverUI(manager?.CurrentHighScore() ?? 0, coins, 0f);
    }

    private IEnumerator LevelCompleteRoutine()
    {
        var ship = Level.Instance?.PlayerComp;
        if (ship.Exists())
        {
            ship!.GetComponent<Modification>()?.CloserCamera();
        }

        yield return new WaitRealSeconds(EndScreenDelay);
        var current = Level.Instance;
        if (current == null)
        {
            yield break;
        }

        isPauseAllowed = false;
        HideVirtualControls();
        RaiseOnUIEvent(new LevelUIEventArgs(LevelUIEvent.LevelCompleteAppear));
        Counters.MapsCompleted++;
        var holder = DATA.d;
        if (levelCompleteCanvas.Exists())
        {
            isLevelCompleteShown = true;
            SetShown(levelCompleteCanvas, true);
            HoldEndScreen();
            HideCity();
            HidePlayfieldObjects(current);
            SelectOnScreen(levelCompleteNextLevelButton);
            if (holder != null)
            {
                PayRunCoins(holder.playerData);
                holder.playerData.hasBeenPlaying = true;
                AdvanceMap(holder.playerData);
                holder.SaveData();
            }
        }

        var data = holder?.playerData;
        SetText(FindChildText(levelCompleteCanvas, CoinTextName), ": " + Format(data?.coinInGame ?? RunCounters.Current.CoinInGame));
        SetText(FindChildText(levelCompleteCanvas, RunScoreTextName), ": " + Format(RunPoints));
        var manager = GameManager.Instance;
        if (manager != null)
        {
            SetText(levelCompleteCurrentScore, ": " + Format(manager.CurrentHighScore()));
            SetText(FindChildText(levelCompleteCanvas, TotalKillTextName), ": " + Format(ItemCollection.instance?.KillCount ?? 0));
            AnalyticsReporter.For(Runtime).ReportGameFinished(true, 100f,
                "D" + Format(data?.difficulty ?? 0), "M" + Format(data?.currentMap ?? 0), "W" + Format((data?.currentLevel ?? 0) + 1));
        }
    }

    /// <summary>
    /// A shown end screen freezes play for good in this scene, as the run-end screen does: nothing
    /// behind it moves, hits the ship or earns coins after the run coins were paid. Leaving (main menu,
    /// retry, next map) releases every hold.
    /// </summary>
    private static void HoldEndScreen() => TimeFreeze.Hold(FreezeReason.EndScreen);

    /// <summary>
    /// Selects the screen's first button, and keeps it as the one an arrow key or the pad selects
    /// again after a click elsewhere cleared the selection; none while playing.
    /// </summary>
    private void SelectOnScreen(Button? button)
    {
        var target = button.Exists() ? button!.SceneObject : null;
        GameManager.SetSelectedUI(target);
        Runtime.Ui.FirstSelected = target;
    }

    /// <summary>Resets the run counters as the home screen does, so the next load starts a new run on the current map.</summary>
    private static void StartFreshRun()
    {
        var holder = DATA.d;
        if (holder == null)
        {
            return;
        }

        holder.playerData.ResetRunCounters();
        holder.SaveData();
    }

    /// <summary>Pausing needs the level to be running: not over an end screen, the start-up freeze, the wave banner or the card offer.</summary>
    private bool CanPause() => isPauseAllowed && !isPaused && TimeFreeze.CanPause && Time.TimeScale > 0f;

    /// <summary>Whether the card offer, the skill panel, the pause screen or a run-end screen covers play.</summary>
    private static bool IsPlayCovered() => TimeFreeze.IsHeld(ControlsCoveredBy);

    /// <summary>
    /// Shows or hides the on-screen controls: hidden while <paramref name="hidden"/> (paused or ended),
    /// while a screen covers play, or while they stand aside for the keyboard or a gamepad.
    /// </summary>
    private void ApplyControlsVisibility(bool hidden)
    {
        controlsCoveredBefore = IsPlayCovered();
        var away = hidden || controlsSteppedAside.Value || controlsCoveredBefore;
        SetShown(virtualControlsCanvas, !away && areVirtualControlsNeeded);
        SetShown(virtualBombCanvas, !away && isMobileBombButtonNeeded);
    }

    /// <summary>
    /// Keys, gamepad buttons or sticks send the on-screen controls aside; a mouse press brings them
    /// back (the press itself then reaches the field, not a control). A press on a covering screen
    /// (a card, a pause button) only marks the mouse as the device in use: the controls show once
    /// that screen is gone.
    /// </summary>
    private void FollowInputDevice()
    {
        if (IsPlayCovered() != controlsCoveredBefore)
        {
            ApplyControlsVisibility(isPaused || !isPauseAllowed);
        }

        var input = Input;
        var mouseDown = input.GetMouseButtonDown(MouseButton.Left) || input.GetMouseButtonDown(MouseButton.Right) || input.GetMouseButtonDown(MouseButton.Middle);
        var steered = MathF.Abs(input.GetAxisRaw(ProjectInput.Horizontal)) >= 0.5f || MathF.Abs(input.GetAxisRaw(ProjectInput.Vertical)) >= 0.5f;
        var keysOrPad = (input.AnyKeyDown && !mouseDown) || (steered && !input.GetMouseButton(MouseButton.Left));
        var stepAside = controlsSteppedAside.Value;
        if (!stepAside && keysOrPad)
        {
            controlsSteppedAside.Value = true;
        }
        else if (stepAside && mouseDown && !keysOrPad)
        {
            controlsSteppedAside.Value = false;
        }
        else
        {
            return;
        }

        ApplyControlsVisibility(isPaused || !isPauseAllowed);
    }

    /// <summary>Narrows the canvases to the camera's forced aspect ratio, when the level camera forces one.</summary>
    private void FitCanvasesToCameraAspect()
    {
        var camera = LevelCamera.Instance;
        if (camera == null || camera.verticalAspectRatio == VerticalAspectRatio.None)
        {
            return;
        }

        var unused = camera.GetUnusedWidth(hudCanvas);
        foreach (var rect in new[] { hudCanvas, pauseGameCanvas, gameOverCanvas, levelCompleteCanvas, virtualControlsCanvas, virtualBombCanvas })
        {
            if (rect.Exists())
            {
                camera.AdujstCanvasToForceAspect(rect!, unused);
            }
        }
    }

    private void WireVolumeSliders(GameSettings? settings)
    {
        if (pauseMusicSlider.Exists())
        {
            pauseMusicSlider!.SetValueWithoutNotify(settings?.MusicVolume ?? 1f);
            pauseMusicSlider.onValueChanged.AddListener(SetMusicVolume);
        }

        if (pauseSoundFXSlider.Exists())
        {
            pauseSoundFXSlider!.SetValueWithoutNotify(settings?.SfxVolume ?? 1f);
            pauseSoundFXSlider.onValueChanged.AddListener(SetSoundFXVolume);
        }
    }

    /// <summary>The pause screen's music slider, on every change: the settings remember it and the audio takes it as the settings menu's slider does.</summary>
    private static void SetMusicVolume(float value)
    {
        var settings = GameManager.Instance?.CurrentGameSettings;
        if (settings != null)
        {
            settings.MusicVolume = value;
        }

        MetaSounds.SetVolume(MetaVolume.Music, value);
    }

    /// <summary>The pause screen's sound-effects slider, on every change: the settings remember it and the audio takes it as the settings menu's slider does.</summary>
    private static void SetSoundFXVolume(float value)
    {
        var settings = GameManager.Instance?.CurrentGameSettings;
        if (settings != null)
        {
            settings.SfxVolume = value;
        }

        MetaSounds.SetVolume(MetaVolume.Effects, value);
    }

    /// <summary>The run controller's pause panel follows the pause screen.</summary>
    private static void ShowRunPausePanel(bool shown)
    {
        var panel = GameSetting.Instance?.panelPause;
        if (panel.Exists())
        {
            panel!.SetActive(shown);
        }
    }

    private static void HideCity()
    {
        var city = GameSetting.Instance?.city;
        if (city.Exists())
        {
            city!.SetActive(false);
        }
    }

    /// <summary>Shrinks the pooled objects and the atmosphere to nothing and takes the ship away, so the level-complete screen stands over an empty field.</summary>
    private void HidePlayfieldObjects(Level current)
    {
        foreach (var name in PoolHeaderNames)
        {
            var header = Runtime.Find(name);
            if (header != null)
            {
                header.Transform.LocalScale = System.Numerics.Vector3.Zero;
            }
        }

        var ship = current.PlayerComp;
        if (ship.Exists())
        {
            ship!.SceneObject.SetActive(false);
        }
    }

    private static readonly string[] PoolHeaderNames =
    {
        "----- Pooled Adversaries -----",
        "----- Pooled Player Munition -----",
        "----- Pooled Enemies Munition -----",
        "----- Pooled Pickups -----",
        "----- Pooled FX -----",
        "Atmosphere",
    };

    private static Text? FindChildText(RectTransform? canvas, string name)
    {
        if (!canvas.Exists())
        {
            return null;
        }

        return FindByName(canvas!.Transform, name)?.SceneObject.GetComponent<Text>();
    }

    private static Transform? FindByName(Transform parent, string name)
    {
        for (var i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            if (child.SceneObject.Name == name)
            {
                return child;
            }

            var found = FindByName(child, name);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    private static void SetShown(RectTransform? rect, bool shown)
    {
        if (rect.Exists())
        {
            rect!.SceneObject.SetActive(shown);
        }
    }

    private static void SetText(Text? label, string text)
    {
        if (label.Exists())
        {
            label!.text = text;
        }
    }

    /// <summary>The labels that change in play (score, coins, lives, bombs) are rewritten without a new string.</summary>
    private static void SetText(Text? label, string prefix, int value)
    {
        if (label.Exists())
        {
            label!.SetText(prefix, value);
        }
    }

    private static string Format(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>Whole values without decimals, others with up to two.</summary>
    private static string FormatScore(float value) =>
        value == MathF.Floor(value) ? ((long)value).ToString(CultureInfo.InvariantCulture) : value.ToString("0.##", CultureInfo.InvariantCulture);
}

/// <summary>Run ends counted in one runtime: game-over screens, completed maps and the run coins paid into the permanent balance.</summary>
public sealed class RunEndCounters
{
    public int GameOvers { get; internal set; }

    public int MapsCompleted { get; internal set; }

    public int CoinsPaid { get; internal set; }

    internal Action<int>? CoinsPaidHandlers;
}
