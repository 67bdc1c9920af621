/*
 * Copies what the active and persistent scenes show into flat lists once, then replays those lists
 * every frame. The constructor walks the hierarchy, uploads meshes through Upload and AddRig, and
 * fixes the camera; DrawFrame reads only the lists, so later scene changes do not show. Uploading
 * needs an open Raylib window, and Dispose has to run before that window closes.
 */
using System.Numerics;
using Raylib_cs;
using Vintoska.Platform;
using Image = Vintoska.Platform.Image;

namespace Vintoska.RenderBench;

/// <summary>
/// The same frame drawn with Raylib alone: the scene's meshes uploaded and drawn with Raylib's
/// default material, one rectangle per interface image and one line of the built-in font per
/// label. What our renderer costs beyond this is the price of its layer.
/// </summary>
internal sealed unsafe class BareLoop : IDisposable
{
    private readonly List<(Mesh Mesh, Matrix4x4 Transform)> _draws = new();
    private readonly List<(Rectangle Rect, Raylib_cs.Color Color)> _rects = new();
    private readonly List<(string Text, int X, int Y, int Size, Raylib_cs.Color Color)> _texts = new();
    /// <summary>
    /// Objects sharing mesh data share one upload, and this is also the list Dispose unloads from.
    /// </summary>
    private readonly Dictionary<MeshData, Mesh> _uploaded = new();
    private readonly Dictionary<RigPart, Mesh> _parts = new();
    private readonly Material _material;
    private readonly Camera3D _camera;

    public BareLoop(Engine engine)
    {
        _material = Raylib.LoadMaterialDefault();
        Vintoska.Platform.Camera? cam = null;
        float scale = Canvas.ScaleFactor;
        foreach (var root in engine.ActiveScene.Roots.Concat(engine.PersistentScene.Roots))
            foreach (var o in root.SelfAndDescendants())
            {
                if (!o.ActiveInHierarchy) continue;
                // System.Numerics keeps the translation in the fourth row and Raylib expects it in
                // the fourth column, hence the transpose.
                if (o.GetComponent<MeshRenderer>() is { Enabled: true, Mesh: not null } mr)
                    _draws.Add((Upload(mr.Mesh), Matrix4x4.Transpose(o.WorldMatrix)));
                if (o.GetComponent<RigRenderer>() is { Enabled: true, Rig: not null } rig) AddRig(rig.Rig, o.WorldMatrix);
                if (o.GetComponent<Vintoska.Platform.Camera>() is { } c && o.Tag == "MainCamera") cam ??= c;
                var rt = o.GetComponent<RectTransform>();
                if (rt == null) continue;
                var r = rt.Rect;
                // Interface rectangles are scaled to window pixels here: at a scale of 1.5, x = 10
                // becomes 15.
                var px = new Rectangle(r.X * scale, r.Y * scale, r.Width * scale, r.Height * scale);
                if (o.GetComponent<Image>() is { } img && img.Color.A > 0)
                    _rects.Add((px, new Raylib_cs.Color(img.Color.R, img.Color.G, img.Color.B, img.Color.A)));
                if (o.GetComponent<TextLabel>() is { } label && label.Text.Length > 0)
                    _texts.Add((label.Text, (int)px.X, (int)px.Y, (int)(label.FontSize * scale), new Raylib_cs.Color(label.Color.R, label.Color.G, label.Color.B, label.Color.A)));
            }
        if (cam == null) throw new InvalidOperationException("the bench scene has no camera");
        var p = cam.Owner.Position;
        // The target is a point ahead along the view direction; rotating the up vector keeps any
        // roll of the camera.
        _camera = new Camera3D(p, p + cam.Owner.Forward, Vector3.Transform(Vector3.UnitY, cam.Owner.Rotation), cam.FieldOfView, CameraProjection.Perspective);
    }

    public int MeshDraws => _draws.Count;

    /// <summary>A walker in its rest pose, one DrawMesh a part, as a naive loop would draw it.</summary>
    private void AddRig(Rig rig, Matrix4x4 world)
    {
        var joints = new Vector3[rig.Parts.Length];
        for (int i = 0; i < rig.Parts.Length; i++)
        {
            var part = rig.Parts[i];
            // Joints are offsets from the parent and add up because nothing is rotated: a root at
            // height 1 with a child at 0.5 puts the child at 1.5. A parent must come before its
            // children in Parts, or its sum is still zero here.
            joints[i] = part.Joint + (part.Parent >= 0 ? joints[part.Parent] : Vector3.Zero);
            if (!_parts.TryGetValue(part, out var mesh))
            {
                var data = new MeshData(part.Name);
                // Each triangle takes the colour of its first vertex, and a leftover of one or two
                // vertices is dropped.
                for (int v = 0; v + 2 < part.VertexCount; v += 3)
                    data.AddTriangle(part.Positions[v], part.Positions[v + 1], part.Positions[v + 2], part.Colors[v]);
                _parts[part] = mesh = Upload(data);
            }
            // The joint offset applies first and the walker's world matrix after it, so the offset
            // turns and scales with the walker.
            _draws.Add((mesh, Matrix4x4.Transpose(Matrix4x4.CreateTranslation(joints[i]) * world)));
        }
    }
    public int Rectangles => _rects.Count;
    public int Labels => _texts.Count;

    private Mesh Upload(MeshData data)
    {
        if (_uploaded.TryGetValue(data, out var m)) return m;
        // Rounds down to whole triangles, three vertices each without an index buffer: 7 vertices
        // give n = 6 and 2 triangles.
        int n = data.VertexCount - data.VertexCount % 3;
        var mesh = new Mesh(n, n / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocColors();
        for (int i = 0; i < n; i++)
        {
            var v = data.Positions[i];
            var q = data.Normals[i];
            var c = data.Colors[i];
            mesh.Vertices[i * 3] = v.X; mesh.Vertices[i * 3 + 1] = v.Y; mesh.Vertices[i * 3 + 2] = v.Z;
            mesh.Normals[i * 3] = q.X; mesh.Normals[i * 3 + 1] = q.Y; mesh.Normals[i * 3 + 2] = q.Z;
            mesh.Colors[i * 4] = c.R; mesh.Colors[i * 4 + 1] = c.G; mesh.Colors[i * 4 + 2] = c.B; mesh.Colors[i * 4 + 3] = c.A;
        }
        // Uploading writes the buffer ids into the struct, so the copy for the cache is taken only
        // afterwards.
        Raylib.UploadMesh(ref mesh, false);
        _uploaded[data] = mesh;
        return mesh;
    }

    public void DrawFrame()
    {
        Vintoska.Desktop.Rendering.Renderer.WindowDrawnElsewhere();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(120, 170, 220, 255));
        Raylib.BeginMode3D(_camera);
        foreach (var (mesh, transform) in _draws) Raylib.DrawMesh(mesh, _material, transform);
        Raylib.EndMode3D();
        // Outside 3D mode coordinates are pixels. All rectangles come before all texts, so no
        // label is hidden by an image, whatever their order in the scene.
        foreach (var (rect, color) in _rects) Raylib.DrawRectangleRounded(rect, 0.2f, 6, color);
        foreach (var (text, x, y, size, color) in _texts) Raylib.DrawText(text, x, y, size, color);
        Raylib.EndDrawing();
    }

    public void Dispose()
    {
        // Rig part meshes also went through Upload, so this covers them too. The draw list still
        // refers to the unloaded meshes, so DrawFrame must not follow.
        foreach (var m in _uploaded.Values) Raylib.UnloadMesh(m);
        _uploaded.Clear();
    }
}
