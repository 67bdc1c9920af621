/*
 * Builds the look of ten buildings by sending coloured primitives to a LookKit. A public method
 * reads the palette P and the tier T from the kit, lays its ground, then adds parts behind tests
 * such as T >= 3, so higher tiers mostly add to or swap out what lower ones drew. Apart from
 * Fishery, which lays its own land and water, the building methods start with Yard; Market also
 * calls Stall for its stands. The class keeps no state: the kit carries everything, including the
 * local frame opened by k.At, which holds until its using scope ends. Coordinates inside such a
 * scope are relative to it, so moving a call across the brace moves the part.
 */
using Vintoska.Platform;

namespace Vintoska.Content;

/// <summary>The ten Human buildings: timber and plaster growing into warm stone, red and blue roofs.</summary>
internal static class HumanLooks
{
    /// <summary>
    /// Lays the base plot under a building. At 0.05 it sits just below the paths that callers add
    /// at 0.07, so those stay visible on top.
    /// </summary>
    private static void Yard(LookKit k, float w = 7.6f, float d = 7.6f)
    {
        if (k.TrimTier)
        {
            // a kerbed plot for the grander tiers
            k.Ground(0, 0, w + 0.2f, d + 0.2f, k.GrandTier ? k.P.Trim : k.P.StoneDark, 0.04f);
            // The kerb was drawn at w + 0.2, and the inner ground now shrinks by 0.2. With the
            // default 7.6 that gives 7.8 outside and 7.4 inside, a visible rim 0.2 wide on each
            // side. The kerb also lies 0.01 lower, so the inner surface covers its middle.
            w -= 0.2f; d -= 0.2f;
        }
        k.Ground(0, 0, w, d, k.P.Ground, 0.05f);
    }

    /// <summary>
    /// Splits the plot along z instead of calling Yard: ground from -3.8 to 0.6, water from 0.6 to
    /// 3.8, and a path strip over the seam from 0.5 to 1.0. Parts placed beyond z 1.0 therefore
    /// stand over water.
    /// </summary>
    public static void Fishery(LookKit k)
    {
        var P = k.P; int T = k.T;
        k.Ground(0, -1.6f, 7.6f, 4.4f, P.Ground, 0.05f);
        k.Ground(0, 2.2f, 7.6f, 3.2f, P.Water, 0.03f);
        k.Ground(0, 0.75f, 7.6f, 0.5f, P.Path, 0.045f);

        // the fish house
        using (k.At(-1.5f, 0, -1.7f, 0, k.ByTier(1f, 1.12f)))
        {
            // Shared by the house and its chimney so that the chimney starts where the walls end;
            // change it here rather than in one of the calls.
            float wallH = T >= 3 ? 2.6f : 1.7f;
            k.House(2.8f, 2.2f, wallH, 1.2f, k.Walls, T >= 3 ? P.RoofAlt : P.Roof);
            k.Chimney(0.8f, -0.5f, wallH, 1.3f, P.StoneDark);
            if (T >= 3) k.Banner(1.7f, 1.4f, 2.6f, P.BannerAlt);
        }
        // drying rack with fish
        k.Post(-3.2f, 0.1f, 1.2f, P.Timber, 0.1f);
        k.Post(-1.6f, 0.1f, 1.2f, P.Timber, 0.1f);
        k.Beam(-3.2f, 1.15f, 0.1f, -1.6f, 1.15f, 0.1f, 0.07f, P.Timber);
        // The spacing divides by one less than the number of fish, so the row runs from -3.0 to
        // -1.7 at any tier and stays between the posts at -3.2 and -1.6. Tier 0 hangs three fish
        // 0.65 apart, tier 4 hangs seven about 0.22 apart.
        for (int i = 0; i < 3 + T; i++)
            k.Block(-3.0f + i * 1.3f / (2 + T), 0.7f, 0.1f, 0.08f, 0.4f, 0.14f, P.Metal.Scale(1.4f));

        // the jetty runs out over the water
        float jettyEnd = T >= 2 ? 3.7f : 3.3f;
        // Blocks are placed by their centre in x and z but by their base in y. The deck starts at
        // z 0.3, so its centre is 0.3 + jl / 2: with jettyEnd 3.7, jl is 3.4, the centre is 2.0
        // and the deck ends at 3.7.
        float jl = jettyEnd - 0.3f;
        k.Block(1.6f, 0.3f, 0.3f + jl / 2, 1.1f, 0.1f, jl, P.Timber);
        // Gives pile pairs at z 1.0, 2.1 and 3.2 for both jetty lengths, since the next step, 4.3,
        // is past either end.
        for (float z = 1.0f; z <= jettyEnd; z += 1.1f)
        {
            k.Post(1.1f, z, 0.4f, P.TimberDark, 0.12f);
            k.Post(2.1f, z, 0.4f, P.TimberDark, 0.12f);
        }
        // A cross piece that turns the longer jetty into a T, spanning x -0.1 to 3.3. The lamp
        // post further down stands on it.
        if (T >= 2) k.Block(1.6f, 0.3f, 3.35f, 3.4f, 0.1f, 0.8f, P.Timber);
        // The last argument is the base height: 0.4 is the deck's 0.3 plus its thickness of 0.1.
        // The crate and the lamp post use the same figure, so raising the deck means changing all
        // of them.
        k.Barrel(1.85f, 1.0f, P.Timber, 0.5f, 0.4f);
        k.Crate(1.35f, 1.5f, 0.36f, P.WallAlt.Scale(0.7f), 0.4f);

        // boats moored along the jetty
        k.Boat(0.35f, 2.3f, 1.9f, P.Timber.Scale(1.15f), 90, T >= 1 ? P.Cloth : null);
        if (T >= 3) k.Boat(3.0f, 1.9f, 1.6f, P.RoofAlt, 90, T >= 4 ? P.Banner : P.Cloth);

        if (T >= 1)
        {
            // net frame and a smokehouse
            k.Post(0.3f, -0.6f, 1.3f, P.Timber, 0.1f);
            k.Post(1.7f, -0.6f, 1.3f, P.Timber, 0.1f);
            k.Block(1.0f, 0.35f, -0.6f, 1.3f, 0.9f, 0.03f, P.Cloth.Scale(0.75f));
            using (k.At(2.3f, 0, -2.4f))
            {
                k.House(1.6f, 1.6f, 1.3f, 0.8f, T >= 2 ? P.Stone : P.WallAlt, P.Roof, windows: 0);
                k.Chimney(0.3f, -0.3f, 1.2f, 1.0f, P.StoneDark, 0.3f);
            }
        }
        if (T >= 2) { k.Post(2.3f, 3.5f, 1.4f, P.Metal, 0.08f, 0.4f); k.Ball(2.3f, 1.9f, 3.5f, 0.14f, P.Glow); }
        if (T >= 4)
        {
            // lighthouse on the point
            k.Tower(-2.8f, 2.6f, 0.7f, 5.6f, P.Trim, P.Roof, 1.1f, 8);
            // The painted bands use radius 0.72 against the tower's 0.7, which keeps their faces
            // just outside the wall instead of coinciding with it.
            k.Cyl(-2.8f, 0, 2.6f, 0.72f, 0.6f, P.Banner, 8);
            k.Cyl(-2.8f, 2.6f, 2.6f, 0.72f, 0.5f, P.Banner, 8);
            k.Block(-2.8f, 4.9f, 2.6f, 0.9f, 0.6f, 0.9f, P.Glow);
            k.Cyl(-2.8f, 4.75f, 2.6f, 0.95f, 0.12f, P.Gold, 8);
        }
    }

    /// <summary>
    /// Crop fields fill the front, the barn stands at the back right, and the back left corner
    /// holds a tree until the windmill takes it at tier 3.
    /// </summary>
    public static void FarmLand(LookKit k)
    {
        var P = k.P; int T = k.T;
        Yard(k);
        k.Field(-1.9f, 1.9f, 3.4f, 3.2f, P.Crop, 5, 0.24f);
        if (T >= 1) k.Field(1.9f, 1.9f, 3.2f, 3.2f, P.Leaf, 4, 0.2f);
        if (T >= 4) k.Field(-2.5f, -2.4f, 2.4f, 2.4f, P.Crop.Scale(0.9f), 4, 0.24f);

        // the barn: red boards, a dark roof, a white-framed door
        float s = k.ByTier(0.8f, 1.1f);
        float bx = T >= 4 ? 1.4f : 1.3f;
        using (k.At(bx, 0, -1.9f, 0, s))
        {
            float wallH = T >= 1 ? 2.2f : 1.6f;
            // The built-in door and windows are switched off because the barn door is assembled by
            // hand below. The house is 2.4 deep, so its front wall is at z 1.2 and the door parts
            // sit at 1.22 to 1.26, layered outwards.
            k.House(3.2f, 2.4f, wallH, 1.4f, P.Banner.Scale(0.9f), T >= 3 ? P.RoofAlt : P.TimberDark, timberFrame: false, door: false, windows: 0);
            k.Block(0, 0, 1.22f, 1.2f, 1.4f, 0.06f, P.Banner.Scale(0.7f));
            k.Beam(-0.6f, 0.05f, 1.26f, 0.6f, 1.35f, 1.26f, 0.08f, P.Trim);
            k.Beam(0.6f, 0.05f, 1.26f, -0.6f, 1.35f, 1.26f, 0.08f, P.Trim);
            k.Block(0, 1.4f, 1.25f, 1.3f, 0.1f, 0.08f, P.Trim);
            // The loft window starts 0.7 below the eaves. With walls of 2.2 that is 1.5, right on
            // top of the lintel; with the tier 0 walls of 1.6 it would start at 0.9 and cut into
            // the door, hence the tier test.
            if (T >= 1) k.Block(0, wallH - 0.7f, 1.22f, 0.5f, 0.5f, 0.06f, P.Window);
            if (T >= 4) k.Finial(0, wallH + 1.4f, 0, 1.2f);
        }
        // hay
        if (T >= 1) { k.Cyl(-0.6f, 0, -1.2f, 0.5f, 0.6f, P.Crop, 8, 0.2f); k.Ball(-0.6f, 0.6f, -1.2f, 0.28f, P.Crop, 2, 6); }
        if (T >= 2)
        {
            // silo
            k.Cyl(3.2f, 0, -0.2f, 0.55f, k.ByTier(2.4f, 3.6f), P.Stone, 8);
            // The dome's base repeats the ByTier expression used as the cylinder's height. The two
            // must stay equal or the cap floats or sinks.
            k.Dome(3.2f, k.ByTier(2.4f, 3.6f), -0.2f, 0.56f, T >= 4 ? P.Gold : P.RoofAlt);
        }
        if (T >= 3)
        {
            // windmill
            float h = T >= 4 ? 4.6f : 3.8f, mx = -2.2f;
            k.Cyl(mx, 0, -2.2f, 0.85f, h, P.Trim, 8, 0.6f);
            k.Cone(mx, h, -2.2f, 0.78f, 0.9f, P.Roof, 8);
            k.Window(mx, h * 0.45f, -1.4f);
            k.Block(mx, 0, -1.4f, 0.45f, 0.9f, 0.1f, P.TimberDark);
            k.Block(mx, h - 0.4f, -1.45f, 0.2f, 0.2f, 0.6f, P.TimberDark);
            // Draws four sails a quarter turn apart, with 0.4 radians added so that they don't
            // stand as an upright cross. System.Numerics applies the left factor first: the lift
            // of 0.8 puts the inner end of the arm on the origin, the rotation then swings it
            // around that end, and the last translation carries it to the hub at the tip of the
            // shaft. Reordering the factors would make the sails turn about another point.
            for (int i = 0; i < 4; i++)
                using (k.At(System.Numerics.Matrix4x4.CreateTranslation(0, 0.8f, 0) * System.Numerics.Matrix4x4.CreateRotationZ(MathF.PI / 2 * i + 0.4f) *
                            System.Numerics.Matrix4x4.CreateTranslation(mx, h - 0.3f, -1.1f)))
                {
                    // The arm is 1.6 long and starts at -0.8, so after the lift of 0.8 it reaches
                    // from 0 at the hub to 1.6.
                    k.Block(0, -0.8f, 0, 0.07f, 1.6f, 0.07f, P.TimberDark);
                    // Offset by half its width, the cloth lies on one side of the arm, from 0 to
                    // 0.3, and covers 0.35 to 1.55 of its length.
                    k.Block(0.15f, -0.45f, 0, 0.3f, 1.2f, 0.03f, T >= 4 ? P.Gold.Scale(1.1f) : P.Cloth);
                }
        }
        // fences
        k.Fence(-3.7f, 3.7f, 3.7f, 3.7f, P.Timber, 0.55f, 1.2f);
        if (T >= 3) k.Banner(0.0f, 3.45f, 2.2f, P.BannerAlt);
        // Stands almost where the windmill goes, so it has to disappear at tier 3.
        if (T < 3) k.Tree(-2.8f, -2.4f, 2.2f + T * 0.3f, P.Leaf);
    }

    /// <summary>
    /// One scaled frame holds the shop, its upper storey, the chimney and the sign; the oven, sacks
    /// and bench stay outside it at yard scale and don't grow with the building.
    /// </summary>
    public static void Bakery(LookKit k)
    {
        var P = k.P; int T = k.T;
        Yard(k);
        k.Ground(0, 2.6f, 3.2f, 2.4f, P.Path, 0.07f);
        var brick = P.Roof.Scale(0.82f);
        float s = k.ByTier(0.95f, 1.15f);
        using (k.At(0, 0, -0.7f, 0, s))
        {
            float wallH = 1.8f;
            k.House(3.6f, 2.8f, wallH, 1.3f, k.Walls, P.Roof, windows: 2);
            // The house below is drawn with its own roof at every tier. From tier 1 this storey,
            // also 1.3 high, encloses that roof up to its ridge, and a new gable goes on top.
            if (T >= 1)
            {
                // an overhanging upper storey
                k.Block(0, wallH, 0, 3.8f, 1.3f, 3.0f, T >= 2 ? P.Wall : P.WallAlt);
                // The timber frame is for the tiers before trim. Its last Post argument, wallH,
                // lifts the posts to the upper storey, and z 1.52 puts them just in front of the
                // wall at 1.5.
                if (!k.TrimTier) { k.Post(-1.86f, 1.52f, 1.3f, P.Timber, 0.12f, wallH); k.Post(1.86f, 1.52f, 1.3f, P.Timber, 0.12f, wallH); k.Beam(-1.86f, wallH + 0.65f, 1.52f, 1.86f, wallH + 0.65f, 1.52f, 0.1f, P.Timber); }
                k.Window(-0.9f, wallH + 0.8f, 1.5f); k.Window(0.9f, wallH + 0.8f, 1.5f);
                k.Gable(0, wallH + 1.3f, 0, 4.1f, 3.4f, 1.4f, P.Roof);
            }
            // Height of the current ridge, used for the chimney, its cap and the smoke. Tier 0
            // gives 1.8 + 1.3 = 3.1; later tiers give 1.8 + 1.3 + 1.4 = 4.5. It must follow any
            // change to the storey or gable heights above.
            float top = T >= 1 ? wallH + 2.7f : wallH + 1.3f;
            // the oven chimney: broad and brick, the bakery's landmark
            k.Block(1.3f, 0, -0.9f, 0.9f, top + 0.6f, 0.9f, brick);
            k.Block(1.3f, top + 0.6f, -0.9f, 1.05f, 0.14f, 1.05f, brick.Scale(0.8f));
            k.Ball(1.3f, top + 1.15f, -0.9f, 0.3f, P.Cloth.Scale(0.9f), 2, 5);
            if (T >= 3) k.Ball(1.45f, top + 1.6f, -0.8f, 0.22f, P.Cloth.Scale(0.85f), 2, 5);
            // sign with a loaf
            k.Beam(-1.8f, 1.75f, 1.42f, -1.8f, 1.75f, 2.0f, 0.07f, P.TimberDark);
            k.Block(-1.8f, 1.2f, 1.9f, 0.08f, 0.5f, 0.6f, T >= 4 ? P.Gold : P.Timber);
            // Scaling comes before translation so that the ball is stretched in place; the other
            // order would scale its position too. The radius of 0.2 becomes 0.36 across x, which
            // makes the loaf stand out on both faces of a board only 0.08 thick.
            using (k.At(System.Numerics.Matrix4x4.CreateScale(1.8f, 0.8f, 1f) * System.Numerics.Matrix4x4.CreateTranslation(-1.8f, 1.45f, 1.9f)))
                k.Ball(0, 0, 0, 0.2f, P.Crop.Scale(0.75f), 3, 6);
            if (T >= 3)
            {
                k.Tilted(0, 1.5f, 1.75f, 3.4f, 0.06f, 0.8f, 25, P.Banner);
                // The pale centre stripe is raised by 0.02 and moved forward by 0.01, so it shows
                // over the awning instead of sharing its surface.
                k.Tilted(0, 1.52f, 1.76f, 1.1f, 0.07f, 0.8f, 25, P.Trim);
            }
        }
        // the bread oven in the yard
        if (T >= 2)
        {
            k.Block(-2.4f, 0, 2.3f, 1.5f, 0.5f, 1.5f, P.StoneDark);
            k.Dome(-2.4f, 0.5f, 2.3f, 0.7f, brick);
            k.Block(-2.4f, 0.5f, 2.95f, 0.4f, 0.35f, 0.1f, P.Fire);
            if (T >= 4) k.Ball(-2.4f, 1.3f, 2.3f, 0.18f, P.Glow, 2, 5);
        }
        // flour sacks and a bench of loaves
        k.Block(2.2f, 0, 2.2f, 0.4f, 0.5f, 0.35f, P.Cloth);
        k.Block(2.7f, 0, 2.4f, 0.4f, 0.45f, 0.35f, P.Cloth.Scale(0.95f));
        if (T >= 1)
        {
            k.Block(0.6f, 0, 2.6f, 1.4f, 0.55f, 0.5f, P.Timber);
            for (int i = 0; i < 3; i++) k.Ball(0.15f + i * 0.45f, 0.62f, 2.6f, 0.15f, P.Crop.Scale(0.75f), 2, 5);
        }
        if (T >= 3) { k.Banner(-3.3f, 0.9f, 2.6f, P.Banner); k.Banner(3.3f, 0.9f, 2.6f, P.Banner); }
    }

    /// <summary>
    /// The house and the open forge use separate frames: the house is scaled by tier, while the
    /// forge is only shifted and grows through shedH. The anvil, barrel and rack are placed in yard
    /// coordinates.
    /// </summary>
    public static void Blacksmith(LookKit k)
    {
        var P = k.P; int T = k.T;
        Yard(k);
        k.Ground(0.8f, 1.0f, 5.5f, 4.5f, P.Path, 0.07f);
        // the smith's house behind
        using (k.At(-1.6f, 0, -1.8f, 0, k.ByTier(0.9f, 1.1f)))
        {
            float wallH = T >= 1 ? 2.6f : 1.7f;
            k.House(2.8f, 2.4f, wallH, 1.2f, k.Walls, P.RoofAlt);
            if (T >= 3) k.Banner(1.6f, 1.4f, 2.6f, P.BannerAlt);
        }
        // the open forge
        float shedH = k.ByTier(1.9f, 2.6f);
        using (k.At(1.5f, 0, -0.2f))
        {
            if (k.StoneTier) k.Block(0, 0, -1.3f, 3.0f, shedH, 0.3f, P.Stone);
            k.Shed(0, 0, 3.0f, 2.8f, shedH, P.TimberDark, T >= 2 ? P.Roof.Scale(0.9f) : P.TimberDark.Scale(1.2f));
            // forge hearth with coals, chimney through the roof
            k.Block(0.6f, 0, -0.7f, 1.2f, 0.8f, 1.0f, P.StoneDark);
            k.Block(0.6f, 0.8f, -0.7f, 0.9f, 0.1f, 0.7f, P.Fire);
            k.Ball(0.6f, 0.95f, -0.7f, 0.18f, P.Glow, 2, 5);
            // Absolute height of the chimney top, not its length. The stack begins on the hearth
            // at 0.8, so its block is ch - 0.8 high and the cap sits at ch. For example, a ch of
            // 3.5 gives a stack 2.7 long.
            float ch = shedH + k.ByTier(1.6f, 2.8f);
            k.Block(0.6f, 0.8f, -1.0f, 0.6f, ch - 0.8f, 0.5f, P.StoneDark);
            k.Block(0.6f, ch, -1.0f, 0.75f, 0.14f, 0.65f, P.StoneDark.Scale(0.8f));
            // Straddles the stack's front face at z -0.75 and is slightly wider than the stack, so
            // the band shows at the front.
            if (T >= 4) k.Block(0.6f, ch - 0.6f, -0.74f, 0.64f, 0.1f, 0.1f, P.Gold);
            // bellows
            k.Block(-0.3f, 0.35f, -0.7f, 0.5f, 0.25f, 0.6f, P.TimberDark);
        }
        k.Anvil(1.2f, 2.0f, 20);
        k.Barrel(2.6f, 2.2f, P.Timber, 0.55f);
        // Water lies 0.01 above the barrel's 0.55, enough to be seen over its top. The well,
        // fountain and cauldron use the same gap.
        k.Disc(2.6f, 0.56f, 2.2f, 0.2f, P.Water, 8);
        // weapon rack
        k.Post(-2.6f, 1.6f, 1.1f, P.Timber, 0.1f);
        k.Post(-1.2f, 1.6f, 1.1f, P.Timber, 0.1f);
        k.Beam(-2.6f, 1.0f, 1.6f, -1.2f, 1.0f, 1.6f, 0.08f, P.Timber);
        // Weapons spread evenly from -2.4 to -1.4, between the posts at -2.6 and -1.2. Tier 0 has
        // two with a step of 1.0, tier 4 has six with a step of 0.2. The divisor 1 + T needs T to
        // be zero or more.
        for (int i = 0; i < 2 + T; i++)
            k.Block(-2.4f + i * 1.0f / (1 + T), 0.1f, 1.66f, 0.06f, 1.05f, 0.05f, P.Metal.Scale(1.3f));
        if (T >= 1) k.Crate(-0.4f, 2.6f, 0.45f, P.Timber);
        if (T >= 3) k.Banner(3.3f, 2.9f, 2.4f, P.Banner);
        if (T >= 4) { k.Face(-0.2f, 2.2f, 1.2f, 0.3f, 0.08f, P.Gold); }
    }

    /// <summary>
    /// Draws one market stand around its own origin, so the caller chooses the spot and the yaw in
    /// degrees. Colours a and b alternate on the awning, and goods tints the wares on the counter.
    /// </summary>
    private static void Stall(LookKit k, float x, float z, float yaw, Color a, Color b, Color goods)
    {
        var P = k.P;
        using (k.At(x, 0, z, yaw))
        {
            k.Block(0, 0, 0, 1.5f, 0.7f, 0.8f, P.Timber);
            // Posts with positive z are 1.5 high and the others 1.8, which matches an awning that
            // falls towards the customer's side.
            foreach (var (px, pz) in new[] { (-0.7f, 0.35f), (0.7f, 0.35f), (-0.7f, -0.35f), (0.7f, -0.35f) })
                k.Post(px, pz, pz > 0 ? 1.5f : 1.8f, P.TimberDark, 0.08f);
            // Four strips 0.4 wide with centres 0.4 apart, from -0.6 to 0.6, form a closed awning
            // from -0.8 to 0.8. Changing the width without the step opens gaps or overlaps.
            for (int i = 0; i < 4; i++)
                k.Tilted(-0.6f + i * 0.4f, 1.7f, 0.05f, 0.4f, 0.06f, 1.1f, 18, i % 2 == 0 ? a : b);
            k.Ball(-0.4f, 0.8f, 0.1f, 0.14f, goods, 2, 5);
            k.Ball(-0.1f, 0.8f, 0.15f, 0.14f, goods, 2, 5);
            k.Crate(0.35f, 0.05f, 0.3f, P.Crop, 0.7f);
        }
    }

    /// <summary>
    /// The middle and the back of the square change with the tier: a well at tiers 2 and 3 gives
    /// way to a fountain at 4, and the two back trees give way to the hall at 3. Stalls are added
    /// from the front pair to the sides.
    /// </summary>
    public static void Market(LookKit k)
    {
        var P = k.P; int T = k.T;
        Yard(k);
        k.Ground(0, 0, 7.0f, 7.0f, k.StoneTier ? P.Stone.Scale(0.9f) : P.Path, 0.07f);
        var apple = P.Banner;
        Stall(k, -1.9f, 1.4f, 0, P.Banner, P.Trim, apple);
        Stall(k, 1.9f, 1.4f, 0, P.BannerAlt, P.Trim, P.Crop);
        if (T >= 1) Stall(k, -2.6f, -1.0f, -90, P.Crop, P.Trim, P.Leaf);
        if (T >= 2) Stall(k, 2.6f, -1.0f, 90, P.Leaf, P.Trim, P.Fire);
        if (T >= 1)
        {
            // a cart with sacks
            k.Block(0.0f, 0.35f, 3.0f, 1.2f, 0.3f, 0.7f, P.Timber);
            k.Face(-0.35f, 0.3f, 3.4f, 0.3f, 0.06f, P.TimberDark, 0, 8);
            k.Face(0.35f, 0.3f, 3.4f, 0.3f, 0.06f, P.TimberDark, 0, 8);
            k.Block(-0.2f, 0.65f, 3.0f, 0.35f, 0.35f, 0.35f, P.Cloth);
            k.Block(0.25f, 0.65f, 3.0f, 0.35f, 0.3f, 0.35f, P.Cloth.Scale(0.9f));
        }
        // The upper bound matters: the fountain of tier 4 is built on almost the same spot and
        // would otherwise intersect the well.
        if (T >= 2 && T < 4)
        {
            // a well in the middle
            k.Cyl(0, 0, 0, 0.6f, 0.6f, P.StoneDark, 8);
            k.Disc(0, 0.61f, 0, 0.45f, P.Water, 8);
            k.Post(-0.55f, 0, 1.6f, P.Timber, 0.1f); k.Post(0.55f, 0, 1.6f, P.Timber, 0.1f);
            k.Gable(0, 1.55f, 0, 1.5f, 1.2f, 0.5f, P.Roof);
        }
        if (T >= 3)
        {
            // a covered market hall on columns behind
            float h = T >= 4 ? 2.8f : 2.4f;
            using (k.At(0, 0, -2.4f))
            {
                k.Block(0, 0, 0, 5.6f, 0.3f, 2.2f, P.StoneDark);
                for (int i = 0; i < 5; i++)
                {
                    k.Cyl(-2.5f + i * 1.25f, 0.3f, 0.9f, 0.14f, h, P.Trim, 6);
                    k.Cyl(-2.5f + i * 1.25f, 0.3f, -0.9f, 0.14f, h, P.Trim, 6);
                }
                k.Block(0, h + 0.3f, 0, 5.8f, 0.3f, 2.4f, k.Edge);
                k.Gable(0, h + 0.6f, 0, 6.0f, 2.7f, 1.3f, P.RoofAlt);
                k.Block(0, h + 1.1f, -0.1f, 1.0f, 1.1f, 1.0f, P.Trim);
                k.Pyramid(0, h + 2.2f, -0.1f, 1.2f, 1.2f, 0.9f, P.Roof);
                if (T >= 4) k.Finial(0, h + 3.1f, -0.1f);
                for (int i = 0; i < 3; i++) k.Crate(-1.8f + i * 1.5f, 0.0f, 0.4f, P.Timber, 0.3f);
            }
            k.Banner(-3.4f, 3.2f, 2.6f, P.Banner);
            k.Banner(3.4f, 3.2f, 2.6f, P.BannerAlt);
        }
        if (T >= 4)
        {
            // fountain with a gilded figure
            k.Cyl(0, 0, 0.2f, 1.0f, 0.45f, P.Trim, 10);
            k.Disc(0, 0.46f, 0.2f, 0.85f, P.Water, 10);
            k.Cyl(0, 0.45f, 0.2f, 0.18f, 0.9f, P.Trim, 6);
            k.Cyl(0, 1.35f, 0.2f, 0.4f, 0.12f, P.Trim, 8);
            k.Cyl(0, 1.47f, 0.2f, 0.13f, 0.5f, P.Gold, 6);
            k.Ball(0, 2.05f, 0.2f, 0.15f, P.Gold, 2, 6);
        }
        if (T < 3) k.Tree(-3.0f, -3.0f, 2.4f, P.Leaf);
        if (T < 3) k.Tree(3.0f, -3.0f, 2.0f, P.LeafDark);
        // the market flag
        k.Flag(3.3f, -3.3f, 3.2f, P.Banner);
        // produce waiting to be sold
        k.Barrel(-0.5f, -0.9f, P.Timber); k.Barrel(0.1f, -1.1f, P.Timber, 0.5f);
        k.Crate(0.7f, -0.7f, 0.45f, P.Timber); k.Crate(-3.2f, 2.9f, 0.45f, P.Timber);
        k.Block(3.1f, 0, 2.9f, 0.4f, 0.45f, 0.35f, P.Cloth);
    }

    /// <summary>
    /// Unlike the other buildings, the low tiers are separate layouts that return early: a cottage
    /// at 0, a pair of houses at 1. Anything added after those returns appears in the terraces
    /// alone.
    /// </summary>
    public static void Houses(LookKit k)
    {
        var P = k.P; int T = k.T;
        Yard(k);
        k.Ground(0, 2.8f, 7.2f, 1.0f, P.Path, 0.07f);
        var roofs = new[] { P.Roof, P.RoofAlt, P.Roof.Scale(0.85f) };
        if (T == 0)
        {
            using (k.At(0, 0, -0.3f)) k.House(3.0f, 2.4f, 1.7f, 1.3f, P.Wall, P.Roof);
            // Placed outside the house's frame, so it is in yard coordinates; moving the house
            // doesn't move its chimney. The 1.7 repeats the wall height. The chimney in the tier 1
            // layout works the same way with 2.6.
            k.Chimney(0.9f, -0.9f, 1.7f, 1.2f, P.StoneDark, 0.3f);
            k.FenceRect(0, 0.6f, 5.0f, 4.0f, P.Timber, 0.5f, 1.2f);
            k.Tree(-2.9f, -2.6f, 2.4f, P.Leaf);
            k.Bush(2.2f, 1.6f, 0.4f, P.LeafDark);
            return;
        }
        if (T == 1)
        {
            using (k.At(-1.6f, 0, -0.4f)) { k.House(2.6f, 2.4f, 2.6f, 1.2f, P.Wall, P.Roof); }
            using (k.At(1.8f, 0, 0.0f)) { k.House(2.4f, 2.2f, 1.6f, 1.1f, P.WallAlt, P.RoofAlt); }
            k.Chimney(-1.0f, -1.0f, 2.6f, 1.0f, P.StoneDark, 0.3f);
            k.Tree(2.9f, -2.6f, 2.4f, P.Leaf);
            k.Fence(-3.6f, 1.8f, 3.6f, 1.8f, P.Timber, 0.5f);
            return;
        }
        // stone terraces: three houses, growing and gaining trims
        float h = T >= 3 ? 3.0f : 2.5f;
        float[] xs = { -2.5f, 0.0f, 2.5f };
        // Wall heights from left to right, with the middle house tallest: 2.5, 3.0, 2.3 at tier 2;
        // 3.0, 3.5, 2.8 at tier 3; 3.0, 4.0, 2.8 at tier 4. The entries pair up by index with xs
        // and roofs, so all three arrays need the same length.
        float[] hs = { h, h + (T >= 4 ? 1.0f : 0.5f), h - 0.2f };
        // The centres are 2.5 apart and the houses 2.3 wide, which leaves a gap of 0.2. The middle
        // one is set back by 0.5.
        for (int i = 0; i < 3; i++)
            using (k.At(xs[i], 0, i == 1 ? -0.9f : -0.4f))
            {
                k.House(2.3f, 2.6f, hs[i], 1.3f, i == 1 ? P.Stone : P.Wall, roofs[i], timberFrame: true, windows: 0);
                k.Window(-0.62f, 0.85f, 1.3f); k.Window(0.62f, 0.85f, 1.3f);
                k.Window(-0.55f, hs[i] - 0.45f, 1.3f); k.Window(0.55f, hs[i] - 0.45f, 1.3f);
                // With the heights above, this adds a third upper window to the middle house from
                // tier 3 on.
                if (hs[i] > 3.2f) k.Window(0, hs[i] - 0.45f, 1.3f);
                k.Chimney(0.6f, -0.8f, hs[i], 1.0f, P.StoneDark, 0.3f);
            }
        k.Bush(-1.2f, 1.8f, 0.35f, P.LeafDark);
        k.Bush(1.2f, 1.8f, 0.35f, P.LeafDark);
        if (T >= 3)
        {
            k.Banner(-3.5f, 2.2f, 2.4f, P.Banner);
            k.Banner(3.5f, 2.2f, 2.4f, P.BannerAlt);
            k.Tree(-3.1f, -3.1f, 2.2f, P.Leaf);
        }
        if (T >= 4)
        {
            // a manor tower rises over the middle house
            k.Tower(0, -2.6f, 0.75f, 6.0f, P.Stone, P.RoofAlt, 1.6f, 8);
            k.Window(0, 4.8f, -1.85f, 0.3f, 0.5f);
            // The flag's base of 7.6 is the tower's 6.0 plus its roof of 1.6. The window above
            // sits at z -1.85 because the tower's centre is -2.6 and its radius 0.75.
            k.Flag(0, -2.6f, 1.0f, P.Banner, 7.6f);
            // These use yard coordinates, so the gilded slabs line up at z 1.35 even though the
            // middle house is set back.
            foreach (float x in xs) k.Block(x, 0.0f, 1.35f, 0.8f, 0.12f, 0.3f, P.Gold);
        }
    }

    public static void Tavern(LookKit k)
    {
        var P = k.P; int T = k.T;
        Yard(k);
        k.Ground(0, 2.4f, 7.0f, 2.6f, P.Path, 0.07f);
        float s = k.ByTier(0.92f, 1.1f);
        float wallH = 1.9f;
        using (k.At(-0.3f, 0, -1.0f, 0, s))
        {
            k.House(4.4f, 3.0f, wallH, 1.4f, k.Walls, P.Roof, windows: 2);
            // Tracks where the topmost walls end so that the chimney starts there: 1.9 with one
            // storey, 3.4 once the upper storey is added.
            float top = wallH;
            if (T >= 1)
            {
                k.Block(0, wallH, 0, 4.6f, 1.5f, 3.2f, P.Wall);
                // The else belongs to the TrimTier test, not to the loop: lower tiers get timber
                // posts on the upper storey, trimmed tiers a band around its foot.
                if (!k.TrimTier) foreach (float x in new[] { -2.26f, -0.8f, 0.8f, 2.26f }) k.Post(x, 1.62f, 1.5f, P.Timber, 0.12f, wallH);
                else k.Block(0, wallH, 0, 4.7f, 0.12f, 3.3f, k.Edge);
                k.Window(-1.5f, wallH + 0.95f, 1.6f); k.Window(0, wallH + 0.95f, 1.6f); k.Window(1.5f, wallH + 0.95f, 1.6f);
                k.Gable(0, wallH + 1.5f, 0, 5.0f, 3.6f, 1.6f, P.Roof);
                top = wallH + 1.5f;
            }
            k.Chimney(1.4f, -0.8f, top, 1.6f, P.StoneDark, 0.4f);
            if (T >= 3)
            {
                // a balcony over the door
                k.Block(0, wallH, 1.9f, 2.2f, 0.1f, 0.8f, P.Timber);
                k.Fence(-1.05f, 2.25f, 1.05f, 2.25f, P.TimberDark, 0.5f, 0.35f);
            }
            if (T >= 4)
            {
                k.Tower(2.6f, -0.4f, 0.8f, 5.8f, P.Stone, P.RoofAlt, 1.5f, 8, false);
                k.Window(2.6f, 4.6f, 0.4f, 0.3f, 0.5f);
            }
        }
        // the hanging sign with a mug
        float sy = 2.2f;
        k.Post(2.9f, 1.7f, sy + 0.4f, P.TimberDark, 0.14f);
        k.Beam(2.9f, sy + 0.3f, 1.7f, 2.0f, sy + 0.3f, 1.7f, 0.08f, P.TimberDark);
        k.Block(2.35f, sy - 0.55f, 1.72f, 0.8f, 0.75f, 0.08f, T >= 4 ? P.Gold : P.Timber);
        k.Block(2.3f, sy - 0.42f, 1.78f, 0.3f, 0.4f, 0.06f, P.Crop);
        // The foam starts at 2.15 while the mug ends at 2.18; the small overlap and the extra
        // width make it look like a rim.
        k.Block(2.3f, sy - 0.05f, 1.78f, 0.32f, 0.1f, 0.06f, P.Cloth);
        k.Block(2.5f, sy - 0.32f, 1.78f, 0.08f, 0.22f, 0.06f, P.Crop);
        // barrels, a table with benches
        k.Barrel(-3.2f, 1.1f, P.Timber); k.Barrel(-2.7f, 1.3f, P.Timber);
        if (T >= 1) k.Barrel(-3.0f, 1.6f, P.Timber, 0.55f, 0.0f);
        k.Block(0.2f, 0.0f, 2.8f, 1.6f, 0.65f, 0.6f, P.Timber);
        k.Block(0.2f, 0.0f, 2.3f, 1.6f, 0.35f, 0.25f, P.TimberDark);
        k.Block(0.2f, 0.0f, 3.3f, 1.6f, 0.35f, 0.25f, P.TimberDark);
        k.Block(-0.2f, 0.65f, 2.8f, 0.14f, 0.22f, 0.14f, P.Crop);
        if (T >= 3) { k.Banner(-3.5f, 3.3f, 2.5f, P.Banner); k.Brazier(3.5f, 3.2f, 1.0f, P.Fire); }
    }

    public static void Apothecary(LookKit k)
    {
        var P = k.P; int T = k.T;
        Yard(k);
        var herb = P.LeafDark;
        // the narrow tall shop
        using (k.At(-1.4f, 0, -1.4f, 0, k.ByTier(0.95f, 1.1f)))
        {
            float wallH = k.ByTier(2.4f, 3.4f);
            // The shop's own door is left out because a green one is placed on the front wall, at
            // z 1.2, by the next call.
            k.House(2.4f, 2.4f, wallH, 1.5f, k.Walls, P.RoofAlt, windows: 1, door: false);
            k.Block(0, 0, 1.22f, 0.55f, 1.1f, 0.08f, P.LeafDark);
            k.Window(-0.6f, wallH * 0.75f, 1.2f); k.Window(0.6f, wallH * 0.75f, 1.2f);
            k.Chimney(-0.7f, -0.6f, wallH, 1.2f, P.StoneDark, 0.3f);
            // green cross sign
            k.Beam(0.85f, 1.55f, 1.2f, 0.85f, 1.55f, 1.7f, 0.06f, P.TimberDark);
            // Two bars, both centred at height 1.25 and z 1.65, make the cross. They are thin
            // along x, so it hangs at right angles to the shop front and is read from the side.
            k.Block(0.85f, 1.0f, 1.65f, 0.06f, 0.5f, 0.16f, P.Leaf);
            k.Block(0.85f, 1.17f, 1.65f, 0.06f, 0.16f, 0.5f, P.Leaf);
        }
        // herb beds in front
        int beds = 2 + Math.Min(T, 2);
        for (int i = 0; i < beds; i++)
        {
            float x = -3.0f + i * 1.55f, z = 2.0f;
            k.Block(x + 0.6f, 0, z, 1.3f, 0.22f, 2.2f, P.TimberDark);
            // The soil is inset by 0.07 on each side and lies above the 0.22 high box, so the
            // timber remains visible as a border.
            k.Ground(x + 0.6f, z, 1.16f, 2.06f, P.Soil, 0.26f);
            for (int j = 0; j < 3; j++)
            {
                k.Bush(x + 0.6f, z - 0.7f + j * 0.7f, 0.24f, j % 2 == 0 ? herb : P.Leaf);
                k.Ball(x + 0.6f + 0.15f, 0.45f, z - 0.6f + j * 0.7f, 0.08f, i % 2 == 0 ? P.RoofAlt.Scale(1.4f) : P.Crop, 2, 4);
            }
        }
        // potion table
        k.Block(1.8f, 0, -0.4f, 1.6f, 0.7f, 0.6f, P.Timber);
        var potions = new[] { P.Leaf, P.Banner, P.RoofAlt, P.Crop };
        // The loop count has to match the length of potions. The bottles run from x 1.2 to 2.34 on
        // a table that spans 1.0 to 2.6, with its top at 0.7.
        for (int i = 0; i < 4; i++) k.Cyl(1.2f + i * 0.38f, 0.7f, -0.4f, 0.09f, 0.26f, potions[i], 6, 0.05f);
        if (T >= 1)
        {
            // glasshouse for the delicate herbs
            using (k.At(2.1f, 0, -2.6f))
            {
                k.Block(0, 0, 0, 2.4f, 0.3f, 1.6f, P.StoneDark);
                k.Block(0, 0.3f, 0, 2.3f, 1.1f, 1.5f, P.Water.Scale(1.5f));
                k.Gable(0, 1.4f, 0, 2.4f, 1.6f, 0.6f, P.Water.Scale(1.6f));
                // Glazing bars, set at z 0.76 to stand just in front of the glass at 0.75. They
                // start on the 0.3 plinth and are as tall as the glass, so they end where the
                // gable begins.
                for (int i = 0; i < 4; i++) k.Post(-1.1f + i * 0.73f, 0.76f, 1.1f, P.Trim, 0.06f, 0.3f);
            }
        }
        if (T >= 3) { k.Banner(3.5f, 1.2f, 2.4f, P.Leaf); k.Banner(-3.5f, -0.1f, 2.4f, P.Leaf); }
        if (T >= 4)
        {
            // a bubbling cauldron
            k.Cyl(0.6f, 0, 0.4f, 0.4f, 0.5f, P.Metal.Scale(0.6f), 8, 0.5f);
            k.Disc(0.6f, 0.51f, 0.4f, 0.42f, P.Leaf.Scale(1.5f), 8);
            k.Ball(0.6f, 0.6f, 0.4f, 0.16f, P.Glow, 2, 5);
        }
    }

    public static void TownHall(LookKit k)
    {
        var P = k.P; int T = k.T;
        Yard(k);
        k.Ground(0, 2.6f, 2.4f, 2.4f, k.StoneTier ? P.Stone : P.Path, 0.07f);
        float wallH = k.ByTier(1.9f, 2.8f);
        // The columns, their beam and the wings are derived from this width, so the front keeps
        // its proportions as the hall widens.
        float w = k.ByTier(4.6f, 5.2f);
        using (k.At(0, 0, -0.8f))
        {
            k.House(w, 3.0f, wallH, 1.4f, k.Walls, P.RoofAlt, timberFrame: true, windows: 4);
            if (T >= 2)
            {
                // steps to the door
                k.Block(0, 0, 1.9f, 1.6f, 0.14f, 0.6f, P.StoneDark);
                // Lower and further out than the block before it, so the two together read as two
                // steps, 0.07 and 0.14 high.
                k.Block(0, 0, 2.15f, 1.6f, 0.07f, 0.5f, P.StoneDark);
            }
            if (T >= 3)
                for (int i = -2; i <= 2; i++)
                    if (i != 0) k.Cyl(i * 0.75f * w / 5f, 0, 1.75f, 0.13f, wallH, P.Trim, 6);
            if (T >= 3) k.Block(0, wallH, 1.75f, w * 0.75f, 0.2f, 0.5f, k.Edge);
            // the clock tower in the middle of the front
            float th = k.ByTier(3.8f, 6.2f);
            k.Block(0, 0, 1.0f, 1.4f, th, 1.4f, k.StoneTier ? P.Stone : P.WallAlt);
            if (!k.StoneTier) { k.Post(-0.68f, 1.68f, th, P.Timber, 0.12f); k.Post(0.68f, 1.68f, th, P.Timber, 0.12f); }
            k.Block(0, 0, 1.71f, 0.6f, 1.1f, 0.08f, P.TimberDark);
            // Centre of the clock, kept 0.75 below the tower's top so that the dial rises with it.
            // One hand starts at cy and points up, the other extends to the right, which shows
            // three o'clock.
            float cy = th - 0.75f;
            k.Face(0, cy, 1.72f, 0.5f, 0.08f, T >= 4 ? P.Gold : P.Trim, 0, 12);
            k.Block(0, cy, 1.78f, 0.06f, 0.38f, 0.04f, P.Window);
            k.Block(0.12f, cy - 0.03f, 1.78f, 0.28f, 0.06f, 0.04f, P.Window);
            k.Block(0, th, 1.0f, 1.6f, 0.14f, 1.6f, k.Edge);
            if (T >= 4)
            {
                k.Block(0, th + 0.14f, 1.0f, 1.1f, 0.6f, 1.1f, P.Trim);
                k.Dome(0, th + 0.74f, 1.0f, 0.62f, P.Gold);
                k.Finial(0, th + 1.3f, 1.0f);
            }
            else k.Pyramid(0, th + 0.14f, 1.0f, 1.7f, 1.7f, k.ByTier(1.0f, 1.4f), P.Roof);
            // a bell under the roof for the early tiers, wings later
            if (T >= 1)
            {
                using (k.At(-w / 2 - 0.05f, 0, -0.2f)) k.House(1.0f, 2.2f, wallH * 0.8f, 0.9f, k.Walls, P.Roof, door: false, windows: 1);
                using (k.At(w / 2 + 0.05f, 0, -0.2f)) k.House(1.0f, 2.2f, wallH * 0.8f, 0.9f, k.Walls, P.Roof, door: false, windows: 1);
            }
        }
        if (T >= 3) { k.Banner(-1.5f, 2.9f, 2.7f, P.BannerAlt); k.Banner(1.5f, 2.9f, 2.7f, P.BannerAlt); }
        if (T >= 4) { k.Flag(-3.3f, 3.3f, 3.2f, P.Banner); k.Flag(3.3f, 3.3f, 3.2f, P.Banner); }
        if (T < 3) { k.Bush(-1.8f, 2.4f, 0.4f, P.LeafDark); k.Bush(1.8f, 2.4f, 0.4f, P.LeafDark); }
    }

    /// <summary>
    /// The lists run along x at z 1.4, with the tents, stands and royal box behind them at negative
    /// z.
    /// </summary>
    public static void Tournaments(LookKit k)
    {
        var P = k.P; int T = k.T;
        Yard(k);
        k.Ground(0, 1.4f, 7.4f, 3.2f, P.Path, 0.07f);
        // the tilt barrier down the lists
        k.Fence(-3.4f, 1.4f, 3.4f, 1.4f, P.Banner, 0.9f, 0.85f);
        k.Block(0, 0.45f, 1.4f, 6.8f, 0.36f, 0.08f, P.Trim);
        // outer fence
        k.Fence(-3.6f, 3.3f, 3.6f, 3.3f, P.Timber, 0.55f, 1.0f);
        // tents: striped at every tier, more and grander
        k.Tent(-2.4f, -1.6f, 1.0f, 2.3f, P.Banner, P.Trim);
        if (T >= 1) k.Tent(2.5f, -1.6f, 1.0f, 2.3f, P.BannerAlt, P.Trim);
        if (T >= 3) k.Tent(-0.2f, -2.6f, 0.9f, 2.1f, P.Crop, P.Banner);
        // The base of 2.5 puts the pole above a tent 2.3 high; the second tent's flag has the same
        // tier test as its tent so that it can't appear alone.
        k.Flag(-2.4f, -1.6f, 0.8f, P.BannerAlt, 2.5f);
        if (T >= 1) k.Flag(2.5f, -1.6f, 0.8f, P.Banner, 2.5f);
        // banners at the ends of the lists
        k.Banner(-3.5f, 0.3f, 2.6f, P.Banner);
        k.Banner(3.5f, 0.3f, 2.6f, P.BannerAlt);
        // a rack of lances and shields
        k.Beam(-1.2f, 0.9f, -0.1f, 0.8f, 0.9f, -0.1f, 0.07f, P.Timber);
        // Lances start at x -1.1 and are 0.3 apart, leaning back by 0.2 over their height. Tier 4
        // has seven, the last at 0.7, which is as many as the rail ending at 0.8 can hold.
        for (int i = 0; i < 3 + T; i++) k.Beam(-1.1f + i * 0.3f, 0, 0.0f, -1.1f + i * 0.3f, 2.1f, -0.2f, 0.06f, i % 2 == 0 ? P.Trim : P.Banner);
        k.Face(0.3f, 0.55f, 0.02f, 0.28f, 0.06f, P.BannerAlt, 0, 6);
        if (T >= 2)
        {
            // wooden stands for the crowd
            using (k.At(0.8f, 0, -0.8f))
                for (int i = 0; i < 3; i++) k.Block(0, 0, -i * 0.45f, 2.4f, 0.35f + i * 0.35f, 0.45f, i % 2 == 0 ? P.Timber : P.Timber.Scale(0.9f));
        }
        if (T >= 3)
        {
            // the royal box with a canopy
            using (k.At(0.8f, 0, -1.7f))
            {
                k.Block(0, 1.05f, -0.3f, 1.2f, 0.5f, 0.6f, P.Banner);
                foreach (float x in new[] { -0.6f, 0.6f }) k.Post(x, 0.0f, 2.3f, P.TimberDark, 0.09f, 1.05f);
                k.Tilted(0, 3.35f, -0.2f, 1.6f, 0.08f, 1.2f, 12, T >= 4 ? P.Gold : P.BannerAlt);
            }
        }
        if (T >= 4)
        {
            // pavilion with a gilded roof
            k.Cyl(2.8f, 0, -2.7f, 0.7f, 1.6f, P.Trim, 8);
            k.Cone(2.8f, 1.6f, -2.7f, 0.95f, 2.2f, P.Gold, 8);
            // The roof ends at 1.6 + 2.2 = 3.8; starting the flag at 3.75 sinks its foot slightly
            // into the tip.
            k.Flag(2.8f, -2.7f, 1.0f, P.Banner, 3.75f);
            k.Flag(-3.3f, -3.3f, 3.4f, P.BannerAlt);
            k.Flag(-1.3f, -3.4f, 3.4f, P.Banner);
        }
    }
}
