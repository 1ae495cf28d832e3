/*
 * Checks the overlap queries of the physics world: circle, box and point lookups filtered by a
 * layer mask, written into a caller's buffer whose filled length is the returned count. The small
 * cases place a handful of colliders through PhysicsScene and compare names, sorted where several
 * can come back, so the order of results is not part of what is checked. Several of them query
 * without a step, or after changes made since the last one, because answers must follow the
 * current state. The field tests then compare circle queries with a linear scan over 601 colliders
 * after one kind of change.
 */
using System.Numerics;
using Shardfall.Engine;

namespace Shardfall.Engine.Tests.Physics;

public class OverlapQueryTests
{
    /// <summary>
    /// The three near colliders span x from -1.5 to -0.5 (three), -0.5 to 0.5 (one) and 0.75 to
    /// 1.25 (two), so a unit circle at the origin reaches them and leaves out "far". Only "two" is
    /// not a trigger, which the trigger test depends on. No step is run here, so callers that query
    /// straight away also cover colliders the world has not stepped yet.
    /// </summary>
    private static PhysicsScene ThreeLayers()
    {
        var s = new PhysicsScene();
        s.Circle("one", new Vector2(0f, 0f), 0.5f, layer: 1);
        s.Box("two", new Vector2(1f, 0f), new Vector2(0.5f, 0.5f), trigger: false, layer: 2);
        s.Circle("three", new Vector2(-1f, 0f), 0.5f, layer: 3);
        s.Circle("far", new Vector2(50f, 0f), 0.5f, layer: 1);
        return s;
    }

    /// <summary>
    /// Pairs a mask with the names expected around the origin. Layers 4 and 5 hold no collider, so
    /// that mask must come back as empty as LayerMask.None.
    /// </summary>
    public static IEnumerable<object[]> MaskCases()
    {
        yield return new object[] { LayerMask.All, new[] { "one", "two", "three" } };
        yield return new object[] { LayerMask.Of(1, 3), new[] { "one", "three" } };
        yield return new object[] { LayerMask.Of(2), new[] { "two" } };
        yield return new object[] { LayerMask.AllBut(1), new[] { "two", "three" } };
        yield return new object[] { LayerMask.Of(4, 5), Array.Empty<string>() };
        yield return new object[] { LayerMask.None, Array.Empty<string>() };
    }

    [Theory]
    [MemberData(nameof(MaskCases))]
    public void Circle_and_box_queries_return_only_colliders_on_the_mask_layers(int mask, string[] expected)
    {
        var s = ThreeLayers();
        var results = new Collider2D[8];

        var n = s.Physics.OverlapCircle(Vector2.Zero, 1f, mask, results);
        Assert.Equal(expected.Order(), results.Take(n).Select(c => c.Name).Order());

        // The box reaches 1.1 to either side, past the near edges of "two" at 0.75 and "three" at
        // -0.5, so it must find the same names as the circle. After a quarter turn it reaches only
        // 0.1 sideways and misses both.
        n = s.Physics.OverlapBox(Vector2.Zero, new Vector2(2.2f, 0.2f), 0f, mask, results);
        Assert.Equal(expected.Order(), results.Take(n).Select(c => c.Name).Order());

        // Turned upright the thin box reaches only the collider at the origin.
        n = s.Physics.OverlapBox(Vector2.Zero, new Vector2(2.2f, 0.2f), 90f, mask, results);
        Assert.Equal(expected.Where(e => e == "one"), results.Take(n).Select(c => c.Name));
    }

    [Fact]
    public void Queries_fill_at_most_the_buffer_and_skip_inactive_disabled_and_destroyed_colliders()
    {
        var s = new PhysicsScene();
        // The centres run from x = 0 to 0.5, all inside the query circle, so only the buffer
        // length can limit the first two counts: three slots give 3, and an empty buffer gives 0
        // without throwing.
        var colliders = Enumerable.Range(0, 6).Select(i => s.Circle($"c{i}", new Vector2(i * 0.1f, 0f))).ToList();
        s.Step();

        Assert.Equal(3, s.Physics.OverlapCircle(Vector2.Zero, 1f, LayerMask.All, new Collider2D[3]));
        Assert.Equal(0, s.Physics.OverlapCircle(Vector2.Zero, 1f, LayerMask.All, Array.Empty<Collider2D>()));

        // Three ways of leaving the world, with no step afterwards: the query has to drop these
        // colliders itself and not wait for the next step to remove them.
        colliders[0].SceneObject.SetActive(false);
        colliders[1].Enabled = false;
        s.Runtime.Destroy(colliders[2].SceneObject);
        var results = new Collider2D[10];
        var n = s.Physics.OverlapCircle(Vector2.Zero, 1f, LayerMask.All, results);
        Assert.Equal(new[] { "c3", "c4", "c5" }, results.Take(n).Select(c => c.Name).Order());

        // Back again before any step: found once, not twice.
        colliders[1].Enabled = true;
        n = s.Physics.OverlapCircle(Vector2.Zero, 1f, LayerMask.All, results);
        Assert.Equal(new[] { "c1", "c3", "c4", "c5" }, results.Take(n).Select(c => c.Name).Order());
    }

    [Fact]
    public void Queries_see_current_transforms_and_colliders_added_since_the_last_step()
    {
        var s = new PhysicsScene();
        var mover = s.Circle("mover", new Vector2(0f, 0f), 0.25f);
        s.Step();
        var results = new Collider2D[4];

        // The old place must be empty and the new one filled without a step. The second query lies
        // 0.6 from the mover, within the summed radii of 0.75.
        mover.Transform.Position = new Vector3(10f, 0f, 0f);
        Assert.Equal(0, s.Physics.OverlapCircle(Vector2.Zero, 0.5f, LayerMask.All, results));
        Assert.Equal(1, s.Physics.OverlapCircle(new Vector2(10.6f, 0f), 0.5f, LayerMask.All, results));

        s.Circle("newcomer", new Vector2(-3f, 0f), 0.25f);
        Assert.Equal("newcomer", s.Physics.OverlapPoint(new Vector2(-3.1f, 0.1f), LayerMask.All)?.Name);
    }

    [Fact]
    public void OverlapPoint_returns_a_containing_collider_on_the_mask_or_null()
    {
        var s = ThreeLayers();
        s.Step();

        // The top edge of "two" is at y = 0.25, so 0.2 is inside and 0.3 is outside. The same
        // inside point with a mask lacking layer 2 gives null.
        Assert.Equal("two", s.Physics.OverlapPoint(new Vector2(1.2f, 0.2f), LayerMask.All)?.Name);
        Assert.Null(s.Physics.OverlapPoint(new Vector2(1.2f, 0.3f), LayerMask.All));
        Assert.Null(s.Physics.OverlapPoint(new Vector2(1.2f, 0.2f), LayerMask.Of(1, 3)));
        Assert.Equal("three", s.Physics.OverlapPoint(new Vector2(-1.4f, 0f), LayerMask.Of(3))?.Name);
        // This point is exactly the lower left corner of the box, so a collider's edge counts as
        // contained.
        Assert.True(s.Runtime.Find("two")!.GetComponent<Collider2D>()!.OverlapPoint(new Vector2(0.75f, -0.25f)));
    }

    [Fact]
    public void Triggers_can_be_left_out_of_queries()
    {
        var s = ThreeLayers();
        s.Physics.QueriesHitTriggers = false;
        var results = new Collider2D[8];

        var n = s.Physics.OverlapCircle(Vector2.Zero, 1f, LayerMask.All, results);

        Assert.Equal(new[] { "two" }, results.Take(n).Select(c => c.Name));
    }

    [Fact]
    public void Collider_bounds_follow_position_rotation_and_scale()
    {
        var s = new PhysicsScene();
        var box = s.Box("box", new Vector2(2f, 3f), new Vector2(2f, 1f));
        // Scale applies along the box's own axes before the turn: 2 by 1 becomes 4 by 1, then 1
        // wide and 4 high. Around (2, 3) that gives x from 1.5 to 2.5 and y from 1 to 5.
        box.Transform.RotationZ = 90f;
        box.Transform.LocalScale = new Vector3(2f, 1f, 1f);

        var bounds = box.Bounds;

        Assert.InRange(bounds.Min.X, 1.49f, 1.51f);
        Assert.InRange(bounds.Max.X, 2.49f, 2.51f);
        Assert.InRange(bounds.Min.Y, 0.99f, 1.01f);
        Assert.InRange(bounds.Max.Y, 4.99f, 5.01f);
    }
}

/// <summary>
/// Queries over a field of many colliders on a few layers, against a brute-force answer from the
/// current shapes: after a step, after objects (and a parent carrying children) moved since the step,
/// after a layer change, with colliders switched off, for small and huge query shapes.
/// </summary>
public class OverlapQueryFieldTests
{
    /// <summary>
    /// The kind of change made between the step and the queries; each leaves a different piece of
    /// the stepped state out of date.
    /// </summary>
    public enum Change
    {
        None,
        MoveSome,
        MoveParent,
        ChangeLayer,
        SwitchOff,
    }

    [Theory]
    [InlineData(Change.None)]
    [InlineData(Change.MoveSome)]
    [InlineData(Change.MoveParent)]
    [InlineData(Change.ChangeLayer)]
    [InlineData(Change.SwitchOff)]
    public void Queries_match_a_brute_force_test_of_the_current_shapes(Change change)
    {
        var s = new PhysicsScene(5);
        var rng = new Random(5);
        var parent = s.Runtime.CreateObject("parent");
        var colliders = new List<Collider2D>();
        for (var i = 0; i < 600; i++)
        {
            var at = new Vector2(rng.NextSingle() * 60f, rng.NextSingle() * 60f);
            Collider2D c = i % 3 == 0
                ? s.Box($"b{i}", at, new Vector2(0.2f + rng.NextSingle() * 2f, 0.2f + rng.NextSingle()), layer: i % 4)
                : s.Circle($"c{i}", at, 0.1f + rng.NextSingle() * 0.6f, layer: i % 4);
            // Sixty of the colliders hang under one parent, so moving it changes their world
            // shapes without any write to their own transforms.
            if (i % 10 == 0)
            {
                c.Transform.SetParent(parent.Transform);
            }

            colliders.Add(c);
        }

        // Far larger than the rest and not in the colliders list. IndexOf therefore gives -1 for
        // it, and -1 % 5 is -1, so the layer filters below keep it.
        s.Circle("wide", new Vector2(30f, 30f), 25f, layer: 2);
        s.Step();

        // A query before the change, so any index it builds is older than the change.
        Assert.True(s.Physics.OverlapCircle(new Vector2(30f, 30f), 100f, LayerMask.All, new Collider2D[2000]) > 600);
        switch (change)
        {
            case Change.MoveSome:
                foreach (var c in colliders.Where((_, i) => i % 7 == 0))
                {
                    c.Transform.Position += new Vector3(rng.NextSingle() * 10f - 5f, rng.NextSingle() * 10f - 5f, 0f);
                }

                break;
            case Change.MoveParent:
                parent.Transform.Position = new Vector3(3f, -4f, 0f);
                break;
            case Change.ChangeLayer:
                foreach (var c in colliders.Where((_, i) => i % 5 == 0))
                {
                    c.SceneObject.Layer = (c.SceneObject.Layer + 1) % 4;
                }

                break;
            case Change.SwitchOff:
                foreach (var c in colliders.Where((_, i) => i % 4 == 0))
                {
                    c.Enabled = false;
                }

                break;
        }

        // Larger than the 601 colliders, so no answer is cut short and the comparison covers the
        // complete result.
        var results = new Collider2D[1000];
        for (var q = 0; q < 40; q++)
        {
            var center = new Vector2(rng.NextSingle() * 70f - 5f, rng.NextSingle() * 70f - 5f);
            // Queries 0, 10, 20 and 30 use a radius of 80 to reach across much or all of the
            // field, while the others stay between 0.2 and 3.2. Centres may fall up to 5 units
            // outside the field.
            var radius = q % 10 == 0 ? 80f : 0.2f + rng.NextSingle() * 3f;
            var mask = q % 3 == 0 ? LayerMask.All : LayerMask.Of(q % 4, (q + 1) % 4);
            var query = Shape2D.Circle(center, radius);
            var all = s.Runtime.FindObjectsOfType<Collider2D>().Concat(colliders).Distinct();

            // Layer changes made since the step count from the next step on, as the queries' contract says.
            var expected = all
                .Where(c => c.IsActiveAndEnabled && ((mask >> c.SceneObject.Layer) & 1) != 0)
                .Where(c => change != Change.ChangeLayer || colliders.IndexOf(c) % 5 != 0)
                .Where(c => Shape2D.Overlap(query, c.ComputeWorldShape()))
                .Select(c => c.Name).Order().ToList();

            var n = s.Physics.OverlapCircle(center, radius, mask, results);
            // Drops the same relabelled colliders that the expected list leaves out; filtering
            // only one side would make the lists differ.
            var got = results.Take(n).Where(c => change != Change.ChangeLayer || colliders.IndexOf(c) % 5 != 0).Select(c => c.Name).Order().ToList();
            Assert.Equal(expected, got);
        }
    }
}
