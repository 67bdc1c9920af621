/*
 * Draws a contact sheet of building looks, one scene and one PNG for each of four peoples. Run
 * opens a single window and a single renderer, then gives each people an engine of its own, which
 * is disposed before the next one starts. Build fills that engine's scene with a grid of pads and
 * buildings, and Spot is the one place that turns a kind and a tier into a position, so pads and
 * buildings stay aligned.
 */
using System.Numerics;
using Raylib_cs;
using Vintoska.Content;
using Vintoska.Desktop.Rendering;
using Vintoska.Platform;
using Color = Vintoska.Platform.Color;

namespace Vintoska.RenderBench;

/// <summary>
/// <c>sheet DIR</c>: the ten kinds of each people in their five tiers (a column a kind, a row a
/// tier, first tier nearest), on 8 x 8 pads seen from the city camera's angle, one picture a people.
/// </summary>
internal static class LooksSheet
{
    /// <summary>
    /// Distance between pad centres; with pads 8 wide it leaves a gap of 3 between neighbours.
    /// </summary>
    private const float Spacing = 11f;

    public static int Run(string folder)
    {
        Directory.CreateDirectory(folder);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1600, 900, "Vintoska looks");
        var renderer = Renderer.Create();
        string[] peoples = { "Human", "Orc", "Undead", "Elven" };
        for (int p = 0; p < 4; p++)
        {
            // A C# for loop shares one p between its passes, so the lambda captures this copy; a
            // build that ran after p moved on would otherwise use the next people.
            int people = p;
            var engine = new Engine(new[] { new SceneDefinition("Sheet", s => Build(s, people)) }, new EngineServices())
            {
                ScreenWidth = Raylib.GetRenderWidth(),
                ScreenHeight = Raylib.GetRenderHeight(),
            };
            engine.LoadSceneNow(0);
            for (int i = 0; i < 3; i++)
            {
                engine.Step(1f / 60f);
                renderer.Prepare(engine);
                Raylib.BeginDrawing();
                renderer.Draw(engine.ScreenWidth, engine.ScreenHeight);
                if (i == 2)
                {
                    // Raylib collects draws in a batch, which has to be flushed before the screen
                    // is read, and the reading has to come before EndDrawing swaps the buffers.
                    Rlgl.DrawRenderBatchActive();
                    var image = Raylib.LoadImageFromScreen();
                    Raylib.ExportImage(image, Path.GetFullPath(Path.Combine(folder, peoples[p] + "-looks.png")));
                    Raylib.UnloadImage(image);
                }
                Raylib.EndDrawing();
            }
            engine.Dispose();
        }
        renderer.Dispose();
        Raylib.CloseWindow();
        Console.WriteLine("written to " + Path.GetFullPath(folder));
        return 0;
    }

    private static IEnumerable<float> Build(Scene scene, int people)
    {
        var light = scene.Create("Lighting").AddComponent<LightingSettings>();
        light.Lighting.FogDensity = 0.0005f;
        var cam = scene.Create("Main Camera");
        cam.Tag = "MainCamera";
        cam.AddComponent(new Camera { FieldOfView = 40f, Far = 1000f });
        // Height 52 and z 74, looking down at the middle of the grid.
        cam.LocalPosition = new Vector3(0, 52, 52 + 2 * Spacing);
        cam.LookAt(new Vector3(0, 0, 0));

        var ground = new MeshBuilder("Sheet ground");
        ground.Plane(Vector3.Zero, 200, 200, new Color(120, 150, 100));
        for (int k = 0; k < 10; k++)
            for (int t = 0; t < 5; t++)
                ground.Plane(Spot(k, t) + new Vector3(0, 0.01f, 0), 8, 8, new Color(200, 190, 160));
        scene.Create("Ground").AddComponent(new MeshRenderer { Mesh = ground.Mesh });
        for (int k = 0; k < 10; k++)
            for (int t = 0; t < 5; t++)
            {
                var o = scene.Create("Look " + k + " " + t);
                o.LocalPosition = Spot(k, t) + new Vector3(0, 0.02f, 0);
                // Looks are numbered in blocks of ten for each people: people 1, kind 3 is look
                // 13.
                o.AddComponent(new MeshRenderer { Mesh = BuildingLooks.Mesh(10 * people + k, t) });
            }
        yield return 1f;
    }

    /// <summary>
    /// Centres the grid on the origin. Kinds 0 to 9 run from x -49.5 to 49.5; tier 0 lies at z 22,
    /// nearest the camera, and tier 4 at z -22.
    /// </summary>
    private static Vector3 Spot(int kind, int tier) => new((kind - 4.5f) * Spacing, 0, (2 - tier) * Spacing);
}
