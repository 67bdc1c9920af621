/*
 * Fills a city's scenery meshes from its plan, with each people's subclass supplying the shapes,
 * densities and landmarks. The constructor only makes empty meshes; Build then places landmarks,
 * bridges, extras, trees, shore stones and rocks in that order. Landmarks and scattered props
 * record the room they use in a shared grid, so whatever comes later and asks Free keeps clear of
 * them. One random source seeded from the plan serves all steps, so adding, removing or reordering
 * a draw changes everything placed after it.
 */
using System.Numerics;
using Vintoska.Platform;

namespace Vintoska.Content;

/// <summary>
/// The props of a people's land: trees, rocks, fences, details and glowing bits, placed around
/// pads, roads and water. Each people fills in its own kinds of things; the placing is shared.
/// </summary>
internal abstract class ThemeScenery
{
    protected readonly CityLayout Layout;
    protected readonly CityPlan Plan;
    protected readonly LandscapePalette Pal;
    protected readonly GroundSurface Ground;
    protected readonly SceneryRandom Rng;

    public MeshData Trees { get; }
    public MeshData Rocks { get; }
    public MeshData Fences { get; }
    public MeshData Details { get; }
    public MeshData Glow { get; }

    /// <summary>Soft patches under the trees and rocks in and near town, one blended mesh.</summary>
    public MeshData Shadows { get; }

    /// <summary>
    /// Claimed circles, bucketed by 10-unit cell: X and Y hold the centre, Z the radius. A circle
    /// is filed only under the cell of its centre, so a reader has to search the neighbouring cells
    /// too.
    /// </summary>
    private readonly Dictionary<(int, int), List<Vector3>> _taken = new();

    protected ThemeScenery(CityLayout layout, CityPlan plan, LandscapePalette palette, GroundSurface ground)
    {
        Layout = layout; Plan = plan; Pal = palette; Ground = ground;
        Rng = new SceneryRandom(plan.Seed);
        string id = layout.CityId;
        Trees = new MeshData(id + ".Trees"); Rocks = new MeshData(id + ".Rocks"); Fences = new MeshData(id + ".Fences");
        Details = new MeshData(id + ".Details"); Glow = new MeshData(id + ".Glow");
        Shadows = new MeshData(id + ".Shadows");
    }

    public static ThemeScenery Create(CityLayout layout, CityPlan plan, LandscapePalette palette, GroundSurface ground) =>
        Peoples.OrFirst(layout.Theme).Scenery(layout, plan, palette, ground);

    /// <summary>A tree or rock shape with how often it is chosen, its size range and the room it needs.</summary>
    protected sealed record Kind(MeshData Proto, float Weight, float MinScale, float MaxScale, float Radius, bool Squash = false);

    protected abstract IReadOnlyList<Kind> TreeKinds();
    protected abstract IReadOnlyList<Kind> RockKinds();
    /// <summary>
    /// The result is used as the chance that one try at p places a tree, not as a number per area;
    /// Scatter lowers it further far from town.
    /// </summary>
    protected abstract float TreeDensity(Vector2 p, float outside);
    protected abstract float RockDensity(Vector2 p, float outside);
    /// <summary>
    /// Build has already claimed the room when it calls a landmark method, so an override only
    /// draws. The claim is 15 for a big site, 7 for a tower and 5 for a small one.
    /// </summary>
    protected abstract void BigLandmark(Vector3 at, float yaw);
    protected abstract void TowerLandmark(Vector3 at, float yaw);
    protected abstract void SmallLandmark(Vector3 at, float yaw);
    /// <summary>
    /// Runs after landmarks and bridges but before any scattering, so room claimed here is kept
    /// free of trees and rocks.
    /// </summary>
    protected abstract void Extras();
    protected virtual Color RailColor => Pal.Stone;

    public void Build()
    {
        int towers = 0;
        foreach (var lm in Plan.Landmarks)
        {
            var at = Ground.At(lm.Position);
            switch (lm.Kind)
            {
                case "big":
                    Take(lm.Position, 15f);
                    // A first city gets a tower on its big site, though the site still claims the
                    // full 15 units.
                    if (Layout.CityNumber >= 2) BigLandmark(at, lm.Yaw); else TowerLandmark(at, lm.Yaw);
                    break;
                case "tower":
                    // With that tower already on the big site, a first city keeps only the first
                    // of its tower sites. A later one is left before Take, so its ground stays
                    // open to trees and rocks.
                    if (towers++ > 0 && Layout.CityNumber < 2) break;
                    Take(lm.Position, 7f);
                    TowerLandmark(at, lm.Yaw);
                    break;
                case "small":
                    Take(lm.Position, 5f);
                    SmallLandmark(at, lm.Yaw);
                    break;
                case "pier":
                    Pier(lm.Position);
                    break;
            }
        }
        Bridges();
        Extras();
        // Trees go first and get the pick of the room; rocks fill what is left.
        Scatter(Trees, TreeKinds(), TreeDensity, 5.5f, 13f, 0.25f);
        ScatterShoreRocks();
        Scatter(Rocks, RockKinds(), RockDensity, 9f, 20f, 0.3f);
    }

    // ---- room keeping ----

    protected bool Free(Vector2 p, float r, bool wetOk = false, bool roadOk = false)
    {
        if (MathF.Abs(p.X) > GroundSurface.Extent - 10 || MathF.Abs(p.Y) > GroundSurface.Extent - 10) return false;
        // a prop's own size reaches a little past its footprint; streets run close by the plots
        if (Plan.PadDistance(p) < r + 0.8f) return false;
        if (!roadOk && Plan.RoadDistance(p) < r + 0.4f) return false;
        if (!wetOk && Plan.WaterDistance(p) < r + 0.4f) return false;
        // Floor keeps cells even across zero: -0.5 falls in cell -1, where a plain cast would give
        // 0. Two cells each way reach at least 20 units from p, so the search is complete as long
        // as the two radii add up to no more than 20.
        int cx = (int)MathF.Floor(p.X / 10f), cz = (int)MathF.Floor(p.Y / 10f);
        for (int i = cx - 2; i <= cx + 2; i++)
            for (int j = cz - 2; j <= cz + 2; j++)
                if (_taken.TryGetValue((i, j), out var list))
                    foreach (var t in list)
                        if (Vector2.DistanceSquared(new Vector2(t.X, t.Y), p) < (t.Z + r) * (t.Z + r)) return false;
        return true;
    }

    /// <summary>
    /// Claims without asking, so landmarks get their place whatever is near. The cell size must
    /// match the one in Free.
    /// </summary>
    protected void Take(Vector2 p, float r)
    {
        var key = ((int)MathF.Floor(p.X / 10f), (int)MathF.Floor(p.Y / 10f));
        if (!_taken.TryGetValue(key, out var list)) _taken[key] = list = new List<Vector3>();
        list.Add(new Vector3(p.X, p.Y, r));
    }

    /// <summary>
    /// Has no way to allow roads, so a prop placed through here keeps off them.
    /// </summary>
    protected bool TryTake(Vector2 p, float r, bool wetOk = false)
    {
        if (!Free(p, r, wetOk)) return false;
        Take(p, r);
        return true;
    }

    // ---- scattering ----

    private void Scatter(MeshData into, IReadOnlyList<Kind> kinds, Func<Vector2, float, float> density, float innerCell, float outerCell, float sink)
    {
        // The fallback kinds[^1] below needs at least one entry.
        if (kinds.Count == 0) return;
        float total = kinds.Sum(k => k.Weight);
        var lo = new Vector2(-115, -195); var hi = new Vector2(115, 75);
        void Try(Vector2 p)
        {
            float outside = CityPlan.OutsideTown(p);
            // Far off, fog and distance hide most of it: fewer, bigger things.
            float far = outside > 110f ? 0.55f : 1f;
            if (!Rng.Chance(density(p, outside) * far)) return;
            // Weights need not add up to 1. With weights 2, 1, 1 and a draw of 0.6, pick starts at
            // 2.4, drops to 0.4 after the first kind and to -0.6 after the second, which is
            // chosen. The last kind is the fallback if rounding leaves pick just above zero.
            float pick = Rng.Next() * total;
            var kind = kinds[^1];
            foreach (var k in kinds) { if ((pick -= k.Weight) <= 0) { kind = k; break; } }
            // Props grow with distance from town: 80 units out they are 1.5 times as big, and from
            // 112 on the factor stays at 1.7. In town they shrink to 0.85.
            float s = Rng.Range(kind.MinScale, kind.MaxScale) * (1f + MathF.Min(0.7f, outside / 160f)) * (outside <= 0 ? 0.85f : 1f);
            float yaw = Rng.Range(0, 360);
            if (!Free(p, kind.Radius * s)) return;
            // Room is tested with the full radius but claimed at three quarters, so neighbours may
            // mingle a little: two props of radius 2 can stand 3.5 apart instead of 4.
            Take(p, kind.Radius * s * 0.75f);
            // The sink grows with the scale, so a large prop's wider base is also buried on a
            // slope.
            var at = Ground.At(p) - new Vector3(0, sink * s, 0);
            var scale = kind.Squash ? new Vector3(s * Rng.Range(0.8f, 1.3f), s * Rng.Range(0.6f, 1f), s * Rng.Range(0.8f, 1.3f)) : new Vector3(s);
            Shapes.Stamp(into, kind.Proto, Shapes.Place(at, yaw, scale));
            // far off, the fog hides them and they would only cost triangles
            if (outside < 45f) Shade(p, kind.Radius * s);
        }
        // One try per cell at a random point inside it, which spreads props evenly without showing
        // a grid.
        for (float x = lo.X; x < hi.X; x += innerCell)
            for (float z = lo.Y; z < hi.Y; z += innerCell)
                Try(new Vector2(x + Rng.Next() * innerCell, z + Rng.Next() * innerCell));
        float e = GroundSurface.Extent - 12;
        for (float x = -e; x < e; x += outerCell)
            for (float z = -e; z < e; z += outerCell)
            {
                // The inner rectangle has had its tries; a coarse cell that touches it at all is
                // skipped whole. Points jittered past the map's edge are turned away by Free.
                if (x + outerCell > lo.X && x < hi.X && z + outerCell > lo.Y && z < hi.Y) continue;
                Try(new Vector2(x + Rng.Next() * outerCell, z + Rng.Next() * outerCell));
            }
    }

    /// <summary>A soft patch on the ground under something of radius <paramref name="r"/> standing at p.</summary>
    protected void Shade(Vector2 p, float r) =>
        Presentation.ContactShadow.AddPatch(Shadows, Ground.At(p) + new Vector3(0, 0.06f, 0), 0.6f * r, 0.6f * r, 0.4f * r, Presentation.ContactShadow.Shade);

    /// <summary>Pebbles and stones along the banks.</summary>
    private void ScatterShoreRocks()
    {
        var kinds = RockKinds();
        if (kinds.Count == 0) return;
        for (float x = -150; x < 150; x += 4f)
            for (float z = -200; z < 80; z += 4f)
            {
                var p = new Vector2(x + Rng.Next() * 4f, z + Rng.Next() * 4f);
                float d = Plan.WaterDistance(p);
                // Water distance is negative inside the water, so the band runs from 0.8 in the
                // water to 1.6 up the bank.
                if (d < -0.8f || d > 1.6f || !Rng.Chance(0.22f)) continue;
                float s = Rng.Range(0.25f, 0.6f);
                if (!Free(p, s, wetOk: true)) continue;
                Take(p, s);
                // Here each kind is equally likely and its weight is ignored; s serves as both the
                // scale and the claimed radius.
                var kind = kinds[Rng.Index(kinds.Count)];
                Shapes.Stamp(Rocks, kind.Proto, Shapes.Place(Ground.At(p) - new Vector3(0, 0.15f, 0), Rng.Range(0, 360), new Vector3(s, s * 0.7f, s)));
            }
    }

    /// <summary>Calls <paramref name="place"/> at points beside the streets in and near town.</summary>
    protected void AlongStreets(float spacing, float offset, bool bothSides, Action<Vector2, Vector2> place, float margin = 12f)
    {
        var min = CityPlan.TownMin - new Vector2(margin); var max = CityPlan.TownMax + new Vector2(margin);
        foreach (var road in Plan.Roads)
        {
            if (road.Kind == RoadKind.Path) continue;
            for (int i = 0; i + 1 < road.Path.Length; i++)
            {
                var a = road.Path[i]; var b = road.Path[i + 1];
                float len = Vector2.Distance(a, b);
                if (len < 1f) continue;
                var dir = (b - a) / len; var side = new Vector2(-dir.Y, dir.X);
                // Spacing starts afresh on each segment, half a step in: a length of 10 with
                // spacing 4 gives points at 2 and 6.
                for (float t = spacing * 0.5f; t < len; t += spacing)
                {
                    var c = a + dir * t;
                    if (c.X < min.X || c.Y < min.Y || c.X > max.X || c.Y > max.Y) continue;
                    for (int s = bothSides ? -1 : 1; s <= 1; s += 2)
                    {
                        // streets run close by the plots; nothing beside them stands on a pad
                        var at = c + side * s * (road.HalfWidth + offset);
                        // Only pads are checked here. The callback has to test for water, other
                        // streets and claimed room itself, for instance through TryTake.
                        if (Plan.PadDistance(at) > 1.2f) place(at, dir);
                    }
                }
            }
        }
    }

    // ---- shared structures ----

    /// <summary>A deck with rails wherever a street crosses water.</summary>
    private void Bridges()
    {
        foreach (var road in Plan.Roads)
        {
            if (road.Kind == RoadKind.Path) continue;
            for (int i = 0; i + 1 < road.Path.Length; i++)
            {
                var a = road.Path[i]; var b = road.Path[i + 1];
                float len = Vector2.Distance(a, b);
                if (len < 0.5f) continue;
                var dir = (b - a) / len;
                float start = -1;
                // Runs one step past the end, where wet is false, so a span still open at the last
                // point is closed and gets its deck.
                for (float t = 0; t <= len + 0.5f; t += 0.5f)
                {
                    bool wet = t <= len && Plan.WaterDistance(a + dir * t) < 2.6f;
                    if (wet && start < 0) start = t;
                    if (!wet && start >= 0)
                    {
                        // The deck overlaps the banks: wet from 4 to 10 closes at 10.5 and gives a
                        // deck from 2.5 to 11.5, or to the segment's end if that comes first. The
                        // near end is not clamped, so it may begin up to 1.5 before the segment.
                        Bridge(a + dir * (start - 1.5f), a + dir * MathF.Min(len, t + 1f), road.HalfWidth);
                        start = -1;
                    }
                }
            }
        }
    }

    private void Bridge(Vector2 from, Vector2 to, float halfWidth)
    {
        var mid = (from + to) * 0.5f;
        var dir = Vector2.Normalize(to - from);
        float len = Vector2.Distance(from, to);
        // Yaw 0 looks along +Z and the box's length lies on its own Z, hence X before Y in Atan2;
        // a street along +X gives 90.
        float yaw = MathF.Atan2(dir.X, dir.Y) * 180f / MathF.PI;
        float w = halfWidth * 2 + 1f;
        Shapes.Box(Details, new Vector3(mid.X, -0.05f, mid.Y), new Vector3(w, 0.5f, len), Pal.Bridge, yaw, bottom: true);
        var side = new Vector2(-dir.Y, dir.X) * (w * 0.5f - 0.15f);
        foreach (float s in new[] { -1f, 1f })
        {
            var r0 = from + side * s; var r1 = to + side * s;
            // At least two posts, which also keeps the division by posts - 1 valid. A deck of 10
            // gets five posts, 2.5 apart.
            int posts = Math.Max(2, (int)(len / 2.2f) + 1);
            for (int k = 0; k < posts; k++)
            {
                var q = Vector2.Lerp(r0, r1, k / (float)(posts - 1));
                Shapes.Stick(Details, new Vector3(q.X, 0.2f, q.Y), new Vector3(q.X, 1.05f, q.Y), 0.22f, RailColor);
            }
            Shapes.Stick(Details, new Vector3(r0.X, 1f, r0.Y), new Vector3(r1.X, 1f, r1.Y), 0.18f, RailColor, caps: true);
        }
        for (float t = 2f; t < len - 1.5f; t += 4f)
        {
            var q = from + dir * t;
            // Piers stand only where the deck's middle line is over water.
            if (Plan.WaterDistance(q) > 0) continue;
            Shapes.Box(Details, new Vector3(q.X, -1.4f, q.Y), new Vector3(w - 0.6f, 2.4f, 0.7f), Pal.Bridge.Scale(0.8f), yaw);
        }
    }

    /// <summary>A landing stage from the shore out into the sea, with two boats.</summary>
    private void Pier(Vector2 root)
    {
        // Runs away from the town's centre line; a mirrored plan flips root.X, and the pier turns
        // with it.
        float sea = root.X < 0 ? -1f : 1f;
        var from = root; var to = root + new Vector2(sea * 28f, 0);
        var mid = (from + to) * 0.5f;
        Shapes.Box(Details, new Vector3(mid.X, 0.05f, mid.Y), new Vector3(28f, 0.35f, 2.6f), Pal.Wood.Scale(1.1f), 0, bottom: true);
        for (float t = 2; t <= 28; t += 3.5f)
            foreach (float s in new[] { -1.15f, 1.15f })
                Shapes.Stick(Details, new Vector3(from.X + sea * t, -1.6f, from.Y + s), new Vector3(from.X + sea * t, 0.7f, from.Y + s), 0.3f, Pal.Wood);
        Boat(new Vector3(from.X + sea * 18f, CityPlan.WaterLevel, from.Y + 3.6f), 90f);
        Boat(new Vector3(from.X + sea * 25f, CityPlan.WaterLevel, from.Y - 3.8f), 80f);
        Take(mid, 4f);
    }

    protected virtual Color SailColor => Color.Hex(0xEDE6D2);

    private void Boat(Vector3 at, float yaw)
    {
        // Built around the origin in a mesh of its own, so hull, mast and sail turn together when
        // stamped.
        var m = new MeshData("boat");
        Shapes.Box(m, new Vector3(0, 0.1f, 0), new Vector3(1.8f, 0.9f, 5f), Pal.Wood, 0, bottom: true);
        Shapes.Cone(m, new Vector3(0, -0.35f, 2.5f), 0.9f, 0.9f, 4, Pal.Wood.Scale(0.9f));
        Shapes.Stick(m, new Vector3(0, 0.5f, 0), new Vector3(0, 5f, 0), 0.15f, Pal.Wood.Scale(0.8f));
        Shapes.Box(m, new Vector3(0, 3f, 0.25f), new Vector3(0.08f, 3f, 2.2f), SailColor, 0, bottom: true);
        Shapes.Stamp(Details, m, Shapes.Place(at, yaw, 1f));
    }

    /// <summary>Sinks a box into the ground so it never floats on a slope.</summary>
    protected void GroundBox(MeshData into, Vector2 c, Vector3 size, Color col, float yaw, float lift = 0f)
    {
        var dir = new Vector2(MathF.Sin(yaw * MathF.PI / 180f), MathF.Cos(yaw * MathF.PI / 180f));
        var side = new Vector2(dir.Y, -dir.X);
        float lo = float.MaxValue, hi = float.MinValue;
        foreach (var sx in new[] { -0.5f, 0.5f })
            foreach (var sz in new[] { -0.5f, 0.5f })
            {
                var q = c + side * sx * size.X + dir * sz * size.Z;
                float h = Ground.Sample(q.X, q.Y);
                lo = MathF.Min(lo, h); hi = MathF.Max(hi, h);
            }
        // Height counts from the highest corner and the base goes below the lowest. Corners at 1
        // and 1.4 with size.Y 2 give a box from 0.85 to 3.4.
        float bottom = lo - 0.15f, top = hi + size.Y + lift;
        Shapes.Box(into, new Vector3(c.X, (bottom + top) * 0.5f, c.Y), new Vector3(size.X, top - bottom, size.Z), col, yaw);
    }

    /// <summary>Pieces of wall or hedge along a line, each following the ground.</summary>
    protected void WallLine(MeshData into, Vector2 a, Vector2 b, float height, float thickness, Color col, float piece = 4f, Func<Vector2, bool>? keep = null)
    {
        float len = Vector2.Distance(a, b);
        // Pieces are shortened to fit evenly: a length of 10 with piece 4 gives three of 3.33. The
        // ends a and b must differ, since the direction is divided by the length.
        int n = Math.Max(1, (int)MathF.Ceiling(len / piece));
        var dir = (b - a) / len;
        float yaw = MathF.Atan2(dir.X, dir.Y) * 180f / MathF.PI;
        for (int i = 0; i < n; i++)
        {
            var c = a + dir * ((i + 0.5f) * len / n);
            if (keep != null && !keep(c)) continue;
            // The extra 0.05 makes neighbours overlap and closes the seams; the slight random tint
            // sets the pieces apart.
            GroundBox(into, c, new Vector3(thickness, height, len / n + 0.05f), col.Scale(0.96f + 0.08f * Rng.Next()), yaw);
        }
    }

    protected static Vector3 Up(Vector3 p, float y) => p + new Vector3(0, y, 0);
}
