/*
 * Prepares the engine services and the list of scenes for a run. CreateServices opens the log and
 * the settings store in the data folder, and BuildList pairs scene names with the code that fills
 * them. Each city scene is filled by DemoCity, an iterator that does a little work per step and
 * yields how far it has come, rising from 0.05 to 1.
 */
using System.Globalization;
using System.Numerics;
using Vintoska.Content;
using Vintoska.Platform;
using Vintoska.World;

namespace Vintoska.Desktop;

// Stands in for the game's boot until it lands; deleted then.
internal static class InterimBoot
{
    public static EngineServices CreateServices(string dataFolder, string? language, IAudioDevice audio, ClipLibrary clips)
    {
        // The folder has to exist before the log and the settings store are opened in it; an
        // existing folder is left as it is.
        Directory.CreateDirectory(dataFolder);
        Log.OpenFile(Path.Combine(dataFolder, DataPaths.LogFileName));
        var services = new EngineServices
        {
            Store = new SqliteSettingsStore(Path.Combine(dataFolder, DataPaths.StoreFileName)),
            Audio = audio,
            Clips = clips,
            DataFolder = dataFolder,
        };
        services.Localisation.SetLanguage(language ?? CultureInfo.CurrentUICulture.Name);
        return services;
    }

    public static IReadOnlyList<SceneDefinition> BuildList()
    {
        var list = new List<SceneDefinition> { new("StartUp", StartUpScene.Build) };
        // Each pass has its own id, so every lambda keeps the city it was made for.
        foreach (var id in CityLayouts.CityIds) list.Add(new SceneDefinition(id, s => DemoCity(s, id)));
        list.Add(new SceneDefinition("WorldMap", s => DemoCity(s, CityLayouts.CityIds[0])));
        return list;
    }

    private static IEnumerable<float> DemoCity(Scene scene, string cityId)
    {
        var layout = CityLayouts.Get(cityId);
        var light = scene.Create("Lighting").AddComponent<LightingSettings>();
        var l = layout.CreateLighting();
        light.Lighting.SkyTop = l.SkyTop;
        light.Lighting.SkyHorizon = l.SkyHorizon;
        light.Lighting.Ambient = l.Ambient;
        light.Lighting.SunColor = l.SunColor;
        light.Lighting.SunDirection = l.SunDirection;
        light.Lighting.Fog = l.Fog;
        light.Lighting.FogDensity = l.FogDensity;

        var cam = scene.Create("Main Camera");
        cam.Tag = "MainCamera";
        var c = cam.AddComponent<Camera>();
        c.FieldOfView = layout.CameraFieldOfView;
        cam.LocalPosition = layout.CameraStart;
        // The pitch is given in degrees and negated: 30 becomes a turn of about -0.524 radians
        // around X.
        cam.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -layout.CameraPitchDegrees * MathF.PI / 180f);
        yield return 0.05f;

        int n = 0;
        foreach (var part in CityLayouts.BuildScenery(cityId))
        {
            var o = scene.Create(part.Name);
            o.AddComponent(new MeshRenderer { Mesh = part.Mesh, Material = part.Material });
            // Yields after every fourth part: 0.13 at n = 4, 0.21 at n = 8, and held at 0.6 from n
            // = 28 so that the pads below carry on from there.
            if (++n % 4 == 0) yield return Math.Min(0.6f, 0.05f + n * 0.02f);
        }
        // Integer division puts three consecutive cities in one group: indexes 0 to 2 give 0, 3 to
        // 5 give 1.
        int people = CityLayouts.CityIds.ToList().IndexOf(cityId) / 3;
        int i = 0;
        foreach (var pad in layout.Pads)
        {
            var o = scene.Create("Building " + i);
            o.LocalPosition = pad.Position;
            o.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, pad.YawDegrees * MathF.PI / 180f);
            // For group 1 and pad 12 this asks for Mesh(12, 2): the first number stays within the
            // group's ten, the second runs from 0 to 4.
            o.AddComponent(new MeshRenderer { Mesh = BuildingLooks.Mesh(people * 10 + i % 10, i % 5) });
            i++;
            yield return 0.6f + 0.4f * i / Math.Max(1, layout.Pads.Count);
        }
        yield return 1f;
    }
}
