/*
 * Builds each of the ten Orc buildings as a list of primitive shapes sent to a LookKit, which
 * supplies the palette P, the tier T and the tier flags. The public methods share one signature
 * and one path: lay the yard, place the main structure, then add props as T passes 1, 2, 3 and 4.
 * Private helpers draw the parts that recur, such as huts, tents, stakes, skulls and banners. No
 * state is kept here, and no randomness is used, so variety comes from loop indices and positions.
 * Flat layers are stacked by small height steps, yard at 0.05, paths at 0.07 and soil at 0.08, and
 * new ground must fit that order.
 */
using Vintoska.Platform;

namespace Vintoska.Content;

/// <summary>The ten Orc buildings: dry earth, rough dark timber, hides and bone, rust-red war banners.</summary>
internal static class OrcLooks
{
    /// <summary>
    /// Lays the square plot that the public builders start with, centred on the origin. Props have
    /// to stay within about 3.8 of the centre to stand on it. A null ground falls back to the
    /// palette's own ground colour.
    /// </summary>
    private static void Yard(LookKit k, Color? ground = null)
    {
        float w = 7.6f;
        if (k.TrimTier)
        {
            // a ring of stakes marks the grander plots
            k.Ground(0, 0, w + 0.2f, w + 0.2f, k.P.StoneDark, 0.04f);
            // The dark square is 7.8 wide and the ground over it shrinks to 7.4, so a 0.2 border
            // shows on each side. The ground lies 0.01 higher, which keeps the two surfaces from
            // coinciding.
            w -= 0.2f;
        }
        k.Ground(0, 0, w, w, ground ?? k.P.Ground, 0.05f);
    }

    /// <summary>A pointed stake.</summary>
    private static void Stake(LookKit k, float x, float z, float h, Color c)
    {
        k.Cyl(x, 0, z, 0.1f, h, c, 4);
        // The tip starts where the shaft ends, so a stake stands 0.3 taller than the h it is
        // given.
        k.Cone(x, h, z, 0.1f, 0.3f, c.Scale(0.85f), 4);
    }

    /// <summary>
    /// Draws a straight run of stakes from one point to the other, tied by a rail at half height.
    /// Both end points get a stake, so runs that share a corner meet there without a gap.
    /// </summary>
    private static void Palisade(LookKit k, float x0, float z0, float x1, float z1, float h, float step = 0.34f)
    {
        float len = MathF.Sqrt((x1 - x0) * (x1 - x0) + (z1 - z0) * (z1 - z0));
        // Rounding down stretches the spacing slightly so that the stakes fit the run exactly. A
        // run of 7.4 at step 0.34 gives 21 gaps of about 0.352 and 22 stakes. The minimum of 1
        // keeps the division by n below valid for a run shorter than one step.
        int n = Math.Max(1, (int)(len / step));
        for (int i = 0; i <= n; i++)
        {
            float t = (float)i / n;
            // Odd stakes are cut to 88 percent for a ragged top line: with h at 1.5 they alternate
            // between 1.5 and 1.32.
            Stake(k, x0 + (x1 - x0) * t, z0 + (z1 - z0) * t, h * (i % 2 == 0 ? 1f : 0.88f), k.P.Timber);
        }
        k.Beam(x0, h * 0.5f, z0, x1, h * 0.5f, z1, 0.07f, k.P.TimberDark);
    }

    /// <summary>A skull: a bone ball with dark eyes facing +Z; glowing eyes at the grandest tier.</summary>
    private static void Skull(LookKit k, float x, float y, float z, float r)
    {
        k.Ball(x, y, z, r, k.P.Bone, 3, 6);
        var eye = k.GrandTier ? k.P.Glow : k.P.Window;
        // Eye size and offset are fractions of r, so the face keeps its proportions at any size.
        // The eyes sit at 0.78 r towards +Z, far enough out to break through the ball's surface.
        k.Block(x - r * 0.38f, y - r * 0.05f, z + r * 0.78f, r * 0.32f, r * 0.32f, r * 0.3f, eye);
        k.Block(x + r * 0.38f, y - r * 0.05f, z + r * 0.78f, r * 0.32f, r * 0.32f, r * 0.3f, eye);
    }

    /// <summary>A war banner on a spiked pole, with a skull on the top from the trim tiers.</summary>
    private static void WarBanner(LookKit k, float x, float z, float h, Color cloth)
    {
        var P = k.P;
        k.Post(x, z, h, P.TimberDark, 0.11f);
        k.Beam(x - 0.4f, h - 0.25f, z, x + 0.4f, h - 0.25f, z, 0.07f, P.TimberDark);
        // The cloth is 1.0 high from h - 1.25, so its upper edge meets the crossbar at h - 0.25.
        // The z offset hangs it in front of the pole.
        k.Block(x, h - 1.25f, z + 0.07f, 0.7f, 1.0f, 0.04f, cloth);
        // Two tails, 0.25 wide and centred 0.2 to either side, leave a 0.15 notch between them.
        // They reach up to h - 1.23 and so overlap the cloth by 0.02, leaving no seam.
        k.Block(x - 0.2f, h - 1.45f, z + 0.07f, 0.25f, 0.22f, 0.04f, cloth);
        k.Block(x + 0.2f, h - 1.45f, z + 0.07f, 0.25f, 0.22f, 0.04f, cloth);
        k.Block(x, h - 0.9f, z + 0.1f, 0.28f, 0.28f, 0.03f, P.Trim);
        if (k.TrimTier) Skull(k, x, h + 0.15f, z, 0.16f);
        else k.Cone(x, h, z, 0.08f, 0.3f, P.Bone, 5);
    }

    /// <summary>
    /// A rough hut facing +Z: timber or stone walls, a steep hide roof with the ridge poles
    /// crossing past the gable ends like horns. Returns the eaves height.
    /// </summary>
    private static float Hut(LookKit k, float w, float d, float wallH, float roofH, Color? roof = null)
    {
        var P = k.P;
        var wall = k.StoneTier ? P.Stone : P.Timber;
        // Windows and timber framing are switched off here because the hut adds its own bands and
        // poles below. A caller can override the roof colour, as SwampPatch does for its leafy
        // roof.
        k.House(w, d, wallH, roofH, wall, roof ?? P.Roof, timberFrame: false, windows: 0);
        // crossed poles over each gable
        foreach (float sx in new[] { -1f, 1f })
        {
            // The ridge runs along X, so the gable ends are at plus and minus w / 2, and the poles
            // stand 0.15 clear of them.
            float x = sx * (w / 2 + 0.15f);
            // This beam and the next swap their z ends to form an X. They rise from 0.4 below the
            // ridge to 0.45 above it, so they cross almost exactly at ridge height.
            k.Beam(x, wallH + roofH - 0.4f, -0.35f, x, wallH + roofH + 0.45f, 0.35f, 0.09f, k.TrimTier ? P.Bone : P.TimberDark);
            k.Beam(x, wallH + roofH - 0.4f, 0.35f, x, wallH + roofH + 0.45f, -0.35f, 0.09f, k.TrimTier ? P.Bone : P.TimberDark);
        }
        // lashing bands on the walls
        if (!k.StoneTier) k.Block(0, wallH * 0.55f, d / 2, w + 0.04f, 0.1f, 0.06f, P.TimberDark);
        if (k.GrandTier) k.Block(0, wallH - 0.1f, d / 2 + 0.04f, w * 0.6f, 0.12f, 0.06f, P.Gold);
        return wallH;
    }

    /// <summary>A hide tent with its poles crossing out of the top.</summary>
    private static void HideTent(LookKit k, float x, float z, float r, float h, Color hide)
    {
        var P = k.P;
        k.Cone(x, 0, z, r, h, hide, 7);
        for (int i = 0; i < 3; i++)
        {
            // Three poles spaced a third of a turn apart. Each starts on one side of the axis at
            // 0.15 r and ends on the opposite side at 0.22 r, which makes them cross near the
            // peak.
            float a = MathF.Tau * i / 3 + 0.3f;
            k.Beam(x + MathF.Cos(a) * r * 0.15f, h * 0.82f, z + MathF.Sin(a) * r * 0.15f,
                   x - MathF.Cos(a) * r * 0.22f, h + 0.45f, z - MathF.Sin(a) * r * 0.22f, 0.06f, P.TimberDark);
        }
        k.Block(x, 0, z + r * 0.82f, r * 0.5f, h * 0.4f, 0.06f, P.TimberDark);
        // At 0.42 h the cone has narrowed to 0.58 r, so a band at 0.56 r lies against the slope.
        // Changing the height means changing the offset too, or the band floats or sinks into the
        // hide.
        k.Block(x, h * 0.42f, z + r * 0.56f, r * 0.9f, 0.08f, 0.05f, P.Banner);
    }

    /// <summary>
    /// Draws seven stones in a ring, two crossed logs and a two-part flame, sized from r except for
    /// the stones and the flame heights.
    /// </summary>
    private static void Campfire(LookKit k, float x, float z, float r = 0.45f)
    {
        var P = k.P;
        for (int i = 0; i < 7; i++)
        {
            float a = MathF.Tau * i / 7;
            k.Ball(x + MathF.Cos(a) * r, 0.05f, z + MathF.Sin(a) * r, 0.13f, P.StoneDark, 2, 5);
        }
        k.Log(x, 0.1f, z, 0.07f, r * 1.3f, P.TimberDark, 30);
        k.Log(x, 0.12f, z, 0.07f, r * 1.3f, P.TimberDark, -40);
        k.Cone(x, 0.1f, z, r * 0.45f, 0.6f, P.Fire, 5);
        // The inner flame is thinner but 0.2 taller than the outer one, so its tip shows above it.
        // At equal height it would be buried.
        k.Cone(x, 0.1f, z, r * 0.25f, 0.8f, P.Glow, 4);
    }

    /// <summary>
    /// Stacks twisted blocks of alternating colour, with faces towards +Z and a pair of bone wings
    /// at the top. Height comes in whole steps of 0.6, so h must be at least 0.6 for any block to
    /// appear.
    /// </summary>
    private static void Totem(LookKit k, float x, float z, float h)
    {
        var P = k.P;
        // The cast drops any part step. A height of 2.4 gives 4 blocks, with faces on blocks 0 and
        // 2 and the top at 2.4. Each block is 0.56 high, which leaves a 0.04 joint below the next.
        int parts = (int)(h / 0.6f);
        for (int i = 0; i < parts; i++)
            k.Block(x, i * 0.6f, z, 0.42f - i * 0.02f, 0.56f, 0.42f - i * 0.02f, i % 2 == 0 ? P.Timber : P.RoofAlt, i * 9f);
        for (int i = 0; i < parts; i += 2)
        {
            k.Block(x - 0.1f, i * 0.6f + 0.3f, z + 0.22f, 0.08f, 0.08f, 0.04f, P.Bone);
            k.Block(x + 0.1f, i * 0.6f + 0.3f, z + 0.22f, 0.08f, 0.08f, 0.04f, P.Bone);
            k.Block(x, i * 0.6f + 0.1f, z + 0.22f, 0.22f, 0.06f, 0.04f, P.Banner);
        }
        // The top is worked out from the block count and not from h, so the wings stay attached to
        // the stack when h is not a multiple of 0.6.
        float top = parts * 0.6f;
        k.Beam(x, top - 0.2f, z, x - 0.5f, top + 0.35f, z, 0.09f, P.Bone);
        k.Beam(x, top - 0.2f, z, x + 0.5f, top + 0.35f, z, 0.09f, P.Bone);
        if (k.GrandTier) k.Ball(x, top + 0.1f, z, 0.16f, P.Gold, 2, 5);
    }

    /// <summary>
    /// Wraps the kit's beast with tusks and dark timber colours. Size scales both body measures
    /// together, and yaw turns the animal on the spot.
    /// </summary>
    private static void Boar(LookKit k, float x, float z, float yaw, float size = 1f) =>
        k.Beast(x, z, 0.9f * size, 0.75f * size, k.P.TimberDark.Scale(1.2f), k.P.TimberDark, yaw, tusks: true);

    /// <summary>
    /// Bone plots lie at the front, the hut at the back left and, from T 2, a ribcage at the back
    /// right. The single plot becomes a pair from T 1.
    /// </summary>
    public static void SkeletonFarm(LookKit k)
    {
        var P = k.P; int T = k.T;
        Yard(k);
        // plots of bones growing in rows, skulls on top
        int plots = T >= 1 ? 2 : 1;
        for (int p = 0; p < plots; p++)
        {
            // Plots are 3.2 wide, so a pair centred at -1.9 and 1.9 leaves a 0.6 path in the
            // middle. The skull gate of T 4 stands over that path.
            float px = plots == 1 ? -1.4f : (p == 0 ? -1.9f : 1.9f);
            k.Ground(px, 1.7f, 3.2f, 3.4f, P.Soil, 0.08f);
            for (int r = 0; r < 3; r++)
                for (int c = 0; c < 4; c++)
                {
                    float x = px - 1.2f + c * 0.8f, z = 0.6f + r * 1.0f;
                    k.Beam(x, 0.05f, z, x + 0.05f, 0.55f, z, 0.08f, P.Bone);
                    // The parity test gives a checkerboard: 6 of the 12 spots in a plot get a
                    // skull and the rest a crossbone. Adding p flips the pattern in the second
                    // plot so the two don't match.
                    if ((r + c + p) % 2 == 0) Skull(k, x + 0.05f, 0.68f, z, 0.16f);
                    else k.Beam(x - 0.15f, 0.4f, z, x + 0.2f, 0.45f, z, 0.05f, P.Bone);
                }
        }
        // the farmer's hut
        using (k.At(-1.8f, 0, -1.9f, 0, k.ByTier(0.9f, 1.1f)))
            Hut(k, 2.6f, 2.2f, T >= 1 ? 1.9f : 1.5f, 1.5f);
        // bone fence along the front
        for (int i = 0; i < 9; i++) k.Beam(-3.6f + i * 0.9f, 0, 3.6f, -3.6f + i * 0.9f, 0.7f, 3.6f, 0.1f, P.Bone);
        k.Beam(-3.6f, 0.5f, 3.6f, 3.6f, 0.5f, 3.6f, 0.06f, P.TimberDark);
        if (T >= 1)
        {
            // a skeleton scarecrow
            k.Post(1.4f, -0.9f, 1.6f, P.TimberDark, 0.1f);
            k.Beam(0.9f, 1.3f, -0.9f, 1.9f, 1.3f, -0.9f, 0.08f, P.Bone);
            k.Block(1.4f, 0.8f, -0.9f, 0.3f, 0.5f, 0.12f, P.Bone);
            Skull(k, 1.4f, 1.75f, -0.9f, 0.2f);
        }
        if (T >= 2)
        {
            // the ribcage of a great beast as a barn
            float len = k.ByTier(2.6f, 3.2f), h = k.ByTier(1.8f, 3.0f);
            float x0 = 2.2f;
            // The spine runs along z at x0 and drops to 0.9 h at the front, where the skull is set
            // just past its end. Its length and height both come from the tier, and the ribs below
            // follow them.
            k.Beam(x0, h, -3.2f, x0, h * 0.9f, -3.2f + len, 0.2f, P.Bone);
            for (int i = 0; i < 4; i++)
            {
                float z = -3.0f + i * len / 4f;
                foreach (float sx in new[] { -1f, 1f })
                {
                    // Each rib is two beams that share the point 1.1 out at 0.65 h. The lower one
                    // bends back in to 0.9 at the ground, which gives the curved outline.
                    k.Beam(x0, h, z, x0 + sx * 1.1f, h * 0.65f, z, 0.12f, P.Bone);
                    k.Beam(x0 + sx * 1.1f, h * 0.65f, z, x0 + sx * 0.9f, 0, z + 0.1f, 0.12f, P.Bone);
                }
            }
            Skull(k, x0, h * 0.95f, -3.2f + len + 0.3f, 0.45f);
        }
        if (T >= 3) { WarBanner(k, -3.4f, 0.0f, 2.8f, P.Banner); WarBanner(k, 3.4f, 0.4f, 2.8f, P.Banner); }
        if (T >= 4)
        {
            // a skull gate over the path
            k.Cyl(-0.5f, 0, 3.4f, 0.16f, 2.4f, P.Bone, 6);
            k.Cyl(0.5f, 0, 3.4f, 0.16f, 2.4f, P.Bone, 6);
            Skull(k, 0, 2.6f, 3.4f, 0.5f);
            k.Beam(-0.5f, 2.5f, 3.4f, -1.1f, 3.3f, 3.4f, 0.12f, P.Gold);
            k.Beam(0.5f, 2.5f, 3.4f, 1.1f, 3.3f, 3.4f, 0.12f, P.Gold);
        }
    }

    /// <summary>
    /// Pools are collected first by tier and then dressed by one loop, so a further pool needs just
    /// another entry in the list. The hut stands on stilts behind them.
    /// </summary>
    public static void SwampPatch(LookKit k)
    {
        var P = k.P; int T = k.T;
        Yard(k, P.Soil.Scale(1.1f));
        // murky pools with reeds and pads
        var pools = new List<(float X, float Z, float R)> { (1.2f, 1.4f, 1.6f) };
        if (T >= 1) pools.Add((-2.0f, 2.2f, 1.1f));
        if (T >= 2) pools.Add((2.6f, -1.6f, 0.9f));
        foreach (var (x, z, r) in pools)
        {
            // The stone disc is 0.15 wider than the water and 0.01 lower, so the water covers its
            // middle and leaves a rim.
            if (k.StoneTier) k.Cyl(x, 0, z, r + 0.15f, 0.1f, P.StoneDark, 10);
            k.Cyl(x, 0, z, r, 0.11f, P.Water, 10);
            for (int i = 0; i < 3; i++)
            {
                // The pool's own x is added to the angle so that pads lie differently in each pool
                // while staying the same from one build to the next. The step of 2.1 radians is
                // about a third of a turn.
                float a = i * 2.1f + x;
                k.Disc(x + MathF.Cos(a) * r * 0.5f, 0.12f, z + MathF.Sin(a) * r * 0.5f, 0.18f, P.Leaf, 6);
            }
            for (int i = 0; i < 6; i++)
            {
                // Six steps of 1.05 radians come to about one full turn, so the reeds ring the
                // whole pool just outside its edge.
                float a = i * 1.05f + z;
                float rx = x + MathF.Cos(a) * (r + 0.05f), rz = z + MathF.Sin(a) * (r + 0.05f);
                k.Block(rx, 0, rz, 0.06f, 0.7f + (i % 3) * 0.2f, 0.06f, P.LeafDark);
                // The head starts 0.1 below the stem's top and ends 0.12 above it. For i % 3 equal
                // to 1 the stem is 0.9 high and the head spans 0.8 to 1.02, so the two height
                // terms must change together.
                k.Block(rx, 0.6f + (i % 3) * 0.2f, rz, 0.1f, 0.22f, 0.1f, P.Timber);
            }
        }
        // a hut on stilts
        using (k.At(-1.6f, 0, -1.8f, 0, k.ByTier(0.85f, 1.1f)))
        {
            float lift = T >= 1 ? 0.9f : 0.4f;
            foreach (var (px, pz) in new[] { (-1.1f, -0.9f), (1.1f, -0.9f), (-1.1f, 0.9f), (1.1f, 0.9f) })
                k.Post(px, pz, lift, P.TimberDark, 0.16f);
            k.Block(0, lift, 0, 2.6f, 0.12f, 2.2f, P.Timber);
            // The hut is placed inside the stilts' frame at lift + 0.12, the upper face of the
            // deck. With lift at 0.9 its floor is at 1.02.
            using (k.At(0, lift + 0.12f, -0.1f)) Hut(k, 2.1f, 1.7f, 1.3f, 1.2f, P.Leaf.Scale(0.8f));
            if (T >= 1)
                for (int i = 0; i < 4; i++) k.Block(0, i * 0.25f, 1.25f + i * 0.12f, 0.6f, 0.06f, 0.2f, P.TimberDark);
        }
        if (T >= 2)
        {
            // a boardwalk across the mud
            for (int i = 0; i < 8; i++) k.Block(-0.1f + i * 0.22f * 0f, 0.1f, -0.3f + i * 0.5f, 0.8f, 0.07f, 0.4f, P.Timber, (i % 2) * 6f);
        }
        if (T >= 3) { Totem(k, 3.2f, 3.1f, 2.4f); WarBanner(k, -3.3f, 0.4f, 2.8f, P.Banner); }
        if (T >= 4)
        {
            k.Brazier(-0.7f, 3.2f, 1.2f, P.Fire);
            k.Brazier(3.3f, 0.4f, 1.2f, P.Fire);
            Skull(k, 1.2f, 0.35f, 1.4f, 0.3f);
        }
    }

    /// <summary>
    /// The lodge stands at the back in its own scaled frame, while frames, rack and spears are
    /// placed in plot coordinates in front of it and don't grow with it.
    /// </summary>
    public static void HuntersLodge(LookKit k)
    {
        var P = k.P; int T = k.T;
        Yard(k);
        float s = k.ByTier(0.9f, 1.1f);
        using (k.At(-0.3f, 0, -1.7f, 0, s))
        {
            float wallH = T >= 1 ? 2.1f : 1.5f;
            Hut(k, 4.4f, 2.6f, wallH, 1.7f);
            // antlers over the door
            float ay = wallH + 0.15f;
            // The hut is 2.6 deep, so its front wall is at 1.3 and this plate at 1.35 sits just
            // proud of it. The antlers are measured from ay and so follow the wall height.
            k.Block(0, ay, 1.35f, 0.4f, 0.28f, 0.12f, P.Bone);
            foreach (float sx in new[] { -1f, 1f })
            {
                k.Beam(sx * 0.15f, ay + 0.2f, 1.36f, sx * 0.7f, ay + 0.8f, 1.38f, 0.07f, P.Bone);
                // The tines start on the main branch: at x 0.45 that branch is about 0.53 above
                // ay, and at 0.6 about 0.69. Moving the branch means moving these starting points.
                k.Beam(sx * 0.45f, ay + 0.5f, 1.37f, sx * 0.45f, ay + 0.95f, 1.38f, 0.06f, P.Bone);
                k.Beam(sx * 0.6f, ay + 0.7f, 1.37f, sx * 0.95f, ay + 0.9f, 1.38f, 0.06f, P.Bone);
            }
            if (T >= 4) Skull(k, 0, ay + 1.2f, 1.3f, 0.35f);
        }
        // hides stretched on frames
        int frames = 1 + Math.Min(T, 3);
        for (int i = 0; i < frames; i++)
        {
            float x = -3.0f + i * 1.5f, z = 1.6f;
            k.Post(x - 0.55f, z, 1.7f, P.TimberDark, 0.09f);
            k.Post(x + 0.55f, z, 1.7f, P.TimberDark, 0.09f);
            k.Beam(x - 0.6f, 1.6f, z, x + 0.6f, 1.6f, z, 0.07f, P.TimberDark);
            k.Beam(x - 0.6f, 0.35f, z, x + 0.6f, 0.35f, z, 0.07f, P.TimberDark);
            k.Block(x, 0.45f, z + 0.02f, 0.9f, 1.05f, 0.04f, i % 2 == 0 ? P.Wall : P.RoofAlt);
            k.Block(x, 0.7f, z + 0.045f, 0.22f, 0.4f, 0.02f, P.Wall.Scale(0.75f));
        }
        // a drying rack of meat
        k.Post(1.9f, 0.0f, 1.4f, P.TimberDark, 0.09f);
        k.Post(3.4f, 0.0f, 1.4f, P.TimberDark, 0.09f);
        k.Beam(1.9f, 1.3f, 0.0f, 3.4f, 1.3f, 0.0f, 0.07f, P.TimberDark);
        for (int i = 0; i < 3; i++) k.Block(2.2f + i * 0.45f, 0.75f, 0.0f, 0.18f, 0.45f, 0.12f, P.Banner.Scale(0.85f));
        // spears
        for (int i = 0; i < 3; i++) k.Beam(2.0f + i * 0.35f, 0, 2.6f, 2.2f + i * 0.35f, 2.0f, 2.3f, 0.05f, P.Timber);
        if (T >= 2) Campfire(k, 2.6f, 1.3f, 0.35f);
        if (T >= 3) { WarBanner(k, -3.4f, -0.1f, 3.0f, P.Banner); WarBanner(k, 3.4f, -1.4f, 3.0f, P.Banner); }
        if (T >= 4) { Boar(k, 0.6f, 3.0f, 0, 1.1f); k.Brazier(-0.9f, 3.2f, 1.1f, P.Fire); }
    }

    /// <summary>
    /// Log piles and tools fill the front, with the shed at the back left. The back right corner
    /// holds a fir at low tiers and the saw from T 2.
    /// </summary>
    public static void Lumberyard(LookKit k)
    {
        var P = k.P; int T = k.T;
        Yard(k);
        k.Ground(0, 1.0f, 6.0f, 4.4f, P.Path, 0.07f);
        var bark = P.Timber.Scale(1.2f);
        // Stacks logs in a triangle centred on x, with each row one log shorter than the row
        // below. A bottom row of 3 gives 3 + 2 + 1 = 6 logs, and 4 gives 10.
        void Pile(float x, float z, int bottom, float len)
        {
            for (int row = 0; row < bottom; row++)
                for (int i = 0; i < bottom - row; i++)
                {
                    // Rows rise by 0.38, less than the 0.42 thickness of a log, so the upper logs
                    // settle into the hollows between the lower ones.
                    float y = 0.22f + row * 0.38f;
                    // Shifts each row by half a log per missing log to keep it centred. For a
                    // bottom of 3 the offsets are -0.44, 0 and 0.44, then -0.22 and 0.22, then 0.
                    float px = x - (bottom - row - 1) * 0.22f + i * 0.44f;
                    k.Log(px, y, z, 0.21f, len, bark, 90);
                    // Pale disc for the sawn end, drawn at the +Z end, which is the side the
                    // building faces.
                    k.Face(px, y, z + len / 2, 0.16f, 0.03f, P.Wall, 0, 6);
                }
        }
        Pile(-2.2f, 1.2f, 3, 2.4f);
        if (T >= 1) Pile(-0.4f, 1.8f, T >= 3 ? 4 : 3, 2.6f);
        // chopping stump with an axe
        k.Cyl(1.6f, 0, 2.4f, 0.3f, 0.45f, bark, 7);
        k.Beam(1.6f, 0.4f, 2.4f, 1.9f, 0.95f, 2.5f, 0.06f, P.Timber);
        k.Block(1.6f, 0.42f, 2.38f, 0.1f, 0.2f, 0.28f, P.Metal);
        // sawhorse with a log
        k.Beam(2.4f, 0, 0.6f, 2.6f, 0.7f, 0.6f, 0.08f, P.TimberDark);
        k.Beam(2.8f, 0, 0.6f, 2.6f, 0.7f, 0.6f, 0.08f, P.TimberDark);
        k.Log(2.6f, 0.8f, 1.0f, 0.16f, 1.6f, bark, 90);
        // the woodcutters' shed with planks
        using (k.At(-1.4f, 0, -2.2f))
        {
            if (k.StoneTier) k.Block(0, 0, -0.9f, 3.6f, 1.5f, 0.3f, P.Stone);
            k.Shed(0, 0, 3.6f, 2.0f, k.ByTier(1.6f, 2.3f), P.TimberDark, P.Roof);
            for (int i = 0; i < 5; i++) k.Block(0, 0.06f + i * 0.1f, 0, 2.6f, 0.08f, 0.9f, P.Timber.Scale(1.35f - i * 0.05f));
        }
        // stumps
        k.Cyl(3.2f, 0, 3.1f, 0.25f, 0.3f, bark, 6);
        k.Cyl(-3.3f, 0, 3.2f, 0.22f, 0.25f, bark, 6);
        // The fir goes once the saw arrives, because the saw's frame covers x 1.4 to 3.2 and z
        // -2.6 to -1.6, where the tree stands.
        if (T < 2) k.Fir(3.1f, -2.6f, 2.8f, P.LeafDark);
        if (T >= 2)
        {
            // a big saw wheel on a frame
            using (k.At(2.3f, 0, -2.1f))
            {
                k.Block(0, 0, 0, 1.8f, 1.2f, 1.0f, P.TimberDark);
                // The wheel has a radius of 0.85 and its centre at 2.05, so its lowest point rests
                // on the frame's top at 1.2.
                k.Face(0, 2.05f, 0, 0.85f, 0.08f, T >= 4 ? P.Gold : P.Metal.Scale(1.4f), 90, 12);
                k.Block(0, 1.2f, 0, 0.12f, 0.85f, 0.12f, P.TimberDark);
            }
        }
        if (T >= 3)
        {
            // a log crane
            k.Post(0.8f, -0.2f, 3.8f, P.TimberDark, 0.18f);
            k.Beam(0.8f, 3.6f, -0.2f, -0.8f, 3.9f, 0.8f, 0.14f, P.TimberDark);
            // The rope hangs from close to the jib's tip down to 2.2, and the log is hung right
            // under it. Moving the jib means moving all three.
            k.Beam(-0.7f, 3.8f, 0.75f, -0.7f, 2.2f, 0.75f, 0.03f, P.Bone);
            k.Log(-0.7f, 2.1f, 0.75f, 0.18f, 1.4f, bark, 0);
            WarBanner(k, 3.4f, 2.0f, 2.6f, P.Banner);
        }
        if (T >= 4) WarBanner(k, -3.4f, -0.2f, 2.8f, P.Banner);
    }

    /// <summary>
    /// The furnace is positioned by fx, fz and fh, and its fire, chimney and molten channel are
    /// measured from those values, so they move with it.
    /// </summary>
    public static void Blacksmith(LookKit k)
    {
        var P = k.P; int T = k.T;
        Yard(k);
        k.Ground(0.6f, 0.6f, 5.6f, 5.0f, P.Path.Scale(0.85f), 0.07f);
        // the furnace: a stone cone with an open glowing mouth
        float fh = k.ByTier(1.6f, 2.6f);
        float fx = 1.6f, fz = -1.2f;
        k.Cyl(fx, 0, fz, 1.0f, fh, P.StoneDark, 8, 0.55f);
        // The stone narrows to 0.55 at the top, so a disc of 0.56 just covers the opening. The
        // chimney is 0.3 wide at its foot, which leaves a ring of fire visible around it.
        k.Cyl(fx, fh, fz, 0.56f, 0.12f, P.Fire, 8);
        k.Block(fx, 0.1f, fz + 0.86f, 0.5f, 0.5f, 0.2f, P.Fire);
        // This is the height of the chimney's top above the ground. The cylinder takes a length,
        // hence ch - fh, while the bone collar uses ch directly.
        float ch = fh + k.ByTier(1.4f, 2.6f);
        k.Cyl(fx, fh, fz, 0.3f, ch - fh, P.Stone.Scale(0.8f), 6, 0.24f);
        if (T >= 3) k.Cyl(fx, ch - 0.3f, fz, 0.33f, 0.15f, P.Bone, 6);
        // rough shed with an anvil
        using (k.At(-1.7f, 0, -1.0f))
        {
            k.Shed(0, 0, 2.6f, 2.6f, k.ByTier(1.7f, 2.2f), P.TimberDark, P.Roof);
            if (k.StoneTier) k.Block(0, 0, -1.2f, 2.6f, 1.6f, 0.25f, P.Stone);
            // Handles and the heads in the next loop share count and spacing, so they must change
            // together. T 4 gives 6 tools from -1.0 to 1.0, which fills the 2.6 wide shed, and a
            // seventh would stick out.
            for (int i = 0; i < 2 + T; i++) k.Beam(-1.0f + i * 0.4f, 0.2f, -1.05f, -1.0f + i * 0.4f, 1.3f, -1.0f, 0.06f, P.Timber);
            for (int i = 0; i < 2 + T; i++) k.Block(-1.0f + i * 0.4f, 1.05f, -0.98f, 0.28f, 0.2f, 0.04f, P.Metal.Scale(1.3f));
        }
        k.Anvil(0.0f, 1.2f, -15);
        k.Anvil(-1.7f, -0.4f, 10);
        // bellows and a quench trough
        k.Block(0.5f, 0, -0.7f, 0.6f, 0.4f, 0.5f, P.Wall.Scale(0.8f));
        k.Block(2.4f, 0, 1.2f, 1.2f, 0.4f, 0.6f, P.TimberDark);
        // Water is a ground patch raised to 0.42, just above the 0.4 high trough, and smaller than
        // it so that a rim remains.
        k.Ground(2.4f, 1.2f, 1.0f, 0.45f, P.Water, 0.42f);
        if (T >= 1) { Stake(k, -3.2f, 2.8f, 1.2f, P.Timber); Stake(k, -2.7f, 3.1f, 1.0f, P.Timber); }
        if (T >= 3) { WarBanner(k, 3.4f, 3.0f, 2.8f, P.Banner); WarBanner(k, -3.4f, 0.9f, 2.8f, P.Banner); }
        if (T >= 4)
        {
            // molten channel running from the furnace
            k.Block(fx, 0, fz + 1.6f, 0.3f, 0.1f, 1.4f, P.Glow);
            k.Block(fx - 0.5f, 0, fz + 2.4f, 1.3f, 0.12f, 0.4f, P.Gold);
            k.Cyl(fx, fh - 0.2f, fz, 0.62f, 0.16f, P.Gold, 8);
        }
    }

    /// <summary>
    /// Tents stand around a campfire that is kept near the middle front. Tiers add tents, then a
    /// palisade, then the great tent.
    /// </summary>
    public static void Camp(LookKit k)
    {
        var P = k.P; int T = k.T;
        Yard(k);
        Campfire(k, 0.4f, 1.2f, 0.5f);
        HideTent(k, -1.8f, -1.4f, 1.2f, 2.4f, P.Roof);
        if (T >= 1) HideTent(k, 1.9f, -1.8f, 1.1f, 2.3f, P.Wall);
        if (T >= 1) HideTent(k, -2.6f, 1.8f, 0.9f, 1.9f, P.RoofAlt.Scale(1.2f));
        if (T >= 3) HideTent(k, 2.6f, 1.7f, 0.9f, 2.0f, P.Roof.Scale(0.9f));
        k.Log(0.4f, 0.15f, 2.3f, 0.15f, 1.2f, P.Timber, 0);
        k.Log(1.6f, 0.15f, 1.2f, 0.15f, 1.0f, P.Timber, 90);
        Totem(k, -0.3f, -3.0f, k.ByTier(1.8f, 3.0f));
        WarBanner(k, 3.3f, 0.0f, 2.6f, P.Banner);
        if (T >= 2)
        {
            // Three runs close the back and part of both sides, leaving the front open. The side
            // runs start at the back corners, so those coordinates must stay equal.
            Palisade(k, -3.7f, -3.6f, 3.7f, -3.6f, 1.5f);
            Palisade(k, -3.7f, -3.6f, -3.7f, 0.0f, 1.5f);
            Palisade(k, 3.7f, -3.6f, 3.7f, -0.6f, 1.5f);
        }
        if (T >= 4)
        {
            // the warlord's great tent
            HideTent(k, 0.3f, -1.0f, 1.5f, 3.6f, P.Banner);
            // The gold hem uses the same 7 sides as HideTent's cone and is 0.02 wider, so it wraps
            // the tent's foot instead of vanishing inside it.
            k.Cyl(0.3f, 0, -1.0f, 1.52f, 0.3f, P.Gold, 7);
            k.Brazier(-1.0f, 2.9f, 1.2f, P.Fire);
            k.Brazier(1.8f, 2.9f, 1.2f, P.Fire);
        }
        if (T >= 3) WarBanner(k, -3.3f, -0.3f, 3.0f, P.Banner);
    }

    /// <summary>
    /// A local function draws one complete pen, so both pens share walls, trough and animals and
    /// differ in place, size and number of boars.
    /// </summary>
    public static void BoarPens(LookKit k)
    {
        var P = k.P; int T = k.T;
        Yard(k);
        void Pen(float x, float z, float w, float d, int boars)
        {
            k.Ground(x, z, w - 0.1f, d - 0.1f, P.Soil, 0.08f);
            k.Cyl(x + w * 0.15f, 0, z - d * 0.1f, MathF.Min(w, d) * 0.22f, 0.09f, P.Soil.Scale(0.7f), 8);
            if (k.StoneTier)
            {
                k.Block(x - w / 2, 0, z, 0.2f, 0.7f, d, P.Stone);
                k.Block(x + w / 2, 0, z, 0.2f, 0.7f, d, P.Stone);
                k.Block(x, 0, z - d / 2, w, 0.7f, 0.2f, P.Stone);
                // The front wall is two pieces that end 0.6 from the centre, which leaves a 1.2
                // opening whatever the width. For w 4.0 each piece is 1.4 long. A pen must be
                // wider than 1.2 for them to have any length.
                k.Block(x - w / 4 - 0.3f, 0, z + d / 2, w / 2 - 0.6f, 0.7f, 0.2f, P.Stone);
                k.Block(x + w / 4 + 0.3f, 0, z + d / 2, w / 2 - 0.6f, 0.7f, 0.2f, P.Stone);
                for (int i = 0; i < 4; i++) Stake(k, x - w / 2 + i * w / 3, z + d / 2, 0.95f, P.Timber);
            }
            else k.FenceRect(x, z, w, d, P.Timber, 0.65f, 0.9f);
            // trough
            k.Block(x - w * 0.25f, 0, z - d * 0.3f, 1.0f, 0.28f, 0.35f, k.StoneTier ? P.StoneDark : P.TimberDark);
            k.Block(x - w * 0.25f, 0.2f, z - d * 0.3f, 0.85f, 0.1f, 0.22f, P.Crop.Scale(0.8f));
            for (int i = 0; i < boars; i++)
                Boar(k, x - w * 0.2f + i * 0.9f, z + 0.2f + (i % 2) * 0.5f, i * 70 + 20);
        }
        // Capped at 3 boars: they stand at -0.8, 0.1 and 1.0 from the centre of a pen that reaches
        // 2.0, and a fourth at 1.9 would be in the fence.
        Pen(-1.6f, 1.4f, 4.0f, 3.6f, 1 + Math.Min(T, 2));
        if (T >= 1) Pen(2.2f, 1.4f, 2.8f, 3.6f, T >= 3 ? 2 : 1);
        // the keeper's hut and feed
        using (k.At(-1.9f, 0, -2.3f, 0, k.ByTier(0.85f, 1.05f)))
            Hut(k, 2.6f, 2.0f, T >= 2 ? 1.9f : 1.5f, 1.3f);
        // Sacks fill rows of three, with i % 3 choosing the column and the whole-number division i
        // / 3 the layer. At T 4 there are 6 sacks in two full layers.
        for (int i = 0; i < 2 + T; i++) k.Block(1.4f + (i % 3) * 0.5f, (i / 3) * 0.4f, -2.5f, 0.45f, 0.4f, 0.4f, P.Cloth);
        if (T >= 2) { k.Cyl(3.1f, 0, -2.3f, 0.5f, 0.8f, P.Crop.Scale(0.8f), 8, 0.2f); }
        if (T >= 3) { WarBanner(k, 0.4f, -0.6f, 2.8f, P.Banner); }
        if (T >= 4)
        {
            // a prize boar on a plinth under the gate
            k.Block(0.4f, 0, 3.55f, 2.0f, 0.1f, 0.3f, P.Gold);
            k.Cyl(-0.5f, 0, 3.55f, 0.14f, 2.2f, P.Bone, 6);
            k.Cyl(1.3f, 0, 3.55f, 0.14f, 2.2f, P.Bone, 6);
            k.Beam(-0.6f, 2.2f, 3.55f, 1.4f, 2.2f, 3.55f, 0.16f, P.TimberDark);
            Skull(k, 0.4f, 2.45f, 3.55f, 0.32f);
        }
    }

    /// <summary>
    /// The pit's centre is at z 0.2, not at the origin, so ring, banners and centre post add that
    /// offset. The gate is on the +Z side and the stands are at the back.
    /// </summary>
    public static void FightingPit(LookKit k)
    {
        var P = k.P; int T = k.T;
        Yard(k);
        float r = 2.6f;
        // the sand floor and a ring of stakes or stone around it
        k.Cyl(0, 0, 0.2f, r, 0.1f, P.Path.Scale(1.15f), 14);
        int n = 18;
        for (int i = 0; i < n; i++)
        {
            float a = MathF.Tau * i / n;
            float x = MathF.Cos(a) * r, z = 0.2f + MathF.Sin(a) * r;
            // Stakes are 20 degrees apart, so 4 and 5 are those at 80 and 100 degrees, on the +Z
            // side where the gate posts stand. These indices depend on n being 18.
            if (i == 4 || i == 5) continue; // the gap towards the crowd
            // The yaw converts the angle to degrees and turns each slab along the ring. Slabs are
            // 0.9 wide and the spacing round the ring is about 0.907, so they nearly close it. A
            // larger r or smaller n would open gaps.
            if (k.StoneTier) k.Block(x, 0, z, 0.9f, k.ByTier(0.9f, 1.3f), 0.35f, P.Stone, -a * 180 / MathF.PI + 90);
            // Pushes the stake 5 percent further out from the pit's centre, so it stands towards
            // the outside of the stone slab. The z term is written separately because of the 0.2
            // offset.
            Stake(k, x * 1.05f, z + MathF.Sin(a) * r * 0.05f, k.StoneTier ? 1.5f : 1.1f + (i % 2) * 0.2f, P.Timber);
        }
        // the crowd's stands behind
        if (T >= 1)
            for (int i = 0; i < 3; i++)
                k.Block(0, 0, -2.9f - i * 0.35f + 0.5f, 5.0f - i * 0.4f, 0.4f + i * 0.4f, 0.4f, k.StoneTier ? P.StoneDark : P.Timber);
        // the gate posts, hung with a skull
        k.Post(-0.55f, 2.9f, 2.4f, P.TimberDark, 0.2f);
        k.Post(0.55f, 2.9f, 2.4f, P.TimberDark, 0.2f);
        k.Beam(-0.8f, 2.3f, 2.9f, 0.8f, 2.3f, 2.9f, 0.16f, P.TimberDark);
        Skull(k, 0, 2.0f, 2.95f, 0.2f);
        // weapons in the sand
        k.Beam(-0.6f, 0, 0.4f, -0.5f, 0.9f, 0.5f, 0.06f, P.Metal);
        k.Block(-0.5f, 0.75f, 0.5f, 0.36f, 0.25f, 0.04f, P.Metal.Scale(1.3f));
        Skull(k, 0.7f, 0.2f, 0.8f, 0.18f);
        if (T >= 2) { k.Post(0, 0.2f, 2.0f, P.TimberDark, 0.18f); k.Beam(-0.3f, 1.7f, 0.2f, 0.3f, 1.7f, 0.2f, 0.05f, P.Metal); }
        if (T >= 3)
        {
            for (int i = 0; i < 4; i++)
            {
                // The half step puts the banners on the diagonals at 45, 135, 225 and 315 degrees,
                // which keeps them clear of the gate at 90.
                float a = MathF.Tau * (i + 0.5f) / 4;
                WarBanner(k, MathF.Cos(a) * (r + 0.6f), 0.2f + MathF.Sin(a) * (r + 0.6f) * 0.95f, k.ByTier(2.6f, 3.4f), P.Banner);
            }
        }
        if (T >= 4)
        {
            // the chieftain's seat with a great skull and braziers at the gate
            k.Block(0, 1.2f, -3.3f, 1.2f, 0.9f, 0.5f, P.Gold);
            Skull(k, 0, 2.6f, -3.3f, 0.55f);
            k.Brazier(0.9f, 3.0f, 1.2f, P.Fire);
            k.Brazier(2.2f, 2.4f, 1.2f, P.Fire);
        }
    }

    /// <summary>
    /// Either a stone base or four timber legs supports the same platform. Both branches must end
    /// at height h, because everything from the platform upwards is shared and measured from h.
    /// </summary>
    public static void Tower(LookKit k)
    {
        var P = k.P; int T = k.T;
        Yard(k);
        float h = k.ByTier(2.8f, 6.2f);
        float half = k.ByTier(0.9f, 1.3f);
        if (k.StoneTier)
        {
            // stone base, timber watch floor on top
            float sh = h * 0.55f;
            k.Block(0, 0, 0, half * 2 + 0.3f, sh, half * 2 + 0.3f, P.Stone);
            k.Block(0, sh - 0.15f, 0, half * 2 + 0.5f, 0.2f, half * 2 + 0.5f, P.StoneDark);
            k.Block(0, 0, half + 0.16f, 0.6f, 1.0f, 0.06f, P.TimberDark);
            k.Block(0, sh * 0.6f, half + 0.16f, 0.3f, 0.4f, 0.06f, P.Window);
            foreach (var (sx, sz) in new[] { (-1, -1), (1, -1), (-1, 1), (1, 1) })
                k.Post(sx * half, sz * half, h - sh, P.TimberDark, 0.2f, sh);
        }
        else
        {
            // four splayed legs with cross braces
            foreach (var (sx, sz) in new[] { (-1, -1), (1, -1), (-1, 1), (1, 1) })
            {
                k.Beam(sx * (half + 0.5f), 0, sz * (half + 0.5f), sx * half, h, sz * half, 0.2f, P.TimberDark);
            }
            // The legs lean in by 0.5 over the full height, so at 0.45 h they are about 0.275
            // outside half. The offset of 0.25 makes the brace meet them.
            k.Beam(-half - 0.25f, h * 0.45f, half + 0.25f, half + 0.25f, h * 0.45f, half + 0.25f, 0.1f, P.Timber);
            k.Beam(-half - 0.3f, h * 0.1f, half + 0.4f, half + 0.2f, h * 0.8f, half + 0.1f, 0.1f, P.Timber);
            k.Beam(-half - 0.25f, h * 0.45f, -half - 0.25f, -half - 0.25f, h * 0.45f, half + 0.25f, 0.1f, P.Timber);
            // ladder
            k.Beam(0.2f, 0, half + 0.9f, 0.2f, h, half + 0.05f, 0.06f, P.Timber);
            k.Beam(-0.2f, 0, half + 0.9f, -0.2f, h, half + 0.05f, 0.06f, P.Timber);
        }
        // the watch platform with a railing and a hide roof
        float pw = half * 2 + 0.7f;
        k.Block(0, h, 0, pw, 0.16f, pw, P.Timber);
        for (int i = 0; i < 4; i++)
        {
            // Spreads four posts evenly between points 0.08 inside the edges: i 0 and 3 are the
            // ends, hence the division by 3.
            float x = -pw / 2 + 0.08f + i * (pw - 0.16f) / 3;
            k.Post(x, pw / 2 - 0.08f, 0.7f, P.TimberDark, 0.08f, h + 0.16f);
            k.Post(x, -pw / 2 + 0.08f, 0.7f, P.TimberDark, 0.08f, h + 0.16f);
        }
        k.Block(0, h + 0.7f, pw / 2 - 0.08f, pw, 0.08f, 0.08f, P.TimberDark);
        k.Block(-pw / 2 + 0.08f, h + 0.7f, 0, 0.08f, 0.08f, pw, P.TimberDark);
        k.Block(pw / 2 - 0.08f, h + 0.7f, 0, 0.08f, 0.08f, pw, P.TimberDark);
        foreach (var (sx, sz) in new[] { (-1, -1), (1, -1), (-1, 1), (1, 1) })
            k.Post(sx * (pw / 2 - 0.1f), sz * (pw / 2 - 0.1f), 1.3f, P.TimberDark, 0.1f, h + 0.16f);
        // The corner posts end at h + 1.46 and the roof starts at h + 1.45, a small overlap that
        // avoids a gap. Its peak is at h + 2.65, so the bone spike at h + 2.55 grows out of it.
        k.Pyramid(0, h + 1.45f, 0, pw + 0.5f, pw + 0.5f, 1.2f, P.Roof);
        k.Cone(0, h + 2.55f, 0, 0.08f, 0.5f, P.Bone, 5);
        // a horn on the railing, spikes round the foot
        k.Beam(pw / 2, h + 0.9f, pw / 2 - 0.2f, pw / 2 + 0.45f, h + 1.1f, pw / 2 - 0.1f, 0.1f, P.Bone);
        for (int i = 0; i < 5; i++) Stake(k, -2.8f + i * 1.4f, 3.0f, 1.0f, P.Timber);
        if (T >= 1) HideTent(k, -2.7f, -2.3f, 0.9f, 1.8f, P.Wall);
        if (T >= 3) { WarBanner(k, -2.5f, 2.0f, 3.0f, P.Banner); WarBanner(k, 2.5f, 2.0f, 3.0f, P.Banner); }
        if (T >= 4)
        {
            k.Brazier(-pw / 2 + 0.1f, pw / 2 - 0.1f, 0.01f, P.Fire);
            k.Cone(-pw / 2 + 0.1f, h + 0.3f, pw / 2 - 0.1f, 0.2f, 0.5f, P.Fire, 5);
            k.Cone(pw / 2 - 0.1f, h + 0.3f, -pw / 2 + 0.1f, 0.2f, 0.5f, P.Fire, 5);
            k.Block(0, h - 0.06f, pw / 2 + 0.02f, pw, 0.12f, 0.06f, P.Gold);
        }
    }

    /// <summary>
    /// Builds its own body and roof instead of calling Hut, because here the gable faces the front.
    /// The hall is drawn in a scaled frame, while banners, totems and braziers come after that
    /// block and keep their own size.
    /// </summary>
    public static void Hall(LookKit k)
    {
        var P = k.P; int T = k.T;
        Yard(k);
        k.Ground(0, 2.3f, 2.0f, 3.0f, P.Path, 0.07f);
        float s = k.ByTier(0.85f, 1.05f);
        using (k.At(0, 0, -0.6f, 0, s))
        {
            float wallH = k.ByTier(1.6f, 2.6f), roofH = k.ByTier(2.0f, 3.2f);
            // a long hall with its gable to the front, the roof almost to the ground
            var wall = k.StoneTier ? P.Stone : P.Timber;
            if (k.StoneTier) k.Block(0, 0, 0, 4.3f, 0.3f, 5.2f, P.StoneDark);
            k.Block(0, 0, 0, 4.0f, wallH, 5.0f, wall);
            // Turned by 90 so that the ridge runs front to back. Over the 4.0 by 5.0 body the roof
            // overhangs 0.4 at the sides and 0.2 at front and back.
            k.Gable(0, wallH, 0, 5.4f, 4.8f, roofH, P.Roof, 90);
            // the ridge poles cross past the front gable like tusks
            float ry = wallH + roofH;
            // Each pair crosses at x 0 after a quarter of its length, about 0.15 below the ridge,
            // then spreads to 0.9 on the other side. The front pair is bone and the rear pair dark
            // timber.
            k.Beam(-0.3f, ry - 0.5f, 2.5f, 0.9f, ry + 0.9f, 2.9f, 0.14f, P.Bone);
            k.Beam(0.3f, ry - 0.5f, 2.5f, -0.9f, ry + 0.9f, 2.9f, 0.14f, P.Bone);
            k.Beam(-0.3f, ry - 0.5f, -2.5f, 0.9f, ry + 0.9f, -2.9f, 0.14f, P.TimberDark);
            k.Beam(0.3f, ry - 0.5f, -2.5f, -0.9f, ry + 0.9f, -2.9f, 0.14f, P.TimberDark);
            // great doors and pillars
            k.Block(0, 0, 2.52f, 1.3f, 1.6f, 0.08f, P.TimberDark);
            k.Block(0, 1.6f, 2.54f, 1.5f, 0.18f, 0.1f, k.TrimTier ? P.Bone : P.Timber);
            k.Post(-1.0f, 2.6f, wallH + 0.5f, P.TimberDark, 0.24f);
            k.Post(1.0f, 2.6f, wallH + 0.5f, P.TimberDark, 0.24f);
            if (T >= 1)
            {
                // lean-to side rooms
                foreach (float sx in new[] { -1f, 1f })
                {
                    k.Block(sx * 2.4f, 0, -0.5f, 0.9f, 1.2f, 3.2f, wall.Scale(0.92f));
                    // The yaw of sx * 90 mirrors the tilted roof from one side to the other. With
                    // a single yaw both lean-tos would slope the same way.
                    k.Tilted(sx * 2.45f, 1.35f, -0.5f, 3.4f, 0.1f, 1.2f, 20, P.RoofAlt, sx * 90);
                }
            }
            if (T >= 2) Skull(k, 0, wallH + roofH * 0.45f, 2.45f, 0.4f);
            if (T >= 4)
            {
                // Follows the front tusks 0.1 higher and 0.05 further forward, so the thinner gold
                // strip shows on them instead of being hidden inside.
                k.Beam(-0.3f, ry - 0.4f, 2.55f, 0.9f, ry + 1.0f, 2.95f, 0.08f, P.Gold);
                k.Beam(0.3f, ry - 0.4f, 2.55f, -0.9f, ry + 1.0f, 2.95f, 0.08f, P.Gold);
                k.Block(0, 1.78f, 2.56f, 1.5f, 0.1f, 0.1f, P.Gold);
            }
        }
        WarBanner(k, -1.6f, 2.6f, 2.6f, P.Banner);
        WarBanner(k, 1.6f, 2.6f, 2.6f, P.Banner);
        if (T >= 1) Totem(k, -3.2f, 2.8f, 1.8f);
        if (T >= 2) Totem(k, 3.2f, 2.8f, 1.8f);
        if (T >= 3) { k.Brazier(-1.0f, 3.4f, 1.0f, P.Fire); k.Brazier(1.0f, 3.4f, 1.0f, P.Fire); }
        if (T >= 4) { WarBanner(k, -3.3f, -1.0f, 3.6f, P.Banner); WarBanner(k, 3.3f, -1.0f, 3.6f, P.Banner); }
    }
}
