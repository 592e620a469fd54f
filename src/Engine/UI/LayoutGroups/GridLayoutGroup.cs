/*
 * Arranges children in equal cells and reports the size the block needs. SetLayoutChildren asks
 * Grid for columns and rows at the current width, aligns the whole block inside the padding, then
 * turns each child's index into a cell. The width properties work from the constraint and child
 * count, whereas the heights go through Grid and so depend on the width already given to the
 * rectangle. Property setters mark the group dirty so that a later pass uses the new values.
 */
using System.Numerics;

namespace KalveroLens.Engine.UI;

public enum GridConstraint
{
    /// <summary>As many columns as fit the width.</summary>
    Flexible,
    FixedColumnCount,
    FixedRowCount
}

public enum GridStartAxis
{
    /// <summary>Fill a row, then the next.</summary>
    Horizontal,
    Vertical
}

/// <summary>Places children in cells of one size, row by row (or column by column) from the upper-left; the block of cells is aligned in the group.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    [SerializeField] private Vector2 _cellSize = new(100, 100);
    [SerializeField] private Vector2 _spacing;
    [SerializeField] private GridConstraint _constraint;
    [SerializeField] private int _constraintCount = 2;
    [SerializeField] private GridStartAxis _startAxis;

    public Vector2 CellSize { get => _cellSize; set { _cellSize = value; MarkDirty(); } }
    public Vector2 Spacing { get => _spacing; set { _spacing = value; MarkDirty(); } }
    public GridConstraint Constraint { get => _constraint; set { _constraint = value; MarkDirty(); } }
    public int ConstraintCount { get => _constraintCount; set { _constraintCount = Math.Max(1, value); MarkDirty(); } }
    public GridStartAxis StartAxis { get => _startAxis; set { _startAxis = value; MarkDirty(); } }

    public override float MinWidth => WidthFor(_constraint switch
    {
        GridConstraint.FixedColumnCount => _constraintCount,
        GridConstraint.FixedRowCount => Ceil(Count, _constraintCount),
        _ => 1
    });

    /// <summary>
    /// Without a constraint it aims for a roughly square block: 10 children give a root of about
    /// 3.16, hence 4 columns.
    /// </summary>
    public override float PreferredWidth => WidthFor(_constraint switch
    {
        GridConstraint.FixedColumnCount => _constraintCount,
        GridConstraint.FixedRowCount => Ceil(Count, _constraintCount),
        _ => (int)MathF.Ceiling(MathF.Sqrt(Count))
    });

    public override float FlexibleWidth => -1;

    /// <summary>
    /// Rows are counted at the current width, so the width must be settled before this is read.
    /// </summary>
    public override float MinHeight => HeightFor(Grid(RectTransform.Size.X).Rows);
    public override float PreferredHeight => MinHeight;
    public override float FlexibleHeight => -1;

    /// <summary>Columns and rows for the children at the given width.</summary>
    public (int Columns, int Rows) Grid(float width)
    {
        var count = Count;
        if (count == 0) return (0, 0);
        int columns;
        switch (_constraint)
        {
            case GridConstraint.FixedColumnCount:
                columns = Math.Min(_constraintCount, count);
                return (columns, Ceil(count, columns));
            case GridConstraint.FixedRowCount:
                var rows = Math.Min(_constraintCount, count);
                return (Ceil(count, rows), rows);
            default:
                // The last column needs no gap after it, so one spacing is added to the room. At
                // width 320 with no padding, cells of 100 and spacing 10, 330 / 110 gives 3
                // columns. The 0.001 below keeps a rounding error from losing a column that fits
                // exactly.
                var room = width - Padding.Horizontal + _spacing.X;
                var step = _cellSize.X + _spacing.X;
                // A step of zero or less cannot be divided by, so the children all go in one row.
                columns = step > 0 ? Math.Max(1, (int)MathF.Floor((room + 0.001f) / step)) : count;
                columns = Math.Min(columns, count);
                return (columns, Ceil(count, columns));
        }
    }

    public override void SetLayoutChildren()
    {
        var children = LayoutChildren();
        var size = RectTransform.Size;
        var (columns, rows) = Grid(size.X);
        if (columns == 0) return;
        var block = new Vector2(columns * _cellSize.X + (columns - 1) * _spacing.X, rows * _cellSize.Y + (rows - 1) * _spacing.Y);
        // Space left after padding and block is shared out by the alignment factor; offsets run
        // from the left and top edges.
        var start = new Vector2(
            Padding.Left + (size.X - Padding.Horizontal - block.X) * AlignmentOnAxis(RectAxis.Horizontal),
            Padding.Top + (size.Y - Padding.Vertical - block.Y) * AlignmentOnAxis(RectAxis.Vertical));
        for (var i = 0; i < children.Count; i++)
        {
            // With 3 columns and 2 rows, index 4 lands in column 1, row 1 when filling rows, but
            // in column 2, row 0 when filling columns.
            var (column, row) = _startAxis == GridStartAxis.Horizontal ? (i % columns, i / columns) : (i / rows, i % rows);
            SetChildAlongAxis(children[i], RectAxis.Horizontal, start.X + column * (_cellSize.X + _spacing.X), _cellSize.X);
            SetChildAlongAxis(children[i], RectAxis.Vertical, start.Y + row * (_cellSize.Y + _spacing.Y), _cellSize.Y);
        }
    }

    private int Count => LayoutChildren().Count;

    /// <summary>
    /// Gaps number one fewer than columns, and the clamp stops zero columns from subtracting a
    /// spacing. Three cells of 100 with spacing 10 and no padding need 320.
    /// </summary>
    private float WidthFor(int columns) => Padding.Horizontal + columns * _cellSize.X + Math.Max(0, columns - 1) * _spacing.X;

    private float HeightFor(int rows) => Padding.Vertical + rows * _cellSize.Y + Math.Max(0, rows - 1) * _spacing.Y;

    /// <summary>
    /// Integer division rounded up: 7 children in 3 columns take 9 / 3 = 3 rows. A divisor of zero
    /// or less yields 0.
    /// </summary>
    private static int Ceil(int a, int b) => b <= 0 ? 0 : (a + b - 1) / b;
}
