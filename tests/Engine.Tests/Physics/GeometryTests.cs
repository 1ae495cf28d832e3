/*
 * Checks the overlap geometry of circles and boxes, first on cases worked out by hand and then on
 * a random scene. The hand-made cases put a circle near a 2 x 1 box, built in four equivalent ways
 * by PlaceBox, and require the query, Overlaps and the stepped contacts to give the same answer.
 * The random scene compares the pairs a step reports with a test of each pair through Overlaps, so
 * it relies on Overlaps being right.
 */
using System.Numerics;
using Shardfall.Engine;

namespace Shardfall.Engine.Tests.Physics;

public class GeometryTests
{
    /// <summary>
    /// All four give the same world shape, a 2 x 1 box centred at the origin and turned to the
    /// heading, so one table of circles serves them all. The case generator casts the numbers 0 to
    /// 3 to this type; a new member needs its modulus changed too.
    /// </summary>
    public enum Placing
    {
        /// <summary>A 2 x 1 box on a rotated root object.</summary>
        Direct,

        /// <summary>A 1 x 1 box on a rotated root object scaled (2, 1).</summary>
        Scaled,

        /// <summary>A 2 x 1 box on a child of a rotated parent (read through the world matrix).</summary>
        Child,

        /// <summary>A 2 x 1 box with an offset, its object placed so the box still sits at the origin.</summary>
        Offset,
    }

    /// <summary>
    /// Circle centres in the frame of a 2 x 1 box centred at the origin (half extents 1 and 0.5), the
    /// radius and whether they overlap; each case runs at several box headings.
    /// </summary>
    private static readonly (float X, float Y, float R, bool Hit)[] BoxLocalCircles =
    {
        (1.4f, 0f, 0.5f, true),
        (1.6f, 0f, 0.5f, false),
        (0f, 0.9f, 0.5f, true),
        (0f, 1.1f, 0.5f, false),
        (-1.45f, -0.3f, 0.5f, true),
        (-1.55f, -0.3f, 0.5f, false),
        (1f + 0.29f / MathF.Sqrt(2f), 0.5f + 0.29f / MathF.Sqrt(2f), 0.3f, true),
        (1f + 0.31f / MathF.Sqrt(2f), 0.5f + 0.31f / MathF.Sqrt(2f), 0.3f, false),
        (0.2f, 0.1f, 0.05f, true),
    };

    /// <summary>
    /// In degrees. 0 and 90 keep the box's sides along the axes, the others tilt them.
    /// </summary>
    private static readonly float[] Headings = { 0f, 30f, 90f, 135f, 200f };

    public static IEnumerable<object[]> OrientedBoxCircleCases()
    {
        var i = 0;
        foreach (var c in BoxLocalCircles)
        {
            foreach (var heading in Headings)
            {
                // The running index spreads the placings over the cases. With five headings,
                // heading 0 gets indexes 0, 5, 10 and 15, so placings 0, 1, 2 and 3; with a
                // multiple of four headings each would be stuck with one placing.
                yield return new object[] { heading, (Placing)(i++ % 4), c.X, c.Y, c.R, c.Hit };
            }
        }
    }

    /// <summary>
    /// A hit means the nearest point of the box is closer than the radius. At (1.4, 0) the gap is
    /// 0.4 against 0.5, a hit; at (1.6, 0) it is 0.6, a miss. The corner cases lie 0.29 and 0.31
    /// from the corner with radius 0.3. The second is only about 0.22 away along each axis, so a
    /// test that merely grew the box by the radius would get it wrong.
    /// </summary>
    [Theory]
    [MemberData(nameof(OrientedBoxCircleCases))]
    public void Oriented_box_against_circle_agrees_in_queries_in_contacts_and_in_Overlaps(
        float heading, Placing placing, float localX, float localY, float radius, bool hit)
    {
        var s = new PhysicsScene();
        var box = PlaceBox(s, heading, placing);
        var rotation = Matrix3x2.CreateRotation(heading * MathF.PI / 180f);
        // The box is centred at the origin, so turning the local centre by the heading is enough
        // to bring it into world space.
        var center = Vector2.Transform(new Vector2(localX, localY), rotation);

        var results = new Collider2D[4];
        var found = s.Physics.OverlapCircle(center, radius, LayerMask.All, results);
        Assert.Equal(hit, found == 1 && results[0] == box);

        // Added only after the query, which would otherwise find this circle as well and return
        // two results.
        var circle = s.Circle("circle", center, radius);
        Assert.Equal(hit, box.Overlaps(circle));
        s.Step();
        Assert.Equal(hit, s.Log.Entries.Contains("circle:trigger.enter:box"));
    }

    private static BoxCollider2D PlaceBox(PhysicsScene s, float heading, Placing placing)
    {
        var rotation = Rotations.AboutZ(heading);
        var obj = s.Object("box", Vector2.Zero);
        switch (placing)
        {
            case Placing.Direct:
                obj.Transform.Rotation = rotation;
                return obj.AddComponent<BoxCollider2D>(c => (c.size, c.isTrigger) = (new Vector2(2f, 1f), true));
            case Placing.Scaled:
                obj.Transform.Rotation = rotation;
                // The scale doubles the 1 x 1 collider's width, which gives the same 2 x 1 box.
                obj.Transform.LocalScale = new Vector3(2f, 1f, 1f);
                return obj.AddComponent<BoxCollider2D>(c => (c.size, c.isTrigger) = (Vector2.One, true));
            case Placing.Child:
                var parent = s.Runtime.CreateObject("parent");
                parent.Transform.Rotation = rotation;
                // The parent's 0.5 and the child's 2 cancel out, so the size stays 2 x 1 while the
                // heading comes from the parent alone.
                parent.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
                obj.Transform.SetParent(parent.Transform, false);
                obj.Transform.LocalScale = new Vector3(2f, 2f, 1f);
                return obj.AddComponent<BoxCollider2D>(c => (c.size, c.isTrigger) = (new Vector2(2f, 1f), true));
            default:
                var offset = new Vector2(0.3f, -0.2f);
                obj.Transform.Rotation = rotation;
                // The collider's centre is the position plus the turned offset, so the object goes
                // to the turned negative offset. At 90 degrees the offset (0.3, -0.2) turns into
                // (0.2, 0.3) and the object sits at (-0.2, -0.3), which puts the box back at the
                // origin.
                var shifted = Vector2.Transform(-offset, Matrix3x2.CreateRotation(heading * MathF.PI / 180f));
                obj.Transform.Position = new Vector3(shifted, 0f);
                return obj.AddComponent<BoxCollider2D>(c => (c.size, c.offset, c.isTrigger) = (new Vector2(2f, 1f), offset, true));
        }
    }

    /// <summary>
    /// A unit square turned by 45 degrees reaches about 0.707 from its centre. Along X it touches
    /// up to 1 + 0.707 = 1.707, so 1.6 hits and 1.75 misses; along Y the limit is 0.5 + 0.707 =
    /// 1.207. Unturned, the X limit is 1.5.
    /// </summary>
    [Theory]
    [InlineData(1.6f, 0f, 45f, true)]
    [InlineData(1.75f, 0f, 45f, false)]
    [InlineData(0f, 1.2f, 45f, true)]
    [InlineData(0f, 1.25f, 45f, false)]
    [InlineData(1.45f, 0f, 0f, true)]
    [InlineData(1.55f, 0f, 0f, false)]
    [InlineData(0f, 0f, 77f, true)]
    public void OverlapBox_tests_oriented_boxes_against_an_axis_aligned_2_by_1_box(float x, float y, float angle, bool hit)
    {
        var s = new PhysicsScene();
        var box = s.Box("box", Vector2.Zero, new Vector2(2f, 1f));
        var results = new Collider2D[2];

        var found = s.Physics.OverlapBox(new Vector2(x, y), Vector2.One, angle, LayerMask.All, results);

        Assert.Equal(hit ? 1 : 0, found);
        if (hit)
        {
            Assert.Same(box, results[0]);
        }
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.05f)]
    [InlineData(3f)]
    [InlineData(1000f)]
    public void The_broad_phase_finds_exactly_the_pairs_a_brute_force_test_finds(float cellSize)
    {
        var s = new PhysicsScene();
        // The cell size may change how pairs are found but not which ones. The fixed seed below
        // builds the same scene for each value.
        s.Physics.BroadPhaseCellSize = cellSize;
        s.Physics.SetLayerCollision(1, 2, false);
        s.Physics.SetLayerCollision(3, 3, false);
        var random = new Random(4711);
        var colliders = new List<Collider2D>();
        for (var i = 0; i < 250; i++)
        {
            var obj = s.Object($"o{i:D3}", new Vector2(Next(random, 0f, 20f), Next(random, 0f, 20f)), random.Next(0, 4));
            if (random.NextDouble() < 0.1)
            {
                var parent = s.Runtime.CreateObject($"p{i}");
                parent.Transform.Position = new Vector3(Next(random, 0f, 20f), Next(random, 0f, 20f), 0f);
                parent.Transform.RotationZ = Next(random, 0f, 360f);
                parent.Transform.LocalScale = new Vector3(Next(random, 0.5f, 2f), Next(random, 0.5f, 2f), 1f);
                obj.Transform.SetParent(parent.Transform, false);
                obj.Transform.LocalPosition = new Vector3(Next(random, -1f, 1f), Next(random, -1f, 1f), 0f);
            }

            obj.Transform.RotationZ = Next(random, 0f, 360f);
            // One draw picks the shape: below 0.6 a circle, up to 0.95 a small box, above that a
            // long box 8 to 15 wide that spans much of the 20 x 20 area.
            var roll = random.NextDouble();
            if (roll < 0.6)
            {
                colliders.Add(obj.AddComponent<CircleCollider2D>(c => (c.radius, c.isTrigger) = (Next(random, 0.05f, 0.6f), true)));
            }
            else
            {
                var big = roll > 0.95;
                var size = big
                    ? new Vector2(Next(random, 8f, 15f), Next(random, 0.2f, 3f))
                    : new Vector2(Next(random, 0.1f, 1.5f), Next(random, 0.1f, 1.5f));
                colliders.Add(obj.AddComponent<BoxCollider2D>(c => (c.size, c.offset, c.isTrigger) = (size, new Vector2(0.1f, 0f), true)));
            }
        }

        s.Step();

        // Each pair is logged once per side, and only the entry whose receiver sorts first is
        // kept: o007:trigger.enter:o012 becomes o007|o012 and its mirror is dropped. The
        // zero-padded names sort in creation order, which matches the i < j order of the expected
        // keys.
        var found = s.Log.Entries
            .Where(e => e.Contains(":trigger.enter:", StringComparison.Ordinal))
            .Select(e => e.Split(':'))
            .Where(p => string.CompareOrdinal(p[0], p[2]) < 0)
            .Select(p => p[0] + "|" + p[2])
            .ToHashSet();
        var expected = new HashSet<string>();
        for (var i = 0; i < colliders.Count; i++)
        {
            for (var j = i + 1; j < colliders.Count; j++)
            {
                var a = colliders[i];
                var b = colliders[j];
                if (s.Physics.GetLayerCollision(a.SceneObject.Layer, b.SceneObject.Layer) && a.Overlaps(b))
                {
                    expected.Add(a.Name + "|" + b.Name);
                }
            }
        }

        // Guards against an empty pass: two nearly empty sets would agree without showing
        // anything.
        Assert.True(expected.Count > 100, $"only {expected.Count} pairs; the scene is too sparse to mean much");
        Assert.Equal(expected.Order(), found.Order());
    }

    /// <summary>
    /// Each call uses up one draw, so adding or reordering calls changes the whole random scene
    /// after that point.
    /// </summary>
    private static float Next(Random random, float min, float max) => min + (float)random.NextDouble() * (max - min);
}
