using System.Numerics;
using Vintoska.Platform;

namespace Vintoska.Content;

/// <summary>
/// The twelve city landscapes. Each people's three cities share a look and differ in their
/// ground plan: one by a river, one round a lake, one on a coast.
/// </summary>
public static class CityLayouts
{
    public static readonly IReadOnlyList<string> CityIds = new[]
    {
        "HumanCity1", "HumanCity2", "HumanCity3", "OrcCity1", "OrcCity2", "OrcCity3",
        "UndeadCity1", "UndeadCity2", "UndeadCity3", "ElvenCity1", "ElvenCity2", "ElvenCity3",
    };

    private enum Plan { River, Lake, Coast }

    // Which ground plan each city uses, and whether it is mirrored left to right, so that no two
    // cities of a people and no two cities in a row look alike.
    private static readonly Dictionary<string, (Plan Plan, bool Mirror)> Plans = new()
    {
        ["HumanCity1"] = (Plan.River, false), ["HumanCity2"] = (Plan.Lake, false), ["HumanCity3"] = (Plan.Coast, false),
        ["OrcCity1"] = (Plan.Lake, true), ["OrcCity2"] = (Plan.River, true), ["OrcCity3"] = (Plan.Coast, true),
        ["UndeadCity1"] = (Plan.Lake, false), ["UndeadCity2"] = (Plan.Coast, true), ["UndeadCity3"] = (Plan.River, true),
        ["ElvenCity1"] = (Plan.Coast, false), ["ElvenCity2"] = (Plan.Lake, true), ["ElvenCity3"] = (Plan.River, false),
    };

    private static readonly Dictionary<string, CityLayout> Layouts = new();
    private static readonly Dictionary<string, List<SceneryPart>> Scenery = new();
    private static readonly Dictionary<string, CitySceneryBuilder> Builders = new();

    /// <summary>The layout of a city; the same object on every call.</summary>
    /// <exception cref="ArgumentException">The id is not one of the twelve cities.</exception>
    public static CityLayout Get(string cityId)
    {
        if (cityId == null || !Plans.TryGetValue(cityId, out var plan))
            throw new ArgumentException($"Unknown city id '{cityId}'.", nameof(cityId));
        if (Layouts.TryGetValue(cityId, out var cached)) return cached;
        var layout = Create(cityId, plan.Plan, plan.Mirror);
        Layouts[cityId] = layout;
        return layout;
    }

    /// <summary>
    /// The city's static scenery as a few merged meshes, one part at a time so a loader can show
    /// progress between them. Built once per city; later calls hand out the same meshes.
    /// </summary>
    /// <exception cref="ArgumentException">The id is not one of the twelve cities.</exception>
    public static IEnumerable<SceneryPart> BuildScenery(string cityId)
    {
        var layout = Get(cityId); // throws before the first step for a wrong id
        return Iterate(layout);
    }

    private static IEnumerable<SceneryPart> Iterate(CityLayout layout)
    {
        if (!Scenery.TryGetValue(layout.CityId, out var parts))
            Scenery[layout.CityId] = parts = new List<SceneryPart>();
        if (!Builders.TryGetValue(layout.CityId, out var builder) && parts.Count == 0)
            Builders[layout.CityId] = builder = new CitySceneryBuilder(layout);

        for (int step = 0; ; step++)
        {
            if (step < parts.Count)
            {
                yield return parts[step];
                continue;
            }
            if (builder == null || builder.IsDone) yield break;
            var part = builder.NextPart();
            if (part == null)
            {
                Builders.Remove(layout.CityId); // all built; the cache is complete
                yield break;
            }
            parts.Add(part);
            yield return part;
        }
    }

    private static CityLayout Create(string cityId, Plan planKind, bool mirror)
    {
        string theme = cityId[..^5];
        int number = cityId[^1] - '0';
        var plan = new CityPlan { Seed = StableSeed(cityId) };
        var layout = new CityLayout(cityId, theme, number, plan);
        float sx = mirror ? -1f : 1f;
        Vector2 V(float x, float z) => new(x * sx, z);
        Vector2[] Path(params float[] xz)
        {
            var pts = new Vector2[xz.Length / 2];
            for (int i = 0; i < pts.Length; i++) pts[i] = V(xz[2 * i], xz[2 * i + 1]);
            return pts;
        }

        List<Vector2> candidates;
        Vector2[] spawns;
        Vector2 camera;
        switch (planKind)
        {
            case Plan.River:
                // A river crosses the town; the main road bridges it.
                plan.Water.Add(new RiverShape(Path(-320, -64, -170, -60, -90, -50, -50, -52, 0, -52, 50, -52, 90, -56, 160, -47, 320, -58), 6.5f));
                plan.Roads.Add(new Road(Path(3, 160, 3, 6, 3, -30, 3, -77, 2, -112, -6, -170, -24, -320), 2f, RoadKind.Main));
                plan.Roads.Add(new Road(Path(-170, 6, -60, -2, 60, -2, 170, 8), 1.5f, RoadKind.Street));
                plan.Roads.Add(new Road(Path(-47, -31, 47, -31), 1.5f, RoadKind.Street));
                plan.Roads.Add(new Road(Path(-46, -77, 47, -77), 1.5f, RoadKind.Street));
                candidates = new()
                {
                    V(-21, -38.5f), V(13, -38.5f), V(-16, -65.5f), V(-9, -9.5f), V(15, -9.5f), V(-23, -9.5f),
                    V(29, -9.5f), V(-7, -38.5f), V(27, -38.5f), V(17, -65.5f), V(-9, -84.5f), V(15, -84.5f),
                    V(-35, -38.5f), V(-30, -65.5f), V(-23, -84.5f), V(29, -84.5f),
                };
                plan.Landmarks.Add(new Landmark("big", V(-30, -128), 0, 1f));
                plan.Landmarks.Add(new Landmark("tower", V(60, -24), -20 * sx, 1f));
                plan.Landmarks.Add(new Landmark("tower", V(-62, -16), 15 * sx, 1f));
                plan.Landmarks.Add(new Landmark("small", V(34, -112), 0, 1f));
                spawns = new[] { V(3, 60), V(-90, 2), V(90, 3) };
                camera = V(0, 2);
                break;

            case Plan.Lake:
                // A lake in the middle of town with a stream running off to the back.
                plan.Water.Add(new LakeShape(V(0, -60), new Vector2(26, 14), 10));
                plan.Water.Add(new RiverShape(Path(14, -70, 20, -90, 30, -112, 55, -140, 80, -165), 5f));
                plan.Water.Add(new LakeShape(V(95, -190), new Vector2(45, 28), 18));
                plan.Roads.Add(new Road(Path(-2, 160, -2, 6, -2, -31.5f), 2f, RoadKind.Main));
                plan.Roads.Add(new Road(Path(-170, 8, -60, -3, 60, -3, 170, 4), 1.5f, RoadKind.Street));
                plan.Roads.Add(new Road(Path(-41, -31.5f, 41, -31.5f), 1.5f, RoadKind.Street));
                plan.Roads.Add(new Road(Path(-41, -31.5f, -42, -62, -41, -92, 41, -92, 42, -62, 41, -31.5f), 1.5f, RoadKind.Street));
                plan.Roads.Add(new Road(Path(-41, -92, -30, -140, -40, -200, -60, -320), 2f, RoadKind.Main));
                candidates = new()
                {
                    V(-14, -39), V(0, -39), V(14, -39), V(-24, -10.5f), V(6.5f, -10.5f), V(-10.5f, -10.5f),
                    V(20.5f, -10.5f), V(-33, -60), V(33, -60), V(-38, -10.5f), V(34.5f, -10.5f), V(0, -81),
                    V(-14, -81), V(-16, -99.5f), V(-30, -99.5f), V(36, -99.5f),
                };
                plan.Landmarks.Add(new Landmark("big", V(-8, -132), 0, 1f));
                plan.Landmarks.Add(new Landmark("tower", V(-62, -48), 10 * sx, 1f));
                plan.Landmarks.Add(new Landmark("tower", V(62, -20), -15 * sx, 1f));
                plan.Landmarks.Add(new Landmark("small", V(-36, -122), 0, 1f));
                spawns = new[] { V(-2, 60), V(-90, 4), V(90, 1) };
                camera = V(0, 0);
                break;

            default:
                // The sea on the left and behind the town; a harbour on the shore.
                plan.Water.Add(new SeaShape(Path(-420, 420, -46, 420, -44, 160, -36, 60, -28, 20, -24.5f, 4, -24, -20, -24.5f, -50,
                    -24, -80, -28, -100, -20, -117, 0, -123, 30, -125, 60, -129, 100, -140, 160, -170, 420, -230, 420, -420, -420, -420)));
                plan.Roads.Add(new Road(Path(-4, 160, -7.5f, 12, -7.5f, -100, -2, -110, 40, -110), 1.8f, RoadKind.Main));
                plan.Roads.Add(new Road(Path(-7.5f, 5, 60, 5, 170, 14), 1.5f, RoadKind.Street));
                plan.Roads.Add(new Road(Path(-7.5f, -20, 60, -20, 170, -12), 1.5f, RoadKind.Street));
                plan.Roads.Add(new Road(Path(-7.5f, -50, 44, -50), 1.5f, RoadKind.Street));
                candidates = new()
                {
                    V(-17.5f, -24), V(-17.5f, -38), V(-17.5f, -52), V(4, -27.5f), V(18, -27.5f), V(8, -2.5f),
                    V(22, -2.5f), V(-17.5f, -66), V(4, -57.5f), V(18, -57.5f), V(32, -27.5f), V(36, -2.5f),
                    V(-17.5f, -10), V(32, -57.5f), V(-17.5f, -80),
                };
                plan.Landmarks.Add(new Landmark("big", V(66, -62), -30 * sx, 1f));
                plan.Landmarks.Add(new Landmark("tower", V(62, -10), -15 * sx, 1f));
                plan.Landmarks.Add(new Landmark("tower", V(30, -100), 0, 0.8f));
                plan.Landmarks.Add(new Landmark("pier", V(-13, -45), 0, 1f));
                spawns = new[] { V(-5, 60), V(90, 9), V(90, -16) };
                camera = V(4, 4);
                break;
        }

        int count = 11 + number;
        var pads = new List<PadSpot>();
        foreach (var c in candidates)
        {
            if (pads.Count == count) break;
            plan.PadCenters.Add(c);
            pads.Add(new PadSpot(new Vector3(c.X, 0, c.Y), 0f, IsNearWater(plan, c)));
        }
        foreach (var c in plan.PadCenters) plan.Roads.Add(PadPath(plan, c));

        layout.Pads = pads;
        layout.CameraStart = new Vector3(camera.X, 38f, camera.Y);
        layout.CameraPitchDegrees = 50f;
        layout.CameraFieldOfView = 50f;
        layout.VisitorSpawns = spawns.Select(s => new Vector3(s.X, 0.08f, s.Y)).ToArray();
        layout.Walkways = Walkways(plan);
        LandscapePalette.For(theme).ApplyDaylight(layout);
        return layout;
    }

    /// <summary>By water: the pad's centre is close to the shore and its square is dry.</summary>
    private static bool IsNearWater(CityPlan plan, Vector2 c) =>
        plan.WaterDistance(c) <= 7.5f && SquareDryness(plan, c) > 1f;

    /// <summary>The least distance to water along the edge of a pad's 8 x 8 square.</summary>
    internal static float SquareDryness(CityPlan plan, Vector2 c)
    {
        float d = float.MaxValue;
        for (int i = -4; i <= 4; i++)
        {
            d = MathF.Min(d, plan.WaterDistance(c + new Vector2(i, -4)));
            d = MathF.Min(d, plan.WaterDistance(c + new Vector2(i, 4)));
            d = MathF.Min(d, plan.WaterDistance(c + new Vector2(-4, i)));
            d = MathF.Min(d, plan.WaterDistance(c + new Vector2(4, i)));
        }
        return d;
    }

    /// <summary>A short path from the side of a pad to the nearest street.</summary>
    private static Road PadPath(CityPlan plan, Vector2 c)
    {
        Vector2 best = c; float bestD = float.MaxValue;
        foreach (var r in plan.Roads)
        {
            if (r.Kind == RoadKind.Path) continue;
            var q = Geo.NearestOnPolyline(r.Path, c);
            float d = Vector2.Distance(q, c);
            if (d < bestD) { bestD = d; best = q; }
        }
        var dir = best - c;
        var start = MathF.Abs(dir.X) > MathF.Abs(dir.Y)
            ? c + new Vector2(MathF.Sign(dir.X) * 4.3f, 0)
            : c + new Vector2(0, MathF.Sign(dir.Y) * 4.3f);
        var end = MathF.Abs(dir.X) > MathF.Abs(dir.Y) ? new Vector2(best.X, start.Y) : new Vector2(start.X, best.Y);
        return new Road(new[] { start, end }, 1f, RoadKind.Path);
    }

    private static IReadOnlyList<Vector3> Walkways(CityPlan plan)
    {
        var points = new List<Vector3>();
        var min = CityPlan.TownMin - new Vector2(6); var max = CityPlan.TownMax + new Vector2(6);
        foreach (var r in plan.Roads)
        {
            if (r.Kind == RoadKind.Path) continue;
            for (int i = 0; i + 1 < r.Path.Length; i++)
            {
                var a = r.Path[i]; var b = r.Path[i + 1];
                int steps = Math.Max(1, (int)(Vector2.Distance(a, b) / 5f));
                for (int s = 0; s <= steps; s++)
                {
                    var p = Vector2.Lerp(a, b, s / (float)steps);
                    if (p.X < min.X || p.Y < min.Y || p.X > max.X || p.Y > max.Y) continue;
                    if (points.Any(q => Vector2.DistanceSquared(new Vector2(q.X, q.Z), p) < 4f)) continue;
                    points.Add(new Vector3(p.X, 0.08f, p.Y));
                }
            }
        }
        return points;
    }

    private static int StableSeed(string s)
    {
        unchecked
        {
            int h = 17;
            foreach (char ch in s) h = h * 31 + ch;
            return h & 0x7FFFFFFF;
        }
    }
}
