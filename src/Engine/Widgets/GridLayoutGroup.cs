/*
 * Computes a cell for each child of a grid layout. Arrange first finds how many columns and rows
 * fit inside the padding, then how many the children take up, and aligns that block in the area
 * through StartOffset. Each child's index then becomes a column and row, mirrored for the starting
 * corner, and SetCell applies the result. The setters only store values, which Arrange reads
 * afresh on each call.
 */
using System.Numerics;

namespace Engine.Widgets;

public enum GridCorner { UpperLeft, UpperRight, LowerLeft, LowerRight }

public enum GridAxis { Horizontal, Vertical }

/// <summary>
/// Children in a grid of equal cells: as many columns (or rows) as fit, filled from <see cref="StartCorner"/>
/// along <see cref="StartAxis"/>, in sibling order.
/// </summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    [TemplateField] private GridCorner _startCorner;
    [TemplateField] private GridAxis _startAxis;
    [TemplateField] private Vector2 _cellSize = new(100, 100);
    [TemplateField] private Vector2 _spacing;

    public GridCorner StartCorner { get { ThrowIfGone(); return _startCorner; } set { ThrowIfGone(); _startCorner = value; } }
    public GridAxis StartAxis { get { ThrowIfGone(); return _startAxis; } set { ThrowIfGone(); _startAxis = value; } }
    public Vector2 CellSize { get { ThrowIfGone(); return _cellSize; } set { ThrowIfGone(); _cellSize = value; } }
    public Vector2 Spacing { get { ThrowIfGone(); return _spacing; } set { ThrowIfGone(); _spacing = value; } }

    protected override void Arrange(Rect area, IReadOnlyList<RectTransform> children)
    {
        int count = children.Count;
        // Needed before the clamps below: Math.Clamp throws when its upper bound, here count, is
        // less than 1.
        if (count == 0) return;
        var padding = Padding;
        var cell = _cellSize;
        var spacing = _spacing;
        // n cells need n * cell + (n - 1) * spacing, so FitCount adds one spacing to the length
        // before dividing: 320 with cells of 100 and spacing 10 gives 330 / 110 = 3. Its small
        // extra term keeps rounding from losing an exact fit.
        int columns = FitCount(area.Width - padding.Horizontal, cell.X, spacing.X);
        int rows = FitCount(area.Height - padding.Vertical, cell.Y, spacing.Y);
        int perLine;
        int usedColumns, usedRows;
        if (_startAxis == GridAxis.Horizontal)
        {
            perLine = columns;
            usedColumns = Math.Clamp(columns, 1, count);
            // Rounds up to count a part-filled last line: 7 children at 3 per line need 9 / 3 = 3
            // rows.
            usedRows = Math.Clamp(rows, 1, (count + perLine - 1) / perLine);
        }
        else
        {
            perLine = rows;
            usedRows = Math.Clamp(rows, 1, count);
            usedColumns = Math.Clamp(columns, 1, (count + perLine - 1) / perLine);
        }
        var required = new Vector2(usedColumns * cell.X + (usedColumns - 1) * spacing.X, usedRows * cell.Y + (usedRows - 1) * spacing.Y);
        float startX = StartOffset(0, required.X, area), startY = StartOffset(1, required.Y, area);
        bool fromRight = _startCorner is GridCorner.UpperRight or GridCorner.LowerRight;
        bool fromBottom = _startCorner is GridCorner.LowerLeft or GridCorner.LowerRight;
        for (int i = 0; i < count; i++)
        {
            int x, y;
            // With 3 per line, child 5 gets x = 2, y = 1 along the horizontal axis and x = 1, y =
            // 2 along the vertical.
            if (_startAxis == GridAxis.Horizontal) { x = i % perLine; y = i / perLine; }
            else { x = i / perLine; y = i % perLine; }
            // Mirrors within the used columns, not all that fit: of 3 used, column 0 becomes 2.
            if (fromRight) x = usedColumns - 1 - x;
            if (fromBottom) y = usedRows - 1 - y;
            SetCell(children[i], startX + (cell.X + spacing.X) * x, startY + (cell.Y + spacing.Y) * y, cell);
        }
    }

    /// <summary>How many cells fit along a length, at least one.</summary>
    private static int FitCount(float length, float cell, float spacing) =>
        cell + spacing <= 0 ? int.MaxValue / 2 : Math.Max(1, (int)MathF.Floor((length + spacing + 0.001f) / (cell + spacing)));
}
