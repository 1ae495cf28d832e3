/*
 * Drives a GameSetting run controller through its start-up banner, upgrade offer, card picks and
 * rerolls, and checks the outcome in counters, labels, sounds and time scale. The constructor
 * hooks the test's own counters and sound list into the static RunCounters and RunSounds and
 * creates the shared item record, so the tests read results from there. StartRun makes a
 * controller directly, while LoadPlay registers and loads a "Play" scene whose reloads can be
 * counted. OpenOffer builds on either one: it waits out the banner, sets the shards and opens the
 * offer. LoadPlay must therefore come before OpenOffer with inScene set.
 */
using System.Numerics;
using Corvane;
using Shardfall.Engine;
using Shardfall.Game;

namespace Shardfall.Gameplay.Tests.Run;

/// <summary>
/// The upgrade offer on a small panel built like the game's (a canvas group with "Group" holding "Gold",
/// "RerollButton"/"txtCost" and "txtUpgrade", the banner "txtWave", a card container and a card
/// template), cards registered under "UpgradeItem", and a ship named "Player".
/// </summary>
public sealed class UpgradeOfferTests : GameplayFixture
{
    /// <summary>
    /// Stands in as the run's counter source, so a test can set level, coins and shards here and
    /// read back what the controller spent.
    /// </summary>
    private readonly CountingRunCounters counters = new();
    /// <summary>
    /// Receives the name of each sound played through RunSounds, in order, so a test can check the
    /// last sound or the whole sequence.
    /// </summary>
    private readonly List<string> sounds = new();
    /// <summary>
    /// Counts how often the "Play" scene was built, including the first load made by LoadPlay
    /// itself; one reload by the controller therefore gives 2.
    /// </summary>
    private int playLoads;

    /// <summary>
    /// xUnit makes a new instance per test, so counters, sounds and record start fresh. The static
    /// hooks are set before the first Step, so whatever that step runs already sees them.
    /// </summary>
    public UpgradeOfferTests()
    {
        RunCounters.Source = counters;
        RunSounds.Player = sounds.Add;
        Create<ItemCollection>("Run Record");
        Step();
    }

    private ItemCollection Record => ItemCollection.instance!;

    /// <summary>
    /// The unlock level is inclusive: level 3 opens a card unlocked at 3, level 2 does not. The
    /// limit passes while times taken does not exceed it, so 2 of 2 is still offered and 3 of 2 is
    /// not, and a limit of 0 means no limit, as 9 takings show. In every refused row just one of
    /// the three checks fails.
    /// </summary>
    public static TheoryData<int, int, bool, UpgradeType?, int, int, bool> Eligibility() => new()
    {
        // level, unlock level, waits, type taken, limit, times taken, offered
        { 0, 0, false, null, 0, 0, true },
        { 2, 3, false, null, 0, 0, false },
        { 3, 3, false, null, 0, 0, true },
        { 5, 0, true, null, 0, 0, false },
        { 5, 0, true, UpgradeType.Damage, 0, 0, false },
        { 5, 0, true, UpgradeType.Regen, 0, 0, true },
        { 0, 0, false, null, 2, 2, true },
        { 0, 0, false, null, 2, 3, false },
        { 0, 0, false, null, 0, 9, true },
    };

    [Theory]
    [MemberData(nameof(Eligibility))]
    public void A_card_is_offered_by_level_wait_and_limit(int level, int unlock, bool waits, UpgradeType? taken, int limit, int timesTaken, bool offered)
    {
        var run = StartRun();
        counters.Level = level;
        // The wait is for Regen, the card's own type. The waiting rows take this card zero times,
        // so the separate "Taken" card decides whether the wait is met: Damage leaves it waiting,
        // Regen releases it.
        var card = Card("Regen Matrix", UpgradeType.Regen, 2f, levelUnlocked: unlock, maxLevel: limit, waitFor: waits ? UpgradeType.Regen : null);
        if (taken is { } type)
        {
            Record.AddItem(Card("Taken", type, 1f));
        }

        // The same card object is added again and again, since the limit is checked against how
        // often the record holds this card.
        for (var i = 0; i < timesTaken; i++)
        {
            Record.AddItem(card);
        }

        var eligible = run.CheckUnlockItembyLevel(card) && run.CheckWaitItem(card) && run.CheckLevelItem(card);

        Assert.Equal(offered, eligible);
    }

    /// <summary>
    /// The number shown is the smaller of three and the eligible cards, so 6 gives 3 and 2 gives 2
    /// without filling the gap with repeats.
    /// </summary>
    [Theory]
    [InlineData(6, 3)]
    [InlineData(3, 3)]
    [InlineData(2, 2)]
    [InlineData(1, 1)]
    public void A_draw_shows_up_to_three_different_eligible_cards(int eligible, int shown)
    {
        var cards = RegisterCards(eligible);
        // These two cards need level 99 and sit in the same resource folder, so a draw that
        // skipped the level check could pick them and fail the membership assertion below.
        RegisterCards(2, levelUnlocked: 99, prefix: "Locked");
        var run = OpenOffer(shards: 1);

        StepSeconds(1.7);

        Assert.Equal(shown, run.DrawnCards.Count);
        Assert.Equal(shown, run.DrawnCards.Distinct().Count());
        Assert.All(run.DrawnCards, c => Assert.Contains(c, cards));
        Assert.Equal(shown, ActiveCards(run));
        Assert.Equal("Upgrade 1/1", Label("Panel Weapon/Group/txtUpgrade"));
    }

    /// <summary>
    /// With nothing to draw, the phase must still use up its shard and move on, or the run would
    /// stay stuck in an empty offer.
    /// </summary>
    [Fact]
    public void Without_an_eligible_card_the_phase_records_the_ship_and_the_run_goes_on()
    {
        RegisterCards(2, levelUnlocked: 99);
        LoadPlay();
        var run = OpenOffer(shards: 1, inScene: true);

        StepSeconds(1.5);

        Assert.Empty(run.DrawnCards);
        Assert.Equal(0, counters.UpgradeShard);
        // One load comes from LoadPlay and the second from the controller going on after the empty
        // phase.
        Assert.Equal(2, playLoads);
        Assert.Empty(Record.upgradeItems);
    }

    /// <summary>
    /// The total in the label is fixed when the offer opens, while the counter falls as each phase
    /// begins: two shards read "1/2" with 1 left, then "2/2" with 0 left.
    /// </summary>
    [Fact]
    public void Two_shards_make_two_phases_each_consuming_its_shard_and_the_scene_reloads_after_the_second_pick()
    {
        RegisterCards(4);
        LoadPlay();
        var run = OpenOffer(shards: 2, inScene: true);
        StepSeconds(1.7);
        Assert.Equal(("Upgrade 1/2", 1), (Label("Panel Weapon/Group/txtUpgrade"), counters.UpgradeShard));
        Assert.Equal(0f, Runtime.Time.TimeScale);

        run.CardButtons[0].Press();
        StepSeconds(0.4);
        // The wait is split in two: the first part covers the end of the picked phase, this one
        // the second draw and its slide-in.
        StepSeconds(1.6);
        Assert.Equal(("Upgrade 2/2", 0), (Label("Panel Weapon/Group/txtUpgrade"), counters.UpgradeShard));

        run.CardButtons[1].Press();
        StepSeconds(0.4);

        Assert.Equal(2, playLoads);
        // The record is read after the reload, so this also shows that picks outlive the scene
        // they were made in.
        Assert.Equal(2, Record.upgradeItems.Count);
        // The banner sound is filtered out because it belongs to the scene start. What remains
        // shows that "Upgrade" plays once for the whole offer, not once per phase.
        Assert.Equal(new[] { "Upgrade", "Buy", "Buy" }, sounds.Where(s => s != RunSounds.WaveBanner));
    }

    [Fact]
    public void Two_quick_presses_take_one_card_and_the_phase_buttons_stop_answering()
    {
        RegisterCards(4);
        var run = OpenOffer(shards: 2);
        StepSeconds(1.2);
        // Copied to a separate list, so the buttons of this phase can still be checked whatever
        // the controller does to its own list after the pick.
        var buttons = run.CardButtons.ToList();

        // No time is stepped between these calls, so they land in the same frame and the
        // controller has to block the later ones at once, not when an animation ends.
        buttons[0].Press();
        buttons[1].Press();
        buttons[0].Press();
        run.Reroll();

        Assert.Single(Record.upgradeItems);
        Assert.Equal(1, GameSetting.Counters.CardsTaken);
        Assert.All(buttons, b => Assert.False(b.interactable));
        // Two shards were set and the first phase took one. A value of 0 would mean that the extra
        // presses had started the second phase.
        Assert.Equal(1, counters.UpgradeShard);
        Assert.DoesNotContain("Reroll", sounds);
    }

    /// <summary>
    /// The cost is 20: 45 coins leave 25, exactly 20 is enough and leaves 0, and 19 is refused with
    /// the coins untouched.
    /// </summary>
    [Theory]
    [InlineData(20, true, 0)]
    [InlineData(45, true, 25)]
    [InlineData(19, false, 19)]
    public void A_reroll_pays_the_cost_and_draws_again_or_plays_the_error_sound(int coins, bool drawn, int left)
    {
        RegisterCards(6);
        counters.CoinInGame = coins;
        var run = OpenOffer(shards: 1);
        StepSeconds(1.7);
        var firstCards = run.CardButtons.ToList();

        run.Reroll();
        StepSeconds(1.2);

        Assert.Equal(left, counters.CoinInGame);
        Assert.Equal(drawn ? "Reroll" : "Error", sounds[^1]);
        Assert.Equal(3, ActiveCards(run));
        // A reroll stays inside its phase: the single shard was spent when the phase opened, and
        // the phase number remains 1.
        Assert.Equal(0, counters.UpgradeShard);
        Assert.Equal(1, run.phaseUpgrade);
        Assert.Equal(left.ToString(System.Globalization.CultureInfo.InvariantCulture), Label("Panel Weapon/Group/Gold/txtGold"));
        // Compares the number of buttons, not the buttons themselves, because a paid reroll may
        // replace them while a refused one keeps them.
        Assert.Equal(firstCards.Count, run.CardButtons.Count);
    }

    /// <summary>
    /// Checks the block from both sides: during the first slide-in the button is inactive, and
    /// during a reroll it stays in place but does not react. Coins go from 100 to 80, so one of the
    /// two calls was paid for.
    /// </summary>
    [Fact]
    public void A_reroll_is_refused_while_the_cards_slide_in_and_the_button_is_off_until_they_are_in()
    {
        RegisterCards(6);
        counters.CoinInGame = 100;
        var run = OpenOffer(shards: 1);
        StepSeconds(0.25);
        Assert.True(run.IsDrawing);
        Assert.False(run.RerollButton!.SceneObject.ActiveInHierarchy);

        // Called directly, because the hidden button could not be pressed; the method itself has
        // to refuse while cards are being drawn.
        run.Reroll();
        StepSeconds(1.2);

        Assert.Equal(100, counters.CoinInGame);
        Assert.Equal(3, ActiveCards(run));
        Assert.True(run.RerollButton.SceneObject.ActiveInHierarchy && run.RerollButton.interactable);

        run.Reroll();
        Assert.True(run.IsDrawing);
        Assert.False(run.RerollButton.interactable);
        StepSeconds(1.2);
        Assert.Equal(3, ActiveCards(run));
        Assert.Equal(80, counters.CoinInGame);
    }

    [Fact]
    public void The_offer_does_not_open_when_a_game_over_comes_in_its_two_second_wait()
    {
        RegisterCards(4);
        var ship = Template("Ship");
        ship.AddComponent<Player>(p => p.health = 10f);
        var level = Create<Level>("Level", l =>
        {
            l.playerComp = ship.GetComponent<Player>();
            // With a single life, one Eliminate call is enough to end the run.
            l.playerLives = 1;
            l.playerMaxLives = 1;
        });
        var run = StartRun(withPanel: true);
        StepSeconds(3.5);
        counters.UpgradeShard = 1;

        // Schedules the offer in real time. The player dies after 1 second, and the further 2
        // seconds carry the clock past the moment when the offer falls due.
        run.Invoke(run.OfferSkillSelection, 2f, realTime: true);
        StepSeconds(1);
        level.PlayerComp!.Eliminate();
        StepSeconds(2);

        Assert.True(level.IsGameOver);
        Assert.False(run.IsOffering);
        Assert.Equal(1, counters.UpgradeShard);
        Assert.Equal(1f, Runtime.Time.TimeScale);
    }

    /// <summary>
    /// Freezes are held per reason, so the end of the banner releases its own hold and the pause
    /// keeps time at 0 until Resume.
    /// </summary>
    [Fact]
    public void The_banner_ends_without_unfreezing_under_the_pause_screen()
    {
        var run = StartRun(withPanel: true);
        StepSeconds(1.5);
        Assert.Equal("Wave 1", Label("Panel Weapon/txtWave"));
        // TryPause is refused while the banner freezes play, which is why the pause is then set
        // with Hold directly.
        Assert.False(TimeFreeze.TryPause());
        TimeFreeze.Hold(FreezeReason.Pause);

        StepSeconds(2);
        Assert.Equal(0f, Runtime.Time.TimeScale);

        TimeFreeze.Resume();
        Assert.Equal(1f, Runtime.Time.TimeScale);
        Assert.NotNull(run);
    }

    /// <summary>
    /// The offer is asked for during a pause and draws nothing until Resume. After that time is
    /// still 0, now because of the offer's own freeze, and a new pause is refused.
    /// </summary>
    [Fact]
    public void Resuming_from_pause_during_the_offer_keeps_play_frozen_and_the_offer_waits_for_a_pause_to_end()
    {
        RegisterCards(4);
        var run = StartRun(withPanel: true);
        StepSeconds(3.5);
        counters.UpgradeShard = 1;
        Assert.True(TimeFreeze.TryPause());

        run.OfferSkillSelection();
        StepSeconds(1);
        Assert.Empty(run.DrawnCards);

        TimeFreeze.Resume();
        StepSeconds(1.2);
        Assert.Equal(3, run.DrawnCards.Count);
        Assert.Equal(0f, Runtime.Time.TimeScale);
        Assert.False(TimeFreeze.TryPause());
    }

    /// <summary>
    /// CurrentLevel counts from zero, so 2 reads "Wave 3". The gun is armed after about a second
    /// although the time scale is still 0, so that delay must run on real time.
    /// </summary>
    [Fact]
    public void The_start_up_freezes_play_shows_the_banner_and_arms_the_gun_a_second_later()
    {
        var ship = Ship();
        var gun = ship.Transform.Find("Weapons/NormalBullet")!.SceneObject.GetComponent<WeaponMunitionPlayer>()!;
        counters.CurrentLevel = 2;
        StartRun(withPanel: true);
        Assert.Equal(0f, Runtime.Time.TimeScale);
        Assert.Equal(0f, gun.RateControlMultiplier);

        StepSeconds(1.1);
        Assert.Equal("Wave 3", Label("Panel Weapon/txtWave"));
        Assert.Equal(1f, gun.RateControlMultiplier);
        Assert.Equal(0f, Runtime.Time.TimeScale);

        StepSeconds(2);
        Assert.Equal(1f, Runtime.Time.TimeScale);
    }

    /// <summary>
    /// Once the boot scene is requested, the controller must leave the old scene alone: the gun
    /// keeps its rate of 0, no offer opens and the experience goal stays at 0.
    /// </summary>
    [Fact]
    public void A_run_controller_that_asks_for_the_boot_scene_does_nothing_more_in_the_old_scene()
    {
        var bootLoads = 0;
        Runtime.Scenes.Add(Shardfall.Boot.BootRequest.BootSceneName, (_, _) => bootLoads++);
        var ship = Ship();
        var gun = ship.Transform.Find("Weapons/NormalBullet")!.SceneObject.GetComponent<WeaponMunitionPlayer>()!;
        var run = Create<GameSetting>("Game Setting", g => g.panelWeapon = Panel().Panel);
        // Called before the first Step, so an offer that is asked for this early must not open
        // afterwards either.
        run.OfferSkillSelection();
        Step();

        Assert.Equal(1, bootLoads);
        Assert.Equal(0f, gun.RateControlMultiplier);
        Assert.False(run.IsOffering);
        Assert.Equal(0, run.ExperienceToNextLevel);
    }

    /// <summary>
    /// Counts children that are switched on, so cards left in the container but hidden do not
    /// count. The controller must have been built with a panel, or contentWeapon is null.
    /// </summary>
    private int ActiveCards(GameSetting run)
    {
        var content = run.contentWeapon!;
        var n = 0;
        for (var i = 0; i < content.ChildCount; i++)
        {
            n += content.GetChild(i).SceneObject.ActiveSelf ? 1 : 0;
        }

        return n;
    }

    /// <summary>
    /// Splits at the first slash: "Panel Weapon/Group/txtUpgrade" looks up "Panel Weapon" by name
    /// and then "Group/txtUpgrade" below it. A path without a slash throws.
    /// </summary>
    private string Label(string path)
    {
        var slash = path.IndexOf('/');
        var root = Runtime.Find(path[..slash])!;
        return root.Transform.Find(path[(slash + 1)..])!.SceneObject.GetComponent<Text>()!.text;
    }

    private GameSetting OpenOffer(int shards, bool inScene = false)
    {
        var run = inScene ? GameSetting.Instance! : StartRun(withPanel: true);
        // The start-up banner freezes play for about three seconds; waiting longer than that keeps
        // it from overlapping the offer.
        StepSeconds(3.5);
        counters.UpgradeShard = shards;
        run.OfferSkillSelection();
        return run;
    }

    /// <summary>
    /// Without a panel the three UI fields stay null, which is enough for tests that call the
    /// eligibility checks. The Step lets the new controller start.
    /// </summary>
    private GameSetting StartRun(bool withPanel = false)
    {
        (Transform Panel, Transform Content, Transform Card)? parts = withPanel ? Panel() : null;
        var run = Create<GameSetting>("Game Setting", g =>
        {
            g.panelWeapon = parts?.Panel;
            g.contentWeapon = parts?.Content;
            g.weaponPrefabsUI = parts?.Card;
        });
        Step();
        return run;
    }

    private void LoadPlay()
    {
        // The builder runs again on each load, so a reload gives a new panel and a new controller;
        // a test's earlier reference then points to the old one.
        Runtime.Scenes.Add("Play", (_, _) =>
        {
            playLoads++;
            var parts = Panel();
            new SceneObject("Game Setting").AddComponent<GameSetting>(g =>
            {
                g.panelWeapon = parts.Panel;
                g.contentWeapon = parts.Content;
                g.weaponPrefabsUI = parts.Card;
            });
        });
        Runtime.Scenes.LoadNow("Play");
        Step();
    }

    /// <summary>
    /// The prefix keeps paths apart: a second call with the same prefix would register its cards
    /// under the names already used, such as "Card0".
    /// </summary>
    private List<UpgradeItem> RegisterCards(int count, int levelUnlocked = 0, string prefix = "Card")
    {
        var cards = new List<UpgradeItem>();
        for (var i = 0; i < count; i++)
        {
            var card = Card(prefix + i, UpgradeType.Damage, 0.1f, levelUnlocked: levelUnlocked);
            Runtime.Resources.Register(UpgradeItem.Folder + "/" + card.name, card);
            cards.Add(card);
        }

        return cards;
    }

    /// <summary>
    /// Spaces in the object name become underscores because that name forms the resource path.
    /// Without a wait, waitType falls back to the enum's default and isWait tells that it does not
    /// count.
    /// </summary>
    private static UpgradeItem Card(string name, UpgradeType type, float value, int levelUnlocked = 0, int maxLevel = 0, UpgradeType? waitFor = null) => new()
    {
        name = name.Replace(' ', '_'),
        Name = name,
        Description = "Does " + type,
        Type = type,
        Value = value,
        levelUnlocked = levelUnlocked,
        maxLevel = maxLevel,
        isWait = waitFor.HasValue,
        waitType = waitFor ?? default,
    };

    /// <summary>
    /// The gun must hang at "Weapons/NormalBullet", the path the tests look it up by, and it is
    /// made before the Player because the weapon list needs it.
    /// </summary>
    private Player Ship()
    {
        var ship = Create("Player", ProjectLayers.Player);
        var weapons = Create("Weapons");
        weapons.Transform.SetParent(ship.Transform, false);
        var gun = Create("NormalBullet");
        gun.Transform.SetParent(weapons.Transform, false);
        var weapon = gun.AddComponent<WeaponMunitionPlayer>(w => w.stages = new[] { new WeaponMunitionStage { Rate = 5f, BulletsNumber = 1 } });
        return ship.AddComponent<Player>(p =>
        {
            p.health = 100f;
            p.maxHealth = 200f;
            p.shield = 20f;
            p.maxShield = 60f;
            p.munitionWeapons = new List<WeaponMunition> { weapon };
        });
    }

    /// <summary>
    /// Names and nesting matter here, as labels and buttons are found by path. The card is a
    /// template kept outside the container, so the container is empty until a draw fills it.
    /// </summary>
    private (Transform Panel, Transform Content, Transform Card) Panel()
    {
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var panel = Child(canvas.Transform, "Panel Weapon");
        panel.AddComponent<CanvasGroup>();
        var group = Child(panel.Transform, "Group");
        var gold = Child(group.Transform, "Gold");
        Child(gold.Transform, "txtGold").AddComponent<Text>();
        var reroll = Child(group.Transform, "RerollButton");
        reroll.AddComponent<Image>();
        reroll.AddComponent<Button>();
        Child(reroll.Transform, "txtCost").AddComponent<Text>();
        Child(group.Transform, "txtUpgrade").AddComponent<Text>();
        var content = Child(group.Transform, "Content");
        Child(panel.Transform, "txtWave").AddComponent<Text>();

        var card = Template("Card");
        card.AddComponent<RectTransform>(r => r.sizeDelta = new Vector2(300f, 100f));
        var cardGroup = Template("Group");
        cardGroup.Transform.SetParent(card.Transform, false);
        // Starts at x 600, twice the card's width of 300, so the inner group lies outside its card
        // until it is slid in.
        cardGroup.AddComponent<RectTransform>(r => r.anchoredPosition = new Vector2(600f, 0f));
        cardGroup.AddComponent<Image>();
        cardGroup.AddComponent<Button>();
        foreach (var name in new[] { "Txt", "Type" })
        {
            var label = Template(name);
            label.Transform.SetParent(cardGroup.Transform, false);
            label.AddComponent<RectTransform>();
            label.AddComponent<Text>();
        }

        foreach (var name in new[] { "Icon", "Panel" })
        {
            var image = Template(name);
            image.Transform.SetParent(cardGroup.Transform, false);
            image.AddComponent<RectTransform>();
            image.AddComponent<Image>();
        }

        return (panel.Transform, content.Transform, card.Transform);
    }

    private SceneObject Child(Transform parent, string name)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent, false);
        obj.AddComponent<RectTransform>();
        return obj;
    }
}
