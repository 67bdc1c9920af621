using System.Numerics;
using Vintoska.Platform;

namespace Vintoska.Content;

/// <summary>
/// Where the people and animals of a city may walk, and where they come in: the walkable grid
/// made from the city's plan (streets and paths, grass; not water, pads, or anything the scenery
/// puts in the way) and the spawn points picked from it (street crossings and the town's gates
/// for townsfolk, open grass for animals, clear spots in view for the visitor).
/// </summary>
public sealed class CityGround
{
    public const int RoadArea = 0, LawnArea = 1;
    public const float CellSize = 0.5f;

    /// <summary>Half the side of the square a building takes on its pad.</summary>
    public const float PadFootprint = 4.4f;

    /// <summary>Scenery that rises this far over the ground is in the way.</summary>
    public const float ObstacleHeight = 0.35f;

    private static readonly Dictionary<string, CityGround> Cache = new();

    private CityGround(NavGrid grid) => Grid = grid;

    public NavGrid Grid { get; }
    public IReadOnlyList<Vector3> NpcSpawns { get; private set; } = Array.Empty<Vector3>();
    public IReadOnlyList<Vector3> AnimalSpawns { get; private set; } = Array.Empty<Vector3>();
    public IReadOnlyList<Vector3> VisitorSpawns { get; private set; } = Array.Empty<Vector3>();

    /// <summary>
    /// The ground of a city, made once a run from its plan and the scenery parts that stand on it
    /// (trees, rocks, fences, details; the ground, water and road sheets are left out by name).
    /// </summary>
    public static CityGround For(CityLayout layout, IEnumerable<SceneryPart> scenery)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(layout.CityId, out var g)) return g;
            g = Build(layout, scenery);
            Cache[layout.CityId] = g;
            return g;
        }
    }

    private static CityGround Build(CityLayout layout, IEnumerable<SceneryPart> scenery)
    {
        var plan = layout.Plan;
        var min = CityPlan.TownMin - new Vector2(12, 13);
        var max = CityPlan.TownMax + new Vector2(12, 12);
        int w = (int)MathF.Ceiling((max.X - min.X) / CellSize), d = (int)MathF.Ceiling((max.Y - min.Y) / CellSize);
        var grid = new NavGrid(min, CellSize, w, d);
        var surface = new GroundSurface(plan);
        var heights = new float[w * d];
        var area = new int[w * d];

        // Streets and pads are laid on the grid shape by shape: far cheaper than asking every cell about every road.
        var road = new bool[w * d];
        foreach (var r in plan.Roads)
            for (int i = 0; i + 1 < r.Path.Length; i++)
                Cover(grid, r.Path[i], r.Path[i + 1], r.HalfWidth, road);
        var pad = new bool[w * d];
        var half = new Vector2(PadFootprint);
        foreach (var c in plan.PadCenters) Cover(grid, c - half, c + half, pad);

        for (int z = 0; z < d; z++)
            for (int x = 0; x < w; x++)
            {
                int i = z * w + x;
                var p = min + new Vector2((x + 0.5f) * CellSize, (z + 0.5f) * CellSize);
                float h = surface.Sample(p.X, p.Y);
                float wet = plan.WaterDistance(p);
                int a = road[i] ? RoadArea : LawnArea;
                // Streets cross water on bridge decks; grass ends a little before the shore.
                if (road[i] && wet < 2.6f) h = MathF.Max(h, 0.2f);
                else if (wet < 0.8f) a = -1;
                if (pad[i]) a = -1;
                heights[i] = h;
                area[i] = a;
            }

        foreach (var part in scenery)
        {
            if (part.Name is "Ground" or "Water" or CitySceneryBuilder.FarWater or "Roads") continue;
            BlockUnder(part.Mesh, grid, heights, area);
        }

        for (int z = 0; z < d; z++)
            for (int x = 0; x < w; x++)
                grid.SetCell(x, z, area[z * w + x], heights[z * w + x]);

        var ground = new CityGround(grid);
        var main = MainRegion(grid);
        var room = Clearance(grid, main);
        ground.NpcSpawns = NpcPoints(plan, grid, main);
        // Fields and the visitor's spots among and around the pads, which the city's view is made to show.
        var (padMin, padMax) = PadBox(plan);
        ground.AnimalSpawns = Spread(grid, room, main, 1 << LawnArea, 3f, padMin - new Vector2(12), padMax + new Vector2(12), 14f, 10);
        ground.VisitorSpawns = Spread(grid, room, main, NavGrid.AllAreas, 1.5f, padMin - new Vector2(3), padMax + new Vector2(3), 14f, 7);
        return ground;
    }

    /// <summary>The box round the pads' centres (the town's middle when there are none).</summary>
    private static (Vector2 Min, Vector2 Max) PadBox(CityPlan plan)
    {
        if (plan.PadCenters.Count == 0) return (CityPlan.TownMin * 0.5f, CityPlan.TownMax * 0.5f);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var c in plan.PadCenters)
        {
            min = Vector2.Min(min, c);
            max = Vector2.Max(max, c);
        }
        return (min, max);
    }

    /// <summary>Marks the cells whose centres lie within <paramref name="halfWidth"/> of the segment a-b.</summary>
    private static void Cover(NavGrid grid, Vector2 a, Vector2 b, float halfWidth, bool[] cells)
    {
        var lo = Vector2.Min(a, b) - new Vector2(halfWidth);
        var hi = Vector2.Max(a, b) + new Vector2(halfWidth);
        ForCentres(grid, lo, hi, (i, p) => { if (Geo.SegmentDistance(a, b, p) < halfWidth) cells[i] = true; });
    }

    /// <summary>Marks the cells whose centres lie inside the rectangle.</summary>
    private static void Cover(NavGrid grid, Vector2 lo, Vector2 hi, bool[] cells) => ForCentres(grid, lo, hi, (i, _) => cells[i] = true);

    private static void ForCentres(NavGrid grid, Vector2 lo, Vector2 hi, Action<int, Vector2> visit)
    {
        float cs = grid.CellSize;
        int x0 = Math.Max(0, (int)MathF.Ceiling((lo.X - grid.Min.X) / cs - 0.5f)), x1 = Math.Min(grid.Width - 1, (int)MathF.Floor((hi.X - grid.Min.X) / cs - 0.5f));
        int z0 = Math.Max(0, (int)MathF.Ceiling((lo.Y - grid.Min.Y) / cs - 0.5f)), z1 = Math.Min(grid.Depth - 1, (int)MathF.Floor((hi.Y - grid.Min.Y) / cs - 0.5f));
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
                visit(z * grid.Width + x, grid.Min + new Vector2((x + 0.5f) * cs, (z + 0.5f) * cs));
    }

    /// <summary>Marks every cell that a raised triangle of the mesh covers (seen from above) as not walkable.</summary>
    private static void BlockUnder(MeshData mesh, NavGrid grid, float[] heights, int[] area)
    {
        var pos = mesh.Positions;
        int w = grid.Width, d = grid.Depth;
        float cs = grid.CellSize;
        var min = grid.Min;
        for (int t = 0; t + 2 < pos.Count; t += 3)
        {
            var a = pos[t]; var b = pos[t + 1]; var c = pos[t + 2];
            float top = MathF.Max(a.Y, MathF.Max(b.Y, c.Y));
            float x0 = MathF.Min(a.X, MathF.Min(b.X, c.X)), x1 = MathF.Max(a.X, MathF.Max(b.X, c.X));
            float z0 = MathF.Min(a.Z, MathF.Min(b.Z, c.Z)), z1 = MathF.Max(a.Z, MathF.Max(b.Z, c.Z));
            int cx0 = Math.Max(0, (int)MathF.Floor((x0 - min.X) / cs)), cx1 = Math.Min(w - 1, (int)MathF.Floor((x1 - min.X) / cs));
            int cz0 = Math.Max(0, (int)MathF.Floor((z0 - min.Y) / cs)), cz1 = Math.Min(d - 1, (int)MathF.Floor((z1 - min.Y) / cs));
            if (cx0 > cx1 || cz0 > cz1) continue;
            var ta = new Vector2(a.X, a.Z); var tb = new Vector2(b.X, b.Z); var tc = new Vector2(c.X, c.Z);
            for (int z = cz0; z <= cz1; z++)
                for (int x = cx0; x <= cx1; x++)
                {
                    int i = z * w + x;
                    if (area[i] < 0 || top <= heights[i] + ObstacleHeight) continue;
                    var lo = min + new Vector2(x * cs, z * cs);
                    if (Overlaps(ta, tb, tc, lo, lo + new Vector2(cs))) area[i] = -1;
                }
        }
    }

    /// <summary>Whether a triangle (possibly flat to a line, as a wall seen from above) overlaps a square.</summary>
    private static bool Overlaps(Vector2 a, Vector2 b, Vector2 c, Vector2 lo, Vector2 hi)
    {
        Span<Vector2> tri = stackalloc[] { a, b, c };
        Span<Vector2> box = stackalloc[] { lo, new Vector2(hi.X, lo.Y), hi, new Vector2(lo.X, hi.Y) };
        for (int e = 0; e < 3; e++)
        {
            var edge = tri[(e + 1) % 3] - tri[e];
            var axis = new Vector2(-edge.Y, edge.X);
            if (axis.LengthSquared() < 1e-12f) continue;
            if (Separated(axis, tri, box)) return false;
        }
        // The square's own axes.
        return !Separated(Vector2.UnitX, tri, box) && !Separated(Vector2.UnitY, tri, box);
    }

    private static bool Separated(Vector2 axis, ReadOnlySpan<Vector2> p, ReadOnlySpan<Vector2> q)
    {
        float pMin = float.MaxValue, pMax = float.MinValue, qMin = float.MaxValue, qMax = float.MinValue;
        foreach (var v in p) { float s = Vector2.Dot(v, axis); pMin = MathF.Min(pMin, s); pMax = MathF.Max(pMax, s); }
        foreach (var v in q) { float s = Vector2.Dot(v, axis); qMin = MathF.Min(qMin, s); qMax = MathF.Max(qMax, s); }
        return pMax < qMin || qMax < pMin;
    }

    /// <summary>The cells of the largest piece of ground one can walk across (islands cut off by water or walls are left out of spawning).</summary>
    private static bool[] MainRegion(NavGrid grid)
    {
        int w = grid.Width, d = grid.Depth;
        var label = new int[w * d];
        var queue = new Queue<int>();
        int best = 0, bestSize = 0, next = 0;
        for (int s = 0; s < w * d; s++)
        {
            if (label[s] != 0 || grid.AreaOf(s % w, s / w) < 0) continue;
            int id = ++next, size = 0;
            label[s] = id;
            queue.Enqueue(s);
            while (queue.Count > 0)
            {
                int c = queue.Dequeue();
                size++;
                int cx = c % w, cz = c / w;
                foreach (var (nx, nz) in new[] { (cx + 1, cz), (cx - 1, cz), (cx, cz + 1), (cx, cz - 1) })
                {
                    if (!grid.InGrid(nx, nz) || grid.AreaOf(nx, nz) < 0) continue;
                    int n = nz * w + nx;
                    if (label[n] != 0) continue;
                    label[n] = id;
                    queue.Enqueue(n);
                }
            }
            if (size > bestSize) { bestSize = size; best = id; }
        }
        var main = new bool[w * d];
        for (int i = 0; i < main.Length; i++) main[i] = label[i] == best && best != 0;
        return main;
    }

    /// <summary>Distance in metres from each cell of the main ground to the nearest cell that is not (two-pass chamfer).</summary>
    private static float[] Clearance(NavGrid grid, bool[] main)
    {
        int w = grid.Width, d = grid.Depth;
        var dist = new float[w * d];
        const float big = 1e6f, diag = 1.41421356f;
        for (int i = 0; i < dist.Length; i++) dist[i] = main[i] ? big : 0;
        for (int z = 0; z < d; z++)
            for (int x = 0; x < w; x++)
            {
                int i = z * w + x;
                if (dist[i] == 0) continue;
                float v = dist[i];
                if (x > 0) v = MathF.Min(v, dist[i - 1] + 1);
                if (z > 0) v = MathF.Min(v, dist[i - w] + 1);
                if (x > 0 && z > 0) v = MathF.Min(v, dist[i - w - 1] + diag);
                if (x + 1 < w && z > 0) v = MathF.Min(v, dist[i - w + 1] + diag);
                if (x == 0 || z == 0 || x == w - 1) v = MathF.Min(v, 1);
                dist[i] = v;
            }
        for (int z = d - 1; z >= 0; z--)
            for (int x = w - 1; x >= 0; x--)
            {
                int i = z * w + x;
                if (dist[i] == 0) continue;
                float v = dist[i];
                if (x + 1 < w) v = MathF.Min(v, dist[i + 1] + 1);
                if (z + 1 < d) v = MathF.Min(v, dist[i + w] + 1);
                if (x + 1 < w && z + 1 < d) v = MathF.Min(v, dist[i + w + 1] + diag);
                if (x > 0 && z + 1 < d) v = MathF.Min(v, dist[i + w - 1] + diag);
                if (z == d - 1) v = MathF.Min(v, 1);
                dist[i] = v;
            }
        for (int i = 0; i < dist.Length; i++) dist[i] *= grid.CellSize;
        return dist;
    }

    /// <summary>
    /// Street crossings in town, the points where the streets leave it (the gates) and where the
    /// pads' paths join the streets, each put on the nearest street cell of the main ground;
    /// close neighbours count once.
    /// </summary>
    private static IReadOnlyList<Vector3> NpcPoints(CityPlan plan, NavGrid grid, bool[] main)
    {
        var wanted = new List<Vector2>();
        var streets = plan.Roads.Where(r => r.Kind != RoadKind.Path).ToList();
        var lo = CityPlan.TownMin - new Vector2(4); var hi = CityPlan.TownMax + new Vector2(4);
        bool InTown(Vector2 p) => p.X >= lo.X && p.Y >= lo.Y && p.X <= hi.X && p.Y <= hi.Y;
        for (int i = 0; i < streets.Count; i++)
        {
            var path = streets[i].Path;
            for (int s = 0; s + 1 < path.Length; s++)
            {
                var a = path[s]; var b = path[s + 1];
                for (int j = i + 1; j < streets.Count; j++)
                {
                    var other = streets[j].Path;
                    for (int k = 0; k + 1 < other.Length; k++)
                        if (Cross(a, b, other[k], other[k + 1]) is Vector2 x && InTown(x)) wanted.Add(x);
                }
                // Where the street crosses the edge of the town: the last point inside.
                int n = Math.Max(1, (int)Vector2.Distance(a, b));
                var prev = a;
                for (int k = 1; k <= n; k++)
                {
                    var p = Vector2.Lerp(a, b, k / (float)n);
                    if (InTown(p) != InTown(prev)) wanted.Add(InTown(p) ? p : prev);
                    prev = p;
                }
            }
            // A shared corner of two polylines counts as a crossing too.
            foreach (var corner in path)
                if (InTown(corner) && streets.Where((r, k) => k != i).Any(r => Geo.PolylineDistance(r.Path, corner) < 0.5f)) wanted.Add(corner);
        }
        // Where the paths from the pads meet the streets: folk step out of their buildings there.
        foreach (var r in plan.Roads)
            if (r.Kind == RoadKind.Path && r.Path.Length > 1 && InTown(r.Path[^1])) wanted.Add(r.Path[^1]);
        var points = new List<Vector3>();
        foreach (var p in wanted)
        {
            if (!grid.SamplePosition(new Vector3(p.X, 0, p.Y), 4f, 1 << RoadArea, out var hit)) continue;
            var (cx, cz) = grid.CellOf(hit);
            if (!main[cz * grid.Width + cx]) continue;
            if (points.Any(q => Vector2.Distance(new Vector2(q.X, q.Z), new Vector2(hit.X, hit.Z)) < 6f)) continue;
            points.Add(hit);
        }
        return points;
    }

    private static Vector2? Cross(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        var r = b - a; var s = d - c;
        float den = r.X * s.Y - r.Y * s.X;
        if (MathF.Abs(den) < 1e-6f) return null;
        var ac = c - a;
        float t = (ac.X * s.Y - ac.Y * s.X) / den, u = (ac.X * r.Y - ac.Y * r.X) / den;
        return t is >= 0 and <= 1 && u is >= 0 and <= 1 ? a + r * t : null;
    }

    /// <summary>
    /// The roomiest cell of each block of the given areas inside a rectangle, best first, at
    /// least <paramref name="minRoom"/> from anything in the way; at most <paramref name="count"/>.
    /// </summary>
    private static IReadOnlyList<Vector3> Spread(NavGrid grid, float[] room, bool[] main, int mask, float minRoom,
        Vector2 lo, Vector2 hi, float block, int count)
    {
        var best = new Dictionary<(int, int), (float Room, int Cell)>();
        int w = grid.Width;
        for (int z = 0; z < grid.Depth; z++)
            for (int x = 0; x < w; x++)
            {
                int i = z * w + x;
                int a = grid.AreaOf(x, z);
                if (!main[i] || a < 0 || (mask & (1 << a)) == 0 || room[i] < minRoom) continue;
                var c = grid.CellCenter(x, z);
                if (c.X < lo.X || c.Z < lo.Y || c.X > hi.X || c.Z > hi.Y) continue;
                var key = ((int)MathF.Floor((c.X - lo.X) / block), (int)MathF.Floor((c.Z - lo.Y) / block));
                if (!best.TryGetValue(key, out var b) || room[i] > b.Room) best[key] = (room[i], i);
            }
        return best.Values.OrderByDescending(v => v.Room).ThenBy(v => v.Cell).Take(count)
            .Select(v => grid.CellCenter(v.Cell % w, v.Cell / w)).ToArray();
    }
}
