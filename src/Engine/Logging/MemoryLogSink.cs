/*
 * Appends each log entry to a single list, exposed whole through Entries and as text alone through
 * Lines, a wrapper that copies nothing.
 */
using System.Collections;

namespace Shardfall.Engine;

/// <summary>Keeps every entry in memory, for tests and in-game consoles.</summary>
public sealed class MemoryLogSink : ILogSink
{
    public MemoryLogSink()
    {
        // Property initialisers run before this body, so Entries already exists and the view can
        // hold that same list.
        Lines = new LineView(Entries);
    }

    public List<(LogLevel Level, string Line)> Entries { get; } = new();

    /// <summary>The text of every entry, in order; a live view of <see cref="Entries"/>.</summary>
    public IReadOnlyList<string> Lines { get; }

    public void Write(LogLevel level, string line)
    {
        // Worker threads may log at once and List.Add does not allow concurrent calls; Clear takes
        // the same lock.
        lock (Entries)
        {
            Entries.Add((level, line));
        }
    }

    public void Clear()
    {
        lock (Entries)
        {
            Entries.Clear();
        }
    }

    private sealed class LineView : IReadOnlyList<string>
    {
        private readonly List<(LogLevel Level, string Line)> entries;

        public LineView(List<(LogLevel Level, string Line)> entries) => this.entries = entries;

        public int Count => entries.Count;

        public string this[int index] => entries[index].Line;

        public IEnumerator<string> GetEnumerator()
        {
            // Indexing with Count re-read each step lets entries be added mid-loop, where the
            // list's own enumerator would throw.
            for (var i = 0; i < entries.Count; i++)
            {
                yield return entries[i].Line;
            }
        }

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
