using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Raylib_cs;
using Vintoska.Desktop.Rendering;
using Vintoska.Platform;

namespace Vintoska.RenderBench;

/// <summary>
/// Renderer measurements, run by hand under a display or a virtual one:
/// <c>xvfb-run -a -s "-screen 0 1920x1080x24" dotnet run -c Release --project tools/Vintoska.RenderBench -- [scene|game|first|city|startup|all] [--frames N] [--models M]</c>.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string mode = args.Length > 0 && !args[0].StartsWith("--") ? args[0] : "all";
        int frames = IntOption(args, "--frames", 600);
        int models = IntOption(args, "--models", 240);
        if (mode is not ("scene" or "game" or "first" or "city" or "startup" or "all" or "look" or "shots" or "towns" or "sheet" or "life" or "background" or "table" or "table-child"))
        {
            Console.Error.WriteLine("usage: Vintoska.RenderBench [scene|game|first|city|startup|all] [--frames N] [--models M]");
            Console.Error.WriteLine("       Vintoska.RenderBench first|city [--frames N] [--passes] [--shot FILE.png] [--hour H]");
            Console.Error.WriteLine("         (the first city, or every pad built at level 800 with a panel open: ours with and without");
            Console.Error.WriteLine("          the interface and the bare Raylib loop in turns; --passes adds the cost of each part)");
            Console.Error.WriteLine("       Vintoska.RenderBench table [--rounds N]        (the frame's cost in six figures: both cities, panning,");
            Console.Error.WriteLine("          the 60 fps cap, four rasteriser threads, the interface; N rounds, 7 by default)");
            Console.Error.WriteLine("       Vintoska.RenderBench look FILE.png [--night]   (the sky, stars, water, particles and grading)");
            Console.Error.WriteLine("       Vintoska.RenderBench shots DIR                 (the first city, the shop, the construction menu)");
            Console.Error.WriteLine("       Vintoska.RenderBench towns DIR                 (each people's first city by day and by night)");
            Console.Error.WriteLine("       Vintoska.RenderBench sheet DIR                 (every kind's five looks, a picture a people)");
            Console.Error.WriteLine("       Vintoska.RenderBench life DIR [CITY...]        (walkers and the visitor, day and night)");
            Console.Error.WriteLine("       Vintoska.RenderBench background [--seconds S] [--rounds R] [--game DLL]");
            Console.Error.WriteLine("         (the game's processor time focused, unfocused, covered and minimised, under openbox on a screen of its own)");
            return 2;
        }
        if (mode == "background") return Background.Run(args, IntOption(args, "--seconds", 10), StringOption(args, "--game"));
        if (mode == "sheet") return LooksSheet.Run(args.Length > 1 ? args[1] : "sheet");
        if (mode == "towns") return TownShots.Run(args.Length > 1 ? args[1] : "towns");
        if (mode == "shots") return Shots.Run(args.Length > 1 ? args[1] : "shots");
        if (mode == "life")
            return LifeShots.Run(args.Length > 1 ? args[1] : "life", args.Length > 2 ? args[2..] : new[] { "HumanCity1", "OrcCity1", "UndeadCity1", "ElvenCity1" });
        if (mode == "look") return Look(args.Length > 1 ? args[1] : "look.png", args.Contains("--night"));
        Log.ToStandardError = false;
        if (mode == "all")
        {
            // One window a process: GLFW does not always come back after its window was closed.
            foreach (var part in new[] { "scene", "game", "first", "city" })
                RunSelf(part, "--frames", frames.ToString(CultureInfo.InvariantCulture), "--models", models.ToString(CultureInfo.InvariantCulture));
            StartUp();
            return 0;
        }
        if (mode == "scene") Scene(frames, models, StringOption(args, "--shot"));
        if (mode == "game") Game(frames);
        if (mode is "first" or "city") CityModes.Run(mode == "city", frames, args.Contains("--passes"), StringOption(args, "--shot"), IntOption(args, "--hour", -1));
        if (mode == "startup") StartUp();
        if (mode == "table") TableMode.Run(IntOption(args, "--rounds", 7));
        if (mode == "table-child") TableMode.Child(IntOption(args, "--rounds", 7));
        return 0;
    }

    private static int Look(string path, bool night)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1600, 720, "Vintoska look");
        var engine = new Engine(new[] { new SceneDefinition("Look", s => LookScene.Build(s, night)) }, new EngineServices())
        {
            ScreenWidth = Raylib.GetRenderWidth(),
            ScreenHeight = Raylib.GetRenderHeight(),
        };
        var renderer = Renderer.Create();
        engine.LoadSceneNow(0);
        for (int i = 0; i < 40; i++)
        {
            engine.Step(1f / 60f);
            renderer.Prepare(engine);
            Raylib.BeginDrawing();
            renderer.Draw(engine.ScreenWidth, engine.ScreenHeight);
            if (i == 39)
            {
                Rlgl.DrawRenderBatchActive();
                var image = Raylib.LoadImageFromScreen();
                Raylib.ExportImage(image, Path.GetFullPath(path));
                Raylib.UnloadImage(image);
            }
            Raylib.EndDrawing();
        }
        Console.WriteLine("graded: " + renderer.PostProcessed + ", meshes " + renderer.MeshesDrawn + "; written " + Path.GetFullPath(path));
        engine.Dispose();
        renderer.Dispose();
        Raylib.CloseWindow();
        return 0;
    }

    private static void RunSelf(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false };
        psi.ArgumentList.Add(typeof(Program).Assembly.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.WaitForExit();
    }

    private static int IntOption(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out int v) && v > 0 ? v : fallback;
    }

    private static string? StringOption(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    /// <summary>The bench's 1600 x 720 window, unthrottled; multisampled as the game decides it (BENCH_MSAA=1 or 0 forces it). True when multisampled.</summary>
    internal static bool OpenWindow()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        string? msaa = Environment.GetEnvironmentVariable("BENCH_MSAA");
        bool multisample = msaa == "1" || (msaa != "0" && Vintoska.Desktop.GameWindow.MultisamplingIsCheap());
        if (multisample) Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(1600, 720, "Vintoska render bench");
        Raylib.SetTargetFPS(0);
        return multisample;
    }

    private static void Scene(int frames, int models, string? shot)
    {
        bool multisample = Program.OpenWindow();

        var engine = new Engine(new[] { new SceneDefinition("Bench", s => BenchScene.Build(s, models)) }, new EngineServices())
        {
            ScreenWidth = Raylib.GetRenderWidth(),
            ScreenHeight = Raylib.GetRenderHeight(),
        };
        var renderer = Renderer.Create();
        engine.LoadSceneNow(0);
        if (Environment.GetEnvironmentVariable("BENCH_NO_UI") == "1") engine.Find("Bench Canvas")!.SetActive(false);
        long triangles = 0;
        foreach (var root in engine.ActiveScene.Roots)
            if (root.GetComponent<MeshRenderer>() is { Mesh: not null } mr) triangles += mr.Mesh.TriangleCount;

        // Warm up: uploads, pictures, the JIT.
        for (int i = 0; i < 60; i++) OurFrame(engine, renderer, out _, out _);
        if (shot != null) Screenshot(engine, renderer, shot);

        var ours = new double[frames];
        var drawBytes = new long[frames];
        long stepBytes = 0;
        var all = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            OurFrame(engine, renderer, out drawBytes[i], out long sb);
            stepBytes += sb;
            ours[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        double oursSeconds = all.Elapsed.TotalSeconds;
        int drawn = renderer.MeshesDrawn, culled = renderer.MeshesCulled, graphics = renderer.UiGraphicsDrawn;

        var bare = new BareLoop(engine);
        for (int i = 0; i < 60; i++) bare.DrawFrame();
        var bareTimes = new double[frames];
        all.Restart();
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            bare.DrawFrame();
            bareTimes[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        double bareSeconds = all.Elapsed.TotalSeconds;

        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine("busy scene: " + models + " building looks + ground + water (" + triangles + " triangles), " + graphics
            + " interface graphics, 1600x720, " + (multisample ? "4x MSAA, " : "no MSAA, ") + frames + " frames");
        Console.WriteLine("  our renderer: " + (frames / oursSeconds).ToString("0.0", inv) + " fps, frame " + Stats(ours)
            + "; meshes drawn " + drawn + ", culled " + culled);
        Console.WriteLine("  allocations: renderer " + drawBytes.Average().ToString("0", inv) + " B/frame, engine step "
            + (stepBytes / (double)frames).ToString("0", inv) + " B/frame");
        Console.WriteLine("  bare Raylib:  " + (frames / bareSeconds).ToString("0.0", inv) + " fps, frame " + Stats(bareTimes)
            + "; " + bare.MeshDraws + " DrawMesh, " + bare.Rectangles + " rectangles, " + bare.Labels + " text lines");
        Console.WriteLine("  ratio (ours / bare mean frame time): " + (ours.Average() / bareTimes.Average()).ToString("0.00", inv));

        bare.Dispose();
        engine.Dispose();
        renderer.Dispose();
        Raylib.CloseWindow();
    }

    /// <summary>The real game's first city, drawn as fast as it goes once it is loaded.</summary>
    private static void Game(int frames)
    {
        bool multisample = Program.OpenWindow();
        var renderer = Renderer.Create();
        string data = Path.Combine(Path.GetTempPath(), "vintoska-bench-" + Guid.NewGuid().ToString("N"));
        var options = new Vintoska.Desktop.Options { DataDir = data, Mute = true };
        var session = Vintoska.Desktop.GameStart.Start(options, data, new SimulatedAudioDevice(), Vintoska.World.GameBoot.SilentClips());
        var engine = session.Engine;
        int loading = 0;
        while (engine.ActiveScene.BuildIndex != Vintoska.World.GameBoot.FirstCityIndex && loading < 2000)
        {
            OurFrame(engine, renderer, out _, out _);
            loading++;
        }
        if (Environment.GetEnvironmentVariable("BENCH_NO_UI") == "1")
            foreach (var c in engine.FindAll<Canvas>().ToList()) c.Owner.SetActive(false);
        for (int i = 0; i < 120; i++) OurFrame(engine, renderer, out _, out _);
        var times = new double[frames];
        var drawBytes = new long[frames];
        long stepBytes = 0;
        var all = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            OurFrame(engine, renderer, out drawBytes[i], out long sb);
            stepBytes += sb;
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        double seconds = all.Elapsed.TotalSeconds;
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine("the game's first city (" + engine.ActiveScene.Name + ", loaded in " + loading + " frames), 1600x720, "
            + (multisample ? "4x MSAA, " : "no MSAA, ") + frames + " frames");
        Console.WriteLine("  " + (frames / seconds).ToString("0.0", inv) + " fps, frame " + Stats(times) + "; meshes drawn "
            + renderer.MeshesDrawn + ", culled " + renderer.MeshesCulled + ", interface graphics " + renderer.UiGraphicsDrawn
            + ", pictures " + renderer.Pictures);
        Console.WriteLine("  allocations: renderer " + drawBytes.Average().ToString("0", inv) + " B/frame, game step "
            + (stepBytes / (double)frames).ToString("0", inv) + " B/frame");
        engine.Dispose();
        renderer.Dispose();
        Raylib.CloseWindow();
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    internal static void OurFrame(Engine engine, Renderer renderer, out long drawBytes, out long stepBytes)
    {
        engine.ScreenWidth = Raylib.GetRenderWidth();
        engine.ScreenHeight = Raylib.GetRenderHeight();
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        engine.Step(1f / 60f);
        long a1 = GC.GetAllocatedBytesForCurrentThread();
        renderer.Prepare(engine);
        Raylib.BeginDrawing();
        renderer.Draw(engine.ScreenWidth, engine.ScreenHeight);
        Raylib.EndDrawing();
        drawBytes = GC.GetAllocatedBytesForCurrentThread() - a1;
        stepBytes = a1 - a0;
    }

    /// <summary>Draws one more frame and writes it as a PNG.</summary>
    internal static void Screenshot(Engine engine, Renderer renderer, string path)
    {
        engine.Step(1f / 60f);
        renderer.Prepare(engine);
        Raylib.BeginDrawing();
        renderer.Draw(engine.ScreenWidth, engine.ScreenHeight);
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(image, Path.GetFullPath(path));
        Raylib.UnloadImage(image);
        Raylib.EndDrawing();
    }

    private static string Stats(double[] ms)
    {
        var sorted = (double[])ms.Clone();
        Array.Sort(sorted);
        var inv = CultureInfo.InvariantCulture;
        return "mean " + ms.Average().ToString("0.00", inv) + " ms, p95 "
            + sorted[(int)Math.Ceiling(sorted.Length * 0.95) - 1].ToString("0.00", inv) + " ms";
    }

    /// <summary>Starts the real game a few times for one frame and reports how long its first frame took to come.</summary>
    private static void StartUp()
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "Vintoska.Desktop.dll");
        string data = Path.Combine(Path.GetTempPath(), "vintoska-bench-" + Guid.NewGuid().ToString("N"));
        Console.WriteLine("start-up of the game (" + dll + "):");
        for (int run = 0; run < 3; run++)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in new[] { dll, "--frames", "1", "--data-dir", data, "--mute" }) psi.ArgumentList.Add(a);
            var sw = Stopwatch.StartNew();
            using var p = Process.Start(psi)!;
            var err = p.StandardError.ReadToEndAsync();
            p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            var m = Regex.Match(err.Result, @"First frame drawn (\d+) ms after start");
            var clips = Regex.Match(err.Result, @"Sounds and music made in (\d+) ms");
            Console.WriteLine("  run " + (run + 1) + (run == 0 ? " (new data folder)" : " (saved game present)") + ": first frame "
                + (m.Success ? m.Groups[1].Value + " ms" : "not reported") + " after process start; sounds made in "
                + (clips.Success ? clips.Groups[1].Value + " ms" : "?") + "; whole run " + sw.ElapsedMilliseconds + " ms, exit " + p.ExitCode);
        }
        try { Directory.Delete(data, true); } catch (IOException) { }
    }
}
