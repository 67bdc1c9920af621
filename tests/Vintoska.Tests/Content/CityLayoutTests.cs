/*
 * Checks the ground plan and scenery of each city by geometry alone, without drawing anything. The
 * theories run once for each id in CityLayouts.CityIds and take pads, heights and water distances
 * from the layout, and meshes from BuildScenery. The mesh checks read Positions as a plain list
 * with three corners to a triangle; Triangles and Inside serve the water tests. The remaining
 * tests compare the town plans of the four peoples, check which way the basic shapes face, and
 * check how unknown ids are refused.
 */
using System.Numerics;
using Vintoska.Content;
using Vintoska.Platform;
using Xunit;

namespace Vintoska.Tests.Content;

public class CityLayoutTests
{
    /// <summary>
    /// One row for each city id, so a city added to that list goes through all the theories here
    /// without a change to them. It is static because xUnit reads it before it creates the test
    /// class.
    /// </summary>
    public static TheoryData<string> Cities => new(CityLayouts.CityIds);

    // The ground the city camera can bring to the middle of the screen, plus a margin.
    private static readonly Vector2 ViewMin = new(-45, -107), ViewMax = new(45, 2);

    [Theory, MemberData(nameof(Cities))]
    public void Pads_are_apart_in_view_and_on_dry_flat_ground(string id)
    {
        var layout = CityLayouts.Get(id);
        var pads = layout.Pads;
        Assert.True(pads.Count >= 12, $"{id}: {pads.Count} pads");
        Assert.True(pads.Count(p => p.NearWater) >= 3, $"{id}: too few pads by the water");

        for (int i = 0; i < pads.Count; i++)
        {
            var c = pads[i].Position;
            // Each pair is measured once, as j starts after i. Two pads side by side at 11 units
            // leave 3 between their squares, which reach 4 to each side of the centre.
            for (int j = i + 1; j < pads.Count; j++)
                if (Vector3.Distance(c, pads[j].Position) < 11f) Assert.Fail($"{id}: pads {i} and {j} too close");
            // The sideways bounds are drawn in by 4, half a pad's width, so the whole pad stays in
            // view from left to right: its centre must lie from -41 to 41. In depth only the
            // centre is held to the view.
            Assert.InRange(c.X, ViewMin.X + 4, ViewMax.X - 4);
            Assert.InRange(c.Z, ViewMin.Y, ViewMax.Y);
            // The check goes one way: a flagged pad must have water within 7.5 of its centre, but
            // a pad near water need not be flagged.
            if (pads[i].NearWater)
                Assert.True(layout.DistanceToWater(c.X, c.Z) <= 7.5f, $"{id}: pad {i} is flagged by the water but is not");
            for (float dx = -4; dx <= 4; dx += 1)
                for (float dz = -4; dz <= 4; dz += 1)
                {
                    // Tested at 81 points, one unit apart over the 8 by 8 square, edges included.
                    // Written as "not greater" so that a distance that is not a number fails too.
                    if (!(layout.DistanceToWater(c.X + dx, c.Z + dz) > 0.5f)) Assert.Fail($"{id}: pad {i} reaches into the water");
                    Assert.InRange(layout.GroundHeight(c.X + dx, c.Z + dz), c.Y - 0.02f, c.Y + 0.02f);
                }
        }

        Assert.InRange(layout.CameraStart.X, -20, 22);
        Assert.InRange(layout.CameraStart.Z, -65, 34);
        Assert.InRange(layout.CameraFieldOfView, 22, 65);
        Assert.NotEmpty(layout.VisitorSpawns);
        Assert.NotEmpty(layout.Walkways);
    }

    [Theory, MemberData(nameof(Cities))]
    public void Scenery_is_a_few_cached_parts_that_keep_off_the_pads(string id)
    {
        var layout = CityLayouts.Get(id);
        var parts = CityLayouts.BuildScenery(id).ToList();

        Assert.InRange(parts.Count, 3, 10);
        Assert.All(parts, p => Assert.True(p.Mesh.TriangleCount > 0, $"{id}: {p.Name} is empty"));
        // The names must differ because the checks below find parts by name, and Single throws
        // when two share one.
        Assert.Equal(parts.Count, parts.Select(p => p.Name).Distinct().Count());
        Assert.Equal(MaterialKind.Water, parts.Single(p => p.Name == "Water").Material);
        // A second call must give the same meshes in the same order, which is what shows that they
        // are kept and not built again.
        Assert.Equal(parts.Select(p => p.Mesh), CityLayouts.BuildScenery(id).Select(p => p.Mesh));

        // The water by the town is cut fine enough for the renderer to move its swells at the vertices.
        var water = parts.Single(p => p.Name == "Water").Mesh;
        // Only the part named Water is held to this limit; Far water may have larger triangles.
        // The longest of the three sides decides.
        for (int i = 0; i + 2 < water.Positions.Count; i += 3)
        {
            var (a, b, c) = (water.Positions[i], water.Positions[i + 1], water.Positions[i + 2]);
            float longest = MathF.Max(System.Numerics.Vector3.Distance(a, b), MathF.Max(System.Numerics.Vector3.Distance(b, c), System.Numerics.Vector3.Distance(c, a)));
            Assert.True(longest <= Vintoska.Desktop.Rendering.GpuMesh.FineEdge, $"{id}: a water triangle {longest:0.00} across");
        }

        // For a normal of length one, 0.2 means a face tilted about 78 degrees from level, so this
        // refuses nearly upright faces as well as those turned down. The negated test also catches
        // a normal that is not a number.
        foreach (var flat in parts.Where(p => p.Name is "Ground" or "Water" or "Far water" or "Roads"))
            if (flat.Mesh.Normals.Any(n => !(n.Y > 0.2f))) Assert.Fail($"{id}: {flat.Name} has a face turned down");

        var ground = parts.Single(p => p.Name == "Ground").Mesh;
        // Height plays no part here, so something hanging over a pad counts as reaching onto it.
        // The comparison is strict, which lets a piece end exactly on the pad's edge. Roads are
        // left out; No_street_runs_over_a_pad checks them from the plan.
        foreach (var part in parts)
        {
            if (part.Name is "Ground" or "Roads") continue;
            foreach (var v in part.Mesh.Positions)
                foreach (var pad in layout.Pads)
                    // The message is made only for a failure: these loops run over every vertex and pad.
                    if (MathF.Abs(v.X - pad.Position.X) < 4f && MathF.Abs(v.Z - pad.Position.Z) < 4f)
                        Assert.Fail($"{id}: {part.Name} reaches onto the pad at {pad.Position} with {v}");
        }
        // Here the edge of the square belongs to the pad, so ground corners lying right on it must
        // be level with the pad as well.
        foreach (var v in ground.Positions)
            foreach (var pad in layout.Pads)
                if (MathF.Abs(v.X - pad.Position.X) <= 4f && MathF.Abs(v.Z - pad.Position.Z) <= 4f)
                    Assert.InRange(v.Y, pad.Position.Y - 0.02f, pad.Position.Y + 0.02f);
    }

    [Theory, MemberData(nameof(Cities))]
    public void Water_covers_all_the_ground_below_its_level(string id)
    {
        var parts = CityLayouts.BuildScenery(id).ToList();
        var water = parts.Where(p => p.Name is "Water" or "Far water").SelectMany(p => Triangles(p.Mesh)).ToList();
        // The water's triangles by the 4-unit square of the grid each one touches.
        var near = new Dictionary<(int, int), List<(Vector3, Vector3, Vector3)>>();
        // Each triangle is entered in all the squares its bounding box touches: one that spans x
        // from 3 to 9 goes into columns 0 to 2. A point then needs only the list of its own
        // square, and no triangle covering it can be missing from that list.
        foreach (var t in water)
        {
            var (a, b, c) = t;
            for (int i = Cell(MathF.Min(a.X, MathF.Min(b.X, c.X))); i <= Cell(MathF.Max(a.X, MathF.Max(b.X, c.X))); i++)
                for (int j = Cell(MathF.Min(a.Z, MathF.Min(b.Z, c.Z))); j <= Cell(MathF.Max(a.Z, MathF.Max(b.Z, c.Z))); j++)
                {
                    if (!near.TryGetValue((i, j), out var list)) near[(i, j)] = list = new();
                    list.Add(t);
                }
        }

        int wet = 0;
        foreach (var (a, b, c) in Triangles(parts.Single(p => p.Name == "Ground").Mesh))
        {
            // A triangle whose lowest corner is at or above the water has no point below it, so it
            // can be skipped whole.
            if (MathF.Min(a.Y, MathF.Min(b.Y, c.Y)) >= CityPlan.WaterLevel) continue;
            // Points across the ground's triangle: where it lies below the water, the water must be drawn over it.
            for (int u = 0; u <= 8; u++)
                for (int v = 0; u + v <= 8; v++)
                {
                    // The steps u and v with u + v up to 8 give 45 points spread over the
                    // triangle, edges included: u = v = 0 is a, u = 8 is b and v = 8 is c.
                    var p = a + (b - a) * (u / 8f) + (c - a) * (v / 8f);
                    // Ground less than 0.01 below the water is passed over, so rounding along the
                    // shoreline does not fail the test.
                    if (p.Y > CityPlan.WaterLevel - 0.01f) continue;
                    wet++;
                    var xz = new Vector2(p.X, p.Z);
                    // A square without a list has no water near it, which counts as uncovered just
                    // like a list with no fitting triangle.
                    if (!(near.TryGetValue((Cell(p.X), Cell(p.Z)), out var list) && list.Any(t => Inside(xz, t))))
                        Assert.Fail($"{id}: the ground at {p} is below the water but no water is drawn over it");
                }
        }
        // Without this count the test would pass for a city where no ground lies below the water,
        // having checked nothing.
        Assert.True(wet > 100, $"{id}: only {wet} points below the water");

        // Floor keeps the squares the same size on both sides of zero: -1 / 4 is -0.25 and goes to
        // square -1, where a plain cast would give 0.
        static int Cell(float v) => (int)MathF.Floor(v / 4f);
    }

    [Theory, MemberData(nameof(Cities))]
    public void No_water_corner_lies_inside_another_triangles_edge(string id)
    {
        // Such a corner opens cracks of a pixel where the two sides round differently.
        foreach (var part in CityLayouts.BuildScenery(id).Where(p => p.Name is "Water" or "Far water"))
        {
            // Corners are sorted into squares of one unit, so each edge is compared only with
            // those in the squares its bounding box touches, not with all the corners of the mesh.
            var corners = new Dictionary<(int, int), List<Vector2>>();
            foreach (var v in part.Mesh.Positions)
            {
                var key = ((int)MathF.Floor(v.X), (int)MathF.Floor(v.Z));
                if (!corners.TryGetValue(key, out var list)) corners[key] = list = new();
                list.Add(new Vector2(v.X, v.Z));
            }
            foreach (var (a, b, c) in Triangles(part.Mesh))
                foreach (var (p, q) in new[] { (a, b), (b, c), (c, a) })
                {
                    var from = new Vector2(p.X, p.Z);
                    var to = new Vector2(q.X, q.Z);
                    for (int x = (int)MathF.Floor(MathF.Min(p.X, q.X)); x <= (int)MathF.Floor(MathF.Max(p.X, q.X)); x++)
                        for (int z = (int)MathF.Floor(MathF.Min(p.Z, q.Z)); z <= (int)MathF.Floor(MathF.Max(p.Z, q.Z)); z++)
                            if (corners.TryGetValue((x, z), out var list))
                                foreach (var v in list)
                                {
                                    var along = to - from;
                                    // t is the corner's place along the edge, 0 at one end and 1
                                    // at the other. An edge with no length seen from above gives 0
                                    // / 0, which is not a number, and the test below then passes
                                    // it over.
                                    float t = Vector2.Dot(v - from, along) / along.LengthSquared();
                                    // The limits on t leave out the edge's own ends, which
                                    // neighbouring triangles share rightly. For an edge from (0,
                                    // 0) to (4, 0), a corner at (2, 0) has t = 0.5 and distance 0
                                    // and fails, while one at (2, 0.5) lies 0.5 away and passes.
                                    if (t > 0.01f && t < 0.99f && Vector2.Distance(from + along * t, v) < 1e-3f)
                                        Assert.Fail($"{id}: {part.Name} has a corner at {v} inside the edge from {from} to {to}");
                                }
                }
        }
    }

    /// <summary>
    /// Takes each three positions in turn as one triangle; one or two left over at the end are
    /// ignored.
    /// </summary>
    private static IEnumerable<(Vector3, Vector3, Vector3)> Triangles(MeshData mesh)
    {
        for (int i = 0; i + 2 < mesh.Positions.Count; i += 3) yield return (mesh.Positions[i], mesh.Positions[i + 1], mesh.Positions[i + 2]);
    }

    /// <summary>Whether <paramref name="p"/> lies in the triangle seen from above, edges included (to a hair).</summary>
    private static bool Inside(Vector2 p, (Vector3 A, Vector3 B, Vector3 C) t)
    {
        // The sign tells on which side of the line from a to b the point lies. The point's Y holds
        // the world's Z, and heights are ignored.
        static float Side(Vector2 p, Vector3 a, Vector3 b) => (b.X - a.X) * (p.Y - a.Z) - (b.Z - a.Z) * (p.X - a.X);
        float d1 = Side(p, t.A, t.B), d2 = Side(p, t.B, t.C), d3 = Side(p, t.C, t.A);
        const float hair = 1e-3f;
        // Both signs are accepted because the corners may run either way round. With corners (0,
        // 0), (4, 0) and (0, 4), the point (1, 1) gives 4, 8 and 4 and is inside; (5, 1) gives 4,
        // -8 and 20 and is outside.
        return (d1 >= -hair && d2 >= -hair && d3 >= -hair) || (d1 <= hair && d2 <= hair && d3 <= hair);
    }

    [Theory, MemberData(nameof(Cities))]
    public void No_street_runs_over_a_pad(string id)
    {
        var plan = CityLayouts.Get(id).Plan;
        // Paths may cross a pad; the other kinds of road may not. The pad is sampled every half
        // unit, 17 by 17 points, and each must lie farther from the road's middle line than half
        // its width.
        foreach (var road in plan.Roads.Where(r => r.Kind != RoadKind.Path))
            foreach (var c in plan.PadCenters)
                for (float dx = -4; dx <= 4; dx += 0.5f)
                    for (float dz = -4; dz <= 4; dz += 0.5f)
                        if (!(Geo.PolylineDistance(road.Path, c + new Vector2(dx, dz)) > road.HalfWidth)) Assert.Fail($"{id}: a street crosses the pad at {c}");
    }

    [Fact]
    public void Each_people_lays_out_its_towns_its_own_way()
    {
        // a plan's shape, mirror or not: the pads' places relative to their middle
        static HashSet<(int, int)> Shape(string id)
        {
            var pads = CityLayouts.Get(id).Pads.Select(p => new Vector2(p.Position.X, p.Position.Z)).ToList();
            var mid = pads.Aggregate(Vector2.Zero, (a, b) => a + b) / pads.Count;
            // Taking X without its sign makes a plan and its mirror image equal, and measuring
            // from the middle makes the town's place in the world irrelevant. Rounding to whole
            // units lets small shifts still count as the same place.
            return pads.Select(p => ((int)MathF.Round(MathF.Abs(p.X - mid.X)), (int)MathF.Round(p.Y - mid.Y))).ToHashSet();
        }
        string[] peoples = { "Human", "Orc", "Undead", "Elven" };
        foreach (var a in peoples)
            foreach (var b in peoples.Where(b => b != a))
                for (int i = 1; i <= 3; i++)
                    for (int j = 1; j <= 3; j++)
                    {
                        var sa = Shape(a + "City" + i); var sb = Shape(b + "City" + j);
                        // Fewer than half of the places may match: with 12 places in the set, 12 /
                        // 2 = 6, so at most 5. Each pair of cities is compared both ways round, so
                        // the limit holds against the size of either set.
                        Assert.True(sa.Intersect(sb).Count() < sa.Count / 2, $"{a}City{i} and {b}City{j} share a street plan");
                    }
    }

    [Fact]
    public void Prop_pieces_face_outwards()
    {
        // All the pieces go into one mesh, 5 units apart along X, so that a triangle's nearest
        // centre tells which piece it belongs to. A new piece needs its own spot and an entry in
        // centres.
        var m = new MeshData("pieces");
        Shapes.Stick(m, new Vector3(0, 0, 0), new Vector3(1, 2, 0.5f), 0.3f, Color.White, caps: true);
        Shapes.Stick(m, new Vector3(5, 0, 0), new Vector3(5, 3, 0), 0.3f, Color.White, caps: true);
        Shapes.Blob(m, new Vector3(10, 1, 0), new Vector3(1, 0.8f, 1.2f), Color.White, 6, 0.3f, 4);
        Shapes.Prism(m, new Vector3(15, 0, 0), 1f, 0.6f, 2f, 5, Color.White, capTop: true);
        Shapes.Cone(m, new Vector3(20, 0, 0), 1f, 2f, 7, Color.White);
        Shapes.Box(m, new Vector3(25, 1, 0), new Vector3(2, 1, 3), Color.White, 30f, bottom: true);
        var centres = new[] { new Vector3(0.5f, 1, 0.25f), new Vector3(5, 1.5f, 0), new Vector3(10, 1, 0), new Vector3(15, 0.8f, 0), new Vector3(20, 0.5f, 0), new Vector3(25, 1, 0) };
        for (int i = 0; i < m.Positions.Count; i += 3)
        {
            // A face looks outwards when its normal points the same way as the line from the
            // piece's centre to the middle of the face. A normal of zero length gives 0 and fails
            // as well.
            var mid = (m.Positions[i] + m.Positions[i + 1] + m.Positions[i + 2]) / 3f;
            var centre = centres.OrderBy(c => Vector3.DistanceSquared(c, mid)).First();
            Assert.True(Vector3.Dot(m.Normals[i], mid - centre) > 0f, $"triangle {i / 3} near {centre} faces inwards");
        }
    }

    [Fact]
    public void An_unknown_city_is_refused_at_once()
    {
        Assert.Throws<ArgumentException>(() => CityLayouts.Get("AtlantisCity1"));
        // HumanCity4 has a known people but a number past the last city. The result is never
        // enumerated, so BuildScenery must check the id when it is called, not when the first part
        // is asked for.
        Assert.Throws<ArgumentException>(() => CityLayouts.BuildScenery("HumanCity4"));
        // Repeated calls must return the same layout object, not an equal one built again.
        Assert.Same(CityLayouts.Get("OrcCity2"), CityLayouts.Get("OrcCity2"));
    }
}
