using System.Numerics;

namespace Kyto.Platform.Ui;

public enum GridCorner { UpperLeft, UpperRight, LowerLeft, LowerRight }
public enum GridAxis { Horizontal, Vertical }
public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>Where a block of content sits in a larger rect: columns left/centre/right, rows upper/middle/lower.</summary>
public enum ChildAlignment { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>Space kept free inside a layout's rect.</summary>
public readonly record struct Padding(float Left, float Right, float Top, float Bottom)
{
    public float Horizontal => Left + Right;
    public float Vertical => Top + Bottom;
}

/// <summary>
/// Places the active children of its view in a grid of equal cells, each frame. Can also size
/// its view to the grid (so a scroll view's content grows with its items).
/// </summary>
public sealed class GridLayout : Behaviour
{
    public Vector2 CellSize { get; set; } = new(100, 100);
    public Vector2 Spacing { get; set; }
    public Padding Padding { get; set; }
    public GridCorner StartCorner { get; set; } = GridCorner.UpperLeft;
    public GridAxis StartAxis { get; set; } = GridAxis.Horizontal;
    public GridConstraint Constraint { get; set; } = GridConstraint.Flexible;
    /// <summary>Columns (or rows) for a fixed constraint; at least 1.</summary>
    public int ConstraintCount { get; set; } = 2;
    public ChildAlignment ChildAlignment { get; set; } = ChildAlignment.UpperLeft;
    /// <summary>Set the view's width to the grid's preferred width.</summary>
    public bool FitWidth { get; set; }
    /// <summary>Set the view's height to the grid's preferred height.</summary>
    public bool FitHeight { get; set; }

    private List<View> cells = new();

    protected internal override void Update() => LayoutNow();

    /// <summary>The size the grid needs for its active children.</summary>
    public Vector2 PreferredSize
    {
        get
        {
            int count = CountCells();
            if (FixedShape(count) is not var (columns, rows))
            {
                columns = (int)MathF.Ceiling(MathF.Sqrt(count));
                // Rows follow from how many columns fit the width the view has.
                rows = CeilDiv(count, FlexibleColumns(FitWidth ? Span(columns, 0) + Padding.Horizontal : View.RectSize.X));
            }
            return new Vector2(Padding.Horizontal + Span(columns, 0), Padding.Vertical + Span(rows, 1));
        }
    }

    /// <summary>Columns and rows when a count is fixed; null for a flexible grid.</summary>
    private (int Columns, int Rows)? FixedShape(int count)
    {
        int fixedCount = Math.Max(1, ConstraintCount);
        return Constraint switch
        {
            GridConstraint.FixedColumnCount => (fixedCount, CeilDiv(count, fixedCount)),
            GridConstraint.FixedRowCount => (CeilDiv(count, fixedCount), fixedCount),
            _ => null,
        };
    }

    /// <summary>Lays out the children now (it also happens every frame).</summary>
    public void LayoutNow()
    {
        if (View == null) return;
        if (FitWidth || FitHeight)
        {
            var preferred = PreferredSize;
            var size = View.RectSize;
            View.SetSize(new Vector2(FitWidth ? preferred.X : size.X, FitHeight ? preferred.Y : size.Y));
        }

        cells.Clear();
        foreach (var c in View.Children)
            if (c.ActiveSelf) cells.Add(c);
        int count = cells.Count;
        if (count == 0) return;

        var rect = View.RectSize;
        if (FixedShape(count) is not var (columns, rows))
        {
            columns = FlexibleColumns(rect.X);
            rows = FlexibleRows(rect.Y);
        }

        int perLine;
        int usedColumns, usedRows;
        if (StartAxis == GridAxis.Horizontal)
        {
            perLine = columns;
            usedColumns = Math.Clamp(columns, 1, count);
            usedRows = Math.Clamp(rows, 1, CeilDiv(count, perLine));
        }
        else
        {
            perLine = rows;
            usedRows = Math.Clamp(rows, 1, count);
            usedColumns = Math.Clamp(columns, 1, CeilDiv(count, perLine));
        }

        int align = (int)ChildAlignment;
        float startX = Padding.Left + (rect.X - Span(usedColumns, 0) - Padding.Horizontal) * (align % 3) * 0.5f;
        float startY = Padding.Top + (rect.Y - Span(usedRows, 1) - Padding.Vertical) * (align / 3) * 0.5f;
        bool fromRight = StartCorner is GridCorner.UpperRight or GridCorner.LowerRight;
        bool fromBottom = StartCorner is GridCorner.LowerLeft or GridCorner.LowerRight;

        for (int i = 0; i < count; i++)
        {
            int x, y;
            if (StartAxis == GridAxis.Horizontal) { x = i % perLine; y = i / perLine; }
            else { x = i / perLine; y = i % perLine; }
            if (fromRight) x = usedColumns - 1 - x;
            if (fromBottom) y = usedRows - 1 - y;

            // Cells are placed from the parent's top-left corner, x to the right and y downwards.
            float left = startX + (CellSize.X + Spacing.X) * x;
            float top = startY + (CellSize.Y + Spacing.Y) * y;
            var cell = cells[i];
            cell.AnchorMin = new Vector2(0, 1);
            cell.AnchorMax = new Vector2(0, 1);
            cell.SizeDelta = CellSize;
            cell.AnchoredPosition = new Vector2(left + CellSize.X * cell.Pivot.X, -top - CellSize.Y * (1 - cell.Pivot.Y));
        }
    }

    private int CountCells()
    {
        int n = 0;
        foreach (var c in View.Children)
            if (c.ActiveSelf) n++;
        return n;
    }

    private float Span(int n, int axis)
    {
        if (n <= 0) return 0;
        float cell = axis == 0 ? CellSize.X : CellSize.Y;
        float gap = axis == 0 ? Spacing.X : Spacing.Y;
        return n * cell + (n - 1) * gap;
    }

    private int FlexibleColumns(float width)
    {
        float step = CellSize.X + Spacing.X;
        if (step <= 0) return int.MaxValue;
        return Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + Spacing.X + 0.001f) / step));
    }

    private int FlexibleRows(float height)
    {
        float step = CellSize.Y + Spacing.Y;
        if (step <= 0) return int.MaxValue;
        return Math.Max(1, (int)MathF.Floor((height - Padding.Vertical + Spacing.Y + 0.001f) / step));
    }

    private static int CeilDiv(int a, int b) => b <= 0 || b == int.MaxValue ? (a > 0 ? 1 : 0) : (a + b - 1) / b;

    protected internal override Component CloneFor(View target)
    {
        var copy = (GridLayout)base.CloneFor(target);
        copy.cells = new List<View>();
        return copy;
    }
}
