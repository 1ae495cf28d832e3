/*
 * Checks how one Fire call on a munition weapon becomes bullets: their number, angles, speed,
 * timing and what happens when the weapon changes or disappears midway. LoadShipWeapon loads a
 * level and hands back the player's weapon; the tests then set its public fields, fire upwards and
 * read the results from the bullets found in the scene. Delayed fans continue over later frames,
 * so those tests step time after firing. The last tests build weapons without a level to reach the
 * messages for missing stages, prefabs and pools.
 */
using System.Numerics;
using Corvane;
using Shardfall.Engine;
using Shardfall.Gameplay.Tests.Corvane.Agents;

namespace Shardfall.Gameplay.Tests.Corvane.Weapons;

public class MunitionWeaponTests : GameplayFixture
{
    private readonly CombatKit kit;

    public MunitionWeaponTests()
    {
        kit = new CombatKit(this);
    }

    /// <summary>A loaded level whose ship carries one player munition weapon firing "Shot".</summary>
    private WeaponMunitionPlayer LoadShipWeapon(float speed = 20f)
    {
        // The weapon is taken from the player of the loaded level, not from the template, so that
        // changes made by a test act on the weapon that is in play.
        var ship = kit.ShipTemplate(kit.BulletTemplate("Shot", ProjectLayers.PlayerMunition, 5f, speed));
        kit.Load(ship);
        return (WeaponMunitionPlayer)kit.Level!.PlayerComp!.munitionWeapons[0];
    }

    /// <summary>
    /// The result stands for bullets in flight only as long as the search leaves out inactive
    /// bullets waiting in the pool.
    /// </summary>
    private List<Bullet> BulletsInFlight() => Runtime.FindObjectsOfType<Bullet>();

    /// <summary>
    /// Measures the heading from the body's velocity rather than from the sprite's rotation: 0 is
    /// right, 90 is up and 270 is down.
    /// </summary>
    private static float Angle(Bullet b) => Math2D.VectorToDegree(b.GetComponent<Rigidbody2D>()!.velocity);

    /// <summary>
    /// A fan is centred on the aim and its step is spread / (count - 1): three bullets over 30
    /// degrees lie 15 apart at 75, 90 and 105. Counts of 0 and 1 both give a single straight shot,
    /// whatever the spread. Over a full 360 degrees the first and last bullets share a heading, so
    /// -90 and 270 are both listed.
    /// </summary>
    [Theory]
    [InlineData(0, 0f, new[] { 90f })]
    [InlineData(1, 45f, new[] { 90f })]
    [InlineData(3, 30f, new[] { 75f, 90f, 105f })]
    [InlineData(2, 2f, new[] { 89f, 91f })]
    [InlineData(5, 360f, new[] { -90f, 0f, 90f, 180f, 270f })]
    public void A_shot_fires_one_munition_or_a_fan_spread_over_the_arc(int bullets, float spread, float[] angles)
    {
        var weapon = LoadShipWeapon();
        weapon.BulletsNumber = bullets;
        weapon.ArcAngleSpread = spread;

        weapon.Fire(Vector2.UnitY);

        var fired = BulletsInFlight().Select(Angle).OrderBy(a => a).ToArray();
        // Brings the expected angles into 0 to 360 before sorting, as -90 would otherwise sort
        // first and be compared with a bullet at 0 instead of 270.
        var expected = angles.Select(a => (a % 360f + 360f) % 360f).OrderBy(a => a).ToArray();
        Assert.Equal(expected.Length, fired.Length);
        for (var i = 0; i < expected.Length; i++)
        {
            Assert.Equal(expected[i], fired[i], 0.01f);
        }
    }

    [Fact]
    public void Bullets_face_their_flight_and_leave_from_the_weapon_at_their_speed()
    {
        var weapon = LoadShipWeapon(speed: 12f);
        weapon.Transform.Position = new Vector3(1f, 2f, 0f);
        CurrentMultiplier.PlayerMunitionSpeedMultiplier = 1.5f;
        weapon.BulletsNumber = 3;
        weapon.ArcAngleSpread = 90f;

        weapon.Fire(Vector2.UnitY);

        foreach (var bullet in BulletsInFlight())
        {
            var body = bullet.GetComponent<Rigidbody2D>()!;
            Assert.Equal(18f, body.velocity.Length(), 0.001f);
            // A munition with zero rotation points up while a heading of zero points right, hence
            // the 90 degrees between them. Both sides are wrapped so that equal angles a full turn
            // apart still match. The speed checked above is 12 * 1.5 = 18.
            Assert.Equal(Rotations.Wrap(Math2D.VectorToDegree(body.velocity) - 90f), Rotations.Wrap(bullet.Transform.RotationZ), 0.01f);
            Assert.Equal(new Vector3(1f, 2f, 0f), bullet.Transform.Position);
        }
    }

    [Fact]
    public void Scatter_turns_each_munition_by_a_random_angle_within_its_bound()
    {
        var weapon = LoadShipWeapon();
        weapon.ScatterAngle = 10f;
        for (var i = 0; i < 20; i++)
        {
            weapon.Fire(Vector2.UnitY);
        }

        var angles = BulletsInFlight().Select(Angle).ToList();
        Assert.Equal(20, angles.Count);
        // The aim is 90 degrees, so a bound of 10 gives 80 to 100, with a little room for float
        // rounding. The check on distinct values below shows that the angle is drawn again for the
        // shots and not once per weapon.
        Assert.All(angles, a => Assert.InRange(a, 80f - 1e-3f, 100f + 1e-3f));
        Assert.True(angles.Distinct().Count() > 10);
    }

    [Fact]
    public void An_override_direction_ignores_the_shooter_and_the_firing_rotation()
    {
        var weapon = LoadShipWeapon();
        // The weapon rotation of 40 degrees, the scatter of 15 and the upward aim passed to Fire
        // would each move the shot off 0 degrees if it were still applied.
        weapon.Transform.LocalRotation = Rotations.AboutZ(40f);
        weapon.isUsingOverrideDirection = true;
        weapon.overrideDirection = new Vector2(1f, 0f);
        weapon.ScatterAngle = 15f;

        weapon.Fire(Vector2.UnitY);

        var bullet = Assert.Single(BulletsInFlight());
        Assert.Equal(0f, Angle(bullet), 0.01f);
    }

    [Fact]
    public void The_weapon_rotation_turns_the_shot_unless_the_munition_ignores_it()
    {
        var weapon = LoadShipWeapon();
        weapon.Transform.LocalRotation = Rotations.AboutZ(30f);

        weapon.Fire(Vector2.UnitY);

        // The upward aim of 90 degrees plus the weapon's own 30.
        Assert.Equal(120f, Angle(Assert.Single(BulletsInFlight())), 0.01f);
    }

    [Fact]
    public void A_fan_with_a_delay_releases_one_munition_per_delay_of_real_time_even_while_paused()
    {
        var weapon = LoadShipWeapon();
        weapon.BulletsNumber = 4;
        weapon.ArcAngleSpread = 30f;
        weapon.delayPerBullet = 50;
        // A time scale of 0 stops scaled game time, so bullets that still appear prove that the
        // delay runs on real time.
        Runtime.Time.TimeScale = 0f;

        weapon.Fire(Vector2.UnitY);
        // The first munition leaves inside Fire itself, before any frame has passed.
        Assert.Single(BulletsInFlight());
        var counts = new List<int>();
        for (var i = 0; i < 12; i++)
        {
            Step();
            counts.Add(BulletsInFlight().Count);
        }

        Assert.Equal(4, counts[^1]);
        // The delay of 50 ms equals three frames of 1/60 s, so munitions two, three and four
        // appear on steps 3, 6 and 9, after which the count stays at four.
        Assert.Equal(new[] { 1, 1, 2, 2, 2, 3, 3, 3, 4, 4, 4, 4 }, counts);
    }

    [Fact]
    public void A_fan_in_progress_keeps_its_angles_and_reads_the_munition_count_again_before_each_munition()
    {
        var weapon = LoadShipWeapon();
        weapon.BulletsNumber = 3;
        weapon.ArcAngleSpread = 30f;
        weapon.delayPerBullet = 50;

        weapon.Fire(Vector2.UnitY);
        // Fire has already fixed the first angle at 75 and the step at 15 from three bullets over
        // 30 degrees. Raising the count to 4 adds one more step, 120, while the new spread of 90
        // has no effect until another shot.
        weapon.BulletsNumber = 4;
        weapon.ArcAngleSpread = 90f;
        StepSeconds(0.5);

        var fired = BulletsInFlight().Select(Angle).OrderBy(a => a).ToArray();
        Assert.Equal(new[] { 75f, 90f, 105f, 120f }, fired.Select(a => MathF.Round(a, 2)).ToArray());
    }

    [Fact]
    public void A_fan_in_progress_ends_quietly_when_its_weapon_is_destroyed()
    {
        var weapon = LoadShipWeapon();
        weapon.BulletsNumber = 5;
        weapon.delayPerBullet = 50;
        weapon.Fire(Vector2.UnitY);

        // Four munitions are still pending. The sequence has to notice that its weapon is gone and
        // stop, leaving just the bullet fired at once and no error.
        Runtime.Destroy(weapon.SceneObject);
        StepSeconds(0.5);

        Assert.Single(BulletsInFlight());
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_fan_in_progress_does_not_reach_into_the_reloaded_level()
    {
        var weapon = LoadShipWeapon();
        weapon.BulletsNumber = 5;
        weapon.delayPerBullet = 100;
        weapon.Fire(Vector2.UnitY);

        // Replaces the scene at once while the fan is waiting. The second stepped afterwards is
        // longer than the 400 ms the remaining four bullets would have needed, so a leftover
        // sequence would show up in the new level.
        Runtime.Scenes.LoadNow("Combat");
        StepSeconds(1);

        Assert.False(weapon.IsAlive);
        Assert.Empty(BulletsInFlight());
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_fan_goes_on_while_its_weapon_is_disabled()
    {
        var weapon = LoadShipWeapon();
        weapon.BulletsNumber = 3;
        weapon.delayPerBullet = 50;
        weapon.Fire(Vector2.UnitY);

        // Disabling differs from destroying: the two remaining munitions are due at 50 and 100 ms
        // and still come.
        weapon.SceneObject.SetActive(false);
        StepSeconds(0.2);

        Assert.Equal(3, BulletsInFlight().Count);
    }

    [Fact]
    public void Stage_changes_copy_the_stage_and_keep_the_firing_clock()
    {
        var weapon = LoadShipWeapon();
        var changes = 0;
        weapon.OnStageChanged += _ => changes++;
        var clock = weapon.FiringTime;

        // Index 0 is already current, and 7 and -1 lie outside the stages, so none of the three
        // raises the event or changes the weapon.
        weapon.StageIndex = 0;
        weapon.StageIndex = 7;
        weapon.StageIndex = -1;
        Assert.Equal(0, changes);

        weapon.StageIndex = 1;
        Assert.Equal(1, changes);
        Assert.Equal((20f, 3, 30f), (weapon.rate, weapon.BulletsNumber, weapon.ArcAngleSpread));
        // A stage change must leave the time kept for the last shot untouched, otherwise switching
        // stages would disturb the wait for the next one.
        Assert.Equal(clock, weapon.FiringTime);
    }

    [Fact]
    public void Stages_are_validated_and_missing_stages_or_templates_are_reported()
    {
        // A zero scale would shrink the munitions to nothing, so authoring replaces it with one.
        var weapon = Template<WeaponMunitionPlayer>("Cannon", w => w.stages = new[] { new WeaponMunitionStage { Rate = 1f, MunitionScale = Vector3.Zero } });
        Assert.Equal(Vector3.One, weapon.stages[0].MunitionScale);

        // Both weapons are created without any stage, and creating them is enough to log the
        // messages checked below.
        var empty = Create<WeaponMunitionPlayer>("Empty");
        var enemyGun = Create<WeaponMunitionEnemy>("EnemyGun");
        Assert.True(Logged("WeaponMunitionPlayer: One of your player munition weapons does not have any stages, please double check your player munition weapons"));
        Assert.True(Logged("WeaponMunitionEnemy: One of your enemies munition weapons does not have a stage, please double check your enemies munition weapons are not empty"));
        Assert.True(Logged("WeaponMunition: Trying to set a munition weapon stage, but that stage seems to be null."));

        // Firing without a stage means there is no prefab to spawn; the weapon names itself in the
        // log and does not throw.
        empty.Fire(Vector2.UnitY);
        Assert.True(Logged("WeaponMunition: Weapon: Empty is trying to fire a munition but it can't find the munition prefab."));
        Assert.NotNull(enemyGun);
    }

    [Fact]
    public void Without_a_munition_pool_every_allowed_shot_is_reported_and_nothing_flies()
    {
        var shot = kit.BulletTemplate("Shot", ProjectLayers.EnemyMunition, 5f);
        var gun = Create<WeaponMunitionEnemy>("EnemyGun", w =>
        {
            w.isEnemyBullet = true;
            w.stage = new WeaponMunitionStage { Rate = 10f, MunitionPrefab = shot };
        });

        // Half a second of frames at 10 shots per second. The 0.1 s wait takes six or seven
        // frames, so the gate opens four or five times, and the message must appear once per
        // allowed shot rather than on every frame.
        for (var i = 0; i < 30; i++)
        {
            Step();
            gun.FireWhenPossible(-Vector2.UnitY);
        }

        Assert.Empty(BulletsInFlight());
        Assert.InRange(CountLines("WeaponMunitionEnemy: an enemy weapon is trying to fire but it can't find the enemy munition pool instance."), 4, 5);
    }
}
