using System.Numerics;

namespace Shardfall.Engine;

internal enum ShapeKind : byte
{
    Circle,
    Box,
}

/// <summary>
/// World-space geometry of a collider (or of a query) at one moment: a circle, or an oriented box
/// given by its centre, unit axes and half extents along them. Value type, so the step and the
/// queries build them without allocating.
/// </summary>
internal struct Shape2D
{
    public ShapeKind Kind;
    public Vector2 Center;
    public float Radius;
    public Vector2 AxisX;
    public Vector2 AxisY;
    public Vector2 Half;

    private const float Epsilon = 1e-6f;

    public static Shape2D Circle(Vector2 center, float radius) => new()
    {
        Kind = ShapeKind.Circle,
        Center = center,
        Radius = MathF.Abs(radius),
    };

    /// <summary>A box whose x axis points along <paramref name="unitAxisX"/> (the y axis is its left normal).</summary>
    public static Shape2D Box(Vector2 center, Vector2 unitAxisX, Vector2 half) => new()
    {
        Kind = ShapeKind.Box,
        Center = center,
        AxisX = unitAxisX,
        AxisY = new Vector2(-unitAxisX.Y, unitAxisX.X),
        Half = Vector2.Abs(half),
    };

    /// <summary>A box rotated by <paramref name="angleDegrees"/> counter-clockwise.</summary>
    public static Shape2D Box(Vector2 center, Vector2 size, float angleDegrees)
    {
        var rad = angleDegrees * (MathF.PI / 180f);
        var (sin, cos) = MathF.SinCos(rad);
        return Box(center, new Vector2(cos, sin), size * 0.5f);
    }

    /// <summary>The world axis-aligned bounds.</summary>
    public readonly void GetAabb(out float minX, out float minY, out float maxX, out float maxY)
    {
        float ex, ey;
        if (Kind == ShapeKind.Circle)
        {
            ex = Radius;
            ey = Radius;
        }
        else
        {
            ex = MathF.Abs(AxisX.X) * Half.X + MathF.Abs(AxisY.X) * Half.Y;
            ey = MathF.Abs(AxisX.Y) * Half.X + MathF.Abs(AxisY.Y) * Half.Y;
        }

        minX = Center.X - ex;
        minY = Center.Y - ey;
        maxX = Center.X + ex;
        maxY = Center.Y + ey;
    }

    public readonly Bounds2D Bounds
    {
        get
        {
            GetAabb(out var minX, out var minY, out var maxX, out var maxY);
            return new Bounds2D(new Vector2(minX, minY), new Vector2(maxX, maxY));
        }
    }

    /// <summary>True when the point lies inside or on the edge.</summary>
    public readonly bool Contains(Vector2 point)
    {
        var d = point - Center;
        if (Kind == ShapeKind.Circle)
        {
            return d.LengthSquared() <= Radius * Radius;
        }

        return MathF.Abs(Vector2.Dot(d, AxisX)) <= Half.X && MathF.Abs(Vector2.Dot(d, AxisY)) <= Half.Y;
    }

    /// <summary>True when the shapes overlap or touch.</summary>
    public static bool Overlap(in Shape2D a, in Shape2D b)
    {
        if (a.Kind == ShapeKind.Circle)
        {
            if (b.Kind == ShapeKind.Circle)
            {
                var r = a.Radius + b.Radius;
                return (b.Center - a.Center).LengthSquared() <= r * r;
            }

            return CircleBoxDistanceSquared(a.Center, b) <= a.Radius * a.Radius;
        }

        if (b.Kind == ShapeKind.Circle)
        {
            return CircleBoxDistanceSquared(b.Center, a) <= b.Radius * b.Radius;
        }

        return BoxBoxSeparation(a, b, out _, out _) <= 0f;
    }

    /// <summary>
    /// Tests two shapes and, when they overlap or touch, gives the contact: a unit normal pointing from
    /// <paramref name="a"/> towards <paramref name="b"/>, the penetration depth along it and a contact point.
    /// </summary>
    public static bool Contact(in Shape2D a, in Shape2D b, out Vector2 normal, out float depth, out Vector2 point)
    {
        if (a.Kind == ShapeKind.Circle && b.Kind == ShapeKind.Circle)
        {
            return CircleCircle(a, b, out normal, out depth, out point);
        }

        if (a.Kind == ShapeKind.Circle)
        {
            var hit = CircleBox(a, b, out var n, out depth, out point);
            normal = -n;
            return hit;
        }

        if (b.Kind == ShapeKind.Circle)
        {
            return CircleBox(b, a, out normal, out depth, out point);
        }

        return BoxBox(a, b, out normal, out depth, out point);
    }

    private static bool CircleCircle(in Shape2D a, in Shape2D b, out Vector2 normal, out float depth, out Vector2 point)
    {
        var d = b.Center - a.Center;
        var r = a.Radius + b.Radius;
        var distSq = d.LengthSquared();
        if (distSq > r * r)
        {
            normal = default;
            depth = 0f;
            point = default;
            return false;
        }

        var dist = MathF.Sqrt(distSq);
        normal = dist > Epsilon ? d / dist : Vector2.UnitY;
        depth = r - dist;
        point = a.Center + normal * (a.Radius - depth * 0.5f);
        return true;
    }

    /// <summary>Squared distance from a point to the nearest point of a box (0 inside).</summary>
    private static float CircleBoxDistanceSquared(Vector2 center, in Shape2D box)
    {
        var d = center - box.Center;
        var lx = Vector2.Dot(d, box.AxisX);
        var ly = Vector2.Dot(d, box.AxisY);
        var ox = MathF.Max(MathF.Abs(lx) - box.Half.X, 0f);
        var oy = MathF.Max(MathF.Abs(ly) - box.Half.Y, 0f);
        return ox * ox + oy * oy;
    }

    /// <summary>Circle against box; the normal points from the box towards the circle.</summary>
    private static bool CircleBox(in Shape2D circle, in Shape2D box, out Vector2 normalBoxToCircle, out float depth, out Vector2 point)
    {
        var d = circle.Center - box.Center;
        var lx = Vector2.Dot(d, box.AxisX);
        var ly = Vector2.Dot(d, box.AxisY);
        var cx = Math.Clamp(lx, -box.Half.X, box.Half.X);
        var cy = Math.Clamp(ly, -box.Half.Y, box.Half.Y);
        var ox = lx - cx;
        var oy = ly - cy;
        var distSq = ox * ox + oy * oy;
        if (distSq > circle.Radius * circle.Radius)
        {
            normalBoxToCircle = default;
            depth = 0f;
            point = default;
            return false;
        }

        if (distSq > Epsilon * Epsilon)
        {
            var dist = MathF.Sqrt(distSq);
            normalBoxToCircle = (box.AxisX * ox + box.AxisY * oy) / dist;
            depth = circle.Radius - dist;
            point = box.Center + box.AxisX * cx + box.AxisY * cy;
            return true;
        }

        // The centre is inside the box: push out through the nearest face.
        var px = box.Half.X - MathF.Abs(lx);
        var py = box.Half.Y - MathF.Abs(ly);
        if (px <= py)
        {
            var s = lx >= 0f ? 1f : -1f;
            normalBoxToCircle = box.AxisX * s;
            depth = px + circle.Radius;
            point = box.Center + box.AxisX * (s * box.Half.X) + box.AxisY * ly;
        }
        else
        {
            var s = ly >= 0f ? 1f : -1f;
            normalBoxToCircle = box.AxisY * s;
            depth = py + circle.Radius;
            point = box.Center + box.AxisX * lx + box.AxisY * (s * box.Half.Y);
        }

        return true;
    }

    /// <summary>
    /// Separating-axis test of two boxes: the largest gap over the four axes (negative means overlap),
    /// with the axis of least penetration pointing from <paramref name="a"/> towards <paramref name="b"/>.
    /// </summary>
    private static float BoxBoxSeparation(in Shape2D a, in Shape2D b, out Vector2 axis, out float penetration)
    {
        var d = b.Center - a.Center;
        var best = float.NegativeInfinity;
        axis = Vector2.UnitX;
        penetration = float.PositiveInfinity;
        for (var i = 0; i < 4; i++)
        {
            var n = i switch
            {
                0 => a.AxisX,
                1 => a.AxisY,
                2 => b.AxisX,
                _ => b.AxisY,
            };
            var ra = a.Half.X * MathF.Abs(Vector2.Dot(a.AxisX, n)) + a.Half.Y * MathF.Abs(Vector2.Dot(a.AxisY, n));
            var rb = b.Half.X * MathF.Abs(Vector2.Dot(b.AxisX, n)) + b.Half.Y * MathF.Abs(Vector2.Dot(b.AxisY, n));
            var dist = Vector2.Dot(d, n);
            var gap = MathF.Abs(dist) - (ra + rb);
            if (gap > best)
            {
                best = gap;
            }

            if (-gap < penetration)
            {
                penetration = -gap;
                axis = dist >= 0f ? n : -n;
            }
        }

        return best;
    }

    private static bool BoxBox(in Shape2D a, in Shape2D b, out Vector2 normal, out float depth, out Vector2 point)
    {
        if (BoxBoxSeparation(a, b, out normal, out depth) > 0f)
        {
            depth = 0f;
            point = default;
            return false;
        }

        // Contact point: the mean of the corners of each box that lie inside the other.
        var sum = Vector2.Zero;
        var count = 0;
        AddCornersInside(a, b, ref sum, ref count);
        AddCornersInside(b, a, ref sum, ref count);
        if (count > 0)
        {
            point = sum / count;
        }
        else
        {
            a.GetAabb(out var aMinX, out var aMinY, out var aMaxX, out var aMaxY);
            b.GetAabb(out var bMinX, out var bMinY, out var bMaxX, out var bMaxY);
            point = new Vector2(
                (MathF.Max(aMinX, bMinX) + MathF.Min(aMaxX, bMaxX)) * 0.5f,
                (MathF.Max(aMinY, bMinY) + MathF.Min(aMaxY, bMaxY)) * 0.5f);
        }

        return true;
    }

    private static void AddCornersInside(in Shape2D box, in Shape2D other, ref Vector2 sum, ref int count)
    {
        var hx = box.AxisX * box.Half.X;
        var hy = box.AxisY * box.Half.Y;
        for (var i = 0; i < 4; i++)
        {
            var corner = box.Center + ((i & 1) == 0 ? hx : -hx) + ((i & 2) == 0 ? hy : -hy);
            if (other.Contains(corner))
            {
                sum += corner;
                count++;
            }
        }
    }
}
