namespace Shardfall.Engine;

/// <summary>One collider as the current physics step sees it (world shape, bounds, layer, body).</summary>
internal struct StepCollider
{
    public Collider2D Collider;
    public Rigidbody2D? Body;
    public Shape2D Shape;
    public float MinX;
    public float MinY;
    public float MaxX;
    public float MaxY;
    public int Layer;
    public int ObjectId;
    public int Epoch;
    public bool Trigger;

    /// <summary>Which contact hooks the receivers of this collider have (<see cref="ReceiverMask"/>), computed on first need.</summary>
    public sbyte Receivers;
}

internal static class ReceiverMask
{
    public const sbyte Unknown = -1;
    public const sbyte Trigger = 1;
    public const sbyte Collision = 2;
}

/// <summary>
/// Uniform-grid broad phase, rebuilt every step into arrays that only ever grow. Colliders are
/// bucketed by cell with each cell's entries ordered by layer, so a collider skips at once every layer
/// it cannot meet (bullets against bullets cost one mask test per run of bullets). A pair overlapping
/// several shared cells is reported once, from the cell holding the lower-left corner of the overlap of
/// the two bounds. Colliders spanning too many cells are tested apart against the layers they meet.
/// </summary>
internal sealed class BroadPhase
{
    /// <summary>A collider covering more cells than this is handled outside the grid.</summary>
    private const int MaxCellsPerCollider = 64;

    private GridEntry[] entries = new GridEntry[256];
    private int[] cellStart = new int[257];
    private int[] cellCursor = new int[256];
    private int[] cellMask = new int[256];
    private int[] oversized = new int[16];
    private int[] pairA = new int[256];
    private int[] pairB = new int[256];
    private int oversizedCount;
    private float originX;
    private float originY;
    private float inverseCell;
    private int gridWidth;
    private int gridHeight;

    /// <summary>Grid cell edge in world units; 0 picks one from the colliders' mean size each step.</summary>
    public float CellSize { get; set; }

    /// <summary>The cell edge used by the last step.</summary>
    public float LastCellSize { get; private set; }

    public int PairCount { get; private set; }

    public int[] PairA => pairA;

    public int[] PairB => pairB;

    /// <summary>Finds every pair of colliders whose bounds overlap and whose layers meet.</summary>
    /// <param name="shapes">The step's colliders, sorted by layer (invalid ones have layer -1 and are skipped).</param>
    public void FindPairs(StepCollider[] shapes, int count, int[] layerStart, int[] layerMasks)
    {
        PairCount = 0;
        oversizedCount = 0;
        if (count < 2)
        {
            return;
        }

        if (!PlanGrid(shapes, count))
        {
            return;
        }

        var cells = gridWidth * gridHeight;
        EnsureCells(cells);
        Array.Clear(cellStart, 0, cells + 1);
        Array.Clear(cellMask, 0, cells);

        // Count entries per cell, setting aside colliders that span too many cells.
        for (var k = 0; k < count; k++)
        {
            ref var s = ref shapes[k];
            if (s.Layer < 0)
            {
                continue;
            }

            CellRange(s, out var x0, out var y0, out var x1, out var y1);
            if ((x1 - x0 + 1) * (y1 - y0 + 1) > MaxCellsPerCollider)
            {
                AddOversized(k);
                continue;
            }

            for (var y = y0; y <= y1; y++)
            {
                var row = y * gridWidth;
                for (var x = x0; x <= x1; x++)
                {
                    cellStart[row + x + 1]++;
                }
            }
        }

        for (var c = 0; c < cells; c++)
        {
            cellStart[c + 1] += cellStart[c];
        }

        var total = cellStart[cells];
        if (entries.Length < total)
        {
            entries = new GridEntry[Grow(entries.Length, total)];
        }

        Array.Copy(cellStart, cellCursor, cells);

        // Fill in layer order (the input order), so each cell's entries come out sorted by layer.
        var oversizedNext = 0;
        for (var k = 0; k < count; k++)
        {
            ref var s = ref shapes[k];
            if (s.Layer < 0)
            {
                continue;
            }

            if (oversizedNext < oversizedCount && oversized[oversizedNext] == k)
            {
                oversizedNext++;
                continue;
            }

            CellRange(s, out var x0, out var y0, out var x1, out var y1);
            var bit = 1 << s.Layer;
            for (var y = y0; y <= y1; y++)
            {
                var row = y * gridWidth;
                for (var x = x0; x <= x1; x++)
                {
                    var cell = row + x;
                    ref var e = ref entries[cellCursor[cell]++];
                    e.MinX = s.MinX;
                    e.MinY = s.MinY;
                    e.MaxX = s.MaxX;
                    e.MaxY = s.MaxY;
                    e.Index = k;
                    e.Layer = s.Layer;
                    cellMask[cell] |= bit;
                }
            }
        }

        // Mark, for each entry, where the run of its layer ends within its cell.
        for (var c = 0; c < cells; c++)
        {
            var start = cellStart[c];
            var end = cellStart[c + 1];
            for (var i = end - 1; i >= start; i--)
            {
                entries[i].RunEnd = i + 1 < end && entries[i + 1].Layer == entries[i].Layer ? entries[i + 1].RunEnd : i + 1;
            }
        }

        for (var cy = 0; cy < gridHeight; cy++)
        {
            for (var cx = 0; cx < gridWidth; cx++)
            {
                var cell = cy * gridWidth + cx;
                var start = cellStart[cell];
                var end = cellStart[cell + 1];
                if (end - start >= 2)
                {
                    PairsInCell(start, end, cellMask[cell], cx, cy, layerMasks);
                }
            }
        }

        if (oversizedCount > 0)
        {
            PairsOfOversized(shapes, layerStart, layerMasks);
        }
    }

    private void PairsInCell(int start, int end, int present, int cx, int cy, int[] layerMasks)
    {
        var i = start;
        while (i < end)
        {
            ref var a = ref entries[i];
            var layer = a.Layer;

            // Only layers at or above this one: each pair of layers is visited from its lower layer.
            var wanted = layerMasks[layer] & present & (int)(~0u << layer);
            if (wanted == 0)
            {
                i = a.RunEnd;
                continue;
            }

            var j = ((wanted >> layer) & 1) != 0 ? i + 1 : a.RunEnd;
            while (j < end)
            {
                ref var b = ref entries[j];
                if (((wanted >> b.Layer) & 1) == 0)
                {
                    j = b.RunEnd;
                    continue;
                }

                if (a.MinX <= b.MaxX && b.MinX <= a.MaxX && a.MinY <= b.MaxY && b.MinY <= a.MaxY &&
                    CellX(MathF.Max(a.MinX, b.MinX)) == cx && CellY(MathF.Max(a.MinY, b.MinY)) == cy)
                {
                    AddPair(a.Index, b.Index);
                }

                j++;
            }

            i++;
        }
    }

    private void PairsOfOversized(StepCollider[] shapes, int[] layerStart, int[] layerMasks)
    {
        for (var o = 0; o < oversizedCount; o++)
        {
            var k = oversized[o];
            ref var a = ref shapes[k];
            var meets = layerMasks[a.Layer];
            for (var layer = 0; layer < 32; layer++)
            {
                if (((meets >> layer) & 1) == 0)
                {
                    continue;
                }

                for (var m = layerStart[layer]; m < layerStart[layer + 1]; m++)
                {
                    // Two oversized colliders meet once, from the lower index.
                    if (m == k || (m < k && IsOversized(m)))
                    {
                        continue;
                    }

                    ref var b = ref shapes[m];
                    if (b.Layer >= 0 && a.MinX <= b.MaxX && b.MinX <= a.MaxX && a.MinY <= b.MaxY && b.MinY <= a.MaxY)
                    {
                        AddPair(k, m);
                    }
                }
            }
        }
    }

    private bool IsOversized(int index) => Array.BinarySearch(oversized, 0, oversizedCount, index) >= 0;

    /// <summary>Chooses the grid origin, cell size and dimensions; false when there is nothing to grid.</summary>
    private bool PlanGrid(StepCollider[] shapes, int count)
    {
        var minX = float.PositiveInfinity;
        var minY = float.PositiveInfinity;
        var maxX = float.NegativeInfinity;
        var maxY = float.NegativeInfinity;
        double sizeSum = 0;
        var valid = 0;
        for (var k = 0; k < count; k++)
        {
            ref var s = ref shapes[k];
            if (s.Layer < 0)
            {
                continue;
            }

            minX = MathF.Min(minX, s.MinX);
            minY = MathF.Min(minY, s.MinY);
            maxX = MathF.Max(maxX, s.MaxX);
            maxY = MathF.Max(maxY, s.MaxY);
            sizeSum += MathF.Max(s.MaxX - s.MinX, s.MaxY - s.MinY);
            valid++;
        }

        if (valid < 2)
        {
            return false;
        }

        var width = Math.Max(maxX - minX, 1e-3f);
        var height = Math.Max(maxY - minY, 1e-3f);
        var cell = CellSize > 0f ? CellSize : (float)(2.0 * sizeSum / valid);
        cell = Math.Max(cell, 1e-3f);

        // Keep the cell count proportional to the collider count however sparse the world is.
        var maxCells = Math.Max(4096, valid * 2);
        var cellsWide = (double)width / cell + 1;
        var cellsHigh = (double)height / cell + 1;
        if (cellsWide * cellsHigh > maxCells)
        {
            cell = (float)Math.Max(cell, Math.Sqrt((double)width * height / (maxCells / 2.0)));
            cell = Math.Max(cell, Math.Max(width, height) / (maxCells / 2f));
        }

        originX = minX;
        originY = minY;
        inverseCell = 1f / cell;
        gridWidth = Math.Clamp((int)(width * inverseCell) + 1, 1, maxCells);
        gridHeight = Math.Clamp((int)(height * inverseCell) + 1, 1, Math.Max(1, maxCells / gridWidth));
        LastCellSize = cell;
        return true;
    }

    private void CellRange(in StepCollider s, out int x0, out int y0, out int x1, out int y1)
    {
        x0 = CellX(s.MinX);
        y0 = CellY(s.MinY);
        x1 = CellX(s.MaxX);
        y1 = CellY(s.MaxY);
    }

    private int CellX(float x) => Math.Clamp((int)((x - originX) * inverseCell), 0, gridWidth - 1);

    private int CellY(float y) => Math.Clamp((int)((y - originY) * inverseCell), 0, gridHeight - 1);

    private void AddPair(int a, int b)
    {
        if (PairCount == pairA.Length)
        {
            Array.Resize(ref pairA, pairA.Length * 2);
            Array.Resize(ref pairB, pairB.Length * 2);
        }

        pairA[PairCount] = a;
        pairB[PairCount] = b;
        PairCount++;
    }

    private void AddOversized(int k)
    {
        if (oversizedCount == oversized.Length)
        {
            Array.Resize(ref oversized, oversized.Length * 2);
        }

        oversized[oversizedCount++] = k;
    }

    private void EnsureCells(int cells)
    {
        if (cellMask.Length < cells)
        {
            var size = Grow(cellMask.Length, cells);
            cellMask = new int[size];
            cellCursor = new int[size];
            cellStart = new int[size + 1];
        }
    }

    private static int Grow(int current, int needed)
    {
        var size = Math.Max(current, 16);
        while (size < needed)
        {
            size *= 2;
        }

        return size;
    }

    private struct GridEntry
    {
        public float MinX;
        public float MinY;
        public float MaxX;
        public float MaxY;
        public int Index;
        public int Layer;
        public int RunEnd;
    }
}
