using Vintoska.Platform;

namespace Vintoska.Desktop.Rendering;

/// <summary>
/// Measures text with the real font. Labels are laid out with the bold face's widths whatever
/// their weight: bold runs a little wider, so a label that fits in bold fits in regular too and
/// one measure serves every label.
/// </summary>
internal sealed class FontTextMeasure : TextMeasure
{
    private readonly FontFace _face;

    public FontTextMeasure(FontFace face) => _face = face;

    public override float LineWidth(string line, float fontSize) => _face.Width(line, fontSize);

    public float Width(ReadOnlySpan<char> text, float fontSize) => _face.Width(text, fontSize);

    /// <summary>Room between two glyphs beyond their advances, at a font size.</summary>
    public float Spacing(float fontSize) => _face.SpacingAtBase * fontSize / _face.BaseSize;
}
