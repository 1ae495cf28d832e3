namespace Shardfall.Engine;

/// <summary>A storage operation was refused, e.g. because its path leaves the data folder.</summary>
public sealed class StorageException : IOException
{
    public StorageException(string message)
        : base(message)
    {
    }

    public StorageException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
