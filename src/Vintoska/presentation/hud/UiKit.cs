using System.Numerics;
using Vintoska.Platform;

namespace Vintoska.Presentation;

/// <summary>
/// Makes the interface's widgets in the game's look: canvases, dim backdrops, wood and
/// parchment panels with a gold rim and a soft shadow, windows with a title and a close
/// button, buttons, labels, sliders, pictures and production rings. Every helper returns the
/// new object (named as asked, so tests can find it by path); a null parent makes a detached
/// object for templates. Texts are shown as given: callers translate them.
/// </summary>
public static class UiKit
{
    /// <summary>The looks of panels and buttons.</summary>
    public enum Style
    {
        /// <summary>Gold button: the main action.</summary>
        Primary,
        /// <summary>Wood button: other actions.</summary>
        Secondary,
        /// <summary>Muted red button: destructive actions.</summary>
        Danger,
        /// <summary>Square wood button with a picture.</summary>
        Icon,
        /// <summary>Grey button: an action not available now.</summary>
        Disabled,
        /// <summary>Dark wood panel (windows).</summary>
        Window,
        /// <summary>Parchment panel with dark text (questions, messages).</summary>
        Dialog,
        /// <summary>Lighter wood panel (entries of a list).</summary>
        Card,
        /// <summary>Deep wood strip with a gold rim (prompts, notices).</summary>
        Banner,
        /// <summary>Translucent dark strip (the HUD's balances).</summary>
        Bar,
    }

    // ---------------- canvases and panels ----------------

    /// <summary>A root canvas of the scene; a higher order draws on top.</summary>
    public static SceneObject Canvas(Scene scene, string name, int sortOrder)
    {
        var o = scene.Create(name);
        o.AddComponent(new Platform.Canvas { SortOrder = sortOrder });
        o.AddComponent<RectTransform>();
        o.AddComponent<UiRaycaster>();
        return o;
    }

    /// <summary>A full-screen dimming layer that catches every tap behind a modal window.</summary>
    public static SceneObject Backdrop(SceneObject? parent, string name)
    {
        var o = Make(parent, name);
        o.AddComponent<RectTransform>().Stretch();
        Shade(o);
        return o;
    }

    /// <summary>
    /// Makes <paramref name="layer"/> catch every tap over it and dims what it covers, all but
    /// the balances at the top: the player sees the gold while a panel is open.
    /// </summary>
    public static void Shade(SceneObject layer)
    {
        layer.AddComponent(new Image { Color = Color.Clear });
        var below = new SceneObject("Shade");
        below.SetParent(layer, false);
        below.SiblingIndex = 0;
        below.AddComponent<RectTransform>().Stretch(0, Theme.HudBandHeight, 0, 0);
        below.AddComponent(new Image { Color = Theme.Backdrop, RaycastTarget = false });
        var beside = new SceneObject("ShadeBeside");
        beside.SetParent(layer, false);
        beside.SiblingIndex = 1;
        beside.AddComponent<RectTransform>().Anchor(1f, 0f, 0, 0, Theme.HudButtonColumn, Theme.HudBandHeight);
        beside.AddComponent(new Image { Color = Theme.Backdrop, RaycastTarget = false });
        // The band of the balances is dimmed around the pills: they read at full strength.
        var band = new SceneObject("ShadeBalances");
        band.SetParent(layer, false);
        band.SiblingIndex = 2;
        var rt = band.AddComponent<RectTransform>();
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = new Vector2(1, 0);
        rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(-Theme.HudButtonColumn, Theme.HudBandHeight);
        BandShade.Add(band, Theme.Backdrop);
    }

    /// <summary>
    /// A panel: an invisible catcher of taps on the root, child 0 "Frame" with the "Shadow" and
    /// the "Body" (rounded, gold rim). Place it with its RectTransform; add content after the frame.
    /// </summary>
    public static SceneObject Panel(SceneObject? parent, string name, Style style = Style.Window)
    {
        var o = Make(parent, name);
        o.AddComponent<RectTransform>().Place(0, 0, 600, 400);
        // Taps on the panel land on the panel, not on what lies behind it.
        o.AddComponent(new Image { Color = Color.Clear });
        o.AddComponent(new UiLook { Style = style, TextColor = TextColorOf(style) });
        AddFrame(o, style);
        return o;
    }

    /// <summary>
    /// Dims everything behind a panel (and catches the taps there): a layer over the whole
    /// screen, first in the panel's frame so it lies under the body.
    /// </summary>
    public static SceneObject AddDim(SceneObject panel)
    {
        var frame = panel.Find("Frame") ?? throw new InvalidOperationException(panel.Name + " has no frame");
        var dim = new SceneObject("Dim");
        dim.SetParent(frame, false);
        dim.SiblingIndex = 0;
        dim.AddComponent<RectTransform>();
        dim.AddComponent<ScreenCover>();
        Shade(dim);
        return dim;
    }

    /// <summary>The shadow and body of a panel, as a "Frame" child filling <paramref name="panel"/>.</summary>
    public static SceneObject AddFrame(SceneObject panel, Style style)
    {
        var frame = panel.AddChild("Frame");
        frame.AddComponent<RectTransform>().Stretch();
        var (body, rim, radius) = style switch
        {
            Style.Dialog => (Theme.Parchment, Theme.GoldDeep, Theme.PanelRadius),
            Style.Card => (Theme.WoodLight, Theme.GoldDeep, Theme.PanelRadius * 0.7f),
            // Opaque: a notice over a panel must not let the panel's text show through it.
            Style.Banner => (Theme.WoodDeep, Theme.Gold, Theme.PanelRadius),
            Style.Bar => (new Color(30, 18, 10, 200), Theme.GoldDeep, Theme.PanelRadius * 1.4f),
            _ => (Theme.Wood, Theme.Gold, Theme.PanelRadius),
        };
        if (style != Style.Bar)
        {
            var shadow = frame.AddChild("Shadow");
            shadow.AddComponent<RectTransform>().Stretch(Theme.ShadowOffsetX, Theme.ShadowOffsetY, -Theme.ShadowOffsetX, -Theme.ShadowOffsetY);
            shadow.AddComponent(new Image { Color = Theme.Shadow, CornerRadius = radius + 4, RaycastTarget = false });
        }
        var bodyObj = frame.AddChild("Body");
        bodyObj.AddComponent<RectTransform>().Stretch();
        bodyObj.AddComponent(new Image
        {
            Color = body,
            Sprite = style == Style.Bar ? null : Grain(style == Style.Dialog),
            CornerRadius = radius,
            OutlineWidth = Theme.RimWidth,
            OutlineColor = rim,
            RaycastTarget = false,
        });
        return frame;
    }

    /// <summary>
    /// A window centred in its parent: a panel with a title (child "Title") over a gold rule,
    /// and a close button ("Close") when <paramref name="onClose"/> is given.
    /// </summary>
    public static SceneObject Window(SceneObject? parent, string name, string title, float width, float height,
        Action? onClose = null, Style style = Style.Window)
    {
        var o = Panel(parent, name, style);
        // Centred in the window below the balances, which stay in view while a panel is open.
        var rt = o.GetComponent<RectTransform>()!;
        rt.Anchor(0.5f, 0.5f, 0, Theme.HudBandHeight / 2, width, height);
        rt.KeepsPicture = true;
        o.AddComponent<ClearOfBalances>();
        var t = Label(o, "Title", title, Theme.TitleText, TextAlign.Center, style == Style.Dialog ? Theme.TextDark : Theme.TitleGold, bold: true);
        float side = Theme.CloseSize + 40;
        t.GetComponent<RectTransform>()!.Place(side, 14, Math.Max(100, width - 2 * side), Theme.TitleBarHeight - 24);
        var rule = o.AddChild("Rule");
        rule.AddComponent<RectTransform>().Place(48, Theme.TitleBarHeight - 6, Math.Max(0, width - 96), 4);
        rule.AddComponent(new Image { Color = Theme.Gold.WithAlpha(170), CornerRadius = 2, RaycastTarget = false });
        if (string.IsNullOrEmpty(title)) { t.SetActive(false); rule.SetActive(false); }
        if (onClose != null) CloseButton(o, "Close", onClose);
        return o;
    }

    /// <summary>A round red button with an X at the top-right corner of <paramref name="parent"/>.</summary>
    public static SceneObject CloseButton(SceneObject parent, string name = "Close", Action? onClick = null)
    {
        var o = IconButton(parent, name, Icons.Close, onClick, Style.Danger);
        o.GetComponent<RectTransform>()!.Anchor(1f, 0f, -22, 22, Theme.CloseSize, Theme.CloseSize);
        o.GetComponent<Image>()!.CornerRadius = Theme.CloseSize / 2;
        ClosesOnEscape(parent, o);
        return o;
    }

    /// <summary>
    /// Escape closes <paramref name="panel"/> while it is the topmost open panel, as a tap on
    /// <paramref name="control"/> does; with no control the panel holds the key.
    /// </summary>
    public static EscapeClose ClosesOnEscape(SceneObject panel, SceneObject? control)
    {
        var marker = panel.GetComponent<EscapeClose>() ?? panel.AddComponent<EscapeClose>();
        marker.closeControl = control?.GetComponent<Selectable>();
        return marker;
    }

    private static Sprite? _woodGrain, _paperGrain;

    /// <summary>
    /// A faint grain laid over a panel's colour: long streaks for wood, soft blotches for
    /// parchment. White around 1, so the panel's colour tints it.
    /// </summary>
    private static Sprite Grain(bool paper)
    {
        lock (ButtonSprites)
        {
            if (paper) return _paperGrain ??= new Sprite("Parchment grain", () => GrainPixels(true));
            return _woodGrain ??= new Sprite("Wood grain", () => GrainPixels(false));
        }
    }

    private static ImageData GrainPixels(bool paper)
    {
        const int w = 256, h = 128;
        var img = new ImageData(w, h);
        var rng = new Random(paper ? 7 : 3);
        var noise = new float[33, 17];
        for (int i = 0; i < 33; i++)
            for (int j = 0; j < 17; j++) noise[i, j] = (float)rng.NextDouble();
        float Noise(float x, float y)
        {
            int x0 = (int)x, y0 = (int)y;
            float fx = x - x0, fy = y - y0;
            fx = fx * fx * (3 - 2 * fx);
            fy = fy * fy * (3 - 2 * fy);
            float a = noise[x0 % 33, y0 % 17], b = noise[(x0 + 1) % 33, y0 % 17];
            float c = noise[x0 % 33, (y0 + 1) % 17], d = noise[(x0 + 1) % 33, (y0 + 1) % 17];
            return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
        }
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float k;
                if (paper) k = 0.95f + 0.05f * Noise(x / 24f, y / 12f) + 0.02f * Noise(x / 5f, y / 5f);
                else
                {
                    float warp = Noise(x / 40f, y / 10f) * 6f;
                    k = 0.93f + 0.05f * (0.5f + 0.5f * MathF.Sin(y * 0.45f + warp)) + 0.03f * Noise(x / 9f, y / 2f);
                }
                byte v = (byte)Math.Clamp(MathF.Round(k * 255f), 0, 255);
                img.Set(x, y, new Color(v, v, v));
            }
        return img;
    }

    // ---------------- buttons ----------------

    /// <summary>A button with a text label (child "Label"). Default size 420 × 110; place it after.</summary>
    public static SceneObject Button(SceneObject? parent, string name, string label, Style style = Style.Primary, Action? onClick = null)
    {
        var o = ButtonBase(parent, name, style, onClick);
        o.GetComponent<RectTransform>()!.Place(0, 0, 420, 110);
        var l = Label(o, "Label", label, Theme.ButtonText, TextAlign.Center, ButtonTextColor(style), bold: true);
        l.GetComponent<RectTransform>()!.Stretch(18, 8, 18, 12);
        var text = l.GetComponent<TextLabel>()!;
        // One line on a button: a long label shrinks rather than wraps.
        text.Wrap = false;
        text.Shadow = style != Style.Primary;
        return o;
    }

    /// <summary>A square button showing a picture (child "Icon"). Default size 150 × 150.</summary>
    public static SceneObject IconButton(SceneObject? parent, string name, Sprite icon, Action? onClick = null, Style style = Style.Icon)
    {
        var o = ButtonBase(parent, name, style, onClick);
        o.GetComponent<RectTransform>()!.Place(0, 0, 150, 150);
        var pic = Picture(o, "Icon", icon);
        pic.GetComponent<RectTransform>()!.Stretch(16, 14, 16, 18);
        return o;
    }

    private static SceneObject ButtonBase(SceneObject? parent, string name, Style style, Action? onClick)
    {
        var o = Make(parent, name);
        o.AddComponent<RectTransform>();
        var img = o.AddComponent(new Image
        {
            Sprite = ButtonSprite(style),
            Color = Color.White,
            CornerRadius = style == Style.Icon ? Theme.ButtonRadius * 1.3f : Theme.ButtonRadius,
            OutlineWidth = Theme.RimWidth,
            OutlineColor = RimOf(style),
        });
        var b = o.AddComponent(new Platform.Button
        {
            TargetGraphic = img,
            NormalColor = Color.White,
            HoverColor = new Color(255, 246, 226),
            PressedColor = new Color(214, 200, 180),
            DisabledColor = new Color(170, 170, 170, 230),
        });
        if (style == Style.Disabled) b.Interactable = false;
        if (onClick != null) b.OnClick(onClick);
        o.AddComponent(new UiLook { Style = style, TextColor = ButtonTextColor(style) });
        return o;
    }

    /// <summary>Gives a button another style's face, rim and text colour (a toggle showing its state).</summary>
    public static void Restyle(SceneObject button, Style style)
    {
        var look = button.GetComponent<UiLook>();
        if (look == null || look.Style == style) return;
        look.Style = style;
        look.TextColor = ButtonTextColor(style);
        if (button.GetComponent<Image>() is { } img)
        {
            img.Sprite = ButtonSprite(style);
            img.OutlineColor = RimOf(style);
        }
        if (button.Find("Label")?.GetComponent<TextLabel>() is { } label) label.Color = ButtonTextColor(style);
    }

    private static readonly Dictionary<Style, Sprite> ButtonSprites = new();

    /// <summary>
    /// The face of a button of a style: a vertical gradient with a light top edge and a darker
    /// lip, made once. Assigning another style's face to a button's image changes its look.
    /// </summary>
    public static Sprite ButtonSprite(Style style)
    {
        lock (ButtonSprites)
        {
            if (ButtonSprites.TryGetValue(style, out var s)) return s;
            var (top, bottom) = style switch
            {
                Style.Primary => (Theme.PrimaryTop, Theme.PrimaryBottom),
                Style.Danger => (Theme.DangerTop, Theme.DangerBottom),
                Style.Disabled => (Theme.DisabledTop, Theme.DisabledBottom),
                Style.Icon => (new Color(110, 74, 44), new Color(64, 40, 22)),
                _ => (Theme.SecondaryTop, Theme.SecondaryBottom),
            };
            ImageData? pixels = null;
            s = new Sprite("Button " + style, () => pixels ??= Gradient(top, bottom));
            ButtonSprites[style] = s;
            return s;
        }
    }

    private static ImageData Gradient(Color top, Color bottom)
    {
        const int w = 8, h = 96;
        var img = new ImageData(w, h);
        for (int y = 0; y < h; y++)
        {
            float t = y / (h - 1f);
            var c = Color.Lerp(top, bottom, t);
            if (y < 4) c = Color.Lerp(c, Color.White, 0.35f * (1 - y / 4f));
            if (t > 0.86f) c = c.Scale(0.78f);
            for (int x = 0; x < w; x++) img.Set(x, y, c);
        }
        return img;
    }

    // ---------------- text, pictures, sliders, rings ----------------

    /// <summary>
    /// A text label filling its parent (place it after). The colour defaults to the one that reads
    /// on the panel or button it sits in; the font shrinks to fit down to a readable minimum.
    /// </summary>
    public static SceneObject Label(SceneObject? parent, string name, string text, float size = Theme.BodyText,
        TextAlign align = TextAlign.Center, Color? color = null, bool bold = false)
    {
        var o = Make(parent, name);
        o.AddComponent<RectTransform>().Stretch();
        var look = parent?.GetComponentInParent<UiLook>();
        o.AddComponent(new TextLabel
        {
            Text = text,
            FontSize = size,
            Alignment = align,
            Color = color ?? look?.TextColor ?? Theme.TextLight,
            Bold = bold,
            AutoSize = true,
            MinFontSize = MinimumSize(size),
            Wrap = true,
        });
        return o;
    }

    /// <summary>The smallest size a label of <paramref name="size"/> shrinks to: titles stay titles, body text stays readable.</summary>
    public static float MinimumSize(float size) =>
        size >= 52 ? Math.Max(52, size * 0.75f) : Math.Min(size, Theme.SmallText);

    /// <summary>A picture keeping its proportions, filling its parent (place it after).</summary>
    public static SceneObject Picture(SceneObject? parent, string name, Sprite? sprite)
    {
        var o = Make(parent, name);
        o.AddComponent<RectTransform>().Stretch();
        o.AddComponent(new Image { Sprite = sprite, Color = Color.White, PreserveAspect = true, RaycastTarget = false });
        return o;
    }

    /// <summary>
    /// A horizontal bar from <paramref name="min"/> to <paramref name="max"/>; with
    /// <paramref name="draggable"/> it shows a handle and the player sets it.
    /// </summary>
    public static SceneObject Slider(SceneObject? parent, string name, float min = 0, float max = 1, Color? fill = null, bool draggable = false)
    {
        var o = Make(parent, name);
        o.AddComponent<RectTransform>().Place(0, 0, 600, draggable ? 56 : 28);
        // The bar is hit through an invisible image over its whole rectangle.
        o.AddComponent(new Image { Color = Color.Clear, RaycastTarget = draggable });
        o.AddComponent(new Platform.Slider
        {
            MinValue = min,
            MaxValue = max,
            FillColor = fill ?? Theme.Gold,
            BackgroundColor = new Color(24, 14, 8, 210),
            HandleColor = Theme.Parchment,
            ShowHandle = draggable,
            Interactable = draggable,
        });
        return o;
    }

    /// <summary>A production ring: a dim track and a radial fill (child "Fill") growing clockwise from the top.</summary>
    public static RingWidget Ring(SceneObject? parent, string name, float size, Color color, float thickness = 0.3f)
    {
        var o = Make(parent, name);
        o.AddComponent<RectTransform>().Anchor(0.5f, 0.5f, 0, 0, size, size);
        var track = o.AddComponent(new Image
        {
            Color = new Color(20, 12, 6, 150),
            FillMethod = FillMethod.Radial360,
            FillAmount = 1f,
            RingThickness = thickness,
            RaycastTarget = false,
        });
        var f = o.AddChild("Fill");
        f.AddComponent<RectTransform>().Stretch();
        var fill = f.AddComponent(new Image
        {
            Color = color,
            FillMethod = FillMethod.Radial360,
            FillAmount = 0f,
            RingThickness = thickness,
            RaycastTarget = false,
        });
        return new RingWidget(o, track, fill);
    }

    // ---------------- small helpers ----------------

    /// <summary>The object's RectTransform (every UI object made here has one).</summary>
    public static RectTransform Rt(this SceneObject o) =>
        o.GetComponent<RectTransform>() ?? throw new InvalidOperationException(o.Name + " is not a UI object");

    /// <summary>Pins the object at a place of its parent (from the parent's top-left corner) and returns it.</summary>
    public static SceneObject At(this SceneObject o, float x, float y, float width, float height)
    {
        o.Rt().Place(x, y, width, height);
        return o;
    }

    /// <summary>Anchors the object at a point of its parent (fractions), offset and sized, and returns it.</summary>
    public static SceneObject Anchored(this SceneObject o, float ax, float ay, float offsetX, float offsetY, float width, float height)
    {
        o.Rt().Anchor(ax, ay, offsetX, offsetY, width, height);
        return o;
    }

    /// <summary>The text label of a label object (or the label of a button).</summary>
    public static TextLabel Text(this SceneObject o) =>
        o.GetComponent<TextLabel>() ?? o.GetComponentInChildren<TextLabel>(true)
        ?? throw new InvalidOperationException(o.Name + " has no text");

    public static Color TextColorOf(Style style) => style switch
    {
        Style.Dialog => Theme.TextDark,
        _ => Theme.TextLight,
    };

    public static Color ButtonTextColor(Style style) => style switch
    {
        Style.Primary => Theme.PrimaryText,
        Style.Disabled => Theme.DisabledText,
        _ => Theme.TextLight,
    };

    private static Color RimOf(Style style) => style switch
    {
        Style.Primary => Theme.PrimaryRim,
        Style.Danger => Theme.DangerRim,
        Style.Disabled => Theme.DisabledRim,
        Style.Icon => Theme.GoldDeep,
        _ => Theme.SecondaryRim,
    };

    private static SceneObject Make(SceneObject? parent, string name) =>
        parent != null ? parent.AddChild(name) : new SceneObject(name);
}

/// <summary>The parts of a production ring.</summary>
public sealed record RingWidget(SceneObject Object, Image Track, Image Fill);

/// <summary>Marks a panel or button with its style, so labels made inside it take a colour that reads on it.</summary>
public sealed class UiLook : Component
{
    public UiKit.Style Style { get; set; }
    public Color TextColor { get; set; } = Theme.TextLight;
}
