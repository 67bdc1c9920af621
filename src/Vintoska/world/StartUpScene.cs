using System.Numerics;
using Vintoska.Content;
using Vintoska.Core;
using Vintoska.Platform;
using Vintoska.Presentation;

namespace Vintoska.World;

/// <summary>
/// The start-up scene (position 0 of the build list): the loading screen with the game's title,
/// a view of one people's grandest buildings, the progress bar and a hint, and the
/// <see cref="GameStartUpLoad"/> object that loads the first city behind it.
/// </summary>
public static class StartUpScene
{
    /// <summary>The game's name, shown as written.</summary>
    public const string Title = "Vintoska";

    /// <summary>The hints of the loading screen: English texts, each the key of its translation.</summary>
    public static readonly string[] Hints =
    {
        "Tap an empty build pad to choose a building for it.",
        "Buildings pay their gold and citizens at the end of each production cycle.",
        "Upgrading a building raises its income; at levels 100, 350, 600 and 800 its output multiplies and it takes a grander look.",
        "From level 50 a building can be prestiged for gold, or at any level for crystals: it starts again at level 1 with a higher income.",
        "Some buildings must stand near water: look for the pads by the river and the lake.",
        "The world map opens new cities once your population is large enough.",
        "Your cities keep earning while you are away, for up to five days.",
        "The shop's multipliers raise every payout for five minutes, and its time warps pay hours of income at once.",
        "Visitors wander into town now and then: tap one for a gold reward.",
        "Achievements for building levels, gold and population each pay a gold reward once.",
        "A demolished building frees its pad, but its levels and prestige are lost.",
    };

    /// <summary>The grand building of each people in the middle of its picture, and the two beside it.</summary>
    private static readonly (int Main, int Left, int Right)[] Views =
    {
        ((int)Builds.HumanTownHall, (int)Builds.HumanTavern, (int)Builds.HumanMarket),
        ((int)Builds.OrcHall, (int)Builds.OrcTower, (int)Builds.OrcFightingPit),
        ((int)Builds.UndeadTower, (int)Builds.UndeadWizardTower, (int)Builds.UndeadCrypt),
        ((int)Builds.ElvenEnchantedTree, (int)Builds.ElvenLibrary, (int)Builds.ElvenTowers),
    };

    private static readonly string[] PeopleNames = Peoples.All.Select(p => p.Name).ToArray();

    public static IEnumerable<float> Build(Scene scene)
    {
        var canvas = UiKit.Canvas(scene, "Canvas", 0);

        var screen = canvas.AddChild("LoadingScreen");
        screen.AddComponent<RectTransform>().Stretch();
        screen.AddComponent(new Image { Sprite = Sky, Color = Color.White });
        yield return 0.2f;

        // A warm glow behind the picture.
        var glow = screen.AddChild("Glow");
        glow.AddComponent<RectTransform>().Anchor(0.5f, 0.5f, 0, 30, 2100, 980);
        glow.AddComponent(new Image { Sprite = Glow, Color = Color.White, RaycastTarget = false });

        var picture = screen.AddChild("Picture");
        picture.AddComponent<RectTransform>().Anchor(0.5f, 0.5f, 0, -16, 1500, 620);
        var pictureImage = picture.AddComponent(new Image { Color = Color.White, RaycastTarget = false });

        var title = UiKit.Label(screen, "Title", Title, 132f, TextAlign.Center, Theme.TitleGold, bold: true);
        title.Rt().Anchor(0.5f, 0f, 0, 28, 1600, 170);
        title.Text().Shadow = true;
        yield return 0.4f;

        var bar = UiKit.Slider(screen, "LoadingBar", 0f, 1f, Theme.Gold);
        bar.Rt().Anchor(0.5f, 1f, 0, -212, 1300, 52);
        var slider = bar.GetComponent<Slider>()!;
        slider.BackgroundColor = new Color(16, 10, 6, 220);
        var percent = UiKit.Label(bar, "Percent", "0%", 38f, TextAlign.Center, Theme.TextLight, bold: true);
        percent.Text().Shadow = true;
        percent.Text().AutoSize = false;

        var hintPanel = UiKit.Panel(screen, "HintPanel", UiKit.Style.Banner);
        // Across the bottom, a margin in from either side whatever the window's shape.
        var hintRect = hintPanel.Rt();
        hintRect.AnchorMin = new Vector2(0f, 1f);
        hintRect.AnchorMax = new Vector2(1f, 1f);
        hintRect.Pivot = new Vector2(0.5f, 1f);
        hintRect.AnchoredPosition = new Vector2(0, -36);
        hintRect.SizeDelta = new Vector2(-240, 148);
        var hint = UiKit.Label(hintPanel, "Hint", "", Theme.BodyText + 4, TextAlign.Center, Theme.TextLight);
        hint.Rt().Stretch(40, 14, 40, 14);
        yield return 0.6f;

        var pictures = new Sprite[Views.Length];
        for (int p = 0; p < Views.Length; p++)
        {
            int people = p;
            pictures[p] = new Sprite("Start-up view " + PeopleNames[p], mesh: () => Vista(people));
        }

        // Hidden until the load starts, as the loader shows it.
        screen.SetActive(false);

        // Each start replaces the return reminder with one two days ahead.
        scene.Create("MobileNotifications").AddComponent<MobileNotifications>();

        var loader = scene.Create("GameStartUpLoad");
        loader.AddComponent(new GameStartUpLoad
        {
            loadingScreen = screen,
            loadingBar = slider,
            loadingText = percent.Text(),
            loadingPanelImage = pictureImage,
            hintsAndTipsText = hint.Text(),
            loadingScreenImages = pictures,
            hintsAndTips = Hints,
        });
        yield return 1f;
    }

    /// <summary>A night sky fading into a warm dusk at the bottom, behind everything.</summary>
    private static readonly Sprite Sky = new("Start-up sky", () =>
    {
        const int h = 256;
        var img = new ImageData(4, h);
        var top = new Color(14, 18, 40);
        var middle = new Color(40, 38, 74);
        var bottom = new Color(104, 62, 58);
        for (int y = 0; y < h; y++)
        {
            float t = y / (h - 1f);
            var c = t < 0.6f ? Color.Lerp(top, middle, t / 0.6f) : Color.Lerp(middle, bottom, (t - 0.6f) / 0.4f);
            for (int x = 0; x < 4; x++) img.Set(x, y, c);
        }
        return img;
    });

    /// <summary>A soft round light fading to nothing at its rim.</summary>
    private static readonly Sprite Glow = new("Start-up glow", () =>
    {
        const int n = 128;
        var img = new ImageData(n, n);
        var warm = new Color(255, 196, 120);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = (x + 0.5f) / n * 2 - 1, dy = (y + 0.5f) / n * 2 - 1;
                float r = MathF.Min(1f, MathF.Sqrt(dx * dx + dy * dy));
                float a = (1 - r) * (1 - r) * (1 - r);
                img.Set(x, y, warm.WithAlpha((byte)(a * 120)));
            }
        return img;
    });

    /// <summary>
    /// A little diorama of one people: a round plot of its ground with its grand building at the
    /// back, two more at its sides, a path and a few trees.
    /// </summary>
    public static MeshData Vista(int people)
    {
        people = Math.Clamp(people, 0, Views.Length - 1);
        var palette = Palette.ForPeople(people);
        var (main, left, right) = Views[people];

        var b = new MeshBuilder("Start-up view " + PeopleNames[people]);
        b.Cylinder(new Vector3(0, -1.6f, 0), 17.5f, 1.5f, palette.Soil, 40, 18f);
        b.Cylinder(new Vector3(0, -0.1f, 0), 18f, 0.1f, palette.Ground, 40);
        b.Plane(new Vector3(0, 0.02f, 8.5f), 3.2f, 15f, palette.Path);
        b.Disc(new Vector3(0, 0.03f, 2.5f), 3.4f, palette.Path, 16);
        var rng = new Random(11 + people);
        for (int i = 0; i < 9; i++)
        {
            float a = (float)(Math.PI * (0.15 + 0.7 * rng.NextDouble())) + (i % 2 == 0 ? 0 : MathF.PI);
            float r = 13.5f + (float)rng.NextDouble() * 3f;
            var at = new Vector3(MathF.Cos(a) * r, 0, -MathF.Abs(MathF.Sin(a)) * r * 0.8f);
            float s = 0.8f + (float)rng.NextDouble() * 0.6f;
            b.Cylinder(at, 0.25f * s, 1.4f * s, palette.TimberDark, 6);
            b.Cone(at + new Vector3(0, 1.1f * s, 0), 1.3f * s, 3.4f * s, i % 3 == 0 ? palette.LeafDark : palette.Leaf, 7);
        }
        var mesh = b.Mesh;
        mesh.Append(BuildingLooks.Mesh(main, 4), Matrix4x4.CreateScale(1.25f) * Matrix4x4.CreateTranslation(0, 0, -3.5f));
        mesh.Append(BuildingLooks.Mesh(left, 3), Matrix4x4.CreateRotationY(0.45f) * Matrix4x4.CreateTranslation(-10.5f, 0, 1.5f));
        mesh.Append(BuildingLooks.Mesh(right, 3), Matrix4x4.CreateRotationY(-0.45f) * Matrix4x4.CreateTranslation(10.5f, 0, 1.5f));
        return mesh;
    }
}
