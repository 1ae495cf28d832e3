/*
 * Plays boss fights and aimed enemy fire inside a real level, driving the host frame by frame and
 * reading back scene objects. A test first calls LoadGroup, which picks the map and wave group and
 * silences the spawner, then places its own enemies from the pool with Spawn. Damage is dealt
 * straight to the boss's parts through TakeHit, and the effects are read from the banner, the
 * hit-stop, the camera tracker and the live enemy shots. The spawner must be off before an enemy
 * is placed, or shots from other enemies would mix into the results.
 */
using System.Numerics;
using Corvane;
using Shardfall.Content.Play;
using Shardfall.Content.Records;
using Shardfall.Content.World;
using Shardfall.Engine;
using Shardfall.Game;

namespace Shardfall.Content.Tests.Play;

/// <summary>
/// The maps' bosses and the aiming kinds in a loaded level with the spawner stopped: the warning and
/// the boss's own bar, the three phases opening one after the other, and shots that go at the ship.
/// </summary>
public class BossFightTests : ContentFixture
{
    private void LoadGroup(int map, int group)
    {
        // The first load comes before DATA.d is dereferenced, and the second builds the scene
        // again from the map and group just written there.
        LoadLevel();
        DATA.d!.playerData.currentMap = map;
        DATA.d.playerData.currentLevel = group;
        LoadLevel();
        FiniteSpawner.Instance!.SceneObject.SetActive(false);
    }

    private SceneObject Spawn(string name, Vector2 at)
    {
        var go = EnemyPool.Instance!.Spawn(name)!;
        Assert.NotNull(go);
        go.Transform.Position = new Vector3(at.X, at.Y, -1f);
        return go;
    }

    /// <summary>
    /// Picks shots by layer, so the player's own munitions are left out, and OfType drops a
    /// munition that has no body to read a velocity from.
    /// </summary>
    private List<Rigidbody2D> EnemyShots() =>
        Runtime.FindObjectsOfType<Munition>().Where(m => m.SceneObject.Layer == ProjectLayers.EnemyMunition)
            .Select(m => m.GetComponent<Rigidbody2D>()).OfType<Rigidbody2D>().ToList();

    public static TheoryData<int> Maps() => new(Enumerable.Range(0, MapRecords.MapCount));

    [Theory]
    [MemberData(nameof(Maps))]
    public void A_boss_is_announced_shows_its_bar_and_fights_its_three_phases_in_turn(int map)
    {
        // Groups are counted from zero, so the map's last group is GroupCount - 1.
        LoadGroup(map, MapRecords.GroupCount(map) - 1);
        var banner = Runtime.FindObjectOfType<BossBanner>()!;
        Assert.Null(banner.Boss);

        var go = Spawn("Boss" + map, new Vector2(0f, 6.4f));
        var boss = go.GetComponent<Boss>()!;
        var presence = go.GetComponent<BossPresence>()!;
        Host.RunFrames(2);

        Assert.Same(presence, banner.Boss);
        Assert.True(banner.IsWarning);
        Assert.Equal("WARNING", banner.warning!.text);
        Assert.Equal(WorldTemplates.BossNames[map], banner.title!.text);
        Assert.True(banner.bar!.SceneObject.ActiveInHierarchy);
        Assert.Equal(1f, banner.healthBar.sliderToControl!.value / banner.healthBar.sliderToControl.maxValue, 3);

        for (var phase = 0; phase < boss.BossPhases.Length; phase++)
        {
            Assert.Equal(phase, boss.CurrentPhaseIndex);
            var parts = boss.BossPhases[phase].BossSubPhases.Select(p => p!).ToList();
            // Parts of later phases are already on screen while they wait. They must be
            // untouchable and silent until their own phase opens, otherwise a player could kill
            // them out of turn.
            var later = boss.BossPhases.Skip(phase + 1).SelectMany(p => p.BossSubPhases).Select(p => p!).ToList();
            Assert.All(parts, p => Assert.True(p.SceneObject.ActiveInHierarchy && !p.IsInvincibleTrigger2 && p.CanShoot, p.Name));
            Assert.All(later, p => Assert.True(p.SceneObject.ActiveInHierarchy && p.IsInvincibleTrigger2 && !p.CanShoot, p.Name));

            Host.RunSeconds(3);
            Assert.NotEmpty(EnemyShots());
            // Read after the three seconds of fire and just before the blows, so that the drop
            // checked below comes from this phase's parts alone.
            var before = banner.healthBar.sliderToControl!.value;
            foreach (var part in parts)
            {
                part.TakeHit(100000f);
            }

            Host.RunFrames(2);
            // The last phase is exempt from the falling-bar check, since killing its parts ends
            // the fight and takes the bar away with the boss.
            Assert.True(phase == boss.BossPhases.Length - 1 || banner.healthBar.sliderToControl.value < before);
            Assert.All(parts, p => Assert.False(p.SceneObject.ActiveInHierarchy));
        }

        Host.RunFrames(2);
        Assert.False(go.ActiveInHierarchy);
        Assert.Null(banner.Boss);
        Assert.False(banner.bar.SceneObject.ActiveInHierarchy);
        Assert.False(banner.IsWarning);
        Assert.Empty(Problems);
    }

    [Theory]
    [InlineData("Sentry", 3.5f)]
    [InlineData("Sentry", -3.5f)]
    [InlineData("Sniper", 3.5f)]
    [InlineData("Sniper", -3.5f)]
    public void Turrets_and_snipers_shoot_toward_the_ship(string kind, float shipX)
    {
        LoadGroup(0, 2);
        var ship = Runtime.FindObjectOfType<Player>()!;
        // With both movers off, ship and enemy hold their places, so the angle of the shot can be
        // worked out beforehand.
        ship.GetComponent<PlayerMover>()!.Enabled = false;
        ship.Transform.Position = new Vector3(shipX, -6f, ship.Transform.Position.Z);
        var enemy = Spawn(kind, new Vector2(0f, 6f));
        // An enemy kind here moves by one of two components. One without a SimpleMover must have a
        // WaypointMover, or the test fails at this point.
        if (enemy.GetComponent<SimpleMover>() is { } mover)
        {
            mover.Enabled = false;
        }
        else
        {
            enemy.GetComponent<WaypointMover>()!.Enabled = false;
        }

        Assert.True(Host.RunUntil(() => EnemyShots().Count > 0, Host.FramesFor(6)), "no shot");

        var shot = EnemyShots()[0];
        Assert.True(shot.velocity.Y < 0f);
        Assert.Equal(MathF.Sign(shipX), MathF.Sign(shot.velocity.X));
        // The ship is 3.5 to the side and 12 below the enemy (from 6 to -6), so a straight aim
        // gives 3.5 / 12, about 0.29. The range leaves room for spread on both sides of it but
        // rejects a shot fired straight down.
        Assert.InRange(MathF.Abs(shot.velocity.X / shot.velocity.Y), 0.15f, 0.6f);
    }

    [Fact]
    public void A_bosss_end_stops_play_longest_and_shakes_to_the_cap_even_right_after_another_stop()
    {
        LoadGroup(0, MapRecords.GroupCount(0) - 1);
        var boss = Spawn("Boss0", new Vector2(0f, 6.4f)).GetComponent<Boss>()!;
        Host.RunFrames(2);
        // Ends the first two phases part by part, with a frame after each blow so that the boss
        // can move on before the next one.
        foreach (var part in boss.BossPhases.Take(2).SelectMany(p => p.BossSubPhases))
        {
            part!.TakeHit(100000f);
            Host.RunFrames(1);
        }

        var stop = HitStop.Instance!;
        var tracker = LevelCamera.Instance!.GetComponent<CameraPlayerTracker>()!;
        // Waits longer than the longest stop, so that one set off by the phases just ended is over
        // and the stop below is the test's own.
        Host.RunFrames(stop.maxFrames + 2);
        Assert.True(stop.Stop(PlayTemplates.BigKillStopFrames));
        Host.RunFrames(PlayTemplates.BigKillStopFrames + 1);
        Assert.False(stop.IsStopping);
        // Proves that the spacing rule is in force at this moment. The boss's end must therefore
        // get through where an ordinary stop is turned away.
        Assert.False(stop.Stop(1), "a plain stop this soon after the last one");

        boss.BossPhases[^1].BossSubPhases[0]!.TakeHit(100000f);
        var frozen = 0;
        Assert.Equal(PlayScene.MaxShake, tracker.Amplitude, 4);
        // The bound of 100 makes a stop that never ends fail on the count below instead of hanging
        // the run.
        while (stop.IsStopping && frozen < 100)
        {
            Host.RunFrames(1);
            frozen++;
        }

        Assert.Equal(WorldTemplates.BossKillStopFrames, frozen);
        Assert.True(WorldTemplates.BossKillStopFrames > PlayTemplates.BigKillStopFrames && frozen <= stop.maxFrames);
        Assert.True(PlayTemplates.BigKillShake * tracker.shakeDistance < PlayScene.MaxShake, "a big kill already shakes as hard as a boss's end");
        var blast = Runtime.FindObjectsOfType<SpriteRenderer>().Where(r => r.SceneObject.Name == PlayFx.Explosion && r.SceneObject.ActiveInHierarchy).ToList();
        Assert.Contains(blast, r => r.Transform.LocalScale.X >= WorldTemplates.BossKillBlastSize - 0.01f);
    }
}
