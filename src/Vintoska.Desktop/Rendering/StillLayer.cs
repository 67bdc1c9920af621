using System.Numerics;
using Raylib_cs;
using Vintoska.Platform;
using PColor = Vintoska.Platform.Color;

namespace Vintoska.Desktop.Rendering;

/// <summary>How a frame used the still layer: not at all (the view is moving), copied it, or drew it again first.</summary>
public enum LayerUse { None, Reuse, Redraw }

/// <summary>
/// The still part of the 3D scene — the sky's gradient and every opaque mesh that has not changed
/// for a while — kept in a texture together with its depth. While the camera and the light stand
/// still a frame copies it and draws only what moves on top, instead of the city's tens of
/// thousands of triangles again: on a software rasteriser the still scenery was half the frame.
/// The light drifts with the hour; the layer is drawn again once it has drifted by about a colour
/// step, which the eye cannot tell from drawing it every frame.
/// </summary>
internal sealed class StillLayer : IDisposable
{
    /// <summary>Frames a mesh must keep its place, look and tint before it joins the layer.</summary>
    public const int SettleFrames = 30;

    private sealed class Track
    {
        public MeshData? Mesh;
        public int Version;
        public Matrix4x4 World;
        public PColor Tint;
        public MaterialKind Material;
        public long StableSince, Seen;
        public bool InLayer;
    }

    /// <summary>
    /// How far the sun's direction may move before the layer is drawn again: a face's sunlight
    /// changes by at most about one colour step (the sun's share is 0.62 of its colour).
    /// </summary>
    private const float SunTurn = 0.004f;

    /// <summary>What the layer was drawn for: any change of these draws it again.</summary>
    private struct View
    {
        public Vector3 Position;
        public Quaternion Rotation;
        public float Fov, Size, Near, Far;
        public bool Orthographic;
        public int Width, Height;
        public RenderPasses Passes;
        public PColor SkyTop, SkyHorizon, Ambient, Sun, Fog;
        public Vector3 SunDirection;
        public float SunIntensity, FogDensity;
        public float Bloom, Temperature, Tint, Saturation, Brightness;

        public readonly bool SameFrame(in View o) =>
            Position == o.Position && Rotation == o.Rotation && Fov == o.Fov && Size == o.Size && Near == o.Near && Far == o.Far
            && Orthographic == o.Orthographic && Width == o.Width && Height == o.Height && Passes == o.Passes;

        /// <summary>Within a colour step of <paramref name="o"/>'s light: the picture would not change visibly.</summary>
        public readonly bool SameLight(in View o) =>
            Near1(SkyTop, o.SkyTop) && Near1(SkyHorizon, o.SkyHorizon) && Near1(Ambient, o.Ambient) && Near1(Sun, o.Sun) && Near1(Fog, o.Fog)
            && MathF.Abs(SunDirection.X - o.SunDirection.X) <= SunTurn && MathF.Abs(SunDirection.Y - o.SunDirection.Y) <= SunTurn
            && MathF.Abs(SunDirection.Z - o.SunDirection.Z) <= SunTurn
            && MathF.Abs(SunIntensity - o.SunIntensity) <= 0.004f * MathF.Max(1f, MathF.Abs(o.SunIntensity))
            && MathF.Abs(FogDensity - o.FogDensity) <= 0.002f * MathF.Abs(o.FogDensity)
            // The layer holds graded colour: a grade moved by about a colour step draws it again.
            && MathF.Abs(Bloom - o.Bloom) <= 0.003f && MathF.Abs(Temperature - o.Temperature) <= 0.5f && MathF.Abs(Tint - o.Tint) <= 0.5f
            && MathF.Abs(Saturation - o.Saturation) <= 0.3f && MathF.Abs(Brightness - o.Brightness) <= 0.3f;

        private static bool Near1(PColor a, PColor b) =>
            Math.Abs(a.R - b.R) <= 1 && Math.Abs(a.G - b.G) <= 1 && Math.Abs(a.B - b.B) <= 1;
    }

    private readonly Dictionary<MeshRenderer, Track> _tracks = new();
    private readonly List<Track> _inLayer = new();
    private readonly List<MeshRenderer> _gone = new();
    private View _layerView, _lastView;
    private bool _drawn;
    private long _calls;
    private RenderTexture2D _target;

    /// <summary>Opaque meshes of this frame that the layer does not hold: drawn on top of it.</summary>
    public readonly List<MeshRenderer> Moving = new();

    /// <summary>Opaque meshes of this frame that go into the layer when it is drawn again.</summary>
    public readonly List<MeshRenderer> Still = new();

    /// <summary>Times the layer was drawn (for the benches).</summary>
    public long Redraws { get; private set; }

    /// <summary>
    /// Sorts this frame's opaque meshes into still and moving and says whether the layer can be
    /// reused, should be drawn again, or should be left alone (the camera is moving: drawing it
    /// every frame would only add a copy).
    /// </summary>
    public LayerUse Decide(List<MeshRenderer> opaque, Camera cam, SceneLighting light, int width, int height, RenderPasses passes)
    {
        // Counted in calls, not frames: a frame drawn without the layer must not make every mesh look new.
        long frame = ++_calls;
        var view = ViewOf(cam, light, width, height, passes);
        Moving.Clear();
        Still.Clear();
        bool broken = !_drawn, settledOutside = false;
        int held = 0;
        for (int i = 0; i < opaque.Count; i++)
        {
            var mr = opaque[i];
            if (!_tracks.TryGetValue(mr, out var t))
            {
                t = new Track();
                _tracks.Add(mr, t);
            }
            var world = mr.Owner.WorldMatrix;
            var mesh = mr.Mesh;
            int version = mesh?.Version ?? 0;
            if (t.Seen != frame - 1 || t.Mesh != mesh || t.Version != version || t.World != world || t.Tint != mr.Tint || t.Material != mr.Material)
            {
                t.Mesh = mesh;
                t.Version = version;
                t.World = world;
                t.Tint = mr.Tint;
                t.Material = mr.Material;
                t.StableSince = frame;
                if (t.InLayer) broken = true;
            }
            t.Seen = frame;
            bool settled = frame - t.StableSince >= SettleFrames;
            if (t.InLayer) held++;
            else if (settled) settledOutside = true;
            if (settled) Still.Add(mr);
            else Moving.Add(mr);
        }
        if (held != _inLayer.Count) broken = true;
        if (frame % 600 == 0) Forget(frame);

        bool steady = view.SameFrame(_lastView);
        _lastView = view;
        // With nothing settled outside the layer and nothing in it changed, Still is exactly what it holds.
        if (!broken && !settledOutside && view.SameFrame(_layerView) && view.SameLight(_layerView)) return LayerUse.Reuse;
        // Moving, or nothing settled yet (a scene just shown): drawn whole.
        if (!steady || Still.Count == 0)
        {
            Moving.Clear();
            Moving.AddRange(opaque);
            _drawn = false;
            return LayerUse.None;
        }
        _layerView = view;
        return LayerUse.Redraw;
    }

    /// <summary>Starts drawing the layer: the sky and the still meshes go into it next.</summary>
    public void BeginRedraw(int width, int height)
    {
        if (_target.Id == 0 || _target.Texture.Width != width || _target.Texture.Height != height)
        {
            Release();
            _target = MakeTarget(width, height, out _depthIsTexture);
        }
        RenderTargets.Begin(_target);
    }

    public void EndRedraw()
    {
        RenderTargets.End();
        MarkDrawn();
    }

    /// <summary>The layer now holds this frame's still meshes.</summary>
    internal void MarkDrawn()
    {
        foreach (var t in _inLayer) t.InLayer = false;
        _inLayer.Clear();
        foreach (var mr in Still)
        {
            var t = _tracks[mr];
            t.InLayer = true;
            _inLayer.Add(t);
        }
        Redraws++;
        _drawn = true;
    }

    /// <summary>
    /// A render texture whose depth is a texture too, so one pass can put both on the window:
    /// copies between framebuffers make a software rasteriser wait for the drawing before them.
    /// </summary>
    private static unsafe RenderTexture2D MakeTarget(int width, int height, out bool depthIsTexture)
    {
        depthIsTexture = false;
        uint fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) return Raylib.LoadRenderTexture(width, height);
        var t = new RenderTexture2D { Id = fbo };
        Rlgl.EnableFramebuffer(fbo);
        t.Texture = new Texture2D
        {
            Id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1),
            Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8,
        };
        t.Depth = new Texture2D { Id = Rlgl.LoadTextureDepth(width, height, false), Width = width, Height = height, Mipmaps = 1, Format = (PixelFormat)19 };
        Rlgl.FramebufferAttach(fbo, t.Texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(fbo, t.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        depthIsTexture = complete;
        if (complete) return t;
        Raylib.UnloadRenderTexture(t);
        Log.Write("A layer with a depth texture could not be made; the still layer is copied by framebuffer");
        return Raylib.LoadRenderTexture(width, height);
    }

    private bool _depthIsTexture;

    /// <summary>Whether <see cref="DrawOnto(int, int, Texture2D, ReadOnlySpan{PixelBox}, bool)"/> can put the layer on a target of this size.</summary>
    public bool CanDrawOnto(int width, int height) =>
        _depthIsTexture && _target.Id != 0 && _target.Texture.Width == width && _target.Texture.Height == height && (_copy.Id != 0 || !_copyTried);
    private Shader _copy;
    private int _copyDepth = -1;
    private bool _copyTried;

    /// <summary>
    /// Draws the layer onto the bound target (the window, or a texture of its size), its colour, or that of <paramref name="colour"/>
    /// (the layer with its glow baked in), and its depth, only inside <paramref name="pieces"/> when
    /// there are any (what lies under an open panel need not be drawn). One pass of quads, no copy
    /// between framebuffers; false when the layer's depth is no texture (it is then copied).
    /// </summary>
    public bool DrawOnto(int width, int height, Texture2D colour, ReadOnlySpan<PixelBox> pieces) => DrawOnto(width, height, colour, pieces, clear: true);

    /// <summary>
    /// As <see cref="DrawOnto(int, int, Texture2D, ReadOnlySpan{PixelBox})"/>; with <paramref name="clear"/> false the target is
    /// not cleared first and the layer's depth is written whatever depth lies there (a kept frame's parts drawn again).
    /// </summary>
    public bool DrawOnto(int width, int height, Texture2D colour, ReadOnlySpan<PixelBox> pieces, bool clear)
    {
        if (!_depthIsTexture || _target.Id == 0 || _target.Texture.Width != width || _target.Texture.Height != height) return false;
        if (!_copyTried)
        {
            _copyTried = true;
            var bytes = System.Text.Encoding.UTF8.GetBytes(ShaderSources.LayerCopyFragment + "\0");
            unsafe
            {
                fixed (byte* fs = bytes) _copy = Raylib.LoadShaderFromMemory(null, (sbyte*)fs);
            }
            if (!Raylib.IsShaderValid(_copy) || _copy.Id == Rlgl.GetShaderIdDefault())
            {
                Log.Write("The still layer's copy program did not compile; the layer is copied by framebuffer");
                _copy = default;
            }
            else _copyDepth = Raylib.GetShaderLocation(_copy, "depthMap");
        }
        if (_copy.Id == 0) return false;
        var picture = colour.Id != 0 ? colour : _target.Texture;
        // The window's depth is cleared first: the layer's depth then passes where it is written (its sky is at the far end).
        if (clear) Raylib.ClearBackground(Raylib_cs.Color.Black);
        Rlgl.DrawRenderBatchActive();
        if (!clear) GlEntry.DepthFunc(GlEntry.Always);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.DisableColorBlend();
        Raylib.BeginShaderMode(_copy);
        Raylib.SetShaderValueTexture(_copy, _copyDepth, _target.Depth);
        float h = picture.Height;
        var screen = new PixelBox(0, 0, width, height);
        var boxes = pieces.IsEmpty ? new ReadOnlySpan<PixelBox>(in screen) : pieces;
        foreach (var p in boxes)
        {
            float pw = p.X1 - p.X0, ph = p.Y1 - p.Y0;
            // Bottom-up rows: the screen's rows y0..y1 are the texture's h - y1 .. h - y0, drawn flipped.
            Raylib.DrawTexturePro(picture, new Rectangle(p.X0, h - p.Y1, pw, -ph), new Rectangle(p.X0, p.Y0, pw, ph), System.Numerics.Vector2.Zero, 0f, Raylib_cs.Color.White);
        }
        Raylib.EndShaderMode();
        Rlgl.DrawRenderBatchActive();
        if (!clear) GlEntry.DepthFunc(GlEntry.LessOrEqual);
        Rlgl.EnableColorBlend();
        Rlgl.DisableDepthTest();
        return true;
    }

    /// <summary>The layer as drawn: the sky and the still meshes, graded, with their depth.</summary>
    public RenderTexture2D Target => _target;

    /// <summary>
    /// Copies the layer's depth into <paramref name="into"/> (0: the window) of the same size, and
    /// its colour, or that of <paramref name="colour"/> (the layer with its glow baked in), leaving
    /// <paramref name="into"/> bound; only inside <paramref name="pieces"/> when there are any (what
    /// lies under an open panel need not be copied).
    /// </summary>
    public void CopyInto(uint into, int width, int height, uint colour = 0, ReadOnlySpan<PixelBox> pieces = default)
    {
        if (pieces.IsEmpty)
        {
            CopyBox(into, new PixelBox(0, 0, width, height), height, colour);
            return;
        }
        foreach (var p in pieces) CopyBox(into, p, height, colour);
    }

    private void CopyBox(uint into, PixelBox box, int height, uint colour)
    {
        if (box.IsEmpty) return;
        // Framebuffer rows count from the bottom.
        var rows = new PixelBox(box.X0, height - box.Y1, box.X1, height - box.Y0);
        if (colour == 0 || colour == _target.Id)
            FramebufferCopy.Copy(_target.Id, into, rows, FramebufferCopy.Colour | FramebufferCopy.Depth);
        else
        {
            FramebufferCopy.Copy(colour, into, rows, FramebufferCopy.Colour);
            FramebufferCopy.Copy(_target.Id, into, rows, FramebufferCopy.Depth);
        }
    }

    /// <summary>Has the layer drawn again at the next steady frame: frames drawn without it (a multisampled window at night, a bench drawing whole) leave it behind.</summary>
    public void Invalidate() => _drawn = false;

    private void Forget(long frame)
    {
        _gone.Clear();
        foreach (var (mr, t) in _tracks)
            if (frame - t.Seen > SettleFrames && !t.InLayer) _gone.Add(mr);
        foreach (var mr in _gone) _tracks.Remove(mr);
        _gone.Clear();
    }

    private static View ViewOf(Camera cam, SceneLighting light, int width, int height, RenderPasses passes) => new()
    {
        Position = cam.Owner.Position,
        Rotation = cam.Owner.Rotation,
        Fov = cam.FieldOfView,
        Size = cam.OrthographicSize,
        Near = cam.Near,
        Far = cam.Far,
        Orthographic = cam.Orthographic,
        Width = width,
        Height = height,
        Passes = passes,
        SkyTop = light.SkyTop,
        SkyHorizon = light.SkyHorizon,
        Ambient = light.Ambient,
        Sun = light.SunColor,
        Fog = light.Fog,
        SunDirection = light.SunDirection,
        SunIntensity = light.SunIntensity,
        FogDensity = light.FogDensity,
        Bloom = light.Bloom,
        Temperature = light.Temperature,
        Tint = light.Tint,
        Saturation = light.Saturation,
        Brightness = light.Brightness,
    };

    private void Release()
    {
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        _target = default;
        _drawn = false;
    }

    public void Dispose()
    {
        Release();
        if (_copy.Id != 0) Raylib.UnloadShader(_copy);
        _copy = default;
    }
}
