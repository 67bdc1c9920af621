/*
 * Supplies the themed pieces that the base class ThemeScenery asks for through overrides: tree and
 * rock meshes, planting densities, loose extras and three landmarks. Landmarks are modelled round
 * the origin and then stamped into the shared Details mesh at the given place and yaw, while
 * Extras works straight in world space on Fences, Rocks, Details and Glow. Extras claims ground as
 * it goes, so its order decides who wins a contested spot: graveyards, lone stones, lanterns, then
 * pools. Placement draws from the shared Rng, so adding, removing or reordering one draw shifts
 * the ones that follow.
 */
using System.Numerics;
using Vintoska.Platform;

namespace Vintoska.Content;

/// <summary>Ash-grey ground and dead trees: graveyards behind iron fences, crypts, green-glowing pools and lanterns.</summary>
internal sealed class UndeadScenery(CityLayout layout, CityPlan plan, LandscapePalette palette, GroundSurface ground)
    : ThemeScenery(layout, plan, palette, ground)
{
    private static readonly Color Bark = Color.Hex(0x3A322C), Bark2 = Color.Hex(0x4A4038), DeadPine = Color.Hex(0x3C4640);
    private static readonly Color Grave = Color.Hex(0x8C8A90), Grave2 = Color.Hex(0x6E6C74), Iron = Color.Hex(0x26262C);
    private static readonly Color Ghost = Color.Hex(0x7CFF7A), GhostDeep = Color.Hex(0x3CCB6A), Purple = Color.Hex(0x4A3A5A);

    protected override Color RailColor => Iron;
    protected override Color SailColor => Color.Hex(0x5A5060);

    /// <summary>
    /// Returns six kinds: four bare trees made by one formula in which only v changes, then a pine
    /// and a shrub.
    /// </summary>
    protected override IReadOnlyList<Kind> TreeKinds()
    {
        var kinds = new List<Kind>();
        for (int v = 0; v < 4; v++)
        {
            var t = new MeshData("deadtree");
            var bark = v % 2 == 0 ? Bark : Bark2;
            // The trunk leans out to this point and the upper stick leans back, so the crown ends
            // near the axis: for v = 0 the bend is at x 0.5 and the top at 0.1, for v = 3 they are
            // at -0.4 and -0.2.
            var bend = new Vector3(0.5f - 0.3f * v, 2.2f, 0.3f);
            Shapes.Prism(t, Vector3.Zero, 0.35f, 0.22f, 2.3f, 4, bark);
            Shapes.Stick(t, bend, bend + new Vector3(-0.4f + 0.2f * v, 2f, -0.3f), 0.26f, bark);
            for (int b = 0; b < 3; b++)
            {
                // 2.1 radians is about 120 degrees, which spreads the three branches round the
                // trunk; adding v turns the whole set by one radian per variant.
                float a = b * 2.1f + v;
                // The first two branches start 0.4 and 1.1 above the bend; the third starts 1.8
                // above it, near the top of the trunk, and gets no twig.
                var root = b < 2 ? bend + Vector3.UnitY * (0.4f + b * 0.7f) : bend + new Vector3(-0.3f, 1.8f, -0.2f);
                var tip = root + new Vector3(MathF.Cos(a) * 1.6f, 0.9f + 0.3f * b, MathF.Sin(a) * 1.6f);
                Shapes.Stick(t, root, tip, 0.14f, bark);
                if (b < 2) Shapes.Stick(t, tip, tip + new Vector3(MathF.Cos(a + 0.8f) * 0.7f, 0.5f, MathF.Sin(a + 0.8f) * 0.7f), 0.08f, bark);
            }
            kinds.Add(new Kind(t, 1f, 0.8f, 1.5f, 1.6f));
        }
        var pine = new MeshData("deadpine");
        Shapes.Prism(pine, Vector3.Zero, 0.2f, 0.15f, 1.3f, 4, Bark);
        Shapes.Cone(pine, new Vector3(0, 1.1f, 0), 1.3f, 2.6f, 5, DeadPine);
        Shapes.Cone(pine, new Vector3(0, 2.5f, 0), 0.9f, 2.4f, 5, DeadPine.Scale(0.9f));
        kinds.Add(new Kind(pine, 1.5f, 0.9f, 1.6f, 1.3f));
        var shrub = new MeshData("witheredshrub");
        Shapes.Blob(shrub, new Vector3(0, 0.3f, 0), new Vector3(0.8f, 0.45f, 0.8f), Color.Hex(0x5A5648), 5, 0.4f, 7);
        kinds.Add(new Kind(shrub, 0.8f, 0.7f, 1.3f, 0.8f, true));
        return kinds;
    }

    protected override IReadOnlyList<Kind> RockKinds()
    {
        var a = new MeshData("rock");
        Shapes.Blob(a, new Vector3(0, 0.4f, 0), new Vector3(1f, 0.9f, 0.9f), Color.Hex(0x5A5A5E), 5, 0.35f, 1);
        var b = new MeshData("rock2");
        Shapes.Blob(b, new Vector3(0, 0.3f, 0), new Vector3(1.2f, 0.6f, 1f), Color.Hex(0x4A484E), 6, 0.4f, 2);
        return new[] { new Kind(a, 1, 0.5f, 1.6f, 1f, true), new Kind(b, 1, 0.5f, 1.8f, 1.2f, true) };
    }

    protected override float TreeDensity(Vector2 p, float outside)
    {
        if (outside <= 0) return 0.07f;
        // Within 35 of the town the wood is even. Further out, noise sampled at a sixtieth of the
        // position makes broad patches, either thick (0.38) or thin (0.1).
        return outside < 35 ? 0.26f : Noise.Fbm(p.X / 60f, p.Y / 60f, Plan.Seed + 5) > 0.5f ? 0.38f : 0.1f;
    }

    protected override float RockDensity(Vector2 p, float outside) => outside <= 0 ? 0.03f : 0.07f;

    protected override void Extras()
    {
        // Fenced graveyards in the ring round the town.
        int yards = 0;
        // The attempt limit ends the search when the ring is crowded, so the quota is a ceiling:
        // city number 3 gets at most 10 yards, perhaps fewer.
        for (int attempt = 0; attempt < 300 && yards < 7 + Layout.CityNumber; attempt++)
        {
            var c = new Vector2(Rng.Range(-100, 100), Rng.Range(-165, 50));
            float o = CityPlan.OutsideTown(c);
            // Rejecting by distance comes before TryTake, so a spot that is turned down here never
            // claims ground.
            if (o < 4 || o > 55) continue;
            float w = Rng.Range(10, 16), d = Rng.Range(8, 12);
            // Claims a circle through the corners of the yard: 16 by 12 has a diagonal of 20,
            // hence a radius of 10. The fence stays inside it at any size drawn.
            if (!TryTake(c, MathF.Sqrt(w * w + d * d) * 0.5f)) continue;
            yards++;
            Graveyard(c, w, d);
        }
        // Lone gravestones everywhere, even between the houses.
        for (int k = 0; k < 160; k++)
        {
            var p = new Vector2(Rng.Range(-90, 90), Rng.Range(-150, 40));
            // A taken spot is skipped and not retried, so 160 is the most that can appear.
            if (!TryTake(p, 0.7f)) continue;
            Gravestone(p, Rng.Range(-25, 25));
        }
        // Lanterns with a sickly green flame along the streets.
        AlongStreets(12f, 1.1f, false, (p, dir) =>
        {
            // Free only asks, here with roads allowed, so the spot must be claimed by the Take
            // that follows.
            if (CityPlan.OutsideTown(p) > 6 || !Free(p, 0.5f, roadOk: true)) return;
            Take(p, 0.5f);
            var at = Ground.At(p);
            Shapes.Stick(Fences, at - Vector3.UnitY * 0.2f, at + Vector3.UnitY * 3f, 0.14f, Iron);
            // The arm is the street direction turned by a right angle: dir (1, 0) gives an offset
            // of (0, 0.7) in x and z. The lamp below uses the same offset so that it hangs under
            // the arm's end.
            Shapes.Stick(Fences, at + Vector3.UnitY * 2.9f, at + new Vector3(dir.Y * -0.7f, 2.9f, dir.X * 0.7f), 0.08f, Iron);
            var lamp = at + new Vector3(dir.Y * -0.7f, 2.45f, dir.X * 0.7f);
            Shapes.Box(Glow, lamp, new Vector3(0.32f, 0.42f, 0.32f), Ghost, 0, true);
        });
        // Glowing green pools.
        int pools = 0;
        for (int k = 0; k < 60 && pools < 8; k++)
        {
            var p = new Vector2(Rng.Range(-80, 80), Rng.Range(-140, 30));
            float r = Rng.Range(1.3f, 2.4f);
            // The extra 0.6 covers the rim: its stones sit 0.15 outside the pool and are 0.45 in
            // their longest half-size.
            if (CityPlan.OutsideTown(p) > 30 || !TryTake(p, r + 0.6f)) continue;
            pools++;
            var at = Ground.At(p);
            // The two discs lie 0.02 apart in height so that the bright centre shows above the
            // darker pool.
            Shapes.Disc(Glow, at + Vector3.UnitY * 0.07f, r, GhostDeep, 9);
            Shapes.Disc(Glow, at + Vector3.UnitY * 0.09f, r * 0.55f, Ghost, 7);
            for (int i = 0; i < 6; i++)
            {
                float a = i * MathF.Tau / 6 + 0.3f;
                Shapes.Blob(Rocks, at + new Vector3(MathF.Cos(a) * (r + 0.15f), 0.05f, MathF.Sin(a) * (r + 0.15f)), new Vector3(0.45f, 0.25f, 0.4f), Color.Hex(0x3E3C40), 5, 0.3f, i);
            }
        }
    }

    /// <summary>
    /// Draws a cross three times in ten, otherwise a slab with a low mound. Yaw is in degrees. No
    /// ground is claimed here; the caller must have done that.
    /// </summary>
    private void Gravestone(Vector2 p, float yaw)
    {
        var col = Rng.Chance(0.5f) ? Grave : Grave2;
        if (Rng.Chance(0.3f))
        {
            var at = Ground.At(p) - Vector3.UnitY * 0.2f;
            Shapes.Stick(Details, at, at + Vector3.UnitY * 1.5f, 0.18f, col);
            // This is the local X axis turned by yaw, with the minus sign matching
            // CreateRotationY, so a cross turns the same way as a slab: yaw 90 points the arm
            // along -Z.
            var arm = new Vector3(MathF.Cos(yaw * MathF.PI / 180f), 0, -MathF.Sin(yaw * MathF.PI / 180f)) * 0.45f;
            Shapes.Stick(Details, at + Vector3.UnitY * 1.05f - arm, at + Vector3.UnitY * 1.05f + arm, 0.16f, col);
        }
        else
        {
            GroundBox(Details, p, new Vector3(0.75f, Rng.Range(0.8f, 1.2f), 0.22f), col, yaw);
            Shapes.Box(Details, Ground.At(p) + new Vector3(0, 0.05f, 0.55f), new Vector3(0.8f, 0.12f, 1.5f), Color.Hex(0x4E4A44), yaw);
        }
    }

    private void Graveyard(Vector2 c, float w, float d)
    {
        // Plots keep clear of the fence. A yard of 10 by 8 gets columns at x -3.5, -1.5, 0.5 and
        // 2.5 and rows at z -2.5, 0.1 and 2.7, so 12 plots, of which about four in five are
        // filled.
        for (float x = -w / 2 + 1.5f; x < w / 2 - 1f; x += 2f)
            for (float z = -d / 2 + 1.5f; z < d / 2 - 1f; z += 2.6f)
                if (Rng.Chance(0.8f)) Gravestone(c + new Vector2(x + Rng.Range(-0.2f, 0.2f), z), Rng.Range(-8, 8));
        var c0 = c + new Vector2(-w / 2, -d / 2); var c1 = c + new Vector2(w / 2, -d / 2);
        var c2 = c + new Vector2(w / 2, d / 2); var c3 = c + new Vector2(-w / 2, d / 2);
        IronFence(c0, c1); IronFence(c1, c2); IronFence(c3, c0);
        // The +Z side is fenced 40 % from either corner, leaving the middle fifth as a gateway: 2
        // wide in a yard of 10.
        IronFence(c2, c2 + (c3 - c2) * 0.4f); IronFence(c3 + (c2 - c3) * 0.4f, c3);
    }

    private void IronFence(Vector2 a, Vector2 b)
    {
        float len = Vector2.Distance(a, b);
        // Rounds down, so spans are 0.9 or a little wider: a length of 10 gives 11 spans. The
        // minimum of 1 keeps the division by n valid for very short runs.
        int n = Math.Max(1, (int)(len / 0.9f));
        Vector3 prev = default;
        for (int i = 0; i <= n; i++)
        {
            var p = Vector2.Lerp(a, b, i / (float)n);
            // The height is sampled at each post, so the fence follows a slope and its rail tilts
            // from post to post.
            var at = Ground.At(p);
            Shapes.Stick(Fences, at - Vector3.UnitY * 0.2f, at + Vector3.UnitY * 1.5f, 0.08f, Iron);
            Shapes.Cone(Fences, at + Vector3.UnitY * 1.5f, 0.08f, 0.25f, 3, Iron);
            // The first post has no neighbour yet and prev is still the zero vector, so the rail
            // starts with the second.
            if (i > 0) Shapes.Stick(Fences, prev + Vector3.UnitY * 1.2f, at + Vector3.UnitY * 1.2f, 0.07f, Iron);
            prev = at;
        }
    }

    protected override void TowerLandmark(Vector3 at, float yaw)
    {
        // A mausoleum: columns, a pointed roof and a door of darkness.
        var m = new MeshData("crypt");
        Shapes.Box(m, new Vector3(0, 0.2f, 0), new Vector3(7f, 0.8f, 8f), Color.Hex(0x6A6870));
        Shapes.Box(m, new Vector3(0, 2.8f, -0.5f), new Vector3(5.5f, 4.6f, 6f), Grave2);
        foreach (var x in new[] { -2.4f, -0.8f, 0.8f, 2.4f })
            Shapes.Prism(m, new Vector3(x, 0.5f, 3.1f), 0.3f, 0.28f, 4.3f, 6, Grave);
        Shapes.Box(m, new Vector3(0, 5f, 0), new Vector3(6.4f, 0.6f, 7.2f), Grave);
        var roof = new MeshData("r");
        // The quarter-pi turn sets the square's flat sides parallel to the walls. Its half side is
        // then 0.707 of the radius, so the scales 4.6 and 5.2 give 3.25 and 3.68, just past the
        // slab's 3.2 and 3.6.
        Shapes.Prism(roof, Vector3.Zero, 1f, 0f, 1f, 4, Purple, turn: MathF.PI / 4);
        // Scale comes first in the product, so the lift of 5.3, the top of the slab, is not
        // stretched.
        Shapes.Stamp(m, roof, Matrix4x4.CreateScale(4.6f, 3.2f, 5.2f) * Matrix4x4.CreateTranslation(0, 5.3f, 0));
        Shapes.Box(m, new Vector3(0, 1.9f, 2.55f), new Vector3(1.6f, 2.8f, 0.1f), Color.Hex(0x101014));
        // The light belongs to the Glow mesh and misses the stamp below, so its offset is turned
        // by yaw and added to the position here.
        Shapes.Box(Glow, at + Vector3.Transform(new Vector3(0, 4.1f, 2.65f), Matrix4x4.CreateRotationY(yaw * MathF.PI / 180f)), new Vector3(0.5f, 0.5f, 0.1f), Ghost, yaw);
        Shapes.Stamp(Details, m, Shapes.Place(at, yaw, 1f));
    }

    protected override void BigLandmark(Vector3 at, float yaw)
    {
        // The ruined cathedral: broken walls and black spires.
        var m = new MeshData("cathedral");
        var wall = Color.Hex(0x5C5A62); var dark = Color.Hex(0x3A3840);
        Shapes.Box(m, new Vector3(-7f, 4f, -2f), new Vector3(1.5f, 9f, 18f), wall);
        Shapes.Box(m, new Vector3(7f, 2.6f, -4f), new Vector3(1.5f, 6f, 14f), wall);
        Shapes.Box(m, new Vector3(0, 5f, -11f), new Vector3(15.5f, 11f, 1.5f), wall.Scale(0.95f));
        Shapes.Box(m, new Vector3(0, 9.5f, -11.1f), new Vector3(3f, 4f, 1.6f), Color.Hex(0x101014));
        foreach (var (x, z, h) in new[] { (-7f, 7f, 16f), (7f, 7f, 11f), (-7f, -11f, 20f), (7f, -11f, 18f) })
        {
            // Boxes are placed by their centre: this one runs from -0.5 to h - 0.5, where the
            // spire begins. With h = 20 the spire starts at 19.5 and ends at 28.5.
            Shapes.Box(m, new Vector3(x, h / 2 - 0.5f, z), new Vector3(3f, h, 3f), dark);
            Shapes.Prism(m, new Vector3(x, h - 0.5f, z), 2.2f, 0f, h * 0.45f, 4, Purple, turn: MathF.PI / 4);
        }
        for (int i = 0; i < 5; i++)
            Shapes.Box(m, new Vector3(-4f + i * 2.2f, 0.3f, 4f - i * 0.8f), new Vector3(1.2f, 1f, 1f), wall.Scale(0.9f), i * 17f);
        Shapes.Stamp(Details, m, Shapes.Place(at, yaw, 1f));
        var rot = Matrix4x4.CreateRotationY(yaw * MathF.PI / 180f);
        Shapes.Box(Glow, at + Vector3.Transform(new Vector3(0, 9.5f, -10.2f), rot), new Vector3(1.6f, 2.4f, 0.1f), Ghost, yaw);
    }

    protected override void SmallLandmark(Vector3 at, float yaw)
    {
        var m = new MeshData("obelisk");
        Shapes.Box(m, new Vector3(0, 0.2f, 0), new Vector3(2.4f, 0.8f, 2.4f), Grave2);
        Shapes.Prism(m, new Vector3(0, 0.5f, 0), 0.8f, 0.5f, 5.5f, 4, Color.Hex(0x2E2C34), turn: MathF.PI / 4);
        Shapes.Prism(m, new Vector3(0, 6f, 0), 0.5f, 0f, 1f, 4, Color.Hex(0x2E2C34), turn: MathF.PI / 4);
        Shapes.Stamp(Details, m, Shapes.Place(at, yaw, 1f));
        // The light lies on the vertical axis, so it needs no turning; its underside is 0.15 above
        // the tip at 7.
        Shapes.Blob(Glow, at + Vector3.UnitY * 7.6f, new Vector3(0.45f), Ghost, 6);
    }
}
