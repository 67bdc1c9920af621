/*
 * Supplies the Elven look to the scenery that ThemeScenery assembles: tree and rock models, how
 * densely they stand, the street and garden dressing, and three landmarks. Models are built around
 * the origin and placed later, while Extras writes straight into the shared meshes at world
 * positions. Fences, Details and Trees are drawn lit and Glow unlit, so lamps and crystals go into
 * Glow. Placement draws on one random sequence and on ground claimed by earlier props, so the
 * order of the steps is part of the result.
 */
using System.Numerics;
using Vintoska.Platform;

namespace Vintoska.Content;

/// <summary>Deep-green forest and white stone: tall slender trees, white arches over the paths, flowers and soft lanterns.</summary>
internal sealed class ElvenScenery(CityLayout layout, CityPlan plan, LandscapePalette palette, GroundSurface ground)
    : ThemeScenery(layout, plan, palette, ground)
{
    private static readonly Color Leaf1 = Color.Hex(0x2E7A3A), Leaf2 = Color.Hex(0x3C8C3E), Leaf3 = Color.Hex(0x26683A);
    private static readonly Color Bark = Color.Hex(0x6A5240), Birch = Color.Hex(0xE8E4DA), Blossom = Color.Hex(0xE6A8C8);
    private static readonly Color Light = Color.Hex(0xC8F6FF), Gold = Color.Hex(0xD8B85A), Azure = Color.Hex(0x4F7FC8);

    protected override Color RailColor => Pal.Stone;
    protected override Color SailColor => Color.Hex(0xF4F2EA);

    protected override IReadOnlyList<Kind> TreeKinds()
    {
        var kinds = new List<Kind>();
        // Three slender trees that differ in leaf colour and in the number passed last to Blob;
        // birch and blossom go on with 3 and 4, so no two crowns share one.
        for (int v = 0; v < 3; v++)
        {
            var t = new MeshData("slender");
            var leaf = v switch { 0 => Leaf1, 1 => Leaf2, _ => Leaf3 };
            Shapes.Prism(t, Vector3.Zero, 0.26f, 0.14f, 4.5f, 4, Bark);
            // The crown's centre is at 6.6 and it reaches 4 down, to about 2.6, so it hides the
            // top of the 4.5 trunk.
            Shapes.Blob(t, new Vector3(0, 6.6f, 0), new Vector3(1.5f, 4f, 1.5f), leaf, 6, 0.12f, v);
            kinds.Add(new Kind(t, 1.2f, 0.8f, 1.3f, 1.5f));
        }
        var cypress = new MeshData("cypress");
        Shapes.Prism(cypress, Vector3.Zero, 0.2f, 0.16f, 1.2f, 4, Bark);
        // Starts 0.3 below the top of the trunk, so no gap shows between them.
        Shapes.Cone(cypress, new Vector3(0, 0.9f, 0), 1.3f, 8f, 7, Leaf3);
        kinds.Add(new Kind(cypress, 1.6f, 0.8f, 1.4f, 1.3f));
        var birch = new MeshData("birch");
        Shapes.Prism(birch, Vector3.Zero, 0.22f, 0.12f, 5.5f, 5, Birch);
        Shapes.Blob(birch, new Vector3(0, 5.6f, 0), new Vector3(1.7f, 2.2f, 1.7f), Color.Hex(0x6FB04E), 6, 0.15f, 3);
        kinds.Add(new Kind(birch, 0.7f, 0.8f, 1.2f, 1.6f));
        var blossom = new MeshData("blossom");
        Shapes.Prism(blossom, Vector3.Zero, 0.25f, 0.16f, 2.6f, 5, Bark);
        Shapes.Blob(blossom, new Vector3(0, 3.4f, 0), new Vector3(2f, 1.5f, 2f), Blossom, 6, 0.15f, 4);
        kinds.Add(new Kind(blossom, 0.35f, 0.8f, 1.2f, 2f));
        return kinds;
    }

    protected override IReadOnlyList<Kind> RockKinds()
    {
        var a = new MeshData("mossrock");
        Shapes.Blob(a, new Vector3(0, 0.4f, 0), new Vector3(1f, 0.8f, 0.9f), Color.Hex(0xB8BDB0), 5, 0.3f, 1);
        Shapes.Blob(a, new Vector3(0, 0.75f, 0), new Vector3(0.7f, 0.3f, 0.6f), Color.Hex(0x5E9A52), 5, 0.2f, 2);
        return new[] { new Kind(a, 1, 0.5f, 1.5f, 1f, true) };
    }

    /// <summary>
    /// Thin in town, thickest in the belt up to 20 beyond it, slightly thinner further out. These
    /// are hard steps, not blends.
    /// </summary>
    protected override float TreeDensity(Vector2 p, float outside) =>
        outside <= 0 ? 0.1f : outside < 20 ? 0.45f : 0.42f;

    protected override float RockDensity(Vector2 p, float outside) => outside <= 0 ? 0.015f : 0.03f;

    protected override void Extras()
    {
        // White arches over the streets in town.
        int k = 0;
        // Arches come first because their places are fixed by the streets, while gardens, flowers
        // and columns can settle for whatever ground is left.
        foreach (var road in Plan.Roads)
        {
            if (road.Kind == RoadKind.Path) continue;
            for (int i = 0; i + 1 < road.Path.Length; i++)
            {
                var a = road.Path[i]; var b = road.Path[i + 1];
                // A piece of length 0 makes dir NaN, but the loop below then does not run, since 9
                // is not less than -4.
                float len = Vector2.Distance(a, b); var dir = (b - a) / len; var side = new Vector2(-dir.Y, dir.X);
                // Counts from the start of each piece: a piece 40 long gets arches at 9 and 33,
                // one of 13 or less gets none.
                for (float t = 9f; t < len - 4f; t += 24f)
                {
                    var c = a + dir * t;
                    if (CityPlan.OutsideTown(c) > 10 || Plan.WaterDistance(c) < 4f) continue;
                    // The feet stand 0.6 outside the road's edges, so a road of half width 2 has
                    // them 2.6 from its middle.
                    var l = c - side * (road.HalfWidth + 0.6f); var r = c + side * (road.HalfWidth + 0.6f);
                    // Both feet are checked before either is taken, so an arch that does not fit
                    // leaves no claimed ground behind.
                    if (!Free(l, 0.6f, roadOk: true) || !Free(r, 0.6f, roadOk: true)) continue;
                    Take(l, 0.6f); Take(r, 0.6f);
                    // The counter rises only for arches that are built, so the lamp colours
                    // alternate without a break where places were skipped.
                    Arch(Ground.At(l), Ground.At(r), k++);
                }
            }
        }
        // Lanterns beside the streets.
        AlongStreets(10f, 1f, false, (p, dir) =>
        {
            // The return skips this one spot; the walk along the streets goes on.
            if (CityPlan.OutsideTown(p) > 8 || !Free(p, 0.45f, roadOk: true)) return;
            Take(p, 0.45f);
            var at = Ground.At(p);
            // The post starts 0.2 in the ground and is 2.8 tall, so it ends at 2.6, where the arm
            // begins.
            Shapes.Prism(Fences, at - Vector3.UnitY * 0.2f, 0.12f, 0.09f, 2.8f, 5, Pal.Stone);
            Shapes.Stick(Fences, at + Vector3.UnitY * 2.6f, at + new Vector3(-dir.Y * 0.5f, 2.9f, dir.X * 0.5f), 0.07f, Gold);
            // Placed under the tip of the arm: centred at 2.6 and reaching 0.3 up, the lamp just
            // meets the tip at 2.9.
            Shapes.Blob(Glow, at + new Vector3(-dir.Y * 0.5f, 2.6f, dir.X * 0.5f), new Vector3(0.24f, 0.3f, 0.24f), Light, 5);
        });
        // Flower gardens with white borders.
        int gardens = 0;
        // Stops at ten gardens or 200 tries, so a crowded city ends up with fewer instead of
        // looping on.
        for (int attempt = 0; attempt < 200 && gardens < 10; attempt++)
        {
            var c = new Vector2(Rng.Range(-80, 80), Rng.Range(-140, 30));
            float w = Rng.Range(4, 7), d = Rng.Range(3, 5);
            // The town test comes first so that a rejected spot is never claimed. The claim is a
            // circle around the whole rectangle plus 0.5: a 6 by 4 garden takes a radius of about
            // 4.1.
            if (CityPlan.OutsideTown(c) > 25 || !TryTake(c, MathF.Sqrt(w * w + d * d) * 0.5f + 0.5f)) continue;
            gardens++;
            GroundBox(Fences, c + new Vector2(0, -d / 2), new Vector3(w, 0.35f, 0.35f), Pal.Stone, 0);
            GroundBox(Fences, c + new Vector2(0, d / 2), new Vector3(w, 0.35f, 0.35f), Pal.Stone, 0);
            GroundBox(Fences, c + new Vector2(-w / 2, 0), new Vector3(0.35f, 0.35f, d), Pal.Stone, 0);
            GroundBox(Fences, c + new Vector2(w / 2, 0), new Vector3(0.35f, 0.35f, d), Pal.Stone, 0);
            GroundBox(Details, c, new Vector3(w - 0.4f, 0.12f, d - 0.4f), Color.Hex(0x4A6A34), 0);
            // The number of flowers follows the area, 28 for a 6 by 4 garden, and the 0.5 margin
            // keeps them off the borders. They claim no ground, as the garden already holds it.
            for (int f = 0; f < (int)(w * d * 1.2f); f++)
                Flower(Ground.At(c + new Vector2(Rng.Range(-w / 2 + 0.5f, w / 2 - 0.5f), Rng.Range(-d / 2 + 0.5f, d / 2 - 0.5f))) + Vector3.UnitY * 0.1f);
        }
        // Wild flowers in the grass.
        for (int f = 0; f < 420; f++)
        {
            var p = new Vector2(Rng.Range(-75, 75), Rng.Range(-130, 30));
            // A taken spot is not tried again elsewhere, so 420 is an upper limit.
            if (!TryTake(p, 0.3f)) continue;
            Flower(Ground.At(p));
        }
        // Slender white columns here and there, some with a glowing crystal.
        for (int c = 0; c < 10; c++)
        {
            var p = new Vector2(Rng.Range(-80, 80), Rng.Range(-140, 30));
            if (!TryTake(p, 1.2f)) continue;
            var at = Ground.At(p);
            Shapes.Prism(Details, at - Vector3.UnitY * 0.3f, 0.5f, 0.4f, 3.6f, 8, Pal.Stone, true);
            // Each column that finds room gets a crystal. The column ends at 3.3 and the crystal's
            // lower tip is at 3.4, so it floats just above.
            Shapes.Blob(Glow, at + Vector3.UnitY * 3.9f, new Vector3(0.3f, 0.5f, 0.3f), Light, 4);
        }
    }

    /// <summary>
    /// Uses two random draws, colour first and then the cone's last argument. Adding or dropping a
    /// draw changes everything placed after it.
    /// </summary>
    private void Flower(Vector3 at)
    {
        var col = Rng.Index(4) switch { 0 => Color.Hex(0xF6F0FF), 1 => Color.Hex(0xB98AE8), 2 => Color.Hex(0xF2C94C), _ => Color.Hex(0x8EC6F0) };
        Shapes.Cone(Details, at, 0.18f, 0.4f, 3, col, Rng.Range(0, 6));
    }

    /// <summary>
    /// Joins two posts with a bow of six straight pieces. The bow springs from the higher foot plus
    /// 4.2, so it stays level when the ground under the feet differs.
    /// </summary>
    private void Arch(Vector3 l, Vector3 r, int k)
    {
        float h = 4.2f;
        Shapes.Prism(Details, l - Vector3.UnitY * 0.3f, 0.32f, 0.26f, h + 0.3f, 6, Pal.Stone, true);
        Shapes.Prism(Details, r - Vector3.UnitY * 0.3f, 0.32f, 0.26f, h + 0.3f, 6, Pal.Stone, true);
        var span = r - l; float y0 = MathF.Max(l.Y, r.Y) + h;
        // The two l.Y cancel out, leaving y0: with feet at 1 and 3 this gives 1 + (4.2 - 1 + 3) =
        // 7.2. The bow must start at the height where its last piece ends.
        Vector3 prev = l + Vector3.UnitY * (h - l.Y + MathF.Max(l.Y, r.Y));
        for (int i = 1; i <= 6; i++)
        {
            float t = i / 6f;
            // The height from the span is overwritten, so only the sine shapes the bow: 0.7 up
            // after the first piece, 1.4 in the middle, 0 at the far post.
            var p = l + span * t; p.Y = y0 + MathF.Sin(t * MathF.PI) * 1.4f;
            Shapes.Stick(Details, prev, p, 0.32f, Pal.Stone, caps: true);
            prev = p;
        }
        var top = l + span * 0.5f; top.Y = y0 + 1.6f;
        Shapes.Blob(Glow, top, new Vector3(0.25f), k % 2 == 0 ? Light : Gold, 5);
    }

    /// <summary>
    /// The sections are stacked by their heights: the foot ends at 0.9, the shaft at 13.9, the
    /// upper room at 16.3 and the cap at 21.8. Changing one height means moving all that stands
    /// above it.
    /// </summary>
    protected override void TowerLandmark(Vector3 at, float yaw)
    {
        // A white spire with a blue cap and a ring balcony.
        var m = new MeshData("spire");
        Shapes.Prism(m, new Vector3(0, -0.3f, 0), 2.4f, 2.2f, 1.2f, 10, Pal.Stone, true);
        Shapes.Prism(m, new Vector3(0, 0.9f, 0), 1.7f, 1.2f, 13f, 10, Pal.Stone);
        Shapes.Prism(m, new Vector3(0, 13.5f, 0), 2.3f, 2.3f, 0.5f, 10, Gold, true);
        Shapes.Prism(m, new Vector3(0, 13.9f, 0), 1.4f, 1.4f, 2.4f, 10, Pal.Stone);
        Shapes.Cone(m, new Vector3(0, 16.3f, 0), 1.9f, 5.5f, 10, Azure);
        Shapes.Stamp(Details, m, Shapes.Place(at, yaw, 1f));
        // Goes straight into Glow because the stamped model ends up in a lit mesh. It sits on the
        // axis, so it needs no turn by yaw.
        Shapes.Blob(Glow, at + Vector3.UnitY * 22.3f, new Vector3(0.4f, 0.6f, 0.4f), Light, 5);
    }

    protected override void BigLandmark(Vector3 at, float yaw)
    {
        // The great tree: a trunk like a tower with a crown over the whole glade.
        var m = new MeshData("greattree");
        Shapes.Prism(m, new Vector3(0, -0.5f, 0), 3.6f, 2f, 16f, 9, Bark);
        // Each turn makes a root and a bough at the same angle, 60 degrees apart. The two
        // remainders give each of the six boughs its own pair of start and end heights.
        for (int i = 0; i < 6; i++)
        {
            float a = i * MathF.Tau / 6 + 0.3f;
            // The outer end lies at -0.3, so on level ground the root runs into the earth.
            Shapes.Stick(m, new Vector3(MathF.Cos(a) * 1.5f, 0.8f, MathF.Sin(a) * 1.5f), new Vector3(MathF.Cos(a) * 5f, -0.3f, MathF.Sin(a) * 5f), 1.1f, Bark.Scale(0.9f));
            Shapes.Stick(m, new Vector3(0, 12f + (i % 3), 0), new Vector3(MathF.Cos(a) * 8f, 17f + (i % 2) * 2, MathF.Sin(a) * 8f), 0.9f, Bark);
        }
        // The main crown reaches from about 15.5 to 28.5, so its underside meets the top of the
        // trunk at 15.5. Move both together.
        Shapes.Blob(m, new Vector3(0, 22f, 0), new Vector3(11f, 6.5f, 11f), Leaf2, 9, 0.12f, 11);
        Shapes.Blob(m, new Vector3(6f, 19f, 3f), new Vector3(6f, 4f, 6f), Leaf1, 7, 0.12f, 12);
        Shapes.Blob(m, new Vector3(-6f, 19.5f, -2f), new Vector3(6.5f, 4f, 6f), Leaf3, 7, 0.12f, 13);
        Shapes.Blob(m, new Vector3(0, 27f, 0), new Vector3(6f, 3.5f, 6f), Leaf2.Scale(1.1f), 7, 0.12f, 14);
        // Unlike the other two landmarks this one joins the Trees mesh, and so arrives with the
        // trees when the parts are loaded.
        Shapes.Stamp(Trees, m, Shapes.Place(at, yaw, 1f));
        // The lights are set in world axes, so yaw does not turn them. An even count keeps the two
        // colours alternating all the way round.
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.Tau / 8;
            Shapes.Blob(Glow, at + new Vector3(MathF.Cos(a) * 9f, 16.5f + (i % 3), MathF.Sin(a) * 9f), new Vector3(0.35f), i % 2 == 0 ? Light : Gold, 4);
        }
    }

    /// <summary>
    /// The floor ends at 0.4 where the columns start, they end at 3.8 under the gold ring, and the
    /// dome is centred on the ring's top at 4.2, so its lower half is hidden inside.
    /// </summary>
    protected override void SmallLandmark(Vector3 at, float yaw)
    {
        // A round pavilion of six columns under a dome.
        var m = new MeshData("pavilion");
        Shapes.Prism(m, new Vector3(0, -0.3f, 0), 3.2f, 3.2f, 0.7f, 12, Pal.Stone, true);
        for (int i = 0; i < 6; i++)
        {
            float a = i * MathF.Tau / 6;
            Shapes.Prism(m, new Vector3(MathF.Cos(a) * 2.5f, 0.4f, MathF.Sin(a) * 2.5f), 0.25f, 0.22f, 3.4f, 6, Pal.Stone);
        }
        Shapes.Prism(m, new Vector3(0, 3.8f, 0), 3f, 3f, 0.4f, 12, Gold, true);
        Shapes.Blob(m, new Vector3(0, 4.2f, 0), new Vector3(2.8f, 1.8f, 2.8f), Pal.Stone, 10);
        Shapes.Stamp(Details, m, Shapes.Place(at, yaw, 1f));
    }
}
