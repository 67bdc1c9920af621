using System.Numerics;
using Raylib_cs;
using Vintoska.Platform;

namespace Vintoska.Desktop.Rendering;

/// <summary>
/// Draws every shown character of the frame (townsfolk, animals, the visitor) with two draw
/// calls: the posed rigs are written into two dynamic GPU meshes, lit and glowing, made once
/// and refilled each frame. Nothing is allocated per frame.
/// </summary>
internal sealed unsafe class CrowdRenderer : IDisposable
{
    /// <summary>Vertices a frame can hold: some 60 characters of the size the game has.</summary>
    public const int LitCapacity = 120_000, GlowCapacity = 12_000;

    private readonly CrowdBatch _batch = new();
    private Mesh _lit, _glow;
    private bool _made;

    /// <summary>Draw calls of the last frame (0 to 2).</summary>
    public int DrawCalls { get; private set; }

    public int Characters => _batch.Characters;

    public void Draw(IReadOnlyList<RigRenderer> rigs, SceneMaterials materials)
    {
        DrawCalls = 0;
        if (rigs.Count == 0) return;
        if (!_made)
        {
            _lit = Make(LitCapacity);
            _glow = Make(GlowCapacity);
            _made = true;
        }
        _batch.Fill(rigs, Buffers(_lit, LitCapacity), Buffers(_glow, GlowCapacity));
        DrawPart(_lit, _batch.LitCount, MaterialKind.Lit, materials);
        DrawPart(_glow, _batch.GlowCount, MaterialKind.Unlit, materials);
    }

    private static Mesh Make(int capacity)
    {
        var mesh = new Mesh(capacity, capacity / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocColors();
        mesh.AllocTexCoords();
        new Span<float>(mesh.TexCoords, capacity * 2).Clear();
        Raylib.UploadMesh(ref mesh, true);
        return mesh;
    }

    private static CrowdBatch.Buffers Buffers(Mesh m, int capacity) =>
        new(new Span<float>(m.Vertices, capacity * 3), new Span<float>(m.Normals, capacity * 3), new Span<byte>(m.Colors, capacity * 4));

    private void DrawPart(Mesh mesh, int vertices, MaterialKind kind, SceneMaterials materials)
    {
        if (vertices == 0) return;
        // Buffer slots as Raylib lays them out: 0 positions, 2 normals, 3 colours.
        Raylib.UpdateMeshBuffer(mesh, 0, mesh.Vertices, vertices * 3 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(mesh, 2, mesh.Normals, vertices * 3 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(mesh, 3, mesh.Colors, vertices * 4, 0);
        var part = mesh;
        part.VertexCount = vertices;
        part.TriangleCount = vertices / 3;
        materials.Draw(part, kind, Matrix4x4.Identity, Vintoska.Platform.Color.White);
        DrawCalls++;
    }

    public void Dispose()
    {
        if (!_made) return;
        Raylib.UnloadMesh(_lit);
        Raylib.UnloadMesh(_glow);
        _made = false;
    }
}
