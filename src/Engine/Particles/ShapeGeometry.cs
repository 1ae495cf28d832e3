using System.Numerics;

namespace Shardfall.Engine;

/// <summary>Point and ray queries against one collider's world shape, for particles and beams.</summary>
internal static class ShapeGeometry
{
    /// <summary>
    /// The point of the shape's outline nearest <paramref name="p"/> and the outward normal there. From
    /// inside, the nearest face wins (a point at a circle's centre takes +y).
    /// </summary>
    public static Vector2 ClosestOutlinePoint(in Shape2D shape, Vector2 p, out Vector2 normal)
    {
        var d = p - shape.Center;
        if (shape.Kind == ShapeKind.Circle)
        {
            var len = d.Length();
            normal = len > 1e-6f ? d / len : Vector2.UnitY;
            return shape.Center + normal * shape.Radius;
        }

        var lx = Vector2.Dot(d, shape.AxisX);
        var ly = Vector2.Dot(d, shape.AxisY);
        var hx = shape.Half.X;
        var hy = shape.Half.Y;
        if (MathF.Abs(lx) <= hx && MathF.Abs(ly) <= hy)
        {
            var sx = lx < 0f ? -1f : 1f;
            var sy = ly < 0f ? -1f : 1f;
            if (hx - MathF.Abs(lx) < hy - MathF.Abs(ly))
            {
                normal = shape.AxisX * sx;
                return shape.Center + shape.AxisX * (sx * hx) + shape.AxisY * ly;
            }

            normal = shape.AxisY * sy;
            return shape.Center + shape.AxisX * lx + shape.AxisY * (sy * hy);
        }

        var cx = Math.Clamp(lx, -hx, hx);
        var cy = Math.Clamp(ly, -hy, hy);
        var point = shape.Center + shape.AxisX * cx + shape.AxisY * cy;
        var away = p - point;
        var length = away.Length();
        normal = length > 1e-6f ? away / length : shape.AxisY;
        return point;
    }

    /// <summary>
    /// Where a ray from <paramref name="origin"/> along the unit <paramref name="direction"/> first meets
    /// the shape within <paramref name="maxDistance"/>: the distance and the outward normal at the entry.
    /// A ray starting inside meets it at distance 0 with the normal facing back along the ray.
    /// </summary>
    public static bool Raycast(in Shape2D shape, Vector2 origin, Vector2 direction, float maxDistance, out float distance, out Vector2 normal)
    {
        distance = 0f;
        normal = -direction;
        if (shape.Contains(origin))
        {
            return true;
        }

        if (shape.Kind == ShapeKind.Circle)
        {
            var m = origin - shape.Center;
            var b = Vector2.Dot(m, direction);
            var c = m.LengthSquared() - shape.Radius * shape.Radius;
            if (b > 0f)
            {
                return false;
            }

            var disc = b * b - c;
            if (disc < 0f)
            {
                return false;
            }

            var t = -b - MathF.Sqrt(disc);
            if (t < 0f || t > maxDistance)
            {
                return false;
            }

            distance = t;
            var hit = origin + direction * t - shape.Center;
            normal = hit.LengthSquared() > 1e-12f ? Vector2.Normalize(hit) : -direction;
            return true;
        }

        var rel = origin - shape.Center;
        Span<float> o = stackalloc float[] { Vector2.Dot(rel, shape.AxisX), Vector2.Dot(rel, shape.AxisY) };
        Span<float> dir = stackalloc float[] { Vector2.Dot(direction, shape.AxisX), Vector2.Dot(direction, shape.AxisY) };
        Span<float> half = stackalloc float[] { shape.Half.X, shape.Half.Y };
        var enter = float.NegativeInfinity;
        var exit = float.PositiveInfinity;
        var enterAxis = -1;
        var enterSign = 0f;
        for (var axis = 0; axis < 2; axis++)
        {
            if (MathF.Abs(dir[axis]) < 1e-9f)
            {
                if (MathF.Abs(o[axis]) > half[axis])
                {
                    return false;
                }

                continue;
            }

            var t1 = (-half[axis] - o[axis]) / dir[axis];
            var t2 = (half[axis] - o[axis]) / dir[axis];
            var sign = -1f;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                sign = 1f;
            }

            if (t1 > enter)
            {
                enter = t1;
                enterAxis = axis;
                enterSign = sign;
            }

            exit = MathF.Min(exit, t2);
            if (enter > exit)
            {
                return false;
            }
        }

        if (enterAxis < 0 || enter < 0f || enter > maxDistance)
        {
            return false;
        }

        distance = enter;
        normal = (enterAxis == 0 ? shape.AxisX : shape.AxisY) * enterSign;
        return true;
    }
}
