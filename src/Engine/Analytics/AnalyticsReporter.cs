using System.Runtime.CompilerServices;
using System.Text;

namespace Shardfall.Engine;

/// <summary>
/// Records the run reports the game makes ("game started" with three progression labels, "game finished"
/// with the completed flag, the score and the same labels) as JSON lines appended to
/// <see cref="FileName"/> in the data folder. Nothing leaves the machine. Each line carries the frame
/// count instead of a wall-clock time, e.g.
/// <c>{"event":"game started","labels":["D1","M0","W1"],"frame":123}</c>.
/// Reporting never throws into gameplay: a failed write (or a score that is not a number) logs one
/// warning line and the report is dropped. <see cref="Enabled"/> (on by default) turns reporting off.
/// </summary>
public sealed class AnalyticsReporter
{
    public const string FileName = "analytics.jsonl";

    private static readonly ConditionalWeakTable<Runtime, AnalyticsReporter> PerRuntime = new();
    private static readonly UTF8Encoding Utf8 = new(false);

    private readonly Runtime runtime;

    public AnalyticsReporter(Runtime runtime)
    {
        this.runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));
    }

    /// <summary>The reporter of <paramref name="runtime"/> (made on first use; one per runtime).</summary>
    public static AnalyticsReporter For(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return PerRuntime.GetValue(runtime, static r => new AnalyticsReporter(r));
    }

    /// <summary>The reporter of the calling thread's current runtime.</summary>
    public static AnalyticsReporter Current => For(Runtime.Current);

    /// <summary>When false, reports are ignored and nothing is written.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Reports the start of a run with its three progression labels.</summary>
    public void ReportGameStarted(string label1, string label2, string label3) =>
        Append(new StartedLine
        {
            @event = "game started",
            labels = new[] { label1 ?? "", label2 ?? "", label3 ?? "" },
            frame = runtime.Time.FrameCount,
        });

    /// <summary>Reports the end of a run: whether it was completed, its score and the run's three progression labels.</summary>
    public void ReportGameFinished(bool completed, float score, string label1, string label2, string label3) =>
        Append(new FinishedLine
        {
            @event = "game finished",
            completed = completed,
            score = score,
            labels = new[] { label1 ?? "", label2 ?? "", label3 ?? "" },
            frame = runtime.Time.FrameCount,
        });

    private void Append(object line)
    {
        if (!Enabled)
        {
            return;
        }

        try
        {
            var text = Json.ToJson(line) + "\n";
            File.AppendAllText(runtime.Storage.Resolve(FileName), text, Utf8);
        }
        catch (Exception e)
        {
            runtime.Log.Warning($"Analytics: could not record a report in {FileName}: {e.Message}");
        }
    }

    private sealed class StartedLine
    {
        public string @event = "";
        public string[] labels = Array.Empty<string>();
        public int frame;
    }

    private sealed class FinishedLine
    {
        public string @event = "";
        public bool completed;
        public float score;
        public string[] labels = Array.Empty<string>();
        public int frame;
    }
}
