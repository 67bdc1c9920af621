using System.Numerics;
using Vintoska.City;
using Vintoska.Core;
using Vintoska.Platform;

namespace Vintoska.Presentation;

/// <summary>What the player plays with now: the prompts and the focus ring follow it.</summary>
public enum InputDevice { Pointer, Keys, Pad }

/// <summary>
/// Plays the game without a mouse. Tab and Shift+Tab (or the pad's bumpers) move a ring through
/// the controls of the topmost open panel, or through the HUD's buttons when none is open; the
/// arrow keys (the D-pad, the left stick) move it to the nearest control that way, and a focused
/// slider's value left and right. In a city with no panel open the arrows move a cursor between
/// the build pads, on the map between the gates. Enter, Space or the pad's A press what the ring
/// is on, exactly as a tap would. The ring shows only while keys or a pad were used last.
/// </summary>
public sealed class FocusNavigator : Behaviour
{
    public const int SortOrder = 55;
    private const float StickPress = 0.5f, RepeatFirst = 0.4f, RepeatNext = 0.15f;

    public static FocusNavigator? instance;
    public static FocusNavigator? Live => SingleInstance.Live(instance);

    /// <summary>The device used last, for every scene (a pad stays the pad across scene changes).</summary>
    public static InputDevice Device { get; private set; } = InputDevice.Pointer;

    /// <summary>Whose buttons the prompts name whatever was used last (a handheld whose pad types keys); null: the device used last.</summary>
    public static InputDevice? PromptsFor { get; set; }

    /// <summary>Whose buttons the prompts and the help page name now.</summary>
    public static InputDevice PromptDevice => Device == InputDevice.Pointer ? Device : PromptsFor ?? Device;

    /// <summary>Fires when <see cref="Device"/> changes (the prompts redraw).</summary>
    public static event Action? DeviceChanged;

    public SceneObject? ring;
    public SceneObject? prompts;
    public TextLabel? promptText;

    /// <summary>The control the ring is on, if it is on a control.</summary>
    public Selectable? Focused { get; private set; }

    /// <summary>The pad the ring is on, in a city with no panel open.</summary>
    public BuildPad? FocusedPad { get; private set; }

    private EscapeClose? _scope;
    private bool _scopeKnown, _justShown;
    private Vector2 _lastPointer;
    private Vector2 _stickHeld;
    private float _repeat;
    private readonly List<Selectable> _controls = new();

    protected internal override void Created() => instance = this;

    protected internal override void Destroyed()
    {
        if (instance == this) instance = null;
    }

    public static void SetDevice(InputDevice device)
    {
        if (Device == device) return;
        Device = device;
        DeviceChanged?.Invoke();
    }

    // The topmost panel changes only when something is shown, hidden or moved: asked again only then.
    private int _topVersion = -1;
    private EscapeClose? _top;

    private EscapeClose? Topmost()
    {
        int v = SceneObject.HierarchyVersion;
        if (v != _topVersion || (_top != null && (_top.IsDestroyed || !_top.IsActiveAndEnabled)))
        {
            _top = EscapeClose.Topmost();
            _topVersion = SceneObject.HierarchyVersion;
        }
        return _top;
    }

    protected internal override void EachFrame()
    {
        NoteDevice();
        var top = Topmost();
        if (!_scopeKnown || top != _scope)
        {
            _scopeKnown = true;
            _scope = top;
            Focused = null;
            // Back in the city the cursor stays on its pad; a panel gives the ring to its main action.
            if (Device != InputDevice.Pointer && top != null) FocusDefault();
        }
        if (Focused != null && !Usable(Focused)) Focused = null;

        Shortcuts.RunPressed();
        // A shortcut may have opened or closed a panel: the next frame picks the new scope up.
        if (Topmost() != _scope) { Place(); return; }

        var input = Engine.Current?.Input;
        if (input != null)
        {
            bool shift = input.KeyHeld(Key.Shift);
            var dir = Direction(input);
            if (!_justShown)
            {
                if (input.KeyPressed(Key.Tab)) Cycle(shift ? -1 : 1);
                if (input.Pad.Pressed(PadButton.RightBumper)) Cycle(1);
                if (input.Pad.Pressed(PadButton.LeftBumper)) Cycle(-1);
                if (dir != Vector2.Zero) Move(dir);
            }
            if (input.KeyPressed(Key.Enter) || input.KeyPressed(Key.Space) || input.Pad.Pressed(PadButton.A)) Press();
        }
        Place();
    }

    private void NoteDevice()
    {
        var input = Engine.Current?.Input;
        if (input == null) return;
        var was = Device;
        if (input.Pad.Active) SetDevice(InputDevice.Pad);
        else if (input.AnyKeyPressed) SetDevice(InputDevice.Keys);
        // Taking up the keys or the pad over an open panel puts the ring on its main action; that
        // first Tab or arrow only shows the ring there (Enter presses it).
        _justShown = false;
        if (was == InputDevice.Pointer && Device != InputDevice.Pointer && Focused == null && _scope != null)
        {
            FocusDefault();
            _justShown = Focused != null;
        }
        else if (input.PointerPressed || Vector2.Distance(input.PointerPosition, _lastPointer) > 24)
        {
            if (input.PointerPressed || Device != InputDevice.Pointer) SetDevice(InputDevice.Pointer);
        }
        _lastPointer = input.PointerPosition;
    }

    /// <summary>This frame's step of the arrows, D-pad or left stick (a held stick repeats).</summary>
    private Vector2 Direction(InputState input)
    {
        if (input.KeyPressed(Key.Left) || input.Pad.Pressed(PadButton.Left)) return new Vector2(-1, 0);
        if (input.KeyPressed(Key.Right) || input.Pad.Pressed(PadButton.Right)) return new Vector2(1, 0);
        if (input.KeyPressed(Key.Up) || input.Pad.Pressed(PadButton.Up)) return new Vector2(0, -1);
        if (input.KeyPressed(Key.Down) || input.Pad.Pressed(PadButton.Down)) return new Vector2(0, 1);
        var s = input.Pad.LeftStick;
        Vector2 d = MathF.Abs(s.X) >= MathF.Abs(s.Y)
            ? (MathF.Abs(s.X) > StickPress ? new Vector2(MathF.Sign(s.X), 0) : Vector2.Zero)
            : (MathF.Abs(s.Y) > StickPress ? new Vector2(0, MathF.Sign(s.Y)) : Vector2.Zero);
        if (d == Vector2.Zero) { _stickHeld = Vector2.Zero; return d; }
        if (d != _stickHeld)
        {
            _stickHeld = d;
            _repeat = RepeatFirst;
            return d;
        }
        _repeat -= GameTime.Delta;
        if (_repeat > 0) return Vector2.Zero;
        _repeat = RepeatNext;
        return d;
    }

    // ---- what the ring can be on ----

    private static bool Usable(Selectable s) =>
        !s.IsDestroyed && s.Owner.ActiveInHierarchy && s.Interactable && s.Enabled && (s is Button || s is Slider);

    /// <summary>The controls of the topmost panel, or of the HUD (and the map's gates), in reading order.</summary>
    public List<Selectable> Controls()
    {
        _controls.Clear();
        if (_scope != null) Collect(_scope.Owner);
        else
        {
            var hud = SingleInstance.Live(UIManager.instance)?.shopButton?.Parent;
            if (hud != null) Collect(hud);
            foreach (var gate in Gates()) _controls.Add(gate);
        }
        _controls.Sort((a, b) =>
        {
            var ra = RectOf(a);
            var rb = RectOf(b);
            // A row is what lies within a fifth of a button's height.
            if (MathF.Abs(ra.Y - rb.Y) > 24) return ra.Y.CompareTo(rb.Y);
            return ra.X.CompareTo(rb.X);
        });
        return _controls;
    }

    private void Collect(SceneObject root)
    {
        foreach (var s in root.GetComponentsInChildren<Selectable>(false))
            if (Usable(s) && !InsideOtherPanel(s, root)) _controls.Add(s);
    }

    /// <summary>A control of a question standing over its panel belongs to the question, not the panel.</summary>
    private static bool InsideOtherPanel(Selectable s, SceneObject root)
    {
        for (var o = s.Owner; o != null && o != root; o = o.Parent)
            if (o.GetComponent<EscapeClose>() != null) return true;
        return false;
    }

    private static IEnumerable<Button> Gates()
    {
        if (SingleInstance.Live(World.WorldMapManager.instance) == null) yield break;
        foreach (var r in Engine.Current!.ActiveScene.Roots)
        {
            if (r.GetComponent<Canvas>() == null || r.Find("GateLabels") is not { } labels) continue;
            foreach (var b in labels.GetComponentsInChildren<Button>(false))
                if (Usable(b)) yield return b;
        }
    }

    private static UiRect RectOf(Selectable s) => s.Owner.GetComponent<RectTransform>()?.Rect ?? default;

    /// <summary>Where a panel opens, the ring goes to its main action (its first gold button), else its first control.</summary>
    private void FocusDefault()
    {
        var list = Controls();
        Selectable? pick = null;
        foreach (var s in list)
            if (s.Owner.GetComponent<FocusDefault>() != null) { pick = s; break; }
        if (pick == null)
            foreach (var s in list)
                if (s.Owner.GetComponent<UiLook>() is { Style: UiKit.Style.Primary }) { pick = s; break; }
        if (pick == null)
            foreach (var s in list)
                if (s.Owner.Name != "Close") { pick = s; break; }
        SetFocus(pick ?? (list.Count > 0 ? list[0] : null));
    }

    public void SetFocus(Selectable? s)
    {
        Focused = s;
        if (s != null)
        {
            // A panel's control leaves the pad cursor where it was, for when the panel closes.
            if (_scope == null) FocusedPad = null;
            var rt = s.Owner.GetComponent<RectTransform>();
            var area = s.Owner.Parent?.GetComponentInParent<ScrollArea>();
            if (rt != null) area?.Reveal(rt);
        }
    }

    private void Cycle(int step)
    {
        var list = Controls();
        if (list.Count == 0) return;
        int i = Focused != null ? list.IndexOf(Focused) : -1;
        i = i < 0 ? (step > 0 ? 0 : list.Count - 1) : ((i + step) % list.Count + list.Count) % list.Count;
        SetFocus(list[i]);
    }

    private void Move(Vector2 dir)
    {
        if (Focused is Slider slider && dir.Y == 0)
        {
            float step = slider.WholeNumbers ? 1 : (slider.MaxValue - slider.MinValue) / 20f;
            slider.Value += dir.X * step;
            return;
        }
        var pads = _scope == null ? CityPads() : null;
        if (pads is { Count: > 0 } && Focused == null)
        {
            MovePad(pads, dir);
            return;
        }
        var list = Controls();
        if (list.Count == 0) return;
        if (Focused == null)
        {
            // On the map the first step lands on the gate nearest the middle of the screen.
            var mid = Canvas.ScreenToCanvas(new Vector2(Screen.Width, Screen.Height) / 2);
            var gates = _scope == null ? list.Where(s => s is Button b && IsGate(b)).ToList() : list;
            SetFocus(Nearest(gates.Count > 0 ? gates : list, mid));
            return;
        }
        var from = RectOf(Focused).Center;
        // On the map the arrows go from gate to gate; the HUD's buttons are Tab's.
        IEnumerable<Selectable> among = list;
        if (_scope == null && Focused is Button fb && IsGate(fb)) among = list.Where(s => s is Button b && IsGate(b));
        var next = Toward(among.Where(s => s != Focused), s => RectOf(s).Center, from, dir);
        if (next != null)
        {
            SetFocus(next);
            // A gate's plate near or past the edge of the view: the map moves to its gate.
            var c = Canvas.CanvasToScreen(RectOf(next).Center);
            if ((c.X < 0.1f * Screen.Width || c.X > 0.9f * Screen.Width || c.Y < 0.15f * Screen.Height || c.Y > 0.9f * Screen.Height)
                && next.Owner.GetComponent<World.MapLabel>() is { } label)
                Camera.Main?.Owner.GetComponent<World.PanZoomCamera>()?.Bring(label.anchor);
        }
        else if (pads is { Count: > 0 } && _scope == null)
        {
            // From the HUD's buttons the arrows go back down into the city.
            Focused = null;
            MovePad(pads, dir);
        }
    }

    private static bool IsGate(Button b) => b.Owner.Parent?.Name == "GateLabels";

    private static Selectable? Nearest(List<Selectable> list, Vector2 p)
    {
        Selectable? best = null;
        float bestD = float.MaxValue;
        foreach (var s in list)
        {
            float d = Vector2.DistanceSquared(RectOf(s).Center, p);
            if (d < bestD) (best, bestD) = (s, d);
        }
        return best;
    }

    /// <summary>The nearest item that way: along the way counts once, across it twice.</summary>
    private static T? Toward<T>(IEnumerable<T> items, Func<T, Vector2> at, Vector2 from, Vector2 dir) where T : class
    {
        T? best = null;
        float bestScore = float.MaxValue;
        foreach (var item in items)
        {
            var d = at(item) - from;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            float across = MathF.Abs(dir.X != 0 ? d.Y : d.X);
            float score = along + 2 * across;
            if (score < bestScore) (best, bestScore) = (item, score);
        }
        return best;
    }

    // ---- the city's pads ----

    private static List<BuildPad>? CityPads()
    {
        var pads = SingleInstance.Live(ConstructionManager.instance)?.buildPad;
        if (pads == null || Camera.Main == null) return null;
        return pads.Where(p => p != null && !p.IsDestroyed && p.Owner.ActiveInHierarchy).ToList();
    }

    private static Vector2 ScreenOf(BuildPad pad)
    {
        var s = Camera.Main!.WorldToScreen(pad.Owner.Position);
        return new Vector2(s.X, s.Y);
    }

    private void MovePad(List<BuildPad> pads, Vector2 dir)
    {
        if (FocusedPad == null || !pads.Contains(FocusedPad))
        {
            var mid = new Vector2(Screen.Width, Screen.Height) / 2;
            FocusedPad = pads.OrderBy(p => Vector2.DistanceSquared(ScreenOf(p), mid)).First();
            return;
        }
        var from = ScreenOf(FocusedPad);
        var next = Toward(pads.Where(p => p != FocusedPad), ScreenOf, from, dir);
        if (next == null) return;
        FocusedPad = next;
        // A pad near or past the edge of the view: the view moves to it, as a drag would.
        var at = ScreenOf(next);
        float w = Screen.Width, h = Screen.Height;
        if (at.X < 0.12f * w || at.X > 0.88f * w || at.Y < 0.2f * h || at.Y > 0.88f * h)
            Camera.Main?.Owner.GetComponent<World.PanZoomCamera>()?.Bring(next.Owner.Position);
    }

    // ---- pressing ----

    private void Press()
    {
        var ui = UiSystem.Current;
        if (ui == null) return;
        if (Focused != null)
        {
            if (Focused is Slider) return;
            ui.PressByKey(Focused);
            return;
        }
        if (FocusedPad != null && _scope == null)
        {
            var pad = FocusedPad;
            ui.RunAsKeyPress(() => ClickManager.Live?.Select(pad));
            return;
        }
        if (_scope != null) FocusDefault();
    }

    // ---- the ring ----

    private void Place()
    {
        bool show = Device != InputDevice.Pointer;
        UiRect? at = null;
        if (show && Focused != null) at = RectOf(Focused);
        else if (show && FocusedPad != null && _scope == null && Camera.Main != null) at = PadRect(FocusedPad);
        if (ring != null)
        {
            ring.SetActive(at != null);
            if (at is UiRect r)
            {
                const float pad = 10;
                ring.Rt().Place(r.X - pad, r.Y - pad, r.Width + 2 * pad, r.Height + 2 * pad);
                var img = ring.GetComponent<Image>()!;
                img.CornerRadius = Focused?.Owner.GetComponent<Image>() is { } face ? face.CornerRadius + pad : 24;
            }
        }
        if (prompts != null)
        {
            // The line never covers a panel's controls: over a panel that reaches the foot of the window it gives way.
            if (show && _scope != null) show = PromptsClear();
            prompts.SetActive(show);
            if (show && promptText != null) promptText.Text = InputPrompts.Line(PromptDevice, _scope != null, FocusedPad != null);
        }
    }

    private (EscapeClose? Scope, int Layout, int Hierarchy, int W, int H) _clearFor;
    private bool _clear;

    /// <summary>Whether the prompt line lies clear of the open panel; worked out again only when the layout changed.</summary>
    private bool PromptsClear()
    {
        var key = (_scope, RectTransform.Version, SceneObject.HierarchyVersion, Screen.Width, Screen.Height);
        if (key == _clearFor) return _clear;
        _clearFor = key;
        _clear = true;
        if (prompts?.GetComponent<RectTransform>() is { } strip && _scope != null)
        {
            float top = strip.Rect.Y, screen = strip.Rect.Bottom;
            // Whatever the panel draws, but its backdrops (they span the window): a label, a row, a button.
            foreach (var g in _scope.Owner.GetComponentsInChildren<Graphic>(false))
            {
                if (!g.Enabled || g.RectTransform is not { } rt) continue;
                var r = rt.Rect;
                if (r.Width <= 0 || r.Height <= 0 || r.Height >= 0.8f * screen || g.Owner.GetComponentInParent<ScreenCover>() != null) continue;
                // A list's entries end where the list shows them.
                float bottom = r.Bottom;
                if (g.Owner.GetComponentInParent<ScrollArea>()?.Owner.GetComponent<RectTransform>() is { } list)
                    bottom = MathF.Min(bottom, list.Rect.Bottom);
                if (bottom > top && r.Y < screen) { _clear = false; break; }
            }
        }
        return _clear;
    }

    private static readonly (float, float)[] SlabCorners = { (-4.2f, -4.2f), (4.2f, -4.2f), (4.2f, 4.2f), (-4.2f, 4.2f) };

    /// <summary>The pad's slab on the screen, in canvas units.</summary>
    private static UiRect PadRect(BuildPad pad)
    {
        var cam = Camera.Main!;
        var c = pad.Owner.Position;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var (dx, dz) in SlabCorners)
        {
            var s = cam.WorldToScreen(c + new Vector3(dx, 0.3f, dz));
            var p = Canvas.ScreenToCanvas(new Vector2(s.X, s.Y));
            (minX, minY, maxX, maxY) = (MathF.Min(minX, p.X), MathF.Min(minY, p.Y), MathF.Max(maxX, p.X), MathF.Max(maxY, p.Y));
        }
        return new UiRect(minX, minY, maxX - minX, maxY - minY);
    }

    /// <summary>The ring and the prompt line on a canvas of their own, over every panel.</summary>
    public static FocusNavigator Build(Scene scene)
    {
        var canvas = UiKit.Canvas(scene, "Focus Canvas", SortOrder);
        canvas.Rt().Stretch();
        var nav = canvas.AddComponent<FocusNavigator>();
        var ring = canvas.AddChild("FocusRing");
        ring.AddComponent<RectTransform>().Place(0, 0, 10, 10);
        ring.AddComponent(new Image { Color = Color.Clear, OutlineWidth = 8, OutlineColor = Theme.FocusRing, RaycastTarget = false });
        ring.SetActive(false);
        nav.ring = ring;
        var strip = UiKit.Panel(canvas, "Prompts", UiKit.Style.Bar).Anchored(0.5f, 1f, 0, -14, 1900, 76);
        nav.promptText = UiKit.Label(strip, "Text", "", Theme.SmallText, TextAlign.Center, Theme.TextLight).Text();
        nav.promptText.RectTransform!.Stretch(20, 6, 20, 6);
        foreach (var g in strip.GetComponentsInChildren<Graphic>(true)) g.RaycastTarget = false;
        strip.SetActive(false);
        nav.prompts = strip;
        return nav;
    }
}

/// <summary>Marks the control the focus ring goes to when its panel opens.</summary>
public sealed class FocusDefault : Component
{
}
