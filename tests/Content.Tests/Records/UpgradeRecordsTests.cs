/*
 * Checks the authored upgrade cards as a set: how many there are, their names, colours and
 * rarities, the kinds they cover, and whether three can still be drawn late in a run. The cards
 * come from the Cards property, which loads them from the resource folder. Only the draw test
 * loads a level, because eligibility is asked of the running GameSetting after the test has set
 * the level counter and filled ItemCollection.
 */
using Shardfall.Engine;
using Shardfall.Game;

namespace Shardfall.Content.Tests.Records;

/// <summary>The authored upgrade cards: enough of them, each kind whose effect exists, always three to draw.</summary>
public class UpgradeRecordsTests : ContentFixture
{
    /// <summary>
    /// LoadAll runs again on each read, so the tests that ask many questions of the cards keep the
    /// list in a local.
    /// </summary>
    private List<UpgradeItem> Cards => Runtime.Resources.LoadAll<UpgradeItem>(UpgradeItem.Folder);

    [Fact]
    public void Twenty_cards_or_more_show_their_rarity_in_its_colour_along_three_build_paths_of_every_rarity_range()
    {
        var cards = Cards;

        Assert.True(cards.Count >= 20, "cards: " + cards.Count);
        Assert.All(cards, c => Assert.Equal(Shardfall.Content.Records.UpgradeRecords.ColourOf(Shardfall.Content.Records.UpgradeRecords.RarityOf(c)), c.color));
        // Both sides are sorted and free of duplicates, so they are equal only if each defined
        // rarity is used by at least one card.
        Assert.Equal(Enum.GetValues<Shardfall.Content.Records.UpgradeRecords.Rarity>().OrderBy(r => r), cards.Select(Shardfall.Content.Records.UpgradeRecords.RarityOf).Distinct().OrderBy(r => r));
        // Two rarities sharing a colour would lower the distinct count and fail here.
        Assert.Equal(4, Enum.GetValues<Shardfall.Content.Records.UpgradeRecords.Rarity>().Select(Shardfall.Content.Records.UpgradeRecords.ColourOf).Distinct().Count());

        // No kind stands in two paths, so a card counts towards one path only. Together the paths
        // hold the same twelve kinds as the list in the test of covered kinds; a new kind has to
        // be added to both.
        var paths = new[]
        {
            new[] { UpgradeType.WeaponRate, UpgradeType.Damage, UpgradeType.AddBullet },
            new[] { UpgradeType.Health, UpgradeType.Shield, UpgradeType.Heal, UpgradeType.Regen, UpgradeType.AddBomb },
            new[] { UpgradeType.AtmosphereRadius, UpgradeType.AtmosphereAttack, UpgradeType.AtmosphereRate, UpgradeType.AddWatchTower },
        };
        Assert.All(paths, path => Assert.True(cards.Count(c => path.Contains(c.Type)) >= 5));
        // Five cards of a single rarity would pass the count above, so each path must also span at
        // least two rarities.
        Assert.All(paths, path => Assert.True(cards.Where(c => path.Contains(c.Type)).Select(Shardfall.Content.Records.UpgradeRecords.RarityOf).Distinct().Count() >= 2));
    }

    [Fact]
    public void No_card_shares_its_name_with_another_card_or_with_a_talent()
    {
        var cardNames = Cards.Select(c => c.Name).ToList();
        var talentNames = Shardfall.Content.Records.TalentRecords.Build(Shardfall.Content.Play.PlayContent.For(Runtime).Art).Select(t => t.nameTalent).ToList();

        // Case is ignored, so two names that differ only in capitals count as the same.
        Assert.Equal(cardNames.Count, cardNames.Distinct(StringComparer.OrdinalIgnoreCase).Count());
        Assert.Empty(cardNames.Intersect(talentNames, StringComparer.OrdinalIgnoreCase));
    }

    [Fact]
    public void At_least_sixteen_cards_cover_every_kind_whose_effect_exists_with_a_name_text_and_icon()
    {
        var cards = Cards;

        Assert.True(cards.Count >= 16, "cards: " + cards.Count);
        var kinds = new[]
        {
            UpgradeType.WeaponRate, UpgradeType.Health, UpgradeType.Shield, UpgradeType.Damage, UpgradeType.Heal,
            UpgradeType.AddBullet, UpgradeType.AddBomb, UpgradeType.Regen, UpgradeType.AtmosphereRadius,
            UpgradeType.AtmosphereAttack, UpgradeType.AtmosphereRate, UpgradeType.AddWatchTower,
        };
        Assert.All(kinds, k => Assert.Contains(cards, c => c.Type == k));
        // Speed is missing from the list above on purpose of this check: a card of that kind must
        // not exist.
        Assert.DoesNotContain(cards, c => c.Type == UpgradeType.Speed);
        Assert.All(cards, c =>
        {
            Assert.False(string.IsNullOrWhiteSpace(c.Name));
            // Allows 11 to 64 characters, both ends included.
            Assert.True(c.Description.Length is > 10 and <= 64, c.Name + ": " + c.Description);
            Assert.NotNull(c.Icon);
            Assert.True(c.color.a > 0.9f);
        });
        Assert.Equal(cards.Count, cards.Select(c => c.Name).Distinct().Count());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(8)]
    [InlineData(30)]
    public void Every_draw_finds_three_cards_even_after_every_limited_card_was_taken_to_its_limit(int level)
    {
        LoadLevel();
        var run = GameSetting.Instance!;
        RunCounters.Current.Level = level;
        var record = ItemCollection.instance!;
        // A maxLevel of zero or less marks a card without a limit; such cards are not added, and
        // they remain available to the draw.
        foreach (var card in Cards.Where(c => c.maxLevel > 0))
        {
            // The loop includes maxLevel itself, so a card limited to 3 is added 4 times, one past
            // its limit.
            for (var i = 0; i <= card.maxLevel; i++)
            {
                record.AddItem(card);
            }
        }

        // A card can be drawn only if it passes all three checks: unlocked at the run's level, not
        // waiting, and below its own limit. The count must reach CardsPerPhase for an offer to be
        // filled.
        var eligible = Cards.Count(c => run.CheckUnlockItembyLevel(c) && run.CheckWaitItem(c) && run.CheckLevelItem(c));

        Assert.True(eligible >= GameSetting.CardsPerPhase, "eligible: " + eligible);
    }
}
