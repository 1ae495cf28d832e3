/*
 * Checks that Storage keeps every tested path inside its data folder, replaces files whole and
 * cleans up after interrupted writes. Each test works on its own temporary folder with the data
 * folder one level down, so the tests can place things outside it and see whether anything leaks
 * there. Many steps go through Storage and are then verified with File and Directory directly, or
 * the other way round, to change the disk without Storage noticing. Failures are expected as
 * StorageException, which is an IOException, except where a plain IOException or the caller's own
 * exception should come through.
 */
using System.Text;

namespace Shardfall.Engine.Tests;

public sealed class StorageTests : IDisposable
{
    private readonly TempFolder temp = new();
    private readonly Storage storage;

    public StorageTests()
    {
        storage = new Storage(Path.Combine(temp.Path, "data"));
    }

    public void Dispose() => temp.Dispose();

    /// <summary>
    /// These climb out with parent steps, start at a root, or contain a null character, with both
    /// kinds of slash. Depth is what counts: "a/../../b" goes down one level and up two, so it ends
    /// above the folder although it starts with an ordinary name.
    /// </summary>
    public static TheoryData<string> EscapingPaths => new()
    {
        "../x",
        "..",
        "..\\x",
        "/etc/passwd",
        "\\etc\\passwd",
        "a/../../b",
        "a/b/../../../c",
        "./../x",
        "a\0b",
        "\0",
    };

    [Theory]
    [MemberData(nameof(EscapingPaths))]
    public void Paths_that_leave_the_data_folder_are_refused_by_every_operation(string path)
    {
        // The existence checks are in the list too: they must throw for such a path and not simply
        // answer false. A move is tried with the path on either end. inside.txt does not exist, so
        // the refusal has to come before any complaint about a missing source.
        var operations = new Action[]
        {
            () => storage.Resolve(path),
            () => storage.FileExists(path),
            () => storage.DirectoryExists(path),
            () => storage.CreateDirectory(path),
            () => storage.ReadAllText(path),
            () => storage.ReadAllBytes(path),
            () => storage.WriteAllText(path, "x"),
            () => storage.WriteAllBytes(path, [1]),
            () => storage.DeleteFile(path),
            () => storage.DeleteDirectory(path, recursive: true),
            () => storage.MoveFile(path, "inside.txt", overwrite: true),
            () => storage.MoveFile("inside.txt", path, overwrite: true),
            () => storage.ListFiles(path),
        };

        foreach (var operation in operations)
        {
            var error = Assert.Throws<StorageException>(operation);
            Assert.Contains("refused", error.Message);
            Assert.IsAssignableFrom<IOException>(error);
        }

        // Nothing but the data folder may exist in the temporary folder, so a refused call that
        // still created something beside it would show up here.
        Assert.Equal(new[] { "data" }, Directory.EnumerateFileSystemEntries(temp.Path).Select(Path.GetFileName));
    }

    /// <summary>
    /// Both slashes separate parts, and "." steps, ".." steps and doubled slashes are removed from
    /// the path. The folder "a" in "a/../b.txt" need not exist. "..hidden" is an ordinary name,
    /// because only a whole part of two dots goes up.
    /// </summary>
    [Theory]
    [InlineData("a.txt", "a.txt")]
    [InlineData("saves/slot1/progress.json", "saves/slot1/progress.json")]
    [InlineData("saves\\slot1\\progress.json", "saves/slot1/progress.json")]
    [InlineData("a/./b.txt", "a/b.txt")]
    [InlineData("a/../b.txt", "b.txt")]
    [InlineData("a//b.txt", "a/b.txt")]
    [InlineData("..hidden", "..hidden")]
    public void Relative_paths_inside_the_folder_resolve_under_it(string path, string expected)
    {
        var full = storage.Resolve(path);
        Assert.Equal(Path.Combine(storage.DataFolder, expected.Replace('/', Path.DirectorySeparatorChar)), full);

        // Written by one spelling and looked up by the other, which shows that both reach the same
        // file.
        storage.WriteAllText(path, "content");
        Assert.True(storage.FileExists(expected));
        Assert.Equal("content", storage.ReadAllText(path));
    }

    /// <summary>
    /// All three spellings come out as the data folder. Resolving it is allowed, but writing to it
    /// or deleting it has to fail, or a single call could remove every save.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(".")]
    [InlineData("a/..")]
    public void Names_for_the_data_folder_itself_resolve_to_it_but_cannot_be_written_or_deleted(string path)
    {
        Assert.Equal(storage.DataFolder, storage.Resolve(path));
        Assert.Throws<StorageException>(() => storage.WriteAllText(path, "x"));
        Assert.Throws<StorageException>(() => storage.DeleteDirectory(path, recursive: true));
        Assert.True(Directory.Exists(storage.DataFolder));
    }

    /// <summary>
    /// The callback writes part of the new content and then throws. Its own exception must reach
    /// the caller unwrapped, the old content must stay, and the folder listing shows that no partly
    /// written file is left behind.
    /// </summary>
    [Fact]
    public void A_writer_that_fails_halfway_leaves_the_previous_file_whole()
    {
        storage.WriteAllText("saves/progress.json", "{\"gold\":10}");

        var error = Assert.Throws<InvalidOperationException>(() => storage.WriteAtomic("saves/progress.json", stream =>
        {
            stream.Write(Encoding.UTF8.GetBytes("{\"gold\":99"));
            throw new InvalidOperationException("power cut");
        }));

        Assert.Equal("power cut", error.Message);
        Assert.Equal("{\"gold\":10}", storage.ReadAllText("saves/progress.json"));
        Assert.Equal(new[] { "progress.json" }, Directory.GetFiles(storage.Resolve("saves")).Select(Path.GetFileName));
    }

    /// <summary>
    /// With no earlier version to fall back on, a failure has to leave the folder empty. A one-byte
    /// new.bin would otherwise pass for a finished file.
    /// </summary>
    [Fact]
    public void A_failed_first_write_leaves_no_file_at_all()
    {
        Assert.Throws<IOException>(() => storage.WriteAtomic("new.bin", stream =>
        {
            stream.WriteByte(1);
            throw new IOException("disk full");
        }));

        Assert.False(storage.FileExists("new.bin"));
        Assert.Empty(Directory.GetFiles(storage.DataFolder));
    }

    [Fact]
    public void Writes_replace_whole_files_and_create_parent_folders()
    {
        storage.WriteAllBytes("deep/er/blob.bin", [1, 2, 3, 4, 5]);
        // Shorter than the first write, so bytes left over from the old five would be noticed.
        storage.WriteAllBytes("deep/er/blob.bin", [9]);
        Assert.Equal(new byte[] { 9 }, storage.ReadAllBytes("deep/er/blob.bin"));

        storage.WriteAtomic("deep/disposed.txt", stream =>
        {
            // Disposing the StreamWriter also closes the stream it was given, so WriteAtomic must
            // be able to finish the file after its callback has closed the stream.
            using var writer = new StreamWriter(stream);
            writer.Write("written through a disposed writer");
        });
        Assert.Equal("written through a disposed writer", storage.ReadAllText("deep/disposed.txt"));

        storage.WriteAllText("text.txt", "héllo ✓");
        // GetBytes adds no byte order mark, so this also checks that WriteAllText writes none.
        Assert.Equal(Encoding.UTF8.GetBytes("héllo ✓"), storage.ReadAllBytes("text.txt"));
    }

    /// <summary>
    /// The folder is removed and the name taken through Directory, without Storage being told. What
    /// it knows from earlier writes must therefore not be relied on: a missing parent folder is
    /// made again, and a folder under the file's name gives a StorageException.
    /// </summary>
    [Fact]
    public void Repeated_span_writes_of_one_file_replace_it_and_recover_when_its_folder_is_removed_or_taken()
    {
        ReadOnlySpan<byte> first = [1, 2, 3];
        storage.WriteAllBytes("slots/a.bin", first);
        storage.WriteAllBytes("slots/a.bin", ReadOnlySpan<byte>.Empty);
        Assert.Empty(storage.ReadAllBytes("slots/a.bin"));

        Directory.Delete(storage.Resolve("slots"), recursive: true);
        storage.WriteAllBytes("slots/a.bin", [7]);
        Assert.Equal(new byte[] { 7 }, storage.ReadAllBytes("slots/a.bin"));
        Assert.Equal(new[] { "slots/a.bin" }, storage.ListFiles("slots"));

        File.Delete(storage.Resolve("slots/a.bin"));
        Directory.CreateDirectory(storage.Resolve("slots/a.bin"));
        Assert.Throws<StorageException>(() => storage.WriteAllBytes("slots/a.bin", [8]));
    }

    /// <summary>
    /// Two writes first give Storage the chance to remember box as a plain folder. Then a link
    /// replaces it, so a check made only on the first write would let the third one out of the data
    /// folder.
    /// </summary>
    [Fact]
    public void A_link_that_appears_after_earlier_writes_of_a_file_is_still_followed_and_checked()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        var outside = Path.Combine(temp.Path, "outside");
        Directory.CreateDirectory(outside);
        storage.WriteAllText("box/slot.json", "one");
        storage.WriteAllText("box/slot.json", "two");

        Directory.Delete(storage.Resolve("box"), recursive: true);
        Directory.CreateSymbolicLink(Path.Combine(storage.DataFolder, "box"), outside);
        Assert.Throws<StorageException>(() => storage.WriteAllText("box/slot.json", "three"));
        Assert.Empty(Directory.GetFileSystemEntries(outside));

        // Removes the link only; the folder it points to stays.
        Directory.Delete(Path.Combine(storage.DataFolder, "box"));
        storage.CreateDirectory("real");
        // The target is relative, so it is resolved from the folder that holds the link and leads
        // to data/real, inside the data folder.
        Directory.CreateSymbolicLink(Path.Combine(storage.DataFolder, "box"), "real");
        storage.WriteAllText("box/slot.json", "four");
        Assert.Equal("four", storage.ReadAllText("real/slot.json"));
    }

    [Fact]
    public void Only_temporary_files_of_processes_that_no_longer_run_are_cleaned_and_all_are_hidden()
    {
        storage.WriteAllText("slot.json", "old");
        // The part after the file name is a process id in hexadecimal, as the name built for ours
        // shows, then a second number. 7ffffff0 is 2147483632, taken here as an id that no process
        // has; id 1 belongs to a process that runs as long as a Unix system does.
        var dead = Path.Combine(storage.DataFolder, ".slot.json.7ffffff0-7.sfpart");
        var running = Path.Combine(storage.DataFolder, ".slot.json.1-2.sfpart");
        var ours = Path.Combine(storage.DataFolder, $".slot.json.{Environment.ProcessId:x}-99.sfpart");
        var otherFile = Path.Combine(storage.DataFolder, ".other.json.7ffffff0-8.sfpart");
        foreach (var leftover in new[] { dead, running, ours, otherFile })
        {
            File.WriteAllText(leftover, "half");
        }

        // Leftovers exist on disk at this point but are not listed. The next write goes through a
        // new Storage because this one has already written slot.json, and cleaning belongs to the
        // first write.
        Assert.Equal(new[] { "slot.json" }, storage.ListFiles(""));

        // The first write of the file in a launch cleans its leftovers.
        new Storage(storage.DataFolder).WriteAllText("slot.json", "new");

        Assert.False(File.Exists(dead));
        Assert.True(File.Exists(running), "a running process (another window) may be mid-write");
        Assert.True(File.Exists(ours), "this process's other writers are running");
        Assert.True(File.Exists(otherFile), "another file's leftovers wait for that file's write");
        Assert.Equal("new", storage.ReadAllText("slot.json"));
    }

    /// <summary>
    /// Ordinal order compares character codes, so "." (46) comes before "B" (66) and "B" before "a"
    /// (97), whatever the language of the machine. Names starting with a dot are listed like
    /// others. Subfolders are left out unless recursive is set, a missing folder gives an empty
    /// list, and a pattern may not climb out.
    /// </summary>
    [Fact]
    public void Listing_gives_relative_paths_in_ordinal_order()
    {
        foreach (var name in new[] { "saves/b.json", "saves/B.json", "saves/a.json", "saves/a.txt", "saves/.dot.json", "saves/sub/c.json" })
        {
            storage.WriteAllText(name, name);
        }

        Assert.Equal(new[] { "saves/.dot.json", "saves/B.json", "saves/a.json", "saves/a.txt", "saves/b.json" }, storage.ListFiles("saves"));
        Assert.Equal(new[] { "saves/.dot.json", "saves/B.json", "saves/a.json", "saves/b.json" }, storage.ListFiles("saves", "*.json"));
        Assert.Equal(
            new[] { "saves/.dot.json", "saves/B.json", "saves/a.json", "saves/b.json", "saves/sub/c.json" },
            storage.ListFiles("saves", "*.json", recursive: true));
        Assert.Empty(storage.ListFiles("missing"));
        Assert.Throws<StorageException>(() => storage.ListFiles("saves", "../*"));

        // Listed names are relative to the data folder, not to the listed one, so they can be
        // passed straight back to the other methods.
        foreach (var file in storage.ListFiles("saves"))
        {
            Assert.Equal(file, storage.ReadAllText(file));
        }
    }

    [Fact]
    public void Files_and_folders_can_be_moved_and_deleted()
    {
        storage.WriteAllText("a.txt", "a");
        storage.WriteAllText("b.txt", "b");

        // The failed move must leave a.txt in place, since the next line moves it. That move also
        // has to create the folder "moved".
        Assert.Throws<IOException>(() => storage.MoveFile("a.txt", "b.txt", overwrite: false));
        storage.MoveFile("a.txt", "moved/b.txt", overwrite: false);
        storage.MoveFile("b.txt", "moved/b.txt", overwrite: true);
        Assert.False(storage.FileExists("a.txt"));
        Assert.Equal("b", storage.ReadAllText("moved/b.txt"));

        storage.DeleteFile("moved/b.txt");
        // Deleting something already gone is not an error, for files here and for folders below.
        storage.DeleteFile("moved/b.txt");
        Assert.False(storage.FileExists("moved/b.txt"));

        storage.CreateDirectory("x/y");
        storage.WriteAllText("x/y/z.txt", "z");
        Assert.Throws<IOException>(() => storage.DeleteDirectory("x", recursive: false));
        storage.DeleteDirectory("x", recursive: true);
        storage.DeleteDirectory("x", recursive: true);
        Assert.False(storage.DirectoryExists("x"));
    }

    /// <summary>
    /// The check must follow links on disk, since "escape/secret.txt" looks harmless as text.
    /// Refusal applies to a linked folder and to a linked file, for reading and writing. A link
    /// whose target lies inside stays usable, so text written through alias appears in real.
    /// </summary>
    [Fact]
    public void Links_that_lead_outside_are_refused_and_links_inside_are_followed()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        var outside = Path.Combine(temp.Path, "outside");
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "secret.txt"), "secret");
        Directory.CreateSymbolicLink(Path.Combine(storage.DataFolder, "escape"), outside);
        File.CreateSymbolicLink(Path.Combine(storage.DataFolder, "secret-link.txt"), Path.Combine(outside, "secret.txt"));
        storage.CreateDirectory("real");
        Directory.CreateSymbolicLink(Path.Combine(storage.DataFolder, "alias"), "real");

        Assert.Throws<StorageException>(() => storage.ReadAllText("escape/secret.txt"));
        Assert.Throws<StorageException>(() => storage.WriteAllText("escape/new.txt", "x"));
        Assert.Throws<StorageException>(() => storage.ReadAllText("secret-link.txt"));
        Assert.False(File.Exists(Path.Combine(outside, "new.txt")));

        storage.WriteAllText("alias/through.txt", "inside");
        Assert.Equal("inside", storage.ReadAllText("real/through.txt"));
    }

    /// <summary>
    /// The result depends on the two arguments alone, so the test can use made-up folders. The
    /// override is taken as it is, whereas local app data gets a subfolder. Null and empty both
    /// count as no override, and with no folder to fall back on the call throws.
    /// </summary>
    [Fact]
    public void Default_folder_honours_the_override_and_otherwise_sits_in_local_app_data()
    {
        var overridden = Path.Combine(temp.Path, "portable");
        Assert.Equal(overridden, Storage.DefaultDataFolder(overridden, "/home/u/.local/share"));
        Assert.Equal(Path.Combine("/home/u/.local/share", "Shardfall"), Storage.DefaultDataFolder("", "/home/u/.local/share"));
        Assert.Equal(Path.Combine("/home/u/.local/share", "Shardfall"), Storage.DefaultDataFolder(null, "/home/u/.local/share"));
        Assert.Throws<StorageException>(() => Storage.DefaultDataFolder(null, ""));
    }

    [Fact]
    public void Constructor_creates_a_missing_data_folder()
    {
        var folder = Path.Combine(temp.Path, "fresh", "nested");
        var fresh = new Storage(folder);
        Assert.True(Directory.Exists(folder));
        Assert.Equal(Path.GetFullPath(folder), fresh.DataFolder);
    }
}
