using Vintoska.Platform;

namespace Vintoska.Presentation;

/// <summary>
/// Lays children side by side from the left, each <see cref="cellWidth"/> wide, or narrower
/// when the container cannot hold them all (a narrow window); they keep the container's height.
/// </summary>
public sealed class RowLayoutGroup : LayoutGroup
{
    private float _cellWidth = 590f;
    private float _spacing = 20f;

    public float cellWidth { get => _cellWidth; set => SetProperty(ref _cellWidth, value); }
    public float spacing { get => _spacing; set => SetProperty(ref _spacing, value); }

    private float Width(int n, float available) =>
        n == 0 ? 0 : Math.Max(0, Math.Min(_cellWidth, (available - padding.Horizontal - _spacing * (n - 1)) / n));

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        int n = rectChildren.Count;
        float preferred = padding.Horizontal + n * _cellWidth + Math.Max(0, n - 1) * _spacing;
        SetLayoutInputForAxis(padding.Horizontal, preferred, -1, 0);
    }

    public override void CalculateLayoutInputVertical() => SetLayoutInputForAxis(padding.Vertical, ContainerSize.Y, -1, 1);

    public override void SetLayoutHorizontal()
    {
        var children = rectChildren;
        float w = Width(children.Count, ContainerSize.X);
        for (int i = 0; i < children.Count; i++)
            SetChildAlongAxis(children[i], 0, padding.Left + i * (w + _spacing), w);
    }

    public override void SetLayoutVertical()
    {
        float h = Math.Max(0, ContainerSize.Y - padding.Vertical);
        foreach (var child in rectChildren) SetChildAlongAxis(child, 1, padding.Top, h);
    }
}
