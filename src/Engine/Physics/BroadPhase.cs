using System.Numerics;
using System.Runtime.Intrinsics;

namespace Shardfall.Engine;

/// <summary>The references of one collider in the current physics step.</summary>
internal struct StepCollider
{
    public Collider2D Collider;
    public Rigidbody2D? Body;
}

/// <summary>
/// What the narrow phase and the contact bookkeeping read of one collider in the current step, as plain
/// values in one 32-byte entry: a circle's centre and radius, the kind and trigger flags, the hooks its
/// receivers override, and the identities that pair records are keyed and compared by.
/// </summary>
internal struct StepHot
{
    public const int Circle = 1;
    public const int Trigger = 2;
    public const int HasBody = 4;
    public const int ReceiverShift = 8;

    public float X;
    public float Y;
    public float Radius;

    /// <summary><see cref="Circle"/>, <see cref="Trigger"/>, <see cref="HasBody"/>, and the receivers' <see cref="ContactHookMask"/> bits from <see cref="ReceiverShift"/> on (0 there: not in this step).</summary>
    public int Flags;
    public int ObjectId;

    /// <summary>The body's serial, 0 without one.</summary>
    public int BodyId;
    public int Serial;
    public int Epoch;

    public readonly byte Receivers => (byte)(Flags >> ReceiverShift);
}

/// <summary>The cell edge and dimensions of a uniform grid over a rectangle.</summary>
internal readonly record struct GridShape(float Cell, float InverseCell, int Width, int Height)
{
    /// <summary>
    /// A grid over <paramref name="spanX"/> x <paramref name="spanY"/> with cells of about
    /// <paramref name="cell"/>, enlarged where needed so it has at most <paramref name="maxCells"/>
    /// cells: the cell count stays proportional to the collider count however sparse the world is.
    /// </summary>
    public static GridShape Of(float spanX, float spanY, float cell, int maxCells)
    {
        var width = MathF.Max(spanX, 1e-3f);
        var height = MathF.Max(spanY, 1e-3f);
        cell = MathF.Max(cell, 1e-3f);
        if (((double)width / cell + 1) * ((double)height / cell + 1) > maxCells)
        {
            cell = (float)Math.Max(cell, Math.Sqrt((double)width * height / (maxCells / 2.0)));
            cell = MathF.Max(cell, MathF.Max(width, height) / (maxCells / 2f));
        }

        var inverse = 1f / cell;
        var columns = Math.Clamp((int)(width * inverse) + 1, 1, maxCells);
        var rows = Math.Clamp((int)(height * inverse) + 1, 1, Math.Max(1, maxCells / columns));
        return new GridShape(cell, inverse, columns, rows);
    }
}

/// <summary>World bounds of one collider in the step.</summary>
internal struct Aabb
{
    public float MinX;
    public float MinY;
    public float MaxX;
    public float MaxY;

    public readonly bool Overlaps(in Aabb o) => MinX <= o.MaxX && o.MinX <= MaxX && MinY <= o.MaxY && o.MinY <= MaxY;
}

/// <summary>
/// Uniform-grid broad phase, rebuilt every step into arrays that only ever grow.
/// <para>
/// For each pair of layers that may touch, the layer with fewer colliders goes into the grid and the
/// other layer's colliders look it up; a layer touching itself is gridded and looked up by its own
/// members. Bullets never look at each other, and a layer far more crowded than the layers it meets
/// (ten thousand bullets against five hundred enemies) is put in a grid of its own that the few look up
/// (<see cref="CrowdGrid"/>), as a lookup costs several times what bucketing a collider does. Two
/// circles pair only when they touch, by the narrow phase's own test. Each gridded collider sits in the one cell
/// of its centre, so a lookup covers the cells of its own bounds grown by the largest half extent in the
/// grid, one contiguous run of entries per row, and finds every pair once without sorting anything out.
/// Each cell's entries are ordered by layer with the end of each layer's run marked, so a lookup skips
/// layers it does not want. Colliders much larger than a cell are tested apart, against the colliders of
/// the layers they meet.
/// </para>
/// </summary>
internal sealed class BroadPhase
{
    /// <summary>A querying layer with at least this many colliders, and <see cref="CrowdFactor"/> times as many as the layers it looks up, is gridded on its own.</summary>
    private const int CrowdMinimum = 256;

    private const int CrowdFactor = 8;

    /// <summary>A collider whose lookup covers more cells than this is handled outside the grid.</summary>
    private const int MaxCellsPerCollider = 64;

    /// <summary>A gridded collider with a half extent above this many cells is handled outside the grid (it would widen every lookup).</summary>
    private const float MaxHalfExtentInCells = 1f;

    private readonly int[] layerCount = new int[32];
    private readonly int[] queryMask = new int[32];

    /// <summary>For each crowded layer, the layers whose colliders look it up in its own grid (see <see cref="CrowdGrid"/>).</summary>
    private readonly int[] crowdMask = new int[32];
    private readonly CrowdGrid crowd = new();
    private int[] rankStart = new int[64];
    private int[] sortedA = new int[64];
    private int[] sortedB = new int[64];
    private Vector128<float>[] entryKeys = new Vector128<float>[256];
    private GridEntry[] entries = new GridEntry[256];

    /// <summary>Layer of each grid entry, and where the run of that layer ends within the entry's cell.</summary>
    private int[] entryLayer = new int[256];
    private int[] entryRunEnd = new int[256];

    /// <summary>Bits of the layers that have entries in the grid this step.</summary>
    private int entryLayers;

    /// <summary>True when every grid entry of this step is a circle.</summary>
    private bool allCircles;
    private int[] cellStart = new int[257];
    private int[] cellCursor = new int[256];
    private int[] oversized = new int[16];
    private bool[] isOversized = new bool[64];
    private int[] pairA = new int[256];
    private int[] pairB = new int[256];
    private int oversizedCount;
    private int griddedLayers;
    private int selfLayers;
    private float originX;
    private float originY;
    private float inverseCell;
    private float reachX;
    private float reachY;
    private int gridWidth;
    private int gridHeight;

    /// <summary>Grid cell edge in world units; 0 picks one from the gridded colliders' mean size each step.</summary>
    public float CellSize { get; set; }

    /// <summary>The cell edge used by the last step.</summary>
    public float LastCellSize { get; private set; }

    public int PairCount { get; private set; }

    public int[] PairA => pairA;

    public int[] PairB => pairB;

    /// <summary>
    /// Finds the pairs of colliders whose layers meet and that may touch: two circles only when they
    /// touch (the same test the narrow phase makes), any other pair when their bounds overlap.
    /// </summary>
    /// <param name="hot">Circle centres, radii and kind flags by collider index.</param>
    /// <param name="bounds">Bounds by collider index.</param>
    /// <param name="layers">Layer by collider index.</param>
    /// <param name="order">Collider indices sorted by layer; layer <c>l</c> occupies <c>[layerStart[l], layerStart[l + 1])</c>.</param>
    public void FindPairs(StepHot[] hot, Aabb[] bounds, int[] layers, int colliderCount, int[] order, int[] layerStart, int[] layerMasks)
    {
        PairCount = 0;
        oversizedCount = 0;
        if (layerStart[32] < 2)
        {
            return;
        }

        if (isOversized.Length < colliderCount)
        {
            isOversized = new bool[Grow(isOversized.Length, colliderCount)];
        }

        // Room for about two candidates per collider, so settled scenes do not grow it at a peak.
        EnsurePairCapacity(2 * colliderCount);

        AssignLayers(layerStart, layerMasks);
        if (griddedLayers == 0 || !PlanGrid(bounds, order, layerStart))
        {
            return;
        }

        BuildGrid(hot, bounds, order, layerStart);
        if (selfLayers != 0)
        {
            SelfPairs();
        }

        for (var layer = 0; layer < 32; layer++)
        {
            if (queryMask[layer] != 0)
            {
                QueryLayer(hot, bounds, order, layerStart, layer, queryMask[layer]);
            }

            if (crowdMask[layer] != 0)
            {
                QueryCrowd(hot, bounds, order, layerStart, layer, crowdMask[layer]);
            }
        }

        if (oversizedCount > 0)
        {
            PairsOfOversized(bounds, layers, order, layerStart);
        }

        for (var i = 0; i < oversizedCount; i++)
        {
            isOversized[oversized[i]] = false;
        }
    }

    /// <summary>Decides, for each pair of layers that may touch, which side is gridded and which side looks it up.</summary>
    private void AssignLayers(int[] layerStart, int[] layerMasks)
    {
        griddedLayers = 0;
        selfLayers = 0;
        for (var l = 0; l < 32; l++)
        {
            layerCount[l] = layerStart[l + 1] - layerStart[l];
            queryMask[l] = 0;
        }

        for (var a = 0; a < 32; a++)
        {
            if (layerCount[a] == 0)
            {
                continue;
            }

            var meets = layerMasks[a];
            if (((meets >> a) & 1) != 0 && layerCount[a] >= 2)
            {
                selfLayers |= 1 << a;
                griddedLayers |= 1 << a;
            }

            for (var b = a + 1; b < 32; b++)
            {
                if (((meets >> b) & 1) == 0 || layerCount[b] == 0)
                {
                    continue;
                }

                var (small, large) = layerCount[a] <= layerCount[b] ? (a, b) : (b, a);
                griddedLayers |= 1 << small;
                queryMask[large] |= 1 << small;
            }
        }

        // A layer far more crowded than all the layers it looks up is gridded on its own and looked up
        // by them instead: a lookup costs several times what bucketing a collider does.
        for (var l = 0; l < 32; l++)
        {
            crowdMask[l] = 0;
            if (queryMask[l] == 0 || layerCount[l] < CrowdMinimum)
            {
                continue;
            }

            var others = 0;
            for (var m = queryMask[l]; m != 0; m &= m - 1)
            {
                others += layerCount[BitOperations.TrailingZeroCount(m)];
            }

            if (layerCount[l] >= CrowdFactor * others)
            {
                crowdMask[l] = queryMask[l];
                queryMask[l] = 0;
            }
        }
    }

    /// <summary>Chooses the grid origin, cell size and dimensions from the gridded colliders; false when none is valid.</summary>
    private bool PlanGrid(Aabb[] bounds, int[] order, int[] layerStart)
    {
        var minX = float.PositiveInfinity;
        var minY = float.PositiveInfinity;
        var maxX = float.NegativeInfinity;
        var maxY = float.NegativeInfinity;
        double sizeSum = 0;
        var gridded = 0;
        for (var layer = 0; layer < 32; layer++)
        {
            if (((griddedLayers >> layer) & 1) == 0)
            {
                continue;
            }

            for (var k = layerStart[layer]; k < layerStart[layer + 1]; k++)
            {
                ref var b = ref bounds[order[k]];
                minX = MathF.Min(minX, b.MinX);
                minY = MathF.Min(minY, b.MinY);
                maxX = MathF.Max(maxX, b.MaxX);
                maxY = MathF.Max(maxY, b.MaxY);
                sizeSum += MathF.Max(b.MaxX - b.MinX, b.MaxY - b.MinY);
                gridded++;
            }
        }

        if (gridded == 0)
        {
            return false;
        }

        var cell = CellSize > 0f ? CellSize : (float)(sizeSum / gridded);
        var shape = GridShape.Of(maxX - minX, maxY - minY, cell, Math.Max(4096, gridded * 4));
        originX = minX;
        originY = minY;
        inverseCell = shape.InverseCell;
        gridWidth = shape.Width;
        gridHeight = shape.Height;
        LastCellSize = shape.Cell;
        return true;
    }

    /// <summary>
    /// Buckets the gridded colliders by the cell of their centre (in layer order, so each cell comes out
    /// sorted by layer); those too large for the grid are set apart. Notes the largest half extents of the
    /// gridded ones, which every lookup grows its bounds by.
    /// </summary>
    private void BuildGrid(StepHot[] hot, Aabb[] bounds, int[] order, int[] layerStart)
    {
        var cells = gridWidth * gridHeight;
        if (cellCursor.Length < cells)
        {
            var size = Grow(cellCursor.Length, cells);
            cellCursor = new int[size];
            cellStart = new int[size + 1];
        }

        Array.Clear(cellStart, 0, cells + 1);
        var limit = MaxHalfExtentInCells / inverseCell;
        reachX = 0f;
        reachY = 0f;
        for (var layer = 0; layer < 32; layer++)
        {
            if (((griddedLayers >> layer) & 1) == 0)
            {
                continue;
            }

            for (var k = layerStart[layer]; k < layerStart[layer + 1]; k++)
            {
                var index = order[k];
                ref var b = ref bounds[index];
                var halfX = 0.5f * (b.MaxX - b.MinX);
                var halfY = 0.5f * (b.MaxY - b.MinY);
                if (halfX > limit || halfY > limit)
                {
                    AddOversized(index);
                    continue;
                }

                reachX = MathF.Max(reachX, halfX);
                reachY = MathF.Max(reachY, halfY);
                cellStart[CenterCell(b) + 1]++;
            }
        }

        for (var c = 0; c < cells; c++)
        {
            cellStart[c + 1] += cellStart[c];
        }

        var total = cellStart[cells];
        if (entries.Length < total)
        {
            var size = Grow(entries.Length, 2 * total);
            entries = new GridEntry[size];
            entryKeys = new Vector128<float>[size];
            entryLayer = new int[size];
            entryRunEnd = new int[size];
        }

        Array.Copy(cellStart, cellCursor, cells);
        for (var layer = 0; layer < 32; layer++)
        {
            if (((griddedLayers >> layer) & 1) == 0)
            {
                continue;
            }

            for (var k = layerStart[layer]; k < layerStart[layer + 1]; k++)
            {
                var index = order[k];
                if (isOversized[index])
                {
                    continue;
                }

                ref var b = ref bounds[index];
                ref var h = ref hot[index];
                var at = cellCursor[CenterCell(b)]++;
                ref var e = ref entries[at];
                entryKeys[at] = Vector128.Create(b.MinX, b.MinY, -b.MaxX, -b.MaxY);
                e.X = h.X;
                e.Y = h.Y;
                e.Radius = (h.Flags & StepHot.Circle) != 0 ? h.Radius : -1f;
                e.Index = index;
                entryLayer[at] = layer;
            }
        }

        // Mark, for each entry, where the run of its layer ends within its cell.
        for (var c = 0; c < cells; c++)
        {
            var start = cellStart[c];
            var end = cellStart[c + 1];
            if (end == start)
            {
                continue;
            }

            entryRunEnd[end - 1] = end;
            for (var i = end - 2; i >= start; i--)
            {
                entryRunEnd[i] = entryLayer[i + 1] == entryLayer[i] ? entryRunEnd[i + 1] : i + 1;
            }
        }

        // The gridded layers actually present (a lookup wanting all of them skips no runs), and whether
        // every entry is a circle (circle lookups then test centres only).
        var present = 0;
        var boxes = 0;
        for (var i = 0; i < total; i++)
        {
            present |= 1 << entryLayer[i];
            boxes |= entries[i].Radius < 0f ? 1 : 0;
        }

        entryLayers = present;
        allCircles = boxes == 0;
    }

    /// <summary>Pairs of gridded colliders of a layer that touches itself: each looks up the entries after its own.</summary>
    private void SelfPairs()
    {
        var total = cellStart[gridWidth * gridHeight];
        for (var i = 0; i < total; i++)
        {
            var bit = 1 << entryLayer[i];
            if ((selfLayers & bit) == 0)
            {
                continue;
            }

            ref var a = ref entries[i];
            var reach = -Vector128.Shuffle(entryKeys[i], Vector128.Create(2, 3, 0, 1));
            LookUp(reach, a.X, a.Y, a.Radius, a.Index, bit, i + 1);
        }
    }

    /// <summary>
    /// Every collider of a querying layer looks up the gridded layers of <paramref name="wanted"/> near
    /// it. The bounds test is one vector comparison of (min, -max) against (max, -min).
    /// </summary>
    private void QueryLayer(StepHot[] hot, Aabb[] bounds, int[] order, int[] layerStart, int layer, int wanted)
    {
        // Every entry a circle of a wanted layer: circle queries take the plain loop.
        var circlesOnly = allCircles && (entryLayers & ~wanted) == 0;
        for (var k = layerStart[layer]; k < layerStart[layer + 1]; k++)
        {
            var index = order[k];
            ref var h = ref hot[index];
            if (circlesOnly && (h.Flags & StepHot.Circle) != 0 && LookUpCircles(h.X, h.Y, h.Radius, index))
            {
                continue;
            }

            ref var q = ref bounds[index];
            var reach = Vector128.Create(q.MaxX, q.MaxY, -q.MinX, -q.MinY);
            if (!LookUp(reach, h.X, h.Y, (h.Flags & StepHot.Circle) != 0 ? h.Radius : -1f, index, wanted, 0))
            {
                QueryDirect(bounds, order, layerStart, index, wanted);
            }
        }
    }

    /// <summary>
    /// Pairs the collider <paramref name="index"/>, of bounds given as (maxX, maxY, -minX, -minY), with the
    /// gridded colliders of the <paramref name="wanted"/> layers from entry <paramref name="first"/> on
    /// that may touch it: when both are circles (<paramref name="radius"/> not negative, centred at
    /// <paramref name="x"/>, <paramref name="y"/>) those that touch, otherwise those whose bounds touch its
    /// own. False, having paired nothing, when the lookup would cover too many cells.
    /// </summary>
    private bool LookUp(Vector128<float> reach, float x, float y, float radius, int index, int wanted, int first)
    {
        var x0 = CellX(-reach[2] - reachX);
        var x1 = CellX(reach[0] + reachX);
        var y0 = CellY(-reach[3] - reachY);
        var y1 = CellY(reach[1] + reachY);
        if ((x1 - x0 + 1) * (y1 - y0 + 1) > MaxCellsPerCollider)
        {
            return false;
        }

        var grid = entries;
        var keys = entryKeys;
        var starts = cellStart;
        var runs = (entryLayers & ~wanted) != 0;
        for (var cy = y0; cy <= y1; cy++)
        {
            var row = cy * gridWidth;
            var j = Math.Max(starts[row + x0], first);
            var end = starts[row + x1 + 1];
            if (j >= end)
            {
                continue;
            }

            EnsurePairCapacity(end - j);
            var a = pairA;
            var b = pairB;
            var n = PairCount;
            while (j < end)
            {
                if (runs && ((wanted >> entryLayer[j]) & 1) == 0)
                {
                    j = entryRunEnd[j];
                    continue;
                }

                ref var e = ref grid[j];
                var key = keys[j];
                bool touch;
                if (radius >= 0f && e.Radius >= 0f)
                {
                    // The narrow phase's circle test, so no touching pair is left out.
                    var dx = e.X - x;
                    var dy = e.Y - y;
                    var r = radius + e.Radius;
                    touch = dx * dx + dy * dy <= r * r;
                }
                else
                {
                    touch = Vector128.LessThanOrEqualAll(key, reach);
                }

                a[n] = index;
                b[n] = e.Index;
                n += touch ? 1 : 0;
                j++;
            }

            PairCount = n;
        }

        return true;
    }

    /// <summary>
    /// <see cref="LookUp"/> for a circle of bounds (x ± radius, y ± radius) when every grid entry is a
    /// circle of a wanted layer: one test of the centres per entry.
    /// </summary>
    private bool LookUpCircles(float x, float y, float radius, int index)
    {
        var x0 = CellX(x - radius - reachX);
        var x1 = CellX(x + radius + reachX);
        var y0 = CellY(y - radius - reachY);
        var y1 = CellY(y + radius + reachY);
        if ((x1 - x0 + 1) * (y1 - y0 + 1) > MaxCellsPerCollider)
        {
            return false;
        }

        ScanCells(entries, entryKeys, cellStart, gridWidth, x0, y0, x1, y1, x, y, radius, default, true, index);
        return true;
    }

    /// <summary>
    /// The crowded layer <paramref name="layer"/> in its own grid, looked up by every collider of the
    /// <paramref name="wanted"/> layers (those set apart as oversized excepted: they pair with everything
    /// themselves); its own members too large for that grid look up the main grid as usual.
    /// </summary>
    private void QueryCrowd(StepHot[] hot, Aabb[] bounds, int[] order, int[] layerStart, int layer, int wanted)
    {
        var from = layerStart[layer];
        crowd.Build(hot, bounds, order, from, layerStart[layer + 1]);
        var first = PairCount;
        for (var m = wanted; m != 0; m &= m - 1)
        {
            var other = BitOperations.TrailingZeroCount(m);
            for (var k = layerStart[other]; k < layerStart[other + 1]; k++)
            {
                var index = order[k];
                if (!isOversized[index])
                {
                    LookUpCrowd(hot, bounds, index);
                }
            }
        }

        SortByMember(order, from, layerStart[layer + 1] - from, first);

        var outliers = crowd.Outliers;
        for (var i = 0; i < crowd.OutlierCount; i++)
        {
            var index = outliers[i];
            ref var q = ref bounds[index];
            ref var h = ref hot[index];
            var reach = Vector128.Create(q.MaxX, q.MaxY, -q.MinX, -q.MinY);
            if (!LookUp(reach, h.X, h.Y, (h.Flags & StepHot.Circle) != 0 ? h.Radius : -1f, index, wanted, 0))
            {
                QueryDirect(bounds, order, layerStart, index, wanted);
            }
        }
    }

    /// <summary>
    /// Puts the crowd's pairs from <paramref name="first"/> on (the few's collider index, the member's rank)
    /// in the order the members would have found them, by member rank and stably, as (member index, other
    /// index): the narrow phase and the contact records then go through the crowd's step data in order,
    /// as they do for pairs found by lookups, instead of jumping about it.
    /// </summary>
    private void SortByMember(int[] order, int from, int members, int first)
    {
        var count = PairCount - first;
        if (count == 0)
        {
            return;
        }

        if (rankStart.Length < members + 1)
        {
            rankStart = new int[Grow(rankStart.Length, members + 1)];
        }

        if (sortedA.Length < count)
        {
            sortedA = new int[Grow(sortedA.Length, count)];
            sortedB = new int[sortedA.Length];
        }

        Array.Clear(rankStart, 0, members + 1);
        for (var p = first; p < PairCount; p++)
        {
            rankStart[pairB[p] + 1]++;
        }

        for (var r = 0; r < members; r++)
        {
            rankStart[r + 1] += rankStart[r];
        }

        for (var p = first; p < PairCount; p++)
        {
            var rank = pairB[p];
            var at = rankStart[rank]++;
            sortedA[at] = order[from + rank];
            sortedB[at] = pairA[p];
        }

        Array.Copy(sortedA, 0, pairA, first, count);
        Array.Copy(sortedB, 0, pairB, first, count);
    }

    /// <summary>Pairs the collider <paramref name="index"/> with the members of the crowd grid that may touch it (as <see cref="LookUp"/> decides), as (index, member rank).</summary>
    private void LookUpCrowd(StepHot[] hot, Aabb[] bounds, int index)
    {
        ref var q = ref bounds[index];
        ref var h = ref hot[index];
        crowd.Range(q.MinX, q.MinY, q.MaxX, q.MaxY, out var x0, out var y0, out var x1, out var y1);
        var circles = (h.Flags & StepHot.Circle) != 0;
        var reach = Vector128.Create(q.MaxX, q.MaxY, -q.MinX, -q.MinY);
        ScanCells(crowd.Entries, crowd.Keys, crowd.CellStart, crowd.Width, x0, y0, x1, y1,
            h.X, h.Y, circles ? h.Radius : -1f, reach, circles && crowd.AllCircles, index);
    }

    /// <summary>
    /// Pairs the collider <paramref name="index"/> with the entries of a grid in the cells [x0, x1] x [y0, y1]
    /// that may touch it: circles (<paramref name="radius"/> and the entry's radius not negative) when
    /// they touch, by the narrow phase's own test, so no touching pair is left out; anything else when
    /// the entry's bounds (<paramref name="keys"/>) touch <paramref name="reach"/>, given as (maxX, maxY,
    /// -minX, -minY). With <paramref name="circles"/> every entry is known to be a circle.
    /// </summary>
    private void ScanCells(GridEntry[] grid, Vector128<float>[] keys, int[] starts, int width, int x0, int y0, int x1, int y1,
        float x, float y, float radius, Vector128<float> reach, bool circles, int index)
    {
        for (var cy = y0; cy <= y1; cy++)
        {
            var row = cy * width;
            var j = starts[row + x0];
            var end = starts[row + x1 + 1];
            EnsurePairCapacity(end - j);
            var a = pairA;
            var b = pairB;
            var n = PairCount;
            for (; j < end; j++)
            {
                ref var e = ref grid[j];
                bool touch;
                if (circles || (radius >= 0f && e.Radius >= 0f))
                {
                    var dx = e.X - x;
                    var dy = e.Y - y;
                    var r = radius + e.Radius;
                    touch = dx * dx + dy * dy <= r * r;
                }
                else
                {
                    touch = Vector128.LessThanOrEqualAll(e.Radius >= 0f ? e.Key : keys[j], reach);
                }

                a[n] = index;
                b[n] = e.Index;
                n += touch ? 1 : 0;
            }

            PairCount = n;
        }
    }

    /// <summary>A querying collider too large for the grid: tested against the wanted layers directly (their oversized colliders excepted, which test themselves).</summary>
    private void QueryDirect(Aabb[] bounds, int[] order, int[] layerStart, int index, int wanted)
    {
        ref var q = ref bounds[index];
        for (var layer = 0; layer < 32; layer++)
        {
            if (((wanted >> layer) & 1) == 0)
            {
                continue;
            }

            for (var k = layerStart[layer]; k < layerStart[layer + 1]; k++)
            {
                var other = order[k];
                if (!isOversized[other] && q.Overlaps(bounds[other]))
                {
                    AddPair(index, other);
                }
            }
        }
    }

    /// <summary>Gridded colliders too large for the grid, against their own layer (when it touches itself) and the layers that query them.</summary>
    private void PairsOfOversized(Aabb[] bounds, int[] layers, int[] order, int[] layerStart)
    {
        for (var o = 0; o < oversizedCount; o++)
        {
            var index = oversized[o];
            var layer = layers[index];
            ref var a = ref bounds[index];
            var bit = 1 << layer;
            for (var other = 0; other < 32; other++)
            {
                var self = other == layer && (selfLayers & bit) != 0;
                if (!self && ((queryMask[other] | crowdMask[other]) & bit) == 0)
                {
                    continue;
                }

                for (var k = layerStart[other]; k < layerStart[other + 1]; k++)
                {
                    var m = order[k];

                    // Two oversized colliders of one layer meet once, from the lower index.
                    if (m == index || (self && isOversized[m] && m < index))
                    {
                        continue;
                    }

                    if (a.Overlaps(bounds[m]))
                    {
                        AddPair(index, m);
                    }
                }
            }
        }
    }

    private int CenterCell(in Aabb b) => CellY(0.5f * (b.MinY + b.MaxY)) * gridWidth + CellX(0.5f * (b.MinX + b.MaxX));

    private int CellX(float x)
    {
        var c = (int)((x - originX) * inverseCell);
        return c < 0 ? 0 : c >= gridWidth ? gridWidth - 1 : c;
    }

    private int CellY(float y)
    {
        var c = (int)((y - originY) * inverseCell);
        return c < 0 ? 0 : c >= gridHeight ? gridHeight - 1 : c;
    }

    /// <summary>Room for <paramref name="more"/> pairs past the current count (the scans write a slot before deciding to keep it).</summary>
    private void EnsurePairCapacity(int more)
    {
        if (PairCount + more > pairA.Length)
        {
            var size = Grow(pairA.Length, PairCount + more);
            Array.Resize(ref pairA, size);
            Array.Resize(ref pairB, size);
        }
    }

    private void AddPair(int a, int b)
    {
        EnsurePairCapacity(1);

        pairA[PairCount] = a;
        pairB[PairCount] = b;
        PairCount++;
    }

    private void AddOversized(int index)
    {
        if (oversizedCount == oversized.Length)
        {
            Array.Resize(ref oversized, oversized.Length * 2);
        }

        oversized[oversizedCount++] = index;
        isOversized[index] = true;
    }

    internal static int Grow(int current, int needed)
    {
        var size = Math.Max(current, 16);
        while (size < needed)
        {
            size *= 2;
        }

        return size;
    }
}
