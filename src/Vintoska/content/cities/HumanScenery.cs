/*
 * Dresses a town's surroundings with plants, rocks, farmland, fences and landmarks by overriding
 * the hooks of ThemeScenery. The kind methods build the plant and rock models, and the density
 * methods say how thickly they stand at a point, given its distance outside the town. Extras then
 * places props in a fixed order: fields, rail fences, haystacks and flowers claim their ground
 * through Take or TryTake, so an earlier group has first choice. Its output goes into the shared
 * Fences and Details meshes. Each landmark is modelled round the origin with its front towards +Z,
 * then stamped into Details at its place and yaw.
 */
using System.Numerics;
using Vintoska.Platform;

namespace Vintoska.Content;

/// <summary>Green fields and grey stone: oaks, pines, hedged wheat fields, stone walls, windmills, a castle.</summary>
internal sealed class HumanScenery(CityLayout layout, CityPlan plan, LandscapePalette palette, GroundSurface ground)
    : ThemeScenery(layout, plan, palette, ground)
{
    /// <summary>
    /// Colours that belong to this theme alone. Stone and timber are read from Pal instead, so
    /// changing the palette also recolours the walls, castle, well and fence posts.
    /// </summary>
    private static readonly Color Leaf1 = Color.Hex(0x4E8A3A), Leaf2 = Color.Hex(0x5F9C42), Leaf3 = Color.Hex(0x447C33);
    private static readonly Color Bark = Color.Hex(0x6B4A2E), Pine = Color.Hex(0x35663A);
    private static readonly Color Wheat = Color.Hex(0xD8B44A), Crop = Color.Hex(0x8FBF4E), Soil = Color.Hex(0x8A6A45);
    private static readonly Color Hedge = Color.Hex(0x3F7534), Roof = Color.Hex(0xA4493A), Slate = Color.Hex(0x4E5D7A);

    /// <summary>
    /// Returns five models: three oaks, a pine and a bush.
    /// </summary>
    protected override IReadOnlyList<Kind> TreeKinds()
    {
        var kinds = new List<Kind>();
        for (int v = 0; v < 3; v++)
        {
            var oak = new MeshData("oak");
            Shapes.Prism(oak, Vector3.Zero, 0.32f, 0.22f, 2.4f, 5, Bark);
            var leaf = v switch { 0 => Leaf1, 1 => Leaf2, _ => Leaf3 };
            Shapes.Blob(oak, new Vector3(0, 3.4f, 0), new Vector3(1.9f, 1.6f, 1.9f), leaf, 6, 0.15f, v);
            // The smaller upper crown shifts with v, to x = 0.9, 0.3 and -0.3, so the three oaks
            // differ in outline as well as in leaf colour.
            Shapes.Blob(oak, new Vector3(0.9f - v * 0.6f, 4.3f, 0.4f), new Vector3(1.3f, 1.2f, 1.3f), leaf.Scale(1.08f), 5, 0.15f, v + 9);
            kinds.Add(new Kind(oak, 1f, 0.8f, 1.3f, 1.9f));
        }
        var pine = new MeshData("pine");
        Shapes.Prism(pine, Vector3.Zero, 0.22f, 0.18f, 1.2f, 4, Bark);
        Shapes.Cone(pine, new Vector3(0, 1f, 0), 1.7f, 2.8f, 7, Pine);
        // The upper cone starts at 2.6, below the lower one's top at 1 + 2.8 = 3.8, so the two
        // tiers overlap and no bare trunk shows between them.
        Shapes.Cone(pine, new Vector3(0, 2.6f, 0), 1.25f, 2.6f, 7, Pine.Scale(1.08f));
        kinds.Add(new Kind(pine, 1.2f, 0.9f, 1.4f, 1.6f));
        var bush = new MeshData("bush");
        Shapes.Blob(bush, new Vector3(0, 0.5f, 0), new Vector3(1f, 0.8f, 1f), Leaf2, 5, 0.2f, 3);
        kinds.Add(new Kind(bush, 0.8f, 0.7f, 1.2f, 1f, Squash: true));
        return kinds;
    }

    protected override IReadOnlyList<Kind> RockKinds()
    {
        var a = new MeshData("rock");
        Shapes.Blob(a, new Vector3(0, 0.4f, 0), new Vector3(1f, 0.8f, 0.9f), Pal.Stone, 5, 0.3f, 1);
        var b = new MeshData("rock2");
        Shapes.Blob(b, new Vector3(0, 0.3f, 0), new Vector3(1.1f, 0.6f, 1f), Pal.Stone.Scale(0.88f), 6, 0.35f, 2);
        return new[] { new Kind(a, 1, 0.5f, 1.4f, 1f, true), new Kind(b, 1, 0.5f, 1.6f, 1.1f, true) };
    }

    /// <summary>
    /// Thin in town, denser in a belt of 30 units round it, and beyond that either forest or open
    /// land. The noise is sampled at p / 70, so woods and clearings are broad patches rather than
    /// single trees, and Plan.Seed keeps them the same for the same plan.
    /// </summary>
    protected override float TreeDensity(Vector2 p, float outside)
    {
        if (outside <= 0) return 0.13f;
        float forest = Noise.Fbm(p.X / 70f, p.Y / 70f, Plan.Seed + 5);
        return outside < 30 ? 0.3f : forest > 0.55f ? 0.6f : 0.1f;
    }

    protected override float RockDensity(Vector2 p, float outside) => outside <= 0 ? 0.02f : 0.05f;

    protected override void Extras()
    {
        // Hedged fields on the flat land round the town.
        int fields = 0;
        // Stops at 18 fields or after 400 tries, whichever comes first, so a crowded map ends with
        // fewer fields instead of looping on.
        for (int attempt = 0; attempt < 400 && fields < 18; attempt++)
        {
            var c = new Vector2(Rng.Range(-120, 120), Rng.Range(-175, 60));
            float outside = CityPlan.OutsideTown(c);
            if (outside < 6 || outside > 70) continue;
            float w = Rng.Range(14, 24), d = Rng.Range(10, 16);
            // Half the diagonal, the radius of the circle that holds the field at any yaw. The
            // largest, 24 by 16, needs about 14.4. Claiming less would let corners reach into
            // other props.
            float r = MathF.Sqrt(w * w + d * d) * 0.5f;
            if (!TryTake(c, r)) continue;
            fields++;
            // The count has already gone up, so the first field is kind 1, then 2, then 0, and the
            // crops keep taking turns however many tries failed.
            Field(c, w, d, Rng.Range(-15, 15), fields % 3);
        }
        // Low stone walls along the streets leaving town.
        foreach (var road in Plan.Roads)
        {
            if (road.Kind == RoadKind.Path) continue;
            for (int i = 0; i + 1 < road.Path.Length; i++)
            {
                var a = road.Path[i]; var b = road.Path[i + 1];
                // The unit normal of the segment, stretched to the road's half width plus 1.2, so
                // both walls stand clear of the road edge. Neighbouring path points must differ,
                // since normalising a zero vector gives NaN.
                var dir = Vector2.Normalize(b - a); var side = new Vector2(-dir.Y, dir.X) * (road.HalfWidth + 1.2f);
                foreach (var s in new[] { -1f, 1f })
                    WallLine(Fences, a + side * s, b + side * s, 0.8f, 0.7f, Pal.Stone, 3f,
                        q => { float o = CityPlan.OutsideTown(q); return o > 8 && o < 90 && Free(q, 0.5f, roadOk: true); });
            }
        }
        // Wooden rail fences along the streets in town, where no house will stand.
        AlongStreets(3.2f, 1.3f, true, (p, dir) =>
        {
            // One fence panel is 3 units long, centred on p. Both ends and the middle must be free
            // before it is claimed, so a panel is drawn whole or not at all.
            var a = p - dir * 1.5f; var b = p + dir * 1.5f;
            if (CityPlan.OutsideTown(p) > 2 || !Free(a, 0.3f, roadOk: true) || !Free(b, 0.3f, roadOk: true) || !Free(p, 0.3f, roadOk: true)) return;
            Take(p, 1.5f);
            // Each post takes its own ground height and starts 0.2 below it, so the rails follow a
            // slope and no post hangs in the air.
            var ga = Ground.At(a); var gb = Ground.At(b);
            Shapes.Stick(Fences, ga - Vector3.UnitY * 0.2f, ga + Vector3.UnitY * 1f, 0.14f, Pal.Wood);
            Shapes.Stick(Fences, gb - Vector3.UnitY * 0.2f, gb + Vector3.UnitY * 1f, 0.14f, Pal.Wood);
            Shapes.Stick(Fences, ga + Vector3.UnitY * 0.85f, gb + Vector3.UnitY * 0.85f, 0.1f, Pal.Wood.Scale(1.1f));
            Shapes.Stick(Fences, ga + Vector3.UnitY * 0.45f, gb + Vector3.UnitY * 0.45f, 0.1f, Pal.Wood.Scale(1.1f));
        }, 2f);
        // Haystacks and flowers in the meadows.
        for (int k = 0; k < 40; k++)
        {
            var p = new Vector2(Rng.Range(-90, 90), Rng.Range(-150, 40));
            // The distance test comes first, so a spot too near the town is dropped without being
            // claimed. The 40 is a number of tries, not of haystacks.
            if (CityPlan.OutsideTown(p) < 3 || !TryTake(p, 1.4f)) continue;
            var at = Ground.At(p);
            // The body starts 0.2 below ground and is 1.1 high, so it ends at 0.9, exactly where
            // the cone on top begins.
            Shapes.Prism(Details, at - new Vector3(0, 0.2f, 0), 1.1f, 1.1f, 1.1f, 7, Wheat);
            Shapes.Cone(Details, at + new Vector3(0, 0.9f, 0), 1.15f, 1f, 7, Wheat.Scale(1.06f));
        }
        // Runs last, so flowers fill only ground that the fields, fences and haystacks have left
        // free.
        Flowers(new[] { Color.Hex(0xF2F2F2), Color.Hex(0xF4D03F), Color.Hex(0xE88AA8) }, 260);
    }

    /// <summary>
    /// Tries count spots and plants three small cones of one colour at each spot it can claim. The
    /// three share the height sampled at the middle, which holds because they stray at most 0.5
    /// along either axis.
    /// </summary>
    private void Flowers(Color[] colors, int count)
    {
        for (int k = 0; k < count; k++)
        {
            var p = new Vector2(Rng.Range(-70, 70), Rng.Range(-125, 25));
            if (!TryTake(p, 0.4f)) continue;
            var at = Ground.At(p);
            var col = colors[Rng.Index(colors.Length)];
            for (int f = 0; f < 3; f++)
            {
                var q = at + new Vector3(Rng.Range(-0.5f, 0.5f), 0, Rng.Range(-0.5f, 0.5f));
                Shapes.Cone(Details, q, 0.16f, 0.35f, 3, col, Rng.Range(0, 6));
            }
        }
    }

    /// <summary>
    /// Draws crop rows and a hedge round c. The width w runs along side, the depth d along dir, and
    /// yaw is in degrees: at yaw 0, dir is +Z and side is +X. The caller must have claimed the
    /// ground, as nothing is tested here.
    /// </summary>
    private void Field(Vector2 c, float w, float d, float yaw, int kind)
    {
        var dir = new Vector2(MathF.Sin(yaw * MathF.PI / 180f), MathF.Cos(yaw * MathF.PI / 180f));
        var side = new Vector2(dir.Y, -dir.X);
        var col = kind switch { 0 => Wheat, 1 => Crop, _ => Soil };
        // Rounds down, then spreads the rows evenly over w. For w = 20 that is 12 rows about 1.67
        // apart, with centres from -9.17 to 9.17.
        int rows = (int)(w / 1.6f);
        for (int i = 0; i < rows; i++)
        {
            var rc = c + side * ((i + 0.5f) * w / rows - w / 2);
            // A row is 1 shorter than the field, which leaves half a unit before the edge at both
            // ends. Bare soil lies lower than standing crops, and alternate rows are darker so
            // they can be told apart.
            GroundBox(Details, rc, new Vector3(1.05f, kind == 2 ? 0.2f : 0.45f, d - 1f), col.Scale(i % 2 == 0 ? 1f : 0.93f), yaw);
        }
        // Hedge round three sides; the gap faces the nearest road.
        var h = d * 0.5f; var hw = w * 0.5f;
        // Corners in ring order. The side from c2 to c3 gets no hedge, so the opening lies towards
        // dir, which is within 15 degrees of +Z for the yaw Extras passes.
        var c0 = c - side * hw - dir * h; var c1 = c + side * hw - dir * h; var c2 = c + side * hw + dir * h; var c3 = c - side * hw + dir * h;
        WallLine(Fences, c0, c1, 1.1f, 0.9f, Hedge, 3.5f);
        WallLine(Fences, c1, c2, 1.1f, 0.9f, Hedge, 3.5f);
        WallLine(Fences, c3, c0, 1.1f, 0.9f, Hedge, 3.5f);
    }

    protected override void TowerLandmark(Vector3 at, float yaw)
    {
        // Windmill: stone body, red cap, four sails facing the town.
        var m = new MeshData("windmill");
        Shapes.Prism(m, new Vector3(0, -0.3f, 0), 2.4f, 1.7f, 7.3f, 8, Color.Hex(0xDCD6C8), turn: 0.2f);
        Shapes.Cone(m, new Vector3(0, 7f, 0), 2.2f, 2.6f, 8, Roof);
        Shapes.Box(m, new Vector3(0, 1f, 2.2f), new Vector3(1.1f, 2f, 0.4f), Pal.Wood);
        // The body has narrowed to a radius of about 1.8 at this height, so a hub at z = 2.2 keeps
        // the sails in front of the wall.
        var hub = new Vector3(0, 6.2f, 2.2f);
        for (int s = 0; s < 4; s++)
        {
            // Quarter turns plus 0.4 radians, so the sails stand aslant instead of forming an
            // upright cross. With arms of 5.2 on a hub at 6.2, the tips stay above the ground.
            float a = s * MathF.PI / 2 + 0.4f;
            var tip = hub + new Vector3(MathF.Cos(a), MathF.Sin(a), 0) * 5.2f;
            Shapes.Stick(m, hub, tip, 0.22f, Pal.Wood);
            var mid = hub + (tip - hub) * 0.6f + new Vector3(-MathF.Sin(a), MathF.Cos(a), 0) * 0.55f;
            // The cloth is a wide stick beside the arm. It begins a fifth of the way out and is
            // moved 0.55 along (-sin a, cos a), the direction at right angles to the arm.
            Shapes.Stick(m, hub + (tip - hub) * 0.2f + new Vector3(-MathF.Sin(a), MathF.Cos(a), 0) * 0.55f,
                tip + new Vector3(-MathF.Sin(a), MathF.Cos(a), 0) * 0.55f, 0.9f, Color.Hex(0xEFE8D8));
            _ = mid;
        }
        Shapes.Stamp(Details, m, Shapes.Place(at, yaw, 1f));
    }

    protected override void BigLandmark(Vector3 at, float yaw)
    {
        // Castle: keep, four round towers, curtain walls with battlements and a gate.
        var m = new MeshData("castle");
        var wall = Pal.Stone; var dark = Pal.Stone.Scale(0.8f);
        // Reaches from -0.5 to 11.5, so the foot is buried on uneven ground and the battlements at
        // 11.9 sit on the top edge.
        Shapes.Box(m, new Vector3(0, 5.5f, -2), new Vector3(9, 12, 8), wall.Scale(1.04f));
        for (int i = -2; i <= 2; i++)
        {
            Shapes.Box(m, new Vector3(i * 2f, 11.9f, 2f), new Vector3(1f, 1f, 0.8f), wall);
            Shapes.Box(m, new Vector3(i * 2f, 11.9f, -6f), new Vector3(1f, 1f, 0.8f), wall);
        }
        // A thin dark plate stands for the door. The keep's front is at z = 2, so the plate lies
        // just proud of it and is not hidden in the wall.
        Shapes.Box(m, new Vector3(0, 3f, 2.05f), new Vector3(2f, 3.4f, 0.1f), dark.Scale(0.6f));
        foreach (var (x, z) in new[] { (-12f, 9f), (12f, 9f), (-12f, -9f), (12f, -9f) })
        {
            Shapes.Prism(m, new Vector3(x, -0.5f, z), 2.4f, 2.2f, 10.5f, 8, wall, true);
            Shapes.Cone(m, new Vector3(x, 10f, z), 2.8f, 4.2f, 8, Slate);
        }
        // The four walls as pairs of tower centres, going round the yard. Wall ends therefore lie
        // inside the towers, which hide the joints.
        foreach (var (a, b) in new[] { ((-12f, 9f), (12f, 9f)), ((12f, 9f), (12f, -9f)), ((12f, -9f), (-12f, -9f)), ((-12f, -9f), (-12f, 9f)) })
        {
            var pa = new Vector2(a.Item1, a.Item2); var pb = new Vector2(b.Item1, b.Item2);
            var c = (pa + pb) * 0.5f; var dir = pb - pa; float len = dir.Length(); dir /= len;
            // The wall box is long in Z, so it is turned to match dir. The front wall runs along
            // +X and gets 90 degrees.
            float wyaw = MathF.Atan2(dir.X, dir.Y) * 180f / MathF.PI;
            Shapes.Box(m, new Vector3(c.X, 2.5f, c.Y), new Vector3(1.6f, 6f, len), wall, wyaw);
            // Starts and stops about 3 short of the tower centres, outside their radius of 2.4. A
            // wall 24 long gets 10 battlements, from 3.5 to 19.7, and one 18 long gets 7.
            for (float t = 3.5f; t < len - 3f; t += 1.8f)
            {
                var q = pa + dir * t;
                Shapes.Box(m, new Vector3(q.X, 5.9f, q.Y), new Vector3(1.6f, 0.8f, 0.8f), wall, wyaw);
            }
        }
        Shapes.Box(m, new Vector3(0, 1.6f, 9.85f), new Vector3(3f, 3.4f, 0.1f), dark.Scale(0.5f));
        Shapes.Stick(m, new Vector3(0, 11.5f, -2), new Vector3(0, 16f, -2), 0.15f, Pal.Wood);
        Shapes.Box(m, new Vector3(1f, 15.3f, -2), new Vector3(2f, 1.2f, 0.08f), Color.Hex(0x2E5FB0));
        Shapes.Stamp(Details, m, Shapes.Place(at, yaw, 1f));
    }

    protected override void SmallLandmark(Vector3 at, float yaw)
    {
        // A village well under a little roof.
        var m = new MeshData("well");
        Shapes.Prism(m, new Vector3(0, -0.3f, 0), 1.3f, 1.3f, 1.2f, 8, Pal.Stone, true);
        // The water lies at 0.92, just over the stone top at 0.9, so the two surfaces do not
        // coincide.
        Shapes.Disc(m, new Vector3(0, 0.92f, 0), 0.9f, Color.Hex(0x2A4A6A), 8);
        Shapes.Stick(m, new Vector3(-1.1f, 0.8f, 0), new Vector3(-1.1f, 2.8f, 0), 0.18f, Pal.Wood);
        Shapes.Stick(m, new Vector3(1.1f, 0.8f, 0), new Vector3(1.1f, 2.8f, 0), 0.18f, Pal.Wood);
        // A top radius of 0 turns the four-sided prism into a pyramid. It starts 0.1 below the
        // post tops, so the posts reach into the roof. The turn is in radians, unlike yaw.
        Shapes.Prism(m, new Vector3(0, 2.7f, 0), 1.8f, 0f, 1.1f, 4, Roof, turn: MathF.PI / 4);
        Shapes.Stamp(Details, m, Shapes.Place(at, yaw, 1f));
    }
}
