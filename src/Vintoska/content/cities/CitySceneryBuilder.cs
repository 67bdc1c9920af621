using System.Numerics;
using Vintoska.Platform;

namespace Vintoska.Content;

/// <summary>Makes a city's scenery meshes, one part a call, in the order the loader shows them.</summary>
internal sealed class CitySceneryBuilder
{
    private readonly CityLayout _layout;
    private readonly CityPlan _plan;
    private readonly LandscapePalette _palette;
    private GroundSurface? _ground;
    private ThemeScenery? _props;
    private int _step;

    public CitySceneryBuilder(CityLayout layout)
    {
        _layout = layout;
        _plan = layout.Plan;
        _palette = LandscapePalette.For(layout.Theme);
    }

    /// <summary>
    /// Turns true on the call that returns null, not on the one that hands out the last mesh, so a
    /// caller must go on until it gets null.
    /// </summary>
    public bool IsDone { get; private set; }

    /// <summary>The next part, or null when every part has been made.</summary>
    public SceneryPart? NextPart()
    {
        while (!IsDone)
        {
            var part = _step++ switch
            {
                0 => new SceneryPart("Ground", BuildGround(), MaterialKind.Lit),
                1 => new SceneryPart("Water", BuildWater(near: true), MaterialKind.Water),
                2 => new SceneryPart("Roads", BuildRoads(), MaterialKind.Lit),
                3 => new SceneryPart("Trees", Props.Trees, MaterialKind.Lit),
                4 => new SceneryPart("Rocks", Props.Rocks, MaterialKind.Lit),
                5 => new SceneryPart("Fences", Props.Fences, MaterialKind.Lit),
                6 => new SceneryPart("Details", Props.Details, MaterialKind.Lit),
                7 => new SceneryPart("Glow", Props.Glow, MaterialKind.Unlit),
                8 => new SceneryPart("Shadows", Props.Shadows, MaterialKind.Unlit, Transparent: true),
                9 => new SceneryPart(FarWater, BuildWater(near: false), MaterialKind.Water),
                _ => null,
            };
            if (part == null) { IsDone = true; return null; }
            if (part.Mesh.TriangleCount > 0) return part;
        }
        return null;
    }

    private GroundSurface Ground => _ground ??= new GroundSurface(_plan);

    private ThemeScenery Props
    {
        get
        {
            if (_props != null) return _props;
            _props = ThemeScenery.Create(_layout, _plan, _palette, Ground);
            _props.Build();
            return _props;
        }
    }

    private MeshData BuildGround()
    {
        var g = Ground;
        var mesh = new MeshData(_layout.CityId + ".Ground");
        int nx = g.Xs.Length, nz = g.Zs.Length;
        // Water distance at each grid point, worked out once because up to six triangles share a
        // point.
        var wet = new float[nx, nz];
        for (int i = 0; i < nx; i++)
            for (int j = 0; j < nz; j++)
                wet[i, j] = _plan.WaterDistance(new Vector2(g.Xs[i], g.Zs[j]));

        for (int i = 0; i + 1 < nx; i++)
            for (int j = 0; j + 1 < nz; j++)
            {
                var p00 = new Vector3(g.Xs[i], g.Heights[i, j], g.Zs[j]);
                var p10 = new Vector3(g.Xs[i + 1], g.Heights[i + 1, j], g.Zs[j]);
                var p01 = new Vector3(g.Xs[i], g.Heights[i, j + 1], g.Zs[j + 1]);
                var p11 = new Vector3(g.Xs[i + 1], g.Heights[i + 1, j + 1], g.Zs[j + 1]);
                float shoreA = (wet[i, j] + wet[i, j + 1] + wet[i + 1, j]) / 3f;
                float shoreB = (wet[i + 1, j] + wet[i, j + 1] + wet[i + 1, j + 1]) / 3f;
                // With Xs and Zs rising, this corner order makes the face point up. BlendShore
                // must follow at once and take the corners in the same order, since it recolours
                // the last three vertices added.
                mesh.AddTriangle(p00, p01, p10, GroundColor(p00, p01, p10, shoreA, 1));
                BlendShore(mesh, p00.Y, wet[i, j], p01.Y, wet[i, j + 1], p10.Y, wet[i + 1, j]);
                mesh.AddTriangle(p10, p01, p11, GroundColor(p10, p01, p11, shoreB, 2));
                BlendShore(mesh, p10.Y, wet[i + 1, j], p01.Y, wet[i, j + 1], p11.Y, wet[i + 1, j + 1]);
            }
        return mesh;
    }

    /// <summary>
    /// Near the water each corner takes a colour of its own (beach, then bed below the surface),
    /// the same in every triangle that shares it, so the shore is a soft band and not a sawtooth.
    /// </summary>
    private void BlendShore(MeshData mesh, float ya, float da, float yb, float db, float yc, float dc)
    {
        int k = mesh.Colors.Count - 3;
        Span<float> ys = stackalloc[] { ya, yb, yc };
        Span<float> ds = stackalloc[] { da, db, dc };
        for (int v = 0; v < 3; v++)
        {
            float d = ds[v];
            // Further out the flat triangle colour stays. The grass blend below is complete at
            // 3.4, so the two meet there without a step.
            if (d > 3.4f) continue;
            var p = mesh.Positions[k + v];
            float depth = CityPlan.WaterLevel - ys[v];
            // Below the surface the colour goes by depth, not by distance: a corner at -0.8 is 0.3
            // deep, which gives an even mix of Shore and Bed. At depth 0 this is pure Shore, as is
            // the beach side at the water's edge.
            if (depth > 0f) { mesh.Colors[k + v] = Color.Lerp(_palette.Shore, _palette.Bed, Geo.SmoothStep(0f, 0.6f, depth)); continue; }
            // Same noise, scale and seed as in GroundColor, so the grass tones match. The jitter
            // is left out because it differs from triangle to triangle and would split the colour
            // of a shared corner.
            float t = Noise.Fbm(p.X / 30f, p.Z / 30f, _plan.Seed + 3);
            var grass = Color.Lerp(_palette.GroundA, _palette.GroundB, Geo.SmoothStep(0.3f, 0.7f, t));
            // Pure Shore up to 1 from the water, half grass at 2.2, all grass at 3.4.
            mesh.Colors[k + v] = Color.Lerp(_palette.Shore, grass, Geo.SmoothStep(1f, 3.4f, d));
        }
    }

    /// <summary>
    /// One flat colour for a whole triangle, taken at its centre. It lasts only on corners more
    /// than 3.4 from water, as BlendShore overwrites the others. The salt gives the two triangles
    /// of a cell different jitter even where their centres round to the same hash cell.
    /// </summary>
    private Color GroundColor(Vector3 a, Vector3 b, Vector3 c, float shore, int salt)
    {
        var centre = (a + b + c) / 3f;
        var p = new Vector2(centre.X, centre.Z);
        float jitter = 0.95f + 0.1f * Noise.Hash((int)MathF.Floor(centre.X * 3), (int)MathF.Floor(centre.Z * 3), _plan.Seed + salt);
        if (centre.Y < CityPlan.WaterLevel - 0.05f)
        {
            // 1.8 is the deepest that CityPlan.Height digs the bed, so depth reaches 1 at the
            // bottom.
            float depth = Math.Clamp((CityPlan.WaterLevel - centre.Y) / 1.8f, 0f, 1f);
            return _palette.Bed.Scale((1f - 0.35f * depth) * jitter);
        }

        float t = Noise.Fbm(p.X / 30f, p.Y / 30f, _plan.Seed + 3);
        var col = Color.Lerp(_palette.GroundA, _palette.GroundB, Geo.SmoothStep(0.3f, 0.7f, t));
        col = Color.Lerp(col, _palette.GroundFar, Geo.SmoothStep(30f, 140f, CityPlan.OutsideTown(p)));
        var n = Vector3.Cross(b - a, c - a);
        // A triangle without area has no normal to normalise and counts as level.
        float upness = n.LengthSquared() > 1e-12f ? MathF.Abs(Vector3.Normalize(n).Y) : 1f;
        // The edges are given in falling order, so the blend grows as the slope steepens: none at
        // 0.85 (about 32 degrees), half at 0.75, all Steep at 0.65 (about 49 degrees).
        if (upness < 0.85f) col = Color.Lerp(col, _palette.Steep, Geo.SmoothStep(0.85f, 0.65f, upness));
        return col.Scale(jitter);
    }

    /// <summary>
    /// Longest sides of the near water's cells (x, z) away from the shore: the renderer moves its
    /// swells at the vertices of a mesh this fine. Out on the water the ground's 2.8-unit cells are
    /// cut in two along z only: cut along x as well they drew the same picture (within 2 % a pixel)
    /// with twice the triangles. By the shore they are cut both ways.
    /// </summary>
    public const float WaterStepX = 2.8f, WaterStepZ = 1.4f;

    /// <summary>The water beyond the town's fine grid, in its large cells: its waves are worked out per pixel.</summary>
    public const string FarWater = "Far water";

    /// <summary>Where the ground's grid is fine (see <see cref="GroundSurface"/>): the water there is cut finer still.</summary>
    private static bool Near(float x0, float z0, float x1, float z1) => x0 >= -80.01f && x1 <= 80.01f && z0 >= -150.01f && z1 <= 40.01f;

    /// <summary>A flat sheet at the water level over every cell of the ground that dips below it.</summary>
    private MeshData BuildWater(bool near)
    {
        var g = Ground;
        var mesh = new MeshData(_layout.CityId + (near ? ".Water" : ".FarWater"));
        float y = CityPlan.WaterLevel;
        for (int i = 0; i + 1 < g.Xs.Length; i++)
            for (int j = 0; j + 1 < g.Zs.Length; j++)
            {
                int nx = Cuts(i, j, near);
                if (nx == 0) continue;
                float x0 = g.Xs[i], x1 = g.Xs[i + 1], z0 = g.Zs[j], z1 = g.Zs[j + 1];
                int nz = near ? Math.Max(1, (int)MathF.Ceiling((z1 - z0) / WaterStepZ - 0.01f)) : 1;
                // An uncut cell beside a cut one takes the neighbour's middle corner on their shared side:
                // a corner in the middle of another triangle's edge could open a crack of a pixel there.
                bool joinLow = nx == 1 && nz > 1 && Cuts(i, j - 1, near) == 2, joinHigh = nx == 1 && nz > 1 && Cuts(i, j + 1, near) == 2;
                for (int a = 0; a < nx; a++)
                    for (int b = 0; b < nz; b++)
                    {
                        float xa = x0 + (x1 - x0) * a / nx, xb = x0 + (x1 - x0) * (a + 1) / nx, xm = x0 + (x1 - x0) * 1 / 2;
                        float za = z0 + (z1 - z0) * b / nz, zb = z0 + (z1 - z0) * (b + 1) / nz;
                        var p00 = new Vector3(xa, y, za); var p10 = new Vector3(xb, y, za);
                        var p01 = new Vector3(xa, y, zb); var p11 = new Vector3(xb, y, zb);
                        if (joinLow && b == 0)
                        {
                            var m = new Vector3(xm, y, za);
                            mesh.AddTriangle(p00, p01, m, _palette.Water);
                            mesh.AddTriangle(m, p01, p11, _palette.Water);
                            mesh.AddTriangle(m, p11, p10, _palette.Water);
                            continue;
                        }
                        if (joinHigh && b == nz - 1)
                        {
                            var m = new Vector3(xm, y, zb);
                            mesh.AddTriangle(p00, p01, m, _palette.Water);
                            mesh.AddTriangle(p00, m, p10, _palette.Water);
                            mesh.AddTriangle(p10, m, p11, _palette.Water);
                            continue;
                        }
                        // A triangle the bank covers whole is never seen, but the rasteriser would still set it up.
                        if (!Covered(x0, z0, x1, z1, p00, p01, p10)) mesh.AddTriangle(p00, p01, p10, _palette.Water);
                        if (!Covered(x0, z0, x1, z1, p10, p01, p11)) mesh.AddTriangle(p10, p01, p11, _palette.Water);
                    }
            }
        // Ripple texture coordinates follow the world, so neighbouring cells join up.
        for (int k = 0; k < mesh.Positions.Count; k++)
            mesh.UVs[k] = new Vector2(mesh.Positions[k].X / 12f, mesh.Positions[k].Z / 12f);
        return mesh;
    }

    /// <summary>
    /// How many pieces the water of cell (<paramref name="i"/>, <paramref name="j"/>) is cut into
    /// across x: 0 when that cell has none (or belongs to the other part), 1 out on the water,
    /// 2 by the shore near the town.
    /// </summary>
    private int Cuts(int i, int j, bool near)
    {
        var g = Ground;
        if (i < 0 || j < 0 || i + 1 >= g.Xs.Length || j + 1 >= g.Zs.Length) return 0;
        float y = CityPlan.WaterLevel;
        float h00 = g.Heights[i, j], h10 = g.Heights[i + 1, j], h01 = g.Heights[i, j + 1], h11 = g.Heights[i + 1, j + 1];
        if (MathF.Min(MathF.Min(h00, h10), MathF.Min(h01, h11)) >= y) return 0;
        if (Near(g.Xs[i], g.Zs[j], g.Xs[i + 1], g.Zs[j + 1]) != near) return 0;
        if (!near) return 1;
        // By the shore the glow of the bright bank, read at the vertices, changes fast: the cells there are cut both ways.
        float step = MathF.Max(MathF.Max(h00, h10), MathF.Max(h01, h11)) < y ? WaterStepX : WaterStepZ;
        return Math.Max(1, (int)MathF.Ceiling((g.Xs[i + 1] - g.Xs[i]) / step - 0.01f));
    }

    /// <summary>Height the ground must clear the water by to hide it: less, and the depth test could let it show.</summary>
    internal const float CoverMargin = 0.05f;

    /// <summary>
    /// Whether the ground of the cell from (<paramref name="x0"/>, <paramref name="z0"/>) to
    /// (<paramref name="x1"/>, <paramref name="z1"/>) lies above the water all over the triangle
    /// a, b, c inside it. The cell's ground is two flat halves either side of its diagonal, so its
    /// lowest point over the triangle is at a corner or where an edge crosses that diagonal.
    /// </summary>
    private bool Covered(float x0, float z0, float x1, float z1, Vector3 a, Vector3 b, Vector3 c)
    {
        float top = CityPlan.WaterLevel + CoverMargin;
        Span<Vector3> corners = stackalloc[] { a, b, c };
        for (int k = 0; k < 3; k++)
        {
            var p = corners[k];
            var q = corners[(k + 1) % 3];
            if (!(Ground.Sample(p.X, p.Z) > top)) return false;
            // u + v = 1 in the cell's own coordinates.
            float sp = (p.X - x0) / (x1 - x0) + (p.Z - z0) / (z1 - z0) - 1f;
            float sq = (q.X - x0) / (x1 - x0) + (q.Z - z0) / (z1 - z0) - 1f;
            if (sp * sq < 0f)
            {
                var m = Vector3.Lerp(p, q, sp / (sp - sq));
                if (!(Ground.Sample(m.X, m.Z) > top)) return false;
            }
        }
        return true;
    }

    /// <summary>Road ribbons with round joints; footpaths lie a little lower so crossings do not flicker.</summary>
    private MeshData BuildRoads()
    {
        var mesh = new MeshData(_layout.CityId + ".Roads");
        foreach (var road in _plan.Roads)
        {
            // CityPlan.Height keeps dry ground at 0 around roads, so both heights lie just above
            // it. CityLayouts puts walkways and visitor spawns at 0.08 too; change them together.
            float y = road.Kind == RoadKind.Path ? 0.05f : 0.08f;
            var col = road.Kind == RoadKind.Path ? _palette.Road.Scale(1.04f) : _palette.Road;
            for (int i = 0; i + 1 < road.Path.Length; i++)
            {
                var a = road.Path[i]; var b = road.Path[i + 1];
                var dir = b - a;
                // A piece with no length has no direction, and normalising it would put NaN into
                // the mesh.
                if (dir.LengthSquared() < 1e-6f) continue;
                var side = Vector2.Normalize(new Vector2(-dir.Y, dir.X)) * road.HalfWidth;
                Vector3 P(Vector2 v) => new(v.X, y, v.Y);
                // Winding chosen so the face points up whichever way the road runs.
                var q0 = P(a - side); var q1 = P(a + side); var q2 = P(b + side); var q3 = P(b - side);
                if (Vector3.Cross(q1 - q0, q2 - q0).Y > 0) Shapes.Quad(mesh, q0, q1, q2, q3, col);
                else Shapes.Quad(mesh, q0, q3, q2, q1, col);
            }
            // Streets get a disc at each point, which also rounds their ends. Paths get one only
            // at inner joints, so a two-point path from a pad has none and keeps square ends.
            for (int i = road.Kind == RoadKind.Path ? 1 : 0; i < road.Path.Length; i++)
            {
                if (road.Kind == RoadKind.Path && i == road.Path.Length - 1) continue;
                Shapes.Disc(mesh, new Vector3(road.Path[i].X, y, road.Path[i].Y), road.HalfWidth, col, 10);
            }
        }
        return mesh;
    }
}
