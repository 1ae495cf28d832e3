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
/// Stacks children top to bottom with <see cref="spacing"/> between them. With
/// <see cref="controlChildWidth"/> children take the inner width; with <see cref="controlChildHeight"/>
/// they share the inner height equally. Otherwise they keep their own sizes.
/// </summary>
public sealed class VerticalLayoutGroup : LayoutGroup
{
    public float spacing;
    public bool controlChildWidth;
    public bool controlChildHeight;

    private protected override void ArrangeChildren(RectTransform self, List<RectTransform> items)
    {
        var r = self.Rect;
        var n = items.Count;
        if (resizeToContent && !controlChildHeight)
        {
            var total = padding.top + padding.bottom + Math.Max(0, n - 1) * spacing;
            for (var i = 0; i < n; i++)
            {
                total += SizeOf(items[i], r).Y;
            }

            r = Resize(self, RectAxis.Vertical, total);
        }

        var innerW = r.width - padding.left - padding.right;
        var innerH = r.height - padding.top - padding.bottom;
        var shared = n > 0 ? (innerH - (n - 1) * spacing) / n : 0f;
        var block = Math.Max(0, n - 1) * spacing;
        for (var i = 0; i < n; i++)
        {
            block += controlChildHeight ? shared : SizeOf(items[i], r).Y;
        }

        var y = padding.top + (innerH - block) * AlignY;
        for (var i = 0; i < n; i++)
        {
            var size = SizeOf(items[i], r);
            var w = controlChildWidth ? innerW : size.X;
            var h = controlChildHeight ? shared : size.Y;
            Place(items[i], padding.left + (innerW - w) * AlignX, y, w, h);
            y += h + spacing;
        }
    }
}

/// <summary>
/// Lines children up left to right with <see cref="spacing"/> between them. With
/// <see cref="controlChildHeight"/> children take the inner height; with <see cref="controlChildWidth"/>
/// they share the inner width equally. Otherwise they keep their own sizes.
/// </summary>
public sealed class HorizontalLayoutGroup : LayoutGroup
{
    public float spacing;
    public bool controlChildWidth;
    public bool controlChildHeight;

    private protected override void ArrangeChildren(RectTransform self, List<RectTransform> items)
    {
        var r = self.Rect;
        var n = items.Count;
        if (resizeToContent && !controlChildWidth)
        {
            var total = padding.left + padding.right + Math.Max(0, n - 1) * spacing;
            for (var i = 0; i < n; i++)
            {
                total += SizeOf(items[i], r).X;
            }

            r = Resize(self, RectAxis.Horizontal, total);
        }

        var innerW = r.width - padding.left - padding.right;
        var innerH = r.height - padding.top - padding.bottom;
        var shared = n > 0 ? (innerW - (n - 1) * spacing) / n : 0f;
        var block = Math.Max(0, n - 1) * spacing;
        for (var i = 0; i < n; i++)
        {
            block += controlChildWidth ? shared : SizeOf(items[i], r).X;
        }

        var x = padding.left + (innerW - block) * AlignX;
        for (var i = 0; i < n; i++)
        {
            var size = SizeOf(items[i], r);
            var w = controlChildWidth ? shared : size.X;
            var h = controlChildHeight ? innerH : size.Y;
            Place(items[i], x, padding.top + (innerH - h) * AlignY, w, h);
            x += w + spacing;
        }
    }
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
