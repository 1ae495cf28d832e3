using System.Numerics;
using Shardfall.Engine;

namespace Corvane;

/// <summary>
/// Flies an enemy from waypoint to waypoint, pausing at each for its wait time (waypoint 0's wait is
/// the pause before the first move). At the last waypoint it stops, loops back to
/// <see cref="loopBackToPoint"/>, or runs the list back and forth down to that waypoint, by <see cref="mode"/>.
/// A route it cannot fly (fewer than two waypoints, or an index that leaves the list) is reported once
/// and the enemy stays where it is.
/// </summary>
public class WaypointMover : Mover
{
    public WaypointMoverMode mode = WaypointMoverMode.Stop;

    /// <summary>Waypoint to loop back to (<see cref="WaypointMoverMode.ContinueLoop"/>) or to turn at (<see cref="WaypointMoverMode.LoopBackAndForth"/>).</summary>
    public int loopBackToPoint;

    public Waypoint2D[] waypoints = [];

    private int currentWaypointsIndex;
    private float nextTimeToMove;
    private bool isMovingForward = true;
    private bool isRouteReported;

    /// <summary>The route as authored (positions and waits), taken when the mover is created; see <see cref="RestoreAuthoredRoute"/>.</summary>
    private Waypoint2D[] authoredRoute = [];

    /// <summary>The z of the route, set by the spawner.</summary>
    public float ZPos { get; set; }

    public int WaypointCount => waypoints?.Length ?? 0;

    public int CurrentWaypointsIndex => currentWaypointsIndex;

    public bool IsMovingForward => isMovingForward;

    /// <summary>
    /// Waypoint <paramref name="i"/>. An index outside the list is reported; reading it then gives a
    /// detached waypoint (so changes made to it go nowhere) and writing it changes nothing.
    /// </summary>
    public Waypoint2D this[int i]
    {
        get
        {
            if (IsIndexInRoute(i))
            {
                return waypoints[i];
            }

            ReportIndexOutsideList(i);
            return new Waypoint2D(Vector2.Zero, 0f);
        }

        set
        {
            if (IsIndexInRoute(i))
            {
                waypoints[i] = value;
            }
            else
            {
                ReportIndexOutsideList(i);
            }
        }
    }

    private bool canUpdateIndexForward => currentWaypointsIndex + 1 < WaypointCount;

    private bool canUpdateIndexBackward => loopBackToPoint < currentWaypointsIndex;

    private bool isWaiting => nextTimeToMove > Time.Time;

    protected override void OnValidate()
    {
        base.OnValidate();
        waypoints ??= [];
        for (var i = 0; i < waypoints.Length; i++)
        {
            waypoints[i] ??= new Waypoint2D();
        }

        var count = waypoints.Length;
        var clamped = count == 0 ? 0 : Math.Clamp(loopBackToPoint, 0, count - 1);
        if (clamped != loopBackToPoint)
        {
            Logger.Print("WaypointMover: loopBackToPoint " + loopBackToPoint + " of " + Name + " is outside its " + count + " waypoints and was set to " + clamped + ".");
            loopBackToPoint = clamped;
        }

        if (count == 1)
        {
            Logger.Print("WaypointMover: " + Name + " has a single waypoint; it is placed there and does not move.");
        }
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        var route = waypoints ?? [];
        authoredRoute = new Waypoint2D[route.Length];
        for (var i = 0; i < route.Length; i++)
        {
            authoredRoute[i] = route[i] is { } w ? new Waypoint2D(w.Position, w.WaitTime) : new Waypoint2D();
        }
    }

    /// <summary>
    /// Puts the authored positions and waits back into the route. A pooled enemy keeps whatever a wave
    /// wrote into its waypoints, so a spawner calls this before it modifies (or does not modify) the route.
    /// </summary>
    public void RestoreAuthoredRoute()
    {
        if (waypoints == null || waypoints.Length != authoredRoute.Length)
        {
            return;
        }

        for (var i = 0; i < authoredRoute.Length; i++)
        {
            var waypoint = waypoints[i] ??= new Waypoint2D();
            waypoint.Position = authoredRoute[i].Position;
            waypoint.WaitTime = authoredRoute[i].WaitTime;
        }
    }

    protected override void OnEnable()
    {
        if (!Level.IsFinishedLoading || WaypointCount == 0)
        {
            return;
        }

        isMovingForward = true;
        var first = waypoints[0];
        Transform.Position = new Vector3(first.Position.X, first.Position.Y, ZPos);
        nextTimeToMove = Time.Time + first.WaitTime;
        currentWaypointsIndex = 1;
    }

    protected override void FindCurrentDirection()
    {
        if (WaypointCount == 0 || isWaiting)
        {
            CurrentDirection = Vector2.Zero;
            return;
        }

        if (!IsIndexInRoute(currentWaypointsIndex))
        {
            ReportRouteEnd();
            CurrentDirection = Vector2.Zero;
            return;
        }

        var position = Transform.Position;
        var toWaypoint = waypoints[currentWaypointsIndex].Position - new Vector2(position.X, position.Y);
        if (toWaypoint.LengthSquared() < ProjectConstants.ReacehdPositionSqrThreshold && !ReachWaypoint())
        {
            CurrentDirection = Vector2.Zero;
            return;
        }

        CurrentDirection = MotionMath.Normalized(toWaypoint);
    }

    /// <summary>Starts the wait at the reached waypoint and picks the next one; false when the route has ended.</summary>
    private bool ReachWaypoint()
    {
        var reached = waypoints[currentWaypointsIndex];
        switch (mode)
        {
            case WaypointMoverMode.Stop:
                if (!canUpdateIndexForward)
                {
                    return false;
                }

                nextTimeToMove = Time.Time + reached.WaitTime;
                currentWaypointsIndex++;
                break;
            case WaypointMoverMode.ContinueLoop:
                nextTimeToMove = Time.Time + reached.WaitTime;
                currentWaypointsIndex = canUpdateIndexForward ? currentWaypointsIndex + 1 : loopBackToPoint;
                break;
            case WaypointMoverMode.LoopBackAndForth:
                nextTimeToMove = Time.Time + reached.WaitTime;
                if (isMovingForward)
                {
                    if (canUpdateIndexForward)
                    {
                        currentWaypointsIndex++;
                    }
                    else
                    {
                        currentWaypointsIndex--;
                        isMovingForward = false;
                    }
                }
                else if (canUpdateIndexBackward)
                {
                    currentWaypointsIndex--;
                }
                else
                {
                    currentWaypointsIndex++;
                    isMovingForward = true;
                }

                break;
        }

        return true;
    }

    private bool IsIndexInRoute(int i) => waypoints != null && i >= 0 && i < waypoints.Length;

    private void ReportRouteEnd()
    {
        if (isRouteReported)
        {
            return;
        }

        isRouteReported = true;
        Logger.Print("WaypointMover: " + Name + " has no waypoint " + currentWaypointsIndex + " to fly to (it has " + WaypointCount +
                     " waypoints, mode " + mode + ", loopBackToPoint " + loopBackToPoint + "); it stays where it is.");
    }

    private void ReportIndexOutsideList(int i)
    {
        Logger.Print("WaypointMover: waypoint " + i + " of " + Name + " is outside its " + WaypointCount + " waypoints and was not used.");
    }
}
