using System.Numerics;
using Raylib_cs;

namespace Vintoska.Desktop.Rendering;

/// <summary>One glyph of a face: where it sits in the atlas and how it is placed, at the face's base size.</summary>
internal readonly record struct Glyph(Rectangle Source, float OffsetX, float OffsetY, float Advance);

/// <summary>
/// A typeface at its base size: glyph placement and advances by codepoint. Drawing scales it
/// to any size; the same numbers measure text for layout, so layout and drawing agree.
/// </summary>
internal sealed class FontFace
{
    /// <summary>Highest codepoint looked up directly (covers Cyrillic and general punctuation).</summary>
    public const int TableSize = 0x2200;

    private readonly int[] _slot;
    private readonly Glyph[] _glyphs;
    private readonly int _fallback;

    public FontFace(string name, float baseSize, float spacingAtBase, Glyph[] glyphs, int[] codepoints)
    {
        Name = name;
        BaseSize = baseSize;
        SpacingAtBase = spacingAtBase;
        _glyphs = glyphs;
        _slot = new int[TableSize];
        Array.Fill(_slot, -1);
        for (int i = 0; i < codepoints.Length && i < glyphs.Length; i++)
            if (codepoints[i] >= 0 && codepoints[i] < TableSize) _slot[codepoints[i]] = i;
        _fallback = _slot['?'] >= 0 ? _slot['?'] : 0;
        SpaceAdvance = _slot[' '] >= 0 ? glyphs[_slot[' ']].Advance : baseSize * 0.3f;
    }

    public string Name { get; }
    public float BaseSize { get; }

    /// <summary>Extra room after every glyph at the base size (the built-in bitmap font needs it).</summary>
    public float SpacingAtBase { get; }

    public float SpaceAdvance { get; }

    /// <summary>Texture holding the glyphs (none when the face only measures).</summary>
    public Texture2D Texture { get; set; }

    public bool CanDraw => Texture.Id != 0;

    public ref readonly Glyph Find(char c)
    {
        int s = c < TableSize ? _slot[c] : -1;
        return ref _glyphs[s >= 0 ? s : _fallback];
    }

    /// <summary>Advance of one character at the base size.</summary>
    public float Advance(char c)
    {
        if (c == ' ') return SpaceAdvance + SpacingAtBase;
        return Find(c).Advance + SpacingAtBase;
    }

    /// <summary>Width of a run of text at a font size.</summary>
    public float Width(ReadOnlySpan<char> text, float fontSize)
    {
        float w = 0;
        foreach (char c in text) w += Advance(c);
        // The last glyph's trailing spacing is not part of the text.
        if (text.Length > 0) w -= SpacingAtBase;
        return w * fontSize / BaseSize;
    }

    /// <summary>Draws a run of text with its line's top-left corner at <paramref name="topLeft"/> (pixels).</summary>
    public void Draw(ReadOnlySpan<char> text, Vector2 topLeft, float pixelSize, Raylib_cs.Color tint)
    {
        float scale = pixelSize / BaseSize;
        float x = topLeft.X;
        foreach (char c in text)
        {
            if (c == ' ' || c == '\t')
            {
                x += (SpaceAdvance + SpacingAtBase) * scale;
                continue;
            }
            ref readonly var g = ref Find(c);
            var dst = new Rectangle(x + g.OffsetX * scale, topLeft.Y + g.OffsetY * scale, g.Source.Width * scale, g.Source.Height * scale);
            Raylib.DrawTexturePro(Texture, g.Source, dst, Vector2.Zero, 0f, tint);
            x += (g.Advance + SpacingAtBase) * scale;
        }
    }
}
