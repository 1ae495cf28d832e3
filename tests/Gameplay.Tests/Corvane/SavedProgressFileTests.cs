/*
 * Follows a settings file through SaveLoadManager, from loading through saving to its backups on
 * disk. The manager remembers how a file's load went: after a good load the first save keeps the
 * old content as ".1", and after a failed load saving is refused until the player restores a
 * backup from the notice. The tests therefore load before they save, and check the files
 * themselves as well as the returned values.
 */
using Corvane;
using Shardfall.Engine;

namespace Shardfall.Gameplay.Tests.Corvane;

/// <summary>The framework's record files keep the player's files like the player data does.</summary>
public sealed class SavedProgressFileTests : GameplayFixture
{
    private const string Settings = "Save Folder/Settings File.json";

    /// <summary>
    /// Turns a storage path into a disk path, for the raw byte access that the text-based storage
    /// calls do not offer.
    /// </summary>
    private string Full(string path) => System.IO.Path.Combine(Runtime.Storage.DataFolder, path);

    [Fact]
    public void A_good_file_is_kept_as_the_first_backup_on_the_first_save_of_a_launch()
    {
        Runtime.Storage.WriteAllText(Settings, "{\"DifficultyLevel\":2}");

        var loaded = SaveLoadManager.LoadFile<GameSettings>("Settings File");
        Assert.True(SaveLoadManager.SaveFile("Settings File", new GameSettings { DifficultyLevel = 1 }));
        Assert.True(SaveLoadManager.SaveFile("Settings File", new GameSettings { DifficultyLevel = 0 }));

        // The first save moved level 2 into the backup and the second rotated nothing, so level 1
        // is gone and no ".2" exists.
        Assert.Equal(2, loaded!.DifficultyLevel);
        Assert.Equal("{\"DifficultyLevel\":2}", Runtime.Storage.ReadAllText(Settings + ".1"));
        Assert.StartsWith("{\"DifficultyLevel\":0,", Runtime.Storage.ReadAllText(Settings));
        Assert.False(Runtime.Storage.FileExists(Settings + ".2"));
    }

    [Fact]
    public void An_unreadable_file_is_never_saved_over_and_restoring_a_kept_save_copies_it_back()
    {
        // 0xC3 opens a two-byte UTF-8 sequence that the closing brace cannot continue, so decoding
        // fails before any JSON is parsed.
        byte[] unreadable = [(byte)'{', 0xC3, (byte)'}'];
        Directory.CreateDirectory(Full("Save Folder"));
        File.WriteAllBytes(Full(Settings), unreadable);
        Runtime.Storage.WriteAllText(Settings + ".1", "{\"DifficultyLevel\":2,\"IsAutoFiring\":true}");
        var restored = new List<string>();
        void OnRestored(string name) => restored.Add(name);
        SaveLoadManager.Restored += OnRestored;
        try
        {
            Assert.Null(SaveLoadManager.LoadFile<GameSettings>("Settings File"));
            Assert.False(SaveLoadManager.SaveFile("Settings File", new GameSettings()));
            Assert.Equal(unreadable, File.ReadAllBytes(Full(Settings)));

            var notice = Assert.Single(Notices.Of(Runtime).Current);
            Assert.Contains("Settings File.json could not be read: it is not valid UTF-8 text", notice.Text, StringComparison.Ordinal);
            Assert.Contains(Warnings, w => w.StartsWith("SaveLoadManager: " + Runtime.Storage.DataFolder, StringComparison.Ordinal));
            Assert.StartsWith("restore the save of ", Assert.Single(notice.Actions).Label);

            // Choosing the action copies the backup into place, keeps the bad bytes under
            // ".unreadable", reports the name without its extension and lets saving work again.
            notice.Actions[0].Choose();

            Assert.Equal(new[] { "Settings File" }, restored);
            Assert.True(SaveLoadManager.LoadFile<GameSettings>("Settings File")!.IsAutoFiring);
            Assert.Equal(unreadable, File.ReadAllBytes(Full(Settings + ".unreadable")));
            Assert.True(SaveLoadManager.SaveFile("Settings File", new GameSettings()));
        }
        finally
        {
            // The event is static, so a handler left attached would also hear restores made by
            // later tests.
            SaveLoadManager.Restored -= OnRestored;
        }
    }
}
