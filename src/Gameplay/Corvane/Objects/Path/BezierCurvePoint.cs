using System.Numerics;

namespace Corvane;

/// <summary>One sample of a path: its position, its tangent and its distance along the path from the first sample.</summary>
public sealed class BezierCurvePoint
{
    public Vector2 Pos;

    public Vector2 Tangent;

    public float Dist;

    public BezierCurvePoint()
    {
    }

    public BezierCurvePoint(Vector2 pos)
    {
        Pos = pos;
    }
}
