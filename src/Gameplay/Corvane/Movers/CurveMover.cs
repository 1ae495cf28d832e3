using System.Numerics;
using Shardfall.Engine;

namespace Corvane;

/// <summary>
/// Takes an enemy along its authored <see cref="CurvePath"/> by distance, at its speed in world units
/// per second whatever the spacing of the samples, and returns it to the enemy pool at the path's end.
/// The curve points are sampled once on creation and shared by every spawn of the pooled enemy.
/// </summary>
public class CurveMover : MoverRotatableOnZ
{
    public Path? CurvePath;

    private float distanceTraveled;
    private bool isPathReported;

    /// <summary>The z at which the enemy flies, set by the spawner.</summary>
    public float ZPos { get; set; }

    public float DistanceTraveled => distanceTraveled;

    protected override void OnValidate()
    {
        base.OnValidate();
        var problem = CurvePath == null ? "it has no path" : CurvePath.ControlPointsProblem();
        if (problem != null)
        {
            Logger.Print("CurveMover: The curve mover of " + Name + " cannot follow its path: " + problem + ".");
        }
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        CurvePath?.PrepareCurvePoints();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        distanceTraveled = 0f;
    }

    protected override void FindCurrentDirection()
    {
        CurrentDirection = HasUsablePath() ? CurvePath!.FindTangent(distanceTraveled) : Vector2.Zero;
    }

    /// <summary>
    /// Advances along the path; past the last curve point the enemy goes back to the enemy pool. A
    /// distance exactly at the last point is still on the path (its last point), never the origin.
    /// </summary>
    protected override void Move()
    {
        if (!HasUsablePath())
        {
            DisplacementInLastFrame = Vector2.Zero;
            return;
        }

        var path = CurvePath!;
        var delta = Time.DeltaTime;
        distanceTraveled = MathF.Max(0f, distanceTraveled + CurrentSpeed * delta);
        if (distanceTraveled > path.Length)
        {
            distanceTraveled = 0f;
            DespawnIntoEnemyPool();
        }

        DisplacementInLastFrame = CurrentDirection * CurrentSpeed * delta;
        var point = path.FindPosition(distanceTraveled);
        Transform.Position = new Vector3(point.X, point.Y, ZPos);
    }

    private void DespawnIntoEnemyPool()
    {
        var pool = EnemyPool.Instance;
        if (pool.Exists())
        {
            pool!.Despawn(SceneObject);
        }
        else
        {
            SceneObject.SetActive(false);
        }
    }

    /// <summary>A path without two curve points cannot be followed: reported once, then the enemy stands still.</summary>
    private bool HasUsablePath()
    {
        if (CurvePath is { HasCurve: true })
        {
            return true;
        }

        if (!isPathReported)
        {
            isPathReported = true;
            var problem = CurvePath == null ? "it has no path" : CurvePath.ControlPointsProblem() ?? "its curve points were not prepared";
            Logger.Print("CurveMover: The curve mover of " + Name + " cannot follow its path: " + problem + ". It stays where it is.");
        }

        return false;
    }
}
