/*
 * Tests which keys the autopilot presses in a loaded level with hand-placed threats. Most tests
 * create a pilot, load the level, place shots or an enemy relative to the ship, then call Next
 * directly and read the returned keys or the recorded steering. One test instead hands the pilot
 * to the level as its input and runs real frames, so the whole way from key to ship movement is
 * covered. The level must be loaded before anything is placed, because the ship and the pools come
 * from it.
 */
using System.Numerics;
using Corvane;
using Shardfall.Content.Autopilot;
using Shardfall.Engine;

namespace Shardfall.Content.Tests.Autopilot;

/// <summary>The autopilot's keys: fire held, steering around threats, bombs when crowded.</summary>
public class AutopilotInputTests : ContentFixture
{
    [Fact]
    public void Without_a_ship_it_only_holds_fire()
    {
        // No level is loaded here, so the pilot has no ship to steer and must still return usable
        // input.
        var pilot = new AutopilotInput(Runtime);

        var input = pilot.Next();

        Assert.True(input.GetKey(Key.J));
        Assert.False(input.GetKey(Key.Left) || input.GetKey(Key.Right) || input.GetKey(Key.Up) || input.GetKey(Key.Down) || input.GetKey(Key.K));
    }

    [Theory]
    [InlineData(0.4f, Key.Left, Key.Right)]
    [InlineData(-0.4f, Key.Right, Key.Left)]
    public void It_steps_aside_from_a_shot_coming_down_at_the_ship(float offsetX, Key expected, Key avoided)
    {
        var pilot = new AutopilotInput(Runtime);
        LoadLevel();
        var ship = Level.Instance!.PlayerComp!.Transform.Position;
        PlaceShot(new Vector3(ship.X + offsetX, ship.Y + 0.9f, -4f));

        var input = pilot.Next();

        Assert.True(input.GetKey(expected));
        Assert.False(input.GetKey(avoided));
        Assert.True(input.GetKey(Key.J));
    }

    [Fact]
    public void It_bombs_once_when_crowded_and_waits_before_trying_again()
    {
        var pilot = new AutopilotInput(Runtime);
        LoadLevel();
        var ship = Level.Instance!.PlayerComp!.Transform.Position;
        for (var i = 0; i < AutopilotInput.CrowdedThreats; i++)
        {
            // Spreads the shots evenly on a circle of radius 1.5 around the ship, the first one
            // directly to its right. Using the pilot's own threshold as the count keeps the test
            // at the limit if that constant changes.
            var a = i * MathF.Tau / AutopilotInput.CrowdedThreats;
            PlaceShot(ship + new Vector3(MathF.Cos(a) * 1.5f, MathF.Sin(a) * 1.5f, -2f));
        }

        Assert.True(pilot.Next().GetKey(Key.K));
        // The same shots still surround the ship, as no frame has run, so it is the wait after the
        // first press that holds the key back.
        Assert.False(pilot.Next().GetKey(Key.K));
        Assert.Equal(1, pilot.BombPresses);
    }

    [Fact]
    public void The_keys_reach_the_ship_through_the_input_handler()
    {
        var pilot = new AutopilotInput(Runtime);
        LoadLevel(pilot);
        var ship = Level.Instance!.PlayerComp!;
        var start = ship.Transform.Position;
        PlaceShot(new Vector3(start.X + 0.4f, start.Y + 0.9f, -4f));

        Host.RunFrames(10);

        Assert.True(PlayerInput.IsFire1Pressed);
        // The shot is 0.4 to the right, so dodging means a smaller X; the 0.1 margin keeps a tiny
        // drift from passing as a dodge.
        Assert.True(ship.Transform.Position.X < start.X - 0.1f, "the ship did not move left");
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void It_seeks_an_enemy_ahead_but_not_one_that_cannot_be_hit(bool invincible, bool seeks)
    {
        var pilot = new AutopilotInput(Runtime);
        LoadLevel();
        var ship = Level.Instance!.PlayerComp!.Transform.Position;
        var enemy = EnemyPool.Instance!.Spawn("Gunship")!;
        enemy.Transform.Position = new Vector3(ship.X + 3f, 4f, enemy.Transform.Position.Z);
        enemy.GetComponent<Enemy>()!.IsInvincibleTrigger2 = invincible;

        pilot.Next();

        // The enemy is 3 units to the right, so seeking it shows as a clear rightward steer. The
        // invincible case needs just the absence of that pull, not a steer of zero.
        Assert.Equal(seeks, pilot.LastSteer.X > 0.5f);
    }

    /// <summary>A still enemy shot from the enemy munition pool at <paramref name="position"/>.</summary>
    private static void PlaceShot(Vector3 position)
    {
        // With its velocity cleared the shot stays where it was put, so the expected side does not
        // depend on how many frames run.
        var shot = MunitionPoolEnemy.Instance!.Spawn("EnemyOrb")!;
        shot.Transform.Position = position;
        shot.GetComponent<Rigidbody2D>()!.velocity = Vector2.Zero;
    }
}
