/*
 * Checks the Bezier maths and the path built on it: evaluating curves, sampling them into points
 * with distances and tangents, looking up a place by distance, and editing control points. A path
 * holds three control points per segment plus one, and neighbouring segments share an anchor.
 * PrepareCurvePoints has to run before a lookup by distance, because FindPosition and FindTangent
 * work on the samples and not on the control points. The editing tests need no sampling and
 * compare the control points directly.
 */
using System.Numerics;
using Corvane;
using Shardfall.Gameplay.Tests.Corvane.Movers;
using CorvanePath = Corvane.Path;

namespace Shardfall.Gameplay.Tests.Corvane.Paths;

public sealed class BezierAndPathTests : GameplayFixture
{
    /// <summary>
    /// The corners of a unit square, used as one arch-shaped cubic that starts at A, ends at D and
    /// peaks at y = 0.75.
    /// </summary>
    private static readonly Vector2 A = new(0f, 0f);
    private static readonly Vector2 B = new(0f, 1f);
    private static readonly Vector2 C = new(1f, 1f);
    private static readonly Vector2 D = new(1f, 0f);

    /// <summary>
    /// At t = 0.5 the four weights are 1/8, 3/8, 3/8 and 1/8, so y = 3/8 + 3/8 = 0.75. Values of t
    /// below 0 or above 1 give exactly the end points.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0.5f, 0.5f, 0.75f)]
    [InlineData(1f, 1f, 0f)]
    [InlineData(-3f, 0f, 0f)]
    [InlineData(4f, 1f, 0f)]
    [InlineData(0.25f, 0.15625f, 0.5625f)]
    public void Cubic_is_de_casteljau_with_the_parameter_clamped(float t, float x, float y)
    {
        Vectors.Near(new Vector2(x, y), BezierTools.EvaluateCubic(A, B, C, D, t), 1e-5f);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0.5f, 1f, 1f)]
    [InlineData(1f, 2f, 0f)]
    [InlineData(1.5f, 2f, 0f)]
    public void Quadratic_is_de_casteljau_with_the_parameter_clamped(float t, float x, float y)
    {
        Vectors.Near(new Vector2(x, y), BezierTools.EvaluateQuadratic(new(0f, 0f), new(1f, 2f), new(2f, 0f), t), 1e-5f);
    }

    /// <summary>A straight cubic with evenly spaced handles: x = 3t, so samples sit 0.15 apart.</summary>
    private static CorvanePath StraightPath(int segments = 1)
    {
        // The origin is the first anchor, and the loop adds three points per segment, so two
        // segments give seven points from x = 0 to x = 6.
        var points = new List<Vector2> { Vector2.Zero };
        for (var i = 1; i <= segments * 3; i++)
        {
            points.Add(new Vector2(i, 0f));
        }

        var path = new CorvanePath(points);
        path.PrepareCurvePoints();
        return path;
    }

    [Theory]
    [InlineData(1, 20)]
    [InlineData(2, 40)]
    [InlineData(3, 60)]
    public void Sampling_takes_twenty_points_per_segment_and_leaves_out_the_end_point(int segments, int expected)
    {
        var path = StraightPath(segments);

        Assert.Equal(expected, path.CurvePoints.Count);
        Assert.Equal(expected - 1, path.LastCurvePoint);
        Assert.Equal(segments, path.NumOfSegments);
        Vectors.Near(Vector2.Zero, path.CurvePoints[0].Pos);
        // Samples are taken at t = 0, 0.05 up to 0.95, so the last one lies 0.15 before the final
        // anchor. The path length ends there too: 2.85 for one segment, 5.85 for two.
        Vectors.Near(new Vector2(3f * segments - 0.15f, 0f), path.CurvePoints[^1].Pos, 1e-4f);
        Assert.Equal(3f * segments - 0.15f, path.Length, 3);
    }

    [Fact]
    public void Sampling_gives_cumulative_distances_and_tangents()
    {
        var path = new CorvanePath([A, B, C, D]);
        path.PrepareCurvePoints();
        var points = path.CurvePoints;

        Assert.Equal(0f, points[0].Dist);
        for (var i = 1; i < points.Count; i++)
        {
            Assert.Equal(points[i - 1].Dist + Vector2.Distance(points[i - 1].Pos, points[i].Pos), points[i].Dist, 5);
        }

        // The two end tangents are plain differences to the only neighbour and keep that length,
        // while the inner ones are normalized. Callers that need a pure direction must normalize.
        Vectors.Near(points[1].Pos - points[0].Pos, points[0].Tangent, 1e-6f);
        Vectors.Near(points[^1].Pos - points[^2].Pos, points[^1].Tangent, 1e-6f);
        for (var i = 1; i < points.Count - 1; i++)
        {
            Assert.Equal(1f, points[i].Tangent.Length(), 4);
        }
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.15f, 0.15f)]
    [InlineData(1f, 1f)]
    [InlineData(2.8f, 2.8f)]
    public void Position_is_interpolated_by_distance_along_the_samples(float distance, float x)
    {
        var path = StraightPath();

        Vectors.Near(new Vector2(x, 0f), path.FindPosition(distance), 1e-4f);
        // Normalizing is needed here because at distance 0 the tangent is only 0.15 long.
        Vectors.Near(Vector2.UnitX, Vector2.Normalize(path.FindTangent(distance)), 1e-4f);
        Assert.Empty(Warnings);
    }

    [Fact]
    public void A_distance_equal_to_the_path_length_gives_the_last_point_not_the_origin()
    {
        var path = StraightPath(2);

        Assert.Equal(path.CurvePoints[^1].Pos, path.FindPosition(path.Length));
        Assert.Equal(path.CurvePoints[^1].Tangent, path.FindTangent(path.Length));
        Assert.Empty(Warnings);
    }

    /// <summary>
    /// The sampled length is 2.85, so 2.9 is already off the path although the last control point
    /// is at x = 3. Each of the two lookups adds its own warning.
    /// </summary>
    [Theory]
    [InlineData(-0.01f)]
    [InlineData(2.9f)]
    [InlineData(float.NaN)]
    public void A_distance_off_the_path_is_reported_and_gives_the_origin(float distance)
    {
        var path = StraightPath();

        Assert.Equal(Vector2.Zero, path.FindPosition(distance));
        Assert.Equal(Vector2.Zero, path.FindTangent(distance));
        Assert.Equal(["Path: Could not find position on path.", "Path: Could not find tangent on path."], Warnings);
    }

    /// <summary>
    /// The segment count is (count - 1) / 3 rounded down, and leftover points are ignored: 6 points
    /// give 1 segment, 7 give 2. A path is well formed only when nothing is left over. Asking for
    /// the segment just past the last one gives an empty result.
    /// </summary>
    [Theory]
    [InlineData(0, 0, false)]
    [InlineData(3, 0, false)]
    [InlineData(4, 1, true)]
    [InlineData(6, 1, false)]
    [InlineData(7, 2, true)]
    [InlineData(9, 2, false)]
    public void Only_complete_segments_are_sampled_so_a_short_path_never_reads_past_its_points(int count, int segments, bool wellFormed)
    {
        var path = new CorvanePath(Enumerable.Range(0, count).Select(i => new Vector2(i, i % 2)));

        path.PrepareCurvePoints();

        Assert.Equal(segments, path.NumOfSegments);
        Assert.Equal(segments * 20, path.CurvePoints.Count);
        Assert.Equal(wellFormed, path.ControlPointsProblem() == null);
        Assert.Empty(path.GetControlPointsInSegment(segments));
    }

    [Fact]
    public void Segment_control_points_are_the_four_points_from_three_times_the_index()
    {
        var path = StraightPath(2);

        Assert.Equal([new(3f, 0f), new(4f, 0f), new(5f, 0f), new(6f, 0f)], path.GetControlPointsInSegment(1));
    }

    /// <summary>
    /// The first new handle is the old one mirrored through the anchor: 2 * (3, 0) - (2, 1) = (4,
    /// -1). The second lies midway between that handle and the new anchor: (6.5, -0.5).
    /// </summary>
    [Fact]
    public void Adding_a_segment_mirrors_the_last_handle_and_halves_toward_the_new_anchor()
    {
        var path = new CorvanePath([new(0f, 0f), new(1f, 1f), new(2f, 1f), new(3f, 0f)]);

        path.AddSegment(new Vector2(9f, 0f));

        Assert.Equal([new(0f, 0f), new(1f, 1f), new(2f, 1f), new(3f, 0f), new(4f, -1f), new(6.5f, -0.5f), new(9f, 0f)], path.ControlPoints);
    }

    [Theory]
    [InlineData(4, 4)]
    [InlineData(7, 4)]
    [InlineData(10, 7)]
    public void Removing_the_last_segment_keeps_at_least_one(int count, int expected)
    {
        var path = new CorvanePath(Enumerable.Range(0, count).Select(i => new Vector2(i, 0f)));

        path.RemoveLastSegment();

        Assert.Equal(expected, path.ControlPoints.Count);
    }

    /// <summary>
    /// Point 3 is the anchor shared by both segments, so its handles 2 and 4 shift by the same (0,
    /// 2), while handle 5 belongs to the next anchor and stays.
    /// </summary>
    [Fact]
    public void Moving_an_anchor_carries_its_handles()
    {
        var path = StraightPath(2);

        path.MovePoint(3, new Vector2(3f, 2f));

        Assert.Equal(new Vector2(2f, 2f), path[2]);
        Assert.Equal(new Vector2(3f, 2f), path[3]);
        Assert.Equal(new Vector2(4f, 2f), path[4]);
        Assert.Equal(new Vector2(5f, 0f), path[5]);
    }

    [Fact]
    public void Moving_a_handle_keeps_the_opposite_handle_collinear_at_its_distance()
    {
        var path = new CorvanePath([new(0f, 0f), new(1f, 0f), new(2f, 0f), new(3f, 0f), new(5f, 0f), new(6f, 0f), new(7f, 0f)]);

        path.MovePoint(2, new Vector2(3f, 1f));

        Assert.Equal(new Vector2(3f, 1f), path[2]);
        // The opposite handle was 2 units from the anchor at (3, 0) and keeps that distance. With
        // the moved handle straight above the anchor, it lands straight below at (3, -2).
        Vectors.Near(new Vector2(3f, -2f), path[4], 1e-5f);
        Assert.Equal(new Vector2(1f, 0f), path[1]);
    }

    [Fact]
    public void Moving_a_handle_of_an_end_anchor_moves_only_that_handle()
    {
        var path = StraightPath();

        path.MovePoint(1, new Vector2(1f, 3f));
        path.MovePoint(2, new Vector2(2f, 3f));
        // Index 9 is outside the four points, so the call changes nothing and causes the one
        // expected warning.
        path.MovePoint(9, Vector2.One);

        Assert.Equal([new(0f, 0f), new(1f, 3f), new(2f, 3f), new(3f, 0f)], path.ControlPoints);
        Assert.Single(Warnings);
    }

    /// <summary>
    /// The level flags are read when the path is constructed, so they must be set first. Vertical
    /// runs from top to bottom, horizontal from left to right, and with neither flag the path is a
    /// short one from -1 to 1.
    /// </summary>
    [Theory]
    [InlineData(true, false, 0f, 5f, 0f, -5f)]
    [InlineData(false, true, -5f, 0f, 5f, 0f)]
    [InlineData(false, false, -1f, 0f, 1f, 0f)]
    public void A_new_path_lies_along_the_level_direction(bool vertical, bool horizontal, float x0, float y0, float x3, float y3)
    {
        Level.IsVertical = vertical;
        Level.IsHorizontal = horizontal;

        var path = new CorvanePath();

        Assert.Equal(4, path.ControlPoints.Count);
        Assert.Equal(new Vector2(x0, y0), path[0]);
        Assert.Equal(new Vector2(x3, y3), path[3]);
    }
}
