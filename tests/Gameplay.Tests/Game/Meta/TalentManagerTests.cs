/*
 * Exercises the talent shop from its stored data to its visible rows and to the player multipliers
 * that follow from it. CreateScreen makes the DATA holder with a coin balance, then the content
 * parent and the entry template, and last the TalentManager, which fills the content with one row
 * per talent. Tests buy through a row's button or by calling UpgradeTalent, then read the holder,
 * the storage file, or the rows through Entries, which has to be called again after a purchase
 * because the rows are rebuilt.
 */
using Corvane;
using Shardfall.Engine;
using Shardfall.Game;

namespace Shardfall.Gameplay.Tests.Game.Meta;

public sealed class TalentManagerTests : GameplayFixture
{
    private DATA Holder { get; set; } = null!;

    private Transform Content { get; set; } = null!;

    private static TalentSO Talent(string id, int cost, float value) => new()
    {
        name = id,
        ID = id,
        costInitial = cost,
        value = value,
        color = Color.FromHex("#3ee08f"),
        sprite = Sprites.SolidRect("icon " + id, 2, 2, Color.White),
    };

    /// <summary>An entry template like the home screen's: image, button and attention tween on the root, and the named children.</summary>
    private SceneObject EntryTemplate()
    {
        var holder = Create("Templates");
        var entry = Create("Entry");
        entry.Transform.SetParent(holder.Transform, false);
        entry.AddComponent<RectTransform>();
        entry.AddComponent<Image>();
        entry.AddComponent<Button>();
        // With automatic play off, a playing tween proves that the manager started it for an
        // affordable talent.
        entry.AddComponent<TweenAnimation>(a => a.autoPlay = false);
        Child(entry, "LvText").AddComponent<Text>();
        var coin = Child(entry, "Coin");
        Child(coin, "Text").AddComponent<Text>();
        Child(entry, "Icon").AddComponent<Image>();
        Child(entry, "Up");
        // Switching off the parent and not the entry keeps the template out of the running scene
        // while the entry's own active flag stays on.
        holder.SetActive(false);
        return entry;
    }

    private SceneObject Child(SceneObject parent, string name)
    {
        var child = Create(name);
        child.Transform.SetParent(parent.Transform, false);
        child.AddComponent<RectTransform>();
        return child;
    }

    private TalentManager CreateScreen(int coins, params TalentSO[] talents)
    {
        // The holder and its balance come before the screen, because the manager reads the coins
        // to decide which rows to mark as affordable.
        Holder = Create<DATA>("DATA");
        Holder.playerData.currency.coin = coins;
        Content = Create("Content").AddComponent<RectTransform>().Transform;
        var template = EntryTemplate();
        var screen = Create<TalentManager>("Talents", t =>
        {
            t.talentPrefabs = template;
            t.content = Content;
            t.talentList = talents.Cast<TalentSO?>().ToList();
        });
        Step();
        return screen;
    }

    /// <summary>
    /// Rows come back in child order, which is talent order. Destroyed rows are left out because a
    /// rebuild may leave them attached for a while, and they would shift the indices.
    /// </summary>
    private List<SceneObject> Entries() =>
        Enumerable.Range(0, Content.ChildCount).Select(i => Content.GetChild(i).SceneObject).Where(o => o.IsAlive).ToList();

    private static string Text(SceneObject entry, string path) => entry.FindChild(path)!.GetComponent<Text>()!.text;

    [Theory]
    [InlineData(1, 100)]
    [InlineData(2, 200)]
    [InlineData(3, 300)]
    public void The_price_is_the_initial_cost_times_the_level(int level, int price) =>
        Assert.Equal(price, TalentManager.Price(Talent("t", 100, 5f), level));

    [Fact]
    public void First_use_creates_one_entry_per_talent_at_level_1_and_a_later_talent_is_appended()
    {
        CreateScreen(0, Talent(PlayerTalents.MaxHealth, 100, 10f), Talent(PlayerTalents.Damage, 150, 12.5f));
        Holder.playerData.myTalent[0].level = 3;
        Holder.SaveData();

        var again = Create<TalentManager>("Talents Again");
        // A second manager destroys itself during creation, so the static instance used below is
        // still the one from CreateScreen.
        Assert.False(again.IsAlive);
        TalentManager.instance!.talentList.Add(Talent(PlayerTalents.RateBullet, 150, 8f));
        // Running the setup again must keep level 3 on the existing talent and append the new one
        // at level 1.
        TalentManager.instance.InitDataTalent();

        var entries = Holder.playerData.myTalent.Select(t => (t.id, t.level, t.value)).ToList();
        Assert.Equal(new[] { (PlayerTalents.MaxHealth, 3, 10f), (PlayerTalents.Damage, 1, 12.5f), (PlayerTalents.RateBullet, 1, 8f) }, entries);
        // The save has to reach storage before the file is read.
        Holder.Flush();
        Assert.Contains("\"id\":\"3_RateBullet\",\"value\":8.0,\"level\":1", Runtime.Storage.ReadAllText(DATA.FileName));
    }

    [Fact]
    public void Entries_show_level_price_and_the_up_marker_with_its_tween_only_when_affordable()
    {
        CreateScreen(120, Talent(PlayerTalents.MaxHealth, 100, 10f), Talent(PlayerTalents.Damage, 150, 10f));

        var entries = Entries();
        Assert.Equal(2, entries.Count);
        Assert.Equal(("Lv 1", "100"), (Text(entries[0], "LvText"), Text(entries[0], "Coin/Text")));
        Assert.Equal("150", Text(entries[1], "Coin/Text"));
        // With 120 coins the talent at 100 is affordable and the one at 150 is not.
        Assert.True(entries[0].FindChild("Up")!.ActiveSelf);
        Assert.False(entries[1].FindChild("Up")!.ActiveSelf);
        Step();
        Assert.True(entries[0].GetComponent<TweenAnimation>()!.IsPlaying);
        Assert.False(entries[1].GetComponent<TweenAnimation>()!.IsPlaying);
        Assert.Equal(Color.FromHex("#3ee08f"), entries[0].FindChild("Icon")!.GetComponent<Image>()!.color);
    }

    [Fact]
    public void Buying_with_exactly_the_price_spends_the_coins_once_saves_and_rebuilds_the_entries_as_unaffordable()
    {
        var health = Talent(PlayerTalents.MaxHealth, 100, 10f);
        CreateScreen(100, health, Talent(PlayerTalents.Damage, 150, 10f));
        var bought = new List<TalentSO>();
        TalentManager.instance!.Upgraded += bought.Add;

        Entries()[0].GetComponent<Button>()!.Press();
        Step();

        var data = Holder.playerData;
        // Exactly 100 coins pay the price of 100 and leave 0. The amount spent is booked as a
        // negative number.
        Assert.Equal((0, -100), (data.currency.coin, data.currency.coinSpent));
        Assert.Equal(2, Holder.FindMyTalent(PlayerTalents.MaxHealth)!.level);
        Assert.Single(bought);
        // No Flush is called here, so the purchase itself has to get the file written.
        var saved = Runtime.Storage.ReadAllText(DATA.FileName);
        Assert.Contains("\"id\":\"1_MaxHealth\",\"value\":10.0,\"level\":2", saved);
        Assert.Contains("\"coin\":0,", saved);

        var entries = Entries();
        Assert.Equal(("Lv 2", "200"), (Text(entries[0], "LvText"), Text(entries[0], "Coin/Text")));
        Assert.All(entries, e => Assert.False(e.FindChild("Up")!.ActiveSelf));
        entries[0].GetComponent<Button>()!.Press();
        // The direct call goes past the button, so the refusal has to come from UpgradeTalent too:
        // with 0 coins against a price of 200, the balance, the level and the event count stay as
        // they were.
        TalentManager.instance.UpgradeTalent(health, 200);
        Assert.Equal(0, data.currency.coin);
        Assert.Equal(2, Holder.FindMyTalent(PlayerTalents.MaxHealth)!.level);
        Assert.Single(bought);
    }

    [Fact]
    public void A_purchase_by_keyboard_keeps_the_selection_on_the_rebuilt_entry_of_the_same_row()
    {
        CreateScreen(500, Talent(PlayerTalents.MaxHealth, 100, 10f), Talent(PlayerTalents.Damage, 100, 10f));
        Runtime.Ui.SetSelected(Entries()[1]);

        Entries()[1].GetComponent<Button>()!.Press();

        var entries = Entries();
        // The selected row was destroyed by the purchase, so the selection has to move to its
        // replacement at once; no frame is run between the press and this check.
        Assert.Same(entries[1], Runtime.Ui.SelectedObject);
        Assert.Equal("Lv 2", Text(entries[1], "LvText"));
    }

    [Fact]
    public void The_next_level_scene_raises_the_player_multipliers_by_value_times_level()
    {
        Runtime.Resources.Register(Multiplier.DefaultMultiplierDataPath, new MultiplierData());
        CreateScreen(1000, Talent(PlayerTalents.MaxHealth, 100, 10f), Talent(PlayerTalents.Damage, 100, 5f), Talent(PlayerTalents.RateBullet, 100, 4f));
        var talents = TalentManager.instance!.talentList;
        TalentManager.instance.UpgradeTalent(talents[0]!, 100);
        TalentManager.instance.UpgradeTalent(talents[0]!, 200);
        TalentManager.instance.UpgradeTalent(talents[2]!, 100);

        // Created after the purchases so that it picks up the final talent levels.
        Create<Multiplier>("Multiplier");

        // A multiplier is 1 + value × level / 100. Health was bought twice and is at level 3,
        // giving 1.3; damage was not bought but counts at level 1, giving 1.05; rate is at level
        // 2, giving 1.08. The purchases cost 100 + 200 + 100, leaving 600 coins.
        Assert.Equal(1.3f, CurrentMultiplier.PlayerVitalsMultiplier, 4);
        Assert.Equal(1.05f, CurrentMultiplier.PlayerMunitionDamageMultiplier, 4);
        Assert.Equal(1.08f, CurrentMultiplier.PlayerWeaponsRateMultiplier, 4);
        Assert.Equal(600, Holder.playerData.currency.coin);
    }
}
