using System.Numerics;

namespace Shardfall.Engine;

/// <summary>The first collider a ray meets: where, the outward normal there, and how far along the ray.</summary>
public readonly struct RaycastHit2D
{
    public RaycastHit2D(Collider2D collider, Vector2 point, Vector2 normal, float distance)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        Distance = distance;
    }

    public Collider2D? Collider { get; }

    public SceneObject? SceneObject => Collider?.SceneObject;

    public Vector2 Point { get; }

    public Vector2 Normal { get; }

    public float Distance { get; }
}

/// <summary>
/// Ray queries over the physics world's overlap queries: a thin box along the ray gathers the candidate
/// colliders, then each candidate's current world shape is intersected exactly. Same filtering as the
/// overlap queries (active colliders on the mask's layers; triggers when the world's queries hit
/// triggers). The candidate buffer is per thread and only grows, so a query allocates nothing in
/// steady use.
/// </summary>
public static class PhysicsRaycasts
{
    private const float MaxRayLength = 100000f;

    [ThreadStatic]
    private static Collider2D[]? buffer;

    /// <summary>
    /// Casts a ray from <paramref name="origin"/> along <paramref name="direction"/> (any length but zero)
    /// for up to <paramref name="distance"/> world units and returns the nearest collider hit. A ray that
    /// starts inside a collider hits it at distance 0. Ties go to the collider the overlap query lists first.
    /// </summary>
    public static bool Raycast(this PhysicsWorld world, Vector2 origin, Vector2 direction, float distance, int layerMask, out RaycastHit2D hit)
    {
        ArgumentNullException.ThrowIfNull(world);
        hit = default;
        var length = direction.Length();
        if (!(length > 1e-9f) || !float.IsFinite(length) || layerMask == 0 || !(distance >= 0f) || !float.IsFinite(origin.X) || !float.IsFinite(origin.Y))
        {
            return false;
        }

        var dir = direction / length;
        distance = MathF.Min(distance, MaxRayLength);
        var centre = origin + dir * (distance * 0.5f);
        var angle = MathF.Atan2(dir.Y, dir.X) * (180f / MathF.PI);
        var size = new Vector2(MathF.Max(distance, 1e-4f), 1e-4f);
        var results = buffer ??= new Collider2D[32];
        int found;
        while ((found = world.OverlapBox(centre, size, angle, layerMask, results)) == results.Length)
        {
            results = buffer = new Collider2D[results.Length * 2];
        }

        var best = float.PositiveInfinity;
        for (var i = 0; i < found; i++)
        {
            var c = results[i];
            results[i] = null!;
            if (ShapeGeometry.Raycast(c.ComputeWorldShape(), origin, dir, distance, out var d, out var normal) && d < best)
            {
                best = d;
                hit = new RaycastHit2D(c, origin + dir * d, normal, d);
            }
        }

        return hit.Collider != null;
    }
}
