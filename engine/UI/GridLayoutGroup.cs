/*
 * Lays children out in a grid of equal cells. CalculateSizes reports how much room the grid wants
 * on an axis, and SetLayout writes each child's position and size; both refresh rectChildren
 * through CollectChildren before counting. Counts turns the constraint and the current rectangle
 * into column and row limits, so flexible results change with the rectangle.
 */
using Microsoft.Xna.Framework;

namespace Engine;

/// <summary>Places the children in cells of one size, row by row (or column by column).</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public enum Corner { UpperLeft, UpperRight, LowerLeft, LowerRight }
    public enum Axis { Horizontal, Vertical }
    public enum Constraint { Flexible, FixedColumnCount, FixedRowCount }

    [SerializeField] private Vector2 _cellSize = new(100, 100);
    [SerializeField] private Vector2 _spacing;
    [SerializeField] private Corner _startCorner = Corner.UpperLeft;
    /// <summary>
    /// Horizontal fills a row before starting the next; Vertical fills a column first.
    /// </summary>
    [SerializeField] private Axis _startAxis = Axis.Horizontal;
    [SerializeField] private Constraint _constraint = Constraint.Flexible;
    [SerializeField] private int _constraintCount = 2;

    public Vector2 cellSize { get => _cellSize; set { _cellSize = value; LayoutRebuilder.MarkDirty(); } }
    public Vector2 spacing { get => _spacing; set { _spacing = value; LayoutRebuilder.MarkDirty(); } }
    public Corner startCorner { get => _startCorner; set { _startCorner = value; LayoutRebuilder.MarkDirty(); } }
    public Axis startAxis { get => _startAxis; set { _startAxis = value; LayoutRebuilder.MarkDirty(); } }
    public Constraint constraint { get => _constraint; set { _constraint = value; LayoutRebuilder.MarkDirty(); } }
    /// <summary>
    /// Kept at 1 or more because it is used as a divisor; Counts clamps again, as a value put
    /// straight into the field bypasses this setter.
    /// </summary>
    public int constraintCount { get => _constraintCount; set { _constraintCount = Math.Max(1, value); LayoutRebuilder.MarkDirty(); } }

    private float Cell(int axis) => axis == 0 ? _cellSize.X : _cellSize.Y;
    private float Gap(int axis) => axis == 0 ? _spacing.X : _spacing.Y;

    /// <summary>Columns that fit the current width (flexible) or the constraint.</summary>
    private (int cols, int rows) Counts(int n)
    {
        int cols, rows;
        var size = rectTransform.rect.size;
        switch (_constraint)
        {
            case Constraint.FixedColumnCount:
                cols = Math.Max(1, _constraintCount);
                // Integer division rounded up: 7 children in 3 columns give (7 + 2) / 3 = 3 rows.
                rows = Math.Max(1, (n + cols - 1) / cols);
                break;
            case Constraint.FixedRowCount:
                rows = Math.Max(1, _constraintCount);
                cols = Math.Max(1, (n + rows - 1) / rows);
                break;
            default:
                // A row has one gap fewer than cells, so one gap is added before dividing: width
                // 320 without padding, cell 100 and gap 10 give 330 / 110 = 3 columns. The 0.001
                // keeps an exact fit from rounding down, and a step of zero or less means no
                // limit.
                cols = Cell(0) + Gap(0) <= 0 ? int.MaxValue : Math.Max(1, (int)MathF.Floor((size.X - padding.horizontal + Gap(0) + 0.001f) / (Cell(0) + Gap(0))));
                rows = Cell(1) + Gap(1) <= 0 ? int.MaxValue : Math.Max(1, (int)MathF.Floor((size.Y - padding.vertical + Gap(1) + 0.001f) / (Cell(1) + Gap(1))));
                break;
        }
        return (cols, rows);
    }

    protected override void CalculateSizes(int axis, out float min, out float preferred, out float flexible)
    {
        CollectChildren();
        int n = rectChildren.Count;
        int count;
        if (axis == 0)
        {
            // The flexible case ignores the current width and aims for a square: 10 children ask
            // for 4 columns.
            count = _constraint switch
            {
                Constraint.FixedColumnCount => _constraintCount,
                Constraint.FixedRowCount => (n + _constraintCount - 1) / Math.Max(1, _constraintCount),
                _ => (int)MathF.Ceiling(MathF.Sqrt(n)),
            };
            // A flexible grid can wrap down to a single column, so its minimum is one cell wide.
            min = padding.horizontal + (_constraint == Constraint.Flexible ? Cell(0) : count * Cell(0) + Math.Max(0, count - 1) * Gap(0));
        }
        else
        {
            // Flexible columns come from the current width, so the width must be set before the
            // height is calculated.
            var (cols, _) = Counts(n);
            // Unlimited columns mean one row, handled apart because n + cols - 1 would overflow.
            count = _constraint switch
            {
                Constraint.FixedRowCount => _constraintCount,
                _ => cols == int.MaxValue ? 1 : (n + cols - 1) / cols,
            };
            min = padding.vertical + count * Cell(1) + Math.Max(0, count - 1) * Gap(1);
        }
        preferred = axis == 0 ? padding.horizontal + count * Cell(0) + Math.Max(0, count - 1) * Gap(0) : min;
        flexible = -1;
    }

    public override void SetLayout()
    {
        CollectChildren();
        int n = rectChildren.Count;
        // Without children perMain would be 0 and the divisions below would fail.
        if (n == 0) return;
        var (cols, rows) = Counts(n);
        int perMain, actualX, actualY;
        if (_startAxis == Axis.Horizontal)
        {
            // Capped at n so the aligned block covers only used cells: 2 children with room for 5
            // make a block 2 wide.
            perMain = Math.Min(cols, n);
            actualX = perMain;
            actualY = Math.Min(rows, (n + perMain - 1) / perMain);
        }
        else
        {
            perMain = Math.Min(rows, n);
            actualY = perMain;
            actualX = Math.Min(cols, (n + perMain - 1) / perMain);
        }
        float reqX = actualX * Cell(0) + (actualX - 1) * Gap(0);
        float reqY = actualY * Cell(1) + (actualY - 1) * Gap(1);
        float startX = StartOffset(0, reqX), startY = StartOffset(1, reqY);
        bool right = _startCorner is Corner.UpperRight or Corner.LowerRight;
        bool lower = _startCorner is Corner.LowerLeft or Corner.LowerRight;
        for (int i = 0; i < n; i++)
        {
            // With perMain 3, child 5 lands at column 2, row 1 when filling rows, or column 1, row
            // 2 when filling columns.
            int x, y;
            if (_startAxis == Axis.Horizontal) { x = i % perMain; y = i / perMain; }
            else { x = i / perMain; y = i % perMain; }
            // Mirrors the index so filling begins at the chosen corner: of 3 columns, 0 becomes 2.
            if (right) x = actualX - 1 - x;
            if (lower) y = actualY - 1 - y;
            // The child takes the cell's size, whatever size it had.
            SetChildAlongAxis(rectChildren[i], 0, startX + (Cell(0) + Gap(0)) * x, Cell(0));
            SetChildAlongAxis(rectChildren[i], 1, startY + (Cell(1) + Gap(1)) * y, Cell(1));
        }
    }
}
