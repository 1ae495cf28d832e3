/*
 * Checks how a Multiplier picks a difficulty record, adds the player's talent bonuses and
 * publishes the result to the static CurrentMultiplier table, from which the tests read it. Later
 * changes of the infinite level index publish again, with increments added to the chosen record.
 * Records builds difficulty records that can be told apart by enemy speed, and Talents stands
 * behind the static talent source. The table and the source are shared, so several tests first
 * plant a value in the table to prove that a failed lookup leaves it alone.
 */
using Corvane;

namespace Shardfall.Gameplay.Tests.LevelFlow;

public sealed class MultiplierTests : GameplayFixture
{
    /// <summary>
    /// The expected list is compared with the log as whole strings, so a change to the logged
    /// wording has to be repeated here letter for letter.
    /// </summary>
    private const string MissingDefault = "Multiplier: cannot find the default multuplier data inside the resources folder, have you moved it or changed its name?";
    private const string MissingIncrement = "Multiplier: cannot find the default multuplier data inside the resources folder, have you moved it?";

    /// <summary>
    /// Three records allow indexes 0 to 2, so 5 falls to 2 and -3 rises to 0. The published enemy
    /// speed, 1 plus the index, proves which record was really used.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(5, 2)]
    [InlineData(-3, 0)]
    public void The_difficulty_level_is_capped_to_the_records(int authored, int used)
    {
        var records = Records(3);
        var multiplier = Create<Multiplier>("Multiplier", m =>
        {
            m.multiplierData = records;
            m.difficultyLevel = authored;
        });

        Assert.Equal(used, multiplier.DifficultyLevel);
        Assert.Equal(records[used].EnemiesSpeedMultiplier, CurrentMultiplier.EnemiesSpeedMultiplier);
    }

    /// <summary>
    /// Here the authored field itself is corrected when the template is made: with two records, 9
    /// becomes 1.
    /// </summary>
    [Fact]
    public void Authoring_clamps_the_difficulty_level_to_the_records()
    {
        var template = Template<Multiplier>("Multiplier", m =>
        {
            m.multiplierData = Records(2);
            m.difficultyLevel = 9;
        });

        Assert.Equal(1, template.difficultyLevel);
    }

    /// <summary>
    /// The component's own level of 2 must be ignored when the game manager is the source. Without
    /// settings assigned by the test the level is 0, not 2.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(null, 0)]
    public void The_game_manager_settings_choose_the_record(int? settingsLevel, int used)
    {
        var manager = Create<GameManager>("GameManager");
        if (settingsLevel.HasValue)
        {
            manager.CurrentGameSettings = new GameSettings { DifficultyLevel = settingsLevel.Value };
        }

        var multiplier = Create<Multiplier>("Multiplier", m =>
        {
            m.multiplierData = Records(3);
            m.difficultyLevelSource = DifficultyLevelSource.ByGameManager;
            m.difficultyLevel = 2;
        });

        Assert.Equal(used, multiplier.DifficultyLevel);
    }

    /// <summary>
    /// Talent values are percentages: 10 becomes 0.1 and is added to the record's 1, giving 1.1.
    /// The enemy value stays at 1, and the log shows the bonuses first and the resulting player
    /// values after them.
    /// </summary>
    [Fact]
    public void Talent_bonuses_are_added_to_the_player_values_and_logged()
    {
        PlayerTalents.Source = new Talents { ["1_MaxHealth"] = 10f, ["2_Damage"] = 20f, ["3_RateBullet"] = 5f };

        Create<Multiplier>("Multiplier", m => m.multiplierData = Records(1));

        Assert.Equal(1.1f, CurrentMultiplier.PlayerVitalsMultiplier, 5);
        Assert.Equal(1.2f, CurrentMultiplier.PlayerMunitionDamageMultiplier, 5);
        Assert.Equal(1.05f, CurrentMultiplier.PlayerWeaponsRateMultiplier, 5);
        Assert.Equal(1f, CurrentMultiplier.EnemiesVitalsMultiplier);
        Assert.Equal(
            new[]
            {
                "Max Health: 0.1 Damage: 0.2 Bullet Rate: 0.05",
                "Player Vitals Multiplier: 1.1 Player Munition Damage Multiplier: 1.2 Player Weapons Rate Multiplier: 1.05",
            },
            Warnings);
    }

    [Fact]
    public void Reloading_the_level_scene_does_not_grow_the_player_multipliers()
    {
        PlayerTalents.Source = new Talents { ["1_MaxHealth"] = 10f, ["2_Damage"] = 20f, ["3_RateBullet"] = 5f };
        // The records are made once, outside the scene builder, so all three loads share them.
        // Adding the bonus to the record itself would give 1.1, 1.2 and 1.3 for vitals on
        // successive loads.
        var records = Records(1);
        Runtime.Scenes.Add("Play", (_, _) => new Shardfall.Engine.SceneObject("Multiplier").AddComponent<Multiplier>(m => m.multiplierData = records));

        for (var load = 0; load < 3; load++)
        {
            Runtime.Scenes.LoadNow("Play");
            Step();
            Assert.Equal(1.1f, CurrentMultiplier.PlayerVitalsMultiplier, 5);
            Assert.Equal(1.2f, CurrentMultiplier.PlayerMunitionDamageMultiplier, 5);
        }

        Assert.Equal(1f, records[0].PlayerVitalsMultiplier);
        Assert.Equal(1f, records[0].PlayerMunitionDamageMultiplier);
        Assert.Equal(1f, records[0].PlayerWeaponsRateMultiplier);
    }

    [Fact]
    public void Missing_talents_and_a_missing_talent_source_count_as_zero()
    {
        Create<Multiplier>("Multiplier", m => m.multiplierData = Records(1));
        Assert.Equal(1f, CurrentMultiplier.PlayerVitalsMultiplier);

        // This source knows the damage talent alone. Its 50 gives 1.5, while the absent health
        // talent counts as zero and leaves vitals at 1 without an error.
        PlayerTalents.Source = new Talents { ["2_Damage"] = 50f };
        Create<Multiplier>("Multiplier 2", m => m.multiplierData = Records(1));
        Assert.Equal(1f, CurrentMultiplier.PlayerVitalsMultiplier);
        Assert.Equal(1.5f, CurrentMultiplier.PlayerMunitionDamageMultiplier);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Without_authored_records_the_default_record_is_used()
    {
        Resources.Register(Multiplier.DefaultMultiplierDataPath, new MultiplierData { CoinsMultiplier = 3f });

        Create<Multiplier>("Multiplier");

        Assert.Equal(3f, CurrentMultiplier.CoinsMultiplier);
    }

    [Fact]
    public void A_missing_default_record_logs_and_publishes_nothing()
    {
        // A value other than the default of 1 shows that the failed lookup did not write to the
        // table. The bonuses are logged before the record is looked up, hence the order of the
        // expected lines.
        CurrentMultiplier.CoinsMultiplier = 2f;

        var multiplier = Create<Multiplier>("Multiplier");

        Assert.Equal(2f, CurrentMultiplier.CoinsMultiplier);
        Assert.Equal(
            new[]
            {
                "Max Health: 0 Damage: 0 Bullet Rate: 0",
                MissingDefault,
                "CurrentMultiplier: trying to set a multiplier data which is null.",
            },
            Warnings);
        Assert.Null(multiplier.GetUsedMultiplierData());
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Level 3 adds the increment three times: vitals become 1 + 3 * 0.2 = 1.6. Enemy speed reaches
    /// 4 because a new record holds 1 in the fields that are not set, and the score does not move
    /// because its increment is 0.
    /// </summary>
    [Fact]
    public void Each_infinite_level_adds_one_more_increment()
    {
        var multiplier = Create<Multiplier>("Multiplier", m =>
        {
            m.multiplierData = Records(1);
            m.infiniteIncrementMultiplierData = new MultiplierData { EnemiesVitalsMultiplier = 0.2f, ScoreMultiplier = 0f };
        });

        multiplier.CurrentInfiniteLevelIndex = 3;

        Assert.Equal(1.6f, CurrentMultiplier.EnemiesVitalsMultiplier, 5);
        Assert.Equal(1f, CurrentMultiplier.ScoreMultiplier, 5);
        Assert.Equal(4f, CurrentMultiplier.EnemiesSpeedMultiplier, 5);
        Assert.Equal(1.6f, multiplier.CurrentInfiniteIncrementMultiplierData!.EnemiesVitalsMultiplier, 5);

        // Going back to 0 restores the plain record, so the increments are worked out from the
        // record and not piled onto the last published values.
        multiplier.CurrentInfiniteLevelIndex = 0;
        Assert.Equal(1f, CurrentMultiplier.EnemiesVitalsMultiplier, 5);
    }

    [Fact]
    public void The_default_increment_record_is_used_when_none_is_authored()
    {
        // With the other increments at zero, coins alone grow: 1 + 2 * 0.5 = 2.
        Resources.Register(Multiplier.DefaultInfiniteMultiplierDataPath, Zero(new MultiplierData { CoinsMultiplier = 0.5f }));
        var multiplier = Create<Multiplier>("Multiplier", m => m.multiplierData = Records(1));

        multiplier.CurrentInfiniteLevelIndex = 2;

        Assert.Equal(2f, CurrentMultiplier.CoinsMultiplier, 5);
        Assert.Equal(1f, CurrentMultiplier.EnemiesVitalsMultiplier, 5);
    }

    [Fact]
    public void A_missing_increment_record_logs_and_publishes_nothing()
    {
        var multiplier = Create<Multiplier>("Multiplier", m => m.multiplierData = Records(1));
        // Planted after creation, because creating the multiplier publishes the record. The index
        // is still stored as 4 although nothing is published for it.
        CurrentMultiplier.EnemiesVitalsMultiplier = 7f;

        multiplier.CurrentInfiniteLevelIndex = 4;

        Assert.Equal(4, multiplier.CurrentInfiniteLevelIndex);
        Assert.Equal(7f, CurrentMultiplier.EnemiesVitalsMultiplier);
        Assert.Null(multiplier.CurrentInfiniteIncrementMultiplierData);
        Assert.Equal(1, CountLines(MissingIncrement));
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Both operators work field by field on a new record. Multiplying by 0 also clears the fields
    /// that start at 1, which makes the result neutral in a sum, and the operand keeps its 2.
    /// </summary>
    [Fact]
    public void Record_operators_make_new_records()
    {
        var a = new MultiplierData { ScoreMultiplier = 2f };
        var zero = a * 0;
        var sum = a + zero;
        var tripled = a * 3;

        Assert.Equal(0f, zero.ScoreMultiplier);
        Assert.Equal(0f, zero.PlayerMunitionSpeedMultiplier);
        Assert.Equal(2f, sum.ScoreMultiplier);
        Assert.Equal(1f, sum.PlayerMunitionSpeedMultiplier);
        Assert.Equal(6f, tripled.ScoreMultiplier);
        Assert.Equal(2f, a.ScoreMultiplier);
        Assert.NotSame(a, sum);
    }

    [Fact]
    public void Publishing_nothing_keeps_the_table_and_the_table_starts_at_one_in_every_runtime()
    {
        CurrentMultiplier.SetData(new MultiplierData { PlayerSpeedMultiplier = 2f });
        CurrentMultiplier.SetData(null);

        Assert.Equal(2f, CurrentMultiplier.PlayerSpeedMultiplier);
        Assert.Equal(new[] { "CurrentMultiplier: trying to set a multiplier data which is null." }, Warnings);

        // Creating another fixture sets the static table back to 1, so values published by one
        // test do not leak into the next.
        using var next = new GameplayFixture();
        Assert.Equal(1f, CurrentMultiplier.PlayerSpeedMultiplier);
    }

    [Fact]
    public void The_table_holds_a_copy_so_upgrade_additions_never_reach_the_record()
    {
        var record = new MultiplierData();
        CurrentMultiplier.SetData(record);

        // Upgrades add to the table during play. The record must stay at 1, or the next publish
        // would start from the raised value.
        CurrentMultiplier.PlayerWeaponsRateMultiplier += 0.5f;

        Assert.Equal(1.5f, CurrentMultiplier.PlayerWeaponsRateMultiplier);
        Assert.Equal(1f, record.PlayerWeaponsRateMultiplier);
    }

    [Fact]
    public void The_tester_copies_the_values_in_force_at_its_chosen_moment()
    {
        var multiplier = Create<Multiplier>("Multiplier", m =>
        {
            m.multiplierData = Records(2);
            m.difficultyLevel = 1;
            // A zero increment lets the infinite level change without altering the multipliers, so
            // the expected enemy speed stays at the 2 of record 1.
            m.infiniteIncrementMultiplierData = new MultiplierData() * 0;
        });
        var onCreate = Create<CurrentMultiplierTester>("Tester A");
        var everyFrame = Create<CurrentMultiplierTester>("Tester B", t => t.ShowDataWhen = ExecutionHook.EveryFrame);

        multiplier.CurrentInfiniteLevelIndex = 2;
        // Set after the index, because changing the index publishes again and would overwrite the
        // 4. The tester that copies on creation still holds index 0 and score 1, while the one
        // that copies every frame picks up both changes at the step.
        CurrentMultiplier.ScoreMultiplier = 4f;
        Step();

        Assert.Equal((1, 0, 1f), (onCreate.DifficultyLevelUsed, onCreate.CurrentInfiniteLevelIndex, onCreate.ScoreMultiplier));
        Assert.Equal((1, 2, 4f, 2f), (everyFrame.DifficultyLevelUsed, everyFrame.CurrentInfiniteLevelIndex, everyFrame.ScoreMultiplier, everyFrame.EnemiesSpeedMultiplier));
    }

    /// <summary>
    /// Gives record i an enemy speed of 1 + i and leaves the other multipliers at their default of
    /// 1, so a test can recognise the record it got.
    /// </summary>
    private static MultiplierData[] Records(int count)
    {
        var records = new MultiplierData[count];
        for (var i = 0; i < count; i++)
        {
            records[i] = new MultiplierData { name = "Difficulty " + i, EnemiesSpeedMultiplier = 1f + i };
        }

        return records;
    }

    /// <summary>
    /// Keeps the coins value alone. A plain new record used as an increment would add 1 to every
    /// other multiplier for each infinite level.
    /// </summary>
    private static MultiplierData Zero(MultiplierData keep)
    {
        var zero = new MultiplierData() * 0;
        zero.CoinsMultiplier = keep.CoinsMultiplier;
        return zero;
    }

    private Shardfall.Engine.ResourceCatalog Resources => Runtime.Resources;

    private sealed class Talents : Dictionary<string, float>, ITalentSource
    {
        /// <summary>
        /// Answers null for an unknown talent and not 0, so the code under test has to handle a
        /// missing value itself.
        /// </summary>
        public float? FindTalentValue(string identifier) => TryGetValue(identifier, out var value) ? value : null;
    }
}
