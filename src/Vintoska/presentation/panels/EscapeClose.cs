using Vintoska.Platform;

namespace Vintoska.Presentation;

/// <summary>
/// Marks a panel or prompt that the Escape key closes. While it is shown it takes part in the
/// choice of the topmost open panel (the one drawn last); Escape then works its close control
/// exactly as a tap on that control does. A panel with no close control (a tutorial page) holds
/// the key: it closes by its own buttons only, and nothing beneath it reacts.
/// </summary>
public sealed class EscapeClose : Behaviour
{
    private static readonly List<EscapeClose> Open = new();

    /// <summary>The control a tap on which closes the panel; null: the panel keeps the key.</summary>
    public Selectable? closeControl;

    protected internal override void OnShown()
    {
        if (!Open.Contains(this)) Open.Add(this);
    }

    protected internal override void OnHidden() => Open.Remove(this);

    protected internal override void Destroyed() => Open.Remove(this);

    /// <summary>The open panel drawn on top of all others, or null when none is open.</summary>
    public static EscapeClose? Topmost()
    {
        EscapeClose? top = null;
        List<int>? topOrder = null;
        for (int i = Open.Count - 1; i >= 0; i--)
        {
            var c = Open[i];
            if (c.IsDestroyed || !c.Owner.IsLive) { Open.RemoveAt(i); continue; }
            if (!c.IsActiveAndEnabled) continue;
            var order = DrawOrder(c.Owner);
            if (top == null || Compare(order, topOrder!) > 0) { top = c; topOrder = order; }
        }
        return top;
    }

    /// <summary>Closes the topmost open panel; false when no panel is open.</summary>
    public static bool CloseTopmost()
    {
        var top = Topmost();
        if (top == null) return false;
        if (top.closeControl != null) UiSystem.Current?.PressByKey(top.closeControl);
        return true;
    }

    // Canvas order first, then the place in a depth-first walk: later means drawn on top.
    private static List<int> DrawOrder(SceneObject o)
    {
        var path = new List<int>();
        var x = o;
        while (x.Parent != null) { path.Add(x.SiblingIndex); x = x.Parent; }
        path.Add(RootIndex(x));
        path.Add(x.GetComponent<Canvas>()?.SortOrder ?? int.MinValue);
        path.Reverse();
        return path;
    }

    private static int RootIndex(SceneObject root)
    {
        var roots = root.Scene?.Roots;
        if (roots == null) return 0;
        for (int i = 0; i < roots.Count; i++)
            if (roots[i] == root) return i;
        return 0;
    }

    private static int Compare(List<int> a, List<int> b)
    {
        for (int i = 0; i < Math.Min(a.Count, b.Count); i++)
            if (a[i] != b[i]) return a[i].CompareTo(b[i]);
        return a.Count.CompareTo(b.Count);
    }
}
