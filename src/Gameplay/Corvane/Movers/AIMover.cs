using System.Numerics;
using Shardfall.Engine;

namespace Corvane;

public enum ManeuverState
{
    StartingMove = 0,
    Waiting = 1,
    TargetAhead = 2,
    SettingManeuverMove = 3,
    DoingManeuverMove = 4,
}

/// <summary>
/// An enemy that flies in from a side for <see cref="firstMoveDistance"/>, then waits until the player
/// lines up with it and, <see cref="timeBeforeManeuver"/> seconds later, jumps
/// <see cref="maneuverDistance"/> sideways, picking among candidate moves one that stays strictly inside
/// its allowed area (the play field trimmed by the four offsets). The candidates depend on the way the
/// player was moving when it lined up. After a jump it rests <see cref="timeForNextManeuver"/> seconds
/// before a new line-up may start the next delay.
/// </summary>
public class AIMover : Mover, ISideSpawnable
{
    public const int MaxMoveAttempts = 5;

    public float firstMoveDistance;
    public float maneuverDistance;
    public float timeBeforeManeuver;
    public float timeForNextManeuver;

    /// <summary>How close across the direction of travel the player must be to count as lined up.</summary>
    public float avgColliderWidth;

    public float OffsetTop;
    public float OffsetBottom;
    public float OffsetLeft;
    public float OffsetRight;

    public bool isDrawingGizmos;

    private ManeuverState maneuverState;
    private Vector2 targetPosition;
    private float holdManeuverTime;
    private int moveAttemptsCounter;
    private Rect moverField;
    private PlayerMover? playerMover;
    private FourDirection playerCurrentFourDirection;
    private bool isLateEnabled;

    public virtual FourDirection InitialDirection { get; set; }

    public ManeuverState ManeuverState => maneuverState;

    public Vector2 TargetPosition => targetPosition;

    /// <summary>The allowed area, set at start-up stage 4.</summary>
    public Rect MoverField => moverField;

    public PlayerMover? PlayerMover => playerMover;

    public FourDirection PlayerCurrentFourDirection => playerCurrentFourDirection;

    public float HoldManeuverTime => holdManeuverTime;

    protected override void OnCreate()
    {
        base.OnCreate();
        var initializer = Initializer.Instance;
        initializer.SubscribeToStage(SetMoverField, 4);
        initializer.SubscribeToStage(FindPlayerMover, 5);
    }

    protected override void OnDisable() => isLateEnabled = false;

    protected override void OnUpdate()
    {
        if (!isLateEnabled)
        {
            // The spawner places the enemy after enabling it, so the first move is measured from the
            // position it has on its first frame, not the one it had when enabled.
            maneuverState = ManeuverState.StartingMove;
            var p = Transform.Position;
            targetPosition = new Vector2(p.X, p.Y) + Directions.FourDirectionToVector2(InitialDirection) * firstMoveDistance;
            isLateEnabled = true;
        }

        base.OnUpdate();
    }

    /// <summary>Start-up stage 4: the play field's rectangle trimmed by the offsets (fractions of its size).</summary>
    public void SetMoverField()
    {
        var b = PlayField.Instance?.Boundries ?? default;
        moverField = Rect.MinMaxRect(
            b.x + b.width * OffsetLeft,
            b.y + b.height * OffsetBottom,
            b.x + b.width * (1f - OffsetRight),
            b.y + b.height * (1f - OffsetTop));
    }

    /// <summary>Start-up stage 5: the level's player mover, with a message for each missing link.</summary>
    public void FindPlayerMover()
    {
        var level = Level.Instance;
        if (level == null)
        {
            Logger.Print("AIMover: AIMover needs to find an instance of the level script in order to locate the player mover. AI mover was unable to find an instance of the level.");
            return;
        }

        var player = level.PlayerComp;
        if (!player.Exists())
        {
            Logger.Print("AIMover: AIMover needs to find an instance of the player comp to be able to coordinate the maneuver moves. It was unable to locate the player comp inside the instance of the level.");
            return;
        }

        var mover = player!.PlayerMoverComp;
        if (!mover.Exists())
        {
            Logger.Print("AIMover: AIMover was unable to find the player mover comp, something wrong went with caching the player mover comp inside the player script.");
            return;
        }

        playerMover = mover;
    }

    protected override void FindCurrentDirection()
    {
        switch (maneuverState)
        {
            case ManeuverState.StartingMove:
                if (IsAtTarget())
                {
                    maneuverState = ManeuverState.Waiting;
                    CurrentDirection = Vector2.Zero;
                }
                else
                {
                    CurrentDirection = Directions.FourDirectionToVector2(InitialDirection);
                }

                break;
            case ManeuverState.Waiting:
                CurrentDirection = Vector2.Zero;
                WaitForLineUp();
                break;
            case ManeuverState.TargetAhead:
                CurrentDirection = Vector2.Zero;
                if (Time.Time >= holdManeuverTime)
                {
                    holdManeuverTime = Time.Time + timeBeforeManeuver;
                    maneuverState = ManeuverState.SettingManeuverMove;
                }

                break;
            case ManeuverState.SettingManeuverMove:
                CurrentDirection = Vector2.Zero;
                if (Time.Time >= holdManeuverTime)
                {
                    var move = PickMove(ChooseCandidates());
                    if (move.LengthSquared() >= 1e-10f)
                    {
                        maneuverState = ManeuverState.DoingManeuverMove;
                    }

                    CurrentDirection = move;
                }

                break;
            case ManeuverState.DoingManeuverMove:
                if (IsAtTarget())
                {
                    maneuverState = ManeuverState.Waiting;
                    holdManeuverTime = Time.Time + timeForNextManeuver;
                }

                break;
            default:
                CurrentDirection = Vector2.Zero;
                break;
        }
    }

    private void WaitForLineUp()
    {
        if (!playerMover.Exists())
        {
            Logger.Print("AIMover: AIMover is dependent on the player mover to operate. An AIMover was unable to find a player mover comp. Did you forget a level script with the player plugged in to it.");
            return;
        }

        var player = playerMover!.Transform.Position;
        var own = Transform.Position;
        var linedUp = (Level.IsVertical && MathF.Abs(player.X - own.X) <= avgColliderWidth) ||
                      (Level.IsHorizontal && MathF.Abs(player.Y - own.Y) <= avgColliderWidth);
        if (linedUp)
        {
            playerCurrentFourDirection = playerMover.CurrentFourDirection;
            maneuverState = ManeuverState.TargetAhead;
        }
    }

    /// <summary>The candidate table for the player's remembered direction, preferring one with a move that lands inside the area.</summary>
    public Vector2[] ChooseCandidates()
    {
        if (Level.IsHorizontal)
        {
            return playerCurrentFourDirection == FourDirection.Up
                ? Prefer(RamdomDirections.Upward, RamdomDirections.Downward)
                : Prefer(RamdomDirections.Downward, RamdomDirections.Upward);
        }

        return playerCurrentFourDirection == FourDirection.Left
            ? Prefer(RamdomDirections.Leftward, RamdomDirections.Rightward)
            : Prefer(RamdomDirections.Rightward, RamdomDirections.Leftward);
    }

    /// <summary>
    /// Up to five draws from <paramref name="candidates"/>; the first whose end lies strictly inside the
    /// allowed area is returned and becomes the target. After five misses: zero (the last try stays the target).
    /// </summary>
    public Vector2 PickMove(Vector2[] candidates)
    {
        var own = Transform.Position;
        var position = new Vector2(own.X, own.Y);
        moveAttemptsCounter = MaxMoveAttempts;
        while (moveAttemptsCounter > 0)
        {
            var move = candidates[Random.Range(0, candidates.Length)];
            targetPosition = position + move * maneuverDistance;
            moveAttemptsCounter--;
            if (IsStrictlyInside(targetPosition))
            {
                return move;
            }
        }

        return Vector2.Zero;
    }

    private Vector2[] Prefer(Vector2[] first, Vector2[] second)
    {
        var own = Transform.Position;
        var position = new Vector2(own.X, own.Y);
        foreach (var move in first)
        {
            if (IsStrictlyInside(position + move * maneuverDistance))
            {
                return first;
            }
        }

        return second;
    }

    private bool IsStrictlyInside(Vector2 p) =>
        p.X > moverField.xMin && p.X < moverField.xMax && p.Y > moverField.yMin && p.Y < moverField.yMax;

    private bool IsAtTarget()
    {
        var p = Transform.Position;
        return Vector2.DistanceSquared(new Vector2(p.X, p.Y), targetPosition) <= ProjectConstants.ReacehdPositionSqrThreshold;
    }
}
