/*
 * Lays out children in equal cells whose column and row counts come from a constraint or from the
 * space available. The horizontal input pass collects the children and reports widths; the
 * vertical one reports a height, which in Flexible mode depends on the width already set.
 * SetCellsAlongAxis then sizes the children in the horizontal pass and positions them on both axes
 * in the vertical pass. It relies on the child list gathered by the last horizontal input pass.
 */
using System.Numerics;

namespace Talven.Engine.UI;

/// <summary>Places children in a grid of equal cells, filling rows or columns from a start corner.</summary>
public class GridLayoutGroup : LayoutGroup
{
    /// <summary>
    /// The numbers matter: SetCellsAlongAxis reads value % 2 as right and value / 2 as lower, so
    /// LowerRight (3) gives 1 and 1.
    /// </summary>
    public enum Corner { UpperLeft = 0, UpperRight = 1, LowerLeft = 2, LowerRight = 3 }

    public enum StartAxisKind { Horizontal = 0, Vertical = 1 }

    public enum ConstraintKind { Flexible = 0, FixedColumnCount = 1, FixedRowCount = 2 }

    [SerializeField] private Corner _startCorner;
    [SerializeField] private StartAxisKind _startAxis;
    [SerializeField] private Vector2 _cellSize = new(100f, 100f);
    [SerializeField] private Vector2 _spacing;
    [SerializeField] private ConstraintKind _constraint;
    [SerializeField] private int _constraintCount = 2;

    public Corner StartCorner { get => _startCorner; set { _startCorner = value; SetDirty(); } }
    public StartAxisKind StartAxis { get => _startAxis; set { _startAxis = value; SetDirty(); } }
    public Vector2 CellSize { get => _cellSize; set { _cellSize = value; SetDirty(); } }
    public Vector2 Spacing { get => _spacing; set { _spacing = value; SetDirty(); } }
    public ConstraintKind Constraint { get => _constraint; set { _constraint = value; SetDirty(); } }
    /// <summary>
    /// At least 1, since the count is used as a divisor.
    /// </summary>
    public int ConstraintCount { get => _constraintCount; set { _constraintCount = Math.Max(1, value); SetDirty(); } }

    public override void CalculateLayoutInputHorizontal()
    {
        // Must come first, because the base call refills RectChildren, which is counted next.
        base.CalculateLayoutInputHorizontal();
        int count = RectChildren.Count;
        int minColumns, preferredColumns;
        switch (_constraint)
        {
            case ConstraintKind.FixedColumnCount:
                minColumns = preferredColumns = _constraintCount;
                break;
            case ConstraintKind.FixedRowCount:
                // The small subtraction keeps float error from adding a column: 4 children in 2
                // rows give 1.999, so 2, while 5 give 2.499, so 3.
                minColumns = preferredColumns = (int)MathF.Ceiling(count / (float)_constraintCount - 0.001f);
                break;
            default:
                minColumns = 1;
                // Prefers a roughly square grid: 10 children give a root of about 3.16, so 4
                // columns.
                preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(count));
                break;
        }
        // A row of n cells has n - 1 gaps, so one spacing is taken off: 3 columns of 100 with
        // spacing 10 need 110 * 3 - 10 = 320 plus padding. The -1 means no opinion on flexible
        // size.
        SetLayoutInputForAxis(
            Padding.Horizontal + (_cellSize.X + _spacing.X) * minColumns - _spacing.X,
            Padding.Horizontal + (_cellSize.X + _spacing.X) * preferredColumns - _spacing.X,
            -1, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        int count = RectChildren.Count;
        int minRows;
        switch (_constraint)
        {
            case ConstraintKind.FixedColumnCount:
                minRows = (int)MathF.Ceiling(count / (float)_constraintCount - 0.001f);
                break;
            case ConstraintKind.FixedRowCount:
                minRows = _constraintCount;
                break;
            default:
                // The width is final here because horizontal rects are set before vertical inputs
                // are asked for. The added spacing makes up for the missing last gap, and 0.001
                // absorbs rounding: 320 wide without padding, cells of 100 and spacing 10 give
                // 330.001 / 110, so 3 columns.
                float width = Rect.Rect.Width;
                int cellCountX = Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + _spacing.X + 0.001f) / (_cellSize.X + _spacing.X)));
                minRows = (int)MathF.Ceiling(count / (float)cellCountX);
                break;
        }
        float minSpace = Padding.Vertical + (_cellSize.Y + _spacing.Y) * minRows - _spacing.Y;
        SetLayoutInputForAxis(minSpace, minSpace, -1, 1);
    }

    public override void SetLayoutHorizontal() => SetCellsAlongAxis(0);

    public override void SetLayoutVertical() => SetCellsAlongAxis(1);

    private void SetCellsAlongAxis(int axis)
    {
        var children = RectChildren;
        int count = children.Count;
        if (axis == 0)
        {
            // Sizes only; positions need both axes and are set in the vertical pass.
            foreach (var c in children)
            {
                // With both anchors at the parent's top-left corner, SizeDelta is the child's
                // actual size. The comparison skips SetPlacement when nothing would change.
                var anchor = new Vector2(0f, 1f);
                if (c.AnchorMin != anchor || c.AnchorMax != anchor || c.SizeDelta != _cellSize)
                    c.SetPlacement(anchor, anchor, c.Pivot, c.AnchoredPosition, _cellSize);
            }
            return;
        }
        // Also protects the clamps below, as Math.Clamp throws when its upper bound, here the
        // child count, is under 1.
        if (count == 0) return;
        var size = Rect.Rect.Size;
        int cellCountX = 1, cellCountY = 1;
        switch (_constraint)
        {
            case ConstraintKind.FixedColumnCount:
                cellCountX = _constraintCount;
                // Integer division rounded up: 7 children in 3 columns give 2 + 1 = 3 rows.
                if (count > cellCountX) cellCountY = count / cellCountX + (count % cellCountX > 0 ? 1 : 0);
                break;
            case ConstraintKind.FixedRowCount:
                cellCountY = _constraintCount;
                if (count > cellCountY) cellCountX = count / cellCountY + (count % cellCountY > 0 ? 1 : 0);
                break;
            default:
                // A step of zero or less never uses up the space, so the count is unlimited and
                // the division is avoided.
                cellCountX = _cellSize.X + _spacing.X <= 0 ? int.MaxValue
                    : Math.Max(1, (int)MathF.Floor((size.X - Padding.Horizontal + _spacing.X + 0.001f) / (_cellSize.X + _spacing.X)));
                cellCountY = _cellSize.Y + _spacing.Y <= 0 ? int.MaxValue
                    : Math.Max(1, (int)MathF.Floor((size.Y - Padding.Vertical + _spacing.Y + 0.001f) / (_cellSize.Y + _spacing.Y)));
                break;
        }
        int cornerX = (int)_startCorner % 2;
        int cornerY = (int)_startCorner / 2;
        int cellsPerMainAxis, actualX, actualY;
        if (_startAxis == StartAxisKind.Horizontal)
        {
            // The main axis is the one filled first. The actual counts are cut down to the cells
            // in use, so alignment centres the occupied block: 2 children in a row with room for 5
            // give actualX = 2.
            cellsPerMainAxis = cellCountX;
            actualX = Math.Clamp(cellCountX, 1, count);
            actualY = Math.Clamp(cellCountY, 1, (int)MathF.Ceiling(count / (float)cellsPerMainAxis));
        }
        else
        {
            cellsPerMainAxis = cellCountY;
            actualY = Math.Clamp(cellCountY, 1, count);
            actualX = Math.Clamp(cellCountX, 1, (int)MathF.Ceiling(count / (float)cellsPerMainAxis));
        }
        // Leaves out the padding, which GetStartOffset adds itself.
        var required = new Vector2(actualX * _cellSize.X + (actualX - 1) * _spacing.X, actualY * _cellSize.Y + (actualY - 1) * _spacing.Y);
        var start = new Vector2(GetStartOffset(0, required.X), GetStartOffset(1, required.Y));
        for (int i = 0; i < count; i++)
        {
            int px, py;
            // With 3 cells per row, child 4 lands at px = 1, py = 1. With a vertical start axis
            // the quotient and remainder change places.
            if (_startAxis == StartAxisKind.Horizontal) { px = i % cellsPerMainAxis; py = i / cellsPerMainAxis; }
            else { px = i / cellsPerMainAxis; py = i % cellsPerMainAxis; }
            // Starting from the right or bottom mirrors the index within the occupied block: with
            // 3 columns, px 0 becomes 2.
            if (cornerX == 1) px = actualX - 1 - px;
            if (cornerY == 1) py = actualY - 1 - py;
            SetChildAlongAxis(children[i], 0, start.X + (_cellSize.X + _spacing.X) * px, _cellSize.X);
            SetChildAlongAxis(children[i], 1, start.Y + (_cellSize.Y + _spacing.Y) * py, _cellSize.Y);
        }
    }
}
