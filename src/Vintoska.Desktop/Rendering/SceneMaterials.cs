using System.Numerics;
using Raylib_cs;
using Vintoska.Platform;

namespace Vintoska.Desktop.Rendering;

/// <summary>
/// The three materials of the scene (lit, unlit, water): shader programs sharing the lighting
/// uniforms (water on a fine mesh and lit meshes of long edges in fog have programs of their
/// own), and each again with the glow added (a software rasteriser reads a texture inside a
/// branch not taken all the same, so the look-up gets programs of its own).
/// </summary>
internal sealed unsafe class SceneMaterials : IDisposable
{
    // Lit, unlit, water, water on a fine mesh, lit fogged per pixel; then the same five adding the glow.
    private const int Kinds = 5, FineWater = 3, LitFoggedPerPixel = 4;

    /// <summary>
    /// The fog's density times a mesh's longest edge above which it is fogged per pixel: below it
    /// the fog interpolated between the corners is off by at most (this)²/3 (2 %) of the way to
    /// the fog colour, and by far less away from the eye.
    /// </summary>
    public const float FogAtVerticesUpTo = 0.25f;
    private readonly Program[] _programs = new Program[2 * Kinds];
    private readonly Texture2D _chop;
    private bool _glowOn;
    private float _fogDensity;

    private sealed class Program
    {
        public Shader Shader;
        public Material Material;
        public int SunDir, SunColor, Ambient, FogColor, FogDensity, ViewPos, Time;
        public int Balance, Saturation, Exposure, ScreenSize;
    }

    public SceneMaterials()
    {
        _chop = MakeChop();
        for (int glow = 0; glow < 2; glow++)
        {
            _programs[glow * Kinds + (int)MaterialKind.Lit] = Make("LIT", glow == 1);
            _programs[glow * Kinds + (int)MaterialKind.Unlit] = Make("UNLIT", glow == 1);
            _programs[glow * Kinds + (int)MaterialKind.Water] = Make("WATER", glow == 1);
            var fine = Make("WATERFINE", glow == 1);
            int chop = Raylib.GetShaderLocation(fine.Shader, "chopMap");
            if (fine.Shader.Locs != null) fine.Shader.Locs[(int)ShaderLocationIndex.MapMetalness] = chop;
            fine.Material.Maps[(int)MaterialMapIndex.Metalness].Texture = _chop;
            _programs[glow * Kinds + FineWater] = fine;
            _programs[glow * Kinds + LitFoggedPerPixel] = Make("LIT", glow == 1, "FOGPIXEL");
        }
    }

    /// <summary>The water's fine chop, cos and sin of its phase across one turn (the red and green, 0..1), read per pixel.</summary>
    private static Texture2D MakeChop()
    {
        const int n = 1024;
        var image = Raylib.GenImageColor(n, 1, Raylib_cs.Color.Black);
        for (int i = 0; i < n; i++)
        {
            double a = (i + 0.5) / n * Math.Tau;
            Raylib.ImageDrawPixel(ref image, i, 0, new Raylib_cs.Color((byte)Math.Round(127.5 + 127.5 * Math.Cos(a)), (byte)Math.Round(127.5 + 127.5 * Math.Sin(a)), (byte)0, (byte)255));
        }
        var t = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        // Nearest: one texel read a pixel, and at 1024 a turn the step is below a byte's rounding.
        Raylib.SetTextureFilter(t, TextureFilter.Point);
        Raylib.SetTextureWrap(t, TextureWrap.Repeat);
        return t;
    }

    private static Program Make(string define, bool glow, string? variant = null)
    {
        string head = "#version 330\n#define " + define + "\n" + (glow ? "#define GLOW\n" : "") + (variant != null ? "#define " + variant + "\n" : "");
        var shader = Raylib.LoadShaderFromMemory(head + ShaderSources.SceneVertexBody, head + ShaderSources.SceneFragmentBody);
        if (!Raylib.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
            Log.Write("The " + (variant == null ? define : define + " " + variant).ToLowerInvariant() + " shader did not compile; that material is drawn unlit");
        var material = Raylib.LoadMaterialDefault();
        // The glow grid rides in the emission slot: DrawMesh binds a material's maps to their samplers.
        int glowMap = Raylib.GetShaderLocation(shader, "glowMap");
        if (shader.Locs != null) shader.Locs[(int)ShaderLocationIndex.MapEmission] = glowMap;
        material.Shader = shader;
        return new Program
        {
            Shader = shader,
            Material = material,
            SunDir = Raylib.GetShaderLocation(shader, "sunDir"),
            SunColor = Raylib.GetShaderLocation(shader, "sunColor"),
            Ambient = Raylib.GetShaderLocation(shader, "ambient"),
            FogColor = Raylib.GetShaderLocation(shader, "fogColor"),
            FogDensity = Raylib.GetShaderLocation(shader, "fogDensity"),
            ViewPos = Raylib.GetShaderLocation(shader, "viewPos"),
            Time = Raylib.GetShaderLocation(shader, "time"),
            Balance = Raylib.GetShaderLocation(shader, "balance"),
            Saturation = Raylib.GetShaderLocation(shader, "saturation"),
            Exposure = Raylib.GetShaderLocation(shader, "exposure"),
            ScreenSize = Raylib.GetShaderLocation(shader, "screenSize"),
        };
    }

    /// <summary>Sets the light of this frame on every program, ungraded.</summary>
    public void SetLighting(SceneLighting light, Vector3 viewPosition, float time, bool fog = true) =>
        SetLighting(light, viewPosition, time, SceneGrade.Neutral, default, 0, 0, fog);

    /// <summary>
    /// Sets the light of this frame on every program, graded by <paramref name="grade"/>, adding the
    /// glow of <paramref name="glow"/> (a grid over a screen of <paramref name="width"/> × <paramref name="height"/>; id 0: none).
    /// </summary>
    public void SetLighting(SceneLighting light, Vector3 viewPosition, float time, in SceneGrade grade, Texture2D glow, int width, int height, bool fog = true)
    {
        var balance = grade.On ? grade.Balance : Vector3.One;
        float saturation = grade.On ? grade.Saturation : 1f, exposure = grade.On ? grade.Exposure : 1f;
        bool glowOn = grade.On && grade.Bloom > 0f && glow.Id != 0 && width > 0 && height > 0;
        foreach (var p in _programs)
        {
            Set(p.Shader, p.Balance, balance);
            SetFloat(p.Shader, p.Saturation, saturation);
            SetFloat(p.Shader, p.Exposure, exposure);
            if (p.ScreenSize >= 0) Raylib.SetShaderValue(p.Shader, p.ScreenSize, new Vector2(Math.Max(1, width), Math.Max(1, height)), ShaderUniformDataType.Vec2);
            // Unbound without glow: the program then never reads it.
            p.Material.Maps[(int)MaterialMapIndex.Emission].Texture = glowOn ? glow : default;
        }
        _glowOn = glowOn;
        var dir = light.SunDirection;
        dir = dir.LengthSquared() > 1e-8f ? Vector3.Normalize(dir) : -Vector3.UnitY;
        var sun = light.SunColor.ToVector() * Math.Max(0f, light.SunIntensity);
        var ambient = light.Ambient.ToVector();
        var fogColor = light.Fog.ToVector();
        float density = fog ? Math.Max(0f, light.FogDensity) : 0f;
        _fogDensity = density;
        foreach (var p in _programs)
        {
            Set(p.Shader, p.SunDir, dir);
            Set(p.Shader, p.SunColor, sun);
            Set(p.Shader, p.Ambient, ambient);
            Set(p.Shader, p.FogColor, fogColor);
            Set(p.Shader, p.ViewPos, viewPosition);
            if (p.FogDensity >= 0) Raylib.SetShaderValue(p.Shader, p.FogDensity, density, ShaderUniformDataType.Float);
            if (p.Time >= 0) Raylib.SetShaderValue(p.Shader, p.Time, time, ShaderUniformDataType.Float);
        }
    }

    private static void SetFloat(Shader s, int loc, float v)
    {
        if (loc >= 0) Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Float);
    }

    private static void Set(Shader s, int loc, Vector3 v)
    {
        if (loc >= 0) Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Vec3);
    }

    /// <summary>Draws a mesh with a material, placed by a world matrix (row-vector convention) and tinted.</summary>
    public void Draw(GpuMesh mesh, MaterialKind kind, in Matrix4x4 world, Platform.Color tint)
    {
        int program = (int)kind;
        if (kind == MaterialKind.Water && mesh.Fine) program = FineWater;
        else if (kind == MaterialKind.Lit && FogsPerPixel(mesh, world)) program = LitFoggedPerPixel;
        Draw(mesh.Mesh, program, world, tint);
    }

    /// <summary>The most a world matrix stretches a length.</summary>
    private static float Scale(in Matrix4x4 world) => MathF.Sqrt(MathF.Max(
        new Vector3(world.M11, world.M12, world.M13).LengthSquared(),
        MathF.Max(new Vector3(world.M21, world.M22, world.M23).LengthSquared(), new Vector3(world.M31, world.M32, world.M33).LengthSquared())));

    /// <summary>Whether a lit <paramref name="mesh"/> so placed is fogged per pixel under this frame's fog.</summary>
    internal bool FogsPerPixel(GpuMesh mesh, in Matrix4x4 world) => _fogDensity * mesh.LongestEdge * Scale(world) > FogAtVerticesUpTo;

    public void Draw(in Mesh mesh, MaterialKind kind, in Matrix4x4 world, Platform.Color tint) => Draw(mesh, (int)kind, world, tint);

    private void Draw(in Mesh mesh, int kind, in Matrix4x4 world, Platform.Color tint)
    {
        var p = _programs[(kind < 0 || kind >= Kinds ? 0 : kind) + (_glowOn ? Kinds : 0)];
        p.Material.Maps[(int)MaterialMapIndex.Albedo].Color = tint.ToRl();
        Raylib.DrawMesh(mesh, p.Material, RlConvert.ToRl(world));
    }

    public void Dispose()
    {
        foreach (var p in _programs)
        {
            if (p == null) continue;
            if (p.Shader.Id != Rlgl.GetShaderIdDefault()) Raylib.UnloadShader(p.Shader);
            // The maps were allocated with the default material; the shader is already gone.
            Raylib.MemFree(p.Material.Maps);
        }
        if (_chop.Id != 0) Raylib.UnloadTexture(_chop);
    }
}
