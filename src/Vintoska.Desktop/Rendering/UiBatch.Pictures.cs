using System.Runtime.InteropServices;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Vintoska.Desktop.Rendering;

/// <summary>
/// Parts of a canvas drawn from a picture of themselves (<see cref="Vintoska.Platform.RectTransform.KeepsPicture"/>:
/// an open panel). Each frame the part's draws are gathered as ever and compared with those the
/// picture was made from; while they are the same, one premultiplied picture is drawn in their
/// place. Draws that change from frame to frame (a filling bar, a ticking count) are left out of
/// the picture and drawn over it as long as nothing else of the part lies over them, so a panel
/// with something moving in it still keeps the rest; anything else that changes makes the picture again.
/// </summary>
internal sealed partial class UiBatch
{
    /// <summary>Frames a part's picture is kept after it was last drawn (the panel was closed).</summary>
    public const int PictureIdleFrames = 300;

    private sealed class Kept
    {
        // The part's draws in the last frame, to find those that change.
        public readonly List<Command> Last = new();
        public readonly List<PixelBox> LastPieces = new();
        public readonly List<Rectangle> LastClips = new();
        public bool HasLast;
        // The draws the picture was made from; Live marks those left out of it.
        public readonly List<Command> Held = new();
        public readonly List<PixelBox> HeldPieces = new();
        public readonly List<Rectangle> HeldClips = new();
        public bool[] Live = Array.Empty<bool>();
        public RenderTexture2D Picture;
        public PixelBox Box, Opaque;
        public bool HasPicture;
        public long Seen;
        // Made again: the picture's texture holds something else under the same name.
        public int Version;
    }

    private readonly Dictionary<object, Kept> _kept = new();
    private readonly List<object> _stale = new();
    private bool[] _live = new bool[64];
    private int[] _index = new int[64];
    private bool _intoPicture;

    /// <summary>Decides and records without making the pictures on a GPU (tests run without one).</summary>
    internal bool WithoutGpu { get; init; }

    /// <summary>The texture of each gathered draw, in order (tests look at what a part became).</summary>
    internal IEnumerable<uint> GatheredTextures => _commands.Select(c => c.Texture);

    /// <summary>Draws gathered so far: where a part that may keep a picture starts.</summary>
    public int Count => _commands.Count;

    /// <summary>Pictures made since the start (for the benches and tests).</summary>
    public int PicturesMade { get; private set; }

    /// <summary>Parts drawn from their picture in the current frame.</summary>
    public int PicturesShown { get; private set; }

    /// <summary>
    /// The draws from <paramref name="mark"/> on belong to the part <paramref name="key"/>: keeps them
    /// as they are, or puts the part's picture (and what changes in it) in their place.
    /// </summary>
    public void Keep(object key, int mark, long frame, int width, int height)
    {
        int n = _commands.Count - mark;
        if (n <= 0 || width <= 0 || height <= 0) return;
        if (!_kept.TryGetValue(key, out var k)) _kept[key] = k = new Kept();
        k.Seen = frame;
        if (_live.Length < n) _live = new bool[n * 2];
        var live = _live.AsSpan(0, n);

        bool fits = k.HasPicture && k.Held.Count == n && k.Picture.Texture.Width == width && k.Picture.Texture.Height == height
            && SameAsHeld(k, mark) && LiveLiesClear(mark, k.Live);
        if (!fits)
        {
            k.HasPicture = false;
            // Made again from this frame once it matches the last but for a few draws that lie clear of the rest.
            if (k.HasLast && k.Last.Count == n)
            {
                int changed = 0;
                for (int i = 0; i < n; i++)
                {
                    live[i] = !Same(mark + i, k.Last, k.LastPieces, k.LastClips, i);
                    if (live[i]) changed++;
                }
                if (changed <= n / 3 && changed < n && LiveLiesClear(mark, live)) Make(k, mark, live, width, height);
            }
        }
        Remember(k.Last, k.LastPieces, k.LastClips, mark);
        k.HasLast = true;
        if (k.HasPicture) PutPicture(k, mark);
    }

    /// <summary>Frees the pictures of parts not drawn for a while.</summary>
    public void SweepPictures(long frame)
    {
        _stale.Clear();
        foreach (var (key, k) in _kept)
            if (frame - k.Seen > PictureIdleFrames) _stale.Add(key);
        foreach (var key in _stale)
        {
            var k = _kept[key];
            if (k.Picture.Id != 0) Raylib.UnloadRenderTexture(k.Picture);
            _kept.Remove(key);
        }
        _stale.Clear();
    }

    /// <summary>Frees every picture (the window is closing).</summary>
    public void ReleasePictures()
    {
        foreach (var k in _kept.Values)
            if (k.Picture.Id != 0) Raylib.UnloadRenderTexture(k.Picture);
        _kept.Clear();
    }

    /// <summary>Draws the part's lasting draws into its picture and keeps what it was made from.</summary>
    private void Make(Kept k, int mark, ReadOnlySpan<bool> live, int width, int height)
    {
        int n = _commands.Count - mark;
        if (WithoutGpu)
        {
            k.Picture.Texture.Width = width;
            k.Picture.Texture.Height = height;
            k.Picture.Texture.Id = 9999;
        }
        else if (k.Picture.Id == 0 || k.Picture.Texture.Width != width || k.Picture.Texture.Height != height)
        {
            if (k.Picture.Id != 0) Raylib.UnloadRenderTexture(k.Picture);
            k.Picture = Raylib.LoadRenderTexture(width, height);
        }
        var commands = CollectionsMarshal.AsSpan(_commands);
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = int.MinValue, y1 = int.MinValue;
        int held = 0;
        for (int i = 0; i < n; i++)
        {
            if (live[i]) continue;
            var b = commands[mark + i].Box;
            x0 = Math.Min(x0, b.X0); y0 = Math.Min(y0, b.Y0); x1 = Math.Max(x1, b.X1); y1 = Math.Max(y1, b.Y1);
            held++;
        }
        k.Box = new PixelBox(x0, y0, x1, y1).Intersect(new PixelBox(0, 0, width, height));
        k.Opaque = OpaqueInside(mark, live, k.Box);

        if (WithoutGpu)
        {
            Remember(k.Held, k.HeldPieces, k.HeldClips, mark);
            if (k.Live.Length != n) k.Live = new bool[n];
            live.CopyTo(k.Live);
            k.HasPicture = true;
            k.Version++;
            PicturesMade++;
            return;
        }
        // Nothing of this canvas has been drawn yet: the GL state is the default one, and is left so.
        RenderTargets.Begin(k.Picture);
        Raylib.ClearBackground(new RColor(0, 0, 0, 0));
        _intoPicture = true;
        Blend(false);
        if (_order.Length < held)
        {
            _order = new int[held * 2];
            _kinds = new int[held * 2];
            _boxes = new PixelBox[held * 2];
        }
        _kindList.Clear();
        int m = 0;
        if (_index.Length < held) _index = new int[held * 2];
        var index = _index;
        for (int i = 0; i < n; i++)
        {
            if (live[i]) continue;
            ref readonly var c = ref commands[mark + i];
            _boxes[m] = c.Box;
            var kind = (c.Texture, c.State, c.Clip);
            int kk = _kindList.IndexOf(kind);
            if (kk < 0) { kk = _kindList.Count; _kindList.Add(kind); }
            _kinds[m] = kk;
            index[m++] = mark + i;
        }
        DrawGrouping.Arrange(_boxes.AsSpan(0, held), _kinds.AsSpan(0, held), _order.AsSpan(0, held));
        for (int i = 0; i < held; i++) Run(in commands[index[_order[i]]]);
        Use(DrawState.Normal);
        _intoPicture = false;
        Blend(false);
        if (_appliedClip >= 0)
        {
            Raylib.EndScissorMode();
            _appliedClip = -1;
        }
        RenderTargets.End();

        Remember(k.Held, k.HeldPieces, k.HeldClips, mark);
        if (k.Live.Length != n) k.Live = new bool[n];
        live.CopyTo(k.Live);
        k.HasPicture = true;
        k.Version++;
        PicturesMade++;
    }

    /// <summary>Puts the picture in place of the part's draws, followed by those left out of it.</summary>
    private void PutPicture(Kept k, int mark)
    {
        int n = _commands.Count - mark;
        int write = mark;
        var commands = CollectionsMarshal.AsSpan(_commands);
        for (int i = 0; i < n; i++)
            if (k.Live[i]) commands[write++] = commands[mark + i];
        _commands.RemoveRange(write, _commands.Count - write);
        if (k.Box.IsEmpty) return;
        float w = k.Box.X1 - k.Box.X0, h = k.Box.Y1 - k.Box.Y0, th = k.Picture.Texture.Height;
        var picture = new Command
        {
            Kind = Kind.Fill,
            State = DrawState.Premultiplied,
            Texture = k.Picture.Texture.Id,
            Clip = _clip,
            Box = k.Box,
            Dst = new Rectangle(k.Box.X0, k.Box.Y0, w, h),
            // The picture's rows are stored bottom-up: the screen's rows y0..y1 are its th - y1 .. th - y0.
            Src = new Rectangle(k.Box.X0, th - k.Box.Y1, w, -h),
            Picture = k.Picture.Texture,
            Textured = true,
            Color = RColor.White,
            // Unused by a fill: it carries the picture's making, so a new picture is a new draw.
            Segments = k.Version,
            PieceStart = _pieceStore.Count,
        };
        if (!k.Opaque.IsEmpty)
        {
            // The body opaque without blending, the rest (rim, corners, shadow) blended around it.
            Span<PixelBox> around = stackalloc PixelBox[PixelBox.MostPieces];
            int pieces = PixelBox.Outside(k.Box, k.Opaque, k.Opaque, around);
            for (int i = 0; i < pieces; i++) _pieceStore.Add(around[i]);
            picture.PieceCount = pieces;
            var body = picture;
            body.State = DrawState.Opaque;
            body.Box = k.Opaque;
            body.PieceStart = _pieceStore.Count;
            _pieceStore.Add(k.Opaque);
            body.PieceCount = 1;
            _commands.Insert(mark, body);
            if (pieces > 0) _commands.Insert(mark, picture);
        }
        else _commands.Insert(mark, picture);
        PicturesShown++;
    }

    /// <summary>
    /// The largest box the picture holds opaque for certain: inside the largest whole opaque fill of
    /// its draws (a panel's body), clear of its rounded corners. It is drawn without blending.
    /// </summary>
    private PixelBox OpaqueInside(int mark, ReadOnlySpan<bool> live, PixelBox within)
    {
        var commands = CollectionsMarshal.AsSpan(_commands);
        PixelBox best = default;
        for (int i = 0; i < live.Length && mark + i < commands.Length; i++)
        {
            ref readonly var c = ref commands[mark + i];
            if (live[i] || c.Kind != Kind.Fill || c.PieceCount != 0 || c.State is not (DrawState.Opaque or DrawState.FlatOpaque)) continue;
            var d = c.Dst;
            float r = Math.Min(Math.Max(0f, c.A), Math.Min(d.Width, d.Height) / 2);
            var box = PixelBox.Inside(d.X, d.Y + r, d.X + d.Width, d.Y + d.Height - r).Intersect(within);
            if (c.Clip >= 0)
            {
                var clip = _clips[c.Clip];
                box = box.Intersect(PixelBox.Inside(clip.X, clip.Y, clip.X + clip.Width, clip.Y + clip.Height));
            }
            if (box.Area > best.Area) best = box;
        }
        return best;
    }

    /// <summary>No draw left out of the picture lies under a later one of the picture: drawing it after them all changes nothing.</summary>
    private bool LiveLiesClear(int mark, ReadOnlySpan<bool> live)
    {
        var commands = CollectionsMarshal.AsSpan(_commands);
        int n = commands.Length - mark;
        if (live.Length < n) return false;
        for (int i = 0; i < n; i++)
        {
            if (!live[i]) continue;
            var box = commands[mark + i].Box;
            for (int j = i + 1; j < n; j++)
                if (!live[j] && !box.Intersect(commands[mark + j].Box).IsEmpty) return false;
        }
        return true;
    }

    private bool SameAsHeld(Kept k, int mark)
    {
        int n = _commands.Count - mark;
        for (int i = 0; i < n; i++)
            if (!k.Live[i] && !Same(mark + i, k.Held, k.HeldPieces, k.HeldClips, i)) return false;
        return true;
    }

    /// <summary>Copies the draws from <paramref name="mark"/> on, with their pieces and clips, as a part's record.</summary>
    private void Remember(List<Command> into, List<PixelBox> pieces, List<Rectangle> clips, int mark)
    {
        into.Clear();
        pieces.Clear();
        clips.Clear();
        var commands = CollectionsMarshal.AsSpan(_commands);
        for (int i = mark; i < commands.Length; i++)
        {
            var c = commands[i];
            int start = pieces.Count;
            for (int p = 0; p < c.PieceCount; p++) pieces.Add(_pieceStore[c.PieceStart + p]);
            c.PieceStart = start;
            clips.Add(c.Clip < 0 ? default : _clips[c.Clip]);
            into.Add(c);
        }
    }

    /// <summary>Whether the gathered draw <paramref name="at"/> draws the same as the recorded draw <paramref name="i"/>.</summary>
    private bool Same(int at, List<Command> record, List<PixelBox> pieces, List<Rectangle> clips, int i)
    {
        ref readonly var a = ref CollectionsMarshal.AsSpan(_commands)[at];
        var b = record[i];
        if (a.Kind != b.Kind || a.State != b.State || a.Texture != b.Texture || a.Box != b.Box || a.Textured != b.Textured
            || a.Picture.Id != b.Picture.Id || a.Segments != b.Segments || a.PieceCount != b.PieceCount
            || a.A != b.A || a.B != b.B || a.C != b.C || a.D != b.D
            || a.Color.R != b.Color.R || a.Color.G != b.Color.G || a.Color.B != b.Color.B || a.Color.A != b.Color.A
            || !SameRect(a.Dst, b.Dst) || !SameRect(a.Src, b.Src) || !ReferenceEquals(a.Face, b.Face))
            return false;
        if ((a.Clip < 0) != (b.Clip < 0)) return false;
        if (a.Clip >= 0 && !SameRect(_clips[a.Clip], clips[i])) return false;
        for (int p = 0; p < a.PieceCount; p++)
            if (_pieceStore[a.PieceStart + p] != pieces[b.PieceStart + p]) return false;
        if (a.Kind == Kind.Glyphs)
        {
            if (a.Text == null || b.Text == null) return a.Text == b.Text;
            if (!a.Text.AsSpan(a.Start, a.Length).SequenceEqual(b.Text.AsSpan(b.Start, b.Length))) return false;
        }
        return true;
    }

    private static bool SameRect(Rectangle a, Rectangle b) => a.X == b.X && a.Y == b.Y && a.Width == b.Width && a.Height == b.Height;
}
