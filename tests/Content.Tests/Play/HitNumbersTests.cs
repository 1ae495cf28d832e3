/*
 * Follows damage from a hit on a pooled enemy to the label on screen, and checks the per-frame
 * limits on numbers and on effects. In the first class, Load fetches HitNumbers and GameSetting
 * from the fresh level, Hit deals damage under a named source, and Showing lists the active
 * labels. Load must run first, since it fills the two fields the tests share. The second class
 * uses up the effect pool's allowance and shows that clones made outside the pool are held to it
 * as well.
 */
using System.Numerics;
using Corvane;
using Shardfall.Content.Play;
using Shardfall.Content.World;
using Shardfall.Engine;
using Shardfall.Game;

namespace Shardfall.Content.Tests.Play;

/// <summary>Damage numbers in play: merged per enemy, shown at once for a kill, capped per frame without losing a sum, on reused labels, and off when the player turns them off.</summary>
public class HitNumbersTests : ContentFixture
{
    private HitNumbers numbers = null!;
    private GameSetting run = null!;

    private void Load()
    {
        LoadLevel();
        // With the spawner off, the enemies a test places are the only ones that can be hit, so
        // labels can be counted exactly.
        FiniteSpawner.Instance!.SceneObject.SetActive(false);
        numbers = Runtime.FindObjectOfType<HitNumbers>()!;
        run = GameSetting.Instance!;
    }

    private Enemy Spawn(string name, float x)
    {
        var go = EnemyPool.Instance!.Spawn(name)!;
        go.Transform.Position = new Vector3(x, 5f, -1f);
        return go.GetComponent<Enemy>()!;
    }

    /// <summary>
    /// The source holds only inside the using block, so damage dealt afterwards is not booked to
    /// it. The source matters because it can decide whether a number is shown.
    /// </summary>
    private static void Hit(Enemy enemy, float damage, string source = "PlayerBolt")
    {
        using (DamageLedger.From(source))
        {
            enemy.TakeHit(damage);
        }
    }

    private List<FloatingDamageNumber> Showing() =>
        Runtime.FindObjectsOfType<FloatingDamageNumber>().Where(n => n.SceneObject.ActiveInHierarchy).ToList();

    [Fact]
    public void Chip_damage_below_the_minimum_shows_nothing_but_a_kill_always_shows()
    {
        Load();
        var gunship = Spawn("Gunship", -2f);
        var drifter = Spawn("Drifter", 2f);

        // One below the minimum for an enemy that lives, against a kill on the other. The single
        // label found must be the kill's, and nothing may stay pending for the chip damage.
        Hit(gunship, numbers.minimumShown - 1);
        Hit(drifter, 1f);
        Hit(drifter, 100000f);
        Host.RunSeconds(numbers.mergeSeconds + 0.1);

        var shown = Assert.Single(Showing());
        Assert.Equal(numbers.killColor, shown.color);
        Assert.Equal(0, numbers.Pending);
    }

    [Fact]
    public void Hits_on_one_enemy_add_up_to_one_number_and_a_kill_shows_at_once_in_its_own_colour()
    {
        Load();
        var gunship = Spawn("Gunship", -2f);
        var carrier = Spawn("Carrier", 2f);

        // 3 and then 4 on the gunship merge into 7, and the carrier's 5 stays apart. All of it
        // falls inside the merge time, so no label may be up yet.
        Hit(gunship, 3f);
        Host.RunFrames(2);
        Hit(gunship, 4f);
        Hit(carrier, 5f);
        Host.RunFrames(2);
        Assert.Empty(Showing());

        Host.RunSeconds(numbers.mergeSeconds);
        var shown = Showing();
        Assert.Equal(["5", "7"], shown.Select(n => n.text).Order());
        Assert.All(shown, n => Assert.Equal(run.dnp!.color, n.color));
        Assert.Equal(0, numbers.Pending);

        // This 2 is still waiting when the kill lands, so the kill's number takes it in. The 5 has
        // been shown already, so the expected value is full health and shield minus 5, not minus
        // 7.
        Hit(carrier, 2f);
        Hit(carrier, 100000f);
        Host.RunFrames(1);
        // Filtered by colour because the earlier numbers may still be fading on screen.
        var kill = Assert.Single(Showing(), n => n.color == numbers.killColor);
        // What the kill really took: the shield and health it had left, not the size of the blow.
        Assert.Equal(((int)MathF.Round(carrier.CurrentVitals.FullHealth + carrier.CurrentVitals.FullShield - 5f)).ToString(System.Globalization.CultureInfo.InvariantCulture), kill.text);
    }

    /// <summary>
    /// The same blow of 6 is used in each case. The bomb case shows that 6 is enough for a number,
    /// so the zeros come from the ramming source and from the switch.
    /// </summary>
    [Theory]
    [InlineData("Collision", true, 0)]
    [InlineData("Bomb", true, 1)]
    [InlineData("PlayerBolt", false, 0)]
    public void Ramming_shows_nothing_and_the_comfort_switch_turns_every_number_off(string source, bool switchedOn, int expected)
    {
        Load();
        DesktopSettings.Of(Runtime).damageNumbers = switchedOn;
        var gunship = Spawn("Gunship", 0f);

        Hit(gunship, 6f, source);
        Host.RunSeconds(numbers.mergeSeconds + 0.1);

        Assert.Equal(expected, Showing().Count);
        Assert.Equal(0, numbers.Pending);
    }

    [Fact]
    public void Sums_beyond_the_frame_cap_wait_for_the_next_frame_and_every_label_is_reused()
    {
        Load();
        var labels = Runtime.FindObjectsOfType<FloatingDamageNumber>(includeInactive: true).Count;
        Assert.Equal(run.numberLabels, labels);
        // Four enemies more than one frame may show, each with its own sum, so that exactly four
        // numbers have to wait.
        var enemies = Enumerable.Range(0, run.maxNumbersPerFrame + 4).Select(i => Spawn("Carrier", -4f + i * 0.8f)).ToList();

        foreach (var enemy in enemies)
        {
            Hit(enemy, 6f);
        }

        Assert.True(Host.RunUntil(() => Showing().Count > 0, 60));
        // The first frame with labels must be full to the cap, and the next must bring the
        // remaining four without losing one.
        Assert.Equal(run.maxNumbersPerFrame, Showing().Count);
        Host.RunFrames(1);
        Assert.Equal(enemies.Count, Showing().Count);

        // Two hits a round merge into one number, so five rounds add five numbers per enemy. With
        // the first one that makes six each, while the count of labels stays what it was at load.
        for (var round = 0; round < 5; round++)
        {
            foreach (var enemy in enemies)
            {
                Hit(enemy, 5f);
                Hit(enemy, 1f);
            }

            Host.RunSeconds(numbers.mergeSeconds + 0.05);
        }

        Assert.Equal(labels, Runtime.FindObjectsOfType<FloatingDamageNumber>(includeInactive: true).Count);
        Assert.Equal(enemies.Count * 6, numbers.Shown);
    }
}

/// <summary>Effects made as clones count against the effect pool's per-frame allowance like pooled ones.</summary>
public class ClonedEffectCapTests : ContentFixture
{
    public static TheoryData<string> Paths() => new() { "one-shot pooled", "one-shot cloned", "death splash" };

    [Theory]
    [MemberData(nameof(Paths))]
    public void A_cloned_or_one_shot_effect_waits_for_the_next_frame_once_the_allowance_is_used_up(string path)
    {
        LoadLevel();
        var pool = FXPool.Instance!;
        // One template comes from the effects the pool knows, while the two loose ones are made
        // here and can only be cloned.
        var pooled = PlayContent.For(Runtime).Templates.Effects[0];
        var loose = Runtime.CreateTemplate("Loose Flash");
        loose.AddComponent<SpriteRenderer>();
        var splash = Runtime.CreateTemplate("Loose Splash").AddComponent<ParticleSystem>();
        var name = path switch { "one-shot pooled" => pooled.Name, "one-shot cloned" => loose.Name, _ => splash.SceneObject.Name };
        void Show()
        {
            switch (path)
            {
                case "one-shot pooled":
                    OneShotEffect.Show(Runtime, pooled, Vector3.Zero);
                    break;
                case "one-shot cloned":
                    OneShotEffect.Show(Runtime, loose, Vector3.Zero);
                    break;
                default:
                    GameSetting.Instance!.SpawnSplashOnDie(splash, Vector3.Zero, Vector3.One, Quaternion.Identity, Color.White);
                    break;
            }
        }

        // An object with several components turns up once for each of them, so Distinct is needed
        // to count objects rather than components.
        int Shown() => Runtime.FindObjectsOfType<Component>().Select(c => c.SceneObject).Distinct().Count(o => o.Name == name);

        Host.RunFrames(1);
        var before = Shown();
        // The call in the condition does the work: each success uses up one spawn until the pool
        // refuses.
        while (pool.TakeFrameBudget())
        {
        }

        // Read after the loop, because the refusal that ended it was itself counted as a skip.
        var skipped = pool.SkippedSpawns;
        Show();
        Assert.Equal(before, Shown());
        Assert.Equal(skipped + 1, pool.SkippedSpawns);

        Host.RunFrames(1);
        Show();
        // One more than before, not two: the refused effect was dropped rather than queued, and
        // only the second request made an object.
        Assert.Equal(before + 1, Shown());
    }
}
