using Shardfall.Engine;

namespace Corvane;

/// <summary>
/// The framework's save folder, "Save Folder" under the data folder unless renamed, and its records
/// stored as JSON files: a file named f is "f.json" in that folder. Writes replace the whole file
/// atomically. Folder and file names come from callers, and renaming deletes the old folder with
/// everything in it, so every name must be a single plain name (no separators, not "." or "..", not
/// rooted); anything else is refused with one log line and nothing on disk is touched. File-system
/// failures are logged once each and reported through the return values.
/// </summary>
public static class SaveLoadManager
{
    public const string DefaultSaveFolderName = "Save Folder";

    /// <summary>The suffix an unreadable record file is moved aside to, after its ".json".</summary>
    public const string CorruptSuffix = ".bad";

    private static readonly RuntimeScoped<string> saveFolderName = new(() => DefaultSaveFolderName);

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
        try
        {
            Storage.WriteAllText(path, Json.ToJson(data));
            return true;
        }
        catch (Exception e) when (IsFileFault(e) || e is FormatException)
        {
            Log.Warning("SaveLoadManager: saving " + path + " failed: " + e.Message);
            return false;
        }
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
        string text;
        try
        {
            if (!Storage.FileExists(path))
            {
                return null;
            }

            text = Storage.ReadAllText(path);
        }
        catch (Exception e) when (IsFileFault(e))
        {
            Log.Warning("SaveLoadManager: " + path + " could not be read: " + e.Message);
            return null;
        }

        if (string.IsNullOrWhiteSpace(text))
        {
            return null;
        }

        try
        {
            return Json.FromJson<T>(text);
        }
        catch (FormatException e)
        {
            MoveAside(path, e.Message);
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

    private static void MoveAside(string path, string reason)
    {
        var aside = path + CorruptSuffix;
        try
        {
            Storage.MoveFile(path, aside, overwrite: true);
            Log.Warning("SaveLoadManager: " + path + " is not a valid record (" + reason + "), it was moved to " + aside + ".");
        }
        catch (Exception e) when (IsFileFault(e))
        {
            Log.Warning("SaveLoadManager: " + path + " is not a valid record (" + reason + ") and could not be moved aside: " + e.Message);
        }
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
