using System.Numerics;
using Raylib_cs;
using Vintoska.Platform;

namespace Vintoska.Desktop.Rendering;

/// <summary>
/// Draws every shown character of the frame (townsfolk, animals, the visitor) with two draw
/// calls: the posed rigs are written into two dynamic GPU meshes, lit and glowing, made once
/// and refilled each frame; what the characters carry see-through (their shadows) is a third
/// mesh, drawn with the blended pass. Nothing is allocated per frame.
/// </summary>
internal sealed unsafe class CrowdRenderer : IDisposable
{
    /// <summary>Vertices a frame can hold: some 60 characters of the size the game has.</summary>
    public const int LitCapacity = 120_000, GlowCapacity = 12_000, CarriedCapacity = 12_000;

    private readonly CrowdBatch _batch = new();
    private Mesh _lit, _glow, _carried;
    private bool _made, _carriedMade;

    /// <summary>Draw calls of the last frame (0 to 2).</summary>
    public int DrawCalls { get; private set; }

    public int Characters => _batch.Characters;

    /// <summary>Draw calls of the carried meshes in the last frame (0 or 1).</summary>
    public int CarriedDrawCalls { get; private set; }

    /// <summary>The characters' see-through meshes (shadows), all in one unlit call with their tints baked in.</summary>
    public void DrawCarried(IReadOnlyList<MeshRenderer> meshes, SceneMaterials materials)
    {
        CarriedDrawCalls = 0;
        if (meshes.Count == 0) return;
        if (!_carriedMade)
        {
            _carried = Make(CarriedCapacity);
            _carriedMade = true;
        }
        if (DrawPart(_carried, CrowdBatch.FillMeshes(meshes, Buffers(_carried, CarriedCapacity)), MaterialKind.Unlit, materials)) CarriedDrawCalls = 1;
    }

    /// <summary>Draws the characters inside <paramref name="view"/> (the frustum's planes).</summary>
    public void Draw(IReadOnlyList<RigRenderer> rigs, SceneMaterials materials, ReadOnlySpan<System.Numerics.Vector4> view)
    {
        DrawCalls = 0;
        if (rigs.Count == 0) return;
        if (!_made)
        {
            _lit = Make(LitCapacity);
            _glow = Make(GlowCapacity);
            _made = true;
        }
        _batch.Fill(rigs, Buffers(_lit, LitCapacity), Buffers(_glow, GlowCapacity), view);
        if (DrawPart(_lit, _batch.LitCount, MaterialKind.Lit, materials)) DrawCalls++;
        if (DrawPart(_glow, _batch.GlowCount, MaterialKind.Unlit, materials)) DrawCalls++;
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

    /// <summary>Uploads the first <paramref name="vertices"/> of a buffer and draws them; false when there are none.</summary>
    private static bool DrawPart(Mesh mesh, int vertices, MaterialKind kind, SceneMaterials materials)
    {
        if (vertices == 0) return false;
        // Buffer slots as Raylib lays them out: 0 positions, 2 normals, 3 colours.
        Raylib.UpdateMeshBuffer(mesh, 0, mesh.Vertices, vertices * 3 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(mesh, 2, mesh.Normals, vertices * 3 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(mesh, 3, mesh.Colors, vertices * 4, 0);
        var part = mesh;
        part.VertexCount = vertices;
        part.TriangleCount = vertices / 3;
        materials.Draw(part, kind, Matrix4x4.Identity, Vintoska.Platform.Color.White);
        return true;
    }

    public void Dispose()
    {
        if (_carriedMade) Raylib.UnloadMesh(_carried);
        _carriedMade = false;
        if (!_made) return;
        Raylib.UnloadMesh(_lit);
        Raylib.UnloadMesh(_glow);
        _made = false;
    }
}
