/*
 * Tests the start-up scene that loads the first city behind a progress bar, a picture and a hint.
 * Most tests give the host two scenes, the start-up scene at index 0 and the one to be loaded at
 * index 1. A scene here is a sequence of build fractions that the engine steps through: Stepped
 * runs out and then takes over, while Stuck goes on for ever and so keeps the start-up scene open
 * for inspection. The last test loads the game's real first city in the same way.
 */
using System.Globalization;
using Vintoska.Platform;
using Vintoska.World;
using Xunit;

namespace Vintoska.Tests.World;

public class StartUpLoadTests
{
    /// <summary>A first scene that takes one frame per step and says how far it got after each.</summary>
    private static SceneDefinition Stepped(string name, params float[] progress) => new(name, scene => Steps(scene, progress));

    /// <summary>
    /// Being an iterator, it runs nothing until the engine asks for the first step, so the marker
    /// appears only once the build has begun.
    /// </summary>
    private static IEnumerable<float> Steps(Scene scene, float[] progress)
    {
        scene.Create("Marker");
        foreach (var p in progress) yield return p;
    }

    /// <summary>A first scene that never finishes, standing still at <paramref name="progress"/>.</summary>
    private static SceneDefinition Stuck(float progress) => new("Stuck", scene => Forever(progress));

    /// <summary>
    /// It must not end: a finished sequence would let the scene replace the loader that the test
    /// wants to look at.
    /// </summary>
    private static IEnumerable<float> Forever(float progress)
    {
        while (true) yield return progress;
    }

    private static HeadlessHost Host(SceneDefinition first, EngineServices? services = null)
    {
        // The order matters, as the host starts index 0 and the loader brings in the scene behind
        // it.
        var list = new[] { new SceneDefinition("StartUp", StartUpScene.Build), first };
        var host = new HeadlessHost(list, services ?? new EngineServices { Random = new ScriptedRandom() });
        // One build step a frame, so the load spreads over frames whatever this machine's speed.
        host.Engine.AsyncBudgetSeconds = 0;
        return host.Start(0);
    }

    private static GameStartUpLoad Loader(HeadlessHost host) => host.Get<GameStartUpLoad>("GameStartUpLoad");

    [Fact]
    public void The_bar_and_the_percentage_follow_the_first_scene_as_it_is_built_and_then_it_replaces_the_start_up_scene()
    {
        var steps = Enumerable.Range(1, 10).Select(i => i / 10f).ToArray();
        using var host = Host(Stepped("FirstCity", steps));
        var loader = Loader(host);
        var bar = loader.loadingBar!;
        var text = loader.loadingText!;

        var seen = new List<float>();
        // The cap of 40 frames turns a load that never finishes into a failed name check below
        // instead of an endless loop.
        for (int frame = 0; frame < 40 && host.ActiveScene.Name == "StartUp"; frame++)
        {
            host.Frame();
            // The frame just run may have switched scenes, and then the loader's bar and screen no
            // longer belong to the active one.
            if (host.ActiveScene.Name != "StartUp") break;
            Assert.True(loader.loadingScreen!.ActiveSelf, "the loading screen is shown while loading");
            seen.Add(bar.Value);
            // The text must be the bar's value times 100 with at most seven digits, so 0.5 shows
            // as 50%.
            Assert.Equal((bar.Value * 100f).ToString("G7", CultureInfo.CurrentCulture) + "%", text.Text);
        }

        Assert.Equal("FirstCity", host.ActiveScene.Name);
        Assert.NotNull(host.Engine.Find("Marker"));
        // Sorting must change nothing, so the bar never steps back. Standing still for a frame is
        // allowed.
        Assert.Equal(seen.OrderBy(v => v), seen);
        Assert.True(seen.Count(v => v > 0f && v < 1f) >= 5, "the bar moved through " + string.Join(", ", seen));
    }

    /// <summary>
    /// A scene built to 0.5 is reported as 0.45, and 0.45 / 0.9 gives 0.5 and 50%. Without the
    /// division a fully built scene would stop at 90%.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, "50%")]
    [InlineData(1f, 1f, "100%")]
    [InlineData(0f, 0f, "0%")]
    public void The_bar_shows_the_load_progress_over_nine_tenths(float built, float bar, string percent)
    {
        // The engine reports 0.9 of the build fraction while a scene is being built.
        using var host = Host(Stuck(built));
        host.Frame(3);
        var loader = Loader(host);
        // Multiplying and dividing by 0.9 in floats may leave a tiny remainder, so four decimals
        // are compared.
        Assert.Equal(bar, loader.loadingBar!.Value, 4);
        Assert.Equal(percent, loader.loadingText!.Text);
    }

    [Fact]
    public void The_picture_and_the_hint_are_drawn_at_random_and_the_hint_is_translated()
    {
        var random = new ScriptedRandom();
        // Draws are used up in this order: 0.99 picks the last picture, then 0.0 picks the first
        // hint. Another draw in between would shift both.
        random.Enqueue(0.99, 0.0);
        var services = new EngineServices { Random = random };
        // Table and language are set before the host starts, because the hint is already on screen
        // after the first frame.
        services.Localisation.AddTable("de", new Dictionary<string, string> { [StartUpScene.Hints[0]] = "Tippe auf einen leeren Bauplatz." });
        services.Localisation.SetLanguage("de");
        using var host = Host(Stuck(0.1f), services);
        host.Frame();

        var loader = Loader(host);
        Assert.Same(loader.loadingScreenImages[^1], loader.loadingPanelImage!.Sprite);
        Assert.Equal("Tippe auf einen leeren Bauplatz.", loader.hintsAndTipsText!.Text);
    }

    [Fact]
    public void Empty_lists_leave_the_configured_picture_and_hint()
    {
        var configured = new Sprite("Configured");
        var list = new[]
        {
            new SceneDefinition("StartUp", scene =>
            {
                var o = scene.Create("Loader");
                var picture = o.AddComponent(new Image { Sprite = configured });
                var hint = o.AddComponent(new TextLabel { Text = "Configured hint" });
                // Only the picture and the label are assigned. The lists keep their defaults, so
                // there is nothing to draw from and what was set beforehand must stay.
                o.AddComponent(new GameStartUpLoad { loadingPanelImage = picture, hintsAndTipsText = hint });
                return new[] { 1f };
            }),
            Stuck(0.2f),
        };
        using var host = new HeadlessHost(list, new EngineServices()).Start(0);
        host.Frame(2);
        var loader = host.Get<GameStartUpLoad>("Loader");
        Assert.Same(configured, loader.loadingPanelImage!.Sprite);
        Assert.Equal("Configured hint", loader.hintsAndTipsText!.Text);
        Assert.Equal("Stuck", host.Engine.BuildList[1].Name);
    }

    [Fact]
    public void The_start_up_scene_waits_hidden_and_offers_real_hints_and_pictures_of_the_game()
    {
        // No scripted random here, so the pick is unknown and the checks at the end ask only for
        // membership in the lists.
        using var host = new HeadlessHost(new[] { new SceneDefinition("StartUp", StartUpScene.Build), Stuck(0.3f) },
            new EngineServices()).Start(0);
        var loader = Loader(host);
        // Checked before any frame has run, as the first frame starts the load and shows the
        // screen.
        Assert.False(loader.loadingScreen!.ActiveSelf, "hidden until the load starts");

        Assert.True(StartUpScene.Hints.Length >= 8);
        Assert.Equal(StartUpScene.Hints.Length, StartUpScene.Hints.Distinct().Count());
        Assert.All(StartUpScene.Hints, h => Assert.True(h.Length > 20, h));
        Assert.Equal(StartUpScene.Hints, loader.hintsAndTips);

        Assert.Equal(4, loader.loadingScreenImages.Length);
        foreach (var picture in loader.loadingScreenImages)
        {
            Assert.NotNull(picture.Mesh);
            // The mesh is a function and is built by this call, so a picture whose recipe fails is
            // caught here.
            var mesh = picture.Mesh!();
            Assert.True(mesh.TriangleCount > 500, picture.Name + " has " + mesh.TriangleCount + " triangles");
        }

        host.Frame();
        Assert.True(loader.loadingScreen.ActiveInHierarchy);
        Assert.Contains(loader.hintsAndTipsText!.Text, StartUpScene.Hints);
        Assert.Contains(loader.loadingPanelImage!.Sprite, loader.loadingScreenImages);
    }

    [Fact]
    public void The_real_first_city_fills_the_bar_step_by_step_as_its_recipe_builds()
    {
        string folder = Path.Combine(Path.GetTempPath(), "vintoska-startup-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var services = new EngineServices
            {
                Store = new SqliteSettingsStore(Path.Combine(folder, DataPaths.StoreFileName)),
                Random = new ScriptedRandom(),
                DataFolder = folder,
            };
            // Declared inside the try, so the host is disposed before the finally block deletes
            // the folder it works in.
            using var host = new HeadlessHost(GameBoot.BuildList(GameBoot.SilentClips()), services);
            host.Engine.AsyncBudgetSeconds = 0;
            host.Start(0);
            var bar = Loader(host).loadingBar!;
            // A set keeps equal values once, so the count below is of different bar positions, not
            // of frames.
            var seen = new SortedSet<float>();
            for (int frame = 0; frame < 5000 && host.ActiveScene.Name == "StartUp"; frame++)
            {
                host.Frame();
                if (host.ActiveScene.Name == "StartUp") seen.Add(bar.Value);
            }
            Assert.Equal(GameBoot.CityIds[0], host.ActiveScene.Name);
            Assert.True(seen.Count(v => v > 0.05f && v < 0.95f) >= 5, "the bar only showed " + string.Join(", ", seen));
        }
        finally
        {
            // A file still held open must not turn a passed test into a failure; the folder then
            // stays behind in the temp directory.
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }
}
