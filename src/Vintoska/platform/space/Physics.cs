/*
 * Finds which colliders a ray meets and how far along it. Both casts in Physics walk the colliders
 * of the current engine, skip the disabled and hidden ones, and ask each remaining one for its
 * distance through Intersect. Raycast keeps only the nearest answer, while RaycastAll gathers and
 * sorts them. Distances count in lengths of the ray's direction, so they are world units only when
 * that direction has length 1. With no current engine, nothing is hit.
 */
using System.Numerics;

namespace Vintoska.Platform;

/// <summary>A shape that ray casts can hit.</summary>
public abstract class Collider : Component
{
    /// <summary>Distance along the ray to the first hit, or null.</summary>
    public abstract float? Intersect(Ray ray);
}

/// <summary>An oriented box in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center { get; set; }
    public Vector3 Size { get; set; } = Vector3.One;

    public override float? Intersect(Ray ray)
    {
        // A matrix with no inverse, such as one with a zero scale on an axis, counts as a miss.
        if (!Matrix4x4.Invert(Owner.WorldMatrix, out var inv)) return null;
        var o = Vector3.Transform(ray.Origin, inv) - Center;
        var d = Vector3.TransformNormal(ray.Direction, inv);
        var half = Size * 0.5f;
        // The stretch of the ray inside the box, narrowed by each axis in turn. With half size
        // 0.5, an origin at z = 5 and direction -z, the z faces give 5.5 and 4.5, swapped to 4.5
        // and 5.5, so the hit is at 4.5.
        float tMin = float.NegativeInfinity, tMax = float.PositiveInfinity;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = axis == 0 ? o.X : axis == 1 ? o.Y : o.Z;
            float da = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            float ha = axis == 0 ? half.X : axis == 1 ? half.Y : half.Z;
            // A ray parallel to these faces never crosses them, and dividing by da would give
            // infinity or NaN; it can hit only if it starts between them.
            if (MathF.Abs(da) < 1e-9f)
            {
                if (oa < -ha || oa > ha) return null;
                continue;
            }
            float t1 = (-ha - oa) / da, t2 = (ha - oa) / da;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax) return null;
        }
        // The box lies wholly behind the origin. A negative tMin alone means the ray starts
        // inside, which gives 0.
        if (tMax < 0) return null;
        // The local parameter equals the world one: the direction was mapped by the same matrix.
        return tMin >= 0 ? tMin : 0;
    }
}

/// <summary>A sphere around the object's position.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 Center { get; set; }
    public float Radius { get; set; } = 0.5f;

    public override float? Intersect(Ray ray)
    {
        var c = Vector3.Transform(Center, Owner.WorldMatrix);
        var m = ray.Origin - c;
        float b = Vector3.Dot(m, ray.Direction);
        float cc = Vector3.Dot(m, m) - Radius * Radius;
        float a = Vector3.Dot(ray.Direction, ray.Direction);
        // The quadratic a·t² + 2b·t + cc = 0 with the factor 2 cancelled; a negative discriminant
        // is a miss. Radius 0.5 seen from 5 away along a unit direction: b = -5, cc = 24.75, disc
        // = 0.25, t = 4.5.
        float disc = b * b - a * cc;
        if (disc < 0) return null;
        float t = (-b - MathF.Sqrt(disc)) / a;
        // The near crossing is behind the origin, so the far one is tried; from inside the sphere
        // that is the way out.
        if (t < 0) t = (-b + MathF.Sqrt(disc)) / a;
        return t < 0 ? null : t;
    }
}

public readonly record struct RaycastHit(Collider Collider, float Distance, Vector3 Point)
{
    public SceneObject Object => Collider.Owner;
}

/// <summary>Ray casts against the colliders of the live scenes.</summary>
public static class Physics
{
    /// <summary>The nearest enabled, shown collider on the ray, if any.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        var engine = Engine.Current;
        if (engine == null) return false;
        // Starting at the limit lets one comparison check both range and nearness; a hit exactly
        // at maxDistance counts, and of equal distances the later collider wins.
        float best = maxDistance;
        Collider? bestCollider = null;
        foreach (var c in engine.FindAll<Collider>())
        {
            if (!c.Enabled || !c.Owner.ActiveInHierarchy) continue;
            var t = c.Intersect(ray);
            if (t is float d && d <= best)
            {
                best = d;
                bestCollider = c;
            }
        }
        if (bestCollider == null) return false;
        hit = new RaycastHit(bestCollider, best, ray.At(best));
        return true;
    }

    /// <summary>Every enabled, shown collider on the ray, nearest first.</summary>
    public static List<RaycastHit> RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity)
    {
        var hits = new List<RaycastHit>();
        var engine = Engine.Current;
        if (engine == null) return hits;
        foreach (var c in engine.FindAll<Collider>())
        {
            if (!c.Enabled || !c.Owner.ActiveInHierarchy) continue;
            if (c.Intersect(ray) is float d && d <= maxDistance) hits.Add(new RaycastHit(c, d, ray.At(d)));
        }
        // List.Sort is not stable, so hits at equal distances come in no set order.
        hits.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        return hits;
    }
}
