using System.Numerics;
using Vintoska.Platform;

namespace Vintoska.Presentation;

/// <summary>
/// A soft dark patch on the ground under something standing on it: dense under its middle,
/// fading out past its edge. It slides away from the sun by a share of the caster's height and
/// pales as the light weakens (the moon casts fainter ones). One small blended mesh a caster;
/// buildings, townsfolk and the visitor take theirs through <see cref="AddTo"/>.
/// </summary>
public sealed class ContactShadow : Behaviour
{
    /// <summary>Height over the ground: above yards and paths, below anything standing on them.</summary>
    public const float Lift = 0.09f;

    public static readonly Color Shade = new(18, 22, 30, 150);

    public float casterHeight = 2f;

    private MeshRenderer? _renderer;

    private static readonly Dictionary<(int, int, int), MeshData> Blobs = new();

    /// <summary>
    /// Puts a shadow under <paramref name="caster"/>: a rounded patch of half size
    /// <paramref name="halfX"/> x <paramref name="halfZ"/> (world units) for a caster of <paramref name="height"/>.
    /// </summary>
    public static ContactShadow AddTo(SceneObject caster, float halfX, float halfZ, float height)
    {
        var o = caster.AddChild("Shadow");
        o.LocalPosition = new Vector3(0, Lift, 0);
        o.AddComponent(new MeshRenderer { Mesh = Blob(halfX, halfZ), Material = MaterialKind.Unlit, Transparent = true, CastsShadow = false });
        return o.AddComponent(new ContactShadow { casterHeight = height });
    }

    /// <summary>The patch mesh of a size (shared between casters of the same size, to a tenth of a unit).</summary>
    public static MeshData Blob(float halfX, float halfZ)
    {
        var key = ((int)MathF.Round(halfX * 10), (int)MathF.Round(halfZ * 10), 0);
        lock (Blobs)
        {
            if (Blobs.TryGetValue(key, out var m)) return m;
            m = new MeshData("Shadow " + key.Item1 + "x" + key.Item2);
            float fade = MathF.Max(0.3f, 0.35f * MathF.Min(halfX, halfZ));
            AddPatch(m, Vector3.Zero, MathF.Max(0, halfX - fade * 0.5f), MathF.Max(0, halfZ - fade * 0.5f), fade, Shade);
            Blobs[key] = m;
            return m;
        }
    }

    /// <summary>
    /// Adds a flat patch at <paramref name="at"/>: a rectangle of half size (hx, hz) in full
    /// <paramref name="shade"/>, then a border <paramref name="fade"/> wide going clear, with round corners.
    /// </summary>
    public static void AddPatch(MeshData m, Vector3 at, float hx, float hz, float fade, Color shade)
    {
        var clear = shade.WithAlpha(0);
        var up = Vector3.UnitY;
        void Tri(Vector3 a, Color ca, Vector3 b, Color cb, Vector3 c, Color cc)
        {
            // wound to face up, whichever way round the corners came
            if (Vector3.Cross(b - a, c - a).Y < 0) { (b, c) = (c, b); (cb, cc) = (cc, cb); }
            m.Positions.Add(at + a); m.Positions.Add(at + b); m.Positions.Add(at + c);
            m.Colors.Add(ca); m.Colors.Add(cb); m.Colors.Add(cc);
            for (int i = 0; i < 3; i++) { m.Normals.Add(up); m.UVs.Add(Vector2.Zero); }
        }
        var c00 = new Vector3(-hx, 0, -hz); var c10 = new Vector3(hx, 0, -hz);
        var c11 = new Vector3(hx, 0, hz); var c01 = new Vector3(-hx, 0, hz);
        if (hx > 0 && hz > 0)
        {
            Tri(c00, shade, c10, shade, c11, shade);
            Tri(c00, shade, c11, shade, c01, shade);
        }
        // the four edges
        void Edge(Vector3 a, Vector3 b, Vector3 outward)
        {
            if (Vector3.DistanceSquared(a, b) < 1e-8f) return;
            var ao = a + outward * fade; var bo = b + outward * fade;
            Tri(a, shade, ao, clear, bo, clear);
            Tri(a, shade, bo, clear, b, shade);
        }
        Edge(c10, c00, -Vector3.UnitZ);
        Edge(c11, c10, Vector3.UnitX);
        Edge(c01, c11, Vector3.UnitZ);
        Edge(c00, c01, -Vector3.UnitX);
        // the corners, quarter fans
        const int steps = 3;
        foreach (var (corner, a0) in new[] { (c10, -MathF.PI / 2), (c11, 0f), (c01, MathF.PI / 2), (c00, MathF.PI) })
            for (int i = 0; i < steps; i++)
            {
                float a = a0 + MathF.PI / 2 * i / steps, b = a0 + MathF.PI / 2 * (i + 1) / steps;
                var pa = corner + new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * fade;
                var pb = corner + new Vector3(MathF.Cos(b), 0, MathF.Sin(b)) * fade;
                Tri(corner, shade, pa, clear, pb, clear);
            }
    }

    protected internal override void BeforeFirstFrame() => _renderer = Owner.GetComponent<MeshRenderer>();

    protected internal override void AfterFrame()
    {
        var light = LightingSettings.Current;
        var sun = light.SunDirection;
        // Away from the sun by a share of the height, longer when the sun is low, within reason.
        float down = MathF.Max(0.25f, -sun.Y);
        var slide = new Vector2(sun.X, sun.Z) / down * (casterHeight * 0.22f);
        float limit = 0.6f + casterHeight * 0.18f;
        if (slide.LengthSquared() > limit * limit) slide = Vector2.Normalize(slide) * limit;
        // placed in the world, so a caster's turn (a walker's heading) does not swing it round
        var feet = Owner.Parent?.Position ?? Vector3.Zero;
        Owner.Position = feet + new Vector3(slide.X, Lift, slide.Y);
        if (_renderer != null)
        {
            float strength = Math.Clamp(light.SunIntensity, 0f, 1f);
            _renderer.Tint = Color.White.WithAlpha((byte)(110 + 145 * strength));
        }
    }
}
