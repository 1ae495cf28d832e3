/*
 * Checks how a save file is read, kept, blocked and written, using real files in a temporary
 * folder. xUnit builds a new instance for each test case, so each starts with an empty data
 * folder, which Dispose removes again. Several tests put save.json into some state, call Load on a
 * SavedFile, then Submit new bytes and look at the disk. With a null writer the bytes are on disk
 * when Submit returns; with a BackgroundWriter the test has to call WaitIdle first.
 */
using System.Diagnostics;
using System.Text;

namespace Shardfall.Engine.Tests;

/// <summary>Guarded reads, kept saves, blocked files, the background writer and the folder lock.</summary>
public sealed class SavedFileTests : IDisposable
{
    private readonly TempFolder temp = new();
    private readonly Storage storage;

    public SavedFileTests()
    {
        // The data folder sits one level below the temporary folder. That leaves room beside it
        // for outside.json, which is outside the storage yet still deleted with the rest.
        storage = new Storage(Path.Combine(temp.Path, "data"));
    }

    public void Dispose() => temp.Dispose();

    private string Full(string name) => Path.Combine(storage.DataFolder, name);

    /// <summary>
    /// Each row gives the kind of file to prepare, the expected status and a piece of text the
    /// reason must contain. Any string contains the empty string, so rows with "" check nothing
    /// about the reason. "missing" has no case in the switch, so no file is made for it.
    /// </summary>
    public static TheoryData<string, GuardedReadStatus, string> ReadCases => new()
    {
        { "missing", GuardedReadStatus.Missing, "" },
        { "empty", GuardedReadStatus.Empty, "the file is empty" },
        { "blank", GuardedReadStatus.Empty, "only white space" },
        { "record", GuardedReadStatus.Read, "" },
        { "bom", GuardedReadStatus.Read, "" },
        { "folder", GuardedReadStatus.Unreadable, "it is a folder" },
        { "pipe", GuardedReadStatus.Unreadable, "not a regular file" },
        { "large", GuardedReadStatus.Unreadable, "larger than" },
        { "latin1", GuardedReadStatus.Unreadable, "not valid UTF-8" },
        { "link out", GuardedReadStatus.Unreadable, "leads outside the data folder" },
    };

    [Theory]
    [MemberData(nameof(ReadCases))]
    public void A_guarded_read_tells_missing_empty_and_unreadable_apart_and_never_waits(string kind, GuardedReadStatus status, string reason)
    {
        var path = Full("save.json");
        switch (kind)
        {
            case "empty": File.WriteAllText(path, ""); break;
            case "blank": File.WriteAllText(path, " \n\t"); break;
            case "record": File.WriteAllText(path, "{\"a\":1}"); break;
            // The three bytes before the record are the UTF-8 byte order mark. The expected text
            // is the bare record, so the read has to drop them.
            case "bom": File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. "{\"a\":1}"u8]); break;
            case "folder": Directory.CreateDirectory(path); break;
            // Nothing opens the pipe for writing, so a plain blocking open for reading would hang
            // the test here. The case needs the mkfifo command on the machine.
            case "pipe": Process.Start("mkfifo", path)!.WaitForExit(); break;
            // 2 MiB against the 1 MiB limit passed below. The content is only spaces, so the size
            // has to decide before the white space does, or the status would be Empty.
            case "large": File.WriteAllText(path, new string(' ', 2 * 1024 * 1024)); break;
            // 0xE9 opens a three-byte sequence in UTF-8, but a plain brace follows it, so strict
            // decoding must fail.
            case "latin1": File.WriteAllBytes(path, [(byte)'{', 0xE9, (byte)'}']); break;
            // The link's target holds a valid record, so only its place outside the data folder
            // can make the read fail.
            case "link out":
                var outside = Path.Combine(temp.Path, "outside.json");
                File.WriteAllText(outside, "{\"a\":1}");
                File.CreateSymbolicLink(path, outside);
                break;
        }

        var read = storage.ReadTextGuarded("save.json", maxBytes: 1024 * 1024);

        Assert.Equal(status, read.Status);
        Assert.Contains(reason, read.Reason, StringComparison.Ordinal);
        Assert.Equal(status == GuardedReadStatus.Read ? "{\"a\":1}" : "", read.Text);
    }

    /// <summary>
    /// Each round writes a new version and then keeps it, so numbers shift up by one per round.
    /// After round five .1 is v5, .2 is v4 and .3 is v3, while v1 and v2 have dropped off the end.
    /// save.json still holds v5 as well, which shows that keeping a save does not move the file
    /// away.
    /// </summary>
    [Fact]
    public void Rotation_keeps_the_three_newest_saves_and_never_touches_the_file()
    {
        for (var i = 1; i <= 5; i++)
        {
            storage.WriteAllText("save.json", "v" + i);
            Assert.True(storage.RotateBackups("save.json", out _));
        }

        Assert.Equal("v5", storage.ReadAllText("save.json"));
        Assert.Equal(new[] { "v5", "v4", "v3" }, new[] { 1, 2, 3 }.Select(n => storage.ReadAllText("save.json." + n)));
        Assert.False(storage.FileExists("save.json.4"));
        Assert.Equal(new[] { 1, 2, 3 }, storage.ListBackups("save.json").Select(b => b.Number));
        Assert.False(storage.RotateBackups("other.json", out var problem));
        Assert.Equal("there is no file to keep", problem);
    }

    /// <summary>
    /// The first Submit keeps the loaded 10 as save.json.1 before writing 11, and the second only
    /// writes 12. Had the second rotated too, .1 would hold 11 and .2 would hold 10.
    /// </summary>
    [Fact]
    public void The_first_save_of_a_launch_keeps_the_loaded_file_and_later_saves_do_not_rotate_again()
    {
        storage.WriteAllText("save.json", "{\"coins\":10}");
        var file = new SavedFile(storage, "save.json", writer: null);

        Assert.Equal(GuardedReadStatus.Read, file.Load().Status);
        file.Submit("{\"coins\":11}"u8);
        file.Submit("{\"coins\":12}"u8);

        Assert.Equal("{\"coins\":12}", storage.ReadAllText("save.json"));
        Assert.Equal("{\"coins\":10}", storage.ReadAllText("save.json.1"));
        Assert.False(storage.FileExists("save.json.2"));
        Assert.Equal((2, 0), (file.WritesDone, file.FailedWrites));
    }

    /// <summary>
    /// The two kinds reach Blocked by different ways. 0xFF cannot occur in UTF-8, so Load itself
    /// blocks the first. The second is valid text but cut short, so Load reports Read and the
    /// caller has to reject it through SetAside, which fails because a folder occupies
    /// save.json.bad.
    /// </summary>
    [Theory]
    [InlineData("unreadable")]
    [InlineData("bad folder in the way")]
    public void A_file_that_cannot_be_read_or_moved_aside_is_never_written_over(string kind)
    {
        byte[] original;
        if (kind == "unreadable")
        {
            original = [(byte)'{', 0xFF, (byte)'}'];
        }
        else
        {
            original = "{\"coins\":"u8.ToArray();
            storage.CreateDirectory("save.json.bad");
        }

        File.WriteAllBytes(Full("save.json"), original);
        var file = new SavedFile(storage, "save.json", writer: null);
        var read = file.Load();
        if (read.Status == GuardedReadStatus.Read)
        {
            Assert.Contains("could not be moved aside", file.SetAside("cut short"), StringComparison.Ordinal);
        }

        Assert.Equal(SavedFileState.Blocked, file.State);
        // A blocked file refuses the bytes by returning false, without throwing, and makes no kept
        // copy either.
        Assert.False(file.Submit("{\"coins\":0}"u8));
        Assert.Equal(original, File.ReadAllBytes(Full("save.json")));
        Assert.False(storage.FileExists("save.json.1"));
    }

    /// <summary>
    /// Only number 2 exists, so the list of kept saves may have gaps. Reading a backup leaves the
    /// block in place, as BlockReason shows; it is Unblock that renames the bad file to
    /// save.json.unreadable and lets Submit write again.
    /// </summary>
    [Fact]
    public void Restoring_a_kept_save_moves_the_unreadable_file_aside_and_saving_resumes()
    {
        File.WriteAllBytes(Full("save.json"), [(byte)'{', 0xFF, (byte)'}']);
        storage.WriteAllText("save.json.2", "{\"coins\":40}");
        var file = new SavedFile(storage, "save.json", writer: null);
        file.Load();

        var backup = Assert.Single(file.Backups());
        Assert.Equal(2, backup.Number);
        Assert.Equal("{\"coins\":40}", file.ReadBackup(2).Text);
        Assert.Equal("it is not valid UTF-8 text", file.BlockReason);
        Assert.True(file.Unblock(out _));
        Assert.True(file.Submit("{\"coins\":40}"u8));

        Assert.Equal("{\"coins\":40}", storage.ReadAllText("save.json"));
        Assert.Equal(new byte[] { (byte)'{', 0xFF, (byte)'}' }, File.ReadAllBytes(Full("save.json.unreadable")));
        Assert.Equal(SavedFileState.Fresh, file.State);
    }

    [Fact]
    public void The_notice_of_a_blocked_file_names_it_and_offers_each_kept_save()
    {
        File.WriteAllBytes(Full("save.json"), [0xFF]);
        storage.WriteAllText("save.json.1", "{}");
        storage.WriteAllText("save.json.3", "{}");
        // The label shows the file's write time in UTC, so the test sets that time to make the
        // text predictable.
        File.SetLastWriteTimeUtc(Full("save.json.1"), new DateTime(2026, 12, 24, 18, 30, 0, DateTimeKind.Utc));
        var file = new SavedFile(storage, "save.json", writer: null);
        file.Load();
        var runtime = new Runtime();
        var notices = Notices.Of(runtime);
        var restored = new List<int>();

        // The callback reports the outcome of a restore: null for success, otherwise the problem,
        // which ends up in the next notice.
        var notice = file.BlockedNotice(notices, n =>
        {
            restored.Add(n);
            return n == 3 ? "it is cut short" : null;
        });

        Assert.Equal(storage.DataFolder + "/save.json could not be read: it is not valid UTF-8 text. It was left as it is; this session plays on a fresh record kept in memory and does not save over it.", notice.Text);
        Assert.Equal(2, notice.Actions.Count);
        Assert.Equal("restore the save of 2026-12-24 18:30 UTC", notice.Actions[0].Label);
        // Actions follow the kept saves in ascending number, so index 1 is save.json.3, the one
        // the callback fails. Assert.Single after each choice shows that the later message
        // replaces the earlier one.
        notice.Actions[1].Choose();
        Assert.Equal("The save save.json.3 could not be restored: it is cut short.", Assert.Single(notices.Current).Text);
        notice.Actions[0].Choose();
        Assert.StartsWith("The save of 2026-12-24 18:30 UTC was restored from save.json.1.", Assert.Single(notices.Current).Text);
        Assert.Equal(new[] { 3, 1 }, restored);
    }

    [Fact]
    public void The_background_writer_writes_the_newest_state_and_reports_failures_to_the_owner()
    {
        using var writer = new BackgroundWriter();
        var file = new SavedFile(storage, "save.json", writer);
        for (var i = 0; i < 200; i++)
        {
            file.Submit(Encoding.UTF8.GetBytes("{\"n\":" + i + "}"));
        }

        writer.WaitIdle();
        Assert.Equal("{\"n\":199}", storage.ReadAllText("save.json"));
        // The writer may skip states that a newer one has overtaken, so the count depends on
        // timing. Only the last state, 199, is certain to be on disk.
        Assert.InRange(file.WritesDone, 1, 200);
        Assert.Null(file.TakeFailureReport());

        // A folder under the file's own name makes the next writes fail.
        storage.DeleteFile("save.json");
        storage.CreateDirectory("save.json");
        file.Submit("{}"u8);
        file.Submit("{}"u8);
        writer.WaitIdle();

        // The two submissions may run as one write or as two, hence both wordings in the pattern.
        // Taking the report clears it, so the second call gives null.
        Assert.Matches("^(saving save.json failed|[0-9]+ saves of save.json failed), the record is kept in memory: .*a folder of that name exists", file.TakeFailureReport());
        Assert.Null(file.TakeFailureReport());
    }

    /// <summary>
    /// The lock also excludes a second attempt from the same process, so one test can play both
    /// holders. A folder that does not exist gives Unavailable, which callers can tell apart from
    /// HeldElsewhere.
    /// </summary>
    [Fact]
    public void The_data_folder_lock_keeps_a_second_holder_out_until_the_first_lets_go()
    {
        Assert.Equal(DataFolderLock.Outcome.Acquired, DataFolderLock.TryAcquire(storage.DataFolder, out var first, out _));
        Assert.Equal(DataFolderLock.Outcome.HeldElsewhere, DataFolderLock.TryAcquire(storage.DataFolder, out var second, out _));
        Assert.Null(second);

        first!.Dispose();

        Assert.Equal(DataFolderLock.Outcome.Acquired, DataFolderLock.TryAcquire(storage.DataFolder, out var third, out _));
        third!.Dispose();
        Assert.Equal(DataFolderLock.Outcome.Unavailable, DataFolderLock.TryAcquire(Path.Combine(storage.DataFolder, "missing", "deeper"), out _, out _));
    }
}
