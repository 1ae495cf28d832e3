/*
 * Checks the home screen: what it shows from the player record and current map, what it resets and
 * saves, and how its decorative sprites drift. A test registers maps, creates the DATA holder,
 * then creates HomeManager and steps the runtime so that its start-up runs. That order matters,
 * because without a holder the screen requests the boot scene instead. The last class checks the
 * colour feedback of a button by calling its pointer handlers directly.
 */
using System.Numerics;
using Shardfall.Boot;
using Shardfall.Engine;
using Shardfall.Game;

namespace Shardfall.Gameplay.Tests.Game.Home;

public sealed class HomeManagerTests : GameplayFixture
{
    /// <summary>
    /// Only map 0 has this colour, the others being white, so finding it on a label or sprite shows
    /// that it came from the map record.
    /// </summary>
    private static readonly Color Ember = Color.FromHex("#ff9a3c");

    /// <summary>
    /// Filled by CreateHolder, which must run before a test reads Data.
    /// </summary>
    private DATA Holder { get; set; } = null!;

    /// <summary>
    /// A count of 0 registers nothing, which is how a test gets a game without maps.
    /// </summary>
    private void AddMaps(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Runtime.Resources.Register(MapSO.PathPrefix + i, new MapSO { name = "Map" + i, id = "Map" + i, nameMap = "Map number " + i, color = i == 0 ? Ember : Color.White, icon = Sprites.SolidRect("icon" + i, 2, 2, Color.White) });
        }
    }

    private PlayerData Data => Holder.playerData;

    /// <summary>
    /// The callback runs after the holder has loaded, so its values replace the loaded ones, and
    /// before any home screen exists to read them.
    /// </summary>
    private void CreateHolder(Action<PlayerData>? setUp = null)
    {
        Holder = Create<DATA>("DATA");
        setUp?.Invoke(Holder.playerData);
    }

    private static Text Label(GameplayFixture f, string name) => f.Create(name).AddComponent<Text>();

    /// <summary>
    /// Builds an image with a second image as its child, so a test can check that tinting reaches
    /// both levels.
    /// </summary>
    private RectTransform Sprite(string name, Vector2 at)
    {
        var rect = Create(name).AddComponent<RectTransform>(r => r.anchoredPosition = at);
        rect.SceneObject.AddComponent<Image>();
        var child = Create(name + " Core");
        child.Transform.SetParent(rect.Transform, false);
        child.AddComponent<Image>();
        return rect;
    }

    /// <summary>
    /// Assigns the widgets while the component is being created, before its start-up uses them.
    /// Sprites and the coin particle stay unset unless the callback supplies them.
    /// </summary>
    private HomeManager CreateHome(Action<HomeManager>? setUp = null) => Create<HomeManager>("Home", h =>
    {
        h.txtMap = Label(this, "Map Text");
        h.txtDiff = Label(this, "Difficulty Text");
        h.txtCoin = Label(this, "Coin Text");
        h.iconMap = Create("Icon").AddComponent<Image>();
        setUp?.Invoke(h);
    });

    [Fact]
    public void Opening_the_home_screen_ends_the_run_shows_map_difficulty_and_coins_and_saves()
    {
        AddMaps(5);
        CreateHolder(d =>
        {
            // The run values are all non-zero so that the reset is visible. The 40 coins of the
            // run are dropped, not added: the label must still show the 275 of the currency
            // balance.
            d.level = 3;
            d.upgradeShard = 2;
            d.exp = 9;
            d.coinInGame = 40;
            d.currentLevel = 1;
            d.difficulty = 2;
            d.currency.coin = 275;
        });
        var cloud = Sprite("Cloud", new Vector2(10f, 20f));
        var home = CreateHome(h =>
        {
            h.spriteRectTransform = new RectTransform?[] { cloud };
            h.moveSpeed = new[] { 1f };
            h.moveDistance = new[] { 5f };
        });

        Step();

        Assert.Equal((0, 0, 0, 0, 0), (Data.level, Data.upgradeShard, Data.exp, Data.coinInGame, Data.currentLevel));
        Assert.Equal("Map number 0", home.txtMap!.text);
        Assert.Equal(Ember, home.txtMap.color);
        Assert.Equal("Insane", home.txtDiff!.text);
        Assert.Equal(Ember, home.txtDiff.color);
        Assert.Equal(Ember, home.iconMap!.color);
        Assert.Same(Runtime.Resources.Load<MapSO>("Map/Map0")!.icon, home.iconMap.sprite);
        Assert.Equal("275", home.txtCoin!.text);
        Assert.Equal(Ember, cloud.SceneObject.GetComponent<Image>()!.color);
        Assert.Equal(Ember, cloud.Transform.GetChild(0).SceneObject.GetComponent<Image>()!.color);
        // Reads storage directly without flushing, so opening the screen must itself have led to a
        // written file.
        Assert.Contains("\"currentLevel\":0", Runtime.Storage.ReadAllText(DATA.FileName));
        Assert.Same(home, HomeManager.instance);
        Assert.Empty(Faults);
    }

    /// <summary>
    /// Steps 0 to 6 each have a name. Lower values take the first and higher ones the last, so -3
    /// gives Normal and 7 gives Inferno.
    /// </summary>
    [Theory]
    [InlineData(-3, "Normal")]
    [InlineData(0, "Normal")]
    [InlineData(1, "Hard")]
    [InlineData(2, "Insane")]
    [InlineData(3, "Hell")]
    [InlineData(4, "Heaven")]
    [InlineData(5, "God")]
    [InlineData(6, "Inferno")]
    [InlineData(7, "Inferno")]
    public void Difficulty_steps_have_their_names(int difficulty, string name) => Assert.Equal(name, HomeManager.DifficultyName(difficulty));

    [Fact]
    public void Coins_paid_by_a_run_are_celebrated_once()
    {
        AddMaps(1);
        CreateHolder(d => d.hasBeenPlaying = true);
        var burst = Create("Burst");
        burst.AddComponent<RectTransform>();
        var particles = burst.AddComponent<UiParticleEffect>();
        // With automatic play off, the effect can only be running because the home screen started
        // it.
        particles.System.main.playOnAwake = false;
        CreateHome(h => h.coinParticle = particles);

        Step();
        Assert.True(particles.IsPlaying);
        // The flag is cleared both in memory and in the file, so a restart would not celebrate the
        // same run again.
        Assert.False(Data.hasBeenPlaying);
        Assert.Contains("\"hasBeenPlaying\":false", Runtime.Storage.ReadAllText(DATA.FileName));

        // Stopped before the second screen opens; if it were playing afterwards, that screen would
        // have started it.
        particles.Stop(clear: true);
        CreateHome(h => h.coinParticle = particles);
        Step();
        Assert.False(particles.IsPlaying);
    }

    /// <summary>
    /// 200 units at 50 units a second take 4 s, or 240 steps at 60 a second. After 238 steps the
    /// sprite has moved about 198 units, and 3 more carry it past the limit and back to -30. The 2
    /// units of tolerance allow for the first movement after the jump.
    /// </summary>
    [Fact]
    public void A_sprite_with_speed_50_and_distance_200_drifts_right_for_4_s_and_jumps_back()
    {
        AddMaps(1);
        CreateHolder();
        var cloud = Sprite("Cloud", new Vector2(-30f, 12f));
        CreateHome(h =>
        {
            h.spriteRectTransform = new RectTransform?[] { cloud };
            h.moveSpeed = new[] { 50f };
            h.moveDistance = new[] { 200f };
        });
        Step();
        // Taken after the first step, which may already have moved the sprite.
        var start = cloud.anchoredPosition;

        Step(238);
        Assert.InRange(cloud.anchoredPosition.X, start.X + 190f, start.X + 200f);
        Assert.Equal(12f, cloud.anchoredPosition.Y);
        Step(3);
        Assert.InRange(cloud.anchoredPosition.X, -30f, -30f + 2f);
    }

    [Fact]
    public void Extra_sprites_and_short_drift_lists_are_skipped_with_one_line_and_the_start_up_finishes()
    {
        AddMaps(1);
        CreateHolder(d => d.currency.coin = 5);
        var sprites = Enumerable.Range(0, 5).Select(i => Sprite("Cloud " + i, new Vector2(i * 10f, 0f))).ToArray();
        // There are 6 sprite entries counting the null, 4 speeds and 2 distances. Only indexes 0
        // and 1 have all three, so 6 - 2 = 4 entries are skipped and reported together in one
        // line.
        var home = CreateHome(h =>
        {
            h.spriteRectTransform = sprites.Cast<RectTransform?>().Append(null).ToArray();
            h.moveSpeed = new[] { 60f, 60f, 60f, 60f };
            h.moveDistance = new[] { 500f, 500f };
        });

        Step(30);

        // 30 steps at 60 units a second move a sprite about 30 units, from 0 to 30 and from 10 to
        // 40. The limits leave 10 units of slack.
        Assert.True(sprites[0].anchoredPosition.X > 20f);
        Assert.True(sprites[1].anchoredPosition.X > 30f);
        Assert.Equal(new[] { 20f, 30f, 40f }, sprites.Skip(2).Select(s => s.anchoredPosition.X));
        Assert.Single(Faults);
        Assert.Contains("4 decorative sprite(s)", Faults[0]);
        // The remaining checks show that the mismatch does not cut the start-up short: labels are
        // filled and the record is saved.
        Assert.Equal("Map number 0", home.txtMap!.text);
        Assert.Equal("5", home.txtCoin!.text);
        Assert.True(Runtime.Storage.FileExists(DATA.FileName));
    }

    [Fact]
    public void Missing_widgets_are_skipped()
    {
        AddMaps(1);
        CreateHolder(d => d.hasBeenPlaying = true);
        // Every widget is absent and even the sprite array is null. The celebration has no
        // particle to play, but its flag must still be cleared and saved.
        Create<HomeManager>("Bare Home", h => h.spriteRectTransform = null!);

        Step(5);

        Assert.Empty(Errors);
        Assert.False(Data.hasBeenPlaying);
        Assert.True(Runtime.Storage.FileExists(DATA.FileName));
    }

    /// <summary>
    /// Columns are the saved map, the number of maps, the name shown and the index saved
    /// afterwards. With 5 maps, 9 becomes 4 and -2 becomes 0. With none there is nothing to clamp
    /// to, so 3 is kept and the label and icon stay empty.
    /// </summary>
    [Theory]
    [InlineData(9, 5, "Map number 4", 4)]
    [InlineData(-2, 5, "Map number 0", 0)]
    [InlineData(3, 0, "", 3)]
    public void A_saved_map_outside_the_maps_shows_the_nearest_map_below_or_none(int saved, int maps, string shown, int savedAfter)
    {
        AddMaps(maps);
        CreateHolder(d => d.currentMap = saved);
        var home = CreateHome();

        Step();

        Assert.Equal(shown, home.txtMap!.text);
        Assert.Equal(savedAfter, Data.currentMap);
        Assert.Contains("\"currentMap\":" + savedAfter, Runtime.Storage.ReadAllText(DATA.FileName));
        Assert.Equal(maps == 0, home.ShownMap == null);
        Assert.Equal(maps == 0 ? null : Runtime.Resources.Load<MapSO>(MapSO.PathPrefix + savedAfter)!.icon, home.iconMap!.sprite);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Without_player_data_the_home_screen_asks_for_the_boot_scene_and_does_nothing_else()
    {
        // The boot scene must be registered for the request to be carried out. The scene that
        // asked is remembered in ReturnScene.
        Runtime.Scenes.Add(BootRequest.BootSceneName, (r, _) => r.CreateObject("Boot Root"));
        var text = Label(this, "Coins");
        text.text = "untouched";
        LoadScene("Menu", (r, _) => r.CreateObject("Home").AddComponent<HomeManager>(h => h.txtCoin = text));

        Step();

        Assert.Equal(BootRequest.BootSceneName, Runtime.Scenes.ActiveScene.Name);
        Assert.Equal("Menu", BootRequest.ReturnScene);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Go_play_resets_the_run_counters_and_loads_the_level_scene()
    {
        AddMaps(1);
        Runtime.Scenes.Add(HomeManager.PlaySceneName, (r, _) => r.CreateObject("Level Root"));
        CreateHolder();
        var home = CreateHome();
        Step();
        // Set after the first step because opening the screen already zeroes these counters; only
        // GoPlay can have reset them now.
        Data.coinInGame = 30;
        Data.currentLevel = 1;

        home.GoPlay();
        Step();

        Assert.Equal(HomeManager.PlaySceneName, Runtime.Scenes.ActiveScene.Name);
        Assert.Equal((0, 0), (Data.coinInGame, Data.currentLevel));
    }
}

/// <summary>
/// Uses three different colours so each state can be told apart.
/// </summary>
public sealed class ButtonInteractiveManualTests : GameplayFixture
{
    [Fact]
    public void The_image_follows_press_hover_release_and_exit()
    {
        var pressed = Color.FromHex("#112233");
        var hover = Color.FromHex("#445566");
        var start = Color.FromHex("#abcdef");
        var obj = Create("Button");
        obj.AddComponent<RectTransform>();
        var image = obj.AddComponent<Image>(i => i.color = start);
        var feedback = obj.AddComponent<ButtonInteractiveManual>(b =>
        {
            b.pressedColor = pressed;
            b.hoverColor = hover;
        });
        Step();
        var data = Runtime.Ui.MousePointer;

        feedback.OnPointerEnter(data);
        Assert.Equal(hover, image.color);
        feedback.OnPointerDown(data);
        Assert.Equal(pressed, image.color);
        // Releasing restores the starting colour, not the hover colour, although the pointer has
        // not left the button.
        feedback.OnPointerUp(data);
        Assert.Equal(start, image.color);
        feedback.OnPointerEnter(data);
        feedback.OnPointerExit(data);
        Assert.Equal(start, image.color);
    }
}
