/*
 * Builds small scenes in code and checks what trails, lines, sprite clips, beams, raycasts, damage
 * numbers and UI particles compute and draw. A test creates its own Runtime, adds components whose
 * fields are set in the AddComponent callback, advances time with Step, then reads either the
 * component's state or the quads collected in Graphics.DrawList. Tests that inspect world quads
 * start from EffectScene.WithCamera, while those that read only component state or physics can do
 * without a camera. Expected numbers follow from the scene's geometry and the step length, so
 * changing a position, size or step means working them out again.
 */
using System.Numerics;
using Shardfall.Engine;

namespace Shardfall.Engine.Tests.Effects;

internal static class EffectScene
{
    public static Runtime WithCamera(float size = 5f)
    {
        var rt = new Runtime();
        var cam = rt.CreateObject("Camera");
        cam.Transform.Position = new Vector3(0f, 0f, -10f);
        cam.AddComponent<Camera>(c => c.orthographicSize = size);
        return rt;
    }

    /// <summary>
    /// The rotation is in degrees, and the object keeps its default scale, so size is also the
    /// collider's extent in the world before it is turned. The object's name is what the beam tests
    /// compare with HitObject.
    /// </summary>
    public static BoxCollider2D Wall(Runtime rt, string name, Vector2 centre, Vector2 size, int layer, float rotationZ = 0f)
    {
        var obj = rt.CreateObject(name);
        obj.Layer = layer;
        obj.Transform.Position = new Vector3(centre, 0f);
        obj.Transform.RotationZ = rotationZ;
        return obj.AddComponent<BoxCollider2D>(b => b.size = size);
    }
}

public class TrailRendererTests
{
    /// <summary>
    /// The configure callback runs after the two defaults are set, so a test can override them, as
    /// the maxPoints test does with time.
    /// </summary>
    private static (Runtime Runtime, TrailRenderer Trail) Make(Action<TrailRenderer>? configure = null)
    {
        var rt = new Runtime();
        var obj = rt.CreateObject("Mover");
        var trail = obj.AddComponent<TrailRenderer>(t =>
        {
            t.time = 0.5f;
            t.minVertexDistance = 0.25f;
            configure?.Invoke(t);
        });
        return (rt, trail);
    }

    /// <summary>
    /// Moves before stepping, so the first frame already sees the object at dx rather than at its
    /// starting point, and frame n sees it at n * dx.
    /// </summary>
    private static void MoveBy(Runtime rt, TrailRenderer trail, float dx, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            trail.Transform.Position += new Vector3(dx, 0f, 0f);
            rt.Step();
        }
    }

    [Fact]
    public void Points_are_recorded_every_min_vertex_distance_and_expire_after_the_trail_time()
    {
        var (rt, trail) = Make();

        MoveBy(rt, trail, 0.1f, 10);

        // The empty trail takes its first point at 0.1. At 0.3 the object is only 0.2 away, under
        // the 0.25 minimum, so the next point falls at 0.4, then at 0.7 and 1. Rounding hides the
        // float error of the repeated additions.
        Assert.Equal(new[] { 0.1f, 0.4f, 0.7f, 1f }, Enumerable.Range(0, trail.positionCount).Select(i => MathF.Round(trail.GetPosition(i).X, 3)));

        // The counts fit a default step of 1/60 s. After 29 steps the point at 1 is 0.483 s old
        // and survives the 0.5 s trail time, while the one at 0.7, three frames older, has gone.
        // Two more steps make the last one 0.517 s old.
        rt.Step(29);
        Assert.Equal(1, trail.positionCount);
        rt.Step(2);
        Assert.Equal(0, trail.positionCount);
    }

    [Fact]
    public void Clear_forgets_the_points_and_a_trail_that_is_not_emitting_records_none()
    {
        var (rt, trail) = Make();
        MoveBy(rt, trail, 0.5f, 4);
        // A move of 0.5 exceeds the minimum distance, so every frame adds a point, and four frames
        // are far too short for any to expire.
        Assert.Equal(4, trail.positionCount);

        trail.Clear();
        Assert.Equal(0, trail.positionCount);

        trail.emitting = false;
        MoveBy(rt, trail, 0.5f, 4);
        Assert.Equal(0, trail.positionCount);

        trail.emitting = true;
        MoveBy(rt, trail, 0.5f, 1);
        Assert.Equal(1, trail.positionCount);
    }

    [Fact]
    public void Only_the_newest_max_points_are_kept()
    {
        var (rt, trail) = Make(t =>
        {
            t.maxPoints = 3;
            // The long trail time keeps points from expiring, so only the cap of 3 can remove
            // them. Points fall at 1 to 6, and the oldest three must go.
            t.time = 10f;
        });

        MoveBy(rt, trail, 1f, 6);

        Assert.Equal(new[] { 4f, 5f, 6f }, Enumerable.Range(0, trail.positionCount).Select(i => MathF.Round(trail.GetPosition(i).X, 3)));
    }

    [Fact]
    public void The_trail_draws_from_the_oldest_point_to_the_object_narrowing_and_fading_with_age()
    {
        var rt = EffectScene.WithCamera();
        var obj = rt.CreateObject("Mover");
        obj.Transform.Position = new Vector3(-2f, 0f, 0f);
        obj.AddComponent<TrailRenderer>(t =>
        {
            t.time = 1f;
            // With no minimum distance every step records a point, which fixes the ages used
            // below.
            t.minVertexDistance = 0f;
            t.startWidth = 0.4f;
            t.endWidth = 0f;
            t.startColor = Color.White;
            t.endColor = Color.White.WithAlpha(0f);
        });

        // Stepping before moving records points at -2, -1 and 0. The final step after the loop
        // adds one at 1, so the four points are then 0.75, 0.5, 0.25 and 0 s old and span three
        // quads.
        for (var i = 0; i < 3; i++)
        {
            rt.Step(1, 0.25);
            obj.Transform.Position += new Vector3(1f, 0f, 0f);
        }

        rt.Step(1, 0.25);

        var quads = rt.Graphics.DrawList.World.ToArray();
        Assert.Equal(3, quads.Length);
        // Quads run from oldest to newest, so the last one ends at the object. Its P1 and P2
        // corners lie on that end, where age 0 gives the full start width and alpha.
        var head = quads[^1];
        Assert.Equal(0.4f, head.P2.Y - head.P1.Y, 4);
        Assert.Equal(255, head.C1.a);
        var tail = quads[0];
        // P0 and P3 lie on the older end. That point has used 0.75 of its 1 s, so a quarter of the
        // width remains, 0.1, and a quarter of the alpha, 63.75 rounded to 64.
        Assert.Equal(0.4f * 0.25f, tail.P3.Y - tail.P0.Y, 4);
        Assert.Equal((byte)MathF.Round(255 * 0.25f), tail.C0.a);
    }
}

public class LineRendererTests
{
    [Fact]
    public void A_line_draws_one_quad_per_segment_widening_and_blending_along_its_length()
    {
        var rt = EffectScene.WithCamera();
        rt.CreateObject("Line").AddComponent<LineRenderer>(l =>
        {
            l.startWidth = 0.2f;
            l.endWidth = 0.6f;
            l.startColor = Color.Red;
            l.endColor = Color.Blue;
            l.SetPositions(new[] { new Vector3(-2f, 0f, 0f), new Vector3(0f, 0f, 0f), new Vector3(2f, 0f, 0f) });
        });

        rt.Step();

        var quads = rt.Graphics.DrawList.World.ToArray();
        Assert.Equal(2, quads.Length);
        // Width is blended by distance along the line. The middle point is halfway, so its width
        // is 0.4 and its edge lies 0.2 below the line; the ends lie 0.1 and 0.3 from it. The
        // middle edge must already have that width in the first quad, or the segments would not
        // join.
        Assert.True(Vector2.Distance(new Vector2(-2f, -0.1f), quads[0].P0) < 1e-5f);
        Assert.True(Vector2.Distance(new Vector2(0f, -0.2f), quads[0].P1) < 1e-5f);
        Assert.True(Vector2.Distance(new Vector2(2f, 0.3f), quads[1].P2) < 1e-5f);
        Assert.Equal((Color32)Color.Red, quads[0].C0);
        Assert.Equal((Color32)Color.Blue, quads[1].C1);
    }

    [Fact]
    public void A_local_space_loop_follows_its_object_and_closes()
    {
        var rt = EffectScene.WithCamera();
        var obj = rt.CreateObject("Square");
        obj.Transform.Position = new Vector3(1f, 1f, 0f);
        var line = obj.AddComponent<LineRenderer>(l =>
        {
            l.useWorldSpace = false;
            l.loop = true;
            // Setting the count first creates the points that SetPosition may then address, since
            // an index at or past the count throws. Point 0 is left at the local origin.
            l.positionCount = 4;
            l.SetPosition(1, new Vector3(1f, 0f, 0f));
            l.SetPosition(2, new Vector3(1f, 1f, 0f));
            l.SetPosition(3, new Vector3(0f, 1f, 0f));
        });

        rt.Step();

        // Four points make three segments when open; the loop adds a fourth from the last point
        // back to the first.
        Assert.Equal(4, rt.Graphics.DrawList.World.Length);
        // Local point (1, 1) is offset by the object's position (1, 1), giving (2, 2).
        Assert.Equal(new Vector3(2f, 2f, 0f), line.GetWorldPosition(2));
        Assert.Throws<ArgumentOutOfRangeException>(() => line.SetPosition(4, Vector3.Zero));
    }

    [Fact]
    public void Shrinking_and_growing_the_point_count_keeps_the_first_points_and_zeroes_the_new_ones()
    {
        var rt = new Runtime();
        var line = rt.CreateObject("Line").AddComponent<LineRenderer>();
        line.SetPositions(new[] { Vector3.One, new Vector3(2f), new Vector3(3f) });

        // Points 1 and 2 held 2 and 3 before the cut. Growing again must not bring those old
        // values back.
        line.positionCount = 1;
        line.positionCount = 3;

        Assert.Equal(Vector3.One, line.GetPosition(0));
        Assert.Equal(Vector3.Zero, line.GetPosition(1));
        Assert.Equal(Vector3.Zero, line.GetPosition(2));
    }
}

public class SpriteAnimatorTests
{
    /// <summary>
    /// Every call makes new sprites, so two clips can share names such as f0 and still be told
    /// apart with Assert.Same.
    /// </summary>
    private static Sprite[] Frames(int n) =>
        Enumerable.Range(0, n).Select(i => Sprites.SolidRect($"f{i}", 2, 2, Color.White)).ToArray();

    /// <summary>
    /// The returned frames are those of "spin", the default clip: 4 frames at 10 per second last
    /// 0.4 s at speed 1. The "idle" clip has two sprites of its own.
    /// </summary>
    private static (Runtime Runtime, SpriteAnimator Animator, SpriteRenderer Renderer, Sprite[] Frames) Make(bool loop, float speed = 1f)
    {
        var rt = new Runtime();
        var frames = Frames(4);
        var obj = rt.CreateObject("Animated");
        var renderer = obj.AddComponent<SpriteRenderer>();
        var animator = obj.AddComponent<SpriteAnimator>(a =>
        {
            a.clips.Add(new SpriteClip("idle", Frames(2), 5f));
            a.clips.Add(new SpriteClip("spin", frames, 10f, loop));
            a.defaultClip = "spin";
            a.speed = speed;
        });
        return (rt, animator, renderer, frames);
    }

    /// <summary>
    /// Small values on both axes count as no direction, as 0.05 and -0.05 show. Otherwise the axis
    /// with the larger magnitude decides: (-0.6, 0.5) is Left and (0.3, 0.9) is Up.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, "Idle")]
    [InlineData(0.05f, -0.05f, "Idle")]
    [InlineData(1f, 0.2f, "Right")]
    [InlineData(-0.6f, 0.5f, "Left")]
    [InlineData(0.3f, 0.9f, "Up")]
    [InlineData(0f, -1f, "Down")]
    public void The_x_and_y_parameters_name_the_clip_of_their_direction(float x, float y, string clip)
    {
        var (_, animator, _, _) = Make(loop: true);

        // A parameter that was never set reads as 0 instead of failing.
        Assert.Equal(0f, animator.GetFloat("X"));
        animator.SetFloat("X", x);
        animator.SetFloat("Y", y);

        Assert.Equal((x, y), (animator.GetFloat("X"), animator.GetFloat("Y")));
        Assert.Equal(clip, animator.DirectionClipName());
    }

    [Fact]
    public void Choosing_clips_by_direction_switches_to_the_named_clip_and_keeps_the_current_one_when_the_name_has_none()
    {
        var (rt, animator, renderer, _) = Make(loop: true);
        var up = Sprites.SolidRect("up", 2, 2, Color.White);
        animator.clips.Add(new SpriteClip("Up", new[] { up }));
        animator.selectClipByDirection = true;

        animator.SetFloat("Y", 1f);
        rt.Step();
        Assert.Same(up, renderer.sprite);

        // Y at -1 asks for "Down", which has no clip here, so the animator must stay on "Up"
        // rather than stop or fall back to the default.
        animator.SetFloat("Y", -1f);
        rt.Step();
        Assert.Equal("Up", animator.CurrentClip!.Name);
    }

    /// <summary>
    /// Length is frame count over frame rate over speed: 4 / 10 / 2 gives 0.2 and 4 / 10 / 0.5
    /// gives 0.8. Looping makes no difference, and no step is needed before asking.
    /// </summary>
    [Theory]
    [InlineData(true, 1f, 0.4f)]
    [InlineData(false, 1f, 0.4f)]
    [InlineData(true, 2f, 0.2f)]
    [InlineData(true, 0.5f, 0.8f)]
    public void The_state_length_is_the_clip_time_at_the_current_speed(bool loop, float speed, float length)
    {
        var (_, animator, _, _) = Make(loop, speed);

        Assert.Equal("spin", animator.CurrentClip!.Name);
        Assert.Equal(length, animator.GetCurrentStateLength(), 5);
    }

    /// <summary>
    /// A frame lasts 0.1 s, or two steps of 0.05. Seven steps reach 0.35 s and frame 3; eight reach
    /// exactly 0.4 s and wrap to 0; nineteen reach 0.95 s, which is 0.15 s into the third pass, so
    /// frame 1. Without looping, time past 0.4 s stays on frame 3.
    /// </summary>
    [Theory]
    [InlineData(true, 0, 0)]
    [InlineData(true, 2, 1)]
    [InlineData(true, 7, 3)]
    [InlineData(true, 8, 0)]
    [InlineData(true, 19, 1)]
    [InlineData(false, 7, 3)]
    [InlineData(false, 40, 3)]
    public void The_frame_shown_follows_the_time_wrapping_or_holding_on_the_last(bool loop, int steps, int frame)
    {
        var (rt, animator, renderer, frames) = Make(loop);

        rt.Step(steps, 0.05);

        Assert.Equal(frame, animator.CurrentFrame);
        Assert.Same(frames[frame], renderer.sprite);
        // Normalized time is not wrapped or clamped: 19 steps give 2.375, and 40 steps of the clip
        // that holds its last frame still give 5.
        Assert.Equal(steps * 0.05f / 0.4f, animator.normalizedTime, 3);
        Assert.Equal(loop || steps * 0.05f < 0.4f, animator.IsPlaying);
    }

    [Fact]
    public void Play_switches_clip_at_once_an_unknown_clip_is_logged_once_and_enabling_restarts_the_default()
    {
        var (rt, animator, renderer, frames) = Make(true);
        var sink = new MemoryLogSink();
        rt.Log.Sinks.Add(sink);
        // After 0.15 s "spin" shows f1, so seeing f0 below proves that Play changed the sprite
        // without waiting for a step.
        rt.Step(3, 0.05);

        animator.Play("idle");
        Assert.Equal("idle", animator.CurrentClip!.Name);
        Assert.Equal("f0", renderer.sprite!.Name);
        Assert.Equal(0f, animator.normalizedTime);

        // An unknown name leaves the current clip alone, and asking twice must still log a single
        // line, so a call repeated per frame does not flood the log.
        animator.Play("missing");
        animator.Play("missing");
        Assert.Equal("idle", animator.CurrentClip!.Name);
        Assert.Single(sink.Lines, l => l.Contains("missing", StringComparison.Ordinal));

        // Enabling returns to the default clip at its first frame, dropping the "idle" choice. The
        // sprite is checked without a step in between.
        animator.Enabled = false;
        animator.Enabled = true;
        Assert.Equal("spin", animator.CurrentClip!.Name);
        Assert.Same(frames[0], renderer.sprite);
    }
}

public class BeamTests
{
    private const int Blocking = 10;
    private const int Ignored = 11;

    /// <summary>
    /// A null ExpectedHit means nothing stops the beam, so ExpectedLength then equals MaxLength.
    /// ToString gives the case its readable name in test output.
    /// </summary>
    public sealed record BeamCase(string Name, float RotationZ, float MaxLength, int Mask, float ExpectedLength, string? ExpectedHit)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// Rotation 0 points along +y. The wall ahead is centred at 3 and 1 high, so its near face is
    /// at 2.5. The circle at x = 4 with radius 1 starts at 3. The unit box at x = -4 is turned by
    /// 45 degrees, so a corner faces the beam, half a diagonal (0.707) from its centre, giving
    /// about 3.293.
    /// </summary>
    public static TheoryData<BeamCase> BeamCases => new()
    {
        new BeamCase("nothing in the mask: full length", 0f, 8f, LayerMask.None, 8f, null),
        new BeamCase("stopped by the wall ahead", 0f, 8f, LayerMask.Of(Blocking), 2.5f, "Ahead"),
        new BeamCase("the wall ahead out of reach", 0f, 2f, LayerMask.Of(Blocking), 2f, null),
        new BeamCase("a wall on an ignored layer does not stop it", 0f, 8f, LayerMask.Of(Ignored), 8f, null),
        new BeamCase("turned to +x: stopped by the circle", -90f, 8f, LayerMask.Of(Blocking, Ignored), 3f, "Right"),
        new BeamCase("turned to -x: the tilted box on the ignored layer", 90f, 8f, LayerMask.All, 4f - MathF.Sqrt(2f) * 0.5f, "Left"),
    };

    [Theory]
    [MemberData(nameof(BeamCases))]
    public void The_beam_runs_its_maximum_length_unless_a_collider_of_its_layers_is_in_the_way(BeamCase c)
    {
        // The same three colliders stand in the scene for every case, so only the beam's rotation,
        // length and mask decide the result.
        var rt = EffectScene.WithCamera();
        EffectScene.Wall(rt, "Ahead", new Vector2(0f, 3f), new Vector2(4f, 1f), Blocking);
        var right = rt.CreateObject("Right");
        right.Layer = Blocking;
        right.Transform.Position = new Vector3(4f, 0f, 0f);
        right.AddComponent<CircleCollider2D>(k => k.radius = 1f);
        EffectScene.Wall(rt, "Left", new Vector2(-4f, 0f), new Vector2(1f, 1f), Ignored, 45f);
        var obj = rt.CreateObject("Beam");
        obj.Transform.RotationZ = c.RotationZ;
        var beam = obj.AddComponent<Beam>(b =>
        {
            b.maxLength = c.MaxLength;
            b.collidesWith = c.Mask;
        });

        rt.Step();

        Assert.Equal(c.ExpectedLength, beam.CurrentLength, 4);
        Assert.Equal(c.ExpectedHit, beam.HitObject?.Name);
        // Start, Direction and End have to agree with the length, because a beam could report the
        // right length and still end in the wrong place.
        Assert.True(Vector2.Distance(beam.Start + beam.Direction * c.ExpectedLength, beam.End) < 1e-4f);
    }

    [Fact]
    public void The_beam_follows_its_object_and_draws_glow_core_and_flare()
    {
        var rt = EffectScene.WithCamera(10f);
        EffectScene.Wall(rt, "Ahead", new Vector2(0f, 3f), new Vector2(4f, 1f), Blocking);
        var obj = rt.CreateObject("Beam");
        var beam = obj.AddComponent<Beam>(b =>
        {
            b.maxLength = 6f;
            b.collidesWith = LayerMask.Of(Blocking);
        });
        rt.Step();
        Assert.Equal(2.5f, beam.CurrentLength, 4);

        // The wall spans x from -2 to 2, so at x = 3 the beam passes beside it. The second step
        // must recompute the length and drop the old hit.
        obj.Transform.Position = new Vector3(3f, 0f, 0f);
        rt.Step();

        Assert.Equal(6f, beam.CurrentLength, 4);
        Assert.Null(beam.HitObject);
        // Glow, core and flare are one quad apiece, and all three are drawn although the beam now
        // hits nothing.
        Assert.Equal(3, rt.Graphics.DrawList.World.Length);
    }

    [Fact]
    public void A_beam_turned_into_the_depth_axis_uses_its_forward_vector()
    {
        var rt = new Runtime();
        var obj = rt.CreateObject("Beam");
        // A quarter turn about x sends the object's up vector into z, leaving no usable direction
        // in the 2D plane. Its forward vector then points to -y, and that is taken instead.
        obj.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        var beam = obj.AddComponent<Beam>(b => b.maxLength = 2f);

        Assert.Equal(0f, beam.Direction.X, 5);
        Assert.Equal(-1f, beam.Direction.Y, 5);
        // No step has run, so the length has to be right as soon as the component is configured.
        Assert.Equal(2f, beam.CurrentLength);
    }
}

public class RaycastTests
{
    /// <summary>
    /// For a case without a hit, HitDistance and Normal are only placeholders, because the test
    /// checks them just when something was found.
    /// </summary>
    public sealed record RayCase(string Name, Vector2 Origin, Vector2 Direction, float Distance, string? Hit, float HitDistance, Vector2 Normal)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// The box covers -0.5 to 0.5 and the circle at x = 5 reaches from 4 to 6. From x = -10 the box
    /// is 9.5 away, so a limit of 9 misses; from x = 10 the circle is 4 away. A ray that starts
    /// inside reports distance 0 and a normal against its own direction.
    /// </summary>
    public static TheoryData<RayCase> RayCases => new()
    {
        new RayCase("nearest of two along the ray", new Vector2(-10f, 0f), Vector2.UnitX, 50f, "Box", 9.5f, -Vector2.UnitX),
        new RayCase("from the other side", new Vector2(10f, 0f), -Vector2.UnitX, 50f, "Circle", 4f, Vector2.UnitX),
        new RayCase("too short", new Vector2(-10f, 0f), Vector2.UnitX, 9f, null, 0f, Vector2.Zero),
        new RayCase("passing beside both", new Vector2(-10f, 3f), Vector2.UnitX, 50f, null, 0f, Vector2.Zero),
        new RayCase("starting inside", Vector2.Zero, new Vector2(0f, 2f), 5f, "Box", 0f, -Vector2.UnitY),
        new RayCase("pointing away", new Vector2(-10f, 0f), -Vector2.UnitX, 50f, null, 0f, Vector2.Zero),
        new RayCase("down onto the circle's top", new Vector2(5f, 10f), -Vector2.UnitY, 50f, "Circle", 9f, Vector2.UnitY),
    };

    [Theory]
    [MemberData(nameof(RayCases))]
    public void A_ray_reports_the_nearest_collider_its_distance_and_the_surface_normal(RayCase c)
    {
        var rt = new Runtime();
        var box = rt.CreateObject("Box");
        box.AddComponent<BoxCollider2D>();
        var circle = rt.CreateObject("Circle");
        circle.Transform.Position = new Vector3(5f, 0f, 0f);
        circle.AddComponent<CircleCollider2D>(k => k.radius = 1f);

        var found = rt.Physics.Raycast(c.Origin, c.Direction, c.Distance, LayerMask.All, out var hit);

        Assert.Equal(c.Hit != null, found);
        Assert.Equal(c.Hit, hit.SceneObject?.Name);
        if (found)
        {
            Assert.Equal(c.HitDistance, hit.Distance, 4);
            Assert.True(Vector2.Distance(c.Normal, hit.Normal) < 1e-4f, $"normal {hit.Normal}");
            // Distance is in world units whatever the length of the direction vector, so the
            // direction is normalized before finding the point; one case passes (0, 2).
            Assert.True(Vector2.Distance(c.Origin + Vector2.Normalize(c.Direction) * c.HitDistance, hit.Point) < 1e-4f);
        }
    }

    [Fact]
    public void Many_candidates_along_the_ray_still_give_the_nearest()
    {
        var rt = new Runtime();
        // Posts are created from the farthest, at x = 100, to the nearest, at x = 1, so returning
        // the first candidate found would fail. The near edge of Post 99 is at 1 - 0.25 = 0.75.
        for (var i = 0; i < 100; i++)
        {
            var o = rt.CreateObject($"Post {i}");
            o.Transform.Position = new Vector3(100f - i, 0f, 0f);
            o.AddComponent<CircleCollider2D>(k => k.radius = 0.25f);
        }

        Assert.True(rt.Physics.Raycast(Vector2.Zero, Vector2.UnitX, 200f, LayerMask.All, out var hit));
        Assert.Equal("Post 99", hit.SceneObject!.Name);
        Assert.Equal(0.75f, hit.Distance, 4);
    }
}

public class FloatingDamageNumberTests
{
    private static FloatingDamageNumber Template(Runtime rt) =>
        rt.CreateTemplate("Damage Number").AddComponent<FloatingDamageNumber>(n =>
        {
            n.lifetime = 1f;
            n.riseDistance = 2f;
            n.fadeOut = 0.5f;
        });

    [Fact]
    public void A_spawned_number_rises_fades_and_destroys_itself()
    {
        var rt = EffectScene.WithCamera();
        var number = FloatingDamageNumber.Spawn(Template(rt), new Vector3(1f, 1f, 0f), "42", Color.Yellow);

        Assert.Equal("42", number.text);
        Assert.Equal(Color.Yellow, number.color);
        var heights = new List<float>();
        var opacities = new List<float>();
        for (var i = 0; i < 4; i++)
        {
            // Ages after the four steps are 0.2, 0.4, 0.6 and 0.8 s. Fading takes the last 0.5 s
            // of the 1 s lifetime, so opacity is (1 - 0.6) / 0.5 = 0.8 and then 0.4.
            rt.Step(1, 0.2);
            heights.Add(number.Transform.Position.Y);
            opacities.Add(number.Opacity);
        }

        // Comparing the list with its sorted copy checks that the height never falls from one step
        // to the next.
        Assert.Equal(heights.OrderBy(h => h), heights);
        Assert.True(heights[0] > 1f);
        Assert.Equal(new[] { 1f, 1f, 0.8f, 0.4f }, opacities.Select(o => MathF.Round(o, 3)));
        Assert.True(number.IsAlive);

        // The fifth step brings the age to the full lifetime, when the number removes its whole
        // scene object.
        rt.Step(1, 0.2);
        Assert.False(number.SceneObject.IsAlive);
        Assert.Empty(rt.FindObjectsOfType<FloatingDamageNumber>());
    }

    [Fact]
    public void The_text_draws_as_glyph_quads_over_a_shadow_centred_on_the_number()
    {
        var rt = EffectScene.WithCamera();
        var template = Template(rt);
        // A pop scale of 1 leaves the glyphs at their plain font size, so their edges can be
        // compared with Advance(0.5).
        template.popScale = 1f;
        template.fontSize = 0.5f;
        FloatingDamageNumber.Spawn(template, Vector3.Zero, "1 2", Color.White);

        rt.Step(1, 0.0001);

        var atlas = BitmapFont.Default.Atlas;
        var glyphs = rt.Graphics.DrawList.World.ToArray().Where(q => q.Texture == atlas).ToArray();
        // The space draws nothing, so two glyphs drawn twice, as shadow and text, give four quads.
        // Shadows come first so that the text covers them, hence the Skip(2) below.
        Assert.Equal(4, glyphs.Length);
        var text = glyphs.Skip(2).ToArray();
        // The space still takes up room: three advances centred on the number run from -1.5 to
        // +1.5 advances.
        Assert.Equal(-BitmapFont.Advance(0.5f) * 1.5f, text[0].P0.X, 3);
        Assert.Equal(BitmapFont.Advance(0.5f) * 1.5f, text[1].P1.X, 3);
        Assert.Equal(BitmapFont.Default.GlyphUv('1'), text[0].Uv);
    }
}

public class FloatingDamageNumberRingTests
{
    [Fact]
    public void A_ring_shows_numbers_on_its_own_labels_reuses_a_finished_one_and_restarts_the_oldest_when_all_are_showing()
    {
        var rt = EffectScene.WithCamera();
        var template = rt.CreateTemplate("Damage Number").AddComponent<FloatingDamageNumber>(n => n.lifetime = 1f);
        var ring = new FloatingDamageNumberRing(template, 2);
        // The ring makes its labels up front and keeps them inactive. The count of 2 also shows
        // that the template itself is not among the results.
        var labels = rt.FindObjectsOfType<FloatingDamageNumber>(includeInactive: true);
        Assert.Equal(2, labels.Count);
        Assert.Equal(0, ring.Showing);

        var first = ring.Show(new Vector3(1f, 0f, 0f), "7", Color.White)!;
        // Half a second in, the first label is still showing, so the second call takes the other
        // one. The third finds none free and restarts the first, the oldest, with its age back at
        // 0.
        rt.Step(10, 0.05);
        var second = ring.Show(new Vector3(2f, 0f, 0f), "8", Color.White)!;
        Assert.NotSame(first, second);
        var third = ring.Show(new Vector3(3f, 0f, 0f), "9", Color.Red)!;
        Assert.Same(first, third);
        Assert.Equal(("9", 0f, 3f), (third.text, third.Age, third.Transform.Position.X));

        // These 1.25 s outlast the 1 s lifetime of both labels. Unlike a number made by Spawn, a
        // finished ring label stays alive for reuse.
        rt.Step(25, 0.05);
        Assert.Equal(0, ring.Showing);
        Assert.All(labels, l => Assert.True(l.IsAlive, "a finished label was destroyed"));
        var again = ring.Show(Vector3.Zero, "1", Color.White)!;
        Assert.Contains(again, labels);
        Assert.Equal(1, ring.Showing);
        Assert.Equal(2, rt.FindObjectsOfType<FloatingDamageNumber>(includeInactive: true).Count);
        // Equal numbers must yield the same string instance, not merely equal text.
        Assert.Same(FloatingDamageNumberRing.TextOf(42), FloatingDamageNumberRing.TextOf(42));
    }
}

public class UiParticleEffectTests
{
    [Fact]
    public void A_ui_effect_plays_and_draws_its_particles_in_screen_space_under_the_canvas_groups()
    {
        var rt = new Runtime();
        // Constant pixel size with factor 1 makes one canvas unit one screen pixel, so the quad
        // corners below can be checked in pixels.
        var canvas = rt.CreateObject("Canvas").AddComponent<Canvas>(c =>
        {
            c.scaleMode = CanvasScaleMode.ConstantPixelSize;
            c.scaleFactor = 1f;
        });
        canvas.SceneObject.AddComponent<CanvasGroup>(g => g.alpha = 0.5f);
        var obj = rt.CreateObject("Coins");
        obj.Transform.SetParent(canvas.Transform, false);
        var rect = obj.AddComponent<RectTransform>(r => r.sizeDelta = new Vector2(100f, 100f));
        // No speed and no shape keep the particles at the centre, and a zero rate leaves the burst
        // at time 0 as their only source, so exactly three exist. With playOnAwake off, only Play
        // can start them.
        var ps = obj.AddComponent<ParticleSystem>(p =>
        {
            p.main.playOnAwake = false;
            p.main.startSpeed = 0f;
            p.main.startSize = 20f;
            p.shape.enabled = false;
            p.emission.rateOverTime = 0f;
            p.emission.bursts = [new ParticleBurst(0f, 3)];
        });
        var effect = obj.AddComponent<UiParticleEffect>();
        Assert.Same(ps, effect.System);

        Assert.False(effect.IsPlaying);
        effect.Play();
        rt.Step();

        Assert.Equal(3, ps.particleCount);
        Assert.Empty(rt.Graphics.DrawList.World.ToArray());
        var quads = rt.Graphics.DrawList.Ui.ToArray().Where(q => q.Texture == ParticleSystem.DefaultSprite.Texture).ToArray();
        Assert.Equal(3, quads.Length);
        var centre = rect.ScreenPosition;
        // Size 20 puts the corners 10 pixels from the centre. P0, the lower corner in the world
        // quads above, has the larger y here.
        Assert.Equal(centre + new Vector2(-10f, 10f), quads[0].P0);
        Assert.Equal(centre + new Vector2(10f, -10f), quads[0].P2);
        // The group's alpha of 0.5 scales the particle's 255 to 127.5, which rounds to 128.
        Assert.Equal(128, quads[0].C0.a);
    }
}
