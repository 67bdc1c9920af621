/*
 * Lays out children in a grid in four steps: two overrides report the width and height the grid
 * asks for, and two more size and place the cells through SetCellsAlongAxis. The horizontal step
 * gives cells only a provisional size; the vertical step works out columns and rows from the
 * container's size and sets position and final size on both axes. The vertical step must therefore
 * come last, once the container's width is settled. Both the height request and the placement
 * derive the column count from that width in flexible mode, so their formulas have to stay in
 * agreement.
 */
using System.Numerics;
using Vintoska.Platform;

namespace Vintoska.Presentation;

/// <summary>
/// A grid of equal cells whose columns always fill the container's width: the configured cell
/// width decides how many columns fit and where a row starts, and every cell is then stretched
/// so the columns span the whole width. Cell heights keep the configured height.
/// </summary>
public sealed class NewGridLayoutGroup : LayoutGroup
{
    /// <summary>
    /// The numbers matter: SetCellsAlongAxis reads the remainder by 2 as the right side and the
    /// quotient by 2 as the lower side, so reordering the corners would flip the grid.
    /// </summary>
    public enum Corner { UpperLeft = 0, UpperRight = 1, LowerLeft = 2, LowerRight = 3 }

    public enum Axis { Horizontal = 0, Vertical = 1 }

    public enum Constraint { Flexible = 0, FixedColumnCount = 1, FixedRowCount = 2 }

    private Corner m_StartCorner = Corner.UpperLeft;
    private Axis m_StartAxis = Axis.Horizontal;
    private Vector2 m_CellSize = new(100, 100);
    private Vector2 m_Spacing = Vector2.Zero;
    private Constraint m_Constraint = Constraint.Flexible;
    /// <summary>
    /// Used as a divisor and so must stay at 1 or more; the property's setter ensures that, a
    /// direct write would not. Flexible mode ignores it.
    /// </summary>
    private int m_ConstraintCount = 2;

    /// <summary>The corner where the first child goes.</summary>
    public Corner startCorner { get => m_StartCorner; set => SetProperty(ref m_StartCorner, value); }

    /// <summary>Whether children fill rows first (Horizontal) or columns first (Vertical).</summary>
    public Axis startAxis { get => m_StartAxis; set => SetProperty(ref m_StartAxis, value); }

    /// <summary>The configured cell width and height.</summary>
    public Vector2 cellSize { get => m_CellSize; set => SetProperty(ref m_CellSize, value); }

    /// <summary>Gap between columns (x) and between rows (y).</summary>
    public Vector2 spacing { get => m_Spacing; set => SetProperty(ref m_Spacing, value); }

    /// <summary>How the number of columns or rows is fixed.</summary>
    public Constraint constraint { get => m_Constraint; set => SetProperty(ref m_Constraint, value); }

    /// <summary>The fixed number of columns or rows; never below 1.</summary>
    public int constraintCount { get => m_ConstraintCount; set => SetProperty(ref m_ConstraintCount, Math.Max(1, value)); }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        int n = rectChildren.Count;
        int minColumns, preferredColumns;
        if (m_Constraint == Constraint.FixedColumnCount)
        {
            minColumns = preferredColumns = m_ConstraintCount;
        }
        else if (m_Constraint == Constraint.FixedRowCount)
        {
            // The small subtraction keeps a quotient that lands a hair above a whole number from
            // adding a column: 6 children in 3 rows give 2, while 7 give 3.
            minColumns = preferredColumns = CeilToInt(n / (float)m_ConstraintCount - 0.001f);
        }
        else
        {
            minColumns = 1;
            // Aims for a roughly square grid: 10 children prefer 4 columns.
            preferredColumns = CeilToInt(MathF.Sqrt(n));
        }
        // Each column brings one gap, and the last gap is taken off again: 3 columns of 100 with
        // spacing 10 ask for 320 plus padding.
        SetLayoutInputForAxis(
            padding.Horizontal + (cellSize.X + spacing.X) * minColumns - spacing.X,
            padding.Horizontal + (cellSize.X + spacing.X) * preferredColumns - spacing.X,
            -1, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        int n = rectChildren.Count;
        int rows;
        if (m_Constraint == Constraint.FixedColumnCount)
        {
            rows = CeilToInt(n / (float)m_ConstraintCount - 0.001f);
        }
        else if (m_Constraint == Constraint.FixedRowCount)
        {
            rows = m_ConstraintCount;
        }
        else
        {
            float width = ContainerSize.X;
            // One spacing is added to the width because the last column needs no gap after it.
            // With cells of 100 and spacing 10, a width of 350 fits 3 columns; the 0.001 keeps an
            // exact fit of 320 at 3 despite rounding.
            int cellCountX = Math.Max(1, FloorToInt((width - padding.Horizontal + spacing.X + 0.001f) / (cellSize.X + spacing.X)));
            rows = CeilToInt(n / (float)cellCountX);
        }
        float height = padding.Vertical + (cellSize.Y + spacing.Y) * rows - spacing.Y;
        SetLayoutInputForAxis(height, height, -1, 1);
    }

    public override void SetLayoutHorizontal() => SetCellsAlongAxis(0);

    public override void SetLayoutVertical() => SetCellsAlongAxis(1);

    private void SetCellsAlongAxis(int axis)
    {
        var children = rectChildren;
        if (axis == 0)
        {
            // Only sizes here: the vertical step places every cell in both directions.
            foreach (var rect in children)
            {
                Drive(rect, DrivenProperties.All);
                rect.AnchorMin = Vector2.Zero;
                rect.AnchorMax = Vector2.Zero;
                // The width set here is the configured one; the vertical step replaces it with the
                // stretched width.
                rect.SizeDelta = cellSize;
            }
            return;
        }

        var size = ContainerSize;
        float width = size.X, height = size.Y;
        int n = children.Count;

        int cellCountX, cellCountY;
        if (m_Constraint == Constraint.FixedRowCount)
        {
            cellCountY = m_ConstraintCount;
            cellCountX = CeilToInt(n / (float)cellCountY - 0.001f);
        }
        else if (m_Constraint == Constraint.FixedColumnCount)
        {
            cellCountX = m_ConstraintCount;
            cellCountY = CeilToInt(n / (float)cellCountX - 0.001f);
        }
        else
        {
            // A cell plus gap of zero or less cannot divide the width, so the count becomes
            // unlimited; filling rows first, all children then land in one row.
            cellCountX = cellSize.X + spacing.X <= 0
                ? int.MaxValue
                : Math.Max(1, FloorToInt((width - padding.Horizontal + spacing.X + 0.001f) / (cellSize.X + spacing.X)));
            cellCountY = cellSize.Y + spacing.Y <= 0
                ? int.MaxValue
                : Math.Max(1, FloorToInt((height - padding.Vertical + spacing.Y + 0.001f) / (cellSize.Y + spacing.Y)));
        }

        int cornerX = (int)startCorner % 2;
        int cornerY = (int)startCorner / 2;

        int cellsPerMainAxis, actualCellCountX, actualCellCountY;
        if (startAxis == Axis.Horizontal)
        {
            cellsPerMainAxis = cellCountX;
            // Columns beyond the number of children are dropped, so 2 children with room for 3
            // share the width in halves.
            actualCellCountX = Clamp(cellCountX, 1, n);
            actualCellCountY = Clamp(cellCountY, 1, CeilToInt(n / (float)cellsPerMainAxis));
        }
        else
        {
            cellsPerMainAxis = cellCountY;
            actualCellCountY = Clamp(cellCountY, 1, n);
            actualCellCountX = Clamp(cellCountX, 1, CeilToInt(n / (float)cellsPerMainAxis));
        }

        // Measured with the configured cell width, not the stretched one, and used only to find
        // where the grid starts.
        var requiredSpace = new Vector2(
            actualCellCountX * cellSize.X + (actualCellCountX - 1) * spacing.X,
            actualCellCountY * cellSize.Y + (actualCellCountY - 1) * spacing.Y);
        var startOffset = new Vector2(GetStartOffset(0, requiredSpace.X), GetStartOffset(1, requiredSpace.Y));

        // The one difference from a plain grid: cells share the whole width (padding aside).
        float stretchedWidth = (width - spacing.X * (actualCellCountX - 1)) / actualCellCountX;

        for (int i = 0; i < n; i++)
        {
            int positionX, positionY;
            if (startAxis == Axis.Horizontal)
            {
                // With 3 cells to a row, child 5 goes to column 2 of row 1, counting from zero.
                positionX = i % cellsPerMainAxis;
                positionY = i / cellsPerMainAxis;
            }
            else
            {
                positionX = i / cellsPerMainAxis;
                positionY = i % cellsPerMainAxis;
            }
            // Mirrors within the columns in use: of 3, column 0 becomes 2, so an unfinished last
            // row sits against the right side.
            if (cornerX == 1) positionX = actualCellCountX - 1 - positionX;
            if (cornerY == 1) positionY = actualCellCountY - 1 - positionY;

            // The step uses the stretched width too: at width 350 with 3 columns and spacing 10,
            // cells are 110 wide and start 0, 120 and 240 past the offset.
            SetChildAlongAxis(children[i], 0, startOffset.X + (stretchedWidth + spacing.X) * positionX, stretchedWidth);
            SetChildAlongAxis(children[i], 1, startOffset.Y + (cellSize.Y + spacing.Y) * positionY, cellSize.Y);
        }
    }

    /// <summary>
    /// With no children the upper bound is 0, below the lower bound of 1; Math.Clamp would throw on
    /// that, while this returns a value.
    /// </summary>
    private static int Clamp(int v, int lo, int hi) => v < lo ? lo : v > hi ? hi : v;

    private static int CeilToInt(float f) => (int)MathF.Ceiling(f);

    private static int FloorToInt(float f) => (int)MathF.Floor(f);
}
