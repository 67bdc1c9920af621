/*
 * Draws the ten Elven buildings as recipes that BuildingLooks lists in its table at kinds 30 to 39
 * and runs with a fresh LookKit per tier. A recipe lays the yard, draws the parts that all tiers
 * share, and adds more as T rises from 0 to 4; small helpers supply roofs, round houses, trees,
 * lanterns and flower beds. BuildKind may run a recipe in up to four rounds, so the result must
 * depend on the kit alone, and the class keeps no state. Afterwards BuildingLooks spreads and
 * enlarges the raised pieces and cuts away what lies below y = 0, so sizes here are not final.
 */
using Vintoska.Platform;

namespace Vintoska.Content;

/// <summary>The ten Elven buildings: white stone and pale wood, teal and green roofs, gold trims, leafy greens.</summary>
internal static class ElvenLooks
{
    /// <summary>
    /// Recipes call this first to lay the base. A null ground colour falls back to the palette's.
    /// </summary>
    private static void Yard(LookKit k, Color? ground = null)
    {
        float w = 7.6f;
        if (k.TrimTier)
        {
            // The border lies 0.01 below the yard, which covers its middle. With w cut to 7.4
            // below, 0.2 of the 7.8 wide border stays visible on each side.
            k.Ground(0, 0, w + 0.2f, w + 0.2f, k.GrandTier ? k.P.Gold : k.P.Stone, 0.04f);
            w -= 0.2f;
        }
        k.Ground(0, 0, w, w, ground ?? k.P.Ground, 0.05f);
    }

    /// <summary>A swept roof: a flared skirt under a tall point.</summary>
    private static void SweptRoof(LookKit k, float x, float y, float z, float r, float h, Color c, int sides = 8)
    {
        // The skirt narrows from 1.2 r to 0.7 r over the lowest quarter of h, and the point
        // continues from that same radius, so the two must change together. For r = 1 and h = 1.4
        // they meet 0.35 above y.
        k.Cyl(x, y, z, r * 1.2f, h * 0.25f, c.Scale(0.9f), sides, r * 0.7f);
        k.Cone(x, y + h * 0.25f, z, r * 0.7f, h * 0.75f, c, sides);
        // The finial starts at y + h, so the roof ends higher than h says.
        k.Finial(x, y + h, z, k.GrandTier ? 1.2f : 0.7f);
    }

    /// <summary>A round house: pale walls, a door and windows on the front, a swept roof. Returns the roof base.</summary>
    private static float RoundHouse(LookKit k, float x, float z, float r, float wallH, float roofH, Color roof, float y = 0f)
    {
        var P = k.P;
        var wall = k.StoneTier ? P.Stone : P.Wall;
        k.Cyl(x, y, z, r, wallH, wall, 8);
        // Timber framing shows only on plastered walls: posts on every second eighth of the
        // circle, at 22.5, 112.5, 202.5 and 292.5 degrees.
        if (!k.StoneTier)
            for (int i = 0; i < 8; i += 2)
            {
                float a = MathF.Tau * (i + 0.5f) / 8;
                k.Post(x + MathF.Cos(a) * r * 0.95f, z + MathF.Sin(a) * r * 0.95f, wallH, P.Timber, 0.1f, y);
            }
        if (k.TrimTier) k.Cyl(x, y + wallH - 0.1f, z, r + 0.05f, 0.12f, P.Trim, 8);
        // The flat sides of an octagon lie at about 0.92 of its radius, so 0.93 r sets the door in
        // the wall's surface. The height limit keeps it below the eaves of small houses: walls of
        // 0.8 get a door of 0.56, walls of 1.6 one of 1.0. The pointed head below repeats the same
        // expression to sit on top.
        k.Block(x, y, z + r * 0.93f, 0.5f, MathF.Min(1.0f, wallH * 0.7f), 0.12f, P.TimberDark);
        k.Cone(x, y + MathF.Min(1.0f, wallH * 0.7f), z + r * 0.93f, 0.25f, 0.25f, P.TimberDark, 4);
        // The windows flank the door by 0.7 radians, about 40 degrees. Angles here run from +X
        // towards +Z, while a yaw of 0 faces +Z, hence 90 minus the angle: straight ahead gives 0,
        // and the first window gives about 40.
        foreach (float a in new[] { MathF.PI / 2 - 0.7f, MathF.PI / 2 + 0.7f })
            using (k.At(x + MathF.Cos(a) * r * 0.94f, 0, z + MathF.Sin(a) * r * 0.94f, 90 - a * 180 / MathF.PI))
                k.Window(0, y + wallH * 0.62f, 0.02f, 0.3f, 0.4f);
        SweptRoof(k, x, y + wallH, z, r, roofH, roof);
        return y + wallH;
    }

    /// <summary>A broad tree with a clustered crown.</summary>
    private static void GreatTree(LookKit k, float x, float z, float h, float crown)
    {
        var P = k.P;
        // The trunk stops at 0.7 h, inside the main ball centred at 0.72 h, so its top is hidden
        // in the leaves.
        k.Cyl(x, 0, z, crown * 0.22f, h * 0.7f, P.TimberDark, 6, crown * 0.12f);
        for (int i = 0; i < 3; i++)
        {
            float a = MathF.Tau * i / 3 + 0.5f;
            // The roots start on the trunk's axis at 0.4 and run down to the ground, 120 degrees
            // apart.
            k.Beam(x, 0.4f, z, x + MathF.Cos(a) * crown * 0.45f, 0, z + MathF.Sin(a) * crown * 0.45f, crown * 0.12f, P.TimberDark);
        }
        k.Ball(x, h * 0.72f, z, crown * 0.6f, P.Leaf, 3, 7);
        k.Ball(x - crown * 0.45f, h * 0.62f, z + crown * 0.15f, crown * 0.42f, P.LeafDark, 3, 6);
        k.Ball(x + crown * 0.45f, h * 0.66f, z - crown * 0.1f, crown * 0.45f, P.LeafDark, 3, 6);
        // The highest ball reaches past h: with h = 2.6 and a crown of 1.1 the tree ends at about
        // 2.8.
        k.Ball(x + crown * 0.1f, h * 0.9f, z - crown * 0.05f, crown * 0.4f, P.Leaf.Scale(1.08f), 3, 6);
    }

    /// <summary>A slender gold post with a soft light on top.</summary>
    private static void Lantern(LookKit k, float x, float z, float h = 1.3f)
    {
        k.Post(x, z, h, k.P.Gold, 0.06f);
        // Outside the grand tier the light has the plain trim colour. That matters for the
        // enchanted tree, which sets lanterns from T = 1, while the other recipes wait for T = 4.
        k.Ball(x, h + 0.1f, z, 0.13f, k.GrandTier ? k.P.Glow : k.P.Trim, 2, 5);
    }

    /// <summary>
    /// Fills a bed centred on x, z with a grid of small balls. The seed shifts the colour pattern
    /// and must not be negative, or the remainder could give a negative index into the colours.
    /// </summary>
    private static void Flowers(LookKit k, float x, float z, float w, float d, int seed)
    {
        var P = k.P;
        var colours = new[] { P.BannerAlt, Color.Hex(0xE86FA0), P.Gold, Color.Hex(0x9F7BE0), Color.Hex(0xF08A4B) };
        k.Ground(x, z, w, d, P.Soil, 0.1f);
        // One plant per 0.4, rounded down: a bed of 2.4 by 1.6 gets 6 by 4. The minimums keep a
        // narrow bed planted, as with the 0.6 deep one beside the houses, which gets a single row.
        int nx = Math.Max(2, (int)(w / 0.4f)), nz = Math.Max(1, (int)(d / 0.4f));
        for (int i = 0; i < nx; i++)
            for (int j = 0; j < nz; j++)
            {
                float fx = x - w / 2 + (i + 0.5f) * w / nx, fz = z - d / 2 + (j + 0.5f) * d / nz;
                // Green and blossom alternate like a chessboard. With seed 0, cell (0, 0) is a
                // leaf and cell (1, 0) takes colour 3.
                k.Ball(fx, 0.2f, fz, 0.12f, (i + j + seed) % 2 == 0 ? P.Leaf : colours[(i * 3 + j + seed) % colours.Length], 2, 5);
            }
    }

    private static void Banner(LookKit k, float x, float z, float h) => k.Banner(x, z, h, k.P.Banner);

    public static void TreeFarm(LookKit k)
    {
        var P = k.P; int T = k.T;
        Yard(k);
        // rows of young trees, more rows and taller with the tier
        int rows = 2 + Math.Min(T, 2), cols = 4;
        // The young trees' height; trunk and crown are both set as shares of it, so they stay
        // joined as the tier rises.
        float th = k.ByTier(1.2f, 2.2f);
        for (int r = 0; r < rows; r++)
        {
            // Rows run back from z = 2.9 in steps of 1.2. There are 2, 3 or 4 of them, so the last
            // possible one is at -0.7, in front of the shed and the great tree. The soil strip is
            // centred on 0.6, the middle of the four trees at -1.5 to 2.7.
            k.Ground(0.6f, 2.9f - r * 1.2f, 5.6f, 0.7f, P.Soil, 0.08f);
            for (int c = 0; c < cols; c++)
            {
                float x = -1.5f + c * 1.4f, z = 2.9f - r * 1.2f;
                if (k.StoneTier) k.Cyl(x, 0, z, 0.3f, 0.25f, P.Stone, 6);
                k.Cyl(x, 0, z, 0.06f, th * 0.55f, P.Timber, 5);
                k.Ball(x, th * 0.65f, z, th * 0.28f, (r + c) % 2 == 0 ? P.Leaf : P.LeafDark, 3, 6);
                if (T >= 3) k.Cyl(x, th * 0.3f, z, 0.09f, 0.06f, P.Gold, 5);
            }
        }
        // the nursery shed
        using (k.At(-2.5f, 0, -2.2f, 0, k.ByTier(0.9f, 1.1f)))
        {
            // Positions in this block are relative to the shed and grow with the scale given to
            // At.
            k.House(2.2f, 1.8f, k.ByTier(1.4f, 2.0f), 1.1f, k.Walls, P.Roof, timberFrame: true, windows: 1);
            for (int i = 0; i < 3; i++) k.Cyl(-0.6f + i * 0.5f, 0, 1.2f, 0.15f, 0.25f, P.RoofAlt.Scale(0.7f), 6, 0.2f);
        }
        // a well to water them
        k.Cyl(-3.0f, 0, 0.6f, 0.45f, 0.55f, k.StoneTier ? P.Stone : P.Timber, 8);
        // The water lies 0.01 above the top of the well's solid cylinder, which would otherwise
        // hide it.
        k.Disc(-3.0f, 0.56f, 0.6f, 0.35f, P.Water, 8);
        k.Post(-3.35f, 0.6f, 1.3f, P.Timber, 0.07f); k.Post(-2.65f, 0.6f, 1.3f, P.Timber, 0.07f);
        // The roof starts at 1.3, the height of the two posts that carry it.
        k.Cone(-3.0f, 1.3f, 0.6f, 0.6f, 0.5f, P.Roof, 6);
        if (T >= 1) GreatTree(k, 1.6f, -2.4f, k.ByTier(2.6f, 4.6f), k.ByTier(1.1f, 1.6f));
        if (T >= 3) { Banner(k, -3.4f, 3.2f, 2.4f); Banner(k, 3.5f, -0.2f, 2.4f); }
        if (T >= 4) { Lantern(k, -3.3f, 1.8f); Lantern(k, -0.9f, -0.8f); Lantern(k, 3.4f, 2.0f); }
    }

    public static void Farmland(LookKit k)
    {
        var P = k.P; int T = k.T;
        Yard(k);
        // an irrigation channel between the fields
        k.Ground(0, 1.6f, 0.5f, 4.4f, k.StoneTier ? P.Stone : P.Timber, 0.06f);
        // Narrower and 0.02 higher than the channel bed, so the bed shows as a rim of 0.1 along
        // both sides.
        k.Ground(0, 1.6f, 0.3f, 4.4f, P.Water, 0.08f);
        k.Field(-2.0f, 1.7f, 3.2f, 3.6f, P.Crop, 5, 0.26f);
        // At T = 0 the right half is still unsown and holds only a bush; its front hedge further
        // down follows the same condition.
        if (T >= 1) k.Field(2.0f, 1.7f, 3.2f, 3.6f, P.Leaf.Scale(1.1f), 5, 0.3f);
        else k.Bush(2.2f, 1.6f, 0.5f, P.LeafDark);
        // the granary: round, on a plinth, under a swept roof
        float gh = k.ByTier(1.6f, 2.6f);
        k.Cyl(1.6f, 0, -2.1f, 1.3f, 0.3f, P.StoneDark, 8);
        // The last argument lifts the house by 0.3, the height of the plinth. Walls and roof use
        // the same range, so they keep their proportion.
        RoundHouse(k, 1.6f, -2.1f, 1.1f, gh, k.ByTier(1.6f, 2.6f), P.Roof, 0.3f);
        if (T >= 2)
        {
            // sheaves stacked by the granary
            for (int i = 0; i < 3; i++) k.Cyl(-0.3f + i * 0.5f, 0, -0.8f, 0.2f, 0.6f, P.Crop.Scale(0.95f), 6, 0.1f);
            // The second store's walls follow the granary at 0.8 of its height, so it stays the
            // smaller of the two.
            RoundHouse(k, -2.4f, -2.3f, 0.8f, gh * 0.8f, 1.4f, P.RoofAlt);
        }
        // a low hedge along the front
        k.Block(-2.0f, 0, 3.7f, 3.4f, 0.4f, 0.25f, P.LeafDark);
        if (T >= 1) k.Block(2.0f, 0, 3.7f, 3.4f, 0.4f, 0.25f, P.LeafDark);
        if (T >= 3)
        {
            // an arch over the path into the fields
            k.Post(-0.5f, 3.6f, 2.0f, P.Stone, 0.16f); k.Post(0.5f, 3.6f, 2.0f, P.Stone, 0.16f);
            // Blocks are placed by their underside: the beam rests on the posts at 2.0, and the
            // gold ball sits on its top at 2.16.
            k.Block(0, 2.0f, 3.6f, 1.3f, 0.16f, 0.2f, P.Trim);
            k.Ball(0, 2.25f, 3.6f, 0.12f, P.Gold, 2, 5);
            Banner(k, -3.5f, -0.6f, 2.4f);
        }
        if (T >= 4) { Lantern(k, -0.5f, -0.3f); Lantern(k, 3.5f, -0.5f); }
    }

    public static void Gardens(LookKit k)
    {
        var P = k.P; int T = k.T;
        Yard(k);
        k.Ground(0, 0, 1.0f, 7.4f, P.Path, 0.07f);
        k.Ground(0, 0.4f, 7.4f, 0.8f, P.Path, 0.07f);
        // flower beds in the four quarters
        Flowers(k, -2.2f, 2.3f, 2.4f, 1.6f, 0);
        Flowers(k, 2.2f, 2.3f, 2.4f, 1.6f, 1);
        // The back beds come with T = 1. Seeds 0 to 3 give the four beds different patterns.
        if (T >= 1) { Flowers(k, -2.2f, -1.0f, 2.4f, 1.4f, 2); Flowers(k, 2.2f, -1.0f, 2.4f, 1.4f, 3); }
        // clipped hedges round the back
        k.Block(0, 0, -3.5f, 7.0f, 0.7f, 0.4f, P.LeafDark);
        k.Block(-3.5f, 0, -1.2f, 0.4f, 0.7f, 4.2f, P.LeafDark);
        k.Block(3.5f, 0, -1.2f, 0.4f, 0.7f, 4.2f, P.LeafDark);
        k.Fir(-3.1f, 3.2f, 1.8f, P.LeafDark);
        k.Fir(3.1f, 3.2f, 1.8f, P.LeafDark);
        // a pond with a stone rim
        k.Cyl(0, 0, 2.4f, 0.8f, 0.14f, k.StoneTier ? P.Stone : P.StoneDark, 10);
        // Slightly higher and 0.15 narrower than the stone below, which leaves a ring of stone
        // round the water.
        k.Cyl(0, 0, 2.4f, 0.65f, 0.16f, P.Water, 10);
        // the gazebo at the back
        float gh = k.ByTier(1.6f, 2.6f);
        float gr = k.ByTier(0.9f, 1.3f);
        // The gazebo is stacked from its floor: columns stand at 0.2, the ring beam at 0.2 + gh is
        // 0.16 thick, and the roof starts at 0.36 + gh. With gh = 1.6 that is 1.8 and 1.96, so a
        // change to one height must be carried through the lines below.
        k.Cyl(0, 0, -2.2f, gr + 0.2f, 0.2f, P.Stone, 8);
        for (int i = 0; i < 6; i++)
        {
            // Six columns, 60 degrees apart, starting at 30.
            float a = MathF.Tau * i / 6 + MathF.PI / 6;
            k.Cyl(MathF.Cos(a) * gr, 0.2f, -2.2f + MathF.Sin(a) * gr, 0.08f, gh, k.StoneTier ? P.Stone : P.Timber, 5);
        }
        k.Cyl(0, 0.2f + gh, -2.2f, gr + 0.15f, 0.16f, P.Trim, 8);
        if (T >= 2) k.Dome(0, 0.36f + gh, -2.2f, gr + 0.1f, P.Roof, 3, 8);
        else k.Cone(0, 0.36f + gh, -2.2f, gr + 0.25f, 1.0f, P.Roof, 8);
        // Takes the dome to be as high as its radius, gr + 0.1, so the finial stands on its top.
        // The cone of the lower tiers gets none.
        if (T >= 2) k.Finial(0, 0.36f + gh + gr + 0.1f, -2.2f, 1.1f);
        if (T >= 2)
        {
            // a fountain in the pond
            k.Cyl(0, 0.16f, 2.4f, 0.12f, 0.7f, P.Stone, 6);
            // The stem starts at the water, 0.16, and is 0.7 high, so the bowl sits at 0.86 and
            // the jet at 0.96.
            k.Cyl(0, 0.86f, 2.4f, 0.35f, 0.1f, P.Stone, 8);
            k.Cone(0, 0.96f, 2.4f, 0.14f, 0.35f, P.Water.Scale(1.3f), 5);
        }
        if (T >= 3)
        {
            // statues either side of the path
            foreach (float x in new[] { -0.9f, 0.9f })
            {
                k.Block(x, 0, 0.4f, 0.4f, 0.5f, 0.4f, P.Stone);
                k.Cyl(x, 0.5f, 0.4f, 0.14f, 0.8f, P.Stone, 6, 0.1f);
                // Plinth 0.5 and body 0.8 end at 1.3, where the underside of the head begins.
                k.Ball(x, 1.42f, 0.4f, 0.12f, P.Stone, 2, 5);
            }
            Banner(k, -3.5f, 0.4f, 2.4f); Banner(k, 3.5f, 0.4f, 2.4f);
        }
        if (T >= 4) { Lantern(k, -0.6f, -0.6f); Lantern(k, 0.6f, -0.6f); Lantern(k, -0.6f, 3.4f); Lantern(k, 0.6f, 3.4f); }
    }

    public static void Winery(LookKit k)
    {
        var P = k.P; int T = k.T;
        Yard(k);
        var grape = Color.Hex(0x6A3A8C);
        // vine rows on posts and wires
        int rows = 2 + Math.Min(T, 2);
        for (int r = 0; r < rows; r++)
        {
            // Rows step back by 0.9 from the front; the fourth, reached from T = 2, is at z = 0.5.
            float z = 3.2f - r * 0.9f;
            k.Ground(-1.3f, z, 4.6f, 0.4f, P.Soil, 0.07f);
            for (int i = 0; i < 4; i++) k.Post(-3.3f + i * 1.33f, z, 1.0f, P.TimberDark, 0.07f);
            k.Beam(-3.3f, 0.9f, z, 0.7f, 0.9f, z, 0.03f, P.Metal);
            for (int i = 0; i < 3; i++)
            {
                // a vine: a twisted stem, a spread of leaves along the wire, bunches hanging below
                float x = -2.65f + i * 1.33f;
                // The vines stand about halfway between the posts, which share their step of 1.33.
                k.Beam(x, 0, z, x + 0.1f, 0.75f, z, 0.08f, P.TimberDark);
                // The leaves span 0.6 to 1.02 and so wrap the wire at 0.9; the grapes are set
                // lower and 0.13 forward to show from the road.
                k.Block(x, 0.6f, z, 0.95f, 0.42f, 0.22f, (i + r) % 2 == 0 ? P.LeafDark : P.Leaf);
                k.Ball(x - 0.25f, 0.48f, z + 0.13f, 0.13f, grape, 2, 5);
                k.Ball(x + 0.22f, 0.5f, z + 0.13f, 0.13f, grape, 2, 5);
            }
        }
        // the press house
        using (k.At(-1.0f, 0, -2.2f, 0, k.ByTier(0.9f, 1.05f)))
        {
            float wallH = T >= 1 ? 2.4f : 1.6f;
            k.House(3.6f, 2.4f, wallH, 1.3f, k.Walls, P.Roof, windows: 2);
            // The front wall is at 1.2, half the depth of 2.4. The board at 1.22 and the grape
            // sign at 1.25 stand ahead of it in turn, and the sign's centre is the middle of the
            // board.
            if (k.TrimTier) k.Block(0, wallH + 0.2f, 1.22f, 1.0f, 0.5f, 0.06f, P.Gold);
            k.Face(0, wallH + 0.45f, 1.25f, 0.18f, 0.04f, grape, 0, 8);
        }
        // barrels on their sides, stacked higher with the tier
        var wood = P.TimberDark.Scale(1.1f);
        // their round ends towards the road, as in a cellar
        int stack = 2 + Math.Min(T, 2);
        // Draws one barrel lying along Z, centred on x, y, z. The hoop's radius of 0.31 is a
        // little more than the barrel's 0.3, so it stands out, and the lid sits on the front end
        // at half the length of 0.8.
        void Cask(float x, float y, float z)
        {
            k.Log(x, y, z, 0.3f, 0.8f, wood, 90, 8);
            k.Face(x, y, z + 0.3f, 0.31f, 0.06f, P.Metal, 0, 8);
            k.Face(x, y, z + 0.4f, 0.24f, 0.04f, P.Timber, 0, 8);
        }
        // The start moves left by half a step per added barrel, which keeps the row centred on
        // 2.21: two stand at 1.9 and 2.52, four run from 1.28 to 3.14.
        for (int i = 0; i < stack; i++) Cask(1.9f + i * 0.62f - (stack - 2) * 0.31f, 0.3f, 1.0f);
        // One barrel fewer, shifted by half a step of 0.31, so each rests in a hollow of the lower
        // row. The rise of 0.54 is the height of a triangle with sides of 0.62.
        for (int i = 0; i < stack - 1; i++) Cask(2.21f + i * 0.62f - (stack - 2) * 0.31f, 0.84f, 1.0f);
        // a wine press
        k.Cyl(1.9f, 0, -1.9f, 0.5f, 0.5f, wood, 8);
        k.Post(1.9f, -1.9f, 1.3f, P.Metal, 0.1f);
        k.Block(1.9f, 1.2f, -1.9f, 0.9f, 0.1f, 0.1f, P.Metal);
        if (T >= 2) { k.Barrel(3.3f, -2.8f, wood, 0.7f); k.Barrel(3.3f, -2.1f, wood, 0.7f); }
        if (T >= 3) { Banner(k, 3.5f, 3.2f, 2.4f); Banner(k, -3.5f, -0.2f, 2.4f); }
        if (T >= 4)
        {
            // a pergola of vines over the tasting table
            foreach (var (x, z) in new[] { (1.6f, 2.0f), (3.4f, 2.0f), (1.6f, 3.4f), (3.4f, 3.4f) }) k.Post(x, z, 2.0f, P.Gold, 0.08f);
            // The leaf roof rests on the four posts, 2.0 high, and the grapes at 1.95 hang from
            // its underside.
            k.Block(2.5f, 2.0f, 2.7f, 2.0f, 0.14f, 1.6f, P.LeafDark);
            k.Ball(2.0f, 1.95f, 2.7f, 0.12f, grape, 2, 5); k.Ball(3.0f, 1.95f, 2.4f, 0.12f, grape, 2, 5);
            Lantern(k, 0.8f, 0.4f);
        }
    }

    public static void Houses(LookKit k)
    {
        var P = k.P; int T = k.T;
        Yard(k);
        // the tree the houses gather round
        float th = k.ByTier(3.4f, 6.2f), crown = k.ByTier(1.4f, 2.0f);
        // The tree is drawn at every tier because the later treehouse and bridge take their
        // heights from th.
        GreatTree(k, 0.4f, -1.8f, th, crown);
        RoundHouse(k, -1.7f, 0.8f, 1.0f, k.ByTier(1.3f, 1.8f), 1.4f, P.Roof);
        if (T >= 1)
        {
            // a treehouse on a platform in the trunk
            float py = th * 0.45f;
            k.Cyl(0.4f, py, -1.8f, 1.2f, 0.12f, P.Timber, 8);
            // The floor is the platform's top, its base plus the thickness of 0.12. With th = 3.4
            // the platform is at 1.53 and the house at 1.65.
            RoundHouse(k, 0.6f, -1.3f, 0.6f, 0.9f, 0.9f, P.RoofAlt, py + 0.12f);
            for (int i = 0; i < 5; i++) k.Block(1.7f - i * 0.06f, i * py / 5, -0.3f + i * 0.18f * 0, 0.5f, 0.06f, 0.2f, P.Timber);
            k.Beam(1.6f, 0, -0.5f, 1.3f, py, -1.2f, 0.06f, P.Timber);
        }
        if (T >= 2) RoundHouse(k, 2.2f, 1.3f, 0.9f, 1.4f, 1.3f, P.RoofAlt);
        if (T >= 3)
        {
            // a bridge between the tree and a second tree house
            GreatTree(k, -2.6f, -2.4f, th * 0.7f, crown * 0.7f);
            float by = th * 0.45f;
            // The bridge slopes down to the smaller tree: with th = 6.2, by is 2.79 and the
            // walkway falls from 2.89 to about 2.23. The second house stands slightly lower still,
            // at 0.75 of by, against a trunk that reaches 0.49 of th.
            k.Beam(0.1f, by + 0.1f, -1.8f, -2.4f, by * 0.8f, -2.4f, 0.3f, P.Timber);
            RoundHouse(k, -2.6f, -2.2f, 0.5f, 0.8f, 0.8f, P.Roof, by * 0.75f);
            Banner(k, -3.4f, 2.6f, 2.4f);
        }
        // a garden path and flowers
        k.Ground(-0.6f, 2.6f, 0.8f, 2.4f, P.Path, 0.07f);
        k.Bush(-3.0f, 1.0f, 0.4f, P.LeafDark);
        // Passing the tier as the seed gives the bed another colour pattern at each tier.
        Flowers(k, 1.4f, 3.1f, 1.6f, 0.6f, T);
        if (T >= 4) { Lantern(k, -0.1f, 2.2f); Lantern(k, -1.1f, 3.3f); k.Ball(0.4f, th * 0.72f + crown * 0.65f, -1.8f, 0.18f, P.Glow, 2, 5); }
    }

    public static void Stables(LookKit k)
    {
        var P = k.P; int T = k.T;
        Yard(k);
        // the paddock
        k.Ground(0.6f, 2.0f, 6.2f, 3.2f, P.Path.Scale(0.95f), 0.07f);
        // Uses the paddock's own rectangle, so the two must be moved or resized together.
        k.FenceRect(0.6f, 2.0f, 6.2f, 3.2f, k.StoneTier ? P.Stone : P.Timber, 0.7f, 1.2f);
        var horseA = P.BannerAlt.Scale(0.95f);
        var horseB = Color.Hex(0x8A5A36);
        k.Beast(-0.8f, 2.1f, 1.3f, 1.4f, horseB, horseB.Scale(0.9f), 20, longNeck: true);
        if (T >= 1) k.Beast(1.6f, 2.6f, 1.3f, 1.4f, horseA, horseA.Scale(0.95f), 160, longNeck: true);
        if (T >= 3) k.Beast(2.6f, 1.4f, 1.2f, 1.3f, Color.Hex(0x4A3A30), Color.Hex(0x3A2C24), -30, longNeck: true);
        // the long stable with open stalls
        float wallH = k.ByTier(1.6f, 2.2f);
        float w = k.ByTier(4.4f, 6.4f);
        using (k.At(0, 0, -2.3f))
        {
            k.Block(0, 0, 0, w, wallH, 2.2f, k.Walls);
            k.Gable(0, wallH, 0, w + 0.3f, 2.7f, 1.2f, P.Roof);
            // Stalls are at least 1.1 wide, rounded down: a width of 4.4 gives 4, and 6.4 gives 5
            // of 1.28 each.
            int stalls = (int)(w / 1.1f);
            for (int i = 0; i < stalls; i++)
            {
                // The middle of stall i: for 4 stalls in 4.4 these are -1.65, -0.55, 0.55 and
                // 1.65.
                float x = -w / 2 + (i + 0.5f) * w / stalls;
                k.Block(x, 0, 1.1f, 0.7f, 1.1f, 0.06f, P.TimberDark);
                // The half door stands 0.04 ahead of the dark opening and covers only its lower
                // 0.5, so the stall looks open above.
                k.Block(x, 0, 1.14f, 0.74f, 0.5f, 0.06f, P.Timber);
                k.Post(x + w / stalls / 2, 1.12f, wallH, P.Timber, 0.12f);
            }
            if (k.TrimTier) k.Block(0, wallH - 0.12f, 1.12f, w, 0.14f, 0.06f, P.Trim);
            if (T >= 2)
            {
                // a hay loft over the middle
                k.Block(0, wallH, 0.4f, 1.4f, 1.0f, 1.0f, k.Walls);
                // The quarter turn makes the loft's gable end face the yard, across the long roof.
                k.Gable(0, wallH + 1.0f, 0.4f, 1.6f, 1.3f, 0.7f, P.RoofAlt, 90);
                k.Block(0, wallH + 0.2f, 0.92f, 0.6f, 0.6f, 0.06f, P.Crop);
            }
            // 1.7 is the loft's wall of 1.0 plus its roof of 0.7. The loft exists from T = 2, so
            // it is always there to carry the finial.
            if (T >= 4) k.Finial(0, wallH + 1.7f, 0.4f, 1.3f);
        }
        // hay and a trough
        k.Cyl(-3.1f, 0, 0.2f, 0.4f, 0.5f, P.Crop, 8, 0.25f);
        k.Block(2.6f, 0, 0.9f, 1.0f, 0.35f, 0.4f, k.StoneTier ? P.Stone : P.Timber);
        // Ground is used as a water surface here, 0.02 above the trough's top and smaller than it,
        // which leaves a rim.
        k.Ground(2.6f, 0.9f, 0.8f, 0.25f, P.Water, 0.37f);
        if (T >= 3) { Banner(k, -3.5f, 3.6f, 2.4f); Banner(k, 3.6f, 3.6f, 2.4f); }
        if (T >= 4) { Lantern(k, -2.5f, 0.6f); Lantern(k, 2.2f, -0.7f); }
    }

    public static void PractiseRange(LookKit k)
    {
        var P = k.P; int T = k.T;
        Yard(k);
        // shooting lanes toward the targets at the back
        int lanes = 2 + Math.Min(T, 2);
        for (int i = 0; i < lanes; i++)
        {
            // Spreads the lanes evenly from -2.4 to 2.4: two lanes take the ends, and four stand
            // at -2.4, -0.8, 0.8 and 2.4.
            float x = -2.4f + i * 4.8f / Math.Max(1, lanes - 1) * (lanes == 1 ? 0 : 1);
            k.Ground(x, 0.2f, 0.9f, 6.2f, P.Path, 0.07f);
            // a target: straw boss on legs, rings on the face
            float tz = -2.4f, ty = 1.2f;
            k.Beam(x - 0.45f, 0, tz - 0.35f, x - 0.25f, ty + 0.3f, tz, 0.08f, P.Timber);
            k.Beam(x + 0.45f, 0, tz - 0.35f, x + 0.25f, ty + 0.3f, tz, 0.08f, P.Timber);
            k.Face(x, ty, tz + 0.05f, 0.72f, 0.24f, P.Crop, 0, 12);
            // Each ring is smaller than the one behind and 0.03 further forward, so all of them
            // stay visible; the first lies just ahead of the straw's front at 0.17.
            k.Face(x, ty, tz + 0.18f, 0.58f, 0.04f, P.BannerAlt, 0, 12);
            k.Face(x, ty, tz + 0.21f, 0.4f, 0.04f, P.Roof, 0, 12);
            k.Face(x, ty, tz + 0.24f, 0.2f, 0.04f, P.Gold, 0, 10);
            k.Beam(x + 0.1f, ty + 0.05f, tz + 0.2f, x + 0.15f, ty + 0.1f, tz + 0.7f, 0.03f, P.Timber);
            // the shooting mark
            k.Block(x, 0.07f, 2.9f, 0.9f, 0.03f, 0.1f, P.BannerAlt);
        }
        // a flag marking the range
        k.Flag(-3.4f, 3.4f, k.ByTier(2.8f, 3.6f), P.Banner);
        // straw bales
        k.Log(-3.3f, 0.3f, -1.0f, 0.3f, 0.9f, P.Crop, 90, 8);
        k.Log(3.3f, 0.3f, -1.0f, 0.3f, 0.9f, P.Crop, 90, 8);
        // the bow rack
        k.Post(-1.0f, 3.3f, 1.2f, P.Timber, 0.08f);
        k.Post(1.0f, 3.3f, 1.2f, P.Timber, 0.08f);
        k.Beam(-1.0f, 1.1f, 3.3f, 1.0f, 1.1f, 3.3f, 0.06f, P.Timber);
        for (int i = 0; i < 3 + T; i++)
        {
            // The gaps number one fewer than the 3 + T bows, so the outer bows stay at -0.8 and
            // 0.8, between the rack's posts, however many there are.
            float x = -0.8f + i * 1.6f / (2 + T);
            k.Beam(x, 0.15f, 3.36f, x + 0.05f, 1.2f, 3.4f, 0.04f, P.TimberDark);
            k.Beam(x + 0.12f, 0.3f, 3.36f, x + 0.12f, 1.05f, 3.36f, 0.015f, P.Trim);
        }
        if (T >= 1)
        {
            // a pavilion to rest in
            float ph = k.ByTier(1.8f, 2.6f);
            foreach (var (x, z) in new[] { (2.5f, 2.3f), (3.4f, 2.3f), (2.5f, 3.3f), (3.4f, 3.3f) }) k.Post(x, z, ph, k.StoneTier ? P.Stone : P.Timber, 0.1f);
            // The 45 degree turn brings the sides of the four-sided roof parallel to the square of
            // posts. At sets the origin to the middle of the posts, hence the zeros.
            using (k.At(2.95f, 0, 2.8f, 45)) SweptRoof(k, 0, ph, 0, 0.7f, 1.2f, P.Roof, 4);
        }
        if (T >= 2)
        {
            // a tall watch post for the instructor
            k.Tower(-3.1f, -3.1f, 0.55f, k.ByTier(2.0f, 4.6f), P.Stone, P.RoofAlt, 1.2f, 6);
        }
        if (T >= 3) { Banner(k, -0.1f, -3.4f, 2.6f); Banner(k, 3.5f, -3.4f, 2.4f); }
        if (T >= 4) { Lantern(k, -1.2f, 0.4f); Lantern(k, 1.2f, 0.4f); }
    }

    public static void Towers(LookKit k)
    {
        var P = k.P; int T = k.T;
        Yard(k);
        k.Ground(0, 2.0f, 1.0f, 3.6f, P.Path, 0.07f);
        float h = k.ByTier(3.0f, 6.4f);
        // Draws one tower: a plinth of 0.3, a shaft tapering to 0.85 r, a trim ring and a swept
        // roof. th is the shaft alone, so the later heights add the plinth.
        void Slender(float x, float z, float r, float th, Color roof)
        {
            k.Cyl(x, 0, z, r + 0.15f, 0.3f, P.StoneDark, 8);
            k.Cyl(x, 0.3f, z, r, th, k.StoneTier ? P.Stone : P.Wall, 8, r * 0.85f);
            // A window every 1.1 up the shaft, stopping 0.3 short of the top: th = 3 gives two.
            // The z offset shrinks with height to follow the taper, or the upper windows would
            // float ahead of the wall.
            for (int i = 1; i * 1.1f < th - 0.3f; i++)
                using (k.At(x, 0, z + r * (1f - 0.15f * i * 1.1f / th) - 0.02f)) k.Window(0, 0.3f + i * 1.1f, 0, 0.2f, 0.4f);
            k.Cyl(x, th + 0.3f, z, r * 1.05f, 0.15f, P.Trim, 8);
            SweptRoof(k, x, th + 0.45f, z, r * 0.95f, r * 2.6f, roof);
        }
        Slender(0, -0.6f, 0.8f, h, P.Roof);
        // The great tower's front is at z = 0.2, its centre of -0.6 plus the radius of 0.8, so the
        // door sits in the wall, on top of the plinth.
        k.Block(0, 0.3f, 0.19f, 0.5f, 0.9f, 0.1f, P.TimberDark);
        if (T >= 1) Slender(-2.2f, -1.9f, 0.55f, h * 0.7f, P.RoofAlt);
        if (T >= 2)
        {
            Slender(2.2f, -1.9f, 0.55f, h * 0.7f, P.RoofAlt);
            // bridges from the great tower
            foreach (float sx in new[] { -1f, 1f })
            {
                // At 0.6 h the bridges meet the side towers below their tops, as those shafts are
                // 0.7 h high. The gold rail runs 0.3 above the deck. This needs both side towers,
                // so it waits for T = 2.
                k.Beam(sx * 0.6f, h * 0.6f, -0.8f, sx * 1.8f, h * 0.6f, -1.7f, 0.25f, P.Stone);
                k.Beam(sx * 0.6f, h * 0.6f + 0.3f, -0.8f, sx * 1.8f, h * 0.6f + 0.3f, -1.7f, 0.05f, P.Gold);
            }
        }
        k.Tree(-2.6f, 1.8f, 2.0f, P.Leaf);
        k.Tree(2.6f, 1.6f, 2.2f, P.LeafDark);
        if (T >= 3) { Banner(k, -0.9f, 2.6f, 2.4f); Banner(k, 0.9f, 2.6f, 2.4f); }
        if (T >= 4)
        {
            // a ring of light round the great tower
            k.Cyl(0, h * 0.8f, -0.6f, 1.1f, 0.1f, P.Gold, 8);
            for (int i = 0; i < 4; i++)
            {
                // Four lights on the diagonals, set on the gold ring's radius of 1.1, which clears
                // the shaft's 0.8.
                float a = MathF.Tau * i / 4 + MathF.PI / 4;
                k.Ball(MathF.Cos(a) * 1.1f, h * 0.8f + 0.2f, -0.6f + MathF.Sin(a) * 1.1f, 0.12f, P.Glow, 2, 5);
            }
            Lantern(k, -0.7f, 3.4f); Lantern(k, 0.7f, 3.4f);
        }
    }

    public static void Library(LookKit k)
    {
        var P = k.P; int T = k.T;
        Yard(k);
        k.Ground(0, 2.6f, 1.4f, 2.4f, P.Path, 0.07f);
        float s = k.ByTier(0.85f, 1.05f);
        // The building inside this block is scaled by s about its own centre; the benches, trees
        // and lanterns after it are not.
        using (k.At(0, 0, -0.6f, 0, s))
        {
            float r = 1.8f, wallH = k.ByTier(1.8f, 2.6f);
            // the rotunda with columns round it
            k.Cyl(0, 0, 0, r + 0.6f, 0.35f, P.StoneDark, 10);
            k.Cyl(0, 0.35f, 0, r, wallH, k.StoneTier ? P.Stone : P.Wall, 10);
            int cols = T >= 2 ? 10 : 6;
            for (int i = 0; i < cols; i++)
            {
                // The extra half step puts a gap, not a column, at the front, so the door stays
                // clear: ten columns leave the space between 72 and 108 degrees open.
                float a = MathF.Tau * i / cols + MathF.PI / 2 + MathF.PI / cols;
                k.Cyl(MathF.Cos(a) * (r + 0.35f), 0.35f, MathF.Sin(a) * (r + 0.35f), 0.11f, wallH, P.Stone, 6);
            }
            k.Cyl(0, 0.35f + wallH, 0, r + 0.5f, 0.2f, k.TrimTier ? P.Trim : P.StoneDark, 10);
            // windows of stacked books behind glass
            for (int i = -1; i <= 1; i += 2)
            {
                float a = MathF.PI / 2 + i * 0.55f;
                using (k.At(MathF.Cos(a) * (r - 0.01f), 0, MathF.Sin(a) * (r - 0.01f), 90 - a * 180 / MathF.PI))
                    k.Window(0, 0.35f + wallH * 0.6f, 0, 0.4f, 0.7f);
            }
            k.Block(0, 0.35f, r - 0.02f, 0.7f, 1.2f, 0.12f, P.TimberDark);
            // the dome
            if (T >= 1) k.Cyl(0, 0.55f + wallH, 0, r * 0.85f, 0.6f, k.StoneTier ? P.Stone : P.Wall, 10);
            // Plinth 0.35, walls and the 0.2 ring make 0.55 + wallH; from T = 1 the drum adds 0.6.
            // The dome, its cap and the finial all build on this height. With wallH = 1.8 and no
            // drum it is 2.35.
            float dy = 0.55f + wallH + (T >= 1 ? 0.6f : 0);
            k.Dome(0, dy, 0, r * 0.85f, T >= 4 ? P.Gold : P.Roof, 3, 10);
            // The dome's radius is 0.85 r, so starting the cap at 0.8 r sinks it a little into the
            // curve and leaves no gap.
            k.Cyl(0, dy + r * 0.8f, 0, 0.25f, 0.4f, P.Trim, 6);
            k.Finial(0, dy + r * 0.8f + 0.4f, 0, 1.0f);
            // the porch with a pediment
            if (T >= 2)
            {
                foreach (float x in new[] { -0.8f, 0.8f }) k.Cyl(x, 0.35f, r + 0.7f, 0.13f, wallH, P.Stone, 6);
                k.Block(0, 0.35f + wallH, r + 0.45f, 2.1f, 0.2f, 0.9f, P.Stone);
                // Turned by a quarter so that the gable's triangle faces the path; it starts at
                // 0.55 + wallH, the top of the lintel.
                k.Gable(0, 0.55f + wallH, r + 0.45f, 2.1f, 0.9f, 0.6f, P.Roof, 90);
            }
        }
        // reading benches under trees, open books on a lectern
        k.Block(-2.4f, 0, 2.6f, 1.2f, 0.4f, 0.35f, P.Timber);
        k.Tree(-3.0f, 1.4f, 2.2f, P.Leaf);
        k.Post(2.0f, 2.6f, 0.9f, P.Timber, 0.12f);
        k.Tilted(2.0f, 0.95f, 2.6f, 0.5f, 0.06f, 0.4f, -20, P.Cloth);
        if (T >= 1) { k.Tree(3.0f, -2.6f, 2.4f, P.LeafDark); }
        if (T >= 3) { Banner(k, -1.3f, 3.3f, 2.4f); Banner(k, 1.3f, 3.3f, 2.4f); }
        if (T >= 4)
        {
            // floating lights of learning
            for (int i = 0; i < 4; i++) k.Ball(-1.8f + i * 1.2f, 4.8f + (i % 2) * 0.5f, 0.6f, 0.12f, P.Glow, 2, 5);
            Lantern(k, -0.8f, 1.9f); Lantern(k, 0.8f, 1.9f);
        }
    }

    public static void EnchantedTree(LookKit k)
    {
        var P = k.P; int T = k.T;
        Yard(k);
        // The trunk, limbs, crown and fruit scale with these two. At h = 8 and a crown of 2.6 the
        // top is at about 8.8, so Enlarge cuts its lift from at least 1.95 to about 1.37 to keep
        // within MaxHeight; extra height here would only reduce that lift.
        float h = k.ByTier(3.6f, 8.0f), crown = k.ByTier(1.5f, 2.6f);
        // a ring of white stones round the roots
        k.Cyl(0, 0, -0.4f, k.ByTier(1.6f, 2.6f), 0.12f, P.Stone, 12);
        k.Cyl(0, 0, -0.4f, k.ByTier(1.4f, 2.4f), 0.14f, P.Ground.Scale(1.1f), 12);
        // twisting trunk and roots
        k.Cyl(0, 0, -0.4f, crown * 0.28f, h * 0.6f, P.Timber, 7, crown * 0.15f);
        for (int i = 0; i < 5; i++)
        {
            float a = MathF.Tau * i / 5;
            k.Beam(0, 0.6f, -0.4f, MathF.Cos(a) * crown * 0.7f, 0, -0.4f + MathF.Sin(a) * crown * 0.7f, crown * 0.14f, P.Timber);
        }
        for (int i = 0; i < 3; i++)
        {
            float a = MathF.Tau * i / 3 + 0.8f;
            // The limbs leave the trunk at half the height, below its end at 0.6 h, and finish
            // among the leaf balls.
            k.Beam(0, h * 0.5f, -0.4f, MathF.Cos(a) * crown * 0.6f, h * 0.72f, -0.4f + MathF.Sin(a) * crown * 0.6f, crown * 0.1f, P.Timber);
        }
        // the crown, greener and brighter each tier
        var leafLight = Color.Lerp(P.Leaf, P.Glow, 0.25f + 0.1f * T);
        k.Ball(0, h * 0.78f, -0.4f, crown * 0.7f, P.Leaf, 3, 8);
        k.Ball(-crown * 0.55f, h * 0.7f, -0.3f, crown * 0.45f, P.LeafDark, 3, 6);
        k.Ball(crown * 0.55f, h * 0.72f, -0.5f, crown * 0.48f, P.LeafDark, 3, 6);
        // Only this top ball carries the light tint, which moves from a quarter of the way to the
        // glow colour at T = 0 to 65 % at T = 4.
        k.Ball(0.1f, h * 0.95f, -0.5f, crown * 0.45f, leafLight, 3, 6);
        // glowing fruit among the leaves
        int lights = 3 + 2 * T;
        for (int i = 0; i < lights; i++)
        {
            // A step of 2.4 radians, about 137.5 degrees, keeps successive fruit from lining up,
            // for 3 lights as well as for 11. The distance alternates between 0.55 and 0.7 of the
            // crown.
            float a = i * 2.4f, rr = crown * (0.55f + 0.15f * (i % 2));
            k.Ball(MathF.Cos(a) * rr, h * (0.6f + 0.05f * (i % 5)), -0.4f + MathF.Sin(a) * rr * 0.8f + 0.2f, 0.11f + 0.02f * (i % 3), P.Glow, 2, 5);
        }
        // a spring at the foot
        k.Cyl(1.4f, 0, 1.6f, 0.6f, 0.12f, P.Stone, 8);
        k.Cyl(1.4f, 0, 1.6f, 0.48f, 0.14f, T >= 2 ? P.Glow : P.Water, 8);
        if (T >= 1) { Lantern(k, -1.6f, 2.2f); Lantern(k, 2.6f, 0.4f); }
        if (T >= 2)
        {
            // standing stones with runes
            foreach (var (x, z) in new[] { (-2.8f, 0.8f), (2.9f, -1.6f), (-2.4f, -2.6f) })
            {
                k.Block(x, 0, z, 0.45f, 1.4f, 0.3f, P.Stone, x * 20);
                // The rune is 0.02 deeper than the stone and has the same turn, so it shows by
                // 0.01 on the front and the back.
                k.Block(x, 0.7f, z, 0.15f, 0.4f, 0.32f, P.Glow, x * 20);
            }
        }
        if (T >= 3)
        {
            // At this height the tapering trunk is about 0.2 of the crown in radius, so the band
            // at 0.22 just encloses it.
            k.Cyl(0, h * 0.35f, -0.4f, crown * 0.22f, 0.14f, P.Gold, 7);
            Banner(k, -1.0f, 3.2f, 2.4f); Banner(k, 1.0f, 3.2f, 2.4f);
        }
        if (T >= 4)
        {
            // motes of light drifting about the crown
            for (int i = 0; i < 6; i++)
            {
                float a = MathF.Tau * i / 6 + 0.3f;
                // The motes circle outside the leaves at three levels: with h = 8 these are 4, 4.8
                // and 5.6. The path is flatter in Z, at 0.9 of the crown, than in X.
                k.Ball(MathF.Cos(a) * (crown + 0.6f), h * 0.5f + (i % 3) * 0.8f, -0.4f + MathF.Sin(a) * (crown * 0.9f), 0.09f, P.Gold, 2, 4);
            }
        }
    }
}
