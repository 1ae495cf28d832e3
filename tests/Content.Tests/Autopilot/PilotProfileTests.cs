/*
 * Tests the limits that make the human profile slower than the machine one. Each behaviour test
 * switches off the limits it is not about by setting them to zero, so a failure points at one
 * rule. Two tests also run an unlimited pilot on the same scene, as the measure of what could be
 * seen at that moment. Pilots are asked through Next while the host advances the level separately,
 * so the number and order of those calls decide the result.
 */
using System.Numerics;
using Corvane;
using Shardfall.Content.Autopilot;
using Shardfall.Engine;

namespace Shardfall.Content.Tests.Autopilot;

/// <summary>The human profile's limits: the reaction delay, the cap on turns and the shots it cannot see yet.</summary>
public class PilotProfileTests : ContentFixture
{
    /// <summary>
    /// Fire and bomb are left out because the delay is checked on steering alone.
    /// </summary>
    private static readonly Key[] Arrows = { Key.Left, Key.Right, Key.Up, Key.Down };

    [Fact]
    public void It_acts_on_what_it_saw_a_reaction_delay_earlier()
    {
        var delay = PilotProfile.Human.ReactionFrames;
        var human = new AutopilotInput(Runtime) { Profile = PilotProfile.Human with { TurnIntervalFrames = 0, UnseenShotFrames = 0 } };
        var machine = new AutopilotInput(Runtime);
        LoadLevel();
        PlaceShotBesideShip(0.4f);

        // Taken before any frame runs, so this is the steer for the same scene the human pilot
        // sees on its first call.
        machine.Next();
        var seenFirst = machine.LastSteer;
        // With a delay of n frames, calls 1 to n must give no steering, and call n + 1 must give
        // the answer to what call 1 saw.
        for (var frame = 0; frame < delay; frame++)
        {
            var input = human.Next();
            Assert.DoesNotContain(Arrows, input.GetKey);
            Assert.Equal(Vector2.Zero, human.LastSteer);
            Host.RunFrames(1);
        }

        var acting = human.Next();

        Assert.Equal(seenFirst, human.LastSteer);
        Assert.True(acting.GetKey(Key.Left), "after the delay the pilot steps away from the shot it saw first");
    }

    [Theory]
    [InlineData(0, 30)]
    [InlineData(10, 3)]
    public void It_changes_direction_at_most_once_per_turn_interval(int interval, int expectedTurns)
    {
        var pilot = new AutopilotInput(Runtime) { Profile = PilotProfile.Machine with { TurnIntervalFrames = interval } };
        LoadLevel();
        var shot = PlaceShotBesideShip(0.4f);
        var ship = Level.Instance!.PlayerComp!.Transform.Position;

        // The shot swaps sides every frame, so the wanted direction does too.
        for (var frame = 0; frame < 30; frame++)
        {
            var side = frame % 2 == 0 ? 0.4f : -0.4f;
            shot.Transform.Position = new Vector3(ship.X + side, ship.Y + 0.9f, -4f);
            // The host runs no frames in this loop, so the interval has to be counted in calls to
            // Next.
            pilot.Next();
        }

        Assert.Equal(expectedTurns, pilot.Turns);
    }

    [Fact]
    public void A_shot_fired_in_the_last_100_ms_is_not_seen()
    {
        var unseen = PilotProfile.Human.UnseenShotFrames;
        var human = new AutopilotInput(Runtime) { Profile = PilotProfile.Human with { ReactionFrames = 0, TurnIntervalFrames = 0 } };
        var machine = new AutopilotInput(Runtime);
        LoadLevel();
        // The steer before the shot exists is the baseline: an unseen shot must leave it exactly
        // unchanged.
        human.Next();
        var withoutShot = human.LastSteer;

        PlaceShotBesideShip(0.4f);
        human.Next();
        machine.Next();

        Assert.Equal(withoutShot, human.LastSteer);
        // Shows that the shot does call for a different steer, so the human pilot's unchanged one
        // comes from not seeing it.
        Assert.NotEqual(withoutShot, machine.LastSteer);

        // Ages the shot past the limit; it hangs still, so its place beside the ship stays the
        // same.
        Host.RunFrames(unseen);

        Assert.True(human.Next().GetKey(Key.Left), "a shot that has flown 100 ms is seen and dodged");
    }

    [Fact]
    public void A_reaction_delay_beyond_the_buffer_is_refused()
    {
        var pilot = new AutopilotInput(Runtime);

        Assert.Throws<ArgumentOutOfRangeException>(() => pilot.Profile = PilotProfile.Human with { ReactionFrames = AutopilotInput.MaxReactionFrames + 1 });
        // The refused value must not be stored in part: the pilot keeps the very profile object it
        // started with.
        Assert.Same(PilotProfile.Machine, pilot.Profile);
    }

    /// <summary>
    /// Needs a loaded level. Returns the shot so that a test can move it between calls.
    /// </summary>
    private static SceneObject PlaceShotBesideShip(float offsetX)
    {
        var ship = Level.Instance!.PlayerComp!.Transform.Position;
        var shot = MunitionPoolEnemy.Instance!.Spawn("EnemyOrb")!;
        shot.Transform.Position = new Vector3(ship.X + offsetX, ship.Y + 0.9f, -4f);
        shot.GetComponent<Rigidbody2D>()!.velocity = Vector2.Zero;
        return shot;
    }
}
