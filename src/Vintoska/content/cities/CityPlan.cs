using System.Numerics;

namespace Vintoska.Content;

/// <summary>A body of water; <see cref="Distance"/> is negative inside.</summary>
internal abstract class WaterShape
{
    public abstract float Distance(Vector2 p);
}

/// <summary>A river or stream along a path.</summary>
internal sealed class RiverShape(Vector2[] path, float halfWidth) : WaterShape
{
    public Vector2[] Path { get; } = path;
    public override float Distance(Vector2 p) => Geo.PolylineDistance(Path, p) - halfWidth;
}

/// <summary>A lake as a rounded rectangle.</summary>
internal sealed class LakeShape(Vector2 center, Vector2 halfSize, float corner) : WaterShape
{
    public override float Distance(Vector2 p)
    {
        var q = Vector2.Abs(p - center) - halfSize + new Vector2(corner);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - corner;
    }
}

/// <summary>The sea: everything inside a polygon.</summary>
internal sealed class SeaShape(Vector2[] polygon) : WaterShape
{
    public override float Distance(Vector2 p)
    {
        float d = float.MaxValue;
        bool inside = false;
        for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++)
        {
            var a = polygon[j]; var b = polygon[i];
            d = MathF.Min(d, Geo.SegmentDistance(a, b, p));
            if ((b.Y > p.Y) != (a.Y > p.Y) && p.X < (a.X - b.X) * (p.Y - b.Y) / (a.Y - b.Y) + b.X) inside = !inside;
        }
        return inside ? -d : d;
    }
}

internal enum RoadKind { Main, Street, Path }

internal sealed record Road(Vector2[] Path, float HalfWidth, RoadKind Kind);

/// <summary>A big decoration placed by hand (castle, windmill, giant tree...).</summary>
internal sealed record Landmark(string Kind, Vector2 Position, float Yaw, float Scale);

/// <summary>The ground plan of a city: water, roads, pads and the height of the ground they make.</summary>
internal sealed class CityPlan
{
    public const float WaterLevel = -0.5f;

    /// <summary>The part of the map where pads, streets and the camera's view are.</summary>
    public static readonly Vector2 TownMin = new(-48, -112), TownMax = new(48, 8);

    public List<WaterShape> Water { get; } = new();
    public List<Road> Roads { get; } = new();
    public List<Vector2> PadCenters { get; } = new();
    public List<Landmark> Landmarks { get; } = new();
    public int Seed { get; init; }

    /// <summary>Half of the square around a pad kept free of props.</summary>
    public const float PadClear = 5f;

    public float WaterDistance(Vector2 p)
    {
        float d = 1e6f;
        foreach (var w in Water) d = MathF.Min(d, w.Distance(p));
        return d;
    }

    /// <summary>Distance from p to the edge of the nearest road (negative on it).</summary>
    public float RoadDistance(Vector2 p)
    {
        float d = 1e6f;
        foreach (var r in Roads) d = MathF.Min(d, Geo.PolylineDistance(r.Path, p) - r.HalfWidth);
        return d;
    }

    /// <summary>Distance from p to the nearest pad's clear square (negative inside).</summary>
    public float PadDistance(Vector2 p)
    {
        float d = 1e6f;
        foreach (var c in PadCenters)
        {
            var q = Vector2.Abs(p - c) - new Vector2(PadClear);
            d = MathF.Min(d, Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f));
        }
        return d;
    }

    /// <summary>How far p lies outside the town rectangle (0 inside).</summary>
    public static float OutsideTown(Vector2 p)
    {
        var q = Vector2.Max(Vector2.Max(TownMin - p, p - TownMax), Vector2.Zero);
        return q.Length();
    }

    /// <summary>
    /// Ground height: flat at 0 under pads and roads, a faint roll in town, hills rising
    /// towards the horizon, banks falling to the water and a bed below it.
    /// </summary>
    public float Height(Vector2 p)
    {
        float outside = OutsideTown(p);
        float relief = 0.3f + 16f * Geo.SmoothStep(25f, 170f, outside);
        float hills = Noise.Fbm(p.X / 55f, p.Y / 55f, Seed) * relief + 9f * Geo.SmoothStep(60f, 260f, outside);
        hills = MathF.Max(0f, hills);
        float d = WaterDistance(p);
        // Roads and rivers out in the hills run in broad valleys rather than trenches.
        float widen = MathF.Min(40f, outside * 0.35f);
        float flat = MathF.Min(RoadDistance(p) - 3f, PadDistance(p) - 2.5f);
        float land = hills * Geo.SmoothStep(0f, 6f + widen, flat) * Geo.SmoothStep(0f, 4f + widen * 1.5f, d);

        const float bank = 2.2f;
        if (d >= bank) return land;
        if (d >= 0f) return WaterLevel + (land - WaterLevel) * Geo.SmoothStep(0f, bank, d);
        return WaterLevel - MathF.Min(1.8f, -d * 0.55f);
    }
}

internal static class Geo
{
    public static float SmoothStep(float a, float b, float x)
    {
        float t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    public static float SegmentDistance(Vector2 a, Vector2 b, Vector2 p)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 > 1e-9f ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
        return Vector2.Distance(p, a + ab * t);
    }

    public static float PolylineDistance(Vector2[] path, Vector2 p)
    {
        float d = float.MaxValue;
        for (int i = 0; i + 1 < path.Length; i++) d = MathF.Min(d, SegmentDistance(path[i], path[i + 1], p));
        return d;
    }

    /// <summary>The point of the polyline nearest to p.</summary>
    public static Vector2 NearestOnPolyline(Vector2[] path, Vector2 p)
    {
        float best = float.MaxValue; var bestPoint = path[0];
        for (int i = 0; i + 1 < path.Length; i++)
        {
            var a = path[i]; var ab = path[i + 1] - a;
            float len2 = ab.LengthSquared();
            float t = len2 > 1e-9f ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
            var q = a + ab * t;
            float d = Vector2.DistanceSquared(p, q);
            if (d < best) { best = d; bestPoint = q; }
        }
        return bestPoint;
    }
}

/// <summary>Smooth value noise, deterministic per seed.</summary>
internal static class Noise
{
    public static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            uint h = (uint)(x * 374761393 + y * 668265263 + seed * 982451653);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / (float)0xFFFFFF;
        }
    }

    public static float Value(float x, float y, int seed)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3 - 2 * fx); fy = fy * fy * (3 - 2 * fy);
        float a = Hash(x0, y0, seed), b = Hash(x0 + 1, y0, seed), c = Hash(x0, y0 + 1, seed), d = Hash(x0 + 1, y0 + 1, seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    /// <summary>Three octaves, roughly in [0, 1].</summary>
    public static float Fbm(float x, float y, int seed) =>
        (Value(x, y, seed) * 0.57f + Value(x * 2.1f, y * 2.1f, seed + 7) * 0.29f + Value(x * 4.3f, y * 4.3f, seed + 13) * 0.14f);
}

/// <summary>A small deterministic random source, so a city's scenery is the same on every run.</summary>
internal sealed class SceneryRandom(int seed)
{
    private uint _state = (uint)seed * 2654435761u + 12345u;

    public float Next()
    {
        _state ^= _state << 13; _state ^= _state >> 17; _state ^= _state << 5;
        return (_state & 0xFFFFFF) / (float)0x1000000;
    }

    public float Range(float a, float b) => a + (b - a) * Next();
    public int Index(int count) => Math.Min(count - 1, (int)(Next() * count));
    public bool Chance(float p) => Next() < p;
}
