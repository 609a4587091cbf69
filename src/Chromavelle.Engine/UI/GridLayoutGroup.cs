/*
 * Sizes and places a node's laid-out children in a grid of equal cells. Both the measuring and the
 * arranging path count those children, let Shape turn the count into columns and rows, and let
 * Extent turn these into lengths. Nothing is kept between calls, so without a fixed count the
 * preferred height follows the node's width at that moment.
 */
using System.Numerics;
using Chromavelle.Engine.Rendering;

namespace Chromavelle.Engine.UI;

/// <summary>Places children in equal cells, row by row from the top left.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize { get; set; } = new(100, 100);

    public Vector2 Spacing { get; set; }

    public GridConstraint Constraint { get; set; }

    public int ConstraintCount { get; set; } = 2;

    /// <summary>Fills columns first instead of rows.</summary>
    public bool FillColumnsFirst { get; set; }

    internal override Vector2 CalculatePreferredSize(ITextMeasurer measurer)
    {
        int count = CountChildren();
        var (columns, rows) = Shape(count, Node.Size.X);
        return new Vector2(
            Padding.Horizontal + Extent(columns, CellSize.X, Spacing.X),
            Padding.Vertical + Extent(rows, CellSize.Y, Spacing.Y));
    }

    internal override void Arrange(ITextMeasurer measurer)
    {
        int count = CountChildren();
        if (count == 0)
        {
            return;
        }

        var (columns, rows) = Shape(count, Node.Size.X);
        var size = Node.Size;
        float usedW = Extent(columns, CellSize.X, Spacing.X);
        float usedH = Extent(rows, CellSize.Y, Spacing.Y);
        // Alignment takes its share of the leftover room: with no padding, 500 wide and 320 used,
        // the cells start at 0, 90 or 180. Overflow makes the leftover negative, so centred cells
        // stick out on both sides.
        float startX = Padding.Left + ((size.X - Padding.Horizontal - usedW) * AlignX);
        float startY = Padding.Top + ((size.Y - Padding.Vertical - usedH) * AlignY);
        int index = 0;
        var children = Node.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!LayoutUtility.IsLaidOut(child))
            {
                continue;
            }

            // The index counts laid-out children only, so skipped ones leave no hole. In 3 columns
            // and 2 rows, index 3 goes to column 0, row 1 by rows, but column 1, row 1 by columns.
            int column = FillColumnsFirst ? index / rows : index % columns;
            int row = FillColumnsFirst ? index % rows : index / columns;
            PlaceChild(child, startX + (column * (CellSize.X + Spacing.X)), startY + (row * (CellSize.Y + Spacing.Y)), CellSize);
            index++;
        }
    }

    private static float Extent(int cells, float cell, float spacing) => cells <= 0 ? 0 : (cells * cell) + ((cells - 1) * spacing);

    private (int Columns, int Rows) Shape(int count, float width)
    {
        if (count == 0)
        {
            return (0, 0);
        }

        int columns;
        int rows;
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount:
                columns = Math.Max(1, ConstraintCount);
                // Rounds up so a part-filled last row counts: 7 children in 3 columns give 9 / 3 =
                // 3 rows.
                rows = (count + columns - 1) / columns;
                break;
            case GridConstraint.FixedRowCount:
                rows = Math.Max(1, ConstraintCount);
                columns = (count + rows - 1) / rows;
                break;
            default:
                float inner = width - Padding.Horizontal;
                // The last column needs no gap, so one spacing is added before dividing: width
                // 320, cells 100 and spacing 10 give 330 / 110 = 3. The small constant stops
                // rounding error from losing a column that fits exactly.
                columns = Math.Max(1, (int)MathF.Floor((inner + Spacing.X + 0.001f) / (CellSize.X + Spacing.X)));
                // Unused columns would count as used width and throw off the alignment of a single
                // short row.
                columns = Math.Min(columns, count);
                rows = (count + columns - 1) / columns;
                break;
        }

        return (columns, rows);
    }

    private int CountChildren()
    {
        int count = 0;
        var children = Node.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (LayoutUtility.IsLaidOut(children[i]))
            {
                count++;
            }
        }

        return count;
    }
}
