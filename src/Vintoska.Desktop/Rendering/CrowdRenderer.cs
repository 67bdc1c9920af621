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
    private readonly CrowdBatch _batch = new();
    private readonly Func<CrowdSize> _size;
    private Mesh _lit, _glow, _carried;
    private int _litCapacity, _glowCapacity, _carriedCapacity;
    private bool _made, _carriedMade;

    /// <summary>Buffers as large as <paramref name="size"/> asks (by default what a city's limits of characters can need).</summary>
    public CrowdRenderer(Func<CrowdSize>? size = null) => _size = size ?? (() => Vintoska.Presentation.CharacterTemplates.CityCrowd);

    /// <summary>Vertices the lit buffer holds (0 until the first characters are drawn).</summary>
    public int LitCapacity => _litCapacity;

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
            _carriedCapacity = Math.Max(3, Room(_size().CarriedVertices));
            _carried = Make(_carriedCapacity);
            _carriedMade = true;
        }
        int written = CrowdBatch.FillMeshes(meshes, Buffers(_carried, _carriedCapacity), out int needed);
        if (DrawPart(_carried, written, MaterialKind.Unlit, materials)) CarriedDrawCalls = 1;
        if (needed > _carriedCapacity)
        {
            Log.Write("The characters' shadows needed " + needed + " vertices, more than the " + _carriedCapacity + " the city's limits allow; the buffer is made larger");
            Raylib.UnloadMesh(_carried);
            _carriedCapacity = Room(needed);
            _carried = Make(_carriedCapacity);
        }
    }

    /// <summary>A little room beyond what is asked, so a crowd at its limits never needs more.</summary>
    private static int Room(int vertices) => (int)Math.Min(int.MaxValue / 16, vertices + vertices / 8 + 3) / 3 * 3;

    private bool _filled;

    /// <summary>Poses the characters inside <paramref name="view"/> ahead of <see cref="Draw"/> (which then uses them), giving <see cref="Boxes"/>.</summary>
    public void Fill(IReadOnlyList<RigRenderer> rigs, ReadOnlySpan<System.Numerics.Vector4> view)
    {
        _batch.Boxes.Clear();
        _filled = false;
        if (rigs.Count == 0) return;
        MakeBuffers();
        _batch.Fill(rigs, Buffers(_lit, _litCapacity), Buffers(_glow, _glowCapacity), view);
        _filled = true;
    }

    /// <summary>The box round each character of the last fill, posed, in world space.</summary>
    public IReadOnlyList<(Vector3 Min, Vector3 Max)> Boxes => _batch.Boxes;

    private void MakeBuffers()
    {
        if (_made) return;
        var size = _size();
        _litCapacity = Math.Max(3, Room(size.LitVertices));
        _glowCapacity = Math.Max(3, Room(size.GlowVertices));
        _lit = Make(_litCapacity);
        _glow = Make(_glowCapacity);
        _made = true;
    }

    /// <summary>Draws the characters inside <paramref name="view"/> (the frustum's planes), posed now unless <see cref="Fill"/> just did.</summary>
    public void Draw(IReadOnlyList<RigRenderer> rigs, SceneMaterials materials, ReadOnlySpan<System.Numerics.Vector4> view)
    {
        DrawCalls = 0;
        bool filled = _filled;
        _filled = false;
        if (rigs.Count == 0) return;
        MakeBuffers();
        if (!filled) _batch.Fill(rigs, Buffers(_lit, _litCapacity), Buffers(_glow, _glowCapacity), view);
        if (DrawPart(_lit, _batch.LitCount, MaterialKind.Lit, materials)) DrawCalls++;
        if (DrawPart(_glow, _batch.GlowCount, MaterialKind.Unlit, materials)) DrawCalls++;
        if (_batch.LeftOut > 0)
        {
            // More characters than a city's limits: said once each time, and drawn whole from the next frame.
            Log.Write("The crowd had " + _batch.LeftOut + " characters in view beyond the room the city's limits allow ("
                + _litCapacity + " lit and " + _glowCapacity + " glowing vertices); its buffers are made larger");
            Raylib.UnloadMesh(_lit);
            Raylib.UnloadMesh(_glow);
            _litCapacity = Math.Max(_litCapacity, Room(_batch.LitNeeded));
            _glowCapacity = Math.Max(_glowCapacity, Room(_batch.GlowNeeded));
            _lit = Make(_litCapacity);
            _glow = Make(_glowCapacity);
        }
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
