using System.Numerics;
using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Vintoska.Benchmarks;
using Vintoska.Desktop.Rendering;
using Vintoska.Platform;
using Vintoska.World;

namespace Vintoska.RenderBench;

/// <summary>
/// The real game's first city, as a returning player sees it ("first") or with every pad built at
/// the top level and a building's panel open ("city"). Our frame with its interface, the same
/// frame without it and the bare Raylib loop drawing the same things take turns in short blocks,
/// so the machine's other load falls on all of them alike; their ratios are taken round by round.
/// With --passes each part of the frame is switched off in turn: what the frame loses is its cost.
/// </summary>
internal static class CityModes
{
    internal const int Block = 30;

    /// <summary>Draws <paramref name="frames"/> frames and compares each kept one with the same frame drawn whole.</summary>
    internal static string CheckKeptFrames(Engine engine, Renderer renderer, int frames)
    {
        int compared = 0;
        long worst = 0;
        double shares = 0;
        for (int i = 0; i < frames; i++)
        {
            engine.Step(1f / 60f);
            renderer.Prepare(engine);
            Raylib.BeginDrawing();
            renderer.Draw(engine.ScreenWidth, engine.ScreenHeight);
            // Every third frame, so frames with and without the water moving are both checked (the one after a check is drawn whole).
            if (renderer.DrawnShare < 1 && i % 3 == 0)
            {
                var (differ, _, share) = FrameCheck.Compare(renderer, engine.ScreenWidth, engine.ScreenHeight);
                compared++;
                worst = Math.Max(worst, differ);
                shares += share;
            }
            Raylib.EndDrawing();
            engine.Input.ClearTransient();
        }
        return "frame check: " + compared + " kept frames compared with the same frames drawn whole; at most " + worst
            + " pixels differed" + (compared > 0 ? "; they drew " + (shares / compared * 100).ToString("0", CultureInfo.InvariantCulture) + " % of the screen again" : "");
    }

    internal sealed record Setup(string Name, Action Frame, Action? Enter = null, Action? Leave = null);

    public static void Run(bool full, int frames, bool passes, string? shot, int hour)
    {
        bool multisample = Program.OpenWindow();
        var renderer = Renderer.Create();
        string data = CityBench.SeedStore();
        var options = new Vintoska.Desktop.Options { DataDir = data, Mute = true };
        var engine = Vintoska.Desktop.GameStart.Start(options, data, new SimulatedAudioDevice(), GameBoot.SilentClips()).Engine;
        long drawBytes = 0, stepBytes = 0, counted = 0;
        bool counting = false;
        double shares = 0;
        void Ours()
        {
            Program.OurFrame(engine, renderer, out long db, out long sb);
            engine.Input.ClearTransient();
            if (!counting) return;
            shares += renderer.DrawnShare;
            drawBytes += db;
            stepBytes += sb;
            counted++;
        }

        int panned = 0;
        int loading = CityBench.ReachFirstCity(engine, Ours);
        // The sky keeps time from the start of the run: another hour is another start.
        if (hour is >= 0 and < 24 && engine.FindAll<Vintoska.Presentation.DayNightCycle>().FirstOrDefault() is { } sky)
            sky.startTime = hour - (float)(GameTime.Elapsed / sky.secondsPerMinute / 60.0);
        int built = 0, walkers = 0;
        bool panel = false;
        if (full)
        {
            built = CityBench.BuildEveryPad(engine, Ours);
            walkers = CityBench.CallVisitor(Ours);
            panel = CityBench.OpenBuildingPanel(engine, Ours);
        }
        for (int i = 0; i < 120; i++) Ours();
        string check = CheckKeptFrames(engine, renderer, 60);
        if (shot != null)
        {
            Program.Screenshot(engine, renderer, shot);
            renderer.KeepStillScene = false;
            // A few frames drawn whole first: the shot is then one like those of a moving view.
            for (int i = 0; i < 5; i++) Ours();
            Program.Screenshot(engine, renderer, Path.ChangeExtension(shot, null) + "-drawn-whole.png");
            renderer.KeepStillScene = true;
        }

        long triangles = 0;
        int meshes = 0;
        foreach (var mr in engine.FindAll<MeshRenderer>())
            if (mr.Enabled && mr.Owner.ActiveInHierarchy && mr.Mesh != null) { triangles += mr.Mesh.TriangleCount; meshes++; }
        var bare = new BareLoop(engine);
        for (int i = 0; i < 30; i++) bare.DrawFrame();

        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine((full ? "full city: " + engine.ActiveScene.Name + " with " + built + " pads built at level 800, " + walkers + " walkers with the visitor"
                + (panel ? ", a building panel open" : ", no panel could be opened")
                : "first city: " + engine.ActiveScene.Name + " as a returning player finds it")
            + " (loaded in " + loading + " frames)" + (hour >= 0 ? ", at " + hour + " o'clock" : "") + ", 1600x720, " + (multisample ? "4x MSAA" : "no MSAA"));
        int walkerTriangles = engine.FindAll<RigRenderer>().Where(r => r.Enabled && r.Owner.ActiveInHierarchy && r.Rig != null).Sum(r => (r.Rig!.LitVertices + r.Rig.GlowVertices) / 3);
        Console.WriteLine("  " + meshes + " meshes shown, " + triangles + " triangles, walkers " + walkerTriangles + " triangles; " + bare.MeshDraws + " DrawMesh, "
            + bare.Rectangles + " rectangles, " + bare.Labels + " text lines in the bare loop");

        var setups = new List<Setup>
        {
            new("ours", Ours, () => counting = true, () => counting = false),
            new("ours without interface", Ours, () => renderer.Passes = RenderPasses.All & ~RenderPasses.Interface, () => renderer.Passes = RenderPasses.All),
            new("ours without kept frames", Ours, () => renderer.KeepFrames = false, () => renderer.KeepFrames = true),
            new("ours drawing all each frame", Ours, () => renderer.KeepStillScene = false, () => renderer.KeepStillScene = true),
            // A player dragging the view: the camera moves a little every frame, so nothing can be kept.
            new("ours while the view pans", () => { Pan(engine, ++panned); Ours(); }, null, () => Pan(engine, panned = 0)),
            new("bare Raylib", bare.DrawFrame),
        };
        int rounds = Math.Max(3, frames / Block);
        // After a moving view the meshes take a while to settle into the still layer again: let that pass before measuring.
        var (times, cpu) = Alternate(setups, rounds, Renderer.StillSettleFrames + 5);
        Console.WriteLine("  " + rounds + " rounds of " + Block + " frames each, taking turns; per setup the median of the rounds and their range:");
        foreach (var s in setups)
            Console.WriteLine("    " + (s.Name + ":").PadRight(30) + Describe(times[s.Name]) + "; processor " + Median(cpu[s.Name]).ToString("0.00", inv) + " ms/frame");
        Console.WriteLine("    interface cost (ours / ours without interface): " + Ratio(times["ours"], times["ours without interface"])
            + "; by processor time " + Ratio(cpu["ours"], cpu["ours without interface"]));
        Console.WriteLine("    ours / bare Raylib:                             " + Ratio(times["ours"], times["bare Raylib"])
            + "; by processor time " + Ratio(cpu["ours"], cpu["bare Raylib"]));
        Console.WriteLine("    while the view pans / bare Raylib:              " + Ratio(times["ours while the view pans"], times["bare Raylib"])
            + "; by processor time " + Ratio(cpu["ours while the view pans"], cpu["bare Raylib"]));
        Console.WriteLine("    " + check);
        if (counted > 0) Console.WriteLine("    share of the screen drawn again in a still frame (the rest kept from the frame before): "
            + (shares / counted).ToString("0.00", inv));
        Console.WriteLine("    still layer (ours / ours drawing all each frame):  " + Ratio(times["ours"], times["ours drawing all each frame"])
            + "; by processor time " + Ratio(cpu["ours"], cpu["ours drawing all each frame"]) + "; drawn again " + renderer.StillLayerRedraws + " times in the run");
        Console.WriteLine("    meshes drawn " + renderer.MeshesDrawn + ", culled " + renderer.MeshesCulled + ", interface graphics "
            + renderer.UiGraphicsDrawn + ", pictures " + renderer.Pictures + "; panels drawn from their picture " + renderer.PanelPicturesShown
            + " times, pictures made " + renderer.PanelPicturesMade);
        Console.WriteLine("  allocations in our frames: renderer " + (drawBytes / (double)Math.Max(1, counted)).ToString("0", inv)
            + " B/frame, game step " + (stepBytes / (double)Math.Max(1, counted)).ToString("0", inv) + " B/frame");

        if (passes) PassTable(engine, renderer, Ours, rounds);
        bare.Dispose();
        engine.Dispose();
        renderer.Dispose();
        Raylib.CloseWindow();
        CityBench.DeleteData(data);
    }

    private static Vector3? _panFrom;

    /// <summary>The next pan starts from where the camera stands then.</summary>
    internal static void ForgetPan() => _panFrom = null;

    /// <summary>Moves the main camera sideways and back, a few centimetres a frame; step 0 puts it back.</summary>
    internal static void Pan(Engine engine, int step)
    {
        var cam = engine.FindAll<Camera>().FirstOrDefault(c => c.Owner.Tag == "MainCamera");
        if (cam == null) return;
        _panFrom ??= cam.Owner.Position;
        float x = step == 0 ? 0f : MathF.Sin(step * 0.05f) * 1.5f;
        cam.Owner.Position = _panFrom.Value + new Vector3(x, 0, 0);
    }

    /// <summary>The whole frame, then the frame less each part: the difference is what that part costs.</summary>
    private static void PassTable(Engine engine, Renderer renderer, Action ours, int rounds)
    {
        var buildings = Vintoska.City.ConstructionManager.instance?.buildPad.Select(p => p.PlacedBuilding).OfType<SceneObject>().ToList() ?? new();
        // The same frame again under another name: its "cost" is how far two measurements of one thing differ.
        var setups = new List<Setup> { new("whole frame", ours), new("nothing", ours) };
        void Pass(RenderPasses pass) =>
            setups.Add(new(pass.ToString(), ours, () => renderer.Passes = RenderPasses.All & ~pass, () => renderer.Passes = RenderPasses.All));
        Pass(RenderPasses.Sky);
        Pass(RenderPasses.Opaque);
        // The landscape's merged parts one by one (ground, roads, trees...), listed under the opaque pass they belong to.
        if (engine.Find("Scenery") is { } scenery)
            foreach (var part in scenery.Children.Where(c => c.ActiveSelf && c.GetComponent<MeshRenderer>() != null).ToList())
                setups.Add(new("part " + part.Name, ours, () => part.SetActive(false), () => part.SetActive(true)));
        if (buildings.Count > 0)
            setups.Add(new("buildings", ours, () => buildings.ForEach(b => b.SetActive(false)), () => buildings.ForEach(b => b.SetActive(true))));
        foreach (var pass in new[] { RenderPasses.Blended, RenderPasses.Particles, RenderPasses.Grading,
                     RenderPasses.Panels, RenderPasses.Text, RenderPasses.Pictures, RenderPasses.WorldUi, RenderPasses.Interface })
            Pass(pass);
        var walkers = engine.FindAll<RigRenderer>().ToList();
        if (walkers.Count > 0)
            setups.Add(new("walkers", ours, () => walkers.ForEach(r => r.Enabled = false), () => walkers.ForEach(r => r.Enabled = true)));
        setups.Add(new("everything", ours, () => renderer.Passes = RenderPasses.None, () => renderer.Passes = RenderPasses.All));
        // A part shown again is drawn over the still layer until it settles into it: let that pass before measuring.
        var (times, cpu) = Alternate(setups, rounds, Renderer.StillSettleFrames + 5);
        double whole = Median(times["whole frame"]), wholeCpu = Median(cpu["whole frame"]);
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine("  cost of each part: the whole frame's median less the median with that part off (" + rounds + " rounds),");
        Console.WriteLine("  in frame time and in processor time (all threads):");
        Console.WriteLine("    " + "whole frame".PadRight(33) + whole.ToString("0.00", inv).PadLeft(6) + " ms  " + wholeCpu.ToString("0.00", inv).PadLeft(6) + " ms");
        foreach (var s in setups.Skip(1))
        {
            double without = Median(times[s.Name]), withoutCpu = Median(cpu[s.Name]);
            string name = s.Name switch
            {
                "Opaque" => "ground, scenery, buildings",
                "Blended" => "see-through (water)",
                "WorldUi" => "rings in the world",
                "Interface" => "whole interface",
                "buildings" => "  of which buildings",
                "walkers" => "townsfolk, animals, visitor",
                _ when s.Name.StartsWith("part ", StringComparison.Ordinal) => "  of which " + s.Name[5..].ToLowerInvariant(),
                "everything" => "all passes (left: step, swap)",
                "nothing" => "nothing (the noise)",
                _ => s.Name.ToLowerInvariant(),
            };
            Console.WriteLine("    " + name.PadRight(33) + (whole - without).ToString("0.00", inv).PadLeft(6) + " ms  "
                + (wholeCpu - withoutCpu).ToString("0.00", inv).PadLeft(6) + " ms  (" + (100 * (whole - without) / whole).ToString("0", inv).PadLeft(3) + " % of the frame)");
        }
    }

    /// <summary>
    /// Runs the setups in turn, a block of frames each, for some rounds; the mean frame time of every
    /// block, and the processor time the process spent on it (all threads, the rasteriser's too):
    /// the latter moves less when other programs crowd the machine.
    /// </summary>
    internal static (Dictionary<string, List<double>> Wall, Dictionary<string, List<double>> Cpu) Alternate(List<Setup> setups, int rounds, int warmUp = 5)
    {
        var wall = setups.ToDictionary(s => s.Name, _ => new List<double>());
        var cpu = setups.ToDictionary(s => s.Name, _ => new List<double>());
        var process = Process.GetCurrentProcess();
        for (int r = 0; r < rounds; r++)
            // Each round starts one setup later, so whatever the setup before leaves behind is spread over all of them.
            for (int k = 0; k < setups.Count; k++)
            {
                var s = setups[(k + r) % setups.Count];
                s.Enter?.Invoke();
                for (int i = 0; i < warmUp; i++) s.Frame();
                process.Refresh();
                var c0 = process.TotalProcessorTime;
                long t0 = Stopwatch.GetTimestamp();
                for (int i = 0; i < Block; i++) s.Frame();
                wall[s.Name].Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds / Block);
                process.Refresh();
                cpu[s.Name].Add((process.TotalProcessorTime - c0).TotalMilliseconds / Block);
                s.Leave?.Invoke();
            }
        return (wall, cpu);
    }

    internal static double Median(List<double> v)
    {
        var s = v.OrderBy(x => x).ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }

    private static string Describe(List<double> ms)
    {
        var inv = CultureInfo.InvariantCulture;
        double m = Median(ms);
        return (1000 / m).ToString("0.0", inv) + " fps, frame " + m.ToString("0.00", inv) + " ms (rounds "
            + ms.Min().ToString("0.00", inv) + "-" + ms.Max().ToString("0.00", inv) + " ms)";
    }

    /// <summary>Median and range of the round-by-round ratio a / b.</summary>
    private static string Ratio(List<double> a, List<double> b)
    {
        var r = a.Zip(b, (x, y) => x / y).ToList();
        var inv = CultureInfo.InvariantCulture;
        return Median(r).ToString("0.00", inv) + " (rounds " + r.Min().ToString("0.00", inv) + "-" + r.Max().ToString("0.00", inv) + ")";
    }
}
