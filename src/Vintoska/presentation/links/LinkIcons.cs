/*
 * Paints the link buttons' pictures from distance shapes and keeps each finished sprite. A
 * property calls its painter through ShopIcons.Painted at the first read and returns the stored
 * sprite afterwards. Within a painter the order of the fills matters: shadow first, then body,
 * then details, as later fills cover earlier ones.
 */
using System.Numerics;
using Vintoska.Platform;

namespace Vintoska.Presentation;

/// <summary>The pictures of the four link buttons: a globe, talk, a quill and a play button.</summary>
public static class LinkIcons
{
    /// <summary>
    /// One lock guards the four cached sprites, so two threads reading the same property cannot
    /// both paint it. If painting throws, the field stays null and the next read tries again.
    /// </summary>
    private static readonly object Gate = new();
    private static Sprite? _web, _social, _microblog, _video;

    private static readonly Color Ink = new(246, 234, 204);
    private static readonly Color Drop = new(10, 4, 0, 110);

    public static Sprite Website { get { lock (Gate) return _web ??= Shop.ShopIcons.Painted("Link Website", PaintGlobe); } }
    public static Sprite Social { get { lock (Gate) return _social ??= Shop.ShopIcons.Painted("Link Social", PaintTalk); } }
    public static Sprite Microblog { get { lock (Gate) return _microblog ??= Shop.ShopIcons.Painted("Link Microblog", PaintQuill); } }
    public static Sprite Video { get { lock (Gate) return _video ??= Shop.ShopIcons.Painted("Link Video", PaintPlay); } }

    private static void PaintGlobe(IconPainter p)
    {
        var c = new Vector2(64, 64);
        p.Fill(q => Sdf.Circle(q, c + new Vector2(3, 5), 50), Drop);
        p.Fill(q => Sdf.Circle(q, c, 50), new Color(40, 110, 170));
        p.Fill(q => Sdf.Circle(q, c, 44), new Color(70, 150, 210));
        // Meridians and parallels in the light ink.
        p.Fill(q => Sdf.Ring(q, c, 44, 3f), Ink);
        // The absolute value turns the filled ellipse into an outline 3 units to each side of its
        // edge, and the intersection clips it to the globe.
        p.Fill(q => Sdf.Intersect(Sdf.Circle(q, c, 44), MathF.Abs(Sdf.Ellipse(q, c, new Vector2(20, 44))) - 3f), Ink);
        // Negative distance is inside, so this band covers x from 61 to 67.
        p.Fill(q => Sdf.Intersect(Sdf.Circle(q, c, 44), MathF.Abs(q.X - 64) - 3f), Ink);
        p.Fill(q => Sdf.Intersect(Sdf.Circle(q, c, 44), MathF.Abs(q.Y - 64) - 3f), Ink);
        // This parallel and the next lie 22 units above and below the centre.
        p.Fill(q => Sdf.Intersect(Sdf.Circle(q, c, 44), MathF.Abs(q.Y - 42) - 2.5f), Ink);
        p.Fill(q => Sdf.Intersect(Sdf.Circle(q, c, 44), MathF.Abs(q.Y - 86) - 2.5f), Ink);
    }

    private static void PaintTalk(IconPainter p)
    {
        var back = new Color(196, 132, 58);
        var front = new Color(244, 196, 112);
        p.Fill(q => Sdf.Box(q, new Vector2(52, 46), new Vector2(38, 26), 14), Drop);
        p.Fill(q => Sdf.Box(q, new Vector2(48, 42), new Vector2(38, 26), 14), back);
        p.Fill(q => Sdf.Polygon(q, new Vector2[] { new(24, 60), new(40, 62), new(20, 82) }), back);
        p.Fill(q => Sdf.Box(q, new Vector2(82, 82), new Vector2(36, 24), 14), Drop);
        p.Fill(q => Sdf.Box(q, new Vector2(78, 78), new Vector2(36, 24), 14), front);
        p.Fill(q => Sdf.Polygon(q, new Vector2[] { new(96, 94), new(112, 94), new(114, 116) }), front);
        for (int i = 0; i < 3; i++)
        {
            // Declared inside the loop so that each lambda captures its own value: 62, 78 and 94,
            // centred on the front bubble.
            float x = 62 + i * 16;
            p.Fill(q => Sdf.Circle(q, new Vector2(x, 78), 5), new Color(120, 70, 26));
        }
    }

    private static void PaintQuill(IconPainter p)
    {
        var vane = new Color(244, 238, 222);
        var shade = new Color(196, 184, 160);
        Vector2[] feather = { new(108, 12), new(118, 22), new(70, 88), new(40, 98), new(50, 68) };
        p.Fill(q => Sdf.Polygon(q, feather.Select(v => v + new Vector2(3, 5)).ToArray()), Drop);
        p.Fill(q => Sdf.Polygon(q, feather), vane);
        p.Fill(q => Sdf.Segment(q, new Vector2(112, 18), new Vector2(44, 92), 2.5f), shade);
        // Starts where the lighter shaft ends, so the two must share that point.
        p.Fill(q => Sdf.Segment(q, new Vector2(44, 92), new Vector2(20, 116), 3.5f), new Color(120, 70, 26));
        p.Fill(q => Sdf.Box(q, new Vector2(30, 116), new Vector2(18, 4), 2), new Color(60, 36, 20));
    }

    private static void PaintPlay(IconPainter p)
    {
        p.Fill(q => Sdf.Box(q, new Vector2(67, 69), new Vector2(52, 38), 18), Drop);
        p.Fill(q => Sdf.Box(q, new Vector2(64, 64), new Vector2(52, 38), 18), new Color(176, 60, 48));
        // Sizes are half extents, so 46 by 32 inside 52 by 38 leaves a rim of 6 units.
        p.Fill(q => Sdf.Box(q, new Vector2(64, 64), new Vector2(46, 32), 14), new Color(206, 84, 64));
        p.Fill(q => Sdf.Polygon(q, new Vector2[] { new(52, 42), new(88, 64), new(52, 86) }), Ink);
    }
}
