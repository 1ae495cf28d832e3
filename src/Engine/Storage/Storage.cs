using System.IO.Enumeration;
using System.Text;

namespace Shardfall.Engine;

/// <summary>
/// The persistent data folder. Every operation takes a path relative to <see cref="DataFolder"/>
/// ('/' or '\' separated) and is refused with a <see cref="StorageException"/> when that path is rooted,
/// contains a NUL character, climbs out with "..", or reaches outside through a symbolic link.
/// <para>
/// Whole-file writes are atomic: the bytes go to a hidden temporary file beside the target, are flushed
/// to disk, and the temporary file then replaces the target in one rename. A failed or interrupted
/// write leaves the previous file whole, and the folder is flushed after the rename so the new file
/// survives a power loss. Temporary files are named per process; those left by a process that no
/// longer runs are never listed and are removed by the first write of the same file, while those of a
/// running process (another window on the same folder) are left alone.
/// </para>
/// </summary>
public sealed partial class Storage
{
    /// <summary>Environment variable that overrides <see cref="DefaultDataFolder()"/> (tests, portable installs).</summary>
    public const string DataFolderVariable = "SHARDFALL_DATA_DIR";

    private const string TempSuffix = ".sfpart";

    private static readonly UTF8Encoding Utf8 = new(false);

    private static readonly StringComparison PathComparison =
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    private const int MaxWriteTargets = 64;

    private static long instanceCounter;

    private readonly object writeGate = new();
    private readonly Dictionary<string, WriteTarget> writeTargets = new(StringComparer.Ordinal);
    private readonly long instanceId = Interlocked.Increment(ref instanceCounter);
    private readonly string rootWithSeparator;
    private readonly string? rootTarget;

    /// <summary>Uses <paramref name="dataFolder"/> (made absolute) as the data folder, creating it if missing.</summary>
    public Storage(string dataFolder)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        if (dataFolder.Contains('\0'))
        {
            throw new StorageException("The data folder path contains a NUL character.");
        }

        DataFolder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(dataFolder));
        Directory.CreateDirectory(DataFolder);
        rootWithSeparator = Path.EndsInDirectorySeparator(DataFolder) ? DataFolder : DataFolder + Path.DirectorySeparatorChar;

        var target = new DirectoryInfo(DataFolder).ResolveLinkTarget(returnFinalTarget: true);
        if (target is not null)
        {
            rootTarget = Path.TrimEndingDirectorySeparator(target.FullName);
        }
    }

    /// <summary>The absolute path of the data folder.</summary>
    public string DataFolder { get; }

    /// <summary>
    /// The per-user data folder: the value of <c>SHARDFALL_DATA_DIR</c> when set, otherwise "Shardfall"
    /// in the user's local application data folder.
    /// </summary>
    public static string DefaultDataFolder() =>
        DefaultDataFolder(
            Environment.GetEnvironmentVariable(DataFolderVariable),
            Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify));

    internal static string DefaultDataFolder(string? overridden, string? localApplicationData)
    {
        if (!string.IsNullOrWhiteSpace(overridden))
        {
            return Path.GetFullPath(overridden);
        }

        if (string.IsNullOrEmpty(localApplicationData))
        {
            throw new StorageException($"This system reports no per-user application data folder; set {DataFolderVariable} to choose one.");
        }

        return Path.Combine(localApplicationData, "Shardfall");
    }

    /// <summary>
    /// The absolute path for <paramref name="relativePath"/> inside the data folder. "" and "." name the
    /// data folder itself.
    /// </summary>
    /// <exception cref="StorageException">The path would leave the data folder or is malformed.</exception>
    public string Resolve(string relativePath)
    {
        ArgumentNullException.ThrowIfNull(relativePath);
        if (relativePath.Contains('\0'))
        {
            throw Refuse(relativePath, "it contains a NUL character");
        }

        var normalized = relativePath.Replace('\\', '/');
        if (normalized.StartsWith('/') || Path.IsPathRooted(relativePath) || HasDriveOrStream(normalized))
        {
            throw Refuse(relativePath, "it is an absolute path; storage paths are relative to the data folder");
        }

        var segments = new List<string>();
        foreach (var segment in normalized.Split('/'))
        {
            if (segment.Length == 0 || segment == ".")
            {
                continue;
            }

            if (segment == "..")
            {
                if (segments.Count == 0)
                {
                    throw Refuse(relativePath, "'..' climbs out of the data folder");
                }

                segments.RemoveAt(segments.Count - 1);
                continue;
            }

            segments.Add(segment);
        }

        var full = segments.Count == 0 ? DataFolder : Path.GetFullPath(Path.Combine(DataFolder, Path.Combine(segments.ToArray())));
        if (!IsInside(full))
        {
            throw Refuse(relativePath, "it resolves outside the data folder");
        }

        CheckLinks(relativePath, full);
        return full;
    }

    public bool FileExists(string path) => File.Exists(Resolve(path));

    public bool DirectoryExists(string path) => Directory.Exists(Resolve(path));

    /// <summary>Creates the folder and any missing parents; does nothing when it exists.</summary>
    public void CreateDirectory(string path) => Directory.CreateDirectory(Resolve(path));

    public string ReadAllText(string path) => File.ReadAllText(Resolve(path), Utf8);

    public byte[] ReadAllBytes(string path) => File.ReadAllBytes(Resolve(path));

    /// <summary>Atomically replaces the file with <paramref name="text"/> encoded as UTF-8 without a byte order mark.</summary>
    public void WriteAllText(string path, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        WriteAllBytes(path, Utf8.GetBytes(text).AsSpan());
    }

    /// <summary>Atomically replaces the file with <paramref name="bytes"/>.</summary>
    public void WriteAllBytes(string path, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        WriteAllBytes(path, bytes.AsSpan());
    }

    /// <summary>
    /// Atomically replaces the file with <paramref name="bytes"/>, creating missing parent folders. The
    /// bytes are written through to disk before the rename. Repeated writes of the same file reuse its
    /// resolved paths, so a write allocates little more than the file handle.
    /// </summary>
    public void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        lock (writeGate)
        {
            var target = PrepareWrite(path);
            try
            {
                using (var handle = File.OpenHandle(target.TempPath, FileMode.Create, FileAccess.Write, FileShare.None, FileOptions.WriteThrough))
                {
                    RandomAccess.Write(handle, bytes, 0);
                }

                File.Move(target.TempPath, target.FullPath, overwrite: true);
                NativeFiles.SyncFolder(target.Folder);
            }
            catch
            {
                TryDelete(target.TempPath);
                throw;
            }
        }
    }

    /// <summary>
    /// Atomically replaces the file with what <paramref name="writer"/> writes, creating missing parent
    /// folders. If the writer throws, or flushing or replacing fails, the temporary file is deleted, the
    /// previous file (if any) is left untouched and the exception propagates. The writer may dispose the
    /// stream it is given; the file is still flushed and committed.
    /// </summary>
    public void WriteAtomic(string path, Action<Stream> writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        lock (writeGate)
        {
            var target = PrepareWrite(path);
            try
            {
                using (var stream = new FileStream(target.TempPath, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    writer(new KeepOpenStream(stream));
                    stream.Flush(flushToDisk: true);
                }

                File.Move(target.TempPath, target.FullPath, overwrite: true);
                NativeFiles.SyncFolder(target.Folder);
            }
            catch
            {
                TryDelete(target.TempPath);
                throw;
            }
        }
    }

    /// <summary>Deletes the file; does nothing when it does not exist.</summary>
    public void DeleteFile(string path) => File.Delete(Resolve(path));

    /// <summary>
    /// Deletes the folder (with everything in it when <paramref name="recursive"/>); does nothing when it
    /// does not exist. The data folder itself cannot be deleted.
    /// </summary>
    public void DeleteDirectory(string path, bool recursive)
    {
        var full = Resolve(path);
        if (full.Length == DataFolder.Length)
        {
            throw Refuse(path, "the data folder itself cannot be deleted; delete what is inside it");
        }

        if (Directory.Exists(full))
        {
            Directory.Delete(full, recursive);
        }
    }

    /// <summary>Moves or renames a file, creating the destination's parent folders.</summary>
    public void MoveFile(string from, string to, bool overwrite)
    {
        var source = Resolve(from);
        var destination = Resolve(to);
        Directory.CreateDirectory(Path.GetDirectoryName(destination)!);
        File.Move(source, destination, overwrite);
    }

    /// <summary>
    /// The files directly in <paramref name="folder"/> whose names match <paramref name="pattern"/>
    /// ('*' and '?' wildcards), as paths relative to the data folder with '/' separators, in ordinal
    /// order. A missing folder has no files.
    /// </summary>
    public IReadOnlyList<string> ListFiles(string folder, string pattern = "*") => ListFiles(folder, pattern, recursive: false);

    /// <summary>As <see cref="ListFiles(string, string)"/>, optionally including every subfolder.</summary>
    public IReadOnlyList<string> ListFiles(string folder, string pattern, bool recursive)
    {
        ArgumentNullException.ThrowIfNull(pattern);
        if (pattern.IndexOfAny(['/', '\\', '\0']) >= 0 || pattern.Contains(':') || pattern == "..")
        {
            throw Refuse(pattern, "a file name pattern cannot contain separators, ':' or NUL");
        }

        var full = Resolve(folder);
        if (!Directory.Exists(full))
        {
            return Array.Empty<string>();
        }

        var options = new EnumerationOptions
        {
            MatchType = MatchType.Simple,
            RecurseSubdirectories = recursive,
            IgnoreInaccessible = true,
            AttributesToSkip = 0,
        };

        var result = new List<string>();
        foreach (var file in Directory.EnumerateFiles(full, pattern, options))
        {
            if (IsTempName(Path.GetFileName(file)))
            {
                continue;
            }

            result.Add(Path.GetRelativePath(DataFolder, file).Replace(Path.DirectorySeparatorChar, '/'));
        }

        result.Sort(StringComparer.Ordinal);
        return result;
    }

    private static bool HasDriveOrStream(string normalized) =>
        OperatingSystem.IsWindows() && normalized.Contains(':');

    private static bool IsTempName(string name) => name.StartsWith('.') && name.EndsWith(TempSuffix, StringComparison.Ordinal);

    /// <summary>
    /// The checked paths of a file about to be written (called under the write gate): refuses the data
    /// folder itself, a folder of the same name and links leading outside, creates missing parent
    /// folders and removes temporary files left behind for this file.
    /// </summary>
    private WriteTarget PrepareWrite(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!writeTargets.TryGetValue(path, out var target))
        {
            var full = Resolve(path);
            if (full.Length == DataFolder.Length)
            {
                throw Refuse(path, "it names the data folder itself, not a file");
            }

            target = new WriteTarget(this, full);
            if (writeTargets.Count >= MaxWriteTargets)
            {
                writeTargets.Clear();
            }

            writeTargets[path] = target;
        }

        if (Directory.Exists(target.FullPath))
        {
            throw Refuse(path, "a folder of that name exists");
        }

        if (!Directory.Exists(target.Folder))
        {
            Directory.CreateDirectory(target.Folder);
        }

        if (target.PassesThroughLink())
        {
            CheckLinks(path, target.FullPath);
        }

        if (!target.LeftoversCleaned)
        {
            foreach (var leftover in target.Leftovers)
            {
                TryDelete(leftover);
            }

            target.LeftoversCleaned = true;
        }

        return target;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    private StorageException Refuse(string path, string reason) =>
        new($"Storage path '{path.Replace("\0", "\\0")}' is refused: {reason}.");

    private bool IsInside(string fullPath) =>
        string.Equals(Path.TrimEndingDirectorySeparator(fullPath), DataFolder, PathComparison)
        || fullPath.StartsWith(rootWithSeparator, PathComparison);

    private bool IsInsideTarget(string fullPath)
    {
        if (IsInside(fullPath))
        {
            return true;
        }

        if (rootTarget is null)
        {
            return false;
        }

        return string.Equals(fullPath, rootTarget, PathComparison)
            || fullPath.StartsWith(rootTarget + Path.DirectorySeparatorChar, PathComparison);
    }

    /// <summary>
    /// Follows every existing component below the data folder that is a symbolic link (or junction) and
    /// refuses the path when a link's final target lies outside the data folder.
    /// </summary>
    private void CheckLinks(string relativePath, string full)
    {
        if (full.Length <= rootWithSeparator.Length)
        {
            return;
        }

        var current = DataFolder;
        foreach (var segment in full.Substring(rootWithSeparator.Length).Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            current = Path.Combine(current, segment);
            FileSystemInfo info = new FileInfo(current);
            if (!info.Exists)
            {
                info = new DirectoryInfo(current);
                if (!info.Exists && info.LinkTarget is null)
                {
                    return;
                }
            }

            if (info.LinkTarget is null)
            {
                continue;
            }

            FileSystemInfo? target;
            try
            {
                target = info.ResolveLinkTarget(returnFinalTarget: true);
            }
            catch (IOException e)
            {
                throw new StorageException($"Storage path '{relativePath}' is refused: its link '{segment}' cannot be followed.", e);
            }

            if (target is null || !IsInsideTarget(Path.GetFullPath(target.FullName)))
            {
                throw Refuse(relativePath, $"'{segment}' is a link that leads outside the data folder");
            }
        }
    }

    /// <summary>
    /// The resolved paths of one written file, kept between writes: its temporary file (one name per
    /// storage and file, as writes of one storage are serialised), the path components below the data
    /// folder for the link check and the query for temporary files left behind by earlier processes.
    /// </summary>
    private sealed class WriteTarget
    {
        private readonly FileInfo[] components;
        private readonly string leftoverPrefix;
        private FileSystemEnumerable<string>? leftovers;

        public WriteTarget(Storage storage, string fullPath)
        {
            FullPath = fullPath;
            Folder = Path.GetDirectoryName(fullPath)!;
            var fileName = Path.GetFileName(fullPath);
            TempPath = Path.Combine(Folder, $".{fileName}.{Environment.ProcessId:x}-{storage.instanceId:x}{TempSuffix}");

            var names = fullPath.Substring(storage.rootWithSeparator.Length).Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
            components = new FileInfo[names.Length];
            var current = storage.DataFolder;
            for (var i = 0; i < names.Length; i++)
            {
                current = Path.Combine(current, names[i]);
                components[i] = new FileInfo(current);
            }

            leftoverPrefix = "." + fileName + ".";
        }

        public string FullPath { get; }

        public string Folder { get; }

        public string TempPath { get; }

        /// <summary>Whether the leftovers of dead processes were removed (once per storage and file).</summary>
        public bool LeftoversCleaned { get; set; }

        /// <summary>
        /// Temporary files of this file in its folder, whatever process left them. Made on first use, once
        /// the folder exists (the query opens the folder when it is made).
        /// </summary>
        public FileSystemEnumerable<string> Leftovers =>
            leftovers ??= new FileSystemEnumerable<string>(Folder, (ref FileSystemEntry entry) => entry.ToFullPath(), new EnumerationOptions { AttributesToSkip = 0 })
            {
                ShouldIncludePredicate = (ref FileSystemEntry entry) =>
                    !entry.IsDirectory && entry.FileName.StartsWith(leftoverPrefix, StringComparison.Ordinal) &&
                    entry.FileName.EndsWith(TempSuffix, StringComparison.Ordinal) && IsStaleTempName(entry.FileName),
            };

        /// <summary>Whether any existing component of the path is now a link (the full check then decides).</summary>
        public bool PassesThroughLink()
        {
            foreach (var component in components)
            {
                component.Refresh();
                if (component.LinkTarget is not null)
                {
                    return true;
                }
            }

            return false;
        }
    }

    /// <summary>Hands the writer a stream it may dispose without closing the file before it is flushed.</summary>
    private sealed class KeepOpenStream : Stream
    {
        private readonly Stream inner;

        public KeepOpenStream(Stream inner) => this.inner = inner;

        public override bool CanRead => false;

        public override bool CanSeek => inner.CanSeek;

        public override bool CanWrite => inner.CanWrite;

        public override long Length => inner.Length;

        public override long Position
        {
            get => inner.Position;
            set => inner.Position = value;
        }

        public override void Flush() => inner.Flush();

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override long Seek(long offset, SeekOrigin origin) => inner.Seek(offset, origin);

        public override void SetLength(long value) => inner.SetLength(value);

        public override void Write(byte[] buffer, int offset, int count) => inner.Write(buffer, offset, count);

        public override void Write(ReadOnlySpan<byte> buffer) => inner.Write(buffer);

        public override void WriteByte(byte value) => inner.WriteByte(value);

        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                inner.Flush();
            }

            base.Dispose(disposing);
        }
    }
}
