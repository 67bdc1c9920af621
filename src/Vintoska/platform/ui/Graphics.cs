using System.Numerics;

namespace Vintoska.Platform;

/// <summary>Something the UI draws; a raycast target catches taps.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether taps on this graphic hit it (and count as "over the interface").</summary>
    public bool RaycastTarget
    {
        get => _raycastTarget;
        set
        {
            if (_raycastTarget == value) return;
            _raycastTarget = value;
            UiSystem.HitShapeChanged();
        }
    }

    private bool _raycastTarget = true;

    public RectTransform? RectTransform => Owner.GetComponent<RectTransform>();
}

public enum FillMethod { None, Radial360, Horizontal, Vertical }

/// <summary>A filled rectangle or a picture, optionally with rounded corners and a partial fill.</summary>
public sealed class Image : Graphic
{
    private float _fill = 1f;

    public Sprite? Sprite { get; set; }
    public FillMethod FillMethod { get; set; }

    /// <summary>Share of the image drawn, 0 to 1 (clockwise from the top for the radial fill).</summary>
    public float FillAmount
    {
        get => _fill;
        set => _fill = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Radius of the rounded corners in canvas units.</summary>
    public float CornerRadius { get; set; }

    /// <summary>Width of an outline in canvas units (0: none).</summary>
    public float OutlineWidth { get; set; }
    public Color OutlineColor { get; set; } = new(0, 0, 0, 120);

    /// <summary>For a radial fill: thickness of the ring as a share of the radius (1: a full disc).</summary>
    public float RingThickness { get; set; } = 1f;

    /// <summary>Keeps the picture's proportions inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }
}

public enum TextAlign
{
    TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight
}

/// <summary>A text label. With auto-size the font shrinks from <see cref="FontSize"/> down to <see cref="MinFontSize"/> to fit.</summary>
public sealed class TextLabel : Graphic
{
    public TextLabel() => RaycastTarget = false;

    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 40f;
    public bool AutoSize { get; set; }
    public float MinFontSize { get; set; } = 10f;
    public TextAlign Alignment { get; set; } = TextAlign.Center;
    public bool Wrap { get; set; } = true;
    public bool Bold { get; set; }
    public bool Shadow { get; set; }

    /// <summary>The font size the label is drawn at, after auto-sizing into its rectangle.</summary>
    public float ResolvedFontSize()
    {
        var rt = RectTransform;
        if (!AutoSize || rt == null) return FontSize;
        var r = rt.Rect;
        var measure = TextMeasure.Current;
        float size = FontSize;
        while (size > MinFontSize)
        {
            var m = measure.Measure(Text, size, Wrap ? r.Width : float.PositiveInfinity);
            if (m.X <= r.Width + 0.5f && m.Y <= r.Height + 0.5f) break;
            size = MathF.Max(MinFontSize, size - MathF.Max(1f, size * 0.08f));
        }
        return size;
    }
}

/// <summary>Measures text in canvas units; the desktop installs one backed by its font.</summary>
public class TextMeasure
{
    public static TextMeasure Current { get; set; } = new();

    /// <summary>Width of one line at a font size.</summary>
    public virtual float LineWidth(string line, float fontSize) => line.Length * fontSize * 0.52f;

    public float LineHeight(float fontSize) => fontSize * 1.2f;

    /// <summary>Splits text into lines that fit the width (on blanks), keeping explicit breaks.</summary>
    public List<string> WrapLines(string text, float fontSize, float maxWidth)
    {
        var lines = new List<string>();
        foreach (var para in text.Split('\n'))
        {
            if (float.IsPositiveInfinity(maxWidth) || LineWidth(para, fontSize) <= maxWidth)
            {
                lines.Add(para);
                continue;
            }
            var words = para.Split(' ');
            var cur = "";
            foreach (var w in words)
            {
                var trial = cur.Length == 0 ? w : cur + " " + w;
                if (cur.Length > 0 && LineWidth(trial, fontSize) > maxWidth)
                {
                    lines.Add(cur);
                    cur = w;
                }
                else cur = trial;
            }
            lines.Add(cur);
        }
        return lines;
    }

    /// <summary>Width and height of the text laid out at a font size within a width.</summary>
    public Vector2 Measure(string text, float fontSize, float maxWidth)
    {
        var lines = WrapLines(text, fontSize, maxWidth);
        float w = 0;
        foreach (var l in lines) w = MathF.Max(w, LineWidth(l, fontSize));
        return new Vector2(w, lines.Count * LineHeight(fontSize));
    }
}
