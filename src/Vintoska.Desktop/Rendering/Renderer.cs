using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Vintoska.Platform;
using RColor = Raylib_cs.Color;

namespace Vintoska.Desktop.Rendering;

/// <summary>
/// Draws a frame of the running game: the sky, every shown mesh of the active and kept scenes
/// (one draw call each, culled to the view), particles, colour grading, then the interface.
/// <see cref="Prepare"/> runs before Raylib's BeginDrawing (it may draw pictures into
/// textures), <see cref="Draw"/> between BeginDrawing and EndDrawing.
/// </summary>
public sealed class Renderer : IDisposable
{
    /// <summary>Frames a mesh or picture may go undrawn before its GPU copy is freed.</summary>
    public const long IdleFramesBeforeRelease = 1800;

    private static readonly RColor EmptyBackground = new(24, 22, 34, 255);

    private readonly FrameContents _contents = new();
    private readonly SceneMaterials _materials;
    private readonly SkyBackdrop _sky = new();
    private readonly SceneGlow _glow;
    private readonly FontAtlas _fonts;
    private readonly SpriteTextures _sprites = new();
    private readonly UiRenderer _ui;
    private readonly CrowdRenderer _crowd = new();
    private readonly StillLayer _still = new();
    private readonly bool _multisampled;
    private readonly SceneLighting _defaultLight = new();
    private readonly Comparison<MeshRenderer> _farthestFirst;
    private readonly Vector4[] _planes = new Vector4[6];
    private readonly List<PixelBox> _covers = new();
    private readonly PixelBox[] _pieces = new PixelBox[PixelBox.MostPieces];
    private Vector3 _eye;
    private long _frame;
    private readonly KeptFrame _kept = new();
    private readonly FrameDamage _damage = new();
    private readonly ScreenBoxes _project = new();
    // Boxes of what moves each frame (drawn again where it is and where it was) and of what changed only now (both boxes known).
    private List<PixelBox> _moving = new(), _lastMoving = new();
    private readonly List<PixelBox> _changes = new();
    private List<DrawKey> _uiKeys = new(), _lastUiKeys = new();
    private PixelBox _lastCover;

    private Renderer(FontAtlas fonts)
    {
        _fonts = fonts;
        _multisampled = Raylib.IsWindowState(ConfigFlags.Msaa4xHint);
        Measure = new FontTextMeasure(fonts.Bold);
        _materials = new SceneMaterials();
        _glow = new SceneGlow();
        _ui = new UiRenderer(fonts, Measure, _sprites) { KeepsPictures = !_multisampled };
        _farthestFirst = (a, b) =>
            Vector3.DistanceSquared(b.Owner.Position, _eye).CompareTo(Vector3.DistanceSquared(a.Owner.Position, _eye));
    }

    /// <summary>Makes the renderer; needs the window (an OpenGL context). Installs the font's text measure.</summary>
    public static Renderer Create()
    {
        var fonts = FontAtlas.Load(withTexture: true);
        var r = new Renderer(fonts);
        TextMeasure.Current = r.Measure;
        return r;
    }

    /// <summary>The text measure of a run without a window: the same font's widths, nothing on a GPU.</summary>
    public static TextMeasure MeasureWithoutWindow()
    {
        var fonts = FontAtlas.Load(withTexture: false);
        return new FontTextMeasure(fonts.Bold);
    }

    internal FontTextMeasure Measure { get; }

    public bool HasTrueTypeFont => _fonts.IsTrueType;

    /// <summary>Meshes drawn in the last frame (one draw call each).</summary>
    public int MeshesDrawn { get; private set; }

    /// <summary>Meshes left out in the last frame because they lay outside the view.</summary>
    public int MeshesCulled { get; private set; }

    public int UiGraphicsDrawn => _ui.DrawnGraphics;

    /// <summary>Times a panel was drawn from its picture, and pictures made, since the start.</summary>
    public int PanelPicturesShown => _ui.PicturesShown;
    public int PanelPicturesMade => _ui.PicturesMade;

    /// <summary>The parts of the frame drawn (all of them in the game).</summary>
    public RenderPasses Passes { get; set; } = RenderPasses.All;

    public bool PostProcessed { get; private set; }

    /// <summary>
    /// Keeps the still scenery in a layer drawn again only when the view, the light or a mesh in it
    /// changes (on by default; the benches switch it off to compare).
    /// </summary>
    public bool KeepStillScene { get; set; } = true;

    /// <summary>How the last frame used the still layer.</summary>
    public LayerUse StillLayerUse { get; private set; }

    /// <summary>Frames a mesh keeps still before it joins the still layer.</summary>
    public const int StillSettleFrames = StillLayer.SettleFrames;

    /// <summary>Times the still layer has been drawn.</summary>
    public long StillLayerRedraws => _still.Redraws;
    public int UploadedMeshes => GpuMesh.UploadedCount;

    /// <summary>Switches between render targets in the last frame (from <see cref="Prepare"/> to the end of <see cref="Draw"/>).</summary>
    public int TargetSwitches => RenderTargets.Switches;
    public int Pictures => _sprites.Count;

    /// <summary>Gathers the frame and makes pictures asked for in the previous one.</summary>
    public void Prepare(Engine engine)
    {
        _frame++;
        RenderTargets.ResetCount();
        _contents.Gather(engine);
        _sprites.MakePending(_materials, _frame, 0.04);
        if (_frame % 300 == 0)
        {
            GpuMesh.Sweep(_frame, IdleFramesBeforeRelease);
            _sprites.Sweep(_frame, IdleFramesBeforeRelease);
        }
    }

    /// <summary>Draws the gathered frame onto the screen of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public void Draw(int width, int height)
    {
        MeshesDrawn = 0;
        MeshesCulled = 0;
        PostProcessed = false;
        StillLayerUse = LayerUse.None;
        DrawnShare = 1;
        var cam = _contents.Camera;
        var light = _contents.Lighting ?? _defaultLight;
        // The water's waves and the stars move in steps: between two, a kept frame need not draw them again.
        float time = (float)(Math.Floor(GameTime.Elapsed * AmbientSteps) / AmbientSteps);
        _timeMoved = time != _lastTime;
        _lastTime = time;

        _kept.Check();
        // Whatever this frame leaves behind (it may fail half way), the next one keeps none of it unless it ends.
        _held = _kept.Holds(width, height) && _keptMark == s_drawnElsewhere;
        _kept.Invalidate();
        _ui.BeginFrame(_frame, _contents.ButtonTints, cam, Passes);
        // The interface is gathered first: what changed in it is known before the scene is drawn.
        if ((Passes & RenderPasses.WorldUi) != 0)
            foreach (var o in _contents.WorldUi) _ui.GatherWorldObject(o);
        foreach (var canvas in _contents.Canvases) _ui.GatherCanvas(canvas);
        (_uiKeys, _lastUiKeys) = (_lastUiKeys, _uiKeys);
        _uiKeys.Clear();
        // Only a kept frame compares them; one after a frame that could not keep is drawn whole anyway.
        if (KeepFrames && _kept.Possible) _ui.CollectKeys(_uiKeys);

        bool kept = false;
        if (cam == null) Raylib.ClearBackground(EmptyBackground);
        else kept = DrawWorld(cam, light, width, height, time);
        if (!kept)
        {
            _ui.FlushGathered();
            _kept.Mark(width, height);
            return;
        }

        // Only inside the parts drawn again: the interface lies in front of the scene there, and behind the nearest depth kept elsewhere.
        var parts = _damage.Rects;
        if (parts.Count > 0)
        {
            UiDepth(width, height, UiDepthRange);
            Rlgl.EnableDepthTest();
            Rlgl.DisableDepthMask();
            _ui.FlushGathered(_damage);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
            Rlgl.DisableDepthTest();
            UiDepth(width, height, 1f);
            DepthQuad.SetDepth(_damage.Span, DepthQuad.Nearest);
        }
        // Nothing changed: the interface, drawn again over itself, would thicken its see-through parts.
        else _ui.DiscardGathered();
        DrawnShare = _damage.Share;
        _kept.Drawn(width, height);
        _keptMark = s_drawnElsewhere;
    }

    /// <summary>
    /// The interface's depths spread over 0 … 1/<see cref="UiDepthRange"/>: in front of anything of
    /// the scene farther than about the near plane, behind <see cref="DepthQuad.Nearest"/>.
    /// </summary>
    private const float UiDepthRange = 100f;

    /// <summary>
    /// The depth under an opaque panel in a kept frame: in front of the scene, so it is not drawn
    /// there, and behind the interface (at most 1/<see cref="UiDepthRange"/>), so the panel is.
    /// </summary>
    private const float UnderCover = -0.02f;

    /// <summary>The interface's projection with its depths spread over 0 … 1/<paramref name="far"/>.</summary>
    private static void UiDepth(int width, int height, float far)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, width, height, 0, 0, far);
        Rlgl.MatrixMode(MatrixMode.ModelView);
    }

    /// <summary>Steps a second of the water's waves and the stars' twinkling: smooth to the eye, and at 60 frames a second every other frame leaves them as they were.</summary>
    public const double AmbientSteps = 30;

    private float _lastTime = float.NaN;
    private bool _timeMoved;
    private bool _held;
    private long _keptMark;
    private static long s_drawnElsewhere;

    /// <summary>Something else drew into the window (a bench's own loop): the next frame keeps nothing of the last.</summary>
    public static void WindowDrawnElsewhere() => Interlocked.Increment(ref s_drawnElsewhere);

    /// <summary>The share of the screen the last frame drew (1 unless it kept the rest from the frame before).</summary>
    public double DrawnShare { get; private set; }

    /// <summary>
    /// Frames in a still view keep the last frame's picture and draw only where something moved or
    /// changed, where that is certain to work (on by default; the benches and the frame check switch it off to compare).
    /// </summary>
    public bool KeepFrames { get; set; } = true;

    /// <summary>Draws the 3D scene; true when it was drawn as a kept frame (only where something changed).</summary>
    private bool DrawWorld(Camera cam, SceneLighting light, int width, int height, float time)
    {
        var grade = (Passes & RenderPasses.Grading) != 0 ? SceneGrade.Of(light) : SceneGrade.Neutral;
        bool bloom = grade.On && grade.Bloom > 0f && _glow.Available && width > 0 && height > 0;
        // The layer is copied into the window, which takes no copy of a single-sampled picture when it is multisampled.
        bool layered = KeepStillScene && !_multisampled && width > 0 && height > 0;
        var use = layered ? _still.Decide(_contents.Opaque, cam, light, width, height, Passes) : LayerUse.None;
        if (!layered) _still.Invalidate();
        StillLayerUse = use;
        if (bloom) _glow.Fit(width, height);
        else _glow.Forget();
        bool sky = (Passes & RenderPasses.Sky) != 0;
        if (use == LayerUse.Redraw)
        {
            _still.BeginRedraw(width, height);
            if (sky) _sky.DrawGradient(cam, light, width, height, grade);
            else Raylib.ClearBackground(grade.Apply(light.SkyHorizon.ToRl()));
            DrawScene(cam, light, width, height, time, grade, default, _still.Still, moving: false, blended: false);
            _still.EndRedraw();
            if (bloom)
            {
                // The glow of the still scene and of the water over it, gathered once and baked into a copy of the layer.
                RenderTargets.Begin(_glow.Layered);
                if (!_still.DrawOnto(width, height, default, ReadOnlySpan<PixelBox>.Empty)) _still.CopyInto(_glow.Layered.Id, width, height);
                DrawScene(cam, light, width, height, time, grade, default, NoMeshes, moving: false, blended: true);
                RenderTargets.End();
                _glow.GatherLayer(_glow.Layered.Texture, grade, width, height);
                _glow.Bake(_still.Target.Texture, grade);
            }
        }
        else if (use == LayerUse.Reuse)
            foreach (var mr in _still.Still) GpuMesh.Of(mr.Mesh!).LastUsed = _frame;

        var cover = LargestCover(width, height);
        if (use != LayerUse.None && KeepFrames && _kept.Possible && _still.CanDrawOnto(width, height))
        {
            DrawKept(cam, light, width, height, time, grade, bloom, sky, use, cover);
            return true;
        }
        _lastMoving.Clear();

        // Graded where it is drawn; straight onto the window, but for a frame drawn whole with a
        // glow, which goes through a texture to gather it.
        bool through = bloom && use == LayerUse.None;
        if (through) RenderTargets.Begin(_glow.Layered);
        if (use != LayerUse.None)
        {
            if (!_still.DrawOnto(width, height, bloom ? _glow.Layered.Texture : default, OutsideCover(width, height, cover)))
                // Whole: on a software rasteriser every copy between framebuffers waits for the drawing before it.
                _still.CopyInto(0, width, height, bloom ? _glow.Layered.Id : 0);
            if (sky) _sky.DrawStars(cam, light, width, height, time, grade, behindScene: true);
        }
        else if (sky) _sky.Draw(cam, light, width, height, time, grade);
        else Raylib.ClearBackground(grade.Apply(light.SkyHorizon.ToRl()));
        // Nothing the interface paints over opaquely is shaded: the scene fails the depth test there.
        if (!cover.IsEmpty) DepthQuad.SetDepth([cover], DepthQuad.Nearest);
        DrawScene(cam, light, width, height, time, grade, bloom && !through ? _glow.Current : default,
            use == LayerUse.None ? _contents.Opaque : _still.Moving, moving: true, blended: true);
        if (through)
        {
            _glow.GatherLayer(_glow.Layered.Texture, grade, width, height);
            _glow.Present(grade, OutsideCover(width, height, cover), cover.IsEmpty);
        }
        PostProcessed = grade.On;
        return false;
    }

    /// <summary>
    /// A still view drawn as a kept frame: the layer put back, and what moves drawn over it, only
    /// where something moved or changed since the last frame (the rest of the window still holds it).
    /// </summary>
    private void DrawKept(Camera cam, SceneLighting light, int width, int height, float time, in SceneGrade grade, bool bloom, bool sky,
        LayerUse use, PixelBox cover)
    {
        _damage.Reset(width, height);
        _moving.Clear();
        _changes.Clear();
        NoteMoving(cam, light, width, height, sky);
        if (use == LayerUse.Redraw || !_held || cover != _lastCover) _damage.MarkAll();
        else
        {
            // What moves, where it is and where it was; under an opaque panel that stays, nothing of it shows.
            Span<PixelBox> pieces = stackalloc PixelBox[PixelBox.MostPieces];
            MarkMoving(_moving, cover, pieces);
            MarkMoving(_lastMoving, cover, pieces);
            MarkMoving(_changes, cover, pieces);
            _damage.MarkChanges(CollectionsMarshal.AsSpan(_uiKeys), CollectionsMarshal.AsSpan(_lastUiKeys));
        }
        (_moving, _lastMoving) = (_lastMoving, _moving);
        _lastCover = cover;

        var parts = _damage.Span;
        if (parts.Length > 0)
        {
            _still.DrawOnto(width, height, bloom ? _glow.Layered.Texture : default, parts, clear: false);
            if (sky) _sky.DrawStars(cam, light, width, height, time, grade, behindScene: true);
            if (!cover.IsEmpty)
            {
                _underCover.Clear();
                foreach (var p in parts)
                    if (!p.Intersect(cover).IsEmpty) _underCover.Add(p.Intersect(cover));
                DepthQuad.SetDepth(CollectionsMarshal.AsSpan(_underCover), UnderCover);
            }
            _cullToDamage = true;
            try { DrawScene(cam, light, width, height, time, grade, bloom ? _glow.Current : default, _still.Moving, moving: true, blended: true); }
            finally { _cullToDamage = false; }
        }
        PostProcessed = grade.On;
    }

    /// <summary>In a kept frame, meshes wholly outside the parts drawn again are not drawn: their triangles would cost the rasteriser for nothing.</summary>
    private bool _cullToDamage;
    private readonly List<PixelBox> _underCover = new();

    private bool OutsideDamage(MeshRenderer mr, GpuMesh mesh, in Matrix4x4 world)
    {
        var box = _blendedSeen.TryGetValue(mr, out var seen) && seen.Frame == _frame ? seen.Box : _project.Box(mesh.Min, mesh.Max, world);
        return !_damage.Touches(box);
    }

    private void MarkMoving(List<PixelBox> boxes, PixelBox cover, Span<PixelBox> pieces)
    {
        foreach (var box in boxes)
        {
            if (cover.IsEmpty || box.Intersect(cover).IsEmpty) { _damage.Mark(box); continue; }
            int n = PixelBox.Outside(box, cover, cover, pieces);
            for (int i = 0; i < n; i++) _damage.Mark(pieces[i]);
        }
    }

    /// <summary>
    /// The boxes on the screen of everything drawn over the still layer this frame: the meshes not in
    /// it, the characters and what they carry, the see-through meshes that change, the particles and the stars.
    /// </summary>
    private void NoteMoving(Camera cam, SceneLighting light, int width, int height, bool sky)
    {
        _project.Begin(cam, width, height);
        foreach (var mr in _still.Moving) NoteMesh(mr);
        foreach (var mr in _contents.RigExtras) NoteMesh(mr);
        NoteBlended();
        // The characters as posed for this frame.
        float near = Math.Max(0.01f, cam.Near), far = Math.Max(near + 1f, cam.Far);
        BuildFrustum(cam, height > 0 ? (float)width / height : 1f, near, far);
        _crowd.Fill(_contents.Rigs, _planes);
        var boxes = _crowd.Boxes;
        for (int i = 0; i < boxes.Count; i++) _moving.Add(_project.Box(boxes[i].Min, boxes[i].Max, Matrix4x4.Identity));
        foreach (var burst in _contents.Particles)
            foreach (ref readonly var p in burst.Particles)
            {
                if (p.Life <= 0 || p.Age >= p.Life) continue;
                var half = new Vector3(p.Size);
                _moving.Add(_project.Box(p.Position - half, p.Position + half, Matrix4x4.Identity));
            }
        if (sky && light.Stars > 0.01f && _timeMoved)
        {
            // The stars twinkle: the sky above the horizon is drawn again.
            float hy = SkyBackdrop.HorizonY(cam, height);
            if (hy > 0) _changes.Add(new PixelBox(0, 0, width, (int)MathF.Ceiling(Math.Min(hy, height)) + 2));
        }
    }

    private sealed class Seen
    {
        // The tiles the mesh covers, worked out in this run of kept frames (its world, look and the view unchanged since).
        public readonly List<PixelBox> Footprint = new();
        public bool FootprintValid;
        public Matrix4x4 World;
        public Vintoska.Platform.Color Tint;
        public int Version;
        public PixelBox Box;
        public long Frame;
    }

    private readonly Dictionary<MeshRenderer, Seen> _blendedSeen = new();

    /// <summary>Meshes with more vertices than this are marked by their box: working out their footprint would cost more than it saves.</summary>
    private const int FootprintVertices = 120_000;

    private void NoteFootprint(MeshRenderer mr, Seen seen, in Matrix4x4 world)
    {
        // A new view or size draws a frame whole first, which breaks the mesh's run of frames and so its footprint.
        if (!seen.FootprintValid)
        {
            seen.FootprintValid = true;
            if (!_project.Footprint(mr.Mesh!, world, FrameDamage.Tile, seen.Footprint))
            {
                seen.Footprint.Clear();
                seen.Footprint.Add(seen.Box);
            }
        }
        foreach (var run in seen.Footprint) _changes.Add(run);
    }

    private readonly List<MeshRenderer> _blendedGone = new();

    /// <summary>
    /// The see-through meshes that change on the screen: the water (its waves move), and any other
    /// that appeared, went, moved or changed; one that stays as it was is only drawn again where
    /// something else is.
    /// </summary>
    private void NoteBlended()
    {
        foreach (var mr in _contents.Blended)
        {
            if (mr.Mesh == null) continue;
            var mesh = GpuMesh.Of(mr.Mesh);
            var world = mr.Owner.WorldMatrix;
            if (!_blendedSeen.TryGetValue(mr, out var seen)) _blendedSeen[mr] = seen = new Seen { Frame = -1 };
            bool same = seen.Frame == _frame - 1 && seen.World == world && seen.Tint == mr.Tint && seen.Version == mesh.Version;
            if (!same || (mr.Material == MaterialKind.Water && _timeMoved))
            {
                if (same && mr.Mesh.VertexCount <= FootprintVertices)
                {
                    // Water moving in place: only the tiles its triangles cover, worked out again when the view changes.
                    NoteFootprint(mr, seen, world);
                    seen.Frame = _frame;
                    continue;
                }
                // Where it was and where it is now.
                if (seen.Frame >= 0) _changes.Add(seen.Box);
                seen.FootprintValid = false;
                seen.World = world;
                seen.Tint = mr.Tint;
                seen.Version = mesh.Version;
                seen.Box = mesh.IsEmpty ? default : _project.Box(mesh.Min, mesh.Max, world);
                _changes.Add(seen.Box);
            }
            seen.Frame = _frame;
        }
        _blendedGone.Clear();
        foreach (var (mr, seen) in _blendedSeen)
            if (seen.Frame != _frame) _blendedGone.Add(mr);
        foreach (var mr in _blendedGone)
        {
            // Gone since the last frame: where it was is drawn again (once; it is forgotten).
            _changes.Add(_blendedSeen[mr].Box);
            _blendedSeen.Remove(mr);
        }
    }

    private void NoteMesh(MeshRenderer mr)
    {
        if (mr.Mesh == null) return;
        var mesh = GpuMesh.Of(mr.Mesh);
        if (mesh.IsEmpty) return;
        _moving.Add(_project.Box(mesh.Min, mesh.Max, mr.Owner.WorldMatrix));
    }

    private static readonly List<MeshRenderer> NoMeshes = new();

    /// <summary>The parts of the screen the scene shows through: all of it less <paramref name="cover"/> (empty: all of it).</summary>
    private ReadOnlySpan<PixelBox> OutsideCover(int width, int height, PixelBox cover)
    {
        if (cover.IsEmpty) return ReadOnlySpan<PixelBox>.Empty;
        int n = PixelBox.Outside(new PixelBox(0, 0, width, height), cover, cover, _pieces);
        return new ReadOnlySpan<PixelBox>(_pieces, 0, n);
    }

    /// <summary>
    /// The largest box an opaque shape of the interface paints over this frame (an open panel's
    /// body is half the window), or an empty box when there is none worth leaving out.
    /// </summary>
    private PixelBox LargestCover(int width, int height)
    {
        _covers.Clear();
        if ((Passes & RenderPasses.Interface) == RenderPasses.Interface) _ui.NoteScreenCovers(_contents.Canvases, _covers);
        // A small box is not worth the pieces it cuts the grading into.
        return PixelBox.Largest(_covers, new PixelBox(0, 0, width, height), width * (long)height / 8);
    }

    /// <summary>
    /// The 3D scene: <paramref name="opaque"/>, with <paramref name="moving"/> the characters and
    /// particles, with <paramref name="blended"/> the see-through meshes (and the characters' with both).
    /// </summary>
    private void DrawScene(Camera cam, SceneLighting light, int width, int height, float time, in SceneGrade grade, Texture2D glow,
        List<MeshRenderer> opaque, bool moving, bool blended)
    {
        var pos = cam.Owner.Position;
        var rot = cam.Owner.Rotation;
        var forward = Vector3.Transform(-Vector3.UnitZ, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        float near = Math.Max(0.01f, cam.Near), far = Math.Max(near + 1f, cam.Far);
        float aspect = height > 0 ? (float)width / height : 1f;
        var camera3D = new Camera3D(pos, pos + forward, up,
            cam.Orthographic ? 2f * cam.OrthographicSize : cam.FieldOfView,
            cam.Orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective);
        BuildFrustum(cam, aspect, near, far);
        _eye = pos;

        Rlgl.SetClipPlanes(near, far);
        Raylib.BeginMode3D(camera3D);
        _materials.SetLighting(light, pos, time, grade, glow, width, height);
        if ((Passes & RenderPasses.Opaque) != 0)
        {
            foreach (var mr in opaque) DrawRenderer(mr);
            if (moving)
            {
                _crowd.Draw(_contents.Rigs, _materials, _planes);
                MeshesDrawn += _crowd.DrawCalls;
            }
        }
        if (moving && (Passes & RenderPasses.Particles) != 0) DrawParticles(grade);
        if (blended && (Passes & RenderPasses.Blended) != 0)
        {
            if (moving)
            {
                _crowd.DrawCarried(_contents.RigExtras, _materials);
                MeshesDrawn += _crowd.CarriedDrawCalls;
            }
            if (_contents.Blended.Count > 1) _contents.Blended.Sort(_farthestFirst);
            foreach (var mr in _contents.Blended) DrawRenderer(mr);
        }
        Raylib.EndMode3D();
        Rlgl.SetClipPlanes(0.3, 2000);
    }

    private void DrawRenderer(MeshRenderer mr)
    {
        var mesh = GpuMesh.Of(mr.Mesh!);
        mesh.LastUsed = _frame;
        if (mesh.IsEmpty) return;
        var world = mr.Owner.WorldMatrix;
        if (!Visible(mesh, world) || (_cullToDamage && OutsideDamage(mr, mesh, world)))
        {
            MeshesCulled++;
            return;
        }
        _materials.Draw(mesh, mr.Material, world, mr.Tint);
        MeshesDrawn++;
    }

    private void DrawParticles(in SceneGrade grade)
    {
        foreach (var burst in _contents.Particles)
        {
            var parts = burst.Particles;
            for (int i = 0; i < parts.Length; i++)
            {
                ref readonly var p = ref parts[i];
                if (p.Life <= 0 || p.Age >= p.Life) continue;
                float left = 1f - p.Age / p.Life;
                float size = p.Size * (0.4f + 0.6f * left);
                var c = p.Color;
                Raylib.DrawCube(p.Position, size, size, size, grade.Apply(new RColor(c.R, c.G, c.B, (byte)(c.A * Math.Clamp(left * 1.5f, 0f, 1f)))));
            }
        }
    }

    // ---- culling ----

    private void BuildFrustum(Camera cam, float aspect, float near, float far)
    {
        var proj = cam.Orthographic
            ? Matrix4x4.CreateOrthographic(2f * cam.OrthographicSize * aspect, 2f * cam.OrthographicSize, near, far)
            : Matrix4x4.CreatePerspectiveFieldOfView(Math.Clamp(cam.FieldOfView, 1f, 179f) * MathF.PI / 180f, aspect, near, far);
        var m = cam.View * proj;
        // Row-vector clip = v·M: each plane is the fourth column plus or minus another.
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _planes[0] = c4 + c1;
        _planes[1] = c4 - c1;
        _planes[2] = c4 + c2;
        _planes[3] = c4 - c2;
        _planes[4] = c3;
        _planes[5] = c4 - c3;
        for (int i = 0; i < 6; i++)
        {
            var p = _planes[i];
            float len = new Vector3(p.X, p.Y, p.Z).Length();
            if (len > 1e-8f) _planes[i] = p / len;
        }
    }

    private bool Visible(GpuMesh mesh, in Matrix4x4 world)
    {
        var center = Vector3.Transform(mesh.Center, world);
        float sx = new Vector3(world.M11, world.M12, world.M13).Length();
        float sy = new Vector3(world.M21, world.M22, world.M23).Length();
        float sz = new Vector3(world.M31, world.M32, world.M33).Length();
        float radius = mesh.Radius * Math.Max(sx, Math.Max(sy, sz));
        for (int i = 0; i < 6; i++)
        {
            var p = _planes[i];
            if (p.X * center.X + p.Y * center.Y + p.Z * center.Z + p.W < -radius) return false;
        }
        return true;
    }

    /// <summary>Characters drawn in the last frame (all in the crowd's two draw calls).</summary>
    public int CharactersDrawn => _crowd.Characters;

    public void Dispose()
    {
        _crowd.Dispose();
        _ui.Dispose();
        _still.Dispose();
        _sprites.Dispose();
        GpuMesh.ReleaseAll();
        _glow.Dispose();
        _materials.Dispose();
        _fonts.Dispose();
    }
}
