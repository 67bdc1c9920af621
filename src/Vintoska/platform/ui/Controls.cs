using System.Numerics;

namespace Vintoska.Platform;

/// <summary>A tap on a UI element, as handlers receive it.</summary>
public sealed record PointerEvent(int PointerId, Vector2 ScreenPosition);

/// <summary>A component that reacts to a tap (press and release on it).</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEvent e);
}

/// <summary>A control that can be pressed: buttons and sliders.</summary>
public abstract class Selectable : Component
{
    public bool Interactable { get; set; } = true;

    /// <summary>The pointer is over the control this frame.</summary>
    public bool Hovered { get; internal set; }

    /// <summary>The pointer went down on the control and is still held.</summary>
    public bool Pressed { get; internal set; }
}

/// <summary>A pressable button; its label is a text label among its children.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    private readonly List<Action> _listeners = new();

    /// <summary>The image whose colour shows the normal, hover, pressed and disabled looks.</summary>
    public Image? TargetGraphic { get; set; }

    public Color NormalColor { get; set; } = Color.White;
    public Color HoverColor { get; set; } = new(235, 235, 235);
    public Color PressedColor { get; set; } = new(200, 200, 200);
    public Color DisabledColor { get; set; } = new(160, 160, 160, 200);

    /// <summary>Adds a click listener.</summary>
    public void OnClick(Action listener) => _listeners.Add(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public int ListenerCount => _listeners.Count;

    /// <summary>Runs the listeners, as a tap on an interactive button does.</summary>
    public void Click()
    {
        if (!Interactable) return;
        foreach (var l in _listeners.ToArray())
        {
            try { l(); } catch (Exception e) { Engine.Report(this, e); }
        }
    }

    public void OnPointerClick(PointerEvent e) => Click();

    /// <summary>The first text label among the children.</summary>
    public TextLabel? Label => Owner.GetComponentInChildren<TextLabel>(true);

    /// <summary>The colour the target graphic shows now.</summary>
    public Color CurrentTint => !Interactable ? DisabledColor : Pressed ? PressedColor : Hovered ? HoverColor : NormalColor;
}

/// <summary>A horizontal slider from <see cref="MinValue"/> to <see cref="MaxValue"/>.</summary>
public sealed class Slider : Selectable
{
    private float _value;
    private readonly List<Action<float>> _listeners = new();

    public Slider() => Interactable = false;

    public float MinValue { get; set; }
    public float MaxValue { get; set; } = 1f;
    public bool WholeNumbers { get; set; }

    public Color BackgroundColor { get; set; } = new(40, 30, 25, 200);
    public Color FillColor { get; set; } = new(230, 190, 80);
    public Color HandleColor { get; set; } = new(250, 245, 235);

    /// <summary>Shows a round handle (for sliders the player drags).</summary>
    public bool ShowHandle { get; set; }

    public float Value
    {
        get => _value;
        set
        {
            float v = float.IsNaN(value) ? MinValue : Math.Clamp(value, MinValue, MaxValue);
            if (WholeNumbers) v = MathF.Round(v);
            if (v == _value) return;
            _value = v;
            foreach (var l in _listeners.ToArray()) l(v);
        }
    }

    /// <summary>Where the value stands between the ends, 0 to 1.</summary>
    public float Normalized => MaxValue > MinValue ? (_value - MinValue) / (MaxValue - MinValue) : 0f;

    public void OnValueChanged(Action<float> listener) => _listeners.Add(listener);

    internal void DragTo(Vector2 canvasPoint)
    {
        var rt = Owner.GetComponent<RectTransform>();
        if (rt == null) return;
        var r = rt.Rect;
        float t = r.Width > 0 ? (canvasPoint.X - r.X) / r.Width : 0;
        Value = MinValue + Math.Clamp(t, 0f, 1f) * (MaxValue - MinValue);
    }
}

/// <summary>A list that scrolls its first child (the content) by wheel and drag.</summary>
public sealed class ScrollArea : Component
{
    public float Offset { get; set; }
    public float Speed { get; set; } = 1200f;

    public float MaxOffset
    {
        get
        {
            var rt = Owner.GetComponent<RectTransform>();
            if (rt == null || Owner.ChildCount == 0) return 0;
            var content = Owner.GetChild(0).GetComponent<RectTransform>();
            if (content == null) return 0;
            float h = content.SizeDelta.Y;
            return MathF.Max(0, h - rt.Rect.Height);
        }
    }

    /// <summary>Scrolls the least that shows <paramref name="item"/> whole (its top first when it is taller than the list).</summary>
    public void Reveal(RectTransform item)
    {
        var rt = Owner.GetComponent<RectTransform>();
        if (rt == null) return;
        var area = rt.Rect;
        var r = item.Rect;
        if (r.Y < area.Y || r.Height > area.Height) ScrollBy(r.Y - area.Y);
        else if (r.Bottom > area.Bottom) ScrollBy(r.Bottom - area.Bottom);
    }

    public void ScrollBy(float amount)
    {
        Offset = Math.Clamp(Offset + amount, 0, MaxOffset);
        if (Owner.ChildCount > 0 && Owner.GetChild(0).GetComponent<RectTransform>() is { } content)
        {
            content.AnchoredPosition = new Vector2(content.AnchoredPosition.X, -Offset);
            content.Invalidate();
        }
    }
}
