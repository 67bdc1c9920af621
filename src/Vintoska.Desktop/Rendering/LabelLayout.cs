/*
 * Caches, per label, the font size and the line ranges needed to draw it. For finds or makes the
 * label's layout and has Update compare every remembered input with the current one; only a
 * difference resolves the size again and runs Break. Break stores start and length pairs into the
 * text, not substrings, so a range is only meaningful with the text it was cut from.
 */
using System.Runtime.CompilerServices;
using Vintoska.Platform;

namespace Vintoska.Desktop.Rendering;

/// <summary>
/// A label's resolved font size and its lines, kept until the text, the size settings or the
/// rectangle change: drawing a label that did not change measures nothing and allocates nothing.
/// Lines break exactly where <see cref="TextMeasure.WrapLines"/> breaks them.
/// </summary>
internal sealed class LabelLayout
{
    /// <summary>
    /// Keys are held weakly and compared by reference, so a layout lives no longer than its label
    /// and needs no removal.
    /// </summary>
    private static readonly ConditionalWeakTable<TextLabel, LabelLayout> Cache = new();

    /// <summary>
    /// Null until the first Update, which never compares equal to a label's text, so a new layout
    /// is always computed.
    /// </summary>
    private string? _text;
    private float _fontSize, _minFontSize, _width, _height;
    private bool _autoSize, _wrap;
    private TextMeasure? _measure;

    public float FontSize { get; private set; }
    /// <summary>
    /// One list refilled in place: a later For on the same label may change what an earlier caller
    /// still holds.
    /// </summary>
    public List<(int Start, int Length)> Lines { get; } = new();

    public static LabelLayout For(TextLabel label, UiRect rect, FontTextMeasure measure)
    {
        if (!Cache.TryGetValue(label, out var layout))
        {
            layout = new LabelLayout();
            Cache.Add(label, layout);
        }
        layout.Update(label, rect, measure);
        return layout;
    }

    private void Update(TextLabel label, UiRect rect, FontTextMeasure measure)
    {
        string text = label.Text ?? "";
        if (string.Equals(text, _text, StringComparison.Ordinal) && label.FontSize == _fontSize && label.MinFontSize == _minFontSize
            && label.AutoSize == _autoSize && label.Wrap == _wrap && rect.Width == _width && rect.Height == _height
            && ReferenceEquals(TextMeasure.Current, _measure))
            return;
        _text = text;
        _fontSize = label.FontSize;
        _minFontSize = label.MinFontSize;
        _autoSize = label.AutoSize;
        _wrap = label.Wrap;
        _width = rect.Width;
        _height = rect.Height;
        _measure = TextMeasure.Current;

        FontSize = label.ResolvedFontSize();
        // An infinite width leaves only the newlines to break at.
        Break(text, FontSize, label.Wrap ? rect.Width : float.PositiveInfinity, measure, Lines);
    }

    /// <summary>Greedy breaking on blanks within paragraphs, as the engine's measure does it.</summary>
    public static void Break(string text, float size, float maxWidth, FontTextMeasure measure, List<(int, int)> lines)
    {
        lines.Clear();
        // Joining two runs with a blank: the blank plus the spacing the runs' ends leave out.
        float space = measure.Width(" ", size) + 2 * measure.Spacing(size);
        int paraStart = 0;
        while (true)
        {
            int nl = text.IndexOf('\n', paraStart);
            int paraEnd = nl < 0 ? text.Length : nl;
            var para = text.AsSpan(paraStart, paraEnd - paraStart);
            // Testing for infinity first spares unwrapped text the measuring.
            if (float.IsPositiveInfinity(maxWidth) || measure.Width(para, size) <= maxWidth)
            {
                lines.Add((paraStart, paraEnd - paraStart));
            }
            else
            {
                int curStart = paraStart, curEnd = paraStart;
                float curWidth = 0;
                int ws = paraStart;
                // Runs up to and including paraEnd, so a trailing blank yields a last empty word.
                // With room for two words, "aa bb cc" gives (0,5) and (6,2); the blank at 5
                // belongs to neither line.
                while (ws <= paraEnd)
                {
                    int sp = text.IndexOf(' ', ws, paraEnd - ws);
                    int we = sp < 0 ? paraEnd : sp;
                    float wordWidth = measure.Width(text.AsSpan(ws, we - ws), size);
                    bool curEmpty = curEnd == curStart;
                    // An empty run is replaced, not extended, which drops leading blanks; a first
                    // word wider than maxWidth is still taken whole.
                    if (curEmpty)
                    {
                        curStart = ws;
                        curEnd = we;
                        curWidth = wordWidth;
                    }
                    else if (curWidth + space + wordWidth > maxWidth)
                    {
                        lines.Add((curStart, curEnd - curStart));
                        curStart = ws;
                        curEnd = we;
                        curWidth = wordWidth;
                    }
                    else
                    {
                        curEnd = we;
                        curWidth += space + wordWidth;
                    }
                    ws = we + 1;
                }
                lines.Add((curStart, curEnd - curStart));
            }
            // Text ending in a newline gets one more, empty line, and empty text gives the single
            // line (0,0).
            if (nl < 0) break;
            paraStart = nl + 1;
        }
    }
}
