using System.Numerics;
using Corvane;
using Shardfall.Engine;

namespace Shardfall.Content.Autopilot;

/// <summary>
/// Plays the level for headless runs and benchmarks by producing one keyboard snapshot per frame, so
/// its input goes through the real path (bindings, axes, the level's input handler). It holds fire,
/// steers with the arrow keys towards a spot below the lowest enemy in front of the ship, sidesteps
/// enemy shots and hulls that come close (a crude push away from each, stronger the nearer it is), and
/// drops a bomb when the screen gets crowded. It reads the scene without changing it and allocates
/// nothing per frame.
/// </summary>
public sealed class AutopilotInput
{
    /// <summary>How far around the ship shots and hulls count as threats, in world units.</summary>
    public const float ThreatRadius = 2.6f;

    /// <summary>Threats within <see cref="ThreatRadius"/>, or enemies in play, from which the ship bombs.</summary>
    public const int CrowdedThreats = 7;

    public const int CrowdedEnemies = 14;

    /// <summary>Frames between two bomb presses (the bomb's own cool-down is longer, so this only spaces the tries).</summary>
    public const int BombPressInterval = 90;

    private const float DeadZone = 0.12f;

    private static readonly int ThreatMask = LayerMask.Of(ProjectLayers.EnemyMunition, ProjectLayers.Enemies);

    private readonly Runtime runtime;
    private readonly InputSnapshot snapshot = new();
    private readonly Collider2D[] threats = new Collider2D[64];
    private int framesSinceBomb = BombPressInterval;
    private int framesFlown;
    private int gameOversAtStart = -1;

    public AutopilotInput(Runtime runtime)
    {
        this.runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));
        Home = new HomePilot(runtime);
        Run = new RunPilot(runtime);
        RunEnd = new RunEndPilot();
    }

    /// <summary>The part that takes cards and rerolls, and retries after a game over in the careless profile.</summary>
    public RunPilot Run { get; }

    /// <summary>
    /// A profile that loses a run on purpose: after this many frames of flying, the pilot stops dodging
    /// and bombing until the next game over, then flies carefully again. Null (the default) never stops.
    /// </summary>
    public int? CarelessAfterFrames
    {
        get => carelessAfterFrames;
        set
        {
            carelessAfterFrames = value;
            Run.RetriesAfterGameOver = value != null;
        }
    }

    private int? carelessAfterFrames;

    /// <summary>Whether the pilot is flying without dodging now.</summary>
    public bool IsCareless => CarelessAfterFrames is { } after && framesFlown >= after && LevelUI.Counters.GameOvers == gameOversAtStart;

    /// <summary>The part that buys talents and starts runs on the home screen.</summary>
    public HomePilot Home { get; }

    /// <summary>The part that collects skill cores and takes skills from the skill panel.</summary>
    public SkillPilot Skills { get; } = new();

    /// <summary>The part that leaves the end screens for the home screen (every level complete, and a game over the run part does not retry).</summary>
    public RunEndPilot RunEnd { get; }

    /// <summary>Bomb presses made so far.</summary>
    public int BombPresses { get; private set; }

    /// <summary>The direction the autopilot steered in the last frame (before it became keys).</summary>
    public Vector2 LastSteer { get; private set; }

    /// <summary>The input for the next frame. The same snapshot object is returned every time; the runtime copies it.</summary>
    public InputSnapshot Next()
    {
        snapshot.Clear();
        if (Home.Drive(snapshot) || Run.Drive(snapshot) || RunEnd.Drive(snapshot) || Skills.Drive(snapshot))
        {
            return snapshot;
        }

        if (gameOversAtStart < 0)
        {
            gameOversAtStart = LevelUI.Counters.GameOvers;
        }

        snapshot.SetKey(Key.J, true);
        framesSinceBomb++;
        var ship = Level.Instance?.PlayerComp;
        if (ship == null || !ship.SceneObject.ActiveInHierarchy)
        {
            LastSteer = Vector2.Zero;
            return snapshot;
        }

        framesFlown++;
        var p = ship.Transform.Position;
        var position = new Vector2(p.X, p.Y);
        var careless = IsCareless;
        var nearby = 0;
        var steer = Seek(position) + SkillPilot.Lure(position) + (careless ? Vector2.Zero : Dodge(position, out nearby));
        LastSteer = steer;
        Press(Key.Right, steer.X > DeadZone);
        Press(Key.Left, steer.X < -DeadZone);
        Press(Key.Up, steer.Y > DeadZone);
        Press(Key.Down, steer.Y < -DeadZone);

        var inPlay = InGamePoolManager.GetList<Enemy>()?.Count ?? 0;
        var bomb = Bomb.Instance;
        if (!careless && bomb != null && bomb.BombsCount > 0 && framesSinceBomb >= BombPressInterval &&
            (nearby >= CrowdedThreats || inPlay >= CrowdedEnemies))
        {
            snapshot.SetKey(Key.K, true);
            framesSinceBomb = 0;
            BombPresses++;
        }

        return snapshot;
    }

    /// <summary>Towards a spot under the lowest enemy ahead of the ship, or back to the home spot when the sky is clear.</summary>
    private static Vector2 Seek(Vector2 position)
    {
        var target = new Vector2(0f, -6.5f);
        var best = float.PositiveInfinity;
        var list = InGamePoolManager.GetList<Enemy>();
        if (list != null)
        {
            for (var i = 0; i < list.Count; i++)
            {
                if (list[i] is not Enemy enemy || !enemy.SceneObject.ActiveInHierarchy)
                {
                    continue;
                }

                var e = enemy.Transform.Position;
                if (e.Y < position.Y + 1f || e.Y > 9.5f || MathF.Abs(e.X) > 4.8f)
                {
                    continue;
                }

                var score = MathF.Abs(e.X - position.X) + 0.35f * (e.Y - position.Y);
                if (score < best)
                {
                    best = score;
                    target = new Vector2(e.X, Math.Clamp(e.Y - 6f, -8.5f, -2.5f));
                }
            }
        }

        var seek = target - position;
        var length = seek.Length();
        return length > 1f ? seek / length : seek;
    }

    /// <summary>A push away from every shot and hull within reach; <paramref name="nearby"/> counts them.</summary>
    private Vector2 Dodge(Vector2 position, out int nearby)
    {
        nearby = runtime.Physics.OverlapCircle(position, ThreatRadius, ThreatMask, threats);
        var push = Vector2.Zero;
        for (var i = 0; i < nearby; i++)
        {
            var c = threats[i];
            threats[i] = null!;
            var t = c.Transform.Position;
            var away = position - new Vector2(t.X, t.Y);
            var distance = away.Length();
            away = distance > 1e-3f ? away / distance : Vector2.UnitX;
            var closeness = 1f - Math.Clamp(distance / ThreatRadius, 0f, 1f);
            var weight = closeness * closeness * (c.SceneObject.Layer == ProjectLayers.Enemies ? 5f : 3.5f);
            if (t.Y > position.Y)
            {
                // Shots come down: stepping aside beats backing off.
                away = new Vector2(away.X + (away.X >= 0f ? 0.6f : -0.6f), away.Y * 0.5f);
            }

            push += away * weight;
        }

        return push;
    }

    private void Press(Key key, bool held)
    {
        if (held)
        {
            snapshot.SetKey(key, true);
        }
    }
}
