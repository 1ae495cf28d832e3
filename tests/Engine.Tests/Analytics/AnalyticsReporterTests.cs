/*
 * Checks the reporter that appends game events to a file in the runtime's storage, one JSON object
 * per line. Tests get the reporter through For, send start and finish reports, and then inspect
 * either the stored text or the log. The storage belongs to the runtime, so a fresh Runtime gives
 * a test its own file and frame count.
 */
using Shardfall.Engine;

namespace Shardfall.Engine.Tests.Analytics;

public class AnalyticsReporterTests
{
    private static string Read(Runtime rt) => rt.Storage.ReadAllText(AnalyticsReporter.FileName);

    [Fact]
    public void Reports_are_appended_as_exact_json_lines_stamped_with_the_frame()
    {
        var rt = new Runtime();
        var analytics = AnalyticsReporter.For(rt);
        // The 123 steps set the frame stamped on the first line; two more give 125 for both finish
        // lines, which share a frame because no step separates them.
        rt.Step(123);

        analytics.ReportGameStarted("D1", "M0", "W1");
        rt.Step(2);
        analytics.ReportGameFinished(false, 0f, "D1", "M0", "W1");
        analytics.ReportGameFinished(true, 100f, "D1", "M1", "W\"3");

        // The whole text is compared, so key order, the decimal in 0.0, the escaped quote and the
        // final newline are part of the format.
        Assert.Equal(
            "{\"event\":\"game started\",\"labels\":[\"D1\",\"M0\",\"W1\"],\"frame\":123}\n" +
            "{\"event\":\"game finished\",\"completed\":false,\"score\":0.0,\"labels\":[\"D1\",\"M0\",\"W1\"],\"frame\":125}\n" +
            "{\"event\":\"game finished\",\"completed\":true,\"score\":100.0,\"labels\":[\"D1\",\"M1\",\"W\\\"3\"],\"frame\":125}\n",
            Read(rt));
    }

    [Fact]
    public void There_is_one_reporter_per_runtime_and_a_disabled_one_writes_nothing()
    {
        var rt = new Runtime();
        Assert.Same(AnalyticsReporter.For(rt), AnalyticsReporter.For(rt));
        Assert.Same(AnalyticsReporter.For(rt), AnalyticsReporter.Current);
        Assert.NotSame(AnalyticsReporter.For(rt), AnalyticsReporter.For(new Runtime()));

        var analytics = AnalyticsReporter.For(rt);
        Assert.True(analytics.Enabled);
        analytics.Enabled = false;
        analytics.ReportGameStarted("D0", "M0", "W1");
        analytics.ReportGameFinished(true, 100f, "D0", "M0", "W1");

        Assert.False(rt.Storage.FileExists(AnalyticsReporter.FileName));
    }

    [Fact]
    public void A_failed_write_logs_one_line_and_never_throws()
    {
        var rt = new Runtime();
        var sink = new MemoryLogSink();
        rt.Log.Sinks.Add(sink);
        // A directory occupying the file's name makes the write fail.
        rt.Storage.CreateDirectory(AnalyticsReporter.FileName);
        var analytics = AnalyticsReporter.For(rt);

        analytics.ReportGameStarted("D0", "M0", "W1");
        analytics.ReportGameFinished(true, float.NaN, "D0", "M0", "W1");

        // Two reports give two warnings, so a failure is logged per report and does not silence
        // later ones.
        Assert.Equal(2, sink.Entries.Count);
        Assert.All(sink.Entries, e =>
        {
            Assert.Equal(LogLevel.Warning, e.Level);
            Assert.Contains(AnalyticsReporter.FileName, e.Line, StringComparison.Ordinal);
            Assert.DoesNotContain("\n", e.Line, StringComparison.Ordinal);
        });
    }
}
