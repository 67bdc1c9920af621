using System.Numerics;
using Raylib_cs;
using Vintoska.Platform;

namespace Vintoska.Desktop.Rendering;

/// <summary>
/// The scene's colour grading (bloom, temperature, tint, saturation, brightness): the 3D scene is
/// drawn into a texture and put on screen through one shader pass. Neutral values skip it. The
/// bloom's glow is gathered on a grid a quarter the size each way first: sixteen taps a pixel
/// over the whole screen made the grading cost more than the rest of the frame on a software
/// rasteriser.
/// </summary>
internal sealed unsafe class PostProcess : IDisposable
{
    /// <summary>The glow grid is this many times coarser than the screen, each way.</summary>
    public const int GlowDivisor = 4;

    private readonly Shader _shader, _glowShader;
    private readonly int _bloom, _balance, _saturation, _exposure, _glow;
    private readonly int _glowTexel, _glowWeight;
    private RenderTexture2D _target, _glowTarget;
    private bool _valid;

    public PostProcess()
    {
        _shader = Load(ShaderSources.PostFragment);
        _glowShader = Load(ShaderSources.GlowFragment);
        _valid = Valid(_shader) && Valid(_glowShader);
        if (!_valid) Log.Write("The colour grading shader did not compile; scenes are drawn ungraded");
        _bloom = Raylib.GetShaderLocation(_shader, "bloom");
        _balance = Raylib.GetShaderLocation(_shader, "balance");
        _saturation = Raylib.GetShaderLocation(_shader, "saturation");
        _exposure = Raylib.GetShaderLocation(_shader, "exposure");
        _glow = Raylib.GetShaderLocation(_shader, "glow");
        _glowTexel = Raylib.GetShaderLocation(_glowShader, "texel");
        _glowWeight = Raylib.GetShaderLocation(_glowShader, "weight");
    }

    private static bool Valid(Shader s) => Raylib.IsShaderValid(s) && s.Id != Rlgl.GetShaderIdDefault();

    private static unsafe Shader Load(string fragment)
    {
        // Only a fragment program: Raylib's default vertex program feeds it.
        var bytes = System.Text.Encoding.UTF8.GetBytes(fragment + "\0");
        fixed (byte* fs = bytes) return Raylib.LoadShaderFromMemory(null, (sbyte*)fs);
    }

    public static bool IsNeutral(SceneLighting l) =>
        l.Bloom <= 0.001f && MathF.Abs(l.Temperature) < 0.5f && MathF.Abs(l.Tint) < 0.5f
        && MathF.Abs(l.Saturation) < 0.5f && MathF.Abs(l.Brightness) < 0.5f;

    public bool Available => _valid;

    /// <summary>The framebuffer the scene is drawn into between <see cref="Begin"/> and the end.</summary>
    public uint TargetId => _target.Id;

    /// <summary>Starts drawing the scene into the texture (made or remade at the window's size).</summary>
    public void Begin(int width, int height)
    {
        if (_target.Id == 0 || _target.Texture.Width != width || _target.Texture.Height != height)
        {
            Release();
            _target = Make(width, height);
            _glowTarget = Make(Math.Max(1, (width + GlowDivisor - 1) / GlowDivisor), Math.Max(1, (height + GlowDivisor - 1) / GlowDivisor));
        }
        RenderTargets.Begin(_target);
    }

    private static RenderTexture2D Make(int width, int height)
    {
        var t = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(t.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(t.Texture, TextureWrap.Clamp);
        return t;
    }

    /// <summary>
    /// Ends the scene and draws it graded onto the screen: all of it, or with <paramref name="everywhere"/>
    /// false only inside <paramref name="pieces"/> (what the interface paints over need not be graded).
    /// </summary>
    public void End(SceneLighting l, ReadOnlySpan<PixelBox> pieces, bool everywhere = true)
    {
        RenderTargets.End();
        float w = _target.Texture.Width, h = _target.Texture.Height;
        // Render textures are stored bottom-up: drawn flipped, they keep one orientation throughout.
        var whole = new Rectangle(0, 0, w, -h);
        float bloom = Math.Clamp(l.Bloom, 0f, 1f);
        if (bloom > 0f)
        {
            // The glow's taps fall between texels and want the filter.
            Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
            RenderTargets.Begin(_glowTarget);
            Raylib.SetShaderValue(_glowShader, _glowTexel, new Vector2(1f / w, 1f / h), ShaderUniformDataType.Vec2);
            // Drawn opaque (alpha 1), so the grid needs no clearing.
            Raylib.SetShaderValue(_glowShader, _glowWeight, bloom * 0.22f, ShaderUniformDataType.Float);
            Raylib.BeginShaderMode(_glowShader);
            Raylib.DrawTexturePro(_target.Texture, whole, new Rectangle(0, 0, _glowTarget.Texture.Width, _glowTarget.Texture.Height), Vector2.Zero, 0f, Raylib_cs.Color.White);
            Raylib.EndShaderMode();
            RenderTargets.End();
        }
        Raylib.SetShaderValue(_shader, _bloom, bloom, ShaderUniformDataType.Float);
        float temperature = Math.Clamp(l.Temperature, -100f, 100f) / 100f;
        float tint = Math.Clamp(l.Tint, -100f, 100f) / 100f;
        // Warm pushes red up and blue down; a positive tint leans to magenta (less green).
        var balance = new Vector3(1f + 0.18f * temperature, 1f - 0.14f * tint, 1f - 0.18f * temperature);
        Raylib.SetShaderValue(_shader, _balance, balance, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _saturation, Math.Max(0f, 1f + Math.Clamp(l.Saturation, -100f, 100f) / 100f), ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shader, _exposure, Math.Max(0f, 1f + Math.Clamp(l.Brightness, -100f, 100f) / 100f), ShaderUniformDataType.Float);
        // The screen copy maps texel to pixel: the same picture unfiltered, and a software rasteriser draws it faster.
        Raylib.SetTextureFilter(_target.Texture, TextureFilter.Point);
        Raylib.BeginShaderMode(_shader);
        Raylib.SetShaderValueTexture(_shader, _glow, _glowTarget.Texture);
        if (everywhere) Raylib.DrawTextureRec(_target.Texture, whole, Vector2.Zero, Raylib_cs.Color.White);
        else
            foreach (var p in pieces)
            {
                float pw = p.X1 - p.X0, ph = p.Y1 - p.Y0;
                // Bottom-up rows: the screen's rows y0..y1 are the texture's h - y1 .. h - y0, drawn flipped.
                Raylib.DrawTexturePro(_target.Texture, new Rectangle(p.X0, h - p.Y1, pw, -ph), new Rectangle(p.X0, p.Y0, pw, ph),
                    Vector2.Zero, 0f, Raylib_cs.Color.White);
            }
        Raylib.EndShaderMode();
    }

    /// <summary>Ends the scene and puts it on screen as drawn, without grading.</summary>
    public void EndPlain()
    {
        RenderTargets.End();
        FramebufferCopy.Copy(_target.Id, 0, _target.Texture.Width, _target.Texture.Height, FramebufferCopy.Colour);
    }

    private void Release()
    {
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        if (_glowTarget.Id != 0) Raylib.UnloadRenderTexture(_glowTarget);
        _target = default;
        _glowTarget = default;
    }

    public void Dispose()
    {
        Release();
        if (_valid)
        {
            Raylib.UnloadShader(_shader);
            Raylib.UnloadShader(_glowShader);
        }
    }
}
