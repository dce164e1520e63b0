/*
 * Lays out children in a grid of equal cells and reports the space that grid needs. The horizontal
 * input pass collects the children and works out column counts; the vertical input pass turns the
 * column count into a height. The horizontal placement only sizes the children, and the vertical
 * placement sets both coordinates, because a cell's position depends on the final width and height
 * together. The passes must run in that order, since the later ones reuse RectChildren and the
 * rectangle's current size.
 */
using System.Numerics;

namespace Tolvo.Engine.UI;

/// <summary>Places children in cells of one size, row by row or column by column from a start corner.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    private Vector2 _cellSize = new(100, 100);
    private Vector2 _spacing;
    private GridCorner _startCorner = GridCorner.UpperLeft;
    private GridAxis _startAxis = GridAxis.Horizontal;
    private GridConstraint _constraint = GridConstraint.Flexible;
    private int _constraintCount = 2;

    [TemplateField]
    public Vector2 CellSize { get => _cellSize; set => Set(ref _cellSize, value); }

    [TemplateField]
    public Vector2 Spacing { get => _spacing; set => Set(ref _spacing, value); }

    [TemplateField]
    public GridCorner StartCorner { get => _startCorner; set => Set(ref _startCorner, value); }

    [TemplateField]
    public GridAxis StartAxis { get => _startAxis; set => Set(ref _startAxis, value); }

    [TemplateField]
    public GridConstraint Constraint { get => _constraint; set => Set(ref _constraint, value); }

    /// <summary>The fixed number of columns or rows (at least 1).</summary>
    [TemplateField]
    public int ConstraintCount { get => _constraintCount; set => Set(ref _constraintCount, Math.Max(1, value)); }

    public override void CalculateLayoutInputHorizontal()
    {
        // The base call refills RectChildren, so it must come before the count is read; the
        // vertical pass reuses the same list.
        base.CalculateLayoutInputHorizontal();
        var count = RectChildren.Count;
        int minColumns, preferredColumns;
        if (_constraint == GridConstraint.FixedColumnCount)
        {
            minColumns = preferredColumns = _constraintCount;
        }
        else if (_constraint == GridConstraint.FixedRowCount)
        {
            // Rounds up to whole columns: 7 children in 3 rows need 3. Subtracting 0.001 keeps a
            // tiny float excess over a whole number from adding a column.
            minColumns = preferredColumns = (int)MathF.Ceiling((count / (float)_constraintCount) - 0.001f);
        }
        else
        {
            // A flexible grid can shrink to one column but prefers a nearly square shape: 10
            // children have a root of about 3.16 and so prefer 4 columns.
            minColumns = 1;
            preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(count));
        }

        // Each column counts a cell and a gap, and the gap after the last is taken off: 3 columns
        // of 100 with spacing 10 give 330 - 10 = 320 plus padding. The flexible size of -1 means
        // the grid asks for no surplus.
        SetLayoutInputForAxis(
            Padding.Horizontal + ((_cellSize.X + _spacing.X) * minColumns) - _spacing.X,
            Padding.Horizontal + ((_cellSize.X + _spacing.X) * preferredColumns) - _spacing.X,
            -1, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        var count = RectChildren.Count;
        int minRows;
        if (_constraint == GridConstraint.FixedColumnCount)
        {
            minRows = (int)MathF.Ceiling((count / (float)_constraintCount) - 0.001f);
        }
        else if (_constraint == GridConstraint.FixedRowCount)
        {
            minRows = _constraintCount;
        }
        else
        {
            // Reads the width that the horizontal placement has already set, so a narrower
            // rectangle yields fewer columns and a taller grid.
            var width = RectTransform.Rect.Width;
            var cellCountX = Math.Max(1, CellsFitting(width - Padding.Horizontal, _cellSize.X, _spacing.X));
            minRows = (int)MathF.Ceiling(count / (float)cellCountX);
        }

        var minSpace = Padding.Vertical + ((_cellSize.Y + _spacing.Y) * minRows) - _spacing.Y;
        SetLayoutInputForAxis(minSpace, minSpace, -1, 1);
    }

    public override void SetLayoutHorizontal() => SetCellsAlongAxis(0);

    public override void SetLayoutVertical() => SetCellsAlongAxis(1);

    private void SetCellsAlongAxis(int axis)
    {
        var children = RectChildren;
        var count = children.Count;
        if (axis == 0)
        {
            // Sizes and anchors first; the positions follow with the vertical pass.
            for (var i = 0; i < count; i++)
            {
                var child = children[i];
                // Both anchors sit at (0, 1), the top left corner of the parent, so SizeDelta
                // equals the cell size.
                child.AnchorMin = Vector2.UnitY;
                child.AnchorMax = Vector2.UnitY;
                child.SizeDelta = _cellSize;
            }

            return;
        }

        // Leaves before the clamps below, as Math.Clamp throws when its upper bound, here the
        // child count, is less than 1.
        if (count == 0)
        {
            return;
        }

        var rect = RectTransform.Rect;
        int cellCountX = 1, cellCountY = 1;
        if (_constraint == GridConstraint.FixedColumnCount)
        {
            cellCountX = _constraintCount;
            if (count > cellCountX)
            {
                // Whole-number division rounded up: 7 children in 3 columns give 2 full rows and 1
                // partial row.
                cellCountY = (count / cellCountX) + (count % cellCountX > 0 ? 1 : 0);
            }
        }
        else if (_constraint == GridConstraint.FixedRowCount)
        {
            cellCountY = _constraintCount;
            if (count > cellCountY)
            {
                cellCountX = (count / cellCountY) + (count % cellCountY > 0 ? 1 : 0);
            }
        }
        else
        {
            // A cell plus spacing of zero or less never uses up the space, so the count is
            // unlimited; otherwise at least one cell is kept even when none fits.
            cellCountX = _cellSize.X + _spacing.X <= 0 ? int.MaxValue : Math.Max(1, CellsFitting(rect.Width - Padding.Horizontal, _cellSize.X, _spacing.X));
            cellCountY = _cellSize.Y + _spacing.Y <= 0 ? int.MaxValue : Math.Max(1, CellsFitting(rect.Height - Padding.Vertical, _cellSize.Y, _spacing.Y));
        }

        // Splits the corner into a horizontal side (remainder) and a vertical side (quotient); a 1
        // mirrors that axis in the loop below.
        var cornerX = (int)_startCorner % 2;
        var cornerY = (int)_startCorner / 2;
        int cellsPerMainAxis, actualX, actualY;
        if (_startAxis == GridAxis.Horizontal)
        {
            cellsPerMainAxis = cellCountX;
            // Cuts the grid to the cells really occupied, so that alignment and mirroring ignore
            // empty ones. With 5 children and room for 3 by 4 cells, filled by rows, actualX is 3
            // and actualY is 2.
            actualX = Math.Clamp(cellCountX, 1, count);
            actualY = Math.Clamp(cellCountY, 1, Math.Max(1, (int)MathF.Ceiling(count / (float)cellsPerMainAxis)));
        }
        else
        {
            cellsPerMainAxis = cellCountY;
            actualY = Math.Clamp(cellCountY, 1, count);
            actualX = Math.Clamp(cellCountX, 1, Math.Max(1, (int)MathF.Ceiling(count / (float)cellsPerMainAxis)));
        }

        var required = new Vector2(
            (actualX * _cellSize.X) + ((actualX - 1) * _spacing.X),
            (actualY * _cellSize.Y) + ((actualY - 1) * _spacing.Y));
        var start = new Vector2(GetStartOffset(0, required.X), GetStartOffset(1, required.Y));
        for (var i = 0; i < count; i++)
        {
            int x, y;
            if (_startAxis == GridAxis.Horizontal)
            {
                // With 3 cells in a row, child 4 lands at x = 1, y = 1. Filling by columns swaps
                // the roles of the two results.
                x = i % cellsPerMainAxis;
                y = i / cellsPerMainAxis;
            }
            else
            {
                x = i / cellsPerMainAxis;
                y = i % cellsPerMainAxis;
            }

            if (cornerX == 1)
            {
                // Mirrors within the occupied columns: of 3, column 0 becomes 2.
                x = actualX - 1 - x;
            }

            if (cornerY == 1)
            {
                y = actualY - 1 - y;
            }

            SetChildAlongAxis(children[i], 0, start.X + ((_cellSize.X + _spacing.X) * x), _cellSize.X);
            SetChildAlongAxis(children[i], 1, start.Y + ((_cellSize.Y + _spacing.Y) * y), _cellSize.Y);
        }
    }

    private static int CellsFitting(float space, float cell, float spacing)
    {
        var step = cell + spacing;
        if (step <= 0)
        {
            return int.MaxValue;
        }

        // Adding one spacing to the space offsets the gap that the last cell doesn't need: 320
        // with cells of 100 and spacing 10 gives 330 / 110 = 3. The 0.001 keeps an exact fit from
        // being rounded down.
        var n = MathF.Floor((space + spacing + 0.001f) / step);
        // Limits the result before the cast, since a float this large doesn't fit an int.
        return n >= int.MaxValue ? int.MaxValue : (int)n;
    }
}
