/*
 * Supplies shop pictures by catalogue name and paints the coin heap and the multiplier arrow in
 * code. Get runs the function stored under a name, and the Chest and Multiplier properties create
 * their sprite on first use and keep it. Painted delays the drawing further, until the sprite asks
 * for its pixels. Both paint methods build on Coin and work from back to front.
 */
using System.Numerics;
using Vintoska.Platform;
using Vintoska.Presentation;

namespace Vintoska.Shop;

/// <summary>The products' pictures by the names the catalogue uses; two are painted here, the rest are the HUD's icons.</summary>
public static class ShopIcons
{
    /// <summary>
    /// The values are functions, so filling this table paints nothing and does not touch Gate,
    /// which is initialised after it. Names are case-sensitive, and Get returns null for an unknown
    /// one.
    /// </summary>
    private static readonly Dictionary<string, Func<Sprite>> ByName = new(StringComparer.Ordinal)
    {
        ["Coin"] = () => Icons.Coin,
        ["Hourglass"] = () => Icons.Hourglass,
        ["Gem"] = () => Icons.Gem,
        ["Gift"] = () => Icons.Gift,
        ["Chest"] = () => Chest,
        ["Multiplier"] = () => Multiplier,
    };

    public static IEnumerable<string> Names => ByName.Keys;

    public static bool Has(string name) => ByName.ContainsKey(name);

    public static Sprite? Get(string name) => ByName.TryGetValue(name, out var get) ? get() : null;

    private static Sprite? _chest, _multiplier;
    private static readonly object Gate = new();

    /// <summary>A heap of coins: the bigger gold products.</summary>
    public static Sprite Chest
    {
        get
        {
            lock (Gate) return _chest ??= Painted("Shop Chest", PaintHeap);
        }
    }

    /// <summary>A rising arrow over a coin: the income multipliers.</summary>
    public static Sprite Multiplier
    {
        get
        {
            lock (Gate) return _multiplier ??= Painted("Shop Multiplier", PaintMultiplier);
        }
    }

    /// <summary>
    /// Each sprite has its own lock and pixel cache: the first request paints, later ones return
    /// the same image. Gate covers only the creation of the sprite.
    /// </summary>
    internal static Sprite Painted(string name, Action<IconPainter> paint)
    {
        ImageData? pixels = null;
        var gate = new object();
        return new Sprite(name, () =>
        {
            lock (gate)
            {
                if (pixels != null) return pixels;
                var p = new IconPainter(Icons.Size);
                paint(p);
                return pixels = p.Image;
            }
        });
    }

    /// <summary>
    /// Layers go shadow, rim, face, centre, highlight. With r = 40 the face has radius 36 and the
    /// centre 24.8.
    /// </summary>
    private static void Coin(IconPainter p, Vector2 c, float r)
    {
        p.Fill(q => Sdf.Circle(q, c + new Vector2(2, 4), r), new Color(60, 32, 6, 110));
        p.Fill(q => Sdf.Circle(q, c, r), new Color(150, 96, 20));
        p.Fill(q => Sdf.Circle(q, c, r - 4), new Color(232, 170, 44));
        p.Fill(q => Sdf.Circle(q, c, r * 0.62f), new Color(246, 196, 72));
        p.Fill(q => Sdf.Ellipse(q, c + new Vector2(-r * 0.35f, -r * 0.4f), new Vector2(r * 0.3f, r * 0.16f)), new Color(255, 244, 200, 150));
    }

    /// <summary>
    /// The order matters where coins overlap: the bottom row comes first, then the middle pair,
    /// then the top coin.
    /// </summary>
    private static void PaintHeap(IconPainter p)
    {
        p.Fill(q => Sdf.Ellipse(q, new Vector2(64, 110), new Vector2(58, 14)), new Color(60, 32, 6, 110));
        Coin(p, new Vector2(30, 92), 22);
        Coin(p, new Vector2(98, 92), 22);
        Coin(p, new Vector2(64, 96), 24);
        Coin(p, new Vector2(46, 66), 22);
        Coin(p, new Vector2(82, 66), 22);
        Coin(p, new Vector2(64, 38), 24);
    }

    private static void PaintMultiplier(IconPainter p)
    {
        Coin(p, new Vector2(50, 78), 40);
        Vector2[] arrow = { new(86, 12), new(122, 50), new(102, 50), new(102, 100), new(70, 100), new(70, 50), new(50, 50) };
        p.Fill(q => Sdf.Polygon(q, arrow.Select(v => v + new Vector2(3, 4)).ToArray()), new Color(10, 30, 10, 110));
        p.Fill(q => Sdf.Polygon(q, arrow), new Color(40, 120, 50));
        // The same arrow drawn smaller: its shaft spans x 76 to 96 inside 70 to 102, which leaves
        // a dark edge of 6 on either side.
        Vector2[] inner = { new(86, 20), new(112, 46), new(96, 46), new(96, 94), new(76, 94), new(76, 46), new(60, 46) };
        p.Fill(q => Sdf.Polygon(q, inner), new Color(110, 210, 110));
    }
}
