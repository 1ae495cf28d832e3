/*
 * Exercises how the player record in DATA is stored, changed and read by other game code. Creating
 * a DATA component loads PlayerData.json from Runtime.Storage, so a test that needs a file writes
 * it first and then creates the holder. Tests change playerData, call SaveData, and flush before
 * comparing text, because a save stays pending until then. The log lists Lines, Warnings and
 * Errors come from the fixture, and Lines also receives the warnings and errors. The last class
 * drives the same record through keyboard input in a running scene.
 */
using Corvane;
using Shardfall.Engine;
using Shardfall.Game;

namespace Shardfall.Gameplay.Tests.Game.Data;

public sealed class PlayerDataFileTests : GameplayFixture
{
    /// <summary>
    /// Exact text of a new player's save. It is compared as one string, so adding, renaming or
    /// reordering a saved field breaks the test. ID and dataVersion are empty here, whereas a
    /// plainly constructed PlayerData has "1" and "0.1".
    /// </summary>
    private const string FreshRecord =
        "{\"isNewPlayer\":true,\"level\":0,\"upgradeShard\":0,\"exp\":0,\"coinInGame\":0,\"coinInGamePaid\":0,\"ID\":\"\",\"dataVersion\":\"\",\"username\":\"\"," +
        "\"difficulty\":0,\"currentMap\":0,\"currentLevel\":0,\"hasBeenPlaying\":false,\"myTalent\":[],\"myItems\":[],\"myChest\":[],\"myProgressions\":[]," +
        "\"currency\":{\"coin\":0,\"coinGained\":0,\"coinSpent\":0,\"gem\":0,\"gemsGained\":0,\"gemsSpent\":0,\"goldSoul\":0,\"goldSoulGained\":0," +
        "\"goldSoulSpent\":0,\"heart\":0,\"heartGained\":0,\"heartSpent\":0}}";

    /// <summary>
    /// Serves as both the input file and the expected output. Spent amounts are stored as negative
    /// numbers, so the coin balance is 100 + (-30) = 70. The value 5.0 keeps its decimal part, so a
    /// writer that shortened it to 5 would fail the comparison.
    /// </summary>
    private const string PlayedRecord =
        "{\"isNewPlayer\":true,\"level\":3,\"upgradeShard\":1,\"exp\":12,\"coinInGame\":45,\"coinInGamePaid\":20,\"ID\":\"\",\"dataVersion\":\"\",\"username\":\"\"," +
        "\"difficulty\":1,\"currentMap\":2,\"currentLevel\":4,\"hasBeenPlaying\":true," +
        "\"myTalent\":[{\"id\":\"1_MaxHealth\",\"value\":5.0,\"level\":2},{\"id\":\"2_Damage\",\"value\":12.5,\"level\":1}]," +
        "\"myItems\":[{\"ID\":\"sword\",\"path\":\"Items/Sword\",\"level\":1,\"card\":3,\"isEquip\":true}],\"myChest\":[{\"ID\":\"c1\"}]," +
        "\"myProgressions\":[{\"ID\":\"p1\",\"isClaim\":false}]," +
        "\"currency\":{\"coin\":70,\"coinGained\":100,\"coinSpent\":-30,\"gem\":0,\"gemsGained\":0,\"gemsSpent\":0,\"goldSoul\":0,\"goldSoulGained\":0," +
        "\"goldSoulSpent\":0,\"heart\":0,\"heartGained\":0,\"heartSpent\":0}}";

    /// <summary>
    /// Full path as the log messages print it; storage calls take DATA.FileName instead.
    /// </summary>
    private string FolderText => Runtime.Storage.DataFolder + "/PlayerData.json";

    /// <summary>
    /// The load runs during this call, so any file a test wants read must already be in storage.
    /// </summary>
    private DATA CreateHolder() => Create<DATA>("DATA");

    /// <summary>
    /// Writes out a pending save before reading, since SaveData alone leaves the file as it was.
    /// With no current holder the flush is skipped and the file is read as it stands.
    /// </summary>
    private string SavedText()
    {
        DATA.d?.Flush();
        return Runtime.Storage.ReadAllText(DATA.FileName);
    }

    [Fact]
    public void First_launch_creates_a_new_record_and_its_first_save_writes_the_exact_format()
    {
        var data = CreateHolder();

        // A missing file is an ordinary first start: it gives one log line and no warning.
        Assert.Equal(new[] { "Load failed!" }, Lines);
        Assert.Empty(Warnings);
        Assert.False(Runtime.Storage.FileExists(DATA.FileName));
        data.SaveData();
        // SaveData has only marked the record for writing; the flush inside SavedText creates the
        // file.
        Assert.False(Runtime.Storage.FileExists(DATA.FileName));

        Assert.Equal(FreshRecord, SavedText());
        Assert.Equal("Save success to " + FolderText, Lines[^1]);
    }

    [Fact]
    public void A_played_record_round_trips_to_the_same_text_in_key_order_with_decimal_floats()
    {
        Runtime.Storage.WriteAllText(DATA.FileName, PlayedRecord);

        var data = CreateHolder();

        Assert.Equal(new[] { "Load success from " + FolderText }, Lines);
        Assert.Equal(12.5f, data.FindMyTalent("2_Damage")!.value);
        Assert.Equal(2, data.FindMyTalent("1_MaxHealth")!.level);
        Assert.True(data.FindMyItems("sword")!.isEquip);
        // Nothing is changed between load and save, so any difference in the text comes from
        // reading or writing.
        data.SaveData();
        Assert.Equal(PlayedRecord, SavedText());
    }

    [Fact]
    public void An_older_file_missing_keys_keeps_the_construction_values()
    {
        // Most keys are absent and one is unknown. Absent keys keep what the PlayerData
        // constructor set, so ID is "1" and isNewPlayer is false, not the values of a new player's
        // record. The unknown key is ignored without a log line.
        Runtime.Storage.WriteAllText(DATA.FileName, "{\"level\":2,\"coinInGame\":9,\"myTalent\":[{\"id\":\"3_RateBullet\",\"value\":10.0,\"level\":1}],\"unknown\":5}");

        var data = CreateHolder();

        var record = data.playerData;
        Assert.Equal((2, 9, "1", "0.1", false), (record.level, record.coinInGame, record.ID, record.dataVersion, record.isNewPlayer));
        Assert.Empty(record.myProgressions);
        Assert.Equal(0, record.currency.coin);
        Assert.Equal(10f, data.FindMyTalent("3_RateBullet")!.value);
        Assert.Equal("Load success from " + FolderText, Assert.Single(Lines));
    }

    /// <summary>
    /// Four ways to be unreadable: an object cut off midway, text that is not JSON, a string where
    /// level needs a number, and an array where an object is expected.
    /// </summary>
    [Theory]
    [InlineData("{\"level\":2,")]
    [InlineData("not json at all")]
    [InlineData("{\"level\":\"two\"}")]
    [InlineData("[1,2]")]
    public void A_corrupt_file_is_moved_aside_replacing_an_older_one_before_a_fresh_record_is_made(string corrupt)
    {
        // An earlier rejected file is already in place, so moving the new one aside must overwrite
        // it rather than fail on the existing name.
        Runtime.Storage.WriteAllText(DATA.FileName + ".bad", "older");
        Runtime.Storage.WriteAllText(DATA.FileName, corrupt);

        var data = CreateHolder();

        Assert.True(data.playerData.isNewPlayer);
        Assert.Equal(corrupt, Runtime.Storage.ReadAllText(DATA.CorruptFileName));
        // The bad file was moved, not copied, and the fresh record is not written until something
        // saves it.
        Assert.False(Runtime.Storage.FileExists(DATA.FileName));
        Assert.Contains("Load failed!", Lines);
        Assert.DoesNotContain(Lines, l => l.StartsWith("Load success", StringComparison.Ordinal));
        // Only the two ends of the warning are compared, because the text between them gives the
        // reason and differs with the kind of corruption.
        Assert.Contains(Warnings, w => w.StartsWith("DATA: PlayerData.json is not a valid record (", StringComparison.Ordinal) && w.EndsWith("it was moved to PlayerData.json.bad.", StringComparison.Ordinal));
    }

    /// <summary>
    /// Blank content is reported apart from corrupt content. The whole log is compared, so a
    /// success line or a message about moving the file aside would fail the test.
    /// </summary>
    [Theory]
    [InlineData("", "the file is empty")]
    [InlineData("  \n", "the file holds only white space")]
    public void An_empty_file_gives_a_new_record_without_success_and_says_why(string text, string reason)
    {
        Runtime.Storage.WriteAllText(DATA.FileName, text);

        var data = CreateHolder();

        Assert.True(data.playerData.isNewPlayer);
        Assert.Equal(new[] { "Load failed!", $"DATA: {FolderText} was not loaded ({reason}); a new player's record is used." }, Lines);
    }

    [Fact]
    public void An_interrupted_save_leaves_the_previous_file_whole_and_it_loads()
    {
        var data = CreateHolder();
        data.playerData.coinInGame = 33;
        data.SaveData();
        // Reading through SavedText flushes the save first, so no pending write can replace the
        // file after the simulated crash.
        var before = SavedText();

        // The callback writes part of a record and then throws. WriteAtomic must let the exception
        // through and leave the earlier content under the real name.
        Assert.ThrowsAny<IOException>(() => Runtime.Storage.WriteAtomic(DATA.FileName, stream =>
        {
            stream.Write("{\"isNewPlayer\":fa"u8);
            throw new IOException("killed halfway");
        }));

        Assert.Equal(before, SavedText());
        data.LoadData();
        Assert.Equal(33, data.playerData.coinInGame);
        // The record in memory already held 33, so this line is what shows that the value was read
        // from the file again.
        Assert.Equal("Load success from " + FolderText, Lines[^1]);
    }

    [Fact]
    public void A_failed_write_or_delete_is_one_line_and_the_record_stays_in_memory()
    {
        var data = CreateHolder();
        data.playerData.coinInGame = 12;
        // A directory occupying the file's name makes the write fail, and the delete finds no file
        // to remove.
        Runtime.Storage.CreateDirectory(DATA.FileName);
        ClearLog();

        data.SaveData();
        data.HapusData();

        Assert.Equal(12, data.playerData.coinInGame);
        // The save failure must be logged before the answer of the delete, although the test makes
        // no explicit flush. Only the failed save counts as an error; deleting a missing file is a
        // warning.
        Assert.Equal(2, Lines.Count);
        Assert.StartsWith("DATA: saving PlayerData.json failed, the record is kept in memory: ", Lines[0]);
        Assert.Equal("File not found. Nothing to remove.", Lines[1]);
        Assert.Single(Errors);
    }

    [Fact]
    public void Deleting_removes_the_file_and_keeps_the_record()
    {
        var data = CreateHolder();
        data.playerData.level = 4;
        data.SaveData();
        // Puts the file into storage so that the first delete has something to remove.
        data.Flush();
        ClearLog();

        data.HapusData();
        data.HapusData();

        Assert.False(Runtime.Storage.FileExists(DATA.FileName));
        Assert.Equal(4, data.playerData.level);
        // The first call removes the file and logs plainly, the second finds nothing and warns.
        // Neither touches the record in memory.
        Assert.Equal(new[] { "File removed successfully.", "File not found. Nothing to remove." }, Lines);
        Assert.Equal(new[] { "File not found. Nothing to remove." }, Warnings);
    }
}

/// <summary>
/// Covers the record's arithmetic and look-ups, the rule of one holder, and the code that reads the
/// record: run counters, talents, multipliers and maps.
/// </summary>
public sealed class PlayerDataTests : GameplayFixture
{
    /// <summary>
    /// Columns are start, change, balance, gained and spent. A change of -50 on 100 gives 50 and
    /// adds -50 to spent, keeping the sign. A change of 0 moves neither total, and 1 is the
    /// smallest change counted as gained.
    /// </summary>
    [Theory]
    [InlineData(100, -50, 50, 0, -50)]
    [InlineData(100, 30, 130, 30, 0)]
    [InlineData(100, 0, 100, 0, 0)]
    [InlineData(0, 1, 1, 1, 0)]
    public void Changes_of_one_or_more_count_as_gained_and_the_rest_as_spent(int start, int sum, int balance, int gained, int spent)
    {
        var data = new PlayerData();
        data.currency.coin = start;
        data.currency.gem = start;

        // Coins go through PlayerData and gems through its currency object; both must follow the
        // same rule.
        data.ModifyCoin(sum);
        data.currency.ModGems(sum);

        Assert.Equal((balance, gained, spent), (data.currency.coin, data.currency.coinGained, data.currency.coinSpent));
        Assert.Equal((balance, gained, spent), (data.currency.myGems, data.currency.gemsGained, data.currency.gemsSpent));
    }

    [Fact]
    public void Construction_and_a_new_player_differ_in_identifier_and_version()
    {
        var constructed = new PlayerData();
        var holder = Create<DATA>("DATA");
        // CreateData gives the holder a new player's values, which differ from those of the bare
        // constructor. Files with missing keys fall back to the constructor's values, so the two
        // sets must not be merged.
        holder.CreateData();

        Assert.Equal(("1", "0.1", false), (constructed.ID, constructed.dataVersion, constructed.isNewPlayer));
        Assert.Equal(("", "", true), (holder.playerData.ID, holder.playerData.dataVersion, holder.playerData.isNewPlayer));
    }

    [Fact]
    public void Look_ups_match_identifiers_exactly()
    {
        var holder = Create<DATA>("DATA");
        holder.playerData.myTalent.Add(new MyStats { id = "2_Damage", value = 5f, level = 1 });
        holder.playerData.myProgressions.Add(new MyProgression { ID = "Boss" });

        // Case matters in every look-up, and a missing identifier, or an empty list as with the
        // items, gives null instead of an exception.
        Assert.NotNull(holder.FindMyTalent("2_Damage"));
        Assert.Null(holder.FindMyTalent("2_damage"));
        Assert.Null(holder.FindMyProgression("boss"));
        Assert.Null(holder.FindMyItems("anything"));
    }

    [Fact]
    public void A_second_holder_removes_its_own_object_and_the_first_survives_scene_loads()
    {
        var first = Create<DATA>("DATA");
        // The loaded scene brings its own DATA object. The first holder must outlive the scene
        // change and stay in DATA.d while the newcomer disappears.
        Runtime.Scenes.Add("_First", (r, _) => r.CreateObject("DATA").AddComponent<DATA>());

        Runtime.Scenes.LoadNow("_First");
        Step();

        Assert.Same(first, DATA.d);
        Assert.Single(Runtime.FindObjectsOfType<DATA>());
    }

    [Fact]
    public void The_run_counters_and_the_talents_read_the_record()
    {
        var holder = Create<DATA>("DATA");
        holder.playerData.myTalent.Add(new MyStats { id = PlayerTalents.MaxHealth, value = 20f, level = 1 });
        holder.playerData.myTalent.Add(new MyStats { id = PlayerTalents.RateBullet, value = 5f, level = 3 });

        // RunCounters keeps no separate totals here: its setters change the holder's record, and
        // its SaveData leads to the same pending save that the holder flushes.
        RunCounters.Current.CoinInGame += 7;
        RunCounters.Current.CurrentLevel = 2;
        RunCounters.Current.SaveData();
        holder.Flush();

        Assert.Equal((7, 2), (holder.playerData.coinInGame, holder.playerData.currentLevel));
        Assert.Contains("\"coinInGame\":7", Runtime.Storage.ReadAllText(DATA.FileName));
        // A talent's effect is value times level, so 5 at level 3 gives 15 and 20 at level 1 gives
        // 20. A talent not in the record gives 0.
        Assert.Equal(20f, PlayerTalents.GetValue(PlayerTalents.MaxHealth));
        Assert.Equal(0f, PlayerTalents.GetValue(PlayerTalents.Damage));
        Assert.Equal(15f, PlayerTalents.GetValue(PlayerTalents.RateBullet));
    }

    [Fact]
    public void Talents_raise_the_player_multipliers_of_a_level()
    {
        // The multiplier data and the talent must both exist before Multiplier is created, because
        // the results are read straight afterwards with no step between.
        Runtime.Resources.Register(Multiplier.DefaultMultiplierDataPath, new MultiplierData());
        var holder = Create<DATA>("DATA");
        holder.playerData.myTalent.Add(new MyStats { id = PlayerTalents.Damage, value = 25f, level = 1 });

        Create<Multiplier>("Multiplier");

        // Damage is a percentage added to 1: 25 at level 1 gives 1 + 25/100 = 1.25. No other
        // talent is recorded, so the vitals multiplier stays at 1.
        Assert.Equal(1.25f, CurrentMultiplier.PlayerMunitionDamageMultiplier, 4);
        Assert.Equal(1f, CurrentMultiplier.PlayerVitalsMultiplier, 4);
    }

    /// <summary>
    /// Columns are the saved index, the index used and the expected warning, null meaning none.
    /// Maps 0 to 4 exist, so 8 becomes 4 and -2 becomes 0. The largest int checks that the
    /// correction does not overflow.
    /// </summary>
    [Theory]
    [InlineData(3, 3, null)]
    [InlineData(8, 4, "DATA: there is no map record \"Map/Map8\", map 4 is used.")]
    [InlineData(-2, 0, "DATA: there is no map record \"Map/Map-2\", map 0 is used.")]
    [InlineData(int.MaxValue, 4, "DATA: there is no map record \"Map/Map2147483647\", map 4 is used.")]
    public void The_current_map_is_loaded_by_index_and_an_index_past_the_maps_is_brought_inside(int saved, int used, string? message)
    {
        for (var i = 0; i < 5; i++)
        {
            Runtime.Resources.Register(MapSO.PathPrefix + i, new MapSO { id = "Map" + i });
        }

        var holder = Create<DATA>("DATA");
        holder.playerData.currentMap = saved;
        ClearLog();

        var map = holder.GetCurrentMaps();

        Assert.Equal("Map" + used, map!.id);
        // The corrected index is stored back in the record, so later readers see a map that
        // exists.
        Assert.Equal(used, holder.playerData.currentMap);
        Assert.Equal(message == null ? Array.Empty<string>() : new[] { message }, Warnings);
    }
}

/// <summary>
/// Checks that each developer key acts only when developer mode is on and a Ctrl key is held. Setup
/// builds a running level and a known record, Release plays the key press, and the fields count
/// what followed. The test framework makes a new instance per test, so the counts start at zero.
/// </summary>
public sealed class DeveloperKeyTests : GameplayFixture
{
    private readonly List<string> loads = new();
    private int gameOvers;
    private int levelEnds;

    private DATA Setup(bool developerMode)
    {
        Runtime.DeveloperMode = developerMode;
        // The handlers are attached inside the scene builder, so a level built by a later reload
        // is counted too.
        Runtime.Scenes.Add("Play", (r, _) =>
        {
            var level = r.CreateObject("Level").AddComponent<Level>();
            level.OnGameOver += _ => gameOvers++;
            level.OnLevelEnd += _ => levelEnds++;
        });
        Runtime.Scenes.LoadNow("Play");
        var data = Create<DATA>("DATA");
        data.playerData.level = 2;
        data.playerData.coinInGame = 9;
        // The stored file gives the delete key something to remove, and AssertUnchanged relies on
        // it being present.
        data.SaveData();
        // Subscribed after the first load of Play, so the list holds only loads caused by keys.
        Runtime.Scenes.SceneLoaded += s => loads.Add(s.Name);
        Step();
        return data;
    }

    /// <summary>Presses and releases <paramref name="key"/>, with <paramref name="ctrl"/> held throughout (none for Key.None).</summary>
    private void Release(Key key, Key ctrl = Key.LeftControl)
    {
        var held = new InputSnapshot();
        held.SetKey(key, true);
        held.SetKey(ctrl, true);
        var released = new InputSnapshot();
        released.SetKey(ctrl, true);
        // One frame with both keys down, one with only the modifier down, one with nothing held.
        // The key therefore comes up while Ctrl is still down. The final step gives a requested
        // scene load time to happen.
        Runtime.Step(1, Frame, held);
        Runtime.Step(1, Frame, released);
        Runtime.Step(1, Frame, new InputSnapshot());
        Step();
    }

    private void AssertUnchanged(DATA data)
    {
        Assert.Empty(loads);
        Assert.True(Runtime.Storage.FileExists(DATA.FileName));
        // Level 2 and 9 coins are the values from Setup; upgradeShard was never set.
        Assert.Equal((2, 0, 9), (data.playerData.level, data.playerData.upgradeShard, data.playerData.coinInGame));
        Assert.Equal((0, 0), (gameOvers, levelEnds));
    }

    [Theory]
    [InlineData(Key.Space)]
    [InlineData(Key.H)]
    [InlineData(Key.Z)]
    [InlineData(Key.X)]
    [InlineData(Key.O)]
    [InlineData(Key.P)]
    public void Developer_keys_do_nothing_outside_developer_mode(Key key)
    {
        var data = Setup(developerMode: false);

        // Ctrl is held by default here, so developer mode being off is the only thing that stops
        // the key.
        Release(key);

        AssertUnchanged(data);
    }

    [Theory]
    [InlineData(Key.Space)]
    [InlineData(Key.H)]
    [InlineData(Key.Z)]
    [InlineData(Key.X)]
    [InlineData(Key.O)]
    [InlineData(Key.P)]
    public void In_developer_mode_the_keys_without_ctrl_are_only_play_keys(Key key)
    {
        var data = Setup(developerMode: true);

        // Tried once with no modifier and once with Shift, so another modifier does not count as
        // Ctrl.
        Release(key, ctrl: Key.None);
        Release(key, ctrl: Key.LeftShift);

        AssertUnchanged(data);
    }

    [Fact]
    public void In_developer_mode_each_key_does_its_change()
    {
        // The steps build on each other: X takes level from 2 to 3 and upgradeShard from 0 to 1,
        // and later checks expect that level.
        var data = Setup(developerMode: true);

        Release(Key.X);
        Assert.Equal((3, 1), (data.playerData.level, data.playerData.upgradeShard));
        // Uses the right Ctrl key to show that either side works.
        Release(Key.O, ctrl: Key.RightControl);
        Release(Key.P);
        Assert.Equal((1, 1), (gameOvers, levelEnds));
        Release(Key.H);
        Assert.False(Runtime.Storage.FileExists(DATA.FileName));
        Release(Key.Space);
        Assert.Equal(new[] { "Play" }, loads);
        // The file is already deleted, yet level is still 3: the holder keeps its record in memory
        // across the reload. Z also reloads, but starts a new player's record.
        Assert.Equal(3, data.playerData.level);
        Release(Key.Z);
        Assert.Equal(new[] { "Play", "Play" }, loads);
        Assert.Equal((0, 0, true), (data.playerData.level, data.playerData.coinInGame, data.playerData.isNewPlayer));
    }
}
