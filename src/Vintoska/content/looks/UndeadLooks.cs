/*
 * Builds the ten Undead buildings out of simple solids, all of them sent to the LookKit that the
 * caller passes in; the class keeps no state of its own. Each public method draws one building: it
 * lays the yard first, then the body, then adds pieces as the tier number T reaches 1, 2, 3 and 4.
 * Main sizes come from k.ByTier and colours mostly from k.P, while the private helpers draw motifs
 * that several buildings share. Fronts face +z, y = 0 is the ground, and a using block around k.At
 * gives the pieces inside it a local frame, so moving a line across its closing brace moves the
 * piece.
 */
using Vintoska.Platform;

namespace Vintoska.Content;

/// <summary>The ten Undead buildings: grey-purple stone, dark slate, bone white and a sickly green glow.</summary>
internal static class UndeadLooks
{
    /// <summary>
    /// Lays the square of ground that each building method draws before anything else. Without a
    /// ground argument it falls back to the palette's Ground; the buildings that want a tinted yard
    /// pass their own shade.
    /// </summary>
    private static void Yard(LookKit k, Color? ground = null)
    {
        float w = 7.6f;
        if (k.TrimTier)
        {
            // The rim is a larger square under the yard, not a frame: 7.8 wide here against 7.4
            // for the yard once w is cut, which leaves 0.2 showing on each side. The last
            // argument, 0.04 against 0.05, keeps the rim beneath the yard, and paths and soil
            // patches elsewhere use 0.06 to 0.08 to lie on top of both.
            k.Ground(0, 0, w + 0.2f, w + 0.2f, k.GrandTier ? k.P.Trim.Scale(0.8f) : k.P.StoneDark, 0.04f);
            w -= 0.2f;
        }
        k.Ground(0, 0, w, w, ground ?? k.P.Ground, 0.05f);
    }

    /// <summary>Dark iron railings with pointed tops.</summary>
    private static void Railing(LookKit k, float x0, float z0, float x1, float z1, float h = 0.8f)
    {
        var c = k.P.Metal.Scale(0.6f);
        float len = MathF.Sqrt((x1 - x0) * (x1 - x0) + (z1 - z0) * (z1 - z0));
        // The count is cut to a whole number, so gaps stretch rather than shrink: a run of 3.0
        // gives 6 gaps of 0.5 and 7 posts. The minimum of 1 keeps the division by n below valid
        // for a run shorter than 0.45, which still gets a post at each end.
        int n = Math.Max(1, (int)(len / 0.45f));
        for (int i = 0; i <= n; i++)
        {
            float t = (float)i / n, x = x0 + (x1 - x0) * t, z = z0 + (z1 - z0) * t;
            k.Post(x, z, h, c, 0.06f);
            k.Cone(x, h, z, 0.07f, 0.16f, c, 4);
        }
        // Two rails tie the posts together at 85% and 25% of the height, so they follow h when a
        // caller changes it.
        k.Beam(x0, h * 0.85f, z0, x1, h * 0.85f, z1, 0.05f, c);
        k.Beam(x0, h * 0.25f, z0, x1, h * 0.25f, z1, 0.05f, c);
    }

    /// <summary>
    /// Draws a leaning trunk with three branches that start on it and a twig that starts near the
    /// end of the first branch. Heights scale with h but the sideways offsets are fixed, so a
    /// larger h gives a taller tree, not a wider one. The highest tip reaches 1.15 times h, and the
    /// branches spread from x - 0.6 to x + 0.8, which matters when placing a tree near a wall.
    /// </summary>
    private static void DeadTree(LookKit k, float x, float z, float h)
    {
        var c = k.P.TimberDark;
        k.Beam(x, 0, z, x + 0.1f, h, z, 0.22f, c);
        k.Beam(x + 0.05f, h * 0.55f, z, x + 0.8f, h * 0.85f, z + 0.1f, 0.1f, c);
        k.Beam(x + 0.08f, h * 0.7f, z, x - 0.6f, h * 1.05f, z - 0.1f, 0.09f, c);
        k.Beam(x + 0.1f, h * 0.9f, z, x + 0.4f, h * 1.15f, z - 0.3f, 0.07f, c);
        k.Beam(x + 0.6f, h * 0.8f, z + 0.08f, x + 0.75f, h * 1.05f, z + 0.3f, 0.05f, c);
    }

    /// <summary>A lamp of green witch-light on a crooked post.</summary>
    private static void GhostLamp(LookKit k, float x, float z, float h)
    {
        k.Post(x, z, h, k.P.Metal.Scale(0.6f), 0.08f);
        k.Beam(x, h - 0.05f, z, x + 0.3f, h + 0.05f, z, 0.05f, k.P.Metal.Scale(0.6f));
        // The light hangs from the end of the arm, 0.3 to the +x side of the post, whichever side
        // of the yard the lamp stands on. A pair of posts at -0.9 and 0.9 therefore has its lights
        // at -0.6 and 1.2.
        k.Ball(x + 0.3f, h - 0.2f, z, 0.13f, k.P.Glow, 2, 5);
    }

    /// <summary>
    /// Works in a local frame at the foot of the cross, so yaw, in degrees, turns both bars
    /// together about the upright. The crossbar is sized from h: at h = 0.9 it sits about 0.56 up
    /// and is about 0.5 long.
    /// </summary>
    private static void Cross(LookKit k, float x, float z, float h, Color c, float yaw = 0f)
    {
        using (k.At(x, 0, z, yaw))
        {
            k.Block(0, 0, 0, 0.12f, h, 0.1f, c);
            k.Block(0, h * 0.62f, 0, h * 0.55f, 0.11f, 0.1f, c);
        }
    }

    /// <summary>A pointed window: a pane with a small gable over it, dark or glowing.</summary>
    private static void Lancet(LookKit k, float x, float y, float z, float w, float h, Color pane)
    {
        // Callers pass the wall's front face as z. The pane is 0.06 deep and centred 0.01 outside
        // that face, so it stands 0.04 proud and does not share a plane with the wall. The gable
        // adds 0.6 times w on top of h, which counts when fitting a window under the eaves.
        k.Block(x, y, z + 0.01f, w, h, 0.06f, pane);
        k.Pyramid(x, y + h, z + 0.01f, w, 0.06f, w * 0.6f, pane);
    }

    /// <summary>A stone building with a steep slate roof and pointed windows. Returns the eaves height.</summary>
    private static float Gothic(LookKit k, float w, float d, float wallH, float roofH, Color? roof = null, bool glow = false)
    {
        // Everything here is built around the local origin with the door on the +z face at d / 2,
        // so callers wrap the call in k.At to place and scale the hall. The returned height is
        // wallH as passed in; the roof rises a further roofH above it.
        var P = k.P;
        k.Block(0, 0, 0, w + 0.16f, 0.3f, d + 0.16f, P.StoneDark);
        k.Block(0, 0, 0, w, wallH, d, k.StoneTier ? P.WallAlt : P.Wall);
        // buttresses at the corners
        foreach (var (sx, sz) in new[] { (-1, 1), (1, 1), (-1, -1), (1, -1) })
            k.Block(sx * w / 2, 0, sz * d / 2, 0.3f, wallH * 0.85f, 0.3f, P.StoneDark);
        if (k.TrimTier) k.Block(0, wallH - 0.12f, 0, w + 0.1f, 0.14f, d + 0.1f, P.Trim.Scale(0.85f));
        k.Gable(0, wallH, 0, w + 0.25f, d + 0.3f, roofH, roof ?? P.Roof);
        // arched door and pointed windows
        k.Block(0, 0, d / 2 + 0.01f, 0.6f, 1.0f, 0.06f, P.Window);
        k.Pyramid(0, 1.0f, d / 2 + 0.01f, 0.6f, 0.06f, 0.35f, P.Window);
        // The condition reads as (glow or grand tier): either one lights the panes, and the dark
        // colour is left only when both are false.
        var pane = glow || k.GrandTier ? P.Glow : P.Window;
        // Walls of 2.8 or wider get a window on each side of the door, narrower ones a single
        // window to the right. The mausoleum, 2.4 wide, has one at x = 0.67; the forge hall, 3.6
        // wide, has two at -1.08 and 1.08. Both positions stay clear of the door, which reaches
        // 0.3 either way.
        int n = w >= 2.8f ? 2 : 1;
        for (int i = 0; i < n; i++)
        {
            float wx = n == 1 ? w * 0.28f : (i == 0 ? -w * 0.3f : w * 0.3f);
            Lancet(k, wx, wallH * 0.4f, d / 2, 0.3f, wallH * 0.35f, pane);
        }
        return wallH;
    }

    /// <summary>A slim spire with a spike on top.</summary>
    private static void Spire(LookKit k, float x, float z, float r, float h, float y, Color c)
    {
        k.Cone(x, y, z, r, h, c, 6);
        // The spike starts 0.1 below the cone's tip so that no gap shows between them. With its
        // length of 0.45 the whole spire ends at y + h + 0.35, the figure to use when something
        // has to float above it.
        k.Post(x, z, 0.45f, k.GrandTier ? k.P.Gold : k.P.Metal, 0.05f, y + h - 0.1f);
    }

    private static void Banner(LookKit k, float x, float z, float h) => k.Banner(x, z, h, k.P.Banner);

    /// <summary>
    /// Lays out graves on a fixed grid beside a central path, then adds an open grave, a mausoleum,
    /// banners and finally lamps with a statue as T grows. Nothing is random: tilt, size and kind
    /// of each stone come from its row and column, so the same tier gives the same graveyard each
    /// time.
    /// </summary>
    public static void Graveyard(LookKit k)
    {
        var P = k.P; int T = k.T;
        Yard(k, P.Ground.Scale(0.92f));
        k.Ground(0, 1.4f, 1.0f, 5.0f, P.Path, 0.07f);
        // rows of tombstones and crosses either side of the path
        int rows = 2 + Math.Min(T, 2);
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < 4; c++)
            {
                // Columns 0 and 1 stand at x = -3 and -2, columns 2 and 3 at 1.6 and 2.6, which
                // keeps the path around x = 0 free. Rows start at z = 2.7 near the front and step
                // back by 1.05, so the fourth row of tier 2 and up lies at -0.45, still in front
                // of the mausoleum.
                float x = (c < 2 ? -3.0f + c * 1.0f : 1.6f + (c - 2) * 1.0f), z = 2.7f - r * 1.05f;
                // The remainders stand in for chance. A cross appears where row plus column leaves
                // 2 when divided by 3, for example row 1, column 1, whose turn is 20 % 11 - 5 = 4
                // degrees. Crosses turn between -5 and 5 degrees and headstones between -6 and 6.
                if ((r + c) % 3 == 2) Cross(k, x, z, 0.9f, P.StoneDark.Scale(1.2f), (r * 7 + c * 13) % 11 - 5);
                else k.Headstone(x, z, 0.5f, 0.8f + ((r + c) % 2) * 0.2f, (r + c) % 2 == 0 ? P.Stone : P.WallAlt, (r * 5 + c * 11) % 13 - 6);
                k.Ground(x, z + 0.45f, 0.45f, 0.7f, P.Soil, 0.08f);
            }
        // iron railing at the front with a gate gap
        Railing(k, -3.7f, 3.7f, -0.7f, 3.7f);
        // This run and the one before it stop at x = -0.7 and 0.7, which leaves the gateway open.
        // The stone posts at -0.6 and 0.6 cover the rail ends, so the four numbers have to move
        // together.
        Railing(k, 0.7f, 3.7f, 3.7f, 3.7f);
        k.Post(-0.6f, 3.7f, 1.5f, P.StoneDark, 0.3f);
        k.Post(0.6f, 3.7f, 1.5f, P.StoneDark, 0.3f);
        DeadTree(k, -2.9f, -2.6f, 2.6f);
        if (T >= 1)
        {
            // an open grave, its coffin and the spoil heap
            k.Ground(2.6f, -1.4f, 0.7f, 1.3f, P.Window, 0.06f);
            k.Ball(3.3f, 0, -1.4f, 0.45f, P.Soil, 2, 6);
            k.Block(1.7f, 0, -1.6f, 0.5f, 0.3f, 1.2f, P.TimberDark, 15);
            k.Beam(3.2f, 0.1f, -0.9f, 3.5f, 1.3f, -1.0f, 0.05f, P.Timber);
        }
        if (T >= 2)
        {
            // a mausoleum at the back
            using (k.At(0, 0, -2.6f, 0, k.ByTier(0.8f, 1.05f)))
            {
                // The wall height is the same ByTier expression that places the spire below, and
                // the two must stay equal. The spire starts 0.9 above the eaves of a roof 1.3
                // high, so its base is sunk in the ridge and does not hover.
                Gothic(k, 2.4f, 1.8f, k.ByTier(1.4f, 2.4f), 1.3f);
                foreach (float x in new[] { -0.7f, 0.7f }) k.Cyl(x, 0.3f, 1.0f, 0.12f, 1.3f, P.Trim.Scale(0.85f), 6);
                if (T >= 3) Spire(k, 0, 0, 0.45f, 1.8f, k.ByTier(1.4f, 2.4f) + 0.9f, P.Roof);
            }
        }
        if (T >= 3) { Banner(k, -1.2f, 0.3f, 2.4f); Banner(k, 1.2f, 0.3f, 2.4f); }
        if (T >= 4)
        {
            GhostLamp(k, -0.9f, 3.2f, 1.6f);
            GhostLamp(k, 0.9f, 3.2f, 1.6f);
            // a weeping statue
            k.Block(-2.2f, 0, -1.2f, 0.6f, 0.6f, 0.6f, P.StoneDark);
            k.Cyl(-2.2f, 0.6f, -1.2f, 0.2f, 1.0f, P.Trim, 6, 0.14f);
            k.Ball(-2.2f, 1.75f, -1.2f, 0.16f, P.Trim, 2, 5);
            k.Tilted(-2.45f, 1.3f, -1.25f, 0.1f, 0.7f, 0.4f, 0, P.Trim, 30);
            k.Tilted(-1.95f, 1.3f, -1.25f, 0.1f, 0.7f, 0.4f, 0, P.Trim, -30);
        }
    }

    /// <summary>
    /// Draws a main pillar in a lava pool, with a second and third pillar from tiers 1 and 2, then
    /// chains and a rock crown. The local function Pillar uses k, P and the two lava colours of
    /// this method, so those must be set before its first call.
    /// </summary>
    public static void LavaPillar(LookKit k)
    {
        var P = k.P; int T = k.T;
        Yard(k, P.StoneDark.Scale(0.9f));
        var lava = P.Fire;
        var hot = Color.Lerp(P.Fire, Color.Hex(0xFFE07A), 0.6f);
        void Pillar(float x, float z, float r, float h)
        {
            // Drums are about 1.1 high or a little more, with at least two of them: h = 3 gives 2
            // drums of 1.5, and h = 7.6 gives 6 of about 1.27. Each drum is 86% rock and 14% lava,
            // so the stack always ends exactly at h, where the cap starts.
            int seg = Math.Max(2, (int)(h / 1.1f));
            float sh = h / seg;
            for (int i = 0; i < seg; i++)
            {
                float rr = r * (1f - 0.1f * i / seg);
                k.Cyl(x, i * sh, z, rr, sh * 0.86f, i % 2 == 0 ? P.StoneDark : P.Stone.Scale(0.75f), 6, rr * 0.92f);
                // The lava ring is narrower than the rock around it, so it reads as a glowing seam
                // set back in the joint. The frame sits on the pillar's axis, so the turn of 23
                // degrees per drum twists the ring without shifting it.
                using (k.At(x, 0, z, i * 23f))
                    k.Cyl(0, i * sh + sh * 0.86f, 0, rr * 0.8f, sh * 0.14f, lava, 6);
            }
            k.Cyl(x, h, z, r * 0.82f, 0.2f, P.StoneDark, 6, r * 0.95f);
            k.Cone(x, h + 0.2f, z, r * 0.7f, r * 1.1f, lava, 6);
            // The hot core is thinner than the outer flame but taller, 1.5 r against 1.1 r; at a
            // lower height it would be hidden inside the other cone.
            k.Cone(x, h + 0.2f, z, r * 0.4f, r * 1.5f, hot, 5);
            // lava seeping down the face
            k.Block(x, h * 0.3f, z + r * 0.88f, 0.1f, h * 0.6f, 0.08f, lava);
        }
        // a lava pool at the foot
        float pr = k.ByTier(1.3f, 2.2f);
        // The pool is a stack of layers whose heights decide what is seen: the rim is 0.12 high,
        // the lava 0.14 and the bright centre lies at 0.15. Equal heights would leave surfaces in
        // the same plane.
        k.Cyl(0, 0, 0.3f, pr + 0.3f, 0.12f, P.StoneDark.Scale(0.7f), 10);
        k.Cyl(0, 0, 0.3f, pr, 0.14f, lava, 10);
        k.Disc(0, 0.15f, 0.3f, pr * 0.5f, hot, 8);
        // cracks in the ground
        k.Block(-1.6f, 0, 2.4f, 1.8f, 0.08f, 0.12f, lava, 25);
        k.Block(2.0f, 0, 2.2f, 1.6f, 0.08f, 0.12f, lava, -35);
        Pillar(0, -0.6f, k.ByTier(0.75f, 1.1f), k.ByTier(3.0f, 7.6f));
        if (T >= 1) Pillar(-2.3f, -1.6f, 0.55f, k.ByTier(2.0f, 4.6f));
        if (T >= 2) Pillar(2.3f, -1.8f, 0.55f, k.ByTier(2.0f, 4.2f));
        // jagged rocks
        k.Cone(-2.6f, 0, 1.4f, 0.5f, 1.1f, P.StoneDark, 5);
        k.Cone(2.9f, 0, 0.6f, 0.45f, 0.9f, P.StoneDark, 5);
        if (T >= 3)
        {
            // chains from the great pillar to posts, and banners
            foreach (float sx in new[] { -1f, 1f })
            {
                k.Post(sx * 3.0f, 2.9f, 1.6f, P.Metal, 0.14f);
                // The chain meets the great pillar at 60% of its height, using the same
                // ByTier(3.0, 7.6) as the call that builds it. Change both together or the chain
                // ends in the wrong place.
                k.Beam(sx * 3.0f, 1.55f, 2.9f, sx * 0.7f, k.ByTier(3.0f, 7.6f) * 0.6f, -0.4f, 0.05f, P.Metal);
            }
            Banner(k, -3.4f, -3.2f, 2.6f);
            Banner(k, 3.4f, -3.2f, 2.6f);
        }
        if (T >= 4)
        {
            // a crown of rock hovering over the great pillar
            for (int i = 0; i < 5; i++)
            {
                float a = MathF.Tau * i / 5;
                // Five spikes stand in a ring of radius 1.3 about the great pillar's axis at z =
                // -0.6, wide enough to clear its largest radius of 1.1. The heights 7.2 and 6.2
                // here are plain numbers that do not follow ByTier, so a new pillar height means
                // setting them by hand.
                k.Cone(MathF.Cos(a) * 1.3f, 7.2f, -0.6f + MathF.Sin(a) * 1.3f, 0.2f, 0.9f, P.Gold, 4);
            }
            k.Ball(0, 6.2f, 0.9f, 0.18f, P.Glow, 2, 5);
        }
    }

    /// <summary>
    /// Combines a Gothic hall, scaled in its own frame, with an open hearth, anvil and blade rack
    /// placed in yard coordinates. At tier 4 the chimney vent and the hearth flame change from fire
    /// to the green glow.
    /// </summary>
    public static void Blacksmith(LookKit k)
    {
        var P = k.P; int T = k.T;
        Yard(k);
        k.Ground(0.4f, 1.2f, 6.0f, 3.6f, P.Path.Scale(0.85f), 0.07f);
        // the forge hall
        using (k.At(-0.8f, 0, -1.6f, 0, k.ByTier(0.9f, 1.05f)))
        {
            float wallH = k.ByTier(1.6f, 2.6f);
            Gothic(k, 3.6f, 2.6f, wallH, 1.5f);
            // the forge mouth glowing through a wide arch beside the door
            k.Block(-1.0f, 0.3f, 1.32f, 1.0f, 0.9f, 0.06f, P.Fire);
            k.Pyramid(-1.0f, 1.2f, 1.32f, 1.0f, 0.06f, 0.4f, P.Fire);
            k.Block(-1.0f, 0.3f, 1.36f, 1.2f, 0.12f, 0.1f, P.StoneDark);
            // the smithy chimney with a burning vent
            float ch = wallH + k.ByTier(2.0f, 3.2f);
            k.Block(1.3f, 0, -0.6f, 0.7f, ch, 0.7f, P.StoneDark);
            k.Pyramid(1.3f, ch, -0.6f, 0.9f, 0.9f, 0.6f, P.Roof);
            k.Block(1.3f, ch - 0.5f, -0.24f, 0.4f, 0.3f, 0.04f, T >= 4 ? P.Glow : P.Fire);
            if (T >= 3) Spire(k, -1.3f, 0.6f, 0.35f, 1.6f, wallH + 0.4f, P.Roof);
        }
        // the open hearth out front
        k.Block(1.9f, 0, 0.4f, 1.4f, 0.7f, 1.0f, P.StoneDark);
        k.Block(1.9f, 0.7f, 0.4f, 1.1f, 0.1f, 0.75f, P.Fire);
        k.Cone(1.9f, 0.7f, 0.4f, 0.3f, 0.5f, T >= 4 ? P.Glow : P.Fire, 5);
        k.Anvil(0.3f, 1.6f, 10);
        // a rack of bone-hilted blades
        k.Post(-3.2f, 1.0f, 1.2f, P.TimberDark, 0.1f);
        k.Post(-1.8f, 1.0f, 1.2f, P.TimberDark, 0.1f);
        k.Beam(-3.2f, 1.1f, 1.0f, -1.8f, 1.1f, 1.0f, 0.08f, P.TimberDark);
        for (int i = 0; i < 3 + T; i++)
        {
            // Blades always spread over the same stretch from -3.0 to -2.0, between the rack's
            // posts, so more of them means closer spacing. Tier 0 has three, 0.5 apart; tier 4 has
            // seven, about 0.167 apart, just enough for hilts 0.16 wide.
            float x = -3.0f + i * 1.0f / (2 + T);
            k.Block(x, 0.15f, 1.06f, 0.06f, 0.8f, 0.04f, P.Metal.Scale(1.4f));
            k.Block(x, 0.95f, 1.06f, 0.16f, 0.06f, 0.06f, P.Bone);
        }
        k.Barrel(2.9f, 2.2f, P.TimberDark);
        if (T >= 1) { k.Headstone(-2.8f, 2.6f, 0.6f, 0.9f, P.Stone); k.Crate(1.0f, 2.7f, 0.45f, P.TimberDark); }
        if (T >= 3) { Banner(k, 3.4f, 3.2f, 2.5f); Banner(k, -3.4f, 3.2f, 2.5f); }
        if (T >= 4) { GhostLamp(k, 0.0f, 3.2f, 1.6f); k.Block(0.3f, 0.9f, 1.6f, 0.5f, 0.05f, 0.08f, P.Glow); }
    }

    /// <summary>
    /// Builds a raised scaffold and sets the instruments on and around it. Whatever stands on the
    /// deck adds ph to its height, so the gallows and headsman's block rise with the platform,
    /// while the stocks, cage and guillotine stand on the ground.
    /// </summary>
    public static void Punishments(LookKit k)
    {
        var P = k.P; int T = k.T;
        Yard(k);
        // the scaffold
        float ph = k.ByTier(0.6f, 1.1f);
        var deck = k.StoneTier ? P.Stone : P.Timber;
        k.Block(-0.4f, 0, -0.6f, 3.6f, ph, 2.8f, deck);
        // Four treads climb towards the deck: each starts a quarter of ph above the last, while z
        // goes from 1.66 for the lowest to 1.0 for the highest. The top tread ends level with the
        // deck at ph.
        for (int i = 0; i < 4; i++) k.Block(-0.4f, i * ph / 4, 1.0f + i * 0.25f * 0 + (3 - i) * 0.22f, 1.2f, ph / 4, 0.24f, deck.Scale(0.9f));
        // the gallows
        float gh = k.ByTier(2.6f, 3.8f);
        k.Post(-1.6f, -0.8f, gh, P.TimberDark, 0.2f, ph);
        k.Beam(-1.6f, ph + gh - 0.1f, -0.8f, 0.2f, ph + gh - 0.1f, -0.8f, 0.18f, P.TimberDark);
        k.Beam(-1.6f, ph + gh - 0.8f, -0.8f, -0.9f, ph + gh - 0.1f, -0.8f, 0.1f, P.TimberDark);
        // The rope drops 0.9 from the crossbeam to ph + gh - 1.0. The noose is 0.25 high and
        // starts at ph + gh - 1.25, so its top meets the rope's end; shift one and the other has
        // to follow.
        k.Beam(0.0f, ph + gh - 0.1f, -0.8f, 0.0f, ph + gh - 1.0f, -0.8f, 0.04f, P.Cloth);
        k.Cyl(0.0f, ph + gh - 1.25f, -0.8f, 0.14f, 0.25f, P.Cloth, 6, 0.1f);
        if (T >= 1) { k.Post(1.1f, -0.8f, gh, P.TimberDark, 0.2f, ph); k.Beam(0.2f, ph + gh - 0.1f, -0.8f, 1.1f, ph + gh - 0.1f, -0.8f, 0.18f, P.TimberDark); }
        // the stocks
        using (k.At(2.4f, 0, 1.8f))
        {
            k.Post(-0.55f, 0, 1.1f, P.TimberDark, 0.14f);
            k.Post(0.55f, 0, 1.1f, P.TimberDark, 0.14f);
            k.Block(0, 0.6f, 0, 1.3f, 0.36f, 0.14f, P.Timber);
            k.Face(-0.3f, 0.78f, 0.02f, 0.08f, 0.16f, P.Window, 0, 6);
            k.Face(0.3f, 0.78f, 0.02f, 0.08f, 0.16f, P.Window, 0, 6);
            k.Face(0, 0.78f, 0.02f, 0.1f, 0.16f, P.Window, 0, 6);
        }
        // a hanging cage
        if (T >= 1)
        {
            k.Post(-3.0f, 1.5f, 2.6f, P.TimberDark, 0.16f);
            k.Beam(-3.0f, 2.5f, 1.5f, -2.2f, 2.5f, 1.5f, 0.1f, P.TimberDark);
            k.Beam(-2.2f, 2.5f, 1.5f, -2.2f, 2.1f, 1.5f, 0.03f, P.Metal);
            for (int i = 0; i < 6; i++)
            {
                float a = MathF.Tau * i / 6;
                // Six bars stand at radius 0.3, inside the floor and roof, whose radius is 0.34.
                // They run from 1.0 to 2.05, where the roof cone begins, and the chain above ends
                // at 2.1, inside that cone.
                k.Beam(-2.2f + MathF.Cos(a) * 0.3f, 1.0f, 1.5f + MathF.Sin(a) * 0.3f, -2.2f + MathF.Cos(a) * 0.3f, 2.05f, 1.5f + MathF.Sin(a) * 0.3f, 0.04f, P.Metal);
            }
            k.Cyl(-2.2f, 0.95f, 1.5f, 0.34f, 0.06f, P.Metal, 6);
            k.Cone(-2.2f, 2.05f, 1.5f, 0.34f, 0.2f, P.Metal, 6);
        }
        if (T >= 2)
        {
            // the headsman's block
            k.Block(0.9f, ph, 0.2f, 0.5f, 0.4f, 0.4f, P.TimberDark);
            k.Beam(1.2f, ph + 0.4f, 0.2f, 1.5f, ph + 1.1f, 0.3f, 0.05f, P.Timber);
            k.Block(1.5f, ph + 0.9f, 0.3f, 0.1f, 0.3f, 0.25f, P.Metal.Scale(1.3f));
        }
        if (T >= 3)
        {
            // a guillotine
            float gx = 2.6f, gz = -1.8f, th = k.ByTier(2.0f, 3.4f);
            k.Block(gx, 0, gz, 1.2f, 0.3f, 1.0f, P.StoneDark);
            k.Post(gx - 0.35f, gz, th, P.TimberDark, 0.14f, 0.3f);
            k.Post(gx + 0.35f, gz, th, P.TimberDark, 0.14f, 0.3f);
            k.Block(gx, th + 0.3f, gz, 0.9f, 0.16f, 0.2f, P.TimberDark);
            k.Block(gx, th * 0.75f, gz, 0.56f, 0.25f, 0.06f, P.Metal.Scale(1.5f));
            Banner(k, -3.4f, -2.8f, 2.6f);
            Banner(k, 0.2f, -2.6f, 2.8f);
        }
        if (T >= 4) { GhostLamp(k, -1.0f, 2.6f, 1.7f); GhostLamp(k, 1.0f, 3.0f, 1.7f); k.Block(-0.4f, ph - 0.1f, 0.82f, 3.6f, 0.1f, 0.06f, P.Gold); }
        DeadTree(k, 3.0f, -0.2f, T >= 3 ? 2.2f : 2.6f);
    }

    /// <summary>
    /// Builds the tomb inside a frame scaled by s; the statues, banners, lamps and tree come after
    /// that block, so they keep full size and use yard coordinates. Heights in the tomb stack up
    /// from the plinth: 0.4, then wallH, then a 0.2 cornice, so each roof part starts at 0.6 +
    /// wallH.
    /// </summary>
    public static void Crypt(LookKit k)
    {
        var P = k.P; int T = k.T;
        Yard(k);
        float s = k.ByTier(0.85f, 1.05f);
        using (k.At(0, 0, -0.6f, 0, s))
        {
            float wallH = k.ByTier(1.7f, 2.6f);
            float w = 3.6f, d = 3.4f;
            k.Block(0, 0, 0, w + 0.5f, 0.4f, d + 0.5f, P.StoneDark);
            k.Block(0, 0.4f, 0, w, wallH, d, P.WallAlt);
            k.Block(0, 0.4f + wallH, 0, w + 0.3f, 0.2f, d + 0.3f, k.TrimTier ? P.Trim.Scale(0.85f) : P.StoneDark);
            k.Gable(0, 0.6f + wallH, 0, w + 0.3f, d + 0.3f, 1.0f, P.Roof, 90);
            // the portico: columns and a pediment
            int cols = T >= 2 ? 4 : 2;
            for (int i = 0; i < cols; i++)
            {
                // Two columns stand at -0.9 and 0.9; from tier 2 there are four at -1.5, -0.5, 0.5
                // and 1.5. Both layouts leave the middle open in front of the door.
                float x = cols == 2 ? (i == 0 ? -0.9f : 0.9f) : -1.5f + i * 1.0f;
                k.Cyl(x, 0.4f, d / 2 + 0.45f, 0.16f, wallH, P.Trim.Scale(0.85f), 6);
            }
            k.Block(0, 0.4f + wallH, d / 2 + 0.4f, w, 0.2f, 0.9f, P.StoneDark);
            k.Gable(0, 0.6f + wallH, d / 2 + 0.4f, w, 0.9f, 0.8f, P.WallAlt, 90);
            // the sealed door with stairs going down
            k.Block(0, 0.4f, d / 2 + 0.01f, 1.0f, 1.4f, 0.06f, P.Window);
            k.Block(0, 0.0f, d / 2 + 1.1f, 1.4f, 0.28f, 0.4f, P.StoneDark);
            k.Block(0, 0.0f, d / 2 + 1.45f, 1.4f, 0.14f, 0.35f, P.StoneDark);
            if (T >= 1) Skull(k, 0, 0.6f + wallH + 0.3f, d / 2 + 0.86f, 0.18f);
            if (T >= 3)
            {
                // The roof base at 0.6 + wallH plus its height of 1.0 puts the ridge at 1.6 +
                // wallH, where this drum begins. The drum is 0.6 high, so the dome starts at 2.2 +
                // wallH, and the spire starts 0.7 above that to sink slightly into the dome. A new
                // roof height shifts all three.
                k.Block(0, 1.6f + wallH, -0.3f, 1.4f, 0.6f, 1.4f, P.WallAlt);
                k.Dome(0, 2.2f + wallH, -0.3f, 0.75f, T >= 4 ? P.RoofAlt : P.Roof);
                Spire(k, 0, -0.3f, 0.15f, 0.6f, 2.9f + wallH, P.Roof);
            }
            if (T >= 4)
            {
                // The glowing panel is smaller than the dark door, 0.8 by 1.2 against 1.0 by 1.4,
                // and sits slightly further out, so the door stays visible as a dark frame around
                // the light.
                k.Block(0, 0.4f, d / 2 + 0.04f, 0.8f, 1.2f, 0.04f, P.Glow);
                Lancet(k, -1.3f, 1.0f, d / 2, 0.3f, 0.8f, P.Glow);
                Lancet(k, 1.3f, 1.0f, d / 2, 0.3f, 0.8f, P.Glow);
            }
        }
        // guardian statues
        if (T >= 2)
            foreach (float x in new[] { -2.0f, 2.0f })
            {
                k.Block(x, 0, 2.6f, 0.6f, 0.5f, 0.6f, P.StoneDark);
                k.Cyl(x, 0.5f, 2.6f, 0.22f, 0.9f, P.Stone, 6, 0.15f);
                Skull(k, x, 1.6f, 2.6f, 0.17f);
                k.Tilted(x, 1.3f, 2.45f, 0.9f, 0.5f, 0.05f, 0, P.Stone.Scale(0.8f));
            }
        if (T >= 3) { Banner(k, -3.3f, 1.0f, 2.8f); Banner(k, 3.3f, 1.0f, 2.8f); }
        // These pieces disappear as the tier rises: the tree and the headstone decorate the front
        // corners only until the guardian statues arrive at tier 2.
        if (T < 2) { DeadTree(k, 2.9f, 2.4f, 2.2f); k.Headstone(-2.8f, 2.6f, 0.5f, 0.8f, P.Stone); }
        if (T >= 4) { GhostLamp(k, -1.0f, 3.3f, 1.5f); GhostLamp(k, 1.0f, 3.3f, 1.5f); }
    }

    /// <summary>
    /// Takes the centre of the head, not its base, and scales each part by r. The eyes are set
    /// towards +z, so the face looks to the front of whatever frame is active. They glow at the
    /// grand tier.
    /// </summary>
    private static void Skull(LookKit k, float x, float y, float z, float r)
    {
        k.Ball(x, y, z, r, k.P.Bone, 3, 6);
        var eye = k.GrandTier ? k.P.Glow : k.P.Window;
        k.Block(x - r * 0.38f, y - r * 0.05f, z + r * 0.78f, r * 0.32f, r * 0.32f, r * 0.3f, eye);
        k.Block(x + r * 0.38f, y - r * 0.05f, z + r * 0.78f, r * 0.32f, r * 0.32f, r * 0.3f, eye);
    }

    /// <summary>
    /// Draws a round tower on an axis at x = 0, z = -0.6, which the windows, balcony and orb all
    /// repeat. Changing that -0.6 in the Tower call alone would leave them hanging beside the
    /// shaft.
    /// </summary>
    public static void WizardTower(LookKit k)
    {
        var P = k.P; int T = k.T;
        Yard(k);
        float h = k.ByTier(3.0f, 6.4f);
        float r = k.ByTier(0.9f, 1.15f);
        k.Tower(0, -0.6f, r, h, P.WallAlt, P.RoofAlt, k.ByTier(1.6f, 2.4f), 8);
        k.Block(0, 0.0f, -0.6f + r - 0.02f, 0.6f, 1.1f, 0.16f, P.Window);
        // glowing windows spiralling up
        int n = (int)(h / 1.0f);
        for (int i = 1; i < n; i++)
        {
            // Windows sit one unit apart in height and cycle through three directions on the
            // front: i = 1 faces straight ahead, i = 2 is about 29 degrees to the left, i = 3 as
            // far to the right. The yaw of 90 minus the angle turns each pane outward. A height of
            // 6.4 gives five windows, 3.0 gives two.
            float a = MathF.PI / 2 + (i % 3 - 1) * 0.5f;
            using (k.At(MathF.Cos(a) * (r - 0.02f), 0, -0.6f + MathF.Sin(a) * (r - 0.02f), 90 - a * 180 / MathF.PI))
                Lancet(k, 0, i * 1.0f, 0, 0.26f, 0.4f, T >= 2 ? P.Glow : P.Window);
        }
        if (T >= 1)
        {
            // a balcony ring near the top
            k.Cyl(0, h - 0.9f, -0.6f, r + 0.35f, 0.14f, P.StoneDark, 8);
            for (int i = 0; i < 8; i++)
            {
                float a = MathF.Tau * i / 8;
                // Rail posts start at h - 0.76, the top of the 0.14 thick ring laid at h - 0.9,
                // and stand 0.05 inside its edge.
                k.Post(MathF.Cos(a) * (r + 0.3f), -0.6f + MathF.Sin(a) * (r + 0.3f), 0.45f, P.Metal, 0.05f, h - 0.76f);
            }
        }
        if (T >= 2)
        {
            // a turret on the side
            k.Tower(1.5f, 0.1f, 0.5f, h * 0.55f, P.Wall, P.RoofAlt, 1.2f, 6);
            Lancet(k, 1.5f, h * 0.3f, 0.6f, 0.22f, 0.35f, P.Glow);
        }
        // rune stones around the foot
        for (int i = 0; i < 3 + T; i++)
        {
            // The stones fill an arc across the front from 27 to 153 degrees however many there
            // are, because i runs from 0 to 2 + T. Tier 0 puts three at 27, 90 and 153. The
            // glowing rune is 0.22 deep in a stone of 0.2, so it breaks the surface.
            float a = MathF.PI * 0.15f + MathF.PI * 0.7f * i / (2 + T);
            k.Block(MathF.Cos(a) * 2.7f, 0, 0.6f + MathF.Sin(a) * 2.2f, 0.35f, 0.7f, 0.2f, P.Stone, -a * 180 / MathF.PI);
            k.Block(MathF.Cos(a) * 2.7f, 0.35f, 0.6f + MathF.Sin(a) * 2.2f + 0.01f, 0.12f, 0.2f, 0.22f, P.Glow, -a * 180 / MathF.PI);
        }
        if (T >= 3) { Banner(k, -1.6f, 1.4f, 2.6f); Banner(k, 1.6f, 1.6f, 2.6f); }
        if (T >= 4)
        {
            // a glowing orb held above the spire, circled by stones
            float top = h + 2.4f;
            k.Ball(0, top + 0.7f, -0.6f, 0.32f, P.Glow, 3, 8);
            for (int i = 0; i < 4; i++)
            {
                float a = MathF.Tau * i / 4 + 0.4f;
                k.Ball(MathF.Cos(a) * 0.8f, top + 0.5f + (i % 2) * 0.3f, -0.6f + MathF.Sin(a) * 0.8f, 0.12f, P.Gold, 2, 5);
            }
        }
    }

    /// <summary>
    /// Stacks storeys while x, y, z and r carry the position and size from one to the next, then
    /// builds the hat from the values left after the loop. Code placed after the loop sees the top
    /// of the tower, not its foot.
    /// </summary>
    public static void WitchesTower(LookKit k)
    {
        var P = k.P; int T = k.T;
        Yard(k, P.Ground.Scale(0.95f));
        // a crooked stack of storeys, each a little off the one below
        int storeys = 2 + Math.Min(T, 3);
        float y = 0, x = -0.4f, z = -1.0f, r = 1.1f;
        for (int i = 0; i < storeys; i++)
        {
            float sh = 1.25f;
            var wall = i % 2 == 0 ? (k.StoneTier ? P.Stone : P.Timber) : P.Wall;
            // Each storey narrows to 0.92 r at its top and the next starts at 0.9 r, so it always
            // rests within the one below. The dark band covers the joint.
            k.Cyl(x, y, z, r, sh, wall, 7, r * 0.92f);
            k.Cyl(x, y + sh - 0.1f, z, r * 1.02f, 0.12f, P.TimberDark, 7);
            using (k.At(x, 0, z + r * 0.85f, 0))
                Lancet(k, (i % 2 == 0 ? 0.2f : -0.25f), y + 0.4f, 0.05f, 0.26f, 0.4f, T >= 1 ? P.Glow : P.Window);
            y += sh;
            // The steps of 0.18 right and 0.12 left do not cancel, so the tower sways and also
            // drifts right: x goes -0.4, -0.22, -0.34, -0.16. Five storeys, the most there are,
            // end at y = 6.25.
            x += (i % 2 == 0 ? 0.18f : -0.12f);
            z += 0.05f;
            r *= 0.9f;
        }
        // the bent witch-hat roof
        k.Cyl(x, y, z, r + 0.35f, 0.1f, P.RoofAlt, 8);
        // The hat is bent by moving each section further in +x, by 0, 0.15 and then 0.45. Each
        // section starts where the last one ends and with the same radius, 0.5 r and then 0.25 r,
        // so the pieces read as one shape.
        k.Cyl(x, y + 0.1f, z, r * 0.8f, 0.9f, P.RoofAlt, 8, r * 0.5f);
        k.Cyl(x + 0.15f, y + 1.0f, z, r * 0.5f, 0.7f, P.RoofAlt, 7, r * 0.25f);
        k.Cone(x + 0.45f, y + 1.7f, z + 0.05f, r * 0.25f, 0.6f, P.RoofAlt, 6);
        k.Block(x, y + 0.1f, z, r * 1.65f, 0.12f, r * 1.65f, P.Crop, 20);
        // The door belongs to the lowest storey, so it repeats the starting values -0.4 and -1.0.
        // By now x and z have moved with the stack and would put it off centre.
        k.Block(-0.4f, 0, -1.0f + 1.05f, 0.55f, 0.95f, 0.1f, P.TimberDark);
        // the cauldron out front
        k.Cyl(1.6f, 0, 1.7f, 0.6f, 0.6f, P.Metal.Scale(0.5f), 8, 0.68f);
        k.Disc(1.6f, 0.61f, 1.7f, 0.6f, P.Glow, 8);
        k.Ball(1.6f, 0.7f, 1.7f, 0.14f, P.Glow, 2, 5);
        k.Log(1.6f, 0.05f, 1.7f, 0.06f, 1.2f, P.TimberDark, 40);
        k.Cone(1.6f, 0.0f, 1.7f, 0.3f, 0.3f, P.Fire, 5);
        // a broom against the wall
        k.Beam(-1.6f, 0.0f, 0.2f, -1.4f, 1.6f, 0.0f, 0.05f, P.Timber);
        k.Cone(-1.6f, 0.0f, 0.22f, 0.14f, 0.4f, P.Crop, 5);
        if (T >= 1) { k.Bush(-2.6f, 2.2f, 0.4f, P.LeafDark); k.Bush(-2.1f, 2.7f, 0.3f, P.RoofAlt); DeadTree(k, 2.6f, -2.4f, 2.4f); }
        if (T >= 2)
        {
            // herb drying frame and jars
            k.Post(-3.0f, 0.6f, 1.3f, P.TimberDark, 0.08f);
            k.Post(-2.0f, 0.6f, 1.3f, P.TimberDark, 0.08f);
            k.Beam(-3.0f, 1.25f, 0.6f, -2.0f, 1.25f, 0.6f, 0.05f, P.TimberDark);
            for (int i = 0; i < 3; i++) k.Block(-2.8f + i * 0.3f, 0.85f, 0.6f, 0.12f, 0.35f, 0.12f, P.Leaf);
        }
        if (T >= 3) { Banner(k, 3.2f, 2.6f, 2.5f); Banner(k, -3.3f, -1.8f, 2.5f); }
        if (T >= 4)
        {
            for (int i = 0; i < 5; i++)
                k.Ball(1.6f + MathF.Cos(i * 1.3f) * 0.5f, 1.2f + i * 0.35f, 1.7f + MathF.Sin(i * 1.3f) * 0.5f, 0.08f + i * 0.015f, P.Glow, 2, 5);
            k.Cyl(1.6f, 0.25f, 1.7f, 0.66f, 0.1f, P.Gold, 8);
        }
    }

    public static void Ruins(LookKit k)
    {
        var P = k.P; int T = k.T;
        Yard(k, P.Ground.Scale(0.95f));
        k.Ground(0, -0.4f, 6.0f, 5.0f, P.Path.Scale(0.9f), 0.07f);
        // The factor g stretches the walls, columns and arch upwards only. Their footprint stays
        // the same at each tier, so nothing on the ground has to move.
        float g = k.ByTier(1f, 1.6f);
        var wall = P.WallAlt;
        // broken walls of a hall, higher and more whole at each tier
        k.Block(-2.6f, 0, -1.6f, 0.5f, 2.2f * g, 2.8f, wall);
        k.Block(-2.6f, 2.2f * g, -2.2f, 0.5f, 0.8f * g, 1.2f, wall);
        k.Block(-1.0f, 0, -2.9f, 2.8f, 1.4f * g, 0.5f, wall);
        k.Block(1.4f, 0, -2.9f, 1.6f, 2.6f * g, 0.5f, wall);
        k.Block(2.6f, 0, -1.8f, 0.5f, 1.0f * g, 2.4f, wall);
        // empty window holes
        k.Block(1.4f, 1.2f * g, -2.64f, 0.5f, 0.8f, 0.04f, T >= 4 ? P.Glow : P.Window);
        k.Block(-2.34f, 1.0f * g, -1.2f, 0.04f, 0.8f, 0.5f, T >= 4 ? P.Glow : P.Window);
        // rubble and a fallen column
        for (int i = 0; i < 5; i++) k.Block(-1.0f + i * 0.6f, 0, -1.8f + (i % 2) * 0.6f, 0.35f, 0.25f, 0.3f, P.Stone, i * 33f);
        k.Log(0.4f, 0.22f, 1.8f, 0.22f, 2.2f, P.Trim.Scale(0.8f), 15, 8);
        k.Cyl(-0.8f, 0, 1.5f, 0.3f, 0.3f, P.Trim.Scale(0.75f), 8);
        // standing columns, more of them and taller with the tier
        int cols = 2 + T;
        for (int i = 0; i < cols; i++)
        {
            // Columns spread evenly from -2.4 to 2.4: two at the ends for tier 0, six at 0.96
            // apart for tier 4. Math.Max keeps the divisor at 1 or more should cols ever be cut to
            // one.
            float x = -2.4f + i * 4.8f / Math.Max(1, cols - 1);
            float ch = (i % 2 == 0 ? 2.2f : 1.4f) * g;
            k.Cyl(x, 0, 0.4f, 0.26f, ch, P.Trim.Scale(0.8f), 8);
            k.Block(x, ch, 0.4f, 0.6f, 0.16f, 0.6f, P.Trim.Scale(0.7f));
        }
        DeadTree(k, 3.0f, 2.6f, 2.2f);
        k.Bush(-2.8f, 2.8f, 0.4f, P.LeafDark);
        if (T >= 2)
        {
            // a standing arch
            float ah = 2.6f * g;
            k.Block(-0.9f, 0, -1.0f, 0.5f, ah, 0.5f, wall);
            k.Block(0.9f, 0, -1.0f, 0.5f, ah, 0.5f, wall);
            // The beam is 2.3 wide because the piers stand at -0.9 and 0.9 and are 0.5 thick, so
            // it ends flush with their outer sides. The opening of 1.3 also fits the glowing disc
            // of radius 0.6 added at tier 4.
            k.Block(0, ah, -1.0f, 2.3f, 0.45f, 0.55f, wall);
            k.Pyramid(0, ah + 0.45f, -1.0f, 2.3f, 0.55f, 0.6f, P.StoneDark);
        }
        if (T >= 3) { Banner(k, -1.6f, 2.6f, 2.6f); Banner(k, 1.6f, 2.8f, 2.6f); }
        if (T >= 4)
        {
            // restless lights among the stones
            for (int i = 0; i < 4; i++) k.Ball(-1.8f + i * 1.2f, 1.0f + (i % 2) * 0.6f, -0.2f + (i % 3) * 0.5f, 0.13f, P.Glow, 2, 5);
            k.Cyl(0, 0, -1.0f, 0.6f, 0.1f, P.Glow, 8);
        }
    }

    /// <summary>
    /// Sets 6 + T stones in a ring around an altar, joins pairs with lintels from tier 2 and adds
    /// runes, banners and a floating crystal later. Stone heights repeat in threes and colours in
    /// twos, so the ring looks uneven without any randomness.
    /// </summary>
    public static void StoneCircle(LookKit k)
    {
        var P = k.P; int T = k.T;
        Yard(k, P.Leaf.Scale(0.8f));
        float r = 2.8f;
        int n = 6 + T;
        float sh = k.ByTier(2.4f, 3.6f);
        k.Cyl(0, 0, 0, r - 0.6f, 0.08f, P.Path.Scale(0.9f), 12);
        for (int i = 0; i < n; i++)
        {
            // half a step round, so no stone stands between the altar and the viewer
            float a = MathF.Tau * (i + 0.5f) / n + MathF.PI / 2;
            float x = MathF.Cos(a) * r, z = MathF.Sin(a) * r;
            // Turns the wide side of the stone to face along the radius, so the 0.7 runs around
            // the ring and the 0.4 points at the altar.
            float yaw = -a * 180 / MathF.PI + 90;
            float h = sh * (i % 3 == 1 ? 0.8f : 1f);
            k.Block(x, 0, z, 0.7f, h, 0.4f, i % 2 == 0 ? P.Stone : P.StoneDark.Scale(1.2f), yaw);
            if (T >= 2 && i % 2 == 0)
            {
                // lintels on pairs from the stone tier
                float a2 = MathF.Tau * (i + 1.5f) / n + MathF.PI / 2;
                float mx = (x + MathF.Cos(a2) * r) / 2, mz = (z + MathF.Sin(a2) * r) / 2;
                // The lintel is centred between stone i and the next, and its length is the
                // straight distance between them plus 1.0: with n = 8 that is 2.14 + 1.0. It lies
                // at 0.8 sh, the top of the shorter stones, and so passes through the taller ones.
                // With nine stones the last lintel wraps round to stone 0, which then carries two.
                k.Block(mx, sh * 0.8f, mz, 1.0f + 2 * r * MathF.Sin(MathF.PI / n), 0.3f, 0.42f, P.Stone, -(a + a2) / 2 * 180 / MathF.PI + 90);
            }
            if (T >= 3) k.Block(x, h * 0.5f, z, 0.2f, 0.3f, 0.42f, P.Glow, yaw);
        }
        // the altar at the heart
        k.Block(0, 0, 0, 1.4f, 0.7f, 0.8f, P.StoneDark);
        k.Block(0, 0.7f, 0, 1.5f, 0.12f, 0.9f, P.Stone);
        if (T >= 1) { k.Cyl(-0.5f, 0.82f, 0, 0.07f, 0.25f, P.Bone, 5); k.Cyl(0.5f, 0.82f, 0, 0.07f, 0.25f, P.Bone, 5); k.Ball(0.5f, 1.12f, 0, 0.05f, P.Glow, 2, 4); k.Ball(-0.5f, 1.12f, 0, 0.05f, P.Glow, 2, 4); }
        if (T >= 3) { Banner(k, -3.4f, 3.3f, 2.4f); Banner(k, 3.4f, 3.3f, 2.4f); }
        if (T >= 4)
        {
            // a crystal hovering over the altar
            k.Cone(0, 2.2f, 0, 0.35f, 0.8f, P.Glow, 5);
            // The lower half of the crystal is a cone turned upside down so that its base meets
            // the upper one at y = 2.2. The rotation has to come first in the product; after the
            // translation it would swing the cone down to y = -2.2.
            using (k.At(System.Numerics.Matrix4x4.CreateRotationX(MathF.PI) * System.Numerics.Matrix4x4.CreateTranslation(0, 2.2f, 0)))
                k.Cone(0, 0, 0, 0.35f, 0.7f, P.Glow, 5);
            k.Cyl(0, 0.06f, 0, 2.0f, 0.05f, P.Glow, 12, 1.9f);
        }
    }

    /// <summary>
    /// Draws a square keep centred on z = -0.4, with base, parapet, corner spikes and spire stacked
    /// from the same h and half. The keep starts on a 0.4 base and the parapet adds 0.25, which is
    /// why roof pieces begin at 0.65 + h.
    /// </summary>
    public static void Tower(LookKit k)
    {
        var P = k.P; int T = k.T;
        Yard(k);
        float h = k.ByTier(3.0f, 5.6f);
        float half = k.ByTier(0.9f, 1.2f);
        var dark = P.StoneDark;
        // a square keep tapering upward, a black spire on top
        k.Block(0, 0, -0.4f, half * 2 + 0.5f, 0.4f, half * 2 + 0.5f, P.Roof);
        using (k.At(0, 0, -0.4f, 45))
            k.Cyl(0, 0.4f, 0, half * 1.414f, h, dark, 4, half * 1.2f);
        // Converts the corner radius at the top back to a half width, about 0.85 of half. The
        // parapet and the four corner spikes use it to line up with the narrowed shaft.
        float topHalf = half * 1.2f / 1.414f;
        k.Block(0, 0.4f + h, -0.4f, topHalf * 2 + 0.3f, 0.25f, topHalf * 2 + 0.3f, P.Roof);
        foreach (var (sx, sz) in new[] { (-1, -1), (1, -1), (-1, 1), (1, 1) })
            k.Cone(sx * topHalf, 0.65f + h, -0.4f + sz * topHalf, 0.18f, 0.9f, P.Roof, 4);
        Spire(k, 0, -0.4f, topHalf * 1.1f, k.ByTier(1.6f, 2.2f), 0.65f + h, P.Roof);
        // slit windows of witch-light
        for (int i = 1; i * 1.2f < h - 0.4f; i++)
            k.Block(0, 0.4f + i * 1.2f, -0.4f + half * (1f - 0.2f * i * 1.2f / h) + 0.01f, 0.16f, 0.6f, 0.08f, T >= 1 ? P.Glow : P.Window);
        k.Block(0, 0.4f, -0.4f + half + 0.02f, 0.7f, 1.2f, 0.06f, P.Window);
        k.Pyramid(0, 1.6f, -0.4f + half + 0.02f, 0.7f, 0.06f, 0.4f, P.Window);
        // spiked wall in front
        for (int i = 0; i < 7; i++) k.Cone(-3.0f + i, 0, 3.1f, 0.16f, 0.9f + (i % 2) * 0.3f, P.Metal, 4);
        k.Block(0, 0, 3.1f, 6.4f, 0.3f, 0.3f, dark);
        if (T >= 1)
            foreach (float sx in new[] { -1f, 1f })
            {
                // flanking spikes of black stone
                float sh = T >= 2 ? h * 0.5f : 1.4f;
                k.Cyl(sx * 2.6f, 0, -0.8f, 0.45f, sh, dark, 4, 0.3f);
                k.Cone(sx * 2.6f, sh, -0.8f, 0.35f, 1.2f, P.Roof, 4);
                if (T >= 3) k.Block(sx * 2.6f, sh * 0.6f, -0.8f + 0.34f, 0.14f, 0.4f, 0.06f, P.Glow);
            }
        if (T >= 3) { Banner(k, -1.4f, 2.2f, 2.8f); Banner(k, 1.4f, 2.2f, 2.8f); }
        if (T >= 4)
        {
            // a floating crown of spikes with a green eye
            float cy = h + 0.65f + 2.6f;
            for (int i = 0; i < 6; i++)
            {
                float a = MathF.Tau * i / 6;
                k.Cone(MathF.Cos(a) * 0.9f, cy, -0.4f + MathF.Sin(a) * 0.9f, 0.14f, 0.7f, P.Gold, 4);
            }
            k.Ball(0, cy + 0.5f, -0.4f, 0.3f, P.Glow, 3, 8);
            k.Block(0, 1.0f, -0.4f + half + 0.05f, 0.5f, 0.6f, 0.04f, P.Glow);
        }
    }
}
