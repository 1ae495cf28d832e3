using System.Collections;
using System.Globalization;
using System.Numerics;
using Corvane;
using Shardfall.Boot;
using Shardfall.Engine;

namespace Shardfall.Game;

/// <summary>
/// The run controller of one level scene: run coins, the experience curve with its level-ups (one
/// upgrade shard per level), the "Wave N" banner with the start-up freeze, the upgrade offer between
/// wave groups (phases of three cards, rerolls paid in run coins) and the heads-up display's run
/// values. A new one is created with every load of the level scene; a second live one removes its
/// own object. Its waits and tweens run on real time, so the banner and the offer work over frozen play;
/// the time scale itself goes through <see cref="TimeFreeze"/>.
/// </summary>
public sealed class GameSetting : Component
{
    /// <summary>Cards shown in one phase.</summary>
    public const int CardsPerPhase = 3;

    /// <summary>Seconds of every typed-in text.</summary>
    public const float TypeInSeconds = 1.5f;

    private const float FadeSeconds = 0.2f;
    /// <summary>Seconds a card's group takes to slide in.</summary>
    public const float SlideSeconds = 0.2f;

    private static readonly string[] HiddenAtOffer =
    {
        "----- Pooled Adversaries -----",
        "----- Pooled Player Munition -----",
        "----- Pooled Enemies Munition -----",
        "----- Pooled Pickups -----",
        "----- Pooled FX -----",
        "Atmosphere",
    };

    private static readonly RuntimeScoped<OfferCounters> counters = new(() => new OfferCounters());

    private static GameSetting? liveInstance;

    /// <summary>The template of the floating damage numbers.</summary>
    public FloatingDamageNumber? dnp;

    /// <summary>The player ship; found by the name "Player" when unset.</summary>
    [NotAuthored]
    public Player? player;

    /// <summary>Hidden once the upgrade panel has faded in.</summary>
    public SceneObject? city;

    /// <summary>Run coins paid for one reroll.</summary>
    public int costReroll = 20;

    /// <summary>Floating damage numbers shown in one frame at most; later ones in the same frame are skipped, so a full screen stays readable.</summary>
    public int maxNumbersPerFrame = 6;

    /// <summary>Floating damage number labels made when the level starts and reused for every number after.</summary>
    public int numberLabels = 24;

    /// <summary>The upgrade panel: a canvas group with the children "Group" (the card phase) and "txtWave" (the banner).</summary>
    public Transform? panelWeapon;

    /// <summary>Container of the current phase's cards.</summary>
    public Transform? contentWeapon;

    /// <summary>The card template: a child "Group" (image, button) with "Txt", "Type", "Icon" and "Panel".</summary>
    public Transform? weaponPrefabsUI;

    public Text? textCoin;
    public Text? textWaves;

    /// <summary>Experience bar; its child "Text" shows "Level N".</summary>
    public Slider? sliderExp;

    /// <summary>Health bar of the ship.</summary>
    public Image? sliderHP;

    /// <summary>Test mode: the hand-made test spawner plays instead of the map's spawner.</summary>
    public bool isTesting;

    public FiniteSpawner? finiteSpawner;
    public FiniteSpawner? testSpawner;

    /// <summary>The pause panel, shown and hidden by the level UI.</summary>
    public SceneObject? panelPause;

    /// <summary>The collision effect the game's own weapons spawn.</summary>
    public SceneObject? efekTambarakan;

    /// <summary>Number of card phases in the current offer (the shard count when it opened).</summary>
    [NotAuthored]
    public int maxUpgrade;

    /// <summary>1-based number of the current card phase.</summary>
    [NotAuthored]
    public int phaseUpgrade;

    private readonly WaitRealSeconds waitStartUp = new(1f);
    private readonly WaitRealSeconds waitBanner = new(2f);
    private readonly WaitRealSeconds waitNoShard = new(2f);
    private readonly WaitRealSeconds waitStep = new(0.2f);
    private readonly WaitRealSeconds waitTaken = new(0.35f);
    private readonly List<UpgradeItem> candidates = new();
    private readonly List<UpgradeItem> drawn = new();
    private readonly List<Button> cardButtons = new();
    private readonly List<CardView> cardViews = new();
    private List<UpgradeItem>? allCards;
    private int shownCards;

    private bool isDuplicate;
    private bool bootRequested;
    private bool offerRunning;
    private bool cardTaken;
    private Routine? drawRoutine;
    private CanvasGroup? panelGroup;
    private Transform? phaseGroup;
    private Text? bannerLabel;
    private Text? coinLabel;
    private Button? rerollButton;
    private Text? costLabel;
    private Text? upgradeLabel;
    private Text? levelLabel;
    private int shownWave = int.MinValue;
    private int shownCoins = int.MinValue;
    private int shownLevel = int.MinValue;
    private int numbersFrame = -1;
    private int numbersInFrame;
    private FloatingDamageNumberRing? numbers;

    /// <summary>The live run controller; none once destroyed or in another runtime.</summary>
    public static GameSetting? Instance =>
        liveInstance.Exists() && ReferenceEquals(liveInstance!.Runtime, Runtime.CurrentOrNull) ? liveInstance : null;

    /// <summary>The offers opened, cards taken and rerolls paid in this runtime, for reports and checks.</summary>
    public static OfferCounters Counters => counters.Value;

    /// <summary>Floating damage numbers shown in this scene.</summary>
    public int NumbersShown { get; private set; }

    /// <summary>Experience needed for the next level-up; 0 until the start-up sets it.</summary>
    public int ExperienceToNextLevel { get; private set; }

    /// <summary>Whether the offer's cards are being drawn and slid in now (rerolls wait for it to finish).</summary>
    public bool IsDrawing => drawRoutine is { IsRunning: true };

    /// <summary>Whether an upgrade offer (with or without cards) is under way in this scene.</summary>
    public bool IsOffering => offerRunning;

    /// <summary>The cards of the current phase, in the order they were drawn.</summary>
    public IReadOnlyList<UpgradeItem> DrawnCards => drawn;

    /// <summary>The card buttons of the current phase, in draw order.</summary>
    public IReadOnlyList<Button> CardButtons => cardButtons;

    /// <summary>The reroll button of the panel, when it has one.</summary>
    public Button? RerollButton => rerollButton;

    /// <summary>
    /// Becomes <see cref="Instance"/>, or removes its own object when a live one exists. Without the
    /// player data holder it asks for the boot scene and does nothing more in this scene. Switches
    /// between the map's spawner and the test spawner.
    /// </summary>
    protected override void OnCreate()
    {
        if (Instance != null && !ReferenceEquals(Instance, this))
        {
            isDuplicate = true;
            Runtime.Destroy(SceneObject);
            return;
        }

        liveInstance = this;
        if (DATA.d == null && Scenes.Contains(BootRequest.BootSceneName))
        {
            bootRequested = true;
            BootRequest.Request(Runtime);
            return;
        }

        testSpawner?.SceneObject.SetActive(isTesting);
        finiteSpawner?.SceneObject.SetActive(!isTesting);
        FindPanelParts();
    }

    /// <summary>Sets the first threshold of this level scene (10 at level 0, else 10 × level) and starts the start-up routine.</summary>
    protected override void OnStart()
    {
        if (isDuplicate || bootRequested)
        {
            return;
        }

        numbers = dnp != null ? new FloatingDamageNumberRing(dnp, numberLabels) : null;
        StartRoutine(StartUp());
    }

    protected override void OnUpdate()
    {
        if (isDuplicate || bootRequested)
        {
            return;
        }

        if (!player.Exists())
        {
            FindPlayer();
        }

        if (DeveloperKeys.Held(Runtime, Key.Y) && player.Exists() && player!.MunitionWeapons.Count > 0 && player.MunitionWeapons[0] != null)
        {
            player.MunitionWeapons[0].RateControlMultiplier = 1f;
        }

        if (sliderHP != null && player.Exists())
        {
            var v = player!.CurrentVitals;
            sliderHP.fillAmount = v.FullHealth > 0f ? v.Health / v.FullHealth : 0f;
        }
    }

    public void AddCoin(int amount)
    {
        RunCounters.Current.CoinInGame += amount;
        UpdateCoinAndSlider();
    }

    /// <summary>An enemy's experience equals its score; a gain can raise the level once.</summary>
    public void AddExperience(int amount)
    {
        RunCounters.Current.Exp += amount;
        UpdateCoinAndSlider();
        CheckLevelUp();
    }

    /// <summary>One level-up when the experience reaches the threshold; any surplus waits for the next gain.</summary>
    public void CheckLevelUp()
    {
        if (RunCounters.Current.Exp >= ExperienceToNextLevel)
        {
            LevelUp();
        }
    }

    /// <summary>One more level and one more shard; the threshold grows by 10 × the new level.</summary>
    public void LevelUp()
    {
        var counters = RunCounters.Current;
        counters.Level += 1;
        counters.UpgradeShard += 1;
        counters.SaveData();
        RunSounds.Play(RunSounds.LevelUp);
        counters.Exp -= ExperienceToNextLevel;
        ExperienceToNextLevel = CalculateNextLevelExperience();
        UpdateCoinAndSlider();
        counters.SaveData();
    }

    /// <summary>The current threshold plus 10 × the level: 10 × level on a fresh controller whose threshold is still 0.</summary>
    public int CalculateNextLevelExperience() => ExperienceToNextLevel + RunCounters.Current.Level * 10;

    public void SetCoinLevelexp(int coin, int level, int exp, int nextexp)
    {
        var counters = RunCounters.Current;
        counters.CoinInGame = coin;
        counters.Level = level;
        counters.Exp = exp;
        ExperienceToNextLevel = nextexp;
        UpdateCoinAndSlider();
    }

    /// <summary>Refreshes the heads-up display's wave, coins and experience bar (a label is rewritten only when its value changed) and saves the counters.</summary>
    public void UpdateCoinAndSlider()
    {
        var counters = RunCounters.Current;
        SetNumber(textWaves, ref shownWave, counters.CurrentLevel + 1, "Wave ");
        SetNumber(textCoin, ref shownCoins, counters.CoinInGame, "");
        if (sliderExp.Exists())
        {
            sliderExp!.maxValue = ExperienceToNextLevel;
            sliderExp.value = counters.Exp;
            levelLabel ??= sliderExp.SceneObject.Transform.Find("Text")?.SceneObject.GetComponent<Text>();
            SetNumber(levelLabel, ref shownLevel, counters.Level, "Level ");
        }

        counters.SaveData();
    }

    private static void SetNumber(Text? label, ref int shown, int value, string prefix)
    {
        if (!label.Exists() || shown == value)
        {
            return;
        }

        shown = value;
        label!.SetText(prefix, value);
    }

    /// <summary>"Wave " + the 1-based number of wave group <paramref name="currentLevel"/>.</summary>
    public static string WaveText(int currentLevel) => "Wave " + (currentLevel + 1).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Starts the upgrade offer: without shards the ship is recorded and the next wave group loads after
    /// 2 s of real time; with shards, one phase of cards per shard over frozen play. Ignored while an
    /// offer runs, and when the level is over (game over); a game over during the offer's waits stops it.
    /// </summary>
    public void OfferSkillSelection()
    {
        if (offerRunning || IsLevelOver() || isDuplicate || bootRequested || !IsActiveAndEnabled)
        {
            return;
        }

        offerRunning = true;
        StartRoutine(Offer());
    }

    /// <summary>Starts the "Wave N" banner: 2 s over frozen play, then play runs unless something else holds it.</summary>
    public void ShowFirstWavePanel() => StartRoutine(Banner());

    /// <summary>Prepares one card phase: the coin and cost labels, the phase caption, consumes its shard, and draws.</summary>
    public void SetupWeapon()
    {
        var counters = RunCounters.Current;
        cardTaken = false;
        coinLabel?.TweenTypeIn(counters.CoinInGame.ToString(CultureInfo.InvariantCulture));
        costLabel?.TweenTypeIn(costReroll.ToString(CultureInfo.InvariantCulture));
        if (rerollButton != null)
        {
            rerollButton.SceneObject.SetActive(false);
            rerollButton.onClick.RemoveAllListeners();
            rerollButton.onClick.AddListener(Reroll);
        }

        upgradeLabel?.TweenTypeIn("Upgrade " + phaseUpgrade.ToString(CultureInfo.InvariantCulture) + "/" + maxUpgrade.ToString(CultureInfo.InvariantCulture));
        counters.UpgradeShard -= 1;
        counters.SaveData();
        StartDraw();
    }

    /// <summary>
    /// Draws and shows the phase's cards (a timed routine): the eligible cards in folder order, up to
    /// three drawn without repeats from the run's own card stream (<see cref="CardDraws"/>), each slid
    /// in 0.2 s after the last, then the reroll button. With no eligible card the phase records the
    /// ship without a card and goes on.
    /// </summary>
    public IEnumerator SetupUpgrade()
    {
        CollectCandidates();
        drawn.Clear();
        var count = Math.Min(CardsPerPhase, candidates.Count);
        for (var i = 0; i < count; i++)
        {
            var index = CardDraws.Of(Runtime).Range(0, candidates.Count);
            drawn.Add(candidates[index]);
            candidates.RemoveAt(index);
        }

        Logger.Debug("Debug Add Random");
        ClearCards();
        if (drawn.Count == 0)
        {
            PutAwayUnusedCards();
            ItemCollection.instance?.Record(null, player);
            yield return waitTaken;
            CheckUpgradeShard();
            yield break;
        }

        for (var i = 0; i < drawn.Count; i++)
        {
            ShowCard(drawn[i], i == 0);
            yield return waitStep;
        }

        PutAwayUnusedCards();
        yield return waitStep;
        if (rerollButton != null && !cardTaken)
        {
            rerollButton.SceneObject.SetActive(true);
            rerollButton.interactable = true;
        }
    }

    /// <summary>
    /// Takes a card: records it on the run record and goes on 350 ms later. One card per phase: once a
    /// card is taken, the phase's buttons stop answering and a draw still sliding in stops.
    /// </summary>
    public void ClickSkill(Transform group, UpgradeItem upgradeItem)
    {
        if (cardTaken || !offerRunning)
        {
            return;
        }

        cardTaken = true;
        StopRoutine(drawRoutine);
        drawRoutine = null;
        foreach (var button in cardButtons)
        {
            if (button.Exists())
            {
                button.interactable = false;
            }
        }

        if (rerollButton != null)
        {
            rerollButton.interactable = false;
        }

        StartRoutine(TakeCard(group, upgradeItem));
    }

    /// <summary>Next phase, or the next wave group once the shards are spent.</summary>
    public void CheckUpgradeShard()
    {
        if (IsLevelOver())
        {
            return;
        }

        if (RunCounters.Current.UpgradeShard <= 0)
        {
            RefreshSceneAfterChooseSkill();
            return;
        }

        phaseUpgrade += 1;
        SetupWeapon();
    }

    /// <summary>
    /// A new draw for <see cref="costReroll"/> run coins (the phase and its shard stay); without enough
    /// coins only the "Error" sound plays. Not while the cards slide in or once a card is taken.
    /// </summary>
    public void Reroll()
    {
        if (!offerRunning || cardTaken || IsDrawing)
        {
            return;
        }

        var counters = RunCounters.Current;
        if (counters.CoinInGame < costReroll)
        {
            RunSounds.Play(RunSounds.Error);
            return;
        }

        RunSounds.Play(RunSounds.Reroll);
        counters.CoinInGame -= costReroll;
        Counters.Rerolls++;
        StartDraw();
        if (coinLabel != null)
        {
            coinLabel.text = counters.CoinInGame.ToString(CultureInfo.InvariantCulture);
        }

        // The display's coin count shows under the panel too; it follows the payment without a save.
        SetNumber(textCoin, ref shownCoins, counters.CoinInGame, "");
    }

    /// <summary>Freezes play and shows the run-end screen with the run coins as the final score.</summary>
    public void HandlePlayerDeath()
    {
        TimeFreeze.Hold(FreezeReason.EndScreen);
        GameOverManager.Instance?.ShowGameOver(RunCounters.Current.CoinInGame);
    }

    /// <summary>Loads the active scene again by its name (the next wave group).</summary>
    public void RefreshSceneAfterChooseSkill()
    {
        Scenes.Load(Scenes.ActiveScene.Name);
    }

    /// <summary>Whether the player's level has reached the card's unlock level.</summary>
    public bool CheckUnlockItembyLevel(UpgradeItem item) => RunCounters.Current.Level >= item.levelUnlocked;

    /// <summary>A card that waits for a type is offered once a card of that type is in the run record.</summary>
    public bool CheckWaitItem(UpgradeItem item) => !item.isWait || (ItemCollection.instance?.HasType(item.waitType) ?? false);

    /// <summary>A card with a limit is offered while the run record lists it at most <see cref="UpgradeItem.maxLevel"/> times.</summary>
    public bool CheckLevelItem(UpgradeItem item) => item.maxLevel == 0 || (ItemCollection.instance?.CountOf(item) ?? 0) <= item.maxLevel;

    /// <summary>True when the record's weapon is not among the ship's munition weapons.</summary>
    public bool CheckWeaponAlreadyUsedOrNot(WeaponSO weaponSO)
    {
        ArgumentNullException.ThrowIfNull(weaponSO);
        if (!player.Exists() || weaponSO.weaponObj == null)
        {
            return true;
        }

        foreach (var weapon in player!.MunitionWeapons)
        {
            if (ReferenceEquals(weapon, weaponSO.weaponObj))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>A floating damage number showing <paramref name="number"/> at <paramref name="position"/>, from the <see cref="dnp"/> template.</summary>
    public void SpawnNumber(Vector3 position, int number)
    {
        if (dnp != null)
        {
            SpawnNumber(position, number, dnp.color);
        }
    }

    /// <summary>
    /// A floating damage number in <paramref name="color"/> on one of the level's reused labels; false when
    /// the numbers are switched off or this frame has shown <see cref="maxNumbersPerFrame"/> already.
    /// </summary>
    public bool SpawnNumber(Vector3 position, int number, Color color)
    {
        // The player's comfort switch turns the floating numbers off.
        if (dnp == null || !DesktopSettings.Of(Runtime).damageNumbers)
        {
            return false;
        }

        var frame = Time.FrameCount;
        if (frame != numbersFrame)
        {
            numbersFrame = frame;
            numbersInFrame = 0;
        }

        if (maxNumbersPerFrame > 0 && numbersInFrame >= maxNumbersPerFrame)
        {
            return false;
        }

        numbersInFrame++;
        NumbersShown++;
        numbers ??= new FloatingDamageNumberRing(dnp, numberLabels);
        numbers.Show(position, FloatingDamageNumberRing.TextOf(number), color);
        return true;
    }

    /// <summary>The death splash: a clone of <paramref name="splash"/> whose second child is tinted, played and destroyed after its duration; none once the effect pool's per-frame allowance is used up.</summary>
    public void SpawnSplashOnDie(ParticleSystem splash, Vector3 pos, Vector3 scale, Quaternion rotation, Color colorMod)
    {
        ArgumentNullException.ThrowIfNull(splash);
        if (FXPool.Instance?.TakeFrameBudget() == false)
        {
            return;
        }

        var clone = Clone(splash.SceneObject, pos, rotation);
        if (clone.Transform.ChildCount > 1 && clone.Transform.GetChild(1).SceneObject.GetComponent<ParticleSystem>() is { } tinted)
        {
            tinted.main.startColor = colorMod;
        }

        clone.Transform.LocalScale = scale;
        var system = clone.GetComponent<ParticleSystem>();
        system?.Play();
        Destroy(clone, system?.main.duration ?? 0f);
    }

    private IEnumerator StartUp()
    {
        RunSounds.StopMusic();
        var counters = RunCounters.Current;
        ExperienceToNextLevel = counters.Level == 0 ? 10 : CalculateNextLevelExperience();
        FindPlayer();
        var data = DATA.d?.playerData;
        AnalyticsReporter.For(Runtime).ReportGameStarted(
            "D" + (data?.difficulty ?? 0).ToString(CultureInfo.InvariantCulture),
            "M" + (data?.currentMap ?? 0).ToString(CultureInfo.InvariantCulture),
            "W" + (counters.CurrentLevel + 1).ToString(CultureInfo.InvariantCulture));
        UpdateCoinAndSlider();
        TimeFreeze.Clear();
        if (panelGroup == null)
        {
            // A scene without the upgrade panel has no banner to show: play starts at once.
            ArmGun();
            yield break;
        }

        TimeFreeze.Hold(FreezeReason.StartUp);
        yield return waitStartUp;
        ShowFirstWavePanel();
        TimeFreeze.Release(FreezeReason.StartUp);
        ArmGun();
    }

    private IEnumerator Banner()
    {
        TimeFreeze.Hold(FreezeReason.Banner);
        RunSounds.Play(RunSounds.WaveBanner);
        ShowPanel(true);
        if (bannerLabel != null)
        {
            bannerLabel.text = WaveText(RunCounters.Current.CurrentLevel);
            bannerLabel.SceneObject.SetActive(true);
        }

        phaseGroup?.SceneObject.SetActive(false);
        SetAimLine(false);
        yield return waitBanner;
        TimeFreeze.Release(FreezeReason.Banner);
        if (!offerRunning)
        {
            ShowPanel(false);
            SetAimLine(true);
        }
    }

    private IEnumerator Offer()
    {
        var counters = RunCounters.Current;
        if (counters.UpgradeShard > 0 && panelGroup == null)
        {
            // Without a card panel the offer cannot be shown: the shards stay saved for the next
            // offer and the run goes on to the next wave group instead of freezing.
            Log.Print("GameSetting: no upgrade panel in this scene; the upgrade shards are kept and the next wave group starts.");
        }

        if (counters.UpgradeShard <= 0 || panelGroup == null)
        {
            ItemCollection.instance?.Record(null, player);
            yield return waitNoShard;
            if (!IsLevelOver())
            {
                RefreshSceneAfterChooseSkill();
            }

            yield break;
        }

        // The offer never shows over the pause screen: it waits for play to be resumed.
        while (TimeFreeze.IsHeld(FreezeReason.Pause))
        {
            yield return null;
        }

        if (IsLevelOver())
        {
            offerRunning = false;
            yield break;
        }

        RunSounds.Play(RunSounds.Upgrade);
        Counters.Offers++;
        phaseUpgrade = 1;
        maxUpgrade = counters.UpgradeShard;
        ShowPanel(true, hideCityWhenShown: true);
        yield return waitStep;
        if (IsLevelOver())
        {
            ShowPanel(false);
            offerRunning = false;
            yield break;
        }

        phaseGroup?.SceneObject.SetActive(true);
        bannerLabel?.SceneObject.SetActive(false);
        TimeFreeze.Hold(FreezeReason.Offer);
        if (player.Exists())
        {
            player!.Transform.LocalScale = Vector3.Zero;
        }

        foreach (var name in HiddenAtOffer)
        {
            var obj = Runtime.Find(name);
            if (obj != null)
            {
                obj.Transform.LocalScale = Vector3.Zero;
            }
        }

        SetAimLine(false);
        SetupWeapon();
    }

    private IEnumerator TakeCard(Transform group, UpgradeItem item)
    {
        group.TweenScale(0.9f, 0.3f).SetUpdate(true).SetTarget(group);
        ItemCollection.instance?.Record(item, player);
        Counters.CardsTaken++;
        RunSounds.Play(RunSounds.Buy);
        yield return waitTaken;
        CheckUpgradeShard();
    }

    private void StartDraw()
    {
        StopRoutine(drawRoutine);
        drawRoutine = null;
        if (rerollButton != null)
        {
            rerollButton.interactable = false;
        }

        var routine = StartRoutine(SetupUpgrade());
        drawRoutine = routine.IsRunning ? routine : null;
    }

    private void CollectCandidates()
    {
        candidates.Clear();

        // The folder's cards are fixed for the application's life: loaded at the first draw of the scene.
        allCards ??= Resources.LoadAll<UpgradeItem>(UpgradeItem.Folder);
        foreach (var item in allCards)
        {
            if (CheckUnlockItembyLevel(item) && CheckWaitItem(item) && CheckLevelItem(item))
            {
                candidates.Add(item);
                if (Logger.IsDebugEnabled)
                {
                    Logger.Debug("selected items : " + item.Name);
                }
            }
        }

        Logger.Debug("Debug Check Wait dan Level");
    }

    /// <summary>Takes the previous draw's cards off the panel; their objects are kept for the next draw.</summary>
    private void ClearCards()
    {
        cardButtons.Clear();
        foreach (var view in cardViews)
        {
            view.Hide(Runtime.Tweens);
        }

        shownCards = 0;
    }

    /// <summary>Switches off the cards this draw did not use (a draw of fewer than three).</summary>
    private void PutAwayUnusedCards()
    {
        for (var i = shownCards; i < cardViews.Count; i++)
        {
            cardViews[i].Card.SetActive(false);
        }
    }

    /// <summary>
    /// Shows <paramref name="item"/> on the next card: a card object of this scene is reused when the
    /// phase or an earlier draw made one, else the template is cloned under <see cref="contentWeapon"/>.
    /// Reuse keeps a reroll's draw free of new objects while the cards slide in.
    /// </summary>
    private void ShowCard(UpgradeItem item, bool select)
    {
        if (weaponPrefabsUI == null || contentWeapon == null)
        {
            return;
        }

        if (shownCards == cardViews.Count)
        {
            var card = Runtime.Clone(weaponPrefabsUI.SceneObject, contentWeapon);
            var group = card.Transform.Find("Group");
            if (group == null)
            {
                Logger.Print("GameSetting: the card template has no child \"Group\"; the card " + item.Name + " is not shown.");
                Runtime.Destroy(card);
                return;
            }

            cardViews.Add(new CardView(this, card, group));
        }

        var view = cardViews[shownCards++];
        view.Show(item);
        if (view.Button != null)
        {
            cardButtons.Add(view.Button);
            if (select)
            {
                Runtime.Ui.SetSelected(view.Button.SceneObject);
            }
        }
    }

    private void ShowPanel(bool shown, bool hideCityWhenShown = false)
    {
        if (panelGroup == null)
        {
            return;
        }

        panelGroup.blocksRaycasts = shown;
        panelGroup.interactable = shown;
        var fade = panelGroup.TweenAlpha(shown ? 1f : 0f, FadeSeconds).SetUpdate(true);
        if (hideCityWhenShown && city != null)
        {
            var hidden = city;
            fade.OnComplete(() => hidden.SetActive(false));
        }
    }

    private void SetAimLine(bool shown)
    {
        var line = player.Exists() ? player!.Transform.Find("line") : null;
        line?.SceneObject.SetActive(shown);
    }

    /// <summary>Lets the ship's main gun fire: the rate control multiplier of "Weapons"/"NormalBullet" becomes 1.</summary>
    private void ArmGun()
    {
        if (!player.Exists())
        {
            FindPlayer();
        }

        var gun = player.Exists() ? player!.Transform.Find("Weapons/NormalBullet") : null;
        var weapon = gun?.SceneObject.GetComponent<WeaponMunition>();
        if (weapon != null)
        {
            weapon.RateControlMultiplier = 1f;
        }
    }

    private bool IsLevelOver() => Level.Instance is { IsGameOver: true };

    private void FindPanelParts()
    {
        if (panelWeapon == null)
        {
            return;
        }

        panelGroup = panelWeapon.SceneObject.GetComponent<CanvasGroup>();
        phaseGroup = panelWeapon.Find("Group");
        bannerLabel = panelWeapon.Find("txtWave")?.SceneObject.GetComponent<Text>();
        if (phaseGroup != null)
        {
            var gold = phaseGroup.Find("Gold");
            coinLabel = gold != null && gold.ChildCount > 0 ? gold.GetChild(0).SceneObject.GetComponent<Text>() : null;
            rerollButton = phaseGroup.Find("RerollButton")?.SceneObject.GetComponent<Button>();
            costLabel = phaseGroup.Find("RerollButton/txtCost")?.SceneObject.GetComponent<Text>();
            upgradeLabel = phaseGroup.Find("txtUpgrade")?.SceneObject.GetComponent<Text>();
        }

        if (panelGroup != null)
        {
            panelGroup.alpha = 0f;
            panelGroup.blocksRaycasts = false;
            panelGroup.interactable = false;
        }

    }

    private void FindPlayer()
    {
        player = Runtime.Find("Player")?.GetComponent<Player>();
    }
}

/// <summary>One card object of the offer and its parts, found once; its click listener is made once and takes the card it shows now.</summary>
internal sealed class CardView
{
    private readonly float startX;
    private UpgradeItem? item;

    public CardView(GameSetting run, SceneObject card, Transform group)
    {
        Card = card;
        Group = group;
        Name = group.Find("Txt")?.SceneObject.GetComponent<Text>();
        Description = group.Find("Type")?.SceneObject.GetComponent<Text>();
        Icon = group.Find("Icon")?.SceneObject.GetComponent<Image>();
        Panel = group.Find("Panel")?.SceneObject.GetComponent<Image>();
        Back = group.SceneObject.GetComponent<Image>();
        Button = group.SceneObject.GetComponent<Button>();
        Rect = group.SceneObject.GetComponent<RectTransform>();
        startX = Rect?.anchoredPosition.X ?? 0f;
        Button?.onClick.AddListener(() =>
        {
            if (item != null)
            {
                run.ClickSkill(Group, item);
            }
        });
    }

    public SceneObject Card { get; }

    public Transform Group { get; }

    public Text? Name { get; }

    public Text? Description { get; }

    public Image? Icon { get; }

    public Image? Panel { get; }

    public Image? Back { get; }

    public Button? Button { get; }

    public RectTransform? Rect { get; }

    /// <summary>Types in the card's name and description, tints it with the card's colour and slides its group in.</summary>
    public void Show(UpgradeItem shown)
    {
        item = shown;
        if (!Card.ActiveSelf)
        {
            Card.SetActive(true);
        }

        Name?.TweenTypeIn(shown.Name);
        Description?.TweenTypeIn(shown.Description);
        if (Icon != null)
        {
            Icon.sprite = shown.Icon;
            Icon.color = shown.color;
        }

        if (Back != null)
        {
            Back.color = shown.color;
        }

        if (Panel != null)
        {
            Panel.color = shown.color;
        }

        if (Name != null)
        {
            Name.color = shown.color;
        }

        if (Button != null)
        {
            Button.interactable = true;
        }

        Rect?.TweenAnchoredPositionX(0f, GameSetting.SlideSeconds).SetEase(Ease.OutBack).SetUpdate(true).SetTarget(Rect);
    }

    /// <summary>
    /// Stops the card's tweens and moves it back to its starting place off to the side, for the next
    /// draw; it stays switched on (switching objects on and off costs more than a card waiting out of view).
    /// </summary>
    public void Hide(TweenManager tweens)
    {
        item = null;
        if (Name != null)
        {
            tweens.KillTextTweens(Name);
        }

        if (Description != null)
        {
            tweens.KillTextTweens(Description);
        }

        if (Rect != null)
        {
            tweens.Kill(Rect);
            Rect.anchoredPosition = new Vector2(startX, Rect.anchoredPosition.Y);
        }

        tweens.Kill(Group);
        Group.LocalScale = Vector3.One;
    }
}

/// <summary>Counts of the upgrade offer over a runtime's life.</summary>
public sealed class OfferCounters
{
    /// <summary>Offers opened with cards (an offer without shards shows none and is not counted).</summary>
    public int Offers { get; internal set; }

    public int CardsTaken { get; internal set; }

    public int Rerolls { get; internal set; }
}

/// <summary>The run's typed-in texts: 1.5 s, rich text, all characters scrambled while revealing, ease out-quad, on real time.</summary>
public static class TypeIn
{
    public static Tween TweenTypeIn(this Text label, string text) =>
        label.TweenText(text, GameSetting.TypeInSeconds, richText: true, scrambleChars: ScrambleChars.All).SetEase(Ease.OutQuad).SetUpdate(true);
}
