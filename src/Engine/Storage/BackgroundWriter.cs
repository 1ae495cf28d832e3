using System.Runtime.CompilerServices;

namespace Shardfall.Engine;

/// <summary>
/// The one thread that writes saved files, so saving never costs a frame its time. A file hands over
/// its newest bytes (<see cref="SavedFile.Submit"/>); the writer always writes the newest state of each
/// file and skips states that were replaced before it got to them. The game thread never reads how far
/// the writer is, so play stays the same whatever the timing; it only waits for it
/// (<see cref="WaitIdle"/>) at scene changes and when quitting.
/// </summary>
public sealed class BackgroundWriter : IDisposable
{
    private static readonly ConditionalWeakTable<Runtime, BackgroundWriter> Table = new();

    private static readonly TimeSpan IdleThreadLifetime = TimeSpan.FromSeconds(5);

    private readonly object gate = new();
    private readonly List<SavedFile> queue = new();
    private Thread? thread;
    private bool busy;
    private bool stopping;

    /// <summary>The writer of <paramref name="runtime"/>, made on first use (its thread starts with the first write).</summary>
    public static BackgroundWriter Of(Runtime runtime) => Table.GetValue(runtime, _ => new BackgroundWriter());

    /// <summary>
    /// When true, every hand-over is written at once on the calling thread (tests that read the files
    /// right after a frame use this; the game leaves it off).
    /// </summary>
    public bool WritesOnCaller { get; set; }

    /// <summary>Whether nothing is waiting and nothing is being written.</summary>
    public bool IsIdle
    {
        get
        {
            lock (gate)
            {
                return queue.Count == 0 && !busy;
            }
        }
    }

    /// <summary>Blocks until every state handed over so far has been written (or has failed).</summary>
    public void WaitIdle()
    {
        lock (gate)
        {
            while (queue.Count > 0 || busy)
            {
                Monitor.Wait(gate);
            }
        }
    }

    /// <summary>Writes what is waiting, then ends the thread. Later hand-overs are written on the calling thread.</summary>
    public void Dispose()
    {
        WaitIdle();
        lock (gate)
        {
            stopping = true;
            Monitor.PulseAll(gate);
        }

        Thread? running;
        lock (gate)
        {
            running = thread;
        }

        running?.Join();
    }

    internal void Schedule(SavedFile file)
    {
        lock (gate)
        {
            if (stopping || WritesOnCaller)
            {
                while (busy || queue.Count > 0)
                {
                    Monitor.Wait(gate);
                }

                busy = true;
            }
            else
            {
                if (!queue.Contains(file))
                {
                    queue.Add(file);
                }

                if (thread is null)
                {
                    thread = new Thread(Loop) { IsBackground = true, Name = "Shardfall save writer" };
                    thread.Start();
                }

                Monitor.PulseAll(gate);
                return;
            }
        }

        try
        {
            file.WritePending();
        }
        finally
        {
            lock (gate)
            {
                busy = false;
                Monitor.PulseAll(gate);
            }
        }
    }

    private void Loop()
    {
        while (true)
        {
            SavedFile file;
            lock (gate)
            {
                while (queue.Count == 0 && !stopping)
                {
                    // An idle writer ends its thread (a runtime that is dropped without Dispose leaves
                    // none behind); the next hand-over starts a new one.
                    if (!Monitor.Wait(gate, IdleThreadLifetime))
                    {
                        if (queue.Count == 0)
                        {
                            thread = null;
                            return;
                        }
                    }
                }

                if (queue.Count == 0)
                {
                    return;
                }

                file = queue[0];
                queue.RemoveAt(0);
                busy = true;
            }

            try
            {
                file.WritePending();
            }
            finally
            {
                lock (gate)
                {
                    busy = false;
                    Monitor.PulseAll(gate);
                }
            }
        }
    }
}
