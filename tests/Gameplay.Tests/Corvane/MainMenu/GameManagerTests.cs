/*
 * Checks that progress and settings survive the trip between memory and the save folder, and that
 * scene changes respect the level range. The manager reads both files while it is being created,
 * so a test first seeds storage, then builds the manager, enters a scene, acts, and compares
 * memory, file text and warnings. Most file checks compare text, which makes key order and number
 * format part of the contract. The second class calls the static save layer directly, with a small
 * record of its own, to pin down naming rules, renaming, loading and deleting.
 */
using Corvane;
using Shardfall.Engine;

namespace Shardfall.Gameplay.Tests.Corvane.MainMenu;

/// <summary>The game manager's two files in "Save Folder", its level progress and its scene changes, with scenes 0 to 7 registered.</summary>
public sealed class GameManagerTests : GameplayFixture
{
    private const string SettingsPath = "Save Folder/Settings File.json";
    private const string SavePath = "Save Folder/Save File.json";

    /// <summary>
    /// Compared as a whole string, so the order of the keys, their exact spelling and the form 1.0
    /// for a whole float all count.
    /// </summary>
    private const string DefaultSettings =
        "{\"DifficultyLevel\":0,\"MasterVolume\":1.0,\"MusicVolume\":1.0,\"SfxVolume\":1.0,\"IsAutoFiring\":false,\"CurrentInputMehtod\":0}";

    /// <summary>
    /// All six values differ from the defaults, so a field that is dropped on reading or on writing
    /// shows up in the comparison.
    /// </summary>
    private const string PlayedSettings =
        "{\"DifficultyLevel\":2,\"MasterVolume\":0.5,\"MusicVolume\":0.25,\"SfxVolume\":0.75,\"IsAutoFiring\":true,\"CurrentInputMehtod\":1}";

    /// <summary>
    /// Status 0 is NotAvailable, the state of a level that has not been opened yet.
    /// </summary>
    private const string NewLevel = "{\"Status\":0,\"HighScore\":0,\"WeaponsUpgradeLevel\":0,\"VisualUpgradeLevel\":0}";

    /// <summary>
    /// Status 2 is Ongoing: in a fresh record the first level is open and the second is still
    /// closed.
    /// </summary>
    private const string FreshTwoLevels =
        "{\"SelectedPlayerIndex\":0,\"AccumulatedCoins\":0,\"SavedLevels\":[{\"Status\":2,\"HighScore\":0,\"WeaponsUpgradeLevel\":0,\"VisualUpgradeLevel\":0}," + NewLevel + "]}";

    /// <summary>
    /// Status 1 is Completed. Level one is finished with a score of 150, and level two is open with
    /// upgrades already bought, so a test can see whether unrelated values survive a change.
    /// </summary>
    private const string PlayedTwoLevels =
        "{\"SelectedPlayerIndex\":2,\"AccumulatedCoins\":310,\"SavedLevels\":[{\"Status\":1,\"HighScore\":150,\"WeaponsUpgradeLevel\":0,\"VisualUpgradeLevel\":0}," +
        "{\"Status\":2,\"HighScore\":0,\"WeaponsUpgradeLevel\":3,\"VisualUpgradeLevel\":1}]}";

    /// <summary>
    /// Scenes are registered in counting order, so the number in a name equals the scene's index.
    /// Eight of them cover the widest range used here, 3 to 7.
    /// </summary>
    public GameManagerTests()
    {
        for (var i = 0; i < 8; i++)
        {
            Runtime.Scenes.Add("Scene" + i, (_, _) => { });
        }
    }

    /// <summary>
    /// The defaults give two levels, 4 - 3 + 1, at scenes 3 and 4, with the main menu at 2. The
    /// range is set inside the callback because tests read the level records straight after
    /// creation, without a step in between.
    /// </summary>
    private GameManager Manager(int min = 3, int max = 4, int ships = 3) => Create<GameManager>("GameManager", g =>
    {
        g.MainMenuSceneIndex = 2;
        g.minLevelSceneIndex = min;
        g.maxLevelSceneIndex = max;
        g.playerSelections = Enumerable.Range(0, ships).Select(_ => new PlayerSelection()).ToArray();
    });

    private void Write(string path, string text) => Runtime.Storage.WriteAllText(path, text);

    private string Read(string path) => Runtime.Storage.ReadAllText(path);

    /// <summary>
    /// Loads at once, without the manager's cover, so the next line of a test already sees the new
    /// active scene.
    /// </summary>
    private void Enter(int sceneIndex) => Runtime.Scenes.LoadNow("Scene" + sceneIndex);

    [Fact]
    public void First_launch_creates_the_save_folder_and_a_record_for_every_level_with_the_first_open()
    {
        // Scenes 3 to 7 give 7 - 3 + 1 = 5 level records.
        var manager = Manager(min: 3, max: 7);

        Assert.True(Runtime.Storage.DirectoryExists("Save Folder"));
        // Creation makes the folder but no files; the fresh records stay in memory until something
        // saves them.
        Assert.False(Runtime.Storage.FileExists(SavePath));
        Assert.False(Runtime.Storage.FileExists(SettingsPath));
        var levels = manager.CurrentSaveInfo!.SavedLevels!;
        Assert.Equal(5, levels.Length);
        Assert.Equal(new[] { LevelStatus.Ongoing, LevelStatus.NotAvailable, LevelStatus.NotAvailable, LevelStatus.NotAvailable, LevelStatus.NotAvailable },
            levels.Select(l => l.Status));
        Assert.Equal((0, 1f, false, InputMethod.Controls), (manager.CurrentGameSettings!.DifficultyLevel, manager.CurrentGameSettings.MusicVolume,
            manager.CurrentGameSettings.IsAutoFiring, manager.CurrentGameSettings.CurrentInputMehtod));
        Assert.Empty(Warnings);
    }

    [Fact]
    public void The_files_are_written_as_compact_json_in_field_order()
    {
        var manager = Manager();

        // Both saves report success through their return value, and the untouched defaults are
        // what gets written.
        Assert.True(manager.SaveSaveInfo());
        Assert.True(manager.SaveGameSettings());

        Assert.Equal(FreshTwoLevels, Read(SavePath));
        Assert.Equal(DefaultSettings, Read(SettingsPath));
    }

    [Fact]
    public void Saved_files_are_read_back_and_written_again_to_the_same_text()
    {
        // Both files must exist before the manager is created, because it loads them at that
        // moment.
        Write(SettingsPath, PlayedSettings);
        Write(SavePath, PlayedTwoLevels);

        var manager = Manager();

        var settings = manager.CurrentGameSettings!;
        Assert.Equal((2, 0.5f, 0.25f, 0.75f, true, InputMethod.Pointer),
            (settings.DifficultyLevel, settings.MasterVolume, settings.MusicVolume, settings.SfxVolume, settings.IsAutoFiring, settings.CurrentInputMehtod));
        Assert.Equal((2, 310), (manager.SelectedPlayerIndex, manager.AccumlatedCoins));
        // Nothing was changed since loading, so any difference in the text below would mean a
        // value lost, reordered or reformatted on the way.
        manager.SaveSaveInfo();
        manager.SaveGameSettings();
        Assert.Equal(PlayedTwoLevels, Read(SavePath));
        Assert.Equal(PlayedSettings, Read(SettingsPath));
    }

    [Fact]
    public void An_older_settings_file_missing_keys_keeps_the_construction_values()
    {
        // One known key and one unknown key: the known one replaces its default of 1, the unknown
        // one is ignored, and the absent ones keep the values the object was constructed with.
        Write(SettingsPath, "{\"MusicVolume\":0.3,\"Unknown\":4}");

        var settings = Manager().CurrentGameSettings!;

        Assert.Equal((0, 1f, 0.3f, 1f, false), (settings.DifficultyLevel, settings.MasterVolume, settings.MusicVolume, settings.SfxVolume, settings.IsAutoFiring));
    }

    /// <summary>
    /// The valid range is 0 to 2. The two ends pass silently, while -3 becomes 0 and 7 becomes 2,
    /// with one warning for the correction.
    /// </summary>
    [Theory]
    [InlineData(-3, 0, true)]
    [InlineData(0, 0, false)]
    [InlineData(2, 2, false)]
    [InlineData(7, 2, true)]
    public void A_saved_difficulty_outside_the_choices_is_brought_to_the_nearest(int saved, int used, bool logged)
    {
        Write(SettingsPath, "{\"DifficultyLevel\":" + saved + "}");

        var manager = Manager();

        Assert.Equal(used, manager.CurrentGameSettings!.DifficultyLevel);
        Assert.Equal(logged ? 1 : 0, Warnings.Count(w => w.StartsWith("GameManager: the saved difficulty", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Columns are the file text, the number of level scenes and whether the file is used. Two
    /// saved levels against three scenes discard the whole record, coins included. A missing or
    /// null list does not match even when there are no levels, whereas an empty list does.
    /// </summary>
    public static TheoryData<string, int, bool> SaveInfoFiles => new()
    {
        { PlayedTwoLevels, 2, true },
        { PlayedTwoLevels, 3, false },
        { "{\"SelectedPlayerIndex\":1,\"AccumulatedCoins\":80}", 2, false },
        { "{\"SelectedPlayerIndex\":1,\"AccumulatedCoins\":80,\"SavedLevels\":null}", 2, false },
        { "{\"SelectedPlayerIndex\":1,\"AccumulatedCoins\":80}", 0, false },
        { "{\"SelectedPlayerIndex\":1,\"AccumulatedCoins\":80,\"SavedLevels\":[]}", 0, true },
    };

    [Theory]
    [MemberData(nameof(SaveInfoFiles))]
    public void Saved_progress_is_used_only_for_the_same_number_of_levels(string file, int levels, bool used)
    {
        Write(SavePath, file);

        // The upper bound is worked out from the count: 2 levels give 3 to 4, and 0 levels give 3
        // to 2, an empty range that must still load.
        var manager = Manager(min: 3, max: 3 + levels - 1);

        // Coins serve as the marker: all the files hold a non-zero amount and a fresh record
        // starts at 0.
        Assert.Equal(used, manager.AccumlatedCoins != 0);
        Assert.Equal(levels, manager.CurrentSaveInfo!.SavedLevels!.Length);
        manager.SaveSaveInfo();
        var text = Read(SavePath);
        Assert.Contains("\"SavedLevels\":[", text);
        // With no levels the list is written as [] and not as null, so the file matches again on
        // the next load.
        if (levels == 0)
        {
            Assert.EndsWith("\"SavedLevels\":[]}", text);
        }
    }

    /// <summary>
    /// One text is cut off in the middle and the other is well-formed JSON with a word where a
    /// status number belongs. Both count as unreadable.
    /// </summary>
    [Theory]
    [InlineData(SettingsPath, "{\"DifficultyLevel\":")]
    [InlineData(SavePath, "{\"SavedLevels\":[{\"Status\":\"x\"}]}")]
    public void An_unreadable_file_is_moved_aside_and_a_fresh_record_is_used(string path, string text)
    {
        Write(path, text);

        var manager = Manager();

        // The bad text is kept under the added .bad ending and the original path is freed, so a
        // later save does not overwrite what the player had.
        Assert.Equal(text, Read(path + ".bad"));
        Assert.False(Runtime.Storage.FileExists(path));
        // Both records are checked whichever file was bad: the damaged one is replaced, and the
        // absent one gets its defaults without a second warning.
        Assert.Equal(0, manager.CurrentGameSettings!.DifficultyLevel);
        Assert.Equal(2, manager.CurrentSaveInfo!.SavedLevels!.Length);
        Assert.Single(Warnings, w => w.Contains("is not a valid record", StringComparison.Ordinal));
    }

    /// <summary>
    /// With 3 ships the valid indices are 0 to 2, so 7 becomes 2 and -4 becomes 0. Index 3 of 4
    /// ships is the last valid one and stays.
    /// </summary>
    [Theory]
    [InlineData(3, 7, 2)]
    [InlineData(3, -4, 0)]
    [InlineData(4, 3, 3)]
    public void Assigning_a_ship_clamps_to_the_selections_and_saves_the_choice(int ships, int asked, int chosen)
    {
        var manager = Manager(ships: ships);

        manager.AssignSelectedPlayer(asked);

        Assert.Equal(chosen, manager.SelectedPlayerIndex);
        Assert.Same(manager.playerSelections[chosen], manager.playerSelection);
        // The file is checked with no separate save call: assigning a ship writes the progress
        // itself.
        Assert.Contains("\"SelectedPlayerIndex\":" + chosen, Read(SavePath));
    }

    [Fact]
    public void Assigning_a_ship_without_selections_says_so_and_saves_nothing()
    {
        // An empty list has no index to clamp to, so the call must end with its warning before it
        // touches the selection or the file.
        var manager = Manager(ships: 0);

        manager.AssignSelectedPlayer(1);

        Assert.Single(Warnings, w => w.StartsWith("GameManager: If you plan to use the main menu", StringComparison.Ordinal));
        Assert.False(Runtime.Storage.FileExists(SavePath));
    }

    /// <summary>
    /// The score 120 is below the stored 150, so 150 stays. The coins are a new total and not an
    /// amount to add: 310 becomes 400, not 710.
    /// </summary>
    [Fact]
    public void A_game_over_below_the_high_score_keeps_it_and_still_stores_the_coins()
    {
        Write(SavePath, PlayedTwoLevels);
        var manager = Manager();
        Enter(3);

        Assert.True(manager.SaveLevelStats(120, 400, false));

        var levels = manager.CurrentSaveInfo!.SavedLevels!;
        Assert.Equal(150, levels[0].HighScore);
        // The total lives both on the manager and in the save record, and the two must agree after
        // a save.
        Assert.Equal((400, 400), (manager.AccumlatedCoins, manager.CurrentSaveInfo.AccumulatedCoins));
        Assert.Contains("\"AccumulatedCoins\":400", Read(SavePath));
    }

    /// <summary>
    /// Scene 4 is the second level, so entry 1 changes: 90 beats its stored 0 and the status
    /// becomes Completed. Its weapons level of 3 and all of entry 0 stay as loaded.
    /// </summary>
    [Fact]
    public void Completing_the_last_level_marks_it_and_changes_no_other_entry()
    {
        Write(SavePath, PlayedTwoLevels);
        var manager = Manager();
        Enter(4);

        Assert.True(manager.SaveLevelStats(90, 10, true));

        var levels = manager.CurrentSaveInfo!.SavedLevels!;
        Assert.Equal((LevelStatus.Completed, 150), (levels[0].Status, levels[0].HighScore));
        Assert.Equal((LevelStatus.Completed, 90, 3), (levels[1].Status, levels[1].HighScore, levels[1].WeaponsUpgradeLevel));
    }

    /// <summary>
    /// Level numbers count from 1, so scene 3 is level 1 and scene 4 is level 2. Scenes 2 and 5 lie
    /// just outside the range and give -1 with NotAvailable.
    /// </summary>
    [Theory]
    [InlineData(2, -1, LevelStatus.NotAvailable)]
    [InlineData(3, 1, LevelStatus.Ongoing)]
    [InlineData(4, 2, LevelStatus.NotAvailable)]
    [InlineData(5, -1, LevelStatus.NotAvailable)]
    public void Level_queries_follow_the_active_scene(int scene, int levelNumber, LevelStatus status)
    {
        var manager = Manager();
        Enter(scene);

        Assert.Equal(levelNumber, manager.GetCurrentLevelIndex());
        Assert.Equal(status, manager.GetCurrentLevelStatus());
        // The range check takes a scene index, not a level number, which is why it is given scene.
        Assert.Equal(levelNumber > 0, manager.isIndexWithinLevelsRange(scene));
    }

    [Fact]
    public void Level_stats_outside_the_level_scenes_change_and_write_nothing()
    {
        var manager = Manager();
        // Scene 2 is the main menu, one below the first level, so there is no level record to
        // update and the coins are left alone too.
        Enter(2);

        Assert.False(manager.SaveLevelStats(500, 20, true));

        Assert.False(Runtime.Storage.FileExists(SavePath));
        Assert.Equal(0, manager.AccumlatedCoins);
    }

    [Fact]
    public void Level_stats_report_a_failed_write_and_keep_the_result_in_memory()
    {
        var manager = Manager();
        // A directory now stands at the path of the save file, which makes the write fail.
        Runtime.Storage.CreateDirectory(SavePath);
        Enter(3);

        Assert.False(manager.SaveLevelStats(70, 15, false));

        // The false result tells of the failed write alone; score and coins have already been
        // taken over, so a later save can still store them.
        Assert.Equal(70, manager.CurrentHighScore());
        Assert.Equal(15, manager.AccumlatedCoins);
        Assert.Single(Warnings, w => w.StartsWith("SaveLoadManager: saving " + SavePath + " failed", StringComparison.Ordinal));
    }

    /// <summary>
    /// From the last level, scene 4, "to next" has nowhere to go and stays put, while "reload"
    /// loads the same scene again.
    /// </summary>
    [Theory]
    [InlineData(3, "to next", "Scene4")]
    [InlineData(4, "to next", "Scene4")]
    [InlineData(4, "reload", "Scene4")]
    [InlineData(4, "to main", "Scene2")]
    [InlineData(0, "to first", "Scene3")]
    public void Scene_changes_load_behind_a_cover(int from, string change, string expected)
    {
        var manager = Manager();
        Enter(from);

        switch (change)
        {
            case "to next": manager.ToNextLevel(); break;
            case "reload": manager.ReloadLevel(); break;
            case "to main": manager.ToMainScene(); break;
            case "to first": manager.ToFirstLevel(); break;
        }

        // Read before stepping, because the ten steps finish the load and clear the flag.
        var loading = manager.IsLoading;
        Step(10);

        Assert.Equal(expected, Runtime.Scenes.ActiveScene.Name);
        // A load is expected when the scene differs from the start or on a reload. "to next" from
        // scene 4 meets neither condition, so no load may begin.
        Assert.Equal(expected != "Scene" + from || change == "reload", loading);
        Assert.False(manager.IsLoading);
    }

    [Fact]
    public void A_cover_with_an_image_but_no_sprite_says_so_and_covers_with_black()
    {
        var manager = Manager();
        manager.screenCreatorOption = ScreenCreatorOption.Image;
        Enter(3);

        // No sprite was assigned, so the image option cannot be honoured. The black cover already
        // exists when the call returns, before any step.
        manager.ReloadLevel();

        Assert.NotNull(Runtime.Find("----- Black Screen -----"));
        Assert.Single(Warnings, w => w.StartsWith("GameManager: You have choosen an image", StringComparison.Ordinal));
    }

    /// <summary>
    /// Both ends of the range, 3 and 4, are accepted. The main menu at 2 is refused here, although
    /// ToMainScene can load it.
    /// </summary>
    [Theory]
    [InlineData(2, false)]
    [InlineData(3, true)]
    [InlineData(4, true)]
    [InlineData(5, false)]
    public void To_level_loads_only_level_scenes(int sceneIndex, bool loads)
    {
        var manager = Manager();
        Enter(0);

        Assert.Equal(loads, manager.ToLevel(sceneIndex));
        Step(10);

        Assert.Equal(loads ? "Scene" + sceneIndex : "Scene0", Runtime.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void Reading_the_instance_makes_no_manager_and_the_authored_one_created_later_is_kept()
    {
        // This read has to come before a manager exists. If it created one, the authored manager
        // below would be the duplicate.
        Assert.Null(GameManager.Instance);
        Assert.Null(Runtime.FindObjectOfType<GameManager>());

        var authored = Manager();
        // The first manager keeps the instance and the later one is destroyed, so the authored
        // range of two levels stays in force.
        var duplicate = Create<GameManager>("Second");
        Step();

        Assert.Same(authored, GameManager.Instance);
        Assert.True(authored.IsAlive);
        Assert.False(duplicate.IsAlive);
        Assert.Equal(2, authored.LevelsNumber);
    }
}

/// <summary>The save folder and its record files; every name from a caller must be one plain name.</summary>
public sealed class SaveLoadManagerTests : GameplayFixture
{
    /// <summary>
    /// The starting value of 5 makes it visible whether a key missing from a file leaves the field
    /// alone.
    /// </summary>
    private sealed class Note
    {
        public int Value = 5;
        public string Text = "";
    }

    /// <summary>
    /// Covers blank names, the two dot names, both kinds of separator, a drive prefix and a null
    /// character. The check does not depend on the platform's own rules, so a backslash is refused
    /// everywhere.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("  ")]
    [InlineData(".")]
    [InlineData("..")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    [InlineData("../Elsewhere")]
    [InlineData("/tmp")]
    [InlineData("C:Slot")]
    [InlineData("Slot\0")]
    public void A_name_that_is_not_one_plain_name_is_refused_with_one_line_and_nothing_is_deleted(string name)
    {
        SaveLoadManager.VerifySaveFolder();
        // This file is the witness: renaming deletes the old folder, so a name has to be refused
        // before anything is removed.
        Assert.True(SaveLoadManager.SaveFile("Keep", new Note { Value = 1 }));

        Assert.False(SaveLoadManager.RenameSaveFolder(name));
        Assert.False(SaveLoadManager.SaveFile(name, new Note()));
        Assert.Null(SaveLoadManager.LoadFile<Note>(name));
        Assert.False(SaveLoadManager.DeleteSaveFile(name));

        Assert.Equal("Save Folder", SaveLoadManager.SaveFolderName);
        Assert.True(Runtime.Storage.FileExists("Save Folder/Keep.json"));
        // Four calls, four warnings: each refusal logs one line.
        Assert.Equal(4, Warnings.Count);
        Assert.All(Warnings, w => Assert.StartsWith("SaveLoadManager: refused the ", w));
    }

    /// <summary>
    /// Renaming does not carry files over. The Keep file goes with the old folder, and the new
    /// folder starts without it.
    /// </summary>
    [Fact]
    public void Renaming_deletes_the_old_folder_with_its_files_and_creates_the_new_one()
    {
        SaveLoadManager.VerifySaveFolder();
        SaveLoadManager.SaveFile("Keep", new Note());

        Assert.True(SaveLoadManager.RenameSaveFolder("Slot 2"));

        Assert.False(Runtime.Storage.DirectoryExists("Save Folder"));
        Assert.True(Runtime.Storage.DirectoryExists("Slot 2"));
        Assert.Equal(System.IO.Path.Combine(Runtime.Storage.DataFolder, "Slot 2"), SaveLoadManager.SaveFolderPath);
        Assert.Empty(Warnings);
    }

    [Fact]
    public void Files_round_trip_missing_ones_load_as_none_and_deleting_reports_whether_one_existed()
    {
        // A missing file is an ordinary case that gives null; the empty warning list at the end
        // covers this call too.
        Assert.Null(SaveLoadManager.LoadFile<Note>("Note"));
        Assert.True(SaveLoadManager.SaveFile("Note", new Note { Value = 9, Text = "hi" }));
        // Written by hand without the Value key, so loading it gives the constructed 5 together
        // with the stored text.
        Runtime.Storage.WriteAllText("Save Folder/Old.json", "{\"Text\":\"old\"}");

        Assert.Equal((9, "hi"), (SaveLoadManager.LoadFile<Note>("Note")!.Value, SaveLoadManager.LoadFile<Note>("Note")!.Text));
        Assert.Equal((5, "old"), (SaveLoadManager.LoadFile<Note>("Old")!.Value, SaveLoadManager.LoadFile<Note>("Old")!.Text));
        Assert.True(SaveLoadManager.DeleteSaveFile("Note"));
        Assert.False(SaveLoadManager.DeleteSaveFile("Note"));
        Assert.Empty(Warnings);
    }
}
