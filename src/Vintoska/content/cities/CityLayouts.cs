using System.Numerics;
using Vintoska.Platform;

namespace Vintoska.Content;

/// <summary>
/// The twelve city landscapes. Each people lays out its towns its own way (<see cref="TownPlans"/>);
/// its three cities share that way and a look, and put their water elsewhere: a river, a lake, the sea.
/// </summary>
public static class CityLayouts
{
    public static readonly IReadOnlyList<string> CityIds = new[]
    {
        "HumanCity1", "HumanCity2", "HumanCity3", "OrcCity1", "OrcCity2", "OrcCity3",
        "UndeadCity1", "UndeadCity2", "UndeadCity3", "ElvenCity1", "ElvenCity2", "ElvenCity3",
    };

    private static readonly HashSet<string> Known = new(CityIds);

    private static readonly Dictionary<string, CityLayout> Layouts = new();
    private static readonly Dictionary<string, List<SceneryPart>> Scenery = new();
    private static readonly Dictionary<string, CitySceneryBuilder> Builders = new();

    /// <summary>The layout of a city; the same object on every call.</summary>
    /// <exception cref="ArgumentException">The id is not one of the twelve cities.</exception>
    public static CityLayout Get(string cityId)
    {
        if (cityId == null || !Known.Contains(cityId))
            throw new ArgumentException($"Unknown city id '{cityId}'.", nameof(cityId));
        if (Layouts.TryGetValue(cityId, out var cached)) return cached;
        var layout = Create(cityId);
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

    private static CityLayout Create(string cityId)
    {
        string theme = cityId[..^5];
        int number = cityId[^1] - '0';
        var plan = new CityPlan { Seed = StableSeed(cityId) };
        var layout = new CityLayout(cityId, theme, number, plan);
        var town = new TownPlan(plan, MirroredCities.Contains(cityId));
        Peoples.OrFirst(theme).Plan(town, number);

        int count = 11 + number;
        var pads = new List<PadSpot>();
        foreach (var c in town.Pads)
        {
            if (pads.Count == count) break;
            plan.PadCenters.Add(c);
            pads.Add(new PadSpot(new Vector3(c.X, 0, c.Y), 0f, IsNearWater(plan, c)));
        }
        foreach (var c in plan.PadCenters) plan.Roads.Add(PadPath(plan, c));

        layout.Pads = pads;
        layout.CameraPitchDegrees = CityCameraPose.PitchDegrees;
        layout.CameraFieldOfView = CityCameraPose.FieldOfView;
        layout.CameraStart = CityCameraPose.For(layout, CityCameraPose.ReferenceWidth, CityCameraPose.ReferenceHeight).Position;
        layout.VisitorSpawns = town.Spawns.Select(s => new Vector3(s.X, 0.08f, s.Y)).ToArray();
        layout.Walkways = Walkways(plan);
        LandscapePalette.For(theme).ApplyDaylight(layout);
        return layout;
    }

    // The second city of each people has its plan turned left to right, so a people's water
    // lies on a different side from one city to the next.
    private static readonly HashSet<string> MirroredCities = new() { "HumanCity2", "OrcCity3", "UndeadCity2", "ElvenCity2" };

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
