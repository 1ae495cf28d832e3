namespace Shardfall.Engine;

/// <summary>
/// Keeps a second game process off a data folder that one is already using: an exclusive lock on the
/// file ".lock" in the folder, held open for the life of the process and released by the operating
/// system when the process ends, however it ends (so a killed game never leaves the folder locked).
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = ".lock";

    private FileStream? stream;

    private DataFolderLock(FileStream stream) => this.stream = stream;

    /// <summary>What <see cref="TryAcquire"/> found.</summary>
    public enum Outcome
    {
        /// <summary>The folder is this process's now.</summary>
        Acquired,

        /// <summary>Another process holds the folder.</summary>
        HeldElsewhere,

        /// <summary>The lock file cannot be made (a read-only folder): nothing can be saved there, so nothing is locked.</summary>
        Unavailable,
    }

    /// <summary>Tries to take the folder; <paramref name="folderLock"/> is set only when acquired.</summary>
    public static Outcome TryAcquire(string dataFolder, out DataFolderLock? folderLock, out string? problem)
    {
        folderLock = null;
        var path = Path.Combine(dataFolder, FileName);
        try
        {
            // FileShare.None takes an exclusive advisory lock on Unix and a sharing lock on Windows.
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1);
            folderLock = new DataFolderLock(stream);
            problem = null;
            return Outcome.Acquired;
        }
        catch (UnauthorizedAccessException e)
        {
            problem = e.Message;
            return Outcome.Unavailable;
        }
        catch (IOException e) when (File.Exists(path))
        {
            problem = e.Message;
            return Outcome.HeldElsewhere;
        }
        catch (IOException e)
        {
            problem = e.Message;
            return Outcome.Unavailable;
        }
    }

    public void Dispose()
    {
        stream?.Dispose();
        stream = null;
    }
}
