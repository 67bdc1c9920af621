using System.Numerics;
using Vintoska.Achievements;
using Vintoska.Content;
using Vintoska.Platform;
using Vintoska.Presentation;

namespace Vintoska.World;

/// <summary>One city gate of the map: where it stands (plan coordinates), what it is called, what it asks.</summary>
public sealed record GateSpot(string CityId, string Name, Vector2 Plan, float PopulationRequirement, int LandmarkKind, int Tier);

/// <summary>
/// Build-list position 13: the map of the four realms with the twelve city gates, the map's
/// camera, its manager and panels, and the HUD.
/// </summary>
public static class WorldMapScene
{
    public const string CanvasName = "Map Canvas";

    /// <summary>Half the width of the map the view shows at the start height: 956 of its 1000 units, all twelve gates.</summary>
    public const float ViewHalfWidth = 478f;

    /// <summary>
    /// The camera's orthographic size (half the visible height) for a screen's proportions: wide
    /// enough to show the whole breadth of the map, within the depth its bounds allow.
    /// </summary>
    public static float OrthographicSizeFor(float aspect) => Math.Clamp(ViewHalfWidth / Math.Max(0.1f, aspect), 150f, 300f);

    /// <summary>Above the height where the bounds widen, so the first zoom in lets the player reach the coasts.</summary>
    public const float StartHeight = 540f;

    /// <summary>Tilt of the view below the horizon: the landmarks show their fronts, the map still reads as a map.</summary>
    public const float PitchDegrees = 62f;

    /// <summary>
    /// The gates, in the order of the build list. The first city of the Humans is open from the
    /// start; the others open in the order Human, Orc, Undead, Elven of the first cities, then
    /// of the second and third. Each city's buildings earn eight times and grow twice the citizens
    /// of the city before it; the requirements are tuned with the balance simulator (README) so
    /// that, with three short sessions a day, a new city opens about every day and the last one
    /// in the second week.
    /// </summary>
    public static readonly GateSpot[] Gates =
    {
        new("HumanCity1", "Ashford", new(-330, 130), 0f, 8, 2),
        new("HumanCity2", "Highmere", new(-215, 40), 310_000_000f, 9, 3),
        new("HumanCity3", "Kingsreach", new(-90, 130), 15_000_000_000f, 6, 4),
        new("OrcCity1", "Grakthar", new(130, 130), 170_000f, 18, 2),
        new("OrcCity2", "Skullrock", new(245, 40), 1_100_000_000f, 19, 3),
        new("OrcCity3", "Warhold", new(335, 130), 33_000_000_000f, 17, 4),
        new("UndeadCity1", "Gloomhollow", new(335, -65), 2_500_000f, 28, 2),
        new("UndeadCity2", "Ravenmoor", new(235, -155), 2_400_000_000f, 29, 3),
        new("UndeadCity3", "Necropolis", new(125, -65), 78_000_000_000f, 24, 4),
        new("ElvenCity1", "Silverleaf", new(-90, -65), 73_000_000f, 38, 2),
        new("ElvenCity2", "Moonglade", new(-215, -155), 5_200_000_000f, 39, 3),
        new("ElvenCity3", "Aelindor", new(-330, -65), 160_000_000_000f, 37, 4),
    };

    /// <summary>Half the side of a gate's clickable box, world units.</summary>
    public const float GateHalfSize = 28f;

    public static IEnumerable<float> Build(Scene scene, GameContent content)
    {
        GameState.Add(scene, content);
        WorldMapLandscape.ShiftZ = -StartHeight / MathF.Tan(PitchDegrees * MathF.PI / 180f);
        yield return 0.05f;

        var lighting = scene.Create("Lighting").AddComponent<LightingSettings>().Lighting;
        lighting.SkyTop = Color.Hex(0x5E9BD6);
        lighting.SkyHorizon = Color.Hex(0x2F76A8);
        lighting.Ambient = new Color(150, 150, 160);
        lighting.SunColor = new Color(255, 244, 222);
        lighting.SunDirection = new Vector3(-0.45f, -1f, -0.55f);
        lighting.Fog = Color.Hex(0x2F76A8);
        lighting.FogDensity = 0f;

        var camObj = scene.Create("Main Camera");
        camObj.Tag = "MainCamera";
        camObj.LocalPosition = new Vector3(WorldMapLandscape.Centre.X, StartHeight, WorldMapLandscape.Centre.Y);
        camObj.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -PitchDegrees * MathF.PI / 180f);
        var camera = camObj.AddComponent(new Camera { Orthographic = true, Background = Color.Hex(0x2F76A8), Far = 3000f });
        camera.OrthographicSize = OrthographicSizeFor(camera.Aspect);
        camObj.AddComponent<WorldMapCamera>();
        camObj.AddComponent(new OrthographicHeightZoom { referenceHeight = StartHeight, referenceSize = camera.OrthographicSize });
        yield return 0.1f;

        var scenery = scene.Create("Scenery");
        scenery.AddChild("Water").AddComponent(new MeshRenderer { Mesh = WorldMapLandscape.Water(), Material = MaterialKind.Water, CastsShadow = false });
        yield return 0.2f;
        scenery.AddChild("Land").AddComponent(new MeshRenderer { Mesh = WorldMapLandscape.Land(), CastsShadow = false });
        yield return 0.4f;
        var plans = Gates.Select(g => g.Plan).ToArray();
        scenery.AddChild("Features").AddComponent(new MeshRenderer { Mesh = WorldMapLandscape.Features(plans, plans), CastsShadow = false });
        yield return 0.6f;
        scenery.AddChild("Landmarks").AddComponent(new MeshRenderer { Mesh = GateLooks.All(Gates, WorldMapLandscape.World), CastsShadow = false });
        yield return 0.75f;

        var canvas = UiKit.Canvas(scene, CanvasName, Hud.SortOrder - 5);
        var labels = canvas.AddChild("GateLabels");
        labels.AddComponent<RectTransform>().Stretch();

        var manager = scene.Create("WorldMapManager").AddComponent<WorldMapManager>();
        scene.Create("AchievementManager").AddComponent<AchievementManager>();

        var gatesRoot = scene.Create("Gates");
        for (int i = 0; i < Gates.Length; i++)
        {
            var spot = Gates[i];
            var gate = gatesRoot.AddChild(spot.CityId);
            gate.LocalPosition = WorldMapLandscape.World(spot.Plan.X, spot.Plan.Y);
            gate.AddComponent(new BoxCollider { Center = new Vector3(0, 20, 0), Size = new Vector3(2 * GateHalfSize, 40, 2 * GateHalfSize) });
            var (plate, nameText, requirementText) = GateLabel(labels, spot, gate.LocalPosition + new Vector3(0, 0, GateHalfSize + 2));
            var requirements = gate.AddComponent(new CityRequirements
            {
                cityIndex = Array.IndexOf(GameBoot.CityIds, spot.CityId) + GameBoot.FirstCityIndex,
                cityName = spot.Name,
                populationRequirement = spot.PopulationRequirement,
                cityNameText = nameText,
                cityRequirementText = requirementText,
            });
            // The name plate is part of the gate: a tap on it opens the city as a tap on the picture does.
            plate.AddComponent<Button>().OnClick(requirements.LoadCity);
        }
        yield return 0.85f;

        var (refusal, refusalText) = RefusalPanel(canvas);
        manager.populationCheckPanel = refusal;
        manager.populationCheckText = refusalText;
        manager.worldMapHelpPanel = HelpPanel(canvas, manager);
        yield return 0.9f;

        Hud.Build(scene);
        yield return 1f;
    }

    /// <summary>A plate under the gate with the city's name and what it asks; the plate itself takes the tap.</summary>
    private static (SceneObject Plate, TextLabel Name, TextLabel Requirement) GateLabel(SceneObject parent, GateSpot spot, Vector3 anchor)
    {
        const float w = 340, h = 100;
        var plate = UiKit.Panel(parent, spot.CityId, UiKit.Style.Banner).At(0, 0, w, h);
        plate.AddComponent(new MapLabel { anchor = anchor });
        var name = UiKit.Label(plate, "Name", spot.Name, 42, TextAlign.Center, Theme.TitleGold, bold: true).At(12, 4, w - 24, 52);
        name.Text().Shadow = true;
        var req = UiKit.Label(plate, "Requirement", "", 28, TextAlign.Center, Theme.TextLight).At(12, 56, w - 24, 38);
        // One line under the name: a long requirement shrinks rather than wraps.
        req.Text().Wrap = false;
        foreach (var g in plate.GetComponentsInChildren<Graphic>(true)) g.RaycastTarget = false;
        plate.GetComponent<Image>()!.RaycastTarget = true;
        return (plate, name.Text(), req.Text());
    }

    /// <summary>The gates' shared message, low on the screen like the city's prompts; a notice that taps pass through.</summary>
    private static (SceneObject Panel, TextLabel Text) RefusalPanel(SceneObject canvas)
    {
        var p = UiKit.Panel(canvas, "PopulationCheck", UiKit.Style.Banner);
        p.Rt().Anchor(0.5f, 1f, 0, -190, 1400, 150);
        var text = UiKit.Label(p, "Text", "", 44);
        text.Rt().Stretch(30, 10, 30, 10);
        foreach (var g in p.GetComponentsInChildren<Graphic>(true)) g.RaycastTarget = false;
        p.SetActive(false);
        return (p, text.Text());
    }

    private static SceneObject HelpPanel(SceneObject canvas, WorldMapManager manager)
    {
        var holder = canvas.AddChild("WorldMapHelp");
        holder.AddComponent<RectTransform>().Stretch();
        var window = UiKit.Window(holder, "Window", Loc.Tr("The World Map"), 1500, 760, manager.CloseWorldMapHelpPanel);
        UiKit.AddDim(window);
        UiKit.Picture(window, "Icon", Icons.Map).At(80, 190, 260, 260);
        UiKit.Label(window, "Text", Loc.Tr("Every gate leads to a city. A gate opens once your realm has as many citizens as it asks for, so grow your cities to open new ones. Tap an open gate to travel there."),
            Theme.BodyText + 4, TextAlign.Left).At(390, 170, 1040, 250);
        UiKit.Label(window, "Income", Loc.Tr("While you look at the map, your buildings rest, but the map pays you their income."),
            Theme.BodyText + 4, TextAlign.Left).At(390, 430, 1040, 140);
        UiKit.Button(window, "GotIt", Loc.Tr("Got it!"), UiKit.Style.Primary, manager.CloseWorldMapHelpPanel).At(500, 600, 500, 120);
        return holder;
    }
}
