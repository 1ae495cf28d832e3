using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using Shardfall.Engine;

namespace Shardfall.Bench;

/// <summary>
/// The floor the physics scenario is compared with: the same enemies and bullets, moved the same way,
/// and the same circle tests, done with plain arrays and nothing else. Each step moves everything,
/// buckets the enemies by the cell of their centre in a uniform grid of one enemy diameter, tests every
/// bullet against the enemies of the cells its reach covers, and every enemy against the later enemies
/// of the cells its reach covers (the scenario's layer matrix lets enemies meet each other too), counting
/// the touching pairs. No objects, components, events, layers or pair bookkeeping: what is left is the
/// cost of the work itself.
/// </summary>
/// <remarks>Arguments: optional sizes as <c>E:B</c>; default as the physics scenario.</remarks>
public sealed class PhysicsFloorBench : IBenchScenario
{
    public string Name => "physics-floor";

    public void Run(string[] args)
    {
        foreach (var (e, b) in PhysicsBench.ParseSizes(args))
        {
            var result = Measure(e, b, PhysicsBench.TimedSteps);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"physics-floor E={e} B={b} median_ms={result.Median:F3} contacts={result.Contacts} {result.Tail} cpu_median_ms={result.CpuMedian:F3}"));
        }
    }

    public readonly record struct Result(double Median, long Contacts, string Tail, double CpuMedian);

    /// <summary>Warms up by time, then times <paramref name="timedSteps"/> steps.</summary>
    public static Result Measure(int enemyCount, int bulletCount, int timedSteps)
    {
        var floor = new Floor(enemyCount, bulletCount);
        var warmup = SteadyState.WarmUp(floor.Step);
        var millis = new List<double>(timedSteps);
        var cpu = new List<double>(timedSteps);
        for (var i = 0; i < timedSteps; i++)
        {
            var cpuStart = ThreadCpu.Milliseconds();
            millis.Add(floor.Step());
            cpu.Add(ThreadCpu.Milliseconds() - cpuStart);
        }

        return new Result(Bench.Measure.Median(millis), floor.LastContacts, SteadyState.Tail(millis, warmup), Bench.Measure.Median(cpu));
    }

    private sealed class Floor
    {
        private const float Cell = 2f * PhysicsBench.EnemyRadius;
        private readonly float[] ex;
        private readonly float[] ey;
        private readonly float[] evx;
        private readonly float[] evy;
        private readonly float[] bx;
        private readonly float[] by;
        private readonly int width;
        private readonly int height;
        private readonly int[] cellStart;
        private readonly int[] cellFill;
        private readonly float[] gridX;
        private readonly float[] gridY;
        private readonly int[] enemyCell;

        /// <summary>Starts from the positions and velocities the physics scenario draws with the same seed.</summary>
        public Floor(int enemyCount, int bulletCount)
        {
            var rng = new Runtime(new RuntimeOptions { Seed = 20240601 + enemyCount, Headless = true }).Random;
            ex = new float[enemyCount];
            ey = new float[enemyCount];
            evx = new float[enemyCount];
            evy = new float[enemyCount];
            const float r = PhysicsBench.EnemyRadius;
            for (var i = 0; i < enemyCount; i++)
            {
                ex[i] = rng.Range(r, PhysicsBench.FieldWidth - r);
                ey[i] = rng.Range(r, PhysicsBench.FieldHeight - r);
                var angle = rng.Range(0f, 2f * MathF.PI);
                var speed = rng.Range(0.5f, 1.5f);
                evx[i] = MathF.Cos(angle) * speed;
                evy[i] = MathF.Sin(angle) * speed;
            }

            bx = new float[bulletCount];
            by = new float[bulletCount];
            for (var i = 0; i < bulletCount; i++)
            {
                bx[i] = rng.Range(0f, PhysicsBench.FieldWidth);
                by[i] = rng.Range(0f, PhysicsBench.FieldHeight);
            }

            width = (int)(PhysicsBench.FieldWidth / Cell) + 1;
            height = (int)(PhysicsBench.FieldHeight / Cell) + 1;
            cellStart = new int[width * height + 1];
            cellFill = new int[width * height];
            gridX = new float[enemyCount];
            gridY = new float[enemyCount];
            enemyCell = new int[enemyCount];
        }

        public long LastContacts { get; private set; }

        /// <summary>One step; returns its milliseconds.</summary>
        public double Step()
        {
            var start = Stopwatch.GetTimestamp();
            Move(1f / 60f);
            BuildGrid();
            LastContacts = Test() + TestEnemies();
            return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }

        private void Move(float dt)
        {
            const float r = PhysicsBench.EnemyRadius;
            const float w = PhysicsBench.FieldWidth;
            const float h = PhysicsBench.FieldHeight;
            for (var i = 0; i < ex.Length; i++)
            {
                var x = ex[i] + evx[i] * dt;
                var y = ey[i] + evy[i] * dt;
                if ((x < r && evx[i] < 0f) || (x > w - r && evx[i] > 0f))
                {
                    evx[i] = -evx[i];
                    x = x < r ? 2f * r - x : 2f * (w - r) - x;
                }

                if ((y < r && evy[i] < 0f) || (y > h - r && evy[i] > 0f))
                {
                    evy[i] = -evy[i];
                    y = y < r ? 2f * r - y : 2f * (h - r) - y;
                }

                ex[i] = x;
                ey[i] = y;
            }

            const float br = PhysicsBench.BulletRadius;
            var step = PhysicsBench.BulletSpeed * dt;
            for (var i = 0; i < bx.Length; i++)
            {
                var y = by[i] + step;
                if (y - br > h)
                {
                    y -= h + 2f * br;
                    bx[i] = (bx[i] + w * 0.382f) % w;
                }

                by[i] = y;
            }
        }

        private void BuildGrid()
        {
            Array.Clear(cellStart);
            for (var i = 0; i < ex.Length; i++)
            {
                var cell = CellOf(ex[i], ey[i]);
                enemyCell[i] = cell;
                cellStart[cell + 1]++;
            }

            for (var c = 0; c < width * height; c++)
            {
                cellStart[c + 1] += cellStart[c];
            }

            Array.Copy(cellStart, cellFill, width * height);
            for (var i = 0; i < ex.Length; i++)
            {
                var at = cellFill[enemyCell[i]]++;
                gridX[at] = ex[i];
                gridY[at] = ey[i];
            }
        }

        /// <summary>Every bullet against the enemies of the cells its reach covers.</summary>
        private long Test()
        {
            const float reach = PhysicsBench.EnemyRadius + PhysicsBench.BulletRadius;
            long touching = 0;
            for (var i = 0; i < bx.Length; i++)
            {
                touching += Near(bx[i], by[i], reach, 0);
            }

            return touching;
        }

        /// <summary>Enemy against enemy, each pair once (from the one earlier in the grid).</summary>
        private long TestEnemies()
        {
            const float reach = 2f * PhysicsBench.EnemyRadius;
            long touching = 0;
            for (var i = 0; i < gridX.Length; i++)
            {
                touching += Near(gridX[i], gridY[i], reach, i + 1);
            }

            return touching;
        }

        /// <summary>How many gridded enemies from grid index <paramref name="first"/> on lie within <paramref name="reach"/> of the point.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private int Near(float x, float y, float reach, int first)
        {
            var reachSq = reach * reach;
            var x0 = ClampX((int)((x - reach) / Cell));
            var x1 = ClampX((int)((x + reach) / Cell));
            var y0 = ClampY((int)((y - reach) / Cell));
            var y1 = ClampY((int)((y + reach) / Cell));
            var touching = 0;
            for (var cy = y0; cy <= y1; cy++)
            {
                var from = Math.Max(cellStart[cy * width + x0], first);
                var to = cellStart[cy * width + x1 + 1];
                for (var k = from; k < to; k++)
                {
                    var dx = gridX[k] - x;
                    var dy = gridY[k] - y;
                    touching += dx * dx + dy * dy <= reachSq ? 1 : 0;
                }
            }

            return touching;
        }

        private int CellOf(float x, float y) => ClampY((int)(y / Cell)) * width + ClampX((int)(x / Cell));

        private int ClampX(int c) => c < 0 ? 0 : c >= width ? width - 1 : c;

        private int ClampY(int c) => c < 0 ? 0 : c >= height ? height - 1 : c;
    }
}
