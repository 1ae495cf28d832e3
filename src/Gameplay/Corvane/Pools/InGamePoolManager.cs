namespace Corvane;

/// <summary>
/// An object that registers itself in <see cref="InGamePoolManager"/> while it is in play. Its two
/// events, <c>OnAddToInGamePool</c> (raised right after it registered) and <c>OnRemoveFromInGamePool</c>
/// (raised right after it removed itself), are offered through these attach and detach operations.
/// </summary>
public interface IInGamePool
{
    void SubscribeToOnAddToInGamePool(CoreDelegate method);

    void UnsubscribeFromOnAddToInGamePool(CoreDelegate method);

    void SubscribeToOnRemoveFromInGamePool(CoreDelegate method);

    void UnsubscribeFromOnRemoveFromInGamePool(CoreDelegate method);
}

/// <summary>
/// The registry of objects currently in play, by a type key the caller names (every enemy registers
/// under the enemy class, whatever its run-time class). Emptied by each new level; starts empty for
/// every runtime.
/// </summary>
public static class InGamePoolManager
{
    private static readonly RuntimeScoped<Dictionary<Type, List<IInGamePool>>> lists =
        new(() => new Dictionary<Type, List<IInGamePool>>());

    public static Dictionary<Type, List<IInGamePool>> IInGamePoolListByType => lists.Value;

    public static void ClearIndex() => lists.Value.Clear();

    public static bool WasListCreated<T>() => lists.Value.ContainsKey(typeof(T));

    public static bool DoesContainItems<T>() => lists.Value.TryGetValue(typeof(T), out var list) && list.Count > 0;

    /// <summary>The live list for <typeparamref name="T"/> (not a copy), or none; copy it before iterating if handlers may change it.</summary>
    public static List<IInGamePool>? GetList<T>() => lists.Value.TryGetValue(typeof(T), out var list) ? list : null;

    /// <summary>Appends the object, creating the list on first use. No duplicate check.</summary>
    public static void AddToPool<T>(IInGamePool poolObject)
    {
        var map = lists.Value;
        if (!map.TryGetValue(typeof(T), out var list))
        {
            // Room for a full screen of one kind, so a new high of objects in play grows nothing.
            list = new List<IInGamePool>(256);
            map[typeof(T)] = list;
        }

        list.Add(poolObject);
    }

    /// <summary>
    /// Removes the first occurrence of the object. True when there is no list (nothing done) or when
    /// the object was the list's only entry; false otherwise. A single entry that is another object
    /// stays registered.
    /// </summary>
    public static bool RemoveFromPool<T>(IInGamePool poolObject)
    {
        if (!lists.Value.TryGetValue(typeof(T), out var list))
        {
            return true;
        }

        if (list.Count == 1 && ReferenceEquals(list[0], poolObject))
        {
            list.Clear();
            return true;
        }

        list.Remove(poolObject);
        return false;
    }
}
