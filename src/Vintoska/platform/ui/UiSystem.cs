using System.Numerics;

namespace Vintoska.Platform;

/// <summary>
/// The UI's event pass and hit tests: which element the pointer is over, taps on buttons and
/// other click handlers, slider drags, list scrolling. Elements drawn later lie on top.
/// </summary>
public sealed class UiSystem
{
    private readonly Engine _engine;
    private readonly List<Graphic> _hits = new();
    private readonly List<Canvas> _canvases = new();
    private Component? _pressTarget;
    private Slider? _dragging;
    private Selectable? _hovered;
    private int _keyPresses;

    // The last whole hit test and what it depended on. The interface is hit-tested every frame for
    // the hover, and under a still pointer over an unchanged interface the answer is the same.
    private static int _hitShapeVersion;
    private bool _hitsKept;
    private Vector2 _hitsAt;
    private int _hitsWidth, _hitsHeight, _hitsHierarchy, _hitsLayout, _hitsShape;

    // The frame whose press or release landed on the interface: the tap belongs to the interface for
    // the whole frame, even when the control it worked hid itself (a panel's button closing the panel).
    private long _pointerOnUiFrame = -1;

    public UiSystem(Engine engine)
    {
        _engine = engine;
        engine.UiEvents += Process;
        Current = this;
    }

    public static UiSystem? Current { get; private set; }

    /// <summary>Shown canvases of the live scenes, in drawing order.</summary>
    public List<Canvas> Canvases()
    {
        _canvases.Clear();
        foreach (var c in Canvas.All)
            if (c.Enabled && c.Owner.IsLive && c.Owner.ActiveInHierarchy) _canvases.Add(c);
        // Stable by order, so canvases of equal order keep their creation order.
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            int j = i - 1;
            while (j >= 0 && _canvases[j].SortOrder > c.SortOrder) { _canvases[j + 1] = _canvases[j]; j--; }
            _canvases[j + 1] = c;
        }
        return _canvases;
    }

    /// <summary>
    /// Something the hit test depends on beyond the placements and the objects' shown flags and
    /// parents (which have versions of their own) changed: a component came, went or was switched
    /// on or off, a raycast target, a clip, a canvas's order or the order of children.
    /// </summary>
    internal static void HitShapeChanged() => _hitShapeVersion++;

    /// <summary>Raycast-target graphics under a screen point, topmost first.</summary>
    public List<Graphic> HitAll(Vector2 screen, SceneObject? within = null)
    {
        if (within == null && _hitsKept && screen == _hitsAt && Screen.Width == _hitsWidth && Screen.Height == _hitsHeight
            && SceneObject.HierarchyVersion == _hitsHierarchy && RectTransform.Version == _hitsLayout && _hitShapeVersion == _hitsShape)
            return _hits;
        _hitsKept = false;
        _hits.Clear();
        var p = Canvas.ScreenToCanvas(screen);
        var canvases = Canvases();
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            var root = canvases[i].Owner;
            if (within != null && !IsInside(root, within) && !IsInside(within, root)) continue;
            int before = _hits.Count;
            Collect(root, p, within);
            _hits.Reverse(before, _hits.Count - before);
        }
        if (within == null)
        {
            // Read after the search: reading a rectangle may itself note a new window size.
            _hitsKept = true;
            (_hitsAt, _hitsWidth, _hitsHeight) = (screen, Screen.Width, Screen.Height);
            (_hitsHierarchy, _hitsLayout, _hitsShape) = (SceneObject.HierarchyVersion, RectTransform.Version, _hitShapeVersion);
        }
        return _hits;
    }

    private static bool IsInside(SceneObject o, SceneObject ancestor)
    {
        for (var x = o; x != null; x = x.Parent)
            if (x == ancestor) return true;
        return false;
    }

    private void Collect(SceneObject o, Vector2 p, SceneObject? within, bool clipped = false)
    {
        if (!o.ActiveSelf) return;
        var rt = o.GetComponent<RectTransform>();
        if (rt != null && rt.ClipChildren && !rt.Rect.Contains(p)) clipped = true;
        if (!clipped || rt is { IgnoresClip: true })
        {
            // Indexed: a foreach over the read-only lists would allocate an enumerator per object, every frame.
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                // Invisible graphics (alpha 0) are hit too: the click-away background relies on it.
                if (comps[i] is Graphic { Enabled: true, RaycastTarget: true } g && rt != null && rt.Rect.Contains(p)
                    && (within == null || IsInside(o, within)))
                    _hits.Add(g);
            }
        }
        // A clipped part is searched on only for what ignores the clip (a click-away background).
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i], p, within, clipped);
    }

    /// <summary>The topmost raycast-target graphic under a screen point.</summary>
    public Graphic? TopHit(Vector2 screen)
    {
        var hits = HitAll(screen);
        return hits.Count > 0 ? hits[0] : null;
    }

    /// <summary>
    /// Whether a pointer is over a UI element: id 0 is the primary pointer (the mouse, or the first
    /// touch); other ids are touches by finger id. A pointer that is not there is over nothing.
    /// </summary>
    public bool IsPointerOverUI(int pointerId)
    {
        // A key working a control (Escape on a close button) counts as a press on the interface.
        if (_keyPresses > 0) return true;
        var input = _engine.Input;
        Vector2 pos;
        if (pointerId == 0 && input.Touches.Count == 0 && _pointerOnUiFrame == _engine.Time.FrameCount
            && (input.PointerPressed || input.PointerReleased)) return true;
        if (pointerId == 0 && input.Touches.Count == 0) pos = input.PointerPosition;
        else
        {
            Touch? t = null;
            foreach (var touch in input.Touches)
                if (touch.FingerId == pointerId) { t = touch; break; }
            if (t == null) return false;
            pos = t.Value.Position;
        }
        return TopHit(pos) != null;
    }

    /// <summary>
    /// Works a control from the keyboard exactly as a tap on it does: the control's own
    /// pointer-over-interface guard sees a press on the interface. Does nothing to a hidden or
    /// non-interactive control.
    /// </summary>
    public void PressByKey(Selectable control)
    {
        if (control.IsDestroyed || !control.Owner.ActiveInHierarchy || !control.Interactable) return;
        if (control is not IPointerClickHandler handler) return;
        var rt = control.Owner.GetComponent<RectTransform>();
        var at = rt != null ? Canvas.CanvasToScreen(rt.Rect.Center) : _engine.Input.PointerPosition;
        RunAsKeyPress(() => handler.OnPointerClick(new PointerEvent(0, at)));
    }

    /// <summary>Runs an action bound to a control from the keyboard (its pointer guard passes).</summary>
    public void RunAsKeyPress(Action action)
    {
        _keyPresses++;
        try { action(); }
        catch (Exception e) { Log.Write("A key's action failed: " + e.GetType().Name + ": " + e.Message); }
        finally { _keyPresses--; }
    }

    private void Process()
    {
        var input = _engine.Input;
        var pos = input.PointerPosition;

        var top = TopHit(pos);
        if (top != null && (input.PointerPressed || input.PointerReleased)) _pointerOnUiFrame = _engine.Time.FrameCount;
        var hoverNow = top != null ? top.Owner.GetComponentInParent<Selectable>() : null;
        if (_hovered != hoverNow)
        {
            if (_hovered != null) _hovered.Hovered = false;
            _hovered = hoverNow;
        }
        if (_hovered != null) _hovered.Hovered = true;

        if (input.Scroll != 0 && top != null)
        {
            var area = top.Owner.GetComponentInParent<ScrollArea>();
            area?.ScrollBy(-input.Scroll * area.Speed);
        }

        if (input.PointerPressed)
        {
            _pressTarget = null;
            if (top != null)
            {
                for (var o = top.Owner; o != null; o = o.Parent)
                {
                    Component? handler = null;
                    var comps = o.Components;
                    for (int i = 0; i < comps.Count; i++)
                        if (comps[i] is Slider { Interactable: true } or IPointerClickHandler) { handler = comps[i]; break; }
                    if (handler != null) { _pressTarget = handler; break; }
                }
            }
            if (_pressTarget is Selectable s) s.Pressed = true;
            if (_pressTarget is Slider slider)
            {
                _dragging = slider;
                slider.DragTo(Canvas.ScreenToCanvas(pos));
            }
        }
        else if (input.PointerHeld && _dragging != null)
        {
            _dragging.DragTo(Canvas.ScreenToCanvas(pos));
        }

        if (input.PointerReleased)
        {
            var target = _pressTarget;
            _pressTarget = null;
            _dragging = null;
            if (target is Selectable s) s.Pressed = false;
            if (target is IPointerClickHandler handler && !target.IsDestroyed && target.Owner.ActiveInHierarchy && top != null
                && IsInside(top.Owner, target.Owner))
            {
                try { handler.OnPointerClick(new PointerEvent(0, pos)); }
                catch (Exception e) { Engine.Report(target, e); }
            }
        }
    }
}

/// <summary>The UI ray caster of a canvas or panel: every element under a point, topmost first.</summary>
public sealed class UiRaycaster : Component
{
    public List<SceneObject> RaycastAll(Vector2 screen)
    {
        var result = new List<SceneObject>();
        var ui = UiSystem.Current;
        if (ui == null) return result;
        var canvas = Owner.GetComponentInParent<Canvas>();
        foreach (var g in ui.HitAll(screen, canvas?.Owner ?? Owner))
            if (!result.Contains(g.Owner)) result.Add(g.Owner);
        return result;
    }
}

/// <summary>The pointer-over-interface test, for game code.</summary>
public static class Pointer
{
    public static bool IsOverUI(int pointerId) => UiSystem.Current?.IsPointerOverUI(pointerId) ?? false;
}
