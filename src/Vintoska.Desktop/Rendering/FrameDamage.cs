using System.Runtime.InteropServices;

namespace Vintoska.Desktop.Rendering;

/// <summary>
/// The parts of the screen a frame draws again, kept in tiles of <see cref="Tile"/> pixels and
/// handed out as a few rectangles: where something moved or changed, in this frame and in the last
/// (what moved away must be put back). On a software rasteriser every pixel drawn costs processor
/// time, and in a still view most of the screen is the same as a sixtieth of a second before.
/// </summary>
public sealed class FrameDamage
{
    public const int Tile = 16;

    private bool[] _tiles = Array.Empty<bool>();
    private int _cols, _rows, _width, _height, _marked;
    private readonly List<PixelBox> _rects = new();
    private readonly List<int> _open = new(), _nextOpen = new();
    private readonly Dictionary<ulong, int> _before = new();
    private bool _built;

    /// <summary>The whole screen is drawn again (the first frame, a new size, a moving view).</summary>
    public bool All { get; private set; }

    public int Width => _width;
    public int Height => _height;

    /// <summary>Starts a frame of <paramref name="width"/> × <paramref name="height"/> pixels with nothing marked.</summary>
    public void Reset(int width, int height)
    {
        _width = Math.Max(0, width);
        _height = Math.Max(0, height);
        _cols = (_width + Tile - 1) / Tile;
        _rows = (_height + Tile - 1) / Tile;
        if (_tiles.Length < _cols * _rows) _tiles = new bool[_cols * _rows];
        else Array.Clear(_tiles, 0, _cols * _rows);
        _marked = 0;
        All = false;
        _built = false;
    }

    public void MarkAll()
    {
        All = true;
        _built = false;
    }

    /// <summary>Marks the tiles <paramref name="box"/> touches (pixels, clipped to the screen).</summary>
    public void Mark(PixelBox box)
    {
        if (All) return;
        box = box.Intersect(new PixelBox(0, 0, _width, _height));
        if (box.IsEmpty) return;
        int c0 = box.X0 / Tile, c1 = (box.X1 - 1) / Tile, r0 = box.Y0 / Tile, r1 = (box.Y1 - 1) / Tile;
        for (int r = r0; r <= r1; r++)
        {
            int row = r * _cols;
            for (int c = c0; c <= c1; c++)
            {
                if (_tiles[row + c]) continue;
                _tiles[row + c] = true;
                _marked++;
            }
        }
        _built = false;
    }

    /// <summary>True when <paramref name="box"/> touches a marked tile (or everything is marked).</summary>
    public bool Touches(PixelBox box)
    {
        if (All) return true;
        box = box.Intersect(new PixelBox(0, 0, _width, _height));
        if (box.IsEmpty) return false;
        int c0 = box.X0 / Tile, c1 = (box.X1 - 1) / Tile, r0 = box.Y0 / Tile, r1 = (box.Y1 - 1) / Tile;
        for (int r = r0; r <= r1; r++)
            for (int c = c0; c <= c1; c++)
                if (_tiles[r * _cols + c]) return true;
        return false;
    }

    /// <summary>Nothing at all to draw again.</summary>
    public bool Nothing => !All && _marked == 0;

    /// <summary>The share of the screen drawn again, 0 to 1.</summary>
    public double Share
    {
        get
        {
            if (All) return 1;
            long area = (long)_width * _height;
            if (area == 0) return 0;
            long drawn = 0;
            foreach (var r in Span) drawn += r.Area;
            return (double)drawn / area;
        }
    }

    /// <summary>
    /// The marked tiles as rectangles (clipped to the screen): each row's runs, a run joined to the
    /// one right above it when both span the same columns.
    /// </summary>
    public IReadOnlyList<PixelBox> Rects
    {
        get
        {
            if (_built) return _rects;
            _rects.Clear();
            _built = true;
            if (All)
            {
                if (_width > 0 && _height > 0) _rects.Add(new PixelBox(0, 0, _width, _height));
                return _rects;
            }
            _open.Clear();
            for (int r = 0; r < _rows; r++)
            {
                _nextOpen.Clear();
                int y0 = r * Tile, y1 = Math.Min(_height, y0 + Tile);
                int c = 0;
                while (c < _cols)
                {
                    if (!_tiles[r * _cols + c]) { c++; continue; }
                    int start = c;
                    while (c < _cols && _tiles[r * _cols + c]) c++;
                    int x0 = start * Tile, x1 = Math.Min(_width, c * Tile);
                    int joined = -1;
                    foreach (int i in _open)
                    {
                        var o = _rects[i];
                        if (o.X0 == x0 && o.X1 == x1 && o.Y1 == y0) { joined = i; break; }
                    }
                    if (joined >= 0) _rects[joined] = _rects[joined] with { Y1 = y1 };
                    else
                    {
                        joined = _rects.Count;
                        _rects.Add(new PixelBox(x0, y0, x1, y1));
                    }
                    _nextOpen.Add(joined);
                }
                _open.Clear();
                _open.AddRange(_nextOpen);
            }
            return _rects;
        }
    }

    /// <summary>The <see cref="Rects"/> as a span.</summary>
    public ReadOnlySpan<PixelBox> Span
    {
        get
        {
            _ = Rects;
            return CollectionsMarshal.AsSpan(_rects);
        }
    }

    /// <summary>
    /// Marks where two frames' interface draws differ: every draw of <paramref name="now"/> that
    /// <paramref name="before"/> lacks and the other way round (as many times as it is missing).
    /// Each key stands for a draw together with the one before it, so a change of order shows too.
    /// </summary>
    public void MarkChanges(ReadOnlySpan<DrawKey> now, ReadOnlySpan<DrawKey> before)
    {
        if (All) return;
        _before.Clear();
        foreach (var d in before) _before[d.Key] = _before.GetValueOrDefault(d.Key) + 1;
        foreach (var d in now)
        {
            if (_before.TryGetValue(d.Key, out int n) && n > 0) _before[d.Key] = n - 1;
            else Mark(d.Box);
        }
        foreach (var d in before)
        {
            if (!_before.TryGetValue(d.Key, out int n) || n <= 0) continue;
            _before[d.Key] = n - 1;
            Mark(d.Box);
        }
    }
}

/// <summary>A draw of the interface as a number that changes with anything about it, and the box it paints.</summary>
public readonly record struct DrawKey(ulong Key, PixelBox Box);
