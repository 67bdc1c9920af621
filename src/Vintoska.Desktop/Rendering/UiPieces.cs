using System.Numerics;
using Raylib_cs;

namespace Vintoska.Desktop.Rendering;

/// <summary>A box of whole pixels, [X0, X1) × [Y0, Y1).</summary>
public readonly record struct PixelBox(int X0, int Y0, int X1, int Y1)
{
    public bool IsEmpty => X1 <= X0 || Y1 <= Y0;

    public long Area => IsEmpty ? 0 : (long)(X1 - X0) * (Y1 - Y0);

    public PixelBox Intersect(PixelBox o) => new(Math.Max(X0, o.X0), Math.Max(Y0, o.Y0), Math.Min(X1, o.X1), Math.Min(Y1, o.Y1));

    /// <summary>The pixels lying wholly inside the rectangle: a shape covering it paints each of them.</summary>
    public static PixelBox Inside(float x0, float y0, float x1, float y1) =>
        new((int)MathF.Ceiling(x0), (int)MathF.Ceiling(y0), (int)MathF.Floor(x1), (int)MathF.Floor(y1));

    /// <summary>The pixels the rectangle touches at all.</summary>
    public static PixelBox Around(float x0, float y0, float x1, float y1) =>
        new((int)MathF.Floor(x0), (int)MathF.Floor(y0), (int)MathF.Ceiling(x1), (int)MathF.Ceiling(y1));

    /// <summary>
    /// The largest of <paramref name="boxes"/> as far as it lies on <paramref name="screen"/>, or an
    /// empty box when even that holds fewer than <paramref name="least"/> pixels.
    /// </summary>
    public static PixelBox Largest(List<PixelBox> boxes, PixelBox screen, long least)
    {
        PixelBox best = default;
        foreach (var b in boxes)
        {
            var on = b.Intersect(screen);
            if (on.Area > best.Area) best = on;
        }
        return best.Area < least || best.IsEmpty ? default : best;
    }

    /// <summary>Most boxes <see cref="Outside"/> can make.</summary>
    public const int MostPieces = 16;

    /// <summary>
    /// What of <paramref name="box"/> lies outside both <paramref name="wide"/> and <paramref name="tall"/>,
    /// as boxes that do not overlap; returns how many were written to <paramref name="into"/>.
    /// </summary>
    public static int Outside(PixelBox box, PixelBox wide, PixelBox tall, Span<PixelBox> into)
    {
        Span<PixelBox> first = stackalloc PixelBox[4];
        int n = Subtract(box, wide, first, 0), count = 0;
        for (int i = 0; i < n; i++) count = Subtract(first[i], tall, into, count);
        return count;
    }

    /// <summary>The parts of <paramref name="a"/> outside <paramref name="cut"/>, at most four, appended at <paramref name="n"/>.</summary>
    private static int Subtract(PixelBox a, PixelBox cut, Span<PixelBox> into, int n)
    {
        var i = a.Intersect(cut);
        if (i.IsEmpty)
        {
            into[n++] = a;
            return n;
        }
        if (a.Y0 < i.Y0) into[n++] = new PixelBox(a.X0, a.Y0, a.X1, i.Y0);
        if (i.Y1 < a.Y1) into[n++] = new PixelBox(a.X0, i.Y1, a.X1, a.Y1);
        if (a.X0 < i.X0) into[n++] = new PixelBox(a.X0, i.Y0, i.X0, i.Y1);
        if (i.X1 < a.X1) into[n++] = new PixelBox(i.X1, i.Y0, a.X1, i.Y1);
        return n;
    }
}

/// <summary>
/// Fills rectangles with rounded corners, plain or with a picture, optionally only inside a set
/// of pixel boxes (the parts no later opaque shape covers). The shape is cut to each box on the
/// processor: the boxes' edges lie between pixel centres, so every pixel is drawn exactly once and
/// as it would be without the cut.
/// </summary>
internal sealed class UiPieces
{
    private PixelBox[] _boxes = new PixelBox[PixelBox.MostPieces];
    private int _count;
    private bool _cut;

    // The picture's mapping from screen to texture while filling.
    private Rectangle _dst, _src;
    private float _vTop, _tw = 1, _th = 1;
    private bool _textured;
    private Vector2 _plainUv;

    /// <summary>Pixels the next fill will touch (about).</summary>
    public float Area { get; private set; }

    /// <summary>The next fill draws the whole shape.</summary>
    public bool Whole(Rectangle r)
    {
        _cut = false;
        _count = 0;
        Area = r.Width * r.Height;
        return true;
    }

    /// <summary>The next fill draws only what of <paramref name="box"/> lies outside both covers; false when nothing does.</summary>
    public bool Outside(Rectangle r, PixelBox box, PixelBox wide, PixelBox tall)
    {
        _count = PixelBox.Outside(box, wide, tall, _boxes);
        long area = 0;
        for (int i = 0; i < _count; i++) area += _boxes[i].Area;
        if (area >= box.Area) return Whole(r);
        _cut = true;
        Area = area;
        return _count > 0;
    }

    public void Clear()
    {
        _cut = false;
        _count = 0;
    }

    /// <summary>Appends the pieces the next fill is cut to (none when it draws the whole shape); returns how many.</summary>
    public int CopyPieces(List<PixelBox> into)
    {
        if (!_cut) return 0;
        for (int i = 0; i < _count; i++) into.Add(_boxes[i]);
        return _count;
    }

    /// <summary>The next fill draws only inside these boxes (the whole shape when there are none).</summary>
    public void Cut(ReadOnlySpan<PixelBox> boxes)
    {
        if (_boxes.Length < boxes.Length) _boxes = new PixelBox[boxes.Length * 2];
        boxes.CopyTo(_boxes);
        _count = boxes.Length;
        _cut = _count > 0;
    }

    /// <summary>A plain rounded rectangle (square corners when <paramref name="corner"/> is half a pixel or less).</summary>
    public void FillRounded(Rectangle dst, float corner, Color color)
    {
        var shapes = Raylib.GetShapesTexture();
        var rec = Raylib.GetShapesTextureRectangle();
        _textured = false;
        _plainUv = new Vector2((rec.X + rec.Width / 2) / Math.Max(1, shapes.Width), (rec.Y + rec.Height / 2) / Math.Max(1, shapes.Height));
        Fill(dst, corner, color, shapes.Id);
    }

    /// <summary>
    /// A picture cut to a rounded rectangle (button faces, panels' grain): three bands and a fan in
    /// each corner. Large triangles, not a fan of slivers from the middle: a software rasteriser
    /// fills few big triangles much faster than many thin ones over the same pixels.
    /// </summary>
    public void FillRounded(Rectangle dst, float corner, Color color, Texture2D tex, Rectangle src)
    {
        _textured = true;
        _dst = dst;
        _src = src;
        _tw = Math.Max(1, tex.Width);
        _th = Math.Max(1, tex.Height);
        _vTop = src.Height >= 0 ? src.Y : src.Y - src.Height;
        Fill(dst, corner, color, tex.Id);
    }

    private void Fill(Rectangle dst, float corner, Color color, uint texture)
    {
        float radius = corner > 0.5f ? Math.Min(corner, Math.Min(dst.Width, dst.Height) / 2) : 0f;
        float x0 = dst.X, x1 = dst.X + radius, x2 = dst.X + dst.Width - radius, x3 = dst.X + dst.Width;
        float y0 = dst.Y, y1 = dst.Y + radius, y2 = dst.Y + dst.Height - radius, y3 = dst.Y + dst.Height;
        // Begin first: a change of draw mode resets the batch's texture to the plain white one.
        // Quads, as Raylib draws its own shapes and text, so the batch keeps one draw mode.
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.SetTexture(texture);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        if (radius <= 0f)
        {
            Quad(x0, y0, x3, y3);
        }
        else
        {
            int seg = Math.Clamp((int)(radius / 3f), 4, 16);
            Quad(x1, y0, x2, y3);
            Quad(x0, y1, x1, y2);
            Quad(x2, y1, x3, y2);
            Span<Vector2> tri = stackalloc Vector2[3];
            for (int c = 0; c < 4; c++)
            {
                // Corners clockwise on a y-down screen: top-left, top-right, bottom-right, bottom-left.
                var centre = new Vector2(c is 0 or 3 ? x1 : x2, c is 0 or 1 ? y1 : y2);
                float start = 180f + 90f * c;
                var previous = Corner(c, 0);
                for (int i = 1; i <= seg; i++)
                {
                    var next = Corner(c, i);
                    // Wound this way round (centre, next, current) to face the viewer, as Raylib's 2D shapes are.
                    tri[0] = centre;
                    tri[1] = next;
                    tri[2] = previous;
                    Polygon(tri);
                    previous = next;
                }

                // An arc's ends lie exactly on the bands' edges, so no seam opens between them.
                Vector2 Corner(int corner, int i)
                {
                    if (i == 0) return corner switch { 0 => new(x0, y1), 1 => new(x2, y0), 2 => new(x3, y2), _ => new(x1, y3) };
                    if (i == seg) return corner switch { 0 => new(x1, y0), 1 => new(x3, y1), 2 => new(x2, y3), _ => new(x0, y2) };
                    float a = (start + 90f * i / seg) * MathF.PI / 180f;
                    return centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
                }
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void Quad(float ax, float ay, float bx, float by)
    {
        if (bx <= ax || by <= ay) return;
        // Top-left, bottom-left, bottom-right, top-right: the winding of the corner fans.
        Span<Vector2> q = stackalloc Vector2[4];
        q[0] = new Vector2(ax, ay);
        q[1] = new Vector2(ax, by);
        q[2] = new Vector2(bx, by);
        q[3] = new Vector2(bx, ay);
        Polygon(q);
    }

    /// <summary>A convex polygon, whole or cut to each box.</summary>
    private void Polygon(ReadOnlySpan<Vector2> points)
    {
        if (!_cut)
        {
            Emit(points);
            return;
        }
        Span<Vector2> a = stackalloc Vector2[16];
        Span<Vector2> b = stackalloc Vector2[16];
        for (int k = 0; k < _count; k++)
        {
            var box = _boxes[k];
            points.CopyTo(a);
            int n = points.Length;
            n = ClipEdge(a, n, b, box.X0, 0, false);
            n = ClipEdge(b, n, a, box.X1, 0, true);
            n = ClipEdge(a, n, b, box.Y0, 1, false);
            n = ClipEdge(b, n, a, box.Y1, 1, true);
            if (n >= 3) Emit(a[..n]);
        }
    }

    /// <summary>One step of polygon clipping: keeps the side of the line x = at (axis 0) or y = at (axis 1) below or above it.</summary>
    private static int ClipEdge(Span<Vector2> input, int n, Span<Vector2> output, float at, int axis, bool keepBelow)
    {
        int m = 0;
        for (int i = 0; i < n; i++)
        {
            var p = input[i];
            var q = input[(i + 1) % n];
            float pv = axis == 0 ? p.X : p.Y, qv = axis == 0 ? q.X : q.Y;
            bool pIn = keepBelow ? pv <= at : pv >= at;
            bool qIn = keepBelow ? qv <= at : qv >= at;
            if (pIn) output[m++] = p;
            if (pIn != qIn)
            {
                float t = (at - pv) / (qv - pv);
                var x = p + (q - p) * t;
                if (axis == 0) x.X = at; else x.Y = at;
                output[m++] = x;
            }
        }
        return m;
    }

    /// <summary>A convex polygon as quads from its first point (a leftover triangle repeats its last point).</summary>
    private void Emit(ReadOnlySpan<Vector2> p)
    {
        for (int k = 1; k + 1 < p.Length; k += 2)
        {
            Vertex(p[0]);
            Vertex(p[k]);
            Vertex(p[k + 1]);
            Vertex(k + 2 < p.Length ? p[k + 2] : p[k + 1]);
        }
    }

    private void Vertex(Vector2 p)
    {
        if (_textured)
        {
            float u = _src.X + (p.X - _dst.X) / _dst.Width * _src.Width;
            float v = _vTop + (p.Y - _dst.Y) / _dst.Height * _src.Height;
            Rlgl.TexCoord2f(u / _tw, v / _th);
        }
        else Rlgl.TexCoord2f(_plainUv.X, _plainUv.Y);
        Rlgl.Vertex2f(p.X, p.Y);
    }
}
