using System.Globalization;

namespace Shardfall.Engine;

/// <summary>How a <see cref="SavedFile"/> stands after loading.</summary>
public enum SavedFileState
{
    /// <summary>No file was there (or it was empty or set aside): the first save creates it.</summary>
    Fresh,

    /// <summary>The file was read and its record taken; it is one of the good saves kept as backups.</summary>
    Loaded,

    /// <summary>
    /// Something that could not be read is there and must not be written over: the record lives in
    /// memory only until the player restores a backup.
    /// </summary>
    Blocked,
}

/// <summary>
/// One JSON record file of the data folder (player data, settings, save info) with the rules that keep
/// what the player owns: a file that cannot be read is never written over (<see cref="SavedFileState.Blocked"/>),
/// a file that is read but is not a record is moved aside to "name.bad" first, the last
/// <see cref="Storage.BackupCount"/> good saves are kept ("name.1" newest, rotated on the first save of
/// each launch) and can be restored, and every save is written whole by the <see cref="BackgroundWriter"/>.
/// </summary>
public sealed class SavedFile
{
    public const string SetAsideSuffix = ".bad";
    public const string UnreadableSuffix = ".unreadable";

    private readonly object pendingGate = new();
    private readonly BackgroundWriter? writer;
    private byte[] pending = new byte[4096];
    private byte[] writing = new byte[4096];
    private int pendingLength;
    private bool hasPending;
    private bool rotateBeforeFirstWrite;
    private bool firstWriteDone;
    private int failedWrites;
    private int reportedFailures;
    private string lastFailure = "";
    private int writesDone;

    /// <summary>A file <paramref name="name"/> of <paramref name="storage"/>; with no writer every save is written at once on the calling thread.</summary>
    public SavedFile(Storage storage, string name, BackgroundWriter? writer)
    {
        ArgumentNullException.ThrowIfNull(storage);
        ArgumentException.ThrowIfNullOrEmpty(name);
        Storage = storage;
        Name = name;
        this.writer = writer;
        DisplayPath = storage.DataFolder + "/" + name;
    }

    public Storage Storage { get; }

    /// <summary>The file's path relative to the data folder.</summary>
    public string Name { get; }

    /// <summary>The data folder + "/" + <see cref="Name"/>, for messages.</summary>
    public string DisplayPath { get; }

    public SavedFileState State { get; private set; } = SavedFileState.Fresh;

    /// <summary>Why the file is <see cref="SavedFileState.Blocked"/>; empty otherwise.</summary>
    public string BlockReason { get; private set; } = "";

    /// <summary>Whether a save would reach the disk: not blocked and the data folder takes writes.</summary>
    public bool CanSave => State != SavedFileState.Blocked && Storage.SavingDisabledReason is null;

    /// <summary>Writes that failed so far (any thread may read it).</summary>
    public int FailedWrites => Volatile.Read(ref failedWrites);

    /// <summary>Writes that reached the disk so far.</summary>
    public int WritesDone => Volatile.Read(ref writesDone);

    /// <summary>
    /// Reads the file. A file that is there but cannot be read blocks saving (see <see cref="State"/>);
    /// a read file becomes <see cref="SavedFileState.Loaded"/>, and if its text then turns out not to be a
    /// record the caller calls <see cref="SetAside"/>.
    /// </summary>
    public GuardedRead Load()
    {
        var read = Storage.ReadTextGuarded(Name);
        switch (read.Status)
        {
            case GuardedReadStatus.Read:
                State = SavedFileState.Loaded;
                rotateBeforeFirstWrite = true;
                break;
            case GuardedReadStatus.Unreadable:
                Block(read.Reason);
                break;
            default:
                State = SavedFileState.Fresh;
                break;
        }

        return read;
    }

    /// <summary>
    /// Moves a file that was read but holds no valid record to "name.bad" (replacing an older one), so
    /// the fresh record's first save does not destroy it. When it cannot be moved the file blocks saving.
    /// Returns the message to log.
    /// </summary>
    public string SetAside(string reason)
    {
        rotateBeforeFirstWrite = false;
        try
        {
            Storage.MoveFile(Name, Name + SetAsideSuffix, overwrite: true);
            State = SavedFileState.Fresh;
            return $"{Name} is not a valid record ({reason}); it was moved to {Name}{SetAsideSuffix}.";
        }
        catch (Exception e) when (IsFileFault(e))
        {
            Block($"it is not a valid record ({reason}) and could not be moved aside to {Name}{SetAsideSuffix} ({e.Message})");
            return $"{Name} is not a valid record ({reason}) and could not be moved aside to {Name}{SetAsideSuffix}: {e.Message}. It is left as it is and not saved over.";
        }
    }

    /// <summary>Stops every save of this file for this launch: what is on disk stays as it is.</summary>
    public void Block(string reason)
    {
        State = SavedFileState.Blocked;
        BlockReason = reason;
        rotateBeforeFirstWrite = false;
    }

    /// <summary>The kept earlier saves that exist, newest first.</summary>
    public IReadOnlyList<FileBackup> Backups()
    {
        try
        {
            return Storage.ListBackups(Name);
        }
        catch (Exception e) when (IsFileFault(e) || e is StorageException)
        {
            return Array.Empty<FileBackup>();
        }
    }

    /// <summary>Reads kept save <paramref name="number"/> (1 is the newest) with the same guards as the file itself.</summary>
    public GuardedRead ReadBackup(int number) =>
        Storage.ReadTextGuarded(Name + "." + number.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// After the player restored a backup into memory: moves the unreadable file out of the way (to
    /// "name.unreadable", so it is still there for the player) and lets saving resume. Returns false, with
    /// the reason, when it cannot be moved; the file then stays blocked and untouched.
    /// </summary>
    public bool Unblock(out string? problem)
    {
        if (State != SavedFileState.Blocked)
        {
            problem = null;
            return true;
        }

        try
        {
            var full = Storage.Resolve(Name);
            if (File.Exists(full) || new FileInfo(full).LinkTarget is not null)
            {
                Storage.MoveFile(Name, Name + UnreadableSuffix, overwrite: true);
            }
            else if (Directory.Exists(full))
            {
                problem = $"a folder named {Name} is in the way";
                return false;
            }
        }
        catch (Exception e) when (IsFileFault(e) || e is StorageException)
        {
            problem = e.Message;
            return false;
        }

        State = SavedFileState.Fresh;
        BlockReason = "";
        problem = null;
        return true;
    }

    /// <summary>
    /// Hands the newest state of the file to the writer; returns false (nothing written) when the file
    /// cannot be saved. The bytes are copied into a buffer the file keeps, so the caller may reuse its own.
    /// </summary>
    public bool Submit(ReadOnlySpan<byte> bytes)
    {
        if (!CanSave)
        {
            return false;
        }

        lock (pendingGate)
        {
            if (pending.Length < bytes.Length)
            {
                pending = new byte[Math.Max(bytes.Length, pending.Length * 2)];
            }

            bytes.CopyTo(pending);
            pendingLength = bytes.Length;
            hasPending = true;
        }

        if (writer is null)
        {
            WritePending();
        }
        else
        {
            writer.Schedule(this);
        }

        return true;
    }

    /// <summary>
    /// Write failures not yet reported, as one message ("N saves of name failed: last reason"); null when
    /// there are none. Called by the file's owner on the main thread, which logs it.
    /// </summary>
    public string? TakeFailureReport()
    {
        var failed = FailedWrites;
        if (failed == reportedFailures)
        {
            return null;
        }

        string reason;
        lock (pendingGate)
        {
            reason = lastFailure;
        }

        var count = failed - reportedFailures;
        reportedFailures = failed;
        return count == 1
            ? $"saving {Name} failed, the record is kept in memory: {reason}"
            : $"{count.ToString(CultureInfo.InvariantCulture)} saves of {Name} failed, the record is kept in memory: {reason}";
    }

    /// <summary>Writes the newest handed-over state, if any (the writer's thread, or the caller's without a writer).</summary>
    internal void WritePending()
    {
        int length;
        lock (pendingGate)
        {
            if (!hasPending)
            {
                return;
            }

            (pending, writing) = (writing, pending);
            length = pendingLength;
            hasPending = false;
        }

        try
        {
            if (!firstWriteDone)
            {
                firstWriteDone = true;
                if (rotateBeforeFirstWrite && !Storage.RotateBackups(Name, out var problem))
                {
                    Fail("keeping the earlier save as " + Name + ".1 failed: " + problem);
                }
            }

            Storage.WriteAllBytes(Name, writing.AsSpan(0, length));
            Interlocked.Increment(ref writesDone);
        }
        catch (Exception e) when (IsFileFault(e) || e is StorageException)
        {
            Fail(e.Message);
        }
    }

    private void Fail(string reason)
    {
        lock (pendingGate)
        {
            lastFailure = reason;
        }

        Interlocked.Increment(ref failedWrites);
    }

    /// <summary>
    /// The notice for a blocked file: which file, why, and where the progress stays, with one choice per
    /// kept save ("restore the save of &lt;date&gt;"). <paramref name="restore"/> takes the backup's number
    /// and returns null when the record was taken, or the reason it was not; the notice then says which.
    /// </summary>
    public Notice BlockedNotice(Notices notices, Func<int, string?> restore)
    {
        ArgumentNullException.ThrowIfNull(notices);
        ArgumentNullException.ThrowIfNull(restore);
        var key = "saved-file:" + Name;
        var actions = new List<NoticeAction>();
        foreach (var backup in Backups())
        {
            var number = backup.Number;
            var label = "restore the save of " + backup.WrittenUtc.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture) + " UTC";
            actions.Add(new NoticeAction(label, () =>
            {
                var problem = restore(number);
                notices.Post(new Notice(key, problem is null
                    ? $"The save of {label[20..]} was restored from {Name}.{number}." + (CanSave ? "" : $" {Name} is still in the way, so progress stays in memory only.")
                    : $"The save {Name}.{number} could not be restored: {problem}."));
            }));
        }

        var text = $"{DisplayPath} could not be read: {BlockReason}. It was left as it is; this session plays on a fresh record kept in memory and does not save over it.";
        return new Notice(key, text, actions);
    }

    private static bool IsFileFault(Exception e) => e is IOException or UnauthorizedAccessException or NotSupportedException;
}
