using System.Runtime.CompilerServices;

namespace Shardfall.Engine;

/// <summary>A choice offered on a notice: its button label and what it does when chosen.</summary>
public sealed record NoticeAction(string Label, Action Choose);

/// <summary>
/// A message the player must see whatever scene is up (a save that could not be read, progress that
/// cannot be saved): its text and optional choices. Dismissed notices stay in the log only.
/// </summary>
public sealed class Notice
{
    public Notice(string key, string text, IReadOnlyList<NoticeAction>? actions = null)
    {
        Key = key;
        Text = text;
        Actions = actions ?? Array.Empty<NoticeAction>();
    }

    /// <summary>Identifies the notice's subject; posting a notice with the same key replaces the earlier one.</summary>
    public string Key { get; }

    public string Text { get; }

    public IReadOnlyList<NoticeAction> Actions { get; }
}

/// <summary>
/// The notices of one runtime, shown by whichever notice board is in the scene (the engine only keeps
/// the list). <see cref="Version"/> grows on every change so a board can redraw when it moved.
/// </summary>
public sealed class Notices
{
    private static readonly ConditionalWeakTable<Runtime, Notices> Table = new();
    private readonly List<Notice> current = new();

    private Notices()
    {
    }

    public static Notices Of(Runtime runtime) => Table.GetValue(runtime, _ => new Notices());

    /// <summary>The notices not yet dismissed, oldest first.</summary>
    public IReadOnlyList<Notice> Current => current;

    public int Version { get; private set; }

    /// <summary>Raised on the main thread after a notice was posted (for boards that are made on demand).</summary>
    public event Action<Notice>? Posted;

    /// <summary>Shows <paramref name="notice"/>, replacing a current notice with the same key.</summary>
    public void Post(Notice notice)
    {
        ArgumentNullException.ThrowIfNull(notice);
        var i = current.FindIndex(n => n.Key == notice.Key);
        if (i >= 0)
        {
            current[i] = notice;
        }
        else
        {
            current.Add(notice);
        }

        Version++;
        Posted?.Invoke(notice);
    }

    public void Dismiss(Notice notice)
    {
        if (current.Remove(notice))
        {
            Version++;
        }
    }

    public void Dismiss(string key)
    {
        if (current.RemoveAll(n => n.Key == key) > 0)
        {
            Version++;
        }
    }
}
