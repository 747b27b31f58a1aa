/*
 * Arranges the collected children in equal cells, filling rows or columns first from a chosen
 * corner. The calculate methods turn the child count and the constraint into sizes the group
 * reports, and SetCellsAlongAxis later works out the grid again from the actual rectangle and
 * writes one axis of the children per call. The child list comes from the base class and is
 * refilled only by CalculateLayoutInputHorizontal, so that must run before the other passes. In
 * Flexible mode the height depends on the width, so the width must be set before
 * CalculateLayoutInputVertical.
 */
using System.Numerics;

namespace Stage.UI.Layout;

/// <summary>Lays children out in a grid of equal cells.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    /// <summary>
    /// The numeric values matter: value % 2 is 1 for the right side and value / 2 is 1 for the
    /// lower side, so LowerLeft = 2 decodes to left and bottom.
    /// </summary>
    public enum Corner { UpperLeft = 0, UpperRight = 1, LowerLeft = 2, LowerRight = 3 }
    public enum GridAxis { Horizontal = 0, Vertical = 1 }
    public enum GridConstraint { Flexible = 0, FixedColumnCount = 1, FixedRowCount = 2 }

    private Vector2 cellSize = new(100, 100), spacing;
    private Corner startCorner;
    private GridAxis startAxis;
    private GridConstraint constraint;
    private int constraintCount = 2;

    public Vector2 CellSize { get => cellSize; set { cellSize = value; SetDirty(); } }
    public Vector2 Spacing { get => spacing; set { spacing = value; SetDirty(); } }
    public Corner StartCorner { get => startCorner; set { startCorner = value; SetDirty(); } }
    public GridAxis StartAxis { get => startAxis; set { startAxis = value; SetDirty(); } }
    public GridConstraint Constraint { get => constraint; set { constraint = value; SetDirty(); } }
    /// <summary>
    /// At least 1, because the count is used as a divisor when the other dimension is worked out.
    /// </summary>
    public int ConstraintCount { get => constraintCount; set { constraintCount = Math.Max(1, value); SetDirty(); } }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        int minColumns, preferredColumns;
        var n = Children.Count;
        // A fixed column count is used as it stands, even with fewer children. A fixed row count
        // gives the columns by rounding up: 7 children in 3 rows need 3 columns. Subtracting 0.001
        // stops a rounding error in an exact quotient from adding a column. Flexible accepts one
        // column but prefers a roughly square grid, so 10 children prefer 4.
        if (constraint == GridConstraint.FixedColumnCount) minColumns = preferredColumns = constraintCount;
        else if (constraint == GridConstraint.FixedRowCount) minColumns = preferredColumns = (int)MathF.Ceiling(n / (float)constraintCount - 0.001f);
        else { minColumns = 1; preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(n)); }
        // A spacing is counted with each column and the last one taken off again: 3 columns of 100
        // with spacing 10 give 330 - 10 = 320, plus padding.
        SetLayoutInputForAxis(
            Padding.Horizontal + (cellSize.X + spacing.X) * minColumns - spacing.X,
            Padding.Horizontal + (cellSize.X + spacing.X) * preferredColumns - spacing.X, -1, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        int minRows;
        var n = Children.Count;
        if (constraint == GridConstraint.FixedColumnCount) minRows = (int)MathF.Ceiling(n / (float)constraintCount - 0.001f);
        else if (constraint == GridConstraint.FixedRowCount) minRows = constraintCount;
        else
        {
            var width = RectTransform.Rect.Width;
            // Adding one spacing makes up for the last column having none after it. With no
            // padding, cells of 100 and spacing 10, a width of 320 gives 330.001 / 110, so 3
            // columns; the 0.001 keeps an exact fit from rounding down to 2.
            var cellCountX = Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + spacing.X + 0.001f) / (cellSize.X + spacing.X)));
            minRows = (int)MathF.Ceiling(n / (float)cellCountX);
        }
        var h = Padding.Vertical + (cellSize.Y + spacing.Y) * minRows - spacing.Y;
        // Minimum and preferred height are equal, so the grid reports no range to shrink within.
        SetLayoutInputForAxis(h, h, -1, 1);
    }

    public override void SetLayoutHorizontal() => SetCellsAlongAxis(0);
    public override void SetLayoutVertical() => SetCellsAlongAxis(1);

    /// <summary>
    /// Both passes compute the whole grid, because a child's column and row depend on both counts;
    /// axis only selects which coordinate is written.
    /// </summary>
    private void SetCellsAlongAxis(int axis)
    {
        var n = Children.Count;
        if (n == 0) return;
        var size = RectTransform.Rect.Size;
        int cellCountX, cellCountY;
        if (constraint == GridConstraint.FixedColumnCount)
        {
            cellCountX = constraintCount;
            cellCountY = (int)MathF.Ceiling(n / (float)cellCountX - 0.001f);
        }
        else if (constraint == GridConstraint.FixedRowCount)
        {
            cellCountY = constraintCount;
            cellCountX = (int)MathF.Ceiling(n / (float)cellCountY - 0.001f);
        }
        else
        {
            // When cell plus spacing is not positive the division has no usable result, so the
            // count is treated as unlimited; the clamps below bring it back to the number of
            // children.
            cellCountX = cellSize.X + spacing.X <= 0 ? int.MaxValue
                : Math.Max(1, (int)MathF.Floor((size.X - Padding.Horizontal + spacing.X + 0.001f) / (cellSize.X + spacing.X)));
            cellCountY = cellSize.Y + spacing.Y <= 0 ? int.MaxValue
                : Math.Max(1, (int)MathF.Floor((size.Y - Padding.Vertical + spacing.Y + 0.001f) / (cellSize.Y + spacing.Y)));
        }
        var cornerX = (int)startCorner % 2;
        var cornerY = (int)startCorner / 2;
        int perMainAxis, actualX, actualY;
        if (startAxis == GridAxis.Horizontal)
        {
            perMainAxis = cellCountX;
            // Counts only cells in use, so that alignment works on the real block: 2 children with
            // 4 fixed columns occupy 2 columns, not 4.
            actualX = Math.Clamp(cellCountX, 1, n);
            actualY = Math.Clamp(cellCountY, 1, (int)MathF.Ceiling(n / (float)perMainAxis));
        }
        else
        {
            perMainAxis = cellCountY;
            actualY = Math.Clamp(cellCountY, 1, n);
            actualX = Math.Clamp(cellCountX, 1, (int)MathF.Ceiling(n / (float)perMainAxis));
        }
        var required = new Vector2(actualX * cellSize.X + (actualX - 1) * spacing.X, actualY * cellSize.Y + (actualY - 1) * spacing.Y);
        var start = new Vector2(GetStartOffset(0, required.X), GetStartOffset(1, required.Y));
        for (var i = 0; i < n; i++)
        {
            int x, y;
            // With 3 per row, child 4 lands at x = 1, y = 1. Filling columns first with 2 per
            // column, it lands at x = 2, y = 0.
            if (startAxis == GridAxis.Horizontal) { x = i % perMainAxis; y = i / perMainAxis; }
            else { x = i / perMainAxis; y = i % perMainAxis; }
            // Mirrors the index within the used columns, so with 3 columns the first child goes to
            // x = 2 when starting from the right.
            if (cornerX == 1) x = actualX - 1 - x;
            if (cornerY == 1) y = actualY - 1 - y;
            if (axis == 0) SetChildAlongAxis(Children[i], 0, start.X + (cellSize.X + spacing.X) * x, cellSize.X);
            else SetChildAlongAxis(Children[i], 1, start.Y + (cellSize.Y + spacing.Y) * y, cellSize.Y);
        }
    }
}
