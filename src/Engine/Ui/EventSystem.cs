using System.Runtime.CompilerServices;

namespace Shardfall.Engine;

/// <summary>
/// A scene's event-system object. The runtime has one UI event system (<see cref="UiSystem"/>); an
/// enabled <see cref="EventSystem"/> gives it the widget that navigation keys select first
/// (<see cref="firstSelected"/>). Several may be enabled at once, for example one kept across loads and
/// one in each loaded scene: the oldest enabled one is <see cref="Current"/>, and code that keeps one
/// deactivates the newer duplicates (<see cref="DisableNewerDuplicates"/>).
/// </summary>
public sealed class EventSystem : Component
{
    private static readonly ConditionalWeakTable<Runtime, List<EventSystem>> EnabledByRuntime = new();
    private static long nextOrder;

    /// <summary>Selected when a navigation key is pressed while nothing is selected.</summary>
    public SceneObject? firstSelected;

    /// <summary>Increases with every event system created; tells older from newer ones.</summary>
    public long CreationOrder { get; private set; }

    /// <summary>The oldest enabled event system of <paramref name="runtime"/>, or none.</summary>
    public static EventSystem? Current(Runtime runtime)
    {
        var list = EnabledByRuntime.GetOrCreateValue(runtime);
        return list.Count == 0 ? null : list[0];
    }

    /// <summary>Every enabled event system of <paramref name="runtime"/>, oldest first.</summary>
    public static IReadOnlyList<EventSystem> AllEnabled(Runtime runtime) => EnabledByRuntime.GetOrCreateValue(runtime);

    /// <summary>
    /// Keeps the oldest enabled event system and disables every newer one; returns how many were
    /// disabled. The choice depends only on creation order, never on where the objects sit.
    /// </summary>
    public static int DisableNewerDuplicates(Runtime runtime)
    {
        var list = EnabledByRuntime.GetOrCreateValue(runtime);
        var disabled = 0;
        while (list.Count > 1)
        {
            list[^1].Enabled = false;
            disabled++;
        }

        return disabled;
    }

    protected override void OnCreate() => CreationOrder = Interlocked.Increment(ref nextOrder);

    protected override void OnEnable()
    {
        var list = EnabledByRuntime.GetOrCreateValue(Runtime);
        var at = list.FindIndex(e => e.CreationOrder > CreationOrder);
        list.Insert(at < 0 ? list.Count : at, this);
        Apply(list);
    }

    protected override void OnDisable()
    {
        var list = EnabledByRuntime.GetOrCreateValue(Runtime);
        list.Remove(this);
        Apply(list);
    }

    private void Apply(List<EventSystem> list)
    {
        if (list.Count > 0 && list[0].firstSelected is { } first)
        {
            Runtime.Ui.FirstSelected = first;
        }
    }
}
