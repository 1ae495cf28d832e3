/*
 * Puts the list of touching pairs under load, reparenting and scene changes, and checks it through
 * the event log and Physics.ContactCount. The tests share a rhythm: step to establish the pairs,
 * clear the log, change the scene, then step again and compare. For the crowded case the wanted
 * order is worked out separately by Expected, from object ids and Overlaps.
 */
using System.Numerics;
using Shardfall.Engine;

namespace Shardfall.Engine.Tests.Physics;

/// <summary>
/// The step's contact list: touches sorted into id order however the broad phase finds them, pairs
/// carried from step to step by the colliders they were found with, and what a scene unload keeps.
/// </summary>
public class ContactListTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_collider_touching_hundreds_of_others_found_in_scattered_order_gets_its_events_in_id_order(bool shuffled)
    {
        // The hub has the lowest id; the spokes' colliders register (and so are found) in id order or shuffled.
        var s = new PhysicsScene();
        // The seed is fixed and the positions are drawn before the shuffle, so both cases use the
        // same layout and differ only in the order the colliders are added.
        var rng = new Random(7);
        var hub = s.Circle("hub", new Vector2(10f, 10f), 6f);
        var objects = new List<SceneObject>();
        for (var i = 0; i < 300; i++)
        {
            // Objects are made first and get their colliders later, which lets id order and
            // registration order differ. The square reaches about 7.8 from the hub's centre at its
            // corners, beyond the touching distance of 6.05, so some spokes do not touch.
            objects.Add(s.Object($"s{i:D3}", new Vector2(4.5f + (rng.NextSingle() * 11f), 4.5f + (rng.NextSingle() * 11f))));
        }

        var order = shuffled ? objects.OrderBy(_ => rng.Next()).ToList() : objects;
        foreach (var obj in order)
        {
            obj.AddComponent<CircleCollider2D>(c => (c.radius, c.isTrigger) = (0.05f, true));
        }

        var spokes = objects.Select(o => o.GetComponent<CircleCollider2D>()!).ToList();
        s.Step();
        Assert.Equal(Expected(hub, spokes, "trigger.enter"), s.Log.Of("hub"));

        // Half of them leave: their exits come in id order too, and the others stay quietly.
        s.Log.Clear();
        // Worked out before the move, because afterwards Overlaps would be false for these spokes.
        var leaving = spokes.Where((c, i) => i % 2 == 0 && c.Overlaps(hub)).ToList();
        var staying = spokes.Count(c => c.Overlaps(hub)) - leaving.Count;
        foreach (var spoke in spokes.Where((_, i) => i % 2 == 0))
        {
            // Shifted by 20, a spoke has an X of at least 24.5, well past the hub's edge at 16.
            spoke.Transform.Position += new Vector3(20f, 0f, 0f);
        }

        s.Step();
        Assert.Equal(Expected(hub, leaving, "trigger.exit"), s.Log.Of("hub").Where(e => !e.Contains(".stay:", StringComparison.Ordinal)));
        Assert.Equal(staying, s.Log.Of("hub").Count(e => e.Contains(".stay:", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Builds the hub's entries in pair order. Exits skip the overlap filter, since those spokes
    /// have already moved off and the caller passes just the ones that touched. The hub has the
    /// lowest id, so the first key ties throughout and the spoke's id decides.
    /// </summary>
    private static List<string> Expected(Collider2D hub, IEnumerable<Collider2D> others, string what) =>
        others.Where(o => what.EndsWith("exit", StringComparison.Ordinal) || o.Overlaps(hub))
            .OrderBy(o => Math.Min(o.SceneObject.Id, hub.SceneObject.Id))
            .ThenBy(o => Math.Max(o.SceneObject.Id, hub.SceneObject.Id))
            .Select(o => $"hub:{what}:{o.Name}")
            .ToList();

    [Fact]
    public void A_child_collider_moved_to_another_body_reports_its_stay_and_exit_to_the_body_it_is_on_now()
    {
        var s = new PhysicsScene();
        var first = s.Object("first", Vector2.Zero);
        PhysicsScene.AddBody(first, RigidbodyType2D.Kinematic);
        var second = s.Object("second", Vector2.Zero);
        PhysicsScene.AddBody(second, RigidbodyType2D.Kinematic);
        var hull = s.Object("hull", Vector2.Zero);
        hull.Transform.SetParent(first.Transform);
        hull.AddComponent<CircleCollider2D>(c => c.isTrigger = true);
        var other = s.Circle("other", new Vector2(0.3f, 0f));

        s.Step();
        Assert.Contains("first:trigger.enter:other", s.Log.Entries);

        s.Log.Clear();
        hull.Transform.SetParent(second.Transform);
        s.Step();
        // The contact survives the change of body: it goes on as a stay, not as an exit and a new
        // enter. The second body hears it without having had an enter, and the first hears nothing
        // more.
        Assert.Equal(new[] { "hull:trigger.stay:other", "second:trigger.stay:other" }, s.Log.Entries.Where(e => !e.StartsWith("other:", StringComparison.Ordinal)));

        s.Log.Clear();
        other.Transform.Position = new Vector3(9f, 0f, 0f);
        s.Step();
        Assert.Equal(new[] { "hull:trigger.exit:other", "second:trigger.exit:other" }, s.Log.Entries.Where(e => !e.StartsWith("other:", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_scene_unload_forgets_pairs_of_objects_both_gone_and_a_kept_object_hears_its_exits_at_the_next_step()
    {
        var s = new PhysicsScene();
        s.Runtime.Scenes.Add("one", (_, _) => { });
        s.Runtime.Scenes.Add("two", (_, _) => { });
        s.Runtime.Scenes.LoadNow("one");
        s.Circle("a", Vector2.Zero);
        s.Circle("b", new Vector2(0.2f, 0f));
        var kept = s.Circle("kept", new Vector2(0.1f, 0.1f));
        s.Runtime.KeepAcrossLoads(kept.SceneObject);
        s.Step(2);
        // Three circles that all touch make three pairs: a-b, a-kept and b-kept.
        Assert.Equal(3, s.Physics.ContactCount);

        s.Runtime.Scenes.Load("two");
        // The unload takes effect after this step's physics: had a and b gone earlier, the exits
        // would have been raised here and the count would be 0. Only a-b is dropped; the two pairs
        // with the kept object wait for the next step.
        s.Step();
        Assert.Equal(2, s.Physics.ContactCount);

        s.Log.Clear();
        s.Step();
        Assert.Equal(new[] { "kept:trigger.exit:a", "kept:trigger.exit:b" }, s.Log.Entries);
        Assert.Equal(0, s.Physics.ContactCount);
    }
}
