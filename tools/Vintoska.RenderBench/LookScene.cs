/*
 * Builds a static showpiece in which each renderer effect has at least one object or setting to
 * show it. The look mode of Program wraps Build in a scene definition, steps the engine and saves
 * the last frame as a picture. The night flag picks one of two sets of light and grading values;
 * the camera, ground, water, buildings, ring and particles are the same for both, so two pictures
 * can be compared directly.
 */
using System.Numerics;
using Vintoska.Content;
using Vintoska.Platform;

namespace Vintoska.RenderBench;

/// <summary>
/// A scene to look at the renderer's effects: a camera towards the horizon, a night or dusk sky
/// with stars, water, a particle burst, a ring floating in the world and the colour grading.
/// </summary>
internal static class LookScene
{
    /// <summary>
    /// An iterator, so nothing below runs until the engine enumerates it; the single yield comes
    /// after every object has been created.
    /// </summary>
    public static IEnumerable<float> Build(Scene scene, bool night)
    {
        var light = scene.Create("Lighting").AddComponent<LightingSettings>().Lighting;
        // What a branch does not assign keeps the default of LightingSettings: night leaves the
        // sun's direction alone, dusk leaves the stars and the sun's intensity alone.
        if (night)
        {
            light.SkyTop = new Color(8, 12, 34);
            light.SkyHorizon = new Color(44, 52, 92);
            light.Fog = new Color(40, 46, 80);
            light.Ambient = new Color(60, 66, 100);
            light.SunColor = new Color(150, 160, 220);
            light.SunIntensity = 0.5f;
            light.Stars = 1f;
            light.Bloom = 0.6f;
            light.Temperature = -25f;
            light.Saturation = -10f;
        }
        else
        {
            light.SkyTop = new Color(70, 120, 210);
            light.SkyHorizon = new Color(250, 190, 140);
            light.Fog = new Color(240, 190, 150);
            light.Ambient = new Color(130, 110, 110);
            light.SunColor = new Color(255, 200, 150);
            light.SunDirection = new Vector3(0.6f, -0.35f, -0.5f);
            light.Bloom = 0.4f;
            light.Temperature = 30f;
            light.Saturation = 15f;
            light.Brightness = 5f;
        }
        light.FogDensity = 0.006f;

        var cam = scene.Create("Main Camera");
        cam.Tag = "MainCamera";
        cam.AddComponent(new Camera { FieldOfView = 55f });
        cam.LocalPosition = new Vector3(0, 9, 34);
        cam.LookAt(new Vector3(0, 4, 0));

        var ground = new MeshBuilder("Look ground");
        ground.Plane(new Vector3(0, 0, -100), 400, 300, new Color(96, 140, 70));
        scene.Create("Ground").AddComponent(new MeshRenderer { Mesh = ground.Mesh });
        var water = new MeshBuilder("Look water");
        // Raised 0.1 above the ground plane at height 0, since two surfaces at the same depth
        // would flicker through each other.
        water.Plane(new Vector3(0, 0.1f, 14), 400, 16, new Color(60, 130, 190));
        scene.Create("Water").AddComponent(new MeshRenderer { Mesh = water.Mesh, Material = MaterialKind.Water });
        for (int i = 0; i < 7; i++)
        {
            var o = scene.Create("Look " + i);
            // The row is centred on x = 0 and staggered in depth: i = 0 stands at x -30, z -4 and
            // i = 1 at x -20, z -12. The looks run from 4 to 34 in steps of five, all with tier
            // index 4.
            o.LocalPosition = new Vector3((i - 3) * 10f, 0, -4 - (i % 2) * 8);
            o.AddComponent(new MeshRenderer { Mesh = BuildingLooks.Mesh(i * 5 + 4, 4) });
        }
        // A production ring floating over the middle building, as the city shows them.
        var ring = scene.Create("Ring");
        ring.LocalPosition = new Vector3(0, 12.5f, -4);
        ring.AddComponent(new Image { FillMethod = FillMethod.Radial360, FillAmount = 0.65f, RingThickness = 0.32f, Color = new Color(255, 214, 90) });
        ring.AddComponent(new WorldUi { WorldSize = 3f });

        var burst = scene.Create("Burst");
        burst.LocalPosition = new Vector3(0, 8, 0);
        burst.AddComponent(new ParticleBurst { Count = 80, Life = 5f, Speed = 3f, Gravity = -0.5f });
        yield return 1f;
    }
}
