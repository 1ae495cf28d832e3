/*
 * Attaches and removes contact receivers between physics steps and checks that the next step
 * already goes by the new set. One object starts with a collider but no recorder, so steps run
 * while it has nothing to notify. The log is then read for that object's exit or enter.
 */
using System.Numerics;
using Shardfall.Engine;

namespace Shardfall.Engine.Tests.Physics;

/// <summary>
/// The step remembers which contact hooks a collider's object has and which receivers an ended pair
/// had; a receiver attached between steps must still hear the next events, however the pair ends.
/// </summary>
public class LateReceiverTests
{
    public enum Ending
    {
        MovedApart,
        OtherDeactivated,
        OtherDestroyed,
    }

    [Theory]
    [InlineData(Ending.MovedApart)]
    [InlineData(Ending.OtherDeactivated)]
    [InlineData(Ending.OtherDestroyed)]
    public void A_receiver_attached_between_steps_hears_the_exit_of_a_pair_that_began_without_it(Ending ending)
    {
        var s = new PhysicsScene();
        var quiet = s.Object("quiet", Vector2.Zero, record: false);
        quiet.AddComponent<CircleCollider2D>(c => c.isTrigger = true);
        var other = s.Circle("other", new Vector2(0.3f, 0f));
        // The pair begins and stays with no receiver on this side, so nothing remembered from
        // these steps includes the recorder added next.
        s.Step(2);
        s.Log.Clear();

        quiet.AddComponent<ContactRecorder>(r => r.log = s.Log);
        switch (ending)
        {
            case Ending.MovedApart:
                other.Transform.Position = new Vector3(5f, 0f, 0f);
                break;
            case Ending.OtherDeactivated:
                other.SceneObject.SetActive(false);
                break;
            default:
                s.Runtime.Destroy(other.SceneObject);
                break;
        }

        s.Step();
        Assert.Equal(1, s.Log.Count("quiet:trigger.exit:other"));
        s.Step();
        // The log was not cleared, so a count still at one shows that the second step raised no
        // further exit.
        Assert.Equal(1, s.Log.Count("quiet:trigger.exit:other"));
    }

    [Fact]
    public void A_receiver_attached_between_steps_hears_the_next_enter_and_one_removed_hears_nothing_more()
    {
        var s = new PhysicsScene();
        var quiet = s.Object("quiet", Vector2.Zero, record: false);
        quiet.AddComponent<CircleCollider2D>(c => c.isTrigger = true);
        var other = s.Circle("other", new Vector2(3f, 0f));
        // A step with the colliders apart and no receiver on quiet, so the recorder arrives after
        // the object has been stepped without one.
        s.Step();

        var late = quiet.AddComponent<ContactRecorder>(r => r.log = s.Log);
        other.Transform.Position = new Vector3(0.3f, 0f, 0f);
        s.Step();
        Assert.Equal(new[] { "quiet:trigger.enter:other", "other:trigger.enter:quiet" }, s.Log.Entries);

        s.Runtime.Destroy(late);
        // The removed recorder is gone while the pair still touches. Clearing afterwards drops
        // this step's stay, which leaves only the exit to compare.
        s.Step();
        s.Log.Clear();
        other.Transform.Position = new Vector3(3f, 0f, 0f);
        s.Step();
        Assert.Equal(new[] { "other:trigger.exit:quiet" }, s.Log.Entries);
    }
}
