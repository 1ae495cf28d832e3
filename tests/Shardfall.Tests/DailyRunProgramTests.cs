/*
 * Checks that a daily run keeps its own save and its own best score, using real files under Root.
 * Daily() builds a RunModes for a chosen date, so the tests do not depend on the clock. The first
 * test compares the prepared record with DailyRun.For, and the second records scores across two
 * dates.
 */
using Shardfall.Engine;
using Shardfall.Game;

namespace Shardfall.Tests;

public sealed class DailyRunProgramTests : ProgramRun
{
    /// <summary>
    /// The date is passed in and the caller must dispose the result. Repeated calls share Root, so
    /// files written by one are there for the next.
    /// </summary>
    private RunModes Daily(DateOnly day)
    {
        Directory.CreateDirectory(Root);
        var options = GameOptions.Parse(new[] { "--headless", "--daily", "--seconds", "1" }).Options!;
        Assert.True(RunModes.TryCreate(options, new Storage(Root), day, TextWriter.Null, out var modes));
        return modes;
    }

    [Fact]
    public void The_daily_run_starts_a_new_record_on_the_days_map_apart_from_the_players_save()
    {
        // The player's save holds map 3 and 500 coins. The daily record must start with 0 coins,
        // and this text must be unchanged at the end.
        File.WriteAllText(Path.Combine(Directory.CreateDirectory(Root).FullName, "PlayerData.json"), "{\"currentMap\":3,\"currency\":{\"coin\":500}}");
        var day = new DateOnly(2026, 12, 25);
        using var modes = Daily(day);

        var folder = modes.PrepareFolder();
        var record = Json.FromJson<PlayerData>(File.ReadAllText(Path.Combine(folder, "PlayerData.json")));

        Assert.Equal(Path.Combine(Root, RunModes.DailyFolder), folder);
        Assert.Equal(DailyRun.For(day).MapIndex, record.currentMap);
        Assert.Equal((0, true), (record.currency.coin, record.isNewPlayer));
        Assert.Equal(DailyRun.For(day).Seed, modes.Seed(GameOptions.Parse(new[] { "--daily" }).Options!));
        Assert.Equal("{\"currentMap\":3,\"currency\":{\"coin\":500}}", File.ReadAllText(Path.Combine(Root, "PlayerData.json")));
    }

    [Fact]
    public void The_days_best_score_is_kept_and_a_new_day_starts_again()
    {
        var day = new DateOnly(2026, 12, 25);
        var lines = new List<string>();
        // Each pass builds a new RunModes, so the best score and tries have to come back from
        // disk. A score of 80 leaves the best at 120 but counts as try 2, while 30 on the next day
        // becomes the best because the date changed.
        foreach (var (date, score) in new[] { (day, 120L), (day, 80L), (day.AddDays(1), 30L) })
        {
            using var modes = Daily(date);
            lines.Add(modes.RecordDailyScore(score, new Log()));
        }

        Assert.Equal(
            new[] { "daily 2026-12-25: score 120, best 120 (1 tries)", "daily 2026-12-25: score 80, best 120 (2 tries)", "daily 2026-12-26: score 30, best 30 (1 tries)" },
            lines);
        var best = Json.FromJson<DailyBest>(File.ReadAllText(Path.Combine(Root, DailyRun.BestFileName)));
        Assert.Equal(("2026-12-26", 30L, 1), (best.date, best.bestScore, best.attempts));
    }
}
