/*
 * Covers what the player sees and can do when the save file cannot be read. Each test writes
 * invalid bytes as the save before loading a scene, then finds the notice among the active texts.
 * One test follows the restore of a kept save from button to disk, and the other checks which
 * board shows the notice on the home screen.
 */
using Shardfall.Content.Play;
using Shardfall.Content.Ui;
using Shardfall.Engine;
using Shardfall.Game;

namespace Shardfall.Content.Tests.Ui;

/// <summary>The notice of a save that could not be read, shown in front of the level and acted on.</summary>
public class NoticeBoardTests : ContentFixture
{
    /// <summary>
    /// The 350 coins are the mark by which the test recognises this save after the restore.
    /// </summary>
    private const string Backup = "{\"currentMap\":1,\"difficulty\":2,\"currency\":{\"coin\":350}}";

    private List<Text> Texts() => Runtime.FindObjectsOfType<Text>().Where(t => t.SceneObject.ActiveInHierarchy).ToList();

    /// <summary>
    /// The label is a child of its button, so the text is found by its prefix and the button is
    /// taken from the parent. It throws when no active text matches.
    /// </summary>
    private Button ButtonLabelled(string prefix) =>
        Texts().First(t => t.text.StartsWith(prefix, StringComparison.Ordinal)).SceneObject.Transform.Parent!.SceneObject.GetComponent<Button>()!;

    [Fact]
    public void An_unreadable_save_shows_which_file_and_why_and_restoring_a_kept_save_resumes_saving()
    {
        Directory.CreateDirectory(DataFolder);
        var path = System.IO.Path.Combine(DataFolder, DATA.FileName);
        // 0xFF cannot occur in UTF-8, so reading fails on the encoding before the JSON matters.
        File.WriteAllBytes(path, [(byte)'{', 0xFF, 0xFE, (byte)'}']);
        // The kept save lies beside the broken one under the same name with ".1" added.
        File.WriteAllText(path + ".1", Backup);
        Runtime.Scenes.LoadNow(PlayScene.Name);
        Host.RunFrames(5);

        var notice = Texts().Single(t => t.text.Contains("could not be read", StringComparison.Ordinal));
        Assert.Contains(DATA.FileName + " could not be read: it is not valid UTF-8 text.", notice.text, StringComparison.Ordinal);
        Assert.Contains("does not save over it", notice.text, StringComparison.Ordinal);
        Assert.True(notice.SceneObject.Transform.Parent!.SceneObject.GetComponentInParent<Canvas>()!.sortOrder >= NoticeBoard.SortOrder);
        // A further 60 frames give a save the chance to happen; the bytes must stay as they were
        // until the player decides.
        Host.RunFrames(60);
        Assert.Equal(new byte[] { (byte)'{', 0xFF, 0xFE, (byte)'}' }, File.ReadAllBytes(path));

        ButtonLabelled("restore the save of ").Press();
        Host.RunFrames(2);
        // Forces the save to disk, so the file can be read back at once.
        DATA.d!.Flush();

        Assert.Equal(350, DATA.d.playerData.currency.coin);
        // The broken file is kept under a new name with its bytes unchanged, while the restored
        // save takes its place.
        Assert.Equal(new byte[] { (byte)'{', 0xFF, 0xFE, (byte)'}' }, File.ReadAllBytes(path + ".unreadable"));
        Assert.Contains("\"coin\":350", File.ReadAllText(path), StringComparison.Ordinal);
        // The restore puts up a notice of its own, which stays until OK removes it from both the
        // list and the screen.
        Assert.Contains(Texts(), t => t.text.StartsWith("The save of ", StringComparison.Ordinal));

        ButtonLabelled("OK").Press();
        Host.RunFrames(2);
        Assert.Empty(Notices.Of(Runtime).Current);
        Assert.DoesNotContain(Texts(), t => t.text.StartsWith("The save of ", StringComparison.Ordinal));
    }

    [Fact]
    public void The_home_screen_shows_the_notice_on_its_own_board_and_the_kept_board_stays_empty()
    {
        Directory.CreateDirectory(DataFolder);
        File.WriteAllBytes(System.IO.Path.Combine(DataFolder, DATA.FileName), [(byte)'{', 0xFF, 0xFE, (byte)'}']);
        Runtime.Scenes.LoadNow(Shardfall.Content.Shell.HomeScene.Name);
        Host.RunFrames(5);

        var notice = Texts().Single(t => t.text.Contains("could not be read", StringComparison.Ordinal));
        // Two boards exist here, so the one showing the notice is found by going up from the text,
        // and the overlay by its flag. An overlay with children would show the notice twice.
        var board = notice.SceneObject.GetComponentInParent<NoticeBoard>()!;
        Assert.False(board.isOverlay);
        Assert.Equal("Home Canvas", notice.SceneObject.GetComponentInParent<Canvas>()!.SceneObject.Name);
        var overlay = Runtime.FindObjectsOfType<NoticeBoard>().Single(b => b.isOverlay);
        Assert.Empty(overlay.SceneObject.Transform.Children);
    }
}
