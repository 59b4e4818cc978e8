/*
 * Measures and places children in equal cells. The two input passes turn the child count into
 * columns and rows and report the space these need. The horizontal layout pass then only sizes the
 * children, and the vertical one positions them on both axes, since a flexible grid needs its
 * final width and height to know how many cells fit. The vertical input pass of a flexible grid
 * also reads the width, so the width must be settled before it runs.
 */
using System.Numerics;

namespace Tarnwick.Engine;

/// <summary>Places children in cells of one size, row by row (or column by column) from a corner.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    [CopyField] Vector2 cellSizeV = new(100, 100);
    [CopyField] Vector2 spacingV;
    [CopyField] GridCorner startCornerV;
    [CopyField] GridAxis startAxisV;
    [CopyField] GridConstraint constraintV;
    /// <summary>
    /// Read only in the two fixed modes, where it is a number of columns or rows.
    /// </summary>
    [CopyField] int constraintCountV = 2;

    public Vector2 cellSize { get => cellSizeV; set => Set(ref cellSizeV, value); }
    public Vector2 spacing { get => spacingV; set => Set(ref spacingV, value); }
    public GridCorner startCorner { get => startCornerV; set => Set(ref startCornerV, value); }
    public GridAxis startAxis { get => startAxisV; set => Set(ref startAxisV, value); }
    public GridConstraint constraint { get => constraintV; set => Set(ref constraintV, value); }
    /// <summary>
    /// Kept at 1 or more because the layout passes divide by it.
    /// </summary>
    public int constraintCount { get => constraintCountV; set => Set(ref constraintCountV, Math.Max(1, value)); }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        int minColumns, preferredColumns;
        var count = rectChildren.Count;
        switch (constraintV)
        {
            case GridConstraint.FixedColumnCount:
                minColumns = preferredColumns = constraintCountV;
                break;
            case GridConstraint.FixedRowCount:
                // Rounds up: 7 children in 3 rows need 3 columns. Subtracting 0.001 keeps a float
                // error in an exact quotient from adding a column, so 6 in 3 rows stays at 2.
                minColumns = preferredColumns = (int)MathF.Ceiling(count / (float)constraintCountV - 0.001f);
                break;
            default:
                minColumns = 1;
                // Prefers a roughly square grid: 7 children give a root of about 2.65, so 3
                // columns. The minimum is a single column.
                preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(count));
                break;
        }
        // Each column counts one spacing, but n columns have n - 1 gaps, so one is taken off: 3
        // cells of 100 with spacing 10 need 110 * 3 - 10 = 320 plus padding. The -1 leaves the
        // flexible size unset.
        SetLayoutInputForAxis(
            padding.horizontal + (cellSizeV.X + spacingV.X) * minColumns - spacingV.X,
            padding.horizontal + (cellSizeV.X + spacingV.X) * preferredColumns - spacingV.X, -1, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        int minRows;
        var count = rectChildren.Count;
        switch (constraintV)
        {
            case GridConstraint.FixedColumnCount:
                minRows = (int)MathF.Ceiling(count / (float)constraintCountV - 0.001f);
                break;
            case GridConstraint.FixedRowCount:
                minRows = constraintCountV;
                break;
            default:
                var width = rect.layoutSize.X;
                // One spacing is added to the width because the last column needs no gap after it:
                // 320 wide without padding, cells of 100 and spacing 10 give 330 / 110 = 3
                // columns. The 0.001 absorbs float error, and the lower bound on the divisor
                // prevents division by zero.
                var columns = Math.Max(1, (int)MathF.Floor((width - padding.horizontal + spacingV.X + 0.001f) / MathF.Max(1e-3f, cellSizeV.X + spacingV.X)));
                minRows = (int)MathF.Ceiling(count / (float)columns);
                break;
        }
        var space = padding.vertical + (cellSizeV.Y + spacingV.Y) * minRows - spacingV.Y;
        SetLayoutInputForAxis(space, space, -1, 1);
    }

    public override void SetLayoutHorizontal()
    {
        foreach (var child in rectChildren)
        {
            // Passes the current position back in, as the cell positions are only worked out in
            // SetLayoutVertical.
            child.DriveAlongAxis(0, 0f, cellSizeV.X, child.anchoredPosition.X);
            child.DriveAlongAxis(1, 1f, cellSizeV.Y, child.anchoredPosition.Y);
        }
    }

    public override void SetLayoutVertical()
    {
        var count = rectChildren.Count;
        // Without children the upper bounds of the clamps below would be 0, under their lower
        // bound of 1, and Math.Clamp would throw.
        if (count == 0) return;
        float width = rect.layoutSize.X, height = rect.layoutSize.Y;
        int cellsX = 1, cellsY = 1;
        if (constraintV == GridConstraint.FixedColumnCount)
        {
            cellsX = constraintCountV;
            // Division rounded up in integers: 7 children in 3 columns give 2 full rows and 1 for
            // the remainder.
            if (count > cellsX) cellsY = count / cellsX + (count % cellsX > 0 ? 1 : 0);
        }
        else if (constraintV == GridConstraint.FixedRowCount)
        {
            cellsY = constraintCountV;
            if (count > cellsY) cellsX = count / cellsY + (count % cellsY > 0 ? 1 : 0);
        }
        else
        {
            // When cell plus spacing is zero or less, division makes no sense, so the whole count
            // goes on one line.
            cellsX = cellSizeV.X + spacingV.X <= 0 ? count : Math.Max(1, (int)MathF.Floor((width - padding.horizontal + spacingV.X + 0.001f) / (cellSizeV.X + spacingV.X)));
            cellsY = cellSizeV.Y + spacingV.Y <= 0 ? count : Math.Max(1, (int)MathF.Floor((height - padding.vertical + spacingV.Y + 0.001f) / (cellSizeV.Y + spacingV.Y)));
        }
        // Splits the enum value into side and height: LowerLeft is 2, which gives 0 (left) and 1
        // (lower).
        var cornerX = (int)startCornerV % 2;
        var cornerY = (int)startCornerV / 2;
        int perMain, actualX, actualY;
        if (startAxisV == GridAxis.Horizontal)
        {
            perMain = cellsX;
            // Counts the cells really occupied, so that alignment ignores empty ones: 2 children
            // with room for 5 columns form a block 2 wide.
            actualX = Math.Clamp(cellsX, 1, count);
            actualY = Math.Clamp(cellsY, 1, (int)MathF.Ceiling(count / (float)perMain));
        }
        else
        {
            perMain = cellsY;
            actualY = Math.Clamp(cellsY, 1, count);
            actualX = Math.Clamp(cellsX, 1, (int)MathF.Ceiling(count / (float)perMain));
        }
        var requiredX = actualX * cellSizeV.X + (actualX - 1) * spacingV.X;
        var requiredY = actualY * cellSizeV.Y + (actualY - 1) * spacingV.Y;
        var startX = GetStartOffset(0, requiredX);
        var startY = GetStartOffset(1, requiredY);
        for (var i = 0; i < count; i++)
        {
            int x, y;
            // With 3 cells per line, child 5 lands at column 2, row 1 when filling rows, and at
            // column 1, row 2 when filling columns.
            if (startAxisV == GridAxis.Horizontal) { x = i % perMain; y = i / perMain; }
            else { x = i / perMain; y = i % perMain; }
            // Mirrors within the occupied block, so starting from the right turns column 0 of 3
            // into column 2.
            if (cornerX == 1) x = actualX - 1 - x;
            if (cornerY == 1) y = actualY - 1 - y;
            SetChildAlongAxis(rectChildren[i], 0, startX + (cellSizeV.X + spacingV.X) * x, cellSizeV.X);
            SetChildAlongAxis(rectChildren[i], 1, startY + (cellSizeV.Y + spacingV.Y) * y, cellSizeV.Y);
        }
    }
}
