using System.Numerics;
using Raylib_cs;
using Vintoska.Platform;

namespace Vintoska.Desktop.Rendering;

/// <summary>
/// The bloom's glow: gathered from the bright parts of the scene on a grid a quarter of the
/// screen's size each way, and added by the scene's programs where they draw (see
/// <see cref="ShaderSources.SceneFragmentBody"/>). The still layer's glow is gathered once when the
/// layer is drawn and baked into a copy of it, so a still frame adds none but to what moves over
/// it. While the view moves a frame is drawn into a texture, its glow gathered and added on the
/// way to the window.
/// </summary>
internal sealed unsafe class SceneGlow : IDisposable
{
    /// <summary>The glow grid is this many times coarser than the screen, each way.</summary>
    public const int Divisor = 4;

    private readonly Shader _gather, _add;
    private readonly int _texel, _weight, _unbalance, _unsaturation, _unexposure;
    private readonly int _addGlow, _balance, _saturation, _exposure;
    private RenderTexture2D _layerGlow, _layered;
    private bool _valid;

    public SceneGlow()
    {
        _gather = Load(ShaderSources.GlowFragment);
        _add = Load(ShaderSources.GlowAddFragment);
        _valid = Valid(_gather) && Valid(_add);
        if (!_valid) Log.Write("The glow's shaders did not compile; scenes are drawn without bloom");
        _texel = Raylib.GetShaderLocation(_gather, "texel");
        _weight = Raylib.GetShaderLocation(_gather, "weight");
        _unbalance = Raylib.GetShaderLocation(_gather, "unbalance");
        _unsaturation = Raylib.GetShaderLocation(_gather, "unsaturation");
        _unexposure = Raylib.GetShaderLocation(_gather, "unexposure");
        _addGlow = Raylib.GetShaderLocation(_add, "glow");
        _balance = Raylib.GetShaderLocation(_add, "balance");
        _saturation = Raylib.GetShaderLocation(_add, "saturation");
        _exposure = Raylib.GetShaderLocation(_add, "exposure");
    }

    private static bool Valid(Shader s) => Raylib.IsShaderValid(s) && s.Id != Rlgl.GetShaderIdDefault();

    private static Shader Load(string fragment)
    {
        // Only a fragment program: Raylib's default vertex program feeds it.
        var bytes = System.Text.Encoding.UTF8.GetBytes(fragment + "\0");
        fixed (byte* fs = bytes) return Raylib.LoadShaderFromMemory(null, (sbyte*)fs);
    }

    public bool Available => _valid;

    /// <summary>The glow the scene's programs add this frame (id 0: none).</summary>
    public Texture2D Current { get; private set; }

    /// <summary>A target of the screen's size the layer's glow is baked into (its depth is the layer's own).</summary>
    public RenderTexture2D Layered => _layered;

    /// <summary>Makes the targets for a screen of <paramref name="width"/> × <paramref name="height"/> (again when it changes).</summary>
    public void Fit(int width, int height)
    {
        if (_layered.Id != 0 && _layered.Texture.Width == width && _layered.Texture.Height == height) return;
        Release();
        _layered = Make(width, height, TextureFilter.Point);
        int gw = Math.Max(1, (width + Divisor - 1) / Divisor), gh = Math.Max(1, (height + Divisor - 1) / Divisor);
        _layerGlow = Make(gw, gh, TextureFilter.Bilinear);
    }

    private static RenderTexture2D Make(int width, int height, TextureFilter filter)
    {
        var t = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(t.Texture, filter);
        Raylib.SetTextureWrap(t.Texture, TextureWrap.Clamp);
        return t;
    }

    /// <summary>No glow from here on (no bloom, or grading switched off).</summary>
    public void Forget() => Current = default;

    /// <summary>
    /// Gathers the glow of <paramref name="scene"/> (graded, without glow) at its full size: the
    /// still layer with the water over it, or a frame drawn whole while the view moves.
    /// </summary>
    public void GatherLayer(Texture2D scene, in SceneGrade grade, int width, int height)
    {
        if (!_valid || !grade.On || grade.Bloom <= 0f) { Current = default; return; }
        // The taps fall between texels and want the filter; the copies read texel for texel.
        Raylib.SetTextureFilter(scene, TextureFilter.Bilinear);
        Gather(scene, grade, width, height, _layerGlow);
        Raylib.SetTextureFilter(scene, TextureFilter.Point);
        Current = _layerGlow.Texture;
    }

    /// <summary>
    /// Draws <paramref name="layer"/> with the current glow added into <see cref="Layered"/>:
    /// the still frames copy that, and add no glow of their own.
    /// </summary>
    public void Bake(Texture2D layer, in SceneGrade grade)
    {
        RenderTargets.Begin(_layered);
        Add(layer, grade, ReadOnlySpan<PixelBox>.Empty, everywhere: true);
        RenderTargets.End();
    }

    /// <summary>
    /// Puts the frame drawn into <see cref="Layered"/> while the view moves onto the window with its
    /// glow: all of it, or with <paramref name="everywhere"/> false only inside <paramref name="pieces"/>
    /// (what the interface paints over needs nothing).
    /// </summary>
    public void Present(in SceneGrade grade, ReadOnlySpan<PixelBox> pieces, bool everywhere)
    {
        RenderTargets.End();
        Add(_layered.Texture, grade, pieces, everywhere);
    }

    private void Add(Texture2D picture, in SceneGrade grade, ReadOnlySpan<PixelBox> pieces, bool everywhere)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.SetShaderValue(_add, _balance, grade.Balance, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_add, _saturation, grade.Saturation, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_add, _exposure, grade.Exposure, ShaderUniformDataType.Float);
        Raylib.BeginShaderMode(_add);
        Raylib.SetShaderValueTexture(_add, _addGlow, Current);
        float w = picture.Width, h = picture.Height;
        if (everywhere) Raylib.DrawTextureRec(picture, new Rectangle(0, 0, w, -h), Vector2.Zero, Raylib_cs.Color.White);
        else
            foreach (var p in pieces)
            {
                float pw = p.X1 - p.X0, ph = p.Y1 - p.Y0;
                // Bottom-up rows: the screen's rows y0..y1 are the texture's h - y1 .. h - y0, drawn flipped.
                Raylib.DrawTexturePro(picture, new Rectangle(p.X0, h - p.Y1, pw, -ph), new Rectangle(p.X0, p.Y0, pw, ph),
                    Vector2.Zero, 0f, Raylib_cs.Color.White);
            }
        Raylib.EndShaderMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    private void Gather(Texture2D picture, in SceneGrade grade, int width, int height, RenderTexture2D into)
    {
        RenderTargets.Begin(into);
        Raylib.SetShaderValue(_gather, _texel, new Vector2(1f / width, 1f / height), ShaderUniformDataType.Vec2);
        // Drawn opaque (alpha 1), so the grid needs no clearing.
        Raylib.SetShaderValue(_gather, _weight, grade.Bloom * 0.22f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_gather, _unbalance, Vector3.One / grade.Balance, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_gather, _unsaturation, grade.Saturation > 1e-4f ? 1f / grade.Saturation : 1f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_gather, _unexposure, grade.Exposure > 1e-4f ? 1f / grade.Exposure : 1f, ShaderUniformDataType.Float);
        Raylib.BeginShaderMode(_gather);
        float w = picture.Width, h = picture.Height;
        Raylib.DrawTexturePro(picture, new Rectangle(0, 0, w, -h), new Rectangle(0, 0, into.Texture.Width, into.Texture.Height), Vector2.Zero, 0f, Raylib_cs.Color.White);
        Raylib.EndShaderMode();
        RenderTargets.End();
    }

    private void Release()
    {
        if (_layered.Id != 0) Raylib.UnloadRenderTexture(_layered);
        if (_layerGlow.Id != 0) Raylib.UnloadRenderTexture(_layerGlow);
        _layered = _layerGlow = default;
        Current = default;
    }

    public void Dispose()
    {
        Release();
        if (_valid)
        {
            Raylib.UnloadShader(_gather);
            Raylib.UnloadShader(_add);
        }
    }
}
