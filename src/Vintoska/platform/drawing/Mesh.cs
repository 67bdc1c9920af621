using System.Numerics;

namespace Vintoska.Platform;

/// <summary>
/// Triangles with flat normals and vertex colours: the geometry of one look. Built once from
/// primitives and merged, so each look is one draw call.
/// </summary>
public sealed class MeshData
{
    public MeshData(string name) => Name = name;

    public string Name { get; }
    public List<Vector3> Positions { get; } = new();
    public List<Vector3> Normals { get; } = new();
    public List<Color> Colors { get; } = new();

    /// <summary>Texture coordinates, used by materials with a texture (sky, water).</summary>
    public List<Vector2> UVs { get; } = new();

    public int VertexCount => Positions.Count;
    public int TriangleCount => Positions.Count / 3;

    /// <summary>Backend data (an uploaded mesh) kept by the renderer.</summary>
    public object? DeviceHandle { get; set; }

    /// <summary>Bumped when the geometry changes so the renderer uploads it again.</summary>
    public int Version { get; private set; }

    public void Touch() => Version++;

    public (Vector3 Min, Vector3 Max) Bounds()
    {
        if (Positions.Count == 0) return (Vector3.Zero, Vector3.Zero);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in Positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return (min, max);
    }

    public void AddTriangle(Vector3 a, Vector3 b, Vector3 c, Color color)
    {
        var n = Vector3.Cross(b - a, c - a);
        n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
        Positions.Add(a); Positions.Add(b); Positions.Add(c);
        Normals.Add(n); Normals.Add(n); Normals.Add(n);
        Colors.Add(color); Colors.Add(color); Colors.Add(color);
        UVs.Add(Vector2.Zero); UVs.Add(Vector2.Zero); UVs.Add(Vector2.Zero);
    }

    /// <summary>Adds another mesh, transformed by <paramref name="transform"/>.</summary>
    public void Append(MeshData other, Matrix4x4 transform)
    {
        for (int i = 0; i < other.Positions.Count; i++)
        {
            Positions.Add(Vector3.Transform(other.Positions[i], transform));
            var n = Vector3.TransformNormal(other.Normals[i], transform);
            Normals.Add(n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY);
            Colors.Add(other.Colors[i]);
            UVs.Add(i < other.UVs.Count ? other.UVs[i] : Vector2.Zero);
        }
    }
}

/// <summary>
/// Builds a <see cref="MeshData"/> from primitives. Every primitive takes a placement (centre,
/// size, optional rotation) and a colour; the winding is counter-clockwise seen from outside.
/// </summary>
public sealed class MeshBuilder
{
    private readonly MeshData _mesh;
    private readonly Stack<Matrix4x4> _frames = new();

    public MeshBuilder(string name) => _mesh = new MeshData(name);

    public MeshData Mesh => _mesh;

    private Matrix4x4 Frame => _frames.Count > 0 ? _frames.Peek() : Matrix4x4.Identity;

    /// <summary>Places the following primitives in a moved, turned and scaled frame until <see cref="Pop"/>.</summary>
    public MeshBuilder Push(Vector3 offset, float yawDegrees = 0f, float scale = 1f)
    {
        var m = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateRotationY(yawDegrees * MathF.PI / 180f) * Matrix4x4.CreateTranslation(offset);
        _frames.Push(m * Frame);
        return this;
    }

    /// <summary>Places the following primitives in an arbitrary frame (tilted boards, leaning poles) until <see cref="Pop"/>.</summary>
    public MeshBuilder Push(Matrix4x4 local)
    {
        _frames.Push(local * Frame);
        return this;
    }

    public MeshBuilder Pop()
    {
        if (_frames.Count > 0) _frames.Pop();
        return this;
    }

    private Vector3 T(Vector3 p) => Vector3.Transform(p, Frame);

    private void Tri(Vector3 a, Vector3 b, Vector3 c, Color col) => _mesh.AddTriangle(T(a), T(b), T(c), col);

    private void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color col)
    {
        Tri(a, b, c, col);
        Tri(a, c, d, col);
    }

    /// <summary>A box centred on <paramref name="center"/>, turned about Y by <paramref name="yawDegrees"/>.</summary>
    public MeshBuilder Box(Vector3 center, Vector3 size, Color color, float yawDegrees = 0f)
    {
        var h = size * 0.5f;
        var rot = Matrix4x4.CreateRotationY(yawDegrees * MathF.PI / 180f);
        Vector3 P(float x, float y, float z) => center + Vector3.Transform(new Vector3(x * h.X, y * h.Y, z * h.Z), rot);
        var top = color;
        var side = color.Scale(0.92f);
        Quad(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), top);      // top
        Quad(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1), side);  // bottom
        Quad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), side);      // front +z
        Quad(P(1, -1, -1), P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), side);  // back -z
        Quad(P(1, -1, 1), P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), side);      // right +x
        Quad(P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), side);  // left -x
        return this;
    }

    /// <summary>An upright cylinder (or a prism with few sides) standing on <paramref name="baseCenter"/>.</summary>
    public MeshBuilder Cylinder(Vector3 baseCenter, float radius, float height, Color color, int sides = 8, float topRadius = -1f)
    {
        if (topRadius < 0) topRadius = radius;
        var top = baseCenter + new Vector3(0, height, 0);
        for (int i = 0; i < sides; i++)
        {
            float a0 = i * MathF.Tau / sides, a1 = (i + 1) * MathF.Tau / sides;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            var b0 = baseCenter + d0 * radius; var b1 = baseCenter + d1 * radius;
            var t0 = top + d0 * topRadius; var t1 = top + d1 * topRadius;
            if (topRadius > 0) Quad(b0, t0, t1, b1, color.Scale(0.94f));
            else Tri(b0, t1, b1, color.Scale(0.94f)); // a cone's sides meet in one point
            if (topRadius > 0) Tri(top, t1, t0, color);
            if (radius > 0) Tri(baseCenter, b0, b1, color.Scale(0.8f));
        }
        return this;
    }

    /// <summary>A cone (pointed roof, tree) standing on <paramref name="baseCenter"/>.</summary>
    public MeshBuilder Cone(Vector3 baseCenter, float radius, float height, Color color, int sides = 8) =>
        Cylinder(baseCenter, radius, height, color, sides, 0f);

    /// <summary>A four-sided pyramid roof over a <paramref name="width"/> × <paramref name="depth"/> base.</summary>
    public MeshBuilder Pyramid(Vector3 baseCenter, float width, float depth, float height, Color color)
    {
        float hx = width / 2, hz = depth / 2;
        var apex = baseCenter + new Vector3(0, height, 0);
        var a = baseCenter + new Vector3(-hx, 0, -hz);
        var b = baseCenter + new Vector3(hx, 0, -hz);
        var c = baseCenter + new Vector3(hx, 0, hz);
        var d = baseCenter + new Vector3(-hx, 0, hz);
        Tri(a, apex, b, color.Scale(0.9f));
        Tri(b, apex, c, color);
        Tri(c, apex, d, color.Scale(0.95f));
        Tri(d, apex, a, color.Scale(0.85f));
        Quad(a, b, c, d, color.Scale(0.7f));
        return this;
    }

    /// <summary>A gable roof: ridge along X over a <paramref name="width"/> (X) × <paramref name="depth"/> (Z) base.</summary>
    public MeshBuilder GableRoof(Vector3 baseCenter, float width, float depth, float height, Color color, float yawDegrees = 0f)
    {
        var rot = Matrix4x4.CreateRotationY(yawDegrees * MathF.PI / 180f);
        Vector3 P(float x, float y, float z) => baseCenter + Vector3.Transform(new Vector3(x, y, z), rot);
        float hx = width / 2, hz = depth / 2;
        var r0 = P(-hx, height, 0); var r1 = P(hx, height, 0);
        var a = P(-hx, 0, -hz); var b = P(hx, 0, -hz); var c = P(hx, 0, hz); var d = P(-hx, 0, hz);
        Quad(d, c, r1, r0, color);               // front slope
        Quad(b, a, r0, r1, color.Scale(0.85f));  // back slope
        Tri(c, b, r1, color.Scale(0.9f));        // gable ends
        Tri(a, d, r0, color.Scale(0.9f));
        return this;
    }

    /// <summary>A low-poly sphere (treetop, bush, orb).</summary>
    public MeshBuilder Sphere(Vector3 center, float radius, Color color, int rings = 4, int sides = 6)
    {
        for (int r = 0; r < rings; r++)
        {
            float p0 = MathF.PI * r / rings - MathF.PI / 2, p1 = MathF.PI * (r + 1) / rings - MathF.PI / 2;
            for (int s = 0; s < sides; s++)
            {
                float a0 = MathF.Tau * s / sides, a1 = MathF.Tau * (s + 1) / sides;
                Vector3 V(float p, float a) => center + radius * new Vector3(MathF.Cos(p) * MathF.Cos(a), MathF.Sin(p), MathF.Cos(p) * MathF.Sin(a));
                var shade = color.Scale(0.85f + 0.15f * (r + 1) / rings);
                if (r == 0) Tri(V(p0, a0), V(p1, a0), V(p1, a1), shade);
                else if (r == rings - 1) Tri(V(p0, a0), V(p1, a0), V(p0, a1), shade);
                else Quad(V(p0, a0), V(p1, a0), V(p1, a1), V(p0, a1), shade);
            }
        }
        return this;
    }

    /// <summary>A low-poly half sphere standing on <paramref name="baseCenter"/> (domes, mounds, canopies).</summary>
    public MeshBuilder Dome(Vector3 baseCenter, float radius, Color color, int rings = 3, int sides = 8)
    {
        for (int r = 0; r < rings; r++)
        {
            float p0 = MathF.PI / 2 * r / rings, p1 = MathF.PI / 2 * (r + 1) / rings;
            var shade = color.Scale(0.88f + 0.12f * (r + 1) / rings);
            for (int s = 0; s < sides; s++)
            {
                float a0 = MathF.Tau * s / sides, a1 = MathF.Tau * (s + 1) / sides;
                Vector3 V(float p, float a) => baseCenter + radius * new Vector3(MathF.Cos(p) * MathF.Cos(a), MathF.Sin(p), MathF.Cos(p) * MathF.Sin(a));
                if (r == rings - 1) Tri(V(p0, a0), V(p1, a0), V(p0, a1), shade);
                else Quad(V(p0, a0), V(p1, a0), V(p1, a1), V(p0, a1), shade);
            }
        }
        return this;
    }

    /// <summary>A flat rectangle facing up, centred on <paramref name="center"/>.</summary>
    public MeshBuilder Plane(Vector3 center, float width, float depth, Color color, float yawDegrees = 0f)
    {
        var rot = Matrix4x4.CreateRotationY(yawDegrees * MathF.PI / 180f);
        Vector3 P(float x, float z) => center + Vector3.Transform(new Vector3(x, 0, z), rot);
        float hx = width / 2, hz = depth / 2;
        Quad(P(-hx, -hz), P(-hx, hz), P(hx, hz), P(hx, -hz), color);
        return this;
    }

    /// <summary>A flat disc facing up.</summary>
    public MeshBuilder Disc(Vector3 center, float radius, Color color, int sides = 12)
    {
        for (int i = 0; i < sides; i++)
        {
            float a0 = i * MathF.Tau / sides, a1 = (i + 1) * MathF.Tau / sides;
            Tri(center, center + radius * new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1)), center + radius * new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0)), color);
        }
        return this;
    }

    /// <summary>A straight beam between two points with a square cross-section (posts, spars, masts).</summary>
    public MeshBuilder Beam(Vector3 from, Vector3 to, float thickness, Color color)
    {
        var axis = to - from;
        float len = axis.Length();
        if (len < 1e-5f) return this;
        var dir = axis / len;
        var side = MathF.Abs(dir.Y) > 0.9f ? Vector3.UnitX : Vector3.Normalize(Vector3.Cross(dir, Vector3.UnitY));
        var up = Vector3.Cross(side, dir);
        float h = thickness / 2;
        Vector3 C(Vector3 p, float s, float u) => p + side * (s * h) + up * (u * h);
        var a0 = C(from, -1, -1); var a1 = C(from, 1, -1); var a2 = C(from, 1, 1); var a3 = C(from, -1, 1);
        var b0 = C(to, -1, -1); var b1 = C(to, 1, -1); var b2 = C(to, 1, 1); var b3 = C(to, -1, 1);
        Quad(a0, b0, b1, a1, color); Quad(a1, b1, b2, a2, color.Scale(0.9f));
        Quad(a2, b2, b3, a3, color); Quad(a3, b3, b0, a0, color.Scale(0.9f));
        Quad(a0, a1, a2, a3, color); Quad(b3, b2, b1, b0, color);
        return this;
    }
}

/// <summary>How a mesh is shaded.</summary>
public enum MaterialKind
{
    /// <summary>Lit by the sun and the ambient light.</summary>
    Lit,
    /// <summary>Drawn with its colours as they are (sky, glow, stars).</summary>
    Unlit,
    /// <summary>Lit, with moving ripples (water).</summary>
    Water
}

/// <summary>Draws a mesh at its object's placement.</summary>
public sealed class MeshRenderer : Component
{
    public MeshData? Mesh { get; set; }
    public MaterialKind Material { get; set; } = MaterialKind.Lit;

    /// <summary>Multiplies the vertex colours (fades, highlights).</summary>
    public Color Tint { get; set; } = Color.White;

    /// <summary>Texture offset of the material (a moving sky or water).</summary>
    public Vector2 TextureOffset { get; set; }

    public bool CastsShadow { get; set; } = true;

    /// <summary>Drawn after the opaque meshes, blended by its vertex alpha (soft shadows).</summary>
    public bool Transparent { get; set; }
}
