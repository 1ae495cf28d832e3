using System.Numerics;

namespace Corvane;

/// <summary>
/// A point of a waypoint route and the pause made there. A reference type, so a waypoint taken from
/// a mover can be changed in place (the waypoint waves adjust pooled enemies' routes this way).
/// </summary>
public sealed class Waypoint2D
{
    public float WaitTime;

    public Vector2 Position;

    public Waypoint2D()
    {
    }

    public Waypoint2D(Vector2 position, float waitTime)
    {
        Position = position;
        WaitTime = waitTime;
    }

    public Vector3 Position3D => new(Position.X, Position.Y, 0f);
}

/// <summary>What a waypoint mover does at the last waypoint.</summary>
public enum WaypointMoverMode
{
    Stop = 0,
    ContinueLoop = 1,
    LoopBackAndForth = 2,
}
