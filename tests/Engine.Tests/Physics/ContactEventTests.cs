/*
 * Runs small scenes through whole physics steps and checks which enter, stay and exit events come
 * out, who hears them and in what order. A test builds a PhysicsScene, changes it between steps
 * and compares the scene's shared log, whose entries read receiver:kind.phase:other. Entries pile
 * up over steps, so a test clears the log before the step it wants to look at. Changes made
 * between steps show up only when Step runs, and comparing against a whole array checks the order
 * as well as the content.
 */
using System.Numerics;
using Shardfall.Engine;

namespace Shardfall.Engine.Tests.Physics;

public class ContactEventTests
{
    [Fact]
    public void Colliders_that_start_inside_each_other_enter_at_the_first_step_stay_while_touching_and_exit_once_apart()
    {
        var s = new PhysicsScene();
        s.Circle("a", Vector2.Zero);
        var b = s.Circle("b", new Vector2(0.5f, 0f));

        s.Step();
        Assert.Equal(new[] { "a:trigger.enter:b", "b:trigger.enter:a" }, s.Log.Entries);

        s.Log.Clear();
        s.Step(3);
        Assert.Equal(3, s.Log.Count("a:trigger.stay:b"));
        Assert.Equal(3, s.Log.Count("b:trigger.stay:a"));
        // Three steps times two sides is six entries, so this total rules out a repeated enter or
        // an early exit beside the stays counted above.
        Assert.Equal(6, s.Log.Entries.Count);

        s.Log.Clear();
        b.Transform.Position = new Vector3(5f, 0f, 0f);
        s.Step();
        Assert.Equal(new[] { "a:trigger.exit:b", "b:trigger.exit:a" }, s.Log.Entries);

        // Once the exit has been raised the pair must be forgotten, so further steps apart stay
        // silent.
        s.Log.Clear();
        s.Step(3);
        Assert.Empty(s.Log.Entries);
    }

    /// <summary>
    /// Ways for one side of a touching pair to go away. The first and the last two leave the object
    /// active, so its recorder can still hear the exit; the other three take the recorder down
    /// together with the collider.
    /// </summary>
    public enum Removal
    {
        MoveApart,
        DeactivateObject,
        DeactivateParent,
        DestroyObject,
        DisableCollider,
        DestroyCollider,
    }

    [Theory]
    [InlineData(Removal.MoveApart, true)]
    [InlineData(Removal.DeactivateObject, false)]
    [InlineData(Removal.DeactivateParent, false)]
    [InlineData(Removal.DestroyObject, false)]
    [InlineData(Removal.DisableCollider, true)]
    [InlineData(Removal.DestroyCollider, true)]
    public void Exit_is_raised_once_at_the_next_step_and_the_side_that_went_away_hears_it_only_while_still_active(
        Removal removal, bool removedSideHearsExit)
    {
        var s = new PhysicsScene();
        // Only the DeactivateParent case acts on this object; there the collider's own object is
        // switched off through its ancestor.
        var parent = s.Runtime.CreateObject("parent");
        var a = s.Circle("a", Vector2.Zero);
        a.Transform.SetParent(parent.Transform);
        s.Circle("b", new Vector2(0.2f, 0f));
        // The first step raises the enter and the second a stay, so the removal hits a pair that
        // is already established.
        s.Step(2);
        s.Log.Clear();

        switch (removal)
        {
            case Removal.MoveApart: a.Transform.Position = new Vector3(9f, 0f, 0f); break;
            case Removal.DeactivateObject: a.SceneObject.SetActive(false); break;
            case Removal.DeactivateParent: parent.SetActive(false); break;
            case Removal.DestroyObject: s.Runtime.Destroy(a.SceneObject); break;
            case Removal.DisableCollider: a.Enabled = false; break;
            case Removal.DestroyCollider: s.Runtime.Destroy(a); break;
        }

        // The removal itself must raise nothing: the exit waits for the next step, even when the
        // object or collider is already destroyed.
        Assert.Empty(s.Log.Entries);
        s.Step();
        // The side that stayed hears the exit in both variants, and the event still names the
        // object that went away. When both hear it, a comes first because it was created first and
        // has the lower id.
        var expected = removedSideHearsExit
            ? new[] { "a:trigger.exit:b", "b:trigger.exit:a" }
            : new[] { "b:trigger.exit:a" };
        Assert.Equal(expected, s.Log.Entries);

        s.Log.Clear();
        s.Step(3);
        Assert.Empty(s.Log.Entries);
    }

    [Fact]
    public void Deactivated_and_reactivated_between_steps_ends_the_old_contact_and_begins_a_new_one()
    {
        var s = new PhysicsScene();
        var a = s.Circle("a", Vector2.Zero);
        s.Circle("b", new Vector2(0.2f, 0f));
        s.Step(2);
        s.Log.Clear();

        // No step runs between these two calls, so the colliders overlap at both steps. The
        // contact must still count as broken instead of carrying on as a stay.
        a.SceneObject.SetActive(false);
        a.SceneObject.SetActive(true);
        s.Step();

        // The old contact closes before the new one opens. Only b hears the exit, since a was
        // deactivated when that contact ended; both sides then hear a fresh enter.
        Assert.Equal(new[] { "b:trigger.exit:a", "a:trigger.enter:b", "b:trigger.enter:a" }, s.Log.Entries);
        s.Log.Clear();
        s.Step();
        Assert.Equal(new[] { "a:trigger.stay:b", "b:trigger.stay:a" }, s.Log.Entries);
    }

    /// <summary>
    /// The bullet's collider is a trigger, so the events are trigger events even in the case where
    /// neither of the agent's colliders is one.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void An_object_with_two_colliders_touching_another_object_gets_one_event_per_step(bool firstIsTrigger, bool secondIsTrigger)
    {
        var s = new PhysicsScene();
        var agent = s.Object("agent", Vector2.Zero);
        var first = agent.AddComponent<CircleCollider2D>(c => (c.radius, c.isTrigger) = (0.5f, firstIsTrigger));
        var second = agent.AddComponent<BoxCollider2D>(c => (c.size, c.isTrigger) = (new Vector2(1f, 1f), secondIsTrigger));
        // The bullet spans x from 0.2 to 0.4, inside both the circle of radius 0.5 and the box of
        // half width 0.5. Two collider pairs touch, yet they must merge into one pair of objects.
        s.Circle("bullet", new Vector2(0.3f, 0f), 0.1f);

        s.Step();
        Assert.Equal(new[] { "agent:trigger.enter:bullet", "bullet:trigger.enter:agent" }, s.Log.Entries);

        s.Log.Clear();
        s.Step();
        Assert.Equal(new[] { "agent:trigger.stay:bullet", "bullet:trigger.stay:agent" }, s.Log.Entries);

        // The pair goes on while either collider still touches; it ends when the last one stops.
        s.Log.Clear();
        first.Enabled = false;
        s.Step();
        Assert.Equal(new[] { "agent:trigger.stay:bullet", "bullet:trigger.stay:agent" }, s.Log.Entries);

        s.Log.Clear();
        // With the last touching collider gone the pair ends. The agent object is still active, so
        // it hears the exit too.
        second.Enabled = false;
        s.Step();
        Assert.Equal(new[] { "agent:trigger.exit:bullet", "bullet:trigger.exit:agent" }, s.Log.Entries);
    }

    [Fact]
    public void Trigger_and_collision_between_the_same_objects_are_separate_events()
    {
        var s = new PhysicsScene();
        var agent = s.Object("agent", Vector2.Zero);
        PhysicsScene.AddBody(agent, RigidbodyType2D.Kinematic);
        agent.AddComponent<CircleCollider2D>(c => c.isTrigger = true);
        agent.AddComponent<CircleCollider2D>(c => c.isTrigger = false);
        // This solid circle meets both of the agent's colliders: against the trigger one it makes
        // a trigger pair, against the solid one a collision pair. The two kinds do not merge, and
        // the expected list has the trigger events first.
        s.Circle("other", new Vector2(0.3f, 0f), 0.3f, trigger: false);

        s.Step();

        Assert.Equal(
            new[] { "agent:trigger.enter:other", "other:trigger.enter:agent", "agent:collision.enter:other", "other:collision.enter:agent" },
            s.Log.Entries);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5000)]
    [InlineData(70000)]
    public void Events_go_in_ascending_object_id_pair_order_lower_side_first(int idsUsedBefore)
    {
        var s = new PhysicsScene();
        // Uses up ids before the circles are made, so the order is checked with small and large
        // ids. The second loop widens the gap between c1 and c2: 5000 puts 500 templates there and
        // 70000 puts 7000, while c2 and c3 stay neighbours.
        for (var i = 0; i < idsUsedBefore; i++)
        {
            SceneObject.CreateTemplate("spent", s.Runtime);
        }

        // Placed right to left, so the grid meets them in another order than their ids.
        s.Circle("c1", new Vector2(0.6f, 0f));
        for (var i = 0; i < idsUsedBefore / 10; i++)
        {
            SceneObject.CreateTemplate("spent", s.Runtime);
        }

        s.Circle("c2", new Vector2(0.3f, 0f));
        s.Circle("c3", new Vector2(0f, 0f));

        s.Step();

        // Pairs sort by their lower id and then by their higher one, giving c1-c2, c1-c3, c2-c3.
        // Within a pair the lower id hears its event first.
        Assert.Equal(
            new[]
            {
                "c1:trigger.enter:c2", "c2:trigger.enter:c1",
                "c1:trigger.enter:c3", "c3:trigger.enter:c1",
                "c2:trigger.enter:c3", "c3:trigger.enter:c2",
            },
            s.Log.Entries);
    }

    [Fact]
    public void A_receiver_added_or_enabled_while_touching_hears_the_next_events()
    {
        var s = new PhysicsScene();
        // Without a recorder the object has no contact receiver at first, so the contact begins
        // with nobody listening on this side.
        var a = s.Object("a", Vector2.Zero, record: false);
        a.AddComponent<CircleCollider2D>(c => c.isTrigger = true);
        s.Circle("b", new Vector2(0.2f, 0f));
        s.Step(2);
        var quiet = a.AddComponent<StayCounter>(c => c.Enabled = false);
        s.Step(2);
        // A disabled receiver hears nothing, though it sits on an active object whose contact goes
        // on.
        Assert.Equal(0, quiet.stays);

        // Added after the contact began, this one has missed the enter but must hear the very next
        // stay.
        var late = a.AddComponent<StayCounter>();
        s.Step();
        Assert.Equal(1, late.stays);

        quiet.Enabled = true;
        s.Step();
        Assert.Equal(1, quiet.stays);
        Assert.Equal(2, late.stays);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    [InlineData(false, true)]
    public void Once_a_hook_takes_an_object_out_its_remaining_events_of_the_step_are_skipped_and_never_exited(
        bool bulletReacts, bool destroy)
    {
        var s = new PhysicsScene();
        s.Circle("e1", new Vector2(-0.4f, 0f), 0.5f);
        s.Circle("e2", new Vector2(0.4f, 0f), 0.5f);
        s.Circle("e3", new Vector2(0f, 0.4f), 0.5f);
        // Created last, the bullet has the highest id, so its pairs come in the order e1, e2, e3
        // and it is the second side in each. The hook that takes it out therefore runs during the
        // e1 pair, with e2 and e3 still to come.
        var bullet = s.Circle("bullet", Vector2.Zero, 0.1f);

        void TakeBulletOut()
        {
            if (destroy)
            {
                s.Runtime.Destroy(bullet.SceneObject);
            }
            else
            {
                bullet.SceneObject.SetActive(false);
            }
        }

        foreach (var name in new[] { "e1", "e2", "e3" })
        {
            // The three enemies also touch one another, so the reaction must check that the other
            // side is the bullet; otherwise the enter between e1 and e2 would already take it out.
            s.Runtime.Find(name)!.GetComponent<ContactRecorder>()!.reaction = (_, what, other) =>
            {
                if (!bulletReacts && what == "trigger.enter" && other.Name == "bullet")
                {
                    TakeBulletOut();
                }
            };
        }

        bullet.GetComponent<ContactRecorder>()!.reaction = (_, what, _) =>
        {
            if (bulletReacts && what == "trigger.enter")
            {
                TakeBulletOut();
            }
        };

        s.Step();

        var withBullet = s.Log.Entries.Where(e => e.Contains("bullet", StringComparison.Ordinal)).ToList();
        // If the bullet reacts, both sides of the e1 pair have been told before it goes. If e1
        // reacts, the bullet is gone before its own turn and its enter is skipped. In neither case
        // do e2 and e3 hear of it.
        var expected = bulletReacts
            ? new[] { "e1:trigger.enter:bullet", "bullet:trigger.enter:e1" }
            : new[] { "e1:trigger.enter:bullet" };
        Assert.Equal(expected, withBullet);

        s.Log.Clear();
        s.Step();
        // Only e1 was told of an enter, so only e1 gets the matching exit. The bullet is out and
        // hears nothing.
        Assert.Equal(new[] { "e1:trigger.exit:bullet" }, s.Log.Entries.Where(e => e.Contains("bullet", StringComparison.Ordinal)));
        s.Log.Clear();
        s.Step();
        Assert.DoesNotContain(s.Log.Entries, e => e.Contains("bullet", StringComparison.Ordinal));
    }

    [Fact]
    public void At_time_scale_zero_no_step_runs_so_no_contact_begins_or_ends_until_time_resumes()
    {
        var s = new PhysicsScene();
        s.Runtime.Time.TimeScale = 0f;
        s.Circle("a", Vector2.Zero);
        var b = s.Circle("b", new Vector2(0.5f, 0f));
        // Ten calls at time scale zero run no physics step, which StepCount confirms, so the
        // overlap goes unnoticed.
        s.Step(10);
        Assert.Empty(s.Log.Entries);
        Assert.Equal(0, s.Physics.StepCount);

        s.Runtime.Time.TimeScale = 1f;
        s.Step();
        Assert.Equal(new[] { "a:trigger.enter:b", "b:trigger.enter:a" }, s.Log.Entries);

        s.Log.Clear();
        s.Runtime.Time.TimeScale = 0f;
        // Moved apart while time stands still: the contact stays open until a step runs again, and
        // only then is the exit raised.
        b.Transform.Position = new Vector3(7f, 0f, 0f);
        s.Step(10);
        Assert.Empty(s.Log.Entries);

        s.Runtime.Time.TimeScale = 1f;
        s.Step();
        Assert.Equal(new[] { "a:trigger.exit:b", "b:trigger.exit:a" }, s.Log.Entries);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_child_collider_with_the_body_on_its_parent_reports_to_the_child_and_to_the_parent(bool trigger)
    {
        var s = new PhysicsScene();
        var ship = s.Object("ship", Vector2.Zero);
        var body = PhysicsScene.AddBody(ship, RigidbodyType2D.Kinematic);
        // A tiny velocity that is not zero gives RelativeVelocity a sign to check while hardly
        // moving the ship.
        body.velocity = new Vector2(0f, 0.001f);
        var hull = s.Object("hull", Vector2.Zero);
        hull.Transform.SetParent(ship.Transform);
        var hullCollider = hull.AddComponent<CircleCollider2D>(c => (c.radius, c.isTrigger) = (0.5f, trigger));
        // The wall's left face is at 0.9 - 0.5 = 0.4 and the hull reaches 0.5, so they overlap
        // between those two values. The contact point's X is checked against that span with 0.01
        // to spare.
        var wall = s.Box("wall", new Vector2(0.9f, 0f), new Vector2(1f, 4f), trigger: false);

        s.Step();

        var kind = trigger ? "trigger" : "collision";
        // The collider's own object hears the event first, then the object with its body, although
        // the ship has the lower id. The wall gets one event only, and it names the hull, not the
        // ship.
        Assert.Equal(new[] { $"hull:{kind}.enter:wall", $"ship:{kind}.enter:wall", $"wall:{kind}.enter:hull" }, s.Log.Entries);
        Assert.Same(body, hullCollider.AttachedRigidbody);

        if (!trigger)
        {
            var seenByShip = ship.GetComponent<ContactRecorder>()!.collisions.Single();
            // Collider is the other side's collider and OtherCollider the receiver's own, here the
            // child's.
            Assert.Same(wall, seenByShip.Collider);
            Assert.Same(hullCollider, seenByShip.OtherCollider);
            Assert.Same(wall.SceneObject, seenByShip.SceneObject);
            Assert.Null(seenByShip.Rigidbody);
            // Relative velocity is the other side's minus the receiver's. The wall has no body and
            // counts as still, so the ship sees minus its own velocity and the wall sees the
            // ship's. The normal points from the other side towards the receiver, which flips its
            // sign in the same way.
            Assert.Equal(-body.velocity, seenByShip.RelativeVelocity);
            AssertClose(new Vector2(-1f, 0f), seenByShip.Normal);
            Assert.InRange(seenByShip.Point.X, 0.39f, 0.51f);

            var seenByWall = wall.GetComponent<ContactRecorder>()!.collisions.Single();
            Assert.Same(hullCollider, seenByWall.Collider);
            Assert.Same(body, seenByWall.Rigidbody);
            Assert.Equal(body.velocity, seenByWall.RelativeVelocity);
            AssertClose(new Vector2(1f, 0f), seenByWall.Normal);
        }
    }

    [Fact]
    public void A_throwing_hook_is_logged_and_the_other_receivers_still_hear_the_event()
    {
        var s = new PhysicsScene();
        var sink = new MemoryLogSink();
        s.Runtime.Log.Sinks.Add(sink);
        var a = s.Circle("a", Vector2.Zero);
        a.SceneObject.AddComponent<ThrowingContact>();
        // The circle helper already attached one recorder, so this second one puts a receiver on
        // each side of the throwing one.
        a.SceneObject.AddComponent<ContactRecorder>(r => r.log = s.Log);
        s.Circle("b", new Vector2(0.2f, 0f));

        s.Step();

        // The doubled entry for a shows that the receiver after the exception still ran, and b's
        // entry that the other side did too.
        Assert.Equal(new[] { "a:trigger.enter:b", "a:trigger.enter:b", "b:trigger.enter:a" }, s.Log.Entries);
        Assert.Equal(1, s.Runtime.Log.ErrorCount);
        Assert.Contains(sink.Lines, l => l.Contains("OnTriggerEnter", StringComparison.Ordinal) && l.Contains("contact hook failed", StringComparison.Ordinal));
    }

    [Fact]
    public void Colliders_on_one_body_or_one_object_never_pair_with_each_other()
    {
        // Three colliders overlap at the origin: two on the root and one on a child that belongs
        // to the root's body. None of their three pairings may raise an event, whether or not a
        // trigger is involved.
        var s = new PhysicsScene();
        var root = s.Object("root", Vector2.Zero);
        PhysicsScene.AddBody(root, RigidbodyType2D.Kinematic);
        root.AddComponent<CircleCollider2D>();
        root.AddComponent<CircleCollider2D>(c => c.isTrigger = true);
        var child = s.Object("child", Vector2.Zero);
        child.Transform.SetParent(root.Transform);
        child.AddComponent<CircleCollider2D>();

        s.Step();

        Assert.Empty(s.Log.Entries);
    }

    /// <summary>
    /// Compares each component with an absolute tolerance of 0.0001, because normals come out of
    /// float arithmetic.
    /// </summary>
    private static void AssertClose(Vector2 expected, Vector2 actual)
    {
        Assert.InRange(actual.X, expected.X - 1e-4f, expected.X + 1e-4f);
        Assert.InRange(actual.Y, expected.Y - 1e-4f, expected.Y + 1e-4f);
    }

    /// <summary>
    /// Counts stays on its own instead of through the log, so two receivers on one object can be
    /// told apart.
    /// </summary>
    private sealed class StayCounter : Component
    {
        public int stays;

        protected override void OnTriggerStay(Collider2D other) => stays++;
    }

    private sealed class ThrowingContact : Component
    {
        protected override void OnTriggerEnter(Collider2D other) => throw new InvalidOperationException("contact hook failed");
    }
}
