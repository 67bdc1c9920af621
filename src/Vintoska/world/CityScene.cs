/*
 * Assembles a city scene step by step from a city id, yielding the share of loading done as a
 * number that rises to 1. Build is an iterator, so each step runs only when the caller asks for
 * the next value. Later steps use what earlier ones made: the walkable ground comes from the
 * collected scenery parts, the city manager takes its panels from CityUi, and the construction
 * manager gets its pads once all of them are made.
 */
using System.Numerics;
using Vintoska.Achievements;
using Vintoska.City;
using Vintoska.Content;
using Vintoska.Core;
using Vintoska.Platform;
using Vintoska.Presentation;

namespace Vintoska.World;

/// <summary>The recipe of a city scene: landscape, camera, pads, managers, the city's panels and the HUD.</summary>
public static class CityScene
{
    /// <summary>
    /// Puts the city camera where a city opens: every pad in view, clear of the HUD, for the
    /// window's present size. A fresh start and a return from the map both frame the city here.
    /// </summary>
    public static void FrameCity(SceneObject cameraObject, CityLayout layout)
    {
        var pose = CityCameraPose.For(layout, Screen.Width, Screen.Height);
        cameraObject.Position = pose.Position;
        cameraObject.Rotation = pose.Rotation;
        if (cameraObject.GetComponent<Camera>() is { } camera) camera.FieldOfView = pose.FieldOfView;
    }

    public static IEnumerable<float> Build(Scene scene, string cityId, GameContent content)
    {
        var layout = CityLayouts.Get(cityId);
        yield return 0.02f;

        GameState.Add(scene, content);

        var lighting = scene.Create("Lighting").AddComponent<LightingSettings>().Lighting;
        lighting.SkyTop = layout.SkyTop;
        lighting.SkyHorizon = layout.SkyHorizon;
        lighting.Ambient = layout.Ambient;
        lighting.SunColor = layout.SunColor;
        lighting.SunDirection = layout.SunDirection;
        lighting.Fog = layout.Fog;
        lighting.FogDensity = layout.FogDensity;
        DayNightCycle.Add(scene, lighting);

        var camObj = scene.Create("Main Camera");
        camObj.Tag = "MainCamera";
        camObj.AddComponent(new Camera { Background = layout.SkyHorizon });
        // Comes after the Camera is added, since FrameCity sets the field of view only on a Camera
        // it finds.
        FrameCity(camObj, layout);
        camObj.AddComponent<CameraManager>();
        yield return 0.05f;

        // The landscape is most of the work of a load: one step per merged part.
        const int expectedParts = 9;
        var sceneryRoot = scene.Create("Scenery");
        int done = 0;
        // Kept in full because CityLife works out the walkable ground from all the parts together.
        var parts = new List<SceneryPart>();
        foreach (var part in CityLayouts.BuildScenery(cityId))
        {
            parts.Add(part);
            var o = sceneryRoot.AddChild(part.Name);
            o.AddComponent(new MeshRenderer { Mesh = part.Mesh, Material = part.Material, CastsShadow = false, Transparent = part.Transparent });
            done++;
            // Climbs from 0.05 to 0.6: the first part gives about 0.11, the ninth 0.6. If a city
            // has more than nine parts, Min holds the value at 0.6, below the 0.65 that follows,
            // so progress does not run backwards.
            yield return 0.05f + 0.55f * Math.Min(1f, (float)done / expectedParts);
        }

        var life = CityLife.Add(scene, layout, parts);
        yield return 0.65f;

        var ui = CityUi.Build(scene, layout.Theme);
        yield return 0.7f;

        scene.Create("AchievementManager").AddComponent<AchievementManager>();
        // The prompts are taken by position, so CityUi must supply at least six in this order; a
        // swapped pair would put the wrong panel on a failure.
        var city = scene.Create("CityManager").AddComponent(new CityManager
        {
            database = content.Database,
            cityID = cityId,
            cityTheme = layout.Theme,
            constructionHolderPrefab = ui.ConstructionEntry,
            constructionContentGrid = ui.ConstructionGrid,
            informationHolderPrefab = ui.InformationEntry,
            informationHolderPanel = ui.InformationPanels,
            buildingRequiresWaterPanel = ui.Prompts[0],
            buildingPurchaseFailedPanel = ui.Prompts[1],
            buildingUpgradeFailedPanel = ui.Prompts[2],
            buildingPrestigeFailedPanel = ui.Prompts[3],
            buildingPrestigeWithDiamondsFailedPanel = ui.Prompts[4],
            buildingLevelFailedPanel = ui.Prompts[5],
        });
        // Runs before the next yield, so the caller does not get control while the city manager
        // still lacks its townsfolk, animals and spawn points.
        life.Configure(city);
        var construction = scene.Create("ConstructionManager").AddComponent<ConstructionManager>();
        scene.Create("ClickManager").AddComponent<ClickManager>();
        scene.Create("ScenesManager").AddComponent<ScenesManager>();
        yield return 0.8f;

        var padsRoot = scene.Create("Pads");
        var pads = new BuildPad[layout.Pads.Count];
        for (int i = 0; i < pads.Length; i++)
        {
            var spot = layout.Pads[i];
            var o = padsRoot.AddChild("Pad" + i);
            o.Tag = "BuildingGround";
            o.LocalPosition = spot.Position;
            o.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, spot.YawDegrees * MathF.PI / 180f);
            o.AddChild("Marker").AddComponent(new MeshRenderer { Mesh = PadMarker.Mesh(layout.Theme, spot.NearWater) });
            o.AddComponent(new BoxCollider { Center = new Vector3(0, 0.2f, 0), Size = new Vector3(8.4f, 0.6f, 8.4f) });
            // Key and id both come from the pad's place in layout.Pads, as in HumanCity1Pad0 for
            // the first; reordering that list would give the keys to other spots.
            pads[i] = o.AddComponent(new BuildPad
            {
                buildPadKey = cityId + "Pad" + i,
                padID = i,
                nearWater = spot.NearWater,
                buildingUISelection = ui.Menu,
            });
        }
        // Handed over only when every slot is filled; the manager itself has existed since before
        // the 0.8 step.
        construction.buildPad = pads;
        yield return 0.9f;

        PayoutLabels.Add(scene);
        Hud.Build(scene);
        yield return 1f;
    }
}
