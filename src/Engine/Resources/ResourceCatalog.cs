using System.Runtime.ExceptionServices;

namespace Shardfall.Engine;

/// <summary>
/// Assets registered under '/'-separated, case-sensitive paths without a leading slash ("waves/boss").
/// A path always gives the same object: a factory runs on the first load and its result is cached. An
/// <see cref="Asset"/> with an empty name is named after the last segment of its path when it is first
/// produced. Loads may come from several threads; each factory still runs only once.
/// </summary>
public sealed class ResourceCatalog
{
    private readonly object gate = new();
    private readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    private List<ResourceRequest> pending = new();
    private List<ResourceRequest> completing = new();

    public ResourceCatalog()
    {
    }

    /// <summary>Every registered path, in ordinal order.</summary>
    public IEnumerable<string> Paths
    {
        get
        {
            string[] paths;
            lock (gate)
            {
                paths = entries.Keys.ToArray();
            }

            Array.Sort(paths, StringComparer.Ordinal);
            return paths;
        }
    }

    /// <summary>Requests made but not yet completed by <see cref="Tick"/>.</summary>
    public int PendingRequestCount
    {
        get
        {
            lock (gate)
            {
                return pending.Count;
            }
        }
    }

    /// <summary>Registers a ready asset, replacing a registration that was never loaded.</summary>
    /// <exception cref="InvalidOperationException">The path was already loaded.</exception>
    public void Register(string path, object asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        ValidatePath(path);
        lock (gate)
        {
            var entry = Replaceable(path);
            entry.Asset = asset;
            entry.Factory = null;
            NameAfterPath(asset, path);
        }
    }

    /// <summary>Registers a factory that builds the asset on its first load.</summary>
    /// <exception cref="InvalidOperationException">The path was already loaded.</exception>
    public void Register(string path, Func<object> factory)
    {
        ArgumentNullException.ThrowIfNull(factory);
        ValidatePath(path);
        lock (gate)
        {
            var entry = Replaceable(path);
            entry.Asset = null;
            entry.Factory = factory;
        }
    }

    public bool Exists(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        lock (gate)
        {
            return entries.ContainsKey(path);
        }
    }

    /// <summary>The asset at <paramref name="path"/>, building it if needed; null when nothing is registered there.</summary>
    /// <exception cref="InvalidOperationException">The factory returned null or loads its own path.</exception>
    public object? Load(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        lock (gate)
        {
            return entries.TryGetValue(path, out var entry) ? Produce(path, entry) : null;
        }
    }

    /// <summary>The asset at <paramref name="path"/> when it is a <typeparamref name="T"/>; otherwise null.</summary>
    public T? Load<T>(string path)
        where T : class => Load(path) as T;

    /// <summary>
    /// Every asset registered directly or deeply under <paramref name="folder"/> that is a
    /// <typeparamref name="T"/>, in ordinal order of path. "" means the whole catalogue. Factories under
    /// the folder run, since an asset's type is known only once it is built.
    /// </summary>
    public List<T> LoadAll<T>(string folder)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(folder);
        var prefix = folder.Trim('/');
        if (prefix.Length > 0)
        {
            prefix += "/";
        }

        var result = new List<T>();
        lock (gate)
        {
            var paths = new List<string>();
            foreach (var path in entries.Keys)
            {
                if (path.StartsWith(prefix, StringComparison.Ordinal))
                {
                    paths.Add(path);
                }
            }

            paths.Sort(StringComparer.Ordinal);
            foreach (var path in paths)
            {
                if (Produce(path, entries[path]) is T asset)
                {
                    result.Add(asset);
                }
            }
        }

        return result;
    }

    /// <summary>Starts a load that completes, raising its Completed event, at the next <see cref="Tick"/>.</summary>
    public ResourceRequest<T> LoadAsync<T>(string path)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(path);
        var request = new ResourceRequest<T>(path);
        lock (gate)
        {
            pending.Add(request);
        }

        return request;
    }

    /// <summary>
    /// Called by the runtime once per frame: completes every request made before this call. Requests made
    /// by Completed handlers wait for the next tick. Every request completes even when a factory or a
    /// handler throws; the first such exception is rethrown afterwards (all of them, when several).
    /// </summary>
    internal void Tick()
    {
        List<ResourceRequest> batch;
        lock (gate)
        {
            if (pending.Count == 0)
            {
                return;
            }

            batch = pending;
            pending = completing;
            completing = batch;
        }

        List<Exception>? failures = null;
        try
        {
            foreach (var request in batch)
            {
                try
                {
                    request.Complete(this);
                }
                catch (Exception e)
                {
                    (failures ??= new List<Exception>()).Add(e);
                }
            }
        }
        finally
        {
            batch.Clear();
        }

        if (failures is { Count: 1 })
        {
            ExceptionDispatchInfo.Capture(failures[0]).Throw();
        }

        if (failures is not null)
        {
            throw new AggregateException("Several asynchronous resource loads failed.", failures);
        }
    }

    private static void ValidatePath(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (path.Length == 0 || path[0] == '/' || path[^1] == '/' || path.Contains("//", StringComparison.Ordinal)
            || path.Contains('\\') || path.Contains('\0'))
        {
            throw new ArgumentException(
                $"Resource path '{path}' is malformed: use '/'-separated segments without a leading or trailing slash.", nameof(path));
        }
    }

    private static void NameAfterPath(object asset, string path)
    {
        if (asset is Asset record && string.IsNullOrEmpty(record.name))
        {
            record.name = path[(path.LastIndexOf('/') + 1)..];
        }
    }

    private Entry Replaceable(string path)
    {
        if (entries.TryGetValue(path, out var entry))
        {
            if (entry.Loaded)
            {
                throw new InvalidOperationException($"Resource '{path}' was already loaded; it cannot be registered again.");
            }

            return entry;
        }

        entry = new Entry();
        entries.Add(path, entry);
        return entry;
    }

    private object Produce(string path, Entry entry)
    {
        if (entry.Asset is null)
        {
            if (entry.Building)
            {
                throw new InvalidOperationException($"The factory of resource '{path}' loads '{path}' itself.");
            }

            entry.Building = true;
            object? built;
            try
            {
                built = entry.Factory!();
            }
            finally
            {
                entry.Building = false;
            }

            entry.Asset = built ?? throw new InvalidOperationException($"The factory of resource '{path}' returned null.");
            entry.Factory = null;
            NameAfterPath(built, path);
        }

        entry.Loaded = true;
        return entry.Asset;
    }

    private sealed class Entry
    {
        public object? Asset;
        public Func<object>? Factory;
        public bool Loaded;
        public bool Building;
    }
}
