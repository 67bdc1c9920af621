using System.Numerics;

namespace Vintoska.Platform;

/// <summary>Inner margins of a layout container, in canvas units.</summary>
public sealed class Padding
{
    public Padding() { }

    public Padding(float left, float right, float top, float bottom)
    {
        Left = left;
        Right = right;
        Top = top;
        Bottom = bottom;
    }

    public float Left { get; set; }
    public float Right { get; set; }
    public float Top { get; set; }
    public float Bottom { get; set; }

    /// <summary>Left plus right.</summary>
    public float Horizontal => Left + Right;

    /// <summary>Top plus bottom.</summary>
    public float Vertical => Top + Bottom;
}

/// <summary>Where a layout puts its children when they need less room than the container has.</summary>
public enum ChildAlignment
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>What a layout group controls of a child's rectangle.</summary>
[Flags]
public enum DrivenProperties
{
    None = 0,
    Anchors = 1,
    Position = 2,
    Size = 4,
    All = Anchors | Position | Size,
}

/// <summary>
/// The base of layout containers: padding, child alignment, the shown children in sibling
/// order, the container's size inputs per axis, and placing children. A group lays its
/// children out again when it is marked dirty, when its children (or their shown flags)
/// changed, or when its own size changed; the check runs after each frame's updates and does
/// no work and no allocation when nothing changed. Axis 0 is horizontal, axis 1 vertical;
/// positions are measured from the container's top-left corner, y down.
/// </summary>
public abstract class LayoutGroup : Behaviour
{
    private readonly List<RectTransform> _rectChildren = new();
    private readonly Dictionary<RectTransform, DrivenProperties> _driven = new();
    private readonly float[] _totalMin = new float[2];
    private readonly float[] _totalPreferred = new float[2];
    private readonly float[] _totalFlexible = new float[2];
    private SceneObject?[] _seenChildren = new SceneObject?[8];
    private bool[] _seenActive = new bool[8];
    private int _seenCount = -1;
    private float _seenWidth = float.NaN, _seenHeight = float.NaN;
    private bool _dirty = true;
    private Padding _padding = new();
    private ChildAlignment _childAlignment = ChildAlignment.UpperLeft;

    /// <summary>Inner margins; assigning a new padding marks the layout dirty.</summary>
    public Padding padding
    {
        get => _padding;
        set { _padding = value ?? new Padding(); SetDirty(); }
    }

    public ChildAlignment childAlignment
    {
        get => _childAlignment;
        set => SetProperty(ref _childAlignment, value);
    }

    /// <summary>After each layout, set the container's height to its preferred height (scrolling lists).</summary>
    public bool FitHeight { get; set; }

    /// <summary>How many times the children were laid out (a measure of wasted work).</summary>
    public int RebuildCount { get; private set; }

    /// <summary>The container's rectangle transform.</summary>
    protected RectTransform rectTransform =>
        Owner.GetComponent<RectTransform>() ?? throw new InvalidOperationException(Owner.Name + " has no RectTransform");

    /// <summary>The children taking part in the layout: shown, with a rectangle, in sibling order.</summary>
    protected List<RectTransform> rectChildren => _rectChildren;

    /// <summary>The container's size now, read fresh (not the frame's cached value).</summary>
    protected Vector2 ContainerSize
    {
        get
        {
            var r = rectTransform.Compute();
            return new Vector2(r.Width, r.Height);
        }
    }

    public float minWidth => _totalMin[0];
    public float preferredWidth => _totalPreferred[0];
    public float flexibleWidth => _totalFlexible[0];
    public float minHeight => _totalMin[1];
    public float preferredHeight => _totalPreferred[1];
    public float flexibleHeight => _totalFlexible[1];

    public float GetTotalMinSize(int axis) => _totalMin[axis];
    public float GetTotalPreferredSize(int axis) => _totalPreferred[axis];
    public float GetTotalFlexibleSize(int axis) => _totalFlexible[axis];

    /// <summary>Whether this group controls the given parts of a child's rectangle.</summary>
    public bool IsDriving(RectTransform child, DrivenProperties what = DrivenProperties.All) =>
        _driven.TryGetValue(child, out var d) && (d & what) == what;

    // ---- the four steps a layout pass calls ----

    /// <summary>Collects the children; derived groups then compute their horizontal size inputs.</summary>
    public virtual void CalculateLayoutInputHorizontal()
    {
        _rectChildren.Clear();
        var children = Owner.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.ActiveSelf || child.IsDestroyed || child.MarkedForDestroy) continue;
            var rt = child.GetComponent<RectTransform>();
            if (rt == null || child.GetComponent<LayoutIgnore>() != null) continue;
            _rectChildren.Add(rt);
        }
        _driven.Clear();
    }

    public abstract void CalculateLayoutInputVertical();
    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();

    // ---- helpers for derived groups ----

    protected void SetLayoutInputForAxis(float totalMin, float totalPreferred, float totalFlexible, int axis)
    {
        _totalMin[axis] = totalMin;
        _totalPreferred[axis] = totalPreferred;
        _totalFlexible[axis] = totalFlexible;
    }

    /// <summary>0, 0.5 or 1: how far along the spare room the children sit on an axis.</summary>
    protected float GetAlignmentOnAxis(int axis)
    {
        int a = (int)_childAlignment;
        return axis == 0 ? (a % 3) * 0.5f : (a / 3) * 0.5f;
    }

    /// <summary>
    /// Where the children start on an axis when they need <paramref name="requiredSpaceWithoutPadding"/>:
    /// the leading padding plus the spare room times the alignment on that axis.
    /// </summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        float required = requiredSpaceWithoutPadding + (axis == 0 ? _padding.Horizontal : _padding.Vertical);
        float available = axis == 0 ? ContainerSize.X : ContainerSize.Y;
        float surplus = available - required;
        return (axis == 0 ? _padding.Left : _padding.Top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>Records that this group controls parts of a child's rectangle.</summary>
    protected void Drive(RectTransform child, DrivenProperties what)
    {
        _driven.TryGetValue(child, out var d);
        _driven[child] = d | what;
    }

    /// <summary>Pins a child's anchors on an axis to the container's leading edge (left or top).</summary>
    protected static void AnchorToLeadingEdge(RectTransform child, int axis)
    {
        var min = child.AnchorMin;
        var max = child.AnchorMax;
        if (axis == 0) { min.X = 0; max.X = 0; } else { min.Y = 0; max.Y = 0; }
        child.AnchorMin = min;
        child.AnchorMax = max;
    }

    /// <summary>
    /// Places a child on an axis: its leading edge <paramref name="pos"/> from the container's
    /// left or top edge, <paramref name="size"/> long. Its pivot is kept.
    /// </summary>
    protected void SetChildAlongAxis(RectTransform child, int axis, float pos, float size)
    {
        Drive(child, DrivenProperties.All);
        AnchorToLeadingEdge(child, axis);
        var sd = child.SizeDelta;
        var ap = child.AnchoredPosition;
        if (axis == 0)
        {
            sd.X = size;
            ap.X = pos + size * child.Pivot.X;
        }
        else
        {
            sd.Y = size;
            ap.Y = pos + size * child.Pivot.Y;
        }
        child.SizeDelta = sd;
        child.AnchoredPosition = ap;
    }

    /// <summary>Stores a new value and marks the layout dirty when it differs.</summary>
    protected void SetProperty<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetDirty();
    }

    // ---- the layout pass ----

    /// <summary>Asks for the children to be laid out again after this frame's updates.</summary>
    public void SetDirty() => _dirty = true;

    /// <summary>Lays the children out now: horizontal inputs, vertical inputs, horizontal layout, vertical layout.</summary>
    public void Rebuild()
    {
        if (Owner == null || Owner.GetComponent<RectTransform>() == null) return;
        CalculateLayoutInputHorizontal();
        CalculateLayoutInputVertical();
        SetLayoutHorizontal();
        SetLayoutVertical();
        if (FitHeight)
        {
            var rt = rectTransform;
            var sd = rt.SizeDelta;
            float parentSpan = rt.Compute().Height - sd.Y;
            sd.Y = preferredHeight - parentSpan;
            if (sd.Y != rt.SizeDelta.Y) rt.SizeDelta = sd;
        }
        rectTransform.Invalidate();
        RememberState();
        _dirty = false;
        RebuildCount++;
    }

    /// <summary>Lays the children out if anything they depend on changed; otherwise does nothing.</summary>
    public void LayoutIfNeeded()
    {
        if (_dirty || StateChanged()) Rebuild();
    }

    protected internal override void OnShown() => _dirty = true;

    protected internal override void AfterFrame() => LayoutIfNeeded();

    private bool StateChanged()
    {
        var children = Owner.Children;
        if (children.Count != _seenCount) return true;
        for (int i = 0; i < children.Count; i++)
            if (!ReferenceEquals(children[i], _seenChildren[i]) || children[i].ActiveSelf != _seenActive[i]) return true;
        var size = ContainerSize;
        return size.X != _seenWidth || size.Y != _seenHeight;
    }

    private void RememberState()
    {
        var children = Owner.Children;
        if (_seenChildren.Length < children.Count)
        {
            int n = Math.Max(children.Count, _seenChildren.Length * 2);
            _seenChildren = new SceneObject?[n];
            _seenActive = new bool[n];
        }
        for (int i = 0; i < children.Count; i++)
        {
            _seenChildren[i] = children[i];
            _seenActive[i] = children[i].ActiveSelf;
        }
        for (int i = children.Count; i < _seenChildren.Length; i++) _seenChildren[i] = null;
        _seenCount = children.Count;
        var size = ContainerSize;
        _seenWidth = size.X;
        _seenHeight = size.Y;
    }
}

/// <summary>A child carrying this is left out of its parent's layout.</summary>
public sealed class LayoutIgnore : Component
{
}
