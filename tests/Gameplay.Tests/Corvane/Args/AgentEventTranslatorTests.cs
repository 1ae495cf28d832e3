/*
 * Pins the mapping from player and enemy events to the shared agent events, and the numbering of
 * the enums used across the game. Table-driven theories check each defined event, and separate
 * cases feed numbers outside the enums and expect a warning with TranslationError. The enum tests
 * fix names, order and count, on which the numeric casts in the player table also depend.
 */
using Corvane;

namespace Shardfall.Gameplay.Tests.Args;

public sealed class AgentEventTranslatorTests : GameplayFixture
{
    /// <summary>
    /// Player values 0 to 23 have the same number in AgentEvent, so a cast builds those rows. The
    /// two bomb events are added by name because their numbers differ: 24 and 25 on the player side
    /// become 26 and 27.
    /// </summary>
    public static TheoryData<PlayerEvent, AgentEvent> PlayerTable()
    {
        var data = new TheoryData<PlayerEvent, AgentEvent>();
        for (var i = 0; i <= 23; i++)
        {
            data.Add((PlayerEvent)i, (AgentEvent)i);
        }

        data.Add(PlayerEvent.BombsPickup, AgentEvent.BombsPickup);
        data.Add(PlayerEvent.FiringBomb, AgentEvent.FiringBomb);
        return data;
    }

    /// <summary>
    /// The values 0 to 8 match by number, but Drop and DetonationStart, 9 and 10 here, become 24
    /// and 25. A plain cast would turn them into PickUp and Heal.
    /// </summary>
    public static TheoryData<EnemyEvent, AgentEvent> EnemyTable() => new()
    {
        { EnemyEvent.Activation, AgentEvent.Activation },
        { EnemyEvent.Elimination, AgentEvent.Elimination },
        { EnemyEvent.TakeHit, AgentEvent.TakeHit },
        { EnemyEvent.HealthDamage, AgentEvent.HealthDamage },
        { EnemyEvent.ShieldDamage, AgentEvent.ShieldDamage },
        { EnemyEvent.TakeCollision, AgentEvent.TakeCollision },
        { EnemyEvent.DealCollision, AgentEvent.DealCollision },
        { EnemyEvent.InvincibilityStart, AgentEvent.InvincibilityStart },
        { EnemyEvent.InvincibilityEnd, AgentEvent.InvincibilityEnd },
        { EnemyEvent.Drop, AgentEvent.Drop },
        { EnemyEvent.DetonationStart, AgentEvent.DetonationStart },
    };

    [Theory]
    [MemberData(nameof(PlayerTable))]
    public void Player_events_translate_by_table_without_logging(PlayerEvent playerEvent, AgentEvent expected)
    {
        Assert.Equal(expected, AgentEventTranslator.FromPlayerEvent(playerEvent));
        // A successful translation must leave the log empty, not merely free of warnings.
        Assert.Empty(Lines);
    }

    [Theory]
    [MemberData(nameof(EnemyTable))]
    public void Enemy_events_translate_by_table_without_logging(EnemyEvent enemyEvent, AgentEvent expected)
    {
        Assert.Equal(expected, AgentEventTranslator.FromEnemyEvent(enemyEvent));
        Assert.Empty(Lines);
    }

    /// <summary>
    /// States the shifted targets as plain numbers, so renumbering AgentEvent fails here even if
    /// the named tables still agree with each other.
    /// </summary>
    [Fact]
    public void Bomb_events_of_the_player_and_drop_events_of_enemies_skip_to_their_agent_values()
    {
        Assert.Equal(26, (int)AgentEventTranslator.FromPlayerEvent(PlayerEvent.BombsPickup));
        Assert.Equal(27, (int)AgentEventTranslator.FromPlayerEvent(PlayerEvent.FiringBomb));
        Assert.Equal(24, (int)AgentEventTranslator.FromEnemyEvent(EnemyEvent.Drop));
        Assert.Equal(25, (int)AgentEventTranslator.FromEnemyEvent(EnemyEvent.DetonationStart));
    }

    /// <summary>
    /// The value 26 is the first past FiringBomb. It is a valid AgentEvent number, so translating
    /// by cast would wrongly yield BombsPickup. The negative rows check the lower bound, down to
    /// the smallest int, and that the number is printed with its sign.
    /// </summary>
    [Theory]
    [InlineData(26, "26")]
    [InlineData(-1, "-1")]
    [InlineData(int.MinValue, "-2147483648")]
    public void Out_of_range_player_values_log_their_number_and_give_a_translation_error(int value, string shown)
    {
        Assert.Equal(AgentEvent.TranslationError, AgentEventTranslator.FromPlayerEvent((PlayerEvent)value));
        // Comparing the whole list also proves that just one warning was written.
        Assert.Equal(new[] { "AgentEventTranslator: Failed to translate player event: " + shown }, Warnings);
    }

    /// <summary>
    /// Enemy events end at 10, so 11 is the first value above the range although AgentEvent has a
    /// member with that number.
    /// </summary>
    [Theory]
    [InlineData(11, "11")]
    [InlineData(-1, "-1")]
    public void Out_of_range_enemy_values_log_their_number_and_give_a_translation_error(int value, string shown)
    {
        Assert.Equal(AgentEvent.TranslationError, AgentEventTranslator.FromEnemyEvent((EnemyEvent)value));
        Assert.Equal(new[] { "AgentEventTranslator: Failed to translate enemy event: " + shown }, Warnings);
    }

    /// <summary>
    /// Each string lists an enum's members in numeric order, separated by spaces. The spelling must
    /// match the code exactly, including Invincibilty, since names are compared as text. Inserting,
    /// renaming or reordering a member requires the same change here.
    /// </summary>
    [Theory]
    [InlineData(typeof(AgentEvent), "Activation Elimination TakeHit HealthDamage ShieldDamage TakeCollision DealCollision InvincibilityStart InvincibilityEnd PickUp Heal HealHealth HealShield HealthUpgrade ShieldUpgrade InvincibilityPickup LivesPickup WeaponsUpgrade WeaponsDowngrade VisualUpgrade VisualDowngrade SpeedChange PointPickup CoinPickup Drop DetonationStart BombsPickup FiringBomb TranslationError")]
    [InlineData(typeof(PlayerEvent), "Activation Elimination TakeHit HealthDamage ShieldDamage TakeCollision DealCollision InvincibilityStart InvincibilityEnd PickUp Heal HealHealth HealShield HealthUpgrade ShieldUpgrade InvincibilityPickup LivesPickup WeaponsUpgrade WeaponsDowngrade VisualUpgrade VisualDowngrade SpeedChange PointPickup CoinPickup BombsPickup FiringBomb")]
    [InlineData(typeof(EnemyEvent), "Activation Elimination TakeHit HealthDamage ShieldDamage TakeCollision DealCollision InvincibilityStart InvincibilityEnd Drop DetonationStart")]
    [InlineData(typeof(LevelUIEvent), "PauseButtonPressed ResumeButtonPressed MainMenuButtonPressed RetryButtonPressed NextLevelButtonPressed GameOverCanvasAppear LevelCompleteAppear")]
    [InlineData(typeof(MainUIEvent), "ButtonPressed ToggleChange")]
    [InlineData(typeof(MoverState), "Moving NotMoving")]
    [InlineData(typeof(PickupType), "Heal Health Shield HealthUpgrade ShieldUpgrade Invincibilty Lives WeaponUpgrade VisualUpgrade SpeedChange Point Coin Bomb")]
    [InlineData(typeof(VerticalDirection), "None Up Down")]
    [InlineData(typeof(HorizontalDirection), "None Right Left")]
    [InlineData(typeof(FourDirection), "None Up Right Down Left")]
    [InlineData(typeof(EightDirection), "None Up UpRight Right DownRight Down DownLeft Left UpLeft")]
    [InlineData(typeof(LevelType), "VerticalScrolling2D HorizontalScrolling2D")]
    [InlineData(typeof(Axis), "X Y Z")]
    [InlineData(typeof(PlayerSource), "ByLevel ByGameManager")]
    [InlineData(typeof(DifficultyLevelSource), "ByMultiplier ByGameManager")]
    public void Enumerations_number_their_members_from_zero_in_the_documented_order(Type type, string members)
    {
        var expected = members.Split(' ');

        Assert.Equal(typeof(int), Enum.GetUnderlyingType(type));
        for (var i = 0; i < expected.Length; i++)
        {
            // Looking up the name by number checks that the values start at 0 and have no gaps.
            Assert.Equal(expected[i], Enum.GetName(type, i));
        }

        // The loop covers only the listed names, so the count is what catches a member added at
        // the end or as an alias.
        Assert.Equal(expected.Length, Enum.GetValues(type).Length);
    }

    [Fact]
    public void Enumerations_keep_their_fixed_values()
    {
        // These are the last members of their enums, so any insertion before them shifts the
        // number and fails the test.
        Assert.Equal(28, (int)AgentEvent.TranslationError);
        Assert.Equal(25, (int)PlayerEvent.FiringBomb);
        Assert.Equal(10, (int)EnemyEvent.DetonationStart);
        Assert.Equal(12, (int)PickupType.Bomb);
        Assert.Equal(6, (int)LevelUIEvent.LevelCompleteAppear);
        Assert.Equal(1, (int)MoverState.NotMoving);
    }
}
