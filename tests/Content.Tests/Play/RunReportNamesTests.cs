/*
 * Checks how RunReports.ShownSource turns the damage source names stored in run reports into text
 * for the player. One test holds names that read the same for damage dealt and damage taken; the
 * other covers Collision, whose wording depends on the taken flag.
 */
using Shardfall.Content.Play;

namespace Shardfall.Content.Tests.Play;

/// <summary>The run report shows damage sources by names a player knows; the stored names stay as they are.</summary>
public class RunReportNamesTests
{
    /// <summary>
    /// Towers are numbered from zero in the stored name and from one on screen, so Tower11 reads
    /// Watch tower 12, while SpiralGun3 keeps its number.
    /// </summary>
    [Theory]
    [InlineData("PlayerBolt", "Your bolts")]
    [InlineData("PlasmaSpray", "Plasma spray")]
    [InlineData("Atmosphere", "City atmosphere")]
    [InlineData("Other", "Other")]
    [InlineData("EnemyOrb", "Enemy orbs")]
    [InlineData("Tower0", "Watch tower 1")]
    [InlineData("Tower11", "Watch tower 12")]
    [InlineData("TowerTop", "Tower top")]
    [InlineData("SpiralGun3", "Spiral gun 3")]
    [InlineData("Boss Core", "Boss Core")]
    [InlineData("", "")]
    public void A_source_is_shown_by_its_players_name_or_split_into_words(string stored, string shown)
    {
        Assert.Equal(shown, RunReports.ShownSource(stored));
        Assert.Equal(shown, RunReports.ShownSource(stored, taken: true));
    }

    [Fact]
    public void A_collision_is_a_crash_among_the_damage_dealt_and_ramming_among_the_damage_taken()
    {
        Assert.Equal(("Crashes", "Ramming"), (RunReports.ShownSource("Collision"), RunReports.ShownSource("Collision", taken: true)));
    }
}
