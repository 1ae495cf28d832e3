/*
 * Plays 300 seconds headless with a fixed seed, then reads back each report the run left and
 * checks that its totals agree with their own breakdowns.
 */
using Shardfall.Content.Play;
using Shardfall.Engine;

namespace Shardfall.Tests;

public sealed class RunReportProgramTests : ProgramRun
{
    [Fact]
    public void Every_run_leaves_a_report_whose_damage_by_source_adds_up_to_the_damage_dealt()
    {
        var code = Program.Run(new[] { "--headless", "--seconds", "300", "--seed", "5", "--data-dir", Root }, TextWriter.Null, TextWriter.Null);
        Assert.Equal(0, code);

        var files = Directory.GetFiles(Path.Combine(Root, RunReports.Folder), "*.json").Order(StringComparer.Ordinal).ToList();
        // Without this, an empty folder would pass, since the checks below only loop over the
        // files found.
        Assert.NotEmpty(files);
        // The name is a date, then the seed 5, then an optional number.
        Assert.All(files, f => Assert.Matches(@"\d{4}-\d{2}-\d{2}-5(-\d+)?\.json$", f));
        foreach (var file in files)
        {
            var report = Json.FromJson<RunReport>(File.ReadAllText(file));
            Assert.Contains(report.result, new[] { "game over", "map complete", "left" });
            Assert.True(report.damageDealt > 0, file);
            // Compared to six decimals, as summing fractions can leave tiny rounding differences.
            Assert.Equal(report.damageDealt, report.dealtBySource.Sum(d => d.amount), 6);
            Assert.Equal(report.damageTaken, report.takenByCause.Sum(d => d.amount), 6);
            Assert.Contains(report.dealtBySource, d => d.source == "PlayerBolt");
            var scores = report.scoreOverTime.Select(p => p.score).ToList();
            // Equal to its sorted copy means the score never drops between samples.
            Assert.Equal(scores.Order(), scores);
            Assert.Equal(report.score, scores[^1]);
            Assert.Equal(5, report.seed);
        }
    }
}
