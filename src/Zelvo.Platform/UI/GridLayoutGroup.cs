/*
 * Computes a column and row count for the children, then gives them all the same cell size at
 * computed offsets. Size queries and arranging both go through Shape, so the reported size and the
 * placement follow the same constraint rules. A size query gathers the children first and uses the
 * current rectangle width, while Arrange works on the children already gathered and the rectangle
 * it is handed. Padding, spacing and cell size come from the properties at each call, with no
 * cached result.
 */
using System.Numerics;
using Zelvo.Platform.Binding;

namespace Zelvo.Platform.UI;

/// <summary>Places the children in cells of one size, row by row or column by column.</summary>
public sealed class GridLayoutGroup : LayoutGroupBase
{
    [Bindable("cellSize")]
    public Vector2 CellSize { get; set; } = new(100f, 100f);

    [Bindable("spacing")]
    public Vector2 Spacing { get; set; }

    [Bindable("startCorner")]
    public GridStartCorner StartCorner { get; set; } = GridStartCorner.UpperLeft;

    [Bindable("startAxis")]
    public GridStartAxis StartAxis { get; set; } = GridStartAxis.Horizontal;

    [Bindable("constraint")]
    public GridConstraint Constraint { get; set; } = GridConstraint.Flexible;

    /// <summary>Column count (fixed columns) or row count (fixed rows); at least 1.</summary>
    [Bindable("constraintCount")]
    public int ConstraintCount { get; set; } = 2;

    public override float GetMinSize(int axis) => GetPreferredSize(axis);

    /// <summary>
    /// In flexible mode the row count, and so the height, depends on the current width of the
    /// rectangle, so the width must be settled before the height is asked for.
    /// </summary>
    public override float GetPreferredSize(int axis)
    {
        CollectChildren();
        var (columns, rows) = Shape(Children.Count, LayoutRect.Rect.Width, preferred: true);
        return axis == 0
            ? PaddingLeft + PaddingRight + Extent(columns, CellSize.X, Spacing.X)
            : PaddingTop + PaddingBottom + Extent(rows, CellSize.Y, Spacing.Y);
    }

    /// <summary>
    /// Spacing lies only between cells: 3 cells of 100 with spacing 10 take 320.
    /// </summary>
    private static float Extent(int cells, float cell, float spacing) => cells <= 0 ? 0f : (cells * cell) + ((cells - 1) * spacing);

    /// <summary>Columns and rows for <paramref name="count"/> children in a rectangle <paramref name="width"/> wide.</summary>
    private (int Columns, int Rows) Shape(int count, float width, bool preferred)
    {
        var constraintCount = Math.Max(1, ConstraintCount);
        int columns;
        int rows;
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount:
                columns = constraintCount;
                rows = count == 0 ? 0 : (count + columns - 1) / columns;
                break;
            case GridConstraint.FixedRowCount:
                rows = constraintCount;
                columns = count == 0 ? 0 : (count + rows - 1) / rows;
                break;
            default:
                if (preferred && width <= 0f)
                {
                    // With no width to fit yet, aims for a near-square grid: 5 children give 3
                    // columns and 2 rows.
                    columns = Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(count)));
                }
                else
                {
                    // One extra spacing makes up for the last column having none after it: width
                    // 320, cell 100, spacing 10 gives 330 / 110 = 3 columns. The 0.001 keeps
                    // rounding error from dropping a column that just fits.
                    var free = width - PaddingLeft - PaddingRight + Spacing.X + 0.001f;
                    columns = Math.Max(1, (int)MathF.Floor(free / (CellSize.X + Spacing.X)));
                }

                rows = count == 0 ? 0 : (count + columns - 1) / columns;
                break;
        }

        return (columns, rows);
    }

    protected override void Arrange(Rect rect)
    {
        var children = Children;
        var count = children.Count;
        if (count == 0)
        {
            return;
        }

        var (columns, rows) = Shape(count, rect.Width, preferred: false);
        // Relies on the numeric enum values: odd ones are right corners, 2 and above are lower
        // corners.
        var cornerX = (int)StartCorner % 2;
        var cornerY = (int)StartCorner / 2;
        // A single partly filled row counts only its occupied columns, so 2 children in 4 columns
        // are aligned as a block of 2.
        var usedColumns = Math.Min(columns, StartAxis == GridStartAxis.Horizontal ? count : columns);
        var usedRows = Math.Min(rows, StartAxis == GridStartAxis.Vertical ? count : rows);
        var required = new Vector2(Extent(usedColumns, CellSize.X, Spacing.X), Extent(usedRows, CellSize.Y, Spacing.Y));
        var startX = PaddingLeft + ((rect.Width - PaddingLeft - PaddingRight - required.X) * AlignmentFraction(0));
        var startY = PaddingTop + ((rect.Height - PaddingTop - PaddingBottom - required.Y) * AlignmentFraction(1));

        for (var i = 0; i < count; i++)
        {
            int x, y;
            if (StartAxis == GridStartAxis.Horizontal)
            {
                x = i % columns;
                y = i / columns;
            }
            else
            {
                y = i % rows;
                x = i / rows;
            }

            if (cornerX == 1)
            {
                // Mirrors within the used columns: with 3 of them, column 0 becomes 2.
                x = usedColumns - 1 - x;
            }

            if (cornerY == 1)
            {
                y = usedRows - 1 - y;
            }

            SetChildAlongAxis(children[i], 0, startX + ((CellSize.X + Spacing.X) * x), CellSize.X);
            SetChildAlongAxis(children[i], 1, startY + ((CellSize.Y + Spacing.Y) * y), CellSize.Y);
        }
    }
}
