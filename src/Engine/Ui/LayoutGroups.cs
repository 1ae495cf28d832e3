using System.Numerics;

namespace Shardfall.Engine;

/// <summary>Inner margins of a layout group, in canvas units.</summary>
public struct Padding
{
    public float left;
    public float right;
    public float top;
    public float bottom;

    public Padding(float left, float right, float top, float bottom)
    {
        this.left = left;
        this.right = right;
        this.top = top;
        this.bottom = bottom;
    }
}

/// <summary>
/// Places the active children of its object (in sibling order) inside its rectangle less
/// <see cref="padding"/>. Placed children get their anchors moved to the parent's top-left corner and
/// their anchored position and size set, so moving them by hand has no lasting effect; their own pivot is
/// kept. <see cref="childAlignment"/> places the block of children in the free space. With
/// <see cref="resizeToContent"/> the group's own rectangle grows or shrinks along the stacking direction
/// to fit its children (a scroll view's content usually wants this). Groups are arranged top-down before
/// their children's rectangles are computed, once per frame and whenever a child's rectangle is read.
/// </summary>
public abstract class LayoutGroup : UiBehaviour
{
    public Padding padding;
    public TextAnchor childAlignment = TextAnchor.UpperLeft;
    public bool resizeToContent;

    private readonly List<RectTransform> children = new();

    /// <summary>Places the children now (a no-op while the group is disabled).</summary>
    public void Arrange()
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }

        var self = RectTransform;
        children.Clear();
        var list = Transform.Children;
        for (var i = 0; i < list.Count; i++)
        {
            var obj = list[i].SceneObject;
            if (obj.ActiveSelf && obj.IsAlive && obj.GetComponent<RectTransform>() is { } rt)
            {
                children.Add(rt);
            }
        }

        ArrangeChildren(self, children);
        children.Clear();
    }

    private protected abstract void ArrangeChildren(RectTransform self, List<RectTransform> items);

    /// <summary>The child's current size, computed from its anchors within this rectangle.</summary>
    private protected static Vector2 SizeOf(RectTransform child, Rect parent)
    {
        var span = (child.anchorMax - child.anchorMin) * new Vector2(parent.width, parent.height);
        return span + child.sizeDelta;
    }

    /// <summary>Places a child with its top-left corner at (x, y) from this rectangle's top-left corner, y down.</summary>
    private protected static void Place(RectTransform child, float x, float y, float w, float h)
    {
        var corner = new Vector2(0f, 1f);
        child.anchorMin = corner;
        child.anchorMax = corner;
        child.sizeDelta = new Vector2(w, h);
        var p = child.pivot;
        child.anchoredPosition = new Vector2(x + w * p.X, -(y + h * (1f - p.Y)));
    }

    /// <summary>Sets this rectangle's size along an axis and brings it up to date, so children are placed in the new size.</summary>
    private protected Rect Resize(RectTransform self, RectAxis axis, float size)
    {
        var r = self.Rect;
        var current = axis == RectAxis.Horizontal ? r.width : r.height;
        if (MathF.Abs(current - size) > 1e-4f)
        {
            self.SetSizeWithCurrentAnchors(axis, size);
            self.UpdateFrom(self.ResolveParent());
        }

        return self.Rect;
    }

    private protected float AlignX => (int)childAlignment % 3 * 0.5f;

    private protected float AlignY => (int)childAlignment / 3 * 0.5f;
}

/// <summary>
/// Stacks children along one axis with <see cref="spacing"/> between them. On the stacking axis the
/// children keep their own sizes, or share the inner size equally when that axis is controlled; on
/// the other axis they keep their sizes, or take the inner size when that axis is controlled.
/// </summary>
public abstract class StackLayoutGroup : LayoutGroup
{
    public float spacing;
    public bool controlChildWidth;
    public bool controlChildHeight;

    private protected abstract bool IsVertical { get; }

    private protected override void ArrangeChildren(RectTransform self, List<RectTransform> items)
    {
        var vertical = IsVertical;
        var controlMain = vertical ? controlChildHeight : controlChildWidth;
        var controlCross = vertical ? controlChildWidth : controlChildHeight;
        var r = self.Rect;
        var n = items.Count;
        if (resizeToContent && !controlMain)
        {
            var total = (vertical ? padding.top + padding.bottom : padding.left + padding.right) + Math.Max(0, n - 1) * spacing;
            for (var i = 0; i < n; i++)
            {
                total += Along(SizeOf(items[i], r), vertical);
            }

            r = Resize(self, vertical ? RectAxis.Vertical : RectAxis.Horizontal, total);
        }

        var innerW = r.width - padding.left - padding.right;
        var innerH = r.height - padding.top - padding.bottom;
        var innerMain = vertical ? innerH : innerW;
        var shared = n > 0 ? (innerMain - (n - 1) * spacing) / n : 0f;
        var block = Math.Max(0, n - 1) * spacing;
        for (var i = 0; i < n; i++)
        {
            block += controlMain ? shared : Along(SizeOf(items[i], r), vertical);
        }

        var pos = vertical ? padding.top + (innerH - block) * AlignY : padding.left + (innerW - block) * AlignX;
        for (var i = 0; i < n; i++)
        {
            var size = SizeOf(items[i], r);
            if (vertical)
            {
                var w = controlCross ? innerW : size.X;
                var h = controlMain ? shared : size.Y;
                Place(items[i], padding.left + (innerW - w) * AlignX, pos, w, h);
                pos += h + spacing;
            }
            else
            {
                var w = controlMain ? shared : size.X;
                var h = controlCross ? innerH : size.Y;
                Place(items[i], pos, padding.top + (innerH - h) * AlignY, w, h);
                pos += w + spacing;
            }
        }
    }

    private static float Along(Vector2 size, bool vertical) => vertical ? size.Y : size.X;
}

/// <summary>Stacks children top to bottom (see <see cref="StackLayoutGroup"/>).</summary>
public sealed class VerticalLayoutGroup : StackLayoutGroup
{
    private protected override bool IsVertical => true;
}

/// <summary>Lines children up left to right (see <see cref="StackLayoutGroup"/>).</summary>
public sealed class HorizontalLayoutGroup : StackLayoutGroup
{
    private protected override bool IsVertical => false;
}

public enum GridConstraint
{
    /// <summary>As many columns as fit the inner width.</summary>
    Flexible,
    FixedColumnCount,
    FixedRowCount,
}

public enum GridStartAxis
{
    /// <summary>Fill a row, then the next one.</summary>
    Horizontal,

    /// <summary>Fill a column, then the next one.</summary>
    Vertical,
}

/// <summary>
/// Places children in a grid of <see cref="cellSize"/> cells, starting at the upper-left cell. Children
/// are sized to the cell. With <see cref="resizeToContent"/> the height (or, with a fixed row count, the
/// width) follows the number of rows (columns).
/// </summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 cellSize = new(100f, 100f);
    public Vector2 spacing;
    public GridConstraint constraint = GridConstraint.Flexible;
    public int constraintCount = 2;
    public GridStartAxis startAxis = GridStartAxis.Horizontal;

    /// <summary>Columns and rows the grid uses for a number of children in a rectangle.</summary>
    public (int Columns, int Rows) GridSize(int count, float width)
    {
        var inner = width - padding.left - padding.right;
        int cols, rows;
        switch (constraint)
        {
            case GridConstraint.FixedColumnCount:
                cols = Math.Max(1, constraintCount);
                rows = Math.Max(1, (count + cols - 1) / cols);
                break;
            case GridConstraint.FixedRowCount:
                rows = Math.Max(1, constraintCount);
                cols = Math.Max(1, (count + rows - 1) / rows);
                break;
            default:
                var step = cellSize.X + spacing.X;
                cols = step > 0f ? Math.Max(1, (int)MathF.Floor((inner + spacing.X + 1e-3f) / step)) : 1;
                rows = Math.Max(1, (count + cols - 1) / cols);
                break;
        }

        return (cols, rows);
    }

    private protected override void ArrangeChildren(RectTransform self, List<RectTransform> items)
    {
        var r = self.Rect;
        var n = items.Count;
        var (cols, rows) = GridSize(n, r.width);
        if (resizeToContent)
        {
            if (constraint == GridConstraint.FixedRowCount)
            {
                r = Resize(self, RectAxis.Horizontal, padding.left + padding.right + cols * cellSize.X + (cols - 1) * spacing.X);
            }
            else
            {
                r = Resize(self, RectAxis.Vertical, padding.top + padding.bottom + rows * cellSize.Y + (rows - 1) * spacing.Y);
            }
        }

        var usedCols = startAxis == GridStartAxis.Horizontal ? Math.Min(cols, Math.Max(1, n)) : cols;
        var usedRows = startAxis == GridStartAxis.Vertical ? Math.Min(rows, Math.Max(1, n)) : rows;
        var blockW = usedCols * cellSize.X + (usedCols - 1) * spacing.X;
        var blockH = usedRows * cellSize.Y + (usedRows - 1) * spacing.Y;
        var innerW = r.width - padding.left - padding.right;
        var innerH = r.height - padding.top - padding.bottom;
        var x0 = padding.left + (innerW - blockW) * AlignX;
        var y0 = padding.top + (innerH - blockH) * AlignY;
        for (var i = 0; i < n; i++)
        {
            var (c, row) = startAxis == GridStartAxis.Horizontal ? (i % cols, i / cols) : (i / rows, i % rows);
            Place(items[i], x0 + c * (cellSize.X + spacing.X), y0 + row * (cellSize.Y + spacing.Y), cellSize.X, cellSize.Y);
        }
    }
}
