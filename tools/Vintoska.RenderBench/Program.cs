/*
 * Measures drawing speed and writes test pictures, with one subcommand for each job. Main builds
 * the command tree, parses the arguments and runs one action; the bare command instead starts this
 * program again for the scene, game, first and city modes, one after another, and then times the
 * game's start-up. The two measurements kept here, Scene and Game, open a window, warm up, time a
 * fixed number of frames through OurFrame and print the figures. OpenWindow, OurFrame and
 * Screenshot are shared helpers that need an open window, and the first two also serve the table
 * mode. Window work ends in a fixed order: engine, renderer, window.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Raylib_cs;
using Vintoska.Desktop.Rendering;
using Vintoska.Platform;
using Vintoska.Tools;

namespace Vintoska.RenderBench;

/// <summary>
/// Renderer measurements, run by hand under a display or a virtual one:
/// <c>xvfb-run -a -s "-screen 0 1920x1080x24" dotnet run -c Release --project tools/Vintoska.RenderBench -- [MODE] [options]</c>
/// (<c>--help</c> lists the modes).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // The action lambdas capture this variable. Modes that yield a result code assign it here,
        // the others leave it at ExitOk, and Main returns it once the chosen action has run.
        int exit = ToolOptions.ExitOk;
        // The numbers are the default, the lowest and the highest value. The lower bound of 1
        // matters to Scene and Game: with no frames, Average would throw on an empty array.
        var frames = ToolOptions.Whole("--frames", "Frames measured", 600, 1, 1_000_000);
        var models = ToolOptions.Whole("--models", "Building looks in the field of the scene mode", 240, 1, 100_000);
        var root = new RootCommand("Renderer measurements of Vintoska, under a display or a virtual one; without a mode, every mode in turn, then the start-up time")
        {
            frames, models,
        };
        root.SetAction(r =>
        {
            Log.ToStandardError = false;
            // Written with the invariant culture because the children read these as command-line
            // text; the digits must not depend on the machine's locale.
            string f = r.GetValue(frames).ToString(CultureInfo.InvariantCulture), m = r.GetValue(models).ToString(CultureInfo.InvariantCulture);
            // One window a process: GLFW does not always come back after its window was closed.
            RunSelf("scene", "--frames", f, "--models", m);
            // RunSelf waits for its child, so the windows follow each other and never compete for
            // the processor. Only the scene mode knows --models, so these three get the frame
            // count alone.
            foreach (var part in new[] { "game", "first", "city" }) RunSelf(part, "--frames", f);
            // Runs in this process, since StartUp opens no window itself and only launches the
            // game as a child.
            StartUp();
        });

        // Registers one subcommand. The symbols passed here must be the same objects that the run
        // lambda reads with GetValue, as a value is looked up by its option or argument object.
        // The command is returned so that a caller can set more on it, as table-child does to stay
        // out of the help.
        Command Mode(string name, string description, Action<ParseResult> run, params Symbol[] symbols)
        {
            var c = new Command(name, description);
            foreach (var symbol in symbols)
            {
                // Options and arguments live in separate lists of a command. A symbol that is
                // neither would fail the cast as soon as the tree is built, whatever mode was
                // asked for.
                if (symbol is Option o) c.Options.Add(o);
                else c.Arguments.Add((Argument)symbol);
            }
            c.SetAction(r =>
            {
                Log.ToStandardError = false;
                run(r);
            });
            root.Subcommands.Add(c);
            return c;
        }
        // The folder may be left out; the fallback is then a relative path, so the mode called
        // shots without DIR writes below the current directory.
        Argument<string> Folder(string fallback) => new("DIR") { Description = "Where the pictures go", Arity = ArgumentArity.ZeroOrOne, DefaultValueFactory = _ => fallback };

        // A separate object from the root's --frames, which belongs to the bare command only. The
        // lambda has to read the one registered on its own command.
        var sceneFrames = ToolOptions.Whole("--frames", "Frames measured", 600, 1, 1_000_000);
        var sceneModels = ToolOptions.Whole("--models", "Building looks in the field", 240, 1, 100_000);
        var sceneShot = ToolOptions.Text("--shot", "Write the measured view as a PNG", "", "FILE");
        Mode("scene", "A field of building looks under a busy HUD", r => Scene(r.GetValue(sceneFrames), r.GetValue(sceneModels), Given(r.GetValue(sceneShot))),
            sceneFrames, sceneModels, sceneShot);

        var gameFrames = ToolOptions.Whole("--frames", "Frames measured", 600, 1, 1_000_000);
        Mode("game", "The game's own loop, drawn", r => Game(r.GetValue(gameFrames)), gameFrames);

        // Makes two commands from one body. The options are created inside the loop and the loop
        // variables are new in each turn, so each lambda keeps its own name, flag and option
        // objects.
        foreach (var (name, full) in new[] { ("first", false), ("city", true) })
        {
            var cityFrames = ToolOptions.Whole("--frames", "Frames measured", 600, 1, 1_000_000);
            var passes = ToolOptions.Flag("--passes", "What each part of the frame costs, measured by switching it off");
            var shot = ToolOptions.Text("--shot", "Write the measured view twice, from the still layer and drawn whole", "", "FILE");
            // The default of -1 lies outside the hours 0 to 23 and stands for no choice. It is
            // handed on unchanged, so CityModes.Run has to tell it apart from midnight, which is
            // 0.
            var hour = ToolOptions.Whole("--hour", "The city's clock, 0 to 23 (default: as the game would have it)", -1, -1, 23, "H");
            Mode(name, full ? "The first city with every pad built at level 800, the walkers, the visitor and a building's panel open"
                    : "The first city as a returning player finds it",
                r => CityModes.Run(full, r.GetValue(cityFrames), r.GetValue(passes), Given(r.GetValue(shot)), r.GetValue(hour)),
                cityFrames, passes, shot, hour);
        }

        Mode("startup", "Three starts of the game: time to the first drawn frame", _ => StartUp());

        var rounds = ToolOptions.Whole("--rounds", "Rounds of each figure", 7, 1, 1000);
        Mode("table", "The frame's cost in six figures: both cities, panning, the 60 fps cap, four rasteriser threads, the interface",
            r => TableMode.Run(r.GetValue(rounds)), rounds);
        // TableMode.FourThreads starts this command and sets LP_NUM_THREADS for it. The command
        // does not set the variable itself, so a run by hand uses whatever the environment holds.
        var childRounds = ToolOptions.Whole("--rounds", "Rounds of each figure", 7, 1, 1000);
        Mode("table-child", "The table's four-thread row, run in a child process with LP_NUM_THREADS=4", r => TableMode.Child(r.GetValue(childRounds)), childRounds)
            .Hidden = true;

        var lookFile = new Argument<string>("FILE") { Description = "The PNG to write", Arity = ArgumentArity.ZeroOrOne, DefaultValueFactory = _ => "look.png" };
        var night = ToolOptions.Flag("--night", "At night");
        Mode("look", "The sky, stars, water, particles and grading", r => exit = Look(r.GetValue(lookFile)!, r.GetValue(night)), lookFile, night);

        var shotsDir = Folder("shots");
        Mode("shots", "The first city, the shop, the construction menu", r => exit = Shots.Run(r.GetValue(shotsDir)!), shotsDir);
        var townsDir = Folder("towns");
        Mode("towns", "Each people's first city by day and by night", r => exit = TownShots.Run(r.GetValue(townsDir)!), townsDir);
        var sheetDir = Folder("sheet");
        Mode("sheet", "Every kind's five looks, a picture a people", r => exit = LooksSheet.Run(r.GetValue(sheetDir)!), sheetDir);
        var lifeDir = Folder("life");
        var cities = new Argument<string[]>("CITY") { Description = "The cities (default: each people's first)", Arity = ArgumentArity.ZeroOrMore };
        // Without any CITY the array is empty, the length pattern does not match and the four
        // listed cities are used. One name or more replaces the whole list instead of adding to
        // it.
        Mode("life", "Townsfolk, animals and the visitor by day and by night, a close view and a line-up of each people's folk",
            r => exit = LifeShots.Run(r.GetValue(lifeDir)!, r.GetValue(cities) is { Length: > 0 } c ? c : new[] { "HumanCity1", "OrcCity1", "UndeadCity1", "ElvenCity1" }),
            lifeDir, cities);

        var seconds = ToolOptions.Whole("--seconds", "Seconds measured in each state", 10, 1, 3600, "S");
        var bgRounds = ToolOptions.Whole("--rounds", "Rounds of the four states", 2, 1, 100, "R");
        var gameDll = ToolOptions.Text("--game", "Measure another build of the game", "", "DLL");
        Mode("background", "The game's processor time focused, unfocused, covered and minimised, under openbox on a screen of its own",
            r => exit = Background.Run(r.GetValue(bgRounds), r.GetValue(seconds), Given(r.GetValue(gameDll))), seconds, bgRounds, gameDll);

        // When parsing gives false, no mode runs and Main returns the code that TryParse supplied.
        if (!ToolOptions.TryParse("Vintoska.RenderBench", root, args, out var parsed, out int code)) return code;
        parsed.Invoke();
        return exit;
    }

    /// <summary>
    /// Turns an option left empty into null, so the modes need only a null test to know that no
    /// file was asked for.
    /// </summary>
    private static string? Given(string? text) => string.IsNullOrEmpty(text) ? null : text;

    /// <summary>
    /// Writes one picture of the look scene. Forty steps of a sixtieth of a second give the scene
    /// about 0.67 seconds of its own time to get going, and only the last frame is saved.
    /// </summary>
    private static int Look(string path, bool night)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1600, 720, "Vintoska look");
        var engine = new Engine(new[] { new SceneDefinition("Look", s => LookScene.Build(s, night)) }, new EngineServices())
        {
            // Taken from the open window and set before the scene loads, so the engine knows its
            // size from the first step. The render size is in pixels and can differ from the
            // window size on a scaled display.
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
            // The picture has to be read between Draw and EndDrawing, because EndDrawing swaps the
            // buffers and the finished frame is then no longer the one being read.
            if (i == 39)
            {
                // Raylib collects draw calls in a batch. Without this flush, whatever is still
                // waiting there would be missing from the picture.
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
        // The window goes last, because closing it ends the graphics context that the renderer's
        // resources belong to.
        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>
    /// Runs this program again with the given mode and blocks until it ends. Nothing is redirected,
    /// so the child's report goes straight to the same console, and the next mode starts whatever
    /// exit code this one left.
    /// </summary>
    private static void RunSelf(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false };
        // The assembly's path is the first argument because the process started is the dotnet
        // host, which must be on the path. ArgumentList takes care of quoting, so folders with
        // spaces work.
        psi.ArgumentList.Add(typeof(Program).Assembly.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.WaitForExit();
    }

    /// <summary>The bench's 1600 x 720 window, unthrottled; multisampled as the game decides it (BENCH_MSAA=1 or 0 forces it). True when multisampled.</summary>
    internal static bool OpenWindow()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // The value 1 turns multisampling on and 0 turns it off, both without asking
        // MultisamplingIsCheap. An unset variable or any other text leaves the decision to that
        // call.
        string? msaa = Environment.GetEnvironmentVariable("BENCH_MSAA");
        bool multisample = msaa == "1" || (msaa != "0" && Vintoska.Desktop.GameWindow.MultisamplingIsCheap());
        // Must come before InitWindow, as raylib reads the hint only while it creates the window.
        if (multisample) Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(1600, 720, "Vintoska render bench");
        // Zero removes raylib's frame limit; otherwise EndDrawing would sleep and the timings
        // would include the waiting.
        Raylib.SetTargetFPS(0);
        return multisample;
    }

    /// <summary>
    /// Times our renderer and then a bare Raylib loop over the same engine, in the same window and
    /// for the same number of frames, so that the ratio at the end sets like against like.
    /// </summary>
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
        // Adds up the meshes found on root objects only; children are not visited. The sum covers
        // the scene as built, whatever is culled later.
        long triangles = 0;
        foreach (var root in engine.ActiveScene.Roots)
            if (root.GetComponent<MeshRenderer>() is { Mesh: not null } mr) triangles += mr.Mesh.TriangleCount;

        // Warm up: uploads, pictures, the JIT.
        for (int i = 0; i < 60; i++) OurFrame(engine, renderer, out _, out _);
        // Placed between the warm-up and the stopwatch, so that reading back and compressing the
        // picture costs the measured frames nothing.
        if (shot != null) Screenshot(engine, renderer, shot);

        // Both arrays are allocated before the clock starts, so the loop only fills them and adds
        // no garbage of its own.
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
        // The frame rate comes from this whole span and the mean and p95 from the single frames.
        // With 600 frames in 5 seconds the report says 120.0 fps.
        double oursSeconds = all.Elapsed.TotalSeconds;
        int drawn = renderer.MeshesDrawn, culled = renderer.MeshesCulled, graphics = renderer.UiGraphicsDrawn;

        // The bare loop gets the same 60 untimed frames as our renderer had, so neither side pays
        // for its first uploads within the measurement.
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
        // Above 1 our renderer is the slower one: means of 8 ms and 5 ms print 1.60.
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
        // The random name gives each run an empty data folder, so the game starts without a save
        // and two benches side by side do not share one.
        string data = Path.Combine(Path.GetTempPath(), "vintoska-bench-" + Guid.NewGuid().ToString("N"));
        var options = new Vintoska.Desktop.Options { DataDir = data, Mute = true };
        var session = Vintoska.Desktop.GameStart.Start(options, data, new SimulatedAudioDevice(), Vintoska.World.GameBoot.SilentClips());
        var engine = session.Engine;
        int loading = 0;
        // Loading is spread over frames, so the game is stepped until the first city is the active
        // scene. The wait ends after 2000 frames at the latest, and the report names the scene
        // that was active and the frames it took.
        while (engine.ActiveScene.BuildIndex != Vintoska.World.GameBoot.FirstCityIndex && loading < 2000)
        {
            OurFrame(engine, renderer, out _, out _);
            loading++;
        }
        // ToList fixes the set of canvases before the loop starts switching their owners off. This
        // comes before the warm-up, so the measured frames begin in a settled state.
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
        // Comes after the engine is disposed, as files still open could block the deletion. An
        // IOException only leaves a folder behind in the temp directory; the figures are already
        // printed.
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    /// <summary>
    /// Steps and draws one frame and splits its allocations in two. If the counter reads 1000
    /// before the step, 1400 after it and 1600 at the end, stepBytes is 400 and drawBytes 200;
    /// Prepare counts as drawing. The counter covers the calling thread alone. Pointer input is not
    /// cleared here, so callers that use it do that themselves.
    /// </summary>
    internal static void OurFrame(Engine engine, Renderer renderer, out long drawBytes, out long stepBytes)
    {
        engine.ScreenWidth = Raylib.GetRenderWidth();
        engine.ScreenHeight = Raylib.GetRenderHeight();
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        // The step is fixed, however long the frame really takes: 600 frames are always 10 seconds
        // of game time, so a slow machine and a fast one draw the same stretch of the game.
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
        // Moves the scene on by one step more. The screen size is not read again here, so an
        // OurFrame call, or the like, must have set it before.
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

    /// <summary>
    /// The p95 is the nearest-rank value: 600 frames give index 569, and 10 frames give ceil(9.5) -
    /// 1 = 9, the slowest. The array is cloned first, so the caller's times keep their frame order.
    /// </summary>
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
        // One folder serves all three runs, which is why the first is labelled as new and the
        // later ones as having a saved game.
        string data = Path.Combine(Path.GetTempPath(), "vintoska-bench-" + Guid.NewGuid().ToString("N"));
        Console.WriteLine("start-up of the game (" + dll + "):");
        for (int run = 0; run < 3; run++)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in new[] { dll, "--frames", "1", "--data-dir", data, "--mute" }) psi.ArgumentList.Add(a);
            var sw = Stopwatch.StartNew();
            using var p = Process.Start(psi)!;
            // Standard error is read in the background while standard output is drained below.
            // Read strictly in turn, a child that filled the other pipe would stall, and both
            // processes would wait for ever.
            var err = p.StandardError.ReadToEndAsync();
            p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            // The figure is taken from the game's own log line, so its wording and this pattern
            // must change together. Text such as "First frame drawn 850 ms after start" prints as
            // 850 ms; without a match the report says so.
            var m = Regex.Match(err.Result, @"First frame drawn (\d+) ms after start");
            var clips = Regex.Match(err.Result, @"Sounds and music made in (\d+) ms");
            Console.WriteLine("  run " + (run + 1) + (run == 0 ? " (new data folder)" : " (saved game present)") + ": first frame "
                + (m.Success ? m.Groups[1].Value + " ms" : "not reported") + " after process start; sounds made in "
                + (clips.Success ? clips.Groups[1].Value + " ms" : "?") + "; whole run " + sw.ElapsedMilliseconds + " ms, exit " + p.ExitCode);
        }
        try { Directory.Delete(data, true); } catch (IOException) { }
    }
}
