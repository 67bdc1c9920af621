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
internal sealed class UiBatch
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
    private readonly List<PixelBox> _pieceStore = new();
    private readonly List<Rectangle> _clips = new();
    private readonly UiPieces _pieces;
    private bool[] _done = new bool[256];
    private int[] _layer = new int[256];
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
        State = state,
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

    /// <summary>
    /// Draws what was gathered, grouped, and starts over. Each draw gets a layer: one above every
    /// earlier draw it overlaps that reads another texture or blends another way (the same layer
    /// as one that does not). Layers are drawn in turn, and within a layer all draws of a kind
    /// together in their order: a draw still follows everything it overlaps that came before it.
    /// </summary>
    public void Flush()
    {
        int n = _commands.Count;
        if (n > 0)
        {
            if (_layer.Length < n)
            {
                _layer = new int[n * 2];
                _done = new bool[n * 2];
            }
            Array.Clear(_done, 0, n);
            var commands = CollectionsMarshal.AsSpan(_commands);
            int top = 0;
            for (int i = 0; i < n; i++)
            {
                ref readonly var c = ref commands[i];
                int layer = 0;
                for (int j = 0; j < i; j++)
                {
                    ref readonly var d = ref commands[j];
                    if (_layer[j] + 1 <= layer || d.Box.Intersect(c.Box).IsEmpty) continue;
                    layer = Math.Max(layer, SameKind(in c, in d) ? _layer[j] : _layer[j] + 1);
                }
                _layer[i] = layer;
                top = Math.Max(top, layer);
            }
            for (int layer = 0; layer <= top; layer++)
                for (int i = 0; i < n; i++)
                {
                    if (_done[i] || _layer[i] != layer) continue;
                    ref readonly var first = ref commands[i];
                    for (int j = i; j < n; j++)
                    {
                        if (_done[j] || _layer[j] != layer || !SameKind(in commands[j], in first)) continue;
                        Run(in commands[j]);
                        _done[j] = true;
                    }
                }
        }
        _commands.Clear();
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

    private static bool SameKind(in Command a, in Command b) => a.Texture == b.Texture && a.State == b.State && a.Clip == b.Clip;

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
                _pieces.Cut(CollectionsMarshal.AsSpan(_pieceStore).Slice(c.PieceStart, c.PieceCount));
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
        if (premultiplied != wasPremultiplied)
        {
            if (premultiplied) Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
            else Raylib.EndBlendMode();
        }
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
