using System.Numerics;
using Shardfall.Engine;

namespace Corvane;

/// <summary>
/// Spins a decorative object about its own axes and carries it across the field, away from the edge it
/// was spawned on, at <see cref="Speed"/> times the treadmill's speed multiplier. The background objects
/// spawner gives every object one and sets it up at each spawn.
/// </summary>
public sealed class MoverRotator : Component
{
    public RectSide SpawnSide { get; set; }

    public float Speed { get; set; }

    public float XRotationSpeed { get; set; }

    public float YRotationSpeed { get; set; }

    public float ZRotationSpeed { get; set; }

    /// <summary>The world direction of travel for an object spawned on <paramref name="side"/>.</summary>
    public static Vector3 TravelDirection(RectSide side) => side switch
    {
        RectSide.Top => new Vector3(0f, -1f, 0f),
        RectSide.Bottom => new Vector3(0f, 1f, 0f),
        RectSide.Left => new Vector3(1f, 0f, 0f),
        RectSide.Right => new Vector3(-1f, 0f, 0f),
        _ => Vector3.Zero,
    };

    protected override void OnUpdate()
    {
        var dt = Time.DeltaTime;
        var t = Transform;
        t.Rotate(XRotationSpeed * dt, 0f, 0f);
        t.Rotate(0f, YRotationSpeed * dt, 0f);
        t.Rotate(0f, 0f, ZRotationSpeed * dt);
        var treadmill = Treadmill.Instance;
        var m = treadmill != null ? treadmill.SpeedMultiplier : 1f;
        t.Position += TravelDirection(SpawnSide) * (Speed * m * dt);
    }
}
