/*
 * Runs the program headless in practice mode on a prepared save and build report, then checks the
 * summary, the log and both saves. A second set of cases gives bad practice plans to the option
 * parser alone, so no game starts there.
 */
using Shardfall.Content.Play;
using Shardfall.Engine;
using Shardfall.Game;

namespace Shardfall.Tests;

public sealed class PracticeProgramTests : ProgramRun
{
    [Fact]
    public void Practice_starts_the_chosen_group_with_the_chosen_build_and_speed_and_pays_nothing()
    {
        // Creating the reports folder also creates Root above it, which the file writes below
        // need.
        Directory.CreateDirectory(Path.Combine(Root, RunReports.Folder));
        var own = new PlayerData { currentMap = 0, currentLevel = 0 };
        own.currency.coin = 500;
        File.WriteAllText(Path.Combine(Root, DATA.FileName), Json.ToJson(own));
        // The third name matches no card: the log still counts 3 cards, but only two are expected
        // on the ship.
        File.WriteAllText(Path.Combine(Root, "runs", "built.json"), Json.ToJson(new RunReport { cards = { "Twin Barrel", "Hull Plating", "No Such Card" } }));
        var before = File.ReadAllText(Path.Combine(Root, DATA.FileName));
        var stdout = new StringWriter();

        var code = Program.Run(new[] { "--headless", "--dev", "--seconds", "10", "--data-dir", Root, "--practice", "1:1:50:runs/built.json" }, stdout, TextWriter.Null);

        Assert.Equal(0, code);

        // Ten seconds of play at half speed take twice the frames.
        Assert.StartsWith("frames=1200 ", stdout.ToString());
        Assert.Equal(before, File.ReadAllText(Path.Combine(Root, DATA.FileName)));
        var practised = Json.FromJson<PlayerData>(File.ReadAllText(Path.Combine(Root, RunModes.PracticeFolder, DATA.FileName)));
        Assert.Equal((1, 1), (practised.currentMap, practised.currentLevel));
        var log = File.ReadAllText(Path.Combine(Root, GameLauncher.LogFileName));
        // The plan's group counts from zero and the log's from one, so group 1 reads as "wave
        // group 2".
        Assert.Contains("Practice: map 1, wave group 2, speed 50%, the build of runs/built.json (3 cards).", log);
        var afterPractice = log[log.IndexOf("Practice:", StringComparison.Ordinal)..];
        // Split returns one piece more than there are matches, hence the minus 1.
        Assert.True(afterPractice.Split("ItemDiLoad").Length - 1 >= 2, "the two known cards were not applied to the ship");
    }

    [Theory]
    [InlineData("1:1:60:fresh", "the speed is 100, 75 or 50.")]
    [InlineData("1:1:50:../PlayerData.json", "the build is \"fresh\" or a report in runs/")]
    [InlineData("1:x:50:fresh", "the map and the group are whole numbers")]
    public void A_practice_that_cannot_be_played_is_refused(string plan, string reason)
    {
        var parsed = GameOptions.Parse(new[] { "--practice", plan });
        Assert.False(parsed.Succeeded);
        Assert.Contains(reason, parsed.Error);
    }
}
