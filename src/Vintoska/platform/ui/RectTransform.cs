using System.Numerics;

namespace Vintoska.Platform;

/// <summary>A rectangle in canvas units: x and y of the top-left corner, width, height (y grows downwards).</summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= Right && p.Y >= Y && p.Y <= Bottom;
}

/// <summary>
/// Placement of a UI object inside its parent's rectangle: anchors and pivot are fractions of the
/// parent's size measured from its top-left corner; the anchored position moves the pivot from the
/// anchor point; the size delta is added to the anchors' span.
/// </summary>
public sealed class RectTransform : Component
{
    // Any change of any placement (or of the window) bumps the version and so drops every
    // cached rectangle; placements change rarely, so rectangles are nearly always cached.
    private static int _version;
    private static int _screenW, _screenH;
    private UiRect _cached;
    private int _cachedVersion = -1;
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100, 100);
    private bool _clipChildren, _ignoresClip;

    /// <summary>Changes whenever any placement (or the window) may have changed.</summary>
    internal static int Version => _version;

    public Vector2 AnchorMin { get => _anchorMin; set => Set(ref _anchorMin, value); }
    public Vector2 AnchorMax { get => _anchorMax; set => Set(ref _anchorMax, value); }
    public Vector2 Pivot { get => _pivot; set => Set(ref _pivot, value); }
    public Vector2 AnchoredPosition { get => _anchoredPosition; set => Set(ref _anchoredPosition, value); }
    public Vector2 SizeDelta { get => _sizeDelta; set => Set(ref _sizeDelta, value); }

    // Setting the same value again (panels refresh every frame) keeps every cache.
    private static void Set(ref Vector2 field, Vector2 value)
    {
        if (field == value) return;
        field = value;
        _version++;
    }

    /// <summary>Drops every cached rectangle (a parent changed).</summary>
    public static void LayoutChanged() => _version++;

    internal override void OnAttached() => _version++;
    internal override void OnDetached() => _version++;

    /// <summary>Children outside this rectangle are not drawn nor hit (scrolling lists).</summary>
    public bool ClipChildren
    {
        get => _clipChildren;
        set
        {
            if (_clipChildren == value) return;
            _clipChildren = value;
            UiSystem.HitShapeChanged();
        }
    }

    /// <summary>
    /// Drawn from a picture of itself and its children while none of them changes (a panel): a
    /// software rasteriser then paints one picture instead of every shape and letter again.
    /// </summary>
    public bool KeepsPicture { get; set; }

    /// <summary>Hit even where a clipping parent would cut it off (a click-away background inside a list).</summary>
    public bool IgnoresClip
    {
        get => _ignoresClip;
        set
        {
            if (_ignoresClip == value) return;
            _ignoresClip = value;
            UiSystem.HitShapeChanged();
        }
    }

    /// <summary>Width and height of the rectangle.</summary>
    public Vector2 Size => new(Rect.Width, Rect.Height);

    /// <summary>Sets a fixed width and height (the anchors' span is kept).</summary>
    public void SetSize(float width, float height)
    {
        var parent = ParentRect();
        SizeDelta = new Vector2(width - (AnchorMax.X - AnchorMin.X) * parent.Width, height - (AnchorMax.Y - AnchorMin.Y) * parent.Height);
    }

    /// <summary>Pins the rectangle at a fixed place of the parent, measured from the parent's top-left corner.</summary>
    public RectTransform Place(float x, float y, float width, float height)
    {
        AnchorMin = AnchorMax = Vector2.Zero;
        Pivot = Vector2.Zero;
        AnchoredPosition = new Vector2(x, y);
        SizeDelta = new Vector2(width, height);
        return this;
    }

    /// <summary>Anchors at a point of the parent (fractions), with the pivot at the same point, offset and size.</summary>
    public RectTransform Anchor(float ax, float ay, float offsetX, float offsetY, float width, float height)
    {
        AnchorMin = AnchorMax = new Vector2(ax, ay);
        Pivot = new Vector2(ax, ay);
        AnchoredPosition = new Vector2(offsetX, offsetY);
        SizeDelta = new Vector2(width, height);
        return this;
    }

    /// <summary>Fills the parent, less the given margins.</summary>
    public RectTransform Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = Vector2.Zero;
        AnchoredPosition = new Vector2(left, top);
        SizeDelta = new Vector2(-left - right, -top - bottom);
        return this;
    }

    /// <summary>The rectangle in canvas units.</summary>
    public UiRect Rect
    {
        get
        {
            if (Screen.Width != _screenW || Screen.Height != _screenH)
            {
                _screenW = Screen.Width;
                _screenH = Screen.Height;
                _version++;
            }
            if (_cachedVersion == _version) return _cached;
            int v = _version;
            _cached = Compute();
            _cachedVersion = v;
            return _cached;
        }
    }

    /// <summary>Forget cached rectangles (after a change the placements do not see, such as a new parent).</summary>
    public void Invalidate() => _version++;

    internal UiRect Compute()
    {
        // A canvas always covers the whole window, whatever its own placement says.
        if (Owner.GetComponent<Canvas>() is { } own) return own.CanvasRect;
        var p = ParentRect();
        float ax0 = p.X + AnchorMin.X * p.Width, ax1 = p.X + AnchorMax.X * p.Width;
        float ay0 = p.Y + AnchorMin.Y * p.Height, ay1 = p.Y + AnchorMax.Y * p.Height;
        float w = ax1 - ax0 + SizeDelta.X;
        float h = ay1 - ay0 + SizeDelta.Y;
        float px = ax0 + (ax1 - ax0) * Pivot.X + AnchoredPosition.X;
        float py = ay0 + (ay1 - ay0) * Pivot.Y + AnchoredPosition.Y;
        return new UiRect(px - Pivot.X * w, py - Pivot.Y * h, w, h);
    }

    private UiRect ParentRect()
    {
        var canvas = Owner.GetComponent<Canvas>();
        if (canvas != null) return canvas.CanvasRect;
        var parent = Owner.Parent?.GetComponent<RectTransform>();
        if (parent != null) return parent.Rect;
        var up = Owner.Parent?.GetComponentInParent<Canvas>();
        return up?.CanvasRect ?? new UiRect(0, 0, Canvas.ReferenceWidth, Canvas.ReferenceHeight);
    }
}

/// <summary>
/// The root of a UI tree. Its reference size is 2400 × 1080 units, scaled to the window so that
/// a wider or taller window keeps the layout's proportions halfway between width and height,
/// but never so large that the canvas is smaller than <see cref="MinimumWidth"/> ×
/// <see cref="MinimumHeight"/> units: every panel then fits inside any window.
/// </summary>
public sealed class Canvas : Component
{
    public const float ReferenceWidth = 2400f;
    public const float ReferenceHeight = 1080f;

    /// <summary>The widest panel (the lists, 1960 units) with a margin on each side.</summary>
    public const float MinimumWidth = 2040f;

    /// <summary>The tallest panel (the construction menu, 960 units) below the HUD's balances.</summary>
    public const float MinimumHeight = 1120f;

    private static readonly List<Canvas> AllCanvases = new();
    private static int _scaleW, _scaleH;
    private static float _scale = 1f;

    internal override void OnAttached()
    {
        AllCanvases.Add(this);
        UiSystem.HitShapeChanged();
    }

    internal override void OnDetached()
    {
        AllCanvases.Remove(this);
        UiSystem.HitShapeChanged();
    }

    /// <summary>Every canvas attached to an object (live or not); callers filter.</summary>
    internal static List<Canvas> All => AllCanvases;

    /// <summary>Canvases with a higher order are drawn later (on top) and hit first.</summary>
    public int SortOrder
    {
        get => _sortOrder;
        set
        {
            if (_sortOrder == value) return;
            _sortOrder = value;
            UiSystem.HitShapeChanged();
        }
    }

    private int _sortOrder;

    /// <summary>Screen pixels per canvas unit.</summary>
    public static float ScaleFactor
    {
        get
        {
            int sw = Math.Max(1, Screen.Width), sh = Math.Max(1, Screen.Height);
            if (sw != _scaleW || sh != _scaleH)
            {
                _scaleW = sw;
                _scaleH = sh;
                _scale = ScaleFor(sw, sh);
            }
            return _scale;
        }
    }

    /// <summary>The smallest and largest interface size a player may choose.</summary>
    public const float MinUserScale = 0.75f, MaxUserScale = 2f;

    /// <summary>Screen pixels per canvas unit at 100% on a screen of 96 dpi: a 1600 x 720 window is just filled.</summary>
    public const float BasePixelsPerUnit = 0.8f;

    private static float _userScale = 1f, _dpiScale = 1f;

    /// <summary>
    /// The player's interface size, 0.75 to 2. It grows everything, but never past the size at
    /// which the widest and the tallest panel still fit the window.
    /// </summary>
    public static float UserScale
    {
        get => _userScale;
        set
        {
            float v = float.IsFinite(value) ? Math.Clamp(value, MinUserScale, MaxUserScale) : 1f;
            if (v == _userScale) return;
            _userScale = v;
            _scaleW = _scaleH = 0;
            RectTransform.LayoutChanged();
        }
    }

    /// <summary>The screen's pixels per 96 dpi, as the window host reads it (1 without a screen): text keeps its size on a dense screen.</summary>
    public static float DpiScale
    {
        get => _dpiScale;
        set
        {
            float v = float.IsFinite(value) ? Math.Clamp(value, 0.5f, 4f) : 1f;
            if (v == _dpiScale) return;
            _dpiScale = v;
            _scaleW = _scaleH = 0;
            RectTransform.LayoutChanged();
        }
    }

    /// <summary>Screen pixels per canvas unit in a window of the given size.</summary>
    public static float ScaleFor(int width, int height) => ScaleFor(width, height, _userScale, _dpiScale);

    /// <summary>
    /// Screen pixels per canvas unit: the interface's size on the screen (the base at the screen's
    /// density and the player's size), shrunk where a window is too small for the largest panels.
    /// </summary>
    public static float ScaleFor(int width, int height, float userScale, float dpiScale = 1f)
    {
        float w = Math.Max(1, width), h = Math.Max(1, height);
        float wanted = BasePixelsPerUnit * dpiScale * userScale;
        return Math.Min(wanted, Math.Min(w / MinimumWidth, h / MinimumHeight));
    }

    /// <summary>The whole window in canvas units.</summary>
    public UiRect CanvasRect
    {
        get
        {
            float s = ScaleFactor;
            return new UiRect(0, 0, Screen.Width / s, Screen.Height / s);
        }
    }

    public static Vector2 ScreenToCanvas(Vector2 screen) => screen / ScaleFactor;
    public static Vector2 CanvasToScreen(Vector2 canvas) => canvas * ScaleFactor;
}
