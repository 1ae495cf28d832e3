namespace Shardfall.Engine;

/// <summary>An asynchronous load; it completes at the first <see cref="ResourceCatalog"/> tick after it was made.</summary>
public abstract class ResourceRequest
{
    private protected ResourceRequest(string path)
    {
        Path = path;
    }

    public string Path { get; }

    public bool IsDone { get; private protected set; }

    /// <summary>0 while pending, 1 once done.</summary>
    public float Progress => IsDone ? 1f : 0f;

    /// <summary>The exception thrown by the asset's factory, if building it failed; the asset is then null.</summary>
    public Exception? Error { get; private protected set; }

    internal abstract void Complete(ResourceCatalog catalog);
}

public sealed class ResourceRequest<T> : ResourceRequest
    where T : class
{
    private Action<ResourceRequest<T>>? completed;

    internal ResourceRequest(string path)
        : base(path)
    {
    }

    /// <summary>The loaded asset once done; null while pending, when the path is missing, or when the asset is not a <typeparamref name="T"/>.</summary>
    public T? Asset { get; private set; }

    /// <summary>
    /// Raised once when the request completes. A handler added after completion is called at once, so no
    /// caller misses the result.
    /// </summary>
    public event Action<ResourceRequest<T>>? Completed
    {
        add
        {
            if (value is null)
            {
                return;
            }

            if (IsDone)
            {
                value(this);
            }
            else
            {
                completed += value;
            }
        }

        remove => completed -= value;
    }

    internal override void Complete(ResourceCatalog catalog)
    {
        try
        {
            Asset = catalog.Load<T>(Path);
        }
        catch (Exception e)
        {
            Error = e;
            throw;
        }
        finally
        {
            IsDone = true;
            var handlers = completed;
            completed = null;
            handlers?.Invoke(this);
        }
    }
}
