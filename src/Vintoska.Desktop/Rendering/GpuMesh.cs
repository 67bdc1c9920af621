using System.Numerics;
using Raylib_cs;
using Vintoska.Platform;

namespace Vintoska.Desktop.Rendering;

/// <summary>
/// A <see cref="MeshData"/> uploaded to the GPU once (positions, normals, byte colours and
/// texture coordinates, no indices), kept in <see cref="MeshData.DeviceHandle"/> and uploaded
/// again when the mesh's version changes.
/// </summary>
internal sealed unsafe class GpuMesh
{
    private static readonly List<GpuMesh> Uploaded = new();

    private GpuMesh(MeshData source) => Source = source;

    public MeshData Source { get; }
    public Mesh Mesh;
    public int Version { get; private set; }

    /// <summary>Centre and radius of a sphere around the mesh, in its own space (for culling and framing).</summary>
    public Vector3 Center { get; private set; }
    public float Radius { get; private set; }

    /// <summary>The box round the mesh, in its own space (for where it lies on the screen).</summary>
    public Vector3 Min { get; private set; }
    public Vector3 Max { get; private set; }

    public bool IsEmpty => Mesh.VertexCount == 0;

    /// <summary>Most triangles' edges at most <see cref="FineEdge"/> units: water on it moves its waves at the vertices.</summary>
    public bool Fine { get; private set; }

    /// <summary>The longest edge of any of its triangles, in its own units.</summary>
    public float LongestEdge { get; private set; }

    /// <summary>The longest triangle edge that still carries the water's swells (wavelengths of 8.6 and 10.4 units).</summary>
    public const float FineEdge = 3.2f;

    /// <summary>Renderer frame in which the mesh was last drawn.</summary>
    public long LastUsed { get; set; }

    /// <summary>The uploaded mesh of <paramref name="data"/>, uploading it first when needed.</summary>
    public static GpuMesh Of(MeshData data)
    {
        if (data.DeviceHandle is GpuMesh g && g.Source == data)
        {
            if (g.Version != data.Version) g.Upload();
            return g;
        }
        var fresh = new GpuMesh(data);
        fresh.Upload();
        data.DeviceHandle = fresh;
        Uploaded.Add(fresh);
        return fresh;
    }

    private void Upload()
    {
        Release();
        Version = Source.Version;
        var (min, max) = Source.Bounds();
        Center = (min + max) * 0.5f;
        Radius = (max - min).Length() * 0.5f;
        Min = min;
        Max = max;

        int n = Source.VertexCount - Source.VertexCount % 3;
        if (n == 0) return;
        int fine = 0;
        float longestOfAll = 0f;
        for (int i = 0; i + 2 < n; i += 3)
        {
            var p0 = Source.Positions[i]; var p1 = Source.Positions[i + 1]; var p2 = Source.Positions[i + 2];
            float longest = MathF.Max(Vector3.DistanceSquared(p0, p1), MathF.Max(Vector3.DistanceSquared(p1, p2), Vector3.DistanceSquared(p2, p0)));
            if (longest <= FineEdge * FineEdge) fine++;
            longestOfAll = MathF.Max(longestOfAll, longest);
        }
        LongestEdge = MathF.Sqrt(longestOfAll);
        // Most of it: a few larger cells far out in the fog do not make the waves wander.
        Fine = fine >= (n / 3) * 0.85f;
        var mesh = new Mesh(n, n / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocColors();
        mesh.AllocTexCoords();
        var pos = Source.Positions;
        var nor = Source.Normals;
        var col = Source.Colors;
        var uv = Source.UVs;
        float* v = mesh.Vertices, nn = mesh.Normals, t = mesh.TexCoords;
        byte* c = mesh.Colors;
        for (int i = 0; i < n; i++)
        {
            var p = pos[i];
            v[i * 3] = p.X; v[i * 3 + 1] = p.Y; v[i * 3 + 2] = p.Z;
            var q = i < nor.Count ? nor[i] : Vector3.UnitY;
            nn[i * 3] = q.X; nn[i * 3 + 1] = q.Y; nn[i * 3 + 2] = q.Z;
            var k = i < col.Count ? col[i] : Vintoska.Platform.Color.White;
            c[i * 4] = k.R; c[i * 4 + 1] = k.G; c[i * 4 + 2] = k.B; c[i * 4 + 3] = k.A;
            var w = i < uv.Count ? uv[i] : Vector2.Zero;
            t[i * 2] = w.X; t[i * 2 + 1] = w.Y;
        }
        Raylib.UploadMesh(ref mesh, false);
        Mesh = mesh;
    }

    private void Release()
    {
        if (Mesh.VaoId != 0 || Mesh.Vertices != null) Raylib.UnloadMesh(Mesh);
        Mesh = default;
    }

    /// <summary>
    /// Frees meshes not drawn for <paramref name="idleFrames"/> frames: the scenery of a city left
    /// behind would otherwise stay on the GPU for the whole run. A mesh drawn again uploads again.
    /// </summary>
    public static void Sweep(long frame, long idleFrames)
    {
        for (int i = Uploaded.Count - 1; i >= 0; i--)
        {
            var g = Uploaded[i];
            if (frame - g.LastUsed < idleFrames) continue;
            g.Release();
            if (g.Source.DeviceHandle == g) g.Source.DeviceHandle = null;
            Uploaded.RemoveAt(i);
        }
    }

    public static int UploadedCount => Uploaded.Count;

    /// <summary>Frees every uploaded mesh (the window is closing).</summary>
    public static void ReleaseAll()
    {
        foreach (var g in Uploaded)
        {
            g.Release();
            if (g.Source.DeviceHandle == g) g.Source.DeviceHandle = null;
        }
        Uploaded.Clear();
    }
}
