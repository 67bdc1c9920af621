using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Vintoska.Platform;
using RColor = Raylib_cs.Color;

namespace Vintoska.Desktop.Rendering;

/// <summary>How a draw blends and which program it runs.</summary>
internal enum DrawState : byte
{
    Normal,
    /// <summary>Plain colour without the texture look-up.</summary>
    Flat,
    /// <summary>Opaque: no blending.</summary>
    Opaque,
    FlatOpaque,
    /// <summary>Colour and picture with premultiplied alpha (rendered models).</summary>
    Premultiplied,
}

/// <summary>
/// A canvas's draws, gathered in order and then drawn grouped by texture, program and clip where
/// no overlap forbids it, so the picture is the same while a software rasteriser gets a few large
/// draw calls instead of one for every switch between a button's face, its rim, its icon and its label.
/// </summary>
internal sealed partial class UiBatch
{
    private enum Kind : byte { Fill, Glyphs, RoundedLines, RectLines, Ring, Sector, Rounded, Circle }

    private struct Command
    {
        public Kind Kind;
        public DrawState State;
        public uint Texture;
        public int Clip;
        public PixelBox Box;
        public Rectangle Dst, Src;
        public Texture2D Picture;
        public bool Textured;
        public RColor Color;
        public float A, B, C, D;
        public int Segments;
        public int PieceStart, PieceCount;
        public string? Text;
        public int Start, Length;
        public FontFace? Face;
    }

    private readonly List<Command> _commands = new();
    private readonly List<int> _parts = new();
    private readonly List<PixelBox> _pieceStore = new();
    private readonly List<Rectangle> _clips = new();
    private readonly UiPieces _pieces;
    private readonly List<(uint, DrawState, int)> _kindList = new();
    private int[] _order = new int[256], _kinds = new int[256];
    private PixelBox[] _boxes = new PixelBox[256];
    private int _clip = -1, _appliedClip = -1;
    private DrawState _state;
    private Shader _flat;
    private bool _flatLoaded;

    public UiBatch(UiPieces pieces) => _pieces = pieces;

    private static uint ShapesTexture => Raylib.GetShapesTexture().Id;

    // ---- gathering ----

    /// <summary>Draws from here on are clipped to <paramref name="r"/> (pixels), or not at all with null.</summary>
    public void Clip(Rectangle? r)
    {
        if (r is not Rectangle rect) { _clip = -1; return; }
        // A clip met again (after a nested one ends) keeps its number, so its draws still group.
        // (Compared by hand: Raylib's rectangle has no typed equality and would be boxed.)
        for (_clip = 0; _clip < _clips.Count; _clip++)
        {
            var c = _clips[_clip];
            if (c.X == rect.X && c.Y == rect.Y && c.Width == rect.Width && c.Height == rect.Height) return;
        }
        _clips.Add(rect);
        _clip = _clips.Count - 1;
    }

    /// <summary>A rounded rectangle, plain or with a picture, cut to the pieces <see cref="UiPieces"/> holds now.</summary>
    public void Fill(Rectangle dst, float corner, RColor color, DrawState state, Texture2D? picture = null, Rectangle src = default)
    {
        var c = Make(Kind.Fill, state, picture?.Id ?? ShapesTexture, dst, 0f);
        c.Dst = dst;
        c.Src = src;
        c.A = corner;
        c.Color = color;
        if (picture is Texture2D t) { c.Picture = t; c.Textured = true; }
        c.PieceStart = _pieceStore.Count;
        c.PieceCount = _pieces.CopyPieces(_pieceStore);
        if (c.PieceCount > 0) c.Box = Bounds(c.PieceStart, c.PieceCount, c.Box);
        _commands.Add(c);
    }

    public void Glyphs(FontFace face, string text, int start, int length, Vector2 at, float size, float width, RColor color)
    {
        // Glyphs may reach a little past their advance and above or below the line.
        var box = new Rectangle(at.X - size, at.Y - size, width + 2 * size, 3 * size);
        var c = Make(Kind.Glyphs, DrawState.Normal, face.Texture.Id, box, 0f);
        c.Face = face;
        c.Text = text;
        c.Start = start;
        c.Length = length;
        c.Dst = new Rectangle(at.X, at.Y, 0, 0);
        c.A = size;
        c.Color = color;
        _commands.Add(c);
    }

    public void RoundedLines(Rectangle r, float roundness, int segments, float width, RColor color)
    {
        var c = Make(Kind.RoundedLines, DrawState.Normal, ShapesTexture, r, width);
        c.Dst = r; c.A = roundness; c.Segments = segments; c.B = width; c.Color = color;
        _commands.Add(c);
    }

    public void RectLines(Rectangle r, float width, RColor color)
    {
        var c = Make(Kind.RectLines, DrawState.Normal, ShapesTexture, r, width);
        c.Dst = r; c.B = width; c.Color = color;
        _commands.Add(c);
    }

    public void Ring(Vector2 centre, float inner, float outer, float start, float end, int segments, RColor color)
    {
        var c = Make(Kind.Ring, DrawState.Normal, ShapesTexture, new Rectangle(centre.X - outer, centre.Y - outer, 2 * outer, 2 * outer), 1f);
        c.Dst = new Rectangle(centre.X, centre.Y, 0, 0); c.A = inner; c.B = outer; c.C = start; c.D = end; c.Segments = segments; c.Color = color;
        _commands.Add(c);
    }

    public void Sector(Vector2 centre, float radius, float start, float end, int segments, RColor color)
    {
        var c = Make(Kind.Sector, DrawState.Normal, ShapesTexture, new Rectangle(centre.X - radius, centre.Y - radius, 2 * radius, 2 * radius), 1f);
        c.Dst = new Rectangle(centre.X, centre.Y, 0, 0); c.B = radius; c.C = start; c.D = end; c.Segments = segments; c.Color = color;
        _commands.Add(c);
    }

    /// <summary>Raylib's own rounded rectangle (sliders).</summary>
    public void Rounded(Rectangle r, float roundness, int segments, RColor color)
    {
        var c = Make(Kind.Rounded, DrawState.Normal, ShapesTexture, r, 0f);
        c.Dst = r; c.A = roundness; c.Segments = segments; c.Color = color;
        _commands.Add(c);
    }

    public void Circle(Vector2 centre, float radius, RColor color)
    {
        var c = Make(Kind.Circle, DrawState.Normal, ShapesTexture, new Rectangle(centre.X - radius, centre.Y - radius, 2 * radius, 2 * radius), 1f);
        c.Dst = new Rectangle(centre.X, centre.Y, 0, 0); c.B = radius; c.Color = color;
        _commands.Add(c);
    }

    private Command Make(Kind kind, DrawState state, uint texture, Rectangle touches, float grow) => new()
    {
        Kind = kind,
        // Plain shapes read only the white texel: the program without the look-up gives the same colour.
        // They draw as one group of their own anyway, so this costs no switch of its own.
        State = texture != ShapesTexture ? state : state switch { DrawState.Normal => DrawState.Flat, DrawState.Opaque => DrawState.FlatOpaque, _ => state },
        Texture = texture,
        Clip = _clip,
        Box = PixelBox.Around(touches.X - grow - 1, touches.Y - grow - 1, touches.X + touches.Width + grow + 1, touches.Y + touches.Height + grow + 1),
    };

    private PixelBox Bounds(int start, int count, PixelBox within)
    {
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = int.MinValue, y1 = int.MinValue;
        for (int i = start; i < start + count; i++)
        {
            var b = _pieceStore[i];
            x0 = Math.Min(x0, b.X0); y0 = Math.Min(y0, b.Y0); x1 = Math.Max(x1, b.X1); y1 = Math.Max(y1, b.Y1);
        }
        return new PixelBox(x0, y0, x1, y1).Intersect(within);
    }

    // ---- drawing ----

    /// <summary>Draws what was gathered, grouped (<see cref="DrawGrouping.Arrange"/>), and starts over.</summary>
    public void Flush()
    {
        Draw(0, _commands.Count);
        Discard();
    }

    /// <summary>Ends a part gathered to be drawn later (a canvas): its draws are grouped among themselves only.</summary>
    public void EndPart() => _parts.Add(_commands.Count);

    /// <summary>
    /// Draws every part gathered with <see cref="EndPart"/>, in turn, and starts over; with
    /// <paramref name="only"/>, only the draws that touch it (a kept frame's parts drawn again).
    /// </summary>
    public void FlushParts(FrameDamage? only = null)
    {
        _only = only;
        int start = 0;
        foreach (int end in _parts)
        {
            Draw(start, end);
            start = end;
        }
        if (start < _commands.Count) Draw(start, _commands.Count);
        _only = null;
        Discard();
    }

    private FrameDamage? _only;
    private readonly List<PixelBox> _cut = new();

    /// <summary>Fills at least this large are cut to the parts a kept frame draws again.</summary>
    private const long CutToDamageArea = 128 * 128;

    /// <summary>Puts in <see cref="_cut"/> what of <paramref name="box"/> (or of its <paramref name="own"/> pieces) is drawn again; false when nothing is.</summary>
    private bool CutToDamage(PixelBox box, ReadOnlySpan<PixelBox> own)
    {
        _cut.Clear();
        foreach (var r in _only!.Span)
        {
            if (own.IsEmpty)
            {
                var i = r.Intersect(box);
                if (!i.IsEmpty) _cut.Add(i);
                continue;
            }
            foreach (var p in own)
            {
                var i = r.Intersect(p);
                if (!i.IsEmpty) _cut.Add(i);
            }
        }
        return _cut.Count > 0;
    }

    private void Draw(int start, int end)
    {
        int n = end - start;
        if (n <= 0) return;
        if (_order.Length < n)
        {
            _order = new int[n * 2];
            _kinds = new int[n * 2];
            _boxes = new PixelBox[n * 2];
        }
        var commands = CollectionsMarshal.AsSpan(_commands).Slice(start, n);
        _kindList.Clear();
        for (int i = 0; i < n; i++)
        {
            ref readonly var c = ref commands[i];
            _boxes[i] = c.Box;
            var kind = (c.Texture, c.State, c.Clip);
            int k = _kindList.IndexOf(kind);
            if (k < 0) { k = _kindList.Count; _kindList.Add(kind); }
            _kinds[i] = k;
        }
        DrawGrouping.Arrange(_boxes.AsSpan(0, n), _kinds.AsSpan(0, n), _order.AsSpan(0, n));
        for (int i = 0; i < n; i++)
        {
            ref readonly var c = ref commands[_order[i]];
            // Clear of every part drawn again it would only fail the depth test.
            if (_only != null && !_only.Touches(c.Box)) continue;
            Run(in c);
        }
    }

    /// <summary>
    /// A key for each gathered draw, in order, that changes with anything the draw paints and with the
    /// draw before it: two frames whose keys match paint the same interface.
    /// </summary>
    public void CollectKeys(List<DrawKey> into)
    {
        ulong before = 0;
        var commands = CollectionsMarshal.AsSpan(_commands);
        for (int i = 0; i < commands.Length; i++)
        {
            ulong key = KeyOf(in commands[i]);
            into.Add(new DrawKey(key ^ (before * 0x9E3779B97F4A7C15UL + 0x632BE59BD9B4E019UL), commands[i].Box));
            before = key;
        }
    }

    private ulong KeyOf(in Command c)
    {
        var h = new KeyHash();
        h.Add((int)c.Kind | (int)c.State << 8 | (c.Textured ? 1 << 16 : 0));
        h.Add((int)c.Texture);
        h.Add((int)c.Picture.Id);
        h.Add(c.Box.X0); h.Add(c.Box.Y0); h.Add(c.Box.X1); h.Add(c.Box.Y1);
        h.Add(c.Dst.X); h.Add(c.Dst.Y); h.Add(c.Dst.Width); h.Add(c.Dst.Height);
        h.Add(c.Src.X); h.Add(c.Src.Y); h.Add(c.Src.Width); h.Add(c.Src.Height);
        h.Add(c.Color.R | c.Color.G << 8 | c.Color.B << 16 | c.Color.A << 24);
        h.Add(c.A); h.Add(c.B); h.Add(c.C); h.Add(c.D);
        h.Add(c.Segments);
        if (c.Clip >= 0)
        {
            var r = _clips[c.Clip];
            h.Add(r.X); h.Add(r.Y); h.Add(r.Width); h.Add(r.Height);
        }
        else h.Add(-1);
        h.Add(c.PieceCount);
        for (int p = 0; p < c.PieceCount; p++)
        {
            var b = _pieceStore[c.PieceStart + p];
            h.Add(b.X0); h.Add(b.Y0); h.Add(b.X1); h.Add(b.Y1);
        }
        if (c.Face != null) h.Add(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(c.Face));
        if (c.Text != null)
            foreach (char ch in c.Text.AsSpan(c.Start, c.Length)) h.Add(ch);
        return h.Value;
    }

    /// <summary>FNV-1a over 32-bit words: 64 bits, so two different draws share a key about never.</summary>
    private struct KeyHash
    {
        private ulong _h;
        public KeyHash() => _h = 0xCBF29CE484222325UL;
        public void Add(int v)
        {
            for (int i = 0; i < 4; i++)
            {
                _h ^= (byte)(v >> (8 * i));
                _h *= 0x100000001B3UL;
            }
        }
        public void Add(float v) => Add(BitConverter.SingleToInt32Bits(v));
        public readonly ulong Value => _h;
    }

    /// <summary>Forgets what was gathered (drawn or not) and goes back to the default drawing.</summary>
    public void Discard()
    {
        _commands.Clear();
        _parts.Clear();
        _pieceStore.Clear();
        _clips.Clear();
        _clip = -1;
        Use(DrawState.Normal);
        if (_appliedClip >= 0)
        {
            Raylib.EndScissorMode();
            _appliedClip = -1;
        }
    }

    private void Run(in Command c)
    {
        if (c.Clip != _appliedClip)
        {
            if (c.Clip < 0) Raylib.EndScissorMode();
            else
            {
                var r = _clips[c.Clip];
                Raylib.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
            }
            _appliedClip = c.Clip;
        }
        Use(c.State);
        var centre = new Vector2(c.Dst.X, c.Dst.Y);
        switch (c.Kind)
        {
            case Kind.Fill:
                var own = CollectionsMarshal.AsSpan(_pieceStore).Slice(c.PieceStart, c.PieceCount);
                if (_only != null && !_only.All && c.Box.Area >= CutToDamageArea)
                {
                    // A large fill (a panel's picture) only where it is drawn again: the rest would fail the depth test pixel by pixel.
                    if (!CutToDamage(c.Box, own)) break;
                    _pieces.Cut(CollectionsMarshal.AsSpan(_cut));
                }
                else _pieces.Cut(own);
                if (c.Textured) _pieces.FillRounded(c.Dst, c.A, c.Color, c.Picture, c.Src);
                else _pieces.FillRounded(c.Dst, c.A, c.Color);
                _pieces.Clear();
                break;
            case Kind.Glyphs:
                c.Face!.Draw(c.Text.AsSpan(c.Start, c.Length), centre, c.A, c.Color);
                break;
            case Kind.RoundedLines:
                Raylib.DrawRectangleRoundedLinesEx(c.Dst, c.A, c.Segments, c.B, c.Color);
                break;
            case Kind.RectLines:
                Raylib.DrawRectangleLinesEx(c.Dst, c.B, c.Color);
                break;
            case Kind.Ring:
                Raylib.DrawRing(centre, c.A, c.B, c.C, c.D, c.Segments, c.Color);
                break;
            case Kind.Sector:
                Raylib.DrawCircleSector(centre, c.B, c.C, c.D, c.Segments, c.Color);
                break;
            case Kind.Rounded:
                Raylib.DrawRectangleRounded(c.Dst, c.A, c.Segments, c.Color);
                break;
            case Kind.Circle:
                Raylib.DrawCircleV(centre, c.B, c.Color);
                break;
        }
    }

    /// <summary>
    /// Switches between the default drawing, the plain-colour program (no texture look-up),
    /// drawing without blending (for shapes that are opaque anyway) and premultiplied blending.
    /// Each switch ends a batch, so only large shapes ask for the first two.
    /// </summary>
    private void Use(DrawState state)
    {
        if (state == _state) return;
        bool flat = state is DrawState.Flat or DrawState.FlatOpaque, wasFlat = _state is DrawState.Flat or DrawState.FlatOpaque;
        bool opaque = state is DrawState.Opaque or DrawState.FlatOpaque, wasOpaque = _state is DrawState.Opaque or DrawState.FlatOpaque;
        bool premultiplied = state == DrawState.Premultiplied, wasPremultiplied = _state == DrawState.Premultiplied;
        if (flat && !_flatLoaded)
        {
            _flatLoaded = true;
            _flat = Raylib.LoadShaderFromMemory(null, FlatFragment);
            if (_flat.Id == Rlgl.GetShaderIdDefault()) Log.Write("The interface's plain-colour program did not build; plain fills use the default one");
        }
        Rlgl.DrawRenderBatchActive();
        if (premultiplied != wasPremultiplied) Blend(premultiplied);
        if (opaque != wasOpaque)
        {
            if (opaque) Rlgl.DisableColorBlend();
            else Rlgl.EnableColorBlend();
        }
        if (flat != wasFlat)
        {
            if (flat) Raylib.BeginShaderMode(_flat);
            else Raylib.EndShaderMode();
        }
        _state = state;
    }

    private void Blend(bool premultiplied)
    {
        if (premultiplied) Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        else if (_intoPicture)
        {
            // Into a clear picture: the colour kept premultiplied and the cover summed, so the
            // picture laid over the screen later gives what drawing the shapes there would.
            Rlgl.SetBlendFactorsSeparate(0x0302, 0x0303, 1, 0x0303, 0x8006, 0x8006);
            Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        }
        else Raylib.EndBlendMode();
    }

    /// <summary>Raylib's default fragment program without the texture: the colour times the plain white texel it would read.</summary>
    private const string FlatFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main() { finalColor = colDiffuse * fragColor; }
        """;
}

/// <summary>The order in which a canvas's gathered draws are drawn.</summary>
public static class DrawGrouping
{
    /// <summary>
    /// Orders draws so those of one kind (texture, blending, clip) come together where no overlap
    /// forbids it. Each draw gets a layer: one above every earlier draw of another kind it overlaps,
    /// the same as an earlier one of its kind. Layers are drawn in turn, and within a layer each
    /// kind's draws together in their order, so a draw still follows everything it overlaps that
    /// came before it. <paramref name="order"/> receives the indices in drawing order.
    /// </summary>
    public static void Arrange(ReadOnlySpan<PixelBox> boxes, ReadOnlySpan<int> kinds, Span<int> order)
    {
        int n = boxes.Length;
        // The layer of each draw goes first into the order array, which is then filled in place of it.
        Span<int> layer = n <= 1024 ? stackalloc int[n] : new int[n];
        int top = 0;
        for (int i = 0; i < n; i++)
        {
            int l = 0;
            for (int j = 0; j < i; j++)
            {
                if (layer[j] + 1 <= l || boxes[j].Intersect(boxes[i]).IsEmpty) continue;
                l = Math.Max(l, kinds[j] == kinds[i] ? layer[j] : layer[j] + 1);
            }
            layer[i] = l;
            top = Math.Max(top, l);
        }
        int m = 0;
        for (int l = 0; l <= top; l++)
            for (int i = 0; i < n; i++)
            {
                if (layer[i] != l) continue;
                int kind = kinds[i];
                for (int j = i; j < n; j++)
                {
                    if (layer[j] != l || kinds[j] != kind) continue;
                    order[m++] = j;
                    layer[j] = -1;
                }
            }
    }
}
