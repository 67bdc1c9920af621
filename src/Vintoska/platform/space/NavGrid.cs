using System.Numerics;

namespace Vintoska.Platform;

/// <summary>How far a computed path gets.</summary>
public enum NavPathStatus
{
    /// <summary>The path ends at the destination.</summary>
    PathComplete,
    /// <summary>The destination cannot be reached; the path ends as near to it as the ground allows.</summary>
    PathPartial,
    /// <summary>No path: the start is off the walkable ground.</summary>
    PathInvalid,
}

/// <summary>
/// Walkable ground as a grid of square cells over the X-Z plane. Each cell holds a ground height
/// and an area number (0-30) or nothing; area masks are bit sets of area numbers. Paths are
/// found with A* over the eight neighbours (no corner cutting) and then pulled straight wherever
/// the ground between two corners is clear, so walkers do not zigzag along the cells.
/// One query at a time: the search buffers are reused, so finding a path allocates nothing.
/// </summary>
public sealed class NavGrid
{
    public const byte NoArea = 255;
    public const int AllAreas = -1;

    private readonly byte[] _area;
    private readonly float[] _height;

    // A* buffers, reused by every search; a cell counts as visited when its stamp is the search's.
    private readonly Node[] _nodes;
    // Sized once: a cell is pushed once per improvement, and eight neighbours bound that well in practice;
    // past it the queue grows rather than dropping a cell.
    private readonly PriorityQueue<int, float> _open;
    private readonly List<int> _cells = new();
    private int _search;

    // For each area mask searched: per cell, the neighbours a step may go to, one bit each in the
    // search's order (with the no-corner-cutting rule applied), made once for the cells as they stand.
    private readonly Dictionary<int, byte[]> _links = new();
    private int _linksVersion;
    private static readonly (int Dx, int Dz)[] Steps =
        { (-1, -1), (0, -1), (1, -1), (-1, 0), (1, 0), (-1, 1), (0, 1), (1, 1) };

    public NavGrid(Vector2 min, float cellSize, int width, int depth)
    {
        if (width <= 0 || depth <= 0 || !(cellSize > 0)) throw new ArgumentException("A grid needs cells.");
        Min = min;
        CellSize = cellSize;
        Width = width;
        Depth = depth;
        int n = width * depth;
        _area = new byte[n];
        Array.Fill(_area, NoArea);
        _height = new float[n];
        _nodes = new Node[n];
        _open = new PriorityQueue<int, float>(n * 4 + 16);
    }

    /// <summary>The corner of cell (0, 0) on the X-Z plane.</summary>
    public Vector2 Min { get; }
    public float CellSize { get; }
    public int Width { get; }
    public int Depth { get; }

    /// <summary>Most cells a search may close before it gives up with the nearest it found.</summary>
    public int SearchLimit { get; set; } = 20000;

    public Vector2 Max => Min + new Vector2(Width, Depth) * CellSize;

    /// <summary>Changes with every <see cref="SetCell"/>: answers worked out from the cells hold while it stays.</summary>
    public int Version { get; private set; }

    public void SetCell(int x, int z, int area, float height)
    {
        Version++;
        int i = z * Width + x;
        _area[i] = area is >= 0 and <= 30 ? (byte)area : NoArea;
        _height[i] = height;
    }

    public int AreaOf(int x, int z) => InGrid(x, z) ? (_area[z * Width + x] == NoArea ? -1 : _area[z * Width + x]) : -1;

    public float HeightOfCell(int x, int z) => _height[z * Width + x];

    public bool InGrid(int x, int z) => x >= 0 && z >= 0 && x < Width && z < Depth;

    public (int X, int Z) CellOf(Vector3 p) =>
        ((int)MathF.Floor((p.X - Min.X) / CellSize), (int)MathF.Floor((p.Z - Min.Y) / CellSize));

    public Vector3 CellCenter(int x, int z) =>
        new(Min.X + (x + 0.5f) * CellSize, _height[z * Width + x], Min.Y + (z + 0.5f) * CellSize);

    private bool Open(int x, int z, int mask)
    {
        if (!InGrid(x, z)) return false;
        byte a = _area[z * Width + x];
        return a != NoArea && (mask & (1 << a)) != 0;
    }

    /// <summary>Whether the point's cell is walkable in one of the areas of <paramref name="mask"/>.</summary>
    public bool IsWalkable(Vector3 p, int mask = AllAreas)
    {
        var (x, z) = CellOf(p);
        return Open(x, z, mask);
    }

    /// <summary>Ground height at a point, blended between the cell centres around it.</summary>
    public float HeightAt(float px, float pz)
    {
        float fx = (px - Min.X) / CellSize - 0.5f, fz = (pz - Min.Y) / CellSize - 0.5f;
        int x0 = Math.Clamp((int)MathF.Floor(fx), 0, Width - 1), z0 = Math.Clamp((int)MathF.Floor(fz), 0, Depth - 1);
        int x1 = Math.Min(x0 + 1, Width - 1), z1 = Math.Min(z0 + 1, Depth - 1);
        float u = Math.Clamp(fx - x0, 0f, 1f), v = Math.Clamp(fz - z0, 0f, 1f);
        float a = _height[z0 * Width + x0], b = _height[z0 * Width + x1];
        float c = _height[z1 * Width + x0], d = _height[z1 * Width + x1];
        return (a + (b - a) * u) * (1 - v) + (c + (d - c) * u) * v;
    }

    /// <summary>
    /// The nearest point of the walkable ground (areas of <paramref name="mask"/>) to
    /// <paramref name="point"/> no farther than <paramref name="maxDistance"/>: the point itself
    /// on its ground when its cell is walkable, else the nearest cell's centre.
    /// </summary>
    public bool SamplePosition(Vector3 point, float maxDistance, int mask, out Vector3 hit)
    {
        hit = point;
        if (!float.IsFinite(point.X) || !float.IsFinite(point.Y) || !float.IsFinite(point.Z) || !(maxDistance >= 0)) return false;
        var (cx, cz) = CellOf(point);
        if (Open(cx, cz, mask))
        {
            var onGround = new Vector3(point.X, HeightAt(point.X, point.Z), point.Z);
            if (MathF.Abs(onGround.Y - point.Y) <= maxDistance) { hit = onGround; return true; }
        }
        float best = maxDistance * maxDistance;
        bool found = false;
        int reach = (int)MathF.Min(MathF.Ceiling(maxDistance / CellSize) + 1, Math.Max(Width, Depth));
        for (int r = 0; r <= reach; r++)
        {
            // Every cell of ring r lies at least (r - 1) cells away: past the best, no ring can do better.
            float ringNear = MathF.Max(0, r - 1) * CellSize;
            if (found && ringNear * ringNear > best) break;
            for (int dz = -r; dz <= r; dz++)
            {
                int step = dz == -r || dz == r ? 1 : 2 * r;
                for (int dx = -r; dx <= r; dx += Math.Max(1, step))
                {
                    int x = cx + dx, z = cz + dz;
                    if (!Open(x, z, mask)) continue;
                    var c = CellCenter(x, z);
                    float d = Vector3.DistanceSquared(c, point);
                    if (d <= best) { best = d; hit = c; found = true; }
                }
            }
        }
        return found;
    }

    /// <summary>Whether a straight walk from a to b stays on cells of the mask (every cell the segment crosses).</summary>
    public bool Clear(Vector3 a, Vector3 b, int mask)
    {
        float ax = (a.X - Min.X) / CellSize, az = (a.Z - Min.Y) / CellSize;
        float bx = (b.X - Min.X) / CellSize, bz = (b.Z - Min.Y) / CellSize;
        int x = (int)MathF.Floor(ax), z = (int)MathF.Floor(az);
        int ex = (int)MathF.Floor(bx), ez = (int)MathF.Floor(bz);
        float dx = bx - ax, dz = bz - az;
        int sx = Math.Sign(dx), sz = Math.Sign(dz);
        float tdx = sx != 0 ? MathF.Abs(1f / dx) : float.PositiveInfinity;
        float tdz = sz != 0 ? MathF.Abs(1f / dz) : float.PositiveInfinity;
        float tx = sx > 0 ? (x + 1 - ax) * tdx : sx < 0 ? (ax - x) * tdx : float.PositiveInfinity;
        float tz = sz > 0 ? (z + 1 - az) * tdz : sz < 0 ? (az - z) * tdz : float.PositiveInfinity;
        int guard = Width + Depth + 4;
        while (true)
        {
            if (!Open(x, z, mask)) return false;
            // The segment ends in this cell; an end exactly on a cell's edge or corner would
            // otherwise step past it and wander on until it met blocked ground.
            if ((x == ex && z == ez) || MathF.Min(tx, tz) >= 1f - 1e-6f || guard-- < 0) return true;
            // Through a corner exactly: both neighbours must be open, as in the search.
            if (MathF.Abs(tx - tz) < 1e-6f)
            {
                if (!Open(x + sx, z, mask) || !Open(x, z + sz, mask)) return false;
                x += sx; z += sz; tx += tdx; tz += tdz;
            }
            else if (tx < tz) { x += sx; tx += tdx; }
            else { z += sz; tz += tdz; }
        }
    }

    /// <summary>
    /// A path from <paramref name="from"/> towards <paramref name="to"/> as its corners (the
    /// start first, on its ground). Complete when it reaches the destination's cell; partial
    /// when the destination is off the ground or cut off (it then ends at the reachable cell
    /// nearest to it); invalid when the start is off the ground.
    /// </summary>
    public NavPathStatus FindPath(Vector3 from, Vector3 to, int mask, List<Vector3> corners)
    {
        corners.Clear();
        var (sx, sz) = CellOf(from);
        if (!Open(sx, sz, mask) || !float.IsFinite(to.X) || !float.IsFinite(to.Z)) return NavPathStatus.PathInvalid;
        var (gx, gz) = CellOf(to);
        int start = sz * Width + sx;
        // A destination off the ground aims at the walkable cell next to it, so the search
        // does not comb the whole ground for the nearest cell.
        bool goalOpen = Open(gx, gz, mask);
        if (!goalOpen && SamplePosition(to, 4f * CellSize, mask, out var near)) (gx, gz) = CellOf(near);
        int goal = Open(gx, gz, mask) ? gz * Width + gx : -1;

        int search = ++_search;
        if (search == int.MaxValue) { Array.Clear(_nodes); _search = search = 1; }
        _open.Clear();
        _nodes[start] = new Node { Stamp = search, G = 0, From = -1, Closed = false };
        _open.Enqueue(start, Heuristic(sx, sz, gx, gz));
        int nearest = start;
        float nearestH = Heuristic(sx, sz, gx, gz);
        int closedCount = 0;
        int reached = -1;
        const float diagonal = 1.41421356f;
        var links = LinksFor(mask);

        while (_open.Count > 0)
        {
            int cur = _open.Dequeue();
            ref var node = ref _nodes[cur];
            if (node.Closed) continue;
            node.Closed = true;
            if (cur == goal) { reached = cur; break; }
            int cx = cur % Width, cz = cur / Width;
            float h = Heuristic(cx, cz, gx, gz);
            if (h < nearestH) { nearestH = h; nearest = cur; }
            if (++closedCount > SearchLimit) break;
            int open = links[cur];
            for (int k = 0; open != 0; k++, open >>= 1)
            {
                if ((open & 1) == 0) continue;
                var (dx, dz) = Steps[k];
                int nx = cx + dx, nz = cz + dz;
                int n = nz * Width + nx;
                float g = node.G + (dx != 0 && dz != 0 ? diagonal : 1f);
                ref var next = ref _nodes[n];
                if (next.Stamp == search)
                {
                    if (next.Closed || g >= next.G) continue;
                }
                else
                {
                    next.Stamp = search;
                    next.Closed = false;
                }
                next.G = g;
                next.From = cur;
                _open.Enqueue(n, g + Heuristic(nx, nz, gx, gz));
            }
        }

        int end = reached >= 0 ? reached : nearest;
        _cells.Clear();
        for (int c = end; c >= 0; c = _nodes[c].From) _cells.Add(c);
        _cells.Reverse();

        var startPoint = new Vector3(from.X, HeightAt(from.X, from.Z), from.Z);
        bool complete = reached >= 0 && goalOpen;
        var endPoint = complete ? new Vector3(to.X, HeightAt(to.X, to.Z), to.Z) : CellCenter(end % Width, end / Width);
        Smooth(startPoint, endPoint, mask, corners);
        return complete ? NavPathStatus.PathComplete : NavPathStatus.PathPartial;
    }

    /// <summary>The steps open from every cell for <paramref name="mask"/>, made again after any change of the cells.</summary>
    private byte[] LinksFor(int mask)
    {
        if (_linksVersion != Version)
        {
            _links.Clear();
            _linksVersion = Version;
        }
        if (_links.TryGetValue(mask, out var links)) return links;
        links = new byte[Width * Depth];
        for (int z = 0; z < Depth; z++)
            for (int x = 0; x < Width; x++)
            {
                int bits = 0;
                for (int k = 0; k < Steps.Length; k++)
                {
                    var (dx, dz) = Steps[k];
                    if (!Open(x + dx, z + dz, mask)) continue;
                    if (dx != 0 && dz != 0 && (!Open(x + dx, z, mask) || !Open(x, z + dz, mask))) continue;
                    bits |= 1 << k;
                }
                links[z * Width + x] = (byte)bits;
            }
        _links[mask] = links;
        return links;
    }

    /// <summary>String pulling: from each corner, go to the farthest cell of the path still in clear sight.</summary>
    private void Smooth(Vector3 start, Vector3 end, int mask, List<Vector3> corners)
    {
        corners.Add(start);
        var anchor = start;
        int i = 0;
        int last = _cells.Count - 1;
        while (i < last)
        {
            var target = end;
            if (Clear(anchor, target, mask)) break;
            int j = i + 1;
            while (j + 1 <= last && Clear(anchor, PointOf(j + 1, last, end), mask)) j++;
            anchor = PointOf(j, last, end);
            corners.Add(anchor);
            i = j;
        }
        if (Vector3.DistanceSquared(corners[^1], end) > 1e-8f || corners.Count == 1) corners.Add(end);
    }

    private Vector3 PointOf(int index, int last, Vector3 end)
    {
        if (index == last) return end;
        int c = _cells[index];
        return CellCenter(c % Width, c / Width);
    }

    private static float Heuristic(int x, int z, int gx, int gz)
    {
        int dx = Math.Abs(x - gx), dz = Math.Abs(z - gz);
        return Math.Max(dx, dz) + 0.41421356f * Math.Min(dx, dz);
    }

    /// <summary>A cell's record in the search (one array of them keeps a cell's figures together in memory).</summary>
    private struct Node
    {
        public float G;
        public int From;
        public int Stamp;
        public bool Closed;
    }
}
