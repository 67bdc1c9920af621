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

    private static Task<Prepared>? _preparing;

    /// <summary>
    /// Starts the part of loading that needs no window (finding the font, rasterising the glyphs,
    /// packing them with their mip levels) on another thread, so it runs while the window opens.
    /// </summary>
    public static void PrepareInBackground() => _preparing ??= Task.Run(() => Prepare(withAtlas: true));

    /// <summary>
    /// Loads the faces. With <paramref name="withTexture"/> false nothing touches the GPU (a run
    /// without a window still measures text with the real font).
    /// </summary>
    public static FontAtlas Load(bool withTexture)
    {
        Prepared prepared;
        if (withTexture && Interlocked.Exchange(ref _preparing, null) is { } started) prepared = started.GetAwaiter().GetResult();
        else prepared = Prepare(withTexture);
        try
        {
            return Finish(prepared, withTexture);
        }
        finally
        {
            prepared.Free();
        }
    }

    /// <summary>The faces' glyphs and, when asked for, the atlas image with its mip levels: all on the processor.</summary>
    private sealed class Prepared
    {
        public string? RegularPath;
        public string Family = "";
        public int[] Codepoints = Array.Empty<int>();
        public LoadedGlyphs Regular, Bold;
        public Raylib_cs.Image Atlas;
        public Rectangle[] Rects = Array.Empty<Rectangle>();

        public bool Shared => Regular.Data == Bold.Data;

        public void Free()
        {
            if (Atlas.Data != null) Raylib.UnloadImage(Atlas);
            Atlas = default;
            if (Regular.Data != null) Raylib.UnloadFontData(Regular.Data, Regular.Count);
            if (Bold.Data != null && Bold.Data != Regular.Data) Raylib.UnloadFontData(Bold.Data, Bold.Count);
            Regular = Bold = default;
        }
    }

    private static Prepared Prepare(bool withAtlas)
    {
        var (regularMatch, boldMatch) = FontChoice.Choose(FontChoice.LaidOutFor);
        var p = new Prepared
        {
            RegularPath = regularMatch?.File,
            Family = regularMatch?.Family.Split(',')[0].Trim() ?? "",
            Codepoints = Codepoints(),
        };
        p.Regular = LoadGlyphs(p.RegularPath, p.Codepoints);
        p.Bold = LoadGlyphs(boldMatch?.File, p.Codepoints);
        if (p.Regular.Data == null && p.Bold.Data != null) p.Regular = p.Bold;
        if (p.Bold.Data == null && p.Regular.Data != null) p.Bold = p.Regular;
        if (p.Regular.Data == null || !withAtlas) return p;

        int total = p.Regular.Count + (p.Shared ? 0 : p.Bold.Count);
        p.Rects = new Rectangle[total];
        var all = (GlyphInfo*)NativeMemory.Alloc((nuint)(total * sizeof(GlyphInfo)));
        try
        {
            for (int i = 0; i < p.Regular.Count; i++) all[i] = p.Regular.Data[i];
            if (!p.Shared) for (int i = 0; i < p.Bold.Count; i++) all[p.Regular.Count + i] = p.Bold.Data[i];
            Rectangle* recs = null;
            var atlas = Raylib.GenImageFontAtlas(all, &recs, total, BaseSize, Padding, 1);
            for (int i = 0; i < total; i++) p.Rects[i] = recs[i];
            Raylib.MemFree(recs);
            p.Atlas = WithMipmaps(atlas);
        }
        finally
        {
            NativeMemory.Free(all);
        }
        return p;
    }

    /// <summary>
    /// The atlas (grey and alpha, two bytes a pixel) followed by each half-size level averaged from
    /// the one above: a software rasteriser takes a good part of a second to make them from the texture.
    /// </summary>
    private static Raylib_cs.Image WithMipmaps(Raylib_cs.Image atlas)
    {
        if (atlas.Format != PixelFormat.UncompressedGrayAlpha || atlas.Mipmaps != 1) return atlas;
        int w = atlas.Width, h = atlas.Height, levels = 1;
        long size = (long)w * h * 2;
        for (int lw = w, lh = h; lw > 1 || lh > 1; levels++)
        {
            lw = Math.Max(1, lw / 2);
            lh = Math.Max(1, lh / 2);
            size += (long)lw * lh * 2;
        }
        var data = (byte*)Raylib.MemAlloc((uint)size);
        Buffer.MemoryCopy(atlas.Data, data, size, (long)w * h * 2);
        byte* src = data;
        for (int level = 1; level < levels; level++)
        {
            int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
            byte* dst = src + (long)w * h * 2;
            for (int y = 0; y < nh; y++)
            {
                int y0 = Math.Min(2 * y, h - 1), y1 = Math.Min(2 * y + 1, h - 1);
                for (int x = 0; x < nw; x++)
                {
                    int x0 = Math.Min(2 * x, w - 1), x1 = Math.Min(2 * x + 1, w - 1);
                    for (int c = 0; c < 2; c++)
                    {
                        int sum = src[(y0 * w + x0) * 2 + c] + src[(y0 * w + x1) * 2 + c] + src[(y1 * w + x0) * 2 + c] + src[(y1 * w + x1) * 2 + c];
                        dst[(y * nw + x) * 2 + c] = (byte)((sum + 2) >> 2);
                    }
                }
            }
            src = dst;
            w = nw;
            h = nh;
        }
        Raylib.UnloadImage(atlas);
        return new Raylib_cs.Image { Data = data, Width = atlas.Width, Height = atlas.Height, Mipmaps = levels, Format = atlas.Format };
    }

    private static FontAtlas Finish(Prepared p, bool withTexture)
    {
        if (p.Regular.Data == null)
        {
            Log.Write(p.RegularPath == null
                ? "No TrueType font found through fontconfig: using the built-in font"
                : "Font " + p.RegularPath + " could not be read: using the built-in font");
            return withTexture ? BuiltIn() : MeasureOnly();
        }

        var rects = p.Rects.Length > 0 ? p.Rects : new Rectangle[p.Regular.Count + (p.Shared ? 0 : p.Bold.Count)];
        Texture2D texture = default;
        if (withTexture)
        {
            texture = Raylib.LoadTextureFromImage(p.Atlas);
            if (p.Atlas.Mipmaps <= 1) Raylib.GenTextureMipmaps(&texture);
            // With mipmaps Raylib's bilinear filter reads the nearest level: text stays smooth at half the cost of trilinear.
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        }

        var reg = MakeFace(p.Family, p.Regular, rects, 0, p.Codepoints);
        var bol = p.Shared ? MakeFace(p.Family, p.Bold, rects, 0, p.Codepoints)
                           : MakeFace(p.Family + " Bold", p.Bold, rects, p.Regular.Count, p.Codepoints);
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
            // Raylib warns of every glyph taller than the base size; a face does not fail for that.
            RaylibLog.BeginQuiet();
            GlyphInfo* glyphs;
            try { glyphs = Raylib.LoadFontData(data, bytes.Length, BaseSize, cps, codepoints.Length, FontType.Default); }
            finally { RaylibLog.EndQuiet(); }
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
