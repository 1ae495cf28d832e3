using System.Diagnostics;
using System.Numerics;
using Shardfall.Engine;

namespace Shardfall.Bench;

/// <summary>
/// Bullets against enemies through the whole engine: scene objects with circle triggers, movers in
/// OnFixedUpdate, a begin counter in OnTriggerEnter. The field is 20 x 36 units; enemies (radius 0.5)
/// drift at 0.5 to 1.5 units/s and bounce off the edges; bullets (radius 0.1) fly up at 10 units/s and
/// wrap from the top to just below the bottom, shifted sideways. The layer matrix lets bullets meet only
/// enemies. One fixed step runs per frame; the time of the fixed step (movers, physics, hooks) is taken
/// from the first fixed update to the first update of the frame, and so is what it allocates. The
/// positions of every frame are recorded outside the timing, and the exact number of begins is counted
/// from them by brute force after the run.
/// </summary>
/// <remarks>
/// Arguments: optional sizes as <c>E:B</c> (for example <c>500:10000</c>); default 50:500 200:2000
/// 500:10000 1000:20000. Each size warms up to steady state first; its line ends with the median of the
/// bare-array floor of the same size (<see cref="PhysicsFloorBench"/>) timed in the same process, and
/// the ratio of the two. The line also gives both medians in CPU time of the thread and their ratio:
/// on a machine busy with other work a long step is switched out more often than a short one, which
/// wall time counts against it and CPU time does not.
/// </remarks>
public sealed class PhysicsBench : IBenchScenario
{
    public const float FieldWidth = 20f;
    public const float FieldHeight = 36f;
    public const float EnemyRadius = 0.5f;
    public const float BulletRadius = 0.1f;
    public const float BulletSpeed = 10f;
    public const int EnemyLayer = 8;
    public const int BulletLayer = 9;

    public const int TimedSteps = 600;

    /// <summary>The sizes of the goal: the step at most 2.5 times the floor, 0 bytes per step.</summary>
    public static readonly string[] GoalSizes = { "500:10000", "1000:20000" };

    public string Name => "physics";

    public void Run(string[] args)
    {
        foreach (var (e, b) in ParseSizes(args))
        {
            RunSize(e, b, TimedSteps);
        }
    }

    /// <summary>Sizes given as <c>E:B</c>; without any, 50:500 200:2000 500:10000 1000:20000.</summary>
    public static List<(int E, int B)> ParseSizes(string[] args)
    {
        var sizes = new List<(int E, int B)>();
        foreach (var a in args)
        {
            var parts = a.Split(':');
            if (parts.Length == 2 && int.TryParse(parts[0], out var e) && int.TryParse(parts[1], out var b))
            {
                sizes.Add((e, b));
            }
        }

        if (sizes.Count == 0)
        {
            sizes.AddRange(new[] { (50, 500), (200, 2000), (500, 10000), (1000, 20000) });
        }

        return sizes;
    }

    private static void RunSize(int enemyCount, int bulletCount, int timedSteps)
    {
        var runtime = new Runtime(new RuntimeOptions { Seed = 20240601 + enemyCount, Headless = true });
        runtime.Physics.Gravity = Vector2.Zero;
        for (var layer = 0; layer < 32; layer++)
        {
            runtime.Physics.SetLayerCollision(BulletLayer, layer, layer == EnemyLayer);
        }

        var timer = runtime.CreateObject("step timer").AddComponent<StepTimer>();
        var tally = new BeginTally();
        var rng = runtime.Random;
        var enemies = new Transform[enemyCount];
        for (var i = 0; i < enemyCount; i++)
        {
            var obj = runtime.CreateObject("enemy");
            obj.Layer = EnemyLayer;
            obj.Transform.Position = new Vector3(
                rng.Range(EnemyRadius, FieldWidth - EnemyRadius), rng.Range(EnemyRadius, FieldHeight - EnemyRadius), 0f);
            var angle = rng.Range(0f, 2f * MathF.PI);
            var speed = rng.Range(0.5f, 1.5f);
            obj.AddComponent<EnemyMover>(m => m.velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed);
            obj.AddComponent<CircleCollider2D>(c => (c.radius, c.isTrigger) = (EnemyRadius, true));
            obj.AddComponent<BeginCounter>(c => c.tally = tally);
            enemies[i] = obj.Transform;
        }

        var bullets = new Transform[bulletCount];
        for (var i = 0; i < bulletCount; i++)
        {
            var obj = runtime.CreateObject("bullet");
            obj.Layer = BulletLayer;
            obj.Transform.Position = new Vector3(rng.Range(0f, FieldWidth), rng.Range(0f, FieldHeight), 0f);
            obj.AddComponent<BulletMover>();
            obj.AddComponent<CircleCollider2D>(c => (c.radius, c.isTrigger) = (BulletRadius, true));
            bullets[i] = obj.Transform;
        }

        const double delta = 1.0 / 60.0;
        var warmup = SteadyState.WarmUp(() =>
        {
            runtime.Frame(delta);
            return timer.LastStepMilliseconds;
        });

        // Positions are recorded after every frame and counted by brute force after the timing, so the
        // counting does not sweep the caches between timed steps.
        var exact = new ExactCount(enemies, bullets, timedSteps + 1);
        exact.Record();
        tally.count = 0;

        var stepMillis = new List<double>(timedSteps);
        var stepCpu = new List<double>(timedSteps);
        var frameMillis = new List<double>(timedSteps);
        long allocated = 0;
        long stepAllocated = 0;
        var stepsBefore = runtime.Physics.StepCount;
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        for (var i = 0; i < timedSteps; i++)
        {
            var bytes = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            runtime.Frame(delta);
            var end = Stopwatch.GetTimestamp();
            allocated += GC.GetAllocatedBytesForCurrentThread() - bytes;
            frameMillis.Add(Stopwatch.GetElapsedTime(start, end).TotalMilliseconds);
            stepMillis.Add(timer.LastStepMilliseconds);
            stepCpu.Add(timer.LastStepCpuMilliseconds);
            stepAllocated += timer.LastStepBytes;
            exact.Record();
        }

        exact.Count();

        var steps = runtime.Physics.StepCount - stepsBefore;
        if (steps != timedSteps)
        {
            Console.Error.WriteLine($"physics: expected {timedSteps} fixed steps, ran {steps}");
        }

        // The floor of the same size, measured in this process right after, so the ratio compares like with like.
        var floor = PhysicsFloorBench.Measure(enemyCount, bulletCount, timedSteps);
        var median = Measure.Median(stepMillis);
        var diff = exact.Begins == 0 ? 0.0 : Math.Abs(tally.count - exact.Begins) * 100.0 / exact.Begins;
        Console.WriteLine(
            $"physics E={enemyCount} B={bulletCount} median_ms={median:F3} begins={tally.count} " +
            $"alloc_bytes_per_step={stepAllocated / timedSteps} exact={exact.Begins} diff_pct={diff:F2} " +
            $"p95_ms={Measure.Percentile(stepMillis, 0.95):F3} frame_median_ms={Measure.Median(frameMillis):F3} " +
            $"alloc_bytes_per_frame={allocated / timedSteps} " +
            $"cell={runtime.Physics.LastBroadPhaseCellSize:F2} contacts={runtime.Physics.ContactCount} " +
            $"floor_ms={floor.Median:F3} ratio={median / floor.Median:F2} {SteadyState.Tail(stepMillis, warmup, p95: false)} " +
            $"cpu_median_ms={Measure.Median(stepCpu):F3} floor_cpu_ms={floor.CpuMedian:F3} cpu_ratio={Measure.Median(stepCpu) / floor.CpuMedian:F2}");
    }

    /// <summary>
    /// Brute-force touching test of every enemy against every bullet over recorded positions, counting
    /// pairs touching at a step and not at the one before.
    /// </summary>
    private sealed class ExactCount
    {
        private readonly Transform[] enemies;
        private readonly Transform[] bullets;
        private readonly Vector2[] positions;
        private readonly int perStep;
        private int recorded;

        public ExactCount(Transform[] enemies, Transform[] bullets, int steps)
        {
            this.enemies = enemies;
            this.bullets = bullets;
            perStep = enemies.Length + bullets.Length;
            positions = new Vector2[perStep * steps];
        }

        public long Begins { get; private set; }

        public void Record()
        {
            var at = recorded++ * perStep;
            for (var i = 0; i < enemies.Length; i++)
            {
                var p = enemies[i].Position;
                positions[at + i] = new Vector2(p.X, p.Y);
            }

            at += enemies.Length;
            for (var i = 0; i < bullets.Length; i++)
            {
                var p = bullets[i].Position;
                positions[at + i] = new Vector2(p.X, p.Y);
            }
        }

        /// <summary>Counts after the timing, one enemy's row of pairs per task (the rows are independent).</summary>
        public void Count()
        {
            var reach = EnemyRadius + BulletRadius;
            var reachSq = reach * reach;
            long total = 0;
            Parallel.For(0, enemies.Length, () => 0L, (e, _, begins) =>
            {
                var before = new bool[bullets.Length];
                for (var step = 0; step < recorded; step++)
                {
                    var at = step * perStep;
                    var bulletsAt = at + enemies.Length;
                    var pe = positions[at + e];
                    for (var b = 0; b < bullets.Length; b++)
                    {
                        var now = (positions[bulletsAt + b] - pe).LengthSquared() <= reachSq;
                        if (now && step > 0 && !before[b])
                        {
                            begins++;
                        }

                        before[b] = now;
                    }
                }

                return begins;
            }, begins => Interlocked.Add(ref total, begins));
            Begins = total;
        }
    }
}

/// <summary>
/// Times the fixed step and counts what it allocates: starts at the first fixed update of a frame,
/// stops at the first update (it is created first, so it is first in both lists).
/// </summary>
public sealed class StepTimer : Component
{
    private long start;
    private long startBytes;
    private double startCpu;

    public double LastStepMilliseconds { get; private set; }

    /// <summary>CPU time of the calling thread during the last step (NaN where it cannot be read).</summary>
    public double LastStepCpuMilliseconds { get; private set; }

    public long LastStepBytes { get; private set; }

    protected override void OnFixedUpdate()
    {
        startBytes = GC.GetAllocatedBytesForCurrentThread();
        startCpu = ThreadCpu.Milliseconds();
        start = Stopwatch.GetTimestamp();
    }

    protected override void OnUpdate()
    {
        if (start != 0)
        {
            var end = Stopwatch.GetTimestamp();
            LastStepCpuMilliseconds = ThreadCpu.Milliseconds() - startCpu;
            LastStepBytes = GC.GetAllocatedBytesForCurrentThread() - startBytes;
            LastStepMilliseconds = Stopwatch.GetElapsedTime(start, end).TotalMilliseconds;
            start = 0;
        }
    }
}

public sealed class BeginTally
{
    public long count;
}

/// <summary>Counts trigger begins with bullets (enemies also touch each other; those are not counted).</summary>
public sealed class BeginCounter : Component
{
    [NotAuthored]
    public BeginTally? tally;

    protected override void OnTriggerEnter(Collider2D other)
    {
        if (tally != null && other.SceneObject.Layer == PhysicsBench.BulletLayer)
        {
            tally.count++;
        }
    }
}

/// <summary>Drifts at a constant velocity and bounces off the field edges.</summary>
public sealed class EnemyMover : Component
{
    public Vector2 velocity;

    protected override void OnFixedUpdate()
    {
        var t = Transform;
        var p = t.LocalPosition;
        var dt = Time.DeltaTime;
        var x = p.X + velocity.X * dt;
        var y = p.Y + velocity.Y * dt;
        const float r = PhysicsBench.EnemyRadius;
        if ((x < r && velocity.X < 0f) || (x > PhysicsBench.FieldWidth - r && velocity.X > 0f))
        {
            velocity.X = -velocity.X;
            x = x < r ? 2f * r - x : 2f * (PhysicsBench.FieldWidth - r) - x;
        }

        if ((y < r && velocity.Y < 0f) || (y > PhysicsBench.FieldHeight - r && velocity.Y > 0f))
        {
            velocity.Y = -velocity.Y;
            y = y < r ? 2f * r - y : 2f * (PhysicsBench.FieldHeight - r) - y;
        }

        t.LocalPosition = new Vector3(x, y, p.Z);
    }
}

/// <summary>Flies up; once wholly above the field it comes back just below the bottom, keeping its overshoot, shifted sideways by 0.382 of the width.</summary>
public sealed class BulletMover : Component
{
    protected override void OnFixedUpdate()
    {
        var t = Transform;
        var p = t.LocalPosition;
        var y = p.Y + PhysicsBench.BulletSpeed * Time.DeltaTime;
        var x = p.X;
        const float r = PhysicsBench.BulletRadius;
        if (y - r > PhysicsBench.FieldHeight)
        {
            y -= PhysicsBench.FieldHeight + 2f * r;
            x = (x + PhysicsBench.FieldWidth * 0.382f) % PhysicsBench.FieldWidth;
        }

        t.LocalPosition = new Vector3(x, y, p.Z);
    }
}
