using System.Numerics;

namespace Corvane;

/// <summary>
/// A chain of cubic Bezier segments authored as control points (anchor, handle, handle, anchor,
/// handle, handle, anchor, ...; segment s uses points 3s to 3s + 3), sampled into a polyline of curve
/// points with cumulative distances along which movers advance by distance.
/// </summary>
public sealed class Path
{
    /// <summary>Parameter step of the sampling: 20 samples per segment, t = 0 to 0.95.</summary>
    private const float SampleStep = ProjectConstants.PathPointsSampleTolerance;

    public List<Vector2> ControlPoints = new();

    private readonly List<BezierCurvePoint> curvePoints = new();

    /// <summary>
    /// A new path of one segment laid along the level's direction of travel: top to bottom in a
    /// vertical level, left to right in a horizontal one, a short unit curve otherwise.
    /// </summary>
    public Path()
    {
        var s = ProjectConstants.PathConstructorScale;
        if (Level.IsVertical)
        {
            ControlPoints.AddRange([new(0f, s), new(-s / 2f, s / 2f), new(s / 2f, -s / 2f), new(0f, -s)]);
        }
        else if (Level.IsHorizontal)
        {
            ControlPoints.AddRange([new(-s, 0f), new(-s / 2f, s / 2f), new(s / 2f, -s / 2f), new(s, 0f)]);
        }
        else
        {
            ControlPoints.AddRange([new(-1f, 0f), new(-0.5f, 0.5f), new(0.5f, -0.5f), new(1f, 0f)]);
        }
    }

    public Path(IEnumerable<Vector2> controlPoints)
    {
        ControlPoints.AddRange(controlPoints);
    }

    /// <summary>The sampled polyline, rebuilt by <see cref="PrepareCurvePoints"/>.</summary>
    public List<BezierCurvePoint> CurvePoints => curvePoints;

    public Vector2 this[int i]
    {
        get => ControlPoints[i];
        set => ControlPoints[i] = value;
    }

    public int LastControlPoint => ControlPoints.Count - 1;

    /// <summary>
    /// Complete segments only: a segment needs all four of its points, so trailing points that do not
    /// complete one (a count other than 3n + 1) are not read. For well-formed paths this is count / 3.
    /// </summary>
    public int NumOfSegments => ControlPoints.Count < 4 ? 0 : (ControlPoints.Count - 1) / 3;

    public int LastCurvePoint => curvePoints.Count - 1;

    /// <summary>True once sampling gave at least two curve points, so positions can be looked up.</summary>
    public bool HasCurve => curvePoints.Count >= 2;

    /// <summary>Length of the sampled polyline (the last curve point's distance), 0 before sampling.</summary>
    public float Length => curvePoints.Count == 0 ? 0f : curvePoints[^1].Dist;

    /// <summary>Null for a usable set of control points, otherwise what is wrong with it.</summary>
    public string? ControlPointsProblem()
    {
        var count = ControlPoints.Count;
        if (count < 4)
        {
            return "it has " + count + " control points and needs at least four (one segment)";
        }

        return (count - 1) % 3 == 0
            ? null
            : "it has " + count + " control points; a path needs 3 per segment plus one, so the last " + (count - 1) % 3 + " are not used";
    }

    /// <summary>
    /// Rebuilds the curve points: 20 samples per segment (the end point of the last segment is not
    /// sampled), cumulative straight-line distances, and tangents (end points unnormalised, inner
    /// points the normalised direction between their neighbours).
    /// </summary>
    public void PrepareCurvePoints()
    {
        curvePoints.Clear();
        var segments = NumOfSegments;
        for (var s = 0; s < segments; s++)
        {
            var i = s * 3;
            var a = ControlPoints[i];
            var b = ControlPoints[i + 1];
            var c = ControlPoints[i + 2];
            var d = ControlPoints[i + 3];
            for (var t = 0f; t < 1f; t += SampleStep)
            {
                curvePoints.Add(new BezierCurvePoint(BezierTools.EvaluateCubic(a, b, c, d, t)));
            }
        }

        for (var i = 1; i < curvePoints.Count; i++)
        {
            curvePoints[i].Dist = curvePoints[i - 1].Dist + Vector2.Distance(curvePoints[i - 1].Pos, curvePoints[i].Pos);
        }

        var last = curvePoints.Count - 1;
        if (last < 1)
        {
            return;
        }

        curvePoints[0].Tangent = curvePoints[1].Pos - curvePoints[0].Pos;
        curvePoints[last].Tangent = curvePoints[last].Pos - curvePoints[last - 1].Pos;
        for (var i = 1; i < last; i++)
        {
            curvePoints[i].Tangent = MotionMath.Normalized(curvePoints[i + 1].Pos - curvePoints[i - 1].Pos);
        }
    }

    /// <summary>
    /// The point at distance <paramref name="distance"/> along the polyline. A distance equal to the
    /// path's length gives the last curve point; outside [0, length] the message
    /// "Path: Could not find position on path." is logged and (0, 0) returned.
    /// </summary>
    public Vector2 FindPosition(float distance)
    {
        if (TryFindSpan(distance, out var i, out var p))
        {
            return i == LastCurvePoint ? curvePoints[i].Pos : Vector2.Lerp(curvePoints[i].Pos, curvePoints[i + 1].Pos, p);
        }

        Logger.Print("Path: Could not find position on path.");
        return Vector2.Zero;
    }

    /// <summary>The tangent at a distance, interpolated like <see cref="FindPosition"/>.</summary>
    public Vector2 FindTangent(float distance)
    {
        if (TryFindSpan(distance, out var i, out var p))
        {
            return i == LastCurvePoint ? curvePoints[i].Tangent : Vector2.Lerp(curvePoints[i].Tangent, curvePoints[i + 1].Tangent, p);
        }

        Logger.Print("Path: Could not find tangent on path.");
        return Vector2.Zero;
    }

    /// <summary>The four control points of segment <paramref name="segmentIndex"/>; empty for a segment the path does not have.</summary>
    public Vector2[] GetControlPointsInSegment(int segmentIndex)
    {
        if (segmentIndex < 0 || segmentIndex >= NumOfSegments)
        {
            return [];
        }

        var i = segmentIndex * 3;
        return [ControlPoints[i], ControlPoints[i + 1], ControlPoints[i + 2], ControlPoints[i + 3]];
    }

    /// <summary>
    /// Appends a segment ending at <paramref name="anchorPos"/>: the mirror of the last handle about
    /// the last anchor, the midpoint of that handle and the new anchor, then the anchor.
    /// </summary>
    public void AddSegment(Vector2 anchorPos)
    {
        var count = ControlPoints.Count;
        if (count < 2)
        {
            Logger.Print("Path: A segment can only be added to a path that has an anchor and a handle.");
            return;
        }

        var last = ControlPoints[count - 1];
        var handle = 2f * last - ControlPoints[count - 2];
        ControlPoints.Add(handle);
        ControlPoints.Add((handle + anchorPos) / 2f);
        ControlPoints.Add(anchorPos);
    }

    /// <summary>Removes the last segment, keeping at least two.</summary>
    public void RemoveLastSegment()
    {
        if (ControlPoints.Count > 6)
        {
            ControlPoints.RemoveRange(ControlPoints.Count - 3, 3);
        }
    }

    /// <summary>
    /// Sets control point <paramref name="i"/>. An anchor carries its neighbouring handles along; a
    /// handle keeps the opposite handle of its anchor collinear, at that handle's previous distance.
    /// </summary>
    public void MovePoint(int i, Vector2 pos)
    {
        var count = ControlPoints.Count;
        if (i < 0 || i >= count)
        {
            Logger.Print("Path: There is no control point " + i + " to move; the path has " + count + ".");
            return;
        }

        var delta = pos - ControlPoints[i];
        ControlPoints[i] = pos;
        if (i % 3 == 0)
        {
            if (i + 1 < count)
            {
                ControlPoints[i + 1] += delta;
            }

            if (i - 1 >= 0)
            {
                ControlPoints[i - 1] += delta;
            }

            return;
        }

        var nextIsAnchor = (i + 1) % 3 == 0;
        var anchor = nextIsAnchor ? i + 1 : i - 1;
        var opposite = nextIsAnchor ? i + 2 : i - 2;
        if (opposite <= 0 || opposite >= count - 1 || anchor >= count)
        {
            return;
        }

        var anchorPos = ControlPoints[anchor];
        var distance = Vector2.Distance(anchorPos, ControlPoints[opposite]);
        ControlPoints[opposite] = anchorPos + MotionMath.Normalized(anchorPos - pos) * distance;
    }

    /// <summary>Finds the curve point i that starts the span holding <paramref name="distance"/> and the fraction p along it.</summary>
    private bool TryFindSpan(float distance, out int i, out float p)
    {
        i = 0;
        p = 0f;
        var last = curvePoints.Count - 1;
        if (last < 0 || !(distance >= 0f) || distance > curvePoints[last].Dist)
        {
            return false;
        }

        if (distance == curvePoints[last].Dist)
        {
            i = last;
            return true;
        }

        // Distances never decrease, so the span is the last point whose distance is not beyond the target.
        int lo = 0, hi = last - 1;
        while (lo < hi)
        {
            var mid = (lo + hi + 1) / 2;
            if (curvePoints[mid].Dist <= distance)
            {
                lo = mid;
            }
            else
            {
                hi = mid - 1;
            }
        }

        i = lo;
        var span = curvePoints[i + 1].Dist - curvePoints[i].Dist;
        p = span > 0f ? Math.Clamp((distance - curvePoints[i].Dist) / span, 0f, 1f) : 0f;
        return true;
    }
}
