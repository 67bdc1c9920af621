using System.Runtime.InteropServices;
using Raylib_cs;
using Vintoska.Platform;

namespace Vintoska.Desktop.Rendering;

/// <summary>
/// The game's two faces (regular and bold) of a TrueType font found through fontconfig, packed
/// into one mipmapped texture, so every label of the interface draws from the same texture.
/// Without a usable font file the built-in font stands in, with a log line.
/// </summary>
/// <remarks>
/// Raylib's shapes keep their own 1×1 white texture: drawing panels from a white block of the
/// glyph texture would batch them with the text, but a software rasteriser fills large panels
/// from a big texture far more slowly than from a single texel.
/// </remarks>
internal sealed unsafe class FontAtlas : IDisposable
{
    /// <summary>Glyphs are rasterised at this size and scaled (with mipmaps) to the sizes drawn.</summary>
    public const int BaseSize = 64;
    private const int Padding = 4;

    private FontAtlas(FontFace regular, FontFace bold)
    {
        Regular = regular;
        Bold = bold;
    }

    public FontFace Regular { get; }
    public FontFace Bold { get; }

    /// <summary>True when a TrueType font was found (false: the built-in font or only the rough measure).</summary>
    public bool IsTrueType { get; private init; }

    private Texture2D _texture;
    private bool _ownsTexture;

    /// <summary>Latin, Latin-1 Supplement, Latin Extended-A, Cyrillic and the common punctuation.</summary>
    public static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 0x20; c <= 0x7E; c++) list.Add(c);
        for (int c = 0xA0; c <= 0xFF; c++) list.Add(c);
        for (int c = 0x100; c <= 0x17F; c++) list.Add(c);
        // Cyrillic, less the combining marks (0x483-0x489), which are drawn over other letters.
        for (int c = 0x400; c <= 0x4FF; c++)
            if (c < 0x483 || c > 0x489) list.Add(c);
        foreach (int c in new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201A, 0x201C, 0x201D, 0x201E, 0x2022, 0x2026, 0x20AC, 0x2116, 0x2191, 0x2193, 0x2190, 0x2192 })
            list.Add(c);
        return list.ToArray();
    }

    /// <summary>
    /// Loads the faces. With <paramref name="withTexture"/> false nothing touches the GPU (a run
    /// without a window still measures text with the real font).
    /// </summary>
    public static FontAtlas Load(bool withTexture)
    {
        var (regularMatch, boldMatch) = FontChoice.Choose(FontChoice.LaidOutFor);
        string? regularPath = regularMatch?.File;
        string? boldPath = boldMatch?.File;
        string family = regularMatch?.Family.Split(',')[0].Trim() ?? "";
        var codepoints = Codepoints();

        var regular = LoadGlyphs(regularPath, codepoints);
        var bold = LoadGlyphs(boldPath, codepoints);
        if (regular.Data == null && bold.Data != null) regular = bold;
        if (bold.Data == null && regular.Data != null) bold = regular;

        if (regular.Data == null)
        {
            Log.Write(regularPath == null
                ? "No TrueType font found through fontconfig: using the built-in font"
                : "Font " + regularPath + " could not be read: using the built-in font");
            return withTexture ? BuiltIn() : MeasureOnly();
        }

        try
        {
            bool shared = regular.Data == bold.Data;
            int total = regular.Count + (shared ? 0 : bold.Count);
            var rects = new Rectangle[total];
            Texture2D texture = default;

            if (withTexture)
            {
                var all = (GlyphInfo*)NativeMemory.Alloc((nuint)(total * sizeof(GlyphInfo)));
                try
                {
                    for (int i = 0; i < regular.Count; i++) all[i] = regular.Data[i];
                    if (!shared) for (int i = 0; i < bold.Count; i++) all[regular.Count + i] = bold.Data[i];
                    Rectangle* recs = null;
                    var atlas = Raylib.GenImageFontAtlas(all, &recs, total, BaseSize, Padding, 1);
                    for (int i = 0; i < total; i++) rects[i] = recs[i];
                    Raylib.MemFree(recs);

                    texture = Raylib.LoadTextureFromImage(atlas);
                    Raylib.UnloadImage(atlas);
                    Raylib.GenTextureMipmaps(&texture);
                    // With mipmaps Raylib's bilinear filter reads the nearest level: text stays smooth at half the cost of trilinear.
                    Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
                }
                finally
                {
                    NativeMemory.Free(all);
                }
            }

            var reg = MakeFace(family, regular, rects, 0, codepoints);
            var bol = shared ? MakeFace(family, bold, rects, 0, codepoints)
                             : MakeFace(family + " Bold", bold, rects, regular.Count, codepoints);
            var result = new FontAtlas(reg, bol) { IsTrueType = true };
            if (withTexture)
            {
                reg.Texture = texture;
                bol.Texture = texture;
                result._texture = texture;
                result._ownsTexture = true;
            }
            return result;
        }
        finally
        {
            if (regular.Data != null) Raylib.UnloadFontData(regular.Data, regular.Count);
            if (bold.Data != null && bold.Data != regular.Data) Raylib.UnloadFontData(bold.Data, bold.Count);
        }
    }

    private readonly struct LoadedGlyphs
    {
        public LoadedGlyphs(GlyphInfo* data, int count) { Data = data; Count = count; }
        public GlyphInfo* Data { get; }
        public int Count { get; }
    }

    private static LoadedGlyphs LoadGlyphs(string? path, int[] codepoints)
    {
        if (path == null) return default;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Write("Font " + path + " could not be read: " + e.Message);
            return default;
        }
        fixed (byte* data = bytes)
        fixed (int* cps = codepoints)
        {
            var glyphs = Raylib.LoadFontData(data, bytes.Length, BaseSize, cps, codepoints.Length, FontType.Default);
            return glyphs == null ? default : new LoadedGlyphs(glyphs, codepoints.Length);
        }
    }

    private static FontFace MakeFace(string name, LoadedGlyphs loaded, Rectangle[] rects, int first, int[] codepoints)
    {
        var glyphs = new Glyph[loaded.Count];
        var cps = new int[loaded.Count];
        for (int i = 0; i < loaded.Count; i++)
        {
            var g = loaded.Data[i];
            var r = rects[first + i];
            // Sampled with its padding so filtered edges are not cut off.
            var src = new Rectangle(r.X - Padding, r.Y - Padding, r.Width + 2 * Padding, r.Height + 2 * Padding);
            float advance = g.AdvanceX != 0 ? g.AdvanceX : r.Width;
            glyphs[i] = new Glyph(src, g.OffsetX - Padding, g.OffsetY - Padding, advance);
            cps[i] = g.Value;
        }
        return new FontFace(name, BaseSize, 0f, glyphs, cps);
    }

    /// <summary>Raylib's own bitmap font: ASCII and Latin-1 only.</summary>
    private static FontAtlas BuiltIn()
    {
        var font = Raylib.GetFontDefault();
        var glyphs = new Glyph[font.GlyphCount];
        var cps = new int[font.GlyphCount];
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var g = font.Glyphs[i];
            var r = font.Recs[i];
            glyphs[i] = new Glyph(r, g.OffsetX, g.OffsetY, g.AdvanceX != 0 ? g.AdvanceX : r.Width);
            cps[i] = g.Value;
        }
        var face = new FontFace("built-in", font.BaseSize, 1f, glyphs, cps) { Texture = font.Texture };
        return new FontAtlas(face, face) { _texture = font.Texture };
    }

    /// <summary>No font and no window: faces that only measure, at the engine's rough width per character.</summary>
    private static FontAtlas MeasureOnly()
    {
        var cps = Codepoints();
        var glyphs = new Glyph[cps.Length];
        for (int i = 0; i < cps.Length; i++) glyphs[i] = new Glyph(default, 0, 0, BaseSize * 0.52f);
        var face = new FontFace("estimate", BaseSize, 0f, glyphs, cps);
        return new FontAtlas(face, face);
    }

    public void Dispose()
    {
        if (_ownsTexture && _texture.Id != 0) Raylib.UnloadTexture(_texture);
        _texture = default;
    }
}
