using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Vintoska.Desktop.Rendering;
using Vintoska.Platform;
using Xunit;
using Xunit.Abstractions;

namespace Vintoska.Tests.Desktop;

/// <summary>
/// The colour a lit mesh is drawn in, read back from a real window: lit, fogged and graded at the
/// vertices it must match the same light worked out per pixel, and a mesh of long edges in thick
/// fog must still be fogged per pixel (fog interpolated between far corners would fog the middle
/// of a large quad as thickly as its corners). The window is opened in a child process of this
/// assembly on a screen of its own, so no test here shares Raylib's one window.
/// </summary>
public sealed class SceneColourTests
{
    public const string Verb = "scene-colour-probe";

    private const int Width = 64, Height = 64;
    private const float Height0 = 30f;

    private readonly ITestOutputHelper _output;

    public SceneColourTests(ITestOutputHelper output) => _output = output;

    // Looking straight down on a plane, the middle pixel lies right under the eye, Height0 away.
    public static readonly TheoryData<string, float> Planes = new()
    {
        { "fine", 0.004f },
        { "fine", 0.03f },
        { "coarse", 0.004f },
        // Thick enough that the quad's 400-unit edges are fogged per pixel.
        { "coarse", 0.03f },
    };

    [SkippableTheory]
    [MemberData(nameof(Planes))]
    public void The_middle_of_a_lit_plane_has_the_colour_of_its_light_fog_and_grade(string plane, float fog)
    {
        Skip.If(VirtualScreen.Program == null, "no Xvfb to make a virtual screen on");
        using var screen = VirtualScreen.Start("-screen 0 640x480x24");
        var psi = new ProcessStartInfo(WindowTest.Dotnet())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "exec", typeof(SceneColourTests).Assembly.Location, Verb, plane, fog.ToString("R", CultureInfo.InvariantCulture) })
            psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = screen.Display;
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(120_000), "the probe did not finish within two minutes");
        p.WaitForExit();
        _output.WriteLine(output.Result + errors.Result);
        Assert.True(p.ExitCode == 0, "the probe failed (" + p.ExitCode + "):\n" + output.Result + errors.Result);
        Assert.DoesNotContain("did not compile", output.Result + errors.Result);

        var drawn = output.Result.Trim().Split(' ').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
        var expected = Expected(fog);
        for (int i = 0; i < 3; i++)
            Assert.True(Math.Abs(drawn[i] - expected[i]) <= 2,
                "channel " + i + ": drawn " + string.Join(",", drawn) + ", expected " + string.Join(",", expected));
    }

    private static SceneLighting Light(float fog) => new()
    {
        SunDirection = new Vector3(0, -1, 0),
        SunColor = new Vintoska.Platform.Color(250, 240, 220),
        SunIntensity = 0.9f,
        Ambient = new Vintoska.Platform.Color(90, 100, 120),
        Fog = new Vintoska.Platform.Color(200, 180, 240),
        FogDensity = fog,
        Temperature = 40f,
        Tint = -20f,
        Saturation = 25f,
        Brightness = 10f,
    };

    private static readonly Vintoska.Platform.Color Ground = new(120, 170, 80);

    /// <summary>The light, fog and grade of the plane's middle, worked out here.</summary>
    private static int[] Expected(float fog)
    {
        var l = Light(fog);
        var light = l.Ambient.ToVector() + l.SunColor.ToVector() * (l.SunIntensity * 0.62f);
        var c = Ground.ToVector() * light;
        float f = Math.Clamp(1f - MathF.Exp(-Height0 * Height0 * fog * fog), 0f, 1f);
        c = Vector3.Lerp(c, l.Fog.ToVector(), f);
        var g = SceneGrade.Of(l).Apply(c) * 255f;
        return new[] { (int)MathF.Round(g.X), (int)MathF.Round(g.Y), (int)MathF.Round(g.Z) };
    }

    /// <summary>A plane at height 0 over ±200 units: two triangles, or squares of 2 units.</summary>
    private static MeshData Plane(bool fine)
    {
        var mesh = new MeshData("Plane");
        float step = fine ? 2f : 400f;
        for (float x = -200f; x < 200f; x += step)
            for (float z = -200f; z < 200f; z += step)
            {
                var p00 = new Vector3(x, 0, z);
                var p10 = new Vector3(x + step, 0, z);
                var p01 = new Vector3(x, 0, z + step);
                var p11 = new Vector3(x + step, 0, z + step);
                mesh.AddTriangle(p00, p01, p10, Ground);
                mesh.AddTriangle(p10, p01, p11, Ground);
            }
        return mesh;
    }

    /// <summary>The child's side: draws the plane and prints its middle pixel's red, green and blue.</summary>
    public static int Run(string[] args)
    {
        if (args.Length != 2 || args[0] is not ("fine" or "coarse"))
        {
            Console.Error.WriteLine("usage: " + Verb + " fine|coarse FOG_DENSITY");
            return 2;
        }
        float fog = float.Parse(args[1], CultureInfo.InvariantCulture);
        Log.ToStandardError = true;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "scene colour probe");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("no window");
            return 3;
        }
        int exit = 0;
        using (var materials = new SceneMaterials())
        {
            var light = Light(fog);
            var eye = new Vector3(0, Height0, 0);
            var mesh = GpuMesh.Of(Plane(args[0] == "fine"));
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            Rlgl.SetClipPlanes(0.1, 1000);
            Raylib.BeginMode3D(new Camera3D(eye, Vector3.Zero, -Vector3.UnitZ, 60f, CameraProjection.Perspective));
            materials.SetLighting(light, eye, 0f, SceneGrade.Of(light), default, Width, Height);
            materials.Draw(mesh, MaterialKind.Lit, Matrix4x4.Identity, Vintoska.Platform.Color.White);
            Raylib.EndMode3D();
            Rlgl.DrawRenderBatchActive();
            var shot = Raylib.LoadImageFromScreen();
            var c = Raylib.GetImageColor(shot, Width / 2, Height / 2);
            Raylib.UnloadImage(shot);
            Raylib.EndDrawing();
            Console.Out.WriteLine(c.R + " " + c.G + " " + c.B);
            GpuMesh.ReleaseAll();
        }
        Raylib.CloseWindow();
        return exit;
    }
}
