using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using Vintoska.Platform;
using RColor = Raylib_cs.Color;

namespace Vintoska.Desktop.Rendering;

/// <summary>
/// Texts that stay the same, with their shadows, kept as finished pictures in one texture: a
/// label that has not changed for a while is drawn as a single quad, one texel a pixel, instead
/// of two filtered quads a glyph. The pictures are made before a frame is drawn (never between
/// its draws) and hold exactly what drawing the glyphs would put on the screen.
/// </summary>
internal sealed class LabelImages : IDisposable
{
    private const int Width = 2048, Height = 1024;

    /// <summary>Frames a label must look the same before it is made into a picture.</summary>
    private const int StableFrames = 20;

    private const int MostPerFrame = 8;

    /// <summary>Frames between two clearings of a full texture, so a screen of changing texts cannot make it churn.</summary>
    private const long ClearEvery = 300;

    // One table a texture: a label's place belongs to the texture it was made in.
    private readonly ConditionalWeakTable<TextLabel, Entry> _entries = new();

    private readonly List<Entry> _pending = new();
    private RenderTexture2D _draft, _atlas;
    private Shader _straighten;
    private bool _loaded, _failed;
    private int _generation = 1;
    private int _shelfX, _shelfY, _shelfHeight;
    private long _clearedAt = long.MinValue / 2;

    /// <summary>What a label's picture shows and where it is kept.</summary>
    public sealed class Entry
    {
        public string? Text;
        public FontFace? Face;
        public float Size, ShadowOffset;
        public RColor Color;
        public bool Shadow;
        /// <summary>Each line's text and its top-left corner from the first line's (whole pixels).</summary>
        public readonly List<(int Start, int Length, int X, int Y)> Lines = new();
        internal int Seen, Unchanged, Generation;
        internal bool Queued, Differs;
        /// <summary>The picture in the texture, and its corner from the first line's corner.</summary>
        internal int SlotX, SlotY, SlotWidth, SlotHeight, OffsetX, OffsetY;

        public bool Ready(int generation) => Generation == generation && SlotWidth > 0;
    }

    public int Generation => _generation;

    /// <summary>Starts comparing a label with what its picture shows; follow with <see cref="Line"/> per line and <see cref="End"/>.</summary>
    public Entry Begin(TextLabel label, string text, FontFace face, float size, RColor color, bool shadow, float shadowOffset)
    {
        if (!_entries.TryGetValue(label, out var e))
        {
            e = new Entry();
            _entries.Add(label, e);
        }
        e.Differs = !ReferenceEquals(e.Text, text) && !string.Equals(e.Text, text, StringComparison.Ordinal)
            || e.Face != face || e.Size != size || !Same(e.Color, color) || e.Shadow != shadow || e.ShadowOffset != shadowOffset;
        e.Text = text;
        e.Face = face;
        e.Size = size;
        e.Color = color;
        e.Shadow = shadow;
        e.ShadowOffset = shadowOffset;
        e.Seen = 0;
        return e;
    }

    // Raylib's colour has no typed equality: comparing it as an object would box both sides.
    private static bool Same(RColor a, RColor b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;

    public void Line(Entry e, int start, int length, int x, int y)
    {
        var line = (start, length, x, y);
        if (e.Seen < e.Lines.Count)
        {
            if (e.Lines[e.Seen] != line) { e.Lines[e.Seen] = line; e.Differs = true; }
        }
        else
        {
            e.Lines.Add(line);
            e.Differs = true;
        }
        e.Seen++;
    }

    /// <summary>Ends the comparison; true when the label's picture can be drawn in place of its glyphs.</summary>
    public bool End(Entry e)
    {
        if (e.Seen != e.Lines.Count)
        {
            e.Lines.RemoveRange(e.Seen, e.Lines.Count - e.Seen);
            e.Differs = true;
        }
        if (e.Differs)
        {
            e.Unchanged = 0;
            e.Generation = 0;
            return false;
        }
        if (e.Ready(_generation)) return true;
        if (++e.Unchanged >= StableFrames && !e.Queued && !_failed)
        {
            e.Queued = true;
            _pending.Add(e);
        }
        return false;
    }

    /// <summary>Where a label's picture is kept, and where it goes with its first line's corner at <paramref name="x"/>, <paramref name="y"/>.</summary>
    public Texture2D Picture(Entry e, int x, int y, out Rectangle src, out Rectangle dst)
    {
        src = new Rectangle(e.SlotX, Height - e.SlotY - e.SlotHeight, e.SlotWidth, -e.SlotHeight);
        dst = new Rectangle(x + e.OffsetX, y + e.OffsetY, e.SlotWidth, e.SlotHeight);
        return _atlas.Texture;
    }

    /// <summary>Makes the pictures of labels that settled; before the frame is drawn.</summary>
    public void MakePending(long frame)
    {
        if (_pending.Count == 0) return;
        if (!_loaded && !Load())
        {
            foreach (var e in _pending) e.Queued = false;
            _pending.Clear();
            return;
        }
        // Places first: nothing is drawn into the textures on a frame with no room.
        int made = 0;
        Span<int> slots = stackalloc int[MostPerFrame];
        for (int i = 0; i < _pending.Count && made < MostPerFrame; i++)
        {
            var e = _pending[i];
            if (e.Text == null || e.Face == null || e.Lines.Count == 0 || e.Unchanged < StableFrames) { e.Queued = false; continue; }
            Bounds(e, out int x0, out int y0, out int w, out int h);
            if (w > Width || h > Height) { e.Queued = false; e.Unchanged = int.MinValue / 2; continue; }
            if (!Place(w, h, frame, out int sx, out int sy)) break;
            e.Queued = false;
            e.SlotX = sx; e.SlotY = sy; e.SlotWidth = w; e.SlotHeight = h;
            e.OffsetX = x0; e.OffsetY = y0;
            e.Generation = _generation;
            slots[made++] = i;
        }
        if (made > 0) Render(slots[..made]);
        _pending.RemoveAll(e => !e.Queued);
    }

    private void Render(ReadOnlySpan<int> slots)
    {
        RenderTargets.Begin(_draft);
        // Drawn as on the screen, but the colour kept premultiplied: the picture is then the exact
        // blend of shadow and glyphs, whatever lies below.
        Rlgl.SetBlendFactorsSeparate(0x0302, 0x0303, 1, 0x0303, 0x8006, 0x8006);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        foreach (int i in slots)
        {
            var e = _pending[i];
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
            Raylib.DrawRectangle(e.SlotX, e.SlotY, e.SlotWidth, e.SlotHeight, new RColor(0, 0, 0, 0));
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
            var origin = new Vector2(e.SlotX - e.OffsetX, e.SlotY - e.OffsetY);
            var shadow = new RColor((byte)0, (byte)0, (byte)0, (byte)(e.Color.A * 0.55f));
            foreach (var (start, length, lx, ly) in e.Lines)
            {
                var span = e.Text.AsSpan(start, length);
                var at = origin + new Vector2(lx, ly);
                if (e.Shadow) e.Face!.Draw(span, at + new Vector2(e.ShadowOffset, e.ShadowOffset), e.Size, shadow);
                e.Face!.Draw(span, at, e.Size, e.Color);
            }
        }
        Raylib.EndBlendMode();
        RenderTargets.End();

        // The screen blends straight colour: divide the premultiplied picture by its cover.
        RenderTargets.Begin(_atlas);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.BeginShaderMode(_straighten);
        foreach (int i in slots)
        {
            var e = _pending[i];
            var src = new Rectangle(e.SlotX, Height - e.SlotY - e.SlotHeight, e.SlotWidth, -e.SlotHeight);
            Raylib.DrawTexturePro(_draft.Texture, src, new Rectangle(e.SlotX, e.SlotY, e.SlotWidth, e.SlotHeight), Vector2.Zero, 0f, RColor.White);
        }
        Raylib.EndShaderMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        RenderTargets.End();
    }

    /// <summary>The whole pixels the label's glyphs and shadow touch, from its first line's corner.</summary>
    private static void Bounds(Entry e, out int x0, out int y0, out int w, out int h)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        float scale = e.Size / e.Face!.BaseSize;
        foreach (var (start, length, lx, ly) in e.Lines)
        {
            float x = lx;
            foreach (char c in e.Text.AsSpan(start, length))
            {
                if (c == ' ' || c == '\t')
                {
                    x += (e.Face.SpaceAdvance + e.Face.SpacingAtBase) * scale;
                    continue;
                }
                ref readonly var g = ref e.Face.Find(c);
                float gx = x + g.OffsetX * scale, gy = ly + g.OffsetY * scale;
                minX = MathF.Min(minX, gx);
                minY = MathF.Min(minY, gy);
                maxX = MathF.Max(maxX, gx + g.Source.Width * scale);
                maxY = MathF.Max(maxY, gy + g.Source.Height * scale);
                x += (g.Advance + e.Face.SpacingAtBase) * scale;
            }
        }
        if (minX > maxX) { x0 = y0 = 0; w = h = 1; return; }
        float extra = e.Shadow ? e.ShadowOffset : 0f;
        x0 = (int)MathF.Floor(minX) - 1;
        y0 = (int)MathF.Floor(minY) - 1;
        w = (int)MathF.Ceiling(maxX + extra) + 1 - x0;
        h = (int)MathF.Ceiling(maxY + extra) + 1 - y0;
    }

    /// <summary>A free place for a picture, on shelves; a full texture is cleared now and then.</summary>
    private bool Place(int w, int h, long frame, out int x, out int y)
    {
        if (_shelfX + w > Width)
        {
            _shelfY += _shelfHeight + 1;
            _shelfX = 0;
            _shelfHeight = 0;
        }
        if (_shelfY + h > Height)
        {
            if (frame - _clearedAt < ClearEvery) { x = y = 0; return false; }
            _clearedAt = frame;
            _generation++;
            _shelfX = _shelfY = _shelfHeight = 0;
        }
        x = _shelfX;
        y = _shelfY;
        _shelfX += w + 1;
        _shelfHeight = Math.Max(_shelfHeight, h);
        return true;
    }

    private bool Load()
    {
        _loaded = true;
        _draft = Raylib.LoadRenderTexture(Width, Height);
        _atlas = Raylib.LoadRenderTexture(Width, Height);
        _straighten = Raylib.LoadShaderFromMemory(null, StraightenFragment);
        if (_draft.Id == 0 || _atlas.Id == 0 || _straighten.Id == Rlgl.GetShaderIdDefault())
        {
            Log.Write("Texts are drawn glyph by glyph: their picture texture could not be made");
            _failed = true;
            return false;
        }
        Raylib.SetTextureFilter(_draft.Texture, TextureFilter.Point);
        Raylib.SetTextureFilter(_atlas.Texture, TextureFilter.Point);
        return true;
    }

    private const string StraightenFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord);
            finalColor = c.a > 0.0 ? vec4(c.rgb / c.a, c.a) : vec4(0.0);
        }
        """;

    public void Dispose()
    {
        if (!_loaded) return;
        if (_draft.Id != 0) Raylib.UnloadRenderTexture(_draft);
        if (_atlas.Id != 0) Raylib.UnloadRenderTexture(_atlas);
        if (_straighten.Id != 0 && _straighten.Id != Rlgl.GetShaderIdDefault()) Raylib.UnloadShader(_straighten);
        _loaded = false;
    }
}
