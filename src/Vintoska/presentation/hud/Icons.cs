/*
 * Each icon property hands Get a name and a paint method, and gets back a sprite whose pixels are
 * made only when first asked for. The paint method stacks layers on an IconPainter, back to front:
 * usually a translucent shadow, then dark outlines, lighter faces and highlights. For each layer
 * Fill calls a distance function built from the Sdf shapes at each pixel centre, turns the
 * distance into edge coverage, and blends the colour over what is already there. The order of Fill
 * calls within a paint method is therefore part of the drawing. The sprite cache and the finished
 * pixels are shared state guarded by one lock.
 */
using System.Numerics;
using Vintoska.Platform;

namespace Vintoska.Presentation;

/// <summary>
/// The interface's icons, painted in code from distance fields (so edges are smooth at any
/// size) and kept once made. Each is a square picture with a transparent background.
/// </summary>
public static class Icons
{
    /// <summary>Side of an icon picture in pixels.</summary>
    public const int Size = 128;

    /// <summary>
    /// Filled only by Get and never emptied, so an icon's sprite, once made, lasts as long as the
    /// program.
    /// </summary>
    private static readonly Dictionary<string, Sprite> Cache = new();
    /// <summary>
    /// Guards both Cache and the pixels captured by each sprite's callback.
    /// </summary>
    private static readonly object Gate = new();

    public static Sprite Coin => Get("Coin", PaintCoin);
    public static Sprite Gem => Get("Gem", PaintGem);
    public static Sprite Person => Get("Person", PaintPerson);
    public static Sprite Menu => Get("Menu", PaintMenu);
    public static Sprite Shop => Get("Shop", PaintShop);
    public static Sprite Trophy => Get("Trophy", PaintTrophy);
    public static Sprite Gear => Get("Gear", PaintGear);
    public static Sprite Map => Get("Map", PaintMap);
    public static Sprite Close => Get("Close", PaintClose);
    public static Sprite SoundOn => Get("SoundOn", p => PaintSpeaker(p, false));
    public static Sprite SoundOff => Get("SoundOff", p => PaintSpeaker(p, true));
    public static Sprite ArrowRight => Get("ArrowRight", p => PaintArrow(p, false));
    public static Sprite ArrowLeft => Get("ArrowLeft", p => PaintArrow(p, true));
    public static Sprite Gift => Get("Gift", PaintGift);
    public static Sprite Ledger => Get("Ledger", PaintLedger);
    public static Sprite Hourglass => Get("Hourglass", PaintHourglass);

    /// <summary>Every icon by name, for previews and tests.</summary>
    public static IReadOnlyList<Sprite> All => new[]
    {
        Coin, Gem, Person, Menu, Shop, Trophy, Gear, Map, Close, SoundOn, SoundOff, ArrowRight, ArrowLeft, Gift, Hourglass,
    };

    /// <summary>
    /// The name alone is the cache key: on a hit the paint argument is ignored. Variants that share
    /// a paint method, such as SoundOn and SoundOff, therefore need different names, or the second
    /// would come back as the first.
    /// </summary>
    private static Sprite Get(string name, Action<IconPainter> paint)
    {
        lock (Gate)
        {
            if (Cache.TryGetValue(name, out var s)) return s;
            // Captured by the callback below, so each sprite has its own slot, which stays null
            // until its first painting.
            ImageData? pixels = null;
            s = new Sprite("Icon " + name, () =>
            {
                // The callback runs after Get may have returned, possibly on another thread, so it
                // takes the lock itself. C# locks are reentrant, so a call made while the same
                // thread already holds Gate does not deadlock.
                lock (Gate)
                {
                    if (pixels != null) return pixels;
                    // The paint methods use fixed 0-128 coordinates that do not scale with Size.
                    // Changing Size alone would crop the icons or leave them in a corner.
                    var p = new IconPainter(Size);
                    paint(p);
                    // Later calls return this same ImageData object, so writing into its pixels
                    // would change the icon for every holder.
                    return pixels = p.Image;
                }
            });
            Cache[name] = s;
            return s;
        }
    }

    // Coordinates below are on a 0-128 square, y down.

    private static void PaintCoin(IconPainter p)
    {
        var c = new Vector2(64, 64);
        // The shadow is the same disc moved 3 right and 5 down. It goes first so that only the
        // sliver outside the coin stays visible.
        p.Fill(q => Sdf.Circle(q, c + new Vector2(3, 5), 56), new Color(60, 32, 6, 110));
        p.Fill(q => Sdf.Circle(q, c, 56), new Color(150, 96, 20));
        // Radius 51 over 56 leaves a dark rim 5 pixels wide.
        p.Fill(q => Sdf.Circle(q, c, 51), new Color(232, 170, 44));
        // Radius 40 with half width 3 covers 37 to 43. The disc of radius 36 painted next stops
        // just inside it.
        p.Fill(q => Sdf.Ring(q, c, 40, 3f), new Color(176, 114, 24));
        p.Fill(q => Sdf.Circle(q, c, 36), new Color(246, 196, 72));
        // A crown stamped in the middle
        p.Fill(q => Sdf.Polygon(q, new Vector2[] { new(40, 78), new(40, 50), new(52, 62), new(64, 44), new(76, 62), new(88, 50), new(88, 78) }),
            new Color(190, 124, 26));
        p.Fill(q => Sdf.Box(q, new Vector2(64, 82), new Vector2(24, 4), 2), new Color(190, 124, 26));
        p.Fill(q => Sdf.Ellipse(q, new Vector2(46, 36), new Vector2(16, 9)), new Color(255, 244, 200, 150));
    }

    private static void PaintGem(IconPainter p)
    {
        Vector2[] outline = { new(34, 30), new(94, 30), new(118, 54), new(64, 116), new(10, 54) };
        p.Fill(q => Sdf.Polygon(q, Shift(outline, 3, 5)), new Color(10, 30, 60, 110));
        p.Fill(q => Sdf.Polygon(q, outline), new Color(30, 92, 170));
        p.Fill(q => Sdf.Polygon(q, new Vector2[] { new(38, 34), new(90, 34), new(110, 54), new(18, 54) }), new Color(120, 210, 250));
        p.Fill(q => Sdf.Polygon(q, new Vector2[] { new(18, 58), new(110, 58), new(64, 110) }), new Color(60, 150, 225));
        p.Fill(q => Sdf.Polygon(q, new Vector2[] { new(44, 58), new(84, 58), new(64, 106) }), new Color(90, 185, 245));
        p.Fill(q => Sdf.Polygon(q, new Vector2[] { new(48, 34), new(80, 34), new(72, 54), new(56, 54) }), new Color(190, 240, 255));
        p.Fill(q => Sdf.Segment(q, new Vector2(28, 46), new Vector2(40, 38), 3), new Color(255, 255, 255, 200));
    }

    private static void PaintPerson(IconPainter p)
    {
        var shadow = new Color(20, 10, 4, 100);
        p.Fill(q => Sdf.Circle(q, new Vector2(67, 41), 24), shadow);
        // Intersecting with q.Y - 118 keeps only what lies above y = 118, because that value is
        // negative there. This cuts the big circle into a dome for the shoulders.
        p.Fill(q => Sdf.Intersect(Sdf.Circle(q, new Vector2(67, 121), 46), q.Y - 118), shadow);
        p.Fill(q => Sdf.Intersect(Sdf.Circle(q, new Vector2(64, 116), 46), q.Y - 114), new Color(70, 120, 180));
        p.Fill(q => Sdf.Circle(q, new Vector2(64, 38), 25), new Color(120, 76, 40));
        p.Fill(q => Sdf.Circle(q, new Vector2(64, 38), 21), new Color(246, 206, 160));
        p.Fill(q => Sdf.Intersect(Sdf.Circle(q, new Vector2(64, 116), 40), q.Y - 114), new Color(100, 156, 214));
    }

    private static void PaintMenu(IconPainter p)
    {
        var col = Theme.TextLight;
        for (int i = 0; i < 3; i++)
        {
            // The bars are centred at y = 36, 64 and 92. Each is 18 high, which leaves gaps of 10.
            float y = 36 + i * 28;
            p.Fill(q => Sdf.Box(q, new Vector2(66, y + 4), new Vector2(42, 9), 9), new Color(10, 4, 0, 100));
            // A corner radius equal to the half height, 9, makes the ends full half circles.
            p.Fill(q => Sdf.Box(q, new Vector2(64, y), new Vector2(42, 9), 9), col);
        }
    }

    private static void PaintLedger(IconPainter p)
    {
        // An open account book with a rising line of bars on its page.
        var ink = new Color(110, 66, 28);
        p.Fill(q => Sdf.Box(q, new Vector2(67, 68), new Vector2(48, 42), 8), new Color(20, 10, 2, 110));
        p.Fill(q => Sdf.Box(q, new Vector2(64, 64), new Vector2(48, 42), 8), ink);
        p.Fill(q => Sdf.Box(q, new Vector2(64, 64), new Vector2(43, 37), 5), new Color(246, 230, 190));
        p.Fill(q => Sdf.Box(q, new Vector2(64, 64), new Vector2(2, 37), 1), new Color(200, 170, 120));
        float[] heights = { 12, 20, 16, 28, 38 };
        for (int i = 0; i < heights.Length; i++)
        {
            float x = 32 + i * 16, h = heights[i];
            var col = i == heights.Length - 1 ? new Color(232, 170, 44) : new Color(90, 150, 80);
            // Centring at 92 - h / 2 with half height h / 2 puts the foot of each bar at y = 92.
            // For h = 12 the bar spans 80 to 92, for h = 38 it spans 54 to 92.
            p.Fill(q => Sdf.Box(q, new Vector2(x, 92 - h / 2), new Vector2(5, h / 2), 1.5f), col);
        }
        p.Fill(q => Sdf.Box(q, new Vector2(64, 94), new Vector2(38, 1.5f), 1), ink);
    }

    private static void PaintShop(IconPainter p)
    {
        // A market basket in light wicker, so it reads on a wooden button.
        var rim = new Color(120, 70, 26);
        var wicker = new Color(244, 196, 112);
        var weave = new Color(196, 132, 58);
        // Only the part of the ring above y = 60 is kept, as the handle. Half width 7 here and 4
        // in the next layer leave a 3 pixel outline on both sides.
        p.Fill(q => Sdf.Intersect(Sdf.Ring(q, new Vector2(64, 62), 32, 7), q.Y - 60), rim);
        p.Fill(q => Sdf.Intersect(Sdf.Ring(q, new Vector2(64, 62), 32, 4), q.Y - 60), wicker);
        Vector2[] body = { new(12, 56), new(116, 56), new(102, 116), new(26, 116) };
        p.Fill(q => Sdf.Polygon(q, Shift(body, 3, 5)), new Color(20, 10, 2, 120));
        p.Fill(q => Sdf.Polygon(q, body), rim);
        p.Fill(q => Sdf.Polygon(q, new Vector2[] { new(19, 62), new(109, 62), new(97, 110), new(31, 110) }), wicker);
        for (int i = 0; i < 4; i++)
        {
            float x = 38 + i * 17;
            // The lower end leans away from the centre line by 12% of the strand's distance from
            // it: x = 38 ends at about 34.9, x = 89 at 92.
            p.Fill(q => Sdf.Segment(q, new Vector2(x, 68), new Vector2(x + (x - 64) * 0.12f, 104), 2.5f), weave);
        }
        p.Fill(q => Sdf.Segment(q, new Vector2(24, 86), new Vector2(104, 86), 2.5f), weave);
        // Painted last because it spans y = 51 to 65, hiding both the cut ends of the handle at 60
        // and the top edge of the body at 56.
        p.Fill(q => Sdf.Box(q, new Vector2(64, 58), new Vector2(56, 7), 4), new Color(252, 222, 150));
    }

    private static void PaintTrophy(IconPainter p)
    {
        var gold = new Color(232, 170, 44);
        var deep = new Color(150, 96, 20);
        // The handles are full rings. The bowl, painted after them, covers their inner sides so
        // that they look attached.
        p.Fill(q => Sdf.Ring(q, new Vector2(28, 46), 14, 5), deep);
        p.Fill(q => Sdf.Ring(q, new Vector2(100, 46), 14, 5), deep);
        p.Fill(q => Sdf.Intersect(Sdf.Circle(q, new Vector2(64, 34), 38), q.Y - 72), deep);
        p.Fill(q => Sdf.Intersect(Sdf.Circle(q, new Vector2(64, 34), 34), q.Y - 68), gold);
        p.Fill(q => Sdf.Box(q, new Vector2(64, 20), new Vector2(38, 8), 3), deep);
        p.Fill(q => Sdf.Box(q, new Vector2(64, 20), new Vector2(34, 5), 3), new Color(250, 206, 100));
        // The stem spans y = 70 to 98, overlapping the bowl's bottom at 72 and the base's top at
        // 96 so that no gap shows.
        p.Fill(q => Sdf.Box(q, new Vector2(64, 84), new Vector2(7, 14), 2), deep);
        p.Fill(q => Sdf.Box(q, new Vector2(64, 104), new Vector2(28, 8), 4), deep);
        p.Fill(q => Sdf.Box(q, new Vector2(64, 114), new Vector2(36, 6), 3), new Color(110, 70, 30));
        p.Fill(q => Sdf.Ellipse(q, new Vector2(50, 40), new Vector2(7, 14)), new Color(255, 240, 190, 150));
    }

    private static void PaintGear(IconPainter p)
    {
        var c = new Vector2(64, 64);
        float Gear(Vector2 q)
        {
            var d = q - c;
            float r = d.Length();
            float a = MathF.Atan2(d.Y, d.X);
            // Eight teeth: a squarish wave on the radius
            float wave = MathF.Cos(a * 8);
            // Scaling by 2.2 before clamping flattens the cosine wherever it is beyond about 0.45
            // either way, giving flat tooth tips and gaps with short slopes between them.
            float teeth = Math.Clamp(wave * 2.2f, -1f, 1f);
            // The outer radius runs from 35 in a gap to 53 on a tooth. At angle 0 the cosine is 1,
            // giving 53; at 22.5 degrees it is -1, giving 35.
            float outer = 44 + 9 * teeth;
            // The larger value is an intersection: inside the toothed edge and outside the hole of
            // radius 22.
            return Math.Max(r - outer, 22 - r);
        }
        // Subtracting the offset from the sample point moves the shape the opposite way, so the
        // shadow falls right and down.
        p.Fill(q => Gear(q - new Vector2(3, 5)), new Color(10, 4, 0, 110));
        p.Fill(Gear, new Color(120, 112, 100));
        // Adding 4 to a distance pulls the edges in by 4 pixels, so the darker gear below remains
        // as a border.
        p.Fill(q => Math.Max(Gear(q) + 4, 26 - (q - c).Length()), new Color(200, 192, 178));
    }

    private static void PaintMap(IconPainter p)
    {
        Vector2[][] folds =
        {
            new Vector2[] { new(10, 28), new(46, 16), new(46, 100), new(10, 112) },
            new Vector2[] { new(46, 16), new(82, 28), new(82, 112), new(46, 100) },
            new Vector2[] { new(82, 28), new(118, 16), new(118, 100), new(82, 112) },
        };
        Color[] colors = { new(236, 214, 160), new(212, 186, 130), new(236, 214, 160) };
        p.Fill(q => Sdf.Polygon(q, Shift(new Vector2[] { new(10, 28), new(46, 16), new(82, 28), new(118, 16), new(118, 100), new(82, 112), new(46, 100), new(10, 112) }, 3, 5)),
            new Color(20, 10, 2, 100));
        for (int i = 0; i < 3; i++)
        {
            var f = folds[i];
            // Subtracting 1.5 grows the panel and adding 1.5 in the next layer shrinks it, leaving
            // a 3 pixel border. Neighbouring panels share an edge, so each later panel's border
            // covers the earlier one's and the crease stays one line.
            p.Fill(q => Sdf.Polygon(q, f) - 1.5f, new Color(120, 84, 40));
            p.Fill(q => Sdf.Polygon(q, f) + 1.5f, colors[i]);
        }
        // A dotted road to a red mark
        for (int i = 0; i < 5; i++)
        {
            // Odd dots sit 4 lower, which makes the road wobble: (24, 92), (36, 86), (48, 72),
            // (60, 66), (72, 52).
            var pt = new Vector2(24 + i * 12, 92 - i * 10 + (i % 2) * 4);
            p.Fill(q => Sdf.Circle(q, pt, 3.5f), new Color(120, 84, 40));
        }
        p.Fill(q => Sdf.Segment(q, new Vector2(82, 42), new Vector2(102, 62), 5), new Color(190, 40, 30));
        p.Fill(q => Sdf.Segment(q, new Vector2(102, 42), new Vector2(82, 62), 5), new Color(190, 40, 30));
    }

    private static void PaintClose(IconPainter p)
    {
        // Both strokes are joined into one distance so that one Fill paints them. As two fills,
        // the translucent shadow would be darker where they cross.
        float X(Vector2 q) => Math.Min(Sdf.Segment(q, new Vector2(34, 34), new Vector2(94, 94), 10),
            Sdf.Segment(q, new Vector2(94, 34), new Vector2(34, 94), 10));
        p.Fill(q => X(q - new Vector2(2, 4)), new Color(10, 4, 0, 110));
        p.Fill(X, Theme.TextLight);
    }

    private static void PaintSpeaker(IconPainter p, bool muted)
    {
        var col = Theme.TextLight;
        float Speaker(Vector2 q) => Math.Min(Sdf.Box(q, new Vector2(30, 64), new Vector2(14, 16), 3),
            Sdf.Polygon(q, new Vector2[] { new(36, 50), new(66, 24), new(66, 104), new(36, 78) }));
        p.Fill(q => Speaker(q - new Vector2(2, 4)), new Color(10, 4, 0, 110));
        p.Fill(Speaker, col);
        if (muted)
        {
            p.Fill(q => Sdf.Segment(q, new Vector2(80, 46), new Vector2(112, 82), 7), new Color(220, 70, 50));
            p.Fill(q => Sdf.Segment(q, new Vector2(112, 46), new Vector2(80, 82), 7), new Color(220, 70, 50));
            // The muted icon ends here with its cross; the sound waves below belong only to the
            // other variant.
            return;
        }
        // 70 - q.X is negative to the right of x = 70, so only the right-hand arc of the ring
        // remains.
        p.Fill(q => Sdf.Intersect(Sdf.Ring(q, new Vector2(64, 64), 22, 4.5f), 70 - q.X), col);
        p.Fill(q => Sdf.Intersect(Sdf.Ring(q, new Vector2(64, 64), 40, 4.5f), 76 - q.X), col);
    }

    private static void PaintArrow(IconPainter p, bool left)
    {
        float Arrow(Vector2 q)
        {
            // Mirrors the sample point about x = 64. The shadow offset is applied before this
            // call, so the shadow falls right and down for both directions.
            if (left) q = new Vector2(128 - q.X, q.Y);
            return Math.Min(Sdf.Segment(q, new Vector2(26, 64), new Vector2(92, 64), 11),
                Math.Min(Sdf.Segment(q, new Vector2(100, 64), new Vector2(70, 32), 11), Sdf.Segment(q, new Vector2(100, 64), new Vector2(70, 96), 11)));
        }
        p.Fill(q => Arrow(q - new Vector2(2, 4)), new Color(10, 4, 0, 100));
        p.Fill(Arrow, Theme.TextLight);
    }

    private static void PaintGift(IconPainter p)
    {
        var ribbon = new Color(246, 200, 80);
        var ribbonDeep = new Color(206, 150, 40);
        p.Fill(q => Sdf.Box(q, new Vector2(67, 87), new Vector2(46, 34), 6), new Color(20, 10, 2, 110));
        // The bow: two tilted loops and the knot
        p.Fill(q => Sdf.Ellipse(Rotate(q, new Vector2(46, 32), 0.5f), new Vector2(46, 32), new Vector2(20, 11)), ribbonDeep);
        // The opposite angle mirrors the left loop. The inner ends of both loops point up, and the
        // lid painted later covers what hangs below its top.
        p.Fill(q => Sdf.Ellipse(Rotate(q, new Vector2(82, 32), -0.5f), new Vector2(82, 32), new Vector2(20, 11)), ribbonDeep);
        p.Fill(q => Sdf.Ellipse(Rotate(q, new Vector2(46, 32), 0.5f), new Vector2(46, 32), new Vector2(14, 6)), ribbon);
        p.Fill(q => Sdf.Ellipse(Rotate(q, new Vector2(82, 32), -0.5f), new Vector2(82, 32), new Vector2(14, 6)), ribbon);
        p.Fill(q => Sdf.Box(q, new Vector2(64, 84), new Vector2(44, 32), 6), new Color(176, 52, 44));
        p.Fill(q => Sdf.Box(q, new Vector2(64, 54), new Vector2(50, 12), 5), new Color(206, 72, 60));
        p.Fill(q => Sdf.Box(q, new Vector2(64, 82), new Vector2(9, 36), 1), ribbon);
        p.Fill(q => Sdf.Box(q, new Vector2(64, 42), new Vector2(9, 8), 3), ribbonDeep);
    }

    /// <summary>Turns a point about a centre (to draw a tilted shape with an upright distance).</summary>
    private static Vector2 Rotate(Vector2 q, Vector2 c, float angle)
    {
        var d = q - c;
        float cs = MathF.Cos(angle), sn = MathF.Sin(angle);
        // This turns the sample, so the drawn shape tilts the other way. With y down, a positive
        // angle turns the sample clockwise on screen and the shape anticlockwise; 0.5 radians is
        // about 29 degrees.
        return c + new Vector2(d.X * cs - d.Y * sn, d.X * sn + d.Y * cs);
    }

    private static void PaintHourglass(IconPainter p)
    {
        var wood = new Color(120, 76, 40);
        p.Fill(q => Sdf.Polygon(q, new Vector2[] { new(36, 22), new(92, 22), new(68, 64), new(92, 106), new(36, 106), new(60, 64) }), new Color(200, 226, 240));
        p.Fill(q => Sdf.Polygon(q, new Vector2[] { new(46, 96), new(82, 96), new(64, 72) }), new Color(232, 184, 90));
        p.Fill(q => Sdf.Polygon(q, new Vector2[] { new(48, 34), new(80, 34), new(64, 56) }), new Color(232, 184, 90));
        // The caps go last and overlap the glass by one pixel, ending at y = 23 and starting at
        // 105 where the glass has its edges at 22 and 106.
        p.Fill(q => Sdf.Box(q, new Vector2(64, 16), new Vector2(38, 7), 3), wood);
        p.Fill(q => Sdf.Box(q, new Vector2(64, 112), new Vector2(38, 7), 3), wood);
    }

    private static Vector2[] Shift(Vector2[] pts, float dx, float dy)
    {
        // The result is a new array, so the caller's outline stays in place for the layers painted
        // after the shadow.
        var r = new Vector2[pts.Length];
        for (int i = 0; i < pts.Length; i++) r[i] = pts[i] + new Vector2(dx, dy);
        return r;
    }
}

/// <summary>Paints shapes given as distance fields into RGBA pixels, with one pixel of smoothing at the edges.</summary>
public sealed class IconPainter
{
    /// <summary>
    /// Rows from the top, four floats per pixel in the order red, green, blue, alpha, from 0 to 1.
    /// Colours are not multiplied by alpha. Floats keep stacked layers from adding up rounding
    /// errors, and the zeros of a new array mean fully transparent.
    /// </summary>
    private readonly float[] _rgba;

    public IconPainter(int width, int height = -1)
    {
        Width = width;
        // A negative height, the default, asks for a square picture.
        Height = height < 0 ? width : height;
        _rgba = new float[Width * Height * 4];
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Paints a shape over what is there; <paramref name="distance"/> is negative inside, in pixels.</summary>
    public void Fill(Func<Vector2, float> distance, Color color)
    {
        if (color.A == 0) return;
        float cr = color.Rf, cg = color.Gf, cb = color.Bf, ca = color.Af;
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                // Half a pixel is added so that the shape is measured at the pixel's centre.
                float d = distance(new Vector2(x + 0.5f, y + 0.5f));
                // Turns distance into coverage over a one pixel band: -0.5 or less is full, 0 on
                // the edge is half, 0.5 or more is none. A function that returns something other
                // than pixel distances makes this band wider or narrower.
                float cover = Math.Clamp(0.5f - d, 0f, 1f);
                if (cover <= 0) continue;
                Blend((y * Width + x) * 4, cr, cg, cb, ca * cover);
            }
    }

    /// <summary>Paints every pixel with a colour chosen per pixel (gradients).</summary>
    public void Shade(Func<Vector2, float> distance, Func<Vector2, Color> color)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                var q = new Vector2(x + 0.5f, y + 0.5f);
                float cover = Math.Clamp(0.5f - distance(q), 0f, 1f);
                if (cover <= 0) continue;
                // The colour function is asked only for pixels the shape touches, at the same
                // centre point as the distance.
                var c = color(q);
                Blend((y * Width + x) * 4, c.Rf, c.Gf, c.Bf, c.Af * cover);
            }
    }

    private void Blend(int i, float r, float g, float b, float a)
    {
        float da = _rgba[i + 3];
        // Alpha of the new layer over the old one: 0.5 over 0.5 gives 0.75.
        float oa = a + da * (1 - a);
        // Both layers are transparent here, and the divisions below would be by zero.
        if (oa <= 0) return;
        // Each colour is weighted by its alpha and divided by the result's alpha, since the buffer
        // holds unmultiplied colours. Half-covered paint on an empty pixel thus keeps its full
        // colour with alpha 0.5, with no dark fringe.
        _rgba[i] = (r * a + _rgba[i] * da * (1 - a)) / oa;
        _rgba[i + 1] = (g * a + _rgba[i + 1] * da * (1 - a)) / oa;
        _rgba[i + 2] = (b * a + _rgba[i + 2] * da * (1 - a)) / oa;
        _rgba[i + 3] = oa;
    }

    /// <summary>The pixels painted so far.</summary>
    public ImageData Image
    {
        get
        {
            // Each read converts the whole buffer into a new image, so later fills do not show in
            // one already taken.
            var img = new ImageData(Width, Height);
            for (int i = 0; i < _rgba.Length; i++) img.Pixels[i] = (byte)Math.Clamp(MathF.Round(_rgba[i] * 255f), 0, 255);
            return img;
        }
    }
}

/// <summary>Signed distances of simple shapes (negative inside), in pixels.</summary>
public static class Sdf
{
    public static float Circle(Vector2 p, Vector2 c, float r) => (p - c).Length() - r;

    public static float Ring(Vector2 p, Vector2 c, float r, float halfWidth) => MathF.Abs((p - c).Length() - r) - halfWidth;

    public static float Ellipse(Vector2 p, Vector2 c, Vector2 radii)
    {
        var q = (p - c) / radii;
        float k = q.Length();
        // An approximation: the edge is exact, but away from it the value can be smaller than the
        // true distance. With radii 16 and 9, a point 4 beyond the long end gives 0.25 * 9 = 2.25,
        // so edges are softer there.
        return (k - 1f) * MathF.Min(radii.X, radii.Y);
    }

    /// <summary>A box of half size <paramref name="half"/> with rounded corners of radius <paramref name="r"/>.</summary>
    public static float Box(Vector2 p, Vector2 c, Vector2 half, float r)
    {
        // The box is shrunk by r here and grown back by r at the end, so rounding never extends it
        // past its half size. Keep r no larger than the smaller half size, or the shape loses its
        // extent.
        var d = Vector2.Abs(p - c) - half + new Vector2(r);
        var outside = Vector2.Max(d, Vector2.Zero).Length();
        // The first term counts only outside the shrunken box, the second only inside it, where it
        // is the negative distance to the nearest side.
        return outside + MathF.Min(MathF.Max(d.X, d.Y), 0f) - r;
    }

    /// <summary>A capsule from <paramref name="a"/> to <paramref name="b"/> of radius <paramref name="r"/>.</summary>
    public static float Segment(Vector2 p, Vector2 a, Vector2 b, float r)
    {
        var pa = p - a;
        var ba = b - a;
        // The position of the nearest point along the line, held between the two ends. The small
        // floor avoids dividing by zero when a equals b, and the shape is then a circle.
        float h = Math.Clamp(Vector2.Dot(pa, ba) / MathF.Max(1e-6f, Vector2.Dot(ba, ba)), 0f, 1f);
        return (pa - ba * h).Length() - r;
    }

    /// <summary>A polygon (any simple outline), exact distance.</summary>
    public static float Polygon(Vector2 p, Vector2[] v)
    {
        // Squared distances are compared, with a single square root at the end. The outline needs
        // at least one point, and consecutive points must differ, or the division by the edge's
        // squared length below has no valid result.
        float d = Vector2.DistanceSquared(p, v[0]);
        float s = 1f;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f);
            d = MathF.Min(d, Vector2.Dot(b, b));
            bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
            // Flips the sign for each edge crossed by a level ray to one side of the point, so an
            // odd count means inside, whichever way the outline winds. Using >= at one end and <
            // at the other counts a shared corner once. In a square from 0 to 10, the point (3, 5)
            // flips once, at the edge x = 10, and gives -3.
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    }

    public static float Union(float a, float b) => MathF.Min(a, b);
    public static float Intersect(float a, float b) => MathF.Max(a, b);
    /// <summary>
    /// Negating b swaps its inside and outside, so what remains is the part of a that lies outside
    /// b.
    /// </summary>
    public static float Subtract(float a, float b) => MathF.Max(a, -b);
}
