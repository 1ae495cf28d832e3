using Corvane;
using Shardfall.Engine;

namespace Shardfall.Game;

/// <summary>
/// The run controller of one level scene: run coins, the experience curve with its level-ups (one
/// upgrade shard per level) and the upgrade offer between wave groups. A new one is created with
/// every load of the level scene; a second live one removes its own object.
/// </summary>
/// <remarks>
/// Built here: the counters and the level curve, and the state changes of the upgrade offer
/// (recording the ship and reloading the scene without shards; with shards, freezing time and
/// consuming the first phase's shard). Not wired yet: the heads-up display, the wave banner, the
/// card panel with its draw, picks and rerolls, and the test-spawner switch; they come with the run
/// screens and the upgrade catalogue.
/// </remarks>
public sealed class GameSetting : Component
{
    private static GameSetting? liveInstance;

    /// <summary>Test mode: the hand-made test spawner plays instead of the map's spawner.</summary>
    public bool isTesting;

    /// <summary>Run coins paid for one reroll.</summary>
    public int costReroll = 20;

    /// <summary>The collision effect spawned where two bullets clash.</summary>
    public SceneObject? efekTambarakan;

    /// <summary>The upgrade panel that shows the card phases; absent in a scene without one.</summary>
    public Transform? panelWeapon;

    /// <summary>The city sprites' parent; hidden under the upgrade panel and the level UI's end screens.</summary>
    public SceneObject? city;

    /// <summary>The pause panel, shown and hidden by the level UI with its pause screen.</summary>
    public SceneObject? panelPause;

    /// <summary>The template of the floating damage numbers.</summary>
    public FloatingDamageNumber? dnp;

    /// <summary>Run coins on the heads-up display.</summary>
    public Text? textCoin;

    /// <summary>"Wave N" on the heads-up display.</summary>
    public Text? textWaves;

    /// <summary>The experience bar; its child "Text" shows "Level N".</summary>
    public Slider? sliderExp;

    /// <summary>The player ship; found by the name "Player" when unset.</summary>
    [NotAuthored]
    public Player? player;

    /// <summary>Number of card phases in the current offer (the shard count when it opened).</summary>
    [NotAuthored]
    public int maxUpgrade;

    /// <summary>1-based number of the current card phase.</summary>
    [NotAuthored]
    public int phaseUpgrade;

    private bool isDuplicate;
    private Text? levelText;
    private int shownWave = int.MinValue;
    private int shownCoins = int.MinValue;
    private int shownLevel = int.MinValue;

    /// <summary>The live run controller; none once destroyed or in another runtime.</summary>
    public static GameSetting? Instance =>
        liveInstance.Exists() && ReferenceEquals(liveInstance!.Runtime, Runtime.CurrentOrNull) ? liveInstance : null;

    /// <summary>Experience needed for the next level-up; 0 until the start-up step sets it.</summary>
    public int ExperienceToNextLevel { get; private set; }

    protected override void OnCreate()
    {
        if (Instance != null && !ReferenceEquals(Instance, this))
        {
            isDuplicate = true;
            Runtime.Destroy(SceneObject);
            return;
        }

        liveInstance = this;
    }

    /// <summary>Sets the first threshold of this level scene (10 at level 0, else 10 × level) and finds the ship.</summary>
    protected override void OnStart()
    {
        if (isDuplicate)
        {
            return;
        }

        var counters = RunCounters.Current;
        ExperienceToNextLevel = counters.Level == 0 ? 10 : CalculateNextLevelExperience();
        FindPlayer();
        UpdateCoinAndSlider();
    }

    protected override void OnUpdate()
    {
        if (!player.Exists())
        {
            FindPlayer();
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
            levelText ??= sliderExp.SceneObject.Transform.Find("Text")?.SceneObject.GetComponent<Text>();
            SetNumber(levelText, ref shownLevel, counters.Level, "Level ");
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
        label!.text = prefix + value.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Starts the upgrade offer. Without shards the ship is recorded and the scene reloads after 2 s
    /// of real time. With shards the first phase opens 200 ms later over frozen time and consumes its
    /// shard; the card panel that would continue from there is not wired yet.
    /// </summary>
    public void OfferSkillSelection()
    {
        RunOffer();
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

    /// <summary>Prepares one card phase: consumes its shard and saves.</summary>
    public void SetupWeapon()
    {
        var counters = RunCounters.Current;
        counters.UpgradeShard -= 1;
        counters.SaveData();
    }

    private async void RunOffer()
    {
        var counters = RunCounters.Current;
        var hasPanel = panelWeapon != null && panelWeapon.SceneObject.IsAlive;
        if (counters.UpgradeShard > 0 && !hasPanel)
        {
            // Without a card panel the offer cannot be shown: the shards stay saved for the next
            // offer and the run goes on to the next wave group instead of freezing.
            Log.Print("GameSetting: no upgrade panel in this scene; the upgrade shards are kept and the next wave group starts.");
        }

        if (counters.UpgradeShard <= 0 || !hasPanel)
        {
            ItemCollection.instance?.Record(player);
            await DelayRealMilliseconds(2000);
            RefreshSceneAfterChooseSkill();
            return;
        }

        phaseUpgrade = 1;
        maxUpgrade = counters.UpgradeShard;
        await DelayRealMilliseconds(200);
        Time.TimeScale = 0f;
        SetupWeapon();
    }

    private void FindPlayer()
    {
        player = Runtime.Find("Player")?.GetComponent<Player>();
    }
}
