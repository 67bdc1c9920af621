using System.Numerics;
using Raylib_cs;
using Vintoska.Platform;

namespace Vintoska.Desktop.Rendering;

/// <summary>
/// The scene's colour grading (bloom, temperature, tint, saturation, brightness): the 3D scene is
/// drawn into a texture and put on screen through one shader pass. Neutral values skip it.
/// </summary>
internal sealed unsafe class PostProcess : IDisposable
{
    private readonly Shader _shader;
    private readonly int _texel, _bloom, _balance, _saturation, _exposure;
    private RenderTexture2D _target;
    private bool _valid;

    public PostProcess()
    {
        _shader = Load(ShaderSources.PostFragment);
        _valid = Raylib.IsShaderValid(_shader) && _shader.Id != Rlgl.GetShaderIdDefault();
        if (!_valid) Log.Write("The colour grading shader did not compile; scenes are drawn ungraded");
        _texel = Raylib.GetShaderLocation(_shader, "texel");
        _bloom = Raylib.GetShaderLocation(_shader, "bloom");
        _balance = Raylib.GetShaderLocation(_shader, "balance");
        _saturation = Raylib.GetShaderLocation(_shader, "saturation");
        _exposure = Raylib.GetShaderLocation(_shader, "exposure");
    }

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

    /// <summary>Starts drawing the scene into the texture (made or remade at the window's size).</summary>
    public void Begin(int width, int height)
    {
        if (_target.Id == 0 || _target.Texture.Width != width || _target.Texture.Height != height)
        {
            if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
            _target = Raylib.LoadRenderTexture(width, height);
            Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(_target.Texture, TextureWrap.Clamp);
        }
        Raylib.BeginTextureMode(_target);
    }

    /// <summary>Ends the scene and draws it graded onto the screen.</summary>
    public void End(SceneLighting l)
    {
        Raylib.EndTextureMode();
        float w = _target.Texture.Width, h = _target.Texture.Height;
        Raylib.SetShaderValue(_shader, _texel, new Vector2(1f / w, 1f / h), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_shader, _bloom, Math.Clamp(l.Bloom, 0f, 1f), ShaderUniformDataType.Float);
        float temperature = Math.Clamp(l.Temperature, -100f, 100f) / 100f;
        float tint = Math.Clamp(l.Tint, -100f, 100f) / 100f;
        // Warm pushes red up and blue down; a positive tint leans to magenta (less green).
        var balance = new Vector3(1f + 0.18f * temperature, 1f - 0.14f * tint, 1f - 0.18f * temperature);
        Raylib.SetShaderValue(_shader, _balance, balance, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _saturation, Math.Max(0f, 1f + Math.Clamp(l.Saturation, -100f, 100f) / 100f), ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shader, _exposure, Math.Max(0f, 1f + Math.Clamp(l.Brightness, -100f, 100f) / 100f), ShaderUniformDataType.Float);
        Raylib.BeginShaderMode(_shader);
        Raylib.DrawTextureRec(_target.Texture, new Rectangle(0, 0, w, -h), Vector2.Zero, Raylib_cs.Color.White);
        Raylib.EndShaderMode();
    }

    public void Dispose()
    {
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        _target = default;
        if (_valid) Raylib.UnloadShader(_shader);
    }
}
