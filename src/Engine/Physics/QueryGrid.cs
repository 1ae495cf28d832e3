namespace Shardfall.Engine;

/// <summary>
/// The uniform grid behind the overlap queries of one layer: the colliders the last step listed under
/// the layer, bucketed by the cells their current bounds cover. It is built when a query first asks for
/// the layer after a step, and again only after an object with a collider on the layer moved (its
/// transform tells the world), so queries between two moves share one build and a query looks at the
/// colliders near it instead of every collider of the layer.
/// </summary>
internal sealed class QueryGrid
{
    /// <summary>A collider covering more cells than this is not bucketed and is a candidate of every query.</summary>
    private const int MaxCellsPerCollider = 16;

    private Aabb[] bounds = new Aabb[16];
    private int[] members = new int[16];
    private int[] cellStart = new int[17];
    private int[] cellCursor = new int[16];
    private int[] entries = new int[16];
    private int[] oversized = new int[4];
    private int oversizedCount;
    private int memberCount;
    private float originX;
    private float originY;
    private float inverseCell;
    private int width;
    private int height;

    /// <summary>The gather the grid was built after; -1 when it must be built again.</summary>
    public int BuiltAfter { get; set; } = -1;

    /// <summary>Buckets the colliders at <paramref name="order"/>[<paramref name="from"/>..<paramref name="to"/>) by their current shapes.</summary>
    public void Build(StepCollider[] shapes, int[] order, int from, int to, int gather)
    {
        BuiltAfter = gather;
        var n = to - from;
        if (bounds.Length < n)
        {
            var size = Math.Max(bounds.Length * 2, n);
            bounds = new Aabb[size];
            members = new int[size];
        }

        memberCount = 0;
        oversizedCount = 0;
        var minX = float.PositiveInfinity;
        var minY = float.PositiveInfinity;
        var maxX = float.NegativeInfinity;
        var maxY = float.NegativeInfinity;
        double sizeSum = 0;
        for (var k = from; k < to; k++)
        {
            var index = order[k];
            var c = shapes[index].Collider;
            if (!c.IsActiveAndEnabled)
            {
                continue;
            }

            ref var b = ref bounds[memberCount];
            c.ComputeWorldShape().GetAabb(out b.MinX, out b.MinY, out b.MaxX, out b.MaxY);
            if (!float.IsFinite(b.MinX + b.MinY + b.MaxX + b.MaxY))
            {
                continue;
            }

            members[memberCount++] = index;
            minX = MathF.Min(minX, b.MinX);
            minY = MathF.Min(minY, b.MinY);
            maxX = MathF.Max(maxX, b.MaxX);
            maxY = MathF.Max(maxY, b.MaxY);
            sizeSum += MathF.Max(b.MaxX - b.MinX, b.MaxY - b.MinY);
        }

        if (memberCount == 0)
        {
            width = height = 0;
            return;
        }

        var shape = GridShape.Of(maxX - minX, maxY - minY, (float)(sizeSum / memberCount), Math.Max(64, 4 * memberCount));
        originX = minX;
        originY = minY;
        inverseCell = shape.InverseCell;
        width = shape.Width;
        height = shape.Height;
        var cells = width * height;
        if (cellCursor.Length < cells)
        {
            var size = Math.Max(cellCursor.Length * 2, cells);
            cellCursor = new int[size];
            cellStart = new int[size + 1];
        }

        Array.Clear(cellStart, 0, cells + 1);
        for (var m = 0; m < memberCount; m++)
        {
            CellRange(bounds[m], out var x0, out var y0, out var x1, out var y1);
            if ((x1 - x0 + 1) * (y1 - y0 + 1) > MaxCellsPerCollider)
            {
                AddOversized(members[m]);
                continue;
            }

            for (var y = y0; y <= y1; y++)
            {
                for (var x = x0; x <= x1; x++)
                {
                    cellStart[y * width + x + 1]++;
                }
            }
        }

        for (var c = 0; c < cells; c++)
        {
            cellStart[c + 1] += cellStart[c];
        }

        if (entries.Length < cellStart[cells])
        {
            entries = new int[Math.Max(entries.Length * 2, cellStart[cells])];
        }

        Array.Copy(cellStart, cellCursor, cells);
        for (var m = 0; m < memberCount; m++)
        {
            CellRange(bounds[m], out var x0, out var y0, out var x1, out var y1);
            if ((x1 - x0 + 1) * (y1 - y0 + 1) > MaxCellsPerCollider)
            {
                continue;
            }

            for (var y = y0; y <= y1; y++)
            {
                for (var x = x0; x <= x1; x++)
                {
                    entries[cellCursor[y * width + x]++] = members[m];
                }
            }
        }
    }

    /// <summary>
    /// Adds the step index of every bucketed collider in the cells the bounds cover, and of every
    /// oversized one, to <paramref name="found"/>, once each (marked with <paramref name="stamp"/>).
    /// </summary>
    public void Candidates(float minX, float minY, float maxX, float maxY, int[] marks, int stamp, List<int> found)
    {
        if (width == 0)
        {
            return;
        }

        for (var i = 0; i < oversizedCount; i++)
        {
            Mark(oversized[i], marks, stamp, found);
        }

        if (maxX < originX || maxY < originY || minX > originX + width / inverseCell || minY > originY + height / inverseCell)
        {
            return;
        }

        CellRange(new Aabb { MinX = minX, MinY = minY, MaxX = maxX, MaxY = maxY }, out var x0, out var y0, out var x1, out var y1);
        for (var y = y0; y <= y1; y++)
        {
            for (var x = x0; x <= x1; x++)
            {
                var cell = y * width + x;
                for (var e = cellStart[cell]; e < cellStart[cell + 1]; e++)
                {
                    Mark(entries[e], marks, stamp, found);
                }
            }
        }
    }

    private static void Mark(int index, int[] marks, int stamp, List<int> found)
    {
        if (marks[index] != stamp)
        {
            marks[index] = stamp;
            found.Add(index);
        }
    }

    private void CellRange(in Aabb b, out int x0, out int y0, out int x1, out int y1)
    {
        x0 = Cell((b.MinX - originX) * inverseCell, width);
        y0 = Cell((b.MinY - originY) * inverseCell, height);
        x1 = Cell((b.MaxX - originX) * inverseCell, width);
        y1 = Cell((b.MaxY - originY) * inverseCell, height);
    }

    /// <summary>The cell of a grid coordinate, clamped to the grid before the conversion (so huge or NaN values cannot wrap).</summary>
    internal static int Cell(float f, int count) => !(f > 0f) ? 0 : f >= count - 1 ? count - 1 : (int)f;

    private void AddOversized(int index)
    {
        if (oversizedCount == oversized.Length)
        {
            Array.Resize(ref oversized, oversized.Length * 2);
        }

        oversized[oversizedCount++] = index;
    }
}
