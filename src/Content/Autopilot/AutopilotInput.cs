using System.Numerics;
using Corvane;
using Shardfall.Engine;

namespace Shardfall.Content.Autopilot;

/// <summary>
/// Plays the level for headless runs and benchmarks by producing one keyboard snapshot per frame, so
/// its input goes through the real path (bindings, axes, the level's input handler). It holds fire,
/// steers with the arrow keys towards a spot below the lowest enemy in front of the ship, sidesteps
/// enemy shots and hulls that come close (a crude push away from each, stronger the nearer it is), and
/// drops a bomb when the screen gets crowded. Its <see cref="Profile"/> may give it a player's limits
/// (a reaction delay, a cap on turns, shots seen only once they have flown a moment). It reads the
/// scene without changing it and allocates nothing per frame.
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

    /// <summary>World units per second of lead by which the pilot with a reaction delay looks further out (faster than any shot).</summary>
    private const float LeadReach = 12f;

    private static readonly int ThreatMask = LayerMask.Of(ProjectLayers.EnemyMunition, ProjectLayers.Enemies);

    private readonly Runtime runtime;
    private readonly InputSnapshot snapshot = new();
    private readonly Collider2D[] threats = new Collider2D[128];
    private int framesSinceBomb = BombPressInterval;
    private int framesFlown;
    private int gameOversAtStart = -1;
    private PilotProfile profile = PilotProfile.Machine;

    // What the pilot saw on each of its last frames, read back ReactionFrames later (a ring).
    private readonly Vector2[] seenSteer = new Vector2[MaxReactionFrames + 1];
    private readonly bool[] seenCrowd = new bool[MaxReactionFrames + 1];
    private int seenCount;
    private int heldX;
    private int heldY;
    private int framesSinceTurn = int.MaxValue;

    /// <summary>The longest reaction delay a profile may ask for.</summary>
    public const int MaxReactionFrames = 120;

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
    /// A profile that loses a run on purpose: after this many frames of flying, the pilot holds its fire,
    /// stops bombing and flies into the enemy fire instead of away from it until the next game over, then
    /// flies carefully again (a strong build with the city's defences outlives a pilot that only stops
    /// dodging). Null (the default) never stops.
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

    /// <summary>Whether the pilot is flying into the fire now.</summary>
    public bool IsCareless => CarelessAfterFrames is { } after && framesFlown >= after && LevelUI.Counters.GameOvers == gameOversAtStart;

    /// <summary>The limits the pilot flies with; <see cref="PilotProfile.Machine"/> unless set. Setting one forgets what was seen.</summary>
    public PilotProfile Profile
    {
        get => profile;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.ReactionFrames is < 0 or > MaxReactionFrames)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value.ReactionFrames, "The reaction delay must be 0 to " + MaxReactionFrames + " frames.");
            }

            profile = value;
            seenCount = 0;
        }
    }

    /// <summary>Changes of the held direction made so far.</summary>
    public int Turns { get; private set; }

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

        var careless = IsCareless;
        snapshot.SetKey(Key.J, !careless);
        framesSinceBomb++;
        var ship = Level.Instance?.PlayerComp;
        if (ship == null || !ship.SceneObject.ActiveInHierarchy)
        {
            LastSteer = Vector2.Zero;
            seenCount = 0;
            return snapshot;
        }

        framesFlown++;
        var p = ship.Transform.Position;
        var position = new Vector2(p.X, p.Y);
        var nearby = 0;
        var dodge = Dodge(position, Ahead(ship), out nearby);
        var seen = Seek(position) + SkillPilot.Lure(position) + (careless ? -dodge : dodge);
        var inPlay = InGamePoolManager.GetList<Enemy>()?.Count ?? 0;
        var crowded = !careless && (nearby >= CrowdedThreats || inPlay >= CrowdedEnemies);
        var (steer, wantsBomb) = React(seen, crowded);
        LastSteer = steer;
        var (x, y) = Turn(Axis(steer.X), Axis(steer.Y));
        Press(Key.Right, x > 0);
        Press(Key.Left, x < 0);
        Press(Key.Up, y > 0);
        Press(Key.Down, y < 0);

        var bomb = Bomb.Instance;
        if (wantsBomb && bomb != null && bomb.BombsCount > 0 && framesSinceBomb >= BombPressInterval)
        {
            snapshot.SetKey(Key.K, true);
            framesSinceBomb = 0;
            BombPresses++;
        }

        return snapshot;
    }

    /// <summary>Towards a spot under the lowest enemy ahead of the ship that can be hurt, or back to the home spot when the sky is clear.</summary>
    private static Vector2 Seek(Vector2 position)
    {
        var target = new Vector2(0f, -6.5f);
        var best = float.PositiveInfinity;
        var list = InGamePoolManager.GetList<Enemy>();
        if (list != null)
        {
            for (var i = 0; i < list.Count; i++)
            {
                // Parts that cannot be hurt yet (a boss's later phases, a raised shield) are not worth lining up under.
                if (list[i] is not Enemy enemy || !enemy.SceneObject.ActiveInHierarchy || enemy.IsInvincible)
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

    /// <summary>
    /// A push away from every shot, spray droplet and hull within reach that the pilot sees;
    /// <paramref name="nearby"/> counts them. With a reaction delay the pilot plans for the moment it
    /// will act: it dodges where the shots and its ship will be once the delay is over, each carried on
    /// at its present velocity, so only what turns or appears meanwhile catches it out.
    /// </summary>
    private Vector2 Dodge(Vector2 position, Vector2 ahead, out int nearby)
    {
        var lead = profile.ReactionFrames * runtime.Time.FixedDeltaTime;
        var reach = ThreatRadius + lead * LeadReach;
        var found = runtime.Physics.OverlapCircle(position, reach, ThreatMask, threats);
        var origin = position;
        position += ahead;
        nearby = 0;
        var push = Vector2.Zero;
        var unseen = profile.UnseenShotFrames;
        var now = runtime.Time.FrameCount;
        for (var i = 0; i < found; i++)
        {
            var c = threats[i];
            threats[i] = null!;
            if (unseen > 0 && c.SceneObject.Layer == ProjectLayers.EnemyMunition &&
                c.SceneObject.GetComponent<Munition>() is { } shot && now - shot.EnabledAtFrame < unseen)
            {
                continue;
            }

            var t = c.Transform.Position;
            var velocity = lead > 0f && c.SceneObject.GetComponent<Rigidbody2D>() is { } body ? body.velocity : Vector2.Zero;
            push += Away(position, new Vector2(t.X, t.Y) + velocity * lead, c.SceneObject.Layer == ProjectLayers.Enemies ? 5f : 3.5f, ref nearby);
        }

        // Spray droplets are particles, not colliders: they are read from the sprays of the enemies in play.
        var enemies = InGamePoolManager.GetList<Enemy>();
        var unseenSeconds = unseen * runtime.Time.FixedDeltaTime;
        for (var e = 0; enemies != null && e < enemies.Count; e++)
        {
            if (enemies[e] is not Enemy enemy || enemy.ParticleWeapons.Length == 0)
            {
                continue;
            }

            foreach (var weapon in enemy.ParticleWeapons)
            {
                if (weapon?.Psr is not { particleCount: > 0 } spray)
                {
                    continue;
                }

                foreach (ref readonly var droplet in spray.Particles)
                {
                    if (droplet.age < unseenSeconds)
                    {
                        continue;
                    }

                    var at = spray.GetWorldPosition(in droplet);
                    if (Vector2.DistanceSquared(at, origin) <= reach * reach)
                    {
                        push += Away(position, at + droplet.velocity * lead, 3.5f, ref nearby);
                    }
                }
            }
        }

        return push;
    }

    /// <summary>
    /// How far the ship will have flown by the time what the pilot decides now is acted on: the moves
    /// it already decided and has not yet made, at the ship's speed (zero without a reaction delay).
    /// </summary>
    private Vector2 Ahead(Player ship)
    {
        var delay = Math.Min(profile.ReactionFrames, seenCount);
        if (delay == 0 || ship.GetComponent<PlayerMover>() is not { } mover)
        {
            return Vector2.Zero;
        }

        var size = seenSteer.Length;
        var sum = Vector2.Zero;
        for (var k = 1; k <= delay; k++)
        {
            var steer = seenSteer[(seenCount - k) % size];
            var direction = new Vector2(Axis(steer.X), Axis(steer.Y));
            sum += direction == Vector2.Zero ? Vector2.Zero : Vector2.Normalize(direction);
        }

        return sum * mover.CurrentSpeed * runtime.Time.FixedDeltaTime;
    }

    /// <summary>The push away from one threat at <paramref name="threat"/>, stronger the nearer it is; none beyond <see cref="ThreatRadius"/>.</summary>
    private static Vector2 Away(Vector2 position, Vector2 threat, float strength, ref int nearby)
    {
        var away = position - threat;
        var distance = away.Length();
        if (distance > ThreatRadius)
        {
            return Vector2.Zero;
        }

        nearby++;
        away = distance > 1e-3f ? away / distance : Vector2.UnitX;
        var closeness = 1f - Math.Clamp(distance / ThreatRadius, 0f, 1f);
        var weight = closeness * closeness * strength;
        if (threat.Y > position.Y)
        {
            // Shots come down: stepping aside beats backing off.
            away = new Vector2(away.X + (away.X >= 0f ? 0.6f : -0.6f), away.Y * 0.5f);
        }

        return away * weight;
    }

    /// <summary>
    /// Records what the pilot sees this frame and gives what it acts on: what it saw
    /// <see cref="PilotProfile.ReactionFrames"/> frames ago, nothing until it has seen that long.
    /// </summary>
    private (Vector2 Steer, bool Crowded) React(Vector2 steer, bool crowded)
    {
        var delay = profile.ReactionFrames;
        if (delay == 0)
        {
            return (steer, crowded);
        }

        var size = seenSteer.Length;
        var slot = seenCount % size;
        seenSteer[slot] = steer;
        seenCrowd[slot] = crowded;
        seenCount++;
        if (seenCount <= delay)
        {
            return (Vector2.Zero, false);
        }

        var then = (seenCount - 1 - delay) % size;
        return (seenSteer[then], seenCrowd[then]);
    }

    /// <summary>The held direction: the wanted one, unless the last change was fewer than <see cref="PilotProfile.TurnIntervalFrames"/> frames ago.</summary>
    private (int X, int Y) Turn(int x, int y)
    {
        if (framesSinceTurn < int.MaxValue)
        {
            framesSinceTurn++;
        }

        if ((x != heldX || y != heldY) && framesSinceTurn >= profile.TurnIntervalFrames)
        {
            heldX = x;
            heldY = y;
            framesSinceTurn = 0;
            Turns++;
        }

        return (heldX, heldY);
    }

    private static int Axis(float value) => value > DeadZone ? 1 : value < -DeadZone ? -1 : 0;

    private void Press(Key key, bool held)
    {
        if (held)
        {
            snapshot.SetKey(key, true);
        }
    }
}
