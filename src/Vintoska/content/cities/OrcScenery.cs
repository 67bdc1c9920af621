/*
 * Dresses a town's surroundings as dry, rough country by overriding the hooks of ThemeScenery. The
 * kind and density methods supply shrubs and boulders and how thickly they stand, while Extras
 * adds the palisade, barricades, totems, banners, tents, fire pits and bones. Apart from the
 * palisade, these props claim their ground first, so the order of the groups decides who gets a
 * contested spot. Palisade, Totem and FirePit draw straight into the shared meshes at world
 * positions. The watchtower and war camp are modelled round the origin and stamped into Details,
 * and the camp then adds a Totem and a FirePit in world space.
 */
using System.Numerics;
using Vintoska.Platform;

namespace Vintoska.Content;

/// <summary>Dry red earth and rough wood: thorny shrubs, dead bushes, boulders, palisades, totems and war banners.</summary>
internal sealed class OrcScenery(CityLayout layout, CityPlan plan, LandscapePalette palette, GroundSurface ground)
    : ThemeScenery(layout, plan, palette, ground)
{
    private static readonly Color Shrub = Color.Hex(0x7C7A3A), Shrub2 = Color.Hex(0x8E7A42), DeadWood = Color.Hex(0x5E4A36);
    private static readonly Color Log = Color.Hex(0x7A5836), Bone = Color.Hex(0xE6DCC0), Banner = Color.Hex(0xA8281E);
    private static readonly Color Hide = Color.Hex(0xA88058), Fire = Color.Hex(0xFF9A2A), Ember = Color.Hex(0xFFD25A);

    protected override Color RailColor => Log;
    protected override Color SailColor => Color.Hex(0xB0503A);

    /// <summary>
    /// Returns two shrubs, a dead bush and a flat-topped tree.
    /// </summary>
    protected override IReadOnlyList<Kind> TreeKinds()
    {
        var shrub = new MeshData("shrub");
        Shapes.Blob(shrub, new Vector3(0, 0.4f, 0), new Vector3(1f, 0.6f, 1f), Shrub, 5, 0.35f, 1);
        var shrub2 = new MeshData("shrub2");
        Shapes.Blob(shrub2, new Vector3(0.3f, 0.3f, 0), new Vector3(0.8f, 0.5f, 0.8f), Shrub2, 5, 0.35f, 2);
        Shapes.Blob(shrub2, new Vector3(-0.5f, 0.35f, 0.2f), new Vector3(0.7f, 0.55f, 0.7f), Shrub, 5, 0.3f, 3);
        var dead = new MeshData("deadbush");
        for (int b = 0; b < 5; b++)
        {
            // Steps of 1.3 radians carry five branches once round the bush, the last at 5.2,
            // without exact symmetry. Their tips alternate between heights of 1.2 and 1.5.
            float a = b * 1.3f;
            var tip = new Vector3(MathF.Cos(a) * 0.9f, 1.2f + 0.3f * (b % 2), MathF.Sin(a) * 0.9f);
            Shapes.Stick(dead, Vector3.Zero, tip, 0.09f, DeadWood);
            // A side twig leaves the branch at 60 percent of its length, turned one radian away
            // from it.
            Shapes.Stick(dead, tip * 0.6f, tip * 0.6f + new Vector3(MathF.Cos(a + 1) * 0.4f, 0.4f, MathF.Sin(a + 1) * 0.4f), 0.06f, DeadWood);
        }
        var acacia = new MeshData("acacia");
        Shapes.Stick(acacia, Vector3.Zero, new Vector3(0.4f, 3f, 0), 0.3f, DeadWood);
        Shapes.Stick(acacia, new Vector3(0.3f, 2.3f, 0), new Vector3(-0.9f, 3.3f, 0.3f), 0.18f, DeadWood);
        Shapes.Prism(acacia, new Vector3(0.2f, 3.1f, 0), 2.6f, 2.2f, 0.7f, 7, Color.Hex(0x6E7A34), true);
        Shapes.Prism(acacia, new Vector3(-0.9f, 3.2f, 0.3f), 1.4f, 1.1f, 0.5f, 6, Color.Hex(0x66703A), true);
        return new[]
        {
            new Kind(shrub, 1.4f, 0.6f, 1.3f, 1f, true), new Kind(shrub2, 1f, 0.7f, 1.3f, 1.2f, true),
            new Kind(dead, 1.1f, 0.7f, 1.4f, 0.9f), new Kind(acacia, 0.6f, 0.9f, 1.4f, 2.4f),
        };
    }

    protected override IReadOnlyList<Kind> RockKinds()
    {
        var kinds = new List<Kind>();
        var cols = new[] { Color.Hex(0x8E6A50), Color.Hex(0x7A5A44), Color.Hex(0x9A7A5E) };
        for (int v = 0; v < 3; v++)
        {
            var r = new MeshData("boulder");
            Shapes.Blob(r, new Vector3(0, 0.5f, 0), new Vector3(1.2f, 1f, 1f), cols[v], 5 + v % 2, 0.35f, v + 4);
            // Only the third boulder gets a smaller stone at its side, in the first one's colour,
            // so it reads as a pair.
            if (v == 2) Shapes.Blob(r, new Vector3(1.1f, 0.3f, 0.4f), new Vector3(0.7f, 0.5f, 0.6f), cols[0], 5, 0.3f, 11);
            kinds.Add(new Kind(r, 1f, 0.6f, 2.2f, 1.3f, true));
        }
        return kinds;
    }

    /// <summary>
    /// Sparse in town, thickest in the 40 units round it, and thinner again beyond.
    /// </summary>
    protected override float TreeDensity(Vector2 p, float outside) => outside <= 0 ? 0.09f : outside < 40 ? 0.2f : 0.12f;

    protected override float RockDensity(Vector2 p, float outside)
    {
        if (outside <= 0) return 0.04f;
        // Noise sampled at p / 50 gathers boulders into fields with thinly strewn ground between
        // them. Plan.Seed makes the pattern repeat for the same plan.
        return Noise.Fbm(p.X / 50f, p.Y / 50f, Plan.Seed + 9) > 0.55f ? 0.55f : 0.12f;
    }

    protected override void Extras()
    {
        // A sharpened-log palisade round the town, open where roads and water pass.
        var a = new Vector2(-54, 12); var b = new Vector2(54, 12); var c = new Vector2(54, -120); var d = new Vector2(-54, -120);
        // Three sides only: x = -54, x = 54 and z = -120. The side from a to b at z = 12 gets no
        // stakes.
        foreach (var (p, q) in new[] { (d, a), (b, c), (c, d) }) Palisade(p, q);
        // Spiked barricades along the streets outside the palisade.
        AlongStreets(7f, 1.6f, true, (p, dir) =>
        {
            float o = CityPlan.OutsideTown(p);
            // Keeps barricades 10 to 60 units out. Free is asked before Take claims the same
            // circle.
            if (o < 10 || o > 60 || !Free(p, 1.2f, roadOk: true)) return;
            Take(p, 1.2f);
            // The street direction is two-dimensional, and its Y becomes Z in the world. The whole
            // barricade uses the one height sampled at p.
            var at = Ground.At(p); var along = new Vector3(dir.X, 0, dir.Y); var up = Vector3.UnitY;
            Shapes.Stick(Fences, at - along * 1.2f + up * 0.2f, at + along * 1.2f + up * 0.2f, 0.2f, Log);
            foreach (var s in new[] { -0.8f, 0f, 0.8f })
            {
                var side = new Vector3(-dir.Y, 0, dir.X);
                // This spike and the next lean opposite ways and cross above the beam. Each rises
                // from the ground on one side to 1.3 on the other, so they meet at about 0.65.
                Shapes.Stick(Fences, at + along * s - side * 0.9f, at + along * s + side * 0.9f + up * 1.3f, 0.14f, Log.Scale(0.9f));
                Shapes.Stick(Fences, at + along * s + side * 0.9f, at + along * s - side * 0.9f + up * 1.3f, 0.14f, Log.Scale(0.85f));
            }
        }, 70f);
        // Skull totems and war banners by the streets in town.
        int n = 0;
        AlongStreets(15f, 1.3f, true, (p, dir) =>
        {
            if (CityPlan.OutsideTown(p) > 4 || !Free(p, 0.7f, roadOk: true)) return;
            Take(p, 0.7f);
            var at = Ground.At(p);
            // The counter goes up only once a spot has been accepted, so totems and banners
            // strictly alternate among those that are built, beginning with a totem.
            if (n++ % 2 == 0) Totem(at, 1f);
            else
            {
                Shapes.Stick(Details, at - Vector3.UnitY * 0.2f, at + Vector3.UnitY * 4.2f, 0.16f, Log);
                Shapes.Stick(Details, at + new Vector3(-0.8f, 4f, 0), at + new Vector3(0.8f, 4f, 0), 0.1f, Log);
                Shapes.Box(Details, at + new Vector3(0, 3.1f, 0.1f), new Vector3(1.5f, 1.8f, 0.06f), Banner, 0, true);
            }
        });
        // Hide tents and fire pits outside the walls, bones lying about.
        for (int k = 0; k < 30; k++)
        {
            var p = new Vector2(Rng.Range(-110, 110), Rng.Range(-170, 60));
            float o = CityPlan.OutsideTown(p);
            // TryTake stands last, so a spot outside the band is dropped without claiming any
            // ground.
            if (o < 10 || o > 60 || !TryTake(p, 3f)) continue;
            var at = Ground.At(p);
            Shapes.Cone(Details, at - Vector3.UnitY * 0.2f, 2.2f, 3.2f, 6, Hide.Scale(0.9f + 0.2f * Rng.Next()), Rng.Range(0, 6));
            // The tent's tip is at -0.2 + 3.2 = 3, so poles that start at 2.6 seem to come out
            // through the top of the hide.
            Shapes.Stick(Details, at + Vector3.UnitY * 2.6f, at + new Vector3(0.3f, 3.8f, 0.2f), 0.1f, Log);
            Shapes.Stick(Details, at + Vector3.UnitY * 2.6f, at + new Vector3(-0.3f, 3.7f, -0.2f), 0.1f, Log);
        }
        for (int k = 0; k < 14; k++)
        {
            var p = new Vector2(Rng.Range(-80, 80), Rng.Range(-140, 40));
            // There is no distance test here, so fire pits may stand in town as well as outside.
            // The radius of 1.6 covers the ring of stones, which reaches about 1.4.
            if (!TryTake(p, 1.6f)) continue;
            FirePit(Ground.At(p));
        }
        for (int k = 0; k < 40; k++)
        {
            var p = new Vector2(Rng.Range(-90, 90), Rng.Range(-150, 40));
            if (!TryTake(p, 0.6f)) continue;
            var at = Ground.At(p) + Vector3.UnitY * 0.05f;
            // Half a turn is enough, as the bone is drawn equally far to both sides of its middle
            // and looks the same when reversed.
            float r = Rng.Range(0, 3);
            Shapes.Stick(Details, at + new Vector3(MathF.Cos(r), 0, MathF.Sin(r)) * 0.6f, at - new Vector3(MathF.Cos(r), 0, MathF.Sin(r)) * 0.6f, 0.1f, Bone);
            Shapes.Blob(Details, at + new Vector3(0.3f, 0.12f, 0.4f), new Vector3(0.22f, 0.2f, 0.24f), Bone, 5);
        }
    }

    /// <summary>
    /// Sets stakes 0.85 apart from one corner towards the other. It goes by distances to roads,
    /// water and pads, and neither asks Free nor claims ground. If both ends are equal the loop
    /// does not run and nothing is drawn.
    /// </summary>
    private void Palisade(Vector2 from, Vector2 to)
    {
        float len = Vector2.Distance(from, to);
        var dir = (to - from) / len;
        for (float t = 0; t < len; t += 0.85f)
        {
            var p = from + dir * t;
            // Leaving out single stakes is what makes the openings: they appear wherever a road,
            // water or a building pad comes too close to the line.
            if (Plan.RoadDistance(p) < 2f || Plan.WaterDistance(p) < 1.5f || Plan.PadDistance(p) < 0.5f) continue;
            // Height comes from a hash of the position along the line, not from Rng, so skipped
            // stakes do not disturb later random draws. The keys of the first stakes are 0, 5, 11
            // and 17; the 3 here and the 5 below keep height and shade independent.
            float h = 3.2f + 0.6f * Noise.Hash((int)(t * 7), 3, Plan.Seed);
            var at = Ground.At(p) - Vector3.UnitY * 0.3f;
            Shapes.Prism(Fences, at, 0.4f, 0.38f, h, 4, Log.Scale(0.9f + 0.15f * Noise.Hash((int)(t * 7), 5, Plan.Seed)), false, 0.3f);
            // Same radius as the top of the stake and the same turn, so the point fits on without
            // a step.
            Shapes.Cone(Fences, at + Vector3.UnitY * h, 0.38f, 0.8f, 4, Log.Scale(1.1f), 0.3f);
        }
    }

    /// <summary>
    /// Builds a skull on a pole, scaled by s. The drop of 0.2 into the ground is not scaled, so the
    /// pole top is at 3 for s = 1 and 6.84 for s = 2.2, and the skull overlaps it in both cases.
    /// There is no yaw: the dark eye slot always looks towards +Z.
    /// </summary>
    private void Totem(Vector3 at, float s)
    {
        Shapes.Prism(Details, at - Vector3.UnitY * 0.2f, 0.22f * s, 0.18f * s, 3.2f * s, 5, Log);
        Shapes.Blob(Details, at + new Vector3(0, 3.35f, 0.05f) * s, new Vector3(0.42f, 0.4f, 0.45f) * s, Bone, 6);
        Shapes.Box(Details, at + new Vector3(0, 3.2f, 0.42f) * s, new Vector3(0.5f, 0.16f, 0.06f) * s, Color.Hex(0x2A1E16), 0, true);
        Shapes.Stick(Details, at + new Vector3(-0.35f, 3.6f, 0) * s, at + new Vector3(-0.9f, 4.2f, 0) * s, 0.12f * s, Bone);
        Shapes.Stick(Details, at + new Vector3(0.35f, 3.6f, 0) * s, at + new Vector3(0.9f, 4.2f, 0) * s, 0.12f * s, Bone);
        Shapes.Box(Details, at + new Vector3(0, 2.3f, 0) * s, new Vector3(1.1f, 0.18f, 0.18f) * s, Banner, 0, true);
    }

    /// <summary>
    /// Draws seven stones in a ring with a log and flames inside. The flames go into the Glow mesh
    /// and the rest into Details. Callers choose the spot; nothing is claimed here.
    /// </summary>
    private void FirePit(Vector3 at)
    {
        for (int i = 0; i < 7; i++)
        {
            float a = i * MathF.Tau / 7;
            Shapes.Blob(Details, at + new Vector3(MathF.Cos(a), 0.1f, MathF.Sin(a)) * 1.1f, new Vector3(0.32f, 0.25f, 0.3f), Color.Hex(0x6A5A50), 5, 0.2f, i);
        }
        Shapes.Stick(Details, at + new Vector3(-0.6f, 0.15f, -0.2f), at + new Vector3(0.6f, 0.25f, 0.2f), 0.2f, DeadWood);
        Shapes.Cone(Glow, at + new Vector3(0, 0.1f, 0), 0.6f, 1.3f, 5, Fire);
        Shapes.Cone(Glow, at + new Vector3(0.1f, 0.15f, 0.1f), 0.3f, 0.9f, 4, Ember, 0.5f);
    }

    protected override void TowerLandmark(Vector3 at, float yaw)
    {
        // Watchtower on four log legs, a hide roof and a banner.
        var m = new MeshData("watchtower");
        // The feet stand 1.2 times as far out as the tops, so the legs lean inwards as they rise.
        foreach (var (x, z) in new[] { (-1.6f, -1.6f), (1.6f, -1.6f), (1.6f, 1.6f), (-1.6f, 1.6f) })
            Shapes.Stick(m, new Vector3(x * 1.2f, -0.3f, z * 1.2f), new Vector3(x, 7.5f, z), 0.4f, Log);
        Shapes.Stick(m, new Vector3(-1.8f, 2.5f, 1.8f), new Vector3(1.8f, 5.5f, 1.8f), 0.2f, Log.Scale(0.85f));
        Shapes.Stick(m, new Vector3(1.8f, 2.5f, 1.8f), new Vector3(-1.8f, 5.5f, 1.8f), 0.2f, Log.Scale(0.85f));
        Shapes.Box(m, new Vector3(0, 7.2f, 0), new Vector3(4.6f, 0.5f, 4.6f), Pal.Wood, 0, true);
        for (int i = 0; i < 12; i++)
        {
            // Maps 12 posts onto a walk round the four sides, where the whole part of t picks the
            // side and the rest the place on it. Posts 0, 3, 6 and 9 land on the corners, and as
            // each side stops before its end, no corner gets two.
            float t = i / 12f * 4f;
            var p = t < 1 ? new Vector3(-2.1f + 4.2f * t, 0, -2.1f) : t < 2 ? new Vector3(2.1f, 0, -2.1f + 4.2f * (t - 1)) : t < 3 ? new Vector3(2.1f - 4.2f * (t - 2), 0, 2.1f) : new Vector3(-2.1f, 0, 2.1f - 4.2f * (t - 3));
            Shapes.Prism(m, p + Vector3.UnitY * 7.4f, 0.22f, 0.2f, 1.2f, 4, Log);
            Shapes.Cone(m, p + Vector3.UnitY * 8.6f, 0.2f, 0.4f, 4, Log);
        }
        Shapes.Cone(m, new Vector3(0, 9.5f, 0), 3.2f, 2.6f, 4, Hide, MathF.PI / 4);
        Shapes.Stick(m, new Vector3(0, 11.8f, 0), new Vector3(0, 14.5f, 0), 0.14f, Log);
        Shapes.Box(m, new Vector3(0.8f, 13.8f, 0), new Vector3(1.6f, 1.1f, 0.06f), Banner, 0, true);
        Shapes.Stamp(Details, m, Shapes.Place(at, yaw, 1f));
    }

    protected override void BigLandmark(Vector3 at, float yaw)
    {
        // The war camp: a ring of stakes round a great hall of logs, a huge skull totem in front.
        var m = new MeshData("warcamp");
        for (int i = 0; i < 70; i++)
        {
            float a = i * MathF.Tau / 70;
            // Leaves out stakes 16 to 19, those within 0.2 radians of +Z. The opening between
            // stakes 15 and 20 is about 5.8 wide.
            if (MathF.Abs(a - MathF.PI / 2) < 0.2f) continue; // the gate faces the town
            var p = new Vector3(MathF.Cos(a) * 13f, -0.3f, MathF.Sin(a) * 13f);
            // The shade cycles through 0.9, 0.975 and 1.05, so neighbouring logs can be told
            // apart.
            Shapes.Prism(m, p, 0.42f, 0.4f, 4.2f, 4, Log.Scale(0.9f + 0.15f * (i % 3) / 2f), false, a);
            Shapes.Cone(m, p + Vector3.UnitY * 4.2f, 0.4f, 0.9f, 4, Log, a);
        }
        Shapes.Box(m, new Vector3(0, 2.5f, -2f), new Vector3(12f, 5.5f, 8f), Log.Scale(0.95f));
        Shapes.Prism(m, new Vector3(0, 5.2f, -2f), 7.8f, 0f, 4.5f, 4, Hide, turn: MathF.PI / 4);
        foreach (var x in new[] { -6.5f, 6.5f })
        {
            // Bones at the four corners of the hall lean outwards, from x = 6.5 at the foot to
            // about 8.1 at the tip.
            Shapes.Stick(m, new Vector3(x, 4f, 2f), new Vector3(x * 1.25f, 9.5f, 2.6f), 0.35f, Bone);
            Shapes.Stick(m, new Vector3(x, 4f, -6f), new Vector3(x * 1.25f, 9.5f, -6.6f), 0.35f, Bone);
        }
        Shapes.Stamp(Details, m, Shapes.Place(at, yaw, 1f));
        // Totem and FirePit take world positions, so their offsets are turned by the camp's yaw
        // here: at 90 degrees, (0, 0, 8) becomes (8, 0, 0). Both stand inside the ring at the
        // height of at, and the totem itself does not turn.
        Totem(at + Vector3.Transform(new Vector3(0, 0, 8f), Matrix4x4.CreateRotationY(yaw * MathF.PI / 180f)), 2.2f);
        FirePit(at + Vector3.Transform(new Vector3(5f, 0, 6f), Matrix4x4.CreateRotationY(yaw * MathF.PI / 180f)));
    }

    /// <summary>
    /// Reuses the street totem at 1.8 times its size; yaw has no effect, since Totem has no facing
    /// to set.
    /// </summary>
    protected override void SmallLandmark(Vector3 at, float yaw) => Totem(at, 1.8f);
}
