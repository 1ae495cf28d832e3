/*
 * Loads the demo scene into a headless runtime and drives it by frames, seconds or queued input,
 * then reads the components' state. StartDemo registers the content and loads the scene but runs
 * no frame, so a test that needs a first frame runs it itself. Between them the tests cover the
 * camera, the spawner, the ship's movement and trigger contacts.
 */
using System.Numerics;
using Shardfall.Content;
using Shardfall.Content.Demo;
using Shardfall.Engine;

namespace Shardfall.Tests;

public class DemoSceneTests
{
    private static (Runtime Runtime, HeadlessHost Host) StartDemo()
    {
        var rt = new Runtime();
        var host = new HeadlessHost(rt);
        ContentCatalog.Register(rt);
        rt.Scenes.LoadNow(DemoScene.Name);
        return (rt, host);
    }

    [Fact]
    public void Demo_is_registered_and_its_camera_frames_a_ten_by_twenty_field()
    {
        Assert.True(ContentCatalog.HasScene(DemoScene.Name));
        var (rt, host) = StartDemo();
        host.RunFrames(1);

        var cam = rt.Graphics.MainCamera!;
        // The field is 10 wide and 20 high around the origin, which gives the aspect of 10 / 20 =
        // 0.5.
        Assert.Equal(new Rect(-5f, -10f, 10f, 20f), cam.ViewRect);
        Assert.Equal(0.5f, cam.Aspect, 4);
        Assert.True(rt.Graphics.DrawList.World.Length > 100);
    }

    [Fact]
    public void A_shard_is_spawned_every_second_and_they_fall()
    {
        var (rt, host) = StartDemo();
        var spawner = rt.FindObjectOfType<ShardSpawner>()!;

        // With one spawn a second, 3.5 seconds stands midway between the third and fourth, so
        // frame rounding cannot change the count.
        host.RunSeconds(3.5);

        Assert.Equal(3, spawner.Spawned);
        var shards = rt.FindObjectsOfType<Faller>();
        Assert.Equal(3, shards.Count);
        Assert.All(shards, s => Assert.True(s.Transform.Position.Y < 11f));
        Assert.Equal(0, rt.Log.ErrorCount);
    }

    [Fact]
    public void The_ship_follows_the_horizontal_axis_and_stays_in_the_field()
    {
        var (rt, host) = StartDemo();
        var ship = rt.FindObjectOfType<DemoShip>()!;
        var right = new InputSnapshot();
        right.SetKey(Key.Right, true);
        // The snapshot is queued for as many frames as are then run, so the key is held
        // throughout.
        host.Enqueue(right, 20);
        host.RunFrames(20);
        var x = ship.Transform.Position.X;
        Assert.True(x > 0.5f, $"x = {x}");

        // Another 300 frames are more than enough to reach the edge, where the ship must stop at
        // half the field's width.
        host.Enqueue(right, 300);
        host.RunFrames(300);
        Assert.Equal(ship.fieldHalfSize.X, ship.Transform.Position.X, 3);
    }

    [Fact]
    public void Touching_triggers_flash_and_count_contacts()
    {
        var (rt, host) = StartDemo();
        host.RunFrames(1);
        var ship = rt.FindObjectOfType<DemoShip>()!;
        var flash = ship.GetComponent<ContactFlash>()!;
        var orb = rt.Find("Orb 1")!;
        // The orb is stopped so that it cannot drift off the ship during the frames that follow.
        orb.GetComponent<Bouncer>()!.velocity = Vector2.Zero;

        // The ship takes the orb's X and Y but has its Z set to -1.
        ship.Transform.Position = orb.Transform.Position with { Z = -1f };
        host.RunFrames(2);
        Assert.Equal(1, flash.Contacts);
        Assert.Equal(flash.touchedColor, flash.target!.color);
        Assert.NotEqual(orb.GetComponent<ContactFlash>()!.idleColor, orb.GetComponent<SpriteRenderer>()!.color);

        // Moving to a far corner ends the contact, so Touching returns to 0 and the idle colour
        // comes back.
        ship.Transform.Position = new Vector3(-4f, -9f, -1f);
        host.RunFrames(2);
        Assert.Equal(0, flash.Touching);
        Assert.Equal(flash.idleColor, flash.target.color);
    }
}
