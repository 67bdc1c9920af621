/*
 * Fills a scene with a load that depends only on the number of models asked for. Build is an
 * iterator that yields its progress from 0 to 1, so nothing is created until the caller enumerates
 * it, and the HUD exists only once it has been run to the end. It sizes the ground and places the
 * camera by the grid's depth, so a larger field is seen from further off, then adds the models and
 * finally calls BuildHud.
 */
using System.Numerics;
using Vintoska.Content;
using Vintoska.Platform;
using Vintoska.Presentation;

namespace Vintoska.RenderBench;

/// <summary>
/// A busy scene for measuring the renderer: a field of building looks (every kind and tier,
/// each a merged mesh), ground and water, and a HUD-like canvas full of panels, labels,
/// buttons, rings and bars.
/// </summary>
internal static class BenchScene
{
    public const int Columns = 16;
    public const float Spacing = 9f;

    public static IEnumerable<float> Build(Scene scene, int models)
    {
        var light = scene.Create("Lighting").AddComponent<LightingSettings>();
        light.Lighting.FogDensity = 0.002f;

        // Rounds up so that a partly filled row counts: 17 models take 2 rows.
        int rows = (models + Columns - 1) / Columns;
        float width = Columns * Spacing, depth = rows * Spacing;
        var cam = scene.Create("Main Camera");
        cam.Tag = "MainCamera";
        cam.AddComponent(new Camera { FieldOfView = 50f, Far = 1000f });
        // Height and distance grow with the field: 160 models make 10 rows, a depth of 90 and a
        // camera at (0, 105.5, 89.5). LookAt works from the position, so it comes after.
        cam.LocalPosition = new Vector3(0, depth * 0.95f + 20f, depth * 0.55f + 40f);
        cam.LookAt(new Vector3(0, 0, -depth * 0.05f));

        var ground = new MeshBuilder("Bench ground");
        ground.Plane(Vector3.Zero, width + 40, depth + 40, new Color(110, 160, 80));
        scene.Create("Ground").AddComponent(new MeshRenderer { Mesh = ground.Mesh });
        var water = new MeshBuilder("Bench water");
        // Raised 0.05 above the ground's height, since two surfaces at the same depth would
        // flicker.
        water.Plane(new Vector3(0, 0.05f, depth / 2 + 12), width + 40, 14, new Color(60, 130, 190));
        scene.Create("Water").AddComponent(new MeshRenderer { Mesh = water.Mesh, Material = MaterialKind.Water });

        for (int i = 0; i < models; i++)
        {
            int col = i % Columns, row = i / Columns;
            var o = scene.Create("Look " + i);
            // Centres the grid on the origin: columns run from -67.5 to 67.5, and two rows lie at
            // -4.5 and 4.5.
            o.LocalPosition = new Vector3((col - (Columns - 1) / 2f) * Spacing, 0, (row - (rows - 1) / 2f) * Spacing);
            // The kind changes with each model and the tier after a full round of kinds; both
            // wrap, so looks repeat after KindCount times TierCount models.
            o.AddComponent(new MeshRenderer { Mesh = BuildingLooks.Mesh(i % BuildingLooks.KindCount, i / BuildingLooks.KindCount % BuildingLooks.TierCount) });
            // Reports every twentieth model and stays below 0.8, leaving the rest for the HUD: 100
            // models give 0, 0.16, 0.32, 0.48 and 0.64.
            if (i % 20 == 0) yield return 0.8f * i / models;
        }

        BuildHud(scene);
        yield return 1f;
    }

    /// <summary>Balances along the top, a column of buttons, a list window with cards, rings and bars.</summary>
    private static void BuildHud(Scene scene)
    {
        var canvas = UiKit.Canvas(scene, "Bench Canvas", 10);
        var bar = UiKit.Panel(canvas, "TopBar", UiKit.Style.Bar).At(24, 20, 1820, 110);
        for (int i = 0; i < 3; i++)
        {
            var slot = bar.AddChild("Balance" + i);
            slot.AddComponent<RectTransform>().Place(20 + i * 600, 10, 560, 90);
            UiKit.Picture(slot, "Icon", i == 1 ? Icons.Coin : i == 0 ? Icons.Gem : Icons.Person).At(0, 0, 90, 90);
            UiKit.Label(slot, "Value", "1.234.567", Theme.HudText, TextAlign.Left, bold: true).At(110, 0, 440, 90);
        }
        // A step of 170 for buttons 150 high leaves gaps of 20.
        for (int i = 0; i < 6; i++)
            UiKit.IconButton(canvas, "HudButton" + i, i % 2 == 0 ? Icons.Coin : Icons.Gem).Anchored(1f, 0f, -24, 150 + i * 170, 150, 150);

        var window = UiKit.Window(canvas, "List", "Buildings", 1300, 820, onClose: () => { });
        for (int i = 0; i < 8; i++)
        {
            // Two columns, filled row by row: card 5 is in column 1 of row 2, at (660, 470).
            var card = UiKit.Panel(window, "Card" + i, UiKit.Style.Card).At(40 + (i % 2) * 620, 150 + (i / 2) * 160, 600, 140);
            UiKit.Label(card, "Name", "Building number " + (i + 1), Theme.BodyText, TextAlign.Left, bold: true).At(24, 12, 360, 56);
            UiKit.Label(card, "Income", "+" + (i + 1) * 125 + " gold every " + (i + 2) + " s", Theme.SmallText, TextAlign.Left).At(24, 72, 360, 50);
            UiKit.Button(card, "Buy", "Buy").At(400, 30, 180, 80);
            var slider = UiKit.Slider(card, "Progress").At(24, 122, 550, 12);
            // Runs from 1/9 to 8/9, so each bar shows both a filled and an empty stretch.
            slider.GetComponent<Slider>()!.Value = (i + 1) / 9f;
        }
        for (int i = 0; i < 3; i++)
        {
            var ring = UiKit.Ring(canvas, "Ring" + i, 130, Theme.Gold);
            ring.Object.Rt().Anchor(0f, 1f, 60 + i * 170, -60, 130, 130);
            // Fills of 0.3, 0.6 and 0.9, so each ring is drawn as a partial arc.
            ring.Fill.FillAmount = 0.3f + i * 0.3f;
        }
    }
}
