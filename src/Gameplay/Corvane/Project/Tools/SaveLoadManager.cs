using Shardfall.Engine;

namespace Corvane;

/// <summary>
/// The framework's save folder, "Save Folder" under the data folder unless renamed, and its records
/// stored as JSON files: a file named f is "f.json" in that folder. Writes replace the whole file
/// atomically. Folder and file names come from callers, and renaming deletes the old folder with
/// everything in it, so every name must be a single plain name (no separators, not "." or "..", not
/// rooted); anything else is refused with one log line and nothing on disk is touched. File-system
/// failures are logged once each and reported through the return values.
/// <para>
/// Each record file keeps the player's data as <see cref="SavedFile"/> does: a file that is there but
/// cannot be read is never written over (its saves are refused for this launch and a notice offers the
/// kept earlier saves), a file that is not a valid record is moved aside first, and the last three good
/// saves are kept as "f.json.1" to "f.json.3". Choosing one on the notice copies it back and raises
/// <see cref="Restored"/>, on which the owner of the record loads it again.
/// </para>
/// </summary>
public static class SaveLoadManager
{
    public const string DefaultSaveFolderName = "Save Folder";

    /// <summary>The suffix an unreadable record file is moved aside to, after its ".json".</summary>
    public const string CorruptSuffix = ".bad";

    private static readonly RuntimeScoped<string> saveFolderName = new(() => DefaultSaveFolderName);

    private static readonly RuntimeScoped<Dictionary<string, SavedFile>> files = new(() => new Dictionary<string, SavedFile>(StringComparer.Ordinal));

    /// <summary>Raised with the file name (without ".json") after a kept save was restored into the file.</summary>
    public static event Action<string>? Restored;

    /// <summary>The save folder's name inside the data folder (per runtime).</summary>
    public static string SaveFolderName => saveFolderName.Value;

    /// <summary>The data folder joined with <see cref="SaveFolderName"/>.</summary>
    public static string SaveFolderPath => System.IO.Path.Combine(Storage.DataFolder, SaveFolderName);

    private static Storage Storage => Runtime.Current.Storage;

    /// <summary>True for a single plain file or folder name: not empty, no path separator, drive colon or NUL, not "." or "..", not rooted.</summary>
    public static bool IsPlainName(string? name) =>
        !string.IsNullOrWhiteSpace(name)
        && name.IndexOfAny(['/', '\\', ':', '\0']) < 0
        && name != "."
        && name != ".."
        && !System.IO.Path.IsPathRooted(name);

    /// <summary>The path of the record file <paramref name="fileName"/> relative to the data folder.</summary>
    public static string RelativePath(string fileName) => SaveFolderName + "/" + fileName + ".json";

    /// <summary>Creates the save folder if it does not exist; false when that failed.</summary>
    public static bool VerifySaveFolder()
    {
        try
        {
            Storage.CreateDirectory(SaveFolderName);
            return true;
        }
        catch (Exception e) when (IsFileFault(e))
        {
            Log.Warning("SaveLoadManager: the save folder " + SaveFolderName + " could not be created: " + e.Message);
            return false;
        }
    }

    /// <summary>
    /// Deletes the current save folder with all its files, switches to <paramref name="newName"/> and
    /// creates that folder. A name that is not a single plain name is refused before anything is deleted.
    /// </summary>
    public static bool RenameSaveFolder(string newName)
    {
        if (!Accepts(newName, "save folder"))
        {
            return false;
        }

        try
        {
            Storage.DeleteDirectory(SaveFolderName, recursive: true);
        }
        catch (Exception e) when (IsFileFault(e))
        {
            Log.Warning("SaveLoadManager: the save folder " + SaveFolderName + " could not be deleted: " + e.Message);
            return false;
        }

        saveFolderName.Value = newName;
        return VerifySaveFolder();
    }

    /// <summary>Writes the JSON text of <paramref name="data"/> to the record file, replacing it whole; false when refused or the write failed.</summary>
    public static bool SaveFile(string fileName, object data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (!Accepts(fileName, "save file"))
        {
            return false;
        }

        var path = RelativePath(fileName);
        var file = FileFor(path);
        if (!file.CanSave)
        {
            Log.Warning("SaveLoadManager: " + path + " is not saved: " + (file.State == SavedFileState.Blocked ? file.BlockReason : Storage.SavingDisabledReason) + ".");
            return false;
        }

        byte[] bytes;
        try
        {
            bytes = System.Text.Encoding.UTF8.GetBytes(Json.ToJson(data));
        }
        catch (FormatException e)
        {
            Log.Warning("SaveLoadManager: saving " + path + " failed: " + e.Message);
            return false;
        }

        file.Submit(bytes);
        var failure = file.TakeFailureReport();
        if (failure != null)
        {
            Log.Warning("SaveLoadManager: " + failure);
            return false;
        }

        return true;
    }

    /// <summary>
    /// The record in the file, keys missing from it keeping <typeparamref name="T"/>'s construction
    /// values; none when the file does not exist, is empty, cannot be read, or the name is refused. A
    /// file that is not a valid record is first moved aside to "f.json.bad" (replacing an older one), so
    /// the next save does not destroy what it held.
    /// </summary>
    public static T? LoadFile<T>(string fileName) where T : class, new()
    {
        if (!Accepts(fileName, "save file"))
        {
            return null;
        }

        var path = RelativePath(fileName);
        var file = FileFor(path);
        var read = file.Load();
        switch (read.Status)
        {
            case GuardedReadStatus.Missing:
                return null;
            case GuardedReadStatus.Empty:
                Log.Warning("SaveLoadManager: " + path + " was not loaded (" + read.Reason + ").");
                return null;
            case GuardedReadStatus.Unreadable:
                ReportBlocked(file, fileName);
                return null;
        }

        try
        {
            return Json.FromJson<T>(read.Text);
        }
        catch (FormatException e)
        {
            Log.Warning("SaveLoadManager: " + file.SetAside(e.Message));
            if (file.State == SavedFileState.Blocked)
            {
                ReportBlocked(file, fileName);
            }

            return null;
        }
    }

    /// <summary>Deletes the record file; true when it existed and was deleted.</summary>
    public static bool DeleteSaveFile(string fileName)
    {
        if (!Accepts(fileName, "save file"))
        {
            return false;
        }

        var path = RelativePath(fileName);
        try
        {
            if (!Storage.FileExists(path))
            {
                return false;
            }

            Storage.DeleteFile(path);
            return true;
        }
        catch (Exception e) when (IsFileFault(e))
        {
            Log.Warning("SaveLoadManager: deleting " + path + " failed: " + e.Message);
            return false;
        }
    }

    /// <summary>The guarded file of <paramref name="path"/>, one per runtime and path (written on the calling thread).</summary>
    private static SavedFile FileFor(string path)
    {
        var map = files.Value;
        if (!map.TryGetValue(path, out var file) || !ReferenceEquals(file.Storage, Storage))
        {
            file = new SavedFile(Storage, path, writer: null);
            map[path] = file;
        }

        return file;
    }

    private static void ReportBlocked(SavedFile file, string fileName)
    {
        var notices = Notices.Of(Runtime.Current);
        var notice = file.BlockedNotice(notices, number => Restore(file, fileName, number));
        Log.Warning("SaveLoadManager: " + notice.Text);
        notices.Post(notice);
    }

    /// <summary>Copies kept save <paramref name="number"/> back into the file (moving the unreadable one aside) and raises <see cref="Restored"/>.</summary>
    private static string? Restore(SavedFile file, string fileName, int number)
    {
        var read = file.ReadBackup(number);
        if (read.Status != GuardedReadStatus.Read)
        {
            return read.Reason;
        }

        if (!file.Unblock(out var problem))
        {
            return problem;
        }

        file.Submit(System.Text.Encoding.UTF8.GetBytes(read.Text));
        var failure = file.TakeFailureReport();
        if (failure != null)
        {
            return failure;
        }

        Restored?.Invoke(fileName);
        return null;
    }

    private static bool Accepts(string? name, string what)
    {
        if (IsPlainName(name))
        {
            return true;
        }

        Log.Warning("SaveLoadManager: refused the " + what + " name \"" + name + "\": it must be a single plain name (no separators, not \".\" or \"..\", not rooted).");
        return false;
    }

    private static Log Log => Runtime.Current.Log;

    private static bool IsFileFault(Exception e) => e is IOException or UnauthorizedAccessException or NotSupportedException;
}
