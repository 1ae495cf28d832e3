/*
 * Exercises the level's feedback through its live singletons (Bomb, HitStop, LevelCamera, FXPool
 * and GameSetting) and checks the limit on each. Tests load the level, cause an event by a key
 * press, a kill or a direct call, and step the host by frames, since stops and allowances are
 * counted in frames. Where a limit renews with the frame, a test goes past it, runs one frame and
 * asks again. The colour test works mainly on the content templates and loads a level only for the
 * ship.
 */
using System.Numerics;
using Corvane;
using Shardfall.Content.Play;
using Shardfall.Engine;
using Shardfall.Game;

namespace Shardfall.Content.Tests.Play;

/// <summary>The level's feedback and its caps: the bomb's clearing of enemy fire, hit-stops, shakes, effects and damage numbers per frame.</summary>
public class JuiceTests : ContentFixture
{
    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 5)]
    public void A_bomb_clears_the_enemy_shots_in_play(bool clears, int expectedLeft)
    {
        LoadLevel();
        var bomb = Bomb.Instance!;
        bomb.clearsEnemyMunitions = clears;
        for (var i = 0; i < 5; i++)
        {
            // Five shots in a row from x -2 to 2, all standing still, so that none leaves the
            // field before the bomb goes off.
            PlaceShot(new Vector3(-2f + i, 4f, -4f));
        }

        var press = new InputSnapshot();
        press.SetKey(Key.K, true);
        // The bomb is set off through the input queue, so the key binding is part of what is
        // tested. The second frame leaves time for the clearing to take effect.
        Host.Enqueue(press);
        Host.RunFrames(2);

        Assert.Equal(expectedLeft, ActiveEnemyShots());
    }

    [Fact]
    public void A_big_kill_stops_play_for_a_few_frames_and_a_small_one_does_not()
    {
        LoadLevel();
        var stop = HitStop.Instance!;

        // The smaller enemy dies first. A stop set off by it would show at once, and would also
        // raise the total of 1 checked at the end.
        Kill("Gunship");
        Assert.False(stop.IsStopping);
        Assert.Equal(1f, Runtime.Time.TimeScale);

        Kill("Carrier");
        Assert.True(stop.IsStopping);
        Assert.Equal(0f, Runtime.Time.TimeScale);
        Host.RunFrames(PlayTemplates.BigKillStopFrames);

        Assert.False(stop.IsStopping);
        Assert.Equal(1f, Runtime.Time.TimeScale);
        Assert.Equal(1, stop.Stops);
    }

    [Fact]
    public void A_stop_never_unfreezes_the_pause_and_never_starts_over_it()
    {
        LoadLevel();
        var stop = HitStop.Instance!;

        Assert.True(stop.Stop(4));
        Assert.True(TimeFreeze.TryPause());
        // Six frames outlast the stop of four. The stop ends in that time, yet the time scale
        // stays 0 because the pause still holds it.
        Host.RunFrames(6);
        Assert.False(stop.IsStopping);
        Assert.Equal(0f, Runtime.Time.TimeScale);

        // Waits out the spacing between stops first, so that the refusal below can only come from
        // the pause.
        Host.RunFrames(stop.minFramesBetween);
        Assert.False(stop.Stop(4), "a stop over the pause screen");
        TimeFreeze.Resume();
        Assert.Equal(1f, Runtime.Time.TimeScale);
    }

    [Fact]
    public void Stops_are_capped_in_length_and_spaced_apart()
    {
        LoadLevel();
        var stop = HitStop.Instance!;

        stop.Stop(4);
        // A request during a stop lengthens it, but the whole stays within maxFrames: 4 and then
        // 50 do not freeze play for 54 frames.
        stop.Stop(50);
        var frozen = 0;
        while (stop.IsStopping && frozen < 100)
        {
            Host.RunFrames(1);
            frozen++;
        }

        Assert.Equal(stop.maxFrames, frozen);
        Assert.False(stop.Stop(4), "a second stop right after the first");
        Host.RunFrames(stop.minFramesBetween);
        Assert.True(stop.Stop(4));
    }

    /// <summary>
    /// One unit of strength gives an amplitude of 0.15, so 0.5 gives 0.075, and 10 would give 1.5
    /// but is held at MaxShake. Several shakes do not add up; the strongest counts: 2 then 0.5
    /// stays at 0.3, and four shakes of 1 after a 0.5 give 0.15.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.5f }, 0.075f)]
    [InlineData(new[] { 1f }, 0.15f)]
    [InlineData(new[] { 10f }, PlayScene.MaxShake)]
    [InlineData(new[] { 2f, 0.5f }, 0.3f)]
    [InlineData(new[] { 0.5f, 1f, 1f, 1f, 1f }, 0.15f)]
    public void Shakes_scale_with_their_event_and_never_exceed_the_cap(float[] strengths, float expected)
    {
        LoadLevel();
        var tracker = LevelCamera.Instance!.GetComponent<CameraPlayerTracker>()!;

        foreach (var strength in strengths)
        {
            LevelCamera.Instance!.ShakeCamera(strength);
        }

        Assert.Equal(expected, tracker.Amplitude, 4);
        Assert.True(tracker.Amplitude <= PlayScene.MaxShake + 1e-5f);
    }

    [Fact]
    public void Effects_beyond_the_frame_allowance_are_skipped_until_the_next_frame()
    {
        LoadLevel();
        var pool = FXPool.Instance!;
        var allowed = 0;

        // Asks ten times more than a frame allows. Each refusal returns false and is counted,
        // which gives the ten skips below.
        for (var i = 0; i < pool.maxSpawnsPerFrame + 10; i++)
        {
            allowed += pool.TakeFrameBudget() ? 1 : 0;
        }

        Assert.Equal(pool.maxSpawnsPerFrame, allowed);
        Assert.Equal(10, pool.SkippedSpawns);
        Host.RunFrames(1);
        Assert.True(pool.TakeFrameBudget());
    }

    [Fact]
    public void Damage_numbers_beyond_the_frame_cap_are_skipped_until_the_next_frame()
    {
        LoadLevel();
        var run = GameSetting.Instance!;

        for (var i = 0; i < run.maxNumbersPerFrame + 4; i++)
        {
            run.SpawnNumber(new Vector3(0f, 2f, -1f), 10 + i);
        }

        Assert.Equal(run.maxNumbersPerFrame, run.NumbersShown);
        Host.RunFrames(1);
        run.SpawnNumber(new Vector3(0f, 2f, -1f), 1);
        // NumbersShown is a running total that does not restart with the frame. One more than the
        // cap means the four skipped numbers never came back and the new one was shown.
        Assert.Equal(run.maxNumbersPerFrame + 1, run.NumbersShown);
    }

    [Fact]
    public void Enemy_fire_is_drawn_in_front_of_the_field_and_never_in_the_colour_of_the_players_bolts()
    {
        // Templates can be read without a level, so the munitions are checked as they will be
        // spawned.
        var content = PlayContent.For(Runtime);
        var bolt = MeanColour(content.Templates.PlayerBolt.GetComponent<SpriteRenderer>()!);

        Assert.Contains(content.Templates.EnemyOrb, content.EnemyMunitions);
        foreach (var munition in content.EnemyMunitions)
        {
            var renderers = munition.SceneObject.GetComponentsInChildren<SpriteRenderer>(true);
            Assert.All(renderers, r => Assert.True(r.drawInFront, munition.SceneObject.Name + " is drawn among the field"));
            // A munition without a sprite of its own is judged by the first renderer among its
            // children.
            var main = munition.GetComponent<SpriteRenderer>() ?? renderers[0];
            // Channels run from 0 to 1 and the fourth component is 0 on both sides, so the
            // distance depends on red, green and blue alone.
            var distance = Vector4.Distance(MeanColour(main), bolt);
            Assert.True(distance > 0.3f, munition.SceneObject.Name + " looks like the player's bolt (colour distance " + distance + ")");
        }

        foreach (var enemy in content.Enemies)
        {
            foreach (var spray in enemy.GetComponentsInChildren<WeaponParticleEnemy>(true))
            {
                Assert.All(spray.SceneObject.GetComponentsInChildren<ParticleSystem>(true), p => Assert.True(p.drawInFront));
            }
        }

        LoadLevel();
        var ship = Level.Instance!.PlayerComp!;
        // The other half of the rule: the ship's sprites and the player's bolt keep off the front
        // depth, so that enemy fire is not hidden among them.
        Assert.All(ship.SceneObject.GetComponentsInChildren<SpriteRenderer>(true), r => Assert.True(r.Depth > DrawList.FrontDepth));
        Assert.False(content.Templates.PlayerBolt.GetComponent<SpriteRenderer>()!.drawInFront);
    }

    /// <summary>The sprite's colour averaged over its opaque pixels, tinted by the renderer.</summary>
    private static Vector4 MeanColour(SpriteRenderer renderer)
    {
        var sprite = renderer.sprite!;
        var sum = Vector4.Zero;
        var weight = 0f;
        var rect = sprite.Rect;
        for (var y = (int)rect.y; y < (int)rect.yMax; y++)
        {
            for (var x = (int)rect.x; x < (int)rect.xMax; x++)
            {
                var p = sprite.Texture.GetPixel(x, y);
                var a = p.a / 255f;
                // Each pixel counts by its alpha, so a clear one adds nothing: one solid red pixel
                // beside one clear pixel still averages to full red, not half.
                sum += new Vector4(p.r / 255f, p.g / 255f, p.b / 255f, 0f) * a;
                weight += a;
            }
        }

        // Guards the division below, as a fully clear sprite would have a weight of zero.
        Assert.True(weight > 0f, sprite.Name + " has no opaque pixels");
        var tint = renderer.color;
        var mean = sum / weight;
        return new Vector4(mean.X * tint.r, mean.Y * tint.g, mean.Z * tint.b, 0f);
    }

    private static void Kill(string kind)
    {
        var enemy = EnemyPool.Instance!.Spawn(kind)!;
        enemy.Transform.Position = new Vector3(0f, 4f, enemy.Transform.Position.Z);
        // A blow far larger than the health of the kinds used here, so one hit is a kill.
        enemy.GetComponent<Enemy>()!.TakeHit(100_000f);
    }

    private static void PlaceShot(Vector3 position)
    {
        var shot = MunitionPoolEnemy.Instance!.Spawn("EnemyOrb")!;
        shot.Transform.Position = position;
        // The velocity is cleared after spawning so that the shot stays where the test put it.
        shot.GetComponent<Rigidbody2D>()!.velocity = Vector2.Zero;
    }

    private static int ActiveEnemyShots()
    {
        var count = 0;
        // Counts the children of the pool's hierarchy that are switched on and carry a Munition,
        // since shots waiting for reuse stay there switched off.
        foreach (var child in MunitionPoolEnemy.Instance!.PoolHierarchy!.Children)
        {
            count += child.SceneObject.ActiveSelf && child.SceneObject.GetComponent<Munition>() != null ? 1 : 0;
        }

        return count;
    }
}
