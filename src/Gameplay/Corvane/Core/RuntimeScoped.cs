using Shardfall.Engine;

namespace Corvane;

/// <summary>
/// A static value that belongs to one runtime. Reading or writing it from a different runtime than
/// the one it was last used with starts it again from its initial value, so the framework's static
/// state (multipliers, level flags, the in-play registry) never leaks from one runtime into the next.
/// </summary>
public sealed class RuntimeScoped<T>
{
    private readonly Func<T> initial;
    private Runtime? owner;
    private T value;

    public RuntimeScoped(Func<T> initial)
    {
        this.initial = initial;
        value = initial();
    }

    public T Value
    {
        get
        {
            Sync();
            return value;
        }

        set
        {
            Sync();
            this.value = value;
        }
    }

    /// <summary>Puts the initial value back for the current runtime.</summary>
    public void Reset()
    {
        owner = Runtime.CurrentOrNull;
        value = initial();
    }

    private void Sync()
    {
        var current = Runtime.CurrentOrNull;
        if (!ReferenceEquals(current, owner))
        {
            owner = current;
            value = initial();
        }
    }
}
