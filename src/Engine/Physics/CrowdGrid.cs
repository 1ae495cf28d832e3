using System.Runtime.Intrinsics;

namespace Shardfall.Engine;

/// <summary>
/// The grid of one crowded layer (thousands of bullets) that the few colliders of the layers meeting it
/// look up, instead of each of its members looking up theirs: bucketing a member by the cell of its
/// centre costs a fraction of a lookup. Built each step into arrays that only grow; members much larger
/// than a cell are left out of it and listed as outliers, which the caller pairs the other way round.
/// </summary>
internal sealed class CrowdGrid
{
    /// <summary>A member with a half extent above this many cells is an outlier (it would widen every lookup).</summary>
    private const float MaxHalfExtentInCells = 1f;

    private GridEntry[] entries = new GridEntry[64];
    private Vector128<float>[] keys = new Vector128<float>[64];
    private int[] memberCell = new int[64];
    private int[] cellStart = new int[65];
    private int[] cellCursor = new int[64];
    private int[] outliers = new int[16];
    private float originX;
    private float originY;
    private float inverseCell;
    private float reachX;
    private float reachY;
    private int width;
    private int height;

    /// <summary>True when every entry is a circle.</summary>
    public bool AllCircles { get; private set; }

    /// <summary>Members left out of the cells, by collider index (the first <see cref="OutlierCount"/>).</summary>
    public int[] Outliers => outliers;

    public int OutlierCount { get; private set; }

    /// <summary>Entries by cell; cell <c>c</c> holds <c>[CellStart[c], CellStart[c + 1])</c>. Their <see cref="GridEntry.Index"/> is the member's rank in the layer (its place in the order from <c>from</c>), not its collider index.</summary>
    public GridEntry[] Entries => entries;

    /// <summary>Bounds of the entries that are not circles as (minX, minY, -maxX, -maxY) (a circle's are <see cref="GridEntry.Key"/>).</summary>
    public Vector128<float>[] Keys => keys;

    public int[] CellStart => cellStart;

    public int Width => width;

    /// <summary>Buckets the colliders at <paramref name="order"/>[<paramref name="from"/>..<paramref name="to"/>) by the cell of their centre.</summary>
    public void Build(StepHot[] hot, Aabb[] bounds, int[] order, int from, int to)
    {
        var n = to - from;
        OutlierCount = 0;
        var minX = float.PositiveInfinity;
        var minY = float.PositiveInfinity;
        var maxX = float.NegativeInfinity;
        var maxY = float.NegativeInfinity;
        double sizeSum = 0;
        for (var k = from; k < to; k++)
        {
            ref var b = ref bounds[order[k]];
            minX = MathF.Min(minX, b.MinX);
            minY = MathF.Min(minY, b.MinY);
            maxX = MathF.Max(maxX, b.MaxX);
            maxY = MathF.Max(maxY, b.MaxY);
            sizeSum += MathF.Max(b.MaxX - b.MinX, b.MaxY - b.MinY);
        }

        var shape = GridShape.Of(maxX - minX, maxY - minY, n > 0 ? (float)(sizeSum / n) : 1f, Math.Max(4096, 4 * n));
        originX = minX;
        originY = minY;
        inverseCell = shape.InverseCell;
        width = shape.Width;
        height = shape.Height;
        var cells = width * height;
        if (cellCursor.Length < cells)
        {
            cellCursor = new int[BroadPhase.Grow(cellCursor.Length, cells)];
            cellStart = new int[cellCursor.Length + 1];
        }

        if (memberCell.Length < n)
        {
            var size = BroadPhase.Grow(memberCell.Length, n);
            memberCell = new int[size];
            entries = new GridEntry[size];
            keys = new Vector128<float>[size];
        }

        Array.Clear(cellStart, 0, cells + 1);
        var limit = MaxHalfExtentInCells / inverseCell;
        reachX = 0f;
        reachY = 0f;
        for (var k = from; k < to; k++)
        {
            var index = order[k];
            ref var b = ref bounds[index];
            var halfX = 0.5f * (b.MaxX - b.MinX);
            var halfY = 0.5f * (b.MaxY - b.MinY);
            if (halfX > limit || halfY > limit)
            {
                AddOutlier(index);
                memberCell[k - from] = -1;
                continue;
            }

            reachX = MathF.Max(reachX, halfX);
            reachY = MathF.Max(reachY, halfY);
            var cell = CellY(0.5f * (b.MinY + b.MaxY)) * width + CellX(0.5f * (b.MinX + b.MaxX));
            memberCell[k - from] = cell;
            cellStart[cell + 1]++;
        }

        for (var c = 0; c < cells; c++)
        {
            cellStart[c + 1] += cellStart[c];
        }

        Array.Copy(cellStart, cellCursor, cells);
        var boxes = 0;
        for (var k = from; k < to; k++)
        {
            var cell = memberCell[k - from];
            if (cell < 0)
            {
                continue;
            }

            var index = order[k];
            ref var b = ref bounds[index];
            ref var h = ref hot[index];
            var at = cellCursor[cell]++;
            ref var e = ref entries[at];
            e.X = h.X;
            e.Y = h.Y;
            e.Index = k - from;
            if ((h.Flags & StepHot.Circle) != 0)
            {
                e.Radius = h.Radius;
            }
            else
            {
                e.Radius = -1f;
                keys[at] = Vector128.Create(b.MinX, b.MinY, -b.MaxX, -b.MaxY);
                boxes++;
            }
        }

        AllCircles = boxes == 0;
    }

    /// <summary>The cells a lookup of the given bounds covers (grown by the largest half extent of the entries), clamped to the grid.</summary>
    public void Range(float minX, float minY, float maxX, float maxY, out int x0, out int y0, out int x1, out int y1)
    {
        x0 = CellX(minX - reachX);
        x1 = CellX(maxX + reachX);
        y0 = CellY(minY - reachY);
        y1 = CellY(maxY + reachY);
    }

    private int CellX(float x) => QueryGrid.Cell((x - originX) * inverseCell, width);

    private int CellY(float y) => QueryGrid.Cell((y - originY) * inverseCell, height);

    private void AddOutlier(int index)
    {
        if (OutlierCount == outliers.Length)
        {
            Array.Resize(ref outliers, outliers.Length * 2);
        }

        outliers[OutlierCount++] = index;
    }
}

/// <summary>A gridded collider in the cell of its centre: its centre, and its radius when it is a circle (-1 otherwise).</summary>
internal struct GridEntry
{
    public float X;
    public float Y;
    public float Radius;
    public int Index;

    /// <summary>A circle's bounds as (minX, minY, -maxX, -maxY), the same values the step's bounds hold.</summary>
    public readonly Vector128<float> Key => Vector128.Create(X - Radius, Y - Radius, -(X + Radius), -(Y + Radius));
}
