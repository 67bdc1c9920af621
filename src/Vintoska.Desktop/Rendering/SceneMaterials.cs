/*
 * Compiles one shared GLSL source three times, each under a different define, and draws meshes
 * with the resulting programs. SetLighting writes the light, fog, eye and time into each program,
 * and Draw then picks a program by material kind and submits the mesh. Uniform values stay in a
 * program until overwritten, so SetLighting has to come before the draws it should affect.
 * SpriteTextures sets its own daylight through this same object, so the scene's light must be set
 * again after sprites are rendered.
 */
using System.Numerics;
using Raylib_cs;
using Vintoska.Platform;

namespace Vintoska.Desktop.Rendering;

/// <summary>The three materials of the scene (lit, unlit, water): one shader program each, sharing the lighting uniforms.</summary>
internal sealed unsafe class SceneMaterials : IDisposable
{
    /// <summary>
    /// Indexed by the numeric value of MaterialKind, which therefore has to stay within 0 to 2.
    /// </summary>
    private readonly Program[] _programs = new Program[3];

    private sealed class Program
    {
        public Shader Shader;
        public Material Material;
        /// <summary>
        /// Uniform locations; -1 where the compiled variant has no such uniform, as with time
        /// outside the water branch.
        /// </summary>
        public int SunDir, SunColor, Ambient, FogColor, FogDensity, ViewPos, Time;
    }

    public SceneMaterials()
    {
        _programs[(int)MaterialKind.Lit] = Make("LIT");
        _programs[(int)MaterialKind.Unlit] = Make("UNLIT");
        _programs[(int)MaterialKind.Water] = Make("WATER");
    }

    private static Program Make(string define)
    {
        // GLSL wants #version first, so the shared bodies carry none and the define follows it.
        // LIT is tested nowhere in the source: it gets the final #else branch.
        string head = "#version 330\n#define " + define + "\n";
        var shader = Raylib.LoadShaderFromMemory(head + ShaderSources.SceneVertexBody, head + ShaderSources.SceneFragmentBody);
        // Raylib hands back its default shader when compiling fails, hence the comparison of ids.
        if (!Raylib.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
            Log.Write("The " + define.ToLowerInvariant() + " shader did not compile; that material is drawn unlit");
        var material = Raylib.LoadMaterialDefault();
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
        };
    }

    /// <summary>Sets the light of this frame on every program.</summary>
    public void SetLighting(SceneLighting light, Vector3 viewPosition, float time, bool fog = true)
    {
        var dir = light.SunDirection;
        // A near-zero vector would normalise to NaN, so the light then falls straight down.
        dir = dir.LengthSquared() > 1e-8f ? Vector3.Normalize(dir) : -Vector3.UnitY;
        var sun = light.SunColor.ToVector() * Math.Max(0f, light.SunIntensity);
        var ambient = light.Ambient.ToVector();
        var fogColor = light.Fog.ToVector();
        // Zero density gives 1 - exp(0) = 0, hence no distance fog; water still mixes in fogColor
        // at grazing angles.
        float density = fog ? Math.Max(0f, light.FogDensity) : 0f;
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

    private static void Set(Shader s, int loc, Vector3 v)
    {
        if (loc >= 0) Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Vec3);
    }

    /// <summary>Draws a mesh with a material, placed by a world matrix (row-vector convention) and tinted.</summary>
    public void Draw(GpuMesh mesh, MaterialKind kind, in Matrix4x4 world, Platform.Color tint) => Draw(mesh.Mesh, kind, world, tint);

    public void Draw(in Mesh mesh, MaterialKind kind, in Matrix4x4 world, Platform.Color tint)
    {
        // A kind out of range, such as 3, falls back to slot 0, the lit program.
        var p = _programs[(int)kind < 0 || (int)kind > 2 ? 0 : (int)kind];
        // Raylib passes this colour as colDiffuse, which the shader multiplies with the vertex
        // colour. It persists in the material, so each draw sets it anew.
        p.Material.Maps[(int)MaterialMapIndex.Albedo].Color = tint.ToRl();
        Raylib.DrawMesh(mesh, p.Material, RlConvert.ToRl(world));
    }

    public void Dispose()
    {
        foreach (var p in _programs)
        {
            if (p == null) continue;
            // The default shader belongs to Raylib and is shared, so it must not be unloaded here.
            if (p.Shader.Id != Rlgl.GetShaderIdDefault()) Raylib.UnloadShader(p.Shader);
            // The maps were allocated with the default material; the shader is already gone.
            Raylib.MemFree(p.Material.Maps);
        }
    }
}
