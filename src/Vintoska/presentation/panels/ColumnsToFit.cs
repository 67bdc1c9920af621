using System.Numerics;
using Vintoska.Platform;

namespace Vintoska.Presentation;

/// <summary>
/// Narrows a list window to the columns that fit the window: a wide window shows all its
/// columns, a narrow or portrait one fewer, with the window (title and rule too) as wide as its
/// columns and the list as tall as its rows.
/// </summary>
public sealed class ColumnsToFit : Behaviour
{
    public NewGridLayoutGroup? grid;
    public RectTransform? content;
    public int maxColumns = 3;
    public int items;

    /// <summary>Window width beside the columns (the list's inset on both sides).</summary>
    public float sidePadding = 60f;

    /// <summary>Room kept free on each side of the window.</summary>
    public float margin = 40f;

    private int _columns = -1;
    private float _screenWidth = -1;

    protected internal override void OnShown() => Fit();

    protected internal override void EachFrame() => Fit();

    /// <summary>Columns that fit a canvas of the given width.</summary>
    public int ColumnsFor(float canvasWidth)
    {
        if (grid == null) return maxColumns;
        float cell = grid.cellSize.X, gap = grid.spacing.X;
        int n = (int)MathF.Floor((canvasWidth - 2 * margin - sidePadding + gap) / (cell + gap));
        return Math.Clamp(n, 1, maxColumns);
    }

    public void Fit()
    {
        if (grid == null) return;
        var canvas = Owner.GetComponentInParent<Canvas>();
        float width = canvas?.CanvasRect.Width ?? Canvas.ReferenceWidth;
        if (width == _screenWidth) return;
        _screenWidth = width;
        int columns = ColumnsFor(width);
        if (columns == _columns) return;
        _columns = columns;

        grid.constraintCount = columns;
        float w = columns * grid.cellSize.X + (columns - 1) * grid.spacing.X + sidePadding;
        var rt = Owner.GetComponent<RectTransform>();
        if (rt != null) rt.SizeDelta = new Vector2(w, rt.SizeDelta.Y);
        int rows = (items + columns - 1) / columns;
        if (content != null) content.SizeDelta = new Vector2(content.SizeDelta.X, rows * (grid.cellSize.Y + grid.spacing.Y));
        float side = Theme.CloseSize + 40;
        Owner.Find("Title")?.GetComponent<RectTransform>()?.Place(side, 14, Math.Max(100, w - 2 * side), Theme.TitleBarHeight - 24);
        Owner.Find("Rule")?.GetComponent<RectTransform>()?.Place(48, Theme.TitleBarHeight - 6, Math.Max(0, w - 96), 4);
    }
}
