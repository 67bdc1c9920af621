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
    /// <summary>Close enough that a building reads as one, wide enough for two rows of pads.</summary>
    public const float StartFieldOfView = 42f;

    /// <summary>Over the layout's start, moved back so the nearest row of pads sits in the lower half of the view.</summary>
    public static Vector3 CameraStart(CityLayout layout)
    {
        var start = layout.CameraStart;
        float nearest = layout.Pads.Count > 0 ? layout.Pads.Max(p => p.Position.Z) : start.Z;
        float z = Math.Clamp(nearest + 0.58f * start.Y, CameraManager.boundsZ[0], CameraManager.boundsZ[1]);
        return new Vector3(Math.Clamp(start.X, CameraManager.boundsX[0], CameraManager.boundsX[1]), start.Y, z);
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
        camObj.LocalPosition = CameraStart(layout);
        camObj.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -layout.CameraPitchDegrees * MathF.PI / 180f);
        camObj.AddComponent(new Camera { FieldOfView = StartFieldOfView, Background = layout.SkyHorizon });
        camObj.AddComponent<CameraManager>();
        yield return 0.05f;

        // The landscape is most of the work of a load: one step per merged part.
        const int expectedParts = 8;
        var sceneryRoot = scene.Create("Scenery");
        int done = 0;
        foreach (var part in CityLayouts.BuildScenery(cityId))
        {
            var o = sceneryRoot.AddChild(part.Name);
            o.AddComponent(new MeshRenderer { Mesh = part.Mesh, Material = part.Material, CastsShadow = false });
            done++;
            yield return 0.05f + 0.55f * Math.Min(1f, (float)done / expectedParts);
        }

        var ui = CityUi.Build(scene, layout.Theme);
        yield return 0.7f;

        scene.Create("AchievementManager").AddComponent<AchievementManager>();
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
        var construction = scene.Create("ConstructionManager").AddComponent<ConstructionManager>();
        scene.Create("ClickManager").AddComponent<ClickManager>();
        scene.Create("ScenesManager").AddComponent<ScenesManager>();
        yield return 0.8f;

        var padsRoot = scene.Create("Pads");
        var marker = PadMarker.Mesh(layout.Theme);
        var pads = new BuildPad[layout.Pads.Count];
        for (int i = 0; i < pads.Length; i++)
        {
            var spot = layout.Pads[i];
            var o = padsRoot.AddChild("Pad" + i);
            o.Tag = "BuildingGround";
            o.LocalPosition = spot.Position;
            o.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, spot.YawDegrees * MathF.PI / 180f);
            o.AddChild("Marker").AddComponent(new MeshRenderer { Mesh = marker });
            o.AddComponent(new BoxCollider { Center = new Vector3(0, 0.2f, 0), Size = new Vector3(8.4f, 0.6f, 8.4f) });
            pads[i] = o.AddComponent(new BuildPad
            {
                buildPadKey = cityId + "Pad" + i,
                padID = i,
                nearWater = spot.NearWater,
                buildingUISelection = ui.Menu,
            });
        }
        construction.buildPad = pads;
        yield return 0.9f;

        Hud.Build(scene);
        yield return 1f;
    }
}
