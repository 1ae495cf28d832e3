namespace Shardfall.Engine;

/// <summary>What a guarded read of a file found.</summary>
public enum GuardedReadStatus
{
    /// <summary>The file was read; <see cref="GuardedRead.Text"/> holds its text.</summary>
    Read,

    /// <summary>There is no file of that name.</summary>
    Missing,

    /// <summary>A regular file that is empty or holds only white space.</summary>
    Empty,

    /// <summary>Something is there but it cannot be read; <see cref="GuardedRead.Reason"/> says why. It must not be written over.</summary>
    Unreadable,
}

/// <summary>The outcome of <see cref="Storage.ReadTextGuarded"/>.</summary>
public readonly record struct GuardedRead(GuardedReadStatus Status, string Text, string Reason)
{
    public static GuardedRead Missing { get; } = new(GuardedReadStatus.Missing, "", "the file does not exist");

    public static GuardedRead Unreadable(string reason) => new(GuardedReadStatus.Unreadable, "", reason);
}

/// <summary>One kept earlier copy of a file: its path in the data folder and when it was written (UTC).</summary>
public readonly record struct FileBackup(int Number, string Path, DateTime WrittenUtc);
