/*
 * Checks how a log counts, filters and delivers entries, and how the file sink stores them. Tests
 * build a Log, attach a MemoryLogSink or a Written handler, make calls and compare the sink's
 * entries and the log's counters. Counting and writing are separate paths: a counter goes up even
 * when nothing is delivered. The file tests work in a temporary folder with a random name, so
 * parallel runs don't collide, and dispose the sink before the folder is deleted.
 */
namespace Shardfall.Engine.Tests;

public sealed class LogTests
{
    [Fact]
    public void Off_switch_silences_sinks_and_event_but_keeps_counting()
    {
        var log = new Log();
        var sink = new MemoryLogSink();
        log.Sinks.Add(sink);
        var raised = 0;
        log.Written += (_, _) => raised++;

        // Switched off after the sink and handler are attached, so the silence comes from the
        // switch and not from a missing listener.
        log.Enabled = false;
        log.Print("p");
        log.Warning("w");
        log.Error("e");
        log.Exception(new InvalidOperationException("boom"), "ctx");

        Assert.Empty(sink.Entries);
        Assert.Equal(0, raised);
        Assert.Equal(1, log.InfoCount);
        Assert.Equal(1, log.WarningCount);
        // Two errors, because Exception counts as an error alongside the plain Error call.
        Assert.Equal(2, log.ErrorCount);

        log.Enabled = true;
        log.Warning("back");
        // Entries made while the log was off are not replayed; the sink holds just the new one,
        // while the warning counter carries on from 1 to 2.
        Assert.Equal(new[] { "back" }, sink.Lines);
        Assert.Equal(1, raised);
        Assert.Equal(2, log.WarningCount);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Debug_entries_reach_the_sinks_only_with_debug_on_and_faults_are_counted_apart(bool debug, bool written)
    {
        var log = new Log { DebugEnabled = debug };
        var sink = new MemoryLogSink();
        log.Sinks.Add(sink);

        log.Debug("progress");
        // A fault goes to the sink in both cases, whatever the debug switch says, and raises
        // FaultCount while ErrorCount stays 0.
        log.Fault("Pool: no template");
        log.Warning("careful");

        Assert.Equal(written, sink.Entries.Contains((LogLevel.Debug, "progress")));
        Assert.Contains((LogLevel.Fault, "Pool: no template"), sink.Entries);
        Assert.Equal((1, 1, 1, 0), (log.DebugCount, log.FaultCount, log.WarningCount, log.ErrorCount));
        Assert.Equal(debug, log.IsDebugWritten);
    }

    [Fact]
    public void Developer_mode_switches_debug_entries_on()
    {
        var rt = new Runtime(new RuntimeOptions { DeveloperMode = true });
        Assert.True(rt.Log.DebugEnabled);
        // The option sets the log's switch at construction, and the property setter must pass
        // later changes on to it as well.
        rt.DeveloperMode = false;
        Assert.False(rt.Log.DebugEnabled);
    }

    /// <summary>
    /// The last row has both a sink and a handler, yet Enabled set to false outweighs them; with
    /// the log on, either one is enough.
    /// </summary>
    [Theory]
    [InlineData(true, false, false, false)]
    [InlineData(true, true, false, true)]
    [InlineData(true, false, true, true)]
    [InlineData(false, true, true, false)]
    public void An_entry_is_written_only_when_enabled_with_a_sink_or_a_handler(bool enabled, bool sink, bool handler, bool written)
    {
        var log = new Log { Enabled = enabled };
        if (sink)
        {
            log.Sinks.Add(new MemoryLogSink());
        }

        if (handler)
        {
            log.Written += (_, _) => { };
        }

        Assert.Equal(written, log.IsWritten);
    }

    [Fact]
    public void Every_sink_gets_each_entry_once_with_its_level()
    {
        var log = new Log();
        var first = new MemoryLogSink();
        var second = new MemoryLogSink();
        log.Sinks.Add(first);
        log.Sinks.Add(second);
        var seen = new List<(LogLevel, string)>();
        log.Written += (level, line) => seen.Add((level, line));

        log.Print("hello");
        log.Warning("careful");
        log.Error("broken");

        var expected = new List<(LogLevel Level, string Line)>
        {
            (LogLevel.Info, "hello"),
            (LogLevel.Warning, "careful"),
            (LogLevel.Error, "broken"),
        };
        Assert.Equal(expected, first.Entries);
        Assert.Equal(expected, second.Entries);
        Assert.Equal(expected.Select(e => (e.Level, e.Line)), seen);
        Assert.Equal(new[] { "hello", "careful", "broken" }, first.Lines);

        // Clearing one sink must not touch the other, so sinks can't share one entry list.
        first.Clear();
        Assert.Empty(first.Lines);
        Assert.Equal(3, second.Lines.Count);
    }

    [Fact]
    public void Exception_is_one_error_entry_with_context_message_and_stack_trace()
    {
        var log = new Log();
        var sink = new MemoryLogSink();
        log.Sinks.Add(sink);

        Exception caught;
        try
        {
            // The exception is really thrown because .NET fills in the stack trace during the
            // throw; one merely constructed has none, and the method name check below would fail.
            throw new InvalidOperationException("the reactor melted");
        }
        catch (InvalidOperationException e)
        {
            caught = e;
        }

        log.Exception(caught, "OnUpdate of Ship");

        var (level, line) = Assert.Single(sink.Entries);
        Assert.Equal(LogLevel.Error, level);
        var firstLine = line.Split('\n')[0];
        Assert.StartsWith("OnUpdate of Ship: ", firstLine);
        Assert.Contains("the reactor melted", firstLine);
        Assert.Contains(nameof(Exception_is_one_error_entry_with_context_message_and_stack_trace), line);
        Assert.Equal(1, log.ErrorCount);
    }

    [Fact]
    public void File_sink_appends_one_line_per_entry_across_instances()
    {
        var folder = Path.Combine(Path.GetTempPath(), "shardfall-log-" + Guid.NewGuid().ToString("N"));
        // The logs subfolder doesn't exist yet, so the sink has to create the missing directories
        // itself.
        var path = Path.Combine(folder, "logs", "game.log");
        try
        {
            using (var sink = new FileLogSink(path))
            {
                var log = new Log();
                log.Sinks.Add(sink);
                log.Print("first");
                log.Warning("second");
                // Read while the sink is still open: entries must reach the file as they are
                // written, and the sink must let others read it.
                Assert.Equal(2, File.ReadAllLines(path).Length);
            }

            // A second sink on the same path has to append; truncating on open would lose the
            // first two lines.
            using (var sink = new FileLogSink(path))
            {
                sink.Write(LogLevel.Error, "third");
            }

            Assert.Equal(new[] { "[Info] first", "[Warning] second", "[Error] third" }, File.ReadAllLines(path));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void The_file_log_is_capped_and_keeps_one_previous_file_with_every_entry_whole()
    {
        var folder = Path.Combine(Path.GetTempPath(), "shardfall-log-" + Guid.NewGuid().ToString("N"));
        var path = Path.Combine(folder, "game.log");
        try
        {
            using (var sink = new FileLogSink(path, maxBytes: 300))
            {
                for (var i = 0; i < 40; i++)
                {
                    // An entry is 36 characters plus a line break, so at most 8 fit in 300 bytes
                    // and 40 entries force several rollovers.
                    sink.Write(LogLevel.Info, "entry " + i.ToString("00", System.Globalization.CultureInfo.InvariantCulture) + " " + new string('x', 20));
                }
            }

            var current = File.ReadAllLines(path);
            var previous = File.ReadAllLines(path + ".1");
            Assert.True(new FileInfo(path).Length <= 300);
            Assert.True(new FileInfo(path + ".1").Length <= 300);
            // Two files in total, so older generations are dropped at a rollover instead of piling
            // up.
            Assert.Equal(2, Directory.GetFiles(folder).Length);
            Assert.All(previous.Concat(current), l => Assert.Matches("^\\[Info\\] entry [0-9]{2} x{20}$", l));
            Assert.Equal("[Info] entry 39 xxxxxxxxxxxxxxxxxxxx", current[^1]);
            // The number starts at index 13, after "[Info] " (7 characters) and "entry " (6).
            var numbers = previous.Concat(current).Select(l => int.Parse(l.Substring(13, 2), System.Globalization.CultureInfo.InvariantCulture)).ToList();
            // The survivors must be an unbroken run ending at 39, with the previous file read
            // first. If 16 lines remain, they are 24 to 39; a gap or a swap at the rollover would
            // fail here.
            Assert.Equal(Enumerable.Range(40 - numbers.Count, numbers.Count), numbers);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
